using Engine.Audio;

namespace Game.frontend;

public partial class GraphicsConfig
{
    /// <summary>The stored whole-number options' defaults.</summary>
    static readonly (string Key, int Value)[] IntDefaults =
    [
        ("showads", 1), ("autores", 0), ("cloudshadows", 0), ("InvertX", 1), ("InvertY", 1), ("Notifications", 1), ("Control", 0),
        ("BloomValue", 0), ("AnisoValue", 0), ("ShadowValue", 1), ("AAValue", 1), ("TextureValue", 1), ("showfps", 0), ("PlanarReflections", 0),
    ];

    /// <summary>The stored fractional options' defaults.</summary>
    static readonly (string Key, float Value)[] FloatDefaults =
    [
        ("ControlRange", 15f), ("ControlScale", 1.2f), ("PadSensitivityValue", 0f), ("VolumeValue", 0f),
    ];

    /// <summary>
    /// Writes every option's default and saves. The language and the four unit flags are written only
    /// when they are missing: they are the player's first-start answers, and a later pass of the defaults
    /// must not reset them.
    /// </summary>
    public static void DefaultValues()
    {
        var world = World.Current ?? throw new InvalidOperationException("No world is current: the defaults need its settings store.");
        var store = world.Settings;
        foreach (var (key, value) in IntDefaults)
            store.SetInt(key, value);
        foreach (var (key, value) in FloatDefaults)
            store.SetFloat(key, value);
        WriteLanguageDefault(world);
        foreach (var key in FirstStart.UnitKeys)
            if (!store.HasKey(key))
                store.SetInt(key, 0);
        store.Save();
    }

    /// <summary>
    /// Stores the language of a fresh installation, unless one is stored: Spanish (1) on a Spanish or
    /// Portuguese system, else English (0). It does not save.
    /// </summary>
    public static void WriteLanguageDefault(World world)
    {
        var store = world.Settings;
        if (!store.HasKey(LanguageKey))
            store.SetInt(LanguageKey, world.System.Language is SystemLanguage.Spanish or SystemLanguage.Portuguese ? 1 : 0);
    }

    /// <summary>The frame rate of the stored index "FrameRate": 0 to 3 give 30, 60, 120, 144; anything else 60.</summary>
    public static int GetFramerateFromIndex() => FramerateOf(World.Current?.Settings.GetInt("FrameRate", 1) ?? 1);

    /// <summary>As <see cref="GetFramerateFromIndex"/> for "FrameRateInterface".</summary>
    public static int GetFramerateInterfaceFromIndex() => FramerateOf(World.Current?.Settings.GetInt("FrameRateInterface", 1) ?? 1);

    static int FramerateOf(int index) => index switch
    {
        0 => 30,
        1 => 60,
        2 => 120,
        3 => 144,
        _ => 60,
    };
}

/// <summary>Sets the music volume from the stored "VolumeValue" before its first frame.</summary>
public sealed class StandAloneConfigLoader : Component
{
    /// <summary>The mixer whose "MusicVolume" it sets.</summary>
    public AudioMixer? Mix;

    public override void Started() => Mix?.SetFloat(GameMixer.MusicVolume, StoredFloatOptions.Read(World.Settings, "VolumeValue"));
}

/// <summary>Applies the stored frame rate ("FrameRate") when it is created.</summary>
public sealed class ChangingFrameRates : Component
{
    public override void Created() => World.Time.TargetFrameRate = GraphicsConfig.GetFramerateFromIndex();
}

/// <summary>Writes every option's default on a fresh installation (when "BloomValue" is missing).</summary>
public sealed class Reconfig : Component
{
    public override void Started()
    {
        if (!World.Settings.HasKey("BloomValue"))
            GraphicsConfig.DefaultValues();
    }
}
