/*
 * Checks how a mesh is cut into grid cells, from the rounding of a single centroid up to the child
 * objects a controller makes. Strip and Controller build the usual input: a static object with a
 * two-part mesh, split along x only. Tests then call Split or Clear and inspect the children, or
 * drive MeshSplitter and SubMeshBuilder directly. No frames are run, so results must be in place
 * when those calls return.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scenes;
using MeshSplit.Scripts;

namespace Game.Tests.Demos;

public sealed class MeshSplitTests
{
    readonly World world = new();

    /// <summary>Thin triangles 0.5 wide along x from −20 to 20, alternating between two sub-meshes.</summary>
    static Mesh Strip()
    {
        var v = new List<Vector3>();
        var t0 = new List<int>();
        var t1 = new List<int>();
        for (float x = -20f; x < 20f; x += 0.5f)
        {
            int i = v.Count;
            // The vertices go in before the parity is taken, so the first triangle sees 3 / 3 = 1
            // and goes to t1, the second to t0. Triangles share no vertices.
            v.AddRange([new(x, 0, 0), new(x + 0.5f, 0, 0), new(x, 1, 0)]);
            (v.Count / 3 % 2 == 0 ? t0 : t1).AddRange([i, i + 1, i + 2]);
        }
        var m = new Mesh("Strip") { Vertices = [.. v], Normals = [.. v.Select(_ => Vector3.UnitZ)] };
        m.SubMeshCount = 2;
        m.SetTriangles([.. t0], 0);
        m.SetTriangles([.. t1], 1);
        m.RecalculateBounds();
        return m;
    }

    MeshSplitController Controller(Mesh mesh)
    {
        var o = new GameObject(world, "Rock") { IsStatic = true, Layer = 5 };
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterials = [Material.Lit(Color.White), Material.Lit(Color.Black)];
        var c = o.AddComponent<MeshSplitController>();
        // With y and z off, their parts of a cell's key stay 0 and only x tells the cells apart.
        c.Parameters.SplitAxes = new SplitAxes { x = true };
        return c;
    }

    /// <summary>
    /// Centroids run from about −19.8 to 19.7; divided by the grid size of 16 they round to −1, 0
    /// and 1, which gives the keys −16, 0 and 16.
    /// </summary>
    [Fact]
    public void A_strip_from_minus_20_to_20_splits_into_three_cells_named_by_their_keys()
    {
        var c = Controller(Strip());
        c.Split();
        Assert.Equal(["SubMesh (-16, 0, 0)", "SubMesh (0, 0, 0)", "SubMesh (16, 0, 0)"], c.Children.Select(o => o.Name).Order());
        var child = c.Children[0];
        Assert.Same(c.Transform, child.Transform.Parent);
        Assert.True(child.IsStatic);
        Assert.Equal(5, child.Layer);
        var mesh = child.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(2, mesh.SubMeshCount);                             // one sub-mesh per material
        Assert.Equal(2, child.GetComponent<MeshRenderer>()!.SharedMaterials.Length);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);            // every attribute copied
        // The source renderer goes off, otherwise the surface would be drawn twice, once by the
        // children.
        Assert.False(c.GetComponent<MeshRenderer>()!.IsEnabled);
        int total = c.Children.Sum(o => o.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
        Assert.Equal(80 * 3, total);
    }

    [Theory]
    [InlineData(16f, 8f, 0)]      // 0.5 goes to the even 0
    [InlineData(16f, 24f, 2)]     // 1.5 goes to 2, key 32
    [InlineData(0.5f, 0.6f, 1)]   // fractional cells keep their own index
    [InlineData(0.5f, 1.1f, 2)]
    public void Centroids_go_to_the_nearest_cell_halves_to_even(float grid, float centroid, int cell)
    {
        var s = new MeshSplitter(new MeshSplitParameters { GridSize = grid }, false);
        Assert.Equal(cell, s.CellIndex(centroid, true));
    }

    /// <summary>
    /// The centroid is rounded to a cell index, multiplied back by the grid size and rounded again.
    /// For −0.3 in cells of 0.25: −1.2 becomes −1, then −0.25, then 0.
    /// </summary>
    [Theory]
    [InlineData(16f, 8f, 0)]       // 0.5 goes to the even 0
    [InlineData(16f, 24f, 32)]     // 1.5 goes to 2: the key is 32
    [InlineData(16f, -24f, -32)]
    [InlineData(0.25f, -0.3f, 0)]  // −0.25 in whole units is 0, never "-0"
    [InlineData(0.25f, 0.6f, 0)]   // 2 cells of 0.25: 0.5 goes to the even 0
    [InlineData(0.25f, 0.9f, 1)]
    public void A_cells_key_is_its_centre_in_whole_units(float grid, float centroid, int key)
    {
        var s = new MeshSplitter(new MeshSplitParameters { GridSize = grid }, false);
        Assert.Equal(key, s.CellKey(centroid, true));
        Assert.Equal(0, s.CellKey(centroid, false));
    }

    [Fact]
    public void Fine_cells_whose_whole_unit_keys_coincide_make_one_child_with_a_plain_name()
    {
        // Triangles from x −1.2 to 1.2 in cells of 0.25: brought to whole units, their keys are −1, 0 and 1.
        var v = new List<Vector3>();
        // The float step accumulates rounding error, so the checks below use v.Count instead of a
        // fixed triangle count.
        for (float x = -1.2f; x < 1.2f; x += 0.05f)
            v.AddRange([new(x, 0, 0), new(x + 0.05f, 0, 0), new(x, 0.05f, 0)]);
        var mesh = new Mesh("Fine") { Vertices = [.. v], Triangles = [.. Enumerable.Range(0, v.Count)] };
        var c = Controller(mesh);
        // Cell indices run from −5 to 5 here. Index 2 gives 0.5, which rounds to 0, and index 3
        // gives 0.75, which rounds to 1, so several cells share a key and must be merged without
        // losing triangles.
        c.Parameters.GridSize = 0.25f;
        c.Split();
        Assert.Equal(["SubMesh (-1, 0, 0)", "SubMesh (0, 0, 0)", "SubMesh (1, 0, 0)"], c.Children.Select(o => o.Name).Order());
        Assert.Equal(v.Count, c.Children.Sum(o => o.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount));
    }

    /// <summary>
    /// 30000 triangles need 90000 vertices, too many for 16-bit indices; 20000 need 60000, which
    /// still fit.
    /// </summary>
    [Theory]
    [InlineData(30000, IndexFormat.UInt32)]
    [InlineData(20000, IndexFormat.UInt16)]
    public void A_cell_gets_three_vertices_a_triangle_and_wide_indices_only_past_65534(int triangles, IndexFormat format)
    {
        var v = new Vector3[3];
        var src = new Mesh("Src") { Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], Triangles = [0, 1, 2] };
        // A single cell with one sub-mesh repeats the corners 0, 1, 2, so the output grows with
        // the triangles although the source has only three vertices.
        var map = new Dictionary<(int, int, int), List<int>[]> { [(0, 0, 0)] = [[.. Enumerable.Range(0, triangles * 3).Select(i => i % 3)]] };
        var builder = new SubMeshBuilder(map, src.GetVertexData(0), src.GetVertexBufferStride(0), src.GetVertexAttributes());
        var records = builder.Build(src);
        Assert.Equal(triangles * 3, records[0].VertexCount);
        Assert.Equal(triangles * 3, records[0].IndexCount);
        Assert.Equal(format, records[0].IndexFormat);
        var mesh = new Mesh();
        Mesh.ApplyAndDisposeWritableMeshData(records, [mesh]);
        // This is the middle corner of the last triangle, source vertex 1, so it shows that
        // writing reached the end in order.
        Assert.Equal(new Vector3(1, 0, 0), mesh.Vertices[triangles * 3 - 2]);
    }

    [Fact]
    public void A_second_split_replaces_the_children_and_clear_brings_the_object_back()
    {
        var c = Controller(Strip());
        // The name starts like those of generated children, so a cleanup that went by name would
        // wrongly remove it.
        var foreign = new GameObject(world, "SubMesh made by hand");
        foreign.Transform.SetParent(c.Transform);
        c.Split();
        // The copy keeps hold of the first children after the second split has replaced the
        // contents of Children.
        var first = c.Children.ToArray();
        c.Split();
        Assert.Equal(3, c.Children.Count);
        Assert.All(first, o => Assert.True(o.IsDestroyed));
        c.Clear();
        Assert.Empty(c.Children);
        Assert.False(foreign.IsDestroyed);                             // not one of its own
        Assert.True(c.GetComponent<MeshRenderer>()!.IsEnabled);
    }

    [Fact]
    public void Bad_settings_are_refused_before_the_old_children_go()
    {
        var c = Controller(Strip());
        c.Split();
        c.Parameters.SplitAxes = default;
        var e = Assert.Throws<InvalidOperationException>(c.Split);
        Assert.Equal("You have to choose at least 1 axis.", e.Message);
        Assert.Equal(3, c.Children.Count);
        Assert.All(c.Children, o => Assert.False(o.IsDestroyed));

        var bare = new GameObject(world, "Bare").AddComponent<MeshSplitController>();
        Assert.Equal("A mesh component is required.", Assert.Throws<InvalidOperationException>(bare.Split).Message);
    }
}
