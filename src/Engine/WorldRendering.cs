using Engine.Rendering;

namespace Engine;

public sealed partial class World
{
    RenderRegistry? rendering;

    /// <summary>The running cameras, renderers and lights, and the lighting environment, that the window draws.</summary>
    public RenderRegistry Rendering => rendering ??= new();

    /// <summary>Creates an object showing primitive <paramref name="type"/>; see <see cref="RenderRegistry.CreatePrimitive"/>.</summary>
    public Scenes.GameObject CreatePrimitive(PrimitiveType type, string name, Material? material = null, Scenes.Transform? parent = null) =>
        Rendering.CreatePrimitive(this, type, name, material, parent);
}
