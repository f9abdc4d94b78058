/*
 * Times a scope reticle being built from nothing. Setup prepares the ballistic defaults, the gear
 * and the settings that select the marks, and Build then creates a camera with the builder on it,
 * runs one frame and tears it all down again.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Engine.Scenes;
using Game.Ballistics;
using Game.shooting;

namespace Benchmarks;

/// <summary>
/// Building the scope's reticle with every mark chosen: 15 drop distances and the 4 mil wind speeds,
/// 135 solves for the standard 7.62 mm rifle, plus the grid. Goal: well under one frame (16 ms).
/// </summary>
[MemoryDiagnoser]
public class ReticleBenchmarks
{
    World world = null!;

    [GlobalSetup]
    public void Setup()
    {
        Ballistics_Info.DefaultValues();
        world = new World();
        var cal = BulletGenerator.RifleCalibers[5];
        var game = new GameObject(world, "Game").AddComponent<GameModeAndGear>();
        // Instance is read right after the component is added, so adding it must come first.
        GameModeAndGear.Instance!.current_Gun = BulletGenerator.GetStandardRifle(cal);
        GameModeAndGear.Instance!.current_Ammo = BulletGenerator.GetStandardAmmo(cal);
        _ = game;
        UnlockCanvas.GetDots();
        foreach (int d in UnlockCanvas.MarkerDistances)
            world.Settings.SetInt("mildropdistance" + d, 1);
        world.Settings.SetInt("UseGrid", 1);
    }

    /// <summary>
    /// Parts are bare named objects, so the timing holds no cost for creating their visuals.
    /// </summary>
    static Template Part(string name) => new(name, w => new GameObject(w, name));

    [Benchmark]
    public int Build()
    {
        world.MakeCurrent();
        var camObj = new GameObject(world, "Reticle Camera");
        var cam = camObj.AddComponent<Camera>();
        var parent = new GameObject(world, "Reticle");
        parent.Transform.SetParent(camObj.Transform, false);
        var drops = new GameObject(world, "Drops");
        drops.Transform.SetParent(camObj.Transform, false);
        var builder = camObj.AddComponent(new ReticleCreatorTestv2
        {
            cam = cam, Parent = parent.Transform, Parent_Drops = drops.Transform,
            Point = Part("Point"), Bar = Part("Bar"), Strip = Part("Strip"), RedPoint = Part("Red"), Cross = Part("Cross"),
        });
        // The marks are counted only after this frame, which gives the new builder its turn to
        // run.
        world.Frame(1f / 60f);
        int made = builder.DropDriftMarkers.Count;
        // Both parents hang under the camera object; removing it here keeps this reticle out of
        // the next invocation's frame.
        world.DestroyImmediate(camObj);
        return made;
    }
}
