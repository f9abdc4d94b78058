namespace NeuralStuff;

// The walker experiments' small convolutional network lives in this namespace. Every volume of values
// is a grid of equal blocks ("kernels") in one flat float array; the records here hold their arrays by
// reference, so copying a record shares the values and only Clone copies them. The layers live in lists
// by value and the optimiser's parameter vector writes straight into their arrays, which is why.

/// <summary>A read-only view of a kernel grid.</summary>
public interface IKernel
{
    /// <summary>The flat data: the grid, then the extra-output tail.</summary>
    float[] IData { get; }
    /// <summary>Values after the grid that belong to no position.</summary>
    int ExtraOutputs { get; }
    /// <summary>The grid's extent along X in cells.</summary>
    int RealXMax { get; }
    /// <summary>The grid's extent along Y in cells.</summary>
    int RealYMax { get; }
    /// <summary>The grid's extent along Z in cells.</summary>
    int RealZMax { get; }
    /// <summary>Kernels along X.</summary>
    int KernelsInX { get; }
    /// <summary>Kernels along Y.</summary>
    int KernelsInY { get; }
    /// <summary>Kernels along Z.</summary>
    int KernelsInZ { get; }
    /// <summary>Cells of one kernel along X.</summary>
    int KernelXSize { get; }
    /// <summary>Cells of one kernel along Y.</summary>
    int KernelYSize { get; }
    /// <summary>Cells of one kernel along Z.</summary>
    int KernelZSize { get; }
}

/// <summary>
/// A grid of kernels laid out one after another in <see cref="Data"/>: kernel (i, j, k) starts at
/// K · (j + KernelsInY · (i + KernelsInX · k)), Y fastest, and cells inside a kernel run Y fastest too.
/// The last <see cref="ExtraOutputs"/> values form a tail that no position addresses.
/// </summary>
public struct KernelMatrix : IKernel
{
    public float[] Data;
    public readonly int ExtraOutputs;
    public readonly int KernelsInX;
    public readonly int KernelsInY;
    public readonly int KernelsInZ;
    public readonly int RealXMax;
    public readonly int RealYMax;
    public readonly int RealZMax;
    public readonly int KernelXSize;
    public readonly int KernelYSize;
    public readonly int KernelZSize;

    /// <summary>A zero-filled grid of the given kernel counts and sizes, followed by <paramref name="extraoutputs"/> values.</summary>
    public KernelMatrix(int kxcount, int kycount, int kzcount, int kernxsiz, int kernysiz, int kernzsiz, int extraoutputs)
    {
        KernelsInX = kxcount;
        KernelsInY = kycount;
        KernelsInZ = kzcount;
        KernelXSize = kernxsiz;
        KernelYSize = kernysiz;
        KernelZSize = kernzsiz;
        ExtraOutputs = extraoutputs;
        RealXMax = kxcount * kernxsiz;
        RealYMax = kycount * kernysiz;
        RealZMax = kzcount * kernzsiz;
        Data = new float[kxcount * kycount * kzcount * kernxsiz * kernysiz * kernzsiz + extraoutputs];
    }

    readonly float[] IKernel.IData => Data;
    readonly int IKernel.ExtraOutputs => ExtraOutputs;
    readonly int IKernel.RealXMax => RealXMax;
    readonly int IKernel.RealYMax => RealYMax;
    readonly int IKernel.RealZMax => RealZMax;
    readonly int IKernel.KernelsInX => KernelsInX;
    readonly int IKernel.KernelsInY => KernelsInY;
    readonly int IKernel.KernelsInZ => KernelsInZ;
    readonly int IKernel.KernelXSize => KernelXSize;
    readonly int IKernel.KernelYSize => KernelYSize;
    readonly int IKernel.KernelZSize => KernelZSize;

    /// <summary>The same shape with a copy of the values.</summary>
    public readonly KernelMatrix Clone()
    {
        var c = this;
        c.Data = (float[])Data.Clone();
        return c;
    }
}

/// <summary>Index arithmetic over kernel grids.</summary>
public static class KernelHelper
{
    /// <summary>K, the number of cells in one kernel.</summary>
    public static int KernelLenght<T>(in T source) where T : IKernel =>
        source.KernelXSize * source.KernelYSize * source.KernelZSize;

    /// <summary>The start in the data of the kernel at kernel coordinates (x, y, z).</summary>
    public static int KernelDataIndex<T>(in T source, int x, int y, int z) where T : IKernel =>
        KernelLenght(source) * (y + source.KernelsInY * (x + z * source.KernelsInX));

    /// <summary>
    /// The index in the data of real position (x, y, z). Every kernel size must be at least 1: an empty
    /// grid (a size of 0) has no positions, and asking for one is refused.
    /// </summary>
    public static int RealIndexFromPosition<T>(in T source, int x, int y, int z) where T : IKernel
    {
        int sx = source.KernelXSize, sy = source.KernelYSize, sz = source.KernelZSize;
        if (sx <= 0 || sy <= 0 || sz <= 0)
            throw new InvalidOperationException($"A grid with kernel size ({sx}, {sy}, {sz}) has no positions to look up.");
        return KernelDataIndex(source, x / sx, y / sy, z / sz) + y % sy + sy * (x % sx) + sx * sy * (z % sz);
    }

    /// <summary>The distance in the data from one layer of kernels to the next along Z.</summary>
    public static int RealZJumpValue<T>(in T source) where T : IKernel =>
        KernelLenght(source) * source.KernelsInY * source.KernelsInX;
}
