using System.Numerics;
using Engine;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;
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

    public static void Register(World world) =>
        world.Scenes.Register(CourseCarName, _ => BuildCourseCar(world));

    static void Stage(World world)
    {
        world.Rendering.Settings.AmbientLight = new Color(0.45f, 0.47f, 0.5f);
        var camObj = world.CreateObject("Main Camera");
        camObj.Tag = Camera.MainCameraTag;
        camObj.Transform.Position = new Vector3(-25f, 30f, -20f);
        camObj.Transform.EulerAngles = new Vector3(40f, 45f, 0f);
        var cam = camObj.AddComponent<Camera>();
        cam.FarClipPlane = 1000f;
        cam.BackgroundColor = new Color(0.32f, 0.55f, 0.86f);
        var sun = world.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, 30f, 0f);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        var ground = world.CreateObject("Ground");
        ground.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane(300f, 300f, 8, 8);
        ground.AddComponent<MeshRenderer>().SharedMaterial = Material.Lit(new Color(0.38f, 0.5f, 0.28f));
        var floor = ground.AddComponent<BoxCollider>();
        floor.Size = new Vector3(300f, 0.2f, 300f);
        floor.Center = new Vector3(0f, -0.1f, 0f);
    }

    static Template TrainingCar(World world, Vector3 start)
    {
        // The car's own driver needs a path even when it is switched off.
        var pathObj = world.CreateObject("Unused Path");
        var path = pathObj.AddComponent(new VehicleSplinePath
        {
            Container = new ClosedSpline([new(0, 0, 0), new(20, 0, 0), new(20, 0, 20), new(0, 0, 20)]),
        });
        return new Template("Training Car", w =>
        {
            var car = RangeVehicles.BuildCar(w, path, start, Quaternion.Identity);
            if (car.GetComponent<MyCarController>() is { } driver)
                driver.IsEnabled = false;
            car.GameObject.Layer = TrainingCarLayer;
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
        world.Physics.IgnoreLayerCollision(TrainingCarLayer, TrainingCarLayer);
        world.Physics.IgnoreLayerCollision(RangeVehicles.WheelPartLayer, 0);
        world.Physics.IgnoreLayerCollision(RangeVehicles.WheelPartLayer, TrainingCarLayer);
        Stage(world);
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
            TrialTypes = [follow, target, track],
        });
    }
}
