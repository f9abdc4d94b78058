using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Components;
using Engine.Routines;

namespace Benchmarks;

/// <summary>
/// One frame of a world of 1,000 objects, each with a per-frame and a physics-step component, and
/// one routine per ten objects waiting frame by frame. Goal: the frame loop's own cost stays well
/// under a millisecond, and a steady-state frame allocates 0 bytes.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    World world = null!;

    sealed class Spinner : Component
    {
        public float Angle;
        public override void Update() => Angle += World.Time.DeltaTime;
    }

    sealed class Stepper : Component
    {
        public int Steps;
        public override void PhysicsStep() => Steps++;
    }

    sealed class Ticker : Component
    {
        public int Ticks;

        public override void Started() => StartRoutine(Tick());

        IEnumerator<Wait> Tick()
        {
            while (true)
            {
                Ticks++;
                yield return Wait.NextFrame;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        world.Time.FixedDeltaTime = 1f / 60f;
        for (int i = 0; i < 1000; i++)
        {
            var o = world.CreateObject("o" + i);
            o.AddComponent<Spinner>();
            o.AddComponent<Stepper>();
            if (i % 10 == 0)
                o.AddComponent<Ticker>();
        }
        for (int i = 0; i < 10; i++)
            world.Frame(1f / 60f);
    }

    /// <summary>One frame with one physics step.</summary>
    [Benchmark]
    public void Frame() => world.Frame(1f / 60f);
}
