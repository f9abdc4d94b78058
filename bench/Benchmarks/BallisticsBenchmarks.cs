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
/// Measured on the shared 15-core development machine (AMD EPYC under KVM, ~2.85 GHz), default job,
/// with the load average at the time:
/// <list type="bullet">
/// <item>SimulateAndFill_1000m_IntoOwnResult 6.89 µs (load ~1), _Reused 7.21 µs, _1000m 8.35 µs
/// while the drag table's index was taken from each step's own Mach number; 6.78 / 6.75 / 7.70 µs
/// at load 8-10; _IntoOwnResult 6.10 µs at load 4-6.</item>
/// <item>With the table entry loaded a step ahead: 5.53 / 5.78 / 6.59 µs at load ~3.5; 5.44 / 5.36
/// / 6.75 µs at load 6-10, just after the 6.10 above; 5.91 / 5.88 / 6.87 µs at load 8-10, just
/// after the 6.78 above.</item>
/// </list>
/// The same trajectory in a public point-mass calculator on the same bullet: 758 µs and 59.7 KB.
/// The bullet takes 181 steps of 0.015 s to 1000 m. Each step waits on the chain from one velocity
/// to the next: a subtraction and the squared length, the square root, the division by the speed
/// of sound, the table interpolation, the division by the coefficient, four multiplications for
/// the drag and four operations back to the velocity, about 76 cycles (28 ns a step timed on that
/// chain alone), so about 5.1 µs of a trajectory is that latency and ~0.13 µs the fixed cost of a
/// call. The sample stores, the stop checks and the spin drift branch run beside the chain (without
/// any stores a trajectory was ~1.5 % faster).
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
