using Game.Ballistics;

namespace Game.frontend;

/// <summary>
/// The inventory screen, in inventory mode (browsing owned gear) or selection mode (choosing the rifle
/// and cartridge of a round). This part holds the small selection state other screens rely on.
/// </summary>
public partial class Inventory : Component, IOpenedFrom
{
    /// <inheritdoc />
    public GameObject? Caller { get; set; }

    /// <summary>
    /// Which mode the next inventory screen opens in: true for inventory mode, false for selection.
    /// Process-wide; it keeps its last value until <see cref="CanvasSwitcher.GoToInventory"/> or
    /// <see cref="CanvasSwitcher.GoToGunSelection"/> sets it again.
    /// </summary>
    public static bool isInventoryInsteadSelection = true;

    /// <summary>The rifle selected on this screen; cleared whenever the screen rebuilds its lists.</summary>
    public WeaponDefinition? selectedweapon;

    /// <summary>The cartridge selected on this screen; cleared whenever the screen rebuilds its lists.</summary>
    public AmmoDefinition? selectedammo;

    /// <summary>The mode this screen opened in, taken from the static flag when the screen was created.</summary>
    public bool OpenedAsInventory { get; private set; } = true;

    public override void Created() => OpenedAsInventory = isInventoryInsteadSelection;
}
