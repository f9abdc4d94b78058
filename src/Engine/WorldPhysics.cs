using Engine.Physics;

namespace Engine;

public sealed partial class World
{
    PhysicsWorld? physics;

    /// <summary>
    /// The physics service: bodies, colliders, joints, wheels and queries. Created on first use; from
    /// then on the frame loop's physics steps simulate it.
    /// </summary>
    public PhysicsWorld Physics => physics ??= new PhysicsWorld(this);

    /// <summary>Whether the physics service has been created (tools that only look should not create it).</summary>
    public bool HasPhysics => physics is not null;
}
