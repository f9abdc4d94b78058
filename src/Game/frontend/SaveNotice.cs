using Engine;
using Engine.Settings;

namespace Game.frontend;

/// <summary>
/// Tells the player, in the game's own dialog, when a save did not reach the disk. The values stay in
/// the settings store, so a later save (or the one at exit) can still write them; the notice shows
/// once for each run of failures, not again for every save until one works.
/// </summary>
public static class SaveNotice
{
    static readonly Action CloseOnly = static () => { };

    /// <summary>Makes <paramref name="world"/>'s failed saves show the notice. Safe to call again.</summary>
    public static void Install(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.SettingsSaveFailed -= Show;
        world.SettingsSaveFailed += Show;
    }

    static void Show(SettingsSaveFailure failure)
    {
        if (failure.FailuresInARow != 1)
            return;
        DialogScript.CreateDialog(CloseOnly, DialogTextType.SaveFailed, "");
    }
}
