namespace Engine.Mathematics;

/// <summary>
/// The engine's global uniform random value, for choices that need not repeat (which sound to play).
/// Process-wide like the engine's own; <see cref="InitState"/> makes a run repeatable in tests.
/// Main thread only.
/// </summary>
public static class EngineRandom
{
    static XorShiftRandom state = new(Environment.TickCount);

    /// <summary>Restarts the global sequence from <paramref name="seed"/>.</summary>
    public static void InitState(int seed) => state = new XorShiftRandom(seed);

    /// <summary>A uniform float in [0, 1] with both ends included.</summary>
    public static float Value => (state.NextUInt() >> 8) * (1f / ((1 << 24) - 1));

    /// <summary>A uniform float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A uniform integer in [min, max), max exclusive; min when the range is empty.</summary>
    public static int Range(int min, int max) => state.Range(min, max);
}
