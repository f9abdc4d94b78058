/*
 * Checks how a Transform combines its local values with those of its parent, and how reparenting
 * treats them. Expected positions are worked out by hand and compared within a small tolerance,
 * because rotations leave rounding errors.
 */
using System.Numerics;
using Engine;
using Engine.Mathematics;

namespace Engine.Tests.Core;

public class TransformTests
{
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void World_pose_composes_parent_position_rotation_and_scale()
    {
        var world = new World();
        var parent = world.CreateObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = MathX.Euler(0, 90, 0);   // facing +x
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = world.CreateObject("c", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);

        // The local (0, 0, 1) is scaled to (0, 0, 2), turned to (2, 0, 0), then shifted by 10
        // along x.
        Near(new Vector3(12, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);
        // A transform's own position is zero in its local space, so only the added unit z remains.
        Near(new Vector3(0, 0, 1), child.InverseTransformPoint(child.Position) + Vector3.UnitZ);
        Near(new Vector3(12, 0, 0), parent.TransformPoint(new Vector3(0, 0, 1)));
        // Directions are rotated but not scaled, so the length stays 1.
        Near(Vector3.UnitX, parent.TransformDirection(Vector3.UnitZ));

        long stamp = child.ChangeStamp;
        parent.Position = Vector3.Zero;   // moving the parent moves the child
        Assert.True(child.ChangeStamp > stamp);
        Near(new Vector3(2, 0, 0), child.Position);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_unless_asked_not_to()
    {
        var world = new World();
        var a = world.CreateObject("a").Transform;
        a.Position = new Vector3(5, 1, 0);
        a.Rotation = MathX.Euler(0, 45, 0);
        var b = world.CreateObject("b").Transform;
        b.Position = new Vector3(1, 2, 3);

        b.SetParent(a, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), b.Position);

        // Keeps the local values instead, so the world pose may change.
        b.SetParent(null, worldPositionStays: false);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
        b.SetParent(a);
        // "b" is now under "a", so this would close a loop.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }
}
