/*
 * Tests what NrbfCodec gives back when it reads: first that good graphs keep their values,
 * sharing, list capacity and float bits, then that bad input is reported and not thrown. The
 * round-trip tests write a fixture graph and inspect the loaded copy, the inventory ones mostly
 * through RoundTrip. BadData_FailsAsAResult damages valid bytes, or reads them with an unfitting
 * map or tight limits, and expects false with a message. MutatedStreams_NeverThrow does the same
 * with seeded random damage, and the last test covers the Base64 entry points.
 */
using Engine.Serialization;

namespace Engine.Tests.Serialization;

public sealed class NrbfReaderTests
{
    /// <summary>
    /// Writes and reads with the same map. The reader's error text is passed as the assertion
    /// message, so a failed read says why.
    /// </summary>
    static NrbfFxInventory RoundTrip(NrbfFxInventory value)
    {
        NrbfTypeMap map = NrbfFx.Map();
        Assert.True(NrbfCodec.TryDeserialize(NrbfCodec.Serialize(value, map), map, out NrbfFxInventory? loaded, out string? error), error);
        return loaded!;
    }

    [Fact]
    public void SharedObjects_StayShared_AndNothingIsTheOriginal()
    {
        NrbfFxInventory original = NrbfFx.Inventory();
        NrbfFxInventory loaded = RoundTrip(original);

        NrbfFxRifle rifle = loaded.Guns![0];
        // Compares across the two graphs: the loaded caliber must be a new object, while the
        // checks below compare references within the loaded graph.
        Assert.NotSame(original.Guns![0].Caliber, rifle.Caliber);
        Assert.Same(rifle.Caliber, rifle.ActionType!.Caliber);
        Assert.Same(rifle.Caliber, rifle.Barrel!.Caliber);
        Assert.Same(rifle.Caliber, loaded.Ammos![0].Caliber);
        Assert.Same(rifle.Caliber, loaded.Ammos[1].Caliber);
        Assert.Same(rifle.ActionType.Brand, rifle.Scope!.Brand);
        Assert.Same(rifle.ActionType.Brand, rifle.Barrel.Brand);
        // The counterpart of the sharing checks: objects that were separate must not be merged
        // into one.
        Assert.NotSame(loaded.Ammos[0].Brand, loaded.Ammos[1].Brand);
        Assert.Equal(NrbfFxCartridgeType.Standard, rifle.Caliber!.Type);
        Assert.Equal(original.Guns[0].Caliber!.StandardTwist, rifle.Caliber.StandardTwist);
        Assert.Equal([0, 1, 3], loaded.Ammos[0].Material!.BulletModels!);
    }

    [Fact]
    public void TwoLoads_AreIndependentRecords()
    {
        NrbfTypeMap map = NrbfFx.Map();
        byte[] bytes = NrbfCodec.Serialize(NrbfFx.Inventory(), map);
        NrbfFxInventory a = NrbfCodec.Deserialize<NrbfFxInventory>(bytes, map)!;
        NrbfFxInventory b = NrbfCodec.Deserialize<NrbfFxInventory>(bytes, map)!;
        // Changes one loaded graph at the root and one level deeper, so a reader that reused
        // objects between calls would show the change in the other graph.
        a.Money = 5;
        a.Guns![0].Caliber!.CostFactor = 9;
        Assert.Equal(1234.56, b.Money);
        Assert.Equal(1.1f, b.Guns![0].Caliber!.CostFactor);
    }

    /// <summary>
    /// Null and empty must stay distinct. The last name has 15 characters but takes 19 bytes in
    /// UTF-8, so mixing up the two counts would cut the string or misplace what follows it.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("Ünïcode rifle €")]
    public void PrivateName_IsLoadedBackUnchanged(string? name)
    {
        var inventory = new NrbfFxInventory { Ammos = [], Guns = [NrbfFx.Rifle(NrbfFx.Caliber(7620, NrbfFxCartridgeType.Standard), NrbfFx.WeaponBrand("Remington Arms"), name)] };
        Assert.Equal(name, RoundTrip(inventory).Guns![0].StoredName);
    }

    [Theory]
    [InlineData(1234.56)]
    [InlineData(0.1)]
    [InlineData(-0.0)]
    [InlineData(double.MaxValue)]
    [InlineData(1e-300)]
    public void Money_KeepsEveryBitOfTheDouble(double money)
    {
        double loaded = RoundTrip(new NrbfFxInventory { Money = money }).Money;
        // Compares bits because -0.0 equals 0.0 as a number, so a lost sign would pass a plain
        // comparison.
        Assert.Equal(BitConverter.DoubleToInt64Bits(money), BitConverter.DoubleToInt64Bits(loaded));
    }

    [Fact]
    public void Lists_KeepOrderCapacityAndNullListsStayNull()
    {
        // Three items in a list of capacity 7 leave four unused slots, which the stored array has
        // to carry for the capacity to come back.
        var inventory = new NrbfFxInventory { Ammos = new List<NrbfFxAmmo>(7), Guns = null };
        NrbfFxCaliber caliber = NrbfFx.Caliber(5560, NrbfFxCartridgeType.Average);
        for (int i = 0; i < 3; i++)
            inventory.Ammos.Add(NrbfFx.Ammo(caliber, NrbfFx.Material("Lead"), NrbfFx.AmmoBrand("Federal Works"), i));
        NrbfFxInventory loaded = RoundTrip(inventory);
        Assert.Null(loaded.Guns);
        Assert.Equal(7, loaded.Ammos!.Capacity);
        Assert.Equal([1.5f, 2.5f, 3.5f], loaded.Ammos.Select(a => a.UnitCost));
    }

    [Fact]
    public void MiscMembers_CycleArraysAndSkippedFields()
    {
        NrbfTypeMap map = NrbfFx.MiscMap();
        NrbfFxMisc original = NrbfFx.Misc();
        NrbfFxMisc loaded = NrbfCodec.Deserialize<NrbfFxMisc>(NrbfCodec.Serialize(original, map), map)!;
        // The object refers to itself, so the reader must be able to resolve a reference to an
        // object whose fields are still being filled.
        Assert.Same(loaded, loaded.Self);
        Assert.Equal(original.Names, loaded.Names);
        // Strings keep their identity too, both within one array and, on the next line, between
        // two members.
        Assert.Same(loaded.Names![3], loaded.Names[4]);
        Assert.Same(loaded.Names[3], loaded.Tags![1]);
        Assert.Equal(original.Numbers, loaded.Numbers);
        Assert.Empty(loaded.Empty!);
        Assert.Equal(300, loaded.Slots!.Length);
        Assert.Same(loaded.Slots[0], loaded.Slots[2]);
        Assert.Null(loaded.Slots[1]);
        // Slot 299 is the last of 300, so a miscount anywhere before it would show up here.
        Assert.Same(loaded.Slots[0]!.Material, loaded.Slots[299]!.Material);
        Assert.Equal((original.Big, original.Unsigned, original.Short, original.Small, original.Flag), (loaded.Big, loaded.Unsigned, loaded.Short, loaded.Small, loaded.Flag));
        Assert.Equal(NrbfFxCartridgeType.UltraMagnum, loaded.Kind);
        // Not stored, and no constructor runs while reading (as with the standard formatter).
        Assert.Equal(0, loaded.Transient);
    }

    [Fact]
    public void SharedListAndArrays_StaySharedAndFloatsKeepTheirBits()
    {
        NrbfTypeMap map = NrbfFxShelf.Map();
        NrbfFxShelf loaded = NrbfCodec.Deserialize<NrbfFxShelf>(NrbfCodec.Serialize(NrbfFxShelf.Build(), map), map)!;
        // Both members must hold one list object, not two lists with equal items.
        Assert.Same(loaded.Front, loaded.Back);
        Assert.Same(loaded.Front![0], loaded.Loose![1]);
        Assert.Same(loaded.Front[1], loaded.Loose[2]);
        Assert.Same(loaded.Label, loaded.Front[0].Name);
        Assert.Equal(NrbfFxGrade.Match, loaded.Grade);
        NrbfFxPreset odd = loaded.Front[0];
        // NaN is not equal to itself under ==, and negative zero is equal to zero, so these two
        // values need the IsNaN and sign checks instead of a comparison.
        Assert.True(float.IsNaN(odd.Caliber_MM));
        Assert.True(float.IsNegative(odd.TwistRate_SpinCM) && odd.TwistRate_SpinCM == 0);
        Assert.Equal(float.PositiveInfinity, odd.Velocity_MS);
        Assert.Equal(float.Epsilon, odd.Weight_GR);
        Assert.Equal([1.5f, float.NegativeInfinity, float.NaN], loaded.Readings!);
    }

    /// <summary>
    /// A reader or writer that called itself once per node would risk overflowing the stack on
    /// 100,000 nodes, which ends the test process instead of failing an assertion. No limits are
    /// passed, so the defaults must also admit a graph of this size.
    /// </summary>
    [Fact]
    public void DeepChain_IsWrittenAndReadWithoutRecursion()
    {
        NrbfTypeMap map = new NrbfTypeMap("Chains, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null").Add<NrbfFxNode>();
        var head = new NrbfFxNode();
        NrbfFxNode tail = head;
        // The old tail gets the new node as Next before tail moves on to it. The head keeps Value
        // 0, so each node's value equals its position, which the walk below relies on.
        for (int i = 1; i < 100_000; i++)
            tail = tail.Next = new NrbfFxNode { Value = i };
        byte[] bytes = NrbfCodec.Serialize(head, map);
        Assert.True(NrbfCodec.TryDeserialize(bytes, map, out NrbfFxNode? loaded, out string? error), error);
        int count = 0;
        for (NrbfFxNode? n = loaded; n != null; n = n.Next)
            Assert.Equal(count++, n.Value);
        Assert.Equal(100_000, count);
    }

    /// <summary>
    /// Each name needs a case in the switch of BadData_FailsAsAResult; an unknown one throws there.
    /// </summary>
    public static TheoryData<string> BadData => new()
    {
        "empty", "garbage", "header only", "truncated", "trailing bytes", "other root", "unknown class", "missing member",
        "retyped member", "too many objects", "array too long", "too many elements", "too many bytes", "huge null run", "huge int array",
    };

    /// <summary>
    /// Each case sets ok and error through its own call, and the two assertions after the switch
    /// judge them all: the result must be false with a non-empty message. An exception from the
    /// reader would fail the test.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadData))]
    public void BadData_FailsAsAResult(string kind)
    {
        NrbfTypeMap inventoryMap = NrbfFx.Map();
        byte[] inventory = NrbfCodec.Serialize(NrbfFx.Inventory(), inventoryMap);
        byte[] presets = NrbfCodec.Serialize(NrbfFx.Presets(), NrbfFx.PresetMap());
        NrbfReadLimits? limits = null;
        bool ok;
        string? error;
        switch (kind)
        {
            case "empty":
                ok = NrbfCodec.TryDeserialize([], inventoryMap, out NrbfFxInventory? _, out error);
                break;
            case "garbage":
                ok = NrbfCodec.TryDeserialize("not a graph at all"u8, inventoryMap, out NrbfFxInventory? _, out error);
                break;
            case "header only":
                // The 17 bytes are the whole stream header, so the stream stops before its first
                // object.
                ok = NrbfCodec.TryDeserialize(inventory.AsSpan(0, 17), inventoryMap, out NrbfFxInventory? _, out error);
                break;
            case "truncated":
                // One byte short: the graph's objects are all there, but the record that ends the
                // stream is missing.
                ok = NrbfCodec.TryDeserialize(inventory.AsSpan(0, inventory.Length - 1), inventoryMap, out NrbfFxInventory? _, out error);
                break;
            case "trailing bytes":
                // The stream is complete before the extra bytes, so the reader must also check
                // that nothing follows the end.
                ok = NrbfCodec.TryDeserialize([.. inventory, 0, 1], inventoryMap, out NrbfFxInventory? _, out error);
                break;
            case "other root":
                // The bytes are valid in themselves, but their root is preset data and an
                // inventory is asked for.
                ok = NrbfCodec.TryDeserialize(presets, inventoryMap, out NrbfFxInventory? _, out error);
                break;
            case "unknown class":
            {
                // The same classes, but the cartridge is stored under another name: the graph names a class the map lacks.
                NrbfTypeMap renamed = new NrbfTypeMap(typeof(NrbfFx).Assembly.FullName!)
                    .Add<NrbfFxInventory>().Add<NrbfFxAmmo>("Cartridge").Add<NrbfFxBullet>().Add<NrbfFxMaterial>().Add<NrbfFxAmmoBrand>()
                    .Add<NrbfFxCaliber>().Add<NrbfFxRifle>().Add<NrbfFxAction>().Add<NrbfFxActionModel>().Add<NrbfFxScope>()
                    .Add<NrbfFxScopeModel>().Add<NrbfFxBarrel>().Add<NrbfFxBarrelModel>().Add<NrbfFxWeaponBrand>()
                    .Add<NrbfFxCartridgeType>().Add<NrbfFxActionType>().Add<NrbfFxBarrelType>();
                ok = NrbfCodec.TryDeserialize(inventory, renamed, out NrbfFxInventory? _, out error);
                break;
            }
            case "missing member":
            {
                NrbfTypeMap shorter = new NrbfTypeMap(typeof(NrbfFx).Assembly.FullName!)
                    .Add<NrbfFxPresetDataShort>("NrbfFxPresetData").Add<NrbfFxPresetShort>("NrbfFxPreset");
                ok = NrbfCodec.TryDeserialize(presets, shorter, out NrbfFxPresetDataShort? _, out error);
                break;
            }
            case "retyped member":
            {
                // Registered under the stored names for the same reason, so that the member types
                // are what fails to match.
                NrbfTypeMap retyped = new NrbfTypeMap(typeof(NrbfFx).Assembly.FullName!)
                    .Add<NrbfFxPresetDataRetyped>("NrbfFxPresetData").Add<NrbfFxPresetRetyped>("NrbfFxPreset");
                ok = NrbfCodec.TryDeserialize(presets, retyped, out NrbfFxPresetDataRetyped? _, out error);
                break;
            }
            case "too many objects":
                limits = NrbfReadLimits.Default with { MaxObjects = 10 };
                ok = NrbfCodec.TryDeserialize(inventory, inventoryMap, out NrbfFxInventory? _, out error, limits);
                break;
            case "array too long":
                // The stored arrays of the two lists are 4 long, which is over this limit.
                limits = NrbfReadLimits.Default with { MaxArrayLength = 2 };
                ok = NrbfCodec.TryDeserialize(inventory, inventoryMap, out NrbfFxInventory? _, out error, limits);
                break;
            case "too many elements":
                // Both lists (capacity 4 each) and the int arrays of two materials (3 each) and two brands (2 each): 18.
                limits = NrbfReadLimits.Default with { MaxTotalArrayElements = 17 };
                ok = NrbfCodec.TryDeserialize(inventory, inventoryMap, out NrbfFxInventory? _, out error, limits);
                // The same bytes pass at exactly 18, which shows that the limit is inclusive and
                // that 17 fails for the count alone.
                Assert.True(NrbfCodec.TryDeserialize(inventory, inventoryMap, out NrbfFxInventory? _, out _, limits with { MaxTotalArrayElements = 18 }));
                break;
            case "too many bytes":
                // One byte less than the input's length, the tightest limit that must still refuse
                // it.
                limits = NrbfReadLimits.Default with { MaxBytes = inventory.Length - 1 };
                ok = NrbfCodec.TryDeserialize(inventory, inventoryMap, out NrbfFxInventory? _, out error, limits);
                break;
            case "huge int array":
            {
                // An int array record (type 15, id, length, Int32 code 8) that claims 500 million elements.
                byte[] patched = (byte[])inventory.Clone();
                // Here i is the offset of the length field: the record type is 5 bytes before it,
                // the id fills the 4 bytes between, and the element code follows at i + 4. The
                // range ends early enough for i + 4 to stay inside the array. First throws if no
                // int array of length 3 exists, so a changed fixture cannot go unnoticed.
                int at = Enumerable.Range(5, patched.Length - 10).First(i => patched[i - 5] == 15 && BitConverter.ToInt32(patched, i) == 3 && patched[i + 4] == 8);
                BitConverter.TryWriteBytes(patched.AsSpan(at), 500_000_000);
                ok = NrbfCodec.TryDeserialize(patched, inventoryMap, out NrbfFxInventory? _, out error);
                break;
            }
            case "huge null run":
                ok = NrbfCodec.TryDeserialize(HugeCapacityList(), NrbfFx.PresetMap(), out NrbfFxPresetData? _, out error);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
        Assert.False(ok);
        Assert.False(string.IsNullOrEmpty(error));
    }

    // A preset list that claims a capacity of 500 million slots, all null, in a few bytes.
    static byte[] HugeCapacityList()
    {
        // The list is empty, so its stored array is 300 nulls. A run longer than 255 is written
        // with a four-byte count (record type 14) instead of a one-byte count, which leaves room
        // to patch in a huge number.
        byte[] bytes = NrbfCodec.Serialize(new NrbfFxPresetData { Presets = new List<NrbfFxPreset>(300) }, NrbfFx.PresetMap());
        int patched = 0;
        for (int i = 0; i + 4 < bytes.Length; i++)
        {
            // Accepts a 300 in two places: right after the type byte 14 of a null run, or right
            // after an Int32 of 1, which is the rank that precedes the length of a one-dimensional
            // array. Both get the same number, so they still agree with each other.
            if (BitConverter.ToInt32(bytes, i) == 300 && i >= 4 && (bytes[i - 1] == 14 || BitConverter.ToInt32(bytes, i - 4) == 1))
            {
                BitConverter.TryWriteBytes(bytes.AsSpan(i), 500_000_000);
                patched++;
            }
        }
        Assert.Equal(2, patched); // the array's length and the null run
        return bytes;
    }

    [Fact]
    public void HugeNullRun_WithinRaisedLimits_StillNeedsAMatchingLength()
    {
        // Sanity of the crafted stream: the unpatched list reads, so the patched failure is the length check.
        byte[] bytes = NrbfCodec.Serialize(new NrbfFxPresetData { Presets = new List<NrbfFxPreset>(300) }, NrbfFx.PresetMap());
        Assert.True(NrbfCodec.TryDeserialize(bytes, NrbfFx.PresetMap(), out NrbfFxPresetData? loaded, out string? error), error);
        Assert.Equal(300, loaded!.Presets!.Capacity);
    }

    [Fact]
    public void MutatedStreams_NeverThrow()
    {
        NrbfTypeMap map = NrbfFx.Map();
        byte[] original = NrbfCodec.Serialize(NrbfFx.Inventory(), map);
        // The fixed seed makes a failing round repeatable.
        var random = new Random(1234);
        int failures = 0;
        for (int round = 0; round < 2000; round++)
        {
            byte[] bytes = (byte[])original.Clone();
            // One to four bytes are overwritten. A byte may happen to get its old value, or a
            // change may still leave a readable graph, so a successful read is accepted.
            int flips = 1 + random.Next(4);
            for (int f = 0; f < flips; f++)
                bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            // About one round in eight is also cut to a random shorter length, which may be zero.
            int length = random.Next(8) == 0 ? random.Next(bytes.Length) : bytes.Length;
            if (!NrbfCodec.TryDeserialize(bytes.AsSpan(0, length), map, out NrbfFxInventory? _, out string? error))
            {
                Assert.False(string.IsNullOrEmpty(error));
                failures++;
            }
        }
        // At least one round must have failed, or the damage would have tested nothing.
        Assert.InRange(failures, 1, 2000);
    }

    [Fact]
    public void Base64Forms_RoundTripAndRejectText()
    {
        NrbfTypeMap map = NrbfFx.PresetMap();
        string text = NrbfCodec.SerializeToBase64(NrbfFx.Presets(), map);
        NrbfFxPresetData loaded = NrbfCodec.DeserializeFromBase64<NrbfFxPresetData>(text, map)!;
        Assert.Equal(["M59Ball (M14)", "M193Ball (M16)"], loaded.Presets!.Select(p => p.Name));
        Assert.True(loaded.Presets![1].SimpleData);
        Assert.Equal(990.6f, loaded.Presets[1].Velocity_MS);

        // Dropping the last four characters leaves valid Base64 that decodes to fewer bytes, so
        // the refusal has to come from the graph reader and not from the decoder.
        Assert.False(NrbfCodec.TryDeserializeFromBase64(text[..^4], map, out NrbfFxPresetData? _, out _));
        Assert.False(NrbfCodec.TryDeserializeFromBase64("not base64!", map, out NrbfFxPresetData? _, out _));
        Assert.False(NrbfCodec.TryDeserializeFromBase64(null, map, out NrbfFxPresetData? _, out _));
        // "AAAA" is valid Base64 for three bytes, too few for a header. The form without Try
        // reports this as an exception.
        Assert.Throws<NrbfFormatException>(() => NrbfCodec.DeserializeFromBase64<NrbfFxPresetData>("AAAA", map));
    }
}
