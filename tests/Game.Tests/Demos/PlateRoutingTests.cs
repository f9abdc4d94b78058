/*
 * Checks that shots and bombs reach every plate they should when two stand one behind the other.
 * ShootEvent, Gun.Shoot and BombEvent queue cuts on the plates' ProcessStack, and the fixture's
 * cycles then carry them out on the Used grids. Tests that look at the stack must therefore do so
 * before running a cycle.
 */
using System.Numerics;
using Engine.Diagnostics;
using Engine.Scenes;
using Game.demos.Geo;
using Game.demos.GeoInterf;

namespace Game.Tests.Demos;

[Collection("Plate statics")]
public sealed class PlateRoutingTests : IDisposable
{
    readonly PlateFixture fx = new();
    public void Dispose() => fx.Dispose();

    /// <summary>Two default plates one behind the other on the z axis, both initialised and whole.</summary>
    (SurfCreator Near, SurfCreator Far) Two()
    {
        var near = fx.Plate(name: "Near");
        var far = fx.Plate(name: "Far");
        far.Transform.Position = new Vector3(0f, 0f, 1f);
        // The cycle initialises both grids and places their pieces, so later casts meet those as
        // well as the plates.
        fx.Cycles(1);
        // The far plate was moved after its creation; the sync brings physics up to date with that
        // before anything is cast.
        fx.World.Physics.SyncTransforms();
        return (near, far);
    }

    [Fact]
    public void A_shot_cuts_the_touched_cell_of_every_plate_on_its_line_past_the_pieces_in_the_way()
    {
        var (near, far) = Two();
        DestroyStatic.ShootEvent(fx.World, new Vector3(0.55f, 0.35f, -2f), Vector3.UnitZ, 0.05f);
        fx.Cycles(2);
        // With cells of 0.1, x = 0.55 falls in column 5 and y = 0.35 in row 3.
        Assert.Equal(0, near.Used![5, 3]);
        Assert.Equal(0, far.Used![5, 3]);
        // The radius of 0.05 is half a cell, so only the touched cell goes.
        Assert.Equal(99, far.Used.Cast<byte>().Count(b => b == 1));
    }

    [Fact]
    public void The_gun_goes_on_past_a_failing_plate_and_a_zero_direction_casts_nothing()
    {
        var (near, far) = Two();
        // Cell (5, 3) lies outside a 1 × 1 grid.
        near.Used = new byte[1, 1];        // a broken grid: its cut fails
        var gun = new GameObject(fx.World, "Gun").AddComponent<Gun>();
        gun.Shoot(new Vector3(0.55f, 0.35f, -2f), Vector3.Zero);
        Assert.Empty(far.ProcessStack);
        gun.Shoot(new Vector3(0.55f, 0.35f, -2f), Vector3.UnitZ);
        Assert.True(fx.Log.Contains("Near", LogLevel.Error));
        // The far plate got its cut although the near one, hit first, failed.
        Assert.Single(far.ProcessStack);
    }

    [Fact]
    public void A_finger_held_on_a_cut_cell_costs_no_allocation_a_frame()
    {
        var (near, far) = Two();
        var gun = new GameObject(fx.World, "Gun").AddComponent<Gun>();
        var at = new Vector3(0.55f, 0.35f, -2f);
        gun.Shoot(at, Vector3.UnitZ);
        fx.Cycles(2);
        Assert.Equal(0, near.Used![5, 3]);
        // These rounds let one-time allocations happen before the measurement starts.
        for (int i = 0; i < 50; i++)
        {
            gun.Shoot(at, Vector3.UnitZ);
            DestroyStatic.ShootEvent(fx.World, at, Vector3.UnitZ, 0.05f);
        }
        // The counter covers the current thread only, so both readings and the shots must stay on
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            gun.Shoot(at, Vector3.UnitZ);
            DestroyStatic.ShootEvent(fx.World, at, Vector3.UnitZ, 0.05f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Empty(near.ProcessStack);
        Assert.Empty(far.ProcessStack);
    }

    [Fact]
    public void A_bomb_reaches_every_plate_its_sphere_overlaps()
    {
        var (near, far) = Two();
        DestroyStatic.BombEvent(fx.World, new Vector3(0.5f, 0.5f, 0.5f), 0.6f);
        fx.Cycles(2);
        // 0.5 m from each plane: a disc of √(0.36 − 0.25) ≈ 0.33 m on both.
        Assert.Equal(0, near.Used![5, 5]);
        Assert.Equal(0, far.Used![5, 5]);
        // The centre of cell (5, 9) is about 0.45 m from the bomb's axis, beyond the disc of 0.33
        // m.
        Assert.Equal(1, near.Used[5, 9]);
    }
}
