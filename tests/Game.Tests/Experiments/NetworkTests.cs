/*
 * Pins the shapes, parameter counts, outputs and refusals of the small neural network classes with
 * numbers worked out by hand. Most tests build a Net by adding convolutions and then dense layers,
 * fill its input or its parameters, and compare what Execute returns; the later ones drive
 * Convolution, FullyConnectedRelu and MaxPooler directly. GetLive serves as a flat, writable view
 * of a network's parameters, so tests set weights through it. Configuration problems are logged
 * with the message "Error", which is why several tests capture the log around the call under test.
 */
using Engine.Diagnostics;
using NeuralStuff;

namespace Game.Tests.Experiments;

public class NetworkTests
{
    /// <summary>
    /// Layers have to be added in this order, because each one is sized from the output of the
    /// layer before it. The 2 in the third convolution reserves two extra tail values behind its
    /// grid, which SetInput with two arguments fills.
    /// </summary>
    static Net Walker()
    {
        var net = new Net(4, 1, 1, 1, 4, 1);
        net.AddConvolution(8, 1, 1, 4, 0, false);
        net.AddConvolution(2, 1, 1, 2, 0, false);
        net.AddConvolution(1, 1, 1, 1, 2, false);
        net.AddFullyConnected(16);
        return net;
    }

    [Fact]
    public void The_walker_chain_has_the_expected_shapes_and_parameters_without_errors()
    {
        // Capturing starts before the network is built, since shape errors are logged while layers
        // are being added.
        using var log = Log.Capture();
        var net = Walker();
        Assert.DoesNotContain(log.Entries, e => e.Message == "Error");
        Assert.Equal(16, net.Input.Data.Length);
        // Columns are output length, kernels in X, Y and Z, and parameter count. The first layer
        // has 8 filters of 4 weights plus 8 biases, so 40. The third has 2 weights plus 1 bias, so
        // 3, and its output is 4 · 1 · 2 grid values plus 2 tail values, so 10.
        int[][] shapes = [[32, 4, 1, 2, 40], [16, 4, 1, 2, 10], [10, 4, 1, 2, 3]];
        for (int i = 0; i < 3; i++)
        {
            var c = net.Convolutions[i];
            Assert.Equal(shapes[i][0], c.Out.Data.Length);
            Assert.Equal((shapes[i][1], shapes[i][2], shapes[i][3]), (c.Out.KernelsInX, c.Out.KernelsInY, c.Out.KernelsInZ));
            Assert.Equal(shapes[i][4], c.OptData.Sum(a => a.Length));
        }
        // The second index of the weight matrix runs over the inputs, so it must cover the 8 grid
        // values and the 2 tail values.
        Assert.Equal(10, net.Relus[0].Weights.Matrix.YMax);
        var live = net.GetLive();
        // 229 is 40 + 10 + 3 for the convolutions plus 10 · 16 weights and 16 biases for the dense
        // layer. The chunk order below matters to whoever addresses parameters by flat index:
        // dense bias and weights first, then weights and bias of the convolutions in turn.
        Assert.Equal(229, live.Size);
        Assert.Equal([16, 160, 32, 8, 8, 2, 2, 1], live.Container.Select(a => a.Length));
    }

    [Fact]
    public void The_walkers_inputs_fill_every_cell_and_the_tail_inputs_land_at_eight_and_nine()
    {
        var net = Walker();
        for (int leg = 0; leg < 4; leg++)
            for (int joint = 0; joint < 4; joint++)
                net.SetInput(leg, joint, 0, 1 + leg * 4 + joint);
        // The values are sorted before comparing, so this proves that the 16 writes hit 16
        // different cells, not which cell belongs to which joint.
        Assert.Equal(Enumerable.Range(1, 16).Select(i => (float)i), net.Input.Data.Order());
        net.SetInput(0, 0.25f);
        net.SetInput(1, 0.5f);
        // The tail starts behind the 8 grid values, so tail inputs 0 and 1 are elements 8 and 9,
        // and index 2 is out of range.
        var tail = net.Convolutions[2].Out.Data;
        Assert.Equal(0.25f, tail[8]);
        Assert.Equal(0.5f, tail[9]);
        Assert.Throws<ArgumentOutOfRangeException>(() => net.SetInput(2, 1f));

        // The tail survives a pass and reaches the dense layer as direct inputs.
        net.Relus[0].Weights.Matrix[0, 9] = 2f;
        // Output 0 is 0.5 · 2 = 1, because the other parameters of a new network are zero and add
        // nothing.
        var outs = net.Execute();
        Assert.Equal(1f, outs[0]);
        Assert.Equal(0.5f, tail[9]);
    }

    [Fact]
    public void The_wheeled_shape_has_291_parameters()
    {
        var net = new Net(3, 1, 1, 1, 3, 1);
        net.AddConvolution(8, 1, 1, 4, 0, false);
        net.AddConvolution(2, 1, 1, 2, 0, false);
        net.AddConvolution(1, 1, 1, 1, 2, true);
        net.AddFullyConnected(16);
        net.AddFullyConnected(6);
        // The convolutions hold 8 · 3 + 8 = 32, 10 and 3 parameters. Their last output has 3 · 2 +
        // 2 = 8 values, so the dense layers add 8 · 16 + 16 = 144 and 16 · 6 + 6 = 102, which
        // makes 291.
        Assert.Equal(291, net.GetLive().Size);
    }

    [Fact]
    public void A_network_over_an_empty_input_returns_its_rectified_biases()
    {
        var net = new Net(4, 1, 1, 0, 0, 0);
        net.AddFullyConnected(16);
        Assert.Empty(net.Input.Data);
        var live = net.GetLive();
        // With no inputs there are no weights, so the 16 live values are the biases alone.
        Assert.Equal(16, live.Size);
        for (int i = 0; i < 16; i++)
            live[i] = i - 8;
        var outs = net.Execute();
        Assert.Equal(16, outs.Length);
        // Negative sums are scaled by 0.1 instead of being cut to zero: a bias of -8 gives -0.8,
        // while 7 stays 7.
        for (int i = 0; i < 16; i++)
            Assert.Equal(Math.Max(0.1f * (i - 8), i - 8), outs[i]);
    }

    [Fact]
    public void The_smoke_network_fills_its_input_with_indices_and_gives_five_equal_outputs()
    {
        var net = new Net(4, 4, 4, 2, 2, 2);
        net.AddConvolution(2, 2, 2, 2, 0, true);
        net.AddConvolution(2, 2, 2, 2, 0, true);
        net.AddFullyConnected(5);
        net.AddFullyConnected(5);
        Assert.Equal(512, net.Input.Data.Length);
        // A filter yields one value per kernel of 8, so two filters turn 512 values into 512 / 8 ·
        // 2 = 128, and the next layer turns those into 32.
        Assert.Equal(128, net.Convolutions[0].Out.Data.Length);
        Assert.Equal(32, net.Convolutions[1].Out.Data.Length);
        net.TestData();
        Assert.Equal(Enumerable.Range(0, 512).Select(i => (float)i), net.Input.Data);
        var outs = net.Execute();
        // The indices 0 to 511 sum to 130816, and 654080 is five times that. Integers of this size
        // are exact in a float, so no tolerance is needed.
        Assert.Equal(Enumerable.Repeat(654080f, 5), outs);
        Assert.Equal(outs, net.Execute().ToArray());
    }

    [Fact]
    public void A_convolution_after_a_dense_layer_logs_and_throws_and_leaves_the_network_unchanged()
    {
        var net = new Net(2, 1, 1, 1, 1, 1);
        net.AddFullyConnected(3);
        using var log = Log.Capture();
        // The order rule is checked before the network is touched: the lists below still hold just
        // the dense layer.
        Assert.Equal("Error", Assert.Throws<InvalidOperationException>(() => net.AddConvolution(1, 1, 1, 1, 0, false)).Message);
        Assert.True(log.Contains("Error"));
        Assert.Empty(net.Convolutions);
        Assert.Single(net.SortedActions);
    }

    [Fact]
    public void Running_without_a_dense_layer_and_tail_input_without_a_convolution_are_refused()
    {
        var net = new Net(2, 1, 1, 1, 1, 1);
        Assert.Throws<InvalidOperationException>(() => net.Execute());
        Assert.Throws<InvalidOperationException>(() => net.SetInput(0, 1f));
    }

    [Fact]
    public void A_clone_is_independent_and_starts_with_a_zero_input()
    {
        var net = Walker();
        var live = net.GetLive();
        for (int i = 0; i < live.Size; i++)
            live[i] = (i % 7 - 3) * 0.1f;
        // A non-zero source input is needed here, otherwise the zero input of the clone would
        // prove nothing.
        for (int i = 0; i < 16; i++)
            net.Input.Data[i] = i * 0.1f;
        var clone = net.Clone();
        Assert.All(clone.Input.Data, v => Assert.Equal(0f, v));
        // ToArray detaches these outputs, so later passes cannot change the values being compared.
        var before = net.Execute().ToArray();
        var cloneLive = clone.GetLive();
        for (int i = 0; i < cloneLive.Size; i++)
            cloneLive[i] += 1f;
        clone.Execute();
        Assert.Equal(before, net.Execute());
    }

    [Theory]
    [InlineData(true, -2f, -0.2f)]
    [InlineData(true, 3f, 3f)]
    [InlineData(false, -2f, -2f)]
    public void The_rectifier_shapes_grid_values_and_leaves_the_tail_untouched(bool relu, float bias, float expected)
    {
        var input = new KernelMatrix(2, 1, 1, 1, 1, 1, 0);
        var conv = new Convolution(input, 1, 1, 1, 1, relu, 1);
        conv.Filters.Bias[0] = bias;
        conv.Out.Data[^1] = -5f;
        // The input is all zeros, so both grid values equal the bias and then pass the rectifier:
        // -2 becomes -0.2 with it and stays -2 without. A rectified tail would read -0.5 instead
        // of -5.
        conv.Input(input);
        Assert.Equal([expected, expected, -5f], conv.Out.Data);
    }

    [Fact]
    public void Randomize_gives_each_filter_its_own_index_and_a_dense_layer_orders_bias_then_weights()
    {
        var conv = new Convolution(new KernelMatrix(1, 1, 1, 1, 4, 1, 0), 3, 1, 1, 1, false, 0);
        conv.Randomize();
        Assert.Equal([0, 0, 0, 0, 1, 1, 1, 1, 2, 2, 2, 2], conv.Filters.Data);
        var dense = new FullyConnectedRelu(2, new float[3]);
        var arrays = dense.OptData.ToArray();
        Assert.Same(dense.Bias, arrays[0]);
        // Two outputs over three inputs need 2 · 3 = 6 weights.
        Assert.Equal(6, arrays[1].Length);
    }

    [Fact]
    public void A_convolution_without_filters_logs_twice_and_writes_nothing()
    {
        using var log = Log.Capture();
        var conv = new Convolution(new KernelMatrix(2, 1, 1, 1, 2, 1, 0), 0, 1, 1, 2, true, 0);
        Assert.Equal(2, log.Entries.Count(e => e.Message == "Error"));
        Assert.Empty(conv.Filters.Data);
        Assert.Equal(0, conv.Out.KernelsInZ);
        // Running it must not throw either, although there is nothing to compute.
        conv.Input(new KernelMatrix(2, 1, 1, 1, 2, 1, 0));
    }

    [Fact]
    public void A_pass_that_does_not_fit_logs_and_writes_nothing()
    {
        var conv = new Convolution(new KernelMatrix(4, 1, 1, 1, 4, 1, 0), 2, 1, 1, 2, false, 0);
        // A non-zero bias makes a partial write visible, as any computed value would otherwise be
        // 0 just like an untouched one.
        conv.Filters.Bias[0] = 1f;
        using var log = Log.Capture();
        // Kernels of another length than the filters'.
        Assert.Throws<ArgumentException>(() => conv.Input(new KernelMatrix(4, 1, 1, 1, 2, 1, 0)));
        // More kernels than the output grid has room for.
        Assert.Throws<ArgumentException>(() => conv.Input(new KernelMatrix(8, 1, 1, 1, 4, 1, 0)));
        Assert.Equal(2, log.Entries.Count(e => e.Message == "Error"));
        Assert.All(conv.Out.Data, v => Assert.Equal(0f, v));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Convolution(new KernelMatrix(4, 1, 1, 1, 4, 1, 0), 2, 0, 1, 1, false, 0));
    }

    [Fact]
    public void Max_pooling_takes_the_bias_as_the_floor_of_each_maximum()
    {
        var input = new KernelMatrix(2, 1, 1, 1, 2, 1, 0);
        input.Data[0] = -3f;
        input.Data[1] = -4f;
        input.Data[2] = 2f;
        input.Data[3] = 5f;
        var pool = new MaxPooler(input, 1, 1, 1, 0);
        Array.Fill(pool.Bias, -1f);
        // The maxima are max(-1, -3, -4) = -1 and max(-1, 2, 5) = 5, so the bias takes part as one
        // more candidate and is not added.
        pool.Input(input);
        Assert.Equal([-1f, 5f], pool.Out.Data);
    }
}
