namespace NeuralStuff;

/// <summary>A layer's trainable arrays, live (not copies), in a fixed order; a new sequence for each use.</summary>
public interface IOptimizerData
{
    /// <summary>The layer's parameter arrays in their fixed order.</summary>
    IEnumerable<float[]> OptData { get; }
}

/// <summary>Shared activation of the layers.</summary>
static class LeakyRelu
{
    /// <summary>The larger of 0.1 · v and v; NaN stays NaN.</summary>
    public static float Apply(float v) => float.IsNaN(v) ? v : MathF.Max(0.1f * v, v);

    public static void Apply(Span<float> values)
    {
        for (int i = 0; i < values.Length; i++)
            values[i] = Apply(values[i]);
    }
}

/// <summary>A bank of <see cref="Count"/> filters of <see cref="Size"/> weights each, with one bias per filter.</summary>
public struct Filters : IOptimizerData
{
    public int Size;
    public int Count;
    public float[] Data;
    public float[] Bias;

    /// <summary>A zero-filled bank.</summary>
    public Filters(int count, int size)
    {
        Size = size;
        Count = count;
        Data = new float[count * size];
        Bias = new float[count];
    }

    /// <summary>Weight <paramref name="pos"/> of filter <paramref name="filter"/>.</summary>
    public readonly float this[int filter, int pos]
    {
        get => Data[pos + filter * Size];
        set => Data[pos + filter * Size] = value;
    }

    /// <summary>The weights, then the biases.</summary>
    public readonly IEnumerable<float[]> OptData
    {
        get
        {
            yield return Data;
            yield return Bias;
        }
    }

    /// <summary>A bank with copies of the weights and biases.</summary>
    public readonly Filters Clone() => new() { Size = Size, Count = Count, Data = (float[])Data.Clone(), Bias = (float[])Bias.Clone() };
}

/// <summary>
/// A convolution: every filter is applied to every input kernel, and filter f over the kernel at
/// (x, y, z) lands at real output position (x, y, f · KernelsInZ + z). The optional leaky rectifier runs
/// over the grid part of the output, never over its extra-output tail.
/// </summary>
public struct Convolution : IOptimizerData
{
    public Filters Filters;
    public KernelMatrix Out;
    public bool Relu;

    /// <summary>
    /// A layer that reads grids shaped like <paramref name="target"/> (read only for its shape). Shapes that
    /// do not divide evenly log "Error" once per condition and build the truncated shape.
    /// </summary>
    public Convolution(KernelMatrix target, int filtercount, int newx, int newy, int newz, bool applyrelu, int extraoutputs)
    {
        if (newx <= 0 || newy <= 0 || newz <= 0)
            throw new ArgumentOutOfRangeException(nameof(newx), $"New kernel sizes ({newx}, {newy}, {newz}) must be at least 1.");
        Relu = applyrelu;
        int kix = target.KernelsInX, kiy = target.KernelsInY, kiz = target.KernelsInZ;
        Out = new KernelMatrix(kix / newx, kiy / newy, filtercount * kiz / newz, newx, newy, newz, extraoutputs);
        if (kix < newx || kix % newx != 0)
            Log.Error("Error");
        if (kiy < newy || kiy % newy != 0)
            Log.Error("Error");
        if (filtercount * kiz % newz != 0 || filtercount * kiz < newz)
            Log.Error("Error");
        if (filtercount <= 0)
            Log.Error("Error");
        if (KernelHelper.KernelLenght(target) == 0)
            Log.Error("Error");
        Filters = new Filters(filtercount, KernelHelper.KernelLenght(target));
    }

    /// <summary>
    /// One pass over <paramref name="input"/> into <see cref="Out"/>. An input whose kernels do not match
    /// the filters, or whose output positions would fall outside the output grid, logs "Error" and is
    /// refused before anything is written.
    /// </summary>
    public readonly void Input(KernelMatrix input)
    {
        int k = KernelHelper.KernelLenght(input);
        if (k != Filters.Size)
        {
            Log.Error("Error");
            throw new ArgumentException($"Input kernels of {k} values do not fit filters of {Filters.Size} weights.");
        }
        if (Filters.Count > 0 && input.KernelsInX * input.KernelsInY * input.KernelsInZ > 0
            && (input.KernelsInX > Out.RealXMax || input.KernelsInY > Out.RealYMax || Filters.Count * input.KernelsInZ > Out.RealZMax))
        {
            Log.Error("Error");
            throw new ArgumentException($"A pass over {input.KernelsInX} x {input.KernelsInY} x {input.KernelsInZ} kernels with {Filters.Count} filters does not fit an output of {Out.RealXMax} x {Out.RealYMax} x {Out.RealZMax}.");
        }

        var data = input.Data;
        var outData = Out.Data;
        var weights = Filters.Data;
        var bias = Filters.Bias;
        int c = 0;
        for (int f = 0; f < Filters.Count; f++)
        {
            int w0 = f * Filters.Size;
            for (int z = 0; z < input.KernelsInZ; z++)
            {
                for (int x = 0; x < input.KernelsInX; x++)
                {
                    int s = KernelHelper.KernelDataIndex(input, x, 0, z);
                    for (int y = 0; y < input.KernelsInY; y++)
                    {
                        int o = KernelHelper.RealIndexFromPosition(Out, x, y, c);
                        float sum = bias[f];
                        for (int p = 0; p < k; p++)
                            sum += data[s + p] * weights[w0 + p];
                        outData[o] = sum;
                        s += k;
                    }
                }
                c++;
            }
        }
        if (Relu)
            LeakyRelu.Apply(outData.AsSpan(0, outData.Length - Out.ExtraOutputs));
    }

    /// <summary>Test filling: every weight of filter f becomes f; biases unchanged.</summary>
    public readonly void Randomize()
    {
        for (int f = 0; f < Filters.Count; f++)
            for (int p = 0; p < Filters.Size; p++)
                Filters.Data[p + f * Filters.Size] = f;
    }

    /// <summary>The filter weights, then the filter biases.</summary>
    public readonly IEnumerable<float[]> OptData => Filters.OptData;

    /// <summary>A layer with its own filters and output grid.</summary>
    public readonly Convolution Clone() => new() { Filters = Filters.Clone(), Out = Out.Clone(), Relu = Relu };
}

/// <summary>A dense layer: Out = leaky-rectified (Weights · input + Bias).</summary>
public struct FullyConnectedRelu : IOptimizerData
{
    public float[] Bias;
    public WeightVolume Weights;
    public float[] Out;

    /// <summary>A zero-filled layer of <paramref name="neuroncount"/> neurons over inputs as long as <paramref name="input"/>.</summary>
    public FullyConnectedRelu(int neuroncount, float[] input)
    {
        Weights = new WeightVolume(neuroncount, input.Length);
        Out = new float[neuroncount];
        Bias = new float[neuroncount];
    }

    /// <summary>One pass; an input of the wrong length is refused before anything is written.</summary>
    public readonly void Input(float[] input)
    {
        WeightVolume.MultiplyAs2D(input, Weights, Out);
        WeightVolume.Add(Out, Bias, Out);
        LeakyRelu.Apply(Out);
    }

    /// <summary>Test filling: every weight becomes 1; biases unchanged.</summary>
    public readonly void Randomize() => Array.Fill(Weights.Matrix.Data, 1f);

    /// <summary>The biases, then the weights (row-major, neurons by inputs).</summary>
    public readonly IEnumerable<float[]> OptData
    {
        get
        {
            yield return Bias;
            yield return Weights.Matrix.Data;
        }
    }

    /// <summary>A layer with its own biases, outputs and weights.</summary>
    public readonly FullyConnectedRelu Clone() => new() { Bias = (float[])Bias.Clone(), Out = (float[])Out.Clone(), Weights = Weights.Clone() };
}

/// <summary>Max pooling over each input kernel, with a bias as the floor of each maximum. No network builds one.</summary>
public struct MaxPooler : IOptimizerData
{
    public float[] Bias;
    public KernelMatrix Out;

    /// <summary>A pooling layer over grids shaped like <paramref name="target"/>; uneven shapes log "Error".</summary>
    public MaxPooler(KernelMatrix target, int newx, int newy, int newz, int extraoutputs)
    {
        if (newx <= 0 || newy <= 0 || newz <= 0)
            throw new ArgumentOutOfRangeException(nameof(newx), $"New kernel sizes ({newx}, {newy}, {newz}) must be at least 1.");
        int kix = target.KernelsInX, kiy = target.KernelsInY, kiz = target.KernelsInZ;
        Out = new KernelMatrix(kix / newx, kiy / newy, kiz / newz, newx, newy, newz, extraoutputs);
        if (kix % newx != 0)
            Log.Error("Error");
        if (kiy % newy != 0)
            Log.Error("Error");
        if (kiz % newz != 0)
            Log.Error("Error");
        Bias = new float[Out.Data.Length];
    }

    /// <summary>One pass; an input whose positions fall outside the output grid is refused before writing.</summary>
    public readonly void Input(KernelMatrix input)
    {
        if (input.KernelsInX * input.KernelsInY * input.KernelsInZ > 0
            && (input.KernelsInX > Out.RealXMax || input.KernelsInY > Out.RealYMax || input.KernelsInZ > Out.RealZMax))
        {
            Log.Error("Error");
            throw new ArgumentException("The pooling input does not fit the output grid.");
        }
        int k = KernelHelper.KernelLenght(input);
        for (int z = 0; z < input.KernelsInZ; z++)
            for (int x = 0; x < input.KernelsInX; x++)
            {
                int s = KernelHelper.KernelDataIndex(input, x, 0, z);
                for (int y = 0; y < input.KernelsInY; y++)
                {
                    int o = KernelHelper.RealIndexFromPosition(Out, x, y, z);
                    float m = Bias[o];
                    for (int p = 0; p < k; p++)
                        m = Math.Max(input.Data[s + p], m);
                    Out.Data[o] = m;
                    s += k;
                }
            }
    }

    /// <summary>The biases.</summary>
    public readonly IEnumerable<float[]> OptData
    {
        get { yield return Bias; }
    }
}
