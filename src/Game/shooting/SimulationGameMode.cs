namespace Game.shooting;

/// <summary>The simulation's mode: the simulation's own gear, six bullets that refill, no pay; the round never ends.</summary>
public class SimulationGameMode : PracticeGameMode
{
    /// <summary>A simulation round.</summary>
    public SimulationGameMode(EndGame? ender) : base(ender)
    {
        simulation = true;
        custom_weapon_ammo = true;
    }
}
