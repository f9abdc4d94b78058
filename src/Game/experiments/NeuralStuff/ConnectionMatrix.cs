namespace NeuralStuff;

/// <summary>A dense row-major matrix: element [x, y] (row x, column y) is Data[y + x · YMax].</summary>
public struct ConnectionMatrix
{
    public float[] Data;
    public int XMax;
    public int YMax;

    /// <summary>A zero-filled matrix of <paramref name="x"/> rows and <paramref name="y"/> columns.</summary>
    public ConnectionMatrix(int x, int y)
    {
        XMax = x;
        YMax = y;
        Data = new float[x * y];
    }

    /// <summary>Element at row <paramref name="x"/>, column <paramref name="y"/>.</summary>
    public readonly float this[int x, int y]
    {
        get => Data[y + x * YMax];
        set => Data[y + x * YMax] = value;
    }

    /// <summary>y + YMax · (x + z · XMax).</summary>
    public readonly int IndexFromPosition(int x, int y, int z) => y + YMax * (x + z * XMax);

    /// <summary>The same shape with a copy of the values.</summary>
    public readonly ConnectionMatrix Clone()
    {
        var c = this;
        c.Data = (float[])Data.Clone();
        return c;
    }
}

/// <summary>The weights of a dense layer: one row per neuron, one column per input.</summary>
public struct WeightVolume
{
    public ConnectionMatrix Matrix;

    /// <summary>A zero-filled <paramref name="x"/> by <paramref name="y"/> weight matrix.</summary>
    public WeightVolume(int x, int y) => Matrix = new ConnectionMatrix(x, y);

    /// <summary>A copy with its own matrix values.</summary>
    public readonly WeightVolume Clone() => new() { Matrix = Matrix.Clone() };

    /// <summary>result[i] = left[i] + right[i] below the length of right; result may be left.</summary>
    public static void Add(float[] left, float[] right, float[] result)
    {
        for (int i = 0; i < right.Length; i++)
            result[i] = left[i] + right[i];
    }

    /// <summary>
    /// result = M · left, with M the matrix of <paramref name="right"/>; each row sums its columns in
    /// ascending order. A shape that does not fit logs its line ("Wrong Input Matrix Size", "Wrong Result
    /// Matrix Size in X") and is then refused with an <see cref="ArgumentException"/> before anything is
    /// written, so no half-summed result is left behind.
    /// </summary>
    public static void MultiplyAs2D(float[] left, WeightVolume right, float[] result)
    {
        var m = right.Matrix;
        bool fits = true;
        if (m.YMax != left.Length)
        {
            Log.Info("Wrong Input Matrix Size");
            fits = false;
        }
        if (m.XMax != result.Length)
        {
            Log.Info("Wrong Result Matrix Size in X");
            fits = false;
        }
        if (!fits)
            throw new ArgumentException($"A {m.XMax} x {m.YMax} matrix cannot take {left.Length} inputs into {result.Length} results.");

        var data = m.Data;
        int cols = m.YMax;
        for (int i = 0; i < result.Length; i++)
        {
            float sum = 0f;
            int row = i * cols;
            for (int j = 0; j < cols; j++)
                sum += left[j] * data[row + j];
            result[i] = sum;
        }
    }
}
