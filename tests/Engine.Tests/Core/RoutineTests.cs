/*
 * Checks when routines resume and what ends them. A routine is an iterator of Wait values started
 * on a component; it runs at once to its first yield, and the kind of Wait decides the point in a
 * later frame or physics step where it continues. Tests get a world and a host component from
 * Make, start local iterator methods on the host, and drive time with Frame or Run. Counters and
 * event lists captured by the iterators and by the world's callbacks show the resulting order.
 */
using Engine;
using Engine.Components;
using Engine.Routines;

namespace Engine.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// Builds a new world per call, with the physics step chosen by the test. No frame has run yet,
    /// so the host is created and enabled but not started.
    /// </summary>
    static (World World, Host Host) Make(float fixedStep = 0.02f)
    {
        var world = new World();
        world.Time.FixedDeltaTime = fixedStep;
        var host = world.CreateObject("host").AddComponent<Host>();
        return (world, host);
    }

    [Fact]
    public void A_routine_runs_to_its_first_wait_at_once_and_resumes_next_frame()
    {
        var (world, host) = Make();
        var log = new List<int>();
        IEnumerator<Wait> Body()
        {
            log.Add(world.Time.FrameCount);
            yield return Wait.NextFrame;
            log.Add(world.Time.FrameCount);
            yield return Wait.NextFrame;
            log.Add(world.Time.FrameCount);
        }
        // Brings FrameCount to 1, the value the routine logs when it is started.
        world.Frame(0.02f);
        var r = host.StartRoutine(Body());
        Assert.Equal([1], log);
        // Frame 2 logs 2, and frame 3 logs 3 and ends the body. Frame 4 shows that a finished
        // routine adds nothing more.
        world.Run(3);
        Assert.Equal([1, 2, 3], log);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void A_wait_for_the_physics_step_begun_inside_a_physics_step_ends_after_that_steps_simulation()
    {
        var (world, host) = Make();
        var events = new List<string>();
        world.PhysicsSimulation = _ => events.Add("simulate@" + world.Time.FixedTime.ToString("0.00"));
        var stepper = world.CreateObject("stepper").AddComponent(new StepStarter(events));
        // This frame also simulates the step at time 0.00, which is why the events are cleared and
        // the next simulation reports 0.02.
        world.Run(1, 0.02f);   // starts the components
        events.Clear();

        // FixedTime moves on between a step's simulation and the resuming of its waits. The first
        // step therefore simulates at 0.02 and resumes at 0.04, and the second simulates at 0.04
        // and resumes at 0.06.
        world.Frame(0.04f);     // two steps
        Assert.Equal(
            ["hook", "simulate@0.02", "resumed after 0.04", "hook", "simulate@0.04", "resumed after 0.06"],
            events);
    }

    sealed class StepStarter(List<string> events) : Component
    {
        /// <summary>
        /// Starts a new routine in every step. The body reaches its wait before this hook returns,
        /// so the wait is already in place when the step simulates.
        /// </summary>
        public override void PhysicsStep()
        {
            events.Add("hook");
            StartRoutine(Body());
        }

        IEnumerator<Wait> Body()
        {
            yield return Wait.PhysicsStep;
            events.Add("resumed after " + World.Time.FixedTime.ToString("0.00"));
        }
    }

    [Fact]
    public void A_wait_for_the_physics_step_begun_in_update_ends_after_the_next_frames_first_step()
    {
        var (world, host) = Make(0.05f);
        var events = new List<string>();
        world.PhysicsSimulation = _ => events.Add("simulate");
        world.Frame(0.01f);
        IEnumerator<Wait> Body()
        {
            yield return Wait.PhysicsStep;
            events.Add("resumed");
            yield return Wait.PhysicsStep;
            events.Add("resumed again");
        }
        host.StartRoutine(Body());
        // Only 0.02 s has built up against a step of 0.05 s.
        world.Frame(0.01f); // no step yet
        Assert.Empty(events);
        // The total is now 0.12 s, enough for two steps with 0.02 s left over. The second wait
        // begins after the first simulation, so it ends with the second step of the same frame.
        world.Frame(0.1f);  // two steps
        Assert.Equal(["simulate", "resumed", "simulate", "resumed again"], events);
    }

    [Theory]
    [InlineData(1f, 50, 1.0)]     // 1 s of real time at 0.02 s steps
    [InlineData(0.25f, 12, 0.25)] // a quarter of the steps, and scaled waits at a quarter speed
    [InlineData(0f, 0, 0.0)]      // paused: no steps, scaled waits never end
    public void Time_scale_governs_physics_steps_and_scaled_waits_but_not_real_waits(float scale, int expectedSteps, double expectedScaled)
    {
        var (world, host) = Make(0.02f);
        int steps = 0;
        world.PhysicsSimulation = _ => steps++;
        world.Time.TimeScale = scale;
        bool scaledDone = false, realDone = false;
        IEnumerator<Wait> Scaled()
        {
            // Counts scaled time: at a scale of 0.25 these 0.2 s take 0.8 s of real time, which
            // still fits into the run.
            yield return Wait.Seconds(0.2f);
            scaledDone = true;
        }
        IEnumerator<Wait> Real()
        {
            yield return Wait.RealSeconds(0.5f);
            realDone = true;
        }
        host.StartRoutine(Scaled());
        host.StartRoutine(Real());

        // The frame time passed in is real time; the world applies TimeScale to it.
        world.Run(100, 0.01f); // one real second

        // A scale of 0.25 gives 0.25 / 0.02 = 12.5, so 12 whole steps. One step either way is
        // allowed for rounding in the summed frame times, and the lower bound stays at zero when
        // paused.
        Assert.InRange(steps, Math.Max(0, expectedSteps - 1), expectedSteps + 1);
        Assert.Equal(expectedScaled, world.Time.TimeAsDouble, 3);
        Assert.True(realDone);
        Assert.Equal(expectedScaled >= 0.2, scaledDone);
    }

    [Fact]
    public void End_of_frame_routines_run_after_drawing()
    {
        var (world, host) = Make();
        var events = new List<string>();
        world.Draw = _ => events.Add("draw");
        IEnumerator<Wait> Body()
        {
            yield return Wait.EndOfFrame;
            events.Add("end of frame");
        }
        world.Frame(0.01f);
        host.StartRoutine(Body());
        world.Frame(0.01f);
        // The first draw belongs to the frame before the routine was started; the second must come
        // before the routine resumes.
        Assert.Equal(["draw", "draw", "end of frame"], events);
    }

    [Fact]
    public void Routines_stop_with_their_component_and_with_stop_all()
    {
        var (world, host) = Make();
        int ticks = 0;
        IEnumerator<Wait> Forever()
        {
            while (true)
            {
                ticks++;
                yield return Wait.NextFrame;
            }
        }
        world.Frame(0.01f);
        host.StartRoutine(Forever());
        var second = host.StartRoutine(Forever());
        world.Run(2);
        // Starting the two routines ticks once each, and two frames add two ticks each: 2 + 4 = 6.
        Assert.Equal(6, ticks);

        host.StopRoutine(second);
        world.Run(2);
        // Only the first routine is left, adding one tick per frame.
        Assert.Equal(8, ticks);

        host.StopAllRoutines();
        world.Run(2);
        Assert.Equal(8, ticks);

        host.StartRoutine(Forever());
        host.GameObject.SetActive(false);
        world.Run(2);
        // The new routine ticks once on starting, and deactivating its object ends it before a
        // frame can resume it.
        Assert.Equal(9, ticks);
    }

    [Fact]
    public void A_routine_can_wait_for_another_to_finish()
    {
        var (world, host) = Make();
        var events = new List<string>();
        IEnumerator<Wait> Inner()
        {
            yield return Wait.NextFrame;
            yield return Wait.NextFrame;
            events.Add("inner done");
        }
        IEnumerator<Wait> Outer()
        {
            // The inner routine is started from inside the outer one and runs to its own first
            // wait before the outer one begins waiting.
            yield return Wait.For(host.StartRoutine(Inner()));
            events.Add("outer done");
        }
        world.Frame(0.01f);
        host.StartRoutine(Outer());
        // The inner routine needs two frames. The spare ones mean that only the order is checked,
        // not the frame in which the outer routine resumes.
        world.Run(4);
        Assert.Equal(["inner done", "outer done"], events);
    }
}
