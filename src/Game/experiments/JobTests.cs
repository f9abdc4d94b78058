using System.Diagnostics;
using Engine.Jobs;

namespace Game.experiments;

/// <summary>
/// Searches random weights of a tiny job-run network (2 inputs, 2 hidden, 1 output, SimGaus) until it
/// computes exclusive-or, one weight set a frame, each case run as a job. It logs "xor done" once and then
/// stops searching. The search is seeded from the engine's random value unless <see cref="Seed"/> is set
/// before the component is added; the seed is logged.
/// </summary>
public class TestMyJobNN : Component
{
    public XorShiftRandom? rnd;
    public bool valid;

    /// <summary>A fixed seed for a repeatable search; null draws one from the engine's random value.</summary>
    public int? Seed;

    static readonly float[][] Cases = [[0f, 1f], [1f, 0f], [1f, 1f], [0f, 0f]];
    static readonly int[] Wanted = [1, 1, 0, 0];

    public override void Started()
    {
        int seed = Seed ?? (int)(EngineRandom.Value * 1000);
        Log.Info("TestMyJobNN seed " + seed);
        rnd = new XorShiftRandom(seed);
    }

    public override void Update()
    {
        // Once solved there is nothing left to test, so no more networks are built.
        if (valid || rnd is null)
            return;
        var nn = new BaseNNJob(2, [2], ActFunc.SimGaus, 1, 0, new XorShiftRandom(World.Time.FrameCount));
        try
        {
            nn.InitWeights(rnd);
            bool all = true;
            for (int c = 0; c < Cases.Length; c++)
            {
                nn.SetInputs(Cases[c]);
                nn.Schedule().Complete();
                // Halves go to the even neighbour: an output of exactly 0.5 counts as 0.
                if ((int)Math.Round(nn.GetOutputs()[0], MidpointRounding.ToEven) != Wanted[c])
                    all = false;
            }
            if (all)
            {
                valid = true;
                Log.Info("xor done");
            }
        }
        finally
        {
            nn.Dispose();
        }
    }
}

/// <summary>Times a job that sums a million floats, once when it starts, and logs the time and the sum.</summary>
public class MyNN : Component
{
    /// <summary>The summing job: Output[0] = the single-precision sum of Input in index order.</summary>
    public struct MyJobStruct : IJob
    {
        public NativeBuffer<float> Input;
        public NativeBuffer<float> Output;

        public readonly void Execute()
        {
            var input = Input.AsSpan();
            float sum = 0f;
            for (int i = 0; i < input.Length; i++)
                sum += input[i];
            Output[0] = sum;
        }
    }

    public override void Started() => Execute();

    /// <summary>The timed sum of 0 … 999,999 (499,940,360,192 in single precision, not the exact 499,999,500,000).</summary>
    public void Execute()
    {
        var input = new NativeBuffer<float>(1_000_000);
        var output = new NativeBuffer<float>(1);
        try
        {
            var span = input.AsSpan();
            for (int i = 0; i < span.Length; i++)
                span[i] = i;
            var watch = Stopwatch.StartNew();
            new MyJobStruct { Input = input, Output = output }.Schedule().Complete();
            watch.Stop();
            Log.Info("Took " + watch.ElapsedMilliseconds + "ms with mode \nThe result of the sum is: " + output[0]);
        }
        finally
        {
            input.Dispose();
            output.Dispose();
        }
    }
}
