/*
 * Checks a character controller that is moved by explicit displacements and never by stepping the
 * world. Walker builds a capsule of radius 0.3 and height 1.8; the tests then call Move, which
 * resolves collisions at once and updates the position and contact flags.
 */
using System.Numerics;
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsScene;

namespace Engine.Tests.Physics;

public class CharacterControllerTests
{
    static CharacterController Walker(World w, Vector3 at)
    {
        var o = w.CreateObject("walker");
        o.Transform.Position = at;
        var cc = o.AddComponent<CharacterController>();
        cc.Radius = 0.3f;
        cc.Height = 1.8f;
        return cc;
    }

    [Fact]
    public void A_falling_controller_lands_and_reports_grounded()
    {
        var w = NewWorld();
        Ground(w);
        var cc = Walker(w, new Vector3(0, 3, 0));
        float vy = 0f;
        const float dt = 1f / 60f;
        bool everAirborne = false;
        for (int i = 0; i < 120; i++)
        {
            // The controller gets no gravity of its own here, so the test builds up the fall speed
            // and clears it on landing; otherwise it would keep growing on the ground.
            vy -= 9.81f * dt;
            cc.Move(new Vector3(0, vy * dt, 0));
            if (!cc.IsGrounded)
                everAirborne = true;
            else
                vy = 0f;
        }
        Assert.True(everAirborne);
        Assert.True(cc.IsGrounded);
        Assert.Equal(CollisionFlags.Below, cc.Flags & CollisionFlags.Below);
        // The position is at mid-height, so standing on the ground means 1.8 / 2 = 0.9.
        Assert.Equal(0.9f, cc.Transform.Position.Y, 1);
    }

    [Fact]
    public void A_controller_slides_along_a_wall_instead_of_passing_through()
    {
        var w = NewWorld();
        Ground(w);
        StaticBox(w, "wall", new Vector3(0, 1, 2), new Vector3(10, 2, 0.2f));
        var cc = Walker(w, new Vector3(0, 0.92f, 0));
        // Sixty moves add up to 6 m toward a wall 2 m away.
        for (int i = 0; i < 60; i++)
            cc.Move(new Vector3(0.05f, -0.01f, 0.1f));
        var p = cc.Transform.Position;
        // The wall's near face is at 1.9, so a radius of 0.3 stops the centre at 1.6, with 0.01 of
        // slack.
        Assert.True(p.Z < 2f - 0.1f - 0.29f, $"at {p}");
        Assert.True(p.X > 2f, "it slid sideways along the wall");
        Assert.True((cc.Flags & CollisionFlags.Sides) != 0);
    }

    [Fact]
    public void Rays_and_bodies_meet_the_controller()
    {
        var w = NewWorld();
        var cc = Walker(w, new Vector3(0, 5, 0));
        cc.Move(new Vector3(3, 0, 0));
        Assert.True(w.Physics.Raycast(new Vector3(3, 5, -10), Vector3.UnitZ, out var hit));
        Assert.Same(cc, hit.Collider);
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(float.NaN, 0, 0)));
        Assert.Equal(3f, cc.Transform.Position.X, 3);
    }
}
