namespace Engine.Rendering;

/// <summary>The primitive shapes scenes are built from.</summary>
public enum PrimitiveType
{
    /// <summary>A 1 × 1 × 1 box.</summary>
    Cube,
    /// <summary>A sphere of diameter 1.</summary>
    Sphere,
    /// <summary>A capsule along y, diameter 1, height 2.</summary>
    Capsule,
    /// <summary>A cylinder along y, diameter 1, height 2.</summary>
    Cylinder,
    /// <summary>A 10 × 10 plane in x-z facing +y.</summary>
    Plane,
    /// <summary>A 1 × 1 square in x-y facing -z (towards a camera that looks along +z).</summary>
    Quad,
}

/// <summary>
/// Builders of the primitive meshes, centred on the origin. Every one winds its faces clockwise seen
/// from outside and carries unit normals pointing outwards and texture coordinates in [0, 1].
/// </summary>
public static class Primitives
{
    /// <summary>Builds the mesh of <paramref name="type"/>.</summary>
    public static Mesh Create(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Cube(),
        PrimitiveType.Sphere => Sphere(),
        PrimitiveType.Capsule => Capsule(),
        PrimitiveType.Cylinder => Cylinder(),
        PrimitiveType.Plane => Plane(),
        PrimitiveType.Quad => Quad(),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown primitive."),
    };

    /// <summary>A box of the given size (1 × 1 × 1 by default) with a hard edge and a full texture on each of its six faces.</summary>
    public static Mesh Cube(float sizeX = 1f, float sizeY = 1f, float sizeZ = 1f)
    {
        var b = new MeshBuilder();
        float hx = sizeX / 2, hy = sizeY / 2, hz = sizeZ / 2;
        b.AddFace(new(0, 0, -hz), -Vector3.UnitZ, Vector3.UnitY, hx, hy);
        b.AddFace(new(0, 0, hz), Vector3.UnitZ, Vector3.UnitY, hx, hy);
        b.AddFace(new(-hx, 0, 0), -Vector3.UnitX, Vector3.UnitY, hz, hy);
        b.AddFace(new(hx, 0, 0), Vector3.UnitX, Vector3.UnitY, hz, hy);
        b.AddFace(new(0, hy, 0), Vector3.UnitY, Vector3.UnitZ, hx, hz);
        b.AddFace(new(0, -hy, 0), -Vector3.UnitY, -Vector3.UnitZ, hx, hz);
        return b.ToMesh("Cube");
    }

    /// <summary>A flat x-z plane of the given size facing +y, split into a grid of quads.</summary>
    public static Mesh Plane(float sizeX = 10f, float sizeZ = 10f, int segmentsX = 10, int segmentsZ = 10)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(segmentsX, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(segmentsZ, 1);
        var b = new MeshBuilder();
        for (int z = 0; z <= segmentsZ; z++)
        {
            for (int x = 0; x <= segmentsX; x++)
            {
                float u = (float)x / segmentsX, v = (float)z / segmentsZ;
                b.AddVertex(new((u - 0.5f) * sizeX, 0, (v - 0.5f) * sizeZ), Vector3.UnitY, new(u, v));
            }
        }
        int row = segmentsX + 1;
        for (int z = 0; z < segmentsZ; z++)
        {
            for (int x = 0; x < segmentsX; x++)
            {
                int i = z * row + x;
                // Seen from above (+y) with +z up the page: near-left, far-left, far-right, near-right is clockwise.
                b.AddQuad(i, i + row, i + row + 1, i + 1);
            }
        }
        return b.ToMesh("Plane");
    }

    /// <summary>A square in x-y of the given size facing -z.</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        var b = new MeshBuilder();
        b.AddFace(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, width / 2, height / 2);
        return b.ToMesh("Quad");
    }

    /// <summary>A smooth sphere of the given radius.</summary>
    public static Mesh Sphere(float radius = 0.5f, int longitude = 24, int latitude = 16)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(latitude, 2);
        var profile = new List<(float R, float Y, Vector2 N)>(latitude + 1);
        for (int i = 0; i <= latitude; i++)
        {
            float a = MathF.PI * i / latitude;
            var n = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            profile.Add((radius * n.X, radius * n.Y, n));
        }
        var b = new MeshBuilder();
        Revolve(b, profile, longitude);
        return b.ToMesh("Sphere");
    }

    /// <summary>A capsule along y: a cylinder of the given radius ended by two half spheres, <paramref name="height"/> long overall.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int longitude = 24, int capLatitude = 8)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capLatitude, 1);
        float half = MathF.Max(height / 2 - radius, 0f);
        var profile = new List<(float R, float Y, Vector2 N)>();
        for (int i = 0; i <= capLatitude; i++)
        {
            float a = MathF.PI / 2 * i / capLatitude;
            var n = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            profile.Add((radius * n.X, -half + radius * n.Y, n));
        }
        for (int i = 0; i <= capLatitude; i++)
        {
            float a = MathF.PI / 2 + MathF.PI / 2 * i / capLatitude;
            var n = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            profile.Add((radius * n.X, half + radius * n.Y, n));
        }
        var b = new MeshBuilder();
        Revolve(b, profile, longitude);
        return b.ToMesh("Capsule");
    }

    /// <summary>A cylinder along y with flat caps; hard edges between the side and the caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int longitude = 24)
    {
        float h = height / 2;
        var b = new MeshBuilder();
        Revolve(b, [(radius, -h, Vector2.UnitX), (radius, h, Vector2.UnitX)], longitude);
        Cap(b, radius, h, 1f, longitude);
        Cap(b, radius, -h, -1f, longitude);
        return b.ToMesh("Cylinder");
    }

    static void Cap(MeshBuilder b, float radius, float y, float side, int longitude)
    {
        var n = new Vector3(0, side, 0);
        int centre = b.AddVertex(new(0, y, 0), n, new(0.5f, 0.5f));
        int first = b.VertexCount;
        for (int j = 0; j <= longitude; j++)
        {
            float a = MathF.Tau * j / longitude;
            float s = MathF.Sin(a), c = MathF.Cos(a);
            b.AddVertex(new(radius * s, y, radius * c), n, new(0.5f + 0.5f * s, 0.5f + 0.5f * c));
        }
        for (int j = 0; j < longitude; j++)
            b.AddTriangleFacing(centre, first + j, first + j + 1, n);
    }

    // Sweeps a profile of (ring radius, height, normal in the radius-height plane) around y.
    static void Revolve(MeshBuilder b, List<(float R, float Y, Vector2 N)> profile, int longitude)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(longitude, 3);
        int first = b.VertexCount;
        int ring = longitude + 1;
        for (int i = 0; i < profile.Count; i++)
        {
            var (r, y, n) = profile[i];
            float v = (float)i / (profile.Count - 1);
            for (int j = 0; j <= longitude; j++)
            {
                float a = MathF.Tau * j / longitude;
                float s = MathF.Sin(a), c = MathF.Cos(a);
                b.AddVertex(new(r * s, y, r * c), Vector3.Normalize(new(n.X * s, n.Y, n.X * c)), new((float)j / longitude, v));
            }
        }
        for (int i = 0; i + 1 < profile.Count; i++)
        {
            for (int j = 0; j < longitude; j++)
            {
                int a = first + i * ring + j, c = a + ring;
                float am = MathF.Tau * (j + 0.5f) / longitude;
                var (r0, _, n0) = profile[i];
                var (r1, _, n1) = profile[i + 1];
                Vector2 nm = n0 + n1;
                var outward = new Vector3(nm.X * MathF.Sin(am), nm.Y, nm.X * MathF.Cos(am));
                // Rings of zero radius (the poles) make degenerate triangles; skip them.
                if (r0 > 1e-6f)
                    b.AddTriangleFacing(a, a + 1, c + 1, outward);
                if (r1 > 1e-6f)
                    b.AddTriangleFacing(a, c + 1, c, outward);
            }
        }
    }
}
