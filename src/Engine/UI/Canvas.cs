using Engine.Components;

namespace Engine.UI;

/// <summary>How a canvas turns screen pixels into canvas units.</summary>
public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ConstantScaleFactor"/> pixels.</summary>
    ConstantPixelSize,
    /// <summary>The canvas keeps the reference resolution's proportions, matching width, height or a blend (see <see cref="Canvas.MatchWidthOrHeight"/>).</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// The root of an interface tree drawn over the screen. Its rectangle is the whole window in canvas
/// units; canvases draw in <see cref="SortOrder"/> (higher on top), equal orders in creation order.
/// The world runs the pointer and keyboard handling once per frame, before the <c>Update</c> hooks;
/// a canvas's own <c>Update</c> runs it for a frame that has not had it yet.
/// </summary>
public sealed class Canvas : Component
{
    CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    Vector2 referenceResolution = new(800, 600);
    float match;
    float constantScale = 1f;
    int sortOrder;
    internal int registrationOrder;
    internal bool registered;

    void Changed()
    {
        if (IsAttached)
            World.UI.Invalidate();
    }

    /// <summary>How screen pixels become canvas units.</summary>
    public CanvasScaleMode ScaleMode { get => scaleMode; set { scaleMode = value; Changed(); } }

    /// <summary>The resolution the interface was designed for (used by <see cref="CanvasScaleMode.ScaleWithScreenSize"/>).</summary>
    public Vector2 ReferenceResolution { get => referenceResolution; set { referenceResolution = value; Changed(); } }

    /// <summary>0 matches the width, 1 the height, in between blends them logarithmically.</summary>
    public float MatchWidthOrHeight { get => match; set { match = Math.Clamp(value, 0f, 1f); Changed(); } }

    /// <summary>Pixels per canvas unit in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScaleFactor { get => constantScale; set { constantScale = value; Changed(); } }

    /// <summary>Draw order among canvases; higher draws on top and gets pointer events first.</summary>
    public int SortOrder { get => sortOrder; set { sortOrder = value; Changed(); } }

    /// <summary>
    /// Whether this canvas is a screen over the 3D view (a menu, a tool, a dialog) rather than the
    /// view's own controls: while it is active with a graphic that catches rays, the wheel, drags and
    /// keys go to the interface and not to the view (<see cref="UISystem.ViewCovered"/>).
    /// </summary>
    public bool CoversView { get; set; }

    /// <summary>When this canvas joined the interface: of canvases of equal <see cref="SortOrder"/>, a later one draws on top.</summary>
    public int CreationOrder => registrationOrder;

    /// <summary>Pixels per canvas unit as of the last layout.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>The canvas's rectangle (added when missing).</summary>
    public RectTransform RectTransform => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    internal float ComputeScale(float width, float height)
    {
        if (scaleMode == CanvasScaleMode.ConstantPixelSize)
            return constantScale > 0 ? constantScale : 1f;
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0 || width <= 0 || height <= 0)
            return 1f;
        float logW = MathF.Log2(width / referenceResolution.X);
        float logH = MathF.Log2(height / referenceResolution.Y);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }

    /// <summary>Joins the world's interface.</summary>
    public override void Created()
    {
        _ = RectTransform;
        World.UI.RegisterCanvas(this);
    }

    /// <summary>Leaves the world's interface.</summary>
    public override void Destroyed() => World.UI.UnregisterCanvas(this);

    /// <summary>Runs the interface's event handling for this frame (once, however many canvases there are).</summary>
    public override void Update() => World.UI.ProcessFrame();
}
