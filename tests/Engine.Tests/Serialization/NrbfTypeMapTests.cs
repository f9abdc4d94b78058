/*
 * Tests the rules of NrbfTypeMap, the list of classes that NrbfCodec may write and read. Some
 * mistakes are refused by Add itself, while field types are checked when the codec first uses the
 * map, after which the map is closed to additions. Mistakes in a map or in the requested root
 * throw even from the Try methods, unlike bad data. The Holster test shows which class names end
 * up in the bytes.
 */
using Engine.Serialization;

namespace Engine.Tests.Serialization;

public sealed class NrbfTypeMapTests
{
    const string Library = "GameData, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    public static TheoryData<string> BadMaps => new()
    {
        "not serializable", "derived class", "object field", "duplicate type", "duplicate name", "qualified name", "struct", "generic",
    };

    [Theory]
    [MemberData(nameof(BadMaps))]
    public void BadRegistrations_AreRefusedLoudly(string kind)
    {
        var map = new NrbfTypeMap(Library);
        // The arms only build delegates, which run inside ThrowsAny below. An unknown kind throws
        // from the switch itself, so it cannot pass for an expected refusal.
        Action act = kind switch
        {
            "not serializable" => () => map.Add<NrbfFxNotSerializable>(),
            "derived class" => () => map.Add<NrbfFxDerived>(),
            // Fields are checked at first use, when the whole allow-list is known.
            "object field" => () => NrbfCodec.Serialize(new NrbfFxObjectField(), map.Add<NrbfFxObjectField>()),
            "duplicate type" => () => map.Add<NrbfFxNode>().Add<NrbfFxNode>(),
            "duplicate name" => () => map.Add<NrbfFxNode>().Add<NrbfFxCaliber>("NrbfFxNode"),
            "qualified name" => () => map.Add<NrbfFxNode>("Game.Node, Game"),
            "struct" => () => map.Add<DateTime>(),
            "generic" => () => map.Add<List<NrbfFxNode>>(),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        Assert.ThrowsAny<Exception>(act);
    }

    [Fact]
    public void FieldOfAnUnlistedClass_MakesTheMapUnusable()
    {
        // NrbfFxAmmo refers to classes this map does not list.
        NrbfTypeMap map = new NrbfTypeMap(Library).Add<NrbfFxAmmo>();
        var first = Assert.Throws<InvalidOperationException>(() => NrbfCodec.Serialize(new NrbfFxAmmo(), map));
        Assert.Contains("Design", first.Message);
        // The map stays unusable after the first failure. The empty input would give false with a
        // good map, so the exception shows that the map is checked before the data.
        Assert.Throws<InvalidOperationException>(() => NrbfCodec.TryDeserialize([], map, out NrbfFxAmmo? _, out _));
    }

    [Fact]
    public void GraphHoldingAnUnlistedRoot_IsRefused()
    {
        Assert.Throws<ArgumentException>(() => NrbfCodec.Serialize(new NrbfFxNode(), NrbfFx.Map()));
        // Asking for an unlisted root throws as well, although empty data alone would be reported
        // as false.
        Assert.Throws<ArgumentException>(() => NrbfCodec.TryDeserialize([], NrbfFx.Map(), out NrbfFxNode? _, out _));
    }

    [Serializable]
    public sealed class Holster
    {
        public int Slots;
        public string? Label;
    }

    [Fact]
    public void NamespacedClasses_AreWrittenUnderTheirPlainOrGivenNames()
    {
        byte[] plain = NrbfCodec.Serialize(new Holster { Slots = 3, Label = "Belt" }, new NrbfTypeMap(Library).Add<Holster>());
        string text = System.Text.Encoding.UTF8.GetString(plain);
        // The first character is the string's length prefix, 7 for "Holster" and 11 (hex B) for
        // "GearHolster" below. Matching it proves that no namespace or outer class precedes the
        // name.
        Assert.Contains("\u0007Holster", text);
        Assert.DoesNotContain("NrbfTypeMapTests", text);

        NrbfTypeMap renamed = new NrbfTypeMap(Library).Add<Holster>("GearHolster");
        byte[] named = NrbfCodec.Serialize(new Holster { Slots = 3, Label = "Belt" }, renamed);
        Assert.Contains("\u000BGearHolster", System.Text.Encoding.UTF8.GetString(named));
        Assert.Equal(3, NrbfCodec.Deserialize<Holster>(named, renamed)!.Slots);
        // The class is the same, but these bytes call it "Holster", a name the renamed map does
        // not hold: classes are found by stored name.
        Assert.False(NrbfCodec.TryDeserialize(plain, renamed, out Holster? _, out _));
    }

    [Fact]
    public void MapInUse_CannotGrow()
    {
        NrbfTypeMap map = NrbfFx.PresetMap();
        // This first use is what closes the map.
        NrbfCodec.Serialize(NrbfFx.Presets(), map);
        Assert.Throws<InvalidOperationException>(() => map.Add<NrbfFxNode>());
    }
}
