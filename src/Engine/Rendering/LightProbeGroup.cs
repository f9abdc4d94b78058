using Engine.Components;

namespace Engine.Rendering;

/// <summary>
/// A scene object's light probes: positions in its own frame from which the scene's probe set is
/// placed (<see cref="PlaceProbes"/>). Light-test scenes carry one; tools hand it to what moves probes.
/// </summary>
public sealed class LightProbeGroup : Component
{
    /// <summary>The probes' positions in this object's frame.</summary>
    public Vector3[] ProbePositions { get; set; } = [];

    /// <summary>The probes' positions in the world.</summary>
    public Vector3[] WorldPositions()
    {
        var world = new Vector3[ProbePositions.Length];
        for (int i = 0; i < world.Length; i++)
            world[i] = Transform.TransformPoint(ProbePositions[i]);
        return world;
    }

    /// <summary>Places the scene's probe set at this group's probes (their lighting is empty until baked).</summary>
    public void PlaceProbes() => World.Rendering.LightProbes.Place(WorldPositions());
}
