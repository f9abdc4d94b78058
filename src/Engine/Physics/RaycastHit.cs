using Engine.Scenes;

namespace Engine.Physics;

/// <summary>
/// One hit of a ray, line or sweep query: where, how far along the query, the surface normal and what
/// was hit. A query that starts inside a shape reports that shape at distance 0, at the start point,
/// with the normal pointing back along the query.
/// </summary>
public struct RaycastHit
{
    /// <summary>The hit point in world space.</summary>
    public Vector3 Point;

    /// <summary>The unit surface normal at the hit, in world space.</summary>
    public Vector3 Normal;

    /// <summary>Metres from the query's start to the hit.</summary>
    public float Distance;

    /// <summary>The collider that was hit; null for an empty record.</summary>
    public Collider? Collider;

    /// <summary>The rigid body the hit collider moves with, or null for a static collider.</summary>
    public readonly RigidBody? RigidBody => Collider?.AttachedRigidBody;

    /// <summary>The articulated link the hit collider moves with, or null.</summary>
    public readonly ArticulationBody? ArticulationBody => Collider?.AttachedArticulationBody;

    /// <summary>The object of the hit collider.</summary>
    public readonly GameObject? GameObject => Collider?.GameObject;

    /// <summary>The transform of the hit collider (not of its body).</summary>
    public readonly Transform? Transform => Collider?.Transform;
}

/// <summary>How a force given to <see cref="RigidBody.AddForce(Vector3, ForceMode)"/> acts.</summary>
public enum ForceMode
{
    /// <summary>A continuous force in newtons over the next physics step (mass matters).</summary>
    Force,

    /// <summary>A continuous acceleration in m/s² over the next physics step (mass ignored).</summary>
    Acceleration,

    /// <summary>An instant impulse in N·s (mass matters).</summary>
    Impulse,

    /// <summary>An instant change of velocity in m/s (mass ignored).</summary>
    VelocityChange,
}

/// <summary>Layer masks: bit n set means layer n takes part.</summary>
public static class LayerMask
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>The layer that default queries skip.</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>The mask queries use when none is given: every layer but <see cref="IgnoreRaycastLayer"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    /// <summary>The mask with only the given layers set.</summary>
    public static int Of(params ReadOnlySpan<int> layers)
    {
        int mask = 0;
        foreach (int l in layers)
            mask |= 1 << (l & 31);
        return mask;
    }

    /// <summary>Whether <paramref name="layer"/> is in <paramref name="mask"/>.</summary>
    public static bool Contains(int mask, int layer) => (mask & (1 << (layer & 31))) != 0;
}
