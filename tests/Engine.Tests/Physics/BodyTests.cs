/*
 * Exercises single rigid bodies: how they fall, react to forces, sleep, teleport, and take their
 * mass properties from their colliders. Each test builds its own world, places boxes through the
 * shared scene helpers, then applies an input and reads the result. Impulses and velocity changes
 * can be read back at once, whereas continuous forces, poses and sleep need steps. The expected
 * numbers rest on a step of 0.06 s, so ten steps are 0.6 s.
 */
using System.Numerics;
using Engine.Diagnostics;
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsScene;

namespace Engine.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void A_box_falls_under_gravity_and_comes_to_rest_on_the_ground()
    {
        var w = NewWorld();
        Ground(w);
        var box = DynamicBox(w, "box", new Vector3(0, 3, 0), Vector3.One);
        Steps(w, 5);
        // Five steps are 0.3 s, in which free fall covers about 0.44 m, so the centre should be
        // near 2.56.
        Assert.True(box.Transform.Position.Y < 2.65f);
        Steps(w, 100);
        // A unit cube at rest has its centre half a metre above the ground's surface, compared
        // here to one decimal place.
        Assert.Equal(0.5f, box.Transform.Position.Y, 1);
        Assert.True(box.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void An_impulse_at_a_point_gives_the_expected_push_and_spin()
    {
        var w = NewWorld();
        var box = DynamicBox(w, "bar", Vector3.Zero, new Vector3(2, 1, 1), mass: 6f);
        box.UseGravity = false;
        // Inertia of a 6 kg 2x1x1 box: m/12 (y²+z², x²+z², x²+y²).
        Assert.Equal(1f, box.InertiaTensor.X, 3);
        Assert.Equal(2.5f, box.InertiaTensor.Y, 3);
        Assert.Equal(2.5f, box.InertiaTensor.Z, 3);

        // No step is run before the checks, because an impulse changes velocity at once: 3 / 6 kg
        // = 0.5 along z.
        box.AddForceAtPosition(new Vector3(0, 0, 3), new Vector3(1, 0, 0), ForceMode.Impulse);
        Assert.Equal(0.5f, box.Velocity.Z, 4);
        // ω = I⁻¹ (r × J) = (0, -3, 0) / 2.5
        Assert.Equal(-1.2f, box.AngularVelocity.Y, 4);
        Assert.Equal(0f, box.AngularVelocity.X, 4);
        Assert.Equal(0f, box.AngularVelocity.Z, 4);
        // The velocity at a point is v + ω × r. Here ω × r = (0, -1.2, 0) × (1, 0, 0) = (0, 0,
        // 1.2), and adding 0.5 gives 1.7.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 1.7f), box.GetPointVelocity(new Vector3(1, 0, 0))) < 1e-4f);

        Steps(w, 10);
        Assert.Equal(-1.2f, box.AngularVelocity.Y, 1);
        // At 1.2 rad/s for 0.6 s the bar turns about 0.72 rad, which puts z near 0.66, so 0.3
        // tests the direction of the turn and not its exact size.
        var turned = Vector3.Transform(Vector3.UnitX, box.Transform.Rotation);
        Assert.True(turned.Z > 0.3f, "the bar's +x end swings toward +z");
    }

    /// <summary>
    /// Worked for 6 kg: a force of 6 gives 6 / 6 × 0.06 = 0.06, and an acceleration of 1 gives 1 ×
    /// 0.06, whatever the mass. An impulse of 6 gives 6 / 6 = 1, and a velocity change of 1 is
    /// taken as it is.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 6f, 0.06f)]
    [InlineData(ForceMode.Acceleration, 1f, 0.06f)]
    [InlineData(ForceMode.Impulse, 6f, 1f)]
    [InlineData(ForceMode.VelocityChange, 1f, 1f)]
    public void Force_modes_change_velocity_as_named(ForceMode mode, float amount, float expected)
    {
        var w = NewWorld();
        var box = DynamicBox(w, "box", Vector3.Zero, Vector3.One, mass: 6f);
        box.UseGravity = false;
        box.AddForce(new Vector3(amount, 0, 0), mode);
        // The two continuous modes act only during a step, while the other two must show their
        // effect before any step has run.
        if (mode is ForceMode.Force or ForceMode.Acceleration)
            Steps(w, 1);
        Assert.Equal(expected, box.Velocity.X, 3);
        Steps(w, 1);
        Assert.Equal(expected, box.Velocity.X, 3); // continuous forces last one step only
    }

    [Fact]
    public void Non_finite_input_is_refused_and_logged_and_never_reaches_the_world()
    {
        var w = NewWorld();
        var box = DynamicBox(w, "box", Vector3.Zero, Vector3.One);
        box.UseGravity = false;
        using var log = Log.Capture();
        // Each of the next ten statements passes one non-finite value, hence the minimum of ten
        // warnings. All must be refused without changing the body or the world.
        box.Velocity = new Vector3(float.NaN, 0, 0);
        box.AngularVelocity = new Vector3(0, float.PositiveInfinity, 0);
        box.AddForce(new Vector3(float.NaN, 1, 1));
        box.AddForceAtPosition(Vector3.One, new Vector3(float.NegativeInfinity, 0, 0), ForceMode.Impulse);
        box.AddExplosionForce(float.NaN, Vector3.Zero, 5f);
        box.Position = new Vector3(0, float.NaN, 0);
        box.Mass = float.NaN;
        box.MovePosition(new Vector3(float.NaN, 0, 0));
        w.Physics.Gravity = new Vector3(float.NaN, 0, 0);
        w.Physics.Simulate(float.NaN);
        Assert.True(log.Entries.Count(e => e.Level == LogLevel.Warning) >= 10);

        // A write to the transform doesn't go through the body's own checks, so the bad pose can
        // only be caught when the world next steps.
        box.Transform.Position = new Vector3(float.NaN, 0, 0); // game code writes a bad pose
        Steps(w, 3);
        Assert.True(log.Contains("non-finite pose", LogLevel.Warning));
        // Once the pose is finite again the body must carry on from there, with no velocity left
        // over from the bad values.
        box.Transform.Position = Vector3.Zero;
        Steps(w, 3);
        Assert.Equal(Vector3.Zero, box.Transform.Position);
        Assert.Equal(Vector3.Zero, box.Velocity);
        Assert.Equal(1f, box.Mass);
        Assert.Equal(-9.81f, w.Physics.Gravity.Y);

        // A collider without a body takes its pose from the transform too, so the same protection
        // is tested on a static box.
        var wall = StaticBox(w, "wall", new Vector3(0, 0, 10), Vector3.One);
        wall.Transform.Position = new Vector3(float.NaN, 0, 0);
        Steps(w, 1);
        Assert.True(w.Physics.Raycast(new Vector3(0, 0, 5), Vector3.UnitZ, out var hit) && hit.GameObject == wall, "the wall stays where it was");
    }

    [Fact]
    public void Moving_the_transform_teleports_the_body()
    {
        var w = NewWorld();
        var box = DynamicBox(w, "box", Vector3.Zero, Vector3.One);
        box.UseGravity = false;
        box.Transform.Position = new Vector3(5, 0, 0);
        Steps(w, 1);
        Assert.Equal(5f, box.Transform.Position.X, 4);
        // The ray goes down at x = 5, so it proves that the collider used for queries moved along
        // with the transform.
        Assert.True(w.Physics.Raycast(new Vector3(5, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(box, hit.RigidBody);
    }

    [Fact]
    public void A_kinematic_body_reaches_its_move_target_and_pushes_what_is_in_its_way()
    {
        var w = NewWorld();
        Ground(w);
        var pusher = DynamicBox(w, "pusher", new Vector3(0, 0.5f, 0), Vector3.One);
        pusher.IsKinematic = true;
        var crate = DynamicBox(w, "crate", new Vector3(2, 0.5f, 0), Vector3.One);
        Steps(w, 10);
        for (int i = 1; i <= 30; i++)
        {
            // The target advances 0.1 m per step and must be reached within that same step, which
            // is why the position is checked inside the loop.
            pusher.MovePosition(new Vector3(0.1f * i, 0.5f, 0));
            Steps(w, 1);
            Assert.Equal(0.1f * i, pusher.Transform.Position.X, 3);
        }
        // The pusher ends at x = 3 with its front face at 3.5. The crate began at 2, so passing
        // 3.2 means it was pushed and not passed through.
        Assert.True(crate.Transform.Position.X > 3.2f, $"crate at {crate.Transform.Position}");

        var turn = Engine.Mathematics.MathX.Euler(0, 90, 0);
        pusher.MoveRotation(turn);
        Steps(w, 1);
        Assert.True(Engine.Mathematics.MathX.Angle(pusher.Transform.Rotation, turn) < 0.1f);
        // The body has just been turned by 90°, yet a kinematic move must leave no spin behind
        // once its target is reached.
        Assert.Equal(Vector3.Zero, pusher.AngularVelocity);
    }

    [Fact]
    public void Bodies_sleep_at_rest_wake_on_demand_and_sleep_when_told()
    {
        var w = NewWorld();
        Ground(w);
        var box = DynamicBox(w, "box", new Vector3(0, 0.5f, 0), Vector3.One);
        Steps(w, 100);
        Assert.True(box.IsSleeping);
        box.WakeUp();
        Steps(w, 1);
        Assert.False(box.IsSleeping);

        var flying = DynamicBox(w, "flying", new Vector3(10, 10, 0), Vector3.One);
        Steps(w, 2);
        // The body is put to sleep in mid-air, where it would never come to rest by itself, so
        // staying at the same height can only be due to the sleep.
        flying.Sleep();
        Steps(w, 1);
        var y = flying.Transform.Position.Y;
        Steps(w, 5);
        Assert.True(flying.IsSleeping);
        Assert.Equal(y, flying.Transform.Position.Y);
        flying.AddForce(Vector3.UnitY, ForceMode.Impulse); // a push wakes it
        Steps(w, 2);
        Assert.False(flying.IsSleeping);
    }

    [Fact]
    public void An_explosion_pushes_bodies_away_with_falloff_and_misses_those_beyond_its_radius()
    {
        var w = NewWorld();
        var near = DynamicBox(w, "near", new Vector3(2, 0, 0), Vector3.One);
        var mid = DynamicBox(w, "mid", new Vector3(0, 0, -6), Vector3.One);
        var far = DynamicBox(w, "far", new Vector3(0, 0, 20), Vector3.One);
        // The blast is at the origin with a radius of 10. The boxes are 2, 6 and 20 m away: a
        // strong push, a weaker one, and none.
        foreach (var b in new[] { near, mid, far })
        {
            b.UseGravity = false;
            b.AddExplosionForce(10f, Vector3.Zero, 10f, 0f, ForceMode.Impulse);
        }
        Assert.True(near.Velocity.X > 0f);
        Assert.True(mid.Velocity.Z < 0f);
        Assert.True(near.Velocity.Length() > mid.Velocity.Length());
        Assert.Equal(Vector3.Zero, far.Velocity);
    }

    [Fact]
    public void Centre_of_mass_follows_the_colliders_until_set()
    {
        var w = NewWorld();
        var body = DynamicBox(w, "body", Vector3.Zero, Vector3.One, mass: 2f);
        var child = w.CreateObject("second", body.Transform);
        child.Transform.LocalPosition = new Vector3(2, 0, 0);
        child.AddComponent<BoxCollider>();
        // Two equal unit cubes at x = 0 and x = 2 balance at x = 1, without any step being run.
        Assert.Equal(new Vector3(1, 0, 0), body.CenterOfMass);
        Assert.Same(body, child.GetComponent<BoxCollider>()!.AttachedRigidBody);

        body.CenterOfMass = new Vector3(0, -1, 0);
        Assert.Equal(new Vector3(0, -1, 0), body.WorldCenterOfMass);
        body.UseGravity = false;
        // An impulse of 2 on 2 kg gives 1 m/s, so ten steps of 0.06 s should carry the body 0.6 m.
        body.AddForce(new Vector3(0, 0, 2), ForceMode.Impulse);
        Steps(w, 10);
        Assert.Equal(Vector3.Zero, body.AngularVelocity); // a push through the centre does not spin
        Assert.Equal(0.6f, body.Transform.Position.Z, 3);

        body.InertiaTensor = new Vector3(4, 5, 6);
        body.InertiaTensorRotation = Quaternion.Identity;
        Assert.Equal(new Vector3(4, 5, 6), body.InertiaTensor);
        // The result uses the y entry of the tensor set above: 10 / 5 = 2 rad/s.
        body.AddTorque(new Vector3(0, 10, 0), ForceMode.Impulse);
        Assert.Equal(2f, body.AngularVelocity.Y, 3);
    }

    [Fact]
    public void An_offset_centre_of_mass_keeps_the_colliders_where_the_transform_puts_them()
    {
        var w = NewWorld();
        var body = DynamicBox(w, "bar", new Vector3(0, 5, 0), new Vector3(2, 1, 1));
        body.UseGravity = false;
        // The offset is uneven on purpose, so that mixing up the transform's origin and the centre
        // of mass would shift the box visibly once it is turned.
        body.CenterOfMass = new Vector3(0.7f, -0.4f, 0);
        body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        Steps(w, 3);
        Assert.True(Vector3.Distance(new Vector3(0, 5, 0), body.Transform.Position) < 1e-4f);
        Assert.True(w.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        // Upright, the bar reaches from y = 4 to 6, so a ray starting at y = 10 meets it after 4
        // m.
        Assert.Equal(4f, hit.Distance, 3); // the 2 m bar now stands upright about the transform's origin
        var com = body.WorldCenterOfMass;
        // A quarter turn about z maps (0.7, -0.4) to (0.4, 0.7), and adding the origin (0, 5)
        // gives (0.4, 5.7).
        Assert.True(Vector3.Distance(com, new Vector3(0.4f, 5.7f, 0)) < 1e-4f, $"centre at {com}");
    }

    [Fact]
    public void Gravity_can_be_switched_off_per_body_and_changed_for_the_world()
    {
        var w = NewWorld();
        var floating = DynamicBox(w, "floating", Vector3.Zero, Vector3.One);
        floating.UseGravity = false;
        var falling = DynamicBox(w, "falling", new Vector3(5, 0, 0), Vector3.One);
        w.Physics.Gravity = new Vector3(0, -2, 0);
        Steps(w, 10);
        Assert.Equal(0f, floating.Transform.Position.Y);
        // Ten steps at -2 m/s² give -1.2 m/s, and the range extends toward zero to allow for that
        // lag.
        Assert.InRange(falling.Velocity.Y, -1.21f, -1.16f); // the solver's velocity lags gravity by at most one solver step
    }

    [Fact]
    public void Colliders_join_a_body_added_later_and_fall_back_to_static_when_it_goes()
    {
        var w = NewWorld();
        var o = StaticBox(w, "thing", new Vector3(0, 5, 0), Vector3.One);
        var col = o.GetComponent<BoxCollider>()!;
        Assert.Null(col.AttachedRigidBody);
        var rb = o.AddComponent<RigidBody>();
        // The collider changes hands as soon as the component is added or disabled; no step is
        // needed in between.
        Assert.Same(rb, col.AttachedRigidBody);
        Steps(w, 5);
        Assert.True(o.Transform.Position.Y < 5f);
        rb.IsEnabled = false;
        Assert.Null(col.AttachedRigidBody);
        var y = o.Transform.Position.Y;
        Steps(w, 5);
        Assert.Equal(y, o.Transform.Position.Y);
        // The collider must still answer queries after its body has gone, now as a static shape.
        Assert.True(w.Physics.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, out var hit));
        Assert.Same(col, hit.Collider);
    }

    [Fact]
    public void Max_angular_velocity_caps_spin()
    {
        var w = NewWorld();
        var box = DynamicBox(w, "box", Vector3.Zero, Vector3.One);
        box.UseGravity = false;
        box.MaxAngularVelocity = 3f;
        box.AngularVelocity = new Vector3(0, 50, 0);
        // The cap applies in the setter itself, so 50 reads back as 3 before any step.
        Assert.Equal(3f, box.AngularVelocity.Length(), 3);
        box.AddTorque(new Vector3(0, 1000, 0), ForceMode.Impulse);
        Steps(w, 1);
        Assert.True(box.AngularVelocity.Length() <= 3.001f);
    }
}
