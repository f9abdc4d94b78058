using System.Globalization;
using System.Text;
using Engine.Input;

namespace Engine.UI;

/// <summary>Which characters an input field takes.</summary>
public enum InputContentType
{
    /// <summary>Anything.</summary>
    Standard,
    /// <summary>Letters and digits.</summary>
    Alphanumeric,
    /// <summary>Digits, a leading minus sign.</summary>
    IntegerNumber,
    /// <summary>Digits, a leading minus sign and one decimal separator ("." or the device's).</summary>
    DecimalNumber,
    /// <summary>Letters, spaces and apostrophes; each word starts with a capital.</summary>
    Name,
    /// <summary>The characters of an e-mail address, one "@".</summary>
    EmailAddress,
    /// <summary>Anything, shown as asterisks.</summary>
    Password,
    /// <summary>Digits, shown as asterisks.</summary>
    Pin,
}

/// <summary>
/// A one-line (or multi-line) text box. Pressing it selects it and starts editing; typed text comes
/// from the input state, filtered by <see cref="ContentType"/> and <see cref="CharacterLimit"/>;
/// Backspace deletes the last character; Enter (single line) or losing the selection ends the edit
/// and raises <see cref="OnEndEdit"/>. The shown text goes to <see cref="TextComponent"/>; the
/// <see cref="Placeholder"/> shows while the field is empty.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler
{
    string text = "";
    Text? textComponent;
    Graphic? placeholder;
    readonly StringBuilder scratch = new();
    float caretTime;

    /// <summary>Raised with the new text after every change.</summary>
    public UIEvent<string> OnValueChanged { get; set; } = new();

    /// <summary>Raised with the text when editing ends.</summary>
    public UIEvent<string> OnEndEdit { get; set; } = new();

    /// <summary>The label that shows the text.</summary>
    public Text? TextComponent
    {
        get => textComponent;
        set
        {
            if (textComponent is not null)
                textComponent.caretOwner = null;
            textComponent = value;
            if (value is not null)
                value.caretOwner = this;
            Show();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder
    {
        get => placeholder;
        set { placeholder = value; Show(); }
    }

    /// <summary>Which characters the field takes.</summary>
    public InputContentType ContentType { get; set; }

    /// <summary>Whether Enter adds a new line instead of ending the edit.</summary>
    public bool MultiLine { get; set; }

    /// <summary>Most characters allowed (0: no limit).</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Whether the player cannot change the text.</summary>
    public bool ReadOnly { get; set; }

    /// <summary>Whether the field is being edited.</summary>
    public bool IsFocused { get; private set; }

    /// <summary>The text; setting a new one (cut to <see cref="CharacterLimit"/>) raises <see cref="OnValueChanged"/>.</summary>
    public string Text
    {
        get => text;
        set => Set(value, true);
    }

    /// <summary>Sets the text without raising <see cref="OnValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value) => Set(value, false);

    internal bool ShowsCaret => IsFocused && !ReadOnly && caretTime % 1f < 0.5f;

    void Set(string value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
            value = value[..CharacterLimit];
        if (value == text)
            return;
        text = value;
        Show();
        if (notify)
            OnValueChanged.Invoke(value);
    }

    void Show()
    {
        if (textComponent is not null)
        {
            textComponent.SupportRichText = false;
            textComponent.Value = ContentType is InputContentType.Password or InputContentType.Pin ? new string('*', text.Length) : text;
        }
        if (placeholder is not null)
            placeholder.IsEnabled = text.Length == 0;
    }

    /// <inheritdoc />
    public override void Created()
    {
        base.Created();
        if (textComponent is not null)
            textComponent.caretOwner = this;
        Show();
    }

    /// <summary>Starts editing (the field must be interactable).</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable())
            return;
        if (IsAttached && World.UI.Selected != GameObject)
            World.UI.SetSelected(GameObject);
        IsFocused = true;
        caretTime = 0;
    }

    /// <summary>Ends editing and raises <see cref="OnEndEdit"/> when it was editing.</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused)
            return;
        IsFocused = false;
        OnEndEdit.Invoke(text);
    }

    /// <inheritdoc />
    public override void OnSelect()
    {
        base.OnSelect();
        ActivateInputField();
    }

    /// <inheritdoc />
    public override void OnDeselect()
    {
        DeactivateInputField();
        base.OnDeselect();
    }

    /// <summary>Starts editing again after an edit ended with Enter.</summary>
    public virtual void OnPointerClick(PointerEventData data) => ActivateInputField();

    /// <inheritdoc />
    public override void Disabled()
    {
        DeactivateInputField();
        base.Disabled();
    }

    /// <summary>Reads the frame's typing.</summary>
    public virtual void OnUpdateSelected()
    {
        if (!IsFocused)
            return;
        caretTime += World.Time.UnscaledDeltaTime;
        if (ReadOnly)
            return;
        var input = World.Input;
        scratch.Clear();
        scratch.Append(text);
        bool changed = false;
        if (input.GetKeyDown(Key.Backspace) && scratch.Length > 0)
        {
            scratch.Length--;
            changed = true;
        }
        var typed = input.TypedText;
        for (int i = 0; i < typed.Length; i++)
        {
            char c = typed[i];
            if (c == '\n' || c == '\r')
            {
                if (!MultiLine)
                    continue;
            }
            else if (char.IsControl(c))
                continue;
            if (CharacterLimit > 0 && scratch.Length >= CharacterLimit)
                break;
            char accepted = Validate(scratch, c);
            if (accepted != '\0')
            {
                scratch.Append(accepted);
                changed = true;
            }
        }
        bool enter = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter);
        if (enter && MultiLine && typed.IndexOf('\n') < 0)
        {
            scratch.Append('\n');
            changed = true;
        }
        if (changed)
            Text = scratch.ToString();
        if (enter && !MultiLine)
            DeactivateInputField();
    }

    /// <summary>The character to add for <paramref name="c"/> typed after <paramref name="current"/>, or '\0' to refuse it.</summary>
    protected virtual char Validate(StringBuilder current, char c)
    {
        switch (ContentType)
        {
            case InputContentType.IntegerNumber:
                if (char.IsAsciiDigit(c)) return c;
                return c == '-' && current.Length == 0 ? c : '\0';
            case InputContentType.Pin:
                return char.IsAsciiDigit(c) ? c : '\0';
            case InputContentType.DecimalNumber:
            {
                if (char.IsAsciiDigit(c)) return c;
                if (c == '-' && current.Length == 0) return c;
                string sep = CultureInfo.CurrentCulture.NumberFormat.NumberDecimalSeparator;
                if (c == '.' || sep.Length == 1 && c == sep[0])
                {
                    for (int i = 0; i < current.Length; i++)
                    {
                        if (current[i] == '.' || sep.Length == 1 && current[i] == sep[0])
                            return '\0';
                    }
                    return c;
                }
                return '\0';
            }
            case InputContentType.Alphanumeric:
                return char.IsLetterOrDigit(c) ? c : '\0';
            case InputContentType.Name:
            {
                if (char.IsLetter(c))
                {
                    bool wordStart = current.Length == 0 || current[^1] == ' ';
                    return wordStart ? char.ToUpperInvariant(c) : char.ToLowerInvariant(c);
                }
                if (c == ' ' && current.Length > 0 && current[^1] != ' ') return c;
                if (c == '\'' && current.Length > 0 && current[^1] != '\'') return c;
                return '\0';
            }
            case InputContentType.EmailAddress:
            {
                if (char.IsAsciiLetterOrDigit(c)) return c;
                if (c == '@')
                {
                    for (int i = 0; i < current.Length; i++)
                    {
                        if (current[i] == '@') return '\0';
                    }
                    return c;
                }
                return "!#$%&'*+-/=?^_`{|}~.".Contains(c) ? c : '\0';
            }
            default:
                return c;
        }
    }
}
