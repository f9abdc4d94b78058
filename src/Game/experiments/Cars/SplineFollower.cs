namespace Game.experiments.Cars;

/// <summary>
/// Something that moves along a path: the courses read its position and top speed and move it to
/// sample the path. <see cref="NormalizedTime"/> in [0, 1] places it on the path.
/// </summary>
public interface ISplineFollower
{
    /// <summary>Where the follower stands now.</summary>
    Vector3 Position { get; }
    /// <summary>Place along the path, 0 at its start and 1 at its end.</summary>
    float NormalizedTime { get; set; }
    /// <summary>Seconds since the follower last started.</summary>
    float ElapsedTime { get; set; }
    /// <summary>Speed along the path in m/s.</summary>
    float MaxSpeed { get; }
}

/// <summary>
/// An open path through its points, walked evenly by length: t = 0 is the first point, t = 1 the last.
/// </summary>
public sealed class PolylinePath
{
    readonly Vector3[] points;
    readonly float[] cumulative;

    /// <summary>A path through <paramref name="points"/> (at least two).</summary>
    public PolylinePath(IReadOnlyList<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count < 2)
            throw new ArgumentException("A path needs at least two points.", nameof(points));
        this.points = [.. points];
        cumulative = new float[this.points.Length];
        for (int i = 1; i < this.points.Length; i++)
            cumulative[i] = cumulative[i - 1] + Vector3.Distance(this.points[i - 1], this.points[i]);
    }

    /// <summary>The path's length in metres.</summary>
    public float Length => cumulative[^1];

    /// <summary>The point at normalised length <paramref name="t"/>, clamped to [0, 1].</summary>
    public Vector3 Evaluate(float t)
    {
        if (!float.IsFinite(t))
            t = 0f;
        float target = Math.Clamp(t, 0f, 1f) * Length;
        int i = 1;
        while (i < cumulative.Length - 1 && cumulative[i] < target)
            i++;
        float span = cumulative[i] - cumulative[i - 1];
        float f = span <= 0f ? 0f : (target - cumulative[i - 1]) / span;
        return Vector3.Lerp(points[i - 1], points[i], Math.Clamp(f, 0f, 1f));
    }
}

/// <summary>
/// A follower on a <see cref="PolylinePath"/> that, when <see cref="Advance"/>d, moves at
/// <see cref="MaxSpeed"/> and stops at the path's end (or loops with <see cref="Loop"/>).
/// </summary>
public sealed class SplineFollower : ISplineFollower
{
    /// <summary>The path walked.</summary>
    public PolylinePath Path;
    /// <summary>Speed along the path in m/s.</summary>
    public float Speed;
    /// <summary>Whether the follower starts again at the path's start when it reaches the end.</summary>
    public bool Loop;

    /// <summary>A follower at the start of <paramref name="path"/>.</summary>
    public SplineFollower(PolylinePath path, float speed = 0f)
    {
        Path = path ?? throw new ArgumentNullException(nameof(path));
        Speed = speed;
    }

    /// <inheritdoc />
    public Vector3 Position => Path.Evaluate(NormalizedTime);
    /// <inheritdoc />
    public float NormalizedTime { get; set; }
    /// <inheritdoc />
    public float ElapsedTime
    {
        get => elapsed;
        set
        {
            elapsed = value;
            NormalizedTime = TimeAt(value);
        }
    }
    /// <inheritdoc />
    public float MaxSpeed => Speed;

    float elapsed;

    /// <summary>Moves the follower on by <paramref name="dt"/> seconds.</summary>
    public void Advance(float dt) => ElapsedTime = elapsed + dt;

    float TimeAt(float seconds)
    {
        if (Path.Length <= 0f)
            return 0f;
        float t = seconds * Speed / Path.Length;
        return Loop ? t - MathF.Floor(t) : Math.Clamp(t, 0f, 1f);
    }
}
