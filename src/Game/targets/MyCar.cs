using Engine.Input;
using Engine.Physics;
using Engine.Routines;

namespace Game.targets;

/// <summary>
/// The car target's body: a rigid body on four wheel colliders that turns three driver inputs
/// (<see cref="accelerationInput"/>, <see cref="brakingInput"/>, <see cref="steeringInput"/>) into
/// front-wheel drive, brakes on all wheels and front steering once per physics step, with its own
/// velocity damping, downforce and two anti-roll bars. It poses the wheel meshes late in each frame,
/// loses grip on a shot wheel, returns to its start pose on replay and reports status snapshots to
/// its driver and the experiments.
/// </summary>
/// <remarks>
/// The inputs are written by the keyboard code here (<see cref="PlayerControled"/>, on by default),
/// by <see cref="MyCarController"/> or by an experiment's driver. An AI-driven car must have the
/// keyboard off, or this step overwrites what its driver wrote.
/// </remarks>
public class MyCar : Component
{
    /// <summary>Factor on <see cref="LateralSlip"/> for a shot wheel.</summary>
    public float BrokenSlipModLateral = 0.5f;
    /// <summary>Factor on <see cref="ForwardSlip"/> for a shot wheel.</summary>
    public float BrokenSlipModForward = 0.65f;
    /// <summary>Sideways friction stiffness of a sound wheel.</summary>
    public float LateralSlip = 2f;
    /// <summary>Forward friction stiffness of a sound wheel.</summary>
    public float ForwardSlip = 8f;
    /// <summary>Speed in m/s at which the wheels switch their sub-step counts.</summary>
    public float speedThreshold = 0.5f;
    /// <summary>Wheel sub-steps above <see cref="speedThreshold"/>.</summary>
    public int substepsAboveThreshold = 40;
    /// <summary>Wheel sub-steps below it.</summary>
    public int substepsBelowThreshold = 20;
    /// <summary>Optional marker of the centre of mass.</summary>
    public Transform? GravityCenter;
    /// <summary>Start position, recorded at creation.</summary>
    public Vector3 StartPos;
    /// <summary>Start rotation, recorded at creation.</summary>
    public Quaternion StartRot = Quaternion.Identity;
    /// <summary>The car body.</summary>
    public RigidBody? Body;
    /// <summary>Front left wheel.</summary>
    public WheelCollider? frontLeftWheel;
    /// <summary>Front right wheel.</summary>
    public WheelCollider? frontRightWheel;
    /// <summary>Rear left wheel.</summary>
    public WheelCollider? rearLeftWheel;
    /// <summary>Rear right wheel.</summary>
    public WheelCollider? rearRightWheel;
    /// <summary>Visible front left wheel.</summary>
    public Transform? frontLeftWheelMesh;
    /// <summary>Visible front right wheel.</summary>
    public Transform? frontRightWheelMesh;
    /// <summary>Visible rear left wheel.</summary>
    public Transform? rearLeftWheelMesh;
    /// <summary>Visible rear right wheel.</summary>
    public Transform? rearRightWheelMesh;
    /// <summary>Motor torque in N·m per driven (front) wheel at full throttle.</summary>
    public float motorForce = 1500f;
    /// <summary>Steer angle in degrees at full lock.</summary>
    public float steeringAngle = 30f;
    /// <summary>Brake torque in N·m per wheel at full brake.</summary>
    public float brakeForce = 3000f;
    /// <summary>Drive from the keyboard (W, S, A, D, Space).</summary>
    public bool PlayerControled = true;
    /// <summary>−1 (left) … 1 (right).</summary>
    public float steeringInput;
    /// <summary>−1 (reverse) … 1 (forward).</summary>
    public float accelerationInput;
    /// <summary>0 … 1.</summary>
    public float brakingInput;
    /// <summary>Kept for scene data; never read.</summary>
    public float TractionControlAfter = 1.2f;
    /// <summary>Kept for scene data; never read.</summary>
    public float ABSActivation = 0.4f;
    /// <summary>Kept for scene data; never read or written.</summary>
    public float FronRightRPM, SpeedGivenRPM, SpeedReal;
    /// <summary>Last force of the front anti-roll bar.</summary>
    public float FrontRollBarForce;
    /// <summary>Last force of the rear anti-roll bar.</summary>
    public float RearRollBarForce;
    /// <summary>Anti-roll bar stiffness (force per unit of travel difference).</summary>
    public float AntiRoll = 5000f;
    /// <summary>Linear velocity damping rate per second.</summary>
    public float VelocityDrag = 0.1f;
    /// <summary>Share of the speed lost to damping that is pushed into the ground.</summary>
    public float DownForce = 0.8f;
    /// <summary>Ground layers for <see cref="GetStatusV3"/>.</summary>
    public int TerrainMask = LayerMask.DefaultRaycastLayers;

    /// <summary>A snapshot for the experiments' first drivers.</summary>
    public struct CarStatus
    {
        /// <summary>Speed in m/s.</summary>
        public float curSpeed;
        /// <summary>Wheel ratios.</summary>
        public float frontLDist, frontRDist, backLDist, backRDist;
        /// <summary>The point to reach minus the body position.</summary>
        public Vector3 relativeDirectionNotNormalized;
    }

    /// <summary>A snapshot with the body's up and tilt against the ground.</summary>
    public struct CarStatusV3
    {
        /// <summary>Speed in m/s.</summary>
        public float curSpeed;
        /// <summary>dot(ground normal below, body up); −1 over a void.</summary>
        public float normalDif;
        /// <summary>The body's forward axis.</summary>
        public Vector3 CurFowrad;
    }

    /// <summary>Records the start pose, frees the wheel meshes, sets the centre of mass and the wheels' sub-steps.</summary>
    public override void Created()
    {
        Body ??= GetComponent<RigidBody>();
        StartPos = Transform.Position;
        StartRot = Transform.Rotation;
        foreach (var mesh in (ReadOnlySpan<Transform?>)[frontLeftWheelMesh, frontRightWheelMesh, rearLeftWheelMesh, rearRightWheelMesh])
            mesh?.SetParent(null, true);
        if (GravityCenter is not null && Body is not null)
            Body.CenterOfMass = Vector3.Transform(GravityCenter.Position - Body.Transform.Position, Quaternion.Inverse(Body.Transform.Rotation));
        foreach (var wheel in (ReadOnlySpan<WheelCollider?>)[frontLeftWheel, frontRightWheel, rearLeftWheel, rearRightWheel])
            wheel?.ConfigureVehicleSubsteps(speedThreshold, substepsBelowThreshold, substepsAboveThreshold);
    }

    /// <summary>Keyboard (when <see cref="PlayerControled"/>), brakes and motor, steering, damping and downforce, anti-roll bars.</summary>
    public override void PhysicsStep()
    {
        if (PlayerControled)
        {
            var input = World.Input;
            steeringInput = 0f;
            accelerationInput = 0f;
            brakingInput = 0f;
            if (input.GetKey(Key.Space))
                brakingInput += 1f;
            if (input.GetKey(Key.S))
                accelerationInput -= 1f;
            if (input.GetKey(Key.W))
                accelerationInput += 1f;
            if (input.GetKey(Key.A))
                steeringInput -= 1f;
            if (input.GetKey(Key.D))
                steeringInput += 1f;
        }

        float brake = brakeForce * brakingInput;
        SetBrake(frontLeftWheel, brake);
        SetBrake(frontRightWheel, brake);
        SetBrake(rearLeftWheel, brake);
        SetBrake(rearRightWheel, brake);
        float motor = accelerationInput * motorForce;
        if (frontLeftWheel is not null)
            frontLeftWheel.MotorTorque = motor;
        if (frontRightWheel is not null)
            frontRightWheel.MotorTorque = motor;
        float steer = steeringInput * steeringAngle;
        if (frontLeftWheel is not null)
            frontLeftWheel.SteerAngle = steer;
        if (frontRightWheel is not null)
            frontRightWheel.SteerAngle = steer;

        if (Body is not null)
        {
            float h = World.Time.DeltaTime;
            var v = Body.Velocity;
            var damped = v * (1f - h * VelocityDrag);
            Body.Velocity = damped + Body.Transform.Up * ((damped.Length() - v.Length()) * DownForce);
        }

        FrontRollBarForce = AntiRollBar(frontLeftWheel, frontRightWheel);
        RearRollBarForce = AntiRollBar(rearLeftWheel, rearRightWheel);
    }

    static void SetBrake(WheelCollider? wheel, float torque)
    {
        if (wheel is not null)
            wheel.BrakeTorque = torque;
    }

    float AntiRollBar(WheelCollider? left, WheelCollider? right)
    {
        if (left is null || right is null || Body is null)
            return 0f;
        bool groundedL = left.GetGroundHit(out var hitL);
        bool groundedR = right.GetGroundHit(out var hitR);
        float travelL = groundedL ? Travel(left, hitL) : 1f;
        float travelR = groundedR ? Travel(right, hitR) : 1f;
        float force = (travelL - travelR) * AntiRoll;
        if (groundedL)
            Body.AddForceAtPosition(-left.Transform.Up * force, left.Transform.Position);
        if (groundedR)
            Body.AddForceAtPosition(right.Transform.Up * force, right.Transform.Position);
        return force;
    }

    static float Travel(WheelCollider wheel, in WheelHit hit) =>
        (-wheel.Transform.InverseTransformPoint(hit.Point).Y - wheel.Radius) / wheel.SuspensionDistance;

    /// <summary>Each wheel mesh takes its wheel's world pose.</summary>
    public override void LateUpdate()
    {
        Pose(frontLeftWheelMesh, frontLeftWheel);
        Pose(frontRightWheelMesh, frontRightWheel);
        Pose(rearLeftWheelMesh, rearLeftWheel);
        Pose(rearRightWheelMesh, rearRightWheel);
    }

    static void Pose(Transform? mesh, WheelCollider? wheel)
    {
        if (mesh is null || wheel is null)
            return;
        wheel.GetWorldPose(out var position, out var rotation);
        mesh.SetPositionAndRotation(position, rotation);
    }

    /// <summary>A shot wheel grips less: forward stiffness <see cref="ForwardSlip"/> × <see cref="BrokenSlipModForward"/>, sideways <see cref="LateralSlip"/> × <see cref="BrokenSlipModLateral"/>.</summary>
    public void BreakWheelLogic(WheelCollider col)
    {
        ArgumentNullException.ThrowIfNull(col);
        SetGrip(col, ForwardSlip * BrokenSlipModForward, LateralSlip * BrokenSlipModLateral);
    }

    /// <summary>The wheel grips as a sound one again.</summary>
    public void UnBreakWheelLogic(WheelCollider col)
    {
        ArgumentNullException.ThrowIfNull(col);
        SetGrip(col, ForwardSlip, LateralSlip);
    }

    static void SetGrip(WheelCollider wheel, float forward, float sideways)
    {
        wheel.ForwardFriction = wheel.ForwardFriction with { Stiffness = forward };
        wheel.SidewaysFriction = wheel.SidewaysFriction with { Stiffness = sideways };
    }

    /// <summary>
    /// Back to the start pose, stopped: the body at once (and again as a physics move after the next
    /// step), then the transform; the driver starts again as it did at creation, its hit long ago.
    /// </summary>
    /// <remarks>
    /// A replayed car keeps no speed from the last round and no memory of its hits: a car that came
    /// back still racing, or sliding off its start, would not be the round's start again.
    /// </remarks>
    public void ResetTargetPos()
    {
        if (IsAlive && GameObject.ActiveInHierarchy)
            StartRoutine(resetVertical());
        else
            SetBodyPose();
        Transform.SetPositionAndRotation(StartPos, StartRot);
        if (Body is not null)
        {
            Body.Velocity = Vector3.Zero;
            Body.AngularVelocity = Vector3.Zero;
        }
        foreach (var driver in World.FindAll<MyCarController>())
        {
            if (driver.Input == this)
                driver.RestartDriver();
        }
    }

    void SetBodyPose()
    {
        if (Body is null)
            return;
        Body.Position = StartPos;
        Body.Rotation = StartRot;
    }

    /// <summary>The reset sequence: the body set to the start pose at once, then moved there by the physics after the next step.</summary>
    public IEnumerator<Wait> resetVertical()
    {
        SetBodyPose();
        yield return Wait.PhysicsStep;
        if (Body is null || !Body.IsAlive)
            yield break;
        Body.MovePosition(StartPos);
        Body.MoveRotation(StartRot);
    }

    float WheelRatio(WheelCollider? wheel)
    {
        if (wheel is null || !wheel.GetGroundHit(out var hit))
            return 0f;
        wheel.GetWorldPose(out var position, out _);
        return (Vector3.Distance(hit.Point, position) - wheel.Radius) / (0.5f * wheel.SuspensionDistance);
    }

    Vector3 BodyForward => Body?.Transform.Forward ?? Transform.Forward;

    /// <summary>Speed, the four wheel ratios and the offset from the body to <paramref name="toReach"/>.</summary>
    public CarStatus GetStatus(Vector3 toReach) => new()
    {
        curSpeed = Body?.Velocity.Length() ?? 0f,
        frontLDist = WheelRatio(frontLeftWheel),
        frontRDist = WheelRatio(frontRightWheel),
        backLDist = WheelRatio(rearLeftWheel),
        backRDist = WheelRatio(rearRightWheel),
        relativeDirectionNotNormalized = toReach - (Body?.Position ?? Transform.Position),
    };

    /// <summary>Speed, the four wheel ratios and the body's forward axis.</summary>
    public CarStatusV2 GetStatusV2() => new()
    {
        curSpeed = Body?.Velocity.Length() ?? 0f,
        frontLDist = WheelRatio(frontLeftWheel),
        frontRDist = WheelRatio(frontRightWheel),
        backLDist = WheelRatio(rearLeftWheel),
        backRDist = WheelRatio(rearRightWheel),
        Forward = BodyForward,
    };

    /// <summary>Speed, the body's forward axis and how upright it stands on the ground 10 m below (−1 over a void).</summary>
    public CarStatusV3 GetStatusV3()
    {
        var t = Body?.Transform ?? Transform;
        float normalDif = -1f;
        // The car's own colliders are not ground.
        if (World.HasPhysics && World.Physics.Raycast(t.Position, -Vector3.UnitY, out var hit, 10f, TerrainMask, Body))
            normalDif = Vector3.Dot(hit.Normal, t.Up);
        return new CarStatusV3
        {
            curSpeed = Body?.Velocity.Length() ?? 0f,
            normalDif = normalDif,
            CurFowrad = t.Forward,
        };
    }

    /// <summary>The driver's snapshot: signed speed, grounded wheels, axes, position and velocity.</summary>
    public CarStatusV2_2 GetStatusV2_2()
    {
        var v = Body?.Velocity ?? Vector3.Zero;
        float speed = v.Length();
        var t = Body?.Transform ?? Transform;
        return new CarStatusV2_2
        {
            curSpeedSigned = speed <= 0.0001f ? 0f : Vector3.Dot(CarForward(), v) >= 0f ? speed : -speed,
            frontLDist = frontLeftWheel?.IsGrounded ?? false,
            frontRDist = frontRightWheel?.IsGrounded ?? false,
            backLDist = rearLeftWheel?.IsGrounded ?? false,
            backRDist = rearRightWheel?.IsGrounded ?? false,
            Forward = t.Forward,
            Right = t.Right,
            Position = Body?.Position ?? Transform.Position,
            LinearVelocity = v,
        };
    }

    /// <summary>The forward axis of the body.</summary>
    public Vector3 CarForward() => BodyForward;

    /// <summary>The angle in degrees from <paramref name="from"/> to <paramref name="to"/>, as 360 minus it when <paramref name="to"/> lies more than 90° from <paramref name="right"/>.</summary>
    public float angle360(Vector3 from, Vector3 to, Vector3 right)
    {
        float angle = MathX.Angle(from, to);
        return MathX.Angle(to, right) > 90f ? 360f - angle : angle;
    }

    /// <summary>Brakes the faster of two wheels when their spins differ by more than the given share of their mean.</summary>
    public void LimitWheelRPMDif(WheelCollider wheel1, WheelCollider wheel2, float WheelRPMLimitDifference, float brakeTorque)
    {
        float a = wheel1.Rpm, b = wheel2.Rpm;
        if (MathF.Abs(a - b) > (a + b) / 2f * WheelRPMLimitDifference)
        {
            if (a > b)
                wheel1.BrakeTorque = brakeTorque;
            else
                wheel2.BrakeTorque = brakeTorque;
        }
    }

    /// <summary>Cuts the motor of a wheel that spins faster than <paramref name="limit"/> × <paramref name="speed"/>.</summary>
    public void ApplyTractionControl(WheelCollider wheel, float limit, float speed)
    {
        if (MathF.Abs(wheel.MotorTorque) > 0.01f && SurfaceSpeed(wheel) > limit * speed)
            wheel.MotorTorque = 0f;
    }

    /// <summary>Releases the brake of a wheel whose surface turns slower than <paramref name="limit"/> × <paramref name="speed"/>.</summary>
    public void ApplyABS(WheelCollider wheel, float limit, float speed)
    {
        if (wheel.BrakeTorque > 0.01f && MathF.Abs(SurfaceSpeed(wheel)) < limit * speed)
            wheel.BrakeTorque = 0f;
    }

    static float SurfaceSpeed(WheelCollider wheel) => wheel.Radius * 2f * MathF.PI * wheel.Rpm / 60f;
}

/// <summary>A snapshot for the experiments' drivers: speed, the four wheel ratios and the body's forward axis.</summary>
[Serializable]
public struct CarStatusV2
{
    /// <summary>Speed in m/s.</summary>
    public float curSpeed;
    /// <summary>Wheel ratios.</summary>
    public float frontLDist, frontRDist, backLDist, backRDist;
    /// <summary>The body's forward axis.</summary>
    public Vector3 Forward;
}

/// <summary>The car driver's snapshot of its car.</summary>
[Serializable]
public struct CarStatusV2_2
{
    /// <summary>Speed in m/s, negative when moving backwards.</summary>
    public float curSpeedSigned;
    /// <summary>Whether each wheel touches the ground.</summary>
    public bool frontLDist, frontRDist, backLDist, backRDist;
    /// <summary>The body's axes.</summary>
    public Vector3 Forward, Right;
    /// <summary>The body's position.</summary>
    public Vector3 Position;
    /// <summary>The body's velocity in m/s.</summary>
    public Vector3 LinearVelocity;
}
