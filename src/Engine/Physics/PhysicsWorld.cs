using Engine.Diagnostics;
using Engine.Scenes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Engine.Physics;

/// <summary>
/// The physics service of one <see cref="Engine.World"/>: it owns the simulation, keeps bodies and
/// colliders in step with their transforms, steps with the frame loop (or by hand) and answers ray,
/// line and overlap queries. Everything runs on the world's thread. Each physics step is cut into
/// solver steps of at most <see cref="MaxSolverStep"/> seconds, each solved in
/// <see cref="Substeps"/> sub-steps with a deterministic solver order, so the same scene stepped the
/// same way replays the same way.
/// </summary>
/// <remarks>
/// How the layer is put together. Each <see cref="RigidBody"/> is one library body whose origin is the
/// body's centre of mass; its colliders are shapes offset from that centre, so moving the centre
/// rebuilds them. A collider with no body above it gets a static library body of its own. Before each
/// physics step, transforms whose <see cref="Transform.ChangeStamp"/> moved are taken over (teleports,
/// collider moves, rescales, re-parenting); after it, awake bodies write their poses back and remember
/// the stamp. Forces given between steps, tyre forces and joint drives are queued per solver step and
/// act in every sub-step, as gravity does. Layer pairs are filtered in the broad phase; queries filter
/// on the collider's live layer before the exact shape test. Nothing above this folder sees a library type.
/// </remarks>
public sealed partial class PhysicsWorld : IDisposable
{
    internal readonly JWorld world;
    readonly Engine.World owner;
    internal readonly List<RigidBody> bodies = [];
    internal readonly List<Collider> colliders = [];
    internal readonly List<Joint> joints = [];
    internal readonly List<WheelCollider> wheels = [];
    readonly List<Collider> scratchColliders = [];
    readonly uint[] collisionMatrix = new uint[32];
    readonly HashSet<(ulong, ulong)> unjointedPairs = [];
    readonly Action<float> simulate;
    float maxSolverStep = 1f / 60f;
    bool autoSimulation = true;
    bool disposed;

    /// <summary>Creates the service for <paramref name="owner"/> and hooks its step into the frame loop.</summary>
    public PhysicsWorld(Engine.World owner)
    {
        this.owner = owner;
        Array.Fill(collisionMatrix, uint.MaxValue);
        world = new JWorld
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = 2,
            SolverIterations = (8, 4),
            Gravity = new JVector(0f, -9.81f, 0f),
        };
        world.BroadPhaseFilter = new LayerFilter(this);
        world.PreSubStep += ApplyPushes;
        world.PostSubStep += ClampArticulations;
        simulate = Simulate;
        owner.PhysicsSimulation = simulate;
        InitQueries();
    }

    /// <summary>The world this service belongs to.</summary>
    public Engine.World Owner => owner;

    /// <summary>Gravity in m/s² (world axes); (0, −9.81, 0) unless set.</summary>
    public Vector3 Gravity
    {
        get => JitterMath.N(world.Gravity);
        set
        {
            if (!Check(value, null, nameof(Gravity)))
                return;
            world.Gravity = JitterMath.J(value);
        }
    }

    /// <summary>
    /// Whether the frame loop steps the simulation (the default). When false, nothing moves until
    /// <see cref="Simulate"/> is called by hand; the physics-step hooks still run.
    /// </summary>
    public bool AutoSimulation
    {
        get => autoSimulation;
        set
        {
            autoSimulation = value;
            owner.PhysicsSimulation = value ? simulate : null;
        }
    }

    /// <summary>Longest solver step in seconds (1/60 unless set): a 0.06 s physics step runs as four.</summary>
    public float MaxSolverStep
    {
        get => maxSolverStep;
        set
        {
            if (!Check(value, null, nameof(MaxSolverStep)) || value <= 0f)
                return;
            maxSolverStep = value;
        }
    }

    /// <summary>Sub-steps inside each solver step (2 unless set; 1 to 16).</summary>
    public int Substeps
    {
        get => world.SubstepCount;
        set => world.SubstepCount = Math.Clamp(value, 1, 16);
    }

    /// <summary>Solver iterations per sub-step (8 unless set, with at least 4 relaxation passes); bodies may ask for more, see <see cref="RigidBody.SolverIterations"/>.</summary>
    public int SolverIterations { get; set; } = 8;

    /// <summary>Whether resting bodies may fall asleep (true unless set).</summary>
    public bool AllowSleeping
    {
        get => world.AllowDeactivation;
        set => world.AllowDeactivation = value;
    }

    /// <summary>Whether the desktop draws every collider's outline (the debug view).</summary>
    public bool ShowColliders { get; set; }

    /// <summary>How many physics steps the service has simulated.</summary>
    public long StepCount { get; private set; }

    /// <summary>Bodies in the simulation now, the hidden bodies of articulated links among them; do not keep the list.</summary>
    public IReadOnlyList<RigidBody> Bodies => bodies;

    /// <summary>Colliders in the simulation now, static and moving; do not keep the list.</summary>
    public IReadOnlyList<Collider> Colliders => colliders;

    /// <summary>Fills <paramref name="into"/> (cleared first) with what the debug view draws of every collider.</summary>
    public void GetDebugShapes(List<ColliderDebugShape> into)
    {
        into.Clear();
        foreach (var c in colliders)
            into.Add(c.DebugShape);
    }

    /// <summary>Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> collide (all pairs do unless told otherwise).</summary>
    public bool GetLayerCollision(int a, int b) => (collisionMatrix[a & 31] & (1u << (b & 31))) != 0;

    /// <summary>Makes layers <paramref name="a"/> and <paramref name="b"/> pass through each other, or collide again. Queries are not affected.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        a &= 31;
        b &= 31;
        if (ignore)
        {
            collisionMatrix[a] &= ~(1u << b);
            collisionMatrix[b] &= ~(1u << a);
        }
        else
        {
            collisionMatrix[a] |= 1u << b;
            collisionMatrix[b] |= 1u << a;
        }
    }

    /// <summary>
    /// Simulates one physics step of <paramref name="seconds"/> now: transforms moved by game code are
    /// taken over first, then the solver steps run, then poses go back to the transforms. The frame
    /// loop calls this; call it yourself when <see cref="AutoSimulation"/> is off.
    /// </summary>
    public void Simulate(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds <= 0f)
        {
            Log.Warning($"Physics: a step of {seconds} s was refused.");
            return;
        }
        ObjectDisposedException.ThrowIf(disposed, this);
        SyncTransforms();
        CaptureDrawStart();
        BuildPendingJoints();
        PrepareArticulations();

        int iterations = SolverIterations;
        int relaxation = 4;
        for (int i = 0; i < bodies.Count; i++)
        {
            iterations = Math.Max(iterations, bodies[i].SolverIterations);
            relaxation = Math.Max(relaxation, bodies[i].SolverVelocityIterations);
        }
        if (world.SolverIterations != (iterations, relaxation))
            world.SolverIterations = (iterations, relaxation);

        int n = Math.Max(1, (int)MathF.Ceiling(seconds / maxSolverStep - 1e-3f));
        float h = seconds / n;
        StartKinematicMoves(seconds);

        for (int step = 0; step < n; step++)
        {
            for (int i = 0; i < bodies.Count; i++)
                PrepareBody(bodies[i], h);
            for (int i = 0; i < wheels.Count; i++)
                wheels[i].SolverStep(h);
            for (int i = 0; i < joints.Count; i++)
                joints[i].SolverStep(h);
            for (int i = 0; i < articulations.Count; i++)
                articulations[i].SolverStep();
            world.Step(h, false);
            pushes.Clear();
            for (int i = 0; i < bodies.Count; i++)
                ClampAngular(bodies[i]);
            CheckJointBreaks(h);
        }

        FinishStep();
        for (int i = 0; i < wheels.Count; i++)
            wheels[i].AfterStep(seconds);
        StepCount++;
    }

    /// <summary>
    /// Whether ray, line and sweep casts first take over the transforms that game code moved since the
    /// last step, so they see objects where the game just put them (off by default: a cast then sees the
    /// poses of the last step, and costs nothing extra).
    /// </summary>
    public bool AutoSyncTransforms { get; set; }

    /// <summary>Takes over at once every transform that game code moved since the last step (the step does this itself).</summary>
    public void SyncTransforms()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var t = b.Transform;
            var cs = b.colliders;
            if (t.ChangeStamp != b.stamp)
            {
                Teleport(b);
                // A rescaled body object needs its own colliders built again.
                for (int k = 0; k < cs.Count; k++)
                {
                    if (cs[k].Transform.LossyScale != cs[k].builtScale)
                        scratchColliders.Add(cs[k]);
                }
            }
            for (int k = 0; k < cs.Count; k++)
            {
                var c = cs[k];
                var ct = c.Transform;
                if ((ct != t && ct.ChangeStamp != c.stamp && ct.ChangeStamp != t.ChangeStamp) || c.GameObject.Layer != c.builtLayer)
                {
                    if (!scratchColliders.Contains(c))
                        scratchColliders.Add(c);
                }
                else
                {
                    c.stamp = ct.ChangeStamp;
                }
            }
        }
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.host is not null || c.ownBody is null)
                continue;
            var ct = c.Transform;
            if (c.GameObject.Layer != c.builtLayer)
            {
                // Contacts made under the old layer must be filtered again.
                scratchColliders.Add(c);
                continue;
            }
            if (ct.ChangeStamp == c.stamp)
                continue;
            if (ct.LossyScale != c.builtScale || FindHost(c) is not null)
            {
                scratchColliders.Add(c);
                continue;
            }
            if (!JitterMath.IsFinite(ct.Position) || !JitterMath.IsFinite(ct.Rotation))
            {
                Log.Warning($"Physics: collider '{c.Name}' has a non-finite pose; it stays where it was.");
                c.stamp = ct.ChangeStamp;
                continue;
            }
            c.ownBody.Position = JitterMath.J(ct.Position);
            c.ownBody.Orientation = JitterMath.J(ct.Rotation);
            c.stamp = ct.ChangeStamp;
        }
        // Colliders that moved against their body, or left or joined one, are built again.
        for (int i = 0; i < scratchColliders.Count; i++)
            RebuildCollider(scratchColliders[i]);
        scratchColliders.Clear();
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        if (owner.PhysicsSimulation == simulate)
            owner.PhysicsSimulation = null;
        world.Dispose();
    }

    // ---- step parts ----------------------------------------------------------------------------

    void PrepareBody(RigidBody b, float h)
    {
        var jb = b.body!;
        if (b.IsKinematic)
            return;
        if (b.dampingStep != h)
        {
            b.dampingStep = h;
            float lin = 1f - 1f / (1f + h * b.Drag);
            float ang = 1f - 1f / (1f + h * b.AngularDrag);
            jb.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
        }
        if (b.accForce != Vector3.Zero || b.accTorque != Vector3.Zero)
            QueuePush(jb, b.accForce, b.accTorque);
    }

    struct Push
    {
        public JBody Body;
        public Vector3 Force;
        public Vector3 Torque;
    }

    readonly List<Push> pushes = [];

    /// <summary>
    /// Queues a force and torque for the coming solver step. They act in every sub-step, as gravity
    /// does (the library's own force accumulator would act a step late).
    /// </summary>
    internal void QueuePush(JBody jb, Vector3 force, Vector3 torque)
    {
        if (jb.MotionType != MotionType.Dynamic)
            return;
        pushes.Add(new Push { Body = jb, Force = force, Torque = torque });
        if (!jb.IsActive)
            jb.SetActivationState(true);
    }

    /// <summary>As <see cref="QueuePush"/> for a force acting at a world point.</summary>
    internal void QueuePushAt(JBody jb, Vector3 force, Vector3 point) =>
        QueuePush(jb, force, Vector3.Cross(point - JitterMath.N(jb.Position), force));

    void ApplyPushes(TimeStep step)
    {
        float dt = step.SubstepDt;
        for (int i = 0; i < pushes.Count; i++)
        {
            var p = pushes[i];
            var jb = p.Body;
            if (!jb.IsActive)
                continue;
            float inverseMass = 1f / jb.Mass;
            jb.Velocity += JitterMath.J(p.Force * (inverseMass * dt));
            var dw = JVector.Transform(JitterMath.J(p.Torque * dt), jb.Data.InverseInertiaWorld);
            jb.AngularVelocity += dw;
        }
    }

    static void ClampAngular(RigidBody b)
    {
        var jb = b.body!;
        if (!jb.IsActive || b.IsKinematic)
            return;
        float max = b.MaxAngularVelocity;
        var w = jb.AngularVelocity;
        float len2 = w.LengthSquared();
        if (len2 > max * max && len2 > 0f)
            jb.AngularVelocity = w * (max / MathF.Sqrt(len2));
    }

    void StartKinematicMoves(float seconds)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (!b.IsKinematic || !(b.hasMovePosition || b.hasMoveRotation))
                continue;
            var jb = b.body!;
            var rotation = b.hasMoveRotation ? b.moveRotation : JitterMath.N(jb.Orientation);
            var target = b.hasMovePosition ? b.movePosition + Vector3.Transform(b.CentreOfMassLocal, rotation) : JitterMath.N(jb.Position);
            jb.Velocity = JitterMath.J((target - JitterMath.N(jb.Position)) / seconds);
            if (b.hasMoveRotation)
            {
                var current = JitterMath.N(jb.Orientation);
                var delta = Quaternion.Normalize(rotation * Quaternion.Inverse(current));
                if (delta.W < 0f)
                    delta = -delta;
                float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
                float s = MathF.Sqrt(MathF.Max(1f - delta.W * delta.W, 0f));
                var axis = s > 1e-6f ? new Vector3(delta.X, delta.Y, delta.Z) / s : Vector3.Zero;
                jb.AngularVelocity = JitterMath.J(axis * (angle / seconds));
            }
            jb.SetActivationState(true);
        }
    }

    void FinishStep()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            // Links write back afterwards, parents first, so that a parent's move does not shift a child already placed.
            if (bodies[i].articulation is null)
                FinishBody(bodies[i]);
        }
        for (int i = 0; i < articulations.Count; i++)
        {
            if (articulations[i].body.body is not null)
                FinishBody(articulations[i].body);
        }
    }

    void FinishBody(RigidBody b)
    {
        var jb = b.body!;
        if (b.IsKinematic && (b.hasMovePosition || b.hasMoveRotation))
        {
            var rotation = b.hasMoveRotation ? b.moveRotation : JitterMath.N(jb.Orientation);
            if (b.hasMovePosition)
                jb.Position = JitterMath.J(b.movePosition + Vector3.Transform(b.CentreOfMassLocal, rotation));
            if (b.hasMoveRotation)
                jb.Orientation = JitterMath.J(rotation);
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            b.hasMovePosition = b.hasMoveRotation = false;
            WriteBack(b);
        }
        else if (jb.IsActive || b.activeLastStep)
        {
            WriteBack(b);
        }
        b.activeLastStep = jb.IsActive;
        b.accForce = b.accTorque = Vector3.Zero;
    }

    void WriteBack(RigidBody b)
    {
        var jb = b.body!;
        var p = JitterMath.N(jb.Position);
        var q = JitterMath.N(jb.Orientation);
        if (!JitterMath.IsFinite(p) || !JitterMath.IsFinite(q))
        {
            Log.Error($"Physics: body '{b.Name}' left the finite world; put back at its last pose with no velocity.");
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            Teleport(b);
            return;
        }
        q = Quaternion.Normalize(q);
        var t = b.Transform;
        t.SetPositionAndRotation(p - Vector3.Transform(b.CentreOfMassLocal, q), q);
        b.stamp = t.ChangeStamp;
        var cs = b.colliders;
        for (int k = 0; k < cs.Count; k++)
            cs[k].stamp = cs[k].Transform.ChangeStamp;
    }

    /// <summary>Puts the simulated body where its transform is, and wakes it.</summary>
    internal void Teleport(RigidBody b)
    {
        var jb = b.body;
        if (jb is null)
            return;
        var t = b.Transform;
        var q = t.Rotation;
        var p = t.Position;
        if (!JitterMath.IsFinite(p) || !JitterMath.IsFinite(q))
        {
            Log.Warning($"Physics: body '{b.Name}' has a non-finite pose; it is not taken over.");
            b.stamp = t.ChangeStamp;
            return;
        }
        jb.Position = JitterMath.J(p + Vector3.Transform(b.CentreOfMassLocal, q));
        jb.Orientation = JitterMath.J(q);
        if (jb.MotionType != MotionType.Static)
            jb.SetActivationState(true);
        b.stamp = t.ChangeStamp;
        var cs = b.colliders;
        for (int k = 0; k < cs.Count; k++)
            cs[k].stamp = cs[k].Transform.ChangeStamp;
    }

    // ---- membership ----------------------------------------------------------------------------

    internal void AddBody(RigidBody b)
    {
        if (b.body is not null || disposed)
            return;
        JBody jb;
        if (b.parked is { } kept && b.parkedIn == this && kept.IsValid)
        {
            // Back from being switched off: the same library body, so the joints' constraints on it still hold.
            jb = kept;
        }
        else
            jb = world.CreateRigidBody();
        b.parked = null;
        b.parkedIn = null;
        jb.Tag = b;
        b.body = jb;
        b.physics = this;
        b.index = bodies.Count;
        bodies.Add(b);
        b.dampingStep = -1f;
        b.OnCreatedInWorld();
        Teleport(b);

        // Colliders below this body that are in the world now move onto it.
        scratchColliders.Clear();
        b.GameObject.GetComponentsInChildren(scratchColliders);
        foreach (var c in scratchColliders)
        {
            if (c.physics == this && c.host != b && FindHost(c) == b)
            {
                Detach(c, false);
                Attach(c, b, false);
            }
        }
        scratchColliders.Clear();
        b.UpdateMass();
        // Joints waiting for this body take hold (or take up their kept constraints again).
        for (int i = 0; i < joints.Count; i++)
            joints[i].BuildIfReady();
    }

    /// <summary>
    /// Takes a body out of the simulation. Switched off (<paramref name="keep"/>), its library body stays
    /// in the library's world with no shapes and no enabled constraint, so that it neither moves nor
    /// touches anything and switching it on again builds nothing; otherwise it is removed.
    /// </summary>
    internal void RemoveBody(RigidBody b, bool keep = false)
    {
        if (b.body is null)
        {
            if (!keep && b.parked is { } old && b.parkedIn == this)
            {
                // Destroyed while switched off: the kept body goes now, and with it its constraints.
                if (old.IsValid)
                    world.Remove(old);
                b.parked = null;
                b.parkedIn = null;
            }
            return;
        }
        for (int i = 0; i < joints.Count; i++)
        {
            if (!joints[i].Involves(b))
                continue;
            if (keep)
                joints[i].Suspend();
            else
                joints[i].DestroyConstraints();
        }
        scratchColliders.Clear();
        scratchColliders.AddRange(b.colliders);
        foreach (var c in scratchColliders)
            Detach(c, false);
        var jb = b.body;
        if (keep)
        {
            // Kinematic rather than static: it stays in its island, so that switching a group of joined
            // bodies off and on neither splits nor merges islands. With no shapes, no velocity and no
            // enabled constraint it moves nothing, and it sleeps.
            jb.MotionType = MotionType.Kinematic;
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            jb.SetActivationState(false);
            b.parked = jb;
            b.parkedIn = this;
        }
        else
        {
            world.Remove(jb);
        }
        b.body = null;
        b.physics = null;
        int idx = b.index;
        int last = bodies.Count - 1;
        if (idx >= 0 && idx <= last && bodies[idx] == b)
        {
            bodies[idx] = bodies[last];
            bodies[idx].index = idx;
            bodies.RemoveAt(last);
        }
        b.index = -1;
        foreach (var c in scratchColliders)
        {
            if (c.physics == this)
                Attach(c, FindHost(c), true);
        }
        scratchColliders.Clear();
    }

    internal void AddCollider(Collider c)
    {
        if (c.physics is not null || disposed)
            return;
        c.physics = this;
        c.index = colliders.Count;
        colliders.Add(c);
        Attach(c, FindHost(c), true);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.physics != this)
            return;
        Detach(c);
        int idx = c.index;
        int last = colliders.Count - 1;
        if (idx >= 0 && idx <= last && colliders[idx] == c)
        {
            colliders[idx] = colliders[last];
            colliders[idx].index = idx;
            colliders.RemoveAt(last);
        }
        c.index = -1;
        c.physics = null;
    }

    internal void RebuildCollider(Collider c)
    {
        if (c.physics != this)
            return;
        Detach(c);
        Attach(c, FindHost(c), true);
    }

    /// <summary>Builds a body's collider shapes again after its centre of mass moved, and its joints around the new centre.</summary>
    internal void RebuildBodyShapes(RigidBody b, bool updateMass = true)
    {
        if (b.body is null)
            return;
        scratchColliders.Clear();
        scratchColliders.AddRange(b.colliders);
        foreach (var c in scratchColliders)
        {
            Detach(c, false);
            Attach(c, b, false);
        }
        scratchColliders.Clear();
        Teleport(b);
        if (updateMass)
            b.UpdateMass();
        // The library anchors constraints to the body's centre: built before it moved, they would hold the wrong point.
        for (int i = 0; i < joints.Count; i++)
        {
            if (joints[i].IsBuiltAround(b))
                joints[i].Invalidate();
        }
    }

    static RigidBody? FindHost(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is RigidBody rb && rb.body is not null)
                    return rb;
                if (comps[i] is ArticulationBody ab && ab.body.body is not null)
                    return ab.body;
            }
        }
        return null;
    }

    void Attach(Collider c, RigidBody? host, bool updateMass)
    {
        var ct = c.Transform;
        var scale = ct.LossyScale;
        var worldPosition = ct.Position;
        var worldRotation = ct.Rotation;
        if (!JitterMath.IsFinite(worldPosition) || !JitterMath.IsFinite(worldRotation) || !JitterMath.IsFinite(scale))
        {
            Log.Warning($"Physics: collider '{c.Name}' has a non-finite pose or scale; it is placed at the origin, unscaled.");
            worldPosition = Vector3.Zero;
            worldRotation = Quaternion.Identity;
            scale = Vector3.One;
        }
        c.builtScale = scale;
        var absScale = Collider.Abs(scale);
        c.shapes.Clear();
        if (host is not null)
        {
            var bt = host.Transform;
            var inv = Quaternion.Inverse(bt.Rotation);
            c.localPosition = Vector3.Transform(worldPosition - bt.Position, inv);
            c.localRotation = Quaternion.Normalize(inv * worldRotation);
            c.host = host;
            if (!TakeSpareShapes(c, host, scale))
                c.BuildShapes(c.localPosition - host.CentreOfMassLocal, c.localRotation, absScale, c.shapes);
            c.builtCentre = host.CentreOfMassLocal;
            var jb = host.body!;
            foreach (var s in c.shapes)
                jb.AddShape(s, MassInertiaUpdateMode.Preserve);
            host.colliders.Add(c);
            c.ApplyMaterial();
            if (updateMass)
                host.UpdateMass();
            jb.SetActivationState(true);
        }
        else
        {
            c.DropSpareShapes();
            c.localPosition = Vector3.Zero;
            c.localRotation = Quaternion.Identity;
            c.host = null;
            var jb = world.CreateRigidBody();
            jb.MotionType = MotionType.Static;
            jb.Tag = c;
            jb.Position = JitterMath.J(worldPosition);
            jb.Orientation = JitterMath.J(worldRotation);
            c.ownBody = jb;
            c.BuildShapes(Vector3.Zero, Quaternion.Identity, absScale, c.shapes);
            foreach (var s in c.shapes)
                jb.AddShape(s, MassInertiaUpdateMode.Preserve);
            c.ApplyMaterial();
        }
        c.stamp = ct.ChangeStamp;
        c.builtLayer = c.GameObject.Layer;
    }

    /// <summary>
    /// Puts the shapes <paramref name="c"/> last had on <paramref name="host"/> back into its list when
    /// they fit its pose on the body now, shifted for a centre of mass that moved since; false when new
    /// shapes must be built.
    /// </summary>
    static bool TakeSpareShapes(Collider c, RigidBody host, Vector3 scale)
    {
        var spare = c.spareShapes;
        bool fits = spare.Count > 0 && c.spareHost == host && c.spareVersion == c.shapeVersion && c.spareScale == scale
            && Vector3.DistanceSquared(c.spareLocalPosition, c.localPosition) <= 1e-12f
            && SameRotation(c.spareLocalRotation, c.localRotation);
        if (fits)
        {
            for (int i = 0; i < spare.Count; i++)
            {
                if (spare[i] is not ColliderShape || spare[i].RigidBody is not null)
                {
                    fits = false;
                    break;
                }
            }
        }
        if (!fits)
        {
            c.DropSpareShapes();
            return false;
        }
        // The shapes stand at the collider's pose less the centre they were built around.
        c.localPosition = c.spareLocalPosition;
        c.localRotation = c.spareLocalRotation;
        var shift = JitterMath.J(c.spareCentre - host.CentreOfMassLocal);
        for (int i = 0; i < spare.Count; i++)
        {
            var s = (ColliderShape)spare[i];
            if (c.spareCentre != host.CentreOfMassLocal)
                s.Translation += shift;
            c.shapes.Add(s);
        }
        c.DropSpareShapes();
        return true;
    }

    static bool SameRotation(Quaternion a, Quaternion b)
    {
        if (Quaternion.Dot(a, b) < 0f)
            b = -b;
        const float e = 1e-5f;
        return MathF.Abs(a.X - b.X) <= e && MathF.Abs(a.Y - b.Y) <= e && MathF.Abs(a.Z - b.Z) <= e && MathF.Abs(a.W - b.W) <= e;
    }

    void Detach(Collider c, bool updateMass = true)
    {
        if (c.host is { } host)
        {
            var jb = host.body;
            if (jb is not null)
            {
                foreach (var s in c.shapes)
                    jb.RemoveShape(s, MassInertiaUpdateMode.Preserve);
                jb.SetActivationState(true);
            }
            // Kept for the attach that may follow (a rebuild, or the collider switched on again).
            c.spareShapes.Clear();
            c.spareShapes.AddRange(c.shapes);
            c.spareHost = host;
            c.spareLocalPosition = c.localPosition;
            c.spareLocalRotation = c.localRotation;
            c.spareScale = c.builtScale;
            c.spareCentre = c.builtCentre;
            c.spareVersion = c.shapeVersion;
            host.colliders.Remove(c);
            c.host = null;
            if (jb is not null && updateMass)
                host.UpdateMass();
        }
        if (c.ownBody is { } own)
        {
            world.Remove(own);
            c.ownBody = null;
        }
        c.shapes.Clear();
    }

    internal int wheelVersion;

    internal void AddWheel(WheelCollider w)
    {
        if (!wheels.Contains(w))
            wheels.Add(w);
        wheelVersion++;
    }

    internal void RemoveWheel(WheelCollider w)
    {
        wheels.Remove(w);
        wheelVersion++;
    }

    /// <summary>Moves a static collider's own body to its transform now (after a controller move).</summary>
    internal void SyncCollider(Collider c)
    {
        if (c.physics != this || c.ownBody is null)
            return;
        var ct = c.Transform;
        if (JitterMath.IsFinite(ct.Position) && JitterMath.IsFinite(ct.Rotation))
        {
            c.ownBody.Position = JitterMath.J(ct.Position);
            c.ownBody.Orientation = JitterMath.J(ct.Rotation);
        }
        c.stamp = ct.ChangeStamp;
    }

    // ---- joints -------------------------------------------------------------------------------

    internal void AddJoint(Joint j)
    {
        if (!joints.Contains(j))
            joints.Add(j);
    }

    /// <summary>Takes a joint out: switched off (<paramref name="keep"/>) it keeps its constraints, disabled, for when it is switched on again.</summary>
    internal void RemoveJoint(Joint j, bool keep = false)
    {
        if (keep)
            j.Suspend();
        else
            j.DestroyConstraints();
        joints.Remove(j);
    }

    void BuildPendingJoints()
    {
        for (int i = 0; i < joints.Count; i++)
            joints[i].BuildIfReady();
    }

    void CheckJointBreaks(float h)
    {
        for (int i = joints.Count - 1; i >= 0; i--)
            joints[i].CheckBreak(h);
    }

    internal void SetPairCollision(JBody a, JBody b, bool collide)
    {
        var key = a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);
        if (collide)
            unjointedPairs.Remove(key);
        else
            unjointedPairs.Add(key);
    }

    sealed class LayerFilter(PhysicsWorld physics) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape a || proxyB is not IColliderShape b)
                return true;
            var ca = a.Owner;
            var cb = b.Owner;
            if (ca.physics is null || cb.physics is null)
                return false;
            if ((physics.collisionMatrix[ca.GameObject.Layer] & (1u << cb.GameObject.Layer)) == 0)
                return false;
            if (physics.unjointedPairs.Count > 0)
            {
                var ba = ((RigidBodyShape)proxyA).RigidBody;
                var bb = ((RigidBodyShape)proxyB).RigidBody;
                if (ba is not null && bb is not null)
                {
                    var key = ba.RigidBodyId < bb.RigidBodyId ? (ba.RigidBodyId, bb.RigidBodyId) : (bb.RigidBodyId, ba.RigidBodyId);
                    if (physics.unjointedPairs.Contains(key))
                        return false;
                }
            }
            return true;
        }
    }

    // ---- input checks -------------------------------------------------------------------------

    internal static bool Check(float value, object? who, string what)
    {
        if (float.IsFinite(value))
            return true;
        Log.Warning($"Physics: {Describe(who)} {what} refused a non-finite value ({value}).");
        return false;
    }

    internal static bool Check(Vector3 value, object? who, string what)
    {
        if (JitterMath.IsFinite(value))
            return true;
        Log.Warning($"Physics: {Describe(who)} {what} refused a non-finite value ({value}).");
        return false;
    }

    internal static bool Check(Quaternion value, object? who, string what)
    {
        if (JitterMath.IsFinite(value))
            return true;
        Log.Warning($"Physics: {Describe(who)} {what} refused a non-finite or zero rotation ({value}).");
        return false;
    }

    /// <summary>
    /// Takes a rate or a cap into <paramref name="field"/>, a negative one as 0; a non-finite one is refused
    /// with a warning and leaves the field as it was (false).
    /// </summary>
    internal static bool SetNonNegative(ref float field, float value, object? who, string what)
    {
        if (!Check(value, who, what))
            return false;
        field = MathF.Max(0f, value);
        return true;
    }

    static string Describe(object? who) => who switch
    {
        null => "the world's",
        Components.Component c => $"{c.GetType().Name} '{c.Name}'",
        _ => who.ToString() ?? "?",
    };
}
