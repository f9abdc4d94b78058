using System.Globalization;

namespace Game.Ballistics;

/// <summary>
/// A line graph: one polyline of 2-D points (increasing x) drawn anti-aliased into a square texture,
/// both axes tagged at whole steps from <see cref="PossibleSteps"/> (the span is always six steps, so
/// seven tags per axis), a title, two axis captions and a read-out of the curve under a scrollbar.
/// It redraws only in <see cref="FillData"/>; the read-out follows the scrollbar every frame.
/// </summary>
public class Grapher : Component
{
    /// <summary>The title.</summary>
    public string TitleText = "FILL THIS";

    /// <summary>Caption of the vertical (value) axis.</summary>
    public string YUnitDataText = "YUNITS";

    /// <summary>Caption of the horizontal axis.</summary>
    public string XUnitDataText = "XUNITS";

    /// <summary>Side of the square texture in pixels.</summary>
    public int Resolution = 256;

    /// <summary>Draws lines three pixels thick.</summary>
    public bool ThickLine = true;

    /// <summary>
    /// Line colour. The redraw fills the fresh texture with it and then makes its alpha 0, so the
    /// first drawing starts on a transparent background and so does every later one.
    /// </summary>
    public Color LineColor = new(1f, 0f, 0f, 0f);

    /// <summary>Font size of the captions and tags.</summary>
    public int FontSize = 9;

    /// <summary>The data, in increasing x.</summary>
    public Vector2[] StartingPoints = [new(0f, 0f), new(1f, 1f)];

    /// <summary>Draws <see cref="StartingPoints"/> before the first frame.</summary>
    public bool UseStartingPoints;

    public Text? Title;
    public Text? X_Data_Text;
    public Text? Y_Data_Text;
    public Text? SlideValueX;
    public Text? SlideValueY;

    /// <summary>Read-out position, 0 … 1 across the horizontal axis.</summary>
    public Scrollbar? Scroll;

    /// <summary>Tags of the horizontal axis, lowest value first.</summary>
    public Text[] XTags = [];

    /// <summary>Tags of the vertical axis, lowest value first.</summary>
    public Text[] YTags = [];

    /// <summary>The data in pixel coordinates of the last redraw.</summary>
    public Vector2[] PointsGraph = [];

    /// <summary>The drawing, <see cref="Resolution"/> pixels square; replaced at each redraw.</summary>
    public Texture2D? Texture;

    /// <summary>Shows <see cref="Texture"/>.</summary>
    public Image? Texture_Image;

    /// <summary>Candidate tag steps, ascending: d × 10^k for k = −2 … 10 and d = 1 … 9, then 10^11; 10^6 … 10^10 appear twice.</summary>
    public float[] PossibleSteps = BuildSteps();

    /// <summary>Value at the left edge of the horizontal axis.</summary>
    public float x_zero;

    /// <summary>Width of the horizontal axis in data units.</summary>
    public float x_size = 1f;

    /// <summary>Value at the bottom edge of the vertical axis.</summary>
    public float y_zero;

    /// <summary>Height of the vertical axis in data units.</summary>
    public float y_size = 1f;

    // The read-out strings are rebuilt only when the scrollbar or the data move.
    float shownScroll = float.NaN;
    int dataVersion, shownVersion = -1;

    /// <summary>The 123 candidate steps, each the nearest float to its decimal value.</summary>
    public static float[] BuildSteps()
    {
        var steps = new List<float>(123);
        for (int k = -2; k <= 10; k++)
        {
            for (int d = 1; d <= 9; d++)
            {
                float v = float.Parse(d.ToString(CultureInfo.InvariantCulture) + "E" + k.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
                steps.Add(v);
                if (d == 1 && k >= 6)
                    steps.Add(v);
            }
        }
        steps.Add(1E11f);
        return [.. steps];
    }

    public override void Started()
    {
        if (UseStartingPoints)
            Init();
    }

    public override void Update() => UpdateReadout();

    /// <summary>Keeps a copy of <paramref name="points"/>, redraws, and sets <see cref="FontSize"/> on the captions and every tag.</summary>
    public void FillData(Vector2[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        StartingPoints = (Vector2[])points.Clone();
        Init();
        SetFontSize(X_Data_Text);
        SetFontSize(Y_Data_Text);
        foreach (var tag in XTags)
            SetFontSize(tag);
        foreach (var tag in YTags)
            SetFontSize(tag);
    }

    void SetFontSize(Text? label)
    {
        if (label is not null)
            label.FontSize = FontSize;
    }

    /// <summary>The redraw: captions, axis tags and scale, then a fresh texture with the polyline.</summary>
    public void Init()
    {
        SetText(Y_Data_Text, Spaced(YUnitDataText));
        SetText(X_Data_Text, Spaced(XUnitDataText));
        SetText(Title, TitleText);

        var points = StartingPoints;
        var (minX, maxX, minY, maxY) = Bounds(points);

        x_zero = 0f;
        x_size = 1f;
        (y_zero, y_size) = ChooseAxis(PossibleSteps, minY, maxY, YTags);
        (x_zero, x_size) = ChooseAxis(PossibleSteps, minX, maxX, XTags);

        PointsGraph = ToPixels(points, x_zero, x_size, y_zero, y_size, Resolution);

        Texture?.Release();
        // Clamped, so that a line along one edge does not bleed onto the opposite one when sampled.
        Texture = new Texture2D(Math.Max(1, Resolution), Math.Max(1, Resolution)) { Name = "Graph", WrapMode = TextureWrapMode.Clamp };
        Texture.Fill(LineColor);
        LineColor = LineColor.WithAlpha(0f);
        DrawPolyline(Texture, PointsGraph, LineColor, ThickLine);
        Texture.Apply();
        if (Texture_Image is not null)
            Texture_Image.Texture = Texture;
        dataVersion++;
    }

    /// <summary>
    /// The bounding box of the points whose coordinates are both finite: a value that could not be
    /// computed (NaN, an infinity) would otherwise stretch the axes to infinity. With no such point
    /// the box is 0 … 1 on both axes, the span of the graph's own starting line.
    /// </summary>
    public static (float minX, float maxX, float minY, float maxY) Bounds(Vector2[] points)
    {
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        bool any = false;
        foreach (var p in points)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
                continue;
            any = true;
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
        }
        return any ? (minX, maxX, minY, maxY) : (0f, 1f, 0f, 1f);
    }

    static void SetText(Text? label, string text)
    {
        if (label is not null)
            label.Value = text;
    }

    /// <summary>The caption with its characters separated by single spaces ("abc" gives "a b c").</summary>
    public static string Spaced(string text)
    {
        if (string.IsNullOrEmpty(text))
            return "";
        return string.Join(' ', text.ToCharArray());
    }

    /// <summary>
    /// Picks the first step g of <paramref name="steps"/> for which ceil(max / g) − floor(min / g) is
    /// below the number of tags, writes the tags g × lo, g × lo + g, … and gives the axis start and
    /// span (six steps). When no step fits, the last step examined gives the axis and the tags keep
    /// their texts; with no steps at all the axis is 0 and 1.
    /// </summary>
    public static (float start, float span) ChooseAxis(float[] steps, float min, float max, Text?[] tags)
    {
        float start = 0f, span = 1f;
        foreach (float g in steps)
        {
            float lo = MathF.Floor(min / g);
            float hi = MathF.Ceiling(max / g);
            start = g * lo;
            span = 6f * g;
            if (hi - lo < tags.Length)
            {
                WriteTags(tags, start, g);
                break;
            }
        }
        return (start, span);
    }

    /// <summary>The tag texts of an axis starting at <paramref name="start"/> with step <paramref name="step"/>.</summary>
    public static void WriteTags(Text?[] tags, float start, float step)
    {
        string format = TagFormat(step);
        float value = start;
        foreach (var tag in tags)
        {
            if (tag is not null)
                tag.Value = value.ToString(format, CultureInfo.CurrentCulture);
            value += step;
        }
    }

    /// <summary>
    /// Two decimals below a step of 0.09, one below 0.9, none from there on. The float step is compared
    /// with the exact decimal thresholds: the table's 0.09 lies just above 0.09 and its 0.9 just below
    /// 0.9, so both get one decimal.
    /// </summary>
    public static string TagFormat(float step) => step < 0.09 ? "0.00" : step < 0.9 ? "0.0" : "0";

    /// <summary>Data points moved to the axes' origin and scaled to pixels of a <paramref name="resolution"/>-pixel square.</summary>
    public static Vector2[] ToPixels(Vector2[] points, float xZero, float xSize, float yZero, float ySize, int resolution)
    {
        var result = new Vector2[points.Length];
        var scale = new Vector2(resolution / xSize, resolution / ySize);
        var origin = new Vector2(xZero, yZero);
        for (int i = 0; i < points.Length; i++)
            result[i] = (points[i] - origin) * scale;
        return result;
    }

    static readonly Vector2[] ThickOffsets =
    [
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1), new(-1, -1), new(-1, 1), new(1, 1), new(1, -1), new(0, 0),
    ];

    /// <summary>Draws each pair of consecutive pixel points; thick lines are drawn nine times, shifted by one pixel around the centre.</summary>
    public static void DrawPolyline(Texture2D texture, Vector2[] pixels, Color color, bool thick)
    {
        for (int i = 0; i + 1 < pixels.Length; i++)
        {
            if (!thick)
            {
                DrawLine(texture, pixels[i], pixels[i + 1], color);
                continue;
            }
            foreach (var offset in ThickOffsets)
                DrawLine(texture, pixels[i] + offset, pixels[i + 1] + offset, color);
        }
    }

    /// <summary>
    /// Xiaolin Wu's anti-aliased line from <paramref name="a"/> to <paramref name="b"/> in pixel
    /// coordinates. Each touched pixel takes the line's colour and keeps the larger of its old alpha
    /// and the coverage; pixels outside the texture are skipped.
    /// </summary>
    public static void DrawLine(Texture2D texture, Vector2 a, Vector2 b, Color color)
    {
        float x0 = a.X, y0 = a.Y, x1 = b.X, y1 = b.Y;
        bool steep = MathF.Abs(y1 - y0) > MathF.Abs(x1 - x0);
        if (steep)
        {
            (x0, y0) = (y0, x0);
            (x1, y1) = (y1, x1);
        }
        if (x0 > x1)
        {
            (x0, x1) = (x1, x0);
            (y0, y1) = (y1, y0);
        }
        float dx = x1 - x0, dy = y1 - y0;
        float gradient = dx == 0f ? 1f : dy / dx;

        float xend = Round(x0);
        float yend = y0 + gradient * (xend - x0);
        float xgap = RFPart(x0 + 0.5f);
        float xpxl1 = xend, ypxl1 = IPart(yend);
        Plot2(texture, steep, xpxl1, ypxl1, RFPart(yend) * xgap, FPart(yend) * xgap, color);
        float intery = yend + gradient;

        xend = Round(x1);
        yend = y1 + gradient * (xend - x1);
        xgap = FPart(x1 + 0.5f);
        float xpxl2 = xend, ypxl2 = IPart(yend);
        Plot2(texture, steep, xpxl2, ypxl2, RFPart(yend) * xgap, FPart(yend) * xgap, color);

        // A huge span means coordinates far outside any texture; nothing in between is visible anyway.
        if (!(xpxl2 - xpxl1 < 1E7f))
            return;
        for (float x = xpxl1 + 1f; x < xpxl2; x++)
        {
            float y = IPart(intery);
            Plot2(texture, steep, x, y, RFPart(intery), FPart(intery), color);
            intery += gradient;
        }
    }

    // The two pixels straddling the line at major coordinate x: (x, y) and (x, y + 1), axes swapped when steep.
    static void Plot2(Texture2D texture, bool steep, float x, float y, float c0, float c1, Color color)
    {
        if (steep)
        {
            Plot(texture, y, x, c0, color);
            Plot(texture, y + 1f, x, c1, color);
        }
        else
        {
            Plot(texture, x, y, c0, color);
            Plot(texture, x, y + 1f, c1, color);
        }
    }

    /// <summary>One pixel at coverage <paramref name="c"/>: the line's colour with the larger of the old alpha and c (in 1/255 steps).</summary>
    public static void Plot(Texture2D texture, float x, float y, float c, Color color)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y))
            return;
        float tx = MathF.Truncate(x), ty = MathF.Truncate(y);
        if (tx < 0f || ty < 0f || tx >= texture.Width || ty >= texture.Height)
            return;
        int px = (int)tx, py = (int)ty;
        float scaled = c * 255f;
        int alpha = float.IsFinite(scaled) ? (int)Math.Clamp(MathF.Truncate(scaled), 0f, 255f) : 0;
        int old = texture.RawPixels[(py * texture.Width + px) * 4 + 3];
        texture.SetPixel(px, py, new Color(color.R, color.G, color.B, Math.Max(old, alpha) / 255f));
    }

    static float Round(float v) => MathF.Truncate(v + 0.5f);

    static float IPart(float v) => MathF.Truncate(v);

    static float FPart(float v) => v >= 0f ? v - MathF.Floor(v) : 1f - (v - MathF.Floor(v));

    static float RFPart(float v) => 1f - FPart(v);

    /// <summary>
    /// The curve's value at <paramref name="xpoint"/>, linear between the two points around it; false
    /// before the first point and at or beyond the last one.
    /// </summary>
    public bool FindYFromX(float xpoint, out float y) => FindYFromX(StartingPoints, xpoint, out y);

    /// <summary>The value of the polyline <paramref name="points"/> at <paramref name="xpoint"/>; see <see cref="FindYFromX(float, out float)"/>.</summary>
    public static bool FindYFromX(Vector2[] points, float xpoint, out float y)
    {
        for (int i = 0; i < points.Length - 1; i++)
        {
            var p = points[i];
            var q = points[i + 1];
            if ((p.X < xpoint || Approximately(p.X, xpoint)) && q.X > xpoint)
            {
                y = p.Y + (q.Y - p.Y) * Math.Clamp((xpoint - p.X) / (q.X - p.X), 0f, 1f);
                return true;
            }
        }
        y = 0f;
        return false;
    }

    static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1E-06f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// <summary>Rewrites the read-out when the scrollbar or the data changed since the last one.</summary>
    public void UpdateReadout()
    {
        float value = Scroll?.Value ?? 0f;
        if (value.Equals(shownScroll) && shownVersion == dataVersion)
            return;
        shownScroll = value;
        shownVersion = dataVersion;
        float x = x_size * value + x_zero;
        if (FindYFromX(x, out float y))
        {
            SetText(SlideValueX, "x: " + x.ToString("0.0", CultureInfo.CurrentCulture));
            SetText(SlideValueY, "y: " + y.ToString("0.00", CultureInfo.CurrentCulture));
        }
        else
        {
            SetText(SlideValueX, "x: ");
            SetText(SlideValueY, "y: ");
        }
    }

    /// <summary>
    /// The uniform Catmull–Rom point between <paramref name="p1"/> and <paramref name="p2"/> at
    /// <paramref name="t"/> (0 … 1); the graph itself draws straight segments.
    /// </summary>
    public static Vector2 PointOnCurve(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (-p0 + 3f * p1 - 3f * p2 + p3) * t3);
    }

    public override void Destroyed()
    {
        Texture?.Release();
        Texture = null;
    }
}
