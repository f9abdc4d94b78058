/*
 * Covers the labels drawn over the scope view (impact markers, objective distances and tutorial
 * targets) and the chooser of shooting positions that leads into a round. Labels are checked by
 * placing impacts or targets in front of a main camera at the origin, running frames and reading
 * the pooled markers. Chooser builds a GameStarter with its buttons, and the tests click or call
 * it and look for the screen it opens. Impacts, the bullet-camera flag and the current chooser are
 * static state, so it is reset before and after each test and the class joins a collection of
 * tests that do not run in parallel with each other.
 */
using System.Globalization;
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game.content;
using Game.shooting;

namespace Game.Tests.RoundFlow;

[Collection("Shooting statics")]
public sealed class LabelsAndPositionsTests : IDisposable
{
    readonly RoundFlowFixture f = new();
    readonly CultureInfo savedCulture = CultureInfo.CurrentCulture;

    /// <summary>
    /// The label and screen templates must be registered before a test instantiates them, and the
    /// statics are cleared in case an earlier test left impacts or a chooser behind.
    /// </summary>
    public LabelsAndPositionsTests()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        RoundScreens.Register(f.World);
        GameStarter.ResetStatics();
    }

    public void Dispose()
    {
        // Statics are cleared while the fixture's world still exists; the fixture goes last.
        GameStarter.ResetStatics();
        CultureInfo.CurrentCulture = savedCulture;
        f.Dispose();
    }

    /// <summary>
    /// The tag makes this the main camera. It stays at the origin looking along +Z, so a target's z
    /// value is its distance in metres.
    /// </summary>
    Camera MainCamera(float fieldOfView = 45f)
    {
        var o = new GameObject(f.World, "Main") { Tag = Camera.MainCameraTag };
        var camera = o.AddComponent<Camera>();
        camera.FieldOfView = fieldOfView;
        return camera;
    }

    HitMarkers Markers()
    {
        var canvas = FrontendTemplates.NewCanvas(f.World, "Overlay", 0);
        return RoundScreens.AddHitMarkers(f.World, canvas.Transform);
    }

    /// <summary>
    /// The product of distance and field of view orders the rows: 8000, 3600 and 1800. The smaller
    /// it is, the larger the target appears, and the more opaque and bigger its label becomes.
    /// </summary>
    [Theory]
    [InlineData(800f, 10f, 0.35f, 0.45f)]
    [InlineData(80f, 45f, 0.71667f, 1f)]
    [InlineData(40f, 45f, 1f, 1.5f)]
    public void Objective_labels_fade_and_shrink_with_apparent_size(float distance, float fov, float alpha, float scale)
    {
        var (a, s) = HitMarkers.ObjectiveLook(distance, fov);
        Assert.Equal(alpha, a, 4);
        Assert.Equal(scale, s, 4);
    }

    // The cheats screen stores the hit-marker option's index: "Off", "Last shot", "All shots" (a larger
    // value shows there as "All shots" too).
    [Theory]
    [InlineData(0, 0, new string[0])]
    [InlineData(1, 0, new[] { "500m" })]
    [InlineData(2, 0, new[] { "500m", "400m", "300m", "200m", "100m" })]
    [InlineData(2, 1, new[] { "547yd", "437yd", "328yd", "219yd", "109yd" })]
    [InlineData(7, 0, new[] { "500m", "400m", "300m", "200m", "100m" })]
    public void Hit_labels_show_the_last_shot_or_every_shot_of_the_round_newest_first(int option, int units, string[] texts)
    {
        f.World.Settings.SetInt("UI_Units", units);
        f.World.Settings.SetInt("cheated_hit_markers", option);
        MainCamera();
        var markers = Markers();
        // The pool already holds labels before the first frame, all of them switched off.
        Assert.All(markers.Markers, m => Assert.False(m.GameObject.ActiveSelf));
        // Impacts are added from near to far, so newest first means 500 m down to 100 m. In yards
        // 500 × 1.09361 = 546.8, shown as 547yd.
        for (int i = 1; i <= 5; i++)
            GameModeAndGear.AddMarker(new Vector3(0f, 0f, 100f * i));
        f.Frame();
        var shown = markers.Markers.Where(m => m.GameObject.ActiveSelf).ToList();
        Assert.Equal(texts, shown.Select(m => m.Text!.Value));
        // Active labels fill the front of the pool without gaps.
        Assert.Equal(shown, markers.Markers.Take(texts.Length));

        // Labels are pooled: fewer impacts hide the labels beyond them, more reuse them.
        GameModeAndGear.GetMarkers().RemoveRange(1, 4);
        f.Frame();
        Assert.Equal(Math.Min(texts.Length, 1), markers.Markers.Count(m => m.GameObject.ActiveSelf));
        int pooled = markers.Markers.Count;
        // Back to five impacts, so the pool should suffice. The second frame shows that it does
        // not grow from frame to frame either.
        for (int i = 0; i < 4; i++)
            GameModeAndGear.AddMarker(new Vector3(0f, 0f, 50f));
        f.Frame();
        f.Frame();
        Assert.Equal(pooled, markers.Markers.Count);
    }

    [Fact]
    public void While_the_bullet_camera_flies_every_label_is_hidden()
    {
        // Both label kinds are switched on, so their absence later can only come from the bullet
        // camera.
        f.World.Settings.SetInt("cheated_hit_markers", 2);
        f.World.Settings.SetInt("cheated_distance", 1);
        MainCamera();
        var markers = Markers();
        var target = new GameObject(f.World, "Target");
        target.Transform.Position = new Vector3(0f, 0f, 800f);
        GameModeAndGear.Instance!.RegisterObjective(target.Transform, 2f);
        GameModeAndGear.AddMarker(new Vector3(0f, 0f, 200f));
        f.Frame();
        var objective = Assert.Single(markers.DistanceMarkers);
        Assert.Equal("800m", objective.DistanceText!.Value);
        // Ties the label on screen to the ObjectiveLook result for the same distance and the
        // camera's 45 degree view.
        Assert.Equal(HitMarkers.ObjectiveLook(800f, 45f).alpha, objective.DistanceText.Color.A, 4);
        Assert.True(markers.Markers[0].GameObject.ActiveSelf);

        GameModeAndGear.BulletCamMode = true;
        f.Frame();
        Assert.False(markers.Markers[0].GameObject.ActiveSelf);
        Assert.False(objective.GameObject.ActiveSelf);
    }

    /// <summary>
    /// In the lifted rows the box's lower edge ends at the same share of the window height above
    /// the centre: 416.47 - 15 - 360 = 41.47 at height 720 and 624.2 - 22 - 540 = 62.2 at height
    /// 1080. Both are 0.1152 of half the height, so the free area scales with the window.
    /// </summary>
    [Theory]
    // Window, asked point, box half-size, whether the centre is kept free, then where the label stands (NaN: hidden).
    [InlineData(1280, 720, 500f, 450f, 40f, 15f, true, 500f, 450f)]      // well inside the opening
    [InlineData(1280, 720, 110f, 500f, 40f, 15f, true, float.NaN, 0f)]   // out over the controls on the left
    [InlineData(1280, 720, 960f, 360f, 40f, 15f, true, float.NaN, 0f)]   // across the opening's edge
    [InlineData(1280, 720, 640f, 350f, 40f, 15f, true, 640f, 416.47f)]   // on the cross: moved up off it
    [InlineData(1280, 720, 640f, 350f, 40f, 15f, false, 640f, 350f)]     // an impact label stays where it hit
    [InlineData(1920, 1080, 960f, 560f, 60f, 22f, true, 960f, 624.2f)]   // just above the cross: up a little more
    public void A_label_stands_whole_inside_the_scope_opening_and_off_the_cross(int width, int height, float x, float y, float hx, float hy, bool clear, float ex, float ey)
    {
        var at = HitMarkers.LabelPlace(new Vector2(x, y), new Vector2(hx, hy), width, height, clear);
        // LabelPlace returns null for a hidden label. NaN stands for that in the rows, since an
        // attribute argument cannot hold a nullable vector.
        if (float.IsNaN(ex))
            Assert.Null(at);
        else
        {
            Assert.NotNull(at);
            Assert.Equal(ex, at.Value.X, 1);
            Assert.Equal(ey, at.Value.Y, 1);
        }
    }

    [Fact]
    public void Objective_labels_show_only_inside_the_opening_and_never_on_the_cross_or_behind_the_eye()
    {
        f.World.Settings.SetInt("cheated_distance", 1);
        // Fixes the window so that its centre is (640, 360) and half its height 360, the values
        // used for the checks below.
        f.World.Screen.Width = 1280;
        f.World.Screen.Height = 720;
        MainCamera(10f);
        var markers = Markers();
        // Targets 300 m out across the view, from the centre to well beyond the opening's edge, and one behind.
        var targets = new List<Vector3>();
        // Thirteen targets from x = 0 to x = 72. The last is about 13.5 degrees off the axis, well
        // beyond the 5 degrees that half of this narrow view covers.
        for (int i = 0; i <= 12; i++)
            targets.Add(new Vector3(i * 6f, -2f, 300f));
        // A point behind the eye can still land inside the window after the perspective division,
        // so it has to be rejected by its depth.
        targets.Add(new Vector3(0f, 0f, -300f));
        foreach (var p in targets)
        {
            var o = new GameObject(f.World, "Target");
            o.Transform.Position = p;
            GameModeAndGear.Instance!.RegisterObjective(o.Transform, 1f);
        }
        f.Frame();
        f.Frame();
        var centre = new Vector2(640f, 360f);
        float radius = HitMarkers.OpeningRadius * 360f;
        var shown = markers.DistanceMarkers.Where(m => m.GameObject.ActiveSelf).ToList();
        // At least two labels must be hidden, so the one behind the eye is not enough and a target
        // off to the side must go too.
        Assert.InRange(shown.Count, 2, targets.Count - 2);
        // Labels follow the order of registration, which makes the last label that of the target
        // behind.
        Assert.False(markers.DistanceMarkers[^1].GameObject.ActiveSelf, "the target behind the eye has a label");
        foreach (var m in shown)
        {
            var at = m.Rect!.ScreenPosition;
            Assert.True(Vector2.Distance(at, centre) < radius, $"a label stands at {at}, outside the opening");
            Assert.True(Vector2.Distance(at, centre) > HitMarkers.CentreClearance * radius, $"a label stands at {at}, on the cross");
        }
    }

    [Fact]
    public void A_distance_change_of_a_few_millimetres_keeps_the_old_text()
    {
        var marker = f.World.Instantiate(RoundScreens.DistanceMarkerName)!.GetComponent<Marker>()!;
        marker.UpdateDistance(99.6f, false);
        Assert.Equal("100m", marker.DistanceText!.Value);
        // A change of 4 mm is ignored entirely: the stored distance stays 99.6 and is not moved to
        // 99.604.
        marker.UpdateDistance(99.604f, false);
        Assert.Equal(99.6f, marker.DistanceM);
        // A larger change together with the other unit rewrites the text: 98.9 × 1.09361 = 108.2,
        // shown as 108yd.
        marker.UpdateDistance(98.9f, true);
        Assert.Equal("108yd", marker.DistanceText.Value);
    }

    [Fact]
    public void The_tutorial_labels_its_targets_from_the_last_one_and_hides_them_in_the_bullet_camera()
    {
        MainCamera();
        var canvas = FrontendTemplates.NewCanvas(f.World, "Overlay", 0);
        var display = new GameObject(f.World, "Display");
        display.Transform.SetParent(canvas.Transform, false);
        var targets = new TargetDisplay { MarkerTemplate = f.World.Templates.Get(RoundScreens.MarkerName) };
        foreach (float z in new[] { 100f, 300f })
        {
            var t = new GameObject(f.World, "T");
            t.Transform.Position = new Vector3(0f, 0f, z);
            targets.Targets.Add(t.Transform);
        }
        // Template and targets are set before the component is added, because adding it creates
        // the labels at once: the count is checked before any frame runs.
        display.AddComponent(targets);
        Assert.Equal(TargetDisplay.Base, targets.Markers.Count);
        f.Frame();
        // Label 0 belongs to the last target in the list, and the text is the bare number without
        // a unit.
        Assert.Equal("300", targets.Markers[0].Text!.Value);
        Assert.Equal("100", targets.Markers[1].Text!.Value);
        // Labels beyond the two targets stay hidden in the pool.
        Assert.Equal(2, targets.Markers.Count(m => m.GameObject.ActiveSelf));
        GameModeAndGear.BulletCamMode = true;
        f.Frame();
        Assert.DoesNotContain(targets.Markers, m => m.GameObject.ActiveSelf);
    }

    (GameStarter starter, GameObject list) Chooser(Action<GameStarter> configure, params Vector3[] positions)
    {
        // Prepares a complete chooser: a point of interest at the origin, one object per position
        // and a button template whose label will carry the distance. The caller's configure action
        // sets the mode flags.
        var interest = new GameObject(f.World, "Interest");
        var list = FrontendTemplates.NewCanvas(f.World, "Positions", 0).GameObject;
        var button = new Template("PositionButton", w =>
        {
            var o = new GameObject(w, "PositionButton");
            o.AddComponent<RectTransform>();
            var label = new GameObject(w, "Label");
            label.Transform.SetParent(o.Transform, false);
            label.AddComponent<RectTransform>();
            // The button is told which list it belongs to, so that a click can hide the whole
            // list.
            o.AddComponent(new PositionButton { Canvas = list, Label = label.AddComponent<Text>() });
            return o;
        });
        var starter = new GameStarter
        {
            Interest = interest.Transform,
            Starter = positions.Select(p =>
            {
                var o = new GameObject(f.World, "Position");
                o.Transform.Position = p;
                return o.Transform;
            }).ToArray(),
            PositionSelection = list,
            MissionSelection = new GameObject(f.World, "Missions"),
            DistanceButton = button,
            DistanceButtonParent = list,
            GameSelection = f.World.Templates.Get(RoundScreens.GameSelectionName),
            SimulatorStarter = new Template("SimStarter", w => new GameObject(w, "SimStarter")),
        };
        // Must run before the component is added on the next line: adding it acts on the flags at
        // once, and later changes would miss the choice between buttons, simulator and mode
        // screen.
        configure(starter);
        new GameObject(f.World, "Starter").AddComponent(starter);
        return (starter, list);
    }

    [Fact]
    public void Position_buttons_read_their_distance_and_the_chosen_one_faces_the_point_of_interest()
    {
        var (starter, list) = Chooser(s => s.UseStarter = true,
            new Vector3(0f, 0f, -150f), new Vector3(-1234.5f, 0f, 0f), new Vector3(0f, 0f, -2000f));
        var buttons = list.GetComponentsInChildren<PositionButton>(true);
        // Distances are measured to the point of interest at the origin, and the pinned en-US
        // culture supplies the thousands comma.
        Assert.Equal(["Distance: 150.00", "Distance: 1,234.50", "Distance: 2,000.00"], buttons.Select(b => b.Label!.Value));
        Assert.Same(starter, GameStarter.Instance!);

        // The handler is called without event data, so it must not depend on any.
        buttons[1].OnPointerClick(null!);
        Assert.Equal(new Vector3(-1234.5f, 0f, 0f), starter.StartCameraPosition);
        // From x = -1234.5 the origin lies toward +X, so the rotated forward axis should have an X
        // of 1.
        var forward = Vector3.Transform(Vector3.UnitZ, starter.BaseRotation);
        Assert.Equal(1f, forward.X, 4);
        Assert.False(list.ActiveSelf);
        // The gear screen is looked for after a frame, and it must be in selection mode, not
        // inventory mode.
        f.Frame();
        Assert.False(Assert.Single(f.LiveScreens).OpenedAsInventory);
        Assert.Null(f.World.Find(RoundScreens.GameSelectionName));
    }

    /// <summary>
    /// The first row sets both flags and shows that the simulator wins over the position buttons.
    /// In each row the position list ends up hidden and empty.
    /// </summary>
    [Theory]
    [InlineData(true, true, false, "SimStarter")]
    [InlineData(false, false, false, RoundScreens.GameSelectionName)]
    [InlineData(false, false, true, null)]
    public void The_chooser_opens_the_simulator_the_mode_choice_or_nothing(bool simulator, bool useStarter, bool tutorial, string? opened)
    {
        var (_, list) = Chooser(s =>
        {
            s.IsSimulator = simulator;
            s.UseStarter = useStarter;
            s.IsTutorial = tutorial;
        }, new Vector3(0f, 0f, -100f));
        Assert.False(list.ActiveSelf);
        Assert.Empty(list.GetComponentsInChildren<PositionButton>(true));
        // Checks both candidates each time, so a row fails if the wrong one opens as well; with
        // null neither may exist.
        foreach (var name in new[] { "SimStarter", RoundScreens.GameSelectionName })
            Assert.Equal(name == opened, f.World.Find(name) is not null);
    }

    [Fact]
    public async Task Without_a_chooser_or_its_template_there_is_none()
    {
        _ = new Engine.World(); // current, with no chooser and no templates
        Assert.Null(GameStarter.Instance);
        f.World.MakeCurrent();
        Task<GameStarter?> elsewhere;
        // Suppressing the flow keeps the execution context, with its async-local values, out of
        // the task, so the world made current above is not current there. The block closes before
        // the await because the flow must be restored on the thread that suppressed it.
        using (ExecutionContext.SuppressFlow())
            elsewhere = Task.Run(() => GameStarter.Instance);
        Assert.Null(await elsewhere);
    }

    /// <summary>
    /// With two positions the valid ids are 0 and 1, so the rows test past the end and below zero.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    public void A_position_the_chooser_does_not_have_is_logged_and_changes_nothing(int id)
    {
        var (starter, list) = Chooser(s => s.UseStarter = true, new Vector3(0f, 0f, -150f), new Vector3(5f, 0f, -300f));
        using var log = Engine.Diagnostics.Log.Capture();
        starter.SetStartPosition(id, list);
        Assert.True(log.Contains("Wrong Setup", Engine.Diagnostics.LogLevel.Error));
        // No position lies at the origin, so a zero vector proves that none was taken over.
        Assert.Equal(Vector3.Zero, starter.StartCameraPosition);
        Assert.Equal(Quaternion.Identity, starter.BaseRotation);
        Assert.True(list.ActiveSelf);
        // The frame gives a wrongly started round time to open its screen before the check that
        // there is none.
        f.Frame();
        Assert.Empty(f.LiveScreens);
    }

    [Fact]
    public void A_scene_without_a_chooser_gets_the_default_one_which_opens_the_mode_choice()
    {
        // Reading Instance is what creates the default chooser here: this world has the templates
        // registered but no chooser, unlike the bare world above, where the result is null.
        var starter = GameStarter.Instance!;
        Assert.Equal(Quaternion.Identity, starter.BaseRotation);
        Assert.NotNull(f.World.Find(RoundScreens.GameSelectionName));
    }
}
