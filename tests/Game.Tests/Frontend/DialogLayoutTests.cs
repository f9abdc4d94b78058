/*
 * Runs dialogs through real frames, with finger and key input, to check where their parts land on
 * screen and what receives a tap. Each test builds objects in a fresh World with the frontend
 * templates registered, advances a frame so that rectangles are laid out, then feeds input at
 * positions read from those rectangles. This covers layout, hit testing and draw order, which
 * calling a handler directly would bypass.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Scenes;
using Engine.UI;
using Game.content;
using Game.frontend;

namespace Game.Tests.Frontend;

public class DialogLayoutTests
{
    readonly World world = new();

    public DialogLayoutTests() => FrontendTemplates.Register(world);

    void Frame() => world.Frame(1f / 30f);

    /// <summary>
    /// A tap takes two frames, one that sees finger 0 down and one that sees it lifted at the same
    /// point. Feeding both before a single frame would leave no frame in which the finger is down.
    /// </summary>
    void Tap(Vector2 at)
    {
        world.Input.FeedFinger(0, at, true);
        Frame();
        world.Input.FeedFinger(0, at, false);
        Frame();
    }

    static Vector2 CentreOf(GameObject o) => o.GetComponent<RectTransform>()!.ScreenRect.Center;

    [Fact]
    public void A_tap_on_the_cancel_button_of_a_laid_out_dialog_cancels()
    {
        var ran = new List<string>();
        DialogScript.CreateDialog(() => ran.Add("accept"), () => ran.Add("cancel"), DialogTextType.WantsToConfirm);
        var dialog = world.FindFirst<DialogScript>()!;
        // Rectangles are read only after this frame, once the new dialog has been through layout.
        Frame();

        var screenRect = new UIRect(0, 0, world.Screen.Width, world.Screen.Height);
        var accept = dialog.TwoDialog!.Transform.Find("Accept")!.GameObject;
        var cancel = dialog.TwoDialog.Transform.Find("Cancel")!.GameObject;
        foreach (var button in new[] { accept, cancel })
        {
            var r = button.GetComponent<RectTransform>()!.ScreenRect;
            // A button that was never given a size would still have a centre to tap, so the size
            // is checked too, along with both corners lying on the screen.
            Assert.True(r.Width > 10 && r.Height > 10, $"{button.Name} is {r}");
            Assert.True(screenRect.Contains(r.Min) && screenRect.Contains(r.Max), $"{button.Name} is off screen: {r}");
        }
        Assert.False(accept.GetComponent<RectTransform>()!.ScreenRect.Overlaps(cancel.GetComponent<RectTransform>()!.ScreenRect));

        Tap(CentreOf(cancel));
        Assert.Equal(["cancel"], ran);
        Frame();
        // Closed, the dialog stays in the scene, hidden: it draws nothing and takes no tap.
        Assert.Same(dialog, world.FindFirst<DialogScript>());
        Assert.True(dialog.IsClosed);
        Assert.False(dialog.DialogStuff!.ActiveInHierarchy);
        Assert.False(world.UI.IsPointerOverUI(CentreOf(cancel)));
        // The hidden button's old position is tapped again; the list staying at one entry shows
        // that the closed dialog no longer reacts.
        Tap(CentreOf(cancel));
        Assert.Equal(["cancel"], ran);
    }

    [Fact]
    public void The_shade_keeps_taps_from_the_screen_below()
    {
        // Sort order 0 puts this canvas under the dialog, and its button is stretched over the
        // whole canvas, so the corner tap would click it if the dialog let the tap through.
        var below = FrontendTemplates.NewCanvas(world, "Below", 0);
        var rt = new GameObject(world, "Button").AddComponent<RectTransform>();
        rt.Transform.SetParent(below.Transform, false);
        rt.Stretch();
        rt.GameObject.AddComponent<Image>();
        var button = rt.GameObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        DialogScript.CreateDialog(null, DialogTextType.MoneyLack, "");
        Frame();
        Tap(new Vector2(5, 5)); // a corner, outside the dialog's panel
        Assert.Equal(0, clicks);
        Assert.NotNull(world.FindFirst<DialogScript>());
    }

    [Fact]
    public void The_multi_button_row_lays_its_buttons_out_left_to_right()
    {
        DialogScript.CreateMultiDialog([null, null, null], DialogTextType.RateInStars,
            [OptionText.st1, OptionText.st2, OptionText.st3], FirstButton.None);
        Frame();
        var d = world.FindFirst<DialogScript>()!;
        var xs = d.multibuttons.Select(b => b.GetComponent<RectTransform>()!.ScreenRect.Center.X).ToList();
        // Equality with the sorted list only proves that no button lies left of its predecessor:
        // centres 100, 100, 200 would pass. The distinct count of 3 rules out such stacked
        // buttons.
        Assert.Equal(xs.OrderBy(x => x), xs);
        Assert.Equal(3, xs.Distinct().Count());
    }

    [Fact]
    public void The_back_key_presses_the_bound_control()
    {
        var canvas = FrontendTemplates.NewCanvas(world, "Screen", 0);
        var rt = new GameObject(world, "Close").AddComponent<RectTransform>();
        rt.Transform.SetParent(canvas.Transform, false);
        var image = rt.GameObject.AddComponent<Image>();
        var button = rt.GameObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Both components point at the same image, whose object also carries the button, so one
        // key press reaches that button by two routes and gives two clicks.
        rt.GameObject.AddComponent<BackButton>().ima = image;
        canvas.GameObject.AddComponent<EventButton>().ima = image;
        Frame();
        Assert.Equal(0, clicks);
        // No key-up is fed, so the key is still down in the second frame, and the count must stay
        // at 2 there.
        world.Input.FeedKeyDown(Key.Escape);
        Frame();
        Assert.Equal(2, clicks); // one click from each back-key component
        Frame();
        Assert.Equal(2, clicks); // only in the frame the key went down
    }
}
