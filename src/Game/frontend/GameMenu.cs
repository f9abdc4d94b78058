using Engine.Routines;

namespace Game.frontend;

/// <summary>
/// The menu scene's single instance that loads scenes by name, pauses and resumes the game through the
/// global time scale, and quits. <see cref="Inst"/> is the one created last.
/// </summary>
public sealed class GameMenu : Component
{
    /// <summary>The instance created last; null in a scene that carries none.</summary>
    public static GameMenu? Inst { get; private set; }

    public override void Created() => Inst = this;

    public override void Destroyed()
    {
        if (Inst == this)
            Inst = null;
    }

    /// <summary>Loads scene <paramref name="str"/> in place of the current one.</summary>
    public void GoToScene(string str) => World.Scenes.Load(str);

    /// <summary>Stops game time.</summary>
    public void Pause() => World.Time.TimeScale = 0f;

    /// <summary>Lets game time run again.</summary>
    public void Continue() => World.Time.TimeScale = 1f;

    /// <summary>Quits one second later.</summary>
    /// <remarks>The second is real time: in scaled time a paused game (time scale 0) would never quit.</remarks>
    public void ExitGame() => StartRoutine(ExitLater());

    IEnumerator<Wait> ExitLater()
    {
        yield return Wait.RealSeconds(1f);
        Exit();
    }

    /// <summary>Quits the game.</summary>
    public void Exit() => World.Quit();

    /// <summary>Stops game time through the menu instance, or directly in a scene that has none.</summary>
    public static void PauseGame(World world)
    {
        if (Inst is { IsAlive: true } menu && menu.World == world)
            menu.Pause();
        else
            world.Time.TimeScale = 0f;
    }

    /// <summary>Lets game time run again through the menu instance, or directly in a scene that has none.</summary>
    public static void ContinueGame(World world)
    {
        if (Inst is { IsAlive: true } menu && menu.World == world)
            menu.Continue();
        else
            world.Time.TimeScale = 1f;
    }
}
