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
        TryBuy(data, data.Guns, gun, gun.Cost, SameRifleToBuy);
    }

    static bool SameRifleToBuy(WeaponDefinition owned, WeaponDefinition offered) => owned.Equals(offered) && SameTwist(owned, offered);

    static bool SameTwist(WeaponDefinition a, WeaponDefinition b) => MathF.Abs(a.Barrel.TwistInCM - b.Barrel.TwistInCM) <= 0.01f;

    // The owned rifle meant by gun: the first equal one of the same twist, else the first equal one.
    static int IndexOfGun(List<WeaponDefinition> guns, WeaponDefinition gun)
    {
        int equal = -1;
        for (int i = 0; i < guns.Count; i++)
        {
            if (!guns[i].Equals(gun))
                continue;
            if (SameTwist(guns[i], gun))
                return i;
            if (equal < 0)
                equal = i;
        }
        return equal;
    }

    /// <summary>Buys <paramref name="ammo"/> for its unit cost, unless an equal cartridge is owned or the money is short.</summary>
    public static void TryBuyAmmo(AmmoDefinition ammo)
    {
        ArgumentNullException.ThrowIfNull(ammo);
        var data = Reload();
        TryBuy(data, data.Ammos, ammo, ammo.UnitCost, static (owned, offered) => owned.Equals(offered));
    }

    /// <summary>Sells the owned rifle equal to <paramref name="gun"/> (the first of its twist, else the first) for 40% of its cost; nothing happens when none is owned.</summary>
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

    /// <summary>Gives the owned rifle equal to <paramref name="gun"/> (the first of its twist, else the first) the name <paramref name="name"/> (any text, empty included).</summary>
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
