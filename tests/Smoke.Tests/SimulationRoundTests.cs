using System.Globalization;

namespace Smoke.Tests;

/// <summary>
/// The simulation range in the real program: the set-up screen opens over the round, typed bullet data
/// reach it, Close hands the gear to the round and Space fires. Screenshots stay under "simulation-screenshots". The tutorial range is played here too.
/// </summary>
[Collection(RealWindow.Collection)]
public sealed class SimulationRoundTests() : WindowTest("sim", "simulation-screenshots")
{
    // In the 1280 × 720 layout: the muzzle speed field, its old text cleared and 900 typed; the
    // coefficient field, two digits cleared and 25 typed; Close; Space.
    static readonly string[] Script =
    [
        "frame 5 tap 470 201", "frame 7 press Backspace", "frame 9 press Backspace", "frame 11 press Backspace",
        "frame 13 press Backspace", "frame 15 press Backspace", "frame 17 press Backspace", "frame 19 text 900",
        "frame 22 tap 470 249", "frame 24 press Backspace", "frame 26 press Backspace", "frame 28 text 25",
        "frame 32 tap 640 664", "frame 40 press Space",
    ];

    Png Run(string name, int width, int height, int frames, string scene = "Simulation", string[]? script = null, string? settings = null, int timeoutSeconds = 150)
    {
        Assert.True(display is not null, "The simulation tests need an X display or Xvfb.");
        double s = height / 720.0;
        string data = Directory.CreateDirectory(Path.Combine(temp, "data-" + name)).FullName;
        if (settings is not null)
            File.WriteAllText(Path.Combine(data, "settings.json"), settings);
        string scriptFile = Path.Combine(temp, name + ".txt");
        File.WriteAllLines(scriptFile, (script ?? Script).Select(line =>
        {
            var w = line.Split(' ');
            if (w[2] is "tap" or "mouse")
            {
                w[3] = Math.Round(double.Parse(w[3], CultureInfo.InvariantCulture) * s).ToString(CultureInfo.InvariantCulture);
                w[4] = Math.Round(double.Parse(w[4], CultureInfo.InvariantCulture) * s).ToString(CultureInfo.InvariantCulture);
            }
            return string.Join(' ', w);
        }));
        string shot = Path.Combine(ShotFolder, name + ".png");
        File.Delete(shot);
        var run = DesktopProcess.Run(
            ["--scene", scene, "--input", scriptFile, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot, "--exit",
             "--data", data, "--size", $"{width}x{height}"],
            OnDisplay(),
            timeoutSeconds: timeoutSeconds);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; stderr: {run.StdErr}");
        return Png.Read(shot);
    }

    static (int R, int G, int B) Average(Png png, double x0, double y0, double x1, double y1)
    {
        double s = png.Height / 720.0;
        long r = 0, g = 0, b = 0, n = 0;
        for (int y = (int)(y0 * s); y < (int)(y1 * s); y++)
            for (int x = (int)(x0 * s); x < (int)(x1 * s); x++)
            {
                var p = png[x, y];
                r += p.R; g += p.G; b += p.B; n++;
            }
        return ((int)(r / n), (int)(g / n), (int)(b / n));
    }

    [RealWindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void A_simulation_round_is_set_up_with_typed_data_closed_and_fired(int width, int height)
    {
        var form = Run($"form-{width}x{height}", width, height, 31);
        // The form covers the range: a dark screen with light input fields down the left.
        var gap = Average(form, 620, 120, 655, 200);
        Assert.True(gap.R < 70 && gap.G < 70 && gap.B < 80, $"the set-up screen is not showing: {gap}");
        var field = Average(form, 340, 190, 600, 212);
        Assert.True(field.R > 190 && field.G > 190, $"no muzzle speed field where it belongs: {field}");

        var round = Run($"round-{width}x{height}", width, height, 75);
        // Closed: the sky shows above the range again, and the fire button is there.
        var sky = Average(round, 620, 120, 655, 200);
        Assert.True(sky.B > 170 && sky.B > sky.R + 20, $"the set-up screen did not close: {sky}");
        var fire = Average(round, 1120, 632, 1185, 665);
        Assert.True(fire.R > 150 && fire.G < 100, $"no fire button in the simulation round: {fire}");
    }

    [RealWindowFact]
    public void The_tutorial_is_played_through_its_first_steps()
    {
        // Accept the welcome, accept "tap the EYE icon", tap the scope toggle: the scope view opens and
        // the next step asks for the nearest target.
        var png = Run("tutorial-1280x720", 1280, 720, 160, "Tutorial", ["frame 12 tap 640 536", "frame 82 tap 640 536", "frame 86 tap 1193 38"]);
        var dialog = Average(png, 300, 150, 900, 250);
        Assert.True(dialog.R < 60 && dialog.G < 60 && dialog.B < 70, $"no tutorial dialog: {dialog}");
        var accept = Average(png, 560, 510, 720, 560);
        Assert.True(accept.R > 180 && accept.G > 120 && accept.B < 90, $"no Accept button: {accept}");
        // Left of the scope's circle the view is the black surround: the scope view is on.
        var surround = Average(png, 40, 250, 160, 450);
        Assert.True(surround.R < 25 && surround.G < 25 && surround.B < 25, $"the scope view did not open: {surround}");
    }

    /// <summary>
    /// The whole tutorial in the 1280 × 720 layout, with steady aim on: the dialogs accepted, SCOPE, a
    /// drag onto the 100 m plate and a shot; the right-button look onto the 200 m silhouette (held over
    /// for drop and wind) and a shot; CALCULATOR, the range stepped to 300, Apply Estimate, Close; the
    /// right-button look onto the 300 m plate and a shot; BALLISTIC TABLE opened and closed. The rifle's
    /// dispersion is turned off: its seed follows the local clock, so with it a scripted 300 m shot hits
    /// in some minutes and misses in others.
    /// </summary>
    static readonly string[] WholeTutorial =
    [
        "frame 12 tap 640 536", "frame 82 tap 640 536", "frame 86 tap 1193 38", "frame 150 tap 640 536",
        "frame 155 mouse 640 500 down", "frame 156 mouse 760 494", "frame 210 mouse 760 494 up", "frame 213 press Space",
        "frame 240 mouse 940 360 down right", "frame 241 mouse 790 360", "frame 242 mouse 640 360", "frame 243 mouse 490 360",
        "frame 244 mouse 340 360", "frame 245 mouse 340 360 up right",
        "frame 250 mouse 640 360 down right", "frame 251 mouse 490 350", "frame 252 mouse 490 350 up right", "frame 350 press Space",
        "frame 450 tap 640 536", "frame 455 tap 113 110", "frame 535 tap 640 536",
        "frame 540 tap 553 210", "frame 542 tap 553 210", "frame 544 tap 553 210", "frame 546 tap 553 210", "frame 548 tap 553 210",
        "frame 550 tap 553 210", "frame 556 tap 373 514", "frame 560 tap 1076 82", "frame 640 tap 640 536",
        "frame 645 mouse 200 360 down right", "frame 646 mouse 600 367", "frame 647 mouse 987 339", "frame 648 mouse 987 339 up right",
        "frame 652 press Space", "frame 770 tap 640 536", "frame 775 tap 113 163", "frame 805 tap 1143 57",
    ];

    [RealWindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_tutorial_is_played_to_its_end_through_the_calculator_and_the_ballistic_table(int width, int height)
    {
        var png = Run($"tutorial-end-{width}x{height}", width, height, 880, "Tutorial", WholeTutorial,
            settings: "{\"version\":1,\"ints\":{\"steady_aim\":1,\"cheated_accurate_firearms\":1}}", timeoutSeconds: 300);
        // The last dialog ("You've completed the tutorial!") is up, and STOP (the pause button) pulses
        // green: it lights only once every step before it has been done.
        var dialog = Average(png, 300, 150, 900, 250);
        Assert.True(dialog.R < 60 && dialog.G < 60 && dialog.B < 70, $"no tutorial dialog: {dialog}");
        var glow = Average(png, 1025, 25, 1030, 55);
        Assert.True(glow.G > glow.R + 20 && glow.G > glow.B + 20, $"the STOP button does not pulse, the tutorial did not reach its end: {glow}");
    }
}
