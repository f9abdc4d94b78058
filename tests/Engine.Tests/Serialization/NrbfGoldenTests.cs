/*
 * Checks the bytes of NrbfCodec against BinaryFormatter over a set of named object graphs. Each
 * theory takes a name from Graphs, has Build make a new graph for it and lets MapFor choose the
 * type map by the root's runtime type. One theory then compares the written bytes, one reads our
 * bytes back and writes them again, and one feeds the formatter's bytes to our reader. Two facts
 * go further: the formatter reads our bytes, and the library name is swapped to show where it
 * lands in the stream.
 */
#pragma warning disable SYSLIB0011 // the reference formatter is the oracle of these tests only
using System.Runtime.Serialization.Formatters.Binary;
using Engine.Serialization;

namespace Engine.Tests.Serialization;

/// <summary>
/// Our writer against the reference binary formatter: for the same graph the bytes must be equal, and a graph
/// read back by our reader must write the same bytes again (every field, list capacity and change counter,
/// and every shared object survived).
/// </summary>
public sealed class NrbfGoldenTests
{
    /// <summary>
    /// Each name needs an arm in Build, which throws on a name it does not know.
    /// </summary>
    public static TheoryData<string> Graphs => new()
    {
        "inventory", "presets", "misc", "large", "empty lists", "null lists", "nameless rifles", "scopeless rifle", "shelf",
    };

    static object Build(string graph) => graph switch
    {
        "inventory" => NrbfFx.Inventory(),
        "presets" => NrbfFx.Presets(),
        "misc" => NrbfFx.Misc(),
        "large" => NrbfFx.LargeInventory(50, 200),
        "empty lists" => new NrbfFxInventory { Ammos = [], Guns = [] },
        "null lists" => new NrbfFxInventory(),
        "nameless rifles" => NamelessRifles(),
        "shelf" => NrbfFxShelf.Build(),
        "scopeless rifle" => new NrbfFxInventory
        {
            Ammos = new List<NrbfFxAmmo>(10),
            Guns = [NrbfFx.Rifle(NrbfFx.Caliber(5560, NrbfFxCartridgeType.Average), NrbfFx.WeaponBrand("Sako Works"), "Light", withScope: false)],
        },
        _ => throw new ArgumentOutOfRangeException(nameof(graph)),
    };

    /// <summary>
    /// The rifles share one caliber and one brand and differ in the name alone, null against empty,
    /// so the two must be written as different records.
    /// </summary>
    static NrbfFxInventory NamelessRifles()
    {
        NrbfFxCaliber caliber = NrbfFx.Caliber(7620, NrbfFxCartridgeType.Standard);
        NrbfFxWeaponBrand brand = NrbfFx.WeaponBrand("Remington Arms");
        return new NrbfFxInventory { Ammos = [], Guns = [NrbfFx.Rifle(caliber, brand, null), NrbfFx.Rifle(caliber, brand, "")] };
    }

    /// <summary>
    /// The last arm serves the inventory graphs. A graph with a new root type needs an arm here and
    /// in the type switches of the two reading theories.
    /// </summary>
    static NrbfTypeMap MapFor(object graph) => graph switch
    {
        NrbfFxPresetData => NrbfFx.PresetMap(),
        NrbfFxMisc => NrbfFx.MiscMap(),
        NrbfFxShelf => NrbfFxShelf.Map(),
        _ => NrbfFx.Map(),
    };

    internal static byte[] Reference(object graph)
    {
        // The switch is process-wide and must be set before the formatter runs: where it is off,
        // the formatter throws NotSupportedException instead of serializing.
        AppContext.SetSwitch("System.Runtime.Serialization.EnableUnsafeBinaryFormatterSerialization", true);
        using var stream = new MemoryStream();
        new BinaryFormatter().Serialize(stream, graph);
        return stream.ToArray();
    }

    internal static object ReferenceRead(byte[] bytes)
    {
        AppContext.SetSwitch("System.Runtime.Serialization.EnableUnsafeBinaryFormatterSerialization", true);
        using var stream = new MemoryStream(bytes);
        return new BinaryFormatter().Deserialize(stream);
    }

    internal static void AssertSameBytes(byte[] expected, byte[] actual)
    {
        int n = Math.Min(expected.Length, actual.Length);
        int at = 0;
        while (at < n && expected[at] == actual[at])
            at++;
        // When one array is a prefix of the other, the loop stops at the shorter length, so the
        // lengths must be compared as well.
        if (at == n && expected.Length == actual.Length)
            return;
        // The dump starts up to 16 bytes before the difference: for offset 20 it covers bytes 4 to
        // 51, or fewer where the array ends sooner.
        int from = Math.Max(0, at - 16);
        Assert.Fail($"Bytes differ at offset {at} (lengths {expected.Length} and {actual.Length}).\n" +
            $"expected: {Convert.ToHexString(expected.AsSpan(from, Math.Min(48, expected.Length - from)))}\n" +
            $"actual:   {Convert.ToHexString(actual.AsSpan(from, Math.Min(48, actual.Length - from)))}");
    }

    [Theory]
    [MemberData(nameof(Graphs))]
    public void Writer_EmitsTheReferenceFormattersBytes(string graph)
    {
        object value = Build(graph);
        AssertSameBytes(Reference(value), NrbfCodec.Serialize(value, MapFor(value)));
    }

    [Theory]
    [MemberData(nameof(Graphs))]
    public void ReadBack_WritesTheSameBytesAgain(string graph)
    {
        object value = Build(graph);
        NrbfTypeMap map = MapFor(value);
        byte[] first = NrbfCodec.Serialize(value, map);
        // Deserialize takes the root type as a type argument, so the runtime type has to be turned
        // into a static one here.
        object? loaded = value switch
        {
            NrbfFxPresetData => NrbfCodec.Deserialize<NrbfFxPresetData>(first, map),
            NrbfFxMisc => NrbfCodec.Deserialize<NrbfFxMisc>(first, map),
            NrbfFxShelf => NrbfCodec.Deserialize<NrbfFxShelf>(first, map),
            _ => NrbfCodec.Deserialize<NrbfFxInventory>(first, map),
        };
        Assert.NotNull(loaded);
        // Without this check, a reader that handed back the same object would pass the byte
        // comparison below.
        Assert.NotSame(value, loaded);
        AssertSameBytes(first, NrbfCodec.Serialize(loaded, map));
    }

    [Theory]
    [MemberData(nameof(Graphs))]
    public void Reader_ReadsTheReferenceFormattersBytes(string graph)
    {
        object value = Build(graph);
        NrbfTypeMap map = MapFor(value);
        byte[] reference = Reference(value);
        // Success is all that is asserted here. The contents are covered by the other two
        // theories, which show that our bytes equal these and survive a read.
        Assert.True(value switch
        {
            NrbfFxPresetData => NrbfCodec.TryDeserialize(reference, map, out NrbfFxPresetData? _, out _),
            NrbfFxMisc => NrbfCodec.TryDeserialize(reference, map, out NrbfFxMisc? _, out _),
            NrbfFxShelf => NrbfCodec.TryDeserialize(reference, map, out NrbfFxShelf? _, out _),
            _ => NrbfCodec.TryDeserialize(reference, map, out NrbfFxInventory? _, out _),
        });
    }

    [Fact]
    public void ReferenceFormatter_ReadsOurBytesWithSharingIntact()
    {
        var loaded = (NrbfFxInventory)ReferenceRead(NrbfCodec.Serialize(NrbfFx.Inventory(), NrbfFx.Map()));
        NrbfFxRifle rifle = loaded.Guns![0];
        Assert.Same(rifle.Caliber, rifle.ActionType!.Caliber);
        Assert.Same(rifle.Caliber, rifle.Barrel!.Caliber);
        Assert.Same(rifle.Caliber, loaded.Ammos![1].Caliber);
        Assert.Equal(1234.56, loaded.Money);
    }

    [Fact]
    public void GameLikeLibraryName_IsTheOnlyLibraryWritten()
    {
        const string library = "GameData, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
        byte[] ours = NrbfCodec.Serialize(NrbfFx.Inventory(), NrbfFx.Map(library));
        // Also written by our writer, but under the map's default library, to give a length to
        // compare with.
        byte[] reference = NrbfCodec.Serialize(NrbfFx.Inventory(), NrbfFx.Map());
        // The library name is written in the library record (after the 17-byte header, the record type, the id
        // and the length) and inside the element names of the lists; nothing else changes.
        string referenceLibrary = typeof(NrbfFx).Assembly.FullName!;
        string text = System.Text.Encoding.UTF8.GetString(ours);
        int uses = text.Split(library).Length - 1;
        // This sum holds while the length prefixes keep their size. Strings up to 127 bytes take a
        // one-byte prefix, and the rifle list's name, 113 bytes here, stays below that.
        Assert.Equal(reference.Length + uses * (library.Length - referenceLibrary.Length), ours.Length);
        // Offset 23 is 17 header bytes, 1 for the record type, 4 for the id and 1 for the length.
        Assert.Equal(library, System.Text.Encoding.UTF8.GetString(ours, 23, library.Length));
        Assert.Contains("System.Collections.Generic.List`1[[NrbfFxRifle, " + library + "]]", text);
        Assert.DoesNotContain(referenceLibrary, text);
        Assert.True(NrbfCodec.TryDeserialize(ours, NrbfFx.Map(library), out NrbfFxInventory? loaded, out string? error), error);
        Assert.Equal("Starter Rifle", loaded!.Guns![0].StoredName);
        // The library is a label, not part of a class's identity: a map under another library reads the record.
        Assert.True(NrbfCodec.TryDeserialize(ours, NrbfFx.Map(), out loaded, out error), error);
    }
}
