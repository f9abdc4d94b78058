using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Game.Ballistics;

/// <summary>
/// The process-wide ballistic environment every bullet flies through: the solver's fixed step, the
/// world wind, the current air state and the game's own G7 drag table. Written on the main thread by
/// the range scene and the simulation setup; read by the integrator, the tools and their worker tasks.
/// </summary>
/// <remarks>
/// The four <c>Standard_*</c> fields hold the <em>current</em> air, not fixed standards. The drag
/// table agrees with the published G7 function up to Mach 1.40 and runs one 0.05-Mach step ahead of
/// it from Mach 1.45 on; every ballistic coefficient in the game is tuned against this table, so it
/// must not be swapped for the published one.
/// </remarks>
public static class Ballistics_Info
{
    /// <summary>The solver's fixed integration step in seconds.</summary>
    public static float TimeStep = 0.015f;

    /// <summary>The world wind in m/s (world axes); the air moves with this velocity.</summary>
    public static Vector3 Wind = Vector3.Zero;

    /// <summary>Current air density in kg/m³.</summary>
    public static float Standard_Density_KGM3 = 1.2754f;

    /// <summary>Current air temperature in °C.</summary>
    public static float Standard_Temperature_C = 20f;

    /// <summary>Current air pressure in Pa (shown and recomputed by the screens; the solver ignores it).</summary>
    public static float Standard_Pressure_PA = 101325f;

    /// <summary>Current altitude above sea level in m (shown by the screens; the solver ignores it).</summary>
    public static float Standard_Height_M = 0f;

    /// <summary>Drag coefficient per 0.05 Mach, from Mach 0.00 (entry 0) to Mach 3.95 (entry 79).</summary>
    public static readonly float[] G7Drag =
    [
        // Mach 0.00 - 0.95
        0.1198f, 0.1197f, 0.1196f, 0.1194f, 0.1193f, 0.1194f, 0.1194f, 0.1194f, 0.1193f, 0.1193f,
        0.1194f, 0.1193f, 0.1194f, 0.1197f, 0.1202f, 0.1215f, 0.1242f, 0.1306f, 0.1464f, 0.2054f,
        // Mach 1.00 - 1.95
        0.3803f, 0.4043f, 0.4014f, 0.3955f, 0.3884f, 0.381f, 0.3732f, 0.3657f, 0.358f, 0.344f,
        0.3376f, 0.3315f, 0.326f, 0.3209f, 0.316f, 0.3117f, 0.3078f, 0.3042f, 0.301f, 0.298f,
        // Mach 2.00 - 2.95
        0.2951f, 0.2922f, 0.2892f, 0.2864f, 0.2835f, 0.2807f, 0.2779f, 0.2752f, 0.2725f, 0.2697f,
        0.267f, 0.2643f, 0.2615f, 0.2588f, 0.2561f, 0.2533f, 0.2506f, 0.2479f, 0.2451f, 0.2424f,
        // Mach 3.00 - 3.95
        0.2396f, 0.2368f, 0.23405f, 0.2313f, 0.22855f, 0.2258f, 0.22315f, 0.2205f, 0.21795f, 0.2154f,
        0.213f, 0.2106f, 0.2083f, 0.206f, 0.20385f, 0.2017f, 0.1996f, 0.1975f, 0.1955f, 0.1935f,
    ];

    /// <summary>The index of the table's last entry (Mach 3.95).</summary>
    internal const int LastEntry = 79;

    /// <summary>
    /// The drag coefficient at Mach <paramref name="match"/>: linear between table entries, the last
    /// entry above Mach 3.95. Constant time, no allocation.
    /// </summary>
    public static float SampleMatchG7(float match) => SampleG7Table(match * 20f);

    /// <summary>
    /// <see cref="SampleMatchG7"/> at table position <paramref name="x"/> (Mach × 20): entry
    /// <c>⌊x⌋</c> plus the fraction of <paramref name="x"/> times the step to the next entry.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float SampleG7Table(float x)
    {
        if (x > LastEntry)
            return G7Drag[LastEntry];
        if (!(x >= 0f)) // a negative or NaN Mach number cannot index the table
            return G7Drag[0];
        // For 0 <= x <= 79 truncation is the floor; taking the index straight from x keeps the
        // rounding off the table load's path (the value is the same).
        // The checks above keep x in [0, 79], so the plain conversion needs no saturation and the
        // table reads need no bounds checks.
        int i = float.ConvertToIntegerNative<int>(x);
        int j = i + 1 < LastEntry ? i + 1 : LastEntry;
        float t = x - MathF.Floor(x); // already in [0, 1) for a finite x >= 0
        ref float table = ref MemoryMarshal.GetArrayDataReference(G7Drag);
        float a = Unsafe.Add(ref table, i);
        return a + t * (Unsafe.Add(ref table, j) - a);
    }

    /// <summary>
    /// The drag coefficient for a velocity relative to the air, handing back its squared length, its
    /// length and the current air density.
    /// </summary>
    public static float GetDrag(Vector3 velocity, out float velocity_mag_sqr, out float velmag, out float kgm)
    {
        kgm = Standard_Density_KGM3;
        float c = (float)SoundSpeedV2(Standard_Temperature_C);
        velocity_mag_sqr = velocity.X * velocity.X + velocity.Y * velocity.Y + velocity.Z * velocity.Z;
        velmag = MathF.Sqrt(velocity_mag_sqr);
        return SampleMatchG7(velmag / c);
    }

    /// <summary>Speed of sound in m/s at a temperature in °C (343.142 m/s at 20 °C).</summary>
    public static double SoundSpeedV2(float temperature_centigrades)
    {
        float s = (temperature_centigrades + 273.15f) * 401.65997f;
        return Math.Sqrt(s);
    }

    /// <summary>The speed of sound of the current air, in m/s.</summary>
    public static float SoundSpeed() => (float)SoundSpeedV2(Standard_Temperature_C);

    /// <summary>Resets the air to 1.2754 kg/m³, 20 °C, 101325 Pa and 0 m; wind and time step stay.</summary>
    public static void DefaultValues()
    {
        Standard_Density_KGM3 = 1.2754f;
        Standard_Temperature_C = 20f;
        Standard_Pressure_PA = 101325f;
        Standard_Height_M = 0f;
    }
}
