/*
 * Covers the render pipeline's settings, its frame timings and the choice of post-processing
 * profile. Each test takes the pipeline or rendering state from a new world, so no setting carries
 * over. Settings are corrected to a usable value on assignment instead of throwing, and the tests
 * read the corrected value back.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class PipelineTests
{
    /// <summary>
    /// Levels run from 0 to 6. The event carries the level after clamping, so asking for 99
    /// announces 6.
    /// </summary>
    [Theory]
    [InlineData(-3, 0)]
    [InlineData(3, 3)]
    [InlineData(99, 6)]
    public void The_quality_level_stays_in_range_and_announces_changes(int asked, int expected)
    {
        var pipe = new World().Rendering.Pipeline;
        var seen = new List<int>();
        pipe.QualityChanged += seen.Add;
        pipe.SetQualityLevel(asked, applyExpensiveChanges: false);
        Assert.Equal(expected, pipe.QualityLevel);
        Assert.False(pipe.LastChangeAppliedExpensive);
        Assert.Equal(expected == 4 ? [] : [expected], seen);
    }

    [Fact]
    public void Scales_and_sample_counts_are_kept_sane()
    {
        var pipe = new World().Rendering.Pipeline;
        pipe.RenderScale = float.NaN;
        Assert.Equal(1f, pipe.RenderScale);
        pipe.RenderScale = 0.5f;
        pipe.ResizeBuffers(0.75f, 2f);
        // The buffer factors multiply the render scale, with the height factor of 2 first cut to
        // 1: 0.75 × 0.5 = 0.375 and 1 × 0.5 = 0.5.
        Assert.Equal((0.375f, 0.5f), (pipe.EffectiveWidthScale, pipe.EffectiveHeightScale));
        // Six is not a power of two, so it drops to 4.
        pipe.MultisampleCount = 6;
        Assert.Equal(4, pipe.MultisampleCount);
    }

    [Fact]
    public void Frame_timings_show_after_a_capture()
    {
        var pipe = new World().Rendering.Pipeline;
        Assert.False(pipe.TryGetLatestFrameTiming(out _));
        pipe.ReportFrameTiming(new FrameTiming(5, 0, 1, 2));
        pipe.ReportFrameTiming(new FrameTiming(6, 0, 3, 4));
        // Reported timings stay hidden until a capture publishes them; the later report, 6, is
        // then the latest.
        Assert.False(pipe.TryGetLatestFrameTiming(out _));
        pipe.CaptureFrameTimings();
        Assert.True(pipe.TryGetLatestFrameTiming(out var t));
        Assert.Equal(6, t.CpuFrameTime);
    }

    [Fact]
    public void The_running_volume_with_the_highest_priority_gives_the_profile()
    {
        var world = new World();
        var low = world.CreateObject("low").AddComponent<PostProcessVolume>();
        low.Profile = new PostProcessProfile();
        var high = world.CreateObject("high").AddComponent<PostProcessVolume>();
        high.Profile = new PostProcessProfile();
        var ca = high.Profile.Add(new ChromaticAberration { Intensity = 3f });
        high.Priority = 1;
        Assert.Same(high.Profile, world.Rendering.ActiveProfile);
        Assert.True(high.Profile.TryGet<ChromaticAberration>(out var found));
        Assert.Same(ca, found);
        // The intensity of 3 was limited to 1.
        Assert.Equal(1f, ca.Intensity);
        Assert.False(high.Profile.TryGet<MotionBlur>(out _));
        // Disabling the winner hands the choice to the next running volume without any other call.
        high.IsEnabled = false;
        Assert.Same(low.Profile, world.Rendering.ActiveProfile);
    }
}
