using Engine.Diagnostics;

namespace Engine.Scenes;

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum SceneLoadMode
{
    /// <summary>Unloads every loaded scene (not the kept objects) and loads the new one.</summary>
    Single,

    /// <summary>Loads the new scene beside the loaded ones.</summary>
    Additive,
}

/// <summary>
/// Scenes registered by name with a builder that fills a fresh scene, and loaded by name. A load asked
/// for during a frame happens at the start of the next frame, so no hook sees a half-torn world.
/// Objects kept across loads (<see cref="World.KeepAcrossLoads"/>) survive single loads.
/// </summary>
public sealed class SceneManager
{
    readonly World world;
    readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    readonly List<Scene> loaded = [];
    (string Name, SceneLoadMode Mode)? pending;
    int nextHandle = 1;

    internal SceneManager(World world)
    {
        this.world = world;
        Kept = new Scene("KeptAcrossLoads", 0);
        ActiveScene = new Scene("Untitled", nextHandle++);
        loaded.Add(ActiveScene);
    }

    /// <summary>The scene new objects join.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>The scene of the objects kept across loads.</summary>
    public Scene Kept { get; }

    /// <summary>The scenes loaded now, oldest first (not counting <see cref="Kept"/>).</summary>
    public IReadOnlyList<Scene> Loaded => loaded;

    /// <summary>The names of every registered scene.</summary>
    public IEnumerable<string> Names => builders.Keys;

    /// <summary>Raised after a scene has been built, with the scene and how it was loaded.</summary>
    public event Action<Scene, SceneLoadMode>? SceneLoaded;

    /// <summary>Registers (or replaces) the builder of scene <paramref name="name"/>.</summary>
    public void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        builders[name] = build;
    }

    /// <summary>Whether a scene of that name is registered.</summary>
    public bool Has(string name) => builders.ContainsKey(name);

    /// <summary>
    /// Asks for scene <paramref name="name"/> to be loaded at the start of the next frame. An unknown
    /// name is logged and changes nothing; the result says whether the load was queued.
    /// </summary>
    public bool Load(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        if (!builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' is not registered.");
            return false;
        }
        pending = (name, mode);
        return true;
    }

    /// <summary>Loads a scene now, outside any frame (start-up and tests). Throws for an unknown name.</summary>
    public Scene LoadNow(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        if (!builders.TryGetValue(name, out var build))
            throw new ArgumentException($"Scene '{name}' is not registered. Known scenes: {string.Join(", ", builders.Keys)}.", nameof(name));
        pending = null;
        if (mode == SceneLoadMode.Single)
        {
            foreach (var s in loaded.ToArray())
                Unload(s);
            loaded.Clear();
        }
        var scene = new Scene(name, nextHandle++);
        loaded.Add(scene);
        var previous = ActiveScene;
        ActiveScene = scene;
        try
        {
            build(scene);
        }
        finally
        {
            if (mode == SceneLoadMode.Additive && previous.IsLoaded)
                ActiveScene = previous;
        }
        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    /// <summary>Unloads an additively loaded scene at once, destroying its objects.</summary>
    public void Unload(Scene scene)
    {
        if (!scene.IsLoaded || scene == Kept)
            return;
        foreach (var root in scene.RootObjects.ToArray())
            world.DestroyImmediate(root);
        scene.IsLoaded = false;
        loaded.Remove(scene);
        if (ActiveScene == scene)
            ActiveScene = loaded.Count > 0 ? loaded[^1] : NewEmpty();
    }

    Scene NewEmpty()
    {
        var s = new Scene("Untitled", nextHandle++);
        loaded.Add(s);
        return s;
    }

    internal void ApplyPending()
    {
        if (pending is { } p)
            LoadNow(p.Name, p.Mode);
    }
}
