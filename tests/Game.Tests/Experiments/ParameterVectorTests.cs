/*
 * Checks the parameter vector that the evolution code works on: flat indexing over chunks,
 * cloning, norms, random deviation, decay and merging. A vector wraps a list of arrays and a total
 * size, or is filled with one value from a size. Randomness is made repeatable by seeded Gaussian
 * sources or by FixedDraws, which hands out listed numbers, so the selection and mutation rules
 * can be checked value by value.
 */
using Engine.Mathematics;
using NeuralStuff;

namespace Game.Tests.Experiments;

public class ParameterVectorTests
{
    /// <summary>
    /// The second argument is the total length over the chunks, here 3 + 2.
    /// </summary>
    static NeuralStuff.Vector Chunked() => new([new float[] { 1, 2, 3 }, new float[] { 4, 5 }], 5);

    [Fact]
    public void Flat_indexing_walks_the_chunks_and_refuses_past_the_end()
    {
        var v = Chunked();
        Assert.Equal(4f, v[3]);
        // Flat index 4 lies past the first chunk's 3 values, so it lands at index 1 of the second
        // chunk.
        v[4] = 9f;
        Assert.Equal(9f, v.Container[1][1]);
        Assert.Throws<IndexOutOfRangeException>(() => v[5]);
    }

    [Fact]
    public void Clone_is_one_detached_chunk()
    {
        var v = Chunked();
        var c = v.Clone();
        Assert.Single(c.Container);
        Assert.Equal([1f, 2, 3, 4, 5], c.Container[0]);
        c[3] = 100f;
        Assert.Equal(4f, v[3]);
    }

    [Theory]
    [InlineData(1f, 0.975f)]
    [InlineData(0.001f, -0.00402f)]
    [InlineData(0f, -0.005f)]
    [InlineData(-1f, -0.975f)]
    public void SmoothDeviate_with_pulls_shrinks_and_steps_toward_zero(float w, float expected)
    {
        // The first number after the source is 0, so no noise is added. The step is 0.02 · w plus
        // a constant 0.005 against the sign: 1 becomes 1 - 0.02 - 0.005 = 0.975. The constant pull
        // can cross zero, as 0.001 does, and zero itself is treated as positive.
        var v = new NeuralStuff.Vector(1, w);
        v.SmoothDeviate(new Gaussian(1), 0f, 0.02f, 0.005f);
        Assert.Equal(expected, v[0], 6);
    }

    [Fact]
    public void Lengths_of_small_vectors()
    {
        var v = new NeuralStuff.Vector([new float[] { 3, -4 }], 2);
        Assert.Equal(5f, v.Lenght());
        Assert.Equal(7f, v.ManhattanLenght());
        var zero = new NeuralStuff.Vector(3, 0f);
        // Dividing by a length of zero gives NaN in all elements and raises no exception.
        zero.Normalize();
        Assert.All(zero.Container[0], x => Assert.True(float.IsNaN(x)));
    }

    [Fact]
    public void Merge_at_one_half_takes_one_and_Merge3_at_two_thirds_takes_three()
    {
        var one = new NeuralStuff.Vector(2, 1f);
        var two = new NeuralStuff.Vector(2, 2f);
        var three = new NeuralStuff.Vector(2, 3f);
        var result = new NeuralStuff.Vector(2, 0f);
        // One number is drawn per element. A draw of exactly 0.5 already selects the first parent,
        // and 0.49 the second.
        NeuralStuff.Vector.Merge(new FixedDraws(0.5, 0.49), one, two, result);
        Assert.Equal([1f, 2f], result.Container[0]);
        // The upper bound belongs to the third parent at exactly 2/3, while 0.4 falls into the
        // second parent's share.
        NeuralStuff.Vector.Merge3(new FixedDraws(2.0 / 3.0, 0.4), one, two, three, result);
        Assert.Equal([3f, 2f], result.Container[0]);
    }

    [Fact]
    public void A_shorter_partner_is_refused_before_anything_changes()
    {
        var one = new NeuralStuff.Vector(3, 1f);
        var shortTwo = new NeuralStuff.Vector(2, 2f);
        var result = new NeuralStuff.Vector(3, 0f);
        var draws = new FixedDraws(0.1);
        Assert.Throws<ArgumentException>(() => NeuralStuff.Vector.Merge(draws, one, shortTwo, result));
        Assert.Throws<ArgumentException>(() => NeuralStuff.Vector.Merge3(draws, one, shortTwo, one, result));
        // No draw was consumed, so a refused merge leaves the random sequence as it was too.
        Assert.Equal(0, draws.Count);
        Assert.All(result.Container[0], x => Assert.Equal(0f, x));
    }

    [Fact]
    public void Regularizate_draws_around_its_decay_step()
    {
        // The source is created once outside the loop, so the 2000 samples differ but are the same
        // on each run. Their mean has a standard error of about 0.00625 / √2000 = 0.00014, which
        // the window of ±0.0005 comfortably covers.
        var gaus = new Gaussian(7);
        var samples = new List<float>();
        for (int i = 0; i < 2000; i++)
        {
            var v = new NeuralStuff.Vector(1, -1f);
            v.Regularizate(gaus, 0.02f, 0.005f);
            samples.Add(v[0]);
        }
        // m = -0.025: the value moves to about -0.975 with a deviation of 0.00625.
        Assert.InRange(samples.Average(), -0.9755, -0.9745);
        Assert.All(samples, s => Assert.InRange(s, -0.975 - 0.04, -0.975 + 0.04));
    }

    [Fact]
    public void HardDeviate_draws_its_factor_in_minus_one_to_one()
    {
        var dev = new NeuralStuff.Vector(3, 1f);
        var v = new NeuralStuff.Vector(3, 10f);
        // A draw d becomes the factor 2d - 1, which scales the deviation: 0 gives 10 - 1, 0.5
        // gives no change, and 0.999 gives 10 + 0.998.
        v.HardDeviate(new FixedDraws(0.0, 0.5, 0.999), dev, 0f, 0f);
        Assert.Equal(9f, v[0]);
        Assert.Equal(10f, v[1]);
        Assert.Equal(10.998f, v[2], 4);
    }
}
