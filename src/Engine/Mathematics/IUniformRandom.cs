namespace Engine.Mathematics;

/// <summary>
/// A source of uniform doubles in [0, 1), one per call. <see cref="XorShiftRandom"/> is the real one;
/// the experiments' operators take this interface so that a test can hand them chosen draws.
/// </summary>
public interface IUniformRandom
{
    /// <summary>A uniform double in [0, 1): one draw.</summary>
    double NextDouble();
}
