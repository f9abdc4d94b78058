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

    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? environment = null, int timeoutSeconds = 120)
    {
        string folder = ProgramFolder;
        var psi = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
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
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start dotnet");
        var stdout = p.StandardOutput.ReadToEndAsync();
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
}
