using Engine.Input;
using Game.frontend;

namespace Game.shooting;

/// <summary>
/// Turns the device's rotation into look input through <see cref="SingularScopeScript.InputWithoutDelta"/>:
/// from the raw gyroscope rate (with a dead zone and a gain) or from the change of the attitude
/// sensor's orientation. Options are read once, on creation ("UseGyro", "GyroSens", "DeadZone", and
/// "InvertX"/"InvertY", of which 0 turns an axis round).
/// </summary>
/// <remarks>
/// The desktop has no gyroscope. With <see cref="PointerStandIn"/>, a device without one takes the
/// mouse's motion while its right button is held as the gyroscope's rate, through the same rate
/// path: at sensitivity 1 the view turns by the angle the mouse moved across on screen, whatever
/// the zoom, so the view follows the hand as it would follow a turned phone.
/// </remarks>
public class GyroJoystick : Component
{
    /// <summary>The source of the input.</summary>
    public enum GyroMode
    {
        none = 0,
        RawGyro = 1,
        Attitude = 2,
    }

    /// <summary>Dead zone of the raw gyroscope rate, degrees per second.</summary>
    public float deadzone = 1.4f;

    /// <summary>Gain.</summary>
    public float sensitivity = 1f;

    /// <summary>The source of the input.</summary>
    public GyroMode mode;

    /// <summary>The attitude of the previous frame.</summary>
    public Quaternion previousAttitude;

    /// <summary>Whether the next attitude reading only primes <see cref="previousAttitude"/>.</summary>
    public bool firstFrame = true;

    /// <summary>Factor of the vertical output.</summary>
    public int invertY = 1;

    /// <summary>Factor of the horizontal output.</summary>
    public int invertX = 1;

    /// <summary>Desktop: without a gyroscope, the mouse's motion with the right button held is the rate input.</summary>
    public bool PointerStandIn;

    /// <summary>The look angle, in degrees at a 60° field of view, that the mouse crossing the whole camera height gives.</summary>
    public const float PointerDegreesPerScreen = 60f;

    const float Rad2Deg = 57.29578f;

    bool pointerHeld;

    /// <summary>Reads the options; with no source (and no desktop stand-in) the object is switched off.</summary>
    public override void Created()
    {
        var store = World.Settings;
        mode = (GyroMode)store.GetInt("UseGyro", 0);
        sensitivity = StoredFloatOptions.Read(store, "GyroSens");
        deadzone = StoredFloatOptions.Read(store, "DeadZone");
        invertX = NewJoystick.InvertFactor(store.GetInt("InvertX", 1));
        invertY = NewJoystick.InvertFactor(store.GetInt("InvertY", 1));
        if (mode == GyroMode.none && !UsesPointer)
            GameObject.SetActive(false);
    }

    bool UsesPointer => PointerStandIn && !World.Input.Gyro.IsAvailable;

    public override void Enabled() => firstFrame = true;

    public override void Disabled() => firstFrame = true;

    /// <summary>Runs the update of the chosen source.</summary>
    public override void Update()
    {
        var input = World.Input;
        if (UsesPointer)
        {
            // The motion of the frame the button goes down came before it: it turns nothing. A screen
            // over the view takes the mouse; once it is gone, the look goes on from the next frame.
            bool held = input.SecondaryButton && !World.UI.ViewCovered;
            if (held && pointerHeld)
                RateUpdate(PointerRate(input.MouseDelta, World.Time.DeltaTime, CameraHeight()), World.Time.DeltaTime);
            pointerHeld = held;
            return;
        }
        switch (mode)
        {
            case GyroMode.Attitude:
                AttitudeUpdate(input.Gyro);
                break;
            case GyroMode.RawGyro:
                if (!input.Gyro.IsAvailable)
                    return;
                // A sensor switched off is switched on first; this frame already reads it.
                if (!input.Gyro.Enabled)
                    input.Gyro.Enabled = true;
                RateUpdate(input.Gyro.RotationRate, World.Time.DeltaTime);
                break;
        }
    }

    /// <summary>
    /// The gyroscope rate, radians per second, that a mouse motion of <paramref name="delta"/> pixels
    /// (y up) in <paramref name="deltaTime"/> seconds stands for on a camera <paramref name="height"/>
    /// pixels high: right turns right, up looks up.
    /// </summary>
    public static Vector3 PointerRate(Vector2 delta, float deltaTime, float height)
    {
        if (deltaTime <= 0f || height <= 0f)
            return Vector3.Zero;
        float k = PointerDegreesPerScreen / height / Rad2Deg / deltaTime;
        return new Vector3(delta.Y * k, -delta.X * k, 0f);
    }

    /// <summary>The rate update: degrees per second through the dead zone, times the gain and the frame time.</summary>
    public void RateUpdate(Vector3 omega, float deltaTime)
    {
        float a = omega.X * Rad2Deg;
        float b = omega.Y * -Rad2Deg;
        if (deadzone > 0f)
        {
            a = DeadZone(a, deadzone);
            b = DeadZone(b, deadzone);
        }
        SingularScopeScript.InputWithoutDelta(b * sensitivity * deltaTime * invertX, a * sensitivity * deltaTime * invertY);
    }

    /// <summary>Zero below <paramref name="zone"/> in magnitude, otherwise moved towards zero by it.</summary>
    public static float DeadZone(float value, float zone) =>
        MathF.Abs(value) < zone ? 0f : value - MathF.CopySign(zone, value);

    void AttitudeUpdate(Gyroscope gyro)
    {
        if (!gyro.IsAvailable)
            return;
        if (!gyro.Enabled)
        {
            gyro.Enabled = true;
            return;
        }
        var raw = gyro.Attitude;
        var q = new Quaternion(raw.X, raw.Y, -raw.Z, -raw.W);
        if (firstFrame)
        {
            previousAttitude = q;
            firstFrame = false;
            return;
        }
        float dx = SignedAngle(Vector3.Transform(Vector3.UnitX, previousAttitude), Vector3.Transform(Vector3.UnitX, q), Vector3.Transform(Vector3.UnitY, q));
        float dy = SignedAngle(Vector3.Transform(Vector3.UnitY, previousAttitude), Vector3.Transform(Vector3.UnitY, q), Vector3.Transform(Vector3.UnitX, q));
        SingularScopeScript.InputWithoutDelta(dx * sensitivity * invertX, -dy * sensitivity * invertY);
        previousAttitude = q;
    }

    /// <summary>The angle in degrees from <paramref name="a"/> to <paramref name="b"/>, negative when it turns clockwise about <paramref name="axis"/>.</summary>
    public static float SignedAngle(Vector3 a, Vector3 b, Vector3 axis)
    {
        float denominator = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        float angle = denominator < 1e-15f ? 0f : MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / denominator, -1f, 1f)) * Rad2Deg;
        return Vector3.Dot(axis, Vector3.Cross(a, b)) < 0f ? -angle : angle;
    }

    float CameraHeight() => Camera.Main is { } cam ? cam.PixelHeight : World.Screen.Height;
}
