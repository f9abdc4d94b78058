using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with the object's world matrix.</summary>
public sealed class MeshRenderer : Renderer
{
    MeshFilter? filter;

    /// <summary>The mesh drawn: that of the object's mesh filter, or null.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (filter is null || !filter.IsAlive)
                filter = IsAlive ? GameObject.GetComponent<MeshFilter>() : null;
            return filter?.SharedMesh;
        }
    }

    /// <inheritdoc />
    public override Bounds Bounds => Mesh is { } m ? m.Bounds.Transformed(Transform.LocalToWorldMatrix) : new Bounds(Transform.Position, default);
}
