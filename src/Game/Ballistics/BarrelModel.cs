namespace Game.Ballistics;

/// <summary>A barrel row: length and twist in cm, barrel material. A stored record.</summary>
[Serializable]
public class BarrelModel
{
    /// <summary>Barrel material.</summary>
    public BarrelType Type;

    /// <summary>Length in cm.</summary>
    public int Lenght;

    /// <summary>Rifling twist in cm per turn.</summary>
    public float TwistInCM;

    public BarrelModel(int lenght, float twistincm, BarrelType type)
    {
        Lenght = lenght;
        TwistInCM = twistincm;
        Type = type;
    }

    /// <summary>This barrel made by <paramref name="brand"/> for <paramref name="caliberdefinition"/>, with its weight, accuracy and cost.</summary>
    public BarrelDefinition GetInstance(CaliberDefinition caliberdefinition, WeaponBrandDefinition brand)
    {
        float l = Lenght;
        float d = caliberdefinition.CaliberMicrometers * 0.000001f / 0.001f;
        float w = brand.WeightModifier, s = brand.StabilityModifier;

        float b = l / 100f / 0.4f * (MathF.Pow(d, 1.5f) * 60f / 1000f);
        float c;
        switch (Type)
        {
            case BarrelType.Steel: b *= 1.1f; c = 1.0f; break;
            case BarrelType.FlutedSteel: b *= 0.9f; c = 1.2f; break;
            case BarrelType.Carbon: b *= 0.8f; c = 1.4f; break;
            default: c = 1.0f; break;
        }

        float weight = w * b * 1000f;
        float accuracy = MathF.Pow(l, 1.4f) / 1800f / (w * 0.9f + s * 0.1f) * 3.10559f * 1.2f;
        float cost = caliberdefinition.CostFactor * (w + (s * 0.2f + (MathF.Pow(l, 1.2f) / 120f + c))) * 150f;
        return new BarrelDefinition(caliberdefinition, brand, this, weight, accuracy, cost);
    }
}
