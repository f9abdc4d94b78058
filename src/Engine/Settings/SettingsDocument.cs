using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Settings;

/// <summary>
/// The settings file as it lies on disk: one section per kind of value, so a key's kind survives the
/// round trip. Entries whose key or text is not well-formed UTF-16 (a lone surrogate), which JSON cannot
/// carry, go to <see cref="Escaped"/> with their text as Base64 of the UTF-16 code units.
/// </summary>
internal sealed class SettingsDocument
{
    /// <summary>The layout of this file; raised when the layout changes in a way old readers can't follow.</summary>
    public const int CurrentVersion = 1;

    public int Version { get; set; } = CurrentVersion;

    public Dictionary<string, int>? Ints { get; set; }

    public Dictionary<string, float>? Floats { get; set; }

    public Dictionary<string, string>? Strings { get; set; }

    public List<EscapedEntry>? Escaped { get; set; }
}

/// <summary>One entry with a key or text that is not well-formed UTF-16; see <see cref="SettingsDocument"/>.</summary>
internal sealed class EscapedEntry
{
    /// <summary>The key's UTF-16 code units, little-endian, in Base64.</summary>
    public string? Key { get; set; }

    /// <summary>"int", "float" or "string".</summary>
    public string? Kind { get; set; }

    public int? Int { get; set; }

    public float? Float { get; set; }

    /// <summary>The text's UTF-16 code units, little-endian, in Base64.</summary>
    public string? String { get; set; }
}

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    WriteIndented = true)]
[JsonSerializable(typeof(SettingsDocument))]
internal sealed partial class SettingsJsonContext : JsonSerializerContext
{
    /// <summary>
    /// The context the store reads and writes with. The relaxed encoder keeps Base64 records readable
    /// ('+' stays '+'); the file is never embedded in HTML, so the stricter escaping buys nothing.
    /// </summary>
    public static SettingsJsonContext File { get; } = new(new JsonSerializerOptions
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        AllowTrailingCommas = false,
        ReadCommentHandling = JsonCommentHandling.Disallow,
    });
}
