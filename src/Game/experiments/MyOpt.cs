using Engine.Jobs;
using Engine.Optimization;

namespace Game.experiments;

// Inside the namespace, so that the linear algebra's Vector<T> is found before System.Numerics' one.
using MathNet.Numerics.LinearAlgebra;
using MathNet.Numerics.LinearAlgebra.Double;

/// <summary>
/// Improves a population of parameter vectors by trial. Each member drives one body through its wrapper;
/// the experiment driver lets the bodies run a trial (stepping their controllers with
/// <see cref="ExcecuteInputsAndOutputs"/>) and then calls <see cref="Evaluate"/> once, which scores every
/// body and breeds the next generation in place.
/// <para>
/// Genetic mode: an elite list of the best snapshots ever seen (never re-scored), a few generations of
/// pure random search at the start, then for each member one of regularisation, difference mutation,
/// per-parameter mutation or a crossbreed of two to four elites chosen with a bias toward the top.
/// CMA-ES mode: the strategy proposes every member's vector and is told the scores.
/// </para>
/// <para>
/// Direction: the bodies score progress with higher values, and the genetic mode keeps the highest
/// first. The CMA-ES minimises, so it is told the negated score and both modes raise the bodies' scores;
/// the CMA-ES mode's elite list is kept best first too.
/// </para>
/// <para>
/// Too few distinct parents: the four-parent crossbreed with only three distinct parents merges those
/// three (and with two, those two); the difference mutation with fewer than three distinct parents
/// becomes a per-parameter mutation of the first parent; a two-parent child with one distinct parent
/// does the same. No choice ever reads past the parent list.
/// </para>
/// The optimiser owns its members' networks: <see cref="Dispose"/> frees them and the driver calls it
/// when it ends. Main thread only; in job mode the network passes run on workers between scheduling and
/// the end of <see cref="ExcecuteInputsAndOutputs"/>.
/// </summary>
public sealed class MyOpt : IDisposable
{
    public bool USECMA;
    public CmaEs? Optim;
    public int cross, cross3, cross4, mute, muteMulti, regu, mutchil, mutchilmulti, Initial, InitialHard, HardMut, HardMutChil, MutDifference;
    public float L1DeviationBias = 0.001f;
    public float L2DeviationBias = 0.08f;
    public bool RegularizedMutation;
    public int PopulationBreederCount;
    public float StartDeviation = 1f;
    public float VarianceMutation = 0.5f;
    public float MutateRegularizationChance = 0.03f;
    public float ComplexityPenalize = 0.00001f;
    public float MuttationDifferenceMaxAmmount = 1.2f;
    public float MuttationDifferenceMinAmmount = 0.05f;
    public float EliteMutationDiff = 0.1f;
    public float EliteMutation = 0.15f;
    public float PerParamChance = 0.03f;
    public float MutateChildren = 0.5f;
    public XorShiftRandom Rand;
    public Gaussian Gaus;
    public List<MyOptimizedInstace> Instances = [];
    public List<MyEliteData> Elite = [];
    public List<JobHandle> Handles = [];
    public bool UseJobs;
    public int RandomSamplesRoundsLeft;
    public bool AdaptiveElite;

    bool disposed;

    /// <summary>
    /// Network members: <paramref name="instances"/> clones of <paramref name="body"/>, each with its own
    /// network of <paramref name="net"/>'s shape. In CMA-ES mode the member count and the elite capacity
    /// are the strategy's population size, whatever was asked. The generator is seeded from the clock
    /// unless <paramref name="seed"/> is given; the seed is logged.
    /// </summary>
    public MyOpt(NNInit net, int instances, int PopulationBreederCount, int StartRoundWithRandomSamples, Template body,
        bool useCMA, bool useAdaptiveEliteCountTop10PercentToBest, bool UseJobs, World world, int? seed = null)
    {
        this.UseJobs = UseJobs;
        AdaptiveElite = useAdaptiveEliteCountTop10PercentToBest;
        RandomSamplesRoundsLeft = StartRoundWithRandomSamples;
        USECMA = useCMA;
        if (useCMA)
        {
            var probe = new BaseNNJob(net);
            int n = probe.ParameterCount;
            probe.Dispose();
            var bounds = DenseMatrix.Create(n, 2, (_, column) => column == 0 ? -30.0 : 30.0);
            Optim = new CmaEs(new DenseVector(n), 0.02f, bounds, 100, 0, 0.01, 0.01);
            instances = Optim.PopulationSize;
            this.PopulationBreederCount = Optim.PopulationSize;
        }
        else
            this.PopulationBreederCount = PopulationBreederCount;
        (Rand, Gaus) = Seeded(instances, seed);
        SpawnMembers(instances, body, world, (dummy, _) => new MyOptimizedInstace(net, dummy, StartDeviation, Gaus, Rand));
        if (Optim is not null)
            foreach (var m in Instances)
            {
                LoadProposal(m);
                m.LastEvaluation = 0;
            }
    }

    /// <summary>
    /// Members over the bodies' own wrappers (gains): genetic mode, no jobs. Each new body's Initialize
    /// sets its network before its member is made.
    /// </summary>
    public MyOpt(int instances, int PopulationBreederCount, int StartRoundWithRandomSamples, Template body,
        bool useAdaptiveEliteCountTop10PercentToBest, World world, int? seed = null)
    {
        AdaptiveElite = useAdaptiveEliteCountTop10PercentToBest;
        RandomSamplesRoundsLeft = StartRoundWithRandomSamples;
        this.PopulationBreederCount = PopulationBreederCount;
        (Rand, Gaus) = Seeded(instances, seed);
        SpawnMembers(instances, body, world, (dummy, i) =>
        {
            dummy.Initialize();
            if (dummy.Network is not null)
                return new MyOptimizedInstace(dummy, StartDeviation, Gaus, Rand);
            Log.Error($"{dummy} set no network in Initialize; member {i} is skipped.");
            return null;
        });
    }

    static (XorShiftRandom, Gaussian) Seeded(int instances, int? seed)
    {
        int s = seed ?? NeuralStuff.Opt.ClockSeed(instances);
        Log.Info("MyOpt seed " + s);
        var rand = new XorShiftRandom(s);
        return (rand, new Gaussian(rand));
    }

    // Clones body once a member and adds the member makeMember makes of each clone's body; a clone
    // without a body, or one makeMember turns down (null), is skipped.
    void SpawnMembers(int instances, Template body, World world, Func<MyOptimizationDummy, int, MyOptimizedInstace?> makeMember)
    {
        if (instances <= 0)
        {
            Log.Error("Wrong Setup");
            return;
        }
        for (int i = 0; i < instances; i++)
        {
            if (Spawn(body, world, i) is { } dummy && makeMember(dummy, i) is { } member)
                Instances.Add(member);
        }
    }

    static MyOptimizationDummy? Spawn(Template body, World world, int index)
    {
        var o = body.Instantiate(world);
        o.SetActive(true);
        var dummy = o.GetComponent<MyOptimizationDummy>();
        if (dummy is null)
            Log.Error($"The template '{body.Name}' carries no {nameof(MyOptimizationDummy)}; member {index} is skipped.");
        return dummy;
    }

    void LoadProposal(MyOptimizedInstace m)
    {
        var x = Optim!.Ask();
        var v = m.GetVector();
        for (int i = 0; i < v.Values.Length && i < x.Count; i++)
            v.Values[i] = (float)x[i];
        m.EvolutionType = EvolType2.CMA;
        m.net.LoadFromVector(v);
    }

    /// <summary>One control step of every body: in job mode all network passes run in parallel, then every body applies its outputs.</summary>
    public void ExcecuteInputsAndOutputs()
    {
        ThrowIfDisposed();
        if (!UseJobs)
        {
            foreach (var m in Instances)
                m.Dummy.ImmediateExcecute();
            return;
        }
        StartJobs();
        WaitJobs();
        SetInputs();
    }

    void StartJobs()
    {
        foreach (var m in Instances)
            Handles.Add(m.Dummy.StartJobsSetInputs());
    }

    void WaitJobs()
    {
        try
        {
            foreach (var h in Handles)
                h.Complete();
        }
        finally
        {
            // Every pass has finished (or failed) before any member is touched again.
            foreach (var h in Handles)
                if (!h.IsCompleted)
                    try { h.Complete(); } catch (Exception) { }
            Handles.Clear();
        }
    }

    void SetInputs()
    {
        foreach (var m in Instances)
            m.Dummy.ApplyOutputsToControllers();
    }

    /// <summary>Ends a trial: scores every member and makes the next generation.</summary>
    public void Evaluate()
    {
        ThrowIfDisposed();
        if (USECMA)
            EvaluateCma();
        else
            EvaluateGenetic();
    }

    void EvaluateCma()
    {
        foreach (var m in Instances)
            m.LastEvaluation = m.Dummy.EvaluateAndReset();
        Elite = [.. Instances.Select(m => new MyEliteData(m, ComplexityPenalize))];
        Elite.Sort(static (a, b) => Descending(a.Performance, b.Performance));
        if (Instances.Count != Optim!.PopulationSize)
        {
            Log.Error($"The CMA-ES needs {Optim.PopulationSize} members and has {Instances.Count}; it is not told.");
            return;
        }
        var pairs = new List<(Vector<double>, double)>(Instances.Count);
        foreach (var m in Instances)
        {
            var values = m.GetVector().Values;
            // Lower is better for the strategy; higher is better for the bodies. A score that is not a
            // number ranks last instead of stopping the run.
            double told = float.IsNaN(m.LastEvaluation) ? double.MaxValue : -(double)m.LastEvaluation;
            pairs.Add((DenseVector.OfEnumerable(values.Select(v => (double)v)), told));
        }
        Optim.Tell(pairs);
        foreach (var m in Instances)
        {
            LoadProposal(m);
            m.LastEvaluation = 0;
        }
    }

    void EvaluateGenetic()
    {
        foreach (var m in Instances)
            m.LastEvaluation = m.Dummy.EvaluateAndReset();

        var candidates = new List<(MyEliteData Data, EvolType2 Tag)>(Elite.Count + Instances.Count);
        foreach (var e in Elite)
            candidates.Add((e, EvolType2.AlreadyElite));
        foreach (var m in Instances)
            candidates.Add((new MyEliteData(m, ComplexityPenalize), m.EvolutionType));
        candidates.Sort(static (a, b) => Descending(a.Data.Performance, b.Data.Performance));
        int keep = Math.Min(PopulationBreederCount, candidates.Count);
        candidates.RemoveRange(keep, candidates.Count - keep);

        if (AdaptiveElite && candidates.Count > 30)
        {
            // Keep the 30 best and, after them, those within 10 % of the best. The margin is taken from
            // the best's size, so the threshold stays below the best when the best is negative too.
            float best = candidates[0].Data.Performance;
            float threshold = best - 0.1f * MathF.Abs(best);
            for (int i = candidates.Count - 1; i >= 30; i--)
                if (candidates[i].Data.Performance < threshold)
                    candidates.RemoveAt(i);
        }

        foreach (var (_, tag) in candidates)
            Count(tag);
        Elite = [.. candidates.Select(c => c.Data)];

        if (RandomSamplesRoundsLeft >= 1)
        {
            foreach (var m in Instances)
            {
                var v = m.GetVector();
                Array.Clear(v.Values);
                v.SmoothDeviate(Gaus, StartDeviation);
                m.net.LoadFromVector(v);
            }
            RandomSamplesRoundsLeft -= 1;
            return;
        }
        if (Elite.Count == 0)
            return;

        Log.Info("Elite1 Len: " + Elite[0].Data.Lenght());
        Log.Info("Elite1 ManLen: " + Elite[0].Data.ManhattanLenght());
        Log.Info("Mutated " + mute);
        Log.Info("Crossbreeded " + cross);
        Log.Info("Regularized " + regu);
        Log.Info("MutChild " + mutchil);

        var parents = new List<int>(5);
        foreach (var m in Instances)
        {
            DrawParents(parents);
            Breed(m, parents);
        }
    }

    void Count(EvolType2 tag)
    {
        switch (tag)
        {
            case EvolType2.Initial: Initial++; break;
            case EvolType2.Regularization: regu++; break;
            case EvolType2.Mutation: mute++; break;
            case EvolType2.Crossbreed: cross++; break;
            case EvolType2.CrossBreedAndMutated: mutchil++; break;
            case EvolType2.InitialHard: InitialHard++; break;
            case EvolType2.CrossBreedAndMutatedMulti: mutchilmulti++; break;
            case EvolType2.CrossbreedFour: cross4++; break;
            case EvolType2.CrossbreedThree: cross3++; break;
            case EvolType2.MutationMulti: muteMulti++; break;
            case EvolType2.HardMutChil: HardMutChil++; break;
            case EvolType2.HardMut: HardMut++; break;
            case EvolType2.MutDifference: MutDifference++; break;
        }
    }

    /// <summary>Positions ⌊p^1.8 · c⌋, the first always, then up to 30 more draws until 5 distinct positions are held.</summary>
    internal void DrawParents(List<int> parents)
    {
        parents.Clear();
        int c = Elite.Count;
        parents.Add(DrawPosition(c));
        for (int i = 0; i < 30 && parents.Count < 5; i++)
        {
            int p = DrawPosition(c);
            if (!parents.Contains(p))
                parents.Add(p);
        }
    }

    int DrawPosition(int count)
    {
        float p = (float)Rand.NextDouble();
        return Math.Min((int)(MathF.Pow(p, 1.8f) * count), count - 1);
    }

    void Breed(MyOptimizedInstace m, List<int> parents)
    {
        MyEliteData Parent(int k) => Elite[parents[k]];

        if (Rand.NextDouble() < MutateRegularizationChance)
        {
            m.EvolutionType = EvolType2.Regularization;
            m.RegularizateFrom(Parent(0), Gaus, Rand, L2DeviationBias, L1DeviationBias, PerParamChance);
        }
        else if (Rand.NextDouble() < EliteMutationDiff)
        {
            float amount = (float)Rand.NextDouble() * (MuttationDifferenceMaxAmmount - MuttationDifferenceMinAmmount) + MuttationDifferenceMinAmmount;
            parents.Sort();
            if (parents.Count >= 3)
            {
                m.EvolutionType = EvolType2.MutDifference;
                m.MutateFromDifference(Parent(0), Parent(1), Parent(2), amount);
            }
            else
            {
                m.EvolutionType = EvolType2.Mutation;
                m.MutateFrom(Parent(0), VarianceMutation, Gaus, Rand, VarianceMutation, PerParamChance);
            }
        }
        else if (Rand.NextDouble() < EliteMutation)
        {
            if (Rand.NextDouble() < 0.5)
            {
                m.EvolutionType = EvolType2.Mutation;
                m.MutateFrom(Parent(0), VarianceMutation, Gaus, Rand, VarianceMutation, PerParamChance);
            }
            else
            {
                m.EvolutionType = EvolType2.MutationMulti;
                m.MutateFromMulti(Parent(0), VarianceMutation, Gaus, Rand, VarianceMutation, PerParamChance);
            }
        }
        else
        {
            m.EvolutionType = EvolType2.Crossbreed;
            CrossbreedFromElites(m, parents, PerParamChance);
        }
    }

    /// <summary>
    /// The crossbreeding choice, keyed by the elite count: none keeps the vector, one mutates it, two merge
    /// (or make a mutated child), three or more merge two, three or four parents (or make a mutated child).
    /// Where the parent list holds fewer distinct parents than a choice needs, it uses the ones it has.
    /// </summary>
    public void CrossbreedFromElites(MyOptimizedInstace member, List<int> parents, float perParamMutation)
    {
        int c = Elite.Count;
        if (c == 0 || parents.Count == 0)
            return;
        MyEliteData Parent(int k) => Elite[parents[k]];
        if (c == 1)
        {
            member.EvolutionType = EvolType2.Mutation;
            member.MutateFrom(Parent(0), VarianceMutation, Gaus, Rand, VarianceMutation, perParamMutation);
            return;
        }
        if (Rand.NextDouble() < MutateChildren)
        {
            MutatedChild(member, parents, perParamMutation);
            return;
        }
        int k = c == 2 ? 0 : (int)((float)Rand.NextDouble() * 2.99f);
        int usable = Math.Min(k + 2, parents.Count);
        switch (usable)
        {
            case >= 4:
                member.EvolutionType = EvolType2.CrossbreedFour;
                member.CrossBreedFrom(Parent(0), Parent(1), Parent(2), Parent(3), Rand, Gaus, VarianceMutation, perParamMutation);
                break;
            case 3:
                member.EvolutionType = EvolType2.CrossbreedThree;
                member.CrossBreedFrom(Parent(0), Parent(1), Parent(2), Rand, Gaus, VarianceMutation, perParamMutation);
                break;
            case 2:
                member.EvolutionType = EvolType2.Crossbreed;
                // With exactly two elites the crossbreed is a plain merge.
                member.CrossBreedFrom(Parent(0), Parent(1), Rand, Gaus, VarianceMutation, c == 2 ? 0f : perParamMutation);
                break;
            default:
                member.EvolutionType = EvolType2.Mutation;
                member.MutateFrom(Parent(0), VarianceMutation, Gaus, Rand, VarianceMutation, perParamMutation);
                break;
        }
    }

    void MutatedChild(MyOptimizedInstace member, List<int> parents, float perParamMutation)
    {
        MyEliteData Parent(int k) => Elite[parents[k]];
        bool plain = Rand.NextDouble() > 0.5;
        if (parents.Count < 2)
        {
            member.EvolutionType = EvolType2.Mutation;
            member.MutateFrom(Parent(0), VarianceMutation, Gaus, Rand, VarianceMutation, perParamMutation);
        }
        else if (plain)
        {
            member.EvolutionType = EvolType2.CrossBreedAndMutated;
            member.CrossBreedFrom(Parent(0), Parent(1), Rand, Gaus, VarianceMutation, perParamMutation);
        }
        else
        {
            member.EvolutionType = EvolType2.CrossBreedAndMutatedMulti;
            member.CrossBreedFromMulti(Parent(0), Parent(1), Rand, Gaus, VarianceMutation, perParamMutation);
        }
    }

    // Highest first; NaN after every number.
    static int Descending(float x, float y)
    {
        if (float.IsNaN(x))
            return float.IsNaN(y) ? 0 : 1;
        if (float.IsNaN(y))
            return -1;
        return y.CompareTo(x);
    }

    void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

    /// <summary>Frees every member's network; harmless a second time. The bodies stay in the scene.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        foreach (var m in Instances)
            m.net.Dispose();
    }
}
