/*
 * Times the engine's physics steps and line casts beside the same work written directly on
 * Jitter2. Setup builds two pairs of worlds: a moving scene for the two step benchmarks and a
 * static box field for the two cast benchmarks. The twins are filled in the same loops from the
 * same numbers, so a change to one side's bodies must be made on the other, or the ratio stops
 * comparing like with like. The step benchmarks continue from wherever the last invocation left
 * their world, while the cast benchmarks repeat the same stored segments.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Physics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Benchmarks;

/// <summary>
/// The physics layer against the library under it. A range-sized scene: 400 crates resting (asleep)
/// on the ground, 24 pendulums swinging on joints and a car on four wheels, stepped one 0.06 s
/// physics step at a time (four 0.015 s solver steps of two sub-steps each); and 100,000 line casts
/// through a field of 500 static boxes. Each has a twin written straight on Jitter2 with the same
/// bodies, shapes, solver settings and ray filter.
/// Goals: our step within 1.15x of the raw step (the difference is transform sync, write-back and the
/// four wheels' casts and tyre model); our line casts within 1.2x of raw ray casts; 0 bytes allocated
/// by either of ours.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    const float Step = 0.06f;
    const int Casts = 100_000;

    World world = null!;
    JWorld raw = null!;
    World castWorld = null!;
    JWorld castRaw = null!;
    Vector3[] starts = null!;
    Vector3[] ends = null!;
    /// <summary>
    /// Built once in BuildCastField, so the raw casts don't create a delegate inside the measured
    /// loop.
    /// </summary>
    DynamicTree.RayCastFilterPre rawPre = null!;

    [GlobalSetup]
    public void Setup()
    {
        BuildRange();
        BuildCastField();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Physics.Dispose();
        castWorld.Physics.Dispose();
        raw.Dispose();
        castRaw.Dispose();
    }

    void BuildRange()
    {
        world = new World();
        world.Time.FixedDeltaTime = Step;
        var physics = world.Physics;
        var ground = world.CreateObject("ground");
        // Centre at -0.5 with a height of 1 puts the ground's top face at y = 0, which the crates'
        // start height counts on.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);

        // With two sub-steps, each 0.015 s solver step advances in slices of 0.0075 s. The
        // iterations are 8 for the solver and 4 for relaxation.
        raw = new JWorld { SolveMode = Jitter2.SolveMode.Deterministic, SubstepCount = 2, SolverIterations = (8, 4) };
        var rawGround = raw.CreateRigidBody();
        rawGround.AddShape(new BoxShape(400, 1, 400));
        rawGround.Position = new JVector(0, -0.5f, 0);
        rawGround.MotionType = Jitter2.Dynamics.MotionType.Static;

        // Twenty columns by twenty rows, 3 m apart: crate 0 stands at (-30, -30) and crate 399 at
        // (27, 27). A unit cube centred at y = 0.5 just touches the ground, so crates start at
        // rest and don't touch each other.
        for (int i = 0; i < 400; i++)
        {
            var p = new Vector3((i % 20) * 3f - 30f, 0.5f, (i / 20) * 3f - 30f);
            var crate = world.CreateObject("crate");
            crate.Transform.Position = p;
            crate.AddComponent<BoxCollider>();
            crate.AddComponent<RigidBody>().Mass = 20f;

            var b = raw.CreateRigidBody();
            b.AddShape(new BoxShape(1f));
            b.Position = new JVector(p.X, p.Y, p.Z);
            b.SetMassInertia(20f);
        }

        // Bobs hang at z = 40, beyond the last crate row at z = 27, and 2 m apart in x, so they
        // swing along z without meeting anything.
        for (int i = 0; i < 24; i++)
        {
            var p = new Vector3(i * 2f - 24f, 6f, 40f);
            var bob = world.CreateObject("bob");
            bob.Transform.Position = p;
            bob.AddComponent<SphereCollider>().Radius = 0.3f;
            var rb = bob.AddComponent<RigidBody>();
            rb.Mass = 5f;
            rb.AngularDrag = 0f;
            var joint = bob.AddComponent<ConfigurableJoint>();
            // The anchor is an offset from the bob, while the raw socket below takes a world
            // position. With the bob at y = 6, both pivots come out at y = 8.
            joint.Anchor = new Vector3(0, 2, 0);
            rb.Velocity = new Vector3(0, 0, 3);

            var b = raw.CreateRigidBody();
            b.AddShape(new SphereShape(0.3f));
            b.Position = new JVector(p.X, p.Y, p.Z);
            b.SetMassInertia(5f);
            // Zeroes linear and angular damping, since damping would bleed off the swing, and a
            // bob that slows enough can fall asleep and drop out of the measured work.
            b.Damping = (0f, 0f);
            var socket = raw.CreateConstraint<BallSocket>(b, raw.NullBody);
            socket.Initialize(new JVector(p.X, p.Y + 2f, p.Z));
            b.Velocity = new JVector(0, 0, 3);
        }

        var car = world.CreateObject("car");
        car.Transform.Position = new Vector3(0, 0.8f, 60f);
        car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.5f, 4f);
        car.AddComponent<RigidBody>().Mass = 1000f;
        foreach (var (x, z) in new[] { (-0.9f, 1.4f), (0.9f, 1.4f), (-0.9f, -1.4f), (0.9f, -1.4f) })
        {
            var o = world.CreateObject("wheel", car.Transform);
            o.Transform.LocalPosition = new Vector3(x, -0.25f, z);
            var wheel = o.AddComponent<WheelCollider>();
            wheel.Radius = 0.35f;
            // Only the two wheels at z = 1.4 are driven; the pair at z = -1.4 rolls free.
            wheel.MotorTorque = z > 0 ? 50f : 0f;
        }
        // The raw car is the hull alone, with its underside starting at 0.8 - 0.25 = 0.55, so it
        // drops onto the ground. The cost of the wheels therefore falls wholly on the engine's
        // side of the ratio.
        var rawCar = raw.CreateRigidBody();
        rawCar.AddShape(new BoxShape(1.8f, 0.5f, 4f));
        rawCar.Position = new JVector(0, 0.8f, 60f);
        rawCar.SetMassInertia(1000f);

        // Runs 200 x 0.06 = 12 s of simulated time on both worlds, so that settling is over and
        // the crates can fall asleep before anything is measured.
        for (int i = 0; i < 200; i++)
        {
            world.RunPhysicsStep(Step);
            RawStep();
        }
    }

    void RawStep()
    {
        // Four steps of 0.015 s add up to the same 0.06 s as one engine step. The false keeps
        // Jitter2 on the calling thread.
        for (int k = 0; k < 4; k++)
            raw.Step(Step / 4f, false);
    }

    void BuildCastField()
    {
        castWorld = new World();
        _ = castWorld.Physics;
        castRaw = new JWorld();
        // The fixed seed gives the same boxes and segments on every run. All draws come from this
        // one sequence, so adding or reordering one changes everything after it.
        var rng = new Random(7);
        for (int i = 0; i < 500; i++)
        {
            var p = new Vector3(rng.NextSingle() * 200f - 100f, rng.NextSingle() * 4f, rng.NextSingle() * 1000f);
            var s = new Vector3(0.5f + rng.NextSingle() * 3f, 0.5f + rng.NextSingle() * 3f, 0.5f + rng.NextSingle() * 3f);
            var o = castWorld.CreateObject("box");
            // Every third box, 167 of the 500, goes on layer 8, which both cast benchmarks mask
            // out. The raw body carries the same number in its Tag for the filter to read.
            o.Layer = i % 3 == 0 ? 8 : 0;
            o.Transform.Position = p;
            o.AddComponent<BoxCollider>().Size = s;

            var b = castRaw.CreateRigidBody();
            b.AddShape(new BoxShape(s.X, s.Y, s.Z));
            b.Position = new JVector(p.X, p.Y, p.Z);
            b.MotionType = Jitter2.Dynamics.MotionType.Static;
            b.Tag = o.Layer;
        }
        starts = new Vector3[Casts];
        ends = new Vector3[Casts];
        for (int i = 0; i < Casts; i++)
        {
            // Bullet-like segments: mostly downrange, a few metres to a few tens of metres long.
            var a = new Vector3(rng.NextSingle() * 200f - 100f, rng.NextSingle() * 4f, rng.NextSingle() * 1000f);
            // The z advance is at least 5, so no segment has zero length; RawRaycasts divides by
            // that length.
            var d = new Vector3(rng.NextSingle() - 0.5f, (rng.NextSingle() - 0.5f) * 0.1f, 1f) * (5f + rng.NextSingle() * 40f);
            starts[i] = a;
            ends[i] = a + d;
        }
        const int mask = ~(1 << 8);
        // Layer 0 tests bit 0, which is set in the mask, and passes; layer 8 tests the one cleared
        // bit and is rejected. A proxy that isn't a body's shape, or whose Tag holds no int, is
        // rejected too.
        rawPre = proxy => proxy is RigidBodyShape { RigidBody.Tag: int layer } && (mask & (1 << layer)) != 0;
    }

    [Benchmark(Description = "Range step, our layer (0.06 s: 400 asleep, 24 pendulums, a car)")]
    public void RangeStep() => world.RunPhysicsStep(Step);

    /// <summary>
    /// As the class's baseline, this is what the ratio column divides by, for the cast rows as
    /// well. The casts' own ratio comes from dividing their two times.
    /// </summary>
    [Benchmark(Baseline = true, Description = "Range step, raw Jitter2 (same bodies, 4 x 0.015 s)")]
    public void RawRangeStep() => RawStep();

    /// <summary>
    /// OperationsPerInvoke divides the time by the number of casts, so results are per cast.
    /// Returning the hits keeps the loop from being optimised away.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Casts, Description = "Line cast, our layer (500 static boxes, layer mask)")]
    public int Linecasts()
    {
        int hits = 0;
        var physics = castWorld.Physics;
        for (int i = 0; i < Casts; i++)
        {
            if (physics.Linecast(starts[i], ends[i], out _, ~(1 << 8)))
                hits++;
        }
        return hits;
    }

    [Benchmark(OperationsPerInvoke = Casts, Description = "Ray cast, raw Jitter2 (same boxes, same filter)")]
    public int RawRaycasts()
    {
        int hits = 0;
        var tree = castRaw.DynamicTree;
        for (int i = 0; i < Casts; i++)
        {
            var d = ends[i] - starts[i];
            float len = d.Length();
            // With a unit direction, the ray's parameter is a distance, so the limit len ends the
            // ray exactly at the segment's end.
            var dir = d / len;
            if (tree.RayCast(new JVector(starts[i].X, starts[i].Y, starts[i].Z), new JVector(dir.X, dir.Y, dir.Z), len, rawPre, null, out _, out _, out _))
                hits++;
        }
        return hits;
    }
}
