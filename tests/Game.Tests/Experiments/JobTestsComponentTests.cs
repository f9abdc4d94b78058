/*
 * Runs the job samples and experiment scenes inside a real World and judges them by what they log.
 * The components are driven either by a direct call or by stepping frames, so a log capture has to
 * be open before that work starts.
 */
using Engine;
using Engine.Diagnostics;
using Engine.Jobs;
using Game.experiments;

namespace Game.Tests.Experiments;

public class JobTestsComponentTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_sum_job_logs_the_single_precision_sum(bool synchronous)
    {
        // Disposing the returned object ends the synchronous mode; in the other case the variable
        // is null, which using accepts.
        using var mode = synchronous ? Engine.Jobs.Jobs.RunSynchronously() : (IDisposable?)null;
        using var log = Log.Capture();
        new World().CreateObject("sum").AddComponent<MyNN>().Execute();
        Assert.True(log.Contains("ms with mode \nThe result of the sum is: " + 499_940_360_192f));
    }

    [Fact]
    public void The_xor_search_logs_done_once_and_then_stops_building_networks()
    {
        var world = new World();
        using var log = Log.Capture();
        // The seed is set before the component joins the object, so it is in place when the search
        // starts.
        var search = world.CreateObject("xor").AddComponent(new TestMyJobNN { Seed = 5 });
        // The frame limit turns an unsuccessful search into a failed assertion instead of an
        // endless loop.
        for (int frame = 0; frame < 3000 && !search.valid; frame++)
            world.Frame(1f / 60);
        Assert.True(search.valid);
        for (int frame = 0; frame < 5; frame++)
            world.Frame(1f / 60);
        Assert.Equal(1, log.Entries.Count(e => e.Message == "xor done"));
    }
}

public class ExperimentSceneTests
{
    [Fact]
    public void The_experiment_scenes_load_by_name_and_run()
    {
        var world = new World();
        // Scenes are loaded by name below, so they must be registered first.
        Game.content.GameContent.RegisterAll(world);
        using var log = Log.Capture();
        world.Scenes.LoadNow(Game.content.ExperimentScenes.JobTestsName);
        for (int i = 0; i < 3; i++)
            world.Frame(1f / 60);
        Assert.True(log.Contains("The result of the sum is: "));

        world.Scenes.LoadNow(Game.content.ExperimentScenes.AnnealTestName);
        world.Frame(1f / 60);
        var tester = world.FindFirst<Tester>();
        Assert.NotNull(tester);
        Assert.NotNull(tester!.gener);
        Assert.True(log.Contains("avg: "));
    }
}
