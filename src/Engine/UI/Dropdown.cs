using Engine.Rendering;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>One entry of a <see cref="Dropdown"/>.</summary>
public sealed class DropdownOption
{
    /// <summary>Creates an entry with a caption.</summary>
    public DropdownOption(string text) => Text = text;

    /// <summary>The caption.</summary>
    public string Text { get; set; }
}

/// <summary>
/// A control that shows the chosen option and, when clicked, opens a list of every option below
/// itself (above it when the window has more room there; on top of the canvas, scrolling when long,
/// and always as tall as a whole number of entries); choosing an entry sets <see cref="Value"/>,
/// and a press anywhere else closes the list.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    int value;
    GameObject? list;
    GameObject? blocker;

    /// <summary>The entries.</summary>
    public List<DropdownOption> Options { get; } = [];

    /// <summary>Raised with the new index after every change.</summary>
    public UIEvent<int> OnValueChanged { get; set; } = new();

    /// <summary>The label that shows the chosen entry.</summary>
    public Text? CaptionText { get; set; }

    /// <summary>Height of an entry in the open list (canvas units; 0: this control's height).</summary>
    public float ItemHeight { get; set; }

    /// <summary>The tallest the open list grows before it scrolls (canvas units); the list takes the whole entries that fit.</summary>
    public float MaxListHeight { get; set; } = 300f;

    /// <summary>Background of the open list.</summary>
    public Color ListColor { get; set; } = new(0.95f, 0.95f, 0.95f, 1f);

    /// <summary>Background of an entry.</summary>
    public Color ItemColor { get; set; } = Color.White;

    /// <summary>Caption colour of an entry.</summary>
    public Color ItemTextColor { get; set; } = new(0.19607843f, 0.19607843f, 0.19607843f, 1f);

    /// <summary>The chosen index, clamped to the entries (0 when there are none).</summary>
    public int Value
    {
        get => value;
        set => Set(value, true);
    }

    /// <summary>Whether the list is open.</summary>
    public bool IsExpanded => list is { IsDestroyed: false };

    /// <summary>The open list's object while it is open (tests and skins reach its entries through it).</summary>
    public GameObject? ListObject => IsExpanded ? list : null;

    /// <summary>Sets the index without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(int v) => Set(v, false);

    void Set(int v, bool notify)
    {
        v = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        if (v == value)
        {
            RefreshShownValue();
            return;
        }
        value = v;
        RefreshShownValue();
        if (notify)
            OnValueChanged.Invoke(v);
    }

    /// <summary>Adds entries with these captions.</summary>
    public void AddOptions(IEnumerable<string> captions)
    {
        foreach (var c in captions)
            Options.Add(new DropdownOption(c));
        RefreshShownValue();
    }

    /// <summary>Removes every entry.</summary>
    public void ClearOptions()
    {
        Options.Clear();
        value = 0;
        RefreshShownValue();
    }

    /// <summary>Writes the chosen entry's caption into <see cref="CaptionText"/>.</summary>
    public void RefreshShownValue()
    {
        if (CaptionText is not null)
            CaptionText.Value = value < Options.Count ? Options[value].Text : "";
    }

    /// <inheritdoc />
    public override void Created()
    {
        base.Created();
        RefreshShownValue();
    }

    /// <summary>Opens or closes the list.</summary>
    public virtual void OnPointerClick(PointerEventData data)
    {
        if (!IsActiveAndEnabled || !IsInteractable())
            return;
        if (IsExpanded)
            Hide();
        else
            Show();
    }

    /// <summary>Opens the list on top of this control's canvas.</summary>
    public void Show()
    {
        if (IsExpanded)
            return;
        var self = GetComponent<RectTransform>()!;
        var rootTransform = self.Transform.Root;
        var root = rootTransform.GameObject.GetComponent<RectTransform>();
        if (root is null)
            return;
        var world = World;

        blocker = world.CreateObject("Blocker", rootTransform);
        var brt = blocker.AddComponent<RectTransform>();
        brt.Stretch();
        blocker.AddComponent<Image>().Color = Color.Clear;
        blocker.AddComponent<Button>().OnClick.AddListener(Hide);

        float itemHeight = ItemHeight > 0 ? ItemHeight : self.Rect.Height;
        float width = self.Rect.Width;
        // Just below this control, in the root's space; above it when the window has no room below
        // and more above. The list shows whole entries only, so its edge never cuts one in half.
        var r = self.Rect;
        var rootRect = root.Rect;
        var below = root.ScreenToLocal(self.LocalToScreen(new Vector2(r.XMin, r.YMin)));
        var above = root.ScreenToLocal(self.LocalToScreen(new Vector2(r.XMin, r.YMax)));
        float roomBelow = below.Y - rootRect.YMin, roomAbove = rootRect.YMax - above.Y;
        int rows = Math.Min(Options.Count, WholeRows(MaxListHeight, itemHeight));
        bool up = rows * itemHeight > roomBelow && roomAbove > roomBelow;
        rows = Math.Min(rows, WholeRows(up ? roomAbove : roomBelow, itemHeight));
        float height = itemHeight * rows;
        list = world.CreateObject("Dropdown List", rootTransform);
        var lrt = list.AddComponent<RectTransform>();
        lrt.AnchorMin = Vector2.Zero;
        lrt.AnchorMax = Vector2.Zero;
        lrt.Pivot = new Vector2(0, up ? 0 : 1);
        lrt.SizeDelta = new Vector2(width, height);
        lrt.AnchoredPosition = (up ? above : below) - rootRect.Min;
        list.AddComponent<Image>().Color = ListColor;
        list.AddComponent<RectMask>();
        var scroll = list.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        scroll.Inertia = false;

        var content = world.CreateObject("Content", list.Transform);
        var crt = content.AddComponent<RectTransform>();
        crt.AnchorMin = new Vector2(0, 1);
        crt.AnchorMax = new Vector2(1, 1);
        crt.Pivot = new Vector2(0.5f, 1);
        crt.SizeDelta = new Vector2(0, itemHeight * Options.Count);
        scroll.Content = crt;
        scroll.Viewport = lrt;
        var caption = CaptionText;
        for (int i = 0; i < Options.Count; i++)
        {
            var item = world.CreateObject("Item " + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + ": " + Options[i].Text, content.Transform);
            var irt = item.AddComponent<RectTransform>();
            irt.AnchorMin = new Vector2(0, 1);
            irt.AnchorMax = new Vector2(1, 1);
            irt.Pivot = new Vector2(0.5f, 1);
            irt.SizeDelta = new Vector2(0, itemHeight);
            irt.AnchoredPosition = new Vector2(0, -i * itemHeight);
            var image = item.AddComponent<Image>();
            image.Color = ItemColor;
            var button = item.AddComponent<Button>();
            var colors = button.Colors;
            button.Colors = colors with { HighlightedColor = new Color(0.85f, 0.9f, 1f, 1f), SelectedColor = i == value ? new Color(0.85f, 0.9f, 1f, 1f) : colors.SelectedColor };
            int index = i;
            button.OnClick.AddListener(() =>
            {
                Value = index;
                Hide();
            });
            var label = world.CreateObject("Text", item.Transform);
            label.AddComponent<RectTransform>().Stretch(10, 2, 10, 2);
            var t = label.AddComponent<Text>();
            t.Value = Options[i].Text;
            t.Color = ItemTextColor;
            t.Alignment = TextAnchor.MiddleLeft;
            t.RaycastTarget = false;
            if (caption is not null)
            {
                t.FontSize = caption.FontSize;
                t.Font = caption.Font;
                t.ResizeTextForBestFit = caption.ResizeTextForBestFit;
                t.ResizeTextMinSize = caption.ResizeTextMinSize;
                t.ResizeTextMaxSize = caption.ResizeTextMaxSize;
            }
        }
        // A long list opens scrolled by whole entries to show the chosen one, so no edge cuts an entry.
        if (value < Options.Count && Options.Count > rows && value >= rows)
        {
            int first = Math.Clamp(value - rows / 2, 0, Options.Count - rows);
            scroll.VerticalNormalizedPosition = 1 - first / (float)(Options.Count - rows);
        }
    }

    // How many whole entries of height itemHeight fit in room; at least one.
    static int WholeRows(float room, float itemHeight) =>
        itemHeight > 0 && room >= itemHeight ? (int)MathF.Floor(room / itemHeight + 1e-4f) : 1;

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (list is { IsDestroyed: false } l)
            World.Destroy(l);
        if (blocker is { IsDestroyed: false } b)
            World.Destroy(b);
        list = null;
        blocker = null;
    }

    /// <summary>Closes the list with the control.</summary>
    public override void Disabled()
    {
        Hide();
        base.Disabled();
    }
}
