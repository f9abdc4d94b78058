using System.Diagnostics;

namespace Smoke.Tests;

/// <summary>
/// The X display the real-window tests draw on: the session's own when DISPLAY is set, else an Xvfb
/// server started on a free display number and stopped on dispose.
/// </summary>
sealed class VirtualDisplay : IDisposable
{
    Process? server;

    public string Display { get; }

    VirtualDisplay(string display, Process? server)
    {
        Display = display;
        this.server = server;
    }

    /// <summary>Where Xvfb is, or null when it is not installed.</summary>
    public static string? FindXvfb()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':'))
        {
            string path = Path.Combine(dir, "Xvfb");
            if (dir.Length > 0 && File.Exists(path))
                return path;
        }
        return null;
    }

    public static bool HasSessionDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>The session's display when there is one (unless <paramref name="privateServer"/>: a test that moves the pointer must never touch the user's own screen), else a fresh Xvfb.</summary>
    public static VirtualDisplay Start(bool privateServer = false)
    {
        if (HasSessionDisplay && !privateServer)
            return new VirtualDisplay(Environment.GetEnvironmentVariable("DISPLAY")!, null);
        string xvfb = FindXvfb() ?? throw new InvalidOperationException("Xvfb is not installed (apt-get install xvfb)");
        for (int n = 90 + Environment.ProcessId % 50; n < 400; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}"))
                continue;
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1920x1080x24", "-nolisten", "tcp" })
                psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}"))
                    return new VirtualDisplay($":{n}", p);
                Thread.Sleep(50);
            }
            if (!p.HasExited)
                p.Kill();
            p.WaitForExit(5000);
            RemoveLeftovers(n, p);
            p.Dispose();
        }
        throw new InvalidOperationException("could not start Xvfb on any display number");
    }

    public void Dispose()
    {
        if (server is { HasExited: false })
        {
            server.Kill();
            server.WaitForExit(5000);
        }
        if (server is not null)
            RemoveLeftovers(int.Parse(Display.AsSpan(1), System.Globalization.CultureInfo.InvariantCulture), server);
        server?.Dispose();
        server = null;
    }

    // A killed server leaves its lock file and socket behind, and a display number with a lock is never
    // taken again: without this, every test run used up a few numbers for good. Only this server's own
    // files go, and only once it has exited.
    static void RemoveLeftovers(int n, Process p)
    {
        if (!p.HasExited)
            return;
        string lockFile = $"/tmp/.X{n}-lock";
        try
        {
            if (File.Exists(lockFile) && int.TryParse(File.ReadAllText(lockFile).Trim(), out int owner) && owner == p.Id)
            {
                File.Delete(lockFile);
                File.Delete($"/tmp/.X11-unix/X{n}");
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}

/// <summary>
/// A test that needs an X display: skipped when neither a display nor Xvfb is there, except under CI
/// (the CI variable set), where it runs and fails with a clear message instead.
/// </summary>
public sealed class RealWindowFactAttribute : FactAttribute
{
    public RealWindowFactAttribute()
    {
        if (!VirtualDisplay.HasSessionDisplay && VirtualDisplay.FindXvfb() is null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
            Skip = "No X display and no Xvfb here (CI installs Xvfb; locally: apt-get install xvfb).";
    }
}

/// <summary>A table of cases that needs an X display, skipped as <see cref="RealWindowFactAttribute"/> is.</summary>
public sealed class RealWindowTheoryAttribute : TheoryAttribute
{
    public RealWindowTheoryAttribute()
    {
        if (!VirtualDisplay.HasSessionDisplay && VirtualDisplay.FindXvfb() is null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
            Skip = "No X display and no Xvfb here (CI installs Xvfb; locally: apt-get install xvfb).";
    }
}

/// <summary>
/// The real-window tests run one at a time: each starts its own Xvfb on a free display number, and two
/// starting together could both take the same number.
/// </summary>
static class RealWindow
{
    public const string Collection = "Real window";
}
