using Game.shooting;

namespace Game.content;

/// <summary>
/// The tutorial's pulsing frames around the buttons it asks the player to tap. A frame is the first
/// child of its button, so the button's caption draws over it and a layout group that places the
/// button places the frame with it; it starts switched off, and the tutorial's button managers switch
/// it on.
/// </summary>
internal static class TutorialGlows
{
    static readonly Color Dim = new(0.1f, 0.3f, 0.1f, 0.6f);
    static readonly Color Bright = new(0.2f, 1f, 0.2f, 1f);

    /// <summary>
    /// A pulsing frame around <paramref name="button"/>, whose size in canvas units is
    /// <paramref name="size"/>: <paramref name="outset"/> units outside its edge, <paramref name="thickness"/> units wide.
    /// </summary>
    internal static Image Frame(World world, RectTransform button, Vector2 size, float outset = 7f, float thickness = 9f)
    {
        var rt = ScreenBuilder.Node(world, "Tutorial Glow", button.Transform);
        rt.Stretch(-outset, -outset, -outset, -outset);
        rt.Transform.SetSiblingIndex(0);
        var image = rt.GameObject.AddComponent<Image>();
        image.RaycastTarget = false;
        image.Texture = FrameTexture(size + new Vector2(2f * outset, 2f * outset), thickness);
        image.Color = Dim;
        rt.GameObject.AddComponent(new TutorialButtonColor { Ima = image, From = Dim, To = Bright });
        image.IsEnabled = false;
        return image;
    }

    // A white border of the given width on a transparent rectangle, drawn at half the canvas size so the
    // texture stays small; the border keeps its width on every side since the texture has the frame's shape.
    static Texture2D FrameTexture(Vector2 size, float thickness)
    {
        int w = Math.Max(4, (int)MathF.Round(size.X / 2f)), h = Math.Max(4, (int)MathF.Round(size.Y / 2f));
        float b = thickness / 2f;
        var t = new Texture2D(w, h) { Name = "Tutorial Frame", FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float edge = MathF.Min(MathF.Min(x + 0.5f, w - x - 0.5f), MathF.Min(y + 0.5f, h - y - 0.5f));
                t.SetPixel(x, y, new Color(1f, 1f, 1f, Math.Clamp(b - edge + 0.5f, 0f, 1f)));
            }
        }
        t.Apply();
        return t;
    }
}
