using Engine.Physics;
using Game.shooting;
using Game.targets;
using static Game.content.SceneBuilder;

namespace Game.content;

/// <summary>
/// The range's vehicle targets: a car that laps a closed course on the right of the lane and the
/// self-balancing robot that laps one on the left, between 190 m and 345 m, each course a few
/// hundred metres of straights and tight bends on the flat grass, all within the scope's look bounds
/// and clear of the standing targets.
/// </summary>
/// <remarks>
/// Build order: each course's path is created before its vehicle, although the path would build
/// itself on the vehicle's first query anyway. A vehicle is assembled inactive and switched on once
/// every field is set, so its components are created with their scene values in place.
/// </remarks>
public static partial class RangeVehicles
{
    /// <summary>The car's course: control points of its closed spline (metres; y is the height of the car's body above the grass).</summary>
    public static readonly Vector3[] CarCourse =
    [
        new(30f, 0.5f, 210f), new(41f, 0.5f, 217f), new(44f, 0.5f, 233f), new(44f, 0.5f, 280f),
        new(37f, 0.5f, 296f), new(44f, 0.5f, 314f), new(40f, 0.5f, 336f), new(30f, 0.5f, 343f),
        new(22f, 0.5f, 330f), new(22f, 0.5f, 228f),
    ];

    /// <summary>The layer of the vehicles' wheel hit boxes: bullets hit them, the ground does not.</summary>
    public const int WheelPartLayer = 9;

    // The speed controller: throttle from the speed error in m/s, the integral taking up drag and
    // slope; both parts bounded to a full pedal. Its derivative input averages the last four errors
    // (see PIDController), which acts as a further proportional part of kdS / step, so it stays small.
    internal static PIDController CarSpeedPid() => new(kp: 0.35f, ki: 0.25f, kds: 0.002f, min: -1f, max: 1f, filter: 0.2f, fourthOrder: true);

    // The steering controller: full lock at about 40 degrees of heading error, no integral (the
    // cross-track term takes up what is left), a light filter against the step's jitter.
    internal static PIDController CarSteerPid() => new(kp: 1.1f, ki: 0f, kds: 0.002f, min: -1f, max: 1f, filter: 0.25f, fourthOrder: true);

    /// <summary>Builds both courses with their vehicles into the scene being built.</summary>
    public static void Build(World world)
    {
        world.Physics.IgnoreLayerCollision(WheelPartLayer, 0);
        BuildCarCourse(world);
        BuildRobotCourse(world);
    }

    /// <summary>The car's course and the car at its start; returns the car.</summary>
    public static MyCar BuildCarCourse(World world)
    {
        world.Physics.IgnoreLayerCollision(WheelPartLayer, 0);
        var path = BuildPath(world, "Car Course", CarCourse, new Color(0.36f, 0.34f, 0.3f), 4.5f);
        // At its resting height, wheels on the grass: a car that starts in the air would first
        // count as tipped and recover before it drives.
        var (position, rotation) = StartOf(path, 0.38f);
        return BuildCar(world, path, position, rotation);
    }

    // A course's start: its first point at the given height, heading along the course (toward its
    // fifth point, on the long straight it starts on).
    static (Vector3 Position, Quaternion Rotation) StartOf(VehicleSplinePath path, float height)
    {
        var start = path.PathPoints[0];
        var heading = Vector3.Normalize(path.PathPoints[path.ClampIndex(4)] - start);
        return (new Vector3(start.X, height, start.Z), MathX.LookRotation(new Vector3(heading.X, 0f, heading.Z)));
    }

    static VehicleSplinePath BuildPath(World world, string name, Vector3[] controlPoints, Color colour, float width)
    {
        var o = world.CreateObject(name);
        o.SetActive(false);
        var path = o.AddComponent<VehicleSplinePath>();
        path.Container = new ClosedSpline(controlPoints);
        o.SetActive(true);
        var road = Lit(name + " surface", colour);
        var mesh = o.AddComponent<MeshFilter>();
        mesh.SharedMesh = Ribbon(path.PathPoints, width);
        o.AddComponent<MeshRenderer>().SharedMaterial = road;
        return path;
    }

    // A flat band along the path, just above the grass.
    internal static Mesh Ribbon(List<Vector3> points, float width)
    {
        var b = new MeshBuilder();
        int n = points.Count;
        for (int i = 0; i <= n; i++)
        {
            var p = points[i % n];
            var d = points[(i + 1) % n] - points[(i - 1 + n) % n];
            d.Y = 0f;
            d = d.LengthSquared() > 0f ? Vector3.Normalize(d) : Vector3.UnitZ;
            var right = new Vector3(d.Z, 0f, -d.X) * (width * 0.5f);
            var ground = new Vector3(p.X, 0.03f, p.Z);
            b.AddVertex(ground - right, Vector3.UnitY, new Vector2(0f, i * 0.2f));
            b.AddVertex(ground + right, Vector3.UnitY, new Vector2(1f, i * 0.2f));
        }
        for (int i = 0; i < n; i++)
        {
            int l = i * 2, r = l + 1;
            b.AddQuad(l, l + 2, r + 2, r);
        }
        return b.ToMesh("Course");
    }

    /// <summary>
    /// A car on <paramref name="path"/> at the given pose: body, four sprung wheels with their meshes,
    /// the driver with the keyboard off, the stuck probe, door, plate and wheel target parts, and a
    /// spark emitter per wheel.
    /// </summary>
    public static MyCar BuildCar(World world, VehicleSplinePath path, Vector3 position, Quaternion rotation)
    {
        var paint = Lit("Car paint", new Color(0.72f, 0.12f, 0.1f));
        var glass = Lit("Car glass", new Color(0.15f, 0.2f, 0.25f));
        var tyre = Lit("Tyre", new Color(0.08f, 0.08f, 0.08f));
        var rim = Lit("Bare rim", new Color(0.55f, 0.55f, 0.58f));
        var plateWhite = Lit("Number plate", new Color(0.95f, 0.95f, 0.9f));

        var (car, _, body) = Chassis(world, "Car", position, rotation, new Vector3(1.8f, 0.8f, 4.1f), new Vector3(0f, 0.35f, 0f), mass: 1200f, angularDrag: 0.5f);

        var shell = world.CreatePrimitive(PrimitiveType.Cube, "Car Shell", paint, car.Transform);
        shell.Transform.LocalPosition = new Vector3(0f, 0.35f, 0f);
        shell.Transform.LocalScale = new Vector3(1.8f, 0.6f, 4.1f);
        var cabin = world.CreatePrimitive(PrimitiveType.Cube, "Car Cabin", glass, car.Transform);
        cabin.Transform.LocalPosition = new Vector3(0f, 0.9f, -0.3f);
        cabin.Transform.LocalScale = new Vector3(1.6f, 0.55f, 2.1f);

        var centre = world.CreateObject("Centre of Mass", car.Transform);
        centre.Transform.LocalPosition = new Vector3(0f, -0.25f, 0.1f);

        var mycar = car.AddComponent<MyCar>();
        mycar.Body = body;
        mycar.GravityCenter = centre.Transform;
        mycar.PlayerControled = false;
        // The ground is everything but the vehicles' own hit boxes.
        mycar.TerrainMask = LayerMask.DefaultRaycastLayers & ~(1 << WheelPartLayer);

        var driver = car.AddComponent<MyCarController>();
        driver.Input = mycar;
        driver.Pather = path;
        driver.PidA = CarSpeedPid();
        driver.PidSteer = CarSteerPid();
        var probe = world.CreateObject("Stuck Probe", car.Transform);
        probe.Transform.LocalPosition = new Vector3(0f, 0.35f, 2.45f);
        var probeBox = probe.AddComponent<BoxCollider>();
        probeBox.Size = new Vector3(1.6f, 0.5f, 0.6f);
        // The probe only lends its box to the driver's query; it takes no part in the simulation.
        probeBox.IsEnabled = false;
        driver.StuckCollider = probeBox;

        Part(world, car.Transform, "Door Left", new Vector3(-0.92f, 0.4f, 0.2f), new Vector3(0.05f, 0.6f, 1.3f), TargeType.CarDoor, driver);
        Part(world, car.Transform, "Door Right", new Vector3(0.92f, 0.4f, 0.2f), new Vector3(0.05f, 0.6f, 1.3f), TargeType.CarDoor, driver);
        var plate = Part(world, car.Transform, "Number Plate", new Vector3(0f, 0.25f, -2.07f), new Vector3(0.5f, 0.14f, 0.03f), TargeType.CarPlate, driver);
        plate.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(0.5f, 0.14f, 0.03f);
        plate.AddComponent<MeshRenderer>().SharedMaterial = plateWhite;

        var wheels = new WheelCollider[4];
        var meshes = new Transform[4];
        (string Name, Vector3 At)[] corners =
        [
            ("Front Left", new(-0.82f, 0.05f, 1.3f)), ("Front Right", new(0.82f, 0.05f, 1.3f)),
            ("Rear Left", new(-0.82f, 0.05f, -1.3f)), ("Rear Right", new(0.82f, 0.05f, -1.3f)),
        ];
        for (int i = 0; i < 4; i++)
        {
            var w = world.CreateObject(corners[i].Name + " Wheel", car.Transform);
            w.Transform.LocalPosition = corners[i].At;
            var wheel = w.AddComponent<WheelCollider>();
            wheel.Radius = 0.34f;
            wheel.SuspensionDistance = 0.3f;
            wheel.SuspensionSpring = new SuspensionSpring(40000f, 4500f, 0.5f);
            // Grip = load × curve × stiffness: the car's stiffness (8 forward, 2 sideways; 5.2 and 1.0 shot)
            // on these curves gives about 1.2 g forward and 1.0 g sideways on a sound tyre.
            wheel.ForwardFriction = new WheelFrictionCurve(0.4f, 0.15f, 0.8f, 0.1f, mycar.ForwardSlip);
            wheel.SidewaysFriction = new WheelFrictionCurve(0.2f, 0.5f, 0.5f, 0.38f, mycar.LateralSlip);
            wheels[i] = wheel;

            var mesh = world.CreateObject(corners[i].Name + " Wheel Mesh", car.Transform);
            mesh.Transform.LocalPosition = corners[i].At - new Vector3(0f, 0.15f, 0f);
            var well = Tyre(world, "Tyre", tyre, mesh.Transform, diameter: 0.68f, width: 0.12f);
            var bad = Tyre(world, "Bare Rim", rim, mesh.Transform, diameter: 0.5f, width: 0.11f);
            bad.SetActive(false);
            meshes[i] = mesh.Transform;

            var sparks = SparkEmitter(world, mycar, body, wheel, corners[i].Name);
            // The wheel's hit box rides on the body at the wheel's resting centre.
            var part = Part(world, car.Transform, corners[i].Name + " Wheel Part", corners[i].At - new Vector3(0f, 0.15f, 0f), new Vector3(0.3f, 0.6f, 0.6f), TargeType.CarWheel, driver);
            part.Layer = WheelPartLayer;
            var target = part.GetComponent<TargetRewardScript>()!;
            target.SayBrokenWheel1 = driver;
            target.SayBrokenWheel2 = mycar;
            target.WheelCol = wheel;
            target.WheelWell = well.GetComponent<MeshRenderer>();
            target.WheelBad = bad.GetComponent<MeshRenderer>();
            target.BadWheelSparks = sparks;
        }
        mycar.frontLeftWheel = wheels[0];
        mycar.frontRightWheel = wheels[1];
        mycar.rearLeftWheel = wheels[2];
        mycar.rearRightWheel = wheels[3];
        mycar.frontLeftWheelMesh = meshes[0];
        mycar.frontRightWheelMesh = meshes[1];
        mycar.rearLeftWheelMesh = meshes[2];
        mycar.rearRightWheelMesh = meshes[3];

        car.SetActive(true);
        return mycar;
    }

    static SparkControl SparkEmitter(World world, MyCar car, RigidBody body, WheelCollider wheel, string corner)
    {
        var o = world.CreateObject(corner + " Sparks");
        var system = o.AddComponent<ParticleSystem>();
        system.EmissionRate = 0f;
        system.StartLifetime = 0.35f;
        system.StartSpeed = 5f;
        system.StartSize = 0.07f;
        system.StartColor = new Color(1f, 0.78f, 0.3f);
        system.EndColorMultiplier = new Color(1f, 0.4f, 0.1f, 0f);
        system.EndSizeMultiplier = 0.4f;
        system.GravityModifier = 1f;
        system.Shape = ParticleShape.Cone;
        system.ShapeAngle = 30f;
        system.MaxParticles = 200;
        var marker = world.CreateObject(corner + " Contact", o.Transform);
        var control = car.GameObject.AddComponent<SparkControl>();
        control.Body = body;
        control.System = system;
        control.Wheel = wheel;
        control.Up = marker.Transform;
        control.SystemOffsetUp = 0.05f;
        // Off until the wheel is shot.
        control.IsEnabled = false;
        return control;
    }

    static GameObject Part(World world, Transform parent, string name, Vector3 at, Vector3 size, TargeType kind, MyCarController driver)
    {
        var target = TargetPart(world, parent, name, at, size, kind, material: null);
        target.ForwardHitTo = driver;
        return target.GameObject;
    }

    /// <summary>
    /// A vehicle's root, inactive until its builder has set every field: posed, with its hull box and
    /// rigid body.
    /// </summary>
    static (GameObject Root, BoxCollider Hull, RigidBody Body) Chassis(World world, string name, Vector3 position, Quaternion rotation,
        Vector3 hullSize, Vector3 hullCentre, float mass, float angularDrag)
    {
        var root = world.CreateObject(name);
        root.SetActive(false);
        root.Transform.SetPositionAndRotation(position, rotation);
        var hull = root.AddComponent<BoxCollider>();
        hull.Size = hullSize;
        hull.Center = hullCentre;
        var body = root.AddComponent<RigidBody>();
        body.Mass = mass;
        body.AngularDrag = angularDrag;
        return (root, hull, body);
    }

    // A tyre's (or rim's) cylinder, turned onto its side to roll about the vehicle's x axis.
    static GameObject Tyre(World world, string name, Material material, Transform parent, float diameter, float width)
    {
        var tyre = world.CreatePrimitive(PrimitiveType.Cylinder, name, material, parent);
        tyre.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        tyre.Transform.LocalScale = new Vector3(diameter, width, diameter);
        return tyre;
    }

    /// <summary>
    /// A hit box on a vehicle that scores as <paramref name="kind"/>: a bare box of
    /// <paramref name="size"/>, or with a <paramref name="material"/> a drawn cube of that size.
    /// </summary>
    static TargetRewardScript TargetPart(World world, Transform parent, string name, Vector3 at, Vector3 size, TargeType kind, Material? material)
    {
        var o = material is null ? world.CreateObject(name, parent) : world.CreatePrimitive(PrimitiveType.Cube, name, material, parent);
        o.Transform.LocalPosition = at;
        if (material is not null)
            o.Transform.LocalScale = size;
        var box = o.AddComponent<BoxCollider>();
        if (material is null)
            box.Size = size;
        var target = o.AddComponent<TargetRewardScript>();
        target.type = kind;
        target.Collider = box;
        target.Renderer = o.GetComponent<MeshRenderer>();
        // The part rides on its vehicle: replay puts the vehicle back, not the part.
        target.ResetPosRot = false;
        return target;
    }
}
