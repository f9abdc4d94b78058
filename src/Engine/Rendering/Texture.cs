namespace Engine.Rendering;

/// <summary>How a texture is sampled between texels.</summary>
public enum FilterMode
{
    /// <summary>Nearest texel (blocky).</summary>
    Point,
    /// <summary>Linear blend of the four nearest texels.</summary>
    Bilinear,
    /// <summary>Linear blend between mip levels as well.</summary>
    Trilinear,
}

/// <summary>What a texture shows outside [0, 1].</summary>
public enum TextureWrapMode
{
    /// <summary>Tiles the texture.</summary>
    Repeat,
    /// <summary>Repeats the edge texels.</summary>
    Clamp,
    /// <summary>Tiles the texture, mirroring every other tile.</summary>
    Mirror,
}

/// <summary>An image the window can sample: a <see cref="Texture2D"/> written pixel by pixel, or a <see cref="RenderTexture"/> a camera draws into.</summary>
public abstract class Texture
{
    /// <summary>A name for logs and debug views.</summary>
    public string Name { get; set; } = "";

    /// <summary>Width in texels.</summary>
    public abstract int Width { get; }

    /// <summary>Height in texels.</summary>
    public abstract int Height { get; }

    /// <summary>How the texture is sampled; the window applies a change at its next draw.</summary>
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>What the texture shows outside [0, 1].</summary>
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;

    /// <summary>Grows whenever the content or size changed in a way the window must upload again; starts at 1.</summary>
    public int Version { get; protected set; } = 1;

    /// <summary>Whether <see cref="Release"/> was called; a released texture is drawn as nothing.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Lets the window free what backs this texture; it may not be used again.</summary>
    public virtual void Release()
    {
        IsReleased = true;
        Version++;
    }
}
