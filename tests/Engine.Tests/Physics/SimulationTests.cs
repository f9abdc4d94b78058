/*
 * Checks the core of the physics world: stacks that stand and sleep, fixed stepping from the frame
 * loop, repeatable runs, allocation-free work, layer filtering and the collider debug view. Stack
 * supplies box towers to several tests, and RunScene plays a complete mixed scene in a world of
 * its own so that two runs can be compared. Scenes advance either through Steps, through
 * World.Frame with its automatic stepping, or by a direct call to Simulate.
 */
using System.Numerics;
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsScene;

namespace Engine.Tests.Physics;

public class SimulationTests
{
    /// <summary>
    /// Centres rise by one box height from 0.5 above the base, so the unit boxes start exactly
    /// touching: at base height 0 they sit at 0.5, 1.5, 2.5 and so on. The list runs from bottom to
    /// top.
    /// </summary>
    static List<RigidBody> Stack(World w, int height, Vector3 at)
    {
        var boxes = new List<RigidBody>();
        for (int i = 0; i < height; i++)
            boxes.Add(DynamicBox(w, $"box{i}", at + new Vector3(0, 0.5f + i * 1.0f, 0), Vector3.One, 5f));
        return boxes;
    }

    [Theory]
    [InlineData(RangeStep)]
    [InlineData(0.02f)]
    public void A_box_stack_stands_at_the_range_step(float step)
    {
        var w = NewWorld(step);
        Ground(w);
        var boxes = Stack(w, 8, Vector3.Zero);
        // The simulated time stays at ten seconds whatever the step; a step of 0.02 gives about
        // 500 steps.
        int steps = (int)(10f / step);
        Steps(w, steps, step);
        // The room allowed downward grows with height because the sinking of each contact below
        // adds up. The top box, i = 7, may rest between 7.42 and 7.51.
        for (int i = 0; i < boxes.Count; i++)
        {
            var p = boxes[i].Transform.Position;
            Assert.True(MathF.Abs(p.X) < 0.05f && MathF.Abs(p.Z) < 0.05f, $"box {i} slid to {p}");
            // Contacts settle a few millimetres deep each; the stack stands.
            Assert.InRange(p.Y, 0.5f + i - 0.01f * (i + 1), 0.5f + i + 0.01f);
        }
        Assert.True(boxes[^1].IsSleeping, "a settled stack goes to sleep");
    }

    [Fact]
    public void The_frame_loop_steps_the_simulation_at_the_fixed_step_and_can_be_switched_to_manual()
    {
        var w = NewWorld();
        var box = DynamicBox(w, "box", new Vector3(0, 10, 0), Vector3.One);
        // One frame lasting three fixed steps must run the simulation three times, not once with a
        // long step.
        w.Frame(RangeStep * 3);
        Assert.Equal(3, w.Physics.StepCount);
        w.Physics.AutoSimulation = false;
        float y = box.Transform.Position.Y;
        // With automatic stepping off, a frame leaves the box exactly where it was; the explicit
        // Simulate call then has to move it.
        w.Frame(RangeStep * 3);
        Assert.Equal(y, box.Transform.Position.Y);
        w.Physics.Simulate(RangeStep);
        Assert.True(box.Transform.Position.Y < y);
    }

    /// <summary>
    /// Returns 20 vectors for the ten bodies: first the positions, then the X, Y and Z parts of the
    /// rotations in the same order. Everything is built anew on each call, so no state carries over
    /// between runs.
    /// </summary>
    static Vector3[] RunScene()
    {
        var w = NewWorld();
        Ground(w);
        var boxes = Stack(w, 5, Vector3.Zero);
        boxes.AddRange(Stack(w, 3, new Vector3(3, 0, 0)));
        var ball = w.CreateObject("ball");
        ball.Transform.Position = new Vector3(-6, 2.5f, 0.3f);
        ball.AddComponent<SphereCollider>().Radius = 0.4f;
        var rb = ball.AddComponent<RigidBody>();
        rb.Mass = 20f;
        // The ball flies along X at height 2.5, level with the centre of the third box in the
        // stack at the origin.
        rb.Velocity = new Vector3(15, 0, 0);
        boxes.Add(rb);
        var hinge = DynamicBox(w, "flap", new Vector3(0, 6, 4), new Vector3(1, 0.1f, 2));
        hinge.GameObject.AddComponent<ConfigurableJoint>().AngularYMotion = JointMotion.Locked;
        boxes.Add(hinge);
        for (int i = 0; i < 80; i++)
            w.Frame(RangeStep);
        return boxes.Select(b => b.Transform.Position).Concat(boxes.Select(b => new Vector3(b.Transform.Rotation.X, b.Transform.Rotation.Y, b.Transform.Rotation.Z))).ToArray();
    }

    [Fact]
    public void The_same_scene_replays_the_same_way()
    {
        var first = RunScene();
        var second = RunScene();
        // The comparison has no tolerance, so a difference in the last bit of a position or
        // rotation fails the test.
        Assert.Equal(first, second);
        Assert.True(first[0] != new Vector3(0, 0.5f, 0), "the ball knocked the stack");
    }

    [Fact]
    public void Steps_and_queries_allocate_nothing_after_warm_up()
    {
        var w = NewWorld();
        Ground(w);
        Stack(w, 4, Vector3.Zero);
        var body = DynamicBox(w, "car", new Vector3(6, 1, 0), new Vector3(1.8f, 0.5f, 4f), 800f);
        foreach (var (x, z) in new[] { (-0.9f, 1.4f), (0.9f, 1.4f), (-0.9f, -1.4f), (0.9f, -1.4f) })
        {
            var o = w.CreateObject("wheel", body.Transform);
            o.Transform.LocalPosition = new Vector3(x, -0.25f, z);
            o.AddComponent<WheelCollider>().MotorTorque = 100f;
        }
        var hanging = DynamicBox(w, "hanging", new Vector3(-5, 5, 0), Vector3.One);
        var joint = hanging.GameObject.AddComponent<ConfigurableJoint>();
        joint.SlerpDrive = new JointDrive(50f, 5f);
        joint.RotationDriveMode = RotationDriveMode.Slerp;
        // Both result lists live outside Work and are reused; creating them inside it would itself
        // count as an allocation.
        var hits = new List<RaycastHit>();
        var found = new List<Collider>();
        void Work()
        {
            w.Frame(RangeStep);
            w.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _);
            w.Physics.Linecast(new Vector3(-10, 0.5f, 0), new Vector3(10, 0.5f, 0), out _);
            w.Physics.RaycastAll(new Vector3(0, 10, 0), -Vector3.UnitY, hits);
            w.Physics.OverlapSphere(Vector3.Zero, 3f, found);
            w.Physics.CheckBox(Vector3.Zero, Vector3.One, Quaternion.Identity);
            hanging.AddForceAtPosition(Vector3.UnitX, hanging.Transform.Position + Vector3.UnitY);
        }
        // Warm-up runs the same work as the measured loop, so compiling methods and growing lists
        // and buffers happen before the counter is read.
        for (int i = 0; i < 50; i++)
            Work();
        // The counter covers the current thread alone, so allocations on other threads do not show
        // here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
            Work();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Layers_told_to_ignore_each_other_pass_through()
    {
        var w = NewWorld();
        Ground(w, layer: 9);
        var ghost = DynamicBox(w, "ghost", new Vector3(0, 2, 0), Vector3.One, layer: 10);
        var solid = DynamicBox(w, "solid", new Vector3(5, 2, 0), Vector3.One, layer: 0);
        w.Physics.IgnoreLayerCollision(9, 10);
        // The pair was set as (9, 10) and is read as (10, 9), so the layer table must be
        // symmetric.
        Assert.False(w.Physics.GetLayerCollision(10, 9));
        Steps(w, 30);
        Assert.True(ghost.Transform.Position.Y < -1f);
        Assert.Equal(0.5f, solid.Transform.Position.Y, 1);

        // A body resting on the ground that moves to the ignoring layer drops through at once.
        solid.GameObject.Layer = 10;
        Steps(w, 10);
        Assert.True(solid.Transform.Position.Y < 0f, $"at {solid.Transform.Position}");
    }

    [Fact]
    public void The_debug_view_lists_every_collider_with_its_pose_and_size()
    {
        var w = NewWorld();
        w.Physics.ShowColliders = true;
        StaticBox(w, "box", new Vector3(1, 2, 3), new Vector3(2, 4, 6));
        var ball = DynamicBox(w, "moving", new Vector3(0, 10, 0), Vector3.One);
        var shapes = new List<ColliderDebugShape>();
        w.Physics.GetDebugShapes(shapes);
        Assert.Equal(2, shapes.Count);
        var box = shapes.Single(s => s.Collider.GameObject.Name == "box");
        Assert.Equal(ColliderKind.Box, box.Kind);
        Assert.Equal(new Vector3(1, 2, 3), box.Centre);
        // Size is the full extent of the box, not half of it.
        Assert.Equal(new Vector3(2, 4, 6), box.Size);
        Assert.True(box.IsStatic);
        Assert.False(shapes.Single(s => s.Collider.GameObject.Name == "moving").IsStatic);
        Assert.NotNull(ball);
    }
}
