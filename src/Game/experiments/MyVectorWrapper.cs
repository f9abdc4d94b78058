using Engine.Jobs;
using Engine.Physics;

namespace Game.experiments;

/// <summary>What <see cref="MyOpt"/> optimises: parameters readable and writable as a <see cref="MyVector"/>, and a controller run on inputs.</summary>
public interface MyVectorWrapper
{
    /// <summary>Frees what the wrapper owns.</summary>
    void Dispose();
    /// <summary>Schedules one run as a job and returns its handle without waiting.</summary>
    JobHandle Excecute();
    /// <summary>The outputs of the last run.</summary>
    float[] GetOutput();
    /// <summary>A new vector with the current parameters.</summary>
    MyVector GetVector();
    /// <summary>One run, finished before it returns.</summary>
    void ImmediateExcecute();
    /// <summary>Loads the parameters of <paramref name="vector"/>.</summary>
    void LoadFromVector(MyVector vector);
    /// <summary>Sets the inputs of the next run.</summary>
    void SetInput(float[] inputs);
}

/// <summary>A job-run network as a <see cref="MyVectorWrapper"/>; it owns the network.</summary>
public sealed class MyNetWrapper : MyVectorWrapper
{
    public BaseNNJob NN;

    /// <summary>A network of <paramref name="init"/>'s shape with every parameter zero.</summary>
    public MyNetWrapper(NNInit init) => NN = new BaseNNJob(init);

    public void SetInput(float[] inputs) => NN.SetInputs(inputs);
    public float[] GetOutput() => NN.GetOutputs();
    public MyVector GetVector() => NN.SerializeToArray();
    public void LoadFromVector(MyVector vector) => NN.DeSerializeArray(vector);
    public void Dispose() => NN.Dispose();
    public JobHandle Excecute() => NN.Schedule();
    public void ImmediateExcecute() => NN.Schedule().Complete();
}

/// <summary>
/// A body in the scene that one member of <see cref="MyOpt"/> controls through its <see cref="Network"/>,
/// that runs a trial and reports a score (higher is better).
/// </summary>
public abstract class MyOptimizationDummy : Component
{
    public MyVectorWrapper? Network;

    /// <summary>Sets <see cref="Network"/>; called by the gains optimiser right after the body is made.</summary>
    public abstract void Initialize();
    /// <summary>The rigid body the body moves.</summary>
    public abstract RigidBody? GetBody();
    /// <summary>The trial's score, higher being better; puts the body back to its start for the next trial.</summary>
    public abstract float EvaluateAndReset();
    /// <summary>Feeds the sensors to the network and schedules its run; returns the run's handle.</summary>
    public abstract JobHandle StartJobsSetInputs();
    /// <summary>Reads the network's outputs and drives the controls, after the run has completed.</summary>
    public abstract void ApplyOutputsToControllers();
    /// <summary>One whole control step, finished before it returns.</summary>
    public abstract void ImmediateExcecute();
}
