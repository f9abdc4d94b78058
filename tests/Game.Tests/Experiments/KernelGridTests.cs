/*
 * Tests how a grid of kernels maps positions to slots in one flat array, and how weights stored in
 * such a matrix multiply an input. Within a kernel y runs fastest, then x, then z, and whole
 * kernels follow one another. The copy tests fix which operations share the underlying array.
 */
using Engine.Diagnostics;
using NeuralStuff;

namespace Game.Tests.Experiments;

public class KernelGridTests
{
    [Fact]
    public void A_grid_of_four_kernels_of_four_has_sixteen_values_and_finds_its_positions()
    {
        // Four kernels along x, each 1 × 4 × 1, with no extra values at the end.
        var g = new KernelMatrix(4, 1, 1, 1, 4, 1, 0);
        Assert.Equal(16, g.Data.Length);
        Assert.Equal(4, KernelHelper.KernelLenght(g));
        Assert.Equal(8, KernelHelper.KernelDataIndex(g, 2, 0, 0));
        // Kernel 2 starts at 2 · 4 = 8, and y = 3 adds three slots, giving 11.
        Assert.Equal(11, KernelHelper.RealIndexFromPosition(g, 2, 3, 0));
        Assert.Equal((4, 4, 1), (g.RealXMax, g.RealYMax, g.RealZMax));
    }

    [Theory]
    [InlineData(2, 3, 1)]
    [InlineData(3, 2, 1)]
    [InlineData(2, 2, 2)]
    public void One_kernel_maps_its_positions_onto_its_slots_without_gap_or_repeat(int sx, int sy, int sz)
    {
        var g = new KernelMatrix(1, 1, 1, sx, sy, sz, 2);
        var seen = new List<int>();
        for (int z = 0; z < sz; z++)
            for (int x = 0; x < sx; x++)
                for (int y = 0; y < sy; y++)
                    seen.Add(KernelHelper.RealIndexFromPosition(g, x, y, z));
        // Sorted, the indices must be exactly 0 to n − 1, so a gap or a repeat fails.
        Assert.Equal(Enumerable.Range(0, sx * sy * sz), seen.Order());
        Assert.Equal(sx * sy * sz + 2, g.Data.Length); // the tail lies after every position
        // With y innermost the walk for 2 × 3 × 1 visits the slots in order, as the index is y + 3
        // · x.
        if (sz == 1 && sx == 2)
            Assert.Equal([0, 1, 2, 3, 4, 5], seen);
    }

    [Fact]
    public void With_unit_kernels_a_position_is_its_kernel_start()
    {
        // For x = 2, y = 1, z = 1 the index is 1 + 2 · (2 + 3) = 11, the last of the 12 slots.
        var g = new KernelMatrix(3, 2, 2, 1, 1, 1, 0);
        for (int z = 0; z < 2; z++)
            for (int x = 0; x < 3; x++)
                for (int y = 0; y < 2; y++)
                    Assert.Equal(y + 2 * (x + 3 * z), KernelHelper.RealIndexFromPosition(g, x, y, z));
    }

    [Fact]
    public void An_empty_grid_refuses_position_lookups_with_a_clear_error()
    {
        var g = new KernelMatrix(4, 1, 1, 0, 0, 0, 0);
        Assert.Empty(g.Data);
        // Assert.Throws needs this exact type, so a bare DivideByZeroException from the zero
        // kernel size would not pass.
        var e = Assert.Throws<InvalidOperationException>(() => KernelHelper.RealIndexFromPosition(g, 0, 0, 0));
        Assert.Contains("kernel size", e.Message);
    }

    [Fact]
    public void Clone_copies_the_values_and_a_plain_copy_shares_them()
    {
        var g = new KernelMatrix(2, 1, 1, 1, 1, 1, 0);
        // Plain assignment keeps the same Data array, so the 7 written through it appears in g,
        // while the 5 written to the clone does not.
        var shared = g;
        var clone = g.Clone();
        clone.Data[0] = 5;
        shared.Data[1] = 7;
        Assert.Equal(0, g.Data[0]);
        Assert.Equal(7, g.Data[1]);
        var m = new ConnectionMatrix(2, 2);
        var mc = m.Clone();
        mc[0, 1] = 3;
        Assert.Equal(0, m[0, 1]);
    }

    [Fact]
    public void MultiplyAs2D_sums_each_row_over_the_input()
    {
        var w = new WeightVolume(2, 3);
        float[] values = [1, 2, 3, 4, 5, 6];
        values.CopyTo(w.Matrix.Data);
        // Values lie row by row: row 1, column 2 is slot 1 · 3 + 2 = 5, which holds 6.
        Assert.Equal(6f, w.Matrix[1, 2]);
        // The nines show that old results are overwritten and not added to.
        var result = new float[] { 9, 9 };
        WeightVolume.MultiplyAs2D([1, 1, 1], w, result);
        Assert.Equal([6f, 15f], result);
    }

    [Theory]
    [InlineData(2, 2, "Wrong Input Matrix Size")]
    [InlineData(4, 2, "Wrong Input Matrix Size")]
    [InlineData(3, 3, "Wrong Result Matrix Size in X")]
    [InlineData(3, 1, "Wrong Result Matrix Size in X")]
    public void A_product_that_does_not_fit_logs_its_line_and_writes_nothing(int inputs, int results, string line)
    {
        var w = new WeightVolume(2, 3);
        Array.Fill(w.Matrix.Data, 1f);
        // The inputs are zeros, so a product that was partly written would leave 0 in place of −1.
        var result = Enumerable.Repeat(-1f, results).ToArray();
        using var log = Log.Capture();
        Assert.Throws<ArgumentException>(() => WeightVolume.MultiplyAs2D(new float[inputs], w, result));
        Assert.True(log.Contains(line));
        Assert.All(result, v => Assert.Equal(-1f, v));
    }
}
