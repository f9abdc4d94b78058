/*
 * Checks the older dummies and the movement strategies that steer them. The strategies are called
 * directly with a position and a time step, so the tests play the part of the walking body and
 * decide where it stands on each call. Only the turning test runs a physics step. The log is
 * captured for each test and released in Dispose.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Diagnostics;
using Engine.Mathematics;
using Engine.Scenes;
using Game.targets;

namespace Game.Tests.Targets;

[Collection("Shooting statics")]
public sealed class EarlierDummyTests : IDisposable
{
    readonly World world = new();
    readonly LogCapture log = Log.Capture();

    public void Dispose() => log.Dispose();

    /// <summary>
    /// The patrols take their waypoints as scene objects, so each position gets an object of its
    /// own, in the order given.
    /// </summary>
    List<GameObject> Points(params Vector3[] at) => [.. at.Select(p =>
    {
        var o = world.CreateObject("point");
        o.Transform.Position = p;
        return o;
    })];

    [Fact]
    public void The_second_mission_dummy_has_no_booth_role()
    {
        var d = world.CreateObject("d").AddComponent<DummyAI_Forward_NewAI>();
        // An unsupported role is reported as a logged error and leaves Dummy_AI null; the call
        // does not throw.
        d.Initialize(HatSet.Nothing, AIType.SetCaseta);
        Assert.True(log.Contains("empty ai", LogLevel.Error));
        Assert.Null(d.Dummy_AI);
    }

    [Theory]
    [InlineData(true, 0.8f)]
    [InlineData(false, 0f)]
    public void The_older_dummy_turns_at_most_eight_tenths_of_a_degree_a_step_at_50_hz_and_not_while_standing(bool moving, float degrees)
    {
        world.Time.FixedDeltaTime = 0.02f;
        var o = world.CreateObject("old");
        var d = o.AddComponent<DummyAI>();
        d.anim = o.AddComponent<Animator>();
        d.Controller = o.AddComponent<Engine.Physics.CharacterController>();
        d.Target = world.CreateObject("target").Transform;
        d.Target.Position = new Vector3(0f, 0f, 5f);
        world.Frame(0f);
        // Whether the dummy counts as moving follows from the gap between lastpos and its
        // position: three metres in one case, none in the other. At 0.02 s a step, 0.8 degrees
        // comes to 40 degrees a second.
        d.lastpos = moving ? new Vector3(0f, 0f, -3f) : o.Transform.Position;
        var before = o.Transform.Rotation;
        world.RunPhysicsStep(0.02f);
        Assert.Equal(degrees, MathX.Angle(before, o.Transform.Rotation), 3);
        // The default look target lies far along −z: straight behind, a full half-turn.
        Assert.Equal(1f, MathF.Abs(d.anim.GetFloat("Turn")), 3);
    }

    [Fact]
    public void Straight_strategies_walk_their_points_and_face_the_stored_way_on_arrival()
    {
        var cover = new MovCover(new Vector3(0f, 0f, 5f), new Vector3(3f, 7f, 0f));
        Assert.Equal(Vector3.UnitZ, cover.UpdateToMoveDir(Vector3.Zero, 0.06f).Look);
        // At 0.05 m from the point the dummy has arrived and looks the stored way, flattened and
        // normalised: (3, 7, 0) becomes (1, 0, 0).
        Assert.Equal(Vector3.UnitX, cover.UpdateToMoveDir(new Vector3(0f, 0f, 4.95f), 0.06f).Look);

        var patrol = new MovPatrol(Points(Vector3.Zero, new Vector3(4f, 0f, 0f)), 0);
        // Standing 0.2 m from point 0 counts as reaching it, and the same call already heads for
        // point 1. The direction is not normalised: 4 - 0.2 = 3.8. Reaching the last point wraps
        // the index to 0.
        var a = patrol.UpdateToMoveDir(new Vector3(0.2f, 0f, 0f), 0.06f);
        Assert.Equal(1, patrol.current);
        Assert.Equal(new Vector3(3.8f, 0f, 0f), a.Direction);
        patrol.UpdateToMoveDir(new Vector3(3.9f, 0f, 0f), 0.06f);
        Assert.Equal(0, patrol.current);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void A_pathfinding_patrol_waits_at_each_point_then_moves_on_and_loops_or_holds(bool loop, int last)
    {
        world.Navigation = Engine.Navigation.NavMesh.FromHeights(new float[20, 20], 0.5f, Vector2.Zero);
        var patrol = new MovPathfindedPatrol(Points(new Vector3(2f, 0f, 2f), new Vector3(6f, 0f, 6f)), 0, 1f, loop);
        // Ten calls make 0.6 s, less than the wait of 1 s; the next ten bring it to 1.2 s and the
        // patrol moves on.
        for (int i = 0; i < 10; i++)
            patrol.UpdateToMoveDir(new Vector3(2f, 0f, 2.05f), 0.06f);
        Assert.Equal(0, patrol.current);
        for (int i = 0; i < 10; i++)
            patrol.UpdateToMoveDir(new Vector3(2f, 0f, 2.05f), 0.06f);
        Assert.Equal(1, patrol.current);
        var walk = patrol.UpdateToMoveDir(new Vector3(2f, 0f, 2f), 0.06f);
        Assert.True(walk.Direction.Length() > 1f);
        // After 1.2 s at the last point, a looping patrol returns to index 0, while the other
        // stays at 1.
        for (int i = 0; i < 20; i++)
            patrol.UpdateToMoveDir(new Vector3(6f, 0f, 6f), 0.06f);
        Assert.Equal(last, patrol.current);
    }
}
