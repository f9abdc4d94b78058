using System.Numerics;
using Engine.Components;
using Engine.Input;
using Game.shooting;

namespace Game.content;

/// <summary>
/// Aims by dragging on the view as the floating stick does on a phone: a finger (the mouse on the
/// desktop) that goes down outside the controls places the stick's base under it; its offset from the
/// base, over the stick's range, turns the aim every frame it is held (right looks right, up looks
/// up), and the base follows a finger that goes beyond the range.
/// </summary>
public sealed class RangeAimDrag : Component
{
    /// <summary>The stick's range in pixels; set on creation from "ControlRange" (percent of the smaller screen side).</summary>
    public float MovementRange = 100f;

    int owner = -1;
    Vector2 basePosition, offset;

    /// <summary>Reads the stick's range.</summary>
    public override void Created()
    {
        float side = Math.Min(World.Screen.Width, World.Screen.Height);
        MovementRange = Math.Max(1f, World.Settings.GetFloat("ControlRange", 15f) * side * 0.01f);
    }

    /// <summary>Follows the owning finger and feeds its deflection to the scope view.</summary>
    public override void Update()
    {
        var input = World.Input;
        bool seen = false;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (owner < 0 && t.Phase == TouchPhase.Began && !World.UI.IsPointerOverUI(t.Position))
            {
                owner = t.FingerId;
                basePosition = t.Position;
                offset = Vector2.Zero;
            }
            if (t.FingerId != owner)
                continue;
            seen = true;
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                owner = -1;
                return;
            }
            offset = Deflect(ref basePosition, t.Position, MovementRange);
        }
        if (!seen)
        {
            owner = -1;
            return;
        }
        if (owner >= 0 && offset != Vector2.Zero)
            SingularScopeScript.InputWithDelta(offset.X, offset.Y, World.Time.DeltaTime);
    }

    /// <summary>The deflection (length at most 1) of a finger at <paramref name="p"/>; the base moves so that the finger stays within <paramref name="range"/>.</summary>
    public static Vector2 Deflect(ref Vector2 basePos, Vector2 p, float range)
    {
        var d = p - basePos;
        float len = d.Length();
        if (len > range)
        {
            basePos += d / len * (len - range);
            d = p - basePos;
        }
        return d / range;
    }
}
