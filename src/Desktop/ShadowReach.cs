using System.Numerics;

namespace Desktop;

/// <summary>
/// Where on the screen a draw can lie inside the sun's shadow map. The scene shader darkens a pixel
/// only where its point falls inside the map's volume (the cube of the map's clip space: across it
/// within the map, along the rays within its depth, since a point nearer the sun than the map's near
/// plane is never behind a caster). Outside that part of the screen the shadowed program changes
/// nothing, so a software renderer draws those pixels with the program without the map's nine taps.
/// </summary>
static class ShadowReach
{
    /// <summary>
    /// The window pixels (GL's, from the bottom-left, with a pixel to spare all round) where the part of
    /// the world box [<paramref name="min"/>, <paramref name="max"/>] inside the map's volume can
    /// appear through <paramref name="viewProj"/> in the viewport (x, y, width, height); empty when no
    /// part of the box is inside, null when it cannot be bounded (a point of that part at or behind the eye).
    /// </summary>
    public static PixelBox? ScreenBox(Vector3 min, Vector3 max, in Matrix4x4 lightViewProj, in Matrix4x4 lightInverse, in Matrix4x4 viewProj,
        int x, int y, int width, int height)
    {
        // The part is convex: its corners are the box's corners inside the volume, the volume's corners
        // inside the box, and where the edges of either cross the faces of the other.
        Span<Vector3> box = stackalloc Vector3[8], cube = stackalloc Vector3[8], boxInLight = stackalloc Vector3[8], cubeInLight = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            box[i] = new Vector3((i & 1) != 0 ? max.X : min.X, (i & 2) != 0 ? max.Y : min.Y, (i & 4) != 0 ? max.Z : min.Z);
            cubeInLight[i] = new Vector3((i & 1) != 0 ? 1f : -1f, (i & 2) != 0 ? 1f : -1f, (i & 4) != 0 ? 1f : -1f);
            if (!Project(box[i], lightViewProj, out boxInLight[i]) || !Project(cubeInLight[i], lightInverse, out cube[i]))
                return null;
        }
        var bounds = new ScreenBounds(x, y, width, height, viewProj);
        for (int i = 0; i < 8; i++)
        {
            if (Inside(boxInLight[i], new Vector3(-1f), new Vector3(1f)))
                bounds.Add(box[i]);
            if (Inside(cube[i], min, max))
                bounds.Add(cube[i]);
        }
        for (int e = 0; e < 12; e++)
        {
            var (a, b) = Edge(e);
            for (int axis = 0; axis < 3; axis++)
                for (int side = 0; side < 2; side++)
                {
                    // A box edge through a face of the volume (in the map's clip space) ...
                    if (Crossing(boxInLight[a], boxInLight[b], axis, side == 0 ? -1f : 1f, out float t) &&
                        Inside(Vector3.Lerp(boxInLight[a], boxInLight[b], t), new Vector3(-1f), new Vector3(1f)))
                        bounds.Add(Vector3.Lerp(box[a], box[b], t));
                    // ... and an edge of the volume through a face of the box (in the world).
                    if (Crossing(cube[a], cube[b], axis, side == 0 ? Component(min, axis) : Component(max, axis), out t) &&
                        Inside(Vector3.Lerp(cube[a], cube[b], t), min, max))
                        bounds.Add(Vector3.Lerp(cube[a], cube[b], t));
                }
        }
        if (bounds.Behind)
            return null;
        return bounds.Count == 0 ? PixelBox.Empty : PixelBox.Around(bounds.X0, bounds.Y0, bounds.X1, bounds.Y1);
    }

    static bool Project(Vector3 p, in Matrix4x4 m, out Vector3 r)
    {
        var q = Vector4.Transform(new Vector4(p, 1f), m);
        r = new Vector3(q.X, q.Y, q.Z) / q.W;
        return MathF.Abs(q.W) > 1e-12f && float.IsFinite(r.X + r.Y + r.Z);
    }

    // Inclusive, with a hair to spare for the rounding of the points worked out.
    static bool Inside(Vector3 p, Vector3 lo, Vector3 hi)
    {
        var e = (hi - lo) * 1e-5f;
        return p.X >= lo.X - e.X && p.Y >= lo.Y - e.Y && p.Z >= lo.Z - e.Z && p.X <= hi.X + e.X && p.Y <= hi.Y + e.Y && p.Z <= hi.Z + e.Z;
    }

    static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    static bool Crossing(Vector3 a, Vector3 b, int axis, float at, out float t)
    {
        float da = Component(a, axis) - at, db = Component(b, axis) - at;
        t = da / (da - db);
        return (da <= 0f) != (db <= 0f) && float.IsFinite(t);
    }

    // The twelve edges of a box whose corner i has x, y, z from bits 0, 1, 2.
    static (int, int) Edge(int e)
    {
        int axis = e / 4, rest = e % 4;
        int bit = 1 << axis;
        int low = axis == 0 ? rest << 1 : axis == 1 ? (rest & 1) | ((rest & 2) << 1) : rest;
        return (low, low | bit);
    }

    // The screen bounds of the points added, in window pixels.
    ref struct ScreenBounds(int x, int y, int width, int height, Matrix4x4 viewProj)
    {
        public float X0 = float.PositiveInfinity, Y0 = float.PositiveInfinity, X1 = float.NegativeInfinity, Y1 = float.NegativeInfinity;
        public int Count;
        public bool Behind;

        public void Add(Vector3 world)
        {
            var clip = Vector4.Transform(new Vector4(world, 1f), viewProj);
            Count++;
            if (!(clip.W > 1e-4f))
            {
                Behind = true;
                return;
            }
            float sx = x + (clip.X / clip.W * 0.5f + 0.5f) * width, sy = y + (clip.Y / clip.W * 0.5f + 0.5f) * height;
            X0 = MathF.Min(X0, sx);
            Y0 = MathF.Min(Y0, sy);
            X1 = MathF.Max(X1, sx);
            Y1 = MathF.Max(Y1, sy);
        }
    }

    /// <summary>
    /// The parts of <paramref name="whole"/> outside <paramref name="inside"/> (already cut to it), as up
    /// to four boxes that do not overlap: the bands below and above it, and the pieces left and right of
    /// it between them. Returns how many it wrote.
    /// </summary>
    public static int Outside(PixelBox whole, PixelBox inside, Span<PixelBox> parts)
    {
        ReadOnlySpan<PixelBox> around =
        [
            new(whole.Left, whole.Top, whole.Right, inside.Top),
            new(whole.Left, inside.Bottom, whole.Right, whole.Bottom),
            new(whole.Left, inside.Top, inside.Left, inside.Bottom),
            new(inside.Right, inside.Top, whole.Right, inside.Bottom),
        ];
        int n = 0;
        foreach (var b in around)
            if (!b.IsEmpty)
                parts[n++] = b;
        return n;
    }
}
