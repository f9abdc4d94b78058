using BenchmarkDotNet.Attributes;
using Engine.Jobs;
using Engine.Mathematics;
using Engine.Optimization;
using Game.experiments;
using MathNet.Numerics.LinearAlgebra;
using MathNet.Numerics.LinearAlgebra.Double;
using NeuralStuff;

namespace Benchmarks;

/// <summary>
/// The job layer's million-float sum on the thread pool and in synchronous mode (the gap is the cost
/// of a hand-off to a worker), and one forward pass of a car-sized job-run network and of the walker's
/// convolutional network. Goal: the passes allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class LearningBenchmarks
{
    NativeBuffer<float> input;
    NativeBuffer<float> output;
    BaseNNJob carNet;
    Net walker = null!;

    [GlobalSetup]
    public void Setup()
    {
        input = new NativeBuffer<float>(1_000_000);
        output = new NativeBuffer<float>(1);
        var span = input.AsSpan();
        for (int i = 0; i < span.Length; i++)
            span[i] = i;

        // A learning car's controller: 7 sensors, two hidden layers, 3 controls and 2 recurrent neurons.
        carNet = new BaseNNJob(7, [16, 8], ActFunc.TanhSim, 3, 2, new XorShiftRandom(1));
        carNet.SetInputs([0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.7f]);

        walker = new Net(4, 1, 1, 1, 4, 1);
        walker.AddConvolution(8, 1, 1, 4, 0, false);
        walker.AddConvolution(2, 1, 1, 2, 0, false);
        walker.AddConvolution(1, 1, 1, 1, 2, false);
        walker.AddFullyConnected(16);
        var live = walker.GetLive();
        var gaus = new Gaussian(2);
        live.SmoothDeviate(gaus, 0.5f);
        for (int i = 0; i < 16; i++)
            walker.Input.Data[i] = i * 0.05f;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        input.Dispose();
        output.Dispose();
        carNet.Dispose();
    }

    [Benchmark]
    public float SumOnThePool()
    {
        new MyNN.MyJobStruct { Input = input, Output = output }.Schedule().Complete();
        return output[0];
    }

    [Benchmark]
    public float SumSynchronously()
    {
        using (Engine.Jobs.Jobs.RunSynchronously())
            new MyNN.MyJobStruct { Input = input, Output = output }.Schedule().Complete();
        return output[0];
    }

    [Benchmark]
    public void JobNetworkForwardPass() => carNet.Execute();

    [Benchmark]
    public float WalkerForwardPass() => walker.Execute()[0];
}

/// <summary>One CMA-ES generation (λ asks and one tell) at a walker's 229 parameters and at 1,000.</summary>
[MemoryDiagnoser]
public class CmaEsBenchmarks
{
    [Params(229, 1000)]
    public int Dimension;

    CmaEs cma = null!;
    readonly List<(Vector<double>, double)> pairs = [];

    [GlobalSetup]
    public void Setup() =>
        cma = new CmaEs(new DenseVector(Dimension), 0.5, DenseMatrix.Create(Dimension, 2, (_, c) => c == 0 ? -30.0 : 30.0), 100, 0, 0.01, 0.01);

    [Benchmark]
    public double Generation()
    {
        pairs.Clear();
        for (int i = 0; i < cma.PopulationSize; i++)
        {
            var x = cma.Ask();
            pairs.Add((x, x.DotProduct(x)));
        }
        cma.Tell(pairs);
        return cma.StepSize;
    }
}
