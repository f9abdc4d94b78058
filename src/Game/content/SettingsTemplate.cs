/*
 * Builds the settings screen and the two cheats screens, and registers their builders as
 * templates. Both builders take the same path: a titled page, a sheet with a four-column grid,
 * then one cell per option, with the controls stored in the fields of a component that goes on the
 * page's root. Cells fill the grid in the order they are created, so reordering the calls
 * rearranges the screen. The settings builder also makes tab buttons that call methods of its
 * component, and ends by opening the graphics tab.
 */
using Game.frontend;
using static Game.content.ScreenBuilder;
using static Game.content.ScreenTheme;

namespace Game.content;

/// <summary>
/// The settings screen ("ConfigCanvasV2"): three tabs (graphics, sound, controls) over a grid of
/// steppers and sliders; the controls the tabs switch show in their own tab only.
/// </summary>
public static class SettingsTemplate
{
    /// <summary>The screen's template name.</summary>
    public const string Name = "ConfigCanvasV2";

    static readonly Color TrackColor = new(0.05f, 0.05f, 0.06f, 0.9f);
    /// <summary>
    /// The grid gives its cells this size, and the widths of the steppers and slider parts derive
    /// from X. The vertical offsets in SliderCell are fixed numbers that assume the height of 120,
    /// so a new height means revising them too.
    /// </summary>
    static readonly Vector2 Cell = new(430f, 120f);
    /// <summary>
    /// Each English array pairs with a Spanish one by position, here 0 for off and 1 for on.
    /// Reordering one without the other would make an option mean different things in the two
    /// languages.
    /// </summary>
    static readonly string[] OffOn = ["Off", "On"];
    static readonly string[] OffOnEs = ["Desactivado", "Activado"];
    static readonly string[] NoYes = ["No", "Yes"];
    static readonly string[] NoYesEs = ["No", "Sí"];
    static readonly string[] Units = ["Metric (MIL)", "Imperial (MOA)"];
    static readonly string[] UnitsEs = ["Métrico (MIL)", "Imperial (MOA)"];
    /// <summary>
    /// Digits read the same in both languages, so this array is passed as both the English and the
    /// Spanish captions.
    /// </summary>
    static readonly string[] FrameRates = ["30", "60", "120", "144"];

    /// <summary>Registers the settings screen and the two cheats screens.</summary>
    public static void Register(World world)
    {
        world.Templates.Register(Name, Build);
        // Both cheats screens come from one builder; the lambda supplies the name, which serves as
        // the template's key and as the name of the page's root.
        world.Templates.Register("Cheats", w => BuildCheats(w, "Cheats"));
        world.Templates.Register("Cheats_Scope", w => BuildCheats(w, "Cheats_Scope"));
    }

    static GameObject BuildCheats(World world, string name)
    {
        var root = Page(world, name, ("Cheats", "Trucos"), 0.89f, 0.6f);
        var grid = Sheet(world, root.Transform);
        string[] readout = ["Degrees", "Clock", "Speed", "Speed and degrees"];
        string[] readoutEs = ["Grados", "Reloj", "Velocidad", "Velocidad y grados"];
        // The initializer runs in written order, which is also the grid's order: SteadyAim takes
        // the first cell, and StrongWinds, the fifth, starts the second row.
        var cheats = new CheatCanvas
        {
            SteadyAim = Stepper(world, grid, "SteadyAim", ("Steady aim", "Pulso firme"), OffOn, OffOnEs),
            ShootingAccuracy = Stepper(world, grid, "ShootingAccuracy", ("Accurate firearms", "Armas precisas"), OffOn, OffOnEs),
            CheatedDistance = Stepper(world, grid, "CheatedDistance", ("Target distances", "Distancia de los blancos"), OffOn, OffOnEs),
            HitMarkers = Stepper(world, grid, "HitMarkers", ("Hit markers", "Marcas de impacto"), ["Off", "Last shot", "All shots"],
                ["Desactivado", "Último disparo", "Todos los disparos"]),
            StrongWinds = Stepper(world, grid, "StrongWinds", ("Winds", "Viento"), ["Normal", "Strong", "Very strong"], ["Normal", "Fuerte", "Muy fuerte"]),
            VerticalCosine = Stepper(world, grid, "VerticalCosine", ("Inclination cosine", "Coseno de inclinación"), ["Hidden", "0.00", "0.000"], ["Oculto", "0.00", "0.000"]),
            CompassText = Stepper(world, grid, "CompassText", ("Compass readout", "Lectura de la brújula"), readout, readoutEs),
            CompassDragText = Stepper(world, grid, "CompassDragText", ("Compass while dragging", "Brújula al arrastrar"), readout, readoutEs),
            DummyAbuse = Stepper(world, grid, "DummyAbuse", ("Dummy overkill", "Impactos extra en maniquíes"), OffOn, OffOnEs),
            ShowADs = Stepper(world, grid, "ShowADs", ("Adverts", "Anuncios"), NoYes, NoYesEs),
        };
        MenuBackButton(world, root);
        root.AddComponent(cheats);
        return root;
    }

    static GameObject Build(World world)
    {
        // The title's box stops at 0.4 of the width because the tabs begin at 0.42; the cheats
        // page has no tabs and lets its title run to 0.6.
        var root = Page(world, Name, ("Settings", "Ajustes"), 0.89f, 0.4f);

        // Created before any control, because the tab buttons take this instance's methods as
        // their click handlers. Its control fields are filled further down, before a click can
        // reach those handlers.
        var screen = new GraphicsConfig { Mix = GameMixer.For(world) };
        var tabs = Area(world, "Tabs", root.Transform, 0.42f, 0.88f, 0.97f, 0.98f);
        TabButton(world, tabs.Transform, "Graphics", ("Graphics", "Gráficos"), 0, screen.Graphics);
        TabButton(world, tabs.Transform, "Sound", ("Sound", "Sonido"), 1, screen.Sound);
        TabButton(world, tabs.Transform, "Controls", ("Controls", "Controles"), 2, screen.Controls);

        var grid = Sheet(world, root.Transform);

        // The English captions come from the pipeline's own level names while the Spanish ones are
        // seven fixed strings. Options throws an ArgumentException when the counts differ, so
        // adding or removing a quality level stops this screen from building until the Spanish
        // list matches.
        screen.Quality = Stepper(world, grid, "Quality", ("Quality", "Calidad"), [.. RenderPipeline.QualityLevelNames],
            ["Muy baja", "Baja", "Media", "Alta", "Muy alta", "Ultra", "Extrema"]);
        screen.RenderScale = Stepper(world, grid, "RenderScale", ("Render scale", "Escala de renderizado"), ["By quality", "50%", "60%", "70%", "80%", "90%", "100%"],
            ["Según la calidad", "50%", "60%", "70%", "80%", "90%", "100%"]);
        screen.AntiAliasing = Stepper(world, grid, "AntiAliasing", ("Anti-aliasing", "Suavizado de bordes"), ["Automatic", "Off", "MSAA 2x", "MSAA 4x", "MSAA 8x", "Temporal"],
            ["Automático", "Desactivado", "MSAA 2x", "MSAA 4x", "MSAA 8x", "Temporal"]);
        screen.AutoRes = Stepper(world, grid, "AutoRes", ("Dynamic resolution", "Resolución dinámica"), OffOn, OffOnEs);
        screen.CloudShadows = Stepper(world, grid, "CloudShadows", ("Cloud shadows", "Sombras de las nubes"), OffOn, OffOnEs);
        screen.FrameRate = Stepper(world, grid, "FrameRate", ("Frame rate", "Fotogramas por segundo"), FrameRates, FrameRates);
        screen.FrameRateInterface = Stepper(world, grid, "FrameRateInterface", ("Menu frame rate", "Fotogramas en los menús"), FrameRates, FrameRates);
        screen.ShowFPS = Stepper(world, grid, "ShowFPS", ("Show frame rate", "Mostrar los fotogramas"), OffOn, OffOnEs);
        screen.CPlanar = Stepper(world, grid, "CPlanar", ("Planar reflections", "Reflejos planos"), OffOn, OffOnEs);
        screen.Language = Stepper(world, grid, "Language", ("Language", "Idioma"), ["English", "Español"], ["English", "Español"]);
        screen.UI_Units = Stepper(world, grid, "UI_Units", ("Display units", "Unidades en pantalla"), Units, UnitsEs);
        screen.Reticle_Units = Stepper(world, grid, "Reticle_Units", ("Reticle units", "Unidades de la retícula"), Units, UnitsEs);
        screen.Turret_Units = Stepper(world, grid, "Turret_Units", ("Turret units", "Unidades de las torretas"), Units, UnitsEs);
        screen.Notifications = Stepper(world, grid, "Notifications", ("Reminders", "Recordatorios"), OffOn, OffOnEs);
        screen.ShowAds = Stepper(world, grid, "ShowAds", ("Adverts", "Anuncios"), NoYes, NoYesEs);
        screen.Control = Stepper(world, grid, "Control", ("Stick knob", "Pomo del stick"), ["Hidden", "Shown"], ["Oculto", "Visible"]);
        screen.UseGyro = Stepper(world, grid, "UseGyro", ("Gyroscope aim", "Apuntar con giroscopio"), ["Off", "Rate", "Attitude"], ["Desactivado", "Velocidad", "Orientación"]);
        // A stored 0 inverts the aim (1, the default, is the natural direction).
        screen.InvertX = Stepper(world, grid, "InvertX", ("Look left-right", "Mirar izquierda-derecha"), ["Inverted", "Normal"], ["Invertido", "Normal"]);
        screen.InvertY = Stepper(world, grid, "InvertY", ("Look up-down", "Mirar arriba-abajo"), ["Inverted", "Normal"], ["Invertido", "Normal"]);
        // In decibels 0 leaves the level unchanged and -40 is a hundredth of the amplitude, so
        // this slider can only lower the music.
        screen.SlVolume = SliderCell(world, grid, "SlVolume", ("Music volume (dB)", "Volumen de la música (dB)"), -40f, 0f);
        screen.SlPadSensitivity = SliderCell(world, grid, "SlPadSensitivity", ("Stick sensitivity", "Sensibilidad del stick"), -1f, 1f);
        screen.SLControlScale = SliderCell(world, grid, "SLControlScale", ("Control size", "Tamaño de los controles"), 0.6f, 1.8f);
        screen.SLControlRange = SliderCell(world, grid, "SLControlRange", ("Stick range (%)", "Recorrido del stick (%)"), 5f, 40f);
        screen.SLGyroSens = SliderCell(world, grid, "SLGyroSens", ("Gyroscope sensitivity", "Sensibilidad del giroscopio"), 0.1f, 3f);
        screen.SLGyroDeadZone = SliderCell(world, grid, "SLGyroDeadZone", ("Gyroscope dead zone (°/s)", "Zona muerta del giroscopio (°/s)"), 0f, 5f);

        MenuBackButton(world, root);
        root.AddComponent(screen);
        // Called directly, as a tap on the first tab would call it, once the controls exist and
        // the component is on the root, so the screen opens on the graphics tab.
        screen.Graphics();
        return root;
    }

    // The dark sheet the options sit on, four cells to a row; returns the grid.
    static Transform Sheet(World world, Transform root)
    {
        // The sheet's height runs from 0.12 to 0.86, which keeps it clear of the Back button,
        // ending at 0.1, and of the tabs, starting at 0.88.
        var sheet = Area(world, "Sheet", root, 0.03f, 0.12f, 0.97f, 0.86f);
        Panel(sheet, SheetColor);
        var grid = Node(world, "Grid", sheet.Transform);
        grid.Stretch(20, 10, 20, 10);
        CellGrid(grid, Cell, new Vector2(18f, 6f), 4);
        return grid.Transform;
    }

    static void TabButton(World world, Transform parent, string name, Words caption, int index, Action onClick)
    {
        // Each tab gets a third of the strip less 0.01 at either side, leaving 0.02 between
        // neighbours. Index 1, for example, spans about 0.343 to 0.657. The divisor is the number
        // of tabs, so a fourth would need it changed.
        var area = Area(world, name + "Tab", parent, index / 3f + 0.01f, 0.05f, (index + 1) / 3f - 0.01f, 0.95f);
        FillButton(world, name, area, caption, 40, onClick);
    }

    /// <summary>
    /// Options checks that both caption arrays have the same length and throws if they do not, so a
    /// mismatch shows up when the screen is built.
    /// </summary>
    static SelectionPanel Stepper(World world, Transform grid, string name, Words caption, string[] captions, string[] spanish)
        => Options(Steppers.InCell(world, grid, name, caption, Cell.X, 64f, 28), captions, spanish);

    /// <summary>
    /// The cell only holds the caption and the track; the slider itself sits on the track, which is
    /// the object that carries the plain name.
    /// </summary>
    static Slider SliderCell(World world, Transform grid, string name, Words caption, float min, float max)
    {
        var cell = Node(world, name + " Cell", grid);
        var label = Label(world, "Caption", cell.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -22f), new Vector2(Cell.X - 20f, 44f), caption, 22, LightText, TextAnchor.MiddleLeft);
        ShrinkToFit(label, 14);
        // The track's centre is 45 above the cell's bottom, so it covers 62 to 88 down from the
        // top of a 120-high cell, below the caption's 0 to 44.
        var track = Placed(world, name, cell.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 45f), new Vector2(Cell.X - 40f, 26f));
        track.GameObject.AddComponent<Image>().Color = TrackColor;
        // The track is passed as both holder and track, so the Slider component and its moving
        // parts share one rectangle.
        var (slider, fill, handle) = SliderOn(world, track, track, new Vector2(30f, 24f), min, max);
        // The fill is the button colour at 0.6 opacity, which sets it apart from the solid handle.
        fill.Color = new Color(ButtonColor.R, ButtonColor.G, ButtonColor.B, 0.6f);
        handle.Color = ButtonColor;
        return slider;
    }
}
