using Engine.Physics;

namespace Game.shooting;

/// <summary>A pluggable hit reaction of a target: set up, reset, and the reaction to one hit.</summary>
public interface HitHandler
{
    void SetupTarget();
    void ResetTarget();
    void HandleHit(Vector3 direction, Vector3 point, float momentum, float energy);
}

/// <summary>A hit hides one object and shows a loose body in its place; set-up and reset undo it.</summary>
[Serializable]
public sealed class HandleRigidBodyHideSwitchPush : HitHandler
{
    public Transform? HitToHide;
    public RigidBody? HitToShow;

    public void HandleHit(Vector3 direction, Vector3 point, float momentum, float energy)
    {
        HitToHide?.GameObject.SetActive(false);
        HitToShow?.GameObject.SetActive(true);
    }

    public void SetupTarget() => Restore();

    public void ResetTarget() => Restore();

    void Restore()
    {
        HitToHide?.GameObject.SetActive(true);
        HitToShow?.GameObject.SetActive(false);
    }
}

/// <summary>A placeholder hit reaction that is not written yet: every operation refuses.</summary>
public sealed class HitHandlerStubA : Component
{
    public void HandleHit() => throw new NotImplementedException();
    public void ResetTarget() => throw new NotImplementedException();
    public void SetupTarget() => throw new NotImplementedException();
}

/// <summary>A second placeholder hit reaction: every operation refuses.</summary>
public sealed class HitHandlerStubB : Component
{
    public void HandleHit() => throw new NotImplementedException();
    public void ResetTarget() => throw new NotImplementedException();
    public void SetupTarget() => throw new NotImplementedException();
}

/// <summary>Scene data for a newer kind of target interaction; it has no behaviour yet.</summary>
public sealed class NewTargetInteractionsScript : Component
{
    public TargetRewardScript_Together? SharedHitCounter;
    public int CurrentHits;
    public TargeType MyType;
    public HitHandler? HitHandler;
}
