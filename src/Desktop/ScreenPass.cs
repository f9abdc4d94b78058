using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;

namespace Desktop;

/// <summary>
/// What the passes over a picture (the screen effects, the anti-aliasing filters, the lens flare) make
/// their images of, and how one pass draws an image into the next. Framebuffer images are stored
/// bottom row first, so every pass flips as it draws and each image keeps the picture's own
/// orientation. Main thread only.
/// </summary>
static unsafe class ScreenPass
{
    /// <summary>
    /// How a pass's GLSL 330 fragment shader starts: the texture coordinate of <see cref="Shaders.PostVertex"/>
    /// in, the image drawn as <c>texture0</c>, <c>finalColor</c> out.
    /// </summary>
    public const string FragmentHeader = "#version 330\nin vec2 fragTexCoord;\nuniform sampler2D texture0;\nout vec4 finalColor;\n";

    /// <summary>The texture of image <paramref name="id"/> at this size (8-bit RGBA, no mipmaps), for drawing or binding it.</summary>
    public static Texture2D Image(uint id, int width, int height) =>
        new() { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>Makes <paramref name="image"/> read with <paramref name="filter"/> and clamped at its edges.</summary>
    public static void Clamp(Texture2D image, TextureFilter filter)
    {
        Raylib.SetTextureFilter(image, filter);
        Raylib.SetTextureWrap(image, TextureWrap.Clamp);
    }

    /// <summary>A new colour image of this size, read bilinearly and clamped.</summary>
    public static uint NewColor(int width, int height)
    {
        uint id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Clamp(Image(id, width, height), TextureFilter.Bilinear);
        return id;
    }

    /// <summary>A new framebuffer of this size whose colour image is read bilinearly and clamped.</summary>
    public static RenderTexture2D NewTarget(int width, int height)
    {
        var target = Raylib.LoadRenderTexture(width, height);
        Clamp(target.Texture, TextureFilter.Bilinear);
        return target;
    }

    /// <summary>Frees <paramref name="target"/> when it was made, and forgets it.</summary>
    public static void Free(ref RenderTexture2D target)
    {
        if (target.Id != 0)
            Raylib.UnloadRenderTexture(target);
        target = default;
    }

    /// <summary>Frees <paramref name="shader"/> when it was made, and forgets it.</summary>
    public static void Free(ref Shader shader)
    {
        if (shader.Id != 0)
            Raylib.UnloadShader(shader);
        shader = default;
    }

    /// <summary>Frees image <paramref name="id"/> when it was made, and forgets it.</summary>
    public static void FreeImage(ref uint id)
    {
        if (id != 0)
            Rlgl.UnloadTexture(id);
        id = 0;
    }

    /// <summary>Frees framebuffer <paramref name="id"/> when it was made (with its depth attachment), and forgets it.</summary>
    public static void FreeFramebuffer(ref uint id)
    {
        if (id != 0)
            Rlgl.UnloadFramebuffer(id);
        id = 0;
    }

    /// <summary>
    /// Opens a pass into <paramref name="target"/> that writes its colours as they are (no blending),
    /// from the window's 2D view; <see cref="End"/> closes it.
    /// </summary>
    public static void Begin(RenderTexture2D target, int windowWidth, int windowHeight)
    {
        SceneRenderer.Restore2D(windowWidth, windowHeight);
        Raylib.BeginTextureMode(target);
        Rlgl.DisableColorBlend();
    }

    /// <summary>Closes a pass that <see cref="Begin"/> opened: blending is on again.</summary>
    public static void End()
    {
        Rlgl.EnableColorBlend();
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// Draws the whole of <paramref name="source"/>, flipped, over (0, 0) to (<paramref name="width"/>,
    /// <paramref name="height"/>) of the framebuffer bound, with the shader and blending set.
    /// </summary>
    public static void Draw(Texture2D source, float width, float height) =>
        Raylib.DrawTexturePro(source, new Rectangle(0, 0, source.Width, -source.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, RColor.White);
}
