namespace Game.Ballistics;

/// <summary>
/// A purchasable cartridge: a scaled bullet, its core material, brand and caliber, with the unit cost
/// and the muzzle speed from a barrel of the caliber's standard length. A stored record.
/// </summary>
/// <remarks>
/// Compared by value (equal rows, speeds within 0.01 m/s), never by identity: a cartridge read back
/// from storage equals the catalogue cartridge it was bought as. The hash leaves the speed out.
/// </remarks>
[Serializable]
public class AmmoDefinition : IEquatable<AmmoDefinition>
{
    /// <summary>The scaled bullet.</summary>
    public Bullet_Reference Design;

    /// <summary>Core material.</summary>
    public BulletMaterial Material;

    /// <summary>Brand.</summary>
    public AmmoBrandDefinition Brand;

    /// <summary>Caliber.</summary>
    public CaliberDefinition Caliber;

    /// <summary>Price of one cartridge.</summary>
    public float UnitCost;

    /// <summary>Muzzle speed in m/s from a barrel of the caliber's standard length.</summary>
    public float Speed;

    public AmmoDefinition(BulletMaterial material, CaliberDefinition caliber, Bullet_Reference bullet_type, AmmoBrandDefinition brand)
    {
        Material = material;
        Caliber = caliber;
        Design = bullet_type;
        Brand = brand;

        float a = brand.WeightModifier, b = brand.VelocityModifier;
        float w = bullet_type.Weight, vb = bullet_type.Velocity * b;
        float speed = MathF.Sqrt(2f * (0.5f * w * (vb * vb)) / (w * a)) * 0.3048f;
        Speed = float.IsFinite(speed) ? speed : 0f; // a weightless bullet has no energy to carry
        UnitCost = (caliber.CostFactor * (MathF.Pow(b, 1.5f) * MathF.Pow(a, 1.2f) * (bullet_type.TypeCostFactor + material.CostFactor)) * 21f + 55f) * 1.2f;
    }

    /// <summary>The core's hardness.</summary>
    public float Hardness => Material.Hardness;

    /// <summary>The core's density in kg/m³.</summary>
    public float Density => Material.Density;

    /// <summary>Bullet length in mm.</summary>
    public float BulletLenght => Design.Lenght;

    /// <summary>Bullet mass in g.</summary>
    public float BulletWeight => Design.Weight;

    /// <summary>G7 ballistic coefficient.</summary>
    public float BulletCoefficient => Design.Coefficient;

    /// <summary>Meplat diameter in mm.</summary>
    public float BulletMeplat => Design.Meplat;

    /// <summary>"Brand: Design of Material(Caliber: 7.62 Standard)".</summary>
    public override string ToString() =>
        Brand.BrandName + ": " + Design.Type + " of " + Material.Name + "(Caliber: " + GearMath.Millimetres(Caliber.CaliberMicrometers) + " " + Caliber.Type + ")";

    public bool Equals(AmmoDefinition? other) =>
        other is not null && other.GetType() == GetType()
        && Equals(other.Caliber, Caliber) && Equals(other.Material, Material)
        && (other.Brand is null ? Brand is null : other.Brand.Equals(Brand))
        && Equals(other.Design, Design)
        && GearMath.Near(other.Speed, Speed);

    public override bool Equals(object? obj) => Equals(obj as AmmoDefinition);

    public override int GetHashCode() => GearMath.Hash(Caliber) ^ GearMath.Hash(Material) ^ GearMath.Hash(Brand);
}
