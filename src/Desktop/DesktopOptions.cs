using System.Globalization;

namespace Desktop;

/// <summary>The command line, parsed. Unknown options and bad values are reported as <see cref="Error"/>.</summary>
sealed class DesktopOptions
{
    public string? DataFolder { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public bool FullScreen { get; private set; }
    public string? Scene { get; private set; }
    public string? InputScript { get; private set; }
    public int? Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public bool ExitWhenDone { get; private set; }
    public string? FrameStatsPath { get; private set; }
    public int FrameStatsFrom { get; private set; } = 2;
    public bool Help { get; private set; }

    /// <summary>
    /// Developers' slow frames: every frame lasts at least this many milliseconds of wall time, and an
    /// automated frame advances as much game time, so input can be tried at a low frame rate. Null in play.
    /// </summary>
    public int? SlowFrameMilliseconds { get; private set; }

    /// <summary>
    /// Developers' measurements: the run ends after this many seconds of wall time, its last frame taking
    /// the screenshot and the frame statistics as any last frame does. Frames past a script's last event
    /// keep the frame cap, so a screen left at rest can be measured at its frame rate. Null in play.
    /// </summary>
    public double? ExitAfterSeconds { get; private set; }
    public string? Error { get; private set; }

    /// <summary>The largest frame number of <c>--frames</c> and of a script: 10 million frames, 46 hours at 60 frames a second.</summary>
    public const int MaxFrames = 10_000_000;

    /// <summary>Whether the run is automated: each frame then advances a fixed 1/60 s of game time (or the <c>--slow-frames</c> time).</summary>
    public bool FixedStep => Frames is not null || InputScript is not null;

    public const string Usage = """
        usage: Desktop [options]
          --data DIR             folder of the settings file (and the crash log)
          --size WxH             window size in pixels (default 1280x720)
          --fullscreen           start full screen
          --scene NAME           start in scene NAME instead of the first scene
          --input FILE           play a scripted input file (see the README)
          --frames N             run N frames of 1/60 s of game time each
          --screenshot FILE.png  save the last frame (after --frames N, or at exit) as a PNG
          --exit                 quit after the last frame (--frames) or the last scripted event
          --frame-stats FILE     write a JSON summary of the frame times to FILE at exit
          --frame-stats-from N   leave the frames before frame N out of it (default 2)
          --slow-frames MS       developers: make every frame last at least MS milliseconds (automated
                                 frames then advance MS of game time each), to try input at a low frame rate
          --exit-after SECONDS   developers: quit after SECONDS of wall time (frames after the script's
                                 last event keep the frame cap), to measure a screen at rest
          --help                 show this text
        """;

    public static DesktopOptions Parse(string[] args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Length && o.Error is null; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    return args[++i];
                o.Error = $"option {a} needs a value";
                return null;
            }
            // An empty or blank path names no file or folder (and a folder of spaces is never meant).
            string? CheckedPath(string? v)
            {
                if (v is not null && string.IsNullOrWhiteSpace(v))
                    o.Error = $"option {a} wants a path, not '{v}'";
                else if (v is not null && v.Contains('\0'))
                    o.Error = $"option {a} wants a path without NUL characters";
                return v;
            }
            // A whole number from min to max; anything else is reported as not what the option wants.
            int? WholeNumber(int min, int max, string wants)
            {
                var v = Value();
                if (v is null)
                    return null;
                if (int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max)
                    return n;
                o.Error = $"{a} wants {wants}, not '{v}'";
                return null;
            }
            switch (a)
            {
                case "--data": o.DataFolder = CheckedPath(Value()); break;
                case "--fullscreen": o.FullScreen = true; break;
                case "--scene": o.Scene = Value(); break;
                case "--input": o.InputScript = CheckedPath(Value()); break;
                case "--screenshot": o.ScreenshotPath = CheckedPath(Value()); break;
                case "--exit": o.ExitWhenDone = true; break;
                case "--frame-stats": o.FrameStatsPath = CheckedPath(Value()); break;
                case "--help" or "-h": o.Help = true; break;
                case "--frames": o.Frames = WholeNumber(1, MaxFrames, $"a whole number from 1 to {MaxFrames}"); break;
                case "--slow-frames": o.SlowFrameMilliseconds = WholeNumber(1, 1000, "milliseconds from 1 to 1000"); break;
                case "--frame-stats-from": o.FrameStatsFrom = WholeNumber(2, int.MaxValue, "a frame number of at least 2") ?? o.FrameStatsFrom; break;
                case "--size":
                {
                    var v = Value();
                    if (v is null)
                        break;
                    var parts = v.Split('x', 'X');
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) ||
                        !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) || w < 64 || h < 64 || w > 16384 || h > 16384)
                        o.Error = $"--size wants WIDTHxHEIGHT (64 to 16384 each), not '{v}'";
                    else
                        (o.Width, o.Height) = (w, h);
                    break;
                }
                case "--exit-after":
                {
                    var v = Value();
                    if (v is null)
                        break;
                    if (!double.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double seconds) || !(seconds > 0) || seconds > 86400)
                        o.Error = $"--exit-after wants seconds from 0 to 86400, not '{v}'";
                    else
                        o.ExitAfterSeconds = seconds;
                    break;
                }
                default:
                    o.Error = $"unknown option '{a}'";
                    break;
            }
        }
        if (o.Error is null && o.ScreenshotPath is not null && !o.ScreenshotPath.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            o.Error = "--screenshot wants a path ending in .png";
        return o;
    }
}
