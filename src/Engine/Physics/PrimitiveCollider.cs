namespace Engine.Physics;

/// <summary>
/// A collider of one solid shape (a box, a sphere or a capsule) around <see cref="Center"/>. Its sizes are
/// in the object's local units and follow the object's scale; every change of them rebuilds the shape.
/// </summary>
public abstract class PrimitiveCollider : Collider
{
    Vector3 center;

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            if (!PhysicsWorld.Check(value, this, nameof(Center)))
                return;
            center = value;
            Changed();
        }
    }

    /// <summary>Takes the magnitude of a new length of the shape and rebuilds it; a non-finite length is refused with a warning.</summary>
    private protected void SetLength(ref float field, float value, string what)
    {
        if (!PhysicsWorld.Check(value, this, what))
            return;
        field = MathF.Abs(value);
        Changed();
    }

    /// <summary>The shape's centre in its body's frame, for the collider posed at <paramref name="position"/> and <paramref name="rotation"/> there with world scale <paramref name="scale"/>.</summary>
    private protected Vector3 CentreInBody(Vector3 position, Quaternion rotation, Vector3 scale) =>
        position + Vector3.Transform(center * scale, rotation);
}
