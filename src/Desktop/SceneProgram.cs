using System.Numerics;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// One compiled variant of the scene shader (unlit; lit with or without the sun's shadow map and
/// cookie, with the sun per pixel or per vertex; or lit by light probes; with one kind of fog or none), its uniform locations and the per-material values last sent to it. Uniforms belong to a
/// program, so each variant remembers its own.
/// </summary>
sealed class SceneProgram : IDisposable
{
    public readonly Shader Shader;
    public readonly bool Lit, Shadows, Cookie, Probes, VertexSun;
    public readonly SceneFog Fog;
    public readonly int ShCoef, SunDir, SunColor, Ambient, ViewPos, Emission, TexTransform, PointPos, PointColor, PointCount,
        FogColor, FogParams, CookieOrigin, CookieRight, CookieUp, ShadowStrength, LightVP;

    /// <summary>The emission and texture transform last sent; NaN when unknown.</summary>
    public Vector4 SentEmission, SentTexTransform;

    public unsafe SceneProgram(bool lit, bool shadows, bool cookie, SceneFog fog, bool probes = false, bool vertexSun = false)
    {
        Lit = lit && !probes;
        Shadows = Lit && shadows;
        Cookie = Lit && cookie;
        Probes = probes;
        VertexSun = Lit && vertexSun;
        Fog = fog;
        Shader = Raylib.LoadShaderFromMemory(Shaders.LitVertexFor(VertexSun), Shaders.LitFragmentFor(Lit, Shadows, Cookie, fog, probes, VertexSun));
        ShCoef = Raylib.GetShaderLocation(Shader, "shCoef");
        SunDir = Raylib.GetShaderLocation(Shader, "sunDirection");
        SunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        Ambient = Raylib.GetShaderLocation(Shader, "ambient");
        ViewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        Emission = Raylib.GetShaderLocation(Shader, "emission");
        TexTransform = Raylib.GetShaderLocation(Shader, "texTransform");
        PointPos = Raylib.GetShaderLocation(Shader, "pointPos");
        PointColor = Raylib.GetShaderLocation(Shader, "pointColor");
        PointCount = Raylib.GetShaderLocation(Shader, "pointCount");
        FogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        FogParams = Raylib.GetShaderLocation(Shader, "fogParams");
        CookieOrigin = Raylib.GetShaderLocation(Shader, "cookieOrigin");
        CookieRight = Raylib.GetShaderLocation(Shader, "cookieRight");
        CookieUp = Raylib.GetShaderLocation(Shader, "cookieUp");
        ShadowStrength = Raylib.GetShaderLocation(Shader, "shadowStrength");
        LightVP = Raylib.GetShaderLocation(Shader, "lightVP");
        // The shadow map and the cookie ride in the material's roughness and metalness slots, which
        // Raylib binds with each draw (only where the program has the sampler).
        Shader.Locs[(int)ShaderLocationIndex.MapRoughness] = Raylib.GetShaderLocation(Shader, "shadowMap");
        Shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(Shader, "cookie");
        ForgetSent();
    }

    /// <summary>Forgets the values sent, so the next draw sends them again.</summary>
    public void ForgetSent() => SentEmission = SentTexTransform = new Vector4(float.NaN);

    /// <summary>Sends a uniform only this program has (a location of −1 is skipped).</summary>
    public void Set(int location, Vector3 value)
    {
        if (location >= 0)
            Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec3);
    }

    /// <inheritdoc cref="Set(int, Vector3)"/>
    public void Set(int location, Vector4 value)
    {
        if (location >= 0)
            Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec4);
    }

    /// <inheritdoc cref="Set(int, Vector3)"/>
    public void Set(int location, float value)
    {
        if (location >= 0)
            Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Float);
    }

    /// <inheritdoc cref="Set(int, Vector3)"/>
    public void Set(int location, int value)
    {
        if (location >= 0)
            Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Int);
    }

    /// <inheritdoc cref="Set(int, Vector3)"/>
    public void Set(int location, Vector4[] values)
    {
        if (location >= 0)
            Raylib.SetShaderValueV(Shader, location, values, ShaderUniformDataType.Vec4, values.Length);
    }

    /// <inheritdoc cref="Set(int, Vector3)"/>
    public void Set(int location, float[] values)
    {
        if (location >= 0)
            Raylib.SetShaderValueV(Shader, location, values, ShaderUniformDataType.Float, values.Length);
    }

    /// <inheritdoc cref="Set(int, Vector3)"/>
    public void Set(int location, Matrix4x4 value)
    {
        if (location >= 0)
            Raylib.SetShaderValueMatrix(Shader, location, value);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
