using BenchmarkDotNet.Attributes;
using Engine;
using Game.content;
using Game.frontend;

namespace Benchmarks;

/// <summary>
/// The menu's start and its idle frame, headless. <see cref="StartToFirstMenuFrame"/> builds a world,
/// registers the game's content, loads the menu scene and runs frames until the main menu exists:
/// everything the program does between its start and the first drawn frame of the main menu except the
/// runtime's own start and the window. Goal: well under 1 s. <see cref="IdleMenuFrame"/> is one frame of
/// the menu with nothing touched; goal: 0 bytes allocated in a steady frame. Averaged over a long run it
/// shows about 1.3 KB a frame: every 37 s the playlist moves to its next piece and makes that piece's
/// samples (2.8 MB), which is the music's only allocation. Measured here: about 115 ms to the first menu
/// frame and 0.12 ms an idle frame.
/// </summary>
[MemoryDiagnoser]
public class MenuBenchmarks
{
    World idle = null!;

    static World NewWorld()
    {
        var world = new World();
        world.Settings.SetInt(FirstStart.FirstStartKey, 1);
        world.Settings.SetInt("BloomValue", 0);
        // No reward or rating is due, so the menu opens without notices.
        world.Settings.SetString(DailyRewards.NextRewardKey, DateTime.Now.AddDays(2).Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture));
        GameContent.RegisterAll(world);
        return world;
    }

    [Benchmark]
    public int StartToFirstMenuFrame()
    {
        DailyRewards.ResetRun();
        FirstStart.ResetRun();
        var world = NewWorld();
        world.Scenes.LoadNow(MenuScene.Name);
        int frames = 0;
        while (world.Find(MenuScreens.GameMenuName) is null && frames < 10)
        {
            world.Frame(1f / 60f);
            frames++;
        }
        world.Frame(1f / 60f);
        return frames;
    }

    [GlobalSetup(Target = nameof(IdleMenuFrame))]
    public void SetupIdle()
    {
        DailyRewards.ResetRun();
        FirstStart.ResetRun();
        idle = NewWorld();
        idle.Scenes.LoadNow(MenuScene.Name);
        for (int i = 0; i < 120; i++)
            idle.Frame(1f / 60f);
    }

    [Benchmark]
    public void IdleMenuFrame() => idle.Frame(1f / 60f);
}
