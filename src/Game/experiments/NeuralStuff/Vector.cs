namespace NeuralStuff;

/// <summary>
/// The elitist optimiser's parameter vector: one flat run of floats over an ordered list of arrays.
/// Over a network's own arrays (<see cref="Net.GetLive"/>) it is a live view; <see cref="Clone"/> makes a
/// detached snapshot with one array. Copies of the record share the arrays. Random draws come from the
/// caller, one per element in element order; Gaussian draws are double precision, everything else single.
/// </summary>
public struct Vector
{
    public int Size;
    public List<float[]> Container;

    /// <summary>A vector over <paramref name="vals"/> themselves (no copy).</summary>
    public Vector(List<float[]> vals, int size)
    {
        Container = vals;
        Size = size;
    }

    /// <summary>One new array of <paramref name="size"/> elements, each <paramref name="value"/>.</summary>
    public Vector(int size, float value)
    {
        var a = new float[size];
        Array.Fill(a, value);
        Container = [a];
        Size = size;
    }

    /// <summary>One new array; element i = N(value, perturbation), drawn in order.</summary>
    public Vector(int size, float value, float perturbation, Gaussian gaus)
    {
        var a = new float[size];
        for (int i = 0; i < size; i++)
            a[i] = (float)gaus.Next(value, perturbation);
        Container = [a];
        Size = size;
    }

    /// <summary>Element <paramref name="index"/>, found by walking the arrays in order; past the end is an index error.</summary>
    public readonly float this[int index]
    {
        get
        {
            var (chunk, at) = Locate(index);
            return chunk[at];
        }
        set
        {
            var (chunk, at) = Locate(index);
            chunk[at] = value;
        }
    }

    readonly (float[] Chunk, int At) Locate(int index)
    {
        if (index < 0)
            throw new IndexOutOfRangeException($"Index {index} is negative.");
        int i = index;
        for (int c = 0; c < Container.Count; c++)
        {
            var chunk = Container[c];
            if (i < chunk.Length)
                return (chunk, i);
            i -= chunk.Length;
        }
        throw new IndexOutOfRangeException($"Index {index} is past the end of the vector's arrays.");
    }

    /// <summary>Calls <paramref name="action"/> on every element below <see cref="Size"/> by reference, in order.</summary>
    readonly void ForEach<TState>(ref TState state, ElementAction<TState> action)
    {
        int left = Size;
        for (int c = 0; c < Container.Count && left > 0; c++)
        {
            var chunk = Container[c];
            int n = Math.Min(chunk.Length, left);
            for (int i = 0; i < n; i++)
                action(ref chunk[i], ref state);
            left -= n;
        }
        if (left > 0)
            throw new IndexOutOfRangeException($"The vector's arrays hold fewer than its {Size} elements.");
    }

    delegate void ElementAction<TState>(ref float w, ref TState state);

    /// <summary>Every element = 0.</summary>
    public readonly void Clear() => Asign(0f);

    /// <summary>to[i] = this[i] below this vector's size; a shorter target is refused before anything changes.</summary>
    public readonly void CopyTo(Vector to)
    {
        RequireAtLeast(to, Size, nameof(to));
        for (int i = 0; i < Size; i++)
            to[i] = this[i];
    }

    /// <summary>w = w / division.</summary>
    public readonly void Divide(float division)
    {
        var d = division;
        ForEach(ref d, static (ref float w, ref float d) => w /= d);
    }

    /// <summary>w = N(w, variance): Gaussian noise of standard deviation <paramref name="variance"/>.</summary>
    public readonly void SmoothDeviate(Gaussian gaus, float variance)
    {
        var s = (gaus, variance);
        ForEach(ref s, static (ref float w, ref (Gaussian g, float v) s) => w = (float)s.g.Next(w, s.v));
    }

    /// <summary>
    /// w = N(w, variance); then a shrink by (1 − l2); then a step of l1 toward zero, taken on the sign
    /// after the shrink (0 counts as non-negative). The l1 step overshoots zero when |w| &lt; l1, as the
    /// optimiser was tuned with.
    /// </summary>
    public readonly void SmoothDeviate(Gaussian gaus, float variance, float l2, float l1)
    {
        var s = (gaus, variance, l2, l1);
        ForEach(ref s, static (ref float w, ref (Gaussian g, float v, float l2, float l1) s) =>
        {
            w = (float)s.g.Next(w, s.v);
            w -= w * s.l2;
            w = w >= 0 ? w - s.l1 : w + s.l1;
        });
    }

    /// <summary>w = N(w, d_i) with d the deviation vector.</summary>
    public readonly void SmoothDeviate(Gaussian gaus, Vector deviation)
    {
        RequireAtLeast(deviation, Size, nameof(deviation));
        for (int i = 0; i < Size; i++)
            this[i] = (float)gaus.Next(this[i], deviation[i]);
    }

    /// <summary>w = N(w, d_i); then the shrink and the l1 step, each scaled by d_i.</summary>
    public readonly void SmoothDeviate(Gaussian gaus, Vector deviation, float l2, float l1)
    {
        RequireAtLeast(deviation, Size, nameof(deviation));
        for (int i = 0; i < Size; i++)
        {
            float d = deviation[i];
            float w = (float)gaus.Next(this[i], d);
            w -= w * (d * l2);
            w = w >= 0 ? w - d * l1 : w + d * l1;
            this[i] = w;
        }
    }

    /// <summary>A noisy decay: m = w · l2 ± l1 (by the sign of w); w = w − N(m, m · 0.25).</summary>
    public readonly void Regularizate(Gaussian gaus, float l2, float l1)
    {
        var s = (gaus, l2, l1);
        ForEach(ref s, static (ref float w, ref (Gaussian g, float l2, float l1) s) =>
        {
            float m = w * s.l2 + (w >= 0 ? s.l1 : -s.l1);
            w -= (float)s.g.Next(m, m * 0.25f);
        });
    }

    /// <summary>
    /// w = w + (2r − 1) · d_i with one uniform draw per element, so the factor lies in [−1, 1); then the
    /// pulls of the deviation form of <see cref="SmoothDeviate(Gaussian, Vector, float, float)"/>.
    /// </summary>
    public readonly void HardDeviate(IUniformRandom rand, Vector deviation, float l2, float l1)
    {
        RequireAtLeast(deviation, Size, nameof(deviation));
        for (int i = 0; i < Size; i++)
        {
            float d = deviation[i];
            float w = this[i] + (float)(2 * rand.NextDouble() - 1) * d;
            w -= w * (d * l2);
            w = w >= 0 ? w - d * l1 : w + d * l1;
            this[i] = w;
        }
    }

    /// <summary>Every element = <paramref name="val"/>.</summary>
    public readonly void Asign(float val) => ForEach(ref val, static (ref float w, ref float v) => w = v);

    /// <summary>The sum of |w|, in order.</summary>
    public readonly float ManhattanLenght()
    {
        float sum = 0;
        ForEach(ref sum, static (ref float w, ref float s) => s += MathF.Abs(w));
        return sum;
    }

    /// <summary>w = |w|.</summary>
    public readonly void Abs()
    {
        int none = 0;
        ForEach(ref none, static (ref float w, ref int _) => w = MathF.Abs(w));
    }

    /// <summary>w = w · w.</summary>
    public readonly void Pow2()
    {
        int none = 0;
        ForEach(ref none, static (ref float w, ref int _) => w *= w);
    }

    /// <summary>w = √w.</summary>
    public readonly void Sqrt()
    {
        int none = 0;
        ForEach(ref none, static (ref float w, ref int _) => w = MathF.Sqrt(w));
    }

    /// <summary>The Euclidean length.</summary>
    public readonly float Lenght()
    {
        float sum = 0;
        ForEach(ref sum, static (ref float w, ref float s) => s += w * w);
        return MathF.Sqrt(sum);
    }

    /// <summary>Scales to unit length; an all-zero vector becomes all NaN (0 · ∞), as it always has.</summary>
    public readonly void Normalize() => Multiply(this, 1f / Lenght());

    /// <summary>A detached copy: one new array of <see cref="Size"/> elements.</summary>
    public readonly Vector Clone()
    {
        var a = new float[Size];
        int at = 0;
        ForEach(ref at, (ref float w, ref int i) => a[i++] = w);
        return new Vector([a], Size);
    }

    /// <summary>result[i] = to[i] + from[i] below to's size; result may be to itself.</summary>
    public static void Add(Vector to, Vector from, Vector result)
    {
        RequireAtLeast(from, to.Size, nameof(from));
        RequireAtLeast(result, to.Size, nameof(result));
        for (int i = 0; i < to.Size; i++)
            result[i] = to[i] + from[i];
    }

    /// <summary>result[i] = result[i] · val.</summary>
    public static void Multiply(Vector result, float val) =>
        result.ForEach(ref val, static (ref float w, ref float v) => w *= v);

    /// <summary>result[i] = to[i] − from[i] below to's size.</summary>
    public static void Substract(Vector to, Vector from, Vector result)
    {
        RequireAtLeast(from, to.Size, nameof(from));
        RequireAtLeast(result, to.Size, nameof(result));
        for (int i = 0; i < to.Size; i++)
            result[i] = to[i] - from[i];
    }

    /// <summary>The Euclidean distance, over to's size.</summary>
    public static float Distance(Vector to, Vector from)
    {
        RequireAtLeast(from, to.Size, nameof(from));
        float sum = 0;
        for (int i = 0; i < to.Size; i++)
        {
            float d = to[i] - from[i];
            sum += d * d;
        }
        return MathF.Sqrt(sum);
    }

    /// <summary>Uniform crossover: per element below one's size, two's value if r &lt; 0.5, else one's.</summary>
    public static void Merge(IUniformRandom rand, Vector one, Vector two, Vector result)
    {
        RequireAtLeast(two, one.Size, nameof(two));
        RequireAtLeast(result, one.Size, nameof(result));
        for (int i = 0; i < one.Size; i++)
            result[i] = rand.NextDouble() < 0.5 ? two[i] : one[i];
    }

    /// <summary>Three-parent uniform crossover over result's size: k = ⌊3r⌋ picks two (1), three (2) or one.</summary>
    public static void Merge3(IUniformRandom rand, Vector one, Vector two, Vector three, Vector result)
    {
        RequireAtLeast(one, result.Size, nameof(one));
        RequireAtLeast(two, result.Size, nameof(two));
        RequireAtLeast(three, result.Size, nameof(three));
        for (int i = 0; i < result.Size; i++)
        {
            int k = (int)(rand.NextDouble() * 3);
            result[i] = k == 1 ? two[i] : k == 2 ? three[i] : one[i];
        }
    }

    /// <summary>Refuses a partner vector shorter than the elements an operation will read or write.</summary>
    static void RequireAtLeast(Vector v, int size, string name)
    {
        if (v.Size < size)
            throw new ArgumentException($"The vector '{name}' holds {v.Size} elements, fewer than the {size} needed.", name);
    }
}
