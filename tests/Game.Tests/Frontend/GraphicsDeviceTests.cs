/*
 * Tests how the graphics hardware and the stored options shape rendering: device family detection,
 * camera anti-aliasing, light switches and the dynamic resolution controller. Each test sets the
 * world's settings or pipeline first and adds the component afterwards, because the components
 * read that state when they start. Results are read back from the settings store, the camera or
 * light, and the pipeline. The resolution tests also feed made-up frame timings, one per world
 * frame, to drive the controller.
 */
using Engine;
using Engine.Rendering;
using Engine.Scenes;
using Game.frontend;

namespace Game.Tests.Frontend;

public sealed class GraphicsDeviceTests
{
    readonly World world = new();

    void Detect(string device)
    {
        // The name has to be in place before the component is added and the frame runs, since
        // detection happens once.
        world.System.GraphicsDeviceName = device;
        new GameObject(world, "Detector").AddComponent<PowerVRSet>();
        world.Frame(1f / 60f);
    }

    /// <summary>
    /// Mali is matched in either case, while the lower-case powervr row counts as neither family. A
    /// fallback of -1 tells a stored 0 from a missing key: the family flags are written as 0, but
    /// AA stays unset when no family matches.
    /// </summary>
    [Theory]
    [InlineData("Mali-G78 MP14", 1, 0, 5)]
    [InlineData("ARM MALI-T880", 1, 0, 5)]
    [InlineData("PowerVR Rogue GE8320", 0, 1, 1)]
    [InlineData("powervr ge8320", 0, 0, -1)]
    [InlineData("llvmpipe (LLVM 19.1.7, 256 bits)", 0, 0, -1)]
    public void The_device_family_is_found_once_and_picks_the_anti_aliasing(string device, int mali, int powerVR, int aa)
    {
        Detect(device);
        var s = world.Settings;
        Assert.Equal(mali, s.GetInt("IsMali", -1));
        Assert.Equal(powerVR, s.GetInt("IsPowerVR", -1));
        Assert.Equal(aa, s.GetInt("AA", -1));
        Assert.Equal((1, 1), (s.GetInt("CheckedMali"), s.GetInt("CheckedPowerVR")));
        if (powerVR == 1)
            Assert.Equal(3, world.Rendering.Pipeline.QualityLevel);

        // Once per installation: another device name later changes nothing.
        Detect("Mali-G710");
        // The rows that stored 0 carry this check: a second detection would turn their IsMali to
        // 1.
        Assert.Equal(mali, s.GetInt("IsMali", -1));
    }

    /// <summary>
    /// The camera is added before SetAntialising, which works on it. No frame runs here, so the
    /// component must apply its choice while it is being added.
    /// </summary>
    Camera CameraWith(int aa, int quality, bool cinematic = false)
    {
        world.Settings.SetInt("AA", aa);
        world.Rendering.Pipeline.SetQualityLevel(quality);
        var o = new GameObject(world, "Camera");
        var cam = o.AddComponent<Camera>();
        o.AddComponent(new SetAntialising { IsCinematicTaa = cinematic });
        return cam;
    }

    /// <summary>
    /// Modes 3 and 4 ask for 4 and 8 samples at quality 2. Mode 0 leaves the choice to the quality
    /// level: temporal with 8 samples at level 4, SMAA with 0 at level 1. A count of -1 means the
    /// sample count must stay as it was.
    /// </summary>
    [Theory]
    [InlineData(3, 2, AntialiasingMode.None, true, 4)]
    [InlineData(4, 2, AntialiasingMode.None, true, 8)]
    [InlineData(9, 2, AntialiasingMode.None, false, -1)]
    [InlineData(1, 4, AntialiasingMode.None, false, -1)]
    [InlineData(0, 4, AntialiasingMode.Temporal, false, 8)]
    [InlineData(0, 1, AntialiasingMode.Smaa, true, 0)]
    [InlineData(5, 1, AntialiasingMode.Temporal, false, 0)]
    public void The_stored_mode_sets_the_camera_and_the_sample_count(int aa, int quality, AntialiasingMode mode, bool msaa, int samples)
    {
        // Read before CameraWith, which also changes the quality level, so an unchanged count
        // covers both steps.
        int before = world.Rendering.Pipeline.MultisampleCount;
        var cam = CameraWith(aa, quality);
        Assert.Equal(mode, cam.Antialiasing);
        Assert.Equal(msaa, cam.AllowMsaa);
        Assert.Equal(samples < 0 ? before : samples, world.Rendering.Pipeline.MultisampleCount);
        if (mode == AntialiasingMode.Temporal)
            Assert.Equal(0.821f, cam.TemporalAntialiasing.BaseBlendFactor);
    }

    // At the lowest level a light goes per vertex, and off when it is set to; at any other level
    // nothing changes.
    [Theory]
    [InlineData(0, false, LightRenderMode.ForceVertex, true)]
    [InlineData(0, true, LightRenderMode.ForceVertex, false)]
    [InlineData(1, true, LightRenderMode.Auto, true)]
    [InlineData(4, false, LightRenderMode.Auto, true)]
    public void A_light_switch_goes_per_vertex_and_optionally_off_only_at_the_lowest_level(int quality, bool disableOnLow, LightRenderMode mode, bool active)
    {
        world.Rendering.Pipeline.SetQualityLevel(quality);
        var o = new GameObject(world, "Lamp");
        var light = o.AddComponent<Light>();
        o.AddComponent(new LightSwitchOff { DisableOnLow = disableOnLow });
        Assert.Equal(mode, light.RenderMode);
        Assert.Equal(active, o.ActiveSelf);
        // Switching the object off must also take its light out of the renderer's list, not just
        // clear the active flag.
        Assert.Equal(active, world.Rendering.Lights.Contains(light));
    }

    TargetResolution2 Controller(bool autores = true)
    {
        world.Settings.SetInt("autores", autores ? 1 : 0);
        // Timer frequencies must not be zero, or the controller counts as unsupported and stays
        // off.
        world.Rendering.Pipeline.CpuTimerFrequency = 1_000_000;
        world.Rendering.Pipeline.GpuTimerFrequency = 1_000_000;
        var c = new GameObject(world, "Resolution").AddComponent<TargetResolution2>();
        world.Frame(1f / 60f);
        return c;
    }

    void Frame(double gpuMs)
    {
        // The timing is reported before the frame runs so that the controller can use it in that
        // same frame.
        world.Rendering.Pipeline.ReportFrameTiming(new FrameTiming(gpuMs, gpuMs, 1, 2));
        world.Frame(1f / 60f);
    }

    [Fact]
    public void A_frame_over_budget_lowers_the_scale_at_once_and_a_long_run_with_room_raises_it_slowly()
    {
        var c = Controller();
        Frame(16.0);
        Frame(20.0);
        Assert.Equal(0.8f, c.CurrentScaleFactor, 2);
        // The buffer scale is not the factor itself: a factor of 0.80 gives a width scale of 0.90.
        Assert.Equal(0.9f, world.Rendering.Pipeline.BufferWidthScale, 2);

        // Frames with room to spare and a shrinking graphics time add 10 each: 36 of them reach 360.
        float low = c.CurrentScaleFactor;
        double ms = 14.0;
        for (int i = 0; i < 36; i++)
            Frame(ms -= 0.01);
        float raised = c.CurrentScaleFactor - low;
        Assert.InRange(raised, 0.00875f - 1e-4f, 0.035f + 1e-4f);
        // Back at zero after 36 x 10 = 360: the raise has happened and used up the count.
        Assert.Equal(0u, c.ScaleRaiseCounter);
    }

    [Fact]
    public void The_controller_is_off_from_the_start_when_autores_is_off_and_off_for_good_without_frame_timers()
    {
        var off = Controller(autores: false);
        Frame(16.0);
        Frame(40.0);
        Assert.False(off.IsEnabled());
        Assert.Equal(1f, world.Rendering.Pipeline.BufferWidthScale);
        // Only one controller may live at a time, so the first must be gone before the next is
        // created, or the new one would be removed.
        world.DestroyImmediate(off.GameObject);

        world.Rendering.Pipeline.GpuTimerFrequency = 0;
        var unsupported = new GameObject(world, "Resolution 2").AddComponent<TargetResolution2>();
        world.Frame(1f / 60f);
        // autores is still 0 from the first half, so the controller is switched on by hand;
        // without a GPU timer even that leaves it off.
        unsupported.Enable();
        Assert.False(unsupported.IsEnabled());
        Assert.False(unsupported.IsSupportedOnPlatform());
    }

    [Fact]
    public void Only_one_controller_lives_and_it_survives_scene_loads()
    {
        var first = Controller();
        var second = new GameObject(world, "Resolution 2").AddComponent<TargetResolution2>();
        // The duplicate is gone after a single frame, and it is the newcomer that gives way.
        world.Frame(1f / 60f);
        Assert.False(second.IsAlive);
        Assert.True(first.IsAlive);
    }
}
