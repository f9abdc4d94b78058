/*
 * Checks that the clamp component writes its speed caps to each articulation link at or below its
 * own object on the first frame, inactive ones included, and does not write them again. The test
 * builds a small chain and a separate body, runs a frame, pushes the arm hard to see the caps hold
 * in the simulation, then changes one cap by hand to see it survive.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Scenes;
using Game.shooting;

namespace Game.Tests.Shooting;

public sealed class ArticulationBodyClampTests
{
    static ArticulationBody Link(World w, string name, Transform? parent, Vector3 position)
    {
        var o = w.CreateObject(name, parent);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.2f, 0.2f);
        return o.AddComponent<ArticulationBody>();
    }

    [Fact]
    public void Before_the_first_frame_every_link_below_is_capped_once_and_then_left_alone()
    {
        var w = new World();
        // Matches the length passed to Frame, so each call covers one fixed step.
        w.Time.FixedDeltaTime = 0.06f;
        var root = Link(w, "target", null, new Vector3(0, 5, 0));
        root.Immovable = true;
        var arm = Link(w, "arm", root.Transform, new Vector3(1f, 5, 0));
        arm.JointType = ArticulationJointType.RevoluteJoint;
        arm.Axis = Vector3.UnitZ;
        // The arm is 1 long and centred at x = 1, so this anchor puts the hinge at x = 0.5, where
        // it meets the root.
        arm.Anchor = new Vector3(-0.5f, 0, 0);
        var hidden = Link(w, "spare", arm.Transform, new Vector3(2f, 5, 0));
        hidden.GameObject.SetActive(false);
        // Has no parent, so it lies outside the clamp's hierarchy and must keep the values
        // asserted below.
        var outside = Link(w, "other target", null, new Vector3(10, 5, 0));
        var clamp = root.GameObject.AddComponent<ArticulationBodyClamp>();
        // The caps are set after the component is added but before the first frame, which is when
        // they are handed to the links.
        clamp.MaxAngularSpeedRadian = 2f;
        clamp.MaxSpeedMS = 3f;

        w.Frame(0.06f);
        foreach (var link in new[] { root, arm, hidden })
        {
            Assert.Equal(2f, link.MaxAngularVelocity);
            Assert.Equal(3f, link.MaxLinearVelocity);
            Assert.Equal(3f, link.MaxJointVelocity);
        }
        Assert.Equal(50f, outside.MaxAngularVelocity);
        Assert.Equal(1e16f, outside.MaxLinearVelocity);

        // The caps hold in the simulation: a bullet-sized push leaves the arm within them.
        arm.AddForceAtPosition(new Vector3(0, 5000f, 0), arm.Position + new Vector3(0.5f, 0, 0), ForceMode.Impulse);
        w.Frame(0.06f);
        Assert.True(arm.AngularVelocity.Length() <= 2f + 1e-3f, $"angular {arm.AngularVelocity.Length()}");
        Assert.True(arm.Velocity.Length() <= 3f + 1e-3f, $"linear {arm.Velocity.Length()}");

        // Nothing per frame: a cap changed later stays.
        arm.MaxAngularVelocity = 9f;
        w.Frame(0.06f);
        Assert.Equal(9f, arm.MaxAngularVelocity);
    }
}
