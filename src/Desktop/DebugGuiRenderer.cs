namespace Desktop;

/// <summary>
/// Draws what the components' debug GUI hooks asked for during <see cref="Engine.World.RunDebugGui"/>,
/// over everything else. The hook the host calls around the debug GUI pass; it draws nothing until
/// the immediate-mode debug GUI's output is wired in.
/// </summary>
sealed class DebugGuiRenderer : IDisposable
{
    readonly Fonts fonts;

    public DebugGuiRenderer(Fonts fonts) => this.fonts = fonts;

    /// <summary>Called before the world's debug GUI hooks run.</summary>
    public void Begin() { }

    /// <summary>Called after them: draws what they produced.</summary>
    public void End(Engine.World world, int windowWidth, int windowHeight)
    {
        _ = fonts;
        _ = world;
        _ = windowWidth;
        _ = windowHeight;
    }

    public void Dispose() { }
}
