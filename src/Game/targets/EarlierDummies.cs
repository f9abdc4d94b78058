using Engine.Animation;
using Engine.Navigation;
using Engine.Physics;
using Game.shooting;

namespace Game.targets;

/// <summary>
/// A second mission dummy, kept for scenes that carry it: the mission dummy but for two points. It has
/// no role for <see cref="AIType.SetCaseta"/> (which logs "empty ai" like walking on the spot), and
/// replay does not restart it.
/// </summary>
public class DummyAI_Forward_NewAI : DummyAI_Forward
{
    protected override bool HasRole(AIType ai) => ai != AIType.SetCaseta;
}

/// <summary>
/// The older dummy: it walks towards <see cref="Target"/> (moved along <see cref="WayPoints"/> while
/// patrolling), faces <see cref="LookTarget"/>, crouches when in place if asked to, and dies and lives
/// by its group's hit count, checked every frame.
/// </summary>
public class DummyAI : Component
{
    public CharacterController? Controller;
    public int hitsToKill = 4;
    public TargetRewardScript_Together? HitCount;
    public RagdollRig? Master;
    public int CurWayPoint;
    public List<GameObject> WayPoints = [];
    public Animator? anim;
    public bool Crouch;
    public bool Patrol;
    public Transform? Target;
    public Vector3 LookTarget = new(0f, 0f, -10000f);
    public float MaxSpeed = 1f;
    public Vector3 lastpos = Vector3.One;

    public override void Started()
    {
        CurWayPoint = (int)(EngineRandom.Value * 0.99f * WayPoints.Count);
        if (EngineRandom.Value > 0.5f)
            WayPoints.Reverse();
        if (Target is { } target && Transform.Parent is { } parent)
            target.SetParent(parent.Parent, true);
    }

    public override void Update()
    {
        if (HitCount is null || Master is null)
            return;
        if (HitCount.Hits >= hitsToKill)
            Master.Kill();
        else if (!Master.IsRagdollAlive)
            Master.Resurrect();
    }

    public override void PhysicsStep()
    {
        float dt = World.Time.DeltaTime;
        var position = Transform.Position;
        float m = dt > 0f ? Math.Clamp(Vector3.Distance(lastpos, position) / dt, 0f, 1f) : 0f;
        lastpos = position;
        if (anim is null || Target is null)
            return;
        var local = Transform.InverseTransformDirection(Target.Position - position);
        float x = local.X, z = local.Z;
        if (Patrol && WayPoints.Count > 0 && MathF.Sqrt(x * x + z * z) < 0.2f)
        {
            CurWayPoint = (CurWayPoint + 1) % WayPoints.Count;
            Target.Position = WayPoints[CurWayPoint].Transform.Position;
            local = Transform.InverseTransformDirection(Target.Position - position);
            x = local.X;
            z = local.Z;
        }
        float bx, bz;
        if (MathF.Sqrt(x * x + z * z) < 0.14f)
        {
            anim.SetFloat("Right", 0f, 0.23f, dt);
            anim.SetFloat("Forward", 0f, 0.23f, dt);
            (bx, bz) = (x, z);
        }
        else
        {
            (bx, bz) = (10f * x, 10f * z);
            float l = MathF.Sqrt(bx * bx + bz * bz);
            if (l <= 1e-5f)
                (bx, bz) = (0f, 0f);
            else if (l > MaxSpeed)
                (bx, bz) = (bx / l * MaxSpeed, bz / l * MaxSpeed);
            anim.SetFloat("Right", bx, 0.2f, dt);
            anim.SetFloat("Forward", bz, 0.2f, dt);
        }
        float turn = DummyAI_Forward.angle360(-Transform.Forward, LookTarget - position, -Transform.Right) / 180f - 1f;
        anim.SetFloat("Turn", turn);
        anim.SetBool("Crouch", turn < 0.1f && MathF.Sqrt(bx * bx + bz * bz) < 0.14f && Crouch);
        if (m > 0.01f && MathF.Abs(turn * 180f) > 60f * dt && Controller is { } controller)
        {
            float a = m * Math.Clamp(turn < 0f ? -1f : 1f, -40f * dt, 40f * dt);
            var t = controller.Transform;
            t.Rotation = t.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, a * MathF.PI / 180f);
        }
    }
}

/// <summary>A movement strategy: the dummy's command for one step from where it stands.</summary>
public interface IMovement
{
    MoveLookAction UpdateToMoveDir(Vector3 curpos, float deltatime);
}

/// <summary>A receiver of a look and a walking direction; nothing implements it.</summary>
public interface IMove
{
    void UpdateMove(Vector3 look, Vector3 direction);
}

/// <summary>Helpers of the movement strategies.</summary>
static class Movement
{
    public static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    public static Vector3 Normalised(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector3.Zero;
    }

    public static MoveLookAction Toward(Vector3 offset) => new() { Direction = offset, Look = Normalised(offset), Action = DummyActionType.StandWalk };

    // Walks the corners from the first one, skipping those within 0.2 m; returns whether every corner is passed.
    public static bool WalkCorners(NavMeshPath path, Vector3 curpos, ref MoveLookAction a)
    {
        var c = path.Corners;
        for (int i = 0; i < c.Count; i++)
        {
            var d = Flat(c[i] - curpos);
            if (d.Length() > 0.2f)
            {
                a.Direction = d;
                a.Look = Normalised(d);
                return false;
            }
        }
        return true;
    }
}

/// <summary>Walks straight to a point and faces a stored way there.</summary>
public class MovCover : IMovement
{
    public Vector3 Position;
    public Vector3 Look;

    public MovCover(Vector3 position, Vector3 look)
    {
        Position = position;
        Look = Movement.Normalised(Movement.Flat(look));
    }

    public MoveLookAction UpdateToMoveDir(Vector3 curpos, float deltatime)
    {
        var a = Movement.Toward(Movement.Flat(Position - curpos));
        if (a.Direction.Length() < 0.1f)
            a.Look = Look;
        return a;
    }
}

/// <summary>Walks straight round a loop of points.</summary>
public class MovPatrol : IMovement
{
    public int current;
    public Vector3[] patrolpoints;

    public MovPatrol(List<GameObject> PatrolPoints, int start)
    {
        patrolpoints = [.. PatrolPoints.Select(p => p.Transform.Position)];
        current = start;
    }

    public MoveLookAction UpdateToMoveDir(Vector3 curpos, float deltatime)
    {
        if (patrolpoints.Length == 0)
            return default;
        if (Movement.Flat(patrolpoints[current] - curpos).Length() < 0.3f)
            current = (current + 1) % patrolpoints.Length;
        return Movement.Toward(Movement.Flat(patrolpoints[current] - curpos));
    }
}

/// <summary>Walks to a point along navigation-mesh paths (or to the nearest reachable point) and faces a stored way there.</summary>
public class MovPathfindedCover : IMovement
{
    public NavMeshPath path = new();
    public Vector3 Position, Position_fail;
    public Vector3 Look;

    public MovPathfindedCover(Vector3 position, Vector3 look)
    {
        Position = position;
        Position_fail = position;
        Look = Movement.Normalised(Movement.Flat(look));
    }

    public MoveLookAction UpdateToMoveDir(Vector3 curpos, float deltatime)
    {
        var a = Movement.Toward(Movement.Flat(Position - curpos));
        if (a.Direction.Length() < 0.3f)
        {
            if (a.Direction.Length() < 0.1f)
                a.Look = Look;
            return a;
        }
        var mesh = World.Current?.Navigation;
        if (mesh is not null && !mesh.CalculatePath(curpos, Position_fail, NavMeshAreas.AllAreas, path))
        {
            Position_fail = mesh.FindClosestEdge(Position, out var edge) ? edge.Position : Position;
            mesh.CalculatePath(curpos, Position_fail, NavMeshAreas.AllAreas, path);
        }
        if (Movement.WalkCorners(path, curpos, ref a) && a.Direction.Length() < 0.1f)
            a.Look = Look;
        return a;
    }
}

/// <summary>Patrols points along navigation-mesh paths, waiting at each and facing its stored way.</summary>
public class MovPathfindedPatrol : IMovement
{
    public NavMeshPath path = new();
    public int current;
    public Vector3[] patrolpoints;
    public Vector3[] patroldirections;
    public float WaitTime, CurWait;
    public bool Loop;

    public MovPathfindedPatrol(List<GameObject> PatrolPoints, int start, float wait_time, bool loop)
    {
        patrolpoints = [.. PatrolPoints.Select(p => p.Transform.Position)];
        patroldirections = [.. PatrolPoints.Select(p => p.Transform.Forward)];
        current = start;
        WaitTime = wait_time;
        Loop = loop;
    }

    void Advance()
    {
        current++;
        if (current >= patrolpoints.Length)
            current = Loop ? 0 : patrolpoints.Length - 1;
    }

    public MoveLookAction UpdateToMoveDir(Vector3 curpos, float deltatime)
    {
        if (patrolpoints.Length == 0)
            return default;
        var point = patrolpoints[current];
        if (Vector3.Distance(point, curpos) < 0.3f)
        {
            CurWait += deltatime;
            if (CurWait < WaitTime)
            {
                var a = Movement.Toward(Movement.Flat(point - curpos));
                if (a.Direction.Length() < 0.1f)
                    a.Look = patroldirections[current];
                return a;
            }
            Advance();
            point = patrolpoints[current];
        }
        else
            CurWait = 0f;
        var cmd = Movement.Toward(Movement.Flat(point - curpos));
        var mesh = World.Current?.Navigation;
        mesh?.CalculatePath(curpos, point, NavMeshAreas.AllAreas, path);
        if (Movement.WalkCorners(path, curpos, ref cmd))
            Advance();
        return cmd;
    }
}
