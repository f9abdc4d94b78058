/*
 * Checks how a plate turns its grid of cells into pieces, meshes and pooled objects, and how the
 * manager spreads that work over frames. Some tests drive a plate directly: Rebuilt fills the grid
 * and runs CreateParts and ProcessParts, and MainThreadExec then gives the pieces their objects.
 * The others step the manager through the fixture, whose scheduler runs tasks only on request and
 * whose clock and frame time are set by hand, so the state of each frame can be predicted. The
 * manager and the pool are reached through static fields, so these tests must not run beside
 * others that use them.
 */
using System.Numerics;
using Engine.Diagnostics;
using Engine.Scenes;
using Game.demos.Geo;
using Game.demos.GeoInterf;
using static Game.demos.GeoInterf.SurfaceManager.ItterState;

namespace Game.Tests.Demos;

/// <summary>
/// The collection is defined with parallel runs disabled, because the fixture replaces
/// SurfaceManager.Inst and PiecePool.Inst, which are shared by the whole process.
/// </summary>
[Collection("Plate statics")]
public sealed class PlateRebuildTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one gets its own world,
    /// pool and task queue; Dispose then sets the static instances back to null.
    /// </summary>
    readonly PlateFixture fx = new();
    public void Dispose() => fx.Dispose();

    /// <summary>A plate whose grid holds exactly the given cells (as "x,y" pairs), rebuilt.</summary>
    SurfCreator Rebuilt(int h, int v, params (int X, int Y)[] cells)
    {
        var p = fx.Plate(h, v);
        // Init has to come first, since it makes the Used grid that is cleared and filled next.
        // The initialisation that the plate queued for itself stays queued, which does no harm as
        // long as callers of Rebuilt don't step the manager.
        p.Init();
        Array.Clear(p.Used!);
        foreach (var (x, y) in cells)
            p.Used![x, y] = 1;
        p.CreateParts();
        p.ProcessParts();
        return p;
    }

    /// <summary>
    /// x is the outer loop, so the cells come column by column: (0, 0), (0, 1), and so on.
    /// </summary>
    static (int X, int Y)[] All(int h, int v) => [.. from x in Enumerable.Range(0, h) from y in Enumerable.Range(0, v) select (x, y)];

    [Fact]
    public void A_full_plate_is_one_piece_over_the_cell_centres_with_no_border()
    {
        var p = Rebuilt(10, 10, All(10, 10));
        var piece = Assert.Single(p.Parts);
        Assert.Equal((0, 0, 9, 9), (piece.minx, piece.miny, piece.maxx, piece.maxy));
        // One vertex per cell centre, shared by the blocks around it; unshared corners would give
        // 81 × 4.
        Assert.Equal(100, piece.Vertices.Count);
        // A block spans four neighbouring cell centres, so 10 × 10 cells make 9 × 9 = 81 blocks of
        // two triangles each: 162 triangles, 486 indices.
        Assert.Equal(162 * 3, piece.Triangles.Count);
        Assert.Equal(100, piece.Normals.Count);
        Assert.All(piece.Normals, n => Assert.Equal(new Vector3(0f, 0f, -1f), n));
        Assert.Empty(piece.BorderVertices);
        // Vertices are in cell units, not metres: the centre of cell 0 is 0.5 and that of cell 9
        // is 9.5, whatever the plate's scale of 0.1.
        Assert.Equal(new Vector3(0.5f, 0.5f, 0f), piece.Vertices.Aggregate(Vector3.Min));
        Assert.Equal(new Vector3(9.5f, 9.5f, 0f), piece.Vertices.Aggregate(Vector3.Max));
        Assert.True(piece.Attached);
        Assert.All(p.Marked!.Cast<byte>(), m => Assert.Equal(1, m));
    }

    [Fact]
    public void A_lone_cell_is_a_diamond_of_four_triangles_and_four_border_quads()
    {
        var p = Rebuilt(10, 10, (4, 6));
        var piece = Assert.Single(p.Parts);
        // The cell is a corner of four blocks, and each block adds one triangle from the cell
        // centre to two edge midpoints. Shared points are stored once, so there is 1 centre and 4
        // midpoints.
        Assert.Equal(5, piece.Vertices.Count);
        Assert.Equal(12, piece.Triangles.Count);
        // The four midpoints, once at the front and once at the back. Four quads of two triangles
        // use them, which gives the 24 indices below.
        Assert.Equal(8, piece.BorderVertices.Count);
        Assert.Equal(24, piece.BorderTriangles.Count);
        Assert.False(piece.Attached);
        // Every face triangle runs clockwise seen from −z, that is counter-clockwise in x-y.
        for (int t = 0; t < piece.Triangles.Count; t += 3)
        {
            var a = piece.Vertices[piece.Triangles[t]];
            var b = piece.Vertices[piece.Triangles[t + 1]];
            var c = piece.Vertices[piece.Triangles[t + 2]];
            // The cross product must point to −z, the way the normals do. For example (0, 0), (0,
            // 1), (1, 0) gives 0 · 0 − 1 · 1 = −1. The strict comparison also rules out triangles
            // without area.
            Assert.True(Vector3.Cross(b - a, c - a).Z < 0f);
        }
    }

    [Fact]
    public void Cells_touching_at_a_corner_are_two_pieces_numbered_in_scan_order()
    {
        var p = Rebuilt(10, 10, (3, 3), (4, 4), (7, 1), (7, 2));
        Assert.Equal(3, p.Parts.Count);
        // The numbers fix the scan order as x outside, y inside: with y outside, (7, 1) would be
        // met before (3, 3) and get number 1.
        Assert.Equal([1, 2, 3], new int[] { p.Marked![3, 3], p.Marked[4, 4], p.Marked[7, 1] });
        // A piece's number is its index in Parts plus one, so Parts[2] is piece 3, whose two cells
        // share an edge and therefore stay together.
        Assert.Equal(2, p.Parts[2].coord.Count);
    }

    // The block table as the plate's design gives it: front polygons, then border quads, "|" between two.
    [Theory]
    [InlineData(0, "", "")]
    [InlineData(1, "centreLeft centreBottom bottomLeft", "backcentreLeft backcentreBottom centreBottom centreLeft")]
    [InlineData(2, "bottomRight centreBottom centreRight", "backcentreBottom backcentreRight centreRight centreBottom")]
    [InlineData(3, "centreRight bottomRight bottomLeft centreLeft", "centreRight centreLeft backcentreLeft backcentreRight")]
    [InlineData(4, "topRight centreRight centreTop", "centreTop centreRight backcentreRight backcentreTop")]
    [InlineData(5, "centreTop topRight centreRight | centreBottom bottomLeft centreLeft",
        "backcentreLeft backcentreBottom centreBottom centreLeft | centreTop centreRight backcentreRight backcentreTop")]
    [InlineData(6, "centreTop topRight bottomRight centreBottom", "centreTop centreBottom backcentreBottom backcentreTop")]
    [InlineData(7, "centreTop topRight bottomRight bottomLeft centreLeft", "backcentreLeft backcentreTop centreTop centreLeft")]
    [InlineData(8, "topLeft centreTop centreLeft", "centreLeft centreTop backcentreTop backcentreLeft")]
    [InlineData(9, "topLeft centreTop centreBottom bottomLeft", "backcentreTop backcentreBottom centreBottom centreTop")]
    [InlineData(10, "topLeft centreTop centreLeft | centreRight bottomRight centreBottom",
        "backcentreBottom backcentreRight centreRight centreBottom | centreLeft centreTop backcentreTop backcentreLeft")]
    [InlineData(11, "topLeft centreTop centreRight bottomRight bottomLeft", "backcentreTop backcentreRight centreRight centreTop")]
    [InlineData(12, "topLeft topRight centreRight centreLeft", "backcentreRight backcentreLeft centreLeft centreRight")]
    [InlineData(13, "topLeft topRight centreRight centreBottom bottomLeft", "centreBottom centreRight backcentreRight backcentreBottom")]
    [InlineData(14, "topLeft topRight bottomRight centreBottom centreLeft", "centreLeft centreBottom backcentreBottom backcentreLeft")]
    [InlineData(15, "topLeft topRight bottomRight bottomLeft", "")]
    [InlineData(16, "", "")]
    public void Each_block_configuration_emits_its_polygons_and_border_quads_as_fans_in_order(int config, string front, string border)
    {
        // A plate one cell high: one piece, and no block of its own to mesh.
        var p = Rebuilt(5, 1, (0, 0));
        // With the mesh lists still empty, whatever they hold after the next call comes from that
        // one block.
        var piece = Assert.Single(p.Parts);
        Assert.Empty(piece.Vertices);
        // The config adds up the block's filled corners: bottomLeft 1, bottomRight 2, topRight 4,
        // topLeft 8. So 5 is bottomLeft with topRight, two corners that don't join, hence two
        // polygons. Square (3, 4) lies outside the 5 × 1 grid, so the result has to follow from
        // the arguments and not from the cells.
        p.TriangulateSquare(config, 3, 4, 1);

        // Each polygon P0 … Pn−1 is the fan (P0, P1, P2), (P0, P2, P3), …; points are numbered as first met.
        List<Vector3[]> Polygons(string table) =>
            [.. table.Split('|', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Select(polygon => polygon.Split(' ').Select(name => (Vector3)typeof(SurfCreator).GetMethod(name)!.Invoke(p, [3, 4])!).ToArray())];
        // A polygon of n points gives n − 2 triangles, so the five points of config 7 give three.
        // Each polygon needs at least two points, or the count passed to Range is negative and it
        // throws.
        static Vector3[] Fans(List<Vector3[]> polygons) =>
            [.. polygons.SelectMany(q => Enumerable.Range(1, q.Length - 2).SelectMany(k => new[] { q[0], q[k], q[k + 1] }))];
        // Turning indices back into points lets the test compare the triangles themselves, in
        // order and winding.
        static Vector3[] Corners(List<Vector3> vertices, List<int> triangles) => [.. triangles.Select(t => vertices[t])];

        // The names in the table are looked up by reflection as public methods of SurfCreator, so
        // renaming one there breaks this test at run time and not at compile time. An empty table
        // yields no polygons, and then empty lists are expected.
        var fronts = Polygons(front);
        var borders = Polygons(border);
        Assert.Equal(fronts.SelectMany(q => q).Distinct(), piece.Vertices);
        Assert.Equal(Fans(fronts), Corners(piece.Vertices, piece.Triangles));
        // Border points are numbered in their own list, so a midpoint such as centreLeft is stored
        // there again even when the front already has it.
        Assert.Equal(borders.SelectMany(q => q).Distinct(), piece.BorderVertices);
        Assert.Equal(Fans(borders), Corners(piece.BorderVertices, piece.BorderTriangles));
    }

    [Fact]
    public void A_plate_one_cell_high_has_pieces_but_no_meshes()
    {
        var p = Rebuilt(5, 1, All(5, 1));
        var piece = Assert.Single(p.Parts);
        // The piece still records its five cells, but a block needs two rows, so there is nothing
        // to mesh.
        Assert.Equal(5, piece.coord.Count);
        Assert.Empty(piece.Vertices);
    }

    [Fact]
    public void A_rebuild_past_255_pieces_ends_and_the_rest_crumbles()
    {
        // Every other cell of every other row of a 40 × 40 grid: 400 lone cells.
        var cells = All(40, 40).Where(c => c.X % 2 == 1 && c.Y % 2 == 1).ToArray();
        var p = Rebuilt(40, 40, cells);
        // Marked holds bytes and numbering starts at 1, so 255 is the highest number a piece can
        // get.
        Assert.Equal(255, p.Parts.Count);
        Assert.Equal(400 - 255, p.Crumbled);
        // The 145 cells that got no number are cleared from Used too, which keeps the grid in step
        // with Parts.
        Assert.Equal(255, p.Used!.Cast<byte>().Count(b => b == 1));
        Assert.True(fx.Log.Contains("more than 255 pieces", LogLevel.Warning));
    }

    [Fact]
    public void The_pool_starts_with_50_records_and_50_hidden_objects_and_a_second_pool_leaves()
    {
        Assert.Equal(50, fx.Pool.pieces.Count);
        Assert.Equal(50, fx.Pool.instances.Count);
        var names = fx.Pool.instances.Select(i => i.Name).ToHashSet();
        // Compared as sets, so the order of the objects in the pool is left open.
        Assert.Equal(Enumerable.Range(0, 50).Select(i => "Piece " + i).ToHashSet(), names);
        Assert.All(fx.Pool.instances, i => Assert.False(i.FRend!.IsEnabled));
        var second = new GameObject(fx.World, "Pool 2").AddComponent<PiecePool>();
        Assert.Same(fx.Pool, PiecePool.Inst);
        // The surplus pool is only checked after a frame has run; until then the test claims
        // nothing about it.
        fx.World.Frame(1f / 60f);
        Assert.False(second.IsAlive);
    }

    [Theory]
    [InlineData(2, 5, 3f, 4f)]        // cells 2 … 5: a box of 3 centred at 4
    [InlineData(3, 3, 1f, 3.5f)]        // one cell: a 1-cell box around it
    [InlineData(0, 249, 200f, 125f)]  // 250 wide: at most 200, centred on the piece
    public void A_piece_box_runs_between_its_first_and_last_cell_centres(int from, int to, float size, float centre)
    {
        var piece = new Piece();
        piece.Initialize(300, 10);
        // The piece's bounds grow with the inserted cells, and the box is derived from them.
        for (int x = from; x <= to; x++)
            piece.Insert(x, 5);
        var plate = fx.Plate();
        var inst = PiecePool.InstancedPieceGet();
        inst.Initialize(piece, plate.Transform, plate, standalone: false);
        // The size is to − from held between 1 and 200: 5 − 2 = 3, 3 − 3 = 0 raised to 1, and 249
        // − 0 cut to 200. The centre is (from + to + 1) / 2, so (2 + 5 + 1) / 2 = 4, and the
        // limits don't shift it.
        Assert.Equal(size, inst.col!.Size.X);
        Assert.Equal(centre, inst.col.Center.X);
        Assert.True(inst.ri!.IsKinematic);
    }

    [Fact]
    public void Without_free_objects_the_oldest_rubble_is_reused_and_then_new_objects_made()
    {
        var free = new List<InstancedPiece>();
        // Taking every free object leaves rubble as the only source, and once that is used up too,
        // a new object has to be made.
        while (fx.Pool.instances.Count > 0)
            free.Add(PiecePool.InstancedPieceGet());
        PiecePool.RubbleStore(free[3]);
        PiecePool.RubbleStore(free[7]);
        // free[3] was stored before free[7], so it comes back first.
        Assert.Same(free[3], PiecePool.InstancedPieceGet());
        Assert.Same(free[7], PiecePool.InstancedPieceGet());
        // Objects from the initial stock are named "Piece" and a number, so the name "inst" shows
        // that this one was newly made.
        Assert.Equal("inst", PiecePool.InstancedPieceGet().Name);
    }

    [Fact]
    public void Inner_pieces_fall_and_leave_the_grid_while_edge_pieces_stay_anchored()
    {
        // A ring cut around the centre frees the middle cell.
        var cells = All(10, 10).Where(c => Math.Max(Math.Abs(c.X - 5), Math.Abs(c.Y - 5)) != 1).ToArray();
        // The condition drops the eight cells exactly one step from (5, 5), diagonals included.
        // That leaves 91 cells joined to the plate's edge and the centre cell alone.
        var p = Rebuilt(10, 10, cells);
        Assert.Equal(2, p.Parts.Count);
        p.MainThreadExec();
        // A piece that falls takes its cells out of the grid, so the next rebuild doesn't find it
        // again.
        Assert.Equal(0, p.Used![5, 5]);
        var falling = Assert.Single(fx.Pool.rubble);
        Assert.False(falling.ri!.IsKinematic);
        Assert.Single(p.promotedobj);
        // 50 less one object for the anchored piece and one for the falling piece.
        Assert.Equal(48, fx.Pool.instances.Count);

        // The next rebuild reuses the anchored object; the surplus is hidden and back in the pool.
        var anchored = p.promotedobj.Peek();
        p.CreateParts();
        p.ProcessParts();
        p.MainThreadExec();
        Assert.Same(anchored, Assert.Single(p.promotedobj));
        Assert.Equal(48, fx.Pool.instances.Count);
    }

    [Fact]
    public void A_destroyed_plate_leaves_the_registry_and_hands_every_object_and_record_back()
    {
        var p = fx.Plate();
        // The cycle takes an object out of the pool, so the counts of 50 below show that it was
        // returned and not merely never used.
        fx.Cycles(1);
        Assert.Single(p.promotedobj);
        fx.World.Destroy(p.GameObject);
        fx.World.Frame(1f / 60f);
        Assert.Empty(fx.Manager.Suscriptions);
        Assert.Empty(fx.Manager.SuscribedColliders);
        Assert.Equal(50, fx.Pool.instances.Count);
        Assert.Equal(50, fx.Pool.pieces.Count);
    }

    [Fact]
    public void With_no_plate_the_cycle_finishes_every_third_frame()
    {
        var states = new List<SurfaceManager.ItterState>();
        for (int f = 0; f < 6; f++)
        {
            // The clock moves before each step, so the six steps see 0.01 to 0.06.
            fx.Clock += 0.01;
            states.Add(fx.Manager.Step());
        }
        Assert.Equal([WaitingTask, WaitingTask, Finish, WaitingTask, WaitingTask, Finish], states);
        // tim covers one cycle, three frames of 0.01 s, and not all six frames stepped here.
        Assert.Equal(0.03f, fx.Manager.tim, 4);
    }

    [Fact]
    public void A_new_plate_shows_one_whole_anchored_piece_after_its_first_cycle()
    {
        var p = fx.Plate();
        fx.Cycles(1);
        Assert.Single(p.Parts);
        var inst = Assert.Single(p.promotedobj);
        // One vertex for each cell centre of the default 10 × 10 grid.
        Assert.Equal(100, inst.shame.VertexCount);
        Assert.True(inst.FRend!.IsEnabled);
    }

    [Theory]
    [InlineData(0.010f, true)]
    [InlineData(0.016f, false)]
    public void While_rebuilds_run_a_finished_plate_is_placed_early_only_after_a_short_frame(float frame, bool early)
    {
        var a = fx.Plate(name: "A");
        var b = fx.Plate(name: "B");
        // The manager reads its frame time through a delegate that returns this field, so the
        // value holds for all the steps below.
        fx.Frame = frame;
        fx.Manager.Step();                 // damage tasks queued
        fx.Tasks.RunAll();
        fx.Manager.Step();                 // damage done: both rebuilds queued
        fx.Manager.Step();                 // rebuild phase started
        Assert.Equal(2, fx.Tasks.Pending);
        // RunLast takes the task queued last. The test doesn't rely on which plate that is, and so
        // it counts placed plates below.
        fx.Tasks.RunLast();                // one rebuild is done, the other still runs
        fx.Manager.Step();
        Assert.Equal(early ? 1 : 0, new[] { a, b }.Count(p => p.promotedobj.Count > 0));
        // Placing one plate early doesn't end the wait, as the other rebuild is still queued.
        Assert.Equal(WaitingTask, fx.Manager.Last);
        fx.Tasks.RunAll();
        fx.Cycles(1);
        // A single object each: the plate placed early is not given a second one when the cycle
        // completes.
        Assert.All(new[] { a, b }, p => Assert.Single(p.promotedobj));
    }

    [Theory]
    [InlineData(0.005, new[] { Synchronous, Synchronous, Synchronous, Finish })]   // over budget at once: one plate a frame
    [InlineData(0.0015, new[] { Synchronous, Finish, WaitingTask, WaitingTask })]  // three plates fit in the first frame
    public void The_main_thread_phase_yields_after_4_ms_of_real_time(double perRead, SurfaceManager.ItterState[] expected)
    {
        var plates = Enumerable.Range(0, 3).Select(i => fx.Plate(name: "P" + i)).ToArray();
        fx.Frame = 0.02f;                  // no early placing
        fx.Manager.Step();
        fx.Tasks.RunAll();
        fx.Manager.Step();
        fx.Manager.Step();
        fx.Tasks.RunAll();
        // Every reading of the fake clock finds it moved on.
        fx.Manager.RealTime = () => fx.Clock += perRead;
        // From here each reading adds perRead, so elapsed time depends on how often the manager
        // reads the clock. At 5 ms one further reading already exceeds the 4 ms budget; at 1.5 ms
        // two add up to 3 ms and leave room for a third plate. Extra readings in this phase would
        // change the expected states. The clock stood still during the steps above.
        var states = new List<SurfaceManager.ItterState>();
        for (int f = 0; f < 4; f++)
            states.Add(fx.Manager.Step());
        Assert.Equal(expected, states);
        Assert.All(plates, p => Assert.Single(p.promotedobj));
    }

    [Fact]
    public void Restart_makes_three_damaged_plates_whole_and_drops_their_queued_cuts()
    {
        var plates = Enumerable.Range(0, 3).Select(i => fx.Plate(name: "P" + i)).ToArray();
        fx.Cycles(1);
        foreach (var p in plates)
        {
            p.CircleCut(5f, 5f, 2f);
            p.actionsdone = 0;
            // Cell (1, 1) lies about 4.9 cells from (5, 5), outside the cut of radius 2, so it is
            // still filled and the hit is accepted and queued.
            Assert.True(p.Damage(Cell(p, 1.5f, 1.5f), 0.05f));
        }
        fx.Manager.Restart();
        Assert.All(plates, p => Assert.Empty(p.ProcessStack));
        // One entry for each plate, although each was both cut and hit.
        Assert.Equal(3, fx.Manager.ToUpdate.Count);
        fx.Cycles(1);
        // A queued cut that survived the restart would leave cell (1, 1) at 0 here.
        Assert.All(plates, p => Assert.All(p.Used!.Cast<byte>(), b => Assert.Equal(1, b)));
        Assert.All(plates, p => Assert.Single(p.Parts));
    }

    [Fact]
    public void A_failed_rebuild_is_logged_with_its_plate_and_keeps_the_last_good_pieces()
    {
        var p = fx.Plate(name: "Brittle");
        fx.Cycles(1);
        var shown = Assert.Single(p.promotedobj);
        p.Marked = new byte[2, 2];         // a grid of the wrong size: the next rebuild fails on the worker
        // Pushing the plate by hand asks for a rebuild without any damage.
        fx.Manager.ToUpdate.Push(p);
        fx.Cycles(1);
        Assert.True(fx.Log.Contains("Brittle", LogLevel.Error));
        // Both the object and its mesh must be the ones shown before, so a failed rebuild may not
        // return or empty them.
        Assert.Same(shown, Assert.Single(p.promotedobj));
        Assert.Equal(100, shown.shame.VertexCount);
    }

    [Fact]
    public void A_failed_cut_is_logged_with_its_plate_and_the_cycle_goes_on()
    {
        var p = fx.Plate(name: "Faulty");
        fx.Cycles(1);
        p.ProcessStack.Push(() => throw new InvalidOperationException("boom"));
        // The queued action throws inside a task, and the log entry must carry the plate's name.
        // Cycles stops after 100 steps, so a stuck manager can't hang the test.
        fx.Cycles(2);
        Assert.True(fx.Log.Contains("Faulty", LogLevel.Error));
    }

    /// <summary>
    /// Turns cell coordinates into a world position on the plate's plane. Whole numbers are cell
    /// edges and halves are centres: at a scale of 0.1, 1.5 becomes 0.15, the middle of cell 1.
    /// </summary>
    static Vector3 Cell(SurfCreator p, float cx, float cy) => p.Transform.TransformPoint(new Vector3(cx * p.Scale, cy * p.Scale, 0f));
}
