/*
 * Checks how a vehicle path is sampled from a closed spline and how a vehicle is led along it.
 * Path builds the component on an inactive object, hands it the spline and then activates it,
 * which is when the points and corner flags are made. Most tests use one rectangle with long
 * straights and right-angled corners, find a segment with GetFirstPoint and pass its end index on
 * to Advance or GetNext. The last test covers paths with no spline or too short a one, which log
 * an error and stay unusable.
 */
using System.Numerics;
using Engine;
using Engine.Diagnostics;
using Engine.Mathematics;
using Game.targets;

namespace Game.Tests.Targets;

public sealed class VehicleSplinePathTests : IDisposable
{
    readonly World world = new();
    readonly LogCapture log = Log.Capture();

    public void Dispose() => log.Dispose();

    VehicleSplinePath Path(params Vector3[] points)
    {
        var o = world.CreateObject("path");
        // The object is off while the component is added, so its start-up waits until Container is
        // set. Added to an active object, it could start without a spline.
        o.SetActive(false);
        var path = o.AddComponent<VehicleSplinePath>();
        // No arguments means no spline at all, which the last test relies on.
        path.Container = points.Length > 0 ? new ClosedSpline(points) : null;
        o.SetActive(true);
        return path;
    }

    // A 100 m x 40 m rectangle with sharp corners: long straights, four right angles.
    static readonly Vector3[] Rectangle = RectanglePoints();

    static Vector3[] RectanglePoints()
    {
        // Control points 10 m apart, so the spline runs straight between the corners.
        var list = new List<Vector3>();
        // Each loop stops one step short of its corner and the next loop adds it, so no control
        // point occurs twice: 10 + 4 + 10 + 4 = 28 points round a loop of about 280 m.
        for (int z = 0; z < 100; z += 10) list.Add(new(0, 0, z));
        for (int x = 0; x < 40; x += 10) list.Add(new(x, 0, 100));
        for (int z = 100; z > 0; z -= 10) list.Add(new(40, 0, z));
        for (int x = 40; x > 0; x -= 10) list.Add(new(x, 0, 0));
        return [.. list];
    }

    [Fact]
    public void A_spline_gives_about_one_point_every_one_and_a_half_metres_and_wraps_its_indices()
    {
        var path = Path(Rectangle);
        float length = path.Container!.Length;
        int n = path.PathPoints.Count;
        // About 280 / 1.5 = 187 points, give or take 5 percent.
        Assert.InRange(n, length / 1.5f * 0.95f, length / 1.5f * 1.05f);
        Assert.Equal(n, path.Colors.Count);
        // Indices wrap at both ends: n becomes 0 and -1 becomes n - 1. A bare C# remainder would
        // leave the negative ones negative.
        Assert.Equal((0, n - 1, n - 3), (path.ClampIndex(n), path.ClampIndex(-1), path.ClampIndex(-3)));
        Assert.InRange(path.AverageWayDist(), 1.4f, 1.6f);
    }

    [Fact]
    public void Straights_are_flagged_zero_and_corners_one()
    {
        var path = Path(Rectangle);
        int mid = Nearest(path, new Vector3(0, 0, 50));
        int corner = Nearest(path, new Vector3(0, 0, 100));
        // Exactly zero, not merely small: a straight must not carry a trace of corner.
        Assert.Equal(0f, path.Colors[mid]);
        Assert.Equal(1f, path.Colors[corner], 3);
        Assert.All(path.Colors, c => Assert.InRange(c, 0f, 1f));
    }

    static int Nearest(VehicleSplinePath path, Vector3 p) => path.GetFirstPoint(p).IndexEnd;

    [Fact]
    public void Curvature_of_three_points_is_the_inverse_radius_and_zero_when_degenerate()
    {
        var path = Path(Rectangle);
        // The three points lie on a circle of radius 10 round the origin, so the curvature is 1 /
        // 10.
        Assert.Equal(0.1f, path.CalculateCurvature(new(10, 0, 0), new(0, 0, 10), new(-10, 0, 0)), 4);
        Assert.Equal(0f, path.CalculateCurvature(new(0, 0, 0), new(0, 0, 1), new(0, 0, 2)));
        // Three equal points have sides of length zero, where a plain division would give NaN.
        Assert.Equal(0f, path.CalculateCurvature(Vector3.One, Vector3.One, Vector3.One));
    }

    [Fact]
    public void Advance_walks_along_the_path_and_a_zero_step_stays_put()
    {
        var path = Path(Rectangle);
        var start = new Vector3(0.5f, 0f, 30f);
        var first = path.GetFirstPoint(start);
        // The start lies half a metre beside the path, so this also shows that a zero step does
        // not pull the position onto the line.
        Assert.Equal(start, path.Advance(0f, start, first.IndexEnd, true));
        // Standing exactly on a path point: no 0/0.
        var on = path.PathPoints[first.IndexEnd];
        var r = path.Advance(0f, on, first.IndexEnd, true);
        Assert.True(float.IsFinite(r.X) && float.IsFinite(r.Z));
        Assert.Equal(on, r);
        var ahead = path.Advance(8f, start, first.IndexEnd, true);
        Assert.InRange(MathF.Abs(ahead.Z - start.Z), 7f, 9f);
    }

    [Fact]
    public void GetNext_moves_the_segment_ahead_and_stops_after_one_lap()
    {
        var path = Path(Rectangle);
        var p = new Vector3(0f, 0f, 30f);
        var seg = path.GetNext(path.GetFirstPoint(p), p, 8f);
        Assert.True(Vector3.Distance(seg.End, p) >= 8f);
        // Start is the point just before End, taken through ClampIndex because End may be point 0.
        Assert.Equal(path.PathPoints[path.ClampIndex(seg.IndexEnd - 1)], seg.Start);
        // A look-ahead longer than the loop: every point is closer, the search ends anyway.
        var far = path.GetNext(seg, p, 10000f);
        // No two points of the rectangle are much more than 108 m apart, its diagonal, so the
        // distance asked for can never be met.
        Assert.InRange(far.IndexEnd, 0, path.PathPoints.Count - 1);
    }

    [Fact]
    public void The_closest_point_lies_on_the_path_beside_the_vehicle()
    {
        var path = Path(Rectangle);
        var c = path.ClosestPoint(new Vector3(-6f, 0f, 50f));
        Assert.InRange(c.X, -1.5f, 0.5f);
        Assert.InRange(c.Z, 49f, 51f);
        Assert.Equal(new Vector3(0, 0, 1), path.GetClosestPointOnFiniteLine(new(0, 0, 5), Vector3.Zero, new(0, 0, 1)));
    }

    [Fact]
    public void A_direction_to_the_end_itself_is_world_forward()
    {
        var seg = new MyPath(Vector3.Zero, new Vector3(3, 0, 4), 2);
        // At the end point the difference is zero and has no direction, so a fixed forward vector
        // is returned instead of NaN.
        Assert.Equal(new Vector3(0, 0, 1), seg.GetDirection(new Vector3(3, 0, 4)));
        // A 3-4-5 triangle: (3, 0, 4) divided by its length 5.
        Assert.Equal(new Vector3(0.6f, 0, 0.8f), seg.GetDirection(Vector3.Zero));
    }

    [Fact]
    public void A_path_without_a_usable_spline_is_logged_and_answers_with_the_position()
    {
        var none = Path();
        Assert.False(none.IsUsable);
        Assert.True(log.Contains("no spline", LogLevel.Error));
        var p = new Vector3(1, 2, 3);
        Assert.Equal(p, none.ClosestPoint(p));
        // Even a step of 5 m returns the position unchanged, so callers get a finite point without
        // checking IsUsable first.
        Assert.Equal(p, none.Advance(5f, p, 0, true));

        // There and back this loop is only about 1 m long, less than one spacing of 1.5 m.
        var tiny = Path(new Vector3(0, 0, 0), new Vector3(0.5f, 0, 0));
        Assert.False(tiny.IsUsable);
        Assert.True(log.Contains("too few", LogLevel.Error));
    }
}
