/*
 * Puts the two-wheeled robot on its course and checks its balance, its driving, its reactions to
 * hits and its return on replay. Course() builds ground and robot, Steps() runs physics steps
 * alone, and StateOf() reads the name of the AI's current state, the main thing tested. Some tests
 * work below that level, on the controller, the IMU sensor, the leg solver and the robot's own
 * PID. RangeVehiclesTests loads the full range scene instead and drives car and robot together
 * there.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Scenes;
using Game.content;
using Game.shooting;
using Game.targets;
using SegWay;

namespace Game.Tests.Targets;

/// <summary>The range's robot on its course at the range's 0.06 s step, on a bare ground plate.</summary>
[Collection("Shooting statics")]
public sealed class RobotCourseTests : IDisposable
{
    const float H = RangeScene.PhysicsStep;
    readonly Shooting.ShootingFixture fx = new();

    public RobotCourseTests() => fx.Game.SetGameMode(GameType.Raw);

    public void Dispose()
    {
        // The finder is static and one test replaces it, so it is put back here; otherwise later
        // tests would look for dummies in a world that is gone.
        MySegway.DummyFinder = RegistryDummyFinder.Shared;
        fx.Dispose();
    }

    /// <summary>
    /// The ground's top is at height 0: the box is 2 m thick with its centre at -1. The frame of
    /// length zero starts the components without moving time on, so the robot is still at the
    /// beginning of its spawn hold when a test gets it.
    /// </summary>
    MySegway Course()
    {
        var w = fx.World;
        w.Time.FixedDeltaTime = H;
        var ground = w.CreateObject("Ground");
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(2000f, 2f, 2000f);
        box.Center = new Vector3(0f, -1f, 0f);
        var robot = RangeVehicles.BuildRobotCourse(w);
        w.Frame(0f);
        return robot;
    }

    /// <summary>
    /// Runs the nearest whole number of steps, so 8 s becomes 133 steps or 7.98 s. It calls the
    /// physics step directly, so nothing that needs a full frame runs in between.
    /// </summary>
    void Steps(float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / H); i++)
            fx.World.RunPhysicsStep(H);
    }

    /// <summary>
    /// Names aren't unique: the broken-sensor state also answers "StateWheelHit", so a test that
    /// must tell the two apart has to check the type as well.
    /// </summary>
    static string StateOf(MySegway r) => r.AI.CurrentState!.GetName();

    /// <summary>
    /// Progress is counted in path points rather than in time, so standing still or driving back
    /// doesn't count as laps. The step limit of 3500, or 210 s, ends the loop if the robot gets
    /// stuck.
    /// </summary>
    [Fact]
    public void The_robot_balances_and_drives_three_laps_of_its_course()
    {
        var robot = Course();
        var path = robot.Pather!;
        var body = robot.controller!.body!;
        int n = path.PathPoints.Count;
        int last = path.GetFirstPoint(body.Position).IndexEnd;
        int progress = 0, steps = 0;
        float lowestUp = 1f, worstOff = 0f;
        while (progress < 3 * n && steps < 3500)
        {
            fx.World.RunPhysicsStep(H);
            steps++;
            int k = path.GetFirstPoint(body.Position).IndexEnd;
            int d = k - last;
            // The index jumps at the seam of the loop, so the shorter way round is taken. With 100
            // points, going from 98 to 2 gives -96, which becomes 4; driving back over the seam
            // gives a negative step in the same way.
            if (d > n / 2) d -= n;
            if (d < -n / 2) d += n;
            progress += d;
            last = k;
            // The first 5 s hold the spawn pause and the start-up, so they are left out of the
            // worst values.
            if (steps * H > 5f)
            {
                lowestUp = MathF.Min(lowestUp, body.Transform.Up.Y);
                worstOff = MathF.Max(worstOff, MyCarController.CarBehaviour.Distance(path.ClosestPoint(body.Position), body.Position, true));
            }
        }
        Assert.True(progress >= 3 * n, $"only {progress / (float)n:0.00} laps in {steps * H:0} s");
        // An up.y of 0.9 is a lean of about 26 degrees.
        Assert.True(lowestUp > 0.9f, $"tipped to up.y {lowestUp}");
        Assert.True(worstOff < 3f, $"left the course by {worstOff} m");
    }

    /// <summary>
    /// The loop runs 33 steps, up to 1.98 s, and two more bring it to 2.1 s, so the change of state
    /// is pinned to the 2 s mark. The brakes are checked after each step, since one released early
    /// would let the robot roll while it isn't yet balancing.
    /// </summary>
    [Fact]
    public void A_new_robot_holds_still_on_braked_wheels_for_two_seconds_then_follows_its_path()
    {
        var robot = Course();
        var c = robot.controller!;
        var start = c.body!.Position;
        for (float t = 0f; t < 1.95f; t += H)
        {
            fx.World.RunPhysicsStep(H);
            Assert.Equal("SPAWNING", StateOf(robot));
            Assert.Equal((10000f, 10000f), (c.leftWheel!.BrakeTorque, c.rightWheel!.BrakeTorque));
        }
        Assert.True(MyCarController.CarBehaviour.Distance(start, c.body.Position, true) < 0.2f);
        Steps(0.12f);
        Assert.Equal("StateWayPoints", StateOf(robot));
        Steps(6f);
        Assert.InRange(c.imu!.GetStatus().curSpeedSigned, 3f, 8f);
    }

    /// <summary>
    /// The robot is hit and blown up first, so replay has real damage to undo. A LastHitTime of 60
    /// s lies beyond the 8 s of slow driving and the faster phase up to 30 s after a hit, so the
    /// robot comes back driving normally.
    /// </summary>
    [Fact]
    public void Replay_brings_the_robot_back_whole_braked_and_with_its_hit_long_ago()
    {
        var robot = Course();
        Steps(8f);
        robot.HasBeenHit();
        robot.Explode();
        Steps(0.5f);
        robot.DeExplode();
        robot.ResetTargetPos();
        Assert.Equal(60f, robot.AI.LastHitTime);
        Assert.Equal("SPAWNING", StateOf(robot));
        // 1.5 s is still inside the 2 s spawn hold, so the robot must be standing at its start.
        Steps(1.5f);
        Assert.True(MyCarController.CarBehaviour.Distance(robot.StartPos, robot.controller!.body!.Position, true) < 0.3f);
        Steps(6f);
        Assert.Equal("StateWayPoints", StateOf(robot));
        Assert.True(robot.controller.body.Transform.Up.Y > 0.9f);
    }

    /// <summary>
    /// Checks three phases timed from the hit: a steady speed of 4 up to about 8 s, then up to
    /// about 30 s a speed that depends on the course, then the normal range of 4 to 6. The samples
    /// keep a little away from both borders, so rounding of steps can't decide the result.
    /// </summary>
    [Fact]
    public void A_hit_slows_the_robot_then_it_runs_faster_on_straights()
    {
        var robot = Course();
        Steps(4f);
        var follow = robot.AI.StateWayPointFollow!;
        robot.HasBeenHit();
        Steps(7.8f);
        Assert.Equal(4f, follow.LastSpeed);
        Steps(0.3f);
        for (float t = 8.1f; t < 29.8f; t += H)
        {
            fx.World.RunPhysicsStep(H);
            // The path's value at the next point runs from 0 to 1 and sets the speed as 8 - 4h: 8
            // where it is 0 and 4 where it is 1.
            float h = Math.Clamp(follow.Pather.Colors[follow.Pather.ClampIndex(follow.CurPath.IndexEnd)], 0f, 1f);
            Assert.Equal(8f - 4f * h, follow.LastSpeed, 4);
        }
        Steps(1f);
        Assert.InRange(follow.LastSpeed, 4f, 6f);
    }

    /// <summary>
    /// The second hit comes at 5 s and sets the timer back to 0. At 13 s after the first hit the
    /// robot must still stand, which it wouldn't if the timer had run on; 10.2 s after the second
    /// it drives again.
    /// </summary>
    [Fact]
    public void A_wheel_hit_stands_the_robot_for_ten_seconds()
    {
        var robot = Course();
        Steps(6f);
        robot.BreakWheelLogic(robot.controller!.leftWheel!);
        Assert.Equal("StateWheelHit", StateOf(robot));
        Steps(5f);
        // A second hit restarts the stand.
        robot.BreakWheelLogic(robot.controller.leftWheel!);
        Assert.Equal(0f, robot.AI.StateWheelHit!.Timer);
        Steps(8f);
        Assert.True(robot.controller.imu!.GetStatus().LinearVelocity.Length() < 0.5f);
        Assert.Equal("StateWheelHit", StateOf(robot));
        Steps(2.2f);
        Assert.Equal("StateWayPoints", StateOf(robot));
    }

    /// <summary>
    /// "spin" is only a label for the switch's default case. The spinning state's own name would be
    /// the same as that of the wheel-hit state the test wants to rule out.
    /// </summary>
    public static TheoryData<string> Busy => new() { "StateBalanceCar", "SPAWNING", "CHASE DUMMY", "spin" };

    [Theory]
    [MemberData(nameof(Busy))]
    public void Wheel_hits_are_ignored_while_balancing_spawning_charging_or_spinning(string state)
    {
        var robot = Course();
        Steps(3f);
        var ai = robot.AI;
        MySegway.MyStateMachine busy = state switch
        {
            "StateBalanceCar" => ai.StateAutoBalanceCar!,
            "SPAWNING" => ai.StateSpawning!,
            "CHASE DUMMY" => new MySegway.StateChaseDummyExplode { Data = ai, Duration = 8f },
            _ => ai.StateBrokenSensor!,
        };
        // The state is entered directly, so the test needn't bring about a fall or a charge first.
        // Assert.Same then shows that the hit neither replaced nor recreated it.
        ai.ChangeState(busy, ai.CurrentState, false);
        robot.BreakWheelLogic(robot.controller!.rightWheel!);
        Assert.Same(busy, ai.CurrentState);
    }

    /// <summary>
    /// A finder that knows one dummy and counts the wake calls, so the charge can be tested without
    /// a ragdoll or the dummy registry.
    /// </summary>
    sealed class OneDummy(Transform root) : ISegwayDummyFinder
    {
        public int Wakes;
        public bool FindDummy(Vector3 position, float distance, out Transform? found)
        {
            // The limit is strict: a dummy at exactly the given distance isn't found.
            found = Vector3.Distance(position, root.Position) < distance ? root : null;
            return found is not null;
        }
        public void WakeAlong(Vector3 velocity, Vector3 position, float size, float speedmultiplier, float plusSize) => Wakes++;
    }

    /// <summary>
    /// The dummy stands 20 m straight ahead. The hit on the sensor is kept in the chase state,
    /// because the explosion at the end uses it. The charge ends near the dummy or, failing that,
    /// once its timer passes 8 s.
    /// </summary>
    [Fact]
    public void A_shot_sensor_charges_the_nearest_dummy_wakes_it_near_and_blows_up_beside_it()
    {
        var robot = Course();
        Steps(4f);
        var body = robot.controller!.body!;
        var dummy = fx.World.CreateObject("Dummy");
        dummy.Transform.Position = body.Position + body.Transform.Forward * 20f;
        var finder = new OneDummy(dummy.Transform);
        // Set before BreakSensor, which asks the finder for a target at once.
        MySegway.DummyFinder = finder;
        var shot = new RaycastHit { Point = body.Position + Vector3.UnitY };
        robot.BreakSensor(shot, new Vector3(0f, 1.25f, 0f));
        Assert.Equal("CHASE DUMMY", StateOf(robot));
        var chase = (MySegway.StateChaseDummyExplode)robot.AI.CurrentState!;
        Assert.Equal(shot.Point, chase.OriginalSensorHit.Point);
        float wokeAt = -1f, distance = 0f;
        for (int i = 0; i < 200 && StateOf(robot) == "CHASE DUMMY"; i++)
        {
            // Taken before the step, so it is the distance the robot decided on, not the one after
            // it has moved.
            distance = Vector3.Distance(body.Position, dummy.Transform.Position);
            fx.World.RunPhysicsStep(H);
            if (finder.Wakes > 0 && wokeAt < 0f)
                wokeAt = distance;
        }
        Assert.InRange(wokeAt, 0f, 8.5f);
        Assert.True(distance < 6.5f || chase.Timer > 8f);
        Assert.Equal("StateWayPoints", StateOf(robot));
        // The explosive part takes the stored hit: the robot is blown up and held still.
        fx.World.RunPhysicsStep(H);
        Assert.True(robot.Exploded);
        Assert.True(robot.AI.SensorBroken);
    }

    /// <summary>
    /// The same charge with real dummies, the registry and a navigation mesh in place of the stub.
    /// It follows one dummy through sleep, waking, blast and replay, and checks that the others
    /// stay alive.
    /// </summary>
    [Fact]
    public void A_shot_sensor_sends_the_robot_at_the_nearest_dummy_of_the_course_which_dies_in_the_blast_and_replay_stands_it_up()
    {
        var w = fx.World;
        w.Time.FixedDeltaTime = H;
        var ground = w.CreateObject("Ground").AddComponent<BoxCollider>();
        ground.Size = new Vector3(2000f, 2f, 2000f);
        ground.Center = new Vector3(0f, -1f, 0f);
        w.CreateObject("DummyPhysicsActivator").AddComponent<DummyPhysicsActivator>();
        var area = RangeVehicles.RobotWalkArea;
        var surface = w.CreateObject("NavMesh");
        surface.Transform.Position = area.Center;
        surface.AddComponent<Engine.Navigation.NavMeshSurface>().Size = area.Size;
        var robot = RangeVehicles.BuildRobotCourse(w);
        var dummies = RangeVehicles.BuildRobotDummies(w);
        // Whole frames rather than bare physics steps, since the dummies and their activator take
        // part as well.
        void Frames(float seconds)
        {
            for (int i = 0; i < (int)MathF.Round(seconds / H); i++)
                w.Frame(H);
        }
        Frames(6f);
        var body = robot.controller!.body!;
        Assert.Equal("StateWayPoints", StateOf(robot));
        // Nobody has been near: every rig has gone to sleep.
        Assert.All(dummies, d => Assert.Equal(RagdollMode.Disabled, d.Master!.Mode));

        // Picked before the sensor is shot, by the same distance the finder should use; the chase
        // must hold this very transform, not one that merely lies close.
        var nearest = dummies.MinBy(d => Vector3.Distance(d.Master!.TargetRoot!.Position, body.Position))!;
        var shot = new RaycastHit { Point = body.Position + Vector3.UnitY };
        robot.BreakSensor(shot, new Vector3(0f, 1.25f, 0f));
        Assert.Equal("CHASE DUMMY", StateOf(robot));
        var chase = (MySegway.StateChaseDummyExplode)robot.AI.CurrentState!;
        Assert.Same(nearest.Master!.TargetRoot, chase.dummy_root);

        float wokeAt = -1f, blewAt = -1f;
        for (int i = 0; i < 200 && !robot.Exploded; i++)
        {
            // Both distances are taken before the frame moves the robot. The ragdoll must be asked
            // to wake between 5 and 8.5 m, ahead of the blast within 7 m, as it needs its muscles
            // active to be hit.
            float d = Vector3.Distance(body.Position, chase.dummy_root!.Position);
            w.Frame(H);
            if (wokeAt < 0f && nearest.Master.RequestedMode != RagdollMode.Disabled)
                wokeAt = d;
            blewAt = d;
        }
        Assert.True(robot.Exploded);
        Assert.InRange(wokeAt, 5f, 8.5f);
        Assert.InRange(blewAt, 0f, 7f);
        Frames(0.5f);
        // The blast found the woken dummy's muscles: its group is hit 50 times and it lies limp.
        Assert.Equal(50, nearest.HitCount!.hits);
        Assert.False(nearest.Master.IsRagdollAlive);
        Assert.All(dummies.Where(d => d != nearest), d => Assert.True(d.Master!.IsRagdollAlive));

        var replay = w.CreateObject("Replay").AddComponent<CanvasReplay>();
        replay.Replay();
        // Only 0.3 s pass, well short of the 2 s spawn hold, so the robot is still in its spawning
        // state when checked.
        Frames(0.3f);
        Assert.True(nearest.Master.IsRagdollAlive);
        var spawn = nearest.Dummy_AI!.SpawnPosition;
        Assert.True(MyCarController.CarBehaviour.Distance(spawn, nearest.Transform.Position, true) < 0.6f);
        Assert.False(robot.Exploded);
        Assert.Equal("SPAWNING", StateOf(robot));
    }

    /// <summary>
    /// The course has no dummies here, so the finder comes back empty and the robot turns on the
    /// spot instead of charging. The name alone reads like a wheel hit, hence the type check. The
    /// spin doesn't time out within 6 s; one step after the sensor is restored the robot is
    /// following its path.
    /// </summary>
    [Fact]
    public void A_shot_sensor_with_no_dummy_spins_the_robot_until_it_is_repaired()
    {
        var robot = Course();
        Steps(4f);
        robot.BreakSensor(new RaycastHit(), Vector3.Zero);
        Assert.Equal("StateWheelHit", StateOf(robot));
        Assert.IsType<MySegway.StateBrokenSensor>(robot.AI.CurrentState);
        Steps(6f);
        Assert.InRange(robot.controller!.imu!.YawRateRad, -0.5f, -0.1f);
        robot.UnBreakSensor();
        Steps(H);
        Assert.Equal("StateWayPoints", StateOf(robot));
    }

    /// <summary>
    /// Sets the controller's inputs by hand and calls its Step directly, so each limit can be
    /// reached with one extreme value. The parts build on each other: the gains raised for the lean
    /// and torque checks stay raised to the end.
    /// </summary>
    [Fact]
    public void The_controller_stops_within_a_tenth_and_cuts_lean_and_torque_and_turns_for_a_target_behind()
    {
        var robot = Course();
        Steps(8f);
        // With the robot disabled, the target and speed set below come from the test alone.
        robot.IsEnabled = false;
        var c = robot.controller!;
        c.UseAsDirection = true;
        c.TargetSpeed = 6f;
        // 0.05 on both axes is 0.07 m away, inside the 0.1 m at which the controller counts as
        // arrived and drops both integrals.
        c.Target = c.body!.Position + new Vector3(0.05f, 0f, 0.05f);
        c.PositionDist.integral = 0.5f;
        c.PositionRot.integral = 0.5f;
        c.Step(H);
        Assert.Equal((0f, 0f), (c.PositionDist.integral, c.PositionRot.integral));

        // Exactly behind: no side to the cross product, and the turn counts as +180 degrees.
        c.Transform.Rotation = System.Numerics.Quaternion.Identity;
        c.Target = c.body.Position - new Vector3(0f, 0f, 10f);
        c.Step(H);
        Assert.Equal(MathF.PI, c.PositionRot.currentError, 4);

        // Such gains push the demand far past the limits, so what is read back is the limit
        // itself: a lean of 0.15 rad, about 8.6 degrees, either way, and 80 of motor torque. The
        // brake must come off as well, or it would hold the wheel against the motor.
        c.SpeedPID.kp = 1000f;
        c.UseAsDirection = false;
        c.TargetSpeed = 50f;
        c.LeftWheelPID.kp = 1e6f;
        c.RightWheelPID.kp = 1e6f;
        c.leftWheel!.BrakeTorque = 10000f;
        c.Step(H);
        Assert.Equal(-0.15f, -c.imu!.TargetPitchRad);
        Assert.Equal(80f, MathF.Abs(c.leftWheel.MotorTorque));
        Assert.Equal(0f, c.leftWheel.BrakeTorque);
        c.TargetSpeed = -50f;
        c.Step(H);
        Assert.Equal(-0.15f, c.imu.TargetPitchRad);
    }

    /// <summary>
    /// An empty GroundMask lets the wheel's ground check hit nothing, so it counts as airborne
    /// while the robot still stands. Only that wheel's spring may drop below its base strength; the
    /// grounded one keeps its own.
    /// </summary>
    [Fact]
    public void The_stabiliser_softens_a_lone_airborne_wheels_spring()
    {
        var robot = Course();
        Steps(1f);
        var imu = robot.controller!.imu!;
        var left = imu.Left!;
        var right = imu.Right!;
        left.GroundMask = 0;
        fx.World.RunPhysicsStep(H);
        Assert.False(left.IsGrounded);
        Assert.True(right.IsGrounded);
        float force = 0f;
        imu.AntiRollBar(left, right, ref force);
        Assert.True(left.SuspensionSpring.Spring < imu.LeftSuspensionStrenghtBase);
        Assert.Equal(imu.RightSuspensionStrenghtBase, right.SuspensionSpring.Spring);
        Assert.True(force > 0f);
    }

    /// <summary>
    /// Two steps off the ground are enough to start recovery. Once the mask is back, the state must
    /// hold at 0.9 s and be gone at 1.2 s, which brackets the 1 s both wheels have to stay down.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Either_wheel_off_the_ground_starts_balance_recovery_and_both_down_for_a_second_end_it(bool left)
    {
        var robot = Course();
        Steps(6f);
        var imu = robot.controller!.imu!;
        var wheel = left ? imu.Left! : imu.Right!;
        int mask = wheel.GroundMask;
        wheel.GroundMask = 0;
        Steps(2 * H);
        Assert.Equal("StateBalanceCar", StateOf(robot));
        wheel.GroundMask = mask;
        Steps(0.9f);
        Assert.Equal("StateBalanceCar", StateOf(robot));
        Steps(0.3f);
        Assert.Equal("StateWayPoints", StateOf(robot));
    }

    /// <summary>
    /// The cached values are taken in the first physics step, not at start. After that
    /// ReApplyTensors writes them back over any change; before it there is nothing to write, so a
    /// fresh sensor must leave its body's centre of mass as it was.
    /// </summary>
    [Fact]
    public void Mass_properties_are_cached_once_and_written_back_after_resets()
    {
        var robot = Course();
        var imu = robot.controller!.imu!;
        Assert.False(imu.InitializedFlagOnce);
        fx.World.RunPhysicsStep(H);
        Assert.True(imu.InitializedFlagOnce);
        var body = imu.rb!;
        var com = body.CenterOfMass;
        body.CenterOfMass = com + new Vector3(0f, 0.3f, 0f);
        imu.ReApplyTensors();
        Assert.Equal(com, body.CenterOfMass);

        var fresh = fx.World.CreateObject("Fresh").AddComponent<SegwayIMUSensor>();
        fresh.rb = fx.World.CreateObject("Body").AddComponent<RigidBody>();
        var before = fresh.rb.CenterOfMass;
        fresh.ReApplyTensors();
        Assert.Equal(before, fresh.rb.CenterOfMass);
    }

    /// <summary>
    /// Both bones are √(0.3² + 0.1²) = 0.316 m long. The near target is 0.46 m from the hip and can
    /// be reached, while the one at 3 m can't, so the leg ends straight at 0.632 m and points down
    /// at it. The second solve starts from the pose the first one left.
    /// </summary>
    [Fact]
    public void Legs_reach_their_wheels_and_a_far_target_stretches_them_straight()
    {
        var w = fx.World;
        var b = w.CreateObject("Hip");
        var m = w.CreateObject("Knee", b.Transform);
        m.Transform.LocalPosition = new Vector3(0f, -0.3f, 0.1f);
        var e = w.CreateObject("Tip", m.Transform);
        e.Transform.LocalPosition = new Vector3(0f, -0.3f, -0.1f);
        var near = new Vector3(0f, -0.45f, 0.1f);
        SegwayIMUSensor.SolveTwoBonePlanarFABRIK_NoGC(b.Transform, m.Transform, e.Transform, near, Vector3.UnitX, 10, 0.01f);
        Assert.True(Vector3.Distance(e.Transform.Position, near) < 0.02f);
        var far = new Vector3(0f, -3f, 0f);
        SegwayIMUSensor.SolveTwoBonePlanarFABRIK_NoGC(b.Transform, m.Transform, e.Transform, far, Vector3.UnitX, 10, 0.01f);
        float reach = Vector3.Distance(b.Transform.Position, e.Transform.Position);
        Assert.Equal(2f * MathF.Sqrt(0.1f), reach, 2);
        Assert.True(e.Transform.Position.Y < -0.6f);
    }

    /// <summary>
    /// This PID is the SegWay one, a separate class from the dummies' controller. Its P term of 2
    /// goes through in full despite a limit of 0.1, because only the integral is clamped. A step of
    /// zero returns 0.
    /// </summary>
    [Fact]
    public void The_robots_pid_filters_each_term_and_clamps_only_the_integral()
    {
        var pid = new SegWay.PIDController(kp: 2f, ki: 1f, kds: 0.5f, min: -0.1f, max: 0.1f, filter: 0f) { kdS2 = 0.01f };
        float r = pid.Update(1f, 0f, 0f, 0.1f);
        Assert.Equal(0.1f, pid.integral);
        // P 2, I 0.1, D 0.5 × 1 / 0.1, D2 0.01 × (1 − 2 × 1 + 0) / 0.01: the numerator as it is written.
        Assert.Equal(2f + 0.1f + 5f - 1f, r, 4);
        Assert.Equal(0f, pid.Update(1f, 0f, 0f, 0f));
        pid.Clear();
        Assert.Equal((0f, 0f, 0f), (pid.integral, pid.PastDeriv2, pid.previousError2));
    }

    [Fact]
    public void The_robots_second_pid_form_clamps_p_plus_i_with_back_calculation_and_filters_d2_from_the_new_d()
    {
        var pid = new SegWay.PIDController(kp: 2f, ki: 1f, kds: 0.5f, min: -0.1f, max: 0.1f, filter: 0.5f) { kdS2 = 0.01f };
        float r = pid.Update2(1f, 0f, 0f, 0.1f);
        // P 0.5 × 2 = 1 and I 0.1 give 1.1, clamped to 0.1; the integral backs off by (0.1 − 1) × 0.1.
        Assert.Equal(0.19f, pid.integral, 5);
        // D 0.5 × 10 = 5; D2 from the new D: 0.5 × 5 + 0.5 × (1 − 2) / 0.01.
        Assert.Equal(5f, pid.PastDeriv, 4);
        Assert.Equal(-47.5f, pid.PastDeriv2, 3);
        Assert.Equal(0.1f + 0.5f * 5f + 0.01f * -47.5f, r, 4);
        // The history has moved on by one: the error just used is both the current and the
        // previous one, and the one before it is still 0.
        Assert.Equal((1f, 1f, 0f), (pid.currentError, pid.previousError1, pid.previousError2));
    }

    /// <summary>
    /// Here the filter is stored as a magnitude too, and min comes back as -max. The second
    /// derivative gain kdS2 and the integral aren't part of the form, so reading must leave them
    /// alone. Short and null input each log one error and change nothing.
    /// </summary>
    [Fact]
    public void The_robots_pid_gives_and_takes_the_five_float_form_as_magnitudes_and_refuses_a_short_one_untouched()
    {
        var pid = new SegWay.PIDController(kp: -2f, ki: 1f, kds: -0.5f, min: -0.3f, max: 0.1f, filter: -0.25f) { kdS2 = 0.01f };
        float[] form = pid.Serialize();
        Assert.Equal([2f, 1f, 0.5f, 0.25f, 0.1f], form);
        var back = new SegWay.PIDController { kdS2 = 0.07f, integral = 0.4f };
        back.Deserialize([.. form, 99f]);
        Assert.Equal((2f, 1f, 0.5f, 0.25f, -0.1f, 0.1f), (back.kp, back.ki, back.kdS, back.Filter, back.min, back.max));
        Assert.Equal((0.07f, 0.4f), (back.kdS2, back.integral));

        using var log = Engine.Diagnostics.Log.Capture();
        back.Deserialize([1f, 2f, 3f, 4f]);
        back.Deserialize(null);
        Assert.Equal((2f, 1f, 0.5f, 0.25f, -0.1f, 0.1f), (back.kp, back.ki, back.kdS, back.Filter, back.min, back.max));
        Assert.Equal(2, log.Entries.Count(e => e.Level == Engine.Diagnostics.LogLevel.Error && e.Message.Contains("refused", StringComparison.Ordinal)));
    }
}

/// <summary>
/// Loads the range as the game does and checks that the car, the robot and the dummies work side by
/// side, which the single-course tests can't show. It needs the shared collection because the dummy
/// registry it reads is static.
/// </summary>
[Collection("Shooting statics")]
public sealed class RangeVehiclesTests : IDisposable
{
    readonly Shooting.ShootingFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void On_the_range_the_car_and_the_robot_drive_their_courses_the_robot_finds_a_dummy_to_charge_and_replay_brings_them_back()
    {
        GameContent.RegisterAll(fx.World);
        fx.World.Scenes.LoadNow(RangeScene.Name);
        // 600 frames of 1/60 s are 10 s, long enough for both vehicles to get well away from their
        // start points despite the robot's 2 s spawn hold.
        for (int i = 0; i < 600; i++)
            fx.World.Frame(1f / 60f);
        var car = Assert.Single(fx.World.FindAll<MyCar>());
        var robot = Assert.Single(fx.World.FindAll<MySegway>());
        Assert.False(car.PlayerControled);
        Assert.True(Vector3.Distance(car.StartPos, car.Body!.Position) > 20f);
        var body = robot.controller!.body!;
        Assert.True(Vector3.Distance(robot.StartPos, body.Position) > 15f);
        Assert.True(body.Transform.Up.Y > 0.9f);
        Assert.Equal(4, car.GameObject.GetComponentsInChildren<TargetRewardScript>().Count(t => t.type == TargeType.CarWheel));
        // The range's one navigation mesh reaches the robot's course, and a dummy of the course is in reach.
        Assert.True(RegistryDummyFinder.Shared.FindDummy(body.Position, 40f, out var root));
        Assert.StartsWith("Robot Dummy", root!.Root.GameObject.Name);
        // Every dummy is in the registry: the robot course's three and the compound's, at most 27 (a
        // planner's draw may come up empty, so fewer is possible).
        var dummies = fx.World.FindAll<DummyAI_Forward>();
        Assert.Equal(3, dummies.Count(d => d.Transform.Root.GameObject.Name.StartsWith("Robot Dummy")));
        Assert.InRange(dummies.Count - 3, 1, 27);
        // Two counts of the same dummies, one from the world and one from the registry, must agree
        // however many the planner managed to place.
        Assert.Equal(dummies.Count, DummyPhysicsActivator.Instance.MastersInGame.Count);

        // Only one frame follows the reset, so neither vehicle has time to drive off and both must
        // be within half a metre of their start.
        car.ResetTargetPos();
        robot.ResetTargetPos();
        fx.World.Frame(1f / 60f);
        Assert.True(Vector3.Distance(car.StartPos, car.Body.Position) < 0.5f);
        Assert.True(Vector3.Distance(robot.StartPos, body.Position) < 0.5f);
        Assert.Equal("SPAWNING", robot.AI.CurrentState!.GetName());
    }
}
