using Engine.Navigation;

namespace Engine;

public sealed partial class World
{
    /// <summary>
    /// The navigation mesh of the loaded level, or null when none has been baked. A
    /// <see cref="NavMeshSurface"/> sets it when it bakes and clears it when it goes.
    /// </summary>
    public NavMesh? Navigation { get; set; }
}
