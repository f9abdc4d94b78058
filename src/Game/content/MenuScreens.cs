/*
 * Builds the front-end screens in code and registers their builder methods by name, so a screen is
 * assembled from scratch when its template is built. The page builders make a canvas, hang labels
 * and buttons on it and return its root object; the scene tile is a loose node that the scene
 * menu's component receives as a template. Navigation is left to components: a hub button carries
 * a CanvasSwitcher that knows its target and the root of the screen it sits on. Captions are
 * chosen while building, which is why a language change needs a rebuilt screen. The two drawn
 * textures are kept in static fields and shared by later builds.
 */
using Game.frontend;
using static Game.content.ScreenBuilder;
using static Game.content.ScreenTheme;

namespace Game.content;

/// <summary>
/// The menu's screens: the main menu "GameMenu" (the navigation hub's buttons, the money, the daily
/// reward badge and the units in use), the scene menu "SceneSelection" with its tiles, the pause screen
/// "GamePauseMenu" and the credits "Credits". Every caption is a translated label, so a screen built
/// after a change of language or units shows the new texts.
/// </summary>
public static class MenuScreens
{
    /// <summary>
    /// These names serve twice: as the key a template is registered under and as the name of the
    /// built root object. Changing one changes both.
    /// </summary>
    public const string GameMenuName = "GameMenu";
    public const string SceneSelectionName = "SceneSelection";
    public const string SceneTileName = "SceneTile";
    public const string PauseMenuName = "GamePauseMenu";
    public const string CreditsName = "Credits";

    /// <summary>The scene the tutorial tile and button load.</summary>
    public const string TutorialScene = "Tutorial";

    // The dark veil the menu lays over its scene.
    static readonly Color Veil = new(0.03f, 0.04f, 0.06f, 0.72f);
    static readonly Color PanelColor = new(0.10f, 0.11f, 0.13f, 0.94f);
    static readonly Color SoftText = new(0.82f, 0.85f, 0.88f, 1f);
    static readonly Color BadgeGold = new(0.98f, 0.78f, 0.18f, 1f);

    /// <summary>Registers the menu's screens (before <see cref="FrontendTemplates.Register"/>, whose stand-ins fill only free names).</summary>
    public static void Register(World world)
    {
        // Hands over the methods themselves, so no screen is built here. The order among these
        // calls is free: the scene menu asks for the tile's template while it is being built, not
        // while it is being registered.
        world.Templates.Register(GameMenuName, BuildGameMenu);
        world.Templates.Register(SceneSelectionName, BuildSceneSelection);
        world.Templates.Register(SceneTileName, BuildSceneTile);
        world.Templates.Register(PauseMenuName, BuildPauseMenu);
        world.Templates.Register(CreditsName, BuildCredits);
    }

    /// <summary>A captioned navigation button: the hub's component with its target and the screen it sits on.</summary>
    static CanvasSwitcher HubButton(World world, string name, Transform parent, Words caption, CanvasSwitcher.GoToOption goTo, GameObject root,
        Vector2 size, int captionSize = 46, bool backKey = false)
    {
        var button = NewButton(world, name, parent, caption, captionSize, size, out _, bestFitMin: 20, size: size);
        // The switcher is returned rather than the button, so a caller can go on to position it,
        // as BackToGameMenu does. Root must be the root of the screen holding the button, not the
        // column or row it is parented to.
        return button.GameObject.AddComponent(new CanvasSwitcher { GoTo = goTo, Root = root, BackButton = backKey });
    }

    // A page over the menu's scene, which shows through its veil, with its title at the top.
    static GameObject VeiledPage(World world, string name, Words title)
    {
        var root = FrontendTemplates.NewCanvas(world, name, PageSortOrder).GameObject;
        Panel(Stretch(world, "Background", root.Transform), Veil);
        Label(world, "Title", root.Transform, new Vector2(0.5f, 1f), new Vector2(0, -120), new Vector2(1400, 110), title, 80, LightText, TextAnchor.MiddleCenter, FontStyle.Bold);
        return root;
    }

    // Back to the main menu at the bottom of a page, which the back key presses too.
    static void BackToGameMenu(World world, GameObject page)
    {
        // The page is both the parent and the switcher's root. No layout group arranges this
        // button, so it needs the explicit placement that follows.
        var back = HubButton(world, "Back", page.Transform, ("Back", "Volver"), CanvasSwitcher.GoToOption.GameMenu, page, new Vector2(360, 100), 46, backKey: true);
        PlaceAt(back, new Vector2(0.5f, 0f), new Vector2(0, 130));
    }

    /// <summary>
    /// Corners are fractions of the parent with y = 1 at the top, so offsets from a top corner go
    /// down with negative y. Passed as both anchor and pivot, the corner pins the element's own
    /// corner: the main title at (110, -50) starts 110 in from the left and 50 below the top.
    /// </summary>
    static readonly Vector2 TopLeft = new(0f, 1f);
    static readonly Vector2 TopRight = new(1f, 1f);

    // ---- The main menu ----------------------------------------------------------------------

    static GameObject BuildGameMenu(World world)
    {
        var canvas = FrontendTemplates.NewCanvas(world, GameMenuName, PageSortOrder);
        var root = canvas.GameObject;

        // A dark band on the left carries the buttons; the scene shows on the right.
        var band = Area(world, "Band", root.Transform, 0f, 0f, 0.42f, 1f);
        Panel(band, Veil);

        // The game's name is a plain string instead of an English and Spanish pair, so it reads
        // the same in both languages. ShrinkToFit then lets it go from size 104 down to 40 if the
        // box is too narrow.
        var title = Label(world, "Title", root.Transform, TopLeft, new Vector2(110, -50), new Vector2(760, 130), "LONG RANGE", 104, LightText, TextAnchor.MiddleLeft,
            FontStyle.Bold, TopLeft);
        ShrinkToFit(title, 40);
        Label(world, "Subtitle", root.Transform, TopLeft, new Vector2(114, -175), new Vector2(760, 56), ("Precision rifle shooting", "Tiro de precisión con rifle"), 38, SoftText,
            TextAnchor.MiddleLeft, pivot: TopLeft);

        // The height is seven buttons of 84 and six gaps of 14, 672 in all. Adding or removing a
        // button means changing both counts here, and the gap must match the spacing given to
        // Column.
        var column = Placed(world, "Buttons", root.Transform, TopLeft, new Vector2(110, -260), new Vector2(600, 7 * 84 + 6 * 14), TopLeft);
        Column(column, 14, TextAnchor.UpperCenter);
        var big = new Vector2(600, 84);
        HubButton(world, "Play", column.Transform, ("Play", "Jugar"), CanvasSwitcher.GoToOption.SceneSelection, root, big, 52);
        // This button loads a scene instead of switching to another menu screen, so it gets a
        // GoToSceneButton with the scene's name in place of a CanvasSwitcher.
        var tutorial = NewButton(world, "Tutorial", column.Transform, ("Tutorial", "Tutorial"), 46, big, out _, bestFitMin: 20, size: big);
        tutorial.GameObject.AddComponent(new GoToSceneButton { Scene = TutorialScene });
        HubButton(world, "Simulation", column.Transform, ("Simulation", "Simulación"), CanvasSwitcher.GoToOption.SimulationPreset, root, big);
        HubButton(world, "Inventory", column.Transform, ("Inventory", "Inventario"), CanvasSwitcher.GoToOption.Inventory, root, big);
        HubButton(world, "Gun Shop", column.Transform, ("Gun Shop", "Armería"), CanvasSwitcher.GoToOption.GunShop, root, big);
        HubButton(world, "Ammo Shop", column.Transform, ("Ammo Shop", "Munición"), CanvasSwitcher.GoToOption.AmmoShop, root, big);
        HubButton(world, "Fortune Wheel", column.Transform, ("Fortune Wheel", "Rueda de la fortuna"), CanvasSwitcher.GoToOption.FortuneWheel, root, big);

        // Five buttons of 110 with four gaps of 12 take 598 of the row's 600, so a sixth would not
        // fit at this width.
        var small = new Vector2(110, 74);
        var row = Placed(world, "Small Buttons", root.Transform, new Vector2(0f, 0f), new Vector2(110, 44), new Vector2(600, 74), new Vector2(0f, 0f));
        Row(row, 12, expand: true);
        HubButton(world, "Settings", row.Transform, ("Settings", "Ajustes"), CanvasSwitcher.GoToOption.Config, root, small, 32);
        HubButton(world, "Cheats", row.Transform, ("Cheats", "Trucos"), CanvasSwitcher.GoToOption.Cheats, root, small, 32);
        // The reticle editor is opened through a static call that takes this screen's root, hence
        // a click handler here where the neighbours have a target option.
        NewButton(world, "Reticle", row.Transform, ("Reticle", "Retícula"), 32, small, out _, () => CanvasSwitcher.GoToReticleEditor(root), bestFitMin: 20, size: small);
        HubButton(world, "Credits", row.Transform, ("Credits", "Créditos"), CanvasSwitcher.GoToOption.Credits, root, small, 32);
        // On the main menu the back key presses Exit, whereas on the scene menu and the credits it
        // presses Back. Give the key to one button per screen.
        HubButton(world, "Exit", row.Transform, ("Exit", "Salir"), CanvasSwitcher.GoToOption.ExitGame, root, small, 32, backKey: true);

        // Top right: the money and the daily reward badge.
        var money = Label(world, "Money", root.Transform, TopRight, new Vector2(-330, -60), new Vector2(520, 70), "", 52, LightText, TextAnchor.MiddleRight, FontStyle.Bold, TopRight);
        money.GameObject.AddComponent(new MoneyLabel { MoneyText = money });
        BuildRewardBadge(world, root.Transform);

        // The four texts are ordered metric English, metric Spanish, imperial English, imperial
        // Spanish; swapping any two would show the wrong units or language.
        Label(world, "Units", root.Transform, new Vector2(1f, 0f), new Vector2(-60, 50), new Vector2(760, 50),
            new Words("Units: metric (MIL)", "Unidades: métricas (MIL)", "Units: imperial (MOA)", "Unidades: imperiales (MOA)"), 32, SoftText, TextAnchor.MiddleRight, pivot: new Vector2(1f, 0f));
        return root;
    }

    /// <summary>The round gold badge: it pulses while the daily reward is due and explains it when tapped.</summary>
    static void BuildRewardBadge(World world, Transform parent)
    {
        var badge = Placed(world, "Daily Reward", parent, TopRight, new Vector2(-60, -40), new Vector2(230, 230), TopRight);
        var disc = Placed(world, "Badge", badge.Transform, new Vector2(0.5f, 1f), new Vector2(0, 0), new Vector2(150, 150), new Vector2(0.5f, 1f));
        var image = disc.GameObject.AddComponent<Image>();
        // The texture is pure white, so the colour set on the image decides what is seen and
        // DailyRewards can tint the same disc between its From and To colours.
        image.Texture = Disc(96);
        image.Color = BadgeGold;
        Label(world, "Sign", disc.Transform, "$", 90, new Color(0.35f, 0.22f, 0.02f, 1f), TextAnchor.MiddleCenter);
        Label(world, "Caption", badge.Transform, new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(300, 50), ("Daily reward", "Premio diario"), 32, LightText, TextAnchor.MiddleCenter);
        // The badge takes the taps; the component on it is the menu's daily-reward service.
        disc.GameObject.AddComponent(new DailyRewards
        {
            Ima = image,
            From = new Color(0.62f, 0.6f, 0.55f, 1f),
            To = BadgeGold,
        });
    }

    /// <summary>
    /// Holds one disc, the last size asked for. A request for another size draws a new texture and
    /// replaces this entry.
    /// </summary>
    static Texture2D? disc;

    /// <summary>A white disc with a soft rim, for round badges.</summary>
    static Texture2D Disc(int size)
    {
        if (disc is { } cached && cached.Width == size)
            return cached;
        var t = new Texture2D(size, size) { Name = "Disc", FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distance from the pixel's centre, hence the half added to x and y, to the middle
                // of the texture; without it the disc would sit half a pixel off centre.
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
                // Opacity falls from 1 to 0 over the last pixel of the radius. With size 96 the
                // radius is 48: a distance of 47 or less is opaque, 47.5 gives 0.5, and 48 or more
                // is clear.
                t.SetPixel(x, y, new Color(1f, 1f, 1f, Math.Clamp(r - d, 0f, 1f)));
            }
        t.Apply();
        return disc = t;
    }

    // ---- The scene menu ---------------------------------------------------------------------

    /// <summary>The playable scenes: the range always, the tutorial once it is built.</summary>
    static List<SceneData> Scenes(World world)
    {
        // Pick returns the finished string for the current language, so the name stays as it was
        // when the list was made. The range comes first in the list.
        var list = new List<SceneData> { new() { DisplayName = UI_Text_Translator.Pick("Shooting Range · 100–1500 m", "Campo de tiro · 100–1500 m"), SceneName = RangeScene.Name, texture2d = RangePicture() } };
        // Checked when the scene menu is built, so a tutorial scene registered later appears once
        // the screen is built again.
        if (world.Scenes.Has(TutorialScene))
            list.Add(new SceneData { DisplayName = "Tutorial", SceneName = TutorialScene, texture2d = RangePicture() });
        return list;
    }

    static GameObject BuildSceneSelection(World world)
    {
        var root = VeiledPage(world, SceneSelectionName, ("Choose a range", "Elige un campo de tiro"));

        var list = Placed(world, "Scenes", root.Transform, Middle, new Vector2(0, 20), new Vector2(1500, 460));
        var layout = Row(list, 40, expand: true);
        // Overrides the expansion asked for in Row, so tiles keep their own 600 by 440 size
        // instead of being stretched. Two tiles and the gap of 40 take 1240 of the 1500 width;
        // three would need 1880.
        layout.ChildForceExpandWidth = false;
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        // The tile's template is looked up here, so it must be registered before this screen is
        // built.
        list.GameObject.AddComponent(new AvailableScenes { Always = Scenes(world), SceneObject = world.Templates.Get(SceneTileName) });

        BackToGameMenu(world, root);
        return root;
    }

    static GameObject BuildSceneTile(World world)
    {
        // Has no parent and no canvas of its own: a tile is meant to be placed under a screen that
        // has one.
        var rt = Node(world, SceneTileName, null);
        rt.SizeDelta = new Vector2(600, 440);
        rt.GameObject.AddComponent<Image>().Color = PanelColor;
        var picture = Placed(world, "Picture", rt.Transform, new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(560, 320), new Vector2(0.5f, 1f));
        var image = picture.GameObject.AddComponent<RawImage>();
        // Lets taps pass through the picture to the tile's background image beneath it.
        image.RaycastTarget = false;
        var name = Label(world, "Name", rt.Transform, new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(560, 70), "", 40, LightText, TextAnchor.MiddleCenter, FontStyle.Bold);
        ShrinkToFit(name, 20);
        // Lies 30 in from the tile's top right corner while the picture starts 20 in, so the cost
        // is written over the picture. It and the name are blank until OneScene, which holds
        // references to both, fills them.
        var cost = Label(world, "Cost", rt.Transform, TopRight, new Vector2(-30, -30), new Vector2(160, 40), "", 30, BadgeGold, TextAnchor.MiddleRight, pivot: TopRight);
        rt.GameObject.AddComponent(new OneScene { Ima = image, SceneName = name, Cost = cost });
        return rt.GameObject;
    }

    static Texture2D? rangePicture;

    /// <summary>The range tile's picture: sky, the berm, the lane and a row of steel plates, drawn by pixel.</summary>
    static Texture2D RangePicture()
    {
        if (rangePicture is not null)
            return rangePicture;
        const int w = 224, h = 128;
        var t = new Texture2D(w, h) { Name = "Range Tile", FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        // The fixed seed gives the grass the same grain on each run. One number is drawn per
        // ground pixel in row order, so an extra draw would change the pattern.
        var rng = new XorShiftRandom(77);
        // Integer arithmetic: 128 * 55 / 100 is 70. Rows 0 to 70 are ground, 71 to 78 the berm and
        // 79 to 127 the sky.
        int horizon = h * 55 / 100;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Rows run bottom-up: y = 0 is the bottom of the picture.
                Color c;
                if (y > horizon + 8)
                {
                    // Height within the sky, from about 0.16 at row 79 to 0.98 at row 127; it
                    // darkens the colour towards the top.
                    float s = (float)(y - horizon) / (h - horizon);
                    c = new Color(0.55f - 0.25f * s, 0.70f - 0.22f * s, 0.88f - 0.06f * s);
                }
                else if (y > horizon)
                    c = new Color(0.42f, 0.33f, 0.22f);
                else
                {
                    float n = 0.9f + 0.1f * rng.NextFloat();
                    // The lane narrows towards the horizon to suggest depth: its half width is 69
                    // at the bottom row, covering x from 44 to 180, and 6 at row 70.
                    bool lane = MathF.Abs(x - w / 2f) < 6f + (horizon - y) * 0.9f;
                    c = lane ? new Color(0.50f * n, 0.66f * n, 0.32f * n) : new Color(0.34f * n, 0.50f * n, 0.22f * n);
                }
                t.SetPixel(x, y, c);
            }
        // Plates on posts in front of the berm, smaller with distance.
        for (int i = 0; i < 5; i++)
        {
            // Integer division makes the radii 5, 5, 4, 4, 3 while the centres step right and
            // down, from (40, 73) to (184, 69). Nothing here clips to the texture, so new values
            // must keep plates and posts inside 224 by 128.
            int cx = 40 + i * 36, cy = horizon + 3 - i, r = 5 - i / 2;
            for (int y = -r; y <= r; y++)
                for (int x = -r; x <= r; x++)
                    if (x * x + y * y <= r * r)
                        t.SetPixel(cx + x, cy + y, i % 2 == 0 ? new Color(0.95f, 0.55f, 0.1f) : new Color(0.9f, 0.9f, 0.88f));
            // The post fills the six rows just below the plate, rows 62 to 67 for the first one.
            for (int y = cy - r - 6; y < cy - r; y++)
                t.SetPixel(cx, y, new Color(0.3f, 0.22f, 0.14f));
        }
        t.Apply();
        return rangePicture = t;
    }

    // ---- Pause and credits ------------------------------------------------------------------

    static GameObject BuildPauseMenu(World world)
    {
        var canvas = FrontendTemplates.NewCanvas(world, PauseMenuName, 35);
        var root = canvas.GameObject;
        // Added before the buttons because their click handlers are bound to this instance's
        // Resume and Menu methods.
        var pause = root.AddComponent<PauseMenu>();
        // The shade takes every tap, so nothing behind the pause screen is pressed.
        Backing(world, "Shade", root.Transform, Veil);
        var panel = Placed(world, "Panel", root.Transform, Middle, Vector2.Zero, new Vector2(720, 620));
        panel.GameObject.AddComponent<Image>().Color = PanelColor;
        Label(world, "Title", panel.Transform, new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(640, 100), ("Paused", "Pausa"), 72, LightText, TextAnchor.MiddleCenter, FontStyle.Bold);
        // Three buttons of 100 and two gaps of 24 make 348; keep the counts in step with the
        // buttons below.
        var column = Placed(world, "Buttons", panel.Transform, Middle, new Vector2(0, -70), new Vector2(520, 3 * 100 + 2 * 24));
        Column(column, 24, TextAnchor.UpperCenter);
        var size = new Vector2(520, 100);
        var resume = NewButton(world, "Resume", column.Transform, ("Resume", "Continuar"), 46, size, out _, pause.Resume, 20, size);
        // The back key resumes, as the device's back button would.
        BackKeyPresses(resume.GameObject, resume);
        NewButton(world, "Menu", column.Transform, ("Menu", "Menú"), 46, size, out _, pause.Menu, 20, size);
        // Made without the back key, unlike Exit on the main menu, because Resume owns that key
        // here.
        HubButton(world, "Exit", column.Transform, ("Exit", "Salir"), CanvasSwitcher.GoToOption.ExitGame, root, size);
        return root;
    }

    /// <summary>
    /// Joined with line breaks into one label, so an empty string shows as a blank line. The
    /// Spanish list is joined separately and is not matched to this one by index, so a new credit
    /// has to be added to both.
    /// </summary>
    static readonly string[] CreditLines =
    [
        "Long Range",
        "A game of long-range precision rifle shooting",
        "",
        "Game design, ballistics, code and sound: the Long Range team",
        "Built with .NET, Raylib-cs and Jitter2",
        "Music made in code for this game",
    ];

    static readonly string[] SpanishCreditLines =
    [
        "Long Range",
        "Un juego de tiro de precisión a larga distancia",
        "",
        "Diseño, balística, código y sonido: el equipo de Long Range",
        "Hecho con .NET, Raylib-cs y Jitter2",
        "Música creada en código para este juego",
    ];

    static GameObject BuildCredits(World world)
    {
        var root = VeiledPage(world, CreditsName, ("Credits", "Créditos"));
        var text = Label(world, "Lines", root.Transform, Middle, new Vector2(0, 20), new Vector2(1500, 520),
            (string.Join("\n", CreditLines), string.Join("\n", SpanishCreditLines)), 44, SoftText, TextAnchor.MiddleCenter);
        // Six lines at size 44 with this spacing come to roughly 343 of the label's 520 height,
        // which leaves room for about three more.
        text.LineSpacing = 1.3f;
        BackToGameMenu(world, root);
        return root;
    }
}
