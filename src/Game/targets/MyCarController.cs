using Engine.Components;
using Engine.Physics;

namespace Game.targets;

/// <summary>
/// The car target's driving AI as the range's scoring sees it: a hit restarts its hit timer (it is
/// stunned, then runs), a shot wheel puts it into its wheel-hit state (it swerves and speeds up for
/// 2 s). Path following is not part of this component.
/// </summary>
public class MyCarController : Component
{
    /// <summary>How long the wheel-hit state lasts, in seconds.</summary>
    public const float WheelHitSeconds = 2f;

    /// <summary>Scaled seconds since the car was last hit.</summary>
    public float TimeSinceLastHit { get; private set; } = float.MaxValue;

    /// <summary>The wheel of the current wheel-hit state, or none outside it.</summary>
    public WheelCollider? HitWheel { get; private set; }

    /// <summary>Whether the car is in its wheel-hit state.</summary>
    public bool InWheelHitState => HitWheel is not null;

    float wheelHitTime;

    /// <summary>Restarts the hit timer. Never fails.</summary>
    public void HasBeenHit() => TimeSinceLastHit = 0f;

    /// <summary>Enters the wheel-hit state with <paramref name="wheel"/>.</summary>
    public void BreakWheelLogic(WheelCollider wheel)
    {
        HitWheel = wheel;
        wheelHitTime = 0f;
    }

    /// <summary>Does nothing: the car AI has no repair reaction.</summary>
    public void UnBreakWheelLogic(WheelCollider wheel) { }

    /// <summary>Advances the hit timer and ends the wheel-hit state after <see cref="WheelHitSeconds"/>.</summary>
    public override void Update()
    {
        float dt = World.Time.DeltaTime;
        if (TimeSinceLastHit < float.MaxValue)
            TimeSinceLastHit += dt;
        if (HitWheel is not null)
        {
            wheelHitTime += dt;
            if (wheelHitTime >= WheelHitSeconds)
                HitWheel = null;
        }
    }
}
