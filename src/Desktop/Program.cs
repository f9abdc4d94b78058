using System.Globalization;
using Engine;
using Engine.Diagnostics;
using Engine.Notifications;
using Engine.Settings;
using Game.content;

namespace Desktop;

/// <summary>The desktop program: parses the options, builds the world, opens the window and runs the game.</summary>
static class Program
{
    /// <summary>Exit codes.</summary>
    const int Ok = 0, Crashed = 1, BadArguments = 2, NoDisplay = 3;

    static string? crashFolder;

    static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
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

        crashFolder = options.DataFolder ?? SettingsStore.UserDataFolder(SettingsStore.DefaultAppFolderName);
        AppDomain.CurrentDomain.UnhandledException += (_, e) => ReportCrash(e.ExceptionObject as Exception);
        Log.Listener = static entry =>
        {
            if (entry.Level >= LogLevel.Warning)
                Console.Error.WriteLine($"[{entry.Level}] {entry.Message}");
            else
                Console.WriteLine($"[{entry.Level}] {entry.Message}");
        };

        try
        {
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
                Console.Error.WriteLine($"error: the input script cannot be used: {e.Message}");
                return BadArguments;
            }
        }

        var world = new World();
        world.Settings = options.DataFolder is not null ? SettingsStore.Open(options.DataFolder) : SettingsStore.OpenUserData();
        // Reminders show through the desktop's notification service where there is one, else the log.
        if (world.Notifications is RecordingNotifications reminders)
            reminders.Presenter = new NotifySendPresenter();
        GameContent.RegisterAll(world);
        string first = options.Scene ?? GameContent.FirstScene;
        if (!world.Scenes.Has(first))
        {
            Console.Error.WriteLine($"error: there is no scene '{first}'. Scenes: {string.Join(", ", world.Scenes.Names.Order(StringComparer.Ordinal))}");
            return BadArguments;
        }

        using var host = new DesktopHost(options, world, script);
        if (!host.Open())
            return NoDisplay;
        world.Scenes.LoadNow(first);
        host.Run();
        // Closing the window keeps what the game changed but did not save yet.
        if (world.Settings.HasUnsavedChanges && !world.Settings.Save())
            Log.Warning("The settings could not be saved at exit.");
        return Ok;
    }

    static void ReportCrash(Exception? e)
    {
        string text = $"{DateTime.UtcNow:O} unhandled exception:{Environment.NewLine}{e}{Environment.NewLine}";
        Console.Error.WriteLine(text);
        try
        {
            if (crashFolder is not null)
            {
                Directory.CreateDirectory(crashFolder);
                File.AppendAllText(Path.Combine(crashFolder, "crash.log"), text);
                Console.Error.WriteLine($"(also written to {Path.Combine(crashFolder, "crash.log")})");
            }
        }
        catch (Exception io) when (io is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"(the crash log could not be written: {io.Message})");
        }
    }
}
