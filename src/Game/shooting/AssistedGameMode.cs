namespace Game.shooting;

/// <summary>The assisted mode: 24 bullets, half pay, the wind and the range shown by themselves.</summary>
public class AssistedGameMode : BaseGameMode
{
    /// <summary>An assisted round.</summary>
    public AssistedGameMode(EndGame? ender) : base(ender)
    {
        autoWind = true;
        ranger = true;
    }

    /// <inheritdoc />
    public override void AddReward(float delta_reward, float target_modifier) => PayReward(delta_reward * 0.5f);

    /// <inheritdoc />
    public override void RemoveBullet() => SpendBullet();

    /// <inheritdoc />
    public override void StartGame() { }

    /// <inheritdoc />
    public override void FastRestart() => RestartRound(24);
}
