/*
 * Checks a jointed limb whose object is a child of the body it is attached to. Limb builds the
 * pair, and the test lets it fall asleep, sets a new target rotation and compares the limb's local
 * rotation with the target clamped to the 0 to 60° twist range. The parent is kinematic and never
 * turned, so the local rotation is the joint's own turn away from rest.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsScene;

namespace Engine.Tests.Physics;

/// <summary>A limb jointed under its parent body, as the walkers' legs are: twist limits, the twist drive alone, waking.</summary>
public class NestedJointTests
{
    static (RigidBody Limb, ConfigurableJoint Joint) Limb(World w, JointMotion swing)
    {
        var root = DynamicBox(w, "root", new Vector3(0, 5, 0), new Vector3(1, 0.2f, 1), 5f);
        root.IsKinematic = true;
        var limbObj = w.CreateObject("limb", root.Transform);
        limbObj.Transform.LocalPosition = new Vector3(0, 0, 0.8f);
        limbObj.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.6f);
        var limb = limbObj.AddComponent<RigidBody>();
        limb.UseGravity = false;
        var joint = limbObj.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = root;
        // The limb is 0.6 long and centred 0.8 out, so this anchor is at its near end, 0.5 from
        // the root's centre and right on the root's face.
        joint.Anchor = new Vector3(0, 0, -0.3f);
        joint.AngularXMotion = JointMotion.Limited;
        joint.LowAngularXLimit = 0f;
        joint.HighAngularXLimit = 60f;
        joint.AngularYMotion = swing;
        joint.AngularZMotion = swing;
        joint.AngularYLimit = 5f;
        joint.AngularZLimit = 5f;
        // Only the twist drive is set: the unused swing drive must not cap it.
        joint.AngularXDrive = new JointDrive(200f, 10f);
        return (limb, joint);
    }

    /// <summary>
    /// Targets inside the range are reached, while 90 stops at 60 and -40 stops at 0. The set is
    /// run with the swing axes locked and with them limited to 5°, as both must leave the twist
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(60f, 60f, JointMotion.Locked)]
    [InlineData(30f, 30f, JointMotion.Locked)]
    [InlineData(-40f, 0f, JointMotion.Locked)]
    [InlineData(90f, 60f, JointMotion.Locked)]
    [InlineData(45f, 45f, JointMotion.Limited)]
    [InlineData(-40f, 0f, JointMotion.Limited)]
    [InlineData(90f, 60f, JointMotion.Limited)]
    public void A_limited_twist_lets_the_limb_turn_from_its_low_to_its_high_limit_about_its_axis(float target, float expected, JointMotion swing)
    {
        var w = NewWorld(0.02f);
        var (limb, joint) = Limb(w, swing);
        // Asleep first: a new target has to wake it.
        Steps(w, 150, 0.02f);
        Assert.True(limb.IsSleeping);
        // Only the target changes here. Nothing else touches the sleeping limb, so it moves only
        // if the assignment wakes it.
        joint.TargetRotation = MathX.AngleAxis(target, Vector3.UnitX);
        Steps(w, 150, 0.02f);
        var local = limb.Transform.LocalRotation;
        // This angle has no sign, so a limb turned to -60° would also read 60; the check on
        // local.X settles the direction.
        float angle = MathX.Angle(local, Quaternion.Identity);
        Assert.True(MathF.Abs(angle - expected) < 5f, $"the limb stands at {angle}° from rest, not {expected}°");
        // Near 0° the sign of X is only noise, so the direction is checked just for the cases that
        // really turn.
        if (expected > 5f)
            Assert.True(local.X > 0f, "the limb turned the wrong way about its axis");
        Assert.True(MathX.Angle(joint.CurrentRotation, local) < 1f, "the joint's rotation is not the limb's rotation under its parent");
    }
}
