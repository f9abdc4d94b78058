/*
 * Drives particle systems through world frames or direct calls to Simulate and checks the counts,
 * motion and bursts that result. A shared helper builds a system with round numbers, so the
 * expected values can be worked out by hand. The order of calls matters: the first frame starts a
 * component, so PlayOnAwake must be cleared before it when a test wants to emit by hand. The last
 * test covers renderer visibility, which depends on the frame number the window reports.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class ParticleTests
{
    /// <summary>
    /// At 100 particles a second living 0.5 s, about 50 are alive in a steady state. The zero angle
    /// sends them straight along the forward axis, and the position has a different number on each
    /// axis so that a mix-up shows.
    /// </summary>
    static ParticleSystem Make(World world, int seed = 7)
    {
        var o = world.CreateObject("fx");
        o.Transform.Position = new Vector3(1, 2, 3);
        var ps = o.AddComponent<ParticleSystem>();
        ps.SetRandomSeed(seed);
        ps.EmissionRate = 100f;
        ps.StartLifetime = 0.5f;
        ps.StartSpeed = 2f;
        ps.ShapeAngle = 0f;
        return ps;
    }

    [Fact]
    public void Emission_follows_the_rate_and_particles_die_at_their_lifetime()
    {
        var world = new World();
        var ps = Make(world);
        world.Frame(0.1f); // Started: begins playing, then the first step
        Assert.True(ps.IsEmitting);
        // 100 a second for 0.1 s gives 10.
        Assert.Equal(10, ps.ParticleCount);
        for (int i = 0; i < 9; i++)
            world.Frame(0.1f);
        // A steady state: half a second of emission is alive at once.
        Assert.InRange(ps.ParticleCount, 45, 55);

        // A plain stop ends emission but lets live particles finish. Six frames make 0.6 s, which
        // outlasts the 0.5 s lifetime.
        ps.Stop();
        for (int i = 0; i < 6; i++)
            world.Frame(0.1f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Particles_fly_along_the_forward_axis_and_fall_with_gravity()
    {
        var world = new World();
        var ps = Make(world);
        ps.PlayOnAwake = false;
        ps.GravityModifier = 1f;
        // A frame of no length starts the component without moving time on.
        world.Frame(0f);
        ps.Emit(1);
        ps.Simulate(0.25f);
        var p = ps.Particles[0];
        // A speed of 2 for 0.25 s travels 0.5 along Z from the emitter at 3.
        Assert.Equal(0.5f, p.Position.Z - 3f, 4);
        Assert.True(p.Position.Y < 2f);
        Assert.Equal(1f, p.Position.X, 4);
        // An age of 0.25 s in a 0.5 s life.
        Assert.Equal(0.5f, p.NormalizedAge, 4);
        Assert.Equal(0.5f, ps.ColorOf(p).A, 4); // fades out over its life by default
    }

    [Fact]
    public void A_seeded_system_repeats_its_particles_exactly()
    {
        // Each run builds its own world and system, so the seed is all that the two runs have in
        // common.
        Vector3[] Run()
        {
            var world = new World();
            var ps = Make(world, 42);
            ps.ShapeAngle = 30f;
            ps.Shape = ParticleShape.Sphere;
            ps.ShapeRadius = 0.5f;
            for (int i = 0; i < 5; i++)
                world.Frame(1f / 30f);
            var list = new Vector3[ps.ParticleCount];
            for (int i = 0; i < list.Length; i++)
                list[i] = ps.Particles[i].Position;
            return list;
        }
        var a = Run();
        Assert.NotEmpty(a);
        Assert.Equal(a, Run());
    }

    /// <summary>
    /// With a 0.5 s cycle, the first step of 0.3 s stays inside it and the second reaches 0.6 s,
    /// past its end. A looping system then bursts again, 8 + 8 = 16; the other stays at 8 and stops
    /// emitting. The 10 s lifetime keeps deaths out of the count.
    /// </summary>
    [Theory]
    [InlineData(false, 8)]
    [InlineData(true, 16)]
    public void A_burst_comes_at_once_on_play_and_again_only_when_a_looping_cycle_starts_over(bool looping, int afterTwoCycles)
    {
        var world = new World();
        var ps = Make(world);
        ps.PlayOnAwake = false;
        ps.EmissionRate = 0f;
        ps.BurstCount = 8;
        ps.StartLifetime = 10f;
        ps.Duration = 0.5f;
        ps.Looping = looping;
        world.Frame(0f);
        Assert.Equal(0, ps.ParticleCount);

        ps.Play();
        // Play itself emits the burst, before any simulated time.
        Assert.Equal(8, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
        ps.Simulate(0.3f);
        Assert.Equal(8, ps.ParticleCount);
        ps.Simulate(0.3f);
        Assert.Equal(afterTwoCycles, ps.ParticleCount);
        Assert.Equal(looping, ps.IsEmitting);

        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        // Time passing after a cleared stop must not bring the burst back.
        ps.Simulate(1f);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void The_emitter_never_holds_more_than_its_maximum()
    {
        var world = new World();
        var ps = Make(world);
        ps.MaxParticles = 20;
        // What exceeds the maximum is dropped without an error.
        ps.Emit(500);
        Assert.Equal(20, ps.ParticleCount);
    }

    [Fact]
    public void A_renderer_is_visible_only_while_the_window_reports_drawing_it()
    {
        var world = new World();
        var r = world.CreatePrimitive(PrimitiveType.Cube, "c").GetComponent<MeshRenderer>()!;
        world.Frame(0.016f);
        Assert.False(r.IsVisible);
        // Marks the frame just finished as drawn. The next frame takes that as visible, and one
        // frame later the mark is too old.
        r.LastVisibleFrame = world.Time.FrameCount;
        world.Frame(0.016f);
        Assert.True(r.IsVisible);
        world.Frame(0.016f);
        Assert.False(r.IsVisible);
    }
}
