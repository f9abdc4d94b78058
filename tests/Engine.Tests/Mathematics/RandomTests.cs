/*
 * Checks the random generators for repeatability and for the shape of what they draw. The
 * statistical limits are wide compared with the sampling error at these draw counts, and the seeds
 * are fixed, so the outcome does not vary between runs.
 */
using Engine.Mathematics;

namespace Engine.Tests.Mathematics;

public class RandomTests
{
    [Fact]
    public void Equal_seeds_repeat_and_clones_continue_the_same_sequence()
    {
        var a = new XorShiftRandom(42);
        var b = new XorShiftRandom(42);
        for (int i = 0; i < 100; i++)
            Assert.Equal(a.NextDouble(), b.NextDouble());
        // Cloned after 100 draws: the copy must carry the current state, not restart from the
        // seed.
        var c = a.Clone();
        Assert.Equal(a.NextUInt(), c.NextUInt());
        Assert.NotEqual(new XorShiftRandom(1).NextUInt(), new XorShiftRandom(2).NextUInt());
    }

    [Fact]
    public void Uniform_draws_stay_in_their_ranges()
    {
        // Zero is the risky seed for a xorshift, whose all-zero state only yields zeros; a
        // generator stuck there would fail the check on max.
        var r = new XorShiftRandom(0);
        double min = 1, max = 0;
        for (int i = 0; i < 200_000; i++)
        {
            double d = r.NextDouble();
            Assert.InRange(d, 0.0, 0.9999999999);
            min = Math.Min(min, d);
            max = Math.Max(max, d);
            // The upper bound is exclusive: Range(3, 7) gives 3 to 6.
            Assert.InRange(r.Range(3, 7), 3, 6);
        }
        // About 20 of 200,000 draws are expected within 1e-4 of each end.
        Assert.True(min < 1e-4 && max > 1 - 1e-4);
        EngineRandom.InitState(5);
        for (int i = 0; i < 10_000; i++)
            Assert.InRange(EngineRandom.Value, 0f, 1f);
    }

    [Fact]
    public void Ziggurat_samples_have_the_asked_mean_and_spread_and_a_normal_tail()
    {
        var g = new Gaussian(12345);
        const int n = 400_000;
        double sum = 0, sumSq = 0;
        int beyond2 = 0, beyond35 = 0;
        for (int i = 0; i < n; i++)
        {
            double x = g.Next(5.0, 2.0);
            sum += x;
            sumSq += x * x;
            double z = Math.Abs((x - 5.0) / 2.0);
            if (z > 2) beyond2++;
            if (z > 3.5) beyond35++;
        }
        double mean = sum / n;
        // Variance as the mean of the squares minus the square of the mean. Its root has a
        // sampling error near 0.002 here, well inside the 0.02 allowed.
        double sd = Math.Sqrt(sumSq / n - mean * mean);
        Assert.Equal(5.0, mean, 1);
        Assert.InRange(sd, 1.98, 2.02);
        Assert.InRange(beyond2 / (double)n, 0.0435, 0.0475);          // 4.55 % of a normal lies beyond 2 sigma
        Assert.InRange(beyond35 / (double)n, 0.0003, 0.0007);         // 0.047 % beyond 3.5 sigma: the tail is drawn
        var again = new Gaussian(12345);
        Assert.Equal(new Gaussian(12345).Next(), again.Next());
    }
}
