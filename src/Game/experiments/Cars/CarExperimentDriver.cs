using Engine.Routines;

namespace Game.experiments.Cars;

/// <summary>
/// What the car experiments' drivers share: the car template, the optimiser with its seed, the trial
/// clock and the generation count; a trial driven step by step, the close of a generation and its
/// evaluation; and the optimiser disposed when the driver ends.
/// </summary>
public abstract class CarExperimentDriver : Component
{
    /// <summary>The car template cloned once a member; it carries the body the member drives.</summary>
    public Template? Car;
    /// <summary>The optimiser, made at creation.</summary>
    public MyOpt? Opt;
    /// <summary>Game time into the running trial, s.</summary>
    public float CurTime;
    /// <summary>Fixed seed for the optimiser (tests); the clock otherwise.</summary>
    public int? Seed;
    /// <summary>Completed generations.</summary>
    public int Generation;

    /// <summary>Whether there is a car template; without one, logs that nothing is <paramref name="done"/> (trained, tuned).</summary>
    protected bool HasCar(string done)
    {
        if (Car is not null)
            return true;
        Log.Error($"{this}: no car template; nothing is {done}.");
        return false;
    }

    /// <summary>The members' bodies of kind <typeparamref name="T"/>.</summary>
    protected IEnumerable<T> Bodies<T>() where T : MyOptimizationDummy
    {
        foreach (var m in Opt!.Instances)
            if (m.Dummy is T body)
                yield return body;
    }

    /// <summary>
    /// One trial until <see cref="CurTime"/> reaches <paramref name="limit"/>: every physics step the
    /// members' control step, then the <paramref name="follower"/> the trial's course follows, if any.
    /// </summary>
    protected IEnumerable<Wait> DriveTrial(float limit, SplineFollower? follower = null)
    {
        while (CurTime < limit)
        {
            Opt!.ExcecuteInputsAndOutputs();
            follower?.Advance(World.Time.FixedDeltaTime);
            CurTime += World.Time.FixedDeltaTime;
            yield return Wait.PhysicsStep;
        }
    }

    /// <summary>The close of a generation: one more control step, two physics steps, the evaluation, one more step.</summary>
    protected IEnumerable<Wait> CloseGeneration()
    {
        CurTime = World.Time.FixedDeltaTime;
        Opt!.ExcecuteInputsAndOutputs();
        yield return Wait.PhysicsStep;
        yield return Wait.PhysicsStep;
        EvaluateGeneration();
        yield return Wait.PhysicsStep;
    }

    /// <summary>The optimiser scores and breeds; the generation is counted and its best elite logged.</summary>
    protected void EvaluateGeneration()
    {
        Opt!.Evaluate();
        Generation++;
        CarExperimentGui.LogGeneration(Name, Generation, Opt);
    }

    /// <summary>Disposes the optimiser.</summary>
    public override void Destroyed()
    {
        Opt?.Dispose();
        Opt = null;
    }

    /// <summary>The clock control's read-outs for the debug panel; none without a clock control.</summary>
    protected virtual (float Scale, float Average)? ClockReadout => null;

    public override void DebugGui() => CarExperimentGui.Show(World, Opt, Generation, CurTime, ClockReadout);
}

/// <summary>
/// A car experiment's driver with the clock control: with <see cref="EnableTimer"/> set,
/// <see cref="FixFrameRate"/> runs once a frame from creation (<see cref="StartClockControl"/>), and
/// the time scale and frame-rate target it found are put back when the driver ends.
/// </summary>
public abstract class ClockControlledExperiment : CarExperimentDriver
{
    /// <summary>Let the clock control speed the game clock up; without, it pins the scale at 1.</summary>
    public bool AcceleratePhysics;
    /// <summary>Rendered frames per second of game time the clock control aims at.</summary>
    public float TargetFPS = 30f;
    /// <summary>Run the clock control from creation.</summary>
    public bool EnableTimer;
    /// <summary>Read-out: the time scale after the last adjustment.</summary>
    public float ReadOnlyScale;
    /// <summary>Read-out: the mean of all time scales set so far.</summary>
    public float AverageTimeScale;
    /// <summary>The sum behind <see cref="AverageTimeScale"/>.</summary>
    public float AverageTimeScaleSum;
    /// <summary>The count behind <see cref="AverageTimeScale"/>.</summary>
    public float AverageTimeScaleCount;

    float savedScale;
    int savedFrameRate;
    bool changedClock;

    /// <summary>With <see cref="EnableTimer"/>: notes the clock as it is and starts <see cref="FixFrameRate"/>.</summary>
    protected void StartClockControl()
    {
        if (!EnableTimer)
            return;
        savedScale = World.Time.TimeScale;
        savedFrameRate = World.Time.TargetFrameRate;
        changedClock = true;
        StartRoutine(FixFrameRate());
    }

    /// <summary>Puts back the time scale and frame-rate target the clock control found, then disposes the optimiser.</summary>
    public override void Destroyed()
    {
        if (changedClock)
        {
            World.Time.TimeScale = savedScale;
            World.Time.TargetFrameRate = savedFrameRate;
            changedClock = false;
        }
        base.Destroyed();
    }

    /// <summary>The clock control, once a frame.</summary>
    public IEnumerator<Wait> FixFrameRate()
    {
        while (true)
        {
            if (TimeGovernor.Govern(World.Time, AcceleratePhysics, TargetFPS) is { } ts)
            {
                ReadOnlyScale = World.Time.TimeScale;
                AverageTimeScaleSum += ts;
                AverageTimeScaleCount += 1f;
                AverageTimeScale = AverageTimeScaleSum / AverageTimeScaleCount;
            }
            yield return Wait.NextFrame;
        }
    }

    /// <inheritdoc />
    protected override (float Scale, float Average)? ClockReadout => (ReadOnlyScale, AverageTimeScale);
}
