namespace Engine.Mathematics;

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time, with the slopes into and out of it.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// A curve of keys joined by cubic Hermite segments, each set by the out slope of its first key and
/// the in slope of its second. Keys built from a time and a value alone have flat slopes, so the curve
/// eases in and out of each key. Outside its keys the curve holds the end values; a curve without keys
/// is 0 everywhere. Keys stay sorted by time whatever order they are added in.
/// </summary>
public sealed class AnimationCurve
{
    readonly List<Keyframe> keys = [];

    /// <summary>A curve through <paramref name="keys"/>, in any order.</summary>
    public AnimationCurve(params Keyframe[] keys)
    {
        foreach (var k in keys)
            AddKey(k);
    }

    /// <summary>The keys in time order.</summary>
    public IReadOnlyList<Keyframe> Keys => keys;

    /// <summary>How many keys the curve holds.</summary>
    public int Length => keys.Count;

    /// <summary>Adds a key with flat slopes at <paramref name="time"/>; returns its index, or -1 when a key already sits there.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Adds <paramref name="key"/>; returns its index, or -1 when a key already sits at its time or the time is not finite.</summary>
    public int AddKey(Keyframe key)
    {
        if (!float.IsFinite(key.Time))
            return -1;
        int lo = 0, hi = keys.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time < key.Time)
                lo = mid + 1;
            else
                hi = mid;
        }
        if (lo < keys.Count && keys[lo].Time == key.Time)
            return -1;
        keys.Insert(lo, key);
        return lo;
    }

    /// <summary>The curve's value at <paramref name="time"/>.</summary>
    public float Evaluate(float time)
    {
        int n = keys.Count;
        if (n == 0)
            return 0f;
        if (!(time > keys[0].Time))
            return keys[0].Value;
        if (time >= keys[n - 1].Time)
            return keys[n - 1].Value;

        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time)
                lo = mid;
            else
                hi = mid;
        }
        var a = keys[lo];
        var b = keys[hi];
        float h = b.Time - a.Time;
        float u = (time - a.Time) / h;
        float u2 = u * u, u3 = u2 * u;
        float h00 = 2f * u3 - 3f * u2 + 1f;
        float h10 = u3 - 2f * u2 + u;
        float h01 = -2f * u3 + 3f * u2;
        float h11 = u3 - u2;
        return h00 * a.Value + h10 * h * a.OutTangent + h01 * b.Value + h11 * h * b.InTangent;
    }
}
