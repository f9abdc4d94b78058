namespace Desktop;

/// <summary>
/// Draws the UI toolkit's draw list on top of the 3D view. The hook the host calls after the
/// cameras; it draws nothing until the toolkit's draw list is wired in.
/// </summary>
sealed class UiRenderer
{
    readonly Fonts fonts;
    readonly SceneRenderer scene;

    public UiRenderer(Fonts fonts, SceneRenderer scene)
    {
        this.fonts = fonts;
        this.scene = scene;
    }

    /// <summary>Draws the interface of <paramref name="world"/> over the window.</summary>
    public void Draw(Engine.World world, int windowWidth, int windowHeight)
    {
        _ = fonts;
        _ = scene;
        _ = world;
        _ = windowWidth;
        _ = windowHeight;
    }
}
