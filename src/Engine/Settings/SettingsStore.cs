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
/// writes a temporary file beside it (created afresh, never through a link), flushes it to the disk
/// and renames it over the old file, so a crash leaves either the old or the new file, never half of
/// one. A file that cannot be read as a whole (not JSON, a layout this version does not know), or a
/// folder in its place, is moved aside (<c>settings.json.corrupt-&lt;UTC time&gt;</c>) and the store
/// starts empty; it is never overwritten. A file of which only some entries cannot be read (a wrong
/// kind, a key in two sections) is copied aside under the same kind of name, and the rest is read and
/// written back. <see cref="KeptAside"/> lists what was set aside, so the game can tell the player. A
/// file that exists but cannot be read (no permission, a disk error, a pipe or device in its place,
/// more than <see cref="MaxFileBytes"/>) is no sign of corruption: opening the store then fails with
/// <see cref="SettingsUnreadableException"/> and moves nothing. A write that fails is tried once more;
/// if that fails too it is logged, the values stay in memory for the next save, and
/// <see cref="SaveFailed"/> tells whoever shows it to the player. Meant for the main thread; every
/// member takes a short lock, so worker tasks may read (and write) safely. One process at a time
/// should use a folder: see <see cref="DataFolderLock"/>, and <see cref="WriteGuard"/>.
/// </remarks>
public sealed partial class SettingsStore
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

    // Open save batches, and whether a save was asked for inside them.
    int batchDepth;
    bool savePending;

    // What was set aside since opening: files beside the settings file and keys, oldest first.
    readonly List<string> keptAside = [];

    readonly Func<string, byte[]> readFile;
    readonly Action<string, string>? moveAside;
    readonly Action<string, byte[]>? copyAside;

    SettingsStore()
    {
        readFile = ReadBounded;
    }

    /// <summary>
    /// Opens the store kept in <paramref name="folder"/>, reading its file if there is one. The folder
    /// need not exist; the first save creates it. Throws <see cref="SettingsUnreadableException"/>
    /// when the file is there but cannot be read (see the remarks of the class).
    /// </summary>
    public SettingsStore(string folder)
        : this(folder, ReadBounded)
    {
    }

    /// <summary>
    /// Opens the store reading its file through <paramref name="readFile"/>, moving an unreadable one
    /// aside through <paramref name="moveAside"/> and writing the copy of a partly readable one through
    /// <paramref name="copyAside"/> (path, bytes); tests make those fail.
    /// </summary>
    internal SettingsStore(string folder, Func<string, byte[]> readFile, Action<string, string>? moveAside = null, Action<string, byte[]>? copyAside = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        this.readFile = readFile;
        this.moveAside = moveAside;
        this.copyAside = copyAside;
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

    /// <summary>
    /// Asked before each write of the settings file (not of a side file), on the saving thread: why the
    /// file must not be written now, or null to go ahead. A reason fails the save as a failed write does.
    /// The desktop's data-folder lock answers it, so a copy of the game that lost its folder to another
    /// copy stops writing over that copy's settings.
    /// </summary>
    public Func<string?>? WriteGuard { get; set; }

    /// <summary>
    /// What was set aside since the store was opened, oldest first: the full paths of files kept beside
    /// the settings file (<c>settings.json.corrupt-&lt;UTC time&gt;</c>), and keys the game kept its own
    /// unreadable values under (<see cref="NoteKeptAside"/>). Empty when nothing of the player's was.
    /// </summary>
    public IReadOnlyList<string> KeptAside
    {
        get
        {
            lock (gate)
                return keptAside.ToArray();
        }
    }

    /// <summary>Raised, on the calling thread, when something is set aside after the store was opened; what was set aside at opening is in <see cref="KeptAside"/>.</summary>
    public event Action<string>? ValueKeptAside;

    /// <summary>
    /// Records that the game kept one of its stored values aside, under the key (or file)
    /// <paramref name="where"/>, because it could not use it; it joins <see cref="KeptAside"/>.
    /// </summary>
    public void NoteKeptAside(string where)
    {
        ArgumentNullException.ThrowIfNull(where);
        lock (gate)
            keptAside.Add(where);
        ValueKeptAside?.Invoke(where);
    }

    /// <summary>
    /// Holds back every <see cref="Save"/> until the returned scope is disposed, which then saves once if
    /// a save was asked for inside it: a change made of steps that each save (a round's end banks the
    /// money and counts the round) reaches the disk as one write, never half of it. A save held back
    /// returns false, since nothing was written yet. Scopes nest; the outermost one saves.
    /// </summary>
    public IDisposable HoldSaves()
    {
        lock (gate)
            batchDepth++;
        return new SaveBatch(this);
    }

    sealed class SaveBatch(SettingsStore store) : IDisposable
    {
        bool ended;

        public void Dispose()
        {
            if (ended)
                return;
            ended = true;
            bool save;
            lock (store.gate)
            {
                store.batchDepth--;
                save = store.batchDepth == 0 && store.savePending;
                if (store.batchDepth == 0)
                    store.savePending = false;
            }
            if (save)
                store.Save();
        }
    }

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
                if (batchDepth > 0)
                {
                    savePending = true;
                    return false;
                }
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
                problem = WriteGuard?.Invoke();
                if (problem is not null)
                    Log.Error($"Settings were not saved: {problem}.");
                else
                {
                    // A second try rides out a passing fault (a file briefly held by a scanner, an
                    // interrupted call); a lasting one fails both.
                    problem = WriteAtomically(document, FilePath!, last: false);
                    if (problem is not null)
                        problem = WriteAtomically(document, FilePath!, last: true);
                }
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
            string side = AsideName(FilePath!, UnsavedInfix);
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
        var aside = AsideName(path, CorruptInfix);
        try
        {
            if (moveAside is not null)
                moveAside(path, aside);
            else if (Directory.Exists(path))
                // A folder, or a link to one (the link moves, not what it points at).
                Directory.Move(path, aside);
            else
                File.Move(path, aside);
            keptAside.Add(aside);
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
            var bytes = JsonSerializer.SerializeToUtf8Bytes(document, SettingsJsonContext.File.SettingsDocument);
            // Never write what the next start would refuse to read.
            if (bytes.Length > MaxFileBytes)
                throw new IOException($"the settings would take more than the {MaxFileBytes / (1024 * 1024)} MiB a settings file may hold");
            Directory.CreateDirectory(Folder!);
            // Whatever holds the temporary name (a save that did not finish, or a link planted there) is
            // removed, not written through; the exclusive create then never follows a link out of the folder.
            File.Delete(temp);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1))
            {
                stream.Write(bytes);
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
/// The settings file exists but cannot be read (no permission, a disk error), or is no file the store
/// reads (a pipe, a device, more than <see cref="SettingsStore.MaxFileBytes"/>). Nothing was moved or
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

    /// <summary>The file at <paramref name="filePath"/> is no settings file the store will open, for <paramref name="reason"/>.</summary>
    public SettingsUnreadableException(string filePath, string reason)
        : base($"The settings file '{filePath}' cannot be used: {reason}; nothing was changed.")
    {
        FilePath = filePath;
        IsNotAFile = true;
    }

    /// <summary>Whether the path names something the store never reads (a pipe, a device, a file too large), rather than a file it could not read.</summary>
    public bool IsNotAFile { get; }

    /// <summary>The settings file's full path.</summary>
    public string FilePath { get; }
}
