using Engine.Mathematics;
using Engine.Scenes;

namespace Engine.Rendering;

/// <summary>
/// A renderer that holds its own mesh and the bones that would deform it. The window draws the mesh
/// rigidly with the object's pose (there is no skinning), which is what the game's props need; it
/// takes part in visibility like any renderer.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    /// <summary>The mesh drawn.</summary>
    public Mesh? SharedMesh { get; set; }

    /// <summary>The bone transforms, in the mesh's bone order (kept for code that reads them).</summary>
    public Transform[] Bones { get; set; } = [];

    /// <summary>The transform the bounds follow; the object's own when null.</summary>
    public Transform? RootBone { get; set; }


    /// <inheritdoc />
    public override Bounds Bounds
    {
        get
        {
            var t = RootBone ?? Transform;
            return SharedMesh is { } m ? m.Bounds.Transformed(t.LocalToWorldMatrix) : new Bounds(t.Position, default);
        }
    }
}
