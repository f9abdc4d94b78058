using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Engine.Scenes;
using Game.demos.Geo;
using Game.demos.GeoInterf;
using MeshSplit.Scripts;

namespace Benchmarks;

/// <summary>
/// The breakable plate's rebuild of a 100 x 100 plate shot full of holes (pieces and meshes, on the
/// pooled records), and the grid splitter's cut of a 30,000-triangle mesh into cells.
/// </summary>
[MemoryDiagnoser]
public class PlateBenchmarks
{
    World world = null!;
    SurfCreator plate = null!;
    Mesh big = null!;
    MeshSplitParameters parameters = null!;

    [GlobalSetup]
    public void Setup()
    {
        SurfaceManager.Inst = null;
        PiecePool.Inst = null;
        world = new World();
        world.MakeCurrent();
        world.CreateObject("Manager").AddComponent<SurfaceManager>();
        world.CreateObject("Pool").AddComponent<PiecePool>();
        plate = world.CreateObject("Plate").AddComponent(new SurfCreator { HRes = 100, VRes = 100, Scale = 0.01f });
        plate.ProcessStack.Clear();
        plate.Init();
        var rng = new Random(7);
        for (int k = 0; k < 120; k++)
            plate.CircleCut(rng.Next(100), rng.Next(100), 1f + rng.NextSingle() * 3f);

        // 30,000 triangles over 10 x 10 units.
        big = Primitives.Plane(10f, 10f, 150, 100);
        parameters = new MeshSplitParameters { GridSize = 2f, SplitAxes = new SplitAxes { x = true, z = true } };
    }

    /// <summary>Pieces, face meshes and border strips of the holed plate.</summary>
    [Benchmark]
    public int RebuildHoledPlate()
    {
        plate.CreateParts();
        plate.ProcessParts();
        return plate.Parts.Count;
    }

    /// <summary>The 30,000-triangle mesh cut into 2-unit cells in one parallel job.</summary>
    [Benchmark]
    public int Split30kTriangles() => new MeshSplitter(parameters, false).Split(big).Count;
}
