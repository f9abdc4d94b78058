namespace Game.demos;

/// <summary>
/// Tries animation curves: a five-key curve stretched by <see cref="Lenght"/> and a hundred-key ramp,
/// with the ramp's value at <see cref="evalp"/> in <see cref="Fff"/>, and a Catmull-Rom helper.
/// </summary>
public class Tester2 : Component
{
    /// <summary>The five-key curve, stretched along time by <see cref="Lenght"/>.</summary>
    public AnimationCurve? cur;

    /// <summary>The hundred-key ramp 1 + t over t = 0 … 0.99.</summary>
    public AnimationCurve? cur2;

    /// <summary>How far the five-key curve reaches along time.</summary>
    public float Lenght = 1f;

    /// <summary>Sample points; nothing reads them.</summary>
    public Vector2 v1 = new(0f, 0f), v2 = new(0.5f, 0.3f), v3 = new(1f, 1f), v4 = new(2f, 1.2f);

    /// <summary>Sample values; nothing reads them.</summary>
    public float v1f = 0f, v2f = 0f, v3f = 1f, v4f = 1.2f;

    /// <summary>The ramp's value at <see cref="evalp"/>.</summary>
    public float Fff = 1.2f;

    /// <summary>Where the ramp is read.</summary>
    public float evalp = 1f;

    float builtFor = float.NaN;

    /// <inheritdoc />
    public override void Update()
    {
        // The curves depend only on Lenght: build them when it changes rather than every frame.
        if (cur is null || cur2 is null || Lenght != builtFor)
        {
            builtFor = Lenght;
            cur = new AnimationCurve(
                new Keyframe(0f, 0f),
                new Keyframe(0.4f * Lenght, 0.3f),
                new Keyframe(Lenght, 1f),
                new Keyframe(1.5f * Lenght, 1.3f),
                new Keyframe(2f * Lenght, 1.45f));
            var ramp = new Keyframe[100];
            for (int i = 0; i < ramp.Length; i++)
            {
                float t = i * 0.01f;
                ramp[i] = new Keyframe(t, 1f + t);
            }
            cur2 = new AnimationCurve(ramp);
        }
        Fff = cur2.Evaluate(evalp);
    }

    /// <summary>The Catmull-Rom point between <paramref name="value2"/> (at 0) and <paramref name="value3"/> (at 1).</summary>
    public static Vector2 CatmullRom(Vector2 value1, Vector2 value2, Vector2 value3, Vector2 value4, float amount)
    {
        float t = amount, t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * value2
            + (value3 - value1) * t
            + (2f * value1 - 5f * value2 + 4f * value3 - value4) * t2
            + (3f * value2 - value1 - 3f * value3 + value4) * t3);
    }
}
