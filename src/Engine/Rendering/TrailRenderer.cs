using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// A band left behind by its moving object: late in every frame, while <see cref="Emitting"/>, it adds
/// the object's position once it moved <see cref="MinVertexDistance"/> from the last point, and drops
/// points older than <see cref="Time"/> seconds. The band runs from the newest point (start width and
/// colour) to the oldest (end width and colour), spread by length along the band, so its tail keeps the
/// end width however young it is (a fresh shot's tail, beside the shooter's eye, stays thin).
/// </summary>
public sealed class TrailRenderer : Renderer
{
    Vector3[] points = new Vector3[64];
    float[] times = new float[64];
    int head, count;

    /// <summary>How long a point stays, in seconds of game time.</summary>
    public float Time { get; set; } = 5f;

    /// <summary>How far the object must move before a new point is added.</summary>
    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>Whether new points are added.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Width at the newest point.</summary>
    public float StartWidth { get; set; } = 0.1f;

    /// <summary>Width at the oldest point.</summary>
    public float EndWidth { get; set; }

    /// <summary>Multiplies both widths.</summary>
    public float WidthMultiplier { get; set; } = 1f;

    /// <summary>Colour at the newest point.</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Colour at the oldest point.</summary>
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>How many points the trail holds now.</summary>
    public int PositionCount => count;

    /// <summary>Point <paramref name="index"/>, 0 the oldest, in world space.</summary>
    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)count)
            throw new ArgumentOutOfRangeException(nameof(index), $"The trail has {count} points.");
        return points[(head + index) % points.Length];
    }

    /// <summary>How old point <paramref name="index"/> is, in seconds.</summary>
    public float GetAge(int index) => World.Time.Time - times[(head + index) % times.Length];

    /// <summary>
    /// Fills <paramref name="fractions"/> (at least <see cref="PositionCount"/> long) with each point's place
    /// along the band: 0 at the newest point, 1 at the oldest, in between by length from the newest. With
    /// every point at one place the places go by index.
    /// </summary>
    public void GetBandFractions(Span<float> fractions)
    {
        if (fractions.Length < count)
            throw new ArgumentException($"The trail has {count} points; the span holds {fractions.Length}.", nameof(fractions));
        if (count == 0)
            return;
        // Length from the newest point, walking towards the oldest.
        float total = 0f;
        fractions[count - 1] = 0f;
        for (int i = count - 2; i >= 0; i--)
        {
            total += Vector3.Distance(GetPosition(i), GetPosition(i + 1));
            fractions[i] = total;
        }
        if (count == 1)
            return;
        bool byLength = total > 1e-6f && float.IsFinite(total);
        for (int i = 0; i < count; i++)
            fractions[i] = byLength ? Math.Clamp(fractions[i] / total, 0f, 1f) : (float)(count - 1 - i) / (count - 1);
    }

    /// <summary>The band's width at <paramref name="fraction"/> along it (0 the newest point, 1 the oldest), multiplier included.</summary>
    public float WidthAt(float fraction) => (StartWidth + (EndWidth - StartWidth) * Math.Clamp(fraction, 0f, 1f)) * WidthMultiplier;

    /// <summary>The band's colour at <paramref name="fraction"/> along it (0 the newest point, 1 the oldest).</summary>
    public Color ColorAt(float fraction) => Color.Lerp(StartColor, EndColor, Math.Clamp(fraction, 0f, 1f));

    /// <summary>Removes every point.</summary>
    public void Clear()
    {
        head = 0;
        count = 0;
    }

    /// <summary>Adds a point now, whatever the distance to the last one.</summary>
    public void AddPosition(Vector3 position)
    {
        if (count == points.Length)
            Grow();
        int i = (head + count) % points.Length;
        points[i] = position;
        times[i] = World.Time.Time;
        count++;
    }

    void Grow()
    {
        var np = new Vector3[points.Length * 2];
        var nt = new float[times.Length * 2];
        for (int i = 0; i < count; i++)
        {
            np[i] = points[(head + i) % points.Length];
            nt[i] = times[(head + i) % times.Length];
        }
        points = np;
        times = nt;
        head = 0;
    }

    /// <inheritdoc />
    public override void LateUpdate()
    {
        float now = World.Time.Time;
        while (count > 0 && now - times[head] > Time)
        {
            head = (head + 1) % points.Length;
            count--;
        }
        if (!Emitting)
            return;
        Vector3 p = Transform.Position;
        if (count == 0 || Vector3.DistanceSquared(p, GetPosition(count - 1)) >= MinVertexDistance * MinVertexDistance)
            AddPosition(p);
    }

    /// <inheritdoc />
    public override Bounds Bounds
    {
        get
        {
            var b = new Bounds(Transform.Position, default);
            for (int i = 0; i < count; i++)
                b.Encapsulate(GetPosition(i));
            return b;
        }
    }
}
