namespace Engine.Rendering;

/// <summary>
/// A texture that a <see cref="Camera"/> draws into (its <see cref="Camera.TargetTexture"/>) and that
/// materials may sample. Only its description lives here; the window creates and backs the image.
/// </summary>
public sealed class RenderTexture : Texture
{
    int width, height;

    /// <summary>Describes a render texture of the given size with a depth buffer of <paramref name="depthBits"/> bits (0 for none).</summary>
    public RenderTexture(int width, int height, int depthBits = 24)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        this.width = width;
        this.height = height;
        DepthBits = depthBits;
        WrapMode = TextureWrapMode.Clamp;
    }

    /// <inheritdoc />
    public override int Width => width;

    /// <inheritdoc />
    public override int Height => height;

    /// <summary>The depth buffer's bits asked for (0 = none).</summary>
    public int DepthBits { get; }

    /// <summary>Changes the size; the window recreates the image at its next draw.</summary>
    public void Resize(int newWidth, int newHeight)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(newWidth, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(newHeight, 1);
        if (newWidth == width && newHeight == height)
            return;
        width = newWidth;
        height = newHeight;
        Version++;
    }
}
