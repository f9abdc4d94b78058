using System.Numerics;
using Engine.Components;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// What of the player's input reaches the 3D view: the screens on top take the wheel, drags and keys,
/// and the view's own readers, wherever they run in the frame, already know it.
/// </summary>
public class ViewInputTests
{
    // A reader of the view's input that runs before the interface's own canvas in hook order.
    sealed class ViewReader : Component
    {
        public Vector2 Wheel;
        public bool Keys;
        public bool Press;
        public Vector2 PressAt;

        public override void Update()
        {
            Wheel = World.UI.ViewScrollDelta;
            Keys = World.UI.ViewTakesKeys;
            Press = World.UI.ViewTakesPress(PressAt);
        }
    }

    sealed class Setup
    {
        public readonly UIFixture F;
        public readonly ViewReader Reader;
        public readonly Canvas Screen;
        public readonly ScrollRect List;

        public Setup()
        {
            var world = new World();
            world.Screen.Width = 800;
            world.Screen.Height = 600;
            // Created before any canvas, so its Update comes first.
            Reader = world.CreateObject("View").AddComponent<ViewReader>();
            F = new UIFixture(world);
            // The view's own controls: a button and a scrolling list on the HUD, which covers nothing.
            F.Button("Fire", 700, 20, 80, 80);
            var listRect = F.Rect("List", 20, 300, 200, 200);
            listRect.GameObject.AddComponent<Image>();
            var content = F.Rect("Content", 0, -400, 200, 600, listRect);
            List = listRect.GameObject.AddComponent<ScrollRect>();
            List.Content = content;
            List.Horizontal = false;

            // A screen over the view with a shade that catches every ray; hidden at first.
            var screen = world.CreateObject("Tool");
            screen.AddComponent<RectTransform>();
            Screen = screen.AddComponent<Canvas>();
            Screen.ScaleMode = CanvasScaleMode.ConstantPixelSize;
            Screen.SortOrder = 10;
            Screen.CoversView = true;
            var shade = world.CreateObject("Shade", screen.Transform).AddComponent<RectTransform>();
            shade.Stretch();
            shade.GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.5f);
            screen.SetActive(false);
        }

        public void Wheel(float x, float y, float notches)
        {
            F.World.Input.FeedMouse(new Vector2(x, y));
            F.World.Input.FeedScroll(new Vector2(0, notches));
            F.Frame();
        }
    }

    [Theory]
    [InlineData(400f, 300f, 2f)]  // over the open view
    [InlineData(740f, 60f, 2f)]   // over a button of the view's own, which does not scroll
    [InlineData(120f, 400f, 0f)]  // over the view's list: the list scrolls instead
    public void The_wheel_reaches_the_view_unless_a_control_under_the_pointer_scrolls_with_it(float x, float y, float toView)
    {
        var s = new Setup();
        s.Wheel(x, y, 2f);
        Assert.Equal(new Vector2(0, toView), s.Reader.Wheel);
    }

    [Fact]
    public void A_screen_over_the_view_takes_the_wheel_presses_and_keys_until_it_is_hidden()
    {
        var s = new Setup();
        s.Reader.PressAt = new Vector2(400, 300);
        s.Wheel(400, 300, 1f);
        Assert.Equal((new Vector2(0, 1), true, true), (s.Reader.Wheel, s.Reader.Keys, s.Reader.Press));

        s.Screen.GameObject.SetActive(true);
        s.Wheel(400, 300, 1f);
        Assert.True(s.F.World.UI.ViewCovered);
        Assert.Equal((Vector2.Zero, false, false), (s.Reader.Wheel, s.Reader.Keys, s.Reader.Press));

        // A screen whose graphics are all hidden (a closed dialog kept for later) covers nothing.
        s.Screen.Transform.GetChild(0).GameObject.SetActive(false);
        s.Wheel(400, 300, 1f);
        Assert.Equal((new Vector2(0, 1), true, true), (s.Reader.Wheel, s.Reader.Keys, s.Reader.Press));

        s.Screen.Transform.GetChild(0).GameObject.SetActive(true);
        s.Screen.GameObject.SetActive(false);
        s.Wheel(400, 300, 1f);
        Assert.Equal((new Vector2(0, 1), true, true), (s.Reader.Wheel, s.Reader.Keys, s.Reader.Press));
        // A press on a control of the view's own is the control's.
        s.Reader.PressAt = new Vector2(740, 60);
        s.F.Frame();
        Assert.False(s.Reader.Press);
    }

    [Fact]
    public void A_text_field_with_the_keyboard_keeps_the_keys_from_the_view()
    {
        var s = new Setup();
        var rt = s.F.Rect("Field", 300, 20, 200, 40);
        rt.GameObject.AddComponent<Image>();
        var text = s.F.World.CreateObject("Text", rt.Transform).AddComponent<RectTransform>();
        text.Stretch();
        var field = rt.GameObject.AddComponent<InputField>();
        field.TextComponent = text.GameObject.AddComponent<Text>();
        s.F.Click(400, 40);
        s.F.World.Input.FeedKeyDown(Key.Space);
        s.F.Frame();
        Assert.True(field.IsFocused);
        Assert.False(s.Reader.Keys);
    }

    [Fact]
    public void Two_clicks_of_one_long_frame_click_a_button_twice()
    {
        var f = new UIFixture();
        int clicks = 0;
        f.Button("B", 100, 100, 80, 40).OnClick.AddListener(() => clicks++);
        for (int i = 0; i < 2; i++)
        {
            f.World.Input.FeedFinger(0, new Vector2(120, 120), true);
            f.World.Input.FeedFinger(0, new Vector2(120, 120), false);
        }
        for (int i = 0; i < 5; i++)
            f.World.Frame(0.25f);
        Assert.Equal(2, clicks);
    }
}
