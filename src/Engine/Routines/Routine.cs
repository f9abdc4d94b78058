using Engine.Components;
using Engine.Diagnostics;

namespace Engine.Routines;

/// <summary>
/// A running stepwise routine: a C# iterator that yields <see cref="Wait"/>s. It belongs to the
/// component that started it and stops with it (when the component is destroyed or its object is
/// deactivated). An exception inside a routine is logged and ends that routine only.
/// </summary>
public sealed class Routine
{
    internal IEnumerator<Wait>? Body;
    internal Wait Pending;
    internal double ResumeAt;
    internal int FramePosted;

    internal Routine(Component owner, IEnumerator<Wait> body)
    {
        Owner = owner;
        Body = body;
    }

    /// <summary>The component that runs this routine.</summary>
    public Component Owner { get; }

    /// <summary>Whether the routine has ended, by finishing, being stopped or failing.</summary>
    public bool IsDone => Body is null;

    /// <summary>Runs the routine up to its next wait; false when it ended.</summary>
    internal bool Advance()
    {
        var body = Body;
        if (body is null)
            return false;
        try
        {
            if (body.MoveNext())
            {
                Pending = body.Current;
                return true;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, "Routine of " + Owner.GetType().Name + " on '" + Owner.Name + "' failed");
        }
        Body = null;
        return false;
    }

    internal void Stop()
    {
        var body = Body;
        Body = null;
        body?.Dispose();
    }
}
