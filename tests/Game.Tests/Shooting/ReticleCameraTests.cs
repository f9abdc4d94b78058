/*
 * Checks that a second camera, restricted to the lens square, puts every tested point on the same
 * window pixel as the scope camera it hangs from. The one test builds both cameras in a bare world
 * and runs a frame so that FollowFieldOfView can set the child camera's field of view and
 * viewport. It checks that viewport first, then projects sample points through each camera with
 * WindowPixel and compares the results.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.content;

namespace Game.Tests.Shooting;

public sealed class ReticleCameraTests
{
    // Where a point lands in the window, in pixels from the bottom-left, through a camera's viewport.
    static Vector2 WindowPixel(Camera cam, Vector3 world, int width, int height)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), cam.WorldToCameraMatrix * cam.ProjectionMatrix);
        var r = cam.Rect;
        // The divide by W gives -1 to 1 across the viewport, which is mapped to 0 to 1, then into
        // the camera's part of the window, then to pixels. A centred point in a full 1280-wide
        // viewport gives (0 + 1) * 0.5 * 1280 = 640.
        return new Vector2(
            (r.X + (clip.X / clip.W + 1f) * 0.5f * r.Width) * width,
            (r.Y + (clip.Y / clip.W + 1f) * 0.5f * r.Height) * height);
    }

    [Theory]
    [InlineData(1280, 720, 8f)]
    [InlineData(1920, 1080, 1f)]
    [InlineData(700, 900, 5f)] // narrower than the square: it is cut to the window's sides
    public void The_reticle_camera_draws_the_lens_square_and_puts_every_point_where_the_scope_camera_does(int width, int height, float fov)
    {
        var world = new World();
        world.Screen.Width = width;
        world.Screen.Height = height;
        var main = world.CreateObject("Main").AddComponent<Camera>();
        main.NearClipPlane = 0.5f;
        main.FarClipPlane = 9000f;
        main.FieldOfView = fov;
        main.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, -0.05f, 0f);
        var reticleObject = world.CreateObject("Reticle camera", main.Transform);
        var reticle = reticleObject.AddComponent<Camera>();
        reticle.NearClipPlane = 0.5f;
        reticle.FarClipPlane = 200f;
        reticleObject.AddComponent(new FollowFieldOfView { Source = main, LensExtent = 0.98f });
        world.Frame(1f / 60f);

        Assert.Equal(fov, reticle.FieldOfView);
        var r = reticle.Rect;
        float side = 0.98f * height;
        // At 700 x 900 the square's side would be 882 pixels, so the width is cut to 700 while the
        // height stays 882.
        Assert.Equal(MathF.Min(side, width), r.Width * width, 2f);
        Assert.Equal(side, r.Height * height, 2f);
        Assert.Equal(0.5f, r.X + r.Width / 2f, 4f);
        Assert.Equal(0.5f, r.Y + r.Height / 2f, 4f);

        // Points across the opening, 40 m out (where the reticle's parts lie), land on the same pixel.
        float reach = 40f * MathF.Tan(fov * MathF.PI / 360f) * 0.9f;
        foreach (var (x, y) in new[] { (0f, 0f), (reach, 0f), (0f, -reach), (0.6f * reach, 0.6f * reach), (-0.3f * reach, 0.8f * reach) })
        {
            var p = main.Transform.TransformPoint(new Vector3(x, y, 40f));
            var expected = WindowPixel(main, p, width, height);
            var actual = WindowPixel(reticle, p, width, height);
            Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"({x}, {y}): {expected} through the scope camera, {actual} through the reticle camera");
        }
    }
}
