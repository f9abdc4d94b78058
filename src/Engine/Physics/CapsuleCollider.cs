using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>
/// A capsule collider: <see cref="Height"/> end to end (caps included) along local axis
/// <see cref="Direction"/> (0 = x, 1 = y, 2 = z), of <see cref="Radius"/>, around <see cref="PrimitiveCollider.Center"/>.
/// </summary>
public class CapsuleCollider : PrimitiveCollider
{
    float radius = 0.5f;
    float height = 2f;
    int direction = 1;

    /// <inheritdoc />
    public override ColliderKind Kind => ColliderKind.Capsule;

    /// <summary>Radius in local units.</summary>
    public float Radius { get => radius; set => SetLength(ref radius, value, nameof(Radius)); }

    /// <summary>Full height, caps included, in local units; never less than twice the radius in effect.</summary>
    public float Height { get => height; set => SetLength(ref height, value, nameof(Height)); }

    /// <summary>The local axis of the capsule: 0 = x, 1 = y, 2 = z.</summary>
    public int Direction
    {
        get => direction;
        set
        {
            direction = Math.Clamp(value, 0, 2);
            Changed();
        }
    }

    internal void WorldDims(Vector3 scale, out float r, out float halfLength)
    {
        float along = direction switch { 0 => scale.X, 2 => scale.Z, _ => scale.Y };
        float across = direction switch { 0 => MathF.Max(scale.Y, scale.Z), 2 => MathF.Max(scale.X, scale.Y), _ => MathF.Max(scale.X, scale.Z) };
        r = MathF.Max(radius * across, 1e-4f);
        halfLength = MathF.Max(height * along * 0.5f - r, 0f);
    }

    /// <summary>The turn that lays the library's capsule, which runs along its local y axis, along local axis <paramref name="axis"/> (0 = x, 1 = y, 2 = z).</summary>
    internal static Quaternion AxisTurn(int axis) => axis switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    internal override void BuildShapes(Vector3 position, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into)
    {
        WorldDims(scale, out float r, out float half);
        // The library's capsule length is the full length of its cylindrical part.
        RigidBodyShape inner = half > 1e-5f ? new CapsuleShape(r, 2f * half) : new SphereShape(r);
        into.Add(Wrap(this, inner, CentreInBody(position, rotation, scale), rotation * AxisTurn(direction)));
    }

    internal override void GetMassData(Vector3 scale, out float volume, out Vector3 centre, out Vector3 inertiaDiagonal)
    {
        WorldDims(scale, out float r, out float half);
        float h = 2f * half;
        float vc = MathF.PI * r * r * h;
        float vs = 4f / 3f * MathF.PI * r * r * r;
        volume = vc + vs;
        centre = Center * scale;
        float axial = vc * r * r / 2f + vs * 0.4f * r * r;
        float cross = vc * (3f * r * r + h * h) / 12f + vs * (0.4f * r * r + h * h / 4f + 3f * h * r / 8f);
        inertiaDiagonal = direction switch
        {
            0 => new Vector3(axial, cross, cross),
            2 => new Vector3(cross, cross, axial),
            _ => new Vector3(cross, axial, cross),
        };
    }

    internal override void GetDebugSize(Vector3 scale, out Vector3 localCentre, out Vector3 size, out int axis)
    {
        WorldDims(scale, out float r, out float half);
        localCentre = Center;
        size = new Vector3(r, 2f * (half + r), r);
        axis = direction;
    }
}
