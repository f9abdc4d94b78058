using System.Numerics;
using Engine;
using Engine.Rendering;
using Raylib_cs;
using ECamera = Engine.Rendering.Camera;
using EColor = Engine.Rendering.Color;
using EMaterial = Engine.Rendering.Material;
using RColor = Raylib_cs.Color;

namespace Desktop;

/// <summary>
/// Draws the world's cameras: cameras with a target texture first, then the window's, each in
/// ascending depth, each into its viewport with its clear flags and culling mask. The engine's
/// matrices use row vectors and its own clip mapping; Raylib wants column vectors, so every matrix is
/// transposed on its way in, and the engine's clockwise front faces are kept by culling GL's
/// counter-clockwise "front" instead of its back.
/// </summary>
sealed unsafe class SceneRenderer : IDisposable
{
    const int CullFront = 0, CullBack = 1;

    readonly GpuCache cache = new();
    // The scene shader's variants, made when a draw first needs one (and given the frame's values then).
    readonly Dictionary<ProgramKey, SceneProgram> programs = [];
    FrameValues frame;
    readonly MeshBoxes meshBoxes = new();

    SceneFog frameFog;
    // The distance from the eye within which the frame's fog changes no colour by half a step of
    // 8 bits; a draw wholly inside it takes the fog-free program.
    float fogReach;
    Vector3 eyePosition;

    // A material that carries these nine floats is lit by them: one colour channel's light-probe
    // harmonics, in band order (the light-probe demo writes them every frame).
    static readonly string[] ShProperties = ["_Y0", "_Y1_m1", "_Y1_0", "_Y1_p1", "_Y2_m2", "_Y2_m1", "_Y2_0", "_Y2_p1", "_Y2_p2"];
    readonly float[] shCoef = new float[9];
    Raylib_cs.Material material;
    ShadowMap? shadows;
    bool shadowsReady, cookieOn;
    // Whether this frame's sun is forced to per-vertex lighting.
    bool vertexSun;
    ECamera? shadowsFor;
    readonly List<ECamera> order = [];
    readonly PostEffects effects = new();
    readonly TemporalAntiAliasing temporal = new();
    readonly MorphologicalAntiAliasing morphological = new();
    readonly LensFlare lensFlare = new();

    /// <summary>The environment variable that, set to 1, leaves the lens flare out (to measure what it costs).</summary>
    public const string NoLensFlareVariable = "LONG_RANGE_NO_LENS_FLARE";

    /// <summary>The environment variable that, set to 1, lights a sun forced to per-vertex lighting per pixel all the same (to measure what the switch saves).</summary>
    public const string SunPerPixelVariable = "LONG_RANGE_SUN_PER_PIXEL";

    readonly bool noLensFlare = Environment.GetEnvironmentVariable(NoLensFlareVariable) == "1";
    readonly bool sunPerPixel = Environment.GetEnvironmentVariable(SunPerPixelVariable) == "1";
    (bool Temporal, bool Smaa, bool Flare) filtersWere;
    readonly MultisampleTarget multisample = new();
    readonly Vector4[] pointPos = new Vector4[Shaders.MaxPointLights];
    readonly Vector4[] pointColor = new Vector4[Shaders.MaxPointLights];
    static readonly Comparison<ECamera> byDepth = (a, b) =>
    {
        int t = (a.TargetTexture is null).CompareTo(b.TargetTexture is null);
        return t != 0 ? t : a.Depth.CompareTo(b.Depth);
    };

    public SceneRenderer()
    {
        material = Raylib.LoadMaterialDefault();
        current = Program(new ProgramKey(SceneFeatures.None, 0, SceneFog.None));
        material.Shader = current.Shader;
    }

    /// <summary>
    /// Hands each window camera's drawing to the driver as soon as it is queued: a software renderer's
    /// threads then fill its pixels while the next camera, the UI and the next frame's pictures are
    /// drawn, instead of all at the swap.
    /// </summary>
    public bool FlushEachWindowCamera { get; set; }

    /// <summary>
    /// The part of the window this frame draws, when the window keeps its last picture; null draws
    /// all of it. The renderer asks for the whole window when it draws through an image of its own
    /// (screen effects, another render scale, multisampling) or shows the debug views.
    /// </summary>
    public WindowRedraw? Redraw { get; set; }

    bool debugShown;

    /// <summary>How many meshes and textures live on the GPU (for the debug overlay).</summary>
    public (int Meshes, int Textures) Resident => (cache.MeshCount, cache.TextureCount);

    /// <summary>The GPU texture of an engine texture, for the UI drawing.</summary>
    public Raylib_cs.Texture2D GetTexture(Texture? texture) => cache.GetTexture(texture);

    /// <summary>Draws every running camera; the window's back buffer is left bound with a 2D projection.</summary>
    public void Render(World world, int windowWidth, int windowHeight)
    {
        var reg = world.Rendering;
        order.Clear();
        for (int i = 0; i < reg.Cameras.Count; i++)
            order.Add(reg.Cameras[i]);
        order.Sort(byDepth);

        // The window's cameras draw straight into the window, or into an image of their own size
        // when the picture is drawn at another resolution or goes through screen effects.
        var pipe = reg.Pipeline;
        var post = PostSettings.From(reg.ActiveProfile, world.System.GraphicsDeviceIsSoftware, pipe.QualityLevel);
        bool blurring = post.BlurSamples > 0;
        var firstWindow = FirstWindowCamera(order);
        var reproject = effects.Reprojection(firstWindow, blurring);
        int sw = Math.Max(1, (int)MathF.Ceiling(windowWidth * pipe.EffectiveWidthScale));
        int sh = Math.Max(1, (int)MathF.Ceiling(windowHeight * pipe.EffectiveHeightScale));
        // Temporal anti-aliasing belongs to the first window camera when it covers the whole picture:
        // it draws jittered and is resolved before the cameras over it draw.
        var temporalCamera = firstWindow is { Antialiasing: AntialiasingMode.Temporal, Rect: { X: 0f, Y: 0f, Width: 1f, Height: 1f } } && GlFunctions.CanBlit ? firstWindow : null;
        if (temporalCamera is null)
            temporal.Reset();
        // The edge filter of the SMAA mode runs over the whole picture once every camera has drawn.
        bool smaa = temporalCamera is null && firstWindow is { Antialiasing: AntialiasingMode.Smaa } && MorphologicalAntiAliasing.Supported;
        var flare = noLensFlare ? null : LensFlareMath.From(reg.ActiveProfile);
        bool offscreen = post.Any || temporalCamera is not null || smaa || flare is not null || sw != windowWidth || sh != windowHeight;
        bool intoScene = false, intoWindow = false, flareAdded = false;
        bool software = world.System.GraphicsDeviceIsSoftware;
        // The finished picture is copied into the window as it stands (no screen effect, no other size).
        bool presents = !post.Any && sw == windowWidth && sh == windowHeight;
        uint pictureFbo = 0, picture = 0;
        // Motion blur reads the picture's depth, which a multisampled picture does not leave behind; the
        // smear hides the edges meanwhile. Temporal anti-aliasing reads it too, and stands in for samples.
        int samples = blurring || temporalCamera is not null ? 0 : WindowSamples(pipe, order);
        int pw = offscreen ? sw : windowWidth, ph = offscreen ? sh : windowHeight;
        bool intoMultisample = false;
        if (samples > 1 && !multisample.Ensure(pw, ph, samples))
            samples = 0;
        MultisampledSamples = samples > 1 ? multisample.Samples : 0;
        bool debugShows = (world.HasPhysics && world.Physics.ShowColliders) || reg.DebugLines.Visible;
        // The anti-aliasing filters and the lens flare work inside the part of the window drawn; the
        // other screen effects, a scaled view and multisampling need the whole picture, and so does a
        // frame whose filters differ from the last one's or whose temporal history starts again.
        bool filters = temporalCamera is not null, flaring = flare is not null;
        bool wholePicture = post.Any || sw != windowWidth || sh != windowHeight || samples > 1 ||
            filters != filtersWere.Temporal || smaa != filtersWere.Smaa || flaring != filtersWere.Flare ||
            (temporalCamera is not null && temporal.StartsAgain(temporalCamera, sw, sh));
        filtersWere = (filters, smaa, flaring);
        if (wholePicture || debugShows || debugShown)
            Redraw?.DrawWhole();
        debugShown = debugShows;
        PixelBox? region = Redraw is { IsWhole: false } part ? part.Region : null;
        if (order.Count == 0)
        {
            Scissor(region, windowHeight);
            Raylib.ClearBackground(RColor.Black);
            Rlgl.DisableScissorTest();
        }
        PrepareFog(reg.Settings);
        PrepareShadows(world);
        // Where temporal anti-aliasing adds the lens flare, a software renderer makes the flare from
        // the last frame's picture of the camera, before this frame's is drawn: made from this frame's,
        // its small passes would wait for the whole picture in the middle of the frame's drawing. A
        // frame one behind is nothing to a soft glow; after a cut the flare is made from this frame's.
        uint earlyFlare = 0;
        if (software && presents && temporalCamera is not null && flare is { } ahead && effects.Width == sw && effects.Height == sh &&
            temporal.Continues(temporalCamera, sw, sh))
        {
            earlyFlare = lensFlare.Prepare(effects.ColorTextureId, sw, sh, ahead.Intensity, ahead.Threshold, software, windowWidth, windowHeight);
        }

        foreach (var cam in order)
        {
            if (!cam.IsActiveAndEnabled)
                continue;
            if (cam.TargetTexture is { } rt)
            {
                // A picture from the end of the last frame is used as it stands (see DrawAhead), unless it
                // is the sun's cookie and this frame's views sample more of it than was drawn.
                if (!cache.HasPicture(rt))
                    DrawIntoTarget(world, cam, rt);
                else if (FrameSun(reg) is { } sun && ReferenceEquals(sun.Cookie, rt) && !cookieDrawn.Contains(CookieNeeded(world, cam, rt, sun) ?? new PixelBox(0, 0, rt.Width, rt.Height)))
                    DrawTargetAhead(world, cam, rt);
                continue;
            }
            Rlgl.DrawRenderBatchActive();
            int tw, th;
            bool first = !intoWindow;
            intoWindow = true;
            {
                if (offscreen && !intoScene)
                {
                    effects.Ensure(sw, sh);
                    pictureFbo = effects.Framebuffer;
                    intoScene = true;
                }
                intoMultisample |= samples > 1;
                if (samples > 1)
                    Rlgl.EnableFramebuffer(multisample.Id);
                else if (offscreen)
                    Rlgl.EnableFramebuffer(pictureFbo);
                (tw, th) = (pw, ph);
            }
            bool jittered = ReferenceEquals(cam, temporalCamera);
            DrawCamera(world, cam, tw, th, first, region, !LaterCameraKeepsDepth(cam),
                jittered ? TemporalAntiAliasing.JitterFor(cam, world.Time.FrameCount, tw, th) : null);
            Rlgl.DrawRenderBatchActive();
            if (FlushEachWindowCamera)
                GlFunctions.Flush();
            if (blurring && intoScene && ReferenceEquals(cam, firstWindow))
                effects.KeepDepth();
            if (jittered)
            {
                temporal.Ensure(sw, sh, effects.DepthTextureId);
                // Where the picture goes to the window as it stands, the resolve adds the lens flare as
                // it writes it (made from this camera's picture, see earlyFlare): no pass of the
                // flare's own over the window.
                uint flareImage = 0;
                var flareBox = PixelBox.Empty;
                if (earlyFlare != 0)
                {
                    flareImage = earlyFlare;
                    flareBox = FlareBox(region, windowWidth, windowHeight);
                    flareAdded = true;
                }
                else if (flare is { } inResolve && presents)
                {
                    flareImage = lensFlare.Prepare(effects.ColorTextureId, sw, sh, inResolve.Intensity, inResolve.Threshold, software, windowWidth, windowHeight);
                    flareBox = FlareBox(region, windowWidth, windowHeight);
                    flareAdded = true;
                }
                temporal.Resolve(cam, world.Time.FrameCount, effects.ColorTextureId, effects.DepthTextureId, morphological, software, windowWidth, windowHeight, region, flareImage, flareBox);
                (pictureFbo, picture) = (temporal.PictureFramebuffer, temporal.PictureTexture);
            }
            if (offscreen || samples > 1)
                Rlgl.DisableFramebuffer();
        }
        if (intoMultisample)
        {
            multisample.Resolve(intoScene ? effects.Framebuffer : 0);
            Rlgl.DisableFramebuffer();
        }
        if (smaa && intoScene)
        {
            morphological.Ensure(sw, sh);
            morphological.Apply(effects.ColorTextureId, software, windowWidth, windowHeight, region);
            (pictureFbo, picture) = (morphological.OutputFramebuffer, morphological.OutputTexture);
        }
        Restore2D(windowWidth, windowHeight);
        if (intoScene && presents)
            Present(pictureFbo, sw, sh, region);
        else if (intoScene)
            effects.Compose(post, reproject, windowWidth, windowHeight, picture);
        if (intoScene && !flareAdded && flare is { } f)
            lensFlare.Draw(picture != 0 ? picture : effects.ColorTextureId, sw, sh, f.Intensity, f.Threshold, software,
                windowWidth, windowHeight, FlareBox(region, windowWidth, windowHeight));
        if (DrawAhead(world))
            Restore2D(windowWidth, windowHeight);
        cache.EndFrame();
    }

    // Draws a target camera's picture, all of it or only the part within (its pixels from the bottom-left).
    void DrawIntoTarget(World world, ECamera cam, RenderTexture rt, PixelBox? within = null)
    {
        Rlgl.DrawRenderBatchActive();
        var target = cache.GetTarget(rt);
        Rlgl.EnableFramebuffer(target.Id);
        // DrawCamera takes the part in pixels from the top-left.
        PixelBox? part = within is { } w ? new PixelBox(w.Left, rt.Height - w.Bottom, w.Right, rt.Height - w.Top) : null;
        DrawCamera(world, cam, rt.Width, rt.Height, within: part);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
    }

    // The sun of the frame's lighting (the first running directional light, as SetFrameUniforms takes it).
    static Light? FrameSun(RenderRegistry reg)
    {
        for (int i = 0; i < reg.Lights.Count; i++)
        {
            var l = reg.Lights[i];
            if (l.IsActiveAndEnabled && l.Type == LightType.Directional)
                return l;
        }
        return null;
    }

    // The part of the sun's cookie picture drawn last (its pixels from the bottom-left), for the cookie's camera.
    PixelBox cookieDrawn;
    readonly List<Vector3> corners = [];

    // A pixel of the cookie is sampled bilinearly with its neighbours; a few more all round let the
    // view move a little before the part drawn must grow.
    const int CookieMargin = 4;

    /// <summary>
    /// The part of the sun's cookie (<paramref name="cookie"/>'s pixels from the bottom-left) that the
    /// window cameras' lit draws can sample: the box round every lit renderer, cut to each window
    /// camera's view, seen along the sun the way the scene shader maps the cookie. Null when it cannot
    /// be bounded so (another camera into a texture may draw lit things, a view cannot be worked out, or
    /// the part reaches past the picture's edge, where its wrap would take the other side).
    /// </summary>
    PixelBox? CookieNeeded(World world, ECamera cookieCamera, RenderTexture cookie, Light sun)
    {
        var reg = world.Rendering;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < reg.Renderers.Count; i++)
        {
            var r = reg.Renderers[i];
            if (!r.IsActiveAndEnabled || r is not (MeshRenderer or SkinnedMeshRenderer) || !AnyLit(r.SharedMaterials))
                continue;
            var b = r.Bounds;
            min = Vector3.Min(min, b.Center - b.Extents);
            max = Vector3.Max(max, b.Center + b.Extents);
        }
        if (min.X > max.X)
            return PixelBox.Empty;
        // A pose drawn between physics steps may stand a little off its transform's box.
        var grow = (max - min) * 0.01f + new Vector3(2f);
        min -= grow;
        max += grow;
        corners.Clear();
        foreach (var cam in order)
        {
            if (!cam.IsActiveAndEnabled)
                continue;
            if (cam.TargetTexture is not null)
            {
                if (!ReferenceEquals(cam, cookieCamera))
                    return null;
                continue;
            }
            if (!BoxClip.Overlap(min, max, cam.WorldToCameraMatrix * cam.ProjectionMatrix, corners))
                return null;
        }
        var size = sun.CookieSize;
        Vector3 origin = sun.Transform.Position, right = sun.Transform.Right / size.X, up = sun.Transform.Up / size.Y;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in corners)
        {
            var rel = p - origin;
            float u = (Vector3.Dot(rel, right) + 0.5f) * cookie.Width, v = (Vector3.Dot(rel, up) + 0.5f) * cookie.Height;
            x0 = MathF.Min(x0, u);
            y0 = MathF.Min(y0, v);
            x1 = MathF.Max(x1, u);
            y1 = MathF.Max(y1, v);
        }
        if (corners.Count == 0)
            return PixelBox.Empty;
        var part = PixelBox.Around(x0 - CookieMargin, y0 - CookieMargin, x1 + CookieMargin, y1 + CookieMargin);
        var whole = new PixelBox(0, 0, cookie.Width, cookie.Height);
        return whole.Contains(part) ? part : null;
    }

    static bool AnyLit(EMaterial?[] materials)
    {
        foreach (var m in materials)
            if (m is not null && !m.Shader.Contains("Unlit", StringComparison.OrdinalIgnoreCase))
                return true;
        return false;
    }

    // Draws the sun's cookie picture where this frame's views can sample it, all of it when that
    // cannot be bounded, or the other target cameras' pictures whole.
    void DrawTargetAhead(World world, ECamera cam, RenderTexture rt)
    {
        if (FrameSun(world.Rendering) is { } sun && ReferenceEquals(sun.Cookie, rt) && sun.CookieSize.X > 0 && sun.CookieSize.Y > 0 &&
            CookieNeeded(world, cam, rt, sun) is { } part && cache.HasPicture(rt))
        {
            if (!part.IsEmpty)
                DrawIntoTarget(world, cam, rt, part);
            cookieDrawn = part;
            return;
        }
        DrawIntoTarget(world, cam, rt);
        cookieDrawn = new PixelBox(0, 0, rt.Width, rt.Height);
    }

    // A software rasteriser (llvmpipe) makes the first draw that samples a texture drawn in an earlier
    // picture wait until everything queued for the current picture is finished. So the shadow map and
    // the sun's cookie, drawn at the end of the last frame, are sampled here once, by a draw that
    // covers no pixel, before the window's picture holds anything to wait for.
    void PrimeSampledPictures()
    {
        if (!shadowsReady && !cookieOn)
            return;
        if (primeMesh.VaoId == 0)
        {
            primeMesh = new Raylib_cs.Mesh(3, 1);
            primeMesh.AllocVertices();
            primeMesh.AllocNormals();
            primeMesh.AllocTexCoords();
            Raylib.UploadMesh(ref primeMesh, false);
        }
        var p = Program(new ProgramKey(LitFeatures(shadowsReady, cookieOn, untextured: false), 0, frameFog));
        material.Shader = p.Shader;
        current = p;
        Raylib.DrawMesh(primeMesh, material, Matrix4x4.Identity);
    }

    Raylib_cs.Mesh primeMesh;

    // The pictures the next frame samples, drawn once this frame's window picture is queued: the
    // target textures of cameras that have one, and the sun's shadow map. A software rasteriser
    // must finish a picture before a draw may sample it, so drawn just ahead of their use they
    // stalled the frame; drawn here, the end of the frame has finished them. They show the world
    // as it is at the end of this frame, one frame behind the next one's view. True when anything
    // was drawn.
    bool DrawAhead(World world)
    {
        bool drew = false;
        foreach (var cam in order)
        {
            if (cam.IsActiveAndEnabled && cam.TargetTexture is { } rt)
            {
                DrawTargetAhead(world, cam, rt);
                drew = true;
            }
        }
        if (shadowsFor is { } view && shadows is not null && world.Rendering.Sun is { } sun)
            drew |= shadows.Render(world, view, sun, cache) == ShadowMapResult.Drawn;
        return drew;
    }

    /// <summary>The samples a pixel the window's last picture was drawn with (0: not multisampled).</summary>
    public int MultisampledSamples { get; private set; }

    // The window's cameras share one picture: it is multisampled when the pipeline asks for samples
    // and the first window camera to draw (the lowest depth) allows it.
    static int WindowSamples(RenderPipeline pipe, List<ECamera> cameras)
    {
        if (pipe.MultisampleCount < 2 || !GlFunctions.Available)
            return 0;
        var c = FirstWindowCamera(cameras);
        return c is { AllowMsaa: true } ? pipe.MultisampleCount : 0;
    }

    // The lens flare lights where the window cameras' pictures can change (a scope's opening, not the
    // tube round it that stays put), within the part of the window being drawn.
    PixelBox FlareBox(PixelBox? region, int windowWidth, int windowHeight)
    {
        var box = PixelBox.Empty;
        foreach (var c in order)
            if (c.TargetTexture is null && c.IsActiveAndEnabled)
                box = box.Union(WindowRedraw.ChangingBox(c.Rect, c.ChangingRect, windowWidth, windowHeight));
        box = box.Intersect(new PixelBox(0, 0, windowWidth, windowHeight));
        return region is { } r ? box.Intersect(r) : box;
    }

    // Copies a finished picture of the window's size into the window as it stands (within the part
    // of the window being drawn): no pass of its own.
    static void Present(uint framebuffer, int width, int height, PixelBox? region)
    {
        if (region is { } r)
            GlFunctions.CopyColor(framebuffer, 0, r.Left, height - r.Bottom, r.Right, height - r.Top);
        else
            GlFunctions.CopyColor(framebuffer, 0, 0, 0, width, height);
    }

    // Whether a window camera drawing after this one keeps the depth left outside its own viewport
    // (one that clears nothing).
    bool LaterCameraKeepsDepth(ECamera cam)
    {
        int at = order.IndexOf(cam);
        for (int i = at + 1; i < order.Count; i++)
            if (order[i].TargetTexture is null && order[i].IsActiveAndEnabled && order[i].ClearFlags == CameraClearFlags.Nothing)
                return true;
        return false;
    }

    static ECamera? FirstWindowCamera(List<ECamera> cameras)
    {
        foreach (var c in cameras)
            if (c.TargetTexture is null && c.IsActiveAndEnabled)
                return c;
        return null;
    }

    // Binds the sun's shadow map for the main camera (or the first window camera) when the sun casts
    // shadows and the quality level is 2 or more. The map drawn at the end of the last frame is used
    // as it stands; only when there is none is it drawn now.
    void PrepareShadows(World world)
    {
        shadowsReady = false;
        shadowsFor = null;
        var reg = world.Rendering;
        var sun = reg.Sun;
        if (sun is null || sun.Shadows == LightShadows.None || !sun.IsActiveAndEnabled || reg.Pipeline.QualityLevel < 2)
            return;
        ECamera? view = reg.MainCamera;
        if (view is null || view.TargetTexture is not null)
        {
            view = null;
            foreach (var c in order)
                if (c.TargetTexture is null && c.IsActiveAndEnabled) { view = c; break; }
        }
        if (view is null)
            return;
        shadows ??= new ShadowMap(meshBoxes);
        shadowsReady = shadows.HasPictureFor(sun) || shadows.Render(world, view, sun, cache) != ShadowMapResult.Unsupported;
        if (shadowsReady)
            shadowsFor = view;
        if (shadowsReady)
        {
            material.Maps[(int)MaterialMapIndex.Roughness].Texture = shadows.Texture;
            // Sent with the camera's values (SetFrameUniforms).
            frame.LightVP = Matrix4x4.Transpose(shadows.LightViewProjection);
            lightViewProj = shadows.LightViewProjection;
            // A map with no inverse bounds nothing: its NaN corners leave every shadowed draw whole.
            if (!Matrix4x4.Invert(lightViewProj, out lightInverse))
                lightInverse = new Matrix4x4(float.NaN, 0, 0, 0, 0, float.NaN, 0, 0, 0, 0, float.NaN, 0, 0, 0, 0, float.NaN);
            frame.ShadowStrength = Math.Clamp(sun.ShadowStrength, 0f, 1f);
        }
        else
            material.Maps[(int)MaterialMapIndex.Roughness].Texture = cache.White;
    }

    // The scissor of the part of the window drawn (from the top-left; GL counts from the bottom-left); none for the whole window.
    internal static void Scissor(PixelBox? region, int windowHeight)
    {
        if (region is not { } r)
            return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(r.Left, windowHeight - r.Bottom, r.Width, r.Height);
    }

    /// <summary>Back to the window's own 2D view and the UI's drawing state.</summary>
    internal static void Restore2D(int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    // Draws a camera into its viewport of the bound target (tw × th pixels), and for a window camera
    // only within the part of the window being drawn (window pixels from the top-left); jitter is a
    // clip-space change after the projection (temporal anti-aliasing's sub-pixel offset).
    void DrawCamera(World world, ECamera cam, int tw, int th, bool prime = false, PixelBox? within = null, bool wholeDepth = false, Matrix4x4? jitter = null)
    {
        var r = cam.Rect;
        int vx = (int)MathF.Round(r.X * tw), vy = (int)MathF.Round(r.Y * th);
        int vw = Math.Max(1, (int)MathF.Round(r.Width * tw)), vh = Math.Max(1, (int)MathF.Round(r.Height * th));
        // The scissor, from the bottom-left as GL counts.
        var scissor = new PixelBox(vx, vy, vx + vw, vy + vh);
        if (within is { } w)
            scissor = scissor.Intersect(new PixelBox(w.Left, th - w.Bottom, w.Right, th - w.Top));
        if (scissor.IsEmpty)
        {
            // Nothing to draw, but what the camera sees still counts as seen.
            drawList.Build(world.Rendering.Renderers, cam, world.Time.FrameCount);
            return;
        }
        SetFrameUniforms(world, cam);
        if (prime)
            PrimeSampledPictures();
        Rlgl.Viewport(vx, vy, vw, vh);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(scissor.Left, scissor.Top, scissor.Width, scissor.Height);

        var settings = world.Rendering.Settings;
        Matrix4x4 view = cam.WorldToCameraMatrix, proj = cam.ProjectionMatrix * PixelFit(r.X * tw, (r.X + r.Width) * tw, vx, vx + vw, r.Y * th, (r.Y + r.Height) * th, vy, vy + vh) * (jitter ?? Matrix4x4.Identity);
        Vector3 eye = cam.Transform.Position;
        drawList.Build(world.Rendering.Renderers, cam, world.Time.FrameCount);
        cameraViewProj = view * proj;
        cameraViewport = new PixelBox(vx, vy, vx + vw, vy + vh);
        cameraScissor = scissor;
        ResetUniformCache();
        var opaque = drawList.Opaque;
        // A camera into a texture that draws nothing opaque needs no depth: what it blends over it
        // would be tested against the cleared depth, which every fragment passes.
        var depthClear = cam.TargetTexture is not null && opaque.Count == 0 ? DepthClear.None
            : cam.TargetTexture is null && wholeDepth ? DepthClear.Whole : DepthClear.Viewport;
        // The sky fills whatever the opaque draws leave. Drawn after them at the far plane, only the
        // pixels it shows are shaded; but an opaque draw that lets some of what lies behind it through
        // (an alpha under 1 in its colour, texture or vertices) must blend with the sky, so then the
        // sky goes first, under everything, as a software renderer would rather not.
        bool skyLast = cam.ClearFlags == CameraClearFlags.Skybox && GlFunctions.CanDrawAtFarPlane && AllFullyOpaque(opaque);
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                ClearColor(cam.BackgroundColor);
                if (depthClear == DepthClear.None)
                    GlFunctions.ClearColorOnly();
                else
                    GlFunctions.ClearDepth(color: true);
                break;
            case CameraClearFlags.Skybox:
                // Every pixel is the sky's or an opaque draw's: the colour needs no clearing.
                ClearDepthOnly(depthClear, scissor);
                if (!skyLast)
                    DrawSky(cam, settings.SkyHorizonColor, view, proj, atFarPlane: false);
                break;
            case CameraClearFlags.Depth:
                ClearDepthOnly(depthClear, scissor);
                break;
        }

        SetCameraState(view, proj);
        for (int i = 0; i < opaque.Count;)
        {
            int run = BatchRun(opaque, i);
            // A fully opaque draw replaces what it covers, which blending would only work out again.
            SetBlending(!FullyOpaque(opaque[i]));
            if (run > 1)
                DrawBatch(opaque, i, run);
            else
                DrawSubMesh(opaque[i]);
            i += run;
        }
        SetColorWrites(true);
        if (skyLast)
        {
            SetBlending(false);
            DrawSky(cam, settings.SkyHorizonColor, view, proj, atFarPlane: true);
            SetCameraState(view, proj);
        }
        SetBlending(true);

        var transparent = drawList.Transparent;
        if (transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            if (depthClear == DepthClear.None)
                Rlgl.DisableDepthTest();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            for (int i = 0; i < transparent.Count; i++)
            {
                var item = transparent[i];
                var rend = item.Renderer;
                if (item.Mesh is not null)
                    DrawSubMesh(item);
                else if (rend is LineRenderer lr)
                    DrawLine(lr, eye);
                else if (rend is TrailRenderer tr)
                    DrawTrail(tr, eye);
                else if (rend is ParticleSystem ps)
                    DrawParticles(ps, cam);
                else if (rend is TextMesh tm && TextFonts is not null)
                    DrawText(tm);
            }
            Rlgl.DrawRenderBatchActive();
            SetColorWrites(true);
            Rlgl.EnableDepthMask();
            Rlgl.EnableDepthTest();
        }
        if (cam.TargetTexture is null)
        {
            ColliderDebugView.Draw(world);
            ColliderDebugView.DrawLines(world);
        }
        Rlgl.DisableScissorTest();
    }

    enum DepthClear { None, Viewport, Whole }

    // A depth clear: of the viewport (within the part of the window drawn), of the whole target, or
    // none. The whole target is cleared where no later camera reads what is left outside its viewport:
    // a whole clear is a plain fill, where a cut one costs a software renderer a drawing of its own.
    static void ClearDepthOnly(DepthClear clear, PixelBox scissor)
    {
        if (clear == DepthClear.None)
            return;
        if (clear == DepthClear.Viewport)
        {
            GlFunctions.ClearDepth(color: false);
            return;
        }
        Rlgl.DisableScissorTest();
        GlFunctions.ClearDepth(color: false);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(scissor.Left, scissor.Top, scissor.Width, scissor.Height);
    }

    static void SetCameraState(Matrix4x4 view, Matrix4x4 proj)
    {
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
    }

    bool blending = true;

    // Blending stays on outside the opaque draws (Raylib's 2D drawing and the UI expect it).
    void SetBlending(bool on)
    {
        if (on == blending)
            return;
        Rlgl.DrawRenderBatchActive();
        if (on)
            Rlgl.EnableColorBlend();
        else
            Rlgl.DisableColorBlend();
        blending = on;
    }

    // Whether a draw's every fragment has an alpha of exactly 1: its material's colour, its texture
    // and its mesh's vertex colours all opaque. Blending such a fragment leaves it as it is.
    bool FullyOpaque(in DrawItem item)
    {
        var m = item.Material!;
        return EColor.ToByte(m.Color.A) == 255 && cache.IsOpaque(m.MainTexture) && cache.HasOpaqueColors(item.Mesh!, item.SubMesh);
    }

    bool AllFullyOpaque(IReadOnlyList<DrawItem> items)
    {
        for (int i = 0; i < items.Count; i++)
            if (!FullyOpaque(items[i]))
                return false;
        return true;
    }

    /// <summary>
    /// The clip-space correction that draws a picture meant for the viewport [x0, x1] × [y0, y1] (in
    /// pixels, fractional) into the whole-pixel viewport [px0, px1] × [py0, py1] it was rounded to, so
    /// that a camera over part of the window lines up with one over all of it to the sub-pixel.
    /// The identity when the viewport needed no rounding.
    /// </summary>
    public static Matrix4x4 PixelFit(float x0, float x1, int px0, int px1, float y0, float y1, int py0, int py1)
    {
        var fit = Matrix4x4.Identity;
        if (x0 == px0 && x1 == px1 && y0 == py0 && y1 == py1)
            return fit;
        float w = px1 - px0, h = py1 - py0;
        fit.M11 = (x1 - x0) / w;
        fit.M41 = (x0 + x1 - px0 - px1) / w;
        fit.M22 = (y1 - y0) / h;
        fit.M42 = (y0 + y1 - py0 - py1) / h;
        return fit;
    }

    // One sub-mesh: the material is set up only when it differs from the previous draw's, and the
    // per-object uniforms only when their value changes.
    void DrawSubMesh(in DrawItem item)
    {
        var chunks = cache.GetMesh(item.Mesh!);
        if (chunks.Count == 0)
            return;
        var reach = Reach(item.Mesh!, item.Renderer.DrawMatrix, out var min, out var max);
        if (!reach.Shadowed || MeshBatch.Size(item.Mesh!, item.SubMesh) > SplitVertices || !(min.X <= max.X))
        {
            DrawChunks(item, chunks, reach.Lights, reach.Shadowed);
            return;
        }
        // A small mesh of which only part can lie in the shadow map's volume: the pixels outside
        // that part are drawn without the map's taps (the same colours), inside the scissor.
        var shadowed = ShadowReach.ScreenBox(min, max, lightViewProj, lightInverse, cameraViewProj,
            cameraViewport.Left, cameraViewport.Top, cameraViewport.Width, cameraViewport.Height);
        if (shadowed is not { } inside || inside.Contains(cameraScissor))
        {
            DrawChunks(item, chunks, reach.Lights, true);
            return;
        }
        inside = inside.Intersect(cameraScissor);
        Span<PixelBox> parts = stackalloc PixelBox[4];
        int n = ShadowReach.Outside(cameraScissor, inside, parts);
        if (!inside.IsEmpty)
            DrawChunksIn(item, chunks, reach.Lights, true, inside);
        for (int i = 0; i < n; i++)
            DrawChunksIn(item, chunks, reach.Lights, false, parts[i]);
        Rlgl.Scissor(cameraScissor.Left, cameraScissor.Top, cameraScissor.Width, cameraScissor.Height);
    }

    // Meshes up to this many vertices are drawn in parts round the shadow map's volume: each part
    // takes its vertices through the driver again.
    const int SplitVertices = 1024;

    // The camera being drawn: its view and projection, its viewport and scissor (GL's pixels).
    Matrix4x4 cameraViewProj;
    PixelBox cameraViewport, cameraScissor;
    // The shadow map's view and projection for this frame, and its inverse.
    Matrix4x4 lightViewProj, lightInverse;

    void DrawChunksIn(in DrawItem item, List<(int SubMesh, Raylib_cs.Mesh Mesh)> chunks, int lights, bool shadowed, PixelBox scissor)
    {
        Rlgl.Scissor(scissor.Left, scissor.Top, scissor.Width, scissor.Height);
        DrawChunks(item, chunks, lights, shadowed);
    }

    void DrawChunks(in DrawItem item, List<(int SubMesh, Raylib_cs.Mesh Mesh)> chunks, int lights, bool shadowed)
    {
        var m = item.Material!;
        var rend = item.Renderer;
        SetUp(item, lights, shadowed);
        if (!ReferenceEquals(rend, modelOf))
        {
            model = Matrix4x4.Transpose(rend.DrawMatrix);
            modelOf = rend;
        }
        if (m.DoubleSided)
            Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < chunks.Count; i++)
        {
            if (chunks[i].SubMesh == item.SubMesh)
            {
                Raylib.DrawMesh(chunks[i].Mesh, material, model);
                MeshDraws++;
            }
        }
        if (m.DoubleSided)
            Rlgl.EnableBackfaceCulling();
    }

    // How many opaque items from start are drawn as one batch (1: the first alone): small sub-meshes
    // of plain mesh renderers in a row with the same material, fog and shadows. The draw list orders
    // opaque draws by material within each distance band, so such runs come together.
    int BatchRun(IReadOnlyList<DrawItem> items, int start)
    {
        var first = items[start];
        if (!Batchable(first))
            return 1;
        var fog = FogFor(first.Renderer);
        bool shadowed = first.Renderer.ReceiveShadows;
        int size = MeshBatch.Size(first.Mesh!, first.SubMesh), n = 1;
        for (int i = start + 1; i < items.Count; i++)
        {
            var it = items[i];
            if (!ReferenceEquals(it.Material, first.Material) || it.Renderer.ReceiveShadows != shadowed || !Batchable(it) || FogFor(it.Renderer) != fog)
                break;
            int s = MeshBatch.Size(it.Mesh!, it.SubMesh);
            if (size + s > MeshBatch.Capacity)
                break;
            size += s;
            n++;
        }
        return n;
    }

    static bool Batchable(in DrawItem it) => it.Renderer is MeshRenderer && it.Mesh is { } m && MeshBatch.Fits(m, it.SubMesh);

    void DrawBatch(IReadOnlyList<DrawItem> items, int start, int count)
    {
        var first = items[start];
        batch.Clear();
        // A light or the shadow map that reaches any of them is applied to all: where it does not
        // reach it changes nothing.
        var reach = (Lights: 0, Shadowed: false);
        for (int i = start; i < start + count; i++)
        {
            var toWorld = items[i].Renderer.DrawMatrix;
            batch.Add(items[i].Mesh!, items[i].SubMesh, toWorld);
            var r = Reach(items[i].Mesh!, toWorld);
            reach = (reach.Lights | r.Lights, reach.Shadowed | r.Shadowed);
        }
        SetUp(first, reach.Lights, reach.Shadowed);
        // The batch's vertices are in the world already; the next single draw sends its own model.
        modelOf = null;
        bool doubleSided = first.Material!.DoubleSided;
        if (doubleSided)
            Rlgl.DisableBackfaceCulling();
        batch.Draw(material);
        MeshDraws++;
        if (doubleSided)
            Rlgl.EnableBackfaceCulling();
    }

    readonly MeshBatch batch = new();

    SceneFog FogFor(Renderer rend) => frameFog != SceneFog.None && FarthestDistance(rend.Bounds) <= fogReach ? SceneFog.None : frameFog;

    // The frame's point lights (one bit each) whose range reaches the mesh as drawn with toWorld, and
    // whether the sun's shadow map covers any of it; both for a lit draw only.
    (int Lights, bool Shadowed) Reach(Engine.Rendering.Mesh mesh, in Matrix4x4 toWorld) => Reach(mesh, toWorld, out _, out _);

    // The same, with the drawn box grown by a hair (min > max when there is none).
    (int Lights, bool Shadowed) Reach(Engine.Rendering.Mesh mesh, in Matrix4x4 toWorld, out Vector3 min, out Vector3 max)
    {
        if ((points == 0 && !shadowsReady) || !meshBoxes.Drawn(mesh, toWorld, out min, out max))
        {
            (min, max) = (new Vector3(1f), Vector3.Zero);
            return (points == 0 ? 0 : (1 << points) - 1, shadowsReady);
        }
        // A hair more all round: the pixels' positions are the vertices' mixed, rounded.
        var grow = (max - min) * 1e-4f + new Vector3(1e-3f);
        min -= grow;
        max += grow;
        int lights = LightsReaching(pointPos.AsSpan(0, points), min, max);
        bool shadowed = shadowsReady && shadows is not null &&
            DrawList.InView(new Engine.Mathematics.Bounds((min + max) * 0.5f, max - min), shadows.LightViewProjection);
        return (lights, shadowed);
    }

    /// <summary>
    /// The point lights (xyz position, w range; one bit each, in order) whose range reaches into the box
    /// [<paramref name="min"/>, <paramref name="max"/>]. The scene shader fades a light to exactly
    /// nothing at its range (and takes a range of at least 0.0001), so one that does not reach the box
    /// adds nothing to any of its pixels.
    /// </summary>
    internal static int LightsReaching(ReadOnlySpan<Vector4> lights, Vector3 min, Vector3 max)
    {
        int mask = 0;
        for (int i = 0; i < lights.Length; i++)
        {
            var p = lights[i];
            var centre = new Vector3(p.X, p.Y, p.Z);
            float reach = MathF.Max(p.W, 0.0001f);
            float d2 = Vector3.DistanceSquared(Vector3.Clamp(centre, min, max), centre);
            if (!(d2 > reach * reach))
                mask |= 1 << i;
        }
        return mask;
    }

    // The material and program of a sub-mesh's draw, with the point lights that reach it and whether
    // the shadow map does: set up only when they differ from the last draw's.
    void SetUp(in DrawItem item, int lights, bool inShadowMap)
    {
        var m = item.Material!;
        var rend = item.Renderer;
        bool materialChanged = !ReferenceEquals(m, appliedMaterial) || m.Version != appliedVersion;
        if (materialChanged)
        {
            appliedDepthOnly = m.Shader.Equals(EMaterial.DepthOnlyShader, StringComparison.OrdinalIgnoreCase);
            appliedLit = !appliedDepthOnly && !m.Shader.Contains("Unlit", StringComparison.OrdinalIgnoreCase);
            appliedProbes = appliedLit && m.HasProperty(ShProperties[0]);
            appliedUntextured = m.MainTexture is not { IsReleased: false };
            appliedMaterial = m;
            appliedVersion = m.Version;
        }
        var fog = FogFor(rend);
        var features = appliedProbes ? SceneFeatures.Probes | (appliedUntextured ? SceneFeatures.Untextured : 0)
            : appliedLit ? LitFeatures(shadowsReady && rend.ReceiveShadows && inShadowMap, cookieOn, appliedUntextured)
            : appliedUntextured ? SceneFeatures.Untextured : SceneFeatures.None;
        var program = Program(new ProgramKey(features, BitOperations.PopCount((uint)lights), fog));
        if (!ReferenceEquals(program, current))
        {
            material.Shader = program.Shader;
            current = program;
            materialChanged = true;
        }
        if (materialChanged)
            ApplyMaterial(m, program);
        if (program.PointLights > 0 && program.SentLights != lights)
            SendLights(program, lights);
        SetColorWrites(!appliedDepthOnly);
    }

    bool colorWrites = true;

    // A depth-only material writes the depth alone: it hides what lies behind it and leaves the
    // colour as it was, without a software renderer shading its pixels.
    void SetColorWrites(bool on)
    {
        if (on == colorWrites)
            return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(on, on, on, on);
        colorWrites = on;
    }

    readonly Vector4[][] lightPos = [[], new Vector4[1], new Vector4[2], new Vector4[3], new Vector4[4]];
    readonly Vector4[][] lightColor = [[], new Vector4[1], new Vector4[2], new Vector4[3], new Vector4[4]];

    // The point lights of the mask, in the frame's order, into the program's arrays.
    void SendLights(SceneProgram p, int lights)
    {
        int n = p.PointLights;
        var pos = lightPos[n];
        var color = lightColor[n];
        int k = 0;
        for (int i = 0; i < points && k < n; i++)
        {
            if ((lights & (1 << i)) == 0)
                continue;
            pos[k] = pointPos[i];
            color[k] = pointColor[i];
            k++;
        }
        p.Set(p.PointPos, pos);
        p.Set(p.PointColor, color);
        p.SentLights = lights;
    }

    SceneFeatures LitFeatures(bool shadowed, bool cookie, bool untextured) =>
        SceneFeatures.Lit | (shadowed ? SceneFeatures.Shadows : 0) | (cookie ? SceneFeatures.Cookie : 0) |
        (vertexSun ? SceneFeatures.VertexSun : 0) | (untextured ? SceneFeatures.Untextured : 0);

    readonly DrawList drawList = new();
    EMaterial? appliedMaterial;
    int appliedVersion;
    bool appliedLit, appliedProbes, appliedUntextured, appliedDepthOnly;
    SceneProgram current;

    SceneProgram Program(ProgramKey key)
    {
        key = key.Normalised();
        if (!programs.TryGetValue(key, out var p))
        {
            p = new SceneProgram(key);
            programs[key] = p;
            ApplyFrame(p);
        }
        return p;
    }

    float FarthestDistance(in Engine.Mathematics.Bounds b) => Vector3.Distance(eyePosition, b.Center) + b.Extents.Length();

    // The frame's fog from the render settings.
    void PrepareFog(RenderSettings s)
    {
        frameFog = !s.Fog ? SceneFog.None : s.FogMode switch
        {
            FogMode.Linear => SceneFog.Linear,
            FogMode.Exponential => SceneFog.Exponential,
            _ => SceneFog.ExponentialSquared,
        };
        // Half a step of an 8-bit colour: where the fog's weight stays under it, fog or none look alike.
        const float Unseen = 0.5f / 255f;
        float clear = -MathF.Log(1f - Unseen);
        fogReach = frameFog switch
        {
            SceneFog.Linear => s.FogEnd - MathF.Max(s.FogEnd - s.FogStart, 0.0001f) * (1f - Unseen),
            SceneFog.Exponential => s.FogDensity == 0f ? float.PositiveInfinity : s.FogDensity > 0f ? clear / s.FogDensity : -1f,
            SceneFog.ExponentialSquared => s.FogDensity == 0f ? float.PositiveInfinity : MathF.Sqrt(clear) / MathF.Abs(s.FogDensity),
            _ => float.PositiveInfinity,
        };
        if (!float.IsFinite(fogReach) && !float.IsPositiveInfinity(fogReach))
            fogReach = -1f;
    }
    Renderer? modelOf;
    Matrix4x4 model;

    /// <summary>Mesh draws issued since the window started (for measurements).</summary>
    public long MeshDraws { get; private set; }

    // Another camera, another frame: the program's uniforms may have been set for something else.
    void ResetUniformCache()
    {
        appliedMaterial = null;
        modelOf = null;
        foreach (var p in programs.Values)
            p.ForgetSent();
    }

    void ApplyMaterial(EMaterial m, SceneProgram p)
    {
        var tex = cache.GetTexture(m.MainTexture);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(m.Color);
        var e = m.GetColor(EMaterial.EmissionProperty);
        var emission = new Vector4(e.R, e.G, e.B, 0);
        if (emission != p.SentEmission)
        {
            p.Set(p.Emission, emission);
            p.SentEmission = emission;
        }
        if (p.Probes)
        {
            for (int i = 0; i < ShProperties.Length; i++)
                shCoef[i] = m.GetFloat(ShProperties[i]);
            p.Set(p.ShCoef, shCoef);
        }
        Vector2 scale = m.MainTextureScale, offset = m.MainTextureOffset;
        var texTransform = new Vector4(scale.X, scale.Y, offset.X, offset.Y);
        if (texTransform != p.SentTexTransform)
        {
            p.Set(p.TexTransform, texTransform);
            p.SentTexTransform = texTransform;
        }
    }

    // The camera's values of this frame: the sun, the cookie, the first point lights, the ambient
    // light and the fog, kept for programs made later in the frame and sent to every program now.
    void SetFrameUniforms(World world, ECamera cam)
    {
        var reg = world.Rendering;
        var s = reg.Settings;
        Vector3 sunDir = new(0, -1, 0), sunColor = Vector3.Zero;
        bool sunFound = false;
        points = 0;
        cookieOn = false;
        vertexSun = false;
        for (int i = 0; i < reg.Lights.Count; i++)
        {
            var l = reg.Lights[i];
            if (!l.IsActiveAndEnabled)
                continue;
            var c = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
            if (l.Type == LightType.Directional && !sunFound)
            {
                sunFound = true;
                vertexSun = l.RenderMode == LightRenderMode.ForceVertex && !sunPerPixel;
                sunDir = l.Transform.Forward;
                sunColor = c;
                cookieOn = l.Cookie is { IsReleased: false } && l.CookieSize.X > 0 && l.CookieSize.Y > 0;
                if (cookieOn)
                {
                    material.Maps[(int)MaterialMapIndex.Metalness].Texture = cache.GetTexture(l.Cookie);
                    frame.CookieOrigin = l.Transform.Position;
                    frame.CookieRight = l.Transform.Right / l.CookieSize.X;
                    frame.CookieUp = l.Transform.Up / l.CookieSize.Y;
                }
            }
            else if (l.Type != LightType.Directional && points < Shaders.MaxPointLights)
            {
                pointPos[points] = new Vector4(l.Transform.Position, l.Range);
                pointColor[points] = new Vector4(c, 1);
                points++;
            }
        }
        if (!cookieOn)
            material.Maps[(int)MaterialMapIndex.Metalness].Texture = cache.White;
        frame.SunDirection = sunDir;
        frame.SunColor = sunColor;
        frame.CookieOn = cookieOn;
        frame.Ambient = new Vector3(s.AmbientLight.R, s.AmbientLight.G, s.AmbientLight.B);
        frame.FogColor = new Vector4(s.FogColor.R, s.FogColor.G, s.FogColor.B, s.Fog ? 1 : 0);
        frame.FogParams = new Vector4((int)s.FogMode, s.FogDensity, s.FogStart, s.FogEnd);
        frame.ViewPos = cam.Transform.Position;
        eyePosition = cam.Transform.Position;
        foreach (var p in programs.Values)
            ApplyFrame(p);
    }

    // How many of pointPos and pointColor this camera's frame holds.
    int points;

    void ApplyFrame(SceneProgram p)
    {
        p.Set(p.ViewPos, frame.ViewPos);
        p.Set(p.FogColor, frame.FogColor);
        p.Set(p.FogParams, frame.FogParams);
        p.SentLights = -1;
        if (!p.Lit)
            return;
        p.Set(p.SunDir, frame.SunDirection);
        p.Set(p.SunColor, frame.SunColor);
        p.Set(p.Ambient, frame.Ambient);
        if (p.Cookie && frame.CookieOn)
        {
            p.Set(p.CookieOrigin, frame.CookieOrigin);
            p.Set(p.CookieRight, frame.CookieRight);
            p.Set(p.CookieUp, frame.CookieUp);
        }
        if (p.Shadows)
        {
            p.Set(p.LightVP, frame.LightVP);
            p.Set(p.ShadowStrength, frame.ShadowStrength);
        }
    }

    // The values every program of a camera's frame reads.
    struct FrameValues
    {
        public Vector3 ViewPos, SunDirection, SunColor, Ambient, CookieOrigin, CookieRight, CookieUp;
        public Vector4 FogColor, FogParams;
        public bool CookieOn;
        public Matrix4x4 LightVP;
        public float ShadowStrength;
    }

    // A vertical gradient from the camera's background colour overhead to the horizon colour, with the
    // horizon where the camera sees it; below the horizon the horizon colour stays. Under everything
    // (no depth test), or at the far plane behind the opaque draws already made, where it shows only
    // on the pixels they left at the cleared depth.
    void DrawSky(ECamera cam, EColor horizon, Matrix4x4 view, Matrix4x4 proj, bool atFarPlane)
    {
        Vector3 f = cam.Transform.Forward;
        Vector3 flat = new(f.X, 0, f.Z);
        float horizonY = 0.5f;
        if (flat.LengthSquared() > 1e-8f)
        {
            // A direction far away: only the camera's rotation matters.
            Vector3 p = Vector3.TransformNormal(Vector3.Normalize(flat) * 1000f, view);
            Vector4 clip = Vector4.Transform(new Vector4(p, 1f), proj);
            if (clip.W > 1e-6f)
                horizonY = clip.Y / clip.W * 0.5f + 0.5f;
            else
                horizonY = f.Y > 0 ? -1f : 2f;
        }
        else
            horizonY = f.Y > 0 ? -1f : 2f;
        // Draw in normalised device coordinates with the 2D pipeline.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, 1, 0, 1, -1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        if (atFarPlane)
        {
            Rlgl.EnableDepthTest();
            Rlgl.DisableDepthMask();
            GlFunctions.DepthTestLessOrEqual();
        }
        else
            Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        var top = ToRaylib(cam.BackgroundColor with { A = 1f });
        var hor = ToRaylib(horizon with { A = 1f });
        float hy = Math.Clamp(horizonY, -1f, 2f);
        // z = -1 lies on the far plane of this projection (depth 1, the cleared depth). The colours
        // alone: Raylib's own shader would multiply them by its white texel.
        if (skyShader.Id == 0)
            skyShader = Raylib.LoadShaderFromMemory(Shaders.VertexColorVertex, Shaders.VertexColorFragment);
        Raylib.BeginShaderMode(skyShader);
        Rlgl.Begin(DrawMode.Quads);
        Quad(hy, 2f, hor, top);
        Quad(-1f, hy, hor, hor);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
    }

    Shader skyShader;

    static void Quad(float y0, float y1, RColor bottom, RColor topColor)
    {
        if (y1 <= y0)
            return;
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, 255);
        Rlgl.Vertex3f(0, y0, -1f);
        Rlgl.Vertex3f(1, y0, -1f);
        Rlgl.Color4ub(topColor.R, topColor.G, topColor.B, 255);
        Rlgl.Vertex3f(1, y1, -1f);
        Rlgl.Vertex3f(0, y1, -1f);
    }

    void DrawLine(LineRenderer lr, Vector3 eye)
    {
        int n = lr.PositionCount;
        if (n < 2)
            return;
        Rlgl.DisableBackfaceCulling();
        int segments = lr.Loop ? n : n - 1;
        for (int i = 0; i < segments; i++)
        {
            float t0 = (float)i / segments, t1 = (float)(i + 1) / segments;
            Band(lr.GetWorldPosition(i), lr.GetWorldPosition((i + 1) % n), eye,
                Lerp(lr.StartWidth, lr.EndWidth, t0) * lr.WidthMultiplier, Lerp(lr.StartWidth, lr.EndWidth, t1) * lr.WidthMultiplier,
                EColor.Lerp(lr.StartColor, lr.EndColor, t0) * Tint(lr), EColor.Lerp(lr.StartColor, lr.EndColor, t1) * Tint(lr));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    float[] trailPlaces = new float[64];
    Vector3[] trailSides = new Vector3[64];

    // One camera-facing strip through the trail's points: width and colour by place along the band (end
    // width at the oldest point however young it is), and one side vector a point, shared by the two
    // quads that meet there, so the strip neither gaps nor folds at a bend or where it passes the eye.
    void DrawTrail(TrailRenderer tr, Vector3 eye)
    {
        int n = tr.PositionCount;
        if (n < 2)
            return;
        if (trailPlaces.Length < n)
        {
            trailPlaces = new float[Math.Max(n, trailPlaces.Length * 2)];
            trailSides = new Vector3[trailPlaces.Length];
        }
        tr.GetBandFractions(trailPlaces);
        if (!TrailSides(tr, eye, trailSides))
            return;
        EColor tint = Tint(tr);
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i + 1 < n; i++)
        {
            Vector3 a = tr.GetPosition(i), b = tr.GetPosition(i + 1);
            Vector3 sa = trailSides[i] * (tr.WidthAt(trailPlaces[i]) * 0.5f);
            Vector3 sb = trailSides[i + 1] * (tr.WidthAt(trailPlaces[i + 1]) * 0.5f);
            BandCorners(a, sa, tr.ColorAt(trailPlaces[i]) * tint, b, sb, tr.ColorAt(trailPlaces[i + 1]) * tint);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    // Unit side vectors, one a point, across the trail's direction there and the view towards it; a
    // point seen straight along the trail (or at the eye) borrows its neighbour's. False when none has one.
    static bool TrailSides(TrailRenderer tr, Vector3 eye, Vector3[] sides)
    {
        int n = tr.PositionCount;
        int found = -1;
        for (int i = 0; i < n; i++)
        {
            Vector3 p = tr.GetPosition(i);
            Vector3 along = tr.GetPosition(Math.Min(i + 1, n - 1)) - tr.GetPosition(Math.Max(i - 1, 0));
            Vector3 side = Vector3.Cross(along, eye - p);
            float len = side.Length();
            if (len > 1e-12f && float.IsFinite(len))
            {
                side /= len;
                // Keep neighbouring sides turned the same way, or the strip twists between them.
                if (found >= 0 && Vector3.Dot(side, sides[found]) < 0f)
                    side = -side;
                sides[i] = side;
                if (found < 0)
                    for (int k = 0; k < i; k++)
                        sides[k] = side;
                found = i;
            }
            else if (found >= 0)
                sides[i] = sides[found];
        }
        return found >= 0;
    }

    // Camera-facing quads, one a particle, with the material's texture or a soft round dot.
    void DrawParticles(ParticleSystem ps, ECamera cam)
    {
        var particles = ps.Particles;
        if (particles.Length == 0)
            return;
        var m = ps.SharedMaterial;
        EColor tint = m is null ? EColor.White : m.HasProperty("_TintColor") ? m.GetColor("_TintColor") : m.Color;
        uint tex = m?.MainTexture is { } t ? cache.GetTexture(t).Id : Dot().Id;
        bool additive = m is not null && m.Shader.Contains("Additive", StringComparison.OrdinalIgnoreCase);
        Vector3 right = cam.Transform.Right, up = cam.Transform.Up;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        if (additive)
            Rlgl.SetBlendMode(BlendMode.Additive);
        Rlgl.SetTexture(tex);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            float h = ps.SizeOf(p) * 0.5f;
            var c = ToRaylib(ps.ColorOf(p) * tint);
            Vector3 r = right * h, u = up * h, o = p.Position;
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(0, 0); V(o - r - u);
            Rlgl.TexCoord2f(1, 0); V(o + r - u);
            Rlgl.TexCoord2f(1, 1); V(o + r + u);
            Rlgl.TexCoord2f(0, 1); V(o - r + u);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
    }

    static void V(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    /// <summary>The font 3D labels use; set by the host once the window is open.</summary>
    public Fonts? TextFonts { get; set; }

    // Glyph quads in the label's x-y plane (y up), the pen moving along +x, read from its -z side.
    void DrawText(TextMesh tm)
    {
        string text = tm.Text;
        if (string.IsNullOrEmpty(text) || TextFonts is null)
            return;
        var f = TextFonts;
        var atlas = f.Regular.Texture;
        float em = tm.EmSize, lineHeight = em * Fonts.LineFactor * tm.LineSpacing;
        int lines = 1;
        float widest = 0f, run = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '\n') { lines++; widest = MathF.Max(widest, run); run = 0f; }
            else run += f.Advance(text[i], em, false);
        }
        widest = MathF.Max(widest, run);
        float blockHeight = lines * lineHeight;
        int col = (int)tm.Anchor % 3, row = (int)tm.Anchor / 3;
        float left = col == 0 ? 0f : col == 1 ? -widest / 2f : -widest;
        float top = row == 0 ? 0f : row == 1 ? blockHeight / 2f : blockHeight;
        var m = tm.Transform.LocalToWorldMatrix;
        var c = ToRaylib(tm.Color * (tm.SharedMaterial?.Color ?? EColor.White));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(atlas.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        int start = 0;
        float y = top;
        for (int line = 0; line < lines; line++)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            float width = 0f;
            for (int i = start; i < end; i++)
                width += f.Advance(text[i], em, false);
            float x = left + tm.Alignment switch { TextAlignment.Center => (widest - width) / 2f, TextAlignment.Right => widest - width, _ => 0f };
            for (int i = start; i < end; i++)
            {
                char ch = text[i];
                if (ch != ' ')
                {
                    f.Glyph(ch, out var r, out var off);
                    float x0 = x + off.X * em, y0 = y - off.Y * em;
                    float x1 = x0 + r.Width / f.Regular.BaseSize * em, y1 = y0 - r.Height / f.Regular.BaseSize * em;
                    float u0 = r.X / atlas.Width, u1 = (r.X + r.Width) / atlas.Width, v0 = r.Y / atlas.Height, v1 = (r.Y + r.Height) / atlas.Height;
                    Rlgl.TexCoord2f(u0, v1); V(Vector3.Transform(new Vector3(x0, y1, 0), m));
                    Rlgl.TexCoord2f(u0, v0); V(Vector3.Transform(new Vector3(x0, y0, 0), m));
                    Rlgl.TexCoord2f(u1, v0); V(Vector3.Transform(new Vector3(x1, y0, 0), m));
                    Rlgl.TexCoord2f(u1, v1); V(Vector3.Transform(new Vector3(x1, y1, 0), m));
                }
                x += f.Advance(ch, em, false);
            }
            y -= lineHeight;
            start = end + 1;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    Raylib_cs.Texture2D dot;

    // A white disc that fades to transparent at its rim, made once.
    Raylib_cs.Texture2D Dot()
    {
        if (dot.Id != 0)
            return dot;
        const int size = 64;
        var image = Raylib.GenImageColor(size, size, new RColor(255, 255, 255, 0));
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                Raylib.ImageDrawPixel(ref image, x, y, new RColor(255, 255, 255, (int)(a * a * 255)));
            }
        }
        dot = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(dot, TextureFilter.Bilinear);
        return dot;
    }

    static EColor Tint(Renderer r) => r.SharedMaterial?.Color ?? EColor.White;

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    // One camera-facing quad from a to b, drawn with Raylib's default shader in world space.
    static void Band(Vector3 a, Vector3 b, Vector3 eye, float wa, float wb, EColor ca, EColor cb)
    {
        Vector3 along = b - a;
        Vector3 side = Vector3.Cross(along, eye - (a + b) * 0.5f);
        float len = side.Length();
        if (len < 1e-12f)
            return;
        side /= len;
        Rlgl.Begin(DrawMode.Quads);
        BandCorners(a, side * (wa * 0.5f), ca, b, side * (wb * 0.5f), cb);
        Rlgl.End();
    }

    // The four corners of one quad of a band, inside Rlgl.Begin(DrawMode.Quads): a ∓ sa in colour ca,
    // then b ± sb in colour cb.
    static void BandCorners(Vector3 a, Vector3 sa, EColor ca, Vector3 b, Vector3 sb, EColor cb)
    {
        var c0 = ToRaylib(ca);
        var c1 = ToRaylib(cb);
        Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A);
        Rlgl.Vertex3f(a.X - sa.X, a.Y - sa.Y, a.Z - sa.Z);
        Rlgl.Vertex3f(a.X + sa.X, a.Y + sa.Y, a.Z + sa.Z);
        Rlgl.Color4ub(c1.R, c1.G, c1.B, c1.A);
        Rlgl.Vertex3f(b.X + sb.X, b.Y + sb.Y, b.Z + sb.Z);
        Rlgl.Vertex3f(b.X - sb.X, b.Y - sb.Y, b.Z - sb.Z);
    }

    static void ClearColor(EColor c) =>
        Rlgl.ClearColor(EColor.ToByte(c.R), EColor.ToByte(c.G), EColor.ToByte(c.B), EColor.ToByte(c.A));

    public static RColor ToRaylib(EColor c) => new(EColor.ToByte(c.R), EColor.ToByte(c.G), EColor.ToByte(c.B), EColor.ToByte(c.A));

    public void Dispose()
    {
        cache.Dispose();
        batch.Dispose();
        multisample.Dispose();
        if (primeMesh.VaoId != 0)
            Raylib.UnloadMesh(primeMesh);
        if (dot.Id != 0)
            Raylib.UnloadTexture(dot);
        if (skyShader.Id != 0)
            Raylib.UnloadShader(skyShader);
        effects.Dispose();
        temporal.Dispose();
        morphological.Dispose();
        lensFlare.Dispose();
        shadows?.Dispose();
        foreach (var p in programs.Values)
            p.Dispose();
    }
}
