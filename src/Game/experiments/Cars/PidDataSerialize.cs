using Engine.Jobs;

namespace Game.experiments.Cars;

/// <summary>
/// The gains of several PID controllers as one parameter vector: five values a controller (their
/// five-float form), in list order, with no activation codes. Loading takes absolute values and makes
/// the output limits symmetric, whatever signs the optimiser proposes.
/// </summary>
public sealed class PidDataSerialize
{
    public List<PIDController> Controllers;

    public PidDataSerialize(PIDController[] controllers) => Controllers = [.. controllers];

    /// <summary>The concatenated five-value blocks.</summary>
    public MyVector GetVector()
    {
        var values = new float[5 * Controllers.Count];
        for (int i = 0; i < Controllers.Count; i++)
            Array.Copy(Controllers[i].Serialize(), 0, values, 5 * i, 5);
        return new MyVector(values, []);
    }

    /// <summary>Controller i takes values 5i to 5i + 4; a vector of the wrong length is refused whole.</summary>
    public void SetFromVector(MyVector valss)
    {
        if (valss.Values.Length != 5 * Controllers.Count)
            throw new ArgumentException($"A gains vector of {valss.Values.Length} values does not fit {Controllers.Count} controllers.", nameof(valss));
        for (int i = 0; i < Controllers.Count; i++)
            Controllers[i].Deserialize(valss.Values[(5 * i)..(5 * i + 5)]);
    }
}

/// <summary>
/// The vector wrapper over a <see cref="PidDataSerialize"/>. The gains take no inputs and hold no
/// unmanaged memory, so <see cref="SetInput"/>, <see cref="ImmediateExcecute"/> and
/// <see cref="Dispose"/> do nothing; running it as a job or reading outputs is not supported.
/// </summary>
public sealed class MyPIDWrapper : MyVectorWrapper
{
    public PidDataSerialize Data;

    public MyPIDWrapper(PidDataSerialize data) => Data = data;

    public MyVector GetVector() => Data.GetVector();
    public void LoadFromVector(MyVector vector) => Data.SetFromVector(vector);
    public void SetInput(float[] inputs) { }
    public void ImmediateExcecute() { }
    public void Dispose() { }
    public JobHandle Excecute() => throw new NotSupportedException("A gains vector is not run as a job.");
    public float[] GetOutput() => throw new NotSupportedException("A gains vector has no outputs.");
}
