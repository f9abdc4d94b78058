using System.Globalization;
using Game.Ballistics;

namespace Game.frontend;

/// <summary>A cartridge card of the inventory screen: caliber, coefficient, speed, core, design and brand.</summary>
public class InventoryAmmoItem : InventoryItemCard
{
    public Text? BallisticCoefficient;
    public Text? VelocityText;
    public Text? MaterialText;
    public Text? DesignText;
    public Text? BrandText;

    /// <summary>The cartridge shown.</summary>
    public AmmoDefinition? Definition;

    /// <summary>Shows <paramref name="definition"/> (speed in ft/s with <paramref name="moa"/>); the card keeps its colours until a selection repaints it.</summary>
    public void Fill(AmmoDefinition definition, Action? onselect, bool moa)
    {
        ArgumentNullException.ThrowIfNull(definition);
        OnSelectEventToTrigger = onselect;
        Definition = definition;
        var culture = CultureInfo.CurrentCulture;
        SetText(CaliberText, definition.Caliber.ToShortText());
        SetText(BallisticCoefficient, definition.Design.Coefficient.ToString("F3", culture) + " BC7");
        SetText(VelocityText, moa
            ? (definition.Speed * 3.28084f).ToString("F0", culture) + " ft/s"
            : definition.Speed.ToString("F0", culture) + " m/s");
        SetText(MaterialText, definition.Material.Name);
        SetText(DesignText, definition.Design.Type);
        SetText(BrandText, definition.Brand.ToString() + " ®");
    }
}
