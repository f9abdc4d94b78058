using Engine.Components;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Physics;

/// <summary>
/// A small rectangular cloth, such as a flag: a grid of points in the object's local x-y plane (x along
/// its length, y downwards from its top edge), pinned along the edge at x = 0, moved with Verlet steps
/// under gravity, <see cref="ExternalAcceleration"/> and a random flutter scaled by
/// <see cref="RandomAcceleration"/>, and held together by distance constraints between neighbours.
/// Every physics step it sub-steps itself and writes the points into its own mesh, which it gives the
/// object's <see cref="MeshFilter"/>. Accelerations are world m/s²; after warm-up a step allocates nothing.
/// </summary>
public sealed class Cloth : Component
{
    int columns = 10, rows = 6;
    float width = 1.5f, height = 0.9f;
    bool built;
    Vector3[] points = [], previous = [];
    Mesh? mesh;
    XorShiftRandom random = new(2463534);

    /// <summary>Points along the cloth's length (at least 2); changing it rebuilds the cloth flat.</summary>
    public int Columns
    {
        get => columns;
        set { columns = Math.Max(2, value); built = false; }
    }

    /// <summary>Points along the cloth's height (at least 2); changing it rebuilds the cloth flat.</summary>
    public int Rows
    {
        get => rows;
        set { rows = Math.Max(2, value); built = false; }
    }

    /// <summary>The cloth's length in metres (along local x); changing it rebuilds the cloth flat.</summary>
    public float Width
    {
        get => width;
        set { width = float.IsFinite(value) ? MathF.Max(value, 0.001f) : 0.001f; built = false; }
    }

    /// <summary>The cloth's height in metres (down local y); changing it rebuilds the cloth flat.</summary>
    public float Height
    {
        get => height;
        set { height = float.IsFinite(value) ? MathF.Max(value, 0.001f) : 0.001f; built = false; }
    }

    /// <summary>A steady acceleration on every free point, world m/s² (a wind's push).</summary>
    public Vector3 ExternalAcceleration { get; set; }

    /// <summary>The scale of a random acceleration, drawn afresh per point and sub-step in [−1, 1] on each axis, world m/s².</summary>
    public Vector3 RandomAcceleration { get; set; }

    /// <summary>Fraction of the points' velocity kept per second (0 to 1); lower values calm the cloth.</summary>
    public float Damping { get; set; } = 0.35f;

    /// <summary>Whether the world's gravity (9.81 m/s² down) pulls on the points.</summary>
    public bool UseGravity { get; set; } = true;

    /// <summary>Verlet sub-steps per physics step.</summary>
    public int SubSteps { get; set; } = 6;

    /// <summary>The simulated points in the object's local space, row by row from the top edge.</summary>
    public ReadOnlySpan<Vector3> Points
    {
        get
        {
            EnsureBuilt();
            return points;
        }
    }

    /// <summary>The cloth's mesh (its vertices are <see cref="Points"/>), built on first use.</summary>
    public Mesh Mesh
    {
        get
        {
            EnsureBuilt();
            return mesh!;
        }
    }

    /// <summary>Seeds the flutter's generator so a run repeats.</summary>
    public void SetRandomSeed(int seed) => random = new XorShiftRandom(seed);

    /// <inheritdoc />
    public override void Started() => EnsureBuilt();

    /// <inheritdoc />
    public override void PhysicsStep() => Simulate(World.Time.FixedDeltaTime);

    /// <summary>Advances the cloth by <paramref name="seconds"/> in <see cref="SubSteps"/> sub-steps and updates its mesh (the world calls it every physics step).</summary>
    public void Simulate(float seconds)
    {
        EnsureBuilt();
        if (!(seconds > 0f) || !float.IsFinite(seconds))
            return;
        int subSteps = Math.Max(1, SubSteps);
        float dt = seconds / subSteps;
        var toLocal = Quaternion.Inverse(Transform.Rotation);
        var gravity = UseGravity ? new Vector3(0f, -9.81f, 0f) : Vector3.Zero;
        var steady = Vector3.Transform(ExternalAcceleration + gravity, toLocal);
        var flutter = Vector3.Transform(RandomAcceleration, toLocal);
        float keep = MathF.Pow(Math.Clamp(Damping, 0f, 1f), dt);
        float dx = width / (columns - 1), dy = height / (rows - 1);
        for (int s = 0; s < subSteps; s++)
        {
            for (int i = 0; i < points.Length; i++)
            {
                if (i % columns == 0)
                    continue;
                var a = steady + flutter * new Vector3(Noise(), Noise(), Noise());
                var p = points[i];
                points[i] = p + (p - previous[i]) * keep + a * (dt * dt);
                previous[i] = p;
            }
            for (int k = 0; k < 3; k++)
            {
                for (int r = 0; r < rows; r++)
                {
                    for (int c = 0; c < columns; c++)
                    {
                        int i = r * columns + c;
                        if (c + 1 < columns)
                            Constrain(i, i + 1, dx);
                        if (r + 1 < rows)
                            Constrain(i, i + columns, dy);
                    }
                }
            }
        }
        var v = mesh!.Vertices;
        points.AsSpan().CopyTo(v);
        mesh.Vertices = v;
        mesh.RecalculateNormals();
    }

    void EnsureBuilt()
    {
        if (built)
            return;
        built = true;
        int n = columns * rows;
        points = new Vector3[n];
        previous = new Vector3[n];
        var b = new MeshBuilder();
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                float u = c / (float)(columns - 1), v = r / (float)(rows - 1);
                var p = new Vector3(u * width, -v * height, 0f);
                int i = r * columns + c;
                points[i] = previous[i] = p;
                b.AddVertex(p, -Vector3.UnitZ, new Vector2(u, 1f - v));
            }
        }
        for (int r = 0; r + 1 < rows; r++)
        {
            for (int c = 0; c + 1 < columns; c++)
            {
                int i = r * columns + c;
                b.AddQuad(i, i + 1, i + 1 + columns, i + columns);
            }
        }
        mesh = b.ToMesh("Cloth");
        mesh.IsDynamic = true;
        if (IsAttached && GetComponent<MeshFilter>() is { } filter)
            filter.SharedMesh = mesh;
    }

    void Constrain(int a, int b, float length)
    {
        bool pa = a % columns == 0, pb = b % columns == 0;
        if (pa && pb)
            return;
        var d = points[b] - points[a];
        float l = d.Length();
        if (l < 1e-6f)
            return;
        var fix = d * ((l - length) / l);
        if (pa)
            points[b] -= fix;
        else if (pb)
            points[a] += fix;
        else
        {
            points[a] += fix * 0.5f;
            points[b] -= fix * 0.5f;
        }
    }

    float Noise() => random.NextFloat() * 2f - 1f;
}
