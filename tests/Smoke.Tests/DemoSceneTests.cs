namespace Smoke.Tests;

/// <summary>
/// The developers' test scenes in the real window: the early reticle's dots over its scope camera, a
/// click in the look, move and fire sample that puts a ball in front of the camera, and shots and a
/// bomb breaking the plates. The screenshots stay in the test's output folder under "demo-screenshots".
/// </summary>
[Collection(RealWindow.Collection)]
public sealed class DemoSceneTests() : WindowTest("demos", "demo-screenshots")
{
    Png Run(string scene, string name, int frames, params string[] script)
    {
        string shot = Path.Combine(ShotFolder, name + ".png");
        var args = new List<string> { "--scene", scene, "--frames", frames.ToString(), "--screenshot", shot, "--exit", "--data", temp, "--size", "1280x720" };
        if (script.Length > 0)
        {
            string input = Path.Combine(temp, name + ".txt");
            File.WriteAllLines(input, script);
            args.AddRange(["--input", input]);
        }
        var run = DesktopProcess.Run(args, OnDisplay());
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; stderr: {run.StdErr}");
        return Png.Read(shot);
    }

    static bool Dark(Png png, int x, int y)
    {
        var p = png[x, y];
        return p.R < 70 && p.G < 70 && p.B < 70;
    }

    // Runs of dark pixels along a line from the centre, counted as separate dots.
    static int Dots(Png png, int dx, int dy, int length)
    {
        int dots = 0;
        bool inDot = false;
        for (int i = 2; i <= length; i++)
        {
            bool dark = Dark(png, 640 + dx * i, 360 - dy * i);
            if (dark && !inDot)
                dots++;
            inDot = dark;
        }
        return dots;
    }

    [RealWindowFact]
    public void The_early_reticle_shows_its_centre_and_four_arms_of_20_dots()
    {
        var png = Run("ReticlePrototype", "reticle-1280x720", 20);
        Assert.True(Dark(png, 640, 360) || Dark(png, 639, 360) || Dark(png, 640, 359), "no centre dot");
        // At 8° of view a mil step is just over 5 px, so the 20 dots reach about 101 px out.
        foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
        {
            int dots = Dots(png, dx, dy, 106);
            Assert.True(dots == 20, $"the arm towards ({dx}, {dy}) shows {dots} dots, not 20");
            Assert.False(Dark(png, 640 + dx * 115, 360 - dy * 115), "an arm reaches past its 20th dot");
        }
    }

    [RealWindowFact]
    public void A_click_in_the_sample_fires_a_ball_in_front_of_the_camera()
    {
        string[] aim = ["frame 1 mouse 640 300"];
        var before = Run("InputSample", "sample-no-click", 14, aim);
        var after = Run("InputSample", "sample-click", 14, [.. aim, "frame 10 mouse 640 300 down", "frame 11 mouse 640 300 up"]);
        int changed = 0;
        for (int y = 330; y < 390; y += 2)
            for (int x = 610; x < 670; x += 2)
            {
                var a = before[x, y];
                var b = after[x, y];
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 60)
                    changed++;
            }
        Assert.True(changed > 400, $"only {changed} of 900 pixels at the centre changed: no ball was fired");
    }

    static bool Orange((byte R, byte G, byte B, byte A) p) => p.R > 170 && p.G is > 80 and < 160 && p.B < 90;
    static bool Ground((byte R, byte G, byte B, byte A) p) => p.G > p.R + 20 && p.G > p.B + 30;
    static bool FinePlate((byte R, byte G, byte B, byte A) p) => p.R is > 150 and < 205 && Math.Abs(p.G - p.R) < 20 && p.B - p.R is > 12 and < 35;

    [RealWindowFact]
    public void Shots_and_a_bomb_break_the_plates_and_a_freed_piece_falls_to_the_ground()
    {
        // The orange plate's 10 x 10 cells are 22.5 px wide and 22 px high from (355, 380) in this view.
        // A ring of eight shots around cell (5, 5) frees it; one lone shot; then B over the fine plate.
        var script = new List<string>();
        int frame = 20;
        foreach (var (di, dj) in new[] { (-1, -1), (0, -1), (1, -1), (1, 0), (1, 1), (0, 1), (-1, 1), (-1, 0) })
        {
            script.Add($"frame {frame} tap {(int)(355 + (5.5 + di) * 22.5)} {(int)(380 - (5.5 + dj) * 22)}");
            frame += 3;
        }
        script.AddRange([$"frame {frame} tap 411 347", $"frame {frame + 3} mouse 812 270", $"frame {frame + 4} press B"]);
        var png = Run("BreakablePlate", "plate-1280x720", 120, [.. script]);

        // The lone shot's hole shows the ground; the cells beside it stay.
        Assert.True(Ground(png[414, 356]), $"no hole at the lone shot: {png[414, 356]}");
        Assert.True(Orange(png[411, 303]) && Orange(png[385, 356]), "the lone shot took more than its cell");
        // The ring's hole, and the freed centre gone from it; the plate round it whole.
        Assert.True(Ground(png[465, 288]) && Ground(png[500, 288]), "no hole where the ring was shot");
        Assert.False(Orange(png[482, 266]), $"the ring's centre piece is still in the plate: {png[482, 266]}");
        Assert.True(Orange(png[420, 200]) && Orange(png[545, 330]), "the plate round the ring is gone");
        // The piece lies on the ground somewhere in front of the stand, below the plate (where it comes
        // to rest varies): the plate's orange, or its brown where a face is turned from the sun. Nothing
        // else below the plate has that hue.
        int fallen = 0;
        for (int y = 385; y < 720; y++)
            for (int x = 300; x < 700; x++)
                if (png[x, y] is var p && p.R > 60 && p.G > 0.35 * p.R && p.G < 0.7 * p.R && p.B < 0.35 * p.R)
                    fallen++;
        Assert.True(fallen >= 8, $"{fallen} orange pixels below the plate: the freed piece did not fall");
        // The bomb's disc, some 0.2 m across each way, in the fine plate; its edge and corners stay.
        foreach (var (x, y) in new[] { (812, 300), (790, 300), (840, 300) })
            Assert.True(Ground(png[x, y]), $"no bomb hole at ({x}, {y}): {png[x, y]}");
        foreach (var (x, y) in new[] { (760, 300), (870, 300), (700, 160), (920, 380) })
            Assert.True(FinePlate(png[x, y]), $"the bomb took the fine plate at ({x}, {y}): {png[x, y]}");

        // The light-probe spheres: each lit by its channel's harmonics alone, brighter on top where the
        // sun's light comes from, and with no highlight (the probes carry none; the plain lit shader
        // would put one there).
        foreach (var (cx, channel) in new[] { (546, 0), (640, 1), (733, 2) })
        {
            int Of((byte R, byte G, byte B, byte A) p, int c) => c == 0 ? p.R : c == 1 ? p.G : p.B;
            int top = Of(png[cx, 572], channel), bottom = Of(png[cx, 610], channel), others = 0;
            for (int y = 565; y < 616; y++)
                for (int x = cx - 24; x <= cx + 24; x++)
                {
                    var p = png[x, y];
                    if (Of(p, channel) > 100 && Of(p, (channel + 1) % 3) < Of(p, channel) - 60 && Of(p, (channel + 2) % 3) < Of(p, channel) - 60)
                        others = Math.Max(others, Math.Max(Of(p, (channel + 1) % 3), Of(p, (channel + 2) % 3)));
                }
            Assert.True(top > 200 && bottom < top - 30, $"sphere {channel}: top {top}, bottom {bottom}");
            Assert.True(others < 50, $"sphere {channel} shows a highlight: the other channels reach {others}");
        }
    }
}
