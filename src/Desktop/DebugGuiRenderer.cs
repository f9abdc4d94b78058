namespace Desktop;

/// <summary>
/// Paints what the components' debug GUI hooks drew during <see cref="Engine.World.RunDebugGui"/>,
/// over everything else.
/// </summary>
sealed class DebugGuiRenderer(UiRenderer painter)
{
    /// <summary>Runs the world's debug GUI hooks, then paints their draw list.</summary>
    public void Draw(Engine.World world, int windowWidth, int windowHeight)
    {
        world.RunDebugGui();
        painter.Paint(world.DebugGui.DrawList, windowWidth, windowHeight);
    }
}
