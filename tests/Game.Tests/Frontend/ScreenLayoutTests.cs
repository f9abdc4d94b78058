/*
 * Tests screen layout and opacity at real window sizes. Layout checks compare the screen
 * rectangles of a panel, its frame and the window. Opacity checks place a full-size page below the
 * screen under test, work out the colour painted at a chosen point with the page white and again
 * with it black, and require both to match. Rectangles count y from the bottom while the draw list
 * counts it from the top, so points are flipped with 720 - y before they are looked up.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game.Ballistics;
using Game.content;
using Game.frontend;
using Game.Tests.Records;

namespace Game.Tests.Frontend;

/// <summary>Screens laid out in the window at the sizes the game is played at.</summary>
[Collection("Economy statics")]
public sealed class ScreenLayoutTests : IDisposable
{
    readonly EconomyFixture fx = new();

    public void Dispose() => fx.Dispose();

    World World => fx.World;

    /// <summary>
    /// Call before creating a screen and running its frame, so that the layout is worked out for
    /// this size.
    /// </summary>
    void Size(int width, int height)
    {
        World.Screen.Width = width;
        World.Screen.Height = height;
    }

    static UIRect RectOf(GameObject o) => o.GetComponent<RectTransform>()!.ScreenRect;

    /// <summary>
    /// Allows 0.01 pixel on each side, so that rounding in the layout does not fail an edge that
    /// touches exactly.
    /// </summary>
    static bool Inside(UIRect inner, UIRect outer) =>
        inner.XMin >= outer.XMin - 0.01f && inner.XMax <= outer.XMax + 0.01f && inner.YMin >= outer.YMin - 0.01f && inner.YMax <= outer.YMax + 0.01f;

    // The colour the interface paints at a window pixel (top-left origin) over a black window, from its flat quads.
    static Color PaintedAt(UIDrawList list, float x, float y)
    {
        Color c = Color.Black;
        foreach (var cmd in list.Commands)
        {
            if (cmd.Kind != UIDrawKind.Quad || cmd.Rotation != 0 || x < cmd.X || x > cmd.X + cmd.Width || y < cmd.Y || y > cmd.Y + cmd.Height)
                continue;
            // A quad may cover the point and still paint nothing there, because its clip rectangle
            // cuts it off.
            if (x < cmd.Clip.X || x > cmd.Clip.X + cmd.Clip.Width || y < cmd.Clip.Y || y > cmd.Clip.Y + cmd.Clip.Height)
                continue;
            float a = cmd.Color.A;
            c = new Color(c.R + (cmd.Color.R - c.R) * a, c.G + (cmd.Color.G - c.G) * a, c.B + (cmd.Color.B - c.B) * a, 1f);
        }
        return c;
    }

    /// <summary>
    /// Compares the largest channel difference with 0.001, about a quarter of one 8-bit step (1/255
    /// is about 0.0039). The first argument must be the colour over white and the second the one
    /// over black, or the message will read the wrong way round.
    /// </summary>
    static void AssertSameColour(Color expected, Color actual)
    {
        float d = MathF.Max(MathF.Max(MathF.Abs(expected.R - actual.R), MathF.Abs(expected.G - actual.G)), MathF.Abs(expected.B - actual.B));
        Assert.True(d < 1e-3f, $"painted {actual} over black but {expected} over white: the screen below shows through");
    }

    // A screen under the one tested that is white where the test looks.
    Image WhiteScreenBelow()
    {
        var below = FrontendTemplates.NewCanvas(World, "Below", 0);
        var rt = new GameObject(World, "Page").AddComponent<RectTransform>();
        rt.Transform.SetParent(below.Transform, false);
        // Stretched only after it has its parent, so that it fills that canvas. The image is
        // returned so a test can recolour it between two draws.
        rt.Stretch();
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = Color.White;
        return image;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_range_calculator_keeps_its_title_and_close_on_its_own_frame_inside_the_window(int width, int height)
    {
        Size(width, height);
        RangeCalculatorTemplate.Register(World);
        var root = World.Instantiate(RangeCalculatorTemplate.TemplateName)!;
        World.Frame(1f / 30f);
        var window = new UIRect(0, 0, width, height);
        var frame = RectOf(root.Transform.Find("Frame")!.GameObject);
        var calculator = RectOf(World.FindFirst<BallisticCalcPanel>()!.GameObject);
        Assert.True(Inside(frame, window), $"the frame {frame} leaves the {width} x {height} window");
        Assert.True(Inside(calculator, frame), $"the keypad {calculator} leaves its frame {frame}");
        foreach (string name in new[] { "Title", "Close" })
        {
            var r = RectOf(root.Transform.Find("Frame/" + name)!.GameObject);
            Assert.True(Inside(r, frame), $"{name} {r} is not on the frame {frame}");
            // With y running upwards, a bottom edge at or above the keypad's top means the item
            // sits over the keypad.
            Assert.True(r.YMin >= calculator.YMax - 0.01f, $"{name} {r} overlaps the keypad {calculator}");
        }
        // The pause button of the gameplay screen sits in the top right corner, from 1030 pixels of 1280 on.
        Assert.True(frame.XMax < width * 1030f / 1280f, $"the frame {frame} reaches the pause button's corner");
    }

    [Fact]
    public void The_calculator_title_and_close_are_painted_over_its_frame_not_over_the_range()
    {
        Size(1280, 720);
        RangeCalculatorTemplate.Register(World);
        var page = WhiteScreenBelow();
        var root = World.Instantiate(RangeCalculatorTemplate.TemplateName)!;
        World.Frame(1f / 30f);
        // Beside the title's text, inside its box: what is painted there must not depend on what lies below.
        var title = RectOf(root.Transform.Find("Frame/Title")!.GameObject);
        // The point is 4 pixels in from the right edge at mid-height, with y turned to the draw
        // list's top-down direction.
        float x = title.XMax - 4f, y = 720 - title.Center.Y;
        var list = new UIDrawList();
        World.UI.BuildDrawList(list);
        var onWhite = PaintedAt(list, x, y);
        // Only the colour changes and no frame runs in between, so any difference must come from
        // the page showing through.
        page.Color = Color.Black;
        World.UI.BuildDrawList(list);
        AssertSameColour(onWhite, PaintedAt(list, x, y));
    }

    [Fact]
    public void A_dialog_and_the_gear_check_hide_the_screen_below_their_panels()
    {
        Size(1280, 720);
        FrontendTemplates.Register(World);
        ShopTemplates.Register(World);
        var page = WhiteScreenBelow();
        DialogScript.CreateDialog(null, DialogTextType.MoneyLack, "");
        var rifle = BulletGenerator.GetStandardRifle(BulletGenerator.RifleCalibers[5]);
        var check = GearCheck.ShowGearStats(rifle, BulletGenerator.GetStandardAmmo(BulletGenerator.RifleCalibers[5]))!;
        World.Frame(1f / 30f);
        var dialogPanel = RectOf(World.FindFirst<DialogScript>()!.Transform.Find("DialogStuff/Panel")!.GameObject);
        var checkPanel = RectOf(check.Transform.Find("Panel")!.GameObject);
        // Just inside each panel's top-left corner, where neither draws a text or a button.
        var points = new[] { (dialogPanel.XMin + 6f, 720 - dialogPanel.YMax + 6f), (checkPanel.XMin + 6f, 720 - checkPanel.YMax + 6f) };

        var list = new UIDrawList();
        World.UI.BuildDrawList(list);
        // ToArray matters: a lazy query would read the list only later, after it was rebuilt over
        // black, and the comparison would check black against black.
        var onWhite = points.Select(p => PaintedAt(list, p.Item1, p.Item2)).ToArray();
        page.Color = Color.Black;
        World.UI.BuildDrawList(list);
        var onBlack = points.Select(p => PaintedAt(list, p.Item1, p.Item2)).ToArray();
        for (int i = 0; i < points.Length; i++)
            AssertSameColour(onWhite[i], onBlack[i]);
    }
}
