using Engine.Audio;
using Engine.Physics;

namespace Game.shooting;

/// <summary>
/// Builds the flying bullet in code: a kinematic body without a collider (so no cast meets it) that
/// carries <see cref="UniversalBullet"/> and the ragdoll waker, two trails, the impact burst, the bullet camera follower
/// (inactive until a followed shot shows it) and the tracer follower (inactive until a tracer shot
/// shows it). The range scene registers it and hands it to its shooter with <see cref="Arm"/>.
/// </summary>
public static class BulletTemplate
{
    /// <summary>The template's name.</summary>
    public const string TemplateName = "UniversalBullet";

    /// <summary>The follower camera's depth: drawn over the shooter's view while it is on.</summary>
    public const float FollowerCameraDepth = 10f;

    static readonly Color StableColour = new(1f, 0.85f, 0.45f, 0.9f);
    static readonly Color UnstableColour = new(1f, 0.2f, 0.1f, 0.9f);

    /// <summary>
    /// Registers the template with <paramref name="world"/> (again, replacing an earlier one); its
    /// bullet camera draws the layers of <paramref name="followerCullingMask"/>.
    /// </summary>
    public static Template Register(World world, int followerCullingMask = -1)
        => world.Templates.Register(TemplateName, w => Build(w, followerCullingMask));

    /// <summary>
    /// Gives <paramref name="shooter"/> the bullet template and synthesised shot and bolt sounds on
    /// sources of its own object, unless the scene gave them already. A template registered here draws
    /// the layers of <paramref name="followerCullingMask"/> in its bullet camera: the scene leaves out
    /// what only the shooter's own view shows (the reticle, the scope tube).
    /// </summary>
    public static void Arm(SimulateBullet shooter, int followerCullingMask = -1)
    {
        var world = shooter.World;
        shooter.UniversalBullet_Template ??= world.Templates.Get(TemplateName) ?? Register(world, followerCullingMask);
        if (shooter.ShootingClips.Length == 0)
            shooter.ShootingClips = [ShotSounds.Shot(0), ShotSounds.Shot(1), ShotSounds.Shot(2)];
        if (shooter.ShootingClipsSilenced.Length == 0)
            shooter.ShootingClipsSilenced = [ShotSounds.ShotSilenced(0), ShotSounds.ShotSilenced(1)];
        shooter.ReloadClip ??= ShotSounds.BoltCycle();
        shooter.ShootingSource ??= NewSource(shooter.GameObject);
        shooter.ShootingSourceSilenced ??= NewSource(shooter.GameObject);
        shooter.Reload ??= NewSource(shooter.GameObject);
    }

    static AudioSource NewSource(GameObject o)
    {
        var s = o.AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        return s;
    }

    /// <summary>Builds one bullet object tree in <paramref name="world"/>, its bullet camera drawing the layers of <paramref name="followerCullingMask"/>.</summary>
    public static GameObject Build(World world, int followerCullingMask = -1)
    {
        var root = new GameObject(world, TemplateName);
        var body = root.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var bullet = root.AddComponent<UniversalBullet>();
        bullet.Rigid = body;
        bullet.ColorStable = StableColour;
        bullet.ColorUnstable = UnstableColour;
        // Wakes the ragdoll dummies ahead of the bullet; a bullet has no reach of its own.
        var waker = root.AddComponent<Game.targets.DummyPhysicsRealActivator>();
        waker.FromBulletNotRigid = bullet;
        waker.Body = body;
        waker.Size = 0f;

        bullet.trail1 = Trail(world, "Trail1", root.Transform, new Vector3(0.01f, 0f, 0f), 1.5f, 0.02f);
        bullet.trail2 = Trail(world, "Trail2", root.Transform, new Vector3(-0.01f, 0f, 0f), 0.6f, 0.05f);

        bullet.Explode = Burst(world, root.Transform);
        bullet.CamFollower = BuildCameraFollower(world, root.Transform, followerCullingMask);
        bullet.Tracer = BuildTracer(world, root.Transform);
        return root;
    }

    static TrailRenderer Trail(World world, string name, Transform parent, Vector3 offset, float time, float width)
    {
        var o = world.CreateObject(name, parent);
        o.Transform.LocalPosition = offset;
        var trail = o.AddComponent<TrailRenderer>();
        trail.Time = time;
        trail.StartWidth = width;
        trail.EndWidth = 0f;
        trail.Material = Material.Unlit(StableColour);
        trail.Material.IsTransparent = true;
        trail.StartColor = Color.White;
        trail.EndColor = Color.White.WithAlpha(0f);
        var glow = o.AddComponent<HaloGlowControl>();
        glow.cam = world.Rendering.MainCamera;
        glow.TrailControl = trail;
        glow.mindist = 10f;
        glow.maxdist = 400f;
        // Faint beside the shooter, where the ribbon fills a magnified view, and clearer downrange.
        glow.Near = new Color(1f, 1f, 1f, 0.12f);
        glow.Far = new Color(1f, 1f, 1f, 0.6f);
        return trail;
    }

    // The impact dust: one burst of soft dots thrown off the surface, slowing, spreading and fading.
    static ParticleSystem Burst(World world, Transform parent)
    {
        var o = world.CreateObject("Explode", parent);
        var burst = o.AddComponent<ParticleSystem>();
        burst.PlayOnAwake = false;
        burst.Looping = false;
        burst.Duration = 0.1f;
        burst.EmissionRate = 0f;
        burst.BurstCount = 40;
        burst.MaxParticles = 40;
        burst.StartLifetime = 0.6f;
        burst.StartSpeed = 2.5f;
        burst.StartSize = 0.12f;
        burst.EndSizeMultiplier = 4f;
        burst.ShapeAngle = 40f;
        burst.ShapeRadius = 0.05f;
        burst.GravityModifier = 0.4f;
        burst.StartColor = new Color(0.55f, 0.48f, 0.38f, 0.8f);
        burst.Material = Material.Unlit(Color.White);
        burst.Material.IsTransparent = true;
        return burst;
    }

    static GameObject BuildCameraFollower(World world, Transform parent, int cullingMask)
    {
        var follower = world.CreateObject("CamFollower", parent);
        var lerper = follower.AddComponent<CameraLerper>();

        var interest = world.CreateObject("Interest", follower.Transform);
        lerper.Interest = interest.Transform;

        var model = world.CreatePrimitive(PrimitiveType.Capsule, "Bullet", Material.Lit(new Color(0.72f, 0.52f, 0.25f)), interest.Transform);
        model.Transform.LocalScale = new Vector3(0.0078f, 0.016f, 0.0078f);
        model.Transform.LocalRotation = MathX.Euler(90f, 0f, 0f);
        lerper.Bullet = model.GetComponent<MeshRenderer>();

        var shock = world.CreatePrimitive(PrimitiveType.Sphere, "SuperSonic", Material.Unlit(new Color(1f, 1f, 1f, 0.12f)), interest.Transform);
        shock.Transform.LocalScale = new Vector3(0.05f, 0.05f, 0.08f);
        var shockRenderer = shock.GetComponent<MeshRenderer>()!;
        shockRenderer.Material!.IsTransparent = true;
        lerper.SuperSonic = shockRenderer;

        var cameraObject = world.CreateObject("FollowerCamera", follower.Transform);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.NearClipPlane = 0.01f;
        camera.FarClipPlane = 3000f;
        camera.Depth = FollowerCameraDepth;
        camera.CullingMask = cullingMask;
        lerper.CameraTransform = cameraObject.Transform;
        lerper.CameraComponent = camera;
        lerper.ListenerComponent = cameraObject.AddComponent<AudioListener>();

        var ender = world.CreateObject("EnderInterest", follower.Transform);
        lerper.EnderInterest = ender.Transform;

        lerper.Unstability = UnstableBanner(world, follower.Transform);

        follower.SetActive(false);
        return follower;
    }

    static Canvas UnstableBanner(World world, Transform parent)
    {
        var o = world.CreateObject("Unstability", parent);
        o.AddComponent<RectTransform>();
        var canvas = o.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1920, 1080);
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.SortOrder = 20;

        var labelObject = world.CreateObject("Text", o.Transform);
        var rt = labelObject.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.85f);
        rt.SizeDelta = new Vector2(900, 120);
        var text = labelObject.AddComponent<Text>();
        text.Value = "UNSTABLE";
        text.FontSize = 72;
        text.Color = new Color(1f, 0.25f, 0.15f);
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        canvas.IsEnabled = false;
        return canvas;
    }

    static GameObject BuildTracer(World world, Transform parent)
    {
        var tracer = world.CreateObject("Tracer", parent);
        var ender = tracer.AddComponent<TracerEnder>();

        var model = world.CreatePrimitive(PrimitiveType.Sphere, "TracerBullet", Material.Unlit(new Color(1f, 0.7f, 0.3f)), tracer.Transform);
        model.Transform.LocalScale = new Vector3(0.04f, 0.04f, 0.04f);
        ender.Bullet = model;

        var trailObject = world.CreateObject("TracerTrail", tracer.Transform);
        var trail = trailObject.AddComponent<TrailRenderer>();
        trail.Time = 1.2f;
        trail.StartWidth = 0.06f;
        trail.EndWidth = 0.01f;
        trail.Material = Material.Unlit(new Color(1f, 0.6f, 0.2f, 0.8f));
        trail.Material.IsTransparent = true;
        ender.Trail = trail;
        ender.ToDestroy = tracer;

        tracer.SetActive(false);
        return tracer;
    }
}
