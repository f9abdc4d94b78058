using Engine.Physics;
using Engine.Routines;
using Game.frontend;
using Game.targets;

namespace Game.shooting;

/// <summary>
/// The scoring of one target part (a scene object with a collider). At an impact the flying bullet
/// calls <see cref="LogicHitTarget"/> in the physics step of the impact: the part tells the vehicle it
/// belongs to, counts the hit on itself and its group, turns earlier hits and its kind into a reward
/// factor, lets an explosive kind blow up the ragdolls around it, lets the daily long-shot reward look
/// at the distance and pays through the current mode. Main thread only.
/// </summary>
public partial class TargetRewardScript : Component
{
    /// <summary>The kind of this part.</summary>
    public TargeType type;

    /// <summary>Hits counted on this part; mirrors the group count when the part belongs to a group.</summary>
    public int hits;

    /// <summary>The group counter of this part, if any.</summary>
    public TargetRewardScript_Together? Together;

    /// <summary>The car's driving AI told of every hit on this part, if any.</summary>
    public MyCarController? ForwardHitTo;

    /// <summary>The robot told of every hit on this part, if any.</summary>
    public MySegway? ForwardHitToSeg;

    /// <summary>Radius in metres of the explosion of the explosive kinds.</summary>
    public float ExplosionRange = 12f;

    /// <summary>Pieces of a breaking crate, hidden until it breaks.</summary>
    public List<RigidBody> CrateFractures = [];

    /// <summary>Pieces of the exploding robot, hidden until it explodes.</summary>
    public List<RigidBody> BotFractures = [];

    /// <summary>Lower end of the random linear damping of pieces after an explosion.</summary>
    public float MinDragForPieces = 0.4f;

    /// <summary>Upper end of the random linear damping of pieces after an explosion.</summary>
    public float MaxDragForPieces = 0.8f;

    /// <summary>Vertical offset in metres of the explosion centre that pushes the pieces.</summary>
    public float UpExplosionOffset = 0.5f;

    /// <summary>Strength of the explosion forces.</summary>
    public float ExplosionForce = 5000f;

    /// <summary>The repeat divisor of a part without a group.</summary>
    const float LoneRepeatModifier = 1.5f;

    /// <summary>How much each ragdoll caught in an explosion multiplies the reward factor.</summary>
    const float PerRigExplosionFactor = 1.6f;

    /// <summary>The group count an explosion gives every rig it reaches, far above a dummy's kill threshold.</summary>
    const int ExplodedRigHits = 50;

    // The explosion's scratch list; explosions run one at a time on the main thread.
    static readonly List<Collider> overlapScratch = new(64);

    /// <summary>
    /// Scores a hit at the point of <paramref name="info"/> fired from <paramref name="camera"/> (world
    /// metres): pays distance / 10 × the reward factor through the current mode, whatever the mode.
    /// </summary>
    public void LogicHitTarget(RaycastHit info, Vector3 camera)
    {
        Vector3 point = info.Point;
        ForwardHitTo?.HasBeenHit();
        ForwardHitToSeg?.HasBeenHit();

        int earlier;
        float repeat;
        if (Together is not null)
        {
            earlier = Together.Hits;
            hits = earlier;
            repeat = Together.RepeatedHitModifier;
        }
        else
        {
            earlier = hits;
            repeat = LoneRepeatModifier;
        }
        float modifier = 1f;
        for (int i = 0; i < earlier; i++)
            modifier /= repeat;
        modifier = ApplyKind(type, modifier);

        hits = earlier + 1;
        if (Together is not null)
            Together.Hits = Together.Hits + 1;

        if (IsExplosive(type))
            modifier = Explode(modifier);

        float distance = Vector3.Distance(point, camera);
        DailyRewards.CheckHitReward(distance);
        GameModeAndGear.Instance?.Logic.AddReward(distance / 10f * modifier, modifier);
    }

    /// <summary>Whether hits on <paramref name="kind"/> blow up the ragdolls around the part.</summary>
    public static bool IsExplosive(TargeType kind) =>
        kind is TargeType.ExplosiveCrate or TargeType.ExplosiveCrateEasy or TargeType.SegExplode;

    /// <summary>The reward factor <paramref name="modifier"/> after the rule of <paramref name="kind"/>; a kind without a rule logs "Target Type Not Found" and keeps it.</summary>
    public static float ApplyKind(TargeType kind, float modifier)
    {
        switch (kind)
        {
            case TargeType.SmallPlate: return modifier / 0.56f;
            case TargeType.MediumPlate: return modifier / 0.66f;
            case TargeType.BigPlate: return modifier / 0.83f;
            case TargeType.HumanPlate: return modifier / 1.27f;
            case TargeType.ExplosiveCrate: return modifier / 0.6f;
            case TargeType.HumanPlateMoving: return modifier / 0.43f;
            case TargeType.Spinner: return modifier / 0.6f;
            case TargeType.Head: return modifier / 0.45f;
            case TargeType.Torso: return modifier / 0.56f;
            case TargeType.Limb: return modifier / 0.6f;
            case TargeType.SteadyHead: return modifier * 2f;
            case TargeType.SteadyTorso: return modifier / 0.62f;
            case TargeType.SteadyLimb: return modifier / 0.70000005f;
            case TargeType.ExplosiveCrateEasy: return modifier;
            case TargeType.LightPost: return modifier / 0.45f;
            case TargeType.CarWheel: return modifier / 0.6f;
            case TargeType.SegSensor: return modifier / 0.4f;
            case TargeType.SegExplode: return modifier / 0.6f;
            case TargeType.SegHit: return modifier / 0.83f;
            case TargeType.SegHitWheel: return modifier * 2f;
            default:
                Log.Info("Target Type Not Found");
                return modifier;
        }
    }

    /// <summary>
    /// The explosion rule: every ragdoll with a collider on a rigid body within <see cref="ExplosionRange"/>
    /// of the part gets a group count of 50 and multiplies the factor by 1.6; its muscles are pushed.
    /// </summary>
    float Explode(float modifier)
    {
        var muscles = new List<IRagdollMuscle>(30);
        var rigs = new List<GameObject>(5);
        overlapScratch.Clear();
        World.Physics.OverlapSphere(Transform.Position, ExplosionRange, overlapScratch);
        for (int i = 0; i < overlapScratch.Count; i++)
        {
            var collider = overlapScratch[i];
            if (collider.AttachedRigidBody is null)
                continue;
            var muscle = collider.GameObject.GetComponent<IRagdollMuscle>();
            if (muscle is null)
                continue;
            muscles.Add(muscle);
            if (!rigs.Contains(muscle.Rig))
                rigs.Add(muscle.Rig);
        }
        overlapScratch.Clear();

        for (int i = 0; i < rigs.Count; i++)
        {
            var group = rigs[i].GetComponent<TargetRewardScript_Together>();
            if (group is not null)
                group.hits = ExplodedRigHits;
        }
        modifier *= MathF.Pow(PerRigExplosionFactor, rigs.Count);
        if (CanRunRoutinesHere)
            StartRoutine(ExplodeDummies(muscles));
        return modifier;
    }

    bool CanRunRoutinesHere => IsAlive && GameObject.ActiveInHierarchy;

    /// <summary>
    /// Hits the muscles at once, then four physics steps later pushes the crate's pieces from above the
    /// part, the robot's pieces from below it and the muscles that still exist away from 0.8 m below the part.
    /// </summary>
    public IEnumerator<Wait> ExplodeDummies(List<IRagdollMuscle> muscles)
    {
        for (int i = 0; i < muscles.Count; i++)
        {
            var muscle = muscles[i];
            if (muscle.IsAlive)
                muscle.Hit(0.7f, Vector3.UnitY, muscle.Transform.Position);
        }
        for (int step = 0; step < 4; step++)
            yield return Wait.PhysicsStep;

        Vector3 centre = Transform.Position;
        PushPieces(CrateFractures, centre + UpExplosionOffset * Vector3.UnitY);
        PushPieces(BotFractures, centre - UpExplosionOffset * Vector3.UnitY);
        // The muscles are blown away from one point a little below the exploding part, not each from
        // below itself (which would lift every limb straight up along its own axis).
        var blast = Transform.Position - 0.8f * Transform.Up;
        for (int i = 0; i < muscles.Count; i++)
        {
            var muscle = muscles[i];
            if (!muscle.IsAlive || muscle.Body is not { } body)
                continue;
            body.AddExplosionForce(ExplosionForce, blast, ExplosionRange);
        }
    }

    void PushPieces(List<RigidBody> pieces, Vector3 centre)
    {
        for (int i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            if (piece is null || !piece.IsAlive)
                continue;
            piece.AddExplosionForce(ExplosionForce, centre, ExplosionRange);
            piece.Drag = EngineRandom.Range(MinDragForPieces, MaxDragForPieces);
        }
    }
}
