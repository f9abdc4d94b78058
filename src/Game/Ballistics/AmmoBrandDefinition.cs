namespace Game.Ballistics;

/// <summary>
/// An ammunition brand row: names, weight and velocity modifiers, quality and the core materials it
/// offers (indices into the rifle material table). A stored record.
/// </summary>
/// <remarks>
/// Only the typed comparison compares by value (name, and both modifiers within 0.01); as an object
/// a brand equals only itself. The hash is of the name alone, so brands that compare equal by value
/// hash alike wherever a cartridge's hash includes its brand.
/// </remarks>
[Serializable]
public class AmmoBrandDefinition : IEquatable<AmmoBrandDefinition>
{
    /// <summary>Indices of the offered core materials.</summary>
    public int[] BrandMaterials;

    /// <summary>Full name.</summary>
    public string BrandName;

    /// <summary>Short name.</summary>
    public string ShortName;

    /// <summary>Scales bullet weight; enters speed and cost.</summary>
    public float WeightModifier;

    /// <summary>Scales nominal speed; enters cost.</summary>
    public float VelocityModifier;

    /// <summary>Brand quality figure; stored only.</summary>
    public float Quality;

    public AmmoBrandDefinition(string name, string shortname, float weightmodifier, float velocitymodifier, float quality, int[] brandmaterials)
    {
        BrandName = name;
        ShortName = shortname;
        WeightModifier = weightmodifier;
        VelocityModifier = velocitymodifier;
        Quality = quality;
        BrandMaterials = brandmaterials;
    }

    public override string ToString() => BrandName;

    /// <summary>The short name followed by "®".</summary>
    public string ToShortString() => ShortName + "®";

    public bool Equals(AmmoBrandDefinition? other) =>
        other is not null && other.BrandName == BrandName
        && GearMath.Near(other.WeightModifier, WeightModifier)
        && GearMath.Near(other.VelocityModifier, VelocityModifier);

    public override int GetHashCode() => GearMath.Hash(BrandName);
}
