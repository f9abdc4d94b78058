using Engine.Jobs;
using Engine.Physics;
using Game.targets;

namespace Game.experiments.Cars;

/// <summary>
/// One car of the PID-tuning experiment: the optimiser's gains go into the car driver's two model
/// controllers (<see cref="MyCarController.PidA"/>, then <see cref="MyCarController.PidSteer"/>, ten
/// values), and the car's own driving AI laps its course with them every physics step.
/// </summary>
/// <remarks>
/// <para>
/// How loaded gains reach the driving: every driving state drives with its own clones of the model
/// controllers, taken when the driver is built, so loading the models alone would change nothing.
/// <see cref="BeginTrial"/>, which the experiment calls before the first trial and after every
/// evaluation (when the optimiser has loaded the next gains), rebuilds the car's driver from the models
/// (<see cref="MyCarController.RestartDriver"/>, as the range's replay does): every state clones the new
/// gains and starts with clear running state, and every trial starts from the same driver state.
/// </para>
/// <para>
/// The trial score (<see cref="ScoreStep"/>): each physics step adds the metres the car made along its
/// course (its velocity along the course's direction at the nearest course point, so driving the wrong
/// way counts against it), less <see cref="CrossTrackWeight"/> for each metre it is off the course
/// line, per second; a car on its side loses <see cref="TippedPenalty"/> a second. Gains that make the
/// controllers' output non-finite (a filter weight above 1 diverges) end the car's trial: it brakes
/// for the rest of it and loses <see cref="FailedPenalty"/>. Higher is better: a fast, tidy lap wins.
/// </para>
/// </remarks>
public class MyPIDDummy : MyOptimizationDummy
{
    public MyCar? car;
    public MyCarController? Controller;
    public Vector3 StartPos;
    public Quaternion StartRot = Quaternion.Identity;
    /// <summary>Score lost a second for each metre off the course line.</summary>
    public float CrossTrackWeight = 1f;
    /// <summary>Score lost a second on its side.</summary>
    public float TippedPenalty = 5f;
    /// <summary>Score lost by a trial whose controllers gave a non-finite output.</summary>
    public float FailedPenalty = 50f;
    /// <summary>The running trial's score so far.</summary>
    public float Score;
    /// <summary>The score of the last closed trial.</summary>
    public float LastScore;
    /// <summary>Whether the running trial's controllers gave a non-finite output.</summary>
    public bool Failed;

    MyCarBody? carBody;
    MyCarBody CarBody => carBody ??= new MyCarBody(car ?? throw new InvalidOperationException($"{this}: no car."), Transform);

    public override void Initialize()
    {
        if (car is null || Controller is null)
        {
            Log.Error($"{this}: Wrong Setup (no car or no driver); it is not tuned.");
            return;
        }
        StartPos = CarBody.Position;
        StartRot = CarBody.Rotation;
        Network = new MyPIDWrapper(new PidDataSerialize([Controller.PidA, Controller.PidSteer]));
    }

    public override RigidBody? GetBody() => car?.Body;

    /// <summary>The trial's score; the car goes back to its start pose, stopped (velocities zeroed), its driver re-anchored.</summary>
    public override float EvaluateAndReset()
    {
        float s = Score - (Failed ? FailedPenalty : 0f);
        Score = 0f;
        Failed = false;
        LastScore = s;
        if (car is null || Controller is null)
            return s;
        CarBody.Place(StartPos, StartRot);
        Controller.Reset();
        return s;
    }

    /// <summary>Starts a trial with the gains now in the model controllers: the car's commands cleared, its driver rebuilt from the models.</summary>
    public void BeginTrial()
    {
        if (car is null || Controller is null)
            return;
        CarBody.SetInputs(0f, 0f, 0f);
        Controller.RestartDriver();
        Score = 0f;
        Failed = false;
    }

    /// <summary>Not supported: the car's own AI drives it with the loaded gains.</summary>
    public override JobHandle StartJobsSetInputs() => throw new NotSupportedException("A PID car is driven by its own AI, not by jobs.");
    public override void ApplyOutputsToControllers() { }
    public override void ImmediateExcecute() { }

    /// <summary>After the driver's step (this component sits after it on the car): guards the commands and scores the step.</summary>
    public override void PhysicsStep()
    {
        if (car is null || Controller?.Pather is not { IsUsable: true } path)
            return;
        if (Failed || !float.IsFinite(car.steeringInput) || !float.IsFinite(car.accelerationInput) || !float.IsFinite(car.brakingInput))
        {
            // Non-finite commands would reach the wheels and the physics; the trial is over for this car.
            Failed = true;
            CarBody.SetInputs(0f, 0f, 1f);
            return;
        }
        var p = CarBody.Position;
        int k = path.GetFirstPoint(p).IndexEnd;
        var along = path.PathPoints[path.ClampIndex(k + 1)] - path.PathPoints[path.ClampIndex(k - 1)];
        Score += ScoreStep(CarBody.Velocity, p, path.ClosestPoint(p), along, CarBody.Up().Y, World.Time.FixedDeltaTime);
    }

    /// <summary>
    /// One step's score: metres made along <paramref name="courseDirection"/>, less the metres off the
    /// course line (<paramref name="position"/> to <paramref name="closest"/>, horizontal) times
    /// <see cref="CrossTrackWeight"/>, less <see cref="TippedPenalty"/> when the car's up axis leans
    /// past 60° (<paramref name="upY"/> below 0.5); the last two per second.
    /// </summary>
    public float ScoreStep(Vector3 velocity, Vector3 position, Vector3 closest, Vector3 courseDirection, float upY, float dt)
    {
        var dir = MyCarController.CarBehaviour.Flat(courseDirection);
        var v = velocity with { Y = 0f };
        float off = MyCarController.CarBehaviour.Distance(position, closest, true);
        float s = Vector3.Dot(v, dir) * dt - CrossTrackWeight * off * dt;
        if (upY < 0.5f)
            s -= TippedPenalty * dt;
        return float.IsFinite(s) ? s : 0f;
    }
}
