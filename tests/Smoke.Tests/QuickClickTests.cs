using System.Runtime.InteropServices;

namespace Smoke.Tests;

/// <summary>
/// The real mouse in the real window: a click whose press and release reach the program between two
/// of its frames (a touchpad tap) still presses the button under the pointer. The clicks come from
/// the X server's test extension, each press and release sent back to back.
/// </summary>
[Collection(RealWindow.Collection)]
public sealed class QuickClickTests : IDisposable
{
    readonly string temp = Directory.CreateTempSubdirectory("smoke-click-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(temp, true); } catch (IOException) { }
    }

    [RealWindowFact]
    public void A_click_shorter_than_a_frame_on_Normal_opens_the_loadout()
    {
        if (VirtualDisplay.FindXvfb() is null)
            Assert.Fail("The quick-click test moves the pointer, so it needs an Xvfb of its own (apt-get install xvfb).");
        using var display = VirtualDisplay.Start(privateServer: true);
        using var clicker = XTestClicker.Open(display.Display);
        string shot = Path.Combine(temp, "click.png");
        var run = Task.Run(() => DesktopProcess.Run(
            ["--scene", "Range", "--frames", "150", "--screenshot", shot, "--exit", "--data", temp, "--size", "1280x720"],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display, ["WAYLAND_DISPLAY"] = null },
            timeoutSeconds: 90));

        // The window sits in the middle of the 1920 × 1080 virtual screen; "Normal" is at (640, 220)
        // in it. The program's start takes a while, so the click repeats until the run ends: on the
        // loadout screen that point is the empty gap between its two lists.
        while (!run.IsCompleted)
        {
            clicker.Click(320 + 640, 180 + 220);
            Thread.Sleep(400);
        }
        var result = run.Result;
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}; stderr: {result.StdErr}");
        var png = Png.Read(shot);

        // The mode choice's orange "Assisted" button sits below "Normal"; the loadout has its gap there.
        long r = 0, g = 0, b = 0, n = 0;
        for (int y = 295; y < 325; y++)
            for (int x = 600; x < 680; x++)
            {
                var p = png[x, y];
                r += p.R; g += p.G; b += p.B; n++;
            }
        bool orange = r / n > 170 && g / n > 120 && b / n < 90;
        Assert.False(orange, "the mode choice is still open: the quick clicks on Normal were lost");
    }

    [RealWindowFact]
    public void Clicks_that_come_with_a_move_and_last_longer_than_a_slow_frame_each_step_once()
    {
        if (VirtualDisplay.FindXvfb() is null)
            Assert.Fail("The slow-click test moves the pointer, so it needs an Xvfb of its own (apt-get install xvfb).");
        // The same way through the scope calculator, tapped by a script: its range box after six taps is the reference.
        string script = Path.Combine(temp, "six.txt");
        var taps = new List<string> { "frame 5 tap 640 220", "frame 10 tap 300 200", "frame 13 tap 950 200", "frame 16 tap 804 665", "frame 25 tap 113 110" };
        for (int i = 0; i < 6; i++)
            taps.Add($"frame {30 + 3 * i} tap 553 210");
        File.WriteAllLines(script, taps);
        string reference = Path.Combine(temp, "reference.png");
        using (var own = VirtualDisplay.Start())
        {
            var scripted = DesktopProcess.Run(["--scene", "Range", "--input", script, "--frames", "60", "--screenshot", reference, "--exit", "--data", Path.Combine(temp, "a"), "--size", "1280x720"],
                new Dictionary<string, string?> { ["DISPLAY"] = own.Display, ["WAYLAND_DISPLAY"] = null });
            Assert.True(scripted.ExitCode == 0, $"exit code {scripted.ExitCode}; stderr: {scripted.StdErr}");
        }

        // The player's way: every click moves the pointer and presses at once, and holds the button
        // 120 to 190 ms, longer than one of the program's 100 ms frames but shorter than the arrow's
        // hold delay.
        using var display = VirtualDisplay.Start(privateServer: true);
        using var clicker = XTestClicker.Open(display.Display);
        string shot = Path.Combine(temp, "clicked.png");
        var loaded = new ManualResetEventSlim();
        var started = new ManualResetEventSlim();
        var run = Task.Run(() => DesktopProcess.Run(
            ["--scene", "Range", "--frames", "400", "--slow-frames", "100", "--screenshot", shot, "--exit", "--data", Path.Combine(temp, "b"), "--size", "1280x720"],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display, ["WAYLAND_DISPLAY"] = null },
            timeoutSeconds: 180,
            onOutputLine: line =>
            {
                if (line.Contains("NavMeshSurface", StringComparison.Ordinal))
                    loaded.Set();
                if (line.Contains("Starting round", StringComparison.Ordinal))
                    started.Set();
            }));
        Assert.True(loaded.Wait(TimeSpan.FromSeconds(120)), "the range did not load");
        // The window sits in the middle of the 1920 x 1080 screen.
        void Click(int x, int y, int holdMs)
        {
            clicker.Press(320 + x, 180 + y);
            Thread.Sleep(holdMs);
            clicker.Release();
        }
        Thread.Sleep(1500);
        Click(640, 220, 150);
        Thread.Sleep(1500);
        Click(300, 200, 150);
        Thread.Sleep(800);
        Click(950, 200, 150);
        Thread.Sleep(800);
        Click(804, 665, 150);
        Assert.True(started.Wait(TimeSpan.FromSeconds(20)), "the round did not start: a click of the way there was lost");
        Thread.Sleep(1500);
        Click(113, 110, 150);
        Thread.Sleep(1500);
        foreach (int hold in new[] { 170, 150, 190, 120, 180, 160 })
        {
            Click(553, 210, hold);
            Thread.Sleep(600);
        }
        var result = run.Result;
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}; stderr: {result.StdErr}");

        // The range box of the calculator reads the same as after six scripted taps.
        var (a, b) = (Png.Read(reference), Png.Read(shot));
        int differing = 0;
        for (int y = 185; y < 232; y++)
            for (int x = 230; x < 520; x++)
            {
                if (a[x, y] != b[x, y])
                    differing++;
            }
        Assert.True(differing == 0, $"the range box after six slow clicks differs from six taps in {differing} pixels (see {shot})");
    }

    /// <summary>Clicks through the X test extension on its own display connection.</summary>
    sealed class XTestClicker : IDisposable
    {
        nint display;

        XTestClicker(nint display) => this.display = display;

        public static XTestClicker Open(string name)
        {
            nint d;
            try
            {
                d = XOpenDisplay(name);
            }
            catch (DllNotFoundException e)
            {
                Assert.Fail($"The quick-click test needs libX11 and libXtst (apt-get install libxtst6): {e.Message}");
                throw;
            }
            Assert.True(d != 0, $"could not open the X display {name}");
            return new XTestClicker(d);
        }

        public void Click(int x, int y)
        {
            XTestFakeMotionEvent(display, -1, x, y, 0);
            XFlush(display);
            Thread.Sleep(30);
            // Press and release leave together: they arrive between the same two frames.
            XTestFakeButtonEvent(display, 1, 1, 0);
            XTestFakeButtonEvent(display, 1, 0, 0);
            XFlush(display);
        }

        /// <summary>Moves the pointer and presses the left button at once, as a quick hand does.</summary>
        public void Press(int x, int y)
        {
            XTestFakeMotionEvent(display, -1, x, y, 0);
            XTestFakeButtonEvent(display, 1, 1, 0);
            XFlush(display);
        }

        public void Release()
        {
            XTestFakeButtonEvent(display, 1, 0, 0);
            XFlush(display);
        }

        public void Dispose()
        {
            if (display != 0)
                XCloseDisplay(display);
            display = 0;
        }

        [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)] static extern nint XOpenDisplay(string name);
        [DllImport("libX11.so.6")] static extern int XCloseDisplay(nint display);
        [DllImport("libX11.so.6")] static extern int XFlush(nint display);
        [DllImport("libXtst.so.6")] static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);
        [DllImport("libXtst.so.6")] static extern int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);
    }
}
