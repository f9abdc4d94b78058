using System.Collections.Concurrent;

namespace Game.demos.Geo;

/// <summary>
/// The single pool of piece records (shared with the rebuild workers, lock-free) and of piece objects
/// (main thread): free hidden objects, and the falling rubble, oldest first, that is taken back when
/// no free object is left.
/// </summary>
/// <remarks>
/// The pool's own object survives scene loads but the piece objects it made belong to their scene.
/// After a scene change, entries whose object is gone are dropped as they are met and new objects are
/// made on demand in the scene that needs them.
/// </remarks>
public sealed class PiecePool : Component
{
    /// <summary>Records and objects made up front.</summary>
    public int PoolSize = 50;

    /// <summary>Spare records.</summary>
    public ConcurrentStack<Piece> pieces = new();

    /// <summary>Free piece objects, hidden.</summary>
    public Stack<InstancedPiece> instances = new();

    /// <summary>Objects of fallen pieces, oldest first.</summary>
    public Queue<InstancedPiece> rubble = new();

    /// <summary>The single pool.</summary>
    public static PiecePool? Inst;

    /// <inheritdoc />
    public override void Created()
    {
        if (Inst is not null && Inst.IsAlive)
        {
            World.Destroy(GameObject);
            return;
        }
        Inst = this;
        World.KeepAcrossLoads(GameObject);
        pieces = new ConcurrentStack<Piece>();
        instances = new Stack<InstancedPiece>(PoolSize);
        rubble = new Queue<InstancedPiece>(PoolSize);
        for (int i = 0; i < PoolSize; i++)
        {
            pieces.Push(new Piece());
            var o = World.CreateObject("Piece " + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var inst = o.AddComponent<InstancedPiece>();
            inst.Clear();
            instances.Push(inst);
        }
    }

    /// <inheritdoc />
    public override void Destroyed()
    {
        if (Inst == this)
            Inst = null;
    }

    /// <summary>A spare record, or a new one.</summary>
    public static Piece PieceGet() =>
        Inst is { } p && p.pieces.TryPop(out var piece) ? piece : new Piece();

    /// <summary>Empties the record and keeps it for reuse.</summary>
    public static void PieceStore(Piece piece)
    {
        piece.Clear();
        Inst?.pieces.Push(piece);
    }

    /// <summary>A free object, else the oldest rubble, else a new one.</summary>
    public static InstancedPiece InstancedPieceGet()
    {
        var pool = Inst ?? throw new InvalidOperationException("There is no PiecePool; the scene must make one before the first plate rebuild.");
        while (pool.instances.Count > 0)
        {
            var inst = pool.instances.Pop();
            if (inst.IsAlive)
                return inst;
        }
        return RubbleGet();
    }

    /// <summary>The oldest falling piece's object, cleared; a new object when there is no rubble.</summary>
    public static InstancedPiece RubbleGet()
    {
        var pool = Inst!;
        while (pool.rubble.Count > 0)
        {
            var inst = pool.rubble.Dequeue();
            if (!inst.IsAlive)
                continue;
            inst.Clear();
            return inst;
        }
        return GetInstancedPiece();
    }

    /// <summary>A new object "inst", cleared.</summary>
    public static InstancedPiece GetInstancedPiece()
    {
        var inst = Inst!.World.CreateObject("inst").AddComponent<InstancedPiece>();
        inst.Clear();
        return inst;
    }

    /// <summary>Hides and empties the object and keeps it free.</summary>
    public static void InstancedStore(InstancedPiece inst)
    {
        if (!inst.IsAlive)
            return;
        inst.Clear();
        Inst?.instances.Push(inst);
    }

    /// <summary>Keeps a falling piece's object in the rubble queue.</summary>
    public static void RubbleStore(InstancedPiece inst) => Inst?.rubble.Enqueue(inst);
}
