using System.Diagnostics;
using System.Numerics;
using Engine.Diagnostics;
using Raylib_cs;

namespace Desktop;

/// <summary>The text font: the system's sans font found through fontconfig, else Raylib's built-in font.</summary>
sealed unsafe class Fonts : IDisposable
{
    const int BaseSize = 48;
    readonly bool loaded;

    public Fonts()
    {
        Regular = Raylib.GetFontDefault();
        string? path = FindSans();
        if (path is null)
            return;
        var codepoints = new List<int>();
        for (int c = 32; c < 256; c++)
            codepoints.Add(c);
        codepoints.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x221A, 0x2264, 0x2265]);
        var font = Raylib.LoadFontEx(path, BaseSize, [.. codepoints], codepoints.Count);
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            Log.Warning($"Could not load the font '{path}'; using the built-in font.");
            return;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        Regular = font;
        loaded = true;
        FilePath = path;
    }

    /// <summary>Distance between baselines as a multiple of the font size.</summary>
    public const float LineFactor = 1.2f;

    readonly float[] advances = new float[0x3000];
    // The glyph index of each codepoint below 0x3000 plus one (0: not looked up yet); Raylib's own
    // lookup walks every glyph.
    readonly int[] indices = new int[0x3000];

    /// <summary>The font's glyph for <paramref name="codepoint"/> (its fallback glyph when it has none).</summary>
    public int GlyphIndex(int codepoint)
    {
        if ((uint)codepoint >= (uint)indices.Length)
            return Raylib.GetGlyphIndex(Regular, codepoint);
        int i = indices[codepoint];
        if (i == 0)
            indices[codepoint] = i = Raylib.GetGlyphIndex(Regular, codepoint) + 1;
        return i - 1;
    }

    /// <summary>How far the pen moves after <paramref name="codepoint"/> at <paramref name="fontSize"/> pixels (bold a little further).</summary>
    public float Advance(int codepoint, float fontSize, bool bold)
    {
        float unit;
        if ((uint)codepoint < (uint)advances.Length)
        {
            unit = advances[codepoint];
            if (unit == 0f)
                advances[codepoint] = unit = MeasureUnit(codepoint);
        }
        else
            unit = MeasureUnit(codepoint);
        return unit * fontSize + (bold ? MathF.Max(1f, fontSize / 22f) : 0f);
    }

    // The advance of one glyph per pixel of font size, as Raylib's own text drawing spaces it.
    unsafe float MeasureUnit(int codepoint)
    {
        var font = Regular;
        int index = GlyphIndex(codepoint);
        var glyph = font.Glyphs[index];
        float adv = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[index].Width;
        // Raylib's built-in font is drawn with one pixel of spacing at its base size.
        if (!loaded)
            adv += 1f;
        return MathF.Max(adv, 1e-3f) / font.BaseSize;
    }

    /// <summary>
    /// Where glyph <paramref name="codepoint"/> sits in the font's atlas (pixels, top-left origin) and its
    /// offset from the pen's top-left, both per pixel of font size.
    /// </summary>
    public unsafe void Glyph(int codepoint, out Rectangle atlas, out Vector2 offset)
    {
        var font = Regular;
        int index = GlyphIndex(codepoint);
        atlas = font.Recs[index];
        var g = font.Glyphs[index];
        offset = new Vector2(g.OffsetX, g.OffsetY) / font.BaseSize;
    }

    /// <summary>The font every text is drawn with.</summary>
    public Font Regular { get; }

    /// <summary>The font file in use, or null for the built-in font.</summary>
    public string? FilePath { get; }

    static string? FindSans()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", "sans"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p is null)
                return null;
            string file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(5000);
            return file.Length > 0 && File.Exists(file) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Info("fontconfig is not available; using the built-in font.");
            return null;
        }
    }

    public void Dispose()
    {
        if (loaded)
            Raylib.UnloadFont(Regular);
    }
}
