/*
 * Follows fired bullets through the bullet camera and the tracer, and checks time scale, field of
 * view, hidden views, hit timing and the clean-up afterwards. Most tests build a shot rig, put up
 * a plate, fire, and then step the world until the camera's lerper disables itself, which marks
 * the end of a followed shot. The lerper slows the shared time scale and hides the shooter's
 * views, so tests check that both are restored on each way out. The pure formulas are tested
 * without a world.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;
using Game.Ballistics;
using Game.shooting;

namespace Game.Tests.Shooting;

/// <summary>
/// Shares its collection with the round tests, so xUnit does not run them in parallel; both depend
/// on static game state such as the bullet camera mode.
/// </summary>
[Collection("Shooting statics")]
public class BulletCameraTests
{
    /// <summary>
    /// The slow window reaches 32 / speed seconds to either side of the arrival time t, and inside
    /// it that quotient is also the scale. At 400 it is 0.08: 1.93 and 2.07 are 0.07 away and get
    /// 0.08, while 2.09 is past it and gets 1. Before the window the result is -1, not a usable
    /// scale. At speed 0, where the quotient has no finite value, it is -1 even 3 seconds after t.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 2f, 400f, -1f)]
    [InlineData(1.93f, 2f, 400f, 0.08f)]
    [InlineData(2.07f, 2f, 400f, 0.08f)]
    [InlineData(2.09f, 2f, 400f, 1f)]
    [InlineData(2f, 2f, 900f, 0.035555556f)]
    [InlineData(1.96f, 2f, 900f, -1f)]
    [InlineData(2.04f, 2f, 900f, 1f)]
    [InlineData(5f, 2f, 0f, -1f)]
    public void Near_the_arrival_the_time_scale_lets_the_bullet_cross_32_m_a_second_and_returns_to_1_after(float realTime, float t, float speed, float expected)
    {
        Assert.Equal(expected, CameraLerper.TimeScaleAt(realTime, t, speed), 5);
    }

    [Fact]
    public void The_field_of_view_starts_wide_near_the_bullet_and_eases_to_55_degrees_after_70_percent()
    {
        Assert.Equal(49.31f, CameraLerper.FieldOfView(0f, 0.70710677f, 40f), 2);
        Assert.Equal(40f, CameraLerper.FieldOfView(0.7f, 0.7f, 40f), 4);
        // The widening runs from 0.7 to 1.95, a span of 1.25. This sample sits in the middle, 0.7
        // + 0.625, and gives the mean of 40 and 55.
        Assert.Equal(47.5f, CameraLerper.FieldOfView(1.325f, 0.7f, 40f), 3);
        Assert.Equal(55f, CameraLerper.FieldOfView(1.95f, 0.7f, 40f), 4);
    }

    [Fact]
    public void A_followed_shot_slows_time_hides_the_shooters_views_plays_the_hit_at_the_predicted_time_and_then_restores_everything()
    {
        using var rig = new ShotRig(bulletCam: true);
        var plate = rig.Plate(new Vector3(0f, 0f, 300f));
        var bullet = rig.Fire()!;
        var lerper = bullet.CamFollower!.GetComponent<CameraLerper>()!;
        // Read before any frame runs; the slow motion and the moment of the hit are measured
        // against it below.
        float t = bullet.PredictedTime;
        Assert.True(bullet.CamFollower.ActiveSelf);
        Assert.False(bullet.Tracer!.ActiveSelf);
        Assert.False(rig.ShooterEars.IsEnabled);
        // The listener is switched off at the shot itself, but the views stay visible until the
        // camera has started up two frames later.
        Assert.True(rig.ScopeView.ActiveSelf);

        // The start-up waits for the end of the bullet's first flight step: the bullet, cloned outside
        // a frame, starts in the first frame and flies in the second.
        rig.World.Frame(ShotRig.Step);
        Assert.False(lerper.Initialized);
        rig.World.Frame(ShotRig.Step);
        Assert.True(lerper.Initialized);
        Assert.False(rig.ScopeView.ActiveSelf || rig.Controls.ActiveSelf || rig.ButtonsView.ActiveSelf);
        // The opening scale grows with the flight time: a predicted 0.4 s would give 0.1.
        Assert.Equal(t * 0.25f, rig.World.Time.TimeScale, 5);

        // A negative value means the flag has not been seen yet, so only its first appearance is
        // recorded.
        float hitFlagAt = -1f;
        bool sawArrivalScale = false;
        int frames = 0;
        // The frame limit turns a camera that never finishes into a failed assertion below instead
        // of an endless loop.
        while (lerper.IsEnabled && frames++ < 5000)
        {
            rig.World.Frame(0.01f);
            if (lerper.HitFlag && hitFlagAt < 0f)
            {
                hitFlagAt = lerper.real_tim;
                // When the logical hit is flagged, the plate must not have reacted yet; its
                // reaction is played later, for the camera.
                Assert.Equal(0, plate.VisualHitsPlayed);
            }
            // The window is narrowed by one 0.01 frame, which keeps frames at its very edge out.
            // The lerper is checked again because it may have switched itself off during this
            // frame and reset the scale. One matching frame is enough.
            if (lerper.IsEnabled && MathF.Abs(lerper.real_tim - t) < 32f / lerper.Speed - 0.01f)
                sawArrivalScale |= MathF.Abs(rig.World.Time.TimeScale - 32f / lerper.Speed) < 1e-4f;
        }
        Assert.False(lerper.IsEnabled);
        Assert.True(sawArrivalScale);
        // The flag may not come before the predicted time, and at most 0.06 s after it.
        Assert.InRange(hitFlagAt, t, t + 0.06f);
        Assert.True(bullet.HasHit);
        Assert.Equal(1, plate.VisualHitsPlayed);
        Assert.True(lerper.VisualFlag);
        Assert.False(lerper.Bullet!.GameObject.ActiveSelf);
        // The camera stays on the scene for more than a second after the predicted arrival.
        Assert.True(lerper.real_tim > t + 1f);

        Assert.Equal(1f, rig.World.Time.TimeScale);
        Assert.True(rig.ScopeView.ActiveSelf && rig.Controls.ActiveSelf && rig.ButtonsView.ActiveSelf);
        Assert.True(rig.ShooterEars.IsEnabled);
        // The follower's camera and listener must go off when the shooter's return, or two would
        // be active together.
        Assert.False(lerper.CameraComponent!.IsEnabled);
        Assert.False(lerper.ListenerComponent!.IsEnabled);
        Assert.Equal(bullet.PredictedImpact, lerper.EnderInterest!.Position);
    }

    /// <summary>
    /// Mixes distances with frame lengths from 1/60 s to 0.06 s, because long frames are where the
    /// order of logical and visible hit could slip.
    /// </summary>
    [Theory]
    [InlineData(100f, 1f / 30f)]
    [InlineData(300f, 1f / 30f)]
    [InlineData(550f, 1f / 30f)]
    [InlineData(800f, 1f / 60f)]
    [InlineData(420f, 0.06f)]
    public void At_any_frame_rate_the_bullet_cameras_visible_hit_follows_the_logical_hit_and_shows_the_targets_reaction(float distance, float frame)
    {
        using var rig = new ShotRig(bulletCam: true);
        // A plate this large leaves room for the bullet's drop at the longer distances.
        var plate = rig.Plate(new Vector3(0f, 0f, distance), size: 100f);
        // The shot is taken late in a frame, as the trigger does it.
        Ballistic_ShootButton.IsPressed = true;
        rig.World.Frame(frame);
        Ballistic_ShootButton.IsPressed = false;
        var lerper = rig.Shooter.LastBullet!.CamFollower!.GetComponent<CameraLerper>()!;
        for (int i = 0; i < 20000 && lerper.IsEnabled; i++)
        {
            rig.World.Frame(frame);
            // Checked after each frame and not only at the end, since by then both flags are set
            // and their order is lost.
            if (lerper.VisualFlag)
                Assert.True(rig.Shooter.LastBullet.HasHit, "the visible hit played before the logical one");
        }
        Assert.False(lerper.IsEnabled);
        Assert.Equal(1, plate.VisualHitsPlayed);
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void Above_quality_level_3_every_motion_blur_of_the_scenes_volume_is_on_for_the_flight_and_off_after_it(int quality, bool blurred)
    {
        using var rig = new ShotRig(bulletCam: true);
        rig.World.Rendering.Pipeline.SetQualityLevel(quality);
        var profile = new PostProcessProfile();
        var first = profile.Add(new MotionBlur { Active = false });
        // A different effect between the two blurs shows that the search goes by type and does not
        // stop at the first match.
        var bloom = profile.Add(new Bloom { Active = false });
        var second = profile.Add(new MotionBlur { Active = false });
        rig.World.CreateObject("Volume").AddComponent<PostProcessVolume>().Profile = profile;
        rig.Plate(new Vector3(0f, 0f, 200f));
        var bullet = rig.Fire()!;
        var lerper = bullet.CamFollower!.GetComponent<CameraLerper>()!;

        // No frame has run since the shot, so the blur must be switched on while firing.
        Assert.Equal(blurred, first.Active);
        Assert.Equal(blurred, second.Active);
        Assert.False(bloom.Active);
        if (blurred)
        {
            // Both blurs are set up, but the lerper keeps a reference to the last one found.
            Assert.Same(second, lerper.FoundBlur);
            Assert.Equal(0.1f, first.Clamp);
            Assert.Equal(0.363f, first.Intensity);
            Assert.Equal(MotionBlurQuality.High, first.Quality);
            Assert.Equal(MotionBlurMode.CameraOnly, first.Mode);
        }
        else
        {
            Assert.Null(lerper.FoundBlur);
            // At level 3 the effect is left alone, so its intensity still equals that of a newly
            // made one.
            Assert.Equal(new MotionBlur().Intensity, first.Intensity);
        }

        for (int i = 0; i < 5000 && lerper.IsEnabled; i++)
            rig.World.Frame(0.01f);
        Assert.False(lerper.IsEnabled);
        Assert.False(first.Active || second.Active);
    }

    [Fact]
    public void Removing_a_bullet_in_flight_brings_back_the_normal_view_and_time_scale()
    {
        using var rig = new ShotRig(bulletCam: true);
        rig.Plate(new Vector3(0f, 0f, 600f));
        var bullet = rig.Fire()!;
        rig.World.Frame(ShotRig.Step);
        rig.World.Frame(ShotRig.Step);
        // Confirms that the slow motion is really on, without which the restored values below
        // would prove nothing.
        Assert.NotEqual(1f, rig.World.Time.TimeScale);
        Assert.False(rig.ScopeView.ActiveSelf);

        // The bullet goes before any hit, so the usual end of the flight never runs and the
        // clean-up has to come from the removal.
        rig.World.Destroy(bullet.GameObject);
        rig.World.Frame(0.01f);
        Assert.Equal(1f, rig.World.Time.TimeScale);
        Assert.True(rig.ScopeView.ActiveSelf && rig.Controls.ActiveSelf && rig.ButtonsView.ActiveSelf);
        Assert.True(rig.ShooterEars.IsEnabled);
    }

    [Fact]
    public void A_tracer_shot_keeps_the_view_plays_the_targets_reaction_in_the_impact_step_and_fades_with_its_trail()
    {
        using var rig = new ShotRig(bulletCam: false);
        var plate = rig.Plate(new Vector3(0f, 0f, 200f));
        var bullet = rig.Fire()!;
        Assert.False(bullet.CamFollower!.ActiveSelf);
        Assert.True(bullet.Tracer!.ActiveSelf);
        var ender = bullet.Tracer.GetComponent<TracerEnder>()!;

        Assert.True(rig.StepUntilHit(bullet) > 0);
        Assert.Equal(1f, rig.World.Time.TimeScale);
        Assert.True(rig.ScopeView.ActiveSelf);
        // No slow motion separates the two hits here, so the plate has already reacted when the
        // stepping stops at the impact.
        Assert.Equal(1, plate.VisualHitsPlayed);
        Assert.False(ender.Bullet!.ActiveSelf);
        Assert.True(bullet.Tracer.ActiveSelf);

        // The tracer object outlives its hidden bullet so the trail can fade; it goes inactive
        // once the trail's own time has passed.
        rig.Frames(ender.Trail!.Time + 0.1f);
        Assert.False(bullet.Tracer.ActiveSelf);
    }

    [Fact]
    public void The_bullet_camera_shows_the_unstable_banner_while_the_bullet_tumbles_and_the_shock_cone_only_above_the_speed_of_sound()
    {
        using var rig = new ShotRig();
        // 250 m/s is below the speed of sound, about 340 m/s in air, so the shock cone must stay
        // off until 900 is passed in below.
        var state = new Instanced_Bullet { Position = Vector3.Zero, Velocity = new Vector3(0f, 0f, 250f), Drag = 0.2f, SG = 1.4f, Grams = 15f };
        var bullet = BulletTemplate.Build(rig.World).GetComponent<UniversalBullet>()!;
        bullet.Initialize(state, true, true, 3f, new XorShiftRandom(3), new Vector3(0f, 0f, 700f), rig.Shooter);
        var lerper = bullet.CamFollower!.GetComponent<CameraLerper>()!;
        Assert.False(lerper.Unstability!.IsEnabled);

        rig.World.Frame(ShotRig.Step);
        rig.World.Frame(ShotRig.Step);
        Assert.True(lerper.isUnstable);
        Assert.True(lerper.Unstability.IsEnabled);
        Assert.False(lerper.SuperSonic!.IsEnabled);

        // Hands the speed to the lerper directly; the very short frame lets it react while the
        // bullet hardly moves.
        lerper.UpdateData(900f, false);
        rig.World.Frame(0.001f);
        Assert.True(lerper.SuperSonic.IsEnabled);
    }

    [Fact]
    public void A_prediction_without_time_of_flight_still_follows_sanely_and_finishes()
    {
        using var rig = new ShotRig();
        var state = new Instanced_Bullet { Position = Vector3.Zero, Velocity = new Vector3(0f, 0f, 800f), Drag = 0.3f, SG = 1.6f, Grams = 10f };
        var bullet = BulletTemplate.Build(rig.World).GetComponent<UniversalBullet>()!;
        // Time of flight is 0 and the predicted impact is the bullet's own position, so a division
        // by either time or distance would yield NaN or infinity.
        bullet.Initialize(state, false, true, 0f, new XorShiftRandom(3), Vector3.Zero, rig.Shooter);
        var lerper = bullet.CamFollower!.GetComponent<CameraLerper>()!;
        for (int i = 0; i < 200 && lerper.IsEnabled; i++)
        {
            rig.World.Frame(0.02f);
            Vector3 p = lerper.CameraTransform!.Position;
            // A NaN or infinite component makes the sum non-finite as well, so one check covers
            // all three.
            Assert.True(float.IsFinite(p.X + p.Y + p.Z));
        }
        Assert.False(lerper.IsEnabled);
        Assert.Equal(1f, rig.World.Time.TimeScale);
        Assert.True(rig.ScopeView.ActiveSelf);
    }

    [Fact]
    public void The_halo_fades_from_near_to_far_colour_with_the_distance_from_the_camera()
    {
        using var rig = new ShotRig();
        var cam = rig.World.CreateObject("Cam").AddComponent<Camera>();
        var o = rig.World.CreateObject("Trail");
        o.Transform.Position = new Vector3(0f, 0f, 60f);
        var trail = o.AddComponent<TrailRenderer>();
        var halo = o.AddComponent<HaloGlowControl>();
        halo.cam = cam;
        halo.TrailControl = trail;
        halo.mindist = 10f;
        halo.maxdist = 110f;
        halo.Near = new Color(1f, 0f, 0f, 1f);
        halo.Far = new Color(0f, 0f, 1f, 0f);
        rig.World.Frame(0.01f);
        // The camera is 60 away, and (60 - 10) / (110 - 10) = 0.5, so each channel, alpha
        // included, is halfway between Near and Far.
        var half = new Color(0.5f, 0f, 0.5f, 0.5f);
        Assert.Equal(half, trail.StartColor);
        Assert.Equal(half, trail.EndColor);
        // Distances outside the 10 to 110 range are clamped: 3 gives pure Near and 500 pure Far.
        Assert.Equal(halo.Near, halo.ColourAt(3f));
        Assert.Equal(halo.Far, halo.ColourAt(500f));
    }

    [Fact]
    public void The_bullet_camera_button_flips_the_mode_for_later_shots_and_is_white_while_it_is_on()
    {
        using var rig = new ShotRig();
        var o = rig.World.CreateObject("BulletCamButton");
        var switcher = o.AddComponent<BulletCamSwitcher>();
        switcher.Image = o.AddComponent<Image>();
        rig.Plate(new Vector3(0f, 0f, 300f));
        // Fired before the first click, to show that a bullet keeps the mode it was shot in.
        var tracerShot = rig.Fire()!;

        // Passes no event data, so the handler has to work without reading its argument.
        switcher.OnPointerClick(null!);
        Assert.True(GameModeAndGear.BulletCamMode);
        rig.World.Frame(0.01f);
        Assert.Equal(switcher.White, switcher.Image.Color);
        Assert.True(tracerShot.Tracer!.ActiveSelf);
        Assert.False(tracerShot.CamFollower!.ActiveSelf);

        // The second click also puts the static mode back to off.
        switcher.OnPointerClick(null!);
        rig.World.Frame(0.01f);
        Assert.False(GameModeAndGear.BulletCamMode);
        Assert.Equal(switcher.Red, switcher.Image.Color);
    }
}
