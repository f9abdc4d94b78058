namespace Game.frontend;

/// <summary>
/// Finds out once per installation whether the graphics processor belongs to a family that needs
/// different anti-aliasing, and stores "IsMali", "IsPowerVR" and the "AA" mode it picks: temporal (5)
/// on Mali and Immortalis, none (1) on PowerVR, whose first launch also drops to quality level 3.
/// </summary>
public class PowerVRSet : Component
{
    /// <summary>The processor families whose names mean a Mali-type device, matched ignoring case.</summary>
    public static readonly string[] maliTokens = ["Mali", "Immortalis"];

    /// <summary>The model names that mean a PowerVR device, matched as case-sensitive parts of the device name.</summary>
    public string[] powervrModels =
    [
        "GX5300", "G6100", "G6200", "G6230", "G6400", "G6430", "G6630", "G6050", "G6060", "G6100", "G6110", "GE7400", "GE7800",
        "GE8100", "GE8200", "GE8300", "GE8310", "GE8320", "GE8430", "GE8320", "GE8325", "GE8340", "GT8525", "GT8540", "GE9000",
        "GE9100", "GE9115", "GE9210", "GE9215", "GE9420", "GM9125", "GM9220", "GM9226", "GM9240", "GM9446", "GM9740",
        "AXE-1-16", "AXE-2-16", "AXM-8-256", "AXT-16-512", "AXT-32-1024", "AXT-48-1536", "AXT-64-2048", "BXE-1-16", "BXE-2-32",
        "BXE-4-32", "BXE-4-32 MC2", "BXE-4-32 MC3", "BXE-4-32 MC4", "BXM-4-64 MC1", "BXM-4-64 MC2", "BXM-4-64 MC3", "BXM-4-64 MC4",
        "BXM-8-256", "BXS-1-16", "BXS-2-32", "BXS-2-32 MC2", "BXS-4-32 MC1", "BXS-4-32 MC2", "BXS-4-32 MC3", "BXS-4-32 MC4",
        "BXS-4-64 MC1", "BXS-4-64 MC2", "BXS-4-64 MC3", "BXS-4-64 MC4", "BXS-8-256", "BXS-16-512", "BXS-32-1024 MC1",
        "BXS-32-1024 MC2", "BXS-32-1024 MC3", "BXS-32-1024 MC4", "BXT-16-512", "BXT-32-1024 MC1", "BXT-32-1024 MC2",
        "BXT-32-1024 MC3", "BXT-32-1024 MC4", "DXT-8-256", "DXT-48-1536 0.5RT2", "DXTP-48-1536", "DXTP-64-2048", "DXT-72-2304 RT3",
        "DXD-72-2304 MC1", "DXD-72-2304 MC2", "IMG", "POWERVR", "IMAGINATION",
    ];

    /// <inheritdoc />
    public override void Started()
    {
        var store = World.Settings;
        string device = World.System.GraphicsDeviceName ?? "";
        if (!store.HasKey("CheckedMali"))
        {
            bool mali = Array.Exists(maliTokens, t => device.Contains(t, StringComparison.OrdinalIgnoreCase));
            if (mali)
                store.SetInt("AA", 5);
            store.SetInt("IsMali", mali ? 1 : 0);
            store.SetInt("CheckedMali", 1);
            store.Save();
        }
        if (!store.HasKey("CheckedPowerVR"))
        {
            bool powerVR = Array.Exists(powervrModels, m => device.Contains(m, StringComparison.Ordinal));
            if (powerVR)
            {
                if (!store.HasKey("FirstStart"))
                    World.Rendering.Pipeline.SetQualityLevel(3, true);
                store.SetInt("AA", 1);
            }
            store.SetInt("IsPowerVR", powerVR ? 1 : 0);
            store.SetInt("CheckedPowerVR", 1);
            store.Save();
        }
    }
}

/// <summary>Hides an object on a Mali or Immortalis device ("IsMali" = 1).</summary>
public class MaliDisabler : Component
{
    /// <summary>The object hidden.</summary>
    public GameObject? ToDisableIfPVR;

    /// <inheritdoc />
    public override void Created()
    {
        if (World.Settings.GetInt("IsMali", 0) == 1)
            ToDisableIfPVR?.SetActive(false);
    }
}

/// <summary>Hides an object on a PowerVR device ("IsPowerVR" = 1).</summary>
public class PowerVRDisabler : Component
{
    /// <summary>The object hidden.</summary>
    public GameObject? ToDisableIfPVR;

    /// <inheritdoc />
    public override void Created()
    {
        if (World.Settings.GetInt("IsPowerVR", 0) == 1)
            ToDisableIfPVR?.SetActive(false);
    }
}
