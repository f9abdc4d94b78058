/*
 * Checks the contract of scheduled jobs: their writes reach the caller's memory, their exceptions
 * wait for Complete, and dependencies both order and stop work. The small job structs carry native
 * buffers, so a test can read back what a job did. Tests with a synchronous flag keep the scope
 * from Mode open while they run, which puts the same assertions on pool execution and on inline
 * execution. Buffers are read and disposed only once the work on them is known to be over.
 */
using Engine.Jobs;

namespace Engine.Tests.Jobs;

public class JobTests
{
    struct SumJob : IJob
    {
        public NativeBuffer<float> Input;
        public NativeBuffer<float> Output;

        public void Execute()
        {
            // The float accumulator and the index order are part of the expected result: the test
            // compares against the rounded total of exactly this loop, so a double or a vectorised
            // sum would change it.
            float sum = 0;
            var input = Input.AsSpan();
            for (int i = 0; i < input.Length; i++)
                sum += input[i];
            Output[0] = sum;
        }
    }

    struct SquareJob : IJobParallelFor
    {
        public NativeBuffer<int> Values;
        public NativeBuffer<int> Visits;

        public void Execute(int index)
        {
            Values[index] = index * index;
            // Atomic, so that two workers given the same index would leave a count of 2; a plain
            // increment could lose one and hide the duplicate.
            Interlocked.Increment(ref Visits[index]);
        }
    }

    struct ThrowingJob : IJob
    {
        public void Execute() => throw new InvalidOperationException("job failed");
    }

    struct ThrowAtJob : IJobParallelFor
    {
        public int Bad;

        public void Execute(int index)
        {
            if (index == Bad)
                throw new ArgumentException("bad index " + index);
        }
    }

    /// <summary>
    /// The increment is a plain read and write, so jobs that share a cell must be chained by a
    /// dependency or an update could be lost.
    /// </summary>
    struct AddOneJob : IJob
    {
        public NativeBuffer<int> Cell;

        public void Execute() => Cell[0] += 1;
    }

    /// <summary>
    /// Holds its worker until the test sets the gate. It must be scheduled on the pool: in
    /// synchronous mode the wait would run inside Schedule and the test would never reach Set.
    /// </summary>
    struct BlockingJob : IJob
    {
        public ManualResetEventSlimBox Gate;

        public void Execute() => Gate.Event.Wait();
    }

    public sealed class ManualResetEventSlimBox
    {
        public readonly ManualResetEventSlim Event = new(false);
    }

    /// <summary>
    /// Null stands for pool mode, and a using declaration accepts null and disposes nothing.
    /// </summary>
    static IDisposable? Mode(bool synchronous) => synchronous ? Engine.Jobs.Jobs.RunSynchronously() : null;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_job_writes_through_its_copy_into_the_callers_buffers(bool synchronous)
    {
        using var mode = Mode(synchronous);
        var input = new NativeBuffer<float>(1_000_000);
        var output = new NativeBuffer<float>(1);
        try
        {
            var span = input.AsSpan();
            for (int i = 0; i < span.Length; i++)
                span[i] = i;
            var handle = new SumJob { Input = input, Output = output }.Schedule();
            handle.Complete();
            Assert.True(handle.IsCompleted);
            // The sequential single-precision sum, not the exact 499,999,500,000.
            Assert.Equal(499_940_360_192f, output[0]);
        }
        finally
        {
            input.Dispose();
            output.Dispose();
        }
    }

    /// <summary>
    /// The batch sizes cover 0, one that leaves a remainder (1000 = 142 * 7 + 6) and one larger
    /// than the whole length.
    /// </summary>
    [Theory]
    [InlineData(false, 1000, 0)]
    [InlineData(false, 1000, 7)]
    [InlineData(false, 1000, 5000)]
    [InlineData(false, 0, 3)]
    [InlineData(true, 1000, 16)]
    public void A_parallel_for_visits_every_index_exactly_once(bool synchronous, int length, int batch)
    {
        using var mode = Mode(synchronous);
        // Keeps one element when the length is 0. The job still gets length 0 and the loop below
        // checks nothing, so that case passes if Schedule and Complete simply return.
        var values = new NativeBuffer<int>(Math.Max(length, 1));
        var visits = new NativeBuffer<int>(Math.Max(length, 1));
        try
        {
            new SquareJob { Values = values, Visits = visits }.Schedule(length, batch).Complete();
            for (int i = 0; i < length; i++)
            {
                Assert.Equal(i * i, values[i]);
                Assert.Equal(1, visits[i]);
            }
        }
        finally
        {
            values.Dispose();
            visits.Dispose();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_jobs_exception_is_raised_at_complete_not_at_schedule(bool synchronous)
    {
        using var mode = Mode(synchronous);
        // In synchronous mode the job has already thrown when Schedule returns, so the handle has
        // to keep the exception for Complete to raise.
        var handle = new ThrowingJob().Schedule();
        var e = Assert.Throws<InvalidOperationException>(handle.Complete);
        Assert.Equal("job failed", e.Message);
        // Completed means the work is over, not that it succeeded.
        Assert.True(handle.IsCompleted);
        Assert.Throws<InvalidOperationException>(handle.Complete); // a failed handle stays failed

        var parallel = new ThrowAtJob { Bad = 37 }.Schedule(100, 4);
        // Assert.Throws demands the exact type, so the job's own exception must come through and
        // not an AggregateException around it.
        Assert.Equal("bad index 37", Assert.Throws<ArgumentException>(parallel.Complete).Message);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_dependent_job_runs_after_its_dependency_and_a_failed_dependency_stops_it(bool synchronous)
    {
        using var mode = Mode(synchronous);
        var cell = new NativeBuffer<int>(1);
        try
        {
            var first = new AddOneJob { Cell = cell }.Schedule();
            var second = new AddOneJob { Cell = cell }.Schedule(first);
            var third = new AddOneJob { Cell = cell }.Schedule(second);
            third.Complete();
            Assert.Equal(3, cell[0]);

            var failed = new ThrowingJob().Schedule();
            var after = new AddOneJob { Cell = cell }.Schedule(failed);
            Assert.Throws<InvalidOperationException>(after.Complete);
            // Still 3: had the dependent job run despite the failure, the cell would hold 4.
            Assert.Equal(3, cell[0]);
        }
        finally
        {
            cell.Dispose();
        }
    }

    [Fact]
    public void A_pool_job_is_not_completed_until_it_has_run_and_a_synchronous_one_is_done_when_scheduled()
    {
        var gate = new ManualResetEventSlimBox();
        var handle = new BlockingJob { Gate = gate }.Schedule();
        // Does not depend on timing: the job is either still queued or blocked on the closed gate.
        Assert.False(handle.IsCompleted);
        gate.Event.Set();
        handle.Complete();
        Assert.True(handle.IsCompleted);
        Assert.True(default(JobHandle).IsCompleted);

        var cell = new NativeBuffer<int>(1);
        using (Engine.Jobs.Jobs.RunSynchronously())
        {
            Assert.True(Engine.Jobs.Jobs.IsSynchronous);
            var h = new AddOneJob { Cell = cell }.Schedule();
            Assert.True(h.IsCompleted);
            Assert.Equal(1, cell[0]);
        }
        Assert.False(Engine.Jobs.Jobs.IsSynchronous);
        cell.Dispose();
    }

    [Fact]
    public void Combined_dependencies_complete_when_both_have()
    {
        var a = new NativeBuffer<int>(1);
        var b = new NativeBuffer<int>(1);
        // Each job has its own cell because nothing orders the two against each other. The third
        // job waits for both, so a goes 0, 1, 2 while b stays at 1, and completing the third alone
        // makes both cells ready to read.
        var both = JobHandle.CombineDependencies(new AddOneJob { Cell = a }.Schedule(), new AddOneJob { Cell = b }.Schedule());
        var sum = new AddOneJob { Cell = a }.Schedule(both);
        sum.Complete();
        Assert.Equal(2, a[0]);
        Assert.Equal(1, b[0]);
        a.Dispose();
        b.Dispose();
    }
}
