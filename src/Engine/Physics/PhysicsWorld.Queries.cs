using Engine.Diagnostics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine.Physics;

// Queries: ray, line and sphere casts, sphere and box overlaps. None allocates after warm-up.
public sealed partial class PhysicsWorld
{
    int queryMask;
    JBody? ignoreBody;
    List<RaycastHit>? allHits;
    Vector3 allOrigin;
    Vector3 allDirection;
    float allMaxDistance;
    readonly List<RaycastHit> scratchHits = [];
    readonly List<IDynamicTreeProxy> candidates = [];
    readonly List<Collider> scratchOverlaps = [];
    DynamicTree.RayCastFilterPre rayPre = null!;
    DynamicTree.RayCastFilterPost rayCollect = null!;
    DynamicTree.SweepCastFilterPre sweepPre = null!;
    static readonly Comparison<RaycastHit> byDistance = static (a, b) => a.Distance.CompareTo(b.Distance);

    void InitQueries()
    {
        rayPre = Accept;
        sweepPre = Accept;
        rayCollect = Collect;
    }

    bool Accept(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape cs)
            return false;
        var c = cs.Owner;
        if (c.physics is null || (queryMask & (1 << c.GameObject.Layer)) == 0)
            return false;
        return ignoreBody is null || ((RigidBodyShape)proxy).RigidBody != ignoreBody;
    }

    // What the tree's filters accept for the length of one query: the colliders on layerMask, less
    // those of the ignored body, which is let go when the query ends, however it ends.
    QueryFilter Filter(int layerMask, JBody? ignore)
    {
        queryMask = layerMask;
        ignoreBody = ignore;
        return new QueryFilter(this);
    }

    readonly ref struct QueryFilter(PhysicsWorld owner)
    {
        public void Dispose() => owner.ignoreBody = null;
    }

    bool Collect(DynamicTree.RayCastResult result)
    {
        if (result.Lambda < allMaxDistance && result.Entity is IColliderShape cs)
        {
            var hit = MakeHit(cs.Owner, allOrigin, allDirection, result.Lambda, result.Normal);
            var list = allHits!;
            int existing = -1;
            if (cs is MeshTriangleShape)
            {
                for (int i = 0; i < list.Count; i++)
                {
                    if (list[i].Collider == hit.Collider)
                    {
                        existing = i;
                        break;
                    }
                }
            }
            if (existing < 0)
                list.Add(hit);
            else if (hit.Distance < list[existing].Distance)
                list[existing] = hit;
        }
        // Refusing every hit makes the tree test every candidate along the ray.
        return false;
    }

    static RaycastHit MakeHit(Collider c, Vector3 origin, Vector3 direction, float lambda, in JVector normal)
    {
        var n = JitterMath.N(normal);
        float len2 = n.LengthSquared();
        if (lambda <= 0f || len2 < 1e-12f)
        {
            // The query started inside the shape: report it where the query starts, facing back.
            return new RaycastHit { Point = origin, Normal = -direction, Distance = 0f, Collider = c };
        }
        return new RaycastHit
        {
            Point = origin + direction * lambda,
            Normal = n / MathF.Sqrt(len2),
            Distance = lambda,
            Collider = c,
        };
    }

    bool PrepareRay(Vector3 origin, ref Vector3 direction, ref float maxDistance, string what)
    {
        if (AutoSyncTransforms)
            SyncTransforms();
        if (!JitterMath.IsFinite(origin) || !JitterMath.IsFinite(direction) || float.IsNaN(maxDistance))
        {
            Log.Warning($"Physics: {what} with a non-finite origin, direction or distance refused.");
            return false;
        }
        float len = direction.Length();
        if (len < 1e-12f || maxDistance < 0f)
            return false;
        direction /= len;
        if (maxDistance == 0f)
            maxDistance = 1e-6f;
        return true;
    }

    /// <summary>
    /// The nearest collider on <paramref name="layerMask"/> along the ray within <paramref name="maxDistance"/>
    /// metres (no limit when infinite). The direction need not be unit length. A ray that starts inside a
    /// collider reports it at distance 0.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers) =>
        RaycastCore(origin, direction, out hit, maxDistance, layerMask, null);

    /// <summary>Whether anything on <paramref name="layerMask"/> lies along the ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers) =>
        RaycastCore(origin, direction, out _, maxDistance, layerMask, null);

    /// <summary>As <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int)"/>, passing through the colliders of <paramref name="ignore"/> (a vehicle looking at the ground beneath itself).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, RigidBody? ignore) =>
        RaycastCore(origin, direction, out hit, maxDistance, layerMask, ignore?.body);

    internal bool RaycastCore(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, JBody? ignore)
    {
        hit = default;
        if (!PrepareRay(origin, ref direction, ref maxDistance, "a ray cast"))
            return false;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        using (Filter(layerMask, ignore))
        {
            found = float.IsPositiveInfinity(maxDistance)
                ? world.DynamicTree.RayCast(JitterMath.J(origin), JitterMath.J(direction), rayPre, null, out proxy, out normal, out lambda)
                : world.DynamicTree.RayCast(JitterMath.J(origin), JitterMath.J(direction), maxDistance, rayPre, null, out proxy, out normal, out lambda);
        }
        if (!found || proxy is not IColliderShape cs)
            return false;
        hit = MakeHit(cs.Owner, origin, direction, lambda, normal);
        return true;
    }

    /// <summary>
    /// Every collider on <paramref name="layerMask"/> along the ray, nearest first, into
    /// <paramref name="results"/> (cleared first; one hit per collider); returns the count.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!PrepareRay(origin, ref direction, ref maxDistance, "a ray cast"))
            return 0;
        queryMask = layerMask;
        allHits = results;
        allOrigin = origin;
        allDirection = direction;
        allMaxDistance = maxDistance;
        try
        {
            world.DynamicTree.RayCast(JitterMath.J(origin), JitterMath.J(direction), rayPre, rayCollect, out _, out _, out _);
        }
        finally
        {
            allHits = null;
        }
        results.Sort(byDistance);
        return results.Count;
    }

    /// <summary>As <see cref="RaycastAll"/>, into a caller's span: the nearest <c>results.Length</c> hits, the rest of the span emptied (no collider); returns how many were written.</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers)
    {
        int n = RaycastAll(origin, direction, scratchHits, maxDistance, layerMask);
        n = Math.Min(n, results.Length);
        // Entries past the hits are emptied, so a reused buffer never shows last call's hits.
        for (int i = 0; i < results.Length; i++)
            results[i] = i < n ? scratchHits[i] : default;
        scratchHits.Clear();
        return n;
    }

    /// <summary>The nearest collider on <paramref name="layerMask"/> on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = LayerMask.DefaultRaycastLayers)
    {
        hit = default;
        if (!JitterMath.IsFinite(start) || !JitterMath.IsFinite(end))
        {
            Log.Warning("Physics: a line cast with a non-finite end refused.");
            return false;
        }
        var d = end - start;
        float len = d.Length();
        if (len < 1e-9f)
            return false;
        return RaycastCore(start, d, out hit, len, layerMask, null);
    }

    /// <summary>Whether anything on <paramref name="layerMask"/> lies on the segment.</summary>
    public bool Linecast(Vector3 start, Vector3 end, int layerMask = LayerMask.DefaultRaycastLayers) => Linecast(start, end, out _, layerMask);

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along the direction:
    /// the first collider it touches, the contact point and the surface normal (toward the sphere).
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers) =>
        SphereCastCore(origin, radius, direction, out hit, maxDistance, layerMask, null);

    internal bool SphereCastCore(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, JBody? ignore)
    {
        hit = default;
        if (!float.IsFinite(radius) || !PrepareRay(origin, ref direction, ref maxDistance, "a sphere cast"))
            return false;
        radius = MathF.Max(radius, 1e-5f);
        var o = JitterMath.J(origin);
        var dir = JitterMath.J(direction);
        bool found;
        IDynamicTreeProxy? proxy;
        JVector pointB, normal;
        float lambda;
        using (Filter(layerMask, ignore))
        {
            found = float.IsPositiveInfinity(maxDistance)
                ? world.DynamicTree.SweepCastSphere(radius, o, dir, sweepPre, null, out proxy, out _, out pointB, out normal, out lambda)
                : world.DynamicTree.SweepCastSphere(radius, o, dir, maxDistance, sweepPre, null, out proxy, out _, out pointB, out normal, out lambda);
        }
        return SweepHit(found, proxy, pointB, normal, lambda, origin, direction, out hit);
    }

    internal bool CapsuleCast(Vector3 centre, Quaternion rotation, int axis, float radius, float halfLength, Vector3 direction, float maxDistance, int layerMask, JBody? ignore, out RaycastHit hit)
    {
        hit = default;
        if (!PrepareRay(centre, ref direction, ref maxDistance, "a capsule cast"))
            return false;
        var q = JitterMath.J(Quaternion.Normalize(rotation * CapsuleCollider.AxisTurn(axis)));
        var p = JitterMath.J(centre);
        var d = JitterMath.J(direction);
        bool found;
        IDynamicTreeProxy? proxy;
        JVector pointB, normal;
        float lambda;
        using (Filter(layerMask, ignore))
            found = world.DynamicTree.SweepCastCapsule(radius, halfLength, q, p, d, maxDistance, sweepPre, null, out proxy, out _, out pointB, out normal, out lambda);
        return SweepHit(found, proxy, pointB, normal, lambda, centre, direction, out hit);
    }

    /// <summary>
    /// A sweep's result as a hit: the first contact with its normal facing the motion, or, for a shape
    /// that already touches at the start, the start itself with the normal straight back along the motion.
    /// </summary>
    static bool SweepHit(bool found, IDynamicTreeProxy? proxy, JVector pointB, JVector normal, float lambda, Vector3 start, Vector3 direction, out RaycastHit hit)
    {
        hit = default;
        if (!found || proxy is not IColliderShape cs)
            return false;
        var n = JitterMath.N(normal);
        if (lambda <= 0f || n.LengthSquared() < 1e-12f)
        {
            hit = new RaycastHit { Point = start, Normal = -direction, Distance = 0f, Collider = cs.Owner };
            return true;
        }
        n = Vector3.Normalize(n);
        if (Vector3.Dot(n, direction) > 0f)
            n = -n;
        hit = new RaycastHit { Point = JitterMath.N(pointB), Normal = n, Distance = lambda, Collider = cs.Owner };
        return true;
    }

    /// <summary>Every collider on <paramref name="layerMask"/> that overlaps the sphere, into <paramref name="results"/> (cleared first); returns the count.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = LayerMask.DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!JitterMath.IsFinite(center) || !float.IsFinite(radius))
        {
            Log.Warning("Physics: a sphere overlap with a non-finite centre or radius refused.");
            return 0;
        }
        radius = MathF.Max(MathF.Abs(radius), 1e-5f);
        var probe = SupportPrimitives.CreateSphere(radius);
        var box = new JBoundingBox(JitterMath.J(center - new Vector3(radius)), JitterMath.J(center + new Vector3(radius)));
        Overlap(ref probe, JQuaternion.Identity, JitterMath.J(center), box, results, layerMask, false);
        return results.Count;
    }

    /// <summary>As <see cref="OverlapSphere(Vector3, float, List{Collider}, int)"/> into a caller's span (unused entries set to null); returns the count written.</summary>
    public int OverlapSphereNonAlloc(Vector3 center, float radius, Span<Collider?> results, int layerMask = LayerMask.DefaultRaycastLayers)
    {
        int n = Math.Min(OverlapSphere(center, radius, scratchOverlaps, layerMask), results.Length);
        return CopyOut(n, results);
    }

    /// <summary>Whether any collider on <paramref name="layerMask"/> overlaps the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = LayerMask.DefaultRaycastLayers)
    {
        if (!JitterMath.IsFinite(center) || !float.IsFinite(radius))
        {
            Log.Warning("Physics: a sphere check with a non-finite centre or radius refused.");
            return false;
        }
        radius = MathF.Max(MathF.Abs(radius), 1e-5f);
        var probe = SupportPrimitives.CreateSphere(radius);
        var box = new JBoundingBox(JitterMath.J(center - new Vector3(radius)), JitterMath.J(center + new Vector3(radius)));
        Overlap(ref probe, JQuaternion.Identity, JitterMath.J(center), box, scratchOverlaps, layerMask, true);
        bool any = scratchOverlaps.Count > 0;
        scratchOverlaps.Clear();
        return any;
    }

    /// <summary>Every collider on <paramref name="layerMask"/> that overlaps the oriented box (half extents in metres), into <paramref name="results"/>; returns the count.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, List<Collider> results, int layerMask = LayerMask.DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!JitterMath.IsFinite(center) || !JitterMath.IsFinite(halfExtents) || !JitterMath.IsFinite(orientation))
        {
            Log.Warning("Physics: a box overlap with a non-finite centre, size or rotation refused.");
            return 0;
        }
        BoxQuery(center, halfExtents, orientation, results, layerMask, false);
        return results.Count;
    }

    /// <summary>As <see cref="OverlapBox(Vector3, Vector3, Quaternion, List{Collider}, int)"/> into a caller's span; returns the count written.</summary>
    public int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Quaternion orientation, Span<Collider?> results, int layerMask = LayerMask.DefaultRaycastLayers)
    {
        int n = Math.Min(OverlapBox(center, halfExtents, orientation, scratchOverlaps, layerMask), results.Length);
        return CopyOut(n, results);
    }

    /// <summary>Whether any collider on <paramref name="layerMask"/> overlaps the oriented box.</summary>
    public bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = LayerMask.DefaultRaycastLayers)
    {
        if (!JitterMath.IsFinite(center) || !JitterMath.IsFinite(halfExtents) || !JitterMath.IsFinite(orientation))
        {
            Log.Warning("Physics: a box check with a non-finite centre, size or rotation refused.");
            return false;
        }
        BoxQuery(center, halfExtents, orientation, scratchOverlaps, layerMask, true);
        bool any = scratchOverlaps.Count > 0;
        scratchOverlaps.Clear();
        return any;
    }

    /// <summary>As <see cref="CheckBox(Vector3, Vector3, Quaternion, int)"/>, leaving out the colliders of <paramref name="ignore"/> (a probe carried by that body).</summary>
    public bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask, RigidBody? ignore)
    {
        if (!JitterMath.IsFinite(center) || !JitterMath.IsFinite(halfExtents) || !JitterMath.IsFinite(orientation))
        {
            Log.Warning("Physics: a box check with a non-finite centre, size or rotation refused.");
            return false;
        }
        using (Filter(layerMask, ignore?.body))
            BoxQuery(center, halfExtents, orientation, scratchOverlaps, layerMask, true);
        bool any = scratchOverlaps.Count > 0;
        scratchOverlaps.Clear();
        return any;
    }

    int CopyOut(int n, Span<Collider?> results)
    {
        for (int i = 0; i < results.Length; i++)
            results[i] = i < n ? scratchOverlaps[i] : null;
        scratchOverlaps.Clear();
        return n;
    }

    void BoxQuery(Vector3 center, Vector3 halfExtents, Quaternion orientation, List<Collider> results, int layerMask, bool firstOnly)
    {
        halfExtents = Vector3.Max(Collider.Abs(halfExtents), new Vector3(1e-5f));
        orientation = Quaternion.Normalize(orientation);
        var probe = SupportPrimitives.CreateBox(JitterMath.J(halfExtents));
        // The box's world bounds: each axis extent is the sum of the turned half extents.
        var m = Matrix4x4.CreateFromQuaternion(orientation);
        var ext = new Vector3(
            MathF.Abs(m.M11) * halfExtents.X + MathF.Abs(m.M21) * halfExtents.Y + MathF.Abs(m.M31) * halfExtents.Z,
            MathF.Abs(m.M12) * halfExtents.X + MathF.Abs(m.M22) * halfExtents.Y + MathF.Abs(m.M32) * halfExtents.Z,
            MathF.Abs(m.M13) * halfExtents.X + MathF.Abs(m.M23) * halfExtents.Y + MathF.Abs(m.M33) * halfExtents.Z);
        var box = new JBoundingBox(JitterMath.J(center - ext), JitterMath.J(center + ext));
        Overlap(ref probe, JitterMath.J(orientation), JitterMath.J(center), box, results, layerMask, firstOnly);
    }

    void Overlap<T>(ref T probe, in JQuaternion orientation, in JVector position, in JBoundingBox box, List<Collider> results, int layerMask, bool firstOnly)
        where T : ISupportMappable
    {
        queryMask = layerMask;
        candidates.Clear();
        var sink = new ProxySink(candidates);
        world.DynamicTree.Query(ref sink, box);
        for (int i = 0; i < candidates.Count; i++)
        {
            var proxy = candidates[i];
            if (!Accept(proxy) || proxy is not RigidBodyShape shape || shape.RigidBody is not { } body)
                continue;
            var owner = ((IColliderShape)proxy).Owner;
            if (owner is MeshCollider && results.Contains(owner))
                continue;
            var bo = body.Orientation;
            var bp = body.Position;
            if (!NarrowPhase.Overlap(probe, shape, orientation, bo, position, bp))
                continue;
            results.Add(owner);
            if (firstOnly)
                break;
        }
        candidates.Clear();
    }

    readonly struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }
}
