namespace Engine.Rendering;

/// <summary>
/// Lines that tools and test components draw in the 3D view for a while, such as a camera's view
/// rays. The window draws them while its debug view is on (F3) and drops each once its time is up; a
/// line asked for one frame's time shows for one frame. Main thread only.
/// </summary>
public sealed class DebugLines
{
    readonly List<Line> lines = [];

    /// <summary>One line, world space, shown until scaled time <see cref="Until"/>.</summary>
    public readonly record struct Line(Vector3 From, Vector3 To, Color Color, double Until);

    /// <summary>The lines to draw now.</summary>
    public IReadOnlyList<Line> Lines => lines;

    /// <summary>Whether the window shows the lines (its debug view).</summary>
    public bool Visible { get; set; }

    /// <summary>Adds a line from <paramref name="from"/> to <paramref name="to"/> shown for <paramref name="seconds"/> from <paramref name="now"/>.</summary>
    public void Add(Vector3 from, Vector3 to, Color color, double now, float seconds) =>
        lines.Add(new Line(from, to, color, now + Math.Max(0f, seconds)));

    /// <summary>Drops the lines whose time is up at <paramref name="now"/>; the window calls it before drawing.</summary>
    public void Expire(double now)
    {
        int kept = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            if (lines[i].Until > now)
                lines[kept++] = lines[i];
        }
        lines.RemoveRange(kept, lines.Count - kept);
    }
}
