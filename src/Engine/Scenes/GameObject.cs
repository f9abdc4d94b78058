using Engine.Components;

namespace Engine.Scenes;

/// <summary>
/// An object in a scene: a name, a tag, a layer, an active flag, a <see cref="Transform"/> and the
/// components that give it behaviour. Create one with <c>new GameObject("name")</c> (it joins the
/// current world's active scene) or <see cref="World.CreateObject"/>. Main thread only.
/// </summary>
public sealed class GameObject
{
    internal readonly List<Component> components = [];
    bool activeSelf = true;
    int layer;
    internal Scene? sceneOfRoot;

    /// <summary>True for an object that never moves (a scene marking for tools; nothing in the engine acts on it).</summary>
    public bool IsStatic { get; set; }

    /// <summary>Creates an object in the active scene of <see cref="World.Current"/>.</summary>
    public GameObject(string name = "GameObject") : this(World.Current ?? throw new InvalidOperationException("No world is current: create a World first."), name) { }

    /// <summary>Creates an object in the active scene of <paramref name="world"/>.</summary>
    public GameObject(World world, string name = "GameObject")
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
        world.Register(this);
    }

    /// <summary>The world this object lives in.</summary>
    public World World { get; }

    /// <summary>The object's name; not unique.</summary>
    public string Name { get; set; }

    /// <summary>The object's tag ("Untagged" by default); the game tags special objects such as "InvalidShoot".</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>The object's layer, 0 to 31; physics queries and cameras filter by it.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value > 31)
                throw new ArgumentOutOfRangeException(nameof(value), value, "Layers run from 0 to 31.");
            layer = value;
        }
    }

    /// <summary>The object's pose in the world.</summary>
    public Transform Transform { get; }

    /// <summary>This object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Whether this object and all its ancestors are active (and it is not destroyed).</summary>
    /// <remarks>
    /// Asked for every renderer of every camera each frame, so the answer is kept until anything that
    /// could change any object's answer happens (an object switched on or off, moved to another parent
    /// or destroyed): the answer and the change count it holds for, in one word.
    /// </remarks>
    public bool ActiveInHierarchy
    {
        get
        {
            long changes = Volatile.Read(ref activityChanges);
            long kept = Volatile.Read(ref activeKept);
            if (kept >> 1 == changes)
                return (kept & 1) != 0;
            bool active = !isDestroyed;
            for (var t = Transform; active && t is not null; t = t.Parent)
                active = t.GameObject.activeSelf;
            Volatile.Write(ref activeKept, changes << 1 | (active ? 1L : 0L));
            return active;
        }
    }

    // How many changes of activity, parents or destruction the objects of every world have seen.
    static long activityChanges;
    long activeKept = -1;

    /// <summary>Something changed that may change an object's <see cref="ActiveInHierarchy"/>; call after the change.</summary>
    internal static void ActivityChanged() => Interlocked.Increment(ref activityChanges);

    /// <summary>Whether the object has been destroyed (or is waiting to be, at the end of this phase).</summary>
    public bool IsDestroyed
    {
        get => isDestroyed;
        internal set
        {
            isDestroyed = value;
            ActivityChanged();
        }
    }

    bool isDestroyed;

    /// <summary>Whether the object is destroyed or marked for destruction.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>The scene the object's root belongs to.</summary>
    public Scene Scene => Transform.Root.GameObject.sceneOfRoot ?? World.Scenes.ActiveScene;

    /// <summary>The components in the order they were added; do not keep the list.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>Whether the object's tag is <paramref name="tag"/>.</summary>
    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>
    /// Switches the object on or off. Switching off disables every running component below it
    /// (calling their <c>Disabled</c> hooks and stopping their routines); switching on runs them again.
    /// </summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value)
            return;
        bool was = ActiveInHierarchy;
        activeSelf = value;
        ActivityChanged();
        World.OnHierarchyActivityChanged(this, was);
    }

    /// <summary>Adds a new component of type <typeparamref name="T"/>; its <c>Created</c> hook runs at once when the object is active.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds <paramref name="component"/>, which must not belong to another object.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (IsDestroyed)
            throw new InvalidOperationException($"Cannot add {typeof(T).Name} to destroyed '{Name}'.");
        if (component.State != ComponentState.Attached || component.IsAttached)
            throw new InvalidOperationException($"{component.GetType().Name} already belongs to an object.");
        components.Add(component);
        component.Attach(this);
        World.OnComponentAdded(component);
        return component;
    }

    /// <summary>The first component assignable to <typeparamref name="T"/>, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && components[i].State < ComponentState.Destroyed)
                return t;
        }
        return null;
    }

    /// <summary>Whether a component of type <typeparamref name="T"/> is present, and it.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Every component assignable to <typeparamref name="T"/> on this object.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>Appends every component assignable to <typeparamref name="T"/> on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && components[i].State < ComponentState.Destroyed)
                results.Add(t);
        }
    }

    /// <summary>The first <typeparamref name="T"/> on this object or its descendants, depth first; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = t.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Every <typeparamref name="T"/> on this object and its descendants, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Appends every <typeparamref name="T"/> on this object and its descendants to <paramref name="results"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return;
        GetComponents(results);
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            t.GetChild(i).GameObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>The first <typeparamref name="T"/> on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy)
                continue;
            var c = t.GameObject.GetComponent<T>();
            if (c is not null)
                return c;
        }
        return null;
    }

    internal void OnParentChanged()
    {
        if (Transform.Parent is null)
        {
            sceneOfRoot ??= World.Scenes.ActiveScene;
            sceneOfRoot.AddRoot(this);
        }
        else if (sceneOfRoot is not null)
        {
            sceneOfRoot.RemoveRoot(this);
            sceneOfRoot = null;
        }
    }

    internal int SceneRootIndex() => sceneOfRoot?.IndexOfRoot(this) ?? 0;

    internal void SetSceneRootIndex(int index) => sceneOfRoot?.MoveRoot(this, index);

    /// <inheritdoc />
    public override string ToString() => $"GameObject '{Name}'";
}
