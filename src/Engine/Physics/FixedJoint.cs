using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Engine.Physics;

/// <summary>Holds this body rigidly to the connected body (or to the world) at their pose when it takes hold.</summary>
public sealed class FixedJoint : Joint
{
    FixedAngle? angle;

    internal override void Build(JWorld world, JBody body, JBody other, Vector3 anchorWorld, Quaternion bodyRotation)
    {
        socket = Add<BallSocket>(world, body, other);
        socket.Initialize(JitterMath.J(anchorWorld));
        angle = Add<FixedAngle>(world, body, other);
        angle.Initialize();
    }

    internal override Vector3 AngularImpulse() => angle is not null && IsActive ? JitterMath.N(angle.Impulse) : Vector3.Zero;
}
