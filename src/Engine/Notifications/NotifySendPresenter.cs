using System.Diagnostics;
using Engine.Diagnostics;

namespace Engine.Notifications;

/// <summary>
/// Shows notifications through the desktop's notification service, the <c>notify-send</c> program,
/// when one is on the PATH. The title and text go to the program as separate arguments, never
/// through a shell, so no text can run a command. Without the program it declines (the caller logs).
/// </summary>
public sealed class NotifySendPresenter : INotificationPresenter
{
    /// <summary>The program looked for on the PATH.</summary>
    public const string ProgramName = "notify-send";

    readonly string? program;

    /// <summary>Looks the program up once, on <paramref name="path"/> (the process's PATH when null).</summary>
    public NotifySendPresenter(string? path = null) => program = FindOnPath(ProgramName, path ?? Environment.GetEnvironmentVariable("PATH"));

    /// <summary>The program's full path; null when none was found.</summary>
    public string? ProgramPath => program;

    /// <inheritdoc />
    public bool Show(NotificationChannel channel, NotificationContent content)
    {
        if (program is null)
            return false;
        var start = new ProcessStartInfo(program) { UseShellExecute = false, CreateNoWindow = true };
        start.ArgumentList.Add("--app-name=" + channel.Name);
        start.ArgumentList.Add("--urgency=" + (channel.Importance >= NotificationImportance.High ? "critical" : channel.Importance >= NotificationImportance.Default ? "normal" : "low"));
        // "--" ends the options, so a title that starts with a dash stays a title.
        start.ArgumentList.Add("--");
        start.ArgumentList.Add(content.Title);
        start.ArgumentList.Add(content.Text);
        try
        {
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e)
        {
            Log.Warning($"{ProgramName} failed: {e.Message}");
            return false;
        }
    }

    /// <summary>The full path of an executable file called <paramref name="name"/> in one of the folders of <paramref name="path"/>, or null.</summary>
    public static string? FindOnPath(string name, string? path)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        foreach (var folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathFullyQualified(folder))
                continue; // a relative PATH entry would depend on the working folder
            string candidate = Path.Combine(folder, name);
            if (!File.Exists(candidate))
                continue;
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(candidate) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) == 0)
                continue;
            return candidate;
        }
        return null;
    }
}
