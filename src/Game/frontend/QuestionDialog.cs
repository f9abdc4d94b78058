using System.Collections.Concurrent;
using Engine.Audio;
using Engine.Routines;

namespace Game.frontend;

/// <summary>
/// A help icon: a tap opens the one-button notice of <see cref="Text"/> and, in English, plays the
/// icon's voice clip while the icon pulses yellow. With <see cref="AutoPlayOnFirstView"/> the clip
/// also plays by itself the first time an icon of that code is seen (outside the tutorial); the
/// settings key "dialog_played_" + code name remembers it.
/// </summary>
public sealed class QuestionDialog : Component, IPointerClickHandler
{
    /// <summary>The settings key prefix that marks a code's clip as played.</summary>
    public const string PlayedKeyPrefix = "dialog_played_";

    /// <summary>The mixer group the voice goes through.</summary>
    public const string MixerGroupName = "ExplosionShootingHitting";

    /// <summary>The colour the icon pulses toward while the voice plays.</summary>
    public static readonly Color PulseColor = new(1f, 0.92156863f, 0.015686275f, 1f);

    static readonly ConcurrentDictionary<DialogTextType, AudioClip> voices = new();

    /// <summary>The notice this icon opens.</summary>
    public DialogTextType Text;

    /// <summary>The English voice clip.</summary>
    public AudioClip? AudioEnglish;

    /// <summary>The icon's own source, made when the icon is created.</summary>
    public AudioSource? audioSource;

    /// <summary>Whether the clip plays by itself the first time this code is seen.</summary>
    public bool AutoPlayOnFirstView;

    public AudioMixer? audioMixer;

    /// <summary>The running colour pulse, if any.</summary>
    public Routine? colorLerpSequence;

    public Color ImageBaseColor;

    public Image? CanvasImage;

    /// <summary>The settings key that marks <paramref name="code"/>'s clip as played.</summary>
    public static string PlayedKey(DialogTextType code) => PlayedKeyPrefix + code.ToString();

    public override void Created()
    {
        audioSource = GameObject.AddComponent<AudioSource>();
        audioSource.PlayOnAwake = false;
        if (audioMixer is not null)
        {
            var groups = audioMixer.FindMatchingGroups(MixerGroupName);
            if (groups.Length > 0)
                audioSource.OutputAudioMixerGroup = groups[0];
        }
        else
        {
            Log.Error($"The help icon '{Name}' has no audio mixer.");
        }
        if (AudioEnglish is null)
            Log.Error($"The help icon '{Name}' has no English voice clip.");
    }

    public override void Started()
    {
        CanvasImage = GetComponent<Image>();
        if (CanvasImage is not null)
            ImageBaseColor = CanvasImage.Color;
        if (!AutoPlayOnFirstView || GraphicsConfig.GetLang() != SystemLanguage.English || World.Scenes.ActiveScene.Name == "Tutorial")
            return;
        string key = PlayedKey(Text);
        if (World.Settings.GetInt(key, 0) == 0)
        {
            JustAudio();
            World.Settings.SetInt(key, 1);
            World.Settings.Save();
        }
    }

    /// <summary>A tap: plays the voice and opens the notice.</summary>
    public void OnPointerClick(PointerEventData data) => Tap();

    /// <summary>Plays the voice and opens the one-button notice of <see cref="Text"/> with no action.</summary>
    public void Tap()
    {
        JustAudio();
        DialogScript.CreateDialog(null, Text, "");
    }

    /// <summary>
    /// In English stops every other help icon's voice and plays this one's; in any language restarts
    /// the colour pulse (which ends at once when nothing plays).
    /// </summary>
    public void JustAudio()
    {
        if (GraphicsConfig.GetLang() == SystemLanguage.English)
        {
            foreach (var other in World.FindAll<QuestionDialog>())
                other.audioSource?.Stop();
            audioSource?.Stop();
            if (AudioEnglish is not null && audioSource is not null)
                audioSource.PlayOneShot(AudioEnglish);
        }
        if (colorLerpSequence is not null)
            StopRoutine(colorLerpSequence);
        colorLerpSequence = null;
        if (IsActiveAndEnabled)
        {
            var pulse = StartRoutine(AudioColorLerpSequence());
            // With nothing playing the pulse has already ended inside StartRoutine.
            colorLerpSequence = pulse.IsDone ? null : pulse;
        }
    }

    IEnumerator<Wait> AudioColorLerpSequence()
    {
        if (CanvasImage is null)
            yield break;
        while (audioSource is not null && audioSource.IsAlive && audioSource.IsPlaying)
        {
            float t = World.Time.Time;
            CanvasImage.Color = Color.Lerp(ImageBaseColor, PulseColor, Math.Clamp((MathF.Sin(2f * t) + 1f) / 2f, 0f, 1f));
            yield return Wait.NextFrame;
        }
        CanvasImage.Color = ImageBaseColor;
        colorLerpSequence = null;
    }

    /// <summary>
    /// The voice of a help code. The game ships no recordings, so each code gets a short chirped
    /// phrase of its own, made once and shared by every icon of that code.
    /// </summary>
    public static AudioClip VoiceClipFor(DialogTextType code) => voices.GetOrAdd(code, static c => Synthesize(c));

    static AudioClip Synthesize(DialogTextType code)
    {
        const int rate = 22050;
        const float syllable = 0.13f, gap = 0.05f;
        uint seed = (uint)code * 2654435761u + 12345u;
        int count = 3 + (int)(seed % 4);
        var pitches = new float[count];
        var glides = new float[count];
        for (int i = 0; i < count; i++)
        {
            seed ^= seed << 13;
            seed ^= seed >> 17;
            seed ^= seed << 5;
            pitches[i] = 180f + seed % 160u;
            glides[i] = ((int)(seed >> 8) % 120) - 60;
        }
        float length = count * (syllable + gap) + 0.1f;
        return AudioClip.FromFunction("voice_" + code, length, rate, t =>
        {
            int i = (int)(t / (syllable + gap));
            if (i >= count)
                return 0f;
            float local = t - i * (syllable + gap);
            if (local > syllable)
                return 0f;
            float u = local / syllable;
            float envelope = MathF.Sin(MathF.PI * u);
            float phase = 2f * MathF.PI * (pitches[i] * local + 0.5f * glides[i] * local * local / syllable);
            return 0.35f * envelope * (MathF.Sin(phase) + 0.4f * MathF.Sin(2f * phase) + 0.15f * MathF.Sin(3f * phase));
        });
    }
}
