using Engine.Audio;
using Game.frontend;
using static Game.content.ScreenBuilder;
using static Game.content.ScreenTheme;

namespace Game.content;

/// <summary>
/// The front end's screen templates. Every name the screen openers use exists after
/// <see cref="Register"/>: the dialog is built here; a screen whose content is built elsewhere keeps
/// whatever that code registered, and one not built yet is an empty canvas carrying its name, so
/// opening it never fails.
/// </summary>
public static class FrontendTemplates
{
    /// <summary>The template of one button of a multi-button dialog.</summary>
    public const string MultiButtonTemplateName = "DialogMultiButton";

    /// <summary>Dialogs draw over every screen.</summary>
    public const int DialogSortOrder = 100;


    /// <summary>
    /// Registers the dialog and a stand-in for every screen template not registered yet, and lets the
    /// dialog tell the player about saves that fail.
    /// </summary>
    public static void Register(World world)
    {
        world.Templates.Register("Dialog", BuildDialog);
        world.Templates.Register(MultiButtonTemplateName, BuildMultiButton);
        SaveNotice.Install(world);
        world.Templates.Register(CanvasSwitcher.MissingSceneTemplate, w => EmptyScreen(w, CanvasSwitcher.MissingSceneTemplate));
        foreach (var name in CanvasSwitcher.TemplateNames)
        {
            if (world.Templates.Has(name))
                continue;
            string screenName = name;
            world.Templates.Register(name, w => EmptyScreen(w, screenName));
        }
    }

    /// <summary>
    /// The stand-in of a screen not built yet: a canvas named after its template that says so, with a
    /// Back button (and the back key) that closes it and shows the screen that opened it again.
    /// </summary>
    internal static GameObject EmptyScreen(World world, string name)
    {
        var canvas = NewCanvas(world, ScreenName(name), PlaceholderSortOrder);
        var root = canvas.GameObject;
        var standIn = root.AddComponent(new PlaceholderScreen { TemplateName = name });
        Backing(world, "Background", root.Transform, BackdropColor);
        var title = Label(world, "Title", root.Transform, Middle, new Vector2(0, 140), new Vector2(1400, 110), ScreenName(name), 72, LightText, TextAnchor.MiddleCenter, FontStyle.Bold);
        ShrinkToFit(title, 30);
        standIn.Title = title;
        Label(world, "Message", root.Transform, Middle, new Vector2(0, 20), new Vector2(1400, 70), ("Not available yet", "Todavía no disponible"), 44, new Color(0.8f, 0.82f, 0.85f, 1f), TextAnchor.MiddleCenter);
        var button = NewButton(world, "Back", root.Transform, ("Back", "Volver"), 44, ButtonSize, out _, standIn.Close, size: ButtonSize);
        PlaceAt(button, Middle, new Vector2(0, -150));
        return root;
    }

    /// <summary>Stand-in screens draw over the gameplay screens and the menus, under the dialogs.</summary>
    public const int PlaceholderSortOrder = 40;

    // "Halvicore/GameMenuSim" is a folder path in the name; the object takes its last part.
    static string ScreenName(string templateName)
    {
        int slash = templateName.LastIndexOf('/');
        return slash < 0 ? templateName : templateName[(slash + 1)..];
    }

    /// <summary>
    /// A full-screen canvas scaled from the game's reference resolution, by the window's height with
    /// <paramref name="matchWidthOrHeight"/> 1, by its width with 0, by a blend of both between (the
    /// menus' 0.5). It is a screen over the 3D view unless <paramref name="coversView"/> is false: while
    /// it shows, the view takes no wheel, drag or key.
    /// </summary>
    public static Canvas NewCanvas(World world, string name, int sortOrder, bool coversView = true, float matchWidthOrHeight = 0.5f)
    {
        var root = new GameObject(world, name);
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = ReferenceResolution;
        canvas.MatchWidthOrHeight = matchWidthOrHeight;
        canvas.SortOrder = sortOrder;
        canvas.CoversView = coversView;
        return canvas;
    }

    static readonly Vector2 ButtonSize = new(320, 110);

    static Button DialogButton(World world, string name, Transform parent, string caption)
        => NewButton(world, name, parent, caption, 44, ButtonSize, out _, size: ButtonSize);

    static GameObject ButtonRow(World world, string name, Transform parent)
    {
        var rt = Spanning(world, name, parent, Vector2.Zero, new Vector2(1f, 0f), new Vector2(-60, 130), new Vector2(0, 30), new Vector2(0.5f, 0f));
        Row(rt, 40);
        return rt.GameObject;
    }

    /// <summary>
    /// The modal dialog: a shade over the whole screen that takes every tap, a panel with the message
    /// (or the text-input message and field) and the button rows of the four kinds.
    /// </summary>
    static GameObject BuildDialog(World world)
    {
        var canvas = NewCanvas(world, "Dialog", DialogSortOrder);
        var root = canvas.GameObject;
        var dialog = root.AddComponent<DialogScript>();

        var stuff = Backing(world, "DialogStuff", root.Transform, ShadeColor);

        var panel = Placed(world, "Panel", stuff.Transform, Middle, Vector2.Zero, new Vector2(1300, 720));
        panel.GameObject.AddComponent<Image>().Color = PageColor;

        var message = Node(world, "Message", panel.Transform);
        message.Stretch(50, 180, 50, 40);
        var displayMessage = Label(world, "DisplayMessage", message.Transform, "", 46, LightText, TextAnchor.MiddleCenter);
        ShrinkToFit(displayMessage, 22);

        var inputMessage = Node(world, "TextInputMessage", panel.Transform);
        inputMessage.Stretch(50, 180, 50, 40);
        var displayInput = Label(world, "DisplayInputMessage", inputMessage.Transform, "", 46, LightText, TextAnchor.MiddleCenter);
        displayInput.RectTransform.Stretch(0, 160, 0, 0);
        var field = Spanning(world, "InputField", inputMessage.Transform, new Vector2(0.1f, 0f), new Vector2(0.9f, 0f), new Vector2(0, 120), new Vector2(0, 10), new Vector2(0.5f, 0f));
        var fieldImage = field.GameObject.AddComponent<Image>();
        fieldImage.Color = LightText;
        var fieldText = Label(world, "Text", field.Transform, "", 46, DarkText, TextAnchor.MiddleLeft);
        fieldText.RectTransform.Stretch(20, 0, 20, 0);
        var placeholder = Label(world, "Placeholder", field.Transform, "...", 46, new Color(0.5f, 0.5f, 0.5f, 1f), TextAnchor.MiddleLeft);
        placeholder.RectTransform.Stretch(20, 0, 20, 0);
        var input = field.GameObject.AddComponent<InputField>();
        input.TargetGraphic = fieldImage;
        input.TextComponent = fieldText;
        input.Placeholder = placeholder;
        input.CharacterLimit = 40;

        string accept = DialogScript.OptionsText(OptionText.Accept);
        string cancel = DialogScript.OptionsText(OptionText.Cancel);

        var one = ButtonRow(world, "OneDialog", panel.Transform);
        DialogButton(world, "Accept", one.Transform, accept).OnClick.AddListener(dialog.Click1);

        var two = ButtonRow(world, "TwoDialog", panel.Transform);
        DialogButton(world, "Accept", two.Transform, accept).OnClick.AddListener(dialog.Click1);
        DialogButton(world, "Cancel", two.Transform, cancel).OnClick.AddListener(dialog.Click2);

        var textInput = ButtonRow(world, "TextInputDialog", panel.Transform);
        DialogButton(world, "Accept", textInput.Transform, accept).OnClick.AddListener(dialog.ClickTextAccepted);

        var multi = ButtonRow(world, "MultiDialog", panel.Transform);

        dialog.DialogStuff = stuff.GameObject;
        dialog.Message = message.GameObject;
        dialog.DisplayMessage = displayMessage;
        dialog.TextInputMessage = inputMessage.GameObject;
        dialog.DisplayInputMessage = displayInput;
        dialog.InputedText = input;
        dialog.OneDialog = one;
        dialog.TwoDialog = two;
        dialog.TextInputDialog = textInput;
        dialog.MultiDialog = multi;
        dialog.MultiDialog_Button_Parent = multi.Transform;
        dialog.MultiDialog_Button = world.Templates.Get(MultiButtonTemplateName) ?? new Template(MultiButtonTemplateName, BuildMultiButton);
        return root;
    }

    /// <summary>One captioned button of a multi-button dialog; the dialog sets its action and caption.</summary>
    static GameObject BuildMultiButton(World world)
    {
        // Built under a holder so that it arrives in the dialog through the parent the dialog gives.
        var button = NewButton(world, "MultiButton", null, "", 44, new Vector2(300, 110), out var label, bestFitMin: 20, size: ButtonSize);
        var script = button.GameObject.AddComponent<DialogButtonScript>();
        script.Texto = label;
        button.OnClick.AddListener(script.Execute);
        return button.GameObject;
    }

    /// <summary>
    /// A help icon under <paramref name="parent"/>: a round "?" that opens the notice of
    /// <paramref name="code"/> and speaks its voice clip (the first view plays it by itself when
    /// <paramref name="autoPlayOnFirstView"/>).
    /// </summary>
    public static QuestionDialog HelpIcon(World world, Transform parent, DialogTextType code, bool autoPlayOnFirstView, AudioMixer? mixer, Vector2 size)
    {
        var rt = Node(world, "Help_" + code, parent);
        rt.SizeDelta = size;
        rt.GameObject.AddComponent<Image>().Color = ButtonColor;
        Label(world, "Text", rt.Transform, "?", (int)(size.Y * 0.7f), DarkText, TextAnchor.MiddleCenter);
        // The fields are set before the component is created, as a template would have them.
        var icon = new QuestionDialog
        {
            Text = code,
            AutoPlayOnFirstView = autoPlayOnFirstView,
            AudioEnglish = QuestionDialog.VoiceClipFor(code),
            audioMixer = mixer,
        };
        return rt.GameObject.AddComponent(icon);
    }
}
