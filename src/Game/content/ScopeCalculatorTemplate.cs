using Game.Ballistics;
using Game.frontend;
using static Game.content.ScreenBuilder;
using static Game.content.ScreenTheme;

namespace Game.content;

/// <summary>
/// The scope calculator, template "RangeSetup": over the gameplay screens, a panel with the range,
/// windage and elevation steppers and the estimate button on the left, a top view of the line of fire
/// with the estimated wind's arrows, the two wind sliders and the dialled-clicks marker on the right,
/// and the five graph buttons along the bottom. "Close" and the back key remove it.
/// </summary>
public static class ScopeCalculatorTemplate
{
    /// <summary>The calculator draws over the gameplay screens and under the graph popup.</summary>
    public const int SortOrder = 20;

    static readonly Color BoxColor = new(0.17f, 0.18f, 0.21f, 1f);
    static readonly Color LineColor = new(0.55f, 0.58f, 0.62f, 1f);

    /// <summary>Registers the template with <paramref name="world"/>.</summary>
    public static void Register(World world) => world.Templates.Register(RangeSetup.TemplateName, Build);

    /// <summary>Builds one calculator screen.</summary>
    public static GameObject Build(World world)
    {
        var canvas = FrontendTemplates.NewCanvas(world, RangeSetup.TemplateName, SortOrder);
        var root = canvas.GameObject;
        // The shade catches every tap, so nothing under the calculator aims or fires.
        Backing(world, "Shade", canvas.Transform, ToolShadeColor);

        var panel = Placed(world, "Panel", canvas.Transform, Middle, Vector2.Zero, new Vector2(1560f, 940f));
        Panel(panel, ToolColor).RaycastTarget = true;
        Label(world, "Title", panel.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -55f), new Vector2(900f, 80f), ("Scope Calculator", "Calculadora de la mira"), 52, LightText, TextAnchor.MiddleCenter, FontStyle.Bold);
        CloseButton(world, panel, root, 36, new Vector2(200f, 80f), new Vector2(-125f, -55f), () => world.Destroy(root));

        var setup = new RangeSetup();

        // Left: what to dial.
        setup.Range = Steppers.Build(world, panel.Transform, "Range", ("Range", "Distancia"), new Vector2(-400f, 250f), 620f);
        setup.Windage = Steppers.Build(world, panel.Transform, "Windage", ("Windage clicks", "Clics de deriva"), new Vector2(-400f, 80f), 620f);
        setup.Elevation = Steppers.Build(world, panel.Transform, "Elevation", ("Elevation clicks", "Clics de elevación"), new Vector2(-400f, -90f), 620f);
        var estimate = NewButton(world, "Apply Estimate", panel.Transform, ("Apply Estimate", "Aplicar estimación"), 40, Vector2.Zero, out _, size: new Vector2(620f, 100f));
        PlaceAt(estimate, Middle, new Vector2(-400f, -235f));
        estimate.OnClick.AddListener(setup.FastSetup);

        // Right: the estimated wind over a top view of the line of fire (downrange to the right).
        var map = Placed(world, "Wind Map", panel.Transform, Middle, new Vector2(230f, 200f), new Vector2(600f, 300f));
        Panel(map, BoxColor);
        Panel(Placed(world, "Line of Fire", map.Transform, Middle, Vector2.Zero, new Vector2(520f, 3f)), LineColor);
        Dot(world, map, "Shooter", new Vector2(-260f, 0f), 22f, LightText);
        Dot(world, map, "Target", new Vector2(260f, 0f), 22f, new Color(0.95f, 0.45f, 0.1f, 1f));
        Label(world, "Shooter Caption", map.Transform, Middle, new Vector2(-240f, -30f), new Vector2(160f, 36f), ("you", "tú"), 24, LineColor, TextAnchor.MiddleCenter);
        Label(world, "Target Caption", map.Transform, Middle, new Vector2(240f, -30f), new Vector2(200f, 36f), ("downrange", "objetivo"), 24, LineColor, TextAnchor.MiddleCenter);

        // Arrow2 is the wind's heading at full length; Arrow, the shaft, grows with the speed (x scale 0.25 per m/s).
        var needle = Placed(world, "Arrow2", map.Transform, Middle, Vector2.Zero, new Vector2(200f, 4f), new Vector2(0f, 0.5f));
        Panel(needle, new Color(WindColor.R, WindColor.G, WindColor.B, 0.35f));
        var head = Placed(world, "Head", needle.Transform, new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(34f, 34f));
        var headImage = Panel(head, WindColor);
        headImage.Texture = Triangle(64);
        var shaft = Placed(world, "Arrow", map.Transform, Middle, Vector2.Zero, new Vector2(60f, 12f), new Vector2(0f, 0.5f));
        Panel(shaft, WindColor);
        setup.Arrow = shaft;
        setup.Arrow2 = needle;

        var directionLabel = Label(world, "Text_WindDirection", panel.Transform, Middle, new Vector2(230f, 10f), new Vector2(600f, 50f), ("Wind direction", "Dirección del viento"), 32, LightText, TextAnchor.MiddleLeft);
        setup.Text_WindDirection = directionLabel;
        setup.WindDirection = Slider(world, panel.Transform, "WindDirection", new Vector2(230f, -45f), -180f, 180f);
        var speedLabel = Label(world, "Text_WindSpeed", panel.Transform, Middle, new Vector2(230f, -110f), new Vector2(600f, 50f), ("Wind speed", "Velocidad del viento"), 32, LightText, TextAnchor.MiddleLeft);
        setup.Text_WindSpeed = speedLabel;
        setup.WindSpeed = Slider(world, panel.Transform, "WindSpeed", new Vector2(230f, -165f), 0f, 15f);

        // The dialled clicks: the marker runs ±5 units across and 0 … 10 up, 22 px a unit.
        var clicks = Placed(world, "Clicks", panel.Transform, Middle, new Vector2(640f, 200f), new Vector2(200f, 300f));
        Panel(clicks, BoxColor);
        Panel(Placed(world, "Centre Line", clicks.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 140f), new Vector2(2f, 240f)), LineColor);
        Label(world, "Clicks Caption", clicks.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -22f), new Vector2(200f, 36f), ("turrets", "torretas"), 24, LineColor, TextAnchor.MiddleCenter);
        var space = Placed(world, "Marker Space", clicks.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 20f), Vector2.Zero);
        space.LocalScale = new Vector3(22f, 22f, 1f);
        var marker = Placed(world, "Scope", space.Transform, Middle, Vector2.Zero, new Vector2(1f, 1f));
        Panel(marker, new Color(0.95f, 0.15f, 0.08f, 1f)).Texture = GameplayCanvases.Disc(32);
        setup.Scope = marker;

        // Bottom: the graphs of the current clicks.
        var graphs = Placed(world, "Graphs", panel.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(1460f, 100f));
        Row(graphs, 20);
        // The graph buttons read as the graphs' titles do (the dialogs' caption table).
        foreach (var (caption, action) in new (OptionText, Action)[]
                 {
                     (OptionText.DriftGraph, setup.Drift), (OptionText.DropGraph, setup.Drop), (OptionText.EnergyGraph, setup.Energy),
                     (OptionText.TimeGraph, setup.Time), (OptionText.SpeedGraph, setup.Speed),
                 })
        {
            NewButton(world, DialogScript.EnglishOptions(caption), graphs.Transform, Words.Of(caption), 34, new Vector2(270f, 90f), out _, action, bestFitMin: 20);
        }
        Label(world, "Graphs Caption", panel.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 160f), new Vector2(900f, 40f), ("Graphs of the dialled clicks", "Gráficas de los clics marcados"), 26, LineColor, TextAnchor.MiddleCenter);

        root.AddComponent(setup);

        // The tutorial's frames: the range arrow towards 300, then the estimate button.
        root.AddComponent(new Game.shooting.TutorialButtonManagerP2
        {
            SetupRanger = setup,
            Left = TutorialGlows.Frame(world, setup.Range.leftButton!.GetComponent<RectTransform>()!, new Vector2(80f, 80f)),
            Right = TutorialGlows.Frame(world, setup.Range.rightButton!.GetComponent<RectTransform>()!, new Vector2(80f, 80f)),
            Accept = TutorialGlows.Frame(world, estimate.GetComponent<RectTransform>()!, new Vector2(620f, 100f)),
        });
        return root;
    }

    static void Dot(World world, RectTransform parent, string name, Vector2 position, float size, Color color)
        => Panel(Placed(world, name, parent.Transform, Middle, position, new Vector2(size, size)), color).Texture = GameplayCanvases.Disc(32);

    /// <summary>A horizontal slider from <paramref name="min"/> to <paramref name="max"/> with a fill and a round handle.</summary>
    internal static Slider Slider(World world, Transform parent, string name, Vector2 position, float min, float max)
    {
        var rt = Placed(world, name, parent, Middle, position, new Vector2(600f, 44f));
        var track = Placed(world, "Track", rt.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560f, 12f));
        Panel(track, new Color(0.3f, 0.31f, 0.35f, 1f));
        // The whole row catches the press, not only the thin track.
        rt.GameObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0f);
        var (slider, fill, handle) = SliderOn(world, rt, track, new Vector2(40f, 40f), min, max);
        fill.Color = ButtonColor;
        fill.RaycastTarget = false;
        handle.Texture = GameplayCanvases.Disc(64);
        handle.Color = LightText;
        return slider;
    }

    /// <summary>A white triangle pointing right (or <paramref name="up"/>) on a transparent square.</summary>
    internal static Texture2D Triangle(int size, bool up = false)
    {
        var t = new Texture2D(size, size) { Name = "Triangle", FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                if (up)
                    (u, v) = (v, u);
                // Inside when |v - 0.5| <= 0.5 (1 - u), with a one-pixel soft edge.
                float edge = (0.5f * (1f - u) - MathF.Abs(v - 0.5f)) * size;
                t.SetPixel(x, y, new Color(1f, 1f, 1f, Math.Clamp(edge, 0f, 1f)));
            }
        }
        t.Apply();
        return t;
    }
}
