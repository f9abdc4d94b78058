using Game.Ballistics;

namespace Game.shooting;

/// <summary>
/// Hands the bullet integrator the physics world of its scene: <see cref="Instanced_Bullet.Gravity"/>
/// takes the world's gravity and <see cref="Instanced_Bullet.SceneLineCast"/> casts against the
/// scene's colliders (default layers) while the scene lives. When the scene ends both go back to what
/// they were, unless a later scene has put in its own meanwhile.
/// </summary>
public sealed class BulletPhysicsLink : Component
{
    Vector3 previousGravity;
    Func<Vector3, Vector3, bool>? previousLineCast;
    Func<Vector3, Vector3, bool>? lineCast;

    public override void Created()
    {
        previousGravity = Instanced_Bullet.Gravity;
        previousLineCast = Instanced_Bullet.SceneLineCast;
        var physics = World.Physics;
        lineCast = (from, to) => physics.Linecast(from, to);
        Instanced_Bullet.Gravity = physics.Gravity;
        Instanced_Bullet.SceneLineCast = lineCast;
    }

    public override void Destroyed()
    {
        if (lineCast is null || !ReferenceEquals(Instanced_Bullet.SceneLineCast, lineCast))
            return;
        Instanced_Bullet.Gravity = previousGravity;
        Instanced_Bullet.SceneLineCast = previousLineCast;
        lineCast = null;
    }
}
