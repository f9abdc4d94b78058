using System.Globalization;
using Engine.Components;
using Engine.Rendering;
using Engine.UI;
using Game.Ballistics;

namespace Game.frontend;

/// <summary>A cartridge card of the inventory screen: caliber, coefficient, speed, core, design and brand.</summary>
public class InventoryAmmoItem : Component, IPointerClickHandler
{
    public Image? Background;
    public Image? Title_Background;
    public Color Background_Selected = new(0.85f, 0.62f, 0.16f, 1f);
    public Color Background_UnSelected = new(0.2f, 0.21f, 0.24f, 1f);
    public Color Title_Background_Selected = new(0.95f, 0.75f, 0.3f, 1f);
    public Color Title_Background_UnSelected = new(0.3f, 0.31f, 0.35f, 1f);
    public Text? CaliberText;
    public Text? BallisticCoefficient;
    public Text? VelocityText;
    public Text? MaterialText;
    public Text? DesignText;
    public Text? BrandText;

    /// <summary>The cartridge shown.</summary>
    public AmmoDefinition? Definition;

    /// <summary>Runs after the card painted itself selected on a tap.</summary>
    public Action? OnSelectEventToTrigger;

    /// <summary>Shows <paramref name="definition"/> (speed in ft/s with <paramref name="moa"/>); the card keeps its colours until a selection repaints it.</summary>
    public void Fill(AmmoDefinition definition, Action? onselect, bool moa)
    {
        ArgumentNullException.ThrowIfNull(definition);
        OnSelectEventToTrigger = onselect;
        Definition = definition;
        var culture = CultureInfo.CurrentCulture;
        InventoryGunItem.SetText(CaliberText, definition.Caliber.ToShortText());
        InventoryGunItem.SetText(BallisticCoefficient, definition.Design.Coefficient.ToString("F3", culture) + " BC7");
        InventoryGunItem.SetText(VelocityText, moa
            ? (definition.Speed * 3.28084f).ToString("F0", culture) + " ft/s"
            : definition.Speed.ToString("F0", culture) + " m/s");
        InventoryGunItem.SetText(MaterialText, definition.Material.Name);
        InventoryGunItem.SetText(DesignText, definition.Design.Type);
        InventoryGunItem.SetText(BrandText, definition.Brand.ToString() + " ®");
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
}
