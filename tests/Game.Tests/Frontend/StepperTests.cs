/*
 * Pins down how the stepper (SelectionPanel), its two arrows (HoldButton) and its drag component
 * behave. Fixture wires a stepper by hand in a bare world and records its events as pairs of text
 * and position. List and Numbers supply the two ways to configure it. The facts then call the
 * stepper directly, or press an arrow and advance the world frame by frame, and compare position,
 * label, arrow state and recorded events. Activation raises an event of its own, so facts that
 * count later ones clear the record first.
 */
using System.Numerics;
using Engine;
using Engine.Diagnostics;
using Engine.Scenes;
using Engine.UI;
using Game.frontend;

namespace Game.Tests.Frontend;

public class StepperTests
{
    /// <summary>
    /// One frame at 60 a second, so 60 frames make up one second of a hold.
    /// </summary>
    const float Dt = 1f / 60f;

    /// <summary>
    /// A stepper with label and arrows, complete and active when the constructor returns.
    /// </summary>
    sealed class Fixture
    {
        public readonly World World = new();
        public readonly SelectionPanel Panel;
        public readonly HoldButton Left, Right;
        public readonly Text Label;
        public readonly List<(string Text, int Index)> Events = [];

        public Fixture(Action<SelectionPanel> configure)
        {
            var root = new GameObject(World, "Stepper");
            // Kept inactive while it is put together, so the stepper does not start before its
            // label, arrows and options are set.
            root.SetActive(false);
            root.AddComponent<RectTransform>();
            Label = Child("Label").AddComponent<Text>();
            Left = Child("Left").AddComponent<HoldButton>();
            Right = Child("Right").AddComponent<HoldButton>();
            Panel = root.AddComponent<SelectionPanel>();
            Panel.selectionText = Label;
            Panel.leftButton = Left;
            Panel.rightButton = Right;
            configure(Panel);
            // Added after configure and before activation: what the setters do in configure goes
            // unrecorded, and the event raised on activation is caught.
            Panel.onTextChanged.AddListener((t, i) => Events.Add((t, i)));
            root.SetActive(true);

            GameObject Child(string name)
            {
                var o = new GameObject(World, name);
                o.Transform.SetParent(root.Transform, false);
                o.AddComponent<RectTransform>();
                return o;
            }
        }

        /// <summary>
        /// Advances the world by n frames of Dt; with 0 it does nothing.
        /// </summary>
        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
                World.Frame(Dt);
        }
    }

    /// <summary>
    /// Options and overflow are set ahead of Index, because the position is checked against them.
    /// </summary>
    static Action<SelectionPanel> List(int count, bool overflow, int start) => p =>
    {
        p.selectionOptions = Enumerable.Range(0, count).Select(i => "opt" + i).ToArray();
        p.allowOverflow = overflow;
        p.Index = start;
    };

    /// <summary>
    /// max goes in before min, since the setters keep max above min and would otherwise judge the
    /// new min against the old max. start is a position counted from 0, not a number: with min 1,
    /// start 4 shows 5.
    /// </summary>
    static Action<SelectionPanel> Numbers(int min, int max, bool overflow, int start) => p =>
    {
        p.useNumbersOnly = true;
        p.maxValue = max;
        p.minValue = min;
        p.allowOverflow = overflow;
        p.Index = start;
    };

    [Fact]
    public void Creation_shows_the_position_and_raises_the_event_once()
    {
        var f = new Fixture(List(3, true, 1));
        // The fixture listens from just before activation, so this single entry comes from the
        // activation.
        Assert.Equal([("opt1", 1)], f.Events);
        Assert.Equal("opt1", f.Label.Value);
        Assert.Equal("opt1", f.Panel.CurrentText);
    }

    // overflow, start, +1 or -1, expected index, left arrow on, right arrow on
    [Theory]
    [InlineData(true, 2, +1, 0, true, true)]
    [InlineData(true, 0, -1, 2, true, true)]
    [InlineData(true, 1, +1, 2, true, true)]
    [InlineData(false, 2, +1, 2, true, false)]
    [InlineData(false, 0, -1, 0, false, true)]
    [InlineData(false, 1, -1, 0, true, true)]
    public void List_mode_wraps_or_stops(bool overflow, int start, int step, int expected, bool leftOn, bool rightOn)
    {
        var f = new Fixture(List(3, overflow, start));
        // Drops the event raised on activation.
        f.Events.Clear();
        if (step > 0) f.Panel.IncrementIndex(); else f.Panel.DecrementIndex();
        Assert.Equal(expected, f.Panel.Index);
        Assert.Equal([("opt" + expected, expected)], f.Events); // raised even when the position stays
        Assert.Equal("opt" + expected, f.Label.Value);
        // An arrow goes off when a step is refused, not on arriving at the end: stepping from 1
        // down to 0 leaves the left arrow on, and another step down from 0 switches it off.
        Assert.Equal(leftOn, f.Left.Interactable);
        Assert.Equal(rightOn, f.Right.Interactable);
        // In list mode the integer value is the position itself.
        Assert.Equal(expected, f.Panel.GetIndexedValueAsInteger());
        Assert.Equal("opt" + expected, f.Panel.GetIndexedValueAsString());
    }

    [Fact]
    public void Wrapping_leaves_the_arrows_as_they_were()
    {
        var f = new Fixture(List(3, false, 2));
        f.Panel.IncrementIndex();          // stops: right arrow off
        f.Panel.allowOverflow = true;
        f.Panel.IncrementIndex();          // wraps to 0: arrows untouched
        Assert.Equal(0, f.Panel.Index);
        Assert.False(f.Right.Interactable);
        f.Panel.IncrementIndex();          // an ordinary step turns both on
        Assert.True(f.Right.Interactable);
    }

    // overflow, start number, +1 or -1, expected number
    [Theory]
    [InlineData(false, 10, +1, 10)]
    [InlineData(false, 1, -1, 1)]
    [InlineData(true, 10, +1, 1)]
    [InlineData(true, 1, -1, 10)]
    [InlineData(true, 5, +1, 6)]
    public void Number_mode_wraps_or_stops(bool overflow, int startNumber, int step, int expectedNumber)
    {
        // With min 1 the position is the number less one, so number 10 is position 9.
        var f = new Fixture(Numbers(1, 10, overflow, startNumber - 1));
        f.Events.Clear();
        if (step > 0) f.Panel.IncrementIndex(); else f.Panel.DecrementIndex();
        Assert.Equal(expectedNumber, f.Panel.GetIndexedValueAsInteger());
        Assert.Equal(expectedNumber - 1, f.Panel.Index);
        // The event carries the number as text next to the position: wrapping up from 10 gives
        // ("1", 0).
        Assert.Equal([(expectedNumber.ToString(), expectedNumber - 1)], f.Events);
        if (!overflow && startNumber == 10)
            Assert.False(f.Right.Interactable);
        if (!overflow && startNumber == 1)
            Assert.False(f.Left.Interactable);
    }

    [Fact]
    public void Number_mode_with_a_negative_range_shows_the_number()
    {
        var f = new Fixture(Numbers(-5, 5, false, 0));
        Assert.Equal("-5", f.Label.Value);
        // The range -5 to 5 has 11 positions, 0 to 10. Position 100 is clamped to 10, and -5 + 10
        // shows 5.
        f.Panel.Index = 100;
        Assert.Equal(10, f.Panel.Index);
        Assert.Equal("5", f.Label.Value);
    }

    [Theory]
    [InlineData(1, 5, false, 1)]   // fits: kept
    [InlineData(4, 3, false, 2)]   // too far: clamped to the last
    [InlineData(4, 3, true, 0)]    // too far: wrapped to the first
    public void New_captions_keep_the_position_when_it_fits(int start, int newCount, bool overflow, int expected)
    {
        var f = new Fixture(List(5, overflow, start));
        // Assigned to a stepper already running; position and label must be right straight away,
        // as no frame follows.
        f.Panel.selectionOptions = Enumerable.Range(0, newCount).Select(i => "new" + i).ToArray();
        Assert.Equal(expected, f.Panel.Index);
        Assert.Equal("new" + expected, f.Label.Value);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_empty_stepper_reports_minus_one_and_never_raises(bool overflow)
    {
        // No options are given, so there is no valid position: steps and assignments leave it at
        // -1.
        var f = new Fixture(p => p.allowOverflow = overflow);
        f.Panel.IncrementIndex();
        f.Panel.DecrementIndex();
        f.Panel.Index = 3;
        Assert.Empty(f.Events);
        Assert.Equal(-1, f.Panel.Index);
        Assert.Equal(-1, f.Panel.GetIndexedValueAsInteger());
        // The boolean value is true at -1, so it cannot be used to detect an empty stepper.
        Assert.True(f.Panel.GetIndexedValueAsBoolean());
        // With nothing to show, the arrows follow allowOverflow: both on with it, both off
        // without.
        Assert.Equal(overflow, f.Left.Interactable);
        Assert.Equal(overflow, f.Right.Interactable);
    }

    [Fact]
    public void Range_setters_keep_max_above_min()
    {
        var f = new Fixture(Numbers(1, 10, true, 0));
        // With min 1, a max of 0 is raised to min + 1, which is 2.
        f.Panel.maxValue = 0;
        Assert.Equal(2, f.Panel.maxValue);
        // With max now 2, a min of 7 is lowered to max - 1, which is 1. To move a range upwards,
        // max has to be raised first, as the next two lines do.
        f.Panel.minValue = 7;
        Assert.Equal(1, f.Panel.minValue);
        f.Panel.maxValue = 20;
        f.Panel.minValue = 7;
        Assert.Equal(7, f.Panel.minValue);
        // The position is still 0, and the label follows the new min without a frame.
        Assert.Equal("7", f.Label.Value);
    }

    [Fact]
    public void Unbound_parts_are_reported_and_the_stepper_stays_inert()
    {
        var world = new World();
        var o = new GameObject(world, "Broken");
        o.SetActive(false);
        o.AddComponent<RectTransform>();
        var panel = o.AddComponent<SelectionPanel>();
        // Options are present, so the missing event is due to the unbound parts and not to an
        // empty list.
        panel.selectionOptions = ["a", "b"];
        var events = 0;
        panel.onTextChanged.AddListener((_, _) => events++);
        // Capturing starts before activation, which is when the error is logged.
        using var log = Log.Capture();
        o.SetActive(true);
        Assert.True(log.Contains("the value \"selectionText\" have not been assigned...", LogLevel.Error));
        Assert.Equal(0, events);
    }

    [Fact]
    public void A_reversed_range_at_creation_is_warned_about_and_fixed()
    {
        using var log = Log.Capture();
        var f = new Fixture(p =>
        {
            p.useNumbersOnly = true;
            // Written straight to the private field, because the property setter would correct the
            // value. The field is found by name, so renaming it breaks this line at run time.
            typeof(SelectionPanel).GetField("_minValue", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(p, 10);
        });
        Assert.True(log.Contains("Max Value is larger or equal to the Min Value", LogLevel.Warning));
        // The given min of 10 stands and max is moved to one above it.
        Assert.Equal(11, f.Panel.maxValue);
    }

    [Fact]
    public void Holding_an_arrow_repeats_ever_faster()
    {
        var f = new Fixture(Numbers(0, 1000, false, 0));
        f.Frames(1); // the stepper and arrows start
        f.Events.Clear();
        f.Right.OnPointerDown(new PointerEventData());
        f.Frames(60);
        // After one second of holding there are 8 steps, and after three there are 39. The pause
        // between steps shrinks on the way, from about 0.095 s to 0.042 s.
        Assert.Equal(8, f.Events.Count);
        Assert.Equal(0.095f, f.Right.CurrentInterval, 0.001f);
        f.Frames(120);
        Assert.Equal(39, f.Events.Count);
        Assert.Equal(0.042f, f.Right.CurrentInterval, 0.001f);
        // Starting from 0 with one event per step, position and event count agree.
        Assert.Equal(39, f.Panel.Index);
        f.Right.OnPointerUp(new PointerEventData());
        f.Frames(30);
        Assert.Equal(39, f.Events.Count); // a long hold adds nothing at release
    }

    // Steps of a hold whose last frame comes 3 s of real time after its first, at frames of dt
    // seconds, with the game's clock at timeScale.
    static int StepsOfAHold(float dt, float timeScale)
    {
        // The range is wide enough that the hold does not run into its end.
        var f = new Fixture(Numbers(0, 1000, false, 0));
        f.World.Frame(dt);
        // Set after the first frame and before the press, so the whole hold runs at this time
        // scale.
        f.World.Time.TimeScale = timeScale;
        f.Events.Clear();
        f.Right.OnPointerDown(new PointerEventData());
        // The bound is inclusive because n frames span n - 1 intervals: at 0.25 s that is 13
        // frames, the last one 3 s after the first.
        for (int i = 0; i <= (int)MathF.Round(3f / dt); i++)
            f.World.Frame(dt);
        f.Right.OnPointerUp(new PointerEventData());
        return f.Events.Count;
    }

    [Theory]
    [InlineData(1f / 30f, 1f)]
    [InlineData(1f / 10f, 1f)]
    [InlineData(1f / 4f, 1f)]
    [InlineData(1f / 144f, 1f)]
    [InlineData(1f / 60f, 0f)]    // paused: the arrows of the pause and tool screens still repeat
    [InlineData(1f / 60f, 0.25f)] // the bullet camera's slow motion
    public void A_held_arrow_repeats_at_the_same_pace_in_real_time_at_any_frame_rate_and_time_scale(float dt, float timeScale)
    {
        // The reference is measured with the same helper, so tuning the repeat speed does not
        // require new numbers here.
        int atSixty = StepsOfAHold(1f / 60f, 1f);
        int steps = StepsOfAHold(dt, timeScale);
        // One step of difference is allowed, since a repeat can only fall on a frame and the
        // frames lie at different moments.
        Assert.True(Math.Abs(steps - atSixty) <= 1, $"{steps} steps in 3 s at {1f / dt:0} frames a second and time scale {timeScale}, {atSixty} at 60");
    }

    /// <summary>
    /// The rows hold for 0.15 s, 0.1 s and not at all.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 3)]
    [InlineData(0.1f, 1)]
    [InlineData(0.25f, 0)]
    public void A_click_let_go_before_the_hold_delay_is_one_step_however_long_its_frames(float dt, int framesHeld)
    {
        var f = new Fixture(Numbers(0, 100, false, 5));
        f.World.Frame(dt);
        f.Events.Clear();
        f.Right.OnPointerDown(new PointerEventData());
        for (int i = 0; i < framesHeld; i++)
            f.World.Frame(dt);
        f.Right.OnPointerUp(new PointerEventData());
        // Further frames after the release would bring out a late repeat.
        for (int i = 0; i < 5; i++)
            f.World.Frame(dt);
        Assert.Equal([("6", 6)], f.Events);
    }

    [Fact]
    public void The_first_repeat_comes_on_the_second_frame_of_a_hold()
    {
        var f = new Fixture(Numbers(0, 100, false, 0));
        f.Frames(1);
        f.Events.Clear();
        // At position 0 without overflow the left step is refused, yet the event is still raised,
        // so it can be counted.
        f.Left.OnPointerDown(new PointerEventData());
        f.Frames(1);
        Assert.Empty(f.Events);
        f.Frames(1);
        Assert.Single(f.Events);
    }

    /// <summary>
    /// Neither 0 nor 1 frame reaches the second frame of a hold, where the repeat begins, so the
    /// step has to come from the release.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_tap_steps_once_at_release(int framesHeld)
    {
        var f = new Fixture(Numbers(0, 100, false, 5));
        f.Frames(1);
        f.Events.Clear();
        f.Right.OnPointerDown(new PointerEventData());
        f.Frames(framesHeld);
        Assert.Empty(f.Events);
        f.Right.OnPointerUp(new PointerEventData());
        Assert.Equal([("6", 6)], f.Events);
        f.Frames(10);
        Assert.Single(f.Events);
        Assert.Same(f.Panel.GameObject, f.World.UI.Selected); // the arrow selects its stepper
    }

    [Fact]
    public void A_switched_off_arrow_ignores_presses()
    {
        var f = new Fixture(List(3, false, 2));
        // Already at the last option, so this step is refused and turns the right arrow off.
        f.Panel.IncrementIndex();
        Assert.False(f.Right.Interactable);
        f.Frames(1);
        f.Events.Clear();
        f.Right.OnPointerDown(new PointerEventData());
        // Half a second, well past the point where an active arrow would have started to repeat.
        f.Frames(30);
        f.Right.OnPointerUp(new PointerEventData());
        Assert.Empty(f.Events);
    }

    [Fact]
    public void Hiding_a_held_arrow_ends_the_hold()
    {
        var f = new Fixture(Numbers(0, 1000, false, 0));
        f.Frames(1);
        f.Right.OnPointerDown(new PointerEventData());
        // Long enough for the hold to be repeating when the arrow is hidden.
        f.Frames(20);
        int count = f.Events.Count;
        // Hidden and shown with no frame between and no pointer release, so hiding by itself must
        // end the hold.
        f.Right.GameObject.SetActive(false);
        f.Right.GameObject.SetActive(true);
        f.Frames(60);
        Assert.Equal(count, f.Events.Count);
        Assert.False(f.Right.isButtonHeld);
    }

    /// <summary>
    /// A pointer at the given x; the height stays fixed, as the drags here are horizontal.
    /// </summary>
    static PointerEventData At(float x) => new() { Position = new Vector2(x, 100) };

    [Fact]
    public void Dragging_one_eighth_of_the_screen_height_steps_once_each_way()
    {
        var f = new Fixture(Numbers(0, 100, false, 50));
        f.Frames(1);
        // The fixture does not add this component: the stepper has created it and bound it to
        // itself.
        var drag = f.Panel.GetComponent<SelectionPanelDragBehaviour>();
        Assert.NotNull(drag);
        Assert.Same(f.Panel, drag.panelToModify);
        f.Events.Clear();
        // One step is an eighth of the screen's height, although the drag runs sideways.
        float eighth = f.World.Screen.Height / 8f;
        drag.OnPointerDown(At(400));
        drag.OnDrag(At(400 + eighth * 0.5f));
        Assert.Empty(f.Events);
        // The step count is the distance in eighths, rounded down, measured from the press: 0.5
        // gives 0, 1.01 gives 1, back at 0.5 gives 0 again, and -0.01 gives -1.
        drag.OnDrag(At(400 + eighth * 1.01f));
        Assert.Equal(51, f.Panel.Index);
        drag.OnDrag(At(400 + eighth * 0.5f));
        Assert.Equal(50, f.Panel.Index);
        drag.OnDrag(At(400 - eighth * 0.01f));
        Assert.Equal(49, f.Panel.Index); // crossing zero is a step of its own
        drag.OnPointerUp(At(400));
        drag.OnDrag(At(400 + eighth * 4));
        Assert.Equal(49, f.Panel.Index); // released: no more steps
        Assert.Equal(3, f.Events.Count);
    }

    [Fact]
    public void A_fast_drag_takes_every_step_it_crossed()
    {
        var f = new Fixture(Numbers(0, 100, false, 10));
        f.Frames(1);
        var drag = f.Panel.GetComponent<SelectionPanelDragBehaviour>()!;
        f.Events.Clear();
        float eighth = f.World.Screen.Height / 8f;
        drag.OnPointerDown(At(900));
        // -3.5 eighths rounds down to -4, so the position goes from 10 to 6.
        drag.OnDrag(At(900 - eighth * 3.5f));
        Assert.Equal(6, f.Panel.Index);
        // A single drag event still raises one event for each position passed, in order.
        Assert.Equal([9, 8, 7, 6], f.Events.Select(e => e.Index));
    }

    [Fact]
    public void A_stepper_keeps_a_drag_component_it_already_has()
    {
        var world = new World();
        var o = new GameObject(world, "S");
        o.AddComponent<RectTransform>();
        var own = o.AddComponent<SelectionPanelDragBehaviour>();
        // The component is there, with its own setting, before the stepper is added; the stepper
        // must take it over instead of adding a second one.
        own.dragSensitivityFactor = 2;
        o.AddComponent<SelectionPanel>();
        world.Frame(Dt);
        Assert.Single(o.GetComponents<SelectionPanelDragBehaviour>());
    }
}
