/*
 * Tests the wheel of fortune through a simulated game world, from the arithmetic of a draw to the
 * payout as money, events and messages. The helpers create a wheel, step the world's clock in 0.1
 * s frames, and read or overwrite the stored balance and due time. Wheels made in one test share
 * the fixture's store, so a second wheel sees the due time the first one left. The usual path is
 * to tap, run enough frames to pass three seconds, then compare the balance with the amount in the
 * spin_reward event, because the draw itself is random.
 */
using System.Globalization;
using Game.content;
using Game.frontend;
using Game.Tests.Records;

namespace Game.Tests.Frontend;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters here because the
/// inventory is reached through static members.
/// </summary>
[Collection("Economy statics")]
public sealed class FortuneWheelTests : IDisposable
{
    readonly EconomyFixture fx = new();

    public FortuneWheelTests() => ShopTemplates.Register(fx.World);

    public void Dispose() => fx.Dispose();

    void Frames(int n, float seconds = 0.1f)
    {
        for (int i = 0; i < n; i++)
            fx.World.Frame(seconds);
    }

    /// <summary>
    /// The templates must be registered before this runs, which the constructor does. One frame
    /// passes before the wheel is handed out, so tests begin with an object that has been through a
    /// frame.
    /// </summary>
    FortuneWheelMaker Wheel()
    {
        var root = fx.World.Instantiate("FortuneWheel")!;
        Frames(1);
        return root.GetComponentInChildren<FortuneWheelMaker>()!;
    }

    double Money => InventoryData.Load().Money;

    /// <summary>
    /// The store holds the due time as a decimal tick count in text. Parsing throws on an empty or
    /// non-numeric value, so read this only after the wheel has written the key, through CanSpin or
    /// a tap.
    /// </summary>
    DateTime StoredDue => new(long.Parse(fx.Store.GetString(FortuneWheelMaker.NextWheelKey), CultureInfo.InvariantCulture));

    void SetMoney(double money)
    {
        var data = InventoryData.Load();
        data.Money = money;
        InventoryData.Save(data);
        // Dropping the cache after the save keeps an earlier balance from being used in place of
        // the new one.
        Inventory_Persistance.ResetCache();
    }

    /// <summary>
    /// With seven slices, u = 0.5 gives 3.5, cut to slice 3, and the paid index counts from the
    /// other end: 6 - 3 = 3, worth 200. The row near 1 shows that the top of the range stays on
    /// slice 6 and does not run past the array.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0, 6, 1000)]
    [InlineData(0.999999, 6, 0, 10)]
    [InlineData(0.5, 3, 3, 200)]
    public void A_draw_picks_a_slice_and_the_slice_at_the_pointer_pays(double u, int slice, int paid, int reward)
    {
        int[] rewards = [10, 50, 100, 200, 300, 500, 1000];
        Assert.Equal(slice, FortuneWheelMaker.SliceFor(u, rewards.Length));
        Assert.Equal(paid, FortuneWheelMaker.PaidIndex(slice, rewards.Length));
        Assert.Equal(reward, rewards[paid]);
        // After (slice + 1) / n + 2 turns, the paid slice stands a whole number of turns round: at the pointer.
        double rest = -(paid + slice + 1) * 360.0 / rewards.Length;
        Assert.Equal(0, rest % 360.0, 6);
    }

    [Fact]
    public void The_first_tap_spins_free_then_the_next_free_spin_is_due_tomorrow_at_20_30_and_pays_after_three_seconds()
    {
        var wheel = Wheel();
        Assert.Equal(7, wheel.Transform.ChildCount(c => c.GetComponent<FortuneWheelSlav>() is not null));
        Assert.Equal("", fx.Store.GetString(FortuneWheelMaker.NextWheelKey));
        // CanSpin also writes: on an empty key it stores today's midnight, which makes the first
        // spin due at once.
        Assert.True(wheel.CanSpin());
        Assert.Equal(fx.Now.Date, StoredDue);
        double before = Money;

        wheel.Tap();
        Assert.Equal(fx.Now.Date.AddDays(1).AddHours(20.5), StoredDue);
        Assert.Contains(("spin_free", (float?)null), fx.Events);
        // 29 frames are 2.9 s, just short of the payout; the two after them reach 3.1 s.
        Frames(29);
        Assert.Empty(fx.Messages);
        Frames(2);
        var reward = fx.Events.Single(e => e.Name == "spin_reward").Value!.Value;
        Assert.Contains(reward, new[] { 10f, 50, 100, 200, 300, 500, 1000 });
        Assert.Equal(before + reward, Money);
        Assert.Single(fx.Messages, m => m.StartsWith(EconomyFixture.Text(DialogTextType.GainedMoneyX)));
    }

    [Theory]
    [InlineData(20, 29, false)]
    [InlineData(20, 31, true)]
    public void The_free_spin_comes_back_at_20_30_the_next_day(int hour, int minute, bool free)
    {
        var wheel = Wheel();
        wheel.Tap();
        Frames(40);
        fx.Now = fx.Now.Date.AddDays(1).AddHours(hour).AddMinutes(minute);
        // A new wheel is built after the clock moves, so the answer comes from the stored due time
        // and not from the first wheel's state.
        Assert.Equal(free, Wheel().CanSpin());
    }

    [Theory]
    [InlineData(799.99, false)]
    [InlineData(800, true)]
    public void A_paid_spin_needs_800_and_leaves_the_free_spin_due_where_it_was(double balance, bool offered)
    {
        var wheel = Wheel();
        wheel.Tap();
        Frames(40);
        // Closes what the free spin's payout left open, so that the message and caption checks
        // below see only the second tap.
        fx.CloseAll();
        var due = StoredDue;
        SetMoney(balance);
        var again = Wheel();

        again.Tap();
        if (!offered)
        {
            Assert.Equal([EconomyFixture.Text(DialogTextType.MoneyLack)], fx.Messages);
            return;
        }
        Assert.Equal(["Accept", "Cancel"], fx.Captions);
        fx.Press("Accept");
        Frames(40);
        var reward = fx.Events.Last(e => e.Name == "spin_reward").Value!.Value;
        // 800 - 800 leaves nothing, so the balance equals the reward alone. Last is needed above
        // because the free spin logged a spin_reward too.
        Assert.Equal(reward, Money, 3);
        Assert.Equal(due, StoredDue);
    }

    [Fact]
    public void A_due_time_that_is_no_tick_count_is_rewritten_so_the_wheel_still_spins()
    {
        fx.Store.SetString(FortuneWheelMaker.NextWheelKey, "soon");
        var wheel = Wheel();
        Assert.True(wheel.CanSpin());
        Assert.Equal(fx.Now.Date, StoredDue);
    }

    [Fact]
    public void A_second_tap_while_turning_does_nothing_and_leaving_mid_spin_still_pays()
    {
        var wheel = Wheel();
        double before = Money;
        wheel.Tap();
        Frames(5);
        wheel.Tap();
        Assert.Equal(1, wheel.SpinsRunning);
        Assert.Empty(fx.Messages);

        // No frame runs between this and the checks, so deactivating the root has to pay and end
        // the spin on the spot.
        wheel.Transform.Root.GameObject.SetActive(false);
        var reward = fx.Events.Single(e => e.Name == "spin_reward").Value!.Value;
        Assert.Equal(before + reward, Money);
        Assert.Equal(0, wheel.SpinsRunning);
    }

    [Fact]
    public void A_stopped_clock_does_not_hold_the_payout_back()
    {
        var wheel = Wheel();
        // With a time scale of 0, scaled time stands still. The payout within 3.5 s therefore
        // shows that the wait runs on unscaled time.
        fx.World.Time.TimeScale = 0f;
        wheel.Tap();
        Frames(35);
        Assert.Single(fx.Events, e => e.Name == "spin_reward");
    }
}

static class TransformCounting
{
    /// <summary>
    /// Counts direct children only, without going deeper. Inside the loop, t.ChildCount is the
    /// transform's own property, not this method.
    /// </summary>
    public static int ChildCount(this Engine.Scenes.Transform t, Func<Engine.Scenes.GameObject, bool> match)
    {
        int n = 0;
        for (int i = 0; i < t.ChildCount; i++)
            if (match(t.GetChild(i).GameObject))
                n++;
        return n;
    }
}
