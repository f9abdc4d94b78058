namespace Game.targets;

/// <summary>
/// The five-float form in which both PID controllers, the car's and the robot's, give and take their
/// gains: |kp|, |ki|, |kdS|, |Filter| and |max|, the limits being −|max| and |max|.
/// </summary>
internal readonly record struct PidGainForm(float Kp, float Ki, float KdS, float Filter, float Max)
{
    /// <summary>The five values.</summary>
    public float[] ToArray() => [MathF.Abs(Kp), MathF.Abs(Ki), MathF.Abs(KdS), MathF.Abs(Filter), MathF.Abs(Max)];

    /// <summary>The absolute values of the first five of <paramref name="values"/>; none for a missing array or one of fewer than five.</summary>
    public static PidGainForm? Read(float[]? values) => values is null || values.Length < 5
        ? null
        : new(MathF.Abs(values[0]), MathF.Abs(values[1]), MathF.Abs(values[2]), MathF.Abs(values[3]), MathF.Abs(values[4]));
}
