namespace Game.Ballistics;

/// <summary>
/// The turret click tables of the scope in use: for windage and elevation, the caption of every
/// click (in MOA or mil), the angle in degrees it stands for, and the click now dialled. A click is a
/// quarter MOA on MOA scopes and a tenth of a mil on mil scopes. Windage runs from full left to full
/// right around 0; elevation starts at 0 and only goes up.
/// </summary>
public class ScopeAdjustData
{
    /// <summary>Caption of every windage click, full left to full right.</summary>
    public string[] WindOptions = [];

    /// <summary>Caption of every elevation click, from 0 up.</summary>
    public string[] ElevOptions = [];

    /// <summary>Angle in degrees of each windage click.</summary>
    public float[] WindDegrees = [];

    /// <summary>Angle in degrees of each elevation click.</summary>
    public float[] ElevDegrees = [];

    /// <summary>Current windage click.</summary>
    public int windIndex;

    /// <summary>Current elevation click.</summary>
    public int ElevIndex;

    /// <summary>Mil per degree, as the turrets count it.</summary>
    const float MilPerDegree = 17.4533f;

    /// <summary>
    /// Tables for MOA (<paramref name="moa"/>) or mil turrets; <paramref name="increasedRange"/> gives
    /// the long-range turrets (MOA ±70 and 275 up, mil ±20 and 80 up) instead of MOA ±35 and 65 up,
    /// mil ±10 and 19 up.
    /// </summary>
    public ScopeAdjustData(bool moa, bool increasedRange)
    {
        if (moa)
            Setup(4, increasedRange ? 70 : 35, increasedRange ? 275 : 65, true);
        else
            Setup(10, increasedRange ? 20 : 10, increasedRange ? 80 : 19, false);
    }

    /// <summary>The current windage click; stored as given, without a range check.</summary>
    public int WindIndex
    {
        get => windIndex;
        set => windIndex = value;
    }

    /// <summary>
    /// Rebuilds both tables with <paramref name="unit_substeps"/> clicks per unit, ±<paramref name="abs_wind_range"/>
    /// units of windage and <paramref name="abs_elev_range"/> units of elevation, and centres both turrets.
    /// </summary>
    public void Setup(int unit_substeps, int abs_wind_range, int abs_elev_range, bool moa)
    {
        float step = 1f / unit_substeps;
        float divisor = moa ? 60f : MilPerDegree;

        int n = 2 * unit_substeps * abs_wind_range;
        WindOptions = new string[n + 1];
        WindDegrees = new float[n + 1];
        float negatedRange = -(float)abs_wind_range;
        for (int i = 0; i <= n; i++)
        {
            float value = step * i + negatedRange;
            WindOptions[i] = value.ToString("F2");
            WindDegrees[i] = value / divisor;
        }
        windIndex = n / 2;

        int m = unit_substeps * abs_elev_range;
        ElevOptions = new string[m + 1];
        ElevDegrees = new float[m + 1];
        for (int i = 0; i <= m; i++)
        {
            float value = step * i;
            ElevOptions[i] = value.ToString("F2");
            ElevDegrees[i] = value / divisor;
        }
        ElevIndex = 0;
    }

    /// <summary>The dialled elevation in degrees.</summary>
    public float GetElevation() => ElevDegrees[ElevIndex];

    /// <summary>The dialled windage in degrees.</summary>
    public float GetWindage() => WindDegrees[windIndex];

    /// <summary>The sight's tilt: elevation about x, windage about y.</summary>
    public Quaternion WindageElevationRotation() => MathX.Euler(GetElevation(), GetWindage(), 0f);
}
