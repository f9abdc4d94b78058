using Engine.Physics;

namespace Game.shooting;

/// <summary>
/// A muscle part of an active-ragdoll rig as an explosion sees it: a component on the object of one of
/// the rig's colliders. The explosion counts the distinct rigs it reaches, marks their hit counters and
/// pushes every muscle it found.
/// </summary>
public interface IRagdollMuscle
{
    /// <summary>The object of the rig that owns this muscle; its group counter, if any, sits on it.</summary>
    GameObject Rig { get; }

    /// <summary>The muscle's own transform.</summary>
    Transform Transform { get; }

    /// <summary>The muscle's rigid body, if it has one.</summary>
    RigidBody? Body { get; }

    /// <summary>Whether the muscle still exists.</summary>
    bool IsAlive { get; }

    /// <summary>Hits the muscle: loosens its pin by <paramref name="unpin"/> and pushes it by <paramref name="force"/> at <paramref name="point"/>.</summary>
    void Hit(float unpin, Vector3 force, Vector3 point);
}
