using Engine.Components;

namespace Engine.Rendering;

/// <summary>A screen effect in a <see cref="PostProcessProfile"/>; the window applies the ones it can while <see cref="Active"/>.</summary>
public abstract class PostProcessEffect
{
    /// <summary>Whether the effect is on.</summary>
    public bool Active { get; set; } = true;
}

/// <summary>Glow around bright parts of the picture.</summary>
public sealed class Bloom : PostProcessEffect
{
    /// <summary>Strength of the glow.</summary>
    public float Intensity { get; set; } = 1f;
    /// <summary>Brightness above which pixels glow.</summary>
    public float Threshold { get; set; } = 0.9f;
}

/// <summary>Colour fringes towards the edges of the picture, as a cheap lens shows them.</summary>
public sealed class ChromaticAberration : PostProcessEffect
{
    /// <summary>Strength from 0 (none) to 1.</summary>
    public float Intensity
    {
        get => intensity;
        set => intensity = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    float intensity;
}

/// <summary>How finely motion blur samples.</summary>
public enum MotionBlurQuality
{
    /// <summary>Few samples.</summary>
    Low,
    /// <summary>Some samples.</summary>
    Medium,
    /// <summary>Many samples.</summary>
    High,
}

/// <summary>What moves blur.</summary>
public enum MotionBlurMode
{
    /// <summary>Only the camera's own motion.</summary>
    CameraOnly,
    /// <summary>The camera's and the objects' motion.</summary>
    CameraAndObjects,
}

/// <summary>Smearing along the motion of the camera.</summary>
public sealed class MotionBlur : PostProcessEffect
{
    /// <summary>Strength of the smear.</summary>
    public float Intensity { get; set; } = 0.5f;
    /// <summary>The longest smear, as a fraction of the screen.</summary>
    public float Clamp { get; set; } = 0.05f;
    /// <summary>How finely it samples.</summary>
    public MotionBlurQuality Quality { get; set; } = MotionBlurQuality.Low;
    /// <summary>What moves blur.</summary>
    public MotionBlurMode Mode { get; set; } = MotionBlurMode.CameraOnly;
}

/// <summary>
/// Lens flares from the bright parts of the picture: ghost images of them mirrored through the
/// picture's centre and a halo round it, as the reflections between a lens's glasses make. Effects
/// derived from it are drawn as it is.
/// </summary>
public class ScreenSpaceLensFlare : PostProcessEffect
{
    /// <summary>Strength of the flares.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>The brightness (luminance, 0 to 1 for the picture's own colours) above which a part of the picture flares.</summary>
    public float Threshold { get; set; } = 0.9f;
}

/// <summary>Darkening towards the corners.</summary>
public sealed class Vignette : PostProcessEffect
{
    /// <summary>Strength from 0 (none) to 1.</summary>
    public float Intensity { get; set; }
}

/// <summary>A set of screen effects, shared by the volumes that use it.</summary>
public sealed class PostProcessProfile
{
    /// <summary>The effects in the order they were added.</summary>
    public List<PostProcessEffect> Effects { get; } = [];

    /// <summary>The first effect of type <typeparamref name="T"/>, or false and null when there is none.</summary>
    public bool TryGet<T>(out T effect) where T : PostProcessEffect
    {
        foreach (var e in Effects)
        {
            if (e is T t)
            {
                effect = t;
                return true;
            }
        }
        effect = null!;
        return false;
    }

    /// <summary>Adds an effect and returns it.</summary>
    public T Add<T>(T effect) where T : PostProcessEffect
    {
        Effects.Add(effect);
        return effect;
    }
}

/// <summary>Applies a <see cref="PostProcessProfile"/> to every camera while it runs (global volumes; the first running one with the highest priority wins).</summary>
public sealed class PostProcessVolume : Component
{
    /// <summary>The effects, or null for none.</summary>
    public PostProcessProfile? Profile { get; set; }

    /// <summary>Higher priorities win over lower ones.</summary>
    public float Priority { get; set; }

    /// <summary>How strongly the effects apply, 0 to 1.</summary>
    public float Weight { get; set; } = 1f;

    /// <inheritdoc />
    public override void Enabled() => World.Rendering.Add(this);

    /// <inheritdoc />
    public override void Disabled() => World.Rendering.Remove(this);
}
