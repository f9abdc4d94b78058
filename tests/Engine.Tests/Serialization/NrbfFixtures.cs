// Gear-shaped record classes for the codec's tests. They live in the global namespace on purpose: the stored
// form names classes by their plain names, and the reference formatter writes a type's full name, so only
// classes without a namespace let its bytes be compared with ours as they stand. The prefix keeps them from
// shadowing the game's own classes in other test files.
#pragma warning disable CS0649, CS0169, CS0414 // fields are set through the codec or by the builders below

using Engine.Serialization;

/// <summary>
/// Values follow the order of the names, from 0 for Subsonic to 4 for UltraMagnum, so moving a name
/// changes the number stored for it.
/// </summary>
[Serializable]
public enum NrbfFxCartridgeType
{
    Subsonic,
    Average,
    Standard,
    Magnum,
    UltraMagnum,
}

[Serializable]
public enum NrbfFxBarrelType
{
    Steel,
    FlutedSteel,
    Carbon,
}

[Serializable]
public enum NrbfFxActionType
{
    BoltAction,
    SemiAuto,
}

/// <summary>
/// One instance is meant to be shared by cartridges, rifles, actions and barrels, so that a graph
/// holds many references to a single object.
/// </summary>
[Serializable]
public sealed class NrbfFxCaliber
{
    public float StandardTwist;
    /// <summary>
    /// Field names are written into the stored form. The spelling is part of the format here, and
    /// changing it breaks the match with existing bytes.
    /// </summary>
    public int StandardBarrelLenght;
    public float CostFactor;
    public int CaliberMicrometers;
    public NrbfFxCartridgeType Type;
}

[Serializable]
public sealed class NrbfFxAmmoBrand
{
    /// <summary>
    /// An array is an object of its own in the stored form, and the field refers to it.
    /// </summary>
    public int[]? BrandMaterials;
    public string? BrandName;
    public string? ShortName;
    public float WeightModifier;
    public float VelocityModifier;
    public float Quality;
}

[Serializable]
public sealed class NrbfFxMaterial
{
    public string? Name;
    public string? ShortName;
    public float Hardness;
    public float Density;
    public float CostFactor;
    public int[]? BulletModels;
}

[Serializable]
public sealed class NrbfFxBullet
{
    public string? Type;
    public string? ShortType;
    public float Caliber;
    public float Lenght;
    public float Weight;
    public float Coefficient;
    public float TypeCostFactor;
    public float Meplat;
    public float Velocity;
}

/// <summary>
/// Mostly references. The Ammo builder makes a new Design on each call, while the other three
/// objects come from the caller and may be shared.
/// </summary>
[Serializable]
public sealed class NrbfFxAmmo
{
    public NrbfFxBullet? Design;
    public NrbfFxMaterial? Material;
    public NrbfFxAmmoBrand? Brand;
    public NrbfFxCaliber? Caliber;
    public float UnitCost;
    public float Speed;
}

[Serializable]
public sealed class NrbfFxWeaponBrand
{
    public string? ShortName;
    public string? Name;
    public float WeightModifier;
    public float StabilityModifier;
}

[Serializable]
public sealed class NrbfFxBarrelModel
{
    public NrbfFxBarrelType Type;
    public int Lenght;
    public float TwistInCM;
}

/// <summary>
/// Repeats the rifle's brand and caliber as references, which the Rifle builder points at the same
/// objects.
/// </summary>
[Serializable]
public sealed class NrbfFxBarrel
{
    public NrbfFxBarrelModel? Model;
    public NrbfFxWeaponBrand? Brand;
    public NrbfFxCaliber? Caliber;
    public float Weight;
    public float Cost;
    public float Accuracy;
}

[Serializable]
public sealed class NrbfFxActionModel
{
    public string? ShortName;
    public string? Name;
    public float Accuracy;
    public NrbfFxActionType Type;
    public float CostModifier;
    public float BaseWeight;
}

/// <summary>
/// Here the plain value comes before the references, the reverse of NrbfFxAmmo, so both field
/// orders are covered.
/// </summary>
[Serializable]
public sealed class NrbfFxAction
{
    public float Cost;
    public NrbfFxWeaponBrand? Brand;
    public NrbfFxCaliber? Caliber;
    public NrbfFxActionModel? Model;
}

[Serializable]
public sealed class NrbfFxScopeModel
{
    public float Accuracy;
    public int MinZoom;
    public int MaxZoom;
    public float Weight;
    public float CostModifier;
    public string? Name;
    public string? ShortName;
}

[Serializable]
public sealed class NrbfFxScope
{
    public NrbfFxScopeModel? Model;
    public NrbfFxWeaponBrand? Brand;
}

[Serializable]
public sealed class NrbfFxRifle
{
    // Static: never stored.
    public static object? BarrelLenghtEfficiency = new object();
    public float BarrelEfficiency;
    /// <summary>
    /// Private, so the codec has to reach non-public fields; it is stored under this lower-case
    /// name.
    /// </summary>
    private string? name;
    /// <summary>
    /// The Rifle builder sets this same object on the action and the barrel too, three references
    /// in each rifle.
    /// </summary>
    public NrbfFxCaliber? Caliber;
    public NrbfFxAction? ActionType;
    /// <summary>
    /// Null for a rifle without a scope.
    /// </summary>
    public NrbfFxScope? Scope;
    public NrbfFxBarrel? Barrel;

    /// <summary>
    /// Gives tests access to the private field. The formatter stores fields, so the property itself
    /// leaves no trace in the bytes.
    /// </summary>
    public string? StoredName
    {
        get => name;
        set => name = value;
    }
}

[Serializable]
public sealed class NrbfFxInventory
{
    /// <summary>
    /// The formatter stores a List as a class with its backing array, size and version, so unused
    /// slots of the array are written too.
    /// </summary>
    public List<NrbfFxAmmo>? Ammos;
    public List<NrbfFxRifle>? Guns;
    /// <summary>
    /// Both inventory builders set their own amount; 1200 remains only in an inventory created
    /// without one.
    /// </summary>
    public double Money = 1200;
}

/// <summary>
/// NrbfFxPresetShort and NrbfFxPresetRetyped repeat these fields in this order. A change here has
/// to be carried over to them, or they differ in more than the one point they exist for.
/// </summary>
[Serializable]
public sealed class NrbfFxPreset
{
    public string? Name;
    public float Caliber_MM;
    public float TwistRate_SpinCM;
    public float Velocity_MS;
    public float Coefficient_G7;
    public float BulletLength_MM;
    public float Weight_GR;
    public bool SimpleData;
}

[Serializable]
public sealed class NrbfFxPresetData
{
    public List<NrbfFxPreset>? Presets;
}

/// <summary>Every other member kind the codec writes: wider integers, arrays with nulls, lists of strings and ints, a class array, a cycle.</summary>
[Serializable]
public sealed class NrbfFxMisc
{
    public bool Flag;
    public byte Small;
    public short Short;
    public long Big;
    /// <summary>
    /// Misc stores a value above the range of a signed 64-bit integer here, so reading it as signed
    /// would turn it negative.
    /// </summary>
    public ulong Unsigned;
    public double Precise;
    /// <summary>
    /// Nulls stand alone and in pairs among the strings, and an empty string sits beside them to
    /// keep the two apart.
    /// </summary>
    public string?[]? Names;
    /// <summary>
    /// Built as an array of no elements, which has to come back as that and not as null.
    /// </summary>
    public int[]? Empty;
    public List<string>? Tags;
    public List<int>? Numbers;
    public NrbfFxAmmo?[]? Slots;
    /// <summary>
    /// Points back at its own object, so a reader meets a reference to an object that is still
    /// being filled.
    /// </summary>
    public NrbfFxMisc? Self;
    public NrbfFxCartridgeType Kind;
    public NrbfFxCartridgeType OtherKind;
    /// <summary>
    /// The attribute keeps this out of the stored form; 7 shows only where the field initialiser
    /// has run.
    /// </summary>
    [NonSerialized] public int Transient = 7;
}

/// <summary>Builders of the fixture graphs.</summary>
public static class NrbfFx
{
    /// <summary>
    /// Uses this assembly's full name, which is the library name the reference formatter writes for
    /// these classes.
    /// </summary>
    public static NrbfTypeMap Map() => Map(typeof(NrbfFx).Assembly.FullName!);

    /// <summary>
    /// Must list each class and enumeration that an inventory can reach. A field of a new type
    /// needs its own Add here. The parameter lets a test store the same classes under another
    /// library name.
    /// </summary>
    public static NrbfTypeMap Map(string library) => new NrbfTypeMap(library)
        .Add<NrbfFxInventory>().Add<NrbfFxAmmo>().Add<NrbfFxBullet>().Add<NrbfFxMaterial>().Add<NrbfFxAmmoBrand>()
        .Add<NrbfFxCaliber>().Add<NrbfFxRifle>().Add<NrbfFxAction>().Add<NrbfFxActionModel>().Add<NrbfFxScope>()
        .Add<NrbfFxScopeModel>().Add<NrbfFxBarrel>().Add<NrbfFxBarrelModel>().Add<NrbfFxWeaponBrand>()
        .Add<NrbfFxCartridgeType>().Add<NrbfFxActionType>().Add<NrbfFxBarrelType>();

    public static NrbfTypeMap PresetMap() => new NrbfTypeMap(typeof(NrbfFx).Assembly.FullName!)
        .Add<NrbfFxPresetData>().Add<NrbfFxPreset>();

    /// <summary>
    /// Builds on the full map because Slots holds cartridges, which bring in bullets, materials,
    /// brands and calibers.
    /// </summary>
    public static NrbfTypeMap MiscMap() => Map().Add<NrbfFxMisc>();

    /// <summary>
    /// The twist depends on the size, so calibers of different size differ in more than one field:
    /// 7620 gives 25.4 + 7.62 = 33.02.
    /// </summary>
    public static NrbfFxCaliber Caliber(int micrometers, NrbfFxCartridgeType type) => new()
    {
        StandardTwist = 25.4f + micrometers * 0.001f,
        StandardBarrelLenght = 61,
        CostFactor = 1.1f,
        CaliberMicrometers = micrometers,
        Type = type,
    };

    /// <summary>
    /// The name needs at least three characters, or the range throws. "Sako Works" gives "Sak".
    /// </summary>
    public static NrbfFxWeaponBrand WeaponBrand(string name) => new()
    {
        ShortName = name[..3],
        Name = name,
        WeightModifier = 1.05f,
        StabilityModifier = 0.95f,
    };

    /// <summary>
    /// The seed keeps cartridges apart: seed 1 gives a length of 29.5, a weight of 9.8 and a unit
    /// cost of 2.5. Sizes convert from micrometres to millimetres, 7620 to 7.62.
    /// </summary>
    public static NrbfFxAmmo Ammo(NrbfFxCaliber caliber, NrbfFxMaterial material, NrbfFxAmmoBrand brand, int seed) => new()
    {
        Design = new NrbfFxBullet
        {
            Type = "Full Metal Jacket",
            ShortType = "FMJ",
            Caliber = caliber.CaliberMicrometers * 0.001f,
            Lenght = 28.5f + seed,
            Weight = 9.7f + seed * 0.1f,
            Coefficient = 0.2f,
            TypeCostFactor = 1,
            Meplat = caliber.CaliberMicrometers * 0.0006f,
            Velocity = 2700,
        },
        Material = material,
        Brand = brand,
        Caliber = caliber,
        UnitCost = 1.5f + seed,
        Speed = 853.3f,
    };

    /// <summary>
    /// The short name is the first two characters, so a shorter name throws. The array is new on
    /// each call and is not shared between materials.
    /// </summary>
    public static NrbfFxMaterial Material(string name) => new()
    {
        Name = name,
        ShortName = name[..2],
        Hardness = 20,
        Density = 11340,
        CostFactor = 0.5f,
        BulletModels = [0, 1, 3],
    };

    /// <summary>
    /// Takes a two-character short name as Material does; "Lapua Arms" gives "La".
    /// </summary>
    public static NrbfFxAmmoBrand AmmoBrand(string name) => new()
    {
        BrandMaterials = [0, 2],
        BrandName = name,
        ShortName = name[..2],
        WeightModifier = 1,
        VelocityModifier = 1.02f,
        Quality = 0.97f,
    };

    /// <summary>
    /// Puts the given brand on the action, the barrel and the scope if there is one, and the
    /// caliber on the rifle, action and barrel. The parts themselves are new for each rifle. A null
    /// name is kept as null.
    /// </summary>
    public static NrbfFxRifle Rifle(NrbfFxCaliber caliber, NrbfFxWeaponBrand brand, string? name, bool withScope = true)
    {
        var rifle = new NrbfFxRifle
        {
            BarrelEfficiency = 0.98f,
            Caliber = caliber,
            ActionType = new NrbfFxAction
            {
                Cost = 640,
                Brand = brand,
                Caliber = caliber,
                Model = new NrbfFxActionModel { ShortName = "Bolt", Name = "Bolt Action", Accuracy = 2.2f, Type = NrbfFxActionType.BoltAction, CostModifier = 1, BaseWeight = 3100 },
            },
            Scope = withScope
                ? new NrbfFxScope
                {
                    Model = new NrbfFxScopeModel { Accuracy = 0.5f, MinZoom = 4, MaxZoom = 16, Weight = 600, CostModifier = 1.2f, Name = "Hunter 4-16", ShortName = "H416" },
                    Brand = brand,
                }
                : null,
            Barrel = new NrbfFxBarrel
            {
                Model = new NrbfFxBarrelModel { Type = NrbfFxBarrelType.Steel, Lenght = caliber.StandardBarrelLenght, TwistInCM = caliber.StandardTwist },
                Brand = brand,
                Caliber = caliber,
                Weight = 1800,
                Cost = 320,
                Accuracy = 1.1f,
            },
        };
        rifle.StoredName = name;
        return rifle;
    }

    /// <summary>The starter-like record: two cartridges and one rifle sharing one caliber, lists with spare capacity.</summary>
    public static NrbfFxInventory Inventory()
    {
        // Ends up referenced five times: once by each of the two cartridges and three times inside
        // the rifle. A copy in any of those places would break the sharing.
        NrbfFxCaliber caliber = Caliber(7620, NrbfFxCartridgeType.Standard);
        NrbfFxAmmoBrand brand = AmmoBrand("Federal Works");
        // The lists start empty and grow by Add, which is what leaves spare capacity: the first
        // Add makes room for four, so two cartridges leave two null slots.
        var inventory = new NrbfFxInventory { Ammos = [], Guns = [], Money = 1234.56 };
        inventory.Ammos.Add(Ammo(caliber, Material("Lead"), brand, 0));
        inventory.Ammos.Add(Ammo(caliber, Material("Copper"), AmmoBrand("Lapua Arms"), 1));
        inventory.Guns.Add(Rifle(caliber, WeaponBrand("Remington Arms"), "Starter Rifle"));
        return inventory;
    }

    /// <summary>The benchmark's graph: <paramref name="rifles"/> rifles and <paramref name="cartridges"/> cartridges over a small catalogue.</summary>
    public static NrbfFxInventory LargeInventory(int rifles, int cartridges)
    {
        // The catalogue objects are created once and reused by index, so the number of shared
        // objects stays fixed however large the graph becomes.
        NrbfFxCaliber[] calibers =
        [
            Caliber(5560, NrbfFxCartridgeType.Average), Caliber(6500, NrbfFxCartridgeType.Standard),
            Caliber(7620, NrbfFxCartridgeType.Standard), Caliber(8585, NrbfFxCartridgeType.Magnum),
            Caliber(12700, NrbfFxCartridgeType.UltraMagnum),
        ];
        NrbfFxWeaponBrand[] weaponBrands = [WeaponBrand("Remington Arms"), WeaponBrand("Accuracy Intl"), WeaponBrand("Sako Works")];
        NrbfFxMaterial[] materials = [Material("Lead"), Material("Copper"), Material("Tungsten")];
        NrbfFxAmmoBrand[] ammoBrands = [AmmoBrand("Federal Works"), AmmoBrand("Lapua Arms")];
        var inventory = new NrbfFxInventory { Ammos = [], Guns = [], Money = 98765.25 };
        // The cycles of 5, 3 and 2 have no common factor, so a combination of caliber, material
        // and brand repeats only after 30 cartridges.
        for (int i = 0; i < cartridges; i++)
            inventory.Ammos.Add(Ammo(calibers[i % calibers.Length], materials[i % materials.Length], ammoBrands[i % ammoBrands.Length], i));
        // Every fourth rifle from 0 has no name and every seventh no scope. Rifle 0 lacks both, as
        // does rifle 28.
        for (int i = 0; i < rifles; i++)
            inventory.Guns.Add(Rifle(calibers[i % calibers.Length], weaponBrands[i % weaponBrands.Length], i % 4 == 0 ? null : "Rifle " + i, i % 7 != 0));
        return inventory;
    }

    public static NrbfFxPresetData Presets()
    {
        var data = new NrbfFxPresetData { Presets = [] };
        // Leaves SimpleData at false, while the second preset sets it, so both values of the flag
        // are stored.
        data.Presets.Add(new NrbfFxPreset { Name = "M59Ball (M14)", Caliber_MM = 7.62f, TwistRate_SpinCM = 30, Velocity_MS = 853, Coefficient_G7 = 0.2f, BulletLength_MM = 28.575f, Weight_GR = 9.75f });
        data.Presets.Add(new NrbfFxPreset { Name = "M193Ball (M16)", Caliber_MM = 5.56f, TwistRate_SpinCM = 22, Velocity_MS = 990.6f, Coefficient_G7 = 0.126f, BulletLength_MM = 19.3f, Weight_GR = 3.63f, SimpleData = true });
        return data;
    }

    public static NrbfFxMisc Misc()
    {
        NrbfFxCaliber caliber = Caliber(6500, NrbfFxCartridgeType.Magnum);
        NrbfFxAmmo ammo = Ammo(caliber, Material("Lead"), AmmoBrand("Federal Works"), 2);
        // One string object, placed twice in Names and once in Tags, to test that repeated strings
        // become references.
        string shared = new('x', 3);
        var misc = new NrbfFxMisc
        {
            Flag = true,
            Small = 200,
            Short = -1234,
            Big = long.MinValue + 5,
            Unsigned = ulong.MaxValue - 1,
            Precise = Math.PI,
            Names = ["a", null, null, shared, shared, null, "", "ü€"],
            Empty = [],
            Tags = ["one", shared],
            Numbers = [1, 2, 3, int.MaxValue],
            Slots = new NrbfFxAmmo?[300],
            Kind = NrbfFxCartridgeType.UltraMagnum,
            OtherKind = NrbfFxCartridgeType.Subsonic,
        };
        // The same cartridge goes into slots 0 and 2, so the second is a reference to the first.
        misc.Slots[0] = ammo;
        misc.Slots[2] = ammo;
        // Leaves slots 3 to 298 empty, a run of 296 nulls. That is more than the one-byte count of
        // the short null record can hold, so the longer record is needed. The single null in slot
        // 1 covers the other end.
        misc.Slots[299] = Ammo(caliber, ammo.Material!, ammo.Brand!, 3);
        // Set after construction, because the object has to exist before it can refer to itself.
        misc.Self = misc;
        return misc;
    }
}

/// <summary>A link of a chain, to build graphs deeper than any call stack.</summary>
[Serializable]
public sealed class NrbfFxNode
{
    public int Value;
    /// <summary>
    /// Null ends the chain. Code that followed this link by recursion would use a stack frame for
    /// each link.
    /// </summary>
    public NrbfFxNode? Next;
}

/// <summary>A class stored under another's name with one field fewer, to read a graph whose members do not match.</summary>
[Serializable]
public sealed class NrbfFxPresetShort
{
    public string? Name;
    public float Caliber_MM;
    public float TwistRate_SpinCM;
    public float Velocity_MS;
    public float Coefficient_G7;
    public float BulletLength_MM;
    /// <summary>
    /// NrbfFxPreset has SimpleData after this; its absence is the only difference in members.
    /// </summary>
    public float Weight_GR;
}

/// <summary>A class stored under another's name whose members are the same but one has another type.</summary>
[Serializable]
public sealed class NrbfFxPresetRetyped
{
    public string? Name;
    public float Caliber_MM;
    public float TwistRate_SpinCM;
    /// <summary>
    /// A float in NrbfFxPreset. Both types take four bytes, so the sizes agree and only the
    /// recorded type reveals the mismatch.
    /// </summary>
    public int Velocity_MS;
    public float Coefficient_G7;
    public float BulletLength_MM;
    public float Weight_GR;
    public bool SimpleData;
}

/// <summary>
/// Keeps the member name Presets, so that the difference lies in the list's element class and not
/// in this wrapper.
/// </summary>
[Serializable]
public sealed class NrbfFxPresetDataShort
{
    public List<NrbfFxPresetShort>? Presets;
}

/// <summary>
/// Wraps the retyped presets in the same way, under the same member name.
/// </summary>
[Serializable]
public sealed class NrbfFxPresetDataRetyped
{
    public List<NrbfFxPresetRetyped>? Presets;
}

[Serializable]
public class NrbfFxBase
{
    public int BaseValue;
}

/// <summary>
/// BaseValue is declared on the parent, so a look at the fields declared here alone would find
/// Value and miss it.
/// </summary>
[Serializable]
public sealed class NrbfFxDerived : NrbfFxBase
{
    public int Value;
}

/// <summary>
/// Has no [Serializable] attribute, which the .NET formatter requires of a class before it will
/// write it.
/// </summary>
public sealed class NrbfFxNotSerializable
{
    public int Value;
}

[Serializable]
public sealed class NrbfFxObjectField
{
    /// <summary>
    /// The declared type says nothing about the content, so the type can be known only from the
    /// object held.
    /// </summary>
    public object? Anything;
}

/// <summary>
/// Stored in one byte instead of the usual four. 200 lies above 127, so reading it as a signed byte
/// would give a negative number.
/// </summary>
[Serializable]
public enum NrbfFxGrade : byte
{
    Plain = 1,
    Match = 200,
}

/// <summary>One list reached from two fields, a class array, a byte-sized enumeration and awkward floats.</summary>
[Serializable]
public sealed class NrbfFxShelf
{
    /// <summary>
    /// Build assigns one list object to this field and to Back; after a round trip the two should
    /// still be the same list.
    /// </summary>
    public List<NrbfFxPreset>? Front;
    public List<NrbfFxPreset>? Back;
    public NrbfFxPreset?[]? Loose;
    public NrbfFxGrade Grade;
    public string? Label;
    public float[]? Readings;

    /// <summary>
    /// Covers the shelf alone: its own class, the preset used as list and array element, and the
    /// enumeration.
    /// </summary>
    public static NrbfTypeMap Map() => new NrbfTypeMap(typeof(NrbfFx).Assembly.FullName!)
        .Add<NrbfFxShelf>().Add<NrbfFxPreset>().Add<NrbfFxGrade>();

    public static NrbfFxShelf Build()
    {
        // NaN is not equal to itself and -0 equals 0 under ==, so only comparing bits shows
        // whether these values survived. Epsilon is the smallest positive float and is lost if
        // rounded.
        var odd = new NrbfFxPreset { Name = "odd", Caliber_MM = float.NaN, TwistRate_SpinCM = -0f, Velocity_MS = float.PositiveInfinity, Weight_GR = float.Epsilon };
        var list = new List<NrbfFxPreset> { odd, new() { Name = "second" } };
        // Loose reuses the presets already in the list, with nulls at both ends, and Label reuses
        // the string of odd, so objects are shared across a list, an array and plain fields.
        return new NrbfFxShelf
        {
            Front = list,
            Back = list,
            Loose = [null, odd, list[1], null],
            Grade = NrbfFxGrade.Match,
            Label = odd.Name,
            Readings = [1.5f, float.NegativeInfinity, float.NaN],
        };
    }
}
