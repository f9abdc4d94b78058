/*
 * Checks the cloth simulation by running it headless and reading back its points and mesh. The
 * tests get their cloth from Flag, a 2 by 1 sheet with a fixed seed, and most advance it by
 * calling Simulate directly through Run, without a world frame. Points are row by row in the
 * cloth's local space, with column 0 as the pinned edge, so the index arithmetic and the
 * conversion to world space below depend on that layout.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Tests.Physics;

public class ClothTests
{
    /// <summary>
    /// A default Quaternion is all zeros, not the identity, so it can stand for "no rotation given"
    /// and must not be written to the transform.
    /// </summary>
    static Cloth Flag(World world, Quaternion rotation = default)
    {
        var o = world.CreateObject("Flag");
        if (rotation != default)
            o.Transform.Rotation = rotation;
        o.AddComponent<MeshFilter>();
        var cloth = o.AddComponent<Cloth>();
        cloth.Width = 2f;
        cloth.Height = 1f;
        cloth.SetRandomSeed(5);
        return cloth;
    }

    static void Run(Cloth cloth, int steps)
    {
        for (int i = 0; i < steps; i++)
            cloth.Simulate(0.06f);
    }

    [Fact]
    public void A_cloth_sized_after_it_was_added_is_built_to_that_size_and_hands_its_mesh_to_the_filter()
    {
        var world = new World();
        var cloth = Flag(world);
        // The grid is resized after AddComponent but before the first frame, so the build must use
        // these values and not those the component began with.
        cloth.Columns = 5;
        cloth.Rows = 3;
        world.Frame(0f);
        Assert.Equal(15, cloth.Points.Length);
        // Index 14 is row 2, column 4 of the 5 by 3 grid: the corner farthest from the origin, at
        // full width 2 and full height 1 downwards.
        Assert.Equal(new Vector3(2f, -1f, 0f), cloth.Points[14]);
        Assert.Same(cloth.Mesh, cloth.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Equal(15, cloth.Mesh.Vertices.Length);
    }

    [Fact]
    public void With_no_wind_the_cloth_hangs_from_its_pinned_edge_and_keeps_its_length()
    {
        var world = new World();
        var cloth = Flag(world);
        Run(cloth, 100);
        var pts = cloth.Points;
        int cols = cloth.Columns;
        // The first point of row r is at r * cols. Pinned points are compared exactly, since 100
        // steps must not shift them at all.
        for (int r = 0; r < cloth.Rows; r++)
            Assert.Equal(new Vector3(0f, -r / (float)(cloth.Rows - 1), 0f), pts[r * cols]);
        var corner = pts[cols - 1];
        // The free top corner starts at Y 0, so only a real swing downwards takes it below -1.
        Assert.True(corner.Y < -1f, $"the free top corner falls below the top edge ({corner})");
        // The top edge sags but does not stretch far past its length.
        float length = 0f;
        for (int c = 0; c + 1 < cols; c++)
            length += Vector3.Distance(pts[c], pts[c + 1]);
        Assert.InRange(length, 1.8f, 2.3f);
        Assert.Equal(pts.ToArray(), cloth.Mesh.Vertices);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 1f, 90f)]
    [InlineData(1f, 0f, 0f, 90f)]
    public void A_steady_world_acceleration_streams_the_free_edge_along_it_whatever_the_cloths_turn(float x, float y, float z, float yaw)
    {
        var world = new World();
        var cloth = Flag(world, MathX.Euler(0f, yaw, 0f));
        var wind = new Vector3(x, y, z);
        cloth.ExternalAcceleration = wind * 20f;
        Run(cloth, 100);
        // Points are local while the acceleration is given in world space, so the corner is turned
        // into world axes first. Subtracting the position leaves its offset from the pinned top
        // corner, at most about 2 long unless the cloth stretches.
        var corner = cloth.Transform.TransformPoint(cloth.Points[cloth.Columns - 1]) - cloth.Transform.Position;
        Assert.True(Vector3.Dot(corner, wind) > 1.5f, $"the free corner blows downwind ({corner})");
        Assert.True(float.IsFinite(corner.X + corner.Y + corner.Z));
    }

    [Fact]
    public void The_flutter_repeats_with_its_seed_and_stays_finite()
    {
        static Vector3[] Fluttered(int seed)
        {
            var world = new World();
            var cloth = Flag(world);
            cloth.SetRandomSeed(seed);
            cloth.RandomAcceleration = new Vector3(5f, 5f, 5f);
            Run(cloth, 30);
            return cloth.Points.ToArray();
        }
        var a = Fluttered(3);
        Assert.Equal(a, Fluttered(3));
        Assert.NotEqual(a, Fluttered(4));
        // Adding the components tests them together, because a NaN or an infinity in one of them
        // makes the sum non-finite.
        Assert.All(a, p => Assert.True(float.IsFinite(p.X + p.Y + p.Z)));
    }

    [Fact]
    public void A_step_of_no_time_or_a_broken_time_moves_nothing()
    {
        var world = new World();
        var cloth = Flag(world);
        // ToArray copies the points, so the baseline cannot change along with the cloth.
        var before = cloth.Points.ToArray();
        cloth.Simulate(0f);
        cloth.Simulate(float.NaN);
        Assert.Equal(before, cloth.Points.ToArray());
    }

    [Fact]
    public void After_warm_up_the_cloths_physics_steps_allocate_nothing()
    {
        var world = new World();
        world.Time.FixedDeltaTime = 0.06f;
        var cloth = Flag(world);
        cloth.ExternalAcceleration = new Vector3(0f, 0f, 8f);
        cloth.RandomAcceleration = new Vector3(2f, 2f, 2f);
        // Whole frames run first, so one-time setup and first-use allocations fall outside the
        // measured stretch.
        for (int i = 0; i < 5; i++)
            world.Frame(0.06f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Simulate is called directly, which keeps allocations from the rest of the frame out of
        // the count.
        for (int i = 0; i < 20; i++)
            cloth.Simulate(0.06f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
