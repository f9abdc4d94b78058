/*
 * Drives single mission tasks and whole task stacks by hand, without a dummy: each test passes a
 * position and a step length to the update and reads back the state and the MoveLookAction.
 * World.Navigation is the one thing taken from the surroundings. FlatMesh() supplies it where a
 * path is needed, and the other tests leave it out to reach the rules that work without a mesh.
 * The captured log shows when a path query failed.
 */
using System.Numerics;
using Engine;
using Engine.Diagnostics;
using Engine.Navigation;
using Game.targets;

namespace Game.Tests.Targets;

[Collection("Shooting statics")]
public sealed class MissionTaskTests : IDisposable
{
    readonly World world = new();
    readonly LogCapture log = Log.Capture();

    /// <summary>
    /// The capture is released after each test, so messages of later tests don't end up in it.
    /// </summary>
    public void Dispose() => log.Dispose();

    static DummyMissionTask Task(MissionActionType type, Vector3 at) => new(Vector3.UnitZ, at, type, null, null, 1f, 5f);

    // A flat 10 m square of walkable cells at height 0, from (0, 0) to (10, 10).
    void FlatMesh()
    {
        var h = new float[20, 20];
        world.Navigation = NavMesh.FromHeights(h, 0.5f, Vector2.Zero);
    }

    /// <summary>
    /// A quarter metre lies inside the radius of the path point types and outside that of cover and
    /// escape. Direction is the plain offset to the goal, not a unit vector, so its length is the
    /// 0.25 m left. The target is straight along +Z, so the look is the same whichever way the case
    /// goes.
    /// </summary>
    [Theory]
    [InlineData(MissionActionType.PathPoint, ActionState.Finish)]
    [InlineData(MissionActionType.WayPointPF, ActionState.Finish)]
    [InlineData(MissionActionType.DirectCover, ActionState.Executing)]
    [InlineData(MissionActionType.Escape, ActionState.Executing)]
    public void A_task_a_quarter_metre_away_has_arrived_only_with_the_wide_radius(MissionActionType type, ActionState expected)
    {
        FlatMesh();
        var task = Task(type, new Vector3(5f, 0f, 5.25f));
        var cmd = default(MoveLookAction);
        var r = task.UpdateTask(new Vector3(5f, 0f, 5f), ref cmd, 0.06f);
        Assert.Equal(expected, r);
        // Arrived tasks face their target look; walking ones face where they go.
        Assert.Equal(Vector3.UnitZ, cmd.Look);
        Assert.Equal(0.25f, cmd.Direction.Length(), 4);
    }

    /// <summary>
    /// A Stand task has the narrow radius, so 0.15 m is still not arrived even though curcorner has
    /// passed the last corner. LastRepath starts at float.MaxValue, which forces a plan on the
    /// first update and sets it to 0.
    /// </summary>
    [Fact]
    public void A_last_corner_fifteen_centimetres_away_keeps_the_dummy_walking_and_the_first_update_replans()
    {
        FlatMesh();
        var task = Task(MissionActionType.Stand, new Vector3(5f, 0f, 5.15f));
        var cmd = default(MoveLookAction);
        var r = task.UpdateTask(new Vector3(5f, 0f, 5f), ref cmd, 0.06f);
        Assert.Equal(ActionState.Executing, r);
        Assert.Equal(0f, task.LastRepath);
        Assert.Equal(task.path.CornerCount, task.curcorner);
        Assert.Equal(0.15f, cmd.Direction.Length(), 3);
        Assert.Equal(Vector3.UnitZ, cmd.Look);
    }

    /// <summary>
    /// LastRepath shows whether a path query ran: it stays at float.MaxValue when the target counts
    /// as reached beforehand. The height limit is strict, so 1.9 m skips the query and exactly 2 m
    /// doesn't. Both cases end up sitting.
    /// </summary>
    [Theory]
    [InlineData(1.9f, true)]
    [InlineData(2f, false)]
    public void A_target_just_above_arrives_at_once_only_within_two_metres_of_height(float dy, bool withoutQuery)
    {
        // No mesh: the end-of-path rule alone brings the higher one home.
        var task = Task(MissionActionType.Sit, new Vector3(0.05f, dy, 0f));
        var cmd = default(MoveLookAction);
        Assert.Equal(ActionState.Executing, task.UpdateTask(Vector3.Zero, ref cmd, 0.06f));
        Assert.Equal(DummyActionType.Sit, cmd.Action);
        Assert.Equal(withoutQuery, task.LastRepath == float.MaxValue);
    }

    /// <summary>
    /// The target lies far outside the 10 m mesh, so each query fails and logs once. The second
    /// query comes at step 85, as 84 × 0.06 = 5.04 s is the first time past 5 s. A cancelled task
    /// must not advance the plan, so the index stays 0.
    /// </summary>
    [Fact]
    public void An_unreachable_target_cancels_once_a_replan_and_the_plan_keeps_the_task()
    {
        FlatMesh();
        var task = Task(MissionActionType.Stand, new Vector3(30f, 0f, 30f));
        var plan = new DummyMissionTaskStack([task], Vector3.Zero, false, 0);
        for (int i = 0; i < 90; i++)
        {
            var cmd = default(MoveLookAction);
            plan.Update(new Vector3(5f, 0f, 5f), ref cmd, 0.06f);
        }
        // Steps 1 and 85 re-plan (5 s later); every other step walks what the failed query left: nothing.
        Assert.Equal(2, log.Entries.Count(e => e.Message == "should not happen"));
        Assert.Equal(0, plan._ind);
        Assert.Equal(0, task.path.CornerCount);
    }

    /// <summary>
    /// Looping, the index wraps from 1 to 0 and the second task completes on steps 2 and 4. Without
    /// looping the plan stays on its last task, which completes again on steps 2, 3 and 4, so a
    /// CompletedTask callback has to bear repeated calls.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 1, 0, 1, 0 })]
    [InlineData(false, new[] { 1, 1, 1, 1 })]
    public void A_two_task_plan_loops_or_holds_its_last_task(bool looping, int[] expected)
    {
        var a = Task(MissionActionType.PathPoint, new Vector3(0f, 0f, 0f));
        var b = Task(MissionActionType.PathPoint, new Vector3(4f, 0f, 0f));
        int completions = 0;
        b.CompletedTask = () => completions++;
        var plan = new DummyMissionTaskStack([a, b], Vector3.Zero, looping, 0);
        var seen = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            // The dummy stands on the current task's target every step.
            var at = plan.Tasks[plan._ind].TargetPosition;
            var cmd = default(MoveLookAction);
            plan.Update(at, ref cmd, 0.06f);
            seen.Add(plan._ind);
        }
        Assert.Equal(expected, seen);
        Assert.Equal(looping ? 2 : 3, completions);
        plan.Restart();
        // Restart resets the tasks as well as the index; otherwise a replay could go on walking an
        // old path.
        Assert.Equal((0, float.MaxValue), (plan._ind, b.LastRepath));
    }

    /// <summary>
    /// With no tasks there is nothing to index, so the update must leave the command at its default
    /// even for a looping plan.
    /// </summary>
    [Fact]
    public void An_empty_plan_gives_a_zero_command()
    {
        var plan = new DummyMissionTaskStack([], Vector3.Zero, true, 0);
        var cmd = default(MoveLookAction);
        plan.Update(Vector3.One, ref cmd, 0.06f);
        Assert.Equal(default, cmd);
    }
}
