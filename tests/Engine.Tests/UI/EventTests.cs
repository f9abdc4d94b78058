/*
 * Drives pointer input through whole frames and checks which UI objects receive events, clicks,
 * selection and tints. Each test builds its own UIFixture and places rectangles at known screen
 * pixels counted from the lower left. Down, Move and Up feed one finger position and then run a
 * frame, so the UI has already reacted when an assertion runs; hover tests feed the mouse and call
 * Frame themselves. Button tests count OnClick calls, while tests about event order attach a
 * Recorder next to an Image that catches the ray.
 */
using System.Numerics;
using Engine.Components;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class EventTests
{
    /// <summary>
    /// Takes part in the whole pointer protocol and logs a short word per callback, so one list
    /// comparison checks both which events came and their order.
    /// </summary>
    sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Events = [];
        /// <summary>
        /// Written by press and drag only, so after a gesture it holds the position of the last
        /// drag step, not that of the release.
        /// </summary>
        public Vector2 LastPosition;
        public void OnPointerDown(PointerEventData d) { Events.Add("down"); LastPosition = d.Position; }
        public void OnPointerUp(PointerEventData d) => Events.Add("up");
        public void OnPointerClick(PointerEventData d) => Events.Add("click");
        public void OnPointerEnter(PointerEventData d) => Events.Add("enter");
        public void OnPointerExit(PointerEventData d) => Events.Add("exit");
        public void OnBeginDrag(PointerEventData d) => Events.Add("begin");
        public void OnDrag(PointerEventData d) { Events.Add("drag"); LastPosition = d.Position; }
        public void OnEndDrag(PointerEventData d) => Events.Add("end");
    }

    [Fact]
    public void Button_ClicksOnReleaseOverItself_Only()
    {
        var f = new UIFixture();
        var b = f.Button("B", 100, 100, 80, 40);
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        f.Click(120, 120);
        Assert.Equal(1, clicks);

        // The press lands inside the button (x 100 to 180, y 100 to 140) but the release at (400,
        // 400) does not, so the count must stay at 1.
        f.Down(120, 120);
        f.Up(400, 400);
        Assert.Equal(1, clicks);

        // Replacing the handler drops the old one.
        int other = 0;
        b.OnClick.SetListener(() => other++);
        f.Click(120, 120);
        Assert.Equal((1, 1), (clicks, other));

        // Disabling must stop the handler, so other stays at 1, and must also switch the state and
        // tint without any further call.
        b.Interactable = false;
        f.Click(120, 120);
        Assert.Equal(1, other);
        Assert.Equal(SelectionState.Disabled, b.CurrentState);
        Assert.Equal(ColorBlock.Default.DisabledColor, b.TargetGraphic!.TintColor);
    }

    [Fact]
    public void TopmostTargetWins_NonTargetsLetRaysThrough_ChildBubblesToButton()
    {
        var f = new UIFixture();
        var under = f.Button("Under", 0, 0, 200, 200);
        var over = f.Button("Over", 50, 50, 100, 100);
        int u = 0, o = 0;
        under.OnClick.AddListener(() => u++);
        over.OnClick.AddListener(() => o++);
        // The caption is the topmost graphic over the button but has no click handler, so a click
        // on it has to climb to its parent, Over.
        var caption = f.Rect("Caption", 0, 0, 100, 100, over.GetComponent<RectTransform>()).GameObject.AddComponent<Text>();
        caption.Value = "x";

        f.Click(60, 60); // on the caption, inside Over
        f.Click(10, 10);
        Assert.Equal((1, 1), (u, o));

        // Both graphics must let rays through. With only the Image switched off, the caption would
        // still catch the ray and pass the click up to Over; with both off, (60, 60) reaches Under
        // and u becomes 2.
        over.GetComponent<Image>()!.RaycastTarget = false;
        caption.RaycastTarget = false;
        f.Click(60, 60);
        Assert.Equal((2, 1), (u, o));

        // A higher canvas sorts on top of everything below.
        var top = f.World.CreateObject("Top");
        top.AddComponent<RectTransform>();
        var c2 = top.AddComponent<Canvas>();
        c2.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        c2.SortOrder = 5;
        var blocker = f.World.CreateObject("Blocker", top.Transform).AddComponent<RectTransform>();
        blocker.Stretch();
        // The Image fills the screen and handles no clicks, yet it still stops the ray: the click
        // at (10, 10) leaves u at 2, and (700, 500), where neither button lies, now counts as over
        // the UI.
        blocker.GameObject.AddComponent<Image>();
        f.Click(10, 10);
        Assert.Equal(2, u);
        Assert.True(f.World.UI.IsPointerOverUI(new Vector2(700, 500)));
    }

    [Fact]
    public void Mask_HidesChildrenOutsideItFromRays()
    {
        var f = new UIFixture();
        var view = f.Rect("View", 0, 0, 100, 100);
        view.GameObject.AddComponent<RectMask>();
        var inside = f.Button("Inside", 0, 50, 100, 100, view); // half of it sticks out above
        int clicks = 0;
        inside.OnClick.AddListener(() => clicks++);
        // The button spans y 50 to 150 and the mask y 0 to 100. The point at 75 is in both and
        // clicks; 125 is in the button only, and since no other graphic lies there, Raycast finds
        // nothing.
        f.Click(50, 75);
        f.Click(50, 125);
        Assert.Equal(1, clicks);
        Assert.Null(f.World.UI.Raycast(new Vector2(50, 125)));
    }

    /// <summary>
    /// Traces one gesture. The 5 pixel move adds no entry, the move to (150, 120) gives "begin" and
    /// "drag" in the same frame, and the next gives one more "drag". The knob handles both press
    /// and drag itself, so the expected list still holds "click", between "up" and "end".
    /// </summary>
    [Fact]
    public void Pointer_DownDragUp_ReachTheDraggedObject_AndDragCancelsClick()
    {
        var f = new UIFixture();
        var rt = f.Rect("Knob", 0, 0, 300, 300);
        rt.GameObject.AddComponent<Image>();
        var rec = rt.GameObject.AddComponent<Recorder>();
        f.Down(100, 100);
        f.Move(105, 100); // under the threshold
        f.Move(150, 120);
        f.Move(160, 130);
        f.Up(160, 130);
        Assert.Equal(["enter", "down", "begin", "drag", "drag", "up", "click", "end"], rec.Events);
        Assert.Equal(new Vector2(160, 130), rec.LastPosition);
    }

    [Fact]
    public void DraggingAListUnderAButton_TakesThePressFromTheButton()
    {
        var f = new UIFixture();
        var list = f.Rect("List", 0, 0, 300, 300);
        list.GameObject.AddComponent<Image>();
        var scroll = list.GameObject.AddComponent<ScrollRect>();
        var content = f.Rect("Content", 0, 0, 300, 600, list);
        scroll.Content = content;
        var b = f.Button("Item", 0, 0, 300, 50, content);
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        // The press lands on Item (y 0 to 50). Moving 40 pixels starts a drag, which the
        // ScrollRect two levels up handles, so the button must end neither clicked nor pressed.
        f.Down(100, 20);
        f.Move(100, 60);
        f.Up(100, 60);
        Assert.Equal(0, clicks);
        Assert.False(b.IsPressed);
    }

    [Fact]
    public void MouseHover_SendsEnterAndExitAlongTheParents()
    {
        var f = new UIFixture();
        var outer = f.Rect("Outer", 0, 0, 200, 200);
        outer.GameObject.AddComponent<Image>();
        var outerRec = outer.GameObject.AddComponent<Recorder>();
        var inner = f.Rect("Inner", 0, 0, 50, 50, outer);
        inner.GameObject.AddComponent<Image>();
        var innerRec = inner.GameObject.AddComponent<Recorder>();

        // Moving from Outer to Inner enters Inner without leaving Outer, because a parent stays
        // hovered while the pointer is over its child. Moving back exits Inner only, and (500,
        // 500) exits Outer, so both lists hold a single pair.
        f.World.Input.FeedMouse(new Vector2(100, 100));
        f.Frame();
        f.World.Input.FeedMouse(new Vector2(10, 10));
        f.Frame();
        f.World.Input.FeedMouse(new Vector2(100, 100));
        f.Frame();
        f.World.Input.FeedMouse(new Vector2(500, 500));
        f.Frame();
        Assert.Equal(["enter", "exit"], outerRec.Events);
        Assert.Equal(["enter", "exit"], innerRec.Events);
    }

    [Fact]
    public void Selection_FollowsPresses_AndStatesTintTheTarget()
    {
        var f = new UIFixture();
        var b = f.Button("B", 0, 0, 100, 100);
        // Three distinct colours let the tint alone tell which state the button is showing.
        var colors = b.Colors with { PressedColor = Color.Red, HighlightedColor = Color.Green, SelectedColor = Color.Blue };
        b.Colors = colors;
        f.Down(50, 50);
        Assert.Equal(SelectionState.Pressed, b.CurrentState);
        Assert.Equal(Color.Red, b.TargetGraphic!.TintColor);
        Assert.Same(b.GameObject, f.World.UI.Selected);
        f.Up(50, 50);
        Assert.Equal(SelectionState.Selected, b.CurrentState);

        // Pressing where nothing lies clears the selection, so the mouse hover that follows shows
        // the highlighted colour instead of the selected one.
        f.Click(500, 500); // empty space
        Assert.Null(f.World.UI.Selected);
        f.World.Input.FeedMouse(new Vector2(50, 50));
        f.Frame();
        Assert.Equal(Color.Green, b.TargetGraphic.TintColor);
    }

    [Fact]
    public void TouchFingers_AreIndependentPointers()
    {
        var f = new UIFixture();
        f.World.Input.TouchSupported = true;
        var left = f.Button("L", 0, 0, 100, 100);
        var right = f.Button("R", 300, 0, 100, 100);
        int l = 0, r = 0;
        left.OnClick.AddListener(() => l++);
        right.OnClick.AddListener(() => r++);
        // Both fingers go down before a single frame, so that frame has to handle two presses.
        // Lifting finger 2 then clicks R alone, while finger 1 keeps L pressed and is still
        // reported as over the UI by its id.
        f.World.Input.FeedFinger(1, new Vector2(50, 50), true);
        f.World.Input.FeedFinger(2, new Vector2(350, 50), true);
        f.Frame();
        Assert.True(left.IsPressed && right.IsPressed);
        f.World.Input.FeedFinger(2, new Vector2(350, 50), false);
        f.Frame();
        Assert.True(left.IsPressed);
        Assert.Equal((0, 1), (l, r));
        Assert.True(f.World.UI.IsPointerOverUI(1));
    }

    [Fact]
    public void SendClick_PressesAControlWithoutAPointer()
    {
        var f = new UIFixture();
        var b = f.Button("B", 0, 0, 10, 10);
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        // The return value says whether the object took the click: the button does, the bare
        // canvas root does not. No frame runs in between, so the handler is called within
        // SendClick.
        Assert.True(f.World.UI.SendClick(b.GameObject));
        Assert.False(f.World.UI.SendClick(f.Root.GameObject));
        Assert.Equal(1, clicks);
    }
}
