using System.Numerics;
using Desktop;
using Engine;
using Engine.Input;
using Engine.UI;

namespace Smoke.Tests;

/// <summary>The desktop program's own parts that need no window: the command line and the input script.</summary>
public sealed class DesktopPartsTests
{
    [Fact]
    public void Only_small_sub_meshes_whose_indices_all_name_a_vertex_go_into_a_draw_batch()
    {
        var quad = new Engine.Rendering.Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.One] };
        quad.SetTriangles([0, 1, 2, 2, 1, 3], 0);
        Assert.True(MeshBatch.Fits(quad, 0));
        Assert.Equal(6, MeshBatch.Size(quad, 0));
        Assert.False(MeshBatch.Fits(quad, 1));

        // Vertices cut after the triangles were set leave indices past the end.
        quad.Vertices = [Vector3.Zero, Vector3.UnitX];
        Assert.False(MeshBatch.Fits(quad, 0));

        int triangles = MeshBatch.MaxIndices / 3 + 1;
        var big = new Engine.Rendering.Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        big.SetTriangles([.. Enumerable.Range(0, triangles * 3).Select(i => i % 3)], 0);
        Assert.False(MeshBatch.Fits(big, 0));
    }

    [Theory]
    [InlineData(0.2244f, 0.0125f, 0.5512f, 0.98f, 1280, 720)]
    [InlineData(0.2244f, 0.0125f, 0.5512f, 0.98f, 833, 469)] // the scope's square at a lower render scale
    [InlineData(0.1037f, 0.3012f, 0.3321f, 0.4143f, 1280, 720)]
    [InlineData(0f, 0f, 1f, 1f, 1280, 720)]
    public void A_camera_over_part_of_the_window_draws_where_its_fractional_viewport_puts_each_point(float x, float y, float w, float h, int tw, int th)
    {
        float x0 = x * tw, x1 = (x + w) * tw, y0 = y * th, y1 = (y + h) * th;
        int px0 = (int)MathF.Round(x0), px1 = px0 + (int)MathF.Round(w * tw);
        int py0 = (int)MathF.Round(y0), py1 = py0 + (int)MathF.Round(h * th);
        var fit = SceneRenderer.PixelFit(x0, x1, px0, px1, y0, y1, py0, py1);
        if (x0 == px0 && x1 == px1 && y0 == py0 && y1 == py1)
            Assert.Equal(Matrix4x4.Identity, fit);
        for (float nx = -1f; nx <= 1f; nx += 0.25f)
        {
            float ny = -nx * 0.5f;
            var clip = Vector4.Transform(new Vector4(nx * 3f, ny * 3f, 0.5f, 3f), fit);
            var got = new Vector2(px0 + (clip.X / clip.W + 1f) * 0.5f * (px1 - px0), py0 + (clip.Y / clip.W + 1f) * 0.5f * (py1 - py0));
            var wanted = new Vector2(x0 + (nx + 1f) * 0.5f * (x1 - x0), y0 + (ny + 1f) * 0.5f * (y1 - y0));
            Assert.True(Vector2.Distance(wanted, got) < 1e-3f, $"{wanted} wanted, {got} drawn");
        }
    }

    [Fact]
    public void Options_parse_and_an_automated_run_steps_fixed_time()
    {
        var o = DesktopOptions.Parse(["--data", "/tmp/x", "--size", "800x600", "--fullscreen", "--scene", "Range", "--frames", "60", "--screenshot", "a.png", "--exit"]);
        Assert.Null(o.Error);
        Assert.Equal(("/tmp/x", 800, 600, true, "Range", 60, "a.png", true), (o.DataFolder, o.Width, o.Height, o.FullScreen, o.Scene, o.Frames, o.ScreenshotPath, o.ExitWhenDone));
        Assert.True(o.FixedStep);
        Assert.False(DesktopOptions.Parse([]).FixedStep);
    }

    [Theory]
    [InlineData("100", 100)]
    [InlineData("1000", 1000)]
    [InlineData("0", null)]
    [InlineData("1001", null)]
    [InlineData("fast", null)]
    public void Slow_frames_take_milliseconds_from_1_to_1000(string value, int? ms)
    {
        var o = DesktopOptions.Parse(["--slow-frames", value]);
        Assert.Equal(ms, o.SlowFrameMilliseconds);
        Assert.Equal(ms is null, o.Error is not null);
        Assert.Null(DesktopOptions.Parse([]).SlowFrameMilliseconds);
    }

    [Theory]
    [InlineData("--frames", "1", 1)]
    [InlineData("--frames", "10000000", 10_000_000)]
    [InlineData("--frames", "0", null)]
    [InlineData("--frames", "10000001", null)]
    [InlineData("--frames", "-5", null)]
    [InlineData("--frames", " 60", null)]
    [InlineData("--frame-stats-from", "2", 2)]
    [InlineData("--frame-stats-from", "500", 500)]
    [InlineData("--frame-stats-from", "1", null)]
    [InlineData("--frame-stats-from", "99999999999", null)]
    [InlineData("--slow-frames", "1.5", null)]
    public void Whole_number_options_take_their_range_and_a_bad_value_names_the_option(string option, string value, int? wanted)
    {
        var o = DesktopOptions.Parse([option, value, "--exit"]);
        int? got = option switch { "--frames" => o.Frames, "--frame-stats-from" => o.FrameStatsFrom, _ => o.SlowFrameMilliseconds };
        if (wanted is not null)
        {
            Assert.Null(o.Error);
            Assert.Equal(wanted, got);
            Assert.True(o.ExitWhenDone);
            return;
        }
        Assert.NotNull(o.Error);
        Assert.StartsWith(option + " wants ", o.Error);
        Assert.EndsWith($", not '{value}'", o.Error);
    }

    [Theory]
    [InlineData("15", 15.0)]
    [InlineData("0.5", 0.5)]
    [InlineData("86400", 86400.0)]
    [InlineData("0", null)]
    [InlineData("-2", null)]
    [InlineData("86401", null)]
    [InlineData("NaN", null)]
    [InlineData("1e3", null)]
    [InlineData("soon", null)]
    public void Exit_after_takes_seconds_of_wall_time_up_to_a_day(string value, double? seconds)
    {
        var o = DesktopOptions.Parse(["--exit-after", value]);
        Assert.Equal(seconds, o.ExitAfterSeconds);
        Assert.Equal(seconds is null, o.Error is not null);
        // Not an automated run by itself: the frames keep the frame cap.
        Assert.False(o.FixedStep);
        Assert.Null(DesktopOptions.Parse([]).ExitAfterSeconds);
    }

    // The screen effects draw only what the running profile switches on: with every effect off (or
    // no profile) the picture goes straight to the window, and the blur's taps follow its quality.
    [Fact]
    public void Screen_effects_are_drawn_only_when_the_profile_switches_them_on()
    {
        Assert.False(PostSettings.From(null).Any);
        var profile = new Engine.Rendering.PostProcessProfile();
        var bloom = profile.Add(new Engine.Rendering.Bloom { Active = false, Intensity = 0.5f, Threshold = 0.9f });
        var ca = profile.Add(new Engine.Rendering.ChromaticAberration { Active = false, Intensity = 0.3f });
        var blur = profile.Add(new Engine.Rendering.MotionBlur { Active = false, Quality = Engine.Rendering.MotionBlurQuality.High });
        Assert.False(PostSettings.From(profile).Any);

        bloom.Active = true;
        var s = PostSettings.From(profile);
        Assert.True(s.Any);
        Assert.Equal((0.5f, 0.9f, 0f, 0), (s.BloomIntensity, s.BloomThreshold, s.Chromatic, s.BlurSamples));
        bloom.Intensity = float.NaN;
        Assert.False(PostSettings.From(profile).Any);

        ca.Active = blur.Active = true;
        blur.Clamp = 3f;
        s = PostSettings.From(profile);
        Assert.Equal((0.3f, 12, 0.5f), (s.Chromatic, s.BlurSamples, s.BlurClamp));
        blur.Quality = Engine.Rendering.MotionBlurQuality.Low;
        Assert.Equal(4, PostSettings.From(profile).BlurSamples);

        // A software renderer keeps only the flight's blur below its level, and all from it on.
        bloom.Intensity = 0.5f;
        s = PostSettings.From(profile, software: true, qualityLevel: PostSettings.SoftwareLevel - 1);
        Assert.Equal((0f, 0f, 4), (s.Chromatic, s.BloomIntensity, s.BlurSamples));
        s = PostSettings.From(profile, software: true, qualityLevel: PostSettings.SoftwareLevel);
        Assert.Equal((0.3f, 0.5f, 4), (s.Chromatic, s.BloomIntensity, s.BlurSamples));
    }

    [Fact]
    public void Frame_stats_summarise_wall_time_between_frames()
    {
        var o = DesktopOptions.Parse(["--frame-stats", "s.json", "--frame-stats-from", "30"]);
        Assert.Equal(("s.json", 30), (o.FrameStatsPath, o.FrameStatsFrom));
        Assert.Equal(2, DesktopOptions.Parse([]).FrameStatsFrom);

        var stats = new FrameStats();
        // 100 frames: 90 at 10 ms, 9 at 20 ms, one at 50 ms.
        for (int i = 0; i < 90; i++)
            stats.Add(10);
        for (int i = 0; i < 9; i++)
            stats.Add(20);
        stats.Add(50);
        var s = stats.Summarise();
        Assert.Equal((100, 10.0, 10.0, 20.0, 50.0), (s.Frames, s.MedianMs, s.P90Ms, s.P99Ms, s.MaxMs));
        Assert.Equal(100 * 1000.0 / (900 + 180 + 50), s.Fps, 9);
        Assert.Equal(0.10, s.ShareOver16_7Ms, 9);
        var json = System.Text.Json.JsonDocument.Parse(s.ToJson(123.4)).RootElement;
        Assert.Equal(100, json.GetProperty("frames").GetInt32());
        Assert.Equal(0.1, json.GetProperty("share_over_16_7_ms").GetDouble(), 9);
        Assert.Equal(123.4, json.GetProperty("peak_memory_mb").GetDouble(), 9);
        foreach (var key in new[] { "fps", "median_ms", "p90_ms", "p99_ms", "max_ms" })
            Assert.True(json.TryGetProperty(key, out _), key);

        // Stamps: the first only starts the clock.
        var stamped = new FrameStats();
        stamped.FrameStarted(1000);
        Assert.Equal(0, stamped.Count);
        stamped.FrameStarted(1000 + System.Diagnostics.Stopwatch.Frequency / 50);
        Assert.Equal(20.0, stamped.Summarise().MedianMs, 6);
        Assert.Equal(0, new FrameStats().Summarise().Frames);
    }

    [Fact]
    public void Frame_stats_report_the_processor_time_of_the_stamped_frames()
    {
        // The processor clock reads 5 s at the first stamp and runs 30 ms a frame (three cores
        // busy over a 10 ms frame) from there on.
        var cpu = TimeSpan.FromSeconds(5);
        var stats = new FrameStats(() => cpu);
        long tick = System.Diagnostics.Stopwatch.Frequency / 100;
        stats.FrameStarted(1000);
        for (int i = 1; i <= 4; i++)
        {
            cpu += TimeSpan.FromMilliseconds(30);
            stats.FrameStarted(1000 + i * tick);
        }
        var s = stats.Summarise();
        Assert.Equal(4, s.Frames);
        Assert.Equal(30.0, s.CpuMsPerFrame, 6);
        Assert.Equal(3.0, s.CpuCores, 6);
        var json = System.Text.Json.JsonDocument.Parse(s.ToJson()).RootElement;
        Assert.Equal(30.0, json.GetProperty("cpu_ms_per_frame").GetDouble(), 6);
        Assert.Equal(3.0, json.GetProperty("cpu_cores").GetDouble(), 6);

        // A real run reads the process's own clock, which only goes forward.
        var real = new FrameStats();
        real.FrameStarted(System.Diagnostics.Stopwatch.GetTimestamp());
        var until = DateTime.UtcNow.AddMilliseconds(30);
        while (DateTime.UtcNow < until) { }
        real.FrameStarted(System.Diagnostics.Stopwatch.GetTimestamp());
        Assert.True(real.Summarise().CpuMsPerFrame > 0);
    }

    static UIDrawCommand Box(float x, float y, float w, float h, Engine.Rendering.Color color, UIRect clip = default) =>
        new() { Kind = UIDrawKind.Quad, X = x, Y = y, Width = w, Height = h, PivotX = x, PivotY = y, Color = color, Clip = clip };

    [Fact]
    public void The_interface_snapshot_finds_the_pixels_of_commands_that_changed_came_or_went()
    {
        ITextMeasurer text = ApproximateTextMeasurer.Instance;
        var list = new UIDrawList();
        var panel = Box(10, 10, 100, 50, Engine.Rendering.Color.Black);
        var button = Box(400, 300, 80, 40, Engine.Rendering.Color.White);
        list.Commands.AddRange([panel, button]);
        var snapshot = new UiSnapshot();
        var first = snapshot.Update(list, text);
        Assert.True(first.Contains(new PixelBox(10, 10, 110, 60)) && first.Contains(new PixelBox(400, 300, 480, 340)), $"{first}");
        Assert.True(snapshot.Update(list, text).IsEmpty);

        // The button's colour changes: its own pixels and no more (the panel is far from it).
        list.Commands[1] = button with { Color = new Engine.Rendering.Color(1f, 0.5f, 0f) };
        var changed = snapshot.Update(list, text);
        Assert.True(changed.Contains(new PixelBox(400, 300, 480, 340)), $"{changed}");
        Assert.True(changed.Intersect(new PixelBox(0, 0, 200, 200)).IsEmpty, $"{changed}");

        // The button goes: where it was must be drawn again.
        list.Commands.RemoveAt(1);
        Assert.True(snapshot.Update(list, text).Contains(new PixelBox(400, 300, 480, 340)));

        // A text run grows: all of it, with room round its glyphs.
        var run = new UIDrawCommand { Kind = UIDrawKind.Text, X = 20, Y = 100, Width = 0, Height = 24, Text = "Bullets", FontSize = 20, Color = Engine.Rendering.Color.White };
        list.Commands.Add(run);
        snapshot.Update(list, text);
        list.Commands[1] = run with { Text = "Bullets 23" };
        var grown = snapshot.Update(list, text);
        float width = text.MeasureWidth("Bullets 23", 20, false);
        Assert.True(grown.Contains(PixelBox.Around(20, 100, 20 + width, 124)), $"{grown}");

        // A command cut to a clip changes nothing beyond it.
        list.Commands.Add(Box(0, 0, 800, 600, Engine.Rendering.Color.White, clip: new UIRect(100, 100, 50, 50)));
        var clipped = snapshot.Update(list, text);
        Assert.True(new PixelBox(98, 98, 152, 152).Contains(clipped), $"{clipped}");
        // Nor a texture drawn again unchanged; a camera's picture in the interface changes every frame.
        var picture = new Engine.Rendering.RenderTexture(8, 8);
        list.Commands.Add(Box(500, 500, 20, 20, Engine.Rendering.Color.White) with { Texture = picture });
        snapshot.Update(list, text);
        Assert.True(snapshot.Update(list, text).Contains(new PixelBox(500, 500, 520, 520)));
    }

    // A world whose screen is the 1280x720 window the picture-change tests reason about.
    static World WindowWorld()
    {
        var world = new World();
        world.Screen.Width = 1280;
        world.Screen.Height = 720;
        return world;
    }

    // A still camera 6 m from two cubes side by side, a point light by the left one, a sun without
    // shadows: each change of the scene is told where it shows, the rest of the picture stays.
    [Fact]
    public void A_still_cameras_picture_changes_only_where_the_scene_changed()
    {
        var world = WindowWorld();
        var cam = world.CreateObject("cam").AddComponent<Engine.Rendering.Camera>();
        var left = world.CreatePrimitive(Engine.Rendering.PrimitiveType.Cube, "left", new Engine.Rendering.Material());
        left.Transform.Position = new Vector3(-1.5f, 0f, 6f);
        var rightMaterial = new Engine.Rendering.Material();
        var right = world.CreatePrimitive(Engine.Rendering.PrimitiveType.Cube, "right", rightMaterial);
        right.Transform.Position = new Vector3(1.5f, 0f, 6f);
        var lamp = world.CreateObject("lamp").AddComponent<Engine.Rendering.Light>();
        lamp.Type = Engine.Rendering.LightType.Point;
        lamp.Range = 1.5f;
        lamp.Transform.Position = new Vector3(-1.5f, 0f, 4.9f);
        var sun = world.CreateObject("sun").AddComponent<Engine.Rendering.Light>();
        var changes = new SceneChanges();
        PixelBox? Frame()
        {
            changes.Update(world.Rendering);
            return changes.ChangedIn(cam, 1280, 720);
        }
        (int X, int Y) Pixel(Engine.Scenes.GameObject o)
        {
            var p = cam.WorldToScreenPoint(o.Transform.Position);
            return ((int)p.X, 720 - (int)p.Y);
        }
        bool Shows(PixelBox? box, Engine.Scenes.GameObject o) => box is { } b && b.Contains(new PixelBox(Pixel(o).X, Pixel(o).Y, Pixel(o).X + 1, Pixel(o).Y + 1));
        Assert.True(Pixel(left).X < 600 && Pixel(right).X > 680, $"{Pixel(left)} {Pixel(right)}");

        // The first sight of the camera, then nothing new.
        Assert.Null(Frame());
        Assert.Equal(PixelBox.Empty, Frame());

        // A cube that moves: where it was and where it is, not its neighbour.
        var before = Pixel(left);
        left.Transform.Position += new Vector3(0f, 0.5f, 0f);
        var moved = Frame();
        Assert.True(Shows(moved, left) && moved!.Value.Contains(new PixelBox(before.X, before.Y, before.X + 1, before.Y + 1)), $"{moved}");
        Assert.False(Shows(moved, right), $"{moved}");
        Assert.Equal(PixelBox.Empty, Frame());

        // A material's colour; the same colour again is no change.
        rightMaterial.Color = new Engine.Rendering.Color(1f, 0f, 0f);
        var recoloured = Frame();
        Assert.True(Shows(recoloured, right) && !Shows(recoloured, left), $"{recoloured}");
        rightMaterial.Color = new Engine.Rendering.Color(1f, 0f, 0f);
        Assert.Equal(PixelBox.Empty, Frame());

        // The lamp's colour relights the cube it reaches, not the one out of its range. It adds to a
        // pixel of the white cube d metres off at most (1 - d / 1.5)^2 of a change, 0.36 at its near
        // face: what would drift by less than a level is not drawn; a pixel that may have been drawn
        // with a colour between counts that colour's distance too.
        lamp.Color = new Engine.Rendering.Color(0.2f, 0.4f, 1f);
        var lit = Frame();
        Assert.True(Shows(lit, left) && !Shows(lit, right), $"{lit}");
        lamp.Color = new Engine.Rendering.Color(0.2f, 0.4f + 0.3f / 255f, 1f);
        Assert.Equal(PixelBox.Empty, Frame());
        lamp.Color = new Engine.Rendering.Color(0.2f, 0.4f, 1f);
        Assert.Equal(PixelBox.Empty, Frame());
        // Off by up to 4 levels times the fall-off: out to 0.75 m, the cube's near half.
        lamp.Color = new Engine.Rendering.Color(0.2f, 0.4f + 2f / 255f, 1f);
        var near = Frame();
        Assert.True(near is { IsEmpty: false } n && lit!.Value.Contains(n) && n != lit.Value, $"{near} in {lit}");
        lamp.Intensity = 1.5f;
        Assert.Equal(lit, Frame());
        // Moved, it relights what it reached and what it reaches.
        lamp.Transform.Position = new Vector3(1.5f, 0f, 4.9f);
        var carried = Frame();
        Assert.True(Shows(carried, left) && Shows(carried, right), $"{carried}");

        // What can change the whole picture: the camera, the sun, the settings, a shadow caster
        // that moves while the sun casts shadows; each once.
        cam.Transform.Position += new Vector3(0f, 0f, 0.01f);
        Assert.Null(Frame());
        Assert.Equal(PixelBox.Empty, Frame());
        sun.Intensity = 0.5f;
        Assert.Null(Frame());
        world.Rendering.Settings.FogDensity = 0.01f;
        Assert.Null(Frame());
        sun.Shadows = Engine.Rendering.LightShadows.Soft;
        Assert.Null(Frame());
        rightMaterial.Color = new Engine.Rendering.Color(0f, 1f, 0f);
        Assert.True(Shows(Frame(), right), "a caster's colour casts the same shadow");
        right.Transform.Position += new Vector3(0f, 0f, 0.5f);
        Assert.Null(Frame());
        Assert.Equal(PixelBox.Empty, Frame());

        // Particles where they fly, and a line, whose reach its box does not tell, everywhere.
        var sparks = world.CreateObject("sparks");
        sparks.Transform.Position = new Vector3(1.5f, 0f, 6f);
        var ps = sparks.AddComponent<Engine.Rendering.ParticleSystem>();
        ps.StartSpeed = 0f;
        ps.StartSize = 0.2f;
        ps.Emit(3);
        Assert.True(Shows(Frame(), sparks));
        ps.Simulate(0f);
        Assert.Equal(PixelBox.Empty, Frame());
        var line = world.CreateObject("line").AddComponent<Engine.Rendering.LineRenderer>();
        Assert.Null(Frame());
        line.IsEnabled = false;

        // A camera left out for a frame starts afresh.
        Assert.NotNull(Frame());
        changes.Update(world.Rendering);
        Assert.Null(Frame());
    }

    // The window asks the scene where a still camera's picture changed: a frame with nothing new in
    // the scene or the interface draws nothing; a button that lights up under the pointer, only itself.
    [Fact]
    public void A_window_at_rest_draws_nothing_until_its_scene_or_interface_changes()
    {
        var world = WindowWorld();
        world.CreateObject("cam").AddComponent<Engine.Rendering.Camera>();
        var cube = world.CreatePrimitive(Engine.Rendering.PrimitiveType.Cube, "cube", new Engine.Rendering.Material());
        cube.Transform.Position = new Vector3(0f, 0f, 6f);
        var text = ApproximateTextMeasurer.Instance;
        var list = new UIDrawList();
        list.Commands.Add(Box(100, 600, 200, 50, Engine.Rendering.Color.Black));
        var changes = new SceneChanges();
        var redraw = new WindowRedraw();
        redraw.AssumeKeepsPicture();
        PixelBox Frame()
        {
            changes.Update(world.Rendering);
            redraw.Begin(world.Rendering.Cameras, 1280, 720, list, text, changes);
            var region = redraw.Region;
            redraw.EndDrawing(new UIDrawList());
            return region;
        }
        Assert.Equal(new PixelBox(0, 0, 1280, 720), Frame());
        Assert.Equal(PixelBox.Empty, Frame());
        Assert.Equal(PixelBox.Empty, Frame());
        Assert.Equal(2, redraw.UnchangedFrames);

        list.Commands[0] = list.Commands[0] with { Color = Engine.Rendering.Color.White };
        var hover = Frame();
        Assert.True(hover.Contains(new PixelBox(100, 600, 300, 650)) && new PixelBox(98, 598, 302, 652).Contains(hover), $"{hover}");
        cube.Transform.Position += new Vector3(0.2f, 0f, 0f);
        var moved = Frame();
        Assert.True(moved.Contains(new PixelBox(640, 360, 641, 361)) && !moved.Contains(new PixelBox(100, 600, 300, 650)), $"{moved}");
        Assert.Equal(PixelBox.Empty, Frame());

        // Both at once, far apart: two parts, each drawn on its own.
        list.Commands[0] = list.Commands[0] with { Color = Engine.Rendering.Color.Black };
        cube.Transform.Position -= new Vector3(0.2f, 0f, 0f);
        Frame();
        Assert.Equal(2, redraw.Parts.Count);
        Assert.Contains(redraw.Parts, p => p.Contains(new PixelBox(100, 600, 300, 650)) && !p.Contains(new PixelBox(640, 360, 641, 361)));
    }

    // A camera with temporal anti-aliasing goes on gathering a change for frames after it: the change
    // is drawn again till less than a level of the old picture is left, and a camera that moved is
    // drawn whole till its history has settled.
    [Theory]
    [InlineData(255f, 0.821f, 30)]
    [InlineData(255f, 0.875f, 43)]
    [InlineData(3f, 0.821f, 7)]
    [InlineData(1f, 0.821f, 1)]
    [InlineData(255f, 0f, 1)]
    [InlineData(255f, 0.999f, SceneChanges.MostSettlingFrames)]
    [InlineData(float.NaN, 0.821f, 1)]
    public void A_change_is_drawn_till_the_temporal_history_has_settled_on_it(float levels, float keep, int frames)
    {
        Assert.Equal(frames, SceneChanges.SettlingFrames(levels, keep));
        if (keep != 0.821f || levels != 255f)
            return;
        var world = WindowWorld();
        var cam = world.CreateObject("cam").AddComponent<Engine.Rendering.Camera>();
        cam.Antialiasing = Engine.Rendering.AntialiasingMode.Temporal;
        cam.TemporalAntialiasing.BaseBlendFactor = keep;
        var material = new Engine.Rendering.Material();
        world.CreatePrimitive(Engine.Rendering.PrimitiveType.Cube, "cube", material).Transform.Position = new Vector3(0f, 0f, 6f);
        var changes = new SceneChanges();
        PixelBox? Frame()
        {
            changes.Update(world.Rendering);
            return changes.ChangedIn(cam, 1280, 720);
        }
        for (int i = 0; i < frames; i++)
            Assert.Null(Frame());
        Assert.Equal(PixelBox.Empty, Frame());
        material.Color = new Engine.Rendering.Color(0.5f, 0.5f, 0.5f);
        var changed = Frame();
        Assert.True(changed is { IsEmpty: false });
        for (int i = 1; i < frames; i++)
            Assert.Equal(changed, Frame());
        Assert.Equal(PixelBox.Empty, Frame());
    }

    // A recoloured lamp changes the pixels nearest it most: with temporal anti-aliasing each frame
    // after the change draws again only what has not settled yet, so the part drawn shrinks towards
    // the lamp, frame by frame, before nothing is left (the far pixels, which drift by a level or two,
    // are not held for the frames the nearest need).
    [Fact]
    public void A_relit_wall_settles_from_its_far_edge_in_towards_the_lamp()
    {
        var world = WindowWorld();
        var cam = world.CreateObject("cam").AddComponent<Engine.Rendering.Camera>();
        cam.Antialiasing = Engine.Rendering.AntialiasingMode.Temporal;
        cam.TemporalAntialiasing.BaseBlendFactor = 0.821f;
        var wall = world.CreatePrimitive(Engine.Rendering.PrimitiveType.Cube, "wall", new Engine.Rendering.Material());
        wall.Transform.Position = new Vector3(0f, 0f, 8f);
        wall.Transform.LocalScale = new Vector3(6f, 4f, 0.1f);
        var lamp = world.CreateObject("lamp").AddComponent<Engine.Rendering.Light>();
        lamp.Type = Engine.Rendering.LightType.Point;
        lamp.Range = 3f;
        lamp.Transform.Position = new Vector3(0f, 0f, 7.8f);
        var changes = new SceneChanges();
        PixelBox? Frame()
        {
            changes.Update(world.Rendering);
            return changes.ChangedIn(cam, 1280, 720);
        }
        static long Area(PixelBox b) => (long)b.Width * b.Height;
        // The first sight settles whole; the first recolouring draws all the lamp reaches.
        while (Frame() is not { IsEmpty: true })
        {
        }
        lamp.Color = new Engine.Rendering.Color(0.2f, 0.4f, 1f);
        while (Frame() is not { IsEmpty: true })
        {
        }

        lamp.Color = new Engine.Rendering.Color(0.2f, 0.4f + 40f / 255f, 1f);
        var drawn = new List<PixelBox>();
        for (var box = Frame(); box is { IsEmpty: false } b; box = Frame())
        {
            drawn.Add(b);
            Assert.True(drawn.Count <= SceneChanges.SettlingFrames(255f, 0.821f), $"still drawing {b} after {drawn.Count} frames");
        }
        var centre = cam.WorldToScreenPoint(lamp.Transform.Position);
        var lampPixel = new PixelBox((int)centre.X, 720 - (int)centre.Y, (int)centre.X + 1, 721 - (int)centre.Y);
        Assert.True(drawn.Count > 2, $"{drawn.Count} frames");
        for (int i = 1; i < drawn.Count; i++)
            Assert.True(drawn[i - 1].Contains(drawn[i]) && drawn[i].Contains(lampPixel), $"frame {i}: {drawn[i]} after {drawn[i - 1]}");
        // By the last frames only a box round the lamp is left, a small share of what the change reached.
        Assert.True(Area(drawn[^1]) * 4 < Area(drawn[0]), $"{drawn[^1]} of {drawn[0]}");
    }

    // What a lamp can relight of a box: the part within its range, bounded along each axis by how far
    // the ball reaches at the box's nearest point across the other two (a floor under a lamp within
    // the circle under it, not the square round the range); nothing when the box lies out of reach.
    [Theory]
    [InlineData("-10,0,-10 10,0,10", "0,1.6,0", 2.5f, "-1.921,0,-1.921 1.921,0,1.921")]
    [InlineData("-10,0,-10 10,0,10", "0,3,0", 2.5f, null)]
    [InlineData("-1,-1,-1 1,1,1", "0,0,0", 0.5f, "-0.5,-0.5,-0.5 0.5,0.5,0.5")]
    [InlineData("2,-5,-5 4,5,5", "0,0,0", 3f, "2,-2.236,-2.236 3,2.236,2.236")]
    [InlineData("2,-5,-5 4,5,5", "0,0,0", 1.9f, null)]
    [InlineData("2,-5,-5 4,5,5", "0,0,0", 2f, "2,0,0 2,0,0")]
    [InlineData("-1,0,0 1,0,0", "0,0.459561288356781,0.3481907248497009", 0.5765703320503235f, "0,0,0 0,0,0")]
    public void A_lamp_relights_the_part_of_a_box_within_its_range(string box, string centre, float radius, string? part)
    {
        static Vector3 V(string t) => t.Split(',').Select(x => float.Parse(x, System.Globalization.CultureInfo.InvariantCulture)).ToArray() is var v ? new Vector3(v[0], v[1], v[2]) : default;
        static Engine.Mathematics.Bounds B(string t)
        {
            var b = new Engine.Mathematics.Bounds();
            b.SetMinMax(V(t.Split(' ')[0]), V(t.Split(' ')[1]));
            return b;
        }
        var got = SceneChanges.Within(B(box), V(centre), radius);
        if (part is null)
        {
            Assert.Null(got);
            return;
        }
        Assert.NotNull(got);
        var want = B(part);
        Assert.True(Vector3.Distance(want.Min, got.Value.Min) < 1e-3f && Vector3.Distance(want.Max, got.Value.Max) < 1e-3f, $"{got.Value.Min} {got.Value.Max}");
        // Every point of the box within the range (short of where rounding decides) lies inside the part.
        var rng = new Random(7);
        var b = B(box);
        for (int i = 0; i < 2000; i++)
        {
            var p = b.Min + (b.Max - b.Min) * new Vector3(rng.NextSingle(), rng.NextSingle(), rng.NextSingle());
            if (Vector3.Distance(p, V(centre)) <= radius - 1e-3f)
                Assert.True(Vector3.Clamp(p, got.Value.Min, got.Value.Max) == p, $"{p} outside {got.Value.Min} {got.Value.Max}");
        }
    }

    // Parts of the window to draw: overlapping ones always join (a pixel drawn twice would be
    // filtered twice), ones near enough that their joint box adds little join, far ones stay apart,
    // and beyond the most allowed the cheapest pairs join first.
    [Theory]
    [InlineData("0,0,100,100 500,500,600,600", 3, 1000, "0,0,100,100 500,500,600,600")]
    [InlineData("0,0,100,100 50,50,150,150", 3, 0, "0,0,150,150")]
    [InlineData("0,0,100,100 100,0,200,100", 3, 0, "0,0,200,100")]
    [InlineData("0,0,100,100 0,110,100,210", 3, 1000, "0,0,100,210")]
    [InlineData("0,0,100,100 0,110,100,210", 3, 999, "0,0,100,100 0,110,100,210")]
    [InlineData("0,0,10,10 1000,0,1010,10 0,500,10,510 1000,500,1010,510", 3, 0, "0,0,10,510 1000,0,1010,10 1000,500,1010,510")]
    [InlineData("0,0,10,10 1000,0,1010,10 0,500,10,510 1000,500,1010,510", 1, 0, "0,0,1010,510")]
    [InlineData("0,0,100,100 90,0,300,10 290,0,400,100", 3, 0, "0,0,400,100")]
    public void Parts_of_the_window_join_when_they_overlap_lie_close_or_are_too_many(string boxes, int most, long slack, string joined)
    {
        static List<PixelBox> Parse(string text) => [.. text.Split(' ').Select(b => b.Split(',').Select(int.Parse).ToArray()).Select(v => new PixelBox(v[0], v[1], v[2], v[3]))];
        var parts = Parse(boxes);
        WindowRedraw.Join(parts, most, slack);
        Assert.Equal(Parse(joined).OrderBy(b => (b.Top, b.Left)), parts.OrderBy(b => (b.Top, b.Left)));
    }

    [Fact]
    public void A_window_that_keeps_its_picture_draws_the_changing_parts_of_its_cameras_and_the_rest_only_when_needed()
    {
        var world = WindowWorld();
        var main = world.CreateObject("main").AddComponent<Engine.Rendering.Camera>();
        var text = ApproximateTextMeasurer.Instance;
        var list = new UIDrawList();
        list.Commands.Add(Box(10, 10, 100, 50, Engine.Rendering.Color.Black));
        var redraw = new WindowRedraw();
        var whole = new PixelBox(0, 0, 1280, 720);

        // Until the back buffer is known to keep its picture, every frame is whole.
        redraw.Begin(world.Rendering.Cameras, 1280, 720, list, text);
        Assert.Equal(whole, redraw.Region);
        redraw.EndDrawing(new UIDrawList());
        redraw.AssumeKeepsPicture();

        // A camera without a changing part changes all over.
        redraw.Begin(world.Rendering.Cameras, 1280, 720, list, text);
        Assert.True(redraw.IsWhole);
        redraw.EndDrawing(new UIDrawList());

        // With one, the first frame is whole (the cameras changed), then only its square is drawn.
        main.ChangingRect = Game.shooting.SingularScopeScript.CentredSquare(1280, 720);
        redraw.Begin(world.Rendering.Cameras, 1280, 720, list, text);
        Assert.True(redraw.IsWhole);
        redraw.EndDrawing(new UIDrawList());
        redraw.Begin(world.Rendering.Cameras, 1280, 720, list, text);
        Assert.True(redraw.Region.Contains(new PixelBox(280, 0, 1000, 720)), $"{redraw.Region}");
        Assert.True(redraw.Region.Width <= 724, $"{redraw.Region}");
        redraw.EndDrawing(new UIDrawList());

        // An interface change outside the square adds its pixels.
        list.Commands[0] = list.Commands[0] with { Color = Engine.Rendering.Color.White };
        redraw.Begin(world.Rendering.Cameras, 1280, 720, list, text);
        Assert.True(redraw.Region.Contains(new PixelBox(10, 10, 110, 60)), $"{redraw.Region}");
        redraw.EndDrawing(new UIDrawList());

        // A resize, and anything the debug GUI drew, make the next frame whole.
        redraw.Begin(world.Rendering.Cameras, 1920, 1080, list, text);
        Assert.True(redraw.IsWhole);
        var debug = new UIDrawList();
        debug.Commands.Add(Box(0, 0, 10, 10, Engine.Rendering.Color.White));
        redraw.EndDrawing(debug);
        redraw.Begin(world.Rendering.Cameras, 1920, 1080, list, text);
        Assert.True(redraw.IsWhole);
        redraw.EndDrawing(new UIDrawList());
        redraw.Begin(world.Rendering.Cameras, 1920, 1080, list, text);
        Assert.False(redraw.IsWhole);
        // And so does a camera that comes or goes.
        redraw.EndDrawing(new UIDrawList());
        world.CreateObject("overlay").AddComponent<Engine.Rendering.Camera>().Depth = 1;
        redraw.Begin(world.Rendering.Cameras, 1920, 1080, list, text);
        Assert.True(redraw.IsWhole);
    }

    [Fact]
    public void The_back_buffer_check_trusts_only_a_block_of_several_colours_that_survived_the_swap()
    {
        uint[] picture = [1, 2, 3, 4], black = [0, 0, 0, 0];
        Assert.Equal(WindowRedraw.CheckState.Keeps, WindowRedraw.Judge(picture, [1, 2, 3, 4], 1));
        Assert.Equal(WindowRedraw.CheckState.Loses, WindowRedraw.Judge(picture, [1, 2, 3, 5], 1));
        Assert.Equal(WindowRedraw.CheckState.Unchecked, WindowRedraw.Judge(black, black, 1));
        Assert.Equal(WindowRedraw.CheckState.Loses, WindowRedraw.Judge(black, black, 600));
    }

    [Theory]
    // A box from (0, 0, 0) to (2, 1, 2); a light at x with range r.
    [InlineData(1f, 1f, true)]        // inside the box
    [InlineData(4f, 2.01f, true)]     // 2 m off its side, reaching 2.01 m
    [InlineData(4f, 1.99f, false)]    // just short of it: it adds nothing to any pixel of the box
    [InlineData(2f, 0f, true)]        // on its face with no range (the shader takes 0.0001)
    [InlineData(float.NaN, 1f, true)] // a broken light is not left out on a guess
    public void A_point_light_reaches_a_draw_when_its_range_meets_the_drawn_box(float x, float range, bool reaches)
    {
        Vector4[] lights = [new(100f, 100f, 100f, 1f), new(x, 0.5f, 1f, range)];
        int mask = SceneRenderer.LightsReaching(lights, Vector3.Zero, new Vector3(2f, 1f, 2f));
        Assert.Equal(reaches ? 0b10 : 0, mask);
    }

    [Fact]
    public void A_scene_program_key_keeps_only_the_features_its_lighting_uses()
    {
        var unlit = new ProgramKey(SceneFeatures.Shadows | SceneFeatures.Cookie | SceneFeatures.Untextured, 3, SceneFog.Linear).Normalised();
        Assert.Equal(new ProgramKey(SceneFeatures.Untextured, 0, SceneFog.Linear), unlit);
        var probes = new ProgramKey(SceneFeatures.Probes | SceneFeatures.Lit | SceneFeatures.Shadows, 2, SceneFog.None).Normalised();
        Assert.Equal(new ProgramKey(SceneFeatures.Probes, 0, SceneFog.None), probes);
        var lit = new ProgramKey(SceneFeatures.Lit | SceneFeatures.Shadows, 9, SceneFog.ExponentialSquared).Normalised();
        Assert.Equal(Shaders.MaxPointLights, lit.PointLights);
        string source = Shaders.LitFragmentFor(new ProgramKey(SceneFeatures.Lit | SceneFeatures.Untextured, 2, SceneFog.None));
        Assert.Contains("#define POINT_LIGHTS 2", source);
        Assert.Contains("#define UNTEXTURED", source);
        Assert.DoesNotContain("#define SHADOWS", source);
    }

    // Every point of a box that lies in the shadow map's volume and in front of the camera appears
    // inside the screen box the renderer gives it (outside it the map's taps are left out), and a box
    // wholly outside the volume gets none. A sun from the side, from high up and from behind; boxes
    // across the volume's edge, inside it, and far off it.
    [Theory]
    [InlineData(1, 30f, 40f, 0f, 0f, 200f, 40f, 2f, 400f)]
    [InlineData(2, 75f, -120f, 0f, 0f, 300f, 60f, 0.05f, 800f)]
    [InlineData(3, 10f, 180f, -20f, 0f, 450f, 10f, 5f, 30f)]
    [InlineData(4, 45f, 90f, 500f, 0f, 300f, 20f, 2f, 20f)]
    public void Only_pixels_inside_the_screen_box_can_lie_in_the_shadow_maps_volume(int seed, float sunPitch, float sunYaw,
        float boxX, float boxY, float boxZ, float halfWidth, float halfHeight, float halfLength)
    {
        var sun = Quaternion.CreateFromYawPitchRoll(sunYaw * MathF.PI / 180f, sunPitch * MathF.PI / 180f, 0f);
        var centre = new Vector3(0f, 0f, 300f);
        var toWorld = Matrix4x4.CreateFromQuaternion(sun) * Matrix4x4.CreateTranslation(centre - Vector3.Transform(Vector3.UnitZ, sun) * 500f);
        Matrix4x4.Invert(toWorld, out var lightView);
        var lightViewProj = lightView * Engine.Rendering.Camera.OrthographicProjection(60f, 1f, 0.5f, 1000f);
        Assert.True(Matrix4x4.Invert(lightViewProj, out var lightInverse));
        var eye = new Vector3(0f, 1.25f, 0f);
        var view = Matrix4x4.CreateLookAt(eye, eye + new Vector3(0f, -0.01f, 1f), Vector3.UnitY);
        var viewProj = view * Matrix4x4.CreatePerspectiveFieldOfView(6f * MathF.PI / 180f, 1280f / 720f, 0.5f, 9000f);
        var min = new Vector3(boxX - halfWidth, boxY - halfHeight, boxZ - halfLength);
        var max = new Vector3(boxX + halfWidth, boxY + halfHeight, boxZ + halfLength);
        var box = ShadowReach.ScreenBox(min, max, lightViewProj, lightInverse, viewProj, 280, 0, 720, 720);
        var rng = new Random(seed);
        int inVolume = 0;
        for (int k = 0; k < 20000; k++)
        {
            var p = new Vector3(Lerp(min.X, max.X), Lerp(min.Y, max.Y), Lerp(min.Z, max.Z));
            var l = Vector4.Transform(new Vector4(p, 1f), lightViewProj);
            var c = Vector4.Transform(new Vector4(p, 1f), viewProj);
            if (MathF.Abs(l.X) >= 1f || MathF.Abs(l.Y) >= 1f || MathF.Abs(l.Z) >= 1f || c.W <= 0.5f)
                continue;
            inVolume++;
            Assert.True(box is not null, "a box partly in the volume and in view could not be bounded");
            float sx = 280 + (c.X / c.W * 0.5f + 0.5f) * 720, sy = (c.Y / c.W * 0.5f + 0.5f) * 720;
            var b = box!.Value;
            Assert.True(sx >= b.Left && sx <= b.Right && sy >= b.Top && sy <= b.Bottom, $"({sx:F1}, {sy:F1}) outside {b}");
        }
        if (inVolume == 0)
            Assert.True(box is { IsEmpty: true }, $"a box off the volume was given {box}");
        float Lerp(float a, float b) => a + (b - a) * (float)rng.NextDouble();
    }

    [Theory]
    [InlineData(300, 200, 600, 260)]   // a band across the middle
    [InlineData(280, 0, 1000, 720)]    // all of it: nothing left over
    [InlineData(280, 0, 400, 30)]      // in a corner
    [InlineData(500, 100, 501, 101)]   // one pixel
    public void The_parts_outside_the_shadowed_box_fill_the_rest_of_the_scissor_once(int left, int top, int right, int bottom)
    {
        var whole = new PixelBox(280, 0, 1000, 720);
        var inside = new PixelBox(left, top, right, bottom).Intersect(whole);
        Span<PixelBox> parts = stackalloc PixelBox[4];
        int n = ShadowReach.Outside(whole, inside, parts);
        var list = parts[..n].ToArray();
        for (int y = whole.Top; y < whole.Bottom; y += 7)
            for (int x = whole.Left; x < whole.Right; x += 5)
            {
                int covering = list.Count(b => x >= b.Left && x < b.Right && y >= b.Top && y < b.Bottom) +
                    (x >= inside.Left && x < inside.Right && y >= inside.Top && y < inside.Bottom ? 1 : 0);
                Assert.True(covering == 1, $"pixel {x}, {y} drawn {covering} times");
            }
        Assert.Equal(whole.Width * whole.Height, list.Sum(b => b.Width * b.Height) + inside.Width * inside.Height);
    }

    // The shadow map's and the cookie's coordinates pass from the vertex stage to the fragment stage:
    // both stages of a program must agree on which of them it has, or it does not link.
    [Theory]
    [InlineData(1 | 2 | 4)]    // lit, shadows, cookie
    [InlineData(1 | 2 | 16)]   // lit, shadows, the sun per vertex
    [InlineData(1 | 4 | 32)]   // lit, cookie, untextured
    [InlineData(2 | 4 | 16)]   // unlit: none of them
    [InlineData(8 | 1 | 2 | 4)] // light probes: none of them
    public void A_scene_programs_two_stages_define_the_same_sun_features(int bits)
    {
        var features = (SceneFeatures)bits;
        var key = new ProgramKey(features, 0, SceneFog.ExponentialSquared);
        string vertex = Shaders.LitVertexFor(key), fragment = Shaders.LitFragmentFor(key);
        var normalised = key.Normalised().Features;
        foreach (var (flag, define) in new[] { (SceneFeatures.Shadows, "SHADOWS"), (SceneFeatures.Cookie, "COOKIE"), (SceneFeatures.VertexSun, "VERTEX_SUN") })
        {
            bool expected = (normalised & SceneFeatures.Lit) != 0 && (normalised & SceneFeatures.Probes) == 0 && (normalised & flag) != 0;
            Assert.Equal(expected, vertex.Contains($"#define {define}\n"));
            Assert.Equal(expected, fragment.Contains($"#define {define}\n"));
        }
    }

    [Theory]
    [InlineData("--frame-stats-from", "1")]
    [InlineData("--size", "0x0")]
    [InlineData("--size", "800")]
    [InlineData("--frames", "-3")]
    [InlineData("--data", "--exit")]
    [InlineData("--wat", "")]
    [InlineData("--frame-stats", "  ")]
    public void Bad_options_are_refused(string option, string value)
    {
        string[] args = value.Length == 0 ? [option] : [option, value];
        Assert.NotNull(DesktopOptions.Parse(args).Error);
    }

    static World Frame(World world, ScriptedInput script, int frame)
    {
        script.Apply(frame, world.Input, 720);
        world.Frame(1f / 60f);
        return world;
    }

    [Fact]
    public void A_script_presses_drags_and_releases_finger_zero_from_the_bottom_left()
    {
        var script = ScriptedInput.Parse([
            "frame 2 mouse 100 20 down  # press",
            "frame 3 mouse 150 20",
            "frame 4 mouse 150 20 up",
        ]);
        var world = new World();
        Frame(world, script, 1);
        Assert.Equal(0, world.Input.TouchCount);

        Frame(world, script, 2);
        var t = world.Input.GetTouch(0);
        Assert.Equal((0, TouchPhase.Began, new Vector2(100, 700)), (t.FingerId, t.Phase, t.Position));

        Frame(world, script, 3);
        t = world.Input.GetTouch(0);
        Assert.Equal((TouchPhase.Moved, new Vector2(50, 0)), (t.Phase, t.DeltaPosition));

        // A frame with no event keeps the finger down where it was.
        Frame(world, ScriptedInput.Parse([]), 4);
        Frame(world, script, 4);
        Assert.Equal(TouchPhase.Ended, world.Input.GetTouch(0).Phase);
        Frame(world, script, 5);
        Assert.Equal(0, world.Input.TouchCount);
    }

    [Fact]
    public void A_script_holds_the_right_button_and_its_mouse_motion_reaches_the_game_without_a_touch()
    {
        var script = ScriptedInput.Parse([
            "frame 2 mouse 100 100 down right",
            "frame 3 mouse 130 90",
            "frame 4 mouse 130 90 up right",
        ]);
        var world = new World();
        Frame(world, script, 1);
        Frame(world, script, 2);
        Assert.True(world.Input.SecondaryButton);
        Assert.Equal(0, world.Input.TouchCount);
        Frame(world, script, 3);
        Assert.True(world.Input.SecondaryButton);
        Assert.Equal(new Vector2(30, 10), world.Input.MouseDelta);
        Frame(world, script, 4);
        Assert.False(world.Input.SecondaryButton);
        Assert.Throws<FormatException>(() => ScriptedInput.Parse(["frame 2 mouse 1 1 down left"]));
    }

    [Fact]
    public void A_script_taps_presses_keys_scrolls_types_and_quits()
    {
        var script = ScriptedInput.Parse([
            "frame 1 tap 10 10",
            "frame 1 press Escape",
            "frame 2 key Space down",
            "frame 2 scroll 0 -2",
            "frame 3 text hello world",
            "frame 3 key Space up",
            "frame 4 quit",
        ]);
        Assert.Equal(4, script.LastFrame);
        var world = new World();
        Frame(world, script, 1);
        Assert.Equal(TouchPhase.Began, world.Input.GetTouch(0).Phase);
        Assert.True(world.Input.BackPressed);

        Frame(world, script, 2);
        Assert.Equal(TouchPhase.Ended, world.Input.GetTouch(0).Phase);
        Assert.False(world.Input.GetKey(Key.Escape));
        Assert.True(world.Input.GetKeyDown(Key.Space));
        Assert.Equal(new Vector2(0, -2), world.Input.ScrollDelta);

        Frame(world, script, 3);
        Assert.Equal("hello world", world.Input.TypedText);
        Assert.True(world.Input.GetKeyUp(Key.Space));
        Assert.False(script.QuitRequested);

        Frame(world, script, 4);
        Assert.True(script.QuitRequested);
    }

    [Theory]
    [InlineData("mouse 1 2", 1)]
    [InlineData("frame 0 quit", 1)]
    [InlineData("frame 3 mouse 1", 1)]
    [InlineData("frame 3 mouse 1 2 sideways", 1)]
    [InlineData("frame 3 key Space", 1)]
    [InlineData("frame 3 key Spacebar down", 1)]
    [InlineData("frame 3 jump", 1)]
    public void Script_mistakes_name_their_line(string line, int lineNumber)
    {
        var e = Assert.Throws<FormatException>(() => ScriptedInput.Parse([line], "s.txt"));
        Assert.StartsWith($"s.txt:{lineNumber}:", e.Message);
    }
    // A camera at the origin looking along +z, 60° both ways (tan 30° = 0.577), from 1 m to 100 m.
    static readonly Matrix4x4 ClipView = Engine.Rendering.Camera.PerspectiveProjection(60f, 1f, 1f, 100f);

    // Where a box and the view overlap, as the corners of their common part: the part of the sun's
    // cookie drawn is what those corners reach, so a corner outside either would draw too much and a
    // missing one would leave a sampled part of the picture stale.
    [Theory]
    [InlineData(-1f, -1f, 10f, 1f, 1f, 12f, -1f, -1f, 10f, 1f, 1f, 12f)] // wholly in view: the box itself
    [InlineData(-50f, -1f, 5f, 50f, 1f, 20f, -11.547f, -1f, 5f, 11.547f, 1f, 20f)] // wider than the view: cut at its sides
    [InlineData(-1000f, -1000f, -1000f, 1000f, 1000f, 1000f, -57.735f, -57.735f, 1f, 57.735f, 57.735f, 100f)] // round the whole view: the view's corners
    [InlineData(-1f, -1f, 0f, 1f, 1f, 3f, -1f, -1f, 1f, 1f, 1f, 3f)] // through the near plane
    [InlineData(-1f, -1f, -12f, 1f, 1f, -10f, float.NaN, 0f, 0f, 0f, 0f, 0f)] // behind the eye
    [InlineData(-1f, -1f, 150f, 1f, 1f, 160f, float.NaN, 0f, 0f, 0f, 0f, 0f)] // past the far plane
    [InlineData(20f, -1f, 10f, 30f, 1f, 12f, float.NaN, 0f, 0f, 0f, 0f, 0f)] // off to the side
    public void The_part_of_a_box_a_view_can_see_is_bounded_by_the_corners_of_their_overlap(
        float x0, float y0, float z0, float x1, float y1, float z1, float ex0, float ey0, float ez0, float ex1, float ey1, float ez1)
    {
        var corners = new List<Vector3>();
        Assert.True(BoxClip.Overlap(new Vector3(x0, y0, z0), new Vector3(x1, y1, z1), ClipView, corners));
        if (float.IsNaN(ex0))
        {
            Assert.Empty(corners);
            return;
        }
        var min = corners.Aggregate(new Vector3(float.MaxValue), Vector3.Min);
        var max = corners.Aggregate(new Vector3(float.MinValue), Vector3.Max);
        const float Near = 2e-3f;
        Assert.True(Vector3.Distance(min, new Vector3(ex0, ey0, ez0)) < Near, $"low corner {min}");
        Assert.True(Vector3.Distance(max, new Vector3(ex1, ey1, ez1)) < Near, $"high corner {max}");
        foreach (var c in corners)
        {
            var clip = Vector4.Transform(new Vector4(c, 1f), ClipView);
            float slack = 1e-3f * MathF.Max(1f, clip.W);
            Assert.True(MathF.Abs(clip.X) <= clip.W + slack && MathF.Abs(clip.Y) <= clip.W + slack && MathF.Abs(clip.Z) <= clip.W + slack, $"{c} outside the view");
        }
    }

    [Fact]
    public void A_view_that_cannot_be_inverted_bounds_nothing()
    {
        var corners = new List<Vector3>();
        Assert.False(BoxClip.Overlap(-Vector3.One, Vector3.One, new Matrix4x4(), corners));
        Assert.Empty(corners);
    }
}
