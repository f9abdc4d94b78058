namespace Engine.Rendering;

/// <summary>
/// Collects vertices and triangles and turns them into a <see cref="Mesh"/>. Triangles are given
/// clockwise as seen from their front; <see cref="AddTriangleFacing"/> orders a triangle itself from
/// the direction its front should face.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> positions = [];
    readonly List<Vector3> normals = [];
    readonly List<Vector2> uvs = [];
    readonly List<Color> colors = [];
    readonly List<List<int>> subMeshes = [[]];
    bool anyColor;

    /// <summary>How many vertices were added.</summary>
    public int VertexCount => positions.Count;

    /// <summary>The sub-mesh new triangles go to; setting a higher index adds sub-meshes.</summary>
    public int CurrentSubMesh
    {
        get => current;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            while (subMeshes.Count <= value)
                subMeshes.Add([]);
            current = value;
        }
    }

    int current;

    /// <summary>Adds a vertex and returns its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        positions.Add(position);
        normals.Add(normal);
        uvs.Add(uv);
        colors.Add(Color.White);
        return positions.Count - 1;
    }

    /// <summary>Adds a coloured vertex and returns its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color color)
    {
        int i = AddVertex(position, normal, uv);
        colors[i] = color;
        anyColor = true;
        return i;
    }

    /// <summary>Adds a triangle whose corners run clockwise seen from its front.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        var list = subMeshes[current];
        list.Add(a);
        list.Add(b);
        list.Add(c);
    }

    /// <summary>Adds a triangle, swapping two corners when needed so that its front faces along <paramref name="front"/>.</summary>
    public void AddTriangleFacing(int a, int b, int c, Vector3 front)
    {
        Vector3 n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        if (Vector3.Dot(n, front) < 0f)
            AddTriangle(a, c, b);
        else
            AddTriangle(a, b, c);
    }

    /// <summary>Adds the quad a-b-c-d (clockwise seen from its front) as two triangles.</summary>
    public void AddQuad(int a, int b, int c, int d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>
    /// Adds a flat rectangle centred at <paramref name="center"/> facing <paramref name="normal"/>, with
    /// <paramref name="up"/> its upward edge direction seen from the front and the given half sizes.
    /// Its texture runs (0, 0) at the bottom-left to (1, 1) at the top-right seen from the front.
    /// </summary>
    public void AddFace(Vector3 center, Vector3 normal, Vector3 up, float halfWidth, float halfHeight)
    {
        // Seen from the front (looking along -normal) in a left-handed frame, right = up x -normal.
        Vector3 right = Vector3.Cross(normal, up) * halfWidth;
        Vector3 u = up * halfHeight;
        int bl = AddVertex(center - right - u, normal, new Vector2(0, 0));
        int tl = AddVertex(center - right + u, normal, new Vector2(0, 1));
        int tr = AddVertex(center + right + u, normal, new Vector2(1, 1));
        int br = AddVertex(center + right - u, normal, new Vector2(1, 0));
        AddQuad(bl, tl, tr, br);
    }

    /// <summary>Builds a new mesh from what was added.</summary>
    public Mesh ToMesh(string name = "Mesh")
    {
        var mesh = new Mesh(name);
        ApplyTo(mesh);
        return mesh;
    }

    /// <summary>Replaces <paramref name="mesh"/>'s geometry with what was added.</summary>
    public void ApplyTo(Mesh mesh)
    {
        mesh.Clear();
        mesh.Vertices = [.. positions];
        mesh.Normals = [.. normals];
        mesh.Uv = [.. uvs];
        mesh.Colors = anyColor ? [.. colors] : [];
        mesh.SubMeshCount = subMeshes.Count;
        for (int i = 0; i < subMeshes.Count; i++)
            mesh.SetTriangles([.. subMeshes[i]], i);
    }

    /// <summary>Forgets everything added so the builder can be used again.</summary>
    public void Clear()
    {
        positions.Clear();
        normals.Clear();
        uvs.Clear();
        colors.Clear();
        subMeshes.Clear();
        subMeshes.Add([]);
        current = 0;
        anyColor = false;
    }
}
