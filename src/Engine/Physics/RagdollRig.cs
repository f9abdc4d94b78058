using Engine.Animation;
using Engine.Components;
using Engine.Scenes;

namespace Engine.Physics;

/// <summary>How a <see cref="RagdollRig"/>'s bodies take part in the simulation.</summary>
public enum RagdollMode
{
    /// <summary>Dynamic bodies driven towards the animated pose (times their pin weight); hits and gravity act on them.</summary>
    Active = 0,

    /// <summary>Kinematic bodies moved onto the animated pose each physics step; they push but are not pushed.</summary>
    Kinematic = 1,

    /// <summary>Bodies, colliders and joints out of the simulation; the animated character stands alone.</summary>
    Disabled = 2,
}

/// <summary>
/// A minimal active ragdoll: the muscles (<see cref="RagdollMuscle"/>) below this object are rigid
/// bodies on joints, each following one bone of an animated skeleton (the target). A requested
/// <see cref="Mode"/> is applied in the rig's own physics step. In <see cref="RagdollMode.Active"/>
/// each muscle is driven towards its bone by a PD drive (on velocities, so that it is stable for any
/// step) scaled by its pin weight, which hits lower and time restores; while active the bones are
/// shown where the bodies are. <see cref="Kill"/> lets every muscle go limp until
/// <see cref="Resurrect"/>; meanwhile the target animator's root motion is held and the animated
/// character is dragged along under the fallen body, so that whatever goes by the character's place
/// finds it where the body lies.
/// </summary>
public sealed class RagdollRig : Component
{
    readonly List<RagdollMuscle> muscles = [];
    bool forceAnchors;
    bool muscleListBuilt;
    bool slump;
    RagdollMuscle? rootMuscle;
    bool holdingRootMotion, heldRootMotion;

    /// <summary>The mode the bodies are in now.</summary>
    public RagdollMode Mode { get; private set; } = RagdollMode.Kinematic;

    /// <summary>The mode asked for; the rig applies it in its next physics step.</summary>
    public RagdollMode RequestedMode { get; set; } = RagdollMode.Kinematic;

    /// <summary>Whether the rig is alive (driven); a killed rig is limp.</summary>
    public bool IsRagdollAlive { get; private set; } = true;

    /// <summary>The animated character's root (its skeleton's bones are the muscles' targets).</summary>
    public Transform? TargetRoot { get; set; }

    /// <summary>The animator of the target, asked for its pose before the drive reads the bones.</summary>
    public Animator? TargetAnimator { get; set; }

    /// <summary>Scales every muscle's pin (0 to 1).</summary>
    public float PinWeight { get; set; } = 1f;

    /// <summary>Pin weight a muscle regains per second after a hit while alive.</summary>
    public float PinRegainPerSecond { get; set; } = 0.6f;

    /// <summary>Fraction of the remaining position error the drive closes each step at full pin.</summary>
    public float PositionGain { get; set; } = 0.6f;

    /// <summary>Fraction of the remaining rotation error the drive closes each step at full pin.</summary>
    public float RotationGain { get; set; } = 0.5f;

    /// <summary>The rig's muscles, in the order found below the rig.</summary>
    public IReadOnlyList<RagdollMuscle> Muscles
    {
        get
        {
            EnsureMuscles();
            return muscles;
        }
    }

    /// <summary>How many physics steps the rig has applied (for tools and tests).</summary>
    public long Steps { get; private set; }

    /// <summary>Takes part in the rig's muscle list (muscles call it when they start).</summary>
    internal void Register(RagdollMuscle muscle)
    {
        if (!muscles.Contains(muscle))
            muscles.Add(muscle);
    }

    void EnsureMuscles()
    {
        if (muscleListBuilt)
            return;
        muscleListBuilt = true;
        var found = GameObject.GetComponentsInChildren<RagdollMuscle>(true);
        for (int i = 0; i < found.Count; i++)
        {
            found[i].Rig = this;
            Register(found[i]);
        }
    }

    // The muscle of the bone the character stands on (the hips): the one right under the target's
    // root, else the first.
    RagdollMuscle? RootMuscle()
    {
        if (rootMuscle is { IsAlive: true })
            return rootMuscle;
        rootMuscle = null;
        for (int i = 0; i < muscles.Count && rootMuscle is null; i++)
        {
            if (muscles[i].Target is { } bone && TargetRoot is not null && bone.Parent == TargetRoot)
                rootMuscle = muscles[i];
        }
        return rootMuscle ??= muscles.Count > 0 ? muscles[0] : null;
    }

    /// <summary>Snaps every muscle onto its bone at the next physics step (in any mode but Active of a live rig).</summary>
    public void ForceUpdateAnchors(bool all) => forceAnchors |= all;

    /// <summary>Goes limp and stays down: every muscle loses its pin and its drive until <see cref="Resurrect"/>; the rig switches on and becomes Active.</summary>
    public void Kill()
    {
        if (!IsRagdollAlive)
            return;
        IsRagdollAlive = false;
        RequestedMode = RagdollMode.Active;
        // A dead rig must show its fall, asleep or not.
        IsEnabled = true;
        EnsureMuscles();
        for (int i = 0; i < muscles.Count; i++)
            muscles[i].PinWeight = 0f;
        slump = true;
        // The dead do not walk on: the animation's root motion would carry the character away from the body.
        if (TargetAnimator is { } animator && !holdingRootMotion)
        {
            holdingRootMotion = true;
            heldRootMotion = animator.ApplyRootMotion;
            animator.ApplyRootMotion = false;
        }
    }

    /// <summary>
    /// Stands back up. The rig is alive again with every pin full and is put Kinematic, so the bodies
    /// snap back onto the animated pose at the next step: replay is a reset, and a body hauled up
    /// by its drives through the ground would look worse than an instant stand.
    /// </summary>
    public void Resurrect()
    {
        IsRagdollAlive = true;
        EnsureMuscles();
        for (int i = 0; i < muscles.Count; i++)
            muscles[i].PinWeight = 1f;
        RequestedMode = RagdollMode.Kinematic;
        forceAnchors = true;
        if (holdingRootMotion)
        {
            holdingRootMotion = false;
            if (TargetAnimator is { } animator)
                animator.ApplyRootMotion = heldRootMotion;
        }
    }

    /// <summary>Applies the requested mode, then follows or drives the targets.</summary>
    public override void PhysicsStep()
    {
        EnsureMuscles();
        float dt = World.Time.DeltaTime;
        if (RequestedMode != Mode)
            ApplyMode(RequestedMode);
        Steps++;
        if (Mode == RagdollMode.Disabled)
        {
            forceAnchors = false;
            return;
        }
        if (Mode == RagdollMode.Active && !IsRagdollAlive)
            FollowBody();
        if (Mode == RagdollMode.Active && TargetAnimator is { IsAlive: true } animator)
            animator.ApplyPose();
        for (int i = 0; i < muscles.Count; i++)
        {
            var m = muscles[i];
            if (!m.IsAlive || m.Target is null || m.Body is not { } body)
                continue;
            if (Mode == RagdollMode.Kinematic)
            {
                if (forceAnchors)
                {
                    m.Transform.SetPositionAndRotation(m.Target.Position, m.Target.Rotation);
                    body.Velocity = Vector3.Zero;
                }
                else
                {
                    body.MovePosition(m.Target.Position);
                    body.MoveRotation(m.Target.Rotation);
                }
                continue;
            }
            if (slump)
            {
                // A body balanced on its feet could stand on dead: the knees give and the trunk sags forwards.
                float down = m.Transform.Position.Y - TargetRootHeight();
                body.Velocity += new Vector3(0f, -0.6f, 0f) + Forward() * (0.9f * Math.Clamp(down - 0.6f, 0f, 1.2f));
            }
            Drive(m, body, dt);
            if (IsRagdollAlive)
                m.PinWeight = MathF.Min(1f, m.PinWeight + PinRegainPerSecond * dt);
        }
        forceAnchors = false;
        slump = false;
    }

    /// <summary>
    /// Drags a dead rig's character along under its root muscle: through the animator's character
    /// controller when there is one (it slides along walls and then drops onto the ground), else by
    /// moving the target's root across. The bones show the bodies all the same, wherever the root is.
    /// </summary>
    void FollowBody()
    {
        if (TargetRoot is not { } root || RootMuscle() is not { } hips)
            return;
        var gap = hips.Transform.Position - root.Position;
        gap.Y = 0f;
        if (TargetAnimator?.Controller is { IsActiveAndEnabled: true } controller && controller.Transform == root)
        {
            if (gap.LengthSquared() > 1e-8f)
                controller.Move(gap);
            if (!controller.IsGrounded)
                controller.Move(new Vector3(0f, -0.5f, 0f));
        }
        else if (gap.LengthSquared() > 1e-8f)
            root.Position += gap;
    }

    float TargetRootHeight() => TargetRoot?.Position.Y ?? 0f;

    Vector3 Forward()
    {
        var f = TargetRoot?.Forward ?? Vector3.UnitZ;
        f.Y = 0f;
        return f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : Vector3.UnitZ;
    }

    void Drive(RagdollMuscle m, RigidBody body, float dt)
    {
        float pin = IsRagdollAlive ? Math.Clamp(PinWeight * m.PinWeight, 0f, 1f) : 0f;
        if (pin <= 0f || dt <= 0f)
            return;
        // P on position through the wanted velocity, D by giving up the present one.
        var wanted = (m.Target!.Position - body.Position) / dt * PositionGain;
        body.Velocity += (wanted - body.Velocity) * pin;
        var q = Quaternion.Normalize(m.Target.Rotation * Quaternion.Inverse(body.Rotation));
        if (q.W < 0f)
            q = -q;
        float s = MathF.Sqrt(MathF.Max(0f, 1f - q.W * q.W));
        var axisAngle = s > 1e-6f ? new Vector3(q.X, q.Y, q.Z) / s * (2f * MathF.Atan2(s, q.W)) : Vector3.Zero;
        var wantedSpin = axisAngle / dt * RotationGain;
        body.AngularVelocity += (wantedSpin - body.AngularVelocity) * pin;
    }

    /// <summary>While active the character shows the bodies: each bone is put where its muscle is.</summary>
    public override void LateUpdate()
    {
        if (Mode != RagdollMode.Active)
            return;
        for (int i = 0; i < muscles.Count; i++)
        {
            var m = muscles[i];
            if (m.IsAlive && m.Target is { } target)
                target.SetPositionAndRotation(m.Transform.Position, m.Transform.Rotation);
        }
    }

    void ApplyMode(RagdollMode mode)
    {
        var was = Mode;
        Mode = mode;
        for (int i = 0; i < muscles.Count; i++)
        {
            var m = muscles[i];
            if (!m.IsAlive || m.Body is not { } body)
                continue;
            if (mode == RagdollMode.Disabled)
            {
                m.SetInSimulation(false);
                continue;
            }
            if (was == RagdollMode.Disabled && m.Target is { } target)
                m.Transform.SetPositionAndRotation(target.Position, target.Rotation);
            body.IsKinematic = mode == RagdollMode.Kinematic;
            m.SetInSimulation(true);
            if (mode == RagdollMode.Active && was == RagdollMode.Kinematic)
                body.WakeUp();
        }
        if (World.HasPhysics)
            World.Physics.SyncTransforms();
    }
}
