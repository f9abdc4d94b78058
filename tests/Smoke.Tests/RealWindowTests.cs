/*
 * Starts the program as a separate process and judges it from outside: by its exit code, its
 * standard error, the files it leaves and the pixels of its screenshot. RealWindowTests gives it a
 * virtual X display, while CommandLineTests withholds every display, so whatever is refused there
 * is refused before a window is needed. The expected exit codes are 0 for a good run, 1 for an
 * output file not written, 2 for unusable options, scripts or folders, 3 for no display, 4 for a
 * data folder in use and 5 for unsaved settings. Tests work in temporary folders of their own, so
 * they share no settings or lock file.
 */
using Engine.Settings;

namespace Smoke.Tests;

/// <summary>Runs the real program in a real window on an X display and checks what it drew.</summary>
[Collection(RealWindow.Collection)]
public sealed class RealWindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so this folder starts empty
    /// every time and Dispose ends its life.
    /// </summary>
    readonly string temp = Directory.CreateTempSubdirectory("smoke-").FullName;

    public void Dispose()
    {
        // A folder that cannot be removed because of an IOException must not turn a finished test
        // into a failure; other exceptions still surface.
        try { Directory.Delete(temp, true); } catch (IOException) { }
    }

    /// <summary>
    /// Turns a display that cannot start into a test failure that lists the packages to install,
    /// instead of a bare InvalidOperationException.
    /// </summary>
    static VirtualDisplay OpenDisplay()
    {
        try
        {
            return VirtualDisplay.Start();
        }
        catch (InvalidOperationException e)
        {
            Assert.Fail($"The real-window test needs an X display: {e.Message}. CI must install xvfb, libgl1, libglx-mesa0, libgl1-mesa-dri, fontconfig and fonts-dejavu-core.");
            // Assert.Fail has already thrown by here, but the compiler needs this path to end
            // without a return value.
            throw;
        }
    }

    /// <summary>
    /// The display is disposed only after Run has returned its result, so it outlasts the program.
    /// WAYLAND_DISPLAY is passed as null so that a desktop session's own value does not lead the
    /// program away from the virtual display.
    /// </summary>
    DesktopProcess.Result RunOnDisplay(params string[] args)
    {
        using var display = OpenDisplay();
        return DesktopProcess.Run(args, new Dictionary<string, string?> { ["DISPLAY"] = display.Display, ["WAYLAND_DISPLAY"] = null });
    }

    /// <summary>
    /// Averages each channel over a rectangle whose right and bottom edges are excluded. The
    /// rectangle must hold at least one pixel, since an empty one leaves n at 0 and the division
    /// throws. The results are cut down to whole numbers: a sum of 11 over 4 pixels gives 2.
    /// </summary>
    static (int R, int G, int B) Average(Png png, int x0, int y0, int x1, int y1)
    {
        long r = 0, g = 0, b = 0, n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var p = png[x, y];
                r += p.R; g += p.G; b += p.B; n++;
            }
        return ((int)(r / n), (int)(g / n), (int)(b / n));
    }

    [RealWindowFact]
    public void The_start_scene_draws_sky_ground_and_objects()
    {
        string shot = Path.Combine(temp, "start.png");
        var run = RunOnDisplay("--scene", "Start", "--frames", "60", "--screenshot", shot, "--exit", "--data", temp, "--size", "1280x720");
        // The exit code is checked before the picture, with standard error in the message, so a
        // failed start shows the program's own reason and not just a missing file.
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; stderr: {run.StdErr}");
        Assert.True(File.Exists(shot), $"no screenshot; stderr: {run.StdErr}");

        var png = Png.Read(shot);
        Assert.Equal(1280, png.Width);
        Assert.Equal(720, png.Height);

        // The top fifth of 720 rows is rows 0 to 143, and the bottom fifth below is rows 576 to
        // 719. Averaging whole bands keeps a few objects inside them from deciding the result.
        var sky = Average(png, 0, 0, png.Width, png.Height / 5);
        var ground = Average(png, 0, png.Height * 4 / 5, png.Width, png.Height);
        // The margins compare channels with each other, so small changes in shade pass. A grey or
        // black picture fails, because its channels are equal.
        Assert.True(sky.B > sky.R + 20 && sky.B > 120, $"the sky is not blue: {sky}");
        Assert.True(ground.G > ground.R && ground.G > ground.B + 20, $"the ground is not green: {ground}");

        // Lit objects bring many more colours than two flat fills; count coarse colour bins.
        var bins = new HashSet<int>();
        // Every second pixel in both directions is enough for counting colours and reads a quarter
        // of the picture.
        for (int y = 0; y < png.Height; y += 2)
            for (int x = 0; x < png.Width; x += 2)
            {
                var p = png[x, y];
                // Dropping the low four bits leaves 16 levels per channel, packed into one number
                // of 12 bits. For example (200, 100, 50) becomes 12, 6 and 3, which is 3171. Near
                // shades mostly share a bin, so slight noise does not pass for many colours.
                bins.Add((p.R >> 4) << 8 | (p.G >> 4) << 4 | (p.B >> 4));
            }
        Assert.True(bins.Count >= 40, $"only {bins.Count} distinct colours: the scene looks blank");

        // The red ball sits left of centre in the lower half.
        bool red = false;
        // At 1280 × 720 this searches rows 360 to 539 and columns 320 to 639. Both loop conditions
        // test red, so the first match ends the whole search.
        for (int y = png.Height / 2; y < png.Height * 3 / 4 && !red; y++)
            for (int x = png.Width / 4; x < png.Width / 2 && !red; x++)
            {
                var p = png[x, y];
                // One strongly red pixel is enough; the low limits on green and blue rule out
                // white, yellow and other bright colours.
                red = p.R > 150 && p.G < 80 && p.B < 80;
            }
        Assert.True(red, "the red ball is missing from the left of the lower half");
    }

    [RealWindowFact]
    public void A_scripted_run_plays_its_input_and_stops_at_its_quit()
    {
        string script = Path.Combine(temp, "input.txt");
        // The events cover each kind of input in turn, and a comment line is included to show that
        // the parser skips it. The quit has to stay last and well below the --frames value, or the
        // run could end for another reason.
        File.WriteAllLines(script, [
            "# press, drag and release, a key, the wheel",
            "frame 3 mouse 640 360 down",
            "frame 4 mouse 700 380",
            "frame 5 mouse 700 380 up",
            "frame 6 press Space",
            "frame 7 scroll 0 -1",
            "frame 8 tap 100 100",
            "frame 12 quit",
        ]);
        string shot = Path.Combine(temp, "never.png");
        var run = RunOnDisplay("--input", script, "--frames", "200", "--screenshot", shot, "--exit", "--data", temp);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; stderr: {run.StdErr}");
        // It quit at frame 12, long before the screenshot's frame 200.
        Assert.False(File.Exists(shot));
        // A screenshot that was asked for but not reached is reported on standard error, yet the
        // exit code stays 0 because the script asked for the quit.
        Assert.Contains("no screenshot was taken", run.StdErr);
    }

    [RealWindowFact]
    public void Settings_that_cannot_be_saved_at_exit_go_to_a_side_file_and_the_exit_code_says_so()
    {
        string data = Path.Combine(temp, "blocked");
        // A folder where the save's temporary file goes: every save of the settings file fails.
        Directory.CreateDirectory(Path.Combine(data, SettingsStore.FileName + ".tmp"));
        var run = RunOnDisplay("--frames", "5", "--exit", "--data", data, "--size", "320x240");
        Assert.True(run.ExitCode == 5, $"exit code {run.ExitCode}; stderr: {run.StdErr}");
        // Single requires exactly one side file and returns its path. The data path is absolute,
        // so the returned path is too, and the next check can look for it word for word in
        // standard error.
        string side = Assert.Single(Directory.GetFiles(data, SettingsStore.FileName + SettingsStore.UnsavedInfix + "*"));
        Assert.Contains(side, run.StdErr);
        Assert.False(File.Exists(Path.Combine(data, SettingsStore.FileName)));
        // Renamed, the side file is a settings file holding what the run changed.
        string restored = Directory.CreateDirectory(Path.Combine(temp, "restored")).FullName;
        File.Copy(side, Path.Combine(restored, SettingsStore.FileName));
        // A count above zero shows that the side file's contents were really read, and not
        // replaced by an empty store.
        Assert.True(SettingsStore.Open(restored).Count > 0);
        // Opening the store must leave only the copied file: no second file set aside as
        // unreadable, and no lock file.
        Assert.Single(Directory.GetFileSystemEntries(restored));
    }

    [RealWindowTheory]
    [InlineData("--screenshot", ".png", "the screenshot '{0}' was not written")]
    [InlineData("--frame-stats", ".json", "the frame statistics '{0}' were not written")]
    [InlineData("--frame-stats", "/stats.json", "the frame statistics '{0}' were not written")]
    public void An_output_file_that_could_not_be_written_is_exit_code_1_with_a_message(string option, string ending, string message)
    {
        // A name longer than a file name may be (the screenshot's folder checks pass, the write itself
        // fails), or a path under a file.
        string blocker = Path.Combine(temp, "blocker");
        File.WriteAllText(blocker, "x");
        // An ending that starts with a slash puts the output below a regular file, where no file
        // can be made. The other endings follow 300 letters, past the 255 that common Linux file
        // systems allow in a name.
        string output = ending.StartsWith('/') ? blocker + ending : Path.Combine(temp, new string('s', 300) + ending);
        var run = RunOnDisplay("--frames", "3", option, output, "--exit", "--data", Path.Combine(temp, "data"), "--size", "320x240");
        Assert.True(run.ExitCode == 1, $"exit code {run.ExitCode}; stderr: {run.StdErr}");
        // The row's message has {0} filled with the full path, so the error must name the very
        // file that was asked for.
        Assert.Contains("error: " + string.Format(message, output), run.StdErr);
        Assert.DoesNotContain("unhandled exception", run.StdErr);
        Assert.Equal("x", File.ReadAllText(blocker));
    }

    [RealWindowFact]
    public void A_file_size_limit_fails_the_saves_into_exit_code_5_instead_of_killing_the_game()
    {
        string data = Path.Combine(temp, "limited");
        // Settings larger than the limit: every save of them outgrows it, the side file too.
        var seed = SettingsStore.Open(data);
        // The padding alone is 65536 characters, twice the 32 KiB limit given to the program
        // below. This save runs in the test process, which is not under that limit, so it must
        // succeed.
        seed.SetString("padding", new string('p', 64 * 1024));
        Assert.True(seed.Save());
        // The display is opened here and not through RunOnDisplay, which has no way to pass the
        // extra variable or the file size limit.
        using var display = OpenDisplay();
        var run = DesktopProcess.Run(["--frames", "5", "--exit", "--data", data, "--size", "320x240"],
            // The runtime maps its code through a file of its own unless W^X is off, which the limit would stop.
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display, ["WAYLAND_DISPLAY"] = null, ["DOTNET_EnableWriteXorExecute"] = "0" }, fileSizeLimitKiB: 32);

        Assert.True(run.ExitCode == 5, $"exit code {run.ExitCode}; stderr: {run.StdErr}");
        // This message and the next show that both attempts failed: first the settings file, then
        // the side file.
        Assert.Contains("too large for the file system", run.StdErr);
        Assert.Contains("nor to a file beside it", run.StdErr);
        Assert.DoesNotContain("unhandled exception", run.StdErr);
        // The settings file is the one from before, and no half-written file is left beside it.
        Assert.Equal(64 * 1024, SettingsStore.Open(data).GetString("padding").Length);
        // Sorting makes the check independent of the order in which the folder is listed. The lock
        // file is expected because it stays behind after the program exits.
        Assert.Equal([SettingsStore.FileName, DataFolderLock.FileName], Directory.GetFileSystemEntries(data).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [RealWindowFact]
    public void A_lock_file_deleted_under_a_running_copy_is_taken_again_so_a_second_copy_exits_with_code_4()
    {
        string data = Path.Combine(temp, "shared");
        string lockPath = Path.Combine(data, DataFolderLock.FileName);
        using var display = OpenDisplay();
        // The frame count only has to outlast the test. Disposal runs in reverse order of
        // declaration, so the first copy is disposed before the display it draws on.
        using var first = DesktopProcess.Start(["--frames", "1000000", "--exit", "--data", data, "--size", "320x240"],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display, ["WAYLAND_DISPLAY"] = null });
        // The menu's first frames save the defaults: by then the copy holds the folder.
        WaitFor(() => File.Exists(Path.Combine(data, SettingsStore.FileName)) || first.HasExited, "the first copy to save");
        // The wait also ends when the copy has exited, so a crash shows up here at once instead of
        // after a minute.
        Assert.False(first.HasExited);

        // Linux lets a file be deleted while a process has it open, so the running copy keeps its
        // handle but the name is free for another copy to take.
        File.Delete(lockPath);
        WaitFor(() => File.Exists(lockPath) || first.HasExited, "the lock file to be made again");
        // The second copy gets no display on purpose. Had it got the folder, it would go on to
        // fail with code 3, so code 4 can only come from the lock.
        var second = DesktopProcess.Run(["--frames", "1", "--exit", "--data", data], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.True(second.ExitCode == 4, $"exit code {second.ExitCode}; stderr: {second.StdErr}");
        Assert.False(first.HasExited);
    }

    /// <summary>
    /// Polls every 50 ms for up to a minute. The condition is tested before the deadline, so one
    /// that is already true returns without sleeping.
    /// </summary>
    static void WaitFor(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
                Assert.Fail($"waited a minute for {what}");
            Thread.Sleep(50);
        }
    }

    [RealWindowFact]
    public void Tapping_the_quit_button_ends_the_game()
    {
        // The start scene's Quit button sits in the bottom-right corner of a 1280 × 720 window.
        string script = Path.Combine(temp, "quit.txt");
        // The pointer first moves onto the button at frame 5 and taps at frame 10, which leaves
        // frames in between for the game to notice it there. The point is 100 pixels from the
        // right edge and 46 from the bottom, so it depends on the window size passed below.
        File.WriteAllLines(script, ["frame 5 mouse 1180 674", "frame 10 tap 1180 674"]);
        string shot = Path.Combine(temp, "never.png");
        var run = RunOnDisplay("--scene", "Start", "--input", script, "--frames", "300", "--screenshot", shot, "--exit", "--data", temp, "--size", "1280x720");
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; stderr: {run.StdErr}");
        // Exit code 0 would also follow a run through all 300 frames, so the missing screenshot is
        // what proves that the tap ended the game.
        Assert.False(File.Exists(shot), "the game ran to its last frame: the tap did not reach the button");
    }
}

/// <summary>What the program does before it needs a display: options, scenes and scripts it cannot use.</summary>
public sealed class CommandLineTests
{
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--size 12", "--size wants")]
    [InlineData("--frames 0", "--frames wants")]
    [InlineData("--frames", "needs a value")]
    [InlineData("--screenshot shot.bmp", "ending in .png")]
    [InlineData("--scene NoSuchScene", "there is no scene 'NoSuchScene'")]
    public void Bad_command_lines_exit_with_code_2_and_say_why(string args, string message)
    {
        string data = Directory.CreateTempSubdirectory("smoke-").FullName;
        // Each row is split at spaces, so no argument in it can contain one. In the bare --frames
        // row the next argument is --data, which must be reported as a missing value and not be
        // taken as the value.
        var run = DesktopProcess.Run([.. args.Split(' '), "--data", data], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.StdErr);
        Directory.Delete(data, true);
    }

    /// <summary>
    /// Null for both variables hides any display of the machine running the tests. The dictionary
    /// is shared between tests, so it must not be changed.
    /// </summary>
    static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    /// <summary>
    /// Each row holds a label for failure messages, the arguments, the exit code and a part of the
    /// expected error. The test replaces {file} with a regular file, {dir} with its temporary root,
    /// and {script:...} with the path of a script holding that text. The frame number 2147483647 is
    /// the largest int, yet far past the bound of 10000000.
    /// </summary>
    public static TheoryData<string, string[], int, string> HostileCommandLines => new()
    {
        { "empty data folder", ["--data", ""], 2, "--data wants a path" },
        { "blank data folder", ["--data", "   "], 2, "--data wants a path" },
        { "data folder is a file", ["--data", "{file}"], 2, "cannot be used: it cannot be created" },
        { "data folder under a file", ["--data", "{file}/data"], 2, "cannot be used" },
        { "data folder is /dev/null", ["--data", "/dev/null"], 2, "'/dev/null' cannot be used" },
        { "screenshot under a file", ["--screenshot", "{file}/shot.png"], 2, "--screenshot" },
        { "screenshot is a folder", ["--screenshot", "{dir}/folder.png"], 2, "it names a folder" },
        { "too many frames", ["--frames", "2147483647"], 2, "--frames wants a whole number from 1 to 10000000" },
        { "a number for a key", ["--input", "{script:frame 5 key 99999 down}"], 2, ".txt:1: unknown key name" },
        { "a frame past the bound", ["--input", "{script:frame 2147483647 quit}"], 2, ".txt:1: expected 'frame N <event>' with N from 1 to 10000000" },
        { "a NaN pointer", ["--input", "{script:frame 1 mouse NaN 4}"], 2, ".txt:1: expected a number in place 4" },
        { "an endless script", ["--input", "/dev/zero"], 2, "larger than 64 MiB" },
        { "a folder for a script", ["--input", "{dir}"], 2, "the input script" },
    };

    [Theory]
    [MemberData(nameof(HostileCommandLines))]
    public void Hostile_command_lines_exit_with_their_code_and_name_the_option_or_the_line(string what, string[] args, int code, string message)
    {
        string root = Directory.CreateTempSubdirectory("smoke-").FullName;
        string data = Path.Combine(root, "data");
        string file = Path.Combine(root, "file");
        File.WriteAllText(file, "x");
        Directory.CreateDirectory(Path.Combine(root, "folder.png"));
        string script = Path.Combine(root, "script.txt");
        // ToList runs the whole conversion here, once. That matters because the conversion also
        // writes the script file, which must exist before the program starts.
        var resolved = args.Select(a =>
        {
            if (a.StartsWith("{script:", StringComparison.Ordinal))
            {
                // The range drops the 8 characters of the opening mark and the closing brace, so
                // "{script:frame 1 quit}" would be written as the line "frame 1 quit".
                File.WriteAllText(script, a["{script:".Length..^1] + "\n");
                return script;
            }
            return a.Replace("{file}", file).Replace("{dir}", root);
        }).ToList();
        // Rows that test --data keep their own value; the others get a usable folder, so that the
        // option under test is what fails.
        if (!resolved.Contains("--data"))
            resolved.AddRange(["--data", data]);

        // These options come last, so the row with too many frames gives --frames twice. The bad
        // first value must still be refused, although a good one follows.
        var run = DesktopProcess.Run([.. resolved, "--frames", "1", "--exit"], NoDisplay);

        Assert.True(code == run.ExitCode, $"{what}: exit code {run.ExitCode}; stderr: {run.StdErr}");
        Assert.Contains(message, run.StdErr);
        Assert.DoesNotContain("unhandled exception", run.StdErr);
        // Lines of a .NET stack trace begin this way, so this catches a trace printed without the
        // words checked above.
        Assert.DoesNotContain("   at ", run.StdErr);
        // Several rows use this file as if it were a folder or an output location, and its
        // contents must survive.
        Assert.Equal("x", File.ReadAllText(file));
        Assert.False(Directory.Exists(Path.Combine(root, "   ")));
        Directory.Delete(root, true);
    }

    [Fact]
    public void A_second_copy_on_a_data_folder_in_use_exits_with_code_4_naming_the_folder_and_changes_nothing()
    {
        string data = Directory.CreateTempSubdirectory("smoke-").FullName;
        string settings = Path.Combine(data, SettingsStore.FileName);
        File.WriteAllText(settings, "{ \"ints\": { \"rounds\": 3 } }");
        // This test process stands in for the first copy of the game.
        using (DataFolderLock.Acquire(data))
        {
            var run = DesktopProcess.Run(["--frames", "1", "--exit", "--data", data], NoDisplay);
            Assert.True(run.ExitCode == 4, $"exit code {run.ExitCode}; stderr: {run.StdErr}");
            Assert.Contains($"the data folder '{data}' is in use by another copy of the game", run.StdErr);
        }
        // Comparing the exact text shows that the refused copy did not even rewrite the file with
        // the same values in another layout.
        Assert.Equal("{ \"ints\": { \"rounds\": 3 } }", File.ReadAllText(settings));
        Assert.False(File.Exists(Path.Combine(data, "crash.log")));

        // Released, the folder is the next copy's: it gets as far as the missing display.
        var next = DesktopProcess.Run(["--frames", "1", "--exit", "--data", data], NoDisplay);
        Assert.Equal(3, next.ExitCode);
        Directory.Delete(data, true);
    }

    /// <summary>
    /// The first value is more than a label: the test builds the folder from it. A renamed row
    /// needs the same change in the switch, or it falls to the default case, and its first word
    /// must stay "settings" or "lock".
    /// </summary>
    public static TheoryData<string, string> HostileDataFolders => new()
    {
        { "settings a pipe", "it is not a regular file" },
        { "settings a link to an endless device", "it is not a regular file" },
        { "settings over the bound", "it is larger than the 8 MiB" },
        { "lock a link out of the folder", "its lock file 'settings.lock' is not a plain file" },
        { "lock a pipe", "its lock file 'settings.lock' is not a plain file" },
    };

    [Theory]
    [MemberData(nameof(HostileDataFolders))]
    public void Hostile_data_folders_exit_with_code_2_in_one_line_and_change_nothing(string what, string message)
    {
        string root = Directory.CreateTempSubdirectory("smoke-").FullName;
        string data = Directory.CreateDirectory(Path.Combine(root, "data")).FullName;
        string outside = Path.Combine(root, "outside");
        string target = Path.Combine(data, what.StartsWith("lock", StringComparison.Ordinal) ? DataFolderLock.FileName : SettingsStore.FileName);
        switch (what)
        {
            case "settings a pipe" or "lock a pipe":
                // .NET has no call of its own for making a named pipe at a path, so the mkfifo
                // command does it. Waiting for its exit makes sure that the pipe exists before the
                // program looks.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [target])!)
                    mkfifo.WaitForExit();
                break;
            case "settings a link to an endless device":
                File.CreateSymbolicLink(target, "/dev/zero");
                break;
            case "settings over the bound":
                using (var big = File.Create(target))
                    big.SetLength(SettingsStore.MaxFileBytes + 1L);
                break;
            default:
                // The target of this link does not exist. A program that followed the link while
                // creating its lock would make a file outside the data folder, which the check on
                // outside below would find.
                File.CreateSymbolicLink(target, outside);
                break;
        }
        var before = Directory.GetFileSystemEntries(data).Order().ToArray();

        // Opening a pipe that has no writer can block, and an endless device has no end to read
        // to, so a short timeout turns a hang into a failure.
        var run = DesktopProcess.Run(["--frames", "1", "--exit", "--data", data], NoDisplay, timeoutSeconds: 30);

        Assert.True(run.ExitCode == 2, $"{what}: exit code {run.ExitCode}; stderr: {run.StdErr}");
        // Single fails on a second line that is not empty, so a stack trace or a follow-up error
        // breaks the test even when the first line is right.
        string line = Assert.Single(run.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: ", line);
        Assert.Contains(message, line);
        // Only the lock's empty marker may be new.
        Assert.Equal(before, Directory.GetFileSystemEntries(data).Where(p => !what.StartsWith("settings", StringComparison.Ordinal) || Path.GetFileName(p) != DataFolderLock.FileName).Order().ToArray());
        Assert.False(File.Exists(outside));
        Directory.Delete(root, true);
    }

    [Fact]
    public void A_broken_input_script_names_its_line()
    {
        string data = Directory.CreateTempSubdirectory("smoke-").FullName;
        string script = Path.Combine(data, "bad.txt");
        // The bad key is on the third line, after a good line and an empty one. Expecting 3 checks
        // that empty lines count, so the number matches what an editor shows.
        File.WriteAllLines(script, ["frame 1 key Space down", "", "frame 3 key NoSuchKey down"]);
        var run = DesktopProcess.Run(["--input", script, "--data", data], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("bad.txt:3", run.StdErr);
        Directory.Delete(data, true);
    }

    [Fact]
    public void Without_a_display_it_fails_cleanly_with_code_3()
    {
        string data = Directory.CreateTempSubdirectory("smoke-").FullName;
        var run = DesktopProcess.Run(["--frames", "1", "--exit", "--data", data], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(3, run.ExitCode);
        Assert.Contains("no display", run.StdErr);
        // A missing display is an expected way to end, so it must be reported on standard error
        // without leaving a crash log.
        Assert.False(File.Exists(Path.Combine(data, "crash.log")));
        Directory.Delete(data, true);
    }
}
