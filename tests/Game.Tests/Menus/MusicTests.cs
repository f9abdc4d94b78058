/*
 * Checks the playlist queue, the generated menu music, the particle level driven by loudness, the
 * tiled texture animation and the memory use of an idle menu. The tests build objects in the
 * fixture's world, step it with fx.Frame(seconds) and then read back component state, so elapsed
 * time is frame count times step. Two tests compare the thread's allocated bytes before and after
 * a loop, and both run many frames first so that first-use allocations stay out of the
 * measurement.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scenes;
using Game.content;
using Game.frontend;

namespace Game.Tests.Menus;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other. That matters because
/// the tests go through static state such as EngineRandom's seed.
/// </summary>
[Collection("Economy statics")]
public sealed class MusicTests : IDisposable
{
    readonly MenuFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void A_playlist_of_five_starts_in_the_first_three_and_plays_in_order_with_five_seconds_between()
    {
        var starts = new HashSet<int>();
        for (int seed = 1; seed <= 200; seed++)
        {
            // Reseeding on each pass makes the 200 draws repeatable, so the set of first indices
            // cannot vary between runs.
            EngineRandom.InitState(seed);
            starts.Add(MusicQueue.FirstIndex(5));
        }
        Assert.Equal([0, 1, 2], starts.Order());
        Assert.Equal(0, MusicQueue.FirstIndex(2));
        Assert.Equal(0, MusicQueue.FirstIndex(1));

        var clips = Enumerable.Range(0, 5).Select(i => AudioClip.FromFunction("clip" + i, 1f, 8000, _ => 0.1f)).ToList();
        var o = new GameObject(fx.World, "Music");
        var source = o.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        o.AddComponent(new MusicQueue { Source = source, Musics = clips });
        fx.World.Time.TimeScale = 0f; // the gaps are real time
        var played = new List<string>();
        AudioClip? last = null;
        // 4 frames a second, 6 s a slot, 7 slots: 168 frames of 0.25 s.
        for (int i = 0; i < 4 * 6 * 7; i++)
        {
            fx.Frame(0.25f);
            // A changed clip marks the start of a new slot. The clip must stay set during the
            // silence, since a null here would fail at last!.Name.
            if (source.Clip != last)
            {
                // The outgoing clip has to be unloaded by the frame in which its successor
                // appears, which keeps one clip's samples in memory at a time.
                if (last is not null)
                    Assert.Equal(AudioDataLoadState.Unloaded, last.LoadState);
                last = source.Clip;
                played.Add(last!.Name);
                Assert.Equal(AudioDataLoadState.Loaded, last.LoadState);
            }
        }
        // Skips the four letters of "clip". With first = 2 the expected order is clip2, clip3,
        // clip4, clip0, clip1, clip2, clip3.
        int first = int.Parse(played[0][4..]);
        Assert.InRange(first, 0, 2);
        // 42 s of 6 s slots (1 s of music, 5 s of silence): seven clips, in order, wrapping after the fifth.
        Assert.Equal(Enumerable.Range(0, 7).Select(k => "clip" + (first + k) % 5), played);
        Assert.Single(clips, c => c.LoadState == AudioDataLoadState.Loaded);
    }

    [Fact]
    public void The_menu_music_is_made_unloaded_and_loads_when_it_plays()
    {
        var clips = MenuMusic.Playlist();
        Assert.True(clips.Count >= 3);
        Assert.All(clips, c => Assert.Equal(AudioDataLoadState.Unloaded, c.LoadState));
        Assert.True(clips[0].LoadAudioData());
        var samples = new float[clips[0].Samples];
        clips[0].GetData(samples, 0);
        Assert.All(samples, s => Assert.InRange(s, -1f, 1f));
        // The range check above would pass for all zeros, so a peak over 0.1 is required too.
        Assert.True(samples.Max(MathF.Abs) > 0.1f, "the music is silent");
    }

    [Fact]
    public void Silence_holds_the_particles_at_a_finite_floor_and_the_analysis_allocates_nothing()
    {
        // The logarithm of zero is negative infinity, so the level needs a floor. Full loudness
        // gives 20 * log10(10) / 4.8, about 4.17.
        Assert.Equal(ParticleParams.MinLevel, ParticleParams.Level(0f));
        Assert.Equal(ParticleParams.MinLevel, ParticleParams.Level(1e-30f));
        Assert.Equal(20f * MathF.Log10(10f) / 4.8f, ParticleParams.Level(1f), 4);

        var o = new GameObject(fx.World, "Embers");
        var ps = o.AddComponent<ParticleSystem>();
        var material = new Material("Particles/Additive");
        var effect = o.AddComponent(new ParticleParams { System = ps, MyMaterial = material, size = 3f });
        // Ten seconds of silence let the size settle from 3 to the floor, within two decimals.
        for (int i = 0; i < 200; i++)
            fx.Frame(0.05f);
        Assert.True(float.IsFinite(effect.size));
        Assert.Equal(ParticleParams.MinLevel, effect.size, 2);
        Assert.Equal(new Vector3(effect.size), o.Transform.LocalScale);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
            effect.Update();
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void A_two_by_two_sheet_steps_through_its_frames_at_ten_a_second()
    {
        var o = new GameObject(fx.World, "Sign");
        var a = new Material("Unlit");
        var b = new Material("Unlit");
        var sheet = new Material("Unlit");
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.Quad();
        // The sheet goes in the last of three slots. The first material's offset is checked below
        // to prove that the animation leaves it alone.
        o.AddComponent<MeshRenderer>().SharedMaterials = [a, b, sheet];
        o.AddComponent(new AnimatedTiledTexture());
        var offsets = new List<Vector2>();
        for (int i = 0; i < 5; i++)
        {
            // One step of 0.1 s is one sheet frame at ten a second. The first reading is therefore
            // already the second tile, and the fourth wraps to (0, 0).
            fx.Frame(0.1f);
            offsets.Add(sheet.GetTextureOffset(Material.MainTextureProperty));
        }
        Assert.Equal([new(0.5f, 0f), new(0f, 0.5f), new(0.5f, 0.5f), new(0f, 0f), new(0.5f, 0f)], offsets);
        Assert.Equal(new Vector2(0.5f, 0.5f), sheet.GetTextureScale(Material.MainTextureProperty));
        Assert.Equal(Vector2.Zero, a.GetTextureOffset(Material.MainTextureProperty));
    }

    [Fact]
    public void The_menu_plays_its_music_in_the_music_group_at_the_stored_volume()
    {
        fx.Store.SetInt("FirstStart", 1);
        fx.Store.SetFloat("VolumeValue", -12f);
        fx.Store.SetInt("BloomValue", 0); // the defaults were written long ago
        fx.StartGame();
        fx.Frame();
        var source = fx.World.Find("Music")!.GetComponent<AudioSource>()!;
        Assert.True(source.IsPlaying);
        Assert.Same(GameMixer.Music(fx.World), source.OutputAudioMixerGroup);
        Assert.True(GameMixer.For(fx.World).GetFloat(GameMixer.MusicVolume, out float db));
        Assert.Equal(-12f, db);
    }
}

[Collection("Economy statics")]
public sealed class IdleMenuTests
{
    [Fact]
    public void An_idle_menu_frame_allocates_nothing()
    {
        using var fx = new MenuFixture();
        fx.Store.SetInt("FirstStart", 1);
        fx.Store.SetInt("BloomValue", 0);
        DailyRewards.WriteDueDate(DailyRewards.NextRewardKey, fx.Now.AddDays(1));
        fx.StartGame();
        for (int i = 0; i < 120; i++)
            fx.Frame(1f / 60f);
        // Proves that the menu is still on screen, otherwise the measurement below would say
        // nothing about it.
        Assert.Single(fx.Shown(MenuScreens.GameMenuName));
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++)
            fx.Frame(1f / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
