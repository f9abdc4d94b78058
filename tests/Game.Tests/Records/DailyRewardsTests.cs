/*
 * Checks the daily reward, the free spin and the rating prompts that a menu's DailyRewards
 * component drives. Cases reach the rules in two ways: through static calls such as CheckHitReward
 * and RateNow, or by building a menu and running a frame, then reading the settings store, events
 * and open dialogs through EconomyFixture. Dates lie in the store as tick text, and the fixture's
 * clock starts at 10 March 2026, 10:00, so the expected dates hang on that start. Run flags are
 * static: menus built in one case belong to one run until ResetRun is called.
 */
using Engine.Rendering;
using Engine.UI;
using Game.frontend;

namespace Game.Tests.Records;

/// <summary>
/// The rewards, caches and analytics sink are process-wide statics, so this class joins the
/// collection that runs without parallel tests.
/// </summary>
[Collection("Economy statics")]
public sealed class DailyRewardsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so each starts with an empty store
    /// and cleared run flags.
    /// </summary>
    readonly EconomyFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Reads a due date as the store must hold it, a plain tick count in text. Any other text makes
    /// the parse throw, so a caller checks the format as well as the value.
    /// </summary>
    DateTime Stored(string key) => new(long.Parse(fx.Store.GetString(key)));

    /// <summary>
    /// The reward logic acts once the new component has had a frame, so the counter and dialogs are
    /// read only after this returns.
    /// </summary>
    DailyRewards StartMenu()
    {
        var rewards = fx.World.CreateObject("Menu").AddComponent<DailyRewards>();
        fx.World.Frame(0.016f);
        return rewards;
    }

    /// <summary>
    /// The shot pays 1000 (1200 to 2200) and moves the due date to 20:00 on the next day. Neither
    /// 23:59 that evening nor 20:00:00 sharp pays again; one second later does, giving 3200. The
    /// clock must be strictly past the due date.
    /// </summary>
    [Fact]
    public void A_long_shot_pays_once_a_day_on_the_first_run()
    {
        fx.Now = new DateTime(2026, 3, 10, 21, 0, 0);
        DailyRewards.CheckHitReward(501);

        Assert.Equal(2200, InventoryData.Load().Money);
        Assert.Equal(new DateTime(2026, 3, 11, 20, 0, 0), Stored("next_reward"));
        Assert.Contains(("reward_distance_300", (float?)null), fx.Events);

        fx.Now = new DateTime(2026, 3, 10, 23, 59, 0);
        DailyRewards.CheckHitReward(600);
        fx.Now = new DateTime(2026, 3, 11, 20, 0, 0);
        DailyRewards.CheckHitReward(600);
        Assert.Equal(2200, InventoryData.Load().Money);

        fx.Now = new DateTime(2026, 3, 11, 20, 0, 1);
        DailyRewards.CheckHitReward(600);
        Assert.Equal(3200, InventoryData.Load().Money);
        Assert.Empty(fx.Dialogs);
    }

    /// <summary>
    /// The distance must exceed 500, and a hit that falls short does not use up the day's reward.
    /// </summary>
    [Fact]
    public void A_hit_at_exactly_500_m_pays_nothing()
    {
        DailyRewards.CheckHitReward(500);
        Assert.Equal(1200, InventoryData.Load().Money);
        Assert.True(DailyRewards.CanReward());
    }

    /// <summary>
    /// With nothing stored, the due date becomes midnight of the clock's day. At 10:00 that is
    /// already past, so a new player can earn the reward at once.
    /// </summary>
    [Fact]
    public void The_first_reader_stores_today_at_midnight()
    {
        Assert.Equal(new DateTime(2026, 3, 10), DailyRewards.GetNextRewardDate());
        Assert.Equal(new DateTime(2026, 3, 10).Ticks.ToString(), fx.Store.GetString("next_reward"));
    }

    /// <summary>
    /// The texts fail at different steps: "-5" parses as a long but is no valid tick count, the run
    /// of nines overflows a long, and "1e10" is not in integer form.
    /// </summary>
    [Theory]
    [InlineData("tomorrow")]
    [InlineData("")]
    [InlineData("-5")]
    [InlineData("99999999999999999999999")]
    [InlineData("1e10")]
    public void A_due_date_that_is_not_a_date_counts_as_due_and_is_rewritten(string text)
    {
        fx.Store.SetString("next_reward", text);
        Assert.True(DailyRewards.CanReward());
        Assert.Equal(new DateTime(2026, 3, 10), Stored("next_reward"));
        DailyRewards.CheckHitReward(700);
        Assert.Equal(2200, InventoryData.Load().Money);
        Assert.Equal(new DateTime(2026, 3, 11, 20, 0, 0), Stored("next_reward"));
    }

    [Fact]
    public void A_damaged_spin_date_counts_as_due_too()
    {
        // An int under a key that should hold text stands for the damage; the repaired value is
        // text again, or Stored could not read it.
        fx.Store.SetInt("next_wheel", 7);
        var badge = fx.World.CreateObject("Badge").AddComponent<DailyRewards>();
        Assert.True(badge.CanSpin());
        Assert.Equal(new DateTime(2026, 3, 10), Stored("next_wheel"));
    }

    [Fact]
    public void The_counter_advances_once_per_run_however_often_the_menu_is_built()
    {
        StartMenu();
        StartMenu();
        Assert.Equal(1, fx.Store.GetInt("reward_count"));
        // AdvancePopUpBy adds to the stored count directly, past the once-per-run guard: 1 + 2 =
        // 3.
        DailyRewards.AdvancePopUpBy(2);
        Assert.Equal(3, fx.Store.GetInt("reward_count"));
    }

    /// <summary>
    /// The reward notice comes before the spin notice. The count is only 1 here, so no rating
    /// prompt mixes in with them.
    /// </summary>
    [Fact]
    public void The_first_menu_of_a_run_announces_a_due_reward_and_free_spin_once()
    {
        StartMenu();
        Assert.Equal([EconomyFixture.Text(DialogTextType.Reward_Available), EconomyFixture.Text(DialogTextType.FreeSpin_Available)], fx.Messages);
        fx.CloseAll();

        StartMenu();
        Assert.Empty(fx.Dialogs);
    }

    [Fact]
    public void The_free_spin_is_only_announced_with_the_reward()
    {
        fx.Store.SetString("next_wheel", new DateTime(2026, 3, 11, 20, 30, 0).Ticks.ToString());
        StartMenu();
        Assert.Equal([EconomyFixture.Text(DialogTextType.Reward_Available)], fx.Messages);
        fx.CloseAll();

        // Without this the next menu would be silent simply because the run's notices were already
        // given. After it, the overdue spin stays unannounced only because the reward is not due.
        DailyRewards.ResetRun();
        fx.Store.SetString("next_wheel", new DateTime(2026, 3, 1).Ticks.ToString());
        fx.Store.SetString("next_reward", new DateTime(2026, 3, 11, 20, 0, 0).Ticks.ToString());
        StartMenu();
        Assert.Empty(fx.Dialogs);
    }

    /// <summary>
    /// Puts the due date a day past the fixture's clock, which keeps the reward notice out of the
    /// rating cases.
    /// </summary>
    void NotDue() => fx.Store.SetString("next_reward", new DateTime(2026, 3, 11, 20, 0, 0).Ticks.ToString());

    [Fact]
    public void Two_stars_push_the_prompt_back_by_seventy()
    {
        NotDue();
        // Building the menu adds one, and 4 is the first count that prompts.
        fx.Store.SetInt("reward_count", 3);
        StartMenu();

        Assert.Equal([EconomyFixture.Text(DialogTextType.RateInStars)], fx.Messages);
        Assert.Equal(["1", "2", "3", "4", "5"], fx.Captions);
        fx.Press("2");
        // The count is set to -70, not lowered from 4 to -66. By menu runs alone it takes 74 more
        // to reach 4 and prompt again.
        Assert.Equal(-70, fx.Store.GetInt("reward_count"));
        Assert.Contains(("rated_st2", (float?)null), fx.Events);
        Assert.Empty(fx.Dialogs);
        Assert.False(fx.Store.HasKey("goodrating"));
    }

    [Fact]
    public void Nothing_is_asked_at_a_count_of_three_or_less()
    {
        NotDue();
        // 2 + 1 = 3, the highest count that still stays quiet.
        fx.Store.SetInt("reward_count", 2);
        StartMenu();
        Assert.Equal(3, fx.Store.GetInt("reward_count"));
        Assert.Empty(fx.Dialogs);
    }

    [Fact]
    public void Five_stars_lead_to_the_store_prompt_and_rate_later_changes_its_message()
    {
        NotDue();
        fx.Store.SetInt("reward_count", 10);
        StartMenu();
        fx.Press("5");

        Assert.Equal(1, fx.Store.GetInt("goodrating"));
        Assert.Equal([EconomyFixture.Text(DialogTextType.RateMyGame)], fx.Messages);
        Assert.Equal(["Accept", "Rate Later"], fx.Captions);
        fx.Press("Rate Later");
        // Choosing later sets the count to -1, so the prompt returns after five more runs, and
        // has_latered selects the other message below.
        Assert.Equal(-1, fx.Store.GetInt("reward_count"));
        Assert.Equal(1, fx.Store.GetInt("has_latered"));
        Assert.Contains(("rated_later", (float?)null), fx.Events);

        // With a good rating stored the menu goes straight to the store prompt.
        fx.Store.SetInt("reward_count", 4);
        // This is still the same run, so the count stays at 4, which is enough: the rating prompt
        // is not held to the first menu of a run.
        StartMenu();
        Assert.Equal([EconomyFixture.Text(DialogTextType.PleaseRateMyGame)], fx.Messages);
        // Each store prompt shown adds one, the one reached through five stars included.
        Assert.Equal(2, fx.Store.GetInt("ratenowcount"));
    }

    [Fact]
    public void Accepting_opens_the_store_page_and_does_not_continue()
    {
        int continued = 0;
        DailyRewards.RateNow(() => continued++, 25);
        fx.Press("Accept");
        // A count this low keeps the menu from reaching its threshold again, yet a direct RateNow
        // call below still prompts, as it does not look at this count.
        Assert.Equal(-5000000, fx.Store.GetInt("reward_count"));
        Assert.Equal([DailyRewards.StorePage], fx.Links);
        Assert.Equal(0, continued);

        DailyRewards.RateNow(() => continued++, 25);
        fx.Press("Rate Later");
        Assert.Equal(1, continued);
    }

    /// <summary>
    /// The prompt shows while the stored count is at most newtop, so 12 of 12 still prompts and
    /// becomes 13. Past the cap the callback runs at once and the count stays.
    /// </summary>
    [Theory]
    [InlineData(13, 12, false)]
    [InlineData(12, 12, true)]
    [InlineData(13, 25, true)]
    [InlineData(26, 25, false)]
    public void The_store_prompt_is_shown_up_to_its_cap(int shown, int newtop, bool prompts)
    {
        fx.Store.SetInt("ratenowcount", shown);
        int continued = 0;
        DailyRewards.RateNow(() => continued++, newtop);
        Assert.Equal(prompts, fx.Dialogs.Count == 1);
        Assert.Equal(prompts ? 0 : 1, continued);
        Assert.Equal(prompts ? shown + 1 : shown, fx.Store.GetInt("ratenowcount"));
        if (!prompts)
            Assert.Contains(("rate_now_exeeded", (float?)null), fx.Events);
    }

    [Fact]
    public void A_slow_device_is_never_asked_to_rate_in_the_store()
    {
        fx.Store.SetFloat("total_fps", 29.9f);
        int continued = 0;
        DailyRewards.RateNow(() => continued++, 25);
        // A null callback must be accepted on the path that skips the prompt; the one continuation
        // counted comes from the call before.
        DailyRewards.RateNow(null, 25);
        Assert.Empty(fx.Dialogs);
        Assert.Equal(1, continued);
        Assert.Equal(0, fx.Store.GetInt("ratenowcount"));
        Assert.Contains(("rate_low_fps", (float?)null), fx.Events);
    }

    [Fact]
    public void Tapping_the_badge_explains_the_reward_or_asks_to_wait()
    {
        DailyRewards.DailyRewardPopUP = true; // the run's start notices are behind us
        var badge = fx.World.CreateObject("Badge").AddComponent<DailyRewards>();
        // The click handler has to work without event data.
        badge.OnPointerClick(null!);
        Assert.Equal([EconomyFixture.Text(DialogTextType.Reward_ShootATarget500m)], fx.Messages);
        fx.CloseAll();

        // After this the reward is no longer due, which turns the same click into the request to
        // wait.
        DailyRewards.ResetReward();
        badge.OnPointerClick(null!);
        Assert.Equal([EconomyFixture.Text(DialogTextType.Reward_WaitTomorrow)], fx.Messages);
    }

    [Fact]
    public void The_badge_pulses_only_while_the_reward_is_due()
    {
        NotDue();
        var o = fx.World.CreateObject("Badge");
        var badge = o.AddComponent<DailyRewards>();
        badge.Ima = o.AddComponent<Image>();
        badge.From = new Color(0, 0, 0, 1);
        badge.To = new Color(1, 1, 1, 1);
        fx.World.Frame(0.1f);
        fx.World.Frame(0.1f);
        Assert.Equal(badge.From, badge.Ima.Color);

        DailyRewards.NextReward = new DateTime(2026, 3, 9);
        fx.World.Frame(1f);
        // The sine's -1 to 1 is mapped to 0 to 1, so a tim of 0 gives 0.5. From has red 0 and To
        // red 1, so the red channel equals the blend factor. Reading tim from the badge leaves the
        // pulse speed open.
        float expected = Math.Clamp((MathF.Sin(badge.tim) + 1f) * 0.5f, 0f, 1f);
        Assert.True(badge.tim > 0);
        Assert.Equal(expected, badge.Ima.Color.R, 5);
    }

    [Fact]
    public void The_exit_button_asks_and_its_exit_is_a_dummy()
    {
        var badge = fx.World.CreateObject("Badge").AddComponent<DailyRewards>();
        badge.ExitButton();
        Assert.Equal([EconomyFixture.Text(DialogTextType.Exiting)], fx.Messages);
        Assert.Equal(["Exit", "Cancel"], fx.Captions);
        fx.Press("Exit");
        // Pressing Exit only logs an error; the world is not asked to quit.
        Assert.True(fx.Log.Contains("exit dummy", Engine.Diagnostics.LogLevel.Error));
        Assert.False(fx.World.QuitRequested);
    }
}
