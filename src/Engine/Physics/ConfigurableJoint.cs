using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Engine.Physics;

/// <summary>How a joint lets one axis move.</summary>
public enum JointMotion
{
    /// <summary>No motion.</summary>
    Locked,

    /// <summary>Motion between limits.</summary>
    Limited,

    /// <summary>Free motion.</summary>
    Free,
}

/// <summary>How <see cref="ConfigurableJoint"/> drives toward its target rotation.</summary>
public enum RotationDriveMode
{
    /// <summary>Twist about the joint's x axis with <see cref="ConfigurableJoint.AngularXDrive"/>, swing with <see cref="ConfigurableJoint.AngularYZDrive"/>.</summary>
    XYAndZ,

    /// <summary>One spring on the whole rotation error, <see cref="ConfigurableJoint.SlerpDrive"/>.</summary>
    Slerp,
}

/// <summary>A rotational spring and damper with a torque limit (zero spring and damper: no drive).</summary>
/// <param name="PositionSpring">Torque per radian of error, N·m/rad.</param>
/// <param name="PositionDamper">Torque per rad/s of angular velocity error, N·m·s/rad.</param>
/// <param name="MaximumForce">Largest torque in N·m the drive applies.</param>
public readonly record struct JointDrive(float PositionSpring, float PositionDamper, float MaximumForce = float.MaxValue);

/// <summary>
/// A joint with a choice per axis. The joint frame: x along <see cref="Axis"/>, y along
/// <see cref="SecondaryAxis"/> made square to it, z their cross product (all in this object's local
/// space). Linear motion: all three axes locked or limited keep the anchor together, all free leave it
/// loose, and one free axis with the others locked slides along it. Angular motion: x is the twist
/// (limits <see cref="LowAngularXLimit"/> to <see cref="HighAngularXLimit"/> degrees), y and z the swing of
/// the x axis (limits <see cref="AngularYLimit"/>, <see cref="AngularZLimit"/>; both limited swings act as
/// one cone of the larger limit). <see cref="TargetRotation"/> is the wanted rotation of this body from its
/// rest pose, in the joint frame; the drives pull toward it and toward <see cref="TargetAngularVelocity"/>.
/// </summary>
public sealed class ConfigurableJoint : Joint
{
    Vector3 axis = Vector3.UnitX;
    Vector3 secondaryAxis = Vector3.UnitY;
    JointMotion xMotion, yMotion, zMotion;
    JointMotion angularXMotion = JointMotion.Free, angularYMotion = JointMotion.Free, angularZMotion = JointMotion.Free;
    float lowX = -45f, highX = 45f, limitY = 45f, limitZ = 45f, linearLimit = 0.1f;
    Constraint? angular;
    JBody? driveBody;
    JBody? driveOther;
    Quaternion restRelative = Quaternion.Identity;
    Quaternion frameInBody = Quaternion.Identity;
    Quaternion targetRotation = Quaternion.Identity;
    Vector3 targetAngularVelocity;

    /// <summary>The joint's x axis in local space.</summary>
    public Vector3 Axis { get => axis; set => SetAxis(ref axis, value); }

    /// <summary>The joint's y axis in local space (squared against <see cref="Axis"/>).</summary>
    public Vector3 SecondaryAxis { get => secondaryAxis; set => SetAxis(ref secondaryAxis, value); }

    /// <summary>Linear motion along the joint's x axis.</summary>
    public JointMotion XMotion { get => xMotion; set => Set(ref xMotion, value); }

    /// <summary>Linear motion along the joint's y axis.</summary>
    public JointMotion YMotion { get => yMotion; set => Set(ref yMotion, value); }

    /// <summary>Linear motion along the joint's z axis.</summary>
    public JointMotion ZMotion { get => zMotion; set => Set(ref zMotion, value); }

    /// <summary>Distance in metres a limited sliding axis may travel either way.</summary>
    public float LinearLimit { get => linearLimit; set => SetLimit(ref linearLimit, MathF.Abs(value)); }

    /// <summary>Twist about the joint's x axis.</summary>
    public JointMotion AngularXMotion { get => angularXMotion; set => Set(ref angularXMotion, value); }

    /// <summary>Swing toward the joint's y axis.</summary>
    public JointMotion AngularYMotion { get => angularYMotion; set => Set(ref angularYMotion, value); }

    /// <summary>Swing toward the joint's z axis.</summary>
    public JointMotion AngularZMotion { get => angularZMotion; set => Set(ref angularZMotion, value); }

    /// <summary>Lowest twist in degrees (−180 to 180).</summary>
    public float LowAngularXLimit { get => lowX; set => SetLimit(ref lowX, Math.Clamp(value, -180f, 180f)); }

    /// <summary>Highest twist in degrees (−180 to 180).</summary>
    public float HighAngularXLimit { get => highX; set => SetLimit(ref highX, Math.Clamp(value, -180f, 180f)); }

    /// <summary>Largest swing toward y in degrees (0 to 180).</summary>
    public float AngularYLimit { get => limitY; set => SetLimit(ref limitY, Math.Clamp(MathF.Abs(value), 0f, 180f)); }

    /// <summary>Largest swing toward z in degrees (0 to 180).</summary>
    public float AngularZLimit { get => limitZ; set => SetLimit(ref limitZ, Math.Clamp(MathF.Abs(value), 0f, 180f)); }

    /// <summary>The wanted rotation of this body from its rest pose, in the joint frame. A new target wakes both bodies, so a sleeping limb follows it.</summary>
    public Quaternion TargetRotation
    {
        get => targetRotation;
        set
        {
            if (!PhysicsWorld.Check(value, this, nameof(TargetRotation)))
                return;
            var q = Quaternion.Normalize(value);
            if (q == targetRotation)
                return;
            targetRotation = q;
            WakeDriven();
        }
    }

    /// <summary>The wanted angular velocity of this body against the connected one, in the joint frame, rad/s; a new one wakes both bodies.</summary>
    public Vector3 TargetAngularVelocity
    {
        get => targetAngularVelocity;
        set
        {
            if (!PhysicsWorld.Check(value, this, nameof(TargetAngularVelocity)) || value == targetAngularVelocity)
                return;
            targetAngularVelocity = value;
            WakeDriven();
        }
    }

    void WakeDriven()
    {
        if (driveBody is { MotionType: Jitter2.Dynamics.MotionType.Dynamic } b && !b.IsActive)
            b.SetActivationState(true);
        if (driveOther is { MotionType: Jitter2.Dynamics.MotionType.Dynamic } o && !o.IsActive)
            o.SetActivationState(true);
    }

    /// <summary>Which drives act.</summary>
    public RotationDriveMode RotationDriveMode { get; set; }

    /// <summary>The twist drive (mode <see cref="RotationDriveMode.XYAndZ"/>).</summary>
    public JointDrive AngularXDrive { get; set; }

    /// <summary>The swing drive (mode <see cref="RotationDriveMode.XYAndZ"/>).</summary>
    public JointDrive AngularYZDrive { get; set; }

    /// <summary>The whole-rotation drive (mode <see cref="RotationDriveMode.Slerp"/>).</summary>
    public JointDrive SlerpDrive { get; set; }

    /// <summary>
    /// The joint frame as a rotation in this object's local space: it turns the x axis onto
    /// <see cref="Axis"/> and y onto <see cref="SecondaryAxis"/> squared against it. A rotation q of the
    /// object's local frame is F⁻¹ · q · F in the joint frame.
    /// </summary>
    public Quaternion FrameRotation => JointFrame();

    /// <summary>Kept for the game; the solver always solves the joint fully.</summary>
    public bool EnablePreprocessing { get; set; } = true;

    /// <summary>The rotation of this body from its rest pose, in the joint frame (what <see cref="TargetRotation"/> compares with).</summary>
    public Quaternion CurrentRotation
    {
        get
        {
            if (driveBody is null || driveOther is null)
                return Quaternion.Identity;
            var rel = Quaternion.Inverse(JitterMath.N(driveOther.Orientation)) * JitterMath.N(driveBody.Orientation);
            // rel = restRelative * F * current * F⁻¹  →  current = F⁻¹ * restRelative⁻¹ * rel * F
            return Quaternion.Normalize(Quaternion.Inverse(frameInBody) * Quaternion.Inverse(restRelative) * rel * frameInBody);
        }
    }

    void Set(ref JointMotion field, JointMotion value)
    {
        if (field == value)
            return;
        field = value;
        Invalidate();
    }

    void SetLimit(ref float field, float value)
    {
        if (!PhysicsWorld.Check(value, this, "limit") || field == value)
            return;
        field = value;
        Invalidate();
    }

    void SetAxis(ref Vector3 field, Vector3 value)
    {
        if (!PhysicsWorld.Check(value, this, "axis") || value.LengthSquared() < 1e-12f)
            return;
        field = Vector3.Normalize(value);
        Invalidate();
    }

    Quaternion JointFrame()
    {
        var x = Vector3.Normalize(axis);
        var y = secondaryAxis - Vector3.Dot(secondaryAxis, x) * x;
        if (y.LengthSquared() < 1e-8f)
            y = MathF.Abs(x.Y) < 0.9f ? Vector3.UnitY - x.Y * x : Vector3.UnitZ - x.Z * x;
        y = Vector3.Normalize(y);
        var z = Vector3.Cross(x, y);
        var rows = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(rows));
    }

    internal override void Build(JWorld world, JBody body, JBody other, Vector3 anchorWorld, Quaternion bodyRotation)
    {
        // The object's rotation may differ from the body's only by nothing: bodies take their object's rotation.
        frameInBody = JointFrame();
        var frameWorld = bodyRotation * frameInBody;
        var ax = Vector3.Transform(Vector3.UnitX, frameWorld);
        var ay = Vector3.Transform(Vector3.UnitY, frameWorld);
        var az = Vector3.Transform(Vector3.UnitZ, frameWorld);
        restRelative = Quaternion.Normalize(Quaternion.Inverse(JitterMath.N(other.Orientation)) * bodyRotation);
        driveBody = body;
        driveOther = other;

        int free = (xMotion == JointMotion.Free ? 1 : 0) + (yMotion == JointMotion.Free ? 1 : 0) + (zMotion == JointMotion.Free ? 1 : 0);
        if (free == 0)
        {
            socket = Add<BallSocket>(world, body, other);
            socket.Initialize(JitterMath.J(anchorWorld));
        }
        else if (free == 1)
        {
            var slide = xMotion == JointMotion.Free ? ax : yMotion == JointMotion.Free ? ay : az;
            var line = Add<PointOnLine>(world, body, other);
            line.Initialize(JitterMath.J(slide), JitterMath.J(anchorWorld), JitterMath.J(anchorWorld));
        }
        else if (free == 2)
        {
            var normal = xMotion != JointMotion.Free ? ax : yMotion != JointMotion.Free ? ay : az;
            var plane = Add<PointOnPlane>(world, body, other);
            plane.Initialize(JitterMath.J(normal), JitterMath.J(anchorWorld), JitterMath.J(anchorWorld));
        }

        var jx = JitterMath.J(ax);
        bool swingLocked = angularYMotion == JointMotion.Locked && angularZMotion == JointMotion.Locked;
        if (swingLocked && angularXMotion == JointMotion.Locked)
        {
            var fixedAngle = Add<FixedAngle>(world, body, other);
            fixedAngle.Initialize();
            angular = fixedAngle;
        }
        else if (swingLocked)
        {
            var hinge = Add<HingeAngle>(world, body, other);
            hinge.Initialize(jx, angularXMotion == JointMotion.Free ? AngularLimit.Full : TwistLimit());
            angular = hinge;
        }
        else
        {
            angular = null;
            if (angularXMotion != JointMotion.Free)
            {
                var twist = Add<TwistAngle>(world, body, other);
                twist.Initialize(jx, jx, angularXMotion == JointMotion.Locked ? AngularLimit.Fixed : TwistLimit());
            }
            if (angularYMotion != JointMotion.Free || angularZMotion != JointMotion.Free)
            {
                float y = angularYMotion switch { JointMotion.Free => 180f, JointMotion.Limited => limitY, _ => 0f };
                float z = angularZMotion switch { JointMotion.Free => 180f, JointMotion.Limited => limitZ, _ => 0f };
                float cone = Math.Clamp(MathF.Max(y, z), 0.5f, 179.5f);
                var limit = Add<ConeLimit>(world, body, other);
                limit.Initialize(jx, AngularLimit.FromDegree(0f, cone));
            }
        }
    }

    static Vector3 Limit(Vector3 torque, float max)
    {
        float len = torque.Length();
        return len > max && len > 0f ? torque * (MathF.Max(max, 0f) / len) : torque;
    }

    AngularLimit TwistLimit()
    {
        // The library measures the twist of the connected body against this one, the opposite sense of
        // this body's own rotation about the axis (what TargetRotation and CurrentRotation use), so the
        // limits are mirrored: a twist limited to 0..60° lets this body turn +60° about its axis.
        float lo = MathF.Min(lowX, highX), hi = MathF.Max(lowX, highX);
        return new AngularLimit(JAngle.FromDegree(-hi), JAngle.FromDegree(-lo));
    }

    internal override Vector3 AngularImpulse() => angular switch
    {
        FixedAngle f => JitterMath.N(f.Impulse),
        _ => Vector3.Zero,
    };

    internal override void SolverStep(float h)
    {
        if (!IsActive || driveBody is null || driveOther is null)
            return;
        bool slerp = RotationDriveMode == RotationDriveMode.Slerp;
        var dx = slerp ? SlerpDrive : AngularXDrive;
        var dyz = slerp ? SlerpDrive : AngularYZDrive;
        if (dx.PositionSpring == 0f && dx.PositionDamper == 0f && dyz.PositionSpring == 0f && dyz.PositionDamper == 0f)
            return;
        if (!driveBody.IsActive && !driveOther.IsActive)
            return;

        var otherRot = JitterMath.N(driveOther.Orientation);
        var bodyRot = JitterMath.N(driveBody.Orientation);
        var target = TargetRotation;
        if (!JitterMath.IsFinite(target) || !JitterMath.IsFinite(TargetAngularVelocity))
            return;
        // Wanted world rotation of the body, and the turn that takes it there.
        var wanted = otherRot * restRelative * frameInBody * Quaternion.Normalize(target) * Quaternion.Inverse(frameInBody);
        var error = Quaternion.Normalize(wanted * Quaternion.Inverse(bodyRot));
        if (error.W < 0f)
            error = -error;
        float s = MathF.Sqrt(MathF.Max(1f - error.W * error.W, 0f));
        float angle = 2f * MathF.Atan2(s, error.W);
        var errorWorld = s > 1e-7f ? new Vector3(error.X, error.Y, error.Z) / s * angle : Vector3.Zero;

        var frameWorld = bodyRot * frameInBody;
        var inv = Quaternion.Inverse(frameWorld);
        var e = Vector3.Transform(errorWorld, inv);
        var relW = JitterMath.N(driveBody.AngularVelocity) - JitterMath.N(driveOther.AngularVelocity);
        var w = Vector3.Transform(relW, inv) - TargetAngularVelocity;
        var torque = new Vector3(
            dx.PositionSpring * e.X - dx.PositionDamper * w.X,
            dyz.PositionSpring * e.Y - dyz.PositionDamper * w.Y,
            dyz.PositionSpring * e.Z - dyz.PositionDamper * w.Z);
        if (slerp)
            torque = Limit(torque, dx.MaximumForce);
        else
        {
            // Each drive keeps to its own torque limit: an unused swing drive (all zero) must not cap the twist drive.
            var twist = Limit(new Vector3(torque.X, 0f, 0f), dx.MaximumForce);
            var swing = Limit(new Vector3(0f, torque.Y, torque.Z), dyz.MaximumForce);
            torque = new Vector3(twist.X, swing.Y, swing.Z);
        }
        if (!JitterMath.IsFinite(torque))
        {
            Diagnostics.Log.Warning($"ConfigurableJoint '{Name}': a non-finite drive torque was dropped (check the drive settings).");
            return;
        }
        var t = Vector3.Transform(torque, frameWorld);
        physics!.QueuePush(driveBody, Vector3.Zero, t);
        physics.QueuePush(driveOther, Vector3.Zero, -t);
    }
}
