using Engine.Components;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine.Physics;

/// <summary>The kinds of collider the debug view and tools can tell apart.</summary>
public enum ColliderKind
{
    /// <summary>An oriented box.</summary>
    Box,

    /// <summary>A sphere.</summary>
    Sphere,

    /// <summary>A capsule along one local axis.</summary>
    Capsule,

    /// <summary>A convex hull of mesh vertices.</summary>
    ConvexMesh,

    /// <summary>A static triangle mesh.</summary>
    TriangleMesh,
}

/// <summary>
/// A collision shape on a scene object. It moves with the nearest enabled <see cref="RigidBody"/> on
/// its object or above it, or stands still as static geometry when there is none. It takes part in
/// the simulation and in queries while the component is enabled and its object active; its layer is
/// the object's layer, read live. Sizes are in the object's local units and follow its scale.
/// </summary>
public abstract class Collider : Component
{
    internal PhysicsWorld? physics;
    internal RigidBody? host;
    internal JBody? ownBody;
    internal readonly List<RigidBodyShape> shapes = [];

    // The shapes this collider last had on a body, kept while it is out of the world (or between a
    // detach and the attach that follows) so that rejoining the same body costs no new shapes. They
    // are only taken again when they were built for that body at the same local pose and scale and
    // the collider's size has not changed since.
    internal readonly List<RigidBodyShape> spareShapes = [];
    internal RigidBody? spareHost;
    internal Vector3 spareLocalPosition;
    internal Quaternion spareLocalRotation = Quaternion.Identity;
    internal Vector3 spareScale;
    internal Vector3 spareCentre;
    internal int spareVersion;
    internal int shapeVersion;
    internal Vector3 builtCentre;
    internal int index = -1;
    internal long stamp = -1;
    internal int builtLayer;
    internal Vector3 builtScale;
    internal Vector3 localPosition;
    internal Quaternion localRotation = Quaternion.Identity;
    float friction = 0.6f;
    float bounciness;

    /// <summary>The rigid body this collider moves with, or null while it is static, carried by an articulated link, or not in the world.</summary>
    public RigidBody? AttachedRigidBody => host is { articulation: null } ? host : null;

    /// <summary>The articulated link this collider moves with, or null when none carries it.</summary>
    public ArticulationBody? AttachedArticulationBody => host?.articulation;

    /// <summary>Which shape this collider is.</summary>
    public abstract ColliderKind Kind { get; }

    /// <summary>Coulomb friction coefficient of the collider's body (0 = ice); the body takes the last value set on any of its colliders.</summary>
    public float Friction
    {
        get => friction;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Diagnostics.Log.Warning($"Collider '{Name}': friction {value} refused.");
                return;
            }
            friction = value;
            ApplyMaterial();
        }
    }

    /// <summary>Restitution between 0 (no bounce) and 1.</summary>
    public float Bounciness
    {
        get => bounciness;
        set
        {
            if (!float.IsFinite(value))
            {
                Diagnostics.Log.Warning($"Collider '{Name}': bounciness {value} refused.");
                return;
            }
            bounciness = Math.Clamp(value, 0f, 1f);
            ApplyMaterial();
        }
    }

    /// <summary>Whether the collider is in the physics world now (enabled, object active).</summary>
    public bool IsInWorld => physics is not null;

    /// <summary>The world-space axis-aligned bounds of the collider; zero size while it is not in the world.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (shapes.Count == 0)
                return (Transform.Position, Transform.Position);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var s in shapes)
            {
                var b = s.WorldBoundingBox;
                min = Vector3.Min(min, JitterMath.N(b.Min));
                max = Vector3.Max(max, JitterMath.N(b.Max));
            }
            return (min, max);
        }
    }

    /// <summary>The nearest point of this collider to <paramref name="point"/> in world space (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        if (shapes.Count == 0 || !JitterMath.IsFinite(point))
            return point;
        var body = shapes[0].RigidBody!;
        var orientation = body.Orientation;
        var position = body.Position;
        var best = point;
        float bestDistance = float.MaxValue;
        var probe = Jitter2.Collision.SupportPrimitives.CreatePoint();
        var jp = JitterMath.J(point);
        foreach (var s in shapes)
        {
            // Distance runs in the shape's frame: probe placed relative to the body.
            var rel = JVector.ConjugatedTransform(jp - position, orientation);
            if (!Jitter2.Collision.NarrowPhase.Distance(s, probe, JQuaternion.Identity, rel, out var pa, out _, out _, out float d))
                return point;
            if (d < bestDistance)
            {
                bestDistance = d;
                best = JitterMath.N(JVector.Transform(pa, orientation) + position);
            }
        }
        return best;
    }

    /// <inheritdoc />
    public override void Enabled() => World.Physics.AddCollider(this);

    /// <inheritdoc />
    public override void Disabled() => physics?.RemoveCollider(this);

    /// <inheritdoc />
    public override void Destroyed()
    {
        physics?.RemoveCollider(this);
        DropSpareShapes();
    }

    /// <summary>Rebuilds the shape after a size change, when the collider is in the world; shapes kept from before are never taken again.</summary>
    protected void Changed()
    {
        shapeVersion++;
        DropSpareShapes();
        physics?.RebuildCollider(this);
    }

    internal void DropSpareShapes()
    {
        spareShapes.Clear();
        spareHost = null;
    }

    /// <summary>
    /// Adds the library shapes for this collider, posed at <paramref name="position"/> and
    /// <paramref name="rotation"/> in its body's frame, with the object's world scale.
    /// </summary>
    internal abstract void BuildShapes(Vector3 position, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into);

    /// <summary>Unit-density mass data: volume, centre and inertia about that centre, in the collider's own frame (scaled).</summary>
    internal abstract void GetMassData(Vector3 scale, out float volume, out Vector3 centre, out Vector3 inertiaDiagonal);

    /// <summary>What the debug view draws: shape, world pose and size.</summary>
    public ColliderDebugShape DebugShape
    {
        get
        {
            var scale = Abs(Transform.LossyScale);
            var pose = Transform;
            GetDebugSize(scale, out var centre, out var size, out int axis);
            return new ColliderDebugShape(this, Kind, pose.TransformPoint(centre), pose.Rotation, size, axis, host is null, host?.IsSleeping ?? false);
        }
    }

    /// <summary>Local centre (unscaled, as set) and world-size extents for the debug view.</summary>
    internal abstract void GetDebugSize(Vector3 scale, out Vector3 localCentre, out Vector3 size, out int axis);

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    internal void ApplyMaterial()
    {
        var b = host?.body ?? ownBody;
        if (b is null)
            return;
        b.Friction = friction;
        b.Restitution = bounciness;
    }

    internal static ColliderShape Wrap(Collider owner, RigidBodyShape inner, Vector3 position, Quaternion rotation)
    {
        var m = JMatrix.CreateFromQuaternion(JitterMath.J(rotation));
        return new ColliderShape(owner, inner, JitterMath.J(position), m);
    }
}

/// <summary>What a debug drawer needs of one collider.</summary>
/// <param name="Collider">The collider (for its mesh data when <paramref name="Kind"/> is a mesh).</param>
/// <param name="Kind">Its shape.</param>
/// <param name="Centre">World position of the shape's centre.</param>
/// <param name="Rotation">World rotation of the shape.</param>
/// <param name="Size">Box: full edge lengths; sphere: (radius, radius, radius); capsule: (radius, full height, radius); meshes: world scale.</param>
/// <param name="Axis">Capsule axis: 0 = x, 1 = y, 2 = z; else 1.</param>
/// <param name="IsStatic">True when no rigid body carries it.</param>
/// <param name="IsSleeping">True when its body sleeps.</param>
public readonly record struct ColliderDebugShape(Collider Collider, ColliderKind Kind, Vector3 Centre, Quaternion Rotation, Vector3 Size, int Axis, bool IsStatic, bool IsSleeping);

internal interface IColliderShape
{
    Collider Owner { get; }
}

internal sealed class ColliderShape(Collider owner, RigidBodyShape inner, JVector translation, JMatrix transform)
    : TransformedShape(inner, translation, transform), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class MeshTriangleShape(Collider owner, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IColliderShape
{
    public Collider Owner { get; } = owner;
}
