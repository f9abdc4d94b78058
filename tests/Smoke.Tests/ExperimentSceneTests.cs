using System.Text.RegularExpressions;

namespace Smoke.Tests;

/// <summary>
/// The learning scenes in the real window: each runs a few hundred frames and its screenshot shows
/// the cars and, for the experiments, the optimiser's read-out panel, while the log shows that at
/// least one generation was evaluated. The screenshots stay under "experiment-screenshots".
/// </summary>
[Collection(RealWindow.Collection)]
public sealed class ExperimentSceneTests() : WindowTest("experiments", "experiment-screenshots")
{
    // The cars' red paint, lit or in shade.
    static bool CarPaint(Png png, int x, int y)
    {
        var p = png[x, y];
        return p.R > 90 && p.R > 2 * p.G && p.R > 2 * p.B;
    }

    // The read-out's dark grey panel at the top left.
    static bool Panel(Png png, int x, int y)
    {
        var p = png[x, y];
        return p.R < 90 && p.G < 90 && p.B < 90 && Math.Abs(p.R - p.G) < 12 && Math.Abs(p.G - p.B) < 12;
    }

    [RealWindowTheory]
    [InlineData("PIDExperiment", 220, true)]
    [InlineData("CourseCarExperiment", 330, true)]
    [InlineData("WaypointCarExperiment", 480, true)]
    [InlineData("TrainedCar", 120, false)]
    public void A_learning_scene_shows_its_cars_and_read_out_and_trains(string scene, int frames, bool experiment)
    {
        string shot = Path.Combine(ShotFolder, scene + ".png");
        var run = DesktopProcess.Run(
            ["--scene", scene, "--frames", frames.ToString(), "--screenshot", shot, "--exit", "--data", temp, "--size", "1280x720"],
            OnDisplay());
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; stderr: {run.StdErr}");
        Assert.DoesNotContain("[Error]", run.StdErr);
        var png = Png.Read(shot);
        int paint = 0;
        for (int y = 140; y < 720; y += 2)
            for (int x = 0; x < 1280; x += 2)
                if (CarPaint(png, x, y))
                    paint++;
        Assert.True(paint > 150, $"only {paint} sampled pixels of car paint: no cars in view");
        if (!experiment)
            return;
        int panel = 0;
        for (int y = 10; y < 120; y += 4)
            for (int x = 10; x < 400; x += 4)
                if (Panel(png, x, y))
                    panel++;
        Assert.True(panel > 1500, $"only {panel} sampled pixels of the read-out panel");
        var generations = Regex.Matches(run.StdOut, @"generation (\d+), best elite");
        Assert.True(generations.Count > 0, $"no generation was evaluated in {frames} frames; stdout: {run.StdOut}");
    }
}
