namespace Game.frontend;

/// <summary>
/// Measures a level's average frame rate once: it counts frames and unscaled time for <see cref="Test"/>
/// seconds, stores the result for the rating prompt and, on a device below 30 frames per second, lowers
/// the quality level one step (once per installation). It deactivates its object when done.
/// </summary>
/// <remarks>
/// The lowered level is stored under <see cref="QualityKey"/> and put back at every start, so a slow
/// device keeps it; otherwise the next run would be back at the old level with "lower" already set,
/// and lowering would be blocked for good with the level lost.
/// </remarks>
public sealed class FPSLogger : Component
{
    /// <summary>The quality level the logger chose, applied again at every start.</summary>
    public const string QualityKey = "quality_level";

    /// <summary>The name under which this level's measurement is recorded ("fpscount" + name).</summary>
    public string LevelName = "";

    /// <summary>The suffix of the stored result key ("total_fps" + suffix).</summary>
    public string TotalFPSLevel = "";

    /// <summary>Measuring time in seconds of unscaled time.</summary>
    public float Test = 180f;

    /// <summary>Unscaled seconds counted so far.</summary>
    public float sum;

    /// <summary>Frames counted so far.</summary>
    public int count;

    string? countKey;

    public override void Update()
    {
        var store = World.Settings;
        // The key is built once: this runs every frame for minutes.
        countKey ??= "fpscount" + LevelName;
        if (store.HasKey(countKey))
        {
            GameObject.SetActive(false);
            return;
        }
        count++;
        sum += World.Time.UnscaledDeltaTime;
        if (sum <= Test)
            return;
        float fps = count / sum;
        var pipeline = World.Rendering.Pipeline;
        if (fps < 30f && store.GetInt("lower", 0) == 0 && pipeline.QualityLevel >= 1)
        {
            ExtraManager.LogBeforeFPS(LevelName, fps);
            pipeline.SetQualityLevel(pipeline.QualityLevel - 1, true);
            GameObject.SetActive(false);
            store.SetInt("lower", 1);
            store.SetInt(QualityKey, pipeline.QualityLevel);
            store.Save();
            return;
        }
        ExtraManager.LogFPS(fps);
        store.SetInt(countKey, 1);
        store.SetFloat("total_fps" + TotalFPSLevel, fps);
        store.Save();
        GameObject.SetActive(false);
    }

    /// <summary>Puts back the quality level a slow device was lowered to, when there is one.</summary>
    public static void ApplyStoredQuality(World world)
    {
        if (world.Settings.HasKey(QualityKey))
            world.Rendering.Pipeline.SetQualityLevel(world.Settings.GetInt(QualityKey, world.Rendering.Pipeline.QualityLevel), true);
    }
}
