using Engine.Components;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>Whether a renderer casts shadows.</summary>
public enum ShadowCastingMode
{
    /// <summary>No shadows.</summary>
    Off,
    /// <summary>Casts shadows and is seen.</summary>
    On,
    /// <summary>Casts shadows from both sides.</summary>
    TwoSided,
    /// <summary>Casts shadows but is not seen.</summary>
    ShadowsOnly,
}

/// <summary>
/// Something the window draws while the component runs: its object's layer decides which cameras see
/// it, its materials how it looks (material i draws sub-mesh i). Renderers register with the world's
/// <see cref="RenderRegistry"/> while they run.
/// </summary>
public abstract class Renderer : Component
{
    static readonly Material[] noMaterials = [];
    Material[] materials = noMaterials;
    bool[] instanced = [];

    /// <summary>The first shared material, or null; setting it replaces the first slot (or makes one).</summary>
    public Material? SharedMaterial
    {
        get => materials.Length > 0 ? materials[0] : null;
        set
        {
            if (value is null)
            {
                SharedMaterials = noMaterials;
                return;
            }
            if (materials.Length == 0)
                SharedMaterials = [value];
            else
            {
                materials[0] = value;
                instanced[0] = false;
            }
        }
    }

    /// <summary>Which baked lightmap the renderer samples (−1: none). Data only: the window does not draw lightmaps.</summary>
    public int LightmapIndex { get; set; } = -1;

    /// <summary>Scale (x, y) and offset (z, w) of the renderer's second UV set in its lightmap. Data only.</summary>
    public Vector4 LightmapScaleOffset { get; set; } = new(1f, 1f, 0f, 0f);

    /// <summary>Where the renderer samples the light probes; null samples at its bounds' centre.</summary>
    public Scenes.Transform? ProbeAnchor { get; set; }

    /// <summary>The shared materials in sub-mesh order. The array is the renderer's own: assign a new one to change it.</summary>
    public Material[] SharedMaterials
    {
        get => materials;
        set
        {
            materials = value ?? noMaterials;
            instanced = new bool[materials.Length];
        }
    }

    /// <summary>
    /// The first material as this renderer's own copy: the first read copies the shared material so that
    /// changes touch only this renderer. Setting it makes the given material this renderer's own.
    /// </summary>
    public Material? Material
    {
        get => GetInstance(0);
        set
        {
            SharedMaterial = value;
            if (value is not null)
                instanced[0] = true;
        }
    }

    /// <summary>All materials as this renderer's own copies (see <see cref="Material"/>).</summary>
    public Material[] Materials
    {
        get
        {
            for (int i = 0; i < materials.Length; i++)
                GetInstance(i);
            return materials;
        }
        set
        {
            SharedMaterials = value;
            Array.Fill(instanced, true);
        }
    }

    Material? GetInstance(int i)
    {
        if (i >= materials.Length)
            return null;
        if (!instanced[i])
        {
            materials[i] = new Material(materials[i]) { Name = materials[i].Name + " (Instance)" };
            instanced[i] = true;
        }
        return materials[i];
    }

    /// <summary>Whether the renderer casts shadows.</summary>
    public ShadowCastingMode ShadowCastingMode { get; set; } = ShadowCastingMode.On;

    /// <summary>Whether shadows fall on it.</summary>
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Whether its state keeps updating while no camera sees it (a hint).</summary>
    public bool UpdateWhenOffscreen { get; set; }

    /// <summary>Order among transparent renderers of the same queue: higher draws later (on top).</summary>
    public int SortingOrder { get; set; }

    /// <summary>The last frame (<see cref="Timing.GameTime.FrameCount"/>) in which a camera drew it; the window sets it, 0 when never drawn.</summary>
    public int LastVisibleFrame { get; set; }

    /// <summary>
    /// The matrix to draw with: the transform's local-to-world matrix, smoothed between physics steps
    /// under a body that asks for interpolation (see <see cref="Physics.PhysicsWorld.DrawMatrix"/>).
    /// </summary>
    public Matrix4x4 DrawMatrix
    {
        get
        {
            var world = World;
            return world.HasPhysics ? world.Physics.DrawMatrix(Transform) : Transform.LocalToWorldMatrix;
        }
    }

    /// <summary>Whether some camera drew it in this frame or the one before (always false headless, where nothing draws).</summary>
    public bool IsVisible => LastVisibleFrame > 0 && LastVisibleFrame >= World.Time.FrameCount - 1;

    /// <summary>The object's layer, which the cameras' culling masks select.</summary>
    public int Layer => GameObject.Layer;

    /// <summary>The box around what it draws, in world space.</summary>
    public abstract Bounds Bounds { get; }

    /// <inheritdoc />
    public override void Enabled() => World.Rendering.Add(this);

    /// <inheritdoc />
    public override void Disabled() => World.Rendering.Remove(this);
}
