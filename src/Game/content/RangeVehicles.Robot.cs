using Engine.Physics;
using Game.shooting;
using Game.targets;
using SegWay;
using static Game.content.SceneBuilder;

namespace Game.content;

public static partial class RangeVehicles
{
    /// <summary>The robot's course on the left of the lane, short of the mission compound beyond 318 m: control points of its closed spline.</summary>
    public static readonly Vector3[] RobotCourse =
    [
        new(-30f, 0.5f, 190f), new(-40f, 0.5f, 197f), new(-42f, 0.5f, 213f), new(-42f, 0.5f, 255f),
        new(-36f, 0.5f, 270f), new(-42f, 0.5f, 286f), new(-39f, 0.5f, 300f), new(-30f, 0.5f, 306f),
        new(-22f, 0.5f, 294f), new(-22f, 0.5f, 208f),
    ];

    /// <summary>
    /// The ground the robot and its dummies walk, baked into the range's navigation mesh: the course
    /// with a margin, up to the mission compound's front wall.
    /// </summary>
    public static Bounds RobotWalkArea
    {
        get
        {
            var area = new Bounds();
            area.SetMinMax(new Vector3(-48f, -2f, 184f), new Vector3(-14f, 6f, 316f));
            return area;
        }
    }

    /// <summary>
    /// The dummies inside the robot's loop, within its 40 m search from anywhere on the course: a guard
    /// patrolling beside the long straights, one standing watch facing the bench, a bad guy patrolling
    /// by the far bend. Each dies at the first hit or blast, and the replay stands it at its first point.
    /// </summary>
    static readonly (string Name, HatSet Hat, Vector3[] Points)[] RobotDummies =
    [
        ("Robot Dummy Patrol South", HatSet.Guard, [new(-32f, 0f, 218f), new(-32f, 0f, 244f)]),
        ("Robot Dummy Watch", HatSet.Guard, [new(-29f, 0f, 262f)]),
        ("Robot Dummy Patrol North", HatSet.Badman, [new(-35f, 0f, 280f), new(-27f, 0f, 296f)]),
    ];

    /// <summary>Builds the dummies near the robot's course (see <see cref="RobotDummies"/>); returns their brains.</summary>
    public static List<DummyAI_Forward> BuildRobotDummies(World world)
    {
        var built = new List<DummyAI_Forward>(RobotDummies.Length);
        foreach (var (name, hat, points) in RobotDummies)
        {
            var root = MissionDummyTemplate.Build(world, points[0]);
            root.Name = name;
            var dummy = root.GetComponentInChildren<DummyAI_Forward>()!;
            var tasks = new DummyMissionTask[points.Length];
            for (int i = 0; i < points.Length; i++)
            {
                // A patrol walks straight from point to point; the lone point is a watch facing the bench.
                var next = points[(i + 1) % points.Length];
                var look = points.Length > 1 ? Vector3.Normalize(next - points[i]) : -Vector3.UnitZ;
                var type = points.Length > 1 ? MissionActionType.PathPoint : MissionActionType.Stand;
                tasks[i] = new DummyMissionTask(look, points[i], type, null, null, 1f, 5f);
            }
            dummy.Initialize(hat, new DummyMissionTaskStack(tasks, points[0], points.Length > 1, 0));
            dummy.hitsToKill = 1;
            dummy.AutoInitialize = false;
            built.Add(dummy);
        }
        return built;
    }

    /// <summary>The gains of the robot's seven loops (see the remarks of <see cref="BuildRobot"/>).</summary>
    internal static void RobotGains(SegwayController c)
    {
        c.SpeedPID = new SegWay.PIDController(kp: 0.06f, ki: 0.01f, kds: 0f, min: -2f, max: 2f, filter: 0f);
        c.BalancePID = new SegWay.PIDController(kp: 1.3f, ki: 4.5f, kds: 0f, min: -2f, max: 2f, filter: 0f);
        c.YawPID = new SegWay.PIDController(kp: 0.02f, ki: 0.05f, kds: 0f, min: -1f, max: 1f, filter: 0f);
        c.LeftWheelPID = new SegWay.PIDController(kp: 18f, ki: 0f, kds: 0f, min: -10f, max: 10f, filter: 0f);
        c.RightWheelPID = new SegWay.PIDController(kp: 18f, ki: 0f, kds: 0f, min: -10f, max: 10f, filter: 0f);
        c.PositionDist = new SegWay.PIDController(kp: 1f, ki: 0f, kds: 0f, min: -1f, max: 1f, filter: 0f);
        c.PositionRot = new SegWay.PIDController(kp: 0.045f, ki: 0f, kds: 0f, min: -1f, max: 1f, filter: 0f);
    }

    /// <summary>The robot's course and the robot at its start; returns the robot.</summary>
    public static MySegway BuildRobotCourse(World world)
    {
        world.Physics.IgnoreLayerCollision(WheelPartLayer, 0);
        var path = BuildPath(world, "Robot Course", RobotCourse, new Color(0.42f, 0.38f, 0.3f), 3f);
        var (position, rotation) = StartOf(path, 0.3f);
        return BuildRobot(world, path, position, rotation);
    }

    /// <summary>
    /// The robot on <paramref name="path"/>: a body on two driven wheels with a world collider, wheel
    /// meshes and two three-bone legs, the sensor, the balance controller and the behaviour, its hit,
    /// wheel, sensor and explosive target parts, and the fracture pieces it blows into.
    /// </summary>
    public static MySegway BuildRobot(World world, VehicleSplinePath path, Vector3 position, Quaternion rotation)
    {
        var shell = Lit("Robot shell", new Color(0.85f, 0.85f, 0.9f));
        var dark = Lit("Robot tyre", new Color(0.12f, 0.12f, 0.14f));
        var joint = Lit("Robot legs", new Color(0.3f, 0.32f, 0.36f));
        var lens = Lit("Robot sensor", new Color(0.15f, 0.55f, 0.95f));
        var charge = Lit("Robot charge", new Color(0.95f, 0.8f, 0.1f));

        var (robot, hull, body) = Chassis(world, "Robot", position, rotation, new Vector3(0.5f, 0.7f, 0.35f), new Vector3(0f, 0.55f, 0f), mass: 40f, angularDrag: 0.3f);
        var torso = world.CreatePrimitive(PrimitiveType.Cube, "Robot Torso", shell, robot.Transform);
        torso.Transform.LocalPosition = new Vector3(0f, 0.55f, 0f);
        torso.Transform.LocalScale = new Vector3(0.5f, 0.7f, 0.35f);
        var torsoRenderer = torso.GetComponent<MeshRenderer>()!;

        // The bumper that meets the world once the mass properties are cached.
        var bumper = world.CreateObject("Robot Bumper", robot.Transform);
        bumper.Transform.LocalPosition = new Vector3(0f, 0.12f, 0f);
        var bumperBox = bumper.AddComponent<BoxCollider>();
        bumperBox.Size = new Vector3(0.3f, 0.1f, 0.4f);
        bumper.SetActive(false);

        var wheels = new WheelCollider[2];
        var meshes = new Transform[2];
        for (int i = 0; i < 2; i++)
        {
            float side = i == 0 ? -1f : 1f;
            var w = world.CreateObject(i == 0 ? "Robot Left Wheel" : "Robot Right Wheel", robot.Transform);
            w.Transform.LocalPosition = new Vector3(side * 0.33f, 0.1f, 0f);
            var wheel = w.AddComponent<WheelCollider>();
            wheel.Radius = 0.28f;
            wheel.SuspensionDistance = 0.12f;
            wheel.Mass = 15f;
            wheel.SuspensionSpring = new SuspensionSpring(12000f, 1200f, 0.5f);
            // Rubber on grass: twice the default grip along the tyre.
            wheel.ForwardFriction = wheel.ForwardFriction with { Stiffness = 2f };
            wheels[i] = wheel;
            var mesh = world.CreateObject(w.Name + " Mesh", robot.Transform);
            mesh.Transform.LocalPosition = w.Transform.LocalPosition;
            Tyre(world, "Tyre", dark, mesh.Transform, diameter: 0.56f, width: 0.06f);
            meshes[i] = mesh.Transform;
        }

        var imu = robot.AddComponent<SegwayIMUSensor>();
        imu.rb = body;
        imu.Left = wheels[0];
        imu.Right = wheels[1];
        imu.WorldCol = bumperBox;
        imu.LeftWheelMesh = meshes[0];
        imu.RightWheelMesh = meshes[1];
        imu.IsVisibleToIK = torsoRenderer;
        // The stabiliser pushes once a physics step: on a body this light the default stiffness would
        // overshoot within the step and throw the robot off its wheels.
        imu.AntiRoll = 400f;
        (imu.LeftUpLeg, imu.LeftLowLeg, imu.LeftTip) = Leg(world, robot.Transform, -0.2f, joint);
        (imu.RightUpLeg, imu.RightLowLeg, imu.RightTip) = Leg(world, robot.Transform, 0.2f, joint);

        var controller = robot.AddComponent<SegwayController>();
        controller.body = body;
        controller.leftWheel = wheels[0];
        controller.rightWheel = wheels[1];
        controller.imu = imu;
        RobotGains(controller);

        var segway = robot.AddComponent<MySegway>();
        segway.controller = controller;
        segway.Pather = path;

        // Hit anywhere on the shell.
        var hit = robot.AddComponent<TargetRewardScript>();
        hit.type = TargeType.SegHit;
        hit.Collider = hull;
        hit.Renderer = torsoRenderer;
        hit.ForwardHitToSeg = segway;
        hit.ResetPosRot = false;

        var sensor = RobotPart(world, robot.Transform, "Robot Sensor", new Vector3(0f, 0.98f, 0.06f), new Vector3(0.2f, 0.16f, 0.2f), TargeType.SegSensor, segway, lens);
        sensor.GetComponent<TargetRewardScript>()!.SaySensor = segway;
        var explosive = RobotPart(world, robot.Transform, "Robot Charge", new Vector3(0f, 0.55f, -0.23f), new Vector3(0.3f, 0.3f, 0.1f), TargeType.SegExplode, segway, charge);
        var boom = explosive.GetComponent<TargetRewardScript>()!;
        segway.explsivePartReference = boom;
        boom.OtherRenderers = [torsoRenderer, sensor.GetComponent<MeshRenderer>()!, explosive.GetComponent<MeshRenderer>()!];
        boom.OtherColliders = [sensor.GetComponent<Collider>()!];
        for (int i = 0; i < 6; i++)
        {
            var piece = world.CreatePrimitive(PrimitiveType.Cube, "Robot Piece", i % 2 == 0 ? shell : joint, robot.Transform);
            piece.Transform.LocalPosition = new Vector3((i % 2 - 0.5f) * 0.25f, 0.3f + i / 2 * 0.25f, 0f);
            piece.Transform.LocalScale = new Vector3(0.22f, 0.2f, 0.3f);
            piece.AddComponent<BoxCollider>();
            var pieceBody = piece.AddComponent<RigidBody>();
            pieceBody.Mass = 4f;
            // Hidden until the robot blows up.
            piece.SetActive(false);
            boom.BotFractures.Add(pieceBody);
        }

        for (int i = 0; i < 2; i++)
        {
            var part = RobotPart(world, robot.Transform, (i == 0 ? "Robot Left" : "Robot Right") + " Wheel Part", wheels[i].Transform.LocalPosition - new Vector3(0f, 0.05f, 0f), new Vector3(0.12f, 0.5f, 0.5f), TargeType.SegHitWheel, segway, null);
            part.Layer = WheelPartLayer;
            var target = part.GetComponent<TargetRewardScript>()!;
            target.SayWheelHit = segway;
            target.WheelCol = wheels[i];
        }

        robot.SetActive(true);
        return segway;
    }

    static (Transform Up, Transform Low, Transform Tip) Leg(World world, Transform parent, float x, Material material)
    {
        var up = world.CreateObject("Leg Upper", parent);
        up.Transform.LocalPosition = new Vector3(x, 0.3f, 0f);
        var upMesh = world.CreatePrimitive(PrimitiveType.Cube, "Thigh", material, up.Transform);
        upMesh.Transform.LocalPosition = new Vector3(0f, -0.13f, 0.04f);
        upMesh.Transform.LocalScale = new Vector3(0.06f, 0.27f, 0.06f);
        var low = world.CreateObject("Leg Lower", up.Transform);
        low.Transform.LocalPosition = new Vector3(0f, -0.26f, 0.08f);
        var lowMesh = world.CreatePrimitive(PrimitiveType.Cube, "Shin", material, low.Transform);
        lowMesh.Transform.LocalPosition = new Vector3(0f, -0.12f, -0.04f);
        lowMesh.Transform.LocalScale = new Vector3(0.05f, 0.25f, 0.05f);
        var tip = world.CreateObject("Leg Tip", low.Transform);
        tip.Transform.LocalPosition = new Vector3(0f, -0.24f, -0.08f);
        return (up.Transform, low.Transform, tip.Transform);
    }

    static GameObject RobotPart(World world, Transform parent, string name, Vector3 at, Vector3 size, TargeType kind, MySegway robot, Material? material)
    {
        var target = TargetPart(world, parent, name, at, size, kind, material);
        target.ForwardHitToSeg = robot;
        return target.GameObject;
    }
}
