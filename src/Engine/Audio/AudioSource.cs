using Engine.Components;
using Engine.Diagnostics;

namespace Engine.Audio;

/// <summary>
/// Plays sounds from its object's position: one clip at a time through <see cref="Play"/> (looping or
/// not), plus any number of overlapping <see cref="PlayOneShot"/> sounds. Volume, pitch and the
/// spatial settings apply to both and are heard from the next mixed buffer. A disabled or inactive
/// source is silent: switching it off stops it, switching it on plays its clip again when
/// <see cref="PlayOnAwake"/> is set. Main thread only.
/// </summary>
public class AudioSource : Component
{
    // Read by the mixer thread without the lock; each is one machine word, so a change is seen whole.
    internal volatile float volume = 1f;
    internal volatile float pitch = 1f;
    internal volatile bool loop;
    internal volatile bool mute;
    internal volatile bool paused;
    internal volatile float spatialBlend;
    internal volatile float panStereo;
    internal volatile float minDistance = 1f;
    internal volatile float maxDistance = 500f;
    internal volatile AudioRolloffMode rolloffMode = AudioRolloffMode.Logarithmic;
    internal volatile AudioMixerGroup? outputGroup;

    // Written under the audio gate.
    internal Vector3 mixPosition;
    internal float[]? history;
    internal long historyEnd;
    internal long historyMix;

    double startFrame;

    /// <summary>The clip <see cref="Play"/> plays. Changing it stops the clip that plays now (one-shots go on).</summary>
    public AudioClip? Clip
    {
        get;
        set
        {
            if (field == value)
                return;
            if (field is not null && IsAttached)
                Audio.StopVoices(this, oneShotsToo: false);
            field = value;
            startFrame = 0;
        }
    }

    /// <summary>Loudness, 0 to 1 (linear gain); scales the clip and every one-shot.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed, 0 to 3: 2 plays an octave higher and twice as fast; 0 holds the sound where it is.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 3f);
    }

    /// <summary>Whether the clip started by <see cref="Play"/> starts over at its end. One-shots never loop.</summary>
    public bool Loop
    {
        get => loop;
        set => loop = value;
    }

    /// <summary>Silences the source while it keeps playing.</summary>
    public bool Mute
    {
        get => mute;
        set => mute = value;
    }

    /// <summary>Whether the source plays its clip each time it is enabled (and its object is active).</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>0 plays the source flat (no distance, no direction), 1 places it fully in the world; values between blend the two.</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set => spatialBlend = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Left-right balance of the flat part of the sound, -1 (left) to 1 (right).</summary>
    public float PanStereo
    {
        get => panStereo;
        set => panStereo = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);
    }

    /// <summary>Metres within which a spatial source is heard at full volume.</summary>
    public float MinDistance
    {
        get => minDistance;
        set => minDistance = float.IsNaN(value) ? 1f : MathF.Max(0f, value);
    }

    /// <summary>Metres beyond which a spatial source fades no further.</summary>
    public float MaxDistance
    {
        get => maxDistance;
        set => maxDistance = float.IsNaN(value) ? 500f : MathF.Max(0f, value);
    }

    /// <summary>How the spatial part fades between <see cref="MinDistance"/> and <see cref="MaxDistance"/>.</summary>
    public AudioRolloffMode RolloffMode
    {
        get => rolloffMode;
        set => rolloffMode = value;
    }

    /// <summary>The mixer group the source is heard through; null sends it straight to the output.</summary>
    public AudioMixerGroup? OutputAudioMixerGroup
    {
        get => outputGroup;
        set => outputGroup = value;
    }

    /// <summary>Whether anything of this source (its clip or a one-shot) is playing; false while paused.</summary>
    public bool IsPlaying => IsAttached && !paused && Audio.HasVoices(this);

    /// <summary>Whether the source was paused by <see cref="Pause"/> and not resumed.</summary>
    public bool IsPaused => paused;

    /// <summary>
    /// The place in the clip in seconds (at the clip's own rate). Setting it while the clip plays jumps
    /// there; while stopped, the next <see cref="Play"/> starts there.
    /// </summary>
    public float Time
    {
        get => Clip is { } c ? (float)(TimeSamplesExact / c.Frequency) : 0f;
        set
        {
            if (Clip is { } c)
                TimeSamplesExact = value * (double)c.Frequency;
        }
    }

    /// <summary>The place in the clip in frames; see <see cref="Time"/>.</summary>
    public int TimeSamples
    {
        get => (int)TimeSamplesExact;
        set => TimeSamplesExact = value;
    }

    double TimeSamplesExact
    {
        get
        {
            if (!IsAttached)
                return startFrame;
            lock (Audio.Gate)
                return MainVoice() is { } v ? v.Position : startFrame;
        }
        set
        {
            var frames = Clip?.Samples ?? 0;
            var frame = double.IsNaN(value) ? 0 : Math.Clamp(value, 0, Math.Max(0, frames - 1));
            if (!IsAttached)
            {
                startFrame = frame;
                return;
            }
            lock (Audio.Gate)
            {
                if (MainVoice() is { } v)
                    v.Position = frame;
                else
                    startFrame = frame;
            }
        }
    }

    AudioSystem Audio => World.Audio;

    /// <summary>
    /// Plays <see cref="Clip"/> from the start (or from a <see cref="Time"/> set while stopped), cutting
    /// off the clip if it was already playing; one-shots go on. Logs a warning and does nothing on a
    /// disabled source or inactive object; does nothing without a clip. An unloaded clip is loaded first.
    /// </summary>
    public void Play()
    {
        if (!CanPlay("Play"))
            return;
        var clip = Clip;
        if (clip is null)
            return;
        // A clip unloaded to save memory comes back when it is played, as a playlist that unloads
        // the clip it leaves expects when it comes round to that clip again.
        clip.LoadAudioData();
        var audio = Audio;
        audio.StopVoices(this, oneShotsToo: false);
        paused = false;
        var from = startFrame;
        startFrame = 0;
        audio.StartVoice(this, clip, 1f, oneShot: false, from);
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once on top of whatever the source plays, at the source's volume
    /// times <paramref name="volumeScale"/>; any number may overlap. Stopped by <see cref="Stop"/>.
    /// A null clip is logged and ignored.
    /// </summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null)
        {
            Log.Warning($"PlayOneShot was called with no clip on {this}.");
            return;
        }
        if (!CanPlay("PlayOneShot"))
            return;
        clip.LoadAudioData();
        paused = false;
        Audio.StartVoice(this, clip, float.IsNaN(volumeScale) ? 0f : MathF.Max(0f, volumeScale), oneShot: true, 0);
    }

    /// <summary>Stops the clip and every one-shot; the next <see cref="Play"/> starts from the beginning.</summary>
    public void Stop()
    {
        paused = false;
        startFrame = 0;
        if (IsAttached)
            Audio.StopVoices(this, oneShotsToo: true);
    }

    /// <summary>Holds everything the source plays where it is, until <see cref="UnPause"/> or <see cref="Play"/>.</summary>
    public void Pause() => paused = true;

    /// <summary>Resumes what <see cref="Pause"/> held.</summary>
    public void UnPause() => paused = false;

    /// <summary>
    /// The spectrum of this source's own recent sound (after its volume, before distance and pan) on
    /// <paramref name="channel"/> (0 left, 1 right; a mono clip is on both); see
    /// <see cref="AudioSystem.GetSpectrumData"/>. The source starts recording at the first call, so
    /// that call reads silence.
    /// </summary>
    public void GetSpectrumData(float[] samples, int channel, SpectrumWindow window) => Audio.GetSourceSpectrum(this, samples, channel, window);

    /// <summary>This source's own most recent samples on <paramref name="channel"/>; recording starts at the first call.</summary>
    public void GetOutputData(float[] samples, int channel) => Audio.GetSourceOutput(this, samples, channel);

    /// <inheritdoc />
    public override void Enabled()
    {
        if (PlayOnAwake && Clip is not null)
            Play();
    }

    /// <inheritdoc />
    public override void Disabled() => Stop();

    /// <inheritdoc />
    public override void Destroyed() => Stop();

    bool CanPlay(string what)
    {
        if (IsAttached && IsEnabled && GameObject.ActiveInHierarchy && !GameObject.IsDestroyed)
            return true;
        Log.Warning($"{what} on {this} ignored: the source is disabled, inactive or destroyed.");
        return false;
    }

    AudioSystem.Voice? MainVoice() => Audio.FindMainVoice(this);
}
