namespace Engine.Input;

/// <summary>
/// Records the events of the actions it listens to, in the order they happened, until cleared: a
/// component reads them once a frame or step and clears the trace. Dispose it when done; a disposed
/// trace listens to nothing and refuses use. Main thread only.
/// </summary>
public sealed class InputActionTrace : IDisposable
{
    readonly List<InputActionEvent> events = [];
    readonly List<InputAction> actions = [];
    readonly List<InputActionMap> maps = [];
    InputActionSystem? all;
    bool disposed;

    /// <summary>How many events are recorded.</summary>
    public int Count => events.Count;

    /// <summary>The recorded events, oldest first.</summary>
    public IReadOnlyList<InputActionEvent> Events => events;

    /// <summary>Event <paramref name="index"/>, oldest first.</summary>
    public InputActionEvent this[int index] => events[index];

    /// <summary>Records the events of <paramref name="action"/>.</summary>
    public void SubscribeTo(InputAction action)
    {
        CheckAlive();
        if (!actions.Contains(action))
        {
            actions.Add(action);
            action.Listeners.Add(this);
        }
    }

    /// <summary>Records the events of every action of <paramref name="map"/>.</summary>
    public void SubscribeTo(InputActionMap map)
    {
        CheckAlive();
        if (!maps.Contains(map))
        {
            maps.Add(map);
            map.Listeners.Add(this);
        }
    }

    /// <summary>Records the events of every action that <paramref name="system"/> reads.</summary>
    public void SubscribeToAll(InputActionSystem system)
    {
        CheckAlive();
        if (all is null)
        {
            all = system;
            system.Listeners.Add(this);
        }
    }

    /// <summary>Stops listening to everything; the recorded events stay until cleared.</summary>
    public void UnsubscribeFromAll()
    {
        foreach (var a in actions)
            a.Listeners.Remove(this);
        foreach (var m in maps)
            m.Listeners.Remove(this);
        all?.Listeners.Remove(this);
        actions.Clear();
        maps.Clear();
        all = null;
    }

    /// <summary>Forgets the recorded events.</summary>
    public void Clear()
    {
        CheckAlive();
        events.Clear();
    }

    /// <summary>Stops listening and drops the events; a second call does nothing.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        UnsubscribeFromAll();
        events.Clear();
        disposed = true;
    }

    internal void Record(in InputActionEvent e) => events.Add(e);

    void CheckAlive() => ObjectDisposedException.ThrowIf(disposed, this);
}
