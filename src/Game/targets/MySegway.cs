using System.Numerics;
using Engine.Components;
using Engine.Physics;
using Engine.Routines;

namespace Game.targets;

/// <summary>
/// The self-balancing robot target as the range's scoring, hit reactions and replay see it: its hit
/// timer, its wheel-hit and broken-sensor states, its explosion and its start pose. Balancing and
/// path driving are not part of this component; its controller and sensor appear here only as the
/// switches that an explosion turns off.
/// </summary>
public class MySegway : Component
{
    /// <summary>What the robot is doing.</summary>
    public enum SegwayState
    {
        /// <summary>Coming back after a reset.</summary>
        Spawning,
        /// <summary>Finding its balance.</summary>
        Balancing,
        /// <summary>Driving normally.</summary>
        Running,
        /// <summary>Standing still after a wheel was shot.</summary>
        WheelHit,
        /// <summary>Chasing a dummy with a broken sensor.</summary>
        ChasingDummy,
        /// <summary>Spinning in place with a broken sensor.</summary>
        BrokenSensorRunning,
    }

    /// <summary>How long the wheel-hit state lasts, in seconds.</summary>
    public const float WheelHitSeconds = 10f;

    /// <summary>The left wheel.</summary>
    public WheelCollider? LeftWheel;

    /// <summary>The right wheel.</summary>
    public WheelCollider? RightWheel;

    /// <summary>The controller's rigid body (the robot's body); the object's own when unset.</summary>
    public RigidBody? Body;

    /// <summary>The current behaviour.</summary>
    public SegwayState State { get; private set; } = SegwayState.Running;

    /// <summary>Scaled seconds since the robot was last hit.</summary>
    public float TimeSinceLastHit { get; private set; } = float.MaxValue;

    /// <summary>Whether the robot has exploded.</summary>
    public bool IsExploded { get; private set; }

    /// <summary>Whether the sensor is broken.</summary>
    public bool IsSensorBroken { get; private set; }

    /// <summary>Whether the balance controller runs.</summary>
    public bool ControllerEnabled { get; private set; } = true;

    /// <summary>Whether the sensor runs.</summary>
    public bool SensorEnabled { get; private set; } = true;

    /// <summary>The hit record of the shot that broke the sensor.</summary>
    public RaycastHit SensorHit { get; private set; }

    /// <summary>Where the shot that broke the sensor was fired from.</summary>
    public Vector3 SensorShooterPosition { get; private set; }

    Vector3 startPosition;
    Quaternion startRotation = Quaternion.Identity;
    float stateTime;

    /// <summary>Records the start pose and finds the body.</summary>
    public override void Created()
    {
        Body ??= GetComponent<RigidBody>();
        startPosition = Transform.Position;
        startRotation = Transform.Rotation;
    }

    /// <summary>Restarts the hit timer. Never fails.</summary>
    public void HasBeenHit() => TimeSinceLastHit = 0f;

    /// <summary>
    /// Stands the robot still for 10 s, unless it is balancing, spawning, chasing a dummy or running
    /// with a broken sensor; a second call in the wheel-hit state starts the 10 s again.
    /// </summary>
    public void BreakWheelLogic(WheelCollider wheel)
    {
        if (State is SegwayState.Balancing or SegwayState.Spawning or SegwayState.ChasingDummy or SegwayState.BrokenSensorRunning)
            return;
        ChangeState(SegwayState.WheelHit);
    }

    /// <summary>Does nothing: the robot has no repair reaction.</summary>
    public void UnBreakWheelLogic(WheelCollider wheel) { }

    /// <summary>Marks the sensor broken with the shot that broke it; the robot spins in place until it is repaired.</summary>
    public void BreakSensor(RaycastHit hit, Vector3 shooterPosition)
    {
        IsSensorBroken = true;
        SensorHit = hit;
        SensorShooterPosition = shooterPosition;
        ChangeState(SegwayState.BrokenSensorRunning);
    }

    /// <summary>Marks the sensor repaired.</summary>
    public void UnBreakSensor()
    {
        IsSensorBroken = false;
        if (State is SegwayState.BrokenSensorRunning or SegwayState.ChasingDummy)
            ChangeState(SegwayState.Running);
    }

    /// <summary>Marks the robot exploded, switches controller and sensor off and locks both wheels (no motor, brake 50000, damping 1).</summary>
    public void Explode()
    {
        IsExploded = true;
        ControllerEnabled = false;
        SensorEnabled = false;
        foreach (var wheel in Wheels())
        {
            wheel.MotorTorque = 0f;
            wheel.BrakeTorque = 50000f;
            wheel.WheelDampingRate = 1f;
        }
    }

    /// <summary>Clears the explosion: controller and sensor on, both wheels free (damping 0.25, no brake).</summary>
    public void DeExplode()
    {
        IsExploded = false;
        ControllerEnabled = true;
        SensorEnabled = true;
        foreach (var wheel in Wheels())
        {
            wheel.WheelDampingRate = 0.25f;
            wheel.BrakeTorque = 0f;
        }
    }

    /// <summary>
    /// Back to the start pose as the car does (body, transform, and a physics move of the body after
    /// the next physics step), stopped, and into the spawning state.
    /// </summary>
    public void ResetTargetPos()
    {
        if (Body is not null)
        {
            Body.Position = startPosition;
            Body.Rotation = startRotation;
            Body.Velocity = Vector3.Zero;
            Body.AngularVelocity = Vector3.Zero;
        }
        Transform.SetPositionAndRotation(startPosition, startRotation);
        ChangeState(SegwayState.Spawning);
        if (Body is not null && IsAlive && GameObject.ActiveInHierarchy)
            StartRoutine(MoveBodyAfterStep(Body, startPosition, startRotation));
    }

    /// <summary>Advances the hit timer and ends the wheel-hit state after <see cref="WheelHitSeconds"/>.</summary>
    public override void Update()
    {
        float dt = World.Time.DeltaTime;
        if (TimeSinceLastHit < float.MaxValue)
            TimeSinceLastHit += dt;
        stateTime += dt;
        if (State == SegwayState.WheelHit && stateTime >= WheelHitSeconds)
            ChangeState(SegwayState.Running);
    }

    void ChangeState(SegwayState state)
    {
        State = state;
        stateTime = 0f;
    }

    IEnumerable<WheelCollider> Wheels()
    {
        if (LeftWheel is not null)
            yield return LeftWheel;
        if (RightWheel is not null)
            yield return RightWheel;
    }

    static IEnumerator<Wait> MoveBodyAfterStep(RigidBody body, Vector3 position, Quaternion rotation)
    {
        yield return Wait.PhysicsStep;
        if (!body.IsAlive)
            yield break;
        body.MovePosition(position);
        body.MoveRotation(rotation);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }
}
