using Engine.Components;

namespace Engine.Rendering;

/// <summary>The kind of light.</summary>
public enum LightType
{
    /// <summary>Parallel rays along the object's forward axis (the sun).</summary>
    Directional,
    /// <summary>From the object's position in every direction, fading out at <see cref="Light.Range"/>.</summary>
    Point,
    /// <summary>A cone along the object's forward axis.</summary>
    Spot,
}

/// <summary>Whether and how a light casts shadows.</summary>
public enum LightShadows
{
    /// <summary>No shadows.</summary>
    None,
    /// <summary>Hard-edged shadows.</summary>
    Hard,
    /// <summary>Soft-edged shadows.</summary>
    Soft,
}

/// <summary>How finely a light is computed.</summary>
public enum LightRenderMode
{
    /// <summary>The window decides.</summary>
    Auto,
    /// <summary>Per pixel.</summary>
    ForcePixel,
    /// <summary>Per vertex (cheaper).</summary>
    ForceVertex,
}

/// <summary>A light the window shades lit materials with while the component runs; it shines along its object's forward axis.</summary>
public sealed class Light : Component
{
    /// <summary>The kind of light.</summary>
    public LightType Type { get; set; } = LightType.Directional;

    /// <summary>The light's colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Brightness multiplier of <see cref="Color"/> (1 = nominal).</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>Reach of point and spot lights in world units.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Full cone angle of a spot light in degrees.</summary>
    public float SpotAngle { get; set; } = 30f;

    /// <summary>Whether the light casts shadows.</summary>
    public LightShadows Shadows { get; set; } = LightShadows.None;

    /// <summary>How dark shadows are, 0 to 1.</summary>
    public float ShadowStrength { get; set; } = 1f;

    /// <summary>
    /// A texture whose colour multiplies the light (cloud shadows), or null. A directional light lays it
    /// across the world square to its rays, centred on the light's position, (0, 0) towards the
    /// light's -x, -y corner and <see cref="CookieSize"/> across.
    /// </summary>
    public Texture? Cookie { get; set; }

    /// <summary>The world size (along the light's x and y axes) one repeat of a directional light's cookie covers.</summary>
    public Vector2 CookieSize { get; set; } = new(10f, 10f);

    /// <summary>How finely the light is computed.</summary>
    public LightRenderMode RenderMode { get; set; } = LightRenderMode.Auto;

    /// <summary>Bit i set lights objects on layer i.</summary>
    public int CullingMask { get; set; } = -1;

    /// <inheritdoc />
    public override void Enabled() => World.Rendering.Add(this);

    /// <inheritdoc />
    public override void Disabled() => World.Rendering.Remove(this);
}
