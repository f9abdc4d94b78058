using Game.Ballistics;

namespace Game.frontend;

/// <summary>A rifle card of the inventory screen: caliber, barrel, scope and action, painted selected or not.</summary>
public class InventoryGunItem : InventoryItemCard
{
    public Text? BarrelText;
    public Text? SightsText;
    public Text? ActionText;

    /// <summary>The rifle shown.</summary>
    public WeaponDefinition? Definition;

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
}
