/*
 * Exercises the raw buffer route into a mesh: allocate writable data, declare the vertex layout,
 * fill the bytes, declare and fill the indices, describe a submesh, then apply. The layout comes
 * before the bytes because it fixes the size and stride of the buffer. Applying decodes the
 * buffers into the target mesh and disposes the data, even when it throws. The tests cover a full
 * round trip, packed formats with a base vertex, and a rejected index.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class MeshDataTests
{
    [Fact]
    public void A_mesh_read_as_raw_data_and_written_back_is_the_same_mesh()
    {
        var source = Primitives.Cube();
        source.Colors = Enumerable.Repeat(new Color(0.25f, 0.5f, 0.75f, 1f), source.VertexCount).ToArray();
        using var read = Mesh.AcquireReadOnlyMeshData(source);
        var rec = read[0];
        Assert.Equal(source.GetVertexBufferStride(0), rec.GetVertexBufferStride(0));
        // Position and normal take 12 bytes each, the four-float colour 16 and the UV 8, which
        // makes 48 bytes a vertex.
        Assert.Equal(3 * 4 + 3 * 4 + 4 * 4 + 2 * 4, rec.GetVertexBufferStride(0));

        var writable = Mesh.AllocateWritableMeshData(1);
        var w = writable[0];
        // Reuses the attributes that were read, so both buffers have one layout and the plain byte
        // copy below is valid.
        w.SetVertexBufferParams(rec.VertexCount, rec.VertexAttributes.ToArray());
        rec.GetVertexData().CopyTo(w.GetVertexData());
        w.SetIndexBufferParams(rec.IndexCount, IndexFormat.UInt16);
        var idx = w.GetIndexData<ushort>();
        // Indices are copied one at a time because GetIndex gives a wider number that has to be
        // narrowed to 16 bits.
        for (int i = 0; i < idx.Length; i++)
            idx[i] = (ushort)rec.GetIndex(i);
        w.SubMeshCount = 1;
        w.SetSubMesh(0, new SubMeshDescriptor(0, rec.IndexCount));

        var copy = new Mesh();
        Mesh.ApplyAndDisposeWritableMeshData(writable, [copy]);
        Assert.True(writable.IsDisposed);
        Assert.Equal(source.Vertices, copy.Vertices);
        Assert.Equal(source.Normals, copy.Normals);
        Assert.Equal(source.Uv, copy.Uv);
        Assert.Equal(source.Colors, copy.Colors);
        Assert.Equal(source.Triangles, copy.Triangles);
        Assert.Equal(source.Bounds, copy.Bounds);
    }

    [Fact]
    public void Packed_formats_and_a_base_vertex_are_decoded()
    {
        var data = Mesh.AllocateWritableMeshData(1);
        var r = data[0];
        r.SetVertexBufferParams(4,
            new VertexAttributeDescriptor(VertexAttribute.Position, VertexAttributeFormat.Float16, 3),
            new VertexAttributeDescriptor(VertexAttribute.Color, VertexAttributeFormat.UNorm8, 4));
        // Three halves take 6 bytes and the colour 4, hence the step of 10 and the colour offset
        // of 6 in the loop.
        Assert.Equal(3 * 2 + 4, r.GetVertexBufferStride(0));
        var bytes = r.GetVertexData();
        for (int i = 0; i < 4; i++)
        {
            // The cast is a view over the same bytes, so writing a half writes the vertex buffer.
            var h = MemoryMarshal.Cast<byte, Half>(bytes.Slice(i * 10, 6));
            h[0] = (Half)(i * 0.5f);
            h[1] = (Half)1f;
            h[2] = (Half)(-2f);
            // Fills all four channels with 255 and then zeroes the first, so each vertex decodes
            // to the colour (0, 1, 1, 1).
            bytes.Slice(i * 10 + 6, 4).Fill(255);
            bytes[i * 10 + 6] = 0;
        }
        r.SetIndexBufferParams(3, IndexFormat.UInt32);
        int[] tri = [0, 1, 2];
        tri.CopyTo(r.GetIndexData<int>());
        // The base vertex is added to each index on decoding: 0, 1, 2 become 1, 2, 3.
        r.SetSubMesh(0, new SubMeshDescriptor(0, 3, BaseVertex: 1));

        var mesh = new Mesh();
        Mesh.ApplyAndDisposeWritableMeshData(data, [mesh]);
        Assert.Equal(new Vector3(1.5f, 1f, -2f), mesh.Vertices[3]);
        Assert.Equal(new Color(0f, 1f, 1f, 1f), mesh.Colors[2]);
        Assert.Equal([1, 2, 3], mesh.Triangles);
        // The layout declared no normals, and applying does not make any up.
        Assert.Empty(mesh.Normals);
    }

    [Fact]
    public void A_bad_index_throws_and_leaves_the_mesh_as_it_was()
    {
        var target = Primitives.Quad();
        var before = target.Vertices;
        var data = Mesh.AllocateWritableMeshData(1);
        var r = data[0];
        r.SetVertexBufferParams(3, new VertexAttributeDescriptor(VertexAttribute.Position));
        r.SetIndexBufferParams(3, IndexFormat.UInt16);
        // Only vertices 0 to 2 exist, so index 7 points outside the buffer.
        r.GetIndexData<ushort>()[2] = 7;
        r.SetSubMesh(0, new SubMeshDescriptor(0, 3));
        // Asks for indices 2 to 6 of a three-entry buffer. The throw leaves the data usable for
        // the apply below.
        Assert.Throws<ArgumentOutOfRangeException>(() => r.SetSubMesh(1, new SubMeshDescriptor(2, 5)));
        // The flag does not switch this check off: an index out of range is still refused.
        Assert.Throws<ArgumentException>(() => Mesh.ApplyAndDisposeWritableMeshData(data, [target], MeshUpdateFlags.DontValidateIndices));
        Assert.Equal(before, target.Vertices);
        Assert.Equal(6, target.Triangles.Length);
        Assert.True(data.IsDisposed);
    }
}
