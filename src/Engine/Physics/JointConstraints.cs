using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Engine.Physics;

/// <summary>
/// The solver constraints of one joint between a body and its partner, and the pair whose contacts the
/// joint switched off. Joints and articulated links keep theirs in one, and take them out of the world with <see cref="Remove"/>.
/// </summary>
internal sealed class JointConstraints
{
    readonly List<Constraint> items = [];
    JBody? ignoredBody;
    JBody? ignoredOther;

    /// <summary>How many constraints the joint has now; none while it does not hold.</summary>
    public int Count => items.Count;

    /// <summary>Whether every constraint is still in the world (the library drops them with a removed body).</summary>
    public bool AllValid
    {
        get
        {
            for (int i = 0; i < items.Count; i++)
            {
                if (!items[i].IsValid)
                    return false;
            }
            return true;
        }
    }

    /// <summary>Creates a constraint of type <typeparamref name="T"/> between the two bodies and keeps it.</summary>
    public T Add<T>(JWorld world, JBody body, JBody other) where T : Constraint, new()
    {
        var c = world.CreateConstraint<T>(body, other);
        items.Add(c);
        return c;
    }

    /// <summary>Lets the constraints still in the world act, or holds them off while the joint is suspended.</summary>
    public void SetEnabled(bool enabled)
    {
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].IsValid)
                items[i].IsEnabled = enabled;
        }
    }

    /// <summary>Switches contacts between the joined pair off until <see cref="Remove"/>.</summary>
    public void IgnorePair(PhysicsWorld physics, JBody body, JBody other)
    {
        physics.SetPairCollision(body, other, false);
        ignoredBody = body;
        ignoredOther = other;
    }

    /// <summary>Takes the constraints out of <paramref name="physics"/> and lets the pair collide again; with no world, only forgets them.</summary>
    public void Remove(PhysicsWorld? physics)
    {
        if (physics is not null)
        {
            for (int i = 0; i < items.Count; i++)
            {
                if (items[i].IsValid)
                    physics.world.Remove(items[i]);
            }
            if (ignoredBody is not null && ignoredOther is not null)
                physics.SetPairCollision(ignoredBody, ignoredOther, true);
        }
        items.Clear();
        ignoredBody = null;
        ignoredOther = null;
    }
}
