using System.Runtime.CompilerServices;
using Engine.Settings;

namespace Game.frontend;

/// <summary>
/// Tells the player, in the game's own dialog, when a save did not reach the disk, and when stored
/// values the game could not read were set aside. A failed save's values stay in the settings store,
/// so a later save (or the one at exit) can still write them; that notice shows once for each run of
/// failures, not again for every save until one works. Values set aside are told once per store: when
/// the first scene has loaded for what was set aside as the store opened, at once for what is set
/// aside later.
/// </summary>
public static class SaveNotice
{
    static readonly Action CloseOnly = static () => { };

    // The stores whose player was told that something was set aside.
    static readonly ConditionalWeakTable<SettingsStore, object> toldKeptAside = [];

    /// <summary>Makes <paramref name="world"/>'s failed saves and values set aside show their notices. Safe to call again.</summary>
    public static void Install(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.SettingsSaveFailed -= Show;
        world.SettingsSaveFailed += Show;
        world.SettingsKeptAside -= ShowKeptAside;
        world.SettingsKeptAside += ShowKeptAside;
        world.Scenes.SceneLoaded -= ShowKeptAsideAtOpening;
        world.Scenes.SceneLoaded += ShowKeptAsideAtOpening;
    }

    static void Show(SettingsSaveFailure failure)
    {
        if (failure.FailuresInARow != 1)
            return;
        DialogScript.CreateDialog(CloseOnly, DialogTextType.SaveFailed, "");
    }

    static void ShowKeptAside(string where) => TellKeptAside();

    static void ShowKeptAsideAtOpening(Scene scene, SceneLoadMode mode) => TellKeptAside();

    static void TellKeptAside()
    {
        var store = World.Current?.Settings;
        if (store is null || store.KeptAside.Count == 0 || toldKeptAside.TryGetValue(store, out _))
            return;
        toldKeptAside.Add(store, CloseOnly);
        DialogScript.CreateDialog(CloseOnly, DialogTextType.SettingsKeptAside, "");
    }
}
