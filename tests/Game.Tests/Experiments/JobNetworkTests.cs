/*
 * Tests the job-based neural network and the wrapper around it: the layout of its flat parameter
 * vector, its activation functions, its recurrent inputs and its disposal. A test usually builds a
 * network, loads a vector with DeSerializeArray, sets inputs, runs it by Schedule or Execute and
 * then reads the outputs. Outputs of a scheduled run may be read after its handle is completed.
 * The networks own memory that has to be released, so the tests end by disposing them.
 */
using Engine.Jobs;
using Engine.Mathematics;
using Game.experiments;

namespace Game.Tests.Experiments;

public class JobNetworkTests
{
    static NNInit Def(int reconnect = 0, ActFunc[]? funcs = null) =>
        new() { inputs = 2, layers = [2], outputs = 1, InOutsReconnect = reconnect, funcs = funcs };

    /// <summary>
    /// Without recurrence there are 2·2 + 2·1 weights and 2 + 1 biases, 9 in all, and 2 + 2 + 1
    /// activations. One reconnected value adds an input and an output: 3·2 + 2·2 weights and 2 + 2
    /// biases make 14, and 3 + 2 + 2 make 7.
    /// </summary>
    [Theory]
    [InlineData(0, 9, 5)]
    [InlineData(1, 14, 7)]
    public void The_small_networks_have_their_parameter_and_activation_counts(int reconnect, int parameters, int activations)
    {
        var nn = new BaseNNJob(Def(reconnect));
        try
        {
            Assert.Equal(parameters, nn.ParameterCount);
            Assert.Equal(activations, nn.ActivationCount);
            var v = nn.SerializeToArray();
            Assert.Equal(parameters, v.Values.Length);
            // No functions were given in the definition, so both the hidden and the output layer
            // fall back to Sigmoid.
            Assert.Equal([ActFunc.Sigmoid, ActFunc.Sigmoid], v.Functions);
            Assert.Equal(2, nn.Weights.Length);
            Assert.Equal(3, nn.Values.Length);
        }
        finally
        {
            nn.Dispose();
        }
    }

    [Theory]
    [InlineData(ActFunc.LeakyRelu)]
    [InlineData(ActFunc.Sigmoid)]
    [InlineData(ActFunc.SimGaus)]
    [InlineData(ActFunc.TanhSim)]
    public void An_unloaded_network_outputs_zero(ActFunc f)
    {
        // A network built without a random source starts with zero weights and biases, so the
        // non-zero inputs below must not reach the output.
        var nn = new BaseNNJob(Def(1, [f, f]));
        nn.SetInputs([0.7f, -3f]);
        nn.Schedule().Complete();
        Assert.Equal([0f], nn.GetOutputs());
        nn.Dispose();
    }

    /// <summary>
    /// Sigmoid gives the same value as TanhSim, 0.4621, and not the logistic 0.6225. LeakyRelu
    /// scales negative sums by 0.1, and a code outside the known functions passes the sum through
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(ActFunc.LeakyRelu, -2f, -0.2f)]
    [InlineData(ActFunc.Sigmoid, 0.5f, 0.46211717f)]
    [InlineData(ActFunc.TanhSim, 0.5f, 0.46211717f)]
    [InlineData(ActFunc.SimGaus, 0.5f, -0.7408182f)]
    [InlineData((ActFunc)7, -2f, -2f)]
    public void Each_function_shapes_the_summed_input(ActFunc f, float sum, float expected)
    {
        // One input, one hidden unit passing the input on, one output of the tested function.
        var nn = new BaseNNJob(1, [1], 1, 0, ActFunc.LeakyRelu, [ActFunc.LeakyRelu, f]);
        var v = nn.SerializeToArray();
        v.Values[0] = 1; // input → hidden
        v.Values[1] = 1; // hidden → output
        v.Values[2] = 10; // hidden bias keeps the unit positive
        // The output bias takes the 10 away again: the hidden unit yields 0 · 1 + 10 = 10, and 10
        // · 1 + (sum − 10) leaves exactly the sum for the tested function.
        v.Values[3] = sum - 10;
        nn.DeSerializeArray(v);
        nn.SetInputs([0f]);
        nn.Execute();
        Assert.Equal(expected, nn.GetOutputs()[0], 5);
        nn.Dispose();
    }

    [Fact]
    public void A_serialised_vector_makes_another_network_give_the_same_outputs_and_recurrence_remembers()
    {
        var rand = new XorShiftRandom(4);
        var a = new BaseNNJob(3, [4, 3], ActFunc.TanhSim, 2, 2, rand);
        var b = new BaseNNJob(new NNInit { inputs = 3, layers = [4, 3], outputs = 2, InOutsReconnect = 2 });
        try
        {
            // The vector is copied before the first step, so both networks start with the same
            // parameters and the same untouched recurrent inputs.
            b.DeSerializeArray(a.SerializeToArray());
            var outsA = new List<float[]>();
            var outsB = new List<float[]>();
            for (int i = 0; i < 3; i++)
            {
                // Three values are given although the input layer has 3 + 2 slots; the last two
                // carry the outputs fed back from the previous step.
                a.SetInputs([1f, 0.5f, -0.25f]);
                b.SetInputs([1f, 0.5f, -0.25f]);
                var ha = a.Schedule();
                var hb = b.Schedule();
                ha.Complete();
                hb.Complete();
                outsA.Add(a.GetOutputs());
                outsB.Add(b.GetOutputs());
            }
            Assert.Equal(outsA, outsB);
            Assert.NotEqual(outsA[0], outsA[1]); // the recurrent outputs came back in as inputs
        }
        finally
        {
            a.Dispose();
            b.Dispose();
        }
    }

    [Fact]
    public void Bad_definitions_and_short_vectors_are_refused_before_anything_changes()
    {
        Assert.Throws<ArgumentException>(() => new BaseNNJob(new NNInit { inputs = 2, layers = [], outputs = 1 }));
        // One function is too few, because the hidden layer and the output layer each need one.
        Assert.Throws<ArgumentException>(() => new BaseNNJob(Def(0, [ActFunc.Sigmoid])));
        var nn = new BaseNNJob(Def());
        var good = nn.SerializeToArray();
        // The 5 marks the loaded state, so that a partial overwrite by the rejected vectors would
        // be visible below.
        good.Values[0] = 5;
        nn.DeSerializeArray(good);
        // The network needs 9 values and 2 codes. This vector lacks one value and the next lacks
        // one code, so each length is checked on its own.
        var shortValues = new MyVector(new float[8], [ActFunc.TanhSim, ActFunc.TanhSim]);
        var shortCodes = new MyVector(new float[9], [ActFunc.TanhSim]);
        Assert.Throws<ArgumentException>(() => nn.DeSerializeArray(shortValues));
        Assert.Throws<ArgumentException>(() => nn.DeSerializeArray(shortCodes));
        var now = nn.SerializeToArray();
        Assert.Equal(5f, now.Values[0]);
        Assert.Equal([ActFunc.Sigmoid, ActFunc.Sigmoid], now.Functions);
        nn.Dispose();
    }

    [Fact]
    public void A_disposed_network_and_every_copy_refuse_use_and_a_second_dispose_is_harmless()
    {
        var nn = new BaseNNJob(Def());
        // A plain assignment, made before Dispose, so the later calls show that both variables see
        // the same released state.
        var copy = nn;
        nn.Dispose();
        Assert.Throws<ObjectDisposedException>(() => copy.GetOutputs());
        Assert.Throws<ObjectDisposedException>(() => copy.SetInputs([1f]));
        Assert.Throws<ObjectDisposedException>(() => copy.Schedule().Complete());
        copy.Dispose();
        nn.Dispose();
    }

    [Fact]
    public void Empty_inputs_change_nothing_and_too_many_are_refused()
    {
        var nn = new BaseNNJob(Def(1));
        nn.SetInputs([1f, 2f]);
        // An empty array must not clear the slots: 1 and 2 stay, and the third slot is the
        // recurrent one, still 0.
        nn.SetInputs([]);
        Assert.Equal([1f, 2f, 0f], nn.Values[0].AsSpan().ToArray());
        // Four values exceed the three slots.
        Assert.Throws<ArgumentException>(() => nn.SetInputs([1f, 2f, 3f, 4f]));
        nn.Dispose();
    }

    [Fact]
    public void A_wrapper_reads_zeros_with_the_definitions_codes_and_passes_its_vector_on()
    {
        var def = Def(0, [ActFunc.TanhSim, ActFunc.LeakyRelu]);
        var a = new MyNetWrapper(def);
        var b = new MyNetWrapper(def);
        var v = a.GetVector();
        Assert.All(v.Values, x => Assert.Equal(0f, x));
        Assert.Equal([ActFunc.TanhSim, ActFunc.LeakyRelu], v.Functions);
        // Distinct non-zero values from 0.1 to 0.9 make a swapped or dropped parameter change the
        // output.
        for (int i = 0; i < v.Values.Length; i++)
            v.Values[i] = 0.1f * (i + 1);
        a.LoadFromVector(v);
        b.LoadFromVector(a.GetVector());
        a.SetInput([0.3f, 0.9f]);
        b.SetInput([0.3f, 0.9f]);
        // One wrapper runs as a job and the other immediately, and both paths must agree.
        a.Excecute().Complete();
        b.ImmediateExcecute();
        Assert.Equal(a.GetOutput(), b.GetOutput());
        // Guards against the comparison above passing because both outputs are zero.
        Assert.NotEqual(0f, a.GetOutput()[0]);
        a.Dispose();
        b.Dispose();
    }
}
