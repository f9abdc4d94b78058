using System.Numerics;
using Engine.Components;
using Engine.Physics;

namespace Game.targets;

/// <summary>
/// The spark emitter of a car wheel: while enabled it emits at the wheel's ground contact late in each
/// frame; disabling it stops the emission. Target parts switch it through its enabled flag.
/// </summary>
public class SparkControl : Component
{
    /// <summary>The wheel whose ground contact the sparks come from.</summary>
    public WheelCollider? Wheel;

    /// <summary>Sparks per second while enabled.</summary>
    public float Rate = 60f;

    /// <summary>The current emission rate; 0 while disabled.</summary>
    public float EmissionRate { get; private set; }

    /// <summary>Where the sparks come from (the last ground contact).</summary>
    public Vector3 EmitPosition { get; private set; }

    /// <summary>Starts emitting at <see cref="Rate"/>.</summary>
    public override void Enabled() => EmissionRate = Rate;

    /// <summary>Stops the emission.</summary>
    public override void Disabled() => EmissionRate = 0f;

    /// <summary>Follows the wheel's ground contact; no contact, no sparks.</summary>
    public override void LateUpdate()
    {
        if (Wheel is not null && Wheel.GetGroundHit(out var hit))
        {
            EmitPosition = hit.Point;
            EmissionRate = Rate;
        }
        else
        {
            EmissionRate = 0f;
        }
    }
}
