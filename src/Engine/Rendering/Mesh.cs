using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// Triangle geometry built at run time: per-vertex positions, normals, texture coordinates and colours,
/// and one triangle index list per sub-mesh (sub-mesh i is drawn with the renderer's material i).
/// Front faces wind clockwise seen from the side their normal points to (the left-handed rule, so
/// <c>Cross(b - a, c - a)</c> is the outward normal). <see cref="Version"/> grows on every change so
/// the window re-uploads a mesh only when it changed.
/// </summary>
/// <remarks>
/// Setters keep the array they are given. Code that edits such an array in place afterwards calls
/// <see cref="MarkModified"/> so the change is drawn.
/// </remarks>
public sealed class Mesh
{
    static readonly Vector3[] noVectors = [];
    static readonly Vector2[] noUvs = [];
    static readonly Color[] noColors = [];
    static readonly int[] noIndices = [];

    Vector3[] vertices = noVectors;
    Vector3[] normals = noVectors;
    Vector2[] uv = noUvs;
    Vector2[] uv2 = noUvs;
    Color[] colors = noColors;
    int[][] subMeshes = [noIndices];

    /// <summary>Creates an empty mesh.</summary>
    public Mesh(string name = "Mesh") => Name = name;

    /// <summary>A name for logs and the debug views.</summary>
    public string Name { get; set; }

    /// <summary>Grows by at least one on every change of the geometry; starts at 1.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>
    /// Grows when the triangles, the vertex count or the set of vertex attributes change; a change of
    /// <see cref="Version"/> alone means the same vertices moved (a deformed mesh), which the window
    /// updates in place.
    /// </summary>
    public int TopologyVersion { get; private set; } = 1;

    /// <summary>A number of this mesh alone, for sorting draws by mesh.</summary>
    public int Id { get; } = Interlocked.Increment(ref nextId);

    static int nextId;

    /// <summary>Whether the geometry changes often (a hint for the window to keep a dynamic buffer).</summary>
    public bool IsDynamic { get; set; }

    /// <summary>The box around every vertex, in the mesh's own space; kept up to date by <see cref="RecalculateBounds()"/> (called by the vertex setter).</summary>
    public Bounds Bounds { get; set; }

    /// <summary>How many vertices the mesh has.</summary>
    public int VertexCount => vertices.Length;

    /// <summary>Vertex positions. Setting them recalculates the bounds.</summary>
    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            SetVertexAttribute(ref vertices, value, noVectors);
            RecalculateBounds();
        }
    }

    /// <summary>Vertex normals (unit length), empty or one per vertex.</summary>
    public Vector3[] Normals { get => normals; set => SetVertexAttribute(ref normals, value, noVectors); }

    /// <summary>Texture coordinates, empty or one per vertex; (0, 0) is the bottom-left of a texture.</summary>
    public Vector2[] Uv { get => uv; set => SetVertexAttribute(ref uv, value, noUvs); }

    /// <summary>Second texture coordinates (the lightmap's), empty or one per vertex. Kept as data: the window does not draw lightmaps.</summary>
    public Vector2[] Uv2
    {
        get => uv2;
        set
        {
            uv2 = value ?? noUvs;
            MarkModified();
        }
    }

    /// <summary>Vertex colours, empty (white) or one per vertex; the shader multiplies them with the material colour.</summary>
    public Color[] Colors { get => colors; set => SetVertexAttribute(ref colors, value, noColors); }

    /// <summary>The triangle indices of every sub-mesh concatenated; setting it makes a single sub-mesh.</summary>
    public int[] Triangles
    {
        get
        {
            if (subMeshes.Length == 1)
                return subMeshes[0];
            int n = 0;
            foreach (var s in subMeshes)
                n += s.Length;
            var all = new int[n];
            n = 0;
            foreach (var s in subMeshes)
            {
                s.CopyTo(all, n);
                n += s.Length;
            }
            return all;
        }
        set
        {
            subMeshes = [CheckIndices(value ?? noIndices)];
            TopologyVersion++;
            MarkModified();
        }
    }

    /// <summary>How many sub-meshes (index lists) the mesh has; at least one.</summary>
    public int SubMeshCount
    {
        get => subMeshes.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            if (value == subMeshes.Length)
                return;
            var next = new int[value][];
            for (int i = 0; i < value; i++)
                next[i] = i < subMeshes.Length ? subMeshes[i] : noIndices;
            subMeshes = next;
            TopologyVersion++;
            MarkModified();
        }
    }

    /// <summary>The index list of sub-mesh <paramref name="subMesh"/> (the mesh's own array: do not edit it without <see cref="MarkModified"/>).</summary>
    public int[] GetTriangles(int subMesh) => subMeshes[subMesh];

    /// <summary>Sets the index list of one sub-mesh, growing the sub-mesh count when needed. Indices must be whole triangles of existing vertices.</summary>
    public void SetTriangles(int[] triangles, int subMesh)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        if (subMesh >= subMeshes.Length)
            SubMeshCount = subMesh + 1;
        subMeshes[subMesh] = CheckIndices(triangles ?? noIndices);
        TopologyVersion++;
        MarkModified();
    }

    /// <summary>Keeps <paramref name="value"/> (none for null) as one attribute of the vertices; a new length changes the topology.</summary>
    void SetVertexAttribute<T>(ref T[] field, T[]? value, T[] none)
    {
        value ??= none;
        if (value.Length != field.Length)
            TopologyVersion++;
        field = value;
        MarkModified();
    }

    int[] CheckIndices(int[] indices)
    {
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"Mesh '{Name}': the triangle list has {indices.Length} indices, not a multiple of 3.");
        int n = vertices.Length;
        foreach (int i in indices)
        {
            if ((uint)i >= (uint)n)
                throw new ArgumentException($"Mesh '{Name}': index {i} is out of range for {n} vertices (set the vertices first).");
        }
        return indices;
    }

    /// <summary>Empties the mesh (vertices, attributes and every sub-mesh).</summary>
    public void Clear()
    {
        vertices = noVectors;
        normals = noVectors;
        uv = noUvs;
        uv2 = noUvs;
        colors = noColors;
        subMeshes = [noIndices];
        Bounds = default;
        TopologyVersion++;
        MarkModified();
    }

    /// <summary>
    /// Tells the mesh that one of its arrays was edited in place, so the window uploads it again. Edits
    /// of an index list (through <see cref="GetTriangles"/>) must pass <paramref name="topology"/>.
    /// </summary>
    public void MarkModified(bool topology = false)
    {
        Version++;
        if (topology)
            TopologyVersion++;
    }

    /// <summary>Sets <see cref="Bounds"/> to the box around the vertices (an empty box at the origin without vertices).</summary>
    public void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        Vector3 min = vertices[0], max = vertices[0];
        for (int i = 1; i < vertices.Length; i++)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }
        var b = new Bounds();
        b.SetMinMax(min, max);
        Bounds = b;
    }

    /// <summary>
    /// Sets every vertex normal to the area-weighted average of the faces that use the vertex (shared
    /// vertices give smooth shading, split vertices hard edges). A vertex no face uses gets +y.
    /// </summary>
    public void RecalculateNormals()
    {
        var n = normals.Length == vertices.Length ? normals : new Vector3[vertices.Length];
        Array.Clear(n);
        foreach (var tris in subMeshes)
        {
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                Vector3 face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
                n[a] += face;
                n[b] += face;
                n[c] += face;
            }
        }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            n[i] = len > 1e-20f ? n[i] / len : Vector3.UnitY;
        }
        MarkModified(topology: !ReferenceEquals(n, normals));
        normals = n;
    }

    /// <summary>
    /// The layout <see cref="GetVertexData"/> writes, all in stream 0: position (3 floats), then normal
    /// (3 floats), colour (4 floats), first and second texture coordinates (2 floats each) when the mesh has them.
    /// </summary>
    public VertexAttributeDescriptor[] GetVertexAttributes()
    {
        var list = new List<VertexAttributeDescriptor>(4) { new(VertexAttribute.Position, VertexAttributeFormat.Float32, 3) };
        if (normals.Length == vertices.Length && vertices.Length > 0)
            list.Add(new(VertexAttribute.Normal, VertexAttributeFormat.Float32, 3));
        if (colors.Length == vertices.Length && vertices.Length > 0)
            list.Add(new(VertexAttribute.Color, VertexAttributeFormat.Float32, 4));
        if (uv.Length == vertices.Length && vertices.Length > 0)
            list.Add(new(VertexAttribute.TexCoord0, VertexAttributeFormat.Float32, 2));
        if (uv2.Length == vertices.Length && vertices.Length > 0)
            list.Add(new(VertexAttribute.TexCoord1, VertexAttributeFormat.Float32, 2));
        return [.. list];
    }

    /// <summary>Bytes per vertex of a stream in the layout of <see cref="GetVertexAttributes"/> (0 for streams other than 0).</summary>
    public int GetVertexBufferStride(int stream)
    {
        if (stream != 0)
            return 0;
        int n = 0;
        foreach (var a in GetVertexAttributes())
            n += a.Size;
        return n;
    }

    /// <summary>The vertices as interleaved bytes of stream 0 in the layout of <see cref="GetVertexAttributes"/> (a fresh copy).</summary>
    public byte[] GetVertexData(int stream = 0)
    {
        if (stream != 0)
            return [];
        var attrs = GetVertexAttributes();
        int stride = GetVertexBufferStride(0);
        var bytes = new byte[stride * vertices.Length];
        var f = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(bytes.AsSpan());
        int w = 0;
        for (int i = 0; i < vertices.Length; i++)
        {
            foreach (var a in attrs)
            {
                switch (a.Attribute)
                {
                    case VertexAttribute.Position: f[w++] = vertices[i].X; f[w++] = vertices[i].Y; f[w++] = vertices[i].Z; break;
                    case VertexAttribute.Normal: f[w++] = normals[i].X; f[w++] = normals[i].Y; f[w++] = normals[i].Z; break;
                    case VertexAttribute.Color: f[w++] = colors[i].R; f[w++] = colors[i].G; f[w++] = colors[i].B; f[w++] = colors[i].A; break;
                    case VertexAttribute.TexCoord0: f[w++] = uv[i].X; f[w++] = uv[i].Y; break;
                    case VertexAttribute.TexCoord1: f[w++] = uv2[i].X; f[w++] = uv2[i].Y; break;
                }
            }
        }
        return bytes;
    }

    /// <summary>Recalculates the bounds unless <paramref name="flags"/> says not to.</summary>
    public void RecalculateBounds(MeshUpdateFlags flags)
    {
        if ((flags & MeshUpdateFlags.DontRecalculateBounds) == 0)
            RecalculateBounds();
    }

    /// <summary>Makes <paramref name="count"/> empty records to fill (from any threads, one record each) and then apply with <see cref="ApplyAndDisposeWritableMeshData"/>.</summary>
    public static MeshDataArray AllocateWritableMeshData(int count) => new(count);

    /// <summary>A record per mesh holding a copy of its data (32-bit indices, all sub-meshes in one index buffer).</summary>
    public static MeshDataArray AcquireReadOnlyMeshData(params Mesh[] meshes)
    {
        var array = new MeshDataArray(meshes.Length);
        for (int i = 0; i < meshes.Length; i++)
            array[i].ReadFrom(meshes[i]);
        return array;
    }

    /// <summary>
    /// Writes record i into mesh i (replacing its geometry) and releases the records. Indices are
    /// always checked against the vertex count; a bad one throws before that mesh changes.
    /// </summary>
    public static void ApplyAndDisposeWritableMeshData(MeshDataArray data, IReadOnlyList<Mesh> meshes, MeshUpdateFlags flags = MeshUpdateFlags.Default)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (meshes.Count != data.Length)
            throw new ArgumentException($"{data.Length} mesh records cannot be applied to {meshes.Count} meshes.");
        try
        {
            for (int i = 0; i < meshes.Count; i++)
            {
                var backup = meshes[i].Clone();
                try
                {
                    data[i].WriteTo(meshes[i], flags);
                }
                catch
                {
                    RestoreFrom(meshes[i], backup);
                    throw;
                }
            }
        }
        finally
        {
            data.Dispose();
        }
    }

    static void RestoreFrom(Mesh target, Mesh backup)
    {
        target.Clear();
        target.vertices = backup.vertices;
        target.normals = backup.normals;
        target.uv = backup.uv;
        target.uv2 = backup.uv2;
        target.colors = backup.colors;
        target.subMeshes = backup.subMeshes;
        target.Bounds = backup.Bounds;
        target.MarkModified(topology: true);
    }

    /// <summary>A deep copy with its own arrays.</summary>
    public Mesh Clone()
    {
        var m = new Mesh(Name)
        {
            vertices = (Vector3[])vertices.Clone(),
            normals = (Vector3[])normals.Clone(),
            uv = (Vector2[])uv.Clone(),
            uv2 = (Vector2[])uv2.Clone(),
            colors = (Color[])colors.Clone(),
            subMeshes = Array.ConvertAll(subMeshes, s => (int[])s.Clone()),
            Bounds = Bounds,
            IsDynamic = IsDynamic,
        };
        return m;
    }

    /// <inheritdoc />
    public override string ToString() => $"Mesh '{Name}' ({vertices.Length} vertices, {subMeshes.Length} sub-meshes)";
}
