using Engine.Diagnostics;

namespace Engine;

public sealed partial class World
{
    /// <summary>The machine the game runs on.</summary>
    public SystemInfo System { get; } = new();

    /// <summary>Opens external links; null (headless) logs the link instead.</summary>
    public ILinkOpener? Links { get; set; }

    /// <summary>
    /// Opens an external link such as a store page. Only http and https addresses are opened;
    /// anything else is refused and logged, so no text can make the game start a program.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warning($"Refused to open '{url}': only web links are opened.");
            return false;
        }
        if (Links is null)
        {
            Log.Info("Link: " + uri.AbsoluteUri);
            return false;
        }
        return Links.Open(uri.AbsoluteUri);
    }
}
