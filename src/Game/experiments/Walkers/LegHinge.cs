using Engine.Physics;

namespace Game.experiments.Walkers;

/// <summary>
/// One leg of a walker: a chain of hinge joints, root first. It senses how far each joint stands from
/// its low limit and drives each joint to a target between its limits. The limit rotations are taken
/// once, when the leg is created.
/// </summary>
/// <remarks>
/// The leg sits on its first segment, so the rigid bodies on or under it are the leg's own segments.
/// Its set-up caps their angular speed at <see cref="LegAngularVelocity"/>; the walker re-applies these
/// caps after its own, so they hold whichever component is created first (see
/// <see cref="WalkerBody{TLeg}"/>).
/// </remarks>
public class LegHinge : Component
{
    /// <summary>Angular speed cap of the leg's bodies, rad/s.</summary>
    public const float LegAngularVelocity = 8f;

    /// <summary>An output this large or larger holds a joint at its high limit; 0 or less at its low limit.</summary>
    public const float FullOutput = 60f;

    public List<IWalkerJoint> Joints = [];
    public List<Quaternion> Low = [];
    public List<Quaternion> High = [];

    /// <summary>The bodies on or under the leg (its segments), found at creation unless given.</summary>
    public List<IWalkerBody>? Bodies;

    readonly List<float> angles = [];

    /// <inheritdoc />
    public override void Created()
    {
        Low = new List<Quaternion>(Joints.Count);
        High = new List<Quaternion>(Joints.Count);
        foreach (var j in Joints)
        {
            Low.Add(j.LocalRotation * MathX.AngleAxis(j.LowAngularXLimit, j.Axis));
            High.Add(j.LocalRotation * MathX.AngleAxis(j.HighAngularXLimit, j.Axis));
            j.EnablePreprocessing = false;
        }
        Bodies ??= [.. GameObject.GetComponentsInChildren<RigidBody>().Select(b => (IWalkerBody)new RigidBodyView(b))];
        ApplyAngularVelocityCaps();
    }

    /// <summary>The leg's share of the angular speed caps: <see cref="LegAngularVelocity"/> on its bodies.</summary>
    public virtual void ApplyAngularVelocityCaps()
    {
        if (Bodies is null)
            return;
        foreach (var b in Bodies)
            b.MaxAngularVelocity = LegAngularVelocity;
    }

    /// <summary>How many values <see cref="Angles"/> gives: one per joint.</summary>
    public virtual int ValueCount => Low.Count;

    /// <summary>How many targets <see cref="Input"/> takes: one per joint.</summary>
    public virtual int TargetCount => Joints.Count;

    /// <summary>
    /// The leg's sensor values: for each joint, its angle in degrees from its low-limit rotation (0 at
    /// the low limit). The list is the leg's own and is rewritten by the next call.
    /// </summary>
    public IReadOnlyList<float> Angles
    {
        get
        {
            angles.Clear();
            AddAngles(angles);
            return angles;
        }
    }

    /// <summary>Appends the sensor values in order.</summary>
    protected virtual void AddAngles(List<float> values)
    {
        for (int i = 0; i < Low.Count; i++)
            values.Add(AngleBetween(Low[i], Joints[i].LocalRotation));
    }

    /// <summary>The angle between two rotations in degrees: 0 when their |dot| exceeds 0.999999, else 2·acos(|dot|).</summary>
    public static float AngleBetween(Quaternion a, Quaternion b)
    {
        float d = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        return d > 0.999999f ? 0f : 2f * MathF.Acos(d) * 57.29578f;
    }

    /// <summary>
    /// Sets joint <paramref name="ind"/>'s target to the spherical interpolation from its low to its high
    /// rotation at <paramref name="val"/> / 60, clamped to [0, 1] (a NaN output holds the low limit). An
    /// index past the joints does nothing here.
    /// </summary>
    public virtual void Input(int ind, float val)
    {
        if ((uint)ind >= (uint)Joints.Count || ind >= Low.Count)
            return;
        float t = val / FullOutput;
        t = t > 0f ? MathF.Min(t, 1f) : 0f;
        Joints[ind].TargetRotation = Quaternion.Slerp(Low[ind], High[ind], t);
    }

    /// <summary>Sets every joint's target to the identity (its rest pose).</summary>
    public void ResetJoint()
    {
        foreach (var j in Joints)
            j.TargetRotation = Quaternion.Identity;
    }
}

/// <summary>
/// A leg that ends in a driven wheel: its joints as <see cref="LegHinge"/>, plus one more sensor value
/// (the wheel's world x velocity) and one more target (the wheel's spin about world right, rad/s).
/// </summary>
public class LegHingeWheel : LegHinge
{
    /// <summary>Angular speed cap of the wheel, rad/s, set after the leg's own.</summary>
    public const float WheelAngularVelocity = 4f;

    public IWalkerBody? Wheel;

    /// <inheritdoc />
    public override void ApplyAngularVelocityCaps()
    {
        base.ApplyAngularVelocityCaps();
        if (Wheel is not null)
            Wheel.MaxAngularVelocity = WheelAngularVelocity;
    }

    /// <inheritdoc />
    public override int ValueCount => Low.Count + 1;

    /// <inheritdoc />
    public override int TargetCount => Joints.Count + 1;

    /// <inheritdoc />
    protected override void AddAngles(List<float> values)
    {
        base.AddAngles(values);
        values.Add(Wheel?.Velocity.X ?? 0f);
    }

    /// <summary>Joint targets as <see cref="LegHinge.Input"/>; an index of the joint count or more spins the wheel at <paramref name="val"/> rad/s about world right.</summary>
    public override void Input(int ind, float val)
    {
        if (ind < Joints.Count)
        {
            base.Input(ind, val);
            return;
        }
        if (Wheel is not null && float.IsFinite(val))
            Wheel.AngularVelocity = Vector3.UnitX * val;
    }
}
