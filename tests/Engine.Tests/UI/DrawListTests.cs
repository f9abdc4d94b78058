/*
 * Checks the draw commands that the UI builds from a tree of elements: their order, pixel
 * rectangles, clipping, colours, partial fills and text runs. Tests set up elements with y going
 * up, mostly through Img, and Build turns the current tree into commands measured from the top
 * left with y going down. An element's top edge therefore comes out as 600 minus its scaled top.
 * Commands are a snapshot, so a test has to call Build again after changing an element.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class DrawListTests
{
    static Image Img(UIFixture f, string name, float x, float y, float w, float h, Color c, RectTransform? parent = null)
    {
        var image = f.Rect(name, x, y, w, h, parent).GameObject.AddComponent<Image>();
        image.Color = c;
        return image;
    }

    /// <summary>
    /// Without a list each call fills a new one. Tests that read vertices pass their own, because
    /// fan commands only hold a range into the list's Vertices.
    /// </summary>
    static List<UIDrawCommand> Build(UIFixture f, UIDrawList? list = null)
    {
        list ??= new UIDrawList();
        f.World.UI.BuildDrawList(list);
        return list.Commands;
    }

    [Fact]
    public void Commands_AreBackToFront_InTopLeftPixels_SkippingHiddenThings()
    {
        var f = new UIFixture();
        f.Canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        // The screen is 800 by 600, twice the reference size in both directions, so every unit
        // becomes 2 pixels.
        f.Canvas.ReferenceResolution = new Vector2(400, 300); // 2 pixels per unit
        var back = Img(f, "Back", 10, 20, 30, 40, Color.Red);
        Img(f, "Child", 0, 0, 5, 5, Color.Green, back.RectTransform);
        Img(f, "Front", 0, 0, 10, 10, Color.Blue);
        Img(f, "Hidden", 0, 0, 10, 10, Color.White).GameObject.SetActive(false);
        Img(f, "Off", 0, 0, 10, 10, Color.White).IsEnabled = false;
        Img(f, "Clear", 0, 0, 10, 10, Color.Clear);

        var cmds = Build(f);
        // A parent comes before its child and an earlier sibling before a later one. The inactive,
        // disabled and fully transparent images give no command.
        Assert.Equal([Color.Red, Color.Green, Color.Blue], cmds.Select(c => c.Color));
        var b = cmds[0];
        // Back's top edge is at 20 + 40 = 60 units, or 120 pixels up, which is y 480 from the top.
        Assert.Equal((UIDrawKind.Quad, 20f, 600f - 2 * (20 + 40), 60f, 80f, 0f), (b.Kind, b.X, b.Y, b.Width, b.Height, b.Rotation));
        Assert.Equal(new UIRect(0, 0, 800, 600), b.Clip);
    }

    [Fact]
    public void Masks_ClipTheirSubtree_AndTintsMultiplyTheColour()
    {
        var f = new UIFixture();
        var view = f.Rect("View", 100, 100, 50, 50);
        view.GameObject.AddComponent<RectMask>();
        // Child positions are relative to the view, so this spans 80 to 280 on screen and covers
        // the mask's 100 to 150 on all sides.
        var inner = Img(f, "Inner", -20, -20, 200, 200, Color.White, view);
        inner.TintColor = new Color(0.5f, 0.5f, 0.5f, 0.5f);
        var outside = Img(f, "Outside", 500, 500, 10, 10, Color.White, view);
        var cmds = Build(f);
        Assert.Single(cmds); // the one entirely outside the mask is culled
        // The mask's top edge is at 150, so its clip starts 450 pixels from the top.
        Assert.Equal(new UIRect(100, 600 - 150, 50, 50), cmds[0].Clip);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), cmds[0].Color);
        Assert.NotNull(outside);
    }

    [Fact]
    public void CanvasGroupAndSortOrder_ChangeAlphaAndOrder()
    {
        var f = new UIFixture();
        var a = Img(f, "A", 0, 0, 10, 10, Color.Red);
        var top = f.World.CreateObject("Second");
        top.AddComponent<RectTransform>();
        var c2 = top.AddComponent<Canvas>();
        c2.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        var b = f.World.CreateObject("B", top.Transform).AddComponent<RectTransform>();
        b.GameObject.AddComponent<Image>().Color = Color.Blue;
        // Until a sort order is raised, the canvas created first is drawn first.
        Assert.Equal([Color.Red, Color.Blue], Build(f).Select(c => c.Color));
        f.Canvas.SortOrder = 1;
        Assert.Equal([Color.Blue, Color.Red], Build(f).Select(c => c.Color));
        a.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        // Red is now second, and the group's alpha multiplies its own alpha of 1.
        Assert.Equal(0.5f, Build(f)[1].Color.A);
    }

    /// <summary>
    /// The texture is cut along with the rectangle, not squeezed into it. Filling 0.6 of 100 units
    /// from the right starts at x 40 and u 0.4, while v stays whole.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0f, 60f, 1f, 0.6f)]    // from the left
    [InlineData(1, 40f, 0.4f, 60f, 1f, 1f)]   // from the right
    public void HorizontalFill_CutsTheRectangleAndItsTextureCoordinates(int origin, float x, float u0, float width, float v1, float u1)
    {
        var f = new UIFixture();
        var img = Img(f, "Bar", 0, 0, 100, 10, Color.White);
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Horizontal;
        img.FillOrigin = origin;
        img.FillAmount = 0.6f;
        var c = Build(f)[0];
        Assert.Equal(x, c.X, 3);
        Assert.Equal(width, c.Width, 3);
        Assert.Equal(u0, c.U0, 5);
        Assert.Equal(u1, c.U1, 5);
        Assert.Equal(v1, c.V1, 5);
    }

    [Fact]
    public void RadialFill_IsAFanFromTheCentreThroughTheCorners()
    {
        var f = new UIFixture();
        var img = Img(f, "Dial", 0, 0, 100, 100, Color.White);
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        img.FillOrigin = 0; // bottom
        img.FillAmount = 0.25f;
        var list = new UIDrawList();
        var c = Build(f, list)[0];
        Assert.Equal(UIDrawKind.Fan, c.Kind);
        // The command's range picks its own vertices from the shared list, and rounding removes
        // the small errors of the angle calculations.
        var v = list.Vertices.Skip(c.VertexStart).Take(c.VertexCount).Select(p => (MathF.Round(p.X), MathF.Round(p.Y))).ToArray();
        // Centre, bottom middle, bottom-left corner, left middle (clockwise on screen), y down.
        Assert.Equal([(50f, 550f), (50f, 600f), (0f, 600f), (0f, 550f)], v);

        img.FillAmount = 1f;
        Build(f, list);
        // The same list is used again, so 7 and not 11 also shows that a build clears the earlier
        // vertices.
        Assert.Equal(7, list.Vertices.Count); // centre, start, four corners, end
        img.FillAmount = 0f;
        Assert.Empty(Build(f, list));
    }

    [Fact]
    public void TextRuns_AreScaledToPixels_AndRotatedElementsCarryTheirAngle()
    {
        var f = new UIFixture();
        f.Canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        f.Canvas.ConstantScaleFactor = 2;
        var rt = f.Rect("Label", 10, 10, 100, 50);
        var t = rt.GameObject.AddComponent<Text>();
        t.Value = "Hi <b>there</b>";
        t.FontSize = 10;
        t.Color = Color.Black;
        var cmds = Build(f);
        Assert.Equal(2, cmds.Count);
        Assert.Equal(("Hi ", 20f, 20f, 600f - 120f), (cmds[0].Text, cmds[0].FontSize, cmds[0].X, cmds[0].Y));
        Assert.True(cmds[1].Bold);
        // Each of the three characters in "Hi " is 5.5 units wide at font size 10, or 11 pixels at
        // scale 2, so the bold run starts at 20 + 33 = 53.
        Assert.Equal(20 + 3 * 5.5f * 2, cmds[1].X, 3);

        rt.Rotation = 90;
        var turned = Build(f)[0];
        // The sign flips because y points down in the commands and up in the elements.
        Assert.Equal(-90, turned.Rotation, 3);
    }

    [Fact]
    public void FocusedInputField_DrawsACaret()
    {
        var f = new UIFixture();
        var rt = f.Rect("Field", 0, 0, 200, 30);
        rt.GameObject.AddComponent<Image>();
        var textRt = f.World.CreateObject("Text", rt.Transform).AddComponent<RectTransform>();
        textRt.Stretch();
        var field = rt.GameObject.AddComponent<InputField>();
        field.TextComponent = textRt.GameObject.AddComponent<Text>();
        field.Text = "ab";
        // Counted before the click gives focus, so the one extra command afterwards is the caret,
        // whatever number the field itself draws.
        int before = Build(f).Count;
        f.Click(50, 15);
        Assert.Equal(before + 1, Build(f).Count);
    }
}
