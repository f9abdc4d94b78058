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

    /// <summary>
    /// Buys <paramref name="gun"/> for its cost, unless an equal rifle of the same barrel twist is owned
    /// or the money is short; the outcome is shown in a dialog. Gear equality ignores the twist, but
    /// two twists fly differently, so a rifle that differs only in it is another rifle to buy. A name
    /// still makes no difference: an owned rifle renamed is the same rifle.
    /// </summary>
    public static void TryBuyGun(WeaponDefinition gun)
    {
        ArgumentNullException.ThrowIfNull(gun);
        var data = Reload();
        TryBuy(data, data.Guns, gun, gun.Cost, SameRifle);
    }

    /// <summary>
    /// Whether two rifles are one rifle to the inventory: equal gear of the same barrel twist (within
    /// 0.01 cm). Buying, the starter check, selling and renaming all tell rifles apart by this, so a
    /// rifle bought because its twist differs is never taken for another; the name takes no part.
    /// </summary>
    public static bool SameRifle(WeaponDefinition a, WeaponDefinition b) => a.Equals(b) && MathF.Abs(a.Barrel.TwistInCM - b.Barrel.TwistInCM) <= 0.01f;

    // The owned rifle the player picked: the same rifle that also carries its name (so of two that
    // differ only in name the one chosen is meant), else the first same rifle.
    static int IndexOfGun(List<WeaponDefinition> guns, WeaponDefinition gun)
    {
        int same = -1;
        for (int i = 0; i < guns.Count; i++)
        {
            if (!SameRifle(guns[i], gun))
                continue;
            if (guns[i].Name == gun.Name)
                return i;
            if (same < 0)
                same = i;
        }
        return same;
    }

    /// <summary>Buys <paramref name="ammo"/> for its unit cost, unless an equal cartridge is owned or the money is short.</summary>
    public static void TryBuyAmmo(AmmoDefinition ammo)
    {
        ArgumentNullException.ThrowIfNull(ammo);
        var data = Reload();
        TryBuy(data, data.Ammos, ammo, ammo.UnitCost, static (owned, offered) => owned.Equals(offered));
    }

    /// <summary>Sells the owned rifle <paramref name="gun"/> (see <see cref="SameRifle"/>; of equal ones the one of its name) for 40% of its cost; nothing happens when none is owned.</summary>
    public static void TrySellGun(WeaponDefinition gun)
    {
        ArgumentNullException.ThrowIfNull(gun);
        var data = Reload();
        TrySell(data, data.Guns, IndexOfGun(data.Guns, gun), gun.Cost);
    }

    /// <summary>Sells the first owned cartridge equal to <paramref name="ammo"/> for 40% of its unit cost; nothing happens when none is owned.</summary>
    public static void TrySellAmmo(AmmoDefinition ammo)
    {
        ArgumentNullException.ThrowIfNull(ammo);
        var data = Reload();
        TrySell(data, data.Ammos, data.Ammos.IndexOf(ammo), ammo.UnitCost);
    }

    /// <summary>Gives the owned rifle <paramref name="gun"/> (picked as for a sale) the name <paramref name="name"/> (any text, empty included).</summary>
    public static void RenameGun(WeaponDefinition gun, string name)
    {
        ArgumentNullException.ThrowIfNull(gun);
        var data = Reload();
        int index = IndexOfGun(data.Guns, gun);
        if (index < 0)
            return;
        data.Guns[index].Name = name;
        InventoryData.Save(data);
    }

    /// <summary>The freshly loaded owned rifles.</summary>
    public static List<WeaponDefinition> GetGuns() => Reload().Guns;

    /// <summary>The freshly loaded owned cartridges.</summary>
    public static List<AmmoDefinition> GetAmmos() => Reload().Ammos;

    static void TryBuy<T>(InventoryData data, List<T> owned, T item, float price, Func<T, T, bool> same)
    {
        if (owned.Exists(o => same(o, item)))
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

    static void TrySell<T>(InventoryData data, List<T> owned, int index, float price)
    {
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
