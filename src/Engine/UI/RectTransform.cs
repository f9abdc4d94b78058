using Engine.Components;

namespace Engine.UI;

/// <summary>
/// The rectangle of an interface object: anchors (fractions of the parent's rectangle), a pivot
/// (fraction of its own), an anchored position and a size delta, as interface designers expect;
/// scale and rotation (about z) come from the object's <see cref="Engine.Scenes.Transform"/>. Rectangle space has y
/// up, in canvas units; the laid-out values are computed by the world's <see cref="UISystem"/> when
/// something changed, and reading <see cref="Rect"/> brings them up to date first.
/// </summary>
public sealed class RectTransform : Component
{
    Vector2 anchorMin = new(0.5f, 0.5f);
    Vector2 anchorMax = new(0.5f, 0.5f);
    Vector2 pivot = new(0.5f, 0.5f);
    Vector2 anchoredPosition;
    Vector2 sizeDelta = new(100f, 100f);

    // Laid-out values, written by the UI system.
    internal UIRect rect;
    internal Vector2 localPivotPosition;
    internal Matrix3x2 toScreen = Matrix3x2.Identity;
    internal Matrix3x2 fromScreen = Matrix3x2.Identity;
    internal int laidOutGeneration = -1;
    internal long laidOutStamp = -1;
    internal readonly float[] minSize = new float[2];
    internal readonly float[] preferredSize = new float[2];
    internal readonly float[] flexibleSize = new float[2];
    internal bool registered;

    void Changed()
    {
        if (IsAttached)
            World.UI.Invalidate();
    }

    /// <summary>The lower-left anchor as fractions of the parent's rectangle.</summary>
    public Vector2 AnchorMin
    {
        get => anchorMin;
        set { if (anchorMin != value) { anchorMin = value; Changed(); } }
    }

    /// <summary>The upper-right anchor as fractions of the parent's rectangle.</summary>
    public Vector2 AnchorMax
    {
        get => anchorMax;
        set { if (anchorMax != value) { anchorMax = value; Changed(); } }
    }

    /// <summary>The point of the rectangle that sits at the anchored position, as fractions of its size.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set { if (pivot != value) { pivot = value; Changed(); } }
    }

    /// <summary>Where the pivot sits relative to the anchors' reference point, in canvas units.</summary>
    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set { if (anchoredPosition != value) { anchoredPosition = value; Changed(); } }
    }

    /// <summary>The size minus the distance between the anchors: the full size when both anchors coincide.</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set { if (sizeDelta != value) { sizeDelta = value; Changed(); } }
    }

    /// <summary>The offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var offset = value - (anchoredPosition - sizeDelta * pivot);
            sizeDelta -= offset;
            anchoredPosition += offset * (Vector2.One - pivot);
            Changed();
        }
    }

    /// <summary>The offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offset = value - (anchoredPosition + sizeDelta * (Vector2.One - pivot));
            sizeDelta += offset;
            anchoredPosition += offset * pivot;
            Changed();
        }
    }

    /// <summary>The object's scale (the transform's local scale); x and y scale the rectangle.</summary>
    public Vector3 LocalScale
    {
        get => Transform.LocalScale;
        set { Transform.LocalScale = value; Changed(); }
    }

    /// <summary>The rotation about z in degrees, counter-clockwise on screen (the transform's local rotation).</summary>
    public float Rotation
    {
        get
        {
            var q = Transform.LocalRotation;
            return 2f * MathF.Atan2(q.Z, q.W) * (180f / MathF.PI);
        }
        set { Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * (MathF.PI / 180f)); Changed(); }
    }

    /// <summary>
    /// The laid-out rectangle in its own space, relative to the pivot (so x is -pivot.x × width), in
    /// canvas units. Reading it brings the layout up to date.
    /// </summary>
    public UIRect Rect
    {
        get
        {
            World.UI.EnsureLaidOut(this);
            return rect;
        }
    }

    /// <summary>
    /// The pivot's position on the screen in pixels (origin bottom left, y up, as touches report).
    /// Setting it moves the anchored position so that the pivot lands there.
    /// </summary>
    public Vector2 ScreenPosition
    {
        get
        {
            World.UI.EnsureLaidOut(this);
            return Vector2.Transform(Vector2.Zero, toScreen);
        }
        set
        {
            World.UI.EnsureLaidOut(this);
            var parent = ParentRect;
            Vector2 local = parent is null ? value : Vector2.Transform(value, parent.fromScreen);
            AnchoredPosition += local - localPivotPosition;
        }
    }

    /// <summary>The rectangle of the parent object, or null at the root of an interface tree.</summary>
    public RectTransform? ParentRect => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    /// <summary>The four corners on the screen in pixels (y up): lower left, upper left, upper right, lower right.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = Rect;
        corners[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), toScreen);
        corners[1] = Vector2.Transform(new Vector2(r.XMin, r.YMax), toScreen);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), toScreen);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.YMin), toScreen);
    }

    /// <summary>The axis-aligned bounds of the rectangle on the screen, in pixels with the origin bottom left and y up.</summary>
    public UIRect ScreenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetScreenCorners(c);
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return UIRect.MinMax(x0, y0, x1, y1);
        }
    }

    /// <summary>Converts a screen point (pixels, y up) into this rectangle's own space (relative to the pivot).</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint)
    {
        World.UI.EnsureLaidOut(this);
        return Vector2.Transform(screenPoint, fromScreen);
    }

    /// <summary>Converts a point of this rectangle's own space into screen pixels (y up).</summary>
    public Vector2 LocalToScreen(Vector2 localPoint)
    {
        World.UI.EnsureLaidOut(this);
        return Vector2.Transform(localPoint, toScreen);
    }

    /// <summary>Whether a screen point (pixels, y up) falls inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => Rect.Contains(ScreenToLocal(screenPoint));

    /// <summary>Anchors the rectangle to all four edges of its parent with the given margins.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        OffsetMin = new Vector2(left, bottom);
        OffsetMax = new Vector2(-right, -top);
    }

    /// <summary>Sets the size along one axis, keeping the anchors (the size delta absorbs the difference).</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        int a = (int)axis;
        var parent = ParentRect;
        float parentSize = parent is null ? 0f : (a == 0 ? parent.Rect.Width : parent.Rect.Height);
        var sd = sizeDelta;
        float span = a == 0 ? anchorMax.X - anchorMin.X : anchorMax.Y - anchorMin.Y;
        if (a == 0) sd.X = size - parentSize * span; else sd.Y = size - parentSize * span;
        SizeDelta = sd;
    }

    /// <summary>Anchors the rectangle to one edge of its parent, <paramref name="inset"/> in from it, with the given size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        SetEdgeRaw(edge, inset, size);
        Changed();
    }

    internal void SetEdgeRaw(RectEdge edge, float inset, float size)
    {
        int axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        bool end = edge is RectEdge.Top or RectEdge.Right;
        float anchor = end ? 1f : 0f;
        float p = axis == 0 ? pivot.X : pivot.Y;
        float pos = end ? -inset - size * (1f - p) : inset + size * p;
        if (axis == 0)
        {
            anchorMin.X = anchor;
            anchorMax.X = anchor;
            sizeDelta.X = size;
            anchoredPosition.X = pos;
        }
        else
        {
            anchorMin.Y = anchor;
            anchorMax.Y = anchor;
            sizeDelta.Y = size;
            anchoredPosition.Y = pos;
        }
    }

    internal void SetSizeDeltaRaw(int axis, float value)
    {
        if (axis == 0) sizeDelta.X = value; else sizeDelta.Y = value;
    }

    /// <summary>Registers with the interface system so that it is laid out and drawn.</summary>
    public override void Created() => World.UI.Register(this);

    /// <summary>Showing the object changes its parent's layout.</summary>
    public override void Enabled() => World.UI.Invalidate();

    /// <summary>Hiding the object changes its parent's layout.</summary>
    public override void Disabled() => World.UI.Invalidate();

    /// <summary>Leaves the interface system.</summary>
    public override void Destroyed() => World.UI.Unregister(this);

    internal UIRect ScreenBoundsNoLayout()
    {
        var r = rect;
        var a = Vector2.Transform(new Vector2(r.XMin, r.YMin), toScreen);
        var b = Vector2.Transform(new Vector2(r.XMin, r.YMax), toScreen);
        var c = Vector2.Transform(new Vector2(r.XMax, r.YMax), toScreen);
        var d = Vector2.Transform(new Vector2(r.XMax, r.YMin), toScreen);
        return UIRect.MinMax(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }

    internal static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
}
