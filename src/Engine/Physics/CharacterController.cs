namespace Engine.Physics;

/// <summary>Which sides a <see cref="CharacterController.Move"/> touched something on.</summary>
[Flags]
public enum CollisionFlags
{
    /// <summary>Nothing touched.</summary>
    None = 0,

    /// <summary>Walls.</summary>
    Sides = 1,

    /// <summary>A ceiling.</summary>
    Above = 2,

    /// <summary>Ground no steeper than the slope limit.</summary>
    Below = 4,
}

/// <summary>
/// A capsule moved by game code rather than by forces: <see cref="Move"/> slides it along what it meets
/// and reports whether it stands on ground. It is a capsule collider itself, so queries and bodies meet it.
/// </summary>
public sealed class CharacterController : CapsuleCollider
{
    /// <summary>Steepest walkable ground in degrees from level.</summary>
    public float SlopeLimit { get; set; } = 45f;

    /// <summary>The gap in metres kept between the capsule and what it touches.</summary>
    public float SkinWidth { get; set; } = 0.02f;

    /// <summary>Whether the last move ended standing on walkable ground.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>The sides the last move touched.</summary>
    public CollisionFlags Flags { get; private set; }

    /// <summary>The speed of the last move (distance moved over the frame's time), m/s.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>
    /// Moves by <paramref name="motion"/> metres now, stopping at and sliding along colliders on
    /// <see cref="CollisionMask"/>; returns where it touched. Non-finite motion is refused.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!PhysicsWorld.Check(motion, this, nameof(Move)))
            return CollisionFlags.None;
        var physics = World.Physics;
        var t = Transform;
        var start = t.Position;
        var pos = start;
        var remaining = motion;
        var flags = CollisionFlags.None;
        float cosLimit = MathF.Cos(SlopeLimit * MathF.PI / 180f);
        WorldDims(Abs(t.LossyScale), out float r, out float half);
        var centreOffset = t.TransformPoint(Center) - t.Position;
        var rotation = t.Rotation;
        for (int iteration = 0; iteration < 4; iteration++)
        {
            float distance = remaining.Length();
            if (distance < 1e-6f)
                break;
            var dir = remaining / distance;
            if (!physics.CapsuleCast(pos + centreOffset, rotation, Direction, r, half, dir, distance + SkinWidth, CollisionMask, host?.body ?? ownBody, out var hit))
            {
                pos += remaining;
                break;
            }
            float travel = MathF.Max(0f, hit.Distance - SkinWidth);
            pos += dir * travel;
            var n = hit.Normal;
            if (n.Y >= cosLimit)
                flags |= CollisionFlags.Below;
            else if (n.Y <= -0.7f)
                flags |= CollisionFlags.Above;
            else
                flags |= CollisionFlags.Sides;
            remaining -= dir * travel;
            remaining -= n * Vector3.Dot(remaining, n);
        }
        if (!JitterMath.IsFinite(pos))
        {
            Diagnostics.Log.Warning($"CharacterController '{Name}': the move ended at a non-finite point (check its settings); it stays put.");
            return CollisionFlags.None;
        }
        t.Position = pos;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        Flags = flags;
        float dt = World.Time.DeltaTime;
        Velocity = dt > 0f ? (pos - start) / dt : Vector3.Zero;
        physics.SyncCollider(this);
        return flags;
    }

    /// <summary>The layers the controller stops at (default query layers unless set).</summary>
    public int CollisionMask { get; set; } = LayerMask.DefaultRaycastLayers;
}
