using Engine.Jobs;
using Engine.Physics;
using Game.targets;

namespace Game.experiments.Cars;

/// <summary>
/// What the two trainable car bodies (<see cref="CarDummy"/>, <see cref="CarDummyV2"/>) share: the car
/// they drive, the trial's clock and scores, the commands recorded every step, and the optimiser's
/// control step: the body's inputs into its network, then the network's three outputs (steer,
/// accelerate, brake) scored and written to the car by <see cref="Drive"/>.
/// </summary>
public abstract class CarTrainingDummy : MyOptimizationDummy
{
    public RigidBody? BaseRigid;
    public bool LoopedWayPoints;
    public Transform? Body;
    public MyCar? CarController;
    public float TimeTrial;
    public float cur_eval;
    public float eval;
    public List<float> Input1 = [];
    public List<float> Input2 = [];
    public List<float> Input3 = [];

    /// <summary>The car driven; the real car unless a test gives a fake.</summary>
    public ICarBody? Car;

    /// <summary>The car driven: <see cref="Car"/>, made over <see cref="CarController"/> on first use.</summary>
    protected ICarBody CarBody => Car ??= new MyCarBody(CarController ?? throw new InvalidOperationException($"{this}: no car to drive."), Transform);

    /// <summary>Whether there is a car to drive, given or in the scene.</summary>
    protected bool HasCar => Car is not null || CarController is not null;

    public override void Initialize() { }
    public override RigidBody? GetBody() => BaseRigid;

    public override void PhysicsStep() => Step(World.Time.FixedDeltaTime);

    /// <summary>The body's own physics step of <paramref name="dt"/> seconds, before the optimiser's control step.</summary>
    public abstract void Step(float dt);

    /// <summary>The network's inputs for this step.</summary>
    public abstract float[] BuildInputs();

    /// <summary>Scores the step and writes the commands from outputs o0 (steer), o1 (accel), o2 (brake).</summary>
    public abstract void Drive(float o0, float o1, float o2);

    public override JobHandle StartJobsSetInputs()
    {
        Network!.SetInput(BuildInputs());
        return Network.Excecute();
    }

    public override void ApplyOutputsToControllers()
    {
        var o = Network!.GetOutput();
        if (o.Length < 3)
            throw new InvalidOperationException($"{this}: the network has {o.Length} outputs; driving needs 3.");
        Drive(o[0], o[1], o[2]);
    }

    public override void ImmediateExcecute()
    {
        StartJobsSetInputs().Complete();
        ApplyOutputsToControllers();
    }

    /// <summary>Records one step's brake, acceleration and steering commands (<see cref="Input1"/>, <see cref="Input2"/>, <see cref="Input3"/>).</summary>
    protected void RecordCommands(float brake, float accel, float steer)
    {
        Input1.Add(brake);
        Input2.Add(accel);
        Input3.Add(steer);
    }

    /// <summary>Forgets the commands recorded since the last evaluation.</summary>
    protected void ClearCommands()
    {
        Input1.Clear();
        Input2.Clear();
        Input3.Clear();
    }

    /// <summary>The population variance; 0 for an empty list.</summary>
    public static float CalculateVariance(List<float> values) => MyCarController.CalculateVariance(values);

    /// <summary>The summed absolute change between consecutive values over the count; 0 for an empty list.</summary>
    public static float CalculateJerkyness(List<float> values)
    {
        if (values.Count == 0)
            return 0f;
        float sum = 0f;
        for (int k = 0; k + 1 < values.Count; k++)
            sum += MathF.Abs(values[k] - values[k + 1]);
        return sum / values.Count;
    }

    public float wheelReward(float wheel) => (double)wheel > -0.1 ? 0f : 1f - MathF.Abs(wheel + 0.5f);
}
