using System.Runtime.ExceptionServices;

namespace Engine.Jobs;

/// <summary>
/// Schedules jobs on the .NET thread pool. A scheduled job starts as soon as its dependency has
/// finished; the caller keeps the handle and calls <see cref="JobHandle.Complete"/> before it reads
/// what the job wrote. A job whose dependency failed does not run: its handle raises the dependency's
/// exception. Inside a <see cref="RunSynchronously"/> scope every job runs on the scheduling thread at
/// the moment it is scheduled, which makes tests and benchmarks step by step and repeatable.
/// </summary>
public static class Jobs
{
    static readonly AsyncLocal<int> synchronousDepth = new();

    /// <summary>Whether jobs scheduled on this logical flow run at once on the scheduling thread.</summary>
    public static bool IsSynchronous => synchronousDepth.Value > 0;

    /// <summary>
    /// Makes every job scheduled on this logical flow (this thread and the tasks it starts) run when
    /// scheduled, until the returned scope is disposed. Scopes nest; other flows are not affected.
    /// </summary>
    public static SynchronousScope RunSynchronously()
    {
        synchronousDepth.Value++;
        return new SynchronousScope(true);
    }

    /// <summary>The scope of <see cref="RunSynchronously"/>; disposing it ends synchronous mode once.</summary>
    public readonly struct SynchronousScope : IDisposable
    {
        readonly bool active;

        internal SynchronousScope(bool active) => this.active = active;

        /// <summary>Leaves this synchronous scope.</summary>
        public void Dispose()
        {
            if (active && synchronousDepth.Value > 0)
                synchronousDepth.Value--;
        }
    }

    /// <summary>
    /// Schedules a copy of <paramref name="job"/> to run once after <paramref name="dependsOn"/> has
    /// finished, and returns its handle. Call from any thread.
    /// </summary>
    public static JobHandle Schedule<T>(this T job, JobHandle dependsOn = default) where T : struct, IJob
    {
        var work = new SingleWork<T>(job);
        return IsSynchronous ? RunNow(work, dependsOn) : Start(work, dependsOn);
    }

    /// <summary>
    /// Schedules a copy of <paramref name="job"/> to run for every index in [0, <paramref name="length"/>),
    /// in batches of <paramref name="batchSize"/> consecutive indices (0 or less is taken as 1) spread
    /// over the pool, after <paramref name="dependsOn"/> has finished. A length of 0 runs nothing.
    /// </summary>
    public static JobHandle Schedule<T>(this T job, int length, int batchSize, JobHandle dependsOn = default)
        where T : struct, IJobParallelFor
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        var work = new ParallelWork<T>(job, length, Math.Max(1, batchSize));
        return IsSynchronous ? RunNow(work, dependsOn) : Start(work, dependsOn);
    }

    /// <summary>Runs a copy of <paramref name="job"/> on this thread, now, whatever the mode.</summary>
    public static void Run<T>(this T job) where T : struct, IJob => job.Execute();

    static JobHandle RunNow(Work work, JobHandle dependsOn)
    {
        try
        {
            dependsOn.Complete();
            work.Run();
            return default;
        }
        catch (Exception e)
        {
            return new JobHandle(Task.FromException(e));
        }
    }

    static JobHandle Start(Work work, JobHandle dependsOn)
    {
        var dependency = dependsOn.Task;
        if (dependency is null || dependency.IsCompletedSuccessfully)
            return new JobHandle(Task.Run(work.Run));
        return new JobHandle(dependency.ContinueWith(static (before, state) =>
        {
            // Raise the dependency's own exception so the chain's last handle reports the first fault.
            before.GetAwaiter().GetResult();
            ((Work)state!).Run();
        }, work, CancellationToken.None, TaskContinuationOptions.DenyChildAttach, TaskScheduler.Default));
    }

    abstract class Work
    {
        public abstract void Run();
    }

    sealed class SingleWork<T>(T job) : Work where T : struct, IJob
    {
        T job = job;

        public override void Run() => job.Execute();
    }

    sealed class ParallelWork<T>(T job, int length, int batchSize) : Work where T : struct, IJobParallelFor
    {
        T job = job;

        public override void Run()
        {
            int batches = (int)(((long)length + batchSize - 1) / batchSize);
            if (batches <= 1 || IsSynchronous)
            {
                for (int i = 0; i < length; i++)
                    job.Execute(i);
                return;
            }
            try
            {
                Parallel.For(0, batches, RunBatch);
            }
            catch (AggregateException e) when (e.InnerExceptions.Count > 0)
            {
                ExceptionDispatchInfo.Throw(e.InnerExceptions[0]);
            }
        }

        void RunBatch(int batch)
        {
            int start = batch * batchSize;
            int end = (int)Math.Min(length, (long)start + batchSize);
            for (int i = start; i < end; i++)
                job.Execute(i);
        }
    }
}
