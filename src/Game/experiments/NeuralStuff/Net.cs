namespace NeuralStuff;

/// <summary>
/// One layer's step of a <see cref="Net"/>. A step finds its layers by position in the network it is
/// given, so one step object serves every clone.
/// </summary>
public delegate void NeuralStep(Net net);

/// <summary>
/// A small feed-forward network: an input kernel grid, a chain of convolutions, then a chain of dense
/// layers with leaky rectifiers. Its owner builds it once; the optimiser clones it per member and reads
/// and writes every weight through <see cref="GetLive"/>. It runs on the caller's thread.
/// </summary>
public sealed class Net
{
    public List<NeuralStep> SortedActions = [];
    public List<FullyConnectedRelu> Relus = [];
    public List<Convolution> Convolutions = [];
    public bool firstconvo = true;
    public bool firstfully = true;
    public KernelMatrix Input;

    /// <summary>A network whose input grid has the given kernel counts and sizes (sizes 0: an empty input for dense-only networks).</summary>
    public Net(int KernelsInX, int KernelsInY, int KernelsInZ, int KernSizeX, int KernSizeY, int KernSizeZ) =>
        Input = new KernelMatrix(KernelsInX, KernelsInY, KernelsInZ, KernSizeX, KernSizeY, KernSizeZ, 0);

    Net(KernelMatrix input) => Input = input;

    /// <summary>
    /// Appends a convolution over the input or over the previous convolution. After a dense layer this
    /// logs "Error" and throws; the network is unchanged.
    /// </summary>
    public void AddConvolution(int FilterCount, int NextKernSizeX, int NextKernSizeY, int NextKernSizeZ, int extraoutputs, bool applyrelu)
    {
        if (!firstfully)
        {
            Log.Info("Error");
            throw new InvalidOperationException("Error");
        }
        if (firstconvo)
        {
            Convolutions.Add(new Convolution(Input, FilterCount, NextKernSizeX, NextKernSizeY, NextKernSizeZ, applyrelu, extraoutputs));
            SortedActions.Add(static n => n.Convolutions[0].Input(n.Input));
            firstconvo = false;
        }
        else
        {
            int p = Convolutions.Count - 1;
            Convolutions.Add(new Convolution(Convolutions[p].Out, FilterCount, NextKernSizeX, NextKernSizeY, NextKernSizeZ, applyrelu, extraoutputs));
            SortedActions.Add(n => n.Convolutions[p + 1].Input(n.Convolutions[p].Out));
        }
    }

    /// <summary>Appends a dense layer of <paramref name="Neurons"/> neurons over the previous layer's values.</summary>
    public void AddFullyConnected(int Neurons)
    {
        if (!firstconvo && firstfully)
        {
            int p = Convolutions.Count - 1;
            Relus.Add(new FullyConnectedRelu(Neurons, Convolutions[p].Out.Data));
            SortedActions.Add(n => n.Relus[0].Input(n.Convolutions[p].Out.Data));
            firstfully = false;
        }
        else if (firstfully)
        {
            Relus.Add(new FullyConnectedRelu(Neurons, Input.Data));
            SortedActions.Add(static n => n.Relus[0].Input(n.Input.Data));
            firstconvo = false;
            firstfully = false;
        }
        else
        {
            int p = Relus.Count - 1;
            Relus.Add(new FullyConnectedRelu(Neurons, Relus[p].Out));
            SortedActions.Add(n => n.Relus[p + 1].Input(n.Relus[p].Out));
        }
    }

    /// <summary>
    /// Runs every layer in order and returns the last dense layer's live output array (overwritten by
    /// the next run). A network without a dense layer has no output and is refused.
    /// </summary>
    public float[] Execute()
    {
        if (Relus.Count == 0)
            throw new InvalidOperationException("The network has no dense layer, so it has no output to run to.");
        for (int i = 0; i < SortedActions.Count; i++)
            SortedActions[i](this);
        return Relus[^1].Out;
    }

    /// <summary>Writes <paramref name="value"/> into the input at real position (x, y, z).</summary>
    public void SetInput(int x, int y, int z, float value) =>
        Input.Data[KernelHelper.RealIndexFromPosition(Input, x, y, z)] = value;

    /// <summary>
    /// Writes <paramref name="value"/> into the extra-output tail of the last convolution, a direct input of
    /// the first dense layer. Refused without a convolution or with <paramref name="pos"/> outside the tail.
    /// </summary>
    public void SetInput(int pos, float value)
    {
        if (Convolutions.Count == 0)
            throw new InvalidOperationException("The network has no convolution, so it has no extra inputs.");
        var last = Convolutions[^1].Out;
        if ((uint)pos >= (uint)last.ExtraOutputs)
            throw new ArgumentOutOfRangeException(nameof(pos), $"Extra input {pos} is outside the {last.ExtraOutputs} extra inputs.");
        last.Data[last.Data.Length - last.ExtraOutputs + pos] = value;
    }

    /// <summary>The smoke test's filling: each input cell holds its own index, and the layers get their test weights.</summary>
    public void TestData()
    {
        if (Input.KernelXSize > 0 && Input.KernelYSize > 0 && Input.KernelZSize > 0)
            for (int z = 0; z < Input.RealZMax; z++)
                for (int x = 0; x < Input.RealXMax; x++)
                    for (int y = 0; y < Input.RealYMax; y++)
                    {
                        int i = KernelHelper.RealIndexFromPosition(Input, x, y, z);
                        Input.Data[i] = i;
                    }
        foreach (var c in Convolutions)
            c.Randomize();
        foreach (var r in Relus)
            r.Randomize();
    }

    /// <summary>An independent network of the same shape and parameters; its input starts at zero.</summary>
    public Net Clone()
    {
        var input = Input;
        input.Data = new float[Input.Data.Length];
        var c = new Net(input)
        {
            firstconvo = firstconvo,
            firstfully = firstfully,
            SortedActions = [.. SortedActions],
        };
        foreach (var r in Relus)
            c.Relus.Add(r.Clone());
        foreach (var conv in Convolutions)
            c.Convolutions.Add(new Convolution { Filters = conv.Filters.Clone(), Out = conv.Out.Clone(), Relu = conv.Relu });
        return c;
    }

    /// <summary>
    /// The live parameter vector: each dense layer's biases and weights, then each convolution's filter
    /// weights and biases. Writing an element writes the layer's parameter; the vector covers the layers
    /// present now.
    /// </summary>
    public Vector GetLive()
    {
        var chunks = new List<float[]>();
        foreach (var r in Relus)
            chunks.AddRange(r.OptData);
        foreach (var c in Convolutions)
            chunks.AddRange(c.OptData);
        int size = 0;
        foreach (var chunk in chunks)
            size += chunk.Length;
        return new Vector(chunks, size);
    }
}
