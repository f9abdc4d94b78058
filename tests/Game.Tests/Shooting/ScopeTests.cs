/*
 * Checks how the scope view turns zoom, look input, recoil, sway and turret clicks into a camera
 * angle, a field of view and visible UI parts. Tests of the scope itself build a parent and camera
 * with Rig, write inputs to statics such as ScopeMode, Value, XMove and Recoil, run
 * fx.World.Frame, and then read the camera or the static results. The other tests add one
 * component to a bare object and check what it does as the view, game mode or main camera changes.
 * Stored settings, game modes and the starter are put in place before the component that depends
 * on them is added.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game.Ballistics;
using Game.shooting;

namespace Game.Tests.Shooting;

/// <summary>
/// xUnit runs the tests of one collection one after another. These tests write static state such as
/// ScopeMode, CamLook and Recoil, so running them in parallel with others that use it would mix
/// their inputs.
/// </summary>
[Collection("Shooting statics")]
public sealed class ScopeTests : IDisposable
{
    readonly ShootingFixture fx = new();
    /// <summary>
    /// Field initialisers run in textual order, so this reads the zoom after the fixture has been
    /// built. xUnit creates a new instance for each test, which makes the saved value that of the
    /// current test.
    /// </summary>
    readonly float zoomBefore = Ballistic_ZoomControl.Value;

    public void Dispose()
    {
        // The zoom is static and outlives the instance, so a test that sets it would otherwise
        // change the starting zoom of the next one.
        Ballistic_ZoomControl.Value = zoomBefore;
        fx.Dispose();
    }

    /// <summary>A rig: the scope view on a parent object and the look camera as its child, tagged main.</summary>
    (SingularScopeScript Scope, Camera Cam) Rig(int minZoom = 3, int maxZoom = 12)
    {
        var game = fx.Game;
        // The brand is read before the scope is replaced, because the new definition reuses it.
        // The swap also comes before the scope component is added, so that component meets the
        // requested zoom limits from the start.
        var brand = game.current_Gun.Scope.Brand;
        game.current_Gun.Scope = new ScopeDefinition(new ScopeModel(0.5f, minZoom, maxZoom, 500f, 1f, "Test", "T"), brand);
        var rig = new GameObject(fx.World, "Rig");
        var camObj = new GameObject(fx.World, "Look");
        camObj.Tag = Camera.MainCameraTag;
        camObj.Transform.SetParent(rig.Transform, false);
        var cam = camObj.AddComponent<Camera>();
        var scope = rig.AddComponent<SingularScopeScript>();
        // The camera is assigned after AddComponent has returned, so tests that read its field of
        // view or rotation run a frame first.
        scope.LookCamera = cam;
        return (scope, cam);
    }

    /// <summary>
    /// Compares the angle between two rotations instead of their components, because a quaternion
    /// and its negation describe the same rotation. The default tolerance is a thousandth of a
    /// degree.
    /// </summary>
    static bool Near(Quaternion a, Quaternion b, float degrees = 1e-3f) => MathX.Angle(a, b) <= degrees;

    /// <summary>
    /// Pins exact outputs, negative and large seeds included, to six decimals. A change to the hash
    /// that still kept its range would pass the range test below but fail here.
    /// </summary>
    [Theory]
    [InlineData(0, -0.5f)]
    [InlineData(1, 0.10784316f)]
    [InlineData(2, -1.4098039f)]
    [InlineData(-1, 0.09215689f)]
    [InlineData(5015841, -0.099999994f)]
    public void The_sway_noise_hashes_integers_as_stated(int seed, float expected)
    {
        Assert.Equal(expected, SingularScopeScript.FloatAt(seed), 6);
    }

    [Fact]
    public void The_noise_stays_in_its_uneven_range_over_many_seeds()
    {
        // The step of 7 gives 1429 seeds. Multiplying by 104729 spreads them out and stays within
        // int: 5000 × 104729 is about 524 million, well under the limit of 2147 million.
        for (int s = -5000; s < 5000; s += 7)
        {
            float f = SingularScopeScript.FloatAt(s * 104729);
            Assert.InRange(f, -1.5f, 0.5f);
        }
    }

    [Theory]
    [InlineData(1920, 1080, true)]
    [InlineData(1080, 1920, false)]
    public void The_field_of_view_follows_the_zoom_across_the_shorter_side(int w, int h, bool landscape)
    {
        // The screen size is set before the rig is built, so the camera's aspect and the scope's
        // choice of side come from the same numbers.
        fx.World.Screen.Width = w;
        fx.World.Screen.Height = h;
        var (scope, cam) = Rig();
        Ballistic_ZoomControl.Value = 0.25f;
        GameModeAndGear.ScopeMode = true;
        fx.World.Frame(1f / 60f);

        // A zoom value of 0.25 between the limits 3 and 12 gives 3 + 0.25 × 9 = 5.25, and 40
        // degrees divided by that magnification is 7.619.
        float d = 40f / 5.25f;
        Assert.Equal(7.619f, d, 3);
        if (landscape)
            Assert.Equal(d, cam.FieldOfView, 4);
        else
        {
            // FieldOfView is the vertical angle. At 1080 × 1920 the aspect is 0.5625, so a width
            // spanning 7.62 degrees needs a vertical angle of about 13.5.
            Assert.True(cam.FieldOfView > d);
            // The width then spans d: the horizontal field of view from the vertical one.
            float across = 2f * MathF.Atan(MathF.Tan(cam.FieldOfView * MathF.PI / 360f) * cam.Aspect) * 180f / MathF.PI;
            Assert.Equal(d, across, 2);
        }
        _ = scope;

        GameModeAndGear.ScopeMode = false;
        fx.World.Frame(1f / 60f);
        // Outside the scope the divisor is 1.35, although the zoom value is still 0.25. The
        // portrait case checks no number for this view.
        float naked = 40f / 1.35f;
        Assert.Equal(29.63f, naked, 2);
        if (landscape)
            Assert.Equal(naked, cam.FieldOfView, 4);
    }

    [Fact]
    public void The_views_show_their_own_objects_and_the_frame_scales_with_the_field_of_view()
    {
        var (scope, _) = Rig();
        GameObject Obj(string n) => new(fx.World, n);
        scope.Hole = Obj("Hole");
        scope.Ranger = Obj("Ranger");
        scope.MiddlePoint = Obj("Middle");
        scope.BaseReticle2 = Obj("R2").Transform;
        // With the zoom at 0 the magnification is the lower limit 3, so the field of view is 40 /
        // 3 = 13.33 degrees and the hole's scale is that times 2, or 26.67 on each axis.
        scope.HoleScale = 2f;
        var left = Obj("Left").AddComponent<RectTransform>();
        scope.Left = left;

        GameModeAndGear.ScopeMode = true;
        Ballistic_ZoomControl.Value = 0f;
        fx.World.Frame(1f / 60f);
        Assert.True(scope.Hole.ActiveSelf);
        Assert.True(scope.Ranger.ActiveSelf);
        Assert.True(scope.BaseReticle2.GameObject.ActiveSelf);
        Assert.False(scope.MiddlePoint.ActiveSelf);
        Assert.False(left.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(40f / 3f * 2f), scope.Hole.Transform.LocalScale);
        // The side bar gets its size even while it is inactive. On a 1280 × 720 screen that is the
        // part of the width outside the central square, 560, plus 8.
        Assert.Equal(new Vector2(1280 - 720 + 8, 0), left.SizeDelta);

        GameModeAndGear.ScopeMode = false;
        fx.World.Frame(1f / 60f);
        // Switching the view back must reverse each of the four states, which shows that they
        // follow ScopeMode on a later frame too and are not set once.
        Assert.False(scope.Hole.ActiveSelf);
        Assert.False(scope.Ranger.ActiveSelf);
        Assert.False(scope.BaseReticle2.GameObject.ActiveSelf);
        Assert.True(scope.MiddlePoint.ActiveSelf);
    }

    [Fact]
    public void With_steady_aim_the_bore_follows_the_look_angles_and_recoil_alone()
    {
        // The flag is stored before Rig is called, so it is in place whenever the scope component
        // reads it.
        fx.Store.SetInt("steady_aim", 1);
        var (scope, cam) = Rig();
        SingularScopeScript.CamLook = new Vector2(2f, -3f);
        SimulateBullet.Recoil = new Vector3(0.5f, 0.25f, 0f);
        // Twenty frames of 0.1 seconds move the clock on by two seconds, long enough for leftover
        // sway to show. The recoil must also keep its full value over that time.
        for (int i = 0; i < 20; i++)
            fx.World.Frame(0.1f);

        Assert.Equal(0f, scope.NoiseMultiplier2);
        Assert.Equal(Vector2.Zero, SingularScopeScript.CamNoise);
        // Look and recoil add up per axis: 2 + 0.5 = 2.5 of pitch and -3 + 0.25 = -2.75 of yaw.
        // The camera must end at the same rotation as the bore.
        Assert.True(Near(MathX.Euler(2.5f, -2.75f, 0f), SingularScopeScript.RawShootDirection));
        Assert.True(Near(SingularScopeScript.RawShootDirection, cam.Transform.Rotation));
    }

    [Fact]
    public void Without_steady_aim_the_sway_moves_the_bore_and_repeats_with_the_clock()
    {
        var (scope, _) = Rig();
        Assert.Equal(1f, scope.NoiseMultiplier2);
        fx.World.Frame(1.3f);
        var noise = SingularScopeScript.CamNoise;
        Assert.NotEqual(Vector2.Zero, noise);
        float fov = scope.LookCamera!.FieldOfView;
        // Calling Sway again with the world's clock and the same strength must give exactly the
        // same vector, so the sway depends on its arguments and not on earlier frames. The
        // strength is the field of view over 3, times the multiplier 1, so a narrower view sways
        // less.
        Assert.Equal(SingularScopeScript.Sway(fx.World.Time.Time, fov / 3f * 1f), noise);
        // This test sets neither look angles nor recoil, which leaves the noise as the whole bore
        // rotation.
        Assert.True(Near(MathX.Euler(noise.X, noise.Y, 0f), SingularScopeScript.RawShootDirection));
    }

    [Fact]
    public void Look_input_is_consumed_once_and_the_bounds_are_the_absolute_position_angles()
    {
        var (scope, _) = Rig();
        // The angles are passed as negatives to show that their signs are dropped: -5 becomes a
        // limit of 5 for the look's x, and -8 a limit of 8 for its y.
        scope.TakeShootingPosition(false, Vector3.Zero, Quaternion.Identity, -5f, -8f);
        Assert.Equal(5f, scope.X_Look_Max);
        Assert.Equal(8f, scope.Y_Look_Max);

        SingularScopeScript.XMove = 3f;  // yaw input lands in the look's y
        SingularScopeScript.YMove = -2f; // pitch input, negated, in x
        fx.World.Frame(1f / 60f);
        Assert.Equal(new Vector2(2f, 3f), SingularScopeScript.CamLook);
        // The frame must clear the input after adding it. Otherwise the same movement would be
        // added again on the next frame.
        Assert.Equal(0f, SingularScopeScript.XMove);
        Assert.Equal(0f, SingularScopeScript.YMove);

        // Starting from (2, 3), the input would lead to (102, -97). The limits cut that to (5,
        // -8), so both the upper and the lower end are tested.
        SingularScopeScript.YMove = -100f;
        SingularScopeScript.XMove = -100f;
        fx.World.Frame(1f / 60f);
        Assert.Equal(new Vector2(5f, -8f), SingularScopeScript.CamLook);
    }

    [Fact]
    public void The_rig_takes_the_choosers_shooting_position_and_absolute_bounds()
    {
        var rotation = MathX.Euler(0f, 30f, 0f);
        var starter = new GameStarter { UseStarter = true, StartCameraPosition = new Vector3(5f, 2f, 100f), BaseRotation = rotation, HorizontalAngle = -7f, VerticalAngle = -20f };
        // The starter must exist before Rig is called. No frame runs before the asserts, so the
        // scope has to take its position and limits while it is being added.
        new GameObject(fx.World, "Starter").AddComponent(starter);
        try
        {
            var (scope, _) = Rig();
            Assert.Equal(new Vector3(5f, 2f, 100f), scope.Transform.Position);
            Assert.True(Near(rotation, scope.Transform.Rotation));
            // HorizontalAngle sets the limit of the look's x and VerticalAngle that of its y, each
            // without its sign.
            Assert.Equal(7f, scope.X_Look_Max);
            Assert.Equal(20f, scope.Y_Look_Max);
        }
        finally
        {
            // The starter leaves static state behind, so it is reset even when an assert fails.
            GameStarter.ResetStatics();
        }
    }

    [Fact]
    public void The_turret_clicks_tilt_the_sight_line_and_not_the_bore()
    {
        fx.Store.SetInt("steady_aim", 1);
        var (_, _) = Rig();
        fx.Game.SetADefaultScope();
        fx.World.Frame(1f / 60f);
        // No turret is turned in this test, so the sight line must coincide with the bore, within
        // a tenth of the usual tolerance.
        Assert.True(Near(SingularScopeScript.RawShootDirection, SingularScopeScript.CamRotWithWindage, 1e-4f));

        var tilt = SingularScopeScript.TurretTilt(1f, 0f);
        // Turning the forward axis by the tilt gives the sight direction. Its drop angle is then
        // measured with Atan2, and one unit of elevation must come out as very nearly one degree.
        var sight = Vector3.Transform(Vector3.UnitZ, tilt);
        Assert.True(sight.Y < 0f, "elevation tilts the sight line down");
        float degrees = MathF.Atan2(-sight.Y, sight.Z) * 180f / MathF.PI;
        Assert.Equal(0.9999993f, degrees, 4);

        var wind = Vector3.Transform(Vector3.UnitZ, SingularScopeScript.TurretTilt(0f, 2f));
        Assert.True(wind.X > 0f, "windage tilts the sight line right");
    }

    [Fact]
    public void The_eye_button_toggles_the_view_and_reports_each_change()
    {
        var seen = new List<bool>();
        GameEvents.ScopeViewEventRegister = seen.Add;
        var obj = new GameObject(fx.World, "Eye");
        obj.AddComponent<RectTransform>();
        var image = obj.AddComponent<Image>();
        var eye = obj.AddComponent<EyeScopeSwitcher>();
        eye.Image = image;
        eye.White = new Engine.Rendering.Color(0.9f, 0.9f, 0.9f);
        // The starting view is read and not assumed, so the expected values below are written
        // relative to it.
        bool start = GameModeAndGear.ScopeMode;

        eye.Switch();
        fx.World.Frame(1f / 60f);
        // Red marks the scope view and White the naked-eye view. If the test starts outside the
        // scope, the first switch gives Red and the second White.
        Assert.Equal(!start ? eye.Red : eye.White, image.Color);
        eye.Switch();
        fx.World.Frame(1f / 60f);
        Assert.Equal(start, GameModeAndGear.ScopeMode);
        // Two frames ran as well, yet there must be exactly two entries: reports come from
        // switches and not from frames.
        Assert.Equal(new[] { !start, start }, seen);
        Assert.Equal(start ? eye.Red : eye.White, image.Color);
    }

    [Fact]
    public void A_mark_at_sixty_minutes_sits_one_degree_below_the_axis()
    {
        // The unit setting is stored before the positioner is added, and moa is checked with no
        // frame in between, so the unit must be known by then.
        fx.Store.SetInt("UI_Units", 1);
        var camObj = new GameObject(fx.World, "Cam");
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 10f;
        var marker = new GameObject(fx.World, "Mark");
        var pos = marker.AddComponent<ReticlePositioner>();
        Assert.True(pos.moa);
        pos.cam = cam;
        // Sixty minutes of arc are one degree. The first component is the pitch, which is why the
        // expected point below uses Euler(1, 0, 0).
        pos.moas = new Vector2(60f, 0f);
        var canvasObj = new GameObject(fx.World, "Canvas");
        canvasObj.AddComponent<RectTransform>();
        canvasObj.AddComponent<Canvas>();
        var rtObj = new GameObject(fx.World, "Rect");
        rtObj.Transform.SetParent(canvasObj.Transform, false);
        pos.rect = rtObj.AddComponent<RectTransform>();
        fx.World.Frame(1f / 60f);

        var expected = cam.WorldToScreenPoint(cam.Transform.TransformPoint(Vector3.Transform(Vector3.UnitZ, MathX.Euler(1f, 0f, 0f))));
        var at = pos.rect.ScreenPosition;
        Assert.Equal(expected.X, at.X, 2);
        Assert.Equal(expected.Y, at.Y, 2);
        Assert.Equal(fx.World.Screen.Width / 2f, at.X, 2);
        Assert.True(at.Y < fx.World.Screen.Height / 2f, "a positive pitch is below the centre");
    }

    [Fact]
    public void The_scope_view_hider_hides_its_graphics_and_gives_back_their_recorded_states()
    {
        var root = new GameObject(fx.World, "Panel");
        root.AddComponent<RectTransform>();
        var img = root.AddComponent<Image>();
        var child = new GameObject(fx.World, "Label");
        child.Transform.SetParent(root.Transform, false);
        child.AddComponent<RectTransform>();
        var text = child.AddComponent<Text>();
        text.IsEnabled = false; // off from the start: stays off in the other view
        var hider = root.AddComponent<DisableRenderersAndClicksOnScopeView>();
        hider.ScopeViewValue = true;

        GameModeAndGear.ScopeMode = false;
        fx.World.Frame(1f / 60f);
        // The image and the text land in separate lists, one entry each, although the text sits on
        // a child object and is disabled.
        Assert.Single(hider.ChildRenderers);
        Assert.Single(hider.ChildRenderers2);
        Assert.True(img.IsEnabled);
        Assert.False(text.IsEnabled);

        GameModeAndGear.ScopeMode = true;
        fx.World.Frame(1f / 60f);
        Assert.False(img.IsEnabled);
        Assert.False(text.IsEnabled);

        GameModeAndGear.ScopeMode = false;
        fx.World.Frame(1f / 60f);
        // Leaving the scope view must bring back the image but not the text, so the hider restores
        // recorded states and does not simply enable everything.
        Assert.True(img.IsEnabled);
        Assert.False(text.IsEnabled);
    }

    [Fact]
    public void The_selected_graphics_hider_applies_its_rule_at_once_and_late_in_every_frame()
    {
        var o = new GameObject(fx.World, "Naked eye marks");
        o.AddComponent<RectTransform>();
        var img = o.AddComponent<Image>();
        var raw = o.AddComponent<RawImage>();
        raw.IsEnabled = false;
        var hider = o.AddComponent<DisableSelectedOnScopeView>();
        hider.ScopeViewValue = false; // hidden in the naked-eye view
        hider.ChildRenderers = [img];
        hider.ChildRenderers3 = [raw];

        GameModeAndGear.ScopeMode = false;
        fx.World.Frame(1f / 60f);
        // The recorded values are the states from before hiding: true for the image although it is
        // now off, and false for the raw image.
        Assert.Equal(new[] { true }, hider.Values);
        Assert.Equal(new[] { false }, hider.Values3);
        Assert.False(img.IsEnabled);

        GameModeAndGear.ScopeMode = true;
        fx.World.Frame(1f / 60f);
        Assert.True(img.IsEnabled);
        Assert.False(raw.IsEnabled);
    }

    [Fact]
    public void Portrait_screens_size_the_top_and_bottom_bars()
    {
        fx.World.Screen.Width = 1080;
        fx.World.Screen.Height = 1920;
        var (scope, _) = Rig();
        scope.Top = new GameObject(fx.World, "Top").AddComponent<RectTransform>();
        scope.Left = new GameObject(fx.World, "Left").AddComponent<RectTransform>();
        scope.BaseReticle = new GameObject(fx.World, "Base").AddComponent<RectTransform>();
        fx.World.Frame(1f / 60f);
        // In portrait the spare length is vertical: 1920 - 1080 + 8 = 848. The side bars shrink to
        // zero, and the reticle base is a square of the shorter side, 1080.
        Assert.Equal(new Vector2(0f, 1920 - 1080 + 8), scope.Top.SizeDelta);
        Assert.Equal(Vector2.Zero, scope.Left.SizeDelta);
        Assert.Equal(new Vector2(1080f, 1080f), scope.BaseReticle.SizeDelta);
        Assert.False(scope.Top.GameObject.ActiveSelf);
        Assert.False(scope.BaseReticle.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_spare_camera_runs_only_without_a_main_camera()
    {
        var spareObj = new GameObject(fx.World, "Spare");
        var spare = spareObj.AddComponent<Camera>();
        spareObj.AddComponent<IfNotMainThisShoots>();
        fx.World.Frame(1f / 60f);
        Assert.True(spare.IsEnabled);

        // The tag is set in the initialiser, so the camera already counts as the main one when its
        // component is added.
        var mainObj = new GameObject(fx.World, "Main") { Tag = Camera.MainCameraTag };
        mainObj.AddComponent<Camera>();
        fx.World.Frame(1f / 60f);
        Assert.False(spare.IsEnabled);
    }

    [Fact]
    public void The_scope_setup_hider_hides_itself_in_a_tables_mode()
    {
        // The mode is set before the hider is added and no frame runs, so the hider must decide
        // while it is being added. The second object shows that another mode leaves it active.
        fx.Game.SetGameMode(GameType.BallisticTables);
        var o = new GameObject(fx.World, "Setup");
        o.AddComponent<ScopeSetupHider>();
        Assert.False(o.ActiveSelf);
        fx.Game.SetGameMode(GameType.Raw);
        var o2 = new GameObject(fx.World, "Setup2");
        o2.AddComponent<ScopeSetupHider>();
        Assert.True(o2.ActiveSelf);
    }
}
