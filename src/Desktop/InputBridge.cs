using System.Numerics;
using Engine.Input;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// Feeds the real mouse and keyboard into the engine's input: the left button is finger 0 (at the
/// pointer, from the window's bottom-left), the wheel scrolls, keys map to <see cref="Key"/>, and
/// Escape is the back key. Losing focus releases everything.
/// </summary>
sealed class InputBridge
{
    static readonly (KeyboardKey From, Key To)[] keyMap = BuildKeyMap();
    bool fingerDown;
    bool focused = true;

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
        }
        focused = nowFocused;

        // The mouse reports window coordinates; on high-density screens the drawing has more pixels.
        Vector2 m = Raylib.GetMousePosition();
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        if (sw > 0 && sh > 0 && sh != windowHeight)
            m *= new Vector2((float)Raylib.GetRenderWidth() / sw, (float)windowHeight / sh);
        var p = new Vector2(m.X, windowHeight - m.Y);
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (down || fingerDown)
            input.FeedFinger(0, p, down);
        else
            input.FeedMouse(p);
        fingerDown = down;

        Vector2 wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero)
            input.FeedScroll(wheel);

        foreach (var (from, to) in keyMap)
        {
            if (Raylib.IsKeyPressed(from))
                input.FeedKeyDown(to);
            if (Raylib.IsKeyReleased(from))
                input.FeedKeyUp(to);
        }

        int ch;
        while ((ch = Raylib.GetCharPressed()) != 0)
        {
            // Typed text is rare; the string is made only when a character arrives.
            input.FeedText(char.ConvertFromUtf32(ch));
        }
    }
}
