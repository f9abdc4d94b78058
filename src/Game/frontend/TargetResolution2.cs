using System.Globalization;

namespace Game.frontend;

/// <summary>
/// Dynamic resolution: scales the render buffers between half and full size from the graphics
/// frame time, dropping at once when a frame runs over its budget and creeping back up after a long
/// run of frames with room to spare. One lives for the whole run. It starts on only when the stored
/// "autores" option is on; the settings screen switches it.
/// </summary>
public class TargetResolution2 : Component
{
    public const uint ScaleRaiseCounterLimit = 360;
    public const uint ScaleRaiseCounterSmallIncrement = 3;
    public const uint ScaleRaiseCounterBigIncrement = 10;
    public const float HeadroomThreshold = 0.06f;
    public const float DeltaThreshold = 0.035f;
    public const float ScaleIncreaseBasis = 0.035f;
    public const float ScaleIncreaseSmallFactor = 0.25f;
    public const float ScaleIncreaseBigFactor = 1.0f;
    public const float ScaleHeadroomClampMin = 0.1f;
    public const float ScaleHeadroomClampMax = 0.5f;
    public const uint NumFrameTimings = 1;
    public const float MinScaleFactor = 0.5f;
    public const float MaxScaleFactor = 1.0f;

    public double DesiredFrameRate = 60.0;
    public double DesiredFrameTime = 16.666666666666668;
    public uint FrameCount;
    public FrameTiming[] FrameTimings = new FrameTiming[NumFrameTimings];
    public double GPUFrameTime, CPUFrameTime, GPUTimeDelta;
    public uint ScaleRaiseCounter;
    public float CurrentScaleFactor = 1f;
    public bool CanUpdate;
    public bool SystemEnabled = true;
    public bool PlatformSupported = true;

    string? label;
    string[]? lines;
    float labelScale = float.NaN;
    double labelGpu, labelCpu;

    RenderPipeline Pipeline => World.Rendering.Pipeline;

    /// <inheritdoc />
    public override void Created()
    {
        if (World.FindAll<TargetResolution2>().Exists(other => other != this && other.IsAlive))
        {
            World.Destroy(GameObject);
            return;
        }
        World.KeepAcrossLoads(GameObject);
    }

    /// <inheritdoc />
    public override void Started()
    {
        if (World.System.GraphicsDeviceType != "Metal" && (Pipeline.CpuTimerFrequency == 0 || Pipeline.GpuTimerFrequency == 0))
        {
            SystemEnabled = false;
            PlatformSupported = false;
        }
        // "autores" off means off from the start, as the settings screen shows it.
        if (World.Settings.GetInt("autores", 0) == 0)
            SystemEnabled = false;
        CanUpdate = true;
    }

    /// <summary>Switches the controller on, where the platform can time frames.</summary>
    public void Enable()
    {
        if (PlatformSupported)
            SystemEnabled = true;
    }

    /// <summary>Switches the controller off and puts the buffers back to full size.</summary>
    public void Disable()
    {
        if (!PlatformSupported)
            return;
        SystemEnabled = false;
        ResetScale();
    }

    /// <summary>Resizes the buffers for <see cref="CurrentScaleFactor"/>: half size at 0, full size at 1.</summary>
    public void SetNewScale()
    {
        float s = MinScaleFactor + (MaxScaleFactor - MinScaleFactor) * CurrentScaleFactor;
        Pipeline.ResizeBuffers(s, s);
    }

    /// <summary>Back to full size.</summary>
    public void ResetScale()
    {
        CurrentScaleFactor = 1f;
        Pipeline.ResizeBuffers(1f, 1f);
    }

    public bool IsSupportedOnPlatform() => PlatformSupported;

    /// <summary>Whether the controller is switched on (not whether the component runs: that is the base <c>IsEnabled</c>).</summary>
    public new bool IsEnabled() => SystemEnabled;

    public double GetTargetFramerate() => DesiredFrameRate;

    /// <summary>Aims at <paramref name="target"/> frames a second from full size.</summary>
    public void SetTargetFramerate(double target)
    {
        CurrentScaleFactor = 1f;
        DesiredFrameRate = target;
        DesiredFrameTime = 1000.0 / target;
        Pipeline.ResizeBuffers(1f, 1f);
    }

    /// <summary>Reads the newest frame timing into <see cref="GPUFrameTime"/>, <see cref="CPUFrameTime"/> and <see cref="GPUTimeDelta"/>.</summary>
    public void GetFrameStats()
    {
        if (FrameCount == 0)
        {
            FrameCount = 1;
            return;
        }
        Pipeline.CaptureFrameTimings();
        if (!Pipeline.TryGetLatestFrameTiming(out var t) || t.CompletionTime < t.PresentTime)
            return;
        FrameTimings[0] = t;
        if (GPUFrameTime != 0)
            GPUTimeDelta = t.GpuFrameTime - GPUFrameTime;
        GPUFrameTime = t.GpuFrameTime;
        CPUFrameTime = t.CpuFrameTime;
    }

    /// <inheritdoc />
    public override void Update()
    {
        if (!CanUpdate)
            return;
        if (!SystemEnabled)
        {
            if (PlatformSupported)
                GetFrameStats();
            return;
        }
        GetFrameStats();
        Step();
    }

    /// <summary>One control step from the timings read: lower at once when over budget, raise slowly with room to spare.</summary>
    public void Step()
    {
        double headroom = DesiredFrameTime - GPUFrameTime;
        if (headroom < 0)
        {
            CurrentScaleFactor = Math.Clamp(CurrentScaleFactor + (float)(headroom / DesiredFrameTime), 0f, 1f);
            ScaleRaiseCounter = 0;
            SetNewScale();
        }
        else if (headroom < GPUTimeDelta)
        {
            CurrentScaleFactor = Math.Clamp(CurrentScaleFactor - (float)(GPUTimeDelta / DesiredFrameTime), 0f, 1f);
            ScaleRaiseCounter = 0;
            SetNewScale();
        }
        else
        {
            if (GPUTimeDelta < 0)
                ScaleRaiseCounter += ScaleRaiseCounterBigIncrement;
            else if (headroom > HeadroomThreshold * DesiredFrameTime && GPUTimeDelta < DeltaThreshold * DesiredFrameTime)
                ScaleRaiseCounter += ScaleRaiseCounterSmallIncrement;
            if (ScaleRaiseCounter >= ScaleRaiseCounterLimit)
            {
                float n = (Math.Clamp((float)(headroom / DesiredFrameTime), ScaleHeadroomClampMin, ScaleHeadroomClampMax) - ScaleHeadroomClampMin) / (ScaleHeadroomClampMax - ScaleHeadroomClampMin);
                CurrentScaleFactor = Math.Clamp(CurrentScaleFactor + ScaleIncreaseBasis * (ScaleIncreaseSmallFactor + (ScaleIncreaseBigFactor - ScaleIncreaseSmallFactor) * n), 0f, 1f);
                ScaleRaiseCounter = 0;
                SetNewScale();
            }
        }
    }

    /// <inheritdoc />
    public override void Destroyed()
    {
        if (SystemEnabled && CanUpdate)
            ResetScale();
    }

    /// <summary>
    /// Its state in four lines at the top left, only while the developer overlay (the window's F3, which
    /// also shows the colliders) is on: players never see it.
    /// </summary>
    public override void DebugGui()
    {
        if (!World.Rendering.DebugLines.Visible)
            return;
        float w = Pipeline.BufferWidthScale;
        if (label is null || w != labelScale || GPUFrameTime != labelGpu || CPUFrameTime != labelCpu)
        {
            (labelScale, labelGpu, labelCpu) = (w, GPUFrameTime, CPUFrameTime);
            var screen = World.Screen;
            label = string.Format(CultureInfo.InvariantCulture, "Enabled: {0}\nResolution: {1} x {2}\nScaleFactor: {3:F3}\nGPU: {4:F3} CPU: {5:F3}",
                SystemEnabled, (int)MathF.Ceiling(w * screen.Width), (int)MathF.Ceiling(Pipeline.BufferHeightScale * screen.Height), w, GPUFrameTime, CPUFrameTime);
            lines = label.Split('\n');
        }
        // The debug labels draw one line each.
        for (int i = 0; i < lines!.Length; i++)
            World.DebugGui.Label(new UIRect(10, 10 + 24 * i, 360, 24), lines[i]);
    }
}
