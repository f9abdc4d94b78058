namespace Game.frontend;

/// <summary>
/// The stepper's change event: listeners receive the caption shown and the position. Templates add
/// their listeners when they are built; a listener added or removed during a call takes effect from
/// the next call.
/// </summary>
public sealed class StringChangeEvent
{
    readonly List<Action<string, int>> listeners = [];
    Action<string, int>[] snapshot = [];
    bool changed;

    /// <summary>How many listeners are attached.</summary>
    public int ListenerCount => listeners.Count;

    public void AddListener(Action<string, int> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
        changed = true;
    }

    public void RemoveListener(Action<string, int> listener)
    {
        int i = listeners.LastIndexOf(listener);
        if (i >= 0)
        {
            listeners.RemoveAt(i);
            changed = true;
        }
    }

    public void RemoveAllListeners()
    {
        listeners.Clear();
        changed = true;
    }

    /// <summary>Calls every listener in the order they were added.</summary>
    public void Invoke(string text, int index)
    {
        if (changed)
        {
            snapshot = [.. listeners];
            changed = false;
        }
        var calls = snapshot;
        for (int i = 0; i < calls.Length; i++)
            calls[i](text, index);
    }
}
