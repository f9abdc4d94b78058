namespace Game.shooting;

/// <summary>The tutorial's mode: six bullets that refill, no pay, the wind and range shown; the round never ends.</summary>
public class TutorialGameMode : BaseGameMode
{
    /// <summary>A tutorial round.</summary>
    public TutorialGameMode(EndGame? ender) : base(ender)
    {
        autoWind = true;
        ranger = true;
        bullets = 6;
    }

    /// <summary>Pays nothing.</summary>
    public override void AddReward(float delta_reward, float target_modifier) { }

    /// <inheritdoc />
    public override void RemoveBullet() => SpendPracticeBullet();

    /// <inheritdoc />
    public override void StartGame() { }

    /// <summary>Changes nothing: the tutorial's magazine refills by itself.</summary>
    public override void FastRestart() { }
}
