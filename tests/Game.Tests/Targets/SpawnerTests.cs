using System.Numerics;
using Engine;
using Engine.Diagnostics;
using Engine.Physics;
using Engine.Scenes;
using Game.targets;

namespace Game.Tests.Targets;

[Collection("Shooting statics")]
public sealed class SpawnerTests : IDisposable
{
    readonly LogCapture log = Log.Capture();

    public void Dispose() => log.Dispose();

    static Template CrateTemplate() => new("crate", w =>
    {
        var o = w.CreateObject("crate");
        o.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        return o;
    });

    static (World World, BoxCollider Volume) Yard(int groundLayer = 0)
    {
        var w = new World();
        var ground = w.CreateObject("ground");
        ground.Layer = groundLayer;
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 100f);
        var drop = w.CreateObject("drop");
        drop.Transform.Position = new Vector3(0f, 10f, 0f);
        var volume = drop.AddComponent<BoxCollider>();
        volume.Size = new Vector3(20f, 1f, 20f);
        volume.IsEnabled = false;
        return (w, volume);
    }

    static List<Vector3> RandomDrop(int blocking = 0)
    {
        var (w, volume) = Yard();
        var spawn = w.CreateObject("spawner").AddComponent<RandomObjectSpawn>();
        spawn.Spawn = volume;
        spawn.Crate = CrateTemplate();
        spawn.BlockingLayer = blocking;
        w.Frame(0f);
        return w.FindAll<BoxCollider>().Where(c => c.Name == "crate").Select(c => c.Transform.Position).ToList();
    }

    [Fact]
    public void Seed_500_drops_the_same_thirty_or_fewer_crates_on_every_start()
    {
        var first = RandomDrop();
        var second = RandomDrop();
        Assert.InRange(first.Count, 1, 30);
        Assert.Equal(first, second);
        Assert.All(first, p => Assert.Equal(0f, p.Y, 3));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(5, 5)]
    public void A_crate_drop_stops_after_its_count_and_says_how_many_it_placed(int count, int placed)
    {
        var (w, volume) = Yard();
        var spawn = w.CreateObject("spawner").AddComponent<CrateSpawn>();
        Assert.Equal(placed, spawn.TrySpawn(CrateTemplate(), count, volume));
        Assert.Equal(placed, w.FindAll<BoxCollider>().Count(c => c.Name == "crate"));
        // The same seed places the same crates again.
        var again = Yard();
        var repeat = again.World.CreateObject("spawner").AddComponent<CrateSpawn>();
        repeat.TrySpawn(CrateTemplate(), count, again.Volume);
        Assert.Equal(
            w.FindAll<BoxCollider>().Where(c => c.Name == "crate").Select(c => c.Transform.Position),
            again.World.FindAll<BoxCollider>().Where(c => c.Name == "crate").Select(c => c.Transform.Position));
    }

    [Fact]
    public void A_drop_over_a_blocking_surface_places_nothing_and_logs_each_attempt()
    {
        var (w, volume) = Yard(groundLayer: 5);
        var spawn = w.CreateObject("spawner").AddComponent<CrateSpawn>();
        spawn.BlockingLayer = 1 << 5;
        Assert.Equal(0, spawn.TrySpawn(CrateTemplate(), 2, volume));
        Assert.Equal(1000, log.Entries.Count(e => e.Message == "FailOnOverlap"));
    }
}
