using System.Globalization;
using Engine.Audio;

namespace Game.frontend;

// The settings screen ("ConfigCanvasV2"): its steppers and sliders show the stored options when it
// opens, and each change is stored and saved at once.
public partial class GraphicsConfig
{
    public SelectionPanel? CPlanar, InvertX, InvertY, ShowAds, ShowFPS, AutoRes, CloudShadows, Quality, Language, Notifications, Control,
        UI_Units, Reticle_Units, Turret_Units, UseGyro, FrameRate, FrameRateInterface, AntiAliasing, RenderScale;

    public Slider? SlVolume, SlPadSensitivity, SLControlScale, SLControlRange, SLGyroSens, SLGyroDeadZone;

    /// <summary>The handlers store only while this is true (not while the screen fills its controls).</summary>
    public bool Save;

    /// <summary>Every handler logs the value it receives.</summary>
    public bool debug;

    /// <summary>The mixer whose "MusicVolume" the volume slider sets.</summary>
    public AudioMixer? Mix;

    /// <summary>The highest quality level a device without shadow maps is allowed: the levels above draw shadows.</summary>
    public const int HighestLevelWithoutShadows = 3;

    Engine.Settings.SettingsStore Store => World.Settings;

    /// <inheritdoc />
    public override void Created()
    {
        Save = false;
        if (!Store.HasKey("showfps"))
            DefaultValues();
        Bind(ShowAds, "showads", 0, ShowAd);
        Bind(AutoRes, "autores", 0, ShowAutoRes);
        Bind(CloudShadows, "cloudshadows", 0, ShowCloudShadows);
        if (Quality is not null)
        {
            Quality.Index = World.Rendering.Pipeline.QualityLevel;
            Quality.onTextChanged.AddListener(QualityM);
        }
        Bind(ShowFPS, "showfps", 0, ShowFPSM);
        Bind(Language, LanguageKey, 0, ShowLang);
        Bind(Notifications, "Notifications", 0, ShowNotifications);
        Bind(Control, "Control", 0, ShowControl);
        Bind(Reticle_Units, "Reticle_Units", 0, ShowReticle_Units);
        Bind(Turret_Units, "Turret_Units", 0, ShowTurret_Units);
        Bind(UI_Units, "UI_Units", 0, ShowUI_Units);
        Bind(InvertX, "InvertX", 0, InvertXMethod);
        Bind(InvertY, "InvertY", 0, InvertYMethod);
        Bind(SlPadSensitivity, "PadSensitivityValue", PadSensitivity);
        Bind(SlVolume, "VolumeValue", Volume);
        Bind(SLControlRange, "ControlRange", ControlRange);
        Bind(UseGyro, "UseGyro", 0, UseGyroMethod);
        Bind(FrameRate, "FrameRate", 1, FramerateMethod);
        Bind(FrameRateInterface, "FrameRateInterface", 1, FrameRateInterfaceMethod);
        Bind(AntiAliasing, "AA", 0, AntiAliasingMethod);
        Bind(RenderScale, "RenderScale", 0, RenderScaleMethod);
        Bind(SLGyroSens, "GyroSens", ControlSLGyroSens);
        Bind(SLControlScale, "ControlScale", ControlScale);
        Bind(SLGyroDeadZone, "DeadZone", GyroDeadZoneMethod);
        Save = true;
    }

    void Bind(SelectionPanel? stepper, string key, int fallback, Action<string, int> handler)
    {
        if (stepper is null)
            return;
        stepper.onTextChanged.AddListener(handler);
        stepper.Index = Store.GetInt(key, fallback);
    }

    // A slider reads its option with the option's own default, and never an impossible stored value.
    void Bind(Slider? slider, string key, Action<float> handler)
    {
        if (slider is null)
            return;
        slider.OnValueChanged.AddListener(handler);
        slider.Value = StoredFloatOptions.Read(Store, key);
        handler(slider.Value);
    }

    /// <inheritdoc />
    public override void Enabled() => Save = true;

    /// <inheritdoc />
    public override void Disabled() => Save = false;

    void Trace(string handler, float value)
    {
        if (debug)
            Log.Info(handler + " " + value.ToString(CultureInfo.InvariantCulture));
    }

    void StoreInt(string handler, string key, int value)
    {
        Trace(handler, value);
        if (!Save)
            return;
        Store.SetInt(key, value);
        Store.Save();
    }

    void StoreFloat(string handler, string key, float value)
    {
        Trace(handler, value);
        if (!Save)
            return;
        Store.SetFloat(key, value);
        Store.Save();
    }

    public void ShowAd(string caption, int value) => StoreInt(nameof(ShowAd), "showads", value);
    public void ShowCloudShadows(string caption, int value) => StoreInt(nameof(ShowCloudShadows), "cloudshadows", value);
    public void ShowFPSM(string caption, int value) => StoreInt(nameof(ShowFPSM), "showfps", value);

    /// <summary>Stores the language; a change the player makes relabels every screen at once, this one and those under it.</summary>
    public void ShowLang(string caption, int value)
    {
        StoreInt(nameof(ShowLang), LanguageKey, value);
        if (Save)
            UI_Text_Translator.RelabelAll(World);
    }

    public void ShowNotifications(string caption, int value) => StoreInt(nameof(ShowNotifications), "Notifications", value);
    public void ShowControl(string caption, int value) => StoreInt(nameof(ShowControl), "Control", value);
    public void ShowReticle_Units(string caption, int value) => StoreInt(nameof(ShowReticle_Units), "Reticle_Units", value);
    public void ShowTurret_Units(string caption, int value) => StoreInt(nameof(ShowTurret_Units), "Turret_Units", value);
    public void ShowUI_Units(string caption, int value) => StoreInt(nameof(ShowUI_Units), "UI_Units", value);
    public void InvertXMethod(string caption, int value) => StoreInt(nameof(InvertXMethod), "InvertX", value);
    public void InvertYMethod(string caption, int value) => StoreInt(nameof(InvertYMethod), "InvertY", value);
    public void UseGyroMethod(string caption, int value) => StoreInt(nameof(UseGyroMethod), "UseGyro", value);
    public void FramerateMethod(string caption, int value) => StoreInt(nameof(FramerateMethod), "FrameRate", value);
    public void FrameRateInterfaceMethod(string caption, int value) => StoreInt(nameof(FrameRateInterfaceMethod), "FrameRateInterface", value);
    public void AntiAliasingMethod(string caption, int value) => StoreInt(nameof(AntiAliasingMethod), "AA", value);

    /// <summary>Stores the render-scale choice and draws the 3D view at it at once.</summary>
    public void RenderScaleMethod(string caption, int value)
    {
        StoreInt(nameof(RenderScaleMethod), "RenderScale", value);
        if (Save)
            SetRenderScaleFromVar();
    }

    public void PadSensitivity(float value) => StoreFloat(nameof(PadSensitivity), "PadSensitivityValue", value);
    public void ControlRange(float value) => StoreFloat(nameof(ControlRange), "ControlRange", value);
    public void ControlSLGyroSens(float value) => StoreFloat(nameof(ControlSLGyroSens), "GyroSens", value);
    public void ControlScale(float value) => StoreFloat(nameof(ControlScale), "ControlScale", value);
    public void GyroDeadZoneMethod(float value) => StoreFloat(nameof(GyroDeadZoneMethod), "DeadZone", value);

    /// <summary>Stores "autores" and switches the dynamic-resolution controller on or off (off puts the buffers back to full size).</summary>
    public void ShowAutoRes(string caption, int value)
    {
        Trace(nameof(ShowAutoRes), value);
        if (!Save)
            return;
        Store.SetInt("autores", value);
        Store.Save();
        var controller = World.FindFirst<TargetResolution2>();
        if (controller is null || !controller.IsSupportedOnPlatform())
            return;
        if (value != 0)
            controller.Enable();
        else
            controller.Disable();
    }

    /// <summary>Sets the music volume at once; stores it, truncated to whole decibels, while saving.</summary>
    public void Volume(float value)
    {
        Trace(nameof(Volume), value);
        var mixer = Mix ?? GameMixer.For(World);
        mixer.SetFloat(GameMixer.MusicVolume, value);
        mixer.GetFloat(GameMixer.MusicVolume, out _);
        if (!Save)
            return;
        Store.SetFloat("VolumeValue", MathF.Truncate(value));
        Store.Save();
    }

    /// <summary>
    /// Applies a quality level and the render scale that goes with it. On a device without shadow maps
    /// every level that draws shadows falls back to the highest one without.
    /// </summary>
    public void QualityM(string caption, int value)
    {
        Trace(nameof(QualityM), value);
        if (value > HighestLevelWithoutShadows && !World.System.SupportsShadows)
        {
            if (Quality is not null)
                Quality.Index = HighestLevelWithoutShadows;
            return;
        }
        var pipeline = World.Rendering.Pipeline;
        if (!Save || value == pipeline.QualityLevel)
            return;
        pipeline.SetQualityLevel(value, false);
        // Kept in the store, as a lowered level is, so the chosen level comes back at the next start.
        Store.SetInt(FPSLogger.QualityKey, pipeline.QualityLevel);
        Store.Save();
        SetRenderScaleFromVar();
    }

    /// <summary>The render scale of the stored "RenderScale": 1 to 6 give 0.5 to 1.0, 0 follows the quality level, anything else leaves it.</summary>
    public void SetRenderScaleFromVar() => ApplyRenderScale(World);

    /// <summary>
    /// <see cref="SetRenderScaleFromVar"/> for any world: the start-up calls it after putting back the
    /// stored quality level, so the render scale that goes with the level comes back with it.
    /// </summary>
    public static void ApplyRenderScale(World world)
    {
        int choice = world.Settings.GetInt("RenderScale", 0);
        var pipeline = world.Rendering.Pipeline;
        if (choice is >= 1 and <= 6)
            pipeline.RenderScale = 0.4f + 0.1f * choice;
        else if (choice == 0)
            SetBaseConfigScale(pipeline);
    }

    /// <summary>The render scale of a quality level: 0.65, 0.7, 0.75, 0.8, 1.0, 1.1, 1.2 for levels 0 to 6.</summary>
    public static void SetBaseConfigScale(RenderPipeline pipeline) =>
        pipeline.RenderScale = pipeline.QualityLevel switch { 0 => 0.65f, 1 => 0.7f, 2 => 0.75f, 3 => 0.8f, 4 => 1.0f, 5 => 1.1f, 6 => 1.2f, _ => pipeline.RenderScale };

    /// <summary>The graphics tab: the planar-reflection switch.</summary>
    public void Graphics() => Tab(planar: true, volume: false, controls: false);

    /// <summary>The sound tab: the volume.</summary>
    public void Sound() => Tab(planar: false, volume: true, controls: false);

    /// <summary>The controls tab: the inverts and the pad sensitivity.</summary>
    public void Controls() => Tab(planar: false, volume: false, controls: true);

    void Tab(bool planar, bool volume, bool controls)
    {
        Show(CPlanar, planar);
        Show(SlVolume, volume);
        Show(InvertX, controls);
        Show(InvertY, controls);
        Show(SlPadSensitivity, controls);
    }

    static void Show(Component? control, bool on)
    {
        if (control is null)
            return;
        // The template puts each control, with its caption, in a cell of a grid: the cell shows and hides.
        var t = control.Transform;
        while (t.Parent is { } parent && parent.GameObject.GetComponent<GridLayoutGroup>() is null)
            t = parent;
        t.GameObject.SetActive(on);
    }
}
