using Engine.Diagnostics;

namespace Engine.Scenes;

/// <summary>
/// A named factory that builds a fresh object tree, as a screen or prop template of the game
/// ("Dialog", "GameMenu"). A field that holds "a template" holds one of these.
/// </summary>
public sealed class Template
{
    readonly Func<World, GameObject> build;

    /// <summary>A template called <paramref name="name"/> built by <paramref name="build"/>.</summary>
    public Template(string name, Func<World, GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    /// <summary>The template's name.</summary>
    public string Name { get; }

    /// <summary>Builds a new copy in the active scene, optionally under <paramref name="parent"/> (local pose kept).</summary>
    public GameObject Instantiate(World world, Transform? parent = null)
    {
        var root = build(world);
        if (parent is not null)
            root.Transform.SetParent(parent, false);
        return root;
    }

    /// <summary>Builds a new copy at a world position and rotation.</summary>
    public GameObject Instantiate(World world, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var root = Instantiate(world, parent);
        root.Transform.SetPositionAndRotation(position, rotation);
        return root;
    }

    /// <inheritdoc />
    public override string ToString() => $"Template '{Name}'";
}

/// <summary>The world's templates, looked up by name.</summary>
public sealed class TemplateRegistry
{
    readonly World world;
    readonly Dictionary<string, Template> templates = new(StringComparer.Ordinal);

    internal TemplateRegistry(World world) => this.world = world;

    /// <summary>Registers (or replaces) a template.</summary>
    public Template Register(string name, Func<World, GameObject> build)
    {
        var t = new Template(name, build);
        templates[name] = t;
        return t;
    }

    /// <summary>Whether a template of that name exists.</summary>
    public bool Has(string name) => templates.ContainsKey(name);

    /// <summary>The template of that name, or null.</summary>
    public Template? Get(string name) => templates.GetValueOrDefault(name);

    /// <summary>The names of every template.</summary>
    public IEnumerable<string> Names => templates.Keys;

    /// <summary>
    /// Builds template <paramref name="name"/> into the active scene. A missing template is logged and
    /// gives null, so the caller can keep the player where they are.
    /// </summary>
    public GameObject? Instantiate(string name, Transform? parent = null)
    {
        if (!templates.TryGetValue(name, out var t))
        {
            Log.Error($"Template '{name}' does not exist.");
            return null;
        }
        return t.Instantiate(world, parent);
    }
}
