namespace Engine.Navigation;

/// <summary>How a path query ended.</summary>
public enum NavMeshPathStatus
{
    /// <summary>The path reaches the target.</summary>
    Complete,

    /// <summary>Unused by this mesh: a query either reaches its target or fails.</summary>
    Partial,

    /// <summary>No path: an end lies off the mesh or the two ends are not connected.</summary>
    Invalid,
}

/// <summary>
/// A path over the mesh as its corner points, start first and target last. Reused from query to
/// query; its corner list never shrinks its storage, so refilling it allocates nothing.
/// </summary>
public sealed class NavMeshPath
{
    internal readonly List<Vector3> corners = new(16);

    /// <summary>The corners of the last query; empty after a failed one.</summary>
    public IReadOnlyList<Vector3> Corners => corners;

    /// <summary>How many corners the path has.</summary>
    public int CornerCount => corners.Count;

    /// <summary>How the last query ended (<see cref="NavMeshPathStatus.Invalid"/> before any).</summary>
    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.Invalid;

    /// <summary>Whether the last query found a path to its target.</summary>
    public bool Found => Status == NavMeshPathStatus.Complete;

    /// <summary>Empties the path.</summary>
    public void ClearCorners()
    {
        corners.Clear();
        Status = NavMeshPathStatus.Invalid;
    }
}

public sealed partial class NavMesh
{
    // A* state, reused by every query; a stamp per cell stands in for clearing the arrays.
    float[] g = [];
    int[] parent = [];
    int[] stamp = [];
    int[] closedStamp = [];
    int search;
    int[] heap = [];
    float[] heapKey = [];
    int heapCount;
    readonly List<int> corridor = new(256);
    readonly List<(Vector2 Left, Vector2 Right, int Cell)> portals = new(256);

    /// <summary>How far a path query looks for the mesh around each end, in metres.</summary>
    public float EndSnapDistance { get; set; } = 1f;

    void InitSearch(int cells)
    {
        g = new float[cells];
        parent = new int[cells];
        stamp = new int[cells];
        closedStamp = new int[cells];
        heap = new int[Math.Max(16, cells)];
        heapKey = new float[heap.Length];
    }

    /// <summary>
    /// Finds the shortest path over the mesh from <paramref name="sourcePosition"/> to
    /// <paramref name="targetPosition"/> into <paramref name="path"/>: A* over the cells, then a funnel
    /// through their shared edges, so corners sit only where the path bends round an obstacle. Each end
    /// is first moved onto the mesh within <see cref="EndSnapDistance"/>. Returns whether a path was
    /// found; a failed query leaves the path empty and <see cref="NavMeshPathStatus.Invalid"/>.
    /// </summary>
    public bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        // A failed query clears the path: a caller walking its corners then has none to walk and
        // heads straight for its target, rather than following a path to somewhere else.
        path.ClearCorners();
        if ((areaMask & 1) == 0)
            return false;
        int start = CellNear(sourcePosition, EndSnapDistance, out var startOnMesh, out _);
        int goal = CellNear(targetPosition, EndSnapDistance, out var goalOnMesh, out _);
        if (start < 0 || goal < 0 || !FindCorridor(start, goal))
            return false;
        Funnel(startOnMesh, goalOnMesh, path.corners);
        Straighten(path.corners);
        path.Status = NavMeshPathStatus.Complete;
        return true;
    }

    bool FindCorridor(int start, int goal)
    {
        corridor.Clear();
        search++;
        heapCount = 0;
        g[start] = 0f;
        parent[start] = -1;
        stamp[start] = search;
        Push(start, Heuristic(start, goal));
        while (heapCount > 0)
        {
            int current = Pop();
            if (closedStamp[current] == search)
                continue;
            closedStamp[current] = search;
            if (current == goal)
            {
                for (int c = goal; c >= 0; c = parent[c])
                    corridor.Add(c);
                corridor.Reverse();
                return true;
            }
            int x = current % nx, z = current / nx;
            for (int k = 0; k < 4; k++)
            {
                int ax = x + (k == 0 ? 1 : k == 1 ? -1 : 0);
                int az = z + (k == 2 ? 1 : k == 3 ? -1 : 0);
                if (ax < 0 || az < 0 || ax >= nx || az >= nz)
                    continue;
                int next = az * nx + ax;
                if (closedStamp[next] == search || !Joined(current, next))
                    continue;
                float cost = g[current] + cell;
                if (stamp[next] == search && cost >= g[next])
                    continue;
                stamp[next] = search;
                g[next] = cost;
                parent[next] = current;
                Push(next, cost + Heuristic(next, goal));
            }
        }
        return false;
    }

    float Heuristic(int a, int b)
    {
        float dx = (a % nx - b % nx) * cell, dz = (a / nx - b / nx) * cell;
        // Euclidean: never more than the 4-connected distance, and it favours straight corridors.
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    void Push(int item, float key)
    {
        if (heapCount == heap.Length)
        {
            Array.Resize(ref heap, heap.Length * 2);
            Array.Resize(ref heapKey, heap.Length);
        }
        int i = heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (heapKey[p] <= key)
                break;
            heap[i] = heap[p];
            heapKey[i] = heapKey[p];
            i = p;
        }
        heap[i] = item;
        heapKey[i] = key;
    }

    int Pop()
    {
        int top = heap[0];
        int last = heap[--heapCount];
        float key = heapKey[heapCount];
        int i = 0;
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= heapCount)
                break;
            if (c + 1 < heapCount && heapKey[c + 1] < heapKey[c])
                c++;
            if (heapKey[c] >= key)
                break;
            heap[i] = heap[c];
            heapKey[i] = heapKey[c];
            i = c;
        }
        heap[i] = last;
        heapKey[i] = key;
        return top;
    }

    // Twice the signed area of a, b, c in the x-z plane; negative when c lies left of a→b (x right, z forward).
    static float Cross(Vector2 a, Vector2 b, Vector2 c)
    {
        float ax = b.X - a.X, ay = b.Y - a.Y, bx = c.X - a.X, by = c.Y - a.Y;
        return bx * ay - ax * by;
    }

    // The shared edges of the corridor, as (left, right) seen walking along it.
    void BuildPortals(Vector2 start, Vector2 goal)
    {
        portals.Clear();
        portals.Add((start, start, corridor[0]));
        for (int k = 0; k + 1 < corridor.Count; k++)
        {
            int a = corridor[k], b = corridor[k + 1];
            int ax = a % nx, az = a / nx, bx = b % nx, bz = b / nx;
            float x0 = originX + ax * cell, z0 = originZ + az * cell;
            Vector2 p, q;
            if (bx > ax)
            {
                p = new Vector2(x0 + cell, z0 + cell);
                q = new Vector2(x0 + cell, z0);
            }
            else if (bx < ax)
            {
                p = new Vector2(x0, z0);
                q = new Vector2(x0, z0 + cell);
            }
            else if (bz > az)
            {
                p = new Vector2(x0, z0 + cell);
                q = new Vector2(x0 + cell, z0 + cell);
            }
            else
            {
                p = new Vector2(x0 + cell, z0);
                q = new Vector2(x0, z0);
            }
            // p is on the left of the direction of travel.
            portals.Add((p, q, b));
        }
        portals.Add((goal, goal, corridor[^1]));
    }

    // The simple stupid funnel: the tightest string from start to goal through every portal.
    void Funnel(Vector3 start, Vector3 goal, List<Vector3> output)
    {
        var s = new Vector2(start.X, start.Z);
        var e = new Vector2(goal.X, goal.Z);
        BuildPortals(s, e);
        output.Add(start);
        Vector2 apex = s, left = portals[0].Left, right = portals[0].Right;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        for (int i = 1; i < portals.Count; i++)
        {
            var pl = portals[i].Left;
            var pr = portals[i].Right;
            // Tighten the right side.
            if (Cross(apex, right, pr) <= 0f)
            {
                if (apex == right || Cross(apex, left, pr) > 0f)
                {
                    right = pr;
                    rightIndex = i;
                }
                else
                {
                    apex = left;
                    apexIndex = leftIndex;
                    AddCorner(output, apex, portals[apexIndex].Cell);
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            // Tighten the left side.
            if (Cross(apex, left, pl) >= 0f)
            {
                if (apex == left || Cross(apex, right, pl) < 0f)
                {
                    left = pl;
                    leftIndex = i;
                }
                else
                {
                    apex = right;
                    apexIndex = rightIndex;
                    AddCorner(output, apex, portals[apexIndex].Cell);
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        var last = output[^1];
        if (new Vector2(last.X, last.Z) != e || output.Count == 1)
            output.Add(goal);
    }

    // The funnel is exact inside the corridor, but a 4-connected corridor zigzags where the open
    // ground would allow a straight line: drop every corner that a straight walk over the mesh can skip.
    void Straighten(List<Vector3> c)
    {
        if (c.Count < 3)
            return;
        int write = 1, anchor = 0;
        for (int i = 1; i < c.Count; i++)
        {
            bool last = i == c.Count - 1;
            if (!last && !Raycast(c[anchor], c[i + 1], out _))
                continue;
            c[write] = c[i];
            anchor = write;
            write++;
        }
        c.RemoveRange(write, c.Count - write);
    }

    void AddCorner(List<Vector3> output, Vector2 p, int cellIndex)
    {
        var last = output[^1];
        if (new Vector2(last.X, last.Z) == p)
            return;
        output.Add(new Vector3(p.X, height[cellIndex], p.Y));
    }
}
