using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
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

        var mil = Section(world, content, "MIL", ("Mil reticle (mil, metres, m/s)", "Retícula MIL (mil, metros, m/s)"));
        panel.MILSpace = Add(world, mil, "MILSpace", ("Dot spacing", "Separación de los puntos"));
        panel.MILDotSize = Add(world, mil, "MILDotSize", ("Dot size", "Tamaño de los puntos"));
        panel.MILDotWidth = Add(world, mil, "MILDotWidth", ("Line width", "Grosor de las líneas"));
        panel.MILBarDistance = Add(world, mil, "MILBarDistance", ("Outer bars from centre", "Barras exteriores desde el centro"));
        panel.MILBarWidth = Add(world, mil, "MILBarWidth", ("Outer bar width", "Grosor de las barras exteriores"));
        panel.MilGridWidth = Add(world, mil, "MilGridWidth", ("Grid cross size", "Tamaño de las cruces de la rejilla"));
        panel.RulerCMHeight = Add(world, mil, "RulerCMHeight", ("Rangefinder target cm", "Telémetro: blanco en cm"));
        panel.RulerMILWidth = Add(world, mil, "RulerMILWidth", ("Rangefinder bar width", "Telémetro: grosor de las barras"));
        panel.RulerMILSpacing = Add(world, mil, "RulerMILSpacing", ("Rangefinder spacing", "Telémetro: separación"));
        panel.RulerMILCenterDisplace = Add(world, mil, "RulerMILCenterDisplace", ("Rangefinder offset", "Telémetro: desplazamiento"));
        panel.DropMILWidth = Add(world, mil, "DropMILWidth", ("Drop mark size", "Tamaño de las marcas de caída"));
        panel.MilWindDriftWidth = Add(world, mil, "MilWindDriftWidth", ("Drift mark size", "Tamaño de las marcas de deriva"));
        var milMarks = Section(world, content, "MIL marks", ("Mil marks: rangefinder (m), drop (m), wind (m/s)", "Marcas MIL: telémetro (m), caída (m), viento (m/s)"));
        foreach (int d in UnlockCanvas.MarkerDistances)
            Set(panel, $"MIL_Marker{d:0000}", Add(world, milMarks, $"MIL_Marker{d:0000}", ($"Rangefinder {d} m", $"Telémetro {d} m")));
        foreach (int d in UnlockCanvas.MarkerDistances)
            Set(panel, $"MIL_DropMarker{d:0000}", Add(world, milMarks, $"MIL_DropMarker{d:0000}", ($"Drop {d} m", $"Caída {d} m")));
        foreach (int v in UnlockCanvas.MilDriftSpeeds)
            Set(panel, $"MIL_Drift{v}", Add(world, milMarks, $"MIL_Drift{v}", ($"Wind {v} m/s", $"Viento {v} m/s")));

        var moa = Section(world, content, "MOA", ("MOA reticle (MOA, yards, mph)", "Retícula MOA (MOA, yardas, mph)"));
        panel.MOASpace = Add(world, moa, "MOASpace", ("Dot spacing", "Separación de los puntos"));
        panel.MOADotSize = Add(world, moa, "MOADotSize", ("Dot size", "Tamaño de los puntos"));
        panel.MOADotWidth = Add(world, moa, "MOADotWidth", ("Line width", "Grosor de las líneas"));
        panel.MOABarDistance = Add(world, moa, "MOABarDistance", ("Outer bars from centre", "Barras exteriores desde el centro"));
        panel.MOABarWidth = Add(world, moa, "MOABarWidth", ("Outer bar width", "Grosor de las barras exteriores"));
        panel.MOAGridWidth = Add(world, moa, "MOAGridWidth", ("Grid cross size", "Tamaño de las cruces de la rejilla"));
        panel.RulerInchHeight = Add(world, moa, "RulerInchHeight", ("Rangefinder target in", "Telémetro: blanco en pulgadas"));
        panel.RulerMOAWidth = Add(world, moa, "RulerMOAWidth", ("Rangefinder bar width", "Telémetro: grosor de las barras"));
        panel.RulerMOASpacing = Add(world, moa, "RulerMOASpacing", ("Rangefinder spacing", "Telémetro: separación"));
        panel.RulerMOACenterDisplace = Add(world, moa, "RulerMOACenterDisplace", ("Rangefinder offset", "Telémetro: desplazamiento"));
        panel.DropMOAWidth = Add(world, moa, "DropMOAWidth", ("Drop mark size", "Tamaño de las marcas de caída"));
        panel.MOAWindDriftWidth = Add(world, moa, "MOAWindDriftWidth", ("Drift mark size", "Tamaño de las marcas de deriva"));
        var moaMarks = Section(world, content, "MOA marks", ("MOA marks: rangefinder (yd), drop (yd), wind (mph)", "Marcas MOA: telémetro (yd), caída (yd), viento (mph)"));
        foreach (int d in UnlockCanvas.MarkerDistances)
            Set(panel, $"MOA_Marker{d:0000}", Add(world, moaMarks, $"MOA_Marker{d:0000}", ($"Rangefinder {d} yd", $"Telémetro {d} yd")));
        foreach (int d in UnlockCanvas.MarkerDistances)
            Set(panel, $"MOA_DropMarker{d:0000}", Add(world, moaMarks, $"MOA_DropMarker{d:0000}", ($"Drop {d} yd", $"Caída {d} yd")));
        foreach (int v in UnlockCanvas.MoaDriftSpeeds)
            Set(panel, $"MOA_Drift{v}", Add(world, moaMarks, $"MOA_Drift{v}", ($"Wind {v} mph", $"Viento {v} mph")));

        panel.MIL = [mil.Parent!.GameObject, milMarks.Parent!.GameObject];
        panel.MOA = [moa.Parent!.GameObject, moaMarks.Parent!.GameObject];

        MenuBackButton(world, root);
        root.AddComponent(panel);
        return root;
    }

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
