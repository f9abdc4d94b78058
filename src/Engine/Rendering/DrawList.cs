using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>One sub-mesh of a renderer to draw with one material.</summary>
/// <param name="Renderer">The renderer; for a <see cref="DrawList.Transparent"/> entry that is not a mesh, the whole draw.</param>
/// <param name="Mesh">The mesh, or null for lines, trails, particles and 3D text.</param>
/// <param name="Material">The sub-mesh's material (null for the non-mesh entries).</param>
/// <param name="SubMesh">The sub-mesh index.</param>
/// <param name="Distance">Squared distance from the eye, for ordering.</param>
public readonly record struct DrawItem(Renderer Renderer, Mesh? Mesh, Material? Material, int SubMesh, float Distance)
{
    internal ulong Key { get; init; }
}

/// <summary>
/// What one camera sees this frame, in drawing order: the opaque sub-meshes grouped by render queue,
/// then by distance band (near bands first, so the depth test spares the fragments that nearer
/// geometry hides; see <see cref="OcclusionDistance"/>), then by material and mesh, so that the window sets a material up once for a run
/// of draws; and the blended sub-meshes with the other renderers (lines, trails, particles, 3D text),
/// back to front. Building is window-free and, once the lists have grown, allocates nothing.
/// </summary>
public sealed class DrawList
{
    readonly List<DrawItem> opaque = [];
    readonly List<DrawItem> transparent = [];

    static readonly Comparison<DrawItem> byKey = (a, b) => a.Key.CompareTo(b.Key);
    static readonly Comparison<DrawItem> backToFront = (a, b) =>
    {
        int q = FirstQueue(a.Renderer).CompareTo(FirstQueue(b.Renderer));
        if (q != 0) return q;
        int s = a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder);
        if (s != 0) return s;
        int d = b.Distance.CompareTo(a.Distance);
        if (d != 0) return d;
        // One renderer's blended sub-meshes stay in sub-mesh order; renderers at one distance keep
        // the registration order.
        return a.Key.CompareTo(b.Key);
    };

    /// <summary>The opaque sub-meshes, in drawing order.</summary>
    public IReadOnlyList<DrawItem> Opaque => opaque;

    /// <summary>Blended sub-meshes and the non-mesh renderers, back to front.</summary>
    public IReadOnlyList<DrawItem> Transparent => transparent;

    /// <summary>How many renderers the frustum test turned away in the last build.</summary>
    public int Culled { get; private set; }

    /// <summary>
    /// Fills the lists for <paramref name="camera"/> from <paramref name="renderers"/>: running renderers on
    /// the camera's culling mask whose bounds may be in view (each marked visible in <paramref name="frame"/>),
    /// except those that only cast shadows.
    /// </summary>
    public void Build(IReadOnlyList<Renderer> renderers, Camera camera, int frame)
    {
        opaque.Clear();
        transparent.Clear();
        Culled = 0;
        Matrix4x4 viewProj = camera.WorldToCameraMatrix * camera.ProjectionMatrix;
        Vector3 eye = camera.Transform.Position;
        int mask = camera.CullingMask;
        for (int i = 0; i < renderers.Count; i++)
        {
            var rend = renderers[i];
            if (!rend.IsActiveAndEnabled || (mask & (1 << (rend.Layer & 31))) == 0 || rend.ShadowCastingMode == ShadowCastingMode.ShadowsOnly)
                continue;
            var bounds = rend.Bounds;
            if (!InView(bounds, viewProj))
            {
                Culled++;
                continue;
            }
            rend.LastVisibleFrame = frame;
            Mesh? mesh = rend switch
            {
                MeshRenderer m => m.Mesh,
                SkinnedMeshRenderer s => s.SharedMesh,
                _ => null,
            };
            if (rend is not (MeshRenderer or SkinnedMeshRenderer))
            {
                transparent.Add(new DrawItem(rend, null, null, 0, Vector3.DistanceSquared(eye, bounds.Center)) { Key = (ulong)i << 8 });
                continue;
            }
            var mats = rend.SharedMaterials;
            if (mesh is null || mats.Length == 0)
                continue;
            float distance = Vector3.DistanceSquared(eye, rend.Transform.Position);
            float band = OcclusionDistance(bounds, eye);
            int subs = mesh.SubMeshCount;
            for (int sub = 0; sub < subs; sub++)
            {
                var m = mats[Math.Min(sub, mats.Length - 1)];
                if (m is null)
                    continue;
                if (m.IsTransparent)
                    transparent.Add(new DrawItem(rend, mesh, m, sub, distance) { Key = ((ulong)i << 8) | (uint)Math.Min(sub, 255) });
                else
                    opaque.Add(new DrawItem(rend, mesh, m, sub, distance) { Key = OpaqueKey(m, mesh, band) });
            }
        }
        opaque.Sort(byKey);
        transparent.Sort(backToFront);
    }

    /// <summary>
    /// How near a box is for ordering opaque draws: the distance from the eye to the box, but no less
    /// than an eighth of its diagonal, so a ground plane or a hillside the eye stands on or beside
    /// comes after the small things in front of it that hide parts of it.
    /// </summary>
    public static float OcclusionDistance(in Bounds b, Vector3 eye)
    {
        Vector3 d = Vector3.Max(Vector3.Abs(eye - b.Center) - b.Extents, Vector3.Zero);
        return MathF.Max(d.Length(), b.Extents.Length() * 0.25f);
    }

    // Queue (12 bits), distance band (5 bits: one per doubling of the occlusion distance), material
    // (24 bits), mesh (23 bits).
    static ulong OpaqueKey(Material m, Mesh mesh, float distance)
    {
        ulong queue = (ulong)Math.Clamp(m.RenderQueue, 0, 4095);
        ulong band = distance < 1f ? 0UL : !float.IsFinite(distance) ? 31UL : (ulong)Math.Min(31, 1 + (int)MathF.Log2(distance));
        return (queue << 52) | (band << 47) | (((ulong)m.Id & 0xFFFFFF) << 23) | ((ulong)mesh.Id & 0x7FFFFF);
    }

    static int FirstQueue(Renderer r) => r.SharedMaterial?.RenderQueue ?? Material.TransparentQueue;

    /// <summary>
    /// Whether any part of the box may be in view of <paramref name="viewProj"/>: it is out only when all
    /// eight corners lie outside the same side of the clip volume (a test that holds for points behind
    /// the camera too).
    /// </summary>
    public static bool InView(in Bounds b, in Matrix4x4 viewProj)
    {
        Vector3 c = b.Center, e = b.Extents;
        int outside = 0x3F;
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector4(c.X + ((i & 1) != 0 ? e.X : -e.X), c.Y + ((i & 2) != 0 ? e.Y : -e.Y), c.Z + ((i & 4) != 0 ? e.Z : -e.Z), 1f);
            Vector4 q = Vector4.Transform(p, viewProj);
            int o = 0;
            if (q.X < -q.W) o |= 1;
            if (q.X > q.W) o |= 2;
            if (q.Y < -q.W) o |= 4;
            if (q.Y > q.W) o |= 8;
            if (q.Z < -q.W) o |= 16;
            if (q.Z > q.W) o |= 32;
            outside &= o;
            if (outside == 0)
                return true;
        }
        return false;
    }
}
