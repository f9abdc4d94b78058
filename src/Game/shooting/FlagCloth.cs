using System.Numerics;
using Engine.Components;
using Engine.Rendering;

namespace Game.shooting;

/// <summary>
/// A small cloth for a flag: a grid of points in the object's local x-y plane, pinned along its
/// left edge (x = 0), integrated with Verlet steps under gravity and the accelerations the game sets,
/// and written into the object's mesh each physics step. Accelerations are world m/s².
/// </summary>
public sealed class FlagCloth : Component
{
    /// <summary>Points along the flag's length and height.</summary>
    public int Columns = 10, Rows = 6;

    /// <summary>The flag's length and height in metres.</summary>
    public float Width = 1.5f, Height = 0.9f;

    /// <summary>A steady acceleration on every point, world m/s² (the wind's push).</summary>
    public Vector3 ExternalAcceleration;

    /// <summary>The scale of a random acceleration that flutters the points, world m/s².</summary>
    public Vector3 RandomAcceleration;

    /// <summary>Fraction of the velocity kept per second; lower values calm the cloth.</summary>
    public float Damping = 0.35f;

    Vector3[] points = [], previous = [], rest = [];
    Mesh? mesh;
    uint noise = 2463534242;

    /// <summary>The simulated points in the object's local space, row by row.</summary>
    public ReadOnlySpan<Vector3> Points => points;

    /// <summary>Builds the grid and its mesh.</summary>
    public override void Created()
    {
        int n = Columns * Rows;
        points = new Vector3[n];
        previous = new Vector3[n];
        rest = new Vector3[n];
        var b = new MeshBuilder();
        for (int r = 0; r < Rows; r++)
        {
            for (int c = 0; c < Columns; c++)
            {
                float u = c / (float)(Columns - 1), v = r / (float)(Rows - 1);
                var p = new Vector3(u * Width, -v * Height, 0f);
                int i = r * Columns + c;
                points[i] = previous[i] = rest[i] = p;
                b.AddVertex(p, -Vector3.UnitZ, new Vector2(u, 1f - v));
            }
        }
        for (int r = 0; r + 1 < Rows; r++)
        {
            for (int c = 0; c + 1 < Columns; c++)
            {
                int i = r * Columns + c;
                b.AddQuad(i, i + 1, i + 1 + Columns, i + Columns);
            }
        }
        mesh = b.ToMesh("Flag");
        mesh.IsDynamic = true;
        if (GetComponent<MeshFilter>() is { } filter)
            filter.SharedMesh = mesh;
    }

    /// <summary>Advances the cloth by one physics step in a few sub-steps.</summary>
    public override void PhysicsStep()
    {
        if (points.Length == 0)
            return;
        const int SubSteps = 6;
        float dt = World.Time.FixedDeltaTime / SubSteps;
        var toLocal = Quaternion.Inverse(Transform.Rotation);
        var steady = Vector3.Transform(ExternalAcceleration + new Vector3(0f, -9.81f, 0f), toLocal);
        var flutter = Vector3.Transform(RandomAcceleration, toLocal);
        float keep = MathF.Pow(Damping, dt);
        float dx = Width / (Columns - 1), dy = Height / (Rows - 1);
        for (int s = 0; s < SubSteps; s++)
        {
            for (int i = 0; i < points.Length; i++)
            {
                if (i % Columns == 0)
                    continue;
                var a = steady + flutter * new Vector3(Noise(), Noise(), Noise());
                var p = points[i];
                points[i] = p + (p - previous[i]) * keep + a * (dt * dt);
                previous[i] = p;
            }
            for (int k = 0; k < 3; k++)
            {
                for (int r = 0; r < Rows; r++)
                {
                    for (int c = 0; c < Columns; c++)
                    {
                        int i = r * Columns + c;
                        if (c + 1 < Columns)
                            Constrain(i, i + 1, dx);
                        if (r + 1 < Rows)
                            Constrain(i, i + Columns, dy);
                    }
                }
            }
        }
        if (mesh is not null)
        {
            var v = mesh.Vertices;
            points.AsSpan().CopyTo(v);
            mesh.Vertices = v;
            mesh.RecalculateNormals();
        }
    }

    void Constrain(int a, int b, float length)
    {
        var d = points[b] - points[a];
        float l = d.Length();
        if (l < 1e-6f)
            return;
        var fix = d * ((l - length) / l);
        bool pa = a % Columns == 0, pb = b % Columns == 0;
        if (pa && pb)
            return;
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

    // A cheap xorshift in [-1, 1] for the flutter.
    float Noise()
    {
        noise ^= noise << 13;
        noise ^= noise >> 17;
        noise ^= noise << 5;
        return (noise >> 8) * (2f / (1 << 24)) - 1f;
    }
}

/// <summary>The wind that vegetation sways in: its direction is the object's forward axis.</summary>
public sealed class WindZone : Component
{
    /// <summary>The wind's turbulence.</summary>
    public float WindTurbulence;

    /// <summary>The size of the wind's gusts.</summary>
    public float WindPulseMagnitude;

    /// <summary>The steady strength along the forward axis.</summary>
    public float WindMain = 1f;
}
