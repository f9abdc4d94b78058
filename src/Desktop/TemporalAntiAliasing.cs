using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using ECamera = Engine.Rendering.Camera;
using Texture2D = Raylib_cs.Texture2D;

namespace Desktop;

/// <summary>
/// Temporal anti-aliasing of one window camera. The camera draws each frame with its projection moved
/// by a fraction of a pixel (<see cref="TemporalMath.Jitter"/>), and the frame is then blended into a
/// history of the frames before: each pixel finds where it was a frame ago from the picture's depth and
/// the camera's motion, takes the history there, pulls it into the range of colours around the pixel
/// now (the neighbourhood's mean plus or minus its spread, times the variance clamp), and keeps the
/// base blend factor of it. A still view so gathers many slightly different frames into smooth
/// edges; where the view moved, the clamp throws out what no longer fits instead of smearing it, and
/// the history's share falls with the motion. A cut (another camera, a picture drawn without this
/// camera, a jump, a zoom step or a new picture size) starts the history again.
/// </summary>
/// <remarks>
/// The tuned jitter (scale 0.107) moves the picture by a twentieth of a pixel at most, too little to
/// smooth a still view's stair steps by itself; so the resolved picture is then smoothed by the edge
/// filter of the SMAA mode (<see cref="MorphologicalAntiAliasing"/>, over the pixels the resolve
/// marked as edges), while the history keeps the frames unsmoothed and steady.
/// The resolve writes two images at once: the history, which the next frame reads, and the picture,
/// into which the window's later cameras (the reticle, the bullet camera) then draw, so they are
/// neither jittered nor kept in the history. On a software renderer every tap is paid on the CPU:
/// there the neighbourhood is the pixel and its four neighbours, the history is read bilinearly, and
/// the edge filter runs only while the view stands still (a moving view's history, read between its
/// pixels, smooths the steps itself); on a graphics card at high quality the neighbourhood is the
/// 3 × 3 block and the history is read through a Catmull-Rom filter, which keeps a moving view sharp.
/// A still camera's resolve, and one that only turned or zoomed, reads no depth; for the latter the
/// corners of the picture carry where they were a frame ago and each pixel only divides. When the
/// picture goes to the window as it stands, the resolve also adds the lens flare's small image to the
/// picture it writes (not to the history), so the flare costs no pass over the window of its own.
/// The settings' mip bias has nothing to act on: the window's textures have no mipmaps.
/// </remarks>
sealed unsafe class TemporalAntiAliasing : IDisposable
{
    // The history texture of each slot (read one frame, written the next), the picture, a framebuffer
    // per slot that writes the picture (attachment 0) and that slot's history (1), and the picture's
    // framebuffer with the scene's depth for the later cameras. The resolve's own framebuffers hold no
    // depth: it reads the depth as a texture.
    readonly uint[] history = new uint[2], fbos = new uint[2], historyFbos = new uint[2];
    uint picture, pictureFbo, sharedDepth;
    // The edge filter's marks (written by the resolve) and the framebuffer that smooths the picture
    // by them.
    uint marks, smoothFbo;
    int slot;
    readonly Dictionary<int, Resolver> resolvers = [];

    // Where the two history slots may differ (GL pixels): outside it they hold the same history. The
    // slots swap every frame, so a frame that resolves only a part of the picture leaves the other
    // slot one frame behind inside that part alone. Null: they may differ anywhere (a whole resolve).
    PixelBox? slotsDiffer;
    ECamera? lastCamera;
    Matrix4x4 lastViewProjection;
    Vector3 lastPosition;
    bool hasHistory;
    // The view of the last frame resolved before this one (see Resolve), and this frame's number.
    (bool Had, ECamera? Camera, Matrix4x4 ViewProjection, Vector3 Position) before;
    int resolvedFrame = -1;

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>The framebuffer holding the resolved picture, for the cameras drawn after the resolve.</summary>
    public uint PictureFramebuffer => pictureFbo;

    /// <summary>The resolved picture's texture (bottom row first).</summary>
    public uint PictureTexture => picture;

    /// <summary>
    /// The clip-space jitter for <paramref name="camera"/>'s projection this frame (apply it after the
    /// projection), for a picture of <paramref name="width"/> × <paramref name="height"/>.
    /// </summary>
    public static Matrix4x4 JitterFor(ECamera camera, int frame, int width, int height) =>
        TemporalMath.JitterMatrix(TemporalMath.Jitter(frame, camera.TemporalAntialiasing.JitterScale), width, height);

    /// <summary>
    /// Blends the picture <paramref name="scene"/> (drawn by <paramref name="camera"/>, with depth
    /// <paramref name="depth"/>, of the history's size after <see cref="Ensure"/>) into the history,
    /// writing the result into the history and into <see cref="PictureTexture"/>.
    /// </summary>
    /// <remarks>
    /// With <paramref name="region"/> (window pixels from the top-left) only that part of the window is
    /// drawn: the resolve writes inside it alone, and the history outside the part, where nothing
    /// changed, stays as it was (the slot written is brought level with the one read first wherever
    /// the frames before resolved more than this one). The lens flare's image
    /// <paramref name="flare"/> (0 for none) is added to the picture, not to the history, within
    /// <paramref name="flareBox"/> (window pixels from the top-left).
    /// </remarks>
    public void Resolve(ECamera camera, int frame, uint scene, uint depth, MorphologicalAntiAliasing edges, bool software, int windowWidth, int windowHeight,
        PixelBox? region = null, uint flare = 0, PixelBox flareBox = default)
    {
        var settings = camera.TemporalAntialiasing;
        Matrix4x4 vp = camera.WorldToCameraMatrix * camera.ProjectionMatrix;
        // A frame drawn in several parts resolves each against the frame before, not against its own
        // first part.
        if (frame != resolvedFrame || !hasHistory)
            (before, resolvedFrame) = ((hasHistory, lastCamera, lastViewProjection, lastPosition), frame);
        Matrix4x4 reproject = TemporalMath.Reprojection(vp, before.ViewProjection);
        // The renderer resets the history on a picture drawn without this camera first; a picture not
        // drawn at all (nothing changed) keeps it.
        bool keep = before.Had && ReferenceEquals(camera, before.Camera) && TemporalMath.KeepsHistory(reproject);
        bool still = keep && vp == before.ViewProjection;
        // A camera that only turned (or zoomed) moves every depth alike: no need to read the depth.
        var position = camera.Transform.Position;
        bool turned = keep && !still && position == before.Position;
        lastCamera = camera;
        lastViewProjection = vp;
        lastPosition = position;

        bool wide = !software && settings.Quality >= TemporalQuality.Medium;
        bool bicubic = !software && settings.Quality >= TemporalQuality.High;
        var motion = still || !keep ? Motion.None : turned ? Motion.Turn : Motion.Depth;
        // The tuned jitter is a tenth of a pixel, too little to smooth a still picture's stair steps:
        // the edge filter smooths the resolved picture. A software renderer pays for it only while
        // the view stands still; a moving view's history, read between its pixels, smooths the steps
        // by itself.
        bool smooth = (!software || motion == Motion.None) && MorphologicalAntiAliasing.Supported;
        bool flaring = flare != 0 && !flareBox.IsEmpty;
        var r = Program(wide, bicubic, motion, smooth, software, flaring);
        int read = slot, write = slot ^ 1;
        var part = region is { } drawn ? new PixelBox(drawn.Left, Height - drawn.Bottom, drawn.Right, Height - drawn.Top) : (PixelBox?)null;
        if (part is { } inside && !(slotsDiffer is { } differ && inside.Contains(differ)))
        {
            // The slot written is behind the one read where the last frames resolved, and this frame
            // does not resolve all of that: bring it level there first, since what lies outside this
            // frame's part stays as the history (the edge filter and a moving view read it).
            var behind = slotsDiffer ?? new PixelBox(0, 0, Width, Height);
            GlFunctions.CopyColor(historyFbos[read], historyFbos[write], behind.Left, behind.Top, behind.Right, behind.Bottom);
        }

        var target = new RenderTexture2D { Id = fbos[write], Texture = Image(picture) };
        if (smooth)
            MorphologicalAntiAliasing.BeginMarking(target, windowWidth, windowHeight);
        else
            ScreenPass.Begin(target, windowWidth, windowHeight);
        Rlgl.ActiveDrawBuffers(2);
        SceneRenderer.Scissor(region, Height);
        Raylib.SetShaderValue(r.Shader, r.Texel, new Vector2(1f / Width, 1f / Height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(r.Shader, r.Weight, keep ? Math.Clamp(settings.BaseBlendFactor, 0f, 0.98f) : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(r.Shader, r.ClampScale, Math.Max(settings.VarianceClampScale, 0.01f), ShaderUniformDataType.Float);
        if (r.Reproject >= 0)
            Raylib.SetShaderValueMatrix(r.Shader, r.Reproject, Matrix4x4.Transpose(reproject));
        var box = flaring ? FlareRect(flareBox) : Vector4.Zero;
        if (flaring)
            Raylib.SetShaderValue(r.Shader, r.FlareBox, box, ShaderUniformDataType.Vec4);
        Raylib.BeginShaderMode(r.Shader);
        Raylib.SetShaderValueTexture(r.Shader, r.History, Image(history[read]));
        if (flaring)
            Raylib.SetShaderValueTexture(r.Shader, r.Flare, ScreenPass.Image(flare, 1, 1));
        if (r.Depth >= 0)
            Raylib.SetShaderValueTexture(r.Shader, r.Depth, Image(depth));
        ScreenPass.Draw(Image(scene), Width, Height);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.ActiveDrawBuffers(1);
        if (smooth)
        {
            MorphologicalAntiAliasing.EndMarking();
            // The history holds the resolved frame unsmoothed; the picture gets it smoothed.
            edges.Filter(history[write], smoothFbo, Width, Height, software, windowWidth, windowHeight, region, flaring ? flare : 0, box);
        }
        else
            ScreenPass.End();
        Rlgl.DisableScissorTest();
        slot = write;
        slotsDiffer = part;
        hasHistory = true;
    }

    // The flare's box as GL pixels from the bottom left: x0, y0, x1, y1.
    Vector4 FlareRect(PixelBox b) => new(b.Left, Height - b.Bottom, b.Right, Height - b.Top);

    /// <summary>Forgets the history: the next resolve starts again from its own frame.</summary>
    public void Reset() => hasHistory = false;

    /// <summary>
    /// Whether the next resolve for <paramref name="camera"/> at this size starts from nothing (no
    /// history of it, or of another size): its picture must then be drawn whole.
    /// </summary>
    public bool StartsAgain(ECamera camera, int width, int height) => !hasHistory || !ReferenceEquals(camera, lastCamera) || width != Width || height != Height;

    /// <summary>
    /// Whether <paramref name="camera"/>'s view at this size continues the last resolved frame's (no
    /// cut, jump or zoom step since): what the last frame drew still stands for this one.
    /// </summary>
    public bool Continues(ECamera camera, int width, int height) =>
        !StartsAgain(camera, width, height) &&
        TemporalMath.KeepsHistory(TemporalMath.Reprojection(camera.WorldToCameraMatrix * camera.ProjectionMatrix, lastViewProjection));

    Texture2D Image(uint id) => ScreenPass.Image(id, Width, Height);

    /// <summary>Makes the history and picture for this size and scene depth when they differ (the history then starts again).</summary>
    public void Ensure(int width, int height, uint depth)
    {
        if (fbos[0] != 0 && Width == width && Height == height && sharedDepth == depth)
            return;
        Free();
        (Width, Height, sharedDepth) = (width, height, depth);
        picture = ScreenPass.NewColor(width, height);
        for (int i = 0; i < 2; i++)
        {
            history[i] = ScreenPass.NewColor(width, height);
            historyFbos[i] = Rlgl.LoadFramebuffer();
            Rlgl.FramebufferAttach(historyFbos[i], history[i], FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            fbos[i] = Rlgl.LoadFramebuffer();
            Rlgl.FramebufferAttach(fbos[i], picture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.FramebufferAttach(fbos[i], history[i], FramebufferAttachType.ColorChannel1, FramebufferAttachTextureType.Texture2D, 0);
        }
        marks = MorphologicalAntiAliasing.NewMarks(width, height);
        for (int i = 0; i < 2; i++)
            Rlgl.FramebufferAttach(fbos[i], marks, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        smoothFbo = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(smoothFbo, picture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(smoothFbo, marks, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        pictureFbo = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(pictureFbo, picture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(pictureFbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        hasHistory = false;
        slotsDiffer = null;
    }

    Resolver Program(bool wide, bool bicubic, Motion motion, bool mark, bool software, bool flare)
    {
        int key = (wide ? 1 : 0) | (bicubic ? 2 : 0) | (mark ? 4 : 0) | (software ? 8 : 0) | (flare ? 16 : 0) | ((int)motion << 5);
        if (!resolvers.TryGetValue(key, out var r))
            resolvers[key] = r = new Resolver(TemporalShaders.Defines(wide, bicubic, motion, mark, software, flare));
        return r;
    }

    void Free()
    {
        // Unloading a framebuffer deletes its depth attachment too: the marks go with the first.
        for (int i = 1; i < 2; i++)
            if (fbos[i] != 0)
                Rlgl.FramebufferAttach(fbos[i], 0, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        if (smoothFbo != 0)
        {
            Rlgl.FramebufferAttach(smoothFbo, 0, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
            Rlgl.UnloadFramebuffer(smoothFbo);
        }
        smoothFbo = marks = 0;
        for (int i = 0; i < 2; i++)
        {
            ScreenPass.FreeFramebuffer(ref historyFbos[i]);
            ScreenPass.FreeFramebuffer(ref fbos[i]);
            ScreenPass.FreeImage(ref history[i]);
        }
        if (pictureFbo != 0)
        {
            // Unloading a framebuffer deletes its depth attachment too, and the depth is the scene's.
            Rlgl.FramebufferAttach(pictureFbo, 0, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.UnloadFramebuffer(pictureFbo);
        }
        ScreenPass.FreeImage(ref picture);
        pictureFbo = 0;
        Width = Height = 0;
        hasHistory = false;
    }

    public void Dispose()
    {
        Free();
        foreach (var r in resolvers.Values)
            Raylib.UnloadShader(r.Shader);
        resolvers.Clear();
    }

    sealed class Resolver
    {
        public readonly Shader Shader;
        public readonly int Texel, Weight, ClampScale, Reproject, History, Depth, Flare, FlareBox;

        public Resolver(string defines)
        {
            Shader = Raylib.LoadShaderFromMemory(TemporalShaders.Vertex(defines), TemporalShaders.Fragment(defines));
            Texel = Raylib.GetShaderLocation(Shader, "texel");
            Weight = Raylib.GetShaderLocation(Shader, "historyWeight");
            ClampScale = Raylib.GetShaderLocation(Shader, "clampScale");
            Reproject = Raylib.GetShaderLocation(Shader, "reproject");
            History = Raylib.GetShaderLocation(Shader, "historyTex");
            Depth = Raylib.GetShaderLocation(Shader, "depthTex");
            Flare = Raylib.GetShaderLocation(Shader, "flareTex");
            FlareBox = Raylib.GetShaderLocation(Shader, "flareBox");
        }
    }
}

/// <summary>How the history of a pixel is found: where it is (a still camera), by the camera's turn alone, or from the pixel's depth.</summary>
enum Motion
{
    None,
    Turn,
    Depth,
}

/// <summary>
/// The temporal resolve's GLSL 330 shaders, one program per neighbourhood, history read, motion, edge
/// marks, renderer and flare.
/// </summary>
static class TemporalShaders
{
    /// <summary>The defines that pick one program's parts.</summary>
    public static string Defines(bool wide, bool bicubic, Motion motion, bool mark, bool software, bool flare) =>
        (wide ? "#define WIDE\n" : "") + (bicubic ? "#define BICUBIC\n" : "") +
        (motion != Motion.None ? "#define MOVING\n" : "") + (motion == Motion.Depth ? "#define DEPTH\n" : "") +
        (mark ? "#define MARK\n" : "") + (software ? "#define SOFTWARE\n" : "") + (flare ? "#define FLARE\n" : "");

    public static string Vertex(string defines) => "#version 330\n" + defines + VertexBody;

    public static string Fragment(string defines) =>
        "#version 330\n" + defines + (defines.Contains("#define MARK") ? MorphologicalShaders.MarkFunction + "\n" : "") + ResolveBody;

    // A camera that only turned or zoomed moves every far point alike: where a corner of the picture
    // was a frame ago is a linear function of where it is now (in the last frame's clip x, y and w), so
    // the vertices carry it and each pixel only divides. The history's share by the motion (see
    // MOTION_HALF) changes as slowly over the picture and is carried the same way.
    const string VertexBody = """
        #define MOTION_HALF 6.0
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform mat4 reproject;
        uniform vec2 texel;
        out vec2 fragTexCoord;
        #if defined(MOVING) && !defined(DEPTH)
        noperspective out vec3 wasClip;
        out float motionShare;
        #endif
        void main()
        {
            fragTexCoord = vertexTexCoord;
        #if defined(MOVING) && !defined(DEPTH)
            vec4 before = reproject * vec4(vertexTexCoord * 2.0 - 1.0, 0.999, 1.0);
            wasClip = before.xyw;
            vec2 was = before.w > 1e-6 ? (before.xy / before.w) * 0.5 + 0.5 : vertexTexCoord;
            motionShare = MOTION_HALF / (MOTION_HALF + length((vertexTexCoord - was) / texel));
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The history's share falls to half where a pixel moved MOTION_HALF pixels since the last frame:
    // each bilinear read of a moved history softens it, so a moving view keeps more of the new frame.
    const string ResolveBody = """
        #define MOTION_HALF 6.0
        in vec2 fragTexCoord;
        uniform sampler2D texture0;   // this frame, jittered
        uniform sampler2D historyTex; // the resolved frames before
        uniform sampler2D depthTex;
        uniform mat4 reproject;       // this frame's normalised point to the last frame's clip space
        uniform vec2 texel;
        uniform float historyWeight;  // 0 starts the history again
        uniform float clampScale;
        uniform sampler2D flareTex;   // the lens flare, added to the picture alone
        uniform vec4 flareBox;        // where it is added: x0, y0, x1, y1 in pixels
        #if defined(MOVING) && !defined(DEPTH)
        noperspective in vec3 wasClip;
        in float motionShare;
        #endif
        layout(location = 0) out vec4 outPicture;
        layout(location = 1) out vec4 outHistory;

        vec3 history(vec2 uv)
        {
        #if defined(BICUBIC) && defined(MOVING)
            // Catmull-Rom through five bilinear reads (the four corner taps, which weigh least, left out).
            vec2 p = uv / texel;
            vec2 c = floor(p - 0.5) + 0.5;
            vec2 f = p - c;
            vec2 w0 = f * (-0.5 + f * (1.0 - 0.5 * f));
            vec2 w1 = 1.0 + f * f * (-2.5 + 1.5 * f);
            vec2 w2 = f * (0.5 + f * (2.0 - 1.5 * f));
            vec2 w3 = f * f * (-0.5 + 0.5 * f);
            vec2 w12 = w1 + w2;
            vec2 t0 = (c - 1.0) * texel, t3 = (c + 2.0) * texel, t12 = (c + w2 / w12) * texel;
            vec3 s = texture(historyTex, vec2(t12.x, t0.y)).rgb * (w12.x * w0.y)
                + texture(historyTex, vec2(t0.x, t12.y)).rgb * (w0.x * w12.y)
                + texture(historyTex, t12).rgb * (w12.x * w12.y)
                + texture(historyTex, vec2(t3.x, t12.y)).rgb * (w3.x * w12.y)
                + texture(historyTex, vec2(t12.x, t3.y)).rgb * (w12.x * w3.y);
            float total = w12.x * w0.y + w0.x * w12.y + w12.x * w12.y + w3.x * w12.y + w12.x * w3.y;
            return max(s / total, vec3(0.0));
        #elif defined(MOVING)
            return texture(historyTex, uv).rgb;
        #else
            return texelFetch(historyTex, ivec2(gl_FragCoord.xy), 0).rgb;
        #endif
        }

        // Pulls h along the line to the box's centre until it lies inside the box.
        vec3 clipToBox(vec3 h, vec3 lo, vec3 hi)
        {
            vec3 centre = 0.5 * (hi + lo);
            vec3 extent = 0.5 * (hi - lo) + 1e-4;
            vec3 d = h - centre;
            vec3 a = abs(d / extent);
            float m = max(a.x, max(a.y, a.z));
            return m > 1.0 ? centre + d / m : h;
        }

        void main()
        {
            vec2 uv = fragTexCoord;
            ivec2 at = ivec2(gl_FragCoord.xy);
            vec3 c = texelFetch(texture0, at, 0).rgb;
        #ifdef SOFTWARE
            // Fixed offsets cost a software renderer less than clamped coordinates; beyond the
            // picture's edge they read black, which only widens an edge pixel's clamp.
            vec3 right = texelFetchOffset(texture0, at, 0, ivec2(1, 0)).rgb;
            vec3 left = texelFetchOffset(texture0, at, 0, ivec2(-1, 0)).rgb;
            vec3 up = texelFetchOffset(texture0, at, 0, ivec2(0, 1)).rgb;
            vec3 down = texelFetchOffset(texture0, at, 0, ivec2(0, -1)).rgb;
        #else
            ivec2 top = textureSize(texture0, 0) - 1;
            vec3 right = texelFetch(texture0, min(at + ivec2(1, 0), top), 0).rgb;
            vec3 left = texelFetch(texture0, max(at - ivec2(1, 0), ivec2(0)), 0).rgb;
            vec3 up = texelFetch(texture0, min(at + ivec2(0, 1), top), 0).rgb;
            vec3 down = texelFetch(texture0, max(at - ivec2(0, 1), ivec2(0)), 0).rgb;
        #endif
            vec3 m1 = c + right + left + up + down;
            vec3 m2 = c * c + right * right + left * left + up * up + down * down;
            vec3 lo = min(min(min(c, right), min(left, up)), down);
            vec3 hi = max(max(max(c, right), max(left, up)), down);
        #ifdef WIDE
            for (int i = 0; i < 4; i++)
            {
                ivec2 o = ivec2(i & 1, i >> 1) * 2 - 1;
                vec3 s = texelFetch(texture0, clamp(at + o, ivec2(0), top), 0).rgb;
                m1 += s; m2 += s * s; lo = min(lo, s); hi = max(hi, s);
            }
            const float n = 9.0;
        #else
            const float n = 5.0;
        #endif
            vec3 mean = m1 / n;
            vec3 sigma = sqrt(max(m2 / n - mean * mean, vec3(0.0)));
            // The variance box, no wider than the colours actually around the pixel.
            vec3 boxLo = max(lo, mean - clampScale * sigma);
            vec3 boxHi = min(hi, mean + clampScale * sigma);
            float weight = historyWeight;
        #ifdef DEPTH
            float z = texelFetch(depthTex, at, 0).r * 2.0 - 1.0;
            vec4 before = reproject * vec4(uv * 2.0 - 1.0, z, 1.0);
            vec2 was = before.w > 1e-6 ? (before.xy / before.w) * 0.5 + 0.5 : vec2(-1.0);
            float moved = length((uv - was) / texel);
            weight *= MOTION_HALF / (MOTION_HALF + moved);
        #elif defined(MOVING)
            vec2 was = wasClip.z > 1e-6 ? (wasClip.xy / wasClip.z) * 0.5 + 0.5 : vec2(-1.0);
            weight *= motionShare;
        #endif
        #ifdef MOVING
            if (was.x < 0.0 || was.y < 0.0 || was.x > 1.0 || was.y > 1.0)
                weight = 0.0;
        #else
            vec2 was = uv;
        #endif
            vec3 h = clipToBox(history(clamp(was, vec2(0.0), vec2(1.0))), boxLo, boxHi);
            vec3 r = mix(c, h, weight);
            outHistory = vec4(r, 1.0);
        #ifdef FLARE
            vec2 f = step(flareBox.xy, gl_FragCoord.xy) * step(gl_FragCoord.xy, flareBox.zw);
            r += texture(flareTex, uv).rgb * (f.x * f.y);
        #endif
            outPicture = vec4(r, 1.0);
        #if defined(MARK) && defined(SOFTWARE)
            // Beyond the picture's edge the taps read black: the marks take the pixel itself there, as
            // the edge filter does, or every pixel round the window's border would be filtered.
            ivec2 size = textureSize(texture0, 0);
            gl_FragDepth = edgeMark(c, at.x + 1 < size.x ? right : c, at.x > 0 ? left : c, at.y + 1 < size.y ? up : c, at.y > 0 ? down : c);
        #elif defined(MARK)
            gl_FragDepth = edgeMark(c, right, left, up, down);
        #endif
        }
        """;
}
