using Engine.Physics;

namespace Game.experiments.Walkers;

/// <summary>
/// What a walker's leg reads from and writes to one of its joints. Rotations are in the joint object's
/// local frame (its rotation under its parent, which is the body it is jointed to), so a rotation about
/// <see cref="Axis"/> is a turn of the joint's hinge.
/// </summary>
public interface IWalkerJoint
{
    /// <summary>The joint object's current rotation under its parent.</summary>
    Quaternion LocalRotation { get; }

    /// <summary>The hinge axis in the object's local space.</summary>
    Vector3 Axis { get; }

    /// <summary>Lowest turn about <see cref="Axis"/>, degrees.</summary>
    float LowAngularXLimit { get; }

    /// <summary>Highest turn about <see cref="Axis"/>, degrees.</summary>
    float HighAngularXLimit { get; }

    /// <summary>Largest swing toward the joint's second axis, degrees.</summary>
    float AngularYLimit { get; }

    /// <summary>The rotation the joint's drive pulls the object to, in its local frame (identity: the rest pose).</summary>
    Quaternion TargetRotation { get; set; }

    /// <summary>The joint's preprocessing switch.</summary>
    bool EnablePreprocessing { get; set; }
}

/// <summary>What a walker reads from and writes to one of its rigid bodies.</summary>
public interface IWalkerBody
{
    /// <summary>World position (setting it teleports).</summary>
    Vector3 Position { get; set; }

    /// <summary>World rotation (setting it teleports).</summary>
    Quaternion Rotation { get; set; }

    /// <summary>World velocity, m/s.</summary>
    Vector3 Velocity { get; set; }

    /// <summary>World angular velocity, rad/s.</summary>
    Vector3 AngularVelocity { get; set; }

    /// <summary>Largest angular speed, rad/s.</summary>
    float MaxAngularVelocity { get; set; }

    /// <summary>Solver iterations asked for the body.</summary>
    int SolverIterations { get; set; }
}

/// <summary>A <see cref="ConfigurableJoint"/> seen as a walker joint: targets are turned from the object's local frame into the joint's own frame.</summary>
public sealed class JointView(ConfigurableJoint joint) : IWalkerJoint
{
    /// <summary>The joint behind the view.</summary>
    public ConfigurableJoint Joint { get; } = joint ?? throw new ArgumentNullException(nameof(joint));

    /// <inheritdoc />
    public Quaternion LocalRotation => Joint.Transform.LocalRotation;

    /// <inheritdoc />
    public Vector3 Axis => Joint.Axis;

    /// <inheritdoc />
    public float LowAngularXLimit => Joint.LowAngularXLimit;

    /// <inheritdoc />
    public float HighAngularXLimit => Joint.HighAngularXLimit;

    /// <inheritdoc />
    public float AngularYLimit => Joint.AngularYLimit;

    /// <inheritdoc />
    public Quaternion TargetRotation
    {
        get
        {
            var f = Joint.FrameRotation;
            return Quaternion.Normalize(f * Joint.TargetRotation * Quaternion.Inverse(f));
        }
        set
        {
            var f = Joint.FrameRotation;
            Joint.TargetRotation = Quaternion.Inverse(f) * value * f;
        }
    }

    /// <inheritdoc />
    public bool EnablePreprocessing
    {
        get => Joint.EnablePreprocessing;
        set => Joint.EnablePreprocessing = value;
    }
}

/// <summary>A <see cref="RigidBody"/> seen as a walker body.</summary>
public sealed class RigidBodyView(RigidBody body) : IWalkerBody
{
    /// <summary>The body behind the view.</summary>
    public RigidBody Body { get; } = body ?? throw new ArgumentNullException(nameof(body));

    /// <inheritdoc />
    public Vector3 Position { get => Body.Position; set => Body.Position = value; }

    /// <inheritdoc />
    public Quaternion Rotation { get => Body.Rotation; set => Body.Rotation = value; }

    /// <inheritdoc />
    public Vector3 Velocity { get => Body.Velocity; set => Body.Velocity = value; }

    /// <inheritdoc />
    public Vector3 AngularVelocity { get => Body.AngularVelocity; set => Body.AngularVelocity = value; }

    /// <inheritdoc />
    public float MaxAngularVelocity { get => Body.MaxAngularVelocity; set => Body.MaxAngularVelocity = value; }

    /// <inheritdoc />
    public int SolverIterations { get => Body.SolverIterations; set => Body.SolverIterations = value; }

    /// <inheritdoc />
    public override string ToString() => Body.Name;
}
