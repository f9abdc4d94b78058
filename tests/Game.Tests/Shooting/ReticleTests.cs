/*
 * Tests the reticle from its stored settings to the marks drawn in the scope. The settings tests
 * write keys to the fixture's store and read them back through UnlockCanvas.GetDots, while a few
 * others call the static grid, zoom and caption helpers directly. The geometry tests set up gear
 * and settings, then build a reticle with Build, whose parts are empty objects, or with BuildRig,
 * which uses the real meshes needed to measure drawn sizes. Settings have to be stored before the
 * frame in which the builder reads them, so both helpers write them first and step the world last.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Game.Ballistics;
using Game.frontend;
using Game.shooting;

namespace Game.Tests.Shooting;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel, which matters because these tests
/// go through static state such as the current gear. xUnit makes a new instance for each test, so
/// each one gets its own fixture and disposes it afterwards.
/// </summary>
[Collection("Shooting statics")]
public sealed class ReticleTests : IDisposable
{
    readonly ShootingFixture fx = new();

    public void Dispose() => fx.Dispose();

    static readonly string[] SwitchKeys = [.. UnlockCanvas.Switches().Select(s => s.Key)];

    [Fact]
    public void The_first_load_writes_every_key_and_gives_the_lists_every_later_load_gives()
    {
        // This load meets a store without reticle keys, so it has to write the defaults as well as
        // return them. The second load below then reads what was written, and both must agree.
        var first = UnlockCanvas.GetDots();
        Assert.Equal(33, UnlockCanvas.Options.Length);
        Assert.Equal(68, SwitchKeys.Length);
        Assert.All(UnlockCanvas.Options, o => Assert.True(fx.Store.HasKey(o.Key), o.Key));
        Assert.All(SwitchKeys, k => Assert.True(fx.Store.HasKey(k), k));
        Assert.Equal(9, fx.Store.GetInt("DOTCount"));
        Assert.Equal(11, fx.Store.GetInt("MILDriftWidth"));
        Assert.Equal([2, 4, 6, 8], first.MILWindDriftSpeedMarkers);
        Assert.Empty(first.MOADistanceMarkers);

        var second = UnlockCanvas.GetDots();
        Assert.Equal(first.MILWindDriftSpeedMarkers, second.MILWindDriftSpeedMarkers);
        Assert.Equal(first.MOAWindDriftSpeedMarkers, second.MOAWindDriftSpeedMarkers);
    }

    [Fact]
    public void Every_option_and_switch_survives_a_store_and_load()
    {
        var d = new DotConfigData();
        int n = 0;
        // Gives neighbouring options different indices while staying inside each list. With 5
        // entries, n = 0 gives 4, n = 1 gives 0 and n = 2 gives 1, so the last entry is reached as
        // well as the first.
        foreach (var o in UnlockCanvas.Options)
            o.Set(d, (n++ % o.Entries + o.Entries - 1) % o.Entries);
        // The values go in ascending because loading returns them in that order, and the
        // comparisons below are order-sensitive. MILDistanceMarkers is left empty to show that a
        // list without marks also comes back empty.
        d.MOADistanceMarkers.AddRange([400, 1000]);
        d.MILDropDistanceMarkers.AddRange([200, 3000]);
        d.MOAWindDriftSpeedMarkers.Add(15);
        d.MILWindDriftSpeedMarkers.AddRange([2, 8]);
        UnlockCanvas.SetStoredDots(d);

        var back = UnlockCanvas.GetDots();
        foreach (var o in UnlockCanvas.Options)
            Assert.True(o.Get(d) == o.Get(back), o.Key);
        Assert.Equal([400, 1000], back.MOADistanceMarkers);
        Assert.Equal([200, 3000], back.MILDropDistanceMarkers);
        Assert.Equal([15], back.MOAWindDriftSpeedMarkers);
        Assert.Equal([2, 8], back.MILWindDriftSpeedMarkers);
        Assert.Empty(back.MILDistanceMarkers);
    }

    [Theory]
    [InlineData("UseLine", 2, 0)]
    [InlineData("DOTCount", 500, 29)]
    [InlineData("PyramidNeckSize", -3, 0)]
    public void A_stored_index_outside_its_list_never_reaches_the_builder(string key, int stored, int loaded)
    {
        // The first load fills the store with valid defaults, so the key overwritten next is the
        // one bad value in it.
        UnlockCanvas.GetDots();
        fx.Store.SetInt(key, stored);
        var d = UnlockCanvas.GetDots();
        // Out-of-range values are not all treated alike: 500 comes back as 29 and -3 as 0, but
        // UseLine's 2 falls to 0 even though 1 is a value it accepts.
        Assert.Equal(loaded, Array.Find(UnlockCanvas.Options, o => o.Key == key)!.Get(d));
    }

    [Fact]
    public void Switches_load_ascending_and_the_mil_drift_marks_count_as_on_while_missing()
    {
        // Filling the store first and then deleting the drift keys leaves them missing among
        // otherwise complete settings. Only MILdrift4 is written again, as 0, so 2, 6 and 8 have
        // to come from the rule for missing keys.
        UnlockCanvas.GetDots();
        foreach (var key in SwitchKeys.Where(k => k.StartsWith("MILdrift")))
            fx.Store.DeleteKey(key);
        // 1000 is stored before 400 so that the ascending result cannot come from the order of
        // writing.
        fx.Store.SetInt("moadistance1000", 1);
        fx.Store.SetInt("moadistance400", 1);
        fx.Store.SetInt("MILdrift4", 0);
        var d = UnlockCanvas.GetDots();
        Assert.Equal([400, 1000], d.MOADistanceMarkers);
        Assert.Equal([2, 6, 8], d.MILWindDriftSpeedMarkers);
        // These are the values of a new object that no load has touched.
        var fresh = new DotConfigData();
        Assert.Equal((10, 4.0f, 11, 2), (fresh.D_DOTCount, fresh.D_MOASpace, fresh.D_PyramidNeckSize, fresh.D_GridTopDownExtend));
    }

    /// <summary>
    /// The scale is the magnification at which the marks are true divided by the current one, and
    /// space 0 stays at 1. The zoom argument is a fraction of the range: 0.5 on 10-30 is 20, giving
    /// 10 / 20 = 0.5, and 0 on 5-25 is 5, giving 25 / 5 = 5.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 25, 1f, 1f)]
    [InlineData(1, 10, 30, 0.5f, 0.5f)]   // 20× on a 10-30× scope, true at 10×
    [InlineData(2, 5, 25, 1f, 1f)]        // full zoom, true at the top zoom
    [InlineData(2, 5, 25, 0f, 5f)]
    public void The_second_focal_plane_keeps_its_screen_size(int space, int min, int max, float zoom, float scale) =>
        Assert.Equal(scale, ReticleCreatorTestv2.ZoomScale(space, min, max, zoom), 5);

    /// <summary>
    /// The second case has a neck of 11 on a grid only 3 wide, so it passes only if the row width
    /// is limited to the grid.
    /// </summary>
    [Theory]
    [InlineData(21, 21, 2, 11, 2)]
    [InlineData(3, 3, 2, 11, 2)]
    public void The_grid_tapers_below_its_full_band_and_no_row_is_wider_than_the_grid(int xSpan, int ySpan, int extend, int neck, int grow)
    {
        var cells = ReticleCreatorTestv2.GridCells(xSpan, ySpan, extend, neck, grow, false, true).ToList();
        Assert.All(cells, c => Assert.InRange(c.Width, 1, xSpan));
        // One cell stands for its row, since each cell carries the row's width. Rows without cells
        // do not appear in the list. After the two full rows the width drops to the neck of 11 and
        // then gains 2 every second row.
        var widths = cells.GroupBy(c => c.Row).OrderBy(g => g.Key).Select(g => g.First().Width).ToList();
        if (xSpan == 21)
            Assert.Equal([21, 21, 11, 11, 13, 13, 15, 15, 17, 17, 19], widths);
        // Neither the centre row nor a row's middle column is drawn.
        Assert.DoesNotContain(cells, c => c.Row == ySpan / 2);
        // Columns count from 0 within their own row, so a row 11 wide must have no cell in column
        // 5. An even width has no middle column and is left out of the check.
        Assert.DoesNotContain(cells, c => c.Width % 2 == 1 && c.Column == c.Width / 2);
    }

    /// <summary>
    /// Makes a template whose instances are bare objects without a mesh. That is enough to check
    /// where marks are placed, but Drawn needs a MeshFilter and so works only on parts from
    /// BuildRig.
    /// </summary>
    static Template Part(string name) => new(name, w => new GameObject(w, name));

    /// <summary>
    /// Builds a reticle under a camera turned to the given look, with drop marks switched on for
    /// 200, 400 and 600 m in the chosen unit. The gear is set first because the marks are solved
    /// for the current rifle and cartridge.
    /// </summary>
    ReticleCreatorTestv2 Build(bool moa, Quaternion look)
    {
        var game = fx.Game;
        game.current_Gun = BulletGenerator.GetStandardRifle(BulletGenerator.RifleCalibers[5]);
        game.current_Ammo = BulletGenerator.GetStandardAmmo(BulletGenerator.RifleCalibers[5]);
        game.SetADefaultScope();
        fx.Store.SetInt("Reticle_Units", moa ? 1 : 0);
        // Writes the defaults, so the switches set below are changes to a complete store.
        UnlockCanvas.GetDots();
        foreach (int d in new[] { 200, 400, 600 })
            fx.Store.SetInt((moa ? "moadropdistance" : "mildropdistance") + d, 1);
        var camObj = new GameObject(fx.World, "Reticle Camera");
        camObj.Transform.Rotation = look;
        var cam = camObj.AddComponent<Camera>();
        var parent = new GameObject(fx.World, "Reticle");
        parent.Transform.SetParent(camObj.Transform, false);
        var drops = new GameObject(fx.World, "Drops");
        drops.Transform.SetParent(camObj.Transform, false);
        var builder = camObj.AddComponent(new ReticleCreatorTestv2
        {
            cam = cam, Parent = parent.Transform, Parent_Drops = drops.Transform,
            Point = Part("Point"), Bar = Part("Bar"), Strip = Part("Strip"), RedPoint = Part("Red"), Cross = Part("Cross"),
        });
        // The builder makes and places its marks during this frame, so callers can read them as
        // soon as Build returns.
        fx.World.Frame(1f / 60f);
        return builder;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Drop_marks_sit_where_the_solver_puts_the_hits_below_the_centre_along_the_cameras_axes(bool moa)
    {
        // A turned camera separates its own right and up axes from the world's, so marks laid out
        // along world axes would fail.
        var look = Quaternion.CreateFromYawPitchRoll(0.4f, -0.05f, 0f);
        var b = Build(moa, look);
        var t = b.cam!.Transform;
        var gear = GearSnapshot.Current()!.Value;
        Assert.Equal(3, b.DropMarkers.Count);
        for (int n = 0; n < 3; n++)
        {
            float distance = 200f * (n + 1);
            var solve = ReticleCreatorTestv2.SolveMark(moa, distance, 0f, true, gear);
            Assert.True(solve.Ok);
            var mark = b.DropMarkers[n];
            Assert.True(mark.GameObject.ActiveSelf);
            var offset = mark.Position - (t.Position + t.Forward * b.distance2);
            // Degrees in one unit of the solver's angle: a minute is 1/60 of a degree and a mil is
            // 180 / pi / 1000. Dividing by 57.29 below turns degrees into radians, so one mil
            // comes out at about a thousandth of distance2.
            float toDegrees = moa ? 0.0166667f : 0.057295892f;
            Assert.Equal(solve.Elevation * toDegrees * b.distance2 / 57.29f, Vector3.Dot(offset, t.Up), 4);
            Assert.Equal(solve.Windage * toDegrees * b.distance2 / 57.29f, Vector3.Dot(offset, t.Right), 4);
            // The 200 m mark may lie on either side of the centre, so only 400 and 600 m are
            // required to fall below it.
            Assert.True(Vector3.Dot(offset, t.Up) < 0 || n == 0, "longer shots hold over below the centre");
        }
        // The mil drift marks (on by default): two sides of four speeds for each drop distance.
        if (!moa)
            Assert.Equal(3 * 2 * 4, b.DropDriftMarkers.Count(m => m.GameObject.ActiveSelf));
    }

    [Fact]
    public void The_drop_marks_follow_the_dialled_turrets()
    {
        var b = Build(false, Quaternion.Identity);
        var scope = fx.Game.current_Scope!;
        // Picks the first turret step above 0.4 degrees, far enough from zero for the shift to
        // show. The builder reads the index in the frame that follows.
        scope.ElevIndex = Array.FindIndex(scope.ElevDegrees, e => e > 0.4f);
        fx.World.Frame(1f / 60f);
        float e = scope.ElevDegrees[scope.ElevIndex];
        // The whole drop group moves rather than each mark, by the dialled angle in radians times
        // the distance. Half a degree would raise it by about 0.0087 of that distance.
        Assert.Equal(e * b.distance / 57.29f, b.Parent_Drops!.LocalPosition.Y, 5);
    }

    // The range's own rig (its meshes and templates) under a camera zoomed as the scope at 'zoom'.
    ReticleCreatorTestv2 BuildRig(float zoom, int width = 1280, int height = 720, params (string Key, int Index)[] options)
    {
        var game = fx.Game;
        game.current_Gun = BulletGenerator.GetStandardRifle(BulletGenerator.RifleCalibers[5]);
        game.current_Ammo = BulletGenerator.GetStandardAmmo(BulletGenerator.RifleCalibers[5]);
        game.SetADefaultScope();
        fx.World.Screen.Width = width;
        fx.World.Screen.Height = height;
        fx.Store.SetInt("Reticle_Units", 0);
        UnlockCanvas.GetDots();
        foreach (int d in new[] { 200, 400, 600 })
        {
            fx.Store.SetInt("mildropdistance" + d, 1);
            fx.Store.SetInt("mildistance" + d, 1);
        }
        // Applied after the defaults and the distance switches, so a caller's option wins over
        // both.
        foreach (var (key, index) in options)
            fx.Store.SetInt(key, index);
        var main = new GameObject(fx.World, "Main Camera").AddComponent<Camera>();
        main.FieldOfView = SingularScopeScript.FieldOfViewAcross(zoom);
        var builder = Game.content.ReticleRig.Build(fx.World, main);
        builder.GameObject.SetActive(true);
        fx.World.Frame(1f / 60f);
        fx.World.Frame(1f / 60f);
        return builder;
    }

    // Where a part of a mark is drawn: the box round its mesh on the camera's right and up axes,
    // measured from the reticle's centre.
    static (float Left, float Right, float Bottom, float Top) Drawn(ReticleCreatorTestv2 b, Transform part)
    {
        var t = b.cam!.Transform;
        var centre = t.Position + t.Forward * b.distance;
        var mesh = part.GameObject.GetComponent<MeshFilter>()!.SharedMesh!;
        // Starting from the opposite extremes lets the first vertex set all four sides.
        float l = float.MaxValue, r = float.MinValue, lo = float.MaxValue, hi = float.MinValue;
        foreach (var v in mesh.Vertices)
        {
            // Going through world space includes the part's own scale and rotation, and the dot
            // products then drop the depth along the view.
            var w = part.TransformPoint(v) - centre;
            float x = Vector3.Dot(w, t.Right), y = Vector3.Dot(w, t.Up);
            (l, r, lo, hi) = (MathF.Min(l, x), MathF.Max(r, x), MathF.Min(lo, y), MathF.Max(hi, y));
        }
        return (l, r, lo, hi);
    }

    [Fact]
    public void Line_arms_cross_their_axes_at_their_steps_and_the_rangefinder_bars_hang_from_their_point()
    {
        var b = BuildRig(10f, options: ("UseLine", 1));
        var d = b.data!;
        // A mil is 0.0572958 degrees, and L turns that angle into a length on the reticle's plane.
        float step = ReticleCreatorTestv2.L(b.distance, d.D_MILSpace * 0.0572958f);
        float tick = ReticleCreatorTestv2.L(b.distance, d.D_MILDotWidth * 0.0572958f);
        // Down runs right, Up left, Right up and Left down (the arms' own names), each a tick across it.
        foreach (var (arm, along) in new[] { (b.Down, Vector2.UnitX), (b.Up, -Vector2.UnitX), (b.Right, Vector2.UnitY), (b.Left, -Vector2.UnitY) })
        {
            Assert.Equal(d.D_DOTCount, arm.Count);
            for (int k = 0; k < arm.Count; k++)
            {
                var (l, r, lo, hi) = Drawn(b, arm[k]);
                var mid = new Vector2((l + r) / 2f, (lo + hi) / 2f);
                // The first tick lies one step out from the centre, not on it, hence k + 1.
                Assert.Equal(along.X * step * (k + 1), mid.X, 4);
                Assert.Equal(along.Y * step * (k + 1), mid.Y, 4);
                // The tick's length lies across the arm.
                Assert.Equal(tick, along.X != 0 ? hi - lo : r - l, 4);
            }
        }

        float offset = ReticleCreatorTestv2.L(b.distance, d.D_RulerMILCenterDisplace * 0.0572958f);
        float spacing = ReticleCreatorTestv2.L(b.distance, d.D_RulerMILSpacing * 0.0572958f);
        float height = d.D_RulerCMHeight * 0.01f;
        Assert.Equal(3, b.DistanceMarkers.Count);
        // The markers are held with the farthest distance first, so index 0 is the shortest bar.
        int[] descending = [600, 400, 200];
        for (int i = 0; i < 3; i++)
        {
            var (l, r, lo, hi) = Drawn(b, b.DistanceMarkers[i]);
            Assert.Equal(-offset, hi, 4);
            // By similar triangles, a target of the ruler's height covers height / range of the
            // plane's distance. A height of 1.8 m would take 0.003 of it at 600 m and 0.009 at 200
            // m.
            Assert.Equal(-offset - b.distance * height / descending[i], lo, 4);
            Assert.Equal(-offset - spacing * i, (l + r) / 2f, 4);
        }
    }

    [Theory]
    [InlineData(6f, 1280, 720)]
    [InlineData(14f, 1280, 720)]
    [InlineData(6f, 1920, 1080)]
    [InlineData(24f, 640, 360)]
    public void No_mark_is_drawn_thinner_than_a_pixel_and_dots_cover_one_wherever_they_fall(float zoom, int width, int height)
    {
        var b = BuildRig(zoom, width, height, ("UseGrid", 1));
        // The view's height at the reticle's distance, divided by the window's rows. Pi / 360 both
        // halves the angle and converts it to radians.
        float pixel = 2f * b.distance * MathF.Tan(SingularScopeScript.FieldOfViewAcross(zoom) * MathF.PI / 360f) / height;
        Assert.Equal(pixel, b.PixelOnPlane(), 4);
        Assert.NotEmpty(b.CrossPattern);
        var dots = new[] { b.Middle! }.Concat(b.Up).Concat(b.DropMarkers.Where(m => m.GameObject.ActiveSelf)).ToList();
        foreach (var mark in dots)
        {
            var (l, r, lo, hi) = Drawn(b, mark);
            // A dot needs the pixel's diagonal, about 1.414 pixels, because a round dot of that
            // diameter reaches a pixel centre wherever it falls. The bound is slightly lower to
            // allow for rounding.
            Assert.True(MathF.Min(r - l, hi - lo) >= 1.413f * pixel, $"{mark.GameObject.Name} is {(r - l) / pixel:0.00} pixels across");
        }
        var parts = b.CrossPattern.SelectMany(c => c.Children).Concat(b.DistanceMarkers).Append(b.StripUp!).ToList();
        // Two arms for each grid cross, plus the three rangefinder bars and the one strip.
        Assert.Equal(2 * b.CrossPattern.Count + 4, parts.Count);
        foreach (var part in parts)
        {
            var (l, r, lo, hi) = Drawn(b, part);
            Assert.True(MathF.Min(r - l, hi - lo) >= 0.999f * pixel, $"{part.GameObject.Name} is {MathF.Min(r - l, hi - lo) / pixel:0.00} pixels thin");
        }
        // A mark already wider than a pixel keeps the size it was built with.
        float dot = ReticleCreatorTestv2.L(b.distance, b.data!.D_MILDotSize * 0.0572958f);
        var (ml, mr, _, _) = Drawn(b, b.Middle!);
        Assert.Equal(MathF.Max(dot, 1.41421356f * pixel), mr - ml, 4);
    }

    [Fact]
    public void The_pixel_floor_follows_the_zoom()
    {
        var b = BuildRig(6f, options: ("UseGrid", 1));
        var arm = b.CrossPattern[0].GetChild(0);
        float atSix = arm.LocalScale.Y;
        // The zoom is changed on the parent camera, as the scope does it, and has to reach the
        // reticle's camera within the next frame.
        var main = b.cam!.Transform.Parent!.GameObject.GetComponent<Camera>()!;
        main.FieldOfView = SingularScopeScript.FieldOfViewAcross(14f);
        fx.World.Frame(1f / 60f);
        // A scale above 1 proves that the floor is thickening the arm at 6x. Without that the
        // ratio below would say nothing, since an arm already thick enough keeps its scale.
        Assert.True(atSix > 1f, "a grid cross's arm is under a pixel thick at 6x");
        // A pixel covers less of the plane as the view narrows, so the thickening shrinks nearly
        // in proportion to the zoom, to about 0.43 of its value at 6x.
        Assert.Equal(6f / 14f, arm.LocalScale.Y / atSix, 2);
    }

    [Fact]
    public void Resetting_the_editor_restores_the_fresh_state_switches_included()
    {
        UnlockCanvas.GetDots();
        // One option, one switch turned on and one turned off, so the reset has to undo a change
        // of each kind.
        fx.Store.SetInt("DOTCount", 3);
        fx.Store.SetInt("moadistance800", 1);
        fx.Store.SetInt("MILdrift6", 0);
        var o = new GameObject(fx.World, "Editor");
        var stepper = new GameObject(fx.World, "DOTCount").AddComponent<SelectionPanel>();
        var marker = new GameObject(fx.World, "Marker").AddComponent<SelectionPanel>();
        var editor = o.AddComponent(new UnlockCanvas { DOTCount = stepper, MOA_Marker0800 = marker });
        fx.World.Frame(1f / 60f);
        // The panel read what was stored before any handler could write.
        Assert.Equal(3, stepper.Index);
        Assert.Equal(1, marker.Index);
        // Setting a panel's index at start-up must not write a default back over the stored
        // switch.
        Assert.Equal(1, fx.Store.GetInt("moadistance800"));

        editor.ResetAllDotConfigs();
        Assert.Equal(9, stepper.Index);
        Assert.Equal(0, marker.Index);
        var fresh = UnlockCanvas.GetDots();
        Assert.Empty(fresh.MOADistanceMarkers);
        Assert.Equal([2, 4, 6, 8], fresh.MILWindDriftSpeedMarkers);
        Assert.All(UnlockCanvas.Options, opt => Assert.InRange(fx.Store.GetInt(opt.Key), 0, opt.Entries - 1));
    }

    [Theory]
    [InlineData(80, 11, 0.025f, "F3", "0.300 (Default)")]
    [InlineData(70, 9, 0.1f, "F1", "1.0 (Default)")]
    public void Caption_lists_mark_their_default(int length, int def, float step, string format, string marked)
    {
        // Entry i shows (i + 1) * step, so index 11 at 0.025 reads 0.300 and index 9 at 0.1 reads
        // 1.0.
        var list = UnlockCanvas.getList(length, def, step, format);
        Assert.Equal(length, list.Length);
        Assert.Equal(marked, list[def]);
        Assert.Single(list, c => c.EndsWith(" (Default)"));
    }
}
