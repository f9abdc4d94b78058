/*
 * Checks pixel storage in textures, the version rules of textures and render textures, and the
 * parsing of hex colours. Pixel writes change the data at once, but the version moves only on
 * Apply, which is what tells a reader of the texture to refresh.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class TextureTests
{
    [Fact]
    public void Pixels_round_trip_bottom_row_first_and_show_after_apply()
    {
        var t = new Texture2D(4, 3);
        int v0 = t.Version;
        t.SetPixel(1, 2, Color.Red);
        t.SetPixel(9, 9, Color.Green); // outside: ignored
        t.SetPixel(-1, 0, Color.Green);
        Assert.Equal(v0, t.Version);
        t.Apply();
        Assert.True(t.Version > v0);

        Assert.Equal(Color.Red, t.GetPixel(1, 2));
        Assert.Equal(Color.Clear, t.GetPixel(0, 0));
        Assert.Equal(Color.Red, t.GetPixel(1, 99)); // clamped to the top row
        // Row 2 of width 4 plus column 1 is pixel 9, at 4 bytes each: byte 36.
        int i = (2 * 4 + 1) * 4;
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, t.RawPixels.Slice(i, 4).ToArray());
    }

    [Fact]
    public void Set_pixels_needs_one_colour_per_pixel_and_quantises_to_bytes()
    {
        var t = new Texture2D(2, 2);
        Assert.Throws<ArgumentException>(() => t.SetPixels(new Color[3]));
        // 0.5 × 255 = 127.5 is stored as 128, while 2 and -1 are clamped to 1 and 0.
        t.SetPixels([new Color(0.5f, 2f, -1f, 1f), Color.White, Color.Black, Color.Blue]);
        var c = t.GetPixel(0, 0);
        Assert.Equal(128 / 255f, c.R, 5);
        Assert.Equal(1f, c.G);
        Assert.Equal(0f, c.B);
        // Index 3 is the pixel at (1, 1), the last in row order.
        Assert.Equal(Color.Blue, t.GetPixels()[3]);
    }

    [Fact]
    public void Resizing_a_render_texture_bumps_its_version_only_on_change()
    {
        var rt = new RenderTexture(64, 64, 8);
        int v = rt.Version;
        rt.Resize(64, 64);
        Assert.Equal(v, rt.Version);
        rt.Resize(128, 64);
        Assert.True(rt.Version > v);
        Assert.Equal(128, rt.Width);
    }

    /// <summary>
    /// The leading # and the alpha digits are optional, and missing alpha means opaque. Short forms
    /// use one digit a channel. Hex 80 is 128.
    /// </summary>
    [Theory]
    [InlineData("#FF0000", 1f, 0f, 0f, 1f)]
    [InlineData("00ff0080", 0f, 1f, 0f, 128 / 255f)]
    [InlineData("#fff", 1f, 1f, 1f, 1f)]
    [InlineData("#0000", 0f, 0f, 0f, 0f)]
    public void Hex_colours_parse(string hex, float r, float g, float b, float a)
    {
        Assert.True(Color.TryParseHex(hex, out var c));
        Assert.Equal(new Color(r, g, b, a), c);
    }

    /// <summary>
    /// Five digits fit no accepted length, and G is not a hex digit. TryParseHex reports false
    /// where FromHex throws.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    public void Bad_hex_colours_are_refused(string hex)
    {
        Assert.False(Color.TryParseHex(hex, out _));
        Assert.Throws<FormatException>(() => Color.FromHex(hex));
    }
}
