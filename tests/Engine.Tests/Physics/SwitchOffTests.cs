/*
 * Switches physics components off and on in the middle of a simulation and checks that collisions,
 * mass centre and joints come back in their proper state. Carrier builds a compound kinematic body
 * for the shape tests and Down probes the result from above, so the tests see what a query meets
 * and not just stored properties. The joint tests build their own pair of boxes. Each scene is
 * stepped once or more before anything is switched off, so the components have been through the
 * simulation first.
 */
using System.Numerics;
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsScene;

namespace Engine.Tests.Physics;

/// <summary>
/// Bodies, colliders and joints switched off and on again (as a sleeping ragdoll's muscles are): they
/// take up what they had in the simulation, and must come back exactly as a fresh build would.
/// </summary>
public class SwitchOffTests
{
    const int Layer = 9;

    /// <summary>A kinematic carrier at (0, 1, 0): a unit box on its object and a 0.5 m ball on a child 2 m ahead.</summary>
    static (RigidBody Body, BoxCollider Box, SphereCollider Ball) Carrier(World w)
    {
        var o = w.CreateObject("carrier");
        o.Layer = Layer;
        o.Transform.Position = new Vector3(0f, 1f, 0f);
        var box = o.AddComponent<BoxCollider>();
        box.Size = Vector3.One;
        var child = w.CreateObject("ball", o.Transform);
        // The child gets the layer explicitly, so the mask used by Down finds the ball as well as
        // the box.
        child.Layer = Layer;
        child.Transform.LocalPosition = new Vector3(0f, 0f, 2f);
        var ball = child.AddComponent<SphereCollider>();
        ball.Radius = 0.5f;
        var body = o.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.Mass = 2f;
        return (body, box, ball);
    }

    /// <summary>
    /// The ray runs from 10 above the given point to 10 below it and returns the first hit on the
    /// masked layers. It fails the test on a miss, so callers can use the hit without checking.
    /// </summary>
    static RaycastHit Down(World w, Vector3 over, int mask = 1 << Layer)
    {
        Assert.True(w.Physics.Raycast(over + new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var hit, 20f, mask), $"nothing under {over}");
        return hit;
    }

    /// <summary>
    /// The flags choose which parts are switched off: one collider with the body still running,
    /// both colliders, or the colliders and the body together.
    /// </summary>
    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, true, false)]
    [InlineData(true, true, true)]
    public void A_body_switched_off_and_on_again_collides_with_its_sizes_offsets_and_layer_where_it_stands_now(bool box, bool ball, bool body)
    {
        var w = NewWorld();
        var c = Carrier(w);
        Steps(w, 1);
        // This value is compared again after the carrier has moved and turned, so it must be
        // relative to the body; a world position would differ by metres.
        var centre = c.Body.CenterOfMass;
        var boxSize = c.Box.Bounds.Max - c.Box.Bounds.Min;

        // Off in the order a ragdoll muscle goes: colliders, then the body; on again the other way round.
        if (box) c.Box.IsEnabled = false;
        if (ball) c.Ball.IsEnabled = false;
        if (body) c.Body.IsEnabled = false;
        Steps(w, 1);
        var t = c.Body.Transform;
        // The move happens while the parts are off, so stale poses would show. The quarter turn
        // about Y swings the child from 2 m along Z to 2 m along X, which puts the ball at (12, 1,
        // 5). A unit cube keeps its bounds under that turn, so the sizes stay comparable.
        t.SetPositionAndRotation(new Vector3(10f, 1f, 5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));
        if (body) c.Body.IsEnabled = true;
        if (box) c.Box.IsEnabled = true;
        if (ball) c.Ball.IsEnabled = true;
        Steps(w, 1);

        Assert.True(Vector3.Distance(centre, c.Body.CenterOfMass) < 1e-5f, $"centre {c.Body.CenterOfMass}, was {centre}");
        Assert.Same(c.Body, c.Ball.AttachedRigidBody);
        var ballHit = Down(w, t.TransformPoint(new Vector3(0f, 0f, 2f)));
        Assert.Same(c.Ball, ballHit.Collider);
        Assert.Equal(1.5f, ballHit.Point.Y, 3);
        // The ray comes down near a corner, 0.45 out of a half width of 0.5, so a box that came
        // back smaller would be missed. The ball is too far away to be hit instead.
        var boxHit = Down(w, t.Position + new Vector3(0.45f, 0f, 0.45f));
        Assert.Same(c.Box, boxHit.Collider);
        Assert.Equal(1.5f, boxHit.Point.Y, 3);
        Assert.True(Vector3.Distance(boxSize, c.Box.Bounds.Max - c.Box.Bounds.Min) < 1e-3f);
        // Where the ball stood before the move there is nothing now.
        Assert.False(w.Physics.Raycast(new Vector3(0f, 11f, 2f), -Vector3.UnitY, 20f, 1 << Layer));
        // Still on its own layer only.
        Assert.False(w.Physics.Raycast(t.Position + new Vector3(0f, 10f, 0f), -Vector3.UnitY, 20f, ~(1 << Layer)));
    }

    /// <summary>
    /// The box centre stands at height 1. Size 2 × 1 × 2 keeps the top at 1 + 0.5 = 1.5 but widens
    /// the half width to 1, so a ray at 0.8 meets it where the old box would be missed. Raising the
    /// centre by 1 gives 1 + 1 + 0.5 = 2.5, and doubling the scale gives 1 + 1 = 2.
    /// </summary>
    public static TheoryData<string, float, float> Changes => new()
    {
        // What changes while the box is off, where the ray comes down (x off the centre), the top it must meet.
        { "size", 0.8f, 1.5f },
        { "centre", 0f, 2.5f },
        { "scale", 0.8f, 2f },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_collider_changed_while_switched_off_comes_back_with_its_new_shape(string change, float x, float top)
    {
        var w = NewWorld();
        var c = Carrier(w);
        Steps(w, 1);
        c.Box.IsEnabled = false;
        c.Body.IsEnabled = false;
        switch (change)
        {
            case "size": c.Box.Size = new Vector3(2f, 1f, 2f); break;
            case "centre": c.Box.Center = new Vector3(0f, 1f, 0f); break;
            default: c.Body.Transform.LocalScale = new Vector3(2f); break;
        }
        c.Body.IsEnabled = true;
        c.Box.IsEnabled = true;
        Steps(w, 1);

        var hit = Down(w, c.Body.Transform.Position + new Vector3(x, 0f, 0f));
        Assert.Same(c.Box, hit.Collider);
        Assert.Equal(top, hit.Point.Y, 3);
    }

    /// <summary>
    /// Runs once with the original holder and once with a new one assigned while the joint is off,
    /// so the joint has to use the connection it has when it comes back.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_joint_switched_off_with_its_body_holds_to_its_connected_body_again(bool reconnectWhileOff)
    {
        var w = NewWorld();
        var holder = DynamicBox(w, "holder", new Vector3(0f, 5f, 0f), Vector3.One, 10f);
        holder.IsKinematic = true;
        var spare = DynamicBox(w, "spare holder", new Vector3(0f, 5f, 4f), Vector3.One, 10f);
        spare.IsKinematic = true;
        var part = DynamicBox(w, "part", new Vector3(1f, 5f, 0f), Vector3.One, 1f);
        var joint = part.GameObject.AddComponent<FixedJoint>();
        joint.ConnectedBody = holder;
        var partCollider = part.GameObject.GetComponent<BoxCollider>()!;
        Steps(w, 2);

        partCollider.IsEnabled = false;
        joint.IsEnabled = false;
        part.IsEnabled = false;
        Assert.False(joint.IsActive);
        // The holder moves 3 m while the joint is off; a joint that kept its old world anchor
        // would pull the part back toward the former place.
        holder.MovePosition(new Vector3(0f, 5f, -3f));
        Steps(w, 2);
        var to = holder;
        if (reconnectWhileOff)
        {
            joint.ConnectedBody = spare;
            to = spare;
        }
        // The part returns at the offset of 1 along X that it had when the joint was made, so the
        // joint has no error to correct at the start.
        part.Transform.SetPositionAndRotation(to.Transform.Position + Vector3.UnitX, Quaternion.Identity);
        part.IsEnabled = true;
        partCollider.IsEnabled = true;
        joint.IsEnabled = true;
        Assert.True(joint.IsActive);

        var start = to.Transform.Position;
        for (int i = 1; i <= 20; i++)
        {
            // Targets are counted from the fixed start, 0.1 per step, so errors do not add up;
            // after 20 steps the holder should be 2 m further on.
            to.MovePosition(start + new Vector3(0f, 0f, 0.1f * i));
            Steps(w, 1);
        }
        var offset = part.Transform.Position - to.Transform.Position;
        Assert.True(Vector3.Distance(offset, Vector3.UnitX) < 0.05f, $"offset {offset} from {to.Name}");
        Assert.True(Vector3.Distance(start + new Vector3(0f, 0f, 2f), to.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void A_body_destroyed_while_switched_off_leaves_the_simulation_and_its_joint_lets_go()
    {
        var w = NewWorld();
        var holder = DynamicBox(w, "holder", new Vector3(0f, 5f, 0f), Vector3.One, 10f);
        holder.IsKinematic = true;
        var part = DynamicBox(w, "part", new Vector3(1f, 5f, 0f), Vector3.One, 1f);
        // Here the joint sits on the surviving holder and the part is its connected body, so the
        // joint outlives the body it refers to.
        var joint = holder.GameObject.AddComponent<FixedJoint>();
        joint.ConnectedBody = part;
        Steps(w, 2);
        int libraryBodies = w.Physics.world.RigidBodies.Count;

        part.GameObject.GetComponent<BoxCollider>()!.IsEnabled = false;
        part.IsEnabled = false;
        // The joint itself was not switched off; losing its connected body is enough to make it
        // inactive.
        Assert.False(joint.IsActive);
        w.Destroy(part.GameObject);
        w.Frame(RangeStep);
        Steps(w, 5);

        // The count taken before switching off included the part, so exactly one body must have
        // gone from the underlying library's list.
        Assert.Equal(libraryBodies - 1, w.Physics.world.RigidBodies.Count);
        Assert.False(joint.IsActive);
        Assert.DoesNotContain(part, w.Physics.Bodies);
        Assert.Equal(new Vector3(0f, 5f, 0f), holder.Transform.Position);
    }
}
