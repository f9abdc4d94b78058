/*
 * Checks that a float setting read through StoredFloatOptions comes back as stored when the option
 * can take it, and as the option's default when it cannot. The first test derives its bad values
 * from the limits of the options in StoredFloatOptions.All, so a new option is covered without
 * touching the test data. The second ties that list to the sliders of the instantiated settings
 * screen, and the third checks the same replacement through the screen and the mixer.
 */
using Engine;
using Engine.Settings;
using Engine.UI;
using Game.content;
using Game.frontend;

namespace Game.Tests.Frontend;

/// <summary>The settings screen's float options: what is stored is used only when the option can take it.</summary>
public sealed class StoredFloatOptionsTests
{
    public static TheoryData<string, float> ImpossibleValues()
    {
        var data = new TheoryData<string, float>();
        foreach (var option in StoredFloatOptions.All)
        {
            data.Add(option.Key, float.NaN);
            data.Add(option.Key, float.PositiveInfinity);
            data.Add(option.Key, float.NegativeInfinity);
            // A Min of float.MinValue minus 1 rounds back to float.MinValue, which is still in
            // range, so such an option gets no row below its range.
            if (option.Min > float.MinValue)
                data.Add(option.Key, option.Min - 1f);
            // Doubling keeps the step large enough to survive rounding at big limits, and the
            // added 1 covers a Max of 0: 0 gives 1, 1 gives 3. A Max of -1 or lower would not be
            // exceeded this way.
            if (option.Max < float.MaxValue)
                data.Add(option.Key, option.Max * 2f + 1f);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ImpossibleValues))]
    public void An_impossible_value_reads_as_the_default_and_is_kept_aside_and_the_default_stored(string key, float stored)
    {
        var store = SettingsStore.InMemory();
        store.SetFloat(key, stored);
        var option = StoredFloatOptions.Of(key);

        Assert.Equal(option.Default, StoredFloatOptions.Read(store, key));
        // The fallback of -99 separates a default that was really written from a key that was
        // merely removed.
        Assert.Equal(option.Default, store.GetFloat(key, -99f));
        string backup = Assert.Single(store.KeptAside);
        Assert.StartsWith(key + StoredRecords.UnreadableInfix, backup);
        // Comparing bits demands exactly the stored NaN or infinity, sign included.
        Assert.Equal(BitConverter.SingleToInt32Bits(stored), BitConverter.SingleToInt32Bits(store.GetFloat(backup)));
        // The test never saves, so Read itself must have saved both the backup and the default.
        Assert.False(store.HasUnsavedChanges);
        // Read again, it is the stored default: nothing more is set aside.
        Assert.Equal(option.Default, StoredFloatOptions.Read(store, key));
        Assert.Single(store.KeptAside);
    }

    [Fact]
    public void What_the_settings_screen_can_store_passes_and_a_missing_key_reads_its_default()
    {
        var world = new World();
        SettingsTemplate.Register(world);
        var screen = world.Instantiate(SettingsTemplate.Name)!.GetComponent<GraphicsConfig>()!;
        var sliders = new Dictionary<string, Slider?>
        {
            ["ControlRange"] = screen.SLControlRange, ["ControlScale"] = screen.SLControlScale, ["GyroSens"] = screen.SLGyroSens,
            ["DeadZone"] = screen.SLGyroDeadZone, ["PadSensitivityValue"] = screen.SlPadSensitivity, ["VolumeValue"] = screen.SlVolume,
        };
        // Sorted on both sides because only membership matters: an option without a slider, or a
        // slider without an option, fails here.
        Assert.Equal(sliders.Keys.Order(), StoredFloatOptions.All.Select(o => o.Key).Order());
        var store = SettingsStore.InMemory();
        foreach (var (key, slider) in sliders)
        {
            var option = StoredFloatOptions.Of(key);
            Assert.NotNull(slider);
            // The slider's two ends are the furthest values a player can set, so an option range
            // narrower than its slider would fail here.
            foreach (float value in new[] { slider.MinValue, slider.MaxValue, option.Default })
            {
                store.SetFloat(key, value);
                Assert.Equal(value, StoredFloatOptions.Read(store, key));
            }
            store.DeleteKey(key);
            Assert.Equal(option.Default, StoredFloatOptions.Read(store, key));
        }
        Assert.Empty(store.KeptAside);
        // A float key that is not an option is refused instead of being given some default.
        Assert.Throws<ArgumentException>(() => StoredFloatOptions.Read(store, "total_fps"));
    }

    [Fact]
    public void The_settings_screen_shows_the_defaults_in_place_of_impossible_values()
    {
        var world = new World();
        // Not a first opening: the screen would write every default over the stored values first.
        world.Settings.SetInt("showfps", 0);
        foreach (var option in StoredFloatOptions.All)
            world.Settings.SetFloat(option.Key, float.NaN);
        SettingsTemplate.Register(world);
        var screen = world.Instantiate(SettingsTemplate.Name)!.GetComponent<GraphicsConfig>()!;
        world.Frame(1f / 60f);

        Assert.Equal((15f, 1.2f, 1f, 1.4f, 0f), (screen.SLControlRange!.Value, screen.SLControlScale!.Value, screen.SLGyroSens!.Value,
            screen.SLGyroDeadZone!.Value, screen.SlPadSensitivity!.Value));
        // The volume is checked at the mixer, so the default must have been applied and not just
        // displayed.
        GameMixer.For(world).GetFloat(GameMixer.MusicVolume, out float volume);
        Assert.Equal(0f, volume);
        Assert.Equal(StoredFloatOptions.All.Count, world.Settings.KeptAside.Count);
    }
}
