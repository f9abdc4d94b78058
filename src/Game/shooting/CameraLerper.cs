using Engine.Audio;
using Engine.Physics;
using Engine.Routines;
using Game.Ballistics;

namespace Game.shooting;

/// <summary>
/// The bullet camera: flies a camera behind the bullet in slow motion and plays the visible hit when
/// its own clock reaches the predicted time of flight. The time scale is set so that any flight lasts
/// about four seconds of real time, and near the arrival the bullet crosses the screen at 32 m/s.
/// </summary>
/// <remarks>
/// The clock counts scaled game time from the first late update after the start-up sequence, so the
/// visible hit meets the logical one only when the physics step lasts 0.06 s, as on the ranges.
/// </remarks>
public sealed class CameraLerper : Component, ITraceCameraType
{
    /// <summary>The unstable-flight indicator.</summary>
    public Canvas? Unstability;

    /// <summary>The bullet model; its object is hidden at the visible hit.</summary>
    public MeshRenderer? Bullet;

    /// <summary>Drawn while the bullet is at or above the speed of sound.</summary>
    public MeshRenderer? SuperSonic;

    /// <summary>The bullet's current speed, m/s.</summary>
    public float Speed;

    /// <summary>Pivot of the bullet model; spun, and looked at by the camera.</summary>
    public Transform? Interest;

    public Transform? CameraTransform;
    public Camera? CameraComponent;
    public AudioListener? ListenerComponent;

    /// <summary>Kept for scene data; nothing reads them.</summary>
    public Transform? One, Two;

    /// <summary>Placed at the predicted impact point, facing the shooter.</summary>
    public Transform? EnderInterest;

    /// <summary>Kept for scene data; nothing reads them.</summary>
    public Transform? EnderCamPosition, Sider;

    /// <summary>Predicted time of flight, s.</summary>
    public float time_to_target;

    /// <summary>Predicted impact point (stored only).</summary>
    public Vector3 TargetPosition;

    /// <summary>The firing component whose view objects are hidden and shown again.</summary>
    public SimulateBullet? Shooter;

    /// <summary>The motion blur switched on for the flight, if the scene's volume had one.</summary>
    public MotionBlur? FoundBlur;

    /// <summary>The predicted time of flight again, used for the time scale.</summary>
    public float TimeToTarget;

    public bool isUnstable;
    public RaycastHit HitInfo;
    public Vector3 ShooterPosition;
    public TargetRewardScript? Target;
    public bool Initialized;

    /// <summary>Kept for scene data; nothing reads it.</summary>
    public Vector3 lastpos;

    /// <summary>Fraction of the predicted flight elapsed on the follower's clock.</summary>
    public float tim;

    /// <summary>Game time elapsed on the follower's clock, s.</summary>
    public float real_tim;

    /// <summary>The visible hit has been begun.</summary>
    public bool HitFlag;

    /// <summary>The visible hit has been played.</summary>
    public bool VisualFlag;

    /// <summary>Quality levels above this one get the flight's motion blur.</summary>
    public const int BlurQualityLevel = 3;

    const int MaxStartUpSteps = 4;
    bool flightReported;
    readonly List<MotionBlur> blurs = [];

    /// <summary>
    /// Starts the bullet camera for a bullet predicted to land at <paramref name="target"/> after
    /// <paramref name="time_to_target"/> seconds. Above quality level 3 the scene's post-processing
    /// volume has every motion blur of its profile switched on for the flight.
    /// </summary>
    public void Initialize(Vector3 target, float speed, Vector3 shooterposition, float time_to_target, SimulateBullet? shooter)
    {
        SwitchOnBlur();
        Speed = speed;
        TargetPosition = target;
        this.time_to_target = time_to_target;
        if (EnderInterest is not null)
        {
            EnderInterest.SetParent(null);
            EnderInterest.Position = target;
            EnderInterest.LookAt(shooterposition);
        }
        Shooter = shooter;
        TimeToTarget = time_to_target;
        StartRoutine(InitializationSequence());
    }

    void SwitchOnBlur()
    {
        if (World.Rendering.Pipeline.QualityLevel <= BlurQualityLevel)
            return;
        if (World.FindFirst<PostProcessVolume>()?.Profile is not { } profile)
            return;
        foreach (var effect in profile.Effects)
        {
            if (effect is not MotionBlur blur)
                continue;
            blur.Active = true;
            blur.Clamp = 0.1f;
            blur.Intensity = 0.363f;
            blur.Quality = MotionBlurQuality.High;
            blur.Mode = MotionBlurMode.CameraOnly;
            if (!blurs.Contains(blur))
                blurs.Add(blur);
            FoundBlur = blur;
        }
    }

    // Every blur the flight switched on goes off again, not only the one remembered last.
    void SwitchOffBlur()
    {
        if (FoundBlur is not null)
            FoundBlur.Active = false;
        foreach (var blur in blurs)
            blur.Active = false;
        blurs.Clear();
    }

    IEnumerator<Wait> InitializationSequence()
    {
        if (Shooter?.ShooterListener is { } listener)
            listener.IsEnabled = false;
        // A bullet cloned in a late update takes its first flight step only in the physics step after
        // next (new components start after the frame's physics steps). Counting from before that step
        // would put the visible hit ahead of the logical one, with no target to show; so the start-up
        // waits for the end of the bullet's first flight step (a few steps at most).
        int waited = 0;
        do
        {
            yield return Wait.PhysicsStep;
        }
        while (!flightReported && ++waited < MaxStartUpSteps);
        Shooter?.Scope?.SetActive(false);
        Shooter?.Controller?.SetActive(false);
        Shooter?.Buttons?.SetActive(false);
        SetTimeScale(TimeToTarget * 0.25f);
        Initialized = true;
    }

    public void UpdateData(float speed, bool isUnstable)
    {
        flightReported = true;
        Speed = speed;
        this.isUnstable = isUnstable;
    }

    public void Hit(TargetRewardScript? target, RaycastHit info, Vector3 shooterposition)
    {
        ShooterPosition = shooterposition;
        HitInfo = info;
        Target = target;
    }

    public override void LateUpdate()
    {
        if (!Initialized)
            return;
        float dt = World.Time.DeltaTime;
        // A prediction without a time of flight would turn the clock's fraction into infinities.
        float t = time_to_target > 0f ? time_to_target : Ballistics_Info.TimeStep;

        if (SuperSonic is not null)
            SuperSonic.IsEnabled = Speed >= Ballistics_Info.SoundSpeed();

        if (Interest is not null)
        {
            Interest.LocalRotation = MathX.Euler(0f, 0f, -2880f * tim);
            if (isUnstable && !HitFlag)
            {
                if (Unstability is not null && !Unstability.IsEnabled)
                    Unstability.IsEnabled = true;
                Interest.LocalRotation *= MathX.Euler(0f, 0.6f, 0f);
            }
        }

        tim += dt / t;
        real_tim += dt;

        if (Interest is not null && CameraTransform is not null)
        {
            Vector3 p = Interest.Position;
            Vector3 f = Interest.Forward;
            Vector3 s = p - 0.5f * f + 0.5f * Vector3.Cross(f, new Vector3(0f, -1f, 0f));
            Vector3 e = p - 2f * f + 0.2f * Vector3.UnitY;
            float w = MathF.Min((tim / 0.7f) * (tim / 0.7f), 1f);
            float c = 3f * w * w - 2f * w * w * w;
            CameraTransform.Position = s + (e - s) * c;

            if (CameraComponent is not null)
                CameraComponent.FieldOfView = FieldOfView(tim, Vector3.Distance(CameraTransform.Position, p), CameraComponent.FieldOfView);
            CameraTransform.LookAt(p, Vector3.UnitY);
        }

        float scale = TimeScaleAt(real_tim, t, Speed);
        if (scale >= 0f)
            SetTimeScale(scale);

        if ((MathX.Approximately(real_tim, t) || real_tim > t) && !HitFlag)
        {
            HitFlag = true;
            StartRoutine(VisualHit());
        }

        if (real_tim > t + 1f && VisualFlag)
            Finish();
    }

    /// <summary>
    /// The follower camera's field of view: while under 70 % of the flight, widened by the bullet's
    /// nearness; after it, easing toward 55° from <paramref name="current"/>.
    /// </summary>
    public static float FieldOfView(float tim, float distanceToBullet, float current)
    {
        if (tim < 0.7f)
            return 25f + 5.729f / distanceToBullet * 6f * 0.5f;
        float k = Math.Clamp((tim - 0.7f) * 0.8f, 0f, 1f);
        return current + k * (55f - current);
    }

    /// <summary>
    /// The time scale the follower sets at <paramref name="realTime"/> of a flight predicted to last
    /// <paramref name="timeToTarget"/>: e = 32 / speed around the arrival, 1 after it, and -1 (leave it)
    /// before. A bullet with no speed to speak of leaves the time scale alone.
    /// </summary>
    public static float TimeScaleAt(float realTime, float timeToTarget, float speed)
    {
        float e = 32f / speed;
        if (!float.IsFinite(e) || e <= 0f)
            return -1f;
        if (realTime > timeToTarget + e)
            return 1f;
        if (realTime > timeToTarget - e)
            return e;
        return -1f;
    }

    /// <summary>The visible hit, one physics-step end after the clock reached the predicted time.</summary>
    public IEnumerator<Wait> VisualHit()
    {
        yield return Wait.PhysicsStep;
        Target?.VisualHit(HitInfo, ShooterPosition);
        VisualFlag = true;
        Bullet?.GameObject.SetActive(false);
    }

    /// <summary>Ends the bullet camera: the shooter's views, listener and the normal time scale come back.</summary>
    public void Finish()
    {
        if (CameraComponent is not null)
            CameraComponent.IsEnabled = false;
        if (ListenerComponent is not null)
            ListenerComponent.IsEnabled = false;
        if (Shooter is { IsAlive: true, ShooterListener: { } listener })
            listener.IsEnabled = true;
        if (Unstability is not null)
            Unstability.IsEnabled = false;
        if (Shooter is { IsAlive: true })
        {
            Show(Shooter.Scope);
            Show(Shooter.Controller);
            Show(Shooter.Buttons);
        }
        World.Time.TimeScale = 1f;
        IsEnabled = false;
        SwitchOffBlur();
    }

    public override void Destroyed()
    {
        // Removing a bullet in flight brings back the normal view and time scale. The camera may
        // already be gone with the rest of the object, so this follower's own state decides.
        if (Initialized && IsEnabled && CameraComponent is not { IsAlive: true, IsEnabled: false })
            Finish();
        // The arrival marker was detached from the bullet; it goes with it.
        if (EnderInterest is { GameObject.IsDestroyed: false } marker && marker.Parent is null)
            World.Destroy(marker.GameObject);
    }

    static void Show(GameObject? o)
    {
        if (o is { IsDestroyed: false })
            o.SetActive(true);
    }

    void SetTimeScale(float value)
    {
        // A degenerate prediction (no time of flight) must not throw out of the frame.
        if (float.IsFinite(value) && value >= 0f)
            World.Time.TimeScale = value;
    }
}
