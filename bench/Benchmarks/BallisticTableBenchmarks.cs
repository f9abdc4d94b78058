using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Scenes;
using Game.Ballistics;
using Game.content;
using Game.shooting;

namespace Benchmarks;

/// <summary>
/// The ballistic table screen filling headless, frame by frame, for the standard 7.62 mm rifle and
/// cartridge in metric units: each op opens a new table and runs frames until it has stopped. The
/// longest single frame of the run (the main thread's share: polling the two tasks and adding a row)
/// is printed at the end. Goal: no frame longer than 16 ms; the main thread never waits on a task.
/// </summary>
public class BallisticTableBenchmarks
{
    World world = null!;
    GameModeAndGear game = null!;
    double longestFrameMs;
    readonly List<double> frameMs = [];

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        BallisticTableTemplate.Register(world);
        var o = new GameObject(world, GameModeAndGear.TemplateName);
        game = o.AddComponent<GameModeAndGear>();
        Ballistics_Info.Wind = Vector3.Zero;
        world.Frame(1f / 60f);
    }

    [Benchmark]
    public int FillTableFrameByFrame()
    {
        // New gear objects each time, so the table is built afresh rather than shown again.
        var cal = BulletGenerator.RifleCalibers[5];
        game.current_Gun = BulletGenerator.GetStandardRifle(cal);
        game.current_Ammo = BulletGenerator.GetStandardAmmo(cal);
        game.current_Scope = new ScopeAdjustData(false, false);
        var table = RangeSetup_RealisticV1.Create()!;
        var clock = new Stopwatch();
        while (table.loader is not null)
        {
            clock.Restart();
            world.Frame(1f / 60f);
            longestFrameMs = Math.Max(longestFrameMs, clock.Elapsed.TotalMilliseconds);
            frameMs.Add(clock.Elapsed.TotalMilliseconds);
        }
        return table.Rows.Count;
    }

    // The first iterations include compiling the code; the last one shows the steady state.
    [IterationSetup]
    public void ResetLongest()
    {
        longestFrameMs = 0;
        frameMs.Clear();
    }

    [IterationCleanup]
    public void ReportLongest()
    {
        frameMs.Sort();
        double p99 = frameMs.Count == 0 ? 0 : frameMs[(int)(frameMs.Count * 0.99)];
        Console.WriteLine($"// Table frames: {frameMs.Count}, 99th percentile {p99:F2} ms, longest {longestFrameMs:F2} ms");
    }
}
