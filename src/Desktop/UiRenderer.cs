using System.Numerics;
using Engine.UI;
using Raylib_cs;
using EColor = Engine.Rendering.Color;
using RColor = Raylib_cs.Color;

namespace Desktop;

/// <summary>
/// Paints a UI draw list (the interface toolkit's, or the debug GUI's) over the window: quads with or
/// without texture, fans, outlines and text runs, each clipped to its rectangle. Coordinates arrive in
/// window pixels from the top-left, which is Raylib's 2D frame already. Text is drawn glyph by glyph (each glyph found once per codepoint),
/// so painting allocates nothing.
/// </summary>
sealed class UiRenderer
{
    readonly Fonts fonts;
    readonly SceneRenderer scene;
    readonly UIDrawList list = new();
    PixelBox currentScissor;
    bool clipping;

    public UiRenderer(Fonts fonts, SceneRenderer scene)
    {
        this.fonts = fonts;
        this.scene = scene;
    }

    /// <summary>This frame's draw list of the world's interface (empty without a canvas).</summary>
    public UIDrawList Build(Engine.World world)
    {
        if (world.UI.Canvases.Count == 0)
            list.Clear();
        else
            world.UI.BuildDrawList(list);
        return list;
    }

    /// <summary>
    /// Paints <paramref name="drawList"/> in order, each command within its clip and within
    /// <paramref name="region"/> (window pixels; the whole window when null).
    /// </summary>
    public void Paint(UIDrawList drawList, int windowWidth, int windowHeight, PixelBox? region = null)
    {
        var commands = drawList.Commands;
        if (commands.Count == 0)
            return;
        var full = new UIRect(0, 0, windowWidth, windowHeight);
        var whole = new PixelBox(0, 0, windowWidth, windowHeight);
        var within = region is { } r ? r.Intersect(whole) : whole;
        if (within.IsEmpty)
            return;
        bool part = !within.Contains(whole);
        clipping = false;
        currentScissor = whole;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (!SetClip(c.Clip, full, within, part))
                continue;
            switch (c.Kind)
            {
                case UIDrawKind.Quad:
                    Quad(c);
                    break;
                case UIDrawKind.Fan:
                    Fan(c, drawList);
                    break;
                case UIDrawKind.Outline:
                    Raylib.DrawRectangleLinesEx(new Rectangle(c.X, c.Y, c.Width, c.Height), MathF.Max(1f, c.FontSize), SceneRenderer.ToRaylib(c.Color));
                    break;
                case UIDrawKind.Text:
                    Text(c);
                    break;
            }
        }
        if (clipping)
            Raylib.EndScissorMode();
        clipping = false;
    }

    // The scissor of a command: its clip's pixels, cut to the part of the window painted. False when
    // nothing of it is left to paint.
    bool SetClip(UIRect clip, UIRect full, PixelBox within, bool part)
    {
        bool wantsClip = clip.Width > 0 && clip.Height > 0 && (clip.X > full.X || clip.Y > full.Y || clip.XMax < full.XMax || clip.YMax < full.YMax);
        if (!wantsClip && !part)
        {
            if (clipping)
            {
                Raylib.EndScissorMode();
                clipping = false;
            }
            return true;
        }
        var scissor = within;
        if (wantsClip)
        {
            int x = (int)MathF.Floor(clip.X), y = (int)MathF.Floor(clip.Y);
            scissor = scissor.Intersect(new PixelBox(x, y, x + (int)MathF.Ceiling(clip.Width), y + (int)MathF.Ceiling(clip.Height)));
            if (scissor.IsEmpty)
                return false;
        }
        if (clipping && scissor == currentScissor)
            return true;
        if (clipping)
            Raylib.EndScissorMode();
        Raylib.BeginScissorMode(scissor.Left, scissor.Top, scissor.Width, scissor.Height);
        currentScissor = scissor;
        clipping = true;
        return true;
    }

    void Quad(in UIDrawCommand c)
    {
        var color = SceneRenderer.ToRaylib(c.Color);
        var dest = new Rectangle(c.PivotX, c.PivotY, c.Width, c.Height);
        var origin = new Vector2(c.PivotX - c.X, c.PivotY - c.Y);
        if (c.Texture is null)
        {
            if (c.Rotation == 0)
                Raylib.DrawRectangleRec(new Rectangle(c.X, c.Y, c.Width, c.Height), color);
            else
                Raylib.DrawRectanglePro(dest, origin, c.Rotation, color);
            return;
        }
        var tex = scene.GetTexture(c.Texture);
        // Engine textures keep their bottom row first (GL's t = 0), and UI V runs down from the top,
        // so the source rectangle is flipped (a negative height) between 1 - V1 and 1 - V0.
        var src = new Rectangle(c.U0 * tex.Width, (1f - c.V1) * tex.Height, (c.U1 - c.U0) * tex.Width, -(c.V1 - c.V0) * tex.Height);
        Raylib.DrawTexturePro(tex, src, dest, origin, c.Rotation, color);
    }

    void Fan(in UIDrawCommand c, UIDrawList drawList)
    {
        if (c.VertexCount < 3)
            return;
        var verts = drawList.Vertices;
        var tex = c.Texture is null ? new Texture2D { Id = Rlgl.GetTextureIdDefault() } : scene.GetTexture(c.Texture);
        var color = SceneRenderer.ToRaylib(c.Color);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // The texture goes on after Begin: a batch that switches to triangles starts a new draw with
        // the default texture, which would leave radial fills untextured (square-cornered).
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var hub = verts[c.VertexStart];
        for (int i = 1; i + 1 < c.VertexCount; i++)
        {
            var a = verts[c.VertexStart + i];
            var b = verts[c.VertexStart + i + 1];
            Vertex(hub);
            Vertex(a);
            Vertex(b);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    static void Vertex(UIVertex v)
    {
        Rlgl.TexCoord2f(v.U, 1f - v.V);
        Rlgl.Vertex2f(v.X, v.Y);
    }

    void Text(in UIDrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text) || c.FontSize <= 0)
            return;
        var font = fonts.Regular;
        var color = SceneRenderer.ToRaylib(c.Color);
        float pen = c.X;
        string s = c.Text;
        float boldOffset = c.Bold ? MathF.Max(1f, c.FontSize / 22f) : 0f;
        // Centre the glyph box within the line the layout reserved.
        float y = c.Y + MathF.Max(0f, (c.Height - c.FontSize * Fonts.LineFactor) * 0.5f);
        for (int i = 0; i < s.Length; i++)
        {
            int cp = s[i];
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                cp = char.ConvertToUtf32(s[i], s[++i]);
            if (cp != ' ' && cp != '\t')
            {
                var pos = new Vector2(pen, y);
                Glyph(font, fonts.GlyphIndex(cp), pos, c.FontSize, color);
                if (boldOffset > 0)
                    Glyph(font, fonts.GlyphIndex(cp), pos + new Vector2(boldOffset, 0), c.FontSize, color);
            }
            pen += fonts.Advance(cp, c.FontSize, c.Bold);
        }
    }

    // One glyph placed as Raylib's own text drawing places it, from a glyph index found once per
    // codepoint instead of by a walk over the font's glyphs for every glyph drawn.
    static unsafe void Glyph(Font font, int index, Vector2 position, float fontSize, RColor tint)
    {
        float scale = fontSize / font.BaseSize;
        var g = font.Glyphs[index];
        var r = font.Recs[index];
        float pad = font.GlyphPadding;
        var dst = new Rectangle(position.X + g.OffsetX * scale - pad * scale, position.Y + g.OffsetY * scale - pad * scale,
            (r.Width + 2f * pad) * scale, (r.Height + 2f * pad) * scale);
        var src = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2f * pad, r.Height + 2f * pad);
        Raylib.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0f, tint);
    }
}

/// <summary>The UI's text metrics, from the font the window draws with.</summary>
sealed class FontTextMeasurer(Fonts fonts) : ITextMeasurer
{
    public float Advance(char c, float fontSize, bool bold) => fonts.Advance(c, fontSize, bold);

    public float LineHeight(float fontSize) => fontSize * Fonts.LineFactor;
}
