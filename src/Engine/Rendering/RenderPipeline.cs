namespace Engine.Rendering;

/// <summary>One frame's timing as the window measured it, in milliseconds.</summary>
/// <param name="CpuFrameTime">Time the main thread spent on the frame.</param>
/// <param name="GpuFrameTime">Time the graphics card spent on it (0 when the window cannot measure it).</param>
/// <param name="PresentTime">When the frame was handed to the screen, in timer ticks.</param>
/// <param name="CompletionTime">When the screen showed it, in timer ticks.</param>
public readonly record struct FrameTiming(double CpuFrameTime, double GpuFrameTime, ulong PresentTime, ulong CompletionTime);

/// <summary>
/// The quality and resolution knobs of the renderer: the quality level, the multisample count, the
/// render scale and the dynamic-resolution buffer scale, and the frame timings the window reports.
/// The window reads these every frame; changing them never fails (values are clamped).
/// </summary>
public sealed class RenderPipeline
{
    /// <summary>The quality levels from the lowest to the highest.</summary>
    public static IReadOnlyList<string> QualityLevelNames { get; } = ["Very Low", "Low", "Medium", "High", "Very High", "Ultra", "Extreme"];

    readonly List<FrameTiming> timings = [];
    FrameTiming latest;
    bool hasLatest;

    /// <summary>The current quality level, 0 to <see cref="QualityLevelNames"/>.Count − 1.</summary>
    public int QualityLevel { get; private set; } = 4;

    /// <summary>Whether the last quality change asked for the expensive changes (shadow maps, anti-aliasing buffers) to apply at once.</summary>
    public bool LastChangeAppliedExpensive { get; private set; }

    /// <summary>Raised after the quality level changed, with the new level.</summary>
    public event Action<int>? QualityChanged;

    /// <summary>Sets the quality level (clamped to the valid range); <paramref name="applyExpensiveChanges"/> rebuilds costly resources at once instead of lazily.</summary>
    public void SetQualityLevel(int level, bool applyExpensiveChanges = true)
    {
        level = Math.Clamp(level, 0, QualityLevelNames.Count - 1);
        LastChangeAppliedExpensive = applyExpensiveChanges;
        if (level == QualityLevel)
            return;
        QualityLevel = level;
        QualityChanged?.Invoke(level);
    }

    /// <summary>Samples per pixel of multisample anti-aliasing: 0 or 1 (off), 2, 4 or 8; other values round down to one of these.</summary>
    public int MultisampleCount
    {
        get => msaa;
        set => msaa = value >= 8 ? 8 : value >= 4 ? 4 : value >= 2 ? 2 : value <= 0 ? 0 : 1;
    }

    int msaa = 4;

    /// <summary>The fraction of the window's resolution the 3D view is drawn at, clamped to [0.1, 2].</summary>
    public float RenderScale
    {
        get => renderScale;
        set => renderScale = float.IsFinite(value) ? Math.Clamp(value, 0.1f, 2f) : 1f;
    }

    float renderScale = 1f;

    /// <summary>The dynamic-resolution scale of the render buffers' width, (0, 1].</summary>
    public float BufferWidthScale { get; private set; } = 1f;

    /// <summary>The dynamic-resolution scale of the render buffers' height, (0, 1].</summary>
    public float BufferHeightScale { get; private set; } = 1f;

    /// <summary>Resizes the render buffers to a fraction of full size (dynamic resolution); each scale is clamped to [0.1, 1].</summary>
    public void ResizeBuffers(float widthScale, float heightScale)
    {
        BufferWidthScale = float.IsFinite(widthScale) ? Math.Clamp(widthScale, 0.1f, 1f) : 1f;
        BufferHeightScale = float.IsFinite(heightScale) ? Math.Clamp(heightScale, 0.1f, 1f) : 1f;
    }

    /// <summary>The scale the 3D view is drawn at in x: render scale times buffer scale.</summary>
    public float EffectiveWidthScale => RenderScale * BufferWidthScale;

    /// <summary>The scale the 3D view is drawn at in y.</summary>
    public float EffectiveHeightScale => RenderScale * BufferHeightScale;

    /// <summary>Ticks per second of the CPU frame timer; 0 when the window cannot time frames.</summary>
    public ulong CpuTimerFrequency { get; set; }

    /// <summary>Ticks per second of the GPU timer; 0 when the window cannot time the graphics card.</summary>
    public ulong GpuTimerFrequency { get; set; }

    /// <summary>The window reports a finished frame's timing here.</summary>
    public void ReportFrameTiming(FrameTiming timing)
    {
        if (timings.Count >= 8)
            timings.RemoveAt(0);
        timings.Add(timing);
    }

    /// <summary>Takes the timings reported since the last capture; the newest becomes <see cref="TryGetLatestFrameTiming"/>'s answer.</summary>
    public void CaptureFrameTimings()
    {
        if (timings.Count == 0)
            return;
        latest = timings[^1];
        hasLatest = true;
        timings.Clear();
    }

    /// <summary>The newest captured timing; false when none was ever captured.</summary>
    public bool TryGetLatestFrameTiming(out FrameTiming timing)
    {
        timing = latest;
        return hasLatest;
    }
}
