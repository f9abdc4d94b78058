namespace Game.demos;

/// <summary>
/// Cuts its object's mesh, when it starts, into pieces on a box grid over the mesh's bounds, one set
/// per material, makes a static object of each non-empty piece that keeps the source's lightmap
/// placement, and removes the source object.
/// </summary>
public sealed class TestSplit : Component
{
    /// <summary>Boxes along local x.</summary>
    public int xSegments = 8;

    /// <summary>Boxes along local y.</summary>
    public int ySegments = 8;

    /// <summary>Boxes along local z.</summary>
    public int zSegments = 1;

    /// <summary>The source renderer.</summary>
    public MeshRenderer? OriginalRenderer;

    /// <summary>Work buffers of one piece, reused for every box.</summary>
    public readonly List<Vector3> vertices = new(2200), normals = new(2200);

    /// <summary>First texture coordinates of the piece.</summary>
    public readonly List<Vector2> uvs = new(2200);

    /// <summary>Second (lightmap) texture coordinates of the piece.</summary>
    public readonly List<Vector2> uvs2 = new(2200);

    /// <summary>Triangle indices of the piece.</summary>
    public readonly List<int> indices = new(2200);

    /// <summary>Source vertex index → piece vertex index.</summary>
    public readonly Dictionary<int, int> vertexMap = [];

    /// <summary>Kept for the editor; nothing reads it.</summary>
    public bool SetParams;

    /// <summary>The piece objects made by the split, in material order.</summary>
    public readonly List<GameObject> Made = [];

    Vector2[] sourceUv2 = [];

    /// <inheritdoc />
    public override void Started()
    {
        var filter = GetComponent<MeshFilter>();
        if (filter?.SharedMesh is not { } mesh)
        {
            Log.Error("No mesh found on the object.");
            return;
        }
        OriginalRenderer = GetComponent<MeshRenderer>();
        GameObject.IsStatic = false;
        SplitMesh(mesh);
    }

    /// <summary>Splits <paramref name="mesh"/> by material and box, makes the piece objects and destroys its own object.</summary>
    public void SplitMesh(Mesh mesh)
    {
        var b = mesh.Bounds;
        Vector3 c = b.Center, e = b.Extents;
        var step = new Vector3(2f * e.X / xSegments, 2f * e.Y / ySegments, 2f * e.Z / zSegments);
        var materials = OriginalRenderer?.SharedMaterials ?? [];
        int m = Math.Min(materials.Length, mesh.SubMeshCount);
        var lists = new List<Mesh>[m];
        var v = mesh.Vertices;
        // A mesh without normals gets them computed; one without texture coordinates keeps none.
        var n = mesh.Normals;
        if (n.Length != v.Length)
        {
            var probe = mesh.Clone();
            probe.RecalculateNormals();
            n = probe.Normals;
        }
        var uv = mesh.Uv.Length == v.Length ? mesh.Uv : [];
        sourceUv2 = mesh.Uv2.Length == v.Length ? mesh.Uv2 : [];
        for (int s = 0; s < m; s++)
        {
            lists[s] = [];
            var tris = mesh.GetTriangles(s);
            for (int i = 0; i < xSegments; i++)
                for (int j = 0; j < ySegments; j++)
                    for (int k = 0; k < zSegments; k++)
                    {
                        var min = c - e + new Vector3(i * step.X, j * step.Y, k * step.Z);
                        var max = min + step;
                        // A centroid on a face between two boxes goes to the lower box only; the far
                        // faces of the grid belong to its last boxes.
                        if (i == xSegments - 1) max.X = float.PositiveInfinity;
                        if (j == ySegments - 1) max.Y = float.PositiveInfinity;
                        if (k == zSegments - 1) max.Z = float.PositiveInfinity;
                        if (ExtractSubMesh(min, max, tris, v, n, uv) is { } piece)
                            lists[s].Add(piece);
                    }
        }
        for (int s = 0; s < m; s++)
            foreach (var piece in lists[s])
            {
                var o = World.CreateObject("SubMesh_Material_" + s.ToString(System.Globalization.CultureInfo.InvariantCulture));
                o.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
                o.Transform.LocalScale = Transform.LocalScale;
                o.AddComponent<MeshFilter>().SharedMesh = piece;
                var r = o.AddComponent<MeshRenderer>();
                r.SharedMaterial = materials[s];
                if (OriginalRenderer is not null)
                {
                    r.LightmapIndex = OriginalRenderer.LightmapIndex;
                    r.LightmapScaleOffset = OriginalRenderer.LightmapScaleOffset;
                }
                o.IsStatic = true;
                Made.Add(o);
            }
        World.Destroy(GameObject);
    }

    /// <summary>The piece of the triangles whose centroids lie in [min, max) on every axis, or null when there are none.</summary>
    public Mesh? ExtractSubMesh(Vector3 min, Vector3 max, int[] originalTriangles, Vector3[] originalVertices, Vector3[] originalNormals, Vector2[] originalUVs)
    {
        vertices.Clear(); normals.Clear(); uvs.Clear(); uvs2.Clear(); indices.Clear(); vertexMap.Clear();
        for (int t = 0; t + 2 < originalTriangles.Length; t += 3)
        {
            int a = originalTriangles[t], b = originalTriangles[t + 1], cc = originalTriangles[t + 2];
            var centroid = (originalVertices[a] + originalVertices[b] + originalVertices[cc]) / 3f;
            if (centroid.X < min.X || centroid.Y < min.Y || centroid.Z < min.Z
                || centroid.X >= max.X || centroid.Y >= max.Y || centroid.Z >= max.Z)
                continue;
            AddVertex(a, originalVertices, originalNormals, originalUVs);
            AddVertex(b, originalVertices, originalNormals, originalUVs);
            AddVertex(cc, originalVertices, originalNormals, originalUVs);
        }
        if (indices.Count == 0)
            return null;
        var mesh = new Mesh("SubMesh")
        {
            Vertices = [.. vertices],
            Normals = [.. normals],
        };
        if (uvs.Count == vertices.Count)
            mesh.Uv = [.. uvs];
        if (uvs2.Count == vertices.Count)
            mesh.Uv2 = [.. uvs2];
        mesh.Triangles = [.. indices];
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Adds one triangle corner: a source vertex already in the piece is shared, a new one copied.</summary>
    public void AddVertex(int index, Vector3[] originalVertices, Vector3[] originalNormals, Vector2[] originalUVs)
    {
        if (vertexMap.TryGetValue(index, out int mapped))
        {
            indices.Add(mapped);
            return;
        }
        int at = vertices.Count;
        vertexMap[index] = at;
        vertices.Add(originalVertices[index]);
        normals.Add(originalNormals[index]);
        if (originalUVs.Length > index)
            uvs.Add(originalUVs[index]);
        if (sourceUv2.Length > index)
            uvs2.Add(sourceUv2[index]);
        indices.Add(at);
    }

    /// <summary>True when min ≤ point ≤ max on all three axes.</summary>
    public static bool IsInsideBounds(Vector3 point, Vector3 min, Vector3 max) =>
        point.X >= min.X && point.Y >= min.Y && point.Z >= min.Z && point.X <= max.X && point.Y <= max.Y && point.Z <= max.Z;
}
