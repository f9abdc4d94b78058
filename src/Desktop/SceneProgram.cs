using System.Numerics;
using Raylib_cs;

namespace Desktop;

/// <summary>What a scene program draws with, besides its fog.</summary>
[Flags]
enum SceneFeatures
{
    None = 0,
    /// <summary>Lit by the sun, the ambient light and the point lights.</summary>
    Lit = 1,
    /// <summary>The sun darkened by its shadow map (lit only).</summary>
    Shadows = 2,
    /// <summary>The sun multiplied by its cookie (lit only).</summary>
    Cookie = 4,
    /// <summary>Lit by light probes' harmonics instead.</summary>
    Probes = 8,
    /// <summary>The sun lit per vertex (lit only).</summary>
    VertexSun = 16,
    /// <summary>No texture: the material's colour and the vertex colours alone (its texture would be white).</summary>
    Untextured = 32,
}

/// <summary>
/// Which scene program a draw takes: its features, how many point lights reach it (lit only; they are
/// the frame's first few, in order, that can reach the draw) and its fog.
/// </summary>
readonly record struct ProgramKey(SceneFeatures Features, int PointLights, SceneFog Fog)
{
    /// <summary>The key with the features that do not apply dropped (shadows, cookie, sun per vertex and point lights on an unlit draw).</summary>
    public ProgramKey Normalised()
    {
        var f = Features;
        if ((f & SceneFeatures.Probes) != 0)
            f &= SceneFeatures.Probes | SceneFeatures.Untextured;
        else if ((f & SceneFeatures.Lit) == 0)
            f &= SceneFeatures.Untextured;
        int points = (f & SceneFeatures.Lit) != 0 ? Math.Clamp(PointLights, 0, Shaders.MaxPointLights) : 0;
        return new ProgramKey(f, points, Fog);
    }
}

/// <summary>
/// One compiled variant of the scene shader (unlit; lit with or without the sun's shadow map and
/// cookie, with the sun per pixel or per vertex, by a fixed number of point lights; or lit by light
/// probes; textured or not; with one kind of fog or none), its uniform locations and the
/// per-material values last sent to it. Uniforms belong to a program, so each variant remembers its own.
/// </summary>
sealed class SceneProgram : IDisposable
{
    public readonly Shader Shader;
    public readonly ProgramKey Key;
    public readonly bool Lit, Shadows, Cookie, Probes, VertexSun;
    public readonly int PointLights;
    public readonly SceneFog Fog;
    public readonly int ShCoef, SunDir, SunColor, Ambient, ViewPos, Emission, TexTransform, PointPos, PointColor,
        FogColor, FogParams, CookieOrigin, CookieRight, CookieUp, ShadowStrength, LightVP;

    /// <summary>The emission and texture transform last sent; NaN when unknown.</summary>
    public Vector4 SentEmission, SentTexTransform;

    /// <summary>The frame's point lights last sent to the arrays, one bit each; −1 when unknown.</summary>
    public int SentLights;

    public unsafe SceneProgram(ProgramKey key)
    {
        Key = key.Normalised();
        var f = Key.Features;
        Probes = (f & SceneFeatures.Probes) != 0;
        Lit = (f & SceneFeatures.Lit) != 0 && !Probes;
        Shadows = Lit && (f & SceneFeatures.Shadows) != 0;
        Cookie = Lit && (f & SceneFeatures.Cookie) != 0;
        VertexSun = Lit && (f & SceneFeatures.VertexSun) != 0;
        PointLights = Key.PointLights;
        Fog = Key.Fog;
        Shader = Raylib.LoadShaderFromMemory(Shaders.LitVertexFor(Key), Shaders.LitFragmentFor(Key));
        ShCoef = Raylib.GetShaderLocation(Shader, "shCoef");
        SunDir = Raylib.GetShaderLocation(Shader, "sunDirection");
        SunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        Ambient = Raylib.GetShaderLocation(Shader, "ambient");
        ViewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        Emission = Raylib.GetShaderLocation(Shader, "emission");
        TexTransform = Raylib.GetShaderLocation(Shader, "texTransform");
        PointPos = Raylib.GetShaderLocation(Shader, "pointPos");
        PointColor = Raylib.GetShaderLocation(Shader, "pointColor");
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
    public void ForgetSent()
    {
        SentEmission = SentTexTransform = new Vector4(float.NaN);
        SentLights = -1;
    }

    /// <summary>Sends a uniform only this program has (a location of −1 is skipped).</summary>
    public void Set(int location, Vector3 value) => Send(location, value, ShaderUniformDataType.Vec3);

    /// <inheritdoc cref="Set(int, Vector3)"/>
    public void Set(int location, Vector4 value) => Send(location, value, ShaderUniformDataType.Vec4);

    /// <inheritdoc cref="Set(int, Vector3)"/>
    public void Set(int location, float value) => Send(location, value, ShaderUniformDataType.Float);

    /// <inheritdoc cref="Set(int, Vector3)"/>
    public void Set(int location, int value) => Send(location, value, ShaderUniformDataType.Int);

    /// <inheritdoc cref="Set(int, Vector3)"/>
    public void Set(int location, Vector4[] values) => Send(location, values, ShaderUniformDataType.Vec4);

    /// <inheritdoc cref="Set(int, Vector3)"/>
    public void Set(int location, float[] values) => Send(location, values, ShaderUniformDataType.Float);

    /// <inheritdoc cref="Set(int, Vector3)"/>
    public void Set(int location, Matrix4x4 value)
    {
        if (location >= 0)
            Raylib.SetShaderValueMatrix(Shader, location, value);
    }

    void Send<T>(int location, T value, ShaderUniformDataType type) where T : unmanaged
    {
        if (location >= 0)
            Raylib.SetShaderValue(Shader, location, value, type);
    }

    void Send<T>(int location, T[] values, ShaderUniformDataType type) where T : unmanaged
    {
        if (location >= 0)
            Raylib.SetShaderValueV(Shader, location, values, type, values.Length);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
