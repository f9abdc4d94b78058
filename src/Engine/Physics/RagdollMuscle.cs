using Engine.Components;
using Engine.Scenes;

namespace Engine.Physics;

/// <summary>
/// One muscle of a <see cref="RagdollRig"/>: the rigid body, colliders and joint of its object,
/// following <see cref="Target"/>, a bone of the animated skeleton. Hits lower its pin weight and push
/// its body; a hit on a live kinematic rig asks the rig to go Active, so that the push shows.
/// </summary>
public sealed class RagdollMuscle : Component
{
    /// <summary>The bone this muscle follows.</summary>
    public Transform? Target { get; set; }

    /// <summary>The rig that owns the muscle (set by the rig when it lists its muscles).</summary>
    public RagdollRig? Rig { get; set; }

    /// <summary>How strongly the muscle is pinned to its bone now (0 to 1).</summary>
    public float PinWeight { get; set; } = 1f;

    /// <summary>The muscle's body.</summary>
    public RigidBody? Body => GetComponent<RigidBody>();

    /// <summary>Joins the rig found above when no rig has listed it yet.</summary>
    public override void Started()
    {
        if (Rig is null)
        {
            var t = Transform.Parent;
            while (t is not null && Rig is null)
            {
                Rig = t.GameObject.GetComponent<RagdollRig>();
                t = t.Parent;
            }
        }
        Rig?.Register(this);
    }

    /// <summary>
    /// Lowers the pin by <paramref name="unpin"/> (times 0.1: a bullet's 6 leaves nothing) and
    /// pushes the body with <paramref name="force"/> newtons at <paramref name="point"/> over the next step.
    /// </summary>
    public void Hit(float unpin, Vector3 force, Vector3 point)
    {
        if (!float.IsFinite(unpin) || !float.IsFinite(force.X + force.Y + force.Z) || !float.IsFinite(point.X + point.Y + point.Z))
            return;
        PinWeight = Math.Clamp(PinWeight - unpin * 0.1f, 0f, 1f);
        if (Rig is { } rig && rig.IsRagdollAlive && rig.Mode != RagdollMode.Active)
            rig.RequestedMode = RagdollMode.Active;
        if (Body is { IsInWorld: true, IsKinematic: false } body)
            body.AddForceAtPosition(force, point, ForceMode.Force);
    }

    /// <summary>Puts the body, colliders and joints of the muscle into the simulation or takes them out.</summary>
    internal void SetInSimulation(bool on)
    {
        var o = GameObject;
        var body = Body;
        if (on && body is not null)
            body.IsEnabled = true;
        colliders.Clear();
        o.GetComponents(colliders);
        for (int i = 0; i < colliders.Count; i++)
            colliders[i].IsEnabled = on;
        joints.Clear();
        o.GetComponents(joints);
        for (int i = 0; i < joints.Count; i++)
            joints[i].IsEnabled = on;
        if (!on && body is not null)
            body.IsEnabled = false;
        colliders.Clear();
        joints.Clear();
    }

    readonly List<Collider> colliders = new(4);
    readonly List<Joint> joints = new(4);
}
