using Engine.Physics;

namespace Game.targets;

/// <summary>
/// The car target's driver. Each physics step it reads a snapshot of its <see cref="MyCar"/>, lets
/// the current driving state compute brake, throttle and steering with two PID controllers, blends
/// the result with the inputs of the previous state for 0.6 s after each state change, and writes the
/// three inputs into the car. It follows laps of its <see cref="VehicleSplinePath"/>; a hit makes it
/// crawl for 8 s and race until 30 s, a shot wheel makes it swerve for 2 s, and it recovers by itself
/// when tipped onto one side, stuck against an obstacle, or more than 30 m from its path.
/// </summary>
/// <remarks>
/// The states are plain classes (<see cref="CarBehaviour"/> holds one of each, reused): path
/// following, balance recovery, two drive-safely states (back to the path; back off an obstacle) and
/// the wheel-hit swerve. Every state owns clones of the model controllers <see cref="PidA"/> and
/// <see cref="PidSteer"/>. A car whose path is too short to drive on stands still with its brakes on.
/// </remarks>
public partial class MyCarController : Component
{
    /// <summary>The result of a driving state's step (also the robot's).</summary>
    public enum StateStatus
    {
        /// <summary>The state gave up (the car left its path).</summary>
        Failed = 0,
        /// <summary>The state reached its goal and changed to the next one.</summary>
        Completed = 1,
        /// <summary>The state goes on.</summary>
        Progressing = 2,
    }

    /// <summary>The car's three inputs.</summary>
    [Serializable]
    public struct InputData
    {
        /// <summary>The car's <see cref="MyCar.brakingInput"/>.</summary>
        public float Brake;
        /// <summary>The car's <see cref="MyCar.accelerationInput"/>.</summary>
        public float Accel;
        /// <summary>The car's <see cref="MyCar.steeringInput"/>.</summary>
        public float Steer;

        /// <summary>Each input from old to new by <paramref name="lerp"/>, clamped to [0, 1].</summary>
        public static InputData Lerp(InputData olddata, InputData newdata, float lerp)
        {
            float t = Math.Clamp(lerp, 0f, 1f);
            return new InputData
            {
                Brake = olddata.Brake + (newdata.Brake - olddata.Brake) * t,
                Accel = olddata.Accel + (newdata.Accel - olddata.Accel) * t,
                Steer = olddata.Steer + (newdata.Steer - olddata.Steer) * t,
            };
        }
    }

    /// <summary>The car driven.</summary>
    public MyCar? Input;
    /// <summary>Never read.</summary>
    public CarStatusV2_2 status;
    /// <summary>The path.</summary>
    public VehicleSplinePath? Pather;
    /// <summary>Target speed in m/s while stunned.</summary>
    public float StuntSpeed = 4f;
    /// <summary>Passed on as a running speed that nothing reads.</summary>
    public float SpeedRun = 12f;
    /// <summary>Running speed in full curves, m/s.</summary>
    public float SpeedAsOppositeRun = 8f;
    /// <summary>Normal speed facing the look-ahead point, m/s.</summary>
    public float SpeedNormal = 6f;
    /// <summary>Normal speed facing away, running speed on straights and recovery speed, m/s.</summary>
    public float SpeedAsOppositeNormal = 4f;
    /// <summary>Never read (the cursor lives in the path-following state).</summary>
    public MyPath CurPath;
    /// <summary>Look-ahead distance in metres.</summary>
    public float NextTargetPointDistance = 8f;
    /// <summary>Horizontal distance from the path beyond which the car counts as out of bounds.</summary>
    public float BreakOffDistance = 30f;
    /// <summary>Gain of the cross-track term in steering.</summary>
    public float SignTest = 2f;
    /// <summary>Never read (each state has its own).</summary>
    public float BrakingProportionToAccel = 0.9f;
    /// <summary>Model of every state's speed controller.</summary>
    public PIDController PidA = new();
    /// <summary>Model of every state's steering controller.</summary>
    public PIDController PidSteer = new();
    /// <summary>Never read.</summary>
    public bool SteerVelocity = true;
    /// <summary>Never read.</summary>
    public float StuckDetectionTime, CurrentStuckTime, CurrentBackWardsTime;
    /// <summary>The box tested for obstacles when the car seems stuck (its transform and size; the component itself may be off).</summary>
    public BoxCollider? StuckCollider;
    /// <summary>The driver.</summary>
    public CarBehaviour AI = new();

    /// <summary>Builds the driver from the scene fields; a car without its body or path is logged and left undriven.</summary>
    public override void Created() => RestartDriver();

    /// <summary>Builds the driver afresh, as at creation (replay calls this through <see cref="MyCar.ResetTargetPos"/>).</summary>
    public void RestartDriver()
    {
        if (Input is null || Pather is null)
        {
            Log.Error($"MyCarController '{Name}': Wrong Setup (no car or no path); the car is not driven.");
            AI = new CarBehaviour();
            return;
        }
        AI = new CarBehaviour(PidSteer, PidA, BreakOffDistance, StuckCollider, SignTest, Pather, NextTargetPointDistance,
            SpeedRun, SpeedNormal, SpeedAsOppositeRun, SpeedAsOppositeNormal, StuntSpeed, Input,
            afterBalanceTime: 0.25f, runForTimeAfterHit: 30f, stuckDetectionTime: 1f, unstuckdistance: 1f);
        if (started)
            Reset();
    }

    bool started;

    /// <summary>Before the first physics step: the same as <see cref="Reset"/>.</summary>
    public override void Started()
    {
        started = true;
        Reset();
    }

    /// <summary>One control step of the driver.</summary>
    public override void PhysicsStep()
    {
        if (AI.Input is not null)
            AI.Update();
    }

    /// <summary>Restarts the hit timer: the car crawls for 8 s, then races until 30 s.</summary>
    public void HasBeenHit() => AI.HasBeenHit();

    /// <summary>A shot wheel: the car swerves for 2 s, first toward that wheel's side.</summary>
    public void BreakWheelLogic(WheelCollider col) => AI.EnterWheelHit(col);

    /// <summary>Does nothing: the driver has no repair reaction.</summary>
    public void UnBreakWheelLogic(WheelCollider col) { }

    /// <summary>Re-anchors path following at the car's present position (the experiments call this after moving the car).</summary>
    public void Reset()
    {
        if (AI.StateWayPointFollow is { } follow && Pather is not null && Input is not null)
            follow.CurPath = Pather.GetFirstPoint(BodyPosition(Input));
    }

    internal static Vector3 BodyPosition(MyCar car) => car.Body?.Position ?? car.Transform.Position;

    /// <summary>The population variance of <paramref name="values"/> (0 for none).</summary>
    public static float CalculateVariance(List<float> values)
    {
        if (values.Count == 0)
            return 0f;
        float mean = 0f;
        foreach (var v in values)
            mean += v;
        mean /= values.Count;
        float sum = 0f;
        foreach (var v in values)
            sum += (v - mean) * (v - mean);
        return sum / values.Count;
    }
}
