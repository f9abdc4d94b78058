using Engine.Serialization;
using Engine.Settings;
using Game.Ballistics;

namespace Game.frontend;

/// <summary>
/// Turns a stored record (the inventory or the preset list) into the bytes of one object graph and
/// back. Decoding never creates a type outside the records' own classes and fails (throws) on anything
/// it cannot read; it never returns null.
/// </summary>
public interface IRecordCodec
{
    /// <summary>The bytes of the graph whose root is <paramref name="record"/>.</summary>
    byte[] Encode(object record);

    /// <summary>The root of the graph in <paramref name="bytes"/>, which must be a <paramref name="recordType"/>; throws otherwise.</summary>
    object Decode(byte[] bytes, Type recordType);
}

/// <summary>
/// The text form of the stored records: Base64 of the codec's bytes, and the shared load rules
/// (the settings store of the current world, an unreadable value kept aside before it is replaced).
/// </summary>
public static class StoredRecords
{
    /// <summary>Prefix of the key under which an unreadable stored value is kept: the record's key, this, the UTC ticks.</summary>
    public const string UnreadableInfix = "_unreadable_";

    static IRecordCodec? codec;

    /// <summary>The codec in use; the game's own record codec unless a test sets another.</summary>
    public static IRecordCodec Codec
    {
        get => codec ??= new NrbfRecordCodec();
        set => codec = value;
    }

    /// <summary>The settings store of the current world; the records cannot live without one.</summary>
    internal static SettingsStore Store =>
        World.Current?.Settings ?? throw new InvalidOperationException("No world is current: the stored records live in its settings store.");

    /// <summary>The Base64 text (standard alphabet, padded, no line breaks) of <paramref name="value"/>'s graph. Null is refused.</summary>
    public static string SerializeToString<T>(T value) where T : class
    {
        ArgumentNullException.ThrowIfNull(value);
        return Convert.ToBase64String(Codec.Encode(value));
    }

    /// <summary>Decodes <paramref name="text"/> as a <typeparamref name="T"/>; malformed text, another root type or a null root throw.</summary>
    public static T DeserializeFromString<T>(string text) where T : class
    {
        ArgumentNullException.ThrowIfNull(text);
        byte[] bytes = Convert.FromBase64String(text);
        return Codec.Decode(bytes, typeof(T)) as T
            ?? throw new InvalidDataException($"The stored graph's root is not a {typeof(T).Name}.");
    }

    /// <summary>
    /// Loads the record under <paramref name="key"/>, or — when the key is missing or its value cannot
    /// be read — saves and returns the record from <paramref name="makeDefault"/>. A value that decodes
    /// but breaks the checks of <see cref="StoredRecordCheck"/> counts as unreadable. An unreadable value
    /// is first copied to a backup key and logged, so that nothing stored is lost without a trace.
    /// </summary>
    internal static T Load<T>(string key, Func<T> makeDefault, Action<T> save) where T : class
    {
        var store = Store;
        if (store.HasKey(key))
        {
            string text = store.GetString(key, "");
            try
            {
                var stored = DeserializeFromString<T>(text);
                StoredRecordCheck.Check(stored);
                return stored;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                string backup = key + UnreadableInfix + DateTime.UtcNow.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture);
                store.SetString(backup, text);
                Log.Warning($"The stored record '{key}' could not be read ({e.GetType().Name}: {e.Message}); it is kept under '{backup}' and replaced by the defaults.");
                store.NoteKeptAside(backup);
            }
        }
        T fresh = makeDefault();
        save(fresh);
        // Hand out what a later load would give, so the caller never holds the objects the defaults
        // were built from (catalogue rows among them).
        return DeserializeFromString<T>(store.GetString(key, ""));
    }

    /// <summary>Writes <paramref name="value"/> under <paramref name="key"/> and saves the store at once; null is refused.</summary>
    internal static void Save<T>(string key, T value) where T : class
    {
        ArgumentNullException.ThrowIfNull(value);
        string text = SerializeToString(value);
        var store = Store;
        store.SetString(key, text);
        store.Save();
    }
}

/// <summary>
/// The game's record codec: MS-NRBF graphs as the standard binary formatter writes them, each class
/// under its plain name in the library <see cref="LibraryName"/>. Each record has its own allow-list,
/// so the reader can only ever build the classes of that record.
/// </summary>
public sealed class NrbfRecordCodec : IRecordCodec
{
    /// <summary>The library every stored class is written in.</summary>
    public const string LibraryName = "Tarnwell, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>The classes an inventory graph may hold.</summary>
    public static NrbfTypeMap InventoryMap { get; } = CreateInventoryMap(LibraryName);

    /// <summary>The classes a preset-list graph may hold.</summary>
    public static NrbfTypeMap PresetMap { get; } = CreatePresetMap(LibraryName);

    /// <summary>The inventory's allow-list written in <paramref name="library"/>, each class under <paramref name="storedName"/> (default: its plain name).</summary>
    public static NrbfTypeMap CreateInventoryMap(string library, Func<Type, string>? storedName = null) => Listed(new NrbfTypeMap(library), storedName,
        typeof(InventoryData), typeof(AmmoDefinition), typeof(Bullet_Reference), typeof(BulletMaterial), typeof(AmmoBrandDefinition),
        typeof(CaliberDefinition), typeof(WeaponDefinition), typeof(ActionGripDefinition), typeof(ActionGripModel), typeof(ScopeDefinition),
        typeof(ScopeModel), typeof(BarrelDefinition), typeof(BarrelModel), typeof(WeaponBrandDefinition),
        typeof(CartridgeType), typeof(ActionType), typeof(BarrelType));

    /// <summary>The preset list's allow-list written in <paramref name="library"/>, each class under <paramref name="storedName"/> (default: its plain name).</summary>
    public static NrbfTypeMap CreatePresetMap(string library, Func<Type, string>? storedName = null) =>
        Listed(new NrbfTypeMap(library), storedName, typeof(PresetData), typeof(Preset));

    static NrbfTypeMap Listed(NrbfTypeMap map, Func<Type, string>? storedName, params Type[] types)
    {
        foreach (var type in types)
            map.Add(type, storedName?.Invoke(type));
        return map;
    }

    /// <inheritdoc />
    public byte[] Encode(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        return NrbfCodec.Serialize(record, MapOf(record.GetType()));
    }

    /// <inheritdoc />
    public object Decode(byte[] bytes, Type recordType)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        object? root = recordType == typeof(InventoryData) ? NrbfCodec.Deserialize<InventoryData>(bytes, InventoryMap)
            : recordType == typeof(PresetData) ? NrbfCodec.Deserialize<PresetData>(bytes, PresetMap)
            : throw new NotSupportedException($"{recordType.Name} is not a stored record.");
        // A stored null is no record: reading it as one would hand the game an empty inventory.
        return root ?? throw new NrbfFormatException($"The stored graph's root is null, not a {recordType.Name}.");
    }

    static NrbfTypeMap MapOf(Type type) =>
        type == typeof(InventoryData) ? InventoryMap
        : type == typeof(PresetData) ? PresetMap
        : throw new NotSupportedException($"{type.Name} is not a stored record.");
}
