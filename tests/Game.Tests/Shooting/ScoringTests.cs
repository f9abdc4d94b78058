/*
 * Checks what a hit on a target part pays and which other objects it affects. A test builds parts
 * with Part and sometimes rigs with Ragdoll, calls LogicHitTarget with a point from At, and reads
 * the distance share and modifier that the RecordingMode in fx.Game.Logic collected. Repeat hits
 * lower the modifier, counted per part or across a shared TargetRewardScript_Together. The
 * explosive kinds also reach ragdolls and crate pieces, and their push arrives some physics steps
 * after the hit, so those tests step the physics before reading velocities.
 */
using System.Numerics;
using Engine.Diagnostics;
using Engine.Physics;
using Engine.Scenes;
using Game.shooting;
using Game.targets;

namespace Game.Tests.Shooting;

/// <summary>A ragdoll muscle on a collider of a rig, recording its hits.</summary>
sealed class FakeMuscle : Engine.Components.Component, IRagdollMuscle
{
    /// <summary>
    /// Stays null until the test assigns it after AddComponent, so Rig must not be read before
    /// then.
    /// </summary>
    public GameObject RigObject = null!;
    public readonly List<(float Unpin, Vector3 Force, Vector3 Point)> Hits = [];

    public GameObject Rig => RigObject;
    public RigidBody? Body => GetComponent<RigidBody>();
    /// <summary>
    /// Records the call and applies no force. Any velocity a body gains in these tests therefore
    /// comes from the blast's own push and not from this method.
    /// </summary>
    public void Hit(float unpin, Vector3 force, Vector3 point) => Hits.Add((unpin, force, point));
}

/// <summary>
/// Shares its collection name with the scope tests, so xUnit never runs the two classes at the same
/// time on the static shooting state.
/// </summary>
[Collection("Shooting statics")]
public sealed class ScoringTests : IDisposable
{
    readonly ShootingFixture fx = new();
    readonly RecordingMode mode = new();

    /// <summary>
    /// Puts the recorder in place before each test body runs. xUnit builds a new instance per test,
    /// so Rewards starts empty and its indexes count the hits of one test.
    /// </summary>
    public ScoringTests() => fx.Game.Logic = mode;

    public void Dispose() => fx.Dispose();

    TargetRewardScript Part(TargeType type, Vector3 position, TargetRewardScript_Together? group = null)
    {
        // The kind and group are assigned after the component is added. With a null group the part
        // keeps its own hit count.
        var o = fx.World.CreateObject(type.ToString());
        o.Transform.Position = position;
        var part = o.AddComponent<TargetRewardScript>();
        part.type = type;
        part.Together = group;
        return part;
    }

    /// <summary>
    /// Fills in the point alone; the other fields of the hit keep their defaults.
    /// </summary>
    static RaycastHit At(Vector3 point) => new() { Point = point };

    [Fact]
    public void A_lone_small_plate_pays_its_worked_values_and_less_on_a_repeat()
    {
        // The plate stands at the hit point, so the 300 is the distance from the world origin and
        // not from the part. A tenth of it, 30, times 1.7857143 gives 53.571426.
        var plate = Part(TargeType.SmallPlate, new Vector3(0, 0, 300));

        plate.LogicHitTarget(At(new Vector3(0, 0, 300)), Vector3.Zero);
        plate.LogicHitTarget(At(new Vector3(0, 0, 300)), Vector3.Zero);

        Assert.Equal((53.571426f, 1.7857143f), mode.Rewards[0]);
        // The second hit's factor is two thirds of the first: 1.7857143 × 2 / 3 = 1.1904762, which
        // pays 30 × 1.1904762 = 35.714287.
        Assert.Equal(1.1904762f, mode.Rewards[1].Modifier, 6);
        Assert.Equal(35.714287f, mode.Rewards[1].Delta, 4);
        Assert.Equal(2, plate.hits);
    }

    [Theory]
    [InlineData(TargeType.SteadyHead, 2f)]
    [InlineData(TargeType.SegHitWheel, 2f)]
    [InlineData(TargeType.SteadyLimb, 1.4285713f)]
    [InlineData(TargeType.Head, 2.2222223f)]
    [InlineData(TargeType.HumanPlate, 0.78740156f)]
    [InlineData(TargeType.SegSensor, 2.5f)]
    [InlineData(TargeType.ExplosiveCrateEasy, 1f)]
    public void The_kind_sets_the_first_hits_factor(TargeType type, float expected)
    {
        Part(type, new Vector3(0, 0, 100)).LogicHitTarget(At(new Vector3(0, 0, 100)), Vector3.Zero);
        Assert.Equal(expected, mode.Rewards[0].Modifier);
        // At distance 100 the base is 10, so the payment is ten times the factor. The explosive
        // kind keeps its factor of 1 because no ragdoll is in range.
        Assert.Equal(10f * expected, mode.Rewards[0].Delta, 5);
    }

    /// <summary>
    /// The cast number 99 must take the same path as the three named kinds: no exception, and a
    /// factor that starts at 1.
    /// </summary>
    [Theory]
    [InlineData(TargeType.Document)]
    [InlineData(TargeType.CarDoor)]
    [InlineData(TargeType.CarPlate)]
    [InlineData((TargeType)99)]
    public void A_kind_without_a_rule_logs_and_pays_the_repeat_modifier_alone(TargeType type)
    {
        var part = Part(type, Vector3.Zero);
        part.LogicHitTarget(At(new Vector3(0, 0, 200)), Vector3.Zero);
        part.LogicHitTarget(At(new Vector3(0, 0, 200)), Vector3.Zero);

        // distance / 10 × factor, in single precision: 20 × 0.6666667.
        Assert.Equal([(20f, 1f), (13.333334f, 0.6666667f)], mode.Rewards);
        // The message is logged on each hit, so two hits give two entries.
        Assert.Equal(2, fx.Log.Entries.Count(e => e.Level == LogLevel.Info && e.Message == "Target Type Not Found"));
    }

    [Fact]
    public void A_group_shares_its_repeat_penalty_and_the_part_mirrors_the_group_count()
    {
        var rig = fx.World.CreateObject("rig").AddComponent<TargetRewardScript_Together>();
        var torso = Part(TargeType.Torso, Vector3.Zero, rig);
        var head = Part(TargeType.Head, Vector3.Zero, rig);
        // Three torso hits bring the shared count to 3. The head's first hit is then paid as the
        // group's fourth: its usual 2.2222223 falls to an eighth, 0.27777779.
        for (int i = 0; i < 3; i++)
            torso.LogicHitTarget(At(new Vector3(0, 0, 100)), Vector3.Zero);

        head.LogicHitTarget(At(new Vector3(0, 0, 100)), Vector3.Zero);

        Assert.Equal(0.27777779f, mode.Rewards[3].Modifier);
        Assert.Equal(4, rig.Hits);
        Assert.Equal(4, head.hits);
        // A part copies the group's count when it is hit itself, so the torso still shows 3 after
        // the head has raised the group to 4.
        Assert.Equal(3, torso.hits);
    }

    [Fact]
    public void A_group_that_does_not_count_pays_every_hit_as_a_first_and_keeps_reading_zero()
    {
        var dummy = Game.content.MissionDummyTemplate.Build(fx.World, Vector3.Zero).GetComponentInChildren<DummyAI_Forward>()!;
        var rig = dummy.HitCount!;
        // With counting off, Hits keeps reading 0 and each of the six shots pays the full
        // first-hit factor 1 / 0.6. The dummy would die from one counted hit, so its survival
        // shows that none was counted.
        rig.AddHitCounter = false;
        dummy.hitsToKill = 1;
        var limb = Part(TargeType.Limb, Vector3.Zero, rig);
        fx.World.Frame(0.01f);

        for (int i = 0; i < 6; i++)
            limb.LogicHitTarget(At(new Vector3(0, 0, 60)), Vector3.Zero);
        // Gives the dummy a physics step in which to react before its state is read.
        fx.World.RunPhysicsStep(0.06f);

        Assert.All(mode.Rewards, r => Assert.Equal(1f / 0.6f, r.Modifier));
        Assert.Equal(0, rig.Hits);
        Assert.Equal(1, rig.hits);
        Assert.True(dummy.Master!.IsRagdollAlive);
    }

    [Fact]
    public void Hits_are_forwarded_to_the_car_and_the_robot_the_part_belongs_to()
    {
        var car = fx.World.CreateObject("car").AddComponent<MyCarController>();
        var robot = fx.World.CreateObject("robot").AddComponent<MySegway>();
        var door = Part(TargeType.CarDoor, Vector3.Zero);
        door.ForwardHitTo = car;
        door.ForwardHitToSeg = robot;
        fx.World.Frame(0.5f);
        // The value of 60 before the shot gives the later 0 its meaning: the hit must have reset
        // it.
        Assert.Equal(60f, car.AI.LastHitTime);

        door.LogicHitTarget(At(new Vector3(0, 0, 50)), Vector3.Zero);

        Assert.Equal(0f, car.AI.LastHitTime);
        Assert.Equal(0f, robot.AI.LastHitTime);
        // A door has no factor of its own, so forwarding the hit adds nothing to the pay: 50 / 10
        // = 5 with a modifier of 1.
        Assert.Equal((5f, 1f), mode.Rewards[0]);
    }

    [Fact]
    public void A_long_shot_lets_the_daily_reward_pay_once()
    {
        double before = fx.Money;
        var plate = Part(TargeType.BigPlate, Vector3.Zero);

        plate.LogicHitTarget(At(new Vector3(0, 0, 501)), Vector3.Zero);
        plate.LogicHitTarget(At(new Vector3(0, 0, 700)), Vector3.Zero);

        // The recorder receives the pay for both hits, so the change in Money is the daily reward
        // alone: 1000 once, not 2000.
        Assert.Equal(before + 1000, fx.Money);
        Assert.Equal(2, mode.Rewards.Count);
    }

    [Fact]
    public void Scoring_pays_through_the_scenes_mode_into_the_round()
    {
        // Called after the constructor has installed the recorder, so the result is read from
        // fx.Game.Logic and not from mode.Rewards.
        fx.Game.SetGameMode(GameType.BallisticTables);
        Part(TargeType.SteadyHead, Vector3.Zero).LogicHitTarget(At(new Vector3(0, 0, 75)), Vector3.Zero);
        // Distance share times factor would be 7.5 × 2 = 15, but the round holds 20. The mode
        // adjusts the amount, so this number cannot be worked out from the part's formula alone.
        Assert.Equal(20f, fx.Game.Logic.CurrentRewardedMoney);
    }

    (GameObject Rig, TargetRewardScript_Together? Group, List<FakeMuscle> Muscles) Ragdoll(string name, Vector3 at, int colliders, bool withGroup = true)
    {
        var rig = fx.World.CreateObject(name);
        var group = withGroup ? rig.AddComponent<TargetRewardScript_Together>() : null;
        var muscles = new List<FakeMuscle>();
        for (int i = 0; i < colliders; i++)
        {
            var bone = fx.World.CreateObject($"{name} bone {i}", rig.Transform);
            // Bones are stacked 0.4 apart upwards from the given point. Gravity is off for their
            // bodies, so they stay there until something pushes them.
            bone.Transform.Position = at + new Vector3(0, 0.4f * i, 0);
            bone.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
            bone.AddComponent<RigidBody>().UseGravity = false;
            var m = bone.AddComponent<FakeMuscle>();
            // Every bone names the same rig, which lets a blast that touches several colliders
            // treat them as one ragdoll.
            m.RigObject = rig;
            muscles.Add(m);
        }
        return (rig, group, muscles);
    }

    [Fact]
    public void An_explosive_crate_kills_every_ragdoll_in_range_and_multiplies_per_rig()
    {
        var crate = Part(TargeType.ExplosiveCrate, new Vector3(0, 0, 100));
        // Rig a is 3 away and b about 4.5, both in range, while the third is 40 away and must stay
        // untouched.
        var a = Ragdoll("a", new Vector3(3, 0, 100), 3);
        var b = Ragdoll("b", new Vector3(-4, 0, 102), 2);
        var far = Ragdoll("far", new Vector3(40, 0, 100), 2);
        // A body without a muscle is ignored.
        var box = fx.World.CreateObject("box");
        box.Transform.Position = new Vector3(1, 0, 100);
        box.AddComponent<BoxCollider>();
        box.AddComponent<RigidBody>().UseGravity = false;

        crate.LogicHitTarget(At(new Vector3(0, 0, 100)), Vector3.Zero);

        // The base factor 1 / 0.6 is multiplied by 1.6 once per rig: 1.6667 × 1.6 × 1.6 = 4.2667.
        // Counting the five bones instead would give about 17.5.
        Assert.Equal(4.2666669f, mode.Rewards[0].Modifier);
        // Each rig in range ends at 50 hits whether it has three bones or two, so the count is not
        // added per bone.
        Assert.Equal((50, 50, 0), (a.Group!.hits, b.Group!.hits, far.Group!.hits));
        Assert.All(a.Muscles.Concat(b.Muscles), m => Assert.Equal((0.7f, Vector3.UnitY, m.Transform.Position), Assert.Single(m.Hits)));
        Assert.All(far.Muscles, m => Assert.Empty(m.Hits));
    }

    [Fact]
    public void A_rig_without_a_group_counter_still_multiplies()
    {
        var crate = Part(TargeType.SegExplode, Vector3.Zero);
        Ragdoll("bare", new Vector3(2, 0, 0), 2, withGroup: false);

        crate.LogicHitTarget(At(new Vector3(0, 0, 10)), Vector3.Zero);

        // Two bones of one rig give a single 1.6, and the missing counter must neither throw nor
        // cancel the multiplier.
        Assert.Equal(1f / 0.6f * 1.6f, mode.Rewards[0].Modifier, 5);
    }

    [Fact]
    public void Four_physics_steps_after_the_blast_the_pieces_are_pushed_and_damped()
    {
        var crate = Part(TargeType.ExplosiveCrateEasy, new Vector3(0, 1, 0));
        var pieces = new List<RigidBody>();
        for (int i = 0; i < 4; i++)
        {
            var p = fx.World.CreateObject($"piece {i}");
            p.Transform.Position = new Vector3(0.5f * i - 0.75f, 1.8f, 0.6f);
            p.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.1f, 0.1f);
            var rb = p.AddComponent<RigidBody>();
            rb.UseGravity = false;
            // Starting from zero drag makes the later range check show that the blast set it.
            rb.Drag = 0f;
            pieces.Add(rb);
        }
        crate.CrateFractures = pieces;
        fx.World.Frame(0.01f);

        crate.LogicHitTarget(At(new Vector3(0, 1, 10)), Vector3.Zero);
        // The visible hit shows the hidden pieces in the same step.
        pieces.ForEach(p => p.GameObject.SetActive(true));
        // The pieces are not in range of a ragdoll; nothing in range multiplies the factor.
        Assert.Equal(1f, mode.Rewards[0].Modifier);
        // After three steps nothing may have happened yet. The fourth sets the drag, and one more
        // step runs before the velocities are read.
        for (int i = 0; i < 3; i++)
            fx.World.RunPhysicsStep(0.06f);
        Assert.All(pieces, p => Assert.Equal(0f, p.Drag));
        fx.World.RunPhysicsStep(0.06f);
        fx.World.RunPhysicsStep(0.06f);

        Assert.All(pieces, p => Assert.InRange(p.Drag, 0.4f, 0.8f));
        // Pushed away from a centre 0.5 m above the crate: upward, since they sit above that centre.
        Assert.All(pieces, p => Assert.True(p.Velocity.Y > 0f, $"{p.Name} was not pushed up: {p.Velocity}"));
    }

    [Fact]
    public void The_blast_pushes_every_muscle_away_from_one_point_below_the_crate()
    {
        var crate = Part(TargeType.ExplosiveCrate, new Vector3(0, 1, 100));
        // The two bodies mirror each other at x = 2 and x = -2. A push from one shared point must
        // send them to opposite sides, while a separate upward push under each would leave X near
        // zero.
        var right = Ragdoll("right", new Vector3(2, 1.2f, 100), 1);
        var left = Ragdoll("left", new Vector3(-2, 1.2f, 100), 1);
        fx.World.Frame(0.01f);

        crate.LogicHitTarget(At(new Vector3(0, 1, 100)), Vector3.Zero);
        // Five steps take the test past the delay of the push. Gravity is off for the bones, so an
        // upward velocity can only come from the blast.
        for (int i = 0; i < 5; i++)
            fx.World.RunPhysicsStep(0.06f);

        // From 0.8 m below the crate: outwards on each side and upwards, not straight up along each muscle.
        var r = right.Muscles[0].Body!.Velocity;
        var l = left.Muscles[0].Body!.Velocity;
        Assert.True(r.X > 0.1f && r.Y > 0f, $"right {r}");
        Assert.True(l.X < -0.1f && l.Y > 0f, $"left {l}");
    }
}
