using System.Globalization;
using Engine.Input;
using Engine.Physics;
using Game.demos;
using Game.shooting;
using static Game.content.ScreenBuilder;
using static Game.content.ScreenTheme;

namespace Game.content;

/// <summary>
/// The developers' test scenes, reached with <c>--scene</c>: the ballistic harness, the look, move and
/// fire sample, the joystick trace, the square scope area, the early reticle and the instance panel.
/// Each is small and lit plainly; none is reached from the game's own screens.
/// </summary>
public static class DemoScenes
{
    /// <summary>The ballistic harness with its sampled lists in the debug panel.</summary>
    public const string BallisticHarness = "BallisticHarness";

    /// <summary>WASD, mouse look, and the left button (or Space) as "Fire"; a long press fires a burst.</summary>
    public const string LookMoveFire = "InputSample";

    /// <summary>An on-screen stick moved by the arrow keys through the action trace.</summary>
    public const string JoystickTrace = "JoystickTrace";

    /// <summary>A square scope area with its four side bars.</summary>
    public const string ScopeArea = "ScopeArea";

    /// <summary>The early dot reticle over a scope camera.</summary>
    public const string ReticlePrototype = "ReticlePrototype";

    /// <summary>The instance, field-of-view and synchronisation panel.</summary>
    public const string InstancePanel = "TesterInstance";

    /// <summary>Breakable plates on stands: the left button shoots cells out, B drops a bomb.</summary>
    public const string BreakablePlate = "BreakablePlate";

    /// <summary>Registers the scenes with <paramref name="world"/>.</summary>
    public static void Register(World world)
    {
        world.Scenes.Register(BallisticHarness, _ => BuildHarness(world));
        world.Scenes.Register(LookMoveFire, _ => BuildLookMoveFire(world));
        world.Scenes.Register(JoystickTrace, _ => BuildJoystick(world));
        world.Scenes.Register(ScopeArea, _ => BuildScopeArea(world));
        world.Scenes.Register(ReticlePrototype, _ => BuildReticle(world));
        world.Scenes.Register(InstancePanel, _ => BuildInstancePanel(world));
        world.Scenes.Register(BreakablePlate, _ => BuildBreakablePlate(world));
    }

    static Camera Stage(World world, Vector3 eye, Vector3 euler, float fieldOfView = 60f, float groundHeight = 0f, float groundLength = 400f)
    {
        world.Rendering.Settings.AmbientLight = new Color(0.45f, 0.47f, 0.5f);
        var cam = SceneBuilder.MainCamera(world, eye, MathX.Euler(euler));
        cam.FieldOfView = fieldOfView;
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 2000f;
        cam.BackgroundColor = new Color(0.32f, 0.55f, 0.86f);

        SceneBuilder.Sun(world, new Vector3(50f, 30f, 0f));
        SceneBuilder.Ground(world, Material.Lit(new Color(0.38f, 0.5f, 0.28f)), size: 400f, cells: 8,
            position: new Vector3(0f, groundHeight, 0f), scale: new Vector3(1f, 1f, groundLength / 400f));
        return cam;
    }

    static RectTransform PixelCanvas(World world, string name)
    {
        var root = world.CreateObject(name);
        var canvas = root.AddComponent<Canvas>();
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        return canvas.RectTransform;
    }

    static void Posts(World world, int count, float spacing)
    {
        var wood = Material.Lit(new Color(0.85f, 0.62f, 0.16f));
        for (int i = 1; i <= count; i++)
        {
            var post = world.CreatePrimitive(PrimitiveType.Cube, "Post " + i.ToString(CultureInfo.InvariantCulture), wood);
            post.Transform.Position = new Vector3((i % 2 == 0 ? 1f : -1f) * 2f, 1f, i * spacing);
            post.Transform.LocalScale = new Vector3(0.4f, 2f, 0.4f);
        }
    }

    // ---- The ballistic harness ---------------------------------------------------------------

    /// <summary>How far below the harness's muzzle (the world's origin) its ground lies, m: a rifle held standing.</summary>
    public const float HarnessMuzzleHeight = 1.5f;

    static void BuildHarness(World world)
    {
        // The test bullet leaves from the origin: the ground lies a standing shooter's height below it
        // and runs 1.6 km each way, so that the bullet flown frame by frame comes down on it.
        Stage(world, new Vector3(0f, 1.6f - HarnessMuzzleHeight, -3f), new Vector3(5f, 0f, 0f), groundHeight: -HarnessMuzzleHeight, groundLength: 3200f);
        world.CreateObject("Bullet Physics").AddComponent<BulletPhysicsLink>();
        var o = world.CreateObject("Ballistic Harness");
        o.AddComponent<BulletRayCaster>();
        o.AddComponent<BulletRayCasterPanel>();
    }

    // ---- Look, move and fire -----------------------------------------------------------------

    static void BuildLookMoveFire(World world)
    {
        var cam = Stage(world, new Vector3(0f, 1.6f, 0f), Vector3.Zero);
        Posts(world, 10, 6f);

        var controls = new InputActionAsset(world.InputActions, "SampleControls");
        var player = controls.AddMap("Player");
        player.AddAction("Fire")
            .AddBinding(InputBinding.PointerButton())
            .AddBinding(InputBinding.Button(Key.Space))
            .AddInteraction(InputInteraction.Tap())
            .AddInteraction(InputInteraction.SlowTap());
        player.AddAction("Look", InputActionType.Value).AddBinding(InputBinding.PointerDelta());
        player.AddAction("Move", InputActionType.Value)
            .AddBinding(InputBinding.Stick(Key.W, Key.S, Key.A, Key.D))
            .AddBinding(InputBinding.Stick(Key.Up, Key.Down, Key.Left, Key.Right));

        var ball = new Template("Projectile", w =>
        {
            var p = w.CreatePrimitive(PrimitiveType.Sphere, "Projectile", Material.Lit(Color.White));
            p.Transform.LocalScale = new Vector3(0.25f, 0.25f, 0.25f);
            p.AddComponent<SphereCollider>();
            p.AddComponent<RigidBody>();
            w.Destroy(p, 10f);
            return p;
        });

        var controller = cam.GameObject.AddComponent(new SampleLookController
        {
            controls = controls,
            projectile = ball,
            moveSpeed = 5f,
            rotateSpeed = 6f,
            burstSpeed = 10f,
        });
        controller.IsEnabled = true;
    }

    // ---- The joystick trace ------------------------------------------------------------------

    static void BuildJoystick(World world)
    {
        Stage(world, new Vector3(0f, 1.6f, 0f), Vector3.Zero);
        var root = PixelCanvas(world, "Joystick Canvas");
        var disc = GameplayCanvases.Disc(128);
        var stickBase = Placed(world, "Stick Base", root.Transform, new Vector2(0.2f, 0.3f), Vector2.Zero, new Vector2(220f, 220f));
        var baseImage = stickBase.GameObject.AddComponent<Image>();
        baseImage.Texture = disc;
        baseImage.Color = new Color(1f, 1f, 1f, 0.35f);
        var knob = Placed(world, "Stick Knob", root.Transform, new Vector2(0.2f, 0.3f), Vector2.Zero, new Vector2(90f, 90f));
        var knobImage = knob.GameObject.AddComponent<Image>();
        knobImage.Texture = disc;
        knobImage.Color = new Color(0.85f, 0.62f, 0.16f, 1f);
        Label(world, "Hint", root.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(900f, 40f),
            "Arrow keys or WASD move the stick; each physics step replays the recorded events.", 22, LightText, TextAnchor.MiddleCenter);

        var controls = new InputActionAsset(world.InputActions, "StickControls");
        controls.AddMap("Player").AddAction("JoystickMove", InputActionType.Value)
            .AddBinding(InputBinding.Stick(Key.Up, Key.Down, Key.Left, Key.Right))
            .AddBinding(InputBinding.Stick(Key.W, Key.S, Key.A, Key.D));
        root.GameObject.AddComponent(new QuillJoystick
        {
            inputActionAsset = controls,
            joystickBackground = stickBase,
            joystickHandle = knob,
        });
    }

    // ---- The square scope area ---------------------------------------------------------------

    static void BuildScopeArea(World world)
    {
        Stage(world, new Vector3(0f, 1.6f, 0f), Vector3.Zero, 4f);
        Posts(world, 12, 40f);
        var root = PixelCanvas(world, "Scope Area Canvas");
        var bar = new Color(0.05f, 0.05f, 0.05f, 1f);
        var area = Placed(world, "Scope Area", root.Transform, Middle, Vector2.Zero, new Vector2(720f, 720f));
        // Each bar is centred on its screen edge, so the half of it that shows is half its size: bars of
        // the whole excess on both sides leave exactly the square in the middle.
        var left = Placed(world, "Left", root.Transform, new Vector2(0f, 0.5f), Vector2.Zero, Vector2.Zero);
        var right = Placed(world, "Right", root.Transform, new Vector2(1f, 0.5f), Vector2.Zero, Vector2.Zero);
        var top = Placed(world, "Top", root.Transform, new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero);
        var bottom = Placed(world, "Bottom", root.Transform, new Vector2(0.5f, 0f), Vector2.Zero, Vector2.Zero);
        // The component sets the bars' widths; they span the whole other side.
        foreach (var side in new[] { left, right })
        {
            side.AnchorMin = new Vector2(side.AnchorMin.X, 0f);
            side.AnchorMax = new Vector2(side.AnchorMax.X, 1f);
            Panel(side, bar);
        }
        foreach (var side in new[] { top, bottom })
        {
            side.AnchorMin = new Vector2(0f, side.AnchorMin.Y);
            side.AnchorMax = new Vector2(1f, side.AnchorMax.Y);
            Panel(side, bar);
        }
        area.GameObject.AddComponent(new TestDelScriptSize { Left = left, Right = right, Top = top, Bottom = bottom });
    }

    // ---- The early reticle -------------------------------------------------------------------

    static void BuildReticle(World world)
    {
        var cam = Stage(world, new Vector3(0f, 1.6f, 0f), Vector3.Zero, 8f);
        Posts(world, 12, 40f);
        var root = PixelCanvas(world, "Reticle Canvas");
        // Plain squares: the dots are one or two pixels across, too small for a soft round edge.
        Template Dot(string name, Color colour) => new(name, w =>
        {
            var rt = Node(w, name, null);
            var image = rt.GameObject.AddComponent<Image>();
            image.Color = colour;
            image.RaycastTarget = false;
            rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            rt.SizeDelta = new Vector2(4f, 4f);
            return rt.GameObject;
        });
        root.GameObject.AddComponent(new ReticleCreatorTest
        {
            MilPoint = Dot("Mil Dot", new Color(0.05f, 0.05f, 0.05f, 1f)),
            MOAPoint = Dot("MOA Dot", new Color(0.75f, 0.05f, 0.05f, 1f)),
            cam = cam,
            Parent = root.Transform,
        });
    }

    // ---- The instance panel ------------------------------------------------------------------

    static void BuildInstancePanel(World world)
    {
        Stage(world, new Vector3(0f, 2f, -6f), new Vector3(12f, 0f, 0f));
        var spot = world.CreateObject("Instance Spot");
        spot.Transform.Position = new Vector3(0f, 3f, 0f);
        var crate = new Template("Crate", w =>
        {
            var c = w.CreatePrimitive(PrimitiveType.Cube, "Crate", Material.Lit(new Color(0.6f, 0.42f, 0.24f)));
            c.AddComponent<BoxCollider>();
            c.AddComponent<RigidBody>();
            return c;
        });
        world.CreateObject("Tester").AddComponent(new TesterInstance { Position = spot.Transform, Instance = crate });
    }

    // ---- The breakable plates ----------------------------------------------------------------

    /// <summary>The layer of the plates and their pieces, which do not collide with each other.</summary>
    public const int PlateLayer = 8;

    static void BuildBreakablePlate(World world)
    {
        Stage(world, new Vector3(0f, 1.3f, -2.6f), new Vector3(8f, 0f, 0f));
        world.Physics.IgnoreLayerCollision(PlateLayer, PlateLayer);
        // The manager and the pool come before any plate.
        world.CreateObject("Surface Manager").AddComponent<Game.demos.GeoInterf.SurfaceManager>();
        world.CreateObject("Piece Pool").AddComponent<Game.demos.Geo.PiecePool>();

        var stand = Material.Lit(new Color(0.35f, 0.33f, 0.3f));
        void Plate(string name, Vector3 at, int cells, float scale, Color color)
        {
            float side = cells * scale;
            var post = world.CreatePrimitive(PrimitiveType.Cube, name + " Stand", stand);
            post.Transform.Position = at + new Vector3(side / 2f, -0.4f, 0.05f);
            post.Transform.LocalScale = new Vector3(0.08f, 0.8f, 0.08f);
            post.AddComponent<BoxCollider>();
            var o = world.CreateObject(name);
            o.Layer = PlateLayer;
            o.Transform.Position = at;
            o.AddComponent(new Game.demos.Geo.SurfCreator { HRes = cells, VRes = cells, Scale = scale, PartMat = new Material("Standard") { Color = color, DoubleSided = true } });
        }
        Plate("Plate", new Vector3(-1.2f, 0.8f, 0f), 10, 0.1f, new Color(0.85f, 0.45f, 0.15f));
        Plate("Fine Plate", new Vector3(0.2f, 0.8f, 0f), 40, 0.025f, new Color(0.7f, 0.72f, 0.76f));

        world.CreateObject("Gun").AddComponent<Game.demos.GeoInterf.Gun>();
        var bomb = world.CreateObject("Bomb");
        bomb.AddComponent(new Game.demos.GeoInterf.BombScript { Radius = 0.2f });
        bomb.AddComponent<Game.demos.GeoInterf.BombDropper>();

        // A ground tile cut by the grid splitter, its cells tinted apart. The splitter keys its cells in
        // whole units of the mesh, so the tile is a 4.8-unit mesh in 1.6-unit cells, scaled to 1.2 m.
        var tile = world.CreateObject("Split Tile");
        tile.Transform.Position = new Vector3(-1.1f, 0.01f, -0.9f);
        tile.Transform.LocalScale = new Vector3(0.25f);
        tile.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane(4.8f, 4.8f, 12, 12);
        tile.AddComponent<MeshRenderer>().SharedMaterial = Material.Lit(new Color(0.8f, 0.8f, 0.8f));
        var splitter = tile.AddComponent<MeshSplit.Scripts.MeshSplitController>();
        splitter.Parameters.GridSize = 1.6f;
        splitter.Parameters.SplitAxes = new MeshSplit.Scripts.SplitAxes { x = true, z = true };
        splitter.Split();
        for (int i = 0; i < splitter.Children.Count; i++)
        {
            float hue = i / (float)splitter.Children.Count;
            splitter.Children[i].GetComponent<MeshRenderer>()!.SharedMaterial = Material.Lit(new Color(
                0.5f + 0.5f * MathF.Cos(6.2832f * hue), 0.5f + 0.5f * MathF.Cos(6.2832f * (hue - 0.333f)), 0.5f + 0.5f * MathF.Cos(6.2832f * (hue - 0.667f))));
        }

        // A static tile that splits itself by material when it starts.
        var slab = world.CreateObject("Split Slab");
        slab.IsStatic = true;
        slab.Transform.Position = new Vector3(1.1f, 0.01f, -0.9f);
        slab.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane(1.2f, 1.2f, 12, 12);
        slab.AddComponent<MeshRenderer>().SharedMaterial = Material.Lit(new Color(0.55f, 0.5f, 0.62f));
        slab.AddComponent<TestSplit>();

        // Light probes baked from the ambient and the sun. The probe lighting at the middle sphere is
        // shown channel by channel: the red, green and blue spheres are lit by their channel's nine
        // coefficients alone.
        var group = world.CreateObject("Light Probe Group").AddComponent<LightProbeGroup>();
        group.Transform.Position = new Vector3(0f, 0.2f, -0.4f);
        group.ProbePositions = [new Vector3(-0.6f, 0f, 0f), Vector3.Zero, new Vector3(0.6f, 0f, 0f), new Vector3(0f, 0.8f, 0f)];
        group.PlaceProbes();
        world.Rendering.LightProbes.Bake(world.Rendering.Settings, world.Rendering.Sun);
        Color[] channels = [new(1f, 0.08f, 0.08f), new(0.08f, 1f, 0.08f), new(0.08f, 0.08f, 1f)];
        var shown = new Material[3];
        GameObject? middle = null;
        for (int i = 0; i < 3; i++)
        {
            shown[i] = new Material("SH") { Name = "SH " + "RGB"[i], Color = channels[i] };
            var ball = world.CreatePrimitive(PrimitiveType.Sphere, "SH Sphere " + i, shown[i]);
            ball.Transform.Position = new Vector3(-0.35f + 0.35f * i, 0.12f, -0.4f);
            ball.Transform.LocalScale = new Vector3(0.2f, 0.2f, 0.2f);
            if (i == 1)
                middle = ball;
        }
        middle!.AddComponent(new Game.demos.Probes.SHVisRand { MatR = shown[0], MatG = shown[1], MatB = shown[2], GroupProbe = group });
    }
}

/// <summary>Shows the ballistic harness's sampled lists and its bullet's speed in the debug panel.</summary>
public sealed class BulletRayCasterPanel : Component
{
    const float RowHeight = 20f;
    BulletRayCaster? harness;
    readonly List<string> rows = [];

    /// <inheritdoc />
    public override void Started() => harness = GetComponent<BulletRayCaster>();

    /// <inheritdoc />
    public override void DebugGui()
    {
        if (harness is null)
            return;
        if (rows.Count != harness.Drops.Count + 1)
            BuildRows(harness);
        var gui = World.DebugGui;
        gui.Label(new UIRect(10, 10, 520, RowHeight), "Bullet speed: " + harness.b.Velocity.Length().ToString("F1", CultureInfo.InvariantCulture) + " m/s" + (harness.Stopped ? " (stopped)" : ""));
        for (int i = 0; i < rows.Count; i++)
            gui.Label(new UIRect(10, 40 + i * RowHeight, 520, RowHeight), rows[i]);
    }

    // The lists change only when the harness samples again, so their rows are formatted once.
    void BuildRows(BulletRayCaster h)
    {
        rows.Clear();
        var inv = CultureInfo.InvariantCulture;
        rows.Add("sample   time s    drop m   drift m   speed m/s");
        for (int i = 0; i < h.Drops.Count; i++)
        {
            rows.Add(i.ToString(inv).PadLeft(4) + h.Times[i].ToString("F3", inv).PadLeft(11) + h.Drops[i].ToString("F2", inv).PadLeft(10)
                + h.Drift[i].ToString("F3", inv).PadLeft(10) + h.Speed[i].ToString("F1", inv).PadLeft(12));
        }
    }
}
