/*
 * Tests two geometry helpers: a closed spline parameterised by length, and a nearest-point tree
 * checked against a plain scan over the same points. The spline is sampled and compared with
 * properties any such curve must have, while the tree gets seeded random data, so a failure
 * repeats on the next run.
 */
using System.Numerics;
using Engine.Mathematics;

namespace Engine.Tests.Mathematics;

public sealed class PathMathTests
{
    [Fact]
    public void A_closed_spline_passes_its_points_and_spaces_t_evenly_by_length()
    {
        Vector3[] square = [new(0, 0, 0), new(0, 0, 10), new(10, 0, 10), new(10, 0, 0)];
        var s = new ClosedSpline(square);
        // The square's outline measures 40; the range leaves room for the curve to bend around the
        // corners.
        Assert.InRange(s.Length, 38f, 44f);
        Assert.Equal(square[0], s.Evaluate(0f));
        Assert.True(Vector3.Distance(s.Evaluate(1f), square[0]) < 1e-3f);
        // The parameter wraps with period 1, so 1.25 is the same place as 0.25.
        Assert.True(Vector3.Distance(s.Evaluate(1.25f), s.Evaluate(0.25f)) < 1e-3f);
        // Equal steps of t are equal lengths along the curve.
        float a = Vector3.Distance(s.Evaluate(0.10f), s.Evaluate(0.11f));
        float b = Vector3.Distance(s.Evaluate(0.60f), s.Evaluate(0.61f));
        Assert.Equal(a, b, 1);
        // Each control point is on the curve.
        foreach (var p in square)
        {
            float best = float.MaxValue;
            // 400 samples over a length of about 40 lie some 0.1 apart, so the closest is about
            // 0.05 from a point on the curve, inside the tolerance below.
            for (int i = 0; i < 400; i++)
                best = MathF.Min(best, Vector3.Distance(s.Evaluate(i / 400f), p));
            Assert.True(best < 0.1f);
        }
        Assert.Throws<ArgumentException>(() => new ClosedSpline([Vector3.Zero]));
    }

    [Fact]
    public void The_kd_tree_finds_the_same_nearest_point_as_a_scan()
    {
        var rng = new XorShiftRandom(7);
        var points = new Vector3[1000];
        for (int i = 0; i < points.Length; i++)
            points[i] = new Vector3(rng.NextFloat() * 300f, rng.NextFloat() * 5f, rng.NextFloat() * 300f);
        var tree = new KdTree(points);
        for (int q = 0; q < 500; q++)
        {
            // Queries run from -20 to 320 in x and z, beyond the 0 to 300 of the points, so some
            // come from outside the cloud.
            var query = new Vector3(rng.NextFloat() * 340f - 20f, rng.NextFloat() * 10f, rng.NextFloat() * 340f - 20f);
            int scan = 0;
            for (int i = 1; i < points.Length; i++)
            {
                if (Vector3.DistanceSquared(points[i], query) < Vector3.DistanceSquared(points[scan], query))
                    scan = i;
            }
            // Distances are compared rather than indices, so two equally near points may be
            // resolved either way.
            Assert.Equal(Vector3.DistanceSquared(points[scan], query), Vector3.DistanceSquared(points[tree.FindNearest(query)], query));
        }
        Assert.Equal(-1, new KdTree([]).FindNearest(Vector3.Zero));
        Assert.Equal(0, new KdTree([Vector3.One]).FindNearest(new Vector3(50, 0, 0)));
    }
}
