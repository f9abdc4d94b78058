namespace Engine.Input;

/// <summary>How a press of a button action turns into started, performed and canceled events.</summary>
public enum InputInteractionKind
{
    /// <summary>No interaction: a press starts and performs at once, a release cancels.</summary>
    Press,

    /// <summary>A press released within <see cref="InputInteraction.Duration"/> performs; held longer, it cancels.</summary>
    Tap,

    /// <summary>A press held at least <see cref="InputInteraction.Duration"/> performs on release; released sooner, it cancels.</summary>
    SlowTap,
}

/// <summary>One interaction of a button action, with its time limit in seconds.</summary>
public sealed record InputInteraction(InputInteractionKind Kind, float Duration)
{
    /// <summary>A tap: released within <paramref name="maxSeconds"/> (0.2 s unless given).</summary>
    public static InputInteraction Tap(float maxSeconds = 0.2f) => new(InputInteractionKind.Tap, maxSeconds);

    /// <summary>A slow tap: held at least <paramref name="minSeconds"/> (0.5 s unless given).</summary>
    public static InputInteraction SlowTap(float minSeconds = 0.5f) => new(InputInteractionKind.SlowTap, minSeconds);

    /// <summary>Whether a press held for <paramref name="held"/> seconds can still end in this interaction's performed event.</summary>
    internal bool StillPossible(double held) => Kind != InputInteractionKind.Tap || held <= Duration;

    /// <summary>Whether a release after <paramref name="held"/> seconds performs.</summary>
    internal bool PerformsOnRelease(double held) => Kind switch
    {
        InputInteractionKind.Tap => held <= Duration,
        InputInteractionKind.SlowTap => held >= Duration,
        _ => false,
    };
}
