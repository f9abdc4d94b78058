/*
 * Fires shots through a ShotRig and checks the whole chain: the pre-flight that predicts or
 * refuses a shot, the bullet's flight and hit, the reward, the sounds, the reload, dispersion and
 * recoil. A typical test places a plate, sets the gun or an option, calls Fire or holds the static
 * trigger, then steps the world and compares the result with the prediction or with a value worked
 * out by hand. The pure helpers of SimulateBullet, such as ClipIndex and FlightSeed, are tested
 * directly without a world.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Mathematics;
using Engine.Physics;
using Game.Ballistics;
using Game.shooting;

namespace Game.Tests.Shooting;

[Collection("Shooting statics")]
public class FiringTests
{
    [Fact]
    public void A_shot_at_a_plate_300_m_away_lands_where_and_when_the_preflight_said_pays_for_distance_and_kind_and_spends_a_bullet()
    {
        using var rig = new ShotRig();
        var plate = rig.Plate(new Vector3(0f, 0f, 300f));
        var mode = rig.Game.Logic;
        float bulletsBefore = mode.Bullets;

        var bullet = rig.Fire();
        Assert.NotNull(bullet);
        Assert.True(rig.Shooter.shootingflag);
        Assert.Equal(299.9f, bullet.PredictedImpact.Z, 3);
        // The plate's face is at 299.9 m; the drop over 300 m puts the bullet below the bore.
        Assert.InRange(bullet.PredictedImpact.Y, -2.5f, -0.01f);

        // StepUntilHit must return a positive step count; the impact checked below is only
        // meaningful once the flight has ended in a hit.
        int steps = rig.StepUntilHit(bullet);
        Assert.True(steps > 0);
        // The flight retraces the pre-flight, but casts one straight chord per 0.06 s where the
        // pre-flight casts one per 0.015 s: the chord sags at most g × 0.06² / 8 ≈ 4.4 mm below the path.
        Assert.InRange(bullet.Impact.Point.X - bullet.PredictedImpact.X, -0.001f, 0.001f);
        Assert.InRange(bullet.Impact.Point.Y - bullet.PredictedImpact.Y, -0.0045f, 0.0045f);
        Assert.Equal(bullet.PredictedImpact.Z, bullet.Impact.Point.Z, 3);
        Assert.Same(plate.GameObject, bullet.Impact.GameObject);
        // The flight advances 0.06 s a step, so the hit lands in the step that contains the predicted time.
        Assert.InRange(bullet.PredictedTime, bullet.FlightTime - 0.06f + 1e-4f, bullet.FlightTime + 1e-4f);

        float distance = Vector3.Distance(bullet.Impact.Point, Vector3.Zero);
        // The pay grows with the straight distance from the origin: about 299.9 / 10 / 0.56 ≈ 53.6
        // here. With a single hit, the last reward and the running total are equal.
        Assert.Equal(distance / 10f * (1f / 0.56f), mode.LastReward, 3);
        Assert.Equal(distance / 10f * (1f / 0.56f), mode.CurrentRewardedMoney, 3);
        Assert.Equal(bulletsBefore - 1, mode.Bullets);
        Assert.Equal(1, plate.hits);
        Assert.Equal([bullet.Impact.Point], GameModeAndGear.GetMarkers());
    }

    [Fact]
    public void A_first_contact_tagged_InvalidShoot_fires_nothing_even_with_a_target_beyond()
    {
        using var rig = new ShotRig();
        rig.Plate(new Vector3(0f, 0f, 300f));
        // This plate stands at 50 m, in front of the valid one, so it is the first thing the path
        // meets.
        rig.Plate(new Vector3(0f, 0f, 50f), tag: "InvalidShoot");
        var mode = rig.Game.Logic;
        // Steady aim also keeps the recoil at zero, so it is turned off here; otherwise the zero
        // recoil below would not prove that the shot was refused.
        rig.World.Settings.SetInt("steady_aim", 0);

        Assert.Null(rig.Fire());
        Assert.False(rig.Shooter.shootingflag);
        Assert.Empty(rig.World.FindAll<UniversalBullet>());
        Assert.Equal(Vector3.Zero, SimulateBullet.Recoil);
        Assert.Equal(24f, mode.Bullets);
        Assert.False(rig.Shooter.ShootingSource!.IsPlaying);

        // A refused shot leaves the rifle ready: the held trigger tries again next frame.
        Ballistic_ShootButton.IsPressed = true;
        rig.World.Frame(0.02f);
        Assert.False(rig.Shooter.shootingflag);
    }

    [Fact]
    public void A_path_that_meets_nothing_ends_as_a_miss_at_the_flight_limit_instead_of_looping_forever()
    {
        using var rig = new ShotRig();
        // Fired up and forward at 45° in a world without a plate, so that nothing ends the path
        // early.
        var bullet = new Instanced_Bullet { Position = Vector3.Zero, Velocity = new Vector3(0f, 300f, 300f), Drag = 0.3f, SG = 1.5f, Grams = 10f };

        var clock = Stopwatch.StartNew();
        // The bullet goes in by ref and is moved along the path, so afterwards its own position
        // must equal the reported end point.
        bool valid = rig.Shooter.ValidateBulletShot(ref bullet, new XorShiftRandom(1), true, out Vector3 point, out float time);
        clock.Stop();

        Assert.True(valid);
        // Precision 0 rounds both times to whole seconds, which absorbs small float error in the
        // flight time.
        Assert.Equal(SimulateBullet.PreFlightStepLimit * 0.015f, time, 0);
        Assert.Equal(bullet.Position, point);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30));

        // And the shot itself still fires, as a miss predicted at that limit.
        var fired = rig.Fire();
        Assert.NotNull(fired);
        Assert.Equal(SimulateBullet.PreFlightStepLimit * 0.015f, fired.PredictedTime, 0);
    }

    /// <summary>
    /// With three clips, u = 0.99 gives floor(0.99 × 2) = 1 and u = 1 gives 2; a single clip gives
    /// 0 for any u. With no clips the result is −1, which callers must not use as an index.
    /// </summary>
    [Theory]
    [InlineData(0, 0.5f, -1)]
    [InlineData(0, 1f, -1)]
    [InlineData(1, 0f, 0)]
    [InlineData(1, 1f, 0)]
    [InlineData(3, 0f, 0)]
    [InlineData(3, 0.99f, 1)]
    [InlineData(3, 1f, 2)]
    public void The_shot_sound_index_is_floor_u_times_n_minus_1_and_none_without_clips(int clips, float u, int expected)
    {
        Assert.Equal(expected, SimulateBullet.ClipIndex(clips, u));
    }

    [Fact]
    public void A_rifle_without_shot_clips_fires_silently_instead_of_failing()
    {
        using var rig = new ShotRig();
        rig.Plate(new Vector3(0f, 0f, 100f));
        // Cleared after the rig has armed the shooter, since arming is what supplies the clips.
        rig.Shooter.ShootingClips = [];
        Assert.NotNull(rig.Fire());
        Assert.Contains(rig.Fixture.Log.Entries, e => e.Message.Contains("no shot sound clips"));
    }

    /// <summary>
    /// The last column is real time: the bolt action's 2.2 s of game time at a quarter speed takes
    /// 2.2 / 0.25 = 8.8 s.
    /// </summary>
    [Theory]
    [InlineData(ActionType.SemiAuto, 1f, 0.8f)]
    [InlineData(ActionType.BoltAction, 1f, 2.2f)]
    [InlineData(ActionType.BoltAction, 0.25f, 8.8f)]
    public void Holding_the_trigger_fires_again_only_after_the_reload_in_scaled_time(ActionType action, float timeScale, float realReload)
    {
        using var rig = new ShotRig();
        rig.Plate(new Vector3(0f, 0f, 100f));
        rig.Game.current_Gun = ShotRig.Rifle(action);
        rig.World.Time.TimeScale = timeScale;
        int shots = 0;
        UniversalBullet? last = null;
        Ballistic_ShootButton.IsPressed = true;

        const float dt = 0.01f;
        float firstAt = -1f, secondAt = -1f, t = 0f;
        // Ends at the second shot, or one second after it was due, so a rifle that does not fire
        // again fails the count below instead of looping on.
        while (t < realReload + 1f && secondAt < 0f)
        {
            rig.World.Frame(dt);
            t += dt;
            // A shot shows up as a new LastBullet reference, which is compared after each frame.
            if (rig.Shooter.LastBullet != last)
            {
                last = rig.Shooter.LastBullet;
                shots++;
                if (shots == 1) firstAt = t;
                else secondAt = t;
            }
        }
        Assert.Equal(2, shots);
        Assert.Equal(realReload, secondAt - firstAt, 1);
    }

    [Fact]
    public void The_bolt_sounds_a_quarter_into_its_reload()
    {
        using var rig = new ShotRig();
        rig.Plate(new Vector3(0f, 0f, 100f));
        rig.Game.current_Gun = ShotRig.Rifle(ActionType.BoltAction);
        Assert.NotNull(rig.Fire());
        // A quarter of the 2.2 s reload is 0.55 s, so the source must be silent after 0.50 s and
        // playing after 0.60 s.
        rig.Frames(0.50f, 0.01f);
        Assert.False(rig.Shooter.Reload!.IsPlaying);
        rig.Frames(0.10f, 0.01f);
        Assert.True(rig.Shooter.Reload.IsPlaying);
    }

    /// <summary>
    /// The seed is the whole second times 10000, cut to 32 bits: 5.99 gives 5 × 10000 = 50000, and
    /// 300000 gives 3000000000, which wraps to −1294967296. Large times must wrap and not throw.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.7f, 0)]
    [InlineData(5.99f, 5.01f, 50000)]
    [InlineData(300000.5f, 300000f, -1294967296)]
    public void Shots_in_the_same_whole_second_share_the_flight_seed(float a, float b, int expected)
    {
        Assert.Equal(SimulateBullet.FlightSeed(a), SimulateBullet.FlightSeed(b));
        Assert.Equal(expected, SimulateBullet.FlightSeed(a));
    }

    [Fact]
    public void Dispersion_stays_within_half_the_accuracy_either_way_and_the_accurate_firearms_option_removes_it()
    {
        float maxPitch = 0f, maxYaw = 0f;
        // The seeds are fixed, so each run draws the same 500 directions.
        for (int seed = 0; seed < 500; seed++)
        {
            Vector3 dir = Vector3.Transform(Vector3.UnitZ, SimulateBullet.Dispersion(1f, seed * 7919));
            // A positive turn about X tips the forward axis down, so Y is negated to give pitch
            // the same sign as the rotation.
            float pitch = MathF.Atan2(-dir.Y, dir.Z) * MathX.Rad2Deg;
            float yaw = MathF.Atan2(dir.X, dir.Z) * MathX.Rad2Deg;
            Assert.InRange(MathF.Abs(pitch), 0f, 0.0084f);
            Assert.InRange(MathF.Abs(yaw), 0f, 0.0084f);
            maxPitch = MathF.Max(maxPitch, MathF.Abs(pitch));
            maxYaw = MathF.Max(maxYaw, MathF.Abs(yaw));
        }
        // The square is filled, not a point.
        Assert.True(maxPitch > 0.007f && maxYaw > 0.007f);

        using var rig = new ShotRig();
        // The option is set before each shooter is added, because InAccuracy is checked straight
        // after AddComponent, with no frame between.
        rig.World.Settings.SetInt("cheated_accurate_firearms", 1);
        var shooter = rig.World.CreateObject("Accurate").AddComponent<SimulateBullet>();
        Assert.False(shooter.InAccuracy);
        rig.World.Settings.SetInt("cheated_accurate_firearms", 0);
        Assert.True(rig.World.CreateObject("Normal").AddComponent<SimulateBullet>().InAccuracy);
    }

    [Fact]
    public void The_bullet_leaves_along_the_bore_turned_by_the_scope()
    {
        using var rig = new ShotRig();
        // A turn of 2° is about 3.5 m off centre at 100 m, so the plate is made large enough to
        // stay in the path.
        rig.Plate(new Vector3(0f, 0f, 100f), size: 400f);
        SingularScopeScript.RawShootDirection = MathX.Euler(-1f, 2f, 0f);
        var bullet = rig.Fire()!;
        Vector3 expected = Vector3.Transform(Vector3.UnitZ, MathX.Euler(-1f, 2f, 0f));
        Vector3 actual = Vector3.Normalize(bullet.instance.Velocity);
        Assert.Equal(expected.X, actual.X, 5);
        Assert.Equal(expected.Y, actual.Y, 5);
        Assert.Equal(expected.Z, actual.Z, 5);
    }

    [Fact]
    public void Dispersion_is_drawn_from_the_local_time_and_turns_the_bullet_in_the_bores_own_frame()
    {
        using var rig = new ShotRig();
        rig.Plate(new Vector3(0f, 0f, 100f), size: 400f);
        rig.Shooter.InAccuracy = true;
        Quaternion bore = MathX.Euler(-2f, 5f, 0f);
        SingularScopeScript.RawShootDirection = bore;
        var gun = rig.Game.current_Gun;
        var bullet = rig.Fire()!;

        // The seed is the low 32 bits of the fixture's local time, so the test can repeat the draw
        // that the shot made.
        Quaternion d = SimulateBullet.Dispersion(gun.Accuracy, unchecked((int)rig.Fixture.Now.Ticks));
        // If the draw were the identity, the comparison below would pass even with dispersion left
        // out.
        Assert.NotEqual(Quaternion.Identity, d);
        // In bore * d the right-hand turn is applied first, so d acts in the bore's own frame. The
        // other order would turn about the world's axes and give a different velocity.
        Vector3 expected = Vector3.Transform(gun.ShootBullet(rig.Game.current_Ammo).Velocity, bore * d);
        Assert.Equal(expected, bullet.instance.Velocity);
    }

    [Theory]
    [InlineData(0.0, 0.0)]
    [InlineData(0.999, 0.0)]
    [InlineData(0.3, 0.8)]
    [InlineData(0.999999, 0.999999)]
    public void The_recoil_kick_always_raises_the_muzzle_and_turns_it_the_same_way(double r1, double r2)
    {
        Vector3 k = SimulateBullet.RecoilKick(r1, r2);
        // Negative X raises the muzzle and negative Y turns it to one side. The random numbers may
        // share the kick out between the two axes, but its length stays 0.5.
        Assert.True(k.X <= 0f && k.Y <= 0f);
        Assert.Equal(0f, k.Z);
        Assert.Equal(0.5f, k.Length(), 4);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void Recoil_kicks_recovers_and_leaves_a_little_in_the_aim_unless_steady_aim_is_on(int steadyAim, bool moves)
    {
        using var rig = new ShotRig();
        rig.Plate(new Vector3(0f, 0f, 100f));
        rig.World.Settings.SetInt("steady_aim", steadyAim);
        Vector2 lookBefore = SingularScopeScript.CamLook;
        Assert.NotNull(rig.Fire());

        float peak = 0f;
        // 120 frames of 0.01 s give the recoil 1.2 s to settle, and it must then be exactly zero.
        for (int i = 0; i < 120; i++)
        {
            rig.World.Frame(0.01f);
            peak = MathF.Max(peak, SimulateBullet.Recoil.Length());
        }
        Assert.Equal(Vector3.Zero, SimulateBullet.Recoil);
        Vector2 moved = SingularScopeScript.CamLook - lookBefore;
        if (moves)
        {
            Assert.Equal(0.6f, peak, 2);
            // About 0.127 of the 0.5° kick stays, give or take the 0.01° random part.
            Assert.InRange(moved.Length(), 0.04f, 0.09f);
            // Both parts of the kick are zero or negative, so just the random 0.01° can push an
            // axis above zero; 0.011 allows for that and for rounding.
            Assert.True(moved.X <= 0.011f && moved.Y <= 0.011f);
        }
        else
        {
            Assert.Equal(0f, peak);
            Assert.Equal(Vector2.Zero, moved);
        }
    }

    [Fact]
    public void A_subsonic_cartridge_plays_the_silenced_sound_and_never_tumbles()
    {
        using var rig = new ShotRig();
        rig.Plate(new Vector3(0f, 0f, 100f));
        rig.Game.current_Gun = ShotRig.Rifle(ActionType.BoltAction, CartridgeType.Subsonic);
        var bullet = rig.Fire()!;
        Assert.True(rig.Shooter.ShootingSourceSilenced!.IsPlaying);
        Assert.False(rig.Shooter.ShootingSource!.IsPlaying);
        Assert.False(bullet.canBeUnstable);

        // A fresh rig gives the normal cartridge its own sources, so the silenced sound started
        // above cannot affect the contrast.
        using var other = new ShotRig();
        other.Plate(new Vector3(0f, 0f, 100f));
        var normal = other.Fire()!;
        Assert.True(other.Shooter.ShootingSource!.IsPlaying);
        Assert.True(normal.canBeUnstable);
    }
}
