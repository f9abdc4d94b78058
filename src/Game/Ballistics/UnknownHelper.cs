namespace Game.Ballistics;

/// <summary>
/// Volumes (m³) and lead-equivalent weights (grains, for a density in kg/m³) of four idealised bullet
/// shapes from a caliber in mm. Double precision throughout.
/// </summary>
public static class UnknownHelper
{
    const double GrainsPerKilogram = 15432.4;

    public static double Hemisphere(double rad1) => 2.0 * Math.PI * rad1 * rad1 * rad1 / 3.0;

    public static double CylinderVolume(double rad1, double height) => Math.PI * rad1 * rad1 * height;

    public static double TaperedCylinderVolume(double rad1, double rad2, double height) =>
        Math.PI / 3.0 * (rad1 * rad1 + rad1 * rad2 + rad2 * rad2) * height;

    static double Radius(double caliberMM) => caliberMM / 1000.0 / 2.0;

    /// <summary>A nose frustum to 0.05 r over 2.18 r, a 1.45 r cylinder and a boat tail to 0.842 r over 0.6 r.</summary>
    public static double VolumeFromCaliberG7(double caliberMM)
    {
        double r = Radius(caliberMM);
        return TaperedCylinderVolume(r, 0.05 * r, 2.18 * r) + CylinderVolume(r, 1.45 * r) + TaperedCylinderVolume(r, 0.842 * r, 0.6 * r);
    }

    /// <summary>A 1.96 r cylinder and a nose frustum to 0.31 r over 1.32 r.</summary>
    public static double VolumeFromCaliberG1(double caliberMM)
    {
        double r = Radius(caliberMM);
        return CylinderVolume(r, 1.96 * r) + TaperedCylinderVolume(r, 0.31 * r, 1.32 * r);
    }

    /// <summary>A 2.28 r cylinder and a nose frustum to 0.3 r over 2.253 r.</summary>
    public static double VolumeFromCaliberG6(double caliberMM)
    {
        double r = Radius(caliberMM);
        return CylinderVolume(r, 2.28 * r) + TaperedCylinderVolume(r, 0.3 * r, 2.253 * r);
    }

    /// <summary>A 2.5 r cylinder and a hemisphere of radius r / 2.</summary>
    public static double VolumeFromCaliberGL(double caliberMM)
    {
        double r = Radius(caliberMM);
        return CylinderVolume(r, 2.5 * r) + Hemisphere(r / 2.0);
    }

    public static double WeightG7(double caliberMM, double densitykgm) => VolumeFromCaliberG7(caliberMM) * densitykgm * GrainsPerKilogram;

    public static double WeightG1(double caliberMM, double densitykgm) => VolumeFromCaliberG1(caliberMM) * densitykgm * GrainsPerKilogram;

    public static double WeightG6(double caliberMM, double densitykgm) => VolumeFromCaliberG6(caliberMM) * densitykgm * GrainsPerKilogram;

    public static double WeightGL(double caliberMM, double densitykgm) => VolumeFromCaliberGL(caliberMM) * densitykgm * GrainsPerKilogram;
}
