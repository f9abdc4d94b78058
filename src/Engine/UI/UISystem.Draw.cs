/*
 * Flattens the canvas trees into a list of draw commands and finds which object a screen point
 * hits. Both jobs bring the layout up to date, sort the canvases and recurse from each root
 * rectangle; drawing goes back to front, while hit testing walks the same order in reverse and
 * stops at the first hit. During a build one reused context carries the target list, the screen
 * size and the current clip down the tree. Each enabled graphic emits itself through that context,
 * which turns local y-up boxes into y-down pixels and appends commands and fan vertices.
 */
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.UI;

public sealed partial class UISystem
{
    readonly UIDrawContext drawContext = new();

    /// <summary>
    /// Brings the layout up to date and writes every visible graphic of every canvas into
    /// <paramref name="list"/> (cleared first), back to front, in screen pixels with the origin at the
    /// top left. Allocates nothing once the list has grown to its size.
    /// </summary>
    public void BuildDrawList(UIDrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        UpdateLayout();
        list.Clear();
        var ctx = drawContext;
        ctx.List = list;
        ctx.ScreenHeight = world.Screen.Height;
        ctx.Screen = new UIRect(0, 0, world.Screen.Width, world.Screen.Height);
        SortCanvases();
        for (int i = 0; i < sortedCanvases.Count; i++)
        {
            if (RootRect(sortedCanvases[i]) is not { } root)
                continue;
            ctx.Clip = ctx.Screen;
            DrawNode(root, ctx, 1f);
        }
        // Lets go of the caller's list; the context's Add methods work only between the assignment
        // above and this line.
        ctx.List = null;
    }

    /// <summary>
    /// Insertion sort into a reused list: each canvas moves left past those it must precede. Sort
    /// orders 5, 0, 5 become 0, 5, 5, with the two fives in registration order.
    /// </summary>
    void SortCanvases()
    {
        sortedCanvases.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = sortedCanvases.Count;
            while (j > 0 && Before(c, sortedCanvases[j - 1]))
                j--;
            sortedCanvases.Insert(j, c);
        }
    }

    /// <summary>The rectangle a canvas draws and takes rays from: none when it is off or sits inside another canvas's tree.</summary>
    static RectTransform? RootRect(Canvas canvas)
    {
        if (!canvas.IsActiveAndEnabled)
            return null;
        var root = canvas.GameObject.GetComponent<RectTransform>();
        // A canvas inside another rectangle's tree is already reached by the walk from the outer
        // root, so returning it here would paint it twice.
        return root is null || root.ParentRect is not null ? null : root;
    }

    static bool Before(Canvas a, Canvas b) => a.SortOrder < b.SortOrder || a.SortOrder == b.SortOrder && a.registrationOrder < b.registrationOrder;

    /// <summary>
    /// Alpha is passed by value, so a group's fade reaches only its own subtree; the clip lives in
    /// the shared context and has to be restored by hand.
    /// </summary>
    void DrawNode(RectTransform rt, UIDrawContext ctx, float alpha)
    {
        var go = rt.GameObject;
        if (!go.ActiveSelf)
            return;
        var comps = go.Components;
        var savedClip = ctx.Clip;
        // Groups and masks are gathered in a pass of their own, so they affect this object's
        // graphics whatever the component order. Nested groups multiply: 0.5 inside 0.5 gives
        // 0.25.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is CanvasGroup { IsEnabled: true } g)
                alpha *= Math.Clamp(g.Alpha, 0f, 1f);
            else if (c is RectMask { IsEnabled: true })
                ctx.Clip = UIRect.Intersect(ctx.Clip, ctx.ToDrawRect(rt.ScreenBoundsNoLayout()));
        }
        // Further down alpha and clip can only shrink, so once either is empty the whole subtree
        // can be skipped.
        if (alpha > 0f && ctx.Clip.Width > 0 && ctx.Clip.Height > 0)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Graphic { IsEnabled: true } graphic)
                    graphic.Emit(ctx, alpha);
            }
            // Children come after the object's own graphics and so paint over them. A child
            // without a RectTransform ends the walk there, even if deeper objects have one.
            var t = rt.Transform;
            for (int i = 0; i < t.ChildCount; i++)
            {
                if (t.GetChild(i).GameObject.GetComponent<RectTransform>() is { } crt)
                    DrawNode(crt, ctx, alpha);
            }
        }
        // Without this, a mask would go on clipping the siblings drawn next.
        ctx.Clip = savedClip;
    }

    // ---- Raycasts -------------------------------------------------------------------------

    /// <summary>
    /// The object of the topmost graphic that catches rays at <paramref name="screenPoint"/> (pixels,
    /// origin bottom left, y up), inside every mask above it; null when the point hits no interface.
    /// </summary>
    public GameObject? Raycast(Vector2 screenPoint)
    {
        UpdateLayout();
        SortCanvases();
        for (int i = sortedCanvases.Count - 1; i >= 0; i--)
        {
            if (RootRect(sortedCanvases[i]) is not { } root)
                continue;
            if (RaycastNode(root, screenPoint) is { } hit)
                return hit;
        }
        return null;
    }

    /// <summary>Whether a pointer at <paramref name="screenPoint"/> (pixels, y up) is over an interface graphic.</summary>
    public bool IsPointerOverUI(Vector2 screenPoint) => Raycast(screenPoint) is not null;

    /// <summary>Whether finger <paramref name="fingerId"/> (0: the mouse) is over an interface graphic this frame.</summary>
    public bool IsPointerOverUI(int fingerId)
    {
        var touches = world.Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].FingerId == fingerId)
                return IsPointerOverUI(touches[i].Position);
        }
        // The mouse stands in for finger 0 only when no current touch has that id.
        return fingerId == 0 && IsPointerOverUI(world.Input.MousePosition);
    }

    /// <summary>
    /// Mirrors DrawNode backwards: last child first, the object's own graphics last, so the first
    /// hit is the one painted on top. Group alpha plays no part here.
    /// </summary>
    static GameObject? RaycastNode(RectTransform rt, Vector2 p)
    {
        var go = rt.GameObject;
        if (!go.ActiveSelf)
            return null;
        var comps = go.Components;
        // A group that lets rays through, or a mask the point misses, rules out the whole subtree,
        // so this check must precede the children.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is CanvasGroup { IsEnabled: true, BlocksRaycasts: false })
                return null;
            // The point is taken into the mask's local space, so a turned mask is tested against
            // its real shape and not its screen bounds.
            if (c is RectMask { IsEnabled: true } && !rt.rect.Contains(Vector2.Transform(p, rt.fromScreen)))
                return null;
        }
        var t = rt.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            if (t.GetChild(i).GameObject.GetComponent<RectTransform>() is { } crt && RaycastNode(crt, p) is { } hit)
                return hit;
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic { IsEnabled: true, RaycastTarget: true } && rt.rect.Contains(Vector2.Transform(p, rt.fromScreen)))
                return go;
        }
        return null;
    }
}

/// <summary>Writes draw commands for the graphics of one draw-list build.</summary>
internal sealed class UIDrawContext
{
    public UIDrawList? List;
    public float ScreenHeight;
    public UIRect Screen;
    public UIRect Clip;

    /// <summary>
    /// The upper edge becomes the new minimum y: on a screen 600 high, y 100 with height 50 gives a
    /// top of 600 − 150 = 450.
    /// </summary>
    public UIRect ToDrawRect(UIRect screenYUp) => new(screenYUp.X, ScreenHeight - screenYUp.YMax, screenYUp.Width, screenYUp.Height);

    /// <summary>
    /// Splits the local-to-screen matrix into the parts a command needs: the translation is where
    /// the local origin (the pivot) lands, and the lengths of the first two rows are the scales.
    /// The angle is negated because a counterclockwise turn in y-up space is a negative clockwise
    /// one. An M12 of 0 yields exactly 0, which AddUnlessClipped compares against.
    /// </summary>
    static void Frame(RectTransform rt, out Vector2 pivot, out float sx, out float sy, out float rotation)
    {
        var m = rt.toScreen;
        pivot = m.Translation;
        sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        rotation = m.M12 == 0 ? 0 : -MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);
    }

    public void AddQuad(RectTransform rt, UIRect local, Color color, Texture? texture, float u0, float v0, float u1, float v1)
    {
        if (color.A <= 0f || local.Width <= 0 || local.Height <= 0)
            return;
        var cmd = Placed(rt, UIDrawKind.Quad, local.XMin, local.YMax, local.Width, local.Height, color, out _);
        cmd.Texture = texture;
        cmd.U0 = u0; cmd.V0 = v0; cmd.U1 = u1; cmd.V1 = v1;
        AddUnlessClipped(cmd);
    }

    public void AddText(RectTransform rt, in TextRun run, Color color, UIFont? font)
    {
        if (color.A <= 0f || run.Text.Length == 0)
            return;
        var r = rt.rect;
        // The run's offsets count from the rectangle's top left with y down, hence the subtraction
        // from YMax.
        var cmd = Placed(rt, UIDrawKind.Text, r.XMin + run.X, r.YMax - run.Y, run.Width, run.Height, color, out float sy);
        cmd.Text = run.Text;
        cmd.FontSize = run.Size * sy;
        cmd.Bold = run.Bold;
        cmd.Italic = run.Italic;
        cmd.Font = font;
        AddUnlessClipped(cmd);
    }

    /// <summary>
    /// A command over the box whose top left is (<paramref name="x"/>, <paramref name="top"/>) in
    /// <paramref name="rt"/>'s local space (y up), in draw pixels (y down) with the rectangle's turn about
    /// its pivot; <paramref name="sy"/> is the rectangle's vertical scale on the screen.
    /// </summary>
    UIDrawCommand Placed(RectTransform rt, UIDrawKind kind, float x, float top, float width, float height, Color color, out float sy)
    {
        // The box is scaled about the pivot but left unturned; the painter applies the rotation.
        // With pivot (400, 300), scale 2, screen height 600 and a local top left of (-50, 20), the
        // command starts at (300, 260).
        Frame(rt, out var p, out float sx, out sy, out float rotation);
        return new UIDrawCommand
        {
            Kind = kind,
            X = p.X + x * sx,
            Y = ScreenHeight - (p.Y + top * sy),
            Width = width * sx,
            Height = height * sy,
            Rotation = rotation,
            PivotX = p.X,
            PivotY = ScreenHeight - p.Y,
            Color = color,
            Clip = Clip,
        };
    }

    /// <summary>Adds the command unless it is upright and wholly outside the clip.</summary>
    void AddUnlessClipped(in UIDrawCommand cmd)
    {
        // For a turned command the stored rectangle does not show where it lands on screen, so it
        // is kept and left to the clip.
        if (cmd.Rotation == 0 && !Clip.Overlaps(new UIRect(cmd.X, cmd.Y, cmd.Width, cmd.Height)))
            return;
        List!.Commands.Add(cmd);
    }

    public void AddCaret(RectTransform rt, float x, float y, float height, Color color)
    {
        var r = rt.rect;
        // The caret is 8% of its height wide but at least 1 local unit: height 20 gives 1.6,
        // height 10 gives 1. Raising alpha to 0.8 or more keeps it visible when its colour is
        // faint.
        float w = MathF.Max(1f, height * 0.08f);
        AddQuad(rt, new UIRect(r.XMin + x, r.YMax - y - height, w, height), color with { A = MathF.Max(color.A, 0.8f) }, null, 0, 0, 1, 1);
    }

    /// <summary>
    /// Builds a fan from the hub, the point where the sweep starts on the border, the corners it
    /// passes and the point where it ends. A full-circle fill from origin 0, clockwise, amount
    /// 0.25, runs from (0, -1) through corner (-1, -1) to (-1, 0): four vertices with the hub.
    /// </summary>
    public void AddRadialFill(RectTransform rt, UIRect r, Color color, Texture? texture, FillMethod method, int origin, bool clockwise, float amount)
    {
        if (color.A <= 0f)
            return;
        // Work in the unit square [-1, 1]², so corners sit at 45° whatever the rectangle's shape.
        Vector2 centre;
        float start, total;
        switch (method)
        {
            case FillMethod.Radial90:
            {
                // Keeps the origin within 0 to 3, so 5 acts as 1.
                origin &= 3;
                centre = origin switch { 0 => new(-1, -1), 1 => new(-1, 1), 2 => new(1, 1), _ => new(1, -1) };
                float bisector = origin switch { 0 => 45f, 1 => -45f, 2 => -135f, _ => 135f };
                // The sweep covers 45° either side of the diagonal. From the bottom left corner,
                // clockwise starts at 90° (straight up) and ends at 0°.
                start = clockwise ? bisector + 45f : bisector - 45f;
                total = 90f;
                break;
            }
            case FillMethod.Radial180:
            {
                origin &= 3;
                centre = origin switch { 0 => new(0, -1), 1 => new(-1, 0), 2 => new(0, 1), _ => new(1, 0) };
                float inward = origin switch { 0 => 90f, 1 => 0f, 2 => -90f, _ => 180f };
                start = clockwise ? inward + 90f : inward - 90f;
                total = 180f;
                break;
            }
            default:
                origin &= 3;
                centre = Vector2.Zero;
                start = origin switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
                total = 360f;
                break;
        }
        // Angles grow counterclockwise in this y-up square, so a clockwise sweep is negative.
        float sweep = total * amount * (clockwise ? -1f : 1f);
        var list = List!;
        int first = list.Vertices.Count;
        AddUnitVertex(rt, r, centre);
        AddUnitVertex(rt, r, Edge(centre, start));
        // Corners strictly inside the sweep, in sweep order.
        Span<float> cornerAngles = stackalloc float[4];
        Span<int> order = stackalloc int[4];
        int count = 0;
        for (int k = 0; k < 4; k++)
        {
            var corner = new Vector2(k is 0 or 3 ? -1 : 1, k < 2 ? -1 : 1);
            var d = corner - centre;
            // In a quarter fill the hub is itself a corner and has no direction from the centre.
            if (d.LengthSquared() < 1e-6f)
                continue;
            float a = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
            // Degrees travelled from the start in the direction of the sweep, so one range test
            // and one sort serve both directions.
            float rel = sweep >= 0 ? Wrap360(a - start) : Wrap360(start - a);
            // Corners lying on the start or end are left out, as Edge already supplies those
            // points. A full quarter fill keeps only the opposite corner, at 45°.
            if (rel > 1e-3f && rel < MathF.Abs(sweep) - 1e-3f)
            {
                cornerAngles[count] = rel;
                order[count] = k;
                count++;
            }
        }
        // Sorts angles and corner indices together; a fan with corners out of order would fold
        // over itself.
        for (int a = 1; a < count; a++)
        {
            for (int b = a; b > 0 && cornerAngles[b] < cornerAngles[b - 1]; b--)
            {
                (cornerAngles[b], cornerAngles[b - 1]) = (cornerAngles[b - 1], cornerAngles[b]);
                (order[b], order[b - 1]) = (order[b - 1], order[b]);
            }
        }
        for (int i = 0; i < count; i++)
        {
            int k = order[i];
            AddUnitVertex(rt, r, new Vector2(k is 0 or 3 ? -1 : 1, k < 2 ? -1 : 1));
        }
        AddUnitVertex(rt, r, Edge(centre, start + sweep));
        // The vertices are already turned and in screen pixels, so the command's rectangle and
        // rotation stay zero.
        list.Commands.Add(new UIDrawCommand
        {
            Kind = UIDrawKind.Fan,
            Color = color,
            Texture = texture,
            VertexStart = first,
            VertexCount = list.Vertices.Count - first,
            Clip = Clip,
            U1 = 1,
            V1 = 1,
        });
    }

    static float Wrap360(float a)
    {
        // The remainder keeps the sign of its operand, so -45 has to be lifted to 315.
        a %= 360f;
        return a < 0 ? a + 360f : a;
    }

    /// <summary>
    /// Follows a ray from c to the nearest side of the square it heads for: from (-1, -1) at 30°
    /// the right side comes first, at about (1, 0.15). Near-zero components are ignored, because at
    /// 90° rounding can leave a tiny negative x that would stop the ray at once on the left side,
    /// where the hub lies.
    /// </summary>
    static Vector2 Edge(Vector2 c, float degrees)
    {
        float rad = degrees * (MathF.PI / 180f);
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        float t = float.PositiveInfinity;
        if (d.X > 1e-6f) t = MathF.Min(t, (1 - c.X) / d.X);
        else if (d.X < -1e-6f) t = MathF.Min(t, (-1 - c.X) / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (1 - c.Y) / d.Y);
        else if (d.Y < -1e-6f) t = MathF.Min(t, (-1 - c.Y) / d.Y);
        if (float.IsInfinity(t)) t = 0;
        return c + d * t;
    }

    void AddUnitVertex(RectTransform rt, UIRect r, Vector2 unit)
    {
        // Maps -1..1 to 0..1, which serves both as the position within the rectangle and as the
        // texture coordinate. V is flipped because it runs down, so the top left corner (-1, 1)
        // gets (0, 0).
        float fx = (unit.X + 1) * 0.5f, fy = (unit.Y + 1) * 0.5f;
        var local = new Vector2(r.X + fx * r.Width, r.Y + fy * r.Height);
        var s = Vector2.Transform(local, rt.toScreen);
        List!.Vertices.Add(new UIVertex(s.X, ScreenHeight - s.Y, fx, 1 - fy));
    }
}
