using Engine.Audio;
using Engine.Routines;

namespace Game.frontend;

/// <summary>Plays one looping clip (<see cref="COne"/>) and tints a set of graphics (<see cref="One"/>).</summary>
public sealed class ChoiceMusic : Component
{
    public AudioSource? Source;
    public AudioClip? COne, CTwo;
    public Color One = Color.White, Two = Color.White;
    public List<Graphic> ChangeThis = [];

    public override void Started()
    {
        foreach (var g in ChangeThis)
            g.Color = One;
        if (Source is null)
            return;
        COne?.LoadAudioData();
        Source.Clip = COne;
        Source.Loop = true;
        Source.Play();
    }
}

/// <summary>
/// An endless playlist: it starts at a random clip (one of the first n − 2), plays the clips in order,
/// wrapping, with five seconds of silence after each, and frees the audio data of the clip it leaves so
/// only one clip's samples stay loaded.
/// </summary>
public sealed class MusicQueue : Component
{
    public AudioSource? Source;
    public List<AudioClip> Musics = [];

    /// <summary>The index of the clip that plays next.</summary>
    public int index;

    public override void Started() => StartRoutine(Playlist());

    /// <summary>The first clip of a playlist of <paramref name="count"/> clips: random below count − 2, or 0 with fewer than three.</summary>
    public static int FirstIndex(int count) => count < 3 ? 0 : EngineRandom.Range(0, count - 2);

    IEnumerator<Wait> Playlist()
    {
        if (Source is null || Musics.Count == 0)
            yield break;
        index = FirstIndex(Musics.Count);
        while (true)
        {
            Source.Clip?.UnloadAudioData();
            var clip = Musics[index];
            clip.LoadAudioData();
            Source.Clip = clip;
            Source.Play();
            index = (index + 1) % Musics.Count;
            yield return Wait.RealSeconds(clip.Length + 5f);
        }
    }
}

/// <summary>
/// The shared spectrum analysis of the menu effects: a low band (the first third of the bins) and a
/// high band (the upper half), smoothed into <see cref="RL"/> (high), <see cref="BL"/> (low) and a slow
/// mix <see cref="GL"/>.
/// </summary>
public struct SpectrumBands
{
    public float RL, BL, GL;

    /// <summary>Folds one spectrum into the smoothed bands over a frame of <paramref name="dt"/> seconds.</summary>
    public void Analyse(ReadOnlySpan<float> samples, int count, float dt)
    {
        float low = 0f, high = 0f;
        for (int i = 0; i < count / 3; i++)
            low += samples[i];
        for (int i = count / 2; i < count; i++)
            high += samples[i];
        RL += (high - RL) * Math.Clamp(12f * dt, 0f, 1f);
        BL += (low - BL) * Math.Clamp(18f * dt, 0f, 1f);
        GL += (Math.Clamp(RL + BL, 0f, 1f) * 0.05f - GL) * Math.Clamp(2f * dt, 0f, 1f);
    }
}

/// <summary>
/// Scales a particle system and tints its material from the listener's spectrum: the louder the music,
/// the larger the particles.
/// </summary>
/// <remarks>
/// The spectrum goes into one buffer kept for the component's life (made again only when
/// <see cref="Count"/> changes), and a silent spectrum gives the finite <see cref="MinLevel"/> instead
/// of the logarithm of zero.
/// </remarks>
public sealed class ParticleParams : Component
{
    /// <summary>The smallest level (and so particle scale) the effect shrinks to.</summary>
    public const float MinLevel = 0.25f;

    public ParticleSystem? System;
    public Material? MyMaterial;
    public SpectrumWindow Wind = SpectrumWindow.BlackmanHarris;
    public int Count = 1024;
    public float RL, BL, GL, size;

    float[] samples = [];

    public override void Update()
    {
        if (samples.Length != Count)
            samples = new float[Count];
        World.Audio.GetSpectrumData(samples, 0, Wind);
        float dt = World.Time.DeltaTime;
        var bands = new SpectrumBands { RL = RL, BL = BL, GL = GL };
        bands.Analyse(samples, Count, dt);
        (RL, BL, GL) = (bands.RL, bands.BL, bands.GL);
        float level = Level(RL + BL);
        size = level + (size - level) * Math.Clamp(dt, 0f, 1f);
        if (System is not null)
            System.Transform.LocalScale = new Vector3(size);
        MyMaterial?.SetColor("_TintColor", new Color(RL, GL, 0.1f * BL, 1f));
    }

    /// <summary>20 × log10(sum / 0.1) / 4.8, held at <see cref="MinLevel"/> for quiet or silent music.</summary>
    public static float Level(float sum)
    {
        float level = sum > 0f ? 20f * MathF.Log10(sum / 0.1f) / 4.8f : MinLevel;
        return float.IsFinite(level) ? MathF.Max(level, MinLevel) : MinLevel;
    }
}

/// <summary>
/// Colours two lights from a source's spectrum while either of two renderers is in view; out of view
/// the lights go off and the analysis rests.
/// </summary>
public sealed class ParticleParams2 : Component
{
    public Light? System, System2;
    public AudioSource? audioSource;
    public SpectrumWindow Wind = SpectrumWindow.BlackmanHarris;
    public int Count = 1024;
    public float RL, BL, GL;
    public float intensitymult = 1f;
    public float[] spectrum = new float[1024];
    public Renderer? Lod0, Lod1, Lod2;

    public override void Update()
    {
        bool seen = (Lod0?.IsVisible ?? false) || (Lod1?.IsVisible ?? false);
        if (System is not null) System.IsEnabled = seen;
        if (System2 is not null) System2.IsEnabled = seen;
        if (!seen || audioSource is null)
            return;
        int n = Math.Min(Count, spectrum.Length);
        audioSource.GetSpectrumData(spectrum, 0, Wind);
        var bands = new SpectrumBands { RL = RL, BL = BL, GL = GL };
        bands.Analyse(spectrum, n, World.Time.DeltaTime);
        (RL, BL, GL) = (bands.RL, bands.BL, bands.GL);
        var v = new Vector3(RL + GL, 0f, 0.1f * BL);
        float length = v.Length();
        v = length > 1e-5f ? v / length : Vector3.Zero;
        var color = new Color(v.X, 0f, v.Z, 1f);
        foreach (var light in (ReadOnlySpan<Light?>)[System, System2])
        {
            if (light is null)
                continue;
            light.Intensity = intensitymult + 1f;
            light.Color = color;
        }
    }
}

/// <summary>Steps a material's main texture through the frames of a sprite sheet, left to right and top row first.</summary>
public sealed class AnimatedTiledTexture : Component
{
    /// <summary>Which of the renderer's shared materials is animated.</summary>
    public int Index = 2;
    public int columns = 2, rows = 2;
    public float framesPerSecond = 10f;

    /// <summary>The frame shown now.</summary>
    public int index;

    Renderer? ren;

    public override void Created() => ren = GetComponent<Renderer>();

    public override void Started()
    {
        StartRoutine(Tiling());
        Target()?.SetTextureScale(Material.MainTextureProperty, new Vector2(1f / columns, 1f / rows));
    }

    Material? Target()
    {
        var materials = ren?.SharedMaterials;
        return materials is not null && Index >= 0 && Index < materials.Length ? materials[Index] : null;
    }

    /// <summary>The texture offset of frame <paramref name="frame"/> on a sheet of the given size.</summary>
    public static Vector2 OffsetOf(int frame, int columns, int rows) => new((float)(frame % columns) / columns, (float)(frame / columns) / rows);

    IEnumerator<Wait> Tiling()
    {
        while (true)
        {
            index++;
            if (index >= columns * rows)
                index = 0;
            Target()?.SetTextureOffset(Material.MainTextureProperty, OffsetOf(index, columns, rows));
            yield return Wait.Seconds(1f / framesPerSecond);
        }
    }
}
