namespace Game.frontend;

/// <summary>
/// Screen navigation. Every screen is a template instantiated by name and every scene is loaded by
/// name; the statics here give the templates and the standard steps that open a screen and hide the
/// calling one. An opener hides the caller only once the new screen exists, so a missing template
/// leaves the player on the screen they were on (the failure is in the developer log).
/// </summary>
public partial class CanvasSwitcher : Component
{
    /// <summary>The name of the menu scene.</summary>
    public const string MenuSceneName = "Menu";

    /// <summary>The stand-in screen shown for a scene that is not built yet.</summary>
    public const string MissingSceneTemplate = "SceneNotBuilt";

    /// <summary>Every screen template name the openers and getters use, for registration and checks.</summary>
    public static readonly IReadOnlyList<string> TemplateNames =
    [
        "Dialog", "AmmoShop", "ConfigCanvasV2", "GameMenu", "GunShop", "Inventory", "SceneSelection",
        "GamePauseMenu", "GameSelection", "Gameplay_Canvases", "RangeSetup", "DistanceCalculator",
        "OnGameModeEnded", "Credits", "Cheats", "GameModeAndGear", "Cheats_Scope", "RangeSetup_RealisticV1",
        "SimulationSetup", "Halvicore/GameMenuSim", "GameStarter", "FortuneWheel",
    ];

    static World? CurrentWorld => World.Current;

    static Template? Get(string name) => CurrentWorld?.Templates.Get(name);

    public static Template? Canvas_Dialog => Get("Dialog");
    public static Template? Canvas_AmmoShop => Get("AmmoShop");
    public static Template? Canvas_Config => Get("ConfigCanvasV2");
    public static Template? Canvas_GameMenu => Get("GameMenu");
    public static Template? Canvas_GunShop => Get("GunShop");
    public static Template? Canvas_Inventory => Get("Inventory");
    public static Template? Canvas_SceneSelection => Get("SceneSelection");
    public static Template? Canvas_PauseMenu => Get("GamePauseMenu");
    public static Template? Canvas_GameSelection => Get("GameSelection");
    public static Template? Canvas_Gameplay_Canvases => Get("Gameplay_Canvases");
    public static Template? Canvas_RangeSetup => Get("RangeSetup");
    public static Template? Canvas_DistanceCalculator => Get("DistanceCalculator");
    public static Template? Canvas_OnGameModeEnded => Get("OnGameModeEnded");
    public static Template? Canvas_Credits => Get("Credits");
    public static Template? Canvas_Cheats => Get("Cheats");
    public static Template? GameModeAndGear => Get("GameModeAndGear");
    public static Template? Canvas_Cheats_Scope => Get("Cheats_Scope");
    public static Template? Canvas_BallisticTable => Get("RangeSetup_RealisticV1");
    public static Template? Canvas_Simulation => Get("SimulationSetup");
    public static Template? Canvas_SimulationPreset => Get("SimulationSetup");
    public static Template? Canvas_SimulationMenu => Get("Halvicore/GameMenuSim");
    public static Template? GameStarter => Get("GameStarter");
    public static Template? Canvas_FortuneWheel => Get("FortuneWheel");

    /// <summary>Hides <paramref name="root"/> (the screen stays in the scene, inactive); nothing when it is absent.</summary>
    public static void MyDestroy(GameObject? root)
    {
        if (root is not null && !root.IsDestroyed)
            root.SetActive(false);
    }

    /// <summary>Hides <paramref name="root"/>.</summary>
    public static void HideThisCanvas(GameObject? root) => MyDestroy(root);

    static void Open(string name, GameObject? root)
    {
        var world = root?.World ?? CurrentWorld;
        if (world is null)
            return;
        // Instantiate logs a missing template; the caller stays visible then.
        if (world.Instantiate(name) is { } screen)
        {
            MyDestroy(root);
            TellCaller(screen, root);
        }
    }

    static void TellCaller(GameObject screen, GameObject? root)
    {
        if (root is null)
            return;
        var comps = screen.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IOpenedFrom opened)
                opened.Caller = root;
    }

    public static void GoToAmmoShop(GameObject? root) => Open("AmmoShop", root);
    public static void GoToConfig(GameObject? root) => Open("ConfigCanvasV2", root);
    public static void GoToGunShop(GameObject? root) => Open("GunShop", root);
    public static void GoToSceneSelection(GameObject? root) => Open("SceneSelection", root);
    public static void GoToPauseMenu(GameObject? root) => Open("GamePauseMenu", root);
    public static void GoToGameSelection(GameObject? root) => Open("GameSelection", root);
    public static void GoToSceneGamePlayCanvases(GameObject? root) => Open("Gameplay_Canvases", root);
    public static void GoToCredits(GameObject? root) => Open("Credits", root);
    public static void GoToCheats(GameObject? root) => Open("Cheats", root);

    /// <summary>Opens the reticle editor over <paramref name="root"/>.</summary>
    public static void GoToReticleEditor(GameObject? root) => Open(Game.shooting.UnlockCanvas.TemplateName, root);
    public static void GoToCheats_Scope(GameObject? root) => Open("Cheats_Scope", root);
    public static void GoToFortuneWheel(GameObject? root) => Open("FortuneWheel", root);

    /// <summary>In the menu scene opens the main menu and hides root; in any other scene loads the menu scene.</summary>
    public static void GoToGameMenu(GameObject? root) => OpenInMenu("GameMenu", root);

    /// <summary>As <see cref="GoToGameMenu"/> with the simulator's menu.</summary>
    public static void GoToSimulationMenu(GameObject? root) => OpenInMenu("Halvicore/GameMenuSim", root);

    static void OpenInMenu(string name, GameObject? root)
    {
        var world = root?.World ?? CurrentWorld;
        if (world is null)
            return;
        if (world.Scenes.ActiveScene.Name == MenuSceneName)
            Open(name, root);
        else
            world.Scenes.Load(MenuSceneName);
    }

    /// <summary>Loads the menu scene in place of the current one (at the start of the next frame).</summary>
    public static void GoToMenu() => CurrentWorld?.Scenes.Load(MenuSceneName);

    /// <summary>Loads the active scene again by its name.</summary>
    public static void GoToReloadGameScene()
    {
        var world = CurrentWorld;
        world?.Scenes.Load(world.Scenes.ActiveScene.Name);
    }

    /// <summary>Opens the end-of-round screen over the gameplay screens, hiding nothing.</summary>
    public static void GoToEndGameMode() => CurrentWorld?.Instantiate("OnGameModeEnded");

    /// <summary>Opens the inventory screen in inventory mode and hides root.</summary>
    public static void GoToInventory(GameObject? root)
    {
        // The flag goes first: the new screen reads its mode when it is created.
        Inventory.isInventoryInsteadSelection = true;
        Open("Inventory", root);
    }

    /// <summary>Opens the inventory screen in selection mode (the rifle and cartridge of a round) and hides root.</summary>
    public static void GoToGunSelection(GameObject? root)
    {
        Inventory.isInventoryInsteadSelection = false;
        Open("Inventory", root);
    }
}
