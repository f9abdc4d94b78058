using Engine.Components;

namespace Engine.Rendering;

/// <summary>Holds the mesh that the object's <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    Mesh? mesh;
    bool owned;

    /// <summary>The mesh, shared with whoever else uses it.</summary>
    public Mesh? SharedMesh
    {
        get => mesh;
        set
        {
            mesh = value;
            owned = false;
        }
    }

    /// <summary>The mesh as this filter's own: the first read copies a shared mesh so edits touch only this object. Setting it makes the mesh this filter's own.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (mesh is not null && !owned)
            {
                mesh = mesh.Clone();
                owned = true;
            }
            return mesh;
        }
        set
        {
            mesh = value;
            owned = value is not null;
        }
    }
}
