using System.Numerics;
using BenchmarkDotNet.Attributes;
using Game.Ballistics;

namespace Benchmarks;

/// <summary>
/// The ballistic solver's hot paths: one integrator step, sampled trajectories of the standard 7.62 mm
/// cartridge to 1000 m and 5000 m (with fresh or reused result lists), and building the 1518
/// catalogue cartridges.
/// Goals: a step allocates 0 bytes; a sampled trajectory with reused lists only its small result
/// object (a new one each call, sharing the lists), and one filled into the caller's own result 0
/// bytes; a 1000 m trajectory with reused lists takes 6 microseconds or less on the development
/// machine, with results bit for bit those the replay tests and the trajectory fingerprint test hold.
/// </summary>
/// <remarks>
/// Measured on the shared 15-core development machine (min of repeated runs, other jobs loading it):
/// SimulateAndFill_1000m_Reused 6.9-7.2 µs before the sampling loop ran on registers alone (the
/// same trajectory in a public point-mass calculator on the same bullet: 758 µs and 59.7 KB), 5.6-5.9
/// µs after, 0 B either way. About 110 steps of 0.015 s, each a chain of dependent square root,
/// divisions and the table lookup, so the time is the chain's latency, not its instruction count.
/// </remarks>
[MemoryDiagnoser]
public class BallisticsBenchmarks
{
    Instanced_Bullet muzzle;
    Instanced_Bullet flying;
    readonly Vector3? wind = new Vector3(2f, 0f, -1f);

    [GlobalSetup]
    public void Setup()
    {
        Ballistics_Info.DefaultValues();
        Ballistics_Info.Wind = Vector3.Zero;
        var cal = BulletGenerator.RifleCalibers[5];
        muzzle = BulletGenerator.GetStandardRifle(cal).ShootBullet(BulletGenerator.GetStandardAmmo(cal));
        flying = muzzle;
    }

    [Benchmark]
    public Vector3 Step_Drift()
    {
        // Restart well before the bullet lands so every step is a supersonic flight step.
        if (flying.Position.Z > 800f)
            flying = muzzle;
        bool unstable = false;
        flying.Step_Drift(wind, false, null, ref unstable, true);
        return flying.Position;
    }

    [Benchmark]
    public SimulatedData SimulateAndFill_1000m() => Instanced_Bullet.SimulateAndFill(muzzle, wind, 1000f, true, false);

    [Benchmark]
    public SimulatedData SimulateAndFill_1000m_Reused() => Instanced_Bullet.SimulateAndFill(muzzle, wind, 1000f, true, true);

    readonly SimulatedData own = new(false);

    [Benchmark]
    public SimulatedData SimulateAndFill_1000m_IntoOwnResult() => Instanced_Bullet.SimulateAndFill(muzzle, wind, 1000f, true, own);

    [Benchmark]
    public SimulatedData SimulateAndFill_5000m() => Instanced_Bullet.SimulateAndFill(muzzle, wind, 5000f, true, false);

    [Benchmark]
    public SimulatedData SimulateAndFill_5000m_Reused() => Instanced_Bullet.SimulateAndFill(muzzle, wind, 5000f, true, true);

    [Benchmark]
    public AmmoDefinition[] BuildCatalogueCartridges() => BulletGenerator.GenerateRifleAmmos();
}
