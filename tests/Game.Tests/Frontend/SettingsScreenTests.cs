/*
 * Tests the settings and cheats screens against the settings store. Each Open helper registers the
 * templates, creates the screen and runs one frame, in which missing keys get their defaults and
 * the controls take on the stored values. Tests therefore put values in the store before opening,
 * then move a control and look for its effect in the store, the mixer or the rendering pipeline.
 * Reads with a fallback of -1 tell a stored 0 from a key that was not written.
 */
using Engine;
using Engine.Rendering;
using Game.content;
using Game.frontend;

namespace Game.Tests.Frontend;

public sealed class SettingsScreenTests
{
    readonly World world = new();

    /// <summary>
    /// May be called more than once in a test; each call creates another screen on the same store,
    /// as a later opening would.
    /// </summary>
    GraphicsConfig Open()
    {
        SettingsTemplate.Register(world);
        var root = world.Instantiate(SettingsTemplate.Name)!;
        world.Frame(1f / 60f);
        return root.GetComponent<GraphicsConfig>()!;
    }

    [Fact]
    public void Opening_shows_the_stored_options_and_stores_nothing_but_the_defaults()
    {
        // A fresh store gets the defaults first; they keep a unit choice made at the first start.
        world.Settings.SetInt("UI_Units", 1);
        world.Settings.SetInt("FrameRate", 3);
        var screen = Open();
        Assert.Equal(0, world.Settings.GetInt("showfps", -1));
        Assert.Equal(1, screen.UI_Units!.Index);
        Assert.Equal(1, world.Settings.GetInt("UI_Units"));
        Assert.Equal(3, screen.FrameRate!.Index);
        Assert.Equal(15f, screen.SLControlRange!.Value, 3);
        // Save is on once the controls are filled, so changes from here on are stored.
        Assert.True(screen.Save);

        // Later openings show what is stored and write nothing while they fill the controls.
        world.Settings.SetFloat("ControlRange", 22f);
        var again = Open();
        Assert.Equal(22f, again.SLControlRange!.Value, 3);
    }

    /// <summary>
    /// The control's field name and its key can differ, as with AntiAliasing and AA, so each row
    /// gives both.
    /// </summary>
    [Theory]
    [InlineData("AntiAliasing", "AA", 3)]
    [InlineData("UseGyro", "UseGyro", 2)]
    [InlineData("Language", "Language", 1)]
    [InlineData("InvertY", "InvertY", 0)]
    public void A_changed_stepper_stores_its_key_at_once(string stepper, string key, int index)
    {
        var screen = Open();
        // The field is looked up by name at run time, so renaming it in GraphicsConfig still
        // compiles and fails only when this runs.
        var panel = (SelectionPanel)typeof(GraphicsConfig).GetField(stepper)!.GetValue(screen)!;
        panel.Index = index;
        Assert.Equal(index, world.Settings.GetInt(key, -1));
    }

    [Fact]
    public void The_volume_sets_the_mixer_exactly_and_stores_whole_decibels()
    {
        var screen = Open();
        screen.SlVolume!.Value = -20.6f;
        GameMixer.For(world).GetFloat(GameMixer.MusicVolume, out float mixed);
        Assert.Equal(-20.6f, mixed, 3);
        // The fraction is cut towards zero; rounding to the nearest whole number would give -21.
        Assert.Equal(-20f, world.Settings.GetFloat("VolumeValue"));
    }

    /// <summary>
    /// Choice 0 follows the quality level, with 0.75 at level 2 and 1.0 at level 4. Any other row
    /// gives the same scale whatever its level, as both rows with choice 3 show.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 0.75f)]
    [InlineData(3, 2, 0.7f)]
    [InlineData(3, 6, 0.7f)]
    [InlineData(0, 4, 1.0f)]
    [InlineData(6, 0, 1.0f)]
    public void The_render_scale_follows_the_choice_or_the_quality_level(int choice, int level, float scale)
    {
        var screen = Open();
        // Written straight to the store, without the stepper, so the scale has to be applied by
        // the call below.
        world.Settings.SetInt("RenderScale", choice);
        world.Rendering.Pipeline.SetQualityLevel(level);
        screen.SetRenderScaleFromVar();
        Assert.Equal(scale, world.Rendering.Pipeline.RenderScale, 4);
    }

    [Fact]
    public void A_render_scale_chosen_on_the_screen_draws_the_view_at_it_at_once()
    {
        world.Rendering.Pipeline.SetQualityLevel(2);
        // Set after the quality level and different from the 0.7 that stored choice 3 stands for,
        // so applying it on opening would be noticed.
        world.Rendering.Pipeline.RenderScale = 1f;
        world.Settings.SetInt("RenderScale", 3);
        var screen = Open();
        // Opening the screen shows the stored choice and changes nothing.
        Assert.Equal(3, screen.RenderScale!.Index);
        Assert.Equal(1f, world.Rendering.Pipeline.RenderScale);
        screen.RenderScale.Index = 1;
        Assert.Equal((1, 0.5f), (world.Settings.GetInt("RenderScale", -1), world.Rendering.Pipeline.RenderScale));
        screen.RenderScale.Index = 0; // by quality: level 2 draws at 0.75
        Assert.Equal(0.75f, world.Rendering.Pipeline.RenderScale, 4);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(6)]
    public void Without_shadow_maps_a_level_that_draws_shadows_falls_to_3(int asked)
    {
        world.System.SupportsShadows = false;
        // Starting at level 1 makes the 3 checked below a real change and not a leftover.
        world.Rendering.Pipeline.SetQualityLevel(1);
        var screen = Open();
        screen.Quality!.Index = asked;
        Assert.Equal(3, screen.Quality.Index);
        Assert.Equal(3, world.Rendering.Pipeline.QualityLevel);
        Assert.Equal(3, world.Settings.GetInt(FPSLogger.QualityKey, -1));
    }

    [Fact]
    public void The_tabs_show_the_volume_and_the_inverts_only_in_their_own_tab()
    {
        var screen = Open();
        // ActiveInHierarchy also takes the parents into account, so a control counts as hidden
        // when the group around it is switched off.
        static bool Shown(Engine.Components.Component c) => c.GameObject.ActiveInHierarchy;
        Assert.False(Shown(screen.SlVolume!));
        screen.Sound();
        Assert.True(Shown(screen.SlVolume!));
        Assert.False(Shown(screen.InvertX!));
        screen.Controls();
        Assert.True(Shown(screen.InvertX!) && Shown(screen.SlPadSensitivity!));
        Assert.False(Shown(screen.CPlanar!));
        // Quality is not tied to one tab and remains visible under Controls.
        Assert.True(Shown(screen.Quality!));
    }
}

/// <summary>
/// Keeps these tests from running in parallel with others that use the shooting code's static
/// state.
/// </summary>
[Collection("Shooting statics")]
public sealed class CheatsScreenTests : IDisposable
{
    readonly World world = new();

    /// <summary>
    /// DummyAbuse is static and outlives the test's world, so it is cleared for whichever test runs
    /// next.
    /// </summary>
    public void Dispose() => Game.shooting.UniversalBullet.DummyAbuse = null;

    CheatCanvas Open()
    {
        SettingsTemplate.Register(world);
        var root = world.Instantiate("Cheats")!;
        world.Frame(1f / 60f);
        return root.GetComponent<CheatCanvas>()!;
    }

    [Fact]
    public void A_fresh_store_gets_every_key_and_the_compass_keeps_its_own_defaults()
    {
        var cheats = Open();
        var s = world.Settings;
        Assert.Equal(1, s.GetInt("show_ads2"));
        // These switches start at 0, unlike show_ads2 at 1 and the two compass keys at 2 and 1.
        foreach (var key in new[] { "steady_aim", "strongwinds", "verticalCosine", "cheated_distance", "cheated_accurate_firearms", "cheated_hit_markers", "dummy_abuse" })
            Assert.Equal(0, s.GetInt(key, -1));
        Assert.Equal(2, s.GetInt("compass_text"));
        Assert.Equal(1, s.GetInt("compass_drag_text"));
        Assert.Equal(2, cheats.CompassText!.Index);
        Assert.Equal(1, cheats.ShowADs!.Index);
    }

    [Fact]
    public void Stored_values_show_as_their_steppers_read_them_and_a_change_is_stored()
    {
        world.Settings.SetInt("steady_aim", 2);
        world.Settings.SetInt("strongwinds", 2);
        var cheats = Open();
        // The steady aim stepper shows a stored 2 as 0, while strong winds shows its 2 as it is.
        // The store still holds 2 afterwards, so opening does not write the shown index back.
        Assert.Equal(0, cheats.SteadyAim!.Index);
        Assert.Equal(2, cheats.StrongWinds!.Index);
        Assert.Equal(2, world.Settings.GetInt("steady_aim"));

        // Given a value first, so the null below proves that the change cleared it and that it was
        // not simply unset.
        Game.shooting.UniversalBullet.DummyAbuse = false;
        cheats.DummyAbuse!.Index = 1;
        Assert.Equal(1, world.Settings.GetInt("dummy_abuse"));
        Assert.Null(Game.shooting.UniversalBullet.DummyAbuse);
    }
}
