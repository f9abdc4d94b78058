using Engine.Diagnostics;

namespace Engine.UI;

/// <summary>
/// A list of listeners that a control raises (a click, a new value). Listeners can be added,
/// removed or all replaced at any time, also while it is raised; a listener that throws is logged
/// and the others still run. Raising allocates nothing.
/// </summary>
public sealed class UIEvent
{
    readonly List<Action> listeners = [];
    Action[] snapshot = [];
    bool changed;

    /// <summary>How many listeners are attached.</summary>
    public int ListenerCount => listeners.Count;

    /// <summary>Adds a listener at the end.</summary>
    public void AddListener(Action listener) { listeners.Add(listener); changed = true; }

    /// <summary>Removes one listener (the last equal one).</summary>
    public void RemoveListener(Action listener) { int i = listeners.LastIndexOf(listener); if (i >= 0) { listeners.RemoveAt(i); changed = true; } }

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() { listeners.Clear(); changed = true; }

    /// <summary>Replaces every listener by <paramref name="listener"/>.</summary>
    public void SetListener(Action listener) { RemoveAllListeners(); AddListener(listener); }

    /// <summary>Calls the listeners in the order they were added.</summary>
    public void Invoke()
    {
        if (changed) { snapshot = listeners.ToArray(); changed = false; }
        var s = snapshot;
        for (int i = 0; i < s.Length; i++)
        {
            try { s[i](); }
            catch (Exception e) { Log.Exception(e, "UI event listener"); }
        }
    }
}

/// <summary>A list of listeners called with one value; see <see cref="UIEvent"/>.</summary>
public sealed class UIEvent<T>
{
    readonly List<Action<T>> listeners = [];
    Action<T>[] snapshot = [];
    bool changed;

    /// <summary>How many listeners are attached.</summary>
    public int ListenerCount => listeners.Count;

    /// <summary>Adds a listener at the end.</summary>
    public void AddListener(Action<T> listener) { listeners.Add(listener); changed = true; }

    /// <summary>Removes one listener (the last equal one).</summary>
    public void RemoveListener(Action<T> listener) { int i = listeners.LastIndexOf(listener); if (i >= 0) { listeners.RemoveAt(i); changed = true; } }

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() { listeners.Clear(); changed = true; }

    /// <summary>Replaces every listener by <paramref name="listener"/>.</summary>
    public void SetListener(Action<T> listener) { RemoveAllListeners(); AddListener(listener); }

    /// <summary>Calls the listeners with <paramref name="value"/> in the order they were added.</summary>
    public void Invoke(T value)
    {
        if (changed) { snapshot = listeners.ToArray(); changed = false; }
        var s = snapshot;
        for (int i = 0; i < s.Length; i++)
        {
            try { s[i](value); }
            catch (Exception e) { Log.Exception(e, "UI event listener"); }
        }
    }
}

/// <summary>A list of listeners called with two values; see <see cref="UIEvent"/>.</summary>
public sealed class UIEvent<T1, T2>
{
    readonly List<Action<T1, T2>> listeners = [];
    Action<T1, T2>[] snapshot = [];
    bool changed;

    /// <summary>How many listeners are attached.</summary>
    public int ListenerCount => listeners.Count;

    /// <summary>Adds a listener at the end.</summary>
    public void AddListener(Action<T1, T2> listener) { listeners.Add(listener); changed = true; }

    /// <summary>Removes one listener (the last equal one).</summary>
    public void RemoveListener(Action<T1, T2> listener) { int i = listeners.LastIndexOf(listener); if (i >= 0) { listeners.RemoveAt(i); changed = true; } }

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() { listeners.Clear(); changed = true; }

    /// <summary>Calls the listeners in the order they were added.</summary>
    public void Invoke(T1 a, T2 b)
    {
        if (changed) { snapshot = listeners.ToArray(); changed = false; }
        var s = snapshot;
        for (int i = 0; i < s.Length; i++)
        {
            try { s[i](a, b); }
            catch (Exception e) { Log.Exception(e, "UI event listener"); }
        }
    }
}
