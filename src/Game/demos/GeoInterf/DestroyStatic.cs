using Engine.Physics;
using Game.demos.Geo;

namespace Game.demos.GeoInterf;

/// <summary>
/// Routes a blast (sphere) or a shot (ray) to every registered plate it reaches. The query results are
/// kept in shared lists, emptied after each call, so the routes are not re-entrant; the lists grow as
/// needed, so piece colliders in the way never hide a plate.
/// </summary>
public static class DestroyStatic
{
    /// <summary>Colliders met by the last blast.</summary>
    public static readonly List<Collider> Bombed = new(50);

    /// <summary>Hits of the last shot.</summary>
    public static readonly List<RaycastHit> Hitted = new(50);

    /// <summary>Calls <see cref="SurfCreator.Bomb"/> on every registered plate the sphere overlaps.</summary>
    public static void BombEvent(World world, Vector3 bomb, float radius)
    {
        var manager = SurfaceManager.Inst;
        if (manager is null || !(radius > 0f))
            return;
        world.Physics.OverlapSphere(bomb, radius, Bombed);
        foreach (var c in Bombed)
            if (c is BoxCollider box && manager.SuscribedColliders.TryGetValue(box, out var plate) && plate.IsAlive)
                Bomb(plate, bomb, radius);
        Bombed.Clear();
    }

    /// <summary>Calls <see cref="SurfCreator.Damage"/> at the hit point of every registered plate along the ray.</summary>
    public static void ShootEvent(World world, Vector3 position, Vector3 dir, float radius)
    {
        var manager = SurfaceManager.Inst;
        float len = dir.Length();
        if (manager is null || len <= 1e-5f)
            return;
        world.Physics.RaycastAll(position, dir / len, Hitted);
        foreach (var h in Hitted)
            if (h.Collider is BoxCollider box && manager.SuscribedColliders.TryGetValue(box, out var plate) && plate.IsAlive)
                Damage(plate, h.Point, radius);
        Hitted.Clear();
    }

    // A plate that fails is logged and the others still get their hit; nothing here allocates on the
    // way (no closure a hit), so a finger held on a plate costs nothing once its cell is gone.
    internal static void Damage(SurfCreator plate, Vector3 at, float radius)
    {
        try
        {
            plate.Damage(at, radius);
        }
        catch (Exception e)
        {
            Failed(plate, e);
        }
    }

    static void Bomb(SurfCreator plate, Vector3 at, float radius)
    {
        try
        {
            plate.Bomb(at, radius);
        }
        catch (Exception e)
        {
            Failed(plate, e);
        }
    }

    static void Failed(SurfCreator plate, Exception e) => Log.Exception(e, $"a hit on plate '{plate.Name}' failed");
}

/// <summary>Carries a blast radius for the scene's bomb.</summary>
public sealed class BombScript : Component
{
    /// <summary>Blast radius in metres.</summary>
    public float Radius;
}

/// <summary>
/// The plate scene's test gun: while the left button (a finger) is down, a ray from the main camera
/// through it cuts a cell of radius 0.05 m out of every plate it passes.
/// </summary>
public sealed class Gun : Component
{
    readonly List<RaycastHit> hits = [];

    /// <inheritdoc />
    public override void Update()
    {
        if (World.Input.TouchCount == 0 || World.Rendering.MainCamera is not { } cam)
            return;
        var ray = cam.ScreenPointToRay(World.Input.GetTouch(0).Position);
        Shoot(ray.Origin, ray.Direction);
    }

    /// <summary>Cuts every plate along the ray; a plate that fails is logged and the others still get their cut.</summary>
    public void Shoot(Vector3 origin, Vector3 direction)
    {
        if (direction.LengthSquared() <= 1e-10f)
            return;
        World.Physics.RaycastAll(origin, direction, hits);
        foreach (var h in hits)
            if (h.Collider?.GameObject.GetComponent<SurfCreator>() is { } plate)
                DestroyStatic.Damage(plate, h.Point, 0.05f);
        hits.Clear();
    }
}

/// <summary>The plate scene's bomb: the B key drops a blast of the <see cref="BombScript"/>'s radius at the point under the pointer.</summary>
public sealed class BombDropper : Component
{
    /// <inheritdoc />
    public override void Update()
    {
        if (!World.Input.GetKeyDown(Engine.Input.Key.B) || World.Rendering.MainCamera is not { } cam)
            return;
        var ray = cam.ScreenPointToRay(World.Input.MousePosition);
        if (World.Physics.Raycast(ray.Origin, ray.Direction, out var hit))
            DestroyStatic.BombEvent(World, hit.Point, GetComponent<BombScript>()?.Radius ?? 0f);
    }
}
