using System.Numerics;
using Engine.Rendering;

namespace Desktop;

/// <summary>
/// What the lens flare draws, kept apart from the drawing so it can be checked without a window: which
/// parts of the picture are bright enough to flare, and where each ghost image of them lies. The
/// flare's shaders do the same per pixel (<see cref="LensFlare"/>).
/// </summary>
static class LensFlareMath
{
    /// <summary>The brightness weights of a colour's channels (the same the edge filter uses).</summary>
    public static readonly Vector3 LumaWeights = new(0.299f, 0.587f, 0.114f);

    /// <summary>
    /// The ghosts, brightest first: their scale (the ghost is the bright picture shrunk or grown by it
    /// about the centre, mirrored where negative) and their tint. A software renderer draws the first
    /// <see cref="SoftwareGhosts"/>.
    /// </summary>
    public static readonly (float Scale, Vector3 Tint)[] Ghosts =
    [
        (-1.0f, new Vector3(1.0f, 0.85f, 0.6f)),
        (-0.55f, new Vector3(0.55f, 0.75f, 1.0f)),
        (-0.3f, new Vector3(1.0f, 0.55f, 0.85f)),
        (0.5f, new Vector3(0.6f, 1.0f, 0.65f)),
        (-1.6f, new Vector3(0.75f, 0.75f, 1.0f)),
    ];

    /// <summary>How many of <see cref="Ghosts"/> a software renderer draws.</summary>
    public const int SoftwareGhosts = 3;

    /// <summary>The halo's radius, as a share of the picture's height.</summary>
    public const float HaloRadius = 0.42f;

    /// <summary>The halo's tint.</summary>
    public static readonly Vector3 HaloTint = new(0.35f, 0.32f, 0.27f);

    /// <summary>
    /// The part of a colour that flares: nothing at or below <paramref name="threshold"/> brightness,
    /// and above it the colour scaled by how far it rises past the threshold over its brightness (its
    /// hue kept).
    /// </summary>
    public static Vector3 BrightPart(Vector3 colour, float threshold)
    {
        float l = Vector3.Dot(colour, LumaWeights);
        return colour * (MathF.Max(l - threshold, 0f) / MathF.Max(l, 1e-4f));
    }

    /// <summary>
    /// Where on the bright picture (0 to 1 across, from the bottom left) the ghost of scale
    /// <paramref name="scale"/> shown at <paramref name="at"/> comes from.
    /// </summary>
    public static Vector2 GhostSource(Vector2 at, float scale) => new Vector2(0.5f) + (at - new Vector2(0.5f)) / scale;

    /// <summary>The flare the running profile asks for: its strength and threshold, or null when there is none or it is off.</summary>
    public static (float Intensity, float Threshold)? From(PostProcessProfile? profile)
    {
        if (profile is null || !profile.TryGet<ScreenSpaceLensFlare>(out var f) || !f.Active)
            return null;
        if (!float.IsFinite(f.Intensity) || f.Intensity <= 0f)
            return null;
        float threshold = float.IsFinite(f.Threshold) ? Math.Clamp(f.Threshold, 0f, 4f) : 0.9f;
        return (Math.Min(f.Intensity, 10f), threshold);
    }
}
