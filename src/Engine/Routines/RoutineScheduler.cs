using Engine.Components;
using Engine.Timing;

namespace Engine.Routines;

/// <summary>
/// Keeps the waiting routines of one world in one list per kind of wait and resumes them at their
/// points in the frame. Lists are swapped, not reallocated, so a frame costs no allocation.
/// </summary>
internal sealed class RoutineScheduler
{
    readonly GameTime time;
    List<Routine> frame = [], frameNext = [];
    List<Routine> physics = [], physicsNext = [];
    List<Routine> endOfFrame = [], endOfFrameNext = [];
    readonly List<Routine> joined = [];

    public RoutineScheduler(GameTime time) => this.time = time;

    /// <summary>Starts a routine: it runs at once up to its first wait.</summary>
    public Routine Start(Component owner, IEnumerator<Wait> body)
    {
        var r = new Routine(owner, body);
        Step(r);
        return r;
    }

    /// <summary>Runs <paramref name="r"/> on and files it under its next wait.</summary>
    void Step(Routine r)
    {
        if (!r.Advance())
        {
            ReleaseJoined(r);
            return;
        }
        File(r);
    }

    void File(Routine r)
    {
        ref readonly Wait w = ref r.Pending;
        switch (w.Kind)
        {
            case WaitKind.NextFrame:
                r.FramePosted = time.FrameCount;
                frame.Add(r);
                break;
            case WaitKind.ScaledSeconds:
                r.ResumeAt = time.TimeAsDouble + w.Duration;
                frame.Add(r);
                break;
            case WaitKind.RealSeconds:
                r.ResumeAt = time.UnscaledTimeAsDouble + w.Duration;
                frame.Add(r);
                break;
            case WaitKind.PhysicsStep:
                physics.Add(r);
                break;
            case WaitKind.EndOfFrame:
                endOfFrame.Add(r);
                break;
            case WaitKind.Routine:
                if (w.Other is null || w.Other.IsDone)
                {
                    r.Pending = default;
                    r.FramePosted = time.FrameCount;
                    frame.Add(r);
                }
                else
                {
                    joined.Add(r);
                }
                break;
        }
    }

    bool Ready(Routine r)
    {
        ref readonly Wait w = ref r.Pending;
        return w.Kind switch
        {
            WaitKind.NextFrame => time.FrameCount > r.FramePosted,
            WaitKind.ScaledSeconds => time.TimeAsDouble >= r.ResumeAt,
            WaitKind.RealSeconds => time.UnscaledTimeAsDouble >= r.ResumeAt,
            _ => true,
        };
    }

    /// <summary>The routine pass after the every-frame hooks.</summary>
    public void RunFrame() => Run(ref frame, ref frameNext, checkReady: true);

    /// <summary>Right after a physics step's simulation: every routine that waited for it goes on.</summary>
    public void RunPhysicsStepEnd() => Run(ref physics, ref physicsNext, checkReady: false);

    /// <summary>After the frame is drawn.</summary>
    public void RunEndOfFrame() => Run(ref endOfFrame, ref endOfFrameNext, checkReady: false);

    void Run(ref List<Routine> list, ref List<Routine> spare, bool checkReady)
    {
        // Swap in an empty list first: a routine that yields the same wait again files itself
        // into the new list and waits for the next pass, not this one.
        var current = list;
        list = spare;
        spare = current;
        for (int i = 0; i < current.Count; i++)
        {
            var r = current[i];
            if (r.IsDone)
                continue;
            if (!r.Owner.CanRunRoutines)
            {
                r.Stop();
                ReleaseJoined(r);
                continue;
            }
            if (checkReady && !Ready(r))
            {
                list.Add(r);
                continue;
            }
            Step(r);
        }
        current.Clear();
    }

    void ReleaseJoined(Routine finished)
    {
        for (int i = joined.Count - 1; i >= 0; i--)
        {
            var r = joined[i];
            if (r.Pending.Other == finished || r.IsDone)
            {
                joined.RemoveAt(i);
                if (r.IsDone)
                    continue;
                r.Pending = default;
                r.FramePosted = time.FrameCount;
                frame.Add(r);
            }
        }
    }

    /// <summary>Stops every routine of <paramref name="owner"/>, or of every component when null.</summary>
    public void StopAll(Component? owner)
    {
        StopIn(frame, owner);
        StopIn(physics, owner);
        StopIn(endOfFrame, owner);
        StopIn(joined, owner);
    }

    void StopIn(List<Routine> list, Component? owner)
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var r = list[i];
            if (owner is null || r.Owner == owner)
            {
                r.Stop();
                list.RemoveAt(i);
                ReleaseJoined(r);
            }
        }
    }

    /// <summary>Stops one routine.</summary>
    public void Stop(Routine routine)
    {
        if (routine.IsDone)
            return;
        routine.Stop();
        frame.Remove(routine);
        physics.Remove(routine);
        endOfFrame.Remove(routine);
        joined.Remove(routine);
        ReleaseJoined(routine);
    }

    /// <summary>How many routines are waiting, for tests and the debug overlay.</summary>
    public int Count => frame.Count + physics.Count + endOfFrame.Count + joined.Count;
}
