using Engine.Physics;
using Engine.Routines;
using Game.shooting;
using SegWay;

namespace Game.targets;

/// <summary>
/// Where the robot looks for a dummy to charge: the nearest ragdoll dummy it can reach, and the
/// wake-up of the dummies along its charge. The ragdoll registry answers both.
/// </summary>
public interface ISegwayDummyFinder
{
    /// <summary>The root of the nearest dummy within <paramref name="distance"/> m of <paramref name="position"/> with an open way to it.</summary>
    bool FindDummy(Vector3 position, float distance, out Transform? root);

    /// <summary>Wakes the dummies near the stretch the robot covers next (as a bullet's coming path does).</summary>
    void WakeAlong(Vector3 velocity, Vector3 position, float size, float speedmultiplier, float plusSize);
}

/// <summary>
/// The self-balancing robot target. Its behaviour (<see cref="SegWayBehaviour"/>) is a state machine
/// whose states each give a command (<see cref="InputData"/>), blended for 0.15 s after every change
/// and handed to the balance controller: it follows its path, slows when hit and then runs, stands
/// 10 s after a wheel hit, charges the nearest reachable dummy when its sensor is shot (or spins in
/// place when there is none) and blows up beside it, and blows to pieces when its explosive part is hit.
/// </summary>
/// <remarks>
/// Within one physics step the sensor runs first, then the controller, then this behaviour: the
/// controller releases the wheels' brakes each step, so the behaviour's brakes (spawning, explosion)
/// are the last word before the simulation and hold; its commands reach the controller in the next step.
/// </remarks>
public partial class MySegway : Component
{
    /// <summary>The balance controller.</summary>
    public SegwayController? controller;
    /// <summary>The robot's explosive part, whose hit the charge triggers.</summary>
    public TargetRewardScript? explsivePartReference;
    /// <summary>Speed set-point while charging a dummy, m/s.</summary>
    public float ChaseDummySpeed = 12f;
    /// <summary>The path.</summary>
    public VehicleSplinePath? Pather;
    /// <summary>Speed while stunned and while driving back to the path, m/s.</summary>
    public float StuntSpeed = 4f;
    /// <summary>Running speed on straights, m/s.</summary>
    public float SpeedAsOppositeRun = 8f;
    /// <summary>Normal speed with the look-ahead point ahead, m/s.</summary>
    public float SpeedNormal = 6f;
    /// <summary>Normal speed with it behind, and running speed in curves, m/s.</summary>
    public float SpeedAsOppositeNormal = 4f;
    /// <summary>Never read.</summary>
    public MyPath CurPath;
    /// <summary>Look-ahead distance along the path, m.</summary>
    public float NextTargetPointDistance = 8f;
    /// <summary>Horizontal distance from the path beyond which the robot drives back to it, m.</summary>
    public float BreakOffDistance = 30f;
    /// <summary>How long both wheels must be down before balance recovery ends, s.</summary>
    public float AfterBalanceTime = 1f;
    /// <summary>The decision layer.</summary>
    public SegWayBehaviour AI = new();
    /// <summary>The robot is blown up and held still.</summary>
    public bool Exploded;
    /// <summary>Body position at creation.</summary>
    public Vector3 StartPos;
    /// <summary>Body rotation at creation.</summary>
    public Quaternion StartRot = Quaternion.Identity;

    /// <summary>Where the charge looks for dummies and sends its wake-ups: the scene's ragdoll registry and navigation mesh.</summary>
    public static ISegwayDummyFinder DummyFinder = RegistryDummyFinder.Shared;

    /// <summary>Captures the start pose, builds the behaviour and enters spawning.</summary>
    public override void Created()
    {
        var body = controller?.body;
        StartPos = body?.Position ?? Transform.Position;
        StartRot = body?.Rotation ?? Transform.Rotation;
        if (controller is null || Pather is null)
        {
            Log.Error($"MySegway '{Name}': Wrong Setup (no controller or no path); the robot is not driven.");
            return;
        }
        AI = new SegWayBehaviour(BreakOffDistance, Pather, NextTargetPointDistance, SpeedNormal, SpeedAsOppositeRun, SpeedAsOppositeNormal,
            StuntSpeed, ChaseDummySpeed, explsivePartReference, controller, AfterBalanceTime, runForTimeAfterHit: 30f, unstuckdistance: 1f, yawingRateSensor: 0.3f);
        AI.ChangeState(AI.StateSpawning!, AI.CurrentState, true);
    }

    /// <summary>The behaviour's step, or the explosion's hold.</summary>
    public override void PhysicsStep()
    {
        if (Exploded)
        {
            if (controller?.body is { } body && !body.IsSleeping)
            {
                body.AngularVelocity = Vector3.Zero;
                body.Velocity = Vector3.Zero;
                body.Sleep();
            }
            return;
        }
        if (AI.Input is not null)
            AI.Update();
    }

    /// <summary>Restarts the hit clock: slow, then running.</summary>
    public void HasBeenHit() => AI.LastHitTime = 0f;

    /// <summary>A shot wheel: the robot stands for 10 s (not while balancing, spawning, charging or spinning).</summary>
    public void BreakWheelLogic(WheelCollider col) => AI.EnterWheelHit(col);

    /// <summary>Does nothing: the robot has no repair reaction.</summary>
    public void UnBreakWheelLogic(WheelCollider col) { }

    /// <summary>A shot sensor: charge the nearest reachable dummy with this hit and shooter, or spin in place.</summary>
    public void BreakSensor(RaycastHit info, Vector3 camera)
    {
        AI.SensorBroken = true;
        AI.SetStateFromSensorBroken(info, camera);
    }

    /// <summary>The sensor is whole again.</summary>
    public void UnBreakSensor() => AI.SensorBroken = false;

    /// <summary>Blown up: controller and sensor off, motors off, both wheels braked hard.</summary>
    public void Explode()
    {
        Exploded = true;
        SetSystems(false);
        foreach (var wheel in Wheels())
        {
            wheel.MotorTorque = 0f;
            wheel.BrakeTorque = 50000f;
            wheel.WheelDampingRate = 1f;
        }
    }

    /// <summary>Whole again: controller and sensor on, both wheels free.</summary>
    public void DeExplode()
    {
        Exploded = false;
        SetSystems(true);
        foreach (var wheel in Wheels())
        {
            wheel.WheelDampingRate = 0.25f;
            wheel.BrakeTorque = 0f;
        }
    }

    void SetSystems(bool on)
    {
        if (controller is not null)
        {
            controller.IsEnabled = on;
            if (controller.imu is not null)
                controller.imu.IsEnabled = on;
        }
    }

    IEnumerable<WheelCollider> Wheels()
    {
        if (controller?.rightWheel is { } r)
            yield return r;
        if (controller?.leftWheel is { } l)
            yield return l;
    }

    /// <summary>
    /// Back to the start pose and into spawning (braked and held for 2 s), with its hit long ago.
    /// </summary>
    /// <remarks>A replayed robot starts the round as new: its hit clock goes back to 60 s as the car's does.</remarks>
    public void ResetTargetPos()
    {
        if (IsAlive && GameObject.ActiveInHierarchy)
            StartRoutine(resetVertical());
        else
            PoseAndClear();
        Transform.SetPositionAndRotation(StartPos, StartRot);
        controller?.imu?.ReApplyTensors();
        AI.LastHitTime = 60f;
        if (AI.StateSpawning is not null)
            AI.ChangeState(AI.StateSpawning, AI.CurrentState, true);
    }

    void PoseAndClear()
    {
        if (controller?.body is { } body)
        {
            body.Position = StartPos;
            body.Rotation = StartRot;
        }
        controller?.imu?.ReApplyTensors();
        controller?.SetZero();
    }

    /// <summary>The reset sequence: the pose set at once, then moved there by the physics after the next step.</summary>
    public IEnumerator<Wait> resetVertical()
    {
        PoseAndClear();
        yield return Wait.PhysicsStep;
        if (controller?.body is { IsAlive: true } body)
        {
            body.MovePosition(StartPos);
            body.MoveRotation(StartRot);
        }
        controller?.imu?.ReApplyTensors();
        controller?.SetZero();
    }
}
