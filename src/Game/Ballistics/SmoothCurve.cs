namespace Game.Ballistics;

/// <summary>
/// A smooth curve through fixed keys: cubic Hermite segments whose tangents are the mean of the
/// neighbouring chord slopes (one-sided at the ends). It passes exactly through every key and holds
/// the end values outside the keys. Immutable, so it can be shared across threads.
/// </summary>
public sealed class SmoothCurve
{
    readonly float[] times;
    readonly float[] values;
    readonly float[] tangents;

    /// <summary>A curve through (time, value) keys given in increasing time order.</summary>
    public SmoothCurve(params (float Time, float Value)[] keys)
    {
        if (keys.Length == 0)
            throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        int n = keys.Length;
        times = new float[n];
        values = new float[n];
        tangents = new float[n];
        for (int i = 0; i < n; i++)
        {
            times[i] = keys[i].Time;
            values[i] = keys[i].Value;
            if (i > 0 && !(times[i] > times[i - 1]))
                throw new ArgumentException("Curve keys must be in increasing time order.", nameof(keys));
        }
        for (int i = 0; i < n; i++)
        {
            if (n == 1)
                break;
            if (i == 0)
                tangents[i] = Slope(0);
            else if (i == n - 1)
                tangents[i] = Slope(n - 2);
            else
                tangents[i] = (Slope(i - 1) + Slope(i)) * 0.5f;
        }
    }

    float Slope(int segment) => (values[segment + 1] - values[segment]) / (times[segment + 1] - times[segment]);

    /// <summary>The curve's value at <paramref name="time"/>; the end values outside the keys.</summary>
    public float Evaluate(float time)
    {
        int last = times.Length - 1;
        if (!(time > times[0]))
            return values[0];
        if (time >= times[last])
            return values[last];
        int i = Array.BinarySearch(times, time);
        if (i >= 0)
            return values[i];
        i = ~i - 1; // the segment [times[i], times[i + 1])
        float h = times[i + 1] - times[i];
        float u = (time - times[i]) / h;
        float u2 = u * u, u3 = u2 * u;
        float h00 = 2f * u3 - 3f * u2 + 1f;
        float h10 = u3 - 2f * u2 + u;
        float h01 = -2f * u3 + 3f * u2;
        float h11 = u3 - u2;
        return h00 * values[i] + h10 * h * tangents[i] + h01 * values[i + 1] + h11 * h * tangents[i + 1];
    }
}
