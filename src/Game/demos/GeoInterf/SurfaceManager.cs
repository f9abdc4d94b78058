using System.Collections.Concurrent;
using System.Globalization;
using Engine.Physics;
using Engine.Timing;
using Game.demos.Geo;

namespace Game.demos.GeoInterf;

/// <summary>
/// The registry of breakable plates and the scheduler of their cuts and rebuilds. Late in every frame
/// it advances one step of a sequence of three phases: the plates' queued cuts on worker tasks, the
/// rebuilds on worker tasks, then the rebuilt plates' main-thread steps within a time budget. The frame
/// only polls the tasks; the debug "restart" button is the one place that waits for them.
/// </summary>
public sealed class SurfaceManager : Component
{
    /// <summary>What each step of the sequence reports.</summary>
    public enum ItterState
    {
        /// <summary>Waiting for worker tasks.</summary>
        WaitingTask = 0,
        /// <summary>Never reported.</summary>
        TasksSended = 1,
        /// <summary>The main-thread phase ran out of budget for this frame.</summary>
        Synchronous = 2,
        /// <summary>A cycle ended.</summary>
        Finish = 3,
    }

    /// <summary>The single manager.</summary>
    public static SurfaceManager? Inst;

    /// <summary>Plates by their collider.</summary>
    public readonly Dictionary<BoxCollider, SurfCreator> SuscribedColliders = [];

    /// <summary>Every registered plate, in registration order.</summary>
    public readonly List<SurfCreator> Suscriptions = [];

    /// <summary>Emptied by the restart.</summary>
    public readonly List<SurfCreator> Filter = [];

    /// <summary>Plates waiting for a rebuild (newest first).</summary>
    public readonly ConcurrentStack<SurfCreator> ToUpdate = new();

    /// <summary>Plates whose rebuild finished and whose main-thread step is due (newest first).</summary>
    public readonly ConcurrentStack<SurfCreator> PostProcess = new();

    /// <summary>The worker tasks of the current phase.</summary>
    public readonly List<Task> Tasks = [];

    /// <summary>The scheduler's sequence.</summary>
    public IEnumerator<ItterState>? Test;

    /// <summary>Real time at the last <see cref="ItterState.Finish"/>.</summary>
    public float start;

    /// <summary>Real seconds between the last two <see cref="ItterState.Finish"/> steps.</summary>
    public float tim;

    /// <summary>Real seconds since start-up (a fake clock in tests).</summary>
    public Func<double> RealTime = () => GameTime.RealtimeSinceStartup;

    /// <summary>The last frame's duration in seconds (fake frames in tests).</summary>
    public Func<float>? FrameTime;

    /// <summary>Where the worker tasks run (the task pool by default).</summary>
    public TaskScheduler Scheduler = TaskScheduler.Default;

    /// <summary>What the last step reported.</summary>
    public ItterState Last { get; private set; }

    /// <inheritdoc />
    public override void Created()
    {
        if (Inst is not null && Inst.IsAlive)
        {
            World.Destroy(GameObject);
            return;
        }
        ThreadPool.GetMinThreads(out int w, out _);
        int half = (int)MathF.Ceiling(w * 0.5f);
        if (!ThreadPool.SetMaxThreads(w + half, half))
            Log.Warning($"{this}: the task pool kept its thread limits (asked for at most {w + half} workers and {half} completion threads).");
        Inst = this;
        World.KeepAcrossLoads(GameObject);
        Test = SurfacesUpdates();
    }

    /// <inheritdoc />
    public override void Destroyed()
    {
        if (Inst == this)
            Inst = null;
    }

    /// <inheritdoc />
    public override void LateUpdate() => Step();

    /// <summary>Advances the sequence by one step, as once a frame.</summary>
    public ItterState Step()
    {
        Test ??= SurfacesUpdates();
        Test.MoveNext();
        Last = Test.Current;
        if (Last == ItterState.Finish)
        {
            float now = (float)RealTime();
            tim = now - start;
            start = now;
        }
        return Last;
    }

    float LastFrame() => FrameTime?.Invoke() ?? World.Time.UnscaledDeltaTime;

    /// <summary>The scheduler's never-ending sequence of damage, rebuild and main-thread phases.</summary>
    public IEnumerator<ItterState> SurfacesUpdates()
    {
        while (true)
        {
            // Damage phase.
            foreach (var plate in Suscriptions)
                if (!plate.ProcessStack.IsEmpty)
                {
                    var p = plate;
                    Tasks.Add(new Task(() => Run(p, "a cut", p.EvaluateAndProcessDamage)));
                }
            foreach (var t in Tasks)
                t.Start(Scheduler);
            yield return ItterState.WaitingTask;
            for (int k = 0; k < Tasks.Count; k++)
                while (!Tasks[k].IsCompleted)
                    yield return ItterState.WaitingTask;
            Tasks.Clear();

            // Rebuild phase.
            while (!ToUpdate.IsEmpty)
            {
                if (!ToUpdate.TryPop(out var plate))
                    continue;
                var p = plate;
                Tasks.Add(new Task(() => Run(p, "a rebuild", () =>
                {
                    p.CreateParts();
                    p.ProcessParts();
                    PostProcess.Push(p);
                })));
            }
            foreach (var t in Tasks)
                t.Start(Scheduler);
            yield return ItterState.WaitingTask;
            for (int k = 0; k < Tasks.Count; k++)
                while (!Tasks[k].IsCompleted)
                {
                    if ((double)LastFrame() < 0.016)
                        TryGetPostProcess();
                    yield return ItterState.WaitingTask;
                }
            Tasks.Clear();

            // Main-thread phase.
            double clock = RealTime();
            while (!PostProcess.IsEmpty)
            {
                if (PostProcess.TryPop(out var plate))
                    MainStep(plate);
                if (RealTime() - clock > 0.004)
                {
                    clock = RealTime();
                    yield return ItterState.Synchronous;
                }
            }
            yield return ItterState.Finish;
        }
    }

    // A failure is the plate's own: it is logged with the plate's name and the others go on. A failed
    // cut leaves the rest of its queue for the next damage phase; a failed rebuild leaves the plate
    // showing its last good pieces.
    static void Run(SurfCreator plate, string what, Action work)
    {
        try
        {
            work();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{what} of plate '{plate.Name}' failed");
        }
    }

    void MainStep(SurfCreator plate)
    {
        if (!plate.IsAlive)
            return;
        try
        {
            plate.MainThreadExec();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"placing the pieces of plate '{plate.Name}' failed");
        }
    }

    /// <summary>Runs the main-thread step of one rebuilt plate, when one is waiting.</summary>
    public void TryGetPostProcess()
    {
        if (PostProcess.TryPop(out var plate))
            MainStep(plate);
    }

    /// <summary>Waits for the running tasks, empties the queues and makes every plate whole again.</summary>
    public void Restart()
    {
        try
        {
            Task.WaitAll([.. Tasks]);
        }
        catch (AggregateException)
        {
            // Already logged by the failing task.
        }
        Filter.Clear();
        PostProcess.Clear();
        Tasks.Clear();
        ToUpdate.Clear();
        foreach (var plate in Suscriptions)
            plate.Reheal();
    }

    /// <inheritdoc />
    public override void DebugGui()
    {
        var gui = World.DebugGui;
        gui.TextField(new UIRect(10, 10, 160, 30), tim.ToString(CultureInfo.InvariantCulture));
        if (gui.Button(new UIRect(10, 45, 160, 30), "restart"))
            Restart();
    }
}
