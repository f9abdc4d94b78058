using Engine.Audio;
using Engine.Physics;
using Engine.Routines;
using Game.Ballistics;
using Game.demos;
using Game.targets;

namespace Game.shooting;

// The visible and physical side of a hit on a target part, and its reset for a new round. The score
// of the same hit is counted in the physics step of the impact; what the player sees and hears
// starts one physics step after VisualHit, so sound and breakage match the bullet camera's arrival.
public partial class TargetRewardScript
{
    public bool SetCenterOfMass;
    public Vector3 CenterOfMass;
    public RigidBody? Ri_center;
    public bool DisconectFromParentTransform;
    public bool ResetParentRigid;
    public bool ResetPosRot = true;
    public float ConnectedMassScale = 0.01f;
    public bool LazyDetachmentIfDisconectOnHit;
    public MeshRenderer? LazyMeshRendererForCenterOfMass;
    public RigidBody? TemporalDetachment;
    public bool TryDisconectOnHit;
    public GameObject? JointObject;
    public FixedJoint? MyJoint;
    public ConfigurableJoint? AlreadyConnectedJoint;
    public JointMotion OnHitXMotion = JointMotion.Limited;
    public Quaternion JointObjectRot = Quaternion.Identity;
    public Vector3 JointObjectPos;
    public float MinPitch = 0.95f, MaxPitch = 1.05f;
    public float MinVol = 0.94f, MaxVol = 1f;
    public AudioClip? HitSound;
    public AudioSource? Source;
    public Collider? Collider;
    public List<Collider> OtherColliders = [];
    public MeshRenderer? Renderer;
    public List<MeshRenderer> OtherRenderers = [];
    public ParticleSystem? OnHit;
    public TestExplosionRays? OnHitDuster;
    public MyCarController? SayBrokenWheel1;
    public MyCar? SayBrokenWheel2;
    public MySegway? SaySensor;
    public MySegway? SayWheelHit;
    public WheelCollider? WheelCol;
    public MeshRenderer? WheelWell;
    public MeshRenderer? WheelBad;
    public SparkControl? BadWheelSparks;
    public Quaternion startrotation = Quaternion.Identity;
    public Vector3 startposition;
    public Transform? parent;
    public List<Vector3> CrateFracturesPositions = [];
    public List<Quaternion> CrateFracturesRotations = [];
    public List<Vector3> BotFracturesPositions = [];
    public List<Quaternion> BotFracturesRotations = [];
    public int OriginalLayerMask;
    public int OnDisconectTransformTo;
    public RigidBody? parentRigid;
    public Vector3 ParentRigidPos;
    public Quaternion ParentRigidRot = Quaternion.Identity;
    public bool ChangeMassOnAddJoint;
    public float WeightOnAddJoint = 30f;

    /// <summary>
    /// Hit sounds wait for the sound's travel time from the target to the shooter (on unless a test
    /// turns it off). It used to follow the stored look option "InvertX", so turning the look round
    /// also switched the sound's delay off.
    /// </summary>
    public static bool DelayedSound = true;

    /// <summary>Intensity factor of the hit light against seconds (a linear fade when unset).</summary>
    public SmoothCurve? LightHitIntensityCurve;

    public Light? OnHitLight;
    public bool LightStartState;
    public float LightIntens;

    /// <summary>The speed of sound the delayed hit sounds travel at, m/s.</summary>
    public const float SoundTravelSpeed = 344f;

    bool soundVaried;

    public override void Created()
    {
        VarySound();
    }

    // Each part sounds a little different: a random volume and pitch within its ranges. Scenes built
    // in code give the source after the part is created, so the first frame catches up on it.
    void VarySound()
    {
        if (soundVaried || Source is null)
            return;
        soundVaried = true;
        Source.Volume = MinVol + EngineRandom.Value * (MaxVol - MinVol);
        Source.Pitch = MinPitch + EngineRandom.Value * (MaxPitch - MinPitch);
    }

    public override void Started()
    {
        VarySound();
        if (SetCenterOfMass && Ri_center is not null)
            Ri_center.CenterOfMass = CenterOfMass;
        if (DisconectFromParentTransform && !(TryDisconectOnHit && LazyDetachmentIfDisconectOnHit))
            Transform.SetParent(null);
        if (ResetParentRigid)
            CaptureParentRigid();
        OriginalLayerMask = GameObject.Layer;

        CrateFracturesPositions.Clear();
        CrateFracturesRotations.Clear();
        foreach (var piece in CrateFractures)
        {
            CrateFracturesPositions.Add(piece.Transform.Position);
            CrateFracturesRotations.Add(piece.Transform.Rotation);
            piece.GameObject.SetActive(false);
        }
        BotFracturesPositions.Clear();
        BotFracturesRotations.Clear();
        foreach (var piece in BotFractures)
        {
            BotFracturesPositions.Add(piece.Transform.LocalPosition);
            BotFracturesRotations.Add(piece.Transform.LocalRotation);
            piece.GameObject.SetActive(false);
        }

        Repair();

        parent = Transform.Parent;
        if (LazyDetachmentIfDisconectOnHit)
        {
            startposition = Transform.LocalPosition;
            startrotation = Transform.LocalRotation;
        }
        else
        {
            startposition = Transform.Position;
            startrotation = Transform.Rotation;
        }

        if (OnHitLight is not null)
        {
            LightIntens = OnHitLight.Intensity;
            LightStartState = OnHitLight.IsEnabled;
        }

        if (!TryDisconectOnHit)
            return;
        AlreadyConnectedJoint = GetComponent<ConfigurableJoint>();
        if (LazyDetachmentIfDisconectOnHit)
            return;
        if (AlreadyConnectedJoint is null)
        {
            AddHolderJoint();
            if (JointObject is not null)
            {
                JointObjectRot = JointObject.Transform.Rotation;
                JointObjectPos = JointObject.Transform.Position;
            }
        }
        else
        {
            JointObjectRot = AlreadyConnectedJoint.Transform.Rotation;
            JointObjectPos = AlreadyConnectedJoint.Transform.Position;
            AlreadyConnectedJoint.AngularXMotion = JointMotion.Locked;
        }
    }

    void CaptureParentRigid()
    {
        var own = GetComponent<Collider>();
        if (own is null)
        {
            ResetParentRigid = false;
            Log.Error("Cant collider");
            return;
        }
        parentRigid = own.AttachedRigidBody;
        if (parentRigid is null)
        {
            ResetParentRigid = false;
            Log.Error("Cant find Parent rigid");
            return;
        }
        ParentRigidPos = parentRigid.Transform.Position;
        ParentRigidRot = parentRigid.Transform.Rotation;
    }

    void AddHolderJoint()
    {
        MyJoint = GameObject.AddComponent<FixedJoint>();
        MyJoint.ConnectedBody = JointObject?.GetComponent<RigidBody>();
        if (ChangeMassOnAddJoint && GetComponent<RigidBody>() is { } body)
        {
            body.Mass = WeightOnAddJoint;
            FlyingPart(body);
        }
        MyJoint.ConnectedMassScale = ConnectedMassScale;
    }

    // A part that may fly loose after a hit is small and fast: predicted contacts keep it from passing
    // through a thin collider within one 0.06 s step, and its drawn pose is smoothed between steps.
    static void FlyingPart(RigidBody body)
    {
        body.CollisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
        body.Interpolation = RigidBodyInterpolation.Interpolate;
    }

    void Repair()
    {
        switch (type)
        {
            case TargeType.CarWheel:
                ShowCarWheel(broken: false);
                break;
            case TargeType.SegHitWheel:
                if (WheelCol is not null)
                    SayWheelHit?.UnBreakWheelLogic(WheelCol);
                break;
            case TargeType.SegSensor:
                SaySensor?.UnBreakSensor();
                break;
        }
    }

    // The car wheel's look and its car's reaction: the bare rim throwing sparks while broken, the tyre
    // when whole.
    void ShowCarWheel(bool broken)
    {
        SetShown(WheelBad, broken);
        SetShown(WheelWell, !broken);
        if (BadWheelSparks is not null)
            BadWheelSparks.IsEnabled = broken;
        if (WheelCol is null)
            return;
        if (broken)
        {
            SayBrokenWheel1?.BreakWheelLogic(WheelCol);
            SayBrokenWheel2?.BreakWheelLogic(WheelCol);
        }
        else
        {
            SayBrokenWheel1?.UnBreakWheelLogic(WheelCol);
            SayBrokenWheel2?.UnBreakWheelLogic(WheelCol);
        }
    }

    static void SetShown(Renderer? r, bool shown)
    {
        if (r is not null)
            r.GameObject.SetActive(shown);
    }

    /// <summary>
    /// The visible reaction to a hit at <paramref name="info"/> fired from <paramref name="shooterposition"/>;
    /// it starts one physics step later. Called by the tracer at the impact, by the bullet camera at
    /// the predicted arrival and by the robot when it detonates.
    /// </summary>
    public void VisualHit(RaycastHit info, Vector3 shooterposition)
    {
        StartRoutine(VisualHitSequence(info, shooterposition));
    }

    /// <summary>How many visible hits this part has begun playing (for tools and tests).</summary>
    public int VisualHitsPlayed { get; private set; }

    IEnumerator<Wait> VisualHitSequence(RaycastHit h, Vector3 shooter)
    {
        yield return Wait.PhysicsStep;
        VisualHitsPlayed++;

        if (TryDisconectOnHit)
        {
            GameObject.Layer = OnDisconectTransformTo;
            OnHit?.Play();
            OnHitDuster?.PlayExplosionRays(h.Point, 25, ExplosionRange, 0.2f, 2f);
            if (OnHitLight is not null)
                StartRoutine(LightIntensityHit());
            Detach();
        }

        if (DelayedSound)
            StartRoutine(PlayDelayed(Vector3.Distance(h.Point, shooter)));
        else
            Source?.PlayOneShot(HitSound);

        switch (type)
        {
            case TargeType.CarWheel:
                ShowCarWheel(broken: true);
                break;
            case TargeType.SegHitWheel:
                if (WheelCol is not null)
                    SayWheelHit?.BreakWheelLogic(WheelCol);
                break;
            case TargeType.SegSensor:
                SaySensor?.BreakSensor(h, shooter);
                break;
            case TargeType.ExplosiveCrate:
            case TargeType.ExplosiveCrateEasy:
                CrateDisappearSequence();
                if (Collider is not null)
                    Collider.IsEnabled = false;
                OnHit?.Play();
                OnHitDuster?.PlayExplosionRays(h.Point, 25, ExplosionRange, 0.2f, 2f);
                break;
            case TargeType.SegExplode:
                BotDisappearSequence();
                OnHit?.Play();
                OnHitDuster?.PlayExplosionRays(h.Point, 25, ExplosionRange, 0.2f, 2f);
                break;
        }

        // Hits are rare: the list of the scene's flashes may be built for each one.
        foreach (var flash in World.FindAll<HitMarker>())
            flash.Hit(h.Point);
    }

    void Detach()
    {
        if (LazyDetachmentIfDisconectOnHit)
        {
            Vector3 velocity = Vector3.Zero;
            if (JointObject?.GetComponent<RigidBody>() is { } holder)
            {
                Vector3 at = LazyMeshRendererForCenterOfMass is not null ? LazyMeshRendererForCenterOfMass.Bounds.Center : holder.WorldCenterOfMass;
                velocity = holder.GetPointVelocity(at);
            }
            TemporalDetachment = GameObject.AddComponent<RigidBody>();
            Transform.SetParent(null);
            TemporalDetachment.Mass = WeightOnAddJoint;
            TemporalDetachment.Velocity = velocity;
            FlyingPart(TemporalDetachment);
            return;
        }
        if (AlreadyConnectedJoint is null)
        {
            if (MyJoint is not null)
                World.Destroy(MyJoint);
            MyJoint = null;
        }
        else
        {
            AlreadyConnectedJoint.AngularXMotion = OnHitXMotion;
        }
    }

    void CrateDisappearSequence()
    {
        SetRendererEnabled(Renderer, false);
        foreach (var r in OtherRenderers)
            SetRendererEnabled(r, false);
        foreach (var c in OtherColliders)
            c.IsEnabled = false;
        foreach (var piece in CrateFractures)
            piece.GameObject.SetActive(true);
    }

    void BotDisappearSequence()
    {
        foreach (var r in OtherRenderers)
            SetRendererEnabled(r, false);
        foreach (var c in OtherColliders)
            c.IsEnabled = false;
        ForwardHitToSeg?.Explode();
        foreach (var piece in BotFractures)
            piece.GameObject.SetActive(true);
    }

    static void SetRendererEnabled(Renderer? r, bool enabled)
    {
        if (r is not null)
            r.IsEnabled = enabled;
    }

    IEnumerator<Wait> PlayDelayed(float distance)
    {
        yield return Wait.Seconds(distance / SoundTravelSpeed);
        Source?.PlayOneShot(HitSound);
    }

    /// <summary>Flashes <see cref="OnHitLight"/> along its curve for one second of game time, then switches it off.</summary>
    public IEnumerator<Wait> LightIntensityHit()
    {
        var light = OnHitLight;
        if (light is null)
            yield break;
        if (!LightStartState)
            light.IsEnabled = true;
        float t = 0f;
        while (t < 1f)
        {
            float k = LightHitIntensityCurve?.Evaluate(t) ?? 1f - t;
            light.Intensity = k * LightIntens;
            t += World.Time.DeltaTime;
            yield return Wait.NextFrame;
        }
        light.IsEnabled = false;
    }

    /// <summary>Puts the part back as it was before the round: pose, layer, joints, wheels, pieces, light and counts.</summary>
    public void ResetLevelTarget()
    {
        GameObject.Layer = OriginalLayerMask;
        Transform.SetParent(parent);
        if (ResetPosRot)
        {
            if (LazyDetachmentIfDisconectOnHit)
            {
                Transform.LocalPosition = startposition;
                Transform.LocalRotation = startrotation;
            }
            else
            {
                Transform.SetPositionAndRotation(startposition, startrotation);
            }
        }

        Repair();

        for (int i = 0; i < CrateFractures.Count && i < CrateFracturesPositions.Count; i++)
        {
            var piece = CrateFractures[i];
            piece.Transform.SetPositionAndRotation(CrateFracturesPositions[i], CrateFracturesRotations[i]);
            piece.GameObject.SetActive(false);
        }
        for (int i = 0; i < BotFractures.Count && i < BotFracturesPositions.Count; i++)
        {
            var piece = BotFractures[i];
            piece.Transform.LocalPosition = BotFracturesPositions[i];
            piece.Transform.LocalRotation = BotFracturesRotations[i];
            piece.GameObject.SetActive(false);
        }

        if (OnHitLight is not null)
        {
            OnHitLight.IsEnabled = LightStartState;
            OnHitLight.Intensity = LightIntens;
        }

        if (TryDisconectOnHit && LazyDetachmentIfDisconectOnHit)
        {
            if (TemporalDetachment is not null)
                World.Destroy(TemporalDetachment);
            TemporalDetachment = null;
        }

        if (TryDisconectOnHit && JointObject is not null && !LazyDetachmentIfDisconectOnHit)
            ResetJoint();

        if (Together is not null)
            Together.hits = 0;
        hits = 0;

        if (type is TargeType.ExplosiveCrate or TargeType.ExplosiveCrateEasy or TargeType.SegExplode)
        {
            SetRendererEnabled(Renderer, true);
            foreach (var r in OtherRenderers)
                SetRendererEnabled(r, true);
            foreach (var c in OtherColliders)
                c.IsEnabled = true;
            if (Collider is not null)
                Collider.IsEnabled = true;
            if (type == TargeType.SegExplode)
                ForwardHitToSeg?.DeExplode();
        }

        if (ResetParentRigid && parentRigid is not null)
        {
            var node = parentRigid.Transform;
            node.SetPositionAndRotation(ParentRigidPos, ParentRigidRot);
            parentRigid.Position = ParentRigidPos;
            parentRigid.Rotation = ParentRigidRot;
            node.Rotation = MathX.FromToRotation(node.Up, Vector3.UnitY) * node.Rotation;
        }
    }

    void ResetJoint()
    {
        if (JointObject!.GetComponent<RigidBody>() is { } holder)
        {
            holder.Rotation = JointObjectRot;
            holder.Position = JointObjectPos;
            holder.Velocity = Vector3.Zero;
            holder.AngularVelocity = Vector3.Zero;
        }
        if (GetComponent<RigidBody>() is { } own)
        {
            own.Velocity = Vector3.Zero;
            own.AngularVelocity = Vector3.Zero;
        }
        Transform.SetPositionAndRotation(startposition, startrotation);
        if (MyJoint is { IsAlive: true })
            return;
        if (AlreadyConnectedJoint is null)
        {
            AddHolderJoint();
        }
        else
        {
            AlreadyConnectedJoint.Transform.SetPositionAndRotation(JointObjectPos, JointObjectRot);
            AlreadyConnectedJoint.AngularXMotion = JointMotion.Locked;
        }
    }
}
