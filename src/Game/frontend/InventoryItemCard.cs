namespace Game.frontend;

/// <summary>
/// What the rifle and cartridge cards of the inventory screen share: their two backgrounds painted
/// selected or not, the caliber label, and the tap that selects the card and tells the screen.
/// </summary>
public abstract class InventoryItemCard : Component, IPointerClickHandler
{
    public Image? Background;
    public Image? Title_Background;
    public Color Background_Selected = new(0.85f, 0.62f, 0.16f, 1f);
    public Color Background_UnSelected = new(0.2f, 0.21f, 0.24f, 1f);
    public Color Title_Background_Selected = new(0.95f, 0.75f, 0.3f, 1f);
    public Color Title_Background_UnSelected = new(0.3f, 0.31f, 0.35f, 1f);
    public Text? CaliberText;

    /// <summary>Runs after the card painted itself selected on a tap.</summary>
    public Action? OnSelectEventToTrigger;

    /// <summary>Paints the card with its selected colours.</summary>
    public void Select() => Paint(Background_Selected, Title_Background_Selected);

    /// <summary>Paints the card with its unselected colours.</summary>
    public void UnSelect() => Paint(Background_UnSelected, Title_Background_UnSelected);

    void Paint(Color background, Color title)
    {
        if (Background is not null)
            Background.Color = background;
        if (Title_Background is not null)
            Title_Background.Color = title;
    }

    public void OnPointerClick(PointerEventData data)
    {
        Select();
        OnSelectEventToTrigger?.Invoke();
    }

    /// <summary>Sets a label's text when the card has that label.</summary>
    protected static void SetText(Text? label, string text)
    {
        if (label is not null)
            label.Value = text;
    }
}
