using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Mathematics;
using Game.content;

namespace Benchmarks;

/// <summary>
/// One 0.06 s step of the range with the car and the robot driving their courses (their drivers,
/// controllers, wheels and path queries included). Goal: well inside a frame, and nothing allocated
/// once warm.
/// </summary>
[MemoryDiagnoser]
public class VehicleStepBenchmarks
{
    World world = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        world.MakeCurrent();
        GameContent.RegisterAll(world);
        world.Scenes.LoadNow(RangeScene.Name);
        // Past the robot's spawning hold, both vehicles at speed.
        for (int i = 0; i < 200; i++)
            world.Frame(RangeScene.PhysicsStep);
    }

    /// <summary>One 0.06 s step with its physics step.</summary>
    [Benchmark]
    public void Step() => world.Frame(RangeScene.PhysicsStep);
}

/// <summary>The nearest of 1,000 path points: the KD-tree the paths use against a plain scan.</summary>
public class NearestPathPointBenchmarks
{
    Vector3[] points = null!;
    Vector3[] queries = null!;
    KdTree tree = null!;

    [GlobalSetup]
    public void Setup()
    {
        // A closed course of 1,000 points 1.5 m apart, and queries beside it.
        var spline = new ClosedSpline([new(0, 0, 0), new(0, 0, 600), new(150, 0, 650), new(300, 0, 600), new(300, 0, 0), new(150, 0, -50)]);
        points = new Vector3[1000];
        for (int i = 0; i < points.Length; i++)
            points[i] = spline.Evaluate(i / (float)points.Length);
        tree = new KdTree(points);
        var rng = new XorShiftRandom(3);
        queries = new Vector3[256];
        for (int i = 0; i < queries.Length; i++)
            queries[i] = points[(int)(rng.NextFloat() * 999)] + new Vector3(rng.NextFloat() * 20f - 10f, 0f, rng.NextFloat() * 20f - 10f);
    }

    /// <summary>256 queries through the tree.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = 256)]
    public int Tree()
    {
        int sum = 0;
        foreach (var q in queries)
            sum += tree.FindNearest(q);
        return sum;
    }

    /// <summary>The same 256 queries by scanning every point.</summary>
    [Benchmark(OperationsPerInvoke = 256)]
    public int Scan()
    {
        int sum = 0;
        foreach (var q in queries)
        {
            int best = 0;
            float bestD = float.MaxValue;
            for (int i = 0; i < points.Length; i++)
            {
                float d = Vector3.DistanceSquared(points[i], q);
                if (d < bestD)
                {
                    bestD = d;
                    best = i;
                }
            }
            sum += best;
        }
        return sum;
    }
}
