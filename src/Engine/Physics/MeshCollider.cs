using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// A collider made from mesh data (vertices in local space, three indices a triangle). Without
/// <see cref="Convex"/> it is a static triangle mesh: one-sided for rays (faces wind clockwise seen
/// from outside, as the renderer's meshes do) and only valid as static geometry; on a moving body it
/// falls back to the convex hull of its vertices. With <see cref="Convex"/> it is the hull.
/// </summary>
public sealed class MeshCollider : Collider
{
    Vector3[] vertices = [];
    int[] indices = [];
    bool convex;
    bool warnedDynamic;

    /// <inheritdoc />
    public override ColliderKind Kind => convex || host is not null ? ColliderKind.ConvexMesh : ColliderKind.TriangleMesh;

    /// <summary>Whether the collider is the convex hull of the vertices.</summary>
    public bool Convex
    {
        get => convex;
        set
        {
            convex = value;
            Changed();
        }
    }

    /// <summary>The vertices in local space, as last given.</summary>
    public ReadOnlySpan<Vector3> Vertices => vertices;

    /// <summary>The triangle indices, as last given.</summary>
    public ReadOnlySpan<int> Indices => indices;

    /// <summary>
    /// Sets the mesh (copied). Refused with a warning when a vertex is not finite, an index is out of
    /// range or the index count is not a multiple of three.
    /// </summary>
    public void SetMesh(ReadOnlySpan<Vector3> meshVertices, ReadOnlySpan<int> meshIndices)
    {
        foreach (var v in meshVertices)
        {
            if (!JitterMath.IsFinite(v))
            {
                Diagnostics.Log.Warning($"MeshCollider '{Name}': a vertex is not finite; mesh refused.");
                return;
            }
        }
        if (meshIndices.Length % 3 != 0)
        {
            Diagnostics.Log.Warning($"MeshCollider '{Name}': {meshIndices.Length} indices is not a whole number of triangles; mesh refused.");
            return;
        }
        foreach (int i in meshIndices)
        {
            if ((uint)i >= (uint)meshVertices.Length)
            {
                Diagnostics.Log.Warning($"MeshCollider '{Name}': index {i} is out of range; mesh refused.");
                return;
            }
        }
        vertices = meshVertices.ToArray();
        indices = meshIndices.ToArray();
        Changed();
    }

    /// <summary>Sets the mesh from a renderer mesh (all its sub-meshes), as <see cref="SetMesh(ReadOnlySpan{Vector3}, ReadOnlySpan{int})"/>.</summary>
    public void SetMesh(Rendering.Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        SetMesh(mesh.Vertices, mesh.Triangles);
    }

    bool AsHull => convex || host is not null;

    internal override void BuildShapes(Vector3 position, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into)
    {
        if (vertices.Length == 0 || indices.Length == 0)
            return;
        if (AsHull)
        {
            if (!convex && !warnedDynamic)
            {
                warnedDynamic = true;
                Diagnostics.Log.Warning($"MeshCollider '{Name}': a triangle mesh on a moving body collides as its convex hull.");
            }
            var points = new JVector[vertices.Length];
            for (int i = 0; i < points.Length; i++)
                points[i] = JitterMath.J(vertices[i] * scale);
            PointCloudShape hull;
            try
            {
                hull = new PointCloudShape(points);
            }
            catch (Exception e)
            {
                Diagnostics.Log.Warning($"MeshCollider '{Name}': no hull could be built ({e.Message}).");
                return;
            }
            // The point cloud keeps the vertices' own origin.
            hull.Shift = JVector.Zero;
            into.Add(Wrap(this, hull, position, rotation));
            return;
        }

        var world = new JVector[vertices.Length];
        for (int i = 0; i < world.Length; i++)
            world[i] = JitterMath.J(position + Vector3.Transform(vertices[i] * scale, rotation));
        TriangleMesh mesh;
        try
        {
            mesh = new TriangleMesh(world, indices, true);
        }
        catch (Exception e)
        {
            Diagnostics.Log.Warning($"MeshCollider '{Name}': no triangle mesh could be built ({e.Message}).");
            return;
        }
        for (int i = 0; i < mesh.Indices.Length; i++)
            into.Add(new MeshTriangleShape(this, mesh, i));
    }

    internal override void GetMassData(Vector3 scale, out float volume, out Vector3 centre, out Vector3 inertiaDiagonal)
    {
        // The hull's bounding box stands in for its mass distribution.
        if (vertices.Length == 0)
        {
            volume = 0f;
            centre = Vector3.Zero;
            inertiaDiagonal = Vector3.Zero;
            return;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v * scale);
            max = Vector3.Max(max, v * scale);
        }
        var s = Vector3.Max(max - min, new Vector3(1e-4f));
        volume = s.X * s.Y * s.Z;
        centre = (min + max) * 0.5f;
        inertiaDiagonal = volume / 12f * new Vector3(s.Y * s.Y + s.Z * s.Z, s.X * s.X + s.Z * s.Z, s.X * s.X + s.Y * s.Y);
    }

    internal override void GetDebugSize(Vector3 scale, out Vector3 localCentre, out Vector3 size, out int axis)
    {
        localCentre = Vector3.Zero;
        size = scale;
        axis = 1;
    }
}
