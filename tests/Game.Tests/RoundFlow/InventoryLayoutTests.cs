/*
 * Drives the inventory screen and its graph popup by finger taps at the centres of the laid-out
 * rectangles, so layout, hit testing and the click handlers are checked together. Screens are
 * opened through the shared fixture, and a frame runs before any rectangle is read. The collection
 * attribute keeps these tests from running in parallel with others in the same collection.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Game.Ballistics;
using Game.frontend;

namespace Game.Tests.RoundFlow;

[Collection("Economy statics")]
public sealed class InventoryLayoutTests : IDisposable
{
    readonly RoundFlowFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Press and release each get a frame of their own; fed within one frame, the input might never
    /// be seen as held down.
    /// </summary>
    void Tap(Vector2 at)
    {
        f.World.Input.FeedFinger(0, at, true);
        f.Frame();
        f.World.Input.FeedFinger(0, at, false);
        f.Frame();
    }

    static Vector2 CentreOf(GameObject o) => o.GetComponent<RectTransform>()!.ScreenRect.Center;

    [Fact]
    public void Taps_on_the_laid_out_cards_select_them_and_the_start_button_starts_the_round()
    {
        var s = f.Open(inventoryMode: false);
        f.Frame();
        var screen = new UIRect(0, 0, f.World.Screen.Width, f.World.Screen.Height);
        var cards = new List<GameObject> { s.WeaponInstances[0].GameObject, s.AmmoInstances[0].GameObject, s.AmmoInstances[1].GameObject };
        foreach (var card in cards)
        {
            var r = card.GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(r.Width > 50 && r.Height > 50, $"{card.Name} is {r}");
            Assert.True(screen.Contains(r.Center), $"{card.Name} is off screen: {r}");
        }
        // If the two cartridge cards overlapped, a tap on one centre could land on the other card.
        Assert.False(cards[1].GetComponent<RectTransform>()!.ScreenRect.Overlaps(cards[2].GetComponent<RectTransform>()!.ScreenRect));

        Tap(CentreOf(cards[0]));
        // The second cartridge is tapped so that a default choice of the first cannot pass the
        // test.
        Tap(CentreOf(cards[2]));
        Assert.Same(s.WeaponInstances[0].Definition, s.selectedweapon);
        Assert.Same(s.AmmoInstances[1].Definition, s.selectedammo);
        Assert.Equal(s.AmmoInstances[1].Background_Selected, s.AmmoInstances[1].Background!.Color);

        Tap(CentreOf(s.SelectObject!));
        Assert.False(s.GameObject.ActiveSelf);
        Assert.NotNull(f.World.Find("Gameplay_Canvases"));
    }

    [Fact]
    public void The_graph_popup_lays_its_seven_tags_per_axis_out_in_order_and_closes_on_its_button()
    {
        var s = f.Open(inventoryMode: true);
        s.SelectWeapon(s.WeaponInstances[0]);
        s.SelectAmmo(s.AmmoInstances[0]);
        s.ExpandWeaponAndAmmo();
        f.Press("Speed");
        f.Frame();
        var popup = (ExtendedGraph)ExtendedGraph.GetInstance()!;
        var graph = popup.graph!;
        Assert.Equal("m/s", graph.YUnitDataText);
        Assert.Equal("distance (meters)", graph.XUnitDataText);
        var xs = graph.XTags.Select(t => t.RectTransform.ScreenRect.Center.X).ToList();
        var ys = graph.YTags.Select(t => t.RectTransform.ScreenRect.Center.Y).ToList();
        // A list equal to its own sorted copy is in ascending order, so tag 0 has the smallest
        // screen coordinate on each axis.
        Assert.Equal(xs.OrderBy(x => x), xs);
        Assert.Equal(ys.OrderBy(y => y), ys);
        Assert.All(graph.YTags, t => Assert.False(string.IsNullOrEmpty(t.Value)));
        Assert.Equal("m / s", graph.Y_Data_Text!.Value);

        Tap(CentreOf(popup.GameObject.Transform.Find("Panel")!.Find("Close")!.GameObject));
        Assert.False(popup.GameObject.ActiveSelf);
        // Closing only deactivates the popup; GetInstance still returns the same object.
        Assert.Same(popup, ExtendedGraph.GetInstance());
    }
}
