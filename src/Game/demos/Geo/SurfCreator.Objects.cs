using Game.demos.GeoInterf;

namespace Game.demos.Geo;

// The main-thread step of a finished rebuild: every piece gets an object; anchored pieces keep the
// plate's objects from one rebuild to the next, and the rest fall as rubble.
public sealed partial class SurfCreator
{
    /// <summary>Gives every piece of the last rebuild an object and lets the unanchored ones fall.</summary>
    public void MainThreadExec()
    {
        while (promotedobj.Count > 0)
            objs.Push(promotedobj.Pop());
        foreach (var piece in Parts)
        {
            InstancedPiece inst;
            if (objs.Count > 0)
            {
                inst = objs.Pop();
                inst.PartialClear();
            }
            else
            {
                inst = PiecePool.InstancedPieceGet();
            }
            bool standalone;
            if (!piece.Attached)
            {
                if (Used is { } u)
                    foreach (var c in piece.coord)
                    {
                        Volatile.Write(ref u[c.X, c.Y], 0);
                        Health--;
                    }
                PiecePool.RubbleStore(inst);
                standalone = true;
            }
            else
            {
                promotedobj.Push(inst);
                standalone = false;
            }
            inst.Initialize(piece, Transform, this, standalone);
        }
        while (objs.Count > 0)
            PiecePool.InstancedStore(objs.Pop());
    }

    /// <inheritdoc />
    public override void Destroyed()
    {
        if (registered && SurfaceManager.Inst is { } manager)
        {
            manager.Suscriptions.Remove(this);
            if (col is not null)
                manager.SuscribedColliders.Remove(col);
        }
        registered = false;
        // The anchored pieces go back with the rest: a plate that is gone leaves no piece of itself standing.
        while (promotedobj.Count > 0)
            objs.Push(promotedobj.Pop());
        while (objs.Count > 0)
            PiecePool.InstancedStore(objs.Pop());
        foreach (var p in Parts)
            PiecePool.PieceStore(p);
        Parts.Clear();
    }
}
