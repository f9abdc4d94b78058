/*
 * Runs a mission dummy through whole physics steps in a small world and checks what it does when
 * shot, on reaching its point, on restart, and when carrying a document. The constructor lays a
 * ground plate whose top is at height 0. Dummy() builds and starts one dummy, Plan() gives it a
 * single-task plan, and Steps() moves the world on. The plan goes in after Dummy() returns, so the
 * first later step is the first to see it.
 */
using System.Numerics;
using Engine;
using Engine.Diagnostics;
using Engine.Physics;
using Game.content;
using Game.shooting;
using Game.targets;
using Game.Tests.Shooting;

namespace Game.Tests.Targets;

/// <summary>
/// xUnit doesn't run classes of one collection in parallel, which matters here because they share
/// static game state. Each test also gets a new instance, so the world is never carried from one
/// test to the next.
/// </summary>
[Collection("Shooting statics")]
public sealed class MissionDummyTests : IDisposable
{
    readonly ShootingFixture fx = new();

    World W => fx.World;

    public MissionDummyTests()
    {
        // A frame of this length holds exactly one physics step, so step counts below turn into
        // seconds by multiplying by 0.06.
        W.Time.FixedDeltaTime = 0.06f;
        var ground = W.CreateObject("ground");
        // The box is 1 m thick and centred at -0.5, which puts its top at height 0, where the
        // dummies stand.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        W.CreateObject("starter").AddComponent<GameStarter>();
    }

    public void Dispose() => fx.Dispose();

    // Built and started: the next frame runs its physics step.
    DummyAI_Forward Dummy(Vector3 at)
    {
        var d = MissionDummyTemplate.Build(W, at).GetComponentInChildren<DummyAI_Forward>()!;
        W.Frame(0f);
        return d;
    }

    /// <summary>
    /// Passing the fixed step as the frame time makes each frame run one physics step together with
    /// the frame's other updates. Steps(30) is 1.8 s.
    /// </summary>
    void Steps(int n)
    {
        for (int i = 0; i < n; i++)
            W.Frame(W.Time.FixedDeltaTime);
    }

    /// <summary>
    /// The target also serves as the spawn position, so a Restart with such a plan would put the
    /// dummy at its goal. The last number of the task, 5, is its re-plan time in seconds.
    /// </summary>
    static DummyMissionTaskStack Plan(MissionActionType type, Vector3 at, Vector3 look) =>
        new([new DummyMissionTask(look, at, type, null, null, 1f, 5f)], at, false, 0);

    /// <summary>
    /// The target is 60 m off, so the dummy is still walking when it is hit after 1.8 s. The hips
    /// muscle stands for the body and d.Transform for the character. Both are checked, because a
    /// character that kept following its plan would leave the corpse behind.
    /// </summary>
    [Fact]
    public void A_dummy_shot_while_walking_lies_where_it_fell_and_its_character_stays_with_the_body()
    {
        var d = Dummy(Vector3.Zero);
        d.hitsToKill = 1;
        d.Dummy_AI = Plan(MissionActionType.Stand, new Vector3(0f, 0f, 60f), Vector3.UnitZ);
        Steps(30);
        float walked = d.Transform.Position.Z;
        Assert.True(walked > 1.5f, $"the dummy only reached z {walked}");
        d.HitCount!.hits = 1;
        Steps(30);
        var hips = d.Master!.Muscles[(int)Engine.Animation.HumanBone.Hips].Transform;
        var fell = hips.Position;
        // Seven seconds on, the corpse and its character are where it fell.
        Steps(117);
        var at = d.Transform.Position;
        Assert.True(Vector3.Distance(fell, hips.Position) < 0.2f, $"the body moved from {fell} to {hips.Position}");
        // Only X and Z are compared, since the hips and the character's origin differ in height.
        Assert.True(new Vector2(at.X - hips.Position.X, at.Z - hips.Position.Z).Length() < 0.05f, $"the character at {at} walked off from the body at {hips.Position}");
        Assert.True(at.Z < walked + 2f);
    }

    /// <summary>
    /// The count kills once it reaches hitsToKill, so 3 of 4 leaves the dummy alive and 4 of 4
    /// kills it. Death is read from the count at each step rather than latched: setting it back to
    /// 0 revives the dummy one step later.
    /// </summary>
    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(4, 3, false)]
    [InlineData(4, 4, true)]
    public void A_dummy_dies_at_its_kill_count_writes_nothing_while_dead_and_lives_again_when_the_count_drops(int hitsToKill, int hits, bool dies)
    {
        var d = Dummy(Vector3.Zero);
        d.hitsToKill = hitsToKill;
        d.Dummy_AI = Plan(MissionActionType.Stand, new Vector3(0f, 0f, 5f), Vector3.UnitZ);
        Steps(2);
        d.HitCount!.hits = hits;
        Steps(1);
        Assert.Equal(!dies, d.Master!.IsRagdollAlive);
        if (!dies)
            return;
        // A dead dummy must leave the animator alone, so the value read at death has to be exactly
        // the same five steps later.
        float forward = d.anim!.GetFloat("Forward");
        Steps(5);
        Assert.Equal(forward, d.anim.GetFloat("Forward"));
        d.HitCount.hits = 0;
        Steps(1);
        Assert.True(d.Master.IsRagdollAlive);
    }

    [Theory]
    // Look 30° to the right: Turn about 0.17, not in place. 150° to the left: Turn about −0.83, and it
    // turns before it takes its pose. Straight ahead it crouches at once.
    [InlineData(30f, 0.1667f, false)]
    [InlineData(-150f, -0.8333f, false)]
    [InlineData(0f, 0f, true)]
    public void A_dummy_on_its_point_takes_its_pose_only_when_it_faces_about_the_right_way(float lookDegrees, float turn, bool crouches)
    {
        var d = Dummy(Vector3.Zero);
        // Turn is the signed yaw to the look direction divided by 180: 30 / 180 = 0.1667 and -150
        // / 180 = -0.8333. The dummy already stands on its target, so only the facing decides
        // whether it crouches.
        var look = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, lookDegrees * MathF.PI / 180f));
        d.Dummy_AI = Plan(MissionActionType.DirectCover, Vector3.Zero, look);
        Steps(1);
        Assert.Equal(turn, d.anim!.GetFloat("Turn"), 3);
        Assert.Equal(crouches, d.anim.GetBool("Crouch"));
    }

    /// <summary>
    /// The target lies almost straight behind the spawn, 2 m aside and 23 m back, so the wanted
    /// turn is far above the bound and the bound itself is measured. It doesn't grow in proportion
    /// to the step: 0.6 times the step still allows 0.7 times the angle.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 3.5f)]
    [InlineData(0.01f, 2.45f)]
    public void After_a_restart_the_dummy_counts_as_moving_and_its_yaw_correction_is_bounded(float step, float degrees)
    {
        var d = Dummy(Vector3.Zero);
        W.Time.FixedDeltaTime = step;
        // Without root motion the animation adds no rotation of its own, so the measured angle is
        // the correction alone.
        d.anim!.ApplyRootMotion = false;
        d.Dummy_AI = new DummyMissionTaskStack([new DummyMissionTask(Vector3.UnitZ, new Vector3(5f, 0f, -20f), MissionActionType.PathPoint, null, null, 1f, 5f)], new Vector3(3f, 0f, 3f), false, 0);
        W.Frame(0f);
        W.RunPhysicsStep(step);
        d.Restart();
        var before = d.Controller!.Transform.Rotation;
        W.RunPhysicsStep(step);
        float turned = Engine.Mathematics.MathX.Angle(before, d.Controller.Transform.Rotation);
        Assert.Equal(degrees, turned, 2);
    }

    /// <summary>
    /// The first half restarts without a plan, which logs an error and moves nothing. The second
    /// half starts from deliberately stale state, a task at corner 4 and a moving body, to show
    /// that Restart clears it.
    /// </summary>
    [Fact]
    public void Restart_puts_the_dummy_and_its_bodies_at_the_spawn_and_a_dummy_without_a_plan_only_logs()
    {
        var d = Dummy(new Vector3(5f, 0f, 5f));
        Steps(1);
        var stood = d.Transform.Position;
        d.Restart();
        Assert.True(fx.Log.Contains("Empty AI", LogLevel.Error));
        Assert.Equal(stood, d.Transform.Position);

        var task = new DummyMissionTask(Vector3.UnitZ, new Vector3(10f, 0f, 30f), MissionActionType.Stand, null, null, 1f, 5f) { curcorner = 4, LastRepath = 2f };
        d.Dummy_AI = new DummyMissionTaskStack([task], new Vector3(10f, 0f, 20f), false, 0) { _ind = 0 };
        d.Rigids[0].IsKinematic = false;
        d.Rigids[0].Velocity = new Vector3(3f, 0f, 0f);
        d.Restart();
        // The spawn is (10, 0, 20). The character is set 0.2 above it and the first body 0.5 above
        // it, and the target at z 30 plays no part.
        Assert.Equal(new Vector3(10f, 0.2f, 20f), d.Transform.Position);
        Assert.Equal(new Vector3(10f, 0.5f, 20f), d.Rigids[0].Transform.Position);
        Assert.Equal(Vector3.Zero, d.Rigids[0].Velocity);
        // A LastRepath of float.MaxValue makes the task look long overdue, so its next update
        // plans a new path.
        Assert.Equal((0, float.MaxValue), (task.curcorner, task.LastRepath));
    }

    /// <summary>
    /// The component sits on a bare object without the parts the template adds. Five steps must
    /// give one message, not five, so the check may not log again on each step.
    /// </summary>
    [Fact]
    public void A_dummy_missing_its_parts_logs_once_and_stands()
    {
        var d = W.CreateObject("bare").AddComponent<DummyAI_Forward>();
        d.Dummy_AI = Plan(MissionActionType.Stand, Vector3.One, Vector3.UnitZ);
        Steps(5);
        Assert.Equal(1, fx.Log.Entries.Count(e => e.Message.Contains("needs HitCount")));
    }

    /// <summary>
    /// Both tasks name the same document. The order matters: the take starts within two steps, the
    /// plan moves on to the escape a step later while documentplaying may still be set, and by 1.8
    /// s more the paper hangs under the hand's parent.
    /// </summary>
    [Fact]
    public void A_spy_takes_its_document_once_runs_off_with_it_and_replay_puts_it_back()
    {
        var d = Dummy(Vector3.Zero);
        var paper = W.CreateObject("paper");
        paper.Transform.Position = new Vector3(0f, 0.8f, 0.5f);
        var doc = paper.AddComponent<Interactable>();
        doc.Type = InteractableType.Document;
        DummyMissionTask[] tasks =
        [
            new(Vector3.UnitZ, Vector3.Zero, MissionActionType.TakeDocument, doc, null, 1f, 4f),
            new(Vector3.UnitZ, new Vector3(0f, 0f, -6f), MissionActionType.Escape, doc, null, 1f, 4f),
        ];
        d.Dummy_AI = new DummyMissionTaskStack(tasks, Vector3.Zero, false, 0);
        Steps(2);
        Assert.True(doc.Used);
        Assert.True(d.documentplaying);
        Steps(1);
        Assert.Equal(1, d.Dummy_AI._ind);
        Steps(30);
        Assert.False(d.documentplaying);
        Assert.Same(d.DocumentInHand!.Transform.Parent, paper.Transform.Parent);

        d.Restart();
        Assert.False(doc.Used);
        // Replay has to undo the parenting as well as the position, or the paper would go on
        // moving with the dummy.
        Assert.Null(paper.Transform.Parent);
        Assert.Equal(new Vector3(0f, 0.8f, 0.5f), paper.Transform.Position);
        Assert.Equal(0, d.Dummy_AI._ind);
    }

    /// <summary>
    /// The wall spans x -5 to 3 at z 5, across the straight line from (0, 0) to (0, 10), so the
    /// dummy has to go round an end. 400 steps give it 24 s.
    /// </summary>
    [Fact]
    public void A_walking_dummy_reaches_its_point_round_a_wall_on_the_mesh()
    {
        var wall = W.CreateObject("wall");
        wall.Transform.Position = new Vector3(-1f, 1f, 5f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(8f, 2f, 0.4f);
        var surface = W.CreateObject("mesh").AddComponent<Engine.Navigation.NavMeshSurface>();
        surface.Size = new Vector3(24f, 6f, 24f);
        var d = Dummy(Vector3.Zero);
        d.Dummy_AI = Plan(MissionActionType.Stand, new Vector3(0f, 0f, 10f), Vector3.UnitZ);
        Steps(400);
        var p = d.Transform.Position;
        Assert.True(new Vector2(p.X, p.Z - 10f).Length() < 0.3f, $"at {p}");
    }
}
