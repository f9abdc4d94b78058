/*
 * Checks the geometry rules that meshes and primitives keep, and how renderers share them. Winding
 * is tested through cross products: the product of a triangle's edges must point the same way as
 * its normals. Other tests cover recalculated normals, the version counter, refused index lists,
 * and the split between a renderer's shared material and its own.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// The three numbers are the full size of the bounds, not half extents. Plane and quad are open
    /// surfaces with no inside, so they skip the outward test.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveType.Cube, true, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Sphere, true, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Capsule, true, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Cylinder, true, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Plane, false, 10f, 0f, 10f)]
    [InlineData(PrimitiveType.Quad, false, 1f, 1f, 0f)]
    public void Primitives_wind_clockwise_from_outside_with_outward_unit_normals(PrimitiveType type, bool closed, float sx, float sy, float sz)
    {
        var mesh = Primitives.Create(type);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        Assert.Equal(v.Length, n.Length);
        Assert.Equal(v.Length, mesh.Uv.Length);
        Assert.True(Vector3.Distance(mesh.Bounds.Size, new Vector3(sx, sy, sz)) < 1e-4f, $"size {mesh.Bounds.Size}");
        foreach (var normal in n)
            Assert.Equal(1f, normal.Length(), 4);
        foreach (var uv in mesh.Uv)
            Assert.True(uv.X is >= 0 and <= 1 && uv.Y is >= 0 and <= 1);

        var tris = mesh.Triangles;
        Assert.NotEmpty(tris);
        for (int i = 0; i < tris.Length; i += 3)
        {
            Vector3 a = v[tris[i]], b = v[tris[i + 1]], c = v[tris[i + 2]];
            // The length is twice the triangle's area, so a value near zero means that corners
            // coincide or lie on one line.
            Vector3 face = Vector3.Cross(b - a, c - a);
            Assert.True(face.Length() > 1e-9f, $"degenerate triangle {i / 3}");
            // A sum is enough in place of an average, since only the sign of the dot product is
            // used.
            Vector3 avg = n[tris[i]] + n[tris[i + 1]] + n[tris[i + 2]];
            Assert.True(Vector3.Dot(face, avg) > 0, $"triangle {i / 3} of {type} winds against its normals");
            // The centroid serves as the outward direction, which works because these shapes are
            // convex and centred on the origin.
            if (closed)
                Assert.True(Vector3.Dot(face, (a + b + c) / 3) > 0, $"triangle {i / 3} of {type} faces inwards");
        }
    }

    [Fact]
    public void The_quad_faces_a_camera_looking_along_forward_and_the_plane_faces_up()
    {
        Assert.All(Primitives.Quad().Normals, x => Assert.Equal(-Vector3.UnitZ, x));
        Assert.All(Primitives.Plane().Normals, x => Assert.Equal(Vector3.UnitY, x));
    }

    [Fact]
    public void Recalculated_normals_follow_the_winding_and_changes_bump_the_version()
    {
        var mesh = new Mesh();
        int v0 = mesh.Version;
        mesh.Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)];
        // For the first triangle the edges are (0,1,0) and (1,1,0), whose cross product is
        // (0,0,-1); the recalculated normals must point that way.
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        Assert.True(mesh.Version > v0);
        mesh.RecalculateNormals();
        Assert.All(mesh.Normals, x => Assert.True(Vector3.Distance(x, -Vector3.UnitZ) < 1e-6f));

        int v1 = mesh.Version;
        mesh.Vertices[0] = new Vector3(0, 0, -1); // edited in place: not seen until marked
        Assert.Equal(v1, mesh.Version);
        mesh.MarkModified();
        Assert.True(mesh.Version > v1);
    }

    [Fact]
    public void Bad_index_lists_are_refused()
    {
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        // Two indices do not make a whole triangle.
        Assert.Throws<ArgumentException>(() => mesh.Triangles = [0, 1]);
        // Index 3 is one past the last of three vertices.
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1, 3], 1));
        // Filling submesh 1 brings the count to 2 with submesh 0 empty, so the joined list holds
        // just these three indices.
        mesh.SetTriangles([0, 2, 1], 1);
        Assert.Equal(2, mesh.SubMeshCount);
        Assert.Equal([0, 2, 1], mesh.Triangles);
    }

    [Fact]
    public void A_renderer_copies_its_shared_material_on_first_access_to_its_own()
    {
        var world = new World();
        var shared = Material.Lit(Color.Gray);
        var a = world.CreatePrimitive(PrimitiveType.Cube, "a", shared).GetComponent<MeshRenderer>()!;
        var b = world.CreatePrimitive(PrimitiveType.Cube, "b", shared).GetComponent<MeshRenderer>()!;
        // Reading Material gives this renderer its own copy, which also becomes its
        // SharedMaterial; that is why a reads red below while b stays gray.
        a.Material!.Color = Color.Red;
        Assert.Equal(Color.Gray, b.SharedMaterial!.Color);
        Assert.Equal(Color.Red, a.SharedMaterial!.Color);
        // The copy is made once: later reads return the same object.
        Assert.Same(a.Material, a.Material);
        // Only the material splits. Both cubes still use one mesh object.
        Assert.Same(a.GetComponent<MeshFilter>()!.SharedMesh, b.GetComponent<MeshFilter>()!.SharedMesh);
    }
}
