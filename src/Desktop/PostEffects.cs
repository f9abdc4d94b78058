using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using ECamera = Engine.Rendering.Camera;
using Texture2D = Raylib_cs.Texture2D;

namespace Desktop;

/// <summary>What the screen effects of one frame ask for; all zero when none is on.</summary>
struct PostSettings
{
    public float Chromatic, Vignette;
    public float BloomIntensity, BloomThreshold;
    /// <summary>Motion blur: the share of the camera's motion smeared, the longest smear (a share of the picture) and the taps.</summary>
    public float BlurIntensity, BlurClamp;
    public int BlurSamples;

    /// <summary>Whether any effect needs the picture drawn into an image first.</summary>
    public readonly bool Any => Chromatic > 0f || Vignette > 0f || BloomIntensity > 0f || BlurSamples > 0;

    /// <summary>The lowest quality level at which a software renderer draws the lasting effects (bloom, chromatic aberration, vignette).</summary>
    public const int SoftwareLevel = 5;

    /// <summary>
    /// The effects of the running profile that the window draws. A software renderer pays for every
    /// full-screen pass on the CPU (the picture's own image alone costs a quarter of a frame there), so
    /// below <see cref="SoftwareLevel"/> it leaves out the effects that would stay on for the whole
    /// game; the bullet camera's motion blur, which lasts a flight, it still draws.
    /// </summary>
    public static PostSettings From(PostProcessProfile? profile, bool software = false, int qualityLevel = 0)
    {
        var s = new PostSettings();
        if (profile is null)
            return s;
        bool lasting = !software || qualityLevel >= SoftwareLevel;
        if (lasting && profile.TryGet<ChromaticAberration>(out var ca) && ca.Active)
            s.Chromatic = ca.Intensity;
        if (lasting && profile.TryGet<Vignette>(out var vg) && vg.Active)
            s.Vignette = Math.Clamp(vg.Intensity, 0f, 1f);
        if (lasting && profile.TryGet<Engine.Rendering.Bloom>(out var b) && b.Active && float.IsFinite(b.Intensity) && b.Intensity > 0f)
        {
            s.BloomIntensity = Math.Min(b.Intensity, 10f);
            s.BloomThreshold = float.IsFinite(b.Threshold) ? Math.Clamp(b.Threshold, 0f, 4f) : 0.9f;
        }
        if (profile.TryGet<MotionBlur>(out var mb) && mb.Active && float.IsFinite(mb.Intensity) && mb.Intensity > 0f)
        {
            s.BlurIntensity = Math.Min(mb.Intensity, 1f);
            s.BlurClamp = float.IsFinite(mb.Clamp) ? Math.Clamp(mb.Clamp, 0f, 0.5f) : 0.05f;
            s.BlurSamples = mb.Quality switch { MotionBlurQuality.High => 12, MotionBlurQuality.Medium => 8, _ => 4 };
        }
        return s;
    }
}

/// <summary>
/// The window's screen effects, drawn after the cameras: the picture goes into an image of its own
/// (colour and depth), then one pass stretches it to the window with chromatic aberration, the
/// vignette, bloom and motion blur. Bloom takes the parts brighter than its threshold at a quarter of
/// the size and blurs them twice (across, then down) before they are added back. Motion blur follows
/// the camera only: each pixel's place a frame ago comes from its depth and the first window camera's
/// last view, and the picture is smeared between the two. Nothing here runs while every effect is
/// off and the picture is drawn at the window's size.
/// </summary>
sealed unsafe class PostEffects : IDisposable
{
    uint fbo, color, depth;
    uint copyFbo, depthCopy;
    bool depthKept;
    RenderTexture2D bright, blurred;
    readonly Shader composite, brightPass, blur;
    readonly int locChromatic, locVignette, locBloom, locBlurSamples, locBlurIntensity, locBlurClamp, locReproject,
        locDepth, locBloomTex, locThreshold, locDirection;

    ECamera? lastCamera;
    Matrix4x4 lastViewProjection;

    public PostEffects()
    {
        composite = Raylib.LoadShaderFromMemory(Shaders.PostVertex, PostShaders.Composite);
        locChromatic = Raylib.GetShaderLocation(composite, "chromatic");
        locVignette = Raylib.GetShaderLocation(composite, "vignette");
        locBloom = Raylib.GetShaderLocation(composite, "bloom");
        locBlurSamples = Raylib.GetShaderLocation(composite, "blurSamples");
        locBlurIntensity = Raylib.GetShaderLocation(composite, "blurIntensity");
        locBlurClamp = Raylib.GetShaderLocation(composite, "blurClamp");
        locReproject = Raylib.GetShaderLocation(composite, "reproject");
        locDepth = Raylib.GetShaderLocation(composite, "depthTex");
        locBloomTex = Raylib.GetShaderLocation(composite, "bloomTex");
        brightPass = Raylib.LoadShaderFromMemory(Shaders.PostVertex, PostShaders.BrightPass);
        locThreshold = Raylib.GetShaderLocation(brightPass, "threshold");
        blur = Raylib.LoadShaderFromMemory(Shaders.PostVertex, PostShaders.Blur);
        locDirection = Raylib.GetShaderLocation(blur, "direction");
    }

    /// <summary>The framebuffer the picture is drawn into.</summary>
    public uint Framebuffer => fbo;

    /// <summary>The picture's colour texture.</summary>
    public uint ColorTextureId => color;

    /// <summary>The picture's depth texture.</summary>
    public uint DepthTextureId => depth;

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Makes the picture's image for this size when it differs.</summary>
    public void Ensure(int width, int height)
    {
        if (fbo != 0 && Width == width && Height == height)
            return;
        FreeTarget();
        fbo = Rlgl.LoadFramebuffer();
        color = ScreenPass.NewColor(width, height);
        depth = Rlgl.LoadTextureDepth(width, height, false);
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        ScreenPass.Clamp(ScreenPass.Image(depth, width, height), TextureFilter.Point);
        (Width, Height) = (width, height);
    }

    Texture2D Image(uint id) => ScreenPass.Image(id, Width, Height);

    /// <summary>
    /// Keeps the depth the first window camera left, before an overlay camera clears it: motion blur
    /// reads where each pixel of the scene was, not of the overlay.
    /// </summary>
    public void KeepDepth()
    {
        if (!GlFunctions.Available)
            return;
        if (copyFbo == 0)
        {
            copyFbo = Rlgl.LoadFramebuffer();
            depthCopy = Rlgl.LoadTextureDepth(Width, Height, false);
            Rlgl.FramebufferAttach(copyFbo, depthCopy, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            ScreenPass.Clamp(Image(depthCopy), TextureFilter.Point);
        }
        GlFunctions.CopyDepth(fbo, copyFbo, Width, Height);
        // The overlay cameras go on drawing into the picture.
        Rlgl.BindFramebuffer(GlFunctions.Framebuffer, fbo);
        depthKept = true;
    }

    /// <summary>
    /// The first window camera's view this frame: with the last frame's view it tells motion blur how
    /// far each pixel moved. A new camera (a cut) smears nothing for a frame.
    /// </summary>
    public Matrix4x4 Reprojection(ECamera? cam, bool blurring)
    {
        if (cam is null)
        {
            lastCamera = null;
            return Matrix4x4.Identity;
        }
        Matrix4x4 vp = cam.WorldToCameraMatrix * cam.ProjectionMatrix;
        Matrix4x4 result = Matrix4x4.Identity;
        if (blurring && ReferenceEquals(cam, lastCamera) && Matrix4x4.Invert(vp, out var inverse))
            result = inverse * lastViewProjection;
        lastCamera = cam;
        lastViewProjection = vp;
        return result;
    }

    /// <summary>
    /// Draws the picture into the window (the 2D projection of the window is set), with the effects of
    /// <paramref name="s"/>; <paramref name="picture"/> is the texture holding it when that is not the
    /// picture's own image (the anti-aliased one).
    /// </summary>
    public void Compose(in PostSettings s, Matrix4x4 reproject, int windowWidth, int windowHeight, uint picture = 0)
    {
        var scene = Image(picture != 0 ? picture : color);
        uint bloomId = 0;
        if (s.BloomIntensity > 0f)
            bloomId = Bloom(scene, s.BloomThreshold, windowWidth, windowHeight);

        Raylib.SetShaderValue(composite, locChromatic, s.Chromatic, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(composite, locVignette, s.Vignette, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(composite, locBloom, bloomId != 0 ? s.BloomIntensity : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(composite, locBlurSamples, s.BlurSamples, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(composite, locBlurIntensity, s.BlurIntensity, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(composite, locBlurClamp, s.BlurClamp, ShaderUniformDataType.Float);
        // The engine's matrices take row vectors: the shader's column-vector form is the transpose.
        Raylib.SetShaderValueMatrix(composite, locReproject, Matrix4x4.Transpose(reproject));
        Raylib.BeginShaderMode(composite);
        // The extra images are bound beside the draw's own texture for this batch.
        Raylib.SetShaderValueTexture(composite, locDepth, Image(depthKept ? depthCopy : depth));
        depthKept = false;
        Raylib.SetShaderValueTexture(composite, locBloomTex, Image(bloomId != 0 ? bloomId : color));
        ScreenPass.Draw(scene, windowWidth, windowHeight);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
    }

    // The bright parts at a quarter of the picture's size, blurred across and then down; the blurred
    // image's texture.
    uint Bloom(Texture2D scene, float threshold, int windowWidth, int windowHeight)
    {
        int bw = Math.Max(1, Width / 4), bh = Math.Max(1, Height / 4);
        if (bright.Id == 0 || bright.Texture.Width != bw || bright.Texture.Height != bh)
        {
            FreeBloom();
            bright = ScreenPass.NewTarget(bw, bh);
            blurred = ScreenPass.NewTarget(bw, bh);
        }
        Raylib.SetShaderValue(brightPass, locThreshold, threshold, ShaderUniformDataType.Float);
        BloomPass(bright, brightPass, scene);
        Raylib.SetShaderValue(blur, locDirection, new Vector2(1f / bw, 0f), ShaderUniformDataType.Vec2);
        BloomPass(blurred, blur, bright.Texture);
        Raylib.SetShaderValue(blur, locDirection, new Vector2(0f, 1f / bh), ShaderUniformDataType.Vec2);
        BloomPass(bright, blur, blurred.Texture);
        SceneRenderer.Restore2D(windowWidth, windowHeight);
        return bright.Texture.Id;
    }

    // Draws source over the whole of target through shader (its values set).
    static void BloomPass(RenderTexture2D target, Shader shader, Texture2D source)
    {
        Raylib.BeginTextureMode(target);
        Raylib.BeginShaderMode(shader);
        ScreenPass.Draw(source, target.Texture.Width, target.Texture.Height);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    void FreeTarget()
    {
        ScreenPass.FreeFramebuffer(ref copyFbo);
        ScreenPass.FreeImage(ref depthCopy);
        ScreenPass.FreeFramebuffer(ref fbo);
        ScreenPass.FreeImage(ref color);
        ScreenPass.FreeImage(ref depth);
        Width = Height = 0;
    }

    void FreeBloom()
    {
        ScreenPass.Free(ref bright);
        ScreenPass.Free(ref blurred);
    }

    public void Dispose()
    {
        FreeTarget();
        FreeBloom();
        Raylib.UnloadShader(composite);
        Raylib.UnloadShader(brightPass);
        Raylib.UnloadShader(blur);
    }
}

/// <summary>The screen effects' GLSL 330 fragment shaders (the vertex shader is the plain 2D one).</summary>
static class PostShaders
{
    // Motion blur first (the taps follow each pixel's motion on screen), then chromatic aberration
    // on the smeared picture's centre tap, bloom added, and the vignette last.
    public const string Composite = ScreenPass.FragmentHeader + """
        in vec4 fragColor;
        uniform sampler2D depthTex;
        uniform sampler2D bloomTex;
        uniform float chromatic;
        uniform float vignette;
        uniform float bloom;
        uniform int blurSamples;
        uniform float blurIntensity;
        uniform float blurClamp;
        uniform mat4 reproject;
        vec3 scene(vec2 uv, vec2 shift)
        {
            if (shift == vec2(0.0))
                return texture(texture0, uv).rgb;
            return vec3(texture(texture0, uv + shift).r, texture(texture0, uv).g, texture(texture0, uv - shift).b);
        }
        void main()
        {
            vec2 uv = fragTexCoord;
            vec2 d = uv - vec2(0.5);
            vec2 shift = d * chromatic * 0.02;
            vec3 c;
            if (blurSamples > 0)
            {
                float z = texture(depthTex, uv).r * 2.0 - 1.0;
                vec4 before = reproject * vec4(uv * 2.0 - 1.0, z, 1.0);
                vec2 was = before.w > 1e-6 ? (before.xy / before.w) * 0.5 + 0.5 : uv;
                vec2 motion = (uv - was) * blurIntensity;
                float len = length(motion);
                if (len > blurClamp)
                    motion *= blurClamp / len;
                c = vec3(0.0);
                for (int i = 0; i < blurSamples; i++)
                {
                    float t = float(i) / float(blurSamples - 1) - 0.5;
                    c += scene(clamp(uv + motion * t, vec2(0.0), vec2(1.0)), shift);
                }
                c /= float(blurSamples);
            }
            else
                c = scene(uv, shift);
            if (bloom > 0.0)
                c += texture(bloomTex, uv).rgb * bloom;
            float v = 1.0 - vignette * smoothstep(0.25, 0.85, length(d) * 1.3);
            finalColor = vec4(c * v, 1.0);
        }
        """;

    // What is brighter than the threshold, by as much as it is.
    public const string BrightPass = ScreenPass.FragmentHeader + """
        uniform float threshold;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            float b = max(max(c.r, c.g), c.b);
            float k = max(b - threshold, 0.0) / max(b, 1e-4);
            finalColor = vec4(c * k, 1.0);
        }
        """;

    // A nine-tap Gaussian along one direction (one texel a step).
    public const string Blur = ScreenPass.FragmentHeader + """
        uniform vec2 direction;
        void main()
        {
            const float w0 = 0.2270270, w1 = 0.1945946, w2 = 0.1216216, w3 = 0.0540541, w4 = 0.0162162;
            vec2 uv = fragTexCoord;
            vec3 c = texture(texture0, uv).rgb * w0;
            c += (texture(texture0, uv + direction).rgb + texture(texture0, uv - direction).rgb) * w1;
            c += (texture(texture0, uv + 2.0 * direction).rgb + texture(texture0, uv - 2.0 * direction).rgb) * w2;
            c += (texture(texture0, uv + 3.0 * direction).rgb + texture(texture0, uv - 3.0 * direction).rgb) * w3;
            c += (texture(texture0, uv + 4.0 * direction).rgb + texture(texture0, uv - 4.0 * direction).rgb) * w4;
            finalColor = vec4(c, 1.0);
        }
        """;
}
