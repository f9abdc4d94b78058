using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Mathematics;
using Engine.Rendering;
using Raylib_cs;
using ECamera = Engine.Rendering.Camera;

namespace Desktop;

/// <summary>
/// The sun's shadow map: once a frame the shadow-casting meshes are drawn, seen along the sun's rays,
/// into a depth texture that covers the part of the world the main camera looks at (a square that
/// grows with the view's width at its focus distance, so a zoomed scope gets shadows downrange).
/// </summary>
sealed unsafe class ShadowMap : IDisposable
{
    public const int Size = 2048;
    const float DepthRange = 300f;

    readonly uint fbo, depthTexture;
    readonly Shader depthShader;
    Raylib_cs.Material depthMaterial;

    /// <summary>World to the shadow map's clip space (row vectors), valid after <see cref="Render"/> returned true.</summary>
    public Matrix4x4 LightViewProjection { get; private set; }

    /// <summary>Whether the framebuffer could be made; without it there are no shadows.</summary>
    public bool IsSupported { get; }

    /// <summary>The depth texture, for binding as a sampler.</summary>
    public Raylib_cs.Texture2D Texture => new() { Id = depthTexture, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };

    public ShadowMap(MeshBoxes meshBoxes)
    {
        this.meshBoxes = meshBoxes;
        fbo = Rlgl.LoadFramebuffer();
        depthTexture = Rlgl.LoadTextureDepth(Size, Size, false);
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.FramebufferAttach(fbo, depthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        IsSupported = fbo != 0 && depthTexture != 0 && Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        depthShader = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        depthMaterial = Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depthShader;
    }

    /// <summary>How many frames drew the map, and how many kept the last one (for measurements).</summary>
    public int Drawn { get; private set; }

    /// <inheritdoc cref="Drawn"/>
    public int Kept { get; private set; }

    Matrix4x4 drawnFor;
    long drawnCasters;
    Light? drawnSun;
    bool hasDrawn;

    /// <summary>Whether the map holds a picture of <paramref name="sun"/>'s casters, drawn by an earlier <see cref="Render"/>.</summary>
    public bool HasPictureFor(Light sun) => IsSupported && hasDrawn && ReferenceEquals(drawnSun, sun);

    /// <summary>
    /// Makes the map current for <paramref name="view"/>'s camera. The map is
    /// drawn again only when what it shows changed: the covered square (its centre snapped to a grid of
    /// an eighth of its size, across and along the sun's rays, its size to steps of a twelfth of a doubling, so a
    /// swaying scope keeps one square) or any caster (moved, deformed, switched on or off).
    /// </summary>
    public ShadowMapResult Render(World world, ECamera view, Light sun, GpuCache cache)
    {
        if (!IsSupported)
            return ShadowMapResult.Unsupported;
        float tanHalf = MathF.Tan(view.FieldOfView * MathX.Deg2Rad * 0.5f);
        float focus = view.Orthographic ? 20f : Math.Clamp(20f / MathF.Max(tanHalf, 1e-4f), 20f, 1000f);
        float halfWidth = view.Orthographic ? view.OrthographicSize * view.Aspect : focus * tanHalf * view.Aspect;
        float wanted = halfWidth + 15f;
        // The snapped square must still hold the wanted one wherever the centre falls in its cell.
        float extent = MathF.Pow(2f, MathF.Ceiling(MathF.Log2(wanted * 1.0625f) * 12f) / 12f);
        float cell = extent / 8f;
        Vector3 centre = view.Transform.Position + view.Transform.Forward * focus;

        var rotation = sun.Transform.Rotation;
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Vector3 right = Vector3.Transform(Vector3.UnitX, rotation), up = Vector3.Transform(Vector3.UnitY, rotation);
        // Along the rays too: the depth slab is far deeper than a cell, and an unsnapped depth would
        // nudge the whole matrix by a rounding error every time the view sways.
        float along = MathF.Round(Vector3.Dot(centre, forward) / cell) * cell;
        float sx = MathF.Round(Vector3.Dot(centre, right) / cell) * cell, sy = MathF.Round(Vector3.Dot(centre, up) / cell) * cell;
        centre = right * sx + up * sy + forward * along;
        var toWorld = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(centre - forward * DepthRange);
        Matrix4x4.Invert(toWorld, out var lightView);
        var lightProj = ECamera.OrthographicProjection(extent, 1f, 0.5f, DepthRange * 2f);
        LightViewProjection = lightView * lightProj;

        var renderers = world.Rendering.Renderers;
        var lightViewProj = LightViewProjection;
        long casters = 17;
        for (int i = 0; i < renderers.Count; i++)
        {
            var mr = renderers[i];
            // Only the casters the map can show count: a figure walking far off the square must not
            // redraw it every frame. One that walks in or out changes the set, and so the sum.
            if (!IsCaster(mr, sun, out var mesh) || !DrawList.InView(mr.Bounds, lightViewProj))
                continue;
            casters = casters * 31 + RuntimeHelpers.GetHashCode(mr);
            casters = casters * 31 + mr.Transform.ChangeStamp;
            // An interpolated body is drawn between its physics poses: its drawn pose moves each frame
            // while its transform stays.
            var drawn = mr.DrawMatrix;
            casters = casters * 31 + BitConverter.SingleToInt32Bits(drawn.M41) + 7L * BitConverter.SingleToInt32Bits(drawn.M42) +
                13L * BitConverter.SingleToInt32Bits(drawn.M43) + 17L * BitConverter.SingleToInt32Bits(drawn.M11) +
                19L * BitConverter.SingleToInt32Bits(drawn.M12) + 23L * BitConverter.SingleToInt32Bits(drawn.M23);
            casters = casters * 31 + mesh.Version;
        }
        if (hasDrawn && casters == drawnCasters && LightViewProjection == drawnFor && ReferenceEquals(sun, drawnSun))
        {
            Kept++;
            return ShadowMapResult.Kept;
        }
        hasDrawn = true;
        drawnSun = sun;
        drawnCasters = casters;
        drawnFor = LightViewProjection;
        Drawn++;

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.Viewport(0, 0, Size, Size);
        // Only the pixels the last drawing wrote hold anything but the cleared depth: clears of those
        // alone leave the map as a clear of all of it would, at a small part of the cost.
        if (!clearedOnce)
            Rlgl.ClearScreenBuffers();
        else
        {
            foreach (var box in written)
            {
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(box.Left, box.Top, box.Width, box.Height);
                Rlgl.ClearScreenBuffers();
            }
        }
        clearedOnce = true;
        Rlgl.DisableScissorTest();
        written.Clear();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(lightProj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(lightView));
        for (int i = 0; i < renderers.Count; i++)
        {
            var mr = renderers[i];
            if (!IsCaster(mr, sun, out var mesh) || !DrawList.InView(mr.Bounds, lightViewProj))
                continue;
            var chunks = cache.GetMesh(mesh);
            var drawn = mr.DrawMatrix;
            var model = Matrix4x4.Transpose(drawn);
            for (int c = 0; c < chunks.Count; c++)
                Raylib.DrawMesh(chunks[c].Mesh, depthMaterial, model);
            Add(written, Footprint(mesh, drawn * lightViewProj));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.EnableBackfaceCulling();
        return ShadowMapResult.Drawn;
    }

    // The map's pixels (from the bottom-left, as GL counts) the mesh can cover drawn with toClip: its box
    // around the vertices seen along the rays, a pixel more all round, within the map.
    PixelBox Footprint(Engine.Rendering.Mesh mesh, in Matrix4x4 toClip)
    {
        if (!meshBoxes.Local(mesh, out var min, out var max))
            return PixelBox.Empty;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) != 0 ? max.X : min.X, (i & 2) != 0 ? max.Y : min.Y, (i & 4) != 0 ? max.Z : min.Z);
            var c = Vector4.Transform(new Vector4(corner, 1f), toClip);
            if (!(c.W > 1e-6f) || !float.IsFinite(c.X + c.Y))
                return new PixelBox(0, 0, Size, Size);
            float x = (c.X / c.W * 0.5f + 0.5f) * Size, y = (c.Y / c.W * 0.5f + 0.5f) * Size;
            x0 = MathF.Min(x0, x);
            y0 = MathF.Min(y0, y);
            x1 = MathF.Max(x1, x);
            y1 = MathF.Max(y1, y);
        }
        return PixelBox.Around(x0, y0, x1, y1).Intersect(new PixelBox(0, 0, Size, Size));
    }

    readonly MeshBoxes meshBoxes;
    // The map's pixels the last drawing wrote, as a few boxes (from the bottom-left, as GL counts).
    readonly List<PixelBox> written = [];
    bool clearedOnce;

    const int MostBoxes = 32;

    // Adds a box, merged with the boxes it overlaps; past MostBoxes all are merged into one.
    static void Add(List<PixelBox> boxes, PixelBox box)
    {
        if (box.IsEmpty)
            return;
        for (int i = boxes.Count - 1; i >= 0; i--)
        {
            if (!boxes[i].Intersect(box).IsEmpty)
            {
                box = box.Union(boxes[i]);
                boxes.RemoveAt(i);
                i = boxes.Count;
            }
        }
        boxes.Add(box);
        if (boxes.Count > MostBoxes)
        {
            var all = PixelBox.Empty;
            foreach (var b in boxes)
                all = all.Union(b);
            boxes.Clear();
            boxes.Add(all);
        }
    }

    static bool IsCaster(Renderer mr, Light sun, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Engine.Rendering.Mesh? mesh)
    {
        mesh = null;
        if (!mr.IsActiveAndEnabled || mr.ShadowCastingMode == ShadowCastingMode.Off)
            return false;
        mesh = mr switch { MeshRenderer m => m.Mesh, SkinnedMeshRenderer s => s.SharedMesh, _ => null };
        if ((sun.CullingMask & (1 << (mr.Layer & 31))) == 0 || mesh is null)
            return false;
        return mr.SharedMaterial is not { IsTransparent: true };
    }

    public void Dispose()
    {
        Raylib.UnloadShader(depthShader);
        if (depthTexture != 0)
            Rlgl.UnloadTexture(depthTexture);
        if (fbo != 0)
            Rlgl.UnloadFramebuffer(fbo);
    }
}

/// <summary>What <see cref="ShadowMap.Render"/> did.</summary>
enum ShadowMapResult
{
    /// <summary>No framebuffer: no shadows.</summary>
    Unsupported,
    /// <summary>Nothing the map shows changed; the last picture stands.</summary>
    Kept,
    /// <summary>The map was drawn again.</summary>
    Drawn,
}
