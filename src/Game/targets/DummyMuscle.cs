using Engine.Physics;
using Game.shooting;

namespace Game.targets;

/// <summary>A dummy's ragdoll muscle as the bullets and explosions see it: it forwards their hits to the engine's muscle on the same object.</summary>
public sealed class DummyMuscle : Component, IRagdollMuscle
{
    RagdollMuscle? muscle;

    RagdollMuscle? Muscle => muscle ??= GetComponent<RagdollMuscle>();

    /// <summary>The rig's object, which carries the dummy's group counter.</summary>
    public GameObject Rig => Muscle?.Rig?.GameObject ?? GameObject;

    public RigidBody? Body => GetComponent<RigidBody>();

    public void Hit(float unpin, Vector3 force, Vector3 point) => Muscle?.Hit(unpin, force, point);
}
