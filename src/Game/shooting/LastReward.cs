/*
 * Polls the current mode each frame and rebuilds the label through Format only when the reward,
 * multiplier or kind of mode differs from what was last written.
 */
using System.Globalization;

namespace Game.shooting;

/// <summary>The gameplay screen's last reward; the incremental mode adds its multiplier ("12.50 $ (1.25x )").</summary>
public class LastReward : Component
{
    public Text? RewardText;

    /// <summary>
    /// NaN equals no real reward, so the first frame with a mode writes the label even for a reward
    /// of 0.
    /// </summary>
    float shownReward = float.NaN, shownMultiplier = float.NaN;
    bool shownIncremental;

    public override void Update()
    {
        if (RewardText is null || GameModeAndGear.Instance is not { Logic: { } logic })
            return;
        float reward = logic.LastReward;
        bool incremental = logic is IncrementalGameMode;
        // Other modes count as 0, which an incremental round can also reach, so the mode flag is
        // compared too.
        float multiplier = logic is IncrementalGameMode inc ? inc.AddedMultiplier : 0f;
        if (reward.Equals(shownReward) && multiplier.Equals(shownMultiplier) && incremental == shownIncremental)
            return;
        shownReward = reward;
        shownMultiplier = multiplier;
        shownIncremental = incremental;
        RewardText.Value = Format(logic);
    }

    /// <summary>The label's text for <paramref name="logic"/>.</summary>
    public static string Format(BaseGameMode logic)
    {
        ArgumentNullException.ThrowIfNull(logic);
        var culture = CultureInfo.CurrentCulture;
        string reward = logic.LastReward.ToString("F2", culture);
        // AddedMultiplier is the factor minus one: -0.25 shows as 0.75x. AddReward raises it after
        // paying, so this is the next hit's factor.
        return logic is IncrementalGameMode inc
            ? reward + " $ (" + (inc.AddedMultiplier + 1f).ToString("F2", culture) + "x )"
            : reward + " $";
    }
}
