namespace Game.experiments;

/// <summary>
/// The flat parameter set that <see cref="MyOpt"/> breeds: a job-run network's weights and biases (or a
/// set of PID gains) and the network's activation code per layer. Operators that return a vector return
/// a new one and leave their arguments alone; in-place operators change only this vector. Partners of
/// another length are refused before anything is drawn or changed. Draws happen in the stated order,
/// so a seed fixes the sequence.
/// </summary>
[Serializable]
public sealed class MyVector
{
    public float[] Values;
    public ActFunc[] Functions;

    /// <summary>A vector over the two arrays themselves (no copy).</summary>
    public MyVector(float[] Values, ActFunc[] Functions)
    {
        this.Values = Values ?? throw new ArgumentNullException(nameof(Values));
        this.Functions = Functions ?? throw new ArgumentNullException(nameof(Functions));
    }

    /// <summary>A new vector with copies of both arrays.</summary>
    public MyVector Clone() => new((float[])Values.Clone(), (ActFunc[])Functions.Clone());

    /// <summary>Copies every value and code into <paramref name="to"/>, which must have the same lengths.</summary>
    public void CopyTo(MyVector to)
    {
        RequireSameShape(this, to, nameof(to));
        Values.CopyTo(to.Values, 0);
        Functions.CopyTo(to.Functions, 0);
    }

    /// <summary>Each value is replaced by (r − 0.5) · width: uniform in [−width/2, width/2).</summary>
    public void HardDeviatePut(IUniformRandom rand, float width)
    {
        for (int i = 0; i < Values.Length; i++)
            Values[i] = (float)(rand.NextDouble() - 0.5) * width;
    }

    /// <summary>Each value v = N(v, variance) (variance is the standard deviation).</summary>
    public void SmoothDeviate(Gaussian gaus, float variance)
    {
        for (int i = 0; i < Values.Length; i++)
            Values[i] = (float)gaus.Next(Values[i], variance);
    }

    /// <summary>Each value v = N(v, variance), shrunk by (1 − l2), then stepped l1 toward zero (overshooting when |v| &lt; l1).</summary>
    public void SmoothDeviate(Gaussian gaus, float variance, float l2, float l1)
    {
        for (int i = 0; i < Values.Length; i++)
        {
            float v = (float)gaus.Next(Values[i], variance);
            float w = v - v * l2;
            Values[i] = w >= 0 ? w - l1 : w + l1;
        }
    }

    /// <summary><see cref="SmoothDeviate(Gaussian, float)"/>, then each code redrawn as ⌊r · 3.99⌋.</summary>
    public void SmoothDeviateWithFuncs(Gaussian gaus, IUniformRandom rand, float variance)
    {
        SmoothDeviate(gaus, variance);
        for (int j = 0; j < Functions.Length; j++)
            Functions[j] = (ActFunc)(int)Math.Floor(rand.NextDouble() * 3.99);
    }

    /// <summary>With chance <paramref name="chance"/> per value: m = v · l2 ± l1 (by the sign of v); v = v − N(m, |m| / 4).</summary>
    public void Regularizate(Gaussian gaus, IUniformRandom rand, float l2, float l1, float chance)
    {
        for (int i = 0; i < Values.Length; i++)
        {
            if (!(rand.NextDouble() < chance))
                continue;
            float v = Values[i];
            float m = v * l2 + (v >= 0 ? l1 : -l1);
            Values[i] = v - (float)gaus.Next(m, MathF.Abs(m) / 4);
        }
    }

    /// <summary>Every value = <paramref name="val"/>; the codes from <paramref name="funcs"/> (at least as many as this vector holds).</summary>
    public void Asign(float val, ActFunc[] funcs)
    {
        if (funcs.Length < Functions.Length)
            throw new ArgumentException($"{funcs.Length} codes for {Functions.Length} layers.", nameof(funcs));
        Array.Fill(Values, val);
        Array.Copy(funcs, Functions, Functions.Length);
    }

    /// <summary>The sum of |v|, in order (0 when empty).</summary>
    public float ManhattanLenght()
    {
        float sum = 0;
        foreach (var v in Values)
            sum += MathF.Abs(v);
        return sum;
    }

    /// <summary>The Euclidean length (0 when empty).</summary>
    public float Lenght()
    {
        float sum = 0;
        foreach (var v in Values)
            sum += v * v;
        return MathF.Sqrt(sum);
    }

    /// <summary>Uniform crossover of values, then of codes: two's if r &lt; 0.5, else one's.</summary>
    public static MyVector Merge(IUniformRandom rand, MyVector one, MyVector two)
    {
        RequireSameShape(one, two, nameof(two));
        var r = one.Clone();
        for (int i = 0; i < r.Values.Length; i++)
            r.Values[i] = rand.NextDouble() < 0.5 ? two.Values[i] : one.Values[i];
        for (int i = 0; i < r.Functions.Length; i++)
            r.Functions[i] = rand.NextDouble() < 0.5 ? two.Functions[i] : one.Functions[i];
        return r;
    }

    /// <summary>Three-parent uniform crossover of values, then of codes: k = ⌊3r⌋ picks two (1), three (2) or one.</summary>
    public static MyVector Merge3(IUniformRandom rand, MyVector one, MyVector two, MyVector three)
    {
        RequireSameShape(one, two, nameof(two));
        RequireSameShape(one, three, nameof(three));
        var r = one.Clone();
        for (int i = 0; i < r.Values.Length; i++)
        {
            int k = (int)(rand.NextDouble() * 3);
            r.Values[i] = k == 1 ? two.Values[i] : k == 2 ? three.Values[i] : one.Values[i];
        }
        for (int i = 0; i < r.Functions.Length; i++)
        {
            int k = (int)(rand.NextDouble() * 3);
            r.Functions[i] = k == 1 ? two.Functions[i] : k == 2 ? three.Functions[i] : one.Functions[i];
        }
        return r;
    }

    /// <summary>Four-parent uniform crossover of values (k = ⌊4r⌋); the codes are one's, with no draws.</summary>
    public static MyVector Merge4(IUniformRandom rand, MyVector one, MyVector two, MyVector three, MyVector four)
    {
        RequireSameShape(one, two, nameof(two));
        RequireSameShape(one, three, nameof(three));
        RequireSameShape(one, four, nameof(four));
        var r = one.Clone();
        for (int i = 0; i < r.Values.Length; i++)
        {
            int k = (int)(rand.NextDouble() * 4);
            r.Values[i] = k switch { 1 => two.Values[i], 2 => three.Values[i], 3 => four.Values[i], _ => one.Values[i] };
        }
        return r;
    }

    /// <summary>A copy whose values are each, with chance <paramref name="chance"/>, redrawn as N(v, variance). One draw per value always.</summary>
    public static MyVector PerParamMutation(MyVector one, IUniformRandom rand, Gaussian gaus, float variance, float chance)
    {
        var r = one.Clone();
        for (int i = 0; i < r.Values.Length; i++)
            if (rand.NextDouble() < chance)
                r.Values[i] = (float)gaus.Next(one.Values[i], variance);
        return r;
    }

    /// <summary>
    /// A copy whose values are each, with chance <paramref name="chance"/>, negated (a &lt; 0.33), redrawn as
    /// N(v, variance) (a &lt; 0.66) or replaced by a uniform value in [−variance, variance).
    /// </summary>
    public static MyVector PerParamMutationMulti(MyVector one, IUniformRandom rand, Gaussian gaus, float variance, float chance)
    {
        var r = one.Clone();
        for (int i = 0; i < r.Values.Length; i++)
        {
            if (!(rand.NextDouble() < chance))
                continue;
            double a = rand.NextDouble();
            if (a < 0.33f)
                r.Values[i] = -one.Values[i];
            else if (a < 0.66)
                r.Values[i] = (float)gaus.Next(one.Values[i], variance);
            else
                r.Values[i] = (float)(rand.NextDouble() - 0.5) * 2 * variance;
        }
        return r;
    }

    /// <summary>A copy of <paramref name="target"/> with every value times <paramref name="val"/>.</summary>
    public static MyVector Multiply(MyVector target, float val)
    {
        var r = target.Clone();
        for (int i = 0; i < r.Values.Length; i++)
            r.Values[i] *= val;
        return r;
    }

    /// <summary>A copy of <paramref name="to"/> holding from − to.</summary>
    public static MyVector Substract(MyVector from, MyVector to)
    {
        RequireSameShape(to, from, nameof(from));
        var r = to.Clone();
        for (int i = 0; i < r.Values.Length; i++)
            r.Values[i] = from.Values[i] - to.Values[i];
        return r;
    }

    /// <summary>A copy of <paramref name="to"/> holding to + from.</summary>
    public static MyVector Add(MyVector to, MyVector from)
    {
        RequireSameShape(to, from, nameof(from));
        var r = to.Clone();
        for (int i = 0; i < r.Values.Length; i++)
            r.Values[i] = to.Values[i] + from.Values[i];
        return r;
    }

    static void RequireSameShape(MyVector one, MyVector other, string name)
    {
        if (other.Values.Length < one.Values.Length || other.Functions.Length < one.Functions.Length)
            throw new ArgumentException(
                $"The vector '{name}' ({other.Values.Length} values, {other.Functions.Length} codes) is shorter than {one.Values.Length} values and {one.Functions.Length} codes.", name);
    }
}
