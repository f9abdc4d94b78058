namespace Game.Ballistics;

/// <summary>
/// An action-and-grip model bound to a weapon brand and a caliber; its cost is fixed when made, its
/// accuracy and weight follow from the rows on access. A stored record.
/// </summary>
/// <remarks>Equal by caliber, model name and kind, and brand.</remarks>
[Serializable]
public class ActionGripDefinition : IEquatable<ActionGripDefinition>
{
    /// <summary>Price.</summary>
    public float Cost;

    /// <summary>The maker.</summary>
    public WeaponBrandDefinition Brand;

    /// <summary>The caliber it is made for.</summary>
    public CaliberDefinition Caliber;

    /// <summary>The action row.</summary>
    public ActionGripModel Model;

    public ActionGripDefinition(ActionGripModel model, CaliberDefinition caliber, WeaponBrandDefinition brand)
    {
        Model = model;
        Caliber = caliber;
        Brand = brand;
        float w = brand.WeightModifier, s = brand.StabilityModifier;
        Cost = caliber.CostFactor * ((s + 1f / w * 0.3f) * (model.CostModifier + 0.1f / model.Accuracy)) * 150f;
    }

    public string ShortName => Model.ShortName;

    public string Name => Model.Name;

    public ActionType Type => Model.Type;

    /// <summary>Spread in MOA.</summary>
    public float Accuracy => Model.Accuracy / Brand.StabilityModifier;

    /// <summary>Weight in g.</summary>
    public float Weight => Brand.WeightModifier * (Model.BaseWeight + MathF.Pow(Caliber.CaliberMicrometers / 1000f, 1.5f) * 20f);

    /// <summary>"BoltAction (LightWeight)".</summary>
    public override string ToString() => Type + " (" + Model.Name + ")";

    public string ToLongString() => Type + " " + Model.Name + "\n" + Brand.Name + " ®";

    /// <summary>"BOLT LW (GG)".</summary>
    public string ToShortText() => Type.ToShortType() + " " + Model.ShortName + " (" + Brand.ShortName + ")";

    public bool Equals(ActionGripDefinition? other) =>
        other is not null && other.GetType() == GetType()
        && Equals(other.Caliber, Caliber) && other.Model.Name == Model.Name
        && Equals(other.Brand, Brand) && other.Model.Type == Model.Type;

    public override bool Equals(object? obj) => Equals(obj as ActionGripDefinition);

    public override int GetHashCode() =>
        GearMath.Hash(Caliber) ^ GearMath.Hash(Model?.Name) ^ GearMath.Hash(Brand) ^ (int)(Model?.Type ?? 0);
}
