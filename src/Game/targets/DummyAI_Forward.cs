using Engine.Animation;
using Engine.Physics;
using Engine.Routines;
using Game.shooting;

namespace Game.targets;

/// <summary>The roles a mission dummy can build its own plan for.</summary>
public enum AIType
{
    SetCrouch = 0,
    SetPatrol = 1,
    SetSit = 2,
    FindSit = 3,
    FindGuard = 4,
    FindGuardPatrol = 5,
    FindDocumentEscape = 6,
    FindCaseta = 7,
    SetCrouchPF = 8,
    SetCoverPolice = 9,
    SetCoverBadGuy = 10,
    WalkOnSpot = 11,
    SetCaseta = 12,
}

/// <summary>The outfits of a mission dummy.</summary>
public enum HatSet
{
    Nothing = 0,
    Guard = 1,
    Spy = 2,
    Badman = 3,
}

/// <summary>
/// The humanoid target of the mission levels. Each physics step it polls its group's hit count
/// (killing its ragdoll at <see cref="hitsToKill"/>, resurrecting it when the count drops), runs its
/// plan and turns the move-look command into animator parameters and a small yaw correction; the
/// walking itself is the animation's root motion. It also wears an outfit, takes documents and
/// restarts at its spawn point on replay.
/// </summary>
/// <remarks>
/// A dummy missing its group counter, rig, animator or controller cannot do its step: it logs that
/// once and stands idle, rather than failing every step.
/// </remarks>
public partial class DummyAI_Forward : Component
{
    public bool AutoInitialize;
    public AIType AI;
    public HatSet Hat;

    /// <summary>Kept for scene data; never read.</summary>
    public SpawnType SpawnAt;

    /// <summary>Kept for scene data; never read.</summary>
    public bool AutoInstantiate;

    /// <summary>The hand-placed point of the crouch, sit and booth roles.</summary>
    public Transform? CrouchPosition;

    /// <summary>The patrol points of <see cref="AIType.SetPatrol"/>, in order.</summary>
    public List<GameObject> WayPoints = [];

    /// <summary>Placeholder in the hand: its parent and local pose are where a taken document goes.</summary>
    public GameObject? DocumentInHand;

    public GameObject[] Spy = [];
    public GameObject[] Guard = [];
    public GameObject[] Badman = [];

    /// <summary>Turned by the yaw correction; its grounded flag drives "FallBlend".</summary>
    public CharacterController? Controller;

    /// <summary>The group hit count at which the rig is killed.</summary>
    public int hitsToKill = 4;

    public TargetRewardScript_Together? HitCount;
    public RagdollRig? Master;
    public Animator? anim;

    /// <summary>Upper bound of "Forward" far from the target.</summary>
    public float MaxSpeed = 1f;

    /// <summary>The rig's bodies, placed and stilled by <see cref="Restart"/>.</summary>
    public List<RigidBody> Rigids = [];

    /// <summary>The plan, or null.</summary>
    public DummyMissionTaskStack? Dummy_AI;

    public Vector3 lastpos = Vector3.One;
    public bool documentplaying;

    bool missingLogged;
    Routine? documentRoutine;

    public override void Started()
    {
        if (AutoInitialize)
            Initialize(Hat, AI);
        // The point stays where it was placed while the dummy walks away from it.
        if (CrouchPosition is { } point && Transform.Parent is { } parent)
            point.SetParent(parent.Parent, true);
    }

    /// <summary>Takes <paramref name="ai"/> as its plan and puts on the outfit.</summary>
    public void Initialize(HatSet hat, DummyMissionTaskStack? ai)
    {
        Dummy_AI = ai;
        InitHat(hat);
    }

    /// <summary>Puts on the outfit, then builds the plan of the role through the planner's builders.</summary>
    public void Initialize(HatSet hat, AIType ai)
    {
        InitHat(hat);
        var plan = Dummy_AI;
        switch (HasRole(ai) ? ai : AIType.WalkOnSpot)
        {
            case AIType.SetCrouch:
            case AIType.SetCrouchPF:
                MissionManager.WaypointCoverTask(CrouchPosition, ref plan, false, SpawnType.Interest, 20);
                break;
            case AIType.SetPatrol:
                MissionManager.WaypointPatrolTask(RotatedWayPoints(), ref plan, false, SpawnType.Interest, 20);
                break;
            case AIType.SetSit:
                MissionManager.WaypointSitTask(CrouchPosition, ref plan, false, SpawnType.Interest, 20);
                break;
            case AIType.FindSit:
                MissionManager.CivilSitTask(ref plan, false, SpawnType.Interest, 20);
                break;
            case AIType.FindGuard:
                MissionManager.GuardPositionTask(ref plan, false, SpawnType.Interest, 20);
                break;
            case AIType.FindGuardPatrol:
                MissionManager.GuardPatrolTask(5, ref plan, false, SpawnType.SpawnPoint, 20);
                break;
            case AIType.FindDocumentEscape:
                MissionManager.SpyDocumentScapeTask(ref plan, false, SpawnType.HiddenSpawnPoint, 20);
                break;
            case AIType.FindCaseta:
                MissionManager.GuardCasetaTask(ref plan, false, SpawnType.Interest, 20);
                break;
            case AIType.SetCoverPolice:
                MissionManager.GuardCoverTask(ref plan, false, SpawnType.Interest, 20);
                break;
            case AIType.SetCoverBadGuy:
                MissionManager.BadGuyCoverTask(ref plan, false, SpawnType.Interest, 20);
                break;
            case AIType.SetCaseta:
                MissionManager.SetGuardCasetaTask(CrouchPosition, ref plan, false, SpawnType.Interest, 20);
                break;
            default:
                Log.Error("empty ai");
                return;
        }
        Dummy_AI = plan;
    }

    /// <summary>Whether this kind of dummy can build a plan for <paramref name="ai"/> (every role but walking on the spot).</summary>
    protected virtual bool HasRole(AIType ai) => true;

    // Half the time the waypoints themselves are reversed; then the copy starts at a random one.
    List<GameObject> RotatedWayPoints()
    {
        if (EngineRandom.Value > 0.5f)
            WayPoints.Reverse();
        int n = WayPoints.Count;
        var copy = new List<GameObject>(n);
        if (n == 0)
            return copy;
        int s = (int)(EngineRandom.Value * (n - 1));
        for (int i = 0; i < n; i++)
            copy.Add(WayPoints[(s + i) % n]);
        return copy;
    }

    /// <summary>Shows the outfit's pieces; nothing is ever hidden.</summary>
    public void InitHat(HatSet hat)
    {
        var pieces = hat switch
        {
            HatSet.Nothing => [],
            HatSet.Guard => Guard,
            HatSet.Spy => Spy,
            HatSet.Badman => Badman,
            _ => null,
        };
        if (pieces is null)
        {
            Log.Error("empty");
            return;
        }
        for (int i = 0; i < pieces.Length; i++)
            pieces[i]?.SetActive(true);
    }

    bool Ready()
    {
        if (HitCount is not null && Master is not null && anim is not null && Controller is not null)
            return true;
        if (!missingLogged)
        {
            missingLogged = true;
            Log.Error($"DummyAI_Forward '{Name}': needs HitCount, Master, anim and Controller; it stands idle");
        }
        return false;
    }

    public override void PhysicsStep()
    {
        float dt = World.Time.DeltaTime;
        var position = Transform.Position;
        float m = dt > 0f ? Math.Clamp(Vector3.Distance(lastpos, position) / dt, 0f, 1f) : 0f;
        lastpos = position;
        if (!Ready())
            return;
        var rig = Master!;
        var animator = anim!;
        if (HitCount!.Hits >= hitsToKill)
        {
            rig.Kill();
            return;
        }
        if (!rig.IsRagdollAlive)
            rig.Resurrect();
        if (Dummy_AI is null)
        {
            animator.SetFloat("Forward", 0f);
            animator.SetFloat("Turn", 0f);
            animator.SetBool("Crouch", false);
            animator.SetBool("Sit", false);
            animator.SetBool("Pistol", false);
            return;
        }
        var command = default(MoveLookAction);
        Dummy_AI.Update(position, ref command, dt);

        var local = Transform.InverseTransformDirection(command.Direction);
        float x = local.X, z = local.Z;
        float e = MathF.Sqrt(x * x + z * z);
        if (z < 0.1f || MathF.Abs(x) > z)
            animator.SetFloat("Forward", 0f, 0.1f, dt);
        else
        {
            float value = 2f * MathF.Sqrt(e) > MaxSpeed ? (e <= 1e-5f ? 0f : z / e * MaxSpeed) : z;
            animator.SetFloat("Forward", value, 0.6f, dt);
        }

        // A zero look asks for no facing at all.
        float turn = command.Look.LengthSquared() < 1e-12f ? 0f : angle360(Transform.Forward, -command.Look, Transform.Right) / 180f - 1f;
        animator.SetFloat("Turn", turn);

        // In place only when facing about the right way: a look 150° to the left turns first.
        if (MathF.Abs(turn) < 0.1f && e < 0.1f)
            TakePose(command, animator);
        else
        {
            animator.SetBool("Crouch", false);
            animator.SetBool("Sit", false);
            animator.SetBool("Pistol", false);
        }

        float s = m * 3.5f;
        if (s > 0.01f)
        {
            float a = turn * 180f;
            if (MathF.Abs(a) > dt * 60f * s)
                a = s * Math.Clamp(a < 0f ? -1f : 1f, -70f * dt, 70f * dt);
            var t = Controller!.Transform;
            t.Rotation = t.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, a * MathF.PI / 180f);
        }

        if (Controller!.IsGrounded)
            animator.SetFloat("FallBlend", 0f, 1f, dt);
        else
            animator.SetFloat("FallBlend", 1f, 0.08f, dt);
    }

    void TakePose(in MoveLookAction command, Animator animator)
    {
        bool crouch = false, sit = false, pistol = false;
        switch (command.Action)
        {
            case DummyActionType.StandWalk:
                break;
            case DummyActionType.Sit:
                sit = true;
                break;
            case DummyActionType.Cover:
                crouch = true;
                break;
            case DummyActionType.TakingDocument:
                if (!documentplaying && command.Target is { } target)
                {
                    documentplaying = true;
                    documentRoutine = StartRoutine(DocumentToHand(target));
                }
                break;
            case DummyActionType.Shooting:
                pistol = true;
                break;
            default:
                Log.Error("Should not happen");
                break;
        }
        animator.SetBool("Crouch", crouch);
        animator.SetBool("Sit", sit);
        animator.SetBool("Pistol", pistol);
    }

    /// <summary>Degrees from <paramref name="from"/> to <paramref name="to"/> in [0, 360), past 180 on the side away from <paramref name="right"/>.</summary>
    public static float angle360(Vector3 from, Vector3 to, Vector3 right)
    {
        float a = Unsigned(from, to);
        if (MathF.Sqrt(right.LengthSquared() * to.LengthSquared()) < 1e-15f)
            return a;
        float b = Unsigned(right, to);
        return b > 90f ? 360f - a : a;
    }

    static float Unsigned(Vector3 u, Vector3 v)
    {
        float d = MathF.Sqrt(u.LengthSquared() * v.LengthSquared());
        if (d < 1e-15f)
            return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(u, v) / d, -1f, 1f)) * 57.29578f;
    }

    /// <summary>The document-taking sequence: the marker is used up, the gesture plays and the document rides in the hand.</summary>
    public IEnumerator<Wait> DocumentToHand(Interactable target)
    {
        target.Used = true;
        yield return Wait.Seconds(0.4f);
        anim?.SetTrigger("Take");
        yield return Wait.Seconds(0.6f);
        if (DocumentInHand is { } hand && target.IsAlive)
        {
            var t = target.Transform;
            t.SetParent(hand.Transform.Parent, false);
            t.LocalPosition = hand.Transform.LocalPosition;
            t.LocalRotation = hand.Transform.LocalRotation;
        }
        yield return Wait.Seconds(0.2f);
        documentplaying = false;
    }

    /// <summary>
    /// Back to the plan's spawn point and first task: the dummy 0.2 m above the spawn, each body 0.5 m
    /// above it and stilled. A document this dummy took is put back where it lay, unused, so that
    /// the plan plays again. Without a plan it logs "Empty AI" and changes nothing.
    /// </summary>
    public void Restart()
    {
        if (Dummy_AI is null)
        {
            Log.Error("Empty AI");
            return;
        }
        Dummy_AI.Restart();
        if (documentRoutine is not null)
        {
            StopRoutine(documentRoutine);
            documentRoutine = null;
        }
        documentplaying = false;
        anim?.ResetTrigger("Take");
        for (int i = 0; i < Dummy_AI.Tasks.Count; i++)
        {
            if (Dummy_AI.Tasks[i] is { MissionType: MissionActionType.TakeDocument, TargetInteraction: { IsAlive: true } document })
                document.PutBack();
        }
        var spawn = Dummy_AI.SpawnPosition;
        Transform.Position = spawn + new Vector3(0f, 0.2f, 0f);
        for (int i = 0; i < Rigids.Count; i++)
        {
            var body = Rigids[i];
            if (body is null || !body.IsAlive)
                continue;
            body.Transform.Position = spawn + new Vector3(0f, 0.5f, 0f);
            if (!body.IsKinematic)
                body.Velocity = Vector3.Zero;
            if (!body.IsKinematic)
                body.AngularVelocity = Vector3.Zero;
        }
        if (World.HasPhysics)
            World.Physics.SyncTransforms();
    }
}

/// <summary>On entering its state, keeps the turn demand of that moment in "Turn2".</summary>
public class BehaviourSaveRot : StateMachineBehaviour
{
    public override void OnStateEnter(Animator animator, string state) => animator.SetFloat("Turn2", animator.GetFloat("Turn"));
}

/// <summary>A state behaviour that does nothing beyond being one.</summary>
public class BehaviourRotWalk : StateMachineBehaviour
{
}
