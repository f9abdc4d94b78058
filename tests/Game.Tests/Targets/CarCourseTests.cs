/*
 * Runs the range's car in simulated time and checks its driver's state, its target speed and where
 * the car ends up. Course builds the ground and the car, Steps advances physics in steps of H, and
 * StateOf and OffPath turn the outcome into a state name and a distance to assert on. The test
 * runner creates a new instance for each test, so no world is carried over, and tests in the same
 * collection do not run in parallel. Several tests drive for a few seconds first, so that the car
 * is under way before they disturb it.
 */
using System.Numerics;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Game.content;
using Game.targets;

namespace Game.Tests.Targets;

/// <summary>The range's car on its course at the range's 0.06 s step, on a bare ground plate.</summary>
[Collection("Shooting statics")]
public sealed class CarCourseTests : IDisposable
{
    const float H = RangeScene.PhysicsStep;
    readonly Shooting.ShootingFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// An offset moves the car and its StartPos together, then restarts the driver, so that the
    /// driver picks its state from the shifted place and not from the one it was built at.
    /// </summary>
    MyCar Course(Vector3? offset = null)
    {
        var w = fx.World;
        w.Time.FixedDeltaTime = H;
        var ground = w.CreateObject("Ground");
        // Two metres thick and centred at y = -1, the plate has its top face at y = 0 and reaches
        // 1000 m from the origin along x and z.
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(2000f, 2f, 2000f);
        box.Center = new Vector3(0f, -1f, 0f);
        var car = RangeVehicles.BuildCarCourse(w);
        if (offset is { } o)
        {
            car.Transform.Position += o;
            car.StartPos += o;
            Driver(car).RestartDriver();
        }
        w.Frame(0f);
        return car;
    }

    static MyCarController Driver(MyCar car) => car.GetComponent<MyCarController>()!;
    /// <summary>
    /// DriveSafely carries its mode in the name: "Rotate True" appears when the car returns to its
    /// path, "Rotate False" when it backs away from a wall. Comparisons must therefore use the full
    /// string.
    /// </summary>
    static string StateOf(MyCar car) => Driver(car).AI.CurrentState!.GetName();

    void Steps(float seconds)
    {
        // Rounding matters because the quotient may fall just below a whole number: 0.66 / 0.06
        // must give 11 steps, and a bare cast could give 10. Durations that are not multiples of H
        // shift slightly, so 1 s becomes 17 steps, or 1.02 s.
        for (int i = 0; i < (int)MathF.Round(seconds / H); i++)
            fx.World.RunPhysicsStep(H);
    }

    static float OffPath(MyCar car)
    {
        var s = car.GetStatusV2_2();
        var c = Driver(car).Pather!.ClosestPoint(s.Position);
        return MyCarController.CarBehaviour.Distance(c, s.Position, true);
    }

    [Fact]
    public void The_car_drives_three_laps_upright_on_its_course_at_lap_speed()
    {
        var car = Course();
        var path = Driver(car).Pather!;
        int n = path.PathPoints.Count;
        int last = path.GetFirstPoint(car.Transform.Position).IndexEnd;
        int progress = 0;
        float speedSum = 0f, worstOff = 0f, lowestUp = 1f;
        int samples = 0, steps = 0;
        // The step limit ends the run after 240 simulated seconds if the car gets stuck, and the
        // lap assertion below then reports how far it came.
        while (progress < 3 * n && steps < 4000)
        {
            fx.World.RunPhysicsStep(H);
            steps++;
            var s = car.GetStatusV2_2();
            int k = path.GetFirstPoint(s.Position).IndexEnd;
            int d = k - last;
            // The path is closed, so an index difference beyond half a lap means the car crossed
            // the seam. With n = 100, going from 98 to 1 gives -97, which becomes +3; driving
            // backwards still counts as negative progress.
            if (d > n / 2) d -= n;
            if (d < -n / 2) d += n;
            progress += d;
            last = k;
            lowestUp = MathF.Min(lowestUp, car.Body!.Transform.Up.Y);
            // The first five seconds are left out of the speed and distance figures, so that
            // pulling away from rest does not lower the average. Tilt is tracked from the first
            // step.
            if (steps * H > 5f)
            {
                worstOff = MathF.Max(worstOff, OffPath(car));
                speedSum += s.curSpeedSigned;
                samples++;
            }
        }
        Assert.True(progress >= 3 * n, $"only {progress / (float)n:0.00} laps in {steps * H:0} s");
        // Up.Y is the cosine of the tilt, so 0.9 allows a lean of about 25 degrees.
        Assert.True(lowestUp > 0.9f, $"tipped to up.y {lowestUp}");
        Assert.True(worstOff < 3f, $"left the course by {worstOff} m");
        Assert.InRange(speedSum / samples, 4f, 8f);
    }

    [Fact]
    public void A_car_placed_off_its_path_drives_to_the_nearest_point_and_then_follows()
    {
        var car = Course(new Vector3(0f, 0f, -12f));
        Assert.Equal("StateDriveSafely: Rotate True", StateOf(car));
        // The target is read before the first step, while the car still stands off the path, and
        // is kept for measuring the arrival below.
        var target = Driver(car).AI.StateOutOfBounds!.TargetPos;
        Assert.True(MyCarController.CarBehaviour.Distance(car.GetStatusV2_2().Position, target, true) > 5f, $"{car.GetStatusV2_2().Position} {target}");
        float t = 0f;
        while (StateOf(car) != "StateWayPoints" && t < 30f)
        {
            fx.World.RunPhysicsStep(H);
            t += H;
        }
        Assert.Equal("StateWayPoints", StateOf(car));
        Assert.True(t > 2f, "the car started on its path");
        Assert.True(MyCarController.CarBehaviour.Distance(car.GetStatusV2_2().Position, target, true) < 1.5f);
        Steps(15f);
        Assert.True(OffPath(car) < 3f);
    }

    [Fact]
    public void A_hit_crawls_for_eight_seconds_then_races_by_curve_until_thirty_then_drives_by_heading()
    {
        var car = Course();
        Steps(6f);
        var ai = Driver(car).AI;
        var follow = ai.StateWayPointFollow!;
        Driver(car).HasBeenHit();
        // This is 130 steps, just short of the eight seconds; the five steps that follow take the
        // total to 8.1 s and past the limit.
        Steps(7.8f);
        Assert.Equal(4f, follow.LastTargetSpeed);
        Steps(0.3f);
        float minRun = 99f, maxRun = 0f;
        for (float t = 8.1f; t < 29.8f; t += H)
        {
            fx.World.RunPhysicsStep(H);
            // The path's colour value at the driver's current index serves as a curve factor,
            // clamped to 0..1. It raises the target speed from 4 to at most 8: a value of 0.5
            // gives 4 + 4 * 0.5 = 6.
            float flag = Math.Clamp(follow.Pather.Colors[follow.Pather.ClampIndex(follow.CurPath.IndexEnd)], 0f, 1f);
            Assert.Equal(4f + 4f * flag, follow.LastTargetSpeed, 4);
            minRun = MathF.Min(minRun, follow.LastTargetSpeed);
            maxRun = MathF.Max(maxRun, follow.LastTargetSpeed);
        }
        Assert.True(maxRun > minRun + 1f, "the running speed never rose in a curve");
        // The loop stops at about 29.8 s after the hit, so this second carries the car past
        // thirty, where the target speed stays between 4 and 6.
        Steps(1f);
        Assert.InRange(follow.LastTargetSpeed, 4f, 6f);
        // A new hit must bring the crawl speed back within one step, whichever phase the driver
        // had reached.
        Driver(car).HasBeenHit();
        Steps(H);
        Assert.Equal(4f, follow.LastTargetSpeed);
    }

    [Fact]
    public void A_wheel_hit_swerves_for_two_seconds_and_a_second_hit_restarts_it_at_the_new_speed()
    {
        var car = Course();
        Steps(8f);
        var ai = Driver(car).AI;
        float v1 = car.GetStatusV2_2().curSpeedSigned;
        Driver(car).BreakWheelLogic(car.frontRightWheel!);
        Assert.Equal("StateWheelHit", StateOf(car));
        Assert.True(ai.StateWheelHit!.Right);
        // The swerve speed is 1.3 times the speed in the driver's own snapshot, so 6 m/s gives
        // 7.8. That snapshot can differ a little from the fresh reading in v1, hence an exact
        // check here and a tolerance of 0.5 in the next.
        Assert.Equal(1.3f * ai.Status.curSpeedSigned, ai.StateWheelHit.TargSpeed);
        Assert.InRange(ai.StateWheelHit.TargSpeed, 1.3f * v1 - 0.5f, 1.3f * v1 + 0.5f);
        Steps(1f);
        Driver(car).BreakWheelLogic(car.rearLeftWheel!);
        Assert.Equal(0f, ai.StateWheelHit.Timer);
        Assert.False(ai.StateWheelHit.Right);
        Assert.Equal(1.3f * ai.Status.curSpeedSigned, ai.StateWheelHit.TargSpeed);
        // These 33 steps come on top of the second before the repeat hit, so the state would
        // already have ended had the timer not restarted. Two more steps bring the time since that
        // hit to 2.1 s.
        Steps(1.98f);
        Assert.Equal("StateWheelHit", StateOf(car));
        Steps(0.12f);
        Assert.Equal("StateWayPoints", StateOf(car));
    }

    [Fact]
    public void A_dropped_car_balances_until_all_sides_have_touched_for_a_quarter_second()
    {
        var car = Course();
        Steps(3f);
        car.Body!.Position += new Vector3(0f, 1.2f, 0f);
        // The driver reads the wheels' contact of the step before.
        fx.World.RunPhysicsStep(H);
        fx.World.RunPhysicsStep(H);
        Assert.Equal("StateBalanceCar", StateOf(car));
        float down = 0f;
        for (int i = 0; i < 100 && StateOf(car) == "StateBalanceCar"; i++)
        {
            fx.World.RunPhysicsStep(H);
            var s = car.GetStatusV2_2();
            // Each side needs only one of its two wheels on the ground. A step in which either
            // side is clear sets the count back to zero, so only unbroken contact adds up.
            bool all = (s.frontLDist || s.backLDist) && (s.frontRDist || s.backRDist);
            down = all ? down + H : 0f;
        }
        Assert.Equal("StateWayPoints", StateOf(car));
        // At 0.06 s a step, the first total above 0.25 is 0.30 s after five steps; the upper bound
        // of 0.40 s leaves room for the contact being read a step late.
        Assert.InRange(down, 0.25f, 0.25f + 2.5f * H);
    }

    [Fact]
    public void A_car_pushing_against_a_wall_for_a_second_backs_off_three_metres_only_when_its_probe_touches()
    {
        var car = Course();
        Steps(3f);
        var s = car.GetStatusV2_2();
        var wall = fx.World.CreateObject("Wall");
        // The wall takes the car's rotation so that it stands square across its way, with its
        // centre 3.4 m ahead of the car's position.
        wall.Transform.SetPositionAndRotation(s.Position + s.Forward * 3.4f + new Vector3(0f, 1f, 0f), car.Body!.Transform.Rotation);
        wall.AddComponent<BoxCollider>().Size = new Vector3(8f, 3f, 0.5f);
        var probe = Driver(car).StuckCollider!;
        var probeAt = probe.Transform.LocalPosition;
        // With the probe lifted clear of the wall the car only keeps pushing.
        probe.Transform.LocalPosition = probeAt + new Vector3(0f, 6f, 0f);
        Steps(3f);
        Assert.Equal("StateWayPoints", StateOf(car));
        probe.Transform.LocalPosition = probeAt;
        float t = 0f;
        while (StateOf(car) != "StateDriveSafely: Rotate False" && t < 4f)
        {
            fx.World.RunPhysicsStep(H);
            t += H;
        }
        Assert.Equal("StateDriveSafely: Rotate False", StateOf(car));
        var stuck = Driver(car).AI.StateStuck!;
        // The pose is read in the step that changed the state, before the car has moved off,
        // because the target is set three metres behind where it stood then.
        var here = car.GetStatusV2_2();
        Assert.True(Vector3.Distance(here.Position - 3f * here.Forward, stuck.TargetPos) < 0.1f);
        float reversed = 0f;
        for (int i = 0; i < 150 && StateOf(car) != "StateWayPoints"; i++)
        {
            fx.World.RunPhysicsStep(H);
            // Signed speed is negative in reverse, so the minimum keeps the fastest backward
            // motion seen.
            reversed = MathF.Min(reversed, car.GetStatusV2_2().curSpeedSigned);
        }
        Assert.Equal("StateWayPoints", StateOf(car));
        Assert.True(reversed < -0.3f, "the car never reversed");
    }

    [Fact]
    public void A_car_thrown_thirty_metres_off_its_path_drives_back_to_it()
    {
        var car = Course();
        Steps(3f);
        car.Body!.Position = new Vector3(-20f, 0.4f, 250f);
        fx.World.RunPhysicsStep(H);
        Assert.Equal("StateDriveSafely: Rotate True", StateOf(car));
        Steps(20f);
        Assert.True(OffPath(car) < 3f);
    }

    [Fact]
    public void Inputs_blend_from_the_change_over_six_tenths_of_a_second()
    {
        var car = Course();
        Steps(6f);
        var ai = Driver(car).AI;
        // These extreme inputs are what the blend starts from: changing state with the flag set
        // stores them in LastInputForLerp.
        car.brakingInput = 1f;
        car.accelerationInput = -1f;
        car.steeringInput = 1f;
        ai.ChangeState(ai.StateWayPointFollow!, ai.CurrentState, true);
        Assert.Equal(new MyCarController.InputData { Brake = 1f, Accel = -1f, Steer = 1f }, ai.LastInputForLerp);
        fx.World.RunPhysicsStep(H);
        // One step of 0.06 s is a tenth of the way to the state's own inputs.
        Assert.InRange(car.accelerationInput, -1f, -0.8f);
        Assert.InRange(car.steeringInput, 0.8f, 1f);
        Assert.InRange(car.brakingInput, 0.8f, 1f);
        // A change without the blend flag keeps the running blend.
        float lerp = ai.CurLerpTime;
        ai.ChangeState(ai.StateAutoBalanceCar!, ai.CurrentState, false);
        Assert.Equal(lerp, ai.CurLerpTime);
        // Setting the flag starts a new blend; 0.66 s is 11 steps, one more than the blend takes,
        // so the inputs are then wholly the state's own.
        ai.ChangeState(ai.StateWayPointFollow!, ai.CurrentState, true);
        Steps(0.66f);
        Assert.True(car.accelerationInput >= 0f);
        Assert.Equal(new MyCarController.InputData { Brake = 0.5f, Accel = 1f, Steer = -0.25f },
            MyCarController.InputData.Lerp(new() { Brake = 0f, Accel = 1f, Steer = 0f }, new() { Brake = 1f, Accel = 1f, Steer = -0.5f }, 0.5f));
    }

    [Fact]
    public void The_keyboard_drives_a_player_car()
    {
        var car = Course();
        car.PlayerControled = true;
        var input = fx.World.Input;
        // W and S are held together and cancel out, which is why the expected acceleration is 0
        // while Space gives full braking and D full steering.
        input.FeedKeyDown(Key.W);
        input.FeedKeyDown(Key.S);
        input.FeedKeyDown(Key.Space);
        input.FeedKeyDown(Key.D);
        fx.World.Frame(0f);
        // The car's step is called directly, so the inputs and wheel torques can be read without
        // the world's physics running.
        car.PhysicsStep();
        Assert.Equal((0f, 1f, 1f), (car.accelerationInput, car.brakingInput, car.steeringInput));
        Assert.All(new[] { car.frontLeftWheel!, car.frontRightWheel!, car.rearLeftWheel!, car.rearRightWheel! }, w => Assert.Equal(3000f, w.BrakeTorque));
        Assert.Equal(30f, car.frontLeftWheel!.SteerAngle);
        input.FeedKeyUp(Key.W);
        input.FeedKeyUp(Key.Space);
        fx.World.Frame(0f);
        car.PhysicsStep();
        // With only S and D still held, acceleration is -1. The front right wheel gets the motor
        // torque and the rear right gets none.
        Assert.Equal(-1500f, car.frontRightWheel!.MotorTorque);
        Assert.Equal(0f, car.rearRightWheel!.MotorTorque);
    }

    [Fact]
    public void The_snapshots_read_signed_speed_and_the_ground_below()
    {
        var car = Course();
        Steps(2f);
        car.Body!.Velocity = Vector3.Zero;
        Assert.Equal(0f, car.GetStatusV2_2().curSpeedSigned);
        // On the flat plate the value is 1; with no ground below it is -1, as the last assertion
        // shows.
        Assert.Equal(1f, car.GetStatusV3().normalDif, 2);
        car.Body.Velocity = -2f * car.CarForward();
        Assert.Equal(-2f, car.GetStatusV2_2().curSpeedSigned, 4);
        var status = car.GetStatus(car.Body.Position + new Vector3(1f, 0f, 0f));
        Assert.Equal(new Vector3(1f, 0f, 0f), status.relativeDirectionNotNormalized);
        Assert.InRange(car.GetStatusV2().frontLDist, 0f, 2f);
        // Beyond the ground plate there is nothing below.
        car.Body.Position = new Vector3(5000f, 5f, 0f);
        Assert.Equal(-1f, car.GetStatusV3().normalDif);
    }

    [Fact]
    public void The_car_drives_on_four_drawn_tyres_and_its_rims_stay_hidden()
    {
        var car = Course();
        Steps(3f);
        fx.World.Frame(0f);
        // The wheel meshes have no parent, so the tyre and rim are looked up by name under each
        // mesh and not under the car.
        foreach (var mesh in new[] { car.frontLeftWheelMesh, car.frontRightWheelMesh, car.rearLeftWheelMesh, car.rearRightWheelMesh })
        {
            // The car takes its wheel meshes out from under itself as it is created; they are drawn all the same.
            Assert.Null(mesh!.Parent);
            var tyre = mesh.Find("Tyre")!.GameObject.GetComponent<MeshRenderer>()!;
            Assert.True(tyre.IsActiveAndEnabled, mesh.GameObject.Name);
            Assert.False(mesh.Find("Bare Rim")!.GameObject.ActiveSelf);
        }
    }

    [Fact]
    public void Replay_puts_the_car_back_stopped_with_its_driver_fresh()
    {
        var car = Course();
        Steps(10f);
        Driver(car).HasBeenHit();
        car.ResetTargetPos();
        Assert.Equal(Vector3.Zero, car.Body!.Velocity);
        Assert.Equal(car.StartPos, car.Transform.Position);
        // Sixty lies beyond the thirty seconds during which a hit alters the target speed, so the
        // restarted driver behaves as if it had not been hit.
        Assert.Equal(60f, Driver(car).AI.LastHitTime);
        Assert.Equal("StateDriveSafely: Rotate True", StateOf(car));
        fx.World.RunPhysicsStep(H);
        fx.World.RunPhysicsStep(H);
        Assert.True(Vector3.Distance(car.StartPos, car.Body.Position) < 0.3f);
    }

    /// <summary>
    /// The speed part is speed / 12, and standing still gives 1/12, the same as 1 m/s would. Locked
    /// wheels add the full skid share of 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 1f / 12f)]
    [InlineData(7f, false, 7f / 12f)]
    [InlineData(7f, true, 7f / 12f + 0.5f)]
    public void Spark_intensity_is_half_speed_and_half_skid(float speed, bool locked, float expected)
    {
        var car = Course();
        var sparks = car.GetComponent<SparkControl>()!;
        var body = car.Body!;
        if (speed == 0f)
        {
            body.Velocity = Vector3.Zero;
            Assert.Equal(expected, sparks.ParticleCount(), 3);
            return;
        }
        // Roll up to speed on the course, then read (rolling) or lock the wheels and read at once.
        car.GetComponent<MyCarController>()!.IsEnabled = false;
        // The driver is switched off because it would overwrite these inputs on each step.
        car.accelerationInput = 1f;
        car.brakingInput = 0f;
        car.steeringInput = 0f;
        for (int i = 0; i < 200 && body.Velocity.Length() < speed; i++)
            fx.World.RunPhysicsStep(H);
        car.accelerationInput = 0f;
        // The loop may end slightly above the wanted speed, so the velocity is scaled to it
        // exactly while its direction is kept.
        body.Velocity = Vector3.Normalize(body.Velocity) * speed;
        // Rim speed in m/s from revolutions per minute: a radius of 0.35 m at 180 rpm gives about
        // 6.6.
        float w = 2f * MathF.PI * sparks.Wheel!.Radius * sparks.Wheel.Rpm / 60f;
        if (locked)
        {
            car.brakingInput = 1f;
            for (int i = 0; i < 10 && sparks.Wheel.Rpm != 0f; i++)
            {
                // Braking slows the body too, so the speed is restored before each step and once
                // more before the reading; only the wheel is meant to stop.
                body.Velocity = Vector3.Normalize(body.Velocity) * speed;
                fx.World.RunPhysicsStep(H);
            }
            body.Velocity = Vector3.Normalize(body.Velocity) * speed;
            Assert.Equal(0f, sparks.Wheel.Rpm);
            Assert.Equal(expected, sparks.ParticleCount(), 2);
        }
        else
        {
            // Slip up to 0.1 m/s counts as none and 0.6 m/s as full. A rim speed of 6.7 at 7 m/s
            // gives (0.3 - 0.1) / 0.5 = 0.4, which adds 0.2 to the intensity.
            float skid = Math.Clamp((MathF.Abs(speed - w) - 0.1f) / 0.5f, 0f, 1f);
            Assert.Equal(expected + skid * 0.5f, sparks.ParticleCount(), 3);
        }
        // Switched on, the emitter goes to the wheel's contact and emits by that intensity; off, it stops.
        sparks.IsEnabled = true;
        fx.World.Frame(0f);
        var system = sparks.System!;
        Assert.True(sparks.Wheel.GetGroundHit(out var hit));
        Assert.True(Vector3.Distance(hit.Point, system.Transform.Position) < 0.2f);
        Assert.Equal(80f * sparks.ParticleCount(), system.EmissionRate, 1);
        sparks.IsEnabled = false;
        Assert.Equal(0f, system.EmissionRate);
    }
}
