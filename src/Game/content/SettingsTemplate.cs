using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game.frontend;
using static Game.content.ScreenBuilder;

namespace Game.content;

/// <summary>
/// The settings screen ("ConfigCanvasV2"): three tabs (graphics, sound, controls) over a grid of
/// steppers and sliders; the controls the tabs switch show in their own tab only.
/// </summary>
public static class SettingsTemplate
{
    /// <summary>The screen's template name.</summary>
    public const string Name = "ConfigCanvasV2";

    static readonly Color PanelColor = new(0.12f, 0.13f, 0.15f, 0.97f);
    static readonly Color SheetColor = new(0.08f, 0.09f, 0.1f, 0.9f);
    static readonly Color TrackColor = new(0.05f, 0.05f, 0.06f, 0.9f);
    static readonly Vector2 Cell = new(430f, 120f);
    static readonly string[] OffOn = ["Off", "On"];
    static readonly string[] Units = ["Metric (MIL)", "Imperial (MOA)"];

    /// <summary>Registers the settings screen and the two cheats screens.</summary>
    public static void Register(World world)
    {
        world.Templates.Register(Name, Build);
        world.Templates.Register("Cheats", w => BuildCheats(w, "Cheats"));
        world.Templates.Register("Cheats_Scope", w => BuildCheats(w, "Cheats_Scope"));
    }

    static GameObject BuildCheats(World world, string name)
    {
        var canvas = FrontendTemplates.NewCanvas(world, name, 10);
        var root = canvas.GameObject;
        Panel(Stretch(world, "Background", root.Transform), PanelColor).RaycastTarget = true;
        Label(world, "Title", Area(world, "TitleArea", root.Transform, 0.03f, 0.89f, 0.6f, 0.98f).Transform, "Cheats", 64, LightText, TextAnchor.MiddleLeft);
        var sheet = Area(world, "Sheet", root.Transform, 0.03f, 0.12f, 0.97f, 0.86f);
        Panel(sheet, SheetColor);
        var grid = Node(world, "Grid", sheet.Transform);
        grid.Stretch(20, 10, 20, 10);
        var cells = grid.GameObject.AddComponent<GridLayoutGroup>();
        cells.CellSize = Cell;
        cells.Spacing = new Vector2(18f, 6f);
        cells.Constraint = GridConstraint.FixedColumnCount;
        cells.ConstraintCount = 4;
        string[] readout = ["Degrees", "Clock", "Speed", "Speed and degrees"];
        var cheats = new CheatCanvas
        {
            SteadyAim = Stepper(world, grid.Transform, "SteadyAim", "Steady aim", OffOn),
            ShootingAccuracy = Stepper(world, grid.Transform, "ShootingAccuracy", "Accurate firearms", OffOn),
            CheatedDistance = Stepper(world, grid.Transform, "CheatedDistance", "Target distances", OffOn),
            HitMarkers = Stepper(world, grid.Transform, "HitMarkers", "Hit markers", ["Off", "Last shot", "All shots"]),
            StrongWinds = Stepper(world, grid.Transform, "StrongWinds", "Winds", ["Normal", "Strong", "Very strong"]),
            VerticalCosine = Stepper(world, grid.Transform, "VerticalCosine", "Inclination cosine", ["Hidden", "0.00", "0.000"]),
            CompassText = Stepper(world, grid.Transform, "CompassText", "Compass readout", readout),
            CompassDragText = Stepper(world, grid.Transform, "CompassDragText", "Compass while dragging", readout),
            DummyAbuse = Stepper(world, grid.Transform, "DummyAbuse", "Dummy overkill", OffOn),
            ShowADs = Stepper(world, grid.Transform, "ShowADs", "Adverts", ["No", "Yes"]),
        };
        var backArea = Area(world, "BackArea", root.Transform, 0.03f, 0.02f, 0.2f, 0.1f);
        NewButton(world, "Back", backArea.Transform, "Back", 40, Vector2.Zero, out _, () => CanvasSwitcher.GoToGameMenu(root)).GetComponent<RectTransform>()!.Stretch();
        root.AddComponent(cheats);
        return root;
    }

    static GameObject Build(World world)
    {
        var canvas = FrontendTemplates.NewCanvas(world, Name, 10);
        var root = canvas.GameObject;
        Panel(Stretch(world, "Background", root.Transform), PanelColor).RaycastTarget = true;
        Label(world, "Title", Area(world, "TitleArea", root.Transform, 0.03f, 0.89f, 0.4f, 0.98f).Transform, "Settings", 64, LightText, TextAnchor.MiddleLeft);

        var screen = new GraphicsConfig { Mix = GameMixer.For(world) };
        var tabs = Area(world, "Tabs", root.Transform, 0.42f, 0.88f, 0.97f, 0.98f);
        TabButton(world, tabs.Transform, "Graphics", 0, screen.Graphics);
        TabButton(world, tabs.Transform, "Sound", 1, screen.Sound);
        TabButton(world, tabs.Transform, "Controls", 2, screen.Controls);

        var sheet = Area(world, "Sheet", root.Transform, 0.03f, 0.12f, 0.97f, 0.86f);
        Panel(sheet, SheetColor);
        var grid = Node(world, "Grid", sheet.Transform);
        grid.Stretch(20, 10, 20, 10);
        var cells = grid.GameObject.AddComponent<GridLayoutGroup>();
        cells.CellSize = Cell;
        cells.Spacing = new Vector2(18f, 6f);
        cells.Constraint = GridConstraint.FixedColumnCount;
        cells.ConstraintCount = 4;

        screen.Quality = Stepper(world, grid.Transform, "Quality", "Quality", [.. RenderPipeline.QualityLevelNames]);
        screen.RenderScale = Stepper(world, grid.Transform, "RenderScale", "Render scale", ["By quality", "50%", "60%", "70%", "80%", "90%", "100%"]);
        screen.AntiAliasing = Stepper(world, grid.Transform, "AntiAliasing", "Anti-aliasing", ["Automatic", "Off", "MSAA 2x", "MSAA 4x", "MSAA 8x", "Temporal"]);
        screen.AutoRes = Stepper(world, grid.Transform, "AutoRes", "Dynamic resolution", OffOn);
        screen.CloudShadows = Stepper(world, grid.Transform, "CloudShadows", "Cloud shadows", OffOn);
        screen.FrameRate = Stepper(world, grid.Transform, "FrameRate", "Frame rate", ["30", "60", "120", "144"]);
        screen.FrameRateInterface = Stepper(world, grid.Transform, "FrameRateInterface", "Menu frame rate", ["30", "60", "120", "144"]);
        screen.ShowFPS = Stepper(world, grid.Transform, "ShowFPS", "Show frame rate", OffOn);
        screen.CPlanar = Stepper(world, grid.Transform, "CPlanar", "Planar reflections", OffOn);
        screen.Language = Stepper(world, grid.Transform, "Language", "Language", ["English", "Español"]);
        screen.UI_Units = Stepper(world, grid.Transform, "UI_Units", "Display units", Units);
        screen.Reticle_Units = Stepper(world, grid.Transform, "Reticle_Units", "Reticle units", Units);
        screen.Turret_Units = Stepper(world, grid.Transform, "Turret_Units", "Turret units", Units);
        screen.Notifications = Stepper(world, grid.Transform, "Notifications", "Reminders", OffOn);
        screen.ShowAds = Stepper(world, grid.Transform, "ShowAds", "Adverts", ["No", "Yes"]);
        screen.Control = Stepper(world, grid.Transform, "Control", "Stick knob", ["Hidden", "Shown"]);
        screen.UseGyro = Stepper(world, grid.Transform, "UseGyro", "Gyroscope aim", ["Off", "Rate", "Attitude"]);
        // A stored 0 inverts the aim (1, the default, is the natural direction).
        screen.InvertX = Stepper(world, grid.Transform, "InvertX", "Look left-right", ["Inverted", "Normal"]);
        screen.InvertY = Stepper(world, grid.Transform, "InvertY", "Look up-down", ["Inverted", "Normal"]);
        screen.SlVolume = SliderCell(world, grid.Transform, "SlVolume", "Music volume (dB)", -40f, 0f);
        screen.SlPadSensitivity = SliderCell(world, grid.Transform, "SlPadSensitivity", "Pad sensitivity", 0f, 1f);
        screen.SLControlScale = SliderCell(world, grid.Transform, "SLControlScale", "Control size", 0.6f, 1.8f);
        screen.SLControlRange = SliderCell(world, grid.Transform, "SLControlRange", "Stick range (%)", 5f, 40f);
        screen.SLGyroSens = SliderCell(world, grid.Transform, "SLGyroSens", "Gyroscope sensitivity", 0.1f, 3f);
        screen.SLGyroDeadZone = SliderCell(world, grid.Transform, "SLGyroDeadZone", "Gyroscope dead zone (°/s)", 0f, 5f);

        var backArea = Area(world, "BackArea", root.Transform, 0.03f, 0.02f, 0.2f, 0.1f);
        NewButton(world, "Back", backArea.Transform, "Back", 40, Vector2.Zero, out _, () => CanvasSwitcher.GoToGameMenu(root)).GetComponent<RectTransform>()!.Stretch();
        root.AddComponent(screen);
        screen.Graphics();
        return root;
    }

    static void TabButton(World world, Transform parent, string caption, int index, Action onClick)
    {
        var area = Area(world, caption + "Tab", parent, index / 3f + 0.01f, 0.05f, (index + 1) / 3f - 0.01f, 0.95f);
        NewButton(world, caption, area.Transform, caption, 40, Vector2.Zero, out _, onClick).GetComponent<RectTransform>()!.Stretch();
    }

    static SelectionPanel Stepper(World world, Transform grid, string name, string caption, string[] captions)
    {
        var cell = Node(world, name + " Cell", grid);
        var stepper = Steppers.Build(world, cell.Transform, name, caption, new Vector2(0f, -10f), Cell.X - 20f, 64f, 28);
        stepper.selectionOptions = captions;
        return stepper;
    }

    static Slider SliderCell(World world, Transform grid, string name, string caption, float min, float max)
    {
        var cell = Node(world, name + " Cell", grid);
        Label(world, "Caption", cell.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -22f), new Vector2(Cell.X - 20f, 44f), caption, 22, LightText, TextAnchor.MiddleLeft);
        var track = Placed(world, name, cell.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 45f), new Vector2(Cell.X - 40f, 26f));
        track.GameObject.AddComponent<Image>().Color = TrackColor;
        var fillArea = Stretch(world, "Fill Area", track.Transform);
        var fill = Node(world, "Fill", fillArea.Transform);
        fill.SizeDelta = Vector2.Zero;
        fill.GameObject.AddComponent<Image>().Color = new Color(0.85f, 0.62f, 0.16f, 0.6f);
        var handleArea = Stretch(world, "Handle Area", track.Transform);
        var handle = Node(world, "Handle", handleArea.Transform);
        handle.SizeDelta = new Vector2(30f, 24f);
        var handleImage = handle.GameObject.AddComponent<Image>();
        handleImage.Color = ButtonColor;
        var slider = new Slider { FillRect = fill, HandleRect = handle, TargetGraphic = handleImage };
        track.GameObject.AddComponent(slider);
        slider.MinValue = min;
        slider.MaxValue = max;
        return slider;
    }
}
