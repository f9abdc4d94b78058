namespace Game.shooting;

/// <summary>The simulation's mode: the simulation's own gear, six bullets that refill, no pay; the round never ends.</summary>
public class SimulationGameMode : BaseGameMode
{
    /// <summary>A simulation round.</summary>
    public SimulationGameMode(EndGame? ender) : base(ender)
    {
        simulation = true;
        custom_weapon_ammo = true;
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

    /// <summary>Changes nothing: the simulation's magazine refills by itself.</summary>
    public override void FastRestart() { }
}
