/*
 * Checks crate spawning, the space a crate needs and path checks, in small worlds built afresh by
 * the tests. Yard supplies a flat ground with a drop volume above it. RandomObjectSpawn fills that
 * yard during the world's first frame, CrateSpawn only when TrySpawn is called, and both take
 * their crates from CrateTemplate. MeshCrate serves the measuring, fitting and hiding checks, and
 * PenYard the path checks on a navigation mesh. Placed crates are found again by name, so the
 * template and the filters must agree on "crate".
 */
using System.Numerics;
using Engine;
using Engine.Diagnostics;
using Engine.Physics;
using Engine.Scenes;
using Game.targets;

namespace Game.Tests.Targets;

/// <summary>
/// xUnit runs classes of one collection one after another, so these tests never overlap with others
/// in it that use the same static state, such as the log being captured here.
/// </summary>
[Collection("Shooting statics")]
public sealed class SpawnerTests : IDisposable
{
    readonly LogCapture log = Log.Capture();

    public void Dispose() => log.Dispose();

    static Template CrateTemplate() => new("crate", w =>
    {
        // The builder receives the world to build in, so the template is tied to no world and can
        // serve both yards of a repeat test.
        var o = w.CreateObject("crate");
        o.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        return o;
    });

    static (World World, BoxCollider Volume) Yard(int groundLayer = 0)
    {
        var w = new World();
        var ground = w.CreateObject("ground");
        ground.Layer = groundLayer;
        // Half a metre down with a height of 1 m puts the top of the ground at exactly y = 0, the
        // height the drop tests expect.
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
        // No spawn method is called here: the component drops its crates as the frame starts it,
        // so volume and template must be set before this line.
        w.Frame(0f);
        return w.FindAll<BoxCollider>().Where(c => c.Name == "crate").Select(c => c.Transform.Position).ToList();
    }

    [Fact]
    public void Seed_500_drops_the_same_thirty_or_fewer_crates_on_every_start()
    {
        var first = RandomDrop();
        var second = RandomDrop();
        // The lower bound matters: two empty drops would also be equal, and the comparison below
        // would prove nothing.
        Assert.InRange(first.Count, 1, 30);
        Assert.Equal(first, second);
        // It is the crate's origin that comes to lie on the ground's top at y = 0, not its
        // underside.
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
        // BlockingLayer is a bit mask, not a layer number: layer 5 is bit 5, so 1 << 5 matches the
        // ground made above.
        spawn.BlockingLayer = 1 << 5;
        Assert.Equal(0, spawn.TrySpawn(CrateTemplate(), 2, volume));
        // The attempts are bounded. A request for two crates that can never be placed ends after
        // 1000 logged failures in all and returns 0.
        Assert.Equal(1000, log.Entries.Count(e => e.Message == "FailOnOverlap"));
    }

    /// <summary>A crate of one unit cube mesh scaled (2, 1, 1) at <paramref name="at"/>, with no collider of its own.</summary>
    static SpawnSpace MeshCrate(World w, Vector3 at)
    {
        var o = w.CreatePrimitive(Engine.Rendering.PrimitiveType.Cube, "crate mesh");
        o.Transform.Position = at;
        o.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        return o.AddComponent<SpawnSpace>();
    }

    [Fact]
    public void Spawn_space_measures_its_meshes_in_another_frame_padded_by_one_and_an_empty_one_gives_no_infinities()
    {
        var w = new World();
        var crate = MeshCrate(w, new Vector3(10f, 0f, 0f));
        var frame = w.CreateObject("frame").Transform;
        var (centre, size) = crate.GetCenterAndSize(frame);
        Assert.True(Vector3.Distance(new Vector3(10f, 0f, 0f), centre) < 1e-4f);
        // The mesh is 2 x 1 x 1 after scaling, and one metre is added to each full size: 2 + 1, 1
        // + 1, 1 + 1.
        Assert.True(Vector3.Distance(new Vector3(3f, 2f, 2f), size) < 1e-4f);
        // Turned a quarter round, the frame sees the long side along its z.
        frame.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        (centre, size) = crate.GetCenterAndSize(frame);
        // The centre is unchanged by the turn, so it is given in world space; only the size
        // follows the frame's axes.
        Assert.True(Vector3.Distance(new Vector3(10f, 0f, 0f), centre) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(2f, 2f, 3f), size) < 1e-4f);

        var empty = w.CreateObject("empty").AddComponent<SpawnSpace>();
        frame.Position = new Vector3(1f, 2f, 3f);
        // With no mesh to measure, the result falls back to the frame's own position and a size of
        // one. The frame was moved off the origin so that its position cannot be mistaken for a
        // default of zero.
        Assert.Equal((frame.Position, Vector3.One), empty.GetCenterAndSize(frame));
    }

    [Theory]
    [InlineData(0f, false, true)]   // inside the box, nothing in the way
    [InlineData(0f, true, false)]   // inside, but a block on the layer overlaps it
    [InlineData(7.5f, false, false)] // 7.5 + 3 reaches past the box's side at 10
    public void Spawn_space_fits_a_box_by_full_sizes_and_no_overlap_on_the_layer(float x, bool blocked, bool fits)
    {
        var w = new World();
        var crate = MeshCrate(w, new Vector3(x, 0f, 0f));
        var volume = w.CreateObject("volume").AddComponent<BoxCollider>();
        volume.Size = new Vector3(10f, 10f, 10f);
        volume.IsEnabled = false;
        if (blocked)
        {
            var block = w.CreateObject("block");
            block.Layer = 5;
            // The block's centre lies 1 m along x from the crate's, right on the end face of the 2
            // m long mesh, so the two overlap.
            block.Transform.Position = new Vector3(x + 1f, 0f, 0f);
            block.AddComponent<BoxCollider>();
        }
        // No frame runs in this test, so the physics world must be told of the new poses before it
        // is asked about overlaps.
        w.Physics.SyncTransforms();
        Assert.Equal(fits, crate.IsFittingAndUnblocked(volume, 1 << 5));
    }

    [Fact]
    public void Spawn_space_counts_as_hidden_only_when_every_line_to_its_points_is_blocked()
    {
        var w = new World();
        var crate = MeshCrate(w, Vector3.Zero);
        var eye = w.CreateObject("eye").Transform;
        eye.Position = new Vector3(0f, 0f, -20f);
        // IsVisible answers true when all lines to the points are blocked, the reverse of what its
        // name suggests. No points are set yet, so there is no open line and the answer is true.
        Assert.True(crate.IsVisible(eye, 1 << 5));
        var near = w.CreateObject("near").Transform;
        near.Position = new Vector3(0f, 0f, 1f);
        var far = w.CreateObject("far").Transform;
        far.Position = new Vector3(6f, 0f, 1f);
        crate.VisivilityPoints = [near, far];
        var wall = w.CreateObject("wall");
        wall.Layer = 5;
        wall.Transform.Position = new Vector3(0f, 0f, -5f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 0.2f);
        w.Physics.SyncTransforms();
        // The wall reaches 2 m to either side. The line to near passes it at x = 0 and is blocked;
        // the line to far crosses z = -5 at x = 6 * 15 / 21, about 4.3, and gets by. One open line
        // is enough for false.
        Assert.False(crate.IsVisible(eye, 1 << 5));
        // Now 20 m to either side, the wall stops both lines. The new size counts only after
        // another sync.
        wall.GetComponent<BoxCollider>()!.Size = new Vector3(40f, 4f, 0.2f);
        w.Physics.SyncTransforms();
        Assert.True(crate.IsVisible(eye, 1 << 5));
    }

    // A yard of 30 m with a walled pen (no gate) at its east side, baked into a navigation mesh.
    static (World World, CrateSpawn Spawner, Transform Start) PenYard()
    {
        var w = new World();
        var ground = w.CreateObject("ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(30f, 1f, 30f);
        // The side walls run from z = -4 to 4 and the end walls from x = 8 to 12, so they meet at
        // the corners and leave no gap. Centred at y = 1 and 2 m high, they stand on the ground.
        foreach (var (at, size) in new[] { (new Vector3(8f, 1f, 0f), new Vector3(0.4f, 2f, 8f)), (new Vector3(12f, 1f, 0f), new Vector3(0.4f, 2f, 8f)),
            (new Vector3(10f, 1f, -4f), new Vector3(4f, 2f, 0.4f)), (new Vector3(10f, 1f, 4f), new Vector3(4f, 2f, 0.4f)) })
        {
            var wall = w.CreateObject("wall");
            wall.Transform.Position = at;
            wall.AddComponent<BoxCollider>().Size = size;
        }
        var surface = w.CreateObject("mesh").AddComponent<Engine.Navigation.NavMeshSurface>();
        surface.Size = new Vector3(30f, 6f, 30f);
        var spawner = w.CreateObject("spawner").AddComponent<CrateSpawn>();
        var start = w.CreateObject("start").Transform;
        start.Position = new Vector3(-10f, 0f, -10f);
        w.Rendering.DebugLines.Visible = true;
        // The mesh is there after this frame, so ground and walls have to exist before it to be
        // part of the bake.
        w.Frame(0f);
        return (w, spawner, start);
    }

    static Transform Place(World w, Vector3 at)
    {
        var t = w.CreateObject("target").Transform;
        t.Position = at;
        return t;
    }

    [Fact]
    public void A_path_check_passes_only_when_every_target_lies_on_the_mesh_and_a_path_reaches_it()
    {
        var (w, spawner, start) = PenYard();
        var open = Place(w, new Vector3(5f, 0f, 10f));
        var across = Place(w, new Vector3(-12f, 0f, 12f));
        var penned = Place(w, new Vector3(10f, 0f, 0f));
        var aloft = Place(w, new Vector3(0f, 3f, 5f));
        Assert.NotNull(w.Navigation);
        // With no targets there is nothing to fail, so the check passes.
        Assert.True(spawner.CheckPath(start, [], 0.5f));
        Assert.True(spawner.CheckPath(start, [open, across], 0.5f));
        // The walls between show: the paths' corners, and a probe a target.
        Assert.NotEmpty(w.Rendering.DebugLines.Lines);
        // Inside the pen: on the mesh, but no path leads there.
        Assert.False(spawner.CheckPath(start, [open, penned], 0.5f));
        // Three metres up: the mesh lies out of the probe's reach.
        Assert.False(spawner.CheckPath(start, [aloft], 0.5f));
        // A start off the mesh reaches nothing.
        Assert.False(spawner.CheckPath(aloft, [open], 0.5f));
    }
}
