namespace Engine.Mathematics;

/// <summary>A half-line from <see cref="Origin"/> along <see cref="Direction"/>, which is always unit length (or zero when built from a zero vector).</summary>
public readonly record struct Ray
{
    /// <summary>Builds a ray; the direction is normalised.</summary>
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = MathX.SafeNormalize(direction);
    }

    /// <summary>Where the ray starts.</summary>
    public Vector3 Origin { get; init; }

    /// <summary>The unit direction of the ray.</summary>
    public Vector3 Direction { get; init; }

    /// <summary>The point <paramref name="distance"/> units along the ray.</summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
