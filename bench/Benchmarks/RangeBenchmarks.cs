using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Game.content;
using Game.frontend;
using Game.shooting;

namespace Benchmarks;

/// <summary>
/// One 0.06 s step of the range scene, headless, in a running round with 24 bullets in flight: the
/// frame's components, the gameplay screens, the flags and clouds, and one physics step in which every
/// bullet advances four solver steps and casts its line. The bullets are fired 12° up, fanned across
/// the lane, so that all of them are still flying at the end of an iteration. Goal: the step stays
/// far below a frame's budget, and it allocates nothing once warm.
/// </summary>
[MemoryDiagnoser]
public class RangeBenchmarks
{
    /// <summary>Steps per iteration: 7.7 s of flight (over the 100 ms an iteration wants), short of the bullets' time in the air.</summary>
    const int StepsPerIteration = 128;

    World world = null!;
    SimulateBullet shooter = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        world.MakeCurrent();
        GameContent.RegisterAll(world);
        world.Scenes.LoadNow(RangeScene.Name);
        world.Frame(1f / 30f);
        // The round's way in, as the player takes it: the normal mode, then the first rifle and cartridge.
        world.FindAll<GameModeButton>().Single(b => b.GameType == GameType.Raw).Choose();
        world.Frame(1f / 30f);
        var loadout = world.FindAll<Inventory>().Single(s => s.GameObject.ActiveSelf);
        loadout.SelectWeapon(loadout.WeaponInstances[0]);
        loadout.SelectAmmo(loadout.AmmoInstances[0]);
        loadout.SelectWeaponAndAmmo();
        for (int i = 0; i < 10; i++)
            world.Frame(RangeScene.PhysicsStep);
        shooter = world.FindFirst<SimulateBullet>() ?? throw new InvalidOperationException("the range has no shooter");
    }

    /// <summary>Clears the last iteration's bullets and fires 24 new ones.</summary>
    [IterationSetup]
    public void Fire()
    {
        foreach (var old in world.FindAll<UniversalBullet>())
            world.Destroy(old.GameObject);
        world.Frame(RangeScene.PhysicsStep);
        for (int i = 0; i < 24; i++)
        {
            SingularScopeScript.CamLook = new Vector2(-12f, -30f + 2.5f * i);
            world.Frame(RangeScene.PhysicsStep);
            if (!shooter.TryShoot())
                throw new InvalidOperationException($"shot {i} was refused");
        }
        // Warm the steps the bullets take, and let the recoil and the bolt settle.
        for (int i = 0; i < 10; i++)
            world.Frame(RangeScene.PhysicsStep);
        int flying = world.FindAll<UniversalBullet>().Count;
        if (flying != 24)
            throw new InvalidOperationException($"{flying} bullets in flight, not 24");
    }

    /// <summary>Checks that every bullet was still in the air for every measured step.</summary>
    [IterationCleanup]
    public void Check()
    {
        int flying = world.FindAll<UniversalBullet>().Count;
        if (flying != 24)
            throw new InvalidOperationException($"{flying} of 24 bullets were still flying at the end of the iteration");
    }

    /// <summary>One 0.06 s step with its physics step.</summary>
    [Benchmark(OperationsPerInvoke = 1)]
    [InvocationCount(StepsPerIteration)]
    public void Step() => world.Frame(RangeScene.PhysicsStep);
}
