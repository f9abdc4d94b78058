/*
 * Bullets are flown through a simulated physics world and their flight, impact and delayed effects
 * are checked against exact expectations. Spawn builds a bullet from the template, hands it a
 * launch state and a seeded generator, and starts it with a zero-length frame; StepUntilHit then
 * advances the world to the impact, and further frames bring the delayed push and dust. What
 * follows an impact is read from the bullet, the round logic, the hit event and the impact
 * markers. Events, markers and the dummy option are static, so the class joins a collection whose
 * tests run one after another.
 */
using System.Numerics;
using Engine.Components;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Scenes;
using Game.Ballistics;
using Game.shooting;

namespace Game.Tests.Shooting;

/// <summary>A ragdoll muscle that records the hits it takes.</summary>
sealed class RecordingMuscle : Component, IRagdollMuscle
{
    /// <summary>
    /// Holds one entry per call, in call order, so a test can tell the immediate hit from the
    /// delayed one. It is a plain list and stays readable after the component is destroyed.
    /// </summary>
    public readonly List<(float Unpin, Vector3 Force, Vector3 Point)> Hits = [];
    public GameObject Rig => GameObject;
    /// <summary>
    /// Looked up on each access; null when the object carries no rigid body.
    /// </summary>
    public RigidBody? Body => GetComponent<RigidBody>();
    public void Hit(float unpin, Vector3 force, Vector3 point) => Hits.Add((unpin, force, point));
}

[Collection("Shooting statics")]
public class FlightTests
{
    // A slow bullet below the speed of sound, so that a tumbling flight draws from its generator.
    static Instanced_Bullet Subsonic(Vector3 at) => new() { Position = at, Velocity = new Vector3(0f, 0f, 250f), Drag = 0.2f, SG = 1.4f, Grams = 15f };

    /// <summary>
    /// The seed fixes the draws of a tumbling flight, so a test can repeat them with a second
    /// generator of the same seed. The launch state decides where the bullet starts; rig.Shooter is
    /// only handed on.
    /// </summary>
    static UniversalBullet Spawn(ShotRig rig, Instanced_Bullet state, bool canUnstabilize, int seed = 77, bool bulletCam = false)
    {
        var bullet = BulletTemplate.Build(rig.World).GetComponent<UniversalBullet>()!;
        bullet.Initialize(state, canUnstabilize, bulletCam, 1f, new XorShiftRandom(seed), Vector3.Zero, rig.Shooter);
        rig.World.Frame(0f); // starts the new components without a physics step
        return bullet;
    }

    /// <summary>
    /// The three lengths are equal to, shorter than and longer than the time four solver steps
    /// cover. The same expectations hold for each of them, which shows that the frame length does
    /// not enter the flight.
    /// </summary>
    [Theory]
    [InlineData(0.06f)]
    [InlineData(0.02f)]
    [InlineData(0.25f)]
    public void Each_physics_step_flies_four_solver_steps_whatever_its_length_and_retraces_an_equally_seeded_copy(float stepLength)
    {
        using var rig = new ShotRig();
        var start = Subsonic(Vector3.Zero);
        var bullet = Spawn(rig, start, true);
        var copy = start;
        var generator = new XorShiftRandom(77);
        // Passed by reference and kept across the steps: instability that begins in one solver
        // step has to carry over into the next, or the copy would leave the bullet's path.
        bool unstable = false;

        for (int step = 0; step < 5; step++)
        {
            rig.World.RunPhysicsStep(stepLength);
            // The copy must make as many solver steps as the bullet, in the same order, because
            // both take their draws from equally seeded generators. One step more or less would
            // shift the later draws.
            for (int i = 0; i < 4; i++)
                copy.Step_Drift(null, true, generator, ref unstable, true);
            // Compared without a tolerance: the copy runs the same arithmetic, so even a rounding
            // difference means that the paths have parted.
            Assert.Equal(copy.Position, bullet.instance.Position);
            Assert.Equal(copy.Velocity, bullet.instance.Velocity);
        }
        // Five physics steps of four solver steps make 20, and 0.3 / 20 gives 0.015 s for each. A
        // step length of 0.25 would give 1.25 s if the frame length counted.
        Assert.Equal(0.3f, bullet.FlightTime, 5);
        Assert.Equal(bullet.instance.Position, bullet.Transform.Position);
    }

    /// <summary>
    /// Covers the whole chain of one impact on a scoring plate that has no body to push, then keeps
    /// the world running to show that nothing in the chain happens twice.
    /// </summary>
    [Fact]
    public void A_hit_on_a_static_object_pushes_nothing_but_still_scores_announces_spends_a_bullet_and_marks_and_is_never_repeated()
    {
        using var rig = new ShotRig();
        var plate = rig.Plate(new Vector3(0f, 0f, 60f));
        var events = new List<(TargetRewardScript? Target, Vector3 Shooter, Vector3 Point)>();
        GameEvents.HitRegister += (t, s, p) => events.Add((t, s, p));
        var muzzle = new Vector3(0f, 0f, 1f);
        var bullet = Spawn(rig, Subsonic(muzzle), false);

        Assert.True(rig.StepUntilHit(bullet) > 0);
        Vector3 point = bullet.Impact.Point;
        Assert.Equal(point, bullet.Transform.Position);
        // Comparing the whole list checks the number of announcements together with the target,
        // the shooter's position and the point.
        Assert.Equal([(plate, muzzle, point)], events);
        Assert.Equal(1, plate.hits);
        // The normal mode starts with 24 bullets, so one impact leaves 23.
        Assert.Equal(23f, rig.Game.Logic.Bullets);
        Assert.Equal([point], GameModeAndGear.GetMarkers());
        Assert.False(bullet.IsEnabled);

        // The bullet is done: moved back in front of the plate, it does not cast again.
        bullet.Transform.Position = muzzle;
        // Six frames reach beyond the second and third, where a body that can be pushed shows its
        // dust and its movement. A late effect or a second cast would therefore show up below.
        for (int i = 0; i < 6; i++)
            rig.World.Frame(ShotRig.Step);
        Assert.Single(events);
        Assert.Equal(1, plate.hits);
        Assert.Equal(23f, rig.Game.Logic.Bullets);
        Assert.False(bullet.Explode!.IsPlaying);
        Assert.Equal(0, bullet.Explode.ParticleCount);
    }

    // The impact that spends the last bullet ends the round (which clears the impact points) before it
    // is marked; it and a bullet still flying then leave no point, so a replay starts with no labels.
    [Fact]
    public void The_impact_that_ends_a_round_and_later_ones_leave_no_mark_for_the_replay()
    {
        using var rig = new ShotRig();
        rig.Plate(new Vector3(0f, 0f, 60f));
        // One bullet left makes the first impact the one that ends the round.
        rig.Game.Logic.bullets = 1;
        GameModeAndGear.AddMarker(new Vector3(0f, 0f, 50f)); // an earlier shot of the round
        var last = Spawn(rig, Subsonic(new Vector3(0f, 0f, 1f)), false);
        // Starts 21 units behind the other bullet. At 250 units per second and 0.06 s of flight
        // per physics step a bullet covers about 15 units, so this one is still flying when the
        // first lands. The sideways offset keeps the two paths apart.
        var late = Spawn(rig, Subsonic(new Vector3(0.5f, 0f, -20f)), false);

        Assert.True(rig.StepUntilHit(last) > 0);
        Assert.True(rig.Game.Logic.IsRoundFinished);
        Assert.Empty(GameModeAndGear.GetMarkers());
        Assert.True(rig.StepUntilHit(late) > 0);
        Assert.Empty(GameModeAndGear.GetMarkers());

        // The restart opens a new round, so the next impact has to leave a mark again. This shows
        // that marking stops only while a round is finished.
        rig.Game.FastRestart();
        Assert.Empty(GameModeAndGear.GetMarkers());
        var next = Spawn(rig, Subsonic(new Vector3(0f, 0f, 1f)), false);
        Assert.True(rig.StepUntilHit(next) > 0);
        Assert.Equal([next.Impact.Point], GameModeAndGear.GetMarkers());
    }

    /// <summary>
    /// The wall has a collider but no scoring script. The event must still be raised, with a null
    /// target.
    /// </summary>
    [Fact]
    public void A_hit_on_a_collider_without_scoring_announces_no_target_and_still_spends_the_bullet()
    {
        using var rig = new ShotRig();
        var wall = rig.World.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0f, 0f, 40f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 10f, 0.5f);
        TargetRewardScript? seen = null;
        // Needed beside the target: seen is null from the start, so a null alone could not tell an
        // event without a target from no event.
        int count = 0;
        GameEvents.HitRegister += (t, _, _) => { seen = t; count++; };
        var bullet = Spawn(rig, Subsonic(Vector3.Zero), false);

        Assert.True(rig.StepUntilHit(bullet) > 0);
        Assert.Equal(1, count);
        Assert.Null(seen);
        Assert.Equal(23f, rig.Game.Logic.Bullets);
        Assert.Equal(0f, rig.Game.Logic.CurrentRewardedMoney);
    }

    /// <summary>
    /// The plate hangs from a fixed root on a hinge along X. The bullet strikes below the hinge, so
    /// the push must both move the link along the flight and swing it.
    /// </summary>
    [Fact]
    public void An_articulated_link_is_pushed_at_the_impact_point_in_the_third_step_and_shows_no_dust()
    {
        using var rig = new ShotRig();
        var root = rig.World.CreateObject("Arm");
        root.Transform.Position = new Vector3(0f, 0f, 40f);
        var rootLink = root.AddComponent<ArticulationBody>();
        rootLink.Immovable = true;
        var plate = rig.World.CreateObject("Plate", root.Transform);
        plate.Transform.Position = new Vector3(0f, -1f, 40f);
        plate.AddComponent<BoxCollider>().Size = new Vector3(4f, 1f, 0.5f);
        var link = plate.AddComponent<ArticulationBody>();
        link.JointType = ArticulationJointType.RevoluteJoint;
        link.Axis = Vector3.UnitX;
        // In the plate's own space, one unit up: the plate's centre is at y = -1, so the hinge
        // lies at y = 0, the height of the root. The bullet flies at y = -1 and has a lever arm of
        // one unit.
        link.Anchor = new Vector3(0f, 1f, 0f);
        // Without gravity the link stays exactly at rest until the push, which lets the first two
        // frames be checked for a velocity of zero.
        link.UseGravity = false;
        link.Mass = 20f;
        var bullet = Spawn(rig, Subsonic(new Vector3(0f, -1f, 0f)), false);

        Assert.True(rig.StepUntilHit(bullet) > 0);
        Assert.Same(link, bullet.Impact.ArticulationBody);
        rig.World.Frame(ShotRig.Step);
        rig.World.Frame(ShotRig.Step);
        // Two frames after the impact nothing has moved yet; the velocity changes only in the
        // third.
        Assert.Equal(Vector3.Zero, link.Velocity);
        rig.World.Frame(ShotRig.Step);
        Assert.True(link.Velocity.Z > 0f, "the push acts along the bullet's flight in the third step");
        Assert.True(MathF.Abs(link.AngularVelocity.X) > 0f, "the push below the hinge swings the link");
        Assert.False(bullet.Explode!.IsPlaying);
    }

    /// <summary>
    /// Follows the impact frame by frame: nothing visible in the first, the dust in the second, the
    /// body's movement in the third.
    /// </summary>
    [Fact]
    public void A_rigid_body_is_pushed_and_the_dust_plays_only_at_the_end_of_the_second_step_after_the_impact()
    {
        using var rig = new ShotRig();
        var box = rig.World.CreateObject("Crate");
        box.Transform.Position = new Vector3(0f, 0f, 40f);
        box.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 1f);
        var body = box.AddComponent<RigidBody>();
        // Gravity would give the crate a velocity of its own and spoil the exact zero checks
        // before the push.
        body.UseGravity = false;
        body.Mass = 50f;
        var bullet = Spawn(rig, Subsonic(Vector3.Zero), false);

        Assert.True(rig.StepUntilHit(bullet) > 0);
        // The dust object has left the bullet's hierarchy by the time of the impact, so its
        // transform no longer follows the bullet.
        Assert.Null(bullet.Explode!.Transform.Parent);

        rig.World.Frame(ShotRig.Step);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.False(bullet.Explode.IsPlaying);
        rig.World.Frame(ShotRig.Step);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.True(bullet.Explode.IsPlaying);
        // The whole burst is out in the frame in which the dust starts, at the impact point and
        // facing along the surface normal.
        Assert.Equal(bullet.Explode.BurstCount, bullet.Explode.ParticleCount);
        Assert.Equal(bullet.Impact.Point, bullet.Explode.Transform.Position);
        Vector3 forward = bullet.Explode.Transform.Forward;
        Assert.Equal(bullet.Impact.Normal.Z, forward.Z, 4);
        rig.World.Frame(ShotRig.Step);
        Assert.True(body.Velocity.Z > 0f, "the push acts along the bullet's flight in the third step");
    }

    /// <summary>
    /// The muscle is hit twice: at the impact with an unpin of 6 and a force of length one, then
    /// with the bullet's energy as the force. The overkill option raises the second unpin from 1 to
    /// 3 and adds 15000 to that force.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 0f)]
    [InlineData(true, 3f, 15000f)]
    public void A_ragdoll_muscle_is_unpinned_at_once_and_pushed_by_the_bullets_energy_three_step_ends_later(bool overkill, float secondUnpin, float extraForce)
    {
        using var rig = new ShotRig();
        // Set before the bullet is built, because building the template reads the stored option
        // only while this value is null.
        UniversalBullet.DummyAbuse = overkill;
        var limb = rig.World.CreateObject("Limb");
        limb.Transform.Position = new Vector3(0f, 0f, 30f);
        limb.AddComponent<CapsuleCollider>();
        var body = limb.AddComponent<RigidBody>();
        // A kinematic body is not moved by forces, so the limb keeps its place between the two
        // hits.
        body.IsKinematic = true;
        var muscle = limb.AddComponent<RecordingMuscle>();
        var bullet = Spawn(rig, Subsonic(Vector3.Zero), false);

        Assert.True(rig.StepUntilHit(bullet) > 0);
        // Direction and energy are taken from the state the bullet had when it stopped; the
        // delayed push must use the same values, as the exact comparison below shows.
        Vector3 dir = Vector3.Normalize(bullet.instance.Velocity);
        float energy = bullet.instance.GetEnergy();
        Vector3 p = bullet.Impact.Point;
        Assert.Equal([(6f, dir, p)], muscle.Hits);

        rig.World.Frame(ShotRig.Step);
        // One frame after the impact the list still holds only the immediate hit; the second entry
        // arrives in the following frame.
        Assert.Single(muscle.Hits);
        rig.World.Frame(ShotRig.Step);
        Assert.Equal(2, muscle.Hits.Count);
        Assert.Equal(secondUnpin, muscle.Hits[1].Unpin);
        Assert.Equal(dir * (energy + extraForce), muscle.Hits[1].Force);
        Assert.Equal(p, muscle.Hits[1].Point);
    }

    [Fact]
    public void The_delayed_dummy_push_is_skipped_when_the_muscle_is_gone()
    {
        using var rig = new ShotRig();
        var limb = rig.World.CreateObject("Limb");
        limb.Transform.Position = new Vector3(0f, 0f, 30f);
        limb.AddComponent<SphereCollider>();
        limb.AddComponent<RigidBody>().IsKinematic = true;
        var muscle = limb.AddComponent<RecordingMuscle>();
        var bullet = Spawn(rig, Subsonic(Vector3.Zero), false);
        Assert.True(rig.StepUntilHit(bullet) > 0);

        // Removes only the muscle component; the limb, its collider and its body remain. The
        // pending push must notice that its receiver is gone.
        rig.World.Destroy(muscle);
        // Four frames, although the push would come in the second, so a late one would be caught
        // as well.
        for (int i = 0; i < 4; i++)
            rig.World.Frame(ShotRig.Step);
        Assert.Single(muscle.Hits);
    }

    /// <summary>
    /// The option has three states: null means not read yet, and the next template build fills it
    /// from the settings. While it is set, a changed setting has no effect, so whoever changes the
    /// setting must put it back to null.
    /// </summary>
    [Fact]
    public void The_dummy_overkill_option_is_read_once_and_again_after_the_cheats_screen_clears_it()
    {
        using var rig = new ShotRig();
        rig.World.Settings.SetInt("dummy_abuse", 1);
        BulletTemplate.Build(rig.World);
        Assert.True(UniversalBullet.DummyAbuse);
        rig.World.Settings.SetInt("dummy_abuse", 0);
        BulletTemplate.Build(rig.World);
        Assert.True(UniversalBullet.DummyAbuse);
        UniversalBullet.DummyAbuse = null;
        BulletTemplate.Build(rig.World);
        Assert.False(UniversalBullet.DummyAbuse);
    }

    /// <summary>
    /// A bullet that may tumble is unstable after its first physics step with this launch state and
    /// seed; one that may not stays stable. Both trails must show the same colour.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_trails_show_the_stability_of_the_last_solver_step(bool canUnstabilize, bool expectUnstable)
    {
        using var rig = new ShotRig();
        var bullet = Spawn(rig, Subsonic(Vector3.Zero), canUnstabilize);
        rig.World.RunPhysicsStep(ShotRig.Step);
        var colour = expectUnstable ? bullet.ColorUnstable : bullet.ColorStable;
        Assert.Equal(colour, bullet.trail1!.Material!.Color);
        Assert.Equal(colour, bullet.trail2!.Material!.Color);
    }

    /// <summary>
    /// Flight and camera run continuously, so garbage here would add up. The methods are called
    /// directly, which leaves the rest of the world's frame out of the count.
    /// </summary>
    [Fact]
    public void A_flight_step_and_a_bullet_camera_frame_allocate_nothing_after_warm_up()
    {
        using var rig = new ShotRig();
        var start = new Instanced_Bullet { Position = Vector3.Zero, Velocity = new Vector3(0f, 0f, 800f), Drag = 0.3f, SG = 1.6f, Grams = 10f };
        var bullet = Spawn(rig, start, true, bulletCam: true);
        var lerper = bullet.CamFollower!.GetComponent<CameraLerper>()!;
        // Set by hand because the test drives the camera itself.
        lerper.Initialized = true;
        // First calls may allocate once, for instance for compilation or buffers created on
        // demand. Five rounds get that out of the way before the count starts.
        for (int i = 0; i < 5; i++)
        {
            bullet.PhysicsStep();
            lerper.LateUpdate();
        }
        // This counter covers the current thread only, so other threads do not disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            bullet.PhysicsStep();
            lerper.LateUpdate();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Confirms that the measured steps were real flight; a bullet that had landed would make
        // the zero above meaningless.
        Assert.False(bullet.HasHit);
    }

    [Fact]
    public void A_bullet_whose_numbers_break_stops_instead_of_casting_every_step()
    {
        using var rig = new ShotRig();
        // One component that is not a number is enough, since arithmetic with NaN gives NaN again
        // and the position soon follows.
        var broken = new Instanced_Bullet { Position = Vector3.Zero, Velocity = new Vector3(0f, float.NaN, 800f), Drag = 0.3f, SG = 1.6f, Grams = 10f };
        var bullet = Spawn(rig, broken, false);
        rig.World.Frame(ShotRig.Step);
        // The first frame already switches the bullet off, and the stop does not count as a hit.
        Assert.False(bullet.IsEnabled);
        Assert.False(bullet.HasHit);
    }
}
