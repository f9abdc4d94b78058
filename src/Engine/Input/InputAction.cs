namespace Engine.Input;

/// <summary>Whether an action is a button (pressed or not) or a value that moves (a stick, the pointer's motion).</summary>
public enum InputActionType
{
    Button,
    Value,
}

/// <summary>
/// A named thing the player does ("Fire", "Look"), read from its bindings once a frame while it is
/// enabled. A button action reports Started when pressed, Performed and Canceled as its interactions
/// decide; a value action reports Started and Performed when its value leaves zero, Performed at each
/// change and Canceled when it returns to zero. Every event goes to the traces that listen.
/// Main thread only.
/// </summary>
public sealed class InputAction
{
    readonly List<InputBinding> bindings = [];
    readonly List<InputInteraction> interactions = [];
    internal readonly List<InputActionTrace> Listeners = [];

    bool wasDown;
    double pressTime;
    int driver = -1;
    Vector2 lastValue;

    internal InputAction(InputActionMap map, string name, InputActionType type)
    {
        Map = map;
        Name = name;
        Type = type;
    }

    /// <summary>The action's name in its map.</summary>
    public string Name { get; }

    /// <summary>Button or value.</summary>
    public InputActionType Type { get; }

    /// <summary>The map the action belongs to.</summary>
    public InputActionMap Map { get; }

    /// <summary>Where the action is now.</summary>
    public InputActionPhase Phase { get; private set; } = InputActionPhase.Disabled;

    /// <summary>Whether the action reads its bindings each frame.</summary>
    public bool Enabled => Phase != InputActionPhase.Disabled;

    /// <summary>The value read this frame.</summary>
    public Vector2 Value { get; private set; }

    /// <summary>The interactions of a button action, in the order they get to drive a press.</summary>
    public IReadOnlyList<InputInteraction> Interactions => interactions;

    /// <summary>Adds a binding; returns the action, to chain.</summary>
    public InputAction AddBinding(InputBinding binding)
    {
        bindings.Add(binding ?? throw new ArgumentNullException(nameof(binding)));
        return this;
    }

    /// <summary>Adds an interaction to a button action; returns the action, to chain.</summary>
    public InputAction AddInteraction(InputInteraction interaction)
    {
        ArgumentNullException.ThrowIfNull(interaction);
        if (Type != InputActionType.Button)
            throw new InvalidOperationException($"Action '{Name}' is a value action; only button actions take interactions.");
        interactions.Add(interaction);
        return this;
    }

    internal void Enable()
    {
        if (Phase == InputActionPhase.Disabled)
            Phase = InputActionPhase.Waiting;
    }

    internal void Disable()
    {
        if (Phase is InputActionPhase.Started or InputActionPhase.Performed && (Type == InputActionType.Value || wasDown))
            Raise(InputActionPhase.Canceled, Vector2.Zero, Map.Asset.System.Time, CurrentInteraction);
        Phase = InputActionPhase.Disabled;
        wasDown = false;
        driver = -1;
        lastValue = Value = Vector2.Zero;
    }

    InputInteraction? CurrentInteraction => driver >= 0 && driver < interactions.Count ? interactions[driver] : null;

    internal void Update(InputState input, Vector2 pointerDelta, double now)
    {
        if (Phase == InputActionPhase.Disabled)
            return;
        Vector2 value = Vector2.Zero;
        bool wentDown = false;
        for (int i = 0; i < bindings.Count; i++)
        {
            var b = bindings[i];
            var v = b.Read(input, pointerDelta);
            if (v.LengthSquared() > value.LengthSquared())
                value = v;
            wentDown |= b.WentDown(input);
        }
        Value = value;
        if (Type == InputActionType.Value)
            UpdateValue(value, now);
        else
            UpdateButton(value.LengthSquared() >= 0.25f, wentDown, now);
    }

    void UpdateValue(Vector2 value, double now)
    {
        if (value == lastValue)
            return;
        bool wasZero = lastValue == Vector2.Zero;
        lastValue = value;
        if (value == Vector2.Zero)
        {
            Raise(InputActionPhase.Canceled, value, now, null);
            Phase = InputActionPhase.Waiting;
            return;
        }
        if (wasZero)
        {
            pressTime = now;
            Raise(InputActionPhase.Started, value, now, null);
        }
        Raise(InputActionPhase.Performed, value, now, null);
        Phase = InputActionPhase.Performed;
    }

    void UpdateButton(bool down, bool wentDown, double now)
    {
        // A press and release that both fell between two frames still count, one after the other.
        bool press = !wasDown && (down || wentDown);
        bool release = (press || wasDown) && !down;
        if (press)
            Press(now);
        else if (wasDown && down)
            Hold(now);
        if (release)
            Release(now);
        wasDown = down;
    }

    void Press(double now)
    {
        pressTime = now;
        if (interactions.Count == 0)
        {
            Raise(InputActionPhase.Started, Vector2.UnitX, now, null);
            Raise(InputActionPhase.Performed, Vector2.UnitX, now, null);
            Phase = InputActionPhase.Performed;
            return;
        }
        driver = 0;
        Raise(InputActionPhase.Started, Vector2.UnitX, now, interactions[0]);
        Phase = InputActionPhase.Started;
    }

    void Hold(double now)
    {
        if (driver < 0)
            return;
        double held = now - pressTime;
        if (interactions[driver].StillPossible(held))
            return;
        // The driving interaction ran out of time: the next one still possible takes the press over.
        int next = driver + 1;
        while (next < interactions.Count && !interactions[next].StillPossible(held))
            next++;
        if (next < interactions.Count)
        {
            driver = next;
            Raise(InputActionPhase.Started, Vector2.UnitX, now, interactions[next]);
        }
        else
        {
            Raise(InputActionPhase.Canceled, Vector2.Zero, now, interactions[driver]);
            driver = -1;
            Phase = InputActionPhase.Waiting;
        }
    }

    void Release(double now)
    {
        if (interactions.Count == 0)
        {
            Raise(InputActionPhase.Canceled, Vector2.Zero, now, null);
        }
        else if (driver >= 0)
        {
            double held = now - pressTime;
            var current = interactions[driver];
            int performer = -1;
            for (int i = driver; i < interactions.Count; i++)
            {
                if (interactions[i].PerformsOnRelease(held))
                {
                    performer = i;
                    break;
                }
            }
            if (performer >= 0)
                Raise(InputActionPhase.Performed, Vector2.Zero, now, interactions[performer]);
            else
                Raise(InputActionPhase.Canceled, Vector2.Zero, now, current);
        }
        driver = -1;
        Phase = InputActionPhase.Waiting;
    }

    void Raise(InputActionPhase phase, Vector2 value, double now, InputInteraction? interaction)
    {
        if (phase is InputActionPhase.Started or InputActionPhase.Performed)
            Phase = phase;
        var e = new InputActionEvent(this, phase, value, now, pressTime, interaction);
        for (int i = 0; i < Listeners.Count; i++)
            Listeners[i].Record(e);
        Map.Raise(e);
    }

    /// <inheritdoc />
    public override string ToString() => $"{Map.Name}/{Name}";
}
