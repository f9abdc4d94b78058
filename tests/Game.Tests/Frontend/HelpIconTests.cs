/*
 * Tests the help icon that speaks an explanation, pulses while speaking and opens a dialog on a
 * tap. Each test has its own world, mixer and on-disk settings folder. The Icon helper loads a
 * scene, whose loader stores a fresh canvas in screen, and then puts an icon on it and runs one
 * frame. Whether the icon speaks by itself depends on its autoPlay flag, the scene's name, the
 * language and a dialog_played_ key for its text. Tests therefore set those before calling the
 * helper.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Settings;
using Engine.UI;
using Game.content;
using Game.frontend;

namespace Game.Tests.Frontend;

public sealed class HelpIconTests : IDisposable
{
    readonly World world = new();
    readonly AudioMixer mixer = new("Game");
    readonly AudioMixerGroup hits;
    /// <summary>
    /// The random part keeps tests that run side by side out of each other's settings.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "help-icon-tests-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Null until a scene is loaded, and replaced at each load, so an icon's parent must be taken
    /// after LoadNow.
    /// </summary>
    Transform screen = null!;

    public HelpIconTests()
    {
        // The icon's audio source is expected to be routed to this group, so it must exist before
        // an icon is created with the mixer.
        hits = mixer.AddGroup("ExplosionShootingHitting");
        world.Settings = SettingsStore.Open(folder);
        FrontendTemplates.Register(world);
        world.Scenes.Register("Range", _ => screen = FrontendTemplates.NewCanvas(world, "Screen", 0).Transform);
        // Builds the same canvas as Range, so the scene name is the only difference an icon can
        // react to.
        world.Scenes.Register("Tutorial", _ => screen = FrontendTemplates.NewCanvas(world, "Screen", 0).Transform);
    }

    public void Dispose()
    {
        // The folder may not exist if a test saved nothing, and deleting a missing folder throws.
        if (Directory.Exists(folder))
            Directory.Delete(folder, true);
    }

    QuestionDialog Icon(string scene, DialogTextType code, bool autoPlay)
    {
        world.Scenes.LoadNow(scene);
        var icon = FrontendTemplates.HelpIcon(world, screen, code, autoPlay, mixer, new Vector2(80, 80));
        world.Frame(1f / 30f);
        return icon;
    }

    int Dialogs() => world.FindAll<DialogScript>().Count;

    [Fact]
    public void The_first_view_speaks_once_and_remembers_it()
    {
        var icon = Icon("Range", DialogTextType.GunShopInfo, autoPlay: true);
        Assert.True(icon.audioSource!.IsPlaying);
        Assert.Same(hits, icon.audioSource.OutputAudioMixerGroup);
        Assert.Equal(1, world.Settings.GetInt("dialog_played_GunShopInfo"));
        // The key must reach the disk straight away; otherwise a game closed early would speak
        // again at the next start.
        Assert.False(world.Settings.HasUnsavedChanges);
        Assert.Equal(0, Dialogs()); // a first view only speaks

        // Reloads the scene, so this is a new icon on a new canvas and only the stored key can
        // silence it.
        var again = Icon("Range", DialogTextType.GunShopInfo, autoPlay: true);
        Assert.False(again.audioSource!.IsPlaying);
    }

    [Fact]
    public void The_tutorial_scene_plays_nothing_and_writes_no_key()
    {
        var icon = Icon("Tutorial", DialogTextType.ScopeSetup, autoPlay: true);
        Assert.False(icon.audioSource!.IsPlaying);
        Assert.False(world.Settings.HasKey("dialog_played_ScopeSetup"));
    }

    [Fact]
    public void An_icon_without_auto_play_writes_no_key()
    {
        var icon = Icon("Range", DialogTextType.ScopeSetup, autoPlay: false);
        Assert.False(icon.audioSource!.IsPlaying);
        Assert.False(world.Settings.HasKey("dialog_played_ScopeSetup"));
    }

    [Fact]
    public void With_its_key_set_an_icon_is_silent_at_start_but_speaks_on_tap()
    {
        // Set before the icon exists, because the key is checked as the icon starts.
        world.Settings.SetInt("dialog_played_ScopeSetup", 1);
        var icon = Icon("Range", DialogTextType.ScopeSetup, autoPlay: true);
        Assert.False(icon.audioSource!.IsPlaying);
        icon.OnPointerClick(new PointerEventData());
        Assert.True(icon.audioSource.IsPlaying);
        var dialog = Assert.Single(world.FindAll<DialogScript>());
        Assert.Equal(DialogScript.EnglishDialog(DialogTextType.ScopeSetup), dialog.DisplayMessage!.Value);
        Assert.True(dialog.OneDialog!.ActiveSelf);
    }

    [Fact]
    public void In_Spanish_a_tap_opens_the_notice_without_a_voice()
    {
        world.Settings.SetInt("Language", 1);
        var icon = Icon("Range", DialogTextType.GunShopInfo, autoPlay: true);
        // Although autoPlay is on, the first view is not recorded, because nothing was spoken.
        Assert.False(world.Settings.HasKey("dialog_played_GunShopInfo"));
        icon.Tap();
        Assert.False(icon.audioSource!.IsPlaying);
        // No voice means no pulse: there is no running sequence and the image keeps its base
        // colour.
        Assert.Null(icon.colorLerpSequence);
        Assert.Equal(icon.ImageBaseColor, icon.CanvasImage!.Color);
        Assert.Equal("Aquí compras armas.", Assert.Single(world.FindAll<DialogScript>()).DisplayMessage!.Value);
    }

    [Fact]
    public void One_voice_at_a_time_and_the_icon_pulses_while_it_speaks()
    {
        var a = Icon("Range", DialogTextType.CaliberInfo, autoPlay: false);
        // Built directly, because the helper would reload the scene and take the first icon's
        // canvas away.
        var b = FrontendTemplates.HelpIcon(world, screen, DialogTextType.BarrelInfo, false, mixer, new Vector2(80, 80));
        world.Frame(1f / 30f);
        a.JustAudio();
        Assert.True(a.audioSource!.IsPlaying);
        Assert.NotNull(a.colorLerpSequence);
        b.JustAudio();
        Assert.False(a.audioSource.IsPlaying);
        Assert.True(b.audioSource!.IsPlaying);

        // Let the voice run out (a listener mixes headless): the pulse ends on the base colour.
        world.CreateObject("Ears").AddComponent<AudioListener>();
        var baseColor = b.ImageBaseColor;
        bool pulsed = false;
        // At most 120 frames of 1/30 s, or 4 s. The limit turns a voice that never stops into a
        // failed check instead of an endless loop.
        for (int i = 0; i < 120 && b.audioSource.IsPlaying; i++)
        {
            world.Frame(1f / 30f);
            pulsed |= b.CanvasImage!.Color != baseColor;
        }
        // One more frame lets the icon notice that the voice has ended and drop its pulse.
        world.Frame(1f / 30f);
        Assert.False(b.audioSource.IsPlaying);
        Assert.True(pulsed);
        Assert.Equal(baseColor, b.CanvasImage!.Color);
        Assert.Null(b.colorLerpSequence);
    }

    [Fact]
    public void Missing_mixer_and_clip_are_logged_and_the_icon_still_works()
    {
        world.Scenes.LoadNow("Range");
        var o = new GameObject(world, "BareIcon");
        // Kept inactive while it is put together, so that Text is set and the log capture is
        // running before the icon wakes.
        o.SetActive(false);
        o.AddComponent<RectTransform>();
        o.AddComponent<Image>();
        var icon = o.AddComponent<QuestionDialog>();
        icon.Text = DialogTextType.CaliberInfo;
        using var log = Log.Capture();
        o.SetActive(true);
        world.Frame(1f / 30f);
        Assert.True(log.Contains("BareIcon", LogLevel.Error));
        // Two errors are expected, one for each missing piece, and both must name the object so it
        // can be found in a scene.
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("BareIcon")));
        icon.Tap();
        Assert.Single(world.FindAll<DialogScript>());
    }

    [Fact]
    public void Every_help_code_has_a_voice_of_its_own()
    {
        var a = QuestionDialog.VoiceClipFor(DialogTextType.CaliberInfo);
        var b = QuestionDialog.VoiceClipFor(DialogTextType.BarrelInfo);
        // Asking again must return the same clip object, not build another.
        Assert.Same(a, QuestionDialog.VoiceClipFor(DialogTextType.CaliberInfo));
        Assert.InRange(a.Length, 0.3f, 2f);
        var sa = new float[a.Samples];
        var sb = new float[b.Samples];
        a.GetData(sa, 0);
        b.GetData(sb, 0);
        // At least one sample above 0.1 rules out a silent clip, and the range check below rules
        // out clipping.
        Assert.Contains(sa, s => MathF.Abs(s) > 0.1f);
        Assert.All(sa, s => Assert.InRange(s, -1f, 1f));
        // Two voices differ if either the length or any sample differs; the lengths are compared
        // first.
        Assert.True(sa.Length != sb.Length || !sa.AsSpan().SequenceEqual(sb));
    }
}
