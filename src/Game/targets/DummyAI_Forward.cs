using Engine.Components;
using Engine.Diagnostics;
using Engine.Physics;
using Game.shooting;

namespace Game.targets;

/// <summary>
/// A humanoid target dummy: it dies when its group has been hit often enough and comes back to life
/// when the count drops (replay), and replay restarts it at its spawn point. This component carries
/// the dummy's life rule and its restart; walking its plan is the missions' work.
/// </summary>
public class DummyAI_Forward : Component
{
    /// <summary>The group hit count at which the dummy dies.</summary>
    public int hitsToKill = 4;

    /// <summary>The group counter of the dummy's body parts; when the scene leaves it unset, the first one on the dummy or below it (its ragdoll rig).</summary>
    public TargetRewardScript_Together? Together;

    /// <summary>The dummy's plan; a dummy without one cannot restart.</summary>
    public DummyTaskStack? Tasks;

    /// <summary>The rigid bodies of the dummy's ragdoll.</summary>
    public List<RigidBody> RagdollBodies = [];

    /// <summary>Whether the ragdoll is alive (standing and walking) rather than dead (limp).</summary>
    public bool IsRagdollAlive { get; private set; } = true;

    /// <summary>Before the first frame, when the whole rig exists, finds the group counter on the dummy's own rig if none is set.</summary>
    public override void Started() => Together ??= GameObject.GetComponentInChildren<TargetRewardScript_Together>(true);

    /// <summary>Reads the group count every physics step: at <see cref="hitsToKill"/> or more the ragdoll dies, below it a dead one lives again.</summary>
    public override void PhysicsStep()
    {
        if (Together is null)
            return;
        bool dead = Together.Hits >= hitsToKill;
        if (dead && IsRagdollAlive)
            IsRagdollAlive = false;
        else if (!dead && !IsRagdollAlive)
            IsRagdollAlive = true;
    }

    /// <summary>
    /// Back to the first task at the spawn point: the dummy 0.2 m above it, each ragdoll body 0.5 m above
    /// it and stopped unless kinematic, then the physics takes the moved transforms. Without a plan it
    /// logs "Empty AI" and changes nothing.
    /// </summary>
    public void Restart()
    {
        if (Tasks is null)
        {
            Log.Error("Empty AI");
            return;
        }
        Tasks.Restart();
        var spawn = Tasks.SpawnPosition;
        Transform.Position = spawn + new System.Numerics.Vector3(0f, 0.2f, 0f);
        for (int i = 0; i < RagdollBodies.Count; i++)
        {
            var body = RagdollBodies[i];
            if (body is null || !body.IsAlive)
                continue;
            body.Transform.Position = spawn + new System.Numerics.Vector3(0f, 0.5f, 0f);
            if (!body.IsKinematic)
            {
                body.Velocity = System.Numerics.Vector3.Zero;
                body.AngularVelocity = System.Numerics.Vector3.Zero;
            }
        }
        if (World.HasPhysics)
            World.Physics.SyncTransforms();
    }
}
