/*
 * Turns the per-cell index lists of a split into writable mesh records, copying whole vertices as
 * raw bytes without interpreting their attributes. Build flattens the nested lists into one index
 * list and a table of ranges, because the job works from flat native buffers, then runs the job
 * once per cell and waits for it. Each Execute finds its cell's rows in the table by its index,
 * reads the shared buffers and writes only its own record, so cells don't depend on one another.
 * Records follow the dictionary's enumeration order, and the caller pairs them with meshes by that
 * order, so the dictionary must not change in between.
 */
using Engine.Jobs;

namespace MeshSplit.Scripts;

/// <summary>Builds the cell meshes of a split in one parallel job over the cells, from raw vertex bytes.</summary>
public sealed class SubMeshBuilder
{
    readonly Dictionary<(int X, int Y, int Z), List<int>[]> _pointIndices;
    readonly byte[] _vertexData;
    readonly int _vertexBufferStride;
    readonly VertexAttributeDescriptor[] _vertexAttributeDescriptors;

    /// <summary>A builder over the cells' source indices and the source's vertex bytes.</summary>
    public SubMeshBuilder(Dictionary<(int X, int Y, int Z), List<int>[]> pointIndices, byte[] vertexData, int vertexBufferStride, VertexAttributeDescriptor[] attributes)
    {
        _pointIndices = pointIndices;
        _vertexData = vertexData;
        _vertexBufferStride = vertexBufferStride;
        _vertexAttributeDescriptors = attributes;
    }

    /// <summary>One writable mesh record per cell, in the map's order.</summary>
    public MeshDataArray Build(Mesh mesh)
    {
        int cells = _pointIndices.Count;
        // A source without sub-meshes yields no triangles, so the map is then empty and the list
        // lookup below is not reached.
        int subs = Math.Max(1, mesh.SubMeshCount);
        var all = new NativeList<int>(100);
        var ranges = new NativeList<(int Start, int Count)>(100);
        var vertexData = new NativeBuffer<byte>(_vertexData);
        var attributes = new NativeBuffer<VertexAttributeDescriptor>(_vertexAttributeDescriptors);
        var target = Mesh.AllocateWritableMeshData(cells);
        try
        {
            foreach (var lists in _pointIndices.Values)
                for (int s = 0; s < subs; s++)
                {
                    // The start is taken before the indices are appended. Empty lists get a row
                    // too, which keeps row cell × subs + s valid: with two sub-meshes, cells
                    // holding 6 and 0, then 3 and 3 indices give (0, 6), (6, 0), (6, 3), (9, 3).
                    ranges.Add((all.Length, lists[s].Count));
                    foreach (int i in lists[s])
                        all.Add(i);
                }
            var job = new BuildSubMeshJob
            {
                SourceSubMeshIndex = 0,
                TargetMeshDataArray = target,
                AllIndices = all,
                IndexRanges = ranges,
                SubMeshCount = subs,
                VertexData = vertexData,
                VertexAttributeDescriptors = attributes,
                VertexStride = _vertexBufferStride,
            };
            // Waiting here is required, since the finally block releases the buffers the job
            // reads.
            job.Schedule(cells, 1).Complete();
        }
        catch
        {
            // Released only on failure; on success the records pass to the caller, which applies
            // and disposes them.
            target.Dispose();
            throw;
        }
        finally
        {
            all.Dispose();
            ranges.Dispose();
            vertexData.Dispose();
            attributes.Dispose();
        }
        return target;
    }

    /// <summary>Builds one cell's mesh record: every triangle gets its own three vertices.</summary>
    public struct BuildSubMeshJob : IJobParallelFor
    {
        /// <summary>Flags used when sub-meshes are set.</summary>
        public const MeshUpdateFlags MeshUpdateFlags = (Engine.Rendering.MeshUpdateFlags)7;

        /// <summary>Not read.</summary>
        public int SourceSubMeshIndex;
        /// <summary>One record per cell.</summary>
        public MeshDataArray TargetMeshDataArray;
        /// <summary>Every cell's source vertex indices, concatenated.</summary>
        public NativeList<int> AllIndices;
        /// <summary>(start, count) in <see cref="AllIndices"/> of each cell's sub-meshes, cell-major.</summary>
        public NativeList<(int Start, int Count)> IndexRanges;
        /// <summary>Sub-meshes per cell.</summary>
        public int SubMeshCount;
        /// <summary>The source's vertex bytes.</summary>
        public NativeBuffer<byte> VertexData;
        /// <summary>The source's attributes.</summary>
        public NativeBuffer<VertexAttributeDescriptor> VertexAttributeDescriptors;
        /// <summary>Bytes per vertex.</summary>
        public int VertexStride;

        /// <inheritdoc />
        public void Execute(int index)
        {
            var record = TargetMeshDataArray[index];
            int count = 0;
            for (int s = 0; s < SubMeshCount; s++)
                count += IndexRanges[index * SubMeshCount + s].Count;
            record.SetVertexBufferParams(count, VertexAttributeDescriptors.ToArray());
            var dst = record.GetVertexData(0);
            var src = VertexData.AsSpan();
            // Vertices aren't shared, so count is both the vertex and the index count. At 65534
            // the last index is 65533, which still fits 16 bits; 65535 switches to 32.
            bool wide = count > 65534;
            record.SetIndexBufferParams(count, wide ? IndexFormat.UInt32 : IndexFormat.UInt16);
            var idx32 = wide ? record.GetIndexData<int>() : default;
            var idx16 = wide ? default : record.GetIndexData<ushort>();
            int v = 0;
            for (int s = 0; s < SubMeshCount; s++)
            {
                var (start, n) = IndexRanges[index * SubMeshCount + s];
                for (int t = 0; t < n; t++, v++)
                {
                    // With a stride of 32, source vertex 5 as the cell's third corner goes from
                    // byte 160 to byte 64.
                    src.Slice(AllIndices[start + t] * VertexStride, VertexStride).CopyTo(dst.Slice(v * VertexStride, VertexStride));
                    if (wide) idx32[v] = v; else idx16[v] = (ushort)v;
                }
            }
            record.SubMeshCount = SubMeshCount;
            int at = 0;
            for (int s = 0; s < SubMeshCount; s++)
            {
                int n = IndexRanges[index * SubMeshCount + s].Count;
                // Ranges follow the copy order above, so counts of 6 and 3 give sub-meshes
                // starting at 0 and 6.
                record.SetSubMesh(s, new SubMeshDescriptor(at, n), MeshUpdateFlags);
                at += n;
            }
        }
    }
}
