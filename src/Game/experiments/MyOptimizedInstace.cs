namespace Game.experiments;

/// <summary>The origin of a <see cref="MyOpt"/> member's current vector.</summary>
public enum EvolType2
{
    Initial = 0,
    Regularization = 1,
    Mutation = 2,
    Crossbreed = 3,
    AlreadyElite = 4,
    CrossBreedAndMutated = 5,
    CMA = 6,
    InitialHard = 7,
    CrossBreedAndMutatedMulti = 8,
    CrossbreedFour = 9,
    CrossbreedThree = 10,
    MutationMulti = 11,
    HardMutChil = 12,
    HardMut = 13,
    MutDifference = 14,
}

/// <summary>
/// One member of <see cref="MyOpt"/>: the wrapper it optimises and the body it drives. Breeding builds a
/// new vector from elite snapshots (never changing them), loads it and marks the member unevaluated.
/// </summary>
public sealed class MyOptimizedInstace
{
    /// <summary>The score a member carries from breeding until its next evaluation.</summary>
    public const float Unevaluated = -2147483648f;

    public MyVectorWrapper net;
    public MyOptimizationDummy Dummy;
    public float LastEvaluation;
    public EvolType2 EvolutionType = EvolType2.Initial;

    /// <summary>A member with its own network of <paramref name="orig"/>'s shape, given to the body, from a random start.</summary>
    public MyOptimizedInstace(NNInit orig, MyOptimizationDummy body, float initialperturbation, Gaussian gaus, IUniformRandom rand)
    {
        net = new MyNetWrapper(orig);
        body.Network = net;
        Dummy = body;
        RandomStart(initialperturbation, gaus, rand, orig.funcs);
    }

    /// <summary>A member over the body's own wrapper (a gains vector, without activation codes), from a random start.</summary>
    public MyOptimizedInstace(MyOptimizationDummy body, float initialperturbation, Gaussian gaus, IUniformRandom rand)
    {
        net = body.Network ?? throw new ArgumentException($"The body {body} has no network to optimise; its Initialize must set one.", nameof(body));
        Dummy = body;
        RandomStart(initialperturbation, gaus, rand, null);
    }

    void RandomStart(float deviation, Gaussian gaus, IUniformRandom rand, ActFunc[]? funcs)
    {
        var v = net.GetVector();
        Array.Clear(v.Values);
        if (funcs is not null)
            Array.Copy(funcs, v.Functions, Math.Min(funcs.Length, v.Functions.Length));
        if (rand.NextDouble() > 0.5)
            v.SmoothDeviate(gaus, deviation);
        else
        {
            v.HardDeviatePut(rand, deviation);
            EvolutionType = EvolType2.InitialHard;
        }
        net.LoadFromVector(v);
    }

    /// <summary>The member's current vector (a new copy).</summary>
    public MyVector GetVector() => net.GetVector();

    /// <summary>Reads the body's score into <see cref="LastEvaluation"/>.</summary>
    public void Evaluate() => LastEvaluation = Dummy.EvaluateAndReset();

    void Load(MyVector v)
    {
        net.LoadFromVector(v);
        LastEvaluation = Unevaluated;
    }

    /// <summary>Per-parameter Gaussian mutation of the elite; <paramref name="variancemutation"/> is not used.</summary>
    public void MutateFrom(MyEliteData elite, float variance, Gaussian gaus, IUniformRandom rand, float variancemutation, float perParamMutation) =>
        Load(MyVector.PerParamMutation(elite.Data, rand, gaus, variance, perParamMutation));

    /// <summary>Mixed per-parameter mutation of the elite.</summary>
    public void MutateFromMulti(MyEliteData elite, float variance, Gaussian gaus, IUniformRandom rand, float variancemutation, float perParamMutation) =>
        Load(MyVector.PerParamMutationMulti(elite.Data, rand, gaus, variance, perParamMutation));

    /// <summary>A copy of the elite with Gaussian noise on every value.</summary>
    public void MutateFromHard(MyEliteData elite, float variance, Gaussian gaus, IUniformRandom rand, float variancemutation, float perParamMutation)
    {
        var v = elite.Data.Clone();
        v.SmoothDeviate(gaus, variance);
        Load(v);
    }

    /// <summary>A copy of the elite with Gaussian noise, and the pulls toward zero when <paramref name="l2l1mutationbias"/>.</summary>
    public void MutateFromRegu(MyEliteData elite, float variance, Gaussian gaus, IUniformRandom rand, float l2, float l1, float variancemutation, bool l2l1mutationbias)
    {
        var v = elite.Data.Clone();
        if (l2l1mutationbias)
            v.SmoothDeviate(gaus, variance, l2, l1);
        else
            v.SmoothDeviate(gaus, variance);
        Load(v);
    }

    /// <summary>A copy of the elite pulled toward zero, each value with chance <paramref name="perParamMutation"/>.</summary>
    public void RegularizateFrom(MyEliteData elite, Gaussian gaus, IUniformRandom rand, float l2, float l1, float perParamMutation)
    {
        var v = elite.Data.Clone();
        v.Regularizate(gaus, rand, l2, l1, perParamMutation);
        Load(v);
    }

    /// <summary>Difference mutation: e1 + ammount · (e1 − (e2 + e3) · 0.5) per value; the codes are elite2's.</summary>
    public void MutateFromDifference(MyEliteData elite1, MyEliteData elite2, MyEliteData elite3, float ammount)
    {
        var a = elite1.Data.Values;
        var b = elite2.Data.Values;
        var c = elite3.Data.Values;
        if (b.Length < a.Length || c.Length < a.Length)
            throw new ArgumentException("The difference mutation's elites differ in length.");
        var values = new float[a.Length];
        for (int i = 0; i < values.Length; i++)
            values[i] = a[i] + ammount * (a[i] - (b[i] + c[i]) * 0.5f);
        Load(new MyVector(values, (ActFunc[])elite2.Data.Functions.Clone()));
    }

    /// <summary>Merge of two elites, then per-parameter mutation (chance 0: a plain merge).</summary>
    public void CrossBreedFrom(MyEliteData elite1, MyEliteData elite2, IUniformRandom rand, Gaussian gaus, float variance, float perParamMutation) =>
        Load(MyVector.PerParamMutation(MyVector.Merge(rand, elite1.Data, elite2.Data), rand, gaus, variance, perParamMutation));

    /// <summary>Merge of two elites, then mixed per-parameter mutation.</summary>
    public void CrossBreedFromMulti(MyEliteData elite1, MyEliteData elite2, IUniformRandom rand, Gaussian gaus, float variance, float perParamMutation) =>
        Load(MyVector.PerParamMutationMulti(MyVector.Merge(rand, elite1.Data, elite2.Data), rand, gaus, variance, perParamMutation));

    /// <summary>Merge of three elites, then per-parameter mutation.</summary>
    public void CrossBreedFrom(MyEliteData elite1, MyEliteData elite2, MyEliteData elite3, IUniformRandom rand, Gaussian gaus, float variance, float perParamMutation) =>
        Load(MyVector.PerParamMutation(MyVector.Merge3(rand, elite1.Data, elite2.Data, elite3.Data), rand, gaus, variance, perParamMutation));

    /// <summary>Merge of four elites, then per-parameter mutation.</summary>
    public void CrossBreedFrom(MyEliteData elite1, MyEliteData elite2, MyEliteData elite3, MyEliteData elite4, IUniformRandom rand, Gaussian gaus, float variance, float perParamMutation) =>
        Load(MyVector.PerParamMutation(MyVector.Merge4(rand, elite1.Data, elite2.Data, elite3.Data, elite4.Data), rand, gaus, variance, perParamMutation));
}

/// <summary>A snapshot of a member: its performance (score − size penalty) and an independent copy of its vector.</summary>
[Serializable]
public sealed class MyEliteData
{
    public float Performance;
    public MyVector Data;

    /// <summary>Reads the member's vector once: Performance = LastEvaluation − ManhattanLenght · <paramref name="complexitypenalization"/>.</summary>
    public MyEliteData(MyOptimizedInstace member, float complexitypenalization)
    {
        Data = member.GetVector();
        Performance = member.LastEvaluation - Data.ManhattanLenght() * complexitypenalization;
    }

    /// <summary>A snapshot of a given performance and vector (kept as it is).</summary>
    public MyEliteData(float performance, MyVector data)
    {
        Performance = performance;
        Data = data;
    }
}
