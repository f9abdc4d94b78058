namespace Engine.Audio;

/// <summary>Whether a clip's samples are in memory and can be heard.</summary>
public enum AudioDataLoadState
{
    Unloaded,
    Loaded,
}

/// <summary>
/// A sound made of float samples in [-1, 1], mono or stereo, at its own sample rate. The game ships no
/// recordings: clips are built in code, from an array or from a function of the frame index. A clip made
/// from a function can drop its samples (<see cref="UnloadAudioData"/>) and rebuild them on
/// <see cref="LoadAudioData"/>; while unloaded it plays as silence. Safe to play from any number of
/// sources at once; the mixer thread only reads it.
/// </summary>
public sealed class AudioClip
{
    readonly Func<int, int, float>? generator;
    // Read by the mixer thread without a lock: a reference swap is atomic, and an array once
    // published is never written again.
    volatile float[]? data;

    AudioClip(string name, int frames, int channels, int frequency, float[]? samples, Func<int, int, float>? generator)
    {
        Name = name;
        Samples = frames;
        Channels = channels;
        Frequency = frequency;
        data = samples;
        this.generator = generator;
    }

    /// <summary>The clip's name, for the developer log and debug views.</summary>
    public string Name { get; }

    /// <summary>The clip's length in frames (one sample per channel each).</summary>
    public int Samples { get; }

    /// <summary>1 (mono) or 2 (stereo, interleaved left then right).</summary>
    public int Channels { get; }

    /// <summary>Frames per second of the clip's samples.</summary>
    public int Frequency { get; }

    /// <summary>The clip's length in seconds at pitch 1.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>Whether the samples are in memory.</summary>
    public AudioDataLoadState LoadState => data is null ? AudioDataLoadState.Unloaded : AudioDataLoadState.Loaded;

    /// <summary>Whether <see cref="UnloadAudioData"/> actually frees memory: true for clips made from a function.</summary>
    public bool CanUnload => generator is not null;

    internal float[]? Data => data;

    /// <summary>
    /// Makes a clip from interleaved samples (<paramref name="channels"/> per frame). The samples are
    /// copied, so later changes to the array do not reach the clip.
    /// </summary>
    public static AudioClip FromSamples(string name, ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        Validate(name, channels, frequency);
        if (interleaved.Length % channels != 0)
            throw new ArgumentException($"{interleaved.Length} samples do not make whole frames of {channels} channels.", nameof(interleaved));
        return new AudioClip(name, interleaved.Length / channels, channels, frequency, interleaved.ToArray(), null);
    }

    /// <summary>
    /// Makes a clip of <paramref name="frames"/> frames whose sample at (frame, channel) is
    /// <paramref name="sample"/>'s value. The function runs now, and again on each
    /// <see cref="LoadAudioData"/> after an unload, so it must give the same samples every time.
    /// </summary>
    public static AudioClip FromFunction(string name, int frames, int channels, int frequency, Func<int, int, float> sample)
        => FromFunction(name, frames, channels, frequency, sample, loadNow: true);

    /// <summary>
    /// As <see cref="FromFunction(string, int, int, int, Func{int, int, float})"/>; with
    /// <paramref name="loadNow"/> false the clip starts unloaded and its function first runs on
    /// <see cref="LoadAudioData"/>, so a long playlist costs nothing until a clip is about to play.
    /// </summary>
    public static AudioClip FromFunction(string name, int frames, int channels, int frequency, Func<int, int, float> sample, bool loadNow)
    {
        Validate(name, channels, frequency);
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        ArgumentNullException.ThrowIfNull(sample);
        var clip = new AudioClip(name, frames, channels, frequency, null, sample);
        if (loadNow)
            clip.LoadAudioData();
        return clip;
    }

    /// <summary>A mono clip of <paramref name="seconds"/> seconds from a function of time in seconds; see <see cref="FromFunction(string, int, int, int, Func{int, int, float})"/>.</summary>
    public static AudioClip FromFunction(string name, float seconds, int frequency, Func<float, float> sampleAtTime)
    {
        ArgumentNullException.ThrowIfNull(sampleAtTime);
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        var frames = (int)MathF.Round(seconds * frequency);
        return FromFunction(name, frames, 1, frequency, (frame, _) => sampleAtTime((float)frame / frequency));
    }

    /// <summary>
    /// Builds the samples again after an unload; returns whether the clip is loaded afterwards. Runs
    /// the clip's function on the calling thread (the main thread), never on the mixer's.
    /// </summary>
    public bool LoadAudioData()
    {
        if (data is not null)
            return true;
        if (generator is null)
            return false;
        var samples = new float[Samples * Channels];
        for (var frame = 0; frame < Samples; frame++)
            for (var ch = 0; ch < Channels; ch++)
                samples[frame * Channels + ch] = generator(frame, ch);
        data = samples;
        return true;
    }

    /// <summary>
    /// Frees the samples of a clip made from a function; sources playing it go silent but keep their
    /// place. A clip made from an array keeps its only copy of the samples, so this does nothing for
    /// it and returns false.
    /// </summary>
    public bool UnloadAudioData()
    {
        if (generator is null)
            return false;
        data = null;
        return true;
    }

    /// <summary>Copies samples starting at <paramref name="offsetFrames"/> into <paramref name="destination"/>; false when unloaded or out of range.</summary>
    public bool GetData(Span<float> destination, int offsetFrames)
    {
        var d = data;
        if (d is null || offsetFrames < 0 || (long)offsetFrames * Channels + destination.Length > d.Length)
            return false;
        d.AsSpan(offsetFrames * Channels, destination.Length).CopyTo(destination);
        return true;
    }

    /// <inheritdoc />
    public override string ToString() => $"AudioClip '{Name}' ({Length:0.###} s, {Channels} ch, {Frequency} Hz)";

    static void Validate(string name, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (channels is not (1 or 2))
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "Clips are mono (1) or stereo (2).");
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1000);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(frequency, 384_000);
    }
}
