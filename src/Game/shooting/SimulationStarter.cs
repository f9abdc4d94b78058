namespace Game.shooting;

/// <summary>Starts a simulation scene: the naked-eye view, the simulation mode in still air, and its round.</summary>
public partial class SimulationStarter : Component
{
    public override void Created() => GameModeAndGear.ScopeMode = false;

    public override void Started()
    {
        if (GameModeAndGear.Instance is not { } game)
            return;
        game.SetGameMode(GameType.Simulation);
        game.SetWind(Vector3.Zero);
        game.StartTutorial();
    }
}
