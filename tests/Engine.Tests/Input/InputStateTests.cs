using System.Numerics;
using Engine.Input;

namespace Engine.Tests.Input;

/// <summary>Presses and releases that the host feeds between frames, however many arrive in one.</summary>
public class InputStateTests
{
    static readonly Vector2 At = new(100, 100);

    static string Phases(World w, int frames, Action? beforeFirst = null)
    {
        var seen = new List<string>();
        beforeFirst?.Invoke();
        for (int i = 0; i < frames; i++)
        {
            w.Frame(0.1f);
            seen.Add(w.Input.TouchCount == 0 ? "-" : w.Input.GetTouch(0).Phase.ToString());
        }
        return string.Join(" ", seen);
    }

    [Theory]
    // Clicks fed before one frame, and what the frames after it report for finger 0.
    [InlineData(1, "Began Ended - - - - - -")]
    [InlineData(2, "Began Ended Began Ended - - - -")]
    [InlineData(3, "Began Ended Began Ended Began Ended - -")]
    public void Every_click_of_a_long_frame_begins_and_ends_in_frames_of_its_own(int clicks, string expected)
    {
        var w = new World();
        Assert.Equal(expected, Phases(w, 8, () =>
        {
            for (int i = 0; i < clicks; i++)
            {
                w.Input.FeedFinger(0, At, true);
                w.Input.FeedFinger(0, At, false);
            }
        }));
    }

    [Fact]
    public void A_press_after_a_release_in_the_same_frame_waits_and_a_held_finger_moves_in_order()
    {
        var w = new World();
        w.Input.FeedFinger(0, At, true);
        w.Frame(0.1f);
        // Released, pressed again and dragged, all within one frame.
        w.Input.FeedFinger(0, At, false);
        w.Input.FeedFinger(0, new Vector2(150, 100), true);
        w.Input.FeedFinger(0, new Vector2(180, 100), true);
        w.Frame(0.1f);
        Assert.Equal((TouchPhase.Ended, At), (w.Input.GetTouch(0).Phase, w.Input.GetTouch(0).Position));
        w.Frame(0.1f);
        Assert.Equal((TouchPhase.Began, new Vector2(180, 100)), (w.Input.GetTouch(0).Phase, w.Input.GetTouch(0).Position));
        w.Input.FeedFinger(0, new Vector2(180, 100), false);
        w.Frame(0.1f);
        Assert.Equal(TouchPhase.Ended, w.Input.GetTouch(0).Phase);
    }

    [Fact]
    public void Every_tap_of_a_key_in_one_frame_goes_down_once()
    {
        var w = new World();
        for (int i = 0; i < 3; i++)
        {
            w.Input.FeedKeyDown(Key.Right);
            w.Input.FeedKeyUp(Key.Right);
        }
        // A key held across the taps' frames is not held up by them.
        w.Input.FeedKeyDown(Key.Space);
        var downs = new List<bool>();
        for (int i = 0; i < 5; i++)
        {
            w.Frame(0.1f);
            downs.Add(w.Input.GetKeyDown(Key.Right));
            Assert.True(w.Input.GetKey(Key.Space));
        }
        Assert.Equal([true, true, true, false, false], downs);
        Assert.False(w.Input.GetKey(Key.Right));
    }

    [Fact]
    public void Losing_focus_drops_the_waiting_presses()
    {
        var w = new World();
        w.Input.FeedKeyDown(Key.A);
        w.Input.FeedKeyUp(Key.A);
        w.Input.FeedKeyDown(Key.A);
        w.Input.FeedFinger(0, At, true);
        w.Input.FeedFinger(0, At, false);
        w.Input.FeedFinger(0, At, true);
        w.Input.ReleaseAll();
        // The click that was whole still counts; the press that waited behind it is gone.
        Assert.Equal("Began Ended - -", Phases(w, 4));
        Assert.False(w.Input.GetKeyDown(Key.A));
        Assert.False(w.Input.GetKey(Key.A));
    }
}
