using System.Globalization;

namespace Smoke.Tests;

/// <summary>
/// Plays rounds on the range in the real program: mode choice, loadout, aiming by drag in the scope
/// view, firing with Space, the end of a round and its replay, and reads the results off the
/// screenshots. The screenshots stay in the test's output folder under "range-screenshots".
/// </summary>
[Collection(RealWindow.Collection)]
public sealed class RangeRoundTests : IDisposable
{
    readonly string temp = Directory.CreateTempSubdirectory("smoke-range-").FullName;
    readonly VirtualDisplay? display;

    /// <summary>Where the screenshots are kept for a look after the run.</summary>
    public static string ShotFolder => Path.Combine(AppContext.BaseDirectory, "range-screenshots");

    public RangeRoundTests()
    {
        if (VirtualDisplay.HasSessionDisplay || VirtualDisplay.FindXvfb() is not null)
            display = VirtualDisplay.Start();
        Directory.CreateDirectory(ShotFolder);
    }

    public void Dispose()
    {
        display?.Dispose();
        try { Directory.Delete(temp, true); } catch (IOException) { }
    }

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
    Png Run(string name, int width, int height, int frames, IEnumerable<string> script)
    {
        Assert.True(display is not null, "The range tests need an X display or Xvfb.");
        double s = height / 720.0;
        string data = Directory.CreateDirectory(Path.Combine(temp, "data-" + name)).FullName;
        File.WriteAllText(Path.Combine(data, "settings.json"), """{"version":1,"ints":{"steady_aim":1}}""");
        string scriptFile = Path.Combine(temp, name + ".txt");
        File.WriteAllLines(scriptFile, script.Select(l => Scaled(l, s)));
        string shot = Path.Combine(ShotFolder, name + ".png");
        File.Delete(shot);
        var run = DesktopProcess.Run(
            ["--scene", "Range", "--input", scriptFile, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot, "--exit",
             "--data", data, "--size", $"{width}x{height}"],
            new Dictionary<string, string?> { ["DISPLAY"] = display!.Display, ["WAYLAND_DISPLAY"] = null },
            timeoutSeconds: 120);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; stderr: {run.StdErr}");
        Assert.True(File.Exists(shot), $"no screenshot; stderr: {run.StdErr}");
        var png = Png.Read(shot);
        Assert.Equal((width, height), (png.Width, png.Height));
        return png;
    }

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
}
