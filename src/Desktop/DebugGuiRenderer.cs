namespace Desktop;

/// <summary>
/// Paints what the components' debug GUI hooks drew during <see cref="Engine.World.RunDebugGui"/>,
/// over everything else.
/// </summary>
sealed class DebugGuiRenderer(UiRenderer painter)
{
    /// <summary>Runs the world's debug GUI hooks; their draw list, for <see cref="Paint"/>.</summary>
    public Engine.UI.UIDrawList Run(Engine.World world)
    {
        world.RunDebugGui();
        return world.DebugGui.DrawList;
    }

    /// <summary>Paints what the hooks drew.</summary>
    public void Paint(Engine.World world, int windowWidth, int windowHeight) =>
        painter.Paint(world.DebugGui.DrawList, windowWidth, windowHeight);
}
