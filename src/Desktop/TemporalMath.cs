using System.Numerics;

namespace Desktop;

/// <summary>
/// The arithmetic of temporal anti-aliasing, kept apart from the drawing so it can be checked without
/// a window: the sub-pixel jitter of each frame's projection, the matrix that carries a pixel of this
/// frame back to where it was in the last, and when that history is worth keeping. Matrices take row
/// vectors and the engine's clip space (x, y, z in [−w, w]), as <see cref="Engine.Rendering.Camera"/>'s do.
/// </summary>
static class TemporalMath
{
    /// <summary>How many frames the jitter takes to come round again.</summary>
    public const int JitterPeriod = 8;

    /// <summary>
    /// The largest change of the projection's scale from one frame to the next whose history is kept
    /// (a zoom step beyond it starts the history again rather than smearing the old picture across).
    /// </summary>
    public const float MaxScaleChange = 0.015f;

    /// <summary>
    /// The largest shift, in normalised device units (the picture is 2 across), that any of the sampled
    /// points may make in one frame before the view counts as cut.
    /// </summary>
    public const float MaxShift = 0.5f;

    /// <summary>The radical inverse of <paramref name="index"/> (from 1) in base <paramref name="radix"/>: the Halton sequence, in [0, 1).</summary>
    public static float Halton(int index, int radix)
    {
        float result = 0f, f = 1f;
        for (int i = index; i > 0; i /= radix)
        {
            f /= radix;
            result += f * (i % radix);
        }
        return result;
    }

    /// <summary>
    /// The sub-pixel offset of frame <paramref name="frame"/>'s projection, in pixels: the Halton (2, 3)
    /// points of one period centred on the pixel (each coordinate in (−0.5, 0.5)), times <paramref name="scale"/>.
    /// </summary>
    public static Vector2 Jitter(int frame, float scale)
    {
        int i = (int)((uint)frame % JitterPeriod) + 1;
        return new Vector2(Halton(i, 2) - 0.5f, Halton(i, 3) - 0.5f) * scale;
    }

    /// <summary>
    /// The clip-space change that moves a projection's picture by <paramref name="pixels"/> on a
    /// <paramref name="width"/> × <paramref name="height"/> viewport; applied after the projection
    /// (projection × this), it moves perspective and orthographic pictures alike.
    /// </summary>
    public static Matrix4x4 JitterMatrix(Vector2 pixels, int width, int height)
    {
        var m = Matrix4x4.Identity;
        m.M41 = 2f * pixels.X / Math.Max(1, width);
        m.M42 = 2f * pixels.Y / Math.Max(1, height);
        return m;
    }

    /// <summary>
    /// The matrix that takes a point of this frame's picture (normalised x, y and depth z in [−1, 1],
    /// w = 1) to the last frame's clip space: back into the world through this frame's view and
    /// projection, then forward through the last frame's. The identity when this frame's cannot be inverted.
    /// </summary>
    public static Matrix4x4 Reprojection(Matrix4x4 viewProjection, Matrix4x4 previousViewProjection) =>
        Matrix4x4.Invert(viewProjection, out var inverse) ? inverse * previousViewProjection : Matrix4x4.Identity;

    /// <summary>Where the point (x, y, z) of this frame's picture was in the last one, in normalised device units; null when it was behind the camera.</summary>
    public static Vector2? Reproject(in Matrix4x4 reprojection, Vector3 ndc)
    {
        var p = Vector4.Transform(new Vector4(ndc, 1f), reprojection);
        if (!(p.W > 1e-7f))
            return null;
        return new Vector2(p.X / p.W, p.Y / p.W);
    }

    /// <summary>
    /// Whether the last frame's picture is still worth blending in: no point of a grid over the picture
    /// (near and far) moved by more than <see cref="MaxShift"/>, came from behind the camera, and the
    /// picture's scale changed by at most <see cref="MaxScaleChange"/> (a cut, a jump or a zoom step
    /// otherwise; the history then starts again from this frame).
    /// </summary>
    public static bool KeepsHistory(in Matrix4x4 reprojection)
    {
        // Normalised depths of a point some metres away and one far off (for the range camera's clip
        // planes, about 10 m and 900 m): walking moves the near one, turning and zooming both.
        ReadOnlySpan<float> depths = [0.9f, 0.999f];
        foreach (float z in depths)
        {
            for (int iy = -1; iy <= 1; iy++)
            {
                for (int ix = -1; ix <= 1; ix++)
                {
                    var at = new Vector2(ix * 0.5f, iy * 0.5f);
                    if (Reproject(reprojection, new Vector3(at, z)) is not { } was || !float.IsFinite(was.X) || !float.IsFinite(was.Y))
                        return false;
                    if (Vector2.Distance(at, was) > MaxShift)
                        return false;
                }
            }
        }
        // The spread of far corners before and after: a zoom changes it, a turn hardly, and walking
        // (which spreads near things) not at all.
        if (Reproject(reprojection, new Vector3(-0.5f, -0.5f, 0.999f)) is not { } a || Reproject(reprojection, new Vector3(0.5f, 0.5f, 0.999f)) is not { } b)
            return false;
        float ratio = Vector2.Distance(a, b) / MathF.Sqrt(2f);
        return MathF.Abs(ratio - 1f) <= MaxScaleChange;
    }
}
