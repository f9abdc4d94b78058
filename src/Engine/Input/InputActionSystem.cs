namespace Engine.Input;

/// <summary>
/// Reads the enabled action maps once a frame, right after the frame's input state is taken, so their
/// events are recorded before any hook of the frame runs. Owned by the world.
/// </summary>
public sealed class InputActionSystem
{
    readonly List<InputActionMap> enabled = [];
    internal readonly List<InputActionTrace> Listeners = [];
    Vector2 lastPointer;
    bool hasPointer;
    float pollingFrequency = 60f;

    /// <summary>The real time of the frame being read, in seconds since the world started.</summary>
    public double Time { get; private set; }

    /// <summary>
    /// How often devices are sampled, in hertz. The desktop window delivers its events once a frame,
    /// so the value is kept for the code that sets it and changes nothing here.
    /// </summary>
    public float PollingFrequency
    {
        get => pollingFrequency;
        set => pollingFrequency = float.IsFinite(value) && value > 0f ? value : pollingFrequency;
    }

    internal void Track(InputActionMap map)
    {
        if (!enabled.Contains(map))
            enabled.Add(map);
    }

    internal void Untrack(InputActionMap map) => enabled.Remove(map);

    internal void RaiseToAll(in InputActionEvent e)
    {
        for (int i = 0; i < Listeners.Count; i++)
            Listeners[i].Record(e);
    }

    /// <summary>Reads every enabled action from <paramref name="input"/> at real time <paramref name="now"/>.</summary>
    public void Update(InputState input, double now)
    {
        Time = now;
        var pointer = input.MousePosition;
        var delta = hasPointer ? pointer - lastPointer : Vector2.Zero;
        lastPointer = pointer;
        hasPointer = true;
        for (int m = 0; m < enabled.Count; m++)
        {
            var actions = enabled[m].Actions;
            for (int a = 0; a < actions.Count; a++)
                actions[a].Update(input, delta, now);
        }
    }
}
