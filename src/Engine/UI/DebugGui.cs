using System.Text;
using Engine.Input;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The immediate-mode debug GUI for components' <c>DebugGui</c> hooks: each call draws one control
/// in a rectangle given in window pixels (origin top left, y down) and answers from this frame's
/// mouse (finger 0) and keyboard. Calls are recorded into <see cref="DrawList"/>, which the host
/// paints over everything after <see cref="World.RunDebugGui"/>; the list starts empty each frame.
/// Controls are told apart by the order of the calls within a frame, so keep that order stable.
/// </summary>
public sealed class DebugGui
{
    readonly World world;
    readonly UIDrawList list = new();
    readonly StringBuilder scratch = new();
    int frame = -1;
    int nextId;
    int hotControl;
    int keyboardControl;
    int keyboardSeenFrame = -1;
    Vector2 mouse;
    bool mouseDown, mouseUp, mouseHeld;

    internal DebugGui(World world) => this.world = world;

    /// <summary>Font size of the controls' text, pixels.</summary>
    public float FontSize { get; set; } = 14f;

    /// <summary>Colour of labels and captions.</summary>
    public Color TextColor { get; set; } = new(0.9f, 0.9f, 0.9f, 1f);

    /// <summary>Colour of a control's box at rest.</summary>
    public Color BoxColor { get; set; } = new(0.2f, 0.2f, 0.2f, 0.85f);

    /// <summary>Colour of a box under the mouse.</summary>
    public Color HoverColor { get; set; } = new(0.3f, 0.3f, 0.3f, 0.9f);

    /// <summary>Colour of a box held down or being edited.</summary>
    public Color ActiveColor { get; set; } = new(0.12f, 0.12f, 0.12f, 0.95f);

    /// <summary>This frame's commands (window pixels, top left, y down), back to front.</summary>
    public UIDrawList DrawList
    {
        get
        {
            Begin();
            return list;
        }
    }

    /// <summary>Whether a text field or area of the debug GUI has the keyboard (the game may then ignore keys).</summary>
    public bool HasKeyboardFocus => keyboardControl != 0 && keyboardSeenFrame >= world.Time.FrameCount - 1;

    void Begin()
    {
        int f = world.Time.FrameCount;
        if (f == frame)
            return;
        frame = f;
        list.Clear();
        nextId = 0;
        var input = world.Input;
        float h = world.Screen.Height;
        mouseDown = mouseUp = mouseHeld = false;
        var p = input.MousePosition;
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.FingerId != 0)
                continue;
            p = t.Position;
            mouseDown = t.Phase == TouchPhase.Began;
            mouseUp = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            mouseHeld = !mouseUp;
        }
        mouse = new Vector2(p.X, h - p.Y);
        if (!mouseHeld && !mouseUp)
            hotControl = 0;
    }

    void Box(UIRect rect, Color color)
    {
        list.Commands.Add(new UIDrawCommand
        {
            Kind = UIDrawKind.Quad,
            X = rect.X, Y = rect.Y, Width = rect.Width, Height = rect.Height,
            PivotX = rect.X, PivotY = rect.Y,
            Color = color,
            U1 = 1, V1 = 1,
            Clip = Screen,
        });
    }

    UIRect Screen => new(0, 0, world.Screen.Width, world.Screen.Height);

    void Caption(UIRect rect, string text, TextAnchor alignment, UIRect clip)
    {
        if (text.Length == 0)
            return;
        var m = world.UI.TextMeasurer;
        float width = m.MeasureWidth(text, FontSize, false);
        int lines = 1;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '\n')
                lines++;
        }
        float lineHeight = m.LineHeight(FontSize);
        float height = lines * lineHeight;
        const float pad = 4f;
        int column = (int)alignment % 3, row = (int)alignment / 3;
        float x = column switch { 0 => rect.X + pad, 1 => rect.X + (rect.Width - width) * 0.5f, _ => rect.XMax - pad - width };
        float y = row switch { 0 => rect.Y + 2, 1 => rect.Y + (rect.Height - height) * 0.5f, _ => rect.YMax - 2 - height };
        list.Commands.Add(new UIDrawCommand
        {
            Kind = UIDrawKind.Text,
            X = x, Y = y, Width = width, Height = height,
            PivotX = x, PivotY = y,
            Color = TextColor,
            Text = text,
            FontSize = FontSize,
            Clip = clip,
        });
    }

    /// <summary>Draws a plain panel of <see cref="BoxColor"/>, behind whatever is drawn after it this frame.</summary>
    public void Box(UIRect rect)
    {
        Begin();
        nextId++;
        Box(rect, BoxColor);
    }

    /// <summary>Draws <paramref name="text"/> at the top left of <paramref name="rect"/>.</summary>
    public void Label(UIRect rect, string text)
    {
        Begin();
        nextId++;
        Caption(rect, text ?? "", TextAnchor.UpperLeft, Screen);
    }

    /// <summary>Draws a button; true in the frame the mouse is released over it after going down on it.</summary>
    public bool Button(UIRect rect, string text)
    {
        Begin();
        int id = ++nextId;
        bool over = rect.Contains(mouse);
        if (mouseDown && over)
            hotControl = id;
        bool clicked = false;
        if (mouseUp && hotControl == id)
        {
            clicked = over;
            hotControl = 0;
        }
        Box(rect, hotControl == id ? ActiveColor : over ? HoverColor : BoxColor);
        Caption(rect, text ?? "", TextAnchor.MiddleCenter, UIRect.Intersect(rect, Screen));
        return clicked;
    }

    /// <summary>A one-line text box: a click gives it the keyboard; returns the text with this frame's typing (Enter lets go).</summary>
    public string TextField(UIRect rect, string text) => Edit(rect, text ?? "", false);

    /// <summary>A multi-line text box: like <see cref="TextField"/>, Enter adds a line.</summary>
    public string TextArea(UIRect rect, string text) => Edit(rect, text ?? "", true);

    string Edit(UIRect rect, string text, bool multiLine)
    {
        Begin();
        int id = ++nextId;
        bool over = rect.Contains(mouse);
        if (mouseDown)
        {
            if (over)
                keyboardControl = id;
            else if (keyboardControl == id)
                keyboardControl = 0;
        }
        bool focused = keyboardControl == id;
        if (focused)
        {
            keyboardSeenFrame = frame;
            var input = world.Input;
            var typed = input.TypedText;
            bool back = input.GetKeyDown(Key.Backspace);
            bool enter = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter);
            if (typed.Length > 0 || back || enter && multiLine)
            {
                scratch.Clear();
                scratch.Append(text);
                if (back && scratch.Length > 0)
                    scratch.Length--;
                for (int i = 0; i < typed.Length; i++)
                {
                    char c = typed[i];
                    if (c == '\n' ? multiLine : !char.IsControl(c))
                        scratch.Append(c);
                }
                if (enter && multiLine && typed.IndexOf('\n') < 0)
                    scratch.Append('\n');
                text = scratch.ToString();
            }
            if (enter && !multiLine)
                keyboardControl = 0;
        }
        Box(rect, focused ? ActiveColor : over ? HoverColor : BoxColor);
        Caption(rect, text, multiLine ? TextAnchor.UpperLeft : TextAnchor.MiddleLeft, UIRect.Intersect(rect, Screen));
        return text;
    }

    /// <summary>A horizontal slider; dragging from a press on it sets the value between <paramref name="min"/> and <paramref name="max"/>.</summary>
    public float HorizontalSlider(UIRect rect, float value, float min, float max)
    {
        Begin();
        int id = ++nextId;
        bool over = rect.Contains(mouse);
        if (mouseDown && over)
            hotControl = id;
        const float thumb = 10f;
        if (hotControl == id && (mouseHeld || mouseUp) && rect.Width > thumb)
        {
            float t = Math.Clamp((mouse.X - rect.X - thumb * 0.5f) / (rect.Width - thumb), 0f, 1f);
            value = min + (max - min) * t;
            if (mouseUp)
                hotControl = 0;
        }
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        value = Math.Clamp(value, lo, hi);
        float frac = max == min ? 0 : (value - min) / (max - min);
        Box(new UIRect(rect.X, rect.Y + rect.Height * 0.5f - 2, rect.Width, 4), BoxColor);
        Box(new UIRect(rect.X + frac * MathF.Max(0, rect.Width - thumb), rect.Y, thumb, rect.Height), hotControl == id ? ActiveColor : over ? HoverColor : TextColor);
        return value;
    }
}
