namespace Engine.UI;

/// <summary>
/// Font metrics for laying out texts. The engine has no font of its own: the desktop sets one that
/// answers from the font it draws with, and headless runs use <see cref="ApproximateTextMeasurer"/>.
/// Sizes and results are in the same units (canvas units when the UI lays out).
/// </summary>
public interface ITextMeasurer
{
    /// <summary>How far the pen moves after <paramref name="c"/> at <paramref name="fontSize"/>.</summary>
    float Advance(char c, float fontSize, bool bold);

    /// <summary>The distance between two baselines at <paramref name="fontSize"/>.</summary>
    float LineHeight(float fontSize);

    /// <summary>The width of a run of characters on one line.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        float w = 0;
        for (int i = 0; i < text.Length; i++)
            w += Advance(text[i], fontSize, bold);
        return w;
    }
}

/// <summary>
/// A fixed-pitch stand-in: every character advances 0.55 × the size (0.6 bold) and lines are 1.2 × the
/// size apart. Deterministic, so headless tests can predict where text lands.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    /// <summary>The one shared instance.</summary>
    public static ApproximateTextMeasurer Instance { get; } = new();

    /// <inheritdoc />
    public float Advance(char c, float fontSize, bool bold) => fontSize * (bold ? 0.6f : 0.55f);

    /// <inheritdoc />
    public float LineHeight(float fontSize) => fontSize * 1.2f;
}

/// <summary>
/// A font a text asks for, by name. The desktop maps names to the fonts it loaded; <see cref="Default"/>
/// is the built-in interface font and <see cref="Fallback"/> the font used where that one is missing.
/// </summary>
public sealed class UIFont
{
    /// <summary>Creates a font handle with a name the desktop knows.</summary>
    public UIFont(string name) => Name = name;

    /// <summary>The font's name.</summary>
    public string Name { get; }

    /// <summary>The built-in interface font (a system sans on the desktop).</summary>
    public static UIFont Default { get; } = new("Default");

    /// <summary>The second built-in font, for when the default is not available.</summary>
    public static UIFont Fallback { get; } = new("Fallback");

    /// <inheritdoc />
    public override string ToString() => Name;
}
