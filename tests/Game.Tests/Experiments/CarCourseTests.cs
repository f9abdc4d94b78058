/*
 * Checks SubExperimentController, which tells a car where to go and how fast for three kinds of
 * course: a sampled track, a fixed target and a moving follower. Track builds the straight course
 * most tests use, and SetWaypoints has to run before its points can be queried. The position and
 * waypoint index are passed in by the caller, so each question can be asked for a chosen place
 * without driving there.
 */
using System.Numerics;
using Game.experiments.Cars;

namespace Game.Tests.Experiments;

public class CarCourseTests
{
    /// <summary>
    /// Runs straight along +Z, so the Z of a point is also its distance along the track.
    /// </summary>
    static SubExperimentController Track(float length, float wayPointDistance = 0f) => new()
    {
        IsTrack = true,
        MaxSpeed = 4f,
        BaseSpeed = 2f,
        WayPointDistance = wayPointDistance,
        DummyTrack = new SplineFollower(new PolylinePath([Vector3.Zero, new Vector3(0, 0, length)])),
    };

    [Theory]
    [InlineData(100f, 18)]
    [InlineData(50f, 8)]
    [InlineData(200f, 38)]
    public void A_straight_track_settles_a_little_below_its_length_over_the_spacing(float length, int points)
    {
        var c = Track(length);
        c.SetWaypoints();
        Assert.Equal(points, c.TrialResolution);
        Assert.Equal(points, c.ways!.Count);
        Assert.Equal(Vector3.Zero, c.ways[0]);
        Assert.Equal(Vector3.Zero, c.ways[1]);
        // The first two points share the start, so the last one lies points − 2 spacings along.
        // For 100 m and 18 points that is 16 × 100 / 18 ≈ 88.9 m.
        Assert.Equal(length * (points - 2) / points, c.ways[^1].Z, 2);
    }

    [Fact]
    public void A_100_m_track_ends_near_88_9_m_and_a_second_resampling_keeps_18()
    {
        var c = Track(100f);
        c.SetWaypoints();
        Assert.Equal(88.9f, c.ways![^1].Z, 1);
        // Sampling again starts from the settled count, which must hold; otherwise the course
        // would change with each call.
        c.SetWaypoints();
        Assert.Equal(18, c.ways.Count);
    }

    [Fact]
    public void The_speed_eases_to_an_eighth_two_metres_before_the_finish_and_stops_inside_reach()
    {
        var c = Track(100f, wayPointDistance: 1f);
        c.SetWaypoints();
        var last = c.ways![^1];
        float full = c.GetWorldSpeed(0.25f, Vector3.Zero, 0, noise: false);
        Assert.Equal(6f, full, 4); // sine at its top: base 2 + span 4
        // The last index is passed because the slowdown belongs to the final point. Two metres
        // before it the 6 m/s fall to 6 × 0.125 = 0.75.
        float near = c.GetWorldSpeed(0.25f, last - new Vector3(0, 0, 2), c.ways.Count - 1, noise: false);
        Assert.Equal(6f * 0.125f, near, 4);
        // 0.5 m lies inside the WayPointDistance of 1, where the wanted speed is 0.
        Assert.Equal(0f, c.GetWorldSpeed(0.25f, last - new Vector3(0, 0, 0.5f), c.ways.Count - 1, noise: false));
    }

    [Fact]
    public void A_target_at_bearing_90_lies_15_m_to_world_right_and_the_car_stops_within_2_m()
    {
        var c = new SubExperimentController { IsTarget = true, TargetAngle = 90f, TargetSpeed = 3f, PosRot = new(new Vector3(1, 0, 1), Quaternion.Identity) };
        var t = c.GetVirtualTargetPos();
        // The start is at x = 1 and the target 15 m along +X, so 16 shows that the offset counts
        // from PosRot and not from the world origin.
        Assert.Equal(16f, t.X, 4);
        Assert.Equal(1f, t.Z, 4);
        var (dist, dir) = c.GetWorldDirection(0f, new Vector3(1, 0, 1), 0, false);
        Assert.Equal(15f, dist, 4);
        Assert.Equal(1f, dir.X, 4);
        // Noise is asked for here, yet the speed is exactly 3: a target course does not apply it.
        Assert.Equal(3f, c.GetWorldSpeed(0f, new Vector3(1, 0, 1), 0, noise: true));
        Assert.Equal(0f, c.GetWorldSpeed(0f, t - new Vector3(1.5f, 0, 0), 0, noise: false));
    }

    [Fact]
    public void Points_within_reach_are_passed_and_next_on_the_last_point_returns_it_again()
    {
        var c = Track(100f, wayPointDistance: 3f);
        c.SetWaypoints();
        // At the start both doubled points and none further are within 3 m.
        Assert.Equal(2, c.GetNextWayPoint(Vector3.Zero, 0));
        var last = c.ways![^1];
        Assert.Equal(c.ways.Count - 1, c.GetNextWayPoint(c.ways[^2], c.ways.Count - 2));
        // Asking for the next point at the last index must not run off the list; the distance of
        // 10 is measured to the last point itself.
        var (dist, _) = c.GetWorldDirection(0f, last + new Vector3(0, 0, 10), c.ways.Count - 1, next: true);
        Assert.Equal(10f, dist, 3);
    }

    [Fact]
    public void Follow_courses_chase_the_follower_at_its_speed_and_restart_rewinds_it()
    {
        var f = new SplineFollower(new PolylinePath([Vector3.Zero, new Vector3(0, 0, 50)]), speed: 5f);
        var c = new SubExperimentController { IsFollow = true, FollowTarget = f };
        f.Advance(2f);
        Assert.Equal(10f, f.Position.Z, 4);
        // The wanted speed is the follower's own 5, unchanged even with noise asked for.
        Assert.Equal(5f, c.GetWorldSpeed(0f, Vector3.Zero, 0, noise: true));
        Assert.Equal(10f, c.GetWorldDirection(0f, Vector3.Zero, 0, false).Distance, 4);
        c.Restart();
        Assert.Equal(0f, f.Position.Z);
    }

    [Theory]
    [InlineData(1f, 0f, 4f)]   // too short to sample
    [InlineData(100f, 0f, 0f)] // no speed
    public void A_course_that_cannot_be_driven_is_a_set_up_error(float length, float baseSpeed, float maxSpeed)
    {
        var c = Track(length);
        c.BaseSpeed = baseSpeed;
        c.MaxSpeed = maxSpeed;
        Assert.NotNull(c.SetUpError());
        Assert.False(c.IsUsable);
        // The unchanged 100 m track passes, so the refusals above come from the values in the
        // rows.
        Assert.True(Track(100f).IsUsable);
    }
}
