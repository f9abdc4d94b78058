namespace Game.targets;

/// <summary>
/// What the car's and the robot's decision layers share (<see cref="MyCarController.CarBehaviour"/>,
/// <see cref="MySegway.SegWayBehaviour"/>): the path with its look-ahead and break-off distance, the
/// speeds their states drive at, the hit clock (stunned, then running, then normal again), the blend
/// clock and the length of the control step.
/// </summary>
/// <remarks>
/// After a hit the car runs at <see cref="OpRunSpeed"/> in full curves and at <see cref="OpSpeed"/> on
/// straights, the robot the other way round (see their path-following states).
/// </remarks>
[Serializable]
public abstract class VehicleBehaviour
{
    /// <summary>Horizontal distance from the path beyond which the vehicle drives back to it, m.</summary>
    public float BreakOffDistance;
    /// <summary>Time since the last blend restart, s.</summary>
    public float CurLerpTime;
    /// <summary>Never read.</summary>
    public float CurrentBackWardsTime;
    /// <summary>Seconds since the last hit (starts as long ago).</summary>
    public float LastHitTime = 60f;
    /// <summary>Stunned while <see cref="LastHitTime"/> ≤ this.</summary>
    public float StuntTime = 8f;
    /// <summary>Running while <see cref="LastHitTime"/> ≤ this.</summary>
    public float RunForTimeAfterHit = 36f;
    /// <summary>The path.</summary>
    public VehicleSplinePath? tmpPath;
    /// <summary>Look-ahead distance along the path, m.</summary>
    public float nextWayPointDistance;
    /// <summary>Normal speed with the look-ahead point ahead, m/s.</summary>
    public float Speed;
    /// <summary>One of the two running speeds after a hit, m/s (see the remarks).</summary>
    public float OpRunSpeed;
    /// <summary>Normal speed with the look-ahead point behind, and the other running speed, m/s; the car also recovers at it.</summary>
    public float OpSpeed;
    /// <summary>Speed while stunned, m/s.</summary>
    public float StuntSpeed;
    /// <summary>How long the vehicle must be down on all sides before balance recovery ends, s.</summary>
    public float AfterBalanceTime = 0.1f;

    float stepLength = 0.02f;

    /// <summary>Only the field defaults.</summary>
    protected VehicleBehaviour() { }

    /// <summary>The shared part of a vehicle's driver; <paramref name="input"/> is the component it drives, whose world's physics step is the first step length.</summary>
    protected VehicleBehaviour(float breakOffDistance, VehicleSplinePath tmpPath, float nextWayPointDistance, float speed, float opRunSpeed,
        float opSpeed, float stuntSpeed, float afterBalanceTime, float runForTimeAfterHit, Component input)
    {
        BreakOffDistance = breakOffDistance;
        this.tmpPath = tmpPath;
        this.nextWayPointDistance = nextWayPointDistance;
        Speed = speed;
        OpRunSpeed = opRunSpeed;
        OpSpeed = opSpeed;
        StuntSpeed = stuntSpeed;
        AfterBalanceTime = afterBalanceTime;
        RunForTimeAfterHit = runForTimeAfterHit;
        if (input.IsAlive)
            stepLength = input.World.Time.FixedDeltaTime;
    }

    /// <summary>The physics step length the states integrate with, seconds.</summary>
    public float StepLength => stepLength;

    /// <summary>Whether there is a path to follow.</summary>
    protected bool HasUsablePath => tmpPath is { IsUsable: true };

    /// <summary>Starts a control step on <paramref name="world"/>'s clock: returns the step's length, by which the hit clock has advanced.</summary>
    protected float BeginStep(World world)
    {
        stepLength = world.Time.DeltaTime;
        LastHitTime += stepLength;
        return stepLength;
    }

    /// <summary>Leaves <paramref name="from"/> (when set) for <paramref name="towards"/>; <paramref name="lerp"/> restarts the blend.</summary>
    protected void Switch(IVehicleState towards, IVehicleState? from, bool lerp)
    {
        if (lerp)
            CurLerpTime = 0f;
        from?.Exit();
        towards.Enter();
    }

    /// <summary>Whether the vehicle crawls after a hit.</summary>
    public bool IsStunned() => LastHitTime <= StuntTime;

    /// <summary>Whether the vehicle runs after a hit.</summary>
    public bool IsRunning() => StuntTime < LastHitTime && LastHitTime <= RunForTimeAfterHit;

    /// <summary>Restarts the hit clock.</summary>
    public void HasBeenHit() => LastHitTime = 0f;

    /// <summary>Euclidean distance; with <paramref name="ignoreY"/> the height difference counts as 0.</summary>
    public static float Distance(Vector3 p1, Vector3 p2, bool ignoreY)
    {
        if (ignoreY)
        {
            p1.Y = 0f;
            p2.Y = 0f;
        }
        return Vector3.Distance(p1, p2);
    }
}

/// <summary>A state of a vehicle's driver, as the driver changes from one to the next.</summary>
public interface IVehicleState
{
    /// <summary>When the state becomes current.</summary>
    void Enter();

    /// <summary>When the state is left.</summary>
    void Exit();
}
