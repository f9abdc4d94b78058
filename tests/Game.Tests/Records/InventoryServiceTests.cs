/*
 * Checks the buying, selling, renaming and money changes of Inventory_Persistance against the
 * record kept in the settings store. A test prepares that record through InventoryData, calls one
 * or more operations, then loads the record again and compares money and items. The fixture
 * supplies the store and captures the dialogs and events the calls raise. Refusals are shown by
 * comparing the raw stored text before and after the call. The starting record holds 1200 in
 * money, the "Starter Rifle" and two cartridges, and the expected sums build on it.
 */
using Game.Ballistics;
using Game.frontend;

namespace Game.Tests.Records;

/// <summary>
/// xUnit runs the classes of one collection one after another. Inventory_Persistance keeps a static
/// cache, so a class using it in parallel could disturb the balances checked here.
/// </summary>
[Collection("Economy statics")]
public sealed class InventoryServiceTests : IDisposable
{
    readonly EconomyFixture fx = new();

    /// <summary>
    /// xUnit builds a new instance for every test, so this load comes first each time, and whatever
    /// a first load writes is already stored when a test takes its snapshot.
    /// </summary>
    public InventoryServiceTests() => InventoryData.Load();

    public void Dispose() => fx.Dispose();

    string Stored => fx.Store.GetString("i_d");

    /// <summary>
    /// A completed purchase or sale raises this counter by one; a refused one leaves it as it was.
    /// </summary>
    int Count => fx.Store.GetInt("reward_count");

    /// <summary>
    /// The default caliber gives a rifle that the starting record does not own, so it can be
    /// bought, and selling it unbought finds nothing.
    /// </summary>
    static WeaponDefinition ShopRifle(int caliber = 9) => BulletGenerator.GetStandardRifle(BulletGenerator.RifleCalibers[caliber]);

    /// <summary>
    /// Writes the balance through InventoryData directly, so the service under test has to notice a
    /// record it did not save itself.
    /// </summary>
    void SetMoney(double money)
    {
        var data = InventoryData.Load();
        data.Money = money;
        InventoryData.Save(data);
    }

    [Fact]
    public void Buying_with_exactly_the_price_succeeds_and_leaves_nothing()
    {
        var rifle = ShopRifle();
        SetMoney(rifle.Cost);

        Inventory_Persistance.TryBuyGun(rifle);

        var data = InventoryData.Load();
        Assert.Equal(0, data.Money);
        Assert.Equal(rifle, data.Guns[^1]);
        Assert.Equal([EconomyFixture.Text(DialogTextType.TransactionCompleted)], fx.Messages);
        Assert.Contains(("", (float?)rifle.Cost), fx.Events);
        Assert.Equal(1, Count);
        // Screens read the cache: it is the record the purchase saved.
        Assert.Equal(0, Inventory_Persistance.ReadOnlyLatestData.Money);
    }

    [Fact]
    public void Buying_cartridges_charges_their_unit_cost()
    {
        var ammo = BulletGenerator.GetStandardAmmo(BulletGenerator.RifleCalibers[5]);
        Inventory_Persistance.TryBuyAmmo(ammo);
        var data = InventoryData.Load();
        Assert.Equal(1200 - (double)ammo.UnitCost, data.Money);
        Assert.Equal(3, data.Ammos.Count);
    }

    [Fact]
    public void Buying_what_is_owned_even_under_another_name_is_refused()
    {
        // Item equality ignores the name, so the renamed starter rifle still counts as owned.
        var starter = InventoryData.DefaultGun();
        starter.Name = "Other name";
        string before = Stored;

        Inventory_Persistance.TryBuyGun(starter);
        Inventory_Persistance.TryBuyAmmo(InventoryData.DefaultAmmo2());

        Assert.Equal(before, Stored);
        Assert.Equal(2, fx.Messages.Count(m => m == EconomyFixture.Text(DialogTextType.AlreadyHave)));
        Assert.Equal(0, Count);
        Assert.Empty(fx.Events);
    }

    [Fact]
    public void Buying_without_the_money_is_refused()
    {
        var rifle = ShopRifle();
        // One cent short is enough to be refused, while the exact price is accepted.
        SetMoney(rifle.Cost - 0.01);
        string before = Stored;

        Inventory_Persistance.TryBuyGun(rifle);

        Assert.Equal(before, Stored);
        Assert.Equal([EconomyFixture.Text(DialogTextType.MoneyLack)], fx.Messages);
        Assert.Equal(0, Count);
    }

    [Fact]
    public void Selling_credits_forty_percent_as_a_single_precision_product()
    {
        var ammo = InventoryData.DefaultAmmo1();
        // The product is rounded to a float before it is widened to double. Multiplying in double
        // could give a slightly different credit, and the exact comparison of the balance would
        // fail.
        float credit = ammo.UnitCost * 0.4f;

        Inventory_Persistance.TrySellAmmo(ammo);

        var data = InventoryData.Load();
        Assert.Equal(1200 + (double)credit, data.Money);
        Assert.Equal([InventoryData.DefaultAmmo2()], data.Ammos);
        Assert.Equal([EconomyFixture.Text(DialogTextType.TransactionCompleted)], fx.Messages);
        Assert.Contains(("Sell", (float?)credit), fx.Events);
        Assert.Equal(1, Count);
    }

    [Fact]
    public void Selling_a_rifle_removes_the_first_equal_one()
    {
        var rifle = ShopRifle();
        SetMoney(1e6);
        Inventory_Persistance.TryBuyGun(rifle);
        // Closes the purchase dialog, so the sale starts with none open.
        fx.CloseAll();

        Inventory_Persistance.TrySellGun(ShopRifle());

        var data = InventoryData.Load();
        // The balance goes from 1e6 down by the price and up by forty percent of it. Nine decimals
        // are compared, which leaves room for rounding in the sums.
        Assert.Equal(1e6 - rifle.Cost + (double)(rifle.Cost * 0.4f), data.Money, 9);
        Assert.Equal("Starter Rifle", Assert.Single(data.Guns).Name);
        Assert.Equal(2, Count);
    }

    [Fact]
    public void Selling_what_is_not_owned_does_nothing_at_all()
    {
        string before = Stored;
        Inventory_Persistance.TrySellGun(ShopRifle());
        Inventory_Persistance.TrySellAmmo(BulletGenerator.GetStandardAmmo(BulletGenerator.RifleCalibers[0]));
        Assert.Equal(before, Stored);
        Assert.Empty(fx.Dialogs);
        Assert.Equal(0, Count);
    }

    [Fact]
    public void Add_money_charges_and_pays_without_a_sign_check()
    {
        // The balance may go below zero: 1200 - 800 = 400, then 400 - 1000.25 = -600.25.
        Inventory_Persistance.AddMoney(-800);
        Assert.Equal(400, InventoryData.Load().Money);
        Inventory_Persistance.AddMoney(-1000.25);
        Assert.Equal(-600.25, InventoryData.Load().Money);
    }

    [Fact]
    public void An_operation_reloads_and_never_overwrites_an_earlier_save()
    {
        _ = Inventory_Persistance.ReadOnlyLatestData;
        SetMoney(50);
        // The sum must start from the stored 50. Working from the 1200 read earlier would give
        // 1225 and wipe out the save in between.
        Inventory_Persistance.AddMoney(25);
        Assert.Equal(75, InventoryData.Load().Money);
    }

    [Theory]
    [InlineData("", "Nameless")]
    [InlineData("My rifle", "My rifle")]
    public void Renaming_stores_the_name_given(string name, string shown)
    {
        Inventory_Persistance.RenameGun(InventoryData.DefaultGun(), name);
        Assert.Equal(shown, InventoryData.Load().Guns[0].Name);
    }

    [Fact]
    public void Renaming_acts_on_the_equal_rifle_of_that_name_else_the_first_and_ignores_unowned_ones()
    {
        var data = InventoryData.Load();
        var twin = InventoryData.DefaultGun();
        twin.Name = "Twin";
        // Both rifles are now equal, so the name alone can tell them apart.
        data.Guns.Add(twin);
        InventoryData.Save(data);

        // The rifle the player picked is the one of its name, not the first equal one.
        Inventory_Persistance.RenameGun(twin, "Renamed");
        Assert.Equal(["Starter Rifle", "Renamed"], Inventory_Persistance.GetGuns().Select(g => g.Name));
        // An equal rifle of a name no owned one carries names the first.
        var other = InventoryData.DefaultGun();
        other.Name = "Other";
        Inventory_Persistance.RenameGun(other, "First");
        Assert.Equal(["First", "Renamed"], Inventory_Persistance.GetGuns().Select(g => g.Name));

        string before = Stored;
        Inventory_Persistance.RenameGun(ShopRifle(), "Nobody");
        Assert.Equal(before, Stored);
        Assert.Empty(fx.Dialogs);
    }

    [Fact]
    public void An_unreadable_record_during_an_operation_is_kept_and_the_operation_works_on_the_defaults()
    {
        // The load inside AddMoney cannot read this text, so it starts from the default 1200 and
        // ends at 1210. The old text survives unchanged under one backup key.
        fx.Store.SetString("i_d", "%%%");
        Inventory_Persistance.AddMoney(10);
        Assert.Equal(1210, InventoryData.Load().Money);
        Assert.Equal("%%%", fx.Store.GetString(Assert.Single(fx.BackupKeys("i_d"))));
        Assert.Equal(2, Inventory_Persistance.GetAmmos().Count);
    }
}
