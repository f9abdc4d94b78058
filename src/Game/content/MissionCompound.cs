using Engine.Navigation;
using Engine.Physics;
using Game.shooting;
using Game.targets;
using static Game.content.SceneBuilder;

namespace Game.content;

/// <summary>
/// The mission compound on the left of the lane at about 340 m: a walled yard with two huts, a guard
/// booth at the gate, two parked cars as cover, chairs round a table, explosive crates, documents on
/// the huts' desks, and the markers the planner needs for every role (patrol, spawn and escape points
/// among them). It holds the wake-up registry, the navigation mesh of the yard and the planner with
/// its dummy template; the planner fills the yard when the round starts.
/// </summary>
public static class MissionCompound
{
    /// <summary>The compound's centre on the ground.</summary>
    public static readonly Vector3 Origin = new(-52f, 0f, 340f);

    /// <summary>The yard's half size (x, z), inside the walls.</summary>
    public static readonly Vector2 HalfSize = new(14f, 22f);

    static Material? wall, roof, wood, carPaint, carPaint2, crateRed, crateWood, glass;

    /// <summary>
    /// Builds the compound into the scene being built and returns its planner. The world has one
    /// navigation mesh, so ground outside the yard that something else walks (the robot's course and
    /// its dummies) is baked into it by <paramref name="alsoWalkable"/>.
    /// </summary>
    public static MissionManager Build(World world, Bounds? alsoWalkable = null)
    {
        wall = Lit("Plaster", new Color(0.72f, 0.68f, 0.6f));
        roof = Lit("Roof", new Color(0.36f, 0.3f, 0.27f));
        wood = Lit("Furniture", new Color(0.45f, 0.32f, 0.2f));
        carPaint = Lit("Car paint", new Color(0.2f, 0.32f, 0.55f));
        carPaint2 = Lit("Car paint white", new Color(0.75f, 0.75f, 0.72f));
        crateRed = Lit("Explosive crate", new Color(0.78f, 0.16f, 0.1f));
        crateWood = Lit("Crate", new Color(0.58f, 0.44f, 0.26f));
        glass = Lit("Car glass", new Color(0.2f, 0.24f, 0.28f));

        var root = world.CreateObject("Mission Compound");
        root.Transform.Position = Origin;
        var t = root.Transform;
        world.CreateObject("DummyPhysicsActivator", t).AddComponent<DummyPhysicsActivator>();

        Walls(world, t);
        Hut(world, t, "Hut West", new Vector3(-8f, 0f, 14f));
        Hut(world, t, "Hut East", new Vector3(7.5f, 0f, 15f));
        Booth(world, t, new Vector3(10f, 0f, -17f));
        Car(world, t, "Car Blue", new Vector3(-5f, 0f, -7f), carPaint, MarkerKind.BadGuy);
        Car(world, t, "Car White", new Vector3(5f, 0f, 1f), carPaint2, MarkerKind.Police);
        Table(world, t, new Vector3(-3f, 0f, 6f));
        Crate(world, t, new Vector3(0.5f, 0f, -2f));
        Crate(world, t, new Vector3(-11f, 0f, 1f));
        Crate(world, t, new Vector3(11f, 0f, 7f));

        // Chairs by the huts' doors besides the four at the table.
        Chair(world, t, new Vector3(-10.5f, 0f, 9.5f), 180f);
        Chair(world, t, new Vector3(10f, 0f, 10.5f), 200f);

        Markers(world, t);

        var crates = world.CreateObject("Crate Drop", t);
        crates.Transform.LocalPosition = new Vector3(-2f, 6f, -14f);
        var drop = crates.AddComponent<BoxCollider>();
        drop.Size = new Vector3(14f, 1f, 6f);
        drop.IsEnabled = false;
        var spawner = crates.AddComponent<CrateSpawn>();
        spawner.Spawns = [drop];
        spawner.Crate = new Template("Wooden Crate", w => WoodenCrate(w));
        spawner.BlockingLayer = 1 << MissionDummyTemplate.RagdollLayer;
        spawner.seed = 7;

        var surface = world.CreateObject("Compound NavMesh", t);
        var area = new Bounds(Origin + new Vector3(0f, 2f, 0f), new Vector3(HalfSize.X * 2f + 8f, 8f, HalfSize.Y * 2f + 12f));
        if (alsoWalkable is { } more)
            area.Encapsulate(more);
        surface.Transform.Position = area.Center;
        var nav = surface.AddComponent<NavMeshSurface>();
        nav.Size = area.Size;
        nav.Settings.CellSize = 0.5f;
        nav.Settings.AgentRadius = 0.3f;

        var planner = world.CreateObject("Mission Manager", t).AddComponent<MissionManager>();
        planner.Base_Template = MissionDummyTemplate.Register(world, Origin + new Vector3(2f, 0f, -20f));
        planner.GameObject.AddComponent<MissionLevelStart>();
        return planner;
    }

    static GameObject Block(World world, Transform parent, string name, Vector3 local, Vector3 size, Material material, float yaw = 0f)
    {
        var o = world.CreatePrimitive(PrimitiveType.Cube, name, material, parent);
        o.Transform.LocalPosition = local + new Vector3(0f, size.Y * 0.5f, 0f);
        o.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        o.Transform.LocalScale = size;
        o.AddComponent<BoxCollider>();
        return o;
    }

    static void Walls(World world, Transform t)
    {
        float hx = HalfSize.X, hz = HalfSize.Y;
        // Front (towards the shooter), low, with the gate in the middle.
        Block(world, t, "Wall Front Left", new Vector3(-8.5f, 0f, -hz), new Vector3(11f, 1.1f, 0.3f), wall!);
        Block(world, t, "Wall Front Right", new Vector3(8.5f, 0f, -hz), new Vector3(11f, 1.1f, 0.3f), wall!);
        // Back, high, with the two escape gaps.
        Block(world, t, "Wall Back Left", new Vector3(-9f, 0f, hz), new Vector3(10f, 2.4f, 0.3f), wall!);
        Block(world, t, "Wall Back Middle", new Vector3(0f, 0f, hz), new Vector3(5f, 2.4f, 0.3f), wall!);
        Block(world, t, "Wall Back Right", new Vector3(9f, 0f, hz), new Vector3(10f, 2.4f, 0.3f), wall!);
        // Sides.
        Block(world, t, "Wall West", new Vector3(-hx, 0f, 0f), new Vector3(0.3f, 1.6f, hz * 2f), wall!);
        Block(world, t, "Wall East South", new Vector3(hx, 0f, -11f), new Vector3(0.3f, 1.6f, 22f), wall!);
        Block(world, t, "Wall East North", new Vector3(hx, 0f, 15f), new Vector3(0.3f, 1.6f, 14f), wall!);
    }

    static void Hut(World world, Transform t, string name, Vector3 at)
    {
        const float W = 6f, D = 5f, H = 2.8f;
        Block(world, t, name + " Back", at + new Vector3(0f, 0f, D * 0.5f), new Vector3(W, H, 0.25f), wall!);
        Block(world, t, name + " Left", at + new Vector3(-W * 0.5f, 0f, 0f), new Vector3(0.25f, H, D), wall!);
        Block(world, t, name + " Right", at + new Vector3(W * 0.5f, 0f, 0f), new Vector3(0.25f, H, D), wall!);
        // The front faces the yard and the shooter, with a wide door.
        Block(world, t, name + " Front Left", at + new Vector3(-2f, 0f, -D * 0.5f), new Vector3(2f, H, 0.25f), wall!);
        Block(world, t, name + " Front Right", at + new Vector3(2f, 0f, -D * 0.5f), new Vector3(2f, H, 0.25f), wall!);
        Block(world, t, name + " Lintel", at + new Vector3(0f, 2.2f, -D * 0.5f), new Vector3(2f, 0.6f, 0.25f), wall!);
        Block(world, t, name + " Roof", at + new Vector3(0f, H, 0f), new Vector3(W + 0.6f, 0.2f, D + 0.6f), roof!);
        // The desk with the document.
        Block(world, t, name + " Desk", at + new Vector3(0f, 0f, 1.6f), new Vector3(1.6f, 0.75f, 0.7f), wood!);
        var doc = world.CreatePrimitive(PrimitiveType.Cube, name + " Document", MissionDummyTemplate.Paper, t);
        doc.Transform.LocalPosition = at + new Vector3(0.2f, 0.77f, 1.5f);
        doc.Transform.LocalScale = new Vector3(0.21f, 0.02f, 0.3f);
        var marker = doc.AddComponent<Interactable>();
        marker.Type = InteractableType.Document;
        marker.VisYOffset = 0.1f;
        marker.SecondaryWaypoint = Point(world, t, name + " Desk Stand", at + new Vector3(0.2f, 0f, 0.75f), 0f);
    }

    static void Booth(World world, Transform t, Vector3 at)
    {
        Block(world, t, "Booth Back", at + new Vector3(0f, 0f, -1f), new Vector3(2.2f, 2.4f, 0.15f), wall!);
        Block(world, t, "Booth West", at + new Vector3(-1.1f, 0f, 0f), new Vector3(0.15f, 2.4f, 2.2f), wall!);
        Block(world, t, "Booth East", at + new Vector3(1.1f, 0f, 0f), new Vector3(0.15f, 2.4f, 2.2f), wall!);
        Block(world, t, "Booth Roof", at + new Vector3(0f, 2.4f, 0f), new Vector3(2.6f, 0.15f, 2.6f), roof!);
        Marker(world, t, "Booth Post", InteractableType.CasetaGuardPoint, at + new Vector3(0f, 0f, 0.2f), 180f);
        Marker(world, t, "Booth Side Post", InteractableType.CasetaGuardPoint, at + new Vector3(-2.2f, 0f, 0.6f), 200f);
    }

    enum MarkerKind { BadGuy, Police }

    static void Car(World world, Transform t, string name, Vector3 at, Material paint, MarkerKind cover)
    {
        Block(world, t, name + " Body", at + new Vector3(0f, 0.25f, 0f), new Vector3(4.3f, 0.8f, 1.8f), paint);
        Block(world, t, name + " Cabin", at + new Vector3(-0.2f, 1.05f, 0f), new Vector3(2.3f, 0.6f, 1.6f), glass!);
        for (int i = 0; i < 4; i++)
        {
            var wheel = world.CreatePrimitive(PrimitiveType.Cylinder, name + " Wheel", glass, t);
            wheel.Transform.LocalPosition = at + new Vector3(i < 2 ? -1.4f : 1.4f, 0.33f, i % 2 == 0 ? -0.85f : 0.85f);
            wheel.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
            wheel.Transform.LocalScale = new Vector3(0.66f, 0.12f, 0.66f);
        }
        var kind = cover == MarkerKind.Police ? InteractableType.PoliceCarCover : InteractableType.BadGuyCarCover;
        // Cover behind the car (away from the shooter) and at its ends, aiming across it.
        Marker(world, t, name + " Cover 1", kind, at + new Vector3(-1.2f, 0f, 1.5f), 180f);
        Marker(world, t, name + " Cover 2", kind, at + new Vector3(1.2f, 0f, 1.5f), 180f);
        Marker(world, t, name + " Cover 3", kind, at + new Vector3(-2.8f, 0f, 0.4f), 150f);
        Marker(world, t, name + " Cover 4", kind, at + new Vector3(2.8f, 0f, 0.4f), 210f);
        Marker(world, t, name + " Spawn", InteractableType.CarSpawn, at + new Vector3(0f, 0f, 1.6f), 180f);
    }

    static void Table(World world, Transform t, Vector3 at)
    {
        Block(world, t, "Table", at, new Vector3(1.4f, 0.75f, 1.4f), wood!);
        var doc = world.CreatePrimitive(PrimitiveType.Cube, "Table Document", MissionDummyTemplate.Paper, t);
        doc.Transform.LocalPosition = at + new Vector3(0.45f, 0.77f, 0.45f);
        doc.Transform.LocalScale = new Vector3(0.21f, 0.02f, 0.3f);
        var marker = doc.AddComponent<Interactable>();
        marker.Type = InteractableType.Document;
        marker.VisYOffset = 0.1f;
        marker.SecondaryWaypoint = Point(world, t, "Table Document Stand", at + new Vector3(1.1f, 0f, 1.1f), 225f);
        Chair(world, t, at + new Vector3(0f, 0f, -1.3f), 0f);
        Chair(world, t, at + new Vector3(0f, 0f, 1.3f), 180f);
        Chair(world, t, at + new Vector3(-1.3f, 0f, 0f), 90f);
        Chair(world, t, at + new Vector3(1.3f, 0f, 0f), 270f);
    }

    static void Chair(World world, Transform t, Vector3 at, float yaw)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        var seat = world.CreatePrimitive(PrimitiveType.Cube, "Chair", wood, t);
        seat.Transform.LocalPosition = at + new Vector3(0f, 0.42f, 0f);
        seat.Transform.LocalRotation = q;
        seat.Transform.LocalScale = new Vector3(0.45f, 0.06f, 0.45f);
        var back = world.CreatePrimitive(PrimitiveType.Cube, "Chair Back", wood, t);
        back.Transform.LocalPosition = at + Vector3.Transform(new Vector3(0f, 0.7f, -0.21f), q);
        back.Transform.LocalRotation = q;
        back.Transform.LocalScale = new Vector3(0.45f, 0.55f, 0.05f);
        // The sitter stands where the seat is and faces the chair's way; a chair does not block the mesh.
        Marker(world, t, "Chair", InteractableType.Chair, at + Vector3.Transform(new Vector3(0f, 0f, 0.05f), q), yaw);
    }

    static void Crate(World world, Transform t, Vector3 at)
    {
        var crate = world.CreatePrimitive(PrimitiveType.Cube, "Explosive Crate", crateRed, t);
        crate.Transform.LocalPosition = at + new Vector3(0f, 0.45f, 0f);
        crate.Transform.LocalScale = new Vector3(0.9f, 0.9f, 0.9f);
        var collider = crate.AddComponent<BoxCollider>();
        var part = crate.AddComponent<TargetRewardScript>();
        part.type = TargeType.ExplosiveCrate;
        part.ExplosionRange = 7f;
        part.ExplosionForce = 3000f;
        part.Collider = collider;
        part.Renderer = crate.GetComponent<MeshRenderer>();
        for (int i = 0; i < 6; i++)
        {
            var piece = world.CreatePrimitive(PrimitiveType.Cube, "Crate Piece", crateRed, t);
            piece.Transform.LocalPosition = at + new Vector3((i % 3 - 1) * 0.3f, 0.3f + (i / 3) * 0.4f, 0f);
            piece.Transform.LocalScale = new Vector3(0.3f, 0.3f, 0.3f);
            piece.AddComponent<BoxCollider>();
            var body = piece.AddComponent<RigidBody>();
            body.Mass = 3f;
            part.CrateFractures.Add(body);
        }
        var waker = crate.AddComponent<DummyPhysicsRegisterBox>();
        waker.AsBoxActivator = crate.Transform;
        waker.ExplosionSize = part.ExplosionRange;
    }

    static GameObject WoodenCrate(World world)
    {
        var o = world.CreatePrimitive(PrimitiveType.Cube, "Wooden Crate", crateWood);
        o.Transform.LocalScale = new Vector3(0.8f, 0.8f, 0.8f);
        o.AddComponent<BoxCollider>().Center = new Vector3(0f, 0.5f, 0f);
        o.GetComponent<MeshFilter>()!.SharedMesh = Primitives.Cube();
        return o;
    }

    static Transform Point(World world, Transform t, string name, Vector3 local, float yaw)
    {
        var o = world.CreateObject(name, t);
        o.Transform.LocalPosition = local;
        o.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        return o.Transform;
    }

    static Interactable Marker(World world, Transform t, string name, InteractableType type, Vector3 local, float yaw)
    {
        var marker = Point(world, t, name, local, yaw).GameObject.AddComponent<Interactable>();
        marker.Type = type;
        marker.VisYOffset = 1.5f;
        return marker;
    }

    static void Markers(World world, Transform t)
    {
        // Guards in the open: at the gate, by the wall corners and in the middle of the yard.
        Marker(world, t, "Guard Gate", InteractableType.ExposedGuardPoint, new Vector3(-1.5f, 0f, -19.5f), 180f);
        Marker(world, t, "Guard West", InteractableType.ExposedGuardPoint, new Vector3(-12f, 0f, -12f), 150f);
        Marker(world, t, "Guard Yard", InteractableType.ExposedGuardPoint, new Vector3(1f, 0f, 9f), 190f);
        Marker(world, t, "Guard Back", InteractableType.ExposedGuardPoint, new Vector3(12f, 0f, 19f), 220f);
        // Patrol points round the yard.
        float[,] patrol = { { -9f, -15f }, { 2f, -12f }, { 11f, -5f }, { 10f, 4f }, { -1f, 1f }, { -11f, -4f }, { 0f, 12f } };
        for (int i = 0; i < patrol.GetLength(0); i++)
            Marker(world, t, $"Patrol {i}", InteractableType.RandomPatrolPoint, new Vector3(patrol[i, 0], 0f, patrol[i, 1]), 0f);
        // Spawns behind the huts, out of sight of the bench.
        Marker(world, t, "Spawn Behind West Hut", InteractableType.Spawn, new Vector3(-8f, 0f, 19.8f), 180f);
        Marker(world, t, "Spawn Behind East Hut", InteractableType.Spawn, new Vector3(7f, 0f, 19.8f), 180f);
        Marker(world, t, "Spawn West Hut", InteractableType.Spawn, new Vector3(-9f, 0f, 14f), 180f);
        Marker(world, t, "Spawn East Hut", InteractableType.Spawn, new Vector3(7f, 0f, 14.5f), 180f);
        Marker(world, t, "Spawn West Corner", InteractableType.Spawn, new Vector3(-12.5f, 0f, 19.5f), 160f);
        Marker(world, t, "Spawn Outside Back", InteractableType.Spawn, new Vector3(0f, 0f, 24.5f), 180f);
        // Two in the open, by the booth and the west wall: only the patrols start there.
        Marker(world, t, "Spawn Booth", InteractableType.Spawn, new Vector3(11.5f, 0f, -20f), 0f);
        Marker(world, t, "Spawn West Wall", InteractableType.Spawn, new Vector3(-12.5f, 0f, -18f), 30f);
        // Escapes through the back wall's gaps, just outside.
        Marker(world, t, "Escape West Gap", InteractableType.Escape, new Vector3(-3.5f, 0f, 25f), 0f);
        Marker(world, t, "Escape East Gap", InteractableType.Escape, new Vector3(3.5f, 0f, 25f), 0f);
        Marker(world, t, "Escape East Side", InteractableType.Escape, new Vector3(17.5f, 0f, 4f), 90f);
    }
}

/// <summary>
/// Fills the compound with its dummies before the first frame. The range's camera stands at the
/// bench from the scene's build (there is no start position to choose), and by then the markers and
/// the navigation mesh exist, so this is the first moment the planner has all it needs.
/// </summary>
public sealed class MissionLevelStart : Component
{
    public override void Started() => GetComponent<MissionManager>()?.InitializeDummies();
}
