namespace Engine.Rendering;

/// <summary>
/// How a surface is drawn: a shader name the window maps to one of its shaders, and named properties
/// (colours, floats, vectors, textures with offset and scale). Renderers share materials; change a
/// shared one and every user changes. Missing properties read as harmless defaults.
/// </summary>
public sealed class Material
{
    /// <summary>The main colour property.</summary>
    public const string ColorProperty = "_Color";
    /// <summary>The main texture property.</summary>
    public const string MainTextureProperty = "_MainTex";
    /// <summary>The emission colour property.</summary>
    public const string EmissionProperty = "_EmissionColor";

    /// <summary>The queue of opaque geometry.</summary>
    public const int GeometryQueue = 2000;
    /// <summary>The first queue drawn as transparent (blended, sorted back to front).</summary>
    public const int TransparentQueue = 3000;

    readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);
    readonly Dictionary<string, (Vector2 Offset, Vector2 Scale)> textureTransforms = new(StringComparer.Ordinal);
    readonly HashSet<string> keywords = new(StringComparer.Ordinal);
    static int nextId;
    string shader = "Standard";
    int renderQueue = GeometryQueue;
    bool doubleSided;

    /// <summary>A number of this material alone, for sorting draws by material.</summary>
    public int Id { get; } = Interlocked.Increment(ref nextId);

    /// <summary>
    /// Grows whenever a property, the shader, the queue or the sidedness changes, so the window can keep
    /// what it derived from the material until then. Setting a value a property already holds is no change.
    /// </summary>
    public int Version { get; private set; }

    /// <summary>
    /// The shader that writes the depth alone: what it covers hides what lies behind it from the same
    /// camera, and the colour already there stays (a scope's tube drawn again by an overlay camera).
    /// </summary>
    public const string DepthOnlyShader = "DepthOnly";

    /// <summary>Creates a material for shader <paramref name="shader"/> ("Standard": lit; "Unlit": colour and texture only; <see cref="DepthOnlyShader"/>: depth only).</summary>
    public Material(string shader = "Standard")
    {
        Shader = shader;
        colors[ColorProperty] = Color.White;
    }

    /// <summary>A copy with its own properties (textures are shared, not copied).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Shader = source.Shader;
        Name = source.Name;
        RenderQueue = source.RenderQueue;
        DoubleSided = source.DoubleSided;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.vectors) vectors[kv.Key] = kv.Value;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
        foreach (var kv in source.textureTransforms) textureTransforms[kv.Key] = kv.Value;
        foreach (var k in source.keywords) keywords.Add(k);
    }

    /// <summary>A lit material of one colour.</summary>
    public static Material Lit(Color color) => new("Standard") { Color = color };

    /// <summary>An unlit material of one colour (no shading: skies, markers, UI in the world).</summary>
    public static Material Unlit(Color color) => new("Unlit") { Color = color };

    /// <summary>A material that writes the depth alone (<see cref="DepthOnlyShader"/>).</summary>
    public static Material DepthOnly() => new(DepthOnlyShader);

    /// <summary>A name for logs.</summary>
    public string Name { get; set; } = "Material";

    /// <summary>The shader the window draws with; unknown names draw as "Standard".</summary>
    public string Shader
    {
        get => shader;
        set
        {
            if (value == shader)
                return;
            shader = value;
            Version++;
        }
    }

    /// <summary>The draw order group: below 2500 opaque, from 2500 on blended and drawn after opaque geometry.</summary>
    public int RenderQueue
    {
        get => renderQueue;
        set
        {
            if (value == renderQueue)
                return;
            renderQueue = value;
            Version++;
        }
    }

    /// <summary>Whether the material is blended (its queue is transparent).</summary>
    public bool IsTransparent
    {
        get => RenderQueue >= 2500;
        set => RenderQueue = value ? TransparentQueue : GeometryQueue;
    }

    /// <summary>Whether back faces are drawn too (cloth, leaves, thin plates).</summary>
    public bool DoubleSided
    {
        get => doubleSided;
        set
        {
            if (value == doubleSided)
                return;
            doubleSided = value;
            Version++;
        }
    }

    /// <summary>The main colour ("_Color").</summary>
    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    /// <summary>The main texture ("_MainTex"), or null for plain colour.</summary>
    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    /// <summary>The main texture's offset in texture coordinates.</summary>
    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTextureProperty);
        set => SetTextureOffset(MainTextureProperty, value);
    }

    /// <summary>The main texture's tiling.</summary>
    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTextureProperty);
        set => SetTextureScale(MainTextureProperty, value);
    }

    /// <summary>Whether any property of that name was set.</summary>
    public bool HasProperty(string name) =>
        colors.ContainsKey(name) || floats.ContainsKey(name) || vectors.ContainsKey(name) || textures.ContainsKey(name);

    /// <summary>Sets a colour property.</summary>
    public void SetColor(string name, Color value) => Set(colors, name, value);

    // Stores a property, counting a change only when the property was unset or held another value.
    void Set<T>(Dictionary<string, T> properties, string name, T value)
    {
        if (properties.TryGetValue(name, out var old) && EqualityComparer<T>.Default.Equals(old, value))
            return;
        properties[name] = value;
        Version++;
    }

    /// <summary>A colour property; black when unset (white for "_Color").</summary>
    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : name == ColorProperty ? Color.White : Color.Black;

    /// <summary>Sets a float property.</summary>
    public void SetFloat(string name, float value) => Set(floats, name, value);

    /// <summary>A float property; 0 when unset.</summary>
    public float GetFloat(string name) => floats.TryGetValue(name, out var f) ? f : 0f;

    /// <summary>Sets an int property (kept as a float, as shaders see it).</summary>
    public void SetInt(string name, int value) => Set(floats, name, (float)value);

    /// <summary>An int property; 0 when unset.</summary>
    public int GetInt(string name) => (int)GetFloat(name);

    /// <summary>Sets a vector property.</summary>
    public void SetVector(string name, Vector4 value) => Set(vectors, name, value);

    /// <summary>A vector property; zero when unset.</summary>
    public Vector4 GetVector(string name) => vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    /// <summary>Sets a texture property (null clears it).</summary>
    public void SetTexture(string name, Texture? value)
    {
        if (textures.TryGetValue(name, out var old) && ReferenceEquals(old, value))
            return;
        textures[name] = value;
        Version++;
    }

    /// <summary>A texture property, or null.</summary>
    public Texture? GetTexture(string name) => textures.TryGetValue(name, out var t) ? t : null;

    /// <summary>Sets the offset of texture <paramref name="name"/>.</summary>
    public void SetTextureOffset(string name, Vector2 offset)
    {
        Set(textureTransforms, name, (offset, GetTextureScale(name)));
    }

    /// <summary>The offset of texture <paramref name="name"/>; zero when unset.</summary>
    public Vector2 GetTextureOffset(string name) => textureTransforms.TryGetValue(name, out var t) ? t.Offset : Vector2.Zero;

    /// <summary>Sets the tiling of texture <paramref name="name"/>.</summary>
    public void SetTextureScale(string name, Vector2 scale)
    {
        Set(textureTransforms, name, (GetTextureOffset(name), scale));
    }

    /// <summary>The tiling of texture <paramref name="name"/>; one when unset.</summary>
    public Vector2 GetTextureScale(string name) => textureTransforms.TryGetValue(name, out var t) ? t.Scale : Vector2.One;

    /// <summary>Switches a shader feature on by name (e.g. "_EMISSION").</summary>
    public void EnableKeyword(string keyword)
    {
        if (keywords.Add(keyword))
            Version++;
    }

    /// <summary>Switches a shader feature off.</summary>
    public void DisableKeyword(string keyword)
    {
        if (keywords.Remove(keyword))
            Version++;
    }

    /// <summary>Whether a shader feature is on.</summary>
    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    /// <inheritdoc />
    public override string ToString() => $"Material '{Name}' ({Shader})";
}
