using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Scenes;
using Game.content;
using Game.experiments;
using Game.experiments.Cars;
using Game.targets;

namespace Benchmarks;

/// <summary>
/// One control step of the course-car experiment's population, 40 real cars on a track course: every
/// body's five sensors into its network, the 40 forward passes (as parallel jobs, or one after another
/// on the main thread), then every body's step score and commands. The physics step is not included.
/// </summary>
[MemoryDiagnoser]
public class CarControlBenchmarks
{
    World world = null!;
    MyOpt opt = null!;

    [Params(true, false)]
    public bool UseJobs;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        world.Time.FixedDeltaTime = 0.02f;
        var pathObj = world.CreateObject("Unused Path");
        var path = pathObj.AddComponent(new VehicleSplinePath
        {
            Container = new Engine.Mathematics.ClosedSpline([new(0, 0, 0), new(20, 0, 0), new(20, 0, 20), new(0, 0, 20)]),
        });
        var car = new Template("Car", w =>
        {
            var c = RangeVehicles.BuildCar(w, path, new System.Numerics.Vector3(0f, 0.38f, 0f), System.Numerics.Quaternion.Identity);
            c.GetComponent<MyCarController>()!.IsEnabled = false;
            return c.GameObject.AddComponent(new CarDummyV2 { CarController = c, BaseRigid = c.Body }).GameObject;
        });
        var net = new NNInit { inputs = 5, layers = [8], outputs = 3, funcs = [ActFunc.TanhSim, ActFunc.TanhSim] };
        opt = new MyOpt(net, 40, 80, 6, car, false, true, UseJobs, world, seed: 1);
        var course = new SubExperimentController
        {
            IsTrack = true, PosRot = new CoursePose(new(0f, 0.38f, 0f), System.Numerics.Quaternion.Identity),
            BaseSpeed = 2f, MaxSpeed = 3f, SpeedSineWavesPerSecond = 0.2f, WayPointDistance = 3f,
            DummyTrack = new SplineFollower(new PolylinePath([new(0, 0, 0), new(0, 0, 30), new(20, 0, 50)])),
        };
        foreach (var m in opt.Instances)
            ((CarDummyV2)m.Dummy).ResetPositionToFirstPoint(course);
        world.Frame(0.02f);
    }

    [GlobalCleanup]
    public void Cleanup() => opt.Dispose();

    [Benchmark]
    public void ControlStepOf40Cars() => opt.ExcecuteInputsAndOutputs();
}
