using System.Numerics;
using Engine.Diagnostics;

namespace Game.demos.Geo;

// The rebuild: 4-connected pieces of the present cells, then marching squares over 2 × 2 blocks of
// cell centres. The face mesh runs from the first to the last cell centre (half a cell inside the
// collider) and only cut edges get border quads: the outer rim of the grid is left open.
public sealed partial class SurfCreator
{
    /// <summary>The most pieces one rebuild can number (ids are single bytes, 0 meaning none).</summary>
    public const int MaxPieces = 255;

    readonly Stack<(int X, int Y)> fillStack = new();

    /// <summary>Cells that crumbled in the last rebuild because it found more than <see cref="MaxPieces"/> pieces.</summary>
    public int Crumbled { get; private set; }

    /// <summary>Returns the old pieces, numbers the present cells into pieces and fills their cells and bounds.</summary>
    public void CreateParts()
    {
        foreach (var p in Parts)
            PiecePool.PieceStore(p);
        Parts.Clear();
        Crumbled = 0;
        var used = Used;
        var marked = Marked;
        if (used is null || marked is null)
            return;
        Array.Clear(marked);
        for (int x = 0; x < HRes; x++)
            for (int y = 0; y < VRes; y++)
            {
                if (Volatile.Read(ref used[x, y]) == 0 || marked[x, y] != 0)
                    continue;
                if (Parts.Count < MaxPieces)
                {
                    var piece = PiecePool.PieceGet();
                    piece.Initialize(HRes, VRes);
                    Parts.Add(piece);
                    Expand(x, y, piece, Parts.Count);
                }
                else
                {
                    // No byte id is left for this piece: it crumbles away, so the rebuild ends and
                    // the plate never holds material it does not show.
                    Expand(x, y, null, 0);
                }
            }
        if (Crumbled > 0)
            Log.Warning($"{this}: a rebuild found more than {MaxPieces} pieces; {Crumbled} cells of the rest crumbled away.");
    }

    /// <summary>
    /// Fills one piece from the seed (x, y) over 4-connected present cells. With no piece, the cells are
    /// cleared instead (a piece beyond the id range).
    /// </summary>
    public void Expand(int x, int y, Piece? piece, int id)
    {
        var used = Used!;
        var marked = Marked!;
        fillStack.Clear();
        fillStack.Push((x, y));
        while (fillStack.Count > 0)
        {
            var (cx, cy) = fillStack.Pop();
            if (cx < 0 || cy < 0 || cx >= HRes || cy >= VRes)
                continue;
            if (Volatile.Read(ref used[cx, cy]) == 0 || marked[cx, cy] != 0)
                continue;
            if (piece is null)
            {
                Volatile.Write(ref used[cx, cy], 0);
                Health--;
                Crumbled++;
            }
            else
            {
                marked[cx, cy] = (byte)id;
                piece.Insert(cx, cy);
            }
            fillStack.Push((cx + 1, cy));
            fillStack.Push((cx - 1, cy));
            fillStack.Push((cx, cy + 1));
            fillStack.Push((cx, cy - 1));
        }
    }

    /// <summary>Emits the face meshes, border strips and face normals of all pieces.</summary>
    public void ProcessParts()
    {
        var used = Used;
        var marked = Marked;
        if (used is null || marked is null)
            return;
        for (int i = 0; i < HRes - 1; i++)
            for (int j = 0; j < VRes - 1; j++)
            {
                Corner(used, marked, i, j + 1, 8);
                Corner(used, marked, i + 1, j + 1, 4);
                Corner(used, marked, i + 1, j, 2);
                Corner(used, marked, i, j, 1);
                for (int k = 0; k < BufID.Count; k++)
                    TriangulateSquare(BufVal[k], i, j, BufID[k]);
                BufID.Clear();
                BufVal.Clear();
            }
        foreach (var p in Parts)
            for (int k = 0; k < p.Vertices.Count; k++)
                p.Normals.Add(new Vector3(0f, 0f, -1f));
    }

    void Corner(byte[,] used, byte[,] marked, int x, int y, int bit)
    {
        if (Volatile.Read(ref used[x, y]) == 0)
            return;
        int id = marked[x, y];
        if (id == 0)
            return;
        int at = BufID.IndexOf(id);
        if (at < 0)
        {
            BufID.Add(id);
            BufVal.Add(bit);
        }
        else
        {
            BufVal[at] += bit;
        }
    }

    /// <summary>Centre of cell (i, j).</summary>
    public Vector3 bottomLeft(int i, int j) => new(i + 0.5f, j + 0.5f, 0f);
    /// <summary>Centre of cell (i + 1, j).</summary>
    public Vector3 bottomRight(int i, int j) => new(i + 1.5f, j + 0.5f, 0f);
    /// <summary>Centre of cell (i + 1, j + 1).</summary>
    public Vector3 topRight(int i, int j) => new(i + 1.5f, j + 1.5f, 0f);
    /// <summary>Centre of cell (i, j + 1).</summary>
    public Vector3 topLeft(int i, int j) => new(i + 0.5f, j + 1.5f, 0f);
    /// <summary>Middle of the block's bottom side.</summary>
    public Vector3 centreBottom(int i, int j) => new(i + 1f, j + 0.5f, 0f);
    /// <summary>Middle of the block's right side.</summary>
    public Vector3 centreRight(int i, int j) => new(i + 1.5f, j + 1f, 0f);
    /// <summary>Middle of the block's top side.</summary>
    public Vector3 centreTop(int i, int j) => new(i + 1f, j + 1.5f, 0f);
    /// <summary>Middle of the block's left side.</summary>
    public Vector3 centreLeft(int i, int j) => new(i + 0.5f, j + 1f, 0f);
    /// <summary><see cref="bottomLeft"/> on the back (z = 1).</summary>
    public Vector3 backbottomLeft(int i, int j) => bottomLeft(i, j) with { Z = 1f };
    /// <summary><see cref="bottomRight"/> on the back.</summary>
    public Vector3 backbottomRight(int i, int j) => bottomRight(i, j) with { Z = 1f };
    /// <summary><see cref="topRight"/> on the back.</summary>
    public Vector3 backtopRight(int i, int j) => topRight(i, j) with { Z = 1f };
    /// <summary><see cref="topLeft"/> on the back.</summary>
    public Vector3 backtopLeft(int i, int j) => topLeft(i, j) with { Z = 1f };
    /// <summary><see cref="centreBottom"/> on the back.</summary>
    public Vector3 backcentreBottom(int i, int j) => centreBottom(i, j) with { Z = 1f };
    /// <summary><see cref="centreRight"/> on the back.</summary>
    public Vector3 backcentreRight(int i, int j) => centreRight(i, j) with { Z = 1f };
    /// <summary><see cref="centreTop"/> on the back.</summary>
    public Vector3 backcentreTop(int i, int j) => centreTop(i, j) with { Z = 1f };
    /// <summary><see cref="centreLeft"/> on the back.</summary>
    public Vector3 backcentreLeft(int i, int j) => centreLeft(i, j) with { Z = 1f };

    /// <summary>Emits one piece's share (corner bits <paramref name="config"/>) of the block with lower-left cell (x, y).</summary>
    public void TriangulateSquare(int config, int x, int y, int key)
    {
        int i = x, j = y;
        switch (config)
        {
            case 1:
                TriMeshFromPoints(key, centreLeft(i, j), centreBottom(i, j), bottomLeft(i, j));
                BorderForMeshFromPoints(key, backcentreLeft(i, j), backcentreBottom(i, j), centreBottom(i, j), centreLeft(i, j));
                break;
            case 2:
                TriMeshFromPoints(key, bottomRight(i, j), centreBottom(i, j), centreRight(i, j));
                BorderForMeshFromPoints(key, backcentreBottom(i, j), backcentreRight(i, j), centreRight(i, j), centreBottom(i, j));
                break;
            case 3:
                ForMeshFromPoints(key, centreRight(i, j), bottomRight(i, j), bottomLeft(i, j), centreLeft(i, j));
                BorderForMeshFromPoints(key, centreRight(i, j), centreLeft(i, j), backcentreLeft(i, j), backcentreRight(i, j));
                break;
            case 4:
                TriMeshFromPoints(key, topRight(i, j), centreRight(i, j), centreTop(i, j));
                BorderForMeshFromPoints(key, centreTop(i, j), centreRight(i, j), backcentreRight(i, j), backcentreTop(i, j));
                break;
            case 5:
                TriMeshFromPoints(key, centreTop(i, j), topRight(i, j), centreRight(i, j));
                TriMeshFromPoints(key, centreBottom(i, j), bottomLeft(i, j), centreLeft(i, j));
                BorderForMeshFromPoints(key, backcentreLeft(i, j), backcentreBottom(i, j), centreBottom(i, j), centreLeft(i, j));
                BorderForMeshFromPoints(key, centreTop(i, j), centreRight(i, j), backcentreRight(i, j), backcentreTop(i, j));
                break;
            case 6:
                ForMeshFromPoints(key, centreTop(i, j), topRight(i, j), bottomRight(i, j), centreBottom(i, j));
                BorderForMeshFromPoints(key, centreTop(i, j), centreBottom(i, j), backcentreBottom(i, j), backcentreTop(i, j));
                break;
            case 7:
                FiveMeshFromPoints(key, centreTop(i, j), topRight(i, j), bottomRight(i, j), bottomLeft(i, j), centreLeft(i, j));
                BorderForMeshFromPoints(key, backcentreLeft(i, j), backcentreTop(i, j), centreTop(i, j), centreLeft(i, j));
                break;
            case 8:
                TriMeshFromPoints(key, topLeft(i, j), centreTop(i, j), centreLeft(i, j));
                BorderForMeshFromPoints(key, centreLeft(i, j), centreTop(i, j), backcentreTop(i, j), backcentreLeft(i, j));
                break;
            case 9:
                ForMeshFromPoints(key, topLeft(i, j), centreTop(i, j), centreBottom(i, j), bottomLeft(i, j));
                BorderForMeshFromPoints(key, backcentreTop(i, j), backcentreBottom(i, j), centreBottom(i, j), centreTop(i, j));
                break;
            case 10:
                TriMeshFromPoints(key, topLeft(i, j), centreTop(i, j), centreLeft(i, j));
                TriMeshFromPoints(key, centreRight(i, j), bottomRight(i, j), centreBottom(i, j));
                BorderForMeshFromPoints(key, backcentreBottom(i, j), backcentreRight(i, j), centreRight(i, j), centreBottom(i, j));
                BorderForMeshFromPoints(key, centreLeft(i, j), centreTop(i, j), backcentreTop(i, j), backcentreLeft(i, j));
                break;
            case 11:
                FiveMeshFromPoints(key, topLeft(i, j), centreTop(i, j), centreRight(i, j), bottomRight(i, j), bottomLeft(i, j));
                BorderForMeshFromPoints(key, backcentreTop(i, j), backcentreRight(i, j), centreRight(i, j), centreTop(i, j));
                break;
            case 12:
                ForMeshFromPoints(key, topLeft(i, j), topRight(i, j), centreRight(i, j), centreLeft(i, j));
                BorderForMeshFromPoints(key, backcentreRight(i, j), backcentreLeft(i, j), centreLeft(i, j), centreRight(i, j));
                break;
            case 13:
                FiveMeshFromPoints(key, topLeft(i, j), topRight(i, j), centreRight(i, j), centreBottom(i, j), bottomLeft(i, j));
                BorderForMeshFromPoints(key, centreBottom(i, j), centreRight(i, j), backcentreRight(i, j), backcentreBottom(i, j));
                break;
            case 14:
                FiveMeshFromPoints(key, topLeft(i, j), topRight(i, j), bottomRight(i, j), centreBottom(i, j), centreLeft(i, j));
                BorderForMeshFromPoints(key, centreLeft(i, j), centreBottom(i, j), backcentreBottom(i, j), backcentreLeft(i, j));
                break;
            case 15:
                ForMeshFromPoints(key, topLeft(i, j), topRight(i, j), bottomRight(i, j), bottomLeft(i, j));
                break;
        }
    }

    /// <summary>A face triangle.</summary>
    public void TriMeshFromPoints(int key, Vector3 a, Vector3 b, Vector3 c)
    {
        IndicesBuf.Clear();
        TryAdd(a, key); TryAdd(b, key); TryAdd(c, key);
        CreateTriangle(IndicesBuf[0], IndicesBuf[1], IndicesBuf[2], key);
    }

    /// <summary>A face quad as a fan of two triangles.</summary>
    public void ForMeshFromPoints(int key, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        IndicesBuf.Clear();
        TryAdd(a, key); TryAdd(b, key); TryAdd(c, key); TryAdd(d, key);
        CreateTriangle(IndicesBuf[0], IndicesBuf[1], IndicesBuf[2], key);
        CreateTriangle(IndicesBuf[0], IndicesBuf[2], IndicesBuf[3], key);
    }

    /// <summary>A face pentagon as a fan of three triangles.</summary>
    public void FiveMeshFromPoints(int key, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 e)
    {
        IndicesBuf.Clear();
        TryAdd(a, key); TryAdd(b, key); TryAdd(c, key); TryAdd(d, key); TryAdd(e, key);
        CreateTriangle(IndicesBuf[0], IndicesBuf[1], IndicesBuf[2], key);
        CreateTriangle(IndicesBuf[0], IndicesBuf[2], IndicesBuf[3], key);
        CreateTriangle(IndicesBuf[0], IndicesBuf[3], IndicesBuf[4], key);
    }

    /// <summary>A face hexagon as a fan of four triangles.</summary>
    public void SixMeshFromPoints(int key, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 e, Vector3 f)
    {
        IndicesBuf.Clear();
        TryAdd(a, key); TryAdd(b, key); TryAdd(c, key); TryAdd(d, key); TryAdd(e, key); TryAdd(f, key);
        CreateTriangle(IndicesBuf[0], IndicesBuf[1], IndicesBuf[2], key);
        CreateTriangle(IndicesBuf[0], IndicesBuf[2], IndicesBuf[3], key);
        CreateTriangle(IndicesBuf[0], IndicesBuf[3], IndicesBuf[4], key);
        CreateTriangle(IndicesBuf[0], IndicesBuf[4], IndicesBuf[5], key);
    }

    /// <summary>A border quad as two triangles.</summary>
    public void BorderForMeshFromPoints(int key, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        IndicesBuf.Clear();
        BorderTryAdd(a, key); BorderTryAdd(b, key); BorderTryAdd(c, key); BorderTryAdd(d, key);
        BorderCreateTriangle(IndicesBuf[0], IndicesBuf[1], IndicesBuf[2], key);
        BorderCreateTriangle(IndicesBuf[0], IndicesBuf[2], IndicesBuf[3], key);
    }

    /// <summary>Adds a face point to the piece without duplicates and records its index for the polygon.</summary>
    public void TryAdd(Vector3 point, int key)
    {
        var p = Parts[key - 1];
        if (!p.Indices.TryGetValue(point, out var index) || index is null)
        {
            index = p.Vertices.Count;
            p.Vertices.Add(point);
            p.Indices[point] = index;
        }
        IndicesBuf.Add(index.Value);
    }

    /// <summary>Adds a border point to the piece without duplicates and records its index for the quad.</summary>
    public void BorderTryAdd(Vector3 point, int key)
    {
        var p = Parts[key - 1];
        if (!p.BorderIndices.TryGetValue(point, out var index) || index is null)
        {
            index = p.BorderVertices.Count;
            p.BorderVertices.Add(point);
            p.BorderIndices[point] = index;
        }
        IndicesBuf.Add(index.Value);
    }

    /// <summary>Appends a face triangle.</summary>
    public void CreateTriangle(int a, int b, int c, int key)
    {
        var t = Parts[key - 1].Triangles;
        t.Add(a); t.Add(b); t.Add(c);
    }

    /// <summary>Appends a border triangle.</summary>
    public void BorderCreateTriangle(int a, int b, int c, int key)
    {
        var t = Parts[key - 1].BorderTriangles;
        t.Add(a); t.Add(b); t.Add(c);
    }
}
