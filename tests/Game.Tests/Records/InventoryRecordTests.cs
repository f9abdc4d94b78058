/*
 * Checks how the player's inventory is loaded from, and saved to, the settings key "i_d" as Base64
 * text of an encoded record. Load creates the starter record when the key is missing, and when the
 * value cannot be read it first copies that value to a backup key. Each load yields a separate
 * object graph, so a change lasts only once Save is called; many cases therefore load, change,
 * save and load again. StoredRecords.Codec is static, and one case swaps it, which the fixture's
 * reset undoes.
 */
using Engine.Diagnostics;
using Game.Ballistics;
using Game.frontend;

namespace Game.Tests.Records;

[Collection("Economy statics")]
public sealed class InventoryRecordTests : IDisposable
{
    readonly EconomyFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void First_load_writes_and_returns_the_starter_loadout()
    {
        Assert.False(fx.Store.HasKey("i_d"));
        var data = InventoryData.Load();

        Assert.True(fx.Store.HasKey("i_d"));
        Assert.Equal(1200, data.Money);
        // The expected gear is built anew while the loaded gear was decoded from the store, so
        // this passes only because cartridges and rifles compare by value.
        Assert.Equal([InventoryData.DefaultAmmo1(), InventoryData.DefaultAmmo2()], data.Ammos);
        Assert.NotEqual(data.Ammos[0], data.Ammos[1]);
        var gun = Assert.Single(data.Guns);
        Assert.Equal("Starter Rifle", gun.Name);
        Assert.Equal(InventoryData.DefaultGun(), gun);
        // Stored gear is a snapshot, even on the first run: no catalogue row is handed out.
        Assert.NotSame(BulletGenerator.RifleCalibers[3], gun.Caliber);
        Assert.NotSame(BulletGenerator.WeaponBrands[0], gun.Scope.Brand);
        Assert.NotSame(BulletGenerator.ScopeModels[1], gun.Scope.Model);
    }

    /// <summary>
    /// The constructor sets the money but leaves both lists null, so code that builds its own
    /// record must supply them, as ShoppedInventory does.
    /// </summary>
    [Fact]
    public void A_record_constructed_empty_has_money_and_no_lists()
    {
        var data = new InventoryData();
        Assert.Equal(1200, data.Money);
        Assert.Null(data.Ammos);
        Assert.Null(data.Guns);
    }

    /// <summary>
    /// The codec keeps object identity inside one record: the rifle, its action, its barrel and
    /// both cartridges come back with a single caliber object. Changing that caliber's CostFactor
    /// changes it for all of them, but not for the catalogue.
    /// </summary>
    [Fact]
    public void The_default_records_shared_rows_stay_shared_after_loading()
    {
        var data = InventoryData.Load();
        var gun = data.Guns[0];
        Assert.Same(gun.Caliber, gun.ActionType.Caliber);
        Assert.Same(gun.Caliber, gun.Barrel.Caliber);
        Assert.Same(gun.Caliber, data.Ammos[0].Caliber);
        Assert.Same(gun.Caliber, data.Ammos[1].Caliber);
        Assert.Same(gun.ActionType.Brand, gun.Scope.Brand);
        Assert.Same(gun.ActionType.Brand, gun.Barrel.Brand);
        Assert.NotSame(BulletGenerator.RifleMaterials[0], data.Ammos[0].Material);
    }

    [Fact]
    public void A_shop_rifle_refers_to_one_caliber_object_before_and_after_a_round_trip()
    {
        var caliber = BulletGenerator.RifleCalibers[9];
        var rifle = BulletGenerator.GetStandardRifle(caliber);
        Assert.Same(rifle.Caliber, rifle.ActionType.Caliber);
        var data = InventoryData.Load();
        data.Guns.Add(rifle);
        // Adding to the loaded list does not touch the store, so without this save the next load
        // would hold only the starter rifle and index 1 would be out of range.
        InventoryData.Save(data);

        var back = InventoryData.Load().Guns[1];
        Assert.Equal(rifle, back);
        // The bought rifle is cut loose from the catalogue by the round trip, while its own parts
        // still agree on one caliber.
        Assert.NotSame(caliber, back.Caliber);
        Assert.Same(back.Caliber, back.ActionType.Caliber);
        Assert.Same(back.Caliber, back.Barrel.Caliber);
        Assert.Equal(caliber.CostFactor, back.Caliber.CostFactor);
        Assert.Equal(rifle.Cost, back.Cost);
        Assert.Equal(rifle.BarrelEfficiency, back.BarrelEfficiency);
    }

    /// <summary>
    /// Independence has to reach nested objects too, hence the change to a caliber deep inside the
    /// first record as well as to its money.
    /// </summary>
    [Fact]
    public void Two_loads_are_independent_records()
    {
        var a = InventoryData.Load();
        var b = InventoryData.Load();
        a.Money = 5;
        a.Guns[0].Caliber.CostFactor = 99;
        Assert.Equal(1200, b.Money);
        Assert.NotEqual(99, b.Guns[0].Caliber.CostFactor);
    }

    /// <summary>
    /// Null here means that the name is never assigned. The last text mixes accents, doubled
    /// spaces, quotes and a character outside the 16-bit range, which takes two chars in a string.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("Ñandú  \"rifle\" \u00e9\U0001F600")]
    public void A_rifles_name_comes_back_as_it_was_stored(string? name)
    {
        var data = InventoryData.Load();
        var gun = BulletGenerator.GetStandardRifle(BulletGenerator.RifleCalibers[5]);
        if (name is not null)
            gun.Name = name;
        data.Guns.Add(gun);
        InventoryData.Save(data);

        var back = InventoryData.Load().Guns[1];
        Assert.Equal(gun.Name, back.Name);
        // The getter gives "Nameless" for an unset or empty name; the word is made on reading, so
        // it cannot tell whether the field itself was kept.
        Assert.Equal(string.IsNullOrEmpty(name) ? "Nameless" : name, back.Name);
        // The private field itself survives: re-encoding gives the same text.
        Assert.Equal(fx.Store.GetString("i_d"), InventoryData.SerializeToString(InventoryData.Load()));
    }

    /// <summary>
    /// The values show up any rounding or clamping on the way: 0.1 + 0.2 is 0.30000000000000004 and
    /// would turn into 0.3 if written with fewer digits, and a negative amount must stay negative.
    /// Comparing bit patterns allows no tolerance.
    /// </summary>
    [Theory]
    [InlineData(0.1 + 0.2)]
    [InlineData(1234.5678901234567)]
    [InlineData(-1e-300)]
    [InlineData(double.MaxValue)]
    public void Money_keeps_every_bit_of_a_double(double money)
    {
        var data = InventoryData.Load();
        data.Money = money;
        InventoryData.Save(data);
        Assert.Equal(BitConverter.DoubleToInt64Bits(money), BitConverter.DoubleToInt64Bits(InventoryData.Load().Money));
    }

    [Fact]
    public void The_starter_rifle_has_its_own_action_model_and_the_catalogue_row_keeps_its_accuracy()
    {
        // Read before the starter rifle is built, so that a write to the shared row during the
        // build would show up below.
        float catalogue = BulletGenerator.ActionGrip[0].Accuracy;
        var gun = InventoryData.DefaultGun();
        Assert.Equal(2.2f, gun.ActionType.Model.Accuracy);
        Assert.NotSame(BulletGenerator.ActionGrip[0], gun.ActionType.Model);
        Assert.Equal(catalogue, BulletGenerator.ActionGrip[0].Accuracy);
        // A shop action built from the same row must still have the catalogue's accuracy; had the
        // starter rifle's 2.2 been written into the shared model, it would appear here.
        var shop = BulletGenerator.GetActions(BulletGenerator.WeaponBrands[0], BulletGenerator.RifleCalibers[3])[0];
        Assert.Equal(catalogue, shop.Model.Accuracy);
        Assert.NotSame(InventoryData.DefaultGun(), InventoryData.DefaultGun());
    }

    /// <summary>
    /// The cases fail at different depths: text that is not Base64, valid Base64 whose bytes are no
    /// record, and a sound record of the wrong type.
    /// </summary>
    public static TheoryData<string, string> Unreadable => new()
    {
        { "not Base64", "this is *not* base64!" },
        { "empty", "" },
        { "random bytes", Convert.ToBase64String([0x00, 0x01, 0x02, 0x03, 0x04, 0x05, 0x06, 0x07]) },
        { "a preset list", Convert.ToBase64String(new NrbfRecordCodec().Encode(PresetData.Default())) },
        { "truncated", "" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_record_is_kept_aside_then_replaced_by_the_defaults(string what, string stored)
    {
        if (what == "truncated")
        {
            // Half of a real record is still valid Base64, so the failure has to come from the
            // decoder. The load also stores a good record, which the SetString below must
            // overwrite.
            var full = new NrbfRecordCodec().Encode(InventoryData.Load());
            stored = Convert.ToBase64String(full.AsSpan(0, full.Length / 2));
        }
        fx.Store.SetString("i_d", stored);

        var data = InventoryData.Load();

        Assert.Equal(1200, data.Money);
        Assert.Equal(2, data.Ammos.Count);
        Assert.NotEqual(stored, fx.Store.GetString("i_d"));
        // The second load reads the rewritten record. As the backups are counted after it, a
        // repeated backup would fail the check that there is just one.
        Assert.Equal(1200, InventoryData.Load().Money);
        string backup = Assert.Single(fx.BackupKeys("i_d"));
        // The backup holds the unreadable text character for character, so nothing of the player's
        // data is lost when the defaults take its place.
        Assert.Equal(stored, fx.Store.GetString(backup));
    }

    [Fact]
    public void A_stored_value_of_another_kind_is_kept_aside_too()
    {
        // The key holds an int where text is expected, so reading fails before any decoding; the
        // value still gets a backup key.
        fx.Store.SetInt("i_d", 42);
        Assert.Equal(1200, InventoryData.Load().Money);
        string backup = Assert.Single(fx.BackupKeys("i_d"));
        Assert.True(fx.Store.HasKey(backup));
    }

    [Fact]
    public void A_null_root_is_a_failure_and_saving_null_is_refused()
    {
        // A codec that decodes to nothing: the record layer must not take that for a record.
        StoredRecords.Codec = new NullCodec();
        fx.Store.SetString("i_d", "AAAA");
        Assert.Throws<InvalidDataException>(() => InventoryData.DeserializeFromString<InventoryData>("AAAA"));
        // The real codec must be back before the load below, which has to decode and write a
        // proper record.
        StoredRecords.Codec = new NrbfRecordCodec();

        // The smallest graph of a null record is refused by the reader as well.
        byte[] nullGraph = [0x00, 0x00, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, 0, 0, 0, 0, 0, 0, 0, 0x0A, 0x0B];
        Assert.ThrowsAny<Exception>(() => InventoryData.DeserializeFromString<InventoryData>(Convert.ToBase64String(nullGraph)));

        var data = InventoryData.Load();
        string before = fx.Store.GetString("i_d");
        // Only Load makes backups: the two failed DeserializeFromString calls above left none, and
        // the single one here is for the stored "AAAA".
        Assert.Single(fx.BackupKeys("i_d"));
        Assert.Equal(1200, data.Money);
        Assert.Throws<ArgumentNullException>(() => InventoryData.Save(null!));
        Assert.Throws<ArgumentNullException>(() => InventoryData.SerializeToString<InventoryData>(null!));
        // Null is refused before anything is written, so a failed save leaves the previous record
        // in place.
        Assert.Equal(before, fx.Store.GetString("i_d"));
    }

    /// <summary>
    /// Decodes any bytes to null, so the refusal can only come from the record layer's own check.
    /// </summary>
    sealed class NullCodec : IRecordCodec
    {
        public byte[] Encode(object record) => [];

        public object Decode(byte[] bytes, Type recordType) => null!;
    }

    [Fact]
    public void The_text_is_one_line_of_padded_standard_Base64()
    {
        InventoryData.Load();
        string text = fx.Store.GetString("i_d");
        Assert.Matches("^[A-Za-z0-9+/]+={0,2}$", text);
        // Base64 turns every three bytes into four characters and pads the last group. The check
        // also catches a final line feed, which the pattern's $ would let through.
        Assert.Equal(0, text.Length % 4);
    }

    /// <summary>
    /// WeaponDefinition occurs inside an inventory but is no record of its own, and PresetData is a
    /// record type that does not match this text. Both must throw rather than return a wrong
    /// object.
    /// </summary>
    [Fact]
    public void Decoding_as_an_unknown_record_type_fails()
    {
        string text = InventoryData.SerializeToString(InventoryData.Load());
        Assert.ThrowsAny<Exception>(() => InventoryData.DeserializeFromString<WeaponDefinition>(text));
        Assert.ThrowsAny<Exception>(() => InventoryData.DeserializeFromString<PresetData>(text));
    }
}
