using Engine.Physics;

namespace SegWay;

/// <summary>The robot's status of one physics step, read by its behaviour.</summary>
public struct SegWayStatus
{
    /// <summary>Body speed in m/s, negative when moving against the body's forward axis.</summary>
    public float curSpeedSigned;
    /// <summary>Whether the left wheel touches the ground.</summary>
    public bool LDist;
    /// <summary>Whether the right wheel touches the ground.</summary>
    public bool RDist;
    /// <summary>The sensor's last sampled yaw rate, rad/s.</summary>
    public float YawRate;
    /// <summary>Body axes in the world.</summary>
    public Vector3 Forward, Right;
    /// <summary>Body position.</summary>
    public Vector3 Position;
    /// <summary>Body velocity in m/s.</summary>
    public Vector3 LinearVelocity;
}

/// <summary>
/// The robot's sensor and body physics. It measures the body's pitch about the wheel axle and its yaw
/// rate for the balance controller, and each physics step applies a roll stabiliser between the two
/// wheels (softening the spring of the wheel that travels further), a velocity drag with a matching
/// downforce, and poses the wheel meshes and the two legs (a planar two-bone solve that puts each leg's
/// tip on its wheel, only while the body is seen). It keeps the body's mass properties as computed
/// without the world collider, and writes them back after resets.
/// </summary>
public class SegwayIMUSensor : Component
{
    /// <summary>The wheel damping rate the robot's states command for normal driving.</summary>
    public const float DampingRate = 0.25f;

    /// <summary>A collider switched on once, after the mass properties are cached.</summary>
    public Collider? WorldCol;
    /// <summary>The robot body.</summary>
    public RigidBody? rb;
    /// <summary>Measured pitch in radians (positive leaning back).</summary>
    public float PitchRad;
    /// <summary>Angular velocity about the sensor's up axis, rad/s.</summary>
    public float YawRateRad;
    /// <summary>Angular velocity about the sensor's forward axis, rad/s.</summary>
    public float RollRateRad;
    /// <summary>Never written or read.</summary>
    public float RollRad;
    /// <summary>The controller's lean set-point (diagnostic).</summary>
    public float TargetPitchRad;
    /// <summary>The controller's speed term (diagnostic).</summary>
    public float DotProd;
    /// <summary>Finite-difference acceleration of the body (diagnostic).</summary>
    public Vector3 Acceleration;
    /// <summary>Velocity at the previous sample.</summary>
    public Vector3 _prevVelocity;
    /// <summary>Never read.</summary>
    public Vector3 labelOffset = new(0f, 1f, 0f);
    /// <summary>Right wheel.</summary>
    public WheelCollider? Right;
    /// <summary>Left wheel.</summary>
    public WheelCollider? Left;
    /// <summary>The legs are posed only while this renderer is seen.</summary>
    public Renderer? IsVisibleToIK;
    /// <summary>The wheels' base spring rates, captured at creation.</summary>
    public float RightSuspensionStrenghtBase, LeftSuspensionStrenghtBase;
    /// <summary>Roll-stabiliser force per unit of travel difference.</summary>
    public float AntiRoll = 5000f;
    /// <summary>Spring softening per unit of travel difference.</summary>
    public float SuspensionStrenghtReduce = 0.8f;
    /// <summary>Linear velocity damping per second.</summary>
    public float VelocityDrag = 0.05f;
    /// <summary>Share of the speed lost to drag that is pushed down the body's axis.</summary>
    public float DownForce = 0.5f;
    /// <summary>Cached inertia tensor (diagonal).</summary>
    public Vector3 _cachedInertia;
    /// <summary>Cached local centre of mass.</summary>
    public Vector3 _cachedCOM;
    /// <summary>Cached inertia tensor rotation.</summary>
    public Quaternion _cachedInertiaRot;
    /// <summary>Whether the mass properties have been cached.</summary>
    public bool InitializedFlagOnce;
    /// <summary>Visual wheels.</summary>
    public Transform? LeftWheelMesh, RightWheelMesh;
    /// <summary>Leg bones: upper bone, lower bone, tip.</summary>
    public Transform? RightUpLeg, RightLowLeg, RightTip, LeftUpLeg, LeftLowLeg, LeftTip;
    /// <summary>Torque accumulator of the hand-integrated rotation.</summary>
    public Vector3 _torqueAccum;
    /// <summary>Replaced by the body's inertia tensor at creation.</summary>
    public Vector3 inertiaTensor = new(1.5e-4f, 7.5e-4f, 6e-4f);
    /// <summary>Angular velocity of the hand-integrated rotation.</summary>
    public Vector3 angularVelocity;

    /// <summary>Takes the body's inertia and angular velocity and the wheels' base spring rates.</summary>
    public override void Created()
    {
        rb ??= GetComponentInParentOrSelf();
        if (rb is not null)
        {
            inertiaTensor = rb.InertiaTensor;
            angularVelocity = rb.AngularVelocity;
        }
        RightSuspensionStrenghtBase = Right?.SuspensionSpring.Spring ?? 0f;
        LeftSuspensionStrenghtBase = Left?.SuspensionSpring.Spring ?? 0f;
    }

    RigidBody? GetComponentInParentOrSelf() => GameObject.GetComponentInParent<RigidBody>();

    /// <summary>Mass caching once, roll stabiliser, drag and downforce, wheel and leg poses.</summary>
    public override void PhysicsStep()
    {
        RiSetFlag();
        float scratch = 0f;
        if (Left is not null && Right is not null)
            AntiRollBar(Left, Right, ref scratch);
        ApplyDragAndDownforce();
        UpdateWheels();
    }

    /// <summary>On the first step only: caches the mass properties, switches the world collider on and writes them back.</summary>
    public void RiSetFlag()
    {
        if (InitializedFlagOnce || rb is null)
            return;
        _cachedCOM = rb.CenterOfMass;
        _cachedInertia = rb.InertiaTensor;
        _cachedInertiaRot = rb.InertiaTensorRotation;
        if (WorldCol is not null)
            WorldCol.GameObject.SetActive(true);
        if (World.HasPhysics)
            World.Physics.SyncTransforms();
        InitializedFlagOnce = true;
        ReApplyTensors();
    }

    /// <summary>
    /// The roll stabiliser: softens the spring of the wheel that travels further and pushes the
    /// grounded wheels by the travel difference; the force goes into <paramref name="Force"/>.
    /// </summary>
    public void AntiRollBar(WheelCollider WheelL, WheelCollider WheelR, ref float Force)
    {
        bool groundedL = WheelL.GetGroundHit(out var hitL);
        bool groundedR = WheelR.GetGroundHit(out var hitR);
        float travelL = groundedL ? Travel(WheelL, hitL) : 1f;
        float travelR = groundedR ? Travel(WheelR, hitR) : 1f;
        float f = 1f - MathF.Abs(travelL - travelR) * SuspensionStrenghtReduce;
        if (travelL > travelR)
        {
            SetSpring(WheelL, f * LeftSuspensionStrenghtBase);
            SetSpring(WheelR, RightSuspensionStrenghtBase);
        }
        else
        {
            SetSpring(WheelL, LeftSuspensionStrenghtBase);
            SetSpring(WheelR, f * RightSuspensionStrenghtBase);
        }
        Force = (travelL - travelR) * AntiRoll;
        if (rb is null)
            return;
        if (groundedL)
            rb.AddForceAtPosition(-Force * WheelL.Transform.Up, WheelL.Transform.Position);
        if (groundedR)
            rb.AddForceAtPosition(Force * WheelR.Transform.Up, WheelR.Transform.Position);
    }

    static float Travel(WheelCollider wheel, in WheelHit hit) =>
        (-wheel.Transform.InverseTransformPoint(hit.Point).Y - wheel.Radius) / wheel.SuspensionDistance;

    static void SetSpring(WheelCollider wheel, float rate) => wheel.SuspensionSpring = wheel.SuspensionSpring with { Spring = rate };

    /// <summary>Damps the body's velocity by <see cref="VelocityDrag"/> and pushes the lost share down its up axis.</summary>
    public void ApplyDragAndDownforce()
    {
        if (rb is null)
            return;
        var v = rb.Velocity;
        float k = 1f - World.Time.DeltaTime * VelocityDrag;
        float loss = (v * k).Length() - v.Length();
        rb.Velocity = v * k + rb.Transform.Up * (loss * DownForce);
    }

    /// <summary>Wheel meshes to their wheels; the legs only while <see cref="IsVisibleToIK"/> is seen.</summary>
    public void UpdateWheels()
    {
        if (LeftWheelMesh is not null && Left is not null)
            UpdateWheelPose(LeftWheelMesh, Left);
        if (RightWheelMesh is not null && Right is not null)
            UpdateWheelPose(RightWheelMesh, Right);
        if (IsVisibleToIK is null || !IsVisibleToIK.IsVisible)
            return;
        if (Right is not null && RightUpLeg is not null)
        {
            Right.GetWorldPose(out var p, out _);
            SolveTwoBonePlanarFABRIK_NoGC(RightUpLeg, RightLowLeg, RightTip, p, RightUpLeg.Right, 10, 1f);
        }
        if (Left is not null && LeftUpLeg is not null)
        {
            Left.GetWorldPose(out var p, out _);
            SolveTwoBonePlanarFABRIK_NoGC(LeftUpLeg, LeftLowLeg, LeftTip, p, LeftUpLeg.Right, 10, 1f);
        }
    }

    /// <summary>The mesh takes the wheel collider's world pose.</summary>
    public void UpdateWheelPose(Transform Mesh, WheelCollider wheelCollider)
    {
        wheelCollider.GetWorldPose(out var position, out var rotation);
        Mesh.SetPositionAndRotation(position, rotation);
    }

    /// <summary>Measures pitch, yaw and roll rates and the finite-difference acceleration; the controller calls this at the start of its step.</summary>
    public void Sample(float dt)
    {
        QuillPithc();
        if (rb is null)
            return;
        var w = Transform.InverseTransformDirection(rb.AngularVelocity);
        YawRateRad = w.Y;
        RollRateRad = w.Z;
        var v = rb.Velocity;
        if (dt > 0f)
            Acceleration = (v - _prevVelocity) / dt;
        _prevVelocity = v;
    }

    /// <summary>The pitch about the axle: the angle from world up to the centre of mass seen from the axle's middle, positive leaning back.</summary>
    public void QuillPithc()
    {
        if (Left is null || Right is null || rb is null)
            return;
        Left.GetWorldPose(out var l, out _);
        Right.GetWorldPose(out var r, out _);
        var axle = r - l;
        float len = axle.Length();
        axle = len > 1e-5f ? axle / len : Vector3.Zero;
        var mid = (l + r) * 0.5f;
        var c = rb.WorldCenterOfMass - mid;
        var up = Vector3.UnitY;
        if (axle != Vector3.Zero)
        {
            c = MathX.ProjectOnPlane(c, axle);
            up = MathX.ProjectOnPlane(up, axle);
        }
        float angle = MathX.Angle(up, c);
        if (Vector3.Dot(axle, Vector3.Cross(up, c)) < 0f)
            angle = -angle;
        PitchRad = -angle * MathF.PI / 180f;
    }

    /// <summary>The robot's status now.</summary>
    public SegWayStatus GetStatus()
    {
        var v = rb?.Velocity ?? Vector3.Zero;
        var t = rb?.Transform ?? Transform;
        float speed = v.Length();
        return new SegWayStatus
        {
            curSpeedSigned = speed > 1e-4f ? (Vector3.Dot(t.Forward, v) < 0f ? -speed : speed) : 0f,
            LDist = Left?.IsGrounded ?? false,
            RDist = Right?.IsGrounded ?? false,
            YawRate = YawRateRad,
            Forward = t.Forward,
            Right = t.Right,
            Position = rb?.Position ?? Transform.Position,
            LinearVelocity = v,
        };
    }

    /// <summary>
    /// Writes the cached centre of mass, inertia tensor and its rotation back to the body. Before the
    /// first physics step has cached them it does nothing: the cache still holds zeros, which are no
    /// body's mass properties.
    /// </summary>
    public void ReApplyTensors()
    {
        if (!InitializedFlagOnce || rb is null)
            return;
        rb.CenterOfMass = _cachedCOM;
        rb.InertiaTensor = _cachedInertia;
        rb.InertiaTensorRotation = _cachedInertiaRot;
    }

    /// <summary>
    /// Integrates the body's rotation by hand from <see cref="_torqueAccum"/> with Euler's equations and
    /// moves the body's rotation by the result. Kept for experiments; the robot does not use it.
    /// </summary>
    public void PhysRot()
    {
        if (rb is null)
            return;
        float dt = World.Time.DeltaTime;
        var rot = rb.Rotation * rb.InertiaTensorRotation;
        var inv = Quaternion.Inverse(rot);
        var wb = Vector3.Transform(angularVelocity, inv);
        var tb = Vector3.Transform(_torqueAccum, inv);
        var I = rb.InertiaTensor;
        var dw = new Vector3(
            (tb.X - (I.Z - I.Y) * wb.Y * wb.Z) / I.X,
            (tb.Y - (I.X - I.Z) * wb.Z * wb.X) / I.Y,
            (tb.Z - (I.Y - I.X) * wb.X * wb.Y) / I.Z);
        wb = (wb + dw * dt) * (1f - dt * rb.AngularDrag);
        angularVelocity = Vector3.Transform(wb, rot);
        float speed = angularVelocity.Length();
        if (speed > 0f)
            rb.MoveRotation(Quaternion.CreateFromAxisAngle(angularVelocity / speed, speed * dt) * rb.Rotation);
        _torqueAccum = Vector3.Zero;
    }

    /// <summary>
    /// A two-bone FABRIK solve in the plane of <paramref name="planeNormal"/>: the effector goes as
    /// near <paramref name="targetWorld"/> as the bones allow, then the base and mid joints turn about
    /// the normal to the solved directions. Allocates nothing.
    /// </summary>
    public static void SolveTwoBonePlanarFABRIK_NoGC(Transform? baseJoint, Transform? midJoint, Transform? effector, Vector3 targetWorld, Vector3 planeNormal, int iterations, float tolerance)
    {
        if (baseJoint is null || midJoint is null || effector is null)
            return;
        Vector3 n = planeNormal == Vector3.Zero ? Vector3.UnitZ : planeNormal;
        float nl = n.Length();
        n = nl > 1e-5f ? n / nl : Vector3.Zero;
        var r = MathF.Abs(Vector3.Dot(n, Vector3.UnitX)) >= 0.99f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Cross(n, r);
        float ul = u.Length();
        u = ul > 1e-5f ? u / ul : Vector3.Zero;
        var v = Vector3.Cross(n, u);

        var b = baseJoint.Position;
        var m = midJoint.Position;
        var e = effector.Position;
        float l1 = Vector3.Distance(m, b), l2 = Vector3.Distance(e, m);
        if (l1 < 1e-8f || l2 < 1e-8f)
            return;
        var p0 = To2D(b, u, v);
        var p1 = To2D(m, u, v);
        var p2 = To2D(e, u, v);
        var root = p0;
        if (iterations >= 1)
        {
            var t = To2D(targetWorld, u, v);
            for (int it = 0; it < iterations; it++)
            {
                // Backward: from the target to the root.
                p2 = t;
                if (Toward(ref p1, p2, l2))
                    Toward(ref p0, p1, l1);
                // Forward: from the root to the tip.
                p0 = root;
                if (Toward(ref p1, p0, l1))
                    Toward(ref p2, p1, l2);
                if (Vector2.DistanceSquared(p2, t) <= tolerance * tolerance)
                    break;
            }
        }
        var d1 = p1 - p0;
        var d2 = p2 - p1;
        if (d1.LengthSquared() < 1e-12f || d2.LengthSquared() < 1e-12f)
            return;
        d1 = Vector2.Normalize(d1);
        d2 = Vector2.Normalize(d2);
        var D1 = u * d1.X + v * d1.Y;
        var D2 = u * d2.X + v * d2.Y;
        var c1 = MathX.ProjectOnPlane(m - b, n);
        var c2 = MathX.ProjectOnPlane(e - m, n);
        if (c1.LengthSquared() < 1e-12f || c2.LengthSquared() < 1e-12f)
            return;
        baseJoint.Rotation = MathX.AngleAxis(SignedAngleAround(n, Vector3.Normalize(c1), D1), n) * baseJoint.Rotation;
        m = midJoint.Position;
        e = effector.Position;
        var c2b = MathX.ProjectOnPlane(e - m, n);
        if (c2b.LengthSquared() < 1e-12f)
            return;
        midJoint.Rotation = MathX.AngleAxis(SignedAngleAround(n, Vector3.Normalize(c2b), D2), n) * midJoint.Rotation;

        static Vector2 To2D(Vector3 p, Vector3 u, Vector3 v) => new(Vector3.Dot(p, u), Vector3.Dot(p, v));

        static float SignedAngleAround(Vector3 n, Vector3 a, Vector3 b)
        {
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f)) * 57.29578f;
            return Vector3.Dot(Vector3.Cross(a, b), n) < 0f ? -angle : angle;
        }

        // Moves point onto the segment to next so that it lies exactly length from it; false when the two meet.
        static bool Toward(ref Vector2 point, Vector2 next, float length)
        {
            float d = Vector2.Distance(point, next);
            if (d < 1e-9f)
                return false;
            float lambda = length / d;
            point = next * (1f - lambda) + point * lambda;
            return true;
        }
    }
}
