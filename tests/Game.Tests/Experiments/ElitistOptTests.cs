/*
 * Checks an elite-based optimiser by giving it bodies whose fitness is computed straight from
 * their parameters, so no simulation is needed. Make builds an optimiser with a template that
 * spawns such bodies, and Member builds a loose candidate that a test can offer by hand. Some
 * tests fill the elite list themselves and call one step; others run whole generations through
 * Evaluate and then look at the elites and the bred members. The random draws are seeded, so the
 * assertions about progress repeat from run to run.
 */
using Engine;
using Engine.Diagnostics;
using Engine.Scenes;
using NeuralStuff;

namespace Game.Tests.Experiments;

public class ElitistOptTests
{
    /// <summary>A body whose fitness is the first output of its network for a fixed input: a sphere around 1.</summary>
    sealed class FakeDummy : NeuralDummy
    {
        /// <summary>
        /// When set, this replaces the computed score. The pattern match below tests for a value
        /// being present, so 0 and NaN are passed on like other numbers.
        /// </summary>
        public float? Fixed;
        public int Trials;

        public override float EvaluateAndReset()
        {
            if (Fixed is float f)
                return f;
            var live = Network!.GetLive();
            float err = 0;
            for (int i = 0; i < live.Size; i++)
                err += (live[i] - 1f) * (live[i] - 1f);
            // The score is read from the live parameters without running the network. It is
            // negated because higher is better: all ones give the maximum 0, and four zeros give
            // −4.
            return -err;
        }

        public override void Trial() => Trials++;
    }

    /// <summary>
    /// The tests rely on this network having four live values: the elite vectors are built with
    /// length 4, and the size penalty is worked out as 4 × 50.
    /// </summary>
    static Net Small()
    {
        var net = new Net(1, 1, 1, 0, 0, 0);
        net.AddFullyConnected(4);
        return net;
    }

    static (Opt Opt, World World) Make(int members, int seed = 42)
    {
        var world = new World();
        var template = new Template("body", w =>
        {
            var o = w.CreateObject("body");
            o.AddComponent<FakeDummy>();
            return o;
        });
        return (new Opt(Small(), members, template, world, seed), world);
    }

    /// <summary>
    /// Borrows the body of the first member, so the optimiser needs a population of at least one.
    /// The parameters are zeroed so that the size penalty takes nothing off and the elite
    /// performance equals the given evaluation.
    /// </summary>
    static OptimizedInstace Member(Opt opt, float evaluation, OptimizedInstace.EvolType type)
    {
        var m = opt.Instances[0];
        var copy = new OptimizedInstace(Small(), m.Dummy, 0f, opt.Gaus) { LastEvaluation = evaluation, EvolutionType = type };
        copy.LiveValues.Asign(0f);
        return copy;
    }

    [Fact]
    public void An_elites_performance_pays_for_the_size_of_its_parameters()
    {
        var (opt, _) = Make(1);
        var m = Member(opt, 10f, OptimizedInstace.EvolType.Initial);
        m.LiveValues.Asign(50f); // 4 × 50 = 200
        var elite = new EliteData(m, opt.ComplexityPenalize);
        // The parameter sum of 200 costs 0.2 points, so 10 becomes 9.8.
        Assert.Equal(9.8f, elite.Performance, 5);
        m.LiveValues.Asign(0f);
        Assert.Equal(50f, elite.Data[0]); // a detached snapshot
    }

    /// <summary>
    /// The counts differ by kind. A mutation scoring 4 enters and is counted once. A crossbreed
    /// scoring 4 stays out and counts 5, the number of listed scores below it (3, 2, 1, 0, −1), and
    /// a regularised child scoring 10 counts all 8. A score of −1 merely ties with the last entry,
    /// so it neither counts nor enters.
    /// </summary>
    [Theory]
    [InlineData(OptimizedInstace.EvolType.Mutation, 4f, 1, true)]
    [InlineData(OptimizedInstace.EvolType.Crossbreed, 4f, 5, false)]
    [InlineData(OptimizedInstace.EvolType.Regularization, 10f, 8, false)]
    [InlineData(OptimizedInstace.EvolType.Mutation, -5f, 0, false)]
    [InlineData(OptimizedInstace.EvolType.Mutation, -1f, 0, false)]
    public void Only_mutation_and_initial_children_enter_a_full_elite_list(OptimizedInstace.EvolType type, float score, int counted, bool enters)
    {
        var (opt, _) = Make(1);
        // The list must be in descending order and hold eight entries, which is what makes it
        // full.
        float[] performances = [9, 7, 5, 3, 2, 1, 0, -1];
        foreach (var p in performances)
            opt.Elite.Add(new EliteData { Performance = p, Data = new NeuralStuff.Vector(4, 0f) });
        opt.Offer(Member(opt, score, type));
        // An accepted offer makes the list longer than eight, so the surplus is cut before
        // comparing. With nothing added this removes zero entries.
        opt.Elite.RemoveRange(8, opt.Elite.Count - 8);

        int counter = type switch
        {
            OptimizedInstace.EvolType.Mutation => opt.mute,
            OptimizedInstace.EvolType.Crossbreed => opt.cross,
            _ => opt.regu,
        };
        Assert.Equal(counted, counter);
        // On entry the 4 lands between 5 and 3, and −1 drops off the end.
        var expected = enters ? [9, 7, 5, 4, 3, 2, 1, 0] : performances;
        Assert.Equal(expected, opt.Elite.Select(e => e.Performance));
    }

    [Fact]
    public void A_generation_scores_keeps_the_best_and_breeds_every_member()
    {
        // Twelve members are more than the eight elite places, so one generation fills the list.
        var (opt, _) = Make(12);
        using var log = Log.Capture();
        opt.Evaluate();
        Assert.Equal(8, opt.Elite.Count);
        // Pairs each entry with its successor, which proves the descending order over the whole
        // list.
        Assert.True(opt.Elite.Zip(opt.Elite.Skip(1)).All(p => p.First.Performance >= p.Second.Performance));
        // Breeding runs inside Evaluate after scoring, so the members seen here are already the
        // next generation: unscored, and no longer marked as initial.
        Assert.All(opt.Instances, m =>
        {
            Assert.Equal(OptimizedInstace.Unevaluated, m.LastEvaluation);
            Assert.NotEqual(OptimizedInstace.EvolType.Initial, m.EvolutionType);
        });
        Assert.True(log.Contains("Elite1 Len: "));
        Assert.True(log.Contains("Regularized "));

        // A few more generations improve the best fitness on the sphere.
        float first = opt.Elite[0].Performance;
        for (int g = 0; g < 30; g++)
            opt.Evaluate();
        Assert.True(opt.Elite[0].Performance > first);
    }

    [Fact]
    public void A_small_or_empty_population_does_not_fail()
    {
        // Three members can supply just three elites. The second Evaluate then has to breed from a
        // list that is shorter than eight.
        var (small, _) = Make(3);
        small.Evaluate();
        Assert.Equal(3, small.Elite.Count);
        small.Evaluate();

        // The capture must start before Make, because the constructor itself logs the setup error.
        using var log = Log.Capture();
        var (empty, _) = Make(0);
        Assert.True(log.Contains("Wrong Setup", LogLevel.Error));
        empty.Evaluate();
        Assert.Empty(empty.Elite);
    }

    [Fact]
    public void A_nan_fitness_sorts_last_and_never_enters()
    {
        var (opt, _) = Make(9);
        // Member 0 scores NaN and the others 1 to 8, so exactly eight usable scores compete for
        // eight places. A NaN that was ranked like a number would push one of them out.
        for (int i = 0; i < 9; i++)
            ((FakeDummy)opt.Instances[i].Dummy).Fixed = i == 0 ? float.NaN : i;
        opt.Evaluate();
        Assert.DoesNotContain(opt.Elite, e => float.IsNaN(e.Performance));
    }

    [Fact]
    public void With_one_elite_a_crossbreed_becomes_a_mutation_and_with_two_it_merges_both()
    {
        var (opt, _) = Make(1);
        var child = opt.Instances[0];
        // A crossbreed needs two parents. With a single elite the call falls back to a mutation
        // and records that on the child.
        opt.Elite.Add(new EliteData { Performance = 1, Data = new NeuralStuff.Vector(4, 2f) });
        opt.CrossbreedFromElites(child);
        Assert.Equal(OptimizedInstace.EvolType.Mutation, child.EvolutionType);

        opt.Elite.Add(new EliteData { Performance = 0, Data = new NeuralStuff.Vector(4, 3f) });
        child.EvolutionType = OptimizedInstace.EvolType.Crossbreed;
        opt.CrossbreedFromElites(child);
        // A plain merge copies each value from one parent, so a blend such as 2.5 would fail here.
        Assert.All(Enumerable.Range(0, 4), i => Assert.Contains(child.LiveValues[i], new[] { 2f, 3f }));
        Assert.Equal(OptimizedInstace.Unevaluated, child.LastEvaluation);
    }

    [Fact]
    public void Two_optimisers_with_one_seed_draw_the_same_sequences()
    {
        var (a, _) = Make(10, 5);
        var (b, _) = Make(10, 5);
        for (int g = 0; g < 3; g++)
        {
            a.Evaluate();
            b.Evaluate();
        }
        // Comparing one parameter of each member after three generations is enough to reveal
        // optimisers whose random sequences drifted apart.
        Assert.Equal(a.Instances.Select(m => m.LiveValues[2]), b.Instances.Select(m => m.LiveValues[2]));
    }
}
