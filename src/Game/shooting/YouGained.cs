namespace Game.shooting;

/// <summary>The end screen's reward line: its text, a space, the round's money with two decimals and "$".</summary>
public class YouGained : Component
{
    /// <summary>The line.</summary>
    public Text? GainedText;

    /// <summary>Adds the round's money to the line.</summary>
    public override void Started()
    {
        if (GainedText is null || GameModeAndGear.Instance is not { } game)
            return;
        float money = game.Logic.currentRewardedMoney;
        GainedText.Value = GainedText.Value + " " + money.ToString("F2") + "$";
    }
}
