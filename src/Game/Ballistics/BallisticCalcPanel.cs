/*
 * Builds a range calculator's interface in code and runs it from button clicks. Creating the
 * component lays out the display, keypad and sidebar once, binding a handler to each button. Most
 * handlers edit one shared expression string and then have UpdateLive evaluate it through Expr and
 * refresh the two display lines. "=" instead freezes the result and raises a flag, which the next
 * key reads to decide whether to start afresh or carry the result on. The sidebar's formula
 * buttons write into the same string, so a guided calculation can be edited with the ordinary
 * keys. Colours are read only while the interface is built, so changing them afterwards does not
 * repaint it.
 */
using System.Globalization;

namespace Game.Ballistics;

/// <summary>
/// The range calculator: a keypad calculator that builds its whole interface when it is created
/// (an expression line and a result line, a 4 × 5 keypad, and a scrolling sidebar with four shorthand
/// range formulas and a table of reference object sizes). Every key re-evaluates the expression; the
/// result line shows the value as soon as the expression is complete and keeps the last one while it
/// is not. Numbers are written in the invariant culture. It stores nothing; main thread only.
/// </summary>
public partial class BallisticCalcPanel : Component
{
    /// <summary>The panel background.</summary>
    public Color Panel = Rgb(33, 33, 33);

    /// <summary>The display background.</summary>
    public Color Display = Rgb(28, 28, 28);

    /// <summary>Ordinary keys.</summary>
    public Color Key = Rgb(255, 160, 10);

    /// <summary>Key captions and the result line.</summary>
    public Color KeyTxt = Rgb(240, 240, 240);

    /// <summary>Operator keys and "=".</summary>
    public Color KeyOp = Rgb(255, 180, 40);

    /// <summary>The sidebar background.</summary>
    public Color HelpBG = Rgb(22, 22, 22);

    /// <summary>Every sidebar text.</summary>
    public Color HelpTxt = Rgb(220, 220, 220);

    /// <summary>The sidebar's width.</summary>
    public const float SidebarW = 500f;

    /// <summary>The spacing unit.</summary>
    public const float Gap = 8f;

    /// <summary>
    /// Holds exactly what Expr is given to read: the " =" shown after a finished calculation is
    /// added on the display line only, because the tokenizer rejects that sign.
    /// </summary>
    string _expr = "";
    /// <summary>
    /// Written by EqualsOp and meaningful only while _afterEquals is set; AppendOp takes it as the
    /// left operand of the next calculation.
    /// </summary>
    double _last;
    /// <summary>
    /// True from a successful "=" until a key starts or continues an expression. A handler that
    /// changes _expr has to clear it, or the next digit would throw the new text away.
    /// </summary>
    bool _afterEquals;
    /// <summary>
    /// The factor of the formula row started last. The rows share it, so a continue button uses
    /// this value and not that of its own row; "AC" leaves it alone.
    /// </summary>
    double _guideFactor;
    /// <summary>
    /// Both texts are null until BuildUI has run, which is why the display code checks them: key
    /// methods called earlier still change the expression and simply show nothing.
    /// </summary>
    Text? _exprText;
    Text? _resText;

    /// <summary>The invariant culture every written number uses.</summary>
    static CultureInfo CI => CultureInfo.InvariantCulture;

    /// <summary>The expression being typed.</summary>
    public string Expression => _expr;

    /// <summary>The expression line as shown.</summary>
    public string ExpressionLine => _exprText?.Value ?? "";

    /// <summary>The result line as shown.</summary>
    public string ResultLine => _resText?.Value ?? "";

    /// <summary>
    /// Maps bytes to the 0 to 1 range Color is given here, fully opaque: 255 becomes 1 and 33 about
    /// 0.13.
    /// </summary>
    static Color Rgb(byte r, byte g, byte b) => new(r / 255f, g / 255f, b / 255f, 1f);

    public override void Created()
    {
        // The interface has to come first: SetDisplay skips texts that do not exist yet, so in the
        // other order the initial "0" would be lost.
        BuildUI();
        SetDisplay("0", "");
    }

    // ---- Keys ----

    void UpdateLive()
    {
        // When evaluation fails, only the expression line changes. Deleting the 3 of "12+3" leaves
        // "12+", which has no value, so the result line goes on showing 15. The same happens with
        // an empty expression and with a division by zero, whose NaN TryEvaluate turns down.
        double v = 0;
        if (Expr.TryEvaluate(_expr, ref v))
            SetDisplay(Format(v), _expr);
        else if (_exprText is not null)
            _exprText.Value = _expr;
    }

    void SetDisplay(string result, string expression)
    {
        if (_resText is not null)
            _resText.Value = result;
        if (_exprText is not null)
            _exprText.Value = expression;
    }

    /// <summary>
    /// Very small or large values come out with an exponent, such as "1E-05". That is fine on the
    /// result line, but Expr cannot read it, so a result that returns to the expression goes
    /// through PlainNumber instead.
    /// </summary>
    static string Format(double v) => v.ToString("G", CI);

    /// <summary>"AC": clears everything.</summary>
    public void ClearAll()
    {
        _afterEquals = false;
        _expr = "";
        _last = 0;
        SetDisplay("0", "");
    }

    /// <summary>"DEL": removes the last character (nothing right after "=").</summary>
    public void Backspace()
    {
        // After "=" the expression stands for a finished result, so the key leaves both it and the
        // flag as they are.
        if (_afterEquals || _expr.Length == 0)
            return;
        _expr = _expr[..^1];
        UpdateLive();
    }

    /// <summary>A digit key; right after "=" it starts a new expression.</summary>
    public void AppendDigit(char digit)
    {
        // Without this reset, 7 pressed after "2+3 =" would turn the finished sum into "2+37"
        // instead of starting "7".
        if (_afterEquals)
        {
            _expr = "";
            _afterEquals = false;
        }
        _expr += digit;
        UpdateLive();
    }

    /// <summary>"."; ignored when the trailing number already has one, "0." right after "=".</summary>
    public void AppendDot()
    {
        // Starting from "0" lets the common path below add the point, giving "0.".
        if (_afterEquals)
        {
            _expr = "0";
            _afterEquals = false;
        }
        // Only the trailing run of digits is checked, so "1.5+2" still accepts a point. After an
        // operator the run is empty and a bare "." is added; it has no value until a digit
        // follows, and ".5" then reads as 0.5.
        var (start, length) = LastNumberSpan(_expr);
        if (_expr.AsSpan(start, length).Contains('.'))
            return;
        _expr += ".";
        UpdateLive();
    }

    /// <summary>"(" or ")"; a ")" only while more "(" are open than closed.</summary>
    public void AppendParen(char paren)
    {
        // An opening parenthesis is accepted anywhere, but no multiplication is implied: "2(3)"
        // leaves two values with no operator between them, so Expr finds no value and the result
        // line stays as it was.
        if (paren == '(')
        {
            if (_afterEquals)
            {
                _expr = "(";
                _afterEquals = false;
            }
            else
            {
                _expr += "(";
            }
        }
        else if (Count(_expr, '(') > Count(_expr, ')'))
        {
            // Right after "=" this is never reached, since an expression that evaluated has
            // balanced parentheses; the key then only redraws the line without its " =".
            _expr += ")";
        }
        UpdateLive();
    }

    /// <summary>An operator key: right after "=" it continues from the result; it replaces a trailing operator.</summary>
    public void AppendOp(char op)
    {
        if (_afterEquals)
        {
            // The result goes back in as plain digits: its exponent notation ("1E-05") is no expression.
            _expr = PlainNumber(_last);
            _afterEquals = false;
        }
        // Keeps a left operand before each operator the keypad adds. An empty expression or an
        // open parenthesis gets a 0 first, so a negative factor is typed as "5×(0-3)" with the 0
        // supplied here. A second operator replaces the first: "5+" followed by × becomes "5×".
        if (_expr.Length == 0)
            _expr = op == '-' ? "0-" : "0" + op;
        else if (_expr[^1] == '(')
            _expr += "0" + op;
        else if (IsOperator(_expr[^1]))
            _expr = _expr[..^1] + op;
        else
            _expr += op;
        UpdateLive();
    }

    /// <summary>"=": shows the value and the expression followed by " ="; nothing when it cannot be evaluated.</summary>
    public void EqualsOp()
    {
        // On failure nothing is touched, not even the flag, so the user can go on typing the
        // unfinished expression.
        double v = 0;
        if (!Expr.TryEvaluate(_expr, ref v))
            return;
        _afterEquals = true;
        _last = v;
        SetDisplay(Format(v), _expr + " =");
    }

    /// <summary>A formula's start button: the expression becomes its factor times what is typed next.</summary>
    public void GuideStart(double factor)
    {
        // For the first formula and a size of 0.5 m this writes "1000*", and typing 0.5 shows 500.
        // The factor must format without an exponent, as Expr could not read one.
        _afterEquals = false;
        _guideFactor = factor;
        _expr = Format(factor) + "*";
        UpdateLive();
    }

    /// <summary>A formula's continue button: (the last number × the factor) divided by what is typed next.</summary>
    public void GuideCont()
    {
        // Rewrites the whole expression around its last number. With "1000*0.5" typed, that number
        // is 0.5 and the text becomes "(0.5 * 1000)/"; typing 2 for the angle then shows 250. It
        // does nothing when the text ends in an operator or a parenthesis.
        var (start, length) = LastNumberSpan(_expr);
        if (length == 0)
            return;
        _afterEquals = false;
        _expr = "(" + _expr.Substring(start, length) + " * " + Format(_guideFactor) + ")/";
        UpdateLive();
    }

    /// <summary>Start and length of the run of digits and points that ends <paramref name="text"/> (trailing blanks skipped).</summary>
    public static (int start, int length) LastNumberSpan(string text)
    {
        // For "12 + 3.5 " the trailing blank is skipped and the result is (5, 3). A sign is not
        // part of the run, and "5+" gives (2, 0), an empty span that is still valid to slice.
        int end = text.Length;
        while (end > 0 && char.IsWhiteSpace(text[end - 1]))
            end--;
        if (end == 0)
            return (0, 0);
        int i = end;
        while (i > 0 && (char.IsAsciiDigit(text[i - 1]) || text[i - 1] == '.'))
            i--;
        return (i, end - i);
    }

    /// <summary>
    /// Includes both spellings of multiply and divide, because the keypad writes × and ÷ while the
    /// formula buttons write * and /.
    /// </summary>
    static bool IsOperator(char c) => c is '*' or '+' or '-' or '/' or '×' or '÷';

    static int Count(string s, char c)
    {
        int n = 0;
        foreach (char ch in s)
        {
            if (ch == c)
                n++;
        }
        return n;
    }

    /// <summary>
    /// <paramref name="v"/> in plain decimal digits with up to seventeen significant ones (a minus sign
    /// first when negative, no exponent), so the expression engine reads it back as the same number.
    /// </summary>
    internal static string PlainNumber(double v)
    {
        // "R" gives text that parses back to the same double. Without an exponent it can be
        // returned as it is; otherwise the digits are kept and only the decimal point is moved.
        // The value must be finite, which EqualsOp ensures for _last.
        string r = v.ToString("R", CI);
        int e = r.IndexOfAny(['E', 'e']);
        if (e < 0)
            return r;
        // The sign is taken off first so that the point's position counts digits only; it is put
        // back at the end.
        bool negative = r[0] == '-';
        string mantissa = r[(negative ? 1 : 0)..e];
        int exponent = int.Parse(r[(e + 1)..], NumberStyles.AllowLeadingSign, CI);
        int dot = mantissa.IndexOf('.');
        string digits = dot < 0 ? mantissa : mantissa.Remove(dot, 1);
        // "1E-05" has digits "1" and point 1 - 5 = -4, so four zeros go after "0." and give
        // 0.00001. "1.5E+20" has digits "15" and point 1 + 20 = 21, so 19 zeros are appended. A
        // point that falls inside the digits just splits them.
        int point = (dot < 0 ? mantissa.Length : dot) + exponent; // digits before the decimal point
        string plain = point <= 0
            ? "0." + new string('0', -point) + digits
            : point >= digits.Length
                ? digits + new string('0', point - digits.Length)
                : digits[..point] + "." + digits[point..];
        return negative ? "-" + plain : plain;
    }

    // ---- Interface ----

    void BuildUI()
    {
        // An existing RectTransform is reused. The size is set before anything else because the
        // keypad's cells are computed from it during this call.
        var own = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        own.SizeDelta = new Vector2(780f, 570f);

        var panel = Create("Panel", own.Transform);
        panel.Stretch(Gap, Gap, Gap, Gap);
        panel.GameObject.AddComponent<Image>().Color = Panel;

        var left = Create("Left", panel.Transform);
        // Reserves the sidebar's width plus two gaps on the right, as the sidebar is a sibling
        // inside the same panel and would otherwise cover the keypad.
        left.Stretch(Gap, Gap, SidebarW + 2f * Gap, Gap);

        BuildSidebar(panel);

        var display = Create("Display", left.Transform);
        display.AnchorMin = new Vector2(0f, 1f);
        display.AnchorMax = new Vector2(1f, 1f);
        display.Pivot = new Vector2(0.5f, 1f);
        display.SizeDelta = new Vector2(0f, 120f);
        display.AnchoredPosition = new Vector2(0f, -Gap);
        display.GameObject.AddComponent<Image>().Color = Display;

        // The two lines share the display's height of 120: the expression has the upper 52 units
        // and the result the lower 56, with the larger type.
        _exprText = CreateText("Expr", display, Rgb(210, 210, 210), TextAnchor.LowerRight, 12, 28);
        _exprText.RectTransform.Stretch(12f, 60f, 12f, 8f);
        _resText = CreateText("Result", display, KeyTxt, TextAnchor.LowerRight, 20, 72);
        _resText.RectTransform.Stretch(12f, 8f, 12f, 56f);

        // The inset of 148 clears the display, which ends 8 + 120 = 128 below the top, and leaves
        // 20 free. The grid places keys in the order they are added, five to a row, so the order
        // of these calls is the keypad's layout.
        var grid = MakeGridWithSafeSizing(left, 148f, 4, 5, Gap);
        AddKey(grid, "AC", ClearAll, false);
        AddKey(grid, "DEL", Backspace, false);
        AddKey(grid, "(", () => AppendParen('('), false);
        AddKey(grid, ")", () => AppendParen(')'), false);
        AddOp(grid, "÷", '÷');
        AddDigit(grid, '7');
        AddDigit(grid, '8');
        AddDigit(grid, '9');
        AddOp(grid, "×", '×');
        // The caption is the typographic minus, but the key sends the ASCII hyphen, the only minus
        // that AppendOp and IsOperator recognise.
        AddOp(grid, "−", '-');
        AddDigit(grid, '4');
        AddDigit(grid, '5');
        AddDigit(grid, '6');
        AddOp(grid, "+", '+');
        AddKey(grid, ".", AppendDot, false);
        AddDigit(grid, '1');
        AddDigit(grid, '2');
        AddDigit(grid, '3');
        AddDigit(grid, '0');
        AddKey(grid, "=", EqualsOp, true);
    }

    /// <summary>
    /// Nests a scroll view: the holder takes the input, the viewport clips, and the content hangs
    /// from the top edge and grows downwards as its fitter follows the rows' preferred heights. A
    /// row added to the content therefore needs no change to any height here.
    /// </summary>
    void BuildSidebar(RectTransform panel)
    {
        var right = Create("Right", panel.Transform);
        right.AnchorMin = new Vector2(1f, 0f);
        right.AnchorMax = new Vector2(1f, 1f);
        right.Pivot = new Vector2(1f, 1f);
        right.SizeDelta = new Vector2(SidebarW, 0f);
        right.AnchoredPosition = Vector2.Zero;

        var holder = Create("Holder", right.Transform);
        holder.Stretch();
        holder.GameObject.AddComponent<Image>().Color = HelpBG;
        var scroll = holder.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.MovementType = MovementType.Clamped;
        scroll.Inertia = false;

        var viewport = Create("Viewport", holder.Transform);
        viewport.Stretch(6f, 6f, 6f, 6f);
        viewport.GameObject.AddComponent<RectMask>();

        var content = Create("Content", viewport.Transform);
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.AnchoredPosition = Vector2.Zero;
        content.SizeDelta = Vector2.Zero;
        var column = content.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 5f;
        column.Padding = new RectOffset(6, 6, 6, 6);
        column.ChildControlWidth = true;
        column.ChildControlHeight = true;
        column.ChildForceExpandWidth = true;
        column.ChildForceExpandHeight = false;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Viewport = viewport;
        scroll.Content = content;

        var header = CreateText("Header", content, HelpTxt, TextAnchor.UpperLeft, 11, 22);
        header.Value = Pick("Shorthand equations:", "Ecuaciones abreviadas:");
        header.GameObject.AddComponent<LayoutElement>().PreferredHeight = 30f;

        // Each row is range = factor × size / angle. The yard factors are the metre ones divided
        // by 36 inches: 1000 / 36 = 27.778 and 3437.7 / 36 ≈ 95.5, where 3437.7 is the number of
        // arc minutes in a radian. The labels spell the factor out as text, so a changed factor
        // has to be changed in both languages too.
        AddGuideRow(content, Pick("MIL (m from m): m = 1000·m / mil", "MIL (m desde m): m = 1000·m / mil"), 1000, "m", "MILs");
        AddGuideRow(content, Pick("MIL (yd from in): yd = 27.778·in / mil", "MIL (yd desde in): yd = 27.778·in / mil"), 27.778, "in", "MILs");
        AddGuideRow(content, Pick("MOA (yd from in): yd = 95.5·in / MOA", "MOA (yd desde in): yd = 95.5·in / MOA"), 95.5, "in", "MOAs");
        AddGuideRow(content, Pick("MOA (m from m):   m = 3437.7·m / MOA", "MOA (m desde m):   m = 3437.7·m / MOA"), 3437.7, "m", "MOAs");
        AddReferenceTable(content);
    }

    RectTransform MakeGridWithSafeSizing(RectTransform parent, float topInset, int rows, int columns, float s)
    {
        var grid = Create("Grid", parent.Transform);
        grid.Stretch(Gap, Gap, Gap, topInset);
        var layout = grid.GameObject.AddComponent<GridLayoutGroup>();
        layout.Constraint = GridConstraint.FixedColumnCount;
        layout.ConstraintCount = columns;
        layout.Spacing = new Vector2(s, s);

        // The rectangle has to be laid out before it is measured, or the cell size would come from
        // stale dimensions.
        World.UI.ForceRebuildLayout(grid);
        var r = grid.Rect;
        float w = r.Width, h = r.Height;
        // Cells are floored to whole units and the remainder becomes padding, so the block stays
        // centred. With the root at 780 × 570 the grid is 224 × 382: a cell is 38 × 89, and the 2
        // units left over on each axis split as 1 and 1. The sizes are computed once and do not
        // follow a later resize.
        float cellW = MathF.Floor((w - (columns - 1) * s) / columns);
        float cellH = MathF.Floor((h - (rows - 1) * s) / rows);
        layout.CellSize = new Vector2(MathF.Max(0f, cellW), MathF.Max(0f, cellH));
        int restX = Math.Max(0, (int)Math.Round(w) - (int)Math.Round((columns - 1) * s) - columns * (int)cellW);
        int restY = Math.Max(0, (int)Math.Round(h) - (int)Math.Round((rows - 1) * s) - rows * (int)cellH);
        layout.Padding = new RectOffset(restX / 2, restX - restX / 2, restY - restY / 2, restY / 2);
        return grid;
    }

    void AddKey(RectTransform grid, string caption, Action action, bool op)
    {
        var rt = Create("Key_" + caption, grid.Transform);
        var image = rt.GameObject.AddComponent<Image>();
        // The flag picks the colour only; what the key does comes from the action alone.
        image.Color = op ? KeyOp : Key;
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var defaults = ColorBlock.Default;
        button.Colors = defaults with
        {
            NormalColor = image.Color,
            HighlightedColor = new Color(1f, 0.8f, 0.1f, 1f),
            PressedColor = new Color(0.9f, 0.6f, 0.05f, 1f),
        };
        var text = CreateText("Text", rt, KeyTxt, TextAnchor.MiddleCenter, 12, 28);
        text.Value = caption;
        button.OnClick.AddListener(action);
    }

    void AddOp(RectTransform grid, string caption, char op) => AddKey(grid, caption, () => AppendOp(op), true);

    void AddDigit(RectTransform grid, char digit) => AddKey(grid, digit.ToString(), () => AppendDigit(digit), false);

    void AddGuideRow(RectTransform content, string label, double factor, string first, string second)
    {
        var text = CreateText("Label", content, HelpTxt, TextAnchor.MiddleLeft, 10, 18);
        text.Value = label;
        var element = text.GameObject.AddComponent<LayoutElement>();
        element.MinWidth = 488f;
        element.PreferredHeight = 22f;

        var row = Create("Btns", content.Transform);
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 6f;
        layout.ChildAlignment = TextAnchor.MiddleLeft;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        layout.Padding = new RectOffset(12, 0, 0, 6);
        // The first button carries this row's factor in its closure, while the second relies on
        // the one GuideStart stored, so the first has to be pressed before it.
        AddSmallButton(row, first, () => GuideStart(factor));
        AddSmallButton(row, second, GuideCont);
    }

    void AddSmallButton(RectTransform row, string caption, Action action)
    {
        var rt = Create("Btn_" + caption, row.Transform);
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = Rgb(60, 60, 60);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Colors = ColorBlock.Default with
        {
            NormalColor = image.Color,
            HighlightedColor = new Color(0.35f, 0.35f, 0.35f, 1f),
            PressedColor = new Color(0.25f, 0.25f, 0.25f, 1f),
        };
        var element = rt.GameObject.AddComponent<LayoutElement>();
        // Equal minimum and preferred sizes, in a row that does not force its children to expand,
        // keep the buttons alike whatever their captions.
        element.MinWidth = element.PreferredWidth = 68f;
        element.MinHeight = element.PreferredHeight = 34f;
        var text = CreateText("Text", rt, KeyTxt, TextAnchor.MiddleCenter, 10, 16);
        text.Value = caption;
        button.OnClick.AddListener(action);
    }

    /// <summary>The reference sizes in metres as the table writes them; their inches are worked out.</summary>
    static readonly (string name, string metres)[] References =
    [
        ("Bipeds", "2"), ("Big plates", "1"), ("Mid plates", "0.75"), ("Small plates", "0.5"),
        ("Car Height", "1.4"), ("Car Lenght", "4.0"), ("Car Width", "2.0"), ("Explosive Box", "1.75"),
    ];

    /// <summary>The reference rows' names in Spanish, in the same order.</summary>
    static readonly string[] SpanishReferenceNames =
        ["Bípedos", "Placas grandes", "Placas medianas", "Placas pequeñas", "Altura del coche", "Largo del coche", "Ancho del coche", "Caja explosiva"];

    /// <summary>
    /// Called while the interface is built, so the texts keep the language chosen at that moment.
    /// </summary>
    static string Pick(string english, string spanish) => Game.frontend.UI_Text_Translator.Pick(english, spanish);

    /// <summary>The right-hand label of a reference row, the inches rounded to two decimals: "0.5 m  |  19.69 in".</summary>
    internal static string ReferenceSize(string metres) =>
        metres + " m  |  " + Math.Round(double.Parse(metres, CI) * 39.3701, 2, MidpointRounding.AwayFromZero).ToString("0.00", CI) + " in";

    void AddReferenceTable(RectTransform content)
    {
        // One index reads both name arrays, so a reference added to one needs its partner at the
        // same place in the other; a shorter Spanish list would throw here.
        var header = CreateText("RefHeader", content, HelpTxt, TextAnchor.UpperLeft, 10, 18);
        header.Value = Pick("Reference (object sizes)", "Referencia (tamaño de los objetos)");
        header.GameObject.AddComponent<LayoutElement>().PreferredHeight = 22f;
        for (int i = 0; i < References.Length; i++)
            AddRefRow(content, Pick(References[i].name, SpanishReferenceNames[i]), ReferenceSize(References[i].metres));
    }

    void AddRefRow(RectTransform content, string left, string right)
    {
        var row = Create("RefRow", content.Transform);
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 6f;
        layout.ChildAlignment = TextAnchor.MiddleLeft;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = true;
        layout.ChildForceExpandHeight = false;
        layout.Padding = new RectOffset(6, 6, 0, 0);
        var l = CreateText("L", row, HelpTxt, TextAnchor.MiddleLeft, 10, 16);
        l.Value = left;
        l.GameObject.AddComponent<LayoutElement>().FlexibleWidth = 1f;
        var r = CreateText("R", row, HelpTxt, TextAnchor.MiddleRight, 10, 16);
        r.Value = right;
        // Keeps at least 120 units for the size, so that a long name cannot squeeze it away.
        r.GameObject.AddComponent<LayoutElement>().MinWidth = 120f;
    }

    Text CreateText(string name, RectTransform parent, Color color, TextAnchor alignment, int minSize, int maxSize)
    {
        var rt = Create(name, parent.Transform);
        // Fills the parent by default; callers that need a narrower band, such as the two display
        // lines, stretch it again afterwards.
        rt.Stretch();
        var text = rt.GameObject.AddComponent<Text>();
        text.Color = color;
        text.Alignment = alignment;
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = minSize;
        text.ResizeTextMaxSize = maxSize;
        text.FontSize = maxSize;
        // Captions lie on top of their buttons, so they must let pointer events through to the
        // image beneath.
        text.RaycastTarget = false;
        return text;
    }

    RectTransform Create(string name, Transform parent) => World.CreateObject(name, parent).AddComponent<RectTransform>();
}
