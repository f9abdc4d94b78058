namespace Game.frontend;

/// <summary>
/// A named bullet preset of the simulation setup: caliber and length in mm, twist in cm per turn,
/// muzzle speed in m/s, G7 coefficient, mass in grams (whatever <see cref="Weight_GR"/> suggests), and
/// the simple-data flag. Identified by its name alone, compared ordinally (case-sensitive). A stored
/// record: the fields and their order are the stored format.
/// </summary>
[Serializable]
public class Preset : IEquatable<Preset>
{
    /// <summary>The name, which is the preset's identity.</summary>
    public string? Name;

    /// <summary>Bullet diameter in mm.</summary>
    public float Caliber_MM;

    /// <summary>Barrel twist in cm of barrel per turn.</summary>
    public float TwistRate_SpinCM;

    /// <summary>Muzzle speed in m/s.</summary>
    public float Velocity_MS;

    /// <summary>Ballistic coefficient against the G7 drag table.</summary>
    public float Coefficient_G7;

    /// <summary>Bullet length in mm.</summary>
    public float BulletLength_MM;

    /// <summary>Bullet mass in grams.</summary>
    public float Weight_GR;

    /// <summary>Whether the simulation setup's simple-data mode was on when the preset was taken.</summary>
    public bool SimpleData;

    /// <summary>A preset with no name, zero numbers and the flag off.</summary>
    public Preset()
    {
    }

    /// <summary>A preset of the eight values in field order.</summary>
    public Preset(string? name, float caliber_mm, float twistrate_spincm, float velocity_ms, float coefficient_g7, float bulletlength_mm, float weight_gr, bool simpledata)
    {
        Name = name;
        Caliber_MM = caliber_mm;
        TwistRate_SpinCM = twistrate_spincm;
        Velocity_MS = velocity_ms;
        Coefficient_G7 = coefficient_g7;
        BulletLength_MM = bulletlength_mm;
        Weight_GR = weight_gr;
        SimpleData = simpledata;
    }

    /// <summary>True for a preset of the same name (ordinal; two null names are equal); numbers take no part.</summary>
    public bool Equals(Preset? other) => other is not null && string.Equals(Name, other.Name, StringComparison.Ordinal);

    /// <summary>True only for a <see cref="Preset"/> of the same name.</summary>
    public override bool Equals(object? obj) => obj is Preset p && Equals(p);

    /// <summary>Whether <paramref name="a"/> and <paramref name="b"/> carry the same name (two missing presets are equal too).</summary>
    public bool Equals(Preset? a, Preset? b) => a is null ? b is null : a.Equals(b);

    public override int GetHashCode() => Name is null ? 0 : StringComparer.Ordinal.GetHashCode(Name);

    /// <summary>The name (empty when there is none).</summary>
    public override string ToString() => Name ?? string.Empty;
}
