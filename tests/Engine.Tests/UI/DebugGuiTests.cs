/*
 * Checks the immediate-mode debug GUI, where controls are called anew in every frame and return
 * their result to the caller. A Rig owns a world of 800 by 600 with one Panel, and a test puts its
 * GUI calls in the panel's Gui delegate. Each Mouse or Frame call then feeds input and runs one
 * world frame, in which the delegate is invoked. Values such as a slider's position or a field's
 * text live in the test's local variables, so the delegate must store what each control returns.
 */
using System.Numerics;
using Engine.Components;
using Engine.Input;
using Engine.UI;

namespace Engine.Tests.UI;

public class DebugGuiTests
{
    sealed class Panel : Component
    {
        /// <summary>
        /// While this is null the panel draws nothing, so a rig can run frames before a test sets
        /// it.
        /// </summary>
        public Action<DebugGui>? Gui;
        public override void DebugGui() => Gui?.Invoke(World.DebugGui);
    }

    sealed class Rig
    {
        public readonly World World = new();
        public readonly Panel Panel;

        public Rig()
        {
            World.Screen.Width = 800;
            World.Screen.Height = 600;
            Panel = World.CreateObject("Panel").AddComponent<Panel>();
        }

        // Debug GUI rectangles are top-left, y down; the input is bottom-left, y up.
        public void Mouse(float x, float y, bool down)
        {
            // The 600 must match the screen height set in the constructor. A GUI y of 20 is fed as
            // 580.
            World.Input.FeedFinger(0, new Vector2(x, 600 - y), down);
            World.Frame(1f / 60f);
        }

        public void Frame() => World.Frame(1f / 60f);
    }

    [Fact]
    public void Button_IsTrueOnlyOnReleaseOverItAfterPressingIt()
    {
        var rig = new Rig();
        var rect = new UIRect(10, 10, 100, 30);
        int clicks = 0;
        rig.Panel.Gui = g => { if (g.Button(rect, "UPDATE GUI")) clicks++; };
        rig.Mouse(50, 20, true);
        Assert.Equal(0, clicks);
        rig.Mouse(50, 20, false);
        Assert.Equal(1, clicks);
        rig.Mouse(300, 300, true);
        rig.Mouse(50, 20, false); // pressed elsewhere
        rig.Mouse(50, 20, true);
        rig.Mouse(400, 20, false); // released elsewhere
        Assert.Equal(1, clicks);

        // Six frames have run, yet only one quad and one text are listed, so the list holds the
        // last frame alone.
        var cmds = rig.World.DebugGui.DrawList.Commands;
        Assert.Equal([UIDrawKind.Quad, UIDrawKind.Text], cmds.Select(c => c.Kind));
        Assert.Equal(("UPDATE GUI", 10f, 10f), (cmds[1].Text, cmds[0].X, cmds[0].Y));
    }

    [Fact]
    public void HorizontalSlider_FollowsADragThatStartedOnIt()
    {
        var rig = new Rig();
        float value = 0;
        var rect = new UIRect(100, 100, 210, 20); // 10-pixel thumb: 200 pixels of travel
        rig.Panel.Gui = g => value = g.HorizontalSlider(rect, value, -10, 10);
        // The thumb's centre travels from x 105 to 305, so 205 is halfway: -10 + 0.5 * 20 = 0.
        rig.Mouse(205, 110, true);
        Assert.Equal(0, value, 3);
        // y 300 is far below the slider, but the drag began on it and still counts: (255 - 105) /
        // 200 = 0.75 gives 5.
        rig.Mouse(255, 300, true);
        Assert.Equal(5, value, 3);
        rig.Mouse(900, 300, false);
        Assert.Equal(10, value, 3);
        rig.Mouse(150, 500, true); // not on the slider
        Assert.Equal(10, value, 3);
    }

    [Fact]
    public void TextField_TakesTheKeyboardOnClick_TextAreaKeepsNewLines()
    {
        var rig = new Rig();
        string field = "ab", area = "";
        rig.Panel.Gui = g =>
        {
            field = g.TextField(new UIRect(0, 0, 100, 20), field);
            area = g.TextArea(new UIRect(0, 50, 100, 60), area);
            g.Label(new UIRect(0, 200, 100, 20), "X OFFSET");
        };
        // Nothing has been clicked yet, so no field has the keyboard and this text must be lost.
        rig.World.Input.FeedText("ignored");
        rig.Frame();
        Assert.Equal("ab", field);

        rig.Mouse(10, 10, true);
        rig.Mouse(10, 10, false);
        rig.World.Input.FeedText("cd");
        rig.Frame();
        rig.World.Input.FeedKeyDown(Key.Backspace);
        rig.Frame();
        rig.World.Input.FeedKeyUp(Key.Backspace);
        Assert.Equal("abc", field);
        Assert.True(rig.World.DebugGui.HasKeyboardFocus);

        rig.Mouse(10, 60, true);
        rig.Mouse(10, 60, false);
        rig.World.Input.FeedText("x");
        // Text and Enter arrive in the same frame, and the text is applied first, giving "x" and
        // then the new line.
        rig.World.Input.FeedKeyDown(Key.Enter);
        rig.Frame();
        Assert.Equal(("abc", "x\n"), (field, area));
        Assert.Contains(rig.World.DebugGui.DrawList.Commands, c => c.Text == "X OFFSET");
    }
}
