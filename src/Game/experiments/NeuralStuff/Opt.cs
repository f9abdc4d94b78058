namespace NeuralStuff;

/// <summary>
/// A body driven by a <see cref="Net"/> that the elitist optimiser scores. The optimiser sets
/// <see cref="Network"/> to the member's own network.
/// </summary>
public abstract class NeuralDummy : Component
{
    public Net? Network;

    /// <summary>The fitness since the previous call (higher is better); resets what the body accumulates.</summary>
    public abstract float EvaluateAndReset();

    /// <summary>One trial step of the body.</summary>
    public abstract void Trial();
}

/// <summary>One population member of <see cref="Opt"/>: its own network, the live view of its parameters and its body.</summary>
public sealed class OptimizedInstace
{
    /// <summary>How the member's current parameters were made.</summary>
    public enum EvolType
    {
        Initial = 0,
        Regularization = 1,
        Mutation = 2,
        Crossbreed = 3,
    }

    /// <summary>The score a member carries from the moment new parameters are written until it is evaluated.</summary>
    public const float Unevaluated = -2147483648f;

    public Net net;
    public Vector LiveValues;
    public NeuralDummy Dummy;
    public float LastEvaluation;
    public EvolType EvolutionType = EvolType.Initial;

    /// <summary>A member over a clone of <paramref name="orig"/> whose parameters start as N(0, initialperturbation).</summary>
    public OptimizedInstace(Net orig, NeuralDummy dummy, float initialperturbation, Gaussian gaus)
    {
        net = orig.Clone();
        dummy.Network = net;
        Dummy = dummy;
        LiveValues = net.GetLive();
        LiveValues.Asign(0f);
        LiveValues.SmoothDeviate(gaus, initialperturbation);
    }

    /// <summary>Copies the elite into the parameters and mutates them; <paramref name="rand"/> and <paramref name="variancemutation"/> are not read.</summary>
    public void MutateFrom(EliteData elite, float variance, Gaussian gaus, IUniformRandom rand, float l2, float l1, float variancemutation, bool l2l1mutationbias)
    {
        elite.Data.CopyTo(LiveValues);
        if (l2l1mutationbias)
            LiveValues.SmoothDeviate(gaus, variance, l2, l1);
        else
            LiveValues.SmoothDeviate(gaus, variance);
        LastEvaluation = Unevaluated;
    }

    /// <summary>Copies the elite into the parameters and applies the noisy decay.</summary>
    public void RegularizateFrom(EliteData elite, Gaussian gaus, float l2, float l1)
    {
        elite.Data.CopyTo(LiveValues);
        LiveValues.Regularizate(gaus, l2, l1);
        LastEvaluation = Unevaluated;
    }

    /// <summary>Uniform crossover of two elites into the parameters.</summary>
    public void CrossBreedFrom(EliteData elite1, EliteData elite2, IUniformRandom rand)
    {
        Vector.Merge(rand, elite1.Data, elite2.Data, LiveValues);
        LastEvaluation = Unevaluated;
    }

    /// <summary>Uniform crossover of three elites into the parameters.</summary>
    public void CrossBreedFrom(EliteData elite1, EliteData elite2, EliteData elite3, IUniformRandom rand)
    {
        Vector.Merge3(rand, elite1.Data, elite2.Data, elite3.Data, LiveValues);
        LastEvaluation = Unevaluated;
    }

    /// <summary>One trial step of the body.</summary>
    public void Trial() => Dummy.Trial();

    /// <summary>Reads the body's fitness into <see cref="LastEvaluation"/>.</summary>
    public void Evaluate() => LastEvaluation = Dummy.EvaluateAndReset();
}

/// <summary>A detached snapshot of a member's parameters with the performance it had when taken (never re-measured).</summary>
public struct EliteData
{
    public float Performance;
    public Vector Data;

    /// <summary>Performance = last evaluation − Manhattan length · <paramref name="complexitypenalization"/>.</summary>
    public EliteData(OptimizedInstace inst, float complexitypenalization)
    {
        Performance = inst.LastEvaluation - inst.LiveValues.ManhattanLenght() * complexitypenalization;
        Data = inst.LiveValues.Clone();
    }
}

/// <summary>
/// Trains a population of network-driven bodies by generations of an elitist evolutionary search. The
/// owner calls <see cref="Evaluate"/> once per generation: every body's fitness is collected, the elite
/// list keeps the best snapshots, and every member is overwritten with a child bred from the elites
/// (mutations and crossovers, sometimes a regularising decay). Only initial and mutation children
/// enter the elite list, and an elite's performance is never measured again: both are how this
/// optimiser was tuned, and are kept. Main thread only.
/// </summary>
public sealed class Opt
{
    public int cross;
    public int mute;
    public int regu;
    public float L1DeviationBias = 0.005f;
    public float L2DeviationBias = 0.02f;
    public bool RegularizedMutation;
    public int PopulationBreederCount = 8;
    public int HistorySize = 70;
    public float StartDeviation = 4f;
    public float VarianceMutation = 0.5f;
    public float MutateRegularizationChance = 0.01f;
    public float ComplexityPenalize = 0.001f;
    public XorShiftRandom Rand;
    public Gaussian Gaus;
    public List<OptimizedInstace> Instances = [];
    public List<EliteData> Elite = [];

    /// <summary>
    /// A population of <paramref name="instances"/> clones of <paramref name="dummy"/>, each driven by its own
    /// copy of <paramref name="net"/> (which is never run or changed). The generator is seeded from the
    /// clock unless <paramref name="seed"/> is given; the seed used is logged.
    /// </summary>
    public Opt(Net net, int instances, Template dummy, World world, int? seed = null)
    {
        int s = seed ?? ClockSeed(instances);
        Log.Info("Opt seed " + s);
        Rand = new XorShiftRandom(s);
        Gaus = new Gaussian(Rand);
        if (instances <= 0)
        {
            Log.Error("Wrong Setup");
            return;
        }
        for (int i = 0; i < instances; i++)
        {
            var body = dummy.Instantiate(world).GetComponent<NeuralDummy>();
            if (body is null)
            {
                Log.Error($"The template '{dummy.Name}' carries no {nameof(NeuralDummy)}; member {i} is skipped.");
                continue;
            }
            Instances.Add(new OptimizedInstace(net, body, StartDeviation, Gaus));
        }
    }

    /// <summary>The seed this optimiser and <see cref="Game.experiments.MyOpt"/> take when given none: (instances · instances) XOR the low 32 bits of the local clock in 100 ns ticks.</summary>
    internal static int ClockSeed(int instances) => unchecked(instances * instances ^ (int)DateTime.Now.Ticks);

    /// <summary>
    /// One generation: scores every member, updates the elite list from the best members, logs five lines
    /// and breeds every member anew. With fewer members than <see cref="PopulationBreederCount"/> it offers
    /// those it has; with none it does nothing.
    /// </summary>
    public void Evaluate()
    {
        if (Instances.Count == 0)
            return;
        foreach (var m in Instances)
            m.LastEvaluation = m.Dummy.EvaluateAndReset();
        SortByEvaluation(Instances);

        int offered = Math.Min(PopulationBreederCount, Instances.Count);
        for (int i = 0; i < offered; i++)
            Offer(Instances[i]);
        if (Elite.Count > PopulationBreederCount)
            Elite.RemoveRange(PopulationBreederCount, Elite.Count - PopulationBreederCount);
        if (Elite.Count == 0)
            return; // nothing that may enter the list was offered; no parent to breed from

        Log.Info("Elite1 Len: " + Elite[0].Data.Lenght());
        Log.Info("Elite1 ManLen: " + Elite[0].Data.ManhattanLenght());
        Log.Info("Mutated " + mute);
        Log.Info("Crossbreeded " + cross);
        Log.Info("Regularized " + regu);

        foreach (var m in Instances)
            Breed(m);
    }

    /// <summary>Offers one member's snapshot to the elite list (step 3 of a generation).</summary>
    internal void Offer(OptimizedInstace member)
    {
        var candidate = new EliteData(member, ComplexityPenalize);
        bool mayEnter = member.EvolutionType is OptimizedInstace.EvolType.Mutation or OptimizedInstace.EvolType.Initial;
        if (Elite.Count >= PopulationBreederCount)
        {
            for (int e = 0; e < Elite.Count; e++)
            {
                if (!(Elite[e].Performance < candidate.Performance))
                    continue;
                switch (member.EvolutionType)
                {
                    case OptimizedInstace.EvolType.Crossbreed: cross++; break;
                    case OptimizedInstace.EvolType.Mutation: mute++; break;
                    case OptimizedInstace.EvolType.Regularization: regu++; break;
                }
                if (mayEnter)
                {
                    Elite.Add(candidate);
                    break;
                }
            }
        }
        else if (mayEnter)
            Elite.Add(candidate);
        SortByPerformance(Elite);
    }

    void Breed(OptimizedInstace m)
    {
        if (Rand.NextDouble() < MutateRegularizationChance)
        {
            m.EvolutionType = OptimizedInstace.EvolType.Regularization;
            var e = Elite[(int)(Rand.NextDouble() * Elite.Count)];
            e.Data.CopyTo(m.LiveValues);
            m.LiveValues.Regularizate(Gaus, L2DeviationBias, L1DeviationBias);
            m.LastEvaluation = OptimizedInstace.Unevaluated;
        }
        else if (Rand.NextDouble() < 0.5)
        {
            m.EvolutionType = OptimizedInstace.EvolType.Mutation;
            var e = Elite[(int)(Rand.NextDouble() * Elite.Count)];
            m.MutateFrom(e, VarianceMutation, Gaus, Rand, L2DeviationBias, L1DeviationBias, VarianceMutation, RegularizedMutation);
        }
        else
        {
            m.EvolutionType = OptimizedInstace.EvolType.Crossbreed;
            CrossbreedFromElites(m);
        }
    }

    /// <summary>
    /// One crossover child from the elites: with one elite it becomes a mutation, with two it merges both,
    /// with three or more it merges two or three distinct ones; with none nothing changes.
    /// </summary>
    public void CrossbreedFromElites(OptimizedInstace inst)
    {
        int n = Elite.Count;
        double a = Rand.NextDouble(), b = Rand.NextDouble(), c = Rand.NextDouble();
        int i1 = (int)(a * n), i2 = (int)(b * n), i3 = (int)(c * n);
        if (n == 0)
            return;
        if (n == 1)
        {
            inst.EvolutionType = OptimizedInstace.EvolType.Mutation;
            inst.MutateFrom(Elite[i1], VarianceMutation, Gaus, Rand, L2DeviationBias, L1DeviationBias, VarianceMutation, RegularizedMutation);
            return;
        }
        while (i2 == i1)
            i2 = (int)(Rand.NextDouble() * n);
        if (n == 2)
            Vector.Merge(Rand, Elite[i1].Data, Elite[i2].Data, inst.LiveValues);
        else
        {
            while (i3 == i1 || i3 == i2)
                i3 = (int)(Rand.NextDouble() * n);
            if (Rand.NextDouble() > 0.5)
                Vector.Merge3(Rand, Elite[i1].Data, Elite[i2].Data, Elite[i3].Data, inst.LiveValues);
            else
                Vector.Merge(Rand, Elite[i1].Data, Elite[i2].Data, inst.LiveValues);
        }
        inst.LastEvaluation = OptimizedInstace.Unevaluated;
    }

    /// <summary>One trial step of every member's body, in list order.</summary>
    public void Trial()
    {
        foreach (var m in Instances)
            m.Dummy.Trial();
    }

    // Highest first; NaN after every number. List.Sort is unstable, as the optimiser expects.
    static void SortByEvaluation(List<OptimizedInstace> list) =>
        list.Sort(static (x, y) => Descending(x.LastEvaluation, y.LastEvaluation));

    static void SortByPerformance(List<EliteData> list) =>
        list.Sort(static (x, y) => Descending(x.Performance, y.Performance));

    internal static int Descending(float x, float y)
    {
        if (float.IsNaN(x))
            return float.IsNaN(y) ? 0 : 1;
        if (float.IsNaN(y))
            return -1;
        return y.CompareTo(x);
    }
}

/// <summary>A mutation-rate record of an evolution strategy; no code builds one.</summary>
public sealed class EvolutionData
{
    public Vector DataVector;
    public float CrossoverOverMutation;

    /// <summary>Elements N(startdeviation, perturb); rate 0.1.</summary>
    public EvolutionData(int size, float startdeviation, float perturb, Gaussian gaus)
    {
        CrossoverOverMutation = 0.1f;
        DataVector = new Vector(size, startdeviation, perturb, gaus);
    }

    /// <summary>All-zero elements; rate 0.5.</summary>
    public EvolutionData(int size)
    {
        CrossoverOverMutation = 0.5f;
        DataVector = new Vector(size, 0f);
    }

    EvolutionData(Vector data, float rate)
    {
        DataVector = data;
        CrossoverOverMutation = rate;
    }

    /// <summary>A copy with its own elements.</summary>
    public EvolutionData Clone() => new(DataVector.Clone(), CrossoverOverMutation);

    /// <summary>Draws the rate and every element around <paramref name="mean"/> with <paramref name="deviation"/>, clamped.</summary>
    public void CopyAndMutate(EvolutionData mean, EvolutionData deviation, Gaussian gaus, float mutationtypeclamp, float mutationclamp)
    {
        float rate = (float)gaus.Next(mean.CrossoverOverMutation, deviation.CrossoverOverMutation);
        if (rate < mutationtypeclamp)
            rate = mutationtypeclamp;
        else if (rate > 1 - mutationtypeclamp)
            rate = 1 - mutationtypeclamp;
        CrossoverOverMutation = rate;
        for (int i = 0; i < DataVector.Size; i++)
        {
            float v = (float)gaus.Next(mean.DataVector[i], deviation.DataVector[i]);
            DataVector[i] = v > mutationclamp ? mutationclamp : v;
        }
    }

    /// <summary>Divides the rate and every element.</summary>
    public void Divide(float val)
    {
        CrossoverOverMutation /= val;
        DataVector.Divide(val);
    }

    /// <summary>Square root of the rate and of every element.</summary>
    public void Sqr()
    {
        CrossoverOverMutation = MathF.Sqrt(CrossoverOverMutation);
        DataVector.Sqrt();
    }

    /// <summary>Square of the rate and of every element.</summary>
    public void Pow2()
    {
        CrossoverOverMutation *= CrossoverOverMutation;
        DataVector.Pow2();
    }

    /// <summary>Adds the other record's rate and elements.</summary>
    public void Add(EvolutionData other)
    {
        CrossoverOverMutation += other.CrossoverOverMutation;
        Vector.Add(DataVector, other.DataVector, DataVector);
    }
}

/// <summary>A bounded first-in first-out history of vectors; no code builds one.</summary>
public struct DiscardingQueue
{
    public Queue<Vector> History;
    public int Size;

    /// <summary>An empty queue holding at most <paramref name="size"/> vectors.</summary>
    public DiscardingQueue(int size)
    {
        Size = size;
        History = new Queue<Vector>();
    }

    /// <summary>Drops the oldest when full, then enqueues <paramref name="vector"/> (sharing its arrays).</summary>
    public readonly void Push(Vector vector)
    {
        if (History.Count >= Size)
            History.Dequeue();
        History.Enqueue(vector);
    }

    /// <summary>The element-wise mean of the queued vectors into <paramref name="mean"/> (NaN when empty).</summary>
    public readonly void Mean(Vector mean)
    {
        mean.Asign(0f);
        foreach (var v in History)
            Vector.Add(mean, v, mean);
        mean.Divide(History.Count);
    }
}
