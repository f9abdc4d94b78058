using System.Globalization;
using Engine.Settings;

namespace Game.frontend;

/// <summary>
/// The retention features: the long-shot daily reward (a hit beyond 500 m pays 1000 once a day), the
/// engagement counter "reward_count" that play advances and that decides when the star and
/// store-rating prompts appear, and the start-of-run notices of a due reward and a due free spin. As
/// a component it is the menu's reward badge, which pulses while the reward is due and explains it
/// when tapped. The statics live for the whole run. Main thread only.
/// </summary>
public class DailyRewards : Component, IPointerClickHandler
{
    /// <summary>The engagement counter's key.</summary>
    public const string RewardCountKey = "reward_count";

    /// <summary>The daily reward's due time (decimal local ticks).</summary>
    public const string NextRewardKey = "next_reward";

    /// <summary>The free spin's due time (decimal local ticks).</summary>
    public const string NextWheelKey = "next_wheel";

    /// <summary>The game's own store page, opened when the player agrees to rate it.</summary>
    public const string StorePage = "https://tarnwell.example/store/tarnwell";

    /// <summary>Whether this run's +1 of the counter is done.</summary>
    public static bool HasAdvancedThisEntering;

    /// <summary>Whether the start-of-run notices were shown in this run.</summary>
    public static bool DailyRewardPopUP;

    /// <summary>The daily reward's due time, read once and then changed only by <see cref="ResetReward"/>.</summary>
    public static DateTime? NextReward;

    static Action? myaction;

    /// <summary>The badge image.</summary>
    public Image? Ima;

    /// <summary>The badge colour while the reward is not due, and one end of the pulse.</summary>
    public Color From = Color.White;

    /// <summary>The other end of the pulse.</summary>
    public Color To = Color.Yellow;

    /// <summary>Pulse phase.</summary>
    public float tim;

    /// <summary>This badge's cached free-spin due time.</summary>
    public DateTime? NextSpin;

    static readonly Action CloseOnly = static () => { };

    static SettingsStore Store => StoredRecords.Store;

    static DateTime Now => World.Current?.LocalNow ?? throw new InvalidOperationException("No world is current: the daily rewards need its clock.");

    // ---- The engagement counter ---------------------------------------------------------------

    /// <summary>Adds <paramref name="val"/> to "reward_count" and saves.</summary>
    public static void AdvancePopUpBy(int val)
    {
        var store = Store;
        store.SetInt(RewardCountKey, store.GetInt(RewardCountKey, 0) + val);
        store.Save();
    }

    /// <summary>Sets "reward_count" to <paramref name="val"/> and saves.</summary>
    public static void SetPopUpBy(int val)
    {
        var store = Store;
        store.SetInt(RewardCountKey, val);
        store.Save();
    }

    // ---- Due dates ----------------------------------------------------------------------------

    /// <summary>
    /// The due time stored under <paramref name="key"/>. A missing value, or one that is not the
    /// decimal ticks of a date, counts as due since today 00:00: that is stored (and saved) and
    /// returned, so a damaged value never switches the feature off for good; a damaged one is logged.
    /// </summary>
    public static DateTime ReadDueDate(string key)
    {
        var store = Store;
        if (store.HasKey(key))
        {
            string text = store.GetString(key, "");
            if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long ticks)
                && ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks)
                return new DateTime(ticks);
            Log.Warning($"The due date '{key}' holds '{text}', which is not a date; it is due now.");
        }
        DateTime today = Now.Date;
        WriteDueDate(key, today);
        return today;
    }

    /// <summary>Stores <paramref name="due"/> under <paramref name="key"/> as decimal ticks and saves.</summary>
    public static void WriteDueDate(string key, DateTime due)
    {
        var store = Store;
        store.SetString(key, due.Ticks.ToString(CultureInfo.InvariantCulture));
        store.Save();
    }

    /// <summary>Whether the daily reward is due: now is strictly later than its due time.</summary>
    public static bool CanReward()
    {
        NextReward ??= GetNextRewardDate();
        return Now > NextReward.Value;
    }

    /// <summary>The stored due time of the daily reward (today 00:00, stored, when there is none).</summary>
    public static DateTime GetNextRewardDate() => ReadDueDate(NextRewardKey);

    /// <summary>Makes the next daily reward due tomorrow at 20:00 local time.</summary>
    public static void ResetReward()
    {
        NextReward = Now.Date.AddDays(1).AddHours(20);
        WriteDueDate(NextRewardKey, NextReward.Value);
    }

    /// <summary>The long-shot reward: a scored hit beyond 500 m pays 1000 when the daily reward is due.</summary>
    public static void CheckHitReward(float distance)
    {
        if (distance > 500f && CanReward())
        {
            ResetReward();
            Inventory_Persistance.AddMoney(1000);
            ExtraManager.LogReward("distance_300");
        }
    }

    /// <summary>Whether this badge's free spin is due: now is strictly later than its cached due time.</summary>
    public bool CanSpin()
    {
        NextSpin ??= GetNextSpinDate();
        return Now > NextSpin.Value;
    }

    /// <summary>The stored due time of the free spin (today 00:00, stored, when there is none).</summary>
    public DateTime GetNextSpinDate() => ReadDueDate(NextWheelKey);

    // ---- Hooks ---------------------------------------------------------------------------------

    public override void Created()
    {
        if (!HasAdvancedThisEntering)
        {
            AdvancePopUpBy(1);
            HasAdvancedThisEntering = true;
        }
    }

    /// <summary>The start prompts: the reward and free-spin notices once per run, else the rating prompts.</summary>
    public override void Started()
    {
        if (!DailyRewardPopUP && CanReward())
        {
            DailyRewardPopUP = true;
            DialogScript.CreateDialog(CloseOnly, DialogTextType.Reward_Available, "");
            if (CanSpin())
                DialogScript.CreateDialog(CloseOnly, DialogTextType.FreeSpin_Available, "");
            return;
        }
        if (Store.GetInt(RewardCountKey, 0) > 3)
        {
            if (Store.HasKey("goodrating"))
                RateNow(null, 12);
            else
                ScoreGame();
        }
    }

    /// <summary>The badge pulses between <see cref="From"/> and <see cref="To"/> while the reward is due.</summary>
    public override void Update()
    {
        if (Ima is null)
            return;
        if (!CanReward())
        {
            Ima.Color = From;
            return;
        }
        tim += World.Time.DeltaTime * 1.5f;
        float w = Math.Clamp((MathF.Sin(tim) + 1f) * 0.5f, 0f, 1f);
        Ima.Color = new Color(
            From.R + (To.R - From.R) * w,
            From.G + (To.G - From.G) * w,
            From.B + (To.B - From.B) * w,
            From.A + (To.A - From.A) * w);
    }

    /// <summary>A tap on the badge explains how to earn the reward, or asks to wait for the next one.</summary>
    public void OnPointerClick(PointerEventData data)
    {
        NextReward ??= GetNextRewardDate();
        DialogScript.CreateDialog(CloseOnly, Now > NextReward.Value ? DialogTextType.Reward_ShootATarget500m : DialogTextType.Reward_WaitTomorrow, "");
    }

    // ---- Rating prompts ------------------------------------------------------------------------

    /// <summary>The star prompt: 1 to 3 stars push the prompt back, 4 or 5 lead to the store prompt.</summary>
    public void ScoreGame() => ShowStarPrompt();

    internal static void ShowStarPrompt()
    {
        DialogScript.CreateMultiDialog(
        [
            static () => { ExtraManager.LogV2_St1(); SetPopUpBy(-120); },
            static () => { ExtraManager.LogV2_St2(); SetPopUpBy(-70); },
            static () => { ExtraManager.LogV2_St3(); SetPopUpBy(-40); },
            static () => { ExtraManager.LogV2_St4(); GoodRating(); },
            static () => { ExtraManager.LogV2_St5(); GoodRating(); },
        ],
        DialogTextType.RateInStars,
        [OptionText.st1, OptionText.st2, OptionText.st3, OptionText.st4, OptionText.st5],
        FirstButton.None);
    }

    static void GoodRating()
    {
        var store = Store;
        store.SetInt("goodrating", 1);
        store.Save();
        RateNow(null, 12);
    }

    /// <summary>
    /// The store-rating prompt, shown at most <paramref name="newtop"/> + 1 times per installation and
    /// never on a slow device; <paramref name="act"/> runs afterwards unless the player goes to the store.
    /// </summary>
    public static void RateNow(Action? act, int newtop)
    {
        myaction = act;
        var store = Store;
        if (store.GetFloat("total_fps", 60f) < 30f)
        {
            ExtraManager.LogV2RateLowFPS();
            myaction?.Invoke();
            return;
        }
        int shown = store.GetInt("ratenowcount", 0);
        if (shown <= newtop)
        {
            store.SetInt("ratenowcount", shown + 1);
            store.Save();
            DialogScript.CreateMultiDialog(
                [RateAccepted, RateLater],
                store.HasKey("has_latered") ? DialogTextType.PleaseRateMyGame : DialogTextType.RateMyGame,
                [OptionText.Accept, OptionText.RateLater],
                FirstButton.None);
            return;
        }
        ExtraManager.LogV2RateNowExeeded();
        myaction?.Invoke();
    }

    static void RateAccepted()
    {
        SetPopUpBy(-5000000);
        ExtraManager.LogV2RatedMyGame();
        World.Current?.OpenUrl(StorePage);
    }

    static void RateLater()
    {
        var store = Store;
        store.SetInt(RewardCountKey, -1);
        store.SetInt("has_latered", 1);
        store.Save();
        ExtraManager.LogV2RateLaterMyGame();
        myaction?.Invoke();
    }

    /// <summary>The exit confirmation of the menu's exit control; quitting itself is the navigation hub's.</summary>
    public void ExitButton() => DialogScript.CreateMultiDialog(
        [static () => Log.Error("exit dummy"), CloseOnly],
        DialogTextType.Exiting,
        [OptionText.Exit, OptionText.Cancel],
        FirstButton.None);

    /// <summary>Forgets the run's flags and cached due time (tests start each case as a new run).</summary>
    internal static void ResetRun()
    {
        HasAdvancedThisEntering = false;
        DailyRewardPopUP = false;
        NextReward = null;
        myaction = null;
    }
}
