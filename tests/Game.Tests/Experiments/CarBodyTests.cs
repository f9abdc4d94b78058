/*
 * Checks the two scoring car bodies, CarDummy and CarDummyV2, without any physics. A FakeCar
 * supplies pose and speed and records commands, while the tests call Trial, Drive and Step by hand
 * and read the running score cur_eval. Many tests run two cars that differ in one respect and
 * compare the scores, so that the terms they share cancel out. Others follow the bookkeeping
 * around a trial: reset, steps, the sum into eval, and the final result. No world frame is run, so
 * nothing advances between the calls a test makes.
 */
using System.Numerics;
using Engine;
using Engine.Mathematics;
using Game.experiments.Cars;
using Game.targets;

namespace Game.Tests.Experiments;

public class CarBodyTests
{
    /// <summary>A car that stands where it is put and remembers its last commands.</summary>
    sealed class FakeCar : ICarBody
    {
        public Vector3 Position { get; set; }
        public Quaternion Rotation { get; set; } = Quaternion.Identity;
        public Vector3 Velocity { get; set; }
        public (float Steer, float Accel, float Brake) Last;
        public MyCar.CarStatus GetStatus(Vector3 toReach) => new() { curSpeed = Velocity.Length(), relativeDirectionNotNormalized = toReach - Position };
        public CarStatusV2 GetStatusV2() => new() { curSpeed = Velocity.Length(), Forward = this.Forward() };
        /// <summary>
        /// A constant normalDif keeps this value from differing between two cars under comparison.
        /// </summary>
        public MyCar.CarStatusV3 GetStatusV3() => new() { curSpeed = Velocity.Length(), normalDif = 1f, CurFowrad = this.Forward() };
        public void SetInputs(float steering, float acceleration, float braking) => Last = (steering, acceleration, braking);
        /// <summary>
        /// Placing also stops the car, so a reset leaves no speed from earlier in the test.
        /// </summary>
        public void Place(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; Velocity = Vector3.Zero; }
        public void StopMotion() => Velocity = Vector3.Zero;
    }

    /// <summary>
    /// A roll of 90° about Z, the forward axis, so the car tips over but still faces +Z.
    /// </summary>
    static readonly Quaternion OnItsSide = MathX.Euler(0, 0, 90);

    /// <summary>
    /// Each body gets its own world, so the debug lines of one never mix with those of another. The
    /// car is assigned through the switch because T is known only as a Component, which has no Car;
    /// a new body type needs its own case here or it stays without a car.
    /// </summary>
    static T Body<T>(FakeCar car) where T : Engine.Components.Component, new()
    {
        var b = new World().CreateObject("car").AddComponent<T>();
        switch (b)
        {
            case CarDummy d: d.Car = car; break;
            case CarDummyV2 d2: d2.Car = car; break;
        }
        return b;
    }

    /// <summary>
    /// A straight course along +Z whose start is doubled, with one speed for each waypoint. The
    /// last speed is 0, which makes the final point a stop.
    /// </summary>
    static CarDummy Dummy(FakeCar car)
    {
        var d = Body<CarDummy>(car);
        d.waypoints = [Vector3.Zero, Vector3.Zero, new(0, 0, 10), new(0, 0, 20)];
        d.speeds = [5, 5, 5, 0];
        return d;
    }

    [Fact]
    public void A_car_on_its_side_loses_a_tenth_a_step_in_CarDummy_and_two_in_CarDummyV2()
    {
        var upright = new FakeCar();
        var side = new FakeCar { Rotation = OnItsSide };
        var a = Dummy(upright);
        var b = Dummy(side);
        a.Trial(0, 0, 0);
        b.Trial(0, 0, 0);
        // On its side the forward axis still points along the course, so only the tilt differs.
        Assert.Equal(-0.1f, b.cur_eval - a.cur_eval, 4);

        var course = new SubExperimentController { IsTarget = true, TargetSpeed = 3f, TargetAngle = 0f };
        var c = Body<CarDummyV2>(upright);
        var d = Body<CarDummyV2>(side);
        c.ResetPositionToFirstPoint(course);
        d.ResetPositionToFirstPoint(course);
        // Set again after the reset, so the tilt holds even where the reset places the car with
        // another rotation.
        side.Rotation = OnItsSide;
        c.Step(0.02f);
        d.Step(0.02f);
        c.Trial(0, 0, 0);
        d.Trial(0, 0, 0);
        Assert.Equal(-2f, d.cur_eval - c.cur_eval, 4);
    }

    [Fact]
    public void The_debug_view_shows_each_cars_waypoint_and_the_heading_its_course_asks_for()
    {
        var car = new FakeCar { Position = new Vector3(0, 0, 1), Velocity = new Vector3(0, 0, 4) };
        var a = Dummy(car);
        var lines = a.World.Rendering.DebugLines;
        a.Trial(0, 1, 0);
        a.Step(0.02f);
        // The same calls are made once with the view hidden, which shows that nothing is collected
        // until Visible is set.
        Assert.Empty(lines.Lines);
        lines.Visible = true;
        // Set by hand because the earlier step may have moved it on. Index 2 is (0, 0, 10), the
        // end expected for the waypoint line below.
        a.NextWayPoint = 2;
        a.Trial(0, 1, 0);
        a.Step(0.02f);
        // The way to the waypoint, the forward axis (green: the car drives along that way), the left, and the line to the waypoint.
        Assert.Equal(4, lines.Lines.Count);
        Assert.Contains(lines.Lines, l => l.From == a.Transform.Position && l.To == a.waypoints[2]);
        Assert.Contains(lines.Lines, l => l.To == car.Position + Vector3.UnitZ * 3f && l.Color.G > 0.9f && l.Color.R < 0.2f);
        Assert.Contains(lines.Lines, l => l.To == car.Position - Vector3.UnitX * 2f);

        var course = new SubExperimentController { IsTarget = true, TargetSpeed = 3f, TargetAngle = 0f, TargetDistancexxxx = 15f };
        var v2 = Body<CarDummyV2>(new FakeCar());
        v2.World.Rendering.DebugLines.Visible = true;
        v2.ResetPositionToFirstPoint(course);
        v2.Step(0.02f);
        // Drops the lines the step has drawn, so the single line found below must come from
        // BuildInputs.
        v2.World.Rendering.DebugLines.Expire(double.MaxValue);
        v2.BuildInputs();
        var asked = Assert.Single(v2.World.Rendering.DebugLines.Lines);
        // The line is the wanted direction scaled by the wanted speed, so its length shows the
        // speed: 3 for this course.
        Assert.Equal(v2.CurTargetWorldForward * v2.CurTargetSpeedNoNoise, asked.To - asked.From);
        Assert.Equal(3f, v2.CurTargetSpeedNoNoise);
    }

    [Fact]
    public void A_V2_steer_of_1_5_costs_the_range_penalty_and_its_square_while_the_car_gets_1()
    {
        var car = new FakeCar();
        var course = new SubExperimentController { IsTarget = true, TargetSpeed = 3f };
        var straight = Body<CarDummyV2>(car);
        var hard = Body<CarDummyV2>(new FakeCar());
        straight.ResetPositionToFirstPoint(course);
        hard.ResetPositionToFirstPoint(course);
        straight.Step(0.02f);
        hard.Step(0.02f);
        straight.Drive(0f, 0f, 0f);
        hard.Drive(1.5f, 0f, 0f);
        // The target lies straight ahead, so the steering term gains 0.5 either way.
        Assert.Equal(-(0.1f + 0.08f * 2.25f), hard.cur_eval - straight.cur_eval, 4);
        // The recorded steering keeps the raw 1.5, so the score and the record both see how far
        // the command was out of range.
        Assert.Equal(1.5f, hard.Input3[0]);
    }

    [Fact]
    public void The_V2_steering_term_rewards_turning_toward_the_aim_point()
    {
        var course = new SubExperimentController { IsTarget = true, TargetSpeed = 3f, TargetAngle = -90f, TargetDistancexxxx = 15f };
        var right = Body<CarDummyV2>(new FakeCar());
        var left = Body<CarDummyV2>(new FakeCar());
        right.ResetPositionToFirstPoint(course);
        left.ResetPositionToFirstPoint(course);
        right.Step(0.02f);
        left.Step(0.02f);
        // Trial takes brake, throttle and steering in that order, while Drive takes steering
        // first. Swapping the two orders would compile and score a different command.
        right.Trial(0, 0, 0.5f);  // steering right, away from a target on the left
        left.Trial(0, 0, -0.5f);  // steering left, toward it
        // Both cars steer by the same amount, so costs that depend only on its size cancel. What
        // is left is the sign: 1 point between steering toward the target and away from it.
        Assert.Equal(-1f, right.cur_eval - left.cur_eval, 4);
    }

    [Fact]
    public void An_accel_of_minus_0_1_reaches_the_car_as_minus_0_1_and_is_scored_as_0()
    {
        var car = new FakeCar();
        var d = Dummy(car);
        // Each command takes its own path: steering passes unchanged, throttle reaches the car as
        // −0.1 but is recorded as 0 in Input2, and a brake of 2 is cut to 1 for both the car and
        // Input1.
        d.Drive(0.3f, -0.1f, 2f);
        Assert.Equal((0.3f, -0.1f, 1f), car.Last);
        Assert.Equal(0f, d.Input2[0]);
        Assert.Equal(1f, d.Input1[0]);
    }

    /// <summary>
    /// 0, 1, 0, 1 has three changes of 1, divided by four values: 0.75. Dividing by the number of
    /// changes would give 1. The empty list must give 0 and not NaN.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 0, 1, 0, 1 }, 0.75f)]
    [InlineData(new float[] { 1, 0 }, 0.5f)]
    [InlineData(new float[] { }, 0f)]
    public void Jerkiness_sums_absolute_changes_over_the_count_for_both_bodies(float[] values, float expected)
    {
        Assert.Equal(expected, CarDummy.CalculateJerkyness([.. values]), 5);
        Assert.Equal(expected, CarDummyV2.CalculateJerkyness([.. values]), 5);
    }

    /// <summary>
    /// For 1 and 3 the mean is 2 and the squared deviations sum to 2; over the count of 2 that is
    /// 1, where a sample variance would give 2.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 1, 3 }, 1f)]
    [InlineData(new float[] { 2 }, 0f)]
    [InlineData(new float[] { }, 0f)]
    public void Variance_divides_by_the_count_and_is_0_for_an_empty_list(float[] values, float expected) =>
        Assert.Equal(expected, CarDummy.CalculateVariance([.. values]), 5);

    [Fact]
    public void A_trial_counts_only_its_own_steps_and_a_trial_of_no_time_adds_nothing()
    {
        var d = Dummy(new FakeCar());
        d.cur_eval = 50f;  // left over from steps between trials
        d.TimeTrial = 3f;
        d.ResetPositionToFirstPoint();
        Assert.Equal(0f, d.cur_eval);
        Assert.Equal(0f, d.TimeTrial);
        // With TimeTrial at 0 there is nothing to divide by, and the sum must stay 0 rather than
        // become NaN.
        d.SumToEvalForTrial();
        Assert.Equal(0f, d.eval);
        d.Step(0.5f);
        // Written after the step, so whatever the step scored is replaced. A score of 2 over 0.5 s
        // then adds 2 / 0.5 = 4.
        d.cur_eval = 2f;
        d.SumToEvalForTrial();
        Assert.Equal(4f, d.eval);
        Assert.Equal(4f, d.EvaluateAndReset()); // no commands recorded: no variance or jerk terms
        Assert.Equal(0f, d.eval);
    }

    [Fact]
    public void Waypoints_advance_within_reach_and_stop_at_the_last_and_the_start_faces_point_2()
    {
        var car = new FakeCar();
        var d = Dummy(car);
        d.waypoints = [Vector3.Zero, Vector3.Zero, new(10, 0, 0), new(20, 0, 0)];
        d.ResetPositionToFirstPoint();
        Assert.Equal(new Vector3(0, 4, 0), car.Position);
        // Points 0 and 1 coincide and give no direction, so the start faces point 2, which lies
        // along +X. The car is also placed 4 above the first point.
        Assert.Equal(1f, car.Forward().X, 4);
        Assert.Equal(1, d.NextWayPoint);
        // The car stands on the last point, but only the point it is heading for is tested for
        // reach, so a course cannot be finished by skipping ahead.
        car.Position = new Vector3(20, 0, 0);
        d.Step(0.02f);
        Assert.Equal(1, d.NextWayPoint); // point 1 (the doubled start) is not reached from there
        car.Position = Vector3.Zero;
        d.Step(0.02f);
        Assert.Equal(2, d.NextWayPoint);
        // 0.5 m past point 2 still counts as reached. The step after that changes nothing, because
        // point 3 is 9.5 m away.
        car.Position = new Vector3(10.5f, 0, 0);
        d.Step(0.02f);
        Assert.Equal(3, d.NextWayPoint);
        d.Step(0.02f);
        Assert.Equal(3, d.NextWayPoint);
        // The last point stops the car: braking without throttle scores.
        float before = d.cur_eval;
        d.Trial(1f, 0f, 0f);
        Assert.True(d.cur_eval - before > 1f);
    }

    [Fact]
    public void The_heading_input_is_0_toward_a_target_at_the_car_and_signed_by_side()
    {
        var car = new FakeCar();
        var d = Dummy(car);
        // With all points at the car there is no direction to measure, and the heading input must
        // be 0 and not NaN.
        d.waypoints = [Vector3.Zero, Vector3.Zero, Vector3.Zero];
        d.NextWayPoint = 1;
        Assert.Equal(0f, d.BuildInputs()[6]);
        d.waypoints[1] = new Vector3(10, 0, 0);
        // The angle is divided by 180, so the input runs from −1 to 1 with positive values to the
        // right.
        Assert.Equal(0.5f, d.BuildInputs()[6], 4);  // 90° to the right
        Assert.Equal(-0.5f, CarAxes.SignedAngle(Vector3.UnitZ, -Vector3.UnitX) / 180f, 4);
    }
}
