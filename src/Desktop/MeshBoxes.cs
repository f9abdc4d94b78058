using System.Numerics;
using EMesh = Engine.Rendering.Mesh;

namespace Desktop;

/// <summary>
/// The box round each mesh's vertices in its own space, worked out again whenever the mesh's version
/// changes (a mesh deformed in place, such as cloth, may not keep its stored bounds), and the box a
/// drawing of it with a matrix covers. Main thread only.
/// </summary>
sealed class MeshBoxes
{
    const int MostMeshes = 4096;

    readonly Dictionary<EMesh, (int Version, Vector3 Min, Vector3 Max)> boxes = new(ReferenceEqualityComparer.Instance);

    /// <summary>The mesh's box in its own space; false for a mesh without vertices.</summary>
    public bool Local(EMesh mesh, out Vector3 min, out Vector3 max)
    {
        if (!boxes.TryGetValue(mesh, out var box) || box.Version != mesh.Version)
        {
            if (boxes.Count >= MostMeshes)
                boxes.Clear();
            Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
            foreach (var p in mesh.Vertices)
            {
                lo = Vector3.Min(lo, p);
                hi = Vector3.Max(hi, p);
            }
            box = (mesh.Version, lo, hi);
            boxes[mesh] = box;
        }
        (min, max) = (box.Min, box.Max);
        return min.X <= max.X;
    }

    /// <summary>
    /// The box (in the matrix's output space) round the mesh drawn with <paramref name="toWorld"/>
    /// (row vectors); false for a mesh without vertices or a box that is not finite.
    /// </summary>
    public bool Drawn(EMesh mesh, in Matrix4x4 toWorld, out Vector3 min, out Vector3 max)
    {
        min = max = default;
        if (!Local(mesh, out var lo, out var hi))
            return false;
        Vector3 wlo = new(float.MaxValue), whi = new(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var c = Vector3.Transform(new Vector3((i & 1) != 0 ? hi.X : lo.X, (i & 2) != 0 ? hi.Y : lo.Y, (i & 4) != 0 ? hi.Z : lo.Z), toWorld);
            wlo = Vector3.Min(wlo, c);
            whi = Vector3.Max(whi, c);
        }
        (min, max) = (wlo, whi);
        return float.IsFinite(wlo.X + wlo.Y + wlo.Z + whi.X + whi.Y + whi.Z);
    }
}
