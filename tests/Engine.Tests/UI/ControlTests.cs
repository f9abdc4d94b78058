/*
 * Drives the toggle, slider, scrollbar, dropdown, input field and scroll view through simulated
 * input, then checks their values, events and screen rectangles. Each test builds its own
 * UIFixture, so nothing carries over between tests. The static Make helpers assemble a control
 * from child rectangles and hand it back ready for input. Pointer positions have y going up, and
 * text or keys fed straight to World.Input take effect in the Frame call that follows. Expected
 * numbers are derived from the rectangles passed to the fixture, so changing a size or position
 * means working them out again.
 */
using System.Numerics;
using Engine.Input;
using Engine.UI;

namespace Engine.Tests.UI;

public class ControlTests
{
    [Fact]
    public void ToggleGroup_KeepsOneOn_UnlessSwitchOffIsAllowed()
    {
        var f = new UIFixture();
        var group = f.Root.GameObject.AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        var changes = new List<(int, bool)>();
        for (int i = 0; i < 3; i++)
        {
            var rt = f.Rect("T" + i, i * 100, 0, 50, 50);
            rt.GameObject.AddComponent<Image>();
            var check = f.Rect("Check", 0, 0, 10, 10, rt).GameObject.AddComponent<Image>();
            var t = rt.GameObject.AddComponent<Toggle>();
            t.Graphic = check;
            // Only the first toggle starts on. Its state is set before the listener is attached,
            // so setup leaves nothing in the changes list.
            t.SetIsOnWithoutNotify(i == 0);
            t.Group = group;
            // The lambda needs a copy of its own: the loop variable is shared by every pass and
            // would read 3 in each listener by the time of the first click.
            int index = i;
            t.OnValueChanged.AddListener(v => changes.Add((index, v)));
            toggles[i] = t;
        }
        f.Click(125, 25);
        // The second toggle spans x 100 to 150, so the click at 125 lands on it. Order counts
        // here: the old toggle reports off before the new one reports on.
        Assert.Equal([(0, false), (1, true)], changes);
        Assert.False(toggles[0].Graphic!.IsEnabled);
        f.Click(125, 25); // the last one on stays on
        Assert.True(toggles[1].IsOn);
        // With switching off allowed, the same click that had no effect above now leaves the group
        // with nothing on.
        group.AllowSwitchOff = true;
        f.Click(125, 25);
        Assert.False(group.AnyTogglesOn());
    }

    /// <summary>
    /// Builds a slider over x 100 to 300, so a press at x stands for the fraction (x - 100) / 200
    /// of the range. The fill and handle are returned so that tests can read where the slider puts
    /// them.
    /// </summary>
    static Slider MakeSlider(UIFixture f, out RectTransform fill, out RectTransform handle)
    {
        var rt = f.Rect("Slider", 100, 100, 200, 20);
        rt.GameObject.AddComponent<Image>();
        var fillArea = f.World.CreateObject("Fill Area", rt.Transform).AddComponent<RectTransform>();
        fillArea.Stretch();
        fill = f.World.CreateObject("Fill", fillArea.Transform).AddComponent<RectTransform>();
        // A zero SizeDelta adds nothing to the area the anchors span, which lets the fill match
        // the whole track exactly at the maximum.
        fill.SizeDelta = Vector2.Zero;
        var handleArea = f.World.CreateObject("Handle Area", rt.Transform).AddComponent<RectTransform>();
        handleArea.Stretch();
        handle = f.World.CreateObject("Handle", handleArea.Transform).AddComponent<RectTransform>();
        handle.SizeDelta = new Vector2(10, 0);
        handle.GameObject.AddComponent<Image>();
        var s = rt.GameObject.AddComponent<Slider>();
        s.FillRect = fill;
        s.HandleRect = handle;
        return s;
    }

    [Fact]
    public void Slider_FollowsPressAndDrag_AndMovesFillAndHandle()
    {
        var f = new UIFixture();
        var s = MakeSlider(f, out var fill, out var handle);
        s.MinValue = 10;
        s.MaxValue = 20;
        var values = new List<float>();
        // Subscribed after the range is set, so moving the starting value into 10 to 20 can't add
        // an entry to the list.
        s.OnValueChanged.AddListener(values.Add);
        // x 150 is 50 units along a track of 200, a quarter of the way: 10 + 0.25 * 10 = 12.5.
        f.Down(150, 110);
        Assert.Equal(12.5f, s.Value, 3);
        f.Move(250, 110);
        // The drag goes on outside the track, and its value is held at the maximum of 20.
        // Releasing at the same point adds no further event.
        f.Move(900, 110);
        f.Up(900, 110);
        Assert.Equal([12.5f, 17.5f, 20f], values);
        Assert.Equal(new UIRect(100, 100, 200, 20), fill.ScreenRect);
        s.Value = 15;
        // 15 is the middle of the range, so the handle's centre is at x 200 and its left edge is
        // half its width of 10 before that.
        Assert.Equal(200 - 5, handle.ScreenRect.X, 3);

        s.WholeNumbers = true;
        s.Value = 13.6f;
        Assert.Equal(14, s.Value);
        s.Direction = SliderDirection.RightToLeft;
        // Measured from the right end, x 150 is three quarters of the way: 10 + 0.75 * 10 = 17.5,
        // which whole numbers turn into 18.
        f.Down(150, 110);
        Assert.Equal(18, s.Value);
    }

    [Fact]
    public void Scrollbar_SnapsToSteps_AndMovesItsHandleToThePress()
    {
        var f = new UIFixture();
        var track = f.Rect("Bar", 0, 0, 100, 20);
        track.GameObject.AddComponent<Image>();
        var handle = f.World.CreateObject("Handle", track.Transform).AddComponent<RectTransform>();
        handle.SizeDelta = Vector2.Zero;
        handle.GameObject.AddComponent<Image>();
        var bar = track.GameObject.AddComponent<Scrollbar>();
        bar.HandleRect = handle;
        bar.Size = 0.2f;
        bar.NumberOfSteps = 10;
        // Ten steps have nine gaps between them: 0.25 * 9 = 2.25 goes to step 2, so the value read
        // back is 2/9.
        bar.Value = 0.25f;
        Assert.Equal(2 / 9f, bar.Value, 5);
        // A size of 0.2 makes the handle 20 wide on a track of 100, leaving 80 for its left edge
        // to travel.
        Assert.Equal(new UIRect(80 * 2 / 9f, 0, 20, 20).X, handle.ScreenRect.X, 3);

        f.Down(90, 10); // the handle's middle goes to 90: value 1
        Assert.Equal(1f, bar.Value);
        // Centred on 50, the handle has its left edge at 40 of 80, or 0.5. That is 4.5 steps, a
        // tie that is expected to go down to step 4.
        f.Move(50, 10);
        Assert.Equal(4 / 9f, bar.Value, 5);
    }

    [Fact]
    public void Dropdown_OpensAList_AndChoosingAnEntrySetsTheValue()
    {
        var f = new UIFixture();
        var rt = f.Rect("Dropdown", 100, 400, 200, 30);
        rt.GameObject.AddComponent<Image>();
        var caption = f.World.CreateObject("Label", rt.Transform).AddComponent<RectTransform>();
        caption.Stretch();
        var captionText = caption.GameObject.AddComponent<Text>();
        var d = rt.GameObject.AddComponent<Dropdown>();
        d.CaptionText = captionText;
        d.AddOptions(["a", "b", "c"]);
        Assert.Equal("a", captionText.Value);
        // -1 is no option's index, so the variable can only become 2 through the event.
        int chosen = -1;
        d.OnValueChanged.AddListener(v => chosen = v);

        f.Click(150, 415);
        Assert.True(d.IsExpanded);
        // Entries hang below the control, 30 high each: the third spans y 310 to 340.
        f.Click(150, 325);
        Assert.Equal(2, chosen);
        Assert.Equal("c", captionText.Value);
        Assert.False(d.IsExpanded);

        f.Click(150, 415);
        f.Click(700, 50); // outside closes without a choice
        Assert.False(d.IsExpanded);
        Assert.Equal(2, d.Value);

        // The value was 2, so this also checks that clearing puts it back to 0 and doesn't leave
        // it pointing at an option that is gone.
        d.ClearOptions();
        Assert.Equal(("", 0), (captionText.Value, d.Value));
    }

    /// <summary>
    /// y is the control's bottom edge and y + 40 its top, the two places a list can hang from. No
    /// caption text is assigned, since the tests using this helper look only at the list's
    /// geometry.
    /// </summary>
    static Dropdown MakeDropdown(UIFixture f, float y, int entries, float maxListHeight)
    {
        var rt = f.Rect("Dropdown", 100, y, 200, 40);
        rt.GameObject.AddComponent<Image>();
        var d = rt.GameObject.AddComponent<Dropdown>();
        d.MaxListHeight = maxListHeight;
        d.AddOptions(Enumerable.Range(0, entries).Select(i => "entry " + i));
        return d;
    }

    /// <summary>
    /// The window is 600 high. At y 100 there are 100 units below the control and 460 above, so the
    /// list starts at the control's top, 140, and 7 * 40 = 280 brings it to 420. At y 300 the room
    /// below is 300, which cuts the limit of 1000 down to 7 entries, from 300 to 20.
    /// </summary>
    [Theory]
    // y of the control (40 high), entries, the tallest list, then the list's expected bottom and top.
    [InlineData(400f, 3, 300f, 280f, 400f)]   // short: every entry, below the control
    [InlineData(400f, 20, 300f, 120f, 400f)]  // long: 7 whole entries of 40 in 300, never 7.5
    [InlineData(100f, 20, 300f, 140f, 420f)]  // too little room below: above the control, 7 entries
    [InlineData(300f, 20, 1000f, 20f, 300f)]  // the window below bounds it: 7 entries in 300 of room
    public void Dropdown_ListShowsWholeEntries_InsideTheWindow(float y, int entries, float maxList, float bottom, float top)
    {
        var f = new UIFixture();
        var d = MakeDropdown(f, y, entries, maxList);
        f.Click(150, y + 20);
        var list = d.ListObject!.GetComponent<RectTransform>()!.ScreenRect;
        Assert.Equal(bottom, list.YMin, 3);
        Assert.Equal(top, list.YMax, 3);
        Assert.Equal(0f, list.Height % 40f, 3);
    }

    [Fact]
    public void Dropdown_OpensScrolledByWholeEntries_ToTheChosenOne()
    {
        var f = new UIFixture();
        var d = MakeDropdown(f, 400f, 20, 300f);
        // Set before the list opens, because the test is about the scroll position chosen on
        // opening. Seven rows fit, so entry 12 shows only if the list is scrolled by 6 to 12 rows;
        // without scrolling the last visible one would be entry 6.
        d.Value = 12;
        f.Click(150, 420);
        var list = d.ListObject!.GetComponent<RectTransform>()!.ScreenRect;
        // Every entry's edges fall on the list's 40-unit rows, and the chosen one is inside it.
        var content = d.ListObject.Transform.GetChild(0);
        for (int i = 0; i < content.ChildCount; i++)
        {
            var r = content.GetChild(i).GameObject.GetComponent<RectTransform>()!.ScreenRect;
            // Entries scrolled past the top give negative counts and those below the list give 7
            // or more, but all must be whole numbers. The tolerance absorbs float error.
            float rowsDown = (list.YMax - r.YMax) / 40f;
            Assert.True(MathF.Abs(rowsDown - MathF.Round(rowsDown)) < 0.01f, $"entry {i} sits {rowsDown} rows below the list's top");
        }
        // The content's children are in option order, so the child index is the option index.
        var chosen = content.GetChild(12).GameObject.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(chosen.YMin >= list.YMin - 0.01f && chosen.YMax <= list.YMax + 0.01f, $"the chosen entry {chosen} is outside the list {list}");
    }

    /// <summary>
    /// Builds a field over x 0 to 200 and y 0 to 30, which a click at (50, 15) hits. The text child
    /// holds what is displayed, and that can differ from the field's own Text, as it does for a
    /// password.
    /// </summary>
    static InputField MakeField(UIFixture f, InputContentType type)
    {
        var rt = f.Rect("Field", 0, 0, 200, 30);
        rt.GameObject.AddComponent<Image>();
        var textRt = f.World.CreateObject("Text", rt.Transform).AddComponent<RectTransform>();
        textRt.Stretch();
        var text = textRt.GameObject.AddComponent<Text>();
        var field = rt.GameObject.AddComponent<InputField>();
        field.TextComponent = text;
        field.ContentType = type;
        return field;
    }

    /// <summary>
    /// Rejected characters are dropped and the rest of the typing goes on. Numbers take a minus
    /// sign only at the front and decimals take one point, so "-1.5.2x" becomes "-1.52". Names get
    /// a capital at the start of each word and lower case after it, and two spaces in a row shrink
    /// to one.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.Standard, "a-1.5.x", "a-1.5.x")]
    [InlineData(InputContentType.IntegerNumber, "-12-3.4a", "-1234")]
    [InlineData(InputContentType.DecimalNumber, "-1.5.2x", "-1.52")]
    [InlineData(InputContentType.Alphanumeric, "ab c-1", "abc1")]
    [InlineData(InputContentType.Pin, "12ab3", "123")]
    [InlineData(InputContentType.Name, "joHN  smith", "John Smith")]
    public void InputField_FiltersTypingByContentType(InputContentType type, string typed, string expected)
    {
        var f = new UIFixture();
        var field = MakeField(f, type);
        // The field must have focus before text is fed, since typing goes to the focused field.
        f.Click(50, 15);
        f.World.Input.FeedText(typed);
        f.Frame();
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void InputField_EditsWithBackspace_EndsWithEnterOrDeselect()
    {
        var f = new UIFixture();
        var field = MakeField(f, InputContentType.Password);
        field.CharacterLimit = 4;
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);
        f.Click(50, 15);
        Assert.True(field.IsFocused);
        f.World.Input.FeedText("abcdef");
        f.Frame();
        // The limit of 4 cuts off "ef". Text keeps the real characters while the component shows
        // one star for each.
        Assert.Equal("abcd", field.Text);
        Assert.Equal("****", field.TextComponent!.Value);
        f.World.Input.FeedKeyDown(Key.Backspace);
        f.Frame();
        f.World.Input.FeedKeyUp(Key.Backspace);
        f.World.Input.FeedKeyDown(Key.Enter);
        f.Frame();
        // Six characters arriving in one frame make a single change event, and Enter adds none: it
        // only ends the edit with the current text.
        Assert.Equal(["abcd", "abc"], changes);
        Assert.Equal(["abc"], ends);
        Assert.False(field.IsFocused);

        f.World.Input.FeedKeyUp(Key.Enter);
        f.Click(50, 15);
        // The new text goes after "abc" and fills the limit of 4 exactly, so nothing is cut.
        f.World.Input.FeedText("z");
        f.Frame();
        f.Click(600, 500); // pressing elsewhere ends the edit
        Assert.Equal(["abc", "abcz"], ends);

        field.Interactable = false;
        f.Click(50, 15);
        Assert.False(field.IsFocused);
    }

    /// <summary>
    /// Builds a view 200 high over content 1000 high, leaving 800 to scroll. The content hangs from
    /// the view's top edge, so its anchored Y is 0 at the top and 800 at the bottom, while the
    /// normalized position runs the other way, from 1 to 0: Y = (1 - position) * 800.
    /// </summary>
    static ScrollRect MakeScroll(UIFixture f, MovementType type, bool inertia, out RectTransform content)
    {
        var view = f.Rect("View", 0, 0, 200, 200);
        view.GameObject.AddComponent<Image>();
        view.GameObject.AddComponent<RectMask>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        content = f.World.CreateObject("Content", view.Transform).AddComponent<RectTransform>();
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 1000);
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.MovementType = type;
        scroll.Inertia = inertia;
        return scroll;
    }

    [Fact]
    public void ScrollView_Clamped_StopsAtTheEnds()
    {
        var f = new UIFixture();
        var scroll = MakeScroll(f, MovementType.Clamped, false, out var content);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        f.Down(100, 100);
        // This first move starts the drag, and later offsets are measured from here and not from
        // the press at 100.
        f.Move(100, 80);
        f.Move(100, 60); // pulling down at the top: nothing moves
        Assert.Equal(0, content.AnchoredPosition.Y, 3);
        f.Move(100, 150);
        f.Move(100, 400);
        f.Up(100, 400);
        // The content follows the pointer from where the drag began (80).
        Assert.Equal(400 - 80, content.AnchoredPosition.Y, 3);
        scroll.VerticalNormalizedPosition = 0;
        Assert.Equal(800, content.AnchoredPosition.Y, 3);
        f.Down(100, 10);
        // Again the drag begins at 30, so moving to 190 asks for 160 more than the 800 already
        // reached.
        f.Move(100, 30);
        f.Move(100, 190); // pushing up at the bottom: nothing moves
        f.Up(100, 190);
        Assert.Equal(800, content.AnchoredPosition.Y, 3);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(400, content.AnchoredPosition.Y, 3);

        // The wheel acts on what is under the pointer, so the mouse is placed over the view first.
        // A positive scroll moves towards the top, which lowers Y.
        f.World.Input.FeedMouse(new Vector2(100, 100));
        f.World.Input.FeedScroll(new Vector2(0, 1));
        f.Frame();
        Assert.Equal(400 - scroll.ScrollSensitivity, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void ScrollView_Inertia_GlidesAndSlowsAfterRelease()
    {
        var f = new UIFixture();
        var scroll = MakeScroll(f, MovementType.Clamped, true, out var content);
        f.Down(100, 10);
        // Steady steps of 20 units a frame give the content a speed to keep at release.
        for (int i = 1; i <= 5; i++)
            f.Move(100, 10 + i * 20);
        f.Up(100, 110);
        float released = content.AnchoredPosition.Y;
        f.Frame();
        float a = content.AnchoredPosition.Y;
        f.Frame();
        float b = content.AnchoredPosition.Y;
        Assert.True(a > released && b > a, $"{released} {a} {b}");
        // The second frame's glide must be shorter than the first's, which shows the speed
        // falling.
        Assert.True(b - a < a - released);
        // Enough frames for the glide to end. The velocity must be exactly zero, so one that
        // merely gets very small would fail.
        for (int i = 0; i < 600; i++)
            f.Frame();
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.InRange(content.AnchoredPosition.Y, b, 800);
    }

    [Fact]
    public void ScrollView_Elastic_SpringsBack_AndScrollbarFollowsBothWays()
    {
        var f = new UIFixture();
        var scroll = MakeScroll(f, MovementType.Elastic, false, out var content);
        var track = f.Rect("Bar", 300, 0, 20, 200);
        var handle = f.World.CreateObject("Handle", track.Transform).AddComponent<RectTransform>();
        handle.SizeDelta = Vector2.Zero;
        var bar = track.GameObject.AddComponent<Scrollbar>();
        bar.HandleRect = handle;
        // Bottom to top makes the bar's 1 the top of the content, the same sense as the scroll
        // view's normalized position.
        bar.Direction = SliderDirection.BottomToTop;
        scroll.VerticalScrollbar = bar;

        f.Down(100, 150);
        f.Move(100, 120);
        f.Move(100, 20); // pulled 130 past the top: it gives less than that
        float pulled = content.AnchoredPosition.Y;
        // A negative Y means the content hangs below the view's top edge, leaving a gap there.
        Assert.InRange(pulled, -129, -1);
        f.Up(100, 20);
        // Inertia is off, so only the elastic pull can bring the content back to 0 in these
        // frames.
        for (int i = 0; i < 120; i++)
            f.Frame();
        Assert.Equal(0, content.AnchoredPosition.Y, 1);

        // Checks both directions of the link: the bar moves the content, then the scroll view
        // moves the bar. The bar's size is the visible share, 200 / 1000 = 0.2.
        bar.Value = 0; // bottom
        Assert.Equal(800, content.AnchoredPosition.Y, 3);
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(0.5f, bar.Value, 3);
        Assert.Equal(0.2f, bar.Size, 3);
    }
}
