namespace Game.shooting;

/// <summary>The normal mode: 24 bullets, full pay, a third more when played with the ballistic tables.</summary>
public class NormalGameMode : BaseGameMode
{
    /// <summary>A normal round; <paramref name="justtables"/> plays it with the ballistic tables.</summary>
    public NormalGameMode(EndGame? ender, bool justtables) : base(ender)
    {
        autoWind = false;
        ranger = false;
        justTables = justtables;
    }

    /// <inheritdoc />
    public override void AddReward(float delta_reward, float target_modifier) =>
        PayReward(justTables ? delta_reward / 0.75f : delta_reward);

    /// <inheritdoc />
    public override void RemoveBullet() => SpendBullet();

    /// <inheritdoc />
    public override void StartGame() { }

    /// <inheritdoc />
    public override void FastRestart() => RestartRound(24);
}
