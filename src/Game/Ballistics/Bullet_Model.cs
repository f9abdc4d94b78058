namespace Game.Ballistics;

/// <summary>
/// A bullet design row: a lead-cored reference bullet of one caliber and weight that
/// <see cref="GenerateAmmoDefinition"/> scales to a caliber, brand and core material. Not stored.
/// </summary>
public struct Bullet_Model
{
    /// <summary>Design name ("Full Metal Jacket").</summary>
    public string Type;

    /// <summary>Short design name ("FMJ").</summary>
    public string ShortType;

    /// <summary>Reference weight / caliber² / coefficient.</summary>
    public float form_factor;

    /// <summary>Reference caliber in mm.</summary>
    public float caliber_reference;

    /// <summary>Reference weight in g.</summary>
    public float weight_reference;

    /// <summary>Reference G7 coefficient in lb/in².</summary>
    public float ballistic_coefficient;

    /// <summary>The design's own weight factor.</summary>
    public float weight_perturbation_base;

    /// <summary>Reference length in mm.</summary>
    public float Length;

    /// <summary>The design's cost factor.</summary>
    public float CostFactor;

    /// <summary>Density of the reference bullets' lead core in kg/m³.</summary>
    public const float LEAD_DENSITY = 11340f;

    public Bullet_Model(float gram, float length, float mm, float bc, float costfactor, string type, string shorttype, float weight_perturbation)
    {
        weight_reference = gram;
        Length = length;
        caliber_reference = mm;
        ballistic_coefficient = bc;
        CostFactor = costfactor;
        Type = type;
        ShortType = shorttype;
        weight_perturbation_base = weight_perturbation;
        form_factor = gram / (mm * mm) / bc;
    }

    /// <summary>The cartridge of this design in <paramref name="caliber"/> with the given core and brand.</summary>
    public readonly AmmoDefinition GenerateAmmoDefinition(BulletMaterial material, CaliberDefinition caliber, AmmoBrandDefinition brand) =>
        new(material, caliber, GenerateReference(brand.WeightModifier, material.Density, caliber), brand);

    /// <summary>Nominal muzzle speed in ft/s of a cartridge class.</summary>
    internal static float NominalVelocity(CartridgeType type) => type switch
    {
        CartridgeType.Subsonic => 1050f,
        CartridgeType.Average => 1300f,
        CartridgeType.Standard => 2200f,
        CartridgeType.Magnum => 2800f,
        CartridgeType.UltraMagnum => 3000f,
        _ => 1000f,
    };

    /// <summary>
    /// The design scaled to a caliber in all three dimensions, its weight scaled by the brand's factor
    /// and the core's density, its speed chosen so that it carries the lead-cored bullet's energy.
    /// </summary>
    readonly Bullet_Reference GenerateReference(float weightFactor, float density, CaliberDefinition caliber)
    {
        float v = NominalVelocity(caliber.Type);
        float d = caliber.CaliberMicrometers * 0.001f;
        float c = caliber_reference;
        float w0 = d * d * d * (weight_perturbation_base * weightFactor * weight_reference) / (c * c * c);
        float weight = density / LEAD_DENSITY * w0;
        float lenght = d * (Length / c);
        float coefficient = weight / (d * d) / form_factor;
        float velocity = MathF.Sqrt(2f * (0.5f * w0 * (v * v)) / weight);
        return new Bullet_Reference(Type, ShortType, d, lenght, weight, coefficient, CostFactor, velocity);
    }

    public override readonly string ToString() => Type;
}
