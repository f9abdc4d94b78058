namespace Game.demos.Probes;

/// <summary>One probe restored from <see cref="SavedProbes"/>: its position and its 3 × 9 coefficients [channel, coefficient].</summary>
public record struct MyProbe(Vector3 Position, float[,] Values);

/// <summary>
/// A stored capture of the scene's light probes: their positions and their lighting at one byte per
/// coefficient, with a range per channel and coefficient. Bytes are kept channel-major: channel c,
/// coefficient k, probe i at (c × 9 + k) × n + i.
/// </summary>
public sealed class SavedProbes
{
    /// <summary>Probe positions, in the scene's probe order.</summary>
    public Vector3[] Positions = [];

    /// <summary>Per-coefficient ranges of the red channel.</summary>
    public float[] min_r = [], max_r = [];

    /// <summary>Per-coefficient ranges of the green channel.</summary>
    public float[] min_g = [], max_g = [];

    /// <summary>Per-coefficient ranges of the blue channel.</summary>
    public float[] min_b = [], max_b = [];

    /// <summary>27 × n quantised coefficients.</summary>
    public byte[] ProbesCompressed = [];

    (float[] Min, float[] Max) Range(int channel) => channel switch { 0 => (min_r, max_r), 1 => (min_g, max_g), _ => (min_b, max_b) };

    /// <summary>Captures the probes of <paramref name="world"/>'s scene.</summary>
    public void SaveCurrentProbes(World world)
    {
        var probes = world.Rendering.LightProbes;
        var all = probes.BakedProbes.ToArray();
        SetMinMax(0, all, ref min_r, ref max_r);
        SetMinMax(1, all, ref min_g, ref max_g);
        SetMinMax(2, all, ref min_b, ref max_b);
        Positions = [.. probes.Positions];
        ProbesCompressed = Flatten(Quantize(all));
    }

    /// <summary>The stored probes with their restored coefficients.</summary>
    public List<MyProbe> LoadCurrentProbes()
    {
        int n = Positions.Length;
        var restored = new float[3][][];
        DeQuantize(restored);
        var list = new List<MyProbe>(n);
        for (int i = 0; i < n; i++)
        {
            var values = new float[3, 9];
            for (int c = 0; c < 3; c++)
                for (int k = 0; k < 9; k++)
                    values[c, k] = restored[c][k][i];
            list.Add(new MyProbe(Positions[i], values));
        }
        return list;
    }

    /// <summary>
    /// Moves the scene's probes to the stored positions; their lighting stays as it is. Refused, with an
    /// error on the log, when the counts differ or two stored positions coincide. The group is the one
    /// the display names; the move goes to the scene's probe set, which the group placed.
    /// </summary>
    public bool ReloadProbes(World world, LightProbeGroup? group = null)
    {
        try
        {
            world.Rendering.LightProbes.ReplacePositions(Positions);
            return true;
        }
        catch (ArgumentException e)
        {
            Log.Error($"The stored probe positions were not applied: {e.Message}");
            return false;
        }
    }

    /// <summary>The channel's smallest and largest value of each coefficient over all probes.</summary>
    public static void SetMinMax(int channel, SphericalHarmonicsL2[] allprobes, ref float[] min, ref float[] max)
    {
        min = new float[9];
        max = new float[9];
        Array.Fill(min, float.MaxValue);
        Array.Fill(max, -float.MaxValue);
        foreach (var p in allprobes)
            for (int k = 0; k < 9; k++)
            {
                min[k] = Math.Min(min[k], p[channel, k]);
                max[k] = Math.Max(max[k], p[channel, k]);
            }
    }

    /// <summary>The lightings' bytes as [channel][coefficient][probe].</summary>
    public byte[][][] Quantize(SphericalHarmonicsL2[] allprobes)
    {
        var result = new byte[3][][];
        var values = new float[allprobes.Length];
        for (int c = 0; c < 3; c++)
        {
            var (min, max) = Range(c);
            result[c] = new byte[9][];
            for (int k = 0; k < 9; k++)
            {
                for (int i = 0; i < allprobes.Length; i++)
                    values[i] = allprobes[i][c, k];
                result[c][k] = QuantizeToByte(values, min[k], max[k]);
            }
        }
        return result;
    }

    /// <summary>Fills <paramref name="post_decompressed"/> with the restored [channel][coefficient][probe] values.</summary>
    public void DeQuantize(float[][][] post_decompressed)
    {
        var bytes = Unflatten(ProbesCompressed, 3, 9, Positions.Length);
        for (int c = 0; c < 3; c++)
        {
            var (min, max) = Range(c);
            post_decompressed[c] = new float[9][];
            for (int k = 0; k < 9; k++)
                post_decompressed[c][k] = DequantizeFromByte(bytes[c][k], min[k], max[k]);
        }
    }

    /// <summary>One byte per value: its place in [min, max] in 255 steps, halves to even; 0 when the range is empty.</summary>
    public static byte[] QuantizeToByte(float[] inputArray, float minValue, float maxValue)
    {
        var bytes = new byte[inputArray.Length];
        if (maxValue == minValue)
            return bytes;
        for (int i = 0; i < inputArray.Length; i++)
        {
            float q = (inputArray[i] - minValue) / (maxValue - minValue) * 255f;
            double r = Math.Round(q, MidpointRounding.ToEven);
            bytes[i] = (byte)Math.Clamp(double.IsNaN(r) ? 0 : r, 0, 255);
        }
        return bytes;
    }

    /// <summary>One value per byte in [min, max].</summary>
    public static float[] DequantizeFromByte(byte[] byteArray, float minValue, float maxValue)
    {
        var values = new float[byteArray.Length];
        for (int i = 0; i < byteArray.Length; i++)
            values[i] = (maxValue - minValue) * (byteArray[i] / 255f) + minValue;
        return values;
    }

    /// <summary>The bytes of a [a][b][c] array in index order.</summary>
    public static byte[] Flatten(byte[][][] byteArray)
    {
        int a = byteArray.Length, b = a > 0 ? byteArray[0].Length : 0, c = b > 0 ? byteArray[0][0].Length : 0;
        var flat = new byte[a * b * c];
        int at = 0;
        for (int i = 0; i < a; i++)
            for (int j = 0; j < b; j++)
            {
                byteArray[i][j].AsSpan(0, c).CopyTo(flat.AsSpan(at));
                at += c;
            }
        return flat;
    }

    /// <summary>The inverse of <see cref="Flatten"/>.</summary>
    public static byte[][][] Unflatten(byte[] flatArray, int dim1, int dim2, int dim3)
    {
        var result = new byte[dim1][][];
        for (int i = 0; i < dim1; i++)
        {
            result[i] = new byte[dim2][];
            for (int j = 0; j < dim2; j++)
                result[i][j] = flatArray.AsSpan((i * dim2 + j) * dim3, dim3).ToArray();
        }
        return result;
    }
}

/// <summary>Shows the probe lighting at its own position each frame through three materials, one per colour channel.</summary>
public sealed class SHVisRand : Component
{
    /// <summary>The red channel's coefficients of the last frame.</summary>
    public float _Y0, _Y1_m1, _Y1_0, _Y1_p1, _Y2_m2, _Y2_m1, _Y2_0, _Y2_p1, _Y2_p2;

    /// <summary>Materials receiving the red, green and blue coefficients.</summary>
    public Material? MatR, MatG, MatB;

    /// <summary>The stored probes that <see cref="LoadProbes"/> applies.</summary>
    public SavedProbes? SavedProbesRef;

    /// <summary>The scene's probe group, handed to <see cref="SavedProbes.ReloadProbes"/>.</summary>
    public LightProbeGroup? GroupProbe;

    /// <summary>Names of the nine coefficient properties.</summary>
    public static readonly string[] Properties = ["_Y0", "_Y1_m1", "_Y1_0", "_Y1_p1", "_Y2_m2", "_Y2_m1", "_Y2_0", "_Y2_p1", "_Y2_p2"];

    /// <inheritdoc />
    public override void Update()
    {
        if (MatR is null || MatG is null || MatB is null)
            return;
        renderer ??= GetComponent<Renderer>();
        World.Rendering.LightProbes.GetInterpolatedProbe(Transform.Position, renderer, out var sh);
        Show(MatR, sh, 0);
        Show(MatG, sh, 1);
        Show(MatB, sh, 2);
        (_Y0, _Y1_m1, _Y1_0, _Y1_p1, _Y2_m2, _Y2_m1, _Y2_0, _Y2_p1, _Y2_p2) =
            (sh[0, 0], sh[0, 1], sh[0, 2], sh[0, 3], sh[0, 4], sh[0, 5], sh[0, 6], sh[0, 7], sh[0, 8]);
    }

    Renderer? renderer;

    static void Show(Material material, in SphericalHarmonicsL2 sh, int channel)
    {
        for (int k = 0; k < 9; k++)
            material.SetFloat(Properties[k], sh[channel, k]);
    }

    /// <summary>Moves the scene's probes to the stored positions.</summary>
    public void LoadProbes()
    {
        if (SavedProbesRef is not null)
            SavedProbesRef.ReloadProbes(World, GroupProbe);
    }

    /// <summary>Fetches the scene's probe set and does nothing with it.</summary>
    public void TestCurProbes() => _ = World.Rendering.LightProbes;
}

/// <summary>Makes the mesh renderers of a set of objects sample the probes at this point, then switches itself off.</summary>
public sealed class AnchorOverrideProbe : Component
{
    /// <summary>The objects whose renderers are anchored here.</summary>
    public GameObject[] Renderers = [];

    /// <inheritdoc />
    public override void Created()
    {
        Anchor(Transform, Renderers);
        GameObject.SetActive(false);
    }

    internal static void Anchor(Transform at, GameObject[] objects)
    {
        foreach (var o in objects)
            foreach (var r in o.GetComponentsInChildren<MeshRenderer>())
                r.ProbeAnchor = at;
    }
}

/// <summary>As <see cref="AnchorOverrideProbe"/>, for a set of sampler objects.</summary>
public sealed class AnchorOverrideSamples : Component
{
    /// <summary>The objects whose renderers are anchored here.</summary>
    public GameObject[] Sampler = [];

    /// <summary>Kept for the editor; nothing reads it.</summary>
    public List<Color[]> Colors = [];

    /// <inheritdoc />
    public override void Created()
    {
        AnchorOverrideProbe.Anchor(Transform, Sampler);
        GameObject.SetActive(false);
    }
}
