namespace Game.Ballistics;

/// <summary>
/// A barrel model bound to a weapon brand and a caliber, with its weight in g, cost and accuracy in
/// MOA. A stored record.
/// </summary>
/// <remarks>Equal by length, material and brand: twist and caliber take no part.</remarks>
[Serializable]
public class BarrelDefinition : IEquatable<BarrelDefinition>
{
    /// <summary>The barrel row.</summary>
    public BarrelModel Model;

    /// <summary>The maker.</summary>
    public WeaponBrandDefinition Brand;

    /// <summary>The caliber it is bored for.</summary>
    public CaliberDefinition Caliber;

    /// <summary>Weight in g.</summary>
    public float Weight;

    /// <summary>Price.</summary>
    public float Cost;

    /// <summary>Spread in MOA.</summary>
    public float Accuracy;

    public BarrelDefinition(CaliberDefinition caliber, WeaponBrandDefinition brand, BarrelModel model, float weight, float accuracy, float cost)
    {
        Caliber = caliber;
        Brand = brand;
        Model = model;
        Weight = weight;
        Accuracy = accuracy;
        Cost = cost;
    }

    /// <summary>Length in cm.</summary>
    public int Lenght => Model.Lenght;

    /// <summary>Barrel material.</summary>
    public BarrelType Type => Model.Type;

    /// <summary>Twist in cm per turn.</summary>
    public float TwistInCM => Model.TwistInCM;

    public override string ToString() => ToString(false);

    /// <summary>"40cm, Steel, 22 cm/Twist", or in inches with <paramref name="moa"/>.</summary>
    public string ToString(bool moa) => moa
        ? (Lenght * 0.393701f).ToString("F1") + " in, " + Type + ", " + (TwistInCM * 0.393701f).ToString("F1") + " in/Twist"
        : ((float)Lenght).ToString("F0") + "cm, " + Type + ", " + TwistInCM.ToString("F0") + " cm/Twist";

    /// <summary>Length and material, a line break, the brand.</summary>
    public string ToLongString(bool moa) =>
        (moa ? (Lenght * 0.393701f).ToString("F1") + "in " : ((float)Lenght).ToString("F0") + "cm ")
        + Type + "\n" + Brand.Name + " ®";

    /// <summary>"40cm S (GG)".</summary>
    public string ToShortText() => ((float)Lenght).ToString("F0") + "cm " + Type.ToShortType() + " (" + Brand.ShortName + ")";

    public bool Equals(BarrelDefinition? other) =>
        other is not null && other.GetType() == GetType()
        && other.Model.Lenght == Model.Lenght && other.Model.Type == Model.Type
        && Equals(other.Brand, Brand);

    public override bool Equals(object? obj) => Equals(obj as BarrelDefinition);

    public override int GetHashCode() => (Model?.Lenght ?? 0) ^ (int)(Model?.Type ?? 0) ^ GearMath.Hash(Brand);
}
