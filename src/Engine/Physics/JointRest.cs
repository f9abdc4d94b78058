using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine.Physics;

/// <summary>
/// Where a jointed body rests against its partner: its pose in the partner's frame, taken from the two
/// bodies when the joint first takes hold and kept until a setting asks for a new one. The solver's
/// constraints remember the pose they are built in, so a joint is always built with its body moved to
/// this rest pose (<see cref="MoveToRest"/>) and the body put back afterwards (<see cref="MoveBack"/>).
/// </summary>
internal sealed class JointRest
{
    Vector3 heldPosition;
    Quaternion heldRotation = Quaternion.Identity;
    bool moved;

    /// <summary>Whether the rest pose has been taken; clearing it makes the next build take it from the poses then.</summary>
    public bool IsSet { get; set; }

    /// <summary>The body's rest position in its partner's frame.</summary>
    public Vector3 Position { get; private set; }

    /// <summary>The body's rest rotation in its partner's frame.</summary>
    public Quaternion Rotation { get; private set; } = Quaternion.Identity;

    /// <summary>During a build: the body's rest position in world space, where the build has put it.</summary>
    public Vector3 WorldPosition { get; private set; }

    /// <summary>During a build: the body's rest rotation in world space.</summary>
    public Quaternion WorldRotation { get; private set; } = Quaternion.Identity;

    /// <summary>
    /// Puts <paramref name="body"/> at its rest pose against <paramref name="other"/> for building
    /// constraints, first taking the rest pose from where the two are when none is set.
    /// </summary>
    public void MoveToRest(JBody body, JBody other)
    {
        var otherPos = JitterMath.N(other.Position);
        var otherRot = JitterMath.N(other.Orientation);
        heldPosition = JitterMath.N(body.Position);
        heldRotation = JitterMath.N(body.Orientation);
        if (!IsSet)
        {
            var inv = Quaternion.Inverse(otherRot);
            Position = Vector3.Transform(heldPosition - otherPos, inv);
            Rotation = Quaternion.Normalize(inv * heldRotation);
            IsSet = true;
        }
        WorldRotation = Quaternion.Normalize(otherRot * Rotation);
        WorldPosition = otherPos + Vector3.Transform(Position, otherRot);
        moved = Vector3.DistanceSquared(WorldPosition, heldPosition) > 1e-10f || MathF.Abs(Quaternion.Dot(WorldRotation, heldRotation)) < 0.9999999f;
        if (moved)
        {
            body.Position = JitterMath.J(WorldPosition);
            body.Orientation = JitterMath.J(WorldRotation);
        }
    }

    /// <summary>During a build: the world point <paramref name="anchorNow"/> of the body, as it was before the move, carried to the rest pose.</summary>
    public Vector3 AtRest(Vector3 anchorNow)
    {
        var anchorBody = Vector3.Transform(anchorNow - heldPosition, Quaternion.Inverse(heldRotation));
        return WorldPosition + Vector3.Transform(anchorBody, WorldRotation);
    }

    /// <summary>Puts the body back where it was before <see cref="MoveToRest"/>.</summary>
    public void MoveBack(JBody body)
    {
        if (!moved)
            return;
        body.Position = JitterMath.J(heldPosition);
        body.Orientation = JitterMath.J(heldRotation);
        moved = false;
    }
}
