namespace Game.Ballistics;

/// <summary>Cartridge classes by loading; stored as a 32-bit integer.</summary>
public enum CartridgeType
{
    Subsonic = 0,
    Average = 1,
    Standard = 2,
    Magnum = 3,
    UltraMagnum = 4,
}

/// <summary>Barrel materials; stored as a 32-bit integer.</summary>
public enum BarrelType
{
    Steel = 0,
    FlutedSteel = 1,
    Carbon = 2,
}

/// <summary>Action kinds; stored as a 32-bit integer. Decides the reload timing of the rifle.</summary>
public enum ActionType
{
    BoltAction = 0,
    SemiAuto = 1,
}

/// <summary>Short captions of the gear enumerations.</summary>
public static class GearTypeExtensions
{
    /// <summary>"S", "A", "Std", "M", "UM"; "???" for a value outside the enumeration.</summary>
    public static string ToShortType(this CartridgeType type) => type switch
    {
        CartridgeType.Subsonic => "S",
        CartridgeType.Average => "A",
        CartridgeType.Standard => "Std",
        CartridgeType.Magnum => "M",
        CartridgeType.UltraMagnum => "UM",
        _ => "???",
    };

    /// <summary>"S", "FS", "C"; "???" for a value outside the enumeration.</summary>
    public static string ToShortType(this BarrelType type) => type switch
    {
        BarrelType.Steel => "S",
        BarrelType.FlutedSteel => "FS",
        BarrelType.Carbon => "C",
        _ => "???",
    };

    /// <summary>"BOLT", "SEMI"; "???" for a value outside the enumeration.</summary>
    public static string ToShortType(this ActionType type) => type switch
    {
        ActionType.BoltAction => "BOLT",
        ActionType.SemiAuto => "SEMI",
        _ => "???",
    };
}

/// <summary>Shared comparison rules of the gear records.</summary>
internal static class GearMath
{
    /// <summary>Gear floats are equal within an absolute 0.01.</summary>
    public const float Tolerance = 0.01f;

    public static bool Near(float a, float b) => MathF.Abs(a - b) < Tolerance;

    public static int Hash(object? o) => o?.GetHashCode() ?? 0;

    /// <summary>The diameter in mm with two decimals, as the captions show it.</summary>
    public static string Millimetres(int micrometers) => (micrometers * 0.001f).ToString("0.00");
}
