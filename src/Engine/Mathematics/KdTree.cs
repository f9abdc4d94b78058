namespace Engine.Mathematics;

/// <summary>
/// A static KD-tree over 3D points for nearest-point queries: built once from an array of points,
/// it answers with the index of the nearest one in that array. Building is O(n log² n); a query
/// visits O(log n) nodes on evenly spread points and allocates nothing.
/// </summary>
public sealed class KdTree
{
    // Nodes are kept implicitly: the tree over order[lo, hi) has its split point at the middle,
    // its left half before it and its right half after it.
    readonly Vector3[] points;
    readonly int[] order;
    readonly byte[] axes;

    /// <summary>Builds the tree over a copy of <paramref name="source"/>; an empty array gives a tree that finds nothing.</summary>
    public KdTree(ReadOnlySpan<Vector3> source)
    {
        points = source.ToArray();
        order = new int[points.Length];
        axes = new byte[points.Length];
        for (int i = 0; i < order.Length; i++)
            order[i] = i;
        Build(0, order.Length);
    }

    /// <summary>How many points the tree holds.</summary>
    public int Count => points.Length;

    void Build(int lo, int hi)
    {
        if (hi - lo <= 1)
            return;
        // Split on the axis of widest spread.
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        for (int i = lo; i < hi; i++)
        {
            min = Vector3.Min(min, points[order[i]]);
            max = Vector3.Max(max, points[order[i]]);
        }
        var size = max - min;
        int axis = size.X >= size.Y && size.X >= size.Z ? 0 : size.Y >= size.Z ? 1 : 2;
        int mid = (lo + hi) >> 1;
        var pts = points;
        Array.Sort(order, lo, hi - lo, Comparer<int>.Create((a, b) => Coord(pts[a], axis).CompareTo(Coord(pts[b], axis))));
        axes[mid] = (byte)axis;
        Build(lo, mid);
        Build(mid + 1, hi);
    }

    static float Coord(Vector3 p, int axis) => axis == 0 ? p.X : axis == 1 ? p.Y : p.Z;

    /// <summary>The index (into the array the tree was built from) of the point nearest <paramref name="query"/>; −1 for an empty tree. Ties go to whichever the search meets first.</summary>
    public int FindNearest(Vector3 query)
    {
        if (points.Length == 0)
            return -1;
        int best = -1;
        float bestD = float.PositiveInfinity;
        Search(0, order.Length, query, ref best, ref bestD);
        return best;
    }

    void Search(int lo, int hi, Vector3 q, ref int best, ref float bestD)
    {
        while (hi > lo)
        {
            int mid = (lo + hi) >> 1;
            int index = order[mid];
            var p = points[index];
            float d = Vector3.DistanceSquared(p, q);
            if (d < bestD)
            {
                bestD = d;
                best = index;
            }
            if (hi - lo == 1)
                return;
            int axis = axes[mid];
            float diff = Coord(q, axis) - Coord(p, axis);
            // The near side first; the far side only when the splitting plane is closer than the best.
            int nearLo = diff < 0f ? lo : mid + 1, nearHi = diff < 0f ? mid : hi;
            int farLo = diff < 0f ? mid + 1 : lo, farHi = diff < 0f ? hi : mid;
            Search(nearLo, nearHi, q, ref best, ref bestD);
            if (diff * diff >= bestD)
                return;
            lo = farLo;
            hi = farHi;
        }
    }
}
