using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// The screen-space lens flare, drawn over the finished picture: the parts brighter than the
/// threshold (<see cref="LensFlareMath.BrightPart"/>) are taken at a fraction of the picture's size,
/// turned into ghost images of themselves mirrored through the centre (<see cref="LensFlareMath.Ghosts"/>)
/// and a halo round it, and the result is added to the window, stretched and so softened.
/// </summary>
/// <remarks>
/// Both passes run on the small image (<see cref="Prepare"/>); only the last addition covers the window,
/// and where temporal anti-aliasing resolves the picture, its resolve makes that addition as it writes
/// each pixel anyway (the flare is then made from the camera's picture before the overlays). A graphics card takes
/// the bright parts at a quarter of the picture's size and splits each ghost into its colours, as a
/// lens does; a software renderer, which pays for every pixel on the CPU, takes them at an eighth and
/// draws the first <see cref="LensFlareMath.SoftwareGhosts"/> ghosts in one colour.
/// </remarks>
sealed unsafe class LensFlare : IDisposable
{
    RenderTexture2D bright, flare;
    Shader brightPass, ghostPass;
    int locThreshold, locGhosts, locGhostCount, locHalo, locHaloTint, locIntensity, locAspect;
    readonly Vector4[] ghosts = new Vector4[LensFlareMath.Ghosts.Length];
    bool split;

    /// <summary>
    /// Adds the flare of <paramref name="picture"/> (<paramref name="width"/> × <paramref name="height"/>,
    /// bottom row first) to the window, within <paramref name="region"/> when only that part of it
    /// (pixels from the top-left) is drawn; the window's 2D view is set again afterwards.
    /// </summary>
    public void Draw(uint picture, int width, int height, float intensity, float threshold, bool software, int windowWidth, int windowHeight, PixelBox? region = null)
    {
        Prepare(picture, width, height, intensity, threshold, software, windowWidth, windowHeight);
        SceneRenderer.Restore2D(windowWidth, windowHeight);
        SceneRenderer.Scissor(region, windowHeight);
        Rlgl.SetBlendMode(BlendMode.Additive);
        ScreenPass.Draw(flare.Texture, windowWidth, windowHeight);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// Makes the flare of <paramref name="picture"/> (<paramref name="width"/> × <paramref name="height"/>,
    /// bottom row first) at the small size, without adding it anywhere: the texture returned (bottom
    /// row first, filtered) is to be added to the picture by a pass that reads it, stretched over the picture.
    /// </summary>
    public uint Prepare(uint picture, int width, int height, float intensity, float threshold, bool software, int windowWidth, int windowHeight)
    {
        int divide = software ? 8 : 4;
        int bw = Math.Max(1, width / divide), bh = Math.Max(1, height / divide);
        Ensure(bw, bh, !software);

        ScreenPass.Begin(bright, windowWidth, windowHeight);
        Raylib.SetShaderValue(brightPass, locThreshold, threshold, ShaderUniformDataType.Float);
        Raylib.BeginShaderMode(brightPass);
        ScreenPass.Draw(ScreenPass.Image(picture, width, height), bw, bh);
        Raylib.EndShaderMode();
        ScreenPass.End();

        int count = software ? LensFlareMath.SoftwareGhosts : LensFlareMath.Ghosts.Length;
        for (int i = 0; i < ghosts.Length; i++)
        {
            var (scale, tint) = LensFlareMath.Ghosts[i];
            ghosts[i] = new Vector4(tint, scale);
        }
        ScreenPass.Begin(flare, windowWidth, windowHeight);
        Raylib.SetShaderValueV(ghostPass, locGhosts, ghosts, ShaderUniformDataType.Vec4, ghosts.Length);
        Raylib.SetShaderValue(ghostPass, locGhostCount, count, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(ghostPass, locHalo, LensFlareMath.HaloRadius, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(ghostPass, locHaloTint, LensFlareMath.HaloTint, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(ghostPass, locIntensity, intensity, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(ghostPass, locAspect, (float)width / height, ShaderUniformDataType.Float);
        Raylib.BeginShaderMode(ghostPass);
        ScreenPass.Draw(bright.Texture, bw, bh);
        Raylib.EndShaderMode();
        ScreenPass.End();
        return flare.Texture.Id;
    }

    void Ensure(int width, int height, bool colourSplit)
    {
        if (brightPass.Id == 0 || split != colourSplit)
        {
            FreeShaders();
            split = colourSplit;
            brightPass = Raylib.LoadShaderFromMemory(Shaders.PostVertex, LensFlareShaders.BrightPass);
            locThreshold = Raylib.GetShaderLocation(brightPass, "threshold");
            ghostPass = Raylib.LoadShaderFromMemory(Shaders.PostVertex, LensFlareShaders.Ghosts(colourSplit));
            locGhosts = Raylib.GetShaderLocation(ghostPass, "ghosts");
            locGhostCount = Raylib.GetShaderLocation(ghostPass, "ghostCount");
            locHalo = Raylib.GetShaderLocation(ghostPass, "haloRadius");
            locHaloTint = Raylib.GetShaderLocation(ghostPass, "haloTint");
            locIntensity = Raylib.GetShaderLocation(ghostPass, "intensity");
            locAspect = Raylib.GetShaderLocation(ghostPass, "aspect");
        }
        if (bright.Id != 0 && bright.Texture.Width == width && bright.Texture.Height == height)
            return;
        FreeTargets();
        bright = ScreenPass.NewTarget(width, height);
        flare = ScreenPass.NewTarget(width, height);
    }

    void FreeTargets()
    {
        ScreenPass.Free(ref bright);
        ScreenPass.Free(ref flare);
    }

    void FreeShaders()
    {
        ScreenPass.Free(ref brightPass);
        ScreenPass.Free(ref ghostPass);
    }

    public void Dispose()
    {
        FreeTargets();
        FreeShaders();
    }
}

/// <summary>The lens flare's GLSL 330 fragment shaders.</summary>
static class LensFlareShaders
{
    static string Luma => string.Create(CultureInfo.InvariantCulture,
        $"vec3({LensFlareMath.LumaWeights.X}, {LensFlareMath.LumaWeights.Y}, {LensFlareMath.LumaWeights.Z})");

    // The bright part of the picture (LensFlareMath.BrightPart), averaged over four reads that each
    // take four pixels between them.
    public static string BrightPass => ScreenPass.FragmentHeader + """
        uniform float threshold;
        vec3 brightPart(vec3 c)
        {
            float l = dot(c, LUMA);
            return c * (max(l - threshold, 0.0) / max(l, 1e-4));
        }
        void main()
        {
            vec2 d = 0.5 / vec2(textureSize(texture0, 0)) * 2.0;
            vec3 c = brightPart(texture(texture0, fragTexCoord + vec2(-d.x, -d.y)).rgb)
                + brightPart(texture(texture0, fragTexCoord + vec2(d.x, -d.y)).rgb)
                + brightPart(texture(texture0, fragTexCoord + vec2(-d.x, d.y)).rgb)
                + brightPart(texture(texture0, fragTexCoord + vec2(d.x, d.y)).rgb);
            finalColor = vec4(c * 0.25, 1.0);
        }
        """.Replace("LUMA", Luma);

    /// <summary>
    /// The ghosts and the halo, on the small image: each ghost reads the bright image where
    /// <see cref="LensFlareMath.GhostSource"/> puts it, faded towards the picture's edge so no ghost
    /// ends in a hard line; <paramref name="split"/> reads each colour at a slightly different scale.
    /// </summary>
    public static string Ghosts(bool split) => ScreenPass.FragmentHeader + (split ? "#define SPLIT\n" : "") + """
        // texture0: the bright parts.
        uniform vec4 ghosts[5];       // rgb tint, w scale
        uniform int ghostCount;
        uniform float haloRadius;     // a share of the picture's height
        uniform vec3 haloTint;
        uniform float intensity;
        uniform float aspect;         // width over height

        // Fades a read out as it nears the picture's edge.
        float edgeFade(vec2 p)
        {
            vec2 e = smoothstep(0.0, 0.15, p) * smoothstep(0.0, 0.15, 1.0 - p);
            return e.x * e.y;
        }

        vec3 ghost(vec2 uv, float scale)
        {
            vec2 p = 0.5 + (uv - 0.5) / scale;
        #ifdef SPLIT
            vec2 pr = 0.5 + (uv - 0.5) / (scale * 0.97), pb = 0.5 + (uv - 0.5) / (scale * 1.03);
            return vec3(texture(texture0, pr).r * edgeFade(pr), texture(texture0, p).g * edgeFade(p), texture(texture0, pb).b * edgeFade(pb));
        #else
            return texture(texture0, p).rgb * edgeFade(p);
        #endif
        }

        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 c = vec3(0.0);
            for (int i = 0; i < ghostCount; i++)
                c += ghost(uv, ghosts[i].w) * ghosts[i].rgb;
            // The halo: each bright part pushed out from the centre by the halo's radius, strongest
            // for the parts near the centre, so a bright spot draws an arc round it.
            vec2 fromCentre = (uv - 0.5) * vec2(aspect, 1.0);
            float r = length(fromCentre);
            vec2 source = r > 1e-4 ? fromCentre - fromCentre / r * haloRadius : vec2(0.0);
            vec2 h = 0.5 + source / vec2(aspect, 1.0);
            float near = pow(max(1.0 - length(source) / 0.7, 0.0), 5.0);
            c += texture(texture0, h).rgb * edgeFade(h) * near * haloTint;
            finalColor = vec4(c * intensity, 1.0);
        }
        """;
}
