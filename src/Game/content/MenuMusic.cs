using Engine.Audio;

namespace Game.content;

/// <summary>
/// The menu's music, made in code: four calm pieces in minor keys, each a soft pad over a slow chord
/// progression with a plucked arpeggio and a muted kick, mono at 22 050 Hz. The clips are built
/// unloaded: a piece's samples are made when it is about to play and freed when the next one starts.
/// </summary>
public static class MenuMusic
{
    /// <summary>The music's sample rate.</summary>
    public const int Frequency = 22_050;

    /// <summary>Seconds per piece.</summary>
    public const float PieceSeconds = 32f;

    // Each piece: beats per minute and four chords as semitones from A3 (root, third, fifth).
    static readonly (string Name, float Bpm, int[][] Chords)[] Pieces =
    [
        ("Dusk Range", 84f, [[0, 3, 7], [-4, 0, 3], [-7, -3, 0], [-5, -2, 2]]),
        ("Still Air", 72f, [[-2, 1, 5], [-5, -2, 2], [-9, -5, -2], [-7, -3, 0]]),
        ("Long Shot", 92f, [[0, 3, 7], [5, 8, 12], [3, 7, 10], [-2, 2, 5]]),
        ("Cold Barrel", 78f, [[-5, -2, 2], [-9, -5, -2], [-4, 0, 3], [-7, -4, 0]]),
    ];

    /// <summary>The playlist, in order; a fresh set of unloaded clips on each call.</summary>
    public static List<AudioClip> Playlist()
    {
        var clips = new List<AudioClip>(Pieces.Length);
        foreach (var (name, bpm, chords) in Pieces)
        {
            float beat = 60f / bpm;
            var notes = Frequencies(chords);
            int frames = (int)(PieceSeconds * Frequency);
            clips.Add(AudioClip.FromFunction("music_" + name, frames, 1, Frequency, (frame, _) => Sample(frame / (float)Frequency, beat, notes), loadNow: false));
        }
        return clips;
    }

    static float[][] Frequencies(int[][] chords)
    {
        var result = new float[chords.Length][];
        for (int c = 0; c < chords.Length; c++)
        {
            result[c] = new float[chords[c].Length];
            for (int n = 0; n < chords[c].Length; n++)
                result[c][n] = 220f * MathF.Pow(2f, chords[c][n] / 12f);
        }
        return result;
    }

    /// <summary>One sample of a piece at <paramref name="t"/> seconds.</summary>
    static float Sample(float t, float beat, float[][] chords)
    {
        float bar = beat * 4f;
        int chordIndex = (int)(t / bar) % chords.Length;
        var chord = chords[chordIndex];
        float inBar = t % bar;

        // The pad: the chord an octave down, detuned pairs, swelling in and out with the bar.
        float swell = 0.55f + 0.45f * MathF.Sin(MathF.PI * inBar / bar);
        float pad = 0f;
        for (int i = 0; i < chord.Length; i++)
        {
            float f = chord[i] * 0.5f;
            pad += MathF.Sin(2f * MathF.PI * f * t) + 0.5f * MathF.Sin(2f * MathF.PI * f * 1.003f * t + i);
        }
        pad *= 0.06f * swell;

        // The arpeggio: one chord note per half beat, two octaves up, plucked.
        float half = beat * 0.5f;
        int step = (int)(t / half);
        float sinceNote = t - step * half;
        float note = chord[step % chord.Length] * (step % 8 < 4 ? 2f : 4f);
        float pluck = MathF.Exp(-sinceNote * 7f) * (MathF.Sin(2f * MathF.PI * note * t) + 0.3f * MathF.Sin(4f * MathF.PI * note * t));
        pluck *= 0.12f;

        // A muted kick on beats one and three: a falling sine.
        float sinceKick = t % (beat * 2f);
        float kick = sinceKick < 0.25f ? MathF.Sin(2f * MathF.PI * (55f + 90f * MathF.Exp(-sinceKick * 30f)) * sinceKick) * MathF.Exp(-sinceKick * 14f) * 0.35f : 0f;

        // Fade the piece in and out so the gaps between pieces are clean.
        float fade = Math.Clamp(MathF.Min(t, PieceSeconds - t) / 2f, 0f, 1f);
        return (pad + pluck + kick) * fade;
    }
}
