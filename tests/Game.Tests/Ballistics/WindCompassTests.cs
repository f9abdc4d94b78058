/*
 * Drives the HUD wind compass with made-up pointer events and reads the inclination text. A drag
 * becomes a wind estimate in the statics of RangeSetup: its direction, turned by the sight's
 * heading, gives the wind's heading, and its length gives the speed. The sight's direction comes
 * from statics of SingularScopeScript, which the tests set before the frame that reads them.
 * Headings count in degrees from world +z toward +x, and name where the wind blows to.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Scenes;
using Engine.UI;
using Game.Ballistics;
using Game.shooting;
using Game.Tests.Shooting;

namespace Game.Tests.Ballistics;

/// <summary>The HUD wind compass and the inclination readout.</summary>
[Collection("Shooting statics")]
public sealed class WindCompassTests : IDisposable
{
    readonly ShootingFixture fx = new();

    public WindCompassTests() => _ = fx.Game;

    public void Dispose() => fx.Dispose();

    void Frame() => fx.World.Frame(1f / 60f);

    WindSpeedControlCanvas Compass(Action<WindSpeedControlCanvas>? configure = null)
    {
        var o = new GameObject(fx.World, "Compass");
        var rt = o.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(150f, 150f);
        var label = new GameObject(fx.World, "Label");
        label.Transform.SetParent(o.Transform, false);
        label.AddComponent<RectTransform>();
        var compass = new WindSpeedControlCanvas { DegreesLabel = label.AddComponent<Text>() };
        // The caller's settings and the label are applied before the component joins its object,
        // so they are in place when it starts. The frame that follows gives it a first update.
        configure?.Invoke(compass);
        o.AddComponent(compass);
        Frame();
        return compass;
    }

    static PointerEventData At(float x, float y) => new() { Position = new Vector2(x, y) };

    static void Drag(WindSpeedControlCanvas c, Vector2 from, Vector2 to)
    {
        // Sends the whole gesture in the order a pointer would: press, a move to the midpoint, a
        // move to the end, and release at the same point.
        c.OnPointerDown(At(from.X, from.Y));
        c.OnDrag(At((from.X + to.X) * 0.5f, (from.Y + to.Y) * 0.5f));
        c.OnDrag(At(to.X, to.Y));
        c.OnPointerUp(At(to.X, to.Y));
    }

    [Theory]
    [InlineData(0f, -400f, 0f)]     // down the screen: a wind along the sight
    [InlineData(400f, 0f, -90f)]    // to the right: toward the sight's left
    [InlineData(-400f, 0f, 90f)]    // to the left: toward its right
    [InlineData(0f, 400f, 180f)]    // up: toward the shooter
    public void A_drag_sets_the_estimate_slingshot_style_from_the_sights_heading(float dx, float dy, float expected)
    {
        var c = Compass();
        var press = new Vector2(640f, 360f);
        Drag(c, press, press + new Vector2(dx, dy));

        // 400 px of 640 px to the far edge: (0.625 - 0.2) / 0.8 × 0.7 of the full 8 m/s.
        float length = (400f / 640f - 0.2f) / 0.8f * 0.7f;
        // Compares angles modulo a full turn. If the result is -180 and 180 is expected, the
        // difference of -360 wraps to 0 and the check passes.
        Assert.Equal(expected, MathX.Wrap180(RangeSetup.WindDirectionValue - expected) + expected, 1e-2f);
        Assert.Equal(length * 8f, RangeSetup.WindSpeedValue, 1e-3f);
        Assert.True(RangeSetup.UpdatedWindFlag);
        Assert.False(c.isDragging);
    }

    [Fact]
    public void Looking_right_turns_the_drag_with_the_sight_and_the_letters_with_it()
    {
        // The sight is turned before the compass is made. A drag straight down means a wind along
        // the sight, so with the sight at heading 90 the estimate must read 90, not 0.
        SingularScopeScript.CamRotWithWindage = MathX.Euler(0f, 90f, 0f);
        var c = Compass();
        Assert.Equal(90f, c.CalculateCompassRotationDegrees(SingularScopeScript.CamRotWithWindage), 1e-3f);
        Drag(c, new Vector2(640f, 360f), new Vector2(640f, -100f));
        Assert.Equal(90f, RangeSetup.WindDirectionValue, 1e-2f);

        // N sits at 90 + H degrees from the right of the ring: at the left when looking right.
        var n = c.directionLabels[0].GetComponent<RectTransform>()!.AnchoredPosition;
        Assert.True(n.X < -50f && MathF.Abs(n.Y) < 1e-3f, n.ToString());
        // Looking straight up leaves no horizontal direction to take a heading from, and the
        // compass answers 0 for it.
        Assert.Equal(0f, c.CalculateCompassRotationDegrees(MathX.Euler(-90f, 0f, 0f)));
    }

    [Fact]
    public void A_press_without_movement_keeps_the_arrow_and_a_long_drag_saturates_at_eight_metres_a_second()
    {
        RangeSetup.SetInterfaceFromVec(new Vector3(2f, 0f, 2f));
        var c = Compass();
        Frame();
        // Ten pixels are well inside the dead zone, so the estimate keeps the 45 degrees and √8
        // m/s set above. The 2700 pixel drag below runs far past the screen's edge and must stop
        // at 8 m/s.
        Drag(c, new Vector2(300f, 300f), new Vector2(310f, 300f));
        Assert.Equal(45f, RangeSetup.WindDirectionValue, 1e-2f);
        Assert.Equal(MathF.Sqrt(8f), RangeSetup.WindSpeedValue, 1e-3f);

        Drag(c, new Vector2(100f, 700f), new Vector2(100f, -2000f));
        Assert.Equal(8f, RangeSetup.WindSpeedValue, 1e-4f);
    }

    [Fact]
    public void A_press_at_the_right_edge_still_has_a_tenth_of_the_screen_to_drag_across()
    {
        var c = Compass();
        // Just one pixel is left to the right edge of the 1280 pixel screen. The room counted for
        // the drag is then a tenth of the width, 128 px, which avoids dividing by almost nothing:
        // 100 px give 0.51, while 20 px are 0.16 of the room and fall in the dead zone.
        c.OnPointerDown(At(1279f, 360f));
        float m = c.DragMagnitude(new Vector2(-100f, 0f), out bool dead);
        Assert.False(dead);
        Assert.Equal((100f / 128f - 0.2f) / 0.8f * 0.7f, m, 1e-4f);
        Assert.True(c.DragMagnitude(new Vector2(-20f, 0f), out _) == 0f, "a short drag stays in the dead zone");
    }

    [Fact]
    public void Under_auto_wind_the_arrow_goes_back_to_the_real_wind_and_the_estimate_keeps_the_drag()
    {
        fx.Game.SetGameMode(GameType.Helped);
        Ballistics_Info.Wind = new Vector3(-4f, 0f, 0f);
        var c = Compass();
        // The real wind blows toward -x. The stored heading counts from 0 to 360, so this is 270
        // rather than -90.
        Assert.Equal(270f, c._storedWorldHeading, 1e-3f);
        Drag(c, new Vector2(640f, 360f), new Vector2(640f, -200f));
        Frame();
        Assert.Equal(270f, c._storedWorldHeading, 1e-3f);
        // 4 m/s is half of the full 8 m/s. The arrow shows the real wind here, while the estimate
        // below still holds the heading 0 that the drag set.
        Assert.Equal(0.5f, c.arrowMagnitude01, 1e-5f);
        Assert.Equal(0f, RangeSetup.WindDirectionValue, 1e-2f);
    }

    [Theory]
    [InlineData(0, "90°")]
    [InlineData(1, "-1.00\ncos")]
    [InlineData(2, "-4.00\nm/s\ncos")]
    [InlineData(3, "4.00\nm/s")]
    [InlineData(4, "-1.00\ncos")]
    [InlineData(5, "-4.00\nm/s\ncos")]
    public void The_idle_readout_follows_its_mode_and_modes_4_and_5_read_as_1_and_2(int mode, string text)
    {
        fx.Store.SetInt("compass_text", mode);
        // Looking right (heading 90) at an estimate blowing toward world -z: right across the sight from its right.
        SingularScopeScript.CamRotWithWindage = MathX.Euler(0f, 90f, 0f);
        // This vector is heading 0 at 4 m/s. Less the sight's heading of 90 that is -90, so the
        // share across the sight is -1.00 and the cross speed -4.00 m/s, the minus meaning toward
        // the left. Mode 0 shows the angle without its sign, and mode 3 the full speed.
        RangeSetup.SetInterfaceFromVec(new Vector3(0f, 0f, 4f));
        var c = Compass();
        Frame();
        Assert.Equal(text.Replace(".", System.Globalization.CultureInfo.CurrentCulture.NumberFormat.NumberDecimalSeparator), c.DegreesLabel!.Value);
    }

    [Theory]
    [InlineData(0, null)]
    [InlineData(1, "1.00")]
    [InlineData(2, "1.000")]
    public void The_inclination_readout_is_hidden_or_shows_two_or_three_decimals(int mode, string? level)
    {
        fx.Store.SetInt("verticalCosine", mode);
        var o = new GameObject(fx.World, "Inclination");
        o.AddComponent<RectTransform>();
        var readout = new VerticalCosine { VerticalCosineText = o.AddComponent<Text>() };
        o.AddComponent(readout);
        Frame();
        if (level is null)
        {
            // Mode 0 switches off the readout's whole object, so there is no text left to compare.
            Assert.False(o.ActiveSelf);
            return;
        }
        Assert.Equal(level, readout.VerticalCosineText.Value);
        // Pitched up by 60 degrees, the cosine is 0.5. The 30 degrees of yaw must not change it.
        SingularScopeScript.RawShootDirection = MathX.Euler(-60f, 30f, 0f);
        Frame();
        Assert.Equal(0.5f.ToString(mode == 1 ? "F2" : "F3"), readout.VerticalCosineText.Value);
    }
}
