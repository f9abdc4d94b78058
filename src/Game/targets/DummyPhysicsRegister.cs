using Engine.Animation;
using Engine.Components;
using Engine.Diagnostics;
using Engine.Physics;
using Engine.Routines;

namespace Game.targets;

/// <summary>
/// One ragdoll dummy's place in the wake-up registry. It registers the dummy when it starts and runs
/// its sleep and wake sequence: a woken rig is switched on, animated always and made Kinematic; a
/// Kinematic rig not woken for more than <see cref="TimeToDeactivate"/> seconds is culled, made
/// Disabled and switched off. A rig kept Active (hit or dead) never sleeps.
/// </summary>
public class DummyPhysicsRegister : Component
{
    /// <summary>Game-clock time of the last wake-up, s.</summary>
    public float ActivationTime;

    /// <summary>Idle seconds after which a Kinematic rig goes to sleep.</summary>
    public float TimeToDeactivate = 3f;

    /// <summary>The dummy's animator, culled while the rig sleeps.</summary>
    public Animator? AnimatorToCull;

    /// <summary>The dummy's rig.</summary>
    public RagdollRig? Master;

    /// <summary>The dummy's reach in metres, added to every distance test.</summary>
    public float Size = 4f;

    /// <summary>Registers with the first active registry of the loaded scenes and starts the sequence.</summary>
    public override void Started()
    {
        var activator = World.FindFirst<DummyPhysicsActivator>();
        if (activator is null)
        {
            Log.Error("No Activator in Scene");
            return;
        }
        activator.RegisterMaster(this, Size);
        if (Master is null)
            Log.Error("No Master");
        StartRoutine(ActiveSequence());
    }

    /// <summary>Wakes the dummy: the deadline moves, the rig switches on and snaps to its pose; an Active or sleeping rig gets its sequence anew.</summary>
    public void Activate()
    {
        ActivationTime = World.Time.Time;
        if (Master is not { IsAlive: true } rig)
            return;
        rig.IsEnabled = true;
        rig.ForceUpdateAnchors(true);
        // The rig's mode is the requested one: a rig asked to sleep but not yet asleep is woken too.
        if (rig.RequestedMode is RagdollMode.Active or RagdollMode.Disabled)
        {
            StopAllRoutines();
            StartRoutine(ActiveSequence());
        }
    }

    /// <summary>The sleep and wake sequence; every wait lasts one physics step.</summary>
    public IEnumerator<Wait> ActiveSequence()
    {
        while (Master is { IsAlive: true } rig)
        {
            // Wake.
            if (AnimatorToCull is not null)
                AnimatorToCull.CullingMode = AnimatorCullingMode.AlwaysAnimate;
            if (rig.RequestedMode == RagdollMode.Disabled)
                rig.RequestedMode = RagdollMode.Kinematic;
            yield return Wait.PhysicsStep;
            // Settle.
            if (rig.Mode != RagdollMode.Kinematic)
                continue;
            yield return Wait.PhysicsStep;
            // Watch.
            while (rig.Mode == RagdollMode.Kinematic)
            {
                if (World.Time.Time > ActivationTime + TimeToDeactivate)
                {
                    if (AnimatorToCull is not null)
                        AnimatorToCull.CullingMode = AnimatorCullingMode.CullCompletely;
                    rig.RequestedMode = RagdollMode.Disabled;
                    yield return Wait.PhysicsStep;
                    rig.IsEnabled = false;
                    yield break;
                }
                yield return Wait.PhysicsStep;
            }
        }
    }
}
