/*
 * Exercises jointed trees of links by building small scenes, stepping the physics world and
 * comparing poses, speeds, joint positions and log entries with values worked out by hand. Link
 * makes one box-shaped link and Chain joins three into the hanging arm that many tests start from;
 * the others build a scene of their own to isolate one joint type. Every test makes its own world,
 * so no state passes between them. Joints are configured before the first step, and results are
 * read after stepping, mostly within tolerances because the solver only approximates the ideal
 * motion.
 */
using System.Numerics;
using Engine.Diagnostics;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Scenes;
using static Engine.Tests.Physics.PhysicsScene;

namespace Engine.Tests.Physics;

public class ArticulationTests
{
    /// <summary>A link: a box of <paramref name="size"/> at <paramref name="position"/>, below <paramref name="parent"/>.</summary>
    static ArticulationBody Link(World w, string name, ArticulationBody? parent, Vector3 position, Vector3 size, float mass = 1f)
    {
        // The transform hierarchy is what makes the tree: nothing here sets Parent on the body,
        // yet the tests read it back as the parent link. A null parent gives a root.
        var o = w.CreateObject(name, parent?.Transform);
        // This is a world position even for a nested link, so callers give the place in the scene
        // and not an offset from the parent.
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        var a = o.AddComponent<ArticulationBody>();
        a.Mass = mass;
        return a;
    }

    /// <summary>
    /// A fixed root at (0, 5, 0) with two horizontal 1 m links out along +x: the first hinged about z at
    /// the root, the second on a ball joint at the first one's far end.
    /// </summary>
    static (ArticulationBody Root, ArticulationBody A, ArticulationBody B) Chain(World w)
    {
        var root = Link(w, "root", null, new Vector3(0, 5, 0), new Vector3(0.2f));
        root.Immovable = true;
        // The link is 1 m long and centred at x = 0.5, so it spans x = 0 to 1. The local anchor of
        // -0.5 therefore lands on (0, 5, 0), the root's centre.
        var a = Link(w, "a", root, new Vector3(0.5f, 5, 0), new Vector3(1f, 0.1f, 0.1f));
        a.JointType = ArticulationJointType.RevoluteJoint;
        a.Axis = Vector3.UnitZ;
        a.Anchor = new Vector3(-0.5f, 0, 0);
        // Centred at x = 1.5, this link spans 1 to 2, and its anchor at local -0.5 falls on x = 1,
        // the far end of the first link.
        var b = Link(w, "b", a, new Vector3(1.5f, 5, 0), new Vector3(1f, 0.1f, 0.1f));
        b.JointType = ArticulationJointType.SphericalJoint;
        b.Anchor = new Vector3(-0.5f, 0, 0);
        return (root, a, b);
    }

    [Fact]
    public void A_two_link_chain_swings_down_and_holds_together_at_the_range_step()
    {
        var w = NewWorld();
        var (root, a, b) = Chain(w);
        // Damping drains the swing, so that after 250 steps the chain hangs nearly still and the
        // height checks below don't depend on the phase of a pendulum.
        a.AngularDamping = b.AngularDamping = 2f;
        Steps(w, 250);

        // A root has no parent to be joined to, so its joint counts as inactive while those of
        // both links below it are active.
        Assert.False(root.IsJointActive);
        Assert.True(root.IsRoot);
        Assert.Same(root, a.Parent);
        Assert.Same(a, b.Parent);
        Assert.Same(root, b.Root);
        Assert.True(a.IsJointActive && b.IsJointActive);
        // The comparison is exact because an immovable root must not drift at all, however hard
        // the chain pulls on it.
        Assert.Equal(new Vector3(0, 5, 0), root.Position);
        // Each joint's two sides are still at one point.
        Assert.True(Vector3.Distance(a.Transform.TransformPoint(a.Anchor), new Vector3(0, 5, 0)) < 0.03f, $"a's anchor at {a.Transform.TransformPoint(a.Anchor)}");
        // The far end of the first link is computed from its current pose, since that is the
        // moving point to which the second link's anchor must stay attached.
        var end = a.Transform.TransformPoint(new Vector3(0.5f, 0, 0));
        Assert.True(Vector3.Distance(b.Transform.TransformPoint(b.Anchor), end) < 0.03f, $"b's anchor {b.Transform.TransformPoint(b.Anchor)} vs a's end {end}");
        // The chain hangs: the second link well below the first, the hinge keeps the first in its plane.
        Assert.True(a.Position.Y < 4.7f, $"a at {a.Position}");
        // Hanging straight down, the centres would be at y = 4.5 and 3.5, so a gap of 0.5 leaves
        // room for some remaining swing.
        Assert.True(b.Position.Y < a.Position.Y - 0.5f, $"b at {b.Position}, a at {a.Position}");
        Assert.True(MathF.Abs(a.Position.Z) < 0.02f, $"a left its plane: {a.Position}");
    }

    [Fact]
    public void A_force_at_a_point_on_a_link_moves_the_tree_and_spins_the_link_for_one_step()
    {
        var w = NewWorld();
        // Without gravity the only momentum in the scene comes from the force applied below, which
        // lets the sum be compared with F·dt.
        w.Physics.Gravity = Vector3.Zero;
        var root = Link(w, "root", null, Vector3.Zero, new Vector3(1f, 0.2f, 0.2f), 2f);
        var tip = Link(w, "tip", root, new Vector3(1f, 0, 0), new Vector3(1f, 0.2f, 0.2f), 1f);
        tip.Anchor = new Vector3(-0.5f, 0, 0);
        w.RunPhysicsStep(RangeStep);

        var force = new Vector3(0, 0, 100f);
        // The lever arm is (0.5, 0, 0) and the force (0, 0, 100), so the torque is r × F = (0,
        // -50, 0). That is why the spin is expected mainly about y.
        tip.AddForceAtPosition(force, tip.Position + new Vector3(0.5f, 0, 0));
        w.RunPhysicsStep(RangeStep);
        // Momentum is summed over both links because the joint shares the push between them;
        // neither link's velocity alone would equal F·dt divided by its mass.
        var momentum = root.Mass * root.Velocity + tip.Mass * tip.Velocity;
        // The whole tree took the step's impulse F·dt (less a little damping).
        Assert.InRange(momentum.Z, 100f * RangeStep * 0.9f, 100f * RangeStep * 1.01f);
        // The tip could carry the whole momentum by itself if the joint did nothing, so the root's
        // own motion is checked too.
        Assert.True(root.Velocity.Z > 0.1f, $"the root did not follow: {root.Velocity}");
        Assert.True(tip.AngularVelocity.Length() > 0.5f, $"no spin: {tip.AngularVelocity}");
        Assert.True(MathF.Abs(tip.AngularVelocity.Y) > MathF.Abs(tip.AngularVelocity.X), $"spin about the wrong axis: {tip.AngularVelocity}");

        // A continuous force lasts one physics step only.
        w.RunPhysicsStep(RangeStep);
        // If the force were still acting, the momentum would roughly double in this step. Staying
        // within 5% below the earlier value shows that it was dropped.
        var after = root.Mass * root.Velocity + tip.Mass * tip.Velocity;
        Assert.InRange(after.Z, momentum.Z * 0.95f, momentum.Z * 1.001f);
    }

    [Fact]
    public void The_speed_caps_hold_under_a_large_impulse()
    {
        // Runs the same blow with or without caps, so the uncapped run can prove that the impulse
        // is strong enough for the capped run to mean something. Only the free body is returned;
        // the arm is looked up by name through its world.
        static ArticulationBody Hit(bool capped)
        {
            var w = NewWorld();
            w.Physics.Gravity = Vector3.Zero;
            var root = Link(w, "root", null, Vector3.Zero, new Vector3(0.2f));
            root.Immovable = true;
            var arm = Link(w, "arm", root, new Vector3(0.5f, 0, 0), new Vector3(1f, 0.1f, 0.1f));
            arm.JointType = ArticulationJointType.RevoluteJoint;
            arm.Axis = Vector3.UnitY;
            arm.Anchor = new Vector3(-0.5f, 0, 0);
            // With no parent this link is a tree of its own, which tests the linear and angular
            // caps without a joint's influence.
            var free = Link(w, "free", null, new Vector3(0, 10, 0), Vector3.One);
            if (capped)
            {
                arm.MaxJointVelocity = 0.5f;
                free.MaxLinearVelocity = 2f;
                free.MaxAngularVelocity = 1f;
            }
            w.RunPhysicsStep(RangeStep);
            // The blow lands on the arm's tip, 1 m from the hinge and at right angles to it, so
            // all of its turning effect (0, -500, 0) is about the hinge axis y.
            arm.AddForceAtPosition(new Vector3(0, 0, 500f), new Vector3(1f, 0, 0), ForceMode.Impulse);
            // The point is (0, 0.5, 0.5) away from the centre, so the push along x also gives a
            // turning impulse of (0, 500, -500). One blow thus tests both caps.
            free.AddForceAtPosition(new Vector3(1000f, 0, 0), new Vector3(0, 10.5f, 0.5f), ForceMode.Impulse);
            w.RunPhysicsStep(RangeStep);
            return free;
        }

        var loose = Hit(false);
        Assert.True(loose.Velocity.Length() > 100f && loose.AngularVelocity.Length() > 5f, "the impulse is too small to test the caps");
        var armLoose = loose.World.Physics.ArticulationBodies.Single(x => x.Name == "arm");
        Assert.True(armLoose.AngularVelocity.Length() > 5f);

        var free = Hit(true);
        Assert.True(free.Velocity.Length() <= 2f + 1e-3f, $"linear {free.Velocity.Length()}");
        Assert.True(free.AngularVelocity.Length() <= 1f + 1e-3f, $"angular {free.AngularVelocity.Length()}");
        var arm = free.World.Physics.ArticulationBodies.Single(x => x.Name == "arm");
        // The root can't move, so the arm's angular speed is the joint's speed and can be held
        // against the joint cap, with 0.05 of slack for the solver.
        Assert.True(arm.AngularVelocity.Length() <= 0.5f + 0.05f, $"joint {arm.AngularVelocity.Length()}");
        // The lower bound rejects a cap that works by stopping the joint altogether.
        Assert.True(arm.AngularVelocity.Length() > 0.3f, "the capped joint should still turn");
    }

    [Fact]
    public void A_ray_reports_the_link_it_hits_and_no_rigid_body()
    {
        var w = NewWorld();
        var (_, a, _) = Chain(w);
        // An ordinary rigid body serves as the counter-case: a hit fills in either the
        // articulation link or the rigid body, and the other one stays null.
        var plain = DynamicBox(w, "plain", new Vector3(10, 5, 0), Vector3.One);
        w.RunPhysicsStep(RangeStep);

        Assert.True(w.Physics.Linecast(new Vector3(0.5f, 9, 0), new Vector3(0.5f, 0, 0), out var hit));
        Assert.Same(a, hit.ArticulationBody);
        Assert.Null(hit.RigidBody);
        Assert.Same(a, hit.Collider!.AttachedArticulationBody);
        Assert.Null(hit.Collider.AttachedRigidBody);

        Assert.True(w.Physics.Linecast(new Vector3(10, 9, 0), new Vector3(10, 0, 0), out var other));
        Assert.Same(plain, other.RigidBody);
        Assert.Null(other.ArticulationBody);
    }

    [Fact]
    public void A_replay_gives_identical_poses()
    {
        // Builds a fresh world on each call, so both runs begin from the same state and any
        // difference must come from the simulation itself.
        static (Vector3, Vector3, Quaternion, Quaternion) Run()
        {
            var w = NewWorld();
            var (_, a, b) = Chain(w);
            Ground(w, 2.5f);
            Steps(w, 5);
            // The force is off centre and has parts along x and z, so it stirs the ball joint as
            // well as the hinge.
            b.AddForceAtPosition(new Vector3(30, 0, 80), b.Position + new Vector3(0.4f, 0, 0));
            Steps(w, 80);
            return (a.Position, b.Position, a.Rotation, b.Rotation);
        }

        // Tuple equality compares the poses without any tolerance, so even a difference in the
        // last bit of rounding fails.
        Assert.Equal(Run(), Run());
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void A_revolute_limit_stops_the_swing_on_the_right_side(float axisSign)
    {
        var w = NewWorld();
        var root = Link(w, "root", null, new Vector3(0, 5, 0), new Vector3(0.2f));
        root.Immovable = true;
        var arm = Link(w, "arm", root, new Vector3(0.5f, 5, 0), new Vector3(1f, 0.1f, 0.1f));
        arm.JointType = ArticulationJointType.RevoluteJoint;
        // Falling from +x toward -y is a negative turn about +z but a positive one about -z. With
        // limits of 0 to 20, the first is blocked at once and the second may run to 20.
        arm.Axis = new Vector3(0, 0, axisSign);
        arm.Anchor = new Vector3(-0.5f, 0, 0);
        arm.Motion = JointMotion.Limited;
        arm.LowerLimit = 0f;
        arm.UpperLimit = 20f;
        Steps(w, 100);

        // Gravity turns the arm one way; with one axis sign that way is allowed up to 20°, with the other it is blocked at 0°.
        float expected = axisSign > 0 ? 0f : 20f;
        Assert.InRange(arm.JointPosition, expected - 3f, expected + 3f);
        // Measures the angle from the geometry, independently of JointPosition. The arm is 1 m
        // long, so the tip's drop is the sine of the angle: a drop of 0.342 gives 20°. The clamp
        // keeps Asin from returning NaN if joint error stretches the drop past 1.
        float dropDegrees = MathF.Asin(Math.Clamp(5f - arm.Transform.TransformPoint(new Vector3(0.5f, 0, 0)).Y, -1f, 1f)) * 180f / MathF.PI;
        Assert.InRange(dropDegrees, expected - 3f, expected + 3f);
    }

    [Fact]
    public void Drives_pull_revolute_and_prismatic_joints_to_their_targets()
    {
        var w = NewWorld();
        // With gravity off, the drives don't have to hold a load, so the joints can settle on
        // their targets without sagging.
        w.Physics.Gravity = Vector3.Zero;
        var root = Link(w, "root", null, Vector3.Zero, new Vector3(0.2f));
        root.Immovable = true;
        var arm = Link(w, "arm", root, new Vector3(0.5f, 0, 0), new Vector3(1f, 0.1f, 0.1f));
        arm.JointType = ArticulationJointType.RevoluteJoint;
        arm.Axis = Vector3.UnitZ;
        arm.Anchor = new Vector3(-0.5f, 0, 0);
        // The target of a revolute drive is in degrees, as the 30° rotation compared below shows,
        // while that of a prismatic drive is a distance.
        arm.Drive = new ArticulationDrive(50f, 10f, Target: 30f);
        var slide = Link(w, "slide", root, new Vector3(0, 0, 3f), new Vector3(0.3f));
        slide.JointType = ArticulationJointType.PrismaticJoint;
        slide.Axis = Vector3.UnitX;
        slide.Drive = new ArticulationDrive(200f, 30f, Target: 0.4f);
        Steps(w, 150);

        Assert.InRange(arm.JointPosition, 28f, 32f);
        // JointPosition would read 30 even if the sign convention were reversed, so the link's
        // actual rotation is compared as well.
        var wanted = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 30f * MathF.PI / 180f);
        Assert.True(MathX.Angle(arm.Rotation, wanted) < 2f, $"arm turned the other way: {arm.Rotation}");
        Assert.InRange(slide.JointPosition, 0.37f, 0.43f);
        // The link started at (0, 0, 3), so only x may change; the full distance check also
        // catches drift off the sliding axis.
        Assert.True(Vector3.Distance(slide.Position, new Vector3(0.4f, 0, 3f)) < 0.03f, $"slide at {slide.Position}");
    }

    [Theory]
    [InlineData(1f, 0.2f)]
    [InlineData(-1f, 0f)]
    public void A_prismatic_limit_stops_the_drive_at_the_right_end(float target, float expected)
    {
        var w = NewWorld();
        w.Physics.Gravity = Vector3.Zero;
        var root = Link(w, "root", null, Vector3.Zero, new Vector3(0.2f));
        root.Immovable = true;
        var slide = Link(w, "slide", root, new Vector3(0, 0, 3f), new Vector3(0.3f));
        slide.JointType = ArticulationJointType.PrismaticJoint;
        slide.Axis = Vector3.UnitX;
        slide.Motion = JointMotion.Limited;
        slide.LowerLimit = 0f;
        slide.UpperLimit = 0.2f;
        // Both targets lie outside the range 0 to 0.2, so the drive keeps pushing against a stop:
        // 1 should end at 0.2, and -1 at 0.
        slide.Drive = new ArticulationDrive(200f, 30f, Target: target);
        Steps(w, 100);
        Assert.InRange(slide.JointPosition, expected - 0.02f, expected + 0.02f);
        // The root sits unrotated at the origin and the axis is x, so the link's world x must
        // equal its joint position.
        Assert.InRange(slide.Position.X, expected - 0.02f, expected + 0.02f);
    }

    [Theory]
    [InlineData(1f, 20f)]
    [InlineData(-1f, 0f)]
    public void A_spherical_twist_limit_stops_a_torque_at_the_right_end(float sign, float expected)
    {
        var w = NewWorld();
        w.Physics.Gravity = Vector3.Zero;
        var root = Link(w, "root", null, Vector3.Zero, new Vector3(0.2f));
        root.Immovable = true;
        var arm = Link(w, "arm", root, new Vector3(0.5f, 0, 0), new Vector3(1f, 0.3f, 0.3f));
        arm.JointType = ArticulationJointType.SphericalJoint;
        arm.Anchor = new Vector3(-0.5f, 0, 0);
        arm.Motion = JointMotion.Limited;
        arm.LowerLimit = 0f;
        arm.UpperLimit = 20f;
        arm.AngularDamping = 5f;
        for (int i = 0; i < 60; i++)
        {
            // The torque acts about the arm's long axis, which is twist and not swing. It is added
            // again before every step because a continuous torque lasts for one step only.
            arm.AddTorque(new Vector3(sign * 2f, 0, 0));
            w.RunPhysicsStep(RangeStep);
        }
        Assert.InRange(arm.JointPosition, expected - 3f, expected + 3f);
    }

    [Fact]
    public void A_spherical_swing_limit_holds_a_hanging_arm_in_its_cone()
    {
        var w = NewWorld();
        var root = Link(w, "root", null, new Vector3(0, 5, 0), new Vector3(0.2f));
        root.Immovable = true;
        var arm = Link(w, "arm", root, new Vector3(0.5f, 5, 0), new Vector3(1f, 0.1f, 0.1f));
        arm.JointType = ArticulationJointType.SphericalJoint;
        arm.Anchor = new Vector3(-0.5f, 0, 0);
        // Only swing is limited here. The arm starts level and gravity would pull it to 90°, so it
        // should come to rest on the edge of a 30° cone around its starting direction.
        arm.SwingMotion = JointMotion.Limited;
        arm.SwingLimit = 30f;
        arm.AngularDamping = 2f;
        Steps(w, 100);
        var tip = arm.Transform.TransformPoint(new Vector3(0.5f, 0, 0));
        float dropDegrees = MathF.Asin(Math.Clamp(5f - tip.Y, -1f, 1f)) * 180f / MathF.PI;
        Assert.InRange(dropDegrees, 26f, 33f);
    }

    [Fact]
    public void A_settled_chain_falls_asleep_and_stays_put()
    {
        var w = NewWorld();
        var (_, a, b) = Chain(w);
        a.AngularDamping = b.AngularDamping = 2f;
        Steps(w, 400);
        var pa = a.Position;
        var pb = b.Position;
        // The poses are saved after 400 steps and compared exactly after 100 more, since a
        // sleeping link must not creep even by rounding.
        Steps(w, 100);
        Assert.True(a.IsSleeping && b.IsSleeping, $"awake: a {a.AngularVelocity}, b {b.AngularVelocity}");
        Assert.Equal(pa, a.Position);
        Assert.Equal(pb, b.Position);
        a.WakeUp();
        // A single step with a sideways force is enough to show that the chain is simulated again
        // and was not left frozen.
        b.AddForce(new Vector3(0, 0, 50f));
        Steps(w, 1);
        Assert.False(b.IsSleeping);
        Assert.NotEqual(pb, b.Position);
    }

    [Fact]
    public void Stepping_a_driven_capped_chain_allocates_nothing_after_warm_up()
    {
        var w = NewWorld();
        var (_, a, b) = Chain(w);
        a.Drive = new ArticulationDrive(20f, 2f, Target: 10f);
        a.MaxJointVelocity = 1f;
        b.MaxLinearVelocity = 2f;
        // One frame of typical load: a fresh force, a full world frame and a line query, with a
        // drive, a joint cap and a speed cap active.
        void Work()
        {
            b.AddForceAtPosition(new Vector3(0, 0, 5f), b.Position);
            w.Frame(RangeStep);
            w.Physics.Linecast(new Vector3(0.5f, 9, 0), new Vector3(0.5f, 0, 0), out _);
        }
        // The first rounds let buffers grow and code be compiled, so one-time allocations fall
        // outside the measured window.
        for (int i = 0; i < 50; i++)
            Work();
        // This counter covers the current thread only, so allocations made on other threads would
        // not show up in the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
            Work();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Teleporting_the_root_moves_the_whole_tree_with_its_joints()
    {
        var w = NewWorld();
        var (root, a, b) = Chain(w);
        Steps(w, 20);
        var offsetA = a.Position - root.Position;
        var offsetB = b.Position - root.Position;

        // The call is made on the last link on purpose: it must find the root and move the tree
        // from there. The identity rotation matches the root's current one, so the saved offsets
        // can be compared without turning them.
        b.TeleportRoot(new Vector3(20, 5, 0), Quaternion.Identity);
        Assert.Equal(new Vector3(20, 5, 0), root.Position);
        Assert.True(Vector3.Distance(a.Position - root.Position, offsetA) < 1e-4f);
        Assert.True(Vector3.Distance(b.Position - root.Position, offsetB) < 1e-4f);
        // Stepping on shows that the hinge point moved too; a joint left behind at x = 0 would
        // drag the link back.
        Steps(w, 20);
        Assert.True(Vector3.Distance(a.Transform.TransformPoint(a.Anchor), new Vector3(20, 5, 0)) < 0.03f, $"a's anchor at {a.Transform.TransformPoint(a.Anchor)}");
    }

    [Fact]
    public void A_link_whose_parent_leaves_becomes_a_root_and_falls()
    {
        var w = NewWorld();
        var (root, a, _) = Chain(w);
        Steps(w, 2);
        root.IsEnabled = false;
        Steps(w, 10);
        Assert.True(a.IsRoot);
        Assert.False(a.IsJointActive);
        // While still hinged, the link's centre could sink no lower than 4.5, half a metre below
        // the hinge. Being under 4.0 therefore proves a free fall.
        Assert.True(a.Position.Y < 4.0f, $"a at {a.Position}");
    }

    [Fact]
    public void Non_finite_input_is_refused_and_logged()
    {
        var w = NewWorld();
        var (_, a, _) = Chain(w);
        Steps(w, 2);
        var position = a.Position;
        using var log = Log.Capture();
        // Ten bad inputs follow, one per call, which is where the minimum of ten warnings comes
        // from.
        a.AddForceAtPosition(new Vector3(float.NaN, 0, 0), a.Position);
        a.AddForce(new Vector3(0, float.PositiveInfinity, 0), ForceMode.Impulse);
        a.AddTorque(new Vector3(0, 0, float.NaN));
        a.MaxAngularVelocity = float.NaN;
        a.MaxLinearVelocity = float.PositiveInfinity;
        a.MaxJointVelocity = float.NaN;
        a.Velocity = new Vector3(float.NaN, 0, 0);
        a.Position = new Vector3(float.NaN, 0, 0);
        // The position is valid and only the rotation is bad, yet the whole call must be refused;
        // a partial teleport would move the chain by about 5 m and fail the distance check below.
        a.TeleportRoot(Vector3.Zero, new Quaternion(float.NaN, 0, 0, 1));
        a.Drive = new ArticulationDrive(float.NaN, 0f);
        Assert.True(log.Entries.Count(e => e.Level == LogLevel.Warning) >= 10);
        // The speed limits must still hold their earlier values, so a refused setter leaves the
        // property as it was.
        Assert.Equal(50f, a.MaxAngularVelocity);
        Assert.Equal(1e16f, a.MaxLinearVelocity);
        Steps(w, 1);
        Assert.True(JitterFinite(a.Position) && JitterFinite(a.Velocity));
        // The chain is still swinging, so the link may move a little in this step; the bound only
        // rules out a jump.
        Assert.True(Vector3.Distance(position, a.Position) < 0.5f);
    }

    static bool JitterFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
