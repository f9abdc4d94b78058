namespace Engine.Input;

/// <summary>
/// Where an <see cref="InputAction"/> reads its value: a key, the pointer's button or motion, or four
/// keys as a stick. Buttons read 1 while held and 0 otherwise; sticks and motion read a 2D vector.
/// </summary>
public abstract class InputBinding
{
    /// <summary>The value this frame; <paramref name="pointerDelta"/> is the pointer's motion since the last frame in pixels.</summary>
    internal abstract Vector2 Read(InputState input, Vector2 pointerDelta);

    /// <summary>Whether the control went down this frame, even if it came up again before the frame began.</summary>
    internal virtual bool WentDown(InputState input) => false;

    /// <summary>A key as a button.</summary>
    public static InputBinding Button(Key key) => new KeyBinding(key);

    /// <summary>The pointer's main button (the left mouse button, or the first finger) as a button.</summary>
    public static InputBinding PointerButton() => new PointerButtonBinding();

    /// <summary>The pointer's motion since the last frame, in pixels (x right, y up).</summary>
    public static InputBinding PointerDelta() => new PointerDeltaBinding();

    /// <summary>Four keys as a stick: each axis -1, 0 or 1, and a diagonal scaled to length 1.</summary>
    public static InputBinding Stick(Key up, Key down, Key left, Key right) => new StickBinding(up, down, left, right);

    sealed class KeyBinding(Key key) : InputBinding
    {
        internal override Vector2 Read(InputState input, Vector2 pointerDelta) => input.GetKey(key) ? Vector2.UnitX : Vector2.Zero;
        internal override bool WentDown(InputState input) => input.GetKeyDown(key);
    }

    sealed class PointerButtonBinding : InputBinding
    {
        internal override Vector2 Read(InputState input, Vector2 pointerDelta)
        {
            for (int i = 0; i < input.TouchCount; i++)
            {
                var t = input.GetTouch(i);
                if (t.FingerId == 0 && t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
                    return Vector2.UnitX;
            }
            return Vector2.Zero;
        }

        internal override bool WentDown(InputState input)
        {
            for (int i = 0; i < input.TouchCount; i++)
            {
                var t = input.GetTouch(i);
                if (t.FingerId == 0 && t.Phase == TouchPhase.Began)
                    return true;
            }
            return false;
        }
    }

    sealed class PointerDeltaBinding : InputBinding
    {
        internal override Vector2 Read(InputState input, Vector2 pointerDelta) => pointerDelta;
    }

    sealed class StickBinding(Key up, Key down, Key left, Key right) : InputBinding
    {
        internal override Vector2 Read(InputState input, Vector2 pointerDelta)
        {
            var v = new Vector2(
                (input.GetKey(right) ? 1f : 0f) - (input.GetKey(left) ? 1f : 0f),
                (input.GetKey(up) ? 1f : 0f) - (input.GetKey(down) ? 1f : 0f));
            float len = v.Length();
            return len > 1f ? v / len : v;
        }
    }
}
