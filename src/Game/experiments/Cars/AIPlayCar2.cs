using Engine.Jobs;
using Game.targets;

namespace Game.experiments.Cars;

/// <summary>
/// Plays a trained driver: a network of <see cref="netDef"/>'s shape loaded once from the trained
/// vector in <see cref="Data"/> drives its car toward <see cref="Target"/> at about
/// <see cref="Speed"/>, every physics step, and <see cref="text"/> shows the car's speed.
/// </summary>
/// <remarks>
/// The seven inputs are those of <see cref="CarDummy"/>'s training, but for the speed, fed as
/// speed × 0.25 − 2 where the trainee saw speed × 0.25 − 4: a trained car reads itself 8 m/s faster,
/// so <see cref="Speed"/> is set that much above the speed wanted. A vector too short for the network,
/// or a network with fewer than three outputs, is a set-up error: logged once, and the car is not driven.
/// </remarks>
public class AIPlayCar2 : Component
{
    public TextMesh? text;
    public NNInit netDef = new();
    public BaseNNJob Net;
    public MyCar? CarController;
    public MyEliteData? Data;
    public Transform? Target;
    public float Speed;

    /// <summary>The car driven; the real car unless a test gives a fake.</summary>
    public ICarBody? Car;

    readonly float[] inputs = new float[7];
    bool built, usable;

    ICarBody CarBody => Car ??= new MyCarBody(CarController ?? throw new InvalidOperationException($"{this}: no car to drive."));

    public override void Created()
    {
        Net = new BaseNNJob(netDef);
        built = true;
        if (Data?.Data is not { } v || v.Values.Length < Net.ParameterCount || v.Functions.Length < netDef.layers.Length + 1)
        {
            Log.Error($"{this}: the trained vector does not fit a network of {Net.ParameterCount} parameters; the car is not driven.");
            return;
        }
        if (netDef.outputs < 3)
        {
            Log.Error($"{this}: the network has {netDef.outputs} outputs; driving needs 3.");
            return;
        }
        Net.DeSerializeArray(v);
        usable = true;
    }

    public override void Destroyed()
    {
        if (built)
            Net.Dispose();
        built = usable = false;
    }

    /// <summary>Whether a trained vector is loaded and the car is driven.</summary>
    public bool IsDriving => usable && (Car is not null || CarController is not null);

    public override void PhysicsStep()
    {
        if (!IsDriving)
            return;
        var to = Target is null ? Vector3.Zero : CarAxes.Unit(Target.Position - CarBody.Position);
        StartJobsSetInputs(to).Complete();
        ApplyOutputsToControllers();
        if (text is not null)
            text.Text = CarBody.Velocity.Length().ToString("F2", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The seven inputs for the unit direction <paramref name="forward"/>.</summary>
    public float[] BuildInputs(Vector3 forward)
    {
        var s = CarBody.GetStatusV2();
        inputs[0] = s.backLDist;
        inputs[1] = s.backRDist;
        inputs[2] = s.curSpeed * 0.25f - 2f;
        inputs[3] = Speed;
        inputs[4] = s.frontLDist;
        inputs[5] = s.frontRDist;
        inputs[6] = CarAxes.SignedAngle(s.Forward, forward) / 180f;
        return inputs;
    }

    /// <summary>Writes the inputs for <paramref name="forward"/> into the network and schedules its run.</summary>
    public JobHandle StartJobsSetInputs(Vector3 forward)
    {
        Net.SetInputs(BuildInputs(forward));
        return Net.Schedule();
    }

    /// <summary>The network's outputs as steering, throttle (down to −0.2, a little reverse) and brake.</summary>
    public void ApplyOutputsToControllers()
    {
        var o = Net.GetOutputs();
        CarBody.SetInputs(Math.Clamp(o[0], -1f, 1f), Math.Clamp(o[1], -0.2f, 1f), Math.Clamp(o[2], 0f, 1f));
    }
}
