/*
 * Checks small game pieces one at a time: the number dialog, the mission rules, a scope record's
 * fixed zoom and the advert switch. A test sets up its own object or stored value, acts on it and
 * reads back the public state. The shooting fixture supplies the store and counts the dialogs
 * opened.
 */
using System.Globalization;
using Game.demos;
using Game.shooting;
using Game.Tests.Shooting;

namespace Game.Tests.Demos;

[Collection("Shooting statics")]
public sealed class LeftoversTests : IDisposable
{
    readonly ShootingFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// The German culture shows that "5.5" is read with a point whatever the locale. A number out
    /// of range is refused but still stored, while text that is no number leaves the 7 set
    /// beforehand.
    /// </summary>
    [Theory]
    [InlineData("10", true, 10f)]
    [InlineData("0", true, 0f)]
    [InlineData("5.5", true, 5.5f)]
    [InlineData("10.5", false, 10.5f)]
    [InlineData("-1", false, -1f)]
    [InlineData("abc", false, 7f)]
    public void A_typed_number_in_range_is_accepted_and_anything_else_asks_again(string typed, bool accepted, float value)
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var dialog = new SimulationStarter.NumberRangeDialog(0f, 10f);
            Assert.Equal(1, fx.OpenedCount("Dialog"));
            dialog.Value = 7f;
            dialog.tryrename(typed);
            Assert.Equal(accepted, dialog.Finished);
            Assert.Equal(value, dialog.Value);
            // The constructor opened the first dialog, so a refusal that asks again makes two.
            Assert.Equal(accepted ? 1 : 2, fx.OpenedCount("Dialog"));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void Mission_rules_end_once_on_the_24th_bullet_and_again_only_after_a_restart()
    {
        int ended = 0;
        var mode = new MissionGameMode(() => ended++, null);
        for (int i = 0; i < 23; i++)
            mode.RemoveBullet();
        Assert.Equal(0, ended);
        mode.RemoveBullet();
        mode.RemoveBullet();
        Assert.Equal(1, ended);

        mode.FastRestart();
        Assert.Equal(24f, mode.Bullets);
        for (int i = 0; i < 24; i++)
            mode.RemoveBullet();
        Assert.Equal(2, ended);
    }

    /// <summary>
    /// With the tables, 10 / 0.75 pays about 13.33. The second argument, 3, does not show in the
    /// payout.
    /// </summary>
    [Theory]
    [InlineData(false, 10f)]
    [InlineData(true, 10f / 0.75f)]
    public void Mission_rules_pay_the_reward_lifted_with_the_tables(bool tables, float paid)
    {
        var mode = new MissionGameMode(null, null) { justTables = tables };
        mode.AddReward(10f, 3f);
        Assert.Equal(paid, mode.CurrentRewardedMoney);
        Assert.Equal(paid, mode.LastReward);
    }

    [Theory]
    [InlineData(4, 4, true)]
    [InlineData(4, 12, false)]
    public void A_scope_record_has_a_fixed_zoom_when_both_ends_agree(byte min, byte max, bool fixedZoom) =>
        Assert.Equal(fixedZoom, new Persistent_Scope_Data { MinZoom = min, MaxZoom = max }.FixedZoom);

    [Theory]
    [InlineData(null, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    public void Adverts_show_only_when_showads_is_1(int? stored, bool shown)
    {
        // For null nothing is written, so that row covers a key missing from the store.
        if (stored is int v)
            fx.Store.SetInt("showads", v);
        Assert.Equal(shown, Ad_Manager.ShowAds);
    }
}
