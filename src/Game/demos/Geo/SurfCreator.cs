using System.Collections.Concurrent;
using Engine.Physics;
using Game.demos.GeoInterf;

namespace Game.demos.Geo;

/// <summary>
/// A breakable plate: a thin box of square cells in its own local space, cell (i, j) covering
/// [i, i+1) × [j, j+1) in cell units (local x and y over <see cref="Scale"/>). Shots and blasts queue
/// cuts on <see cref="ProcessStack"/>; the manager runs them on a worker, rebuilds the connected
/// pieces and hands them objects on the main thread. The plate itself is drawn only through its pieces.
/// </summary>
public sealed partial class SurfCreator : Component
{
    /// <summary>The largest number of cells along either side (cells are stored in 16-bit coordinates).</summary>
    public const int MaxCellsPerSide = 32768;

    /// <summary>The plate's own box collider.</summary>
    public BoxCollider? col;

    /// <summary>Cells along local y.</summary>
    public int VRes = 10;

    /// <summary>Cells along local x.</summary>
    public int HRes = 10;

    /// <summary>Edge of one cell in metres.</summary>
    public float Scale = 0.1f;

    /// <summary>Thickness along local z.</summary>
    public float Width = 0.02f;

    /// <summary>Material of every piece mesh.</summary>
    public Material? PartMat;

    /// <summary>Kept for the editor; nothing reads it.</summary>
    public bool Autobreak;

    /// <summary>Goes down by one for every cleared cell; <see cref="Reheal"/> sets it to 40 % of the cells.</summary>
    public int Health;

    /// <summary>Piece id of each cell (0 = none), written by the rebuild.</summary>
    public byte[,]? Marked;

    /// <summary>1 where material is present, 0 where cleared. Read and written a byte at a time, volatile.</summary>
    public byte[,]? Used;

    /// <summary>Pieces of the last rebuild; the piece with id k is at k − 1.</summary>
    public readonly List<Piece> Parts = new(10);

    /// <summary>Rebuild scratch: piece ids met in one block.</summary>
    public readonly List<int> BufID = new(6);

    /// <summary>Rebuild scratch: corner bits per id.</summary>
    public readonly List<int> BufVal = new(6);

    /// <summary>Piece objects free for reuse during one main-thread step.</summary>
    public readonly Stack<InstancedPiece> objs = new();

    /// <summary>Objects of the plate's anchored pieces.</summary>
    public readonly Stack<InstancedPiece> promotedobj = new();

    /// <summary>Rebuild scratch: vertex indices of the polygon being emitted.</summary>
    public readonly List<int> IndicesBuf = new(6);

    /// <summary>Cells cleared since the last damage evaluation.</summary>
    public int actionsdone;

    /// <summary>Work for the next damage evaluation: the first <see cref="Init"/> and the cuts, newest first.</summary>
    public readonly ConcurrentStack<Action> ProcessStack = new();

    bool registered;

    /// <summary>True once the plate is in the manager's registry.</summary>
    public bool IsRegistered => registered;

    /// <inheritdoc />
    public override void Created()
    {
        col = GetComponent<BoxCollider>() ?? GameObject.AddComponent<BoxCollider>();
        var size = new Vector3(HRes * Scale, VRes * Scale, Width);
        col.Size = size;
        col.Center = size / 2f;
        if (HRes < 1 || VRes < 1 || HRes > MaxCellsPerSide || VRes > MaxCellsPerSide)
        {
            Log.Error($"{this}: a plate of {HRes} x {VRes} cells cannot be made (1 to {MaxCellsPerSide} cells a side); it is left out.");
            return;
        }
        var manager = SurfaceManager.Inst;
        if (manager is null)
        {
            Log.Error($"{this}: there is no SurfaceManager; create it before any plate.");
            return;
        }
        if (!manager.SuscribedColliders.TryAdd(col, this))
        {
            Log.Error($"{this}: its collider is already registered to another plate.");
            return;
        }
        manager.Suscriptions.Add(this);
        registered = true;
        ProcessStack.Push(Init);
    }

    /// <summary>Index of the cell under a local point, clamped to the grid (a hit on a side or far face lands on the edge cell).</summary>
    internal (int X, int Y, float Fx, float Fy) CellOf(Vector3 world)
    {
        var local = Transform.InverseTransformPoint(world);
        float inv = 1f / Scale;
        float x = local.X * inv, y = local.Y * inv;
        int cx = Math.Clamp((int)x, 0, HRes - 1);
        int cy = Math.Clamp((int)y, 0, VRes - 1);
        return (cx, cy, x, y);
    }

    bool Present(int x, int y) => Used is { } u && Volatile.Read(ref u[x, y]) != 0;

    /// <summary>
    /// Queues a circle cut of <paramref name="radius"/> metres at the hit cell (a one-cell cut for a
    /// radius up to half a cell). False, with nothing queued, when that cell is already cleared or the
    /// plate has no grid yet (its first damage phase has not run).
    /// </summary>
    public bool Damage(Vector3 point, float radius)
    {
        if (!registered)
            return false;
        var (cx, cy, x, y) = CellOf(point);
        if (!Present(cx, cy))
            return false;
        float r = radius * (1f / Scale);
        if (2f * r > 1f)
            QueueCircleCut(x, y, r);
        else
            QueuePointCut(cx, cy);
        return true;
    }

    // The cuts are queued from small methods of their own: a closure's captured values then live
    // only where one is made, and a hit on a cell that is already gone allocates nothing.
    void QueueCircleCut(float x, float y, float r) => ProcessStack.Push(() => CircleCut(x, y, r));

    void QueuePointCut(int x, int y) => ProcessStack.Push(() => PointCut(x, y));

    void QueueSquareCut(float x, float y, float h, float v) => ProcessStack.Push(() => SquareCut(x, y, h, v));

    /// <summary>Queues a rectangle cut of half-sizes <paramref name="hor"/> × <paramref name="ver"/> metres; false as <see cref="Damage"/>.</summary>
    public bool Square(Vector3 point, float hor, float ver)
    {
        if (!registered)
            return false;
        var (cx, cy, x, y) = CellOf(point);
        if (!Present(cx, cy))
            return false;
        float h = hor * (1f / Scale), v = ver * (1f / Scale);
        if (2f * h + 2f * v > 2f)
            QueueSquareCut(x, y, h, v);
        else
            QueuePointCut(cx, cy);
        return true;
    }

    /// <summary>
    /// Queues the disc where a sphere of <paramref name="radius"/> around <paramref name="point"/> meets
    /// the plate's plane: of radius √(radius² − dist²) for a centre dist from the plane, so a bomb in
    /// the plane cuts its full radius and one at or beyond its radius from the plane does nothing.
    /// A bomb before the plate's grid exists is dropped with the rest of its queue's cuts of that moment
    /// (the plate comes up whole).
    /// </summary>
    public void Bomb(Vector3 point, float radius)
    {
        if (!registered || !(radius > 0f))
            return;
        var p0 = Transform.Position;
        var n = Transform.Forward;
        var d = point - p0;
        float nn = Vector3.Dot(n, n);
        if (nn >= float.Epsilon)
            d -= n * (Vector3.Dot(d, n) / nn);
        var q = p0 + d;
        float dist = (q - point).Length();
        float realrad = MathF.Sqrt(radius * radius - dist * dist);
        if (!(realrad > 0f && realrad <= radius))
            return;
        float r = realrad * (1f / Scale);
        var centre = Transform.InverseTransformPoint(q) * (1f / Scale);
        QueueCircleCut(centre.X, centre.Y, r);
    }

    /// <summary>True when the cell under the point is present.</summary>
    public bool TryGetThrough(Vector3 point)
    {
        if (!registered)
            return false;
        var (cx, cy, _, _) = CellOf(point);
        return Present(cx, cy);
    }

    /// <summary>
    /// The cells along one axis that a cut of centre <paramref name="c"/> and half-size
    /// <paramref name="h"/> visits: from the nearest integer to c − h (halves to even) while below c + h,
    /// both clamped to the grid's <paramref name="n"/> cells.
    /// </summary>
    public static (int First, float Last) Span(float c, float h, int n)
    {
        float lo = c - h;
        double nearest = Math.Round((double)lo, MidpointRounding.ToEven);
        int first = nearest <= 0 ? 0 : nearest >= n - 1 ? n - 1 : (int)nearest;
        float last = Math.Clamp(c + h, 0f, n);
        return (first, last);
    }

    /// <summary>
    /// Clears the cells whose centres lie within <paramref name="radius"/> of (centerx, centery), in cell
    /// units. The spans are widened by half a cell so that they reach every such cell.
    /// </summary>
    public void CircleCut(float centerx, float centery, float radius)
    {
        if (Used is null)
            return;
        var (fi, li) = Span(centerx, radius + 0.5f, HRes);
        var (fj, lj) = Span(centery, radius + 0.5f, VRes);
        float r2 = radius * radius;
        for (int i = fi; i < li; i++)
            for (int j = fj; j < lj; j++)
            {
                float dx = i + 0.5f - centerx, dy = j + 0.5f - centery;
                if (dx * dx + dy * dy <= r2)
                    Clear(i, j);
            }
    }

    /// <summary>Clears every cell of the rectangle of half-sizes hor × ver around (centerx, centery).</summary>
    public void SquareCut(float centerx, float centery, float hor, float ver)
    {
        if (Used is null)
            return;
        var (fi, li) = Span(centerx, hor, HRes);
        var (fj, lj) = Span(centery, ver, VRes);
        for (int i = fi; i < li; i++)
            for (int j = fj; j < lj; j++)
                Clear(i, j);
    }

    /// <summary>Clears one cell.</summary>
    public void PointCut(int centerx, int centery)
    {
        if (Used is null || centerx < 0 || centery < 0 || centerx >= HRes || centery >= VRes)
            return;
        Clear(centerx, centery);
    }

    void Clear(int i, int j)
    {
        if (Volatile.Read(ref Used![i, j]) == 0)
            return;
        Volatile.Write(ref Used[i, j], 0);
        Health--;
        actionsdone++;
    }

    /// <summary>Makes the grids, fills every cell and queues the first rebuild.</summary>
    public void Init()
    {
        var used = new byte[HRes, VRes];
        Marked = new byte[HRes, VRes];
        for (int i = 0; i < HRes; i++)
            for (int j = 0; j < VRes; j++)
                used[i, j] = 1;
        Volatile.Write(ref Used, used);
        SurfaceManager.Inst?.ToUpdate.Push(this);
    }

    /// <summary>Runs every queued action (also those queued meanwhile) and queues a rebuild when cells were cleared.</summary>
    public void EvaluateAndProcessDamage()
    {
        while (!ProcessStack.IsEmpty)
        {
            if (ProcessStack.TryPop(out var action))
                action();
        }
        if (actionsdone > 0)
        {
            actionsdone = 0;
            SurfaceManager.Inst?.ToUpdate.Push(this);
        }
    }

    /// <summary>Makes every cell present again, drops queued cuts and queues a rebuild.</summary>
    public void Reheal()
    {
        ProcessStack.Clear();
        Health = (int)(HRes * 0.4f * VRes);
        if (Used is { } u)
        {
            for (int i = 0; i < HRes; i++)
                for (int j = 0; j < VRes; j++)
                    Volatile.Write(ref u[i, j], 1);
            SurfaceManager.Inst?.ToUpdate.Push(this);
        }
        else
        {
            // No grid yet: the first initialisation still comes and makes the plate whole.
            ProcessStack.Push(Init);
        }
    }
}
