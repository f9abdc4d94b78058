/*
 * The rules of the game modes are tested without any shooting: what a hit pays, how bullets run
 * out and what the end of a round writes. A test plays an impact as AddReward followed by
 * RemoveBullet, or RemoveBullet alone for a miss. When a paying mode runs out, it banks the money,
 * advances the counters in the settings store and calls the EndGame callback. Money and counters
 * are read through the fixture, which each test gets fresh.
 */
using Engine.Diagnostics;
using Game.shooting;

namespace Game.Tests.Shooting;

[Collection("Shooting statics")]
public sealed class GameModeTests : IDisposable
{
    readonly ShootingFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Builds a mode directly, without the game object, so a test can pass its own callback or
    /// none. Raw takes the last arm, as does any value not listed.
    /// </summary>
    static BaseGameMode Build(GameType type, EndGame? ender) => type switch
    {
        GameType.Helped => new AssistedGameMode(ender),
        GameType.Incremental => new IncrementalGameMode(ender),
        GameType.Tutorial => new TutorialGameMode(ender),
        GameType.BallisticTables => new NormalGameMode(ender, true),
        GameType.Simulation => new SimulationGameMode(ender),
        _ => new NormalGameMode(ender, false),
    };

    /// <summary>
    /// The assisted mode pays half, 80 giving 40. The incremental one opens at a factor of 0.75, so
    /// 10 gives 7.5. The two practice modes pay nothing.
    /// </summary>
    [Theory]
    [InlineData(GameType.Raw, 10f, 10f)]
    [InlineData(GameType.BallisticTables, 75f, 100f)]
    [InlineData(GameType.Helped, 80f, 40f)]
    [InlineData(GameType.Incremental, 10f, 7.5f)]
    [InlineData(GameType.Tutorial, 80f, 0f)]
    [InlineData(GameType.Simulation, 80f, 0f)]
    public void A_hit_pays_by_the_modes_rule(GameType type, float delta, float paid)
    {
        var mode = Build(type, null);
        mode.AddReward(delta, 1f);
        Assert.Equal(paid, mode.CurrentRewardedMoney);
        // Left out for the modes that pay nothing, where only the total is checked.
        if (paid > 0)
            Assert.Equal(paid, mode.LastReward);
    }

    [Theory]
    [InlineData(GameType.Raw, 24)]
    [InlineData(GameType.BallisticTables, 24)]
    [InlineData(GameType.Helped, 24)]
    [InlineData(GameType.Incremental, 1)]
    public void The_paying_modes_end_on_their_last_bullet_once_and_bank_once(GameType type, int bullets)
    {
        int ended = 0;
        var mode = Build(type, () => ended++);
        Assert.Equal((float)bullets, mode.Bullets);

        // Counts from 1 and so leaves one bullet. For the incremental mode, which holds a single
        // one, the loop does not run at all.
        for (int i = 1; i < bullets; i++)
            mode.RemoveBullet();
        Assert.Equal(0, ended);
        mode.RemoveBullet();
        Assert.Equal(1, ended);
        Assert.Equal(0f, mode.Bullets);

        // A removal after the end only counts down.
        mode.RemoveBullet();
        // The count may fall below zero. The end is tied to the round's state and not repeated for
        // each bullet that lands later.
        Assert.Equal(-1f, mode.Bullets);
        Assert.Equal(1, ended);
        Assert.Equal(1, fx.Store.GetInt("rounds"));
        Assert.Equal(2, fx.Store.GetInt("reward_count"));
        Assert.Single(fx.Events, e => e.Name == "CompletedShooting");
    }

    /// <summary>
    /// The sixth removal shows 6 again and never an observable 0. The further 20 removals pass
    /// through several refills without an end or a counted round.
    /// </summary>
    [Theory]
    [InlineData(GameType.Tutorial)]
    [InlineData(GameType.Simulation)]
    public void The_practice_modes_refill_six_bullets_and_never_end(GameType type)
    {
        int ended = 0;
        var mode = Build(type, () => ended++);
        Assert.Equal(6f, mode.Bullets);
        for (int i = 0; i < 5; i++)
            mode.RemoveBullet();
        Assert.Equal(1f, mode.Bullets);
        mode.RemoveBullet();
        Assert.Equal(6f, mode.Bullets);
        for (int i = 0; i < 20; i++)
            mode.RemoveBullet();
        Assert.Equal(0, ended);
        Assert.Equal(0, fx.Store.GetInt("rounds"));
    }

    [Theory]
    [InlineData(GameType.Raw, false, false, false, false, false)]
    [InlineData(GameType.BallisticTables, true, false, false, false, false)]
    [InlineData(GameType.Helped, false, true, true, false, false)]
    [InlineData(GameType.Incremental, true, false, false, false, false)]
    [InlineData(GameType.Tutorial, false, true, true, false, false)]
    [InlineData(GameType.Simulation, false, true, true, true, true)]
    public void Each_mode_offers_its_aids(GameType type, bool tables, bool autoWind, bool ranger, bool simulation, bool custom)
    {
        var mode = Build(type, null);
        Assert.Equal((tables, autoWind, ranger, simulation, custom),
            (mode.JustTables, mode.AutoWind, mode.Ranger, mode.Simulation, mode.CustomWeaponAmmo));
    }

    /// <summary>
    /// The factor is 1 plus AddedMultiplier, which opens at -0.25. Each hit is paid first and
    /// raises the factor afterwards: 10 pays 7.5, 10 and 12.5 at 0.75, 1 and 1.25.
    /// </summary>
    [Fact]
    public void Incremental_pays_with_the_factor_before_the_hit_and_caps_it_at_two_and_a_half()
    {
        var mode = new IncrementalGameMode(null);
        var paid = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            float before = mode.CurrentRewardedMoney;
            mode.AddReward(10f, 1f);
            paid.Add(mode.CurrentRewardedMoney - before);
            Assert.Equal(mode.LastReward, paid[^1]);
            mode.RemoveBullet();
            // A paid hit gives back the bullet that its impact then takes, so one remains.
            Assert.Equal(1f, mode.Bullets);
        }
        Assert.Equal([7.5f, 10f, 12.5f], paid);
        Assert.Equal(0.5f, mode.AddedMultiplier);

        // The second argument sets how much the factor grows. Even 100 takes the addition only to
        // 1.5, so the next hit of 10 pays 25 and the factor stays there.
        mode.AddReward(10f, 100f);
        Assert.Equal(1.5f, mode.AddedMultiplier);
        mode.AddReward(10f, 100f);
        Assert.Equal(25f, mode.LastReward);
        Assert.Equal(1.5f, mode.AddedMultiplier);
    }

    [Fact]
    public void Incremental_lasts_until_the_first_impact_that_earns_nothing()
    {
        int ended = 0;
        var mode = new IncrementalGameMode(() => ended++);
        for (int i = 0; i < 5; i++)
        {
            mode.AddReward(20f, 1f);
            mode.RemoveBullet();
        }
        Assert.Equal(0, ended);
        // No reward came before this removal, so no bullet was given back and the count reaches
        // zero.
        mode.RemoveBullet();
        Assert.Equal(1, ended);
    }

    [Fact]
    public void Finishing_banks_the_money_and_advances_both_counters_before_the_callback()
    {
        fx.Store.SetInt("rounds", 7);
        // Filled inside the callback, so it shows what was already stored at that moment. Reading
        // afterwards could not prove the order, on which an end screen that shows the new totals
        // depends.
        double before = fx.Money;
        (double Money, int Rounds, int Prompt)? atCallback = null;
        var mode = new NormalGameMode(() => atCallback = (fx.Money, fx.Store.GetInt("rounds"), fx.Store.GetInt("reward_count")), false);
        mode.AddReward(12.5f, 1f);

        for (int i = 0; i < 24; i++)
            mode.RemoveBullet();

        Assert.Equal((before + 12.5, 8, 2), atCallback);
        Assert.Contains(("CompletedShooting", (float?)12.5f), fx.Events);
        Assert.True(fx.Log.Contains("Finish Game", LogLevel.Info));
        // The end screen still reads the round.
        Assert.Equal(12.5f, mode.CurrentRewardedMoney);
        Assert.Equal(12.5f, mode.LastReward);
        Assert.Equal(0f, mode.Bullets);
        Assert.True(mode.IsRoundFinished);
    }

    /// <summary>
    /// One write for all three values means that an interrupted save cannot leave the money banked
    /// with the counters behind, or the other way round.
    /// </summary>
    [Fact]
    public void A_rounds_end_reaches_the_disk_as_one_save_holding_the_money_and_both_counters()
    {
        string data = Directory.CreateTempSubdirectory("round-end-").FullName;
        try
        {
            var store = Engine.Settings.SettingsStore.Open(data);
            // Swapped in before the money is read and the mode is built, so that the whole round
            // works on the store with a real file.
            fx.World.Settings = store;
            double before = fx.Money;
            var mode = new NormalGameMode(null, false);
            mode.AddReward(12.5f, 1f);
            // Stops one bullet short, so the counter set up next sees only the writes made by the
            // end of the round.
            for (int i = 0; i < 23; i++)
                mode.RemoveBullet();
            // Every write of the settings file asks the guard first.
            int writes = 0;
            store.WriteGuard = () =>
            {
                writes++;
                // Null lets the write go ahead, as the values found after reopening confirm.
                return null;
            };
            mode.RemoveBullet();

            Assert.Equal(1, writes);
            // Opened again from the folder, so the checks read what reached the disk and not what
            // the first store holds in memory.
            fx.World.Settings = Engine.Settings.SettingsStore.Open(data);
            Assert.Equal(before + 12.5, fx.Money);
            Assert.Equal(1, fx.Store.GetInt("rounds"));
            Assert.Equal(2, fx.Store.GetInt("reward_count"));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// A plain increment of int.MaxValue would wrap round to a negative number; the count stays at
    /// the maximum instead.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 1, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void The_round_count_stops_at_the_largest_whole_number(int stored, int after)
    {
        fx.Store.SetInt("rounds", stored);
        var mode = new NormalGameMode(null, false);
        for (int i = 0; i < 24; i++)
            mode.RemoveBullet();
        Assert.Equal(after, fx.Store.GetInt("rounds"));
    }

    /// <summary>
    /// The callback is optional for the bookkeeping. Half of 10 is still banked and the round
    /// counted, while the missing callback appears as an error in the log and not as an exception.
    /// </summary>
    [Fact]
    public void Finishing_without_a_callback_still_banks_and_counts_and_logs_the_fault()
    {
        double before = fx.Money;
        var mode = new AssistedGameMode(null);
        mode.AddReward(10f, 1f);
        for (int i = 0; i < 24; i++)
            mode.RemoveBullet();

        Assert.Equal(before + 5, fx.Money);
        Assert.Equal(1, fx.Store.GetInt("rounds"));
        Assert.True(fx.Log.Contains("Finish Event was not set", LogLevel.Error));
    }

    [Fact]
    public void A_bullet_landing_after_the_end_is_banked_and_does_not_end_the_round_again()
    {
        int ended = 0;
        double before = fx.Money;
        var mode = new NormalGameMode(() => ended++, false);
        for (int i = 0; i < 23; i++)
            mode.RemoveBullet();
        mode.AddReward(30f, 1f);
        mode.RemoveBullet(); // the 24th impact ends the round
        // The round has already banked its 30, so this reward has to be banked on its own: 30 + 20
        // = 50, with the earlier 30 not paid a second time.
        mode.AddReward(20f, 1f); // a bullet that was still flying
        mode.RemoveBullet();

        Assert.Equal(1, ended);
        Assert.Equal(50f, mode.CurrentRewardedMoney);
        Assert.Equal(before + 50, fx.Money);
        Assert.Equal(1, fx.Store.GetInt("rounds"));
    }

    [Fact]
    public void Incremental_late_hit_after_the_end_is_banked_without_a_second_end()
    {
        int ended = 0;
        double before = fx.Money;
        var mode = new IncrementalGameMode(() => ended++);
        mode.AddReward(40f, 1f); // 30 paid, bullet back
        mode.RemoveBullet();
        mode.RemoveBullet(); // earns nothing: the round ends
        mode.AddReward(40f, 1f); // a second bullet that was still flying: 40 at factor 1
        mode.RemoveBullet();

        Assert.Equal(1, ended);
        // 30 at a factor of 0.75 and 40 at 1 make 70. The factor earned by the first hit outlives
        // the end of the round; only a restart resets it.
        Assert.Equal(before + 70, fx.Money);
        Assert.Equal(1, fx.Store.GetInt("rounds"));
        Assert.Equal(2, fx.Store.GetInt("reward_count"));
    }

    [Theory]
    [InlineData(GameType.Raw, 24)]
    [InlineData(GameType.Helped, 24)]
    [InlineData(GameType.Incremental, 1)]
    public void Fast_restart_starts_a_fresh_round_that_can_end_and_bank_again(GameType type, int bullets)
    {
        int ended = 0;
        double before = fx.Money;
        var mode = Build(type, () => ended++);
        mode.AddReward(40f, 2f);
        // Runs until the callback fires, because the number of removals differs: the incremental
        // mode needs one more for the bullet its hit gave back.
        while (ended == 0)
            mode.RemoveBullet();
        // Taken before the restart, which sets the round's money to zero.
        float first = mode.CurrentRewardedMoney;

        mode.FastRestart();
        Assert.Equal((bullets, 0f, 0f, false), (mode.Bullets, mode.CurrentRewardedMoney, mode.LastReward, mode.IsRoundFinished));
        // The factor goes back to its opening value, so the hit of 8 below pays 6 in this mode.
        if (mode is IncrementalGameMode inc)
            Assert.Equal(-0.25f, inc.AddedMultiplier);

        mode.AddReward(8f, 1f);
        float second = mode.CurrentRewardedMoney;
        while (ended == 1)
            mode.RemoveBullet();
        Assert.Equal(2, ended);
        Assert.Equal(2, fx.Store.GetInt("rounds"));
        // Each round is banked once. The tolerance covers the mix of float rewards and a double
        // balance.
        Assert.Equal(before + first + second, fx.Money, 3);
    }
}
