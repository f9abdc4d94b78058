using Engine.Physics;
using Game.experiments.Walkers;

namespace Game.content;

/// <summary>
/// The walker experiments, reached only with --scene. "WalkerExperiment" trains 18 four-legged spiders
/// (four jointed segments a leg: hip, thigh, shin, foot) to walk along +z; "WheeledWalkerExperiment"
/// trains 18 three-legged spiders whose struts end in driven wheels; "LegRig" is the hand test of one
/// joint, steered by two sliders. Each scene runs its physics at 0.02 s, the step the walkers' control
/// timing assumes. The spiders stand in a grid on a layer that does not collide with itself, so each
/// walks alone; generations are short so that training shows within a few minutes.
/// </summary>
public static class WalkerScenes
{
    /// <summary>The legged walkers' scene.</summary>
    public const string WalkerName = "WalkerExperiment";

    /// <summary>The wheeled walkers' scene.</summary>
    public const string WheeledName = "WheeledWalkerExperiment";

    /// <summary>The joint test rig's scene.</summary>
    public const string LegRigName = "LegRig";

    /// <summary>The walkers' layer: it collides with the ground only.</summary>
    public const int WalkerLayer = 11;

    /// <summary>Physics step of the walker scenes, s.</summary>
    public const float Step = 0.02f;

    /// <summary>Game time of one generation in the legged scene, s.</summary>
    public const float WalkerGeneration = 4f;

    /// <summary>Game time of one generation in the wheeled scene, s.</summary>
    public const float WheeledGeneration = 4f;

    const int Columns = 6;
    const float ColumnSpacing = 2.6f;
    const float RowSpacing = 4f;

    /// <summary>Registers the three scenes with <paramref name="world"/>.</summary>
    public static void Register(World world)
    {
        world.Scenes.Register(WalkerName, _ => BuildWalkers(world));
        world.Scenes.Register(WheeledName, _ => BuildWheeled(world));
        world.Scenes.Register(LegRigName, _ => BuildLegRig(world));
    }

    static void Stage(World world, Vector3 camera, Vector3 lookAt, bool lanes)
    {
        world.Time.FixedDeltaTime = Step;
        world.Physics.IgnoreLayerCollision(WalkerLayer, WalkerLayer);
        world.Rendering.Settings.AmbientLight = new Color(0.45f, 0.47f, 0.5f);
        var cam = SceneBuilder.MainCamera(world, camera, MathX.LookRotation(lookAt - camera));
        cam.FarClipPlane = 500f;
        cam.BackgroundColor = new Color(0.2f, 0.34f, 0.52f);
        SceneBuilder.Sun(world, new Vector3(50f, 30f, 0f));
        var (_, floor) = SceneBuilder.Ground(world, Material.Lit(new Color(0.42f, 0.52f, 0.3f)), size: 200f, cells: 20);
        floor.Friction = 0.9f;
        if (!lanes)
            return;
        // Lines every 2 m across the lane show how far the walkers get.
        var lineMaterial = Material.Lit(new Color(0.85f, 0.85f, 0.8f));
        for (int i = -1; i <= 12; i++)
        {
            var line = world.CreatePrimitive(PrimitiveType.Cube, $"Line {2 * i} m", lineMaterial);
            line.Transform.Position = new Vector3(0f, 0.005f, 2f * i);
            line.Transform.LocalScale = new Vector3(Columns * ColumnSpacing + 2f, 0.01f, 0.04f);
            if (line.GetComponent<Collider>() is { } c)
                c.IsEnabled = false;
        }
    }

    /// <summary>Where the template puts member <paramref name="index"/>: six to a row, rows behind one another.</summary>
    public static Vector3 GridPosition(int index) =>
        new(((index % Columns) - (Columns - 1) * 0.5f) * ColumnSpacing, 0f, -(index / Columns) * RowSpacing);

    static Color Hue(int index)
    {
        float h = index * 0.61803f % 1f;
        float r = 0.5f + 0.45f * MathF.Cos(6.2832f * h), g = 0.5f + 0.45f * MathF.Cos(6.2832f * (h - 0.333f)), b = 0.5f + 0.45f * MathF.Cos(6.2832f * (h - 0.667f));
        return new Color(r, g, b);
    }

    static Color Darker(Color c) => new(c.R * 0.55f, c.G * 0.55f, c.B * 0.55f);

    static RigidBody Body(GameObject o, float mass)
    {
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        rb.AngularDrag = 0.5f;
        return rb;
    }

    /// <summary>A capsule limb from the object's origin along <paramref name="direction"/>: a child carries its shape and mesh.</summary>
    static void Limb(World world, GameObject o, Vector3 direction, float length, float radius, Material material)
    {
        var shape = world.CreateObject(o.Name + " Shape", o.Transform);
        shape.Layer = o.Layer;
        shape.Transform.LocalPosition = direction * (length * 0.5f);
        shape.Transform.LocalRotation = MathX.FromToRotation(Vector3.UnitY, direction);
        var c = shape.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = length + 2f * radius;
        c.Friction = 1f;
        shape.AddComponent<MeshFilter>().SharedMesh = Primitives.Capsule(radius, length + 2f * radius, 10, 3);
        shape.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    /// <summary>A driven hinge about <paramref name="axis"/> (in the parent's frame) from <paramref name="low"/> to <paramref name="high"/> degrees.</summary>
    static ConfigurableJoint Hinge(GameObject o, RigidBody parent, Vector3 axis, float low, float high, float spring, float damper)
    {
        var j = o.AddComponent<ConfigurableJoint>();
        j.Axis = axis;
        j.SecondaryAxis = MathF.Abs(axis.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY;
        j.AngularXMotion = JointMotion.Limited;
        j.AngularYMotion = JointMotion.Locked;
        j.AngularZMotion = JointMotion.Locked;
        j.LowAngularXLimit = low;
        j.HighAngularXLimit = high;
        j.AngularXDrive = new JointDrive(spring, damper);
        j.ConnectedBody = parent;
        return j;
    }

    static GameObject Segment(World world, string name, Transform parent, Vector3 localPosition, int layer)
    {
        var o = world.CreateObject(name, parent);
        o.Layer = layer;
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    // ---- The legged spider --------------------------------------------------------------------

    /// <summary>
    /// One legged spider with its pelvis at <paramref name="at"/>: a box body and four legs at its
    /// corners. Each leg is a chain of four capsule segments, each a body nested under the one it is
    /// jointed to, all at rest with no rotation under their parents: a hip that swings the leg about the
    /// vertical (±25°), then thigh, shin and foot that pitch about the leg's horizontal axis (thigh and
    /// shin ±30°, foot ±20°), every joint pulled by a spring drive.
    /// </summary>
    public static Dummy BuildSpider(World world, Vector3 at, Color colour)
    {
        var legMaterial = Material.Lit(new Color(0.16f, 0.14f, 0.13f));
        var pelvisObj = world.CreateObject("Spider");
        pelvisObj.Layer = WalkerLayer;
        pelvisObj.Transform.Position = at + new Vector3(0f, 0.62f, 0f);
        var box = pelvisObj.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.6f, 0.22f, 0.8f);
        pelvisObj.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(0.6f, 0.22f, 0.8f);
        pelvisObj.AddComponent<MeshRenderer>().SharedMaterial = Material.Lit(colour);
        var pelvis = Body(pelvisObj, 2f);
        Head(world, pelvisObj.Transform, new Vector3(0f, 0.04f, 0.47f), 0.16f, colour);

        (Vector3 Corner, Vector3 Out)[] legs =
        [
            (new(0.28f, 0f, 0.32f), Vector3.Normalize(new Vector3(1f, 0f, 0.6f))),
            (new(-0.28f, 0f, 0.32f), Vector3.Normalize(new Vector3(-1f, 0f, 0.6f))),
            (new(0.28f, 0f, -0.32f), Vector3.Normalize(new Vector3(1f, 0f, -0.6f))),
            (new(-0.28f, 0f, -0.32f), Vector3.Normalize(new Vector3(-1f, 0f, -0.6f))),
        ];
        for (int l = 0; l < legs.Length; l++)
        {
            var (corner, d) = legs[l];
            var pitch = Vector3.Normalize(Vector3.Cross(d, Vector3.UnitY));
            var thighDir = Vector3.Normalize(d * MathF.Cos(0.55f) + Vector3.UnitY * MathF.Sin(0.55f));
            var shinDir = Vector3.Normalize(d * MathF.Cos(1.15f) - Vector3.UnitY * MathF.Sin(1.15f));
            var footDir = Vector3.Normalize(d * 0.25f - Vector3.UnitY);
            const float hipLen = 0.12f, thighLen = 0.42f, shinLen = 0.55f, footLen = 0.2f;

            var hip = Segment(world, $"Hip {l}", pelvisObj.Transform, corner, WalkerLayer);
            Limb(world, hip, d, hipLen, 0.06f, legMaterial);
            var hipBody = Body(hip, 0.2f);
            var hipJoint = Hinge(hip, pelvis, Vector3.UnitY, -25f, 25f, 40f, 1.5f);

            var thigh = Segment(world, $"Thigh {l}", hip.Transform, d * hipLen, WalkerLayer);
            Limb(world, thigh, thighDir, thighLen, 0.05f, legMaterial);
            var thighBody = Body(thigh, 0.35f);
            var thighJoint = Hinge(thigh, hipBody, pitch, -30f, 30f, 40f, 1.5f);

            var shin = Segment(world, $"Shin {l}", thigh.Transform, thighDir * thighLen, WalkerLayer);
            Limb(world, shin, shinDir, shinLen, 0.04f, legMaterial);
            var shinBody = Body(shin, 0.25f);
            var shinJoint = Hinge(shin, thighBody, pitch, -30f, 30f, 30f, 1f);

            var foot = Segment(world, $"Foot {l}", shin.Transform, shinDir * shinLen, WalkerLayer);
            Limb(world, foot, footDir, footLen, 0.035f, legMaterial);
            Body(foot, 0.1f);
            var footJoint = Hinge(foot, shinBody, pitch, -20f, 20f, 12f, 0.4f);

            hip.AddComponent(new LegHinge { Joints = [new JointView(hipJoint), new JointView(thighJoint), new JointView(shinJoint), new JointView(footJoint)] });
        }
        return pelvisObj.AddComponent(new Dummy { Pelvis = new RigidBodyView(pelvis) });
    }

    // A darker head shows which way the walker faces (+z); it is drawn only.
    static void Head(World world, Transform body, Vector3 at, float radius, Color colour)
    {
        var head = world.CreateObject("Head", body);
        head.Transform.LocalPosition = at;
        head.AddComponent<MeshFilter>().SharedMesh = Primitives.Sphere(radius, 12, 8);
        head.AddComponent<MeshRenderer>().SharedMaterial = Material.Lit(Darker(colour));
    }

    // ---- The wheeled spider -------------------------------------------------------------------

    /// <summary>
    /// One wheeled spider with its body at <paramref name="at"/>: a flat body and three struts (one
    /// ahead, two behind at 120°), each pitched by one driven hinge (±35°) and ending in a wheel on a free
    /// axle along world right, which the walker spins.
    /// </summary>
    public static DummyWheeled BuildWheeledSpider(World world, Vector3 at, Color colour)
    {
        var strutMaterial = Material.Lit(new Color(0.18f, 0.18f, 0.2f));
        var wheelMaterial = Material.Lit(new Color(0.08f, 0.08f, 0.08f));
        var hubMaterial = Material.Lit(new Color(0.8f, 0.8f, 0.75f));
        var bodyObj = world.CreateObject("Wheeled Spider");
        bodyObj.Layer = WalkerLayer;
        bodyObj.Transform.Position = at + new Vector3(0f, 0.5f, 0f);
        var box = bodyObj.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.4f, 0.16f, 0.4f);
        var disc = world.CreateObject("Deck", bodyObj.Transform);
        disc.AddComponent<MeshFilter>().SharedMesh = Primitives.Cylinder(0.26f, 0.16f, 20);
        disc.AddComponent<MeshRenderer>().SharedMaterial = Material.Lit(colour);
        Head(world, bodyObj.Transform, new Vector3(0f, 0.08f, 0.22f), 0.1f, colour);
        var deck = Body(bodyObj, 2f);

        const float strutLen = 0.45f, wheelRadius = 0.2f;
        for (int l = 0; l < 3; l++)
        {
            float yaw = l * 2.0944f;
            var d = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
            var pitch = Vector3.Normalize(Vector3.Cross(d, Vector3.UnitY));
            var strutDir = Vector3.Normalize(d * 0.75f - Vector3.UnitY * 0.66f);

            var strut = Segment(world, $"Strut {l}", bodyObj.Transform, d * 0.22f, WalkerLayer);
            Limb(world, strut, strutDir, strutLen, 0.045f, strutMaterial);
            var strutBody = Body(strut, 0.3f);
            var strutJoint = Hinge(strut, deck, pitch, -35f, 35f, 40f, 1.5f);

            var wheel = Segment(world, $"Wheel {l}", strut.Transform, strutDir * strutLen, WalkerLayer);
            var ball = wheel.AddComponent<SphereCollider>();
            ball.Radius = wheelRadius;
            ball.Friction = 1.2f;
            var tyre = world.CreateObject($"Tyre {l}", wheel.Transform);
            tyre.Transform.LocalRotation = MathX.AngleAxis(90f, Vector3.UnitZ);
            tyre.AddComponent<MeshFilter>().SharedMesh = Primitives.Cylinder(wheelRadius, 0.1f, 20);
            tyre.AddComponent<MeshRenderer>().SharedMaterial = wheelMaterial;
            // A white spoke shows the wheel turning.
            var spoke = world.CreateObject($"Spoke {l}", wheel.Transform);
            spoke.Transform.LocalPosition = new Vector3(0.055f, 0f, 0f);
            spoke.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(0.01f, wheelRadius * 1.8f, 0.05f);
            spoke.AddComponent<MeshRenderer>().SharedMaterial = hubMaterial;
            var wheelBody = Body(wheel, 0.3f);
            var axle = wheel.AddComponent<ConfigurableJoint>();
            axle.Axis = Vector3.UnitX;
            axle.AngularXMotion = JointMotion.Free;
            axle.AngularYMotion = JointMotion.Locked;
            axle.AngularZMotion = JointMotion.Locked;
            axle.ConnectedBody = strutBody;

            strut.AddComponent(new LegHingeWheel { Joints = [new JointView(strutJoint)], Wheel = new RigidBodyView(wheelBody) });
        }
        return bodyObj.AddComponent(new DummyWheeled { Pelvis = new RigidBodyView(deck) });
    }

    static Template Spiders(string name, Func<World, Vector3, Color, Component> build)
    {
        int next = 0;
        return new Template(name, w =>
        {
            int i = next++;
            return build(w, GridPosition(i), Hue(i)).GameObject;
        });
    }

    static Vector3 OverviewCamera => new(-7f, 12f, -15.5f);

    static void BuildWalkers(World world)
    {
        Stage(world, OverviewCamera, new Vector3(0f, 0f, -1.5f), lanes: true);
        world.CreateObject("Walker Experiment").AddComponent(new ExperimentControl
        {
            Spider = Spiders("Spider", (w, at, c) => BuildSpider(w, at, c)),
            TimeEvo = WalkerGeneration,
        });
    }

    static void BuildWheeled(World world)
    {
        Stage(world, OverviewCamera, new Vector3(0f, 0f, -1.5f), lanes: true);
        world.CreateObject("Wheeled Walker Experiment").AddComponent(new ExperimentControlWheeled
        {
            Spider = Spiders("Wheeled Spider", (w, at, c) => BuildWheeledSpider(w, at, c)),
            TimeEvo = WheeledGeneration,
        });
    }

    // ---- The joint test rig -------------------------------------------------------------------

    static void BuildLegRig(World world)
    {
        Stage(world, new Vector3(3.2f, 3.6f, 0.3f), new Vector3(0f, 1.2f, 0.6f), lanes: false);
        var post = world.CreatePrimitive(PrimitiveType.Cube, "Post", Material.Lit(new Color(0.5f, 0.45f, 0.4f)));
        post.Transform.Position = new Vector3(0f, 0.6f, 0f);
        post.Transform.LocalScale = new Vector3(0.3f, 1.2f, 0.3f);
        var baseBody = post.AddComponent<RigidBody>();
        baseBody.IsKinematic = true;

        // The limb is not nested under the post, whose scale would stretch it; the post never moves, so
        // the limb's own rotation is its rotation against the post.
        var limb = world.CreateObject("Fore");
        limb.Transform.Position = new Vector3(0f, 1.1f, 0.15f);
        Limb(world, limb, Vector3.UnitZ, 0.9f, 0.06f, Material.Lit(new Color(0.85f, 0.45f, 0.15f)));
        var limbBody = limb.AddComponent<RigidBody>();
        limbBody.Mass = 1f;
        var joint = limb.AddComponent<ConfigurableJoint>();
        joint.AngularXMotion = JointMotion.Limited;
        joint.AngularYMotion = JointMotion.Limited;
        joint.AngularZMotion = JointMotion.Locked;
        joint.LowAngularXLimit = -40f;
        joint.HighAngularXLimit = 60f;
        joint.AngularYLimit = 35f;
        joint.RotationDriveMode = RotationDriveMode.Slerp;
        joint.SlerpDrive = new JointDrive(60f, 4f);
        joint.ConnectedBody = baseBody;

        // The indicator beside the rig turns with the joint's local rotation.
        var indicator = world.CreateObject("Indicator");
        indicator.Transform.Position = new Vector3(0f, 2.1f, 0.15f);
        var arrow = world.CreatePrimitive(PrimitiveType.Cube, "Indicator Arrow", Material.Lit(new Color(0.2f, 0.6f, 0.95f)), indicator.Transform);
        arrow.Transform.LocalPosition = new Vector3(0f, 0f, 0.3f);
        arrow.Transform.LocalScale = new Vector3(0.06f, 0.06f, 0.6f);
        var tip = world.CreatePrimitive(PrimitiveType.Cube, "Indicator Tip", Material.Lit(new Color(0.95f, 0.95f, 0.9f)), indicator.Transform);
        tip.Transform.LocalPosition = new Vector3(0f, 0f, 0.62f);
        tip.Transform.LocalScale = new Vector3(0.14f, 0.14f, 0.08f);
        foreach (var part in new[] { arrow, tip })
        {
            if (part.GetComponent<Collider>() is { } ac)
                ac.IsEnabled = false;
        }

        var leg = limb.AddComponent(new Leg { Fore = new JointView(joint), Tr = indicator.Transform, Xtar = 0.4f, Ytar = 0.5f });
        world.CreateObject("Leg Sliders").AddComponent(new LegSliders { Leg = leg });
    }
}

/// <summary>The leg rig's two sliders (X and Y sweep) and its read-outs, in the debug panel.</summary>
public sealed class LegSliders : Component
{
    /// <summary>The rig the sliders steer.</summary>
    public Leg? Leg;

    /// <inheritdoc />
    public override void DebugGui()
    {
        if (Leg is null)
            return;
        var gui = World.DebugGui;
        gui.Label(new UIRect(10, 10, 300, 20), "Joint test: X sweep (low to high limit)");
        Leg.Xtar = gui.HorizontalSlider(new UIRect(10, 32, 300, 20), Leg.Xtar, 0f, 1f);
        gui.Label(new UIRect(10, 58, 300, 20), "Y sweep (-limit to +limit)");
        Leg.Ytar = gui.HorizontalSlider(new UIRect(10, 80, 300, 20), Leg.Ytar, 0f, 1f);
        gui.Label(new UIRect(10, 108, 420, 20), $"Xtar {Leg.Xtar:F2}  Ytar {Leg.Ytar:F2}   angX {Leg.angX:F1}°  angY {Leg.angY:F1}°");
    }
}
