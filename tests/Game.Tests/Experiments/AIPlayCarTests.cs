/*
 * Checks AIPlayCar2, which steers a car toward a target with a trained network. The first tests
 * put it on a StandingCar, whose state changes only when a test or a call sets it, so inputs and
 * commands can be compared with exact numbers. They look in turn at the input vector, at the
 * commands of one physics step and at the refusal of a vector of the wrong size. The last test
 * runs the built scene instead and watches the car reach targets.
 */
using System.Numerics;
using Engine;
using Game.content;
using Game.experiments;
using Game.experiments.Cars;
using Game.targets;

namespace Game.Tests.Experiments;

public sealed class AIPlayCarTests
{
    /// <summary>A car that stands where it is put and remembers its last commands.</summary>
    sealed class StandingCar : ICarBody
    {
        public Vector3 Position { get; set; }
        public Quaternion Rotation { get; set; } = Quaternion.Identity;
        public Vector3 Velocity { get; set; }
        /// <summary>
        /// Stays (0, 0, 0) until SetInputs is called, which is how a test sees that no command was
        /// sent.
        /// </summary>
        public (float Steer, float Accel, float Brake) Last;
        public MyCar.CarStatus GetStatus(Vector3 toReach) => new() { curSpeed = Velocity.Length() };
        /// <summary>
        /// The four distances are fixed at 0.5, so the inputs vary only with speed, pose and
        /// target.
        /// </summary>
        public CarStatusV2 GetStatusV2() => new() { curSpeed = Velocity.Length(), frontLDist = 0.5f, frontRDist = 0.5f, backLDist = 0.5f, backRDist = 0.5f, Forward = this.Forward() };
        public MyCar.CarStatusV3 GetStatusV3() => new();
        public void SetInputs(float steering, float acceleration, float braking) => Last = (steering, acceleration, braking);
        public void Place(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }
        public void StopMotion() => Velocity = Vector3.Zero;
    }

    /// <summary>
    /// The car starts at the origin facing +Z at 8 m/s with a wanted speed of 12. The vector is the
    /// only thing that varies, so a test can pass one that fits the network or one that does not.
    /// </summary>
    static (AIPlayCar2 Player, StandingCar Car, Engine.Scenes.Transform Target) Player(MyVector vector)
    {
        var w = new World();
        var target = w.CreateObject("target").Transform;
        var car = new StandingCar { Velocity = new Vector3(0f, 0f, 8f) };
        var p = w.CreateObject("car").AddComponent(new AIPlayCar2
        {
            Car = car,
            netDef = CarExperimentScenes.WaypointNet(),
            Data = new MyEliteData(0f, vector),
            Target = target,
            Speed = 12f,
        });
        return (p, car, target);
    }

    [Fact]
    public void A_target_at_the_car_gives_heading_input_0_and_the_speed_is_read_2_below_a_quarter()
    {
        var (p, car, target) = Player(TrainedCar.Vector());
        target.Position = car.Position;
        // The direction here is made from a zero vector, and the heading must still come out as 0
        // rather than NaN.
        var inputs = p.BuildInputs(CarAxes.Unit(target.Position - car.Position));
        Assert.Equal(0f, inputs[6]);
        // With a speed of 8 this is 2 − 2 = 0.
        Assert.Equal(8f * 0.25f - 2f, inputs[2]);
        Assert.Equal(12f, inputs[3]);
        // A target 90° to the right reads +0.5.
        Assert.Equal(0.5f, p.BuildInputs(Vector3.UnitX)[6], 4);
    }

    [Fact]
    public void The_trained_vector_drives_the_car_with_the_networks_clamped_outputs()
    {
        var (p, car, target) = Player(TrainedCar.Vector());
        target.Position = new Vector3(10f, 0f, 10f);
        p.PhysicsStep();
        // A second network with the same layout and vector computes the expected commands.
        // BuildInputs can be called after the step because SetInputs only records and leaves the
        // car's pose and speed as they were, so both networks see the same inputs.
        var reference = new BaseNNJob(CarExperimentScenes.WaypointNet());
        try
        {
            reference.DeSerializeArray(TrainedCar.Vector());
            reference.SetInputs(p.BuildInputs(CarAxes.Unit(target.Position - car.Position)));
            reference.Execute();
            var o = reference.GetOutputs();
            Assert.Equal((Math.Clamp(o[0], -1f, 1f), Math.Clamp(o[1], -0.2f, 1f), Math.Clamp(o[2], 0f, 1f)), car.Last);
        }
        finally
        {
            reference.Dispose();
        }
        Assert.True(p.IsDriving);
    }

    [Fact]
    public void A_vector_too_short_for_the_network_is_logged_and_the_car_is_not_driven()
    {
        // Capturing starts before the player is built, so the error is caught whether it is logged
        // at set-up or in the physics step.
        using var log = Engine.Diagnostics.Log.Capture();
        var (p, car, _) = Player(new MyVector(new float[10], [ActFunc.TanhSim, ActFunc.TanhSim]));
        p.PhysicsStep();
        Assert.False(p.IsDriving);
        Assert.Equal((0f, 0f, 0f), car.Last);
        Assert.Contains(log.Entries, e => e.Level == Engine.Diagnostics.LogLevel.Error && e.Message.Contains("does not fit"));
    }

    [Fact]
    public void The_shipped_trained_car_reaches_its_first_targets_in_its_scene()
    {
        var w = new World();
        var player = CarExperimentScenes.BuildTrainedCar(w);
        var hops = w.FindFirst<CarExperimentScenes.TargetHops>()!;
        // 3000 frames of 0.02 s are 60 s of simulated time; the loop ends early at the second
        // target, and the bound keeps a car that gets stuck from hanging the test.
        for (int i = 0; i < 3000 && hops.Reached < 2; i++)
            w.Frame(0.02f);
        Assert.True(player.IsDriving);
        Assert.True(hops.Reached >= 2, $"the trained car reached {hops.Reached} targets in a minute");
    }
}
