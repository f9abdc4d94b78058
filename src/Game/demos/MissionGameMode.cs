using Game.shooting;

namespace Game.demos;

/// <summary>A callback that starts a round.</summary>
public delegate void StartGame();

/// <summary>
/// Round rules for missions, which nothing selects yet: 24 bullets, the last one ends the round, and
/// rewards paid as they come (lifted by a quarter when playing with the tables).
/// </summary>
public class MissionGameMode : BaseGameMode
{
    /// <summary>The mission's start callback; kept, never called.</summary>
    public StartGame? starter;

    /// <summary>Mission rules ending through <paramref name="ender"/>.</summary>
    public MissionGameMode(EndGame? ender, StartGame? starter) : base(ender)
    {
        this.starter = starter;
        ranger = false;
        justTables = false;
        autoWind = false;
    }

    /// <inheritdoc />
    public override void RemoveBullet() => SpendBullet();

    /// <inheritdoc />
    public override void AddReward(float delta_reward, float target_modifier) =>
        PayReward(justTables ? delta_reward / 0.75f : delta_reward);

    /// <inheritdoc />
    public override void StartGame() { }

    /// <inheritdoc />
    public override void FastRestart() => RestartRound(24);
}
