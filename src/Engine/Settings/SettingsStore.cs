using System.Globalization;
using System.Text.Json;
using Engine.Diagnostics;

namespace Engine.Settings;

/// <summary>
/// The key-value store that holds everything the game keeps between runs: integers, floats and strings
/// under string keys. A key holds one kind of value at a time; setting another kind replaces it, and
/// reading a key as a kind it does not hold returns the caller's default. Changes are visible at once
/// and reach the disk only through <see cref="Save"/>.
/// </summary>
/// <remarks>
/// The file is <see cref="FileName"/> in the store's folder, JSON with one section per kind. Every save
/// writes a temporary file beside it, flushes it to the disk and renames it over the old file, so a
/// crash leaves either the old or the new file, never half of one. A file that cannot be read is moved
/// aside (<c>settings.json.corrupt-&lt;UTC time&gt;</c>) and the store starts empty; it is never
/// overwritten. A file that exists but cannot be opened (no permission, a disk error) is no sign of
/// corruption: opening the store then fails with <see cref="SettingsUnreadableException"/> and moves
/// nothing. A write that fails is tried once more; if that fails too it is logged, the values stay in
/// memory for the next save, and <see cref="SaveFailed"/> tells whoever shows it to the player.
/// Meant for the main thread; every member takes a short lock, so worker tasks may read (and write)
/// safely. One process at a time should use a folder: see <see cref="DataFolderLock"/>.
/// </remarks>
public sealed class SettingsStore
{
    /// <summary>The settings file's name inside the store's folder.</summary>
    public const string FileName = "settings.json";

    /// <summary>The folder under the user's data home used when the host names none.</summary>
    public const string DefaultAppFolderName = "LongRangeRifle";

    internal const string TempSuffix = ".tmp";
    internal const string CorruptInfix = ".corrupt-";

    /// <summary>The infix of a side file written by <see cref="SaveToSideFile"/>: <c>settings.json.unsaved-&lt;UTC time&gt;</c>.</summary>
    public const string UnsavedInfix = ".unsaved-";

    readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    readonly Lock gate = new();
    readonly Lock saveGate = new();
    bool dirty;

    // Set when a file we could neither read nor move aside is in the way: saving would destroy it.
    string? blockedReason;

    // Saves that failed in a row, and the reason of the last one.
    int failuresInARow;
    string? lastFailure;

    readonly Func<string, byte[]> readFile;

    SettingsStore()
    {
        readFile = File.ReadAllBytes;
    }

    /// <summary>
    /// Opens the store kept in <paramref name="folder"/>, reading its file if there is one. The folder
    /// need not exist; the first save creates it. Throws <see cref="SettingsUnreadableException"/>
    /// when the file is there but cannot be read (see the remarks of the class).
    /// </summary>
    public SettingsStore(string folder)
        : this(folder, File.ReadAllBytes)
    {
    }

    /// <summary>Opens the store reading its file through <paramref name="readFile"/>; tests make that fail.</summary>
    internal SettingsStore(string folder, Func<string, byte[]> readFile)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        this.readFile = readFile;
        Folder = Path.GetFullPath(folder);
        Load();
    }

    /// <summary>The folder that holds the file, as a full path; null for an in-memory store.</summary>
    public string? Folder { get; }

    /// <summary>The settings file's full path; null for an in-memory store.</summary>
    public string? FilePath => Folder is null ? null : Path.Combine(Folder, FileName);

    /// <summary>Whether values were changed since the last successful save (or since opening).</summary>
    public bool HasUnsavedChanges
    {
        get
        {
            lock (gate)
                return dirty;
        }
    }

    /// <summary>Why the last save failed, while saves keep failing; null once one succeeds.</summary>
    public string? LastSaveFailure
    {
        get
        {
            lock (gate)
                return lastFailure;
        }
    }

    /// <summary>
    /// Raised after a save failed (its retry included), on the thread that called <see cref="Save"/>,
    /// outside the store's locks. The values are still in memory and the next save writes them.
    /// </summary>
    public event Action<SettingsSaveFailure>? SaveFailed;

    /// <summary>The number of keys held.</summary>
    public int Count
    {
        get
        {
            lock (gate)
                return entries.Count;
        }
    }

    /// <summary>
    /// Replaces the saved file with the temporary one. Tests swap it to simulate a crash or a full disk
    /// between writing and renaming.
    /// </summary>
    internal Action<string, string> ReplaceFile { get; set; } = static (temp, target) => File.Move(temp, target, overwrite: true);

    /// <summary>Opens the store kept in <paramref name="folder"/>; the desktop's data-folder option lands here.</summary>
    public static SettingsStore Open(string folder) => new(folder);

    /// <summary>Opens the store in the user's data folder for <paramref name="appFolderName"/>; see <see cref="UserDataFolder(string)"/>.</summary>
    public static SettingsStore OpenUserData(string appFolderName = DefaultAppFolderName) => new(UserDataFolder(appFolderName));

    /// <summary>A store that lives only in memory: <see cref="Save"/> touches no disk. For tests and tools.</summary>
    public static SettingsStore InMemory() => new();

    /// <summary>
    /// The user's data folder for the app: <c>$XDG_DATA_HOME/&lt;app&gt;</c>, or
    /// <c>~/.local/share/&lt;app&gt;</c> when that variable is unset, empty or not an absolute path.
    /// Other systems use their local application-data folder.
    /// </summary>
    public static string UserDataFolder(string appFolderName) =>
        UserDataFolder(appFolderName, Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), OperatingSystem.IsWindows() || OperatingSystem.IsMacOS());

    internal static string UserDataFolder(string appFolderName, Func<string, string?> environment, string home, bool useSystemFolder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(appFolderName);
        if (appFolderName.IndexOfAny(['/', '\\']) >= 0 || appFolderName is "." or "..")
            throw new ArgumentException("The app folder name must be a single folder name, not a path.", nameof(appFolderName));
        if (useSystemFolder)
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), appFolderName);
        var dataHome = environment("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome) || !Path.IsPathRooted(dataHome))
        {
            if (string.IsNullOrEmpty(home))
                home = environment("HOME") ?? "";
            if (string.IsNullOrEmpty(home))
                throw new InvalidOperationException("Neither XDG_DATA_HOME nor the home folder is known; pass a data folder.");
            dataHome = Path.Combine(home, ".local", "share");
        }
        return Path.Combine(dataHome, appFolderName);
    }

    /// <summary>The integer under <paramref name="key"/>, or <paramref name="defaultValue"/> when the key is missing or holds another kind.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            return entries.TryGetValue(key, out var e) && e.Kind == ValueKind.Int ? e.Int : defaultValue;
    }

    /// <summary>The float under <paramref name="key"/>, or <paramref name="defaultValue"/> when the key is missing or holds another kind.</summary>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            return entries.TryGetValue(key, out var e) && e.Kind == ValueKind.Float ? e.Float : defaultValue;
    }

    /// <summary>The string under <paramref name="key"/>, or <paramref name="defaultValue"/> when the key is missing or holds another kind.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            return entries.TryGetValue(key, out var e) && e.Kind == ValueKind.String ? e.String! : defaultValue;
    }

    /// <summary>Stores an integer under <paramref name="key"/>, replacing whatever the key held.</summary>
    public void SetInt(string key, int value) => Set(key, new Entry(ValueKind.Int, value, 0f, null));

    /// <summary>Stores a float under <paramref name="key"/>, replacing whatever the key held. Every float, NaN and infinities included, is kept bit for bit.</summary>
    public void SetFloat(string key, float value) => Set(key, new Entry(ValueKind.Float, 0, value, null));

    /// <summary>Stores a string of any length and content under <paramref name="key"/>, replacing whatever the key held.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(ValueKind.String, 0, 0f, value));
    }

    /// <summary>Whether <paramref name="key"/> holds a value of any kind.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            return entries.ContainsKey(key);
    }

    /// <summary>Removes <paramref name="key"/> and its value; a missing key is not an error.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (entries.Remove(key))
                dirty = true;
        }
    }

    /// <summary>Removes every key. The file keeps the old values until the next <see cref="Save"/>.</summary>
    public void DeleteAll()
    {
        lock (gate)
        {
            if (entries.Count > 0)
                dirty = true;
            entries.Clear();
        }
    }

    /// <summary>
    /// Writes the values to the file, atomically, creating the folder if needed. Returns whether the
    /// file now holds them (true at once when nothing changed, and always for an in-memory store). A
    /// failure is logged as an error and never thrown; the values stay in memory for the next try.
    /// </summary>
    public bool Save()
    {
        SettingsSaveFailure failure;
        // Snapshot and write under one save lock, so that two threads saving at once write their
        // snapshots in the order they took them and the newer one ends up on disk.
        lock (saveGate)
        {
            SettingsDocument? document = null;
            lock (gate)
            {
                if (!dirty)
                    return true;
                if (Folder is null)
                {
                    dirty = false;
                    return true;
                }
                if (blockedReason is null)
                {
                    document = BuildDocument();
                    // Cleared before writing so that a change made by another thread during the
                    // write marks the store dirty again instead of being lost.
                    dirty = false;
                }
                else
                    Log.Error($"Settings were not saved: {blockedReason}");
            }

            string? problem = blockedReason;
            if (document is not null)
            {
                // A second try rides out a passing fault (a file briefly held by a scanner, an
                // interrupted call); a lasting one fails both.
                problem = WriteAtomically(document, FilePath!, last: false);
                if (problem is not null)
                    problem = WriteAtomically(document, FilePath!, last: true);
            }
            lock (gate)
            {
                if (problem is null)
                {
                    failuresInARow = 0;
                    lastFailure = null;
                    return true;
                }
                dirty = true;
                failure = RecordFailure(problem);
            }
        }
        SaveFailed?.Invoke(failure);
        return false;
    }

    // Under the gate.
    SettingsSaveFailure RecordFailure(string problem)
    {
        failuresInARow++;
        lastFailure = problem;
        return new SettingsSaveFailure(FilePath!, problem, failuresInARow);
    }

    /// <summary>
    /// Writes every value to a new side file beside the settings file
    /// (<c>settings.json.unsaved-&lt;UTC time&gt;</c>), in the settings file's own format, so that
    /// values a failed save left in memory outlive the process: renamed to <see cref="FileName"/>, it
    /// is the settings file. Returns the side file's path, or null (logged) when it could not be
    /// written either, or for an in-memory store. The settings file itself is not touched.
    /// </summary>
    public string? SaveToSideFile()
    {
        if (Folder is null)
            return null;
        lock (saveGate)
        {
            SettingsDocument document;
            lock (gate)
                document = BuildDocument();
            string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
            string side = FilePath + UnsavedInfix + stamp;
            for (var n = 1; File.Exists(side) || Directory.Exists(side); n++)
                side = FilePath + UnsavedInfix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
            return WriteAtomically(document, side, last: true) is null ? side : null;
        }
    }

    void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (entries.TryGetValue(key, out var old) && old.Equals(entry))
                return;
            entries[key] = entry;
            dirty = true;
        }
    }

    string TempPath => FilePath + TempSuffix;

    void Load()
    {
        var path = FilePath!;
        DeleteLeftoverTemp();

        byte[] bytes;
        if (Directory.Exists(path))
        {
            // Something other than a file is in the way of the settings: keep it, out of the way.
            SetAside(path, "is not a file");
            return;
        }
        try
        {
            if (!File.Exists(path))
                return;
            bytes = readFile(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Permissions or a failing disk say nothing about what the file holds: starting fresh
            // would bury the player's progress under the defaults at the first save.
            throw new SettingsUnreadableException(path, e);
        }

        try
        {
            var document = JsonSerializer.Deserialize(bytes, SettingsJsonContext.File.SettingsDocument)
                ?? throw new InvalidDataException("the file holds no settings object");
            ReadDocument(document);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or FormatException or NotSupportedException)
        {
            entries.Clear();
            SetAside(path, "is not a valid settings file (" + e.Message + ")");
        }
    }

    void DeleteLeftoverTemp()
    {
        // A temporary file is only ever a save that did not finish; the real file still holds the
        // last complete save, so the leftover is dropped rather than trusted.
        try
        {
            if (File.Exists(TempPath))
            {
                File.Delete(TempPath);
                Log.Info($"Removed an unfinished settings save '{TempPath}'.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not remove the unfinished settings save '{TempPath}': {e.Message}");
        }
    }

    void SetAside(string path, string problem)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = path + CorruptInfix + stamp;
        for (var n = 1; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = path + CorruptInfix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside);
            Log.Warning($"Settings file '{path}' {problem}; kept it as '{aside}' and started with default settings.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            blockedReason = $"'{path}' {problem} and could not be moved aside ({e.Message}), so it is left untouched";
            Log.Warning($"Settings file '{path}' {problem} and could not be moved aside ({e.Message}); started with default settings and will not save over it.");
        }
    }

    // Null when written, else why not. The last try of a save logs an error, an earlier one a warning.
    string? WriteAtomically(SettingsDocument document, string path, bool last)
    {
        var temp = path + TempSuffix;
        try
        {
            Directory.CreateDirectory(Folder!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 16 * 1024))
            {
                JsonSerializer.Serialize(stream, document, SettingsJsonContext.File.SettingsDocument);
                // The rename must not reach the disk before the data it points at.
                stream.Flush(flushToDisk: true);
            }
            ReplaceFile(temp, path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            if (last)
                Log.Error($"Could not save settings to '{path}': {e.Message.TrimEnd('.')}. The old file is unchanged; the values stay in memory.");
            else
                Log.Warning($"Could not save settings to '{path}' ({e.Message}); trying once more.");
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // The next open removes it.
            }
            return e.Message;
        }
    }

    SettingsDocument BuildDocument()
    {
        // Keys go in in ordinal order so the file is stable from save to save and diffs stay small.
        var keys = new string[entries.Count];
        entries.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);
        var document = new SettingsDocument();
        foreach (var key in keys)
        {
            var e = entries[key];
            var wellFormed = IsWellFormed(key) && (e.Kind != ValueKind.String || IsWellFormed(e.String!));
            if (!wellFormed)
            {
                (document.Escaped ??= []).Add(new EscapedEntry
                {
                    Key = EncodeUtf16(key),
                    Kind = KindName(e.Kind),
                    Int = e.Kind == ValueKind.Int ? e.Int : null,
                    Float = e.Kind == ValueKind.Float ? e.Float : null,
                    String = e.Kind == ValueKind.String ? EncodeUtf16(e.String!) : null,
                });
                continue;
            }
            switch (e.Kind)
            {
                case ValueKind.Int:
                    (document.Ints ??= new(StringComparer.Ordinal))[key] = e.Int;
                    break;
                case ValueKind.Float:
                    (document.Floats ??= new(StringComparer.Ordinal))[key] = e.Float;
                    break;
                default:
                    (document.Strings ??= new(StringComparer.Ordinal))[key] = e.String!;
                    break;
            }
        }
        return document;
    }

    void ReadDocument(SettingsDocument document)
    {
        if (document.Version < 1 || document.Version > SettingsDocument.CurrentVersion)
            throw new InvalidDataException($"unknown settings layout version {document.Version}");
        if (document.Ints is not null)
        {
            foreach (var (key, value) in document.Ints)
                Add(key, new Entry(ValueKind.Int, value, 0f, null));
        }
        if (document.Floats is not null)
        {
            foreach (var (key, value) in document.Floats)
                Add(key, new Entry(ValueKind.Float, 0, value, null));
        }
        if (document.Strings is not null)
        {
            foreach (var (key, value) in document.Strings)
                Add(key, new Entry(ValueKind.String, 0, 0f, value ?? throw new InvalidDataException($"the string '{key}' is null")));
        }
        if (document.Escaped is not null)
        {
            foreach (var e in document.Escaped)
            {
                var key = DecodeUtf16(e?.Key ?? throw new InvalidDataException("an escaped entry has no key"));
                var entry = e.Kind switch
                {
                    "int" => new Entry(ValueKind.Int, e.Int ?? throw new InvalidDataException("an escaped int has no value"), 0f, null),
                    "float" => new Entry(ValueKind.Float, 0, e.Float ?? throw new InvalidDataException("an escaped float has no value"), null),
                    "string" => new Entry(ValueKind.String, 0, 0f, DecodeUtf16(e.String ?? throw new InvalidDataException("an escaped string has no value"))),
                    _ => throw new InvalidDataException($"an escaped entry has the unknown kind '{e.Kind}'"),
                };
                Add(key, entry);
            }
        }
    }

    void Add(string key, Entry entry)
    {
        if (!entries.TryAdd(key, entry))
            throw new InvalidDataException($"the key '{key}' appears in more than one section");
    }

    static string KindName(ValueKind kind) => kind switch
    {
        ValueKind.Int => "int",
        ValueKind.Float => "float",
        _ => "string",
    };

    /// <summary>Whether every surrogate in <paramref name="text"/> is half of a pair, which JSON needs.</summary>
    internal static bool IsWellFormed(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (!char.IsSurrogate(c))
                continue;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
                continue;
            }
            return false;
        }
        return true;
    }

    static string EncodeUtf16(string text)
    {
        // Encoding.Unicode would replace lone surrogates; copy the code units as they are.
        var bytes = new byte[text.Length * 2];
        for (var i = 0; i < text.Length; i++)
        {
            bytes[2 * i] = (byte)text[i];
            bytes[2 * i + 1] = (byte)(text[i] >> 8);
        }
        return Convert.ToBase64String(bytes);
    }

    static string DecodeUtf16(string base64)
    {
        var bytes = Convert.FromBase64String(base64);
        if (bytes.Length % 2 != 0)
            throw new InvalidDataException("an escaped text has an odd number of bytes");
        var chars = new char[bytes.Length / 2];
        for (var i = 0; i < chars.Length; i++)
            chars[i] = (char)(bytes[2 * i] | (bytes[2 * i + 1] << 8));
        return new string(chars);
    }

    enum ValueKind : byte
    {
        Int,
        Float,
        String,
    }

    readonly record struct Entry(ValueKind Kind, int Int, float Float, string? String)
    {
        // Floats compare by bits so that NaN equals itself and -0 differs from 0.
        public bool Equals(Entry other) =>
            Kind == other.Kind && Int == other.Int &&
            BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float) &&
            string.Equals(String, other.String, StringComparison.Ordinal);

        public override int GetHashCode() => HashCode.Combine(Kind, Int, BitConverter.SingleToInt32Bits(Float), String);
    }
}

/// <summary>A save that did not reach the disk: where it went, why not, and how many failed in a row.</summary>
/// <param name="FilePath">The settings file that was not written.</param>
/// <param name="Reason">The system's reason, as its message says it.</param>
/// <param name="FailuresInARow">1 for the first failure since the last save that worked.</param>
public sealed record SettingsSaveFailure(string FilePath, string Reason, int FailuresInARow);

/// <summary>
/// The settings file exists but cannot be read (no permission, a disk error). Nothing was moved or
/// changed; the game must not start on that folder, or its first save would replace the file.
/// </summary>
public sealed class SettingsUnreadableException : IOException
{
    /// <summary>Wraps the system's <paramref name="inner"/> error reading <paramref name="filePath"/>.</summary>
    public SettingsUnreadableException(string filePath, Exception inner)
        : base($"The settings file '{filePath}' cannot be read ({inner.Message}); nothing was changed.", inner)
    {
        FilePath = filePath;
    }

    /// <summary>The settings file's full path.</summary>
    public string FilePath { get; }
}
