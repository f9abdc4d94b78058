using System.Numerics;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// The window's edge-smoothing filter for the SMAA mode: a morphological filter of that family. A pixel
/// finds its edges from its four neighbours (a brightness difference over <see cref="Threshold"/>),
/// follows each edge along its row or column to both ends, and from the one-pixel risers that cross it
/// there rebuilds the line the stair steps came from; its share of the area between that line and the
/// edge is how much it takes of the neighbour across. Temporal anti-aliasing runs it on its resolved
/// picture too.
/// </summary>
/// <remarks>
/// Two passes. The first copies the picture and marks in a depth buffer the pixels that have an edge
/// (<see cref="MorphologicalShaders.MarkFunction"/>; temporal anti-aliasing's resolve marks its own
/// pixels as it writes them); the second, depth-tested against the marks, smooths only the marked
/// pixels. A software renderer runs a block of pixels in step, through every branch and loop any of
/// them takes, but it skips a block that fails the depth test before shading it: so the edges are
/// followed only in the blocks that hold one. There the search goes <see cref="SoftwareSearch"/>
/// pixels each way instead of <see cref="CardSearch"/>: stair steps longer than that are smoothed near
/// their ends only.
/// </remarks>
sealed unsafe class MorphologicalAntiAliasing : IDisposable
{
    /// <summary>The least brightness difference (0 to 1) that counts as an edge.</summary>
    public const float Threshold = 0.1f;

    /// <summary>How far an edge is followed each way on a graphics card, in pixels.</summary>
    public const int CardSearch = 16;

    /// <summary>How far an edge is followed each way on a software renderer, in pixels.</summary>
    public const int SoftwareSearch = 8;

    uint output, marks, fbo;
    Shader markProgram;
    // The smoothing pass, without and with a lens flare added to what it writes.
    readonly Shader[] filterPrograms = new Shader[2];
    readonly int[] locSearch = new int[2], locFlare = new int[2], locFlareBox = new int[2];

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Whether the driver lets the passes choose their depth test (without it the filter is left out).</summary>
    public static bool Supported => GlFunctions.CanBlit && GlFunctions.CanSetDepthTest;

    /// <summary>The filtered picture of the last <see cref="Apply"/>.</summary>
    public uint OutputTexture => output;

    /// <summary>The framebuffer of <see cref="OutputTexture"/>.</summary>
    public uint OutputFramebuffer => fbo;

    /// <summary>A depth buffer for the marks of a picture of this size (a renderbuffer, not sampled).</summary>
    public static uint NewMarks(int width, int height) => Rlgl.LoadTextureDepth(width, height, true);

    /// <summary>Makes the output image and its marks for this size when it differs.</summary>
    public void Ensure(int width, int height)
    {
        if (fbo != 0 && Width == width && Height == height)
            return;
        Free();
        (Width, Height) = (width, height);
        output = ScreenPass.NewColor(width, height);
        marks = NewMarks(width, height);
        fbo = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(fbo, output, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(fbo, marks, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
    }

    /// <summary>
    /// Smooths the edges of picture <paramref name="scene"/> (of this size) into <see cref="OutputTexture"/>,
    /// within <paramref name="region"/> when only that part of the window (pixels from the top-left) is drawn.
    /// </summary>
    public void Apply(uint scene, bool software, int windowWidth, int windowHeight, PixelBox? region = null)
    {
        if (markProgram.Id == 0)
            markProgram = Raylib.LoadShaderFromMemory(Shaders.PostVertex, MorphologicalShaders.Mark);
        BeginMarking(new RenderTexture2D { Id = fbo, Texture = ScreenPass.Image(output, Width, Height) }, windowWidth, windowHeight);
        SceneRenderer.Scissor(region, Height);
        Raylib.BeginShaderMode(markProgram);
        DrawPicture(scene, Width, Height);
        Raylib.EndShaderMode();
        EndMarking();
        Filter(scene, fbo, Width, Height, software, windowWidth, windowHeight, region);
    }

    /// <summary>
    /// Opens a pass into <paramref name="target"/> whose shader writes the marks (gl_FragDepth 0 on an
    /// edge, 1 elsewhere) beside its colour; <see cref="EndMarking"/> closes it.
    /// </summary>
    public static void BeginMarking(RenderTexture2D target, int windowWidth, int windowHeight) =>
        BeginDepthPass(target, windowWidth, windowHeight, GlFunctions.DepthAlways, writesDepth: true);

    /// <summary>Closes a pass that <see cref="BeginMarking"/> opened.</summary>
    public static void EndMarking() => EndDepthPass();

    // Opens an unblended pass into target whose pixels pass the depth test depthTest, writing their
    // depth or not.
    static void BeginDepthPass(RenderTexture2D target, int windowWidth, int windowHeight, uint depthTest, bool writesDepth)
    {
        ScreenPass.Begin(target, windowWidth, windowHeight);
        Rlgl.EnableDepthTest();
        if (writesDepth)
            Rlgl.EnableDepthMask();
        else
            Rlgl.DisableDepthMask();
        GlFunctions.SetDepthTest(depthTest);
    }

    // Closes a pass that BeginDepthPass opened, leaving the depth test as the rest of the frame expects it.
    static void EndDepthPass()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        GlFunctions.SetDepthTest(GlFunctions.DepthLessOrEqual);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        ScreenPass.End();
    }

    // Draws picture over the whole target of its size.
    static void DrawPicture(uint picture, int width, int height) => ScreenPass.Draw(ScreenPass.Image(picture, width, height), width, height);

    /// <summary>
    /// The smoothing pass: reads picture <paramref name="source"/> and writes the smoothed marked pixels
    /// into <paramref name="framebuffer"/> (its colour the picture's size, its depth the marks), with
    /// the lens flare's image <paramref name="flare"/> (0 for none) added within <paramref name="flareBox"/>
    /// (x0, y0, x1, y1 in pixels from the bottom left), as temporal anti-aliasing's resolve adds it elsewhere.
    /// </summary>
    public void Filter(uint source, uint framebuffer, int width, int height, bool software, int windowWidth, int windowHeight, PixelBox? region = null,
        uint flare = 0, Vector4 flareBox = default)
    {
        int v = flare != 0 ? 1 : 0;
        if (filterPrograms[v].Id == 0)
        {
            var p = filterPrograms[v] = Raylib.LoadShaderFromMemory(Shaders.PostVertex, MorphologicalShaders.Filter(v == 1));
            locSearch[v] = Raylib.GetShaderLocation(p, "search");
            locFlare[v] = Raylib.GetShaderLocation(p, "flareTex");
            locFlareBox[v] = Raylib.GetShaderLocation(p, "flareBox");
        }
        var filterProgram = filterPrograms[v];
        // The quad lies at the far end of the depth range: it passes only where a mark (0) lies before it.
        BeginDepthPass(new RenderTexture2D { Id = framebuffer, Texture = ScreenPass.Image(source, width, height) }, windowWidth, windowHeight,
            GlFunctions.DepthGreater, writesDepth: false);
        SceneRenderer.Scissor(region, height);
        Raylib.SetShaderValue(filterProgram, locSearch[v], software ? SoftwareSearch : CardSearch, ShaderUniformDataType.Int);
        if (v == 1)
            Raylib.SetShaderValue(filterProgram, locFlareBox[v], flareBox, ShaderUniformDataType.Vec4);
        Raylib.BeginShaderMode(filterProgram);
        if (v == 1)
            Raylib.SetShaderValueTexture(filterProgram, locFlare[v], ScreenPass.Image(flare, 1, 1));
        DrawPicture(source, width, height);
        Raylib.EndShaderMode();
        EndDepthPass();
    }

    void Free()
    {
        // The framebuffer takes the marks, its depth attachment, with it.
        ScreenPass.FreeFramebuffer(ref fbo);
        ScreenPass.FreeImage(ref output);
        marks = 0;
        Width = Height = 0;
    }

    public void Dispose()
    {
        Free();
        ScreenPass.Free(ref markProgram);
        for (int i = 0; i < filterPrograms.Length; i++)
            ScreenPass.Free(ref filterPrograms[i]);
    }
}

/// <summary>The morphological filter's GLSL 330 code.</summary>
static class MorphologicalShaders
{
    static string Threshold => MorphologicalAntiAliasing.Threshold.ToString("0.0##", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// GLSL: <c>edgeMark(c, right, left, up, down)</c> is the depth that marks a pixel of colour
    /// <c>c</c> with these neighbours: 0 when any of its sides is an edge (a little more eagerly than the
    /// filter judges, so a picture that changes a little between marking and filtering loses no
    /// edge), else 1.
    /// </summary>
    public static string MarkFunction => """
        float edgeMark(vec3 c, vec3 right, vec3 left, vec3 up, vec3 down)
        {
            const vec3 toLuma = vec3(0.299, 0.587, 0.114);
            float l = dot(c, toLuma);
            vec4 d = abs(vec4(dot(right, toLuma), dot(left, toLuma), dot(up, toLuma), dot(down, toLuma)) - l);
            return max(max(d.x, d.y), max(d.z, d.w)) > 0.75 * THRESHOLD ? 0.0 : 1.0;
        }
        """.Replace("THRESHOLD", Threshold);

    /// <summary>
    /// GLSL: <c>smoothEdges(at, c, right, left, up, down)</c> gives the pixel at <c>at</c> of
    /// <c>texture0</c> (colour <c>c</c>, its four neighbours' colours given) mixed with its neighbours
    /// across its edges; the uniform <c>search</c> is how far an edge is followed each way.
    /// </summary>
    /// <remarks>
    /// Along an edge of length L (in pixels) whose ends are crossed by a one-pixel riser on the pixel's
    /// side (+0.5) or the other side (−0.5) or not at all (0), the line the steps stand for runs from
    /// the one end's height to the edge at the middle and on to the other end's: a straight line when
    /// the ends step opposite ways. The pixel takes of its neighbour the area of its own cell that the
    /// line puts on the neighbour's side. A riser longer than a pixel is the side of a corner and ends
    /// nothing; ends that step the same way make a bump or a line a pixel thin (a reticle's dot, a far
    /// post), which is left as it is.
    /// </remarks>
    static string SmoothFunction => """
        // A uniform, not a constant: a compiler unrolls a loop of known length.
        uniform int search;

        float edgeLuma(ivec2 q)
        {
            return dot(texelFetch(texture0, clamp(q, ivec2(0), textureSize(texture0, 0) - 1), 0).rgb, vec3(0.299, 0.587, 0.114));
        }

        // Follows the edge between the pixel at and its neighbour at + across along step, up to search
        // pixels: how many pixels further it runs, and its end's height (see above).
        vec2 followEdge(ivec2 at, ivec2 across, ivec2 step, bool edge, float own, float other)
        {
            float d = 0.0, h = 0.0;
            float a0 = own, b0 = other;
            for (int k = 1; k <= search; k++)
            {
                if (!edge)
                    break;
                ivec2 q = at + step * k;
                float a = edgeLuma(q), b = edgeLuma(q + across);
                if (abs(a - b) > THRESHOLD)
                {
                    d = float(k);
                    a0 = a;
                    b0 = b;
                    continue;
                }
                ivec2 e = q - step;
                bool mine = abs(a0 - a) > THRESHOLD && abs(edgeLuma(e - across) - edgeLuma(q - across)) <= THRESHOLD;
                bool theirs = abs(b0 - b) > THRESHOLD && abs(edgeLuma(e + 2 * across) - edgeLuma(q + 2 * across)) <= THRESHOLD;
                h = mine == theirs ? 0.0 : mine ? 0.5 : -0.5;
                break;
            }
            return vec2(d, h);
        }

        // The share of the pixel's cell [d, d + 1] of an edge [0, L] that the line with end heights
        // hStart, hEnd puts on the neighbour's side.
        float edgeShare(float d, float L, float hStart, float hEnd)
        {
            if (hStart * hEnd > 0.0)
                return 0.0;
            float m = 0.5 * L;
            float a0 = min(d, m), a1 = min(d + 1.0, m);
            float first = hStart * ((a1 - a0) - (a1 * a1 - a0 * a0) / L);
            float b0 = max(d, m), b1 = max(d + 1.0, m);
            float second = hEnd * ((b1 * b1 - b0 * b0) / L - (b1 - b0));
            return max(first, 0.0) + max(second, 0.0);
        }

        // How much the pixel at (brightness own) takes of its neighbour at + across (brightness other).
        float shareWith(ivec2 at, ivec2 across, float own, float other)
        {
            bool edge = abs(own - other) > THRESHOLD;
            ivec2 along = ivec2(abs(across.y), abs(across.x));
            vec2 back = followEdge(at, across, -along, edge, own, other);
            vec2 on = followEdge(at, across, along, edge, own, other);
            return edge ? edgeShare(back.x, back.x + on.x + 1.0, back.y, on.y) : 0.0;
        }

        vec3 smoothEdges(ivec2 at, vec3 c, vec3 right, vec3 left, vec3 up, vec3 down)
        {
            const vec3 toLuma = vec3(0.299, 0.587, 0.114);
            float l = dot(c, toLuma);
            float sr = shareWith(at, ivec2(1, 0), l, dot(right, toLuma));
            float sl = shareWith(at, ivec2(-1, 0), l, dot(left, toLuma));
            float su = shareWith(at, ivec2(0, 1), l, dot(up, toLuma));
            float sd = shareWith(at, ivec2(0, -1), l, dot(down, toLuma));
            float total = sr + sl + su + sd;
            vec3 mixed = c + sr * (right - c) + sl * (left - c) + su * (up - c) + sd * (down - c);
            return total > 1.0 ? c + (mixed - c) / total : mixed;
        }
        """.Replace("THRESHOLD", Threshold);

    // The pixel and its four neighbours, for both passes.
    const string Taps = """
        ivec2 at = ivec2(gl_FragCoord.xy);
        ivec2 top = textureSize(texture0, 0) - 1;
        vec3 c = texelFetch(texture0, at, 0).rgb;
        vec3 right = texelFetch(texture0, min(at + ivec2(1, 0), top), 0).rgb;
        vec3 left = texelFetch(texture0, max(at - ivec2(1, 0), ivec2(0)), 0).rgb;
        vec3 up = texelFetch(texture0, min(at + ivec2(0, 1), top), 0).rgb;
        vec3 down = texelFetch(texture0, max(at - ivec2(0, 1), ivec2(0)), 0).rgb;
        """;

    /// <summary>The SMAA mode's first pass: the picture as it is, and its marks.</summary>
    public static string Mark => ScreenPass.FragmentHeader + MarkFunction +
        "\nvoid main()\n{\n" + Taps + """
            finalColor = vec4(c, 1.0);
            gl_FragDepth = edgeMark(c, right, left, up, down);
        }
        """;

    /// <summary>The smoothing pass over the marked pixels, adding the lens flare's image when <paramref name="flare"/>.</summary>
    public static string Filter(bool flare) => ScreenPass.FragmentHeader + (flare ? "#define FLARE\n" : "") +
        "uniform sampler2D flareTex;\nuniform vec4 flareBox;\n" + SmoothFunction +
        "\nvoid main()\n{\n" + Taps + """
            vec3 r = smoothEdges(at, c, right, left, up, down);
        #ifdef FLARE
            vec2 f = step(flareBox.xy, gl_FragCoord.xy) * step(gl_FragCoord.xy, flareBox.zw);
            r += texture(flareTex, fragTexCoord).rgb * (f.x * f.y);
        #endif
            finalColor = vec4(r, 1.0);
        }
        """;
}
