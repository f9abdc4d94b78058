using System.Runtime.Serialization.Formatters.Binary;
using Engine.Serialization;
using Game.Ballistics;
using Game.frontend;

namespace Game.Tests.Records;

/// <summary>
/// Our record codec against the reference binary formatter (told to name the game's classes as our
/// writer does): the bytes of the same record must be equal, and a record read back must write the
/// same bytes again, so nothing (list capacities and change counters included) is lost on the way.
/// </summary>
[Collection("Economy statics")]
public sealed class GoldenRecordTests : IDisposable
{
    readonly EconomyFixture fx = new();

    public void Dispose() => fx.Dispose();

    // The reference formatter names classes by their full names in their real assembly (a binder does not
    // reach every name it writes), so the oracle runs are compared with our writer told to name them the
    // same way. The stored form differs from these bytes only in those names.
    static readonly string RealLibrary = typeof(InventoryData).Assembly.FullName!;
    static readonly NrbfTypeMap InventoryOracleNames = NrbfRecordCodec.CreateInventoryMap(RealLibrary, t => t.FullName!);
    static readonly NrbfTypeMap PresetOracleNames = NrbfRecordCodec.CreatePresetMap(RealLibrary, t => t.FullName!);

    static byte[] Reference(object graph)
    {
        using var stream = new MemoryStream();
        new BinaryFormatter().Serialize(stream, graph);
        return stream.ToArray();
    }

    static byte[] OursNamedLikeTheOracle(object graph) =>
        NrbfCodec.Serialize(graph, graph is PresetData ? PresetOracleNames : InventoryOracleNames);

    static void AssertSameBytes(byte[] expected, byte[] actual)
    {
        int n = Math.Min(expected.Length, actual.Length), at = 0;
        while (at < n && expected[at] == actual[at])
            at++;
        if (at == n && expected.Length == actual.Length)
            return;
        int from = Math.Max(0, at - 16);
        Assert.Fail($"Bytes differ at offset {at} (lengths {expected.Length} and {actual.Length}).\n" +
            $"expected: {Convert.ToHexString(expected.AsSpan(from, Math.Min(64, expected.Length - from)))}\n" +
            $"actual:   {Convert.ToHexString(actual.AsSpan(from, Math.Min(64, actual.Length - from)))}");
    }

    public static TheoryData<string> Records => new() { "default inventory", "default presets", "shopped inventory", "emptied presets", "odd presets" };

    static object Build(string name)
    {
        switch (name)
        {
            case "default inventory":
                return typeof(InventoryData).GetMethod("Default", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.Invoke(null, null)!;
            case "default presets":
                return PresetData.Default();
            case "shopped inventory":
                return Fixtures.ShoppedInventory(rifles: 6, cartridges: 15);
            case "emptied presets":
                var emptied = PresetData.Default();
                emptied.Presets.Clear();
                return emptied;
            default:
                var odd = PresetData.Default();
                odd.Presets.Add(new Preset(null, float.NaN, -0f, float.Epsilon, float.MaxValue, 1e-30f, 3.14159274f, true));
                odd.Presets.Add(new Preset("", 1, 2, 3, 4, 5, 6, false));
                odd.Presets[0] = new Preset("M59Ball (M14)", 7, 7, 7, 7, 7, 7, true);
                odd.Presets.RemoveAt(1);
                return odd;
        }
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void Our_bytes_are_the_reference_formatters(string name)
    {
        object record = Build(name);
        AssertSameBytes(Reference(record), OursNamedLikeTheOracle(record));
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_read_back_writes_the_same_bytes(string name)
    {
        object record = Build(name);
        var codec = new NrbfRecordCodec();
        byte[] bytes = codec.Encode(record);
        object back = codec.Decode(bytes, record.GetType());
        AssertSameBytes(bytes, codec.Encode(back));
        AssertSameBytes(Reference(back), OursNamedLikeTheOracle(back));
    }

    static byte[] Prefixed(string text)
    {
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true))
            writer.Write(text); // a 7-bit length prefix and UTF-8, as the format writes names
        return stream.ToArray();
    }

    static byte[] Replace(byte[] bytes, byte[] from, byte[] to)
    {
        var result = new List<byte>(bytes.Length);
        for (int i = 0; i < bytes.Length;)
        {
            if (i + from.Length <= bytes.Length && bytes.AsSpan(i, from.Length).SequenceEqual(from))
            {
                result.AddRange(to);
                i += from.Length;
            }
            else
                result.Add(bytes[i++]);
        }
        return result.ToArray();
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void The_stored_bytes_differ_from_the_reference_formatters_only_in_the_names(string name)
    {
        object record = Build(name);
        bool presets = record is PresetData;
        byte[] oracle = Reference(record);
        var types = (presets ? NrbfRecordCodec.PresetMap : NrbfRecordCodec.InventoryMap).Types;
        // List names first: they hold the element's qualified name.
        foreach (var type in types.Where(t => t.IsClass))
            oracle = Replace(oracle,
                Prefixed("System.Collections.Generic.List`1[[" + type.FullName + ", " + RealLibrary + "]]"),
                Prefixed("System.Collections.Generic.List`1[[" + type.Name + ", " + NrbfRecordCodec.LibraryName + "]]"));
        foreach (var type in types)
        {
            oracle = Replace(oracle, Prefixed(type.FullName + "[]"), Prefixed(type.Name + "[]"));
            oracle = Replace(oracle, Prefixed(type.FullName!), Prefixed(type.Name));
        }
        oracle = Replace(oracle, Prefixed(RealLibrary), Prefixed(NrbfRecordCodec.LibraryName));
        AssertSameBytes(oracle, new NrbfRecordCodec().Encode(record));
    }

    [Fact]
    public void The_stored_default_inventory_text_is_the_reference_formatters()
    {
        InventoryData.Load();
        PresetData.Load();
        var codec = new NrbfRecordCodec();
        var inventory = codec.Decode(Convert.FromBase64String(fx.Store.GetString("i_d")), typeof(InventoryData));
        var presets = codec.Decode(Convert.FromBase64String(fx.Store.GetString("p_id")), typeof(PresetData));
        AssertSameBytes(Reference(Build("default inventory")), OursNamedLikeTheOracle(inventory));
        AssertSameBytes(Reference(PresetData.Default()), OursNamedLikeTheOracle(presets));
        // The stored text names every class plainly in the one stored library, and nothing else.
        string stored = System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(fx.Store.GetString("i_d")));
        Assert.Contains(NrbfRecordCodec.LibraryName, stored);
        Assert.DoesNotContain("Game.", stored);
        Assert.DoesNotContain(RealLibrary, stored);
    }
}

/// <summary>Gear graphs shared by the record tests and the benchmarks' shapes.</summary>
static class Fixtures
{
    /// <summary>An inventory of shop rifles and catalogue cartridges over several calibers, brands and parts.</summary>
    public static InventoryData ShoppedInventory(int rifles, int cartridges)
    {
        var data = new InventoryData { Ammos = [], Guns = [], Money = 123456.78 };
        var ammos = BulletGenerator.GenerateRifleAmmos();
        for (int i = 0; i < cartridges; i++)
            data.Ammos.Add(ammos[(i * 97) % ammos.Length]);
        for (int i = 0; i < rifles; i++)
        {
            var caliber = BulletGenerator.RifleCalibers[i % BulletGenerator.RifleCalibers.Length];
            var brand = BulletGenerator.WeaponBrands[i % BulletGenerator.WeaponBrands.Length];
            var action = BulletGenerator.GetActions(brand, caliber)[i % BulletGenerator.ActionGrip.Length];
            var scope = BulletGenerator.GetScopes(brand)[i % BulletGenerator.ScopeModels.Length];
            var barrel = new BarrelModel(caliber.StandardBarrelLenght + 2 * (i % 3), caliber.StandardTwist, (BarrelType)(i % 3)).GetInstance(caliber, brand);
            var gun = new WeaponDefinition(caliber, action, scope, barrel);
            if (i % 2 == 0)
                gun.Name = "Rifle " + i;
            data.Guns.Add(gun);
        }
        return data;
    }
}
