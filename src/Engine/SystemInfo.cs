using System.Globalization;

namespace Engine;

/// <summary>The languages the game tells apart; anything else reads as <see cref="Other"/>.</summary>
public enum SystemLanguage
{
    English,
    Spanish,
    Portuguese,
    Other,
}

/// <summary>
/// What the game may ask about the machine: the graphics device (filled in by the host once its
/// window is open), the system language and the like. Values are plain data, safe to read anywhere.
/// </summary>
public sealed class SystemInfo
{
    /// <summary>The graphics device's name, e.g. the OpenGL renderer string; empty until the host sets it.</summary>
    public string GraphicsDeviceName { get; set; } = "";

    /// <summary>The graphics API in use ("OpenGL", "Null" headless).</summary>
    public string GraphicsDeviceType { get; set; } = "Null";

    /// <summary>Whether the graphics device draws on the CPU (a software OpenGL), where every pixel and sample costs frame time.</summary>
    public bool GraphicsDeviceIsSoftware { get; set; }

    /// <summary>The graphics device's vendor string.</summary>
    public string GraphicsDeviceVendor { get; set; } = "";

    /// <summary>The user's language, from the current UI culture unless a host or test sets it.</summary>
    public SystemLanguage Language { get; set; } = FromCulture(CultureInfo.CurrentUICulture);

    /// <summary>The operating system's description.</summary>
    public string OperatingSystem { get; set; } = System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    /// <summary>How many logical processors the machine has.</summary>
    public int ProcessorCount { get; set; } = Environment.ProcessorCount;

    /// <summary>The device's model; a desktop reports "Desktop".</summary>
    public string DeviceModel { get; set; } = "Desktop";

    /// <summary>Whether the graphics device can draw shadow maps (every OpenGL 3.3 desktop can).</summary>
    public bool SupportsShadows { get; set; } = true;

    /// <summary>The language of a culture as the game sees it.</summary>
    public static SystemLanguage FromCulture(CultureInfo culture) => culture.TwoLetterISOLanguageName switch
    {
        "en" => SystemLanguage.English,
        "es" => SystemLanguage.Spanish,
        "pt" => SystemLanguage.Portuguese,
        _ => culture.Name.Length == 0 ? SystemLanguage.English : SystemLanguage.Other,
    };
}

/// <summary>Opens links outside the game (store pages). The desktop opens them with the system's opener.</summary>
public interface ILinkOpener
{
    /// <summary>Opens <paramref name="url"/>; returns false when nothing could open it.</summary>
    bool Open(string url);
}
