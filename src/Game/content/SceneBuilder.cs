using Engine.Physics;
using Game.frontend;

namespace Game.content;

/// <summary>
/// The build steps the code-built scenes share, as <see cref="ScreenBuilder"/> holds the screens':
/// named materials (so that the debug views and the renderer's batches can tell them apart), the sky
/// and its fog, the main camera, the sun, the flat ground, the hills on the horizon and the noise the
/// grass is textured with.
/// </summary>
internal static class SceneBuilder
{
    /// <summary>A lit material of one colour, named <paramref name="name"/>.</summary>
    internal static Material Lit(string name, Color colour)
    {
        var material = Material.Lit(colour);
        material.Name = name;
        return material;
    }

    /// <summary>The sky's ambient light and horizon colour, and a distance fog (exponential squared).</summary>
    internal static void SkyAndFog(World world, Color ambient, Color horizon, Color fog, float fogDensity)
    {
        var settings = world.Rendering.Settings;
        settings.AmbientLight = ambient;
        settings.SkyHorizonColor = horizon;
        settings.Fog = true;
        settings.FogMode = FogMode.ExponentialSquared;
        settings.FogColor = fog;
        settings.FogDensity = fogDensity;
    }

    /// <summary>The scene's main camera "Main Camera", tagged as the main one, at <paramref name="position"/> turned by <paramref name="rotation"/>.</summary>
    internal static Camera MainCamera(World world, Vector3 position, Quaternion rotation)
    {
        var o = world.CreateObject("Main Camera");
        o.Tag = Camera.MainCameraTag;
        o.Transform.Position = position;
        o.Transform.Rotation = rotation;
        return o.AddComponent<Camera>();
    }

    /// <summary>
    /// The scene's sun: a directional light shining along <paramref name="eulerAngles"/>, white at
    /// intensity 1 until the caller says otherwise, that lights per vertex at the lowest quality level.
    /// </summary>
    internal static Light Sun(World world, Vector3 eulerAngles, string name = "Sun")
    {
        var o = world.CreateObject(name);
        o.Transform.EulerAngles = eulerAngles;
        var sun = o.AddComponent<Light>();
        sun.Type = LightType.Directional;
        o.AddComponent<LightSwitchOff>();
        return sun;
    }

    /// <summary>
    /// The flat ground "Ground": a plane of <paramref name="size"/> metres square in
    /// <paramref name="cells"/> × <paramref name="cells"/> drawn in <paramref name="material"/>, on a box
    /// <paramref name="colliderSize"/> metres square (the plane's own size unless given) and
    /// <paramref name="thickness"/> thick whose top is the plane. A <paramref name="position"/> or
    /// <paramref name="scale"/> places the ground before it has its parts.
    /// </summary>
    internal static (MeshRenderer Renderer, BoxCollider Collider) Ground(World world, Material material, float size, int cells,
        float? colliderSize = null, float thickness = 0.2f, Vector3? position = null, Vector3? scale = null)
    {
        var ground = world.CreateObject("Ground");
        if (position is { } at)
            ground.Transform.Position = at;
        if (scale is { } s)
            ground.Transform.LocalScale = s;
        ground.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane(size, size, cells, cells);
        var renderer = ground.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        var collider = ground.AddComponent<BoxCollider>();
        float width = colliderSize ?? size;
        collider.Size = new Vector3(width, thickness, width);
        collider.Center = new Vector3(0f, -thickness / 2f, 0f);
        return (renderer, collider);
    }

    /// <summary>Hills on the horizon, spheres "Hill" at the given centres and sizes; <paramref name="solid"/> hills stop what flies into them.</summary>
    internal static void Hills(World world, Material material, ReadOnlySpan<(Vector3 Position, Vector3 Size)> hills, bool solid)
    {
        foreach (var (position, size) in hills)
        {
            var hill = world.CreatePrimitive(PrimitiveType.Sphere, "Hill", material);
            hill.Transform.Position = position;
            hill.Transform.LocalScale = size;
            if (solid)
                hill.AddComponent<SphereCollider>();
        }
    }

    /// <summary>A tiling grey-scale noise texture, each texel between <paramref name="low"/> and <paramref name="high"/>.</summary>
    internal static Texture2D Noise(int size, float low, float high, int seed, string name = "Noise")
    {
        var t = new Texture2D(size, size) { Name = name, FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Repeat };
        var rng = new XorShiftRandom(seed);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float v = low + (high - low) * rng.NextFloat();
                t.SetPixel(x, y, new Color(v, v, v));
            }
        }
        t.Apply();
        return t;
    }
}
