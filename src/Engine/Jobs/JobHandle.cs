namespace Engine.Jobs;

/// <summary>
/// The completion handle of a scheduled job. The default handle stands for work that is already done,
/// so it serves as "no dependency". Copies of a handle refer to the same job.
/// </summary>
public readonly struct JobHandle
{
    readonly Task? task;

    internal JobHandle(Task? task) => this.task = task;

    /// <summary>Whether the job has finished (run to its end or failed); never blocks.</summary>
    public bool IsCompleted => task is null || task.IsCompleted;

    /// <summary>
    /// Blocks until the job has finished. If the job (or a job it depended on) threw, that exception is
    /// raised here, with its original stack trace, on every call; a finished job's handle returns at once.
    /// </summary>
    public void Complete()
    {
        // The awaiter rethrows the job's own exception, not an AggregateException around it.
        task?.GetAwaiter().GetResult();
    }

    internal Task? Task => task;

    internal bool IsFaulted => task is not null && task.IsFaulted;

    /// <summary>A handle that completes when both <paramref name="a"/> and <paramref name="b"/> have.</summary>
    public static JobHandle CombineDependencies(JobHandle a, JobHandle b)
    {
        if (a.task is null || (a.task.IsCompletedSuccessfully && !b.IsFaulted))
            return b;
        if (b.task is null || (b.task.IsCompletedSuccessfully && !a.IsFaulted))
            return a;
        return new JobHandle(System.Threading.Tasks.Task.WhenAll(a.task, b.task));
    }
}
