using Engine.Mathematics;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// A text label in the world, lying in its object's x-y plane and read from the side its forward axis
/// points away from (a camera looking along the object's +z reads it). One em is
/// <see cref="CharacterSize"/> × <see cref="FontSize"/> / 10 world units before the object's scale;
/// lines break at '\n'. The window draws it with the system font in the colour given.
/// </summary>
public sealed class TextMesh : Renderer
{
    /// <summary>The text shown.</summary>
    public string Text { get; set; } = "";

    /// <summary>Font size; with <see cref="CharacterSize"/> it sets the world size of the letters.</summary>
    public int FontSize { get; set; } = 10;

    /// <summary>World units per em at font size 10.</summary>
    public float CharacterSize { get; set; } = 1f;

    /// <summary>Which point of the text block sits at the object's position.</summary>
    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>How lines line up with one another: left, centre or right.</summary>
    public TextAlignment Alignment { get; set; } = TextAlignment.Left;

    /// <summary>Distance between lines as a multiple of the line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>The colour of the letters.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The em height in world units, before the object's scale.</summary>
    public float EmSize => CharacterSize * FontSize * 0.1f;

    /// <inheritdoc />
    public override Bounds Bounds
    {
        get
        {
            // A generous box: letters are at most about one em wide.
            int longest = 0, lines = 1, run = 0;
            foreach (char c in Text)
            {
                if (c == '\n')
                {
                    lines++;
                    run = 0;
                }
                else
                    longest = Math.Max(longest, ++run);
            }
            float em = EmSize;
            var local = new Bounds(Vector3.Zero, new Vector3(2f * longest * em, 2f * lines * em * MathF.Max(LineSpacing, 1f), em));
            return local.Transformed(Transform.LocalToWorldMatrix);
        }
    }
}

/// <summary>How the lines of a block of text line up.</summary>
public enum TextAlignment
{
    /// <summary>Flush left.</summary>
    Left,
    /// <summary>Centred.</summary>
    Center,
    /// <summary>Flush right.</summary>
    Right,
}
