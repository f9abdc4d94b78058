using System.Numerics;
using BenchmarkDotNet.Attributes;
using Game.Ballistics;

namespace Benchmarks;

/// <summary>
/// The zeroing solver: one solve of the standard 7.62 mm rifle and cartridge at 1000 m in a 10 m/s
/// crosswind with spin drift (a level shot and its correction shots, each in fresh sample lists).
/// Goal: well under a millisecond, so a table row's two solves never hold a worker for long.
/// </summary>
[MemoryDiagnoser]
public class ZeroingBenchmarks
{
    GearSnapshot gear;

    [GlobalSetup]
    public void Setup()
    {
        Ballistics_Info.DefaultValues();
        Ballistics_Info.Wind = Vector3.Zero;
        var cal = BulletGenerator.RifleCalibers[5];
        gear = GearSnapshot.Of(BulletGenerator.GetStandardRifle(cal), BulletGenerator.GetStandardAmmo(cal));
    }

    [Benchmark]
    public float Solve_1000m()
    {
        float e = 0, w = 0, t = 0, v = 0, rt = 0;
        Vector3 lv = default;
        RangeSetup.GetSetupMil_threaded(1000f, new Vector3(10f, 0f, 0f), ref e, ref w, ref t, ref lv, ref v, ref rt, 1200f, true, gear);
        return e + w;
    }
}
