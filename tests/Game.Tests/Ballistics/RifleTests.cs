/*
 * Checks how a rifle is put together from barrel, action and scope, and what follows from that:
 * weight, accuracy, cost, barrel efficiency, equality, captions and the bullet it fires. Most
 * tests vary one part of an otherwise fixed rifle, so a difference can be traced to that part. The
 * second class flies a complete shot and changes the static wind, so it is kept in the shared
 * collection while the first class is not.
 */
using System.Numerics;
using Game.Ballistics;

namespace Game.Tests.Ballistics;

public sealed class RifleTests
{
    [Fact]
    public void The_standard_762_rifle_has_its_worked_values()
    {
        var rifle = Gear.StandardRifle();
        Assert.Equal(1249.45, rifle.Barrel.Weight, 2);
        Assert.Equal(0.40243, rifle.Barrel.Accuracy, 4);
        Assert.Equal(1582.94, rifle.Barrel.Cost, 2);
        Assert.Equal(1278.62, rifle.ActionType.Weight, 2);
        Assert.Equal(0.48889, rifle.ActionType.Accuracy, 4);
        Assert.Equal(862.77, rifle.ActionType.Cost, 2);
        Assert.Equal(585, rifle.Scope.Weight, 2);
        Assert.Equal(0.22222, rifle.Scope.Accuracy, 4);
        Assert.Equal(468.89, rifle.Scope.Cost, 2);
        // Accuracy and weight are sums of the parts: 0.40243 + 0.48889 + 0.22222 = 1.11354 and
        // 1249.45 + 1278.62 + 585 = 3113.07. Cost is not, since the parts come to 2914.60 and the
        // rifle to 5466.39.
        Assert.Equal(1.11354, rifle.Accuracy, 4);
        Assert.Equal(3113.07, rifle.Weight, 1);
        Assert.Equal(5466.39, rifle.Cost, 1);
        Assert.Equal(1f, rifle.BarrelEfficiency);
        Assert.Equal(ActionType.BoltAction, rifle.ActionType.Type);
        Assert.Equal(22f, rifle.Barrel.TwistInCM);
    }

    /// <summary>
    /// Holds caliber, brand, action and scope fixed, so that two rifles from here differ in barrel
    /// length, twist or material alone.
    /// </summary>
    static WeaponDefinition RifleWithBarrel(int length, float twist = 22f, BarrelType type = BarrelType.Steel)
    {
        var cal = Gear.Standard762;
        var brand = BulletGenerator.WeaponBrands[0];
        var barrel = new BarrelModel(length, twist, type).GetInstance(cal, brand);
        return new WeaponDefinition(cal, BulletGenerator.GetActions(brand, cal)[0], BulletGenerator.GetScopes(brand)[0], barrel);
    }

    [Theory]
    [InlineData(40, 1f)]
    [InlineData(60, 1.3f)]
    [InlineData(16, 0.3f)]
    [InlineData(80, 1.45f)]
    [InlineData(0, 0f)]
    [InlineData(120, 1.45f)] // beyond the last key the end value holds
    public void Barrel_efficiency_passes_through_its_keys(int length, float expected) =>
        Assert.Equal(expected, RifleWithBarrel(length).BarrelEfficiency, 5);

    [Fact]
    public void Barrel_efficiency_rises_smoothly_over_the_lengths_the_shop_offers()
    {
        // Starting from 0 also requires the 20 cm barrel to give a positive value. The strict
        // comparison catches a curve that meets its keys but dips or flattens between them.
        float previous = 0f;
        for (int length = 20; length <= 58; length++)
        {
            float e = RifleWithBarrel(length).BarrelEfficiency;
            Assert.True(e > previous, $"{length} cm gives {e}, not above {previous}");
            previous = e;
        }
    }

    [Fact]
    public void A_rifle_without_a_name_is_called_Nameless()
    {
        var rifle = Gear.StandardRifle();
        // The fallback belongs to reading the name: it applies before a name is given and again
        // after an empty one is set.
        Assert.Equal("Nameless", rifle.Name);
        rifle.Name = "";
        Assert.Equal("Nameless", rifle.Name);
        rifle.Name = "Old Betsy";
        Assert.Equal("Old Betsy", rifle.Name);
    }

    [Fact]
    public void ShootBullet_scales_the_speed_by_the_barrel_and_spins_with_its_twist()
    {
        var rifle = RifleWithBarrel(60, twist: 25f);
        var ammo = Gear.StandardAmmo();
        // A round speed makes the result easy to check: a 60 cm barrel has an efficiency of 1.3,
        // and 800 x 1.3 = 1040 m/s.
        ammo.Speed = 800f;
        var b = rifle.ShootBullet(ammo);
        Assert.Equal(0f, b.Velocity.X);
        Assert.Equal(0f, b.Velocity.Y);
        Assert.Equal(1040f, b.Velocity.Z, 2);
        Assert.Equal(Vector3.Zero, b.Position);
        Assert.Equal(ammo.Design.Coefficient, b.Drag);
        Assert.Equal(ammo.Design.Weight, b.Grams);
        // Stability must use the barrel's own twist of 25 and the speed after scaling, not the
        // ammunition's 800. The factor 0.001 turns micrometres into millimetres.
        Assert.Equal(Instanced_Bullet.SGSpeedCorrected(ammo.Design.Weight, Gear.Standard762.CaliberMicrometers * 0.001f, ammo.Design.Lenght, 25f, b.Velocity.Z), b.SG);
    }

    [Fact]
    public void Rifles_differing_only_in_twist_or_name_are_equal()
    {
        // Twist alters the flight but takes no part in equality, nor does the name. Equal rifles
        // must hash alike, so neither may enter the hash code. Length and material do count.
        var a = RifleWithBarrel(40, twist: 22f);
        var b = RifleWithBarrel(40, twist: 30f);
        b.Name = "Other";
        Assert.Equal(a.Barrel, b.Barrel);
        Assert.Equal(a, b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.NotEqual(a, RifleWithBarrel(42));
        Assert.NotEqual(a, RifleWithBarrel(40, type: BarrelType.Carbon));
    }

    [Fact]
    public void Scopes_equal_within_the_weight_tolerance_hash_alike()
    {
        var brand = BulletGenerator.WeaponBrands[0];
        var a = BulletGenerator.ScopeModels[0].GetInstance(brand);
        // The weight is slightly off that of the first model on purpose. Because Equals tolerates
        // this, the hash code must not depend on the exact weight, or equal scopes would be lost
        // in hashed collections.
        var model = new ScopeModel(0.2f, 10, 14, 650.005f, 1f, "LightWeight", "LW");
        var b = model.GetInstance(new WeaponBrandDefinition("Generic Guns", "GG", 0.9f, 0.9f));
        Assert.Equal(a, b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.NotEqual(a, BulletGenerator.ScopeModels[2].GetInstance(brand));
        Assert.NotEqual(a, BulletGenerator.ScopeModels[0].GetInstance(BulletGenerator.WeaponBrands[1]));
    }

    [Fact]
    public void Actions_compare_by_caliber_name_kind_and_brand()
    {
        var brand = BulletGenerator.WeaponBrands[0];
        var a = BulletGenerator.ActionGrip[0].GetInstance(Gear.Standard762, brand);
        // This brand shares only its name with the first one; the short text and both factors
        // differ. Equality therefore rests on the brand's name.
        Assert.Equal(a, BulletGenerator.ActionGrip[0].GetInstance(Gear.Standard762, new WeaponBrandDefinition("Generic Guns", "?", 1f, 1f)));
        Assert.NotEqual(a, BulletGenerator.ActionGrip[0].GetInstance(Gear.Magnum762, brand));
        Assert.NotEqual(a, BulletGenerator.ActionGrip[2].GetInstance(Gear.Standard762, brand));
        Assert.NotEqual(a, BulletGenerator.ActionGrip[1].GetInstance(Gear.Standard762, brand));
    }

    [Fact]
    public void Captions_of_the_rifle_parts()
    {
        using var _ = new CultureScope("en-US");
        var rifle = Gear.StandardRifle();
        Assert.Equal("40cm, Steel, 22 cm/Twist", rifle.Barrel.ToString());
        // The flag switches to inches: 40 / 2.54 = 15.7 and 22 / 2.54 = 8.7.
        Assert.Equal("15.7 in, Steel, 8.7 in/Twist", rifle.Barrel.ToString(true));
        Assert.Equal("40cm Steel\nGeneric Guns ®", rifle.Barrel.ToLongString(false));
        Assert.Equal("15.7in Steel\nGeneric Guns ®", rifle.Barrel.ToLongString(true));
        Assert.Equal("40cm S (GG)", rifle.Barrel.ToShortText());
        Assert.Equal("BoltAction (LightWeight)", rifle.ActionType.ToString());
        Assert.Equal("BoltAction LightWeight\nGeneric Guns ®", rifle.ActionType.ToLongString());
        Assert.Equal("BOLT LW (GG)", rifle.ActionType.ToShortText());
        Assert.Equal("Zoom: 10-14 (LightWeight)", rifle.Scope.ToString());
        Assert.Equal("10-14x LightWeight\nGeneric Guns ®", rifle.Scope.ToLongString());
        Assert.Equal("10-14x LW (GG)", rifle.Scope.ToShortText());
        Assert.Equal("Barrel40 CM, Sights: (10-14 )(Caliber: 7.62 Standard)", rifle.ToString());
        Assert.Equal("7.62mm Standard", rifle.ToShortText());
        Assert.Equal("Generic Guns", BulletGenerator.WeaponBrands[0].ToString());
        Assert.Equal("GG", BulletGenerator.WeaponBrands[0].ToShortText());

        // A one-digit zoom shows the difference between the captions: ToString pads it to two
        // digits, while the short text does not.
        var scope = BulletGenerator.ScopeModels[3].GetInstance(BulletGenerator.WeaponBrands[0]);
        Assert.Equal("Zoom: 04-40 (HeavyWeight)", scope.ToString());
        Assert.Equal("4-40x HW (GG)", scope.ToShortText());
    }

    /// <summary>
    /// The value 9 is not declared in the enum, and it must give a placeholder instead of an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData(BarrelType.Steel, "S")]
    [InlineData(BarrelType.FlutedSteel, "FS")]
    [InlineData(BarrelType.Carbon, "C")]
    [InlineData((BarrelType)9, "???")]
    public void Short_barrel_types(BarrelType type, string expected) => Assert.Equal(expected, type.ToShortType());

    [Fact]
    public void Short_actions()
    {
        Assert.Equal("BOLT", ActionType.BoltAction.ToShortType());
        Assert.Equal("SEMI", ActionType.SemiAuto.ToShortType());
        Assert.Equal("???", ((ActionType)5).ToShortType());
    }

    [Fact]
    public void Lighter_barrel_materials_weigh_less_and_cost_more()
    {
        var steel = RifleWithBarrel(40, type: BarrelType.Steel).Barrel;
        var fluted = RifleWithBarrel(40, type: BarrelType.FlutedSteel).Barrel;
        var carbon = RifleWithBarrel(40, type: BarrelType.Carbon).Barrel;
        // Dividing by 1.1 removes the steel factor, and the other material's factor is then
        // applied: 1249.45 / 1.1 = 1135.86, which gives 1022.28 for fluted steel and 908.69 for
        // carbon. Accuracy does not change between steel and carbon.
        Assert.Equal(steel.Weight / 1.1 * 0.9, fluted.Weight, 2);
        Assert.Equal(steel.Weight / 1.1 * 0.8, carbon.Weight, 2);
        Assert.True(steel.Cost < fluted.Cost && fluted.Cost < carbon.Cost);
        Assert.Equal(steel.Accuracy, carbon.Accuracy);
    }
}

[Collection("Ballistics statics")]
public sealed class RifleFlightTests : BallisticsStaticsTest
{
    [Fact]
    public void SimulateBullet_turns_places_and_samples_the_shot_in_the_given_wind()
    {
        var rifle = Gear.StandardRifle();
        var ammo = Gear.StandardAmmo();
        Ballistics_Info.Wind = new Vector3(50f, 0f, 0f); // must be ignored
        // A negative angle about X raises the muzzle, so this shot starts 2 degrees upwards.
        var up = Engine.Mathematics.MathX.Euler(-2f, 0f, 0f);
        var data = rifle.SimulateBullet(ammo, up, Vector3.Zero, Vector3.Zero, 500f, false, false);

        // Repeats by hand the steps SimulateBullet is expected to take: fire, turn the velocity,
        // then sample with the wind passed in. Equal positions show that it adds nothing else.
        var bullet = rifle.ShootBullet(ammo);
        bullet.Velocity = Vector3.Transform(bullet.Velocity, up);
        var expected = Instanced_Bullet.SimulateAndFill(bullet, Vector3.Zero, 500f, false, false);

        Assert.Equal(expected.Positions, data.Positions);
        // A side wind of 50 m/s taken from the static would push the last sample off zero.
        Assert.Equal(0f, data.Drift[^1].Y);
        Assert.True(data.Drops[5].Y > 0f, "a shot 2 degrees up is still climbing at 100 m");
        // The 40 cm barrel has an efficiency of 1, so the first sample shows the ammunition's
        // speed unchanged.
        Assert.Equal(ammo.Speed, data.Speed[0].Y, 3);
    }
}
