using System.Diagnostics;

namespace Desktop;

/// <summary>
/// Keeps the frame rate by sleeping out the rest of each frame: the thread gives its core back
/// instead of spinning on the clock. Deadlines advance by whole frame periods so the rate holds on
/// average; a frame that ran late starts a fresh schedule instead of racing to catch up.
/// </summary>
sealed class FramePacer
{
    long next;
    int rate;

    /// <summary>Waits until the next frame is due at <paramref name="framesPerSecond"/>; 0 or less does not wait.</summary>
    public void Wait(int framesPerSecond)
    {
        long now = Stopwatch.GetTimestamp();
        if (framesPerSecond <= 0)
        {
            rate = 0;
            return;
        }
        long period = Stopwatch.Frequency / framesPerSecond;
        if (rate != framesPerSecond || next == 0)
        {
            rate = framesPerSecond;
            next = now + period;
        }
        else
            next += period;
        long late = now - next;
        if (late >= 0)
        {
            // Behind by more than a frame: drop the missed deadlines.
            if (late > period)
                next = now;
            return;
        }
        Thread.Sleep(TimeSpan.FromTicks((next - now) * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
    }
}
