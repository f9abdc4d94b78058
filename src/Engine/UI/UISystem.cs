using System.Runtime.CompilerServices;

namespace Engine.UI;

/// <summary>
/// The interface of one <see cref="World"/>: it lays out every rectangle tree when something changed,
/// routes pointer and keyboard input to the controls (see the events part), and builds the draw list
/// the host paints. Reach it as <c>world.UI</c>. Main thread only.
/// </summary>
/// <remarks>
/// Layout is invalidation driven: setters of rectangles, texts, layout groups and fitters mark the
/// system dirty, and each frame a cheap walk compares the transforms' change stamps and active
/// flags; only then are the trees laid out again (sizes bottom-up, then placement top-down, first
/// for widths, then for heights, so that wrapped texts know their width). Nothing is allocated in
/// a frame whose interface did not change.
/// </remarks>
public sealed partial class UISystem
{
    readonly World world;
    readonly List<RectTransform> rects = [];
    readonly List<Canvas> canvases = [];
    readonly List<Canvas> sortedCanvases = [];
    bool dirty = true;
    bool layingOut;
    int generation;
    long structureHash;
    int lastWidth = -1, lastHeight = -1;
    int canvasCounter;
    int processedFrame = -1;
    ITextMeasurer measurer = ApproximateTextMeasurer.Instance;

    /// <summary>Creates the interface of <paramref name="world"/>; <c>world.UI</c> makes the one in use.</summary>
    public UISystem(World world)
    {
        this.world = world;
    }

    /// <summary>The world this interface belongs to.</summary>
    public World World => world;

    /// <summary>
    /// Font metrics for texts (the desktop sets one from its real font). Changing it lays every text
    /// out again.
    /// </summary>
    public ITextMeasurer TextMeasurer
    {
        get => measurer;
        set
        {
            measurer = value ?? ApproximateTextMeasurer.Instance;
            MeasurerVersion++;
            Invalidate();
        }
    }

    internal int MeasurerVersion { get; private set; }

    /// <summary>
    /// The part of the window that controls may use, in pixels with the origin at the bottom left
    /// (the whole window on the desktop); safe-area fitters turn it into anchor fractions.
    /// </summary>
    public UIRect SafeArea
    {
        get
        {
            var (x, y, w, h) = world.Screen.SafeArea;
            return new UIRect(x, y, w, h);
        }
    }

    /// <summary>The canvases that are alive, in creation order.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>How many times the trees were laid out; lets tests and the overlay see that steady frames skip layout.</summary>
    public int LayoutPasses { get; private set; }

    /// <summary>Marks the layout out of date; the next read of a rectangle or the next frame lays out again.</summary>
    public void Invalidate()
    {
        if (!layingOut)
            dirty = true;
    }

    internal void Register(RectTransform rt)
    {
        if (rt.registered)
            return;
        rt.registered = true;
        rects.Add(rt);
        dirty = true;
    }

    internal void Unregister(RectTransform rt)
    {
        if (!rt.registered)
            return;
        rt.registered = false;
        rects.Remove(rt);
        dirty = true;
        OnRectGone(rt);
    }

    internal void RegisterCanvas(Canvas c)
    {
        if (c.registered)
            return;
        c.registered = true;
        c.registrationOrder = canvasCounter++;
        canvases.Add(c);
        dirty = true;
    }

    internal void UnregisterCanvas(Canvas c)
    {
        if (!c.registered)
            return;
        c.registered = false;
        canvases.Remove(c);
        dirty = true;
    }

    /// <summary>Lays out every tree now, whether or not anything changed (a forced rebuild).</summary>
    public void ForceUpdateLayout()
    {
        dirty = true;
        UpdateLayout();
    }

    /// <summary>Lays out the tree that holds <paramref name="rect"/> now, so that its rectangles are current.</summary>
    public void ForceRebuildLayout(RectTransform rect)
    {
        ForceUpdateLayout();
        if (rect.laidOutGeneration != generation)
            LayoutTree(RootOf(rect));
    }

    /// <summary>Lays out what changed since the last layout; cheap when nothing did.</summary>
    public void UpdateLayout()
    {
        var screen = world.Screen;
        if (screen.Width != lastWidth || screen.Height != lastHeight)
        {
            lastWidth = screen.Width;
            lastHeight = screen.Height;
            dirty = true;
        }
        long hash = StructureHash();
        if (!dirty && hash == structureHash)
            return;
        generation++;
        LayoutPasses++;
        for (int i = 0; i < rects.Count; i++)
        {
            var rt = rects[i];
            if (IsRoot(rt))
                LayoutTree(rt);
        }
        dirty = false;
        structureHash = StructureHash();
    }

    internal void EnsureLaidOut(RectTransform rt)
    {
        if (layingOut)
            return;
        if (dirty)
            UpdateLayout();
        // A transform moved since (a new parent, a scale set on the transform) needs a new layout.
        if (rt.laidOutGeneration == generation && rt.laidOutStamp != rt.Transform.ChangeStamp)
        {
            dirty = true;
            UpdateLayout();
        }
        if (rt.laidOutGeneration != generation)
            LayoutTree(RootOf(rt));
    }

    static bool IsRoot(RectTransform rt) => rt.IsAlive && rt.ParentRect is null;

    static RectTransform RootOf(RectTransform rt)
    {
        var root = rt;
        for (var p = rt.ParentRect; p is not null; p = p.ParentRect)
            root = p;
        return root;
    }

    long StructureHash()
    {
        long h = 17;
        for (int i = 0; i < rects.Count; i++)
        {
            var rt = rects[i];
            if (!rt.IsAlive)
                continue;
            var go = rt.GameObject;
            h = h * 31 + RuntimeHelpers.GetHashCode(rt);
            h = h * 31 + rt.Transform.ChangeStamp;
            h = h * 31 + (go.ActiveInHierarchy ? 1 : 0);
            h = h * 31 + rt.Transform.ChildCount;
            // A parent's children version moves with any reordering among them: one look a rect, where
            // finding the rect's place among its siblings would cost a walk over them.
            var parent = rt.Transform.Parent;
            if (parent is not null)
                h = h * 31 + parent.ChildrenVersion;
        }
        return h;
    }

    // ---- Layout ---------------------------------------------------------------------------

    void LayoutTree(RectTransform root)
    {
        if (!root.IsAlive)
            return;
        layingOut = true;
        try
        {
            var canvas = RootCanvas(root);
            UIRect parentRect = default;
            if (canvas is not null)
            {
                float s = canvas.ComputeScale(world.Screen.Width, world.Screen.Height);
                canvas.ScaleFactor = s;
                float w = world.Screen.Width / s, h = world.Screen.Height / s;
                var p = root.Pivot;
                root.rect = new UIRect(-p.X * w, -p.Y * h, w, h);
            }
            CalculateInputs(root, 0);
            SetAxis(root, parentRect, 0, canvas is not null);
            CalculateInputs(root, 1);
            SetAxis(root, parentRect, 1, canvas is not null);
            if (canvas is not null)
            {
                var p = root.Pivot;
                root.localPivotPosition = new Vector2(p.X * world.Screen.Width, p.Y * world.Screen.Height);
                float s = canvas.ScaleFactor;
                Finish(root, Matrix3x2.CreateScale(s) * Matrix3x2.CreateTranslation(root.localPivotPosition), true);
            }
            else
                Finish(root, Matrix3x2.Identity, false);
        }
        finally
        {
            layingOut = false;
        }
    }

    static Canvas? RootCanvas(RectTransform root)
    {
        var c = root.GameObject.GetComponent<Canvas>();
        return c is { IsEnabled: true } ? c : null;
    }

    void CalculateInputs(RectTransform rt, int axis)
    {
        var t = rt.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!child.ActiveSelf)
                continue;
            if (child.GetComponent<RectTransform>() is { } crt)
                CalculateInputs(crt, axis);
        }

        float min = 0, pref = 0, flex = 0;
        int pMin = int.MinValue, pPref = int.MinValue, pFlex = int.MinValue;
        var comps = rt.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not ILayoutElement e || !c.IsEnabled || !c.IsAlive)
                continue;
            if (c is LayoutGroup g)
            {
                g.self = rt;
                if (axis == 0)
                    GatherChildren(g, rt);
                g.CalculateLayout(axis);
            }
            int pri = e.LayoutPriority;
            float v = e.GetMinSize(axis);
            if (v >= 0) { if (pri > pMin) { pMin = pri; min = v; } else if (pri == pMin && v > min) min = v; }
            v = e.GetPreferredSize(axis);
            if (v >= 0) { if (pri > pPref) { pPref = pri; pref = v; } else if (pri == pPref && v > pref) pref = v; }
            v = e.GetFlexibleSize(axis);
            if (v >= 0) { if (pri > pFlex) { pFlex = pri; flex = v; } else if (pri == pFlex && v > flex) flex = v; }
        }
        rt.minSize[axis] = min;
        rt.preferredSize[axis] = MathF.Max(min, pref);
        rt.flexibleSize[axis] = flex;
    }

    static void GatherChildren(LayoutGroup g, RectTransform rt)
    {
        g.rectChildren.Clear();
        var t = rt.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!child.ActiveSelf)
                continue;
            var crt = child.GetComponent<RectTransform>();
            if (crt is null)
                continue;
            if (child.GetComponent<LayoutElement>() is { IsEnabled: true, IgnoreLayout: true })
                continue;
            g.rectChildren.Add(crt);
        }
    }

    void SetAxis(RectTransform rt, UIRect parentRect, int axis, bool isCanvasRoot)
    {
        if (!isCanvasRoot)
        {
            // The vertical pass places the horizontal position again: grids set both once heights are known.
            if (axis == 1)
                ComputeAxis(rt, parentRect, 0);
            ComputeAxis(rt, parentRect, axis);
            if (rt.GameObject.ActiveInHierarchy && rt.GameObject.GetComponent<ContentSizeFitter>() is { IsEnabled: true } fitter && fitter.Fit(axis) != FitMode.Unconstrained)
            {
                float size = fitter.Fit(axis) == FitMode.MinSize ? rt.minSize[axis] : rt.preferredSize[axis];
                float parentSize = axis == 0 ? parentRect.Width : parentRect.Height;
                float span = RectTransform.Get(rt.AnchorMax, axis) - RectTransform.Get(rt.AnchorMin, axis);
                rt.SetSizeDeltaRaw(axis, size - parentSize * span);
                ComputeAxis(rt, parentRect, axis);
            }
        }
        var comps = rt.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is LayoutGroup { IsEnabled: true } g && rt.GameObject.ActiveInHierarchy)
            {
                g.self = rt;
                g.SetLayout(axis);
            }
        }
        var t = rt.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i).GameObject.GetComponent<RectTransform>() is { } crt)
                SetAxis(crt, rt.rect, axis, false);
        }
    }

    static void ComputeAxis(RectTransform rt, UIRect parent, int axis)
    {
        float pMin = axis == 0 ? parent.X : parent.Y;
        float pSize = axis == 0 ? parent.Width : parent.Height;
        float aMin = pMin + RectTransform.Get(rt.AnchorMin, axis) * pSize;
        float aMax = pMin + RectTransform.Get(rt.AnchorMax, axis) * pSize;
        float size = aMax - aMin + RectTransform.Get(rt.SizeDelta, axis);
        float pivot = RectTransform.Get(rt.Pivot, axis);
        float pos = aMin + (aMax - aMin) * pivot + RectTransform.Get(rt.AnchoredPosition, axis);
        var r = rt.rect;
        if (axis == 0)
        {
            rt.rect = new UIRect(-pivot * size, r.Y, size, r.Height);
            rt.localPivotPosition.X = pos;
        }
        else
        {
            rt.rect = new UIRect(r.X, -pivot * size, r.Width, size);
            rt.localPivotPosition.Y = pos;
        }
    }

    void Finish(RectTransform rt, Matrix3x2 parentMatrix, bool isCanvasRoot)
    {
        Matrix3x2 m;
        if (isCanvasRoot)
            m = parentMatrix;
        else
        {
            var scale = rt.Transform.LocalScale;
            var q = rt.Transform.LocalRotation;
            float angle = 2f * MathF.Atan2(q.Z, q.W);
            m = Matrix3x2.CreateScale(scale.X, scale.Y);
            if (angle != 0)
                m *= Matrix3x2.CreateRotation(angle);
            m *= Matrix3x2.CreateTranslation(rt.localPivotPosition);
            m *= parentMatrix;
        }
        rt.toScreen = m;
        if (!Matrix3x2.Invert(m, out rt.fromScreen))
            rt.fromScreen = new Matrix3x2(0, 0, 0, 0, float.NaN, float.NaN);
        rt.laidOutGeneration = generation;
        rt.laidOutStamp = rt.Transform.ChangeStamp;
        var t = rt.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i).GameObject.GetComponent<RectTransform>() is { } crt)
                Finish(crt, m, false);
        }
    }
}
