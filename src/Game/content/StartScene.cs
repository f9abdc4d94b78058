using Engine.Physics;
using static Game.content.ScreenBuilder;
using static Game.content.SceneBuilder;

namespace Game.content;

/// <summary>
/// The start scene: a short range in daylight, with grass underfoot, a steel target plate on a post
/// downrange, a few boxes and balls, the shooter's camera at eye height and the sun over the shoulder.
/// </summary>
public static class StartScene
{
    /// <summary>The scene's registered name.</summary>
    public const string Name = "Start";

    /// <summary>Registers the scene with <paramref name="world"/>.</summary>
    public static void Register(World world) => world.Scenes.Register(Name, _ => Build(world));

    static void Build(World world)
    {
        SkyAndFog(world, ambient: new Color(0.42f, 0.45f, 0.5f), horizon: new Color(0.80f, 0.87f, 0.94f), fog: new Color(0.78f, 0.85f, 0.92f), fogDensity: 0.0025f);

        var cam = MainCamera(world, new Vector3(0f, 1.6f, -2f), MathX.Euler(new Vector3(4f, 0f, 0f)));
        cam.FieldOfView = 55f;
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 2000f;
        cam.ClearFlags = CameraClearFlags.Skybox;
        cam.BackgroundColor = new Color(0.32f, 0.55f, 0.86f);

        var sun = Sun(world, new Vector3(45f, 35f, 0f));
        sun.Color = new Color(1f, 0.96f, 0.88f);
        sun.Intensity = 1.0f;
        sun.Shadows = LightShadows.Soft;

        var grass = Lit("Grass", new Color(0.36f, 0.52f, 0.24f));
        // Soft mottled grass from seeded noise, so the ground shows distance and motion.
        grass.MainTexture = Noise(64, 0.82f, 1f, 1234, "Grass");
        grass.MainTextureScale = new Vector2(60f, 60f);
        Ground(world, grass, size: 600f, cells: 20);

        var steel = Lit("Steel", new Color(0.55f, 0.57f, 0.6f));
        var wood = Lit("Wood", new Color(0.45f, 0.32f, 0.2f));

        // The target: a round steel plate hung on a post 25 m downrange.
        var target = world.CreateObject("Target");
        target.Transform.Position = new Vector3(0f, 0f, 25f);
        var post = world.CreatePrimitive(PrimitiveType.Cube, "Post", wood, target.Transform);
        post.Transform.LocalPosition = new Vector3(0f, 0.75f, 0.08f);
        post.Transform.LocalScale = new Vector3(0.1f, 1.5f, 0.1f);
        post.AddComponent<BoxCollider>();
        var plate = world.CreatePrimitive(PrimitiveType.Cylinder, "Plate", steel, target.Transform);
        plate.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        plate.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        plate.Transform.LocalScale = new Vector3(0.6f, 0.01f, 0.6f);
        plate.AddComponent<BoxCollider>().Size = new Vector3(1f, 2f, 1f);

        var crate = Lit("Crate", new Color(0.72f, 0.55f, 0.3f));
        (Vector3 Pos, float Size, float Yaw)[] boxes = [(new(-3.5f, 0f, 12f), 1f, 20f), (new(4f, 0f, 16f), 1.4f, -10f), (new(3.2f, 0f, 9f), 0.7f, 45f), (new(-3.4f, 1f, 12.1f), 0.6f, 5f)];
        foreach (var (pos, size, yaw) in boxes)
        {
            var b = world.CreatePrimitive(PrimitiveType.Cube, "Box", crate);
            b.Transform.Position = pos + new Vector3(0f, size / 2f, 0f);
            b.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
            b.Transform.LocalScale = new Vector3(size);
            b.AddComponent<BoxCollider>();
        }

        Color[] ballColors = [new(0.85f, 0.2f, 0.15f), new(0.95f, 0.8f, 0.2f), new(0.2f, 0.45f, 0.85f)];
        for (int i = 0; i < ballColors.Length; i++)
        {
            var s = world.CreatePrimitive(PrimitiveType.Sphere, "Ball", Material.Lit(ballColors[i]));
            float d = 0.5f + 0.2f * i;
            s.Transform.Position = new Vector3(-1.5f + 1.5f * i, d / 2f, 6f + 1.5f * i);
            s.Transform.LocalScale = new Vector3(d);
            s.AddComponent<SphereCollider>();
        }

        BuildOverlay(world);

        // Distance markers along the range.
        var marker = Material.Lit(new Color(0.92f, 0.92f, 0.9f));
        for (int m = 50; m <= 300; m += 50)
        {
            var p = world.CreatePrimitive(PrimitiveType.Cube, $"Marker {m}", marker);
            p.Transform.Position = new Vector3(-6f, 0.4f, m);
            p.Transform.LocalScale = new Vector3(0.3f, 0.8f, 0.3f);
        }
    }

    // The overlay: the game's name and the range in the top-left corner, and a Quit button.
    static void BuildOverlay(World world)
    {
        var canvasObj = world.CreateObject("Canvas");
        canvasObj.AddComponent<RectTransform>();
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = new Vector2(1280f, 720f);
        canvas.MatchWidthOrHeight = 0.5f;
        var root = canvas.RectTransform;

        var panel = Placed(world, "Title Panel", root.Transform, TopLeft, new Vector2(20f, -20f), new Vector2(360f, 96f), TopLeft);
        panel.GameObject.AddComponent<Image>().Color = new Color(0.05f, 0.07f, 0.1f, 0.55f);
        Label(world, "Title", panel.Transform, TopLeft, new Vector2(18f, -10f), new Vector2(330f, 48f), "LONG RANGE", 40, Color.White, TextAnchor.MiddleLeft,
            FontStyle.Bold, TopLeft, raycastTarget: true);
        Label(world, "Subtitle", panel.Transform, TopLeft, new Vector2(18f, -58f), new Vector2(330f, 28f), ("Start range · steel plate at 25 m", "Campo de inicio · placa de acero a 25 m"), 20, new Color(0.85f, 0.88f, 0.9f), TextAnchor.MiddleLeft,
            FontStyle.Normal, TopLeft, raycastTarget: true);

        // Placed by its top-left corner from the bottom-right corner of the screen.
        var quit = Placed(world, "Quit Button", root.Transform, new Vector2(1f, 0f), new Vector2(-20f - 160f, 20f + 52f), new Vector2(160f, 52f), TopLeft);
        quit.GameObject.AddComponent<Image>().Color = new Color(0.75f, 0.22f, 0.16f, 0.9f);
        quit.GameObject.AddComponent<Button>().OnClick.AddListener(world.Quit);
        Label(world, "Caption", quit.Transform, TopLeft, Vector2.Zero, new Vector2(160f, 52f), ("Quit", "Salir"), 26, Color.White, TextAnchor.MiddleCenter,
            FontStyle.Bold, TopLeft, raycastTarget: true);
    }

    // The overlay's rectangles sit by their top-left corners.
    static readonly Vector2 TopLeft = new(0f, 1f);
}
