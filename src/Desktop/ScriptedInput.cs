using System.Globalization;
using System.Numerics;
using Engine.Input;

namespace Desktop;

/// <summary>
/// A scripted input file for automated runs. One event a line, applied just before the given frame
/// runs (frames count from 1); blank lines and text after '#' are ignored:
/// <code>
/// frame 10 mouse 640 360 down   # press the left button (finger 0) at window pixel (640, 360)
/// frame 11 mouse 700 360        # drag (the button stays as it was)
/// frame 12 mouse 700 360 up     # release
/// frame 14 mouse 700 360 down right  # the right button: its mouse motion looks around
/// frame 20 tap 100 200          # down on this frame, up on the next
/// frame 30 key Space down       # key names as in Engine.Input.Key (Escape is the back key)
/// frame 31 key Space up
/// frame 32 press Escape         # down on this frame, up on the next
/// frame 40 scroll 0 -1          # wheel steps (x, y)
/// frame 50 text hello world     # typed characters (the rest of the line)
/// frame 60 quit                 # stop after this frame
/// </code>
/// Mouse coordinates are window pixels from the top-left, as in the screenshot; they reach the game
/// from the bottom-left like every touch. While a script plays, the real mouse and keyboard are ignored.
/// </summary>
sealed class ScriptedInput
{
    enum Kind { Mouse, Tap, Key, Scroll, Text, Quit }

    readonly record struct Event(int Frame, Kind Kind, Vector2 Point, bool? Down, Key Key, string? Text, bool Right = false);

    readonly List<Event> events;
    int next;
    bool buttonDown, rightDown;
    Vector2 mouse;
    readonly List<Event> releases = [];

    ScriptedInput(List<Event> events) => this.events = events;

    /// <summary>The frame of the last event (0 when the script is empty).</summary>
    public int LastFrame => events.Count == 0 ? 0 : events[^1].Frame + (events[^1].Kind is Kind.Tap or Kind.Key ? 1 : 0);

    /// <summary>Whether a "quit" event has been played.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>The largest script file read: 64 MiB, far beyond any script and short of the memory a device file could fill.</summary>
    public const int MaxBytes = 64 * 1024 * 1024;

    // Key names exactly as the enumeration spells them; a number is no name.
    static readonly HashSet<string> KeyNames = new(Enum.GetNames<Key>().Where(n => n != nameof(Key.None)), StringComparer.Ordinal);

    /// <summary>
    /// Reads a script file of at most <see cref="MaxBytes"/> (UTF-8); throws <see cref="FormatException"/>
    /// naming the line of the first mistake, or a larger file, and the file errors of reading it.
    /// </summary>
    public static ScriptedInput Load(string path)
    {
        // Read in pieces up to the bound: a device or a pipe reports no length and may never end.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024);
        var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + read > MaxBytes)
                throw new FormatException($"{path}: the script is larger than {MaxBytes / (1024 * 1024)} MiB");
            buffer.Write(chunk, 0, read);
        }
        buffer.Position = 0;
        using var reader = new StreamReader(buffer, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        var lines = new List<string>();
        while (reader.ReadLine() is { } line)
            lines.Add(line);
        return Parse(lines, path);
    }

    public static ScriptedInput Parse(IReadOnlyList<string> lines, string source = "script")
    {
        var list = new List<Event>();
        for (int n = 0; n < lines.Count; n++)
        {
            string line = lines[n];
            int hash = line.IndexOf('#');
            if (hash >= 0)
                line = line[..hash];
            var w = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (w.Length == 0)
                continue;
            FormatException Bad(string why) => new($"{source}:{n + 1}: {why}: '{lines[n].Trim()}'");
            if (w.Length < 3 || w[0] != "frame" || !int.TryParse(w[1], NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1 || frame > DesktopOptions.MaxFrames)
                throw Bad($"expected 'frame N <event>' with N from 1 to {DesktopOptions.MaxFrames}");
            float F(int i) => i < w.Length && float.TryParse(w[i], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : throw Bad($"expected a number in place {i + 1}");
            Event e = w[2] switch
            {
                "mouse" => new Event(frame, Kind.Mouse, new(F(3), F(4)), w.Length > 5 ? w[5] switch
                {
                    "down" => true,
                    "up" => false,
                    _ => throw Bad("mouse takes 'down', 'up' or nothing after x y"),
                } : null, Key.None, null, w.Length > 6 ? w[6] == "right" ? true : throw Bad("mouse takes 'right' or nothing after down or up") : false),
                "tap" => new Event(frame, Kind.Tap, new(F(3), F(4)), true, Key.None, null),
                "key" or "press" => new Event(frame, Kind.Key, default,
                    w[2] == "press" ? null : w.Length > 4 ? w[4] switch { "down" => true, "up" => false, _ => throw Bad("key takes 'down' or 'up'") } : throw Bad("key takes 'down' or 'up'"),
                    w.Length > 3 && KeyNames.Contains(w[3]) ? Enum.Parse<Key>(w[3]) : throw Bad("unknown key name"), null),
                "scroll" => new Event(frame, Kind.Scroll, new(F(3), F(4)), null, Key.None, null),
                "text" => new Event(frame, Kind.Text, default, null, Key.None, string.Join(' ', w[3..])),
                "quit" => new Event(frame, Kind.Quit, default, null, Key.None, null),
                _ => throw Bad("unknown event (mouse, tap, key, press, scroll, text, quit)"),
            };
            list.Add(e);
        }
        // Stable: events of one frame keep their file order.
        return new ScriptedInput([.. list.OrderBy(e => e.Frame)]);
    }

    /// <summary>Feeds the events due before frame <paramref name="frame"/>; <paramref name="windowHeight"/> turns top-left pixels into the game's bottom-left ones.</summary>
    public void Apply(int frame, InputState input, int windowHeight)
    {
        Vector2 Flip(Vector2 p) => new(p.X, windowHeight - p.Y);
        foreach (var r in releases)
        {
            if (r.Kind == Kind.Tap)
            {
                buttonDown = false;
                input.FeedFinger(0, Flip(r.Point), false);
            }
            else
                input.FeedKeyUp(r.Key);
        }
        releases.Clear();
        bool fedFinger = false;
        while (next < events.Count && events[next].Frame <= frame)
        {
            var e = events[next++];
            switch (e.Kind)
            {
                case Kind.Mouse when e.Right:
                    mouse = e.Point;
                    rightDown = e.Down ?? rightDown;
                    input.FeedSecondaryButton(rightDown);
                    input.FeedMouse(Flip(mouse));
                    if (buttonDown)
                        input.FeedFinger(0, Flip(mouse), true);
                    fedFinger = true;
                    break;
                case Kind.Mouse:
                    mouse = e.Point;
                    if (e.Down is { } d)
                        buttonDown = d;
                    input.FeedFinger(0, Flip(mouse), buttonDown);
                    if (!buttonDown && e.Down is null)
                        input.FeedMouse(Flip(mouse));
                    fedFinger = true;
                    break;
                case Kind.Tap:
                    mouse = e.Point;
                    buttonDown = true;
                    input.FeedFinger(0, Flip(mouse), true);
                    releases.Add(e);
                    fedFinger = true;
                    break;
                case Kind.Key:
                    if (e.Down is null)
                    {
                        input.FeedKeyDown(e.Key);
                        releases.Add(e);
                    }
                    else if (e.Down.Value)
                        input.FeedKeyDown(e.Key);
                    else
                        input.FeedKeyUp(e.Key);
                    break;
                case Kind.Scroll:
                    input.FeedScroll(e.Point);
                    break;
                case Kind.Text:
                    input.FeedText(e.Text ?? "");
                    break;
                case Kind.Quit:
                    QuitRequested = true;
                    break;
            }
        }
        if (!fedFinger && buttonDown)
            input.FeedFinger(0, Flip(mouse), true);
    }
}
