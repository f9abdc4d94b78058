namespace Game.frontend;

/// <summary>
/// The player's bullet presets in their order, stored as one record under "p_id" in the same form as
/// the inventory. The list is the record's only stored field.
/// </summary>
[Serializable]
public class PresetData
{
    /// <summary>The settings key of the record.</summary>
    public const string PREFSKEY = "p_id";

    /// <summary>The presets, in the player's order.</summary>
    public List<Preset> Presets;

    /// <summary>A record with an empty list.</summary>
    public PresetData() => Presets = [];

    /// <summary>
    /// The stored record, or the default record (saved at once) when the key is missing or its value
    /// cannot be read; an unreadable value is kept under a backup key and logged first. A stored empty
    /// list stays empty.
    /// </summary>
    public static PresetData Load()
    {
        var data = StoredRecords.Load(PREFSKEY, Default, Save);
        data.Presets ??= [];
        return data;
    }

    /// <summary>Writes <paramref name="data"/> under "p_id" and saves the settings store. Null is refused.</summary>
    public static void Save(PresetData data) => StoredRecords.Save(PREFSKEY, data);

    /// <summary>A new record holding the two default presets.</summary>
    public static PresetData Default()
    {
        var data = new PresetData();
        data.Presets.Add(DefaultPreset1());
        data.Presets.Add(DefaultPreset2());
        return data;
    }

    /// <summary>The 7.62 mm military ball round.</summary>
    public static Preset DefaultPreset1() => new("M59Ball (M14)", 7.62f, 30f, 853f, 0.2f, 28.575f, 9.75f, false);

    /// <summary>The 5.56 mm military ball round.</summary>
    public static Preset DefaultPreset2() => new("M193Ball (M16)", 5.56f, 22f, 990.6f, 0.126f, 19.3f, 3.63f, false);

    /// <summary>The Base64 text of the graph of <paramref name="settings"/>.</summary>
    public static string SerializeToString<T>(T settings) where T : class => StoredRecords.SerializeToString(settings);

    /// <summary>Decodes Base64 text of a stored record; throws on malformed text, another root type or a null root.</summary>
    public static T DeserializeFromString<T>(string settings) where T : class => StoredRecords.DeserializeFromString<T>(settings);
}
