using Game.frontend;
using static Game.content.ScreenTheme;

namespace Game.content;

/// <summary>
/// A caption in English and Spanish, with variants for MOA units where it names units
/// (<see cref="TurretUnits"/>: the turrets' units rather than the display units). A pair of strings
/// converts to one: <c>("Back", "Volver")</c>.
/// </summary>
internal readonly record struct Words(string English, string Spanish, string? EnglishMOA = null, string? SpanishMOA = null, bool TurretUnits = false)
{
    public static implicit operator Words((string English, string Spanish) pair) => new(pair.English, pair.Spanish);

    /// <summary>The words of a caption code of the dialogs' caption table.</summary>
    public static Words Of(OptionText code) => new(DialogScript.EnglishOptions(code), DialogScript.SpanishOptions(code));

    /// <summary>The words of the stored language (MIL variant), for a caption that code writes.</summary>
    public string Now => UI_Text_Translator.Pick(English, Spanish);
}

/// <summary>
/// The small pieces the code-built screens are made of: interface nodes placed by stretch, anchors
/// or an anchor point, labels that never catch a tap, captioned buttons and plain panels.
/// </summary>
internal static class ScreenBuilder
{
    /// <summary>The anchor point and pivot at the centre.</summary>
    internal static readonly Vector2 Middle = new(0.5f, 0.5f);

    /// <summary>An object with a rectangle, under <paramref name="parent"/> when one is given.</summary>
    internal static RectTransform Node(World world, string name, Transform? parent) =>
        world.CreateObject(name, parent).AddComponent<RectTransform>();

    /// <summary>A node filling its parent.</summary>
    internal static RectTransform Stretch(World world, string name, Transform parent)
    {
        var rt = Node(world, name, parent);
        rt.Stretch();
        return rt;
    }

    /// <summary>A node of fixed size whose pivot (the centre unless given) sits at position from one anchor point.</summary>
    internal static RectTransform Placed(World world, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var rt = Node(world, name, parent);
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = pivot ?? Middle;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>
    /// A node stretched between two anchor points (an edge of its parent, or part of it), sized by
    /// <paramref name="sizeDelta"/> beyond the anchors' span, its pivot (the centre unless given) at
    /// <paramref name="position"/>.
    /// </summary>
    internal static RectTransform Spanning(World world, string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta, Vector2 position = default, Vector2? pivot = null)
    {
        var rt = Node(world, name, parent);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot ?? Middle;
        rt.SizeDelta = sizeDelta;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>A node placed by anchors given as fractions of the parent, with no margins.</summary>
    internal static RectTransform Area(World world, string name, Transform parent, float x0, float y0, float x1, float y1)
    {
        var rt = Node(world, name, parent);
        rt.AnchorMin = new Vector2(x0, y0);
        rt.AnchorMax = new Vector2(x1, y1);
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
        return rt;
    }

    /// <summary>Puts a text on <paramref name="rt"/>; it lets taps through unless <paramref name="raycastTarget"/>.</summary>
    internal static Text AddText(RectTransform rt, string value, int size, Color color, TextAnchor alignment, FontStyle style = FontStyle.Normal, bool richText = true, bool raycastTarget = false)
    {
        var text = rt.GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.FontStyle = style;
        text.Color = color;
        text.Alignment = alignment;
        text.SupportRichText = richText;
        text.RaycastTarget = raycastTarget;
        return text;
    }

    /// <summary>
    /// Lets <paramref name="text"/> shrink from its size down to <paramref name="minSize"/> where it runs
    /// longer than its box, as a caption may in one of the languages; gives the text back.
    /// </summary>
    internal static Text ShrinkToFit(Text text, int minSize)
    {
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = minSize;
        text.ResizeTextMaxSize = text.FontSize;
        return text;
    }

    /// <summary>Makes <paramref name="label"/> show <paramref name="words"/> in the stored language, now and after a change of language.</summary>
    internal static Text Translate(Text label, Words words)
    {
        label.GameObject.AddComponent(new UI_Text_Translator
        {
            Text = label,
            English = words.English,
            Spanish = words.Spanish,
            EnglishMOA = words.EnglishMOA ?? words.English,
            SpanishMOA = words.SpanishMOA ?? words.Spanish,
            UseMOA = words.EnglishMOA is not null || words.SpanishMOA is not null,
            IsControlText = words.TurretUnits,
        });
        return label;
    }

    /// <summary>Gives <paramref name="stepper"/> the captions <paramref name="english"/> or <paramref name="spanish"/> (the same options, in order) by the stored language.</summary>
    internal static SelectionPanel Options(SelectionPanel stepper, string[] english, string[] spanish)
    {
        if (english.Length != spanish.Length)
            throw new ArgumentException($"The stepper '{stepper.Name}' has {english.Length} English and {spanish.Length} Spanish captions.");
        stepper.GameObject.AddComponent(new UI_Options_Translator { Stepper = stepper, English = english, Spanish = spanish });
        return stepper;
    }

    /// <summary>A label filling its parent.</summary>
    internal static Text Label(World world, string name, Transform parent, string value, int size, Color color, TextAnchor alignment, bool richText = true)
        => AddText(Stretch(world, name, parent), value, size, color, alignment, richText: richText);

    /// <summary>A translated label filling its parent.</summary>
    internal static Text Label(World world, string name, Transform parent, Words caption, int size, Color color, TextAnchor alignment, bool richText = true)
        => Translate(Label(world, name, parent, "", size, color, alignment, richText), caption);

    /// <summary>A translated label in a box placed as <see cref="Placed"/> places it.</summary>
    internal static Text Label(World world, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 box, Words caption, int size, Color color, TextAnchor alignment,
        FontStyle style = FontStyle.Normal, Vector2? pivot = null, bool raycastTarget = false)
        => Translate(Label(world, name, parent, anchor, position, box, "", size, color, alignment, style, pivot, raycastTarget), caption);

    /// <summary>A label in a box placed as <see cref="Placed"/> places it.</summary>
    internal static Text Label(World world, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 box, string value, int size, Color color, TextAnchor alignment,
        FontStyle style = FontStyle.Normal, Vector2? pivot = null, bool raycastTarget = false)
        => AddText(Placed(world, name, parent, anchor, position, box, pivot), value, size, color, alignment, style, raycastTarget: raycastTarget);

    /// <summary>
    /// A button in the buttons' colour with a dark centred caption filling it, sized for a layout
    /// group by <paramref name="preferredSize"/>. With <paramref name="bestFitMin"/> above zero the
    /// caption shrinks down to that size to fit; <paramref name="size"/> sets its own size.
    /// </summary>
    internal static Button NewButton(World world, string name, Transform? parent, string caption, int captionSize, Vector2 preferredSize, out Text label,
        Action? onClick = null, int bestFitMin = 0, Vector2? size = null)
    {
        var rt = Node(world, name, parent);
        if (size is { } s)
            rt.SizeDelta = s;
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = ButtonColor;
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var layout = rt.GameObject.AddComponent<LayoutElement>();
        layout.PreferredWidth = preferredSize.X;
        layout.PreferredHeight = preferredSize.Y;
        label = Label(world, "Text", rt.Transform, caption, captionSize, DarkText, TextAnchor.MiddleCenter);
        if (bestFitMin > 0)
            ShrinkToFit(label, bestFitMin);
        if (onClick is not null)
            button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary><see cref="NewButton(World, string, Transform?, string, int, Vector2, out Text, Action?, int, Vector2?)"/> with a translated caption.</summary>
    internal static Button NewButton(World world, string name, Transform? parent, Words caption, int captionSize, Vector2 preferredSize, out Text label,
        Action? onClick = null, int bestFitMin = 0, Vector2? size = null)
    {
        var button = NewButton(world, name, parent, "", captionSize, preferredSize, out label, onClick, bestFitMin, size);
        Translate(label, caption);
        return button;
    }

    /// <summary>A button filling <paramref name="area"/>, as <see cref="NewButton(World, string, Transform?, Words, int, Vector2, out Text, Action?, int, Vector2?)"/> makes it.</summary>
    internal static Button FillButton(World world, string name, RectTransform area, Words caption, int captionSize, Action? onClick, int bestFitMin = 0)
    {
        var button = NewButton(world, name, area.Transform, caption, captionSize, Vector2.Zero, out _, onClick, bestFitMin);
        button.GetComponent<RectTransform>()!.Stretch();
        return button;
    }

    /// <summary>Puts <paramref name="control"/>'s centre at <paramref name="position"/> from one anchor point of its parent.</summary>
    internal static void PlaceAt(Component control, Vector2 anchor, Vector2 position)
    {
        var rt = control.GetComponent<RectTransform>()!;
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = Middle;
        rt.AnchoredPosition = position;
    }

    /// <summary>Lets the back key press <paramref name="button"/> while <paramref name="holder"/> is shown.</summary>
    internal static void BackKeyPresses(GameObject holder, Button button) => holder.AddComponent<BackButton>().ima = button.GetComponent<Image>();

    /// <summary>Close, in the top right corner of a tool's panel: <paramref name="onClick"/> closes the tool, and the back key presses it.</summary>
    internal static Button CloseButton(World world, RectTransform panel, GameObject tool, int captionSize, Vector2 size, Vector2 position, Action onClick)
    {
        var close = NewButton(world, "Close", panel.Transform, ("Close", "Cerrar"), captionSize, Vector2.Zero, out _, onClick, size: size);
        PlaceAt(close, new Vector2(1f, 1f), position);
        BackKeyPresses(tool, close);
        return close;
    }

    /// <summary>
    /// A full-screen page of the menu: a canvas whose backing takes every tap, and the page's title
    /// at the top left, in a box that ends <paramref name="titleRight"/> of the way across and
    /// <paramref name="titleBottom"/> of the way up.
    /// </summary>
    internal static GameObject Page(World world, string name, Words title, float titleBottom, float titleRight)
    {
        var root = FrontendTemplates.NewCanvas(world, name, PageSortOrder).GameObject;
        Backing(world, "Background", root.Transform, PageColor);
        Label(world, "Title", Area(world, "TitleArea", root.Transform, 0.03f, titleBottom, titleRight, 0.98f).Transform, title, TitleSize, LightText, TextAnchor.MiddleLeft);
        return root;
    }

    /// <summary>The player's money at the top right of a page, in a box from <paramref name="x0"/> to <paramref name="x1"/> of its width.</summary>
    internal static void Money(World world, Transform page, float x0, float x1, int size)
    {
        var money = Area(world, "Money", page, x0, 0.88f, x1, 0.98f);
        money.GameObject.AddComponent<MoneyLabel>().MoneyText = Label(world, "Text", money.Transform, "", size, ButtonColor, TextAnchor.MiddleRight);
    }

    /// <summary>Back, at the bottom left of a page: it returns to the main menu, and the back key presses it.</summary>
    internal static void MenuBackButton(World world, GameObject page)
    {
        var area = Area(world, "BackArea", page.Transform, 0.03f, 0.02f, 0.2f, 0.1f);
        BackKeyPresses(page, FillButton(world, "Back", area, ("Back", "Volver"), 40, () => CanvasSwitcher.GoToGameMenu(page)));
    }

    /// <summary>A backing of <paramref name="color"/> over the whole of <paramref name="parent"/> that takes every tap, so nothing under it is pressed.</summary>
    internal static RectTransform Backing(World world, string name, Transform parent, Color color)
    {
        var backing = Stretch(world, name, parent);
        backing.GameObject.AddComponent<Image>().Color = color;
        return backing;
    }

    /// <summary>
    /// A slider from <paramref name="min"/> to <paramref name="max"/> on <paramref name="holder"/>, its
    /// moving parts on <paramref name="track"/>: the fill, stretched from the start to the value, and the
    /// handle of <paramref name="handleSize"/> at it, each in an area the size of the track. The two
    /// images come back plain for the screen to colour; the handle's is the one the slider tints.
    /// </summary>
    internal static (Slider Slider, Image Fill, Image Handle) SliderOn(World world, RectTransform holder, RectTransform track, Vector2 handleSize, float min, float max)
    {
        var fillArea = Stretch(world, "Fill Area", track.Transform);
        var fill = Stretch(world, "Fill", fillArea.Transform);
        var fillImage = fill.GameObject.AddComponent<Image>();
        var handleArea = Stretch(world, "Handle Area", track.Transform);
        var handle = Node(world, "Handle", handleArea.Transform);
        handle.SizeDelta = handleSize;
        var handleImage = handle.GameObject.AddComponent<Image>();
        var slider = holder.GameObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.TargetGraphic = handleImage;
        slider.MinValue = min;
        slider.MaxValue = max;
        return (slider, fillImage, handleImage);
    }

    /// <summary>A plain coloured backing on <paramref name="rt"/> that lets taps through.</summary>
    internal static Image Panel(RectTransform rt, Color color)
    {
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// Lays the children of <paramref name="rt"/> out top to bottom, <paramref name="spacing"/> apart,
    /// each as tall as it asks and, with <paramref name="expandWidth"/>, as wide as the column.
    /// </summary>
    internal static VerticalLayoutGroup Column(RectTransform rt, float spacing, TextAnchor alignment = TextAnchor.UpperLeft, bool expandWidth = true, RectOffset? padding = null)
    {
        var column = rt.GameObject.AddComponent<VerticalLayoutGroup>();
        Stack(column, spacing, alignment, padding);
        column.ChildForceExpandWidth = expandWidth;
        column.ChildForceExpandHeight = false;
        return column;
    }

    /// <summary>
    /// Lays the children of <paramref name="rt"/> out left to right and centred, <paramref name="spacing"/>
    /// apart, each as large as it asks or, with <paramref name="expand"/>, sharing out the whole row.
    /// </summary>
    internal static HorizontalLayoutGroup Row(RectTransform rt, float spacing, bool expand = false)
    {
        var row = rt.GameObject.AddComponent<HorizontalLayoutGroup>();
        Stack(row, spacing, TextAnchor.MiddleCenter, null);
        row.ChildForceExpandWidth = expand;
        row.ChildForceExpandHeight = expand;
        return row;
    }

    static void Stack(HorizontalOrVerticalLayoutGroup group, float spacing, TextAnchor alignment, RectOffset? padding)
    {
        group.Spacing = spacing;
        group.ChildAlignment = alignment;
        if (padding is not null)
            group.Padding = padding;
        group.ChildControlWidth = true;
        group.ChildControlHeight = true;
    }

    /// <summary>
    /// Makes <paramref name="view"/> a list on a backing of <paramref name="color"/> that clips its
    /// content and scrolls it up and down. The content node it gives hangs from the top, grows with
    /// its children and stacks them as a <see cref="Column"/>.
    /// </summary>
    internal static ScrollRect ScrollingList(World world, RectTransform view, Color color, float spacing, RectOffset? padding = null)
    {
        view.GameObject.AddComponent<Image>().Color = color;
        view.GameObject.AddComponent<RectMask>();
        var content = Spanning(world, "Content", view.Transform, new Vector2(0f, 1f), Vector2.One, Vector2.Zero, pivot: new Vector2(0.5f, 1f));
        Column(content, spacing, padding: padding);
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = view;
        scroll.Horizontal = false;
        return scroll;
    }

    /// <summary>Lays the children of <paramref name="rt"/> out in cells of <paramref name="cell"/>, <paramref name="columns"/> to a row.</summary>
    internal static GridLayoutGroup CellGrid(RectTransform rt, Vector2 cell, Vector2 spacing, int columns)
    {
        var grid = rt.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = cell;
        grid.Spacing = spacing;
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = columns;
        return grid;
    }
}
