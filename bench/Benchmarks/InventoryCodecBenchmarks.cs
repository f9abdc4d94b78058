using BenchmarkDotNet.Attributes;
using Engine;
using Game.Ballistics;
using Game.frontend;

namespace Benchmarks;

/// <summary>
/// The stored-record codec on a large inventory: 50 rifles (varied calibers, brands, actions, scopes,
/// barrels) and 200 catalogue cartridges. Every inventory operation decodes and encodes the whole
/// record once, and a shop tap triggers one such operation. Goal: a load and save of this inventory
/// (ten times a long career's) within 2 ms, so a purchase never stalls a frame at 30 fps. Measured on
/// the development machine: encode 0.2 ms, decode 0.8 ms, load and save with Base64 1.1 ms.
/// </summary>
[MemoryDiagnoser]
public class InventoryCodecBenchmarks
{
    readonly NrbfRecordCodec codec = new();
    InventoryData inventory = null!;
    byte[] bytes = null!;
    World world = null!;

    [GlobalSetup]
    public void Setup()
    {
        inventory = new InventoryData { Ammos = [], Guns = [], Money = 98765.43 };
        var ammos = BulletGenerator.GenerateRifleAmmos();
        for (int i = 0; i < 200; i++)
            inventory.Ammos.Add(ammos[(i * 37) % ammos.Length]);
        for (int i = 0; i < 50; i++)
        {
            var caliber = BulletGenerator.RifleCalibers[i % BulletGenerator.RifleCalibers.Length];
            var brand = BulletGenerator.WeaponBrands[i % BulletGenerator.WeaponBrands.Length];
            var action = BulletGenerator.GetActions(brand, caliber)[i % BulletGenerator.ActionGrip.Length];
            var scope = BulletGenerator.GetScopes(brand)[i % BulletGenerator.ScopeModels.Length];
            var barrel = new BarrelModel(caliber.StandardBarrelLenght + 2 * (i % 4), caliber.StandardTwist, (BarrelType)(i % 3)).GetInstance(caliber, brand);
            inventory.Guns.Add(new WeaponDefinition(caliber, action, scope, barrel) { Name = "Rifle " + i });
        }
        bytes = codec.Encode(inventory);

        world = new World();
        StoredRecords.Codec = codec;
        InventoryData.Save(inventory);
    }

    /// <summary>The graph to bytes.</summary>
    [Benchmark]
    public byte[] Encode() => codec.Encode(inventory);

    /// <summary>Bytes to a fresh graph with its shared rows.</summary>
    [Benchmark]
    public object Decode() => codec.Decode(bytes, typeof(InventoryData));

    /// <summary>What one inventory operation costs: load from the store's Base64 text, save it back.</summary>
    [Benchmark]
    public double LoadAndSave()
    {
        world.MakeCurrent();
        var data = InventoryData.Load();
        InventoryData.Save(data);
        return data.Money;
    }
}
