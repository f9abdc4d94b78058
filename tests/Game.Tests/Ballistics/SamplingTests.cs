/*
 * Checks the sampled flights of Instanced_Bullet.SimulateAndFill against the same bullet flown by
 * hand with Step_Drift in steps of 0.015 s. The rule under test is one sample at the muzzle, then
 * one at the first step past each further 20 m of distance, until a sample lies past the breaker.
 * Borrowing results write into the static lists of SimulatedData, and the air comes from statics
 * of Ballistics_Info, so both classes sit in one xUnit collection, whose tests do not run at the
 * same time. The second class folds many flights into one hash to catch changes too small for the
 * tolerances of the first.
 */
using System.Numerics;
using Engine.Mathematics;
using Game.Ballistics;

namespace Game.Tests.Ballistics;

[Collection("Ballistics statics")]
public sealed class SamplingTests : BallisticsStaticsTest
{
    /// <summary>
    /// The third argument is the mass in grams: the energy check below expects 0.5 × 0.010 kg ×
    /// 800² = 3200 J at the muzzle.
    /// </summary>
    static Instanced_Bullet Rifle() => Instanced_Bullet.Init(800f, 0.3f, 10f, 7.62f, 30f, 25f);

    [Fact]
    public void Samples_start_at_zero_and_follow_each_20_metres_past_the_breaker()
    {
        var data = Instanced_Bullet.SimulateAndFill(Rifle(), null, 100f, true, false);

        // One sample at the muzzle plus one for each of the thresholds 20, 40, 60, 80 and 100 m.
        // The flight ends with the sample that passes the 100 m breaker, so that sample is kept.
        Assert.Equal(6, data.Drops.Count);
        Assert.Equal(new Vector2(0f, 0f), data.Times[0]);
        Assert.Equal(new Vector2(0f, 800f), data.Speed[0]);
        Assert.Equal(0.5 * 0.010 * 800 * 800, data.Energy[0].Y, 1);
        float[] thresholds = [20f, 40f, 60f, 80f, 100f];
        for (int i = 0; i < thresholds.Length; i++)
        {
            // A step covers at most about 800 × 0.015 = 12 m, so the first step past a threshold
            // lands less than 20 m beyond it and no threshold is skipped.
            float d = data.Drops[i + 1].X;
            Assert.True(d > thresholds[i] && d < thresholds[i] + 20f, $"sample {i + 1} at {d}");
        }
        Assert.True(data.Drops[5].X > 100f);

        foreach (var list in new[] { data.Speed, data.Drift, data.Times, data.Energy })
            Assert.Equal(data.Drops.Select(s => s.X), list.Select(s => s.X));
        Assert.Equal(data.Drops.Count, data.Positions.Count);
        for (int i = 0; i < data.Positions.Count; i++)
        {
            // Height and sideways offset are copied from the position, while X is the
            // straight-line distance from the muzzle, not the distance along z. It is compared to
            // three decimals, the copied values exactly.
            Assert.Equal(data.Positions[i].Y, data.Drops[i].Y);
            Assert.Equal(data.Positions[i].X, data.Drift[i].Y);
            Assert.Equal(data.Positions[i].Length(), data.Drops[i].X, 3);
        }
    }

    [Fact]
    public void Each_sample_time_is_its_step_count_times_the_time_step_and_matches_stepping_by_hand()
    {
        var muzzle = Rifle();
        muzzle.Velocity = Vector3.Transform(muzzle.Velocity, MathX.Euler(-0.3f, 0.2f, 0f));
        var wind = new Vector3(-3f, 0f, 2f);
        var data = Instanced_Bullet.SimulateAndFill(muzzle, wind, 300f, true, false);

        // Fly the same bullet by hand and record where each sample should fall.
        var b = muzzle;
        bool unstable = false;
        float threshold = 20f;
        int sample = 1;
        // k counts steps from 1, because the muzzle sample at time zero is index 0 and is not
        // stepped to.
        for (int k = 1; sample < data.Drops.Count; k++)
        {
            b.Step_Drift(wind, false, null, ref unstable, true);
            float dist = b.Position.Length();
            if (dist > threshold)
            {
                // Exact equality holds only if the time is the step count multiplied by 0.015.
                // Adding 0.015 up step by step would gather rounding error and fail here on long
                // flights.
                Assert.Equal(k * 0.015f, data.Times[sample].Y);
                Assert.Equal(b.Position, data.Positions[sample]);
                Assert.Equal(b.Velocity.Length(), data.Speed[sample].Y, 3);
                sample++;
                // The threshold rises by 20 from its old value, not from the distance just
                // reached, so overshoot does not push later samples outward.
                threshold += 20f;
            }
        }
    }

    [Theory]
    // Flat, from above the drag table's last entry (Mach 3.95) down through the supersonic
    // entries and the sound barrier (one muzzle speed every 9 m/s, so some steps land just past an
    // entry's edge), with spin drift and a head- and crosswind.
    [InlineData(300f, 1750f, 9f, 0f, 0f, -6f, 1500f, true)]
    // Straight up: slows to nearly a stop, then speeds up again falling back past the muzzle.
    [InlineData(40f, 100f, 20f, 90f, 0f, 0f, 300f, false)]
    // Climbing and to the side through a tailwind.
    [InlineData(420f, 900f, 40f, 3f, 17f, 5f, 1200f, true)]
    public void Sampled_flights_match_stepping_by_hand_wherever_the_speed_goes(float fromSpeed, float toSpeed, float speedStep,
        float pitch, float yaw, float headwind, float breaker, bool spindrift)
    {
        var wind = new Vector3(1.5f, 0f, headwind);
        // The first data row alone flies 162 speeds, from 300 to 1749 m/s in steps of 9.
        for (float speed = fromSpeed; speed <= toSpeed; speed += speedStep)
        {
            var muzzle = Instanced_Bullet.Init(speed, 0.25f, 10f, 7.62f, 30f, 25f);
            muzzle.Velocity = Vector3.Transform(muzzle.Velocity, MathX.Euler(-pitch, yaw, 0f)); // degrees up and to the side
            var data = Instanced_Bullet.SimulateAndFill(muzzle, wind, breaker, spindrift, false);

            var b = muzzle;
            bool unstable = false;
            float threshold = 20f;
            int sample = 1;
            for (int k = 1; sample < data.Drops.Count; k++)
            {
                b.Step_Drift(wind, false, null, ref unstable, spindrift);
                if (b.Position.Length() > threshold)
                {
                    Assert.Equal(k * 0.015f, data.Times[sample].Y);
                    Assert.Equal(b.Position, data.Positions[sample]);
                    sample++;
                    threshold += 20f;
                }
            }
            // The loop above compares just the samples that exist, so a flight cut short would
            // pass it. This check makes sure the samples run past the breaker.
            Assert.True(data.Drops[^1].X > breaker, $"{speed} m/s: the last sample at {data.Drops[^1].X} m");
        }
    }

    [Fact]
    public void Sampling_into_the_callers_result_replaces_its_samples_with_those_of_a_fresh_result()
    {
        // The result is first filled by a longer flight, so samples left over from it would make
        // the counts differ from the fresh 400 m result.
        var own = Instanced_Bullet.SimulateAndFill(Rifle(), null, 900f, true, false);
        var fresh = Instanced_Bullet.SimulateAndFill(Rifle(), new Vector3(3f, 0f, 1f), 400f, false, false);
        var again = Instanced_Bullet.SimulateAndFill(Rifle(), new Vector3(3f, 0f, 1f), 400f, false, own);
        Assert.Same(own, again);
        Assert.Equal(fresh.Drops, again.Drops);
        Assert.Equal(fresh.Speed, again.Speed);
        Assert.Equal(fresh.Drift, again.Drift);
        Assert.Equal(fresh.Times, again.Times);
        Assert.Equal(fresh.Energy, again.Energy);
        Assert.Equal(fresh.Positions, again.Positions);
    }

    [Fact]
    public void The_callers_bullet_is_not_changed()
    {
        var b = Rifle();
        // This relies on assignment copying the bullet's values. If both names meant one object,
        // the comparison would hold whatever the simulation did.
        var before = b;
        Instanced_Bullet.SimulateAndFill(b, null, 500f, true, false);
        Assert.Equal(before.Position, b.Position);
        Assert.Equal(before.Velocity, b.Velocity);
    }

    [Fact]
    public void A_bullet_faster_than_20_metres_a_step_is_sampled_every_step()
    {
        // 2000 m/s × 0.015 s is about 30 m a step, while the threshold rises by 20 m a sample.
        // Each of the first steps therefore passes its threshold, and sample i falls on step i.
        var fast = Instanced_Bullet.Init(2000f, 0.3f, 10f, 7.62f, 30f, 25f);
        var data = Instanced_Bullet.SimulateAndFill(fast, null, 200f, false, false);
        for (int i = 1; i < 5; i++)
            Assert.Equal(i * 0.015f, data.Times[i].Y);
    }

    [Fact]
    public void Borrowing_results_share_the_lists_and_the_second_replaces_the_first()
    {
        var first = Instanced_Bullet.SimulateAndFill(Rifle(), null, 100f, true, true);
        var firstDrops = first.Drops;
        var second = Instanced_Bullet.SimulateAndFill(Rifle(), null, 300f, true, true);
        // A new result each call; only the lists are shared.
        Assert.NotSame(first, second);
        Assert.Same(firstDrops, second.Drops);
        Assert.Same(SimulatedData.drops, second.Drops);
        Assert.Same(SimulatedData.positions, second.Positions);
        // The first result now shows the second flight: its own 100 m would give 6 samples, and
        // 300 m gives at least one for the muzzle and one for each 20 m. Code that borrows must
        // read its samples before the next borrowing call.
        Assert.True(first.Drops.Count > 7);
        Assert.True(first.Drops[^1].X > 300f);

        var own = Instanced_Bullet.SimulateAndFill(Rifle(), null, 100f, true, false);
        Assert.NotSame(SimulatedData.drops, own.Drops);
    }

    [Fact]
    public void A_borrowing_result_whose_list_was_swapped_still_samples_into_the_shared_lists()
    {
        var first = Instanced_Bullet.SimulateAndFill(Rifle(), null, 100f, true, true);
        // This replaces the list in one result and leaves the static list alone. The next
        // borrowing call must start from the static lists, not from what an earlier result holds.
        first.Drops = [];
        var second = Instanced_Bullet.SimulateAndFill(Rifle(), null, 100f, true, true);
        Assert.Same(SimulatedData.drops, second.Drops);
        Assert.Equal(6, second.Drops.Count);
    }

    [Fact]
    public void Constructing_results_gives_fresh_or_cleared_shared_lists()
    {
        // Leaves a stale sample in the shared list, so that the check for an empty list below
        // proves that constructing a borrowing result clears it.
        SimulatedData.drops.Add(Vector2.One);
        var shared = new SimulatedData(true);
        Assert.Same(SimulatedData.drops, shared.Drops);
        Assert.Empty(shared.Drops);
        var own = new SimulatedData(false);
        Assert.NotSame(SimulatedData.drops, own.Drops);
        Assert.True(own.Drops.Capacity >= 250);
    }

    [Fact]
    public void A_trajectory_that_never_reaches_the_breaker_ends_after_750_seconds()
    {
        // Straight up at 100 m/s: it climbs, falls back below the muzzle and keeps falling, so its
        // distance grows again; with a breaker no fall reaches, only the step limit ends the flight.
        var b = Instanced_Bullet.Init(100f, 0.3f, 10f, 7.62f, 30f, 25f);
        b.Velocity = new Vector3(0f, 100f, 0f);
        var data = Instanced_Bullet.SimulateAndFill(b, null, 1e9f, false, false);
        // The step limit is 50000, and 50000 × 0.015 s = 750 s. Without such a limit, a breaker
        // that is never reached would keep the loop running.
        Assert.Equal(50000 * 0.015f, data.Times[^1].Y, 1);
    }

    [Fact]
    public async Task Trajectories_computed_in_parallel_tasks_match_the_serial_one()
    {
        var muzzle = Rifle();
        var serial = Instanced_Bullet.SimulateAndFill(muzzle, new Vector3(1f, 0f, 0f), 2000f, true, false);
        // The tasks ask for their own lists. With borrowed ones, eight flights would write into
        // the same static lists at once.
        var tasks = Enumerable.Range(0, 8)
            .Select(_ => Task.Run(() => Instanced_Bullet.SimulateAndFill(muzzle, new Vector3(1f, 0f, 0f), 2000f, true, false)))
            .ToArray();
        var results = await Task.WhenAll(tasks);
        Assert.All(results, r => Assert.Equal(serial.Positions, r.Positions));
    }
}

/// <summary>
/// The sampled trajectories of every catalogue cartridge fired from its caliber's standard rifle, in
/// three winds and two airs, with and without spin drift, and the stepped flight of a subsonic
/// tumbling bullet, folded into one fingerprint of their bits. Recorded replays and pre-flown shots
/// rely on these numbers repeating exactly: any change to the integrator's arithmetic or its order
/// shows here.
/// </summary>
[Collection("Ballistics statics")]
public sealed class TrajectoryFingerprintTests : BallisticsStaticsTest
{
    /// <summary>
    /// The expected hash of the flights below. It depends on the order and number of Mix calls as
    /// well as on the flights, so changing the loops changes it too; the failure message prints the
    /// new value.
    /// </summary>
    const ulong Recorded = 12110296897217310251UL;

    [Fact]
    public void Sampled_and_stepped_trajectories_repeat_bit_for_bit()
    {
        ulong h = 14695981039346656037UL;
        void Mix(float f)
        {
            // Hashes the bit pattern, so a difference in the last bit counts, and so does 0
            // against -0. Multiplying after each xor makes the result depend on the order of the
            // values, and the product is meant to wrap.
            h ^= BitConverter.SingleToUInt32Bits(f);
            h *= 1099511628211UL;
        }
        Vector3?[] winds = [null, new Vector3(2f, 0f, -1f), new Vector3(-7.5f, 0.3f, 4f)];
        var ammos = BulletGenerator.GenerateRifleAmmos();
        // Takes every seventh cartridge. As seven is odd, a alternates between even and odd, and
        // with it spin drift is on for one chosen cartridge and off for the next.
        for (int a = 0; a < ammos.Length; a += 7)
        {
            var ammo = ammos[a];
            var muzzle = BulletGenerator.GetStandardRifle(ammo.Caliber).ShootBullet(ammo);
            for (int w = 0; w < winds.Length; w++)
            {
                // The air is static state read by the simulation, so it must be set before the
                // flight. The third wind flies in thinner, colder air than the first two.
                Ballistics_Info.Standard_Density_KGM3 = w == 2 ? 1.05f : 1.2754f;
                Ballistics_Info.Standard_Temperature_C = w == 2 ? -5f : 20f;
                // Winds 0 and 2 borrow the shared lists and wind 1 gets its own, so both ways of
                // storing feed the hash. The samples are mixed in before the next flight can
                // overwrite them.
                var data = Instanced_Bullet.SimulateAndFill(muzzle, winds[w], 1200f, spindrift: (a & 1) == 0, reuse_lists: (w & 1) == 0);
                for (int i = 0; i < data.Drops.Count; i++)
                {
                    Mix(data.Drops[i].X); Mix(data.Drops[i].Y); Mix(data.Speed[i].Y); Mix(data.Drift[i].Y);
                    Mix(data.Times[i].Y); Mix(data.Energy[i].Y);
                    Mix(data.Positions[i].X); Mix(data.Positions[i].Y); Mix(data.Positions[i].Z);
                }
            }
        }
        // The last wind left the cold air in place. The stepped flight needs the defaults again,
        // or its numbers would depend on the loop above.
        Ballistics_Info.DefaultValues();
        var slow = Instanced_Bullet.Init(300f, 0.2f, 14f, 7.62f, 34f, 30f);
        // A fixed seed makes the random part of the flight repeat. The unstable flag is passed by
        // reference through all 400 steps, so it carries over from one step to the next.
        var seeder = new XorShiftRandom(1234);
        bool unstable = false;
        for (int i = 0; i < 400; i++)
        {
            slow.Step_Drift(new Vector3(1f, 0f, 0.5f), true, seeder, ref unstable, true);
            Mix(slow.Position.X); Mix(slow.Position.Y); Mix(slow.Position.Z);
            Mix(slow.Velocity.X); Mix(slow.Velocity.Y); Mix(slow.Velocity.Z);
        }
        Assert.True(h == Recorded, $"the trajectories' fingerprint is {h}UL, recorded {Recorded}UL");
    }
}
