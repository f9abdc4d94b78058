using System.Numerics;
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

    public ShadowMap()
    {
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

    /// <summary>Draws the casters into the map for <paramref name="view"/>'s camera; false when nothing was drawn.</summary>
    public bool Render(World world, ECamera view, Light sun, GpuCache cache)
    {
        if (!IsSupported)
            return false;
        float tanHalf = MathF.Tan(view.FieldOfView * MathX.Deg2Rad * 0.5f);
        float focus = view.Orthographic ? 20f : Math.Clamp(20f / MathF.Max(tanHalf, 1e-4f), 20f, 1000f);
        float halfWidth = view.Orthographic ? view.OrthographicSize * view.Aspect : focus * tanHalf * view.Aspect;
        float extent = halfWidth + 15f;
        Vector3 centre = view.Transform.Position + view.Transform.Forward * focus;

        var rotation = sun.Transform.Rotation;
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var toWorld = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(centre - forward * DepthRange);
        Matrix4x4.Invert(toWorld, out var lightView);
        var lightProj = ECamera.OrthographicProjection(extent, 1f, 0.5f, DepthRange * 2f);
        LightViewProjection = lightView * lightProj;

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.DisableScissorTest();
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(lightProj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(lightView));
        var renderers = world.Rendering.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var mr = renderers[i];
            if (!mr.IsActiveAndEnabled || mr.ShadowCastingMode == ShadowCastingMode.Off)
                continue;
            var mesh = mr switch { MeshRenderer m => m.Mesh, SkinnedMeshRenderer s => s.SharedMesh, _ => null };
            if ((sun.CullingMask & (1 << (mr.Layer & 31))) == 0 || mesh is null)
                continue;
            if (mr.SharedMaterial is { IsTransparent: true })
                continue;
            var chunks = cache.GetMesh(mesh);
            var model = Matrix4x4.Transpose(mr.DrawMatrix);
            for (int c = 0; c < chunks.Count; c++)
                Raylib.DrawMesh(chunks[c].Mesh, depthMaterial, model);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.EnableBackfaceCulling();
        return true;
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
