namespace Game.frontend;

/// <summary>
/// A screen that wants to know which screen opened it (and was hidden for it), so that it can bring
/// that screen back when it closes. The openers tell it right after hiding the caller.
/// </summary>
public interface IOpenedFrom
{
    /// <summary>The hidden screen that opened this one; null when nothing was hidden.</summary>
    GameObject? Caller { get; set; }
}

/// <summary>The simulation setup screen's two opening flags, which the hub sets before its first frame.</summary>
public interface ISimulationSetupFlags
{
    /// <summary>Sets whether the screen is the preset editor and whether its fields accept input.</summary>
    void SetOpeningFlags(bool editor, bool editable);
}

public partial class CanvasSwitcher : IPointerClickHandler
{
    /// <summary>The 26 targets of a navigation button.</summary>
    public enum GoToOption
    {
        AmmoShop = 0,
        Config = 1,
        GameMenu = 2,
        GunShop = 3,
        Inventory = 4,
        SceneSelection = 5,
        Hide = 6,
        ExitGame = 7,
        Destroy = 8,
        GamePause = 9,
        GameSelection = 10,
        Gameplay_Canvases = 11,
        GoToMenu = 12,
        PopWeaponWindageElevation = 13,
        SwitchScopeView = 14,
        EndGameMode = 15,
        ReloadGameScene = 16,
        Credits = 17,
        Cheats = 18,
        BallisticTable = 19,
        CheatsScope = 20,
        Simulation = 21,
        SimulationPreset = 22,
        SimulationMenu = 23,
        FortuneWheel = 24,
        PopDistanceCalculator = 25,
    }

    /// <summary>The back key (Escape) also presses this button.</summary>
    public bool BackButton;

    /// <summary>Where the button leads.</summary>
    public GoToOption GoTo;

    /// <summary>The screen that holds the button; most targets hide it once the next screen is open.</summary>
    public GameObject? Root;

    public override void Update()
    {
        // A screen above this one (the calculator over the gameplay screen) takes the key first.
        if (BackButton && BackKey.PressedFor(this))
            Act();
    }

    /// <summary>A tap on the button.</summary>
    public void OnPointerClick(PointerEventData data) => Act();

    /// <summary>Goes to <see cref="GoTo"/>.</summary>
    public void Act()
    {
        switch (GoTo)
        {
            case GoToOption.AmmoShop: GoToAmmoShop(Root); break;
            case GoToOption.Config: GoToConfig(Root); break;
            case GoToOption.GameMenu: GoToGameMenu(Root); break;
            case GoToOption.GunShop: GoToGunShop(Root); break;
            case GoToOption.Inventory: GoToInventory(Root); break;
            case GoToOption.SceneSelection: GoToSceneSelection(Root); break;
            case GoToOption.Hide: MyDestroy(Root); break;
            case GoToOption.ExitGame:
                var store = World.Settings;
                if (store.GetInt(DailyRewards.RewardCountKey, 0) >= 2 && store.HasKey("goodrating"))
                    RateExitGameDialog();
                else
                    ExitGameDialog();
                break;
            case GoToOption.Destroy:
                if (Root is { IsDestroyed: false } root)
                    World.Destroy(root);
                break;
            case GoToOption.GamePause: GoToPauseMenu(Root); break;
            case GoToOption.GameSelection: GoToGameSelection(Root); break;
            case GoToOption.Gameplay_Canvases: GoToSceneGamePlayCanvases(Root); break;
            case GoToOption.GoToMenu: GoToMenu(); break;
            case GoToOption.PopWeaponWindageElevation: World.Instantiate("RangeSetup"); break;
            case GoToOption.SwitchScopeView: Log.Info("This shouldnt be called"); break;
            case GoToOption.EndGameMode: GoToEndGameMode(); break;
            case GoToOption.ReloadGameScene: GoToReloadGameScene(); break;
            case GoToOption.Credits: GoToCredits(Root); break;
            case GoToOption.Cheats: GoToCheats(Root); break;
            case GoToOption.BallisticTable: World.Instantiate("RangeSetup_RealisticV1"); break;
            case GoToOption.CheatsScope: GoToCheats_Scope(Root); break;
            case GoToOption.Simulation: GoToSimulation(); break;
            case GoToOption.SimulationPreset: GoToSimulationPreset(Root); break;
            case GoToOption.SimulationMenu: GoToSimulationMenu(Root); break;
            case GoToOption.FortuneWheel: GoToFortuneWheel(Root); break;
            case GoToOption.PopDistanceCalculator: World.Instantiate("DistanceCalculator"); break;
            default: Log.Error($"Unknown navigation target {(int)GoTo}."); break;
        }
    }

    /// <summary>Opens the simulation setup over the range; nothing is hidden.</summary>
    public static void GoToSimulation()
    {
        var screen = CurrentWorld?.Instantiate("SimulationSetup");
        SetSimulationFlags(screen, false, false);
    }

    /// <summary>Hides root, then opens the simulation setup as the preset editor.</summary>
    public static void GoToSimulationPreset(GameObject? root)
    {
        var world = root?.World ?? CurrentWorld;
        MyDestroy(root);
        var screen = world?.Instantiate("SimulationSetup");
        if (screen is not null)
            TellCaller(screen, root);
        SetSimulationFlags(screen, true, false);
    }

    static void SetSimulationFlags(GameObject? screen, bool editor, bool editable)
    {
        if (screen?.GetComponentInChildren<ISimulationSetupFlags>(true) is { } setup)
            setup.SetOpeningFlags(editor, editable);
    }

    /// <summary>The exit confirmation: "Exit" quits, "Cancel" does nothing.</summary>
    public static void ExitGameDialog() => DialogScript.CreateMultiDialog(
        [Exit, static () => { }],
        DialogTextType.Exiting,
        [OptionText.Exit, OptionText.Cancel],
        FirstButton.None);

    /// <summary>The rating prompt first, then (unless the player goes to the store) the exit confirmation.</summary>
    public static void RateExitGameDialog() => DailyRewards.RateNow(ExitGameDialog, 25);

    /// <summary>Leaves the game.</summary>
    public static void Exit()
    {
        Log.Info("Leaving game");
        CurrentWorld?.Quit();
    }
}
