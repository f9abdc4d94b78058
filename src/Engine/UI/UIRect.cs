namespace Engine.UI;

/// <summary>
/// An axis-aligned rectangle: (<see cref="X"/>, <see cref="Y"/>) is its minimum corner. In canvas and
/// rectangle space y grows upwards; in the draw list and the debug GUI y grows downwards and the
/// minimum corner is the top left.
/// </summary>
public readonly record struct UIRect(float X, float Y, float Width, float Height)
{
    /// <summary>The smallest x.</summary>
    public float XMin => X;

    /// <summary>The smallest y.</summary>
    public float YMin => Y;

    /// <summary>The largest x.</summary>
    public float XMax => X + Width;

    /// <summary>The largest y.</summary>
    public float YMax => Y + Height;

    /// <summary>The middle point.</summary>
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>The size as a vector.</summary>
    public Vector2 Size => new(Width, Height);

    /// <summary>The minimum corner as a vector.</summary>
    public Vector2 Min => new(X, Y);

    /// <summary>The maximum corner as a vector.</summary>
    public Vector2 Max => new(X + Width, Y + Height);

    /// <summary>Whether <paramref name="p"/> lies inside or on the edge.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X <= X + Width && p.Y <= Y + Height;

    /// <summary>Whether the two rectangles share some area.</summary>
    public bool Overlaps(UIRect o) => o.X < XMax && o.XMax > X && o.Y < YMax && o.YMax > Y;

    /// <summary>The common part of two rectangles (zero-sized when they do not meet).</summary>
    public static UIRect Intersect(UIRect a, UIRect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new UIRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>A rectangle from its two corners.</summary>
    public static UIRect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);
}

/// <summary>Inner margins of a layout group, in canvas units.</summary>
public sealed class RectOffset
{
    /// <summary>Creates margins (left, right, top, bottom).</summary>
    public RectOffset(int left = 0, int right = 0, int top = 0, int bottom = 0)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    /// <summary>Margin at the left.</summary>
    public int Left { get; set; }

    /// <summary>Margin at the right.</summary>
    public int Right { get; set; }

    /// <summary>Margin at the top.</summary>
    public int Top { get; set; }

    /// <summary>Margin at the bottom.</summary>
    public int Bottom { get; set; }

    /// <summary>Left plus right.</summary>
    public int Horizontal => Left + Right;

    /// <summary>Top plus bottom.</summary>
    public int Vertical => Top + Bottom;
}

/// <summary>Where content sits inside its rectangle (rows top to bottom, columns left to right).</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>The two axes of a rectangle.</summary>
public enum RectAxis
{
    Horizontal,
    Vertical,
}

/// <summary>The four edges of a parent rectangle.</summary>
public enum RectEdge
{
    Left,
    Right,
    Top,
    Bottom,
}
