/*
 * Tests the inventory screen in its two modes, managing owned gear and choosing gear for a round,
 * by calling its public methods instead of tapping. Each test stores gear and money with f.Own or
 * takes the fixture's defaults, then opens the screen, which lists the starter gear first and the
 * owned gear after it. Outcomes are read from the dialog messages, the logged events, the stored
 * guns and money, and the cards shown. Most actions answer with a dialog, and f.AcceptAll has to
 * dismiss it before the next message is compared.
 */
using System.Globalization;
using System.Numerics;
using Game.Ballistics;
using Game.frontend;

namespace Game.Tests.RoundFlow;

[Collection("Economy statics")]
public sealed class InventoryScreenTests : IDisposable
{
    readonly RoundFlowFixture f = new();
    readonly CultureInfo savedCulture = CultureInfo.CurrentCulture;

    /// <summary>
    /// Money is expected as "1,200.00$", so the culture is pinned to one with a comma for groups
    /// and a point for decimals.
    /// </summary>
    public InventoryScreenTests() => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");

    public void Dispose()
    {
        CultureInfo.CurrentCulture = savedCulture;
        f.Dispose();
    }

    /// <summary>
    /// The number is an index into RifleCalibers, so Rifle(9) fits Ammo(9) and nothing from
    /// Ammo(3). Without a name the generated rifle keeps its own, which the list shows as
    /// "Nameless".
    /// </summary>
    static WeaponDefinition Rifle(int caliber, string? name = null)
    {
        var gun = BulletGenerator.GetStandardRifle(BulletGenerator.RifleCalibers[caliber]);
        if (name is not null)
            gun.Name = name;
        return gun;
    }

    static AmmoDefinition Ammo(int caliber) => BulletGenerator.GetStandardAmmo(BulletGenerator.RifleCalibers[caliber]);

    /// <summary>
    /// Indexes are positions in the cards on show: 0 is the starter rifle and 1 the first rifle
    /// given to f.Own. A null ammo leaves the cartridge selection as it was.
    /// </summary>
    static void Pick(Inventory s, int gun, int? ammo)
    {
        s.SelectWeapon(s.WeaponInstances[gun]);
        if (ammo is int a)
            s.SelectAmmo(s.AmmoInstances[a]);
    }

    [Fact]
    public void Each_mode_shows_its_own_controls_and_title()
    {
        var s = f.Open(inventoryMode: true);
        Assert.Equal("Inventory", s.Title!.Value);
        Assert.True(s.SellWeapon!.ActiveSelf && s.SellAmmo!.ActiveSelf && s.SelectObject_NameItContainer!.ActiveSelf);
        Assert.False(s.SelectObject!.ActiveSelf);
        // The fixture's default stock is the starter set alone: one rifle and two cartridges.
        Assert.Single(s.WeaponInstances);
        Assert.Equal(2, s.AmmoInstances.Count);
        // The first screen is destroyed and a frame run before the second mode opens, so the two
        // do not exist side by side.
        f.World.Destroy(s.GameObject);
        f.Frame();

        s = f.Open(inventoryMode: false);
        Assert.Equal("Selection", s.Title!.Value);
        Assert.False(s.SellWeapon!.ActiveSelf || s.SellAmmo!.ActiveSelf || s.SelectObject_NameItContainer!.ActiveSelf);
        Assert.True(s.SelectObject!.ActiveSelf);
    }

    /// <summary>
    /// The rows follow the order of the checks: no rifle, then a rifle without a cartridge, then
    /// the caliber 9 rifle at index 1 with a starter cartridge of caliber 3.
    /// </summary>
    [Theory]
    [InlineData(null, null, DialogTextType.SelectAWeapon)]
    [InlineData(0, null, DialogTextType.SelectAnAmmo)]
    [InlineData(1, 0, DialogTextType.SelectWeaponAmmoCaliberRight)]
    public void Selection_refuses_a_missing_choice_or_a_caliber_mismatch_and_does_not_start(int? gun, int? ammo, DialogTextType code)
    {
        f.Own([Rifle(9)], []);
        var s = f.Open(inventoryMode: false);
        if (gun is int g)
            Pick(s, g, ammo);
        s.SelectWeaponAndAmmo();
        // Comparing the whole list also proves that just one complaint is shown, even when both
        // choices are missing.
        Assert.Equal([RoundFlowFixture.Text(code)], f.Messages);
        Assert.True(s.GameObject.ActiveSelf);
        Assert.DoesNotContain(f.Events, e => e.Name == "game_weaponammo_selected");
        Assert.Null(f.World.FindFirst<Game.shooting.GameModeAndGear>(true));
    }

    [Fact]
    public void A_matching_pair_starts_the_round_and_hides_the_screen()
    {
        var s = f.Open(inventoryMode: false);
        // The second cartridge is picked so that the check against DefaultAmmo2 shows the choice
        // was carried into the round.
        Pick(s, 0, 1);
        s.SelectWeaponAndAmmo();
        Assert.Empty(f.Dialogs);
        Assert.False(s.GameObject.ActiveSelf);
        var game = Game.shooting.GameModeAndGear.Instance!;
        Assert.Equal(InventoryData.DefaultAmmo2(), game.Current_Ammo);
        Assert.Contains(f.Events, e => e.Name == "game_weaponammo_selected");
        Assert.NotNull(f.World.Find("Gameplay_Canvases"));
    }

    [Fact]
    public void Starter_gear_is_never_sold_and_every_attempt_clears_the_selection()
    {
        var s = f.Open(inventoryMode: true);
        Pick(s, 0, 0);
        s.TrySellWeapon();
        // The first dialog only asks for confirmation; the refusal appears once that is accepted.
        f.AcceptAll(); // confirm
        Assert.Equal([RoundFlowFixture.Text(DialogTextType.CantSellTheStarter)], f.Messages);
        Assert.Null(s.selectedweapon);
        Assert.Null(s.selectedammo);
        f.AcceptAll();

        // The refused rifle sale also cleared the cartridge, so it has to be picked again. No
        // rifle is selected now, and selling a cartridge does not need one.
        s.SelectAmmo(s.AmmoInstances[1]);
        s.TrySellAmmo();
        f.AcceptAll();
        Assert.Equal([RoundFlowFixture.Text(DialogTextType.CantSellTheStarter)], f.Messages);
        f.AcceptAll();
        Assert.Equal(2, Inventory_Persistance.GetAmmos().Count);
        // Neither attempt paid anything: the money is still the fixture's starting amount.
        Assert.Equal(1200, f.StoredMoney);
    }

    /// <summary>
    /// The confirmation comes before the check for a selection, so an empty selection is reported
    /// only after the player has agreed.
    /// </summary>
    [Theory]
    [InlineData(true, DialogTextType.WantsToConfirmWeaponSell, DialogTextType.SelectAWeapon)]
    [InlineData(false, DialogTextType.WantsToConfirmAmmoSell, DialogTextType.SelectAnAmmo)]
    public void Selling_with_nothing_selected_still_asks_then_says_what_is_missing(bool weapon, DialogTextType confirm, DialogTextType missing)
    {
        var s = f.Open(inventoryMode: true);
        if (weapon)
            s.TrySellWeapon();
        else
            s.TrySellAmmo();
        Assert.Equal([RoundFlowFixture.Text(confirm)], f.Messages);
        f.AcceptAll();
        Assert.Equal([RoundFlowFixture.Text(missing)], f.Messages);
    }

    [Fact]
    public void A_bought_rifle_sells_for_forty_percent_and_leaves_the_list()
    {
        var bought = Rifle(9);
        // Starting from no money makes the stored amount equal to the proceeds of the sale.
        f.Own([bought], [], money: 0);
        var s = f.Open(inventoryMode: true);
        Pick(s, 1, null);
        s.TrySellWeapon();
        f.AcceptAll();
        Assert.Equal([RoundFlowFixture.Text(DialogTextType.TransactionCompleted)], f.Messages);
        // The remaining card is the starter rifle, so the list was rebuilt after the sale.
        Assert.Single(s.WeaponInstances);
        Assert.Equal(bought.Cost * 0.4f, f.StoredMoney, 2);
    }

    // The starter's parts on a barrel of another twist: the gun shop sells it as another rifle.
    static WeaponDefinition StarterWithOtherTwist()
    {
        var gun = InventoryData.DefaultGun();
        var twists = BulletGenerator.GetBarrelTwists(gun.Caliber, out int standard);
        // First throws when the caliber offers no twist but the standard one, so a change to the
        // twist table fails here and not in a later assertion.
        int other = twists.First(t => t != standard);
        // Length, material and brand are taken over from the starter's setup, leaving the twist as
        // the sole difference.
        var barrel = new BarrelModel(gun.Caliber.StandardBarrelLenght, other, BarrelType.Steel).GetInstance(gun.Caliber, gun.Barrel.Brand);
        return new WeaponDefinition(gun.Caliber, gun.ActionType, gun.Scope, barrel);
    }

    [Fact]
    public void A_rifle_of_the_starters_parts_with_another_twist_sells_and_the_starter_stays()
    {
        var variant = StarterWithOtherTwist();
        // Equals ignores the twist, so it cannot tell this rifle from the starter. A sale that
        // relied on Equals alone would refuse the variant or remove the wrong gun.
        Assert.True(variant.Equals(InventoryData.DefaultGun()), "the fixture differs from the starter in its twist only");
        f.Own([variant], [], money: 0);
        var s = f.Open(inventoryMode: true);
        Pick(s, 1, null);
        s.TrySellWeapon();
        f.AcceptAll();
        Assert.Equal([RoundFlowFixture.Text(DialogTextType.TransactionCompleted)], f.Messages);
        Assert.Equal(variant.Cost * 0.4f, f.StoredMoney, 2);
        var left = Assert.Single(Inventory_Persistance.GetGuns());
        Assert.Equal("Starter Rifle", left.Name);
        // The name alone would not show which barrel is left, so the twist is compared as well.
        Assert.Equal(InventoryData.DefaultGun().Barrel.TwistInCM, left.Barrel.TwistInCM);
        // Dismisses the completed-sale message; otherwise it would still be in f.Messages when the
        // refusal is checked.
        f.AcceptAll();

        // The starter itself is still refused.
        Pick(s, 0, null);
        s.TrySellWeapon();
        f.AcceptAll();
        Assert.Equal([RoundFlowFixture.Text(DialogTextType.CantSellTheStarter)], f.Messages);
        Assert.Single(Inventory_Persistance.GetGuns());
    }

    // Of two rifles that differ only in their names, the one the player picked is sold or renamed.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Selling_or_renaming_takes_the_picked_rifle_of_two_that_differ_only_in_name(bool sell)
    {
        f.Own([Rifle(9, "a"), Rifle(9, "b")], []);
        var s = f.Open(inventoryMode: true);
        // The cards are the starter, "a" and "b", so index 2 is the later twin. Code that removes
        // the first match by parts would take "a" and fail.
        Pick(s, 2, null);
        Assert.Equal("b", s.selectedweapon!.Name);
        if (sell)
        {
            s.TrySellWeapon();
            f.AcceptAll();
            Assert.Equal(["Starter Rifle", "a"], Inventory_Persistance.GetGuns().Select(g => g.Name));
        }
        else
        {
            // Calls the rename handler directly, skipping the name dialog that another test goes
            // through.
            s.successfulrenamed("c");
            Assert.Equal(["Starter Rifle", "a", "c"], Inventory_Persistance.GetGuns().Select(g => g.Name));
        }
    }

    [Fact]
    public void Filtering_needs_a_rifle_and_keeps_only_its_caliber()
    {
        // With the two starter cartridges of caliber 3, this makes four owned: three of caliber 3
        // and one of caliber 5.
        f.Own([Rifle(9)], [Ammo(5), Ammo(3)]);
        var s = f.Open(inventoryMode: true);
        s.FilterBySelectedCaliber();
        Assert.Equal([RoundFlowFixture.Text(DialogTextType.SelectAWeapon)], f.Messages);
        f.AcceptAll();

        Pick(s, 0, null); // the starter rifle: caliber 3
        s.FilterBySelectedCaliber();
        // Two starter cartridges and the bought Ammo(3); only the one of caliber 5 is dropped.
        Assert.Equal(3, s.AmmoInstances.Count);
        Assert.All(s.AmmoInstances, c => Assert.Equal(BulletGenerator.RifleCalibers[3], c.Definition!.Caliber));

        Pick(s, 1, null); // caliber 9: nothing owned
        s.FilterBySelectedCaliber();
        // A filter that matches nothing gives an empty list, not the full one, and ShowAllAmmos
        // brings back all four.
        Assert.Empty(s.AmmoInstances);
        s.ShowAllAmmos();
        Assert.Equal(4, s.AmmoInstances.Count);
    }

    [Fact]
    public void Sorting_puts_named_rifles_in_order_and_the_unnamed_last_without_saving()
    {
        f.Own([Rifle(5, "b"), Rifle(6), Rifle(7, "a")], []);
        var s = f.Open(inventoryMode: true);
        s.SortGuns();
        // By spelling "Nameless" would stand before "Starter Rifle"; it comes last because unnamed
        // rifles are placed after the named ones.
        Assert.Equal(["a", "b", "Starter Rifle", "Nameless"], s.WeaponInstances.Select(c => c.Definition!.Name));
        Assert.Contains("<i> (Nameless)</i>", s.WeaponInstances[3].CaliberText!.Value);
        // Reloading brings back the stored order, which shows that sorting rearranged only the
        // cards.
        s.UpdateAll();
        Assert.Equal(["Starter Rifle", "b", "Nameless", "a"], s.WeaponInstances.Select(c => c.Definition!.Name));
    }

    [Fact]
    public void Selecting_paints_only_the_chosen_card()
    {
        f.Own([Rifle(5)], []);
        var s = f.Open(inventoryMode: true);
        Pick(s, 1, null);
        Assert.Equal(s.WeaponInstances[1].Background_Selected, s.WeaponInstances[1].Background!.Color);
        Assert.Equal(s.WeaponInstances[0].Background_UnSelected, s.WeaponInstances[0].Background!.Color);
        // Choosing another card must also repaint the one chosen before, or two cards would look
        // selected.
        Pick(s, 0, null);
        Assert.Equal(s.WeaponInstances[1].Background_UnSelected, s.WeaponInstances[1].Background!.Color);
        Assert.Same(s.WeaponInstances[0].Definition, s.selectedweapon);
    }

    [Fact]
    public void Renaming_again_and_again_leaves_one_screen()
    {
        var s = f.Open(inventoryMode: true);
        s.NameSelected();
        Assert.Equal([RoundFlowFixture.Text(DialogTextType.SelectAWeapon)], f.Messages);
        f.AcceptAll();
        for (int i = 0; i < 3; i++)
        {
            // The active screen is looked up anew on each pass, because a rename can leave another
            // screen in place of the one held in s.
            s = f.LiveScreens.Single(x => x.GameObject.ActiveInHierarchy);
            Pick(s, 0, null);
            s.NameSelected();
            var dialog = f.Dialogs.Single();
            dialog.InputedText!.Text = "Mine " + i;
            dialog.ClickTextAccepted();
            // The frame lets the change of screens finish before the next lookup, where Single
            // throws if two are active.
            f.Frame();
        }
        var screen = Assert.Single(f.LiveScreens);
        // The surviving screen must still be in inventory mode, not merely be the only one.
        Assert.True(screen.OpenedAsInventory);
        Assert.Equal("Mine 2", screen.WeaponInstances[0].Definition!.Name);
        Assert.Equal("Mine 2", Inventory_Persistance.GetGuns()[0].Name);
    }

    [Fact]
    public void The_graph_menu_refuses_a_mismatch_and_shows_drop_in_yards_and_inches_in_imperial_display()
    {
        // The value 1 selects imperial display, which changes the unit texts and the scale of the
        // plotted points alike.
        f.World.Settings.SetInt("UI_Units", 1);
        f.Own([Rifle(9)], []);
        var s = f.Open(inventoryMode: true);
        // A caliber 9 rifle with a starter cartridge of caliber 3: the menu makes the same caliber
        // check as starting a round.
        Pick(s, 1, 0);
        s.ExpandWeaponAndAmmo();
        Assert.Equal([RoundFlowFixture.Text(DialogTextType.SelectWeaponAmmoCaliberRight)], f.Messages);
        f.AcceptAll();

        Pick(s, 0, 0);
        s.ExpandWeaponAndAmmo();
        Assert.Equal(["Drift", "Drop", "Speed", "Time", "Gear Stats"],
            f.Dialogs.Single().multibuttons.Select(b => b.GetComponent<DialogButtonScript>()!.Caption));
        f.Press("Drop");
        var popup = Assert.IsType<ExtendedGraph>(ExtendedGraph.GetInstance());
        Assert.True(popup.GameObject.ActiveInHierarchy);
        var graph = popup.graph!;
        Assert.Equal("Drop", graph.TitleText);
        Assert.Equal("in", graph.YUnitDataText);
        Assert.Equal("distance (yards)", graph.XUnitDataText);
        // Runs the simulation again with the selected gear as a reference, then compares the
        // plotted points with its metric samples.
        var data = s.selectedweapon!.SimulateBullet(s.selectedammo!, Quaternion.Identity, Vector3.Zero, Vector3.Zero, 5000f, true, false);
        Assert.Equal(data.Drops.Count, graph.StartingPoints.Length);
        var sample = data.Drops[5];
        // Both coordinates are lengths in metres but take different factors: a distance of 100 m
        // is plotted as 109.361 yards, while a drop of 0.1 m is plotted as 3.93701 inches.
        Assert.Equal(sample.X * 1.09361f, graph.StartingPoints[5].X, 3);
        Assert.Equal(sample.Y * 39.3701f, graph.StartingPoints[5].Y, 3);
        Assert.NotNull(graph.Texture);

        popup.Close();
        // The menu has to be opened again for the second choice, after the popup has been closed.
        s.ExpandWeaponAndAmmo();
        f.Press("Gear Stats");
        Assert.NotNull(f.World.Find(Inventory.GearCheckTemplateName));
    }

    [Fact]
    public void The_money_label_shows_grouped_money_with_two_decimals()
    {
        f.Own([], [], money: 1200);
        var s = f.Open(inventoryMode: true);
        var label = s.GameObject.GetComponentInChildren<MoneyLabel>()!;
        Assert.Equal("1,200.00$", label.MoneyText!.Value);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_list_whose_card_template_is_missing_or_carries_no_card_lists_nothing_and_says_why(bool rifles)
    {
        var s = f.Open(inventoryMode: true);
        string what = rifles ? "rifle" : "cartridge";
        // Swaps the template of the list under test and refreshes both lists, so the other list
        // shows that one broken template does not stop its neighbour.
        void ListWith(Engine.Scenes.Template? template)
        {
            if (rifles)
                s.GunCardTemplate = template;
            else
                s.AmmoCardTemplate = template;
            s.UpdateWeapons(Inventory_Persistance.GetGuns());
            s.UpdateAmmos(Inventory_Persistance.GetAmmos());
        }

        ListWith(null);
        Assert.Empty(rifles ? s.WeaponInstances : s.AmmoInstances);
        Assert.NotEmpty(rifles ? s.AmmoInstances : s.WeaponInstances);
        Assert.True(f.Log.Contains($"The inventory screen has no {what} card template; no {what}s are listed.", Engine.Diagnostics.LogLevel.Error));

        // A template that builds something else: the list stops at the first card it cannot fill.
        ListWith(new Engine.Scenes.Template("Bare", w => new Engine.Scenes.GameObject(w, "Bare")));
        // The bare object has no card component, so no entry may be kept for it, and the error
        // names the component that was expected.
        Assert.Empty(rifles ? s.WeaponInstances : s.AmmoInstances);
        Assert.True(f.Log.Contains($"The {what} card template has no {(rifles ? "InventoryGunItem" : "InventoryAmmoItem")}.", Engine.Diagnostics.LogLevel.Error));
    }
}
