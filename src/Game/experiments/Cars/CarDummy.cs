namespace Game.experiments.Cars;

/// <summary>
/// A trainable car driver over a list of waypoints with a target speed at each: seven inputs (the four
/// wheel ratios, the speed, the target speed and the heading error) into a network whose three outputs
/// steer, accelerate and brake. Scores every step; <see cref="EvaluateAndReset"/> adds the steadiness
/// terms and returns the fitness.
/// </summary>
/// <remarks>
/// A trial counts only its own steps: <see cref="ResetPositionToFirstPoint"/> starts the trial's score
/// and clock afresh, and a trial of no time adds nothing. The acceleration is recorded and scored
/// clamped to [0, 1] although the car receives it clamped to [−0.2, 1].
/// </remarks>
public class CarDummy : CarTrainingDummy
{
    public List<Vector3> waypoints = [];
    public List<float> speeds = [];
    public float NextWayPointDistance = 2f;
    public int NextWayPoint;
    public Vector3 StartPosition;
    public Quaternion StartRotation = Quaternion.Identity;

    readonly float[] inputs = new float[7];

    Vector3 ReachPoint => Body?.Position ?? CarBody.Position;

    public override void Created()
    {
        if (!HasCar)
            return;
        StartPosition = CarBody.Position;
        StartRotation = CarBody.Rotation;
        CarBody.StopMotion();
    }

    /// <summary>The body's own step: advances past reached waypoints and runs the trial clock.</summary>
    public override void Step(float dt)
    {
        while (NextWayPoint < waypoints.Count - 1 && Vector3.Distance(ReachPoint, waypoints[NextWayPoint]) < NextWayPointDistance)
            NextWayPoint++;
        if (NextWayPoint == waypoints.Count && LoopedWayPoints)
            NextWayPoint = 0;
        TimeTrial += dt;
        if (waypoints.Count > 0)
            World.DrawDebugLine(Transform.Position, waypoints[Math.Min(NextWayPoint, waypoints.Count - 1)], WaypointColour);
    }

    static readonly Color WaypointColour = new(1f, 0.85f, 0.1f), LeftColour = new(0.2f, 0.4f, 1f);
    static readonly Color Against = new(1f, 0.1f, 0.1f), Along = new(0.1f, 1f, 0.1f);

    Vector3 ToWaypoint => waypoints.Count == 0 ? Vector3.Zero : CarAxes.Unit(waypoints[Math.Min(NextWayPoint, waypoints.Count - 1)] - CarBody.Position);

    float TargetSpeed => speeds.Count == 0 ? 0f : speeds[Math.Min(NextWayPoint, speeds.Count - 1)];

    /// <summary>Fills the seven inputs toward waypoint <see cref="NextWayPoint"/>.</summary>
    public override float[] BuildInputs()
    {
        var target = waypoints.Count == 0 ? CarBody.Position : waypoints[Math.Min(NextWayPoint, waypoints.Count - 1)];
        var s = CarBody.GetStatus(target);
        inputs[0] = s.backLDist;
        inputs[1] = s.backRDist;
        inputs[2] = s.curSpeed * 0.25f - 4f;
        inputs[3] = TargetSpeed;
        inputs[4] = s.frontLDist;
        inputs[5] = s.frontRDist;
        inputs[6] = CarAxes.SignedAngle(CarBody.Forward(), ToWaypoint) / 180f;
        return inputs;
    }

    /// <summary>Scores the step and writes the commands from outputs o0 (steer), o1 (accel), o2 (brake).</summary>
    public override void Drive(float o0, float o1, float o2)
    {
        Trial(Math.Clamp(o2, 0f, 1f), Math.Clamp(o1, 0f, 1f), Math.Clamp(o0, -1f, 1f));
        CarBody.SetInputs(Math.Clamp(o0, -1f, 1f), Math.Clamp(o1, -0.2f, 1f), Math.Clamp(o2, 0f, 1f));
    }

    /// <summary>Scores one step.</summary>
    public void Trial(float brakeInput, float accelInput, float steerinput)
    {
        RecordCommands(brakeInput, accelInput, steerinput);
        if (speeds.Count > 0)
            cur_eval += 25f * NextWayPoint / speeds.Count;
        var dir = ToWaypoint;
        cur_eval += Vector3.Dot(CarBody.Forward(), dir);
        float s = TargetSpeed;
        var v = CarBody.Velocity;
        // The debug view's rays: the way to the waypoint, the forward axis from red (driving against
        // that way) to green (along it), and the car's left.
        var at = CarBody.Position;
        World.DrawDebugRay(at, dir * 3f, WaypointColour);
        float agree = (Vector3.Dot(CarAxes.Unit(v), dir) + 1f) * 0.5f;
        World.DrawDebugRay(at, CarBody.Forward() * 3f, Color.Lerp(Against, Along, agree));
        World.DrawDebugRay(at, Vector3.Cross(CarBody.Forward(), CarBody.Up()) * 2f, LeftColour);
        if (s != 0f)
        {
            cur_eval += Vector3.Dot(CarAxes.Unit(v), dir);
            cur_eval += -0.5f * (v.Length() - s);
            if (brakeInput > 0f)
                cur_eval += 2f;
        }
        else
            cur_eval += brakeInput - MathF.Abs(accelInput);
        if (Vector3.Dot(CarBody.Up(), Vector3.UnitY) < 0.9f)
            cur_eval -= 0.1f;
    }

    /// <summary>Closes a trial: its score per second joins the fitness, and the trial's score and clock restart.</summary>
    public void SumToEvalForTrial()
    {
        if (TimeTrial > 0f)
            eval += cur_eval / TimeTrial;
        cur_eval = 0f;
        TimeTrial = 0f;
    }

    public void SetWaypoints(List<Vector3> waypoints, List<float> speeds, bool loop)
    {
        this.waypoints = waypoints;
        this.speeds = speeds;
        LoopedWayPoints = loop;
    }

    /// <summary>Puts the car 4 m above the first waypoint, facing waypoint 2, heading for waypoint 1; starts the trial.</summary>
    public void ResetPositionToFirstPoint()
    {
        NextWayPoint = 1;
        cur_eval = 0f;
        TimeTrial = 0f;
        if (waypoints.Count < 3)
            return;
        var dir = CarAxes.Unit(waypoints[2] - waypoints[0]);
        var rot = dir == Vector3.Zero ? Quaternion.Identity : LookRotation(dir);
        CarBody.Place(waypoints[0] + 4f * Vector3.UnitY, rot);
    }

    /// <summary>The rotation whose forward is <paramref name="forward"/>, world up as the up hint.</summary>
    public static Quaternion LookRotation(Vector3 forward)
    {
        float yaw = MathF.Atan2(forward.X, forward.Z);
        float pitch = -MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);
    }

    /// <summary>Back to the pose at creation, velocities zeroed.</summary>
    public void ResetDummy() => CarBody.Place(StartPosition, StartRotation);

    /// <summary>The fitness since the last evaluation: 10 × variance + trial scores − 5 × jerkiness of the commands.</summary>
    public override float EvaluateAndReset()
    {
        ResetDummy();
        float v = CalculateVariance(Input1) + CalculateVariance(Input2) + CalculateVariance(Input3);
        float j = CalculateJerkyness(Input1) + CalculateJerkyness(Input2) + CalculateJerkyness(Input3);
        ClearCommands();
        float result = (10f * v + eval) + (-5f * j);
        eval = 0f;
        return result;
    }
}
