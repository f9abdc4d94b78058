/*
 * Runs an FPSLogger on simulated frames of fixed length and checks what it does with the measured
 * rate. A good rate is recorded under the level's name; a slow one first lowers the quality by one
 * level and is only recorded after that, or when no lower level exists. The lowered level lives in
 * the store, which is how it carries over to a second fixture.
 */
using Engine.Scenes;
using Engine.Settings;
using Game.frontend;

namespace Game.Tests.Menus;

[Collection("Economy statics")]
public sealed class FrameRateLoggerTests
{
    /// <summary>
    /// LevelName ends up in the stored key and the event name, as in fpscountRange and
    /// before_fpsRange.
    /// </summary>
    static FPSLogger Logger(MenuFixture fx) => new GameObject(fx.World, "FPS").AddComponent(new FPSLogger { LevelName = "Range", TotalFPSLevel = "", Test = 3f });

    [Fact]
    public void A_level_at_sixty_frames_a_second_is_recorded_once()
    {
        using var fx = new MenuFixture();
        var logger = Logger(fx);
        // 240 frames of 1/60 second make four simulated seconds; the slower tests keep the same
        // four seconds with fewer frames.
        for (int i = 0; i < 60 * 4; i++)
            fx.Frame(1f / 60f);
        // Precision 0 compares whole numbers, so small rounding in the average does not matter.
        Assert.Equal(60f, fx.Store.GetFloat("total_fps"), 0);
        Assert.Equal(1, fx.Store.GetInt("fpscountRange"));
        Assert.False(logger.GameObject.ActiveSelf);
        Assert.Contains(fx.Events, e => e.Name == "fps");

        // The next visit finds the record and stops at once.
        var again = Logger(fx);
        fx.Frame(1f / 60f);
        Assert.False(again.GameObject.ActiveSelf);
        // The count stays 0 because the logger switched itself off before counting a frame.
        Assert.Equal(0, again.count);
    }

    [Fact]
    public void A_slow_device_is_lowered_one_level_once_and_keeps_that_level_in_later_runs()
    {
        var store = SettingsStore.InMemory();
        using (var fx = new MenuFixture(store))
        {
            fx.World.Rendering.Pipeline.SetQualityLevel(3);
            Logger(fx);
            for (int i = 0; i < 25 * 4; i++)
                fx.Frame(1f / 25f);
            Assert.Equal(2, fx.World.Rendering.Pipeline.QualityLevel);
            Assert.Equal(1, store.GetInt("lower"));
            // Lowering leaves the level unrecorded, so the next visit measures again at the new
            // quality.
            Assert.False(store.HasKey("fpscountRange"));
            Assert.Contains(fx.Events, e => e.Name == "before_fpsRange");
        }
        using (var fx = new MenuFixture(store))
        {
            // A new run starts at the default level; the start-up puts back the lowered one.
            Assert.NotEqual(2, fx.World.Rendering.Pipeline.QualityLevel);
            store.SetInt("FirstStart", 1);
            fx.StartGame();
            Assert.Equal(2, fx.World.Rendering.Pipeline.QualityLevel);
            // Measured again, slow again: recorded, not lowered a second time.
            Logger(fx);
            // The stored "lower" flag is already 1, so this slow result is written to total_fps
            // and the level stays at 2.
            for (int i = 0; i < 25 * 4; i++)
                fx.Frame(1f / 25f);
            Assert.Equal(2, fx.World.Rendering.Pipeline.QualityLevel);
            Assert.Equal(25f, store.GetFloat("total_fps"), 0);
        }
    }

    [Fact]
    public void At_the_lowest_level_a_slow_measurement_is_only_recorded()
    {
        using var fx = new MenuFixture();
        fx.World.Rendering.Pipeline.SetQualityLevel(0);
        Logger(fx);
        for (int i = 0; i < 20 * 4; i++)
            fx.Frame(1f / 20f);
        Assert.Equal(0, fx.World.Rendering.Pipeline.QualityLevel);
        // Level 0 has nothing below it, so the one-time lowering is not marked as used.
        Assert.False(fx.Store.HasKey("lower"));
        Assert.Equal(20f, fx.Store.GetFloat("total_fps"), 0);
    }
}
