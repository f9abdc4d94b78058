/*
 * Tests the parameter vector that the optimisers breed: a float array together with a list of
 * activation codes. FixedDraws replays chosen random numbers in a loop and counts them, so a test
 * can state which parent or move each draw selects and how many draws are consumed. Where the
 * noise cannot be scripted, seeded generators and averages are used.
 */
using Engine.Mathematics;
using Game.experiments;

namespace Game.Tests.Experiments;

public class MyVectorTests
{
    /// <summary>
    /// Attaches two codes however many values are given, so code and value counts can differ.
    /// </summary>
    static MyVector V(params float[] values) => new(values, [ActFunc.Sigmoid, ActFunc.TanhSim]);

    [Fact]
    public void Merging_a_vector_with_itself_is_equal_and_draws_once_per_value_and_code()
    {
        var draws = new FixedDraws(0.2, 0.7);
        var a = V(1, 2, 3);
        var m = MyVector.Merge(draws, a, a);
        Assert.Equal(a.Values, m.Values);
        Assert.Equal(a.Functions, m.Functions);
        Assert.NotSame(a.Values, m.Values);
        // Three values and two codes make five draws, even though both parents are the same.
        Assert.Equal(5, draws.Count);
    }

    [Fact]
    public void Merges_pick_each_parent_by_its_draw_and_Merge4_keeps_the_first_codes()
    {
        var one = V(1, 1, 1, 1);
        var two = new MyVector([2, 2, 2, 2], [ActFunc.LeakyRelu, ActFunc.LeakyRelu]);
        var three = V(3, 3, 3, 3);
        var four = V(4, 4, 4, 4);
        // A draw of 0.5 or more takes the first parent, so 0.5 gives 1 and 0.4 gives 2.
        Assert.Equal([1f, 2f, 1f, 2f], MyVector.Merge(new FixedDraws(0.5, 0.4), one, two).Values);
        // Here low draws take the first parent: the range is split in thirds, so 0.2 gives 1, 0.5
        // gives 2 and 0.9 gives 3.
        Assert.Equal([1f, 2f, 3f, 1f], MyVector.Merge3(new FixedDraws(0.2, 0.5, 0.9, 0.1), one, two, three).Values);
        var four4 = MyVector.Merge4(new FixedDraws(0.1, 0.3, 0.6, 0.8), one, two, three, four);
        Assert.Equal([1f, 2f, 3f, 4f], four4.Values);
        // If codes were drawn as well, the loop would go on with 0.1 and 0.3 and take a LeakyRelu
        // from the second parent.
        Assert.Equal(one.Functions, four4.Functions);
    }

    [Fact]
    public void A_shorter_partner_is_refused_before_any_draw()
    {
        var draws = new FixedDraws(0.3);
        var a = V(1, 2, 3);
        var b = V(1, 2);
        Assert.Throws<ArgumentException>(() => MyVector.Merge(draws, a, b));
        Assert.Throws<ArgumentException>(() => MyVector.Merge3(draws, a, a, b));
        Assert.Throws<ArgumentException>(() => MyVector.Merge4(draws, a, a, a, b));
        Assert.Throws<ArgumentException>(() => MyVector.Add(a, b));
        Assert.Throws<ArgumentException>(() => a.Asign(0, [ActFunc.Sigmoid]));
        // The lengths are checked before drawing, so a refused merge does not shift the random
        // sequence for later calls.
        Assert.Equal(0, draws.Count);
        Assert.Equal([1f, 2f, 3f], a.Values);
    }

    [Fact]
    public void Per_parameter_mutation_changes_none_at_chance_zero_and_all_at_chance_one()
    {
        var a = V(1, 2, 3, 4);
        var draws = new FixedDraws(0.5);
        var none = MyVector.PerParamMutation(a, draws, new Gaussian(1), 0.5f, 0f);
        Assert.Equal(a.Values, none.Values);
        // The chance draw is used up for each value even when nothing mutates.
        Assert.Equal(4, draws.Count);
        var all = MyVector.PerParamMutation(a, new XorShiftRandom(2), new Gaussian(3), 0.5f, 1f);
        Assert.All(Enumerable.Range(0, 4), i => Assert.NotEqual(a.Values[i], all.Values[i]));
    }

    [Fact]
    public void Mixed_mutation_negates_redraws_or_replaces_by_its_second_draw()
    {
        var a = V(5, 5, 5);
        // Per value: chance draw, move draw, (third draw for the uniform move).
        var draws = new FixedDraws(0.0, 0.1, 0.0, 0.5, 0.0, 0.9, 0.75);
        // With chance 1 each chance draw of 0.0 lets its value mutate. The move draw then decides:
        // 0.1 negates, 0.5 redraws and 0.9 replaces uniformly, using 0.75 as its extra draw.
        var m = MyVector.PerParamMutationMulti(a, draws, new Gaussian(1), 2f, 1f);
        Assert.Equal(-5f, m.Values[0]);
        Assert.NotEqual(5f, m.Values[1]);
        Assert.Equal(1f, m.Values[2]); // (0.75 − 0.5) · 2 · 2
    }

    [Fact]
    public void Regularizing_a_chosen_zero_moves_it_to_about_minus_l1()
    {
        var gaus = new Gaussian(5);
        var rand = new XorShiftRandom(6);
        double sum = 0;
        for (int i = 0; i < 500; i++)
        {
            var v = V(0);
            v.Regularizate(gaus, rand, 0.08f, 0.01f, 1f);
            sum += v.Values[0];
        }
        // A zero has no size to shrink, so the L1 step of 0.01 remains and is taken downwards.
        // Averaging 500 runs smooths the Gaussian spread to within 0.0002.
        Assert.InRange(sum / 500, -0.0102, -0.0098);
    }

    [Fact]
    public void Lengths_copies_and_arithmetic()
    {
        var empty = new MyVector([], []);
        Assert.Equal(0f, empty.Lenght());
        Assert.Equal(0f, empty.ManhattanLenght());
        var a = V(3, -4);
        Assert.Equal(5f, a.Lenght());
        Assert.Equal(7f, a.ManhattanLenght());
        var b = V(0.1f, 0.7f);
        // Subtracting and adding back rounds in single precision, hence the comparison to five
        // decimals.
        var back = MyVector.Add(MyVector.Substract(a, b), b);
        Assert.Equal(a.Values[0], back.Values[0], 5);
        Assert.Equal(a.Values[1], back.Values[1], 5);
        var c = a.Clone();
        c.Values[0] = 9;
        Assert.Equal(3f, a.Values[0]);
        var longCodes = V(0, 0);
        // Three codes for a vector with two slots: the surplus one is ignored, while too few would
        // be refused.
        longCodes.Asign(2f, [ActFunc.LeakyRelu, ActFunc.SimGaus, ActFunc.TanhSim]);
        Assert.Equal([ActFunc.LeakyRelu, ActFunc.SimGaus], longCodes.Functions);
        Assert.Equal([2f, 2f], longCodes.Values);
    }

    [Fact]
    public void The_hard_start_is_uniform_within_half_the_width()
    {
        var v = new MyVector(new float[1000], []);
        v.HardDeviatePut(new XorShiftRandom(1), 1f);
        Assert.All(v.Values, x => Assert.InRange(x, -0.5f, 0.5f));
        // The mean of 1000 uniform values in this range has a standard deviation of about 0.009,
        // so 0.05 leaves a wide margin.
        Assert.InRange(v.Values.Average(), -0.05, 0.05);
    }
}
