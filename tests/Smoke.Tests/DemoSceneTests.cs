namespace Smoke.Tests;

/// <summary>
/// The developers' test scenes in the real window: the early reticle's dots over its scope camera, and
/// a click in the look, move and fire sample that puts a ball in front of the camera. The screenshots
/// stay in the test's output folder under "demo-screenshots".
/// </summary>
[Collection(RealWindow.Collection)]
public sealed class DemoSceneTests : IDisposable
{
    readonly string temp = Directory.CreateTempSubdirectory("smoke-demos-").FullName;
    readonly VirtualDisplay? display;

    static string ShotFolder => Path.Combine(AppContext.BaseDirectory, "demo-screenshots");

    public DemoSceneTests()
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
        var run = DesktopProcess.Run(args, new Dictionary<string, string?> { ["DISPLAY"] = display!.Display, ["WAYLAND_DISPLAY"] = null });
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
}
