using System.Globalization;

namespace Game.frontend;

/// <summary>
/// The analytics facade: one static call per named game event. Nothing is sent anywhere; the calls
/// mark where the events happen and fix their names. A host or a test may attach <see cref="Sink"/>
/// to see them (the desktop leaves it unset). Main thread only; never throws.
/// </summary>
public sealed class ExtraManager : Component
{
    /// <summary>The instance that started last; the facade works without one.</summary>
    public static ExtraManager? Inst { get; private set; }

    /// <summary>Where event names go, with their value when they carry one; null records nothing.</summary>
    public static Action<string, float?>? Sink { get; set; }

    /// <summary>True when the stored option "showads" is 1. Nothing reads it.</summary>
    public static bool ShowAds => World.Current?.Settings.GetInt("showads", 0) == 1;

    public override void Started()
    {
        Inst = this;
        World.KeepAcrossLoads(GameObject);
    }

    /// <summary>Does nothing; kept for the share button that never shipped.</summary>
    public void PostOnFacebook() { }

    static void Emit(string name, float? value = null)
    {
        var sink = Sink;
        if (sink is null)
            return;
        try
        {
            sink(name, value);
        }
        catch
        {
            // Analytics must never take the game down with it; a failing sink is dropped.
            Sink = null;
        }
    }

    static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    public static void LogStartTutorial() => Emit("start_v2_tutorial");
    public static void LogStep1Tutorial() => Emit("step1_v2_tutorial");
    public static void LogStep2Tutorial() => Emit("step2_v2_tutorial");
    public static void LogStep3Tutorial() => Emit("step3_v2_tutorial");
    public static void LogStep4Tutorial() => Emit("step4_v2_tutorial");
    public static void LogCompletedTutorial() => Emit("completed_v2_tutorial");
    public static void LogCompletedRound(float gained) => Emit("CompletedShooting", gained);
    public static void LogFastRestart() => Emit("fast_restart");
    public static void LogGameType(string name) => Emit("gametype_" + name);
    public static void LogLevel(string name) => Emit("level_" + name);
    public static void LogReward(string name) => Emit("reward_" + name);
    public static void LogWeaponSelected() => Emit("game_weaponammo_selected");

    /// <summary>Gear bought with game money; this event has no name of its own.</summary>
    public static void LogBuy(float ingame_money) => Emit("", ingame_money);

    public static void LogSell(float ingame_money) => Emit("Sell", ingame_money);
    public static void LogFPS(float fps) => Emit("fps", fps);
    public static void LogBeforeFPS(string levelname, float fps) => Emit("before_fps" + levelname, fps);
    public static void LogV2RateLowFPS() => Emit("rate_low_fps");
    public static void LogV2RateNowExeeded() => Emit("rate_now_exeeded");
    public static void LogV2RatedMyGame() => Emit("rated_game");
    public static void LogV2RateLaterMyGame() => Emit("rated_later");
    public static void LogV2_St1() => Emit("rated_st1");
    public static void LogV2_St2() => Emit("rated_st2");
    public static void LogV2_St3() => Emit("rated_st3");
    public static void LogV2_St4() => Emit("rated_st4");
    public static void LogV2_St5() => Emit("rated_st5");
    public static void LogV2_SpinFree() => Emit("spin_free");
    public static void LogV2_SpinMoney() => Emit("spin_money");
    public static void LogV2_SpinCancel() => Emit("spin_cancel");
    public static void LogV2_SpinReward(float money) => Emit("spin_reward", money);
    public static void LogNotificationEntered() => Emit("Notification_yes");
    public static void LogNotNotificationEntered() => Emit("Notification_no");
    public static void LogNotificationExeption() => Emit("exception_notification");
    public static void LogNotificationExeption2() => Emit("exception_notification2");

    // Events nothing raises today; their names are fixed all the same.
    public static void LogCompletedIncrementalRound(int count) => Emit("incremental_count_" + Num(count));
    public static void LogV2RateLatered() => Emit("rate_latered");
    public static void LogV2_AdShown() => Emit("AdShown");
    public static void LogV2_AdShownInvasive() => Emit("AdShownInvasive");
    public static void LogLikedMyGame() => Emit("game_liked");
    public static void LogCancelLikedMyGame() => Emit("game_canceled_liked");
    public static void LogCancel_V2_LikedMyGame() => Emit("game_canceled_liked_v2");
    public static void LogDislikedMyGame() => Emit("game_disliked");
    public static void LogRatedMyGame() => Emit("game_rated");
    public static void LogRated2MyGame() => Emit("game_rated2");
    public static void LogLost_gamestarter() => Emit("LogLost_gamestarter");
    public static void LogMissing_gamestarter() => Emit("Missing_gamestarter");
    public static void Log(string logname) => Emit(logname);
    public static void Log(string logname, float value) => Emit(logname, value);
}
