/*
 * Runs the experiment that tunes the cars' speed and steering controllers and checks its
 * generations, scoring, resets and clock handling. Scene builds a world with four cars and a fixed
 * seed, and Run advances it frame by frame. Tests that need undisturbed cars pass a trial time of
 * 100 s, so no generation ends while they look. Cars and RunningControllers reach from the
 * optimizer's members down to the controllers that actually steer.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Game.content;
using Game.experiments.Cars;
using Game.targets;

namespace Game.Tests.Experiments;

/// <summary>The PID-tuning experiment's scene, headless, with four cars and short trials.</summary>
public sealed class PidExperimentTests
{
    /// <summary>
    /// Length of one frame in seconds before the time scale is applied.
    /// </summary>
    const float H = 0.02f;

    static (World World, MyPIDExperiment Experiment) Scene(float trialTime = 0.2f, bool enableTimer = true)
    {
        var w = new World();
        // Both clock settings are set before the experiment is built, so a test can tell whether
        // ending it restores these very values.
        w.Time.TimeScale = 0.75f;
        w.Time.TargetFrameRate = 30;
        var e = CarExperimentScenes.BuildPid(w, instances: 4, trialTime: trialTime, seed: 7, enableTimer: enableTimer);
        return (w, e);
    }

    /// <summary>
    /// Reaching maxFrames is not reported, so a caller that needs the condition has to assert it
    /// afterwards. With a condition that is never true it simply runs maxFrames frames.
    /// </summary>
    static void Run(World w, Func<bool> until, int maxFrames = 400)
    {
        for (int i = 0; i < maxFrames && !until(); i++)
            w.Frame(H);
    }

    static IEnumerable<MyPIDDummy> Cars(MyPIDExperiment e) => e.Opt!.Instances.Select(m => (MyPIDDummy)m.Dummy);

    /// <summary>
    /// Yields steering and then speed for the five driving states. The states must exist already,
    /// which is why it is used after frames have run.
    /// </summary>
    static IEnumerable<PIDController> RunningControllers(MyCarController c)
    {
        var ai = c.AI;
        yield return ai.StateWayPointFollow!.SteerControl;
        yield return ai.StateWayPointFollow.SpeedControl;
        yield return ai.StateAutoBalanceCar!.SteerControl;
        yield return ai.StateAutoBalanceCar.SpeedControl;
        yield return ai.StateOutOfBounds!.SteerControl;
        yield return ai.StateOutOfBounds.SpeedControl;
        yield return ai.StateStuck!.SteerControl;
        yield return ai.StateStuck.SpeedControl;
        yield return ai.StateWheelHit!.SteerControl;
        yield return ai.StateWheelHit.SpeedControl;
    }

    [Fact]
    public void Each_generation_the_cars_drive_with_their_loaded_gains_all_non_negative_with_symmetric_limits()
    {
        var (w, e) = Scene();
        // The gains must hold after several rounds of evolving and reloading, not just for the
        // first population.
        Run(w, () => e.Generation >= 4);
        Assert.True(e.Generation >= 4, $"only {e.Generation} generations ran");
        Assert.Equal(4, e.Opt!.Instances.Count);
        var models = new List<float[]>();
        foreach (var m in e.Opt.Instances)
        {
            var car = (MyPIDDummy)m.Dummy;
            var c = car.Controller!;
            Assert.Equal(10, m.GetVector().Values.Length);
            // A member's ten values are the five of the speed controller followed by the five of
            // the steering controller.
            Assert.Equal(m.GetVector().Values, c.PidA.Serialize().Concat(c.PidSteer.Serialize()).ToArray());
            foreach (var pid in RunningControllers(c))
            {
                // Speed controllers are compared with PidA and the others with PidSteer, so gains
                // swapped between the two would show up.
                var model = pid == c.AI.StateWayPointFollow!.SpeedControl || pid == c.AI.StateAutoBalanceCar!.SpeedControl
                    || pid == c.AI.StateOutOfBounds!.SpeedControl || pid == c.AI.StateStuck!.SpeedControl || pid == c.AI.StateWheelHit!.SpeedControl
                    ? c.PidA : c.PidSteer;
                Assert.Equal((model.kp, model.ki, model.kdS, model.Filter, model.min, model.max), (pid.kp, pid.ki, pid.kdS, pid.Filter, pid.min, pid.max));
                Assert.True(pid.kp >= 0f && pid.ki >= 0f && pid.kdS >= 0f && pid.Filter >= 0f && pid.max >= 0f, "a negative gain reached a driving state");
                Assert.Equal(-pid.max, pid.min);
            }
            models.Add(c.PidA.Serialize());
        }
        // The members drive different gains, not the template's.
        Assert.NotEqual(models[0], models[1]);
        Assert.NotEqual(RangeVehicles.CarSpeedPid().Serialize(), models[0]);
    }

    [Fact]
    public void An_evaluation_puts_the_car_back_at_its_start_with_its_velocities_zeroed()
    {
        var (w, e) = Scene(trialTime: 100f);
        Run(w, () => false, 30);
        var car = Cars(e).First();
        var body = car.car!.Body!;
        // The car is moved, pushed and spun by hand, so that a reset which forgot one of these
        // would be caught.
        body.Position = car.StartPos + new Vector3(3f, 1f, 2f);
        body.Velocity = new Vector3(5f, 1f, 2f);
        body.AngularVelocity = new Vector3(0f, 3f, 1f);
        car.EvaluateAndReset();
        Assert.Equal(car.StartPos, body.Position);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
        Assert.Equal(0f, car.Score);
    }

    [Fact]
    public void A_car_that_drives_its_course_scores_more_than_one_that_stands()
    {
        var (w, e) = Scene(trialTime: 100f);
        var cars = Cars(e).ToList();
        // One car with the range car's tuned gains, one that never moves.
        cars[0].Network!.LoadFromVector(new(new[] { RangeVehicles.CarSpeedPid(), RangeVehicles.CarSteerPid() }.SelectMany(p => p.Serialize()).ToArray(), []));
        // Ten zero gains produce no command, so this car stands still and serves as the baseline.
        cars[1].Network!.LoadFromVector(new(new float[10], []));
        cars[0].BeginTrial();
        cars[1].BeginTrial();
        // At about 0.05 s of game time a frame, this is some 12.5 s of driving, far below the
        // trial time of 100 s.
        Run(w, () => false, 250);
        Assert.True(cars[0].Score > 30f, $"the tuned car made {cars[0].Score}");
        Assert.True(cars[1].Score < 5f, $"the car without gains made {cars[1].Score}");
        Assert.True(cars[0].EvaluateAndReset() > cars[1].EvaluateAndReset());
    }

    [Theory]
    [InlineData(4f, 0f, 0f, 1f, 0.4f)]       // along the course at 4 m/s on the line
    [InlineData(-4f, 0f, 0f, 1f, -0.4f)]     // the wrong way
    [InlineData(4f, 0f, 2f, 1f, 0.2f)]       // 2 m off the line
    [InlineData(0f, 0f, 0f, 0f, -0.5f)]      // on its side
    [InlineData(0f, 4f, 0f, 1f, 0f)]         // across the course
    public void A_step_scores_metres_along_the_course_less_the_metres_off_it(float along, float across, float off, float upY, float expected)
    {
        var car = new MyPIDDummy();
        // The course runs from the origin to 2 m along z. The score is (speed along it - distance
        // off it) · 0.1 s, so 4 m/s at 2 m off gives (4 - 2) · 0.1 = 0.2. The vertical speed of 3
        // and the 2 m length of the course do not count, and a car with upY of 0 gets -0.5 here.
        float s = car.ScoreStep(new Vector3(across, 3f, along), new Vector3(off, 0f, 0f), Vector3.Zero, new Vector3(0f, 0f, 2f), upY, 0.1f);
        Assert.Equal(expected, s, 4);
    }

    [Fact]
    public void Gains_that_give_a_non_finite_command_stop_the_car_and_fail_its_trial()
    {
        var (w, e) = Scene(trialTime: 100f);
        Run(w, () => false, 5);
        var car = Cars(e).First();
        // The bad command is planted directly, so that the check inside PhysicsStep is tested
        // without searching for gains that cause it.
        car.car!.steeringInput = float.NaN;
        car.PhysicsStep();
        Assert.True(car.Failed);
        Assert.Equal((0f, 0f, 1f), (car.car.steeringInput, car.car.accelerationInput, car.car.brakingInput));
        // The margin of 1 leaves room for what the car scored in the five frames before it failed.
        Assert.True(car.EvaluateAndReset() <= -car.FailedPenalty + 1f);
        Assert.False(car.Failed);
    }

    [Fact]
    public void A_trial_time_of_0_evaluates_on_every_physics_step()
    {
        var (w, e) = Scene(trialTime: 0f, enableTimer: false);
        // At a scale of 1 a 0.02 s frame holds exactly one physics step, so frames can be counted
        // as steps.
        w.Time.TimeScale = 1f;
        for (int i = 0; i < 10; i++)
            w.Frame(H);
        // The timer's first pass runs when the experiment is created, then once at the end of every step.
        Assert.Equal(1 + 10, e.Generation);
        Assert.Equal(0f, e.CurTime);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Ending_the_experiment_leaves_the_clock_as_it_found_it(bool enableTimer)
    {
        var (w, e) = Scene(enableTimer: enableTimer);
        Run(w, () => false, 20);
        // Without the timer the clock is never touched; with it 0.02 s frames run at 2.5 (1/20 s of game time a frame).
        Assert.Equal(enableTimer ? 2.5f : 0.75f, w.Time.TimeScale, 2);
        w.Destroy(e.GameObject);
        // The clock is checked after one more frame, so teardown work done within a frame is
        // included.
        w.Frame(H);
        Assert.Equal(0.75f, w.Time.TimeScale);
        Assert.Equal(30, w.Time.TargetFrameRate);
        Assert.Null(e.Opt);
    }
}
