using Engine.Physics;
using Game.experiments;
using Game.experiments.Cars;
using Game.targets;

namespace Game.content;

/// <summary>
/// The car-training scene, reached only with --scene: "CourseCarExperiment" trains a population of
/// network-driven cars on three courses in turn — chasing a follower along a straight, driving to a
/// target 15 m ahead and right, and a 60 m track — with short trials so that generations pass within
/// a minute. The cars drive through each other; the debug panel shows the optimiser's read-out.
/// </summary>
public static class CarExperimentScenes
{
    /// <summary>The course-car experiment's scene name.</summary>
    public const string CourseCarName = "CourseCarExperiment";

    /// <summary>The layer of the training cars, which do not collide with one another.</summary>
    public const int TrainingCarLayer = 10;

    /// <summary>The PID-tuning experiment's scene name.</summary>
    public const string PidName = "PIDExperiment";

    public static void Register(World world)
    {
        world.Scenes.Register(CourseCarName, _ => BuildCourseCar(world));
        world.Scenes.Register(PidName, _ => BuildPid(world));
        world.Scenes.Register(WaypointCarName, _ => BuildWaypointCar(world));
        world.Scenes.Register(TrainedCarName, _ => BuildTrainedCar(world));
    }

    /// <summary>The waypoint-car experiment's scene name.</summary>
    public const string WaypointCarName = "WaypointCarExperiment";

    /// <summary>The scene of the trained car that drives to a target.</summary>
    public const string TrainedCarName = "TrainedCar";

    /// <summary>The network shape of the waypoint cars and of the trained car: 7 inputs, 8 hidden, 3 outputs, tanh.</summary>
    public static NNInit WaypointNet() =>
        new() { inputs = 7, layers = [8], outputs = 3, funcs = [ActFunc.TanhSim, ActFunc.TanhSim] };

    /// <summary>The waypoint cars' two courses, side by side: a bend to the right and one to the left, 10.5 m each.</summary>
    public static readonly Vector3[][] WaypointCourses =
    [
        [new(-8f, 0f, 0f), new(-8f, 0f, 4.5f), new(-3.8f, 0f, 8.7f)],
        [new(8f, 0f, 0f), new(8f, 0f, 4.5f), new(3.8f, 0f, 8.7f)],
    ];

    /// <summary>
    /// Builds the waypoint-car experiment into <paramref name="world"/>: a population of network cars
    /// drives down each course in turn (<see cref="WaypointCourses"/> unless others are given), from 4 m
    /// above its start, at 3 to 5 m/s, each trial lasting about 3.7 s; the genetic mode by default, so that the population spreads out
    /// in view. Returns the driver.
    /// </summary>
    public static MyExperimentControl BuildWaypointCar(World world, int? seed = null, bool useCma = false, Vector3[][]? courses = null)
    {
        world.Time.FixedDeltaTime = 0.02f;
        IgnoreCars(world);
        Stage(world, new Vector3(0f, 0f, 3f), 28f);
        var unused = UnusedPath(world);
        var car = new Template("Waypoint Car", w =>
        {
            var c = RangeVehicles.BuildCar(w, unused, new Vector3(0f, 0.38f, -20f), Quaternion.Identity);
            if (c.GetComponent<MyCarController>() is { } driver)
                driver.IsEnabled = false;
            MakeTrainingCar(c);
            c.GameObject.AddComponent(new CarDummy { CarController = c, Body = c.Transform, BaseRigid = c.Body });
            return c.GameObject;
        });
        var trials = new List<PolylinePath>();
        var road = Material.Lit(new Color(0.36f, 0.34f, 0.3f));
        foreach (var course in courses ?? WaypointCourses)
        {
            trials.Add(new PolylinePath(course));
            var strip = world.CreateObject("Course");
            strip.AddComponent<MeshFilter>().SharedMesh = Strip(course, 2.5f);
            strip.AddComponent<MeshRenderer>().SharedMaterial = road;
            Marker(world, "Course End", course[^1], new Color(0.2f, 0.3f, 0.9f));
        }
        int n = trials.Count;
        return world.CreateObject("Waypoint Car Experiment").AddComponent(new MyExperimentControl
        {
            netDef = WaypointNet(),
            Car = car,
            UseCMA = useCma,
            Trials = trials,
            BaseSpeedPerTrial = [.. Enumerable.Repeat(4f, n)],
            SineWaveCount = [.. Enumerable.Repeat(1f, n)],
            SpeedRandomSizePlusMinus = 2f,
            AddedTrialTime = 1f,
            TrialResolution = 30,
            Seed = seed,
        });
    }

    // A flat band along an open polyline, just above the grass.
    static Mesh Strip(Vector3[] points, float width)
    {
        var b = new MeshBuilder();
        for (int i = 0; i < points.Length; i++)
        {
            var d = points[Math.Min(i + 1, points.Length - 1)] - points[Math.Max(i - 1, 0)];
            d.Y = 0f;
            d = d.LengthSquared() > 0f ? Vector3.Normalize(d) : Vector3.UnitZ;
            var right = new Vector3(d.Z, 0f, -d.X) * (width * 0.5f);
            var ground = new Vector3(points[i].X, 0.03f, points[i].Z);
            b.AddVertex(ground - right, Vector3.UnitY, new Vector2(0f, i));
            b.AddVertex(ground + right, Vector3.UnitY, new Vector2(1f, i));
        }
        for (int i = 0; i + 1 < points.Length; i++)
        {
            int l = i * 2, r = l + 1;
            b.AddQuad(l, l + 2, r + 2, r);
        }
        return b.ToMesh("Course");
    }

    static VehicleSplinePath UnusedPath(World world)
    {
        // The cars' own drivers need a path even when they are switched off.
        var pathObj = world.CreateObject("Unused Path");
        return pathObj.AddComponent(new VehicleSplinePath
        {
            Container = new ClosedSpline([new(0, 0, 0), new(20, 0, 0), new(20, 0, 20), new(0, 0, 20)]),
        });
    }

    /// <summary>The corners the trained car's target visits in turn, metres.</summary>
    public static readonly Vector3[] TrainedCarTargets = [new(0f, 0f, 25f), new(20f, 0f, 25f), new(20f, 0f, 0f), new(0f, 0f, 0f)];

    /// <summary>
    /// Builds the trained car's scene into <paramref name="world"/>: the car of <see cref="TrainedCar"/>'s
    /// vector drives to a red target, which moves on to the next corner of a 20 m by 25 m square when the
    /// car comes within 3 m; its speed floats above it. Returns the player.
    /// </summary>
    public static AIPlayCar2 BuildTrainedCar(World world, MyVector? vector = null, float? speed = null)
    {
        world.Time.FixedDeltaTime = 0.02f;
        IgnoreCars(world);
        Stage(world, new Vector3(10f, 0f, 12f), 40f);
        var unused = UnusedPath(world);
        var car = RangeVehicles.BuildCar(world, unused, new Vector3(0f, 0.38f, -3f), Quaternion.Identity);
        if (car.GetComponent<MyCarController>() is { } driver)
            driver.IsEnabled = false;
        var pad = Material.Lit(new Color(0.36f, 0.34f, 0.3f));
        foreach (var corner in TrainedCarTargets)
        {
            var p = world.CreatePrimitive(PrimitiveType.Cylinder, "Corner", pad);
            p.Transform.Position = corner + new Vector3(0f, 0.02f, 0f);
            p.Transform.LocalScale = new Vector3(6f, 0.02f, 6f);
            if (p.GetComponent<Collider>() is { } pc)
                pc.IsEnabled = false;
        }
        var target = world.CreatePrimitive(PrimitiveType.Cube, "Target", Material.Lit(new Color(0.9f, 0.2f, 0.2f)));
        if (target.GetComponent<Collider>() is { } c)
            c.IsEnabled = false;
        target.Transform.Position = TrainedCarTargets[0] + new Vector3(0f, 0.5f, 0f);
        // Kept above the car and tilted back toward the camera whichever way the car heads.
        var label = world.CreateObject("Speed");
        label.Transform.EulerAngles = new Vector3(50f, 0f, 0f);
        var text = label.AddComponent<TextMesh>();
        text.CharacterSize = 0.3f;
        text.FontSize = 40;
        text.Color = new Color(1f, 1f, 0.6f);
        var player = car.GameObject.AddComponent(new AIPlayCar2
        {
            netDef = WaypointNet(),
            CarController = car,
            Data = new MyEliteData(0f, vector ?? TrainedCar.Vector()),
            Target = target.Transform,
            Speed = speed ?? TrainedCar.Speed,
            text = text,
        });
        world.CreateObject("Target Hops").AddComponent(new TargetHops { Car = car, Target = target.Transform, Corners = TrainedCarTargets, Label = label.Transform });
        return player;
    }


    /// <summary>
    /// Puts a training car and all its parts on <see cref="TrainingCarLayer"/> (the wheel hit boxes keep
    /// theirs), and keeps its wheels from standing on the other training cars.
    /// </summary>
    internal static void MakeTrainingCar(MyCar car)
    {
        static void Walk(Transform t)
        {
            if (t.GameObject.Layer == 0)
                t.GameObject.Layer = TrainingCarLayer;
            foreach (var c in t.Children)
                Walk(c);
        }
        Walk(car.Transform);
        int ground = LayerMask.DefaultRaycastLayers & ~(1 << TrainingCarLayer) & ~(1 << RangeVehicles.WheelPartLayer);
        car.TerrainMask = ground;
        foreach (var wheel in (ReadOnlySpan<WheelCollider?>)[car.frontLeftWheel, car.frontRightWheel, car.rearLeftWheel, car.rearRightWheel])
            if (wheel is not null)
                wheel.GroundMask = ground;
    }

    static void IgnoreCars(World world)
    {
        world.Physics.IgnoreLayerCollision(TrainingCarLayer, TrainingCarLayer);
        world.Physics.IgnoreLayerCollision(RangeVehicles.WheelPartLayer, 0);
        world.Physics.IgnoreLayerCollision(RangeVehicles.WheelPartLayer, TrainingCarLayer);
        world.Physics.IgnoreLayerCollision(RangeVehicles.WheelPartLayer, RangeVehicles.WheelPartLayer);
    }

    /// <summary>The PID cars' lap: a 22 m by 46 m loop of two straights and two tight ends (control points, metres).</summary>
    public static readonly Vector3[] PidCourse =
    [
        new(0f, 0.5f, 0f), new(0f, 0.5f, 30f), new(4f, 0.5f, 37f), new(11f, 0.5f, 39f), new(18f, 0.5f, 37f),
        new(22f, 0.5f, 30f), new(22f, 0.5f, 0f), new(18f, 0.5f, -7f), new(11f, 0.5f, -9f), new(4f, 0.5f, -7f),
    ];

    /// <summary>Builds the PID experiment's scene into <paramref name="world"/> (smaller values for tests); returns the experiment.</summary>
    public static MyPIDExperiment BuildPid(World world, int instances = 16, float trialTime = 8f, int? seed = null, bool enableTimer = true)
    {
        world.Time.FixedDeltaTime = 0.02f;
        IgnoreCars(world);
        Stage(world, new Vector3(11f, 0f, 15f), 62f);
        var pathObj = world.CreateObject("PID Course");
        pathObj.SetActive(false);
        var path = pathObj.AddComponent<VehicleSplinePath>();
        path.Container = new ClosedSpline(PidCourse);
        pathObj.SetActive(true);
        pathObj.AddComponent<MeshFilter>().SharedMesh = RangeVehicles.Ribbon(path.PathPoints, 4.5f);
        pathObj.AddComponent<MeshRenderer>().SharedMaterial = Material.Lit(new Color(0.36f, 0.34f, 0.3f));
        // The start: on the long straight, heading along it toward the first bend.
        var start = path.PathPoints[path.ClampIndex(4)];
        var ahead = path.PathPoints[path.ClampIndex(8)] - start;
        var rotation = MathX.LookRotation(new Vector3(ahead.X, 0f, ahead.Z));
        var car = new Template("PID Car", w =>
        {
            var c = RangeVehicles.BuildCar(w, path, new Vector3(start.X, 0.38f, start.Z), rotation);
            MakeTrainingCar(c);
            c.GameObject.AddComponent(new MyPIDDummy { car = c, Controller = c.GetComponent<MyCarController>() });
            return c.GameObject;
        });
        return world.CreateObject("PID Experiment").AddComponent(new MyPIDExperiment
        {
            Car = car,
            Instances = instances,
            StartSamples = 2,
            TrialTime = trialTime,
            EnableTimer = enableTimer,
            AcceleratePhysics = true,
            TargetFPS = 20f,
            Seed = seed,
        });
    }

    // The camera looks down at <paramref name="centre"/> from <paramref name="distance"/> metres behind and above it.
    static void Stage(World world, Vector3 centre, float distance)
    {
        world.Rendering.Settings.AmbientLight = new Color(0.45f, 0.47f, 0.5f);
        var look = Vector3.Normalize(new Vector3(0f, -1.3f, 1f));
        var cam = SceneBuilder.MainCamera(world, centre - look * distance, MathX.LookRotation(look));
        cam.FarClipPlane = 1000f;
        cam.BackgroundColor = new Color(0.32f, 0.55f, 0.86f);
        SceneBuilder.Sun(world, new Vector3(50f, 30f, 0f));
        SceneBuilder.Ground(world, Material.Lit(new Color(0.38f, 0.5f, 0.28f)), size: 300f, cells: 8);
    }

    static Template TrainingCar(World world, Vector3 start)
    {
        var path = UnusedPath(world);
        return new Template("Training Car", w =>
        {
            var car = RangeVehicles.BuildCar(w, path, start, Quaternion.Identity);
            if (car.GetComponent<MyCarController>() is { } driver)
                driver.IsEnabled = false;
            MakeTrainingCar(car);
            var body = car.GameObject.AddComponent(new CarDummyV2 { CarController = car, BaseRigid = car.Body });
            return car.GameObject;
        });
    }

    static void Marker(World world, string name, Vector3 at, Color colour)
    {
        var m = world.CreatePrimitive(PrimitiveType.Cube, name, Material.Lit(colour));
        m.Transform.Position = at + new Vector3(0, 0.5f, 0);
        if (m.GetComponent<Collider>() is { } c)
            c.IsEnabled = false;
    }

    static void BuildCourseCar(World world)
    {
        world.Time.FixedDeltaTime = 0.02f;
        IgnoreCars(world);
        Stage(world, new Vector3(5f, 0f, 17f), 52f);
        var start = new Vector3(0f, 0.38f, 0f);
        var pose = new CoursePose(start, Quaternion.Identity);
        var follow = new SubExperimentController
        {
            IsFollow = true, PosRot = pose,
            FollowTarget = new SplineFollower(new PolylinePath([new(0, 0, 6), new(0, 0, 80)]), speed: 4f),
        };
        var target = new SubExperimentController { IsTarget = true, PosRot = pose, TargetAngle = 45f, TargetSpeed = 4f };
        var track = new SubExperimentController
        {
            IsTrack = true, PosRot = pose, BaseSpeed = 2f, MaxSpeed = 3f, SpeedSineWavesPerSecond = 0.2f, WayPointDistance = 3f,
            DummyTrack = new SplineFollower(new PolylinePath([new(0, 0, 0), new(0, 0, 30), new(20, 0, 50)])),
        };
        Marker(world, "Target", target.GetVirtualTargetPos(), new Color(0.9f, 0.2f, 0.2f));
        Marker(world, "Track End", new Vector3(20, 0, 50), new Color(0.2f, 0.3f, 0.9f));
        var strip = world.CreateObject("Track");
        strip.AddComponent<MeshFilter>().SharedMesh = Strip([new(0, 0, 0), new(0, 0, 30), new(20, 0, 50)], 3f);
        strip.AddComponent<MeshRenderer>().SharedMaterial = Material.Lit(new Color(0.36f, 0.34f, 0.3f));
        var driver = world.CreateObject("Course Car Experiment");
        driver.AddComponent(new MyExperimentControlV2
        {
            netDef = new NNInit { inputs = 5, layers = [8], outputs = 3, funcs = [ActFunc.TanhSim, ActFunc.TanhSim] },
            Car = TrainingCar(world, start),
            Instances = 12,
            Breeders = 6,
            StartSamples = 2,
            EnableTimer = true,
            AcceleratePhysics = true,
            TrialTimes = [4f, 4f, 6f],
            TargetFPS = 20f,
            TrialTypes = [follow, target, track],
        });
    }

    /// <summary>Moves the trained car's target on to the next corner once the car is within 3 m of it; keeps the speed label over the car.</summary>
    public sealed class TargetHops : Component
    {
        public MyCar? Car;
        public Transform? Target;
        public Vector3[] Corners = [];
        public Transform? Label;
        /// <summary>How many targets the car has reached.</summary>
        public int Reached;
        int next;

        public override void PhysicsStep()
        {
            if (Car?.Body is not { } body || Target is null || Corners.Length == 0)
                return;
            var d = Target.Position - body.Position;
            d.Y = 0f;
            if (d.Length() < 3f)
            {
                Reached++;
                next = (next + 1) % Corners.Length;
                Target.Position = Corners[next] + new Vector3(0f, 0.5f, 0f);
            }
        }

        public override void LateUpdate()
        {
            if (Label is not null && Car is not null)
                Label.Position = Car.Transform.Position + new Vector3(0f, 2.4f, 0f);
        }
    }
}
