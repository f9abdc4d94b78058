using Engine.Components;
using Engine.Rendering;
using Engine.UI;
using Game.Ballistics;

namespace Game.frontend;

/// <summary>A rifle card of the inventory screen: caliber, barrel, scope and action, painted selected or not.</summary>
public class InventoryGunItem : Component, IPointerClickHandler
{
    public Image? Background;
    public Image? Title_Background;
    public Color Background_Selected = new(0.85f, 0.62f, 0.16f, 1f);
    public Color Background_UnSelected = new(0.2f, 0.21f, 0.24f, 1f);
    public Color Title_Background_Selected = new(0.95f, 0.75f, 0.3f, 1f);
    public Color Title_Background_UnSelected = new(0.3f, 0.31f, 0.35f, 1f);
    public Text? CaliberText;
    public Text? BarrelText;
    public Text? SightsText;
    public Text? ActionText;

    /// <summary>The rifle shown.</summary>
    public WeaponDefinition? Definition;

    /// <summary>Runs after the card painted itself selected on a tap.</summary>
    public Action? OnSelectEventToTrigger;

    /// <summary>Shows <paramref name="definition"/> (barrel lengths in inches with <paramref name="moa"/>) and paints the card unselected.</summary>
    public void Fill(WeaponDefinition definition, Action? onselect, bool moa)
    {
        ArgumentNullException.ThrowIfNull(definition);
        OnSelectEventToTrigger = onselect;
        Definition = definition;
        SetText(BarrelText, definition.Barrel.ToLongString(moa));
        SetText(CaliberText, definition.Caliber + "\n<i> (" + definition.Name + ")</i>");
        SetText(SightsText, definition.Scope.ToLongString());
        SetText(ActionText, definition.ActionType.ToLongString());
        UnSelect();
    }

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

    internal static void SetText(Text? label, string text)
    {
        if (label is not null)
            label.Value = text;
    }
}
