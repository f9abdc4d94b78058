namespace Game.Ballistics;

/// <summary>
/// A bullet design scaled to one caliber: the bullet a cartridge fires. A stored record.
/// </summary>
/// <remarks>Equal by design name and short name only; hashed by both.</remarks>
[Serializable]
public class Bullet_Reference : IEquatable<Bullet_Reference>
{
    /// <summary>Design name.</summary>
    public string Type;

    /// <summary>Short design name.</summary>
    public string ShortType;

    /// <summary>Bullet diameter in mm.</summary>
    public float Caliber;

    /// <summary>Bullet length in mm.</summary>
    public float Lenght;

    /// <summary>Bullet mass in g.</summary>
    public float Weight;

    /// <summary>G7 ballistic coefficient in lb/in².</summary>
    public float Coefficient;

    /// <summary>The design's cost factor.</summary>
    public float TypeCostFactor;

    /// <summary>Meplat diameter in mm, 0.6 of the caliber.</summary>
    public float Meplat;

    /// <summary>Nominal muzzle speed in ft/s before the brand's modifier.</summary>
    public float Velocity;

    public Bullet_Reference(string type, string shorttype, float caliber, float lenght, float weight, float coefficient, float costfactor, float velocity)
    {
        Type = type;
        ShortType = shorttype;
        Caliber = caliber;
        Lenght = lenght;
        Weight = weight;
        Coefficient = coefficient;
        TypeCostFactor = costfactor;
        Velocity = velocity;
        Meplat = caliber * 0.6f;
    }

    public string ToShortText() => ShortType;

    public bool Equals(Bullet_Reference? other) =>
        other is not null && other.GetType() == GetType() && other.Type == Type && other.ShortType == ShortType;

    public override bool Equals(object? obj) => Equals(obj as Bullet_Reference);

    public override int GetHashCode() => GearMath.Hash(Type) ^ GearMath.Hash(ShortType);
}
