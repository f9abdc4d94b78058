using Game.Ballistics;

namespace Game.frontend;

/// <summary>
/// The one door to the stored inventory: money, buying, selling, renaming and the owned lists. Each
/// operation loads the record afresh, changes it and saves it at once, so no operation overwrites a
/// change another one saved; the record it loaded becomes the cache that screens read every frame.
/// Main thread only.
/// </summary>
public static class Inventory_Persistance
{
    static InventoryData? latestdata;

    // Every notice of this service has one button that only closes it.
    static readonly Action CloseOnly = static () => { };

    /// <summary>The record of the latest load (loaded on first use). Read it; change the inventory through the operations.</summary>
    public static InventoryData ReadOnlyLatestData => latestdata ??= InventoryData.Load();

    static InventoryData Reload() => latestdata = InventoryData.Load();

    /// <summary>Adds <paramref name="ammount"/> to the stored money (negative charges); the sign of the result is not checked.</summary>
    public static void AddMoney(double ammount)
    {
        var data = Reload();
        data.Money += ammount;
        InventoryData.Save(data);
    }

    /// <summary>Buys <paramref name="gun"/> for its cost, unless an equal rifle is owned or the money is short; the outcome is shown in a dialog.</summary>
    public static void TryBuyGun(WeaponDefinition gun)
    {
        ArgumentNullException.ThrowIfNull(gun);
        var data = Reload();
        TryBuy(data, data.Guns, gun, gun.Cost);
    }

    /// <summary>Buys <paramref name="ammo"/> for its unit cost, unless an equal cartridge is owned or the money is short.</summary>
    public static void TryBuyAmmo(AmmoDefinition ammo)
    {
        ArgumentNullException.ThrowIfNull(ammo);
        var data = Reload();
        TryBuy(data, data.Ammos, ammo, ammo.UnitCost);
    }

    /// <summary>Sells the first owned rifle equal to <paramref name="gun"/> for 40% of its cost; nothing happens when none is owned.</summary>
    public static void TrySellGun(WeaponDefinition gun)
    {
        ArgumentNullException.ThrowIfNull(gun);
        var data = Reload();
        TrySell(data, data.Guns, gun, gun.Cost);
    }

    /// <summary>Sells the first owned cartridge equal to <paramref name="ammo"/> for 40% of its unit cost; nothing happens when none is owned.</summary>
    public static void TrySellAmmo(AmmoDefinition ammo)
    {
        ArgumentNullException.ThrowIfNull(ammo);
        var data = Reload();
        TrySell(data, data.Ammos, ammo, ammo.UnitCost);
    }

    /// <summary>Gives the first owned rifle equal to <paramref name="gun"/> the name <paramref name="name"/> (any text, empty included).</summary>
    public static void RenameGun(WeaponDefinition gun, string name)
    {
        ArgumentNullException.ThrowIfNull(gun);
        var data = Reload();
        int index = data.Guns.IndexOf(gun);
        if (index < 0)
            return;
        data.Guns[index].Name = name;
        InventoryData.Save(data);
    }

    /// <summary>The freshly loaded owned rifles.</summary>
    public static List<WeaponDefinition> GetGuns() => Reload().Guns;

    /// <summary>The freshly loaded owned cartridges.</summary>
    public static List<AmmoDefinition> GetAmmos() => Reload().Ammos;

    static void TryBuy<T>(InventoryData data, List<T> owned, T item, float price)
    {
        if (owned.Contains(item))
        {
            DialogScript.CreateDialog(CloseOnly, DialogTextType.AlreadyHave, "");
            return;
        }
        if (data.Money < price)
        {
            DialogScript.CreateDialog(CloseOnly, DialogTextType.MoneyLack, "");
            return;
        }
        owned.Add(item);
        data.Money -= price;
        InventoryData.Save(data);
        DialogScript.CreateDialog(CloseOnly, DialogTextType.TransactionCompleted, "");
        ExtraManager.LogBuy(price);
        DailyRewards.AdvancePopUpBy(1);
    }

    static void TrySell<T>(InventoryData data, List<T> owned, T item, float price)
    {
        int index = owned.IndexOf(item);
        if (index < 0)
            return;
        owned.RemoveAt(index);
        float credit = price * 0.4f;
        data.Money += credit;
        InventoryData.Save(data);
        DialogScript.CreateDialog(CloseOnly, DialogTextType.TransactionCompleted, "");
        ExtraManager.LogSell(credit);
        DailyRewards.AdvancePopUpBy(1);
    }

    /// <summary>Forgets the cache (tests start each case from the stored record).</summary>
    internal static void ResetCache() => latestdata = null;
}
