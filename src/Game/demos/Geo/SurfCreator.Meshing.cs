using static Game.demos.Geo.BlockPoint;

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
        if ((uint)config >= (uint)BlockCase.ByConfig.Length)
            return;
        var block = BlockCase.ByConfig[config];
        Span<Vector3> points = stackalloc Vector3[5];
        foreach (var polygon in block.Front)
            Fan(key, BlockCase.Place(this, polygon, x, y, points), border: false);
        foreach (var quad in block.Border)
            Fan(key, BlockCase.Place(this, quad, x, y, points), border: true);
    }

    /// <summary>A face triangle.</summary>
    public void TriMeshFromPoints(int key, Vector3 a, Vector3 b, Vector3 c) => Fan(key, [a, b, c], border: false);

    /// <summary>A face quad as a fan of two triangles.</summary>
    public void ForMeshFromPoints(int key, Vector3 a, Vector3 b, Vector3 c, Vector3 d) => Fan(key, [a, b, c, d], border: false);

    /// <summary>A face pentagon as a fan of three triangles.</summary>
    public void FiveMeshFromPoints(int key, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 e) => Fan(key, [a, b, c, d, e], border: false);

    /// <summary>A face hexagon as a fan of four triangles.</summary>
    public void SixMeshFromPoints(int key, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 e, Vector3 f) => Fan(key, [a, b, c, d, e, f], border: false);

    /// <summary>A border quad as two triangles.</summary>
    public void BorderForMeshFromPoints(int key, Vector3 a, Vector3 b, Vector3 c, Vector3 d) => Fan(key, [a, b, c, d], border: true);

    /// <summary>
    /// Emits the polygon P0 … Pn−1 as the triangles (P0, P1, P2), (P0, P2, P3), … of the piece's face, or of
    /// its border strip: the points join the piece's vertices first, their indices gathered in <see cref="IndicesBuf"/>.
    /// </summary>
    void Fan(int key, ReadOnlySpan<Vector3> points, bool border)
    {
        IndicesBuf.Clear();
        foreach (var point in points)
        {
            if (border)
                BorderTryAdd(point, key);
            else
                TryAdd(point, key);
        }
        for (int k = 2; k < points.Length; k++)
        {
            if (border)
                BorderCreateTriangle(IndicesBuf[0], IndicesBuf[k - 1], IndicesBuf[k], key);
            else
                CreateTriangle(IndicesBuf[0], IndicesBuf[k - 1], IndicesBuf[k], key);
        }
    }

    /// <summary>Adds a face point to the piece without duplicates and records its index for the polygon.</summary>
    public void TryAdd(Vector3 point, int key)
    {
        var p = Parts[key - 1];
        IndicesBuf.Add(IndexOf(point, p.Vertices, p.Indices));
    }

    /// <summary>Adds a border point to the piece without duplicates and records its index for the quad.</summary>
    public void BorderTryAdd(Vector3 point, int key)
    {
        var p = Parts[key - 1];
        IndicesBuf.Add(IndexOf(point, p.BorderVertices, p.BorderIndices));
    }

    /// <summary>The index of <paramref name="point"/> among <paramref name="vertices"/>, appended when it is not there yet.</summary>
    static int IndexOf(Vector3 point, List<Vector3> vertices, Dictionary<Vector3, int?> indices)
    {
        if (!indices.TryGetValue(point, out var index) || index is null)
        {
            index = vertices.Count;
            vertices.Add(point);
            indices[point] = index;
        }
        return index.Value;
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

/// <summary>The points of a block that polygons run through: front (z = 0), or back (z = 1) with <see cref="Back"/>.</summary>
file enum BlockPoint : byte
{
    BottomLeft,
    BottomRight,
    TopRight,
    TopLeft,
    CentreBottom,
    CentreRight,
    CentreTop,
    CentreLeft,
    Back = 8,
    BackCentreBottom = Back | CentreBottom,
    BackCentreRight = Back | CentreRight,
    BackCentreTop = Back | CentreTop,
    BackCentreLeft = Back | CentreLeft,
}

/// <summary>
/// What a piece emits in one block, by its configuration (the sum of the corner bits it owns: (i, j) 1,
/// (i + 1, j) 2, (i + 1, j + 1) 4, (i, j + 1) 8): its face polygons, each clockwise seen from −z, and the
/// border quads of its cut edges. Diagonal corners (5 and 10) stay two triangles, never joined through the centre.
/// </summary>
file readonly record struct BlockCase(BlockPoint[][] Front, BlockPoint[][] Border)
{
    public static readonly BlockCase[] ByConfig =
    [
        new([], []),
        new([[CentreLeft, CentreBottom, BottomLeft]], [[BackCentreLeft, BackCentreBottom, CentreBottom, CentreLeft]]),
        new([[BottomRight, CentreBottom, CentreRight]], [[BackCentreBottom, BackCentreRight, CentreRight, CentreBottom]]),
        new([[CentreRight, BottomRight, BottomLeft, CentreLeft]], [[CentreRight, CentreLeft, BackCentreLeft, BackCentreRight]]),
        new([[TopRight, CentreRight, CentreTop]], [[CentreTop, CentreRight, BackCentreRight, BackCentreTop]]),
        new([[CentreTop, TopRight, CentreRight], [CentreBottom, BottomLeft, CentreLeft]],
            [[BackCentreLeft, BackCentreBottom, CentreBottom, CentreLeft], [CentreTop, CentreRight, BackCentreRight, BackCentreTop]]),
        new([[CentreTop, TopRight, BottomRight, CentreBottom]], [[CentreTop, CentreBottom, BackCentreBottom, BackCentreTop]]),
        new([[CentreTop, TopRight, BottomRight, BottomLeft, CentreLeft]], [[BackCentreLeft, BackCentreTop, CentreTop, CentreLeft]]),
        new([[TopLeft, CentreTop, CentreLeft]], [[CentreLeft, CentreTop, BackCentreTop, BackCentreLeft]]),
        new([[TopLeft, CentreTop, CentreBottom, BottomLeft]], [[BackCentreTop, BackCentreBottom, CentreBottom, CentreTop]]),
        new([[TopLeft, CentreTop, CentreLeft], [CentreRight, BottomRight, CentreBottom]],
            [[BackCentreBottom, BackCentreRight, CentreRight, CentreBottom], [CentreLeft, CentreTop, BackCentreTop, BackCentreLeft]]),
        new([[TopLeft, CentreTop, CentreRight, BottomRight, BottomLeft]], [[BackCentreTop, BackCentreRight, CentreRight, CentreTop]]),
        new([[TopLeft, TopRight, CentreRight, CentreLeft]], [[BackCentreRight, BackCentreLeft, CentreLeft, CentreRight]]),
        new([[TopLeft, TopRight, CentreRight, CentreBottom, BottomLeft]], [[CentreBottom, CentreRight, BackCentreRight, BackCentreBottom]]),
        new([[TopLeft, TopRight, BottomRight, CentreBottom, CentreLeft]], [[CentreLeft, CentreBottom, BackCentreBottom, BackCentreLeft]]),
        new([[TopLeft, TopRight, BottomRight, BottomLeft]], []),
    ];

    /// <summary>The points <paramref name="names"/> of the plate's block with lower-left cell (i, j), written into <paramref name="into"/>.</summary>
    public static Span<Vector3> Place(SurfCreator plate, BlockPoint[] names, int i, int j, Span<Vector3> into)
    {
        for (int k = 0; k < names.Length; k++)
        {
            var front = (names[k] & ~BlockPoint.Back) switch
            {
                BottomLeft => plate.bottomLeft(i, j),
                BottomRight => plate.bottomRight(i, j),
                TopRight => plate.topRight(i, j),
                TopLeft => plate.topLeft(i, j),
                CentreBottom => plate.centreBottom(i, j),
                CentreRight => plate.centreRight(i, j),
                CentreTop => plate.centreTop(i, j),
                _ => plate.centreLeft(i, j),
            };
            into[k] = (names[k] & BlockPoint.Back) != 0 ? front with { Z = 1f } : front;
        }
        return into[..names.Length];
    }
}
