/*
 * Tests the evolution strategy through its ask and tell cycle: ask for a full population of
 * candidates, score them, and hand all pairs back in one call, which advances the generation. Run
 * drives that cycle for the convergence tests, where lower scores are better. The remaining tests
 * cover population size, bounds, repeatability and the refusal of bad input.
 */
using Engine.Optimization;
using MathNet.Numerics.LinearAlgebra;
using MathNet.Numerics.LinearAlgebra.Double;

namespace Engine.Tests.Optimization;

public class CmaEsTests
{
    /// <summary>
    /// The bounds matrix has one row per dimension, with the lower limit in column 0 and the upper
    /// in column 1.
    /// </summary>
    static CmaEs Make(int n, double start, double sigma, int seed = 3, double bound = 100) =>
        new(DenseVector.Create(n, start), sigma, DenseMatrix.Create(n, 2, (_, c) => c == 0 ? -bound : bound), 100, seed, 1e-12, 1e-12);

    static double Sphere(Vector<double> x) => x.DotProduct(x);

    /// <summary>
    /// The weights rise geometrically from 1 on the first axis to 1e6 on the last, which gives the
    /// condition number. Needs at least two dimensions, as one would divide 0 by 0.
    /// </summary>
    static double Ellipsoid(Vector<double> x)
    {
        double f = 0;
        for (int i = 0; i < x.Count; i++)
            f += Math.Pow(1e6, i / (double)(x.Count - 1)) * x[i] * x[i];
        return f;
    }

    /// <summary>
    /// Returns the best score seen in any generation. The target is tested between generations
    /// only, so a generation once begun is asked and told in full; a target of 0 runs them all
    /// unless a score reaches exactly 0.
    /// </summary>
    static double Run(CmaEs cma, Func<Vector<double>, double> f, int generations, double target)
    {
        double best = double.MaxValue;
        for (int g = 0; g < generations && best > target; g++)
        {
            var pairs = new List<(Vector<double>, double)>();
            for (int i = 0; i < cma.PopulationSize; i++)
            {
                var x = cma.Ask();
                double v = f(x);
                best = Math.Min(best, v);
                pairs.Add((x, v));
            }
            cma.Tell(pairs);
        }
        return best;
    }

    /// <summary>
    /// The logarithm is natural and the product is rounded down: for n = 10, 3 * 2.303 = 6.9 gives
    /// 4 + 6 = 10.
    /// </summary>
    [Theory]
    [InlineData(1, 4)]
    [InlineData(10, 10)]
    [InlineData(229, 20)]
    [InlineData(1000, 24)]
    public void The_population_is_four_plus_three_log_n(int n, int lambda) =>
        Assert.Equal(lambda, Make(n, 0, 1).PopulationSize);

    [Fact]
    public void It_converges_on_a_ten_dimensional_sphere()
    {
        var cma = Make(10, 3, 1);
        Assert.True(Run(cma, Sphere, 400, 1e-10) <= 1e-10);
        Assert.True(cma.Mean.L2Norm() < 1e-4);
    }

    [Fact]
    public void It_converges_on_an_ellipsoid_of_condition_one_million()
    {
        var cma = Make(10, 1, 1, seed: 11);
        Assert.True(Run(cma, Ellipsoid, 1500, 1e-8) <= 1e-8);
    }

    [Fact]
    public void Asked_candidates_stay_within_the_bounds()
    {
        // Starts at 0.9, close to the upper bound, with a step of 5 in a box only 2 wide, so
        // unbounded samples would often fall outside.
        var cma = new CmaEs(DenseVector.Create(3, 0.9), 5, DenseMatrix.Create(3, 2, (_, c) => c == 0 ? -1.0 : 1.0), 2, 1, 0.01, 0.01);
        for (int i = 0; i < 200; i++)
            Assert.All(cma.Ask(), v => Assert.InRange(v, -1, 1));
    }

    [Fact]
    public void Tell_takes_exactly_one_pair_per_slot_and_refuses_the_rest_untouched()
    {
        var cma = Make(4, 1, 0.5);
        // ToList matters: left lazy, each pass over the pairs would call Ask again and yield
        // different candidates.
        var pairs = Enumerable.Range(0, cma.PopulationSize).Select(_ => { var x = cma.Ask(); return (x, Sphere(x)); }).ToList();
        var mean = cma.Mean;
        Assert.Throws<ArgumentException>(() => cma.Tell(pairs.Take(pairs.Count - 1).ToList()));
        Assert.Throws<ArgumentException>(() => cma.Tell([.. pairs, pairs[0]]));
        // Works on a copy, so the valid pairs stay intact for the last Tell, which must still
        // succeed after three refusals.
        var nan = pairs.ToList();
        nan[0] = (nan[0].x, double.NaN);
        Assert.Throws<ArgumentException>(() => cma.Tell(nan));
        Assert.Equal(mean, cma.Mean);
        Assert.Equal(0, cma.Generation);
        cma.Tell(pairs);
        Assert.Equal(1, cma.Generation);
    }

    [Fact]
    public void One_seed_repeats_the_same_run()
    {
        var a = Make(5, 2, 1, seed: 9);
        var b = Make(5, 2, 1, seed: 9);
        Run(a, Sphere, 20, 0);
        Run(b, Sphere, 20, 0);
        Assert.Equal(a.Mean, b.Mean);
        Assert.Equal(a.StepSize, b.StepSize);
    }

    [Fact]
    public void Bad_settings_are_refused()
    {
        // In turn: three bound rows for two dimensions, a step size of zero, and a start point
        // with no dimensions.
        Assert.Throws<ArgumentException>(() => new CmaEs(new DenseVector(2), 1, new DenseMatrix(3, 2), 1, 0, 0, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => new CmaEs(new DenseVector(2), 0, new DenseMatrix(2, 2), 1, 0, 0, 0));
        Assert.Throws<ArgumentException>(() => new CmaEs(new DenseVector(0), 1, new DenseMatrix(1, 2), 1, 0, 0, 0));
    }
}
