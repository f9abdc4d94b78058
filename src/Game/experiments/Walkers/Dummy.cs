using Engine.Physics;
using NeuralStuff;

namespace Game.experiments.Walkers;

/// <summary>What every walker shows besides its network: its control count and its last score.</summary>
public abstract class Walker : NeuralDummy
{
    /// <summary>Control updates run since creation (read-out).</summary>
    public int ControlUpdates { get; protected set; }

    /// <summary>The fitness the last evaluation returned (NaN before the first).</summary>
    public float LastFitness { get; protected set; } = float.NaN;
}

/// <summary>
/// A jointed walker (a "spider") trained to walk along world forward: every physics step it sums how
/// upright its pelvis stands, and about every 0.15 s it writes its legs' joint angles and its heading
/// into its network, runs it and sets the legs' joint targets from the outputs, leg by leg, joint by
/// joint. The optimiser scores it once per generation through <see cref="EvaluateAndReset"/>, which also
/// puts the whole body back to its creation pose.
/// </summary>
/// <remarks>
/// <para>Fitness of one run: the pelvis's progress along world z, plus a tenth of its total displacement
/// weighted by how upright it ends, plus 0.001 per physics step of uprightness.</para>
/// <para>Angular speed caps, in a fixed order: the walker's set-up gives every body under it 20 rad/s
/// (and 20 solver iterations), then asks each leg to apply its own caps again, so a leg's segments end at
/// the leg's 8 rad/s and a wheel at 4, whichever component the scene happened to create first. The legs
/// know their bodies best: a slower cap keeps light segments from whipping under a strong drive, while
/// the pelvis keeps the walker's 20.</para>
/// <para>A network too small for the legs (too few input cells along x or y, fewer than two extra inputs,
/// or fewer outputs than joint targets) is a set-up error: logged once, and the control update is skipped
/// until the walker is given a network that fits. An evaluation also sets every joint target back to the
/// rest pose, so a new child never starts from the pose its predecessor's last outputs asked for.</para>
/// </remarks>
public abstract class WalkerBody<TLeg> : Walker where TLeg : LegHinge
{
    /// <summary>Angular speed cap the walker gives every body under it before the legs apply theirs, rad/s.</summary>
    public const float WalkerAngularVelocity = 20f;

    /// <summary>Solver iterations asked for every body under the walker.</summary>
    public const int WalkerSolverIterations = 20;

    /// <summary>Game time between control updates: the controller runs once <see cref="tim"/> exceeds this.</summary>
    public const float ControlInterval = 0.15f;

    /// <summary>Where <see cref="tim"/> starts again after a control update and after an evaluation.</summary>
    public const float ControlRestart = 0.01f;

    /// <summary>The saved start pose of one rigid body.</summary>
    public record struct PosRot(IWalkerBody ri, Vector3 pos, Quaternion rot)
    {
        /// <summary>Stops the body (linear, then angular velocity) and puts it back at its saved pose.</summary>
        public readonly void Reset()
        {
            ri.Velocity = Vector3.Zero;
            ri.AngularVelocity = Vector3.Zero;
            ri.Position = pos;
            ri.Rotation = rot;
        }
    }

    public IWalkerBody? Pelvis;
    public float up;
    public float tim = ControlRestart;
    public List<TLeg> Legs = [];
    public Vector3 StartPosition;
    public List<PosRot> Poss = [];
    public float eval;

    /// <summary>The bodies on or under the walker, found at creation unless given.</summary>
    public List<IWalkerBody>? Bodies;

    Net? checkedNetwork;
    bool networkFits;
    bool reportedNoPelvis;

    /// <inheritdoc />
    public override void Created()
    {
        Load();
        if (Pelvis is null)
        {
            Log.Error($"{GetType().Name} '{Name}' has no pelvis; it is scored 0 and never moves.");
            reportedNoPelvis = true;
        }
        else
            StartPosition = Pelvis.Position;
        Bodies ??= [.. GameObject.GetComponentsInChildren<RigidBody>().Select(b => (IWalkerBody)new RigidBodyView(b))];
        foreach (var b in Bodies)
        {
            b.MaxAngularVelocity = WalkerAngularVelocity;
            b.SolverIterations = WalkerSolverIterations;
            Poss.Add(new PosRot(b, b.Position, b.Rotation));
        }
        // The legs' caps last, so that they win whatever the creation order was.
        foreach (var leg in Legs)
            leg.ApplyAngularVelocityCaps();
        foreach (var leg in Legs)
            leg.ResetJoint();
        WalkerCreated();
    }

    /// <summary>The last step of the set-up, for a kind of walker that needs one.</summary>
    protected virtual void WalkerCreated() { }

    /// <summary><see cref="Legs"/> = every leg component on or under this object, in hierarchy order.</summary>
    public void Load() => Legs = GameObject.GetComponentsInChildren<TLeg>();

    /// <inheritdoc />
    public override void PhysicsStep()
    {
        tim += World.Time.FixedDeltaTime;
        if (tim > ControlInterval)
        {
            SetInput();
            tim = ControlRestart;
        }
        if (Pelvis is not null)
            up += Uprightness(Pelvis) * 0.001f;
    }

    /// <summary>dot(the body's up direction, world up).</summary>
    public static float Uprightness(IWalkerBody body) => Vector3.Transform(Vector3.UnitY, body.Rotation).Y;

    /// <summary>One control update: the legs' values into the input grid (leg along x, value along y), the heading into the two extra inputs, run, and the outputs to the legs' targets.</summary>
    public void SetInput()
    {
        var net = Network;
        if (!NetworkFits(net))
            return;
        ControlUpdates++;
        for (int l = 0; l < Legs.Count; l++)
        {
            var values = Legs[l].Angles;
            for (int i = 0; i < values.Count; i++)
                net!.SetInput(l, i, 0, values[i]);
        }
        var rotation = Transform.Rotation;
        net!.SetInput(0, Vector3.Dot(Vector3.Transform(Vector3.UnitZ, rotation), Vector3.UnitZ) * 10f);
        net.SetInput(1, Vector3.Dot(Vector3.Transform(Vector3.UnitX, rotation), Vector3.UnitX) * 10f);
        var outputs = net.Execute();
        int k = 0;
        foreach (var leg in Legs)
        {
            int targets = leg.TargetCount;
            for (int j = 0; j < targets; j++)
                leg.Input(j, outputs[k++]);
        }
    }

    bool NetworkFits(Net? net)
    {
        if (ReferenceEquals(net, checkedNetwork) && checkedNetwork is not null)
            return networkFits;
        checkedNetwork = net;
        string? error = net is null ? "no network" : Misfit(net);
        networkFits = error is null;
        if (error is not null)
            Log.Error($"{GetType().Name} '{Name}': {error}; its control is skipped.");
        return networkFits;
    }

    string? Misfit(Net net)
    {
        int values = 0, targets = 0;
        foreach (var leg in Legs)
        {
            values = Math.Max(values, leg.ValueCount);
            targets += leg.TargetCount;
        }
        var input = net.Input;
        bool hasCells = input.KernelXSize > 0 && input.KernelYSize > 0 && input.KernelZSize > 0;
        if (Legs.Count > 0 && values > 0 && (!hasCells || input.RealXMax < Legs.Count || input.RealYMax < values || input.RealZMax < 1))
            return $"the network's input grid ({(hasCells ? $"{input.RealXMax} x {input.RealYMax}" : "no cells")}) is too small for {Legs.Count} legs of {values} values";
        if (net.Convolutions.Count == 0 || net.Convolutions[^1].Out.ExtraOutputs < 2)
            return "the network has no two extra inputs for the heading";
        if (net.Relus.Count == 0 || net.Relus[^1].Out.Length < targets)
            return $"the network gives {(net.Relus.Count == 0 ? 0 : net.Relus[^1].Out.Length)} outputs for {targets} joint targets";
        return null;
    }

    /// <summary>Adds this run's fitness to <see cref="eval"/>, then puts the whole body back at its creation pose and its joints' targets at rest.</summary>
    public void Evaluate()
    {
        if (Pelvis is not null)
        {
            var p = Pelvis.Position;
            eval = (p.Z - StartPosition.Z) + Uprightness(Pelvis) * Vector3.Distance(p, StartPosition) * 0.1f + eval + up;
        }
        else if (!reportedNoPelvis)
        {
            Log.Error($"{GetType().Name} '{Name}' has no pelvis; it is scored 0.");
            reportedNoPelvis = true;
        }
        Evaluated();
        foreach (var pr in Poss)
        {
            pr.Reset();
            up = 0f;
        }
        up = 0f;
        foreach (var leg in Legs)
            leg.ResetJoint();
        tim = ControlRestart;
    }

    /// <summary>Runs between scoring and the reset of an evaluation, for a kind of walker that needs it.</summary>
    protected virtual void Evaluated() { }

    /// <inheritdoc />
    public override float EvaluateAndReset()
    {
        Evaluate();
        float e = eval;
        eval = 0f;
        LastFitness = e;
        return e;
    }

    /// <inheritdoc />
    public override void Trial() => Evaluate();
}

/// <summary>A walker whose legs are chains of hinge joints (<see cref="LegHinge"/>).</summary>
public class Dummy : WalkerBody<LegHinge>;

/// <summary>
/// A walker whose legs end in driven wheels (<see cref="LegHingeWheel"/>). It also draws a random
/// horizontal <see cref="TargetDirection"/> at creation and at every evaluation, which nothing reads.
/// </summary>
public class DummyWheeled : WalkerBody<LegHingeWheel>
{
    public Vector3 TargetDirection;

    /// <inheritdoc />
    protected override void WalkerCreated() => NewDirection();

    /// <inheritdoc />
    protected override void Evaluated() => NewDirection();

    /// <summary><see cref="TargetDirection"/> = the unit direction of (2a − 1, 0, 2b − 1) from two engine draws, or zero when that is 1e-5 long or less.</summary>
    public void NewDirection()
    {
        float a = EngineRandom.Value, b = EngineRandom.Value;
        var d = new Vector3(2f * a - 1f, 0f, 2f * b - 1f);
        float len = d.Length();
        TargetDirection = len > 1e-5f ? d / len : Vector3.Zero;
    }
}
