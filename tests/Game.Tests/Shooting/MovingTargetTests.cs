using System.Numerics;
using Engine.Diagnostics;
using Engine.Physics;
using Game.demos;
using Game.shooting;
using Game.targets;

namespace Game.Tests.Shooting;

[Collection("Shooting statics")]
public sealed class MovingTargetTests : IDisposable
{
    readonly ShootingFixture fx = new();

    public void Dispose() => fx.Dispose();

    void Frames(float seconds)
    {
        for (float t = 0f; t < seconds - 1e-4f; t += 0.1f)
            fx.World.Frame(0.1f);
    }

    [Fact]
    public void A_dummy_dies_at_its_kill_count_and_lives_again_when_the_count_drops()
    {
        var dummy = fx.World.CreateObject("dummy").AddComponent<DummyAI_Forward>();
        var rig = fx.World.CreateObject("rig", dummy.Transform);
        var group = rig.AddComponent<TargetRewardScript_Together>();
        // The dummy's own rig, found before its first frame.
        fx.World.Frame(0.01f);
        Assert.Same(group, dummy.Together);

        group.hits = 3;
        fx.World.RunPhysicsStep(0.06f);
        Assert.True(dummy.IsRagdollAlive);
        group.hits = 4;
        fx.World.RunPhysicsStep(0.06f);
        Assert.False(dummy.IsRagdollAlive);
        group.hits = 0;
        fx.World.RunPhysicsStep(0.06f);
        Assert.True(dummy.IsRagdollAlive);
    }

    [Fact]
    public void A_dummy_restarts_at_its_spawn_point_and_one_without_a_plan_logs()
    {
        var dummy = fx.World.CreateObject("dummy").AddComponent<DummyAI_Forward>();
        dummy.Transform.Position = new Vector3(5, 0, 5);
        dummy.Restart();
        Assert.True(fx.Log.Contains("Empty AI", LogLevel.Error));
        Assert.Equal(new Vector3(5, 0, 5), dummy.Transform.Position);

        var bone = fx.World.CreateObject("bone");
        bone.AddComponent<SphereCollider>();
        var body = bone.AddComponent<RigidBody>();
        body.Velocity = new Vector3(3, 0, 0);
        var task = new DummyTask { CornerIndex = 4, LastRepathTime = 2f };
        dummy.Tasks = new DummyTaskStack { SpawnPosition = new Vector3(10, 0, 20), Tasks = [task], CurrentTask = 1 };
        dummy.RagdollBodies = [body];

        dummy.Restart();

        Assert.Equal(new Vector3(10, 0.2f, 20), dummy.Transform.Position);
        Assert.Equal(new Vector3(10, 0.5f, 20), bone.Transform.Position);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal((0, 0, float.MaxValue), (dummy.Tasks.CurrentTask, task.CornerIndex, task.LastRepathTime));
    }

    [Fact]
    public void A_shot_car_wheel_loses_grip_and_gets_it_back()
    {
        var car = fx.World.CreateObject("car").AddComponent<MyCar>();
        var wheel = fx.World.CreateObject("wheel").AddComponent<WheelCollider>();

        car.BreakWheelLogic(wheel);
        Assert.Equal((8f * 0.65f, 2f * 0.5f), (wheel.ForwardFriction.Stiffness, wheel.SidewaysFriction.Stiffness));
        car.UnBreakWheelLogic(wheel);
        Assert.Equal((8f, 2f), (wheel.ForwardFriction.Stiffness, wheel.SidewaysFriction.Stiffness));
    }

    [Fact]
    public void The_car_returns_to_its_start_pose()
    {
        var o = fx.World.CreateObject("car");
        o.Transform.Position = new Vector3(0, 1, 50);
        o.AddComponent<BoxCollider>();
        var body = o.AddComponent<RigidBody>();
        body.UseGravity = false;
        var car = o.AddComponent<MyCar>();
        fx.World.Frame(0.01f);

        o.Transform.Position = new Vector3(30, 1, 80);
        fx.World.RunPhysicsStep(0.06f);
        car.ResetTargetPos();
        Assert.Equal(new Vector3(0, 1, 50), o.Transform.Position);
        fx.World.RunPhysicsStep(0.06f);
        fx.World.RunPhysicsStep(0.06f);
        Assert.Equal(new Vector3(0, 1, 50), body.Position);
    }

    [Fact]
    public void The_robot_locks_its_wheels_when_it_explodes_and_frees_them_after()
    {
        var o = fx.World.CreateObject("robot");
        var imu = o.AddComponent<SegWay.SegwayIMUSensor>();
        var controller = o.AddComponent<SegWay.SegwayController>();
        controller.imu = imu;
        controller.leftWheel = fx.World.CreateObject("left").AddComponent<WheelCollider>();
        controller.rightWheel = fx.World.CreateObject("right").AddComponent<WheelCollider>();
        var robot = o.AddComponent<MySegway>();
        robot.controller = controller;
        controller.leftWheel.MotorTorque = 200f;

        robot.Explode();
        Assert.True(robot.Exploded);
        Assert.False(controller.IsEnabled || imu.IsEnabled);
        Assert.All(new[] { controller.leftWheel, controller.rightWheel }, w => Assert.Equal((0f, 50000f, 1f), (w.MotorTorque, w.BrakeTorque, w.WheelDampingRate)));

        robot.DeExplode();
        Assert.False(robot.Exploded);
        Assert.True(controller.IsEnabled && imu.IsEnabled);
        Assert.All(new[] { controller.leftWheel, controller.rightWheel }, w => Assert.Equal((0f, 0.25f), (w.BrakeTorque, w.WheelDampingRate)));
    }

    [Fact]
    public void Sparks_stop_when_the_emitter_is_switched_off()
    {
        var o = fx.World.CreateObject("sparks");
        var system = o.AddComponent<Engine.Rendering.ParticleSystem>();
        system.EmissionRate = 30f;
        var sparks = o.AddComponent<SparkControl>();
        sparks.System = system;
        sparks.IsEnabled = false;
        Assert.Equal(0f, system.EmissionRate);
        // The dust effect is inert.
        fx.World.CreateObject("dust").AddComponent<TestExplosionRays>().PlayExplosionRays(Vector3.Zero, 25, 12f);
    }
}
