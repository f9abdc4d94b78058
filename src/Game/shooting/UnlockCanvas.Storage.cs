using Engine.Settings;

namespace Game.shooting;

/// <summary>One numbered reticle option: its stored key, how many entries its editor list has and where it lives in the record.</summary>
public sealed record ReticleOption(string Key, int Entries, Func<DotConfigData, int> Get, Action<DotConfigData, int> Set, bool IsFlag = false);

// Loading, storing and resetting the reticle options in the settings store.
public partial class UnlockCanvas
{
    /// <summary>The distances of the four distance switch families (yards for MOA, metres for mil).</summary>
    public static readonly int[] MarkerDistances = [.. Enumerable.Range(1, 15).Select(i => i * 200)];

    /// <summary>The MOA wind speeds of the drift switches (mph), off unless switched on.</summary>
    public static readonly int[] MoaDriftSpeeds = [5, 10, 15, 20];

    /// <summary>The mil wind speeds of the drift switches (m/s), on unless switched off.</summary>
    public static readonly int[] MilDriftSpeeds = [2, 4, 6, 8];

    /// <summary>The captions of the drop-mark placement option.</summary>
    public static readonly string[] DropReticleSpaceCaptions = ["follow the turrets (Default)", "stay with the reticle"];

    /// <summary>The captions of the focal-plane option.</summary>
    public static readonly string[] ReticleSpaceCaptions = ["first focal plane (Default)", "second plane, true at 10x", "second plane, true at top zoom"];

    /// <summary>The Spanish captions of the drop-mark placement option.</summary>
    public static readonly string[] SpanishDropReticleSpaceCaptions = ["siguen las torretas (por defecto)", "fijas en la retícula"];

    /// <summary>The Spanish captions of the focal-plane option.</summary>
    public static readonly string[] SpanishReticleSpaceCaptions = ["primer plano focal (por defecto)", "segundo plano, exacto a 10x", "segundo plano, exacto al zoom máximo"];

    static ReticleOption Flag(string key, Func<DotConfigData, bool> get, Action<DotConfigData, bool> set) =>
        new(key, 2, d => get(d) ? 1 : 0, (d, v) => set(d, v == 1), IsFlag: true);

    /// <summary>
    /// The 33 numbered options with the lengths of their editor lists. A load clamps each stored index
    /// into its list, so no out-of-range index reaches the builder.
    /// </summary>
    public static readonly ReticleOption[] Options =
    [
        new("DOTCount", 30, d => d.DOTCount, (d, v) => d.DOTCount = v),
        new("MOASpace", 40, d => d.MOASpace, (d, v) => d.MOASpace = v),
        new("MOADotSize", 20, d => d.MOADotSize, (d, v) => d.MOADotSize = v),
        new("MOABarDistance", 120, d => d.MOABarDistance, (d, v) => d.MOABarDistance = v),
        new("MOABarWidth", 160, d => d.MOABarWidth, (d, v) => d.MOABarWidth = v),
        new("MILSpace", 20, d => d.MILSpace, (d, v) => d.MILSpace = v),
        new("MILDotSize", 20, d => d.MILDotSize, (d, v) => d.MILDotSize = v),
        new("MILBarDistance", 40, d => d.MILBarDistance, (d, v) => d.MILBarDistance = v),
        new("MILBarWidth", 160, d => d.MILBarWidth, (d, v) => d.MILBarWidth = v),
        Flag("UseLine", d => d.UseLine, (d, v) => d.UseLine = v),
        new("MOADotWidth", 160, d => d.MOADotWidth, (d, v) => d.MOADotWidth = v),
        new("MILDotWidth", 160, d => d.MILDotWidth, (d, v) => d.MILDotWidth = v),
        new("DropReticleSpace", DropReticleSpaceCaptions.Length, d => d.DropReticleSpace, (d, v) => d.DropReticleSpace = v),
        new("ReticleSpace", ReticleSpaceCaptions.Length, d => d.ReticleSpace, (d, v) => d.ReticleSpace = v),
        Flag("UseSpinDrift", d => d.UseSpinDrift, (d, v) => d.UseSpinDrift = v),
        new("RulerInchHeight", 50, d => d.RulerInchHeight, (d, v) => d.RulerInchHeight = v),
        new("RulerMOAWidth", 36, d => d.RulerMOAWidth, (d, v) => d.RulerMOAWidth = v),
        new("RulerMOASpacing", 36, d => d.RulerMOASpacing, (d, v) => d.RulerMOASpacing = v),
        new("RulerMOACenterDisplace", 100, d => d.RulerMOACenterDisplace, (d, v) => d.RulerMOACenterDisplace = v),
        new("RulerCMHeight", 50, d => d.RulerCMHeight, (d, v) => d.RulerCMHeight = v),
        new("RulerMILWidth", 50, d => d.RulerMILWidth, (d, v) => d.RulerMILWidth = v),
        new("RulerMILSpacing", 50, d => d.RulerMILSpacing, (d, v) => d.RulerMILSpacing = v),
        new("RulerMILCenterDisplace", 150, d => d.RulerMILCenterDisplace, (d, v) => d.RulerMILCenterDisplace = v),
        new("DropMOAWidth", 70, d => d.DropMOAWidth, (d, v) => d.DropMOAWidth = v),
        new("DropMILWidth", 80, d => d.DropMILWidth, (d, v) => d.DropMILWidth = v),
        new("MOADriftWidth", 70, d => d.WindDriftMOAWidth, (d, v) => d.WindDriftMOAWidth = v),
        new("MILDriftWidth", 80, d => d.WindDriftMILWidth, (d, v) => d.WindDriftMILWidth = v),
        new("GridMOAWidth", 70, d => d.GridMOAWidth, (d, v) => d.GridMOAWidth = v),
        new("GridMILWidth", 80, d => d.GridMILWidth, (d, v) => d.GridMILWidth = v),
        Flag("UseGrid", d => d.UseGrid, (d, v) => d.UseGrid = v),
        // Five entries (2 … 10 crosses seen): the default index 4 is the last of them, not past the list.
        new("PyramidNeckSize", 5, d => d.PyramidNeckSize, (d, v) => d.PyramidNeckSize = v),
        new("GridTopDownExtend", 4, d => d.GridTopDownExtend, (d, v) => d.GridTopDownExtend = v),
        new("GrowDownExtent", 4, d => d.GrowDownExtent, (d, v) => d.GrowDownExtent = v),
    ];

    /// <summary>The 68 marker switches: key, the list they fill, the value they add, whether a missing key counts as on.</summary>
    public static IEnumerable<(string Key, Func<DotConfigData, List<int>> List, int Value, bool OnWhenMissing)> Switches()
    {
        foreach (int d in MarkerDistances)
            yield return ("moadistance" + d, static r => r.MOADistanceMarkers, d, false);
        foreach (int d in MarkerDistances)
            yield return ("mildistance" + d, static r => r.MILDistanceMarkers, d, false);
        foreach (int d in MarkerDistances)
            yield return ("moadropdistance" + d, static r => r.MOADropDistanceMarkers, d, false);
        foreach (int d in MarkerDistances)
            yield return ("mildropdistance" + d, static r => r.MILDropDistanceMarkers, d, false);
        foreach (int v in MoaDriftSpeeds)
            yield return ("MOAdrift" + v, static r => r.MOAWindDriftSpeedMarkers, v, false);
        foreach (int v in MilDriftSpeeds)
            yield return ("MILdrift" + v, static r => r.MILWindDriftSpeedMarkers, v, true);
    }

    static SettingsStore Store => World.Current?.Settings ?? throw new InvalidOperationException("No world is current: the reticle options live in its settings store.");

    /// <summary>
    /// Loads the reticle options. A store without them gets the fresh options written first; the load
    /// then reads them back the same way every later load does, so the first load after installation
    /// gives the same marker lists as any other (the mil drift marks on).
    /// </summary>
    public static DotConfigData GetDots()
    {
        var store = Store;
        if (!store.HasKey("DOTCount"))
            SetStoredDots(Fresh());
        var fallback = new DotConfigData();
        var result = new DotConfigData();
        foreach (var option in Options)
        {
            int stored = store.GetInt(option.Key, option.Get(fallback));
            // A switch is on only when it holds 1: a stored 2 reads as off, not clamped to on.
            if (option.IsFlag)
                stored = stored == 1 ? 1 : 0;
            option.Set(result, Math.Clamp(stored, 0, option.Entries - 1));
        }
        foreach (var (key, list, value, onWhenMissing) in Switches())
        {
            if (store.GetInt(key, onWhenMissing ? value : 0) != 0)
                list(result).Add(value);
        }
        return result;
    }

    /// <summary>The options of a fresh installation: the defaults with the mil drift marks on.</summary>
    public static DotConfigData Fresh()
    {
        var fresh = new DotConfigData();
        fresh.MILWindDriftSpeedMarkers.AddRange(MilDriftSpeeds);
        return fresh;
    }

    /// <summary>Writes every option and every marker switch of <paramref name="d"/> and saves the store once.</summary>
    public static void SetStoredDots(DotConfigData d)
    {
        ArgumentNullException.ThrowIfNull(d);
        var store = Store;
        foreach (var option in Options)
            store.SetInt(option.Key, option.Get(d));
        foreach (var (key, list, value, _) in Switches())
            store.SetInt(key, list(d).Contains(value) ? 1 : 0);
        store.Save();
    }

    /// <summary>Puts the fresh options back, switches included, and returns them.</summary>
    public static DotConfigData ResetStoredDots()
    {
        var fresh = Fresh();
        SetStoredDots(fresh);
        return fresh;
    }
}
