/*
 * Checks the audio system by sample values instead of by ear. AudioRig builds a world with one
 * listener, makes sources and clips whose samples are easy to predict, and mixes stereo buffers on
 * request; playback moves on by the frames mixed, so positions can be checked exactly. A test sets
 * up its source, plays it, runs a world frame if a transform has changed since, then mixes and
 * compares. The four test classes share this rig and cover mixing and playback, placement in
 * space, mixer groups, and spectrum reading. Warnings are read through Log.Capture.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Diagnostics;
using Engine.Scenes;

namespace Engine.Tests.Audio;

/// <summary>A world with a listener at the origin facing +z, whose output the test mixes by hand.</summary>
sealed class AudioRig
{
    /// <summary>
    /// Output rate used unless Mix is given another; clips made at this rate and played at pitch 1
    /// advance one clip frame per output frame.
    /// </summary>
    public const int Rate = 48_000;

    public readonly World World = new();
    public readonly AudioListener Listener;

    /// <summary>
    /// The listener component is created either way and only its enabled flag differs, so a test
    /// can start without ears and switch them on later.
    /// </summary>
    public AudioRig(bool withListener = true)
    {
        // Leaves the pulling of samples to Mix, so playback advances by known frame counts. The
        // test without a sound device turns this off to let World.Frame advance playback instead.
        World.Audio.HostDrivesOutput = true;
        var ears = World.CreateObject("ears");
        Listener = ears.AddComponent<AudioListener>();
        Listener.IsEnabled = withListener;
    }

    public AudioSystem Audio => World.Audio;

    /// <summary>
    /// The position is set before the component is added and the clip before Play. Leave play false
    /// when pitch, loop or mixer group must be set before the sound starts.
    /// </summary>
    public AudioSource Source(AudioClip? clip = null, Vector3? position = null, bool play = false)
    {
        var o = World.CreateObject("speaker");
        if (position is { } p)
            o.Transform.Position = p;
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        if (play)
            s.Play();
        return s;
    }

    /// <summary>Mixes <paramref name="frames"/> frames; [frame * 2] is left, [frame * 2 + 1] right.</summary>
    public float[] Mix(int frames, int rate = Rate)
    {
        // Two floats per frame, as the output is interleaved stereo.
        var buffer = new float[frames * 2];
        Audio.Mix(buffer, rate);
        return buffer;
    }

    /// <summary>A mono clip whose frame i holds i / length: linear, so resampling is exact to check.</summary>
    public static AudioClip Ramp(int frames, int rate = Rate) =>
        AudioClip.FromFunction("ramp", frames, 1, rate, (i, _) => (float)i / frames);

    /// <summary>
    /// With the same value in every frame, an output sample shows the gain directly, whatever the
    /// playback position.
    /// </summary>
    public static AudioClip Constant(float value, int frames, string name = "dc") =>
        AudioClip.FromFunction(name, frames, 1, Rate, (_, _) => value);

    /// <summary>
    /// This FromFunction overload takes a length in seconds and passes the function a time in
    /// seconds, unlike the one above, which passes frame and channel.
    /// </summary>
    public static AudioClip Sine(float hz, float amplitude, float seconds) =>
        AudioClip.FromFunction("sine", seconds, Rate, t => amplitude * MathF.Sin(2f * MathF.PI * hz * t));
}

/// <summary>
/// Covers a source's playback life: reading the clip, overlapping shots, looping, pausing,
/// switching off and unloading. The sources here leave SpatialBlend alone and are heard equally in
/// both ears.
/// </summary>
public class AudioSourceMixingTests
{
    [Fact]
    public void A_flat_source_plays_its_clip_at_its_volume_in_both_ears()
    {
        var rig = new AudioRig();
        var s = rig.Source(AudioRig.Ramp(1000), play: true);
        s.Volume = 0.5f;
        var mix = rig.Mix(256);
        for (var f = 0; f < 256; f++)
        {
            // Ramp frame f holds f / 1000, halved by the volume: frame 200 gives 0.1 left and
            // right. The volume was set after Play but before the first mix, so it holds from
            // frame 0.
            Assert.Equal(0.5f * f / 1000f, mix[2 * f], 6);
            Assert.Equal(0.5f * f / 1000f, mix[2 * f + 1], 6);
        }
        Assert.True(s.IsPlaying);
        Assert.Equal(256f / AudioRig.Rate, s.Time, 6);
    }

    [Fact]
    public void A_stereo_clip_keeps_its_channels_apart()
    {
        var rig = new AudioRig();
        var clip = AudioClip.FromSamples("lr", [0.1f, -0.3f, 0.2f, -0.4f], 2, AudioRig.Rate);
        rig.Source(clip, play: true);
        var mix = rig.Mix(2);
        // The clip's samples are interleaved like the output, so two frames at full volume come
        // out unchanged, negative left and right values included.
        Assert.Equal([0.1f, -0.3f, 0.2f, -0.4f], mix);
    }

    /// <summary>
    /// Expected speed is pitch × clip rate / output rate: the last row gives 1.5 × 96000 / 48000 =
    /// 3 clip frames per output frame.
    /// </summary>
    [Theory]
    [InlineData(48_000, 1f, 1.0)]
    [InlineData(48_000, 2f, 2.0)]
    [InlineData(48_000, 0.5f, 0.5)]
    [InlineData(24_000, 1f, 0.5)]
    [InlineData(96_000, 1.5f, 3.0)]
    public void Pitch_and_the_clip_rate_set_how_fast_the_clip_is_read(int clipRate, float pitch, double framesPerOutputFrame)
    {
        var rig = new AudioRig();
        // Long enough that no row reaches the end: the fastest reads up to frame 199 × 3 = 597.
        const int length = 4000;
        var s = rig.Source(AudioRig.Ramp(length, clipRate));
        s.Pitch = pitch;
        s.Play();
        var mix = rig.Mix(200);
        // The ramp makes linear interpolation exact: output frame f reads clip position f × speed.
        for (var f = 0; f < 200; f++)
            Assert.Equal((float)(f * framesPerOutputFrame / length), mix[2 * f], 1e-6f);
        // Time counts seconds of the clip, so the frames read are divided by the clip's own rate:
        // 200 × 3 / 96000 = 0.00625 s.
        Assert.Equal(200 * framesPerOutputFrame / clipRate, s.Time, 5);
    }

    [Fact]
    public void One_shots_overlap_each_other_and_the_clip_and_Stop_ends_them_all()
    {
        var rig = new AudioRig();
        var s = rig.Source(AudioRig.Constant(0.1f, 10_000), play: true);
        var shot = AudioRig.Constant(0.2f, 100, "shot");
        s.PlayOneShot(shot);
        // The second argument scales this shot alone, so it adds 0.2 × 0.5 = 0.1 to the sum.
        s.PlayOneShot(shot, 0.5f);

        var mix = rig.Mix(150);
        Assert.Equal(0.1f + 0.2f + 0.1f, mix[0], 5);
        // Frame 99 is the last one the 100-frame shots fill; at frame 100 only the clip's 0.1 is
        // left.
        Assert.Equal(0.1f + 0.2f + 0.1f, mix[2 * 99 + 1], 5);
        Assert.Equal(0.1f, mix[2 * 100], 5);
        // Shots that have ended no longer count as voices, leaving the clip's own.
        Assert.Equal(1, rig.Audio.VoiceCount);

        s.PlayOneShot(shot);
        Assert.Equal(2, rig.Audio.VoiceCount);
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0, rig.Audio.VoiceCount);
        Assert.All(rig.Mix(64), x => Assert.Equal(0f, x));
    }

    [Fact]
    public void A_one_shot_alone_counts_as_playing_until_it_ends()
    {
        var rig = new AudioRig();
        var s = rig.Source();
        s.PlayOneShot(AudioRig.Constant(0.3f, 100));
        Assert.True(s.IsPlaying);
        // One frame short of the shot's 100, so the source must still report playing; the next mix
        // runs past the end.
        rig.Mix(99);
        Assert.True(s.IsPlaying);
        rig.Mix(10);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void A_clip_ends_without_loop_and_wraps_with_loop()
    {
        var rig = new AudioRig();
        var clip = AudioRig.Ramp(100);
        var once = rig.Source(clip, play: true);
        var mix = rig.Mix(256);
        // The last clip frame is heard in full, and silence starts exactly one frame later.
        Assert.Equal(99f / 100f, mix[2 * 99], 6);
        for (var f = 100; f < 256; f++)
            Assert.Equal(0f, mix[2 * f]);
        Assert.False(once.IsPlaying);
        Assert.Equal(0, rig.Audio.VoiceCount);

        var looped = rig.Source(clip);
        looped.Loop = true;
        looped.Play();
        mix = rig.Mix(256);
        // The seam neither repeats nor drops a frame: output frame 99 is 0.99 and frame 100 is 0
        // again. The first source has ended and adds nothing here.
        for (var f = 0; f < 256; f++)
            Assert.Equal((f % 100) / 100f, mix[2 * f], 6);
        Assert.True(looped.IsPlaying);
        // Time is the place within the clip, not the total played: 256 − 2 × 100 = 56 frames.
        Assert.Equal(56f / AudioRig.Rate, looped.Time, 6);
    }

    [Fact]
    public void Pause_holds_the_place_and_Play_starts_over()
    {
        var rig = new AudioRig();
        var s = rig.Source(AudioRig.Ramp(1000), play: true);
        rig.Mix(100);
        s.Pause();
        Assert.False(s.IsPlaying);
        Assert.All(rig.Mix(50), x => Assert.Equal(0f, x));
        s.UnPause();
        // The 50 frames mixed during the pause do not count, so playback resumes at clip frame
        // 100.
        Assert.Equal(100f / 1000f, rig.Mix(1)[0], 6);

        // Play on a source that is already playing goes back to the first frame, unlike UnPause.
        s.Play();
        Assert.Equal(0f, rig.Mix(1)[0]);

        s.Stop();
        // A position set while stopped is where the next Play begins: frame 500 of 1000 reads 0.5.
        // Tolerance is wider here because the place passes through seconds.
        s.Time = 500f / AudioRig.Rate;
        s.Play();
        Assert.Equal(0.5f, rig.Mix(1)[0], 5);
    }

    [Fact]
    public void Mute_and_no_listener_silence_the_output_while_playback_goes_on()
    {
        var rig = new AudioRig(withListener: false);
        var s = rig.Source(AudioRig.Ramp(1000), play: true);
        Assert.All(rig.Mix(100), x => Assert.Equal(0f, x));
        // Playback moves on with no enabled listener, so sound that becomes audible later is at
        // the right place.
        Assert.Equal(100, s.TimeSamples);

        rig.Listener.IsEnabled = true;
        s.Mute = true;
        Assert.All(rig.Mix(100), x => Assert.Equal(0f, x));
        s.Mute = false;
        // Two silent mixes of 100 frames, one without a listener and one muted, put the next read
        // at frame 200.
        Assert.Equal(200f / 1000f, rig.Mix(1)[0], 6);
    }

    [Fact]
    public void Switching_a_source_off_stops_it_and_on_again_replays_its_clip()
    {
        var rig = new AudioRig();
        var s = rig.Source(AudioRig.Constant(0.5f, 1000), play: true);
        rig.Mix(10);
        s.GameObject.SetActive(false);
        Assert.False(s.IsPlaying);

        using (var cap = Log.Capture())
        {
            // Play on an inactive object must be refused with a warning and leave the source
            // silent.
            s.Play();
            Assert.True(cap.Contains("disabled, inactive or destroyed", LogLevel.Warning));
        }
        Assert.False(s.IsPlaying);

        s.GameObject.SetActive(true);
        // Reactivation alone starts the clip, from frame 0 and not from the 10 frames heard
        // before.
        Assert.True(s.IsPlaying);
        Assert.Equal(0, s.TimeSamples);

        // With PlayOnAwake off, the same off-and-on cycle leaves the source silent, so that flag
        // governs the replay.
        s.PlayOnAwake = false;
        s.IsEnabled = false;
        s.IsEnabled = true;
        Assert.False(s.IsPlaying);

        s.Play();
        rig.World.Destroy(s.GameObject);
        // The voice count is read after a frame has run, once the destroyed object's voice must be
        // gone.
        rig.World.Frame(0.01f);
        Assert.Equal(0, rig.Audio.VoiceCount);
    }

    [Fact]
    public void A_null_one_shot_is_logged_and_ignored()
    {
        var rig = new AudioRig();
        var s = rig.Source();
        using var cap = Log.Capture();
        // A null clip gives a warning, not an exception, and must not make the source count as
        // playing.
        s.PlayOneShot(null);
        Assert.True(cap.Contains("no clip", LogLevel.Warning));
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Without_a_sound_device_the_frame_advances_playback_in_real_time()
    {
        var rig = new AudioRig();
        rig.Audio.HostDrivesOutput = false;
        // Half a second of sound: 24000 frames at 48 kHz.
        var s = rig.Source(AudioRig.Constant(0.5f, AudioRig.Rate / 2), play: true);
        // Slowed game time must not slow the sound. Four frames of 0.1 s have to advance it by 0.4
        // s; scaled time would give 0.1 s.
        rig.World.Time.TimeScale = 0.25f;
        for (var i = 0; i < 4; i++)
            rig.World.Frame(0.1f);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.4f, s.Time, 3);
        // Takes the total to 0.6 s, past the clip's 0.5 s.
        rig.World.Frame(0.2f);
        Assert.False(s.IsPlaying);

        // The frame's update runs once however many listeners ask for it.
        rig.World.CreateObject("second ears").AddComponent<AudioListener>();
        var again = rig.Source(AudioRig.Constant(0.5f, AudioRig.Rate), play: true);
        rig.World.Frame(0.1f);
        // With two listeners in the world, an update run for both would read 0.2 s here.
        Assert.Equal(0.1f, again.Time, 3);
    }

    [Fact]
    public void An_unloaded_clip_plays_as_silence_and_sounds_again_once_reloaded()
    {
        var rig = new AudioRig();
        var clip = AudioRig.Constant(0.25f, 1000);
        var s = rig.Source(clip, play: true);
        Assert.True(clip.CanUnload);
        Assert.True(clip.UnloadAudioData());
        Assert.Equal(AudioDataLoadState.Unloaded, clip.LoadState);
        // Unloading under a playing source gives silence without stopping it. These 100 frames
        // still count, which is why the position reads 101 after one more frame.
        Assert.All(rig.Mix(100), x => Assert.Equal(0f, x));
        Assert.True(s.IsPlaying);
        Assert.True(clip.LoadAudioData());
        Assert.Equal(AudioDataLoadState.Loaded, clip.LoadState);
        Assert.Equal(0.25f, rig.Mix(1)[0]);
        Assert.Equal(101, s.TimeSamples);

        // Playing an unloaded clip loads it again, so a playlist that unloads what it leaves still plays.
        s.Stop();
        clip.UnloadAudioData();
        s.Play();
        Assert.Equal(AudioDataLoadState.Loaded, clip.LoadState);
        Assert.Equal(0.25f, rig.Mix(1)[0]);
        // PlayOneShot must reload the data as Play does, so both ways of starting a clip are
        // checked.
        clip.UnloadAudioData();
        s.PlayOneShot(clip);
        Assert.Equal(AudioDataLoadState.Loaded, clip.LoadState);

        // A clip made from given samples refuses to unload and stays loaded, whereas the
        // function-made clip above can unload and load again.
        var fixedClip = AudioClip.FromSamples("kept", [0.5f, 0.5f], 1, AudioRig.Rate);
        Assert.False(fixedClip.UnloadAudioData());
        Assert.Equal(AudioDataLoadState.Loaded, fixedClip.LoadState);
    }

    [Fact]
    public void Clips_report_their_length_and_reject_bad_shapes()
    {
        var clip = AudioClip.FromFunction("tone", 1.5f, 44_100, _ => 0f);
        // 1.5 s × 44100 frames a second = 66150.
        Assert.Equal(66_150, clip.Samples);
        Assert.Equal(1.5f, clip.Length, 6);
        // Three rejected shapes: three channels, three samples that do not divide into stereo
        // frames, and a sample rate of zero.
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.FromSamples("x", [0f], 3, 48_000));
        Assert.Throws<ArgumentException>(() => AudioClip.FromSamples("x", [0f, 0f, 0f], 2, 48_000));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.FromSamples("x", [0f], 1, 0));
    }

    [Fact]
    public void The_output_is_clipped_to_full_scale()
    {
        var rig = new AudioRig();
        var s = rig.Source(AudioRig.Constant(0.8f, 100), play: true);
        s.PlayOneShot(AudioRig.Constant(0.8f, 100));
        // Clip and shot alone sum to 1.6, which must be limited to 1. The NaN shot checks that a
        // bad sample does not get through either: InRange fails on NaN, which compares below every
        // number.
        s.PlayOneShot(AudioRig.Constant(float.NaN, 100));
        var mix = rig.Mix(10);
        Assert.All(mix, x => Assert.InRange(x, -1f, 1f));
    }
}

/// <summary>
/// Covers how a source's place relative to the listener becomes a left and a right gain.
/// </summary>
public class SpatialAudioTests
{
    /// <summary>
    /// The clip is a constant 1, so the mixed samples are the ear gains themselves. The distances
    /// are set before Play, so the first buffer already uses them.
    /// </summary>
    static AudioSource Spatial(AudioRig rig, Vector3 at, float blend = 1f)
    {
        var s = rig.Source(AudioRig.Constant(1f, 10_000), at);
        s.SpatialBlend = blend;
        s.MinDistance = 1f;
        s.MaxDistance = 500f;
        s.Play();
        return s;
    }

    /// <summary>
    /// With a minimum distance of 1 the gain is 1 / d, with d held between 1 and 500: 0.5 m gives
    /// 1, 10 m gives 0.1, and 1000 m counts as 500 and gives 0.002.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.5f, 1f, 1f)]        // within the minimum distance
    [InlineData(0f, 0f, 10f, 0.1f, 0.1f)]     // ahead: 1/d, centred
    [InlineData(0f, 4f, 0f, 0.25f, 0.25f)]    // above: no side
    [InlineData(10f, 0f, 0f, 0f, 0.1f)]       // right ear only (x is right)
    [InlineData(-4f, 0f, 0f, 0.25f, 0f)]      // left ear only
    [InlineData(0f, 0f, -1000f, 0.002f, 0.002f)] // past the maximum it fades no further
    public void Distance_fades_logarithmically_and_the_side_pans(float x, float y, float z, float left, float right)
    {
        var rig = new AudioRig();
        Spatial(rig, new Vector3(x, y, z));
        var mix = rig.Mix(4);
        Assert.Equal(left, mix[0], 5);
        Assert.Equal(right, mix[1], 5);
    }

    [Fact]
    public void The_listener_turning_round_swaps_the_ears()
    {
        var rig = new AudioRig();
        // Half a turn about the vertical axis makes the listener face −z, so a source at +x is now
        // on its left, at 1 / 2 = 0.5.
        rig.Listener.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        Spatial(rig, new Vector3(2f, 0f, 0f));
        // The frame comes between the turn and the mix so that the new rotation is the one heard.
        rig.World.Frame(0.01f);
        var mix = rig.Mix(4);
        Assert.Equal(0.5f, mix[0], 5);
        Assert.Equal(0f, mix[1], 5);
    }

    [Fact]
    public void Moving_objects_are_heard_where_they_are_after_the_frame()
    {
        var rig = new AudioRig();
        var s = Spatial(rig, new Vector3(0f, 0f, 2f));
        Assert.Equal(0.5f, rig.Mix(4)[0], 5);
        s.Transform.Position = new Vector3(0f, 0f, 8f);
        rig.World.Frame(0.01f);
        rig.Mix(64); // the gain glides to its new value over one buffer
        // At 8 m the gain is 1 / 8. Reading straight after the move would catch the glide from
        // 0.5, so one buffer is mixed and dropped first.
        Assert.Equal(0.125f, rig.Mix(4)[0], 5);
    }

    /// <summary>
    /// The result is a weighted mean of flat gain 1 and placed gain 1 / 10: at blend 0.5 that is
    /// 0.5 × 1 + 0.5 × 0.1 = 0.55.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(0.5f, 0.55f, 0.55f)]
    public void Spatial_blend_mixes_flat_and_placed_sound(float blend, float left, float right)
    {
        var rig = new AudioRig();
        Spatial(rig, new Vector3(0f, 0f, 10f), blend);
        var mix = rig.Mix(4);
        Assert.Equal(left, mix[0], 5);
        Assert.Equal(right, mix[1], 5);
    }

    /// <summary>
    /// Distances run from 1 to 100. Linear falls evenly between them, (100 − 50.5) / 99 = 0.5, and
    /// reaches 0 beyond the maximum, whereas the logarithmic curve follows 1 / d.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Linear, 0f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 50.5f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 200f, 0f)]
    [InlineData(AudioRolloffMode.Logarithmic, 4f, 0.25f)]
    public void Rolloff_curves(AudioRolloffMode mode, float distance, float gain)
    {
        Assert.Equal(gain, AudioSystem.Rolloff(mode, distance, 1f, 100f), 5);
    }
}

/// <summary>
/// Covers the gains applied on top of a source's own volume: mixer groups, their exposed
/// parameters, and the system-wide volume and pause.
/// </summary>
public class AudioMixerTests
{
    /// <summary>
    /// Gain is 10^(dB / 20): −20 dB gives 0.1 and 6.0206 dB gives 2. The rows at −80 and below
    /// expect silence.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(6.0206f, 2f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    public void An_exposed_volume_in_decibels_scales_the_sources_of_its_group(float db, float gain)
    {
        var rig = new AudioRig();
        var mixer = new AudioMixer("Main");
        var music = mixer.AddGroup("Music");
        mixer.ExposeVolume("MusicVolume", music);
        // Quiet enough that the loudest row, a gain of 2, gives 0.5 and stays clear of the
        // full-scale limit.
        var s = rig.Source(AudioRig.Constant(0.25f, 1000));
        s.OutputAudioMixerGroup = music;
        s.Play();

        Assert.True(mixer.SetFloat("MusicVolume", db));
        Assert.True(mixer.GetFloat("MusicVolume", out var back));
        // A value below the floor is stored as the floor, so −200 reads back as MinDecibels.
        Assert.Equal(Math.Max(db, AudioMixerGroup.MinDecibels), back);
        Assert.Equal(Math.Min(1f, 0.25f * gain), rig.Mix(4)[0], 4);
    }

    [Fact]
    public void Groups_multiply_down_the_tree_and_unknown_parameters_are_refused()
    {
        var mixer = new AudioMixer("Main");
        var effects = mixer.AddGroup("Effects");
        var hits = mixer.AddGroup("ExplosionShootingHitting", effects);
        mixer.ExposeVolume("EffectsVolume", effects);
        mixer.SetFloat("EffectsVolume", -6.0206f);
        mixer.Master.VolumeDecibels = -6.0206f;
        // Master and Effects each sit at about 0.5 and the child adds no change of its own: 0.5 ×
        // 0.5 = 0.25.
        Assert.Equal(0.25f, hits.EffectiveGain, 4);
        // Muting a parent silences its children, although the child itself is not muted.
        effects.Mute = true;
        Assert.Equal(0f, hits.EffectiveGain);

        Assert.False(mixer.SetFloat("NoSuchThing", 3f));
        Assert.False(mixer.GetFloat("NoSuchThing", out var v));
        // A failed read sets the out value to 0, so the return value is what tells an unknown name
        // from a real 0.
        Assert.Equal(0f, v);

        // A parameter can be exposed without a group. The value given here is its default, which
        // ClearFloat brings back after an override.
        mixer.ExposeParameter("Lowpass", 5000f);
        Assert.True(mixer.SetFloat("Lowpass", 800f));
        Assert.True(mixer.GetFloat("Lowpass", out v));
        Assert.Equal(800f, v);
        Assert.True(mixer.ClearFloat("Lowpass"));
        mixer.GetFloat("Lowpass", out v);
        Assert.Equal(5000f, v);
    }

    [Fact]
    public void Groups_are_found_by_name_or_path_exact_matches_first()
    {
        var mixer = new AudioMixer("Main");
        var effects = mixer.AddGroup("Effects");
        var hits = mixer.AddGroup("ExplosionShootingHitting", effects);
        var hitsLoud = mixer.AddGroup("ExplosionShootingHittingLoud");

        // A plain name also matches longer names that contain it, with the exact match first, so
        // callers taking the first result get the group they named.
        Assert.Equal([hits, hitsLoud], mixer.FindMatchingGroups("ExplosionShootingHitting"));
        Assert.Equal([hits], mixer.FindMatchingGroups("Master/Effects/ExplosionShootingHitting"));
        // Case does not matter, and the path may leave out the leading Master.
        Assert.Equal([hits], mixer.FindMatchingGroups("effects/explosionshootinghitting"));
        Assert.Equal("Master/Effects/ExplosionShootingHitting", hits.Path);
        Assert.Empty(mixer.FindMatchingGroups("Music"));
        // The slash separates path parts, so a group name may not contain one.
        Assert.Throws<ArgumentException>(() => mixer.AddGroup("a/b"));
        // A parent has to belong to the same mixer as the new group.
        Assert.Throws<ArgumentException>(() => new AudioMixer("Other").AddGroup("x", effects));
    }

    [Fact]
    public void The_overall_volume_and_pause_apply_to_every_source()
    {
        var rig = new AudioRig();
        var s = rig.Source(AudioRig.Constant(0.5f, 1000), play: true);
        rig.Audio.Volume = 0.5f;
        Assert.Equal(0.25f, rig.Mix(1)[0], 6);
        rig.Audio.Pause = true;
        Assert.Equal(0f, rig.Mix(10)[0]);
        // Unlike Mute, the overall pause stops the playback position: the 10 paused frames leave
        // it at 1.
        Assert.Equal(1, s.TimeSamples);
        rig.Audio.Pause = false;
        rig.Mix(1);
        Assert.Equal(2, s.TimeSamples);
    }
}

/// <summary>
/// Covers reading back what was mixed, as a spectrum or as raw samples, from the listener or from
/// one source.
/// </summary>
public class SpectrumTests
{
    // Bin k of an n-bin spectrum at 48 kHz is centred on k × 48000 / (2n) Hz.
    [Theory]
    [InlineData(1024, 40, SpectrumWindow.Rectangular)]
    [InlineData(1024, 40, SpectrumWindow.Hanning)]
    [InlineData(1024, 40, SpectrumWindow.BlackmanHarris)]
    [InlineData(64, 5, SpectrumWindow.Hamming)]
    [InlineData(8192, 1000, SpectrumWindow.Blackman)]
    [InlineData(512, 100, SpectrumWindow.Triangle)]
    public void The_listener_spectrum_peaks_at_a_sines_frequency_with_its_amplitude(int bins, int bin, SpectrumWindow window)
    {
        var rig = new AudioRig();
        // Puts the tone exactly on a bin centre, so its peak falls in one known bin: 40 × 48000 /
        // 2048 = 937.5 Hz.
        var hz = bin * (float)AudioRig.Rate / (2 * bins);
        rig.Source(AudioRig.Sine(hz, 0.8f, 1f), play: true);
        // An n-bin spectrum looks at 2n samples, so at least that many must be mixed first. The
        // largest row needs 16484 frames, still within the one-second tone.
        rig.Mix(2 * bins + 100);

        var spectrum = new float[bins];
        rig.Listener.GetSpectrumData(spectrum, 0, window);
        var peak = Array.IndexOf(spectrum, spectrum.Max());
        Assert.Equal(bin, peak);
        // The peak reads as the tone's amplitude for every window listed, so results stay
        // comparable when the window changes.
        Assert.Equal(0.8f, spectrum[bin], 2);
        // Far from the tone there is (almost) nothing.
        var far = (bin + bins / 2) % bins;
        Assert.True(spectrum[far] < 0.01f, $"bin {far} holds {spectrum[far]}");
    }

    [Fact]
    public void A_source_spectrum_holds_only_its_own_sound_and_starts_with_the_first_call()
    {
        var rig = new AudioRig();
        // The tones lie on bins 20 and 300 of a 1024-bin spectrum, 468.75 Hz and 7031.25 Hz, far
        // enough apart to tell the sources from each other.
        var low = rig.Source(AudioRig.Sine(20 * 48_000f / 2048, 0.5f, 1f), play: true);
        var high = rig.Source(AudioRig.Sine(300 * 48_000f / 2048, 0.5f, 1f), play: true);
        var spectrum = new float[1024];

        // This read must come before the mix: a source's spectrum starts with the first call.
        // Nothing has been mixed yet, so it returns zeros.
        low.GetSpectrumData(spectrum, 0, SpectrumWindow.Hanning);
        Assert.All(spectrum, x => Assert.Equal(0f, x));

        rig.Mix(2048);
        low.GetSpectrumData(spectrum, 1, SpectrumWindow.Hanning);
        Assert.Equal(20, Array.IndexOf(spectrum, spectrum.Max()));
        Assert.True(spectrum[300] < 0.01f);

        // A source that stopped fades out of its own spectrum as the output moves on.
        low.Stop();
        // 2048 frames are the full span of a 1024-bin spectrum, so the stopped source's old
        // samples have all been pushed out.
        rig.Mix(2048);
        low.GetSpectrumData(spectrum, 0, SpectrumWindow.Hanning);
        Assert.True(spectrum.Max() < 1e-6f);

        rig.Listener.GetSpectrumData(spectrum, 0, SpectrumWindow.Hanning);
        // The listener hears the whole mix, where only the high tone is still playing.
        Assert.Equal(300, Array.IndexOf(spectrum, spectrum.Max()));
        _ = high;
    }

    [Fact]
    public void Silence_reads_zero_and_a_bad_size_reads_as_silence_with_one_warning()
    {
        var rig = new AudioRig();
        var spectrum = new float[256];
        rig.Listener.GetSpectrumData(spectrum, 0, SpectrumWindow.Rectangular);
        Assert.All(spectrum, x => Assert.Equal(0f, x));

        // The size 1000 is not a power of two. Filling the array with 3 shows that the refused
        // call clears it and does not just leave it alone.
        var odd = Enumerable.Repeat(3f, 1000).ToArray();
        using var cap = Log.Capture();
        rig.Listener.GetSpectrumData(odd, 0, SpectrumWindow.Rectangular);
        // The repeated call checks that the warning is logged once and not on each read, which
        // matters for callers that read every frame.
        rig.Listener.GetSpectrumData(odd, 0, SpectrumWindow.Rectangular);
        Assert.All(odd, x => Assert.Equal(0f, x));
        Assert.Single(cap.Entries, e => e.Message.Contains("power-of-two"));
        // The channels are 0 and 1, so 2 is out of range and throws, unlike a bad size.
        Assert.Throws<ArgumentOutOfRangeException>(() => rig.Listener.GetSpectrumData(spectrum, 2, SpectrumWindow.Rectangular));
    }

    [Fact]
    public void Output_data_is_the_latest_mixed_samples()
    {
        var rig = new AudioRig();
        rig.Source(AudioRig.Ramp(1000), play: true);
        rig.Mix(300);
        var data = new float[4];
        rig.Listener.GetOutputData(data, 1);
        // Samples come oldest first and end with the last frame mixed: of 300 frames, the final
        // four are 296 to 299. Channel 1 holds the ramp as well, since the source is flat.
        Assert.Equal([296 / 1000f, 297 / 1000f, 298 / 1000f, 299 / 1000f], data);
    }
}
