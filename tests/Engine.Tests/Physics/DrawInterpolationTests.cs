/*
 * Checks where a moving body is drawn when frames and physics steps do not line up. Each test runs
 * one frame of 0.06 s to get a step and then one of 0.03 s that simulates nothing, and compares
 * DrawMatrix with the Transform. The Transform keeps the last simulated pose, while the drawn pose
 * trails it by up to one step.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class DrawInterpolationTests
{
    static Vector3 Drawn(World w, Engine.Scenes.Transform t) => w.Physics.DrawMatrix(t).Translation;

    [Fact]
    public void A_body_that_asks_for_it_is_drawn_between_its_last_two_step_poses_with_its_children_and_others_where_they_are()
    {
        var w = PhysicsScene.NewWorld();
        var smooth = PhysicsScene.DynamicBox(w, "smooth", Vector3.Zero, Vector3.One);
        smooth.UseGravity = false;
        smooth.Interpolation = RigidBodyInterpolation.Interpolate;
        var child = w.CreateObject("child");
        child.Transform.SetParent(smooth.Transform, false);
        child.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var plain = PhysicsScene.DynamicBox(w, "plain", new Vector3(0f, 0f, 10f), Vector3.One);
        plain.UseGravity = false;
        // A frame of no time comes before the velocities are set, so the motion starts from a
        // world that has already run once.
        w.Frame(0f);
        smooth.Velocity = new Vector3(10f, 0f, 0f);
        plain.Velocity = new Vector3(10f, 0f, 0f);

        // A 0.06 s step runs; the frame ends right after it, so the drawn pose is where the step began.
        w.Frame(0.06f);
        float after = smooth.Transform.Position.X;
        // With gravity off, 10 m/s over one 0.06 s step gives about 0.6 m; the range leaves room
        // for drag.
        Assert.InRange(after, 0.55f, 0.65f);
        Assert.Equal(0f, Drawn(w, smooth.Transform).X, 3);

        // Half a step later nothing was simulated: it is drawn half way, the child with it.
        w.Frame(0.03f);
        Assert.Equal(after, smooth.Transform.Position.X);
        // Half of the 0.06 s step has passed, so a body that moved from 0 to about 0.6 is drawn
        // near 0.3.
        Assert.Equal(after / 2f, Drawn(w, smooth.Transform).X, 3);
        var drawnChild = Drawn(w, child.Transform);
        Assert.Equal(after / 2f, drawnChild.X, 3);
        Assert.Equal(1f, drawnChild.Y, 3);
        // The body that did not ask for interpolation must get its own matrix back exactly, hence
        // no tolerance.
        Assert.Equal(plain.Transform.LocalToWorldMatrix, w.Physics.DrawMatrix(plain.Transform));

        // Moved by game code since the step, it is drawn where it was put.
        smooth.Transform.Position = new Vector3(5f, 0f, 0f);
        Assert.Equal(5f, Drawn(w, smooth.Transform).X, 3);
    }

    [Fact]
    public void A_turning_body_is_drawn_with_the_rotation_between_its_two_poses()
    {
        var w = PhysicsScene.NewWorld();
        var body = PhysicsScene.DynamicBox(w, "spinner", Vector3.Zero, Vector3.One);
        body.UseGravity = false;
        // Without angular drag the spin stays at 5 rad/s, about 0.3 rad or 17° in one step.
        body.AngularDrag = 0f;
        body.Interpolation = RigidBodyInterpolation.Interpolate;
        w.Frame(0f);
        body.AngularVelocity = new Vector3(0f, 5f, 0f);
        w.Frame(0.06f);
        var end = body.Transform.Rotation;
        // Guards the test itself: a body that had not turned would pass the halfway check below
        // for nothing. A 0.3 rad turn gives a dot of cos(0.15), about 0.989.
        Assert.True(MathF.Abs(Quaternion.Dot(end, Quaternion.Identity)) < 0.999f, "the body did not turn");
        w.Frame(0.03f);
        var drawn = Quaternion.CreateFromRotationMatrix(w.Physics.DrawMatrix(body.Transform));
        var half = Quaternion.Slerp(Quaternion.Identity, end, 0.5f);
        // The absolute value is needed because a quaternion and its negation are the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(drawn, half)) > 0.9999f, $"drawn {drawn}, expected {half}");
    }
}
