using Game.shooting;

namespace Game.Ballistics;

/// <summary>
/// The rifle and cartridge of a solve, frozen as the muzzle bullet they fire: a value that a worker
/// task can read while the main thread changes the scene's gear. Take it on the main thread.
/// </summary>
public readonly struct GearSnapshot
{
    /// <summary>The bullet as it leaves the muzzle at the origin, flying along +z.</summary>
    public readonly Instanced_Bullet Muzzle;

    /// <summary>The snapshot of <paramref name="muzzle"/>.</summary>
    public GearSnapshot(Instanced_Bullet muzzle) => Muzzle = muzzle;

    /// <summary>The muzzle bullet of <paramref name="ammo"/> fired from <paramref name="weapon"/>.</summary>
    public static GearSnapshot Of(WeaponDefinition weapon, AmmoDefinition ammo)
    {
        ArgumentNullException.ThrowIfNull(weapon);
        ArgumentNullException.ThrowIfNull(ammo);
        return new GearSnapshot(weapon.ShootBullet(ammo));
    }

    /// <summary>The scene's current rifle and cartridge; none without the scene's game object. Main thread only.</summary>
    public static GearSnapshot? Current() =>
        GameModeAndGear.Instance is { } game ? Of(game.current_Gun, game.current_Ammo) : null;

    /// <summary>
    /// The trajectory of this bullet fired from the origin along <paramref name="direction"/>, as
    /// <see cref="WeaponDefinition.SimulateBullet"/> samples it.
    /// </summary>
    public SimulatedData Simulate(Quaternion direction, Vector3 wind, float distance_breaker, bool spindrift, bool reuse_lists)
    {
        Instanced_Bullet bullet = Muzzle;
        bullet.Velocity = Vector3.Transform(bullet.Velocity, direction);
        bullet.Position = Vector3.Zero;
        return Instanced_Bullet.SimulateAndFill(bullet, wind, distance_breaker, spindrift, reuse_lists);
    }
}
