using Engine.Audio;
using Game.frontend;
using static Game.content.SceneBuilder;

namespace Game.content;

/// <summary>
/// The menu scene "Menu", where the game starts: a rifle on a shooting bench at dusk with steel plates
/// downrange, embers drifting over the bench and two lamps that glow with the music, an animated
/// range sign, the menu's music, and the start-up objects (the launch sequence, the option loaders,
/// the frame-rate logger, the analytics facade and the scene menu's instance). The launch sequence opens
/// the main menu over it.
/// </summary>
public static class MenuScene
{
    /// <summary>The scene's registered name.</summary>
    public const string Name = CanvasSwitcher.MenuSceneName;

    /// <summary>Registers the scene and its screens with <paramref name="world"/>.</summary>
    public static void Register(World world)
    {
        world.Scenes.Register(Name, _ => Build(world));
        MenuScreens.Register(world);
    }

    static void Build(World world)
    {
        world.Time.FixedDeltaTime = 0.02f;
        SkyAndFog(world, ambient: new Color(0.46f, 0.42f, 0.44f), horizon: new Color(0.96f, 0.62f, 0.38f), fog: new Color(0.78f, 0.55f, 0.45f), fogDensity: 0.004f);

        var cam = MainCamera(world, new Vector3(-2.4f, 1.7f, -3.4f), MathX.Euler(new Vector3(7f, 20f, 0f)));
        cam.FieldOfView = 46f;
        cam.NearClipPlane = 0.05f;
        cam.FarClipPlane = 1500f;
        cam.ClearFlags = CameraClearFlags.Skybox;
        cam.BackgroundColor = new Color(0.36f, 0.40f, 0.62f);
        cam.GameObject.AddComponent<SetAntialising>();
        cam.GameObject.AddComponent<AudioListener>();

        var sun = Sun(world, new Vector3(24f, -35f, 0f), "Low Sun");
        sun.Color = new Color(1f, 0.72f, 0.48f);
        sun.Intensity = 1.05f;
        sun.Shadows = LightShadows.Soft;

        BuildGround(world);
        var rifle = BuildBenchAndRifle(world);
        BuildPlates(world);
        BuildEmbers(world);
        BuildLamps(world, rifle);
        BuildSign(world);
        BuildServices(world);
    }

    static void BuildGround(World world)
    {
        var grass = Lit("Dusk grass", new Color(0.36f, 0.42f, 0.22f));
        grass.MainTexture = Noise(64, 0.75f, 1f, 4321);
        grass.MainTextureScale = new Vector2(200f, 200f);
        Ground(world, grass, size: 3000f, cells: 30);

        var hill = Lit("Far hills", new Color(0.20f, 0.22f, 0.20f));
        Hills(world, hill, [(new(-500f, 0f, 900f), new(900f, 90f, 300f)), (new(350f, 0f, 1100f), new(1200f, 130f, 400f))], solid: false);
    }

    /// <summary>The bench and a scoped bolt rifle resting on it, pointing downrange; returns the rifle's stock renderer.</summary>
    static Renderer BuildBenchAndRifle(World world)
    {
        var concrete = Lit("Bench", new Color(0.62f, 0.6f, 0.57f));
        var bench = world.CreatePrimitive(PrimitiveType.Cube, "Bench Top", concrete);
        bench.Transform.Position = new Vector3(0f, 0.85f, 0.4f);
        bench.Transform.LocalScale = new Vector3(1.3f, 0.08f, 1.6f);
        foreach (var x in (ReadOnlySpan<float>)[-0.5f, 0.5f])
        {
            var leg = world.CreatePrimitive(PrimitiveType.Cube, "Bench Leg", concrete);
            leg.Transform.Position = new Vector3(x, 0.42f, 0.4f);
            leg.Transform.LocalScale = new Vector3(0.12f, 0.84f, 1.3f);
        }

        var rifle = world.CreateObject("Rifle");
        rifle.Transform.Position = new Vector3(0.05f, 1.0f, 0.35f);
        rifle.Transform.EulerAngles = new Vector3(-1.5f, 24f, 0f);
        var walnut = Lit("Walnut", new Color(0.40f, 0.24f, 0.12f));
        var steel = Lit("Blued steel", new Color(0.16f, 0.17f, 0.19f));
        var stock = world.CreatePrimitive(PrimitiveType.Cube, "Stock", walnut, rifle.Transform);
        stock.Transform.LocalPosition = new Vector3(0f, -0.02f, -0.15f);
        stock.Transform.LocalScale = new Vector3(0.07f, 0.12f, 0.85f);
        var butt = world.CreatePrimitive(PrimitiveType.Cube, "Butt", walnut, rifle.Transform);
        butt.Transform.LocalPosition = new Vector3(0f, -0.06f, -0.55f);
        butt.Transform.LocalScale = new Vector3(0.07f, 0.2f, 0.3f);
        // The round parts lie along the bore: (name, centre, diameter, length).
        (string Name, Vector3 At, float Diameter, float Length)[] round =
        [
            ("Action", new(0f, 0.06f, 0.05f), 0.05f, 0.14f),
            ("Barrel", new(0f, 0.06f, 0.62f), 0.025f, 0.45f),
            ("Scope", new(0f, 0.14f, 0.05f), 0.045f, 0.2f),
            ("Objective", new(0f, 0.14f, 0.27f), 0.06f, 0.04f),
        ];
        foreach (var (name, at, diameter, length) in round)
        {
            var part = world.CreatePrimitive(PrimitiveType.Cylinder, name, steel, rifle.Transform);
            part.Transform.LocalPosition = at;
            part.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
            part.Transform.LocalScale = new Vector3(diameter, length, diameter);
        }
        return stock.GetComponent<Renderer>()!;
    }

    static void BuildPlates(World world)
    {
        var orange = Lit("Plate paint", new Color(0.95f, 0.5f, 0.1f));
        var white = Lit("White paint", new Color(0.92f, 0.92f, 0.9f));
        var wood = Lit("Post", new Color(0.35f, 0.25f, 0.16f));
        for (int i = 0; i < 6; i++)
        {
            // Downrange along the rifle's line, a little either side of it.
            float z = 35f + i * 40f;
            float x = 0.05f + MathF.Tan(24f * MathF.PI / 180f) * (z - 0.35f) + (i % 2 == 0 ? 2.5f : -2.5f);
            var post = world.CreatePrimitive(PrimitiveType.Cube, "Post", wood);
            post.Transform.Position = new Vector3(x, 0.6f, z);
            post.Transform.LocalScale = new Vector3(0.2f, 1.2f, 0.2f);
            var plate = world.CreatePrimitive(PrimitiveType.Cylinder, "Plate", i % 2 == 0 ? orange : white);
            plate.Transform.Position = new Vector3(x, 1.5f, z - 0.1f);
            plate.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
            plate.Transform.LocalScale = new Vector3(1.6f, 0.04f, 1.6f);
        }
    }

    /// <summary>Warm embers drifting up beside the bench; their size and tint follow the music.</summary>
    static void BuildEmbers(World world)
    {
        var embers = world.CreateObject("Embers");
        embers.Transform.Position = new Vector3(1.4f, 0.2f, 1.6f);
        embers.Transform.EulerAngles = new Vector3(-90f, 0f, 0f);
        var material = new Material("Particles/Additive") { Name = "Embers" };
        material.SetColor("_TintColor", new Color(1f, 0.6f, 0.2f, 1f));
        var ps = embers.AddComponent<ParticleSystem>();
        ps.SharedMaterial = material;
        ps.EmissionRate = 14f;
        ps.StartLifetime = 4f;
        ps.StartSpeed = 0.35f;
        ps.StartSize = 0.05f;
        ps.StartColor = new Color(1f, 0.75f, 0.35f, 0.9f);
        ps.EndSizeMultiplier = 0.4f;
        ps.ShapeAngle = 20f;
        ps.ShapeRadius = 0.6f;
        ps.MaxParticles = 200;
        ps.SetRandomSeed(9);
        embers.AddComponent(new ParticleParams { System = ps, MyMaterial = material });
    }

    /// <summary>Two lamps by the bench whose colour follows the music while the rifle is in view.</summary>
    static void BuildLamps(World world, Renderer rifle)
    {
        var music = BuildMusic(world);
        var left = Lamp(world, "Lamp Left", new Vector3(-1.2f, 1.6f, 1.2f));
        var right = Lamp(world, "Lamp Right", new Vector3(1.3f, 1.6f, 0.2f));
        world.CreateObject("Lamp Glow").AddComponent(new ParticleParams2
        {
            System = left,
            System2 = right,
            audioSource = music,
            Lod0 = rifle,
            Lod1 = rifle,
            intensitymult = 0f,
        });
    }

    static Light Lamp(World world, string name, Vector3 position)
    {
        var o = world.CreateObject(name);
        o.Transform.Position = position;
        var light = o.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Range = 2.5f;
        light.Color = new Color(1f, 0.5f, 0.2f);
        // The lamps only play with the music: at the lowest quality level they stay off.
        o.AddComponent(new LightSwitchOff { DisableOnLow = true });
        return light;
    }

    static AudioSource BuildMusic(World world)
    {
        var o = world.CreateObject("Music");
        var source = o.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.OutputAudioMixerGroup = GameMixer.Music(world);
        source.SpatialBlend = 0f;
        o.AddComponent(new MusicQueue { Source = source, Musics = MenuMusic.Playlist() });
        return source;
    }

    /// <summary>A board beside the lane with a sprite-sheet target whose rings light up in turn.</summary>
    static void BuildSign(World world)
    {
        var sign = world.CreateObject("Range Sign");
        sign.Transform.Position = new Vector3(3.6f, 1.45f, 2.6f);
        sign.Transform.EulerAngles = new Vector3(0f, 42f, 0f);
        var wood = Lit("Sign frame", new Color(0.3f, 0.2f, 0.12f));
        var face = Material.Unlit(Color.White);
        face.Name = "Sign face";
        face.MainTexture = SignSheet();
        sign.AddComponent<MeshFilter>().SharedMesh = Primitives.Quad(1.1f, 1.1f);
        sign.AddComponent<MeshRenderer>().SharedMaterials = [face];
        sign.AddComponent(new AnimatedTiledTexture { Index = 0, columns = 2, rows = 2, framesPerSecond = 2f });
        var frame = world.CreatePrimitive(PrimitiveType.Cube, "Sign Frame", wood, sign.Transform);
        frame.Transform.LocalPosition = new Vector3(0f, 0f, 0.04f);
        frame.Transform.LocalScale = new Vector3(1.25f, 1.25f, 0.06f);
        var post = world.CreatePrimitive(PrimitiveType.Cube, "Sign Post", wood);
        post.Transform.Position = new Vector3(3.65f, 0.4f, 2.66f);
        post.Transform.LocalScale = new Vector3(0.1f, 1f, 0.1f);
    }

    /// <summary>A 2 × 2 sheet of a round target, each frame with one more ring lit.</summary>
    static Texture2D SignSheet()
    {
        const int cell = 64;
        var t = new Texture2D(cell * 2, cell * 2) { Name = "Sign sheet", FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        for (int frame = 0; frame < 4; frame++)
        {
            // Frame n sits at offset ((n mod 2) / 2, (n div 2) / 2) from the bottom-left.
            int ox = (frame % 2) * cell, oy = (frame / 2) * cell;
            for (int y = 0; y < cell; y++)
                for (int x = 0; x < cell; x++)
                {
                    float d = MathF.Sqrt((x - 31.5f) * (x - 31.5f) + (y - 31.5f) * (y - 31.5f)) / 30f;
                    int ring = (int)(d * 4f);
                    var c = new Color(0.12f, 0.1f, 0.09f);
                    if (d <= 1f)
                        c = ring == 3 - frame ? new Color(1f, 0.55f, 0.12f) : ring % 2 == 0 ? new Color(0.92f, 0.9f, 0.85f) : new Color(0.2f, 0.2f, 0.22f);
                    t.SetPixel(ox + x, oy + y, c);
                }
        }
        t.Apply();
        return t;
    }

    /// <summary>The start-up and service objects. The launch sequence comes last, after the option loaders.</summary>
    static void BuildServices(World world)
    {
        var services = world.CreateObject("Menu Services");
        services.AddComponent<GameMenu>();
        services.AddComponent<Reconfig>();
        // The graphics-processor check runs once per installation, before the first start is stored.
        services.AddComponent<PowerVRSet>();
        // Dynamic resolution lives for the whole run; a second copy made by a later menu load removes itself.
        world.CreateObject("Dynamic Resolution").AddComponent<TargetResolution2>();
        services.AddComponent(new StandAloneConfigLoader { Mix = GameMixer.For(world) });
        services.AddComponent(new FPSLogger { LevelName = Name, TotalFPSLevel = "" });
        // The analytics facade keeps itself across loads; one is enough for the run.
        if (ExtraManager.Inst is not { IsAlive: true } kept || kept.World != world)
            world.CreateObject("ExtraManager").AddComponent<ExtraManager>();
        // The frame rate: the launch sequence fixes 30, then the stored option applies.
        world.CreateObject("FirstStart").AddComponent<FirstStart>();
        services.AddComponent<ChangingFrameRates>();
        // The reminders are scheduled afresh at every start, in the language the first start stored.
        services.AddComponent<NotificationsManager>();
    }
}
