using Engine.Components;
using Engine.UI;
using Game.shooting;

namespace Game.content;

/// <summary>The gameplay screen's round readout: the bullets left and the round's money, rewritten only when they change.</summary>
public sealed class RoundReadout : Component
{
    /// <summary>The bullets label.</summary>
    public Text? BulletsText;

    /// <summary>The money label.</summary>
    public Text? RewardText;

    float shownBullets = float.NaN, shownMoney = float.NaN;

    /// <summary>Updates the labels.</summary>
    public override void Update()
    {
        var logic = GameModeAndGear.Instance.Logic;
        if (BulletsText is not null && logic.Bullets != shownBullets)
        {
            shownBullets = logic.Bullets;
            BulletsText.Value = "Bullets: " + shownBullets.ToString("0");
        }
        if (RewardText is not null && logic.CurrentRewardedMoney != shownMoney)
        {
            shownMoney = logic.CurrentRewardedMoney;
            RewardText.Value = "Reward: " + shownMoney.ToString("F2") + " $";
        }
    }
}
