using Engine.Physics;

namespace MeshSplit.Scripts;

/// <summary>
/// Replaces its object's rendering by one child per occupied grid cell of its mesh (<see cref="Split"/>)
/// and undoes that (<see cref="Clear"/>). Only the children it made itself are ever destroyed.
/// </summary>
public sealed class MeshSplitController : Component
{
    /// <summary>Log the stages' durations.</summary>
    public bool Verbose;

    /// <summary>The split's settings.</summary>
    public MeshSplitParameters Parameters = new();

    /// <summary>Kept for the editor.</summary>
    public bool DrawGridGizmosWhenSelected;

    Mesh? _baseMesh;
    Renderer? _baseRenderer;

    /// <summary>The children made by the last split.</summary>
    public readonly List<GameObject> Children = [];

    /// <summary>
    /// Checks the settings, then replaces the earlier children by new ones and hides the object's
    /// renderer. A bad setting throws before anything changes.
    /// </summary>
    public void Split()
    {
        if (Parameters.GetUsedAxisCount() == 0)
            throw new InvalidOperationException("You have to choose at least 1 axis.");
        if (GetComponent<MeshFilter>()?.SharedMesh is not { } mesh)
            throw new InvalidOperationException("A mesh component is required.");
        if (!(Parameters.GridSize >= MeshSplitParameters.MinGridSize && Parameters.GridSize <= MeshSplitParameters.MaxGridSize))
            throw new InvalidOperationException($"The grid size must lie between {MeshSplitParameters.MinGridSize} and {MeshSplitParameters.MaxGridSize}.");
        DestroyChildren();
        _baseMesh = mesh;
        _baseRenderer ??= GetComponent<Renderer>();
        if (_baseRenderer is not null)
            _baseRenderer.IsEnabled = false;
        CreateChildren();
    }

    void CreateChildren()
    {
        foreach (var (key, mesh) in new MeshSplitter(Parameters, Verbose).Split(_baseMesh!))
            if (mesh.VertexCount > 0)
                CreateChild(key, mesh);
    }

    void CreateChild((int X, int Y, int Z) key, Mesh mesh)
    {
        var o = World.CreateObject(MeshSplitter.Name(key), Transform);
        o.Transform.LocalPosition = Vector3.Zero;
        o.Transform.LocalRotation = Quaternion.Identity;
        o.Transform.LocalScale = Vector3.One;
        if (Parameters.UseParentLayer)
            o.Layer = GameObject.Layer;
        if (Parameters.UseParentStaticFlag)
            o.IsStatic = GameObject.IsStatic;
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        if (Parameters.UseParentMeshRendererSettings && _baseRenderer is not null)
        {
            r.SharedMaterials = [.. _baseRenderer.SharedMaterials];
            r.SortingOrder = _baseRenderer.SortingOrder;
            r.ShadowCastingMode = _baseRenderer.ShadowCastingMode;
        }
        if (Parameters.GenerateColliders)
        {
            var c = o.AddComponent<MeshCollider>();
            c.Convex = Parameters.UseConvexColliders;
            c.SetMesh(mesh);
        }
        Children.Add(o);
    }

    void DestroyChildren()
    {
        foreach (var o in Children)
        {
            if (o.IsDestroyed)
                continue;
            o.GetComponent<MeshFilter>()?.SharedMesh?.Clear();
            World.DestroyImmediate(o);
        }
        Children.Clear();
    }

    /// <summary>Destroys the children and shows the object's renderer again.</summary>
    public void Clear()
    {
        DestroyChildren();
        _baseRenderer ??= GetComponent<Renderer>();
        if (_baseRenderer is not null)
            _baseRenderer.IsEnabled = true;
    }
}
