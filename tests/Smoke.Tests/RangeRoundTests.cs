using System.Globalization;

namespace Smoke.Tests;

/// <summary>
/// Plays rounds on the range in the real program: mode choice, loadout, aiming by drag in the scope
/// view, firing with Space, the end of a round and its replay, and reads the results off the
/// screenshots. The screenshots stay in the test's output folder under "range-screenshots".
/// </summary>
[Collection(RealWindow.Collection)]
public sealed class RangeRoundTests() : WindowTest("range", "range-screenshots")
{
    // The 1280 × 720 layout; other window sizes scale it by their height (the screens scale with it,
    // and the aiming drag's range is a share of the smaller side, so the same frames aim the same way).
    // The software renderer of a virtual display draws the range at some 20 frames a second, so the
    // scripts keep their frames few.
    const string ModeNormal = "640 220", ModeIncremental = "640 398";

    /// <summary>The last frame before the first shot, and a frame once it has landed.</summary>
    const int BeforeFirstShot = 77, AfterFirstShot = 95;

    /// <summary>
    /// The way into a round and one aimed shot at the orange 0.5 m plate 100 m downrange, 4 m right of
    /// the lane: a mode, the first rifle and cartridge, Start, a drag right and a touch up for 55
    /// frames, Space at frame 78. Steady aim is on, so the sway does not move the plate off the cross.
    /// </summary>
    static readonly string[] FirstShot =
    [
        "frame 10 tap 300 200",      // the starter rifle
        "frame 13 tap 950 200",      // its first cartridge
        "frame 16 tap 804 665",      // Start
        "frame 20 mouse 640 500 down",
        "frame 21 mouse 760 494",
        "frame 75 mouse 760 494 up",
        "frame 78 press Space",
    ];

    /// <summary>After the first shot: a drag down onto the grass short of the targets, Space once the bolt has cycled (2.2 s).</summary>
    static readonly string[] SecondShotIntoTheGround =
    [
        "frame 90 mouse 640 400 down",
        "frame 91 mouse 640 520",
        "frame 120 mouse 640 520 up",
        "frame 214 press Space",
    ];

    /// <summary>A frame once the second shot has ended the round, the Replay tap, a frame after it.</summary>
    const int AfterSecondShot = 228, Replayed = 234;

    const string TapReplay = "frame 229 tap 640 398";

    static string Scaled(string line, double s)
    {
        var w = line.Split(' ');
        if (w.Length >= 5 && w[2] is "tap" or "mouse")
        {
            w[3] = Math.Round(double.Parse(w[3], CultureInfo.InvariantCulture) * s).ToString(CultureInfo.InvariantCulture);
            w[4] = Math.Round(double.Parse(w[4], CultureInfo.InvariantCulture) * s).ToString(CultureInfo.InvariantCulture);
        }
        return string.Join(' ', w);
    }

    /// <summary>Runs the program in the range with the script until <paramref name="frames"/> and gives the screenshot.</summary>
    Png Run(string name, int width, int height, int frames, IEnumerable<string> script, string settings = """{"version":1,"ints":{"steady_aim":1}}""",
        params (string Name, string? Value)[] environment)
    {
        Assert.True(display is not null, "The range tests need an X display or Xvfb.");
        double s = height / 720.0;
        string data = Directory.CreateDirectory(Path.Combine(temp, "data-" + name)).FullName;
        File.WriteAllText(Path.Combine(data, "settings.json"), settings);
        string scriptFile = Path.Combine(temp, name + ".txt");
        File.WriteAllLines(scriptFile, script.Select(l => Scaled(l, s)));
        string shot = Path.Combine(ShotFolder, name + ".png");
        File.Delete(shot);
        var run = DesktopProcess.Run(
            ["--scene", "Range", "--input", scriptFile, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot, "--exit",
             "--data", data, "--size", $"{width}x{height}"],
            OnDisplay(environment),
            timeoutSeconds: 120);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; stderr: {run.StdErr}");
        Assert.True(File.Exists(shot), $"no screenshot; stderr: {run.StdErr}");
        var png = Png.Read(shot);
        Assert.Equal((width, height), (png.Width, png.Height));
        return png;
    }

    [Fact]
    public void The_swaying_scope_view_drawn_only_where_it_changes_is_the_picture_drawn_whole()
    {
        // Sway on (no steady aim): the view moves every frame inside the opening while the tube and
        // most of the interface stand still. The pause screen, the scope calculator and a zoom come and go.
        string[] script =
        [
            "frame 5 tap 640 220", .. FirstShot[..3],
            "frame 40 press Escape", "frame 52 press Escape",
            "frame 58 tap 113 110", "frame 70 tap 1076 82",
            "frame 76 scroll 0 3",
        ];
        const string Sway = """{"version":1,"ints":{}}""";
        var parts = Run("redraw-parts", 1280, 720, 88, script, Sway);
        var whole = Run("redraw-whole", 1280, 720, 88, script, Sway, ("LONG_RANGE_WHOLE_FRAMES", "1"));
        AssertGameplayScreen(parts, "drawn in parts");
        // The reticle's thick bars run out to the lens and stop there: just beyond the opening, on the
        // bars' rows and columns, the rim's near-black (1) shows and not the ink (5), which the
        // reticle camera's copy of the tube hides by its depth alone.
        int cx = parts.Width / 2, cy = parts.Height / 2;
        int Inked(int from, int to)
        {
            int n = 0;
            for (int d = from; d <= to; d++)
                for (int o = -2; o <= 2; o++)
                    foreach (var (x, y) in new[] { (cx + d, cy + o), (cx - d - 1, cy + o), (cx + o, cy - d - 1), (cx + o, cy + d) })
                        if (parts[x, y].R is >= 4 and <= 8)
                            n++;
            return n;
        }
        Assert.True(Inked(348, 351) == 0, $"{Inked(348, 351)} pixels of the reticle's ink beyond the lens");
        Assert.True(Inked(320, 323) == 80, $"{Inked(320, 323)} of the bars' 80 pixels inked just inside the lens");
        int differing = 0;
        for (int y = 0; y < parts.Height; y++)
            for (int x = 0; x < parts.Width; x++)
                if (parts[x, y] != whole[x, y])
                    differing++;
        Assert.Equal(0, differing);
    }

    // The default temporal anti-aliasing against "Off" in the still view (steady aim), the lens flare
    // left out of both: the pictures differ where edges and the far grass's fine texture are (the
    // history evens out what the jitter moves), and not at all in the sky and the near grass, which a
    // resolve that shifted, flipped or smeared the picture would change.
    [Fact]
    public void Temporal_anti_aliasing_changes_the_still_scope_view_only_where_its_detail_is()
    {
        string[] script = ["frame 5 tap " + ModeNormal, .. FirstShot[..3]];
        var noFlare = ("LONG_RANGE_NO_LENS_FLARE", (string?)"1");
        var on = Run("aa-temporal", 1280, 720, 60, script, """{"version":1,"ints":{"steady_aim":1}}""", noFlare);
        var off = Run("aa-off", 1280, 720, 60, script, """{"version":1,"ints":{"steady_aim":1,"AA":1}}""", noFlare);
        static int Changed(Png a, Png b, Box box)
        {
            int n = 0;
            for (int y = box.Y0; y < box.Y1; y++)
                for (int x = box.X0; x < box.X1; x++)
                {
                    var p = a[x, y];
                    var q = b[x, y];
                    if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 24)
                        n++;
                }
            return n;
        }
        Assert.True(Changed(on, off, ScopeSquare) > 300, "temporal anti-aliasing left the scope view as it was");
        Assert.Equal(0, Changed(on, off, Sky));
        Assert.Equal(0, Changed(on, off, NearGrass));
        // The two orange plates by the cross: the still view's edge filter gives the stair steps of
        // their round rims colours between the plate's and the berm's behind, which the picture
        // without anti-aliasing has none of (the jitter alone moves the rims by a twentieth of a pixel).
        static int Blended(Png png)
        {
            int n = 0;
            for (int y = PlateRims.Y0; y < PlateRims.Y1; y++)
                for (int x = PlateRims.X0; x < PlateRims.X1; x++)
                {
                    var p = png[x, y];
                    if (p.R is >= 165 and <= 228 && p.B < 110 && p.R - p.B > 60)
                        n++;
                }
            return n;
        }
        Assert.InRange(Blended(off), 0, 3);
        Assert.True(Blended(on) >= 15, $"{Blended(on)} blended pixels on the plates' rims: the still view's edges were not smoothed");
    }

    // The two orange plates 100 m downrange by the cross in the still view, with the berm round them.
    static readonly Box PlateRims = new(628, 343, 678, 365);

    // The scope's square, a pixel in from its sides; a stretch of sky and of grass inside the opening.
    static readonly Box ScopeSquare = new(296, 16, 984, 704), Sky = new(500, 60, 780, 180), NearGrass = new(450, 480, 830, 640);

    /// <summary>A region of the 1280 × 720 layout, scaled to the screenshot.</summary>
    readonly record struct Box(int X0, int Y0, int X1, int Y1)
    {
        public Box In(Png png)
        {
            double s = png.Height / 720.0;
            return new((int)(X0 * s), (int)(Y0 * s), (int)(X1 * s), (int)(Y1 * s));
        }
    }

    // The gameplay screen's counters in the top-left corner.
    static readonly Box BulletsWord = new(16, 16, 92, 44);
    static readonly Box BulletsCount = new(120, 16, 205, 44);
    static readonly Box RewardCount = new(96, 46, 210, 74);

    static int Bright(Png png, Box box)
    {
        var b = box.In(png);
        int n = 0;
        for (int y = b.Y0; y < b.Y1; y++)
            for (int x = b.X0; x < b.X1; x++)
            {
                var p = png[x, y];
                if (p.R > 170 && p.G > 170 && p.B > 170)
                    n++;
            }
        return n;
    }

    /// <summary>The share of pixels in the box that differ clearly between the two shots.</summary>
    static double Difference(Png a, Png b, Box box)
    {
        var r = box.In(a);
        int n = 0, total = 0;
        for (int y = r.Y0; y < r.Y1; y++)
            for (int x = r.X0; x < r.X1; x++)
            {
                var p = a[x, y];
                var q = b[x, y];
                total++;
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 90)
                    n++;
            }
        return n / (double)total;
    }

    static void AssertGameplayScreen(Png png, string when)
    {
        // White counters on the dark panel, the scope's black surround at the left edge.
        Assert.True(Bright(png, BulletsWord) > 40, $"{when}: no 'Bullets' label in the top-left corner");
        var edge = png[png.Width / 20, png.Height / 2];
        Assert.True(edge.R < 30 && edge.G < 30 && edge.B < 30, $"{when}: the scope view's black surround is missing: {edge}");
    }

    /// <summary>Orange plate pixels within a few pixels of the cross's centre (the red dot left out).</summary>
    static int OrangeAroundCentre(Png png)
    {
        int cx = png.Width / 2, cy = png.Height / 2, n = 0;
        for (int y = cy - 7; y <= cy + 7; y++)
            for (int x = cx - 7; x <= cx + 7; x++)
            {
                var p = png[x, y];
                if (p.R > 190 && p.G is > 80 and < 170 && p.B < 70)
                    n++;
            }
        return n;
    }

    static bool IsButton((byte R, byte G, byte B, byte A) p) => p.R > 180 && p.G is > 120 and < 190 && p.B < 80;

    static bool IsFireButton((byte R, byte G, byte B, byte A) p) => p.R > 140 && p.G < 60 && p.B < 60;

    [RealWindowFact]
    public void An_aimed_shot_through_the_scope_hits_the_plate_and_the_counters_show_it()
    {
        string[] script = ["frame 5 tap " + ModeNormal, .. FirstShot];
        var before = Run("hit-before-1280x720", 1280, 720, BeforeFirstShot, script);
        var after = Run("hit-after-1280x720", 1280, 720, AfterFirstShot, script);
        AssertGameplayScreen(before, "before the shot");
        AssertGameplayScreen(after, "after the shot");

        Assert.True(Difference(before, after, BulletsWord) < 0.01, "the counters moved between the two shots");
        Assert.True(Difference(before, after, BulletsCount) > 0.02, "the bullet count did not change: no shot was fired");
        // "0.00 $" becomes a longer sum: only a paying hit changes the reward.
        int r0 = Bright(before, RewardCount), r1 = Bright(after, RewardCount);
        Assert.True(r1 > r0 + 20, $"the reward did not grow ({r0} -> {r1} bright pixels): the shot missed the plate");
    }

    [RealWindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void An_incremental_round_ends_on_a_miss_and_replay_starts_it_again(int width, int height)
    {
        string size = $"{width}x{height}";
        string[] play = ["frame 5 tap " + ModeIncremental, .. FirstShot, .. SecondShotIntoTheGround];
        var fresh = Run($"round-fresh-{size}", width, height, BeforeFirstShot, play);
        var end = Run($"round-end-{size}", width, height, AfterSecondShot, play);
        var replayed = Run($"round-replayed-{size}", width, height, Replayed, [.. play, TapReplay]);

        AssertGameplayScreen(fresh, "at the start");
        AssertGameplayScreen(end, "at the end");
        // The first shot paid (a hit gives its bullet back, so the round went on to the second); the
        // miss ended the round: the bullet count dropped and the end screen's Replay button sits in the middle.
        Assert.True(Difference(fresh, end, RewardCount) > 0.02, "the round earned nothing: the first shot missed the plate");
        Assert.True(Difference(fresh, end, BulletsCount) > 0.02, "the bullet count did not drop on the miss");
        var button = new Box(480, 372, 800, 425).In(end);
        Assert.True(IsButton(end[button.X0, button.Y0]) && IsButton(end[button.X1, button.Y1]), $"no Replay button after the miss at {size}");
        // The fire button is gone while the round is over, and back after Replay.
        var fire = new Box(1153, 645, 1153, 645).In(end);
        Assert.True(IsFireButton(fresh[fire.X0, fire.Y0]), $"no fire button at the start at {size}");
        Assert.False(IsFireButton(end[fire.X0, fire.Y0]), $"the fire button is still there after the round at {size}");

        // Replay closes the screen and puts the counters back to a fresh round's.
        AssertGameplayScreen(replayed, "after replay");
        Assert.False(IsButton(replayed[button.X0, button.Y0]) && IsButton(replayed[button.X1, button.Y1]), "the end screen is still open after Replay");
        Assert.True(IsFireButton(replayed[fire.X0, fire.Y0]), $"no fire button after Replay at {size}");
        Assert.True(Difference(fresh, replayed, BulletsCount) < 0.01, "replay did not refill the magazine");
        Assert.True(Difference(fresh, replayed, RewardCount) < 0.01, "replay did not clear the round's money");
    }
    /// <summary>
    /// The first shot with the bullet camera switched on (the button under SCOPE): a few frames into the
    /// flight the picture is the camera's behind the bullet, the world alone: none of the reticle's black
    /// posts, bars and dots (the reticle stands 40 m ahead of the scope, in the camera's reach) and no
    /// scope tube. Without them nothing on the range is that dark.
    /// </summary>
    [RealWindowFact]
    public void The_bullet_camera_shows_the_range_without_the_reticle()
    {
        string[] play = ["frame 5 tap " + ModeNormal, "frame 10 tap 300 200", "frame 13 tap 950 200", "frame 16 tap 804 665", "frame 19 tap 1193 100",
            "frame 22 mouse 640 500 down", "frame 23 mouse 760 494", "frame 75 mouse 760 494 up", "frame 78 press Space"];
        var flight = Run("bullet-camera-1280x720", 1280, 720, 84, play);
        int dark = Count(flight, new Box(0, 0, 1280, 720), p => p.R < 40 && p.G < 40 && p.B < 40);
        Assert.False(Bright(flight, BulletsWord) > 40, "the gameplay screen is still up: the bullet camera did not take the shot");
        Assert.True(dark < 500, $"the bullet camera's picture has {dark} near-black pixels: the reticle or the scope tube is in it");
    }

    static bool IsSky((byte R, byte G, byte B, byte A) p) => p.B > 200 && p.B > p.R + 30 && p.G > 150;

    /// <summary>
    /// The shooting positions beside the mode choice: the one 500 m from the far targets moves the
    /// shooter up the range (the berm behind them fills more of the scope), the loadout's Back brings
    /// the choice again, and the bench takes the shooter back.
    /// </summary>
    [RealWindowFact]
    public void The_shooter_moves_to_the_forward_firing_point_and_back_to_the_bench()
    {
        const string forward = "frame 5 tap 1130 445", bench = "frame 13 tap 1130 362";
        string[] gear = ["frame 18 tap 300 200", "frame 21 tap 950 200", "frame 24 tap 804 665"];
        var there = Run("position-forward-1280x720", 1280, 720, 40, [forward, .. gear]);
        var back = Run("position-bench-1280x720", 1280, 720, 40, [forward, "frame 9 tap 476 663", bench, .. gear]);
        AssertGameplayScreen(there, "at the forward firing point");
        AssertGameplayScreen(back, "back at the bench");
        var aboveTheBerm = new Box(400, 30, 560, 340);
        int skyThere = Count(there, aboveTheBerm, IsSky), skyBack = Count(back, aboveTheBerm, IsSky);
        Assert.True(skyThere + 160 * 25 < skyBack, $"the berm does not loom larger from the forward firing point ({skyThere} sky pixels there, {skyBack} at the bench)");
    }

    static bool IsHitLabel((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G is > 50 and < 100 && p.B is >= 35 and < 80;

    /// <summary>
    /// The incremental round of the test above with hit labels on ("All shots"): the plate's hit is
    /// labelled with its distance; the miss ends the round, and Replay starts the next one with no
    /// label of the last (the miss was marked after the round's end had cleared the marks).
    /// </summary>
    [RealWindowFact]
    public void Hit_labels_mark_the_rounds_shots_and_replay_starts_with_none()
    {
        const string labels = """{"version":1,"ints":{"steady_aim":1,"cheated_hit_markers":2}}""";
        string[] play = ["frame 5 tap " + ModeIncremental, .. FirstShot, .. SecondShotIntoTheGround, TapReplay];
        var hit = Run("labels-hit-1280x720", 1280, 720, 100, play, labels);
        var replayed = Run("labels-replayed-1280x720", 1280, 720, Replayed, play, labels);
        var lens = new Box(300, 20, 980, 700);
        int onPlate = Count(hit, new Box(590, 280, 700, 330), IsHitLabel), afterReplay = Count(replayed, lens, IsHitLabel);
        Assert.True(onPlate > 60, $"the hit on the plate has no distance label ({onPlate} label pixels)");
        Assert.True(afterReplay < 20, $"a label of the last round is still shown after Replay ({afterReplay} label pixels)");
    }

    /// <summary>
    /// The assisted mode (the calculator takes the real wind), the first rifle and cartridge, the scope
    /// calculator opened from the gameplay screen, its range stepped to 500 m, Apply Estimate and
    /// Close, a drag onto the orange plate 500 m down the lane for 50 frames, Space at frame 115.
    /// </summary>
    static string[] DialledShotAt500m()
    {
        var script = new List<string> { "frame 5 tap 640 310", "frame 10 tap 300 200", "frame 13 tap 950 200", "frame 16 tap 804 665", "frame 30 tap 113 110" };
        for (int i = 0; i < 10; i++)
            script.Add($"frame {34 + 2 * i} tap 553 210"); // the range stepper's right arrow: 50 m a tap
        script.AddRange(["frame 56 tap 373 514", "frame 59 tap 1076 82", "frame 62 mouse 640 500 down", "frame 63 mouse 633 470", "frame 112 mouse 633 470 up", "frame 115 press Space"]);
        return [.. script];
    }

    [RealWindowFact]
    public void The_calculators_estimate_dials_the_turrets_for_a_hit_on_the_500_m_plate()
    {
        var before = Run("dialled-before-1280x720", 1280, 720, 114, DialledShotAt500m());
        var after = Run("dialled-after-1280x720", 1280, 720, 185, DialledShotAt500m());
        AssertGameplayScreen(before, "before the dialled shot");
        AssertGameplayScreen(after, "after the dialled shot");

        Assert.True(Difference(before, after, BulletsCount) > 0.02, "the bullet count did not change: no shot was fired");
        // The cross sat on the plate: without the estimate's clicks the same aim would be a hold-over.
        Assert.True(OrangeAroundCentre(before) > 8, "the cross is not on the orange plate before the shot");
        int r0 = Bright(before, RewardCount), r1 = Bright(after, RewardCount);
        Assert.True(r1 > r0 + 20, $"the reward did not grow ({r0} -> {r1} bright pixels): the dialled shot missed the plate");
    }

    // The moving targets. The right button turns the view by the angle the mouse crosses on screen
    // (with the dead zone off, exactly), so a right-drag by a target's offset from the centre puts the
    // cross on it. The aims below were read off screenshots of these same scripts. The rifle's shot
    // dispersion draws from the wall clock, which scripted runs do not repeat, so the accurate-firearms
    // cheat is on: the bullet then goes where the cross and the ballistics send it.
    const string NoDeadZone = """{"version":1,"ints":{"steady_aim":1,"cheated_accurate_firearms":1},"floats":{"DeadZone":0}}""";

    /// <summary>
    /// Incremental, the first rifle and cartridge, Start, the view turned left by right-drags at 8x
    /// (<paramref name="turns"/>: where each drag ends, from the centre), zoomed to 14x, a fine
    /// right-drag to <paramref name="aim"/> ten frames after the zoom begins at <paramref name="zoom"/>,
    /// and Space at <paramref name="fire"/>.
    /// </summary>
    static List<string> ScopedShot(int[] turns, int zoom, string aim, int fire)
    {
        var script = new List<string> { "frame 5 tap " + ModeIncremental, "frame 10 tap 300 200", "frame 13 tap 950 200", "frame 16 tap 804 665" };
        int f = 20;
        foreach (int x in turns)
        {
            script.AddRange([$"frame {f} mouse 640 360 down right", $"frame {f + 1} mouse {x} 360", $"frame {f + 2} mouse {x} 360 up right"]);
            f += f == 20 ? 4 : 3;
        }
        f = zoom;
        for (int i = 0; i < 9; i++)
            script.Add($"frame {f + i} scroll 0 3");
        f += 10;
        script.AddRange([$"frame {f} mouse 640 360 down right", $"frame {f + 1} mouse {aim}", $"frame {f + 2} mouse {aim} up right", $"frame {fire} press Space"]);
        return script;
    }

    /// <summary>Pixels in the box (1280 × 720 layout) that pass <paramref name="test"/>.</summary>
    static int Count(Png png, Box box, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        var b = box.In(png);
        int n = 0;
        for (int y = b.Y0; y < b.Y1; y++)
            for (int x = b.X0; x < b.X1; x++)
                if (test(png[x, y]))
                    n++;
        return n;
    }

    static bool IsGuardVest((byte R, byte G, byte B, byte A) p) => p.B > 70 && p.B > p.R + 40 && p.B > p.G + 30 && p.R < 80;

    static bool IsRobotSensor((byte R, byte G, byte B, byte A) p) => p.B > 190 && p.R < 90 && p.G is > 100 and < 190;

    [RealWindowFact]
    public void A_dummy_shot_through_the_scope_goes_limp_and_replay_stands_it_at_its_spawn()
    {
        // The guard keeping watch inside the robot's course, about 260 m out and 6° left.
        var play = ScopedShot([100, 270], 28, "628 350", 45);
        // The second shot into the grass ends the round; Replay, and the view back up.
        play.AddRange(["frame 150 mouse 640 360 down right", "frame 151 mouse 640 510", "frame 152 mouse 640 510 up right", "frame 180 press Space", "frame 205 tap 640 398",
            "frame 212 mouse 640 510 down right", "frame 213 mouse 640 360", "frame 214 mouse 640 360 up right"]);
        var aimed = Run("dummy-aimed-1280x720", 1280, 720, 44, play, NoDeadZone);
        var limp = Run("dummy-limp-1280x720", 1280, 720, 145, play, NoDeadZone);
        var replayed = Run("dummy-replayed-1280x720", 1280, 720, 235, play, NoDeadZone);

        // The guard's vest: across the cross while it stands, on the grass below once it lies.
        var standing = new Box(635, 352, 668, 385);
        var lying = new Box(600, 410, 670, 445);
        int up0 = Count(aimed, standing, IsGuardVest), up1 = Count(limp, standing, IsGuardVest), up2 = Count(replayed, standing, IsGuardVest);
        int down0 = Count(aimed, lying, IsGuardVest), down1 = Count(limp, lying, IsGuardVest);
        Assert.True(up0 > 150, $"no guard under the cross before the shot ({up0} vest pixels)");
        Assert.True(Difference(aimed, limp, RewardCount) > 0.02, "the round earned nothing: the shot missed the guard");
        Assert.True(up1 < up0 / 4 && down1 > down0 + 100, $"the shot guard is not lying on the grass (standing {up0} -> {up1}, lying {down0} -> {down1} vest pixels)");
        Assert.True(up2 > 150, $"after replay the guard does not stand at its spawn ({up2} vest pixels)");
        Assert.True(Difference(aimed, replayed, RewardCount) < 0.01, "replay did not clear the round's money");
    }

    // Red, lit or in shade (the fallen body lies in its own shadow); the orange flag and the skin have too much green.
    static bool IsBadmanVest((byte R, byte G, byte B, byte A) p) => p.R > 70 && p.R > 3 * p.G && p.R > 3 * p.B;

    [RealWindowFact]
    public void A_walking_dummy_shot_through_the_scope_goes_limp_and_replay_stands_it_at_its_spawn()
    {
        // The bad guy patrolling by the robot's far bend, about 285 m out, walks right across the
        // scope at some 40 px a second at 14x: the aim leads him by the bullet's flight. Automated runs
        // step the same frames and the accurate-firearms cheat takes out the dispersion, so his walk and
        // the shot repeat.
        var play = ScopedShot([100, 270], 28, "492 348", 88);
        // The second shot into the grass ends the round once the bolt has cycled; Replay, and the view back up.
        play.AddRange(["frame 160 mouse 640 360 down right", "frame 161 mouse 640 510", "frame 162 mouse 640 510 up right", "frame 225 press Space", "frame 250 tap 640 398",
            "frame 257 mouse 640 510 down right", "frame 258 mouse 640 360", "frame 259 mouse 640 360 up right"]);
        var aimed = Run("walker-aimed-1280x720", 1280, 720, 87, play, NoDeadZone);
        var limp = Run("walker-limp-1280x720", 1280, 720, 150, play, NoDeadZone);
        var replayed = Run("walker-replayed-1280x720", 1280, 720, 280, play, NoDeadZone);

        // His red vest: walking left of the cross before the shot, on the grass where he fell, and back
        // by his first patrol point half a second after the replay.
        var walking = new Box(605, 352, 640, 390);
        var lying = new Box(630, 395, 680, 435);
        var spawn = new Box(575, 352, 620, 390);
        int up0 = Count(aimed, walking, IsBadmanVest), up1 = Count(limp, walking, IsBadmanVest);
        int down0 = Count(aimed, lying, IsBadmanVest), down1 = Count(limp, lying, IsBadmanVest);
        int back = Count(replayed, spawn, IsBadmanVest);
        Assert.True(up0 > 150, $"no walking bad guy in the scope before the shot ({up0} vest pixels)");
        Assert.True(Difference(aimed, limp, RewardCount) > 0.02, "the round earned nothing: the shot missed the walker");
        Assert.True(up1 < up0 / 4 && down1 > down0 + 100, $"the shot walker is not lying on the grass (walking {up0} -> {up1}, lying {down0} -> {down1} vest pixels)");
        Assert.True(back > 150, $"after replay the walker is not back by his spawn ({back} vest pixels)");
        Assert.True(Difference(aimed, replayed, RewardCount) < 0.01, "replay did not clear the round's money");
    }

    [RealWindowFact]
    public void A_shot_robot_sensor_sends_it_at_a_dummy_to_blow_up_and_replay_brings_it_back_to_its_start()
    {
        // The robot braked at its start, 190 m out and 9° left: the blue sensor on its head.
        var play = ScopedShot([100, 100, 428], 30, "631 327", 50);
        play.AddRange(["frame 100 scroll 0 -3", "frame 101 scroll 0 -3", "frame 102 scroll 0 -3", "frame 103 scroll 0 -3"]);
        // The blast pays a bullet: two misses into the grass end the round; Replay, and the view back up.
        play.AddRange(["frame 392 mouse 640 360 down right", "frame 393 mouse 640 560", "frame 394 mouse 640 560 up right", "frame 400 press Space", "frame 533 press Space",
            "frame 550 tap 640 398", "frame 555 mouse 640 560 down right", "frame 556 mouse 640 360", "frame 557 mouse 640 360 up right"]);
        var aimed = Run("robot-aimed-1280x720", 1280, 720, 49, play, NoDeadZone);
        var blown = Run("robot-blown-1280x720", 1280, 720, 330, play, NoDeadZone);
        var replayed = Run("robot-replayed-1280x720", 1280, 720, 570, play, NoDeadZone);

        var ground = new Box(300, 300, 980, 470);
        int s0 = Count(aimed, ground, IsRobotSensor), s1 = Count(blown, ground, IsRobotSensor), s2 = Count(replayed, ground, IsRobotSensor);
        Assert.True(s0 > 30, $"no robot sensor in the scope before the shot ({s0} pixels)");
        Assert.True(Difference(aimed, blown, RewardCount) > 0.02, "the round earned nothing: the shot missed the robot");
        // Charging the dummy it blew up: the body with its sensor is gone, only the wheels are left.
        Assert.True(s1 < 5, $"the robot did not blow up ({s1} sensor pixels left)");
        var start = new Box(600, 340, 690, 450);
        Assert.True(Count(replayed, start, IsRobotSensor) > 30 && s2 > 30, $"after replay the robot is not whole at its start ({s2} sensor pixels)");
        Assert.True(Difference(aimed, replayed, RewardCount) < 0.01, "replay did not clear the round's money");
    }

    static bool IsBareRim((byte R, byte G, byte B, byte A) p) => Math.Abs(p.R - p.G) < 12 && Math.Abs(p.G - p.B) < 25 && p.R is > 120 and < 210 && p.B >= p.G - 5;

    static bool IsCarPaint((byte R, byte G, byte B, byte A) p) => p.R > 140 && p.G < 50 && p.B < 50;

    static bool IsTyre((byte R, byte G, byte B, byte A) p) => p.R < 45 && p.G < 45 && p.B < 45;

    [RealWindowFact]
    public void A_shot_car_wheel_shows_its_bare_rim_and_sparks_and_replay_brings_the_car_back_to_its_start()
    {
        // The red car pulling away from its start, 210 m out and 8° right: its rear right wheel.
        var play = ScopedShot([1180, 1180, 731], 30, "640 387", 50);
        // A shot into the grass ends the round; Replay, and the view back up.
        play.AddRange(["frame 150 mouse 640 360 down right", "frame 151 mouse 640 510", "frame 152 mouse 640 510 up right", "frame 190 press Space", "frame 215 tap 640 398",
            "frame 220 mouse 640 510 down right", "frame 221 mouse 640 360", "frame 222 mouse 640 360 up right"]);
        var aimed = Run("car-aimed-1280x720", 1280, 720, 49, play, NoDeadZone);
        var shot = Run("car-wheel-shot-1280x720", 1280, 720, 82, play, NoDeadZone);
        var replayed = Run("car-replayed-1280x720", 1280, 720, 240, play, NoDeadZone);

        // Four black tyres under the car as it pulls away (the reticle's dots there are a few pixels).
        int tyres = Count(aimed, new Box(540, 380, 830, 420), IsTyre);
        Assert.True(tyres > 1500, $"the car drives without its tyres ({tyres} tyre pixels)");
        Assert.True(Difference(aimed, shot, RewardCount) > 0.02, "the round earned nothing: the shot missed the car");
        // The shot wheel loses its tyre: the bare rim shows under the car as it drives on, sparking.
        var wheel = new Box(600, 380, 760, 425);
        int rim0 = Count(aimed, wheel, IsBareRim), rim1 = Count(shot, wheel, IsBareRim);
        Assert.True(rim0 < 20 && rim1 > 150, $"no bare rim after the wheel hit ({rim0} -> {rim1} grey pixels)");
        var start = new Box(520, 360, 840, 445);
        int paint0 = Count(aimed, start, IsCarPaint), paint2 = Count(replayed, start, IsCarPaint);
        Assert.True(paint0 > 3000 && paint2 > 3000, $"the car is not at its start before the shot and after replay ({paint0}, {paint2} red pixels)");
        Assert.True(Difference(aimed, replayed, RewardCount) < 0.01, "replay did not clear the round's money");
    }
}
