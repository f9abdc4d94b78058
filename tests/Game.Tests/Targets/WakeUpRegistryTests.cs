/*
 * Checks when ragdoll dummies are woken and put back to sleep. Dummies and boxes register with the
 * one DummyPhysicsActivator during a world frame, so the tests build the scene, run a frame of
 * zero length and only then act. A bullet call measures distances from the stretch the bullet is
 * about to fly and wakes dummies directly or by way of a box. Each wake-up stamps the dummy with
 * the physics time, and its rig sleeps once three seconds have passed since then. Time moves in
 * quarter-second steps, which the deadline tests count one by one.
 */
using System.Numerics;
using Engine;
using Engine.Diagnostics;
using Engine.Physics;
using Game.Ballistics;
using Game.shooting;
using Game.targets;

namespace Game.Tests.Targets;

/// <summary>
/// The registry is reached through a static Instance, so classes sharing it must not run side by
/// side; one xUnit collection keeps them in turn.
/// </summary>
[Collection("Shooting statics")]
public sealed class WakeUpRegistryTests : IDisposable
{
    readonly World world = new();
    readonly LogCapture log = Log.Capture();
    readonly DummyPhysicsActivator registry;

    public WakeUpRegistryTests()
    {
        // A quarter is exact in binary, so the summed step times are exact too and the tests can
        // compare them for equality.
        world.Time.FixedDeltaTime = 0.25f;
        registry = world.CreateObject("registry").AddComponent<DummyPhysicsActivator>();
    }

    public void Dispose() => log.Dispose();

    DummyPhysicsRegister Dummy(Vector3 at, bool withRig = true)
    {
        var o = world.CreateObject("dummy");
        o.Transform.Position = at;
        var register = o.AddComponent<DummyPhysicsRegister>();
        if (withRig)
            register.Master = world.CreateObject("rig", o.Transform).AddComponent<RagdollRig>();
        return register;
    }

    // One frame of one physics step each, so that the frame clock and the physics clock agree.
    void Steps(int n)
    {
        for (int i = 0; i < n; i++)
            world.Frame(world.Time.FixedDeltaTime);
    }

    /// <summary>
    /// An activation at time zero would not show here, so tests run at least one step before they
    /// wake anything.
    /// </summary>
    bool Woken(DummyPhysicsRegister d) => d.ActivationTime > 0f;

    [Theory]
    // The bullet flies along +x at 10 m/s: its 3.2-step stretch at 0.25 s steps is 8 m long.
    [InlineData(0f, 24f, false)]
    [InlineData(0f, 23.99f, true)]
    [InlineData(1.5f, 25.5f, false)]
    [InlineData(1.5f, 25.49f, true)]
    public void A_bullet_wakes_dummies_strictly_within_24_m_plus_its_size_of_its_coming_stretch(float bulletSize, float offset, bool woken)
    {
        // One dummy stands abeam the middle of the 8 m stretch, the other beyond its far end, both
        // at the same distance. Distance is thus measured to the stretch, ends included, and not
        // just to the bullet.
        var side = Dummy(new Vector3(4f, 0f, offset));
        var ahead = Dummy(new Vector3(8f + offset, 0f, 0f));
        world.Frame(0f);
        Steps(1);

        // Velocity comes first and position second. Both are Vector3, so swapping them would still
        // compile.
        registry.ActivateBullet(new Vector3(10f, 0f, 0f), Vector3.Zero, bulletSize, 3.2f, 20f);

        Assert.Equal((woken, woken), (Woken(side), Woken(ahead)));
    }

    [Fact]
    public void A_bullet_reaching_a_box_wakes_the_dummies_its_blast_could_reach_and_none_at_the_limit()
    {
        var box = world.CreateObject("crate");
        box.Transform.Position = new Vector3(0f, 0f, 60f);
        box.AddComponent<DummyPhysicsRegisterBox>().AsBoxActivator = box.Transform;
        // This dummy is 13.9 m from the box and the next one exactly 14 m, so the pair brackets
        // the blast's limit from both sides.
        var near = Dummy(new Vector3(13.9f, 0f, 60f));
        var limit = Dummy(new Vector3(0f, 0f, 74f));
        world.Frame(0f);
        Steps(1);

        // 2 m plus nothing from the box: a pass at 2 m does nothing, at 1.9 m it sets the box off. No
        // extra reach round the bullet (the robot's call), so the dummy is woken only through the box.
        registry.ActivateBullet(new Vector3(0f, 0f, 0f), new Vector3(-2f, 0f, 60f), 0f, 3.2f, 0f);
        Assert.False(Woken(near));
        registry.ActivateBullet(new Vector3(0f, 0f, 0f), new Vector3(-1.9f, 0f, 60f), 0f, 3.2f, 0f);
        Assert.True(Woken(near));
        Assert.False(Woken(limit));
    }

    [Fact]
    public void A_kinematic_rig_sleeps_strictly_after_three_idle_seconds_and_a_wake_up_only_moves_the_deadline()
    {
        var d = Dummy(Vector3.Zero);
        var rig = d.Master!;
        world.Frame(0f);
        Steps(4);
        // At t = 1 s: the deadline becomes 4 s; the sequence goes on.
        d.Activate();
        Assert.Equal(1f, d.ActivationTime);
        // Twelve steps are 3 s and lead to t = 4 s, exactly the deadline. The rig still stays
        // Kinematic, because the time must be past the deadline.
        Steps(12);
        Assert.Equal(4f, world.Time.FixedTime);
        Assert.Equal(RagdollMode.Kinematic, rig.RequestedMode);
        // Sleep takes two steps: at 4.25 s Disabled is only requested, and at 4.5 s the mode has
        // followed and the rig is switched off.
        Steps(1);
        Assert.Equal(RagdollMode.Disabled, rig.RequestedMode);
        Steps(1);
        Assert.Equal((RagdollMode.Disabled, false), (rig.Mode, rig.IsEnabled));

        // Woken from sleep: on, Kinematic again, and asleep again 3 s later.
        d.Activate();
        // The rig is switched on within the call itself; no step has run yet.
        Assert.True(rig.IsEnabled);
        Steps(2);
        Assert.Equal(RagdollMode.Kinematic, rig.Mode);
        // Woken at 4.5 s, the rig is due at 7.5 s. These steps lead to 8.5 s, past both the
        // request and the switching off.
        Steps(14);
        Assert.False(rig.IsEnabled);

        // Woken in the one step between the request to sleep and switching off: it stays on, and the
        // same sequence counts its 3 s again.
        d.Activate();
        // From 8.5 s to 11.75 s: the first step past the deadline of 11.5 s, so sleep is requested
        // but not yet carried out.
        Steps(13);
        Assert.Equal((RagdollMode.Disabled, true), (rig.RequestedMode, rig.IsEnabled));
        d.Activate();
        Steps(1);
        Assert.Equal((RagdollMode.Kinematic, true), (rig.Mode, rig.IsEnabled));
        // The wake-up at 11.75 s moved the deadline to 14.75 s. At 15 s the rig is still on, and
        // it goes off one step later.
        Steps(12);
        Assert.True(rig.IsEnabled);
        Steps(1);
        Assert.Equal((RagdollMode.Disabled, false), (rig.Mode, rig.IsEnabled));
    }

    [Fact]
    public void An_active_rig_never_sleeps_and_a_register_without_a_rig_still_registers()
    {
        var d = Dummy(Vector3.Zero);
        d.Master!.RequestedMode = RagdollMode.Active;
        var bare = Dummy(new Vector3(1f, 0f, 0f), withRig: false);
        world.Frame(0f);
        // Sixty steps are 15 s, five times the idle limit, and give the time expected of the bare
        // register below.
        Steps(60);
        Assert.Equal((RagdollMode.Active, true), (d.Master.Mode, d.Master.IsEnabled));
        Assert.True(log.Contains("No Master", LogLevel.Error));
        // The register without a rig counts as well, so code that walks this list has to expect a
        // missing Master.
        Assert.Equal(2, registry.MastersInGame.Count);
        bare.Activate();
        Assert.Equal(15f, bare.ActivationTime);
    }

    [Fact]
    public void The_nearest_rigs_come_first_ties_are_both_listed_the_limit_is_strict_and_destroyed_dummies_are_skipped()
    {
        var a = Dummy(new Vector3(3f, 0f, 0f));
        var b = Dummy(new Vector3(-3f, 0f, 0f));
        var c = Dummy(new Vector3(0f, 0f, 1f));
        var edge = Dummy(new Vector3(0f, 0f, 14f));
        var gone = Dummy(new Vector3(0f, 0f, 2f));
        world.Frame(0f);
        world.Destroy(gone.GameObject);
        // The destroyed dummy stood 2 m away, between the results expected below, so it would show
        // up in the list if it were not skipped.
        world.Frame(0f);

        var first = registry.GetMastersOrdered(Vector3.Zero, 10f);
        // Keys are distances, and two rigs may share one, so the result cannot be held in a
        // collection with unique keys.
        Assert.Equal([(1f, c.Master), (3f, a.Master), (3f, b.Master)], first.Select(p => (p.Key, (RagdollRig?)p.Value)));
        var second = registry.GetMastersOrdered(new Vector3(0f, 0f, 14f), 1f);
        // One list is refilled and returned by both calls. A caller must finish with a result
        // before asking again, which is why the first was checked above.
        Assert.Same(first, second);
        Assert.Equal(edge.Master, Assert.Single(second).Value);
    }

    [Fact]
    public void Instance_makes_one_registry_object_when_the_scene_has_none_and_scene_parts_without_one_log()
    {
        world.Destroy(registry.GameObject);
        world.Frame(0f);
        Dummy(Vector3.Zero);
        var box = world.CreateObject("box").AddComponent<DummyPhysicsRegisterBox>();
        world.Frame(0f);
        // One entry comes from the dummy and one from the box.
        Assert.Equal(2, log.Entries.Count(e => e.Message == "No Activator in Scene"));

        var made = DummyPhysicsActivator.Instance;
        Assert.Same(made, DummyPhysicsActivator.Instance);
        Assert.Single(world.FindAll<DummyPhysicsActivator>());
        Assert.Equal("DummyPhysicsActivator", made.Name);
        // The dummy made earlier does not appear: a registry created late does not gather those
        // that started without one.
        Assert.Empty(made.MastersInGame);
        _ = box;
    }

    [Fact]
    public void The_bullet_feeder_wakes_ahead_of_its_bullet_and_stops_with_it()
    {
        var d = Dummy(new Vector3(0f, 0f, 120f));
        var shot = world.CreateObject("bullet");
        var bullet = shot.AddComponent<UniversalBullet>();
        bullet.instance = new Instanced_Bullet { Position = Vector3.Zero, Velocity = new Vector3(0f, 0f, 100f) };
        var feeder = shot.AddComponent<DummyPhysicsRealActivator>();
        feeder.FromBulletNotRigid = bullet;
        // Bullet off, feeder on: during the steps the feeder notices this and switches itself off
        // too.
        bullet.IsEnabled = false;
        world.Frame(0f);
        Steps(2);
        Assert.False(feeder.IsEnabled);
        Assert.False(Woken(d));

        // The feeder does not come back with its bullet, so both are switched on. The steps are
        // then called by hand, which leaves the bullet exactly where the test puts it.
        feeder.IsEnabled = true;
        bullet.IsEnabled = true;
        bullet.instance.Position = new Vector3(0f, 0f, 10f);
        // 100 m/s × 0.25 s × 3.2 = 80 m: the stretch ends at 90 m, 30 m short; 24 m reach is not enough.
        feeder.PhysicsStep();
        Assert.False(Woken(d));
        // From 20 m the 80 m stretch ends at 100 m, 20 m short of the dummy and within the 24 m
        // reach.
        bullet.instance.Position = new Vector3(0f, 0f, 20f);
        feeder.PhysicsStep();
        Assert.True(Woken(d));
    }
}
