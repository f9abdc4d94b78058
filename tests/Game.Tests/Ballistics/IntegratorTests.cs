/*
 * Checks the bullet integrator, from single steps compared with hand-worked numbers to whole
 * flights compared with one another. Bullets come from Init or from a bare initializer, advance
 * through Step_Drift, Step or Simulate, and are then judged by position, velocity or log text.
 * Wind, air density, gravity and the line cast are static, and several tests change them in
 * mid-body, so the order of flights and assignments matters. The shared collection keeps these
 * tests from running beside others that use the same statics.
 */
using System.Numerics;
using Engine.Mathematics;
using Game.Ballistics;

namespace Game.Tests.Ballistics;

[Collection("Ballistics statics")]
public sealed class IntegratorTests : BallisticsStaticsTest
{
    static Instanced_Bullet Rifle(float speed = 800f) => Instanced_Bullet.Init(speed, 0.3f, 10f, 7.62f, 30f, 25f);

    /// <summary>
    /// Passes the bullet by ref because it is a value that the steps change in place. The null wind
    /// makes Step_Drift fall back to the static world wind, and a step lasts 0.015 s, so 200 steps
    /// are 3 s of flight.
    /// </summary>
    static void Fly(ref Instanced_Bullet b, int steps, bool yaw, XorShiftRandom? rng, bool spindrift = true)
    {
        bool unstable = false;
        for (int i = 0; i < steps; i++)
            b.Step_Drift(null, yaw, rng, ref unstable, spindrift);
    }

    [Fact]
    public void Init_places_the_bullet_at_the_origin_flying_along_z()
    {
        var b = Rifle();
        Assert.Equal(Vector3.Zero, b.Position);
        Assert.Equal(new Vector3(0f, 0f, 800f), b.Velocity);
        Assert.Equal(0.3f, b.Drag);
        Assert.Equal(10f, b.Grams);
        Assert.Equal(Instanced_Bullet.SGSpeedCorrected(10f, 7.62f, 30f, 25f, 800f), b.SG);
        Assert.True(b.SG > 0f);
    }

    [Fact]
    public void A_bullet_at_rest_in_still_air_only_gains_the_fall_of_one_step()
    {
        var b = new Instanced_Bullet { Drag = 0.3f, SG = 1.5f, Grams = 10f };
        // Starts as true so that the final check proves the step clears the flag.
        bool unstable = true;
        b.Step_Drift(null, true, new XorShiftRandom(1), ref unstable, true);
        Assert.Equal(Vector3.Zero, b.Position);
        Assert.Equal(0f, b.Velocity.X);
        // -9.81 x 0.015 = -0.14715. The position is still zero because the step moves the bullet
        // with its old velocity, before the fall is added.
        Assert.Equal(-0.14715f, b.Velocity.Y, 6);
        Assert.Equal(0f, b.Velocity.Z);
        Assert.False(unstable);
    }

    [Fact]
    public void A_bullet_moving_with_the_wind_feels_no_drag_and_no_drift()
    {
        var wind = new Vector3(3f, 0f, 40f);
        // With velocity equal to wind the speed through the air is zero, so drag and spin drift
        // have nothing to act on. What remains is the move of 0.015 s and one step of fall.
        var b = new Instanced_Bullet { Velocity = wind, Drag = 0.3f, SG = 2f, Grams = 10f };
        bool unstable = false;
        b.Step_Drift(wind, false, null, ref unstable, true);
        Assert.Equal(wind * 0.015f, b.Position);
        Assert.Equal(new Vector3(3f, -9.81f * 0.015f, 40f), b.Velocity);
    }

    [Fact]
    public void The_world_wind_applies_when_no_wind_is_given()
    {
        var still = Rifle();
        var windy = Rifle();
        // This flight has to come before the wind is set, since both read the same static. Spin
        // drift is off, so any sideways movement must come from the wind.
        Fly(ref still, 50, false, null, spindrift: false);
        Ballistics_Info.Wind = new Vector3(10f, 0f, 0f);
        Fly(ref windy, 50, false, null, spindrift: false);
        Assert.Equal(0f, still.Position.X);
        Assert.True(windy.Position.X > 0.01f, $"drift {windy.Position.X}");
    }

    [Fact]
    public void A_supersonic_bullet_never_tumbles_and_leaves_the_generator_alone()
    {
        var b = Rifle();
        var rng = new XorShiftRandom(7);
        // The clone starts in the same state, so an equal next number shows that the step drew
        // nothing from the original.
        var witness = rng.Clone();
        bool unstable = true;
        b.Step_Drift(null, true, rng, ref unstable, true);
        Assert.False(unstable);
        Assert.Equal(witness.NextUInt(), rng.NextUInt());
    }

    [Fact]
    public void A_subsonic_tumbling_step_takes_exactly_two_draws()
    {
        var b = Rifle(250f);
        var rng = new XorShiftRandom(7);
        var witness = rng.Clone();
        bool unstable = false;
        b.Step_Drift(null, true, rng, ref unstable, true);
        Assert.True(unstable);
        // Skipping two numbers brings the witness level with the used generator. One draw more or
        // less would shift the random sequence of all later steps and break repeatable flights.
        witness.NextUInt();
        witness.NextUInt();
        Assert.Equal(witness.NextUInt(), rng.NextUInt());
    }

    [Fact]
    public void Without_spin_drift_or_wind_the_bullet_stays_on_x_zero()
    {
        var b = Rifle();
        for (int i = 0; i < 400; i++)
        {
            Fly(ref b, 1, false, null, spindrift: false);
            // Compares with exact zero after every step, so even a rounding residue on X would
            // fail. The 400 steps cover 6 s.
            Assert.Equal(0f, b.Position.X);
        }
        Assert.True(b.Position.Z > 200f);
    }

    [Fact]
    public void Spin_drift_pushes_a_bullet_fired_along_z_to_the_right()
    {
        var b = Rifle();
        Fly(ref b, 200, false, null, spindrift: true);
        Assert.True(b.Position.X > 0f, $"drift {b.Position.X}");
    }

    [Fact]
    public void Denser_air_slows_the_bullet_more()
    {
        var thin = Rifle();
        var thick = Rifle();
        // The thin flight must finish before the density changes, because the integrator reads the
        // static value while stepping.
        Fly(ref thin, 100, false, null);
        Ballistics_Info.Standard_Density_KGM3 = 1.5f;
        Fly(ref thick, 100, false, null);
        Assert.True(thick.Velocity.Z < thin.Velocity.Z);
    }

    [Fact]
    public void A_copy_with_an_equally_seeded_generator_repeats_the_flight_bit_for_bit()
    {
        // Subsonic from the start, so every step tumbles and draws.
        var muzzle = Instanced_Bullet.Init(300f, 0.2f, 10f, 7.62f, 30f, 25f);
        muzzle.Velocity = Vector3.Transform(muzzle.Velocity, MathX.Euler(-1f, 0.5f, 0f));
        Ballistics_Info.Wind = new Vector3(2f, 0f, -1f);

        // Assignment copies the struct, so the three flights start alike and do not disturb one
        // another. Each also gets a new generator, because a shared one would carry on from where
        // the previous flight stopped.
        var preflight = muzzle;
        Fly(ref preflight, 600, true, new XorShiftRandom(1234));
        var visible = muzzle;
        Fly(ref visible, 600, true, new XorShiftRandom(1234));
        var otherSeed = muzzle;
        Fly(ref otherSeed, 600, true, new XorShiftRandom(1235));

        Assert.Equal(Bits(preflight.Position), Bits(visible.Position));
        Assert.Equal(Bits(preflight.Velocity), Bits(visible.Velocity));
        // Shows that the random draws do affect the path. Without this, the two equalities would
        // hold even if the generator were ignored.
        Assert.NotEqual(Bits(preflight.Position), Bits(otherSeed.Position));
    }

    /// <summary>
    /// Raw bits are stricter than float equality, which treats 0 and -0 as the same.
    /// </summary>
    static (int, int, int) Bits(Vector3 v) =>
        (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));

    [Fact]
    public void SGTarget_finds_the_mass_of_stability_one_and_a_half()
    {
        float grams = 0f;
        // The mass comes back through the ref argument. Feeding it to SGSpeedCorrected with the
        // same caliber, length, twist and speed must return the target of 1.5.
        Instanced_Bullet.SGTarget(ref grams, 7.62f, 31.75f, 25f, 800f);
        Assert.True(grams > 0f);
        Assert.Equal(1.5f, Instanced_Bullet.SGSpeedCorrected(grams, 7.62f, 31.75f, 25f, 800f), 4);
    }

    [Theory]
    [InlineData(0f, 30f, 25f)]
    [InlineData(7.62f, 0f, 25f)]
    [InlineData(7.62f, 30f, 0f)]
    public void A_bullet_without_caliber_length_or_twist_has_no_spin_and_flies_finite(float caliber, float length, float twist)
    {
        // A zero in any of the three inputs gives a stability of 0 instead of a division by zero,
        // and SGTarget then leaves the caller's mass as it was.
        Assert.Equal(0f, Instanced_Bullet.SGSpeedCorrected(10f, caliber, length, twist, 800f));
        float grams = 12f;
        Instanced_Bullet.SGTarget(ref grams, caliber, length, twist, 800f);
        Assert.Equal(12f, grams);

        var b = Instanced_Bullet.Init(800f, 0.3f, 10f, caliber, length, twist);
        Fly(ref b, 300, false, null);
        Assert.True(float.IsFinite(b.Position.X + b.Position.Y + b.Position.Z));
        // Fly leaves spin drift switched on here, so exact zero on X shows that a stability of 0
        // yields no drift.
        Assert.Equal(0f, b.Position.X);
    }

    [Fact]
    public void A_zero_ballistic_coefficient_stops_the_bullet_in_the_air_instead_of_giving_NaN()
    {
        var b = Instanced_Bullet.Init(800f, 0f, 10f, 7.62f, 30f, 25f);
        Fly(ref b, 10, false, null);
        Assert.True(float.IsFinite(b.Velocity.Length()) && float.IsFinite(b.Position.Length()));
        Assert.True(b.Velocity.Length() < 1f, $"speed {b.Velocity.Length()}");
        // The first step still moves at the old velocity, 800 x 0.015 = 12 m, so staying under 13
        // m means that drag stopped the bullet within that step.
        Assert.True(b.Position.Z < 13f, $"went {b.Position.Z} m");

        // The bullet cannot reach the 1000 m asked for, so the simulation must also end, and with
        // finite samples, when no progress is made.
        var data = Instanced_Bullet.SimulateAndFill(b, null, 1000f, true, false);
        Assert.All(data.Drops, s => Assert.True(float.IsFinite(s.X) && float.IsFinite(s.Y)));
    }

    [Fact]
    public void A_tiny_ballistic_coefficient_decelerates_without_reversing()
    {
        var b = Instanced_Bullet.Init(900f, 0.001f, 10f, 7.62f, 30f, 25f);
        Fly(ref b, 100, false, null);
        // With such strong drag, a step could take off more speed than the bullet has and send it
        // backwards. The lower bound catches that.
        Assert.True(b.Velocity.Z > -0.01f && b.Velocity.Z < 100f, $"vz {b.Velocity.Z}");
        Assert.True(b.Position.Z > 0f);
    }

    [Fact]
    public void GetEnergy_is_half_m_v_squared()
    {
        var b = Rifle();
        // Grams must become kilograms: 0.5 x 0.010 x 800 x 800 = 3200 J.
        Assert.Equal(0.5 * 0.010 * 800 * 800, b.GetEnergy(), 1);
    }

    [Fact]
    public void Plain_step_hands_back_the_air_speed_and_survives_a_bullet_at_rest()
    {
        Ballistics_Info.Wind = new Vector3(0f, 0f, 100f);
        var b = Rifle();
        float rel = 0f;
        b.Step(0.015f, ref rel);
        // The speed handed back is relative to the air and taken before drag slows the bullet: 800
        // - 100 = 700.
        Assert.Equal(700f, rel, 2);

        // Flying with the wind gives an air speed of zero, where normalizing the direction would
        // produce NaN.
        var still = new Instanced_Bullet { Velocity = Ballistics_Info.Wind, Drag = 0.3f };
        still.Step(0.015f, ref rel);
        Assert.Equal(0f, rel);
        Assert.True(float.IsFinite(still.Velocity.Y));
    }

    [Fact]
    public void A_physics_scene_lends_Simulate_its_gravity_and_line_cast_so_a_bullet_meets_its_wall_and_gives_them_back_when_it_ends()
    {
        var world = new Engine.World();
        world.Physics.Gravity = new Vector3(0f, -3f, 0f);
        var wall = world.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0f, 0f, 40f);
        wall.AddComponent<Engine.Physics.BoxCollider>().Size = new Vector3(4f, 4f, 0.1f);
        var link = world.CreateObject("Bullet Physics");
        link.AddComponent<Game.shooting.BulletPhysicsLink>();
        // A frame of zero length lets the world bring the link into effect without time passing.
        // The same call after Destroy lets it give gravity and the line cast back.
        world.Frame(0f);
        Assert.Equal(new Vector3(0f, -3f, 0f), Instanced_Bullet.Gravity);
        Assert.NotNull(Instanced_Bullet.SceneLineCast);

        using var cap = Engine.Diagnostics.Log.Capture();
        var b = Rifle();
        int steps = 0;
        // Simulate reports the end of a bullet through the log, so the loop watches for that text.
        // The limit of 20 keeps a missed wall from looping for ever.
        while (!cap.Contains("Destroying Bullet") && steps < 20)
        {
            b.Simulate(0.015f);
            steps++;
        }
        // 800 m/s covers 12 m a step: the segment of the fourth step crosses the wall at 40 m.
        Assert.Equal(4, steps);
        Assert.InRange(b.Position.Z, 40f, 52f);

        world.Destroy(link);
        world.Frame(0f);
        Assert.Equal(new Vector3(0f, -9.81f, 0f), Instanced_Bullet.Gravity);
        Assert.Null(Instanced_Bullet.SceneLineCast);
    }

    [Fact]
    public void Simulate_destroys_on_a_scene_hit_and_below_60_metres_per_second()
    {
        using var cap = Engine.Diagnostics.Log.Capture();
        var b = Rifle();
        b.Simulate(0.015f);
        Assert.False(cap.Contains("Destroying Bullet"));

        // Replaces the scene with a plane at 20 m. The first step ended near 12 m and the next
        // ends near 24 m, so three more steps are enough to cross it.
        Instanced_Bullet.SceneLineCast = (from, to) => to.Z > 20f;
        for (int i = 0; i < 3; i++)
            b.Simulate(0.015f);
        Assert.True(cap.Contains("Destroying Bullet"));

        using var slow = Engine.Diagnostics.Log.Capture();
        // With the line cast removed, the speed of 50 m/s, below the limit of 60, is what ends the
        // second bullet.
        Instanced_Bullet.SceneLineCast = null;
        var crawler = Rifle(50f);
        crawler.Simulate(0.015f);
        Assert.True(slow.Contains("Destroying Bullet"));
    }
}
