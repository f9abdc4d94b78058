using Engine.Jobs;

namespace Game.experiments;

/// <summary>Activation of one weight layer of a job-run network.</summary>
public enum ActFunc
{
    /// <summary>max(0.1 v, v).</summary>
    LeakyRelu = 0,
    /// <summary>2 / (e^(−2v) + 1) − 1, between −1 and 1.</summary>
    Sigmoid = 1,
    /// <summary>−s · e^(−0.3 s²) with s = 2v.</summary>
    SimGaus = 2,
    /// <summary>tanh v.</summary>
    TanhSim = 3,
}

/// <summary>A job-run network's definition as a scene sets it.</summary>
[Serializable]
public sealed class NNInit
{
    public int inputs;
    public int[] layers = [];
    public ActFunc[]? funcs;
    public int outputs;
    public int InOutsReconnect;
}

/// <summary>A row-major two-dimensional view into unmanaged memory: element (x, y) is BaseSlice[y + x · _y].</summary>
public struct Slice2D<T> where T : unmanaged
{
    public NativeSlice<T> BaseSlice;
    public int _x;
    public int _y;

    /// <summary>Stores the shape and the view.</summary>
    public void Init(int x, int y, NativeSlice<T> slice)
    {
        _x = x;
        _y = y;
        BaseSlice = slice;
    }

    /// <summary>Element at row <paramref name="x"/>, column <paramref name="y"/>.</summary>
    public readonly ref T this[int x, int y] => ref BaseSlice[y + x * _y];

    /// <summary>Element <paramref name="k"/> of the flat view.</summary>
    public readonly ref T this[int k] => ref BaseSlice[k];
}

/// <summary>A bump allocator handing out consecutive views of one zero-filled unmanaged float buffer.</summary>
public struct NNSliced
{
    public NativeBuffer<float> Flatten;
    public int position;

    /// <summary>Allocates <paramref name="size"/> zero-filled floats.</summary>
    public void Init(int size)
    {
        Flatten = new NativeBuffer<float>(size);
        position = 0;
    }

    /// <summary>The next <paramref name="size"/> floats.</summary>
    public NativeSlice<float> GetArray(int size)
    {
        var s = Flatten.Slice(position, size);
        position += size;
        return s;
    }

    /// <summary>The next <paramref name="x"/> · <paramref name="y"/> floats as an x-by-y view.</summary>
    public Slice2D<float> Get2DArray(int x, int y)
    {
        var s = new Slice2D<float>();
        s.Init(x, y, GetArray(x * y));
        return s;
    }

    /// <summary>Frees the buffer (harmless twice).</summary>
    public void Dispose() => Flatten.Dispose();
}

/// <summary>
/// A fully connected feed-forward network whose whole state lives in unmanaged memory, so that a pass can
/// run as a job: copying the value copies the views, never the memory, so a scheduled copy writes its
/// results where the owner reads them. With R recurrent neurons, the last R outputs are copied back after
/// the real inputs after every pass, a short memory between calls. Parameters: every weight matrix
/// (rows by destination neuron), then every bias vector, in one buffer; this order is also the stored
/// form of a trained vector. The owner disposes it once after the last use; afterwards every copy refuses
/// use. Between scheduling and completion nothing else may touch it.
/// </summary>
public struct BaseNNJob : IJob
{
    public NativeList<Slice2D<float>> Weights;
    public NativeList<NativeSlice<float>> Bias;
    public NativeBuffer<ActFunc> Funcs;
    public NNSliced Slicer;
    public NNSliced SlicerVals;
    public NativeList<NativeSlice<float>> Values;
    public int ReconnectCount;
    public int Outputs;
    public int Inputs;

    /// <summary>
    /// Builds the storage for <paramref name="inputs"/> inputs, the hidden <paramref name="layers"/>,
    /// <paramref name="outputs"/> outputs and <paramref name="InOutsReconnect"/> recurrent neurons; layer i's
    /// function is funcs[i], or <paramref name="overri"/> for every layer when funcs is null. Every parameter
    /// and activation starts at zero. An empty layer list, a function list shorter than the layers + 1, or a
    /// negative count is refused before anything is allocated.
    /// </summary>
    public BaseNNJob(int inputs, int[] layers, int outputs, int InOutsReconnect, ActFunc overri, ActFunc[]? funcs)
    {
        if (layers is null || layers.Length == 0)
            throw new ArgumentException("A job-run network needs at least one hidden layer.", nameof(layers));
        if (funcs is not null && funcs.Length < layers.Length + 1)
            throw new ArgumentException($"{funcs.Length} activation functions for {layers.Length + 1} weight layers.", nameof(funcs));
        if (inputs < 0 || outputs < 0 || InOutsReconnect < 0 || Array.Exists(layers, l => l < 0))
            throw new ArgumentOutOfRangeException(nameof(layers), "Neuron counts must not be negative.");

        Inputs = inputs;
        Outputs = outputs;
        ReconnectCount = InOutsReconnect;
        int n = layers.Length;
        int a = inputs + InOutsReconnect, b = outputs + InOutsReconnect;

        Funcs = new NativeBuffer<ActFunc>(n + 1);
        for (int i = 0; i <= n; i++)
            Funcs[i] = funcs is null ? overri : funcs[i];

        int weights = a * layers[0] + layers[n - 1] * b, biases = b, activations = a + b;
        for (int k = 0; k < n; k++)
        {
            biases += layers[k];
            activations += layers[k];
            if (k + 1 < n)
                weights += layers[k] * layers[k + 1];
        }
        Slicer = default;
        SlicerVals = default;
        Slicer.Init(weights + biases);
        SlicerVals.Init(activations);

        // Each list reserves exactly what it will hold.
        Weights = new NativeList<Slice2D<float>>(n + 1);
        Bias = new NativeList<NativeSlice<float>>(n + 1);
        Values = new NativeList<NativeSlice<float>>(n + 2);

        Weights.Add(Slicer.Get2DArray(layers[0], a));
        for (int k = 1; k < n; k++)
            Weights.Add(Slicer.Get2DArray(layers[k], layers[k - 1]));
        Weights.Add(Slicer.Get2DArray(b, layers[n - 1]));

        Values.Add(SlicerVals.GetArray(a));
        for (int k = 0; k < n; k++)
            Values.Add(SlicerVals.GetArray(layers[k]));
        Values.Add(SlicerVals.GetArray(b));

        for (int k = 0; k < n; k++)
            Bias.Add(Slicer.GetArray(layers[k]));
        Bias.Add(Slicer.GetArray(b));
    }

    /// <summary>A network of <paramref name="def"/>'s shape, all parameters zero, <see cref="ActFunc.Sigmoid"/> where it names no functions.</summary>
    public BaseNNJob(NNInit def)
        : this(def.inputs, def.layers, def.outputs, def.InOutsReconnect, ActFunc.Sigmoid, def.funcs) { }

    /// <summary>A network with <paramref name="func"/> in every layer and weights drawn from <paramref name="random"/>.</summary>
    public BaseNNJob(int inputs, int[] layers, ActFunc func, int outputs, int inOutsReconnect, IUniformRandom random)
        : this(inputs, layers, outputs, inOutsReconnect, func, null) => InitWeights(random);

    /// <summary>A network with the given functions and weights drawn from <paramref name="random"/>.</summary>
    public BaseNNJob(int inputs, int[] layers, ActFunc[] funcs, int outputs, int inOutsReconnect, IUniformRandom random)
        : this(inputs, layers, outputs, inOutsReconnect, ActFunc.Sigmoid, funcs) => InitWeights(random);

    /// <summary>The number of parameters (weights and biases).</summary>
    public readonly int ParameterCount => Slicer.Flatten.Length;

    /// <summary>The number of activations (input, hidden and output layers).</summary>
    public readonly int ActivationCount => SlicerVals.Flatten.Length;

    /// <summary>Writes input[i] into input activation i; the others, the recurrent ones among them, keep their values.</summary>
    public readonly void SetInputs(float[] input)
    {
        var first = Values[0];
        if (input.Length > first.Length)
            throw new ArgumentException($"{input.Length} inputs for an input layer of {first.Length}.", nameof(input));
        input.CopyTo(first.AsSpan());
    }

    /// <summary>A new array with the first <see cref="Outputs"/> output activations (not the recurrent ones).</summary>
    public readonly float[] GetOutputs() => Values[Values.Length - 1].AsSpan()[..Outputs].ToArray();

    /// <summary>One forward pass, then the recurrent outputs are copied back after the real inputs. Allocates nothing.</summary>
    public readonly void Execute()
    {
        int layers = Weights.Length;
        for (int i = 0; i < layers; i++)
        {
            var from = Values[i];
            var to = Values[i + 1];
            MultiplyMatrix(from, Weights[i], to);
            AddMatrix(to, Bias[i]);
            switch (Funcs[i])
            {
                case ActFunc.LeakyRelu: LeakyReluApply(to); break;
                case ActFunc.Sigmoid: ProcessSigmoid(to); break;
                case ActFunc.SimGaus: ProcessSimGaus(to); break;
                case ActFunc.TanhSim: TanhSim(to); break;
            }
        }
        if (ReconnectCount > 0)
        {
            var input = Values[0].AsSpan();
            var output = Values[layers].AsSpan();
            for (int r = 0; r < ReconnectCount; r++)
                input[Inputs + r] = output[Outputs + r];
        }
    }

    /// <summary>Every weight, then every bias, in storage order: (single of the next uniform draw) · 2 − 1.</summary>
    public readonly void InitWeights(IUniformRandom random)
    {
        var all = Slicer.Flatten.AsSpan();
        for (int i = 0; i < all.Length; i++)
            all[i] = (float)random.NextDouble() * 2 - 1;
    }

    /// <summary>A new vector: every parameter in storage order, and a copy of the functions.</summary>
    public readonly MyVector SerializeToArray() => new(Slicer.Flatten.ToArray(), Funcs.ToArray());

    /// <summary>
    /// Loads every parameter in storage order and the functions from <paramref name="from"/>; values or
    /// codes beyond those needed are ignored. A vector with too few of either is refused before anything
    /// changes.
    /// </summary>
    public readonly void DeSerializeArray(MyVector from)
    {
        var all = Slicer.Flatten.AsSpan();
        var funcs = Funcs.AsSpan();
        if (from.Values.Length < all.Length || from.Functions.Length < funcs.Length)
            throw new ArgumentException(
                $"A vector of {from.Values.Length} values and {from.Functions.Length} codes cannot load a network of {all.Length} parameters and {funcs.Length} layers.", nameof(from));
        from.Values.AsSpan(0, all.Length).CopyTo(all);
        from.Functions.AsSpan(0, funcs.Length).CopyTo(funcs);
    }

    /// <summary>Frees every buffer and list; harmless a second time, through this or any copy.</summary>
    public void Dispose()
    {
        Values.Dispose();
        Weights.Dispose();
        Bias.Dispose();
        Slicer.Dispose();
        Funcs.Dispose();
        SlicerVals.Dispose();
    }

    /// <summary>
    /// One gradient step toward <paramref name="target"/>. The job-run networks learn by evolution only
    /// (<see cref="MyOpt"/>), so this does nothing.
    /// </summary>
    public readonly void BackProp(float[] target, float learningRate) { }

    /// <summary>to = W · from: to cleared, then for each source j (outer) and destination k, to[k] += from[j] · W[k, j].</summary>
    public static void MultiplyMatrix(NativeSlice<float> from, Slice2D<float> weights, NativeSlice<float> to)
    {
        var src = from.AsSpan();
        var dst = to.AsSpan();
        var w = weights.BaseSlice.AsSpan();
        int cols = weights._y;
        if (src.Length != cols || dst.Length != weights._x)
            throw new ArgumentException("The weight matrix does not fit the layers it joins.");
        dst.Clear();
        for (int j = 0; j < src.Length; j++)
        {
            float s = src[j];
            for (int k = 0; k < dst.Length; k++)
                dst[k] += s * w[j + k * cols];
        }
    }

    /// <summary>to[k] += from[k].</summary>
    public static void AddMatrix(NativeSlice<float> to, NativeSlice<float> from)
    {
        var t = to.AsSpan();
        var f = from.AsSpan();
        for (int k = 0; k < t.Length; k++)
            t[k] += f[k];
    }

    /// <summary>In place: 2 / (e^(−2v) + 1) − 1, the exponential in double precision.</summary>
    public static void ProcessSigmoid(NativeSlice<float> values)
    {
        var v = values.AsSpan();
        for (int i = 0; i < v.Length; i++)
            v[i] = 2f / ((float)Math.Exp(-2f * v[i]) + 1f) - 1f;
    }

    /// <summary>In place: s = 2v; −s · e^(−0.3 s²), the exponential in double precision.</summary>
    public static void ProcessSimGaus(NativeSlice<float> values)
    {
        var v = values.AsSpan();
        for (int i = 0; i < v.Length; i++)
        {
            float s = 2f * v[i];
            v[i] = -s * (float)Math.Exp(-0.3f * s * s);
        }
    }

    /// <summary>In place: max(0.1 v, v).</summary>
    public static void LeakyReluApply(NativeSlice<float> values)
    {
        var v = values.AsSpan();
        for (int i = 0; i < v.Length; i++)
            v[i] = MathF.Max(0.1f * v[i], v[i]);
    }

    /// <summary>In place: tanh v, in double precision.</summary>
    public static void TanhSim(NativeSlice<float> values)
    {
        var v = values.AsSpan();
        for (int i = 0; i < v.Length; i++)
            v[i] = (float)Math.Tanh(v[i]);
    }
}

/// <summary>A holder of one job-run network; no code builds one.</summary>
public sealed class JobNN
{
    public BaseNNJob Neural;
}
