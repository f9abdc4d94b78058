using System.Diagnostics;

namespace Smoke.Tests;

/// <summary>Starts the real desktop program from its build output and collects what it printed.</summary>
static class DesktopProcess
{
    public sealed record Result(int ExitCode, string StdOut, string StdErr);

    /// <summary>The folder holding Desktop.dll: the Desktop project's own output of the same configuration, else the test's folder.</summary>
    public static string ProgramFolder
    {
        get
        {
            string here = AppContext.BaseDirectory;
            // tests/Smoke.Tests/bin/<Configuration>/<framework>/
            var framework = new DirectoryInfo(here.TrimEnd(Path.DirectorySeparatorChar));
            string configuration = framework.Parent?.Name ?? "Debug";
            for (var d = framework; d is not null; d = d.Parent)
            {
                string candidate = Path.Combine(d.FullName, "src", "Desktop", "bin", configuration, framework.Name);
                if (File.Exists(Path.Combine(candidate, "Desktop.dll")))
                    return candidate;
            }
            return here;
        }
    }

    /// <summary>
    /// Runs the program with <paramref name="args"/> and waits up to <paramref name="timeoutSeconds"/>
    /// for it. At most <see cref="Slots"/> real windows run at once on this machine, whichever test
    /// run starts them: software GL is slow enough that several test runs side by side would
    /// otherwise push each other past their time limits. The time limit starts once a slot is had.
    /// Runs without a display (both DISPLAY and WAYLAND_DISPLAY removed) start at once.
    /// <paramref name="onOutputLine"/>, when given, hears each line the program prints, as it prints it.
    /// With <paramref name="fileSizeLimitKiB"/> the program runs under that file-size limit (bash's <c>ulimit -f</c>).
    /// </summary>
    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? environment = null, int timeoutSeconds = 120,
        Action<string>? onOutputLine = null, int? fileSizeLimitKiB = null)
    {
        // A run with the display taken away opens no window: it needs no slot.
        if (environment is not null && environment.TryGetValue("DISPLAY", out var x) && x is null &&
            environment.TryGetValue("WAYLAND_DISPLAY", out var wayland) && wayland is null)
            return RunNow(args, environment, timeoutSeconds, onOutputLine, fileSizeLimitKiB);
        using var slot = TakeSlot();
        return RunNow(args, environment, timeoutSeconds, onOutputLine, fileSizeLimitKiB);
    }

    /// <summary>A copy of the program started by <see cref="Start"/>, running until it ends or is stopped.</summary>
    public sealed class Running : IDisposable
    {
        readonly Process process;
        readonly Task<string> stdout, stderr;
        readonly IDisposable? slot;

        internal Running(Process process, IDisposable? slot)
        {
            this.process = process;
            this.slot = slot;
            stdout = process.StandardOutput.ReadToEndAsync();
            stderr = process.StandardError.ReadToEndAsync();
        }

        public bool HasExited => process.HasExited;

        /// <summary>Waits for the program to end by itself; throws when it does not within <paramref name="timeoutSeconds"/>.</summary>
        public Result WaitForExit(int timeoutSeconds)
        {
            if (!process.WaitForExit(timeoutSeconds * 1000))
                throw new TimeoutException($"the program did not finish within {timeoutSeconds} s");
            process.WaitForExit();
            return new Result(process.ExitCode, stdout.Result, stderr.Result);
        }

        /// <summary>Stops the program if it still runs, and frees its window slot.</summary>
        public void Dispose()
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }
            process.Dispose();
            slot?.Dispose();
        }
    }

    /// <summary>Starts the program with <paramref name="args"/> and returns at once; it holds a window slot until disposed.</summary>
    public static Running Start(IEnumerable<string> args, IDictionary<string, string?> environment)
    {
        var slot = TakeSlot();
        try
        {
            return new Running(Process.Start(StartInfo(args, environment, null)) ?? throw new InvalidOperationException("could not start dotnet"), slot);
        }
        catch
        {
            slot.Dispose();
            throw;
        }
    }

    /// <summary>How many real windows may run at once on one machine.</summary>
    const int Slots = 2;

    static FileStream TakeSlot()
    {
        var deadline = DateTime.UtcNow.AddMinutes(30);
        while (true)
        {
            for (int i = 0; i < Slots; i++)
            {
                string path = Path.Combine(Path.GetTempPath(), $"long-range-real-window-{i}.lock");
                try
                {
                    // An exclusive share is an advisory lock the system drops if this process dies.
                    return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                }
                catch (IOException)
                {
                }
            }
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("no real-window slot came free within 30 minutes");
            Thread.Sleep(100);
        }
    }

    static ProcessStartInfo StartInfo(IEnumerable<string> args, IDictionary<string, string?>? environment, int? fileSizeLimitKiB)
    {
        string folder = ProgramFolder;
        var psi = new ProcessStartInfo(fileSizeLimitKiB is null ? "dotnet" : "/bin/bash")
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (fileSizeLimitKiB is { } limit)
        {
            // bash counts ulimit -f in KiB; exec keeps the limit and the exit code the program's own.
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add($"ulimit -f {limit} && exec dotnet \"$@\"");
            psi.ArgumentList.Add("bash");
        }
        psi.ArgumentList.Add(Path.Combine(folder, "Desktop.dll"));
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        if (environment is not null)
        {
            foreach (var (k, v) in environment)
            {
                if (v is null)
                    psi.Environment.Remove(k);
                else
                    psi.Environment[k] = v;
            }
        }
        return psi;
    }

    static Result RunNow(IEnumerable<string> args, IDictionary<string, string?>? environment, int timeoutSeconds, Action<string>? onOutputLine, int? fileSizeLimitKiB)
    {
        using var p = Process.Start(StartInfo(args, environment, fileSizeLimitKiB)) ?? throw new InvalidOperationException("could not start dotnet");
        var stdout = onOutputLine is null ? p.StandardOutput.ReadToEndAsync() : ReadLines(p.StandardOutput, onOutputLine);
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"the program did not finish within {timeoutSeconds} s; stderr: {stderr.Result}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    static async Task<string> ReadLines(StreamReader reader, Action<string> onLine)
    {
        var all = new System.Text.StringBuilder();
        while (await reader.ReadLineAsync() is { } line)
        {
            all.AppendLine(line);
            onLine(line);
        }
        return all.ToString();
    }
}
