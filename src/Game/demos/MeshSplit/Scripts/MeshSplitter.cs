using System.Globalization;
using MeshSplit.Scripts.Utilities;

namespace MeshSplit.Scripts;

/// <summary>
/// Cuts a mesh into one mesh per occupied grid cell: every triangle goes to the cell nearest its
/// centroid (halves to even), keeping its sub-mesh, so each cell mesh has one sub-mesh per source
/// sub-mesh and draws with the same materials. A cell is known by its key, the cell's centre in whole
/// units; with a fractional grid size, neighbouring cells whose keys coincide are one cell.
/// </summary>
public sealed class MeshSplitter
{
    /// <summary>Flags used when the cell meshes are written.</summary>
    public const MeshUpdateFlags MeshUpdateFlags = (Engine.Rendering.MeshUpdateFlags)15;

    readonly MeshSplitParameters _parameters;
    readonly bool _verbose;
    Mesh? _sourceMesh;

    /// <summary>Source vertex indices of each cell (by its key) and sub-mesh, three per triangle.</summary>
    public Dictionary<(int X, int Y, int Z), List<int>[]> _pointIndicesMap = [];

    /// <summary>Raw bytes of the source's vertex stream 0.</summary>
    public byte[] _vertexData = [];

    /// <summary>The source's vertex attributes.</summary>
    public VertexAttributeDescriptor[] _sourceMeshVertexAttributes = [];

    /// <summary>A splitter with the given settings; verbose logs the stages' durations.</summary>
    public MeshSplitter(MeshSplitParameters parameters, bool verbose)
    {
        _parameters = parameters;
        _verbose = verbose;
    }

    /// <summary>The cell's name in the scene: its key as (x, y, z), in whole numbers.</summary>
    public static string Name((int X, int Y, int Z) key) => string.Create(CultureInfo.InvariantCulture, $"SubMesh ({key.X}, {key.Y}, {key.Z})");

    /// <summary>Splits <paramref name="mesh"/>; the pairs come in the order cells were first met.</summary>
    public List<((int X, int Y, int Z) Key, Mesh Mesh)> Split(Mesh mesh)
    {
        SetMesh(mesh);
        if (_verbose) PerformanceMonitor.Start("CreatePointIndicesMap", 0f);
        CreatePointIndicesMap();
        if (_verbose) PerformanceMonitor.Stop("CreatePointIndicesMap", null);
        if (_verbose) PerformanceMonitor.Start("CreateChildMeshes", 0f);
        var result = CreateChildMeshes();
        if (_verbose) PerformanceMonitor.Stop("CreateChildMeshes", null);
        return result;
    }

    void SetMesh(Mesh mesh)
    {
        _sourceMesh = mesh;
        // In this engine a mesh keeps every attribute in stream 0, so copying it copies them all.
        _vertexData = mesh.GetVertexData(0);
        _sourceMeshVertexAttributes = mesh.GetVertexAttributes();
    }

    /// <summary>The cell index of a centroid coordinate along one axis.</summary>
    public int CellIndex(float centroid, bool split) =>
        split ? (int)Math.Round(centroid / _parameters.GridSize, MidpointRounding.ToEven) : 0;

    /// <summary>The key of a centroid coordinate along one axis: its cell's centre, a multiple of the grid size, brought to whole units (halves to even); 0 along an axis that is not split.</summary>
    public int CellKey(float centroid, bool split)
    {
        if (!split)
            return 0;
        float g = _parameters.GridSize;
        return (int)MathF.Round(g * MathF.Round(centroid / g, MidpointRounding.ToEven), MidpointRounding.ToEven);
    }

    void CreatePointIndicesMap()
    {
        var mesh = _sourceMesh!;
        var p = mesh.Vertices;
        var axes = _parameters.SplitAxes;
        int subs = mesh.SubMeshCount;
        _pointIndicesMap = [];
        for (int s = 0; s < subs; s++)
        {
            var tris = mesh.GetTriangles(s);
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                var centroid = (p[a] + p[b] + p[c]) / 3f;
                var cell = (CellKey(centroid.X, axes.x), CellKey(centroid.Y, axes.y), CellKey(centroid.Z, axes.z));
                if (!_pointIndicesMap.TryGetValue(cell, out var lists))
                {
                    lists = new List<int>[subs];
                    for (int k = 0; k < subs; k++)
                        lists[k] = [];
                    _pointIndicesMap[cell] = lists;
                }
                lists[s].Add(a);
                lists[s].Add(b);
                lists[s].Add(c);
            }
        }
    }

    List<((int X, int Y, int Z), Mesh)> CreateChildMeshes()
    {
        var stride = _sourceMesh!.GetVertexBufferStride(0);
        var records = new SubMeshBuilder(_pointIndicesMap, _vertexData, stride, _sourceMeshVertexAttributes).Build(_sourceMesh);
        var meshes = new List<Mesh>(_pointIndicesMap.Count);
        var result = new List<((int X, int Y, int Z), Mesh)>(_pointIndicesMap.Count);
        foreach (var key in _pointIndicesMap.Keys)
        {
            var m = new Mesh(Name(key));
            meshes.Add(m);
            result.Add((key, m));
        }
        Mesh.ApplyAndDisposeWritableMeshData(records, meshes, MeshUpdateFlags);
        foreach (var m in meshes)
            m.RecalculateBounds();
        return result;
    }
}
