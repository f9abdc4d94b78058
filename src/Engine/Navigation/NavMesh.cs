using Engine.Physics;

namespace Engine.Navigation;

/// <summary>What the bake of a <see cref="NavMesh"/> assumes of the agents that walk it.</summary>
public sealed class NavMeshBuildSettings
{
    /// <summary>The agent's radius in metres: a cell is walkable when a column this wide (plus half a cell) stands free on it.</summary>
    public float AgentRadius { get; set; } = 0.3f;

    /// <summary>The agent's height in metres: the free column reaches this high above the ground.</summary>
    public float AgentHeight { get; set; } = 1.8f;

    /// <summary>Steepest walkable ground in degrees from level.</summary>
    public float MaxSlope { get; set; } = 45f;

    /// <summary>Highest step in metres between neighbouring cells that still joins them.</summary>
    public float StepHeight { get; set; } = 0.4f;

    /// <summary>The side of one square cell in metres.</summary>
    public float CellSize { get; set; } = 0.5f;

    /// <summary>The world box that is baked (horizontal extent, and the heights searched for ground).</summary>
    public Vector3 BoundsMin { get; set; } = new(-10f, -1f, -10f);

    /// <summary>The far corner of the baked box.</summary>
    public Vector3 BoundsMax { get; set; } = new(10f, 5f, 10f);

    /// <summary>The layers of the static geometry that is baked.</summary>
    public int LayerMask { get; set; } = Physics.LayerMask.DefaultRaycastLayers;
}

/// <summary>The result of a mesh query: a point on the mesh, the distance to it and, for rays, where they stopped.</summary>
public struct NavMeshHit
{
    /// <summary>The point on the mesh (or where a ray stopped).</summary>
    public Vector3 Position;

    /// <summary>The edge normal a ray stopped at or the closest edge faces (horizontal), else up.</summary>
    public Vector3 Normal;

    /// <summary>Distance from the query point in metres.</summary>
    public float Distance;

    /// <summary>Whether the query found something (a ray: whether it was stopped).</summary>
    public bool Hit;
}

/// <summary>Area masks of the mesh queries; the mesh has one walkable area, 0.</summary>
public static class NavMeshAreas
{
    /// <summary>Every area.</summary>
    public const int AllAreas = -1;
}

/// <summary>
/// A navigation mesh baked at run time from the scene's static colliders: a grid of square cells,
/// each one a polygon of the mesh at its ground height, joined to its four side neighbours when the
/// step between them is small enough. Paths are found by A* over the cells and straightened by a
/// funnel through the shared edges. All queries run on the main thread and allocate nothing after
/// the first few calls.
/// </summary>
/// <remarks>
/// A grid keeps the bake honest and simple (one ray and one box test a cell); its cost is memory, one
/// float and a few bytes a cell, which is small for the areas a level walks (a 60 m square at 0.5 m
/// is 14,400 cells).
/// </remarks>
public sealed partial class NavMesh
{
    readonly int nx, nz;
    readonly float cell, originX, originZ, stepHeight;
    readonly float[] height;
    readonly bool[] walkable;
    // Boundary edges (cell sides with no joined neighbour), for the closest-edge query.
    readonly List<(Vector2 A, Vector2 B, float Y, Vector2 Normal)> edges = [];

    NavMesh(int nx, int nz, float cell, float originX, float originZ, float stepHeight)
    {
        this.nx = nx;
        this.nz = nz;
        this.cell = cell;
        this.originX = originX;
        this.originZ = originZ;
        this.stepHeight = stepHeight;
        height = new float[nx * nz];
        walkable = new bool[nx * nz];
        InitSearch(nx * nz);
    }

    /// <summary>How many cells the mesh has across (x) and along (z).</summary>
    public (int X, int Z) GridSize => (nx, nz);

    /// <summary>The side of one cell in metres.</summary>
    public float CellSize => cell;

    /// <summary>How many cells are walkable.</summary>
    public int WalkableCellCount { get; private set; }

    /// <summary>
    /// Bakes the mesh from the static colliders of <paramref name="physics"/> inside the settings'
    /// box: a cell is walkable at the lowest surface below it that is no steeper than the slope limit
    /// and has a column of the agent's radius and height above it free of static geometry (so the
    /// ground under a roof is walkable and the roof is not).
    /// Colliders on bodies (moving things) are not baked.
    /// </summary>
    public static NavMesh Bake(PhysicsWorld physics, NavMeshBuildSettings settings)
    {
        ArgumentNullException.ThrowIfNull(physics);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(settings.CellSize);
        var min = settings.BoundsMin;
        var max = settings.BoundsMax;
        float c = settings.CellSize;
        int nx = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / c));
        int nz = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / c));
        var mesh = new NavMesh(nx, nz, c, min.X, min.Z, settings.StepHeight);
        float cosSlope = MathF.Cos(settings.MaxSlope * MathF.PI / 180f);
        var hits = new List<RaycastHit>();
        var overlaps = new List<Collider>();
        float free = settings.AgentRadius + c * 0.5f;
        float columnHeight = MathF.Max(0.05f, settings.AgentHeight - settings.StepHeight);
        var half = new Vector3(free, columnHeight * 0.5f, free);
        for (int z = 0; z < nz; z++)
        {
            for (int x = 0; x < nx; x++)
            {
                var top = new Vector3(min.X + (x + 0.5f) * c, max.Y, min.Z + (z + 0.5f) * c);
                physics.RaycastAll(top, -Vector3.UnitY, hits, max.Y - min.Y, settings.LayerMask);
                // The lowest walkable surface with room above it: the ground floor, under roofs and tables.
                bool found = false;
                var ground = Vector3.Zero;
                for (int i = hits.Count - 1; i >= 0 && !found; i--)
                {
                    var h = hits[i];
                    if (!IsStatic(h.Collider) || h.Normal.Y < cosSlope)
                        continue;
                    var centre = h.Point + new Vector3(0f, settings.StepHeight + columnHeight * 0.5f, 0f);
                    physics.OverlapBox(centre, half, Quaternion.Identity, overlaps, settings.LayerMask);
                    bool blocked = false;
                    for (int j = 0; j < overlaps.Count && !blocked; j++)
                        blocked = IsStatic(overlaps[j]);
                    if (blocked)
                        continue;
                    found = true;
                    ground = h.Point;
                }
                if (!found)
                    continue;
                int idx = z * nx + x;
                mesh.walkable[idx] = true;
                mesh.height[idx] = ground.Y;
                mesh.WalkableCellCount++;
            }
        }
        mesh.BuildEdges();
        return mesh;
    }

    /// <summary>A mesh from a ready height field (walkable where the height is finite); for tools and tests.</summary>
    public static NavMesh FromHeights(float[,] heights, float cellSize, Vector2 origin, float stepHeight = 0.4f)
    {
        ArgumentNullException.ThrowIfNull(heights);
        int nx = heights.GetLength(0), nz = heights.GetLength(1);
        var mesh = new NavMesh(nx, nz, cellSize, origin.X, origin.Y, stepHeight);
        for (int z = 0; z < nz; z++)
        {
            for (int x = 0; x < nx; x++)
            {
                float h = heights[x, z];
                if (!float.IsFinite(h))
                    continue;
                mesh.walkable[z * nx + x] = true;
                mesh.height[z * nx + x] = h;
                mesh.WalkableCellCount++;
            }
        }
        mesh.BuildEdges();
        return mesh;
    }

    static bool IsStatic(Collider? c) =>
        c is not null && c.AttachedRigidBody is null && c.AttachedArticulationBody is null && c is not CharacterController;

    /// <summary>Whether the cell at grid coordinates is walkable.</summary>
    public bool IsWalkable(int x, int z) => x >= 0 && z >= 0 && x < nx && z < nz && walkable[z * nx + x];

    bool Joined(int a, int b) => walkable[a] && walkable[b] && MathF.Abs(height[a] - height[b]) <= stepHeight;

    Vector3 CellCentre(int idx) => new(originX + (idx % nx + 0.5f) * cell, height[idx], originZ + (idx / nx + 0.5f) * cell);

    void BuildEdges()
    {
        edges.Clear();
        for (int z = 0; z < nz; z++)
        {
            for (int x = 0; x < nx; x++)
            {
                int i = z * nx + x;
                if (!walkable[i])
                    continue;
                float x0 = originX + x * cell, x1 = x0 + cell, z0 = originZ + z * cell, z1 = z0 + cell;
                float y = height[i];
                if (x == 0 || !Joined(i, i - 1))
                    edges.Add((new Vector2(x0, z0), new Vector2(x0, z1), y, new Vector2(1f, 0f)));
                if (x == nx - 1 || !Joined(i, i + 1))
                    edges.Add((new Vector2(x1, z0), new Vector2(x1, z1), y, new Vector2(-1f, 0f)));
                if (z == 0 || !Joined(i, i - nx))
                    edges.Add((new Vector2(x0, z0), new Vector2(x1, z0), y, new Vector2(0f, 1f)));
                if (z == nz - 1 || !Joined(i, i + nx))
                    edges.Add((new Vector2(x0, z1), new Vector2(x1, z1), y, new Vector2(0f, -1f)));
            }
        }
    }

    /// <summary>
    /// The cell that holds <paramref name="position"/>: the cell under it when that one is walkable and
    /// within 2 m of its height, else the nearest walkable cell within <paramref name="maxDistance"/>.
    /// Returns −1 when none is.
    /// </summary>
    int CellNear(Vector3 position, float maxDistance, out Vector3 onMesh, out float distance)
    {
        onMesh = position;
        distance = float.MaxValue;
        int cx = (int)MathF.Floor((position.X - originX) / cell);
        int cz = (int)MathF.Floor((position.Z - originZ) / cell);
        int best = -1;
        int reach = (int)MathF.Ceiling(MathF.Min(maxDistance, 1e5f) / cell) + 1;
        reach = Math.Min(reach, Math.Max(nx, nz));
        for (int r = 0; r <= reach; r++)
        {
            // Rings outwards; a ring's nearest point is at least (r − 1) cells away.
            if (best >= 0 && (r - 1) * cell > distance)
                break;
            for (int dz = -r; dz <= r; dz++)
            {
                for (int dx = -r; dx <= r; dx++)
                {
                    if (Math.Max(Math.Abs(dx), Math.Abs(dz)) != r)
                        continue;
                    int x = cx + dx, z = cz + dz;
                    if (!IsWalkable(x, z))
                        continue;
                    int i = z * nx + x;
                    float px = Math.Clamp(position.X, originX + x * cell, originX + (x + 1) * cell);
                    float pz = Math.Clamp(position.Z, originZ + z * cell, originZ + (z + 1) * cell);
                    var p = new Vector3(px, height[i], pz);
                    float d = Vector3.Distance(p, position);
                    if (d < distance)
                    {
                        distance = d;
                        best = i;
                        onMesh = p;
                    }
                }
            }
        }
        if (best >= 0 && distance > maxDistance)
            return -1;
        return best;
    }

    /// <summary>
    /// The nearest point of the mesh to <paramref name="sourcePosition"/> within
    /// <paramref name="maxDistance"/> metres (3-D); false, with the hit empty, when there is none.
    /// </summary>
    public bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask = NavMeshAreas.AllAreas)
    {
        hit = default;
        if ((areaMask & 1) == 0 || !float.IsFinite(maxDistance) && !float.IsPositiveInfinity(maxDistance))
            return false;
        int i = CellNear(sourcePosition, MathF.Max(0f, maxDistance), out var p, out float d);
        if (i < 0)
            return false;
        hit = new NavMeshHit { Position = p, Normal = Vector3.UnitY, Distance = d, Hit = true };
        return true;
    }

    /// <summary>
    /// The nearest point on the mesh's boundary (an edge that no agent can cross) to
    /// <paramref name="sourcePosition"/>; false when the mesh has no walkable cell.
    /// </summary>
    public bool FindClosestEdge(Vector3 sourcePosition, out NavMeshHit hit, int areaMask = NavMeshAreas.AllAreas)
    {
        hit = default;
        if ((areaMask & 1) == 0 || edges.Count == 0)
            return false;
        float best = float.MaxValue;
        var q = new Vector2(sourcePosition.X, sourcePosition.Z);
        for (int i = 0; i < edges.Count; i++)
        {
            var e = edges[i];
            var ab = e.B - e.A;
            float t = Math.Clamp(Vector2.Dot(q - e.A, ab) / ab.LengthSquared(), 0f, 1f);
            var p2 = e.A + ab * t;
            var p = new Vector3(p2.X, e.Y, p2.Y);
            float d = Vector3.DistanceSquared(p, sourcePosition);
            if (d < best)
            {
                best = d;
                hit = new NavMeshHit { Position = p, Normal = new Vector3(e.Normal.X, 0f, e.Normal.Y), Distance = MathF.Sqrt(d), Hit = true };
            }
        }
        return true;
    }

    /// <summary>
    /// Walks a straight line over the mesh from <paramref name="sourcePosition"/> towards
    /// <paramref name="targetPosition"/>; returns true when an edge stops it (the hit holds where), false
    /// when it gets through (the hit holds the end). A start off the mesh is stopped at once.
    /// </summary>
    public bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, out NavMeshHit hit, int areaMask = NavMeshAreas.AllAreas)
    {
        hit = new NavMeshHit { Position = sourcePosition, Normal = Vector3.UnitY };
        int i = (areaMask & 1) == 0 ? -1 : CellNear(sourcePosition, cell, out _, out _);
        if (i < 0)
        {
            hit.Hit = true;
            return true;
        }
        var a = new Vector2(sourcePosition.X, sourcePosition.Z);
        var b = new Vector2(targetPosition.X, targetPosition.Z);
        var d = b - a;
        float length = d.Length();
        int x = i % nx, z = i / nx;
        // Grid traversal (Amanatides and Woo) from the start cell along the segment.
        int sx = d.X > 0 ? 1 : -1, sz = d.Y > 0 ? 1 : -1;
        float tdx = d.X != 0 ? cell / MathF.Abs(d.X) : float.MaxValue;
        float tdz = d.Y != 0 ? cell / MathF.Abs(d.Y) : float.MaxValue;
        float nextX = originX + (x + (sx > 0 ? 1 : 0)) * cell, nextZ = originZ + (z + (sz > 0 ? 1 : 0)) * cell;
        float tx = d.X != 0 ? (nextX - a.X) / d.X : float.MaxValue;
        float tz = d.Y != 0 ? (nextZ - a.Y) / d.Y : float.MaxValue;
        while (true)
        {
            float t = MathF.Min(tx, tz);
            if (t >= 1f || length < 1e-6f)
                break;
            bool alongX = tx < tz;
            int nxCell = alongX ? x + sx : x, nzCell = alongX ? z : z + sz;
            int j = nzCell * nx + nxCell;
            if (!IsWalkable(nxCell, nzCell) || !Joined(z * nx + x, j))
            {
                var p = a + d * t;
                hit = new NavMeshHit
                {
                    Position = new Vector3(p.X, height[z * nx + x], p.Y),
                    Normal = alongX ? new Vector3(-sx, 0f, 0f) : new Vector3(0f, 0f, -sz),
                    Distance = length * t,
                    Hit = true,
                };
                return true;
            }
            x = nxCell;
            z = nzCell;
            if (alongX)
                tx += tdx;
            else
                tz += tdz;
        }
        hit = new NavMeshHit { Position = new Vector3(b.X, height[z * nx + x], b.Y), Normal = Vector3.UnitY, Distance = length, Hit = false };
        return false;
    }
}
