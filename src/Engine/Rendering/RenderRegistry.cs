using Engine.Scenes;

namespace Engine.Rendering;

/// <summary>How fog thickens with distance.</summary>
public enum FogMode
{
    /// <summary>From none at <see cref="RenderSettings.FogStart"/> to full at <see cref="RenderSettings.FogEnd"/>.</summary>
    Linear,
    /// <summary>1 - exp(-density × distance).</summary>
    Exponential,
    /// <summary>1 - exp(-(density × distance)²).</summary>
    ExponentialSquared,
}

/// <summary>The world's lighting environment: ambient light, fog and the sky.</summary>
public sealed class RenderSettings
{
    /// <summary>Light that reaches every surface from all around.</summary>
    public Color AmbientLight { get; set; } = new(0.35f, 0.38f, 0.42f);

    /// <summary>Whether fog is drawn.</summary>
    public bool Fog { get; set; }

    /// <summary>The colour distant surfaces fade to.</summary>
    public Color FogColor { get; set; } = new(0.6f, 0.68f, 0.76f);

    /// <summary>How fog thickens.</summary>
    public FogMode FogMode { get; set; } = FogMode.ExponentialSquared;

    /// <summary>Density of exponential fog, per world unit.</summary>
    public float FogDensity { get; set; } = 0.001f;

    /// <summary>Where linear fog begins.</summary>
    public float FogStart { get; set; }

    /// <summary>Where linear fog is full.</summary>
    public float FogEnd { get; set; } = 300f;

    /// <summary>The sky colour near the horizon (the camera's background colour gives the zenith).</summary>
    public Color SkyHorizonColor { get; set; } = new(0.78f, 0.85f, 0.92f);
}

/// <summary>
/// The cameras, renderers and lights that are running in one world, kept in the order they started;
/// the window iterates these each frame. Components add and remove themselves when enabled and
/// disabled; the lists are the registry's own, so don't keep or change them.
/// </summary>
public sealed class RenderRegistry
{
    readonly List<Camera> cameras = [];
    readonly List<Renderer> renderers = [];
    readonly List<Light> lights = [];
    readonly List<PostProcessVolume> volumes = [];
    readonly Mesh?[] primitives = new Mesh?[Enum.GetValues<PrimitiveType>().Length];

    /// <summary>Lines that tools draw in the 3D view for a while.</summary>
    public DebugLines DebugLines { get; } = new();

    /// <summary>The running cameras (in no particular draw order: sort by <see cref="Camera.Depth"/>).</summary>
    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>The running renderers.</summary>
    public IReadOnlyList<Renderer> Renderers => renderers;

    /// <summary>The running lights.</summary>
    public IReadOnlyList<Light> Lights => lights;

    /// <summary>Ambient light, fog and the sky.</summary>
    public RenderSettings Settings { get; } = new();

    /// <summary>Quality level, anti-aliasing, resolution scales and frame timings.</summary>
    public RenderPipeline Pipeline { get; } = new();

    /// <summary>The running post-processing volumes.</summary>
    public IReadOnlyList<PostProcessVolume> Volumes => volumes;

    /// <summary>The profile that applies now: that of the running volume with a profile and the highest priority (the first of equals), or null.</summary>
    public PostProcessProfile? ActiveProfile
    {
        get
        {
            PostProcessVolume? best = null;
            for (int i = 0; i < volumes.Count; i++)
            {
                var v = volumes[i];
                if (v.Profile is not null && v.Weight > 0f && (best is null || v.Priority > best.Priority))
                    best = v;
            }
            return best?.Profile;
        }
    }

    /// <summary>The first running camera whose object is tagged "MainCamera", or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < cameras.Count; i++)
            {
                if (cameras[i].CompareTag(Camera.MainCameraTag))
                    return cameras[i];
            }
            return null;
        }
    }

    /// <summary>The scene's light probes (none until they are placed and baked).</summary>
    public LightProbes LightProbes { get; } = new();

    /// <summary>The first running directional light, or null: the sun of the lit shader.</summary>
    public Light? Sun
    {
        get
        {
            for (int i = 0; i < lights.Count; i++)
            {
                if (lights[i].Type == LightType.Directional)
                    return lights[i];
            }
            return null;
        }
    }

    internal void Add(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    internal void Remove(Camera c) => cameras.Remove(c);
    internal void Add(Renderer r) { if (!renderers.Contains(r)) renderers.Add(r); }
    internal void Remove(Renderer r) => renderers.Remove(r);
    internal void Add(Light l) { if (!lights.Contains(l)) lights.Add(l); }
    internal void Remove(Light l) => lights.Remove(l);
    internal void Add(PostProcessVolume v) { if (!volumes.Contains(v)) volumes.Add(v); }
    internal void Remove(PostProcessVolume v) => volumes.Remove(v);

    /// <summary>This world's shared mesh of a primitive (built once); don't edit it, copy it first.</summary>
    public Mesh GetPrimitiveMesh(PrimitiveType type) => primitives[(int)type] ??= Primitives.Create(type);

    /// <summary>
    /// Creates an object showing a primitive with a mesh filter and renderer, drawn with
    /// <paramref name="material"/> (a lit white material when null).
    /// </summary>
    public GameObject CreatePrimitive(World world, PrimitiveType type, string name, Material? material = null, Transform? parent = null)
    {
        var o = world.CreateObject(name, parent);
        o.AddComponent<MeshFilter>().SharedMesh = GetPrimitiveMesh(type);
        o.AddComponent<MeshRenderer>().SharedMaterial = material ?? Material.Lit(Color.White);
        return o;
    }
}
