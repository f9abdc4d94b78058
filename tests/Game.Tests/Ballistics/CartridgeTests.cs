/*
 * Pins the figures, equality, hashing and captions of cartridges and of the caliber, material,
 * brand and bullet rows they are built from. Most cartridges come from the catalogue through Gear
 * or BulletGenerator, while FreshStandardAmmo builds the same one from new objects to show that
 * equality goes by value. Equality allows small differences in some numbers, so the hash tests
 * check that values which count as equal also hash alike. Captions depend on the current culture,
 * and the tests that need a certain decimal sign set it through CultureScope.
 */
using Game.Ballistics;

namespace Game.Tests.Ballistics;

public sealed class CartridgeTests
{
    [Fact]
    public void The_standard_762_cartridge_has_its_worked_values()
    {
        var ammo = Gear.StandardAmmo();
        // The weight is the design's 9.7 times 0.98 times 0.95, which is 9.0307; the coefficient
        // below follows the same way, as 0.22 × 0.931 = 0.20482.
        Assert.Equal(9.0307, ammo.Design.Weight, 3);
        Assert.Equal(31.75, ammo.Design.Lenght, 3);
        Assert.Equal(0.20482, ammo.Design.Coefficient, 4);
        // The meplat is six tenths of the caliber: 0.6 × 7.62 = 4.572.
        Assert.Equal(4.572, ammo.Design.Meplat, 3);
        Assert.Equal(2200, ammo.Design.Velocity, 1);
        Assert.Equal(7.62, ammo.Design.Caliber, 4);
        // The design velocity is in feet per second and Speed in metres per second: 2200 ft/s is
        // 670.56 m/s, and 653.58 is that times the square root of 0.95.
        Assert.Equal(653.58, ammo.Speed, 2);
        Assert.Equal(482.88, ammo.UnitCost, 2);
        Assert.Equal(4f, ammo.Design.TypeCostFactor);
        Assert.Equal("FMJ", ammo.Design.ToShortText());
        Assert.Equal(ammo.Design.Weight, ammo.BulletWeight);
        Assert.Equal(20f, ammo.Hardness);
        Assert.Equal(11340f, ammo.Density);
    }

    [Fact]
    public void A_denser_core_is_heavier_and_slower_at_equal_energy()
    {
        var lead = Gear.StandardAmmo();
        // Design, caliber and brand are those of the standard cartridge, so the core material
        // alone accounts for the differences.
        var tungsten = BulletGenerator.RifleBulletModel[3].GenerateAmmoDefinition(BulletGenerator.RifleMaterials[4], Gear.Standard762, BulletGenerator.RifleBrands[0]);
        // The weight grows with the density of the core: 16709 / 11340 = 1.4735.
        Assert.Equal(1.4735, tungsten.Design.Weight / lead.Design.Weight, 4);
        // Equal energy means the velocity falls with the square root of the weight ratio, here
        // from 2200 to about 1812 ft/s.
        Assert.Equal(2200 / Math.Sqrt(1.4735), tungsten.Design.Velocity, 0);
        // The factor one half and the units are left out because they cancel in the ratio.
        double leadEnergy = lead.Design.Weight * lead.Design.Velocity * lead.Design.Velocity;
        double tungstenEnergy = tungsten.Design.Weight * tungsten.Design.Velocity * tungsten.Design.Velocity;
        Assert.Equal(1.0, tungstenEnergy / leadEnergy, 4);
    }

    /// <summary>
    /// The last case is a value outside the enum: it gets 1000 ft/s and the caption ??? instead of
    /// an exception.
    /// </summary>
    [Theory]
    [InlineData(CartridgeType.Subsonic, 1050f, "S")]
    [InlineData(CartridgeType.Average, 1300f, "A")]
    [InlineData(CartridgeType.Standard, 2200f, "Std")]
    [InlineData(CartridgeType.Magnum, 2800f, "M")]
    [InlineData(CartridgeType.UltraMagnum, 3000f, "UM")]
    [InlineData((CartridgeType)7, 1000f, "???")]
    public void Each_class_has_its_nominal_speed_and_short_caption(CartridgeType type, float feetPerSecond, string shortType)
    {
        var caliber = new CaliberDefinition(7620, 40, 22f, 3.8f, type);
        var ammo = BulletGenerator.GetStandardAmmo(caliber);
        Assert.Equal(feetPerSecond, ammo.Design.Velocity, 1);
        Assert.Equal(shortType, type.ToShortType());
    }

    [Fact]
    public void Cartridges_from_equal_rows_are_equal_and_hash_alike()
    {
        var catalogue = Gear.StandardAmmo();
        var stored = Gear.FreshStandardAmmo();
        // Confirms that the two cartridges hold separate brand objects; otherwise the equality
        // below could come from shared references.
        Assert.NotSame(catalogue.Brand, stored.Brand);
        Assert.Equal(catalogue, stored);
        Assert.Equal(catalogue.GetHashCode(), stored.GetHashCode());
    }

    [Fact]
    public void Cartridges_whose_speeds_differ_by_two_hundredths_are_not_equal()
    {
        var a = Gear.StandardAmmo();
        var b = Gear.FreshStandardAmmo();
        // The two speeds bracket the tolerance: a gap of 0.02 m/s makes cartridges differ and one
        // of 0.005 does not.
        b.Speed = a.Speed + 0.02f;
        Assert.NotEqual(a, b);
        b.Speed = a.Speed + 0.005f;
        Assert.Equal(a, b);
    }

    [Fact]
    public void Gear_equal_within_tolerance_hashes_alike()
    {
        // The cost factors 3.800 and 3.805 count as equal, so a hash taken from the raw number
        // would break the rule that equal objects have equal hashes.
        var c1 = new CaliberDefinition(7620, 40, 22f, 3.800f, CartridgeType.Standard);
        var c2 = new CaliberDefinition(7620, 40, 22f, 3.805f, CartridgeType.Standard);
        Assert.Equal(c1, c2);
        Assert.Equal(c1.GetHashCode(), c2.GetHashCode());

        var m1 = new BulletMaterial("Lead Core", "LC", 20f, 11340.000f, 1f, [0]);
        var m2 = new BulletMaterial("Lead Core", "LC", 20.004f, 11340.004f, 1f, [0]);
        Assert.Equal(m1, m2);
        Assert.Equal(m1.GetHashCode(), m2.GetHashCode());

        var a = Gear.StandardAmmo();
        var b = Gear.FreshStandardAmmo();
        b.Speed += 0.004f;
        Assert.Equal(a, b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());

        // A hash set looks at the hash before it calls Equals, so b is found only if both agree;
        // dictionaries keyed by ammo rely on the same.
        var set = new HashSet<AmmoDefinition> { a };
        Assert.Contains(b, set);
    }

    [Fact]
    public void Brands_compare_by_value_only_when_typed()
    {
        var a = BulletGenerator.RifleBrands[0];
        // The short name, the third factor and the material list differ from the catalogue row and
        // are ignored. The name is the same, and 0.951 and 0.949 are close enough to 0.95.
        var b = new AmmoBrandDefinition("Generic Guns", "X", 0.951f, 0.949f, 0.5f, []);
        Assert.True(a.Equals(b));
        // The cast picks the object overload, which does not compare by value. Code that goes
        // through object therefore sees two different brands, although their hashes agree.
        Assert.False(a.Equals((object)b));
        // Here the first factor is 0.97 against 0.95, which is outside the tolerance.
        Assert.False(a.Equals(new AmmoBrandDefinition("Generic Guns", "GG", 0.97f, 0.95f, 0.94f, [0])));
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
    }

    [Fact]
    public void Calibers_differ_by_diameter_class_and_cost_factor()
    {
        var c = Gear.Standard762;
        Assert.NotEqual(c, Gear.Magnum762);
        Assert.NotEqual(c, new CaliberDefinition(7620, 40, 22f, 3.9f, CartridgeType.Standard));
        Assert.NotEqual(c, new CaliberDefinition(7600, 40, 22f, 3.8f, CartridgeType.Standard));
        // The second and third arguments, 99 for 40 and 5 for 22, take no part in equality.
        Assert.Equal(c, new CaliberDefinition(7620, 99, 5f, 3.8f, CartridgeType.Standard));
    }

    [Fact]
    public void A_caliber_equals_its_caption_and_no_other()
    {
        // The caption writes the diameter in the current culture, so the literal 7.62 matches only
        // where the decimal sign is a point.
        using var _ = new CultureScope("en-US");
        Assert.Equal("7.62 Standard", Gear.Standard762.ToString());
        Assert.Equal("7.62 Std", Gear.Standard762.ToShortText());
        Assert.True(Gear.Standard762.Equals("7.62 Standard"));
        Assert.True(Gear.Standard762.Equals((object)"7.62 Standard"));
        Assert.False(Gear.Magnum762.Equals("7.62 Standard"));
        // The caption singles out one rifle caliber, so it can serve to find a row by its text.
        Assert.Single(BulletGenerator.RifleCalibers, c => c.Equals("7.62 Standard"));
    }

    [Fact]
    public void Captions_of_the_cartridge_rows()
    {
        using var _ = new CultureScope("en-US");
        var ammo = Gear.StandardAmmo();
        Assert.Equal("Generic Guns: Full Metal Jacket of Lead Core(Caliber: 7.62 Standard)", ammo.ToString());
        Assert.Equal("Generic Guns", ammo.Brand.ToString());
        Assert.Equal("GG®", ammo.Brand.ToShortString());
        Assert.Equal("Lead Core", ammo.Material.ToString());
        Assert.Equal("LC", ammo.Material.ToShortText());
        Assert.Equal("Full Metal Jacket", BulletGenerator.RifleBulletModel[3].ToString());
    }

    [Fact]
    public void Captions_follow_the_device_culture()
    {
        using var _ = new CultureScope("de-DE");
        Assert.Equal("7,62 Standard", Gear.Standard762.ToString());
    }

    [Fact]
    public void A_direct_bullet_reference_has_a_meplat_of_six_tenths_caliber_and_compares_by_names()
    {
        var r = new Bullet_Reference("Custom", "CU", 8f, 30f, 10f, 0.25f, 1f, 2500f);
        Assert.Equal(4.8f, r.Meplat, 5);
        // Every number differs here and the references are still equal; the next line changes just
        // the short name and they are not.
        Assert.Equal(r, new Bullet_Reference("Custom", "CU", 9f, 31f, 11f, 0.3f, 2f, 2000f));
        Assert.NotEqual(r, new Bullet_Reference("Custom", "CX", 8f, 30f, 10f, 0.25f, 1f, 2500f));
    }

    [Fact]
    public void A_weightless_bullet_gives_a_finite_cartridge()
    {
        // The zero is the bullet's weight. Dividing by it would give infinity or NaN, and IsFinite
        // is false for both.
        var r = new Bullet_Reference("Custom", "CU", 8f, 30f, 0f, 0.25f, 1f, 2500f);
        var ammo = new AmmoDefinition(BulletGenerator.RifleMaterials[0], Gear.Standard762, r, BulletGenerator.RifleBrands[0]);
        Assert.True(float.IsFinite(ammo.Speed));
        Assert.True(float.IsFinite(ammo.UnitCost));
    }
}
