namespace Engine.Timing;

/// <summary>
/// The clock of one <see cref="World"/>. Scaled time drives the game and the physics accumulator;
/// unscaled time follows the wall clock. Inside a physics step <see cref="DeltaTime"/> and
/// <see cref="Time"/> report the fixed step and the physics clock, so code reads the right values
/// whichever hook it runs in. All values are seconds.
/// </summary>
public sealed class GameTime
{
    float timeScale = 1f;
    float fixedDeltaTime = 0.02f;
    float maximumDeltaTime = 1f / 3f;
    int targetFrameRate = -1;

    /// <summary>Scaled seconds since the last frame, or the fixed step inside a physics step.</summary>
    public float DeltaTime => InPhysicsStep ? fixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled seconds since the last frame, whatever hook reads it.</summary>
    public float FrameDeltaTime { get; private set; }

    /// <summary>Real seconds since the last frame, unaffected by <see cref="TimeScale"/> (clamped to <see cref="MaximumDeltaTime"/>).</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the world started, or <see cref="FixedTime"/> inside a physics step.</summary>
    public float Time => InPhysicsStep ? (float)FixedTimeAsDouble : (float)TimeAsDouble;

    /// <summary>Scaled seconds since the world started, at frame start, in double precision.</summary>
    public double TimeAsDouble { get; private set; }

    /// <summary>Real seconds since the world started, at frame start.</summary>
    public float UnscaledTime => (float)UnscaledTimeAsDouble;

    /// <summary>Real seconds since the world started, at frame start, in double precision.</summary>
    public double UnscaledTimeAsDouble { get; private set; }

    /// <summary>Real seconds since the process started, read now (not at frame start).</summary>
    public static float RealtimeSinceStartup => (float)(Environment.TickCount64 - startTicks) / 1000f;

    static readonly long startTicks = Environment.TickCount64;

    /// <summary>The scaled time that the physics steps have simulated so far.</summary>
    public float FixedTime => (float)FixedTimeAsDouble;

    /// <summary><see cref="FixedTime"/> in double precision.</summary>
    public double FixedTimeAsDouble { get; private set; }

    /// <summary>
    /// How fast game time runs against real time: 1 is normal, 0.25 a quarter speed, 0 pauses scaled
    /// time, physics steps and scaled waits. Negative or non-finite values are refused.
    /// </summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "TimeScale must be finite and not negative.");
            timeScale = value;
        }
    }

    /// <summary>The physics step in scaled seconds (a scene setting; the ranges use 0.06).</summary>
    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "FixedDeltaTime must be positive.");
            fixedDeltaTime = value;
        }
    }

    /// <summary>The longest real frame the clocks will take in one go, so a stall does not set off a storm of physics steps.</summary>
    public float MaximumDeltaTime
    {
        get => maximumDeltaTime;
        set => maximumDeltaTime = float.IsFinite(value) && value > 0f ? value : maximumDeltaTime;
    }

    /// <summary>Frames the world has begun, counting the current one.</summary>
    public int FrameCount { get; private set; }

    /// <summary>The frame rate the host should aim at; -1 lets the host choose (vsync on the desktop).</summary>
    public int TargetFrameRate
    {
        get => targetFrameRate;
        set => targetFrameRate = value <= 0 ? -1 : value;
    }

    /// <summary>Whether a physics step is running now (its hooks, simulation and end-of-step routines).</summary>
    public bool InPhysicsStep { get; internal set; }

    /// <summary>Scaled seconds not yet simulated by physics steps.</summary>
    internal double Accumulator;

    internal void BeginFrame(float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0f)
            unscaledDelta = 0f;
        unscaledDelta = MathF.Min(unscaledDelta, maximumDeltaTime);
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTimeAsDouble += unscaledDelta;
        FrameDeltaTime = unscaledDelta * timeScale;
        TimeAsDouble += FrameDeltaTime;
        Accumulator += FrameDeltaTime;
    }

    internal void AdvanceFixed() => FixedTimeAsDouble += fixedDeltaTime;
}
