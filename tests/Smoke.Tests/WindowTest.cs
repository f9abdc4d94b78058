namespace Smoke.Tests;

/// <summary>
/// What a class of real-window tests shares: a temporary folder of its own, the session's display or a
/// virtual one (null when neither is there: the tests then say so), and the folder its screenshots
/// stay in for a look after the run.
/// </summary>
public abstract class WindowTest : IDisposable
{
    /// <summary>The class's temporary folder, removed at the end.</summary>
    protected readonly string temp;

    /// <summary>The display the program opens its window on.</summary>
    private protected readonly VirtualDisplay? display;

    /// <summary>Where the screenshots are kept: a folder of that name in the test output, or the temporary folder.</summary>
    protected string ShotFolder { get; }

    protected WindowTest(string name, string? shotFolder = null)
    {
        temp = Directory.CreateTempSubdirectory($"smoke-{name}-").FullName;
        if (VirtualDisplay.HasSessionDisplay || VirtualDisplay.FindXvfb() is not null)
            display = VirtualDisplay.Start();
        ShotFolder = shotFolder is null ? temp : Path.Combine(AppContext.BaseDirectory, shotFolder);
        Directory.CreateDirectory(ShotFolder);
    }

    /// <summary>The environment that puts the program's window on <see cref="display"/>, with <paramref name="more"/> on top.</summary>
    protected Dictionary<string, string?> OnDisplay(params (string Name, string? Value)[] more)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display!.Display, ["WAYLAND_DISPLAY"] = null };
        foreach (var (name, value) in more)
            env[name] = value;
        return env;
    }

    public void Dispose()
    {
        display?.Dispose();
        try { Directory.Delete(temp, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
