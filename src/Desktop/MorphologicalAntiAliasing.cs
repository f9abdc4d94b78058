using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;

namespace Desktop;

/// <summary>
/// The window's edge-smoothing filter for the SMAA mode: a morphological filter of that family. One
/// pass finds the edges (neighbours whose brightness differs by more than <see cref="Threshold"/>),
/// follows each edge along its row or column to both ends, and from the edges that cross it there
/// rebuilds the line the stair steps came from; each pixel's share of the area between that line and
/// the edge becomes its blend weight with the neighbour across. A second pass mixes each pixel with its
/// neighbours by those weights (<see cref="MorphologicalShaders.BlendFunction"/>, which temporal
/// anti-aliasing also uses on each new frame).
/// </summary>
/// <remarks>
/// The search is a loop that a pixel without an edge leaves at once, so a software renderer, which
/// runs a block of pixels in step, follows edges only in the blocks that have one. There it searches
/// <see cref="SoftwareSearch"/> pixels each way instead of <see cref="CardSearch"/>: stair steps
/// longer than that are smoothed at their ends only.
/// </remarks>
sealed unsafe class MorphologicalAntiAliasing : IDisposable
{
    /// <summary>The least brightness difference (0 to 1) that counts as an edge.</summary>
    public const float Threshold = 0.1f;

    /// <summary>How far an edge is followed each way on a graphics card, in pixels.</summary>
    public const int CardSearch = 16;

    /// <summary>How far an edge is followed each way on a software renderer, in pixels.</summary>
    public const int SoftwareSearch = 8;

    uint weights, weightsFbo, output, outputFbo;
    Shader weightProgram, blend;
    int locSearch, locBlendWeights;

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>The weights texture of the last <see cref="FindWeights"/>.</summary>
    public uint WeightsTexture => weights;

    /// <summary>The filtered picture of the last <see cref="Blend"/>.</summary>
    public uint OutputTexture => output;

    /// <summary>The framebuffer of <see cref="OutputTexture"/>.</summary>
    public uint OutputFramebuffer => outputFbo;

    /// <summary>Makes the images for this size when it differs.</summary>
    public void Ensure(int width, int height)
    {
        if (weightsFbo != 0 && Width == width && Height == height)
            return;
        Free();
        (Width, Height) = (width, height);
        (weights, weightsFbo) = Target(width, height, TextureFilter.Point);
        (output, outputFbo) = Target(width, height, TextureFilter.Bilinear);
    }

    static (uint Texture, uint Framebuffer) Target(int width, int height, TextureFilter filter)
    {
        uint tex = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        var t = new Texture2D { Id = tex, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(t, filter);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        uint fbo = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        return (tex, fbo);
    }

    Texture2D Tex(uint id) => new() { Id = id, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>Finds the blend weights of picture <paramref name="scene"/> (of this size) into <see cref="WeightsTexture"/>.</summary>
    public void FindWeights(uint scene, bool software, int windowWidth, int windowHeight)
    {
        if (weightProgram.Id == 0)
        {
            weightProgram = Raylib.LoadShaderFromMemory(Shaders.PostVertex, MorphologicalShaders.Weights());
            locSearch = Raylib.GetShaderLocation(weightProgram, "search");
        }
        var program = weightProgram;
        Raylib.SetShaderValue(program, locSearch, software ? SoftwareSearch : CardSearch, ShaderUniformDataType.Int);
        Pass(program, scene, weightsFbo, weights, windowWidth, windowHeight);
    }

    /// <summary>Mixes picture <paramref name="scene"/> by the weights found last into <see cref="OutputTexture"/>.</summary>
    public void Blend(uint scene, int windowWidth, int windowHeight)
    {
        if (blend.Id == 0)
        {
            blend = Raylib.LoadShaderFromMemory(Shaders.PostVertex, MorphologicalShaders.Blend);
            locBlendWeights = Raylib.GetShaderLocation(blend, "weightsTex");
        }
        Pass(blend, scene, outputFbo, output, windowWidth, windowHeight, locBlendWeights);
    }

    // One full-picture pass of program from scene into the framebuffer's texture; weightsLocation, when
    // not −1, binds the weights beside the picture.
    void Pass(Shader program, uint scene, uint fbo, uint texture, int windowWidth, int windowHeight, int weightsLocation = -1)
    {
        SceneRenderer.Restore2D(windowWidth, windowHeight);
        Raylib.BeginTextureMode(new RenderTexture2D { Id = fbo, Texture = Tex(texture) });
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(program);
        if (weightsLocation >= 0)
            Raylib.SetShaderValueTexture(program, weightsLocation, Tex(weights));
        Raylib.DrawTexturePro(Tex(scene), new Rectangle(0, 0, Width, -Height), new Rectangle(0, 0, Width, Height), Vector2.Zero, 0f, RColor.White);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        Raylib.EndTextureMode();
    }

    void Free()
    {
        foreach (uint f in new[] { weightsFbo, outputFbo })
            if (f != 0)
                Rlgl.UnloadFramebuffer(f);
        foreach (uint t in new[] { weights, output })
            if (t != 0)
                Rlgl.UnloadTexture(t);
        weights = weightsFbo = output = outputFbo = 0;
        Width = Height = 0;
    }

    public void Dispose()
    {
        Free();
        if (weightProgram.Id != 0)
            Raylib.UnloadShader(weightProgram);
        if (blend.Id != 0)
            Raylib.UnloadShader(blend);
    }
}

/// <summary>The morphological filter's GLSL 330 fragment shaders.</summary>
static class MorphologicalShaders
{
    /// <summary>The weights pass, following edges up to the uniform <c>search</c> pixels each way.</summary>
    public static string Weights() =>
        $"#version 330\nconst float threshold = {MorphologicalAntiAliasing.Threshold.ToString(System.Globalization.CultureInfo.InvariantCulture)};\n" + WeightsBody;

    // Each pixel owns the edge at its bottom (with the pixel below) and at its left. Out: r the share
    // the pixel takes from the one below, g the share the one below takes from it, b and a the same
    // with the pixel on the left. Along an edge of length L (in pixels) whose ends are crossed by a
    // one-pixel riser on the pixel's side (+0.5) or the other side (−0.5) or not at all (0), the line
    // the steps stand for runs from the one end's height to the edge at the middle and on to the
    // other end's (a straight line when the ends step opposite ways); a pixel's share is the area
    // between that line and the edge over its own width.
    const string WeightsBody = """
        uniform sampler2D texture0;
        // A uniform, not a constant: a compiler unrolls a loop of known length, and a software
        // renderer would then run every step for every pixel.
        uniform int search;
        out vec4 finalColor;

        ivec2 last;
        float luma(ivec2 q)
        {
            return dot(texelFetch(texture0, clamp(q, ivec2(0), last), 0).rgb, vec3(0.299, 0.587, 0.114));
        }

        // The areas (above, below) the edge between the line and the edge over [d, d + 1] of [0, L].
        vec2 area(float d, float L, float hStart, float hEnd)
        {
            float m = 0.5 * L;
            float a0 = min(d, m), a1 = min(d + 1.0, m);
            float first = hStart * ((a1 - a0) - (a1 * a1 - a0 * a0) / L);
            float b0 = max(d, m), b1 = max(d + 1.0, m);
            float second = hEnd * ((b1 * b1 - b0 * b0) / L - (b1 - b0));
            return vec2(max(first, 0.0) + max(second, 0.0), max(-first, 0.0) + max(-second, 0.0));
        }

        // Follows the edge between the pixels at and at + across along step, up to search pixels: the
        // pixels still on the edge, and the end's height (see above).
        vec2 follow(ivec2 at, ivec2 across, ivec2 step, bool edge, float own, float other)
        {
            float d = 0.0, h = 0.0;
            float a0 = own, b0 = other;
            for (int k = 1; k <= search; k++)
            {
                if (!edge)
                    break;
                ivec2 q = at + step * k;
                float a = luma(q), b = luma(q + across);
                if (abs(a - b) > threshold)
                {
                    d = float(k);
                    a0 = a;
                    b0 = b;
                    continue;
                }
                // A crossing edge that goes on past the one pixel is the side of a corner, not the
                // riser of a stair step: it leaves the end square.
                ivec2 e = q - step;
                bool mine = abs(a0 - a) > threshold && abs(luma(e - across) - luma(q - across)) <= threshold;
                bool theirs = abs(b0 - b) > threshold && abs(luma(e + 2 * across) - luma(q + 2 * across)) <= threshold;
                h = mine == theirs ? 0.0 : mine ? 0.5 : -0.5;
                break;
            }
            return vec2(d, h);
        }

        void main()
        {
            last = textureSize(texture0, 0) - 1;
            ivec2 at = ivec2(gl_FragCoord.xy);
            float c = luma(at), below = luma(at - ivec2(0, 1)), left = luma(at - ivec2(1, 0));
            bool edgeBelow = at.y > 0 && abs(c - below) > threshold;
            bool edgeLeft = at.x > 0 && abs(c - left) > threshold;
            vec4 w = vec4(0.0);
            vec2 s = follow(at, ivec2(0, -1), ivec2(-1, 0), edgeBelow, c, below);
            vec2 e = follow(at, ivec2(0, -1), ivec2(1, 0), edgeBelow, c, below);
            // Both ends stepping the same way make a bump or a line one pixel thin (a reticle's dot, a
            // far post): kept as it is.
            if (edgeBelow && s.y * e.y <= 0.0)
                w.rg = area(s.x, s.x + e.x + 1.0, s.y, e.y);
            s = follow(at, ivec2(-1, 0), ivec2(0, -1), edgeLeft, c, left);
            e = follow(at, ivec2(-1, 0), ivec2(0, 1), edgeLeft, c, left);
            if (edgeLeft && s.y * e.y <= 0.0)
                w.ba = area(s.x, s.x + e.x + 1.0, s.y, e.y);
            finalColor = w;
        }
        """;

    /// <summary>
    /// GLSL that mixes the pixel at <c>at</c> (colour <c>c</c>, neighbours right, left, up, down) with its
    /// neighbours by the weights in <c>weightsTex</c>: what it takes from the pixel below and on the left
    /// it holds itself, what it takes from the pixel above and on the right those hold.
    /// </summary>
    public const string BlendFunction = """
        uniform sampler2D weightsTex;
        vec3 morph(ivec2 at, vec3 c, vec3 right, vec3 left, vec3 up, vec3 down)
        {
            ivec2 top = textureSize(weightsTex, 0) - 1;
            vec4 own = texelFetch(weightsTex, at, 0);
            float fromUp = texelFetch(weightsTex, min(at + ivec2(0, 1), top), 0).g;
            float fromRight = texelFetch(weightsTex, min(at + ivec2(1, 0), top), 0).a;
            float total = own.r + own.b + fromUp + fromRight;
            vec3 mixed = c + own.r * (down - c) + own.b * (left - c) + fromUp * (up - c) + fromRight * (right - c);
            return total > 1.0 ? c + (mixed - c) / total : mixed;
        }
        """;

    public const string Blend = "#version 330\n" + BlendFunction + "\n" + """
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            ivec2 at = ivec2(gl_FragCoord.xy);
            ivec2 top = textureSize(texture0, 0) - 1;
            vec3 c = texelFetch(texture0, at, 0).rgb;
            vec3 right = texelFetch(texture0, min(at + ivec2(1, 0), top), 0).rgb;
            vec3 left = texelFetch(texture0, max(at - ivec2(1, 0), ivec2(0)), 0).rgb;
            vec3 up = texelFetch(texture0, min(at + ivec2(0, 1), top), 0).rgb;
            vec3 down = texelFetch(texture0, max(at - ivec2(0, 1), ivec2(0)), 0).rgb;
            finalColor = vec4(morph(at, c, right, left, up, down), 1.0);
        }
        """;
}
