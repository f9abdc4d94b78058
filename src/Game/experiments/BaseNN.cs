namespace Game.experiments;

/// <summary>
/// A plain fully connected network of tanh units, run on the caller's thread. Layer array k connects
/// activation k (rows) to activation k + 1 (columns). <see cref="Ins"/> keeps the activations of the last
/// forward pass, which is what <see cref="BackProp"/> learns from.
/// </summary>
public class BaseNN
{
    public List<float[]> Ins = [];
    public List<float[,]> Layers = [];
    public List<float[]> Bias = [];

    /// <summary>A network with every weight and bias drawn uniformly from [−1, 1).</summary>
    public BaseNN(int inputs, int[] layers, int outputs, IUniformRandom generator) : this(inputs, layers, outputs) =>
        InitWeights(generator);

    /// <summary>A network with every weight and bias 0.</summary>
    public BaseNN(int inputs, int[] layers, int outputs)
    {
        ArgumentNullException.ThrowIfNull(layers);
        Ins.Add(new float[inputs]);
        foreach (var size in layers)
            Ins.Add(new float[size]);
        Ins.Add(new float[outputs]);
        for (int k = 0; k + 1 < Ins.Count; k++)
        {
            Layers.Add(new float[Ins[k].Length, Ins[k + 1].Length]);
            Bias.Add(new float[Ins[k + 1].Length]);
        }
    }

    /// <summary>
    /// The forward pass: returns the network's own output array, overwritten by the next pass. An input
    /// longer than the input layer is refused before anything runs; a shorter one overwrites only the
    /// first input activations.
    /// </summary>
    public float[] PropagateForward(float[] input)
    {
        if (input.Length > Ins[0].Length)
            throw new ArgumentException($"An input of {input.Length} values is longer than the {Ins[0].Length} inputs.", nameof(input));
        input.CopyTo(Ins[0], 0);
        for (int k = 0; k < Layers.Count; k++)
        {
            MultiplyMatrix(Ins[k], Layers[k], Ins[k + 1]);
            AddMatrix(Ins[k + 1], Bias[k]);
            ProcessSigmoid(Ins[k + 1]);
        }
        return Ins[^1];
    }

    /// <summary>Every weight (layer by layer, row by row) and then every bias, uniform in [−1, 1).</summary>
    public void InitWeights(IUniformRandom generator)
    {
        foreach (var layer in Layers)
            for (int r = 0; r < layer.GetLength(0); r++)
                for (int c = 0; c < layer.GetLength(1); c++)
                    layer[r, c] = (float)generator.NextDouble() * 2 - 1;
        foreach (var bias in Bias)
            for (int i = 0; i < bias.Length; i++)
                bias[i] = (float)generator.NextDouble() * 2 - 1;
    }

    /// <summary>
    /// One gradient-descent step on the squared error ½·Σ(output − wished)², from the activations of the
    /// last forward pass: the error is carried back layer by layer through the weights as they were
    /// before this step, and every weight moves by −learnrate · (its source activation) · (the error
    /// gradient at its destination), every bias by −learnrate · (the gradient at its unit).
    /// </summary>
    public void BackProp(float[] wished, float learnrate)
    {
        var outs = Ins[^1];
        if (wished.Length != outs.Length)
            throw new ArgumentException($"{wished.Length} wished outputs for {outs.Length} outputs.", nameof(wished));
        var error = new float[outs.Length];
        MinusMatrix(error, outs, wished);
        for (int k = Layers.Count - 1; k >= 0; k--)
        {
            var act = Ins[k + 1];
            var source = Ins[k];
            var layer = Layers[k];
            var deriv = new float[act.Length];
            Derivate(act, deriv);
            var delta = new float[act.Length];
            StraMultMatrix(error, deriv, delta); // delta = −∂E/∂(sum)

            float[] previous = [];
            if (k > 0)
            {
                var back = new float[source.Length];
                MultiplyInverseMatrix(delta, layer, back); // = −∂E/∂(source activation)
                previous = new float[source.Length];
                MinusMatrix(previous, new float[source.Length], back);
            }

            // The weight gradient is the source activation times the destination's delta: spread the
            // activations over the columns so that the element-wise gradient helper forms that product.
            var spread = new float[source.Length, act.Length];
            for (int r = 0; r < source.Length; r++)
                for (int c = 0; c < act.Length; c++)
                    spread[r, c] = source[r];
            var grad = new float[source.Length, act.Length];
            MatrixGradientLayer(grad, spread, delta, learnrate);
            AddMatrix(layer, grad);

            var ones = new float[act.Length];
            Array.Fill(ones, 1f);
            var biasStep = new float[act.Length];
            MatrixBiasWeight(biasStep, ones, delta, learnrate);
            AddMatrix(Bias[k], biasStep);

            error = previous;
        }
    }

    /// <summary>outs = 0, then outs[c] += ins[r] · layer[r, c] over the rows below ins' length.</summary>
    public static void MultiplyMatrix(float[] ins, float[,] layer, float[] outs)
    {
        int cols = layer.GetLength(1);
        Array.Clear(outs);
        for (int r = 0; r < ins.Length; r++)
            for (int c = 0; c < cols; c++)
                outs[c] += ins[r] * layer[r, c];
    }

    /// <summary>to[i] += from[i] below to's length.</summary>
    public static void AddMatrix(float[] to, float[] from)
    {
        for (int i = 0; i < to.Length; i++)
            to[i] += from[i];
    }

    /// <summary>In place: 2 / (1 + e^(−2x)) − 1, the hyperbolic tangent.</summary>
    public static void ProcessSigmoid(float[] fromto)
    {
        for (int i = 0; i < fromto.Length; i++)
            fromto[i] = 2f / (1f + (float)Math.Exp(-2.0 * fromto[i])) - 1f;
    }

    /// <summary>outs = 0, then outs[r] += ins[c] · layer[r, c]: the product with the transposed layer.</summary>
    public static void MultiplyInverseMatrix(float[] ins, float[,] layer, float[] outs)
    {
        Array.Clear(outs);
        for (int c = 0; c < layer.GetLength(1); c++)
            for (int r = 0; r < layer.GetLength(0); r++)
                outs[r] += ins[c] * layer[r, c];
    }

    /// <summary>to[r, c] += from[r, c] over to's shape.</summary>
    public static void AddMatrix(float[,] to, float[,] from)
    {
        for (int r = 0; r < to.GetLength(0); r++)
            for (int c = 0; c < to.GetLength(1); c++)
                to[r, c] += from[r, c];
    }

    /// <summary>resder[i] = 1 − outs[i]², the slope of tanh at its output.</summary>
    public static void Derivate(float[] outs, float[] resder)
    {
        for (int i = 0; i < outs.Length; i++)
            resder[i] = 1 - outs[i] * outs[i];
    }

    /// <summary>result[i] = positive[i] − negative[i].</summary>
    public static void MinusMatrix(float[] result, float[] positive, float[] negative)
    {
        for (int i = 0; i < result.Length; i++)
            result[i] = positive[i] - negative[i];
    }

    /// <summary>delta[i] = −(error[i] · deriv[i]).</summary>
    public static void StraMultMatrix(float[] error, float[] deriv, float[] delta)
    {
        for (int i = 0; i < delta.Length; i++)
            delta[i] = -(error[i] * deriv[i]);
    }

    /// <summary>targrad[r, c] = realweight[r, c] · delta[c] · learnrate.</summary>
    public static void MatrixGradientLayer(float[,] targrad, float[,] realweight, float[] delta, float learnrate)
    {
        for (int r = 0; r < targrad.GetLength(0); r++)
            for (int c = 0; c < targrad.GetLength(1); c++)
                targrad[r, c] = realweight[r, c] * delta[c] * learnrate;
    }

    /// <summary>biastar[i] = bias[i] · delta[i] · learnrate.</summary>
    public static void MatrixBiasWeight(float[] biastar, float[] bias, float[] delta, float learnrate)
    {
        for (int i = 0; i < biastar.Length; i++)
            biastar[i] = bias[i] * delta[i] * learnrate;
    }
}

/// <summary>A <see cref="BaseNN"/> that remembers its best weights and redraws all weights around them.</summary>
public class AnnealNN : BaseNN
{
    public List<float[,]> BestLayers = [];
    public List<float[]> BestBias = [];
    public List<float[]> BestIns = [];

    /// <summary>A random network whose weights are at once the best ones.</summary>
    public AnnealNN(int inputs, int[] layers, int outputs, IUniformRandom generator) : base(inputs, layers, outputs, generator) =>
        LockItter();

    /// <summary>Makes the current weights (and activations) the best ones.</summary>
    public void LockItter()
    {
        BestIns.Clear();
        BestLayers.Clear();
        BestBias.Clear();
        foreach (var a in Ins)
            BestIns.Add((float[])a.Clone());
        foreach (var l in Layers)
            BestLayers.Add((float[,])l.Clone());
        foreach (var b in Bias)
            BestBias.Add((float[])b.Clone());
    }

    /// <summary>Every weight, then every bias, becomes a Gaussian draw of deviation <paramref name="sigma"/> around its best value.</summary>
    public void Mutate(Gaussian sampler, float sigma)
    {
        for (int k = 0; k < Layers.Count; k++)
        {
            var layer = Layers[k];
            var best = BestLayers[k];
            for (int r = 0; r < layer.GetLength(0); r++)
                for (int c = 0; c < layer.GetLength(1); c++)
                    layer[r, c] = (float)sampler.Next(best[r, c], sigma);
        }
        for (int k = 0; k < Bias.Count; k++)
            for (int i = 0; i < Bias[k].Length; i++)
                Bias[k][i] = (float)sampler.Next(BestBias[k][i], sigma);
    }
}
