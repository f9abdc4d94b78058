/*
 * Drives the start of the game through MenuFixture: which questions a new installation is asked,
 * what their answers store, and what a later start restores. A run is one fixture; passing the
 * same SettingsStore to a second fixture plays the next run of that installation. StartGame loads
 * the menu scene, Press answers the newest dialog, and the asserts then read the store, the open
 * messages and the captions. Tests that are not about the questions set FirstStart to 1
 * beforehand, which skips them.
 */
using Engine;
using Engine.Settings;
using Game.content;
using Game.frontend;

namespace Game.Tests.Menus;

/// <summary>
/// The fixture resets static game state when created and when disposed. Classes in one xUnit
/// collection do not run in parallel, so these tests cannot disturb each other's statics.
/// </summary>
[Collection("Economy statics")]
public sealed class FirstStartTests
{
    /// <summary>
    /// The units answer is written to all of these keys together: 1 for MOA, 0 for MIL. Reads use
    /// -1 as the fallback so that a missing key is not taken for metric.
    /// </summary>
    static readonly string[] Units = ["Units", "UI_Units", "Reticle_Units", "Turret_Units"];

    [Fact]
    public void The_program_starts_in_the_menu_scene()
    {
        Assert.Equal(MenuScene.Name, GameContent.FirstScene);
        Assert.Equal(CanvasSwitcher.MenuSceneName, MenuScene.Name);
    }

    [Fact]
    public void A_fresh_english_install_asks_the_units_then_opens_the_menu_and_a_second_run_asks_nothing()
    {
        var store = SettingsStore.InMemory();
        // Disposing the fixture ends the run; the store is declared outside the block so that it
        // outlives it.
        using (var fx = new MenuFixture(store))
        {
            fx.StartGame();
            Assert.Equal([MenuFixture.Text(DialogTextType.ConfigureUnits)], fx.Messages);
            Assert.Empty(fx.Shown(MenuScreens.GameMenuName));
            Assert.Equal(1, store.GetInt("FPS_Reset"));
            Assert.Equal(0, store.GetInt("showfps"));
            // FirstStart is written only once the questions are answered, so a run that ends here
            // asks again.
            Assert.False(store.HasKey("FirstStart"));

            fx.Press("Imperial (MOA)");
            Assert.All(Units, k => Assert.Equal(1, store.GetInt(k, -1)));
            Assert.Equal(1, store.GetInt("FirstStart"));
            Assert.Equal(0, store.GetInt("Language", -1));
            Assert.Single(fx.Shown(MenuScreens.GameMenuName));
            // The menu's own start prompts follow: a fresh store has its daily reward and free spin due.
            Assert.Equal([MenuFixture.Text(DialogTextType.Reward_Available), MenuFixture.Text(DialogTextType.FreeSpin_Available)], fx.Messages);
        }

        // The second run: the once-per-installation reset is not done again, no question is asked.
        store.SetInt("showfps", 1);
        using (var fx = new MenuFixture(store))
        {
            fx.StartGame();
            Assert.Single(fx.Shown(MenuScreens.GameMenuName));
            Assert.DoesNotContain(MenuFixture.Text(DialogTextType.ConfigureUnits), fx.Messages);
            Assert.DoesNotContain(MenuFixture.Text(DialogTextType.Language), fx.Messages);
            // The first start had written 0 here, so a repeated reset would have undone the 1 set
            // between the runs.
            Assert.Equal(1, store.GetInt("showfps"));
        }
    }

    [Fact]
    public void Another_language_is_asked_first_and_the_menu_then_speaks_spanish_in_moa()
    {
        using var fx = new MenuFixture(language: SystemLanguage.Other);
        fx.StartGame();
        Assert.Equal([MenuFixture.Text(DialogTextType.Language)], fx.Messages);
        // A system language that is neither English nor Spanish cannot settle the language, so the
        // player chooses.
        Assert.Equal(["English", "Español"], fx.Dialogs.Last().multibuttons.Select(b => b.GetComponent<DialogButtonScript>()!.Caption));
        fx.Press("Español");
        Assert.Equal(1, fx.Store.GetInt("Language"));
        // The units question now comes in Spanish.
        Assert.Equal([DialogScript.SpanishDialog(DialogTextType.ConfigureUnits)], fx.Messages);
        // The caption is looked up in the language just chosen, because Press needs an exact match
        // with the button's text.
        fx.Press(DialogScript.OptionsText(OptionText.MOA));
        Assert.All(Units, k => Assert.Equal(1, fx.Store.GetInt(k, -1)));
        Assert.Equal("Jugar", fx.Caption(MenuScreens.GameMenuName, "Play"));
        Assert.Equal("Unidades: imperiales (MOA)", fx.Caption(MenuScreens.GameMenuName, "Units"));
    }

    [Fact]
    public void A_fresh_spanish_install_asks_the_units_in_spanish_and_opens_a_spanish_menu()
    {
        using var fx = new MenuFixture(language: SystemLanguage.Spanish);
        fx.StartGame();
        Assert.Equal([DialogScript.SpanishDialog(DialogTextType.ConfigureUnits)], fx.Messages);
        Assert.Equal(["Métrico (MIL)", "Imperial (MOA)"], fx.Dialogs.Last().multibuttons.Select(b => b.GetComponent<DialogButtonScript>()!.Caption));
        fx.Press("Métrico (MIL)");
        // No language question was asked: the 1 comes from the system language.
        Assert.Equal(1, fx.Store.GetInt("Language", -1));
        Assert.All(Units, k => Assert.Equal(0, fx.Store.GetInt(k, -1)));
        Assert.Equal("Jugar", fx.Caption(MenuScreens.GameMenuName, "Play"));
        Assert.Equal([DialogScript.SpanishDialog(DialogTextType.Reward_Available), DialogScript.SpanishDialog(DialogTextType.FreeSpin_Available)], fx.Messages);
    }

    [Fact]
    public void Closing_during_the_questions_asks_them_again_next_time()
    {
        var store = SettingsStore.InMemory();
        using (var fx = new MenuFixture(store))
            fx.StartGame();
        // The first run ended with its question still open, so nothing marks the start as done.
        Assert.False(store.HasKey("FirstStart"));
        using (var fx = new MenuFixture(store))
        {
            fx.StartGame();
            Assert.Equal([MenuFixture.Text(DialogTextType.ConfigureUnits)], fx.Messages);
        }
    }

    // A level chosen on the settings screen comes back at the next start with its render scale, and
    // the graphics-processor check has run once.
    [Theory]
    [InlineData(0, 0, 0.65f)]
    [InlineData(6, 0, 1.2f)]
    [InlineData(0, 3, 0.7f)]
    public void The_start_puts_back_the_stored_quality_level_and_its_render_scale(int level, int renderScale, float scale)
    {
        using var fx = new MenuFixture();
        fx.Store.SetInt("FirstStart", 1);
        fx.Store.SetInt(FPSLogger.QualityKey, level);
        fx.Store.SetInt("RenderScale", renderScale);
        fx.StartGame();
        Assert.Equal(level, fx.World.Rendering.Pipeline.QualityLevel);
        // With RenderScale at 0 the level decides the scale: 0.65 at level 0 and 1.2 at level 6.
        // The stored index 3 replaces it, so level 0 then runs at 0.7.
        Assert.Equal(scale, fx.World.Rendering.Pipeline.RenderScale, 4);
        Assert.Equal(1, fx.Store.GetInt("CheckedMali", 0));
        Assert.Equal(1, fx.Store.GetInt("CheckedPowerVR", 0));
    }

    [Fact]
    public void Coming_back_to_the_menu_scene_opens_one_menu_and_keeps_one_start_up_object()
    {
        using var fx = new MenuFixture();
        fx.Store.SetInt("FirstStart", 1);
        fx.StartGame();
        // Several round trips, because a start-up object left over from each load would pile up.
        for (int i = 0; i < 3; i++)
        {
            fx.World.Scenes.Load(RangeScene.Name);
            fx.Frame();
            Assert.Empty(fx.Shown(MenuScreens.GameMenuName));
            CanvasSwitcher.GoToMenu();
            fx.Frame();
            fx.Frame();
            Assert.Single(fx.Shown(MenuScreens.GameMenuName));
            // Destroyed objects may still be listed, so only living ones count; exactly one must
            // remain after each return.
            Assert.Single(fx.World.FindAll<FirstStart>(true), f => f.IsAlive);
            Assert.Single(fx.World.FindAll<TargetResolution2>(true), t => t.IsAlive);
        }
        // The run's +1 of the engagement counter happened once.
        Assert.Equal(1, fx.Store.GetInt("reward_count"));
    }

    [Fact]
    public void Writing_the_defaults_later_keeps_the_first_start_answers()
    {
        using var fx = new MenuFixture(language: SystemLanguage.Portuguese);
        fx.StartGame();
        fx.Press("English");
        fx.Press("Imperial (MOA)");
        fx.Store.DeleteKey("BloomValue");
        // DefaultValues takes no store; it reaches this one because the fixture made its world the
        // current one.
        GraphicsConfig.DefaultValues();
        // Portuguese alone would give Spanish and metric, as the second half shows. Finding 0 and
        // 1 here proves that answers already stored are left alone.
        Assert.Equal(0, fx.Store.GetInt("Language", -1));
        Assert.All(Units, k => Assert.Equal(1, fx.Store.GetInt(k, -1)));
        Assert.Equal(1, fx.Store.GetInt("showads"));

        // On a fresh Portuguese install with nothing chosen yet, the defaults pick Spanish and metric.
        fx.Store.DeleteAll();
        GraphicsConfig.DefaultValues();
        Assert.Equal(1, fx.Store.GetInt("Language", -1));
        Assert.All(Units, k => Assert.Equal(0, fx.Store.GetInt(k, -1)));
    }

    /// <summary>
    /// Indexes 0 to 3 select 30, 60, 120 and 144 frames a second. An index outside that range, such
    /// as 7 or -1, falls back to 60.
    /// </summary>
    [Theory]
    [InlineData(0, 30)]
    [InlineData(1, 60)]
    [InlineData(2, 120)]
    [InlineData(3, 144)]
    [InlineData(7, 60)]
    [InlineData(-1, 60)]
    public void The_stored_frame_rate_index_applies_after_the_start_up(int index, int fps)
    {
        using var fx = new MenuFixture();
        fx.Store.SetInt("FirstStart", 1);
        fx.Store.SetInt("FrameRate", index);
        fx.StartGame();
        Assert.Equal(fps, fx.World.Time.TargetFrameRate);
    }
}
