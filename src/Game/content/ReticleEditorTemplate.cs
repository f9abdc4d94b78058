using Game.frontend;
using Game.shooting;
using static Game.content.ScreenBuilder;
using static Game.content.ScreenTheme;

namespace Game.content;

/// <summary>
/// The reticle editor ("ReticleEditor"): the MIL/MOA choice and the reset at the top, then a scrolling
/// sheet of steppers: the options both units share, and the half of the chosen unit (its sizes, its
/// rangefinder scale and its distance, drop and wind marks).
/// </summary>
public static class ReticleEditorTemplate
{
    static readonly Vector2 Cell = new(560f, 130f);

    /// <summary>Registers the template.</summary>
    public static void Register(World world) => world.Templates.Register(UnlockCanvas.TemplateName, Build);

    static GameObject Build(World world)
    {
        var root = Page(world, UnlockCanvas.TemplateName, ("Reticle", "Retícula"), 0.89f, 0.5f);

        var panel = new UnlockCanvas();
        var top = Area(world, "Top", root.Transform, 0.45f, 0.86f, 0.97f, 0.99f);
        panel.MilORMOA = Steppers.Build(world, top.Transform, "MilORMOA", null, new Vector2(-150f, 0f), 440f);
        Options(panel.MilORMOA, ["Mil reticle", "MOA reticle"], ["Retícula MIL", "Retícula MOA"]);
        panel.MilORMOA.allowOverflow = true;
        var resetArea = Placed(world, "ResetArea", top.Transform, new Vector2(1f, 0.5f), new Vector2(-160f, 0f), new Vector2(300f, 90f));
        FillButton(world, "Reset", resetArea, ("Reset", "Restablecer"), 40, panel.ResetAllDotConfigs);

        var content = Sheet(world, root.Transform);
        var shared = Section(world, content, "Shared", ("Both units", "Ambas unidades"));
        panel.DOTCount = Add(world, shared, "DOTCount", ("Dots on each arm", "Puntos en cada brazo"));
        panel.UseLine = Add(world, shared, "UseLine", ("Arm marks", "Marcas de los brazos"));
        panel.UseSpinDrift = Add(world, shared, "UseSpinDrift", ("Spin drift in the marks", "Deriva giroscópica en las marcas"));
        panel.ReticleSpace = Add(world, shared, "ReticleSpace", ("Focal plane", "Plano focal"));
        panel.DropReticleSpace = Add(world, shared, "DropReticleSpace", ("Drop marks", "Marcas de caída"));
        panel.UseGrid = Add(world, shared, "UseGrid", ("Hold-over grid", "Rejilla de compensación"));
        panel.GridTopDownExtend = Add(world, shared, "GridTopDownExtend", ("Grid rows above", "Filas de la rejilla por encima"));
        panel.PyramidNeckSize = Add(world, shared, "PyramidNeckSize", ("Grid neck", "Cuello de la rejilla"));
        panel.GrowDownExtent = Add(world, shared, "GrowDownExtent", ("Grid widens every", "La rejilla se ensancha cada"));

        panel.MIL = UnitHalf(world, content, panel, moa: false);
        panel.MOA = UnitHalf(world, content, panel, moa: true);

        MenuBackButton(world, root);
        root.AddComponent(panel);
        return root;
    }

    // The two units' halves hold the same options, each its own field: the mil reticle's, the MOA
    // reticle's, and the caption, with its MOA variant where the two name different units.
    static readonly (string Mil, string Moa, Words Caption)[] UnitOptions =
    [
        (nameof(UnlockCanvas.MILSpace), nameof(UnlockCanvas.MOASpace), ("Dot spacing", "Separación de los puntos")),
        (nameof(UnlockCanvas.MILDotSize), nameof(UnlockCanvas.MOADotSize), ("Dot size", "Tamaño de los puntos")),
        (nameof(UnlockCanvas.MILDotWidth), nameof(UnlockCanvas.MOADotWidth), ("Line width", "Grosor de las líneas")),
        (nameof(UnlockCanvas.MILBarDistance), nameof(UnlockCanvas.MOABarDistance), ("Outer bars from centre", "Barras exteriores desde el centro")),
        (nameof(UnlockCanvas.MILBarWidth), nameof(UnlockCanvas.MOABarWidth), ("Outer bar width", "Grosor de las barras exteriores")),
        (nameof(UnlockCanvas.MilGridWidth), nameof(UnlockCanvas.MOAGridWidth), ("Grid cross size", "Tamaño de las cruces de la rejilla")),
        (nameof(UnlockCanvas.RulerCMHeight), nameof(UnlockCanvas.RulerInchHeight),
            new("Rangefinder target cm", "Telémetro: blanco en cm", "Rangefinder target in", "Telémetro: blanco en pulgadas")),
        (nameof(UnlockCanvas.RulerMILWidth), nameof(UnlockCanvas.RulerMOAWidth), ("Rangefinder bar width", "Telémetro: grosor de las barras")),
        (nameof(UnlockCanvas.RulerMILSpacing), nameof(UnlockCanvas.RulerMOASpacing), ("Rangefinder spacing", "Telémetro: separación")),
        (nameof(UnlockCanvas.RulerMILCenterDisplace), nameof(UnlockCanvas.RulerMOACenterDisplace), ("Rangefinder offset", "Telémetro: desplazamiento")),
        (nameof(UnlockCanvas.DropMILWidth), nameof(UnlockCanvas.DropMOAWidth), ("Drop mark size", "Tamaño de las marcas de caída")),
        (nameof(UnlockCanvas.MilWindDriftWidth), nameof(UnlockCanvas.MOAWindDriftWidth), ("Drift mark size", "Tamaño de las marcas de deriva")),
    ];

    static readonly Words SizesTitle = new("Mil reticle (mil, metres, m/s)", "Retícula MIL (mil, metros, m/s)", "MOA reticle (MOA, yards, mph)", "Retícula MOA (MOA, yardas, mph)");
    static readonly Words MarksTitle = new("Mil marks: rangefinder (m), drop (m), wind (m/s)", "Marcas MIL: telémetro (m), caída (m), viento (m/s)",
        "MOA marks: rangefinder (yd), drop (yd), wind (mph)", "Marcas MOA: telémetro (yd), caída (yd), viento (mph)");

    /// <summary>
    /// The half of the sheet that one unit shows (<paramref name="moa"/> or mil): its sizes and
    /// rangefinder scale, then its distance, drop and wind marks. Gives the two sections.
    /// </summary>
    static List<GameObject> UnitHalf(World world, Transform content, UnlockCanvas panel, bool moa)
    {
        string unit = moa ? "MOA" : "MIL", distance = moa ? "yd" : "m", speed = moa ? "mph" : "m/s";
        var sizes = Section(world, content, unit, OnHalf(SizesTitle, moa));
        foreach (var (milField, moaField, caption) in UnitOptions)
        {
            string field = moa ? moaField : milField;
            Set(panel, field, Add(world, sizes, field, OnHalf(caption, moa)));
        }
        var marks = Section(world, content, unit + " marks", OnHalf(MarksTitle, moa));
        foreach (int d in UnlockCanvas.MarkerDistances)
            Set(panel, $"{unit}_Marker{d:0000}", Add(world, marks, $"{unit}_Marker{d:0000}", ($"Rangefinder {d} {distance}", $"Telémetro {d} {distance}")));
        foreach (int d in UnlockCanvas.MarkerDistances)
            Set(panel, $"{unit}_DropMarker{d:0000}", Add(world, marks, $"{unit}_DropMarker{d:0000}", ($"Drop {d} {distance}", $"Caída {d} {distance}")));
        foreach (int v in moa ? UnlockCanvas.MoaDriftSpeeds : UnlockCanvas.MilDriftSpeeds)
            Set(panel, $"{unit}_Drift{v}", Add(world, marks, $"{unit}_Drift{v}", ($"Wind {v} {speed}", $"Viento {v} {speed}")));
        return [sizes.Parent!.GameObject, marks.Parent!.GameObject];
    }

    // A caption as one half shows it: the MIL half its own words, the MOA half their MOA variant. The
    // words given on have no variants, so the stored display units do not switch them.
    static Words OnHalf(Words caption, bool moa) =>
        moa ? new(caption.EnglishMOA ?? caption.English, caption.SpanishMOA ?? caption.Spanish) : new(caption.English, caption.Spanish);

    // The switch steppers are set by name, as the template binds them.
    static void Set(UnlockCanvas panel, string field, SelectionPanel stepper) =>
        typeof(UnlockCanvas).GetField(field)!.SetValue(panel, stepper);

    static Transform Sheet(World world, Transform root)
        => ScrollingList(world, Area(world, "Sheet", root, 0.03f, 0.12f, 0.97f, 0.85f), SheetColor, 16).Content!.Transform;

    // A titled block whose steppers sit in a grid of three columns; returns the grid.
    static Transform Section(World world, Transform content, string name, Words title)
    {
        var block = Node(world, name, content);
        Column(block, 0f, padding: new RectOffset(20, 20, 10, 10));
        var heading = Node(world, "Heading", block.Transform);
        heading.GameObject.AddComponent<LayoutElement>().PreferredHeight = 60f;
        Translate(AddText(heading, "", 40, ButtonColor, TextAnchor.MiddleLeft), title);
        var grid = Node(world, "Grid", block.Transform);
        CellGrid(grid, Cell, new Vector2(24f, 12f), 3);
        return grid.Transform;
    }

    static SelectionPanel Add(World world, Transform grid, string name, Words caption) => Steppers.InCell(world, grid, name, caption, Cell.X, 70f, 32);
}
