using Engine.Components;
using Engine.Diagnostics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine.Physics;

/// <summary>How an articulated body is joined to its parent.</summary>
public enum ArticulationJointType
{
    /// <summary>Held rigidly at the pose it had when the joint took hold.</summary>
    FixedJoint,

    /// <summary>Slides along <see cref="ArticulationBody.Axis"/>; no turning.</summary>
    PrismaticJoint,

    /// <summary>Turns about <see cref="ArticulationBody.Axis"/> through the anchor.</summary>
    RevoluteJoint,

    /// <summary>Turns freely about the anchor, within the swing and twist limits.</summary>
    SphericalJoint,
}

/// <summary>
/// A spring and damper along a joint's one axis, toward <paramref name="Target"/> and
/// <paramref name="TargetVelocity"/> (zero stiffness and damping: no drive). Revolute joints work in
/// degrees and N·m, prismatic joints in metres and newtons.
/// </summary>
/// <param name="Stiffness">Torque (force) per radian (metre) of error.</param>
/// <param name="Damping">Torque (force) per rad/s (m/s) of speed error.</param>
/// <param name="ForceLimit">Largest torque (force) the drive applies.</param>
/// <param name="Target">Wanted joint position: degrees from rest (revolute) or metres (prismatic).</param>
/// <param name="TargetVelocity">Wanted joint speed: degrees per second or metres per second.</param>
public readonly record struct ArticulationDrive(float Stiffness, float Damping, float ForceLimit = float.MaxValue, float Target = 0f, float TargetVelocity = 0f);

/// <summary>
/// One link of a tree of jointed bodies. Its parent is the nearest <see cref="ArticulationBody"/> on an
/// object above it; the root has none and moves freely (or not at all when <see cref="Immovable"/>).
/// Each link carries the colliders on its object and below it, as a <see cref="RigidBody"/> does, and
/// is held to its parent by a joint of <see cref="JointType"/> whose rest pose is the pose of the two
/// links when the joint first takes hold. The speed caps are enforced after every solver sub-step.
/// Non-finite input is refused with a warning and never reaches the simulation.
/// </summary>
public sealed class ArticulationBody : Component
{
    internal readonly RigidBody body = new();
    internal PhysicsWorld? physics;
    internal int depth;
    readonly JointConstraints constraints = new();
    ArticulationBody? builtParent;
    JBody? builtBody;
    JBody? builtOther;
    ArticulationBody? restParent;
    bool dirty = true;
    readonly JointRest rest = new();
    Quaternion restRelative = Quaternion.Identity;
    HingeAngle? hinge;
    PointOnLine? slider;

    ArticulationJointType jointType;
    Vector3 anchor;
    Vector3 axis = Vector3.UnitX;
    JointMotion motion = JointMotion.Free;
    float lowerLimit = -45f;
    float upperLimit = 45f;
    JointMotion swingMotion = JointMotion.Free;
    float swingLimit = 45f;
    bool immovable;
    float maxAngularVelocity = 50f;
    float maxLinearVelocity = 1e16f;
    float maxJointVelocity = 1e16f;

    /// <summary>Creates the link; its hidden simulated body mirrors the link's defaults.</summary>
    public ArticulationBody()
    {
        body.articulation = this;
        body.Drag = 0.05f;
        body.AngularDrag = 0.05f;
        body.MaxAngularVelocity = maxAngularVelocity;
    }

    /// <inheritdoc />
    public override void Enabled()
    {
        if (!body.IsAttached)
            body.Attach(GameObject);
        if (GetComponent<RigidBody>() is not null)
            Log.Warning($"ArticulationBody '{Name}': the object also carries a RigidBody; its colliders go to whichever comes first.");
        physics = World.Physics;
        physics.AddArticulation(this);
        physics.AddBody(body);
        dirty = true;
    }

    /// <inheritdoc />
    public override void Disabled() => Leave();

    /// <inheritdoc />
    public override void Destroyed()
    {
        Leave();
        body.Detach();
    }

    void Leave()
    {
        if (physics is null)
            return;
        DestroyJoint();
        physics.RemoveBody(body);
        physics.RemoveArticulation(this);
        physics = null;
    }

    // ---- tree -----------------------------------------------------------------------------------

    /// <summary>Whether the link is in the physics world now (enabled, object active).</summary>
    public bool IsInWorld => body.body is not null;

    /// <summary>The nearest link in the world on an object above this one, or null for a root.</summary>
    public ArticulationBody? Parent
    {
        get
        {
            if (!IsAlive)
                return null;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var comps = t.GameObject.Components;
                for (int i = 0; i < comps.Count; i++)
                {
                    if (comps[i] is ArticulationBody a && a.IsInWorld)
                        return a;
                }
            }
            return null;
        }
    }

    /// <summary>Whether this link has no parent link (it heads its tree).</summary>
    public bool IsRoot => Parent is null;

    /// <summary>The link at the head of this link's tree (this link when it is a root).</summary>
    public ArticulationBody Root
    {
        get
        {
            var r = this;
            for (var p = Parent; p is not null; p = p.Parent)
                r = p;
            return r;
        }
    }

    /// <summary>The colliders this link carries now; do not keep the list.</summary>
    public IReadOnlyList<Collider> Colliders => body.colliders;

    // ---- joint settings -------------------------------------------------------------------------

    /// <summary>How the link is joined to its parent (fixed unless set); a root ignores it.</summary>
    public ArticulationJointType JointType { get => jointType; set => SetJoint(ref jointType, value); }

    /// <summary>The joint's anchor in this object's local space (the object's origin unless set).</summary>
    public Vector3 Anchor { get => anchor; set => SetJoint(ref anchor, value, nameof(Anchor)); }

    /// <summary>The joint's main axis in this object's local space (x unless set): the hinge, the slide, or the spherical twist axis.</summary>
    public Vector3 Axis
    {
        get => axis;
        set
        {
            if (!PhysicsWorld.Check(value, this, nameof(Axis)) || value.LengthSquared() < 1e-12f)
                return;
            axis = Vector3.Normalize(value);
            Invalidate();
        }
    }

    /// <summary>Motion along the main axis: free, between <see cref="LowerLimit"/> and <see cref="UpperLimit"/>, or locked.</summary>
    public JointMotion Motion { get => motion; set => SetJoint(ref motion, value); }

    /// <summary>Lowest joint position when limited: degrees from rest (revolute, spherical twist) or metres (prismatic).</summary>
    public float LowerLimit { get => lowerLimit; set => SetJoint(ref lowerLimit, value, nameof(LowerLimit)); }

    /// <summary>Highest joint position when limited, as <see cref="LowerLimit"/>.</summary>
    public float UpperLimit { get => upperLimit; set => SetJoint(ref upperLimit, value, nameof(UpperLimit)); }

    /// <summary>Swing of the main axis of a spherical joint: free, within <see cref="SwingLimit"/>, or locked.</summary>
    public JointMotion SwingMotion { get => swingMotion; set => SetJoint(ref swingMotion, value); }

    /// <summary>Largest swing of a spherical joint's main axis in degrees (0 to 180).</summary>
    public float SwingLimit
    {
        get => swingLimit;
        set
        {
            if (!PhysicsWorld.Check(value, this, nameof(SwingLimit)))
                return;
            swingLimit = Math.Clamp(MathF.Abs(value), 0f, 180f);
            Invalidate();
        }
    }

    /// <summary>The drive along the main axis of a revolute or prismatic joint (none unless set).</summary>
    public ArticulationDrive Drive
    {
        get;
        set
        {
            if (!float.IsFinite(value.Stiffness) || !float.IsFinite(value.Damping) || float.IsNaN(value.ForceLimit)
                || !float.IsFinite(value.Target) || !float.IsFinite(value.TargetVelocity))
            {
                Log.Warning($"ArticulationBody '{Name}': drive {value} refused (non-finite value).");
                return;
            }
            field = value with { Stiffness = MathF.Max(0f, value.Stiffness), Damping = MathF.Max(0f, value.Damping), ForceLimit = MathF.Max(0f, value.ForceLimit) };
            body.WakeUp();
        }
    }

    /// <summary>
    /// The joint's position from rest along its main axis: degrees about the axis (revolute, and the
    /// twist of a spherical joint) or metres along it (prismatic); 0 for a root or a fixed joint.
    /// </summary>
    public float JointPosition
    {
        get
        {
            if (builtBody is null || builtOther is null)
                return 0f;
            return jointType switch
            {
                ArticulationJointType.RevoluteJoint or ArticulationJointType.SphericalJoint => TwistRadians() * (180f / MathF.PI),
                ArticulationJointType.PrismaticJoint => SlideMetres(),
                _ => 0f,
            };
        }
    }

    /// <summary>Whether the joint to the parent holds now (false for a root).</summary>
    public bool IsJointActive => constraints.Count > 0;

    /// <summary>Whether a root stays fixed where it is (joints below it still move); ignored on links with a parent.</summary>
    public bool Immovable
    {
        get => immovable;
        set
        {
            if (immovable == value)
                return;
            immovable = value;
            dirty = true;
        }
    }

    // ---- body settings --------------------------------------------------------------------------

    /// <summary>Mass in kilograms (positive, finite).</summary>
    public float Mass
    {
        get => body.Mass;
        set => body.Mass = value;
    }

    /// <summary>Whether the world's gravity pulls this link.</summary>
    public bool UseGravity
    {
        get => body.UseGravity;
        set => body.UseGravity = value;
    }

    /// <summary>Linear damping rate in 1/s (0.05 unless set), as <see cref="RigidBody.Drag"/>.</summary>
    public float LinearDamping
    {
        get => body.Drag;
        set => body.Drag = value;
    }

    /// <summary>Angular damping rate in 1/s (0.05 unless set), as <see cref="RigidBody.AngularDrag"/>.</summary>
    public float AngularDamping
    {
        get => body.AngularDrag;
        set => body.AngularDrag = value;
    }

    /// <summary>Largest angular speed in rad/s (50 unless set), enforced after every solver sub-step.</summary>
    public float MaxAngularVelocity
    {
        get => maxAngularVelocity;
        set
        {
            if (PhysicsWorld.SetNonNegative(ref maxAngularVelocity, value, this, nameof(MaxAngularVelocity)))
                body.MaxAngularVelocity = maxAngularVelocity;
        }
    }

    /// <summary>Largest speed of the centre of mass in m/s (1e16, no cap, unless set), enforced after every solver sub-step.</summary>
    public float MaxLinearVelocity
    {
        get => maxLinearVelocity;
        set => PhysicsWorld.SetNonNegative(ref maxLinearVelocity, value, this, nameof(MaxLinearVelocity));
    }

    /// <summary>
    /// Largest speed of the joint against the parent (1e16, no cap, unless set): rad/s about the axis of
    /// a revolute joint, of the whole turn of a spherical joint, m/s along a prismatic joint. Enforced
    /// after every solver sub-step by slowing this link; a fixed joint and a root have nothing to cap.
    /// </summary>
    public float MaxJointVelocity
    {
        get => maxJointVelocity;
        set => PhysicsWorld.SetNonNegative(ref maxJointVelocity, value, this, nameof(MaxJointVelocity));
    }

    /// <summary>How the desktop should smooth the drawn pose between physics steps; the simulation ignores it.</summary>
    public RigidBodyInterpolation Interpolation
    {
        get => body.Interpolation;
        set => body.Interpolation = value;
    }

    // ---- state ----------------------------------------------------------------------------------

    /// <summary>World velocity of the centre of mass in m/s. Setting it wakes the link.</summary>
    public Vector3 Velocity
    {
        get => body.Velocity;
        set
        {
            if (!PhysicsWorld.Check(value, this, nameof(Velocity)))
                return;
            body.Velocity = CapLength(value, maxLinearVelocity);
        }
    }

    /// <summary>World angular velocity in rad/s. Setting it wakes the link (the cap applies).</summary>
    public Vector3 AngularVelocity
    {
        get => body.AngularVelocity;
        set
        {
            if (!PhysicsWorld.Check(value, this, nameof(AngularVelocity)))
                return;
            body.AngularVelocity = value;
        }
    }

    /// <summary>The link's world position; setting it teleports this link and the links below it with it at once.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set
        {
            if (!PhysicsWorld.Check(value, this, nameof(Position)))
                return;
            Transform.Position = value;
            physics?.TeleportSubtree(this);
        }
    }

    /// <summary>The link's world rotation; setting it teleports, as <see cref="Position"/>.</summary>
    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set
        {
            if (!PhysicsWorld.Check(value, this, nameof(Rotation)))
                return;
            Transform.Rotation = value;
            physics?.TeleportSubtree(this);
        }
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => body.WorldCenterOfMass;

    /// <summary>
    /// Moves the whole tree at once so that its root stands at <paramref name="position"/> and
    /// <paramref name="rotation"/>, joints unchanged and velocities kept. Called on any link, it moves that link's root.
    /// </summary>
    public void TeleportRoot(Vector3 position, Quaternion rotation)
    {
        if (!PhysicsWorld.Check(position, this, nameof(TeleportRoot)) || !PhysicsWorld.Check(rotation, this, nameof(TeleportRoot)))
            return;
        var root = Root;
        root.Transform.SetPositionAndRotation(position, Quaternion.Normalize(rotation));
        physics?.TeleportSubtree(root);
    }

    /// <summary>Whether the link sleeps (takes no part in the simulation until something wakes it).</summary>
    public bool IsSleeping => body.IsSleeping;

    /// <summary>Puts the link to sleep at the next step, with zero velocities.</summary>
    public void Sleep() => body.Sleep();

    /// <summary>Wakes the link (and what it is joined to or touches) at the next step.</summary>
    public void WakeUp() => body.WakeUp();

    /// <summary>The world velocity of the link's material at world point <paramref name="worldPoint"/>.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => body.GetPointVelocity(worldPoint);

    // ---- forces ---------------------------------------------------------------------------------

    /// <summary>Adds a force through the centre of mass; the continuous modes act over the whole next physics step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (PhysicsWorld.Check(force, this, nameof(AddForce)))
            body.AddForce(force, mode);
    }

    /// <summary>Adds a force given in the link's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (PhysicsWorld.Check(force, this, nameof(AddRelativeForce)))
            body.AddRelativeForce(force, mode);
    }

    /// <summary>Adds a force acting at world point <paramref name="worldPoint"/>: it pushes and spins the link (and, through the joints, its tree).</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (PhysicsWorld.Check(force, this, nameof(AddForceAtPosition)) && PhysicsWorld.Check(worldPoint, this, nameof(AddForceAtPosition)))
            body.AddForceAtPosition(force, worldPoint, mode);
    }

    /// <summary>Adds a torque in world axes (N·m for the continuous modes).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (PhysicsWorld.Check(torque, this, nameof(AddTorque)))
            body.AddTorque(torque, mode);
    }

    // ---- internals ------------------------------------------------------------------------------

    /// <summary>Rebuilds the joint at the next step, around the rest pose the links have then.</summary>
    void Invalidate()
    {
        dirty = true;
        rest.IsSet = false;
        body.WakeUp();
    }

    /// <summary>Takes a new choice for the joint, when it is new, and rebuilds the joint (<see cref="Invalidate"/>).</summary>
    void SetJoint<T>(ref T field, T value) where T : struct, Enum
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        Invalidate();
    }

    /// <summary>Takes a new finite setting for the joint and rebuilds it; a non-finite one is refused with a warning.</summary>
    void SetJoint(ref float field, float value, string what)
    {
        if (!PhysicsWorld.Check(value, this, what))
            return;
        field = value;
        Invalidate();
    }

    /// <inheritdoc cref="SetJoint(ref float, float, string)"/>
    void SetJoint(ref Vector3 field, Vector3 value, string what)
    {
        if (!PhysicsWorld.Check(value, this, what))
            return;
        field = value;
        Invalidate();
    }

    static Vector3 CapLength(Vector3 v, float max)
    {
        float len2 = v.LengthSquared();
        return len2 > max * max && len2 > 0f ? v * (max / MathF.Sqrt(len2)) : v;
    }

    /// <summary>Brings the joint in line with the tree before a step: built once, rebuilt when the parent or a setting changed.</summary>
    internal void Prepare()
    {
        var jb = body.body;
        if (jb is null || physics is null)
            return;
        var parent = Parent;
        bool kinematic = parent is null && immovable;
        if (body.IsKinematic != kinematic)
            body.IsKinematic = kinematic;
        var other = parent?.body.body;
        if (!dirty && parent == builtParent && jb == builtBody && other == builtOther && constraints.AllValid)
            return;
        DestroyJoint();
        dirty = false;
        builtParent = parent;
        builtBody = jb;
        builtOther = other;
        if (parent is null || other is null)
            return;
        if (restParent != parent)
            rest.IsSet = false;
        BuildJoint(physics, jb, other);
        restParent = parent;
    }

    void BuildJoint(PhysicsWorld p, JBody jb, JBody other)
    {
        rest.MoveToRest(jb, other);
        restRelative = rest.Rotation;
        var anchorWorld = JitterMath.J(rest.AtRest(Transform.TransformPoint(anchor)));
        var axisWorld = JitterMath.J(Vector3.Normalize(Vector3.Transform(axis, rest.WorldRotation)));
        var world = p.world;
        try
        {
            switch (jointType)
            {
                case ArticulationJointType.RevoluteJoint:
                    constraints.Add<BallSocket>(world, jb, other).Initialize(anchorWorld);
                    hinge = constraints.Add<HingeAngle>(world, jb, other);
                    hinge.Initialize(axisWorld, AxisLimit());
                    break;
                case ArticulationJointType.SphericalJoint:
                    constraints.Add<BallSocket>(world, jb, other).Initialize(anchorWorld);
                    if (swingMotion != JointMotion.Free)
                    {
                        float cone = swingMotion == JointMotion.Locked ? 0.5f : Math.Clamp(swingLimit, 0.5f, 179.5f);
                        constraints.Add<ConeLimit>(world, jb, other).Initialize(axisWorld, AngularLimit.FromDegree(0f, cone));
                    }
                    if (motion != JointMotion.Free)
                        constraints.Add<TwistAngle>(world, jb, other).Initialize(axisWorld, axisWorld, AxisLimit());
                    break;
                case ArticulationJointType.PrismaticJoint:
                    slider = constraints.Add<PointOnLine>(world, jb, other);
                    var linear = motion switch
                    {
                        JointMotion.Free => LinearLimit.Full,
                        JointMotion.Locked => LinearLimit.Fixed,
                        // As with the angles, the solver measures the slide the other way round.
                        _ => LinearLimit.FromMinMax(-MathF.Max(lowerLimit, upperLimit), -MathF.Min(lowerLimit, upperLimit)),
                    };
                    slider.Initialize(axisWorld, anchorWorld, anchorWorld, linear);
                    constraints.Add<FixedAngle>(world, jb, other).Initialize();
                    break;
                default:
                    constraints.Add<BallSocket>(world, jb, other).Initialize(anchorWorld);
                    constraints.Add<FixedAngle>(world, jb, other).Initialize();
                    break;
            }
        }
        catch (Exception e)
        {
            Log.Warning($"ArticulationBody '{Name}': the joint could not be built ({e.Message}).");
            DestroyJoint();
        }
        finally
        {
            rest.MoveBack(jb);
        }
        // Joined links never collide with each other.
        constraints.IgnorePair(p, jb, other);
        jb.SetActivationState(true);
    }

    AngularLimit AxisLimit() => motion switch
    {
        JointMotion.Free => AngularLimit.Full,
        JointMotion.Locked => AngularLimit.Fixed,
        // The solver measures the turn the other way round from our axis, so the limits go in negated.
        _ => new AngularLimit(JAngle.FromDegree(-MathF.Max(lowerLimit, upperLimit)), JAngle.FromDegree(-MathF.Min(lowerLimit, upperLimit))),
    };

    internal void DestroyJoint()
    {
        constraints.Remove(physics);
        hinge = null;
        slider = null;
        builtParent = null;
        builtBody = null;
        builtOther = null;
    }

    /// <summary>The rotation of this link from its rest pose against the parent, in the link's own frame.</summary>
    Quaternion RotationFromRest()
    {
        var rel = Quaternion.Inverse(JitterMath.N(builtOther!.Orientation)) * JitterMath.N(builtBody!.Orientation);
        return Quaternion.Normalize(Quaternion.Inverse(restRelative) * rel);
    }

    /// <summary>How far this link has slid from its rest spot along the joint axis, in metres.</summary>
    float SlideMetres()
    {
        var otherRot = JitterMath.N(builtOther!.Orientation);
        var restSpot = JitterMath.N(builtOther.Position) + Vector3.Transform(rest.Position, otherRot);
        var axisWorld = Vector3.Transform(axis, otherRot * rest.Rotation);
        return Vector3.Dot(JitterMath.N(builtBody!.Position) - restSpot, axisWorld);
    }

    float TwistRadians()
    {
        var q = RotationFromRest();
        float along = q.X * axis.X + q.Y * axis.Y + q.Z * axis.Z;
        float angle = 2f * MathF.Atan2(along, q.W);
        // Keep the angle in −π … π whichever sign the quaternion has.
        if (angle > MathF.PI)
            angle -= 2f * MathF.PI;
        else if (angle < -MathF.PI)
            angle += 2f * MathF.PI;
        return angle;
    }

    /// <summary>Queues the drive's torque or force for the coming solver step.</summary>
    internal void SolverStep()
    {
        var d = Drive;
        if (constraints.Count == 0 || builtBody is null || builtOther is null || (d.Stiffness == 0f && d.Damping == 0f))
            return;
        if (!builtBody.IsActive && !builtOther.IsActive)
            return;
        var axisWorld = Vector3.Transform(axis, JitterMath.N(builtBody.Orientation));
        float effort;
        if (jointType == ArticulationJointType.RevoluteJoint)
        {
            float error = d.Target * (MathF.PI / 180f) - TwistRadians();
            float speed = Vector3.Dot(JitterMath.N(builtBody.AngularVelocity) - JitterMath.N(builtOther.AngularVelocity), axisWorld);
            effort = d.Stiffness * error - d.Damping * (speed - d.TargetVelocity * (MathF.PI / 180f));
        }
        else if (jointType == ArticulationJointType.PrismaticJoint)
        {
            float error = d.Target - SlideMetres();
            float speed = Vector3.Dot(JitterMath.N(builtBody.Velocity) - JitterMath.N(builtOther.Velocity), axisWorld);
            effort = d.Stiffness * error - d.Damping * (speed - d.TargetVelocity);
        }
        else
        {
            return;
        }
        effort = Math.Clamp(effort, -d.ForceLimit, d.ForceLimit);
        if (!float.IsFinite(effort))
            return;
        var push = axisWorld * effort;
        if (jointType == ArticulationJointType.RevoluteJoint)
        {
            physics!.QueuePush(builtBody, Vector3.Zero, push);
            physics.QueuePush(builtOther, Vector3.Zero, -push);
        }
        else
        {
            physics!.QueuePush(builtBody, push, Vector3.Zero);
            physics.QueuePush(builtOther, -push, Vector3.Zero);
        }
    }

    /// <summary>Holds the link to its speed caps; runs after every solver sub-step.</summary>
    internal void ClampSpeeds()
    {
        var jb = body.body;
        if (jb is null || !jb.IsActive || jb.MotionType != MotionType.Dynamic)
            return;
        var v = JitterMath.N(jb.Velocity);
        var w = JitterMath.N(jb.AngularVelocity);
        bool changed = false;

        if (constraints.Count > 0 && builtOther is not null && maxJointVelocity < 1e15f)
        {
            var axisWorld = Vector3.Transform(axis, JitterMath.N(jb.Orientation));
            var wp = JitterMath.N(builtOther.AngularVelocity);
            switch (jointType)
            {
                case ArticulationJointType.RevoluteJoint:
                {
                    float along = Vector3.Dot(w - wp, axisWorld);
                    if (MathF.Abs(along) > maxJointVelocity)
                    {
                        w -= axisWorld * (along - MathF.CopySign(maxJointVelocity, along));
                        changed = true;
                    }
                    break;
                }
                case ArticulationJointType.SphericalJoint:
                {
                    var rel = w - wp;
                    float len2 = rel.LengthSquared();
                    if (len2 > maxJointVelocity * maxJointVelocity)
                    {
                        w = wp + rel * (maxJointVelocity / MathF.Sqrt(len2));
                        changed = true;
                    }
                    break;
                }
                case ArticulationJointType.PrismaticJoint:
                {
                    float along = Vector3.Dot(v - JitterMath.N(builtOther.Velocity), axisWorld);
                    if (MathF.Abs(along) > maxJointVelocity)
                    {
                        v -= axisWorld * (along - MathF.CopySign(maxJointVelocity, along));
                        changed = true;
                    }
                    break;
                }
            }
        }

        float v2 = v.LengthSquared();
        if (v2 > maxLinearVelocity * maxLinearVelocity)
        {
            v *= maxLinearVelocity / MathF.Sqrt(v2);
            changed = true;
        }
        float w2 = w.LengthSquared();
        if (w2 > maxAngularVelocity * maxAngularVelocity)
        {
            w *= maxAngularVelocity / MathF.Sqrt(w2);
            changed = true;
        }
        if (changed)
        {
            jb.Velocity = JitterMath.J(v);
            jb.AngularVelocity = JitterMath.J(w);
        }
    }
}
