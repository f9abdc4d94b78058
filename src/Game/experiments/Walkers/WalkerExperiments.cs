using Engine.Routines;
using NeuralStuff;

namespace Game.experiments.Walkers;

/// <summary>
/// The shape the walker drivers share: at creation they build a network of their fixed shape, hand it
/// to an <see cref="NeuralStuff.Opt"/> of 18 members cloned from <see cref="Spider"/>, and start
/// <see cref="Timer"/>, which lets every generation run <see cref="TimeEvo"/> seconds of game time plus
/// one physics step before the optimiser scores and breeds. The walkers run their own control in between.
/// The debug panel shows the read-out and the "Fill" button.
/// </summary>
public abstract class WalkerExperimentDriver : Component
{
    /// <summary>Population size.</summary>
    public const int Members = 18;

    public Net? ne;
    public int xsiz = 1;
    public int ysiz = 4;
    public int zsiz = 1;
    public Template? Spider;
    public float TimeEvo;
    public Opt? Opt;

    /// <summary>Fixed seed for the optimiser (tests and scripted runs); the clock otherwise.</summary>
    public int? Seed;

    /// <summary>Completed generations.</summary>
    public int Generation;

    /// <summary>Scaled game time since the current generation began, s.</summary>
    public float CurTime;

    /// <summary>The clock's time scale now (read-out).</summary>
    public float ReadOnlyScale = 1f;

    /// <summary>The time scale averaged over the frames since creation (read-out).</summary>
    public float AverageTimeScale = 1f;

    /// <summary>The best score of the last generation (−∞ before the first, or when no member had a number).</summary>
    public float LastBest = float.NegativeInfinity;

    float generationStart;
    double scaleSum;
    long scaleCount;

    /// <summary>Builds the driver's network; <see cref="ne"/> is its prototype.</summary>
    protected abstract Net BuildNetwork();

    /// <inheritdoc />
    public override void Created()
    {
        ne = BuildNetwork();
        if (Spider is null)
        {
            Log.Error($"{GetType().Name} '{Name}': no walker template; nothing is trained.");
            return;
        }
        Opt = new Opt(ne, Members, Spider, World, Seed);
        StartRoutine(Timer());
    }

    /// <summary>The generation loop: wait <see cref="TimeEvo"/> s of scaled time, then the next physics step, then score and breed.</summary>
    public IEnumerator<Wait> Timer()
    {
        while (Opt is not null)
        {
            generationStart = World.Time.Time;
            yield return Wait.Seconds(TimeEvo);
            yield return Wait.PhysicsStep;
            Opt.Evaluate();
            // The members already carry their children's parameters; the walkers keep the scores.
            LastBest = float.NegativeInfinity;
            foreach (var m in Opt.Instances)
            {
                if (m.Dummy is Walker w && w.LastFitness > LastBest)
                    LastBest = w.LastFitness;
            }
            Generation++;
            Log.Info($"{GetType().Name}: generation {Generation}, best elite {(Opt.Elite.Count > 0 ? Opt.Elite[0].Performance : float.NaN):F3}, best this generation {LastBest:F3}");
        }
    }

    /// <inheritdoc />
    public override void Update()
    {
        CurTime = World.Time.Time - generationStart;
        ReadOnlyScale = World.Time.TimeScale;
        scaleSum += ReadOnlyScale;
        scaleCount++;
        AverageTimeScale = (float)(scaleSum / scaleCount);
    }

    /// <summary>
    /// Numbers every parameter of the population in order: member by member, parameter p of a member
    /// becomes n + p, and n grows by the member's parameter count. Shows how the parameters are laid out.
    /// </summary>
    public void Fill()
    {
        if (Opt is null)
            return;
        int n = 0;
        foreach (var m in Opt.Instances)
        {
            var live = m.LiveValues;
            for (int p = 0; p < live.Size; p++)
                live[p] = n + p;
            n += live.Size;
        }
    }

    /// <inheritdoc />
    public override void DebugGui()
    {
        var gui = World.DebugGui;
        var lines = new List<string> { $"{GetType().Name}  generation {Generation}" };
        if (Opt is not null)
        {
            lines.Add(Opt.Elite.Count > 0 ? $"Best elite {Opt.Elite[0].Performance:F3}   last best {LastBest:F3}" : "Best elite -");
            lines.Add($"cross {Opt.cross}  mute {Opt.mute}  regu {Opt.regu}");
        }
        lines.Add($"CurTime {CurTime:F2} / {TimeEvo:F1} s");
        lines.Add($"ReadOnlyScale {ReadOnlyScale:F2}  AverageTimeScale {AverageTimeScale:F2}");
        for (int i = 0; i < lines.Count; i++)
            gui.Label(new UIRect(10, 10 + 20 * i, 560, 20), lines[i]);
        if (gui.Button(new UIRect(10, 14 + 20 * lines.Count, 90, 24), "Fill"))
            Fill();
    }
}

/// <summary>
/// Trains <see cref="Dummy"/> walkers of up to four legs with up to four joints each: the network reads
/// 4 × 1 × 1 kernels of <see cref="WalkerExperimentDriver.xsiz"/> × <see cref="WalkerExperimentDriver.ysiz"/>
/// × <see cref="WalkerExperimentDriver.zsiz"/> cells (one leg a column), three convolutions end in 8 values
/// plus the 2 heading inputs, and a dense layer gives 16 joint targets (229 parameters at the defaults).
/// </summary>
public class ExperimentControl : WalkerExperimentDriver
{
    /// <inheritdoc />
    protected override Net BuildNetwork()
    {
        var net = new Net(4, 1, 1, xsiz, ysiz, zsiz);
        net.AddConvolution(8, 1, 1, 4, 0, false);
        net.AddConvolution(2, 1, 1, 2, 0, false);
        net.AddConvolution(1, 1, 1, 1, 2, false);
        net.AddFullyConnected(16);
        return net;
    }
}

/// <summary>
/// Trains <see cref="DummyWheeled"/> walkers of up to three legs with up to three values each (joint
/// angles and the wheel's sideways speed): 3 × 1 × 1 kernels of 1 × 3 × 1 cells, three convolutions
/// (the last rectified) ending in 6 values plus the 2 heading inputs, dense layers of 16 and 6 (291
/// parameters), so at most 6 joint and wheel targets in all.
/// </summary>
public class ExperimentControlWheeled : WalkerExperimentDriver
{
    /// <summary>A driver with the wheeled network's kernel height of 3.</summary>
    public ExperimentControlWheeled() => ysiz = 3;

    /// <inheritdoc />
    protected override Net BuildNetwork()
    {
        var net = new Net(3, 1, 1, xsiz, ysiz, zsiz);
        net.AddConvolution(8, 1, 1, 4, 0, false);
        net.AddConvolution(2, 1, 1, 2, 0, false);
        net.AddConvolution(1, 1, 1, 1, 2, true);
        net.AddFullyConnected(16);
        net.AddFullyConnected(6);
        return net;
    }
}

/// <summary>
/// A driver of the same shape whose network has no input cells and no convolution, only a dense layer of
/// 16 over nothing: the walkers cannot sense or steer under it, so each logs one set-up error and keeps
/// still (<see cref="WalkerBody{TLeg}"/>).
/// </summary>
public class MyExperiment : WalkerExperimentDriver
{
    /// <inheritdoc />
    protected override Net BuildNetwork()
    {
        var net = new Net(4, 1, 1, 0, 0, 0);
        net.AddFullyConnected(16);
        return net;
    }
}

/// <summary>A smoke test of the network alone: at start it builds a small convolutional network, fills it with test data and runs it once; the result is not used.</summary>
public class TestAll : Component
{
    public Net? ne;
    public int xsiz = 2;
    public int ysiz = 2;
    public int zsiz = 2;
    public int count = 4;

    /// <inheritdoc />
    public override void Started()
    {
        ne = new Net(count, count, count, xsiz, ysiz, zsiz);
        ne.AddConvolution(2, 2, 2, 2, 0, true);
        ne.AddConvolution(2, 2, 2, 2, 0, true);
        ne.AddFullyConnected(5);
        ne.AddFullyConnected(5);
        ne.TestData();
        ne.Execute();
    }
}
