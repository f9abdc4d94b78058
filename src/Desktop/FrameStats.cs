using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Desktop;

/// <summary>
/// Wall time between frames, kept for the <c>--frame-stats</c> summary: each frame's start is one
/// stamp, so a frame's time covers everything from one frame to the next (the game, the drawing, the
/// hand-over to the screen and any wait for the frame cap). Each stamp also reads the process's
/// processor time (every thread's, user and system: a software renderer's threads are in it), so
/// the summary tells what the recorded frames cost the machine. Recording allocates nothing once the
/// buffer has grown to the run's length.
/// </summary>
sealed class FrameStats(Func<TimeSpan>? processorTime = null)
{
    /// <summary>A frame slower than this misses a 60 Hz screen refresh.</summary>
    public const double RefreshMs = 16.7;

    readonly Func<TimeSpan> processorTime = processorTime ?? (() => Environment.CpuUsage.TotalTime);
    double[] intervals = new double[4096];
    long last;
    TimeSpan cpuAtFirst, cpuAtLast;

    /// <summary>
    /// The share of the window's pixels the recorded frames drew on average, and how many of them drew
    /// nothing (their picture unchanged), when the window is drawn in parts; set before <see cref="Write"/>.
    /// </summary>
    public (double Share, int Unchanged)? Drawn { get; set; }

    /// <summary>How many frame times were recorded.</summary>
    public int Count { get; private set; }

    /// <summary>Stamps the start of a frame; from the second call on it records the time since the previous one.</summary>
    public void FrameStarted(long timestamp)
    {
        var cpu = processorTime();
        if (last != 0)
            Add((timestamp - last) * 1000.0 / Stopwatch.Frequency);
        else
            cpuAtFirst = cpu;
        cpuAtLast = cpu;
        last = timestamp;
    }

    /// <summary>Records one frame time in milliseconds.</summary>
    public void Add(double milliseconds)
    {
        if (Count == intervals.Length)
            Array.Resize(ref intervals, intervals.Length * 2);
        intervals[Count++] = milliseconds;
    }

    /// <summary>The summary of the recorded frames.</summary>
    public Summary Summarise()
    {
        if (Count == 0)
            return new Summary(0, 0, 0, 0, 0, 0, 0, 0, 0);
        var sorted = intervals.AsSpan(0, Count).ToArray();
        Array.Sort(sorted);
        double total = 0;
        int over = 0;
        foreach (double ms in sorted)
        {
            total += ms;
            if (ms > RefreshMs)
                over++;
        }
        double cpuMs = (cpuAtLast - cpuAtFirst).TotalMilliseconds;
        return new Summary(Count, total > 0 ? Count * 1000.0 / total : 0, Percentile(sorted, 0.5), Percentile(sorted, 0.9),
            Percentile(sorted, 0.99), sorted[^1], (double)over / Count, cpuMs / Count, total > 0 ? cpuMs / total : 0);
    }

    // The nearest-rank percentile: the smallest time that at least this share of frames does not exceed.
    static double Percentile(double[] sorted, double share)
    {
        int rank = (int)Math.Ceiling(share * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    /// <summary>
    /// The frame-time summary, in frames per second and milliseconds; the processor time the stamped
    /// frames took, per frame, and as the cores it kept busy on average over their wall time.
    /// </summary>
    public readonly record struct Summary(int Frames, double Fps, double MedianMs, double P90Ms, double P99Ms, double MaxMs, double ShareOver16_7Ms,
        double CpuMsPerFrame, double CpuCores)
    {
        /// <summary>The summary as one JSON object, with the process's peak memory in MB when given.</summary>
        public string ToJson(double? peakMemoryMb = null)
        {
            var s = new StringBuilder();
            s.Append('{');
            s.Append(CultureInfo.InvariantCulture, $"\"frames\": {Frames}, ");
            s.Append(CultureInfo.InvariantCulture, $"\"fps\": {Fps:0.00}, ");
            s.Append(CultureInfo.InvariantCulture, $"\"median_ms\": {MedianMs:0.000}, ");
            s.Append(CultureInfo.InvariantCulture, $"\"p90_ms\": {P90Ms:0.000}, ");
            s.Append(CultureInfo.InvariantCulture, $"\"p99_ms\": {P99Ms:0.000}, ");
            s.Append(CultureInfo.InvariantCulture, $"\"max_ms\": {MaxMs:0.000}, ");
            s.Append(CultureInfo.InvariantCulture, $"\"share_over_16_7_ms\": {ShareOver16_7Ms:0.0000}, ");
            s.Append(CultureInfo.InvariantCulture, $"\"cpu_ms_per_frame\": {CpuMsPerFrame:0.000}, ");
            s.Append(CultureInfo.InvariantCulture, $"\"cpu_cores\": {CpuCores:0.00}");
            if (peakMemoryMb is { } mb)
                s.Append(CultureInfo.InvariantCulture, $", \"peak_memory_mb\": {mb:0.0}");
            s.Append('}');
            return s.ToString();
        }
    }

    /// <summary>Writes the summary to <paramref name="path"/> (its folder made as needed); null when written, else why not.</summary>
    public string? Write(string path)
    {
        try
        {
            OutputFiles.MakeFolderFor(path);
            using var self = Process.GetCurrentProcess();
            string json = Summarise().ToJson(self.PeakWorkingSet64 / (1024.0 * 1024.0));
            if (Drawn is { } d)
                json = json[..^1] + string.Create(CultureInfo.InvariantCulture, $", \"drawn_share\": {d.Share:0.0000}, \"unchanged_frames\": {d.Unchanged}}}");
            File.WriteAllText(path, json + Environment.NewLine);
            return null;
        }
        catch (Exception e) when (OutputFiles.IsWriteFailure(e))
        {
            return e.Message;
        }
    }
}
