/*
 * Checks the camera's conversions between world, screen and viewport space, its custom projection,
 * and how cameras, lights and renderers enter and leave the world's rendering lists. MakeCamera
 * gives the round-trip test a camera in a tilted pose with optional viewport and target, while the
 * other tests use a camera with default settings, where the expected numbers can be worked out by
 * hand. No frame is run: conversions and registrations must be up to date as soon as a property is
 * set.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The camera stands off the origin with both pitch and yaw, so a mistake in the order of the
    /// transforms cannot cancel out. Without a rect the camera keeps its own default.
    /// </summary>
    static Camera MakeCamera(World world, bool ortho = false, ScreenRect? rect = null, RenderTexture? target = null)
    {
        world.Screen.Width = 1280;
        world.Screen.Height = 720;
        var o = world.CreateObject("cam");
        o.Transform.Position = new Vector3(3, 2, -10);
        o.Transform.EulerAngles = new Vector3(10, 25, 0);
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = ortho;
        cam.FieldOfView = 50;
        if (rect is { } r)
            cam.Rect = r;
        cam.TargetTexture = target;
        return cam;
    }

    /// <summary>
    /// The columns are orthographic, partial viewport and texture target; each is tried alone and
    /// then all together.
    /// </summary>
    public static TheoryData<bool, bool, bool> Setups => new()
    {
        { false, false, false },
        { true, false, false },
        { false, true, false },
        { false, false, true },
        { true, true, true },
    };

    [Theory]
    [MemberData(nameof(Setups))]
    public void World_to_screen_and_back_round_trips(bool ortho, bool subViewport, bool toTexture)
    {
        var world = new World();
        var cam = MakeCamera(world, ortho, subViewport ? new ScreenRect(0.25f, 0.1f, 0.5f, 0.6f) : null, toTexture ? new RenderTexture(256, 128) : null);
        Vector3[] points = [new(3, 2, 5), new(0, 0, 0), new(8, -1, 40), new(-4, 6, 12)];
        foreach (var p in points)
        {
            Vector3 s = cam.WorldToScreenPoint(p);
            Vector3 back = cam.ScreenToWorldPoint(s);
            // The error allowed grows with depth, as float precision falls with distance: at a
            // depth of 49 it is 0.05.
            Assert.True(Vector3.Distance(p, back) < 1e-3f * (1 + s.Z), $"{p} -> {s} -> {back}");

            // The ray through the screen point passes through the world point.
            var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
            Vector3 toP = p - ray.Origin;
            // Projects the point onto the ray to get the nearest place on it. A positive value
            // means that the point lies ahead of the origin, and the distance left over is how far
            // the ray misses.
            float along = Vector3.Dot(toP, ray.Direction);
            Assert.True(along > 0);
            Assert.True(Vector3.Distance(ray.GetPoint(along), p) < 1e-3f * (1 + along), $"ray misses {p}");
        }
    }

    [Fact]
    public void Screen_points_have_origin_bottom_left_with_x_right_and_y_up()
    {
        var world = new World();
        world.Screen.Width = 800;
        world.Screen.Height = 600;
        var cam = world.CreateObject("cam").AddComponent<Camera>();

        Vector3 centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(400f, centre.X, 3);
        Assert.Equal(300f, centre.Y, 3);
        // Z carries the depth in world units, not a normalised value, and turns negative behind
        // the camera.
        Assert.Equal(10f, centre.Z, 4);

        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 10)).X > 400f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1, 10)).Y > 300f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -10)).Z < 0f);

        // The top edge of the view is half the vertical field of view up.
        float top = 10f * MathF.Tan(30f * MathF.PI / 180f);
        // The default field of view of 60 degrees gives a half angle of 30, so at depth 10 the top
        // edge is at about 5.77 and lands on screen row 600.
        Assert.Equal(600f, cam.WorldToScreenPoint(new Vector3(0, top, 10)).Y, 2);

        var ray = cam.ScreenPointToRay(new Vector2(400, 300));
        Assert.True(Vector3.Distance(ray.Direction, Vector3.UnitZ) < 1e-5f);
        Assert.Equal(cam.NearClipPlane, ray.Origin.Z, 4);
    }

    [Fact]
    public void A_custom_projection_is_used_until_reset()
    {
        var world = new World();
        var cam = world.CreateObject("cam").AddComponent<Camera>();
        var p = cam.ProjectionMatrix;
        p.M31 = 0.3f; // an oblique view shifts x with depth
        // The edit above changed a local copy; assigning it back is what puts the custom
        // projection into use.
        cam.ProjectionMatrix = p;
        Assert.True(cam.HasCustomProjection);
        var shifted = cam.WorldToViewportPoint(new Vector3(0, 0, 10));
        Assert.NotEqual(0.5f, shifted.X, 3);
        // The way back must use the inverse of the custom matrix too, or the point would not
        // return.
        Assert.True(Vector3.Distance(cam.ViewportToWorldPoint(shifted), new Vector3(0, 0, 10)) < 1e-3f);
        cam.ResetProjectionMatrix();
        Assert.Equal(0.5f, cam.WorldToViewportPoint(new Vector3(0, 0, 10)).X, 4);
    }

    [Fact]
    public void Cameras_lights_and_renderers_register_while_running_and_the_main_camera_goes_by_tag()
    {
        var world = new World();
        var plain = world.CreateObject("plain").AddComponent<Camera>();
        // An untagged camera does not stand in as the main one, even when it is the sole camera.
        Assert.Null(world.Rendering.MainCamera);
        var mainObj = world.CreateObject("main");
        mainObj.Tag = Camera.MainCameraTag;
        var main = mainObj.AddComponent<Camera>();
        Assert.Same(main, world.Rendering.MainCamera);
        Assert.Same(main, Camera.Main);
        Assert.Equal(2, world.Rendering.Cameras.Count);

        main.IsEnabled = false;
        Assert.Null(world.Rendering.MainCamera);
        Assert.Single(world.Rendering.Cameras);

        var box = world.CreatePrimitive(PrimitiveType.Cube, "box");
        var sun = world.CreateObject("sun").AddComponent<Light>();
        Assert.Single(world.Rendering.Renderers);
        Assert.Same(sun, world.Rendering.Sun);
        box.SetActive(false);
        Assert.Empty(world.Rendering.Renderers);
        // Immediate destruction lets the light list be checked without running a frame.
        world.DestroyImmediate(sun.GameObject);
        Assert.Empty(world.Rendering.Lights);
        Assert.Same(plain, world.Rendering.Cameras[0]);
    }
}
