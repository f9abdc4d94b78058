using System.Globalization;
using System.Text.Json;

namespace Smoke.Tests;

/// <summary>
/// The settings survive a restart in the real program: the language, the display units and the
/// quality level changed on the settings screen come back when the game starts again on the same
/// data folder, and the screen shows them as it did before the restart.
/// </summary>
[Collection(RealWindow.Collection)]
public sealed class SettingsWindowTests() : WindowTest("settings")
{
    // Taps in the 1280 x 720 layout: the two start-of-run notices, then Settings on the menu's bottom row.
    static readonly string[] IntoTheSettings = ["frame 10 tap 640 537", "frame 16 tap 640 537", "frame 22 tap 110 665"];

    static readonly string[] Changes =
    [
        "frame 28 tap 609 337",  // Language: English -> Español
        "frame 31 tap 907 337",  // Display units: Metric (MIL) -> Imperial (MOA)
        "frame 34 tap 79 169",   // Quality: Very High -> High
        "frame 37 tap 79 169",   // Quality: High -> Medium
    ];

    Png Run(string data, string name, int frames, IEnumerable<string> script)
    {
        string scriptFile = Path.Combine(temp, name + ".txt");
        File.WriteAllLines(scriptFile, script);
        string shot = Path.Combine(temp, name + ".png");
        var run = DesktopProcess.Run(
            ["--input", scriptFile, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot, "--exit", "--data", data, "--size", "1280x720"],
            OnDisplay(("LANG", "en_GB.UTF-8"), ("LC_ALL", null), ("LANGUAGE", null)),
            timeoutSeconds: 60);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; stderr: {run.StdErr}");
        Assert.True(File.Exists(shot), $"no screenshot; stderr: {run.StdErr}");
        return Png.Read(shot);
    }

    // How far apart two screenshots are in a box, as the mean difference of a channel.
    static double Difference(Png a, Png b, int x0, int y0, int x1, int y1)
    {
        long sum = 0, n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var p = a[x, y];
                var q = b[x, y];
                sum += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
                n += 3;
            }
        return (double)sum / n;
    }

    [RealWindowFact]
    public void Language_units_and_quality_chosen_in_the_settings_come_back_after_a_restart()
    {
        Assert.True(display is not null, "The settings test needs an X display or Xvfb.");
        string data = Directory.CreateDirectory(Path.Combine(temp, "data")).FullName;
        // A game past its first start: English, metric.
        File.WriteAllText(Path.Combine(data, "settings.json"),
            """{"version":1,"ints":{"FirstStart":1,"FPS_Reset":1,"showfps":0,"Language":0,"Units":0,"UI_Units":0,"Reticle_Units":0,"Turret_Units":0}}""");

        var before = Run(data, "before", 26, IntoTheSettings);
        var changed = Run(data, "changed", 42, [.. IntoTheSettings, .. Changes]);
        using (var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json"))))
        {
            var ints = settings.RootElement.GetProperty("ints");
            Assert.Equal(1, ints.GetProperty("Language").GetInt32());
            Assert.Equal(1, ints.GetProperty("UI_Units").GetInt32());
            Assert.Equal(2, ints.GetProperty("quality_level").GetInt32());
        }
        var restarted = Run(data, "restarted", 26, IntoTheSettings);

        // The value cells of Quality, Language and Display units: changed from the first look, and
        // the same after the restart as just after the change.
        (int X0, int Y0, int X1, int Y1)[] cells = [(105, 150, 285, 190), (405, 318, 585, 358), (705, 318, 885, 358)];
        foreach (var (x0, y0, x1, y1) in cells)
        {
            Assert.True(Difference(before, changed, x0, y0, x1, y1) > 2, $"the cell at {x0},{y0} did not change");
            Assert.True(Difference(changed, restarted, x0, y0, x1, y1) < 1, $"the cell at {x0},{y0} differs after the restart");
        }
    }
}
