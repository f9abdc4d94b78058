/*
 * Times layout, pointer raycast and draw-list building over one canvas tree. Setup assembles the
 * tree through Panel and Label, then runs a frame and builds the list once, so first-time work
 * stays outside the measurement. Both benchmarks share that tree and refill the same list.
 * SteadyFrame leaves the tree untouched, while Relayout moves the header first, so the difference
 * between them is mainly the cost of a layout pass.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Benchmarks;

/// <summary>
/// A 200-element screen (a scrolling list of rows with buttons and labels, a grid keypad and a
/// header): a steady frame (layout check, input routing and draw list) and a forced full layout.
/// Both should allocate nothing once warm.
/// </summary>
[MemoryDiagnoser]
public class UIBenchmarks
{
    World world = null!;
    readonly UIDrawList list = new();
    RectTransform header = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        world.Screen.Width = 1920;
        world.Screen.Height = 1080;
        var canvasObject = world.CreateObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        var canvas = canvasObject.AddComponent<Canvas>();
        // 1920 / 1280 and 1080 / 720 are both 1.5, so width and height agree on the scale and the
        // canvas measures 1280 x 720 units.
        canvas.ReferenceResolution = new Vector2(1280, 720);
        var root = canvas.RectTransform;

        header = Panel("Header", root);
        header.AnchorMin = new Vector2(0, 1);
        header.AnchorMax = Vector2.One;
        header.Pivot = new Vector2(0.5f, 1);
        // The anchors already span the parent's width, so an x of 0 adds nothing to it; 80 is the
        // full height.
        header.SizeDelta = new Vector2(0, 80);
        Label("Title", header, "<b>Range</b> <color=#ffcc00>1000 m</color>", best: true);

        var view = Panel("View", root);
        view.AnchorMin = Vector2.Zero;
        view.AnchorMax = new Vector2(0.5f, 1);
        view.OffsetMin = new Vector2(8, 8);
        // The 88 at the top is the header's 80 plus a gap of 8. In a 1280 x 720 canvas the view
        // comes out 624 x 624.
        view.OffsetMax = new Vector2(-8, -88);
        view.GameObject.AddComponent<RectMask>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        var content = world.CreateObject("Content", view.Transform).AddComponent<RectTransform>();
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        var vertical = content.GameObject.AddComponent<VerticalLayoutGroup>();
        vertical.Spacing = 4;
        vertical.ChildForceExpandHeight = false;
        // Content starts with no height and takes it from its rows: 38 x 40 plus 37 gaps of 4 is
        // 1668, well over the view's 624, so the list really scrolls and clips.
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;
        scroll.Viewport = view;
        // Each row adds four elements (row, name, button, caption), so the list supplies 152 of
        // the screen's 198.
        for (int i = 0; i < 38; i++)
        {
            var row = Panel("Row", content);
            row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 40;
            var h = row.GameObject.AddComponent<HorizontalLayoutGroup>();
            h.Spacing = 6;
            Label("Name", row, "Row " + i, best: false);
            var b = Panel("Buy", row);
            b.GameObject.AddComponent<Button>();
            Label("Caption", b, "Buy", best: true);
        }

        var keypad = Panel("Keypad", root);
        keypad.AnchorMin = new Vector2(0.5f, 0);
        keypad.AnchorMax = new Vector2(1, 1);
        keypad.OffsetMin = new Vector2(8, 8);
        keypad.OffsetMax = new Vector2(-8, -88);
        var grid = keypad.GameObject.AddComponent<GridLayoutGroup>();
        grid.Constraint = GridConstraint.FixedColumnCount;
        // Five columns put the 20 keys in four rows, 5 x 100 + 4 x 8 = 532 wide, which fits the
        // 624 of the right half.
        grid.ConstraintCount = 5;
        grid.CellSize = new Vector2(100, 60);
        grid.Spacing = new Vector2(8, 8);
        for (int i = 0; i < 20; i++)
        {
            var key = Panel("Key", keypad);
            key.GameObject.AddComponent<Button>();
            Label("Text", key, i.ToString(System.Globalization.CultureInfo.InvariantCulture), best: true);
        }
        world.Frame(1f / 60f);
        world.UI.BuildDrawList(list);
    }

    /// <summary>
    /// Gives each panel an Image, so it has a background to draw, and returns the rect for the
    /// caller to place or leave to a layout group.
    /// </summary>
    RectTransform Panel(string name, RectTransform parent)
    {
        var rt = world.CreateObject(name, parent.Transform).AddComponent<RectTransform>();
        rt.GameObject.AddComponent<Image>().Color = new Color(0.2f, 0.2f, 0.2f, 1f);
        return rt;
    }

    void Label(string name, RectTransform parent, string text, bool best)
    {
        var rt = world.CreateObject(name, parent.Transform).AddComponent<RectTransform>();
        rt.Stretch();
        var t = rt.GameObject.AddComponent<Text>();
        t.Value = text;
        // Best fit makes the text choose its size from its rect. The row names pass false, so the
        // screen holds both kinds of text.
        t.ResizeTextForBestFit = best;
        t.Alignment = TextAnchor.MiddleCenter;
    }

    /// <summary>A frame with nothing changed: the layout check, pointer routing and the draw list.</summary>
    [Benchmark]
    public int SteadyFrame()
    {
        world.UI.UpdateLayout();
        // At a scale of 1.5 this is about (267, 200) in canvas units, inside the scrolling list,
        // so the raycast has rows to test.
        world.UI.Raycast(new Vector2(400, 300));
        world.UI.BuildDrawList(list);
        return list.Commands.Count;
    }

    /// <summary>Something moved: every tree is laid out again (texts keep their runs) and drawn.</summary>
    [Benchmark]
    public int Relayout()
    {
        // Flips between 0 and -1, so each call is a real change yet the header never drifts
        // further than one unit.
        header.AnchoredPosition = header.AnchoredPosition.Y == 0 ? new Vector2(0, -1) : Vector2.Zero;
        world.UI.UpdateLayout();
        world.UI.BuildDrawList(list);
        return list.Commands.Count;
    }
}
