using Engine.Components;
using Engine.Diagnostics;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Engine.Physics;

/// <summary>
/// A joint between the <see cref="RigidBody"/> on this object and <see cref="ConnectedBody"/> (the
/// world when null). The rest pose is the pose of the two bodies when the joint first takes hold;
/// changing a setting later rebuilds the joint around that same rest pose. A joint whose load passes
/// <see cref="BreakForce"/> or <see cref="BreakTorque"/> breaks: it lets go and its component is destroyed.
/// </summary>
public abstract class Joint : Component
{
    internal PhysicsWorld? physics;
    internal readonly JointConstraints constraints = new();
    internal BallSocket? socket;
    RigidBody? connectedBody;
    RigidBody? builtBody;
    JBody? builtJBody;
    JBody? builtOther;
    Vector3 builtCentre;
    Vector3 builtOtherCentre;
    bool suspended;
    Vector3 anchor;
    readonly JointRest rest = new();
    bool enableCollision;

    /// <summary>The other body; null joins this body to the world.</summary>
    public RigidBody? ConnectedBody
    {
        get => connectedBody;
        set
        {
            if (connectedBody == value)
                return;
            connectedBody = value;
            rest.IsSet = false;
            Invalidate();
        }
    }

    /// <summary>The joint's anchor in this object's local space (the object's origin unless set).</summary>
    public Vector3 Anchor
    {
        get => anchor;
        set
        {
            if (!PhysicsWorld.Check(value, this, nameof(Anchor)))
                return;
            anchor = value;
            rest.IsSet = false;
            Invalidate();
        }
    }

    /// <summary>Force in newtons past which the joint breaks; infinite (never) unless set.</summary>
    public float BreakForce { get; set; } = float.PositiveInfinity;

    /// <summary>Torque in N·m past which the joint breaks; infinite (never) unless set.</summary>
    public float BreakTorque { get; set; } = float.PositiveInfinity;

    /// <summary>Whether the two joined bodies still collide with each other (false unless set).</summary>
    public bool EnableCollision
    {
        get => enableCollision;
        set
        {
            enableCollision = value;
            Invalidate();
        }
    }

    /// <summary>
    /// Scale of the connected body's mass as this joint sees it (1 unless set). The solver has no
    /// per-joint mass scale; the value is kept for the game and does not change the solution.
    /// </summary>
    public float ConnectedMassScale { get; set; } = 1f;

    /// <summary>Scale of this body's mass as the joint sees it; kept, as <see cref="ConnectedMassScale"/>.</summary>
    public float MassScale { get; set; } = 1f;

    /// <summary>Whether the joint has broken under load.</summary>
    public bool IsBroken { get; private set; }

    /// <summary>Whether the joint holds the bodies now.</summary>
    public bool IsActive => constraints.Count > 0 && !suspended;

    /// <summary>The force the joint carried in the last solver step, in newtons (world axes).</summary>
    public Vector3 CurrentForce { get; private set; }

    /// <summary>The torque the joint carried in the last solver step, in N·m (world axes).</summary>
    public Vector3 CurrentTorque { get; private set; }

    /// <summary>Raised once when the joint breaks, before its component is destroyed.</summary>
    public event Action<Joint>? Broken;

    /// <summary>The body on this object, if any.</summary>
    public RigidBody? Body => GetComponent<RigidBody>();

    /// <summary>The anchor in world space.</summary>
    public Vector3 WorldAnchor => Transform.TransformPoint(anchor);

    /// <inheritdoc />
    public override void Enabled()
    {
        physics = World.Physics;
        physics.AddJoint(this);
        BuildIfReady();
    }

    /// <inheritdoc />
    public override void Disabled() => physics?.RemoveJoint(this, keep: true);

    /// <inheritdoc />
    public override void Destroyed() => physics?.RemoveJoint(this);

    /// <summary>Drops the constraints so that they are built again (at once when possible).</summary>
    internal void Invalidate()
    {
        DestroyConstraints();
        if (physics is not null && IsActiveAndEnabled)
            BuildIfReady();
    }

    internal bool Involves(RigidBody b) => builtBody == b || connectedBody == b || Body == b;

    /// <summary>Whether the joint's constraints stand on <paramref name="b"/> now.</summary>
    internal bool IsBuiltAround(RigidBody b) => constraints.Count > 0 && !suspended && (builtBody == b || (b.body is not null && builtOther == b.body));

    /// <summary>
    /// Lets go without dropping the constraints: a body of the joint or the joint itself is switched
    /// off. They are taken up again when both bodies are back as they were (<see cref="BuildIfReady"/>).
    /// </summary>
    internal void Suspend()
    {
        if (constraints.Count == 0 || suspended)
            return;
        suspended = true;
        constraints.SetEnabled(false);
        CurrentForce = CurrentTorque = Vector3.Zero;
    }

    /// <summary>Takes up the suspended constraints when they were built on these two library bodies around the same centres; false when they must be built anew.</summary>
    bool Resume(RigidBody b, JBody jb, JBody other)
    {
        bool fits = builtBody == b && builtJBody == jb && builtOther == other && builtCentre == b.CentreOfMassLocal
            && (connectedBody is null || builtOtherCentre == connectedBody.CentreOfMassLocal) && constraints.AllValid;
        if (!fits)
            return false;
        suspended = false;
        constraints.SetEnabled(true);
        jb.SetActivationState(true);
        if (connectedBody is not null)
            other.SetActivationState(true);
        return true;
    }

    internal void BuildIfReady()
    {
        if ((constraints.Count > 0 && !suspended) || IsBroken || physics is null)
            return;
        var b = Body;
        if (b?.body is null)
            return;
        JBody other;
        if (connectedBody is null)
        {
            other = physics.world.NullBody;
        }
        else
        {
            if (connectedBody.body is null || connectedBody == b)
                return;
            other = connectedBody.body;
        }
        var jb = b.body;
        if (suspended)
        {
            if (Resume(b, jb, other))
                return;
            DestroyConstraints();
        }
        // Poses set by game code since the last step count for the rest pose.
        if (b.Transform.ChangeStamp != b.stamp)
            physics.Teleport(b);
        if (connectedBody is not null && connectedBody.Transform.ChangeStamp != connectedBody.stamp)
            physics.Teleport(connectedBody);

        // Built at the rest pose of this body in the connected body's frame, kept from the first build.
        rest.MoveToRest(jb, other);
        var anchorWorld = rest.AtRest(Transform.TransformPoint(anchor));
        try
        {
            Build(physics.world, jb, other, anchorWorld, rest.WorldRotation);
        }
        catch (Exception e)
        {
            Log.Warning($"{GetType().Name} '{Name}': the joint could not be built ({e.Message}).");
            DestroyConstraints();
        }
        finally
        {
            rest.MoveBack(jb);
        }
        builtBody = b;
        builtJBody = jb;
        builtOther = other;
        builtCentre = b.CentreOfMassLocal;
        builtOtherCentre = connectedBody?.CentreOfMassLocal ?? Vector3.Zero;
        if (!enableCollision && connectedBody is not null)
            constraints.IgnorePair(physics, jb, other);
        jb.SetActivationState(true);
    }

    /// <summary>Creates the constraints with both bodies at their rest pose; <paramref name="anchorWorld"/> is the anchor there.</summary>
    internal abstract void Build(JWorld world, JBody body, JBody other, Vector3 anchorWorld, Quaternion bodyRotation);

    /// <summary>Adds drive torques before a solver step.</summary>
    internal virtual void SolverStep(float h) { }

    internal T Add<T>(JWorld world, JBody a, JBody b) where T : Constraint, new() => constraints.Add<T>(world, a, b);

    internal void DestroyConstraints()
    {
        constraints.Remove(physics);
        suspended = false;
        socket = null;
        builtBody = null;
        builtJBody = null;
        builtOther = null;
        CurrentForce = CurrentTorque = Vector3.Zero;
    }

    internal void CheckBreak(float h)
    {
        if (!IsActive || physics is null)
            return;
        float sub = h / physics.Substeps;
        CurrentForce = socket is null ? Vector3.Zero : JitterMath.N(socket.Impulse) / sub;
        CurrentTorque = AngularImpulse() / sub;
        bool breakForce = float.IsFinite(BreakForce) && CurrentForce.Length() > BreakForce;
        bool breakTorque = float.IsFinite(BreakTorque) && CurrentTorque.Length() > BreakTorque;
        if (!breakForce && !breakTorque)
            return;
        IsBroken = true;
        DestroyConstraints();
        Broken?.Invoke(this);
        World.Destroy(this);
    }

    /// <summary>The angular impulse of the last sub-step, for the torque limit.</summary>
    internal virtual Vector3 AngularImpulse() => Vector3.Zero;
}
