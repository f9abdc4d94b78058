/*
 * Checks the rectangles that anchors, canvas scaling, layout groups and fitters produce, and when
 * layout is recomputed. Rect is in canvas units relative to the object's own pivot, while
 * ScreenRect is in pixels from the screen's lower left. Most tests change properties and read a
 * rectangle at once, with no frame between, so they also rely on a read bringing stale layout up
 * to date. The tests that count LayoutPasses go through Frame instead, and Child builds the group
 * members with chosen preferred sizes.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The scale is the screen size over the 800 × 600 reference, taken from the width at match 0
    /// and from the height at match 1: 1280 / 800 = 1.6, 720 / 600 = 1.2. The root then measures
    /// the screen divided by that scale, so 1600 × 1200 at scale 2 is 800 × 600 units.
    /// </summary>
    [Theory]
    [InlineData(1600, 1200, 0f, 2f)]
    [InlineData(1280, 720, 1f, 1.2f)]
    [InlineData(1280, 720, 0f, 1.6f)]
    // Halfway between width (x2) and height (x0.5) on a log scale is x1.
    [InlineData(1600, 300, 0.5f, 1f)]
    public void Canvas_ScalesWithScreenSize_MatchingWidthOrHeight(int w, int h, float match, float expected)
    {
        var f = new UIFixture(w, h);
        f.Canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        f.Canvas.ReferenceResolution = new Vector2(800, 600);
        f.Canvas.MatchWidthOrHeight = match;
        var r = f.Root.Rect;
        Assert.Equal(expected, f.Canvas.ScaleFactor, 3);
        Assert.Equal(w / expected, r.Width, 2);
        Assert.Equal(h / expected, r.Height, 2);
    }

    [Fact]
    public void StretchedChild_TakesParentRectMinusMargins_AndMapsToScreenPixels()
    {
        var f = new UIFixture();
        f.Canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        f.Canvas.ReferenceResolution = new Vector2(400, 300); // 2 pixels per unit
        var panel = f.World.CreateObject("Panel", f.Root.Transform).AddComponent<RectTransform>();
        panel.Stretch(left: 10, bottom: 20, right: 30, top: 40);
        // The canvas is 400 × 300 units, so the margins leave 400 - 10 - 30 = 360 by 300 - 20 - 40
        // = 240. Rect starts at minus half of that because the pivot is central; ScreenRect
        // doubles the left and bottom margins to 20 and 40 pixels.
        Assert.Equal(new UIRect(-180, -120, 360, 240), panel.Rect);
        Assert.Equal(new UIRect(20, 40, 720, 480), panel.ScreenRect);
        Assert.Equal(new Vector2(10, 20), panel.OffsetMin);
        // OffsetMax is measured from the upper right anchor, so margins that push the edge inwards
        // come out negative.
        Assert.Equal(new Vector2(-30, -40), panel.OffsetMax);
    }

    [Fact]
    public void TopAnchoredChild_WithTopPivot_HangsFromTheTop()
    {
        var f = new UIFixture();
        var display = f.World.CreateObject("Display", f.Root.Transform).AddComponent<RectTransform>();
        display.AnchorMin = new Vector2(0, 1);
        display.AnchorMax = new Vector2(1, 1);
        display.Pivot = new Vector2(0.5f, 1);
        // The anchors span the parent's width, so a width delta of 0 means the full 800.
        // Vertically they coincide, so 120 is the height itself. With the pivot on the top edge,
        // that edge sits at 600 - 8 = 592 and the bottom at 472.
        display.SizeDelta = new Vector2(0, 120);
        display.AnchoredPosition = new Vector2(0, -8);
        Assert.Equal(new UIRect(0, 600 - 8 - 120, 800, 120), display.ScreenRect);
    }

    [Fact]
    public void ScaleAndRotation_TurnTheRectangleAboutItsPivot()
    {
        var f = new UIFixture();
        var rt = f.World.CreateObject("R", f.Root.Transform).AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(100, 50); // centred on the screen
        rt.LocalScale = new Vector3(2, 2, 1);
        Assert.Equal(new UIRect(300, 250, 200, 100), rt.ScreenRect);
        // The scale of 2 still applies. ScreenRect is the upright box around the turned shape, so
        // 200 × 100 becomes 100 × 200 about the same centre (400, 300), which puts its corner at
        // (350, 200).
        rt.Rotation = 90;
        var r = rt.ScreenRect;
        Assert.Equal(350, r.X, 3);
        Assert.Equal(200, r.Y, 3);
        Assert.Equal(100, r.Width, 3);
        Assert.Equal(200, r.Height, 3);
        // A point right of the centre in screen space is "below" the turned rectangle's centre.
        Assert.Equal(-40, rt.ScreenToLocal(new Vector2(480, 300)).Y, 3);
    }

    [Fact]
    public void ScreenPosition_Setter_PutsThePivotThere()
    {
        var f = new UIFixture();
        var parent = f.Rect("P", 100, 100, 200, 200);
        var rt = f.Rect("C", 0, 0, 10, 10, parent);
        // The setter has to convert screen pixels into an offset from the parent's corner at (100,
        // 100): (150, 260) becomes (50, 160).
        rt.ScreenPosition = new Vector2(150, 260);
        Assert.Equal(new Vector2(150, 260), rt.ScreenPosition);
        Assert.Equal(new Vector2(50, 160), rt.AnchoredPosition);
    }

    /// <summary>
    /// Adds a group member whose size comes from its LayoutElement. With flexW left at -1 the child
    /// claims no share of spare width, as the fixed child of the flexibility test shows by keeping
    /// its 120.
    /// </summary>
    static RectTransform Child(UIFixture f, RectTransform parent, float prefW, float prefH, float flexW = -1)
    {
        var rt = f.World.CreateObject("c", parent.Transform).AddComponent<RectTransform>();
        var le = rt.GameObject.AddComponent<LayoutElement>();
        le.PreferredWidth = prefW;
        le.PreferredHeight = prefH;
        le.FlexibleWidth = flexW;
        return rt;
    }

    [Fact]
    public void HorizontalGroup_PlacesChildrenWithSpacingPaddingAndAlignment()
    {
        var f = new UIFixture();
        var row = f.Rect("Row", 0, 0, 400, 100);
        var g = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        g.Padding = new RectOffset(10, 0, 5, 0);
        g.Spacing = 6;
        g.ChildAlignment = TextAnchor.MiddleLeft;
        // With expansion off, children keep their preferred sizes, which the expected rectangles
        // depend on.
        g.ChildForceExpandWidth = false;
        g.ChildForceExpandHeight = false;
        var a = Child(f, row, 50, 20);
        var b = Child(f, row, 70, 40);
        // Neither this inactive child nor the next one, which sets IgnoreLayout, may be counted:
        // at 500 wide, either would leave too little of the 400 unit row for the preferred widths
        // asserted below.
        var hidden = Child(f, row, 500, 500);
        hidden.GameObject.SetActive(false);
        var ignored = Child(f, row, 500, 500);
        ignored.GetComponent<LayoutElement>()!.IgnoreLayout = true;

        // Vertically centred in the 95 units below the top padding.
        Assert.Equal(new UIRect(10, 37.5f, 50, 20), a.ScreenRect);
        // The second child starts after padding, first child and spacing: 10 + 50 + 6 = 66. The
        // usable height is centred at 47.5, so its 40 units begin at 27.5.
        Assert.Equal(new UIRect(66, 27.5f, 70, 40), b.ScreenRect);
    }

    [Fact]
    public void HorizontalGroup_SharesExtraWidthByFlexibility()
    {
        var f = new UIFixture();
        var row = f.Rect("Row", 0, 0, 300, 30);
        var g = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        g.ChildForceExpandWidth = false;
        var fixedChild = Child(f, row, 120, 30);
        // It prefers no width at all, so its 180 is entirely the spare part, 300 - 120, and it
        // begins where the fixed child ends.
        var flexible = Child(f, row, 0, 30, flexW: 1);
        Assert.Equal(120, fixedChild.Rect.Width, 3);
        Assert.Equal(180, flexible.Rect.Width, 3);
        Assert.Equal(120, flexible.ScreenRect.X, 3);
    }

    [Fact]
    public void VerticalGroup_WithPreferredSizeFitter_GrowsWithItsContent()
    {
        var f = new UIFixture();
        var content = f.World.CreateObject("Content", f.Root.Transform).AddComponent<RectTransform>();
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        // The pivot on the top edge holds that edge still while the fitter changes the height, so
        // the content grows downwards.
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        var g = content.GameObject.AddComponent<VerticalLayoutGroup>();
        g.Spacing = 5;
        g.Padding = new RectOffset(6, 6, 6, 6);
        g.ChildForceExpandHeight = false;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var rows = new RectTransform[3];
        for (int i = 0; i < 3; i++)
            rows[i] = Child(f, content, 10, 22);
        Assert.Equal(6 + 3 * 22 + 2 * 5 + 6, content.Rect.Height, 3);
        // Rows fill the width inside the padding, 800 - 12 = 788, although they prefer 10, because
        // width expansion is not switched off. Each following row sits 22 + 5 = 27 lower.
        Assert.Equal(new UIRect(6, 600 - 6 - 22, 788, 22), rows[0].ScreenRect);
        Assert.Equal(600 - 6 - 22 - 27 - 27, rows[2].ScreenRect.Y, 3);

        // A new row is picked up by the next layout.
        Child(f, content, 10, 22);
        f.Frame();
        Assert.Equal(6 + 4 * 22 + 3 * 5 + 6, content.Rect.Height, 3);
    }

    [Fact]
    public void Grid_FixedColumns_FillsRowsFromTheTopLeft()
    {
        var f = new UIFixture();
        var grid = f.Rect("Grid", 0, 0, 500, 300);
        var g = grid.GameObject.AddComponent<GridLayoutGroup>();
        g.Constraint = GridConstraint.FixedColumnCount;
        g.ConstraintCount = 5;
        g.CellSize = new Vector2(90, 60);
        g.Spacing = new Vector2(8, 8);
        // The order is left, right, top, bottom, as the expected positions show: cells start 2
        // from the left and 3 below the top.
        g.Padding = new RectOffset(2, 2, 3, 1);
        var cells = new RectTransform[20];
        for (int i = 0; i < 20; i++)
            cells[i] = f.World.CreateObject("k", grid.Transform).AddComponent<RectTransform>();
        Assert.Equal(new UIRect(2, 300 - 3 - 60, 90, 60), cells[0].ScreenRect);
        // Row 2 (third), column 3 (fourth): index 13.
        Assert.Equal(new UIRect(2 + 3 * 98, 300 - 3 - 2 * 68 - 60, 90, 60), cells[13].ScreenRect);
        // Axis 0 is the width: side padding of 4, five columns at a pitch of 98, less the spacing
        // after the last one, 486 in all. If the group were no ILayoutElement, the fallback 0
        // would fail the check.
        Assert.Equal(2 + 2 + 5 * 98 - 8, g is ILayoutElement e ? e.GetPreferredSize(0) : 0, 3);
    }

    [Fact]
    public void Layout_RunsOnlyWhenSomethingChanged()
    {
        var f = new UIFixture();
        var rt = f.Rect("A", 0, 0, 10, 10);
        // Two frames let the initial layout settle before the baseline is taken. After that, idle
        // frames must add nothing and each change exactly one pass.
        f.Frame();
        f.Frame();
        int passes = f.World.UI.LayoutPasses;
        f.Frame();
        f.Frame();
        Assert.Equal(passes, f.World.UI.LayoutPasses);

        rt.SizeDelta = new Vector2(20, 20);
        f.Frame();
        Assert.Equal(passes + 1, f.World.UI.LayoutPasses);

        // Changes made straight on the transform are noticed too.
        rt.Transform.LocalScale = new Vector3(3, 3, 1);
        f.Frame();
        Assert.Equal(passes + 2, f.World.UI.LayoutPasses);
        // The width is 20 × 3. This read must not cost a pass, because the count below allows only
        // one more, for the screen change.
        Assert.Equal(60, rt.ScreenRect.Width, 3);

        f.World.Screen.Width = 1000;
        f.Frame();
        Assert.Equal(passes + 3, f.World.UI.LayoutPasses);
        Assert.Equal(1000, f.Root.Rect.Width);
    }

    [Fact]
    public void Layout_follows_a_change_of_sibling_order_alone()
    {
        var f = new UIFixture();
        var row = f.Rect("Row", 0, 0, 400, 100);
        var g = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        g.ChildForceExpandWidth = false;
        var a = Child(f, row, 50, 20);
        var b = Child(f, row, 70, 40);
        f.Frame();
        Assert.True(a.ScreenRect.X < b.ScreenRect.X);
        int passes = f.World.UI.LayoutPasses;

        // No size, anchor or scale changes here, so the reorder itself has to mark the layout
        // stale. The baseline is taken after the earlier reads so that they cannot affect the
        // difference.
        b.Transform.SetAsFirstSibling();
        f.Frame();
        Assert.Equal(passes + 1, f.World.UI.LayoutPasses);
        Assert.True(b.ScreenRect.X < a.ScreenRect.X, "the row kept the old order");
    }

    [Fact]
    public void ForcedRebuild_LaysOutAHiddenTreeOnDemand()
    {
        var f = new UIFixture();
        var panel = f.Rect("Panel", 0, 0, 300, 200);
        panel.GameObject.SetActive(false);
        var inner = f.World.CreateObject("Inner", panel.Transform).AddComponent<RectTransform>();
        // The margins are left, bottom, right, top. Inside the inactive 300 × 200 panel they leave
        // 300 - 16 = 284 by 200 - 156 = 44, centred on the pivot.
        inner.Stretch(8, 8, 8, 148);
        f.World.UI.ForceRebuildLayout(inner);
        Assert.Equal(new UIRect(-142, -22, 284, 44), inner.Rect);
    }

    [Fact]
    public void Reparenting_AndHiding_AreSeenByTheNextRead()
    {
        var f = new UIFixture();
        var column = f.Rect("Column", 0, 0, 100, 300);
        var g = column.GameObject.AddComponent<VerticalLayoutGroup>();
        g.ChildForceExpandHeight = false;
        var first = Child(f, column, 10, 50);
        var loose = Child(f, f.Root, 10, 50);
        // Reading once lays the column out before the changes, so the later reads must notice that
        // this result is stale; no frame runs in this test.
        _ = first.Rect;

        loose.Transform.SetParent(column.Transform, false);
        // Once in the column, the loose child is second: two rows of 50 put its bottom at 200.
        // Hiding the first row moves it up to 250.
        Assert.Equal(300 - 100, loose.ScreenRect.Y, 3);
        first.GameObject.SetActive(false);
        Assert.Equal(300 - 50, loose.ScreenRect.Y, 3);
    }
}
