using Engine.Physics;

namespace Game.shooting;

/// <summary>
/// Speed cap for an articulated target: before the first frame it caps every articulated link on its
/// object and below it (switched-off ones too, so a part shown later is capped as well). It does nothing per frame.
/// </summary>
public sealed class ArticulationBodyClamp : Component
{
    /// <summary>Largest angular speed of each link, rad/s.</summary>
    public float MaxAngularSpeedRadian;

    /// <summary>Largest linear speed of each link, m/s; also the largest joint speed.</summary>
    public float MaxSpeedMS;

    /// <inheritdoc />
    public override void Started()
    {
        foreach (var body in GameObject.GetComponentsInChildren<ArticulationBody>(includeInactive: true))
        {
            body.MaxAngularVelocity = MaxAngularSpeedRadian;
            body.MaxLinearVelocity = MaxSpeedMS;
            body.MaxJointVelocity = MaxSpeedMS;
        }
    }
}
