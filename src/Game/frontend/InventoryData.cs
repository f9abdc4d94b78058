using Game.Ballistics;

namespace Game.frontend;

/// <summary>
/// The player's money and owned gear, stored as one record under "i_d": owned cartridges and rifles
/// in the order they were bought, and the money. The instance fields and their order are the stored
/// format. Every <see cref="Load"/> gives a new, independent graph; whoever changes it saves it at once.
/// </summary>
[Serializable]
public class InventoryData
{
    /// <summary>The settings key of the record.</summary>
    public const string PREFSKEY = "i_d";

    /// <summary>Owned cartridges. Null only on a record made with the constructor; loaded records always have a list.</summary>
    public List<AmmoDefinition> Ammos;

    /// <summary>Owned rifles. Null only on a record made with the constructor; loaded records always have a list.</summary>
    public List<WeaponDefinition> Guns;

    /// <summary>The player's money.</summary>
    public double Money;

    /// <summary>An empty record with 1200 of money and no lists.</summary>
    public InventoryData()
    {
        Money = 1200;
        Ammos = null!;
        Guns = null!;
    }

    /// <summary>
    /// The stored record, or the default record (saved at once) when nothing readable is stored. An
    /// unreadable stored value is kept under a backup key and logged before it is replaced.
    /// </summary>
    public static InventoryData Load()
    {
        var data = StoredRecords.Load(PREFSKEY, Default, Save);
        // A graph written elsewhere may hold no lists; the game always reads them.
        data.Ammos ??= [];
        data.Guns ??= [];
        return data;
    }

    /// <summary>Writes <paramref name="data"/> under "i_d" and saves the settings store. Null is refused.</summary>
    public static void Save(InventoryData data) => StoredRecords.Save(PREFSKEY, data);

    static InventoryData Default()
    {
        var data = new InventoryData { Ammos = [], Guns = [] };
        data.Ammos.Add(DefaultAmmo1());
        data.Ammos.Add(DefaultAmmo2());
        data.Guns.Add(DefaultGun());
        return data;
    }

    /// <summary>A new starter rifle, "Starter Rifle", whose action carries its own model with accuracy 2.2 MOA.</summary>
    public static WeaponDefinition DefaultGun()
    {
        CaliberDefinition caliber = BulletGenerator.RifleCalibers[3];
        WeaponBrandDefinition brand = BulletGenerator.WeaponBrands[0];
        ActionGripDefinition action = BulletGenerator.GetActions(brand, caliber)[0];
        ScopeDefinition scope = BulletGenerator.GetScopes(brand)[1];
        BarrelDefinition barrel = new BarrelModel(caliber.StandardBarrelLenght, caliber.StandardTwist, BarrelType.Steel).GetInstance(caliber, brand);
        var gun = new WeaponDefinition(caliber, action, scope, barrel) { Name = "Starter Rifle" };
        // A copy, so the catalogue row keeps its accuracy for every rifle built from it later.
        ActionGripModel row = action.Model;
        action.Model = new ActionGripModel(2.2f, row.CostModifier, row.BaseWeight, row.Type, row.Name, row.ShortName);
        return gun;
    }

    /// <summary>A new first starter cartridge: very-low-drag lead core of the first brand in the starter caliber.</summary>
    public static AmmoDefinition DefaultAmmo1() =>
        BulletGenerator.RifleBulletModel[1].GenerateAmmoDefinition(BulletGenerator.RifleMaterials[0], BulletGenerator.RifleCalibers[3], BulletGenerator.RifleBrands[0]);

    /// <summary>A new second starter cartridge: full metal jacket, mild steel core, third brand, starter caliber.</summary>
    public static AmmoDefinition DefaultAmmo2() =>
        BulletGenerator.RifleBulletModel[3].GenerateAmmoDefinition(BulletGenerator.RifleMaterials[2], BulletGenerator.RifleCalibers[3], BulletGenerator.RifleBrands[2]);

    /// <summary>The Base64 text of the graph of <paramref name="settings"/> (a stored record type).</summary>
    public static string SerializeToString<T>(T settings) where T : class => StoredRecords.SerializeToString(settings);

    /// <summary>Decodes Base64 text of a stored record; throws on malformed text, another root type or a null root.</summary>
    public static T DeserializeFromString<T>(string settings) where T : class => StoredRecords.DeserializeFromString<T>(settings);
}
