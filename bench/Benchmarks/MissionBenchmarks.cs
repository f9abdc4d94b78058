using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Navigation;
using Engine.Physics;
using Game.content;
using Game.frontend;
using Game.shooting;
using Game.targets;

namespace Benchmarks;

/// <summary>
/// The mission compound on the range: one 0.06 s step of the range, headless, with its 27 dummies (and
/// the robot's three) walking their plans and four bullets fired low over the compound. Before each
/// iteration's shots every dummy's ragdoll has gone to sleep (its bodies switched off), so the measured
/// steps include the wake-ups of the dummies the bullets pass, which then follow their animation
/// kinematically. And one path query across the compound's navigation mesh. Goals: the step stays far
/// below a frame's budget and allocates nothing once warm, wake-ups included; a path query costs well
/// under a millisecond.
/// </summary>
/// <remarks>
/// Measured with <c>--filter '*Mission*' --job short</c> on the shared 15-core machine (load 5-8):
/// <c>Step</c> 5.7 ms (± 1.9 ms), 0 B per step; <c>PathAcrossTheCompound</c> 48-60 µs, 0 B. Before the
/// switched-off bodies kept their library bodies, shapes and constraints, each wake-up of a sleeping
/// ragdoll built its bodies and shapes anew and rebuilt every joint in the world (about 0.5 MB): the same
/// benchmark then gave 15.5 ms and 1122 B per step.
/// </remarks>
[MemoryDiagnoser]
public class MissionBenchmarks
{
    const int StepsPerIteration = 24;

    World world = null!;
    SimulateBullet shooter = null!;
    NavMesh mesh = null!;
    List<RagdollRig> rigs = null!;
    readonly NavMeshPath path = new();
    Vector3 gate, back;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        world.MakeCurrent();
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
        shooter = world.FindFirst<SimulateBullet>() ?? throw new InvalidOperationException("the range has no shooter");
        // The compound's 27 and the three inside the robot's course.
        int dummies = world.FindAll<DummyAI_Forward>().Count;
        if (dummies != 30)
            throw new InvalidOperationException($"{dummies} dummies, not 30");
        rigs = world.FindAll<RagdollRig>();
        mesh = world.Navigation ?? throw new InvalidOperationException("the range has no navigation mesh");
        gate = MissionCompound.Origin + new Vector3(0f, 0f, -20f);
        back = MissionCompound.Origin + new Vector3(3f, 0f, 24.5f);
    }

    /// <summary>Clears the last iteration's bullets, lets every ragdoll fall asleep and fires four over the compound.</summary>
    [IterationSetup(Target = nameof(Step))]
    public void Fire()
    {
        foreach (var old in world.FindAll<UniversalBullet>())
            world.Destroy(old.GameObject);
        world.Frame(RangeScene.PhysicsStep);
        // A ragdoll no bullet passes goes to sleep 3 s (50 steps) after its last wake-up.
        for (int i = 0; i < 120 && rigs.Exists(r => r.Mode != RagdollMode.Disabled); i++)
            world.Frame(RangeScene.PhysicsStep);
        for (int i = 0; i < 4; i++)
        {
            // A little up and to the left: over the compound's roofs, into the hills far beyond.
            SingularScopeScript.CamLook = new Vector2(-3f, -10f + 0.6f * i);
            world.Frame(RangeScene.PhysicsStep);
            if (!shooter.TryShoot())
                throw new InvalidOperationException($"shot {i} was refused");
        }
        // One step more, then the measured steps see the bullets cross the compound, wake the sleeping
        // dummies they pass and land in the hills (about 0.4 s).
        world.Frame(RangeScene.PhysicsStep);
    }

    /// <summary>One 0.06 s step with its physics step.</summary>
    [Benchmark]
    [InvocationCount(StepsPerIteration)]
    public void Step() => world.Frame(RangeScene.PhysicsStep);

    /// <summary>A path from the gate to the back wall's gap, round the cars and the table.</summary>
    [Benchmark]
    public int PathAcrossTheCompound()
    {
        mesh.CalculatePath(gate, back, NavMeshAreas.AllAreas, path);
        return path.CornerCount;
    }
}
