using System.Globalization;
using Game.frontend;
using Game.shooting;
using static Game.content.ScreenBuilder;
using static Game.content.ScreenTheme;

namespace Game.content;

/// <summary>
/// The screens around a round on a range: the mode choice ("GameSelection", on the range itself with
/// its shooting positions beside it), the end of the round
/// ("OnGameModeEnded") with its replay button, the default chooser of a range scene without one
/// ("GameStarter", which opens the mode choice), and the pooled distance labels the gameplay screens
/// carry.
/// </summary>
public static class RoundScreens
{
    public const string GameSelectionName = "GameSelection";
    public const string EndOfRoundName = "OnGameModeEnded";
    public const string GameStarterName = "GameStarter";

    /// <summary>The template of one hit or tutorial distance label.</summary>
    public const string MarkerName = "HitMarkerLabel";

    /// <summary>The template of one objective distance label.</summary>
    public const string DistanceMarkerName = "DistanceMarkerLabel";

    // The page colour, a little see-through over the range.
    static readonly Color PanelColor = new(PageColor.R, PageColor.G, PageColor.B, 0.92f);

    /// <summary>Registers the round's screens and labels (before <see cref="FrontendTemplates.Register"/>, whose stand-ins fill only free names).</summary>
    public static void Register(World world)
    {
        world.Templates.Register(GameSelectionName, BuildGameSelection);
        world.Templates.Register(EndOfRoundName, BuildEndOfRound);
        world.Templates.Register(GameStarterName, BuildGameStarter);
        world.Templates.Register(MarkerName, BuildMarker);
        world.Templates.Register(DistanceMarkerName, BuildDistanceMarker);
    }

    static Button MenuButton(World world, string name, Transform parent, Words caption, Action? onClick = null)
        => NewButton(world, name, parent, caption, 44, new Vector2(520, 110), out _, onClick, bestFitMin: 24);

    static readonly Words Menu = ("Menu", "Menú");

    static RectTransform ButtonPanel(World world, Transform parent, float height)
    {
        var panel = Placed(world, "Panel", parent, Middle, Vector2.Zero, new Vector2(760, height));
        panel.GameObject.AddComponent<Image>().Color = PanelColor;
        Column(panel, 24, TextAnchor.MiddleCenter, expandWidth: false, padding: new RectOffset(40, 40, 40, 40));
        return panel;
    }

    static Text Heading(World world, Transform parent, string text)
    {
        var rt = Node(world, "Heading", parent);
        var layout = rt.GameObject.AddComponent<LayoutElement>();
        layout.PreferredWidth = 680;
        layout.PreferredHeight = 100;
        var label = Label(world, "Text", rt.Transform, text, 56, LightText, TextAnchor.MiddleCenter);
        ShrinkToFit(label, 28);
        return label;
    }

    static Text Heading(World world, Transform parent, Words text) => Translate(Heading(world, parent, ""), text);

    static readonly (GameType type, Words caption)[] Modes =
    [
        (GameType.Raw, ("Normal", "Normal")),
        (GameType.Helped, ("Assisted", "Asistido")),
        (GameType.Incremental, ("Incremental", "Incremental")),
        (GameType.BallisticTables, ("Ballistic Tables", "Tablas balísticas")),
    ];

    static GameObject BuildGameSelection(World world)
    {
        var canvas = FrontendTemplates.NewCanvas(world, GameSelectionName, 20);
        var root = canvas.GameObject;
        root.AddComponent<GameSelectionScript>();
        var panel = ButtonPanel(world, root.Transform, 900);
        Heading(world, panel.Transform, ("Select a game mode", "Elige un modo de juego"));
        foreach (var (type, caption) in Modes)
        {
            var button = MenuButton(world, type.ToString(), panel.Transform, caption);
            var mode = button.GameObject.AddComponent<GameModeButton>();
            mode.Root = root;
            mode.GameType = type;
        }
        MenuButton(world, "Menu", panel.Transform, Menu, CanvasSwitcher.GoToMenu);
        return root;
    }

    /// <summary>What the range's chooser needs of its start screen (see <see cref="BuildModeAndPositionChoice"/>).</summary>
    public readonly record struct PositionChoice(GameObject Screen, GameObject List, GameObject ButtonParent, Template Button);

    /// <summary>
    /// The start screen of a range with shooting positions, built hidden into the scene: the mode
    /// choice as it stands, and beside it a list that the scene's chooser fills with one button per
    /// position ("Distance: " and the position's distance from the range's point of interest). A mode
    /// starts from the position the shooter stands at; a position's button moves the shooter there and
    /// opens the loadout, whose Back brings this screen again for the mode.
    /// </summary>
    public static PositionChoice BuildModeAndPositionChoice(World world)
    {
        var root = BuildGameSelection(world);
        root.SetActive(false);
        // Right of the mode column, which keeps its place; narrow enough to clear it down to 5:4 windows.
        var right = new Vector2(1f, 0.5f);
        var list = Placed(world, "Shooting Positions", root.Transform, right, new Vector2(-24f, 0f), new Vector2(400, 480), right);
        list.GameObject.AddComponent<Image>().Color = PanelColor;
        Column(list, 24, TextAnchor.UpperCenter, expandWidth: false, padding: new RectOffset(30, 30, 30, 30));
        var heading = Node(world, "Heading", list.Transform);
        var headingSize = heading.GameObject.AddComponent<LayoutElement>();
        headingSize.PreferredWidth = 340;
        headingSize.PreferredHeight = 80;
        var headingText = Label(world, "Text", heading.Transform, ("Shooting position", "Posición de tiro"), 44, LightText, TextAnchor.MiddleCenter);
        ShrinkToFit(headingText, 24);
        var note = Node(world, "Note", list.Transform);
        var noteSize = note.GameObject.AddComponent<LayoutElement>();
        noteSize.PreferredWidth = 340;
        noteSize.PreferredHeight = 36;
        var noteText = Label(world, "Text", note.Transform, ("Distance to the far targets", "Distancia a los blancos lejanos"), 26, new Color(0.75f, 0.75f, 0.75f, 1f), TextAnchor.MiddleCenter);
        ShrinkToFit(noteText, 16);
        list.GameObject.SetActive(false);
        // The chooser writes each button's caption, so it is plain text, not a translated label.
        var button = new Template("PositionButton", w =>
        {
            var b = NewButton(w, "Position", null, "", 40, new Vector2(340, 100), out var label, bestFitMin: 22);
            b.GameObject.AddComponent(new PositionButton { Canvas = root, Label = label });
            return b.GameObject;
        });
        return new PositionChoice(root, list.GameObject, list.GameObject, button);
    }

    static GameObject BuildEndOfRound(World world)
    {
        var canvas = FrontendTemplates.NewCanvas(world, EndOfRoundName, 30);
        var root = canvas.GameObject;
        var panel = ButtonPanel(world, root.Transform, 640);
        Heading(world, panel.Transform, ("Round over", "Fin de la ronda"));
        var earned = Heading(world, panel.Transform, "");
        earned.Color = ButtonColor;
        // The screen is built the moment the round ends, so the money it shows is the round's final sum.
        var logic = FindLogic(world);
        earned.Value = UI_Text_Translator.Pick("Earned: ", "Ganado: ") + (logic?.CurrentRewardedMoney ?? 0f).ToString("F2", CultureInfo.CurrentCulture) + " $";
        var replay = MenuButton(world, "Replay", panel.Transform, ("Replay", "Repetir"));
        replay.GameObject.AddComponent<CanvasReplay>().Root = root;
        MenuButton(world, "Menu", panel.Transform, Menu, CanvasSwitcher.GoToMenu);
        root.AddComponent<HoldFireWhileRoundIsOver>();
        return root;
    }

    /// <summary>
    /// Takes the fire button (and with it the Space key) away while the end-of-round screen is open: a
    /// shot fired behind it would land in the banked round and pay into the inventory at once, with no
    /// magazine left to run dry. The counters stay in view; the button comes back when the screen goes
    /// (Replay removes it).
    /// </summary>
    sealed class HoldFireWhileRoundIsOver : Component
    {
        GameObject? fire;

        public override void Created()
        {
            var button = World.FindFirst<Ballistic_ShootButton>();
            if (button is null)
                return;
            fire = button.GameObject;
            fire.SetActive(false);
        }

        public override void Destroyed()
        {
            if (fire is { IsDestroyed: false })
                fire.SetActive(true);
            fire = null;
        }
    }

    static BaseGameMode? FindLogic(World world) => world.FindFirst<GameModeAndGear>()?.Logic;

    // The chooser of a range scene that brings none: no positions, so it opens the mode choice.
    static GameObject BuildGameStarter(World world)
    {
        var root = new GameObject(world, GameStarterName);
        var starter = new GameStarter { GameSelection = world.Templates.Get(GameSelectionName) };
        root.AddComponent(starter);
        return root;
    }

    static GameObject BuildMarker(World world)
    {
        var rt = Node(world, MarkerName, null);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.SizeDelta = new Vector2(160, 50);
        var text = Label(world, "Text", rt.Transform, "", 30, new Color(1f, 0.3f, 0.2f, 1f), TextAnchor.MiddleCenter);
        var marker = new Marker { Rect = rt, Text = text };
        rt.GameObject.AddComponent(marker);
        return rt.GameObject;
    }

    static GameObject BuildDistanceMarker(World world)
    {
        var rt = Node(world, DistanceMarkerName, null);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.SizeDelta = new Vector2(160, 50);
        var text = Label(world, "Text", rt.Transform, "", 30, Color.Red, TextAnchor.MiddleCenter, richText: true);
        var marker = new Marker { Rect = rt, DistanceText = text };
        rt.GameObject.AddComponent(marker);
        return rt.GameObject;
    }

    /// <summary>
    /// Puts the hit and objective distance labels on a gameplay screen: a full-screen node under
    /// <paramref name="parent"/> carrying <see cref="HitMarkers"/> with the two label templates.
    /// </summary>
    public static HitMarkers AddHitMarkers(World world, Transform parent)
    {
        var layer = Stretch(world, "HitMarkers", parent);
        var markers = new HitMarkers { MarkerTemplate = world.Templates.Get(MarkerName), DistanceMarkerTemplate = world.Templates.Get(DistanceMarkerName) };
        layer.GameObject.AddComponent(markers);
        return markers;
    }
}
