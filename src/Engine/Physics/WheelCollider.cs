using Engine.Components;
using Engine.Mathematics;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>
/// A tyre's grip against its slip: rising to (<see cref="ExtremumSlip"/>, <see cref="ExtremumValue"/>),
/// then falling to (<see cref="AsymptoteSlip"/>, <see cref="AsymptoteValue"/>) and flat beyond, all
/// times <see cref="Stiffness"/>. Values are force per newton of wheel load.
/// </summary>
public record struct WheelFrictionCurve(float ExtremumSlip, float ExtremumValue, float AsymptoteSlip, float AsymptoteValue, float Stiffness)
{
    /// <summary>The grip at slip <paramref name="slip"/> (its magnitude; the sign is the caller's).</summary>
    public readonly float Evaluate(float slip)
    {
        slip = MathF.Abs(slip);
        float exS = MathF.Max(ExtremumSlip, 1e-4f);
        float value;
        if (slip <= exS)
        {
            float t = slip / exS;
            // A smooth rise with slope ending flat at the extremum.
            value = ExtremumValue * t * (2f - t);
        }
        else if (slip < AsymptoteSlip)
        {
            float t = (slip - exS) / MathF.Max(AsymptoteSlip - exS, 1e-4f);
            float s = t * t * (3f - 2f * t);
            value = ExtremumValue + (AsymptoteValue - ExtremumValue) * s;
        }
        else
        {
            value = AsymptoteValue;
        }
        return value * Stiffness;
    }
}

/// <summary>
/// The suspension spring: force = <see cref="Spring"/> × (compression − <see cref="TargetPosition"/> ×
/// travel) + <see cref="Damper"/> × compression speed, never pulling. TargetPosition 0 rests at full
/// extension with no load, 1 at full compression.
/// </summary>
public record struct SuspensionSpring(float Spring, float Damper, float TargetPosition);

/// <summary>Where and how a wheel touches the ground.</summary>
public struct WheelHit
{
    /// <summary>The contact point in world space.</summary>
    public Vector3 Point;

    /// <summary>The ground's normal there.</summary>
    public Vector3 Normal;

    /// <summary>The ground collider.</summary>
    public Collider? Collider;

    /// <summary>The suspension force in newtons (the wheel's load).</summary>
    public float Force;

    /// <summary>The tyre's rolling direction on the ground.</summary>
    public Vector3 ForwardDir;

    /// <summary>The tyre's sideways direction on the ground (to its right).</summary>
    public Vector3 SidewaysDir;

    /// <summary>Forward slip: (surface speed − ground speed) / max(ground speed, 1 m/s).</summary>
    public float ForwardSlip;

    /// <summary>Sideways slip: sideways speed / max(rolling speed, 1 m/s).</summary>
    public float SidewaysSlip;
}

/// <summary>
/// A wheel on ray-cast suspension for the nearest <see cref="RigidBody"/> above it. The object's
/// position (plus <see cref="Center"/>) is the top of the suspension travel; the wheel hangs down its
/// local −y axis up to <see cref="SuspensionDistance"/>, rolls toward local +z turned by
/// <see cref="SteerAngle"/> degrees about local y. Every solver step it casts for the ground, pushes the
/// body with its spring and damper, and exchanges tyre forces with the ground from its friction curves;
/// the wheel's own spin runs in finer sub-steps (<see cref="ConfigureVehicleSubsteps"/>).
/// </summary>
public sealed class WheelCollider : Component
{
    PhysicsWorld? physics;
    RigidBody? body;
    Vector3 center;
    float radius = 0.5f;
    float suspensionDistance = 0.3f;
    float mass = 20f;
    float motorTorque;
    float brakeTorque;
    float steerAngle;
    float dampingRate = 0.25f;
    float omega;
    float spinDegrees;
    float suspensionLength;
    float speedThreshold = 1f;
    int stepsBelow = 5;
    int stepsAbove = 5;
    WheelHit hit;
    bool grounded;
    float lastCompression;
    int shareVersion = -1;
    float massShare = 1f;

    /// <summary>Wheel radius in metres.</summary>
    public float Radius { get => radius; set => SetPositive(ref radius, value, nameof(Radius)); }

    /// <summary>Length of the suspension travel in metres.</summary>
    public float SuspensionDistance { get => suspensionDistance; set => SetPositive(ref suspensionDistance, value, nameof(SuspensionDistance)); }

    /// <summary>The wheel's mass in kilograms (its spin inertia is that of a disc).</summary>
    public float Mass { get => mass; set => SetPositive(ref mass, value, nameof(Mass)); }

    /// <summary>Top of the suspension in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            if (PhysicsWorld.Check(value, this, nameof(Center)))
                center = value;
        }
    }

    /// <summary>The suspension spring (35000 N/m, 4500 N·s/m, target 0.5 unless set).</summary>
    public SuspensionSpring SuspensionSpring { get; set; } = new(35000f, 4500f, 0.5f);

    /// <summary>Grip along the rolling direction.</summary>
    public WheelFrictionCurve ForwardFriction { get; set; } = new(0.4f, 1f, 0.8f, 0.5f, 1f);

    /// <summary>Grip across the rolling direction.</summary>
    public WheelFrictionCurve SidewaysFriction { get; set; } = new(0.2f, 1f, 0.5f, 0.75f, 1f);

    /// <summary>The layers the wheel stands on.</summary>
    public int GroundMask { get; set; } = LayerMask.DefaultRaycastLayers;

    /// <summary>Drive torque in N·m (positive rolls forward).</summary>
    public float MotorTorque { get => motorTorque; set => SetFinite(ref motorTorque, value, nameof(MotorTorque)); }

    /// <summary>Brake torque in N·m (its size counts).</summary>
    public float BrakeTorque { get => brakeTorque; set => SetFinite(ref brakeTorque, MathF.Abs(value), nameof(BrakeTorque)); }

    /// <summary>Steering angle in degrees about the local up axis (positive turns right).</summary>
    public float SteerAngle { get => steerAngle; set => SetFinite(ref steerAngle, value, nameof(SteerAngle)); }

    /// <summary>Torque in N·m per rad/s that slows the wheel's spin.</summary>
    public float WheelDampingRate { get => dampingRate; set => SetFinite(ref dampingRate, MathF.Abs(value), nameof(WheelDampingRate)); }

    /// <summary>Spin in revolutions per minute (positive rolls forward).</summary>
    public float Rpm => omega * 60f / (2f * MathF.PI);

    /// <summary>Whether the wheel touched the ground in the last solver step.</summary>
    public bool IsGrounded => grounded;

    /// <summary>The body the wheel carries.</summary>
    public RigidBody? AttachedRigidBody => body;

    /// <summary>The suspension's present length (0 = fully compressed, <see cref="SuspensionDistance"/> = fully extended).</summary>
    public float SuspensionLength => suspensionLength;

    /// <summary>The last ground contact; false (and an empty record) when airborne.</summary>
    public bool GetGroundHit(out WheelHit groundHit)
    {
        groundHit = grounded ? hit : default;
        return grounded;
    }

    /// <summary>The wheel's centre and rotation in the world (suspension, steering and spin applied), for posing its mesh.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        position = t.TransformPoint(Center) - t.Up * suspensionLength;
        rotation = t.Rotation * MathX.AngleAxis(steerAngle, Vector3.UnitY) * MathX.AngleAxis(spinDegrees, Vector3.UnitX);
    }

    /// <summary>Sets how many spin sub-steps the wheel runs per solver step below and above <paramref name="speedThreshold"/> m/s.</summary>
    public void ConfigureVehicleSubsteps(float speedThreshold, int stepsBelowThreshold, int stepsAboveThreshold)
    {
        if (!PhysicsWorld.Check(speedThreshold, this, nameof(ConfigureVehicleSubsteps)))
            return;
        this.speedThreshold = MathF.Max(0f, speedThreshold);
        stepsBelow = Math.Clamp(stepsBelowThreshold, 1, 1000);
        stepsAbove = Math.Clamp(stepsAboveThreshold, 1, 1000);
    }

    /// <inheritdoc />
    public override void Enabled()
    {
        physics = World.Physics;
        physics.AddWheel(this);
        suspensionLength = suspensionDistance;
    }

    /// <inheritdoc />
    public override void Disabled() => physics?.RemoveWheel(this);

    /// <inheritdoc />
    public override void Destroyed() => physics?.RemoveWheel(this);

    void SetPositive(ref float field, float value, string what)
    {
        if (!PhysicsWorld.Check(value, this, what))
            return;
        field = MathF.Max(MathF.Abs(value), 1e-4f);
    }

    void SetFinite(ref float field, float value, string what)
    {
        if (PhysicsWorld.Check(value, this, what))
            field = value;
    }

    internal void SolverStep(float h)
    {
        if (body is null || body.body is null || !body.IsAlive)
            body = GameObject.GetComponentInParent<RigidBody>();
        var rb = body;
        var jb = rb?.body;
        float inertia = 0.5f * mass * radius * radius;
        var t = Transform;
        var up = t.Up;
        var top = t.TransformPoint(Center);
        bool wasGrounded = grounded;
        grounded = false;
        if (rb is null || jb is null)
        {
            SpinFree(h, inertia);
            suspensionLength = suspensionDistance;
            return;
        }
        if (shareVersion != physics!.wheelVersion)
        {
            shareVersion = physics.wheelVersion;
            int count = 0;
            foreach (var w in physics.wheels)
            {
                if (w.AttachedRigidBodyNow() == rb)
                    count++;
            }
            massShare = rb.Mass / Math.Max(1, count);
        }

        // Poses move inside the step: use the simulated body, not the transform written at the step's end.
        var bodyRot = JitterMath.N(jb.Orientation);
        var bodyPos = JitterMath.N(jb.Position) - Vector3.Transform(rb.CentreOfMassLocal, bodyRot);
        var transformRot = rb.Transform.Rotation;
        var delta = bodyRot * Quaternion.Inverse(transformRot);
        var topOffset = top - rb.Transform.Position;
        top = bodyPos + Vector3.Transform(topOffset, delta);
        up = Vector3.Normalize(Vector3.Transform(up, delta));
        var forward = Vector3.Transform(Vector3.Transform(Vector3.UnitZ, t.Rotation), delta);

        if (!physics.RaycastCore(top, -up, out var ground, suspensionDistance + radius, GroundMask, jb))
        {
            SpinFree(h, inertia);
            suspensionLength = suspensionDistance;
            return;
        }

        grounded = true;
        float length = Math.Clamp(ground.Distance - radius, 0f, suspensionDistance);
        suspensionLength = length;
        float compression = suspensionDistance - length;
        var groundBody = ground.Collider?.AttachedRigidBody;
        var point = ground.Point;
        var vRel = rb.GetPointVelocity(point) - (groundBody?.GetPointVelocity(point) ?? Vector3.Zero);
        // The compression's own change is steadier than the body's velocity, which trails the
        // solver's gravity by a step and would read as a phantom sinking speed at rest.
        float compressionSpeed = wasGrounded ? (compression - lastCompression) / h : -Vector3.Dot(vRel, up);
        lastCompression = compression;
        var spring = SuspensionSpring;
        float load = spring.Spring * (compression - spring.TargetPosition * suspensionDistance) + spring.Damper * compressionSpeed;
        load = MathF.Max(load, 0f);

        var n = ground.Normal;
        var steer = MathX.AngleAxis(steerAngle, up);
        var heading = Vector3.Transform(forward, steer);
        var f = heading - n * Vector3.Dot(heading, n);
        if (f.LengthSquared() < 1e-8f)
            f = Vector3.Cross(Vector3.Transform(Vector3.UnitX, bodyRot), n);
        f = Vector3.Normalize(f);
        var side = Vector3.Normalize(Vector3.Cross(n, f));
        float vl = Vector3.Dot(vRel, f);
        float vs = Vector3.Dot(vRel, side);

        // The wheel's spin against the ground, in sub-steps; the body's velocity stays as it is for the step.
        int k = MathF.Abs(vl) < speedThreshold ? stepsBelow : stepsAbove;
        float dt = h / k;
        float sumForce = 0f;
        float fwdSlip = 0f;
        var ff = ForwardFriction;
        for (int i = 0; i < k; i++)
        {
            float slipSpeed = omega * radius - vl;
            fwdSlip = slipSpeed / MathF.Max(MathF.Abs(vl), 1f);
            float force = MathF.Sign(slipSpeed) * ff.Evaluate(fwdSlip) * load;
            // The tyre force may at most bring the surface to the ground's speed within a sub-step.
            float limit = MathF.Abs(slipSpeed) * inertia / (radius * radius * dt);
            force = Math.Clamp(force, -limit, limit);
            float torque = motorTorque - force * radius - dampingRate * omega;
            omega = ApplyBrake(omega + torque / inertia * dt, brakeTorque * dt / inertia);
            sumForce += force;
        }
        float longitudinal = sumForce / k;
        // Nor may it turn the body's motion round within the step.
        float bodyLimit = massShare * MathF.Abs(omega * radius - vl) / h + MathF.Abs(motorTorque) / radius;
        longitudinal = Math.Clamp(longitudinal, -bodyLimit, bodyLimit);

        float sideSlip = vs / MathF.Max(MathF.Abs(vl), 1f);
        float lateral = -MathF.Sign(vs) * SidewaysFriction.Evaluate(sideSlip) * load;
        float lateralLimit = massShare * MathF.Abs(vs) / h;
        lateral = Math.Clamp(lateral, -lateralLimit, lateralLimit);

        // Both directions share one grip: past the larger curve's peak they are scaled back together.
        float grip = load * MathF.Max(ff.ExtremumValue * ff.Stiffness, SidewaysFriction.ExtremumValue * SidewaysFriction.Stiffness);
        float total = MathF.Sqrt(longitudinal * longitudinal + lateral * lateral);
        if (total > grip && total > 0f)
        {
            longitudinal *= grip / total;
            lateral *= grip / total;
        }
        var force3 = up * load + f * longitudinal + side * lateral;
        if (!JitterMath.IsFinite(force3))
        {
            Diagnostics.Log.Warning($"WheelCollider '{Name}': a non-finite tyre force was dropped.");
            omega = 0f;
            return;
        }
        physics.QueuePushAt(jb, force3, point);
        if (groundBody?.body is { } gb && gb.MotionType == MotionType.Dynamic)
            physics.QueuePushAt(gb, -force3, point);
        spinDegrees = MathX.Wrap360(spinDegrees + omega * h * (180f / MathF.PI));

        hit = new WheelHit
        {
            Point = point,
            Normal = n,
            Collider = ground.Collider,
            Force = load,
            ForwardDir = f,
            SidewaysDir = side,
            ForwardSlip = fwdSlip,
            SidewaysSlip = sideSlip,
        };
    }

    internal void AfterStep(float seconds)
    {
    }

    RigidBody? AttachedRigidBodyNow() => body is { body: not null } ? body : GameObject.GetComponentInParent<RigidBody>();

    void SpinFree(float h, float inertia)
    {
        float torque = motorTorque - dampingRate * omega;
        omega = ApplyBrake(omega + torque / inertia * h, brakeTorque * h / inertia);
        spinDegrees = MathX.Wrap360(spinDegrees + omega * h * (180f / MathF.PI));
        if (!float.IsFinite(omega))
            omega = 0f;
    }

    static float ApplyBrake(float w, float drop)
    {
        if (MathF.Abs(w) <= drop)
            return 0f;
        return w - MathF.Sign(w) * drop;
    }
}
