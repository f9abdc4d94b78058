namespace Game.shooting;

/// <summary>
/// The practice modes, the tutorial and the simulation: six bullets that refill, the wind and the
/// range shown, no pay, and a round that never ends.
/// </summary>
public abstract class PracticeGameMode : BaseGameMode
{
    /// <summary>A practice round with a full magazine.</summary>
    protected PracticeGameMode(EndGame? ender) : base(ender)
    {
        autoWind = true;
        ranger = true;
        bullets = 6;
    }

    /// <summary>Pays nothing.</summary>
    public override void AddReward(float delta_reward, float target_modifier) { }

    /// <summary>One bullet less, and an empty magazine refills to six.</summary>
    public override void RemoveBullet()
    {
        bullets -= 1;
        if (bullets == 0)
            bullets = 6;
    }

    /// <inheritdoc />
    public override void StartGame() { }

    /// <summary>Changes nothing: the magazine refills by itself.</summary>
    public override void FastRestart() { }
}
