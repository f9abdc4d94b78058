namespace Engine.Scenes;

/// <summary>
/// A loaded scene: a name and its root objects. The world always holds one scene of kept objects
/// (<see cref="World.KeepAcrossLoads"/>) besides the scenes loaded by name.
/// </summary>
public sealed class Scene
{
    readonly List<GameObject> roots = [];

    internal Scene(string name, int handle)
    {
        Name = name;
        Handle = handle;
    }

    /// <summary>The name the scene was registered and loaded with.</summary>
    public string Name { get; }

    /// <summary>A number unique to this load of the scene.</summary>
    public int Handle { get; }

    /// <summary>Whether the scene is still loaded.</summary>
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>The scene's root objects in order; do not keep the list.</summary>
    public IReadOnlyList<GameObject> RootObjects => roots;

    internal void AddRoot(GameObject o)
    {
        if (!roots.Contains(o))
            roots.Add(o);
    }

    internal void RemoveRoot(GameObject o) => roots.Remove(o);

    internal int IndexOfRoot(GameObject o) => roots.IndexOf(o);

    internal void MoveRoot(GameObject o, int index)
    {
        if (roots.Remove(o))
            roots.Insert(Math.Clamp(index, 0, roots.Count), o);
    }

    /// <inheritdoc />
    public override string ToString() => $"Scene '{Name}'";
}
