/*
 * Checks the catalogue tables of BulletGenerator and what is derived from them: the barrel lengths
 * and twists on offer, the standard rifle and cartridge, the actions and scopes of a brand, and
 * the full list of rifle cartridges. Rows refer to each other by index, and these tests and the
 * Gear helper also pick rows by position, so adding or moving a row changes expected values here.
 * Most methods are static; only the last test creates the component, whose Ammos array is filled
 * by Started.
 */
using Game.Ballistics;

namespace Game.Tests.Ballistics;

public sealed class CatalogueTests
{
    /// <summary>
    /// Lengths go up in steps of 2 cm and twists in steps of 1 cm. The preselected length is the
    /// caliber's standard length rounded down to a multiple of 4, so 40 stays 40, 22 becomes 20 and
    /// 83 becomes 80.
    /// </summary>
    [Theory]
    [InlineData(5, 20, 56, 40, 16, 31, 22)]   // 7.62 Standard: 40 cm, 22 cm twist
    [InlineData(1, 8, 28, 20, 10, 21, 14)]    // 5.56 Average: 22 cm, 15 cm twist
    [InlineData(16, 40, 120, 80, 24, 49, 34)] // 11.43 UltraMagnum: 83 cm, 34 cm twist
    public void Barrel_lengths_and_twists_on_offer(int row, int firstLength, int lastLength, int standardLength, int firstTwist, int lastTwist, int standardTwist)
    {
        var cal = BulletGenerator.RifleCalibers[row];
        int[] lengths = BulletGenerator.GetBarrelLenghts(cal, out int sl);
        int[] twists = BulletGenerator.GetBarrelTwists(cal, out int st);

        // Both ends are included, hence the + 1: from 20 to 56 in steps of 2 there are 36 / 2 + 1
        // = 19 lengths.
        Assert.Equal(Enumerable.Range(0, (lastLength - firstLength) / 2 + 1).Select(i => firstLength + 2 * i), lengths);
        Assert.Equal(standardLength, sl);
        Assert.Equal(Enumerable.Range(firstTwist, lastTwist - firstTwist + 1), twists);
        Assert.Equal(standardTwist, st);
    }

    [Fact]
    public void Every_catalogue_caliber_offers_its_preselected_length_and_twist()
    {
        foreach (var cal in BulletGenerator.RifleCalibers.Concat(BulletGenerator.PistolCalibers))
        {
            // A preselected value that is missing from its own list could not be shown as chosen.
            // The rounding to a multiple of 4 is repeated here by hand, so a change of that rule
            // has to be made in this line too.
            Assert.Contains(cal.StandardBarrelLenght - cal.StandardBarrelLenght % 4, BulletGenerator.GetBarrelLenghts(cal, out int sl));
            Assert.Contains(sl, BulletGenerator.GetBarrelLenghts(cal, out _));
            // The predicate accepts any twist, so this asserts that the list is not empty; the
            // call also gives the preselected twist that the next line looks for.
            Assert.Contains(BulletGenerator.GetBarrelTwists(cal, out int st), _ => true);
            Assert.Contains(st, BulletGenerator.GetBarrelTwists(cal, out _));
        }
    }

    /// <summary>
    /// The collections are compared element by element, so a change of order fails as well as a
    /// missing material.
    /// </summary>
    [Fact]
    public void Barrel_materials_list_carbon_first() =>
        Assert.Equal([BarrelType.Carbon, BarrelType.FlutedSteel, BarrelType.Steel], BulletGenerator.GetBarrelMaterials());

    [Fact]
    public void Tables_have_their_sizes_and_key_rows()
    {
        // The counts catch an added or removed row, which would shift the positions used as
        // indices elsewhere.
        Assert.Equal(7, BulletGenerator.WeaponBrands.Length);
        Assert.Equal(7, BulletGenerator.ScopeModels.Length);
        Assert.Equal(4, BulletGenerator.ActionGrip.Length);
        Assert.Equal(7, BulletGenerator.RifleBrands.Length);
        Assert.Equal(6, BulletGenerator.RifleMaterials.Length);
        Assert.Equal(5, BulletGenerator.RifleBulletModel.Length);
        Assert.Equal(23, BulletGenerator.RifleCalibers.Length);
        Assert.Equal(4, BulletGenerator.PistolCalibers.Length);

        Assert.Equal("Gunnery Customs", BulletGenerator.WeaponBrands[6].Name);
        Assert.Equal(80, BulletGenerator.ScopeModels[6].MaxZoom);
        Assert.Equal(ActionType.SemiAuto, BulletGenerator.ActionGrip[3].Type);
        Assert.Equal(16709f, BulletGenerator.RifleMaterials[4].Density);
        Assert.Equal(1.0f, BulletGenerator.RifleBulletModel[2].weight_perturbation_base);
        Assert.Equal(1.08f, BulletGenerator.RifleBulletModel[1].weight_perturbation_base);
        // The form factor is weight over caliber squared, divided by 0.24, or about 0.696. The
        // floats are compared exactly, so the order of the divisions matters.
        Assert.Equal(9.7f / (7.62f * 7.62f) / 0.24f, BulletGenerator.RifleBulletModel[1].form_factor);
        Assert.All(BulletGenerator.PistolCalibers, c => Assert.Equal(40.64f, c.StandardTwist));
        Assert.Equal(15240, BulletGenerator.RifleCalibers[22].CaliberMicrometers);
        // Every material and design a row names exists.
        Assert.All(BulletGenerator.RifleBrands, b => Assert.All(b.BrandMaterials, m => Assert.InRange(m, 0, 5)));
        // The upper bounds 5 and 4 are the last indices of the six materials and five designs, and
        // have to grow with those tables.
        Assert.All(BulletGenerator.RifleMaterials, m => Assert.All(m.BulletModels, d => Assert.InRange(d, 0, 4)));
    }

    [Fact]
    public void Standard_rifle_and_cartridge_are_the_worked_examples()
    {
        var rifle = BulletGenerator.GetStandardRifle(Gear.Standard762);
        Assert.Equal(5466.39, rifle.Cost, 1);
        Assert.Equal(1.11354, rifle.Accuracy, 4);
        Assert.Equal(BarrelType.Steel, rifle.Barrel.Type);
        // The standard barrel refers to the first brand row itself and not to an equal copy, which
        // Assert.Same would reject.
        Assert.Same(BulletGenerator.WeaponBrands[0], rifle.Barrel.Brand);

        var ammo = BulletGenerator.GetStandardAmmo(Gear.Standard762);
        Assert.Equal(653.58, ammo.Speed, 2);
        Assert.Equal(482.88, ammo.UnitCost, 2);
        Assert.Same(BulletGenerator.RifleBrands[0], ammo.Brand);
        Assert.Same(Gear.Standard762, ammo.Caliber);
    }

    [Fact]
    public void Offered_actions_and_scopes_follow_table_order()
    {
        var brand = BulletGenerator.WeaponBrands[2];
        var actions = BulletGenerator.GetActions(brand, Gear.Magnum762);
        // One action is made for each row of ActionGrip, and comparing the sequences checks the
        // order too, so a position in the offered list is also a position in the table.
        Assert.Equal(BulletGenerator.ActionGrip, actions.Select(a => a.Model));
        Assert.All(actions, a => Assert.Same(brand, a.Brand));
        Assert.All(actions, a => Assert.Same(Gear.Magnum762, a.Caliber));
        Assert.Equal(BulletGenerator.ScopeModels, BulletGenerator.GetScopes(brand).Select(s => s.Model));
    }

    [Fact]
    public void The_catalogue_holds_1518_cartridges_in_brand_material_design_caliber_order()
    {
        var ammos = BulletGenerator.GenerateRifleAmmos();
        // Each allowed combination of brand, material and design is made in all 23 rifle calibers:
        // 1518 / 23 = 66 combinations.
        Assert.Equal(1518, ammos.Length);

        var first = ammos[0];
        Assert.Equal("Generic Guns", first.Brand.BrandName);
        Assert.Equal("Lead Core", first.Material.Name);
        Assert.Equal("Hollow Point", first.Design.Type);
        Assert.Same(BulletGenerator.RifleCalibers[0], first.Caliber);

        // The caliber changes fastest, so each combination fills 23 places in a row. Index 46
        // starts the third combination, which is the third design of the first material, and index
        // 22 is the last caliber of the first.
        Assert.Equal("Soft Point", ammos[2 * 23].Design.Type);
        Assert.Same(BulletGenerator.RifleCalibers[22], ammos[22].Caliber);

        var last = ammos[^1];
        Assert.Equal("Gunnery Customs", last.Brand.BrandName);
        Assert.Equal("DU Core", last.Material.Name);
        Assert.Equal("Full Metal Jacket", last.Design.Type);
        Assert.Equal(15240, last.Caliber.CaliberMicrometers);
        Assert.Equal(CartridgeType.Subsonic, last.Caliber.Type);
        // NaN fails these comparisons too, so one bad figure in a row is enough to fail the test.
        Assert.All(ammos, a => Assert.True(float.IsFinite(a.Speed) && a.Speed > 0f && a.UnitCost > 0f));
    }

    [Fact]
    public void The_component_fills_its_cartridges_before_the_first_frame()
    {
        var generator = new BulletGenerator();
        Assert.Empty(generator.Ammos);
        // Started is called by hand because no world runs here. The array is empty and not null
        // before it, and full as soon as it returns.
        generator.Started();
        Assert.Equal(1518, generator.Ammos.Length);
    }
}
