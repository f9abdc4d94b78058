using System.Numerics;

namespace Desktop;

/// <summary>
/// Where a box and a camera's view volume overlap: the corners of that convex piece, from the box's
/// faces cut by the view's six planes and the view's faces cut by the box's. Used to bound which part
/// of a picture sampled by world position (the sun's cookie) a view can reach.
/// </summary>
static class BoxClip
{
    /// <summary>
    /// Adds to <paramref name="corners"/> the corners of the part of the box [min, max] inside the view
    /// volume of <paramref name="viewProjection"/> (world to clip space, row vectors, x, y, z within ±w);
    /// false when the view volume cannot be worked out (then nothing is added).
    /// </summary>
    public static bool Overlap(Vector3 min, Vector3 max, in Matrix4x4 viewProjection, List<Vector3> corners)
    {
        if (!Matrix4x4.Invert(viewProjection, out var toWorld))
            return false;
        Span<Vector4> viewPlanes = stackalloc Vector4[6];
        var m = viewProjection;
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        viewPlanes[0] = c3 + c0;
        viewPlanes[1] = c3 - c0;
        viewPlanes[2] = c3 + c1;
        viewPlanes[3] = c3 - c1;
        viewPlanes[4] = c3 + c2;
        viewPlanes[5] = c3 - c2;
        Span<Vector4> boxPlanes =
        [
            new(1, 0, 0, -min.X), new(-1, 0, 0, max.X),
            new(0, 1, 0, -min.Y), new(0, -1, 0, max.Y),
            new(0, 0, 1, -min.Z), new(0, 0, -1, max.Z),
        ];
        Span<Vector3> box = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            box[i] = new Vector3((i & 1) != 0 ? max.X : min.X, (i & 2) != 0 ? max.Y : min.Y, (i & 4) != 0 ? max.Z : min.Z);
        Span<Vector3> view = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var c = Vector4.Transform(new Vector4((i & 1) != 0 ? 1 : -1, (i & 2) != 0 ? 1 : -1, (i & 4) != 0 ? 1 : -1, 1), toWorld);
            if (!(MathF.Abs(c.W) > 1e-12f))
                return false;
            view[i] = new Vector3(c.X, c.Y, c.Z) / c.W;
        }
        AddFaces(box, viewPlanes, corners);
        AddFaces(view, boxPlanes, corners);
        return true;
    }

    // The six faces of the hexahedron with these corners (bit 0 x, bit 1 y, bit 2 z), each cut by
    // every plane (a·p + w ≥ 0 inside); the corners left go into the list.
    static void AddFaces(ReadOnlySpan<Vector3> hex, ReadOnlySpan<Vector4> planes, List<Vector3> corners)
    {
        ReadOnlySpan<int> faces = [0, 1, 3, 2, 4, 6, 7, 5, 0, 4, 5, 1, 2, 3, 7, 6, 0, 2, 6, 4, 1, 5, 7, 3];
        Span<Vector3> a = stackalloc Vector3[16], b = stackalloc Vector3[16];
        for (int f = 0; f < 6; f++)
        {
            int n = 4;
            for (int k = 0; k < 4; k++)
                a[k] = hex[faces[f * 4 + k]];
            foreach (var plane in planes)
            {
                n = Cut(a[..n], plane, b);
                b[..n].CopyTo(a);
                if (n == 0)
                    break;
            }
            for (int k = 0; k < n; k++)
                corners.Add(a[k]);
        }
    }

    // One step of polygon clipping: the part of the polygon where a·p + w ≥ 0.
    static int Cut(ReadOnlySpan<Vector3> polygon, Vector4 plane, Span<Vector3> into)
    {
        int n = 0;
        for (int i = 0; i < polygon.Length; i++)
        {
            var p = polygon[i];
            var q = polygon[(i + 1) % polygon.Length];
            float dp = Vector3.Dot(new Vector3(plane.X, plane.Y, plane.Z), p) + plane.W;
            float dq = Vector3.Dot(new Vector3(plane.X, plane.Y, plane.Z), q) + plane.W;
            if (dp >= 0 && n < into.Length)
                into[n++] = p;
            if ((dp >= 0) != (dq >= 0) && n < into.Length)
                into[n++] = p + (q - p) * (dp / (dp - dq));
        }
        return n;
    }
}
