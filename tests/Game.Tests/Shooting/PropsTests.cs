/*
 * Checks the props around the range: things moved by the wind, a shuttling platform, objective
 * registration, the hit flash, scaling of far objects, the distance label and a skewed camera
 * projection. Pure calculations are tested through static methods with plain numbers, the rest by
 * building objects, running frames and reading the components. Wind comes from the static
 * Ballistics_Info.Wind, and most wind tests set it before the frames that use it. A first frame
 * often serves only to let components start, so measurements begin after it.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game.Ballistics;
using Game.shooting;

namespace Game.Tests.Shooting;

[Collection("Shooting statics")]
public sealed class PropsTests : IDisposable
{
    readonly ShootingFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Compares by distance, because calculated vectors carry rounding errors that exact equality
    /// would reject.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(3f, 0f, 4f, 0.48f)]
    [InlineData(0f, 0f, 5f, 0.6f)]
    [InlineData(5f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void The_swinging_target_is_pushed_by_the_wind_along_the_range(float x, float y, float z, float k)
    {
        var wind = new Vector3(x, y, z);
        // The factor k is 0.6 times the share of the wind that points along z. For (3, 0, 4) the
        // speed is 5, so k = 0.6 × 4 / 5 = 0.48; a pure crosswind gives 0. Still air must give 0
        // too, not the NaN of a division by zero speed.
        Near(wind * 0.06f * k, TargetScript.WindPush(wind, 0.06f));
    }

    [Fact]
    public void A_hanging_body_takes_the_wind_push_every_step()
    {
        // The physics step equals the frame time, so a frame advances physics by one step and the
        // velocity difference below is the push of a single step.
        fx.World.Time.FixedDeltaTime = 0.06f;
        Ballistics_Info.Wind = new Vector3(3f, 0f, 4f);
        var o = new GameObject(fx.World, "Hanging");
        o.AddComponent<BoxCollider>();
        var body = o.AddComponent<RigidBody>();
        // With gravity and both drags off, the wind is the only thing left to change the velocity.
        body.UseGravity = false;
        body.Drag = 0f;
        body.AngularDrag = 0f;
        o.AddComponent<TargetScript>();
        fx.World.Frame(0.06f);
        var before = body.Velocity;
        fx.World.Frame(0.06f);
        Near(new Vector3(3f, 0f, 4f) * 0.06f * 0.48f, body.Velocity - before, 1e-3f);
    }

    [Fact]
    public void The_wind_zone_turns_with_the_wind_and_sizes_its_gusts()
    {
        Ballistics_Info.Wind = new Vector3(3f, 0f, 4f);
        var o = new GameObject(fx.World, "Zone");
        var zone = o.AddComponent<WindZone>();
        o.AddComponent<WindZoneScript>();
        fx.World.Frame(1f / 60f);
        // The wind speed is 5: turbulence is half of it and the pulse magnitude all of it, while
        // the direction is the wind divided by 5.
        Assert.Equal(2.5f, zone.WindTurbulence, 5);
        Assert.Equal(5f, zone.WindPulseMagnitude, 5);
        Near(new Vector3(0.6f, 0f, 0.8f), o.Transform.Forward, 1e-4f);
    }

    [Fact]
    public void The_flag_feels_the_wind_less_half_its_bodys_speed()
    {
        // A null velocity means the flag has no body. With one, half its velocity is subtracted: a
        // body moving at 2 in still air feels −1, which the factor 1.8 turns into −1.8.
        Assert.Equal(Vector3.Zero, FlagScript.RelativeWind(Vector3.Zero, null) * 1.8f);
        Near(new Vector3(-0.9f * 2f, 0f, 0f), FlagScript.RelativeWind(Vector3.Zero, new Vector3(2f, 0f, 0f)) * 1.8f);
        Near(new Vector3(1f, 0f, 0f), FlagScript.RelativeWind(new Vector3(2f, 0f, 0f), new Vector3(2f, 0f, 0f)));
    }

    [Fact]
    public void The_flag_streams_downwind()
    {
        fx.World.Time.FixedDeltaTime = 0.06f;
        Ballistics_Info.Wind = new Vector3(0f, 0f, 6f);
        var o = new GameObject(fx.World, "Flag");
        o.AddComponent<MeshFilter>();
        o.AddComponent<MeshRenderer>();
        var cloth = o.AddComponent<Cloth>();
        var flag = o.AddComponent<FlagScript>();
        // The flag finds the cloth on its own object, so the cloth is added first.
        Assert.Same(cloth, flag.cloth);
        // Forty frames of 0.06 s give the cloth 2.4 s to swing out before its shape is checked.
        for (int i = 0; i < 40; i++)
            fx.World.Frame(0.06f);
        Near(new Vector3(0f, 0f, 6f) * 1.8f, cloth.ExternalAcceleration);
        Near(new Vector3(0f, 0f, 3f), cloth.RandomAcceleration);
        // This is the last point of the first row, at the far end from the pinned Points[0].
        var corner = cloth.Points[cloth.Columns - 1];
        Assert.True(corner.Z > 0.3f, $"the free edge blows downwind ({corner})");
        Assert.True(float.IsFinite(corner.X) && float.IsFinite(corner.Y));
        // The pinned edge stays at the pole.
        Assert.Equal(Vector3.Zero, cloth.Points[0]);
    }

    /// <summary>
    /// Wrapping drops the whole part and keeps the sign, so −1.3 becomes −0.3 and not 0.7.
    /// </summary>
    [Theory]
    [InlineData(1.2f, 0.2f)]
    [InlineData(-1.3f, -0.3f)]
    [InlineData(0.5f, 0.5f)]
    public void Cloud_offsets_wrap_past_one(float v, float wrapped) => Assert.Equal(wrapped, CloudMover.Wrap(v), 5);

    [Fact]
    public void Clouds_drift_with_the_wind_and_low_quality_makes_no_shadow_camera()
    {
        // Quality level 3 is still without cloud shadows, and level 4 in the next test has them.
        // The level is set before the mover exists because the choice is already made when
        // AddComponent returns.
        fx.World.Rendering.Pipeline.SetQualityLevel(3);
        Ballistics_Info.Wind = new Vector3(25f, 0f, 0f);
        var sunObj = new GameObject(fx.World, "Sun");
        var sun = sunObj.AddComponent<Light>();
        var clouds = new Material("Clouds");
        var mover = new GameObject(fx.World, "Clouds").AddComponent<CloudMover>();
        mover.Sun = sun;
        mover.Clouds = clouds;
        Assert.False(mover.RenderCloudShadows);
        // The default of −1 tells a stored 0 from a missing key.
        Assert.Equal(0, fx.Store.GetInt("cloudshadows", -1));
        fx.World.Frame(0.1f);
        // Taken after the first frame, so start-up does not count. The five frames cover 0.5 s at
        // wind 25, and 0.005 of drift makes 0.0004 of texture offset per unit of wind and second.
        float x0 = mover.curX;
        for (int i = 0; i < 5; i++)
            fx.World.Frame(0.1f);
        Assert.Equal(x0 + 0.005f, mover.curX, 5);
        Assert.Equal(new Vector2(mover.curX, mover.curY), clouds.GetTextureOffset(Material.MainTextureProperty));
        Assert.Null(sunObj.GetComponent<Camera>());
        Assert.Null(sun.Cookie);
    }

    [Fact]
    public void High_quality_clouds_cast_shadows_from_a_camera_on_the_sun()
    {
        fx.World.Rendering.Pipeline.SetQualityLevel(4);
        var dome = new GameObject(fx.World, "Dome");
        dome.Transform.Position = new Vector3(0f, 100f, 500f);
        var sunObj = new GameObject(fx.World, "Sun");
        sunObj.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        var sun = sunObj.AddComponent<Light>();
        var mover = new GameObject(fx.World, "Clouds").AddComponent<CloudMover>();
        mover.Sun = sun;
        mover.Dome = dome.Transform;
        mover.OffsetFromDome = 3000f;
        fx.World.Frame(1f / 60f);
        Assert.Equal(1, fx.Store.GetInt("cloudshadows", -1));
        var cam = sunObj.GetComponent<Camera>();
        Assert.NotNull(cam);
        Assert.Same(mover.rend, cam!.TargetTexture);
        Assert.Same(mover.rend, sun.Cookie);
        Assert.Equal(1 << 23, cam.CullingMask);
        Assert.True(cam.Orthographic);
        // Turned 90 degrees about x, the sun shines straight down. Its camera is set back 3000
        // against the light from the dome, so the height is 100 + 3000 and z stays 500.
        Near(new Vector3(0f, 3100f, 500f), sunObj.Transform.Position, 1e-2f);
        // The mover owns the render texture it made, so destroying the mover must release it.
        fx.World.Destroy(mover.GameObject);
        fx.World.Frame(1f / 60f);
        Assert.True(mover.rend!.IsReleased);
    }

    [Fact]
    public void A_platform_next_to_its_end_turns_back_and_shuttles()
    {
        fx.World.Time.FixedDeltaTime = 0.06f;
        var a = new GameObject(fx.World, "A");
        var b = new GameObject(fx.World, "B");
        b.Transform.Position = new Vector3(2f, 0f, 0f);
        var o = new GameObject(fx.World, "Platform");
        o.AddComponent<BoxCollider>();
        var body = o.AddComponent<RigidBody>();
        body.IsKinematic = true;
        var p = o.AddComponent<PlatformScript>();
        p.Start_t = a.Transform;
        p.End = b.Transform;
        // A frame much shorter than the physics step lets the platform work out its direction and
        // speed without really moving it.
        fx.World.Frame(0.001f);
        Assert.Equal(Vector3.UnitX, p.VelVecNorm);
        Assert.Equal(1f / 3f, MathF.Abs(p.vel), 5);

        // The platform is put 0.1 before its end and heading for it, so the turn comes early. At
        // 1/3 unit per second the 24 s of the loop allow about 8 units of travel, and the route
        // needs roughly 3.
        body.Position = new Vector3(1.9f, 0f, 0f);
        p.vel = 1f / 3f;
        bool turnedAtEnd = false, reachedStart = false, cameBack = false;
        for (int i = 0; i < 400; i++)
        {
            fx.World.Frame(0.06f);
            float x = body.Position.X;
            Assert.InRange(x, -0.1f, 2.1f);
            // A negative speed means travel back towards the start. Each flag can be set only
            // after the one before it, which proves the order: end, start, and out again.
            if (p.vel < 0)
                turnedAtEnd = true;
            if (turnedAtEnd && x < 0.2f)
                reachedStart = true;
            if (reachedStart && x > 1f)
                cameBack = true;
        }
        Assert.True(turnedAtEnd && reachedStart && cameBack);
    }

    [Fact]
    public void Objectives_register_in_order()
    {
        var first = new GameObject(fx.World, "T1").AddComponent<RegisterObjective>();
        var second = new GameObject(fx.World, "T2").AddComponent<RegisterObjective>();
        // The offset is set after the component is added and still arrives in the list, so
        // registration happens during the frame, not on adding.
        second.YOffset = 3.5f;
        fx.World.Frame(1f / 60f);
        Assert.Equal(0, first.ID_obj);
        Assert.Equal(1, second.ID_obj);
        Assert.Equal((second.Transform, 3.5f), fx.Game.RegisteredObjectives[1]);
    }

    [Fact]
    public void The_hit_flash_is_lit_for_its_frames_and_a_new_hit_restarts_it()
    {
        var camObj = new GameObject(fx.World, "Cam");
        var cam = camObj.AddComponent<Camera>();
        var canvas = new GameObject(fx.World, "Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var flashObj = new GameObject(fx.World, "Flash");
        flashObj.Transform.SetParent(canvas.Transform, false);
        flashObj.AddComponent<RectTransform>();
        var image = flashObj.AddComponent<Image>();
        var marker = new GameObject(fx.World, "Marker").AddComponent<HitMarker>();
        marker.Marker = image;
        marker.cam = cam;
        fx.World.Frame(1f / 60f);

        var point = new Vector3(1f, 0.5f, 20f);
        marker.Hit(point);
        Assert.Equal(marker.MarkerColorIn, image.Color); // first lit frame at once
        var s = cam.WorldToScreenPoint(point);
        Assert.Equal(s.X, image.RectTransform.ScreenPosition.X, 2);
        fx.World.Frame(1f / 60f);
        fx.World.Frame(1f / 60f);
        Assert.Equal(marker.MarkerColorIn, image.Color);
        marker.Hit(point); // restart: three more lit frames
        fx.World.Frame(1f / 60f);
        fx.World.Frame(1f / 60f);
        // This is the fourth frame since the first hit. Without the restart the flash would have
        // gone out on the third.
        Assert.Equal(marker.MarkerColorIn, image.Color);
        fx.World.Frame(1f / 60f);
        Assert.Equal(marker.MarkerColorOut, image.Color);

        GameModeAndGear.BulletCamMode = true;
        // The colour is set by hand so that a write by the hit would show; in bullet camera mode
        // the hit must leave the image alone.
        image.Color = Color.Black;
        marker.Hit(point);
        fx.World.Frame(1f / 60f);
        Assert.Equal(Color.Black, image.Color);
    }

    [Fact]
    public void Far_small_objects_grow_to_their_smallest_apparent_size()
    {
        // At distance 400 a size of 0.3 spans about 0.043 degrees, or 0.00215 of a 20 degree view.
        // Raising that to 0.3 takes a factor of about 139.6.
        Assert.Equal(0.3f / (0.3f * 57.29f / 400f / 20f), RenderScale.Factor(0.3f, 0.3f, 400f, 20f), 2);
        // At distance 1 the object already fills 0.86 of the view, and the factor stops at 1
        // instead of shrinking it.
        Assert.Equal(1f, RenderScale.Factor(0.3f, 0.3f, 1f, 20f));

        var camObj = new GameObject(fx.World, "Cam") { Tag = Camera.MainCameraTag };
        camObj.AddComponent<Camera>().FieldOfView = 20f;
        var target = new GameObject(fx.World, "Target");
        target.Transform.Position = new Vector3(0f, 0f, 400f);
        var part = new GameObject(fx.World, "Part");
        part.Transform.LocalScale = new Vector3(1f, 2f, 1f);
        // The object stays inactive while the fields are filled in, so the component starts with
        // its list and NonScalar already set.
        target.SetActive(false);
        var rs = target.AddComponent<RenderScale>();
        rs.NonScalar = new Vector3(1f, 0.5f, 1f);
        rs.ToRescale = [part];
        target.SetActive(true);
        fx.World.Frame(1f / 60f);
        float k = RenderScale.Factor(0.3f, 0.3f, 400f, 20f);
        Assert.True(k > 139f && k < 140f);
        // The part's own scale (1, 2, 1) times NonScalar (1, 0.5, 1) is (1, 1, 1), which leaves k
        // on each axis.
        Near(new Vector3(k, k, k), part.Transform.LocalScale, 1e-2f);

        camObj.Transform.Position = new Vector3(0f, 0f, 399.9f);
        fx.World.Frame(1f / 60f);
        // Close up the factor is 1 and the part gets its own scale back exactly, without
        // NonScalar; the enlarged scale must not build up from frame to frame.
        Assert.Equal(new Vector3(1f, 2f, 1f), part.Transform.LocalScale);
    }

    [Fact]
    public void The_distance_label_switches_itself_off_and_reads_metres_or_yards()
    {
        var o = new GameObject(fx.World, "Label");
        o.AddComponent<CheatedDistance>();
        Assert.False(o.ActiveSelf);
        Assert.Equal("100m", CheatedDistance.Label(100.2f, false));
        // 100 m is 109.36 yards, shown in whole yards.
        Assert.Equal("109yd", CheatedDistance.Label(100f, true));
    }

    [Fact]
    public void The_oblique_frustum_skews_x_by_depth()
    {
        var o = new GameObject(fx.World, "Cam");
        var cam = o.AddComponent<Camera>();
        var ob = o.AddComponent<ObliqueFrustum>();
        ob.horizObl = 0.3f;
        fx.World.Frame(1f / 60f);
        Assert.Equal(60f, cam.FieldOfView);
        Assert.True(cam.HasCustomProjection);
        var straight = Camera.PerspectiveProjection(60f, cam.Aspect, cam.NearClipPlane, cam.FarClipPlane);
        var p = new Vector4(0f, 0f, 10f, 1f);
        var a = Vector4.Transform(p, cam.ProjectionMatrix);
        var b = Vector4.Transform(p, straight);
        // The skew adds horizObl times the depth to x before the division by w: 0.3 × 10 = 3.
        Assert.Equal(b.X + 3f, a.X, 4);
    }
}
