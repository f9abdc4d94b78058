using Engine.Diagnostics;

namespace Engine.Audio;

/// <summary>
/// The world's sound: it keeps the playing voices of every <see cref="AudioSource"/>, knows the active
/// <see cref="AudioListener"/>, and mixes them into interleaved stereo for the host. The host's audio
/// thread calls <see cref="Mix"/>; the main thread plays and stops sounds and calls
/// <see cref="FrameUpdate"/> once a frame to hand the mixer the scene's positions. With no host
/// streaming (headless runs, no sound device), <see cref="FrameUpdate"/> mixes the frame's share
/// itself into a scratch buffer, so playback time, the end of clips and the spectra behave the same.
/// </summary>
/// <remarks>
/// One short lock guards the voices: the main thread takes it to start or stop a voice, the mixer for
/// the length of one buffer. Volumes, pitch and the other plain settings of a source are read without
/// it and heard from the next buffer. Nothing on the mixing path allocates: voices come from a pool
/// that only the main thread grows.
/// </remarks>
public sealed class AudioSystem
{
    /// <summary>The output rate assumed until the host first mixes.</summary>
    public const int DefaultSampleRate = 48_000;

    /// <summary>The most voices that may play at once; more are dropped with a warning.</summary>
    public const int MaxVoices = 1024;

    internal const int HistoryFrames = SpectrumAnalyzer.MaxBins * 2;
    const int HistoryMask = HistoryFrames - 1;
    const int HeadlessChunkFrames = 1024;

    internal readonly Lock Gate = new();

    // Voices [0, activeCount) play; the rest of the array is the free pool.
    Voice[] voices = [];
    int activeCount;

    readonly List<AudioListener> listeners = [];
    bool hasListener;
    Vector3 listenerPosition;
    Vector3 listenerRight = Vector3.UnitX;

    readonly float[] historyLeft = new float[HistoryFrames];
    readonly float[] historyRight = new float[HistoryFrames];
    long mixedFrames;
    long mixCount;

    readonly SpectrumAnalyzer analyzer = new();
    float[] spectrumSignal = [];
    readonly float[] headlessBuffer = new float[HeadlessChunkFrames * 2];
    double headlessCarry;
    int lastFrameUpdated = -1;
    bool warnedSpectrumSize;
    bool warnedVoiceLimit;
    volatile float volume = 1f;
    volatile bool paused;
    volatile int sampleRate = DefaultSampleRate;

    /// <summary>Creates the service with a small pool of voices.</summary>
    public AudioSystem()
    {
        GrowPool(32);
    }

    /// <summary>
    /// Whether a host streams <see cref="Mix"/> to a sound device. The desktop sets it once its stream
    /// runs; while it is false, <see cref="FrameUpdate"/> advances playback itself.
    /// </summary>
    public bool HostDrivesOutput { get; set; }

    /// <summary>The overall volume, 0 to 1, applied after every group.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Pauses every voice where it is (and resumes them), without changing any source's own pause.</summary>
    public bool Pause
    {
        get => paused;
        set => paused = value;
    }

    /// <summary>The output's frames per second: the rate of the last <see cref="Mix"/>, or <see cref="DefaultSampleRate"/>.</summary>
    public int SampleRate => sampleRate;

    /// <summary>How many voices (clips and one-shots) are playing or paused now.</summary>
    public int VoiceCount
    {
        get
        {
            lock (Gate)
                return activeCount;
        }
    }

    /// <summary>The listener the mix is heard from: the one enabled last of those still enabled; null when none.</summary>
    public AudioListener? ActiveListener => listeners.Count == 0 ? null : listeners[^1];

    /// <summary>
    /// Fills <paramref name="interleavedStereo"/> (left, right, left, ...) with the next stretch of the
    /// mix at <paramref name="outputSampleRate"/> frames per second, clipped to [-1, 1]. Called by the
    /// host's audio thread; holds the voice lock for the length of the call and allocates nothing.
    /// Silence when no listener is enabled.
    /// </summary>
    public void Mix(Span<float> interleavedStereo, int outputSampleRate)
    {
        interleavedStereo.Clear();
        var frames = interleavedStereo.Length / 2;
        if (frames == 0 || outputSampleRate <= 0)
            return;
        sampleRate = outputSampleRate;
        lock (Gate)
        {
            mixCount++;
            var master = volume;
            var isPaused = paused;
            for (var i = activeCount - 1; i >= 0; i--)
            {
                var v = voices[i];
                if (isPaused || v.Source.paused)
                    continue;
                if (MixVoice(v, interleavedStereo, frames, outputSampleRate, master))
                    Release(i);
            }
            for (var f = 0; f < frames; f++)
            {
                var l = Clip(interleavedStereo[2 * f]);
                var r = Clip(interleavedStereo[2 * f + 1]);
                interleavedStereo[2 * f] = l;
                interleavedStereo[2 * f + 1] = r;
                var h = (int)((mixedFrames + f) & HistoryMask);
                historyLeft[h] = l;
                historyRight[h] = r;
            }
            mixedFrames += frames;
        }
    }

    /// <summary>
    /// The main thread's once-a-frame call: hands the mixer the listener's and the playing sources'
    /// positions and, when no host streams the output, mixes <paramref name="unscaledDeltaSeconds"/>
    /// of sound itself. Sound runs in real time, so the delta is unscaled. A second call with the same
    /// <paramref name="frameCount"/> does nothing, so the world and a listener may both call it.
    /// </summary>
    public void FrameUpdate(float unscaledDeltaSeconds, int frameCount)
    {
        if (frameCount == lastFrameUpdated)
            return;
        lastFrameUpdated = frameCount;
        lock (Gate)
        {
            UpdateListenerPose();
            for (var i = 0; i < activeCount; i++)
            {
                var s = voices[i].Source;
                if (s.IsAlive)
                    s.mixPosition = s.Transform.Position;
            }
        }
        if (HostDrivesOutput || !(unscaledDeltaSeconds > 0f))
            return;
        // A long stall is not replayed in full: a minute of sound at most.
        headlessCarry += Math.Min(unscaledDeltaSeconds, 60f) * (double)sampleRate;
        var due = (long)headlessCarry;
        headlessCarry -= due;
        var rate = sampleRate;
        while (due > 0)
        {
            var n = (int)Math.Min(due, HeadlessChunkFrames);
            Mix(headlessBuffer.AsSpan(0, n * 2), rate);
            due -= n;
        }
    }

    /// <summary>
    /// Fills <paramref name="samples"/> with the spectrum of what was output most recently on
    /// <paramref name="channel"/> (0 left, 1 right); see <see cref="SpectrumAnalyzer"/> for the bins
    /// and their scale. The length must be a power of two from 64 to 8192; another length logs a
    /// warning once and reads as silence. Main thread; allocates nothing once a size has been used.
    /// </summary>
    public void GetSpectrumData(float[] samples, int channel, SpectrumWindow window)
    {
        if (!BeginSpectrum(samples, channel, out var signal))
            return;
        lock (Gate)
            CopyHistory(channel == 0 ? historyLeft : historyRight, mixedFrames, mixedFrames, signal);
        analyzer.Compute(signal, samples, window);
    }

    /// <summary>Fills <paramref name="samples"/> with the most recent output samples of <paramref name="channel"/>, oldest first (at most 16384).</summary>
    public void GetOutputData(float[] samples, int channel)
    {
        var recent = BeginOutput(samples, channel);
        lock (Gate)
            CopyHistory(channel == 0 ? historyLeft : historyRight, mixedFrames, mixedFrames, recent);
    }

    // ---- Voices (main thread, under the gate) -------------------------------------------------

    internal Voice? StartVoice(AudioSource source, AudioClip clip, float volumeScale, bool oneShot, double startFrame)
    {
        lock (Gate)
        {
            if (activeCount == voices.Length)
            {
                if (voices.Length >= MaxVoices)
                {
                    if (!warnedVoiceLimit)
                        Log.Warning($"More than {MaxVoices} sounds at once; '{clip.Name}' on {source} was dropped.");
                    warnedVoiceLimit = true;
                    return null;
                }
                GrowPool(Math.Min(voices.Length * 2, MaxVoices));
            }
            var v = voices[activeCount++];
            v.Source = source;
            v.Clip = clip;
            v.Position = startFrame;
            v.VolumeScale = volumeScale;
            v.OneShot = oneShot;
            v.Fresh = true;
            source.mixPosition = source.IsAlive ? source.Transform.Position : source.mixPosition;
            return v;
        }
    }

    /// <summary>Stops the voices of <paramref name="source"/>: all of them, or only its clip's voice.</summary>
    internal void StopVoices(AudioSource source, bool oneShotsToo)
    {
        lock (Gate)
        {
            for (var i = activeCount - 1; i >= 0; i--)
            {
                var v = voices[i];
                if (v.Source == source && (oneShotsToo || !v.OneShot))
                    Release(i);
            }
        }
    }

    internal Voice? FindMainVoice(AudioSource source)
    {
        lock (Gate)
        {
            for (var i = 0; i < activeCount; i++)
                if (voices[i].Source == source && !voices[i].OneShot)
                    return voices[i];
            return null;
        }
    }

    internal bool HasVoices(AudioSource source)
    {
        lock (Gate)
        {
            for (var i = 0; i < activeCount; i++)
                if (voices[i].Source == source)
                    return true;
            return false;
        }
    }

    internal void AddListener(AudioListener listener)
    {
        listeners.Remove(listener);
        listeners.Add(listener);
        lock (Gate)
            UpdateListenerPose();
    }

    internal void RemoveListener(AudioListener listener)
    {
        listeners.Remove(listener);
        lock (Gate)
            UpdateListenerPose();
    }

    internal void GetSourceSpectrum(AudioSource source, float[] samples, int channel, SpectrumWindow window)
    {
        if (!BeginSpectrum(samples, channel, out var signal))
            return;
        lock (Gate)
            CopySourceHistory(source, channel, signal);
        analyzer.Compute(signal, samples, window);
    }

    internal void GetSourceOutput(AudioSource source, float[] samples, int channel)
    {
        var recent = BeginOutput(samples, channel);
        lock (Gate)
            CopySourceHistory(source, channel, recent);
    }

    /// <summary>Under the gate: the source's most recent output into <paramref name="destination"/>, oldest first.</summary>
    void CopySourceHistory(AudioSource source, int channel, Span<float> destination)
    {
        if (source.history is null)
        {
            // The first call starts the recording; until the mixer fills it the source reads as silent.
            source.history = new float[HistoryFrames * 2];
            source.historyEnd = mixedFrames;
        }
        // The source's ring holds its sound up to historyEnd; after that it was silent.
        var h = source.history;
        var n = destination.Length;
        for (var i = 0; i < n; i++)
        {
            var frame = mixedFrames - n + i;
            destination[i] = frame < 0 || frame >= source.historyEnd || frame < source.historyEnd - HistoryFrames
                ? 0f
                : h[(int)(frame & HistoryMask) * 2 + channel];
        }
    }

    void GrowPool(int size)
    {
        var grown = new Voice[size];
        Array.Copy(voices, grown, voices.Length);
        for (var i = voices.Length; i < size; i++)
            grown[i] = new Voice();
        voices = grown;
    }

    void Release(int index)
    {
        var v = voices[index];
        v.Source = null!;
        v.Clip = null!;
        // Swap with the last playing voice; the freed one joins the pool past activeCount.
        var last = --activeCount;
        voices[index] = voices[last];
        voices[last] = v;
    }

    void UpdateListenerPose()
    {
        var l = ActiveListener;
        hasListener = l is not null;
        if (l is null || !l.IsAlive)
            return;
        listenerPosition = l.Transform.Position;
        var right = l.Transform.Right;
        listenerRight = right.LengthSquared() > 1e-12f ? Vector3.Normalize(right) : Vector3.UnitX;
    }

    // ---- Mixing (audio thread, under the gate) -------------------------------------------------

    /// <summary>Adds one voice to the buffer; returns whether it reached its end.</summary>
    bool MixVoice(Voice v, Span<float> output, int frames, int outputRate, float master)
    {
        var s = v.Source;
        var clip = v.Clip;
        var data = clip.Data;
        var clipFrames = clip.Samples;
        if (clipFrames == 0)
            return true;
        var pitch = s.pitch;
        var step = clip.Frequency * (double)pitch / outputRate;
        var loop = !v.OneShot && s.loop;

        var gain = s.mute || !hasListener ? 0f : s.volume * v.VolumeScale * master * (s.outputGroup?.EffectiveGain ?? 1f);
        var pan = s.panStereo;
        var blend = s.spatialBlend;
        if (blend > 0f)
        {
            var offset = s.mixPosition - listenerPosition;
            var distance = offset.Length();
            var attenuation = Rolloff(s.rolloffMode, distance, s.minDistance, s.maxDistance);
            gain *= 1f - blend + blend * attenuation;
            var side = distance > 1e-6f ? Vector3.Dot(offset / distance, listenerRight) : 0f;
            pan = (1f - blend) * pan + blend * side;
        }
        pan = Math.Clamp(pan, -1f, 1f);
        // Balance law: the centre keeps both channels at full level, a side fades the other one out.
        var targetL = gain * MathF.Min(1f, 1f - pan);
        var targetR = gain * MathF.Min(1f, 1f + pan);
        if (v.Fresh)
        {
            v.GainL = targetL;
            v.GainR = targetR;
            v.Fresh = false;
        }
        // Gains glide across the buffer so that a change of volume or position does not click.
        var gl = v.GainL;
        var gr = v.GainR;
        var dl = (targetL - gl) / frames;
        var dr = (targetR - gr) / frames;
        var volumeForHistory = s.mute ? 0f : s.volume * v.VolumeScale;

        var history = s.history;
        if (history is not null && s.historyMix != mixCount)
        {
            // First voice of this source in this buffer: blank its stretch of the ring (and any
            // silent gap since it last played) before the voices add to it.
            var from = Math.Max(s.historyEnd, mixedFrames - HistoryFrames);
            var to = mixedFrames + frames;
            for (var f = from; f < to; f++)
            {
                var h = (int)(f & HistoryMask) * 2;
                history[h] = 0f;
                history[h + 1] = 0f;
            }
            s.historyMix = mixCount;
            s.historyEnd = to;
        }

        var channels = clip.Channels;
        var pos = v.Position;
        var finished = false;
        for (var f = 0; f < frames; f++)
        {
            gl += dl;
            gr += dr;
            if (pos >= clipFrames || pos < 0)
            {
                if (!loop)
                {
                    finished = true;
                    break;
                }
                pos %= clipFrames;
                if (pos < 0)
                    pos += clipFrames;
            }
            float left, right;
            if (data is null)
            {
                left = right = 0f;
            }
            else
            {
                var i0 = (int)pos;
                var frac = (float)(pos - i0);
                var i1 = i0 + 1;
                if (i1 >= clipFrames)
                    i1 = loop ? 0 : i0;
                if (channels == 1)
                {
                    var a = data[i0];
                    left = right = a + (data[i1] - a) * frac;
                }
                else
                {
                    var a = data[2 * i0];
                    var b = data[2 * i0 + 1];
                    left = a + (data[2 * i1] - a) * frac;
                    right = b + (data[2 * i1 + 1] - b) * frac;
                }
            }
            output[2 * f] += left * gl;
            output[2 * f + 1] += right * gr;
            if (history is not null)
            {
                var h = (int)((mixedFrames + f) & HistoryMask) * 2;
                history[h] += left * volumeForHistory;
                history[h + 1] += right * volumeForHistory;
            }
            pos += step;
        }
        if (!finished && !loop && (pos >= clipFrames || pos < 0))
            finished = true;
        v.Position = pos;
        v.GainL = targetL;
        v.GainR = targetR;
        return finished;
    }

    /// <summary>
    /// The distance gain: 1 up to <paramref name="minDistance"/>, then min/d (logarithmic) or a straight
    /// fall to 0 (linear) up to <paramref name="maxDistance"/>, where it stays.
    /// </summary>
    internal static float Rolloff(AudioRolloffMode mode, float distance, float minDistance, float maxDistance)
    {
        var min = MathF.Max(minDistance, 1e-3f);
        var max = MathF.Max(maxDistance, min);
        var d = Math.Clamp(distance, min, max);
        if (mode == AudioRolloffMode.Linear)
            return max > min ? 1f - (d - min) / (max - min) : 1f;
        return min / d;
    }

    static float Clip(float x)
    {
        if (float.IsNaN(x))
            return 0f;
        return x > 1f ? 1f : x < -1f ? -1f : x;
    }

    static void CopyHistory(float[] ring, long end, long validEnd, Span<float> destination)
    {
        var n = destination.Length;
        for (var i = 0; i < n; i++)
        {
            var frame = end - n + i;
            destination[i] = frame < 0 || frame >= validEnd ? 0f : ring[(int)(frame & HistoryMask)];
        }
    }

    static void CheckChannel(int channel)
    {
        if (channel is not (0 or 1))
            throw new ArgumentOutOfRangeException(nameof(channel), channel, "The output is stereo: channel 0 is left, 1 is right.");
    }

    /// <summary>Checks a request for a spectrum and lends it the signal buffer; false (the bins read as silence) for a length the analyser does not take.</summary>
    bool BeginSpectrum(float[] samples, int channel, out Span<float> signal)
    {
        ArgumentNullException.ThrowIfNull(samples);
        CheckChannel(channel);
        if (!CheckSpectrumSize(samples))
        {
            signal = default;
            return false;
        }
        signal = SignalBuffer(samples.Length * 2);
        return true;
    }

    /// <summary>Checks a request for output samples and clears them: the end of <paramref name="samples"/> that the most recent frames fill.</summary>
    static Span<float> BeginOutput(float[] samples, int channel)
    {
        ArgumentNullException.ThrowIfNull(samples);
        CheckChannel(channel);
        Array.Clear(samples);
        return samples.AsSpan(samples.Length - Math.Min(samples.Length, HistoryFrames));
    }

    bool CheckSpectrumSize(float[] samples)
    {
        if (SpectrumAnalyzer.IsValidSize(samples.Length))
            return true;
        Array.Clear(samples);
        if (!warnedSpectrumSize)
            Log.Warning($"A spectrum needs a power-of-two number of samples from {SpectrumAnalyzer.MinBins} to {SpectrumAnalyzer.MaxBins}, not {samples.Length}; it reads as silence.");
        warnedSpectrumSize = true;
        return false;
    }

    Span<float> SignalBuffer(int length)
    {
        if (spectrumSignal.Length < length)
            spectrumSignal = new float[length];
        return spectrumSignal.AsSpan(0, length);
    }

    internal sealed class Voice
    {
        public AudioSource Source = null!;
        public AudioClip Clip = null!;
        public double Position;
        public float VolumeScale;
        public bool OneShot;
        public bool Fresh;
        public float GainL;
        public float GainR;
    }
}

/// <summary>How a spatial source fades with distance between its minimum and maximum distance.</summary>
public enum AudioRolloffMode
{
    /// <summary>Gain min/d: halves with each doubling of distance, as sound does in the open.</summary>
    Logarithmic,

    /// <summary>Gain falls in a straight line from 1 at the minimum distance to 0 at the maximum.</summary>
    Linear,
}
