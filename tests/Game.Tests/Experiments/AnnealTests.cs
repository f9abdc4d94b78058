/*
 * Checks the small networks and the Tester that fits one to a picture by random mutation. BaseNN
 * is tested for its forward pass, its layout and its gradient steps, and AnnealNN for keeping a
 * locked best set of weights beside the current one. The Tester tests then follow that cycle
 * through repeated Upcrap calls: draw, compare, and lock or mutate. Fixed seeds keep the runs
 * repeatable.
 */
using Engine;
using Engine.Diagnostics;
using Engine.Mathematics;
using Game.content;
using Game.experiments;

namespace Game.Tests.Experiments;

public class AnnealTests
{
    [Fact]
    public void The_forward_pass_stays_within_minus_one_and_one_and_refuses_a_long_input()
    {
        var nn = new BaseNN(2, [5, 5], 3, new XorShiftRandom(1));
        // Copied to an array, so the comparison with the second pass holds even if the network
        // reuses its output buffer.
        var out1 = nn.PropagateForward([0.3f, 0.8f]).ToArray();
        Assert.All(out1, v => Assert.InRange(v, -1f, 1f));
        Assert.Equal(out1, nn.PropagateForward([0.3f, 0.8f]));
        Assert.Throws<ArgumentException>(() => nn.PropagateForward([1f, 2f, 3f]));
        nn.PropagateForward([0.5f]); // a short input keeps the second activation
        // 0.8 is left from the first calls. The refused three-value input would have put 2 here,
        // so it did not touch this activation either.
        Assert.Equal(0.8f, nn.Ins[0][1]);
    }

    [Fact]
    public void The_layers_connect_each_activation_to_the_next()
    {
        var nn = new BaseNN(2, [4, 3], 1);
        // Each matrix is sized from-count by to-count, so 2 inputs, hidden layers of 4 and 3 and 1
        // output give 2×4, 4×3 and 3×1. Biases exist for the receiving side only, hence 4, 3 and
        // 1.
        Assert.Equal([(2, 4), (4, 3), (3, 1)], nn.Layers.Select(l => (l.GetLength(0), l.GetLength(1))));
        Assert.Equal([4, 3, 1], nn.Bias.Select(b => b.Length));
        // No random source was passed to this network, and its output is exactly 0.
        Assert.Equal([0f], nn.PropagateForward([1f, 1f]));
    }

    [Fact]
    public void BackProp_steps_down_the_squared_error()
    {
        var nn = new BaseNN(2, [6], 2, new XorShiftRandom(3));
        float[] input = [0.2f, 0.9f], wished = [0.5f, -0.3f];
        float Error()
        {
            var o = nn.PropagateForward(input);
            return (o[0] - wished[0]) * (o[0] - wished[0]) + (o[1] - wished[1]) * (o[1] - wished[1]);
        }
        float before = Error();
        for (int i = 0; i < 200; i++)
        {
            // BackProp receives only the wished outputs, so the input reaches it through the
            // activations of the pass just before it.
            nn.PropagateForward(input);
            nn.BackProp(wished, 0.1f);
        }
        Assert.True(Error() < before * 0.01f);
    }

    [Fact]
    public void Mutation_draws_around_the_locked_weights()
    {
        var nn = new AnnealNN(2, [3], 1, new XorShiftRandom(2));
        var best = nn.Layers[0][1, 2];
        // A strength of 0 must leave the weight as it was, which shows that the change after the
        // next call comes from its strength of 1.
        nn.Mutate(new Gaussian(1), 0f);
        Assert.Equal(best, nn.Layers[0][1, 2]);
        nn.Mutate(new Gaussian(1), 1f);
        Assert.NotEqual(best, nn.Layers[0][1, 2]);
        Assert.Equal(best, nn.BestLayers[0][1, 2]);
        // Until this call a mutation changes Layers alone; locking makes the current weights the
        // new centre for later draws.
        nn.LockItter();
        Assert.Equal(nn.Layers[0][1, 2], nn.BestLayers[0][1, 2]);
    }

    [Fact]
    public void The_tester_locks_its_first_fit_mutates_on_an_equal_error_and_reuses_one_texture()
    {
        var world = new World();
        using var log = Log.Capture();
        var tester = world.CreateObject("t").AddComponent(new Tester { sample = ExperimentScenes.AnnealPicture(), Seed = 12 });
        Assert.True(log.Contains("Tester seed 12"));
        tester.Upcrap();
        // The first error becomes the minimum, and the weights that gave it are locked without
        // being mutated.
        Assert.Equal(tester.avgerror, tester.min);
        var texture = tester.gener;
        Assert.NotNull(texture);
        var locked = tester.nn!.Layers[0][0, 0];
        tester.Upcrap(); // the same weights again: no strict improvement, so a mutation
        Assert.NotEqual(locked, tester.nn.Layers[0][0, 0]);
        for (int i = 0; i < 50; i++)
            tester.Upcrap();
        Assert.Same(texture, tester.gener);
        Assert.True(tester.min < 100000f);
        int before = texture.Version;
        tester.TheBest();
        Assert.Equal(before + 1, texture.Version); // one upload per redraw, not one per pixel
    }

    [Fact]
    public void A_network_that_draws_the_picture_exactly_has_no_error()
    {
        var world = new World();
        var sample = new Engine.Rendering.Texture2D(32, 32);
        var tester = world.CreateObject("t").AddComponent(new Tester { sample = sample, Seed = 1 });
        // All weights and biases 0: the network outputs 0 everywhere, like the black picture.
        foreach (var l in tester.nn!.Layers)
            Array.Clear(l);
        // Biases have to be cleared as well, since one that is not 0 would give an output even
        // with all weights at 0.
        foreach (var b in tester.nn.Bias)
            Array.Clear(b);
        // Locks the zeros as the best weights too, so that current and best agree before the run.
        tester.nn.LockItter();
        sample.Fill(new Engine.Rendering.Color(0, 0, 0, 1));
        tester.Upcrap();
        Assert.Equal(0f, tester.avgerror);
    }
}
