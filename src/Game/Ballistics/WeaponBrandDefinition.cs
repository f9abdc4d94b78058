namespace Game.Ballistics;

/// <summary>A weapon brand row: names, weight modifier and stability modifier. A stored record.</summary>
/// <remarks>Equal by name; hashed by name.</remarks>
[Serializable]
public class WeaponBrandDefinition : IEquatable<WeaponBrandDefinition>
{
    /// <summary>Short name.</summary>
    public string ShortName;

    /// <summary>Full name.</summary>
    public string Name;

    /// <summary>Scales weights; enters accuracies and costs.</summary>
    public float WeightModifier;

    /// <summary>Divides accuracies; enters costs.</summary>
    public float StabilityModifier;

    public WeaponBrandDefinition(string name, string shortname, float weightmodifier, float stabilitymodifier)
    {
        Name = name;
        ShortName = shortname;
        WeightModifier = weightmodifier;
        StabilityModifier = stabilitymodifier;
    }

    public override string ToString() => Name;

    public string ToShortText() => ShortName;

    public bool Equals(WeaponBrandDefinition? other) => other is not null && other.GetType() == GetType() && other.Name == Name;

    public override bool Equals(object? obj) => Equals(obj as WeaponBrandDefinition);

    public override int GetHashCode() => GearMath.Hash(Name);
}
