using System.Runtime.CompilerServices;

namespace Engine.Rendering;

/// <summary>
/// Second-order spherical-harmonic lighting: 3 colour channels (red, green, blue) × 9 coefficients,
/// in the order band 0; band 1 orders −1, 0, +1; band 2 orders −2 … +2.
/// </summary>
public struct SphericalHarmonicsL2 : IEquatable<SphericalHarmonicsL2>
{
    /// <summary>Coefficients per channel.</summary>
    public const int CoefficientCount = 9;

    Coefficients27 values;

    [InlineArray(27)]
    struct Coefficients27
    {
        float first;
    }

    /// <summary>Coefficient <paramref name="coefficient"/> of channel <paramref name="channel"/>.</summary>
    public float this[int channel, int coefficient]
    {
        readonly get => values[Index(channel, coefficient)];
        set => values[Index(channel, coefficient)] = value;
    }

    static int Index(int channel, int coefficient)
    {
        if ((uint)channel > 2 || (uint)coefficient >= CoefficientCount)
            throw new ArgumentOutOfRangeException(nameof(coefficient), $"({channel}, {coefficient}) is not a channel 0-2 and coefficient 0-8.");
        return channel * CoefficientCount + coefficient;
    }

    /// <summary>The nine real basis functions at the unit direction <paramref name="d"/>.</summary>
    public static void Basis(Vector3 d, Span<float> y)
    {
        y[0] = 0.282095f;
        y[1] = 0.488603f * d.Y;
        y[2] = 0.488603f * d.Z;
        y[3] = 0.488603f * d.X;
        y[4] = 1.092548f * d.X * d.Y;
        y[5] = 1.092548f * d.Y * d.Z;
        y[6] = 0.315392f * (3f * d.Z * d.Z - 1f);
        y[7] = 1.092548f * d.X * d.Z;
        y[8] = 0.546274f * (d.X * d.X - d.Y * d.Y);
    }

    /// <summary>Adds light of the same colour from every direction.</summary>
    public void AddAmbientLight(Color color)
    {
        // The integral of a constant over the sphere against the band-0 function.
        const float k = 3.5449077f; // √(4π)
        this[0, 0] += color.R * k;
        this[1, 0] += color.G * k;
        this[2, 0] += color.B * k;
    }

    /// <summary>Adds a directional light arriving from the unit direction <paramref name="towardsLight"/>.</summary>
    public void AddDirectionalLight(Vector3 towardsLight, Color color, float intensity)
    {
        Span<float> y = stackalloc float[CoefficientCount];
        Basis(Vector3.Normalize(towardsLight), y);
        for (int k = 0; k < CoefficientCount; k++)
        {
            this[0, k] += color.R * intensity * y[k];
            this[1, k] += color.G * intensity * y[k];
            this[2, k] += color.B * intensity * y[k];
        }
    }

    /// <summary>This lighting scaled by <paramref name="w"/> added to <paramref name="sum"/>.</summary>
    internal readonly void AddScaledTo(ref SphericalHarmonicsL2 sum, float w)
    {
        for (int i = 0; i < 27; i++)
            sum.values[i] += values[i] * w;
    }

    /// <inheritdoc />
    public readonly bool Equals(SphericalHarmonicsL2 other)
    {
        for (int i = 0; i < 27; i++)
            if (values[i] != other.values[i])
                return false;
        return true;
    }

    /// <inheritdoc />
    public override readonly bool Equals(object? obj) => obj is SphericalHarmonicsL2 o && Equals(o);

    /// <inheritdoc />
    public override readonly int GetHashCode() => HashCode.Combine(values[0], values[9], values[18]);
}

/// <summary>
/// The scene's light probes: points in the world, each with baked spherical-harmonic lighting.
/// Baking takes the scene's ambient light and its sun; lighting at any point is blended from the
/// probes by inverse squared distance.
/// </summary>
public sealed class LightProbes
{
    Vector3[] positions = [];
    SphericalHarmonicsL2[] baked = [];

    /// <summary>The probes' positions.</summary>
    public IReadOnlyList<Vector3> Positions => positions;

    /// <summary>The probes' baked lighting, in position order.</summary>
    public IReadOnlyList<SphericalHarmonicsL2> BakedProbes => baked;

    /// <summary>Number of probes.</summary>
    public int Count => positions.Length;

    /// <summary>Places probes at <paramref name="at"/> (their lighting is empty until baked).</summary>
    public void Place(IReadOnlyList<Vector3> at)
    {
        positions = [.. at];
        baked = new SphericalHarmonicsL2[positions.Length];
    }

    /// <summary>Bakes every probe from the ambient light of <paramref name="settings"/> and the optional sun.</summary>
    public void Bake(RenderSettings settings, Light? sun)
    {
        var sh = default(SphericalHarmonicsL2);
        sh.AddAmbientLight(settings.AmbientLight);
        // The window lights a surface by the sun's intensity times the cosine, as it lights one by the
        // ambient colour: in radiance terms the sun then brings π times its intensity. The probes take
        // it the same way, so a probe-lit surface matches its directly lit neighbours.
        if (sun is not null)
            sh.AddDirectionalLight(-sun.Transform.Forward, sun.Color, sun.Intensity * MathF.PI);
        for (int i = 0; i < baked.Length; i++)
            baked[i] = sh;
    }

    /// <summary>Sets one probe's lighting (tools and tests).</summary>
    public void SetBaked(int index, SphericalHarmonicsL2 lighting) => baked[index] = lighting;

    /// <summary>
    /// Moves the probes to new positions, keeping their lighting. The count must stay the same and no two
    /// positions may coincide (a blend between coinciding probes has no meaning).
    /// </summary>
    public void ReplacePositions(IReadOnlyList<Vector3> at)
    {
        ArgumentNullException.ThrowIfNull(at);
        if (at.Count != positions.Length)
            throw new ArgumentException($"{at.Count} positions given for {positions.Length} probes.", nameof(at));
        var seen = new HashSet<Vector3>();
        foreach (var p in at)
            if (!seen.Add(p))
                throw new ArgumentException($"Two probes at {p}.", nameof(at));
        positions = [.. at];
    }

    /// <summary>
    /// The lighting at <paramref name="position"/>, or at the probe anchor of <paramref name="renderer"/>
    /// when it has one; false (and zero lighting) when there are no probes.
    /// </summary>
    public bool GetInterpolatedProbe(Vector3 position, Renderer? renderer, out SphericalHarmonicsL2 lighting)
    {
        lighting = default;
        if (positions.Length == 0)
            return false;
        if (renderer?.ProbeAnchor is { } anchor)
            position = anchor.Position;
        float total = 0f;
        var sum = default(SphericalHarmonicsL2);
        for (int i = 0; i < positions.Length; i++)
        {
            float d2 = Vector3.DistanceSquared(positions[i], position);
            if (d2 < 1e-12f)
            {
                lighting = baked[i];
                return true;
            }
            float w = 1f / d2;
            baked[i].AddScaledTo(ref sum, w);
            total += w;
        }
        var result = default(SphericalHarmonicsL2);
        sum.AddScaledTo(ref result, 1f / total);
        lighting = result;
        return true;
    }
}
