using Engine.Rendering;
using Engine.UI;
using ECamera = Engine.Rendering.Camera;

namespace Desktop;

/// <summary>A rectangle of window pixels from the top-left, y down: left and top inclusive, right and bottom exclusive.</summary>
readonly record struct PixelBox(int Left, int Top, int Right, int Bottom)
{
    public static readonly PixelBox Empty = new(0, 0, 0, 0);

    public bool IsEmpty => Right <= Left || Bottom <= Top;

    public int Width => Math.Max(0, Right - Left);

    public int Height => Math.Max(0, Bottom - Top);

    /// <summary>The smallest box holding both.</summary>
    public PixelBox Union(PixelBox o) =>
        IsEmpty ? o : o.IsEmpty ? this : new(Math.Min(Left, o.Left), Math.Min(Top, o.Top), Math.Max(Right, o.Right), Math.Max(Bottom, o.Bottom));

    /// <summary>Where both overlap; <see cref="Empty"/> when they do not.</summary>
    public PixelBox Intersect(PixelBox o)
    {
        var b = new PixelBox(Math.Max(Left, o.Left), Math.Max(Top, o.Top), Math.Min(Right, o.Right), Math.Min(Bottom, o.Bottom));
        return b.IsEmpty ? Empty : b;
    }

    public bool Contains(PixelBox o) => o.IsEmpty || (o.Left >= Left && o.Top >= Top && o.Right <= Right && o.Bottom <= Bottom);

    /// <summary>The whole pixels that any part of the area [x0, x1) × [y0, y1) touches, one more all round.</summary>
    public static PixelBox Around(float x0, float y0, float x1, float y1)
    {
        if (!(x1 > x0) || !(y1 > y0) || !float.IsFinite(x0 + y0 + x1 + y1))
            return Empty;
        return new((int)Math.Max(-1e6f, MathF.Floor(x0)) - 1, (int)Math.Max(-1e6f, MathF.Floor(y0)) - 1,
            (int)Math.Min(1e6f, MathF.Ceiling(x1)) + 1, (int)Math.Min(1e6f, MathF.Ceiling(y1)) + 1);
    }
}

/// <summary>
/// The part of the window a frame draws, when the window keeps its last picture: a software
/// renderer's back buffer (Mesa's, under X) holds its pixels across the swap, which is checked on the
/// first frames. A frame then draws only where its picture can differ from the last one's: inside each
/// window camera's <see cref="ECamera.ChangingRect"/> (its whole viewport without one) and where the
/// interface's or the debug GUI's commands changed. The whole window is drawn on the first frames, after
/// a resize, when the set of window cameras or their rectangles change, and whenever the renderer asks
/// for it (screen effects over the whole picture, multisampling, the debug views).
/// </summary>
sealed class WindowRedraw
{
    /// <summary>The environment variable that, set to 1, makes every frame draw the whole window (to compare pictures).</summary>
    public const string WholeFramesVariable = "LONG_RANGE_WHOLE_FRAMES";

    const int CheckSide = 32;

    readonly uint[] checkBefore = new uint[CheckSide * CheckSide], checkAfter = new uint[CheckSide * CheckSide];
    readonly List<(ECamera Camera, ScreenRect Rect, ScreenRect? Changing)> cameras = [], lastCameras = [];
    readonly UiSnapshot ui = new();
    readonly List<PixelBox> parts = [];
    int width, height;
    bool drewWhole, debugDrew;
    int checks;
    CheckState check;

    internal enum CheckState { Unchecked, ReadBefore, Keeps, Loses }

    /// <summary>Whether the window's back buffer was seen to keep its picture across a swap.</summary>
    public bool KeepsPicture => check == CheckState.Keeps;

    /// <summary>Takes the back buffer as keeping its picture without the check (for tests without a window).</summary>
    internal void AssumeKeepsPicture() => check = CheckState.Keeps;

    /// <summary>Whether to look for that at all (a software renderer that swaps by copying).</summary>
    public bool MayKeepPicture { get; set; }

    /// <summary>This frame's part of the window (while <see cref="DrawPart"/> draws one of <see cref="Parts"/>, that one).</summary>
    public PixelBox Region { get; private set; }

    /// <summary>
    /// This frame's part of the window as boxes apart from one another, each drawn by a drawing of its
    /// own (<see cref="DrawPart"/>) when there is more than one: changes far apart (a lit button in a
    /// corner, a flickering lamp in the middle) cost their own pixels, not the box round both.
    /// </summary>
    public IReadOnlyList<PixelBox> Parts => parts;

    /// <summary>At most this many parts; more are joined where joining wastes the fewest pixels.</summary>
    public const int MostParts = 3;

    /// <summary>
    /// Two parts are drawn as the box round both when that adds fewer pixels than this share of the
    /// window: each drawing of its own costs about as much (the clears and the draws' set-up).
    /// </summary>
    public const float JoinShare = 0.05f;

    /// <summary>The whole window.</summary>
    public PixelBox Whole => new(0, 0, width, height);

    /// <summary>Whether this frame draws the whole window.</summary>
    public bool IsWhole => Region.Contains(Whole);

    /// <summary>Frames that drew the whole window, and frames that drew a part of it (for measurements).</summary>
    public int WholeFrames { get; private set; }

    /// <inheritdoc cref="WholeFrames"/>
    public int PartFrames { get; private set; }

    /// <summary>Frames that drew nothing, their picture the same as the last one's (counted among <see cref="PartFrames"/>).</summary>
    public int UnchangedFrames { get; private set; }

    /// <summary>The window pixels drawn, over every frame counted.</summary>
    public long PixelsDrawn { get; private set; }

    /// <summary>
    /// Works out this frame's region from the window cameras and the interface's draw list, which holds
    /// this frame's commands; call before anything is drawn.
    /// </summary>
    public void Begin(IReadOnlyList<ECamera> allCameras, int windowWidth, int windowHeight, UIDrawList interfaceList, ITextMeasurer text,
        SceneChanges? scene = null)
    {
        bool resized = windowWidth != width || windowHeight != height;
        width = windowWidth;
        height = windowHeight;
        cameras.Clear();
        foreach (var c in allCameras)
            if (c.TargetTexture is null && c.IsActiveAndEnabled)
                cameras.Add((c, c.Rect, c.ChangingRect));
        cameras.Sort((a, b) => a.Camera.Depth.CompareTo(b.Camera.Depth));
        bool camerasChanged = !cameras.SequenceEqual(lastCameras);
        lastCameras.Clear();
        lastCameras.AddRange(cameras);
        parts.Clear();
        AddPart(ui.Update(interfaceList, text));
        // Each camera where its picture can change: where the scene tells a still camera's picture
        // changed (nowhere when nothing did), within the part of its viewport that can change at all.
        // Every camera is asked every frame, so each knows the frame before.
        foreach (var (c, r, changing) in cameras)
        {
            var box = ChangingBox(r, changing, width, height);
            if (scene?.ChangedIn(c, width, height) is { } part)
                box = box.Intersect(part);
            AddPart(box);
        }

        // The debug GUI's hooks run after the drawing, so what they drew last is only known then: while
        // they draw anything, every frame is whole (what they drew may be gone in this one).
        if (!KeepsPicture || resized || camerasChanged || !drewWhole || debugDrew)
        {
            parts.Clear();
            parts.Add(Whole);
            Region = Whole;
            return;
        }
        Join(parts, MostParts, (long)(JoinShare * width * height));
        Region = Union(parts);
    }

    void AddPart(PixelBox box)
    {
        box = box.Intersect(Whole);
        if (!box.IsEmpty)
            parts.Add(box);
    }

    static PixelBox Union(List<PixelBox> boxes)
    {
        var u = PixelBox.Empty;
        foreach (var b in boxes)
            u = u.Union(b);
        return u;
    }

    static long Area(PixelBox b) => (long)b.Width * b.Height;

    /// <summary>
    /// Joins <paramref name="boxes"/> until none overlap (a pixel drawn twice would be filtered twice),
    /// no two are worth less than <paramref name="slack"/> pixels apart, and at most
    /// <paramref name="most"/> are left: each time the two whose joint box adds the fewest pixels.
    /// </summary>
    internal static void Join(List<PixelBox> boxes, int most, long slack)
    {
        while (boxes.Count > 1)
        {
            int bi = -1, bj = -1;
            long best = long.MaxValue;
            bool must = false;
            for (int i = 0; i < boxes.Count; i++)
                for (int j = i + 1; j < boxes.Count; j++)
                {
                    var u = boxes[i].Union(boxes[j]);
                    long waste = Area(u) - Area(boxes[i]) - Area(boxes[j]) + Area(boxes[i].Intersect(boxes[j]));
                    bool overlap = !boxes[i].Intersect(boxes[j]).IsEmpty;
                    if (overlap && !must)
                    {
                        must = true;
                        best = long.MaxValue;
                    }
                    if ((overlap || !must) && waste < best)
                        (best, bi, bj) = (waste, i, j);
                }
            if (!must && boxes.Count <= most && best > slack)
                return;
            boxes[bi] = boxes[bi].Union(boxes[bj]);
            boxes.RemoveAt(bj);
        }
    }

    /// <summary>Makes the drawing that follows draw part <paramref name="index"/> of <see cref="Parts"/> alone.</summary>
    public void DrawPart(int index) => Region = parts[index];

    /// <summary>After the parts are drawn: the region is all of them again (or the whole window, if a drawing asked for it).</summary>
    public void PartsDrawn()
    {
        if (!IsWhole)
            Region = Union(parts);
    }

    /// <summary>
    /// Where a camera's picture can change in a window of this size (window pixels from the top-left):
    /// its viewport as the renderer rounds it, then the part of it that can change.
    /// </summary>
    public static PixelBox ChangingBox(ScreenRect r, ScreenRect? changing, int width, int height)
    {
        float vx = MathF.Round(r.X * width), vy = MathF.Round(r.Y * height);
        float vw = MathF.Max(1, MathF.Round(r.Width * width)), vh = MathF.Max(1, MathF.Round(r.Height * height));
        var part = changing ?? ScreenRect.Full;
        float x0 = vx + part.X * vw, x1 = x0 + part.Width * vw;
        float y1 = height - (vy + part.Y * vh), y0 = y1 - part.Height * vh;
        return PixelBox.Around(x0, y0, x1, y1);
    }

    /// <summary>Makes this frame draw the whole window.</summary>
    public void DrawWhole()
    {
        Region = Whole;
        parts.Clear();
        parts.Add(Whole);
    }

    /// <summary>
    /// After the frame's drawing, before it is handed over, with what the debug GUI drew: counts the
    /// frame and reads the block the check compares.
    /// </summary>
    public void EndDrawing(UIDrawList debugList)
    {
        debugDrew = debugList.Commands.Count > 0;
        if (IsWhole)
        {
            WholeFrames++;
            drewWhole = true;
        }
        else
        {
            PartFrames++;
            if (Region.IsEmpty)
                UnchangedFrames++;
        }
        if (IsWhole)
            PixelsDrawn += Area(Whole);
        else
            foreach (var p in parts)
                PixelsDrawn += Area(p);
        if (MayKeepPicture && check == CheckState.Unchecked && width >= CheckSide && height >= CheckSide)
        {
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            if (GlFunctions.ReadPixels((width - CheckSide) / 2, (height - CheckSide) / 2, CheckSide, CheckSide, checkBefore))
                check = CheckState.ReadBefore;
        }
    }

    /// <summary>
    /// Right after the swap that showed the last frame: a back buffer that still holds the block read
    /// before it keeps its pictures. A block of one colour tells nothing, and the check waits for another.
    /// </summary>
    public void AfterSwap()
    {
        if (check != CheckState.ReadBefore)
            return;
        check = GlFunctions.ReadPixels((width - CheckSide) / 2, (height - CheckSide) / 2, CheckSide, CheckSide, checkAfter)
            ? Judge(checkBefore, checkAfter, ++checks)
            : CheckState.Loses;
    }

    /// <summary>
    /// What a block read before the swap and the same block read after it tell about the back buffer:
    /// it keeps its pictures when they match and the block shows more than one colour; a mismatch
    /// means it does not; a block of one colour leaves it unchecked, for a later frame, until
    /// <paramref name="attempt"/> reaches 600.
    /// </summary>
    internal static CheckState Judge(ReadOnlySpan<uint> before, ReadOnlySpan<uint> after, int attempt)
    {
        if (before.Length == 0 || !before.SequenceEqual(after))
            return CheckState.Loses;
        if (before.ContainsAnyExcept(before[0]))
            return CheckState.Keeps;
        return attempt >= 600 ? CheckState.Loses : CheckState.Unchecked;
    }
}

/// <summary>
/// The interface commands of the last frame, kept to find where this frame's differ: a changed command
/// (or one that is new or gone) needs its pixels drawn again, the old ones and the new.
/// </summary>
sealed class UiSnapshot
{
    readonly List<UIDrawCommand> commands = [];
    readonly List<int> textureVersions = [];
    readonly List<UIVertex> vertices = [];

    /// <summary>Where <paramref name="now"/> differs from the list kept; keeps <paramref name="now"/> for the next frame.</summary>
    public PixelBox Update(UIDrawList now, ITextMeasurer text)
    {
        var box = PixelBox.Empty;
        var c = now.Commands;
        int n = Math.Max(c.Count, commands.Count);
        for (int i = 0; i < n; i++)
        {
            bool inOld = i < commands.Count, inNew = i < c.Count;
            if (inOld && inNew && Same(commands[i], textureVersions[i], vertices, c[i], now.Vertices))
                continue;
            if (inOld)
                box = box.Union(Bounds(commands[i], vertices, text));
            if (inNew)
                box = box.Union(Bounds(c[i], now.Vertices, text));
        }
        commands.Clear();
        textureVersions.Clear();
        foreach (var cmd in c)
        {
            commands.Add(cmd);
            textureVersions.Add(cmd.Texture?.Version ?? 0);
        }
        vertices.Clear();
        vertices.AddRange(now.Vertices);
        return box;
    }

    static bool Same(in UIDrawCommand a, int aTextureVersion, List<UIVertex> aVertices, in UIDrawCommand b, List<UIVertex> bVertices)
    {
        if (a.Kind != b.Kind || a.X != b.X || a.Y != b.Y || a.Width != b.Width || a.Height != b.Height || a.Rotation != b.Rotation ||
            a.PivotX != b.PivotX || a.PivotY != b.PivotY || a.Color != b.Color || !ReferenceEquals(a.Texture, b.Texture) ||
            aTextureVersion != (b.Texture?.Version ?? 0) || a.U0 != b.U0 || a.V0 != b.V0 || a.U1 != b.U1 || a.V1 != b.V1 ||
            a.VertexCount != b.VertexCount || !string.Equals(a.Text, b.Text, StringComparison.Ordinal) || a.FontSize != b.FontSize ||
            a.Bold != b.Bold || a.Italic != b.Italic || !ReferenceEquals(a.Font, b.Font) || a.Clip != b.Clip)
            return false;
        if (a.Texture is RenderTexture)
            return false;
        for (int k = 0; k < a.VertexCount; k++)
        {
            int ia = a.VertexStart + k, ib = b.VertexStart + k;
            if (ia >= aVertices.Count || ib >= bVertices.Count || aVertices[ia] != bVertices[ib])
                return false;
        }
        return true;
    }

    // The pixels a command can touch: its rectangle (turned about its pivot), a fan's vertices, an
    // outline's stroke or a text run's glyphs with room for their overhang, within its clip.
    static PixelBox Bounds(in UIDrawCommand c, List<UIVertex> vertices, ITextMeasurer text)
    {
        PixelBox box;
        switch (c.Kind)
        {
            case UIDrawKind.Fan:
                float fx0 = float.MaxValue, fy0 = float.MaxValue, fx1 = float.MinValue, fy1 = float.MinValue;
                for (int k = 0; k < c.VertexCount && c.VertexStart + k < vertices.Count; k++)
                {
                    var v = vertices[c.VertexStart + k];
                    fx0 = MathF.Min(fx0, v.X);
                    fy0 = MathF.Min(fy0, v.Y);
                    fx1 = MathF.Max(fx1, v.X);
                    fy1 = MathF.Max(fy1, v.Y);
                }
                box = PixelBox.Around(fx0, fy0, fx1, fy1);
                break;
            case UIDrawKind.Text:
                float advance = text.MeasureWidth(c.Text ?? "", c.FontSize, c.Bold);
                float pad = c.FontSize + 2f;
                box = PixelBox.Around(c.X - pad, c.Y - pad, c.X + advance + pad, c.Y + MathF.Max(c.Height, text.LineHeight(c.FontSize)) + pad);
                break;
            default:
                float grow = c.Kind == UIDrawKind.Outline ? MathF.Max(1f, c.FontSize) : 0f;
                if (c.Rotation == 0f)
                    box = PixelBox.Around(c.X - grow, c.Y - grow, c.X + c.Width + grow, c.Y + c.Height + grow);
                else
                {
                    // Every corner turned about the pivot: a circle round the pivot through the farthest holds them all.
                    float dx = MathF.Max(MathF.Abs(c.X - c.PivotX), MathF.Abs(c.X + c.Width - c.PivotX));
                    float dy = MathF.Max(MathF.Abs(c.Y - c.PivotY), MathF.Abs(c.Y + c.Height - c.PivotY));
                    float r = MathF.Sqrt(dx * dx + dy * dy) + grow;
                    box = PixelBox.Around(c.PivotX - r, c.PivotY - r, c.PivotX + r, c.PivotY + r);
                }
                break;
        }
        var clip = c.Clip;
        if (clip.Width > 0 && clip.Height > 0)
            box = box.Intersect(PixelBox.Around(clip.X, clip.Y, clip.X + clip.Width, clip.Y + clip.Height));
        return box;
    }
}
