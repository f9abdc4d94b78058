using Engine.Physics;
using Game.targets;

namespace SegWay;

/// <summary>
/// The robot's own PID: proportional, first-difference and second-difference terms all low-pass
/// filtered, an integral clamped to [<see cref="min"/>, <see cref="max"/>] and no output clamp.
/// </summary>
/// <remarks>
/// The second difference's numerator is 2 × previousError1 + previousError2 − error, not the textbook
/// error − 2 × previousError1 + previousError2; the robot's gains are chosen with it as it is.
/// </remarks>
public class PIDController
{
    /// <summary>Gains of the proportional, integral, first-difference and second-difference terms.</summary>
    public float kp, ki, kdS, kdS2;
    /// <summary>Smoothing of the filtered terms, 0 (none) towards 1.</summary>
    public float Filter;
    /// <summary>Bounds of the integral.</summary>
    public float min, max;
    /// <summary>Filtered second difference.</summary>
    public float PastDeriv2;
    /// <summary>Filtered first difference.</summary>
    public float PastDeriv;
    /// <summary>Filtered proportional term.</summary>
    public float PastPterm;
    /// <summary>Integral accumulator.</summary>
    public float integral;
    /// <summary>Last error.</summary>
    public float currentError;
    /// <summary>The errors of the last two updates.</summary>
    public float previousError1, previousError2;
    /// <summary>Last contributions (diagnostic).</summary>
    public float Derivative, Integral, Proportional;

    /// <summary>All zero.</summary>
    public PIDController() { }

    /// <summary>A controller with its gains, bounds and filter.</summary>
    public PIDController(float kp, float ki, float kds, float min, float max, float filter)
    {
        this.kp = kp;
        this.ki = ki;
        kdS = kds;
        this.min = min;
        this.max = max;
        Filter = filter;
        integral = 0f;
    }

    /// <summary>One step; a step of 0 s or less returns 0 and changes nothing.</summary>
    public float Update(float setpoint, float measuredValue, float crosstrackErr, float deltaTime)
    {
        if (!(deltaTime > 0f))
            return 0f;
        float e = BeginStep(setpoint, measuredValue, crosstrackErr, deltaTime);
        PastDeriv = Filter * PastDeriv + (1f - Filter) * (e - previousError1) / deltaTime;
        PastDeriv2 = Filter * PastDeriv2 + (1f - Filter) * (e - 2f * (e - previousError1) + previousError2) / (deltaTime * deltaTime);
        EndStep(e);
        return PastPterm + Integral + Derivative;
    }

    /// <summary>As <see cref="Update"/>, with the proportional-plus-integral part clamped to the bounds (back-calculated from the setpoint).</summary>
    public float Update2(float setpoint, float measuredValue, float crosstrackErr, float deltaTime)
    {
        if (!(deltaTime > 0f))
            return 0f;
        float e = BeginStep(setpoint, measuredValue, crosstrackErr, deltaTime);
        float u = PastPterm + ki * integral;
        if (u > max)
        {
            integral -= (max - setpoint) * ki * deltaTime;
            u = max;
        }
        else if (u < min)
        {
            integral -= (min - setpoint) * ki * deltaTime;
            u = min;
        }
        PastDeriv = Filter * PastDeriv + (1f - Filter) * (e - previousError1) / deltaTime;
        PastDeriv2 = Filter * PastDeriv + (1f - Filter) * (e - 2f * (e - previousError1) + previousError2) / (deltaTime * deltaTime);
        EndStep(e);
        return u + Derivative;
    }

    // The start of both forms of the step: the error, the clamped integral and the filtered
    // proportional term.
    float BeginStep(float setpoint, float measuredValue, float crosstrackErr, float deltaTime)
    {
        float e = setpoint - measuredValue + crosstrackErr;
        integral = Math.Clamp(integral + e * deltaTime, min, max);
        PastPterm = Filter * PastPterm + (1f - Filter) * kp * e;
        return e;
    }

    // The end of both forms: the step's contributions for the diagnostics, and the error history
    // moved on by one.
    void EndStep(float e)
    {
        Proportional = kp * e;
        Integral = ki * integral;
        Derivative = kdS * PastDeriv + kdS2 * PastDeriv2;
        previousError2 = previousError1;
        previousError1 = e;
        currentError = e;
    }

    /// <summary>Forgets the running state; gains, bounds and the diagnostics stay.</summary>
    public void Clear()
    {
        PastDeriv2 = 0f;
        PastDeriv = 0f;
        PastPterm = 0f;
        integral = 0f;
        currentError = 0f;
        previousError1 = 0f;
        previousError2 = 0f;
    }

    /// <summary>A controller with this one's kp, ki, kdS, Filter, min and max (not kdS2) and no state.</summary>
    public PIDController Clone() => new() { kp = kp, ki = ki, kdS = kdS, Filter = Filter, min = min, max = max };

    /// <summary>|kp|, |ki|, |kdS|, |Filter|, |max|.</summary>
    public float[] Serialize() => new PidGainForm(kp, ki, kdS, Filter, max).ToArray();

    /// <summary>The five-float form back; fewer than five values are refused before any field changes.</summary>
    public void Deserialize(float[]? vars)
    {
        if (PidGainForm.Read(vars) is not { } form)
        {
            Log.Error("SegWay.PIDController: a gain set of fewer than five values was refused.");
            return;
        }
        (kp, ki, kdS, Filter, min, max) = (form.Kp, form.Ki, form.KdS, form.Filter, -form.Max, form.Max);
    }
}

/// <summary>
/// The robot's balance controller: a cascade of PID loops each physics step, from a commanded speed
/// (or a point to drive to) to a lean angle, from lean and measured pitch to a balance command, from
/// a commanded yaw rate (or the bearing to the point) to a yaw command, and one speed loop per wheel
/// that gives the wheel's motor torque. Every step releases both wheels' brakes.
/// </summary>
/// <remarks>
/// The speed loop compares its set-point with the negated speed, so a set-point of +v holds the robot
/// at −v along its forward axis: direction mode's distance loop (set-point 0 against the distance
/// ahead) and the behaviour's "slow to 0.9 of the speed" (set-point −0.9 × speed) both count on it.
/// </remarks>
public class SegwayController : Component
{
    /// <summary>The robot body.</summary>
    public RigidBody? body;
    /// <summary>The driven wheels.</summary>
    public WheelCollider? leftWheel, rightWheel;
    /// <summary>Pitch and yaw-rate source.</summary>
    public SegwayIMUSensor? imu;
    /// <summary>Commanded speed (m/s); in direction mode its magnitude bounds the speed set-point.</summary>
    public float TargetSpeed;
    /// <summary>Commanded yaw rate, rad/s.</summary>
    public float TargetYawRate;
    /// <summary>Motor torque limit, also the scale of the wheel set-points.</summary>
    public float MaxMotorTorque = 80f;
    /// <summary>Never read.</summary>
    public float MaxBrakeTorque = 200f;
    /// <summary>Never read.</summary>
    public float HoldBrakeSpeed = 0.05f;
    /// <summary>Balance, speed, yaw-rate and wheel-speed loops.</summary>
    public PIDController BalancePID = new(), SpeedPID = new(), YawPID = new(), LeftWheelPID = new(), RightWheelPID = new();
    /// <summary>Direction mode: drive to <see cref="Target"/>.</summary>
    public bool UseAsDirection;
    /// <summary>Written by the behaviour each step; not read here.</summary>
    public Vector3 NearestPointOnTrack;
    /// <summary>Bearing and distance loops of direction mode.</summary>
    public PIDController PositionRot = new(), PositionDist = new();
    /// <summary>Never read.</summary>
    public float InternalCrosstrackErr;
    /// <summary>Wheel sub-steps below and above 1.5 m/s.</summary>
    public int SubstepsBelow = 30, SubstepsAbove = 20;
    /// <summary>Bound of the lean set-point, radians.</summary>
    public float maxLeanAngle = 0.15f;
    /// <summary>Point to drive to in direction mode.</summary>
    public Vector3 Target;
    /// <summary>Horizontal distance to <see cref="Target"/> below which direction mode stops, metres.</summary>
    public float StopThreshold = 0.1f;
    /// <summary>Never read.</summary>
    public Transform? CentreOfPressure;

    /// <summary>Wheel sub-steps, the body's angular speed cap and solver iterations, wheel damping.</summary>
    public override void Created()
    {
        body ??= GetComponent<RigidBody>();
        leftWheel?.ConfigureVehicleSubsteps(1.5f, SubstepsBelow, SubstepsAbove);
        rightWheel?.ConfigureVehicleSubsteps(1.5f, SubstepsBelow, SubstepsAbove);
        if (body is not null)
        {
            body.MaxAngularVelocity = 5f;
            body.SolverVelocityIterations = 10;
            body.SolverIterations = 10;
        }
        if (leftWheel is not null)
            leftWheel.WheelDampingRate = 0.3f;
        if (rightWheel is not null)
            rightWheel.WheelDampingRate = 0.3f;
    }

    /// <summary>
    /// Clears all seven loops, then carries the wheels' present speed over into the balance loop's
    /// integral, so the wheels keep turning as they do.
    /// </summary>
    /// <remarks>
    /// The balance loop's output is a wheel-speed set-point, and with an integral term (which the
    /// robot needs to stand at all) that integral is where the robot's speed lives. Emptied at speed,
    /// the set-point drops to a standstill at once, the wheels lock and the robot falls on its face;
    /// handed over, the loops start fresh from the motion the robot has.
    /// </remarks>
    public void ClearIntegrals()
    {
        BalancePID.Clear();
        SpeedPID.Clear();
        YawPID.Clear();
        LeftWheelPID.Clear();
        RightWheelPID.Clear();
        PositionRot.Clear();
        PositionDist.Clear();
        if (leftWheel is null || rightWheel is null || BalancePID.ki == 0f || MaxMotorTorque == 0f)
            return;
        float wheelSpeed = (leftWheel.Rpm + rightWheel.Rpm) * 0.5f * 2f * MathF.PI / 60f;
        // The wheel set-point is balance × MaxMotorTorque / 2; its integral part ki × integral.
        BalancePID.integral = Math.Clamp(wheelSpeed / (MaxMotorTorque * 0.5f) / BalancePID.ki, BalancePID.min, BalancePID.max);
    }

    /// <summary>Clears the loops and takes the motors off both wheels.</summary>
    public void SetZero()
    {
        ClearIntegrals();
        if (rightWheel is not null)
            rightWheel.MotorTorque = 0f;
        if (leftWheel is not null)
            leftWheel.MotorTorque = 0f;
    }

    /// <summary>Brake off, motor torque clamped to ±<see cref="MaxMotorTorque"/>.</summary>
    public void ApplyWheel(WheelCollider wc, float motorTq)
    {
        wc.BrakeTorque = 0f;
        wc.MotorTorque = Math.Clamp(motorTq, -MaxMotorTorque, MaxMotorTorque);
    }

    /// <summary>Adds the force that damps the body's velocity at <paramref name="centerOfDrag"/>.</summary>
    public static void ApplyCenterOfDrag(RigidBody? rb, Transform? centerOfDrag, float drag, float deltaTime)
    {
        if (rb is null || centerOfDrag is null || !(drag > 0f) || !(deltaTime > 0f))
            return;
        var u = rb.GetPointVelocity(centerOfDrag.Position);
        rb.AddForceAtPosition(rb.Mass * ((1f - drag * deltaTime) * u - u) / deltaTime, centerOfDrag.Position);
    }

    /// <summary>One pass of the cascade.</summary>
    public override void PhysicsStep() => Step(World.Time.DeltaTime);

    internal void Step(float dt)
    {
        if (!(dt > 0f) || body is null || imu is null || leftWheel is null || rightWheel is null)
            return;
        imu.Sample(dt);
        var v = body.Velocity;
        var f = Transform.Forward;
        float vl = v.Length();
        var vhat = vl > 1e-5f ? v / vl : Vector3.Zero;
        float s = vl * MathF.Sign(Vector3.Dot(vhat, f));

        float bound = MathF.Abs(TargetSpeed);
        var d = Target - body.Position;
        d.Y = 0f;
        float a = 0f;
        float setpoint;
        if (UseAsDirection)
        {
            a = Math.Clamp(Vector3.Dot(d, f), -bound, bound);
            if (d.Length() < StopThreshold)
            {
                PositionDist.Clear();
                setpoint = 0f;
            }
            else
            {
                setpoint = Math.Clamp(PositionDist.Update(0f, a, 0f, dt), -bound, bound);
            }
        }
        else
        {
            setpoint = TargetSpeed;
        }

        float lean = Math.Clamp(SpeedPID.Update(setpoint, -s, 0f, dt), -maxLeanAngle, maxLeanAngle);
        imu.TargetPitchRad = lean;
        imu.DotProd = UseAsDirection ? a : s;
        float balance = BalancePID.Update(lean / MathF.PI, imu.PitchRad / MathF.PI, 0f, dt);

        float yaw;
        if (UseAsDirection)
        {
            float dl = d.Length();
            var dhat = dl > 1e-5f ? d / dl : Vector3.Zero;
            float theta = 0f;
            if (dhat != Vector3.Zero)
            {
                theta = MathX.Angle(f, dhat);
                if (Vector3.Dot(Vector3.UnitY, Vector3.Cross(f, dhat)) < 0f)
                    theta = -theta;
            }
            if (dl < StopThreshold)
            {
                PositionRot.Clear();
                yaw = YawPID.Update(TargetYawRate, imu.YawRateRad, 0f, dt);
            }
            else
            {
                yaw = PositionRot.Update(0f, -theta * MathF.PI / 180f, 0f, dt);
            }
        }
        else
        {
            yaw = YawPID.Update(TargetYawRate, imu.YawRateRad, 0f, dt);
        }

        float leftTq = LeftWheelPID.Update((balance * MaxMotorTorque + yaw * MaxMotorTorque) * 0.5f, leftWheel.Rpm * 2f * MathF.PI / 60f, 0f, dt);
        float rightTq = RightWheelPID.Update((balance * MaxMotorTorque - yaw * MaxMotorTorque) * 0.5f, rightWheel.Rpm * 2f * MathF.PI / 60f, 0f, dt);
        ApplyWheel(leftWheel, leftTq);
        ApplyWheel(rightWheel, rightTq);
    }
}
