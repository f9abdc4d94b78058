using Engine.Animation;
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
        sequence = StartRoutine(ActiveSequence());
    }

    /// <summary>Wakes the dummy: the deadline moves, the rig switches on and snaps to its pose; an Active or sleeping rig starts its sequence over.</summary>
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
            // Bullets wake sleeping dummies all the time, so the running sequence is sent back to its
            // start rather than replaced: it keeps waiting for the same physics step a new one would.
            if (sequence is { IsDone: false })
                Wake(rig);
            else
                sequence = StartRoutine(ActiveSequence());
        }
    }

    /// <summary>Where the sleep and wake sequence stands, between two physics steps.</summary>
    enum Phase : byte
    {
        /// <summary>Woken: the rig has been asked to follow its animation.</summary>
        Woken,
        /// <summary>Kinematic and counting down to <see cref="TimeToDeactivate"/>.</summary>
        Watching,
        /// <summary>Asked to sleep; switched off after the next step.</summary>
        FallingAsleep,
        /// <summary>Off until the next wake-up.</summary>
        Asleep,
    }

    Phase phase;
    Routine? sequence;

    /// <summary>
    /// The sleep and wake sequence; every wait lasts one physics step. A woken rig is animated always and
    /// asked to be Kinematic; once it is, it watches its deadline and, past it, is culled, made Disabled
    /// and a step later switched off. A rig that leaves Kinematic (hit, dead) is woken again every step.
    /// The routine lives as long as the rig: asleep it waits for <see cref="Activate"/> to wake it.
    /// </summary>
    public IEnumerator<Wait> ActiveSequence()
    {
        if (Master is not { IsAlive: true } first)
            yield break;
        Wake(first);
        do
            yield return Wait.PhysicsStep;
        while (Resume());
    }

    void Wake(RagdollRig rig)
    {
        if (AnimatorToCull is not null)
            AnimatorToCull.CullingMode = AnimatorCullingMode.AlwaysAnimate;
        if (rig.RequestedMode == RagdollMode.Disabled)
            rig.RequestedMode = RagdollMode.Kinematic;
        phase = Phase.Woken;
    }

    /// <summary>One step of the sequence after a physics step; false once the rig is gone.</summary>
    bool Resume()
    {
        if (Master is not { IsAlive: true } rig)
            return false;
        switch (phase)
        {
            case Phase.Woken:
                // Settle: one more step once Kinematic before the deadline is watched.
                if (rig.Mode != RagdollMode.Kinematic)
                    Wake(rig);
                else
                    phase = Phase.Watching;
                break;
            case Phase.Watching:
                if (rig.Mode != RagdollMode.Kinematic)
                    Wake(rig);
                else if (World.Time.Time > ActivationTime + TimeToDeactivate)
                {
                    if (AnimatorToCull is not null)
                        AnimatorToCull.CullingMode = AnimatorCullingMode.CullCompletely;
                    rig.RequestedMode = RagdollMode.Disabled;
                    phase = Phase.FallingAsleep;
                }
                break;
            case Phase.FallingAsleep:
                rig.IsEnabled = false;
                phase = Phase.Asleep;
                break;
        }
        return true;
    }
}
