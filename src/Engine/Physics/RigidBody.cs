using Engine.Components;
using Engine.Diagnostics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine.Physics;

/// <summary>
/// A simulated body on a scene object: it carries the colliders on its object and below it (up to the
/// next body) and keeps its transform in step with the simulation. Moving the transform from game code
/// teleports the body at the next physics step; after each step the body's pose is written back.
/// Non-finite input is refused with a warning and never reaches the simulation.
/// </summary>
public sealed class RigidBody : Component
{
    internal PhysicsWorld? physics;
    internal JBody? body;

    /// <summary>The library body kept while this body is switched off, taken up again when it is switched on.</summary>
    internal JBody? parked;
    internal PhysicsWorld? parkedIn;
    internal int index = -1;
    internal long stamp = -1;
    internal readonly List<Collider> colliders = [];
    internal Vector3 accForce;
    internal Vector3 accTorque;
    internal bool hasMoveTarget;
    internal Vector3 movePosition;
    internal Quaternion moveRotation = Quaternion.Identity;
    internal bool hasMovePosition;
    internal bool hasMoveRotation;
    internal int jointCount;
    internal float dampingStep = -1f;
    internal bool activeLastStep = true;
    internal Vector3 drawFromPosition;
    internal Quaternion drawFromRotation = Quaternion.Identity;

    /// <summary>The articulated link this body simulates for, when it is a link's hidden body.</summary>
    internal ArticulationBody? articulation;

    float mass = 1f;
    float drag;
    float angularDrag = 0.05f;
    bool isKinematic;
    bool useGravity = true;
    float maxAngularVelocity = 7f;
    bool autoCentre = true;
    bool autoInertia = true;
    Vector3 centreOfMass;
    Vector3 inertiaDiagonal = Vector3.One;
    Quaternion inertiaRotation = Quaternion.Identity;
    Vector3 pendingVelocity;
    Vector3 pendingAngularVelocity;
    int solverIterations = 6;
    CollisionDetectionMode collisionDetection;
    int solverVelocityIterations = 1;

    /// <inheritdoc />
    public override void Enabled() => World.Physics.AddBody(this);

    /// <inheritdoc />
    public override void Disabled() => physics?.RemoveBody(this, keep: true);

    /// <inheritdoc />
    public override void Destroyed() => (physics ?? parkedIn)?.RemoveBody(this);

    /// <summary>Whether the body is in the physics world now (enabled, object active).</summary>
    public bool IsInWorld => body is not null;

    /// <summary>The colliders this body carries now; do not keep the list.</summary>
    public IReadOnlyList<Collider> Colliders => colliders;

    /// <summary>Mass in kilograms (positive, finite).</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Log.Warning($"RigidBody '{Name}': mass {value} refused.");
                return;
            }
            mass = value;
            UpdateMass();
        }
    }

    /// <summary>Linear damping rate in 1/s: the velocity decays as 1 / (1 + dt × drag) each step.</summary>
    public float Drag
    {
        get => drag;
        set
        {
            if (PhysicsWorld.SetNonNegative(ref drag, value, this, nameof(Drag)))
                dampingStep = -1f;
        }
    }

    /// <summary>Angular damping rate in 1/s, as <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            if (PhysicsWorld.SetNonNegative(ref angularDrag, value, this, nameof(AngularDrag)))
                dampingStep = -1f;
        }
    }

    /// <summary>Whether game code moves the body (with <see cref="MovePosition"/>, <see cref="MoveRotation"/> or its transform) rather than forces; it still pushes dynamic bodies.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value)
                return;
            isKinematic = value;
            if (body is not null)
            {
                body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                if (!value)
                    UpdateMass();
                body.SetActivationState(true);
            }
        }
    }

    /// <summary>Whether the world's gravity pulls this body.</summary>
    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (body is not null)
                body.AffectedByGravity = value;
        }
    }

    /// <summary>Largest angular speed in rad/s the body may reach (7 unless set); the simulation clamps to it every solver step.</summary>
    public float MaxAngularVelocity
    {
        get => maxAngularVelocity;
        set => PhysicsWorld.SetNonNegative(ref maxAngularVelocity, value, this, nameof(MaxAngularVelocity));
    }

    /// <summary>How the body meets others at speed: every continuous mode turns on the solver's swept contacts for it.</summary>
    public CollisionDetectionMode CollisionDetectionMode
    {
        get => collisionDetection;
        set
        {
            collisionDetection = value;
            if (body is not null)
                body.EnableCcd = value != CollisionDetectionMode.Discrete;
        }
    }

    /// <summary>
    /// How the drawn pose is smoothed between physics steps (<see cref="PhysicsWorld.DrawMatrix"/>);
    /// the simulation itself ignores it. Extrapolation is drawn as no smoothing.
    /// </summary>
    public RigidBodyInterpolation Interpolation { get; set; }

    /// <summary>Solver position iterations asked for this body; the world solves with the largest asked value (at least its own).</summary>
    public int SolverIterations
    {
        get => solverIterations;
        set => solverIterations = Math.Clamp(value, 1, 64);
    }

    /// <summary>Solver velocity (relaxation) iterations asked for this body; the world runs the largest asked value, at least 4.</summary>
    public int SolverVelocityIterations
    {
        get => solverVelocityIterations;
        set => solverVelocityIterations = Math.Clamp(value, 0, 64);
    }

    /// <summary>World velocity of the centre of mass in m/s. Setting it wakes the body.</summary>
    public Vector3 Velocity
    {
        get => body is null ? pendingVelocity : JitterMath.N(body.Velocity);
        set
        {
            if (!PhysicsWorld.Check(value, this, nameof(Velocity)))
                return;
            pendingVelocity = value;
            if (body is not null && !isKinematic)
            {
                body.Velocity = JitterMath.J(value);
                if (value != Vector3.Zero)
                    body.SetActivationState(true);
            }
        }
    }

    /// <summary>World angular velocity in rad/s (axis times rate, left-handed frame). Setting it wakes the body.</summary>
    public Vector3 AngularVelocity
    {
        get => body is null ? pendingAngularVelocity : JitterMath.N(body.AngularVelocity);
        set
        {
            if (!PhysicsWorld.Check(value, this, nameof(AngularVelocity)))
                return;
            if (maxAngularVelocity > 0f && value.Length() > maxAngularVelocity)
                value = Vector3.Normalize(value) * maxAngularVelocity;
            pendingAngularVelocity = value;
            if (body is not null && !isKinematic)
            {
                body.AngularVelocity = JitterMath.J(value);
                if (value != Vector3.Zero)
                    body.SetActivationState(true);
            }
        }
    }

    /// <summary>The body's position: its transform's world position (setting it teleports the body and the transform at once).</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set
        {
            if (!PhysicsWorld.Check(value, this, nameof(Position)))
                return;
            Transform.Position = value;
            physics?.Teleport(this);
        }
    }

    /// <summary>The body's world rotation (setting it teleports, as <see cref="Position"/>).</summary>
    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set
        {
            if (!PhysicsWorld.Check(value, this, nameof(Rotation)))
                return;
            Transform.Rotation = value;
            physics?.Teleport(this);
        }
    }

    /// <summary>
    /// Centre of mass relative to the transform's position, in the body's rotated frame (world units).
    /// It follows the colliders until set; <see cref="ResetCenterOfMass"/> returns to that.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get => centreOfMass;
        set
        {
            if (!PhysicsWorld.Check(value, this, nameof(CenterOfMass)))
                return;
            autoCentre = false;
            centreOfMass = value;
            physics?.RebuildBodyShapes(this);
        }
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Transform.Position + Vector3.Transform(centreOfMass, Transform.Rotation);

    /// <summary>Lets the centre of mass follow the colliders again.</summary>
    public void ResetCenterOfMass()
    {
        autoCentre = true;
        physics?.RebuildBodyShapes(this);
    }

    /// <summary>Principal moments of inertia in kg·m², along the axes of <see cref="InertiaTensorRotation"/>. They follow the colliders and mass until set.</summary>
    public Vector3 InertiaTensor
    {
        get => inertiaDiagonal;
        set
        {
            if (!PhysicsWorld.Check(value, this, nameof(InertiaTensor)) || value.X <= 0f || value.Y <= 0f || value.Z <= 0f)
            {
                if (JitterMath.IsFinite(value))
                    Log.Warning($"RigidBody '{Name}': inertia tensor {value} refused (moments must be positive).");
                return;
            }
            autoInertia = false;
            inertiaDiagonal = value;
            ApplyMassToBody();
        }
    }

    /// <summary>The rotation of the principal axes of inertia in the body's frame.</summary>
    public Quaternion InertiaTensorRotation
    {
        get => inertiaRotation;
        set
        {
            if (!PhysicsWorld.Check(value, this, nameof(InertiaTensorRotation)))
                return;
            autoInertia = false;
            inertiaRotation = Quaternion.Normalize(value);
            ApplyMassToBody();
        }
    }

    /// <summary>Lets the inertia tensor follow the colliders and mass again.</summary>
    public void ResetInertiaTensor()
    {
        autoInertia = true;
        UpdateMass();
    }

    /// <summary>Whether the body sleeps (takes no part in the simulation until something wakes it).</summary>
    public bool IsSleeping => body is not null && !body.IsActive;

    /// <summary>Puts the body to sleep at the next step, with zero velocities.</summary>
    public void Sleep()
    {
        if (body is null)
            return;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        accForce = accTorque = Vector3.Zero;
        body.SetActivationState(false);
    }

    /// <summary>Wakes the body (and what it touches) at the next step.</summary>
    public void WakeUp() => body?.SetActivationState(true);

    /// <summary>The world velocity of the body's material at world point <paramref name="worldPoint"/>.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (body is null)
            return Vector3.Zero;
        return JitterMath.N(body.Velocity) + Vector3.Cross(JitterMath.N(body.AngularVelocity), worldPoint - JitterMath.N(body.Position));
    }

    /// <summary>The world velocity of the body at a point given in its local space.</summary>
    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(Transform.TransformPoint(localPoint));

    /// <summary>Adds a force through the centre of mass (no spin). Continuous modes act over the next step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsWorld.Check(force, this, nameof(AddForce)) || body is null || isKinematic)
            return;
        switch (mode)
        {
            case ForceMode.Force: accForce += force; break;
            case ForceMode.Acceleration: accForce += force * mass; break;
            case ForceMode.Impulse: Impulse(force); break;
            default: Impulse(force * mass); break;
        }
        body.SetActivationState(true);
    }

    /// <summary>Adds a force given in the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Transform.Rotation), mode);

    /// <summary>Adds a force acting at world point <paramref name="worldPoint"/>: it pushes and spins the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsWorld.Check(force, this, nameof(AddForceAtPosition)) || !PhysicsWorld.Check(worldPoint, this, nameof(AddForceAtPosition)) || body is null || isKinematic)
            return;
        var r = worldPoint - JitterMath.N(body.Position);
        switch (mode)
        {
            case ForceMode.Force:
                accForce += force;
                accTorque += Vector3.Cross(r, force);
                break;
            case ForceMode.Acceleration:
                accForce += force * mass;
                accTorque += Vector3.Cross(r, force * mass);
                break;
            case ForceMode.Impulse:
                ImpulseAt(force, worldPoint);
                break;
            default:
                ImpulseAt(force * mass, worldPoint);
                break;
        }
        body.SetActivationState(true);
    }

    /// <summary>Adds a torque in world axes (N·m for the continuous modes).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsWorld.Check(torque, this, nameof(AddTorque)) || body is null || isKinematic)
            return;
        switch (mode)
        {
            case ForceMode.Force: accTorque += torque; break;
            case ForceMode.Acceleration: accTorque += WorldInertiaTimes(torque); break;
            case ForceMode.Impulse: AngularImpulse(torque); break;
            default: AngularImpulse(WorldInertiaTimes(torque)); break;
        }
        body.SetActivationState(true);
    }

    /// <summary>
    /// Pushes the body away from <paramref name="explosionPosition"/>: full <paramref name="explosionForce"/>
    /// at the centre falling off linearly to nothing at <paramref name="explosionRadius"/> (no falloff
    /// when the radius is 0), measured to the body's nearest collider point and applied there, so an
    /// off-centre blast also spins it. <paramref name="upwardsModifier"/> lowers the apparent centre to lift bodies.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsWorld.Check(explosionForce, this, nameof(AddExplosionForce)) || !PhysicsWorld.Check(explosionPosition, this, nameof(AddExplosionForce))
            || !PhysicsWorld.Check(explosionRadius, this, nameof(AddExplosionForce)) || !PhysicsWorld.Check(upwardsModifier, this, nameof(AddExplosionForce)) || body is null || isKinematic)
            return;
        var centre = JitterMath.N(body.Position);
        var point = centre;
        float best = float.MaxValue;
        foreach (var c in colliders)
        {
            var p = c.ClosestPoint(explosionPosition);
            float d = Vector3.DistanceSquared(p, explosionPosition);
            if (d < best)
            {
                best = d;
                point = p;
            }
        }
        float distance = Vector3.Distance(point, explosionPosition);
        if (explosionRadius > 0f && distance > explosionRadius)
            return;
        float falloff = explosionRadius > 0f ? 1f - distance / explosionRadius : 1f;
        var from = explosionPosition - new Vector3(0f, upwardsModifier, 0f);
        var dir = point - from;
        if (dir.LengthSquared() < 1e-12f)
            dir = centre - from;
        if (dir.LengthSquared() < 1e-12f)
            dir = Vector3.UnitY;
        AddForceAtPosition(Vector3.Normalize(dir) * (explosionForce * falloff), point, mode);
    }

    /// <summary>
    /// Moves a kinematic body to <paramref name="position"/> through the next physics step, pushing
    /// what is in the way; a dynamic body is teleported there.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!PhysicsWorld.Check(position, this, nameof(MovePosition)))
            return;
        if (!isKinematic || body is null)
        {
            Position = position;
            return;
        }
        movePosition = position;
        hasMovePosition = true;
    }

    /// <summary>Turns a kinematic body to <paramref name="rotation"/> through the next physics step; a dynamic body is teleported.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!PhysicsWorld.Check(rotation, this, nameof(MoveRotation)))
            return;
        if (!isKinematic || body is null)
        {
            Rotation = rotation;
            return;
        }
        moveRotation = Quaternion.Normalize(rotation);
        hasMoveRotation = true;
    }

    // ---- internals -------------------------------------------------------------------------

    internal Vector3 CentreOfMassLocal => centreOfMass;

    internal void OnCreatedInWorld()
    {
        body!.AffectedByGravity = useGravity;
        body.EnableCcd = collisionDetection != CollisionDetectionMode.Discrete;
        body.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (!isKinematic)
        {
            body.Velocity = JitterMath.J(pendingVelocity);
            body.AngularVelocity = JitterMath.J(pendingAngularVelocity);
        }
    }

    void Impulse(Vector3 impulse)
    {
        var j = JitterMath.J(impulse);
        body!.ApplyImpulse(j, true);
    }

    void ImpulseAt(Vector3 impulse, Vector3 point)
    {
        var j = JitterMath.J(impulse);
        var p = JitterMath.J(point);
        body!.ApplyImpulse(j, p, true);
    }

    void AngularImpulse(Vector3 angularImpulse)
    {
        // Angular velocity change = world inverse inertia times the impulse.
        var w = JitterMath.J(angularImpulse);
        var dw = JVector.Transform(w, body!.Data.InverseInertiaWorld);
        body.AngularVelocity += dw;
        body.SetActivationState(true);
    }

    Vector3 WorldInertiaTimes(Vector3 angularAcceleration)
    {
        var r = Transform.Rotation * inertiaRotation;
        var local = Vector3.Transform(angularAcceleration, Quaternion.Inverse(r)) * inertiaDiagonal;
        return Vector3.Transform(local, r);
    }

    /// <summary>Recomputes the centre (when automatic) and the inertia (when automatic) from the colliders.</summary>
    internal void UpdateMass()
    {
        if (body is null)
            return;
        if (autoCentre || autoInertia)
        {
            float total = 0f;
            var centre = Vector3.Zero;
            foreach (var c in colliders)
            {
                c.GetMassData(Collider.Abs(c.builtScale), out float v, out var cc, out _);
                total += v;
                centre += v * (c.localPosition + Vector3.Transform(cc, c.localRotation));
            }
            // With no collider there is nothing to follow: the centre stays where the colliders last put it,
            // so a body whose colliders are switched off and on again keeps one centre (and its joints).
            var newCentre = total > 0f ? centre / total : centreOfMass;
            if (autoCentre && Vector3.DistanceSquared(newCentre, centreOfMass) > 1e-12f)
            {
                centreOfMass = newCentre;
                physics?.RebuildBodyShapes(this, false);
            }
            if (autoInertia)
            {
                var sum = new Matrix4x4();
                foreach (var c in colliders)
                {
                    c.GetMassData(Collider.Abs(c.builtScale), out float v, out var cc, out var diag);
                    var rot = Matrix4x4.CreateFromQuaternion(c.localRotation);
                    var d = c.localPosition + Vector3.Transform(cc, c.localRotation) - centreOfMass;
                    AddRotatedDiagonal(ref sum, rot, diag);
                    float dd = d.LengthSquared();
                    sum.M11 += v * (dd - d.X * d.X); sum.M22 += v * (dd - d.Y * d.Y); sum.M33 += v * (dd - d.Z * d.Z);
                    sum.M12 -= v * d.X * d.Y; sum.M13 -= v * d.X * d.Z; sum.M23 -= v * d.Y * d.Z;
                }
                float scale = total > 0f ? mass / total : 0f;
                if (scale <= 0f || sum.M11 <= 0f)
                {
                    // No colliders: a unit sphere's inertia for the mass.
                    inertiaDiagonal = new Vector3(0.4f * mass * 0.25f);
                    inertiaRotation = Quaternion.Identity;
                }
                else
                {
                    sum.M21 = sum.M12; sum.M31 = sum.M13; sum.M32 = sum.M23;
                    SymmetricEigen.Decompose(sum, out var values, out var axes);
                    inertiaDiagonal = Vector3.Max(values * scale, new Vector3(1e-7f));
                    inertiaRotation = axes;
                }
            }
        }
        ApplyMassToBody();
    }

    static void AddRotatedDiagonal(ref Matrix4x4 sum, Matrix4x4 rot, Vector3 diag)
    {
        // R D Rᵀ with R's columns the collider axes in the body frame (System.Numerics rows are axes).
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                float v = Row(rot, 0)[i] * Row(rot, 0)[j] * diag.X + Row(rot, 1)[i] * Row(rot, 1)[j] * diag.Y + Row(rot, 2)[i] * Row(rot, 2)[j] * diag.Z;
                Set(ref sum, i, j, Get(sum, i, j) + v);
            }
        }
    }

    static Vector3 Row(Matrix4x4 m, int r) => r switch { 0 => new(m.M11, m.M12, m.M13), 1 => new(m.M21, m.M22, m.M23), _ => new(m.M31, m.M32, m.M33) };

    internal static float Get(in Matrix4x4 m, int i, int j) => m[i, j];

    internal static void Set(ref Matrix4x4 m, int i, int j, float v) => m[i, j] = v;

    void ApplyMassToBody()
    {
        if (body is null || isKinematic)
            return;
        var r = Matrix4x4.CreateFromQuaternion(inertiaRotation);
        var tensor = new Matrix4x4();
        AddRotatedDiagonal(ref tensor, r, inertiaDiagonal);
        try
        {
            body.SetMassInertia(JitterMath.Sym(tensor), mass, false);
        }
        catch (ArgumentException e)
        {
            Log.Warning($"RigidBody '{Name}': mass properties refused by the solver ({e.Message}).");
        }
    }
}

/// <summary>How a body is tested for contacts.</summary>
public enum CollisionDetectionMode
{
    /// <summary>At the step's poses only.</summary>
    Discrete,

    /// <summary>Swept against static geometry.</summary>
    Continuous,

    /// <summary>Swept against everything.</summary>
    ContinuousDynamic,

    /// <summary>Predicted contacts ahead of the motion.</summary>
    ContinuousSpeculative,
}

/// <summary>How the drawn pose of a body is smoothed between physics steps.</summary>
public enum RigidBodyInterpolation
{
    /// <summary>Drawn where the last step left it.</summary>
    None,

    /// <summary>Drawn between the last two steps' poses.</summary>
    Interpolate,

    /// <summary>Drawn ahead along its velocity.</summary>
    Extrapolate,
}
