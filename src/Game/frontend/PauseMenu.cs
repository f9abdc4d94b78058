namespace Game.frontend;

/// <summary>
/// The pause screen ("GamePauseMenu"): opening it stops game time; Resume (or the back key) lets time
/// run again, closes it and shows the screen it covered; Menu goes back to the menu scene with time
/// running; Exit asks for confirmation. It works in a scene without a <see cref="GameMenu"/> instance.
/// </summary>
public sealed class PauseMenu : Component, IOpenedFrom
{
    /// <inheritdoc />
    public GameObject? Caller { get; set; }

    public override void Created() => GameMenu.PauseGame(World);

    /// <summary>Lets time run, closes the pause screen and shows what it covered.</summary>
    public void Resume()
    {
        GameMenu.ContinueGame(World);
        if (Caller is { IsDestroyed: false } caller)
            caller.SetActive(true);
        Caller = null;
        World.Destroy(GameObject);
    }

    /// <summary>Back to the menu scene; time runs again there.</summary>
    public void Menu()
    {
        GameMenu.ContinueGame(World);
        CanvasSwitcher.GoToMenu();
    }
}
