namespace Engine.Jobs;

/// <summary>
/// A unit of work that runs once on a job worker. Jobs are value types: scheduling copies the job,
/// so the worker runs the copy; a job reaches its results through the unmanaged containers it holds
/// (<see cref="NativeBuffer{T}"/>, <see cref="NativeList{T}"/>, <see cref="NativeSlice{T}"/>), whose
/// copies share their memory.
/// </summary>
public interface IJob
{
    /// <summary>The work. Runs on a pool thread (or on the scheduling thread in synchronous mode).</summary>
    void Execute();
}

/// <summary>
/// Work that runs once for every index of a range, in batches spread over the job workers. One copy of
/// the job serves every index, so indices may run at the same time on different threads: each index
/// should write only what it owns.
/// </summary>
public interface IJobParallelFor
{
    /// <summary>The work of one index; called once for every index below the scheduled length.</summary>
    void Execute(int index);
}
