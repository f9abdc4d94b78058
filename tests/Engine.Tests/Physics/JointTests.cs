/*
 * Checks how fixed and configurable joints hold, break, limit and drive rigid bodies. Each test
 * builds a fresh world, adds bodies and joints, advances it and then compares poses against
 * tolerances, since a solver only approaches its constraints. Steps runs bare physics steps, while
 * the tests in which a joint component goes away also run whole frames. A joint with no
 * ConnectedBody ties its body to the world at the pose it had when the joint was built.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsScene;

namespace Engine.Tests.Physics;

public class JointTests
{
    /// <summary>
    /// No joint is added here, so the box falls under gravity until the caller attaches one.
    /// </summary>
    static RigidBody Hanging(World w, float mass)
    {
        var box = DynamicBox(w, "weight", new Vector3(0, 5, 0), Vector3.One, mass);
        return box;
    }

    [Fact]
    public void A_fixed_joint_to_the_world_holds_a_heavy_box_still_under_load()
    {
        var w = NewWorld();
        var box = Hanging(w, 50f);
        var joint = box.GameObject.AddComponent<FixedJoint>();
        joint.Anchor = new Vector3(0, 0.5f, 0);
        // The push lands on the lower edge, half a metre below the centre, so it both shoves and
        // twists the box. An impulse of 200 on 50 kg would otherwise send it off at 4 m/s.
        box.AddForceAtPosition(new Vector3(200, 0, 0), new Vector3(0.5f, 4.5f, 0), ForceMode.Impulse);
        Steps(w, 100);
        Assert.True(Vector3.Distance(box.Transform.Position, new Vector3(0, 5, 0)) < 0.05f, $"at {box.Transform.Position}");
        Assert.True(MathX.Angle(box.Transform.Rotation, Quaternion.Identity) < 2f);
        Assert.True(joint.IsActive);
        // At rest the joint carries just the weight, 50 * 9.81 or about 490 N, so the reading must
        // lie between roughly 392 and 589 N.
        Assert.InRange(joint.CurrentForce.Length(), 50f * 9.81f * 0.8f, 50f * 9.81f * 1.2f);
    }

    [Fact]
    public void A_fixed_joint_between_bodies_carries_the_second_one_along()
    {
        var w = NewWorld();
        var holder = DynamicBox(w, "holder", new Vector3(0, 5, 0), Vector3.One, 10f);
        // A kinematic holder goes where MovePosition sends it, whatever the part's weight does to
        // the joint.
        holder.IsKinematic = true;
        var part = DynamicBox(w, "part", new Vector3(1, 5, 0), Vector3.One, 1f);
        var joint = part.GameObject.AddComponent<FixedJoint>();
        joint.ConnectedBody = holder;
        // The holder advances 0.1 m a step, 2 m in all, with exactly one step per move so that the
        // part is dragged smoothly and not in one jump.
        for (int i = 1; i <= 20; i++)
        {
            holder.MovePosition(new Vector3(0, 5, 0.1f * i));
            Steps(w, 1);
        }
        // The part started one metre along X from the holder, so that offset must survive the
        // ride.
        var offset = part.Transform.Position - holder.Transform.Position;
        Assert.True(Vector3.Distance(offset, Vector3.UnitX) < 0.05f, $"offset {offset}");
        Assert.True(holder.Transform.Position.Z > 1.5f);
    }

    [Theory]
    [InlineData(100f, true)]
    [InlineData(2000f, false)]
    public void A_joint_breaks_when_its_load_passes_the_break_force(float breakForce, bool breaks)
    {
        var w = NewWorld();
        var box = Hanging(w, 50f); // about 490 N of weight
        var joint = box.GameObject.AddComponent<FixedJoint>();
        joint.BreakForce = breakForce;
        bool raised = false;
        joint.Broken += _ => raised = true;
        // Twenty frames are 1.2 s, in which a released box falls about 7 m, well past the Y of 4
        // tested below. A held one stays near 5.
        for (int i = 0; i < 20; i++)
            w.Frame(RangeStep);
        Assert.Equal(breaks, joint.IsBroken);
        Assert.Equal(breaks, raised);
        // A broken joint must also be gone from its object, and an unbroken one must still be
        // there, so the same flag checks both cases.
        Assert.Equal(breaks, box.GameObject.GetComponent<FixedJoint>() is null);
        Assert.Equal(breaks, box.Transform.Position.Y < 4f);
    }

    [Fact]
    public void Removing_a_joint_at_run_time_lets_go_and_adding_one_holds_again()
    {
        var w = NewWorld();
        var box = Hanging(w, 5f);
        var joint = box.GameObject.AddComponent<FixedJoint>();
        // Ten steps are 0.6 s; without the joint the box would already have dropped over 1.5 m.
        Steps(w, 10);
        Assert.Equal(5f, box.Transform.Position.Y, 1);
        w.Destroy(joint);
        // A whole frame follows Destroy before the bare steps resume, so the removal has taken
        // effect by the time the fall is measured.
        w.Frame(RangeStep);
        Steps(w, 10);
        Assert.True(box.Transform.Position.Y < 4f);
        // The fall is stopped first, so the new joint has to hold the box against its weight only
        // and not absorb its speed.
        box.Velocity = Vector3.Zero;
        var again = box.GameObject.AddComponent<FixedJoint>();
        // The new joint holds the box at the height where it was added, not at the first joint's
        // height of 5.
        float y = box.Transform.Position.Y;
        Steps(w, 10);
        Assert.True(again.IsActive);
        Assert.Equal(y, box.Transform.Position.Y, 1);
    }

    [Fact]
    public void A_hinge_turns_only_about_its_axis_within_its_limits()
    {
        var w = NewWorld();
        var door = DynamicBox(w, "door", new Vector3(0, 5, 0), new Vector3(0.1f, 2, 1));
        door.UseGravity = false;
        var hinge = door.GameObject.AddComponent<ConfigurableJoint>();
        // The joint's X axis is laid along the body's Y, so the AngularX settings below govern
        // yaw, and AngularY and AngularZ govern tilt.
        hinge.Axis = Vector3.UnitY;
        hinge.SecondaryAxis = Vector3.UnitX;
        hinge.AngularXMotion = JointMotion.Limited;
        hinge.LowAngularXLimit = -30f;
        hinge.HighAngularXLimit = 30f;
        hinge.AngularYMotion = JointMotion.Locked;
        hinge.AngularZMotion = JointMotion.Locked;
        // Spin is given about all three axes, so the locked ones are put to the test too.
        // Unlimited, 2 rad/s for 3.6 s would be over a full turn.
        door.AngularVelocity = new Vector3(2, 2, 2);
        Steps(w, 60);
        var r = door.Transform.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, r);
        // A dot of 0.995 allows the hinge axis to lean by a little under 6°.
        Assert.True(Vector3.Dot(up, Vector3.UnitY) > 0.995f, $"the hinge axis tilted to {up}");
        float yaw = MathX.Angle(r, Quaternion.Identity);
        // The lower bound proves that the door did turn; the upper one gives the 30° limit 3° of
        // slack.
        Assert.InRange(yaw, 1f, 33f);
        // No linear motion is set on this joint, so its defaults are what must keep the door in
        // place.
        Assert.True(Vector3.Distance(door.Transform.Position, new Vector3(0, 5, 0)) < 0.05f);
    }

    [Fact]
    public void A_drive_pulls_the_joint_to_its_target_rotation_and_locking_rebuilds_at_the_rest_pose()
    {
        var w = NewWorld();
        var limb = DynamicBox(w, "limb", new Vector3(0, 5, 0), new Vector3(0.2f, 1, 0.2f), 2f);
        limb.UseGravity = false;
        var joint = limb.GameObject.AddComponent<ConfigurableJoint>();
        joint.AngularXMotion = JointMotion.Limited;
        joint.LowAngularXLimit = -90f;
        joint.HighAngularXLimit = 90f;
        joint.AngularYMotion = JointMotion.Locked;
        joint.AngularZMotion = JointMotion.Locked;
        joint.RotationDriveMode = RotationDriveMode.Slerp;
        joint.SlerpDrive = new JointDrive(200f, 20f);
        // CreateFromAxisAngle takes radians, whereas the joint's limits are in degrees; 30° lies
        // well inside the ±90° range.
        var target = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30f * MathF.PI / 180f);
        joint.TargetRotation = target;
        Steps(w, 100);
        Assert.True(MathX.Angle(joint.CurrentRotation, target) < 3f, $"off by {MathX.Angle(joint.CurrentRotation, target)}°");

        // Locking the twist now holds the limb at the rest pose the joint was built with, not where it is.
        joint.AngularXMotion = JointMotion.Locked;
        // The drive is cleared as well, since its target is still 30° and it would pull against
        // the lock that brings the limb back to 0°.
        joint.SlerpDrive = default;
        Steps(w, 100);
        Assert.True(MathX.Angle(limb.Transform.Rotation, Quaternion.Identity) < 3f, $"at {MathX.Angle(limb.Transform.Rotation, Quaternion.Identity)}°");
    }

    [Fact]
    public void A_chain_of_joints_stays_together_and_calm_at_the_range_step()
    {
        var w = NewWorld();
        RigidBody? previous = null;
        var links = new List<RigidBody>();
        for (int i = 0; i < 6; i++)
        {
            // Links of 0.1 m to 3 kg, each hanging 0.5 m below the last, swung out sideways.
            var link = DynamicBox(w, $"link{i}", new Vector3(0.5f * (i + 1), 10, 0), new Vector3(0.45f, 0.1f, 0.1f), i % 2 == 0 ? 0.3f : 3f);
            var joint = link.GameObject.AddComponent<ConfigurableJoint>();
            // The anchor lies 0.25 m back from the centre, halfway to the previous link's centre.
            // The first link has no previous one, so it hangs from the world at (0.25, 10, 0).
            joint.Anchor = new Vector3(-0.25f, 0, 0);
            joint.ConnectedBody = previous;
            links.Add(link);
            previous = link;
        }
        float maxSpeed = 0f;
        for (int i = 0; i < 170; i++)
        {
            Steps(w, 1);
            // The peak is sampled after every step, because a short burst of speed could have died
            // down by the end.
            foreach (var l in links)
                maxSpeed = MathF.Max(maxSpeed, l.Velocity.Length());
        }
        Assert.True(maxSpeed < 15f, $"the chain reached {maxSpeed} m/s"); // a 3 m fall gives under 8 m/s
        for (int i = 1; i < links.Count; i++)
        {
            float gap = Vector3.Distance(links[i].Transform.Position, links[i - 1].Transform.Position);
            // Centres are 0.5 m apart in a straight chain and closer where it bends, so the range
            // is wide below and narrow above.
            Assert.InRange(gap, 0.3f, 0.55f);
        }
        // The first link's anchor, taken back to world space, must still be at the point where the
        // chain was hung.
        Assert.InRange(Vector3.Distance(links[0].Transform.TransformPoint(new Vector3(-0.25f, 0, 0)), new Vector3(0.25f, 10, 0)), 0f, 0.03f);
    }

    [Fact]
    public void Jointed_bodies_do_not_collide_with_each_other_unless_asked()
    {
        var w = NewWorld();
        var a = DynamicBox(w, "a", new Vector3(0, 5, 0), Vector3.One);
        a.UseGravity = false;
        // Boxes 1 m wide with centres 0.6 m apart overlap by 0.4 m. If contacts between them were
        // solved, they would be thrown apart and the speeds below would show it.
        var b = DynamicBox(w, "b", new Vector3(0.6f, 5, 0), Vector3.One); // overlapping a
        b.UseGravity = false;
        var joint = b.GameObject.AddComponent<FixedJoint>();
        joint.ConnectedBody = a;
        Steps(w, 20);
        Assert.True(a.Velocity.Length() < 0.01f && b.Velocity.Length() < 0.01f, "overlapping jointed bodies push apart");
    }
}
