using Game.Ballistics;
using static Game.content.ScreenBuilder;
using static Game.content.ScreenTheme;

namespace Game.content;

/// <summary>
/// The ballistic table, template "RangeSetup_RealisticV1": a panel over the gameplay screens with the
/// column captions in the screen's units, a scrolling list that the table fills row by row, a legend
/// of the row colours and a close button (the back key too). Closing hides the table, so reopening it
/// with the same gear shows the rows already solved.
/// </summary>
public static class BallisticTableTemplate
{
    /// <summary>The template of one row.</summary>
    public const string LineTemplateName = "RangeSetup_RealisticV1_Line";

    static readonly Color ListColor = new(0.06f, 0.065f, 0.08f, 1f);
    static readonly Color CaptionColor = new(0.75f, 0.78f, 0.82f, 1f);

    // Column edges as fractions of the row: range, elevation, wind, spin drift, lead, impact angle, time.
    static readonly float[] Edges = [0f, 0.1f, 0.3f, 0.45f, 0.59f, 0.73f, 0.9f, 1f];

    /// <summary>Registers the table and its row template with <paramref name="world"/>.</summary>
    public static void Register(World world)
    {
        world.Templates.Register(RangeSetup_RealisticV1.TemplateName, Build);
        world.Templates.Register(LineTemplateName, BuildLine);
    }

    /// <summary>Builds one table screen.</summary>
    public static GameObject Build(World world)
    {
        var canvas = FrontendTemplates.NewCanvas(world, RangeSetup_RealisticV1.TemplateName, ScopeCalculatorTemplate.SortOrder);
        var root = canvas.GameObject;
        Backing(world, "Shade", canvas.Transform, ToolShadeColor);

        var panel = Placed(world, "Panel", canvas.Transform, Middle, Vector2.Zero, new Vector2(1760f, 1000f));
        Panel(panel, ToolColor).RaycastTarget = true;
        Label(world, "Title", panel.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(1000f, 76f), ("Ballistic Table", "Tabla balística"), 50, LightText, TextAnchor.MiddleCenter, FontStyle.Bold);

        var table = new RangeSetup_RealisticV1 { Root = root, Line = world.Templates.Get(LineTemplateName) };
        CloseButton(world, panel, root, 36, new Vector2(200f, 76f), new Vector2(-125f, -50f), table.Close);

        // The columns in the display units: metric and mil, or (the MOA variants) imperial and MOA.
        Words[] captions =
        [
            new("Range\n(m)", "Distancia\n(m)", "Range\n(yd)", "Distancia\n(yd)"),
            new("Elevation\n(mil)", "Elevación\n(mil)", "Elevation\n(MOA)", "Elevación\n(MOA)"),
            new("Wind 10 m/s\n(mil)", "Viento 10 m/s\n(mil)", "Wind 10 mph\n(MOA)", "Viento 10 mph\n(MOA)"),
            new("Spin drift\n(mil)", "Deriva giroscópica\n(mil)", "Spin drift\n(MOA)", "Deriva giroscópica\n(MOA)"),
            new("Lead\n(mil per m/s)", "Adelanto\n(mil por m/s)", "Lead\n(MOA per mph)", "Adelanto\n(MOA por mph)"),
            new("Impact angle\n(rad, degrees)", "Ángulo de impacto\n(rad, grados)", "Impact angle\n(degrees)", "Ángulo de impacto\n(grados)"),
            ("Time\n(s)", "Tiempo\n(s)"),
        ];
        var header = Placed(world, "Header", panel.Transform, new Vector2(0.5f, 1f), new Vector2(-10f, -135f), new Vector2(1640f, 80f));
        for (int c = 0; c < captions.Length; c++)
        {
            var cell = Area(world, "Caption " + c, header.Transform, Edges[c], 0f, Edges[c + 1], 1f);
            var text = Translate(AddText(cell, "", 26, CaptionColor, TextAnchor.MiddleCenter), captions[c]);
            ShrinkToFit(text, 12);
        }

        var view = Placed(world, "Rows", panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, -25f), new Vector2(1680f, 700f));
        var scroll = ScrollingList(world, view, ListColor, 4, new RectOffset(20, 20, 8, 8));
        scroll.MovementType = MovementType.Clamped;
        scroll.ScrollSensitivity = 60f;
        table.LineParent = scroll.Content!.Transform;

        var line = new RangeSetup_RealisticV1_Line();
        Legend(world, panel, line.ValidColor, ("within the turret", "dentro del recorrido de la torreta"), -560f);
        Legend(world, panel, line.OverDropReticle, ("beyond the turret: limit + (hold over)", "fuera de la torreta: límite + (compensación)"), -40f);
        Legend(world, panel, line.InValidColor, ("below the speed of sound", "por debajo de la velocidad del sonido"), 480f);

        root.AddComponent(table);
        return root;
    }

    static void Legend(World world, RectTransform panel, Color color, Words caption, float x)
    {
        var swatch = Placed(world, "Legend " + caption.English, panel.Transform, new Vector2(0.5f, 0f), new Vector2(x - 230f, 55f), new Vector2(40f, 30f));
        Panel(swatch, new Color(color.R, color.G, color.B, 0.6f));
        // The next legend's swatch starts 520 units on: a longer caption shrinks to end before it.
        var text = Label(world, "Caption", swatch.Transform, new Vector2(1f, 0.5f), new Vector2(10f, 0f), new Vector2(460f, 40f), caption, 24, CaptionColor, TextAnchor.MiddleLeft,
            pivot: new Vector2(0f, 0.5f));
        ShrinkToFit(text, 14);
    }

    /// <summary>Builds one row: a coloured background and seven centred labels.</summary>
    public static GameObject BuildLine(World world)
    {
        var rt = Node(world, "Line", null);
        rt.SizeDelta = new Vector2(0f, 46f);
        var element = rt.GameObject.AddComponent<LayoutElement>();
        element.PreferredHeight = 46f;
        element.MinHeight = 46f;
        var line = new RangeSetup_RealisticV1_Line { BackGround = rt.GameObject.AddComponent<Image>() };
        line.BackGround.RaycastTarget = false;
        var cells = new Text[7];
        for (int c = 0; c < cells.Length; c++)
        {
            var cell = Area(world, "Cell " + c, rt.Transform, Edges[c], 0f, Edges[c + 1], 1f);
            cells[c] = AddText(cell, "", 30, LightText, TextAnchor.MiddleCenter);
            ShrinkToFit(cells[c], 12);
        }
        (line.Range, line.Drop, line.WindDrift, line.SpinDrift, line.LeadDrift, line.ImpactAngle, line.Time) = (cells[0], cells[1], cells[2], cells[3], cells[4], cells[5], cells[6]);
        rt.GameObject.AddComponent(line);
        return rt.GameObject;
    }
}
