namespace Engine.Input;

/// <summary>A named group of actions ("Player") that is enabled and disabled together.</summary>
public sealed class InputActionMap
{
    readonly List<InputAction> actions = [];
    internal readonly List<InputActionTrace> Listeners = [];

    internal InputActionMap(InputActionAsset asset, string name)
    {
        Asset = asset;
        Name = name;
    }

    /// <summary>The map's name in its asset.</summary>
    public string Name { get; }

    /// <summary>The asset the map belongs to.</summary>
    public InputActionAsset Asset { get; }

    /// <summary>The map's actions, in the order they were added.</summary>
    public IReadOnlyList<InputAction> Actions => actions;

    /// <summary>Whether the map's actions read their bindings.</summary>
    public bool Enabled { get; private set; }

    /// <summary>Adds an action; names are unique within a map.</summary>
    public InputAction AddAction(string name, InputActionType type = InputActionType.Button)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindAction(name) is not null)
            throw new ArgumentException($"Map '{Name}' already has an action '{name}'.", nameof(name));
        var action = new InputAction(this, name, type);
        actions.Add(action);
        if (Enabled)
            action.Enable();
        return action;
    }

    /// <summary>The action named <paramref name="name"/> (ordinal, case-insensitive), or null.</summary>
    public InputAction? FindAction(string name)
    {
        for (int i = 0; i < actions.Count; i++)
        {
            if (string.Equals(actions[i].Name, name, StringComparison.OrdinalIgnoreCase))
                return actions[i];
        }
        return null;
    }

    /// <summary>Starts reading every action of the map.</summary>
    public void Enable()
    {
        if (Enabled)
            return;
        Enabled = true;
        foreach (var a in actions)
            a.Enable();
        Asset.System.Track(this);
    }

    /// <summary>Stops reading the map's actions; those in progress cancel.</summary>
    public void Disable()
    {
        if (!Enabled)
            return;
        Enabled = false;
        foreach (var a in actions)
            a.Disable();
        Asset.System.Untrack(this);
    }

    internal void Raise(in InputActionEvent e)
    {
        for (int i = 0; i < Listeners.Count; i++)
            Listeners[i].Record(e);
        Asset.System.RaiseToAll(e);
    }
}

/// <summary>A named set of action maps, as a scene carries one for its controls.</summary>
public sealed class InputActionAsset
{
    readonly List<InputActionMap> maps = [];

    /// <summary>An empty asset read by <paramref name="system"/>.</summary>
    public InputActionAsset(InputActionSystem system, string name = "Controls")
    {
        System = system ?? throw new ArgumentNullException(nameof(system));
        Name = name;
    }

    /// <summary>The asset's name.</summary>
    public string Name { get; }

    /// <summary>The system that reads the asset's enabled maps each frame.</summary>
    public InputActionSystem System { get; }

    /// <summary>The asset's maps.</summary>
    public IReadOnlyList<InputActionMap> Maps => maps;

    /// <summary>Adds a map; names are unique within an asset.</summary>
    public InputActionMap AddMap(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindActionMap(name) is not null)
            throw new ArgumentException($"Asset '{Name}' already has a map '{name}'.", nameof(name));
        var map = new InputActionMap(this, name);
        maps.Add(map);
        return map;
    }

    /// <summary>The map named <paramref name="name"/> (ordinal, case-insensitive), or null.</summary>
    public InputActionMap? FindActionMap(string name)
    {
        for (int i = 0; i < maps.Count; i++)
        {
            if (string.Equals(maps[i].Name, name, StringComparison.OrdinalIgnoreCase))
                return maps[i];
        }
        return null;
    }

    /// <summary>Enables every map.</summary>
    public void Enable()
    {
        foreach (var m in maps)
            m.Enable();
    }

    /// <summary>Disables every map.</summary>
    public void Disable()
    {
        foreach (var m in maps)
            m.Disable();
    }
}
