/*
 * Bakes navigation meshes from small physics scenes, or builds them from a height grid, and
 * queries them for paths, rays, edges and nearest points. Colliders must be in the world before
 * Bake is called, since the mesh is made from them. Raycast returns true when something stops the
 * ray, so the path tests expect false for a clear leg. Scene sizes are chosen so that the expected
 * positions can be worked out by hand.
 */
using System.Numerics;
using Engine.Navigation;
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsScene;

namespace Engine.Tests.Navigation;

public class NavMeshTests
{
    // A 20 m square of ground with a wall across the middle from x = -10 to x = 6, leaving a gap on the right.
    static (World World, NavMesh Mesh) WallScene()
    {
        var w = NewWorld();
        Ground(w, size: 20f);
        // Centred at x = -2 and 16 long, with side faces at z = -0.2 and z = 0.2.
        StaticBox(w, "wall", new Vector3(-2f, 1f, 0f), new Vector3(16f, 2f, 0.4f));
        var mesh = NavMesh.Bake(w.Physics, new NavMeshBuildSettings
        {
            BoundsMin = new Vector3(-10f, -1f, -10f),
            BoundsMax = new Vector3(10f, 4f, 10f),
        });
        return (w, mesh);
    }

    [Fact]
    public void A_path_bends_round_the_end_of_a_wall_and_never_crosses_it()
    {
        var (_, mesh) = WallScene();
        var path = new NavMeshPath();

        // Start and goal face each other across the wall at x = -4, so the straight line is
        // blocked and the path must go round through the gap.
        Assert.True(mesh.CalculatePath(new Vector3(-4f, 0f, -5f), new Vector3(-4f, 0f, 5f), NavMeshAreas.AllAreas, path));

        Assert.True(path.Found);
        var c = path.Corners;
        Assert.Equal(new Vector3(-4f, 0f, -5f), c[0]);
        Assert.Equal(new Vector3(-4f, 0f, 5f), c[^1]);
        // The wall ends at x = 6: every bend lies beyond it, and no leg of the path crosses the wall.
        Assert.InRange(c.Count, 3, 5);
        // Skips the first and last corner, which are the start and the goal themselves.
        for (int i = 1; i < c.Count - 1; i++)
            Assert.True(c[i].X > 6f, $"corner {c[i]}");
        for (int i = 0; i + 1 < c.Count; i++)
            Assert.False(mesh.Raycast(c[i], c[i + 1], out _), $"leg {c[i]} -> {c[i + 1]}");
    }

    [Fact]
    public void A_straight_path_has_only_its_two_ends_and_a_failed_one_is_left_empty()
    {
        var (_, mesh) = WallScene();
        var path = new NavMeshPath();
        // Both ends lie on the same side of the wall, so nothing forces a bend. The path object is
        // then reused to show that a failed search clears it.
        Assert.True(mesh.CalculatePath(new Vector3(-8f, 0f, -6f), new Vector3(8f, 0f, -3f), NavMeshAreas.AllAreas, path));
        Assert.Equal(2, path.CornerCount);

        // Far off the mesh: no path, and the corners of the last one are gone.
        Assert.False(mesh.CalculatePath(new Vector3(-8f, 0f, -6f), new Vector3(40f, 0f, 0f), NavMeshAreas.AllAreas, path));
        Assert.Equal((0, NavMeshPathStatus.Invalid), (path.CornerCount, path.Status));
    }

    [Fact]
    public void Closest_edge_and_sample_position_find_the_mesh_near_a_point()
    {
        var (_, mesh) = WallScene();

        // Next to the wall the nearest edge is the wall's side, kept free by the agent's radius.
        Assert.True(mesh.FindClosestEdge(new Vector3(-4f, 0f, -1.2f), out var edge));
        // The wall's face is at z = -0.2, so an edge no closer than -0.4 shows the clearance kept
        // for the agent.
        Assert.InRange(edge.Position.Z, -1.2f, -0.4f);
        Assert.Equal(-4f, edge.Position.X, 3);

        // Inside the wall the nearest mesh point is beside it; 0.1 m is too little reach.
        var inWall = new Vector3(-4f, 0f, 0f);
        Assert.False(mesh.SamplePosition(inWall, out _, 0.1f));
        Assert.True(mesh.SamplePosition(inWall, out var hit, 2f));
        // The point is on the wall's centre line, so either side is an equally good answer and
        // only the distance from the wall is fixed.
        Assert.InRange(MathF.Abs(hit.Position.Z), 0.2f, 1.2f);
        Assert.Equal(hit.Position.Z < 0 ? -1 : 1, MathF.Sign(hit.Position.Z));
        Assert.Equal(Vector3.Distance(hit.Position, inWall), hit.Distance, 4);
    }

    [Fact]
    public void A_mesh_ray_is_stopped_at_a_gap_in_the_ground_and_passes_where_there_is_none()
    {
        var w = NewWorld();
        // The two slabs have their tops at y = 0 and span z = -8 to -2 and z = 2 to 8, leaving a
        // gap of 4 m.
        StaticBox(w, "near", new Vector3(0f, -0.5f, -5f), new Vector3(6f, 1f, 6f));
        StaticBox(w, "far", new Vector3(0f, -0.5f, 5f), new Vector3(6f, 1f, 6f));
        var mesh = NavMesh.Bake(w.Physics, new NavMeshBuildSettings { BoundsMin = new Vector3(-4f, -2f, -9f), BoundsMax = new Vector3(4f, 3f, 9f) });

        Assert.True(mesh.Raycast(new Vector3(0f, 0f, -6f), new Vector3(0f, 0f, 6f), out var hit));
        // The ray stops at the slab's rim, z = -2, having gone 4 m from z = -6. Unlike the side of
        // a wall, an open drop is not pulled back by the agent's radius.
        Assert.Equal(-2f, hit.Position.Z, 2);
        Assert.Equal(4f, hit.Distance, 2);
        Assert.False(mesh.Raycast(new Vector3(-2f, 0f, -6f), new Vector3(2f, 0f, -4f), out var through));
        // A ray that is not stopped reports its own end point as the position.
        Assert.Equal(new Vector3(2f, 0f, -4f), through.Position);
        Assert.False(mesh.CalculatePath(new Vector3(0f, 0f, -6f), new Vector3(0f, 0f, 6f), NavMeshAreas.AllAreas, new NavMeshPath()));
    }

    [Fact]
    public void Steps_up_to_the_step_height_join_cells_and_higher_ones_do_not()
    {
        // Six cells in a row, with one rise of 0.3 between the third and the fourth: below a step
        // height of 0.4 and above one of 0.2. With cells of size 1, the path runs from the centre
        // of the first (0.5) to that of the last (5.5).
        float[,] h = new float[6, 1];
        for (int x = 0; x < 6; x++)
            h[x, 0] = x < 3 ? 0f : 0.3f;
        var low = NavMesh.FromHeights(h, 1f, Vector2.Zero, stepHeight: 0.4f);
        var high = NavMesh.FromHeights(h, 1f, Vector2.Zero, stepHeight: 0.2f);
        var path = new NavMeshPath();
        Assert.True(low.CalculatePath(new Vector3(0.5f, 0f, 0.5f), new Vector3(5.5f, 0.3f, 0.5f), NavMeshAreas.AllAreas, path));
        Assert.False(high.CalculatePath(new Vector3(0.5f, 0f, 0.5f), new Vector3(5.5f, 0.3f, 0.5f), NavMeshAreas.AllAreas, path));
    }

    [Fact]
    public void The_ground_under_a_roof_is_walkable_and_the_roof_is_not()
    {
        var w = NewWorld();
        Ground(w, size: 20f);
        // The slab spans y = 2.5 to 2.7, which leaves 2.5 m of headroom over the ground.
        StaticBox(w, "roof", new Vector3(0f, 2.6f, 0f), new Vector3(4f, 0.2f, 4f));
        var mesh = NavMesh.Bake(w.Physics, new NavMeshBuildSettings { BoundsMin = new Vector3(-5f, -1f, -5f), BoundsMax = new Vector3(5f, 5f, 5f) });
        Assert.True(mesh.SamplePosition(new Vector3(0f, 0f, 0f), out var under, 0.1f));
        Assert.Equal(0f, under.Position.Y, 3);
        // The query sits on the roof's top face, and the ground 2.7 m below is out of its 0.5 m
        // reach, so a hit could only come from a mesh on the roof.
        Assert.False(mesh.SamplePosition(new Vector3(0f, 2.7f, 0f), out _, 0.5f));
    }
}
