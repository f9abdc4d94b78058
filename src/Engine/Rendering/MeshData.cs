using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>What a vertex attribute holds.</summary>
public enum VertexAttribute
{
    /// <summary>Position (x, y, z).</summary>
    Position,
    /// <summary>Normal (x, y, z).</summary>
    Normal,
    /// <summary>Tangent (x, y, z, w); kept in the layout, not used by the mesh.</summary>
    Tangent,
    /// <summary>Colour (r, g, b, a).</summary>
    Color,
    /// <summary>First texture coordinate (u, v).</summary>
    TexCoord0,
    /// <summary>Second texture coordinate; kept in the layout, not used by the mesh.</summary>
    TexCoord1,
}

/// <summary>How one component of a vertex attribute is stored.</summary>
public enum VertexAttributeFormat
{
    /// <summary>32-bit float.</summary>
    Float32,
    /// <summary>16-bit float.</summary>
    Float16,
    /// <summary>8-bit unsigned, read as 0 to 1.</summary>
    UNorm8,
}

/// <summary>One attribute of a vertex layout: what, how stored, how many components (1 to 4), in which stream.</summary>
public readonly record struct VertexAttributeDescriptor(
    VertexAttribute Attribute = VertexAttribute.Position,
    VertexAttributeFormat Format = VertexAttributeFormat.Float32,
    int Dimension = 3,
    int Stream = 0)
{
    /// <summary>Bytes this attribute takes in a vertex.</summary>
    public int Size => Dimension * (Format switch { VertexAttributeFormat.Float32 => 4, VertexAttributeFormat.Float16 => 2, _ => 1 });
}

/// <summary>The width of stored indices.</summary>
public enum IndexFormat
{
    /// <summary>16-bit indices (up to 65 535 vertices).</summary>
    UInt16,
    /// <summary>32-bit indices.</summary>
    UInt32,
}

/// <summary>One sub-mesh in a raw index buffer: its first index, its index count and a vertex offset added to each index.</summary>
public readonly record struct SubMeshDescriptor(int IndexStart, int IndexCount, int BaseVertex = 0);

/// <summary>Checks and updates that writing raw mesh data may skip, as bits.</summary>
[Flags]
public enum MeshUpdateFlags
{
    /// <summary>Validate, reset, notify and recalculate.</summary>
    Default = 0,
    /// <summary>Skip checking that indices are in range (they are still checked before they reach the mesh, so a bad one fails loudly).</summary>
    DontValidateIndices = 1,
    /// <summary>Skip resetting bone bounds (there are none here).</summary>
    DontResetBoneBounds = 2,
    /// <summary>Skip telling the mesh's users (renderers always see the new version).</summary>
    DontNotifyMeshUsers = 4,
    /// <summary>Keep the old bounds instead of recalculating them.</summary>
    DontRecalculateBounds = 8,
}

/// <summary>
/// One mesh's raw data: a vertex layout with interleaved vertex bytes per stream, an index buffer of
/// 16- or 32-bit indices, and sub-mesh descriptors. Records are independent, so separate records may
/// be written from separate threads.
/// </summary>
public sealed class MeshData
{
    VertexAttributeDescriptor[] layout = [];
    byte[][] streams = [];
    byte[] indices = [];
    SubMeshDescriptor[] subMeshes = [];

    /// <summary>How many vertices the record holds.</summary>
    public int VertexCount { get; private set; }

    /// <summary>The width of the stored indices.</summary>
    public IndexFormat IndexFormat { get; private set; }

    /// <summary>How many indices the record holds.</summary>
    public int IndexCount => indices.Length / (IndexFormat == IndexFormat.UInt16 ? 2 : 4);

    /// <summary>The vertex layout (do not change the array).</summary>
    public ReadOnlySpan<VertexAttributeDescriptor> VertexAttributes => layout;

    /// <summary>How many sub-meshes the record has; growing adds empty ones.</summary>
    public int SubMeshCount
    {
        get => subMeshes.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Array.Resize(ref subMeshes, value);
        }
    }

    /// <summary>Sizes the vertex buffers for <paramref name="vertexCount"/> vertices of the given layout; contents start zeroed.</summary>
    public void SetVertexBufferParams(int vertexCount, params VertexAttributeDescriptor[] attributes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(vertexCount);
        foreach (var a in attributes)
        {
            if (a.Dimension is < 1 or > 4 || a.Stream is < 0 or > 3)
                throw new ArgumentException($"Vertex attribute {a.Attribute}: dimension must be 1 to 4 and stream 0 to 3.");
        }
        layout = (VertexAttributeDescriptor[])attributes.Clone();
        VertexCount = vertexCount;
        int count = layout.Length == 0 ? 0 : layout.Max(a => a.Stream) + 1;
        streams = new byte[count][];
        for (int s = 0; s < count; s++)
            streams[s] = new byte[GetVertexBufferStride(s) * vertexCount];
    }

    /// <summary>Bytes per vertex in stream <paramref name="stream"/>.</summary>
    public int GetVertexBufferStride(int stream)
    {
        int n = 0;
        foreach (var a in layout)
            if (a.Stream == stream)
                n += a.Size;
        return n;
    }

    /// <summary>The interleaved vertex bytes of a stream, to read or write.</summary>
    public Span<byte> GetVertexData(int stream = 0) => stream < streams.Length ? streams[stream] : Span<byte>.Empty;

    /// <summary>The vertex bytes of a stream seen as values of <typeparamref name="T"/>.</summary>
    public Span<T> GetVertexData<T>(int stream = 0) where T : unmanaged => MemoryMarshal.Cast<byte, T>(GetVertexData(stream));

    /// <summary>Sizes the index buffer; contents start zeroed.</summary>
    public void SetIndexBufferParams(int indexCount, IndexFormat format)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(indexCount);
        IndexFormat = format;
        indices = new byte[indexCount * (format == IndexFormat.UInt16 ? 2 : 4)];
    }

    /// <summary>The index bytes seen as <typeparamref name="T"/> (ushort for 16-bit, int or uint for 32-bit).</summary>
    public Span<T> GetIndexData<T>() where T : unmanaged => MemoryMarshal.Cast<byte, T>(indices.AsSpan());

    /// <summary>Index <paramref name="i"/> as a number, whatever its width.</summary>
    public int GetIndex(int i) => IndexFormat == IndexFormat.UInt16
        ? BinaryPrimitives.ReadUInt16LittleEndian(indices.AsSpan(i * 2))
        : BinaryPrimitives.ReadInt32LittleEndian(indices.AsSpan(i * 4));

    /// <summary>Describes sub-mesh <paramref name="index"/>; the flags are accepted for the caller's intent (ranges are always checked).</summary>
    public void SetSubMesh(int index, SubMeshDescriptor descriptor, MeshUpdateFlags flags = MeshUpdateFlags.Default)
    {
        if (index >= subMeshes.Length)
            SubMeshCount = index + 1;
        if (descriptor.IndexStart < 0 || descriptor.IndexCount < 0 || descriptor.IndexStart + descriptor.IndexCount > IndexCount)
            throw new ArgumentOutOfRangeException(nameof(descriptor), $"Sub-mesh {index} runs past the {IndexCount} indices.");
        _ = flags;
        subMeshes[index] = descriptor;
    }

    /// <summary>Sub-mesh <paramref name="index"/>'s descriptor.</summary>
    public SubMeshDescriptor GetSubMesh(int index) => subMeshes[index];

    /// <summary>Fills the record from a mesh, in the layout <see cref="Mesh.GetVertexAttributes"/> reports, with 32-bit indices.</summary>
    internal void ReadFrom(Mesh mesh)
    {
        SetVertexBufferParams(mesh.VertexCount, mesh.GetVertexAttributes());
        mesh.GetVertexData(0).CopyTo(streams.Length > 0 ? streams[0] : []);
        int total = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
            total += mesh.GetTriangles(s).Length;
        SetIndexBufferParams(total, IndexFormat.UInt32);
        var dst = GetIndexData<int>();
        SubMeshCount = mesh.SubMeshCount;
        int at = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            tris.CopyTo(dst[at..]);
            subMeshes[s] = new SubMeshDescriptor(at, tris.Length);
            at += tris.Length;
        }
    }

    /// <summary>Writes the record into a mesh: attributes it knows, sub-meshes and, unless told not to, bounds.</summary>
    internal void WriteTo(Mesh mesh, MeshUpdateFlags flags)
    {
        var keep = mesh.Bounds;
        int n = VertexCount;
        var positions = new Vector3[n];
        Vector3[] normals = [];
        Vector2[] uvs = [];
        Vector2[] uvs2 = [];
        Color[] colors = [];
        var offsets = new int[layout.Length];
        for (int s = 0; s < streams.Length; s++)
        {
            int o = 0;
            for (int a = 0; a < layout.Length; a++)
            {
                if (layout[a].Stream != s)
                    continue;
                offsets[a] = o;
                o += layout[a].Size;
            }
        }
        Span<float> v = stackalloc float[4];
        for (int a = 0; a < layout.Length; a++)
        {
            var d = layout[a];
            var bytes = streams[d.Stream];
            int stride = GetVertexBufferStride(d.Stream);
            switch (d.Attribute)
            {
                case VertexAttribute.Normal: normals = new Vector3[n]; break;
                case VertexAttribute.TexCoord0: uvs = new Vector2[n]; break;
                case VertexAttribute.TexCoord1: uvs2 = new Vector2[n]; break;
                case VertexAttribute.Color: colors = new Color[n]; break;
            }
            for (int i = 0; i < n; i++)
            {
                Read(bytes.AsSpan(i * stride + offsets[a], d.Size), d, v);
                switch (d.Attribute)
                {
                    case VertexAttribute.Position: positions[i] = new Vector3(v[0], v[1], v[2]); break;
                    case VertexAttribute.Normal: normals[i] = new Vector3(v[0], v[1], v[2]); break;
                    case VertexAttribute.TexCoord0: uvs[i] = new Vector2(v[0], v[1]); break;
                    case VertexAttribute.TexCoord1: uvs2[i] = new Vector2(v[0], v[1]); break;
                    case VertexAttribute.Color: colors[i] = new Color(v[0], v[1], v[2], d.Dimension > 3 ? v[3] : 1f); break;
                }
            }
        }
        mesh.Clear();
        mesh.Vertices = positions;
        mesh.Normals = normals;
        mesh.Uv = uvs;
        mesh.Uv2 = uvs2;
        mesh.Colors = colors;
        mesh.SubMeshCount = Math.Max(1, subMeshes.Length);
        for (int s = 0; s < subMeshes.Length; s++)
        {
            var sm = subMeshes[s];
            var tris = new int[sm.IndexCount];
            for (int i = 0; i < tris.Length; i++)
                tris[i] = GetIndex(sm.IndexStart + i) + sm.BaseVertex;
            mesh.SetTriangles(tris, s);
        }
        if ((flags & MeshUpdateFlags.DontRecalculateBounds) != 0)
            mesh.Bounds = keep;
    }

    static void Read(ReadOnlySpan<byte> src, VertexAttributeDescriptor d, Span<float> dst)
    {
        dst.Clear();
        for (int k = 0; k < d.Dimension; k++)
        {
            dst[k] = d.Format switch
            {
                VertexAttributeFormat.Float32 => BinaryPrimitives.ReadSingleLittleEndian(src[(k * 4)..]),
                VertexAttributeFormat.Float16 => (float)BinaryPrimitives.ReadHalfLittleEndian(src[(k * 2)..]),
                _ => src[k] / 255f,
            };
        }
    }
}

/// <summary>A set of <see cref="MeshData"/> records, one per mesh, made by <see cref="Mesh.AllocateWritableMeshData"/> or <see cref="Mesh.AcquireReadOnlyMeshData"/>.</summary>
public sealed class MeshDataArray : IDisposable
{
    readonly MeshData[] records;

    internal MeshDataArray(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        records = new MeshData[count];
        for (int i = 0; i < count; i++)
            records[i] = new MeshData();
    }

    /// <summary>How many records there are.</summary>
    public int Length => records.Length;

    /// <summary>Record <paramref name="index"/>; throws once the array was disposed.</summary>
    public MeshData this[int index] => IsDisposed ? throw new ObjectDisposedException(nameof(MeshDataArray)) : records[index];

    /// <summary>Whether the records were released.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Releases the records.</summary>
    public void Dispose() => IsDisposed = true;
}
