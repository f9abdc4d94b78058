/*
 * Sends debug lines and collider outlines to Rlgl as pairs of line vertices. The two public
 * methods work independently: each flushes the pending batch, turns the depth test off, emits its
 * lines, flushes again and turns the test back on. The shape helpers reduce boxes, circles,
 * capsules and triangles to single lines in world space, so they must run between Begin and End
 * and take the colour set last. Nothing is kept between calls.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// Outlines every collider in the 3D view while the physics service's <c>ShowColliders</c> is on
/// (F3 toggles it): static colliders green, moving ones orange, sleeping ones grey.
/// </summary>
static class ColliderDebugView
{
    const int CircleSegments = 24;

    /// <summary>Draws the tools' debug lines while the debug view is on, with the camera's matrices in place.</summary>
    public static void DrawLines(World world)
    {
        var debug = world.Rendering.DebugLines;
        // Runs ahead of the visibility check, so expiry goes on while the view is hidden.
        debug.Expire(world.Time.TimeAsDouble);
        var lines = debug.Lines;
        if (!debug.Visible || lines.Count == 0)
            return;
        // Rlgl batches vertices, so geometry queued earlier must go out before the depth test
        // changes, or it would be drawn without it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.Begin(DrawMode.Lines);
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            Rlgl.Color4f(l.Color.R, l.Color.G, l.Color.B, l.Color.A);
            Line(l.From, l.To);
        }
        Rlgl.End();
        // Submits the lines while the depth test is still off; enabling it first would let the
        // scene hide them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }

    /// <summary>Draws the outlines with the camera's matrices already in place.</summary>
    public static void Draw(World world)
    {
        if (!world.HasPhysics || !world.Physics.ShowColliders)
            return;
        var colliders = world.Physics.Colliders;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.Begin(DrawMode.Lines);
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.IsActiveAndEnabled)
                continue;
            var s = c.DebugShape;
            // Static is tested before sleeping, so a static collider stays green even if it also
            // reports sleeping.
            var colour = s.IsStatic ? new Color(80, 230, 90, 255) : s.IsSleeping ? new Color(150, 150, 150, 255) : new Color(255, 160, 40, 255);
            Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
            switch (s.Kind)
            {
                case ColliderKind.Box:
                    // A box's size holds full edge lengths, halved here to extents from the
                    // centre; a sphere's X is used directly as its radius.
                    Box(s.Centre, s.Rotation, s.Size * 0.5f);
                    break;
                case ColliderKind.Sphere:
                    Circle(s.Centre, s.Rotation, s.Size.X, 0);
                    Circle(s.Centre, s.Rotation, s.Size.X, 1);
                    Circle(s.Centre, s.Rotation, s.Size.X, 2);
                    break;
                case ColliderKind.Capsule:
                    Capsule(s);
                    break;
                default:
                    if (c is MeshCollider mc)
                        Mesh(mc);
                    break;
            }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }

    static void Line(Vector3 a, Vector3 b)
    {
        Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.Vertex3f(b.X, b.Y, b.Z);
    }

    /// <summary>
    /// Bits 0, 1 and 2 of a corner's index pick the positive side of X, Y and Z: corner 5 (binary
    /// 101) is +X, -Y, +Z.
    /// </summary>
    static void Box(Vector3 c, Quaternion r, Vector3 h)
    {
        Span<Vector3> p = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            p[i] = c + Vector3.Transform(new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z), r);
        for (int i = 0; i < 8; i++)
        {
            // An edge joins two corners differing in one bit. Starting only where that bit is
            // clear draws each of the 12 edges once: corner 0 links to 1, 2 and 4, corner 7 starts
            // none.
            for (int bit = 1; bit < 8; bit <<= 1)
            {
                if ((i & bit) == 0)
                    Line(p[i], p[i | bit]);
            }
        }
    }

    // A circle of radius r around axis (0 x, 1 y, 2 z) of the rotated frame.
    static void Circle(Vector3 c, Quaternion r, float radius, int axis)
    {
        Vector3 prev = default;
        // Inclusive bound: 25 points make 24 segments, the last point returning to the start to
        // close the circle.
        for (int i = 0; i <= CircleSegments; i++)
        {
            float a = MathF.Tau * i / CircleSegments;
            float u = MathF.Cos(a) * radius, v = MathF.Sin(a) * radius;
            Vector3 local = axis switch { 0 => new(0, u, v), 1 => new(u, 0, v), _ => new(u, v, 0) };
            Vector3 p = c + Vector3.Transform(local, r);
            if (i > 0)
                Line(prev, p);
            prev = p;
        }
    }

    static void Capsule(ColliderDebugShape s)
    {
        // Size.Y is the full height including the caps. Radius 0.5 and height 2 put the cap
        // centres 0.5 from the middle; a height below the diameter clamps to 0, leaving a sphere.
        float radius = s.Size.X, half = MathF.Max(s.Size.Y * 0.5f - radius, 0f);
        Vector3 axis = s.Axis switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
        Vector3 top = s.Centre + Vector3.Transform(axis * half, s.Rotation), bottom = s.Centre - Vector3.Transform(axis * half, s.Rotation);
        Circle(top, s.Rotation, radius, s.Axis);
        Circle(bottom, s.Rotation, radius, s.Axis);
        for (int k = 0; k < 3; k++)
        {
            if (k != s.Axis)
                Circle(s.Centre, s.Rotation, radius + half, k);
        }
        // Four side lines a quarter turn apart; the same offset at both ends keeps them parallel
        // to the axis.
        for (int k = 0; k < 4; k++)
        {
            float a = MathF.Tau * k / 4;
            float u = MathF.Cos(a) * radius, v = MathF.Sin(a) * radius;
            Vector3 local = s.Axis switch { 0 => new(0, u, v), 1 => new(u, 0, v), _ => new(u, v, 0) };
            Vector3 o = Vector3.Transform(local, s.Rotation);
            Line(top + o, bottom + o);
        }
    }

    static void Mesh(MeshCollider mc)
    {
        var v = mc.Vertices;
        var idx = mc.Indices;
        var m = mc.Transform.LocalToWorldMatrix;
        // Leftover indices that don't fill a triangle are ignored.
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            // The unsigned casts turn negative indices into huge values, so one comparison rejects
            // both ends of the range.
            if ((uint)idx[i] >= (uint)v.Length || (uint)idx[i + 1] >= (uint)v.Length || (uint)idx[i + 2] >= (uint)v.Length)
                continue;
            Vector3 a = Vector3.Transform(v[idx[i]], m), b = Vector3.Transform(v[idx[i + 1]], m), c = Vector3.Transform(v[idx[i + 2]], m);
            Line(a, b);
            Line(b, c);
            Line(c, a);
        }
    }
}
