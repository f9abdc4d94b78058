using System.Numerics;
using BenchmarkDotNet.Attributes;
using Game.Ballistics;

namespace Benchmarks;

/// <summary>
/// The zeroing solver: one solve of the standard 7.62 mm rifle and cartridge at 1000 m in a 10 m/s
/// crosswind with spin drift (a level shot and its correction shots, each in fresh sample lists).
/// Goal: well under a millisecond, so a table row's two solves never hold a worker for long.
/// The whole metric ballistic table (all 140 rows, the wind task and the drift task of each), once on
/// the worker pool as the table screen starts them and once on one thread (its total worker time).
/// Goal: 100 ms of worker time or less.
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

    [Benchmark]
    public int WholeMetricTable_WorkerPool()
    {
        var tasks = new Task<RangeSetup_RealisticV1.TmpState>[2 * RangeSetup_RealisticV1.LastRow];
        var g = gear;
        for (int row = 1; row <= RangeSetup_RealisticV1.LastRow; row++)
        {
            int r = row;
            tasks[2 * r - 2] = Task.Run(() => RangeSetup_RealisticV1.WindTask(r, false, g));
            tasks[2 * r - 1] = Task.Run(() => RangeSetup_RealisticV1.DriftTask(r, false, g));
        }
        Task.WaitAll(tasks);
        int valid = 0;
        foreach (var t in tasks)
            valid += t.Result.Valid ? 1 : 0;
        return valid;
    }

    [Benchmark]
    public int WholeMetricTable_WorkerTime()
    {
        int valid = 0;
        for (int row = 1; row <= RangeSetup_RealisticV1.LastRow; row++)
        {
            valid += RangeSetup_RealisticV1.WindTask(row, false, gear).Valid ? 1 : 0;
            valid += RangeSetup_RealisticV1.DriftTask(row, false, gear).Valid ? 1 : 0;
        }
        return valid;
    }
}
