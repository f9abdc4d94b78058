using Engine.Physics;

namespace Game.shooting;

/// <summary>
/// A flying bullet's follower: the bullet camera or the tracer. The bullet reports its speed every
/// physics step and its impact once; the follower decides when and how the player sees the hit.
/// </summary>
public interface ITraceCameraType
{
    /// <summary>The bullet's speed in m/s and whether its last solver step tumbled.</summary>
    void UpdateData(float speed, bool isUnstable);

    /// <summary>The impact: the scored target (if any), the hit record and the muzzle position.</summary>
    void Hit(TargetRewardScript? target, RaycastHit info, Vector3 shooterposition);
}
