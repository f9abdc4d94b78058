using Engine.Physics;
using Engine.Routines;

namespace Game.shooting;

/// <summary>
/// The tracer follower: the normal view stays, the trail shows the path, and the target's visible
/// reaction starts at the impact itself. The bullet model goes one physics step later and the tracer
/// when its trail has faded.
/// </summary>
public sealed class TracerEnder : Component, ITraceCameraType
{
    public TrailRenderer? Trail;

    /// <summary>Hidden once the trail has faded.</summary>
    public GameObject? ToDestroy;

    /// <summary>The bullet model.</summary>
    public GameObject? Bullet;

    public void UpdateData(float speed, bool isUnstable) { }

    public void Hit(TargetRewardScript? target, RaycastHit info, Vector3 shooterposition)
    {
        target?.VisualHit(info, shooterposition);
        StartRoutine(HitSequence());
        StartRoutine(Finish());
    }

    IEnumerator<Wait> HitSequence()
    {
        yield return Wait.PhysicsStep;
        Bullet?.SetActive(false);
    }

    IEnumerator<Wait> Finish()
    {
        yield return Wait.Seconds(Trail?.Time ?? 0f);
        ToDestroy?.SetActive(false);
    }
}
