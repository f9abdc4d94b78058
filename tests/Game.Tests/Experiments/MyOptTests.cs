/*
 * Tests the optimiser of the job-based networks in its two modes: genetic breeding from an elite
 * list, and CMA, where a strategy supplies the population. Fake bodies score their own parameter
 * vector, so Evaluate can score, rank and breed without physics. Most tests go through Genetic and
 * then inspect Instances, Elite and the log after one or more Evaluate calls. Others run the input
 * and output step or the crossbreeding by itself. The optimiser owns its members' networks, so it
 * is disposed at the end.
 */
using Engine;
using Engine.Diagnostics;
using Engine.Jobs;
using Engine.Physics;
using Engine.Scenes;
using Game.experiments;

namespace Game.Tests.Experiments;

public class MyOptTests
{
    /// <summary>A body whose score is how close its parameters are to 0.5 (a sphere), or a fixed score.</summary>
    sealed class FakeBody : MyOptimizationDummy
    {
        /// <summary>
        /// A set value, NaN included, takes precedence over the computed score.
        /// </summary>
        public float? Fixed;
        public float LastOutput;
        public int Steps;

        /// <summary>
        /// Supplies a plain gains wrapper. The gains constructor keeps it, while members built from
        /// a network definition carry a MyNetWrapper.
        /// </summary>
        public override void Initialize() => Network = new FakeGains();
        public override RigidBody? GetBody() => null;

        public override float EvaluateAndReset()
        {
            if (Fixed is float f)
                return f;
            float err = 0;
            foreach (var v in Network!.GetVector().Values)
                err += (v - 0.5f) * (v - 0.5f);
            return -err;
        }

        /// <summary>
        /// The returned handle must be completed before ApplyOutputsToControllers reads the output.
        /// </summary>
        public override JobHandle StartJobsSetInputs()
        {
            Network!.SetInput([0.7f]);
            return Network.Excecute();
        }

        public override void ApplyOutputsToControllers()
        {
            LastOutput = Network!.GetOutput()[0];
            // Counts how often outputs were applied, so a body that was skipped or run twice is
            // noticed.
            Steps++;
        }

        public override void ImmediateExcecute()
        {
            StartJobsSetInputs().Complete();
            ApplyOutputsToControllers();
        }
    }

    /// <summary>A plain gains vector with no activation codes.</summary>
    sealed class FakeGains : MyVectorWrapper
    {
        /// <summary>
        /// Ten zeros, so an untouched body scores −10 · 0.25 = −2.5.
        /// </summary>
        MyVector v = new(new float[10], []);
        public void Dispose() { }
        public JobHandle Excecute() => default;
        public float[] GetOutput() => [v.Values[0]];
        /// <summary>
        /// Copies on reading, as LoadFromVector does on writing, so a caller changing its vector
        /// cannot alter the stored gains.
        /// </summary>
        public MyVector GetVector() => v.Clone();
        public void ImmediateExcecute() { }
        public void LoadFromVector(MyVector vector) => v = vector.Clone();
        public void SetInput(float[] inputs) { }
    }

    // 1 input, a hidden layer of 2, 2 outputs: 2 + 4 weights and 2 + 2 biases, 10 parameters.
    static NNInit Def() => new() { inputs = 1, layers = [2], outputs = 2, funcs = [ActFunc.TanhSim, ActFunc.TanhSim] };

    static Template Body() => new("body", w =>
    {
        var o = w.CreateObject("body");
        o.AddComponent<FakeBody>();
        return o;
    });

    /// <summary>
    /// The false after the template leaves CMA mode off, and the next flag switches adaptive
    /// pruning of the elite list. The fixed seed makes the statistical checks repeatable.
    /// </summary>
    static MyOpt Genetic(int members, int breeders, int randomRounds, bool adaptive = false, int seed = 7) =>
        new(Def(), members, breeders, randomRounds, Body(), false, adaptive, true, new World(), seed);

    [Fact]
    public void Six_random_rounds_log_nothing_and_the_seventh_logs_six_lines_and_breeds()
    {
        using var opt = Genetic(12, 6, 6);
        using var log = Log.Capture();
        for (int round = 0; round < 6; round++)
        {
            var before = opt.Instances[0].GetVector().Values;
            opt.Evaluate();
            // Each random round must draw new parameters; the vector is compared by its contents.
            Assert.NotEqual(before, opt.Instances[0].GetVector().Values);
            Assert.All(opt.Instances, m => Assert.True(m.EvolutionType is EvolType2.Initial or EvolType2.InitialHard));
        }
        Assert.Empty(log.Entries);
        opt.Evaluate();
        // Cuts each message after its last space, so the changing numbers at the end drop out and
        // the fixed texts and their order are compared.
        Assert.Equal(["Elite1 Len: ", "Elite1 ManLen: ", "Mutated ", "Crossbreeded ", "Regularized ", "MutChild "],
            log.Entries.Select(e => e.Message[..(e.Message.LastIndexOf(' ') + 1)]));
        Assert.All(opt.Instances, m => Assert.Equal(MyOptimizedInstace.Unevaluated, m.LastEvaluation));
        Assert.Equal(0, opt.HardMut + opt.HardMutChil);
    }

    [Fact]
    public void Breeding_shares_follow_the_settings()
    {
        using var opt = Genetic(60, 30, 0, seed: 21);
        var counts = new Dictionary<EvolType2, int>();
        int total = 0;
        for (int g = 0; g < 60; g++)
        {
            // The types are read after Evaluate, so they describe the children just bred. Sixty
            // members over sixty generations give 3600 samples.
            opt.Evaluate();
            foreach (var m in opt.Instances)
            {
                counts[m.EvolutionType] = counts.GetValueOrDefault(m.EvolutionType) + 1;
                total++;
            }
        }
        // A type that did not occur counts as 0, so a missing kind fails its range and not the
        // lookup.
        double Share(params EvolType2[] types) => types.Sum(t => counts.GetValueOrDefault(t)) / (double)total;
        Assert.InRange(Share(EvolType2.Regularization), 0.02, 0.04);
        Assert.InRange(Share(EvolType2.MutDifference), 0.08, 0.115);
        Assert.InRange(Share(EvolType2.Mutation, EvolType2.MutationMulti), 0.11, 0.15);
        // The centres of the four ranges add up to 0.03 + 0.0975 + 0.13 + 0.7425 = 1, so together
        // they account for practically the whole population.
        Assert.InRange(Share(EvolType2.Crossbreed, EvolType2.CrossbreedThree, EvolType2.CrossbreedFour,
            EvolType2.CrossBreedAndMutated, EvolType2.CrossBreedAndMutatedMulti), 0.71, 0.775);
        Assert.True(opt.Elite[0].Performance > -0.5f); // and the search made progress on the sphere
    }

    [Fact]
    public void Adaptive_pruning_keeps_entries_near_the_best_also_when_the_best_is_negative()
    {
        using var opt = Genetic(40, 40, 0, adaptive: true);
        // One body scores −10, the next 34 score −10.5 and the last five −20, so 35 should
        // survive. A limit taken as a plain fraction of the best fails for negative scores: 0.9 ·
        // −10 = −9 lies above the best itself.
        for (int i = 0; i < 40; i++)
            ((FakeBody)opt.Instances[i].Dummy).Fixed = i == 0 ? -10f : i < 35 ? -10.5f : -20f;
        opt.Evaluate();
        Assert.Equal(35, opt.Elite.Count);
        // Two decimals leave room for a small deduction from the raw score.
        Assert.Equal(-10f, opt.Elite[0].Performance, 2);
    }

    [Fact]
    public void With_few_elites_every_crossbreed_choice_uses_the_parents_it_has()
    {
        using var opt = Genetic(1, 8, 0);
        var member = opt.Instances[0];
        // Each parent is filled with one constant, so every value of a child shows which parent it
        // came from.
        var a = new MyEliteData(1, new MyVector(Enumerable.Repeat(1f, 10).ToArray(), [ActFunc.TanhSim, ActFunc.TanhSim]));
        var b = new MyEliteData(0, new MyVector(Enumerable.Repeat(2f, 10).ToArray(), [ActFunc.TanhSim, ActFunc.TanhSim]));
        var c = new MyEliteData(-1, new MyVector(Enumerable.Repeat(3f, 10).ToArray(), [ActFunc.TanhSim, ActFunc.TanhSim]));

        opt.Elite = [a, b];
        // With no mutated children the result must be a plain merge of the two parents.
        opt.MutateChildren = 0f;
        for (int i = 0; i < 20; i++)
        {
            opt.CrossbreedFromElites(member, [0, 1], 1f);
            Assert.Equal(EvolType2.Crossbreed, member.EvolutionType);
            Assert.All(member.GetVector().Values, v => Assert.Contains(v, new[] { 1f, 2f })); // a plain merge
        }

        opt.Elite = [a, b, c];
        opt.MutateChildren = 0.5f;
        // The parent lists hold three, two and one index. A three-way cross needs three parents,
        // and a four-way cross is impossible with three elites, whatever the random choice says.
        foreach (var parents in new List<int>[] { [0, 1, 2], [2, 0], [1] })
            for (int i = 0; i < 40; i++)
            {
                opt.CrossbreedFromElites(member, parents, 0.03f);
                if (parents.Count < 3)
                    Assert.NotEqual(EvolType2.CrossbreedThree, member.EvolutionType);
                Assert.NotEqual(EvolType2.CrossbreedFour, member.EvolutionType);
            }

        // A whole generation over a three-entry elite list never fails.
        using var small = Genetic(3, 3, 0);
        // Repeated many times because the breeding choice is random, and a rare branch might be
        // the one that asks for too many parents.
        for (int g = 0; g < 30; g++)
            small.Evaluate();
    }

    [Fact]
    public void In_cma_mode_the_population_is_the_strategys_and_the_bodies_scores_rise()
    {
        // Opened before the constructor, which logs the seed.
        using var log = Log.Capture();
        using var opt = new MyOpt(Def(), 30, 20, 6, Body(), true, true, true, new World(), seed: 3);
        // The requested 30 members and 20 breeders give way to the strategy's own size of 10 for
        // both.
        Assert.Equal(10, opt.Instances.Count);
        Assert.Equal(10, opt.PopulationBreederCount);
        Assert.All(opt.Instances, m => Assert.Equal(EvolType2.CMA, m.EvolutionType));
        Assert.True(log.Contains("MyOpt seed 3"));

        // Comparing with NaN is false, so the progress check fails if the first generation did not
        // set this.
        float first = float.NaN;
        for (int g = 0; g < 150; g++)
        {
            opt.Evaluate();
            if (g == 0)
                first = opt.Elite[0].Performance;
            // In this mode members end a generation with 0, whereas genetic breeding leaves
            // Unevaluated.
            Assert.All(opt.Instances, m => Assert.Equal(0f, m.LastEvaluation));
        }
        // The sphere's best score is 0 at every parameter 0.5; lower-is-better must not have sent it away.
        Assert.True(opt.Elite[0].Performance > first);
        Assert.True(opt.Elite[0].Performance > -0.01f);
        Assert.True(opt.Elite.Zip(opt.Elite.Skip(1)).All(p => p.First.Performance >= p.Second.Performance));
    }

    [Fact]
    public void In_cma_mode_a_score_that_is_not_a_number_ranks_last_instead_of_stopping_the_run()
    {
        using var opt = new MyOpt(Def(), 1, 1, 0, Body(), true, false, true, new World(), seed: 4);
        ((FakeBody)opt.Instances[0].Dummy).Fixed = float.NaN;
        opt.Evaluate();
        // The second generation shows that the strategy can still sample after ranking the NaN.
        opt.Evaluate();
        Assert.All(opt.Instances, m => Assert.Equal(EvolType2.CMA, m.EvolutionType));
    }

    [Fact]
    public void Job_mode_and_immediate_mode_run_every_body_to_the_same_outputs()
    {
        using var jobs = Genetic(6, 4, 0, seed: 9);
        using var direct = Genetic(6, 4, 0, seed: 9);
        // Equal seeds give both optimisers the same parameters, so the way of running the bodies
        // is the one difference.
        direct.UseJobs = false;
        jobs.ExcecuteInputsAndOutputs();
        direct.ExcecuteInputsAndOutputs();
        // The list of handles must be empty again, or the next step would complete old jobs a
        // second time.
        Assert.Empty(jobs.Handles);
        for (int i = 0; i < 6; i++)
        {
            var a = (FakeBody)jobs.Instances[i].Dummy;
            var b = (FakeBody)direct.Instances[i].Dummy;
            Assert.Equal(1, a.Steps);
            Assert.Equal(b.LastOutput, a.LastOutput);
        }
    }

    [Fact]
    public void The_gains_constructor_uses_the_bodies_own_wrappers_and_an_empty_population_does_nothing()
    {
        using var gains = new MyOpt(5, 3, 0, Body(), false, new World(), seed: 1);
        Assert.Equal(5, gains.Instances.Count);
        Assert.All(gains.Instances, m => Assert.IsType<FakeGains>(m.net));
        Assert.False(gains.UseJobs);
        gains.Evaluate();
        // Three of the five members are kept, which is the breeder count.
        Assert.Equal(3, gains.Elite.Count);

        using var log = Log.Capture();
        using var empty = new MyOpt(Def(), 0, 3, 0, Body(), false, false, true, new World(), seed: 1);
        Assert.True(log.Contains("Wrong Setup", LogLevel.Error));
        empty.Evaluate();
        Assert.Empty(empty.Elite);
    }

    [Fact]
    public void Disposing_the_optimiser_frees_every_members_network()
    {
        var opt = Genetic(3, 2, 0);
        // The networks are taken out before disposal, so the check below also covers copies held
        // elsewhere.
        var nets = opt.Instances.Select(m => ((MyNetWrapper)m.net).NN).ToList();
        opt.Dispose();
        // A repeated Dispose must do nothing, not throw.
        opt.Dispose();
        Assert.All(nets, nn => Assert.Throws<ObjectDisposedException>(() => nn.GetOutputs()));
        Assert.Throws<ObjectDisposedException>(opt.Evaluate);
    }
}
