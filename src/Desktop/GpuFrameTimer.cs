namespace Desktop;

/// <summary>
/// Times the graphics card's work on each frame with OpenGL timer queries, for the dynamic-resolution
/// controller. A few queries take turns, and a result is read only once the card has it, so the
/// main thread never waits: the time reported is that of a frame or two ago.
/// </summary>
sealed class GpuFrameTimer : IDisposable
{
    const int Ring = 4;
    readonly uint[] queries = new uint[Ring];
    readonly bool[] pending = new bool[Ring];
    int next;
    bool running;

    /// <summary>Whether the context can time the card's work (the entry points must be loaded first).</summary>
    public static bool Supported => GlFunctions.HasTimerQueries;

    /// <summary>The newest finished measurement in milliseconds; 0 until one is in.</summary>
    public double LatestMilliseconds { get; private set; }

    /// <summary>Starts timing this frame's drawing.</summary>
    public void Begin()
    {
        if (!Supported || running)
            return;
        // Every query is in flight: skip this frame rather than wait for the card.
        if (pending[next])
        {
            Collect();
            if (pending[next])
                return;
        }
        if (queries[next] == 0)
            queries[next] = GlFunctions.CreateQuery();
        GlFunctions.BeginTimer(queries[next]);
        running = true;
    }

    /// <summary>Ends this frame's timing and takes in the results that are ready.</summary>
    public void End()
    {
        if (running)
        {
            GlFunctions.EndTimer();
            pending[next] = true;
            next = (next + 1) % Ring;
            running = false;
        }
        Collect();
    }

    void Collect()
    {
        // Oldest first, so the newest ready result is the one kept.
        for (int k = 0; k < Ring; k++)
        {
            int i = (next + k) % Ring;
            if (!pending[i])
                continue;
            if (GlFunctions.TimerResult(queries[i]) is not { } ns)
                break;
            pending[i] = false;
            LatestMilliseconds = ns / 1e6;
        }
    }

    public void Dispose()
    {
        for (int i = 0; i < Ring; i++)
        {
            GlFunctions.DeleteQuery(queries[i]);
            queries[i] = 0;
        }
    }
}
