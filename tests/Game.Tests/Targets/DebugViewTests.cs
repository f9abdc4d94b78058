/*
 * Checks the lines that markers, vehicle paths and trial courses leave in the world's debug line
 * list. Each test turns the list's Visible flag on, makes one call that draws, and then compares
 * the colour, length, end points or number of the lines with what the call returned or decided.
 * The list belongs to the fixture's world and gathers lines until they expire, so a count holds
 * only if earlier lines are gone.
 */
using System.Numerics;
using Engine;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Game.experiments.Cars;
using Game.shooting;
using Game.targets;
using Game.Tests.Shooting;

namespace Game.Tests.Targets;

/// <summary>What the mission markers, the vehicle paths and the trial courses show in the debug view (F3).</summary>
[Collection("Shooting statics")]
public sealed class DebugViewTests : IDisposable
{
    readonly ShootingFixture fx = new();

    World W => fx.World;

    public void Dispose() => fx.Dispose();

    IReadOnlyList<DebugLines.Line> Lines => W.Rendering.DebugLines.Lines;

    /// <summary>
    /// Only sets the marker up; the rays are tested when a test calls Initialize with the camera.
    /// </summary>
    Interactable Marker(Vector3 at)
    {
        var m = W.CreateObject("marker").AddComponent<Interactable>();
        m.Transform.Position = at;
        m.VisYOffset = 1.5f;
        return m;
    }

    [Fact]
    public void A_marker_shows_the_shot_rays_it_tested_and_a_long_yellow_one_when_a_shot_could_reach_it()
    {
        W.CreateObject("starter").AddComponent<GameStarter>();
        var camera = W.CreateObject("camera").Transform;
        camera.Position = new Vector3(0f, 1.5f, -100f);
        var open = Marker(Vector3.Zero);
        W.Frame(0f);
        // Off, the debug view keeps nothing.
        open.Initialize(camera);
        Assert.Empty(Lines);

        W.Rendering.DebugLines.Visible = true;
        open.Initialize(camera);
        Assert.True(open.Shootable);
        // The red rays are picked out by colour and by a length of 20 m, with 0.1 m of play for
        // rounding.
        Assert.Equal(8, Lines.Count(l => l.Color == new Color(1f, 0f, 0f) && Vector3.Distance(l.From, l.To) is > 19.9f and < 20.1f));
        var yellow = Assert.Single(Lines, l => l.Color == new Color(1f, 1f, 0f));
        Assert.Equal(500f, Vector3.Distance(yellow.From, yellow.To), 2);
        // The camera stands at z = -100 and the marker at 0, so a ray towards the shooter must run
        // to smaller z.
        Assert.True(yellow.To.Z < yellow.From.Z, "the clear ray points at the shooter");
        Assert.All(Lines, l => Assert.Equal(W.Time.TimeAsDouble + 2.0, l.Until, 3));

        // A wall right in front stops the first raised ray: that one ray, and no yellow.
        var wall = W.CreateObject("wall");
        wall.Transform.Position = new Vector3(0f, 2f, -2f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 6f, 0.2f);
        // No physics step runs between placing the wall and testing the rays, so the new collider
        // has to be synced by hand for the rays to meet it.
        W.Physics.SyncTransforms();
        // Expiring with the largest possible time empties the list, so the single line counted
        // below can come only from the second marker.
        W.Rendering.DebugLines.Expire(double.MaxValue);
        var behind = Marker(new Vector3(0f, 0f, 0f));
        behind.Initialize(camera);
        Assert.False(behind.Shootable);
        Assert.Single(Lines);
    }

    [Fact]
    public void A_paths_nearest_point_shows_both_segments_and_the_way_to_it_and_a_look_ahead_shows_a_post()
    {
        W.Rendering.DebugLines.Visible = true;
        var o = W.CreateObject("path");
        // The object stays inactive until Container is set, so the path component does not become
        // active without its spline.
        o.SetActive(false);
        var path = o.AddComponent<VehicleSplinePath>();
        path.Container = new ClosedSpline([new(0, 0, 0), new(0, 0, 30), new(20, 0, 30), new(20, 0, 0)]);
        o.SetActive(true);
        var from = new Vector3(-5f, 0f, 12f);
        var closest = path.ClosestPoint(from);
        // Two lines are the segments and the third runs from the query point to the nearest point.
        Assert.Equal(3, Lines.Count);
        Assert.Contains(Lines, l => l.From == from && l.To == closest);
        // The look-ahead point is marked by a vertical line one metre high, starting at the
        // returned position.
        var ahead = path.Advance(5f, from, path.GetFirstPoint(from).IndexEnd, true);
        Assert.Contains(Lines, l => l.From == ahead && l.To == ahead + Vector3.UnitY);
        // Drawn for a step: the next frames drop them.
        W.Frame(1f / 60f);
        W.Frame(1f / 60f);
        Assert.Empty(Lines);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_trial_course_shows_what_the_car_aims_at(bool follow, bool target)
    {
        W.Rendering.DebugLines.Visible = true;
        // FollowTarget is null in the target case, so that case has to work without a path to
        // follow.
        var course = new SubExperimentController
        {
            IsFollow = follow, IsTarget = target, TargetAngle = 0f, TargetSpeed = 3f,
            PosRot = new(Vector3.Zero, Quaternion.Identity),
            FollowTarget = follow ? new SplineFollower(new PolylinePath([new Vector3(5, 0, 5), new Vector3(5, 0, 50)])) : null,
        };
        var car = new Vector3(0f, 0f, -3f);
        var (_, direction) = course.GetWorldDirection(0f, car, 0, false);
        var aim = follow ? course.FollowPos() : course.GetVirtualTargetPos();
        // The returned direction is the unit vector from the car to the aim point, so the drawn
        // line and the steering must agree on one point.
        Assert.Equal(Vector3.Normalize(aim - car), direction);
        Assert.Contains(Lines, l => l.From == car && l.To == aim);
        // Following draws only the line to the aim; the virtual target adds a second line.
        Assert.Equal(follow ? 1 : 2, Lines.Count);
    }
}
