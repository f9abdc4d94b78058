using System.Diagnostics;
using System.Globalization;

namespace MeshSplit.Scripts.Utilities;

/// <summary>Named stopwatches that log their time when it reaches a threshold.</summary>
public static class PerformanceMonitor
{
    /// <summary>A running stopwatch and its threshold in seconds.</summary>
    public sealed class Entry
    {
        /// <summary>The running stopwatch.</summary>
        public Stopwatch Stopwatch = Stopwatch.StartNew();
        /// <summary>Seconds from which the time is logged (0: always).</summary>
        public float TimeThreshold;
    }

    static readonly Dictionary<string, Entry> _stopwatches = [];

    /// <summary>Starts, or restarts, the named stopwatch.</summary>
    public static void Start(string textIdentifier, float timeThreshold)
    {
        if (_stopwatches.TryGetValue(textIdentifier, out var e))
            e.Stopwatch.Restart();
        else
            _stopwatches[textIdentifier] = new Entry { TimeThreshold = timeThreshold };
    }

    /// <summary>Stops the named stopwatch and logs its time when it reached the threshold.</summary>
    public static void Stop(string textIdentifier, string? additionalText)
    {
        if (!_stopwatches.Remove(textIdentifier, out var e))
            return;
        e.Stopwatch.Stop();
        double ms = e.Stopwatch.Elapsed.TotalMilliseconds;
        if (e.TimeThreshold == 0f || ms >= e.TimeThreshold * 1000f)
            Log.Info(string.Format(CultureInfo.InvariantCulture, "{0} {1}\n\ttime: \t{2:n2} ms", textIdentifier, additionalText ?? "", ms));
    }

    /// <summary>Stops the named stopwatch and gives its milliseconds (0 for an unknown name).</summary>
    public static void Stop(string textIdentifier, out double milliseconds)
    {
        milliseconds = _stopwatches.Remove(textIdentifier, out var e) ? e.Stopwatch.Elapsed.TotalMilliseconds : 0d;
    }
}

/// <summary>Conversions to four-component vectors.</summary>
public static class ConversionUtilities
{
    /// <summary>(x, y, 0, 0) in half precision.</summary>
    public static (Half, Half, Half, Half) ToHalf4(this Vector2 v) => ((Half)v.X, (Half)v.Y, (Half)0f, (Half)0f);

    /// <summary>(x, y, z, 0).</summary>
    public static Vector4 ToFloat4(this Vector3 v) => new(v, 0f);
}
