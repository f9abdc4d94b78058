/*
 * Gives a sphere's physics shape, mass properties and debug size, all taking their radius from
 * WorldRadius so that they agree for a given scale.
 */
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>A sphere collider of <see cref="Radius"/> around <see cref="PrimitiveCollider.Center"/>; the radius follows the largest scale axis.</summary>
public sealed class SphereCollider : PrimitiveCollider
{
    float radius = 0.5f;

    /// <inheritdoc />
    public override ColliderKind Kind => ColliderKind.Sphere;

    /// <summary>Radius in local units.</summary>
    public float Radius { get => radius; set => SetLength(ref radius, value, nameof(Radius)); }

    /// <summary>
    /// Radius 0.5 at scale (1, 3, 2) gives 1.5; the 1e-4 floor keeps the result positive at zero
    /// scale.
    /// </summary>
    float WorldRadius(Vector3 scale) => MathF.Max(radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)), 1e-4f);

    internal override void BuildShapes(Vector3 position, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into) =>
        into.Add(Wrap(this, new SphereShape(WorldRadius(scale)), CentreInBody(position, rotation, scale), rotation));

    internal override void GetMassData(Vector3 scale, out float volume, out Vector3 centre, out Vector3 inertiaDiagonal)
    {
        float r = WorldRadius(scale);
        volume = 4f / 3f * MathF.PI * r * r * r;
        centre = Center * scale;
        // Solid-sphere inertia, 2/5 m r², with the volume as mass, so it holds for density 1.
        inertiaDiagonal = new Vector3(0.4f * volume * r * r);
    }

    internal override void GetDebugSize(Vector3 scale, out Vector3 localCentre, out Vector3 size, out int axis)
    {
        // Left unscaled, unlike the centre in GetMassData, while the size already includes the
        // scale.
        localCentre = Center;
        size = new Vector3(WorldRadius(scale));
        axis = 1;
    }
}
