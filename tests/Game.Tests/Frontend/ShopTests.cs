/*
 * Checks the shop and gear screens against the ballistics and inventory code behind them. Open
 * instantiates a screen template in the fixture's world and runs one frame. The facts then set
 * selectors, run another frame so the screen reacts, and compare its captions with values worked
 * out from the returned rifle or cartridge. Purchases go through the dialogs: Buy puts up a
 * message, fx.CloseAll closes it, and the balance and guns are read back with InventoryData.Load.
 * Culture, store and inventory cache are shared state, so the constructor pins en-US and Dispose
 * puts the earlier culture back.
 */
using System.Globalization;
using Engine.Scenes;
using Game.Ballistics;
using Game.content;
using Game.frontend;
using Game.Tests.Records;

namespace Game.Tests.Frontend;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters here because the inventory
/// is reached through static members.
/// </summary>
[Collection("Economy statics")]
public sealed class ShopTests : IDisposable
{
    readonly EconomyFixture fx = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the culture from before
    /// the switch to en-US.
    /// </summary>
    readonly CultureInfo culture = CultureInfo.CurrentCulture;

    public ShopTests()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        ShopTemplates.Register(fx.World);
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = culture;
        fx.Dispose();
    }

    void Frame() => fx.World.Frame(0.05f);

    /// <summary>
    /// Rewrites the saved inventory with a new balance. The cache is reset after the save, so that
    /// a later purchase starts from the stored amount.
    /// </summary>
    void SetMoney(double money)
    {
        var data = InventoryData.Load();
        data.Money = money;
        InventoryData.Save(data);
        Inventory_Persistance.ResetCache();
    }

    /// <summary>
    /// The frame runs before the component is handed out, so the screen has been through one
    /// update. The component is looked up on the template's root object.
    /// </summary>
    T Open<T>(string template) where T : class
    {
        var root = fx.World.Instantiate(template)!;
        Frame();
        return root.GetComponent<T>()!;
    }

    /// <summary>
    /// Gives the selector position for a caliber, or -1 if it is not in RifleCalibers.
    /// </summary>
    static int CaliberIndex(CaliberDefinition c) => Array.IndexOf(BulletGenerator.RifleCalibers, c);

    [Theory]
    [InlineData(5, false)]
    [InlineData(5, true)]
    [InlineData(9, false)]
    public void Twist_and_length_captions_are_prefixed_and_only_the_first_standard_one_is_marked(int caliber, bool imperial)
    {
        var cal = BulletGenerator.RifleCalibers[caliber];
        var twists = BulletGenerator.GetBarrelTwists(cal, out int standardTwist);
        var lengths = BulletGenerator.GetBarrelLenghts(cal, out int standardLength);
        var twistCaptions = GunShop.OptionCaptions(twists, standardTwist, "Twist: ", imperial);
        var lengthCaptions = GunShop.OptionCaptions(lengths, standardLength, "Lenght: ", imperial);

        Assert.All(twistCaptions, c => Assert.StartsWith("Twist: ", c));
        Assert.All(lengthCaptions, c => Assert.StartsWith("Lenght: ", c));
        // Single returns the one index whose caption carries the mark. IndexOf finds the first
        // occurrence, so if the standard twist is listed twice, the second must stay unmarked.
        int marked = Assert.Single(Enumerable.Range(0, twists.Length), i => twistCaptions[i].EndsWith(" (Standard)"));
        Assert.Equal(Array.IndexOf(twists, standardTwist), marked);
        Assert.Single(lengthCaptions, c => c.EndsWith(" (Standard)"));
        // Holds while the first twist is not the standard one, because the mark would otherwise
        // end the caption.
        Assert.EndsWith(imperial ? " in " : " cm ", twistCaptions[0]);
        // Twists are in centimetres and one centimetre is 0.393701 inch: a twist of 25 gives 9.84
        // and reads "Twist: 9.8 in ".
        if (imperial)
            Assert.Equal("Twist: " + (twists[0] * 0.393701f).ToString("F1") + " in ", twistCaptions[0]);
    }

    [Fact]
    public void The_gun_shop_shows_the_rifle_it_would_sell_and_a_caliber_change_resets_a_twist_list_of_another_length()
    {
        var shop = Open<GunShop>("GunShop");
        shop.Calibers!.Value = 5;
        Frame();
        // Position 2 is neither the reset value 0 nor the neighbour of it, so a kept position and
        // a reset one can be told apart below.
        shop.BarrelTwist!.Value = 2;
        Frame();
        var rifle = shop.UpdateScreen();
        Assert.Equal(BulletGenerator.RifleCalibers[5], rifle.Caliber);
        Assert.Equal(rifle.Cost.ToString("N2") + " $", shop.Stats_Cost!.Value);
        // One minute of angle is 0.290888 milliradian, so an accuracy of 0.5 reads "0.145 mils".
        Assert.Equal((rifle.Accuracy * 0.290888f).ToString("N3") + " mils", shop.Stats_Accuracy!.Value);
        // The expected speed and stability come from firing the returned rifle with its caliber's
        // standard ammo, which must repeat what the shop worked out.
        var bullet = rifle.ShootBullet(BulletGenerator.GetStandardAmmo(rifle.Caliber));
        Assert.Equal(bullet.Velocity.Length().ToString("N2") + " m/s", shop.Stats_ExpectedMuzzleVelocity!.Value);
        Assert.Equal(bullet.SG.ToString("N3") + " SG", shop.Stats_SG_Miller!.Value);
        Assert.Equal(BulletGenerator.GetBarrelTwists(rifle.Caliber, out _)[2], (int)rifle.Barrel.TwistInCM);

        int count = BulletGenerator.GetBarrelTwists(BulletGenerator.RifleCalibers[5], out _).Length;
        // May be null when no other caliber has as many twists; the check that the position is
        // kept is then skipped.
        var same = BulletGenerator.RifleCalibers.FirstOrDefault(c => c != BulletGenerator.RifleCalibers[5] && BulletGenerator.GetBarrelTwists(c, out _).Length == count);
        var other = BulletGenerator.RifleCalibers.First(c => BulletGenerator.GetBarrelTwists(c, out _).Length != count);
        if (same is not null)
        {
            shop.Calibers.Value = CaliberIndex(same);
            Frame();
            Assert.Equal(2, shop.BarrelTwist.Value);
        }
        shop.Calibers.Value = CaliberIndex(other);
        Frame();
        Assert.Equal(0, shop.BarrelTwist.Value);
        Assert.Equal(BulletGenerator.GetBarrelTwists(other, out _).Length, shop.BarrelTwist.Options.Count);
    }

    [Fact]
    public void Numbers_follow_the_culture_and_imperial_display_changes_only_the_texts()
    {
        // Set before the shop opens, so its texts are formatted with the German decimal comma.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        var shop = Open<AmmoShop>("AmmoShop");
        var metric = shop.UpdateScreen();
        Assert.Contains(",", shop.Stats_Weight!.Value);
        Assert.EndsWith(" gm", shop.Stats_Weight.Value);

        // Stored before the second shop is created, so that one is built in imperial units. Both
        // must still return an equal cartridge.
        fx.Store.SetInt("UI_Units", 1);
        var imperialShop = Open<AmmoShop>("AmmoShop");
        var imperial = imperialShop.UpdateScreen();
        Assert.Equal(metric, imperial);
        // One gram is 15.4324 grains: 10 g reads "154 gr". F0 writes no decimals, so the German
        // culture leaves no comma here.
        Assert.Equal((metric.BulletWeight * 15.4324).ToString("F0") + " gr", imperialShop.Stats_Weight!.Value);
        Assert.EndsWith(" ft/s", imperialShop.Stats_Velocity!.Value);
    }

    [Fact]
    public void Buying_a_rifle_takes_its_price_once_refuses_it_again_and_sells_another_twist()
    {
        SetMoney(100_000);
        var shop = Open<GunShop>("GunShop");
        shop.Calibers!.Value = 5;
        Frame();
        var rifle = shop.UpdateScreen();

        // Buy first asks for confirmation. Closing that dialog carries the purchase through, and
        // the completed message follows.
        shop.Buy();
        Assert.Equal([EconomyFixture.Text(DialogTextType.WantsToConfirm)], fx.Messages);
        fx.CloseAll();
        Assert.Equal([EconomyFixture.Text(DialogTextType.TransactionCompleted)], fx.Messages);
        fx.CloseAll();
        var data = InventoryData.Load();
        Assert.Equal(100_000 - (double)rifle.Cost, data.Money, 3);
        Assert.Equal(rifle, data.Guns[^1]);

        shop.Buy();
        fx.CloseAll();
        Assert.Equal([EconomyFixture.Text(DialogTextType.AlreadyHave)], fx.Messages);
        fx.CloseAll();
        Assert.Equal(100_000 - (double)rifle.Cost, InventoryData.Load().Money, 3);

        // Another twist flies differently: the shop sells it as another rifle.
        shop.BarrelTwist!.Value = shop.BarrelTwist.Value + 1;
        Frame();
        shop.Buy();
        fx.CloseAll();
        Assert.Equal([EconomyFixture.Text(DialogTextType.TransactionCompleted)], fx.Messages);
        // Equals does not tell rifles apart by twist, so a count of 2 means both the first rifle
        // and the one with the next twist are owned.
        Assert.Equal(2, InventoryData.Load().Guns.Count(g => g.Equals(rifle)));
    }

    [Fact]
    public void Selling_one_of_two_rifles_that_differ_only_in_twist_sells_that_one()
    {
        SetMoney(100_000);
        var cal = BulletGenerator.RifleCalibers[5];
        var twists = BulletGenerator.GetBarrelTwists(cal, out _);
        // Builds a new instance on each call, so the sale has to find the owned rifle by its
        // values and not by reference.
        WeaponDefinition Rifle(int twist) => new(cal, BulletGenerator.GetActions(BulletGenerator.WeaponBrands[0], cal)[0], BulletGenerator.GetScopes(BulletGenerator.WeaponBrands[0])[0],
            new BarrelModel(cal.StandardBarrelLenght, twist, BarrelType.Steel).GetInstance(cal, BulletGenerator.WeaponBrands[0]));
        Inventory_Persistance.TryBuyGun(Rifle(twists[0]));
        Inventory_Persistance.TryBuyGun(Rifle(twists[1]));
        Inventory_Persistance.TrySellGun(Rifle(twists[1]));
        // The filter matches either twist, since Equals ignores it; the twists are read out to see
        // which rifle is left.
        var left = InventoryData.Load().Guns.Where(g => g.Equals(Rifle(twists[0]))).Select(g => (int)g.Barrel.TwistInCM).ToList();
        Assert.Contains(twists[0], left);
        Assert.DoesNotContain(twists[1], left);
    }

    [Fact]
    public void A_cartridge_beyond_the_balance_is_refused_and_costs_nothing()
    {
        // One cent, below the price of the cartridge the shop opens with.
        SetMoney(0.01);
        var shop = Open<AmmoShop>("AmmoShop");
        shop.Buy();
        fx.CloseAll();
        Assert.Equal([EconomyFixture.Text(DialogTextType.MoneyLack)], fx.Messages);
        Assert.Equal(0.01, InventoryData.Load().Money, 6);
    }

    [Fact]
    public void The_gear_check_shows_its_own_pair_and_a_missing_one_only_logs_once()
    {
        var a = BulletGenerator.GetStandardRifle(BulletGenerator.RifleCalibers[5]);
        var b = BulletGenerator.GetStandardRifle(BulletGenerator.RifleCalibers[9]);
        var ammo = BulletGenerator.GetStandardAmmo(BulletGenerator.RifleCalibers[5]);
        // Both screens are opened before a frame runs, so a pair held in common would show up as
        // the same caliber on both.
        var first = GearCheck.ShowGearStats(a, ammo)!;
        var second = GearCheck.ShowGearStats(b, ammo)!;
        Frame();
        Assert.Equal(a.Caliber.ToString(), first.Stats_Caliber!.Value);
        Assert.Equal(b.Caliber.ToString(), second.Stats_Caliber!.Value);
        Assert.Equal(ammo.BulletCoefficient.ToString("F3") + " BC7", first.Stats_Coefficient!.Value);
        Assert.EndsWith(" mils", first.Stats_Accuracy!.Value);

        var empty = GearCheck.ShowGearStats(null, ammo)!;
        // Several frames, because an error logged on every update would give more than one entry.
        for (int i = 0; i < 3; i++)
            Frame();
        Assert.Equal("", empty.Stats_Caliber!.Value);
        Assert.Single(fx.Log.Entries, e => e.Message == "EERROOR");
        empty.Close();
        // The closed screen is checked after a further frame.
        Frame();
        Assert.False(empty.IsAlive);
    }
}
