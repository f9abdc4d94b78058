using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Engine.Diagnostics;

namespace Engine.Settings;

public sealed partial class SettingsStore
{
    /// <summary>
    /// The largest settings file the store reads or writes, 8 MiB: many times what the game keeps, and
    /// small enough that a file gone wrong (a link to an endless device) cannot exhaust the memory.
    /// </summary>
    public const int MaxFileBytes = 8 * 1024 * 1024;

    static ReadOnlySpan<byte> Utf8ByteOrderMark => [0xEF, 0xBB, 0xBF];

    void Load()
    {
        var path = FilePath!;
        DeleteLeftoverTemp();

        // Looked at before it is opened: opening a pipe would wait for a writer that never comes.
        var facts = FileFacts.Of(path, followLinks: true);
        switch (facts.Kind)
        {
            case FileKind.Missing:
                return;
            case FileKind.Directory:
                // Something other than a file is in the way of the settings: keep it, out of the way.
                SetAside(path, "is a folder, not a file");
                return;
            case FileKind.Regular when facts.Size > MaxFileBytes:
                throw TooLarge(path);
            case FileKind.Regular:
                break;
            default:
                throw new SettingsUnreadableException(path, "it is not a regular file but a pipe, a device or a socket");
        }

        byte[] bytes;
        try
        {
            bytes = readFile(path);
        }
        catch (SettingsUnreadableException)
        {
            throw;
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

        var unreadable = new List<string>();
        try
        {
            ReadFileBytes(bytes, unreadable);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            entries.Clear();
            SetAside(path, "is not a valid settings file (" + e.Message + ")");
            return;
        }
        if (unreadable.Count > 0)
            KeepUnreadableEntriesAside(path, bytes, unreadable);
    }

    static SettingsUnreadableException TooLarge(string path) =>
        new(path, $"it is larger than the {MaxFileBytes / (1024 * 1024)} MiB a settings file may hold");

    /// <summary>Reads the whole file, refusing one that grows past <see cref="MaxFileBytes"/> while it is read.</summary>
    static byte[] ReadBounded(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        using var kept = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int n;
        while ((n = stream.Read(chunk)) > 0)
        {
            if (kept.Length + n > MaxFileBytes)
                throw TooLarge(path);
            kept.Write(chunk, 0, n);
        }
        return kept.ToArray();
    }

    // Reads every entry it can. Throws when the file as a whole is no settings file (not JSON, not an
    // object, a layout this version does not know); an entry that cannot be read (a wrong kind, a key
    // in two sections) is named in unreadable and left out, and the rest is read.
    void ReadFileBytes(byte[] bytes, List<string> unreadable)
    {
        ReadOnlyMemory<byte> text = bytes;
        // Editors on some systems start a UTF-8 file with a byte-order mark; JSON does not allow one.
        if (text.Span.StartsWith(Utf8ByteOrderMark))
            text = text[Utf8ByteOrderMark.Length..];
        using var file = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
        var root = file.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("the file holds no settings object");

        // As the file's own reader always did: names match exactly, a later property of the same name
        // wins, and names it does not know are skipped.
        JsonElement? version = null, ints = null, floats = null, strings = null, escaped = null;
        foreach (var property in root.EnumerateObject())
        {
            switch (property.Name)
            {
                case "version": version = property.Value; break;
                case "ints": ints = property.Value; break;
                case "floats": floats = property.Value; break;
                case "strings": strings = property.Value; break;
                case "escaped": escaped = property.Value; break;
            }
        }

        int layout = SettingsDocument.CurrentVersion;
        if (version is { } v && !TryRead(v, SettingsJsonContext.File.Int32, out layout))
            throw new InvalidDataException("the layout version is not a whole number");
        if (layout < 1 || layout > SettingsDocument.CurrentVersion)
            throw new InvalidDataException($"unknown settings layout version {layout}");

        ReadSection(ints, "ints", SettingsJsonContext.File.Int32, static value => new Entry(ValueKind.Int, value, 0f, null), unreadable);
        ReadSection(floats, "floats", SettingsJsonContext.File.Single, static value => new Entry(ValueKind.Float, 0, value, null), unreadable);
        ReadSection(strings, "strings", SettingsJsonContext.File.String, static value => new Entry(ValueKind.String, 0, 0f, value), unreadable);
        ReadEscaped(escaped, unreadable);
    }

    void ReadSection<T>(JsonElement? section, string name, JsonTypeInfo<T> kind, Func<T, Entry> entry, List<string> unreadable)
    {
        if (section is not { } s || s.ValueKind == JsonValueKind.Null)
            return;
        if (s.ValueKind != JsonValueKind.Object)
        {
            unreadable.Add($"the section \"{name}\" is not an object");
            return;
        }
        var read = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (var property in s.EnumerateObject())
        {
            if (TryRead(property.Value, kind, out var value) && value is not null)
                read[property.Name] = value;
            else
            {
                read.Remove(property.Name);
                unreadable.Add($"\"{property.Name}\" in \"{name}\"");
            }
        }
        foreach (var (key, value) in read)
            Add(key, entry(value), name, unreadable);
    }

    void ReadEscaped(JsonElement? section, List<string> unreadable)
    {
        if (section is not { } s || s.ValueKind == JsonValueKind.Null)
            return;
        if (s.ValueKind != JsonValueKind.Array)
        {
            unreadable.Add("the section \"escaped\" is not a list");
            return;
        }
        int index = 0;
        foreach (var item in s.EnumerateArray())
        {
            index++;
            try
            {
                if (!TryRead(item, SettingsJsonContext.File.EscapedEntry, out var e) || e is null)
                    throw new InvalidDataException("not an entry");
                var key = DecodeUtf16(e.Key ?? throw new InvalidDataException("no key"));
                var entry = e.Kind switch
                {
                    "int" => new Entry(ValueKind.Int, e.Int ?? throw new InvalidDataException("no value"), 0f, null),
                    "float" => new Entry(ValueKind.Float, 0, e.Float ?? throw new InvalidDataException("no value"), null),
                    "string" => new Entry(ValueKind.String, 0, 0f, DecodeUtf16(e.String ?? throw new InvalidDataException("no value"))),
                    _ => throw new InvalidDataException($"the unknown kind '{e.Kind}'"),
                };
                Add(key, entry, "escaped", unreadable);
            }
            catch (Exception x) when (x is InvalidDataException or FormatException)
            {
                unreadable.Add($"entry {index.ToString(CultureInfo.InvariantCulture)} in \"escaped\"");
            }
        }
    }

    static bool TryRead<T>(JsonElement element, JsonTypeInfo<T> kind, out T? value)
    {
        try
        {
            value = element.Deserialize(kind);
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or NotSupportedException)
        {
            value = default;
            return false;
        }
    }

    void Add(string key, Entry entry, string section, List<string> unreadable)
    {
        // A key holds one kind: the section read first keeps it.
        if (!entries.TryAdd(key, entry))
            unreadable.Add($"\"{key}\" in \"{section}\", which another section holds too");
    }

    // Entries that could not be read are dropped from the store, never from the player's disk: the
    // whole file goes aside first, byte for byte, then the rest is written back without them, so the
    // next start reads a clean file and nothing is set aside twice.
    void KeepUnreadableEntriesAside(string path, byte[] bytes, List<string> unreadable)
    {
        string what = string.Join(", ", unreadable);
        string aside = AsideName(path, CorruptInfix);
        try
        {
            if (copyAside is not null)
                copyAside(aside, bytes);
            else
            {
                using var copy = new FileStream(aside, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                copy.Write(bytes);
                copy.Flush(flushToDisk: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            blockedReason = $"'{path}' holds entries that cannot be read ({what}) and no copy of it could be kept ({e.Message}), so it is left untouched";
            Log.Warning($"Settings file '{path}': {what} could not be read, and no copy could be kept aside ({e.Message}); read the rest and will not save over it.");
            return;
        }
        keptAside.Add(aside);
        Log.Warning($"Settings file '{path}': {what} could not be read; kept a copy of the file as '{aside}' and read the rest.");
        dirty = true;
        if (WriteAtomically(BuildDocument(), path, last: true) is null)
            dirty = false;
    }

    static string AsideName(string path, string infix)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = path + infix + stamp;
        for (var n = 1; FileFacts.Of(aside, followLinks: false).Kind != FileKind.Missing; n++)
            aside = path + infix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        return aside;
    }
}
