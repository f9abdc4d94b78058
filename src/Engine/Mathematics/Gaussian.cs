namespace Engine.Mathematics;

/// <summary>
/// Normally distributed samples by Marsaglia and Tsang's Ziggurat method (128 layers) over a
/// <see cref="XorShiftRandom"/>, so a seeded sampler repeats its draws exactly. The tables are built
/// once, on first use, and only read after that, so any number of samplers may run on any threads.
/// </summary>
public sealed class Gaussian
{
    const int Layers = 128;
    const double R = 3.442619855899;          // start of the tail
    const double V = 9.91256303526217e-3;      // area of each layer

    static readonly uint[] kn = new uint[Layers];
    static readonly double[] wn = new double[Layers];
    static readonly double[] fn = new double[Layers];

    readonly XorShiftRandom source;

    static Gaussian()
    {
        const double m1 = 2147483648.0;
        double dn = R, tn = R;
        double q = V / Math.Exp(-0.5 * dn * dn);
        kn[0] = (uint)(dn / q * m1);
        kn[1] = 0;
        wn[0] = q / m1;
        wn[Layers - 1] = dn / m1;
        fn[0] = 1.0;
        fn[Layers - 1] = Math.Exp(-0.5 * dn * dn);
        for (int i = Layers - 2; i >= 1; i--)
        {
            dn = Math.Sqrt(-2.0 * Math.Log(V / dn + Math.Exp(-0.5 * dn * dn)));
            kn[i + 1] = (uint)(dn / tn * m1);
            tn = dn;
            fn[i] = Math.Exp(-0.5 * dn * dn);
            wn[i] = dn / m1;
        }
    }

    /// <summary>A sampler drawing from <paramref name="source"/>; the source's sequence decides every sample.</summary>
    public Gaussian(XorShiftRandom source) => this.source = source ?? throw new ArgumentNullException(nameof(source));

    /// <summary>A sampler over a fresh generator seeded with <paramref name="seed"/>.</summary>
    public Gaussian(int seed) : this(new XorShiftRandom(seed)) { }

    /// <summary>The generator this sampler draws from.</summary>
    public XorShiftRandom Source => source;

    /// <summary>A sample of the normal distribution with the given mean and standard deviation.</summary>
    public double Next(double mean = 0, double standardDeviation = 1) => mean + standardDeviation * NextStandard();

    /// <summary>A sample of the standard normal distribution (mean 0, deviation 1).</summary>
    public double NextStandard()
    {
        while (true)
        {
            int hz = (int)source.NextUInt();
            int iz = hz & (Layers - 1);
            if ((uint)Math.Abs((long)hz) < kn[iz])
                return hz * wn[iz];

            // The slow path: the tail or the wedge of layer iz.
            double x = hz * wn[iz];
            if (iz == 0)
            {
                double tx, ty;
                do
                {
                    tx = -Math.Log(NonZeroUnit()) / R;
                    ty = -Math.Log(NonZeroUnit());
                } while (ty + ty < tx * tx);
                return hz > 0 ? R + tx : -R - tx;
            }
            if (fn[iz] + source.NextDouble() * (fn[iz - 1] - fn[iz]) < Math.Exp(-0.5 * x * x))
                return x;
        }
    }

    double NonZeroUnit()
    {
        double u;
        do u = source.NextDouble(); while (u <= 0);
        return u;
    }
}
