/*
 * Checks how the moving targets change state when they are hit and how they come back: the car's
 * wheel grip and pose, the robot's wheels and controllers, and the emission of a spark effect. The
 * tests call the components' methods directly and read the result at once. The test of the car's
 * pose is the exception, as it steps the world to bring the transform and the physics body into
 * play.
 */
using System.Numerics;
using Engine.Diagnostics;
using Engine.Physics;
using Game.demos;
using Game.shooting;
using Game.targets;

namespace Game.Tests.Shooting;

/// <summary>
/// xunit runs test classes that share a collection name one after another, which matters because
/// shooting tests write static fields.
/// </summary>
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
    public void A_shot_car_wheel_loses_grip_and_gets_it_back()
    {
        var car = fx.World.CreateObject("car").AddComponent<MyCar>();
        var wheel = fx.World.CreateObject("wheel").AddComponent<WheelCollider>();

        // Breaking takes the forward stiffness to 8 × 0.65 = 5.2 and the sideways one to 2 × 0.5 =
        // 1; undoing it must give exactly 8 and 2.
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
        // Without gravity the body keeps its height, so the exact position checks below hold.
        body.UseGravity = false;
        var car = o.AddComponent<MyCar>();
        // The car has to learn its start pose before it is moved, so this frame must come first.
        fx.World.Frame(0.01f);

        o.Transform.Position = new Vector3(30, 1, 80);
        // The step runs at the moved pose, so the reset has to bring back the physics body as well
        // as the transform.
        fx.World.RunPhysicsStep(0.06f);
        car.ResetTargetPos();
        Assert.Equal(new Vector3(0, 1, 50), o.Transform.Position);
        // Two more steps show that the body neither returns to the moved pose nor drifts away
        // after the reset.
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
        // A running motor makes the zero torque after Explode meaningful.
        controller.leftWheel.MotorTorque = 200f;

        // Exploding switches off the controller and its sensor, cuts the motor and holds the
        // wheels with a brake of 50000 and a damping of 1. DeExplode switches both on again,
        // releases the brake and sets the damping to 0.25.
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
        // Disabling the component sets the emission rate to 0 immediately, without waiting for a
        // frame.
        sparks.IsEnabled = false;
        Assert.Equal(0f, system.EmissionRate);
        // The dust effect is inert.
        fx.World.CreateObject("dust").AddComponent<TestExplosionRays>().PlayExplosionRays(Vector3.Zero, 25, 12f);
    }
}
