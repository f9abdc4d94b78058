using System.Globalization;
using Engine.Settings;

namespace Game.frontend;

/// <summary>
/// The settings screen's float options, read with their defaults and checked. A value that is not a
/// number, is infinite, or lies outside what the option can mean (a negative stick range, a volume
/// beyond the mixer's) would reach the camera, the controls or the mixer as it is: a blank view, a
/// stick that never moves. Such a value is kept under a backup key (the option's key,
/// <see cref="StoredRecords.UnreadableInfix"/>, the UTC ticks), as an unreadable stored record is, the
/// option is stored as its default again, and the player is told; the read gives the default.
/// </summary>
/// <remarks>
/// The bounds are wider than the sliders': any value the settings screen stores passes, so a slider
/// made longer later keeps the values stored before.
/// </remarks>
public static class StoredFloatOptions
{
    /// <summary>One option: its key, the value a missing key reads as, and the closed range of values it can take.</summary>
    public readonly record struct Option(string Key, float Default, float Min, float Max)
    {
        /// <summary>Whether <paramref name="value"/> is one the option can take.</summary>
        public bool Allows(float value) => float.IsFinite(value) && value >= Min && value <= Max;
    }

    /// <summary>Every float option of the settings screen.</summary>
    public static IReadOnlyList<Option> All { get; } =
    [
        // Percent of the smaller screen side: none is no stick, more than the side leaves the screen.
        new("ControlRange", 15f, 1f, 100f),
        // The scale of the on-screen controls: below a fifth they cannot be hit, above 5 they cover the view.
        new("ControlScale", 1.2f, 0.2f, 5f),
        // Gyroscope (and its pointer stand-in) sensitivity: a factor on the turn.
        new("GyroSens", 1f, 0f, 20f),
        // Gyroscope dead zone in degrees per second.
        new("DeadZone", 1.4f, 0f, 90f),
        // The stick's gain is 2 to this power, which the stick keeps within [-1, 1] itself: any number does.
        new("PadSensitivityValue", 0f, float.MinValue, float.MaxValue),
        // The music volume in the mixer's decibels, which it keeps within [-80, 20].
        new("VolumeValue", 0f, Engine.Audio.AudioMixerGroup.MinDecibels, Engine.Audio.AudioMixerGroup.MaxDecibels),
    ];

    /// <summary>The option stored under <paramref name="key"/>; throws for a key that is none of <see cref="All"/>.</summary>
    public static Option Of(string key)
    {
        foreach (var option in All)
        {
            if (option.Key == key)
                return option;
        }
        throw new ArgumentException($"'{key}' is not a float option of the settings screen.", nameof(key));
    }

    /// <summary>
    /// The stored value of option <paramref name="key"/>: its default when missing or stored as another
    /// kind, and, when it holds a value the option cannot take, its default after that value was kept
    /// aside (see the class remarks) and the store saved.
    /// </summary>
    public static float Read(SettingsStore store, string key)
    {
        ArgumentNullException.ThrowIfNull(store);
        var option = Of(key);
        float value = store.GetFloat(key, option.Default);
        if (option.Allows(value))
            return value;
        string backup = key + StoredRecords.UnreadableInfix + DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture);
        store.SetFloat(backup, value);
        store.SetFloat(key, option.Default);
        Log.Warning($"The stored option '{key}' held {value.ToString(CultureInfo.InvariantCulture)}, which it cannot take; it is kept under '{backup}' and reads as {option.Default.ToString(CultureInfo.InvariantCulture)} again.");
        store.NoteKeptAside(backup);
        store.Save();
        return option.Default;
    }
}
