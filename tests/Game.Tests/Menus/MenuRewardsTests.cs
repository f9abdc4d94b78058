using Engine.Rendering;
using Engine.Settings;
using Game.content;
using Game.frontend;

namespace Game.Tests.Menus;

/// <summary>The daily-reward badge on the main menu and the prompts at the menu's start.</summary>
[Collection("Economy statics")]
public sealed class MenuRewardsTests
{
    static DailyRewards Badge(MenuFixture fx) => fx.Shown(MenuScreens.GameMenuName).Single().GetComponentInChildren<DailyRewards>()!;

    // The menu's start schedules the reminders through the platform's notifications (on the desktop
    // the engine hands them to the desktop's notification service when they fall due), in the stored
    // language; a later load of the menu replaces them; switched off, none is scheduled.
    [Theory]
    [InlineData(1, 0, "A Daily Reward is available.")]
    [InlineData(1, 1, null)]
    [InlineData(0, 0, null)]
    public void The_menus_start_schedules_the_reminders_unless_they_are_off(int on, int language, string? firstText)
    {
        using var fx = new MenuFixture();
        fx.Store.SetInt("FirstStart", 1);
        fx.Store.SetInt("BloomValue", 0); // a store past the first start: its options are not reset to the defaults
        fx.Store.SetInt("Notifications", on);
        fx.Store.SetInt("Language", language);
        fx.StartGame();
        fx.StartGame();
        var platform = (Engine.Notifications.RecordingNotifications)fx.World.Notifications;
        if (on != 1)
        {
            Assert.Empty(platform.Pending);
            Assert.True(fx.Log.Contains("Notifications are off"));
            return;
        }
        Assert.Equal(10, platform.Pending.Count);
        Assert.Equal(fx.Now.Date.AddDays(1).AddHours(20), platform.Pending[0].Content.FireTime);
        Assert.Equal(firstText ?? DialogScript.SpanishDialog(DialogTextType.Reward_Available), platform.Pending[0].Content.Text);
        // Due, the first is delivered (to the log when no presenter shows it).
        Assert.Equal(1, platform.DeliverDue(fx.Now.Date.AddDays(1).AddHours(20.1)));
    }

    [Fact]
    public void The_first_menu_of_a_run_on_a_fresh_store_counts_the_run_and_announces_the_reward_after_the_questions()
    {
        using var fx = new MenuFixture();
        fx.StartGame();
        // The questions come first; the menu and its badge only after them.
        Assert.Equal([MenuFixture.Text(DialogTextType.ConfigureUnits)], fx.Messages);
        Assert.False(fx.Store.HasKey("reward_count"));
        fx.Press("Metric (MIL)");
        fx.Frame();
        Assert.Equal(1, fx.Store.GetInt("reward_count"));
        Assert.Equal([MenuFixture.Text(DialogTextType.Reward_Available), MenuFixture.Text(DialogTextType.FreeSpin_Available)], fx.Messages);
        fx.CloseAll();

        // The reward stays due, so the badge pulses and its tap says how to earn it.
        var badge = Badge(fx);
        var colours = new List<Color>();
        for (int i = 0; i < 20; i++)
        {
            fx.Frame(0.1f);
            colours.Add(badge.Ima!.Color);
        }
        Assert.True(colours.Distinct().Count() > 5, "the badge does not pulse");
        fx.World.UI.SendClick(badge.GameObject);
        Assert.Equal([MenuFixture.Text(DialogTextType.Reward_ShootATarget500m)], fx.Messages);
        fx.CloseAll();

        // Back from a range in the same run: no second notice, no second count.
        fx.World.Scenes.Load(RangeScene.Name);
        fx.Frame();
        CanvasSwitcher.GoToMenu();
        fx.Frame();
        fx.Frame();
        Assert.Empty(fx.Dialogs);
        Assert.Equal(1, fx.Store.GetInt("reward_count"));
    }

    [Fact]
    public void A_store_with_a_due_reward_announces_it_at_the_first_menu_of_the_next_run()
    {
        var store = SettingsStore.InMemory();
        store.SetInt("FirstStart", 1);
        store.SetInt("reward_count", 7);
        using var fx = new MenuFixture(store);
        DailyRewards.WriteDueDate(DailyRewards.NextRewardKey, fx.Now.AddHours(-2));
        DailyRewards.WriteDueDate(DailyRewards.NextWheelKey, fx.Now.AddHours(5));
        fx.StartGame();
        // Only the reward (the spin is not due), and no rating prompt while a notice is given.
        Assert.Equal([MenuFixture.Text(DialogTextType.Reward_Available)], fx.Messages);
        Assert.Equal(8, store.GetInt("reward_count"));
        fx.CloseAll();

        // A long shot claims it: the badge stops pulsing and its tap asks to wait.
        DailyRewards.CheckHitReward(650f);
        fx.Frame();
        var badge = Badge(fx);
        Assert.Equal(badge.From, badge.Ima!.Color);
        fx.World.UI.SendClick(badge.GameObject);
        Assert.Equal([MenuFixture.Text(DialogTextType.Reward_WaitTomorrow)], fx.Messages);
    }

    [Fact]
    public void A_menu_start_with_nothing_due_asks_for_stars_once_the_counter_is_past_three()
    {
        var store = SettingsStore.InMemory();
        store.SetInt("FirstStart", 1);
        store.SetInt("reward_count", 3);
        using var fx = new MenuFixture(store);
        DailyRewards.WriteDueDate(DailyRewards.NextRewardKey, fx.Now.AddHours(3));
        fx.StartGame();
        Assert.Equal(4, store.GetInt("reward_count"));
        Assert.Equal([MenuFixture.Text(DialogTextType.RateInStars)], fx.Messages);
    }
}
