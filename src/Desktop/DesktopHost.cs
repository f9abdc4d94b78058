using Engine;
using System.Diagnostics;
using Engine.Diagnostics;
using Engine.Notifications;
using Engine.Rendering;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// The window and the main loop: polls input (or plays the script), runs a world frame, draws it,
/// keeps the world's screen information up to date, and takes the screenshot of automated runs.
/// </summary>
sealed class DesktopHost : IDisposable
{
    /// <summary>Game time each frame advances in automated runs, so screenshots repeat.</summary>
    public const float FixedFrameSeconds = 1f / 60f;

    readonly DesktopOptions options;
    readonly World world;
    readonly ScriptedInput? script;
    readonly InputBridge input = new();
    SceneRenderer? scene;
    Fonts? fonts;
    UiRenderer? ui;
    DebugGuiRenderer? debugGui;
    readonly FramePacer pacer = new();
    GpuFrameTimer? gpuTimer;
    DeferredSwap? deferredSwap;
    readonly WindowRedraw redraw = new();
    readonly SceneChanges sceneChanges = new();
    (long Pixels, int Unchanged, int Frames) drawnBefore;
    readonly FrameStats? stats;
    bool windowOpen;

    /// <summary>Why the screenshot of the last frame could not be written; null when it was, or was not due.</summary>
    public string? ScreenshotProblem { get; private set; }

    /// <summary>Run between frames a few times a second, after the reminders; the program checks its data folder's lock there.</summary>
    public Action? Housekeeping { get; set; }

    /// <summary>Why the frame statistics could not be written; null when they were, or were not asked for.</summary>
    public string? FrameStatsProblem { get; private set; }

    public DesktopHost(DesktopOptions options, World world, ScriptedInput? script)
    {
        this.options = options;
        this.world = world;
        this.script = script;
        if (options.FrameStatsPath is not null)
            stats = new FrameStats();
    }

    /// <summary>Opens the window; false (after printing why) when there is no display or no OpenGL 3.3.</summary>
    public bool Open()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("error: no display (neither DISPLAY nor WAYLAND_DISPLAY is set). Run it on a desktop, or under a virtual X server: xvfb-run dotnet run --project src/Desktop");
            return false;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampled window: the scene renderer multisamples its own buffer when anti-aliasing asks for it.
        var flags = ConfigFlags.ResizableWindow;
        if (!options.FixedStep)
            flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, "Long Range");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("error: could not open a window with OpenGL 3.3 (is the display reachable, and is an OpenGL driver such as Mesa installed?)");
            return false;
        }
        windowOpen = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        if (options.FullScreen)
            Raylib.ToggleBorderlessWindowed();
        scene = new SceneRenderer();
        fonts = new Fonts();
        scene.TextFonts = fonts;
        ui = new UiRenderer(fonts, scene);
        debugGui = new DebugGuiRenderer(ui);
        world.UI.TextMeasurer = new FontTextMeasurer(fonts);
        world.Draw = Draw;
        GlFunctions.Load();
        world.System.GraphicsDeviceType = "OpenGLCore";
        string renderer = GlFunctions.Renderer;
        world.System.GraphicsDeviceName = renderer.Length > 0 ? renderer : "OpenGL 3.3";
        world.System.GraphicsDeviceVendor = GlFunctions.Vendor;
        world.System.GraphicsDeviceIsSoftware = GlFunctions.IsSoftwareRenderer(renderer);
        // On a renderer that draws on the CPU every sample costs frame time: no multisampling
        // unless the anti-aliasing setting turns it on.
        if (world.System.GraphicsDeviceIsSoftware)
        {
            world.Rendering.Pipeline.MultisampleCount = 0;
            deferredSwap = new DeferredSwap();
            scene.FlushEachWindowCamera = true;
            // Mesa's software renderer swaps by copying the back buffer to the window, which keeps it:
            // the frames after the check draw only what changed.
            redraw.MayKeepPicture = OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable(WindowRedraw.WholeFramesVariable) != "1";
            scene.Redraw = redraw;
        }
        // The card's frame time drives dynamic resolution; without timer queries the controller
        // reports itself unsupported (both frequencies stay 0).
        if (GpuFrameTimer.Supported)
        {
            gpuTimer = new GpuFrameTimer();
            world.Rendering.Pipeline.CpuTimerFrequency = (ulong)Stopwatch.Frequency;
            world.Rendering.Pipeline.GpuTimerFrequency = 1_000_000_000;
        }
        UpdateScreen();
        AudioBridge.Start(world.Audio);
        return true;
    }

    void UpdateScreen()
    {
        world.Screen.Width = Math.Max(1, Raylib.GetRenderWidth());
        world.Screen.Height = Math.Max(1, Raylib.GetRenderHeight());
        world.Screen.FullScreen = Raylib.IsWindowFullscreen() || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        float scale = Raylib.GetWindowScaleDPI().X;
        world.Screen.Dpi = 96f * (scale > 0 ? scale : 1f);
    }

    /// <summary>Runs frames until the window closes, the game quits, or the automated run ends.</summary>
    public void Run()
    {
        int frame = 0;
        int? lastFrame = options.Frames;
        if (lastFrame is null && options.ExitWhenDone && script is not null)
            lastFrame = Math.Max(1, script.LastFrame);
        bool screenshotTaken = false;
        long lastStart = 0;
        int? slowMs = options.SlowFrameMilliseconds;
        float fixedSeconds = slowMs is { } ms ? ms / 1000f : FixedFrameSeconds;
        long? exitAt = options.ExitAfterSeconds is { } after ? Stopwatch.GetTimestamp() + (long)(after * Stopwatch.Frequency) : null;
        while (!Raylib.WindowShouldClose() && !world.QuitRequested)
        {
            frame++;
            long frameStart = Stopwatch.GetTimestamp();
            if (stats is not null && frame >= options.FrameStatsFrom)
            {
                if (frame == options.FrameStatsFrom)
                    drawnBefore = (redraw.PixelsDrawn, redraw.UnchangedFrames, redraw.WholeFrames + redraw.PartFrames);
                stats.FrameStarted(Stopwatch.GetTimestamp());
            }
            // Scripted and counted frames step fixed game time; after them the game runs in real time.
            int automatedUntil = lastFrame ?? script?.LastFrame ?? 0;
            bool automated = options.FixedStep && frame <= automatedUntil;
            UpdateScreen();

            if (script is not null)
                script.Apply(frame, world.Input, world.Screen.Height);
            else
                input.Poll(world.Input, world.Screen.Height);

            // Real frames advance by the wall time since the last one started (Raylib keeps its own
            // frame time in its end of frame, which a deferred swap does without).
            long now = Stopwatch.GetTimestamp();
            float dt = automated || lastStart == 0 ? fixedSeconds : (float)((now - lastStart) / (double)Stopwatch.Frequency);
            lastStart = now;
            bool timeUp = exitAt is { } at && frameStart >= at;
            bool last = lastFrame == frame || timeUp;
            long started = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            gpuTimer?.Begin();
            world.Frame(dt);
            if (last && options.ScreenshotPath is not null)
            {
                ScreenshotProblem = Screenshot(options.ScreenshotPath);
                screenshotTaken = true;
            }
            gpuTimer?.End();
            if (deferredSwap is not null)
            {
                deferredSwap.AfterDrawing();
                Raylib.PollInputEvents();
            }
            else
                Raylib.EndDrawing();
            // The CPU time of the frame, and the card's time of the newest frame it has finished.
            long ended = Stopwatch.GetTimestamp();
            world.Rendering.Pipeline.ReportFrameTiming(new FrameTiming(
                (ended - started) * 1000.0 / Stopwatch.Frequency, gpuTimer?.LatestMilliseconds ?? 0, (ulong)ended, (ulong)ended));

            // Reminders that fell due while the game runs; a few times a second is plenty.
            if (frame % 30 == 0)
            {
                if (world.Notifications is RecordingNotifications reminders)
                    reminders.DeliverDue(world.LocalNow);
                Housekeeping?.Invoke();
            }

            // The window's own keys, read from the engine's input so scripts can press them too.
            if (world.Input.GetKeyDown(Engine.Input.Key.F11))
                Raylib.ToggleBorderlessWindowed();
            if (world.Input.GetKeyDown(Engine.Input.Key.F3))
            {
                world.Physics.ShowColliders = !world.Physics.ShowColliders;
                world.Rendering.DebugLines.Visible = world.Physics.ShowColliders;
            }

            if ((last && (options.ExitWhenDone || timeUp)) || script?.QuitRequested == true)
                break;
            if (slowMs is { } slow)
                SleepUntil(frameStart + slow * Stopwatch.Frequency / 1000);
            // Automated frames run as fast as they can; the game's own frames keep its frame rate,
            // sleeping out what is left of each.
            pacer.Wait(automated ? 0 : world.Time.TargetFrameRate > 0 ? world.Time.TargetFrameRate : 60);
        }
        if (stats is not null)
        {
            stats.FrameStarted(Stopwatch.GetTimestamp());
            int drawnFrames = redraw.WholeFrames + redraw.PartFrames - drawnBefore.Frames;
            if (scene?.Redraw is not null && drawnFrames > 0)
                stats.Drawn = ((redraw.PixelsDrawn - drawnBefore.Pixels) / ((double)drawnFrames * Math.Max(1, world.Screen.Width) * Math.Max(1, world.Screen.Height)),
                    redraw.UnchangedFrames - drawnBefore.Unchanged);
            FrameStatsProblem = stats.Write(options.FrameStatsPath!);
            if (FrameStatsProblem is null)
                Console.WriteLine($"frame stats: {File.ReadAllText(options.FrameStatsPath!).Trim()}");
        }
        if (!screenshotTaken && options.ScreenshotPath is not null && windowOpen)
            Log.Warning("The run ended before its last frame; no screenshot was taken.");
    }

    // Developers' slow frames: the frame's remaining time is slept out here, after its drawing.
    static void SleepUntil(long timestamp)
    {
        long left = timestamp - Stopwatch.GetTimestamp();
        if (left > 0)
            Thread.Sleep(TimeSpan.FromTicks(left * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
    }

    // The world calls this inside its frame: the cameras, then the UI, then the debug GUI on top.
    void Draw(World w)
    {
        int width = w.Screen.Width, height = w.Screen.Height;
        deferredSwap?.BeforeDrawing();
        redraw.AfterSwap();
        var interfaceList = ui!.Build(w);
        SceneChanges? changes = null;
        if (scene!.Redraw is not null)
        {
            sceneChanges.Update(w.Rendering);
            changes = sceneChanges;
        }
        redraw.Begin(w.Rendering.Cameras, width, height, interfaceList, w.UI.TextMeasurer, changes);
        if (scene.Redraw is null || redraw.Parts.Count <= 1 || DrawsIntoTextures(w))
        {
            scene.Render(w, width, height);
            ui.Paint(interfaceList, width, height, scene.Redraw is not null ? redraw.Region : null);
        }
        else
        {
            // Parts of the window far apart are drawn one by one, the cameras and the interface
            // within each. A drawing that asks for the whole window draws it at once.
            for (int i = 0; i < redraw.Parts.Count; i++)
            {
                redraw.DrawPart(i);
                scene.Render(w, width, height);
                bool whole = redraw.IsWhole;
                ui.Paint(interfaceList, width, height, whole ? null : redraw.Region);
                if (whole)
                    break;
            }
            redraw.PartsDrawn();
        }
        // The debug GUI's hooks run after the drawing, as they always have: what they draw goes over
        // the whole window (a frame that keeps part of the last picture has no debug GUI of the last
        // frame in it, see WindowRedraw.Begin).
        var debugList = debugGui!.Run(w);
        debugGui.Paint(w, width, height);
        redraw.EndDrawing(debugList);
    }

    // Whether a camera draws into a texture: it draws at the end of every drawing of the scene, so the
    // window is then drawn in one go.
    static bool DrawsIntoTextures(World w)
    {
        foreach (var c in w.Rendering.Cameras)
            if (c.TargetTexture is not null && c.IsActiveAndEnabled)
                return true;
        return false;
    }

    // Null when written, else why not.
    static string? Screenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            OutputFiles.MakeFolderFor(path);
            // An older shot under the name would pass for this one if the export failed.
            if (File.Exists(path))
                File.Delete(path);
            if (!Raylib.ExportImage(image, path) || !File.Exists(path))
                return "the image could not be written";
            return null;
        }
        catch (Exception e) when (OutputFiles.IsWriteFailure(e))
        {
            return e.Message;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        input.Dispose();
        if (!windowOpen)
            return;
        AudioBridge.Stop();
        fonts?.Dispose();
        gpuTimer?.Dispose();
        scene?.Dispose();
        Raylib.CloseWindow();
        windowOpen = false;
    }
}
