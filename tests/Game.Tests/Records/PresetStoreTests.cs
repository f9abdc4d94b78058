/*
 * Checks the player's preset list, its stored form, and the fixed bullet catalogue.
 * Preset_Persistance adds, updates and removes by name and keeps a cached list, while PresetData
 * reads and writes the record under "p_id". Tests change the list through the first and verify it
 * through the second, clearing the cache where the stored form is what matters. When the key is
 * absent or its text cannot be read, the two default presets take its place. The catalogue is
 * separate from that record and is not written to the store.
 */
using Game.frontend;

namespace Game.Tests.Records;

[Collection("Economy statics")]
public sealed class PresetStoreTests : IDisposable
{
    readonly EconomyFixture fx = new();

    public void Dispose() => fx.Dispose();

    string Stored => fx.Store.GetString("p_id");

    /// <summary>
    /// Preset.ToString gives the name, so this compares lists by name and order.
    /// </summary>
    static string[] Names(IEnumerable<Preset> presets) => presets.Select(p => p.ToString()).ToArray();

    [Fact]
    public void First_use_writes_the_two_defaults()
    {
        // The key must be missing at first, otherwise the check after the call would not show that
        // reading the list wrote it.
        Assert.False(fx.Store.HasKey("p_id"));
        var presets = Preset_Persistance.GetPresets();
        Assert.True(fx.Store.HasKey("p_id"));
        Assert.Equal(["M59Ball (M14)", "M193Ball (M16)"], Names(presets));
        var m193 = presets[1];
        Assert.Equal((5.56f, 22f, 990.6f, 0.126f, 19.3f, 3.63f, false),
            (m193.Caliber_MM, m193.TwistRate_SpinCM, m193.Velocity_MS, m193.Coefficient_G7, m193.BulletLength_MM, m193.Weight_GR, m193.SimpleData));
    }

    [Fact]
    public void Adding_a_stored_name_is_refused_and_updating_with_it_replaces_all_values()
    {
        Preset_Persistance.GetPresets();
        string before = Stored;
        // The name matches the first default and the numbers 1 to 6 all differ, so two fields
        // swapped on the way to the store would show up.
        var changed = new Preset("M59Ball (M14)", 1, 2, 3, 4, 5, 6, true);

        Preset_Persistance.TryAddPreset(changed);
        Assert.Equal(before, Stored);
        Assert.Equal([EconomyFixture.Text(DialogTextType.DuplicatedName)], fx.Messages);
        // Clears the refusal from the open dialogs, so the next check sees the update message
        // alone.
        fx.CloseAll();

        Preset_Persistance.TryUpdatePreset(changed);
        Assert.Equal([EconomyFixture.Text(DialogTextType.UpdateCompleted)], fx.Messages);
        Preset_Persistance.ResetCache();
        // The updated preset keeps its place at index 0, and the count stays at two, so nothing
        // was appended.
        var first = PresetData.Load().Presets[0];
        Assert.Equal((1f, 2f, 3f, 4f, 5f, 6f, true),
            (first.Caliber_MM, first.TwistRate_SpinCM, first.Velocity_MS, first.Coefficient_G7, first.BulletLength_MM, first.Weight_GR, first.SimpleData));
        Assert.Equal(2, PresetData.Load().Presets.Count);
    }

    [Fact]
    public void Names_compare_case_sensitively()
    {
        // The name differs from the first default in letter case only and is therefore added as a
        // third entry.
        Preset_Persistance.TryAddPreset(new Preset("m59ball (m14)", 7.62f, 30, 853, 0.2f, 28, 9, false));
        Assert.Equal([EconomyFixture.Text(DialogTextType.ItemAdded)], fx.Messages);
        Assert.Equal(["M59Ball (M14)", "M193Ball (M16)", "m59ball (m14)"], Names(PresetData.Load().Presets));
    }

    [Fact]
    public void Updating_or_removing_an_unknown_name_is_refused()
    {
        Preset_Persistance.GetPresets();
        string before = Stored;
        Preset_Persistance.TryUpdatePreset(new Preset("Nobody", 1, 1, 1, 1, 1, 1, false));
        // The default is spelled "M193Ball (M16)", so this capitalised form matches nothing.
        Preset_Persistance.TryRemovePreset(new Preset("M193BALL (M16)", 1, 1, 1, 1, 1, 1, false));
        Assert.Equal(before, Stored);
        Assert.Equal(2, fx.Messages.Count(m => m == EconomyFixture.Text(DialogTextType.CantFindItemWithThisName)));
    }

    [Fact]
    public void An_emptied_list_stays_empty_after_a_restart()
    {
        // Presets are matched by name, so a newly obtained default removes the stored one.
        Preset_Persistance.TryRemovePreset(PresetData.DefaultPreset2());
        Preset_Persistance.TryRemovePreset(PresetData.DefaultPreset1());
        Assert.Equal(2, fx.Messages.Count(m => m == EconomyFixture.Text(DialogTextType.DeletitionCompleted)));

        // Dropping the cache stands for a restart. A stored empty list must stay distinct from a
        // missing record, which would bring the defaults back.
        Preset_Persistance.ResetCache();
        Assert.Empty(Preset_Persistance.GetPresets());
        Assert.Empty(Preset_Persistance.ReadOnlyLatestData.Presets);
        Assert.Empty(fx.BackupKeys("p_id"));
    }

    [Theory]
    [InlineData("not base64 at all")]
    [InlineData("AAAAAAAA")]
    public void An_unreadable_list_is_kept_aside_and_replaced_by_the_defaults(string text)
    {
        fx.Store.SetString("p_id", text);
        Assert.Equal(["M59Ball (M14)", "M193Ball (M16)"], Names(Preset_Persistance.GetPresets()));
        // The text moves unchanged to a single backup key before the defaults are written over it.
        Assert.Equal(text, fx.Store.GetString(Assert.Single(fx.BackupKeys("p_id"))));
        Assert.NotEqual(text, Stored);
    }

    [Fact]
    public void An_inventory_is_no_preset_list()
    {
        // A record of another kind under the preset key must be rejected as a whole. The two
        // presets are the defaults, and the backup key proves that the record was set aside.
        fx.Store.SetString("p_id", InventoryData.SerializeToString(new InventoryData { Ammos = [], Guns = [] }));
        Assert.Equal(2, PresetData.Load().Presets.Count);
        Assert.Single(fx.BackupKeys("p_id"));
    }

    /// <summary>
    /// Callers share the list with the cache, so an edit made without saving is visible through
    /// ReadOnlyLatestData until the next reload.
    /// </summary>
    [Fact]
    public void Get_presets_hands_out_the_cached_list_itself()
    {
        var list = Preset_Persistance.GetPresets();
        Assert.Same(list, Preset_Persistance.ReadOnlyLatestData.Presets);
        list.Clear();
        // Not saved: the next reload reads the stored list again.
        Assert.Equal(2, Preset_Persistance.GetPresets().Count);
    }

    [Fact]
    public void Saving_and_loading_keeps_every_field_bit_for_bit()
    {
        var data = new PresetData();
        // These values are easily changed by a text or rounding step: NaN, negative zero, the
        // smallest and largest floats, and 0.1, which has no exact binary form.
        data.Presets.Add(new Preset("Odd", float.NaN, -0f, float.Epsilon, float.MaxValue, 1e-30f, 0.1f, true));
        // A null name must come back as null and not as an empty string.
        data.Presets.Add(new Preset(null, 1, 2, 3, 4, 5, 6, false));
        PresetData.Save(data);

        var back = PresetData.Load().Presets;
        Assert.Equal(2, back.Count);
        for (int i = 0; i < 2; i++)
        {
            var (a, b) = (data.Presets[i], back[i]);
            Assert.Equal(a.Name, b.Name);
            Assert.Equal(a.SimpleData, b.SimpleData);
            float[] x = [a.Caliber_MM, a.TwistRate_SpinCM, a.Velocity_MS, a.Coefficient_G7, a.BulletLength_MM, a.Weight_GR];
            float[] y = [b.Caliber_MM, b.TwistRate_SpinCM, b.Velocity_MS, b.Coefficient_G7, b.BulletLength_MM, b.Weight_GR];
            // Compares bit patterns because negative and positive zero are equal as floats but
            // differ in their bits.
            Assert.Equal(x.Select(BitConverter.SingleToInt32Bits), y.Select(BitConverter.SingleToInt32Bits));
        }
    }

    [Fact]
    public void The_catalogue_has_85_bullets_with_two_repeated_names()
    {
        var db = Preset_Persistance.GetPresetsDatabase();
        Assert.Equal(85, db.Count);
        // Each call returns a new list, but its entries are the same Preset objects as in
        // Database, so changing an entry would change the catalogue.
        Assert.NotSame(db, Preset_Persistance.GetPresetsDatabase());
        Assert.Same(Preset_Persistance.Database[0], db[0]);
        Assert.All(db, p => Assert.Equal((914.4f, false), (p.Velocity_MS, p.SimpleData)));
        // 85 rows with 83 different names leave two repeats.
        Assert.Equal(83, db.Select(p => p.Name).Distinct().Count());
        // IndexOf goes by name and returns the first match. Row 26 also carries this name, so a
        // lookup by name ends at row 22 and the later row can be reached by index only.
        Assert.Equal(22, db.IndexOf(new Preset("[Berger] 7mm Target 180gr Hybrid", 0, 0, 0, 0, 0, 0, false)));
        Assert.Equal(58, db.IndexOf(new Preset("[Berger] 6.5mm Hunting 140gr VLD", 0, 0, 0, 0, 0, 0, false)));
        Assert.Equal(0.384f, db[26].Coefficient_G7);
        Assert.Equal(0.307f, db[59].Coefficient_G7);
        // The catalogue is never stored.
        Assert.False(fx.Store.HasKey("p_id"));
    }

    [Theory]
    [InlineData(0, "[Berger] .22 Target 73gr BT", 5.56f, 22f, 0.178f, 24.4602f, 4.7303f)]
    [InlineData(26, "[Berger] 7mm Target 180gr Hybrid", 7f, 31f, 0.384f, 40.6654f, 12.3118f)]
    [InlineData(43, "[Berger] .22 Tactical 77gr OTM", 5.56f, 22f, 0.192f, 25.781f, 4.7303f)]
    [InlineData(48, "[Berger] .338 Tactical 300gr Hybrid OTM", 8.5852f, 22f, 0.421f, 46.2026f, 19.4397f)]
    [InlineData(84, "[Berger] .20 Varmint 40gr BT", 5.08f, 21f, 0.116f, 17.272f, 2.592f)]
    public void Catalogue_rows_hold_their_values(int row, string name, float caliber, float twist, float g7, float length, float mass)
    {
        var p = Preset_Persistance.Database[row];
        Assert.Equal(name, p.Name);
        Assert.Equal((caliber, twist, g7), (p.Caliber_MM, p.TwistRate_SpinCM, p.Coefficient_G7));
        // The expected numbers have four decimals. The tolerance is a little over half a unit of
        // the last one, 0.00005, so a correctly rounded value passes.
        Assert.Equal(length, p.BulletLength_MM, 0.00006f);
        // The field holds grams although the bullet names give grains: in row 0, 73 grains times
        // 0.0647989 is 4.7303.
        Assert.Equal(mass, p.Weight_GR, 0.00006f);
    }

    [Theory]
    [InlineData("A", "A", true)]
    [InlineData("A", "a", false)]
    [InlineData(null, null, true)]
    [InlineData(null, "", false)]
    public void Presets_are_equal_by_name_alone(string? a, string? b, bool equal)
    {
        var x = new Preset(a, 1, 1, 1, 1, 1, 1, false);
        // Every other field differs from the first preset, so the name alone decides the result.
        var y = new Preset(b, 2, 2, 2, 2, 2, 2, true);
        Assert.Equal(equal, x.Equals(y));
        Assert.Equal(equal, x.Equals((object)y));
        Assert.Equal(equal, x.Equals(x, y));
        // Equal presets need equal hash codes, or Distinct and hash-based collections would treat
        // them as different.
        if (equal)
            Assert.Equal(x.GetHashCode(), y.GetHashCode());
        // A preset is not equal to a bare string holding its name, nor to null when its own name
        // is null.
        Assert.False(x.Equals((object?)a));
        Assert.Equal(a ?? "", x.ToString());
    }
}
