namespace MeshSplit.Scripts;

/// <summary>Which axes the splitter cuts along.</summary>
public struct SplitAxes
{
    /// <summary>Split along x.</summary>
    public bool x;
    /// <summary>Split along y.</summary>
    public bool y;
    /// <summary>Split along z.</summary>
    public bool z;

    /// <summary>All three axes.</summary>
    public static SplitAxes All => new() { x = true, y = true, z = true };
}

/// <summary>Settings of the grid mesh splitter.</summary>
public sealed class MeshSplitParameters
{
    /// <summary>The smallest and largest cell edge.</summary>
    public const float MinGridSize = 0.1f, MaxGridSize = 256f;

    /// <summary>Edge of a grid cell in the mesh's local units.</summary>
    public float GridSize = 16f;

    /// <summary>Axes along which the mesh is split; an axis that is off keeps every triangle in cell 0 of it.</summary>
    public SplitAxes SplitAxes = SplitAxes.All;

    /// <summary>Children take the object's layer.</summary>
    public bool UseParentLayer = true;

    /// <summary>Children take the object's static flag.</summary>
    public bool UseParentStaticFlag = true;

    /// <summary>Children take the materials, sorting and shadow settings of the object's renderer.</summary>
    public bool UseParentMeshRendererSettings = true;

    /// <summary>Give every child a mesh collider.</summary>
    public bool GenerateColliders;

    /// <summary>Make those colliders convex.</summary>
    public bool UseConvexColliders;

    /// <summary>How many axes are split.</summary>
    public int GetUsedAxisCount() => (SplitAxes.x ? 1 : 0) + (SplitAxes.y ? 1 : 0) + (SplitAxes.z ? 1 : 0);
}
