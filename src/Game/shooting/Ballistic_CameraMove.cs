namespace Game.shooting;

/// <summary>
/// A decorative stick knob: it follows the pointer within its range and springs back to its rest
/// position, but feeds no look input. The stored "Control" decides: 1 moves it, 2 shows it still,
/// 0 hides it.
/// </summary>
public class Ballistic_CameraMove : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>Not used.</summary>
    public float Exponent = 1f;

    /// <summary>The knob's range in pixels; set on creation from "ControlRange" (percent of the smaller screen side).</summary>
    public static float MovementRange = 100f;

    /// <summary>The rest position's share of the screen side.</summary>
    public const float BaseSpacePercentage = 0.28f;

    /// <summary>Rest on the left side of the screen instead of the right.</summary>
    public bool Left;

    /// <summary>Reads the stored options and the range.</summary>
    public override void Created()
    {
        var store = World.Settings;
        int control = store.GetInt("Control", 0);
        var (w, h) = ScreenSize();
        MovementRange = store.GetInt("ControlRange", 15) * Math.Min(w, h) * 0.01f;
        if (control != 1)
        {
            IsEnabled = false;
            if (control == 0)
                GameObject.SetActive(false);
        }
    }

    /// <summary>The knob's rest position in screen pixels.</summary>
    public Vector2 RestPosition
    {
        get
        {
            var (w, h) = ScreenSize();
            float x = Math.Max(BaseSpacePercentage * w, 1.1f * MovementRange);
            if (!Left)
                x = w - x;
            float y = Math.Max(BaseSpacePercentage * h, 1.1f * MovementRange);
            return new Vector2(x, y);
        }
    }

    /// <summary>Puts the knob at rest.</summary>
    public override void Enabled() => MoveTo(RestPosition);

    /// <summary>The knob follows the pointer within its range.</summary>
    public void OnPointerDown(PointerEventData data) => Follow(data.Position);

    /// <summary>The knob follows the pointer within its range.</summary>
    public void OnDrag(PointerEventData data) => Follow(data.Position);

    /// <summary>The knob springs back to rest.</summary>
    public void OnPointerUp(PointerEventData data)
    {
        if (IsEnabled)
            MoveTo(RestPosition);
    }

    void Follow(Vector2 p)
    {
        if (!IsEnabled)
            return;
        var rest = RestPosition;
        var offset = p - rest;
        float length = offset.Length();
        if (length > MovementRange && length > 0f)
            offset *= MovementRange / length;
        MoveTo(rest + offset);
    }

    void MoveTo(Vector2 screen)
    {
        if (GetComponent<RectTransform>() is { } rt)
            rt.ScreenPosition = screen;
    }

    (int W, int H) ScreenSize() => Camera.Main is { } cam ? (cam.PixelWidth, cam.PixelHeight) : (World.Screen.Width, World.Screen.Height);
}
