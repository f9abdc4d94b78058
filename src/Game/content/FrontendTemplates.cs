using Engine;
using Engine.Scenes;
using Game.frontend;

namespace Game.content;

/// <summary>
/// The front end's screen templates. Every name the screen openers use exists after
/// <see cref="Register"/>; a screen whose content is built elsewhere keeps whatever that code
/// registered, and one not built yet is an empty screen root carrying its name, so opening it never
/// fails.
/// </summary>
public static class FrontendTemplates
{
    /// <summary>Registers the dialog and a stand-in for every screen template not registered yet.</summary>
    public static void Register(World world)
    {
        foreach (var name in CanvasSwitcher.TemplateNames)
        {
            if (world.Templates.Has(name))
                continue;
            string screenName = name;
            world.Templates.Register(name, w => EmptyScreen(w, screenName));
        }
    }

    /// <summary>A screen root with nothing on it yet.</summary>
    internal static GameObject EmptyScreen(World world, string name) => new(world, ScreenName(name));

    // "Halvicore/GameMenuSim" is a folder path in the name; the object takes its last part.
    static string ScreenName(string templateName)
    {
        int slash = templateName.LastIndexOf('/');
        return slash < 0 ? templateName : templateName[(slash + 1)..];
    }
}
