using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>A polyline through <see cref="PositionCount"/> points, drawn as a camera-facing band whose width and colour run from start to end.</summary>
public sealed class LineRenderer : Renderer
{
    Vector3[] positions = new Vector3[2];

    /// <summary>How many points the line has; growing keeps the earlier ones and adds points at the origin.</summary>
    public int PositionCount
    {
        get => count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value > positions.Length)
                Array.Resize(ref positions, Math.Max(value, positions.Length * 2));
            for (int i = count; i < value; i++)
                positions[i] = Vector3.Zero;
            count = value;
        }
    }

    int count = 2;

    /// <summary>Whether the points are world positions (otherwise they move with the object).</summary>
    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Whether the last point joins the first.</summary>
    public bool Loop { get; set; }

    /// <summary>Width at the first point, in world units.</summary>
    public float StartWidth { get; set; } = 0.1f;

    /// <summary>Width at the last point, in world units.</summary>
    public float EndWidth { get; set; } = 0.1f;

    /// <summary>Multiplies both widths.</summary>
    public float WidthMultiplier { get; set; } = 1f;

    /// <summary>Colour at the first point.</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Colour at the last point.</summary>
    public Color EndColor { get; set; } = Color.White;

    /// <summary>Sets point <paramref name="index"/>.</summary>
    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)count)
            throw new ArgumentOutOfRangeException(nameof(index), $"The line has {count} points.");
        positions[index] = position;
    }

    /// <summary>Point <paramref name="index"/>.</summary>
    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)count)
            throw new ArgumentOutOfRangeException(nameof(index), $"The line has {count} points.");
        return positions[index];
    }

    /// <summary>Replaces every point (and the count).</summary>
    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        PositionCount = points.Length;
        points.CopyTo(positions);
    }

    /// <summary>The points in use (do not keep the span).</summary>
    public ReadOnlySpan<Vector3> Positions => positions.AsSpan(0, count);

    /// <summary>Point <paramref name="index"/> in world space.</summary>
    public Vector3 GetWorldPosition(int index) => UseWorldSpace ? GetPosition(index) : Transform.TransformPoint(GetPosition(index));

    /// <inheritdoc />
    public override Bounds Bounds
    {
        get
        {
            if (count == 0)
                return new Bounds(Transform.Position, default);
            var b = new Bounds(GetWorldPosition(0), default);
            for (int i = 1; i < count; i++)
                b.Encapsulate(GetWorldPosition(i));
            return b;
        }
    }
}
