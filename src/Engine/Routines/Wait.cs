namespace Engine.Routines;

/// <summary>What a stepwise routine waits for before it goes on.</summary>
public enum WaitKind : byte
{
    /// <summary>The next frame's routine pass, after the every-frame hooks.</summary>
    NextFrame,

    /// <summary>A span of scaled game time (stops while the time scale is 0).</summary>
    ScaledSeconds,

    /// <summary>A span of real time, whatever the time scale.</summary>
    RealSeconds,

    /// <summary>
    /// Right after the physics engine's next simulation step. A wait begun during a physics step ends
    /// after that same step's simulation.
    /// </summary>
    PhysicsStep,

    /// <summary>After the frame has been drawn.</summary>
    EndOfFrame,

    /// <summary>Until another routine has finished.</summary>
    Routine,
}

/// <summary>
/// What a routine yields: <c>yield return Wait.Seconds(2f);</c>. A small struct, so yielding allocates
/// nothing; <c>default</c> waits for the next frame.
/// </summary>
public readonly struct Wait
{
    /// <summary>What to wait for.</summary>
    public readonly WaitKind Kind;

    /// <summary>The seconds of a timed wait.</summary>
    public readonly float Duration;

    /// <summary>The routine of a <see cref="WaitKind.Routine"/> wait.</summary>
    public readonly Routine? Other;

    Wait(WaitKind kind, float seconds, Routine? other)
    {
        Kind = kind;
        Duration = seconds;
        Other = other;
    }

    /// <summary>Waits for the next frame.</summary>
    public static Wait NextFrame => default;

    /// <summary>Waits for the end of the next physics step (of this one, when begun inside one).</summary>
    public static Wait PhysicsStep => new(WaitKind.PhysicsStep, 0f, null);

    /// <summary>Waits until the frame has been drawn.</summary>
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame, 0f, null);

    /// <summary>Waits <paramref name="seconds"/> of scaled game time.</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.ScaledSeconds, seconds, null);

    /// <summary>Waits <paramref name="seconds"/> of real time.</summary>
    public static Wait RealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds, null);

    /// <summary>Waits until <paramref name="routine"/> has finished (at once if it already has).</summary>
    public static Wait For(Routine routine) => new(WaitKind.Routine, 0f, routine);
}
