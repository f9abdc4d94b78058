using Engine.Rendering;

namespace Game.content;

/// <summary>
/// The build steps the code-built scenes share, as <see cref="ScreenBuilder"/> holds the screens':
/// named materials, so that the debug views and the renderer's batches can tell them apart.
/// </summary>
internal static class SceneBuilder
{
    /// <summary>A lit material of one colour, named <paramref name="name"/>.</summary>
    internal static Material Lit(string name, Color colour)
    {
        var material = Material.Lit(colour);
        material.Name = name;
        return material;
    }
}
