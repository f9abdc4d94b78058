/*
 * Checks how MissionManager turns the markers of a level into dummies and plans. Marker() places
 * an Interactable, InitializeInteractables() sorts the markers into lists by type and tests them
 * against the camera, and the static builders then claim markers and fill a plan passed by ref. A
 * claim shows as Reserved, so the tests read that flag to see what was taken and what was given
 * back. The last test builds a whole compound in a world of its own.
 */
using System.Numerics;
using Engine;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Scenes;
using Game.content;
using Game.shooting;
using Game.targets;
using Game.Tests.Shooting;

namespace Game.Tests.Targets;

[Collection("Shooting statics")]
public sealed class MissionPlannerTests : IDisposable
{
    readonly ShootingFixture fx = new();
    readonly MissionManager planner;
    readonly Transform camera;

    World W => fx.World;

    public MissionPlannerTests()
    {
        // Markers are drawn at random, so a set seed makes the draws repeat from run to run.
        EngineRandom.InitState(1234);
        W.CreateObject("starter").AddComponent<GameStarter>();
        camera = W.CreateObject("camera").Transform;
        // The camera stands far off at z -300, so a wall just in front of a marker on the -Z side
        // is enough to hide it.
        camera.Position = new Vector3(0f, 1.5f, -300f);
        planner = W.CreateObject("planner").AddComponent<MissionManager>();
        planner.MissionCamera = camera;
        // The template builds at the origin; where a dummy belongs comes from its plan's
        // SpawnPosition.
        planner.Base_Template = new Template("dummy", w => MissionDummyTemplate.Build(w, Vector3.Zero));
    }

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Markers are found by their component and Type. One placed after InitializeInteractables() is
    /// not in the lists until that is called again.
    /// </summary>
    Interactable Marker(InteractableType type, Vector3 at)
    {
        var o = W.CreateObject(type.ToString());
        o.Transform.Position = at;
        var m = o.AddComponent<Interactable>();
        m.Type = type;
        return m;
    }

    /// <summary>
    /// The chairs stand at z 0 and the car spawns at z 8, so the Z of a plan's spawn tells which
    /// kind of marker it started from. With all four chairs taken no further plan can be made,
    /// which is why the count stops at 4 and the car spawns stay free.
    /// </summary>
    [Fact]
    public void Four_free_chairs_seat_the_four_civilians_and_leave_both_near_car_ones_planless()
    {
        for (int i = 0; i < 4; i++)
            Marker(InteractableType.Chair, new Vector3(i * 2f, 0f, 0f));
        Marker(InteractableType.CarSpawn, new Vector3(0f, 0f, 8f));
        Marker(InteractableType.CarSpawn, new Vector3(3f, 0f, 8f));

        var made = planner.InitializeDummies();

        Assert.Equal(4, made.Count);
        Assert.All(made, d => Assert.Equal((1, false), (d.hitsToKill, d.AutoInitialize)));
        // Interest civilians start on their chairs; the car spawns were never claimed.
        Assert.All(made, d => Assert.Equal(0f, d.Dummy_AI!.SpawnPosition.Z));
        Assert.All(planner.CarSpawn, m => Assert.False(m.Reserved));
    }

    /// <summary>
    /// Sorting twice must not list a marker twice. A builder that finds no marker returns false and
    /// leaves the plan null, so a caller can go by the return value; the car cover marker lets one
    /// builder succeed for contrast.
    /// </summary>
    [Fact]
    public void Lists_are_sorted_once_and_empty_lists_or_a_missing_planner_make_builders_fail()
    {
        Marker(InteractableType.BadGuyCarCover, Vector3.Zero);
        Marker(InteractableType.Escape, Vector3.One);
        planner.InitializeInteractables(camera);
        planner.InitializeInteractables(camera);
        Assert.Single(planner.BadGuyCarCover);
        Assert.Single(planner.EscapePoint);

        DummyMissionTaskStack? plan = null;
        Assert.False(MissionManager.CivilSitTask(ref plan, false, SpawnType.Interest, 20));
        Assert.False(MissionManager.GuardPatrolTask(2, ref plan, false, SpawnType.Interest, 20));
        Assert.False(MissionManager.WaypointPatrolTask([], ref plan, false, SpawnType.Interest, 20));
        Assert.Null(plan);
        Assert.True(MissionManager.BadGuyCoverTask(ref plan, false, SpawnType.Interest, 20));
        Assert.Equal(MissionActionType.Shooting, Assert.Single(plan!.Tasks).MissionType);

        // The builders are static and reach the planner themselves, so they must return false
        // rather than throw once it is gone.
        W.Destroy(planner.GameObject);
        W.Frame(0f);
        Assert.False(MissionManager.GuardPositionTask(ref plan, false, SpawnType.Interest, 20));
    }

    /// <summary>
    /// A spy plan claims a document and an escape before it looks for a spawn. If the spawn fails,
    /// both claims must be released, or the markers would be lost to later plans. The second half
    /// adds a hidden spawn and expects the same call to succeed.
    /// </summary>
    [Fact]
    public void A_builder_whose_spawn_fails_gives_its_markers_back_and_the_spy_plan_has_its_two_tasks()
    {
        var doc = Marker(InteractableType.Document, new Vector3(1f, 0.8f, 0f));
        var escape = Marker(InteractableType.Escape, new Vector3(0f, 0f, 20f));
        planner.InitializeInteractables(camera);

        DummyMissionTaskStack? plan = null;
        // No spawn markers: the hidden spawn fails and both claims are given back.
        Assert.False(MissionManager.SpyDocumentScapeTask(ref plan, false, SpawnType.HiddenSpawnPoint, 20));
        Assert.False(doc.Reserved || escape.Reserved);

        var spawn = Marker(InteractableType.Spawn, new Vector3(5f, 0f, 5f));
        var wall = W.CreateObject("wall");
        // On its way from the camera to the spawn at (5, 0, 5) the sight line crosses z 3 at x
        // 4.97, well inside the wall's 3.5 to 6.5.
        wall.Transform.Position = new Vector3(5f, 1f, 3f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(3f, 4f, 0.3f);
        W.Frame(0f);
        // The second sort picks up the new spawn marker and sets its LineOfSight, so the wall has
        // to be in place before it.
        planner.InitializeInteractables(camera);
        Assert.True(MissionManager.SpyDocumentScapeTask(ref plan, false, SpawnType.HiddenSpawnPoint, 20));
        Assert.Equal([MissionActionType.TakeDocument, MissionActionType.Escape], plan!.Tasks.Select(t => t.MissionType));
        // The escape task carries the document too, not the escape marker, whose place reaches it
        // as a position.
        Assert.All(plan.Tasks, t => Assert.Same(doc, t.TargetInteraction));
        Assert.Equal(4f, plan.Tasks[0].RePathTime);
        Assert.Equal(new Vector3(5f, 0f, 5f), plan.SpawnPosition);
        Assert.True(doc.Reserved && escape.Reserved && spawn.Reserved);
    }

    /// <summary>
    /// The wall covers x 8.5 to 11.5, which hides the marker at x 10 and leaves the one at x 0 in
    /// view.
    /// </summary>
    [Fact]
    public void A_hidden_spawn_draws_only_spawn_points_out_of_the_cameras_sight()
    {
        var open = Marker(InteractableType.Spawn, new Vector3(0f, 0f, 0f));
        var hidden = Marker(InteractableType.Spawn, new Vector3(10f, 0f, 0f));
        var wall = W.CreateObject("wall");
        wall.Transform.Position = new Vector3(10f, 1f, -2f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(3f, 4f, 0.3f);
        W.Frame(0f);
        planner.InitializeInteractables(camera);
        Assert.Equal((true, false), (open.LineOfSight, hidden.LineOfSight));

        var at = Vector3.Zero;
        for (int i = 0; i < 3; i++)
        {
            // The first draw claims the only hidden marker. The next two fail, because a reserved
            // marker isn't drawn again and the open one doesn't qualify.
            bool ok = planner.SpawnPoint(SpawnType.HiddenSpawnPoint, Vector3.One, ref at, false, 20);
            Assert.Equal(i == 0, ok);
        }
        Assert.True(hidden.Reserved);
        Assert.False(open.Reserved);
    }

    /// <summary>
    /// Each index may differ by 15 percent from an even share: for 7 markers that is 850 to 1150 of
    /// 7000 draws, for 3 it is about 1983 to 2683. An index equal to n would throw on the array,
    /// which is how the upper end of the range is checked.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(7)]
    public void Every_marker_of_a_list_has_the_same_chance_and_the_top_of_the_draw_stays_in_range(int n)
    {
        var counts = new int[n];
        for (int i = 0; i < 7000; i++)
            counts[MissionManager.DrawIndex(n)]++;
        Assert.All(counts, c => Assert.InRange(c, 7000 / n * 0.85, 7000 / n * 1.15));
    }

    /// <summary>
    /// Uses a second world, since the one from the fixture already holds a planner. EngineRandom is
    /// static, so the seed set in the constructor covers this world as well.
    /// </summary>
    [Fact]
    public void The_range_compound_fills_itself_with_twenty_seven_dummies_walking_their_plans()
    {
        var world = new World();
        world.Time.FixedDeltaTime = 0.06f;
        world.CreateObject("ground").AddComponent<BoxCollider>().Size = new Vector3(2000f, 0.1f, 2000f);
        world.CreateObject("starter").AddComponent<GameStarter>();
        var cam = world.CreateObject("cam");
        cam.Tag = Engine.Rendering.Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(0f, 1.25f, 0f);
        cam.AddComponent<Engine.Rendering.Camera>();
        MissionCompound.Build(world);
        world.Frame(0f);
        world.Frame(0f);

        var dummies = world.FindAll<DummyAI_Forward>();
        var planner = world.FindFirst<MissionManager>()!;
        // The message lists the first task of each dummy and the number of hidden spawns, which
        // shows at once which kind of plan came up short.
        Assert.True(27 == dummies.Count, string.Join(",", dummies.Select(d => d.Dummy_AI!.Tasks[0].MissionType)) + " hidden spawns " + planner.Spawn.Count(m => !m.LineOfSight));
        Assert.All(dummies, d => Assert.NotNull(d.Dummy_AI));
        Assert.NotNull(world.Navigation);
        // The registry is reached through a static Instance, so it must hold this world's dummies
        // and no others.
        Assert.Equal(27, DummyPhysicsActivator.Instance.MastersInGame.Count);
        Assert.Equal(3, DummyPhysicsActivator.Instance.ExplosionInGame.Count);
        Assert.Equal(3, world.FindFirst<CrateSpawn>()!.Placed);
    }
}
