namespace Game.targets;

/// <summary>
/// One segment of a vehicle's path: from <see cref="Start"/> to <see cref="End"/>, the path point at
/// <see cref="IndexEnd"/>. The vehicles keep one as their cursor and hand it back each step.
/// </summary>
public struct MyPath
{
    /// <summary>Index in <see cref="VehicleSplinePath.PathPoints"/> of the segment's end.</summary>
    public int IndexEnd;
    /// <summary>Segment start (a path point, or the vehicle's position for a first segment).</summary>
    public Vector3 Start;
    /// <summary>Segment end (the path point at <see cref="IndexEnd"/>).</summary>
    public Vector3 End;

    /// <summary>A segment from <paramref name="start"/> to <paramref name="end"/>, ending at path point <paramref name="IndexEnd"/>.</summary>
    public MyPath(Vector3 start, Vector3 end, int IndexEnd)
    {
        Start = start;
        End = end;
        this.IndexEnd = IndexEnd;
    }

    /// <summary>The unit vector from <paramref name="pos"/> to <see cref="End"/>; world forward (0, 0, 1) when they coincide.</summary>
    public readonly Vector3 GetDirection(Vector3 pos)
    {
        var d = VehicleSplinePath.Direction(pos, End);
        return d.Length() < 0.0001f ? Vector3.UnitZ : d;
    }
}

/// <summary>
/// A closed driving path for the car and the robot: the spline of <see cref="Container"/> resampled,
/// when the component is created, into points about <see cref="PointDistance"/> apart, indexed in a
/// KD-tree for nearest-point queries and flagged per point from 0 (straight) to 1 (sharp curve). All
/// index arithmetic wraps round the loop.
/// </summary>
/// <remarks>
/// The vehicles' drivers query the path from their own creation on, so every query builds the path
/// first if it is not built yet: the order in which a scene creates its path and its vehicles does not
/// matter. A path of fewer than three points (no spline, or one too short) is logged once; its queries
/// return the position they are given and <see cref="IsUsable"/> is false, and the vehicles on it stand still.
/// </remarks>
public class VehicleSplinePath : Component
{
    /// <summary>The closed spline to follow (scene value).</summary>
    public ClosedSpline? Container;
    /// <summary>Resampled points, in spline order.</summary>
    public List<Vector3> PathPoints = [];
    /// <summary>Nearest-point index over <see cref="PathPoints"/>.</summary>
    public KdTree? tree;
    /// <summary>Wanted spacing of the points in metres.</summary>
    public float PointDistance = 1.5f;
    /// <summary>Half width of the window over which the largest curvature is taken.</summary>
    public int CurvatureMax = 3;
    /// <summary>Weight of the neighbours in each smoothing pass.</summary>
    public float CurvatureSmooth = 0.1f;
    /// <summary>Number of smoothing passes.</summary>
    public int SmoothSteps = 3;
    /// <summary>Curvature (1/m) above which a point counts as a curve.</summary>
    public float CutOffPoint = 0.1f;
    /// <summary>Curve flag per point, in [0, 1].</summary>
    public List<float> Colors = [];
    /// <summary>Exponent on the flags in the authoring view only.</summary>
    public float powColor;

    bool built;
    bool reportedMissing;

    /// <summary>Whether the path has the three points or more that driving on it needs.</summary>
    public bool IsUsable
    {
        get
        {
            EnsureBuilt();
            return PathPoints.Count >= 3;
        }
    }

    /// <inheritdoc />
    public override void Created() => EnsureBuilt();

    /// <summary>Builds points, tree and flags once; later calls do nothing.</summary>
    public void EnsureBuilt()
    {
        if (built)
            return;
        if (Container is null)
        {
            // A spline given later (a scene assembled in code) still builds on the next query.
            if (!reportedMissing)
                Log.Error($"VehicleSplinePath '{Name}': no spline to follow; its vehicles stand still.");
            reportedMissing = true;
            PathPoints = [];
            Colors = [];
            tree = new KdTree([]);
            return;
        }
        built = true;
        Resample();
        tree = new KdTree(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(PathPoints));
        Colors = GetPathCurvatures(PathPoints);
        PostProcessCurvature(ref Colors);
        if (PathPoints.Count < 3)
            Log.Error($"VehicleSplinePath '{Name}': the path has {PathPoints.Count} points, too few to drive on; its vehicles stand still.");
    }

    void Resample()
    {
        int count = 10;
        for (int pass = 0; pass < 5; pass++)
        {
            PathPoints = new List<Vector3>(Math.Max(count, 0));
            for (int j = 0; j < count; j++)
                PathPoints.Add(Container!.Evaluate(1f / count * j));
            float next = AverageWayDist() / PointDistance * count;
            count = float.IsFinite(next) ? (int)Math.Clamp(MathF.Round(next, MidpointRounding.ToEven), int.MinValue, 1_000_000f) : int.MinValue;
        }
    }

    /// <summary>Wraps an index into the loop: −1 is the last point. 0 on an empty path.</summary>
    public int ClampIndex(int index)
    {
        int n = PathPoints.Count;
        if (n == 0)
            return 0;
        int r = index % n;
        return r < 0 ? r + n : r;
    }

    /// <summary>Euclidean distance; with <paramref name="ignoreY"/> the height difference counts as 0.</summary>
    public float Distance(Vector3 a, Vector3 b, bool ignoreY)
    {
        if (ignoreY)
        {
            a.Y = 0f;
            b.Y = 0f;
        }
        return Vector3.Distance(a, b);
    }

    /// <summary>The segment from <paramref name="position"/> to the nearest path point.</summary>
    public MyPath GetFirstPoint(Vector3 position)
    {
        EnsureBuilt();
        if (PathPoints.Count == 0)
            return new MyPath(position, position, 0);
        int k = tree!.FindNearest(position);
        return new MyPath(position, PathPoints[k], k);
    }

    /// <summary>
    /// Moves the segment forward until its end is at least <paramref name="distance"/> from
    /// <paramref name="position"/>; the search stops after one lap when every point lies closer.
    /// </summary>
    public MyPath GetNext(MyPath curpath, Vector3 position, float distance)
    {
        EnsureBuilt();
        int n = PathPoints.Count;
        if (n == 0)
            return curpath;
        int e = ClampIndex(curpath.IndexEnd);
        int s = ClampIndex(e - 1);
        // One lap at most: a loop smaller than the look-ahead would otherwise never end.
        for (int walked = 0; walked < n && Vector3.Distance(PathPoints[e], position) < distance; walked++)
        {
            s = e;
            e = ClampIndex(e + 1);
        }
        return new MyPath(PathPoints[s], PathPoints[e], e);
    }

    /// <summary>
    /// The point <paramref name="amount"/> metres along the path from <paramref name="position"/>,
    /// heading first for point <paramref name="index"/>; at most 20 points are passed. Distances ignore
    /// height with <paramref name="ignoreY"/>, the result lies on the 3D segment.
    /// </summary>
    public Vector3 Advance(float amount, Vector3 position, int index, bool ignoreY)
    {
        EnsureBuilt();
        if (PathPoints.Count == 0)
            return position;
        float walked = 0f;
        var current = position;
        int i = ClampIndex(index);
        for (int k = 0; k < 20; k++)
        {
            float d = Distance(current, PathPoints[i], ignoreY);
            if (walked + d < amount)
            {
                current = PathPoints[i];
                i = ClampIndex(i + 1);
                walked += d;
                continue;
            }
            // A zero-length stretch (standing on the point) is the point itself, never 0/0.
            if (d <= 0f)
                return current;
            float t = Math.Clamp((amount - walked) / d, 0f, 1f);
            var ahead = current + (PathPoints[i] - current) * t;
            World.DrawDebugRay(ahead, Vector3.UnitY, AheadColour);
            return ahead;
        }
        return PathPoints[i];
    }

    static readonly Color AheadColour = new(0.2f, 1f, 0.2f), SegmentColour = new(0.2f, 0.8f, 1f), ToPathColour = new(1f, 1f, 1f);

    /// <summary>The nearest point on the two path segments that meet at the path point nearest <paramref name="position"/>.</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        EnsureBuilt();
        if (PathPoints.Count == 0)
            return position;
        int k = tree!.FindNearest(position);
        var c1 = GetClosestPointOnFiniteLine(position, PathPoints[ClampIndex(k - 1)], PathPoints[k]);
        var c2 = GetClosestPointOnFiniteLine(position, PathPoints[ClampIndex(k + 1)], PathPoints[k]);
        var closest = Vector3.DistanceSquared(c1, position) < Vector3.DistanceSquared(c2, position) ? c1 : c2;
        World.DrawDebugLine(PathPoints[ClampIndex(k - 1)], PathPoints[k], SegmentColour);
        World.DrawDebugLine(PathPoints[ClampIndex(k + 1)], PathPoints[k], SegmentColour);
        World.DrawDebugLine(position, closest, ToPathColour);
        return closest;
    }

    /// <summary>The projection of <paramref name="point"/> onto the segment, clamped to its ends.</summary>
    public Vector3 GetClosestPointOnFiniteLine(Vector3 point, Vector3 line_start, Vector3 line_end)
    {
        var d = Direction(line_start, line_end);
        float length = Vector3.Distance(line_start, line_end);
        float t = Math.Clamp(Vector3.Dot(point - line_start, d), 0f, length);
        return line_start + d * t;
    }

    /// <summary>The unclamped projection of <paramref name="point"/> onto the line.</summary>
    public Vector3 GetClosestPointOnInfiniteLine(Vector3 point, Vector3 line_start, Vector3 line_end)
    {
        var dir = line_end - line_start;
        float sq = dir.LengthSquared();
        if (sq < float.Epsilon)
            return line_start;
        return line_start + dir * (Vector3.Dot(point - line_start, dir) / sq);
    }

    /// <summary>The curvature (1/m) of the circle through three points; 0 when not a finite number.</summary>
    public float CalculateCurvature(Vector3 p1, Vector3 p2, Vector3 p3)
    {
        float a = Vector3.Distance(p1, p2);
        float b = Vector3.Distance(p2, p3);
        float c = Vector3.Distance(p1, p3);
        float s = (a + b + c) / 2f;
        float area = MathF.Sqrt(s * (s - a) * (s - b) * (s - c));
        float radius = a * b * c / (4f * area);
        float k = 1f / radius;
        return float.IsFinite(k) ? k : 0f;
    }

    /// <summary>The curvature at every point of the loop <paramref name="waypoints"/>.</summary>
    public List<float> GetPathCurvatures(List<Vector3> waypoints)
    {
        int n = waypoints.Count;
        var result = new List<float>(n);
        for (int i = 0; i < n; i++)
        {
            var p1 = waypoints[Wrap(i - 1, n)];
            var p3 = waypoints[Wrap(i + 1, n)];
            result.Add(CalculateCurvature(p1, waypoints[i], p3));
        }
        return result;
    }

    static int Wrap(int i, int n)
    {
        int r = i % n;
        return r < 0 ? r + n : r;
    }

    /// <summary>Turns curvatures into curve flags: window maximum, threshold at <see cref="CutOffPoint"/>, then <see cref="SmoothSteps"/> smoothing passes.</summary>
    public void PostProcessCurvature(ref List<float> Colors)
    {
        int n = Colors.Count;
        if (n == 0)
            return;
        var windowed = new List<float>(n);
        for (int i = 0; i < n; i++)
        {
            float m = 0f;
            for (int k = CurvatureMax; k >= -CurvatureMax; k--)
                m = MathF.Max(m, Colors[Wrap(i + k, n)]);
            windowed.Add(m);
        }
        var c = new float[n];
        for (int i = 0; i < n; i++)
            c[i] = windowed[i] > CutOffPoint ? 1f : 0f;
        var d = new float[n];
        for (int pass = 0; pass < SmoothSteps; pass++)
        {
            for (int i = 0; i < n; i++)
                d[i] = c[i] * (1f - CurvatureSmooth) + (c[Wrap(i - 1, n)] + c[Wrap(i + 1, n)]) * 0.5f * CurvatureSmooth;
            (c, d) = (d, c);
        }
        Colors = [.. c];
    }

    /// <summary>The sum of the distances between consecutive points (the closing one left out) over the point count.</summary>
    public float AverageWayDist()
    {
        float sum = 0f;
        for (int i = 0; i + 1 < PathPoints.Count; i++)
            sum += Vector3.Distance(PathPoints[i], PathPoints[i + 1]);
        return sum / PathPoints.Count;
    }

    /// <summary>
    /// Walks the path like <see cref="Advance"/> (at most 20 points) adding up, or with
    /// <paramref name="CurvAsMax"/> taking the largest of, the curvatures of the point triples passed,
    /// starting from two points projected ahead of <paramref name="position"/> along <paramref name="forward"/>.
    /// </summary>
    public float AdvanceCurvature(float amount, Vector3 position, Vector3 forward, int index, bool ignoreY, bool CurvAsMax)
    {
        EnsureBuilt();
        if (PathPoints.Count == 0)
            return 0f;
        var fwd = Direction(Vector3.Zero, forward);
        var a = position + fwd * PointDistance;
        var b = position + fwd * PointDistance * 2f;
        float walked = 0f, result = 0f;
        var current = position;
        int i = ClampIndex(index);
        for (int k = 0; k < 20 && walked < amount; k++)
        {
            var p = PathPoints[i];
            float curvature = CalculateCurvature(a, b, p);
            result = CurvAsMax ? MathF.Max(result, curvature) : result + curvature;
            walked += Distance(current, p, ignoreY);
            current = p;
            a = b;
            b = p;
            i = ClampIndex(i + 1);
        }
        return result;
    }

    /// <summary>The unit vector from <paramref name="from"/> to <paramref name="to"/>; zero when they are at most 0.00001 apart.</summary>
    internal static Vector3 Direction(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float l = d.Length();
        return l > 0.00001f ? d / l : Vector3.Zero;
    }
}

/// <summary>A debug aid: each frame the debug view (F3) shows the lines through a list of transforms, closed into a loop when it holds more than two.</summary>
public class SimplePath : Component
{
    /// <summary>The transforms the lines join.</summary>
    public List<Transform> Path = [];

    static readonly Color LineColour = new(1f, 1f, 1f);

    /// <inheritdoc />
    public override void Update()
    {
        for (int i = 0; i + 1 < Path.Count; i++)
        {
            if (Path[i] is { } a && Path[i + 1] is { } b)
                World.DrawDebugLine(a.Position, b.Position, LineColour);
        }
        if (Path.Count > 2 && Path[0] is { } first && Path[^1] is { } last)
            World.DrawDebugLine(first.Position, last.Position, LineColour);
    }
}
