/*
 * Turns one stored edge-length vector into a solver shape, density-free mass figures and a debug
 * outline, applying the object's scale on each call so the stored size stays in local units.
 */
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>An oriented box collider: <see cref="Size"/> edge lengths around <see cref="PrimitiveCollider.Center"/>, in local units.</summary>
public sealed class BoxCollider : PrimitiveCollider
{
    Vector3 size = Vector3.One;

    /// <inheritdoc />
    public override ColliderKind Kind => ColliderKind.Box;

    /// <summary>Full edge lengths in local units; negative lengths count as positive.</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            if (!PhysicsWorld.Check(value, this, nameof(Size)))
                return;
            size = Abs(value);
            Changed();
        }
    }

    internal override void BuildShapes(Vector3 position, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into)
    {
        // The floor of 1e-4 per edge keeps a zero size or scale from giving a flat box;
        // GetMassData repeats it so mass matches shape.
        var s = Vector3.Max(size * scale, new Vector3(1e-4f));
        into.Add(Wrap(this, new BoxShape(s.X, s.Y, s.Z), CentreInBody(position, rotation, scale), rotation));
    }

    internal override void GetMassData(Vector3 scale, out float volume, out Vector3 centre, out Vector3 inertiaDiagonal)
    {
        var s = Vector3.Max(size * scale, new Vector3(1e-4f));
        volume = s.X * s.Y * s.Z;
        centre = Center * scale;
        // Solid-box inertia about its own centre at density 1: edges 1, 2, 3 give volume 6 and
        // (6.5, 5, 2.5).
        inertiaDiagonal = volume / 12f * new Vector3(s.Y * s.Y + s.Z * s.Z, s.X * s.X + s.Z * s.Z, s.X * s.X + s.Y * s.Y);
    }

    internal override void GetDebugSize(Vector3 scale, out Vector3 localCentre, out Vector3 size, out int axis)
    {
        localCentre = Center;
        // Scaled but without the floor, whereas the centre above stays unscaled.
        size = this.size * scale;
        axis = 1;
    }
}
