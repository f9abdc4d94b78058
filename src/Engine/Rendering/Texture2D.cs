namespace Engine.Rendering;

/// <summary>
/// A texture written pixel by pixel from code. Pixels are kept as 8-bit RGBA, row 0 at the bottom (so
/// texture coordinate (0, 0) is pixel (0, 0)). Writes become visible to the window after
/// <see cref="Apply"/>, which bumps <see cref="Texture.Version"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    int width, height;
    byte[] pixels;

    /// <summary>Creates a texture of the given size, transparent black until written.</summary>
    public Texture2D(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        this.width = width;
        this.height = height;
        pixels = new byte[width * height * 4];
    }

    /// <inheritdoc />
    public override int Width => width;

    /// <inheritdoc />
    public override int Height => height;

    /// <summary>The raw RGBA bytes, bottom row first; the window uploads these. Call <see cref="Apply"/> after writing them directly.</summary>
    public ReadOnlySpan<byte> RawPixels => pixels;

    /// <summary>The raw RGBA bytes for writing in bulk; call <see cref="Apply"/> afterwards.</summary>
    public Span<byte> GetRawPixelsForWriting() => pixels;

    /// <summary>Sets pixel (x, y), y counted up from the bottom row; writes outside the texture are ignored.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height)
            return;
        int i = (y * width + x) * 4;
        pixels[i] = Color.ToByte(color.R);
        pixels[i + 1] = Color.ToByte(color.G);
        pixels[i + 2] = Color.ToByte(color.B);
        pixels[i + 3] = Color.ToByte(color.A);
    }

    /// <summary>The colour of pixel (x, y); coordinates outside are clamped to the edge.</summary>
    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        int i = (y * width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    /// <summary>The colour at texture coordinate (u, v) in [0, 1], sampled bilinearly with clamping.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float fx = Math.Clamp(u, 0f, 1f) * width - 0.5f, fy = Math.Clamp(v, 0f, 1f) * height - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        var bottom = Color.LerpUnclamped(GetPixel(x0, y0), GetPixel(x0 + 1, y0), tx);
        var top = Color.LerpUnclamped(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), tx);
        return Color.LerpUnclamped(bottom, top, ty);
    }

    /// <summary>Sets every pixel from <paramref name="colors"/>, row by row from the bottom; it must hold exactly Width × Height colours.</summary>
    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        if (colors.Length != width * height)
            throw new ArgumentException($"SetPixels needs {width * height} colours for a {width}×{height} texture, got {colors.Length}.");
        for (int i = 0; i < colors.Length; i++)
        {
            var c = colors[i];
            int j = i * 4;
            pixels[j] = Color.ToByte(c.R);
            pixels[j + 1] = Color.ToByte(c.G);
            pixels[j + 2] = Color.ToByte(c.B);
            pixels[j + 3] = Color.ToByte(c.A);
        }
    }

    /// <summary>Every pixel, row by row from the bottom.</summary>
    public Color[] GetPixels()
    {
        var result = new Color[width * height];
        for (int i = 0; i < result.Length; i++)
        {
            int j = i * 4;
            result[i] = Color.FromBytes(pixels[j], pixels[j + 1], pixels[j + 2], pixels[j + 3]);
        }
        return result;
    }

    /// <summary>Sets every pixel to one colour.</summary>
    public void Fill(Color color)
    {
        byte r = Color.ToByte(color.R), g = Color.ToByte(color.G), b = Color.ToByte(color.B), a = Color.ToByte(color.A);
        for (int j = 0; j < pixels.Length; j += 4)
        {
            pixels[j] = r;
            pixels[j + 1] = g;
            pixels[j + 2] = b;
            pixels[j + 3] = a;
        }
    }

    /// <summary>Changes the size; the content becomes transparent black. Call <see cref="Apply"/> after writing the new pixels.</summary>
    public void Reinitialize(int newWidth, int newHeight)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(newWidth, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(newHeight, 1);
        width = newWidth;
        height = newHeight;
        pixels = new byte[width * height * 4];
        Version++;
    }

    /// <summary>Makes the pixels written so far visible to the window (it uploads them at its next draw).</summary>
    public void Apply() => Version++;

    /// <summary>A texture of one colour, already applied.</summary>
    public static Texture2D Solid(Color color, int size = 4)
    {
        var t = new Texture2D(size, size) { Name = "Solid" };
        t.Fill(color);
        t.Apply();
        return t;
    }
}
