using Engine.Audio;
using Engine.Physics;
using Game.shooting;
using static Game.content.SceneBuilder;

namespace Game.content;

/// <summary>
/// The range's targets: painted steel plates and paper faces on posts from 100 m to 1500 m, a
/// silhouette that shuttles on a rail, each scored by its kind and registered as an objective.
/// </summary>
public static class RangeTargets
{
    /// <summary>One target: distance downrange, lateral offset, kind, face size in metres and whether it is paper.</summary>
    public readonly record struct Placement(float Distance, float X, TargeType Kind, float Size, bool Paper);

    /// <summary>The targets the range sets out, nearest first.</summary>
    public static readonly Placement[] Layout =
    [
        new(100f, -6f, TargeType.BigPlate, 1f, true),
        new(100f, 4f, TargeType.MediumPlate, 0.5f, false),
        new(200f, -10f, TargeType.HumanPlate, 0.5f, false),
        new(200f, 8f, TargeType.MediumPlate, 0.8f, true),
        new(300f, 14f, TargeType.BigPlate, 0.9f, false),
        new(400f, -12f, TargeType.SmallPlate, 0.4f, false),
        new(400f, 18f, TargeType.BigPlate, 1.2f, true),
        new(500f, 0f, TargeType.MediumPlate, 0.8f, false),
        new(600f, -22f, TargeType.HumanPlate, 0.6f, false),
        new(700f, 25f, TargeType.BigPlate, 1.2f, false),
        new(800f, -8f, TargeType.BigPlate, 1.5f, true),
        new(1000f, 15f, TargeType.BigPlate, 1.5f, false),
        new(1200f, -30f, TargeType.BigPlate, 1.8f, false),
        new(1500f, 5f, TargeType.BigPlate, 2.2f, false),
    ];

    /// <summary>Builds the targets and the moving silhouette into the scene being built.</summary>
    public static void Build(World world)
    {
        var steel = Lit("Painted steel", new Color(0.93f, 0.93f, 0.88f));
        var orange = Lit("Orange steel", new Color(0.95f, 0.45f, 0.1f));
        var paper = Lit("Paper target", Color.White);
        paper.MainTexture = PaperFace();
        var wood = Lit("Wood", new Color(0.42f, 0.3f, 0.18f));
        var ping = ShotSounds.SteelPing();

        for (int i = 0; i < Layout.Length; i++)
        {
            var p = Layout[i];
            var stand = world.CreateObject($"Target {p.Distance:0} m {p.Kind}");
            stand.Transform.Position = new Vector3(p.X, 0f, p.Distance);
            float centre = 1.2f + p.Size * 0.5f;
            if (p.Paper)
                PaperFace(world, stand.Transform, p, centre, paper, wood);
            else
                SteelFace(world, stand.Transform, p, centre, i % 3 == 1 ? orange : steel, wood, ping);
        }

        MovingSilhouette(world, steel, wood, ping);
        HangingGong(world, new Vector3(-3f, 0f, 250f), orange, wood, ping);
        ChainedPlate(world, new Vector3(12f, 0f, 150f), steel, wood, ping);
    }

    // A plate on a swinging arm below a fixed bar, jointed by articulated links: a hit sets it swinging,
    // and the master draws the arm and the plate smoothly between the physics steps. The links keep
    // scale 1 (their meshes are built to size), since each one carries the next below it.
    static void ChainedPlate(World world, Vector3 at, Material steel, Material wood, AudioClip ping)
    {
        const float Top = 2.6f;
        var probe = Posts(world, "Chain Post", at, 0.55f, Top, wood);
        var bar = Part(world, "Chain Bar", null, at + new Vector3(0f, Top, 0.1f), new Vector3(1.2f, 0.1f, 0.1f), wood);
        bar.AddComponent<ArticulationBody>().Immovable = true;

        var arm = Part(world, "Chain Arm", bar.Transform, at + new Vector3(0f, Top - 0.35f, 0.1f), new Vector3(0.07f, 0.6f, 0.07f), wood);
        HingedLink(arm, anchorY: 0.3f, mass: 2f);

        var plate = Part(world, "Chain Plate", arm.Transform, at + new Vector3(0f, Top - 0.92f, 0.1f), new Vector3(0.5f, 0.5f, 0.02f), steel);
        HingedLink(plate, anchorY: 0.27f, mass: 12f);
        Score(plate, TargeType.MediumPlate, ping);

        bar.AddComponent<ArticulationBodyClamp>();
        bar.AddComponent(new MasterCustomInterpolation { RenderWith = probe });
    }

    // A link of the chain, hinged about x at anchorY above its centre to the link above it, drawn
    // between the physics steps by the chain's master.
    static void HingedLink(GameObject part, float anchorY, float mass)
    {
        var link = part.AddComponent<ArticulationBody>();
        link.JointType = ArticulationJointType.RevoluteJoint;
        link.Axis = Vector3.UnitX;
        link.Anchor = new Vector3(0f, anchorY, 0f);
        link.Mass = mass;
        part.AddComponent<CustomInterpolation>();
    }

    // Two solid posts of height top either side of at, halfSpan metres out; returns the first one's renderer.
    static MeshRenderer? Posts(World world, string name, Vector3 at, float halfSpan, float top, Material wood)
    {
        MeshRenderer? first = null;
        for (int side = -1; side <= 1; side += 2)
        {
            var post = world.CreatePrimitive(PrimitiveType.Cube, name, wood);
            post.Transform.Position = at + new Vector3(side * halfSpan, top * 0.5f, 0.1f);
            post.Transform.LocalScale = new Vector3(0.1f, top, 0.1f);
            post.AddComponent<BoxCollider>();
            first ??= post.GetComponent<MeshRenderer>();
        }
        return first;
    }

    static GameObject Part(World world, string name, Transform? parent, Vector3 position, Vector3 size, Material material)
    {
        var o = world.CreateObject(name, parent);
        o.Transform.Position = position;
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(size.X, size.Y, size.Z);
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>The simulation's target: a 1 m steel plate on legs under a holder whose local z is the distance down the range (300 m to start).</summary>
    public static void SimulationTarget(World world)
    {
        var steel = Lit("Simulation steel", new Color(0.95f, 0.45f, 0.1f));
        var wood = Lit("Wood", new Color(0.42f, 0.3f, 0.18f));
        var holder = world.CreateObject("Simulation Target Holder");
        var stand = world.CreateObject("Simulation Target", holder.Transform);
        stand.Transform.LocalPosition = new Vector3(0f, 0f, 300f);
        SteelFace(world, stand.Transform, new Placement(300f, 0f, TargeType.BigPlate, 1f, false), 1.7f, steel, wood, ShotSounds.SteelPing());
    }

    // A square plate hung from a cross bar on a hinge: the wind along the range swings it.
    static void HangingGong(World world, Vector3 at, Material steel, Material wood, AudioClip ping)
    {
        const float Top = 2.4f, Side = 0.6f;
        Posts(world, "Gong Post", at, 0.6f, Top, wood);
        var bar = world.CreatePrimitive(PrimitiveType.Cube, "Gong Bar", wood);
        bar.Transform.Position = at + new Vector3(0f, Top, 0.1f);
        bar.Transform.LocalScale = new Vector3(1.3f, 0.1f, 0.1f);
        bar.AddComponent<BoxCollider>();

        var plate = world.CreatePrimitive(PrimitiveType.Cube, "Gong", steel);
        plate.Transform.Position = at + new Vector3(0f, Top - 0.2f - Side * 0.5f, 0f);
        plate.Transform.LocalScale = new Vector3(Side, Side, 0.02f);
        plate.AddComponent<BoxCollider>();
        var body = plate.AddComponent<RigidBody>();
        body.Mass = 15f;
        body.AngularDrag = 0.4f;
        var hinge = plate.AddComponent<ConfigurableJoint>();
        // The hinge line runs along the bar, 0.2 m above the plate's top edge.
        hinge.Anchor = new Vector3(0f, 0.5f + 0.2f / Side, 0f);
        hinge.XMotion = JointMotion.Locked;
        hinge.YMotion = JointMotion.Locked;
        hinge.ZMotion = JointMotion.Locked;
        hinge.AngularXMotion = JointMotion.Free;
        hinge.AngularYMotion = JointMotion.Locked;
        hinge.AngularZMotion = JointMotion.Locked;
        plate.AddComponent<TargetScript>().center = Vector3.Zero;
        Score(plate, TargeType.MediumPlate, ping);
    }

    static void SteelFace(World world, Transform stand, Placement p, float centre, Material steel, Material wood, AudioClip ping)
    {
        // Two legs and a cross bar carry the plate; the plate hangs in front of them.
        for (int side = -1; side <= 1; side += 2)
        {
            var leg = world.CreatePrimitive(PrimitiveType.Cube, "Leg", wood, stand);
            leg.Transform.LocalPosition = new Vector3(side * (p.Size * 0.5f + 0.15f), (centre + p.Size * 0.6f) * 0.5f, 0.15f);
            leg.Transform.LocalScale = new Vector3(0.1f, centre + p.Size * 0.6f, 0.1f);
            leg.AddComponent<BoxCollider>();
        }
        var face = p.Kind == TargeType.HumanPlate
            ? Silhouette(world, stand, p, centre, steel)
            : world.CreatePrimitive(PrimitiveType.Cylinder, "Plate", steel, stand);
        if (p.Kind != TargeType.HumanPlate)
        {
            face.Transform.LocalPosition = new Vector3(0f, centre, 0f);
            face.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
            face.Transform.LocalScale = new Vector3(p.Size, 0.012f, p.Size);
            face.AddComponent<BoxCollider>().Size = new Vector3(1f, 2f, 1f);
        }
        Score(face, p.Kind, ping);
    }

    static GameObject Silhouette(World world, Transform stand, Placement p, float centre, Material steel)
    {
        // A torso plate with a head plate welded on top; both score as one target.
        var torso = world.CreatePrimitive(PrimitiveType.Cube, "Silhouette", steel, stand);
        torso.Transform.LocalPosition = new Vector3(0f, centre - p.Size * 0.2f, 0f);
        torso.Transform.LocalScale = new Vector3(p.Size, p.Size * 1.4f, 0.02f);
        torso.AddComponent<BoxCollider>();
        var head = world.CreatePrimitive(PrimitiveType.Cube, "Head", steel, torso.Transform);
        head.Transform.LocalPosition = new Vector3(0f, 0.66f, 0f);
        head.Transform.LocalScale = new Vector3(0.45f, 0.32f, 1f);
        return torso;
    }

    static void PaperFace(World world, Transform stand, Placement p, float centre, Material paper, Material wood)
    {
        for (int side = -1; side <= 1; side += 2)
        {
            var leg = world.CreatePrimitive(PrimitiveType.Cube, "Frame Post", wood, stand);
            leg.Transform.LocalPosition = new Vector3(side * (p.Size * 0.5f + 0.05f), (centre + p.Size * 0.5f) * 0.5f, 0.03f);
            leg.Transform.LocalScale = new Vector3(0.06f, centre + p.Size * 0.5f, 0.06f);
            leg.AddComponent<BoxCollider>();
        }
        var face = world.CreatePrimitive(PrimitiveType.Cube, "Paper", paper, stand);
        face.Transform.LocalPosition = new Vector3(0f, centre, 0f);
        face.Transform.LocalScale = new Vector3(p.Size, p.Size, 0.01f);
        face.AddComponent<BoxCollider>();
        Score(face, p.Kind, null);
    }

    /// <summary>Where the silhouette's rail runs at 350 m: east of the mission compound's wall (x −38) and west of every line of sight to a fixed target.</summary>
    public const float RailWest = -34f, RailEast = -14f, RailDistance = 350f;

    static void MovingSilhouette(World world, Material steel, Material wood, AudioClip ping)
    {
        var rail = world.CreatePrimitive(PrimitiveType.Cube, "Rail", wood);
        rail.Transform.Position = new Vector3((RailWest + RailEast) * 0.5f, 0.15f, RailDistance);
        rail.Transform.LocalScale = new Vector3(RailEast - RailWest, 0.3f, 0.4f);
        rail.AddComponent<BoxCollider>();
        var a = world.CreateObject("Rail Start");
        a.Transform.Position = new Vector3(RailWest + 2f, 1.2f, RailDistance);
        var b = world.CreateObject("Rail End");
        b.Transform.Position = new Vector3(RailEast - 2f, 1.2f, RailDistance);

        var mover = world.CreatePrimitive(PrimitiveType.Cube, "Moving Silhouette", steel);
        mover.Transform.Position = a.Transform.Position;
        mover.Transform.LocalScale = new Vector3(0.6f, 1.2f, 0.03f);
        mover.AddComponent<BoxCollider>();
        var body = mover.AddComponent<RigidBody>();
        body.IsKinematic = true;
        var platform = mover.AddComponent<PlatformScript>();
        platform.Start_t = a.Transform;
        platform.End = b.Transform;
        Score(mover, TargeType.HumanPlateMoving, ping);
    }

    static void Score(GameObject face, TargeType kind, AudioClip? hitSound)
    {
        var target = face.AddComponent<TargetRewardScript>();
        target.type = kind;
        target.Collider = face.GetComponent<Collider>();
        target.Renderer = face.GetComponent<MeshRenderer>();
        if (hitSound is not null)
        {
            var source = face.AddComponent<AudioSource>();
            source.PlayOnAwake = false;
            source.SpatialBlend = 1f;
            source.MaxDistance = 3000f;
            target.Source = source;
            target.HitSound = hitSound;
        }
        face.AddComponent<RegisterObjective>().YOffset = 2f;
    }

    /// <summary>A paper face: a white square with black scoring rings and a black centre.</summary>
    static Texture2D PaperFace()
    {
        const int size = 128;
        var t = new Texture2D(size, size) { Name = "Paper face", FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size - 0.5f, dy = (y + 0.5f) / size - 0.5f;
                float r = MathF.Sqrt(dx * dx + dy * dy) * 2f;
                bool black = r < 0.2f || (r < 0.9f && MathF.Abs(r * 10f % 2f - 1f) > 0.85f);
                var c = black ? new Color(0.05f, 0.05f, 0.05f) : new Color(0.97f, 0.96f, 0.9f);
                if (r < 0.08f)
                    c = new Color(0.95f, 0.2f, 0.1f);
                t.SetPixel(x, y, c);
            }
        }
        t.Apply();
        return t;
    }
}
