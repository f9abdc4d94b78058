using Engine.Audio;
using Engine.Physics;
using Engine.Routines;
using Engine.Timing;
using Game.Ballistics;

namespace Game.shooting;

/// <summary>
/// The rifle's trigger. Late in every frame, while the fire button is held and no reload is pending,
/// it takes a fresh bullet from the rifle, turns it by the bore and a random dispersion, pre-flies a
/// copy of it through the scene to learn where and when it will land, and, unless that first contact
/// refuses shots, starts recoil, reload and the shot sound and spawns the flying bullet with the
/// muzzle state and a generator seeded like the pre-flight's, so the visible flight repeats the
/// prediction.
/// </summary>
/// <remarks>
/// The pre-flight is bounded by <see cref="PreFlightStepLimit"/> solver steps: a path that meets
/// nothing within that flight time is fired as a miss landing where the bullet is at the limit.
/// </remarks>
public partial class SimulateBullet : Component
{
    /// <summary>Dispersion is applied (cleared by the accurate-firearms cheat when the component is created).</summary>
    public bool InAccuracy;

    /// <summary>Shot sounds of subsonic cartridges.</summary>
    public AudioClip[] ShootingClipsSilenced = [];

    /// <summary>Shot sounds of the other cartridges.</summary>
    public AudioClip[] ShootingClips = [];

    public AudioSource? ShootingSource;
    public AudioSource? ShootingSourceSilenced;

    /// <summary>The bolt's cycling sound.</summary>
    public AudioClip? ReloadClip;

    public AudioSource? Reload;

    /// <summary>Tag of objects that refuse a shot.</summary>
    public string InvalidateShootTag = "InvalidShoot";

    /// <summary>The muzzle: the bullet starts at its world position (this object's when unset).</summary>
    public Transform? ShootingCamera;

    /// <summary>Kept for scene data; nothing reads it.</summary>
    public Template? BulletCam_Template;

    /// <summary>Kept for scene data; nothing reads it.</summary>
    public Template? Bullet_Template;

    /// <summary>The flying bullet, cloned per shot; its root carries a <see cref="UniversalBullet"/>.</summary>
    public Template? UniversalBullet_Template;

    /// <summary>A shot is cycling: no new shot until the reload timer clears it.</summary>
    public bool shootingflag;

    /// <summary>Reload time of a semi-automatic action, scaled seconds.</summary>
    public float ReloadTimeSemi = 0.8f;

    /// <summary>Reload time of a bolt action, scaled seconds.</summary>
    public float ReloadTimeBolt = 2.2f;

    const float RecoilTime = 0.15f;
    const float RecoverTime = 0.86f;
    const float RecoilScale = 1.2f;

    /// <summary>
    /// The longest pre-flight in solver steps: the trajectory sampler's limit (750 s at 0.015 s), far
    /// beyond any range, so only a path into open sky ever reaches it.
    /// </summary>
    public const int PreFlightStepLimit = 50000;

    /// <summary>The bullet spawned by the last valid shot (for the range's tools and the tests).</summary>
    public UniversalBullet? LastBullet { get; private set; }

    /// <summary>The fire button's state, the trigger's usual source (declared first: statics start in order).</summary>
    internal static readonly Func<bool> FireButtonHeld = static () => Ballistic_ShootButton.IsPressed;

    /// <summary>
    /// Whether the trigger is held: the fire button's <see cref="Ballistic_ShootButton.IsPressed"/>
    /// unless a tool installs another source. Read once per frame.
    /// </summary>
    internal static Func<bool> TriggerPressed = FireButtonHeld;

    // A scene without shot clips is warned about once, not at every shot.
    bool warnedNoClips;

    public override void Created()
    {
        InAccuracy = World.Settings.GetInt("cheated_accurate_firearms", 0) != 1;
    }

    public override void LateUpdate()
    {
        if (shootingflag || !TriggerPressed())
            return;
        TryShoot();
    }

    /// <summary>
    /// Runs the road of one shot now, whatever the trigger says; returns whether a bullet was fired.
    /// A shot refused by its first contact changes nothing.
    /// </summary>
    public bool TryShoot()
    {
        // No scene game object, no rifle: nothing is fired.
        if (GameModeAndGear.Instance is not { } gear)
            return false;
        WeaponDefinition gun = gear.current_Gun;
        Instanced_Bullet b = gun.ShootBullet(gear.current_Ammo);
        bool canUnstabilize = gun.Caliber.Type != CartridgeType.Subsonic;

        Quaternion d = InAccuracy ? Dispersion(gun.Accuracy, LocalTickSeed()) : Quaternion.Identity;
        Quaternion q = SingularScopeScript.RawShootDirection * d;
        Vector3 v = Vector3.Transform(b.Velocity, q);
        Vector3 p = (ShootingCamera ?? Transform).Position;

        int seed = FlightSeed(GameTime.RealtimeSinceStartup);
        var muzzle = new Instanced_Bullet { Position = p, Drag = b.Drag, Velocity = v, SG = b.SG, Grams = b.Grams };

        Instanced_Bullet preflight = muzzle;
        if (!ValidateBulletShot(ref preflight, new XorShiftRandom(seed), canUnstabilize, out Vector3 point, out float time))
            return false;

        shootingflag = true;
        StartRoutine(RecoilSequence());
        StartRoutine(gun.ActionType.Type != ActionType.BoltAction ? SemiReload() : BoltReload());
        if (canUnstabilize)
            ShootSound();
        else
            ShootSoundSilenced();

        LastBullet = null;
        if (UniversalBullet_Template is null)
        {
            Log.Error("SimulateBullet: no bullet template");
            return true;
        }
        var bulletObject = UniversalBullet_Template.Instantiate(World, p, MathX.LookRotation(Vector3.Normalize(v), Vector3.UnitY));
        var bullet = bulletObject.GetComponent<UniversalBullet>();
        if (bullet is null)
        {
            Log.Error("SimulateBullet: the bullet template carries no UniversalBullet");
            return true;
        }
        bullet.Initialize(muzzle, canUnstabilize, GameModeAndGear.BulletCamMode, time, new XorShiftRandom(seed), point, this);
        LastBullet = bullet;
        return true;
    }

    /// <summary>
    /// The dispersion rotation: uniform within a square of side <paramref name="accuracyMoa"/> minutes
    /// of angle centred on the bore, drawn from a standard generator seeded with <paramref name="seed"/>.
    /// </summary>
    public static Quaternion Dispersion(float accuracyMoa, int seed)
    {
        var rng = new Random(seed);
        double r1 = rng.NextDouble();
        double r2 = rng.NextDouble();
        float a = accuracyMoa * 0.0166667f;
        return MathX.Euler(a * (float)(r1 - 0.5), a * (float)(r2 - 0.5), 0f);
    }

    /// <summary>The flight seed: whole seconds of real time since start, times 10000 with 32-bit wrap-around.</summary>
    public static int FlightSeed(float realtimeSinceStartup) => unchecked((int)realtimeSinceStartup * 10000);

    // The low 32 bits of the local time in 100 ns ticks (the world's clock, so tools and tests can set it).
    int LocalTickSeed() => unchecked((int)World.LocalNow.Ticks);

    /// <summary>
    /// Pre-flies <paramref name="bullet"/> one solver step at a time, line-casting between successive
    /// positions against the default layer set, until the first contact. Returns false when that
    /// contact carries <see cref="InvalidateShootTag"/>; a path that meets nothing within
    /// <see cref="PreFlightStepLimit"/> steps is a valid miss at the bullet's last position.
    /// </summary>
    public bool ValidateBulletShot(ref Instanced_Bullet bullet, XorShiftRandom generator, bool canUnstabilize, out Vector3 point, out float time)
    {
        point = Vector3.Zero;
        time = 0f;
        bool unstable = false;
        var physics = World.Physics;
        for (int i = 0; i < PreFlightStepLimit; i++)
        {
            Vector3 a = bullet.Position;
            bullet.Step_Drift(null, canUnstabilize, generator, ref unstable, true);
            time += Ballistics_Info.TimeStep;
            if (physics.Linecast(a, bullet.Position, out RaycastHit hit, LayerMask.DefaultRaycastLayers))
            {
                point = hit.Point;
                return hit.GameObject is not { } o || !o.CompareTag(InvalidateShootTag);
            }
            if (!float.IsFinite(bullet.Position.X + bullet.Position.Y + bullet.Position.Z))
                break;
        }
        point = bullet.Position;
        return true;
    }

    IEnumerator<Wait> SemiReload()
    {
        yield return Wait.Seconds(ReloadTimeSemi);
        shootingflag = false;
    }

    IEnumerator<Wait> BoltReload()
    {
        yield return Wait.Seconds(ReloadTimeBolt * 0.25f);
        ReloadSound();
        yield return Wait.Seconds(ReloadTimeBolt * 0.75f);
        shootingflag = false;
    }

    /// <summary>Plays one of <see cref="ShootingClips"/> on <see cref="ShootingSource"/>.</summary>
    public void ShootSound() => PlayOneOf(ShootingClips, ShootingSource);

    /// <summary>Plays one of <see cref="ShootingClipsSilenced"/> on <see cref="ShootingSourceSilenced"/>.</summary>
    public void ShootSoundSilenced() => PlayOneOf(ShootingClipsSilenced, ShootingSourceSilenced);

    /// <summary>Plays <see cref="ReloadClip"/> once on <see cref="Reload"/>.</summary>
    public void ReloadSound() => Reload?.PlayOneShot(ReloadClip);

    /// <summary>
    /// The clip a shot plays: index ⌊u × (n − 1)⌋, so the last clip plays only when u is exactly 1;
    /// -1 when there is no clip at all.
    /// </summary>
    public static int ClipIndex(int count, float u)
    {
        if (count <= 0)
            return -1;
        int i = (int)MathF.Floor(u * (count - 1));
        return Math.Clamp(i, 0, count - 1);
    }

    void PlayOneOf(AudioClip[]? clips, AudioSource? source)
    {
        int i = ClipIndex(clips?.Length ?? 0, EngineRandom.Value);
        if (i < 0)
        {
            // The scene should give at least one clip; a silent shot is better than a broken one.
            if (!warnedNoClips)
                Log.Warning("SimulateBullet: no shot sound clips");
            warnedNoClips = true;
            return;
        }
        source?.PlayOneShot(clips![i]);
    }

    IEnumerator<Wait> RecoilSequence()
    {
        if (World.Settings.GetInt("steady_aim", 0) == 1)
            yield break;
        var rng = new Random(LocalTickSeed());
        Vector3 k = RecoilKick(rng.NextDouble(), rng.NextDouble());
        float t = 0f;
        yield return Wait.NextFrame;

        while (true)
        {
            t = MathF.Min(t + World.Time.DeltaTime / RecoilTime, 1f);
            Recoil = k * MathF.Pow(t, 0.36f) * RecoilScale;
            if (t >= 1f)
                break;
            yield return Wait.NextFrame;
        }
        Vector3 o = Recoil;
        double r3 = rng.NextDouble(), r4 = rng.NextDouble();
        Vector3 r = SafeNormalise(new Vector3((float)(r3 - 0.5), (float)(r4 - 0.5), 0f)) * 0.01f - k * 0.97f;
        t = 0f;
        yield return Wait.NextFrame;

        while (true)
        {
            t += World.Time.DeltaTime / RecoverTime;
            float c = Math.Clamp(MathF.Pow(t, 1.25f), 0f, 1f);
            float s = 3f * c * c - 2f * c * c * c;
            Recoil = o + r * s * RecoilScale;
            if (t >= 0.86f)
                break;
            yield return Wait.NextFrame;
        }
        SingularScopeScript.ApplyRecoil(Recoil);
        Recoil = Vector3.Zero;
    }

    /// <summary>The recoil kick from two draws in [0, 1): 0.5° whose pitch and yaw are both zero or negative.</summary>
    public static Vector3 RecoilKick(double r1, double r2) =>
        SafeNormalise(new Vector3((float)(r1 - 1.0), (float)(r2 - 1.0), 0f)) * 0.5f;

    static Vector3 SafeNormalise(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-12f ? v / len : Vector3.Zero;
    }
}
