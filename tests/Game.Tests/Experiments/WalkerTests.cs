/*
 * Tests the evolved walkers from single joints up to whole populations: control rate, scoring,
 * resets, leg inputs and outputs, the built spiders, the experiment drivers and the leg rig. Most
 * tests use FakeJoint and FakeBody, which just hold values, so that results depend on the walker
 * code and not on the physics solver. The usual path is to create a world, add legs before the
 * walker, run an empty frame with Start so that the step hooks are active, and then call
 * RunPhysicsStep. Tests with real spiders use the scene builders instead.
 */
using System.Numerics;
using Engine;
using Engine.Diagnostics;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;
using Game.content;
using Game.experiments.Walkers;
using NeuralStuff;

namespace Game.Tests.Experiments;

public class WalkerTests
{
    sealed class FakeJoint(float low, float high, Vector3? axis = null, float yLimit = 0f) : IWalkerJoint
    {
        public Quaternion LocalRotation { get; set; } = Quaternion.Identity;
        public Vector3 Axis { get; } = axis ?? Vector3.UnitX;
        public float LowAngularXLimit { get; } = low;
        public float HighAngularXLimit { get; } = high;
        public float AngularYLimit { get; } = yLimit;
        /// <summary>
        /// Starts at a value no walker would set, so finding the identity later proves that it was
        /// written.
        /// </summary>
        public Quaternion TargetRotation { get; set; } = new(1, 2, 3, 4);
        public bool EnablePreprocessing { get; set; } = true;
    }

    /// <summary>
    /// Nothing moves this body by itself: position and velocities change only when a test or the
    /// walker sets them.
    /// </summary>
    sealed class FakeBody : IWalkerBody
    {
        public Vector3 Position { get; set; }
        public Quaternion Rotation { get; set; } = Quaternion.Identity;
        public Vector3 Velocity { get; set; }
        public Vector3 AngularVelocity { get; set; }
        public float MaxAngularVelocity { get; set; } = 7f;
        public int SolverIterations { get; set; } = 8;
    }

    static World NewWorld()
    {
        var w = new World();
        // The control rate and generation lengths below are counted in steps of this size.
        w.Time.FixedDeltaTime = 0.02f;
        return w;
    }

    /// <summary>Runs one empty frame, so that the new components start and their physics-step hooks run.</summary>
    static void Start(World w) => w.Frame(0f);

    /// <summary>
    /// Takes a grid of 4 · 4 inputs plus two tail values and gives 16 outputs from 229 parameters.
    /// </summary>
    static Net WalkerNet()
    {
        var net = new Net(4, 1, 1, 1, 4, 1);
        net.AddConvolution(8, 1, 1, 4, 0, false);
        net.AddConvolution(2, 1, 1, 2, 0, false);
        net.AddConvolution(1, 1, 1, 1, 2, false);
        net.AddFullyConnected(16);
        return net;
    }

    /// <summary>A walker with a fake pelvis and no legs, driven by a fitting network.</summary>
    static Dummy LeglessWalker(World w, FakeBody pelvis, List<IWalkerBody>? bodies = null)
    {
        var o = w.CreateObject("walker");
        // The properties are set before AddComponent, because the walker already does its set-up
        // while it is being added.
        return o.AddComponent(new Dummy { Pelvis = pelvis, Bodies = bodies ?? [], Network = WalkerNet() });
    }

    static LegHinge Leg(World w, Transform parent, IEnumerable<FakeJoint> joints, FakeBody? wheel = null, List<IWalkerBody>? bodies = null)
    {
        var o = w.CreateObject("leg", parent);
        // Passing a wheel selects the wheeled leg, which has one more sensor value and one more
        // output behind its joints.
        LegHinge leg = wheel is null ? new LegHinge() : new LegHingeWheel { Wheel = wheel };
        leg.Joints = [.. joints];
        leg.Bodies = bodies ?? [];
        return o.AddComponent(leg);
    }

    [Fact]
    public void At_a_step_of_0_02_s_the_controller_runs_on_every_8th_step()
    {
        var w = NewWorld();
        var walker = LeglessWalker(w, new FakeBody());
        Start(w);
        var ranAt = new List<int>();
        for (int step = 1; step <= 40; step++)
        {
            // The counter is compared around a single step, so the list records the exact steps
            // and not just the average rate.
            int before = walker.ControlUpdates;
            w.RunPhysicsStep(0.02f);
            if (walker.ControlUpdates > before)
                ranAt.Add(step);
        }
        // Eight steps of 0.02 s make a control interval of 0.16 s.
        Assert.Equal([8, 16, 24, 32, 40], ranAt);
    }

    [Theory]
    // 3 m along z, upright, 500 upright steps: 3 + 1 · 3 · 0.1 + 0.5.
    [InlineData(0f, 0f, 3f, 0f, 500, 3.8f)]
    // On its back after 1 m sideways, 100 steps upside down: 0 − 1 · 1 · 0.1 − 0.1.
    [InlineData(1f, 0f, 0f, 180f, 100, -0.2f)]
    // Lying on its side 2 m back: −2 + 0 + 0.
    [InlineData(0f, 0f, -2f, 90f, 300, -2f)]
    public void A_run_scores_its_progress_along_z_its_upright_displacement_and_its_summed_uprightness(float x, float y, float z, float roll, int steps, float expected)
    {
        var w = NewWorld();
        var pelvis = new FakeBody { Rotation = MathX.AngleAxis(roll, Vector3.UnitZ) };
        var walker = LeglessWalker(w, pelvis);
        Start(w);
        // The steps run while the pelvis is still at its start, so they build up the uprightness
        // sum alone, 0.001 per step when upright. The displacement is set afterwards and counts
        // once, at evaluation.
        for (int i = 0; i < steps; i++)
            w.RunPhysicsStep(0.02f);
        pelvis.Position = new Vector3(x, y, z);
        Assert.Equal(expected, walker.EvaluateAndReset(), 3);
        Assert.Equal(0f, walker.eval);
        Assert.Equal(0f, walker.up);
        // The timer restarts at 0.01 and not at 0, so code that expects zero after a reset would
        // be wrong.
        Assert.Equal(0.01f, walker.tim);
    }

    [Fact]
    public void An_evaluation_puts_every_body_back_still_and_every_joint_target_at_rest()
    {
        var w = NewWorld();
        // The start pose is neither at the origin nor unrotated, so a reset to defaults would not
        // pass for a reset to the start.
        var pelvis = new FakeBody { Position = new Vector3(1, 2, 3), Rotation = MathX.AngleAxis(10f, Vector3.UnitY) };
        var shin = new FakeBody { Position = new Vector3(2, 1, 3) };
        var o = w.CreateObject("walker");
        var joints = new[] { new FakeJoint(-30, 30), new FakeJoint(0, 60) };
        // The leg has to exist before the walker is added, because the walker collects its legs
        // and puts their targets at rest at that moment. The assertion below runs without any
        // frame in between.
        Leg(w, o.Transform, joints);
        var walker = o.AddComponent(new Dummy { Pelvis = pelvis, Bodies = [pelvis, shin], Network = WalkerNet() });
        Assert.All(joints, j => Assert.Equal(Quaternion.Identity, j.TargetRotation));

        pelvis.Position = new Vector3(5, 0, 9);
        pelvis.Rotation = MathX.AngleAxis(120f, Vector3.UnitX);
        pelvis.Velocity = shin.Velocity = Vector3.One;
        pelvis.AngularVelocity = shin.AngularVelocity = Vector3.One;
        shin.Position = Vector3.Zero;
        // An output of 60 drives the first joint to its high limit and 20 drives the second a
        // third of the way, so both targets have left the rest pose before the evaluation.
        walker.Legs[0].Input(0, 60f);
        walker.Legs[0].Input(1, 20f);
        walker.EvaluateAndReset();

        Assert.Equal(new Vector3(1, 2, 3), pelvis.Position);
        Assert.Equal(MathX.AngleAxis(10f, Vector3.UnitY), pelvis.Rotation);
        Assert.Equal(new Vector3(2, 1, 3), shin.Position);
        Assert.All(new[] { pelvis, shin }, b => Assert.Equal((Vector3.Zero, Vector3.Zero), (b.Velocity, b.AngularVelocity)));
        // The next child starts from the rest pose, not from the targets its predecessor left.
        Assert.All(joints, j => Assert.Equal(Quaternion.Identity, j.TargetRotation));
    }

    [Theory]
    [InlineData(30f, 0.5f)]
    [InlineData(-5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(15f, 0.25f)]
    [InlineData(60f, 1f)]
    [InlineData(90f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void An_output_sets_the_joint_target_between_its_limit_rotations(float output, float share)
    {
        var w = NewWorld();
        var joint = new FakeJoint(-20f, 40f, Vector3.UnitZ);
        var leg = Leg(w, w.CreateObject("walker").Transform, [joint]);
        // The share is output / 60, clamped to 0 to 1: 30 gives 0.5, which is 10° between -20° and
        // 40°. NaN ends at the low limit, so a broken network output never reaches the joint as
        // NaN.
        leg.Input(0, output);
        var expected = Quaternion.Slerp(MathX.AngleAxis(-20f, Vector3.UnitZ), MathX.AngleAxis(40f, Vector3.UnitZ), share);
        Assert.True(MathX.Angle(joint.TargetRotation, expected) < 0.01f, $"target {joint.TargetRotation}, wanted {expected}");
        // Setting a target also switches preprocessing off; the fake starts with it on.
        Assert.False(joint.EnablePreprocessing);
    }

    [Fact]
    public void A_wheel_leg_senses_its_joint_angles_and_the_wheels_sideways_speed_and_spins_the_wheel_about_world_right()
    {
        var w = NewWorld();
        var wheel = new FakeBody { Velocity = new Vector3(0.7f, 0f, 2f) };
        var joints = new[] { new FakeJoint(-30f, 30f), new FakeJoint(10f, 50f) };
        var leg = (LegHingeWheel)Leg(w, w.CreateObject("walker").Transform, joints, wheel);
        joints[0].LocalRotation = MathX.AngleAxis(30f, Vector3.UnitX); // at its high limit
        // A reading is the unsigned angle between the joint's rotation and its low limit: 30 -
        // (-30) = 60 for the first joint, and 10 for the second, whose rotation of 0° lies 10°
        // away from its limit of 10°.
        var angles = leg.Angles;
        Assert.Equal(3, angles.Count);
        Assert.Equal(60f, angles[0], 2);
        Assert.Equal(10f, angles[1], 2); // at rest, 10° above its low limit
        // The last value is the wheel's speed along world x; its 2 m/s along z does not appear.
        Assert.Equal(0.7f, angles[2]);

        // Index 2 comes after the two joints and therefore addresses the wheel. The output is used
        // as an angular speed directly, without the division by 60 that joints get.
        leg.Input(2, 2f);
        Assert.Equal(new Vector3(2f, 0f, 0f), wheel.AngularVelocity);
        Assert.Equal(LegHingeWheel.WheelAngularVelocity, wheel.MaxAngularVelocity);
    }

    [Fact]
    public void A_joint_view_drives_about_its_hinge_axis_whatever_the_axis_is()
    {
        var w = NewWorld();
        var o = w.CreateObject("limb");
        o.AddComponent<BoxCollider>();
        o.AddComponent<RigidBody>();
        var joint = o.AddComponent<ConfigurableJoint>();
        // The hinge is deliberately not x here. With x as the hinge, a view that skipped the
        // conversion between the body's axes and the joint's frame would pass unnoticed.
        joint.Axis = Vector3.UnitY;
        joint.SecondaryAxis = Vector3.UnitX;
        var view = new JointView(joint);
        view.TargetRotation = MathX.AngleAxis(20f, Vector3.UnitY);
        // Writing converts 20° about the body's y into 20° about the joint frame's x, and reading
        // below converts it back.
        Assert.True(MathX.Angle(joint.TargetRotation, MathX.AngleAxis(20f, Vector3.UnitX)) < 0.01f, "the joint frame's x is the hinge");
        Assert.True(MathX.Angle(view.TargetRotation, MathX.AngleAxis(20f, Vector3.UnitY)) < 0.01f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_scene_spiders_fit_their_networks_and_their_legs_keep_the_slower_angular_caps(bool wheeled)
    {
        using var log = Log.Capture();
        var w = NewWorld();
        Walker walker = wheeled ? WalkerScenes.BuildWheeledSpider(w, Vector3.Zero, Color.White) : WalkerScenes.BuildSpider(w, Vector3.Zero, Color.White);
        var driver = wheeled ? (WalkerExperimentDriver)new ExperimentControlWheeled() : new ExperimentControl();
        w.CreateObject("driver").AddComponent(driver); // builds the prototype network; no template, so no population
        // The walker gets its own copy of the prototype. It must be in place before Start, as the
        // steps that follow run the network.
        walker.Network = driver.ne!.Clone();
        Start(w);
        for (int i = 0; i < 20; i++)
            w.RunPhysicsStep(0.02f);
        // The missing template is an expected error in this set-up, so it is filtered out and any
        // other error fails the test.
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error && !e.Message.Contains("no walker template"));
        // Twenty steps contain two control updates, at steps 8 and 16.
        Assert.Equal(2, walker.ControlUpdates);

        var bodies = walker.GameObject.GetComponentsInChildren<RigidBody>();
        Assert.All(bodies, b => Assert.Equal(20, b.SolverIterations));
        Assert.Equal(20f, bodies[0].MaxAngularVelocity); // the pelvis
        var legs = walker.GameObject.GetComponentsInChildren<LegHinge>();
        Assert.Equal(wheeled ? 3 : 4, legs.Count);
        foreach (var leg in legs)
        {
            foreach (var b in leg.GameObject.GetComponentsInChildren<RigidBody>())
            {
                // The wheel field holds a view around the rigid body, so the body inside the view
                // has to be compared.
                bool isWheel = leg is LegHingeWheel { Wheel: RigidBodyView v } && v.Body == b;
                // Three caps are kept apart: 4 for a wheel, 8 for the other leg bodies and 20 for
                // the pelvis. Applying the pelvis value to the whole walker after the legs were
                // set up would break this.
                Assert.Equal(isWheel ? 4f : 8f, b.MaxAngularVelocity);
            }
        }
        if (walker is DummyWheeled dw)
        {
            // The target direction must be a horizontal unit vector, so its length cannot scale
            // anything computed from it.
            Assert.Equal(1f, dw.TargetDirection.Length(), 4);
            Assert.Equal(0f, dw.TargetDirection.Y);
        }
    }

    [Fact]
    public void A_real_spider_that_ran_comes_back_to_its_creation_pose_at_rest()
    {
        var w = NewWorld();
        _ = w.Physics;
        var ground = w.CreateObject("ground");
        ground.AddComponent<BoxCollider>().Size = new Vector3(50, 1, 50);
        // The box is 1 m thick, so its centre at -0.5 puts the top surface at height 0.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        var spider = WalkerScenes.BuildSpider(w, Vector3.Zero, Color.White);
        var net = WalkerNet();
        var live = net.GetLive();
        // Parameters repeat from -1.2 to 1.2, which gives a network that moves the legs without
        // any random source.
        for (int i = 0; i < live.Size; i++)
            live[i] = (i % 7 - 3) * 0.4f;
        spider.Network = net;
        var bodies = spider.GameObject.GetComponentsInChildren<RigidBody>();
        // Poses are recorded before the first step, as this is the state an evaluation has to
        // restore.
        var start = bodies.Select(b => (b.Position, b.Rotation)).ToList();
        Start(w);
        for (int i = 0; i < 100; i++)
            w.RunPhysicsStep(0.02f);
        // Guards the test itself: unless some body moved more than 5 cm, coming back to the start
        // would mean nothing.
        Assert.Contains(bodies, b => Vector3.Distance(b.Position, start[bodies.IndexOf(b)].Position) > 0.05f);

        spider.EvaluateAndReset();
        for (int i = 0; i < bodies.Count; i++)
        {
            Assert.True(Vector3.Distance(bodies[i].Position, start[i].Position) < 1e-4f, $"{bodies[i].Name} is at {bodies[i].Position}");
            Assert.True(MathX.Angle(bodies[i].Rotation, start[i].Rotation) < 0.01f);
            Assert.Equal(Vector3.Zero, bodies[i].Velocity);
            Assert.Equal(Vector3.Zero, bodies[i].AngularVelocity);
        }
        Assert.All(spider.Legs.SelectMany(l => l.Joints), j => Assert.Equal(Quaternion.Identity, j.TargetRotation));
    }

    [Fact]
    public void A_walker_whose_network_is_too_small_logs_one_set_up_error_and_keeps_still()
    {
        using var log = Log.Capture();
        var w = NewWorld();
        var spider = WalkerScenes.BuildSpider(w, Vector3.Zero, Color.White);
        var driver = w.CreateObject("driver").AddComponent(new MyExperiment());
        // This driver's prototype is built for another purpose and is too small for a spider's
        // legs, which the walker has to notice by itself.
        spider.Network = driver.ne!.Clone();
        Start(w);
        var exception = Record.Exception(() =>
        {
            // Fifty steps would hold six control updates, so a walker that checked its network at
            // each update would log more than once.
            for (int i = 0; i < 50; i++)
                w.RunPhysicsStep(0.02f);
        });
        Assert.Null(exception);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("too small"));
        Assert.Equal(0, spider.ControlUpdates);
    }

    /// <summary>
    /// Population tests need many walkers but no physics, so this template has neither legs nor
    /// real bodies. The factory creates a new pelvis per call, so members do not share one.
    /// </summary>
    static Template LightWalkers() => new("light walker", w =>
    {
        var o = w.CreateObject("light walker");
        o.AddComponent(new Dummy { Pelvis = new FakeBody(), Bodies = [] });
        return o;
    });

    [Fact]
    public void Fill_numbers_the_whole_population_so_the_last_of_18_times_229_parameters_is_4121()
    {
        var w = NewWorld();
        // Template, duration and seed are set before AddComponent, since the population is created
        // while the driver is being added; Opt is read right after it.
        var driver = w.CreateObject("driver").AddComponent(new ExperimentControl { Spider = LightWalkers(), TimeEvo = 20f, Seed = 1 });
        var members = driver.Opt!.Instances;
        Assert.Equal(18, members.Count);
        Assert.All(members, m => Assert.Equal(229, m.LiveValues.Size));
        driver.Fill();
        Assert.Equal(0f, members[0].LiveValues[0]);
        Assert.Equal(229f, members[1].LiveValues[0]);
        // Numbering runs on across members: the last one starts at 17 · 229 = 3893, and its last
        // parameter is 3893 + 228 = 4121.
        Assert.Equal(4121f, members[^1].LiveValues[228]);
        // The numbers are the members' own network parameters.
        Assert.Equal(4121f, members[^1].net.GetLive()[228]);
    }

    [Fact]
    public void A_generation_of_20_s_lasts_about_1001_physics_steps_and_125_control_updates()
    {
        var w = NewWorld();
        var driver = w.CreateObject("driver").AddComponent(new ExperimentControl { Spider = LightWalkers(), TimeEvo = 20f, Seed = 1 });
        int steps = 0;
        // The limit of 2000 steps ends the loop if no generation ever completes, and the range
        // check below then fails.
        while (driver.Generation == 0 && steps < 2000)
        {
            w.Frame(0.02f);
            steps++;
        }
        // 20 s / 0.02 s is 1000 steps; the range leaves room for the step on which the summed time
        // finally passes the limit.
        Assert.InRange(steps, 1000, 1002);
        // The counters outlive the evaluation, so they still show the finished generation: 1001 /
        // 8 gives 125 whole control intervals.
        Assert.All(driver.Opt!.Instances, m => Assert.Equal(125, ((Walker)m.Dummy).ControlUpdates));
        Assert.Equal(0f, driver.CurTime, 1);
    }

    [Theory]
    [InlineData(0f, 0f, -40f, -30f)]
    [InlineData(1f, 1f, 60f, 30f)]
    [InlineData(0.4f, 0.5f, 0f, 0f)]
    [InlineData(2f, -1f, 60f, -30f)]
    public void The_leg_rig_sweeps_its_joint_across_the_limits_from_its_sliders(float xtar, float ytar, float xAngle, float yAngle)
    {
        var w = NewWorld();
        var joint = new FakeJoint(-40f, 60f, yLimit: 30f);
        var rig = w.CreateObject("rig").AddComponent(new Leg { Fore = joint, Xtar = xtar, Ytar = ytar });
        // Update is called by hand, so the test depends on no frame timing.
        rig.Update();
        // The sliders interpolate between the limits and are clamped to 0 to 1. X runs from -40°
        // to 60°, so 0.4 gives 0°, and 2 counts as 1. Y runs from -30° to 30°, so 0.5 is the
        // middle. The multiplication order matters once both angles are non-zero.
        var expected = MathX.AngleAxis(xAngle, Vector3.UnitX) * MathX.AngleAxis(yAngle, Vector3.UnitY);
        Assert.True(MathX.Angle(joint.TargetRotation, expected) < 0.01f);
    }

    [Fact]
    public void The_leg_rig_reads_the_swing_of_its_joint_in_two_planes()
    {
        var w = NewWorld();
        var joint = new FakeJoint(-40f, 60f, yLimit: 30f);
        var indicator = w.CreateObject("indicator").Transform;
        var rig = w.CreateObject("rig").AddComponent(new Leg { Fore = joint, Tr = indicator });
        joint.LocalRotation = MathX.AngleAxis(25f, Vector3.UnitY); // swung sideways only
        rig.Update();
        // The names cross over: a swing about y is read as angX, and a lift about x as angY with
        // its sign reversed, so -35° reads as 35.
        Assert.Equal(25f, rig.angX, 2);
        Assert.Equal(0f, rig.angY, 2);
        Assert.True(MathX.Angle(indicator.Rotation, joint.LocalRotation) < 0.01f);
        joint.LocalRotation = MathX.AngleAxis(-35f, Vector3.UnitX); // lifted only
        rig.Update();
        Assert.Equal(0f, rig.angX, 2);
        Assert.Equal(35f, rig.angY, 2);
    }

    [Fact]
    public void The_network_smoke_test_builds_and_runs_its_network_once()
    {
        using var log = Log.Capture();
        var w = NewWorld();
        var test = w.CreateObject("test").AddComponent<TestAll>();
        // One frame is enough for the component to start, build its network and run it.
        w.Frame(0.02f);
        Assert.NotNull(test.ne);
        Assert.Equal(5, test.ne!.Relus[^1].Out.Length);
        Assert.Equal(512, test.ne.Input.Data.Length);
        // Both conditions are needed, because the network's own "Error" entries are matched by
        // their text whatever level they carry.
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error || e.Message == "Error");
    }
}
