namespace Game.frontend;

/// <summary>
/// The modal dialog service. Callers pass a message code and, for captioned buttons, caption codes;
/// every call builds a fresh dialog from the "Dialog" template. Four kinds exist: two buttons
/// (accept, cancel), one button with text appended to the message, a text input, and any number of
/// captioned buttons. Closing hides the dialog and runs the chosen action; the closed dialog stays in
/// the scene, hidden, and goes with the scene (look at <see cref="IsClosed"/> to tell it from an open
/// one). Several dialogs may be open at once, each with its actions. Main thread only.
/// </summary>
public sealed partial class DialogScript : Component
{
    /// <summary>Receives the text typed into a text-input dialog.</summary>
    public delegate void TextAccept(string user_text);

    /// <summary>The whole visible dialog; every closing button hides it.</summary>
    public GameObject? DialogStuff;
    public Text? DisplayMessage;
    public Text? DisplayInputMessage;
    public GameObject? Message;
    public GameObject? TextInputMessage;
    public InputField? InputedText;
    public GameObject? OneDialog;
    public GameObject? TwoDialog;
    public GameObject? MultiDialog;
    public GameObject? TextInputDialog;
    public Transform? MultiDialog_Button_Parent;

    /// <summary>The button of the multi-button kind; it carries a <see cref="DialogButtonScript"/>.</summary>
    public Template? MultiDialog_Button;

    /// <summary>The buttons this dialog made for the multi-button kind.</summary>
    public List<GameObject> multibuttons = [];

    public Action? One;
    public Action? Two;
    public TextAccept? TextAccepted;

    bool closed;

    /// <summary>Whether a button has closed (hidden) this dialog since it was last shown.</summary>
    public bool IsClosed => closed;

    // ---- The service ------------------------------------------------------------------------

    /// <summary>A two-button dialog; either action may be absent.</summary>
    public static void CreateDialog(Action? accept, Action? cancel, DialogTextType errorcode) =>
        getDialog()?.CreateDialog_old(accept, cancel, errorcode);

    /// <summary>A one-button dialog whose message is the text of <paramref name="errorcode"/> directly followed by <paramref name="ending"/>.</summary>
    public static void CreateDialog(Action? accept, DialogTextType errorcode, string ending) =>
        getDialog()?.CreateDialog_old(accept, errorcode, ending);

    /// <summary>A text-input dialog; <paramref name="accept"/> receives the typed text.</summary>
    public static void CreateNamingDialog(TextAccept? accept, DialogTextType errorcode) =>
        getDialog()?.CreateNamingDialog_old(accept, errorcode);

    /// <summary>
    /// A dialog with one button per action: button i runs accepts[i] and shows the caption of
    /// options[i]. Buttons without a caption code show an empty caption.
    /// </summary>
    public static void CreateMultiDialog(Action?[] accepts, DialogTextType errorcode, OptionText[] options, FirstButton first) =>
        getDialog()?.CreateMultiDialog_old(accepts, errorcode, options, first);

    /// <summary>
    /// Builds a fresh dialog from the "Dialog" template and returns its service component; null (and
    /// a developer log entry) when there is no world, no template, or the template lacks the component.
    /// </summary>
    public static DialogScript? getDialog()
    {
        var template = CanvasSwitcher.Canvas_Dialog;
        var world = World.Current;
        if (template is null || world is null)
        {
            Log.Error("The \"Dialog\" template is missing; the dialog is not shown.");
            return null;
        }
        var root = template.Instantiate(world);
        var dialog = root.GetComponent<DialogScript>() ?? root.GetComponentInChildren<DialogScript>(true);
        if (dialog is null)
        {
            Log.Error("The \"Dialog\" template has no DialogScript; the dialog is not shown.");
            world.Destroy(root);
        }
        return dialog;
    }

    // ---- One instance -----------------------------------------------------------------------

    public void CreateDialog_old(Action? accept, Action? cancel, DialogTextType errorcode)
    {
        Show(message: true, textInput: false, one: false, two: true, multi: false);
        One = accept;
        Two = cancel;
        SetText(DisplayMessage, DialogText(errorcode));
    }

    public void CreateDialog_old(Action? accept, DialogTextType errorcode, string ending)
    {
        Show(message: true, textInput: false, one: true, two: false, multi: false);
        One = accept;
        SetText(DisplayMessage, DialogText(errorcode) + ending);
    }

    public void CreateNamingDialog_old(TextAccept? accept, DialogTextType errorcode)
    {
        Show(message: false, textInput: true, one: false, two: false, multi: false);
        TextAccepted = accept;
        SetText(DisplayInputMessage, DialogText(errorcode));
        if (InputedText is not null)
            InputedText.Text = "";
    }

    public void CreateMultiDialog_old(Action?[] accepts, DialogTextType errorcode, OptionText[] options, FirstButton first)
    {
        ArgumentNullException.ThrowIfNull(accepts);
        ArgumentNullException.ThrowIfNull(options);
        foreach (var old in multibuttons)
        {
            if (!old.IsDestroyed)
                World.Destroy(old);
        }
        multibuttons.Clear();
        SetText(DisplayMessage, DialogText(errorcode));
        Show(message: true, textInput: false, one: false, two: false, multi: true);
        if (MultiDialog_Button is null)
        {
            Log.Error("The dialog has no multi-button template; its buttons are not shown.");
            return;
        }
        // FirstButton has a single style today: every button comes from the ordinary template.
        _ = first;
        for (int i = 0; i < accepts.Length; i++)
        {
            var button = MultiDialog_Button.Instantiate(World, MultiDialog_Button_Parent ?? MultiDialog?.Transform ?? Transform);
            multibuttons.Add(button);
            var script = button.GetComponent<DialogButtonScript>();
            button.SetActive(true);
            if (script is null)
            {
                Log.Error("The dialog's multi-button template has no DialogButtonScript.");
                continue;
            }
            script.Action = accepts[i];
            script.Text = i < options.Length ? OptionsText(options[i]) : "";
            script.Owner = this;
            script.DisableAfter ??= DialogStuff;
        }
    }

    void Show(bool message, bool textInput, bool one, bool two, bool multi)
    {
        closed = false;
        Message?.SetActive(message);
        TextInputMessage?.SetActive(textInput);
        DialogStuff?.SetActive(true);
        OneDialog?.SetActive(one);
        TwoDialog?.SetActive(two);
        MultiDialog?.SetActive(multi);
        TextInputDialog?.SetActive(textInput);
    }

    static void SetText(Text? label, string text)
    {
        if (label is not null)
            label.Value = text;
    }

    // ---- Closing ----------------------------------------------------------------------------

    /// <summary>Accept of the one- and two-button kinds: hides the dialog, then runs the accept action.</summary>
    public void Click1() => Close(One);

    /// <summary>Cancel of the two-button kind: hides the dialog, then runs the cancel action.</summary>
    public void Click2() => Close(Two);

    /// <summary>Confirm of the text-input kind: hides the dialog, then hands over the typed text.</summary>
    public void ClickTextAccepted()
    {
        if (BeginClose())
            TextAccepted?.Invoke(InputedText?.Text ?? "");
    }

    void Close(Action? action)
    {
        if (BeginClose())
            action?.Invoke();
    }

    // A second tap in the same frame must not run the action twice.
    bool BeginClose()
    {
        if (closed || !IsAlive)
            return false;
        closed = true;
        DialogStuff?.SetActive(false);
        return true;
    }

    /// <summary>Marks the dialog closed by one of its multi-dialog buttons (the button hides it).</summary>
    internal void ClosedByButton() => closed = true;
}
