namespace Engine.Audio;

/// <summary>The window a spectrum's samples are weighed by before the transform; sharper windows leak less between bins.</summary>
public enum SpectrumWindow
{
    Rectangular,
    Triangle,
    Hamming,
    Hanning,
    Blackman,
    BlackmanHarris,
}

/// <summary>
/// Magnitude spectra of recent sound: a radix-2 FFT of our own over 2n samples gives n bins from 0 Hz
/// up to just below half the sample rate, bin k centred on k × rate / (2n). Magnitudes are amplitudes:
/// a sine of amplitude A centred on a bin reads A there, whatever the window. Tables are built once per
/// size and kept, so repeated calls allocate nothing. One analyser per thread (the main thread's lives in
/// <see cref="AudioSystem"/>).
/// </summary>
internal sealed class SpectrumAnalyzer
{
    /// <summary>The fewest bins a spectrum may have.</summary>
    public const int MinBins = 64;

    /// <summary>The most bins a spectrum may have.</summary>
    public const int MaxBins = 8192;

    readonly Dictionary<int, Tables> tables = [];
    readonly Dictionary<(int, SpectrumWindow), float[]> windows = [];
    float[] re = [];
    float[] im = [];

    /// <summary>Whether <paramref name="bins"/> is a size the analyser takes: a power of two from 64 to 8192.</summary>
    public static bool IsValidSize(int bins) => bins >= MinBins && bins <= MaxBins && (bins & (bins - 1)) == 0;

    /// <summary>
    /// Fills <paramref name="magnitudes"/> (n bins, a valid size) from the 2n samples of
    /// <paramref name="signal"/>, oldest first.
    /// </summary>
    public void Compute(ReadOnlySpan<float> signal, Span<float> magnitudes, SpectrumWindow window)
    {
        var bins = magnitudes.Length;
        var size = bins * 2;
        if (!IsValidSize(bins) || signal.Length != size)
            throw new ArgumentException($"A spectrum of {bins} bins needs {size} samples and a power-of-two size from {MinBins} to {MaxBins}.");
        if (re.Length < size)
        {
            re = new float[size];
            im = new float[size];
        }
        var t = TablesFor(size);
        var w = WindowFor(size, window);
        var windowSum = 0f;
        for (var i = 0; i < size; i++)
            windowSum += w[i];

        // Load in bit-reversed order so the butterflies run in place.
        for (var i = 0; i < size; i++)
        {
            var j = t.Reverse[i];
            re[j] = signal[i] * w[i];
            im[j] = 0f;
        }
        for (var half = 1; half < size; half <<= 1)
        {
            var step = size / (half * 2);
            for (var start = 0; start < size; start += half * 2)
            {
                for (var k = 0; k < half; k++)
                {
                    var c = t.Cos[k * step];
                    var s = t.Sin[k * step];
                    var a = start + k;
                    var b = a + half;
                    var xr = re[b] * c + im[b] * s;
                    var xi = im[b] * c - re[b] * s;
                    re[b] = re[a] - xr;
                    im[b] = im[a] - xi;
                    re[a] += xr;
                    im[a] += xi;
                }
            }
        }
        // Two sides of the spectrum fold into one, hence the 2.
        var scale = windowSum > 0f ? 2f / windowSum : 0f;
        for (var k = 0; k < bins; k++)
            magnitudes[k] = MathF.Sqrt(re[k] * re[k] + im[k] * im[k]) * scale;
        magnitudes[0] *= 0.5f;
    }

    Tables TablesFor(int size)
    {
        if (tables.TryGetValue(size, out var t))
            return t;
        t = new Tables(size);
        tables[size] = t;
        return t;
    }

    float[] WindowFor(int size, SpectrumWindow window)
    {
        if (windows.TryGetValue((size, window), out var w))
            return w;
        w = new float[size];
        var n = size - 1.0;
        for (var i = 0; i < size; i++)
        {
            var x = 2.0 * Math.PI * i / n;
            w[i] = (float)(window switch
            {
                SpectrumWindow.Triangle => 1.0 - Math.Abs((i - n / 2.0) / (n / 2.0)),
                SpectrumWindow.Hamming => 0.54 - 0.46 * Math.Cos(x),
                SpectrumWindow.Hanning => 0.5 - 0.5 * Math.Cos(x),
                SpectrumWindow.Blackman => 0.42 - 0.5 * Math.Cos(x) + 0.08 * Math.Cos(2 * x),
                SpectrumWindow.BlackmanHarris => 0.35875 - 0.48829 * Math.Cos(x) + 0.14128 * Math.Cos(2 * x) - 0.01168 * Math.Cos(3 * x),
                _ => 1.0,
            });
        }
        windows[(size, window)] = w;
        return w;
    }

    sealed class Tables
    {
        public readonly float[] Cos;
        public readonly float[] Sin;
        public readonly int[] Reverse;

        public Tables(int size)
        {
            Cos = new float[size / 2];
            Sin = new float[size / 2];
            for (var k = 0; k < size / 2; k++)
            {
                var angle = 2.0 * Math.PI * k / size;
                Cos[k] = (float)Math.Cos(angle);
                Sin[k] = (float)Math.Sin(angle);
            }
            Reverse = new int[size];
            var bits = BitOperations.Log2((uint)size);
            for (var i = 0; i < size; i++)
            {
                var r = 0;
                for (var b = 0; b < bits; b++)
                    r |= ((i >> b) & 1) << (bits - 1 - b);
                Reverse[i] = r;
            }
        }
    }
}
