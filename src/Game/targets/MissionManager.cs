namespace Game.targets;

/// <summary>Where a dummy is placed when its plan starts.</summary>
public enum SpawnType
{
    Interest = 0,
    SpawnPoint = 1,
    NearCar = 2,
    HiddenSpawnPoint = 3,
}

/// <summary>
/// The mission level's planner: it collects the level's markers by kind and turns roles into dummy
/// plans by claiming free markers at random (the static builders), places dummies, and fills the
/// level with them (<see cref="InitializeDummies"/>).
/// </summary>
/// <remarks>
/// Claims last for the scene: a marker claimed by any builder or spawn, even one that then failed to
/// plan, is skipped by every later draw, except that a failing builder gives back the markers it
/// claimed itself. Every marker of a list has the same chance in a draw.
/// </remarks>
public partial class MissionManager : Component
{
    static MissionManager? _inst;

    public readonly List<Interactable> Chair = [], CasetaGuardPoint = [], ExposedGuardPoint = [], CarSpawn = [], PoliceCarCover = [],
        BadGuyCarCover = [], Document = [], RandomPatrolPoint = [], Spawn = [], EscapePoint = [];

    /// <summary>The dummy template the level population clones; it carries a <see cref="DummyAI_Forward"/> on itself or a child.</summary>
    public Template? Base_Template;

    /// <summary>The camera the markers are tested against when the level fills itself; the scene's main camera when unset.</summary>
    public Transform? MissionCamera;

    /// <summary>The live planner of the current world, or the first one found in the loaded scenes; none is created.</summary>
    public static MissionManager? Instance
    {
        get
        {
            var world = World.Current;
            if (world is null)
                return null;
            if (_inst is { IsAlive: true } live && !live.GameObject.IsDestroyed && live.World == world)
                return live;
            _inst = world.FindFirst<MissionManager>();
            return _inst;
        }
    }

    public override void Created() => _inst ??= this;

    /// <summary>
    /// Tests every marker of the loaded scenes against <paramref name="maincamera"/> and lists it by
    /// kind. The lists are cleared first, so a second call lists every marker once, not twice.
    /// </summary>
    public void InitializeInteractables(Transform maincamera)
    {
        Chair.Clear(); CasetaGuardPoint.Clear(); ExposedGuardPoint.Clear(); CarSpawn.Clear(); PoliceCarCover.Clear();
        BadGuyCarCover.Clear(); Document.Clear(); RandomPatrolPoint.Clear(); Spawn.Clear(); EscapePoint.Clear();
        foreach (var marker in World.FindAll<Interactable>())
        {
            marker.Initialize(maincamera);
            InterestPoints.ListFor(marker.Type, Chair, CasetaGuardPoint, ExposedGuardPoint, CarSpawn, PoliceCarCover, BadGuyCarCover, Document, RandomPatrolPoint, Spawn, EscapePoint)?.Add(marker);
        }
    }

    /// <summary>
    /// One uniform index into a list of <paramref name="n"/> (n ≥ 1): ⌊u × n⌋ for the engine's uniform u
    /// in [0, 1], the rare u = 1 folded onto the last index, so every entry has the same chance.
    /// </summary>
    public static int DrawIndex(int n) => Math.Min((int)(EngineRandom.Value * n), n - 1);

    /// <summary>Claims one free marker of <paramref name="list"/> in up to <paramref name="tries"/> draws; null when every draw hit a used or claimed one.</summary>
    public static Interactable? Draw(List<Interactable> list, int tries)
    {
        if (list.Count == 0)
            return null;
        for (int i = 0; i < tries; i++)
        {
            var marker = list[DrawIndex(list.Count)];
            if (marker.Used || marker.Reserved)
                continue;
            marker.Reserved = true;
            return marker;
        }
        return null;
    }

    /// <summary>
    /// Chooses where a dummy starts: at <paramref name="defaultposition"/> for <see cref="SpawnType.Interest"/>,
    /// else at a claimed car spawn or spawn marker (a hidden spawn is a spawn marker out of the camera's
    /// sight), falling back along NearCar → SpawnPoint → HiddenSpawnPoint only with downgrade on.
    /// </summary>
    public bool SpawnPoint(SpawnType spawnAt, Vector3 defaultposition, ref Vector3 position, bool downgradeSpawn, int tries)
    {
        position = defaultposition;
        switch (spawnAt)
        {
            case SpawnType.Interest:
                return true;
            case SpawnType.NearCar:
                if (Place(Draw(CarSpawn, tries), ref position))
                    return true;
                if (!downgradeSpawn)
                    return false;
                goto case SpawnType.SpawnPoint;
            case SpawnType.SpawnPoint:
                if (Place(Draw(Spawn, tries), ref position))
                    return true;
                if (!downgradeSpawn)
                    return false;
                goto case SpawnType.HiddenSpawnPoint;
            case SpawnType.HiddenSpawnPoint:
                if (Place(DrawHidden(Spawn, tries), ref position))
                    return true;
                return downgradeSpawn;
            default:
                return true;
        }
    }

    static bool Place(Interactable? marker, ref Vector3 position)
    {
        if (marker is null)
            return false;
        position = marker.PhysicalPosition();
        return true;
    }

    // A hidden spawn: as a spawn draw, but only among the markers out of the camera's line of sight.
    static Interactable? DrawHidden(List<Interactable> list, int tries)
    {
        int hidden = 0;
        for (int i = 0; i < list.Count; i++)
            hidden += list[i].LineOfSight ? 0 : 1;
        if (hidden == 0)
            return null;
        for (int i = 0; i < tries; i++)
        {
            int k = DrawIndex(hidden);
            for (int j = 0; j < list.Count; j++)
            {
                if (list[j].LineOfSight)
                    continue;
                if (k-- > 0)
                    continue;
                var marker = list[j];
                if (marker.Used || marker.Reserved)
                    break;
                marker.Reserved = true;
                return marker;
            }
        }
        return null;
    }

    /// <summary>The level's main camera, for the marker tests.</summary>
    Transform? CameraForMarkers() => MissionCamera ?? World.Rendering.MainCamera?.Transform;

    static readonly (int Attempts, SpawnType Spawn, HatSet? Hat, bool Restart)[] Rows =
    [
        (4, SpawnType.Interest, null, true),
        (2, SpawnType.NearCar, null, true),
        (4, SpawnType.Interest, HatSet.Badman, true),
        (4, SpawnType.Interest, HatSet.Guard, true),
        (3, SpawnType.HiddenSpawnPoint, HatSet.Spy, true),
        (4, SpawnType.SpawnPoint, HatSet.Guard, true),
        (2, SpawnType.Interest, HatSet.Guard, false),
        (4, SpawnType.Interest, HatSet.Guard, true),
    ];

    /// <summary>
    /// Fills the level: tests and sorts the markers, then for each role row makes its attempts, and
    /// clones <see cref="Base_Template"/> once per plan that a builder makes (at most 27 dummies).
    /// Returns the dummies made.
    /// </summary>
    public List<DummyAI_Forward> InitializeDummies()
    {
        var made = new List<DummyAI_Forward>();
        var camera = CameraForMarkers();
        if (camera is null)
        {
            Log.Error("MissionManager: no camera to test the markers against; no dummies");
            return made;
        }
        InitializeInteractables(camera);
        if (Base_Template is null)
        {
            Log.Error("MissionManager: no Base_Template; no dummies");
            return made;
        }
        for (int row = 0; row < Rows.Length; row++)
        {
            var (attempts, spawn, hat, restart) = Rows[row];
            for (int a = 0; a < attempts; a++)
            {
                DummyMissionTaskStack? plan = null;
                bool ok = row switch
                {
                    0 or 1 => CivilSitTask(ref plan, false, spawn, 20),
                    2 => BadGuyCoverTask(ref plan, false, spawn, 20),
                    3 => GuardCoverTask(ref plan, false, spawn, 20),
                    4 => SpyDocumentScapeTask(ref plan, false, spawn, 20),
                    5 => GuardPatrolTask(2, ref plan, false, spawn, 20),
                    6 => GuardCasetaTask(ref plan, false, spawn, 20),
                    _ => GuardPositionTask(ref plan, false, spawn, 20),
                };
                if (!ok || plan is null)
                    continue;
                var clone = Base_Template.Instantiate(World);
                var dummy = clone.GetComponentInChildren<DummyAI_Forward>(true);
                if (dummy is null)
                {
                    Log.Error("MissionManager: Base_Template has no DummyAI_Forward");
                    World.Destroy(clone);
                    return made;
                }
                dummy.Dummy_AI = plan;
                if (hat is { } h)
                    dummy.InitHat(h);
                dummy.hitsToKill = 1;
                dummy.AutoInitialize = false;
                if (restart)
                    dummy.Restart();
                made.Add(dummy);
            }
        }
        return made;
    }
}
