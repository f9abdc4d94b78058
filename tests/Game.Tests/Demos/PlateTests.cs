using System.Numerics;
using Engine;
using Engine.Diagnostics;
using Engine.Physics;
using Engine.Scenes;
using Game.demos.Geo;
using Game.demos.GeoInterf;

namespace Game.Tests.Demos;

/// <summary>Runs queued tasks only when told, so the scheduler's frames can be stepped one by one.</summary>
sealed class ManualScheduler : TaskScheduler
{
    readonly List<Task> queued = [];
    public int Pending => queued.Count;
    protected override void QueueTask(Task task) => queued.Add(task);
    protected override bool TryExecuteTaskInline(Task task, bool previouslyQueued) => false;
    protected override IEnumerable<Task> GetScheduledTasks() => queued;
    public void RunLast()
    {
        var t = queued[^1];
        queued.RemoveAt(queued.Count - 1);
        TryExecuteTask(t);
    }

    public void RunAll()
    {
        var now = queued.ToArray();
        queued.Clear();
        foreach (var t in now)
            TryExecuteTask(t);
    }
}

[CollectionDefinition("Plate statics", DisableParallelization = true)]
public sealed class PlateStaticsCollection;

/// <summary>A world with the manager (on a manual task scheduler, fake clock and frames) and the piece pool.</summary>
sealed class PlateFixture : IDisposable
{
    public readonly World World = new();
    public readonly ManualScheduler Tasks = new();
    public readonly LogCapture Log = Engine.Diagnostics.Log.Capture();
    public double Clock;
    public float Frame = 0.01f;
    public readonly SurfaceManager Manager;
    public readonly PiecePool Pool;

    public PlateFixture()
    {
        SurfaceManager.Inst = null;
        PiecePool.Inst = null;
        World.MakeCurrent();
        Manager = new GameObject(World, "Manager").AddComponent<SurfaceManager>();
        Manager.Scheduler = Tasks;
        Manager.RealTime = () => Clock;
        Manager.FrameTime = () => Frame;
        Pool = new GameObject(World, "Pool").AddComponent<PiecePool>();
    }

    public SurfCreator Plate(int h = 10, int v = 10, float scale = 0.1f, string name = "Plate") =>
        new GameObject(World, name).AddComponent(new SurfCreator { HRes = h, VRes = v, Scale = scale });

    /// <summary>Steps whole cycles, running every task between frames, until <paramref name="finishes"/> cycles ended.</summary>
    public void Cycles(int finishes = 1)
    {
        for (int n = 0, guard = 0; n < finishes && guard < 100; guard++)
        {
            if (Manager.Step() == SurfaceManager.ItterState.Finish)
                n++;
            Tasks.RunAll();
        }
    }

    public void Dispose()
    {
        Log.Dispose();
        SurfaceManager.Inst = null;
        PiecePool.Inst = null;
    }
}

[Collection("Plate statics")]
public sealed class PlateTests : IDisposable
{
    readonly PlateFixture fx = new();
    public void Dispose() => fx.Dispose();

    static Vector3 Cell(SurfCreator p, float cx, float cy) => p.Transform.TransformPoint(new Vector3(cx * p.Scale, cy * p.Scale, 0f));

    static byte[,] Grid(SurfCreator p)
    {
        p.ProcessStack.Clear();
        p.Init();
        return p.Used!;
    }

    [Fact]
    public void A_default_plate_registers_with_a_collider_of_its_size_and_queues_its_first_initialisation()
    {
        var p = fx.Plate();
        Assert.Equal(new Vector3(1f, 1f, 0.02f), p.col!.Size);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.01f), p.col.Center);
        Assert.Same(p, fx.Manager.SuscribedColliders[p.col]);
        Assert.Equal([p], fx.Manager.Suscriptions);
        Assert.Single(p.ProcessStack);
        // Before its grid exists a hit queues nothing.
        Assert.False(p.Damage(Cell(p, 5.5f, 5.5f), 0.05f));
    }

    [Theory]
    [InlineData(0.05f, 5.5f, 5.5f, 1)]   // r = 0.5 cells: only the hit cell
    [InlineData(0.06f, 5.5f, 5.5f, 1)]   // a circle of 0.6 cells at a cell centre takes that cell
    [InlineData(0.08f, 5.0f, 5.0f, 4)]   // at a corner, the four cells whose centres lie within 0.8 cells
    [InlineData(0.15f, 5.5f, 5.5f, 9)]   // 1.5 cells: the cell, its 4 neighbours and the 4 diagonals (√2 ≤ 1.5)
    public void Damage_clears_the_cells_whose_centres_lie_in_its_circle(float radius, float cx, float cy, int cleared)
    {
        var p = fx.Plate();
        var used = Grid(p);
        Assert.True(p.Damage(Cell(p, cx, cy), radius));
        p.EvaluateAndProcessDamage();
        int gone = 0;
        foreach (var b in used)
            gone += b == 0 ? 1 : 0;
        Assert.Equal(cleared, gone);
        Assert.Equal(0, used[(int)cx - (cx % 1 == 0 ? 1 : 0), (int)cy - (cy % 1 == 0 ? 1 : 0)]);
        Assert.Equal(-cleared, p.Health);
    }

    [Theory]
    [InlineData(-0.05f, 0.25f, 0, 2)]   // a hair left of the plate still lands in column 0
    [InlineData(1.0f, 0.55f, 9, 5)]     // the far side face lands on the edge cell instead of failing
    [InlineData(0.35f, 1.2f, 3, 9)]     // and so does a point beyond the top
    public void A_point_lands_in_its_cell_clamped_to_the_grid(float lx, float ly, int i, int j)
    {
        var p = fx.Plate();
        var used = Grid(p);
        Assert.True(p.Damage(p.Transform.TransformPoint(new Vector3(lx, ly, 0.01f)), 0.05f));
        p.EvaluateAndProcessDamage();
        Assert.Equal(0, used[i, j]);
        Assert.Equal(99, used.Cast<byte>().Count(b => b == 1));
    }

    [Fact]
    public void A_hit_on_a_cleared_cell_returns_false_and_queues_nothing()
    {
        var p = fx.Plate();
        Grid(p);
        p.PointCut(5, 5);
        p.actionsdone = 0;
        Assert.False(p.Damage(Cell(p, 5.5f, 5.5f), 0.3f));
        Assert.Empty(p.ProcessStack);
        Assert.False(p.TryGetThrough(Cell(p, 5.5f, 5.5f)));
        Assert.True(p.TryGetThrough(Cell(p, 4.5f, 5.5f)));
    }

    [Theory]
    [InlineData(3.5f, 1f, 10, 2, 4.5f)]  // c − h = 2.5: halves go to the even neighbour
    [InlineData(4.5f, 1f, 10, 4, 5.5f)]  // c − h = 3.5
    [InlineData(5.2f, 1f, 10, 4, 6.2f)]  // visits 4, 5 and 6
    [InlineData(-3f, 1f, 10, 0, 0f)]     // wholly left of the grid: nothing
    [InlineData(12f, 5f, 10, 7, 10f)]    // clamped at the right end
    public void Cut_spans_start_at_the_nearest_cell_and_stay_in_the_grid(float c, float h, int n, int first, float last)
    {
        Assert.Equal((first, last), SurfCreator.Span(c, h, n));
    }

    [Fact]
    public void A_circle_centred_outside_the_grid_clears_only_grid_cells_within_reach()
    {
        var p = fx.Plate();
        var used = Grid(p);
        p.CircleCut(-0.5f, 5.5f, 1.2f);
        Assert.Equal(0, used[0, 5]);
        Assert.Equal(1, used[0, 4]);
        Assert.Equal(1, used[1, 5]);
        Assert.Equal(1, p.actionsdone);
    }

    [Fact]
    public void A_cut_that_clears_nothing_queues_no_rebuild()
    {
        var p = fx.Plate();
        Grid(p);
        fx.Manager.ToUpdate.Clear();
        p.ProcessStack.Push(() => p.CircleCut(-5f, -5f, 1f));
        p.EvaluateAndProcessDamage();
        Assert.Equal(0, p.actionsdone);
        Assert.Empty(fx.Manager.ToUpdate);
    }

    [Theory]
    [InlineData(0f, 0.3f, 6)]       // in the plane: the full radius acts (3 cells)
    [InlineData(0.18f, 0.3f, 4)]    // 0.18 m off the plane: a disc of √(0.09 − 0.0324) = 0.24 m
    [InlineData(0.3f, 0.3f, 0)]     // at its radius from the plane: nothing
    [InlineData(0.5f, 0.3f, 0)]     // beyond it: nothing
    public void A_bomb_cuts_the_disc_where_its_sphere_meets_the_plate(float off, float radius, int rows)
    {
        var p = fx.Plate(20, 20);
        var used = Grid(p);
        p.Bomb(p.Transform.TransformPoint(new Vector3(1.0f, 1.0f, -off)), radius);
        p.EvaluateAndProcessDamage();
        // The cleared cells of the row just above the centre (centres 0.5 cells off it).
        int inRow = 0;
        for (int i = 0; i < 20; i++)
            inRow += used[i, 10] == 0 ? 1 : 0;
        Assert.Equal(rows, inRow);
        if (rows == 0)
            Assert.Empty(p.ProcessStack);
    }

    [Fact]
    public void Reheal_restores_every_cell_drops_queued_cuts_and_queues_one_rebuild()
    {
        var p = fx.Plate();
        var used = Grid(p);
        fx.Manager.ToUpdate.Clear();
        p.CircleCut(5f, 5f, 3f);
        p.ProcessStack.Push(() => p.PointCut(0, 0));
        p.Reheal();
        Assert.Equal(40, p.Health);
        Assert.All(used.Cast<byte>(), b => Assert.Equal(1, b));
        Assert.Empty(p.ProcessStack);
        Assert.Single(fx.Manager.ToUpdate);
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(32769, 1)]
    public void A_plate_of_no_cells_or_over_32768_a_side_is_refused(int h, int v)
    {
        var p = fx.Plate(h, v);
        Assert.False(p.IsRegistered);
        Assert.Empty(fx.Manager.Suscriptions);
        Assert.True(fx.Log.Contains("cannot be made", LogLevel.Error));
    }
}
