using Engine.Audio;
using Engine.Physics;
using Game.shooting;
using static Game.content.SceneBuilder;

namespace Game.content;

/// <summary>
/// The shooting range: a mown lane on open grass with targets from 100 m to 1500 m, an earth berm
/// behind them and ground far beyond it so that every shot meets the scene, wind flags every 100 m,
/// drifting clouds, the shooter's bench with the scope rig, and the per-scene game object with the
/// starter rifle. Loading it opens the game-mode choice over the scope view; the chosen mode and the
/// loadout's rifle and cartridge start the round.
/// </summary>
public static class RangeScene
{
    /// <summary>The scene's registered name.</summary>
    public const string Name = "Range";

    /// <summary>The simulation range's registered name: the same range, opened on the simulation set-up with a target of its own.</summary>
    public const string SimulationName = "Simulation";

    /// <summary>The tutorial range's registered name: the same range, with the tutorial's round and steps.</summary>
    public const string TutorialName = "Tutorial";

    /// <summary>The template that starts a simulation round and opens its set-up screen.</summary>
    public const string SimulationStarterName = "SimulationStarter";

    /// <summary>The range's physics step: the flying bullet advances four 0.015 s solver steps a step.</summary>
    public const float PhysicsStep = 0.06f;

    /// <summary>The layer of the cloud copy that only the cloud-shadow camera draws.</summary>
    public const int CloudShadowLayer = 23;

    /// <summary>Registers the scene, the gameplay screens and the per-scene game object's template with <paramref name="world"/>.</summary>
    public static void Register(World world)
    {
        world.Scenes.Register(Name, _ => Build(world, simulation: false));
        world.Scenes.Register(SimulationName, _ => Build(world, simulation: true));
        world.Scenes.Register(TutorialName, _ => Build(world, simulation: false, tutorial: true));
        world.Templates.Register(SimulationStarterName, w =>
        {
            var o = new GameObject(w, SimulationStarterName);
            o.AddComponent<SimulationStarter>();
            w.Instantiate(SimulationSetupTemplate.TemplateName);
            return o;
        });
        GameplayCanvases.Register(world);
        world.Templates.Register(GameModeAndGear.TemplateName, w =>
        {
            var o = new GameObject(w, GameModeAndGear.TemplateName);
            o.AddComponent<GameModeAndGear>();
            return o;
        });
    }

    static void Build(World world, bool simulation, bool tutorial = false)
    {
        world.Time.FixedDeltaTime = PhysicsStep;
        world.CreateObject("Bullet Physics").AddComponent<BulletPhysicsLink>();
        SkyAndFog(world, ambient: new Color(0.46f, 0.48f, 0.52f), horizon: new Color(0.80f, 0.86f, 0.92f), fog: new Color(0.78f, 0.84f, 0.9f), fogDensity: 0.00028f);

        var sun = Sun(world, new Vector3(48f, 25f, 0f));
        sun.Color = new Color(1f, 0.96f, 0.88f);
        sun.Intensity = 1.05f;
        sun.Shadows = LightShadows.Soft;

        // The screen effects: bloom above quality level 3, chromatic aberration (which the zoom tints)
        // and the lens flare of the bright paper and sky from level 4, and the bullet camera's motion
        // blur, off until a flight switches it on.
        var post = world.CreateObject("Post Processing");
        var profile = new PostProcessProfile();
        profile.Add(new Bloom { Intensity = 0.5f, Threshold = 0.9f });
        profile.Add(new ChromaticAberration { Intensity = 0.1f });
        profile.Add(new ScreenSpaceLensFlare { Intensity = 1f, Threshold = 0.8f });
        profile.Add(new MotionBlur { Active = false });
        post.AddComponent(new PostProcessVolume { Profile = profile });
        post.AddComponent<Game.frontend.PostProcessEnableBloom>();

        BuildGround(world);
        // The set-up screen moves the first target of the scene to the typed distance: in the simulation
        // range that is a plate of its own on a holder at the shooter's feet, facing down the range.
        if (simulation)
            RangeTargets.SimulationTarget(world);
        RangeTargets.Build(world);
        RangeVehicles.Build(world);
        BuildFlags(world);
        BuildClouds(world, sun);
        world.CreateObject("Wind Zone").AddComponent<WindZone>().GameObject.AddComponent<WindZoneScript>();
        // Until a round starts the scope shows the standard turret tables; the loadout replaces them.
        GameModeAndGear.Instance?.SetADefaultScope();
        GameModeAndGear.ScopeMode = true;
        GameModeAndGear.BulletCamMode = false;
        // The chooser comes before the shooter, whose scope takes its look bounds and position from it.
        // On the range it shows the mode choice with the shooting positions beside it; a mode or a
        // position leads to the loadout, which starts the round and opens the gameplay screens.
        var starter = new GameStarter
        {
            IsSimulator = simulation,
            IsTutorial = tutorial,
            SimulatorStarter = world.Templates.Get(SimulationStarterName),
            GameSelection = world.Templates.Get(RoundScreens.GameSelectionName),
            HorizontalAngle = 12f,
            VerticalAngle = 35f,
        };
        if (!simulation && !tutorial)
            OfferShootingPositions(world, starter);
        world.CreateObject("Game Starter").AddComponent(starter);
        BuildShooter(world);
        // After the shooter: the planner tests its markers against the shooter's camera. The range's one
        // navigation mesh also covers the robot's course, where the robot looks for a dummy to charge.
        MissionCompound.Build(world, RangeVehicles.RobotWalkArea);
        RangeVehicles.BuildRobotDummies(world);
        if (tutorial)
        {
            // The nearest plate, then the one at 200 m, then the big plate at about 300 m.
            world.CreateObject("Tutorial").AddComponent(new TutorialStarter
            {
                Target1 = TargetOf(world, "Target 100 m MediumPlate"),
                Target2 = TargetOf(world, "Target 200 m HumanPlate"),
                Target3 = TargetOf(world, "Target 300 m BigPlate"),
            });
        }
    }

    static TargetRewardScript? TargetOf(World world, string stand) =>
        world.Find(stand)?.GetComponentInChildren<TargetRewardScript>();

    static void BuildGround(World world)
    {
        var grass = Lit("Grass", new Color(0.40f, 0.55f, 0.26f));
        grass.MainTexture = Noise(64, 0.78f, 1f, 1234);
        grass.MainTextureScale = new Vector2(400f, 400f);
        // Its box far wider than any bullet can fly, so every shot comes down on something.
        const float GroundSize = 12000f;
        const int GroundCells = 60;
        var (groundRenderer, _) = Ground(world, grass, size: GroundSize, cells: GroundCells, colliderSize: 40000f, thickness: 2f);
        // The ground and the lane lie flat under everything, so they can shade nothing; left out of
        // the sun's shadow map, which they would otherwise fill edge to edge.
        groundRenderer.ShadowCastingMode = ShadowCastingMode.Off;
        GroundInBlocks(groundRenderer, GroundSize, GroundCells, 6);

        // The mown lane, a shade lighter, from the bench to the berm.
        var lane = Lit("Mown lane", new Color(0.50f, 0.62f, 0.32f));
        lane.MainTexture = grass.MainTexture;
        lane.MainTextureScale = new Vector2(4f, 120f);
        Sheet(world, "Lane", new Vector3(0f, 0.02f, 820f), 90f, 1660f, 4, 40, lane);

        var earth = Lit("Earth", new Color(0.47f, 0.36f, 0.25f));
        earth.MainTexture = Noise(64, 0.75f, 1f, 99);
        earth.MainTextureScale = new Vector2(30f, 4f);
        var berm = world.CreatePrimitive(PrimitiveType.Cube, "Backstop Berm", earth);
        berm.Transform.Position = new Vector3(0f, 12f, 1620f);
        berm.Transform.LocalScale = new Vector3(700f, 24f, 40f);
        berm.AddComponent<BoxCollider>();

        // Hills and woods on the horizon.
        var hill = Lit("Hillside", new Color(0.25f, 0.37f, 0.22f));
        Hills(world, hill,
        [
            (new(-1400f, 0f, 4200f), new(2600f, 150f, 900f)),
            (new(900f, 0f, 4800f), new(3200f, 210f, 1100f)),
            (new(2600f, 0f, 3600f), new(2000f, 130f, 900f)),
            (new(-3200f, 0f, 2800f), new(2000f, 160f, 1000f)),
        ], solid: true);

        // Distance boards along the left of the lane.
        var board = Lit("Board", new Color(0.96f, 0.96f, 0.94f));
        for (int m = 100; m <= 1500; m += 100)
        {
            var b = world.CreatePrimitive(PrimitiveType.Cube, $"Board {m}", board);
            b.Transform.Position = new Vector3(-42f, 0.6f, m);
            b.Transform.LocalScale = new Vector3(0.8f, 1.2f, 0.08f);
            var label = world.CreateObject($"Board {m} Label", b.Transform);
            label.Transform.LocalPosition = new Vector3(0f, 0.1f, -0.7f);
            label.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
            var text = label.AddComponent<TextMesh>();
            text.Text = m.ToString();
            text.Color = new Color(0.1f, 0.1f, 0.1f);
            text.FontSize = 20;
            text.CharacterSize = 0.15f;
        }
    }

    static void BuildFlags(World world)
    {
        var pole = Lit("Pole", new Color(0.75f, 0.75f, 0.78f));
        var cloth = Lit("Flag", new Color(0.95f, 0.35f, 0.1f));
        cloth.DoubleSided = true;
        for (int m = 100; m <= 1500; m += 100)
        {
            float x = (m / 100) % 2 == 0 ? 36f : -36f;
            var p = world.CreatePrimitive(PrimitiveType.Cylinder, $"Flag Pole {m}", pole);
            p.Transform.Position = new Vector3(x, 3f, m + 10f);
            p.Transform.LocalScale = new Vector3(0.12f, 3f, 0.12f);
            p.AddComponent<BoxCollider>();
            var flag = world.CreateObject($"Flag {m}");
            flag.Transform.Position = new Vector3(x, 5.9f, m + 10f);
            flag.AddComponent<MeshFilter>();
            flag.AddComponent<MeshRenderer>().SharedMaterial = cloth;
            var c = flag.AddComponent<Cloth>();
            c.Width = 2.4f;
            c.Height = 1.2f;
            flag.AddComponent<FlagScript>();
        }
    }

    static void BuildClouds(World world, Light sun)
    {
        var texture = CloudTexture(128, 77);
        var clouds = CloudMaterial("Clouds", new Color(1f, 1f, 1f, 0.9f), texture);
        var shadows = CloudMaterial("Clouds inverted", new Color(0.55f, 0.55f, 0.58f, 1f), texture);

        var sky = Sheet(world, "Cloud Layer", new Vector3(0f, 1400f, 2000f), 16000f, 16000f, 1, 1, clouds);
        Sheet(world, "Cloud Shadow Layer", sky.Transform.Position, 16000f, 16000f, 1, 1, shadows, CloudShadowLayer);

        var dome = world.CreateObject("Sky Dome Centre");
        dome.Transform.Position = new Vector3(0f, 0f, 800f);
        var mover = world.CreateObject("Clouds").AddComponent<CloudMover>();
        mover.Sun = sun;
        mover.Dome = dome.Transform;
        mover.OffsetFromDome = 3000f;
        mover.Clouds = clouds;
        mover.CloudsInverted = shadows;
        mover.RenderMaskCloudsInv = CloudShadowLayer;
    }

    // One of the two cloud sheets' materials: the cloud texture three times across, see-through, both faces drawn.
    static Material CloudMaterial(string name, Color colour, Texture2D texture)
    {
        var material = Material.Unlit(colour);
        material.Name = name;
        material.MainTexture = texture;
        material.MainTextureScale = new Vector2(3f, 3f);
        material.IsTransparent = true;
        material.DoubleSided = true;
        return material;
    }

    // A flat sheet of width × length metres in columns × rows centred at `at`, drawn in `material` and
    // left out of the sun's shadow map: the lane and the cloud layers.
    static GameObject Sheet(World world, string name, Vector3 at, float width, float length, int columns, int rows, Material material, int layer = 0)
    {
        var sheet = world.CreateObject(name);
        if (layer != 0)
            sheet.Layer = layer;
        sheet.Transform.Position = at;
        sheet.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane(width, length, columns, rows);
        var renderer = sheet.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        renderer.ShadowCastingMode = ShadowCastingMode.Off;
        return sheet;
    }

    /// <summary>
    /// Draws the ground's plane as blocks × blocks renderers of its own cells instead of one mesh, so the
    /// cells out of a camera's view are left out before they reach the window (the scope sees a few of
    /// the 3,600). Each block's vertices are the plane's own, worked out as the plane works them out, so
    /// the picture is the same; the ground keeps its collider and its renderer, switched off.
    /// </summary>
    static void GroundInBlocks(MeshRenderer ground, float size, int cells, int blocks)
    {
        int per = cells / blocks, row = per + 1;
        for (int bz = 0; bz < blocks; bz++)
            for (int bx = 0; bx < blocks; bx++)
            {
                var b = new MeshBuilder();
                for (int z = bz * per; z <= (bz + 1) * per; z++)
                    for (int x = bx * per; x <= (bx + 1) * per; x++)
                    {
                        float u = (float)x / cells, v = (float)z / cells;
                        b.AddVertex(new((u - 0.5f) * size, 0, (v - 0.5f) * size), Vector3.UnitY, new(u, v));
                    }
                for (int z = 0; z < per; z++)
                    for (int x = 0; x < per; x++)
                    {
                        int i = z * row + x;
                        b.AddQuad(i, i + row, i + row + 1, i + 1);
                    }
                var block = ground.World.CreateObject($"Ground Block {bx} {bz}", ground.Transform);
                block.AddComponent<MeshFilter>().SharedMesh = b.ToMesh("Ground block");
                var r = block.AddComponent<MeshRenderer>();
                r.SharedMaterial = ground.SharedMaterial;
                r.ShadowCastingMode = ground.ShadowCastingMode;
            }
        ground.IsEnabled = false;
    }

    /// <summary>Where the shooter's eye is at the bench.</summary>
    public static readonly Vector3 BenchEye = new(0f, 1.25f, 0f);

    /// <summary>The second firing point's eye: on the lane, 600 m out, 100 m short of the 700 m plate.</summary>
    public static readonly Vector3 ForwardEye = new(0f, 1.25f, 600f);

    /// <summary>The point both firing points face, among the far targets, at eye height.</summary>
    public static readonly Vector3 PointOfInterest = new(0f, 1.25f, 1100f);

    // The bench and a firing point nearer the far targets, with a bench of its own; the chooser's list
    // offers both, and until one is picked the shooter stands at the bench facing down the range.
    static void OfferShootingPositions(World world, GameStarter starter)
    {
        var interest = world.CreateObject("Point Of Interest");
        interest.Transform.Position = PointOfInterest;
        Transform Position(string name, Vector3 eye)
        {
            var o = world.CreateObject(name);
            o.Transform.Position = eye;
            return o.Transform;
        }
        // Not tagged as the bench is: seen from the bench it stands 600 m out on the lane, where a shot
        // that meets it must land like any other, not be refused.
        var forwardBench = world.CreatePrimitive(PrimitiveType.Cube, "Forward Firing Point Bench", Concrete());
        forwardBench.Transform.Position = ForwardEye + new Vector3(0f, -0.8f, 0.9f);
        forwardBench.Transform.LocalScale = new Vector3(1.4f, 0.9f, 0.8f);
        forwardBench.AddComponent<BoxCollider>();

        var choice = RoundScreens.BuildModeAndPositionChoice(world);
        starter.UseStarter = true;
        starter.Interest = interest.Transform;
        starter.Starter = [Position("Bench Firing Point", BenchEye), Position("Forward Firing Point", ForwardEye)];
        starter.StartCameraPosition = BenchEye;
        starter.BaseRotation = Quaternion.Identity;
        starter.MissionSelection = choice.Screen;
        starter.PositionSelection = choice.List;
        starter.DistanceButton = choice.Button;
        starter.DistanceButtonParent = choice.ButtonParent;
    }

    static Material Concrete()
    {
        var concrete = Lit("Concrete", new Color(0.62f, 0.62f, 0.6f));
        return concrete;
    }

    static void BuildShooter(World world)
    {
        var pad = world.CreatePrimitive(PrimitiveType.Cube, "Shooting Bench", Concrete());
        pad.Tag = "InvalidShoot";
        pad.Transform.Position = new Vector3(0f, 0.45f, 0.9f);
        pad.Transform.LocalScale = new Vector3(1.4f, 0.9f, 0.8f);
        pad.AddComponent<BoxCollider>();

        var rig = world.CreateObject("Shooter");
        rig.Transform.Position = BenchEye;
        var camObj = world.CreateObject("Main Camera", rig.Transform);
        camObj.Tag = Camera.MainCameraTag;
        var cam = camObj.AddComponent<Camera>();
        cam.NearClipPlane = 0.5f;
        cam.FarClipPlane = 9000f;
        cam.ClearFlags = CameraClearFlags.Skybox;
        cam.BackgroundColor = new Color(0.34f, 0.56f, 0.86f);
        cam.CullingMask = ~((1 << CloudShadowLayer) | (1 << ReticleRig.ReticleLayer));
        camObj.AddComponent<Game.frontend.SetAntialising>();
        var listener = camObj.AddComponent<AudioListener>();
        camObj.Transform.LocalPosition = Vector3.Zero;

        var hole = world.CreateObject("Scope Hole", camObj.Transform);
        hole.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
        var ring = world.CreateObject("Scope Ring", hole.Transform);
        var ringMesh = ScopeRing();
        ring.AddComponent<MeshFilter>().SharedMesh = ringMesh;
        var ringRenderer = ring.AddComponent<MeshRenderer>();
        var black = Material.Unlit(new Color(0.01f, 0.01f, 0.01f));
        black.Name = "Scope tube";
        black.DoubleSided = true;
        // The lens's edge fades over a pixel or two into the view, so the circle stays smooth where the
        // window draws without multisampling.
        var edge = Material.Unlit(Color.White);
        edge.Name = "Scope lens edge";
        edge.IsTransparent = true;
        edge.DoubleSided = true;
        ringRenderer.SharedMaterials = [black, edge];
        ring.Layer = ReticleRig.ScopeTubeLayer;
        ringRenderer.ShadowCastingMode = ShadowCastingMode.Off;
        ringRenderer.ReceiveShadows = false;
        // The reticle camera draws over this camera's picture, where the tube is black already: its
        // copy of the tube writes the depth alone, which still hides the reticle outside the lens,
        // and the lens's edge as before.
        var mask = world.CreateObject("Scope Ring Mask", hole.Transform);
        mask.AddComponent<MeshFilter>().SharedMesh = ringMesh;
        var maskRenderer = mask.AddComponent<MeshRenderer>();
        var depthOnly = Material.DepthOnly();
        depthOnly.Name = "Scope tube depth";
        depthOnly.DoubleSided = true;
        maskRenderer.SharedMaterials = [depthOnly, edge];
        mask.Layer = ReticleRig.ReticleLayer;
        maskRenderer.ShadowCastingMode = ShadowCastingMode.Off;
        maskRenderer.ReceiveShadows = false;

        var spareObj = world.CreateObject("Spare Camera", rig.Transform);
        var spare = spareObj.AddComponent<Camera>();
        spare.FieldOfView = 40f;
        spare.FarClipPlane = 9000f;
        spare.IsEnabled = false;
        spareObj.AddComponent<AudioListener>().IsEnabled = false;
        spareObj.AddComponent<IfNotMainThisShoots>();

        var scope = rig.AddComponent<SingularScopeScript>();
        scope.LookCamera = cam;
        scope.Hole = hole;
        ReticleRig.Build(world, cam);

        var shooter = rig.AddComponent<SimulateBullet>();
        shooter.ShootingCamera = camObj.Transform;
        shooter.ShooterListener = listener;
        // The bullet camera shows the world: neither the reticle (which the reticle camera draws 40 m
        // ahead of the scope, in reach of a camera flying from the muzzle) nor the tube nor the clouds' shadow copy.
        BulletTemplate.Arm(shooter, ~((1 << CloudShadowLayer) | ReticleRig.ShooterViewLayers));
    }

    /// <summary>
    /// The scope's black surround as seen 1 m in front of the lens: an opening of 0.96 of the view's
    /// half-height at a field of view of 1° (the scope view scales it by the field of view), with a
    /// thin grey rim, out to well past the screen's corners.
    /// </summary>
    static Mesh ScopeRing()
    {
        const int Segments = 128;
        float inner = 0.96f * MathF.PI / 360f;
        float rim = inner * 1.035f, outer = inner * 8f;
        var b = new MeshBuilder();
        // The grey rim: a thin band round the opening.
        var rimGrey = new Color(0.18f, 0.18f, 0.19f);
        for (int i = 0; i <= Segments; i++)
        {
            float a = i * MathF.Tau / Segments;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            b.AddVertex(dir * inner, -Vector3.UnitZ, Vector2.Zero, rimGrey);
            b.AddVertex(dir * rim, -Vector3.UnitZ, Vector2.One, rimGrey);
        }
        for (int i = 0; i < Segments; i++)
        {
            int k = i * 2;
            b.AddTriangleFacing(k, k + 1, k + 3, -Vector3.UnitZ);
            b.AddTriangleFacing(k, k + 3, k + 2, -Vector3.UnitZ);
        }
        TubeOutside(b, Segments, rim, outer);
        // Sub-mesh 1: a band just inside the opening, from clear to the rim's grey, about 1.5 pixels
        // wide at 720 lines (the opening's radius is 0.96 of the view's half-height at any zoom).
        b.CurrentSubMesh = 1;
        float feather = inner * (1f - 1.5f / 345f);
        var rimColor = new Color(0.18f, 0.18f, 0.19f);
        int first = b.VertexCount;
        for (int i = 0; i <= Segments; i++)
        {
            float a = i * MathF.Tau / Segments;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            b.AddVertex(dir * feather, -Vector3.UnitZ, Vector2.Zero, rimColor with { A = 0f });
            b.AddVertex(dir * inner, -Vector3.UnitZ, Vector2.One, rimColor);
        }
        for (int i = 0; i < Segments; i++)
        {
            int k = first + i * 2;
            b.AddTriangleFacing(k, k + 1, k + 3, -Vector3.UnitZ);
            b.AddTriangleFacing(k, k + 3, k + 2, -Vector3.UnitZ);
        }
        return b.ToMesh("Scope ring");
    }

    /// <summary>
    /// The black outside the rim, out to a square of half-size <paramref name="outer"/>. A software
    /// renderer sorts each triangle into every screen tile its box touches and tests its edges in each
    /// tile it covers only in part, so the black is made of pieces that stay compact: a narrow band from
    /// the rim out to a sixteen-sided polygon round it (each side fanned to the rim's vertices nearest
    /// it), four small fans from the corners of the polygon's bounding square, and twelve quads beyond.
    /// Neighbours share their vertices, so no edge ends in the middle of another and no pixel falls
    /// between them.
    /// </summary>
    static void TubeOutside(MeshBuilder b, int segments, float r, float outer)
    {
        const int Sides = 16;
        var white = new Color(1f, 1f, 1f);
        int V(float x, float y) => b.AddVertex(new Vector3(x, y, 0f), -Vector3.UnitZ, Vector2.One, white);
        int first = b.VertexCount;
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            b.AddVertex(new Vector3(MathF.Cos(a), MathF.Sin(a), 0f) * r, -Vector3.UnitZ, Vector2.One, white);
        }
        int Arc(int i) => first + i % segments;
        // The polygon's sides lie 3 % outside the circle, so that the fans' middle triangles (a side's
        // two ends and the rim's vertex under its middle) do not come out flat.
        float s = r / MathF.Cos(MathF.PI / Sides) * 1.03f;
        int firstSide = b.VertexCount;
        for (int k = 0; k < Sides; k++)
        {
            float a = k * MathF.Tau / Sides;
            // The four vertices on the axes lie exactly on the bounding square's sides.
            float x = k % 4 == 0 ? MathF.Round(MathF.Cos(a)) * s : MathF.Cos(a) * s;
            float y = k % 4 == 0 ? MathF.Round(MathF.Sin(a)) * s : MathF.Sin(a) * s;
            V(x, y);
        }
        int Side(int k) => firstSide + k % Sides;
        int per = segments / Sides, half = per / 2;
        for (int k = 0; k < Sides; k++)
        {
            int from = k * per;
            for (int i = from; i < from + half; i++)
                b.AddTriangleFacing(Side(k), Arc(i), Arc(i + 1), -Vector3.UnitZ);
            b.AddTriangleFacing(Side(k), Arc(from + half), Side(k + 1), -Vector3.UnitZ);
            for (int i = from + half; i < from + per; i++)
                b.AddTriangleFacing(Side(k + 1), Arc(i), Arc(i + 1), -Vector3.UnitZ);
        }
        int c1 = V(s, s), c2 = V(-s, s), c3 = V(-s, -s), c4 = V(s, -s);
        int[] corners = [c1, c2, c3, c4];
        int quarter = Sides / 4;
        for (int q = 0; q < 4; q++)
            for (int k = q * quarter; k < (q + 1) * quarter; k++)
                b.AddTriangleFacing(corners[q], Side(k), Side(k + 1), -Vector3.UnitZ);
        int a0 = Side(0), a1 = Side(quarter), a2 = Side(2 * quarter), a3 = Side(3 * quarter);
        float o = outer;
        int tl = V(-o, o), tr = V(o, o), bl = V(-o, -o), br = V(o, -o);
        int topL = V(-s, o), top = V(0f, o), topR = V(s, o), botL = V(-s, -o), bot = V(0f, -o), botR = V(s, -o);
        int leftT = V(-o, s), left = V(-o, 0f), leftB = V(-o, -s), rightT = V(o, s), right = V(o, 0f), rightB = V(o, -s);
        void Quad(int p, int q, int u, int t)
        {
            b.AddTriangleFacing(p, q, u, -Vector3.UnitZ);
            b.AddTriangleFacing(p, u, t, -Vector3.UnitZ);
        }
        Quad(leftT, c2, topL, tl);
        Quad(c2, a1, top, topL);
        Quad(a1, c1, topR, top);
        Quad(c1, rightT, tr, topR);
        Quad(bl, botL, c3, leftB);
        Quad(botL, bot, a3, c3);
        Quad(bot, botR, c4, a3);
        Quad(botR, br, rightB, c4);
        Quad(left, a2, c2, leftT);
        Quad(leftB, c3, a2, left);
        Quad(a0, right, rightT, c1);
        Quad(c4, rightB, right, a0);
    }

    /// <summary>Soft cloud puffs: tiling value noise in two octaves, its alpha the cloud density.</summary>
    static Texture2D CloudTexture(int size, int seed)
    {
        var rng = new XorShiftRandom(seed);
        const int G1 = 8, G2 = 16;
        var g1 = new float[G1 * G1];
        var g2 = new float[G2 * G2];
        for (int i = 0; i < g1.Length; i++)
            g1[i] = rng.NextFloat();
        for (int i = 0; i < g2.Length; i++)
            g2[i] = rng.NextFloat();
        var t = new Texture2D(size, size) { Name = "Clouds", FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Repeat };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)size, v = y / (float)size;
                float n = 0.65f * Sample(g1, G1, u, v) + 0.35f * Sample(g2, G2, u, v);
                float a = Math.Clamp((n - 0.5f) * 3.2f, 0f, 1f);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        }
        t.Apply();
        return t;
    }

    static float Sample(float[] grid, int g, float u, float v)
    {
        float fx = u * g, fy = v * g;
        int x0 = (int)fx, y0 = (int)fy;
        float tx = fx - x0, ty = fy - y0;
        tx = tx * tx * (3f - 2f * tx);
        ty = ty * ty * (3f - 2f * ty);
        float At(int x, int y) => grid[(y % g) * g + (x % g)];
        float a = At(x0, y0) + (At(x0 + 1, y0) - At(x0, y0)) * tx;
        float b = At(x0, y0 + 1) + (At(x0 + 1, y0 + 1) - At(x0, y0 + 1)) * tx;
        return a + (b - a) * ty;
    }
}
