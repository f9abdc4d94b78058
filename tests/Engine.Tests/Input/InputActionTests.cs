/*
 * Tests how key and pointer input becomes Started, Performed and Canceled events on input actions.
 * The constructor builds one map with a Fire button and a Move stick, and a trace records the
 * events of that map. Tests feed raw input to the world and then run frames, since fed input is
 * read only when a frame runs. xUnit creates a new instance of the class for each test, so the
 * world and trace are not shared.
 */
using System.Numerics;
using Engine;
using Engine.Input;

namespace Engine.Tests.Input;

public class InputActionTests
{
    /// <summary>
    /// Seconds per frame; the durations expected below are multiples of it.
    /// </summary>
    const float Frame = 0.05f;
    readonly World world = new();
    readonly InputActionTrace trace = new();
    readonly InputActionMap map;
    readonly InputAction fire;
    readonly InputAction move;

    public InputActionTests()
    {
        var asset = new InputActionAsset(world.InputActions);
        map = asset.AddMap("Player");
        fire = map.AddAction("Fire").AddBinding(InputBinding.Button(Key.Space));
        move = map.AddAction("Move", InputActionType.Value).AddBinding(InputBinding.Stick(Key.W, Key.S, Key.A, Key.D));
        trace.SubscribeTo(map);
        asset.Enable();
    }

    void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++)
            world.Frame(Frame);
    }

    /// <summary>
    /// Flattens the trace into tuples that can be compared by value. The interaction is null when
    /// the action has none.
    /// </summary>
    List<(string Action, InputActionPhase Phase, string? Interaction)> Events() =>
        trace.Events.Select(e => (e.Action.Name, e.Phase, e.Interaction?.Kind.ToString())).ToList();

    [Fact]
    public void A_plain_button_starts_and_performs_on_press_and_cancels_on_release()
    {
        world.Input.FeedKeyDown(Key.Space);
        Frames(3);
        world.Input.FeedKeyUp(Key.Space);
        Frames();
        Assert.Equal([("Fire", InputActionPhase.Started, null), ("Fire", InputActionPhase.Performed, null), ("Fire", InputActionPhase.Canceled, null)], Events());
        // The press is read in the first frame and the release in the fourth, three frames of 0.05
        // s apart.
        Assert.Equal(0.15, trace[2].Duration, 6);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_still_counts()
    {
        world.Input.FeedKeyDown(Key.Space);
        world.Input.FeedKeyUp(Key.Space);
        // Both changes are waiting when the frame begins, so the press must not be lost although
        // the key is already up again.
        Frames();
        Assert.Equal([InputActionPhase.Started, InputActionPhase.Performed, InputActionPhase.Canceled], trace.Events.Select(e => e.Phase));
    }

    [Theory]
    [InlineData(2, new[] { "Started Tap", "Performed Tap" })]                                    // 0.1 s: a tap
    [InlineData(6, new[] { "Started Tap", "Started SlowTap", "Canceled SlowTap" })]              // 0.3 s: neither
    [InlineData(12, new[] { "Started Tap", "Started SlowTap", "Performed SlowTap" })]            // 0.6 s: a slow tap
    public void Tap_and_slow_tap_share_a_press_by_how_long_it_is_held(int heldFrames, string[] expected)
    {
        // A release before 0.2 s performs the tap. After that the tap lapses without a Canceled
        // event and the slow tap starts, which performs only if the release comes at 0.5 s or
        // later.
        fire.AddInteraction(InputInteraction.Tap(0.2f)).AddInteraction(InputInteraction.SlowTap(0.5f));
        world.Input.FeedKeyDown(Key.Space);
        Frames(heldFrames);
        world.Input.FeedKeyUp(Key.Space);
        Frames();
        Assert.Equal(expected, Events().Select(e => $"{e.Phase} {e.Interaction}"));
        var last = trace[trace.Count - 1];
        // The duration counts from the key press, not from the moment the slow tap took over: 12
        // frames give 0.6 s.
        Assert.Equal(heldFrames * Frame, last.Duration, 5);
    }

    [Fact]
    public void A_value_action_starts_when_it_leaves_zero_performs_on_each_change_and_cancels_at_zero()
    {
        world.Input.FeedKeyDown(Key.W);
        // The first frame gives Started and Performed. The second adds nothing, because the value
        // has not changed.
        Frames(2);
        world.Input.FeedKeyDown(Key.D);
        Frames();
        world.Input.FeedKeyUp(Key.W);
        world.Input.FeedKeyUp(Key.D);
        Frames();
        Assert.Equal(
            [InputActionPhase.Started, InputActionPhase.Performed, InputActionPhase.Performed, InputActionPhase.Canceled],
            trace.Events.Select(e => e.Phase));
        Assert.Equal(Vector2.UnitY, trace[1].ReadValue());
        // W and D together would add up to (1, 1), of length 1.41, but the stick value is held to
        // length 1.
        Assert.Equal(1f, trace[2].ReadValue().Length(), 5);
        Assert.Equal(Vector2.Zero, trace[3].ReadValue());
    }

    [Fact]
    public void A_disabled_map_reads_nothing_and_cancels_what_was_held()
    {
        world.Input.FeedKeyDown(Key.Space);
        Frames();
        map.Disable();
        // Disable cancels the held press itself, with no frame in between.
        Assert.Equal(InputActionPhase.Canceled, trace[trace.Count - 1].Phase);
        trace.Clear();
        world.Input.FeedKeyUp(Key.Space);
        world.Input.FeedKeyDown(Key.Space);
        Frames(2);
        Assert.Equal(0, trace.Count);
        Assert.False(move.Enabled);
    }

    [Fact]
    public void A_disposed_trace_hears_nothing_and_refuses_use()
    {
        trace.Dispose();
        // A second Dispose must do nothing rather than throw.
        trace.Dispose();
        world.Input.FeedKeyDown(Key.Space);
        Frames();
        // Count can still be read after disposal, unlike Clear and SubscribeTo, which throw.
        Assert.Equal(0, trace.Count);
        Assert.Throws<ObjectDisposedException>(() => trace.Clear());
        Assert.Throws<ObjectDisposedException>(() => trace.SubscribeTo(fire));
    }

    [Fact]
    public void The_pointer_button_and_its_motion_are_bindings_too()
    {
        // These actions join a map that is already enabled and traced, and they are heard without
        // subscribing again.
        var pointer = map.AddAction("Click").AddBinding(InputBinding.PointerButton());
        var look = map.AddAction("Look", InputActionType.Value).AddBinding(InputBinding.PointerDelta());
        // Sets the position that later motion is measured from. The frame uses up this first
        // movement, and clearing the trace drops its events.
        world.Input.FeedMouse(new Vector2(100, 100));
        Frames();
        trace.Clear();
        world.Input.FeedFinger(0, new Vector2(130, 90), true);
        Frames();
        world.Input.FeedFinger(0, new Vector2(130, 90), false);
        Frames();
        Assert.Contains(trace.Events, e => e.Action == pointer && e.Phase == InputActionPhase.Performed);
        Assert.Contains(trace.Events, e => e.Action == pointer && e.Phase == InputActionPhase.Canceled);
        // The finger lands at (130, 90) after the mouse was at (100, 100), so the motion is (30,
        // -10).
        Assert.Equal(new Vector2(30, -10), trace.Events.First(e => e.Action == look && e.Phase == InputActionPhase.Performed).ReadValue());
    }
}
