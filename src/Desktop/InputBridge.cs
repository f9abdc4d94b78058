using System.Numerics;
using Engine.Input;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// Feeds the real mouse and keyboard into the engine's input: the left button is finger 0 (at the
/// pointer, from the window's bottom-left), the right button is the secondary button whose mouse
/// motion looks around, the wheel scrolls, keys map to <see cref="Key"/>, and Escape is the back key.
/// A click or a key tap shorter than a frame still presses and releases, at the place the pointer
/// moved to with it. Losing focus releases everything.
/// </summary>
sealed class InputBridge : IDisposable
{
    // Frames the button listener may disagree with the window library before the library's state wins
    // (a listener that lost its connection, or a press the server gave only to one of them).
    const int DisagreementFrames = 3;

    static readonly (KeyboardKey From, Key To)[] keyMap = BuildKeyMap();
    static readonly Dictionary<int, int> keyIndex = BuildKeyIndex();
    readonly bool[] keyDown = new bool[keyMap.Length];
    X11RawButtons? rawButtons;
    bool rawButtonsTried;
    bool fingerDown;
    bool pointerInside;
    bool focused = true;
    int disagreement;

    static Dictionary<int, int> BuildKeyIndex()
    {
        var index = new Dictionary<int, int>();
        for (int i = 0; i < keyMap.Length; i++)
            index[(int)keyMap[i].From] = i;
        return index;
    }

    static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var list = new List<(KeyboardKey, Key)>();
        for (int i = 0; i < 26; i++)
            list.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++)
        {
            list.Add((KeyboardKey.Zero + i, Key.Alpha0 + i));
            list.Add((KeyboardKey.Kp0 + i, Key.Keypad0 + i));
        }
        for (int i = 0; i < 12; i++)
            list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        list.AddRange([
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Escape, Key.Escape),
            (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Delete, Key.Delete),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End), (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.Minus, Key.Minus), (KeyboardKey.Equal, Key.Equals), (KeyboardKey.Period, Key.Period),
            (KeyboardKey.Comma, Key.Comma), (KeyboardKey.Slash, Key.Slash),
            (KeyboardKey.KpAdd, Key.KeypadPlus), (KeyboardKey.KpSubtract, Key.KeypadMinus), (KeyboardKey.KpEnter, Key.KeypadEnter),
        ]);
        return [.. list];
    }

    /// <summary>Reads this frame's mouse and keys into <paramref name="input"/>.</summary>
    public void Poll(InputState input, int windowHeight)
    {
        bool nowFocused = Raylib.IsWindowFocused();
        if (focused && !nowFocused)
        {
            input.ReleaseAll();
            fingerDown = false;
            Array.Clear(keyDown);
        }
        focused = nowFocused;

        if (!rawButtonsTried)
        {
            rawButtonsTried = true;
            rawButtons = X11RawButtons.TryOpen();
        }
        // The mouse reports window coordinates; on high-density screens the drawing has more pixels.
        // Where the X server can be asked, the pointer is where it is now, not where the window
        // library last saw it: a click that comes with a move lands where the move went.
        Vector2 m = Raylib.GetMousePosition();
        pointerInside = Raylib.IsCursorOnScreen();
        if (rawButtons is not null && rawButtons.TryQueryPointer(out int rootX, out int rootY))
        {
            Vector2 window = Raylib.GetWindowPosition();
            m = new Vector2(rootX - window.X, rootY - window.Y);
            pointerInside = m.X >= 0 && m.Y >= 0 && m.X < Raylib.GetScreenWidth() && m.Y < Raylib.GetScreenHeight();
        }
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        if (sw > 0 && sh > 0 && sh != windowHeight)
            m *= new Vector2((float)Raylib.GetRenderWidth() / sw, (float)windowHeight / sh);
        var p = new Vector2(m.X, windowHeight - m.Y);
        PollLeftButton(input, p);
        input.FeedSecondaryButton(Raylib.IsMouseButtonDown(MouseButton.Right));

        Vector2 wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero)
            input.FeedScroll(wheel);

        PollKeys(input);

        int ch;
        while ((ch = Raylib.GetCharPressed()) != 0)
        {
            // Typed text is rare; the string is made only when a character arrives.
            input.FeedText(char.ConvertFromUtf32(ch));
        }
    }

    // The left button is finger 0. Where the X server's own button events can be read, they decide, in
    // order, so a click that went down and up between two frames still presses and releases; the
    // window library's once-a-frame state only corrects a listener that has gone quiet.
    void PollLeftButton(InputState input, Vector2 p)
    {
        bool libraryDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        bool fed = false;
        if (rawButtons is not null)
        {
            rawButtons.Pump();
            while (rawButtons.TryTake(out var e))
            {
                if (e.Button != 1)
                    continue;
                if (e.Down && !fingerDown && (pointerInside || libraryDown))
                {
                    fingerDown = true;
                    input.FeedFinger(0, p, true);
                    fed = true;
                }
                else if (!e.Down && fingerDown)
                {
                    fingerDown = false;
                    input.FeedFinger(0, p, false);
                    fed = true;
                }
            }
            disagreement = libraryDown != fingerDown ? disagreement + 1 : 0;
            if (disagreement < DisagreementFrames)
            {
                if (fingerDown && !fed)
                    input.FeedFinger(0, p, true);
                else if (!fed)
                    input.FeedMouse(p);
                return;
            }
            disagreement = 0;
        }
        if (libraryDown || fingerDown)
            input.FeedFinger(0, p, libraryDown);
        else
            input.FeedMouse(p);
        fingerDown = libraryDown;
    }

    // Keys that went down and up again between two frames still press: the library queues every press,
    // and a key pressed again since the last frame was let go in between, so each press counts.
    void PollKeys(InputState input)
    {
        int code;
        while ((code = Raylib.GetKeyPressed()) != 0)
        {
            if (keyIndex.TryGetValue(code, out int i))
            {
                if (keyDown[i])
                    input.FeedKeyUp(keyMap[i].To);
                keyDown[i] = true;
                input.FeedKeyDown(keyMap[i].To);
            }
        }
        for (int i = 0; i < keyMap.Length; i++)
        {
            bool isDown = Raylib.IsKeyDown(keyMap[i].From);
            if (isDown && !keyDown[i])
                input.FeedKeyDown(keyMap[i].To);
            else if (!isDown && keyDown[i])
                input.FeedKeyUp(keyMap[i].To);
            keyDown[i] = isDown;
        }
    }

    /// <summary>Closes the button listener's own display connection.</summary>
    public void Dispose() => rawButtons?.Dispose();
}
