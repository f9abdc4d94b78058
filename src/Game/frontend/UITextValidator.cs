using System.Globalization;

namespace Game.frontend;

/// <summary>
/// The live range check of a numeric input field: a value that parses (in the device's number format)
/// and lies within [<see cref="From"/>, <see cref="To"/>] becomes <see cref="LastValid"/>; anything else
/// turns the field red and adds the accepted range to its caption, and <see cref="LastValid"/> stays.
/// </summary>
/// <remarks>The field is checked each frame its text differs from the last one checked, so an idle form allocates nothing.</remarks>
public sealed class UITextValidator : Component
{
    /// <summary>Kept from the template; the check does not use it.</summary>
    public bool LimitRange;

    /// <summary>The accepted range, both ends included.</summary>
    public float From, To;

    /// <summary>Decimals of the range hint.</summary>
    public int Decimals;

    /// <summary>The last value that passed the check.</summary>
    public float LastValid;

    /// <summary>The caption next to the field.</summary>
    public Text? Label;

    /// <summary>The input field.</summary>
    public InputField? Text;

    /// <summary>The field's own colours, and the same with the red-only tint of a bad value.</summary>
    public ColorBlock Valid_Colors, Invalid_Colors;

    /// <summary>The caption without the hint.</summary>
    public string BaseLabelText = "";

    string? checkedText;
    bool? wasValid;

    public override void Created()
    {
        if (Text is null)
            return;
        var c = Text.Colors;
        Valid_Colors = c;
        Invalid_Colors = c with
        {
            NormalColor = RedOnly(c.NormalColor),
            HighlightedColor = RedOnly(c.HighlightedColor),
            PressedColor = RedOnly(c.PressedColor),
            DisabledColor = RedOnly(c.DisabledColor),
        };
    }

    static Color RedOnly(Color c) => new(c.R, 0f, 0f, c.A);

    public override void Started() => BaseLabelText = Label?.Value ?? "";

    public override void Update()
    {
        if (Text is null)
            return;
        string text = Text.Text;
        if (text == checkedText)
            return;
        checkedText = text;
        Check(text);
    }

    void Check(string text)
    {
        bool valid = TryAccept(text, From, To, out float value);
        if (valid)
            LastValid = value;
        if (wasValid == valid)
            return;
        wasValid = valid;
        Text!.Colors = valid ? Valid_Colors : Invalid_Colors;
        if (Label is not null)
            Label.Value = valid ? BaseLabelText : BaseLabelText + Hint(From, To, Decimals);
    }

    /// <summary>Whether <paramref name="text"/> is a number within [from, to] (the ends compared approximately).</summary>
    public static bool TryAccept(string text, float from, float to, out float value)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.CurrentCulture, out value))
            return false;
        return (value > from && value < to) || Approximately(value, from) || Approximately(value, to);
    }

    /// <summary>The red range hint after a caption, e.g. "&lt;color=red&gt; [0.0-100.0]&lt;/color&gt;".</summary>
    public static string Hint(float from, float to, int decimals)
    {
        string format = "F" + decimals.ToString(CultureInfo.InvariantCulture);
        return "<color=red> [" + from.ToString(format, CultureInfo.CurrentCulture) + "-" + to.ToString(format, CultureInfo.CurrentCulture) + "]</color>";
    }

    static bool Approximately(float a, float b) => MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}
