namespace Game.frontend;

/// <summary>
/// The launch sequence of the menu scene: fixes the frame rate and the screen rotation, resets the
/// frame-rate display once per installation, asks a first-time player for the language (only where the
/// system language is neither English nor Spanish) and for the unit system, then stores "FirstStart" = 1
/// and opens the main menu "GameMenu". It keeps its object across scene loads.
/// </summary>
/// <remarks>
/// One start-up object lives for the run. Each load of the menu scene brings a new one; that copy runs
/// the every-start steps and opens the main menu for the new scene, then removes itself, so the menu is
/// opened once per load and kept copies never pile up.
/// </remarks>
public sealed class FirstStart : Component
{
    /// <summary>Set to 1 once both first-run questions have been answered.</summary>
    public const string FirstStartKey = "FirstStart";

    /// <summary>Set to 1 once per installation, with "showfps" = 0.</summary>
    public const string FpsResetKey = "FPS_Reset";

    /// <summary>The four unit flags the units dialog writes: 0 metric and mil, 1 imperial and MOA.</summary>
    public static readonly string[] UnitKeys = ["Units", "UI_Units", "Reticle_Units", "Turret_Units"];

    /// <summary>The start-up object of this run; null before the first one is created.</summary>
    public static FirstStart? Instance { get; private set; }

    Engine.Settings.SettingsStore Store => World.Settings;

    public override void Created()
    {
        if (Instance is { IsAlive: true } kept && kept != this && kept.World == World)
        {
            // A later load of the menu scene: the menu still has to open, but this copy is not kept.
            kept.RunStart();
            World.Destroy(GameObject);
            return;
        }
        Instance = this;
        World.KeepAcrossLoads(GameObject);
        RunStart();
    }

    void RunStart()
    {
        StarterVariablesRedone();
        if (Store.GetInt(FirstStartKey, 0) == 1)
        {
            End();
            return;
        }
        // The first question already speaks the player's language: the defaults, which would pick it,
        // are written only after this start-up has asked.
        GraphicsConfig.WriteLanguageDefault(World);
        if (World.System.Language is SystemLanguage.English or SystemLanguage.Spanish)
            UnitsDialog();
        else
            LanguageDialog();
    }

    public override void Destroyed()
    {
        if (Instance == this)
            Instance = null;
    }

    /// <summary>Every start: 30 frames per second and automatic rotation; once per installation the frame-rate display is reset.</summary>
    public void StarterVariablesRedone()
    {
        World.Time.TargetFrameRate = 30;
        World.Screen.Orientation = ScreenOrientation.AutoRotation;
        FPSLogger.ApplyStoredQuality(World);
        GraphicsConfig.ApplyRenderScale(World);
        if (Store.GetInt(FpsResetKey, 0) != 1)
        {
            Store.SetInt(FpsResetKey, 1);
            Store.SetInt("showfps", 0);
            Store.Save();
        }
    }

    /// <summary>Asks for the language: "English" or "Español".</summary>
    public void LanguageDialog() => DialogScript.CreateMultiDialog(
        [ConfigureEnglish, ConfigureSpanish],
        DialogTextType.Language,
        [OptionText.English, OptionText.Espanol],
        FirstButton.None);

    /// <summary>Asks for the unit system: "Metric (MIL)" or "Imperial (MOA)".</summary>
    public void UnitsDialog() => DialogScript.CreateMultiDialog(
        [ConfigureMIL, ConfigureMOA],
        DialogTextType.ConfigureUnits,
        [OptionText.MIL, OptionText.MOA],
        FirstButton.None);

    public void ConfigureEnglish() => SetLanguage(0);

    public void ConfigureSpanish() => SetLanguage(1);

    void SetLanguage(int value)
    {
        Store.SetInt(GraphicsConfig.LanguageKey, value);
        Store.Save();
        UnitsDialog();
    }

    public void ConfigureMIL() => SetUnits(0);

    public void ConfigureMOA() => SetUnits(1);

    void SetUnits(int value)
    {
        foreach (var key in UnitKeys)
            Store.SetInt(key, value);
        Store.Save();
        End();
    }

    /// <summary>Marks the first start done and opens the main menu.</summary>
    public void End()
    {
        Store.SetInt(FirstStartKey, 1);
        Store.Save();
        if (World.Instantiate("GameMenu") is null)
            Log.Error("The main menu could not be opened.");
    }

    /// <summary>Forgets the run's start-up object (tests start each case as a new run).</summary>
    internal static void ResetRun() => Instance = null;
}
