using Engine.Components;
using Engine.Diagnostics;

namespace Engine.Navigation;

/// <summary>
/// Bakes the level's navigation mesh from the static colliders inside its box before the first
/// frame, once every collider of the scene exists, and makes it the world's
/// <see cref="World.Navigation"/>. The box is centred on the object.
/// </summary>
public sealed class NavMeshSurface : Component
{
    /// <summary>The agent and grid settings of the bake; <see cref="NavMeshBuildSettings.BoundsMin"/> and Max are replaced by <see cref="Size"/>.</summary>
    public NavMeshBuildSettings Settings { get; } = new();

    /// <summary>The baked box's size in metres, centred on the object.</summary>
    public Vector3 Size { get; set; } = new(40f, 10f, 40f);

    /// <summary>The mesh of the last bake.</summary>
    public NavMesh? Mesh { get; private set; }

    /// <summary>Bakes before the first frame.</summary>
    public override void Started() => Bake();

    /// <summary>Bakes now (again) and hands the mesh to the world.</summary>
    public NavMesh Bake()
    {
        var c = Transform.Position;
        Settings.BoundsMin = c - Size * 0.5f;
        Settings.BoundsMax = c + Size * 0.5f;
        World.Physics.SyncTransforms();
        Mesh = NavMesh.Bake(World.Physics, Settings);
        World.Navigation = Mesh;
        Log.Info($"NavMeshSurface '{Name}': {Mesh.WalkableCellCount} walkable cells of {Mesh.GridSize.X} x {Mesh.GridSize.Z}");
        return Mesh;
    }

    /// <summary>Takes the mesh out of the world with the surface.</summary>
    public override void Destroyed()
    {
        if (Mesh is not null && World.Navigation == Mesh)
            World.Navigation = null;
    }
}
