namespace Engine.Diagnostics;

/// <summary>How serious a developer log line is.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line of the developer log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The developer log: problems for the people who build the game, never shown to the player. Lines go
/// to the process-wide <see cref="Listener"/> that the host sets (the desktop writes them to stderr and
/// a log file), and to every capture opened by <see cref="Capture"/> on the current logical flow, which
/// is how a test reads what the code under test logged without seeing other tests' lines.
/// </summary>
public static class Log
{
    static readonly AsyncLocal<LogCapture?> capture = new();

    /// <summary>The host's sink for every line; null discards. Called on the thread that logs.</summary>
    public static Action<LogEntry>? Listener { get; set; }

    /// <summary>Logs an informational line.</summary>
    public static void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>Logs a warning: something is off but the game goes on with a stand-in.</summary>
    public static void Warning(string message) => Write(LogLevel.Warning, message);

    /// <summary>Logs an error: a developer problem, such as a scene set up wrong.</summary>
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an exception with a line of context as an error.</summary>
    public static void Exception(Exception exception, string? context = null) =>
        Write(LogLevel.Error, context is null ? exception.ToString() : context + ": " + exception);

    /// <summary>Writes one line to the listener and the open captures.</summary>
    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        for (var c = capture.Value; c is not null; c = c.Outer)
            c.Add(entry);
        Listener?.Invoke(entry);
    }

    /// <summary>
    /// Starts collecting the lines logged on this logical flow (this thread and the tasks it starts)
    /// until the returned capture is disposed. Captures nest.
    /// </summary>
    public static LogCapture Capture()
    {
        var c = new LogCapture(capture.Value);
        capture.Value = c;
        return c;
    }

    internal static void EndCapture(LogCapture c)
    {
        if (capture.Value == c)
            capture.Value = c.Outer;
    }
}

/// <summary>The lines logged while a capture is open; see <see cref="Log.Capture"/>.</summary>
public sealed class LogCapture : IDisposable
{
    readonly List<LogEntry> entries = [];
    readonly Lock gate = new();

    internal LogCapture(LogCapture? outer) => Outer = outer;

    internal LogCapture? Outer { get; }

    /// <summary>A snapshot of the lines captured so far, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (gate)
                return entries.ToArray();
        }
    }

    /// <summary>Whether a line of <paramref name="level"/> containing <paramref name="text"/> was logged.</summary>
    public bool Contains(string text, LogLevel? level = null)
    {
        lock (gate)
            return entries.Exists(e => (level is null || e.Level == level) && e.Message.Contains(text, StringComparison.Ordinal));
    }

    internal void Add(LogEntry entry)
    {
        lock (gate)
            entries.Add(entry);
    }

    /// <summary>Stops capturing.</summary>
    public void Dispose() => Log.EndCapture(this);
}
