using Engine.Navigation;

namespace Game.targets;

/// <summary>The kinds of mission task: where the dummy goes and what it does there.</summary>
public enum MissionActionType : byte
{
    Stand = 0,
    Sit = 1,
    CoverPF = 2,
    DirectCover = 3,
    TakeDocument = 4,
    Escape = 5,
    WayPointPF = 6,
    PathPoint = 7,
    Shooting = 8,
}

/// <summary>The pose a dummy takes once it is in place.</summary>
public enum DummyActionType : byte
{
    StandWalk = 0,
    Sit = 1,
    Cover = 2,
    TakingDocument = 3,
    Shooting = 4,
}

/// <summary>What one step of a task reports.</summary>
public enum ActionState
{
    Executing = 0,
    Finish = 1,
    Canceled = 2,
}

/// <summary>
/// A dummy's command for one physics step: the horizontal offset to walk now, the way to face, the
/// pose to take once in place and the marker worked on. Overwritten by the task on every update.
/// </summary>
public struct MoveLookAction
{
    /// <summary>Offset from the dummy to the point it should walk to now, m; always horizontal.</summary>
    public Vector3 Direction;

    /// <summary>The way to face: a horizontal unit vector, zero, or the task's target look.</summary>
    public Vector3 Look;

    /// <summary>The pose to take once in place.</summary>
    public DummyActionType Action;

    /// <summary>The marker the task works on, if any.</summary>
    public Interactable? Target;
}

/// <summary>
/// One task of a dummy's plan: go to a point (straight or along navigation-mesh paths, re-planned
/// every <see cref="RePathTime"/> seconds), then do something there. Arrival radii, poses and results
/// by kind are in <see cref="SetActionIfInPlace"/>.
/// </summary>
public class DummyMissionTask
{
    public MissionActionType MissionType;
    public Action? CompletedTask;
    public float RePathTime;

    /// <summary>Seconds since the last re-plan; the largest float forces a re-plan at the first update.</summary>
    public float LastRepath = float.MaxValue;

    public bool PathFind;
    public bool PreciseMovement;
    public float nearestPointAllowance;
    public Vector3 TargetPosition;
    public Vector3 TargetRePosition;
    public Vector3 TargetLook;
    public Interactable? TargetInteraction;
    public int curcorner;
    public NavMeshPath path = new();

    public DummyMissionTask(Vector3 target_look, Vector3 target_position, MissionActionType type, Interactable? targetinteraction, Action? completedTask, float nearestpointallowance, float repathtime)
    {
        TargetLook = target_look;
        TargetPosition = target_position;
        MissionType = type;
        TargetInteraction = targetinteraction;
        CompletedTask = completedTask;
        nearestPointAllowance = nearestpointallowance;
        RePathTime = repathtime;
        (PathFind, PreciseMovement) = type switch
        {
            MissionActionType.Stand or MissionActionType.Sit or MissionActionType.CoverPF or MissionActionType.TakeDocument
                or MissionActionType.Escape or MissionActionType.Shooting => (true, true),
            MissionActionType.DirectCover => (false, true),
            MissionActionType.WayPointPF => (true, false),
            _ => (false, false),
        };
    }

    /// <summary>Back to the start of a fresh path: the next update re-plans.</summary>
    public void Restart()
    {
        curcorner = 0;
        LastRepath = float.MaxValue;
    }

    /// <summary>Invokes <see cref="CompletedTask"/> when one is set.</summary>
    public void CompleteTask() => CompletedTask?.Invoke();

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    static Vector3 Normalised(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector3.Zero;
    }

    /// <summary>One step of the task for a dummy at <paramref name="curpos"/>; <paramref name="deltatime"/> is the physics step.</summary>
    public ActionState UpdateTask(Vector3 curpos, ref MoveLookAction movlookact, float deltatime)
    {
        movlookact.Action = DummyActionType.StandWalk;
        movlookact.Look = TargetLook;
        var offset = TargetPosition - curpos;
        movlookact.Target = TargetInteraction;
        float dy = offset.Y;
        movlookact.Direction = Flat(offset);
        float r = PreciseMovement ? 0.1f : 0.3f;
        float horizontal = movlookact.Direction.Length();

        if (!PathFind)
        {
            if (horizontal < r)
            {
                movlookact.Look = TargetLook;
                return SetActionIfInPlace(curpos, ref movlookact);
            }
            movlookact.Look = Normalised(movlookact.Direction);
            return ActionState.Executing;
        }
        if (horizontal < r && MathF.Abs(dy) < 2f)
        {
            movlookact.Look = TargetLook;
            return SetActionIfInPlace(curpos, ref movlookact);
        }

        LastRepath += deltatime;
        if (LastRepath > RePathTime)
        {
            LastRepath = 0f;
            curcorner = 0;
            var mesh = World.Current?.Navigation;
            // Without a mesh a query finds nothing: the path stays empty and the dummy heads straight on.
            if (mesh is null || !mesh.CalculatePath(curpos, TargetPosition, NavMeshAreas.AllAreas, path))
            {
                path.ClearCorners();
                TargetRePosition = mesh is not null && mesh.FindClosestEdge(TargetPosition, out var edge) ? edge.Position : TargetPosition;
                if (Vector3.Distance(TargetPosition, TargetRePosition) > nearestPointAllowance)
                    return ActionState.Canceled;
                mesh?.CalculatePath(curpos, TargetRePosition, NavMeshAreas.AllAreas, path);
            }
        }

        var corners = path.Corners;
        while (curcorner < corners.Count)
        {
            movlookact.Direction = Flat(corners[curcorner] - curpos);
            if (movlookact.Direction.Length() > 0.2f)
                break;
            curcorner++;
        }
        if (curcorner >= corners.Count && movlookact.Direction.Length() < 0.1f)
        {
            movlookact.Look = TargetLook;
            return SetActionIfInPlace(curpos, ref movlookact);
        }
        movlookact.Look = Normalised(movlookact.Direction);
        return ActionState.Executing;
    }

    /// <summary>The pose and result of an arrived task, by kind.</summary>
    public ActionState SetActionIfInPlace(Vector3 curpos, ref MoveLookAction look)
    {
        switch (MissionType)
        {
            case MissionActionType.Stand:
                look.Action = DummyActionType.StandWalk;
                return ActionState.Executing;
            case MissionActionType.Sit:
                look.Action = DummyActionType.Sit;
                return ActionState.Executing;
            case MissionActionType.CoverPF:
            case MissionActionType.DirectCover:
                look.Action = DummyActionType.Cover;
                return ActionState.Executing;
            case MissionActionType.Shooting:
                look.Action = DummyActionType.Shooting;
                return ActionState.Executing;
            case MissionActionType.TakeDocument:
                look.Action = DummyActionType.TakingDocument;
                if (look.Target is { IsAlive: true } marker)
                    look.Look = Normalised(Flat(marker.PhysicalPosition() - curpos));
                return TargetInteraction is { Used: true } ? ActionState.Finish : ActionState.Executing;
            case MissionActionType.Escape:
            case MissionActionType.WayPointPF:
            case MissionActionType.PathPoint:
                look.Action = DummyActionType.StandWalk;
                return ActionState.Finish;
            default:
                Log.Error("ShouldNotBeExecuting");
                look.Action = DummyActionType.StandWalk;
                return ActionState.Finish;
        }
    }
}

/// <summary>
/// A dummy's plan: its tasks in order, where it spawns, and whether it loops. Each step runs the
/// current task and moves on when it finishes: a looping plan wraps to task 0, any other stays on its
/// last task (which then reports Finish again on every step it holds).
/// </summary>
public class DummyMissionTaskStack
{
    /// <summary>Where the dummy is put when it is restarted.</summary>
    public Vector3 SpawnPosition { get; set; }

    public bool Looping;
    public int FirstTask;
    public int _ind;
    public List<DummyMissionTask> Tasks;

    public DummyMissionTaskStack(DummyMissionTask[] tasks, Vector3 spawnposition, bool looping, int firstTask)
    {
        Tasks = [.. tasks];
        SpawnPosition = spawnposition;
        Looping = looping;
        FirstTask = firstTask;
        _ind = firstTask;
    }

    /// <summary>
    /// One step of the current task, then the advance rules. A plan without tasks (or a current index
    /// outside them) leaves the command as it came in, all zero: the dummy stands.
    /// </summary>
    public void Update(Vector3 curpos, ref MoveLookAction movlookact, float deltatime)
    {
        if (_ind < 0 || _ind >= Tasks.Count)
            return;
        var task = Tasks[_ind];
        var r = task.UpdateTask(curpos, ref movlookact, deltatime);
        if (r == ActionState.Executing)
            return;
        if (r == ActionState.Finish)
        {
            task.CompletedTask?.Invoke();
            _ind++;
        }
        else
            Log.Error("should not happen");
        if (_ind >= Tasks.Count)
            _ind = Looping ? 0 : _ind - 1;
    }

    /// <summary>Back to <see cref="FirstTask"/>, every task forced to re-plan.</summary>
    public void Restart()
    {
        _ind = FirstTask;
        for (int i = 0; i < Tasks.Count; i++)
            Tasks[i].Restart();
    }
}
