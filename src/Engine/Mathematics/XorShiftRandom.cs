namespace Engine.Mathematics;

/// <summary>
/// A small seeded xorshift128 generator. The same seed always gives the same sequence on every
/// machine, which is what lets a shot be flown twice (once to predict, once to show) and land in
/// the same place. It is a class so that the game can share one generator between a bullet and its
/// copy by reference, or clone it (<see cref="Clone"/>) to fork a sequence.
/// </summary>
public sealed class XorShiftRandom : IUniformRandom
{
    const double IntToUnit = 1.0 / (1u << 31) / 2.0; // 2^-32

    uint x, y, z, w;

    /// <summary>Creates a generator from a 32-bit seed; any seed, zero included, is valid.</summary>
    public XorShiftRandom(int seed) => Reseed(seed);

    XorShiftRandom(uint x, uint y, uint z, uint w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    /// <summary>Restarts the sequence as if the generator had just been created with <paramref name="seed"/>.</summary>
    public void Reseed(int seed)
    {
        // Spread the seed over the four words with splitmix32 so that nearby seeds start far apart
        // and the all-zero state (a fixed point of xorshift) can never be reached.
        uint s = (uint)seed;
        x = SplitMix(ref s);
        y = SplitMix(ref s);
        z = SplitMix(ref s);
        w = SplitMix(ref s);
        if ((x | y | z | w) == 0)
            w = 0x6C078965u;
    }

    static uint SplitMix(ref uint state)
    {
        uint v = state += 0x9E3779B9u;
        v = (v ^ (v >> 16)) * 0x85EBCA6Bu;
        v = (v ^ (v >> 13)) * 0xC2B2AE35u;
        return v ^ (v >> 16);
    }

    /// <summary>The next 32 random bits.</summary>
    public uint NextUInt()
    {
        uint t = x ^ (x << 11);
        x = y;
        y = z;
        z = w;
        w = w ^ (w >> 19) ^ t ^ (t >> 8);
        return w;
    }

    /// <summary>A uniform double in [0, 1): one draw.</summary>
    public double NextDouble() => NextUInt() * IntToUnit;

    /// <summary>A uniform float in [0, 1): one draw.</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / (1 << 24));

    /// <summary>A uniform double in [min, max): one draw.</summary>
    public double Range(double min, double max) => min + (max - min) * NextDouble();

    /// <summary>A uniform integer in [min, max) (max exclusive); min when the range is empty. One draw.</summary>
    public int Range(int min, int max)
    {
        if (max <= min)
            return min;
        return min + (int)((ulong)NextUInt() * (ulong)(max - min) >> 32);
    }

    /// <summary>An independent copy that continues the same sequence from here.</summary>
    public XorShiftRandom Clone() => new(x, y, z, w);
}
