namespace Game.demos.Geo;

#pragma warning disable CS8981 // the cell type keeps its lower-case name
/// <summary>One cell of a plate's grid, as a piece lists it.</summary>
public readonly struct coord
{
    /// <summary>Cell column.</summary>
    public readonly int X;

    /// <summary>Cell row.</summary>
    public readonly int Y;

    /// <summary>The cell (x, y).</summary>
    public coord(int x, int y)
    {
        X = x;
        Y = y;
    }
}
#pragma warning restore CS8981

/// <summary>
/// One 4-connected piece of a breakable plate found by a rebuild: its cells, their bounds, the face
/// mesh and the border strip, all in cell units. Records are pooled and keep their buffers.
/// </summary>
public sealed class Piece
{
    /// <summary>The plate's cell count along x.</summary>
    public int HRes;

    /// <summary>The plate's cell count along y.</summary>
    public int VRes;

    /// <summary>Smallest cell x of the piece.</summary>
    public int minx = int.MaxValue;

    /// <summary>Smallest cell y.</summary>
    public int miny = int.MaxValue;

    /// <summary>Largest cell x.</summary>
    public int maxx = int.MinValue;

    /// <summary>Largest cell y.</summary>
    public int maxy = int.MinValue;

    /// <summary>The piece's cells.</summary>
    public readonly List<coord> coord = new(20);

    /// <summary>Face mesh vertices.</summary>
    public readonly List<Vector3> Vertices = new(500);

    /// <summary>Face mesh normals.</summary>
    public readonly List<Vector3> Normals = new(500);

    /// <summary>Face mesh indices, three per triangle.</summary>
    public readonly List<int> Triangles = new(500);

    /// <summary>Face vertex index of each emitted point.</summary>
    public readonly Dictionary<Vector3, int?> Indices = new(500, Vector3Comparer.Default);

    /// <summary>Border strip vertices.</summary>
    public readonly List<Vector3> BorderVertices = new(500);

    /// <summary>Border strip indices.</summary>
    public readonly List<int> BorderTriangles = new(500);

    /// <summary>Border vertex index of each emitted point.</summary>
    public readonly Dictionary<Vector3, int?> BorderIndices = new(500, Vector3Comparer.Default);

    /// <summary>Takes the plate's grid size.</summary>
    public void Initialize(int hres, int vres)
    {
        HRes = hres;
        VRes = vres;
    }

    /// <summary>Adds the cell (x, y) to the piece and widens its bounds.</summary>
    public void Insert(int x, int y)
    {
        minx = Math.Min(x, minx);
        miny = Math.Min(y, miny);
        maxx = Math.Max(x, maxx);
        maxy = Math.Max(y, maxy);
        // Plates are limited to 32,768 cells a side when they are created, so the narrowing keeps every index.
        coord.Add(new coord((short)x, (short)y));
    }

    /// <summary>True when the piece touches an edge of the grid and so stays on the plate.</summary>
    public bool Attached => minx == 0 || miny == 0 || maxx == HRes - 1 || maxy == VRes - 1;

    /// <summary>Empties every list and map and resets the bounds.</summary>
    public void Clear()
    {
        coord.Clear();
        PartialClear();
        minx = int.MaxValue;
        miny = int.MaxValue;
        maxx = int.MinValue;
        maxy = int.MinValue;
    }

    /// <summary>Empties the mesh lists and maps only.</summary>
    public void PartialClear()
    {
        Vertices.Clear();
        Normals.Clear();
        Triangles.Clear();
        Indices.Clear();
        BorderVertices.Clear();
        BorderTriangles.Clear();
        BorderIndices.Clear();
    }
}

/// <summary>Exact equality of points, with a spatial hash of their truncated coordinates.</summary>
public sealed class Vector3Comparer : IEqualityComparer<Vector3>
{
    static Vector3Comparer? shared;

    /// <summary>The shared comparer.</summary>
    public static Vector3Comparer Default => shared ??= new Vector3Comparer();

    /// <inheritdoc />
    public bool Equals(Vector3 a, Vector3 b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;

    /// <inheritdoc />
    public int GetHashCode(Vector3 v) => unchecked(((int)v.X * 73856093) ^ ((int)v.Y * 19349663) ^ ((int)v.Z * 83492791));
}

/// <summary>Equality of cells with a spatial hash.</summary>
public sealed class CoordComparer : IEqualityComparer<coord>
{
    static CoordComparer? shared;

    /// <summary>The shared comparer.</summary>
    public static CoordComparer Default => shared ??= new CoordComparer();

    /// <inheritdoc />
    public bool Equals(coord a, coord b) => a.X == b.X && a.Y == b.Y;

    /// <inheritdoc />
    public int GetHashCode(coord c) => unchecked((c.X * 73856093) ^ (c.Y * 19349663));
}
