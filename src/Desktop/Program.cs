using System.Globalization;
using System.Runtime.InteropServices;
using Engine;
using Engine.Diagnostics;
using Engine.Notifications;
using Engine.Settings;
using Game.content;

namespace Desktop;

/// <summary>The desktop program: parses the options, builds the world, opens the window and runs the game.</summary>
static class Program
{
    /// <summary>Exit codes, as the README lists them.</summary>
    internal const int Ok = 0, Crashed = 1, BadArguments = 2, NoDisplay = 3, DataFolderInUse = 4, NotSaved = 5;

    // Where crash.log goes: the data folder once it is known to be usable, else nowhere but stderr.
    static string? crashFolder;

    // The file-size limit's signal (SIGXFSZ, 25 on Linux and macOS), kept registered for the whole run.
    const int FileSizeLimitSignal = 25;
    static PosixSignalRegistration? fileSizeLimit;

    static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        AppDomain.CurrentDomain.UnhandledException += (_, e) => ReportCrash(e.ExceptionObject as Exception);
        // A save that outgrows a file-size limit (ulimit -f) would be killed by the signal, with no word
        // and no side file; ignored, the write fails as a full disk does and takes the failed-save road.
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
            fileSizeLimit = PosixSignalRegistration.Create((PosixSignal)FileSizeLimitSignal, static context => context.Cancel = true);
        try
        {
            var options = DesktopOptions.Parse(args);
            if (options.Help)
            {
                Console.WriteLine(DesktopOptions.Usage);
                return Ok;
            }
            if (options.Error is not null)
            {
                Console.Error.WriteLine($"error: {options.Error}");
                Console.Error.WriteLine(DesktopOptions.Usage);
                return BadArguments;
            }
            Log.Listener = static entry =>
            {
                if (entry.Level >= LogLevel.Warning)
                    Console.Error.WriteLine($"[{entry.Level}] {entry.Message}");
                else
                    Console.WriteLine($"[{entry.Level}] {entry.Message}");
            };
            return Run(options);
        }
        catch (Exception e)
        {
            ReportCrash(e);
            return Crashed;
        }
    }

    static int Run(DesktopOptions options)
    {
        ScriptedInput? script = null;
        if (options.InputScript is not null)
        {
            try
            {
                script = ScriptedInput.Load(options.InputScript);
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"error: the input script '{options.InputScript}' cannot be used: {e.Message}");
                return BadArguments;
            }
        }
        if (options.ScreenshotPath is not null && ScreenshotFolderProblem(options.ScreenshotPath) is { } shotProblem)
        {
            Console.Error.WriteLine($"error: --screenshot '{options.ScreenshotPath}': {shotProblem}");
            return BadArguments;
        }

        string folder;
        try
        {
            folder = options.DataFolder ?? SettingsStore.UserDataFolder(SettingsStore.DefaultAppFolderName);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return BadArguments;
        }

        // One copy of the game per data folder: two would each write their own settings over the other's.
        DataFolderLock folderLock;
        try
        {
            folderLock = DataFolderLock.Acquire(folder);
        }
        catch (DataFolderException e) when (e.InUse)
        {
            Console.Error.WriteLine($"error: the data folder '{e.Folder}' is in use by another copy of the game. Close that copy first, or start this one with another folder (--data DIR).");
            return DataFolderInUse;
        }
        catch (DataFolderException e)
        {
            Console.Error.WriteLine($"error: {e.Message} Choose a folder the game can write to with --data DIR.");
            return BadArguments;
        }
        using var heldLock = folderLock;
        crashFolder = folderLock.Folder;

        var world = new World();
        try
        {
            world.Settings = SettingsStore.Open(folderLock.Folder);
        }
        catch (SettingsUnreadableException e)
        {
            string remedy = e.IsNotAFile ? "Move it out of the way" : "Give the game permission to read it";
            Console.Error.WriteLine($"error: {e.Message} {remedy}, or start with another folder (--data DIR).");
            return BadArguments;
        }
        // Before each save: is the folder still this copy's? Its lock file may have been deleted
        // under it, and a second copy started on a new one.
        world.Settings.WriteGuard = folderLock.CheckHeld;
        // Reminders show through the desktop's notification service where there is one, else the log.
        if (world.Notifications is RecordingNotifications reminders)
            reminders.Presenter = new NotifySendPresenter();
        if (script is not null || options.Frames is not null)
        {
            // An automated run steps fixed game time, and its clock follows that time from the start of
            // the current minute, so what the game draws from the clock (the range's wind) repeats too.
            var now = DateTime.Now;
            var start = new DateTime(now.Year, now.Month, now.Day, now.Hour, now.Minute, 0, DateTimeKind.Local);
            world.LocalClock = () => start + TimeSpan.FromSeconds(world.Time.UnscaledTimeAsDouble);
        }
        GameContent.RegisterAll(world);
        string first = options.Scene ?? GameContent.FirstScene;
        if (!world.Scenes.Has(first))
        {
            Console.Error.WriteLine($"error: there is no scene '{first}'. Scenes: {string.Join(", ", world.Scenes.Names.Order(StringComparer.Ordinal))}");
            return BadArguments;
        }

        string? screenshotProblem, frameStatsProblem;
        using (var host = new DesktopHost(options, world, script))
        {
            // A lock file deleted under the running game is taken again within a moment, so a second
            // copy started after it is turned away rather than let in beside this one.
            host.Housekeeping = () => folderLock.CheckHeld();
            if (!host.Open())
                return NoDisplay;
            world.Scenes.LoadNow(first);
            host.Run();
            screenshotProblem = host.ScreenshotProblem;
            frameStatsProblem = host.FrameStatsProblem;
        }

        int code = SaveAtExit(world.Settings);
        if (screenshotProblem is not null)
        {
            Console.Error.WriteLine($"error: the screenshot '{options.ScreenshotPath}' was not written: {screenshotProblem}");
            if (code == Ok)
                code = Crashed;
        }
        if (frameStatsProblem is not null)
        {
            Console.Error.WriteLine($"error: the frame statistics '{options.FrameStatsPath}' were not written: {frameStatsProblem}");
            if (code == Ok)
                code = Crashed;
        }
        return code;
    }

    /// <summary>
    /// Closing the window keeps what the game changed but did not save yet, including what a failed save
    /// left in memory. When the settings file cannot take it, a side file beside it does; either way
    /// the exit code says the settings file was not brought up to date.
    /// </summary>
    static int SaveAtExit(SettingsStore settings)
    {
        if (!settings.HasUnsavedChanges || settings.Save())
            return Ok;
        string reason = (settings.LastSaveFailure ?? "unknown reason").TrimEnd('.');
        string? side = settings.SaveToSideFile();
        if (side is not null)
            Console.Error.WriteLine($"error: the settings could not be saved to '{settings.FilePath}' ({reason}). They were written to '{side}' instead: rename it to {SettingsStore.FileName} to keep them.");
        else
            Console.Error.WriteLine($"error: the settings could not be saved to '{settings.FilePath}' ({reason}), nor to a file beside it: the changes of this run are lost.");
        return NotSaved;
    }

    /// <summary>Why a screenshot could not be written under <paramref name="path"/>'s folder, found before the run; null when it can.</summary>
    static string? ScreenshotFolderProblem(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            if (Directory.Exists(full))
                return "it names a folder";
            string? dir = Path.GetDirectoryName(full);
            if (dir is null)
                return "it names no file";
            Directory.CreateDirectory(dir);
            string probe = Path.Combine(dir, ".screenshot-check-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N"));
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            return null;
        }
        catch (Exception e) when (OutputFiles.IsWriteFailure(e))
        {
            return "its folder cannot be written to (" + e.Message + ")";
        }
    }

    /// <summary>Writes the exception to stderr and to crash.log in the data folder; never throws, whatever the folder.</summary>
    static void ReportCrash(Exception? e)
    {
        try
        {
            string text = $"{DateTime.UtcNow:O} unhandled exception:{Environment.NewLine}{e}{Environment.NewLine}";
            Console.Error.WriteLine(text);
            if (crashFolder is null)
                return;
            string log = Path.Combine(crashFolder, "crash.log");
            Directory.CreateDirectory(crashFolder);
            File.AppendAllText(log, text);
            Console.Error.WriteLine($"(also written to {log})");
        }
        catch (Exception io)
        {
            // The report of a crash must not become a second crash.
            try
            {
                Console.Error.WriteLine($"(the crash log could not be written: {io.Message})");
            }
            catch
            {
                // stderr itself is gone; nothing is left to tell.
            }
        }
    }
}
