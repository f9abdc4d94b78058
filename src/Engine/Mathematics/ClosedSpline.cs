namespace Engine.Mathematics;

/// <summary>
/// A closed Catmull-Rom spline through its control points: the curve passes every point and returns
/// from the last to the first. <see cref="Evaluate"/> takes a normalised position t in [0, 1] that
/// runs evenly along the curve's length (0 and 1 are both the first control point), so equal steps
/// of t give points an equal distance apart.
/// </summary>
/// <remarks>
/// The arc-length table is built once, when the points are given; evaluating allocates nothing.
/// The centripetal form keeps tight corners free of loops and cusps.
/// </remarks>
public sealed class ClosedSpline
{
    const int SamplesPerSegment = 32;
    readonly Vector3[] points;
    readonly float[] cumulative;

    /// <summary>A spline through <paramref name="controlPoints"/> (at least two, all finite), closed back to the first.</summary>
    public ClosedSpline(IReadOnlyList<Vector3> controlPoints)
    {
        ArgumentNullException.ThrowIfNull(controlPoints);
        if (controlPoints.Count < 2)
            throw new ArgumentException("A closed spline needs at least two control points.", nameof(controlPoints));
        points = new Vector3[controlPoints.Count];
        for (int i = 0; i < points.Length; i++)
        {
            var p = controlPoints[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                throw new ArgumentException($"Control point {i} is not finite.", nameof(controlPoints));
            points[i] = p;
        }
        cumulative = new float[points.Length * SamplesPerSegment + 1];
        var last = points[0];
        for (int k = 1; k < cumulative.Length; k++)
        {
            var p = EvaluateSegment(k / SamplesPerSegment, (k % SamplesPerSegment) / (float)SamplesPerSegment, k == cumulative.Length - 1);
            cumulative[k] = cumulative[k - 1] + Vector3.Distance(last, p);
            last = p;
        }
    }

    /// <summary>The control points, in order.</summary>
    public ReadOnlySpan<Vector3> ControlPoints => points;

    /// <summary>The curve's length in metres (the closing stretch included), measured on the arc-length table.</summary>
    public float Length => cumulative[^1];

    /// <summary>The point at normalised length <paramref name="t"/> along the curve; t outside [0, 1] wraps round the loop.</summary>
    public Vector3 Evaluate(float t)
    {
        if (!float.IsFinite(t))
            return points[0];
        t -= MathF.Floor(t);
        float target = t * Length;
        // The last table entry not beyond the wanted length.
        int lo = 0, hi = cumulative.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (cumulative[mid] <= target)
                lo = mid;
            else
                hi = mid;
        }
        float span = cumulative[hi] - cumulative[lo];
        float f = span > 0f ? (target - cumulative[lo]) / span : 0f;
        float u = (lo + f) / SamplesPerSegment;
        int segment = Math.Min((int)u, points.Length - 1);
        return EvaluateSegment(segment, u - segment, false);
    }

    Vector3 EvaluateSegment(int segment, float u, bool end)
    {
        int n = points.Length;
        if (end)
            return points[0];
        segment %= n;
        var p0 = points[(segment - 1 + n) % n];
        var p1 = points[segment];
        var p2 = points[(segment + 1) % n];
        var p3 = points[(segment + 2) % n];
        // Centripetal knots: each span's parameter length is the square root of its chord.
        float t0 = 0f;
        float t1 = t0 + Knot(p0, p1);
        float t2 = t1 + Knot(p1, p2);
        float t3 = t2 + Knot(p2, p3);
        float t = t1 + (t2 - t1) * u;
        var a1 = Mix(p0, p1, t0, t1, t);
        var a2 = Mix(p1, p2, t1, t2, t);
        var a3 = Mix(p2, p3, t2, t3, t);
        var b1 = Mix(a1, a2, t0, t2, t);
        var b2 = Mix(a2, a3, t1, t3, t);
        return Mix(b1, b2, t1, t2, t);
    }

    static float Knot(Vector3 a, Vector3 b) => MathF.Max(MathF.Sqrt(Vector3.Distance(a, b)), 1e-4f);

    static Vector3 Mix(Vector3 a, Vector3 b, float ta, float tb, float t) =>
        (a * (tb - t) + b * (t - ta)) / (tb - ta);
}
