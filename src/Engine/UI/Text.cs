using Engine.Rendering;

namespace Engine.UI;

/// <summary>Bold and italic for a whole text.</summary>
public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldAndItalic,
}

/// <summary>What a text does with lines wider than its rectangle.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Break lines at spaces (inside a word when it alone is too wide).</summary>
    Wrap,
    /// <summary>Let lines run past the edges.</summary>
    Overflow,
}

/// <summary>What a text does with lines below its rectangle.</summary>
public enum VerticalWrapMode
{
    /// <summary>Leave out lines that do not fit whole.</summary>
    Truncate,
    /// <summary>Let lines run past the bottom.</summary>
    Overflow,
}

/// <summary>
/// A text label: font size, style, alignment, colour, wrapping, best fit between a minimum and a
/// maximum size, and the rich-text tags &lt;b&gt;, &lt;i&gt;, &lt;color=name|#rrggbb[aa]&gt; and
/// &lt;size=n&gt; with their closing tags (an unknown or broken tag shows as written). The laid-out
/// runs are cached and rebuilt only when the text, a setting, the rectangle's size or the measurer changes.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    string text = "";
    int fontSize = 14;
    FontStyle fontStyle;
    TextAnchor alignment = TextAnchor.UpperLeft;
    bool bestFit;
    int minSize = 10, maxSize = 40;
    bool richText = true;
    HorizontalWrapMode horizontalOverflow;
    VerticalWrapMode verticalOverflow;
    float lineSpacing = 1f;
    UIFont? font;

    internal readonly TextLayout layout = new();
    internal InputField? caretOwner;

    /// <summary>A new text in the toolkit's default dark grey.</summary>
    public Text() => Color = new Color(0.19607843f, 0.19607843f, 0.19607843f, 1f);

    void Changed()
    {
        layout.Invalidate();
        InvalidateLayout();
    }

    /// <summary>The text, with rich-text tags when <see cref="SupportRichText"/> is set; null reads as empty.</summary>
    public string Value
    {
        get => text;
        set
        {
            value ??= "";
            if (!ReferenceEquals(text, value) && text != value)
            {
                text = value;
                Changed();
            }
        }
    }

    /// <summary>The font size in canvas units (the largest size when best fit is on decides nothing; see <see cref="ResizeTextMaxSize"/>).</summary>
    public int FontSize { get => fontSize; set { if (fontSize != value) { fontSize = Math.Max(0, value); Changed(); } } }

    /// <summary>Bold and italic for the whole text.</summary>
    public FontStyle FontStyle { get => fontStyle; set { if (fontStyle != value) { fontStyle = value; Changed(); } } }

    /// <summary>Where the lines sit in the rectangle.</summary>
    public TextAnchor Alignment { get => alignment; set { if (alignment != value) { alignment = value; Changed(); } } }

    /// <summary>Whether the size is chosen as the largest in [<see cref="ResizeTextMinSize"/>, <see cref="ResizeTextMaxSize"/>] that fits the rectangle.</summary>
    public bool ResizeTextForBestFit { get => bestFit; set { if (bestFit != value) { bestFit = value; Changed(); } } }

    /// <summary>Smallest best-fit size.</summary>
    public int ResizeTextMinSize { get => minSize; set { if (minSize != value) { minSize = value; Changed(); } } }

    /// <summary>Largest best-fit size.</summary>
    public int ResizeTextMaxSize { get => maxSize; set { if (maxSize != value) { maxSize = value; Changed(); } } }

    /// <summary>Whether tags are read as styling.</summary>
    public bool SupportRichText { get => richText; set { if (richText != value) { richText = value; Changed(); } } }

    /// <summary>Wrapping of wide lines.</summary>
    public HorizontalWrapMode HorizontalOverflow { get => horizontalOverflow; set { if (horizontalOverflow != value) { horizontalOverflow = value; Changed(); } } }

    /// <summary>What happens to lines below the rectangle.</summary>
    public VerticalWrapMode VerticalOverflow { get => verticalOverflow; set { if (verticalOverflow != value) { verticalOverflow = value; Changed(); } } }

    /// <summary>Multiplier of the line height.</summary>
    public float LineSpacing { get => lineSpacing; set { if (lineSpacing != value) { lineSpacing = value; Changed(); } } }

    /// <summary>The font (null: <see cref="UIFont.Default"/>).</summary>
    public UIFont? Font { get => font; set { font = value; Changed(); } }

    /// <summary>The size the text is drawn at: <see cref="FontSize"/>, or the best-fit size when that is on.</summary>
    public float ResolvedFontSize
    {
        get
        {
            EnsureLayout();
            return layout.ResolvedSize;
        }
    }

    /// <summary>
    /// Whether the text, as laid out in its rectangle now (at its best-fit size when that is on), leaves
    /// lines out, splits a word over two lines or runs past its rectangle: the words do not fit.
    /// </summary>
    public bool Overflows
    {
        get
        {
            EnsureLayout();
            return layout.Overflows;
        }
    }

    /// <summary>How many lines the text shows now.</summary>
    public int LineCount
    {
        get
        {
            EnsureLayout();
            return layout.VisibleLineCount;
        }
    }

    /// <summary>The laid-out runs (text, position from the rectangle's top left in canvas units, y down).</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            EnsureLayout();
            return layout.Runs;
        }
    }

    /// <summary>The width of the text on one line (each hard line), at <see cref="FontSize"/>.</summary>
    public float PreferredWidth => layout.PreferredWidth(this, World.UI.TextMeasurer);

    /// <summary>The height of the text wrapped to the rectangle's width, at <see cref="FontSize"/>.</summary>
    public float PreferredHeight => layout.PreferredHeight(this, World.UI.TextMeasurer, RectTransform.rect.Width);

    internal bool IsBold => fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;

    internal bool IsItalic => fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;

    internal void EnsureLayout()
    {
        var r = RectTransform.Rect;
        layout.Update(this, World.UI.TextMeasurer, World.UI.MeasurerVersion, r.Width, r.Height);
    }

    int ILayoutElement.LayoutPriority => 0;
    float ILayoutElement.GetMinSize(int axis) => 0;
    float ILayoutElement.GetPreferredSize(int axis) => axis == 0
        ? layout.PreferredWidth(this, World.UI.TextMeasurer)
        : layout.PreferredHeight(this, World.UI.TextMeasurer, RectTransform.rect.Width);
    float ILayoutElement.GetFlexibleSize(int axis) => -1;

    internal override void Emit(UIDrawContext ctx, float alpha)
    {
        var rt = RectTransform;
        layout.Update(this, World.UI.TextMeasurer, World.UI.MeasurerVersion, rt.rect.Width, rt.rect.Height);
        var baseColor = DrawColor(alpha);
        var runs = layout.Runs;
        for (int i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            var c = run.HasColor ? run.Color * TintColor * new Color(1, 1, 1, alpha * Color.A) : baseColor;
            ctx.AddText(rt, run, c, font);
        }
        if (caretOwner is { } field && field.ShowsCaret)
            ctx.AddCaret(rt, layout.CaretX, layout.CaretY, layout.CaretHeight, baseColor);
    }
}

/// <summary>
/// One laid-out piece of a text: the characters of one line in one style, with its top-left corner
/// measured from the top left of the text's rectangle (canvas units, y down).
/// </summary>
public readonly record struct TextRun(string Text, float X, float Y, float Width, float Height, float Size, bool Bold, bool Italic, bool HasColor, Color Color);

/// <summary>The cached line breaking and best-fit search of one <see cref="Text"/>.</summary>
internal sealed class TextLayout
{
    struct Style
    {
        public float Size; // negative: the text's size
        public bool Bold, Italic, HasColor;
        public Color Color;
    }

    struct Line
    {
        public int Start, End;
        public float Width, Height;
    }

    readonly List<char> chars = [];
    readonly List<int> charStyle = [];
    readonly List<Style> styles = [];
    readonly List<float> advances = [];
    readonly List<Line> lines = [];
    readonly List<TextRun> runs = [];
    readonly List<Color> colorStack = [];
    readonly List<float> sizeStack = [];

    bool valid;
    string? parsedText;
    bool parsedRich, parsedBold, parsedItalic;
    float keyWidth = float.NaN, keyHeight = float.NaN;
    int keyMeasurer = -1;

    float prefWidth = -1;
    int prefWidthMeasurer = -1;
    float prefHeight = -1, prefHeightWidth = float.NaN;
    int prefHeightMeasurer = -1;

    public float ResolvedSize { get; private set; }

    /// <summary>Whether the last layout left lines out, split a word or ran past the rectangle.</summary>
    public bool Overflows { get; private set; }

    /// <summary>Whether the last line breaking had to split a word that was wider than a line.</summary>
    bool BrokeWord { get; set; }
    public int VisibleLineCount { get; private set; }
    public List<TextRun> Runs => runs;
    public float CaretX { get; private set; }
    public float CaretY { get; private set; }
    public float CaretHeight { get; private set; }

    public void Invalidate()
    {
        valid = false;
        prefWidth = -1;
        prefHeight = -1;
    }

    void Parse(Text t)
    {
        if (ReferenceEquals(parsedText, t.Value) && parsedRich == t.SupportRichText && parsedBold == t.IsBold && parsedItalic == t.IsItalic)
            return;
        parsedText = t.Value;
        parsedRich = t.SupportRichText;
        parsedBold = t.IsBold;
        parsedItalic = t.IsItalic;
        chars.Clear();
        charStyle.Clear();
        styles.Clear();
        colorStack.Clear();
        sizeStack.Clear();
        int bold = t.IsBold ? 1 : 0, italic = t.IsItalic ? 1 : 0;
        var s = t.Value;
        int current = -1;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (parsedRich && c == '<' && TryTag(s, i, ref bold, ref italic, out int length))
            {
                current = -1;
                i += length - 1;
                continue;
            }
            if (current < 0)
            {
                styles.Add(new Style
                {
                    Size = sizeStack.Count > 0 ? sizeStack[^1] : -1,
                    Bold = bold > 0,
                    Italic = italic > 0,
                    HasColor = colorStack.Count > 0,
                    Color = colorStack.Count > 0 ? colorStack[^1] : default,
                });
                current = styles.Count - 1;
            }
            if (c == '\r')
                continue;
            chars.Add(c);
            charStyle.Add(current);
        }
    }

    bool TryTag(string s, int at, ref int bold, ref int italic, out int length)
    {
        length = 0;
        int close = s.IndexOf('>', at + 1);
        if (close < 0)
            return false;
        var tag = s.AsSpan(at + 1, close - at - 1);
        length = close - at + 1;
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { bold++; return true; }
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase)) { bold = Math.Max(parsedBold ? 1 : 0, bold - 1); return true; }
        if (tag.Equals("i", StringComparison.OrdinalIgnoreCase)) { italic++; return true; }
        if (tag.Equals("/i", StringComparison.OrdinalIgnoreCase)) { italic = Math.Max(parsedItalic ? 1 : 0, italic - 1); return true; }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (colorStack.Count > 0) colorStack.RemoveAt(colorStack.Count - 1);
            return true;
        }
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            if (sizeStack.Count > 0) sizeStack.RemoveAt(sizeStack.Count - 1);
            return true;
        }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var v = Unquote(tag[6..]);
            if (NamedColor(v, out var c) || v.Length > 0 && v[0] == '#' && Color.TryParseHex(v, out c))
            {
                colorStack.Add(c);
                return true;
            }
            return false;
        }
        if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            if (float.TryParse(Unquote(tag[5..]), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float size) && size > 0)
            {
                sizeStack.Add(size);
                return true;
            }
            return false;
        }
        return false;
    }

    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        v = v.Trim();
        if (v.Length >= 2 && (v[0] == '"' && v[^1] == '"' || v[0] == '\'' && v[^1] == '\''))
            v = v[1..^1];
        return v;
    }

    static bool NamedColor(ReadOnlySpan<char> name, out Color c)
    {
        c = name switch
        {
            "red" => Color.Red,
            "green" => new Color(0f, 0.5f, 0f),
            "blue" => Color.Blue,
            "white" => Color.White,
            "black" => Color.Black,
            "yellow" => new Color(1f, 1f, 0f),
            "cyan" or "aqua" => Color.Cyan,
            "magenta" or "fuchsia" => Color.Magenta,
            "grey" or "gray" => new Color(0.5f, 0.5f, 0.5f),
            "orange" => new Color(1f, 0.647f, 0f),
            "purple" => new Color(0.5f, 0f, 0.5f),
            "brown" => new Color(0.647f, 0.165f, 0.165f),
            "lime" => new Color(0f, 1f, 0f),
            "navy" => new Color(0f, 0f, 0.5f),
            "silver" => new Color(0.753f, 0.753f, 0.753f),
            "teal" => new Color(0f, 0.5f, 0.5f),
            "olive" => new Color(0.5f, 0.5f, 0f),
            "maroon" => new Color(0.5f, 0f, 0f),
            "darkblue" => new Color(0f, 0f, 0.545f),
            "lightblue" => new Color(0.678f, 0.847f, 0.902f),
            _ => default,
        };
        return c != default;
    }

    float SizeOf(int charIndex, float size, float baseSize)
    {
        float tagSize = styles[charStyle[charIndex]].Size;
        return tagSize < 0 ? size : tagSize * (size / MathF.Max(baseSize, 1e-3f));
    }

    /// <summary>Breaks the parsed characters into lines at <paramref name="size"/>; returns the widest line.</summary>
    float Break(ITextMeasurer m, float size, float baseSize, float lineSpacing, bool wrap, float maxWidth)
    {
        lines.Clear();
        advances.Clear();
        for (int i = 0; i < chars.Count; i++)
        {
            char c = chars[i];
            advances.Add(c == '\n' ? 0 : m.Advance(c, SizeOf(i, size, baseSize), styles[charStyle[i]].Bold));
        }
        int lineStart = 0, lastSpace = -1;
        float width = 0, widest = 0;
        BrokeWord = false;
        for (int i = 0; i < chars.Count; i++)
        {
            char c = chars[i];
            if (c == '\n')
            {
                widest = MathF.Max(widest, AddLine(m, lineStart, i, size, baseSize, lineSpacing));
                lineStart = i + 1;
                width = 0;
                lastSpace = -1;
                continue;
            }
            float adv = advances[i];
            if (wrap && c != ' ' && width + adv > maxWidth + 0.001f && i > lineStart)
            {
                if (lastSpace >= lineStart)
                {
                    widest = MathF.Max(widest, AddLine(m, lineStart, lastSpace, size, baseSize, lineSpacing));
                    lineStart = lastSpace + 1;
                }
                else
                {
                    widest = MathF.Max(widest, AddLine(m, lineStart, i, size, baseSize, lineSpacing));
                    lineStart = i;
                    BrokeWord = true;
                }
                lastSpace = -1;
                width = 0;
                for (int k = lineStart; k < i; k++)
                    width += advances[k];
            }
            if (c == ' ')
                lastSpace = i;
            width += adv;
        }
        widest = MathF.Max(widest, AddLine(m, lineStart, chars.Count, size, baseSize, lineSpacing));
        return widest;
    }

    float AddLine(ITextMeasurer m, int start, int end, float size, float baseSize, float lineSpacing)
    {
        int visibleEnd = end;
        while (visibleEnd > start && chars[visibleEnd - 1] == ' ')
            visibleEnd--;
        float w = 0, lineSize = 0;
        for (int k = start; k < visibleEnd; k++)
            w += advances[k];
        for (int k = start; k < end; k++)
            lineSize = MathF.Max(lineSize, SizeOf(k, size, baseSize));
        if (lineSize <= 0)
            lineSize = start < chars.Count ? SizeOf(Math.Min(start, chars.Count - 1), size, baseSize) : size;
        lines.Add(new Line { Start = start, End = visibleEnd, Width = w, Height = m.LineHeight(lineSize) * lineSpacing });
        return w;
    }

    float TotalHeight()
    {
        float h = 0;
        for (int i = 0; i < lines.Count; i++)
            h += lines[i].Height;
        return h;
    }

    public float PreferredWidth(Text t, ITextMeasurer m)
    {
        Parse(t);
        int version = t.World.UI.MeasurerVersion;
        if (prefWidth >= 0 && prefWidthMeasurer == version)
            return prefWidth;
        prefWidth = Break(m, t.FontSize, t.FontSize, t.LineSpacing, false, float.PositiveInfinity);
        prefWidthMeasurer = version;
        valid = false; // the line list now holds the unwrapped lines
        return prefWidth;
    }

    public float PreferredHeight(Text t, ITextMeasurer m, float width)
    {
        Parse(t);
        int version = t.World.UI.MeasurerVersion;
        if (prefHeight >= 0 && prefHeightMeasurer == version && prefHeightWidth == width)
            return prefHeight;
        Break(m, t.FontSize, t.FontSize, t.LineSpacing, t.HorizontalOverflow == HorizontalWrapMode.Wrap, width);
        prefHeight = TotalHeight();
        prefHeightWidth = width;
        prefHeightMeasurer = version;
        valid = false;
        return prefHeight;
    }

    public void Update(Text t, ITextMeasurer m, int measurerVersion, float width, float height)
    {
        if (valid && keyWidth == width && keyHeight == height && keyMeasurer == measurerVersion && ReferenceEquals(parsedText, t.Value))
            return;
        Parse(t);
        valid = true;
        keyWidth = width;
        keyHeight = height;
        keyMeasurer = measurerVersion;

        bool wrap = t.HorizontalOverflow == HorizontalWrapMode.Wrap;
        float baseSize = t.FontSize;
        float size = baseSize;
        if (t.ResizeTextForBestFit)
        {
            int lo = Math.Min(t.ResizeTextMinSize, t.ResizeTextMaxSize), hi = Math.Max(t.ResizeTextMinSize, t.ResizeTextMaxSize);
            int best = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                float widest = Break(m, mid, baseSize, t.LineSpacing, wrap, width);
                if (TotalHeight() <= height + 0.01f && widest <= width + 0.01f && !BrokeWord)
                {
                    best = mid;
                    lo = mid + 1;
                }
                else
                    hi = mid - 1;
            }
            size = best;
        }
        float widestLine = Break(m, size, baseSize, t.LineSpacing, wrap, width);
        ResolvedSize = size;

        // Truncate: keep the lines that fit whole.
        int visible = lines.Count;
        if (t.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            float h = 0;
            for (int i = 0; i < lines.Count; i++)
            {
                h += lines[i].Height;
                if (h > height + 0.01f)
                {
                    visible = i;
                    break;
                }
            }
        }
        VisibleLineCount = visible;
        float total = 0;
        for (int i = 0; i < visible; i++)
            total += lines[i].Height;
        Overflows = visible < lines.Count || BrokeWord || widestLine > width + 0.01f || total > height + 0.01f;

        int row = (int)t.Alignment / 3, column = (int)t.Alignment % 3;
        float y = row switch { 0 => 0, 1 => (height - total) * 0.5f, _ => height - total };
        runs.Clear();
        CaretHeight = m.LineHeight(size);
        CaretX = column switch { 0 => 0, 1 => width * 0.5f, _ => width };
        CaretY = row switch { 0 => 0, 1 => (height - CaretHeight) * 0.5f, _ => height - CaretHeight };
        for (int li = 0; li < visible; li++)
        {
            var line = lines[li];
            float x = column switch { 0 => 0, 1 => (width - line.Width) * 0.5f, _ => width - line.Width };
            int k = line.Start;
            while (k < line.End)
            {
                int st = charStyle[k];
                int e = k;
                float w = 0;
                while (e < line.End && charStyle[e] == st)
                {
                    w += advances[e];
                    e++;
                }
                var style = styles[st];
                float runSize = SizeOf(k, size, baseSize);
                float runHeight = m.LineHeight(runSize) * t.LineSpacing;
                var str = BuildString(k, e - k);
                runs.Add(new TextRun(str, x, y + line.Height - runHeight, w, runHeight, runSize, style.Bold, style.Italic, style.HasColor, style.Color));
                x += w;
                k = e;
            }
            CaretX = x;
            CaretY = y + line.Height - CaretHeight;
            y += line.Height;
        }
    }

    string BuildString(int start, int length)
    {
        Span<char> buffer = length <= 256 ? stackalloc char[length] : new char[length];
        for (int i = 0; i < length; i++)
            buffer[i] = chars[start + i];
        return new string(buffer);
    }
}
