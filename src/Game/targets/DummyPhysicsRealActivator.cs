using Engine.Physics;
using Game.shooting;

namespace Game.targets;

/// <summary>
/// On the flying bullet: each physics step it hands the registry the stretch the bullet covers in
/// the next 3.2 steps, so that dummies 20 m round it (plus their reach) wake before it arrives. It
/// switches itself off for good once its bullet's flight has ended.
/// </summary>
public class DummyPhysicsRealActivator : Component
{
    /// <summary>The bullet whose state is read.</summary>
    public UniversalBullet? FromBulletNotRigid;

    /// <summary>The bullet's reach in metres.</summary>
    public float Size;

    /// <summary>Kept for scene data; nothing reads it.</summary>
    public RigidBody? Body;

    /// <summary>The registry fed; the first active one in the loaded scenes when the feeder is created.</summary>
    public DummyPhysicsActivator? activator;

    public override void Created() => activator = World.FindFirst<DummyPhysicsActivator>();

    public override void PhysicsStep()
    {
        if (activator is not { IsAlive: true } registry || FromBulletNotRigid is not { IsAlive: true } bullet)
            return;
        if (!bullet.IsEnabled)
        {
            IsEnabled = false;
            return;
        }
        registry.ActivateBullet(bullet.instance.Velocity, bullet.instance.Position, Size, 3.2f, 20f);
    }
}
