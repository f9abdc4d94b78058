/*
 * Checks what happens when progress cannot be written or read back. Some tests put a real
 * SettingsStore, opened in a temporary folder, into the fixture's world, and SaveNotice turns
 * failed saves and set-aside data into dialogs. Others store damaged records and expect the load
 * to keep the old text under a backup key and put the defaults in its place. The last test takes
 * the opposite side: items built by the shop generators must pass StoredRecordCheck, so that valid
 * progress is not rejected. The fixture's Store follows World.Settings, so replacing the settings
 * redirects later reads and saves.
 */
using Engine.Diagnostics;
using Engine.Settings;
using Game.Ballistics;
using Game.frontend;

namespace Game.Tests.Records;

/// <summary>Saves that fail are told to the player and lose nothing; decoded records are checked before use.</summary>
[Collection("Economy statics")]
public sealed class SaveSafetyTests : IDisposable
{
    readonly EconomyFixture fx = new();
    readonly string temp = Directory.CreateTempSubdirectory("save-safety-").FullName;

    /// <summary>
    /// The fixture goes first, because its world may still hold a store that points into the folder
    /// deleted next.
    /// </summary>
    public void Dispose()
    {
        fx.Dispose();
        Directory.Delete(temp, recursive: true);
    }

    [Fact]
    public void A_banked_round_that_cannot_be_saved_tells_the_player_once_keeps_the_money_and_is_written_by_a_later_save()
    {
        string data = Path.Combine(temp, "data");
        fx.World.Settings = SettingsStore.Open(data);
        SaveNotice.Install(fx.World);
        // Adding nothing leaves the starting 1200 and runs while the folder is usable, so no
        // notice may appear yet.
        Inventory_Persistance.AddMoney(0);
        Assert.Empty(fx.Dialogs);

        // The folder goes away and a file takes its name: every write fails, for every user.
        Directory.Delete(data, recursive: true);
        File.WriteAllText(data, "in the way");
        Inventory_Persistance.AddMoney(500);
        Assert.Equal([EconomyFixture.Text(DialogTextType.SaveFailed)], fx.Messages);
        // The balance in memory is 1200 + 500 although nothing reached the disk. The store keeps
        // the change marked as unsaved for a later attempt.
        Assert.Equal(1700, Inventory_Persistance.ReadOnlyLatestData.Money);
        Assert.True(fx.Store.HasUnsavedChanges);

        // Further failures while it lasts add no second notice, and nothing is lost in memory.
        fx.CloseAll();
        Inventory_Persistance.AddMoney(300);
        Assert.Empty(fx.Dialogs);
        Assert.Equal(2000, Inventory_Persistance.ReadOnlyLatestData.Money);

        // With the obstacle gone, the next save must write everything held so far: 1700 + 300 + 1
        // = 2001.
        File.Delete(data);
        Inventory_Persistance.AddMoney(1);
        Assert.Empty(fx.Dialogs);
        Assert.False(fx.Store.HasUnsavedChanges);
        // A second store opened on the folder knows only what is on disk, and clearing the cache
        // makes the inventory read from it.
        var reopened = SettingsStore.Open(data);
        fx.World.Settings = reopened;
        Inventory_Persistance.ResetCache();
        Assert.Equal(2001, Inventory_Persistance.ReadOnlyLatestData.Money);
    }

    [Fact]
    public void The_notices_read_in_both_languages_and_sit_outside_the_dialog_table()
    {
        Assert.StartsWith("Your progress could not be saved.", DialogScript.EnglishDialog(DialogTextType.SaveFailed));
        Assert.StartsWith("No se pudo guardar tu progreso.", DialogScript.SpanishDialog(DialogTextType.SaveFailed));
        Assert.StartsWith("Some of your saved progress or settings could not be read.", DialogScript.EnglishDialog(DialogTextType.SettingsKeptAside));
        Assert.StartsWith("No se pudo leer parte de tu progreso", DialogScript.SpanishDialog(DialogTextType.SettingsKeptAside));
        // ReticleConfig must stay below the notices in the enum; moving them in front of it would
        // break this rule.
        Assert.True((int)DialogTextType.SaveFailed > (int)DialogTextType.ReticleConfig);
    }

    [Fact]
    public void What_was_set_aside_as_the_store_opened_is_told_once_when_the_first_scene_has_loaded()
    {
        string data = Directory.CreateDirectory(Path.Combine(temp, "aside")).FullName;
        // The value 1.5 is no integer, so "bad" is set aside while its neighbour "rounds" is still
        // read as 3.
        File.WriteAllText(Path.Combine(data, SettingsStore.FileName), "{ \"ints\": { \"rounds\": 3, \"bad\": 1.5 } }");
        fx.World.Settings = SettingsStore.Open(data);
        Assert.Equal(3, fx.Store.GetInt("rounds"));
        SaveNotice.Install(fx.World);
        // The loss is known already, but the notice waits until a scene has loaded.
        Assert.Empty(fx.Dialogs);
        fx.World.Scenes.Register("First", _ => { });
        fx.World.Scenes.Register("Second", _ => { });

        fx.World.Scenes.LoadNow("First");
        Assert.Equal([EconomyFixture.Text(DialogTextType.SettingsKeptAside)], fx.Messages);

        // A record set aside later in the same run, and the next scene, add no second notice.
        fx.CloseAll();
        fx.Store.SetString(InventoryData.PREFSKEY, "not a record");
        Inventory_Persistance.ResetCache();
        Assert.Equal(1200, Inventory_Persistance.ReadOnlyLatestData.Money);
        fx.World.Scenes.LoadNow("Second");
        Assert.Empty(fx.Dialogs);
        // Both losses are recorded, the setting "bad" and the inventory record, though the player
        // was told once.
        Assert.Equal(2, fx.Store.KeptAside.Count);
    }

    /// <summary>
    /// Nothing was set aside before Install here, so the notice does not wait for a scene and
    /// appears during the load itself.
    /// </summary>
    [Fact]
    public void A_record_set_aside_while_the_game_runs_is_told_at_once()
    {
        SaveNotice.Install(fx.World);
        fx.Store.SetString(PresetData.PREFSKEY, "not a record");
        Assert.Equal(2, PresetData.Load().Presets.Count);
        Assert.Equal([EconomyFixture.Text(DialogTextType.SettingsKeptAside)], fx.Messages);
        // The backup key is the record's key, the infix and a tick count. The slice cuts off as
        // many characters as the current tick count has digits, so the rest can be compared
        // exactly.
        Assert.Equal(PresetData.PREFSKEY + StoredRecords.UnreadableInfix, Assert.Single(fx.Store.KeptAside)[..^DateTime.UtcNow.Ticks.ToString().Length]);
    }

    /// <summary>
    /// Each text must match a case in Break, which throws on an unknown one, so a misspelt entry
    /// fails its test instead of passing unbroken data.
    /// </summary>
    public static TheoryData<string> BrokenInventories => new()
    {
        "money NaN", "money +infinity", "money -infinity", "a null rifle", "a null cartridge", "a rifle with no caliber",
        "a cartridge with no brand", "a caliber type that names nothing", "an action type that names nothing",
        "a bullet of no weight", "a barrel of no length", "a scope of no zoom", "a NaN bullet coefficient",
    };

    /// <summary>
    /// Damages one thing in place. It expects at least one rifle and two cartridges, which the
    /// starting record provides.
    /// </summary>
    static void Break(InventoryData d, string what)
    {
        switch (what)
        {
            case "money NaN": d.Money = double.NaN; break;
            case "money +infinity": d.Money = double.PositiveInfinity; break;
            case "money -infinity": d.Money = double.NegativeInfinity; break;
            case "a null rifle": d.Guns.Add(null!); break;
            case "a null cartridge": d.Ammos.Insert(0, null!); break;
            case "a rifle with no caliber": d.Guns[0].Caliber = null!; break;
            case "a cartridge with no brand": d.Ammos[1].Brand = null!; break;
            case "a caliber type that names nothing": d.Ammos[0].Caliber.Type = (CartridgeType)99; break;
            case "an action type that names nothing": d.Guns[0].ActionType.Model.Type = (ActionType)(-1); break;
            case "a bullet of no weight": d.Ammos[0].Design.Weight = 0f; break;
            case "a barrel of no length": d.Guns[0].Barrel.Model.Lenght = 0; break;
            case "a scope of no zoom": d.Guns[0].Scope.Model.MinZoom = 0; break;
            case "a NaN bullet coefficient": d.Ammos[1].Design.Coefficient = float.NaN; break;
            default: throw new ArgumentException(what);
        }
    }

    [Theory]
    [MemberData(nameof(BrokenInventories))]
    public void A_decoded_inventory_with_impossible_values_is_kept_aside_and_the_starter_loadout_takes_its_place(string what)
    {
        var data = InventoryData.Load();
        // Sets a balance other than the default 1200, so a loaded 1200 can only come from the
        // replacement. The money cases overwrite it.
        data.Money = 5000;
        Break(data, what);
        // The encoder writes whatever it is given, as a hand-made or damaged record would hold it.
        string stored = InventoryData.SerializeToString(data);
        fx.Store.SetString(InventoryData.PREFSKEY, stored);
        // Without this the next read could return the cached inventory and skip the damaged
        // record.
        Inventory_Persistance.ResetCache();

        var loaded = Inventory_Persistance.ReadOnlyLatestData;

        Assert.Equal(1200, loaded.Money);
        Assert.Equal(2, loaded.Ammos.Count);
        Assert.Equal("Starter Rifle", Assert.Single(loaded.Guns).Name);
        Assert.True(fx.Log.Contains("could not be read", LogLevel.Warning));
        string backup = Assert.Single(fx.BackupKeys(InventoryData.PREFSKEY));
        Assert.Equal(stored, fx.Store.GetString(backup));
        // The replacement is stored: the next load reads it without a second warning.
        Assert.Equal(1200, InventoryData.Load().Money);
        Assert.Single(fx.BackupKeys(InventoryData.PREFSKEY));
    }

    [Fact]
    public void A_decoded_preset_list_with_a_null_entry_is_kept_aside()
    {
        var data = PresetData.Default();
        // One null entry rejects the whole list. Dropping just that entry would also leave two
        // presets, so the backup key is what proves the rejection.
        data.Presets.Insert(1, null!);
        string stored = PresetData.SerializeToString(data);
        fx.Store.SetString(PresetData.PREFSKEY, stored);

        var loaded = PresetData.Load();

        Assert.Equal(2, loaded.Presets.Count);
        Assert.All(loaded.Presets, Assert.NotNull);
        Assert.Equal(stored, fx.Store.GetString(Assert.Single(fx.BackupKeys(PresetData.PREFSKEY))));
    }

    [Fact]
    public void Every_rifle_and_cartridge_the_shops_can_build_passes_the_checks()
    {
        var data = InventoryData.Load();
        data.Ammos.AddRange(BulletGenerator.GenerateRifleAmmos());
        foreach (var caliber in BulletGenerator.RifleCalibers)
        {
            foreach (var brand in BulletGenerator.WeaponBrands)
            {
                var scopes = BulletGenerator.GetScopes(brand);
                var lengths = BulletGenerator.GetBarrelLenghts(caliber, out _);
                var twists = BulletGenerator.GetBarrelTwists(caliber, out _);
                foreach (var action in BulletGenerator.GetActions(brand, caliber))
                {
                    foreach (var scope in scopes)
                    {
                        foreach (var type in BulletGenerator.GetBarrelMaterials())
                        {
                            // Every action, scope and material is combined with the first barrel
                            // length and the last twist only. The loop below covers all lengths
                            // with the first twist, which keeps the number of rifles manageable.
                            var barrel = new BarrelModel(lengths[0], twists[^1], type).GetInstance(caliber, brand);
                            // A rifle without a name has to pass the checks too.
                            data.Guns.Add(new WeaponDefinition(caliber, action, scope, barrel) { Name = null! });
                        }
                    }
                }
                foreach (int length in lengths)
                    data.Guns.Add(new WeaponDefinition(caliber, BulletGenerator.GetActions(brand, caliber)[0], scopes[0],
                        new BarrelModel(length, twists[0], BarrelType.Steel).GetInstance(caliber, brand)));
            }
        }
        // Check reports a bad record by throwing, so returning from these calls is the assertion.
        // The last call shows that an inventory with nothing filled in is accepted.
        StoredRecordCheck.Check(data);
        StoredRecordCheck.Check(PresetData.Default());
        StoredRecordCheck.Check(new InventoryData());
        // And what the checks pass is what the store gives back.
        InventoryData.Save(data);
        // An equal count with no backup key shows that the record was read back, not replaced by
        // the defaults.
        Assert.Equal(data.Guns.Count, InventoryData.Load().Guns.Count);
        Assert.Empty(fx.BackupKeys(InventoryData.PREFSKEY));
    }
}
