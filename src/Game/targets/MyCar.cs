using System.Numerics;
using Engine.Components;
using Engine.Physics;
using Engine.Routines;

namespace Game.targets;

/// <summary>
/// The car target's body: its wheels' grip, which a shot wheel loses, and its start pose, to which
/// replay returns it. This component carries the hit and reset interface; driving is the car AI's.
/// </summary>
public class MyCar : Component
{
    /// <summary>The forward friction stiffness of a sound wheel.</summary>
    public float ForwardSlip = 8f;

    /// <summary>The factor a shot wheel's forward stiffness is multiplied by.</summary>
    public float BrokenSlipModForward = 0.65f;

    /// <summary>The sideways friction stiffness of a sound wheel.</summary>
    public float LateralSlip = 2f;

    /// <summary>The factor a shot wheel's sideways stiffness is multiplied by.</summary>
    public float BrokenSlipModLateral = 0.5f;

    /// <summary>The car body's rigid body; the object's own when unset.</summary>
    public RigidBody? Body;

    Vector3 startPosition;
    Quaternion startRotation = Quaternion.Identity;

    /// <summary>The recorded start position.</summary>
    public Vector3 StartPosition => startPosition;

    /// <summary>The recorded start rotation.</summary>
    public Quaternion StartRotation => startRotation;

    /// <summary>Records the start pose and finds the body.</summary>
    public override void Created()
    {
        Body ??= GetComponent<RigidBody>();
        startPosition = Transform.Position;
        startRotation = Transform.Rotation;
    }

    /// <summary>A shot wheel grips less: forward stiffness <see cref="ForwardSlip"/> × <see cref="BrokenSlipModForward"/>, sideways <see cref="LateralSlip"/> × <see cref="BrokenSlipModLateral"/>.</summary>
    public void BreakWheelLogic(WheelCollider wheel)
    {
        ArgumentNullException.ThrowIfNull(wheel);
        SetGrip(wheel, ForwardSlip * BrokenSlipModForward, LateralSlip * BrokenSlipModLateral);
    }

    /// <summary>The wheel grips as a sound one again.</summary>
    public void UnBreakWheelLogic(WheelCollider wheel)
    {
        ArgumentNullException.ThrowIfNull(wheel);
        SetGrip(wheel, ForwardSlip, LateralSlip);
    }

    static void SetGrip(WheelCollider wheel, float forward, float sideways)
    {
        wheel.ForwardFriction = wheel.ForwardFriction with { Stiffness = forward };
        wheel.SidewaysFriction = wheel.SidewaysFriction with { Stiffness = sideways };
    }

    /// <summary>
    /// Back to the start pose: the body and then the transform at once, and the body once more as a
    /// physics move at the end of the next physics step.
    /// </summary>
    public void ResetTargetPos()
    {
        if (Body is not null)
        {
            Body.Position = startPosition;
            Body.Rotation = startRotation;
        }
        Transform.SetPositionAndRotation(startPosition, startRotation);
        if (Body is not null && IsAlive && GameObject.ActiveInHierarchy)
            StartRoutine(MoveBodyAfterStep(Body, startPosition, startRotation));
    }

    static IEnumerator<Wait> MoveBodyAfterStep(RigidBody body, Vector3 position, Quaternion rotation)
    {
        yield return Wait.PhysicsStep;
        if (!body.IsAlive)
            yield break;
        body.MovePosition(position);
        body.MoveRotation(rotation);
    }
}
