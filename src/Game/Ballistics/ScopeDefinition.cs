namespace Game.Ballistics;

/// <summary>A scope model bound to a weapon brand; accuracy, weight and cost follow on access. A stored record.</summary>
/// <remarks>
/// Equal by model name, zoom range and brand with the weight within 0.01 g; the hash leaves the
/// toleranced weight out so that equal scopes always hash alike.
/// </remarks>
[Serializable]
public class ScopeDefinition : IEquatable<ScopeDefinition>
{
    /// <summary>The scope row.</summary>
    public ScopeModel Model;

    /// <summary>The maker.</summary>
    public WeaponBrandDefinition Brand;

    public ScopeDefinition(ScopeModel model, WeaponBrandDefinition brand)
    {
        Model = model;
        Brand = brand;
    }

    public string Name => Model.Name;

    public string ShortName => Model.ShortName;

    public int MinZoom => Model.MinZoom;

    public int MaxZoom => Model.MaxZoom;

    /// <summary>Spread in MOA.</summary>
    public float Accuracy => Model.Accuracy / Brand.StabilityModifier;

    /// <summary>Weight in g.</summary>
    public float Weight => Model.Weight * Brand.WeightModifier;

    /// <summary>Price.</summary>
    public float Cost => Model.CostModifier * ((0.2f / Accuracy + 1f / Brand.WeightModifier * 0.4f) * 200f) + 200f;

    /// <summary>"Zoom: 10-14 (LightWeight)".</summary>
    public override string ToString() => "Zoom: " + MinZoom.ToString("00") + "-" + MaxZoom.ToString("00") + " (" + Model.Name + ")";

    public string ToLongString() => MinZoom.ToString("00") + "-" + MaxZoom.ToString("00") + "x " + Model.Name + "\n" + Brand.Name + " ®";

    /// <summary>"10-14x LW (GG)".</summary>
    public string ToShortText() => MinZoom + "-" + MaxZoom + "x " + Model.ShortName + " (" + Brand.ShortName + ")";

    public bool Equals(ScopeDefinition? other) =>
        other is not null && other.GetType() == GetType()
        && other.Model.Name == Model.Name && other.Model.MaxZoom == Model.MaxZoom && other.Model.MinZoom == Model.MinZoom
        && Equals(other.Brand, Brand) && GearMath.Near(other.Weight, Weight);

    public override bool Equals(object? obj) => Equals(obj as ScopeDefinition);

    public override int GetHashCode() =>
        GearMath.Hash(Model?.Name) ^ (Model?.MaxZoom ?? 0) ^ (Model?.MinZoom ?? 0) ^ GearMath.Hash(Brand);
}
