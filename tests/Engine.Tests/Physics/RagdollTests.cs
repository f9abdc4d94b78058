/*
 * Exercises the muscle-driven ragdoll through whole physics scenes: a rig built over a humanoid
 * skeleton follows its bones, goes limp on a kill, takes hits and leaves the simulation when
 * disabled. Standing builds the scene that three of the tests share, while the walking test builds
 * its own because it needs a character controller and separate layers. Changes made to the rig are
 * followed by Steps before the resulting mode or pose is read, since the simulation has to run for
 * a body to fall or a pin to recover. Muscles are looked up by casting HumanBone to an index, so
 * the rig's muscle order has to match that enum.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsScene;

namespace Engine.Tests.Physics;

public class RagdollTests
{
    /// <summary>
    /// Builds in dependency order: the animator needs the skeleton, and the rig needs both. One
    /// short frame runs before the scene is handed over, so tests start from a world that has
    /// already updated once.
    /// </summary>
    static (World World, RagdollRig Rig, HumanoidSkeleton Skeleton) Standing()
    {
        var w = NewWorld();
        Ground(w);
        var character = w.CreateObject("character");
        var skeleton = HumanoidSkeleton.Build(w, character.Transform);
        var animator = character.AddComponent<Animator>();
        animator.Skeleton = skeleton;
        var rig = HumanoidRagdoll.Build(w, w.CreateObject("rig"), skeleton, 0, animator);
        w.Frame(0.01f);
        return (w, rig, skeleton);
    }

    static float HipsHeight(RagdollRig rig) => rig.Muscles[(int)HumanBone.Hips].Transform.Position.Y;

    [Fact]
    public void A_kinematic_rig_follows_its_bones_and_a_killed_one_lies_limp_within_two_seconds_and_stays()
    {
        var (w, rig, skeleton) = Standing();
        // The skeleton root moves, not the rig, so the exact match of the head positions below can
        // come about only if the muscles follow the bones.
        skeleton.Root.Position = new Vector3(1f, 0f, 2f);
        Steps(w, 2);
        Assert.Equal(RagdollMode.Kinematic, rig.Mode);
        Assert.Equal(skeleton[HumanBone.Head].Position, rig.Muscles[(int)HumanBone.Head].Transform.Position);

        rig.Kill();
        Steps(w, 34);
        Assert.Equal(RagdollMode.Active, rig.Mode);
        Assert.False(rig.IsRagdollAlive);
        Assert.InRange(HipsHeight(rig), 0f, 0.4f);
        // A dead rig stays in Active mode, so limpness shows in the pin weights, which must all be
        // zero, and not in the mode.
        Assert.All(rig.Muscles, m => Assert.Equal(0f, m.PinWeight));
        Steps(w, 50);
        Assert.InRange(HipsHeight(rig), 0f, 0.4f);
        // Height is checked for finite values as well as a floor, which catches both a simulation
        // that blows up and a limb that sinks through the ground.
        Assert.All(rig.Muscles, m => Assert.True(float.IsFinite(m.Transform.Position.Y) && m.Transform.Position.Y > -0.2f));

        rig.Resurrect();
        Steps(w, 2);
        Assert.True(rig.IsRagdollAlive);
        Assert.Equal(RagdollMode.Kinematic, rig.Mode);
        Assert.Equal(skeleton[HumanBone.Hips].Position.Y, HipsHeight(rig), 3);
    }

    [Fact]
    public void A_walker_killed_in_its_stride_stays_where_it_fell_with_its_character_under_it_until_it_lives_again()
    {
        const int RagdollLayer = 10;
        var w = NewWorld();
        Ground(w);
        // The muscles overlap the character's capsule, so their layers must ignore each other; the
        // controller's own mask below leaves the ragdoll layer out for the same reason.
        w.Physics.IgnoreLayerCollision(RagdollLayer, LayerMask.IgnoreRaycastLayer);
        var character = w.CreateObject("character");
        character.Layer = LayerMask.IgnoreRaycastLayer;
        var controller = character.AddComponent<CharacterController>();
        controller.Radius = 0.3f;
        controller.Height = 1.8f;
        // With a height of 1.8 the capsule's lower end sits at 0.92 - 0.9 = 0.02 above the
        // character's origin.
        controller.Center = new Vector3(0f, 0.92f, 0f);
        controller.CollisionMask = LayerMask.DefaultRaycastLayers & ~(1 << RagdollLayer);
        var skeleton = HumanoidSkeleton.Build(w, character.Transform);
        var animator = character.AddComponent<Animator>();
        animator.Skeleton = skeleton;
        animator.Controller = controller;
        var rig = HumanoidRagdoll.Build(w, w.CreateObject("rig"), skeleton, RagdollLayer, animator);
        w.Frame(0.01f);
        animator.SetFloat("Forward", 1f);
        Steps(w, 25);
        float walked = character.Transform.Position.Z;
        Assert.True(walked > 1.5f, $"the walker only reached z {walked}");

        // Killed in its stride, with "Forward" still asking it to walk.
        rig.Kill();
        Steps(w, 40);
        var fell = rig.Muscles[(int)HumanBone.Hips].Transform.Position;
        // The long second run gives a sliding body or a walking corpse time to show up against the
        // position stored in fell.
        Steps(w, 117);
        var lies = rig.Muscles[(int)HumanBone.Hips].Transform.Position;
        var at = character.Transform.Position;
        Assert.True(Vector3.Distance(fell, lies) < 0.2f, $"the body moved from {fell} to {lies}");
        // Distance is taken over X and Z alone, because the hips lie above the character's origin;
        // its height has its own check.
        Assert.True(new Vector2(at.X - lies.X, at.Z - lies.Z).Length() < 0.05f, $"the character at {at} left the body at {lies}");
        Assert.InRange(at.Y, -0.05f, 0.1f);
        Assert.True(at.Z < walked + 2f, $"the dead walked on to z {at.Z}");

        rig.Resurrect();
        Steps(w, 20);
        Assert.True(animator.ApplyRootMotion);
        Assert.True(character.Transform.Position.Z > at.Z + 1f, "alive again, the walker does not walk");
    }

    [Fact]
    public void A_hit_lowers_the_pin_of_an_active_muscle_and_time_restores_it_while_the_drive_holds_the_pose()
    {
        var (w, rig, skeleton) = Standing();
        rig.RequestedMode = RagdollMode.Active;
        Steps(w, 10);
        var arm = rig.Muscles[(int)HumanBone.UpperArmR];

        // A hit of strength 6 must leave the pin at 0.4 straight away, before a step runs; the 30
        // steps after it bring the pin back to exactly 1.
        arm.Hit(6f, new Vector3(0f, 0f, 200f), arm.Transform.Position);
        Assert.Equal(0.4f, arm.PinWeight, 4);
        Steps(w, 30);

        Assert.Equal(1f, arm.PinWeight);
        Assert.True(rig.IsRagdollAlive);
        Assert.True(Vector3.Distance(skeleton[HumanBone.Head].Position, rig.Muscles[(int)HumanBone.Head].Transform.Position) < 0.25f);
    }

    [Fact]
    public void A_disabled_rig_takes_its_bodies_out_and_a_hit_on_a_kinematic_rig_asks_for_active()
    {
        var (w, rig, _) = Standing();
        rig.RequestedMode = RagdollMode.Disabled;
        Steps(w, 1);
        Assert.All(rig.Muscles, m => Assert.False(m.Body!.IsInWorld));
        Assert.Empty(w.Physics.Bodies);

        rig.RequestedMode = RagdollMode.Kinematic;
        Steps(w, 1);
        Assert.All(rig.Muscles, m => Assert.True(m.Body!.IsInWorld && m.Body.IsKinematic));
        // The hit changes the requested mode at once, so no step is needed before the check.
        rig.Muscles[0].Hit(1f, Vector3.UnitY, Vector3.Zero);
        Assert.Equal(RagdollMode.Active, rig.RequestedMode);
    }
}
