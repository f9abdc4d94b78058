namespace Desktop;

/// <summary>
/// Our GLSL 330 shaders. Lighting runs in world space: a directional sun, up to four point lights,
/// ambient light and fog. The engine's front faces wind clockwise, which OpenGL calls back faces, so
/// <c>gl_FrontFacing</c> is true on the engine's back side.
/// </summary>
static class Shaders
{
    public const int MaxPointLights = 4;

    /// <summary>
    /// The scene's vertex shader for one combination of features (<see cref="LitFragmentFor"/>). With
    /// the sun per vertex it also lights each vertex by the sun (a light forced to per-vertex
    /// lighting), for both faces, and the fragment shader only mixes the result across the triangle.
    /// The shadow map's and the cookie's coordinates are affine in the world position, so they are
    /// worked out per vertex and interpolated: the same values, without a matrix per pixel.
    /// </summary>
    public static string LitVertexFor(ProgramKey key)
    {
        var f = key.Normalised().Features;
        bool lit = (f & SceneFeatures.Lit) != 0 && (f & SceneFeatures.Probes) == 0;
        return "#version 330\n" + SunDefines(f, lit) + Highlight + LitVertexBody;
    }

    // What of the sun a lit program has, defined alike in both stages: the shadow map's and the
    // cookie's coordinates pass from one to the other, so a program whose stages disagree does not link.
    static string SunDefines(SceneFeatures f, bool lit) =>
        (lit && (f & SceneFeatures.Shadows) != 0 ? "#define SHADOWS\n" : "") +
        (lit && (f & SceneFeatures.VertexSun) != 0 ? "#define VERTEX_SUN\n" : "") +
        (lit && (f & SceneFeatures.Cookie) != 0 ? "#define COOKIE\n" : "");

    // The sun's highlight from the cosine between the normal and the half vector: a quarter of its
    // 48th power, by squaring (a software renderer's pow is a logarithm and an exponential per pixel).
    // Both stages carry it; a stage that does not call it compiles it away.
    const string Highlight = """
        float highlight(float c)
        {
            float c2 = c * c, c4 = c2 * c2, c8 = c4 * c4, c16 = c8 * c8;
            return c16 * c16 * c16 * 0.25;
        }
        """;

    const string LitVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 texTransform; // xy tiling, zw offset
        out vec3 fragWorldPos;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        #ifdef SHADOWS
        uniform mat4 lightVP;       // world to the shadow map's clip space
        out vec4 fragShadow;
        #endif
        #ifdef COOKIE
        uniform vec3 cookieOrigin;  // the sun's position
        uniform vec3 cookieRight;   // the sun's x axis divided by the cookie's width
        uniform vec3 cookieUp;      // the sun's y axis divided by the cookie's height
        out vec2 fragCookie;
        #endif
        #ifdef VERTEX_SUN
        uniform vec3 sunDirection;
        uniform vec3 viewPos;
        out vec4 fragSun;          // the sun's diffuse and highlight on the engine's front face, then its back
        vec2 sunOn(vec3 n, vec3 l, vec3 toEye)
        {
            float d = max(dot(n, l), 0.0);
            return vec2(d, d > 0.0 ? highlight(max(dot(n, normalize(l + toEye)), 0.0)) : 0.0);
        }
        #endif
        void main()
        {
            fragWorldPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * texTransform.xy + texTransform.zw;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            fragColor = vertexColor;
        #ifdef SHADOWS
            fragShadow = lightVP * vec4(fragWorldPos, 1.0);
        #endif
        #ifdef COOKIE
            vec3 rel = fragWorldPos - cookieOrigin;
            fragCookie = vec2(dot(rel, cookieRight), dot(rel, cookieUp)) + vec2(0.5);
        #endif
        #ifdef VERTEX_SUN
            vec3 n = normalize(fragNormal);
            vec3 toEye = normalize(viewPos - fragWorldPos);
            fragSun = vec4(sunOn(n, -sunDirection, toEye), sunOn(-n, -sunDirection, toEye));
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The scene's fragment shader for one combination of features and one kind of fog. Each
    /// combination is its own program because a software rasteriser such as llvmpipe runs both sides
    /// of every branch under a lane mask: an unlit draw in a shader that merely skips the lighting
    /// still pays for all of it, and a fog that is off still costs its exponentials.
    /// A material lit by light probes has its own program, lit by one colour
    /// channel's nine harmonics alone. With the sun per vertex its light comes lit at each vertex
    /// (<see cref="LitVertexFor"/>); its shadow and cookie still darken it per pixel. The point lights
    /// are a fixed number, the ones that reach the draw (a light out of its range adds exactly
    /// nothing, so leaving it out changes no pixel), and an untextured draw fetches no texel (white).
    /// </summary>
    public static string LitFragmentFor(ProgramKey key)
    {
        key = key.Normalised();
        var f = key.Features;
        bool probes = (f & SceneFeatures.Probes) != 0, lit = (f & SceneFeatures.Lit) != 0 && !probes;
        return "#version 330\n" + (probes ? "#define PROBES\n" : lit ? "#define LIT\n" : "") + SunDefines(f, lit) +
            ((f & SceneFeatures.Untextured) != 0 ? "#define UNTEXTURED\n" : "") +
            $"#define POINT_LIGHTS {key.PointLights}\n" +
            FogDefine(key.Fog) + Highlight + LitFragmentBody;
    }

    static string FogDefine(SceneFog fog) => fog switch
    {
        SceneFog.Linear => "#define FOG_LINEAR\n",
        SceneFog.Exponential => "#define FOG_EXP\n",
        SceneFog.ExponentialSquared => "#define FOG_EXP2\n",
        _ => "",
    };

    const string LitFragmentBody = """
        in vec3 fragWorldPos;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        #ifdef VERTEX_SUN
        in vec4 fragSun;
        #endif
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec4 emission;
        uniform vec4 fogColor;
        uniform vec4 fogParams;     // y density, z start, w end
        #ifdef LIT
        uniform vec3 sunDirection;  // the way the sun's light travels
        uniform vec3 sunColor;      // colour x intensity; black without a sun
        uniform vec3 ambient;
        #if POINT_LIGHTS > 0
        uniform vec4 pointPos[POINT_LIGHTS];   // xyz position, w range
        uniform vec4 pointColor[POINT_LIGHTS]; // rgb colour x intensity
        #endif
        #endif
        #ifdef SHADOWS
        uniform sampler2D shadowMap; // the sun's depth seen along its rays
        uniform float shadowStrength;
        in vec4 fragShadow;         // the shadow map's clip coordinates
        #endif
        #ifdef COOKIE
        uniform sampler2D cookie;   // multiplies the sun
        in vec2 fragCookie;         // where the pixel lies on the cookie
        #endif
        #ifdef PROBES
        uniform float shCoef[9];    // one colour channel's probe radiance, second-order harmonics
        // The diffuse light of the radiance in shCoef at the unit normal n: the harmonics convolved with
        // the clamped cosine (pi, 2pi/3, pi/4 per band) and divided by pi, so a uniform ambient light
        // lights a surface as the ambient term does. The order is band 0; band 1 along y, z, x; band 2
        // xy, yz, 3z^2 - 1, xz, x^2 - y^2.
        float shLight(vec3 n)
        {
            return 0.282095 * shCoef[0]
                + 0.325735 * (shCoef[1] * n.y + shCoef[2] * n.z + shCoef[3] * n.x)
                + 0.273137 * (shCoef[4] * n.x * n.y + shCoef[5] * n.y * n.z + shCoef[7] * n.x * n.z)
                + 0.078848 * shCoef[6] * (3.0 * n.z * n.z - 1.0)
                + 0.136569 * shCoef[8] * (n.x * n.x - n.y * n.y);
        }
        #endif
        out vec4 finalColor;
        void main()
        {
        #ifdef UNTEXTURED
            vec4 base = colDiffuse * fragColor;
        #else
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        #endif
            vec3 c = base.rgb;
        #ifdef PROBES
            vec3 pn = normalize(fragNormal);
            if (gl_FrontFacing) pn = -pn;
            c = base.rgb * max(shLight(pn), 0.0);
        #endif
        #ifdef LIT
            vec3 n = normalize(fragNormal);
            if (gl_FrontFacing) n = -n;
        #ifdef VERTEX_SUN
            vec2 sunLit = gl_FrontFacing ? fragSun.zw : fragSun.xy;
            float d = sunLit.x, s = sunLit.y;
        #else
            vec3 toEye = normalize(viewPos - fragWorldPos);
            vec3 l = -sunDirection;
            float d = max(dot(n, l), 0.0);
            float s = d > 0.0 ? highlight(max(dot(n, normalize(l + toEye)), 0.0)) : 0.0;
        #endif
            vec3 sun = sunColor;
        #ifdef COOKIE
            sun *= texture(cookie, fragCookie).rgb;
        #endif
        #ifdef SHADOWS
            if (d > 0.0)
            {
                vec3 p = fragShadow.xyz / fragShadow.w * 0.5 + 0.5;
                if (p.x > 0.0 && p.x < 1.0 && p.y > 0.0 && p.y < 1.0 && p.z < 1.0)
                {
                    float bias = mix(0.0008, 0.0002, d);
                    vec2 texel = 1.0 / vec2(textureSize(shadowMap, 0));
                    float hidden = 0.0;
                    for (int x = -1; x <= 1; x++)
                        for (int y = -1; y <= 1; y++)
                            hidden += p.z - bias > texture(shadowMap, p.xy + vec2(x, y) * texel).r ? 1.0 : 0.0;
                    sun *= 1.0 - shadowStrength * hidden / 9.0;
                }
            }
        #endif
            vec3 light = ambient + sun * d;
            vec3 spec = sun * s;
        #if POINT_LIGHTS > 0
            for (int i = 0; i < POINT_LIGHTS; i++)
            {
                vec3 tl = pointPos[i].xyz - fragWorldPos;
                float dist = length(tl);
                float fall = clamp(1.0 - dist / max(pointPos[i].w, 0.0001), 0.0, 1.0);
                light += pointColor[i].rgb * max(dot(n, tl / max(dist, 0.0001)), 0.0) * fall * fall;
            }
        #endif
            c = base.rgb * light + spec;
        #endif
            c += emission.rgb;
        #if defined(FOG_LINEAR) || defined(FOG_EXP) || defined(FOG_EXP2)
            vec3 toViewer = viewPos - fragWorldPos;
        #if !defined(FOG_EXP2)
            float dist = length(toViewer);
        #endif
        #if defined(FOG_LINEAR)
            float f = clamp((fogParams.w - dist) / max(fogParams.w - fogParams.z, 0.0001), 0.0, 1.0);
        #elif defined(FOG_EXP)
            float f = exp(-fogParams.y * dist);
        #else
            float f = exp(-fogParams.y * fogParams.y * dot(toViewer, toViewer));
        #endif
            c = mix(fogColor.rgb, c, f);
        #endif
            finalColor = vec4(c, base.a);
        }
        """;

    /// <summary>The vertices' colours and nothing else (the sky's gradient).</summary>
    public const string VertexColorVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <inheritdoc cref="VertexColorVertex"/>
    public const string VertexColorFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;

    public const string PostVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;
}

/// <summary>The fog a scene program applies: none, or one of the render settings' modes.</summary>
enum SceneFog
{
    None,
    Linear,
    Exponential,
    ExponentialSquared,
}
