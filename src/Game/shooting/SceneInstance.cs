using System.Diagnostics.CodeAnalysis;

namespace Game.shooting;

/// <summary>
/// The lookup behind the game's per-scene singletons (<see cref="GameModeAndGear.Instance"/>,
/// <see cref="GameStarter.Instance"/>) and the liveness test the kept screens use.
/// </summary>
internal static class SceneInstance
{
    /// <summary>Whether <paramref name="component"/> is set, alive and on an object not destroyed.</summary>
    internal static bool IsLive([NotNullWhen(true)] Component? component) =>
        component is not null && component.IsAlive && !component.GameObject.IsDestroyed;

    /// <summary>
    /// The scene's one <typeparamref name="T"/>: <paramref name="known"/> while it lives, else the first
    /// in the loaded scenes (inactive ones too with <paramref name="includeInactive"/>), else the one
    /// <paramref name="make"/> builds; whichever is found becomes <paramref name="known"/>. None when there
    /// is no current world.
    /// </summary>
    internal static T? Find<T>(ref T? known, bool includeInactive, Func<World, T?> make) where T : Component
    {
        if (IsLive(known))
            return known;
        known = null;
        if (World.Current is not { } world)
            return null;
        var found = world.FindFirst<T>(includeInactive);
        if (found is not null)
            return known = found;
        return known = make(world);
    }
}
