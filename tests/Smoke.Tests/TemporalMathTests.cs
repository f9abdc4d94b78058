/*
 * Checks the matrix arithmetic that lets a frame be blended with the one before it: a small
 * per-frame offset of the projection, and the mapping of a current pixel back to its place in the
 * previous frame. The View and Ndc helpers compute expected positions directly from cameras and
 * world points, and the tests compare TemporalMath's results with them. Matrices follow
 * System.Numerics' row-vector order, so a view stands left of its projection and the jitter right
 * of it. Offsets are in pixels, while reprojection works in normalized device coordinates.
 */
using System.Numerics;
using Desktop;
using ECamera = Engine.Rendering.Camera;

namespace Smoke.Tests;

/// <summary>The arithmetic of the window's temporal anti-aliasing, without a window.</summary>
public sealed class TemporalMathTests
{
    const int W = 1280, H = 720;

    static readonly Matrix4x4 Projection = ECamera.PerspectiveProjection(5f, (float)W / H, 0.5f, 9000f);

    // World to camera for a camera at position looking along its rotation's +z.
    static Matrix4x4 View(Quaternion rotation, Vector3 position)
    {
        // Rotation then translation gives camera to world; the inverse is the view. Invert's
        // success flag can be dropped because a unit rotation with a translation is always
        // invertible.
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), out var view);
        return view;
    }

    static Vector3 Ndc(Vector3 world, Matrix4x4 viewProjection)
    {
        // The divide by W needs a point off the camera's own plane, where a perspective W would be
        // zero.
        var c = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        return new Vector3(c.X, c.Y, c.Z) / c.W;
    }

    [Fact]
    public void The_jitter_walks_eight_Halton_2_3_points_inside_the_pixel_scaled_by_the_setting()
    {
        // Entry f holds the Halton value of index f + 1, the index's digits mirrored behind the
        // point. Index 5 is 101 in base 2, giving 5/8, and 12 in base 3, giving 2/3 + 1/9 = 7/9.
        float[] base2 = [1 / 2f, 1 / 4f, 3 / 4f, 1 / 8f, 5 / 8f, 3 / 8f, 7 / 8f, 1 / 16f];
        float[] base3 = [1 / 3f, 2 / 3f, 1 / 9f, 4 / 9f, 7 / 9f, 2 / 9f, 5 / 9f, 8 / 9f];
        var seen = new HashSet<Vector2>();
        for (int f = 0; f < TemporalMath.JitterPeriod; f++)
        {
            Assert.Equal(base2[f], TemporalMath.Halton(f + 1, 2), 6);
            Assert.Equal(base3[f], TemporalMath.Halton(f + 1, 3), 6);
            var j = TemporalMath.Jitter(f, 1f);
            // Subtracting a half centres the offsets on the pixel: frame 0 gives (0, -1/6).
            Assert.Equal(new Vector2(base2[f] - 0.5f, base3[f] - 0.5f), j);
            Assert.True(seen.Add(j), $"frame {f} repeats an earlier offset");
            // The tuned scale keeps every offset within a twentieth of a pixel.
            var tuned = TemporalMath.Jitter(f, 0.107f);
            // The bound is half a pixel times 0.107; the largest offset in the tables, 7/16, comes
            // to about 0.047.
            Assert.True(MathF.Abs(tuned.X) <= 0.0535f && MathF.Abs(tuned.Y) <= 0.0535f, $"{tuned}");
            Assert.Equal(j * 0.107f, tuned);
            // The sequence comes round again, also for frame numbers past the counter's end.
            Assert.Equal(j, TemporalMath.Jitter(f + TemporalMath.JitterPeriod * 1000, 1f));
        }
        // The frame number has to be reduced before one is added for the Halton index, since
        // int.MaxValue + 1 would overflow.
        Assert.Equal(TemporalMath.Jitter(int.MaxValue, 1f), TemporalMath.Jitter((int)((uint)int.MaxValue % TemporalMath.JitterPeriod), 1f));
        Assert.Equal(Vector2.Zero, TemporalMath.Jitter(3, 0f));
    }

    [Theory]
    [InlineData(false, 0.3f, -0.2f)]
    [InlineData(false, -0.5f, 0.5f)]
    [InlineData(true, 0.25f, 0.4f)]
    public void The_jitter_matrix_moves_every_point_of_the_picture_by_the_offset_in_pixels(bool orthographic, float px, float py)
    {
        // W varies with depth in perspective but not in orthographic projection, so both cases
        // show that the shift survives the divide unchanged.
        var proj = orthographic ? ECamera.OrthographicProjection(5f, (float)W / H, 0.3f, 100f) : Projection;
        var jittered = proj * TemporalMath.JitterMatrix(new Vector2(px, py), W, H);
        foreach (var p in new[] { new Vector3(0f, 0f, 10f), new Vector3(0.3f, -0.1f, 3f), new Vector3(-0.02f, 0.05f, 80f) })
        {
            Vector3 a = Ndc(p, proj), b = Ndc(p, jittered);
            // Device coordinates span two units across the picture, so 0.3 pixels of 1280 is a
            // shift of about 0.00047.
            Assert.Equal(px, (b.X - a.X) * 0.5f * W, 3);
            Assert.Equal(py, (b.Y - a.Y) * 0.5f * H, 3);
            // Depth must stay as it was, or jitter would disturb depth comparisons.
            Assert.Equal(a.Z, b.Z, 5);
        }
    }

    [Fact]
    public void A_still_camera_reprojects_every_pixel_onto_itself_and_keeps_its_history()
    {
        var vp = View(Quaternion.CreateFromYawPitchRoll(0.4f, -0.05f, 0f), new Vector3(3f, 1.25f, -2f)) * Projection;
        var r = TemporalMath.Reprojection(vp, vp);
        for (float x = -1f; x <= 1f; x += 0.5f)
        {
            // Steps of 0.5 are exact in floating point, so both loops do reach 1.
            for (float z = -0.5f; z <= 1f; z += 0.5f)
            {
                var was = TemporalMath.Reproject(r, new Vector3(x, -x * 0.7f, z));
                Assert.NotNull(was);
                Assert.True(Vector2.Distance(new Vector2(x, -x * 0.7f), was.Value) < 1e-4f, $"{x}, {z}: {was}");
            }
        }
        Assert.True(TemporalMath.KeepsHistory(r));
    }

    [Fact]
    public void A_point_seen_in_both_frames_is_found_where_the_last_frame_drew_it()
    {
        var before = View(Quaternion.CreateFromYawPitchRoll(0.0f, 0.0f, 0f), new Vector3(0f, 1.25f, 0f)) * Projection;
        // The scope turned by a few hundredths of a degree and the rig stepped sideways.
        var now = View(Quaternion.CreateFromYawPitchRoll(0.0006f, -0.0003f, 0f), new Vector3(0.02f, 1.25f, 0f)) * Projection;
        // The order matters: current camera first, previous second, to map from now to before.
        var r = TemporalMath.Reprojection(now, before);
        foreach (var world in new[] { new Vector3(0.5f, 1.4f, 100f), new Vector3(-3f, 0f, 400f), new Vector3(0.1f, 1.2f, 20f) })
        {
            Vector3 ndcNow = Ndc(world, now), ndcBefore = Ndc(world, before);
            var was = TemporalMath.Reproject(r, ndcNow);
            Assert.NotNull(was);
            // Within a hundredth of a pixel.
            Assert.Equal(ndcBefore.X * 0.5f * W, was.Value.X * 0.5f * W, 2);
            Assert.Equal(ndcBefore.Y * 0.5f * H, was.Value.Y * 0.5f * H, 2);
        }
        Assert.True(TemporalMath.KeepsHistory(r));
    }

    // The history goes on through a slow turn, a small smooth zoom and a step, and starts again on a
    // cut: a big turn, a zoom step of the scope, a jump, or a view from the other side.
    [Theory]
    [InlineData(0.001f, 5f, 0f, true)]
    [InlineData(0f, 5.02f, 0f, true)]
    [InlineData(0f, 5f, 0.1f, true)]
    [InlineData(0.05f, 5f, 0f, false)]
    [InlineData(0f, 5f * 8f / 9f, 0f, false)]
    [InlineData(0f, 5f * 9f / 8f, 0f, false)]
    [InlineData(0f, 5f, 400f, false)]
    [InlineData(MathF.PI, 5f, 0f, false)]
    public void The_history_is_kept_through_small_changes_and_dropped_on_a_cut(float yaw, float fov, float forward, bool kept)
    {
        var before = View(Quaternion.Identity, new Vector3(0f, 1.25f, 0f)) * Projection;
        var now = View(Quaternion.CreateFromYawPitchRoll(yaw, 0f, 0f), new Vector3(0f, 1.25f, forward)) *
            ECamera.PerspectiveProjection(fov, (float)W / H, 0.5f, 9000f);
        // The zoom to 5.02 changes the field by 0.4 percent and keeps the history; the factors 8/9
        // and 9/8 change it by over 11 percent, one each way, and drop it.
        Assert.Equal(kept, TemporalMath.KeepsHistory(TemporalMath.Reprojection(now, before)));
    }

    [Fact]
    public void A_projection_that_cannot_be_inverted_reprojects_as_the_identity()
    {
        var flat = new Matrix4x4();
        // An all-zero matrix has determinant zero; without the fallback, the failed inverse's NaNs
        // would spread into every reprojected position.
        Assert.Equal(Matrix4x4.Identity, TemporalMath.Reprojection(flat, Projection));
    }
}
