namespace Smoke.Tests;

/// <summary>
/// The walker experiments in the real window: each scene runs past its first generation, the log
/// reports the generation, and the screenshot shows the spiders on the ground and the read-out with its
/// "Fill" button. The screenshots stay in the test's output folder under "walker-screenshots".
/// </summary>
[Collection(RealWindow.Collection)]
public sealed class WalkerSceneTests() : WindowTest("walkers", "walker-screenshots")
{
    static bool Near(int a, int b, int tolerance) => Math.Abs(a - b) <= tolerance;

    [RealWindowTheory]
    [InlineData("WalkerExperiment", "ExperimentControl", 260)]
    [InlineData("WheeledWalkerExperiment", "ExperimentControlWheeled", 260)]
    public void A_walker_scene_trains_its_population_past_a_generation_with_the_read_out_on_screen(string scene, string driver, int frames)
    {
        string shot = Path.Combine(ShotFolder, scene + ".png");
        var run = DesktopProcess.Run(
            ["--scene", scene, "--frames", frames.ToString(), "--screenshot", shot, "--exit", "--data", temp, "--size", "1280x720"],
            OnDisplay());
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; stderr: {run.StdErr}");
        Assert.Contains($"{driver}: generation 1,", run.StdOut);
        Assert.DoesNotContain("[Error]", run.StdErr);

        var png = Png.Read(shot);
        var ground = png[640, 700];
        // Spiders: pixels well away from the ground's colour in the middle of the view, leaving out the
        // whitish distance lines on the ground.
        int bodies = 0;
        for (int y = 250; y < 650; y += 2)
            for (int x = 300; x < 1000; x += 2)
            {
                var p = png[x, y];
                bool whitish = Math.Min(p.R, Math.Min(p.G, p.B)) > 170;
                if (!whitish && Math.Abs(p.R - ground.R) + Math.Abs(p.G - ground.G) + Math.Abs(p.B - ground.B) > 120)
                    bodies++;
            }
        Assert.True(bodies > 1500, $"only {bodies} sampled pixels show walkers");
        // The read-out: light text in the top left and the dark "Fill" button under it.
        int text = 0;
        for (int y = 12; y < 110; y++)
            for (int x = 12; x < 200; x++)
                if (png[x, y].R > 200 && png[x, y].G > 200 && png[x, y].B > 200)
                    text++;
        Assert.True(text > 600, $"only {text} text pixels in the read-out");
        var button = png[20, 118];
        Assert.True(button.R < 90 && Near(button.R, button.G, 12) && Near(button.G, button.B, 12), $"no Fill button at (20, 118): {button}");
    }
}
