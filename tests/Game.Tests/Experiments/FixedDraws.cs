using Engine.Mathematics;

namespace Game.Tests.Experiments;

/// <summary>A uniform source that replays the given draws in a loop.</summary>
sealed class FixedDraws(params double[] draws) : IUniformRandom
{
    int next;

    public int Count { get; private set; }

    public double NextDouble()
    {
        Count++;
        return draws[next++ % draws.Length];
    }
}
