using Engine.Audio;

namespace Game.shooting;

/// <summary>
/// The range's sounds, synthesised in code (the game ships no recordings): rifle shots, a subsonic
/// shot, the bolt cycling, the ping of a steel plate and the thud of an impact. Each clip is built
/// from a fixed seed, so it sounds the same on every run and rebuilds identically after an unload.
/// </summary>
public static class ShotSounds
{
    /// <summary>The sample rate of every clip, Hz.</summary>
    public const int Frequency = 22050;

    /// <summary>A supersonic rifle shot: a sharp crack over a low muzzle boom and a short echo. <paramref name="variant"/> changes the noise and the boom's pitch a little.</summary>
    public static AudioClip Shot(int variant = 0)
    {
        float boomHz = 55f + 6f * (variant % 4);
        var s = Render(1.2f, variant * 7919 + 11, (t, n, _) =>
        {
            float crack = n * MathF.Exp(-t * 38f);
            float boom = MathF.Sin(2f * MathF.PI * boomHz * t) * MathF.Exp(-t * 6f);
            float tail = n * 0.18f * MathF.Exp(-t * 3.2f);
            float echo = t > 0.35f ? n * 0.12f * MathF.Exp(-(t - 0.35f) * 5f) : 0f;
            return 0.9f * crack + 0.7f * boom + tail + echo;
        }, smoothing: 0.35f);
        return Make("Shot" + variant, s);
    }

    /// <summary>A subsonic (suppressed) shot: a dull puff with no crack.</summary>
    public static AudioClip ShotSilenced(int variant = 0)
    {
        var s = Render(0.5f, variant * 104729 + 5, (t, n, _) =>
        {
            float puff = n * MathF.Exp(-t * 22f);
            float body = MathF.Sin(2f * MathF.PI * 90f * t) * MathF.Exp(-t * 18f);
            return 0.6f * puff + 0.5f * body;
        }, smoothing: 0.85f);
        return Make("ShotSilenced" + variant, s);
    }

    /// <summary>The bolt cycling: the lift and pull back, then the push forward and lock, as metal clicks over a slide.</summary>
    public static AudioClip BoltCycle()
    {
        var s = Render(0.9f, 31337, (t, n, _) =>
        {
            float v = 0f;
            v += Click(t, 0.00f, 2600f, n);
            v += Click(t, 0.18f, 1900f, n);
            v += Click(t, 0.55f, 2300f, n);
            v += Click(t, 0.70f, 3100f, n) * 1.2f;
            // The slide between the clicks.
            if (t is > 0.05f and < 0.17f || t is > 0.58f and < 0.69f)
                v += n * 0.12f;
            return v;
        }, smoothing: 0.2f);
        return Make("BoltCycle", s);
    }

    /// <summary>A steel plate struck by a bullet: a bright ring of a few inharmonic partials.</summary>
    public static AudioClip SteelPing()
    {
        var s = Render(1.6f, 4242, (t, n, _) =>
        {
            float w = 2f * MathF.PI * t;
            float ring = 0.5f * MathF.Sin(w * 1370f) * MathF.Exp(-t * 2.6f)
                + 0.3f * MathF.Sin(w * 2430f) * MathF.Exp(-t * 3.8f)
                + 0.2f * MathF.Sin(w * 3890f) * MathF.Exp(-t * 6f);
            float strike = n * MathF.Exp(-t * 120f);
            return ring + 0.6f * strike;
        }, smoothing: 0f);
        return Make("SteelPing", s);
    }

    /// <summary>A bullet into earth or wood: a short low thud.</summary>
    public static AudioClip Impact()
    {
        var s = Render(0.4f, 777, (t, n, _) =>
        {
            float thud = MathF.Sin(2f * MathF.PI * (120f - 80f * t) * t) * MathF.Exp(-t * 16f);
            return 0.7f * thud + 0.5f * n * MathF.Exp(-t * 30f);
        }, smoothing: 0.7f);
        return Make("Impact", s);
    }

    static float Click(float t, float at, float hz, float noise)
    {
        float d = t - at;
        if (d < 0f || d > 0.05f)
            return 0f;
        return (0.6f * MathF.Sin(2f * MathF.PI * hz * d) + 0.4f * noise) * MathF.Exp(-d * 90f);
    }

    // Renders a clip's samples once: f gets the time, a white-noise value in [-1, 1] and the frame;
    // a one-pole low-pass of the given smoothing (0 none, towards 1 duller) shapes the noise, and the
    // result is normalised to a peak of 0.9 so no clip clips.
    static float[] Render(float seconds, int seed, Func<float, float, int, float> f, float smoothing)
    {
        int frames = (int)MathF.Round(seconds * Frequency);
        var samples = new float[frames];
        uint state = (uint)seed * 2654435761u + 1u;
        float low = 0f, peak = 0f;
        for (int i = 0; i < frames; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            float white = (state >> 8) * (2f / 16777215f) - 1f;
            low = low * smoothing + white * (1f - smoothing);
            float v = f((float)i / Frequency, low, i);
            // Fade the last 5 ms so the clip ends without a click.
            int left = frames - i;
            if (left < Frequency / 200)
                v *= left / (Frequency / 200f);
            samples[i] = v;
            peak = MathF.Max(peak, MathF.Abs(v));
        }
        if (peak > 0f)
        {
            float k = 0.9f / peak;
            for (int i = 0; i < frames; i++)
                samples[i] *= k;
        }
        return samples;
    }

    static AudioClip Make(string name, float[] samples) =>
        AudioClip.FromFunction(name, samples.Length, 1, Frequency, (frame, _) => samples[frame]);
}
