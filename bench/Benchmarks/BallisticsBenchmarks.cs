using System.Numerics;
using BenchmarkDotNet.Attributes;
using Game.Ballistics;

namespace Benchmarks;

/// <summary>
/// The ballistic solver's hot paths: one integrator step, sampled trajectories of the standard 7.62 mm
/// cartridge to 1000 m and 5000 m (with fresh or reused result lists), and building the 1518
/// catalogue cartridges.
/// Goals: a step allocates 0 bytes, and a sampled trajectory with reused lists only its small result
/// object (a new one each call, sharing the lists); a 1000 m trajectory
/// takes about 2 microseconds or less on the development machine.
/// </summary>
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

    [Benchmark]
    public SimulatedData SimulateAndFill_5000m() => Instanced_Bullet.SimulateAndFill(muzzle, wind, 5000f, true, false);

    [Benchmark]
    public SimulatedData SimulateAndFill_5000m_Reused() => Instanced_Bullet.SimulateAndFill(muzzle, wind, 5000f, true, true);

    [Benchmark]
    public AmmoDefinition[] BuildCatalogueCartridges() => BulletGenerator.GenerateRifleAmmos();
}
