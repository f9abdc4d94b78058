using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Game.content;
using Game.frontend;
using Game.shooting;

namespace Benchmarks;

/// <summary>
/// The renderer's CPU side that needs no window: building the main camera's draw list for the range's
/// scope view (frustum culling every renderer, grouping the opaque sub-meshes by queue, distance band
/// and material, sorting the blended ones back to front), as the window does once a frame. Goal: 0 B a
/// frame, and far below a frame's budget.
/// </summary>
[MemoryDiagnoser]
public class RenderBenchmarks
{
    World world = null!;
    Camera camera = null!;
    readonly DrawList list = new();
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        world.MakeCurrent();
        world.Screen.Width = 1280;
        world.Screen.Height = 720;
        GameContent.RegisterAll(world);
        world.Scenes.LoadNow(RangeScene.Name);
        world.Frame(1f / 30f);
        world.FindAll<GameModeButton>().Single(b => b.GameType == GameType.Raw).Choose();
        world.Frame(1f / 30f);
        var loadout = world.FindAll<Inventory>().Single(s => s.GameObject.ActiveSelf);
        loadout.SelectWeapon(loadout.WeaponInstances[0]);
        loadout.SelectAmmo(loadout.AmmoInstances[0]);
        loadout.SelectWeaponAndAmmo();
        for (int i = 0; i < 10; i++)
            world.Frame(RangeScene.PhysicsStep);
        camera = world.Rendering.MainCamera ?? throw new InvalidOperationException("the range has no main camera");
        list.Build(world.Rendering.Renderers, camera, ++frame);
    }

    /// <summary>The main camera's draw list of one frame of the scope view.</summary>
    [Benchmark]
    public int BuildScopeViewDrawList()
    {
        list.Build(world.Rendering.Renderers, camera, ++frame);
        return list.Opaque.Count + list.Transparent.Count;
    }
}
