using System.Numerics;
using Raylib_cs;
using EMesh = Engine.Rendering.Mesh;

namespace Desktop;

/// <summary>
/// Small sub-meshes of one material drawn as one: their triangles, moved into the world here, are
/// written into one buffer (three vertices a triangle) and drawn with one call. A software renderer
/// spends more on each draw's set-up than on a few dozen vertices, and a reticle's dots, a target
/// stand's legs or a row of flags are many small draws. Nothing is allocated once the buffer exists.
/// </summary>
sealed unsafe class MeshBatch : IDisposable
{
    /// <summary>The most vertices one batch holds.</summary>
    public const int Capacity = 6144;

    /// <summary>The most triangle indices a sub-mesh may have to be batched.</summary>
    public const int MaxIndices = 600;

    Raylib_cs.Mesh mesh;
    int count;

    /// <summary>How many vertices the batch holds so far.</summary>
    public int Count => count;

    /// <summary>Whether the sub-mesh can go into a batch: few enough triangles, and every index within its vertices.</summary>
    public static bool Fits(EMesh m, int subMesh)
    {
        if (subMesh >= m.SubMeshCount)
            return false;
        var tris = m.GetTriangles(subMesh);
        if (tris.Length > MaxIndices || tris.Length % 3 != 0)
            return false;
        int n = m.VertexCount;
        foreach (int i in tris)
            if ((uint)i >= (uint)n)
                return false;
        return true;
    }

    /// <summary>How many batch vertices the sub-mesh takes.</summary>
    public static int Size(EMesh m, int subMesh) => m.GetTriangles(subMesh).Length;

    /// <summary>Empties the batch.</summary>
    public void Clear() => count = 0;

    /// <summary>Adds a sub-mesh drawn with <paramref name="toWorld"/> (row vectors); the caller keeps within <see cref="Capacity"/>.</summary>
    public void Add(EMesh m, int subMesh, in Matrix4x4 toWorld)
    {
        Ensure();
        var tris = m.GetTriangles(subMesh);
        var v = m.Vertices;
        var n = m.Normals;
        var uv = m.Uv;
        var col = m.Colors;
        bool hasN = n.Length == v.Length, hasUv = uv.Length == v.Length, hasCol = col.Length == v.Length;
        // Normals go through the inverse transpose, as the shader's normal matrix takes them.
        Matrix4x4.Invert(toWorld, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        float* pv = mesh.Vertices, pn = mesh.Normals, pt = mesh.TexCoords;
        byte* pc = mesh.Colors;
        for (int k = 0; k < tris.Length; k++)
        {
            int s = tris[k], d = count + k;
            var p = Vector3.Transform(v[s], toWorld);
            pv[d * 3] = p.X; pv[d * 3 + 1] = p.Y; pv[d * 3 + 2] = p.Z;
            var nn = Vector3.TransformNormal(hasN ? n[s] : Vector3.UnitY, normalMatrix);
            pn[d * 3] = nn.X; pn[d * 3 + 1] = nn.Y; pn[d * 3 + 2] = nn.Z;
            var t = hasUv ? uv[s] : default;
            pt[d * 2] = t.X; pt[d * 2 + 1] = t.Y;
            var c = hasCol ? col[s] : Engine.Rendering.Color.White;
            pc[d * 4] = Engine.Rendering.Color.ToByte(c.R);
            pc[d * 4 + 1] = Engine.Rendering.Color.ToByte(c.G);
            pc[d * 4 + 2] = Engine.Rendering.Color.ToByte(c.B);
            pc[d * 4 + 3] = Engine.Rendering.Color.ToByte(c.A);
        }
        count += tris.Length;
    }

    /// <summary>Sends the batch to its buffers and draws it with <paramref name="material"/>; the positions are already in the world.</summary>
    public void Draw(Raylib_cs.Material material)
    {
        if (count == 0)
            return;
        Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, count * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(mesh, 1, mesh.TexCoords, count * 2 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(mesh, 2, mesh.Normals, count * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(mesh, 3, mesh.Colors, count * 4, 0);
        var part = mesh;
        part.VertexCount = count;
        part.TriangleCount = count / 3;
        Raylib.DrawMesh(part, material, Matrix4x4.Identity);
    }

    void Ensure()
    {
        if (mesh.VaoId != 0)
            return;
        mesh = new Raylib_cs.Mesh(Capacity, Capacity / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        Raylib.UploadMesh(ref mesh, true);
    }

    public void Dispose()
    {
        if (mesh.VaoId != 0)
            Raylib.UnloadMesh(mesh);
        mesh = default;
    }
}
