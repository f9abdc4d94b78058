namespace Game.Ballistics;

/// <summary>
/// A core material row: names, hardness, density in kg/m³, cost factor and the bullet designs it
/// allows (indices into the design table). A stored record.
/// </summary>
/// <remarks>Equal by name, with hardness and density within 0.01; hashed by name only.</remarks>
[Serializable]
public class BulletMaterial : IEquatable<BulletMaterial>
{
    /// <summary>Full name.</summary>
    public string Name;

    /// <summary>Short name.</summary>
    public string ShortName;

    /// <summary>Hardness figure (20 for lead).</summary>
    public float Hardness;

    /// <summary>Core density in kg/m³.</summary>
    public float Density;

    /// <summary>Added to the design's cost factor.</summary>
    public float CostFactor;

    /// <summary>Indices of the allowed bullet designs.</summary>
    public int[] BulletModels;

    public BulletMaterial(string name, string shortname, float hardness, float density, float costfactor, int[] bulletmodels)
    {
        Name = name;
        ShortName = shortname;
        Hardness = hardness;
        Density = density;
        CostFactor = costfactor;
        BulletModels = bulletmodels;
    }

    public override string ToString() => Name;

    public string ToShortText() => ShortName;

    public bool Equals(BulletMaterial? other) =>
        other is not null && other.GetType() == GetType() && other.Name == Name
        && GearMath.Near(other.Hardness, Hardness) && GearMath.Near(other.Density, Density);

    public override bool Equals(object? obj) => Equals(obj as BulletMaterial);

    public override int GetHashCode() => GearMath.Hash(Name);
}
