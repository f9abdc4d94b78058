using Engine.Physics;
using Engine.Routines;
using Game.Ballistics;

namespace Game.shooting;

/// <summary>
/// One flying bullet. Every physics step it advances its ballistic state by four solver steps
/// (0.06 s of ballistic time, whatever the step's length), moves its visible body along the path and
/// line-casts from the old to the new position. At the first hit it pushes what it hit, has the
/// target scored, announces the hit, hands it to its follower, takes the bullet from the round,
/// records the impact point and stops.
/// </summary>
/// <remarks>
/// The flight repeats the firing component's pre-flight point for point (same start, same
/// integrator arguments, an equally seeded generator) while wind and air stay as they were. Its line
/// casts use <see cref="HitMask"/> and span four solver steps, so at an object's edge it may disagree
/// with the pre-flight's single-step casts.
/// </remarks>
public sealed class UniversalBullet : Component
{
    /// <summary>Solver steps per physics step: the flight advances 4 × 0.015 s per physics step.</summary>
    public const int SolverStepsPerPhysicsStep = 4;

    public TrailRenderer? trail1, trail2;

    /// <summary>Impact particles; detached at initialisation so that they stay in the world.</summary>
    public ParticleSystem? Explode;

    /// <summary>The ballistic state, copied in by value. The ragdoll waker reads it every physics step.</summary>
    public Instanced_Bullet instance;

    /// <summary>The visible bullet, moved and turned to the ballistic state each physics step.</summary>
    public RigidBody? Rigid;

    /// <summary>Carries the bullet camera.</summary>
    public GameObject? CamFollower;

    /// <summary>Carries the tracer follower.</summary>
    public GameObject? Tracer;

    /// <summary>The active follower.</summary>
    public ITraceCameraType? BulletAndCamera;

    /// <summary>The muzzle position the bullet was fired from.</summary>
    public Vector3 ShooterPosition;

    /// <summary>Kept for scene data; nothing reads it.</summary>
    public Transform? LocalTransformForUnstableMovement;

    public bool canBeUnstable;

    /// <summary>The layers the flight's line casts test.</summary>
    public int HitMask = LayerMask.DefaultRaycastLayers;

    public Color ColorStable = Color.White;
    public Color ColorUnstable = Color.Red;

    /// <summary>The flight's generator, seeded like the pre-flight's.</summary>
    public XorShiftRandom? seederUnst;

    /// <summary>The cached dummy-overkill option; cleared by the cheats screen when it changes.</summary>
    public static bool? DummyAbuse;

    /// <summary>Whether the bullet has hit (after its impact step it takes no more physics steps).</summary>
    public bool HasHit { get; private set; }

    /// <summary>The hit record of the impact, once there is one.</summary>
    public RaycastHit Impact { get; private set; }

    /// <summary>The impact point the firing component's pre-flight predicted.</summary>
    public Vector3 PredictedImpact { get; private set; }

    /// <summary>The time of flight the pre-flight predicted, s.</summary>
    public float PredictedTime { get; private set; }

    /// <summary>Ballistic time flown, s (a multiple of 0.06 s).</summary>
    public float FlightTime { get; private set; }

    public override void Created()
    {
        DummyAbuse ??= World.Settings.GetInt("dummy_abuse", 0) == 1;
    }

    public override void Destroyed()
    {
        // The dust was detached to stay in the world; it goes once it has had time to play.
        if (Explode is { IsAlive: true } burst && burst.Transform.Parent is null)
            World.Destroy(burst.GameObject, burst.Duration + burst.StartLifetime);
    }

    /// <summary>Arms the bullet with the state it left the muzzle with; called once right after cloning.</summary>
    public void Initialize(Instanced_Bullet bullet, bool canUnstabilize, bool BulletCam, float time_to_target, XorShiftRandom unstability_seeder, Vector3 target, SimulateBullet? shooter)
    {
        canBeUnstable = canUnstabilize;
        PredictedImpact = target;
        PredictedTime = time_to_target;
        ITraceCameraType? follower;
        if (BulletCam)
        {
            CamFollower?.SetActive(true);
            Tracer?.SetActive(false);
            var lerper = CamFollower?.GetComponent<CameraLerper>();
            lerper?.Initialize(target, bullet.Velocity.Length(), bullet.Position, time_to_target, shooter);
            follower = lerper;
        }
        else
        {
            CamFollower?.SetActive(false);
            Tracer?.SetActive(true);
            follower = Tracer?.GetComponent<TracerEnder>();
        }
        BulletAndCamera = follower;
        seederUnst = unstability_seeder;
        instance = bullet;
        ShooterPosition = bullet.Position;
        Transform.Position = bullet.Position;
        Explode?.Transform.SetParent(null);
        // The bullet leaves from the shooter's eye. A camera-facing band seen from a point on its own
        // line has no side to turn towards it, and its piece beside the eye is drawn as a streak
        // across the whole scope: so the trails start where the first physics step has carried the bullet.
        SetTrailsEmitting(false);
    }

    bool trailsStarted;

    void SetTrailsEmitting(bool on)
    {
        trailsStarted = on;
        SetEmitting(trail1, on);
        SetEmitting(trail2, on);
        SetEmitting(Tracer?.GetComponent<TracerEnder>()?.Trail, on);
    }

    static void SetEmitting(TrailRenderer? trail, bool on)
    {
        if (trail is null)
            return;
        if (!on)
            trail.Clear();
        trail.Emitting = on;
    }

    public override void PhysicsStep()
    {
        Vector3 a = instance.Position;
        bool unstable = false;
        for (int i = 0; i < SolverStepsPerPhysicsStep; i++)
            instance.Step_Drift(null, canBeUnstable, seederUnst, ref unstable, true);
        FlightTime += SolverStepsPerPhysicsStep * Ballistics_Info.TimeStep;

        Color c = unstable ? ColorUnstable : ColorStable;
        SetTrailColour(trail1, c);
        SetTrailColour(trail2, c);

        Vector3 velocity = instance.Velocity;
        BulletAndCamera?.UpdateData(velocity.Length(), unstable);
        Quaternion look = MathX.LookRotation(MathX.SafeNormalize(velocity), Vector3.UnitY);
        TurnBody(look);

        Vector3 b = instance.Position;
        if (!float.IsFinite(b.X + b.Y + b.Z))
        {
            // Broken bullet data flies nowhere: stop rather than cast a broken segment every step.
            Log.Warning("UniversalBullet: the flight left the finite numbers; the bullet stops");
            IsEnabled = false;
            return;
        }
        if (!World.Physics.Linecast(a, b, out RaycastHit h, HitMask))
        {
            MoveBody(b);
            if (!trailsStarted)
                SetTrailsEmitting(true);
            return;
        }
        OnImpact(h, MathX.SafeNormalize(velocity), instance.GetEnergy());
    }

    void OnImpact(RaycastHit h, Vector3 direction, float energy)
    {
        Vector3 p = h.Point;
        HasHit = true;
        Impact = h;
        MoveBody(p);

        // The delayed actions must outlive this component, which is disabled below (a disabled
        // component's routines stop): a small companion on the bullet object runs them to their end,
        // or until the object is destroyed.
        var after = GameObject.GetComponent<BulletAftermath>() ?? GameObject.AddComponent<BulletAftermath>();

        if (h.ArticulationBody is { } link)
            after.StartRoutine(ArticulatedTargetImpulse(link, direction * energy, p));
        if (h.RigidBody is { } body)
        {
            var muscle = body.GetComponent<IRagdollMuscle>();
            if (muscle is null)
                after.StartRoutine(RigidTargetImpulse(h.Collider!, direction * energy, p));
            else
                after.StartRoutine(DummyImpulse(muscle, p, direction, energy));
            after.StartRoutine(ImpactParticles(p, h.Normal));
        }

        var target = h.GameObject?.GetComponent<TargetRewardScript>();
        target?.LogicHitTarget(h, ShooterPosition);
        GameEvents.HitEvent(target, ShooterPosition, p);
        BulletAndCamera?.Hit(target, h, ShooterPosition);
        GameModeAndGear.Instance?.Logic.RemoveBullet();
        GameModeAndGear.AddMarker(p);
        IsEnabled = false;
    }

    static void SetTrailColour(TrailRenderer? trail, Color c)
    {
        if (trail?.Material is { } m)
            m.Color = c;
    }

    void TurnBody(Quaternion rotation)
    {
        if (Rigid is { IsInWorld: true })
            Rigid.MoveRotation(rotation);
        else
            (Rigid?.Transform ?? Transform).Rotation = rotation;
    }

    void MoveBody(Vector3 position)
    {
        if (Rigid is { IsInWorld: true })
            Rigid.MovePosition(position);
        else
            (Rigid?.Transform ?? Transform).Position = position;
    }

    // Every delayed action waits for three physics-step ends: begun inside the impact step, it acts at
    // the end of the second step after the impact, and the physics engine feels it in the third.
    static IEnumerable<Wait> ThreeStepEnds()
    {
        yield return Wait.PhysicsStep;
        yield return Wait.PhysicsStep;
        yield return Wait.PhysicsStep;
    }

    IEnumerator<Wait> ArticulatedTargetImpulse(ArticulationBody link, Vector3 force, Vector3 point)
    {
        foreach (var w in ThreeStepEnds())
            yield return w;
        // A link removed in the meantime (a reset target) takes no push.
        if (link.IsAlive)
            link.AddForceAtPosition(force, point, ForceMode.Force);
    }

    IEnumerator<Wait> RigidTargetImpulse(Collider collider, Vector3 force, Vector3 point)
    {
        foreach (var w in ThreeStepEnds())
            yield return w;
        if (collider.IsAlive && collider.AttachedRigidBody is { IsAlive: true } body)
            body.AddForceAtPosition(force, point, ForceMode.Force);
    }

    IEnumerator<Wait> DummyImpulse(IRagdollMuscle muscle, Vector3 point, Vector3 direction, float energy)
    {
        muscle.Hit(6f, direction, point);
        foreach (var w in ThreeStepEnds())
            yield return w;
        if (!muscle.IsAlive)
            yield break;
        // The option may have been cleared by the cheats screen during the flight.
        DummyAbuse ??= World.Settings.GetInt("dummy_abuse", 0) == 1;
        if (DummyAbuse == true)
            muscle.Hit(3f, direction * (energy + 15000f), point);
        else
            muscle.Hit(1f, direction * energy, point);
    }

    IEnumerator<Wait> ImpactParticles(Vector3 point, Vector3 normal)
    {
        foreach (var w in ThreeStepEnds())
            yield return w;
        if (Explode is not { IsAlive: true } burst)
            yield break;
        burst.Transform.Position = point;
        burst.Transform.Rotation = MathX.LookRotation(normal, Vector3.UnitY);
        burst.Play();
    }
}

/// <summary>Runs a flown bullet's delayed impact actions (pushes and dust) after the bullet itself has stopped.</summary>
public sealed class BulletAftermath : Component
{
}
