/*
 * Checks how the TestSplit component cuts a mesh object into separate pieces. Each test builds an
 * object, adds the component, runs one frame to give it its turn, and then reads the Made list or
 * the state of the source object. Grid supplies a regular surface whose pieces can be counted, and
 * Source wraps a mesh with renderer settings that are easy to recognise again on a piece.
 */
using System.Numerics;
using Engine;
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.Scenes;
using Game.demos;

namespace Game.Tests.Demos;

public sealed class TestSplitTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so objects from one case never
    /// reach the next.
    /// </summary>
    readonly World world = new();

    /// <summary>An 8 × 8 grid of unit quads on z = 0 over [0, 8]², the same quads in both sub-meshes.</summary>
    static Mesh Grid(bool withNormals)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        for (int x = 0; x < 8; x++)
            for (int y = 0; y < 8; y++)
            {
                // Quads share no vertices, so i is the first index of this one: 0, then 4, up to
                // 256 vertices and 384 indices in all. In the order i, i + 2, i + 1 the cross
                // product of the edges points to −Z, which agrees with the normals set below.
                int i = v.Count;
                v.AddRange([new(x, y, 0), new(x + 1, y, 0), new(x + 1, y + 1, 0), new(x, y + 1, 0)]);
                t.AddRange([i, i + 2, i + 1, i, i + 3, i + 2]);
            }
        var mesh = new Mesh("Grid") { Vertices = [.. v], Uv2 = [.. v.Select(p => new Vector2(p.X / 8f, p.Y / 8f))] };
        if (withNormals)
            mesh.Normals = [.. v.Select(_ => -Vector3.UnitZ)];
        mesh.SubMeshCount = 2;
        mesh.SetTriangles([.. t], 0);
        mesh.SetTriangles([.. t], 1);
        mesh.RecalculateBounds();
        return mesh;
    }

    GameObject Source(Mesh mesh)
    {
        var o = new GameObject(world, "Wall") { IsStatic = true };
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        // One material for each of the grid's two sub-meshes; a test with a single sub-mesh has to
        // replace this list.
        r.SharedMaterials = [Material.Lit(Color.White), Material.Lit(Color.Black)];
        r.LightmapIndex = 3;
        r.LightmapScaleOffset = new Vector4(0.5f, 0.5f, 0.25f, 0f);
        return o;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_8_by_8_split_of_two_materials_makes_128_static_pieces_with_the_lightmap_placement(bool withNormals)
    {
        var src = Source(Grid(withNormals));
        var split = src.AddComponent<TestSplit>();
        world.Frame(1f / 60f);
        // 8 × 8 cells times two sub-meshes give 128 pieces, 64 of them for the second material.
        Assert.Equal(128, split.Made.Count);
        Assert.Equal(64, split.Made.Count(o => o.Name == "SubMesh_Material_1"));
        var piece = split.Made[9];
        var mesh = piece.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(4, mesh.VertexCount);
        Assert.Equal(6, mesh.Triangles.Length);
        Assert.Equal(4, mesh.Uv2.Length);
        Assert.Empty(mesh.Uv);                      // none in the source, none in the piece
        // Expected for both values of withNormals, so a piece has normals even when its source
        // mesh has none.
        Assert.Equal(4, mesh.Normals.Length);
        Assert.True(piece.IsStatic);
        var r = piece.GetComponent<MeshRenderer>()!;
        Assert.Equal(3, r.LightmapIndex);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.25f, 0f), r.LightmapScaleOffset);
        Assert.True(src.IsDestroyed);
    }

    [Fact]
    public void A_centroid_on_the_face_between_two_boxes_goes_into_one_piece()
    {
        var mesh = new Mesh("Strip")
        {
            // One triangle with its centroid at x = 1, the face between boxes 0 and 1, over bounds 0 … 8.
            Vertices = [new(0, 0, 0), new(8, 0, 0), new(0.5f, 1, 0), new(1.5f, 1, 0), new(1.0f, 2, 0), new(8, 8, 0)],
            Triangles = [2, 3, 4, 0, 1, 5],
        };
        mesh.RecalculateBounds();
        var src = Source(mesh);
        src.GetComponent<MeshRenderer>()!.SharedMaterials = [Material.Lit(Color.White)];
        var split = src.AddComponent<TestSplit>();
        world.Frame(1f / 60f);
        // Only the small triangle uses (0.5, 1, 0), so this vertex marks the pieces that hold it.
        // A count of 0 would mean the triangle was lost at the face, and 2 that both boxes took
        // it.
        int copies = split.Made.Count(o => o.GetComponent<MeshFilter>()!.SharedMesh!.Vertices.Contains(new Vector3(0.5f, 1, 0)));
        Assert.Equal(1, copies);
    }

    [Fact]
    public void An_object_without_a_mesh_logs_and_stays()
    {
        using var log = Log.Capture();
        var o = new GameObject(world, "Empty");
        o.AddComponent<TestSplit>();
        world.Frame(1f / 60f);
        Assert.True(log.Contains("No mesh found on the object.", LogLevel.Error));
        Assert.False(o.IsDestroyed);
    }
}
