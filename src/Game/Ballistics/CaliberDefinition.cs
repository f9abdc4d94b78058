namespace Game.Ballistics;

/// <summary>
/// A caliber row: bullet diameter, standard barrel length and twist, cost factor and cartridge class.
/// A stored record: the fields and their order are part of the saved inventory.
/// </summary>
/// <remarks>
/// Equal to another caliber of the same diameter and class whose cost factor is within 0.01, and to
/// the text of its own caption. The hash leaves the toleranced cost factor out so that equal calibers
/// always hash alike.
/// </remarks>
[Serializable]
public class CaliberDefinition : IEquatable<CaliberDefinition>, IEquatable<string>
{
    /// <summary>Standard rifling twist in cm per turn.</summary>
    public float StandardTwist;

    /// <summary>Standard barrel length in cm.</summary>
    public int StandardBarrelLenght;

    /// <summary>Cost multiplier of everything made in this caliber.</summary>
    public float CostFactor;

    /// <summary>Bullet diameter in µm.</summary>
    public int CaliberMicrometers;

    /// <summary>Cartridge class.</summary>
    public CartridgeType Type;

    public CaliberDefinition(int micrometer, int standardbarrellenght, float standardtwist, float costfactor, CartridgeType type)
    {
        CaliberMicrometers = micrometer;
        StandardBarrelLenght = standardbarrellenght;
        StandardTwist = standardtwist;
        CostFactor = costfactor;
        Type = type;
    }

    /// <summary>Diameter in mm and class name: "7.62 Standard".</summary>
    public override string ToString() => GearMath.Millimetres(CaliberMicrometers) + " " + Type;

    /// <summary>Diameter in mm and short class: "7.62 Std".</summary>
    public string ToShortText() => GearMath.Millimetres(CaliberMicrometers) + " " + Type.ToShortType();

    public bool Equals(CaliberDefinition? other) =>
        other is not null && other.GetType() == GetType()
        && other.CaliberMicrometers == CaliberMicrometers && other.Type == Type
        && GearMath.Near(other.CostFactor, CostFactor);

    /// <summary>Whether <paramref name="other"/> is this caliber's caption.</summary>
    public bool Equals(string? other) => other is not null && other == ToString();

    public override bool Equals(object? obj) => obj switch
    {
        CaliberDefinition c => Equals(c),
        string s => Equals(s),
        _ => false,
    };

    public override int GetHashCode() => CaliberMicrometers ^ (int)Type;
}
