using Engine.Components;

namespace Engine.Physics;

/// <summary>
/// The wind that vegetation and other swaying scenery read: it blows along the object's forward axis
/// with a steady strength, a turbulence and gusts. It only holds the numbers; what sways reads them.
/// </summary>
public sealed class WindZone : Component
{
    /// <summary>The wind's turbulence (random variation of its direction and strength).</summary>
    public float WindTurbulence { get; set; }

    /// <summary>The size of the wind's gusts.</summary>
    public float WindPulseMagnitude { get; set; }

    /// <summary>The steady strength along the forward axis.</summary>
    public float WindMain { get; set; } = 1f;
}
