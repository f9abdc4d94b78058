namespace Game.experiments;

/// <summary>
/// Predicts where a point moving with constant acceleration will be, from its last three samples taken
/// one physics step apart. No engine callbacks: its owner calls <see cref="Update"/> once per step.
/// </summary>
public sealed class Extrapolator
{
    public Vector3 lastSpeed;
    public Vector3 curSpeed;
    public Vector3 lastPos;
    public Vector3 curPosition;
    public Vector3 accelCalculated;

    /// <summary>Takes the newest sample; the time base is the current world's physics step (1/50 s without a world).</summary>
    public void Update(Vector3 position)
    {
        float dt = World.Current?.Time.FixedDeltaTime ?? 0.02f;
        lastPos = curPosition;
        curPosition = position;
        lastSpeed = curSpeed;
        curSpeed = (curPosition - lastPos) / dt;
        accelCalculated = (curSpeed - lastSpeed) / dt;
    }

    /// <summary>The position <paramref name="time"/> seconds after the newest sample.</summary>
    public Vector3 Extrapolate(float time) => curPosition + curSpeed * time + accelCalculated * 0.5f * time * time;

    /// <summary>
    /// The first non-negative time at which the path comes closest to <paramref name="targetPoint"/>
    /// (a root of c·t² + a·t + q = 0), 0 when there is none. It works with the speed before the latest
    /// update, as the car controller was tuned with; <paramref name="ignoreY"/> is not read.
    /// </summary>
    public float FindClosestTime(Vector3 targetPoint, bool ignoreY)
    {
        var A = accelCalculated;
        var v = lastSpeed;
        float a = Vector3.Dot(A, v);
        float c = 0.25f * Vector3.Dot(A, A);
        float q = Vector3.Dot(v, curPosition - targetPoint);
        float d = a * a - 4 * c * q;
        if (d < 0)
            return 0;
        float root = MathF.Sqrt(d);
        float t1 = (root - a) / (2 * c);
        float t2 = (-a - root) / (2 * c);
        if (t1 >= 0 && t2 >= 0)
            return MathF.Min(t1, t2);
        if (t1 >= 0)
            return t1;
        return t2 > 0 ? t2 : 0;
    }
}

/// <summary>Predicts a future position with a Lagrange polynomial through the newest samples (at most 7 kept).</summary>
public sealed class PositionExtrapolator
{
    public List<Vector3> positions = [];
    public int maxHistory = 7;

    /// <summary>Appends a sample, dropping the oldest beyond <see cref="maxHistory"/>.</summary>
    public void AddPosition(Vector3 position)
    {
        positions.Add(position);
        if (positions.Count > maxHistory)
            positions.RemoveAt(0);
    }

    /// <summary>The position <paramref name="futureIndexOffset"/> samples after the newest, by a polynomial of <paramref name="order"/>; zero with too few samples.</summary>
    public Vector3 Extrapolate(int futureIndexOffset, int order) =>
        positions.Count >= order + 1 ? LagrangeExtrapolation(futureIndexOffset, order) : Vector3.Zero;

    /// <summary>The Lagrange polynomial through the last order + 1 samples, evaluated f steps past the newest.</summary>
    public Vector3 LagrangeExtrapolation(int futureIndexOffset, int order)
    {
        int s = Math.Max(positions.Count - order - 1, 0);
        int m = positions.Count - s;
        float x = m - 1 + futureIndexOffset;
        var result = Vector3.Zero;
        for (int i = 0; i < m; i++)
        {
            float l = 1f;
            for (int j = 0; j < m; j++)
                if (j != i)
                    l *= (x - j) / (float)(i - j);
            result += positions[s + i] * l;
        }
        return result;
    }
}
