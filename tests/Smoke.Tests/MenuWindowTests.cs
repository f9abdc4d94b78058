using System.Globalization;
using System.Text.Json;

namespace Smoke.Tests;

/// <summary>
/// The game's start in the real program: a fresh data folder on a French system answers the first-start
/// questions with Spanish and MOA, closes the daily notices, plays from the scene menu into the range,
/// pauses with Escape and comes back to the main menu. The screenshots stay under "menu-screenshots".
/// </summary>
[Collection(RealWindow.Collection)]
public sealed class MenuWindowTests() : WindowTest("menu", "menu-screenshots")
{
    // Taps in the 1280 × 720 layout; other sizes scale them by their height.
    static readonly string[] IntoThePause =
    [
        "frame 10 tap 753 537",   // the language: "Español"
        "frame 16 tap 753 537",   // the units: "Imperial (MOA)"
        "frame 22 tap 640 537",   // the free-spin notice
        "frame 28 tap 640 537",   // the daily-reward notice
        "frame 34 tap 273 198",   // "Jugar": the scene menu
        "frame 40 tap 427 347",   // the range's tile, left of the tutorial's
        "frame 50 tap 640 220",   // the mode: Normal
        "frame 56 tap 300 200",   // the starter rifle
        "frame 60 tap 950 200",   // its first cartridge
        "frame 64 tap 804 665",   // Start
        "frame 72 press Escape",  // pause
    ];

    const string TapMenu = "frame 78 tap 640 407";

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

    (Png Shot, JsonElement Ints) Run(string name, int width, int height, int frames, IEnumerable<string> script, string[]? more = null)
    {
        Assert.True(display is not null, "The menu tests need an X display or Xvfb.");
        double s = height / 720.0;
        string data = Directory.CreateDirectory(Path.Combine(temp, "data-" + name)).FullName;
        string scriptFile = Path.Combine(temp, name + ".txt");
        File.WriteAllLines(scriptFile, script.Select(l => Scaled(l, s)));
        string shot = Path.Combine(ShotFolder, name + ".png");
        File.Delete(shot);
        var run = DesktopProcess.Run(
            ["--input", scriptFile, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot, "--exit", "--data", data, "--size", $"{width}x{height}", .. more ?? []],
            OnDisplay(("LANG", "fr_FR.UTF-8"), ("LC_ALL", null), ("LANGUAGE", null)),
            timeoutSeconds: 60);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; stderr: {run.StdErr}");
        Assert.True(File.Exists(shot), $"no screenshot; stderr: {run.StdErr}");
        var png = Png.Read(shot);
        Assert.Equal((width, height), (png.Width, png.Height));
        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json")));
        return (png, settings.RootElement.GetProperty("ints").Clone());
    }

    static (int R, int G, int B) Average(Png png, int x0, int y0, int x1, int y1)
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

    static bool Orange((int R, int G, int B) c) => c.R > 180 && c.G > 120 && c.G < c.R && c.B < 90;

    static void AssertAnswered(JsonElement ints)
    {
        Assert.Equal(1, ints.GetProperty("FirstStart").GetInt32());
        Assert.Equal(1, ints.GetProperty("Language").GetInt32());
        foreach (var key in new[] { "Units", "UI_Units", "Reticle_Units", "Turret_Units" })
            Assert.Equal(1, ints.GetProperty(key).GetInt32());
    }

    [RealWindowFact]
    public void A_first_start_in_spanish_and_moa_plays_into_the_range_and_escape_pauses_it()
    {
        var (png, ints) = Run("paused-1280x720", 1280, 720, 80, IntoThePause);
        AssertAnswered(ints);
        // The pause panel sits in the middle of the scope view, its three buttons orange on dark.
        Assert.True(Orange(Average(png, 480, 300, 800, 340)), $"no Resume button: {Average(png, 480, 300, 800, 340)}");
        Assert.True(Orange(Average(png, 480, 385, 800, 425)), $"no Menu button: {Average(png, 480, 385, 800, 425)}");
        var panel = Average(png, 410, 530, 870, 560);
        Assert.True(panel.R < 60 && panel.G < 60 && panel.B < 70, $"no pause panel: {panel}");
        // The scope's black surround: the range is on screen, not the menu.
        var corner = Average(png, 0, 0, 120, 120);
        Assert.True(corner.R < 30 && corner.G < 30 && corner.B < 30, $"not the scope view: {corner}");
    }

    [RealWindowFact]
    public void Menu_on_the_pause_screen_brings_back_the_main_menu_at_1920x1080()
    {
        var (png, ints) = Run("menu-again-1920x1080", 1920, 1080, 92, [.. IntoThePause, TapMenu]);
        AssertAnswered(ints);
        // The button column on the dark band, and the dusk sky of the menu scene on the right.
        Assert.True(Orange(Average(png, 90, 185, 460, 215)), $"no Play button: {Average(png, 90, 185, 460, 215)}");
        Assert.True(Orange(Average(png, 76, 648, 90, 685)), $"no small buttons: {Average(png, 76, 648, 90, 685)}");
        var sky = Average(png, 700, 100, 1000, 180);
        Assert.True(sky.R > sky.G && sky.G > sky.B && sky.R > 150, $"not the menu's dusk sky: {sky}");
    }

    // The main menu left alone: its backdrop's embers, lamps and sign change a part of the picture
    // each frame (with the temporal history settling on each, about half of the window), and only that
    // part (with what the interface changed) is drawn; the pointer that then
    // comes onto Play still lights it up.
    [RealWindowFact]
    public void The_main_menu_at_rest_draws_only_what_changes_and_lights_a_hovered_button()
    {
        string stats = Path.Combine(temp, "rest-stats.json");
        var (png, _) = Run("rest-hover-1280x720", 1280, 720, 120, [.. IntoThePause[..4], "frame 30 mouse 5 5", "frame 110 mouse 273 198"],
            ["--frame-stats", stats, "--frame-stats-from", "60"]);
        using var json = JsonDocument.Parse(File.ReadAllText(stats));
        double share = json.RootElement.GetProperty("drawn_share").GetDouble();
        Assert.True(share < 0.9, $"the menu at rest drew {share:P0} of the window a frame (all of it would be 100 %)");
        // The buttons' faces left of their captions: Play's darkened by the pointer, Tutorial's as it was.
        var play = Average(png, 80, 180, 110, 222);
        var tutorial = Average(png, 80, 245, 110, 287);
        Assert.True(Orange(tutorial), $"no Tutorial button: {tutorial}");
        Assert.True(play.R <= tutorial.R - 5 && play.G < tutorial.G, $"Play not lit under the pointer: {play} against {tutorial}");
    }
}
