using Engine.Navigation;
using Engine.Physics;

namespace Game.targets;

/// <summary>Clones a fixed set of dummy templates where the templates stand, once before the first frame.</summary>
public class LevelFiller : Component
{
    public Template? CasetaGuard_Template, Guard_Template, PatrolGuard_Template;
    public Template? Sitter_Template;
    public Template? CoverBadGuy_Template, CoverPolice_Template;
    public Template? EscapeSpy_Template, PatrollingSpy_Template, HostageTaker_Template;
    public int Guards, CasetaGuards, PatrolGuards, Sitter;

    public override void Started()
    {
        for (int i = 0; i < 12; i++)
            Sitter_Template?.Instantiate(World);
        CoverPolice_Template?.Instantiate(World);
        CoverBadGuy_Template?.Instantiate(World);
        CoverPolice_Template?.Instantiate(World);
        CoverBadGuy_Template?.Instantiate(World);
    }
}

/// <summary>Shared drop of a crate: a seeded point in a box volume, a ray straight down, and a clone where it lands.</summary>
static class CrateDrop
{
    /// <summary>Draws a point of <paramref name="spawn"/>'s box (three draws) and finds what lies below; false when nothing does.</summary>
    public static bool Sample(BoxCollider spawn, XorShiftRandom rand, out RaycastHit hit)
    {
        double r1 = rand.NextDouble(), r2 = rand.NextDouble(), r3 = rand.NextDouble();
        var size = spawn.Size;
        var centre = spawn.Center;
        var local = new Vector3(
            size.X * (float)(r1 - 0.5) + centre.X,
            size.Y * (float)(r2 - 0.5) + centre.Y,
            size.Z * (float)(r3 - 0.5) + centre.Z);
        var point = spawn.Transform.TransformPoint(local);
        return spawn.World.Physics.Raycast(point, -Vector3.UnitY, out hit);
    }

    public static bool OnLayer(RaycastHit hit, int mask) => hit.GameObject is { } o && (mask & (1 << o.Layer)) != 0;
}

/// <summary>
/// Drops up to 30 crates at seeded random places in a box volume (seed 500) before the first frame,
/// skipping places on blocking layers and throwing away a crate that would crowd another object.
/// </summary>
public class RandomObjectSpawn : Component
{
    public BoxCollider? Spawn;
    public Template? Crate;
    public int BlockingLayer;
    public XorShiftRandom rand = new(500);

    public override void Started()
    {
        if (Spawn is null || Crate is null)
        {
            Log.Error("RandomObjectSpawn: no drop volume or crate");
            return;
        }
        var physics = World.Physics;
        physics.SyncTransforms();
        for (int attempt = 0; attempt < 30; attempt++)
        {
            if (!CrateDrop.Sample(Spawn, rand, out var hit))
                continue;
            if (CrateDrop.OnLayer(hit, BlockingLayer))
            {
                Log.Error("crop");
                continue;
            }
            var clone = Crate.Instantiate(World, hit.Point, Quaternion.Identity);
            var box = clone.GetComponentInChildren<BoxCollider>(true);
            if (box is not null)
                box.IsEnabled = false;
            clone.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)(rand.NextDouble() * 360.0) * MathF.PI / 180f);
            if (box is null)
                continue;
            var bt = box.Transform;
            // The box's full size as half extents, plus a margin: crates keep their distance.
            var half = Vector3.Abs(box.Size * bt.LossyScale) + new Vector3(1.3f);
            if (physics.CheckBox(bt.TransformPoint(box.Center), half, bt.Rotation, BlockingLayer))
                World.DestroyImmediate(clone);
            else
                box.IsEnabled = true;
        }
    }
}

/// <summary>
/// Drops crates at seeded random places in its first drop volume before the first frame (its fields
/// are set by then), letting each fall onto whatever lies below, never onto a blocking layer.
/// </summary>
public class CrateSpawn : Component
{
    public Transform? StartPointPathValidator;
    public BoxCollider[] Spawns = [];
    public Template? Crate;
    public int BlockingLayer;
    public int VisibilityLayer;
    public bool CheckVisibility;
    public int RayCountVis, MinVisCount;
    public int seed;
    public XorShiftRandom rand = new(0);

    /// <summary>How many crates the start placed.</summary>
    public int Placed { get; private set; }

    public override void Started()
    {
        if (Crate is not null && Spawns.Length > 0 && Spawns[0] is { } spawn)
            Placed = TrySpawn(Crate, 3, spawn);
    }

    /// <summary>
    /// Drops up to <paramref name="count"/> crates in up to 1000 attempts and returns how many it placed;
    /// a hit on a blocking layer logs "FailOnOverlap" and places none for that attempt.
    /// </summary>
    public int TrySpawn(Template template, int count, BoxCollider spawn)
    {
        rand = new XorShiftRandom(seed);
        if (count < 1)
            return 0;
        World.Physics.SyncTransforms();
        int placed = 0;
        for (int attempt = 0; attempt < 1000 && placed < count; attempt++)
        {
            if (!CrateDrop.Sample(spawn, rand, out var hit))
                continue;
            if (CrateDrop.OnLayer(hit, BlockingLayer))
            {
                Log.Error("FailOnOverlap");
                continue;
            }
            var clone = template.Instantiate(World, hit.Point, Quaternion.Identity);
            clone.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)(rand.NextDouble() * 360.0) * MathF.PI / 180f);
            placed++;
        }
        return placed;
    }

    /// <summary>
    /// Whether a dummy could walk from <paramref name="from"/> to each of <paramref name="to"/>: the
    /// navigation mesh is probed under every place (its point in the window from 1 m above the place to
    /// 1.5 m below it), and every target's probe must lie within <paramref name="maxerror"/> metres of
    /// the target, have a path to it from the probe under <paramref name="from"/>, and that path must end
    /// within <paramref name="maxerror"/> of the target. The first failure answers false; no targets
    /// answer true. The debug view shows the probes (green, red where the mesh is missing) and the paths.
    /// </summary>
    public bool CheckPath(Transform from, Transform[] to, float maxerror)
    {
        if (to.Length == 0)
            return true;
        if (World.Navigation is not { } mesh || !Probe(mesh, from.Position, out var start))
            return false;
        var path = new NavMeshPath();
        for (int i = 0; i < to.Length; i++)
        {
            if (to[i] is not { } target)
                return false;
            var place = target.Position;
            if (!Probe(mesh, place, out var probe) || Vector3.Distance(probe, place) > maxerror)
                return false;
            if (!mesh.CalculatePath(start, probe, NavMeshAreas.AllAreas, path) || path.CornerCount == 0)
                return false;
            var corners = path.Corners;
            for (int c = 0; c + 1 < corners.Count; c++)
                World.DrawDebugLine(corners[c], corners[c + 1], PathColour, 5f);
            if (Vector3.Distance(corners[^1], place) > maxerror)
                return false;
        }
        return true;
    }

    static readonly Color ProbeColour = new(0.2f, 1f, 0.2f), MissColour = new(1f, 0.2f, 0.2f), PathColour = new(0.2f, 0.8f, 1f);

    // The mesh's point under a place, looked for from 1 m above it to 1.5 m below.
    bool Probe(NavMesh mesh, Vector3 place, out Vector3 onMesh)
    {
        bool found = mesh.SamplePosition(place, out var hit, 1.5f) && hit.Position.Y <= place.Y + 1f && hit.Position.Y >= place.Y - 1.5f;
        onMesh = found ? hit.Position : place;
        World.DrawDebugLine(place + Vector3.UnitY, place - 1.5f * Vector3.UnitY, found ? ProbeColour : MissColour, 5f);
        return found;
    }
}

/// <summary>
/// The room a crate template takes: the bounds of its meshes in another object's frame, a test that a
/// spot is hidden from a viewpoint, and a test that the crate fits a spawn box without touching
/// anything. Nothing in the game calls the tests; they serve level tools.
/// </summary>
public class SpawnSpace : Component
{
    /// <summary>Never read.</summary>
    public const float spacingsize = 1f;
    /// <summary>Where tools show the bounds (in that transform's frame).</summary>
    public Transform? VisTemp;
    /// <summary>The points whose view from a viewpoint must all be blocked for <see cref="IsVisible"/>.</summary>
    public Transform[] VisivilityPoints = [];
    /// <summary>Never read.</summary>
    public Transform[] PathTest = [];

    /// <summary>
    /// The bounds of every mesh on this object and below it, in the frame of
    /// <paramref name="worldtolocal"/>: the world centre of the box, and its size there plus 1 on
    /// each axis. Without a vertex there is no box: the centre is <paramref name="worldtolocal"/>'s
    /// position and the size the padding alone (rather than infinities and NaN).
    /// </summary>
    public (Vector3 centre, Vector3 size) GetCenterAndSize(Transform worldtolocal)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        var filters = GameObject.GetComponentsInChildren<MeshFilter>(true);
        bool any = false;
        for (int i = 0; i < filters.Count; i++)
        {
            if (filters[i].SharedMesh is not { } mesh)
                continue;
            var t = filters[i].Transform;
            var vertices = mesh.Vertices;
            for (int v = 0; v < vertices.Length; v++)
            {
                var p = worldtolocal.InverseTransformPoint(t.TransformPoint(vertices[v]));
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
                any = true;
            }
        }
        if (!any)
            return (worldtolocal.Position, Vector3.One);
        return (worldtolocal.TransformPoint((min + max) * 0.5f), max - min + Vector3.One);
    }

    /// <summary>Whether every line from <paramref name="from"/> to a visibility point is blocked by a collider on <paramref name="layer"/> (no points: true).</summary>
    public bool IsVisible(Transform from, int layer)
    {
        for (int i = 0; i < VisivilityPoints.Length; i++)
        {
            if (VisivilityPoints[i] is { } point && !World.Physics.Linecast(from.Position, point.Position, layer))
                return false;
        }
        return true;
    }

    /// <summary>
    /// Whether the crate's bounds, taken in <paramref name="test"/>'s frame, lie inside the box (each
    /// side compared with the full sizes, as the level tools expect) and a box of them, turned as
    /// <paramref name="test"/>, overlaps no collider on <paramref name="layer"/>.
    /// </summary>
    public bool IsFittingAndUnblocked(BoxCollider test, int layer)
    {
        var (centre, size) = GetCenterAndSize(test.Transform);
        var c = test.Transform.InverseTransformPoint(centre);
        var lo = test.Center - test.Size;
        var hi = test.Center + test.Size;
        if (c.X - size.X < lo.X || c.Y - size.Y < lo.Y || c.Z - size.Z < lo.Z)
            return false;
        if (c.X + size.X > hi.X || c.Y + size.Y > hi.Y || c.Z + size.Z > hi.Z)
            return false;
        return !World.Physics.CheckBox(centre, size * 0.5f, test.Transform.Rotation, layer);
    }
}
