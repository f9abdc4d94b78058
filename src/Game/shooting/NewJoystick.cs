using Engine.Input;
using Game.frontend;

namespace Game.shooting;

/// <summary>
/// The floating touch stick of one half of the screen: a finger that goes down on its half places
/// the stick's base under it, dragging deflects the knob, and the base follows a finger that goes
/// beyond the range. Every frame a finger holds it, the knob's offset from the base over the range
/// turns the aim through <see cref="SingularScopeScript.InputWithDelta"/>. Only the owning finger
/// moves or releases it. On the desktop the mouse's left button is the finger and, on a stick with
/// <see cref="ArrowKeys"/>, the arrow keys push the knob while no finger holds it. The stored
/// "InvertX" and "InvertY" set to 0 turn the horizontal and vertical output round, and the stored
/// "PadSensitivityValue" (−1 to 1, 0 by default) scales it by 2 to that power.
/// </summary>
public class NewJoystick : Component
{
    /// <summary>The knob image.</summary>
    public GameObject? Inside;

    /// <summary>The base ring image.</summary>
    public GameObject? Outside;

    /// <summary>Response curve: the output's magnitude is the deflection to this power.</summary>
    public float Exponent = 1f;

    /// <summary>The deflection in pixels that gives full output; set on creation from "ControlRange".</summary>
    public static float MovementRange = 100f;

    /// <summary>Share of the screen used for the rest position.</summary>
    public static float BaseSpacePercentage = 0.28f;

    /// <summary>The stick serves the left half of the screen (else the right half).</summary>
    public bool Left = true;

    /// <summary>Circular range (else square, per axis).</summary>
    public bool Circular = true;

    /// <summary>A touch that starts over any interface element is refused (one under a screen that covers the view always is).</summary>
    public bool BlockWhenOverUI = true;

    /// <summary>Write trace lines beginning "[Joystick] " to the log.</summary>
    public bool VerboseLogs;

    internal bool _active;
    internal int _owner = -1;

    /// <summary>The base's current screen position in pixels (z 0).</summary>
    public Vector3 StartPos;

    /// <summary>The last output; present only while a finger (or an arrow key) holds the stick.</summary>
    public Vector2? lastDragLogic;

    /// <summary>Desktop: the arrow keys push the knob while no finger holds this stick (set it on one stick only).</summary>
    public bool ArrowKeys;

    /// <summary>The deflection, 0 to 1, that an arrow key gives.</summary>
    public float ArrowDeflection = 0.5f;

    Vector2 knob;
    bool keysHeld;
    int invertX = 1, invertY = 1;
    float gain = 1f;

    /// <summary>Reads the range, the stored inverts and the pad sensitivity, then puts the stick at rest.</summary>
    public override void Created()
    {
        var (w, h) = CameraSize();
        MovementRange = StoredFloatOptions.Read(World.Settings, "ControlRange") * Math.Min(w, h) * 0.01f;
        invertX = InvertFactor(World.Settings.GetInt("InvertX", 1));
        invertY = InvertFactor(World.Settings.GetInt("InvertY", 1));
        gain = SensitivityFactor(StoredFloatOptions.Read(World.Settings, "PadSensitivityValue"));
        Deactivate();
    }

    /// <summary>
    /// The gain of a stored pad sensitivity: 2 to its power, the power kept within [−1, 1] (half to
    /// twice the turn); 0, the default, and anything not a number give 1.
    /// </summary>
    public static float SensitivityFactor(float stored) =>
        float.IsFinite(stored) ? MathF.Pow(2f, Math.Clamp(stored, -1f, 1f)) : 1f;

    /// <summary>The factor of a stored invert option: 0 turns the axis round, 1 (the default) and anything else keep it.</summary>
    public static int InvertFactor(int stored) => stored == 0 ? -1 : 1;

    /// <summary>The rest position of a stick of range <paramref name="range"/> on a <paramref name="w"/> × <paramref name="h"/> pixel camera.</summary>
    public static Vector3 RestPosition(float w, float h, float range, bool left)
    {
        float x = Math.Max(0.28f * (0.3f * w + 0.7f * h), 1.1f * range);
        if (!left)
            x = w - x;
        float y = Math.Max(0.28f * h, 1.1f * range);
        return new Vector3(x, y, 0f);
    }

    public override void Enabled() => Release();

    public override void Disabled()
    {
        Release();
        lastDragLogic = null;
    }

    /// <summary>Follows the owning finger's events, then feeds the stick's output.</summary>
    public override void Update()
    {
        var input = World.Input;
        // A screen opened over the view takes the drags and keys: the stick lets go and waits.
        bool covered = World.UI.ViewCovered;
        if (covered && (_active || keysHeld))
        {
            keysHeld = false;
            Release();
        }
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    FingerDown(t.FingerId, t.Position);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (_active && t.FingerId == _owner)
                        Drag(t.Position);
                    break;
                default:
                    if (_active && t.FingerId == _owner)
                        Release();
                    break;
            }
        }
        if (ArrowKeys && !_active && !covered && !World.UI.IsTyping)
            PushByKeys(input);
        if (lastDragLogic is { } v)
            SingularScopeScript.InputWithDelta(-v.X * invertX * gain, -v.Y * invertY * gain, World.Time.DeltaTime);
    }

    void FingerDown(int finger, Vector2 p)
    {
        if (_active)
            return;
        float half = 0.5f * World.Screen.Width;
        if (Left ? p.X >= half : p.X < half)
            return;
        if (World.UI.ViewCovered || BlockWhenOverUI && World.UI.IsPointerOverUI(p))
        {
            if (VerboseLogs)
                Log.Info("[Joystick] Start blocked by UI");
            return;
        }
        keysHeld = false;
        _owner = finger;
        _active = true;
        StartPos = new Vector3(p, 0f);
        Place(Outside, StartPos.AsVector2());
        Place(Inside, p);
        Drag(p);
        if (VerboseLogs)
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[Joystick] Pressed finger={0} pos={1} frame={2}", finger, p, World.Time.FrameCount));
    }

    /// <summary>The drag of the owning finger at <paramref name="p"/> screen pixels.</summary>
    internal void Drag(Vector2 p)
    {
        float r = MovementRange;
        var basePos = StartPos.AsVector2();
        Follow(ref basePos, p, r, Circular);
        StartPos = new Vector3(basePos, 0f);
        knob = p;
        Place(Outside, basePos);
        Place(Inside, p);
        var v = Output(basePos, p, r, Exponent);
        lastDragLogic = v;
        if (VerboseLogs)
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[Joystick] Move mag={0:0.000} dir=({1:0.00},{2:0.00})", v.Length(), v.X, v.Y));
    }

    /// <summary>Moves the base so that the finger at <paramref name="p"/> stays within range <paramref name="r"/>.</summary>
    public static void Follow(ref Vector2 basePos, Vector2 p, float r, bool circular)
    {
        if (circular)
        {
            var d = p - basePos;
            float len = d.Length();
            if (len > r)
            {
                var unit = len < 0.00001f ? Vector2.Zero : d / len;
                basePos += unit * (len - r);
            }
            return;
        }
        if (basePos.X - r > p.X)
            basePos.X = p.X + r;
        if (basePos.Y - r > p.Y)
            basePos.Y = p.Y + r;
        if (basePos.X + r < p.X)
            basePos.X = p.X - r;
        if (basePos.Y + r < p.Y)
            basePos.Y = p.Y - r;
    }

    /// <summary>The stick's logical output: (base − knob) / range with the response curve applied to its magnitude.</summary>
    public static Vector2 Output(Vector2 basePos, Vector2 knobPos, float r, float exponent)
    {
        var v = (basePos - knobPos) / r;
        float m = v.Length();
        if (m > 0f)
            v = v / m * MathF.Pow(m, exponent);
        return v;
    }

    // Arrow keys push the knob from the rest position by a fixed deflection; letting go releases it.
    void PushByKeys(InputState input)
    {
        var k = new Vector2(
            (input.GetKey(Key.Right) ? 1f : 0f) - (input.GetKey(Key.Left) ? 1f : 0f),
            (input.GetKey(Key.Up) ? 1f : 0f) - (input.GetKey(Key.Down) ? 1f : 0f));
        if (k == Vector2.Zero)
        {
            if (keysHeld)
            {
                keysHeld = false;
                Release();
            }
            return;
        }
        if (!keysHeld)
            Deactivate();
        keysHeld = true;
        var rest = StartPos.AsVector2();
        var p = rest + Vector2.Normalize(k) * ArrowDeflection * MovementRange;
        knob = p;
        Place(Inside, p);
        lastDragLogic = Output(rest, p, MovementRange, Exponent);
    }

    /// <summary>Lets go of the stick: it goes back to rest and stops its output.</summary>
    internal void Release()
    {
        _active = false;
        _owner = -1;
        Deactivate();
        lastDragLogic = null;
        if (VerboseLogs)
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[Joystick] Released frame={0}", World.Time.FrameCount));
    }

    void Deactivate()
    {
        if (Camera.Main is null)
            return;
        var (w, h) = CameraSize();
        StartPos = RestPosition(w, h, MovementRange, Left);
        knob = StartPos.AsVector2();
        Place(Outside, knob);
        Place(Inside, knob);
    }

    /// <summary>The knob's screen position in pixels.</summary>
    public Vector2 KnobPosition => knob;

    (float W, float H) CameraSize() => Camera.Main is { } cam ? (cam.PixelWidth, cam.PixelHeight) : (World.Screen.Width, World.Screen.Height);

    static void Place(GameObject? o, Vector2 screen)
    {
        if (o?.GetComponent<RectTransform>() is { } rt)
            rt.ScreenPosition = screen;
        else if (o is not null)
            o.Transform.Position = new Vector3(screen, 0f);
    }
}

static class JoystickVectorExtensions
{
    public static Vector2 AsVector2(this Vector3 v) => new(v.X, v.Y);
}
