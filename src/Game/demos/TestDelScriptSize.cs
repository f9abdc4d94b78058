using System.Globalization;

namespace Game.demos;

/// <summary>
/// Lays out a square scope area in the middle of the screen with bars filling the rest, and sets the
/// main camera so that the square sees 4° across; late each frame it measures the angles of view rays
/// across the screen's middle row and draws them (red) beside rays turned by whole degrees (blue).
/// </summary>
public class TestDelScriptSize : Component
{
    /// <summary>The side bars around the square.</summary>
    public RectTransform? Right, Left, Top, Bottom;

    /// <summary>The square's own rectangle, found when it starts.</summary>
    public RectTransform? a;

    /// <summary>Degrees between the camera's forward and the view rays at 0 to 4 eighths of the screen's width left of the centre.</summary>
    public float ax, bx, cx, dx, ex;

    /// <summary>Degrees between the camera's forward and the forward turned by 1 to 5 degrees about the camera's up.</summary>
    public float ax2, bx2, cx2, dx2, ex2;

    const float Tan2Degrees = 0.03492077f;
    const float RadToDeg = 57.29578f;

    /// <inheritdoc />
    public override void Started() => a = GetComponent<RectTransform>();

    /// <inheritdoc />
    public override void Update()
    {
        if (a is null)
            return;
        var r = a.Rect;
        var inv = CultureInfo.InvariantCulture;
        Log.Info(r.YMin.ToString(inv) + " " + r.XMin.ToString(inv) + " - " + (r.YMin + r.Height).ToString(inv) + " " + (r.XMin + r.Width).ToString(inv));
        Log.Info(new Vector2(r.Width, r.Height).ToString());

        int width = World.Screen.Width, height = World.Screen.Height;
        int side = Math.Min(width, height);
        int excess = Math.Max(width, height) - side;
        a.SizeDelta = new Vector2(side, side);
        var cam = Camera.Main;
        if (width > height)
        {
            if (cam is not null)
                cam.FieldOfView = 4f;
            SetSize(Left, excess, 0);
            SetSize(Right, excess, 0);
            SetSize(Top, 0, 0);
            SetSize(Bottom, 0, 0);
        }
        else
        {
            if (cam is not null)
                cam.FieldOfView = 2f * MathF.Atan(Tan2Degrees / cam.Aspect) * RadToDeg;
            SetSize(Left, 0, 0);
            SetSize(Right, 0, 0);
            SetSize(Top, 0, excess);
            SetSize(Bottom, 0, excess);
        }
    }

    static void SetSize(RectTransform? rt, float w, float h)
    {
        if (rt is not null)
            rt.SizeDelta = new Vector2(w, h);
    }

    /// <inheritdoc />
    public override void LateUpdate()
    {
        var cam = Camera.Main;
        if (cam is null)
            return;
        var t = cam.Transform;
        Vector3 forward = t.Forward, up = t.Up, origin = t.Position;
        int width = World.Screen.Width, height = World.Screen.Height;
        Span<float> screen = stackalloc float[5];
        Span<float> turned = stackalloc float[5];
        var lines = World.Rendering.DebugLines;
        double now = World.Time.TimeAsDouble;
        float shown = World.Time.DeltaTime;
        for (int k = 0; k < 5; k++)
        {
            int x = width / 2 - width / 8 * k;
            var ray = cam.ScreenPointToRay(new Vector3(x, height / 2, 0f));
            var dir = Vector3.Normalize(ray.Direction);
            screen[k] = MathF.Acos(Math.Clamp(Vector3.Dot(forward, dir), -1f, 1f)) * RadToDeg;
            lines.Add(origin, origin + dir * 1000f, new Color(1f, 0f, 0f, 1f), now, shown);

            var rotated = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(up, (k + 1) / RadToDeg));
            turned[k] = MathF.Acos(Math.Clamp(Vector3.Dot(forward, rotated), -1f, 1f)) * RadToDeg;
            lines.Add(origin, origin + rotated * 1000f, new Color(0f, 0f, 1f, 1f), now, shown);
        }
        (ax, bx, cx, dx, ex) = (screen[0], screen[1], screen[2], screen[3], screen[4]);
        (ax2, bx2, cx2, dx2, ex2) = (turned[0], turned[1], turned[2], turned[3], turned[4]);
    }

    /// <summary><paramref name="v"/> turned counter-clockwise by <paramref name="degrees"/>.</summary>
    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        float rad = degrees / RadToDeg;
        float c = MathF.Cos(rad), s = MathF.Sin(rad);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
