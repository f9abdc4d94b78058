namespace Engine.Input;

/// <summary>Where an action is in its life.</summary>
public enum InputActionPhase
{
    Disabled,
    Waiting,
    Started,
    Performed,
    Canceled,
}

/// <summary>
/// One change of an action, as a trace records it: the phase it entered, its value then, the time of
/// the event and the time its press or motion began (real seconds since the world started), and the
/// interaction that drove it (null for actions without interactions).
/// </summary>
public readonly record struct InputActionEvent(
    InputAction Action,
    InputActionPhase Phase,
    Vector2 Value,
    double Time,
    double StartTime,
    InputInteraction? Interaction)
{
    /// <summary>Seconds from the start of the press or motion to this event.</summary>
    public double Duration => Time - StartTime;

    /// <summary>The value as a 2D vector.</summary>
    public Vector2 ReadValue() => Value;

    /// <summary>Whether the value reads as a held button.</summary>
    public bool ReadButton() => Value.LengthSquared() >= 0.25f;
}
