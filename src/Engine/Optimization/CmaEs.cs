using Engine.Mathematics;

namespace Engine.Optimization;

// Inside the namespace, so that the linear algebra's Vector<T> is found before System.Numerics' one.
using MathNet.Numerics.LinearAlgebra;
using MathNet.Numerics.LinearAlgebra.Double;

/// <summary>
/// The covariance matrix adaptation evolution strategy (CMA-ES) with the published default settings:
/// population λ = 4 + ⌊3 ln n⌋, the best μ = ⌊λ/2⌋ recombined with log-decreasing weights, cumulative
/// step-size adaptation and rank-one plus rank-μ covariance updates. It minimises: lower told values are
/// better. <see cref="Ask"/> samples one candidate within the bounds (out-of-bounds samples are drawn
/// again, at most the given number of times, then clamped); <see cref="Tell"/> takes exactly one
/// (candidate, value) pair per population slot and moves the distribution. Draws come from a seeded
/// generator, so a run repeats exactly. Not thread-safe; one caller at a time.
/// </summary>
public sealed class CmaEs
{
    readonly int n;
    readonly Matrix<double> bounds;
    readonly int maxResampling;
    readonly double stepSizeTolerance;
    readonly double covarianceTolerance;
    readonly Gaussian gaussian;

    readonly int mu;
    readonly double[] weights;
    readonly double muEff, cc, cs, c1, cmu, damps, chiN;

    Vector<double> mean;
    double sigma;
    Matrix<double> c;
    Matrix<double> b;            // eigenvectors of C, as columns
    Vector<double> d;            // square roots of C's eigenvalues
    Matrix<double> invSqrtC;     // C^(−1/2) = B · D⁻¹ · Bᵀ
    Vector<double> pc, ps;
    int told;
    int decomposedAt;

    /// <summary>
    /// A strategy around <paramref name="mean"/> with initial step size <paramref name="sigma"/>, per-parameter
    /// bounds (an n × 2 matrix of lower and upper limits), at most <paramref name="maxResampling"/> redraws of
    /// an out-of-bounds sample, a <paramref name="seed"/>, and the tolerances that <see cref="IsConverged"/> checks.
    /// </summary>
    public CmaEs(Vector<double> mean, double sigma, Matrix<double> bounds, int maxResampling, int seed,
        double stepSizeTolerance, double covarianceTolerance)
    {
        ArgumentNullException.ThrowIfNull(mean);
        ArgumentNullException.ThrowIfNull(bounds);
        n = mean.Count;
        if (n < 1)
            throw new ArgumentException("The strategy needs at least one parameter.", nameof(mean));
        if (bounds.RowCount != n || bounds.ColumnCount != 2)
            throw new ArgumentException($"Bounds must be a {n} x 2 matrix of lower and upper limits.", nameof(bounds));
        for (int i = 0; i < n; i++)
            if (!(bounds[i, 0] <= bounds[i, 1]))
                throw new ArgumentException($"Parameter {i} has a lower bound above its upper bound.", nameof(bounds));
        if (!(sigma > 0))
            throw new ArgumentOutOfRangeException(nameof(sigma), sigma, "The step size must be positive.");
        ArgumentOutOfRangeException.ThrowIfNegative(maxResampling);

        this.mean = mean.Clone();
        this.sigma = sigma;
        this.bounds = bounds.Clone();
        this.maxResampling = maxResampling;
        this.stepSizeTolerance = stepSizeTolerance;
        this.covarianceTolerance = covarianceTolerance;
        gaussian = new Gaussian(seed);

        PopulationSize = 4 + (int)Math.Floor(3 * Math.Log(n));
        mu = PopulationSize / 2;
        weights = new double[mu];
        double sum = 0, sumSq = 0;
        for (int i = 0; i < mu; i++)
            sum += weights[i] = Math.Log((PopulationSize + 1) / 2.0) - Math.Log(i + 1);
        for (int i = 0; i < mu; i++)
        {
            weights[i] /= sum;
            sumSq += weights[i] * weights[i];
        }
        muEff = 1 / sumSq;
        cc = (4 + muEff / n) / (n + 4 + 2 * muEff / n);
        cs = (muEff + 2) / (n + muEff + 5);
        c1 = 2 / ((n + 1.3) * (n + 1.3) + muEff);
        cmu = Math.Min(1 - c1, 2 * (muEff - 2 + 1 / muEff) / ((n + 2) * (n + 2) + muEff));
        damps = 1 + 2 * Math.Max(0, Math.Sqrt((muEff - 1) / (n + 1)) - 1) + cs;
        chiN = Math.Sqrt(n) * (1 - 1.0 / (4 * n) + 1.0 / (21.0 * n * n));

        c = DenseMatrix.CreateIdentity(n);
        b = DenseMatrix.CreateIdentity(n);
        invSqrtC = DenseMatrix.CreateIdentity(n);
        d = DenseVector.Create(n, 1.0);
        pc = new DenseVector(n);
        ps = new DenseVector(n);
    }

    /// <summary>λ, the number of candidates per generation and of pairs that <see cref="Tell"/> takes.</summary>
    public int PopulationSize { get; }

    /// <summary>The number of parameters.</summary>
    public int Dimension => n;

    /// <summary>The distribution's current mean (a copy).</summary>
    public Vector<double> Mean => mean.Clone();

    /// <summary>The current step size σ.</summary>
    public double StepSize => sigma;

    /// <summary>The number of generations told so far.</summary>
    public int Generation => told;

    /// <summary>
    /// Whether the search has run out of room: the step σ · max √Cᵢᵢ in every coordinate is below the
    /// step-size tolerance, or σ times the largest principal deviation is below the covariance tolerance.
    /// </summary>
    public bool IsConverged
    {
        get
        {
            double maxDiag = 0;
            for (int i = 0; i < n; i++)
                maxDiag = Math.Max(maxDiag, c[i, i]);
            return sigma * Math.Sqrt(maxDiag) < stepSizeTolerance || sigma * d.Maximum() < covarianceTolerance;
        }
    }

    /// <summary>One candidate x = mean + σ · B · (D ∘ z), z standard normal, drawn again while out of bounds, then clamped.</summary>
    public Vector<double> Ask()
    {
        var z = new DenseVector(n);
        var x = new DenseVector(n);
        for (int attempt = 0; ; attempt++)
        {
            for (int i = 0; i < n; i++)
                z[i] = d[i] * gaussian.NextStandard();
            MultiplyInto(b, z, x);
            x.Multiply(sigma, x);
            x.Add(mean, x);
            if (InBounds(x) || attempt >= maxResampling)
                break;
        }
        for (int i = 0; i < n; i++)
            x[i] = Math.Clamp(x[i], bounds[i, 0], bounds[i, 1]);
        return x;
    }

    bool InBounds(Vector<double> x)
    {
        for (int i = 0; i < n; i++)
            if (x[i] < bounds[i, 0] || x[i] > bounds[i, 1])
                return false;
        return true;
    }

    /// <summary>
    /// Takes one (candidate, value) pair per population slot, lower values better, and moves the mean,
    /// the step size and the covariance. Any other count, a candidate of another length or a value that is
    /// not a number is refused before anything changes.
    /// </summary>
    public void Tell(IReadOnlyList<(Vector<double> X, double Value)> solutions)
    {
        ArgumentNullException.ThrowIfNull(solutions);
        if (solutions.Count != PopulationSize)
            throw new ArgumentException($"Tell takes exactly {PopulationSize} pairs, not {solutions.Count}.", nameof(solutions));
        foreach (var (x, value) in solutions)
        {
            if (x is null || x.Count != n)
                throw new ArgumentException($"Every candidate must have {n} parameters.", nameof(solutions));
            if (double.IsNaN(value))
                throw new ArgumentException("A told value is not a number.", nameof(solutions));
        }

        var order = new int[PopulationSize];
        for (int i = 0; i < order.Length; i++)
            order[i] = i;
        Array.Sort(order, (p, q) => solutions[p].Value.CompareTo(solutions[q].Value));

        told++;
        var oldMean = mean;
        var steps = new Vector<double>[mu];
        Vector<double> yw = new DenseVector(n);
        for (int k = 0; k < mu; k++)
        {
            var step = new DenseVector(n);
            solutions[order[k]].X.Subtract(oldMean, step);
            step.Divide(sigma, step);
            steps[k] = step;
            yw.Add(steps[k] * weights[k], yw);
        }
        mean = oldMean + yw * sigma;

        // Cumulation: the evolution paths of the step size and of the covariance.
        var whitened = new DenseVector(n);
        MultiplyInto(invSqrtC, yw, whitened);
        ps = ps * (1 - cs) + whitened * Math.Sqrt(cs * (2 - cs) * muEff);
        double psNorm = ps.L2Norm();
        bool hsig = psNorm / Math.Sqrt(1 - Math.Pow(1 - cs, 2 * told)) / chiN < 1.4 + 2.0 / (n + 1);
        pc = pc * (1 - cc) + (hsig ? yw * Math.Sqrt(cc * (2 - cc) * muEff) : new DenseVector(n));

        // Covariance: rank-one update from the path, rank-μ update from the selected steps, folded into
        // C in one pass over its column-major storage (no n × n temporaries).
        double dh = hsig ? 0 : cc * (2 - cc);
        double keep = 1 - c1 - cmu + c1 * dh;
        double[] cv = ((DenseMatrix)c).Values;
        double[] p = ((DenseVector)pc).Values;
        var stepValues = new double[mu][];
        var scaled = new double[mu][];
        for (int k = 0; k < mu; k++)
        {
            stepValues[k] = ((DenseVector)steps[k]).Values;
            scaled[k] = ((DenseVector)(steps[k] * (weights[k] * cmu))).Values;
        }
        for (int col = 0; col < n; col++)
        {
            double pj = c1 * p[col];
            int at = col * n;
            for (int row = 0; row < n; row++)
                cv[at + row] = keep * cv[at + row] + pj * p[row];
            for (int k = 0; k < mu; k++)
            {
                double yj = stepValues[k][col];
                var yk = scaled[k];
                for (int row = 0; row < n; row++)
                    cv[at + row] += yk[row] * yj;
            }
        }

        sigma *= Math.Exp(cs / damps * (psNorm / chiN - 1));

        // The eigen-decomposition is O(n³); the published schedule refreshes it only when C has moved enough.
        if (told - decomposedAt > PopulationSize / (c1 + cmu) / n / 10)
            Decompose();
    }

    // y = M · x over the column-major storage; MathNet's own product allocates per call at this size.
    static void MultiplyInto(Matrix<double> m, Vector<double> x, Vector<double> y)
    {
        double[] mv = ((DenseMatrix)m).Values, xv = ((DenseVector)x).Values, yv = ((DenseVector)y).Values;
        int rows = m.RowCount, cols = m.ColumnCount;
        Array.Clear(yv);
        for (int col = 0; col < cols; col++)
        {
            double f = xv[col];
            if (f == 0)
                continue;
            int at = col * rows;
            for (int row = 0; row < rows; row++)
                yv[row] += mv[at + row] * f;
        }
    }

    void Decompose()
    {
        decomposedAt = told;
        c = DenseMatrix.OfMatrix((c + c.Transpose()) * 0.5);
        var evd = c.Evd(Symmetricity.Symmetric);
        b = DenseMatrix.OfMatrix(evd.EigenVectors);
        var values = evd.EigenValues;
        for (int i = 0; i < n; i++)
            d[i] = Math.Sqrt(Math.Max(values[i].Real, 1e-300));
        var invD = DenseMatrix.OfDiagonalVector(d.Map(v => 1 / v));
        invSqrtC = DenseMatrix.OfMatrix(b * invD * b.Transpose());
    }
}
