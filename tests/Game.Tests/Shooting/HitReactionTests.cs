/*
 * Checks what a target part does when a shot visibly reaches it, and how a level reset undoes it.
 * A typical test builds a ShotRig, creates a part whose fields are set before its first
 * zero-length frame, calls VisualHit and then runs a frame, because the effects appear with that
 * frame and not with the call. ResetLevelTarget follows, and the state is compared with the state
 * at the start. Part and DetachablePart do the shared set-up, and HitAt supplies the hit record.
 * The last test drives the hit handlers directly, with neither a part nor a frame.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Diagnostics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;
using Game.Ballistics;
using Game.shooting;
using Game.targets;

namespace Game.Tests.Shooting;

/// <summary>
/// xUnit runs the tests of one collection one after another. That matters here because
/// TargetRewardScript.DelayedSound is static, and a test in this class writes it.
/// </summary>
[Collection("Shooting statics")]
public class HitReactionTests
{
    /// <summary>
    /// Point and normal are set and the other fields keep their defaults. The normal faces -Z, as
    /// on a surface struck by a shot flying along +Z.
    /// </summary>
    static RaycastHit HitAt(Vector3 point) => new() { Point = point, Normal = -Vector3.UnitZ };

    /// <summary>A part of <paramref name="kind"/> with a box collider at <paramref name="at"/>, started.</summary>
    static TargetRewardScript Part(ShotRig rig, Vector3 at, TargeType kind = TargeType.SmallPlate, Action<TargetRewardScript>? setUp = null)
    {
        var o = rig.World.CreateObject("Part");
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>();
        var part = o.AddComponent<TargetRewardScript>();
        part.type = kind;
        // The callback runs after the type is set but before the part is started, so start-up
        // already sees the references it has to prepare, such as the crate pieces it hides.
        setUp?.Invoke(part);
        // A frame of zero length starts the part without moving game time on.
        rig.World.Frame(0f);
        return part;
    }

    /// <summary>
    /// Play on awake is switched off so that a later IsPlaying can be put down to the hit and not
    /// to the speaker's own start.
    /// </summary>
    static AudioSource Speaker(ShotRig rig)
    {
        var s = rig.World.CreateObject("Speaker").AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        return s;
    }

    // The look's invert option once switched the delay; it no longer touches the sound.
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, true)]
    [InlineData(null, true)]
    [InlineData(0, false)]
    public void The_hit_sound_waits_for_its_travel_time_whatever_the_look_inverts(int? invertX, bool delayed)
    {
        // The three delayed cases differ in the stored InvertX value and must behave alike. The
        // fourth switches the delay off and expects the sound with the first frame.
        using var rig = new ShotRig();
        // With null nothing is written, which covers a player who has no stored value for the
        // option.
        if (invertX is { } v)
            rig.World.Settings.SetInt("InvertX", v);
        // Set before the part is created, so that the check after creation can show that starting
        // a part leaves the static flag alone.
        TargetRewardScript.DelayedSound = delayed;
        var source = Speaker(rig);
        var part = Part(rig, new Vector3(0f, 0f, 686f), setUp: p => { p.Source = source; p.HitSound = ShotSounds.SteelPing(); });
        Assert.Equal(delayed, TargetRewardScript.DelayedSound);

        part.VisualHit(HitAt(new Vector3(0f, 0f, 686f)), Vector3.Zero);
        // VisualHit leaves the counter at 0 and the next frame raises it to 1, so the call queues
        // the hit and the frame plays it.
        Assert.Equal(0, part.VisualHitsPlayed);
        rig.World.Frame(ShotRig.Step);
        Assert.Equal(1, part.VisualHitsPlayed);
        Assert.Equal(!delayed, source.IsPlaying);
        if (!delayed)
            return;
        // Sound covers 686 m in 2 s at 343 m/s. After one step and 1.9 s the source must still be
        // silent, and 0.2 s later the 2 s have passed and it must play.
        rig.Frames(1.9f);
        Assert.False(source.IsPlaying);
        rig.Frames(0.2f);
        Assert.True(source.IsPlaying);
    }

    /// <summary>
    /// The source is assigned after AddComponent has returned, so the volume and pitch have to be
    /// rolled when the part starts, not when it is created. Twenty rounds try the ranges with
    /// different random values.
    /// </summary>
    [Fact]
    public void Each_part_gets_a_random_volume_and_pitch_in_its_ranges_even_when_the_source_is_given_after_creation()
    {
        using var rig = new ShotRig();
        for (int i = 0; i < 20; i++)
        {
            // A new speaker in each round, so the values read below were written by that round's
            // part and not left by an earlier one.
            var source = Speaker(rig);
            var part = Part(rig, Vector3.Zero, setUp: p => p.Source = source);
            Assert.InRange(source.Volume, part.MinVol, part.MaxVol);
            Assert.InRange(source.Pitch, part.MinPitch, part.MaxPitch);
            // A pitch of exactly 1 is taken as a sign that nothing was rolled.
            Assert.NotEqual(1f, source.Pitch);
        }
    }

    /// <summary>A detachable part jointed to a kinematic holder, with a hit light.</summary>
    static (TargetRewardScript Part, RigidBody Holder, Light Light) DetachablePart(ShotRig rig, bool lightOn, bool lazy = false)
    {
        var holderObject = rig.World.CreateObject("Holder");
        holderObject.Transform.Position = new Vector3(0f, 2f, 50f);
        var holder = holderObject.AddComponent<RigidBody>();
        // A kinematic body is not moved by forces, so the holder stays where it was put while the
        // part hangs from it or flies off.
        holder.IsKinematic = true;
        var light = rig.World.CreateObject("Flash").AddComponent<Light>();
        light.Intensity = 2f;
        light.IsEnabled = lightOn;

        var o = rig.World.CreateObject("Door");
        o.Layer = 3;
        o.Transform.SetParent(holderObject.Transform, false);
        // One metre below the holder at (0, 2, 50) puts the part at (0, 1, 50) in the world. The
        // thin wall tests rely on this height and distance.
        o.Transform.LocalPosition = new Vector3(0f, -1f, 0f);
        o.AddComponent<BoxCollider>();
        // A lazy part starts with no body and so with no joint. It gets its body when the hit
        // detaches it.
        if (!lazy)
            o.AddComponent<RigidBody>().UseGravity = false;
        var part = o.AddComponent<TargetRewardScript>();
        part.TryDisconectOnHit = true;
        part.LazyDetachmentIfDisconectOnHit = lazy;
        part.JointObject = holderObject;
        // The part starts on layer 3 and must move to 9 when it comes loose, so the two numbers
        // have to differ for the tests to see the change.
        part.OnDisconectTransformTo = 9;
        part.OnHitLight = light;
        part.ChangeMassOnAddJoint = true;
        part.OnHit = rig.World.CreateObject("Dust").AddComponent<ParticleSystem>();
        part.OnHit.PlayOnAwake = false;
        // No steady emission and one burst of 5 make the particle count after a hit exactly 5.
        part.OnHit.EmissionRate = 0f;
        part.OnHit.BurstCount = 5;
        // Starts the part after its fields are set. For a part that is not lazy, the joint to the
        // holder exists once this frame is done.
        rig.World.Frame(0f);
        return (part, holder, light);
    }

    /// <summary>
    /// Runs for a part that has its own body from the start and for a lazy one whose body appears
    /// with the hit. Both must end up with the same collision and interpolation modes.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_part_thrown_loose_at_a_thin_wall_stops_at_it_and_asks_for_smoothed_drawing(bool lazy)
    {
        using var rig = new ShotRig();
        var (part, _, _) = DetachablePart(rig, false, lazy);
        // Four centimetres of plate a few metres in front of the part.
        var wall = rig.World.CreateObject("Thin wall");
        wall.Transform.Position = new Vector3(0f, 1f, 56f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(6f, 6f, 0.04f);
        // For the lazy part this is still null, which is asserted below before the hit. The
        // variable is read again once the frame has created the body.
        var body = lazy ? part.TemporalDetachment : part.GetComponent<RigidBody>();
        if (lazy)
        {
            Assert.Null(body);
            part.VisualHit(HitAt(part.Transform.Position), Vector3.Zero);
            rig.World.Frame(ShotRig.Step);
            body = part.TemporalDetachment;
        }
        else
        {
            part.VisualHit(HitAt(part.Transform.Position), Vector3.Zero);
            rig.World.Frame(ShotRig.Step);
        }
        Assert.NotNull(body);
        Assert.Equal(CollisionDetectionMode.ContinuousSpeculative, body.CollisionDetectionMode);
        Assert.Equal(RigidBodyInterpolation.Interpolate, body.Interpolation);

        // 150 m/s: 9 m in one 0.06 s step, far more than the wall is thick.
        body.UseGravity = false;
        // From z = 50 the wall is 6 m away and is reached after 0.04 s. Unhindered, 0.6 s would
        // carry the part about 90 m, so stopping short of z = 56 cannot be a matter of a little
        // lost speed.
        body.Velocity = new Vector3(0f, 0f, 150f);
        rig.Frames(0.6f);
        Assert.True(body.Transform.Position.Z < 56f, $"the part went through the wall to z = {body.Transform.Position.Z}");
    }

    [Fact]
    public void Without_predicted_contacts_the_same_throw_goes_through_the_thin_wall()
    {
        // The control that shows the wall is thin enough to be missed between steps.
        using var rig = new ShotRig();
        // Wall, start position, speed and mass repeat those of the thrown part, so the collision
        // mode is what should decide the different outcome.
        var wall = rig.World.CreateObject("Thin wall");
        wall.Transform.Position = new Vector3(0f, 1f, 56f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(6f, 6f, 0.04f);
        var o = rig.World.CreateObject("Loose part");
        o.Transform.Position = new Vector3(0f, 1f, 50f);
        o.AddComponent<BoxCollider>();
        // The collision detection mode is left at its default here, whereas the detached part asks
        // for ContinuousSpeculative.
        var body = o.AddComponent<RigidBody>();
        // The same mass a detached part has, 30.
        body.Mass = 30f;
        body.UseGravity = false;
        rig.World.Frame(0f);
        body.Velocity = new Vector3(0f, 0f, 150f);
        rig.Frames(0.6f);
        Assert.True(body.Transform.Position.Z > 56f, $"the part stopped at z = {body.Transform.Position.Z}");
    }

    /// <summary>
    /// Both starting states of the light are tried, because the flash ends with the light off in
    /// either case and the reset must bring back the state from before the hit.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_light_flash_lasts_one_second_and_leaves_the_light_off_until_the_reset_restores_it(bool onAtStart)
    {
        using var rig = new ShotRig();
        var (part, _, light) = DetachablePart(rig, onAtStart);
        // The part has taken over the intensity of 2 from the light at start-up. The test never
        // sets LightIntens itself.
        Assert.Equal(2f, part.LightIntens);

        part.VisualHit(HitAt(part.Transform.Position), Vector3.Zero);
        rig.World.Frame(ShotRig.Step);
        Assert.True(light.IsEnabled);
        Assert.True(part.OnHit!.IsEmitting);
        Assert.Equal(5, part.OnHit.ParticleCount);
        rig.Frames(0.5f);
        Assert.True(light.IsEnabled);
        // Half way through the second the light has faded from 2 to about 1. The wide range leaves
        // room for the length of the frames.
        Assert.InRange(light.Intensity, 0.5f, 1.5f);
        // With the first step this makes a little over 1.1 s since the hit, just past the end of
        // the flash.
        rig.Frames(0.6f);
        Assert.False(light.IsEnabled);

        part.ResetLevelTarget();
        // A light that was on must come back on although the flash has switched it off, and one
        // that was off must stay off.
        Assert.Equal(onAtStart, light.IsEnabled);
        Assert.Equal(2f, light.Intensity);
    }

    [Fact]
    public void A_detaching_part_loses_the_joint_added_before_the_first_frame_and_gets_a_new_one_on_reset()
    {
        using var rig = new ShotRig();
        var (part, holder, _) = DetachablePart(rig, false);
        // The reference is kept so that the old joint can still be asked whether it is alive after
        // the part has cleared MyJoint.
        var joint = part.MyJoint;
        Assert.NotNull(joint);
        Assert.Same(holder, joint.ConnectedBody);
        // The test sets neither this scale nor the mass of 30. The part applies both when it adds
        // the joint with ChangeMassOnAddJoint on.
        Assert.Equal(0.01f, joint.ConnectedMassScale);
        Assert.Equal(30f, part.GetComponent<RigidBody>()!.Mass);
        Vector3 start = part.Transform.Position;

        part.VisualHit(HitAt(start), Vector3.Zero);
        rig.World.Frame(ShotRig.Step);
        Assert.Null(part.MyJoint);
        Assert.False(joint.IsAlive);
        Assert.Equal(9, part.GameObject.Layer);

        // Moves the loose part away and gives it hits, so the reset has a position and a count to
        // undo.
        part.Transform.Position = start + new Vector3(3f, -1f, 0f);
        part.hits = 2;
        part.ResetLevelTarget();
        // These checks follow the reset with no frame between, so the joint, pose, layer, count
        // and parent must be restored within the call itself.
        Assert.NotNull(part.MyJoint);
        Assert.True(part.MyJoint.IsAlive);
        Assert.Same(holder, part.MyJoint.ConnectedBody);
        Assert.Equal(start, part.Transform.Position);
        Assert.Equal(3, part.GameObject.Layer);
        Assert.Equal(0, part.hits);
        Assert.Same(holder.Transform, part.Transform.Parent);
    }

    [Fact]
    public void A_lazy_detachment_gives_the_part_a_body_of_its_own_which_the_reset_removes()
    {
        using var rig = new ShotRig();
        var (part, holder, _) = DetachablePart(rig, false, lazy: true);
        Assert.Null(part.MyJoint);
        // The local position is kept because detaching clears the parent. Reading it again after
        // the reset shows that both the parent and the place under it are back.
        Vector3 local = part.Transform.LocalPosition;

        part.VisualHit(HitAt(part.Transform.Position), Vector3.Zero);
        rig.World.Frame(ShotRig.Step);
        var body = part.TemporalDetachment;
        Assert.NotNull(body);
        Assert.Equal(30f, body.Mass);
        Assert.Null(part.Transform.Parent);

        part.ResetLevelTarget();
        // The removal of the temporary body is checked after one more zero-length frame, not
        // straight after the reset.
        rig.World.Frame(0f);
        Assert.Null(part.TemporalDetachment);
        Assert.False(body.IsAlive);
        Assert.Same(holder.Transform, part.Transform.Parent);
        Assert.Equal(local, part.Transform.LocalPosition);
    }

    [Fact]
    public void A_car_wheel_breaks_on_every_hit_with_its_broken_mesh_and_sparks_and_the_reset_repairs_it()
    {
        using var rig = new ShotRig();
        var car = rig.World.CreateObject("Car");
        car.AddComponent<RigidBody>().IsKinematic = true;
        var body = car.AddComponent<MyCar>();
        var ai = car.AddComponent<MyCarController>();
        var wheelObject = rig.World.CreateObject("Wheel");
        wheelObject.Transform.SetParent(car.Transform, false);
        var wheel = wheelObject.AddComponent<WheelCollider>();
        var well = rig.World.CreatePrimitive(PrimitiveType.Cylinder, "Well").GetComponent<MeshRenderer>()!;
        var bad = rig.World.CreatePrimitive(PrimitiveType.Cylinder, "Bad").GetComponent<MeshRenderer>()!;
        var sparks = rig.World.CreateObject("Sparks").AddComponent<SparkControl>();
        var path = rig.World.CreateObject("Path").AddComponent<VehicleSplinePath>();
        // A closed loop with corners 20 m by 30 m apart gives the driver a path to follow.
        path.Container = new Engine.Mathematics.ClosedSpline([new(0, 0, 0), new(0, 0, 30), new(20, 0, 30), new(20, 0, 0)]);
        ai.Input = body;
        ai.Pather = path;
        // The driver is restarted after it has been given its car and its path.
        ai.RestartDriver();

        var part = Part(rig, Vector3.Zero, TargeType.CarWheel, p =>
        {
            // The part is given both the driver and the car. The checks below read the driver's
            // state and a friction worked out from the car's slip fields.
            p.SayBrokenWheel1 = ai;
            p.SayBrokenWheel2 = body;
            p.WheelCol = wheel;
            p.WheelWell = well;
            p.WheelBad = bad;
            p.BadWheelSparks = sparks;
        });
        // Start-up shows the sound wheel, hides the broken one and switches the sparks off. The
        // test does none of this itself.
        Assert.True(well.GameObject.ActiveSelf);
        Assert.False(bad.GameObject.ActiveSelf);
        Assert.False(sparks.IsEnabled);
        Assert.Equal(body.ForwardSlip, wheel.ForwardFriction.Stiffness);

        // The second hit guards against damage piling up: the stiffness must again be the slip
        // times its modifier, not times the modifier squared.
        for (int hit = 0; hit < 2; hit++)
        {
            part.VisualHit(HitAt(Vector3.Zero), Vector3.Zero);
            rig.World.Frame(ShotRig.Step);
            Assert.True(bad.GameObject.ActiveSelf);
            Assert.False(well.GameObject.ActiveSelf);
            Assert.True(sparks.IsEnabled);
            Assert.Equal("StateWheelHit", ai.AI.CurrentState?.GetName());
            Assert.Equal(body.ForwardSlip * body.BrokenSlipModForward, wheel.ForwardFriction.Stiffness, 5);
            Assert.Equal(body.LateralSlip * body.BrokenSlipModLateral, wheel.SidewaysFriction.Stiffness, 5);
        }

        part.ResetLevelTarget();
        Assert.True(well.GameObject.ActiveSelf);
        Assert.False(bad.GameObject.ActiveSelf);
        Assert.False(sparks.IsEnabled);
        // Compared without a tolerance, so the reset has to give back the very values from before
        // the hits.
        Assert.Equal(body.ForwardSlip, wheel.ForwardFriction.Stiffness);
        Assert.Equal(body.LateralSlip, wheel.SidewaysFriction.Stiffness);
    }

    [Fact]
    public void An_explosive_crate_breaks_into_its_pieces_with_the_visible_hit_and_the_reset_puts_them_away()
    {
        using var rig = new ShotRig();
        var pieces = new List<RigidBody>();
        for (int i = 0; i < 3; i++)
        {
            // The pieces stand at x = 0, 1 and 2 and are active when created. Hiding them is left
            // to the part's start-up.
            var piece = rig.World.CreateObject("Piece" + i);
            piece.Transform.Position = new Vector3(i, 1f, 20f);
            piece.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
            var pb = piece.AddComponent<RigidBody>();
            pb.UseGravity = false;
            pieces.Add(pb);
        }
        var crateMesh = rig.World.CreatePrimitive(PrimitiveType.Cube, "CrateMesh").GetComponent<MeshRenderer>()!;
        var lid = rig.World.CreateObject("Lid").AddComponent<BoxCollider>();
        var part = Part(rig, new Vector3(0f, 1f, 20f), TargeType.ExplosiveCrate, p =>
        {
            p.CrateFractures = pieces;
            p.Renderer = crateMesh;
            p.OtherColliders = [lid];
            p.Collider = p.GetComponent<Collider>();
        });
        Assert.All(pieces, pb => Assert.False(pb.GameObject.ActiveSelf));

        part.VisualHit(HitAt(part.Transform.Position), Vector3.Zero);
        // The pieces stay hidden after VisualHit returns. They appear with the next frame, when
        // the hit is played.
        Assert.All(pieces, pb => Assert.False(pb.GameObject.ActiveSelf));
        rig.World.Frame(ShotRig.Step);
        Assert.All(pieces, pb => Assert.True(pb.GameObject.ActiveSelf));
        Assert.False(crateMesh.IsEnabled);
        Assert.False(lid.IsEnabled);
        Assert.False(part.Collider!.IsEnabled);

        // Carries one piece off as an explosion would, so the reset must restore its first
        // position and not just hide it.
        pieces[0].Transform.Position = new Vector3(9f, 9f, 9f);
        part.ResetLevelTarget();
        Assert.All(pieces, pb => Assert.False(pb.GameObject.ActiveSelf));
        Assert.Equal(new Vector3(0f, 1f, 20f), pieces[0].Transform.Position);
        Assert.True(crateMesh.IsEnabled);
        Assert.True(lid.IsEnabled);
        Assert.True(part.Collider.IsEnabled);
    }

    [Fact]
    public void The_robots_explosive_part_blows_it_up_and_the_reset_brings_it_back()
    {
        using var rig = new ShotRig();
        var robot = rig.World.CreateObject("Robot").AddComponent<MySegway>();
        var shell = rig.World.CreatePrimitive(PrimitiveType.Cube, "Shell").GetComponent<MeshRenderer>()!;
        // The part passes its hit on to the robot and hides the listed renderer itself. The reset
        // has to undo both.
        var part = Part(rig, Vector3.Zero, TargeType.SegExplode, p =>
        {
            p.ForwardHitToSeg = robot;
            p.OtherRenderers = [shell];
        });
        part.VisualHit(HitAt(Vector3.Zero), Vector3.Zero);
        rig.World.Frame(ShotRig.Step);
        Assert.True(robot.Exploded);
        Assert.False(shell.IsEnabled);

        part.ResetLevelTarget();
        Assert.False(robot.Exploded);
        Assert.True(shell.IsEnabled);
    }

    [Fact]
    public void The_robots_sensor_part_breaks_the_sensor_with_the_hit_and_the_reset_repairs_it()
    {
        using var rig = new ShotRig();
        var robot = rig.World.CreateObject("Robot").AddComponent<MySegway>();
        // The robot is reached through SaySensor here, and the effect is read from its AI, which
        // must report the sensor broken after the frame and whole again after the reset.
        var part = Part(rig, Vector3.Zero, TargeType.SegSensor, p => p.SaySensor = robot);
        var hit = HitAt(new Vector3(1f, 2f, 3f));
        part.VisualHit(hit, new Vector3(0f, 1f, 0f));
        rig.World.Frame(ShotRig.Step);
        Assert.True(robot.AI.SensorBroken);

        part.ResetLevelTarget();
        Assert.False(robot.AI.SensorBroken);
    }

    [Fact]
    public void A_reset_puts_the_part_back_and_clears_its_and_its_groups_counts()
    {
        using var rig = new ShotRig();
        var group = rig.World.CreateObject("Rig").AddComponent<TargetRewardScript_Together>();
        var part = Part(rig, new Vector3(1f, 2f, 3f), setUp: p => p.Together = group);
        // The counts are written by hand, so this test depends on no shot. Resetting the part must
        // also clear the group's 50, as the group is never reset directly.
        part.hits = 3;
        group.hits = 50;
        part.Transform.Position = Vector3.Zero;
        part.ResetLevelTarget();
        Assert.Equal(new Vector3(1f, 2f, 3f), part.Transform.Position);
        Assert.Equal(0, part.hits);
        Assert.Equal(0, group.hits);

        // The counterpart with ResetPosRot off: the part must stay at the origin where the test
        // moved it.
        var keep = Part(rig, new Vector3(1f, 2f, 3f), setUp: p => p.ResetPosRot = false);
        keep.Transform.Position = Vector3.Zero;
        keep.ResetLevelTarget();
        Assert.Equal(Vector3.Zero, keep.Transform.Position);
    }

    [Fact]
    public void A_part_that_resets_its_parent_body_puts_it_back_upright_and_refuses_without_collider_or_body()
    {
        using var rig = new ShotRig();
        var carrier = rig.World.CreateObject("Carrier");
        carrier.Transform.Position = new Vector3(0f, 1f, 10f);
        var body = carrier.AddComponent<RigidBody>();
        body.IsKinematic = true;
        var o = rig.World.CreateObject("Plate");
        o.Transform.SetParent(carrier.Transform, false);
        o.AddComponent<BoxCollider>();
        var part = o.AddComponent<TargetRewardScript>();
        part.ResetParentRigid = true;
        rig.World.Frame(0f);
        // The part found this body on its parent during start-up, as the test never assigns
        // parentRigid.
        Assert.Same(body, part.parentRigid);

        carrier.Transform.Position = new Vector3(5f, 0f, 0f);
        // Tilted about two axes. An up vector with Y = 1 afterwards means that no tilt is left.
        carrier.Transform.Rotation = Engine.Mathematics.MathX.Euler(40f, 0f, 10f);
        part.ResetLevelTarget();
        Assert.Equal(new Vector3(0f, 1f, 10f), carrier.Transform.Position);
        Assert.Equal(1f, carrier.Transform.Up.Y, 4);

        // Two incomplete set-ups: one part has no collider, the other has a collider but no body
        // above it. Each must log its own error and switch ResetParentRigid off instead of
        // throwing.
        var bare = rig.World.CreateObject("Bare").AddComponent<TargetRewardScript>();
        bare.ResetParentRigid = true;
        var loose = rig.World.CreateObject("Loose");
        loose.AddComponent<BoxCollider>();
        var noBody = loose.AddComponent<TargetRewardScript>();
        noBody.ResetParentRigid = true;
        rig.World.Frame(0f);
        Assert.False(bare.ResetParentRigid);
        Assert.False(noBody.ResetParentRigid);
        Assert.Contains(rig.Fixture.Log.Entries, e => e.Level == LogLevel.Error && e.Message == "Cant collider");
        Assert.Contains(rig.Fixture.Log.Entries, e => e.Level == LogLevel.Error && e.Message == "Cant find Parent rigid");
    }

    [Fact]
    public void Every_visible_hit_lights_the_active_screen_hit_flashes()
    {
        using var rig = new ShotRig();
        var cam = rig.World.CreateObject("Cam").AddComponent<Camera>();
        var flashes = new List<HitMarker>();
        for (int i = 0; i < 2; i++)
        {
            var o = rig.World.CreateObject("Flash" + i);
            o.AddComponent<Engine.UI.RectTransform>();
            var flash = o.AddComponent<HitMarker>();
            flash.cam = cam;
            flash.Marker = o.AddComponent<Engine.UI.Image>();
            // Starts at the out colour, so a change to the in colour can be traced to the hit.
            flash.Marker.Color = flash.MarkerColorOut;
            flashes.Add(flash);
        }
        // Both flashes are set up alike and then one is deactivated. It must keep its out colour,
        // which shows that inactive flashes are passed over.
        flashes[1].GameObject.SetActive(false);
        var part = Part(rig, new Vector3(0f, 0f, 50f));
        part.VisualHit(HitAt(new Vector3(0f, 1f, 50f)), Vector3.Zero);
        // Still dark here: the flash, like the other effects, waits for the next frame.
        Assert.Equal(flashes[0].MarkerColorOut, flashes[0].Marker!.Color);
        rig.World.Frame(ShotRig.Step);
        Assert.Equal(flashes[0].MarkerColorIn, flashes[0].Marker!.Color);
        Assert.Equal(flashes[1].MarkerColorOut, flashes[1].Marker!.Color);
    }

    [Fact]
    public void The_hide_and_show_hit_handler_swaps_its_objects_and_set_up_and_reset_swap_them_back()
    {
        using var rig = new ShotRig();
        var whole = rig.World.CreateObject("Whole");
        var broken = rig.World.CreateObject("Broken").AddComponent<RigidBody>();
        // Held as the base type, so the calls below go through HitHandler as they would for a
        // caller that does not know the kind of handler.
        HitHandler handler = new HandleRigidBodyHideSwitchPush { HitToHide = whole.Transform, HitToShow = broken };
        handler.SetupTarget();
        Assert.True(whole.ActiveSelf);
        Assert.False(broken.GameObject.ActiveSelf);
        // The swap is checked with no frame in between, so HandleHit must act at once, unlike
        // VisualHit.
        handler.HandleHit(Vector3.UnitZ, Vector3.Zero, 1f, 1f);
        Assert.False(whole.ActiveSelf);
        Assert.True(broken.GameObject.ActiveSelf);
        handler.ResetTarget();
        Assert.True(whole.ActiveSelf);
        Assert.False(broken.GameObject.ActiveSelf);

        var a = rig.World.CreateObject("A").AddComponent<HitHandlerStubA>();
        var b = rig.World.CreateObject("B").AddComponent<HitHandlerStubB>();
        // The stubs throw NotImplementedException from all three calls. The methods are passed
        // uncalled, so that Assert.Throws makes the call and catches the exception.
        Assert.Throws<NotImplementedException>(a.HandleHit);
        Assert.Throws<NotImplementedException>(a.ResetTarget);
        Assert.Throws<NotImplementedException>(a.SetupTarget);
        Assert.Throws<NotImplementedException>(b.HandleHit);
        Assert.Throws<NotImplementedException>(b.ResetTarget);
        Assert.Throws<NotImplementedException>(b.SetupTarget);
    }
}
