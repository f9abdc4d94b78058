/*
 * Exercises the ballistic harness and a set of small demo components by adding them to the
 * fixture's world and running its frames by hand. A test builds its objects, feeds keys or
 * settings, calls World.Frame so that components start and update, then reads their fields, screen
 * positions or the log. Frame lengths are fixed arguments, so timings do not depend on the
 * machine. Bullet gravity and the scene line cast are static, so tests that change them rely on
 * Dispose to put them back.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Diagnostics;
using Engine.Input;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game.Ballistics;
using Game.demos;
using Game.Tests.Shooting;

namespace Game.Tests.Demos;

[Collection("Shooting statics")]
public sealed class HarnessAndTestComponentTests : IDisposable
{
    readonly ShootingFixture fx = new();

    /// <summary>
    /// xUnit makes a new instance for each test case and calls this after it, even when the case
    /// failed, so neither zero gravity nor an always-hitting line cast reaches the next one.
    /// </summary>
    public void Dispose()
    {
        Instanced_Bullet.Gravity = new Vector3(0f, -9.81f, 0f);
        Instanced_Bullet.SceneLineCast = null;
        fx.Dispose();
    }

    World World => fx.World;

    BulletRayCaster Harness() => new GameObject(World, "Harness").AddComponent<BulletRayCaster>();

    [Fact]
    public void The_harness_samples_the_muzzle_and_the_first_step_past_each_100_m_to_3000_m()
    {
        var h = Harness();
        // One muzzle sample plus one for each of the 30 marks from 100 m to 3000 m, so index n
        // belongs to n × 100 m.
        Assert.Equal(31, h.Drops.Count);
        Assert.Equal([0d, 914.4f, 0d, 0d], new[] { h.Drops[0], h.Speed[0], h.Drift[0], h.Times[0] });

        // Replaying the same flight step by step finds each sample at the first step past its mark,
        // stamped with the time of the steps flown.
        var b = Instanced_Bullet.Init(914.4f, 0.309f, 4.02f, 5.56f, 23f, 10f);
        bool unstable = false;
        int sample = 1;
        for (int i = 0; sample < h.Drops.Count; i++)
        {
            b.Step_Drift(null, false, null, ref unstable, true);
            // Distance is the straight line from the muzzle, drop and drift included, not Z alone.
            // One mark at most is taken per step, which works as long as a step covers less than
            // 100 m.
            if (b.Position.Length() > 100f * sample)
            {
                Assert.Equal((double)b.Position.Y, h.Drops[sample]);
                Assert.Equal((double)b.Position.X, h.Drift[sample]);
                // i counts from 0 and its step has already been flown, hence i + 1. The time is a
                // product, not a running sum, which could round differently and fail the exact
                // comparison.
                Assert.Equal((double)(Ballistics_Info.TimeStep * (i + 1)), h.Times[sample]);
                sample++;
            }
        }
        Assert.True(h.Drops[30] < -100 && h.Drift[30] > 0, "a 3 km shot drops far and drifts right with a right-hand twist");
    }

    [Fact]
    public void A_second_fill_replaces_the_lists_and_a_bullet_that_never_gets_out_of_100_m_leaves_the_muzzle_sample()
    {
        var h = Harness();
        // The harness filled 31 samples on creation, under normal gravity. With no gravity and a
        // muzzle speed of 0 the next bullet has nothing to move it, so only index 0 is filled; a
        // fill that appended would leave 32.
        Instanced_Bullet.Gravity = Vector3.Zero;
        h.SimulateAndFill(0f, 0.309f, 4.02f, 5.56f, 23f, 10f);
        Assert.Single(h.Drops);
        Assert.Single(h.Times);
        Assert.Equal(0d, h.Speed[0]);
    }

    [Fact]
    public void The_harness_bullet_stops_at_its_first_end_instead_of_logging_it_every_frame()
    {
        var h = Harness();
        // Every segment now counts as a hit, so the bullet ends at its first check. The remaining
        // frames give a harness that failed to stop the chance to log again.
        Instanced_Bullet.SceneLineCast = (_, _) => true;
        for (int i = 0; i < 5; i++)
            World.Frame(1f / 60f);
        Assert.True(h.Stopped);
        Assert.Single(fx.Log.Entries, e => e.Message == "Destroying Bullet");
    }

    [Fact]
    public void In_its_scene_the_harness_bullet_comes_down_on_the_ground_a_standing_shooters_height_below_the_muzzle()
    {
        Game.content.GameContent.RegisterAll(World);
        World.Scenes.LoadNow(Game.content.DemoScenes.BallisticHarness);
        World.Frame(1f / 60f);
        var h = World.FindFirst<BulletRayCaster>()!;
        for (int i = 0; i < 60 && !h.Stopped; i++)
            World.Frame(1f / 60f);
        Assert.True(h.Stopped, $"the bullet flew on to {h.b.Position}");
        // About 0.55 s and 470 m out a bullet leaving level at 914 m/s has fallen 1.5 m.
        Assert.InRange(h.b.Position.Z, 380f, 560f);
        Assert.InRange(h.b.Position.Y, -1.6f - 0.5f, -Game.content.DemoScenes.HarnessMuzzleHeight + 0.5f);
        Assert.Single(fx.Log.Entries, e => e.Message == "Destroying Bullet");
    }

    /// <summary>
    /// Inputs longer than 1 are cut to length 1 and keep their direction: (3, 4) has length 5,
    /// becomes (0.6, 0.8) and lands at (60, 80). Shorter ones scale directly, so (0.3, 0.4) gives
    /// (30, 40).
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.4f, 30f, 40f)]
    [InlineData(3f, 4f, 60f, 80f)]
    [InlineData(-1f, 0f, -100f, 0f)]
    public void The_trace_joystick_puts_its_knob_within_its_radius(float x, float y, float dx, float dy)
    {
        var canvas = new GameObject(World, "Canvas").AddComponent<Canvas>();
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        var knob = new GameObject(World, "Knob").AddComponent<RectTransform>();
        knob.Transform.SetParent(canvas.Transform, false);
        knob.SizeDelta = new Vector2(10, 10);
        var stick = canvas.GameObject.AddComponent(new QuillJoystick { joystickHandle = knob, joystickCenter = new Vector2(200, 300), joystickRadius = 100f });
        stick.HandleJoystickInput(new Vector2(x, y));
        var at = knob.ScreenPosition - new Vector2(200, 300);
        Assert.Equal(dx, at.X, 3);
        Assert.Equal(dy, at.Y, 3);
    }

    [Fact]
    public void The_trace_joystick_replays_arrow_keys_each_physics_step_and_puts_the_frame_rate_back()
    {
        World.Time.TargetFrameRate = 60;
        var canvas = new GameObject(World, "Canvas").AddComponent<Canvas>();
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        RectTransform Node(string name, float size)
        {
            var rt = new GameObject(World, name).AddComponent<RectTransform>();
            rt.Transform.SetParent(canvas.Transform, false);
            // Both anchors sit in the canvas's lower left corner, so an anchored position of (300,
            // 300) is also the screen position.
            rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            rt.AnchoredPosition = new Vector2(300, 300);
            rt.SizeDelta = new Vector2(size, size);
            return rt;
        }
        var stickBase = Node("Base", 200);
        var knob = Node("Knob", 40);
        var controls = new InputActionAsset(World.InputActions);
        controls.AddMap("Player").AddAction("JoystickMove", InputActionType.Value).AddBinding(InputBinding.Stick(Key.Up, Key.Down, Key.Left, Key.Right));
        var stick = canvas.GameObject.AddComponent(new QuillJoystick { inputActionAsset = controls, joystickBackground = stickBase, joystickHandle = knob });
        World.Frame(0.02f);
        Assert.Equal(20, World.Time.TargetFrameRate);
        // joystickRadius was not set above: it comes out as half the 200-wide background.
        Assert.Equal(100f, stick.joystickRadius, 3);

        // Full right is (1, 0), which times the radius of 100 and added to the centre (300, 300)
        // gives (400, 300). The trace is empty afterwards because the step has used up what was
        // recorded.
        World.Input.FeedKeyDown(Key.Right);
        World.Frame(0.02f);
        Assert.Equal(new Vector2(400, 300), knob.ScreenPosition);
        Assert.Equal(0, stick.inputActionTrace!.Count);

        World.Destroy(canvas.GameObject);
        World.Frame(0.02f);
        Assert.Equal(60, World.Time.TargetFrameRate);
    }

    /// <summary>
    /// Space carries both a tap and a slow tap, so how long it is held decides which one Fire
    /// performs. With burstSpeed at 1, a slow tap's shot count is its length in seconds, rounded
    /// down.
    /// </summary>
    SampleLookController Sampler(out InputActionAsset controls)
    {
        controls = new InputActionAsset(World.InputActions);
        var player = controls.AddMap("Player");
        player.AddAction("Fire").AddBinding(InputBinding.Button(Key.Space)).AddInteraction(InputInteraction.Tap()).AddInteraction(InputInteraction.SlowTap());
        player.AddAction("Look", InputActionType.Value).AddBinding(InputBinding.PointerDelta());
        player.AddAction("Move", InputActionType.Value).AddBinding(InputBinding.Stick(Key.W, Key.S, Key.A, Key.D));
        var ball = new Template("Ball", w => new GameObject(w, "Ball"));
        return new GameObject(World, "Sampler").AddComponent(new SampleLookController { controls = controls, projectile = ball, burstSpeed = 1f });
    }

    /// <summary>
    /// The key is held for frames × frame seconds; the extra frame after the release lets the world
    /// process the key going up.
    /// </summary>
    void Hold(Key key, int frames, float frame = 0.05f)
    {
        World.Input.FeedKeyDown(key);
        for (int i = 0; i < frames; i++)
            World.Frame(frame);
        World.Input.FeedKeyUp(key);
        World.Frame(frame);
    }

    [Theory]
    [InlineData(2, 1)]    // a tap fires one
    [InlineData(14, 0)]   // a slow tap of 0.7 s × 1 shot a second rounds down to none
    [InlineData(50, 2)]   // 2.5 s of slow tap: a burst of two
    public void Fire_shoots_once_on_a_tap_and_a_burst_as_long_as_a_slow_tap(int heldFrames, int shots)
    {
        var sampler = Sampler(out _);
        Hold(Key.Space, heldFrames);
        // A burst need not be over at the release, so another half second runs before the shots
        // are counted.
        for (int i = 0; i < 10; i++)
            World.Frame(0.05f);
        Assert.Equal(shots, sampler.ShotsFired);
        Assert.False(sampler.m_Charging);
    }

    [Fact]
    public void A_slow_tap_charges_while_held()
    {
        var sampler = Sampler(out _);
        World.Input.FeedKeyDown(Key.Space);
        // After 0.3 s the press is too long for a tap, and the key is still down, so the slow tap
        // is under way but not completed.
        for (int i = 0; i < 6; i++)
            World.Frame(0.05f);
        Assert.True(sampler.m_Charging);
    }

    [Theory]
    [InlineData(0f, 5000f, -89f)]
    [InlineData(0f, -5000f, 89f)]
    [InlineData(30f, 0f, 0f)]
    public void Looking_keeps_the_pitch_within_89_degrees(float x, float y, float pitch)
    {
        var sampler = Sampler(out _);
        sampler.rotateSpeed = 10f;
        World.Frame(0.1f);
        sampler.Look(new Vector2(x, y));
        Assert.Equal(pitch, sampler.m_Rotation.X, 3);
    }

    /// <summary>
    /// A bar's size is the whole difference between the screen's sides, not half of it: 1280 − 720
    /// = 560 for left and right alike. A square screen leaves nothing for bars.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 4f, 560f, 0f)]
    [InlineData(720, 720, 4f, 0f, 0f)]
    [InlineData(720, 1280, 4f, 0f, 560f)]
    public void The_scope_area_is_a_square_4_degrees_across_with_bars_beside_it(int width, int height, float horizontalFov, float sideBar, float topBar)
    {
        World.Screen.Width = width;
        World.Screen.Height = height;
        var camObj = new GameObject(World, "Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        var canvas = new GameObject(World, "Canvas").AddComponent<Canvas>();
        RectTransform Child(string name)
        {
            var rt = new GameObject(World, name).AddComponent<RectTransform>();
            rt.Transform.SetParent(canvas.Transform, false);
            return rt;
        }
        RectTransform l = Child("L"), r = Child("R"), t = Child("T"), b = Child("B");
        Child("Area").GameObject.AddComponent(new TestDelScriptSize { Left = l, Right = r, Top = t, Bottom = b });
        World.Frame(1f / 60f);
        World.Frame(1f / 60f);

        // cam.FieldOfView is vertical. Dividing by 360 instead of 180 halves the angle while
        // turning it into radians, and the aspect ratio then scales its tangent to the horizontal
        // one.
        float hfov = 2f * MathF.Atan(MathF.Tan(cam.FieldOfView * MathF.PI / 360f) * cam.Aspect) * 180f / MathF.PI;
        // The 4 degrees belong to the shorter side of the screen: the height on a wide screen,
        // otherwise the width.
        Assert.Equal(horizontalFov, width > height ? cam.FieldOfView : hfov, 3);
        Assert.Equal(new Vector2(sideBar, 0f), l.SizeDelta);
        Assert.Equal(new Vector2(sideBar, 0f), r.SizeDelta);
        Assert.Equal(new Vector2(0f, topBar), t.SizeDelta);
        Assert.Equal(new Vector2(0f, topBar), b.SizeDelta);
    }

    [Fact]
    public void Catmull_rom_passes_through_its_middle_points()
    {
        Vector2 p1 = new(0, 0), p2 = new(0.5f, 0.3f), p3 = new(1, 1), p4 = new(2, 1.2f);
        Assert.Equal(p2, Tester2.CatmullRom(p1, p2, p3, p4, 0f));
        var end = Tester2.CatmullRom(p1, p2, p3, p4, 1f);
        Assert.Equal(p3.X, end.X, 5);
        Assert.Equal(p3.Y, end.Y, 5);
    }

    [Fact]
    public void The_curve_tester_builds_its_curves_only_when_their_length_changes()
    {
        var tester = new GameObject(World, "Curves").AddComponent<Tester2>();
        World.Frame(1f / 60f);
        var first = tester.cur;
        // Lenght is unchanged in this frame. Assert.Same compares references, so a rebuild would
        // fail even if the new curve had equal keys.
        World.Frame(1f / 60f);
        Assert.Same(first, tester.cur);
        Assert.Equal(1.99f, tester.Fff, 4);
        tester.Lenght = 2f;
        World.Frame(1f / 60f);
        Assert.NotSame(first, tester.cur);
        Assert.Equal(4f, tester.cur!.Keys[^1].Time);
    }

    [Fact]
    public void The_unfinished_button_says_so_once()
    {
        new GameObject(World, "Unfinished").AddComponent<ButtonPosition>();
        for (int i = 0; i < 4; i++)
            World.Frame(1f / 60f);
        Assert.Single(fx.Log.Entries, e => e.Message == "INCOMPLETE");
    }

    [Fact]
    public void The_frame_rate_leftover_reports_a_missing_scene_and_asks_for_no_load()
    {
        new GameObject(World, "Leftover").AddComponent<FrameRateTest>();
        World.Frame(1f / 60f);
        Assert.Contains(fx.Log.Entries, e => e.Message == "Should not be running");
        Assert.Contains(fx.Log.Entries, e => e.Message.Contains("Range_Snow") && e.Level == LogLevel.Error);
    }

    [Fact]
    public void Stepping_physics_by_hand_takes_the_frame_loops_stepping_away_and_gives_it_back()
    {
        Assert.True(World.Physics.AutoSimulation);
        var stepper = new GameObject(World, "Stepper").AddComponent<DELETETHIS>();
        World.Frame(1f / 60f);
        Assert.False(World.Physics.AutoSimulation);
        // The count is read after the hand-over, so the single step in the next frame is the
        // component's own; a frame loop still stepping as well could push it higher.
        long steps = World.Physics.StepCount;
        World.Frame(1f / 60f);
        Assert.Equal(steps + 1, World.Physics.StepCount);
        World.Destroy(stepper.GameObject);
        World.Frame(1f / 60f);
        Assert.True(World.Physics.AutoSimulation);
    }

    /// <summary>
    /// German uses the comma for decimals and the point for grouping, so reading "5.5" by the
    /// current culture would give 55. "NaN" is text that float parsing accepts, so it needs a
    /// refusal of its own.
    /// </summary>
    [Theory]
    [InlineData("de-DE")]
    [InlineData("en-US")]
    public void The_field_of_view_text_reads_the_same_on_every_locale(string culture)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            Assert.True(TesterInstance.TryReadNumber("5.5", out float fov));
            Assert.Equal(5.5f, fov);
            Assert.False(TesterInstance.TryReadNumber("abc", out _));
            Assert.False(TesterInstance.TryReadNumber("NaN", out _));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// The first two rows share a screen, so only the unit changes the dot size and the step. On
    /// the 50 by 40 screen the computed dot would be smaller than a pixel and is raised to 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, true, 1.2f, ReticleCreatorTest.MoaStepDegrees)]
    [InlineData(1080, 1920, false, 2.0626f, ReticleCreatorTest.MilStepDegrees)]
    [InlineData(50, 40, false, 1f, ReticleCreatorTest.MilStepDegrees)]
    public void The_early_reticle_sizes_its_dots_from_the_camera_and_never_below_a_pixel(int w, int h, bool moa, float size, float step)
    {
        var (dot, angle) = ReticleCreatorTest.Layout(w, h, moa);
        Assert.Equal(size, dot, 3);
        Assert.Equal(step, angle);
    }

    [Fact]
    public void The_early_reticle_uses_mils_without_a_unit_setting_and_puts_dot_k_k_steps_off_the_axis()
    {
        World.Screen.Width = 1280;
        World.Screen.Height = 720;
        var cam = new GameObject(World, "Scope") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.FieldOfView = 8f;
        var canvas = new GameObject(World, "Canvas").AddComponent<Canvas>();
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        var dot = new Template("Dot", w => new GameObject(w, "Dot"));
        var reticle = canvas.GameObject.AddComponent(new ReticleCreatorTest { MilPoint = dot, MOAPoint = dot, cam = cam, Parent = canvas.Transform });
        World.Frame(1f / 60f);

        Assert.False(reticle.moa);
        foreach (var arm in new[] { reticle.Down, reticle.Up, reticle.Left, reticle.Right })
            Assert.Equal(ReticleCreatorTest.DotsPerArm, arm.Count);
        var centre = reticle.Middle!.ScreenPosition;
        Assert.Equal(new Vector2(640, 360), centre);
        for (int k = 1; k <= ReticleCreatorTest.DotsPerArm; k += 19)
        {
            // The angle is measured through the camera because perspective spaces equal angles
            // unequally in pixels, by their tangent.
            var ray = cam.ScreenPointToRay(reticle.Right[k - 1].ScreenPosition);
            var d = Vector3.Normalize(ray.Direction);
            var f = cam.Transform.Forward;
            // atan2 of the sine and cosine keeps its precision at such small angles, where acos does not.
            float degrees = MathF.Atan2(Vector3.Cross(d, f).Length(), Vector3.Dot(d, f)) * 180f / MathF.PI;
            Assert.Equal(k * ReticleCreatorTest.MilStepDegrees, degrees, 3);
            Assert.True(reticle.Right[k - 1].ScreenPosition.X > centre.X);
            // Screen Y grows upwards, so the lower arm has the smaller values.
            Assert.True(reticle.Down[k - 1].ScreenPosition.Y < centre.Y);
        }
    }
}
