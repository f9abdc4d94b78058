namespace Game.targets;

public partial class MissionManager
{
    // Every builder's spawn request goes out with downgrade off and 20 tries, whatever it was given.
    const int SpawnTries = 20;
    const float Allowance = 1f, RePath = 5f, SpyRePath = 4f;

    static DummyMissionTask Task(Vector3 look, Vector3 position, MissionActionType type, Interactable? marker, float repath = RePath) =>
        new(look, position, type, marker, null, Allowance, repath);

    static DummyMissionTask Task(Interactable marker, MissionActionType type, float repath = RePath) =>
        Task(marker.Forward(), marker.WayPoint(), type, marker, repath);

    /// <summary>
    /// Places the plan and writes it; on failure gives back the markers this builder claimed (a spawn
    /// marker claimed and then not needed is given back by the failing spawn itself: none is).
    /// </summary>
    static bool Finish(MissionManager planner, DummyMissionTask[] tasks, bool looping, SpawnType spawnposition, ref DummyMissionTaskStack? missionStack, params Interactable?[] claimed)
    {
        var spawn = Vector3.Zero;
        if (tasks.Length > 0 && planner.SpawnPoint(spawnposition, tasks[0].TargetPosition, ref spawn, false, SpawnTries))
        {
            missionStack = new DummyMissionTaskStack(tasks, spawn, looping, 0);
            return true;
        }
        Release(claimed);
        missionStack = null;
        return false;
    }

    static void Release(Interactable?[] claimed)
    {
        for (int i = 0; i < claimed.Length; i++)
        {
            if (claimed[i] is { } m)
                m.Reserved = false;
        }
    }

    static bool Fail(ref DummyMissionTaskStack? missionStack)
    {
        missionStack = null;
        return false;
    }

    static bool OnePoint(Transform? point, MissionActionType type, ref DummyMissionTaskStack? missionStack, SpawnType spawnposition)
    {
        if (Instance is not { } planner || point is null)
            return Fail(ref missionStack);
        return Finish(planner, [Task(point.Forward, point.Position, type, null)], false, spawnposition, ref missionStack);
    }

    /// <summary>One crouch in cover at <paramref name="crouchposition"/>, walked to straight.</summary>
    public static bool WaypointCoverTask(Transform? crouchposition, ref DummyMissionTaskStack? missionStack, bool downgradeSpawn, SpawnType spawnposition, int tries) =>
        OnePoint(crouchposition, MissionActionType.DirectCover, ref missionStack, spawnposition);

    /// <summary>One seat at <paramref name="crouchposition"/>.</summary>
    public static bool WaypointSitTask(Transform? crouchposition, ref DummyMissionTaskStack? missionStack, bool downgradeSpawn, SpawnType spawnposition, int tries) =>
        OnePoint(crouchposition, MissionActionType.Sit, ref missionStack, spawnposition);

    /// <summary>One guard post at <paramref name="crouchposition"/>.</summary>
    public static bool SetGuardCasetaTask(Transform? crouchposition, ref DummyMissionTaskStack? missionStack, bool downgradeSpawn, SpawnType spawnposition, int tries) =>
        OnePoint(crouchposition, MissionActionType.Stand, ref missionStack, spawnposition);

    /// <summary>A looping walk along <paramref name="waypoints"/> (reversed in place half the time), straight from point to point.</summary>
    public static bool WaypointPatrolTask(List<GameObject>? waypoints, ref DummyMissionTaskStack? missionStack, bool downgradeSpawn, SpawnType spawnposition, int tries)
    {
        if (Instance is not { } planner || waypoints is null || waypoints.Count == 0)
            return Fail(ref missionStack);
        if (EngineRandom.Value > 0.5f)
            waypoints.Reverse();
        var tasks = new DummyMissionTask[waypoints.Count];
        for (int i = 0; i < tasks.Length; i++)
        {
            var t = waypoints[i].Transform;
            tasks[i] = Task(t.Forward, t.Position, MissionActionType.PathPoint, null);
        }
        return Finish(planner, tasks, true, spawnposition, ref missionStack);
    }

    static bool OneMarker(Func<MissionManager, List<Interactable>> list, MissionActionType type, ref DummyMissionTaskStack? missionStack, SpawnType spawnposition, int tries)
    {
        if (Instance is not { } planner || Draw(list(planner), tries) is not { } marker)
            return Fail(ref missionStack);
        return Finish(planner, [Task(marker, type)], false, spawnposition, ref missionStack, marker);
    }

    /// <summary>A civilian on a free chair.</summary>
    public static bool CivilSitTask(ref DummyMissionTaskStack? missionStack, bool downgradeSpawn, SpawnType spawnposition, int tries) =>
        OneMarker(p => p.Chair, MissionActionType.Sit, ref missionStack, spawnposition, tries);

    /// <summary>A guard at a free exposed guard point.</summary>
    public static bool GuardPositionTask(ref DummyMissionTaskStack? missionStack, bool downgradeSpawn, SpawnType spawnposition, int tries) =>
        OneMarker(p => p.ExposedGuardPoint, MissionActionType.Stand, ref missionStack, spawnposition, tries);

    /// <summary>A guard in a free guard booth.</summary>
    public static bool GuardCasetaTask(ref DummyMissionTaskStack? missionStack, bool downgradeSpawn, SpawnType spawnposition, int tries) =>
        OneMarker(p => p.CasetaGuardPoint, MissionActionType.Stand, ref missionStack, spawnposition, tries);

    /// <summary>A policeman aiming from free police car cover.</summary>
    public static bool GuardCoverTask(ref DummyMissionTaskStack? missionStack, bool downgradeSpawn, SpawnType spawnposition, int tries) =>
        OneMarker(p => p.PoliceCarCover, MissionActionType.Shooting, ref missionStack, spawnposition, tries);

    /// <summary>A bad guy aiming from free bad-guy car cover.</summary>
    public static bool BadGuyCoverTask(ref DummyMissionTaskStack? missionStack, bool downgradeSpawn, SpawnType spawnposition, int tries) =>
        OneMarker(p => p.BadGuyCarCover, MissionActionType.Shooting, ref missionStack, spawnposition, tries);

    /// <summary>
    /// A looping patrol over <paramref name="patrolpoints"/> random patrol points, drawn without
    /// claiming (patrols share their points, and one point may come twice).
    /// </summary>
    public static bool GuardPatrolTask(int patrolpoints, ref DummyMissionTaskStack? missionStack, bool downgradeSpawn, SpawnType spawnposition, int tries)
    {
        if (Instance is not { } planner || planner.RandomPatrolPoint.Count == 0 || patrolpoints < 1)
            return Fail(ref missionStack);
        var list = planner.RandomPatrolPoint;
        var tasks = new DummyMissionTask[patrolpoints];
        for (int i = 0; i < patrolpoints; i++)
            tasks[i] = Task(list[DrawIndex(list.Count)], MissionActionType.WayPointPF);
        return Finish(planner, tasks, true, spawnposition, ref missionStack);
    }

    /// <summary>A spy who takes a free document and runs to a free escape point.</summary>
    public static bool SpyDocumentScapeTask(ref DummyMissionTaskStack? missionStack, bool downgradeSpawn, SpawnType spawnposition, int tries)
    {
        if (Instance is not { } planner || Draw(planner.Document, tries) is not { } document)
            return Fail(ref missionStack);
        if (Draw(planner.EscapePoint, tries) is not { } escape)
        {
            document.Reserved = false;
            return Fail(ref missionStack);
        }
        DummyMissionTask[] tasks =
        [
            Task(document.Forward(), document.WayPoint(), MissionActionType.TakeDocument, document, SpyRePath),
            Task(escape.Forward(), escape.WayPoint(), MissionActionType.Escape, document, SpyRePath),
        ];
        return Finish(planner, tasks, false, spawnposition, ref missionStack, document, escape);
    }
}
