/*
 * Checks that the floating sticks, the arrow keys, the gyroscope and the mouse look that stands in
 * for it turn raw input into the right amount of aim. A test stores its settings first, then
 * builds the camera and input components, feeds fingers, keys or mouse positions and runs frames.
 * The components add their turn to the static SingularScopeScript.XMove and YMove. In a world
 * without a scope script those values keep growing, so the expected numbers are running totals
 * until ClearLook zeroes them. One test adds a scope script and reads the resulting view angles
 * instead.
 */
using System.Numerics;
using Engine.Input;
using Engine.Rendering;
using Engine.Scenes;
using Game.shooting;

namespace Game.Tests.Shooting;

/// <summary>The floating sticks, the gyroscope and its desktop stand-in, the right-button look.</summary>
[Collection("Shooting statics")]
public sealed class LookInputTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance of the class for each test case and disposes it afterwards, so a
    /// world, its store and its input serve one case only.
    /// </summary>
    readonly ShootingFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// The tag lets a main-camera lookup find this object. Its field of view matters to the mouse
    /// look, where a pixel is worth the field of view divided by the height in pixels.
    /// </summary>
    Camera MainCamera(float fov = 60f)
    {
        var o = fx.World.CreateObject("Main Camera");
        o.Tag = Camera.MainCameraTag;
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = fov;
        return cam;
    }

    /// <summary>
    /// The stick is configured before AddComponent receives it, so its start-up code already sees
    /// the side, the shape and the knob and base objects. An exponent of 1 keeps the output
    /// proportional to the deflection.
    /// </summary>
    NewJoystick Stick(bool left = true, bool circular = true, float exponent = 1f, bool arrows = false)
    {
        var o = fx.World.CreateObject(left ? "Left Stick" : "Right Stick");
        var inside = fx.World.CreateObject("Knob", o.Transform);
        var outside = fx.World.CreateObject("Base", o.Transform);
        return o.AddComponent(new NewJoystick { Left = left, Circular = circular, Exponent = exponent, ArrowKeys = arrows, Inside = inside, Outside = outside });
    }

    void Frame() => fx.World.Frame(1f / 60f);

    /// <summary>
    /// Zeroes the totals between two phases of a test, so that the next check measures only the
    /// frames run after it.
    /// </summary>
    static void ClearLook() => SingularScopeScript.XMove = SingularScopeScript.YMove = 0f;

    [Fact]
    public void A_tall_phone_screen_gives_the_stick_its_range_and_rest_position()
    {
        fx.World.Screen.Width = 1080;
        fx.World.Screen.Height = 2400;
        MainCamera();
        var left = Stick();
        var right = Stick(left: false);

        // The range is 15 percent of the 1080 px width, 15 being the ControlRange default that a
        // later test reads back: 1080 × 0.15 = 162.
        Assert.Equal(162f, NewJoystick.MovementRange, 3);
        Assert.Equal(561.12f, left.StartPos.X, 2);
        Assert.Equal(672f, left.StartPos.Y, 2);
        // The right stick rests at the mirror image of the left one, 1080 − 561.12 = 518.88 px
        // from the left edge.
        Assert.Equal(1080f - 561.12f, right.StartPos.X, 2);
        Assert.Equal(new Vector3(561.12f, 672f, 0f), left.Outside!.Transform.Position, new Vector3Comparer(0.01f));
    }

    [Theory]
    // A finger 324 px right of the base: the base follows 162 px, the output is full right.
    [InlineData(true, 1f, 162f, 324f, 0f, 1f, 0f, 162f, 0f)]
    // Half deflection with the square curve gives a quarter of the output.
    [InlineData(true, 2f, 100f, 50f, 0f, 0.25f, 0f, 0f, 0f)]
    // A square stick clamps per axis: a diagonal drag reaches about 1.414.
    [InlineData(false, 1f, 162f, 324f, 324f, 1f, 1f, 162f, 162f)]
    // Within range nothing moves the base; up is up.
    [InlineData(true, 1f, 100f, 0f, 60f, 0f, 0.6f, 0f, 0f)]
    // A circular stick keeps the finger exactly a range from the base, diagonally too.
    [InlineData(true, 1f, 100f, 300f, 400f, 0.6f, 0.8f, 240f, 320f)]
    public void The_knob_maps_its_offset_over_the_range_and_the_base_follows_a_finger_beyond_it(
        bool circular, float exponent, float range, float dx, float dy, float outX, float outY, float baseMovedX, float baseMovedY)
    {
        var basePos = new Vector2(300f, 300f);
        var start = basePos;
        var finger = basePos + new Vector2(dx, dy);

        // Follow must run before Output, because it moves the base by reference and Output
        // measures from the moved base. For the drag (300, 400) with range 100 the length is 500,
        // so the base travels 400 along (0.6, 0.8), which is (240, 320). That leaves the knob (60,
        // 80) away, an output of (0.6, 0.8).
        NewJoystick.Follow(ref basePos, finger, range, circular);
        // The stick's output is base minus knob; the aim takes its negation, the knob's offset.
        var aim = -NewJoystick.Output(basePos, finger, range, exponent);

        Assert.Equal(outX, aim.X, 3);
        Assert.Equal(outY, aim.Y, 3);
        Assert.Equal(baseMovedX, basePos.X - start.X, 3);
        Assert.Equal(baseMovedY, basePos.Y - start.Y, 3);
    }

    [Fact]
    public void A_held_stick_turns_the_aim_every_frame_until_its_own_finger_lets_go()
    {
        MainCamera();
        var stick = Stick();
        float r = NewJoystick.MovementRange;
        var input = fx.World.Input;

        // The touch-down frame puts the base under the finger, so it has no deflection and adds no
        // turn; the next feed is what makes the offset.
        input.FeedFinger(3, new Vector2(200f, 200f), true);
        Frame();
        Assert.True(stick._active);
        input.FeedFinger(3, new Vector2(200f + r * 0.5f, 200f), true);
        Frame();
        // Half deflection adds 0.25 in a frame. Nothing takes the total here, so it reads 0.25,
        // then 0.5, and 1 after the two frames in which finger 4 comes and goes.
        Assert.Equal(0.25f, SingularScopeScript.XMove, 4);
        // Resting on the spot repeats the output.
        Frame();
        Assert.Equal(0.5f, SingularScopeScript.XMove, 4);

        // Another finger neither moves nor releases it.
        input.FeedFinger(4, new Vector2(100f, 100f), true);
        Frame();
        input.FeedFinger(4, new Vector2(100f, 100f), false);
        Frame();
        Assert.True(stick._active);
        Assert.Equal(1f, SingularScopeScript.XMove, 4);

        // The total is cleared after the release frame, so the last check covers a frame with no
        // finger down, whatever the release frame itself added.
        input.FeedFinger(3, new Vector2(200f + r * 0.5f, 200f), false);
        Frame();
        ClearLook();
        Frame();
        Assert.False(stick._active);
        Assert.Null(stick.lastDragLogic);
        Assert.Equal(0f, SingularScopeScript.XMove);
    }

    [Fact]
    public void Each_stick_takes_only_its_half_of_the_screen_and_not_a_touch_over_a_button()
    {
        MainCamera();
        var left = Stick();
        var right = Stick(left: false);
        var input = fx.World.Input;

        // Exactly half the width belongs to the right stick.
        input.FeedFinger(1, new Vector2(640f, 300f), true);
        Frame();
        Assert.False(left._active);
        Assert.True(right._active);
        Assert.Equal(1, right._owner);

        var canvas = fx.World.CreateObject("Canvas");
        canvas.AddComponent<Engine.UI.RectTransform>();
        canvas.AddComponent<Engine.UI.Canvas>();
        var button = fx.World.CreateObject("Button", canvas.Transform);
        var rt = button.AddComponent<Engine.UI.RectTransform>();
        // Zero anchors and pivot with a size of 200 make the button cover 0 to 200 px on both
        // axes. The touch at (100, 100) is inside it and also in the left half, so only the button
        // can keep the left stick from taking it.
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(200f, 200f);
        button.AddComponent<Engine.UI.Image>();
        input.FeedFinger(2, new Vector2(100f, 100f), true);
        Frame();
        Assert.False(left._active);
    }

    [Theory]
    [InlineData(1, 1, 1f, 1f)]
    [InlineData(0, 1, -1f, 1f)]
    [InlineData(1, 0, 1f, -1f)]
    [InlineData(0, 0, -1f, -1f)]
    public void The_stored_inverts_turn_the_stick_and_the_gyroscope_round(int invertX, int invertY, float signX, float signY)
    {
        // A stored 1 keeps the direction and a stored 0 reverses it. The settings are written
        // before the components are created, so they are in place when start-up reads them.
        fx.Store.SetInt("InvertX", invertX);
        fx.Store.SetInt("InvertY", invertY);
        fx.Store.SetFloat("DeadZone", 0f);
        MainCamera();
        Stick();
        float r = NewJoystick.MovementRange;
        var input = fx.World.Input;
        input.FeedFinger(0, new Vector2(200f, 200f), true);
        Frame();
        input.FeedFinger(0, new Vector2(200f + r * 0.5f, 200f + r * 0.5f), true);
        Frame();
        Assert.Equal(0.25f * signX, SingularScopeScript.XMove, 4);
        Assert.Equal(0.25f * signY, SingularScopeScript.YMove, 4);

        ClearLook();
        var gyro = fx.World.CreateObject("Gyro").AddComponent<GyroJoystick>();
        // The rates are 2 and −1 degrees per second, given in radians. Over half a second the x
        // rate gives 1 degree of YMove, and the y rate gives 0.5 degrees of XMove with its sign
        // turned. The zero dead zone leaves both whole.
        gyro.RateUpdate(new Vector3(2f / 57.29578f, -1f / 57.29578f, 0f), 0.5f);
        Assert.Equal(0.5f * signX, SingularScopeScript.XMove, 4);
        Assert.Equal(1f * signY, SingularScopeScript.YMove, 4);
    }

    // Stored by hand or by a damaged file: a value the option cannot take would turn the view by NaN.
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(-5f)]
    [InlineData(1e9f)]
    public void An_impossible_stored_range_sensitivity_or_dead_zone_reads_as_its_default_and_is_kept_aside(float stored)
    {
        fx.World.Screen.Width = 1080;
        fx.World.Screen.Height = 2400;
        foreach (var key in new[] { "ControlRange", "GyroSens", "DeadZone" })
            fx.Store.SetFloat(key, stored);
        MainCamera();
        Stick();
        var gyro = fx.World.CreateObject("Gyro").AddComponent(new GyroJoystick { PointerStandIn = true });

        Assert.Equal(162f, NewJoystick.MovementRange, 3);
        Assert.Equal((1f, 1.4f), (gyro.sensitivity, gyro.deadzone));
        // The default is written back under the setting's own key, while the rejected value moves
        // to a key listed in KeptAside, one for each of the three settings.
        Assert.Equal(15f, fx.Store.GetFloat("ControlRange"));
        Assert.Equal(3, fx.Store.KeptAside.Count);
        // NaN is not equal to itself under ==, so the bit patterns are compared; this also proves
        // the value was kept unchanged.
        Assert.All(fx.Store.KeptAside, k => Assert.Equal(BitConverter.SingleToInt32Bits(stored), BitConverter.SingleToInt32Bits(fx.Store.GetFloat(k))));
    }

    // The stored stick sensitivity scales the turn by 2 to its power, kept within half and twice;
    // the arrow keys push through the same stick, so they follow it too.
    [Theory]
    [InlineData(null, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(1f, 2f)]
    [InlineData(-1f, 0.5f)]
    [InlineData(0.5f, 1.41421f)]
    [InlineData(7f, 2f)]
    [InlineData(float.NaN, 1f)]
    public void The_stored_pad_sensitivity_scales_the_stick_and_the_arrow_keys(float? stored, float gain)
    {
        // A null case leaves the key out of the store, which must act like a stored 0: a gain of
        // 1.
        if (stored is { } v)
            fx.Store.SetFloat("PadSensitivityValue", v);
        MainCamera();
        Stick(arrows: true);
        float r = NewJoystick.MovementRange;
        var input = fx.World.Input;
        input.FeedFinger(0, new Vector2(200f, 200f), true);
        Frame();
        input.FeedFinger(0, new Vector2(200f + r * 0.5f, 200f), true);
        Frame();
        // The gain is 2 to the stored power, with the power held between −1 and 1. So 0.5 gives
        // 1.41421, 7 counts as 1 and gives 2, and NaN falls back to 1.
        Assert.Equal(0.25f * gain, SingularScopeScript.XMove, 4);

        // The finger has to let go first, since the arrow keys push the stick only while no finger
        // holds it.
        input.FeedFinger(0, new Vector2(200f + r * 0.5f, 200f), false);
        Frame();
        ClearLook();
        input.FeedKeyDown(Key.Right);
        Frame();
        // One frame of a held arrow key turns as much as a finger resting at half the range,
        // before the same gain is applied.
        Assert.Equal(0.25f * gain, SingularScopeScript.XMove, 4);
        input.FeedKeyUp(Key.Right);
    }

    [Fact]
    public void Arrow_keys_push_the_left_stick_while_no_finger_holds_it()
    {
        MainCamera();
        var stick = Stick(arrows: true);
        var input = fx.World.Input;

        input.FeedKeyDown(Key.Right);
        Frame();
        Assert.True(SingularScopeScript.XMove > 0f);
        Assert.Equal(0f, SingularScopeScript.YMove);
        Assert.True(stick.KnobPosition.X > stick.StartPos.X);

        input.FeedKeyUp(Key.Right);
        input.FeedKeyDown(Key.Up);
        // Clearing here makes the exact zero in XMove prove that the released Right key adds
        // nothing, even in the frame where Up takes over.
        ClearLook();
        Frame();
        Assert.Equal(0f, SingularScopeScript.XMove);
        Assert.True(SingularScopeScript.YMove > 0f, "up looks up");

        input.FeedKeyUp(Key.Up);
        Frame();
        ClearLook();
        Frame();
        Assert.Null(stick.lastDragLogic);
        Assert.Equal(0f, SingularScopeScript.YMove);
    }

    [Theory]
    [InlineData(1.0f, 0f)]
    [InlineData(2.4f, 1f)]
    [InlineData(-2.4f, -1f)]
    public void The_gyroscope_rate_passes_its_dead_zone_less_the_zone(float degreesPerSecond, float expected)
    {
        MainCamera();
        var gyro = fx.World.CreateObject("Gyro").AddComponent<GyroJoystick>();
        gyro.deadzone = 1.4f;
        gyro.sensitivity = 1f;
        // With one second and a sensitivity of 1, the result is the rate less the zone: 2.4 − 1.4
        // = 1, and −2.4 gives −1. A rate of 1.0 lies inside the zone and gives 0, so the output
        // starts from zero at the zone's edge without a jump.
        gyro.RateUpdate(new Vector3(degreesPerSecond / 57.29578f, 0f, 0f), 1f);
        Assert.Equal(expected, SingularScopeScript.YMove, 4);
        Assert.Equal(0f, SingularScopeScript.XMove);
    }

    [Fact]
    public void Without_a_source_the_gyroscope_switches_off_unless_it_stands_in_for_the_mouse()
    {
        // The component switches its whole object off as it is added; no frame is needed.
        var off = fx.World.CreateObject("Gyro").AddComponent<GyroJoystick>();
        Assert.False(off.GameObject.ActiveSelf);
        var standIn = fx.World.CreateObject("Gyro 2").AddComponent(new GyroJoystick { PointerStandIn = true });
        Assert.True(standIn.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void The_right_button_look_turns_the_view_by_the_angle_the_mouse_crossed_whatever_the_zoom(float zoom)
    {
        fx.Store.SetFloat("DeadZone", 0f);
        Ballistic_ZoomControl.Value = zoom;
        var cam = MainCamera();
        fx.World.CreateObject("Rig").AddComponent(new SingularScopeScript { LookCamera = cam, X_Look_Max = 80f, Y_Look_Max = 80f });
        fx.World.CreateObject("Gyro").AddComponent(new GyroJoystick { PointerStandIn = true });
        var input = fx.World.Input;
        var start = SingularScopeScript.CamLook;
        float height = cam.PixelHeight;

        input.FeedMouse(new Vector2(600f, 300f));
        Frame();
        // The scope view sets the field of view from the zoom; the look follows whatever it set.
        float viewFov = cam.FieldOfView;
        // The frame the button goes down only starts the look; its motion came before the press.
        input.FeedSecondaryButton(true);
        input.FeedMouse(new Vector2(620f, 300f));
        Frame();
        // Only this step counts: 40 px right and 10 px down from the position at the press. The 20
        // px before it and the 40 px of the release frame must add nothing.
        input.FeedMouse(new Vector2(660f, 290f));
        Frame();
        input.FeedSecondaryButton(false);
        input.FeedMouse(new Vector2(700f, 250f));
        Frame();

        var moved = SingularScopeScript.CamLook - start;
        // Degrees per pixel. With a 60 degree view 720 px high, the 40 px would turn the view by
        // 3.33 degrees.
        float perPixel = viewFov / height;
        Assert.Equal(40f * perPixel, moved.Y, 4);   // right turns right
        Assert.Equal(10f * perPixel, moved.X, 4);   // down looks down (pitch positive)
    }

    [Fact]
    public void The_right_button_look_loses_the_dead_zone_and_keeps_the_sensitivity()
    {
        fx.Store.SetFloat("GyroSens", 2f);
        MainCamera(60f);
        fx.World.CreateObject("Gyro").AddComponent(new GyroJoystick { PointerStandIn = true });
        var input = fx.World.Input;
        float height = fx.World.Screen.Height;
        input.FeedMouse(new Vector2(100f, 100f));
        Frame();
        // The press gets a frame of its own with the mouse still, so the full 60 px that follow
        // belong to the look.
        input.FeedSecondaryButton(true);
        Frame();
        input.FeedMouse(new Vector2(160f, 100f));
        Frame();

        // 60 px in a 60 Hz frame is (60 px × 60°/height) per frame; the dead zone takes 1.4°/s of it.
        float degrees = 60f * 60f / height - 1.4f / 60f;
        // The zone is subtracted before the sensitivity multiplies. At a height of 720 px that is
        // 5 − 0.0233 = 4.9767 degrees, doubled to 9.953.
        Assert.Equal(2f * degrees, SingularScopeScript.XMove, 3);
    }
}

/// <summary>
/// Treats two vectors as equal when their distance is within the tolerance, so Assert.Equal can
/// compare positions that carry rounding errors.
/// </summary>
sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    /// <summary>
    /// Vectors that count as equal must share a hash code, and a tolerance allows no finer split
    /// than one constant.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
