/*
 * Times four directions through one stored-record codec: object graph to bytes, bytes to graph,
 * and the same two by way of Base64 text. Setup must run first: it makes the type map, has Build
 * create the graph, then encodes that graph both ways, so the decoding benchmarks read just what
 * the encoding ones write. The benchmarks only read these shared fields, so each call does the
 * same work. Build uses no random numbers, which keeps the record the same from run to run. The
 * nested classes and enumerations at the end are the record's whole schema.
 */
using BenchmarkDotNet.Attributes;
using Engine.Serialization;

namespace Benchmarks;

/// <summary>
/// The stored-record codec on an inventory of 50 rifles and 200 cartridges built over a small catalogue, so that
/// calibers, brands and materials are shared as in the game. The classes mirror the gear records' shapes (floats,
/// ints, strings, enumerations, int arrays, nested references, lists, a private name). Goal: a load or a save
/// of a record this size stays far below a frame (the inventory service decodes and encodes on every change).
/// </summary>
[MemoryDiagnoser]
public class NrbfBenchmarks
{
    const string Library = "GameData, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>
    /// Made once in Setup and passed to both encoding and decoding, so the cost of building it
    /// stays out of the measurements.
    /// </summary>
    NrbfTypeMap map = null!;
    Inventory inventory = null!;
    byte[] bytes = null!;
    string text = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Lists each class and enumeration nested in this benchmark; a new one used in the graph
        // belongs here too. Strings, int arrays and the two List types are not added.
        map = new NrbfTypeMap(Library)
            .Add<Inventory>().Add<Ammo>().Add<Bullet>().Add<Material>().Add<AmmoBrand>().Add<Caliber>()
            .Add<Rifle>().Add<Action>().Add<ActionModel>().Add<Scope>().Add<ScopeModel>().Add<Barrel>()
            .Add<BarrelModel>().Add<WeaponBrand>().Add<CartridgeType>().Add<ActionType>().Add<BarrelType>();
        // The map and the graph have to exist before the two encodings below, which take both.
        inventory = Build(50, 200);
        bytes = NrbfCodec.Serialize(inventory, map);
        text = NrbfCodec.SerializeToBase64(inventory, map);
    }

    [Benchmark]
    public byte[] Encode() => NrbfCodec.Serialize(inventory, map);

    /// <summary>
    /// A failed decode gives null rather than an exception, and the codec's last out value is
    /// dropped.
    /// </summary>
    [Benchmark]
    public Inventory? Decode() => NrbfCodec.TryDeserialize(bytes, map, out Inventory? value, out _) ? value : null;

    [Benchmark]
    public string EncodeBase64() => NrbfCodec.SerializeToBase64(inventory, map);

    /// <summary>
    /// Compared with Decode, the extra time and memory are the price of starting from text.
    /// </summary>
    [Benchmark]
    public Inventory? DecodeBase64() => NrbfCodec.TryDeserializeFromBase64(text, map, out Inventory? value, out _) ? value : null;

    /// <summary>
    /// Catalogue rows are created once and then picked by index modulo the array length, so many
    /// items point to the same object. With 200 cartridges and 50 rifles, each of the 5 calibers
    /// serves 40 cartridges and 10 rifles.
    /// </summary>
    static Inventory Build(int rifles, int cartridges)
    {
        // The spread runs the lazy Select once into an array; without that, each enumeration would
        // make new calibers and the sharing would be lost. Index 2, for example, gives 7620
        // micrometers, twist 27, barrel 60, cost factor 1.2 and type Standard.
        Caliber[] calibers = [.. new[] { 5560, 6500, 7620, 8585, 12700 }.Select((um, i) => new Caliber
        {
            StandardTwist = 20 + i * 3.5f, StandardBarrelLenght = 50 + i * 5, CostFactor = 1 + i * 0.1f, CaliberMicrometers = um, Type = (CartridgeType)i,
        })];
        // The slice needs names of at least three characters, or it throws; "Sako Works" gives
        // "Sak".
        WeaponBrand[] weaponBrands = [.. new[] { "Remington Arms", "Accuracy Intl", "Sako Works" }.Select(n => new WeaponBrand
        {
            ShortName = n[..3], Name = n, WeightModifier = 1.05f, StabilityModifier = 0.95f,
        })];
        Material[] materials = [.. new[] { "Lead", "Copper", "Tungsten" }.Select(n => new Material
        {
            Name = n, ShortName = n[..2], Hardness = 20, Density = 11340, CostFactor = 0.5f, BulletModels = [0, 1, 3],
        })];
        AmmoBrand[] ammoBrands = [.. new[] { "Federal Works", "Lapua Arms" }.Select(n => new AmmoBrand
        {
            BrandMaterials = [0, 2], BrandName = n, ShortName = n[..2], WeightModifier = 1, VelocityModifier = 1.02f, Quality = 0.97f,
        })];
        var result = new Inventory { Ammos = [], Guns = [], Money = 98765.25 };
        for (int i = 0; i < cartridges; i++)
        {
            Caliber caliber = calibers[i % calibers.Length];
            // The bullet is new for each cartridge, while material, brand and caliber are shared
            // references. Cartridge 7 takes caliber 2, material 1 and brand 1; its bullet caliber
            // is 7620 * 0.001 = 7.62 and its meplat 4.572.
            result.Ammos.Add(new Ammo
            {
                Design = new Bullet
                {
                    Type = "Full Metal Jacket", ShortType = "FMJ", Caliber = caliber.CaliberMicrometers * 0.001f, Lenght = 28 + i * 0.01f,
                    Weight = 9.7f, Coefficient = 0.2f, TypeCostFactor = 1, Meplat = caliber.CaliberMicrometers * 0.0006f, Velocity = 2700,
                },
                Material = materials[i % materials.Length],
                Brand = ammoBrands[i % ammoBrands.Length],
                Caliber = caliber,
                UnitCost = 1.5f + i,
                Speed = 853.3f,
            });
        }
        for (int i = 0; i < rifles; i++)
        {
            Caliber caliber = calibers[i % calibers.Length];
            WeaponBrand brand = weaponBrands[i % weaponBrands.Length];
            // Action, scope, barrel and their models are new for each rifle, but one brand object
            // is referenced from three places, as is one caliber.
            var rifle = new Rifle
            {
                BarrelEfficiency = 0.98f,
                Caliber = caliber,
                ActionType = new Action
                {
                    Cost = 640, Brand = brand, Caliber = caliber,
                    Model = new ActionModel { ShortName = "Bolt", Name = "Bolt Action", Accuracy = 2.2f, Type = ActionType.BoltAction, CostModifier = 1, BaseWeight = 3100 },
                },
                Scope = new Scope
                {
                    Model = new ScopeModel { Accuracy = 0.5f, MinZoom = 4, MaxZoom = 16, Weight = 600, CostModifier = 1.2f, Name = "Hunter 4-16", ShortName = "H416" },
                    Brand = brand,
                },
                Barrel = new Barrel
                {
                    Model = new BarrelModel { Type = BarrelType.Steel, Lenght = caliber.StandardBarrelLenght, TwistInCM = caliber.StandardTwist },
                    Brand = brand, Caliber = caliber, Weight = 1800, Cost = 320, Accuracy = 1.1f,
                },
            };
            // Every fourth rifle, 13 of the 50, has a null name, so the record holds both null and
            // distinct strings.
            rifle.SetName(i % 4 == 0 ? null : "Rifle " + i);
            result.Guns.Add(rifle);
        }
        return result;
    }

#pragma warning disable CS0649 // set by the codec
    /// <summary>
    /// Build casts a caliber's index to this enumeration, so the order here must match the caliber
    /// list, with a member for each entry.
    /// </summary>
    [Serializable] public enum CartridgeType { Subsonic, Average, Standard, Magnum, UltraMagnum }
    [Serializable] public enum BarrelType { Steel, FlutedSteel, Carbon }
    [Serializable] public enum ActionType { BoltAction, SemiAuto }

    [Serializable] public sealed class Caliber { public float StandardTwist; public int StandardBarrelLenght; public float CostFactor; public int CaliberMicrometers; public CartridgeType Type; }
    [Serializable] public sealed class AmmoBrand { public int[]? BrandMaterials; public string? BrandName; public string? ShortName; public float WeightModifier; public float VelocityModifier; public float Quality; }
    [Serializable] public sealed class Material { public string? Name; public string? ShortName; public float Hardness; public float Density; public float CostFactor; public int[]? BulletModels; }
    [Serializable] public sealed class Bullet { public string? Type; public string? ShortType; public float Caliber; public float Lenght; public float Weight; public float Coefficient; public float TypeCostFactor; public float Meplat; public float Velocity; }
    [Serializable] public sealed class Ammo { public Bullet? Design; public Material? Material; public AmmoBrand? Brand; public Caliber? Caliber; public float UnitCost; public float Speed; }
    [Serializable] public sealed class WeaponBrand { public string? ShortName; public string? Name; public float WeightModifier; public float StabilityModifier; }
    [Serializable] public sealed class BarrelModel { public BarrelType Type; public int Lenght; public float TwistInCM; }
    [Serializable] public sealed class Barrel { public BarrelModel? Model; public WeaponBrand? Brand; public Caliber? Caliber; public float Weight; public float Cost; public float Accuracy; }
    [Serializable] public sealed class ActionModel { public string? ShortName; public string? Name; public float Accuracy; public ActionType Type; public float CostModifier; public float BaseWeight; }
    /// <summary>
    /// Inside the benchmark class this name hides the System.Action delegate.
    /// </summary>
    [Serializable] public sealed class Action { public float Cost; public WeaponBrand? Brand; public Caliber? Caliber; public ActionModel? Model; }
    [Serializable] public sealed class ScopeModel { public float Accuracy; public int MinZoom; public int MaxZoom; public float Weight; public float CostModifier; public string? Name; public string? ShortName; }
    [Serializable] public sealed class Scope { public ScopeModel? Model; public WeaponBrand? Brand; }

    [Serializable]
    public sealed class Rifle
    {
        public float BarrelEfficiency;
        /// <summary>
        /// Private, so Build can't set it in the object initializer and goes through SetName.
        /// </summary>
        private string? name;
        public Caliber? Caliber;
        public Action? ActionType;
        public Scope? Scope;
        public Barrel? Barrel;

        public void SetName(string? value) => name = value;
    }

    /// <summary>
    /// Both lists are null until assigned, so Build creates them before adding anything.
    /// </summary>
    [Serializable] public sealed class Inventory { public List<Ammo>? Ammos; public List<Rifle>? Guns; public double Money; }
#pragma warning restore CS0649
}
