using Game.Ballistics;
using Game.frontend;
using Game.shooting;
using static Game.content.ScreenBuilder;
using static Game.content.ScreenTheme;

namespace Game.content;

/// <summary>
/// The gameplay screens, template "Gameplay_Canvases": the scope's reticle, the naked-eye centre
/// mark, the fire button, the zoom bar with its label, the bullets and reward labels, the range
/// finder, the eye/scope and bullet-camera toggles, the hit flash and the distance labels. Building
/// it wires the scene's scope view and shooter to its objects.
/// </summary>
public static class GameplayCanvases
{
    /// <summary>The template's name.</summary>
    public const string TemplateName = "Gameplay_Canvases";

    // The gameplay screen's own see-through panels and warmer text over the view.
    static readonly Color HudPanel = new(0.06f, 0.07f, 0.09f, 0.6f);
    static readonly Color HudText = new(0.96f, 0.96f, 0.94f, 1f);
    static readonly Color ReticleColor = new(0.02f, 0.02f, 0.02f, 1f);
    static readonly Color ToggleColor = new(0.92f, 0.92f, 0.92f, 0.9f);

    /// <summary>Registers the template with <paramref name="world"/>.</summary>
    public static void Register(World world) => world.Templates.Register(TemplateName, Build);

    /// <summary>Builds one gameplay screen tree.</summary>
    public static GameObject Build(World world)
    {
        // Scaled by the window's height, so the scope's circle keeps its size on any width; the view
        // under it takes the wheel, drags and keys.
        var canvas = FrontendTemplates.NewCanvas(world, TemplateName, 5, coversView: false, matchWidthOrHeight: 1f);
        var root = canvas.GameObject;
        var rootRect = canvas.RectTransform;

        // The scope's reticle: a fine cross with heavy outer posts, a red centre dot.
        var scopeRoot = Stretch(world, "Scope", rootRect.Transform);
        var reticle = Placed(world, "Reticle", scopeRoot.Transform, Middle, Vector2.Zero, new Vector2(1080f, 1080f));
        Bar(world, reticle, "Horizontal", new Vector2(1080f, 2f));
        Bar(world, reticle, "Vertical", new Vector2(2f, 1080f));
        Bar(world, reticle, "Post Left", new Vector2(330f, 10f), new Vector2(-375f, 0f));
        Bar(world, reticle, "Post Right", new Vector2(330f, 10f), new Vector2(375f, 0f));
        Bar(world, reticle, "Post Bottom", new Vector2(10f, 330f), new Vector2(0f, -375f));
        Bar(world, reticle, "Post Top", new Vector2(10f, 330f), new Vector2(0f, 375f));
        for (int i = 1; i <= 5; i++)
        {
            // Hold-over ticks below the centre and windage ticks either side.
            float s = i * 36f;
            Bar(world, reticle, "Tick Down " + i, new Vector2(i % 5 == 0 ? 28f : 16f, 2f), new Vector2(0f, -s));
            Bar(world, reticle, "Tick Left " + i, new Vector2(2f, i % 5 == 0 ? 28f : 16f), new Vector2(-s, 0f));
            Bar(world, reticle, "Tick Right " + i, new Vector2(2f, i % 5 == 0 ? 28f : 16f), new Vector2(s, 0f));
        }
        var dot = Placed(world, "Centre Dot", scopeRoot.Transform, Middle, Vector2.Zero, new Vector2(7f, 7f));
        var dotImage = dot.GameObject.AddComponent<Image>();
        dotImage.Texture = Disc(32);
        dotImage.Color = new Color(0.95f, 0.1f, 0.05f, 1f);
        dotImage.RaycastTarget = false;

        var middle = Placed(world, "Middle Point", rootRect.Transform, Middle, Vector2.Zero, new Vector2(10f, 10f));
        var middleImage = middle.GameObject.AddComponent<Image>();
        middleImage.Texture = Disc(32);
        middleImage.Color = new Color(1f, 1f, 1f, 0.85f);
        middleImage.RaycastTarget = false;

        // The look controls: a floating stick on each half of the screen (the left one also takes the
        // arrow keys) and the gyroscope, whose desktop stand-in is the mouse moved with the right button.
        // The sticks draw nothing, and a press that starts over a button is the button's.
        var controller = Stretch(world, "Controller", rootRect.Transform);
        AddStick(world, controller, "Left Stick", left: true);
        AddStick(world, controller, "Right Stick", left: false);
        var gyro = world.CreateObject("Gyroscope", controller.Transform);
        gyro.AddComponent(new GyroJoystick { PointerStandIn = true });

        // The controls.
        var buttons = Stretch(world, "Buttons", rootRect.Transform);
        var readout = Placed(world, "Round Panel", buttons.Transform, new Vector2(0f, 1f), new Vector2(170f, -70f), new Vector2(300f, 100f));
        Panel(readout, HudPanel);
        Label(world, "Bullets Caption", readout.Transform, Middle, new Vector2(-10f, 22f), new Vector2(260f, 44f), ("Bullets", "Balas"), 34, HudText, TextAnchor.MiddleLeft);
        Label(world, "Reward Caption", readout.Transform, Middle, new Vector2(-10f, -22f), new Vector2(260f, 44f), ("Reward", "Premio"), 34, HudText, TextAnchor.MiddleLeft);
        var bulletsText = Label(world, "Bullets", readout.Transform, Middle, new Vector2(-10f, 22f), new Vector2(260f, 44f), "", 34, HudText, TextAnchor.MiddleRight);
        // The reward's box starts where its caption ends, and a long sum ("11.37 $ (1.13x )")
        // shrinks to fit it instead of running over the caption.
        var rewardText = Label(world, "Reward", readout.Transform, Middle, new Vector2(50f, -22f), new Vector2(140f, 44f), "", 34, HudText, TextAnchor.MiddleRight);
        ShrinkToFit(rewardText, 14);
        readout.GameObject.AddComponent<BulletsLeft>().BulletsText = bulletsText;
        readout.GameObject.AddComponent<LastReward>().RewardText = rewardText;

        // The range finder's readout, over the scope in the modes that offer one.
        // It sits on the dark surround left of the scope's circle.
        var rangerPanel = Placed(world, "Ranger", scopeRoot.Transform, new Vector2(0f, 0f), new Vector2(200f, 160f), new Vector2(320f, 56f));
        var rangerText = Label(world, "Ranger Text", rangerPanel.Transform, Middle, Vector2.Zero, new Vector2(300f, 50f), "", 34, HudText, TextAnchor.MiddleCenter);
        var ranger = buttons.GameObject.AddComponent<AssistedRanger>();
        ranger.Ranger = rangerText;
        ranger.MainCamera = world.Rendering.MainCamera?.Transform;

        // The fire button is laid out at the size that the stored control size (1.2 by default) scales
        // up to 230 pixels. It grows and shrinks about its bottom right corner, which stays 75 by 55
        // units in from the window's corner, so at every control size it stays whole on the screen.
        const float FireSide = 230f / 1.2f;
        var fire = Placed(world, "Fire Button", buttons.Transform, new Vector2(1f, 0f), new Vector2(-75f, 55f), new Vector2(FireSide, FireSide), new Vector2(1f, 0f));
        fire.GameObject.AddComponent<ControlSizer>();
        var fireImage = fire.GameObject.AddComponent<Image>();
        fireImage.Texture = Disc(128);
        fireImage.Color = new Color(0.82f, 0.12f, 0.08f, 0.85f);
        fire.GameObject.AddComponent<Ballistic_ShootButton>();
        Label(world, "Caption", fire.Transform, Middle, Vector2.Zero, new Vector2(FireSide, 67f), ("FIRE", "FUEGO"), 40, HudText, TextAnchor.MiddleCenter, FontStyle.Bold);

        var zoomPanel = Placed(world, "Zoom", buttons.Transform, new Vector2(1f, 0.5f), new Vector2(-80f, -20f), new Vector2(90f, 560f));
        var zoomTrack = Placed(world, "Zoom Bar", zoomPanel.Transform, Middle, new Vector2(0f, -30f), new Vector2(56f, 480f));
        var trackImage = zoomTrack.GameObject.AddComponent<Image>();
        trackImage.Color = HudPanel;
        var slide = Stretch(world, "Sliding Area", zoomTrack.Transform);
        var handle = Stretch(world, "Handle", slide.Transform);
        var handleImage = handle.GameObject.AddComponent<Image>();
        handleImage.Color = ToggleColor;
        var bar = zoomTrack.GameObject.AddComponent<Scrollbar>();
        bar.Direction = SliderDirection.BottomToTop;
        bar.HandleRect = handle;
        bar.TargetGraphic = handleImage;
        bar.Size = 0.1f;
        var zoomLabel = Label(world, "Zoom Label", zoomPanel.Transform, Middle, new Vector2(0f, 255f), new Vector2(160f, 44f), "", 34, HudText, TextAnchor.MiddleCenter);
        zoomLabel.GameObject.AddComponent<ZoomText>().ZoomLabel = zoomLabel;
        var zoom = zoomTrack.GameObject.AddComponent<Ballistic_ZoomControl>();
        zoom.Scroll = bar;
        var zoomHider = buttons.GameObject.AddComponent<ZoomHider>();
        zoomHider.Disable = [zoomPanel.GameObject];

        // The view toggle carries an eye: the tutorial asks for "the EYE icon".
        var eye = Toggle(world, buttons, "Eye Scope Button", ("SCOPE", "MIRA"), new Vector2(-130f, -60f), withEye: true);
        var eyeSwitch = eye.GameObject.AddComponent<EyeScopeSwitcher>();
        eyeSwitch.Image = eye;
        eyeSwitch.White = ToggleColor;
        eyeSwitch.Red = new Color(0.86f, 0.2f, 0.12f, 0.95f);
        var cam = Toggle(world, buttons, "Bullet Cam Button", ("BULLET CAM", "CÁMARA BALA"), new Vector2(-130f, -150f));
        var camSwitch = cam.GameObject.AddComponent<BulletCamSwitcher>();
        camSwitch.Image = cam;
        camSwitch.White = ToggleColor;
        camSwitch.Red = new Color(0.86f, 0.2f, 0.12f, 0.95f);

        var tools = AddBallisticTools(world, buttons);

        var hint = Label(world, "Hint", buttons.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(1300f, 36f),
            ("Drag, arrows or right button to aim · wheel zooms · Space or FIRE shoots · Esc pauses",
             "Arrastra, flechas o botón derecho para apuntar · la rueda hace zoom · Espacio o FUEGO dispara · Esc pausa"), 24,
            new Color(1f, 1f, 1f, 0.75f), TextAnchor.MiddleCenter);
        ShrinkToFit(hint, 16);

        // Pause, left of the view toggles; the back key presses it too. It shows a stop square: the
        // tutorial sends the player to "the STOP icon" to leave the round.
        var pause = Placed(world, "Pause Button", buttons.Transform, new Vector2(1f, 1f), new Vector2(-320f, -60f), new Vector2(110f, 80f));
        pause.GameObject.AddComponent<Image>().Color = HudPanel;
        Panel(Placed(world, "Stop Icon", pause.Transform, Middle, Vector2.Zero, new Vector2(34f, 34f)), HudText);
        pause.GameObject.AddComponent(new Game.frontend.CanvasSwitcher { GoTo = Game.frontend.CanvasSwitcher.GoToOption.GamePause, Root = root, BackButton = true });
        // The tutorial's STOP: the pause screen leads out of the round.
        var stopGlow = TutorialGlows.Frame(world, pause, pause.SizeDelta);

        // The hit flash follows a hit on the screen for a few frames.
        var flash = Placed(world, "Hit Flash", rootRect.Transform, Middle, Vector2.Zero, new Vector2(26f, 26f));
        var flashImage = flash.GameObject.AddComponent<Image>();
        flashImage.Texture = Disc(32);
        flashImage.RaycastTarget = false;
        var marker = root.AddComponent<HitMarker>();
        marker.Marker = flashImage;
        flashImage.Color = marker.MarkerColorOut;

        var hitMarkers = RoundScreens.AddHitMarkers(world, rootRect.Transform);
        // The tutorial's distance labels over the target it asks for (empty outside the tutorial).
        hitMarkers.GameObject.AddComponent(new TargetDisplay { MarkerTemplate = world.Templates.Get(RoundScreens.MarkerName) });
        var highlights = AddTutorialHighlights(world, buttons, eye, cam);
        highlights.Stop = stopGlow;
        highlights.Calculator = tools.Calculator;
        highlights.BallisticTable = tools.BallisticTable;
        highlights.Calculator2 = tools.RangeCalculator;

        Wire(world, marker, reticle, dot, middle.GameObject, rangerPanel.GameObject, scopeRoot.GameObject, buttons.GameObject, controller.GameObject);
        return root;
    }

    // The scope view and the shooter of the scene take this screen's objects.
    static void Wire(World world, HitMarker marker, RectTransform reticle, RectTransform dot, GameObject middle, GameObject ranger, GameObject scope, GameObject buttons, GameObject controller)
    {
        marker.cam = world.Rendering.MainCamera;
        if (world.FindFirst<SingularScopeScript>() is { } view)
        {
            view.BaseReticle2 = reticle.Transform;
            view.BaseReticle3 = dot.Transform;
            // A scene with a built reticle shows that one in the scope view instead of the drawn cross.
            if (world.FindFirst<ReticleCreatorTestv2>(true) is { } built)
            {
                reticle.GameObject.SetActive(false);
                dot.GameObject.SetActive(false);
                view.BaseReticle2 = built.Transform;
                view.BaseReticle3 = null;
            }
            view.MiddlePoint = middle;
            view.Ranger = ranger;
            marker.cam ??= view.LookCamera;
        }
        if (world.FindFirst<SimulateBullet>() is { } shooter)
        {
            shooter.Scope = scope;
            shooter.Buttons = buttons;
            shooter.Controller = controller;
        }
    }

    // Pulsing frames behind the view toggles that the tutorial asks the player to tap; the manager
    // switches itself off outside the tutorial.
    static TutorialButtonManager AddTutorialHighlights(World world, RectTransform buttons, Image eye, Image cam)
    {
        var layer = Stretch(world, "Tutorial Highlights", buttons.Transform);
        layer.Transform.SetSiblingIndex(0);
        Image Glow(Image over)
        {
            var source = over.GameObject.GetComponent<RectTransform>()!;
            var rt = Placed(world, over.Name + " Glow", layer.Transform, source.AnchorMin, source.AnchoredPosition, source.SizeDelta + new Vector2(24f, 24f));
            var image = rt.GameObject.AddComponent<Image>();
            image.RaycastTarget = false;
            rt.GameObject.AddComponent(new TutorialButtonColor { Ima = image, From = new Color(0.1f, 0.3f, 0.1f, 0.6f), To = new Color(0.2f, 1f, 0.2f, 1f) });
            image.IsEnabled = false;
            return image;
        }
        return layer.GameObject.AddComponent(new TutorialButtonManager { Eye = Glow(eye), BulletCam = Glow(cam) });
    }

    // A stick with an invisible base and knob: on the desktop the pointer itself shows where it is.
    static void AddStick(World world, RectTransform parent, string name, bool left)
    {
        var o = Placed(world, name, parent.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero).GameObject;
        var outside = Placed(world, "Base", o.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero).GameObject;
        var inside = Placed(world, "Knob", o.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero).GameObject;
        o.AddComponent(new NewJoystick { Inside = inside, Outside = outside, Left = left, ArrowKeys = left });
    }

    /// <summary>
    /// The ballistic tools: the scope calculator's button (not in the modes played
    /// with tables), the ballistic table's and the range calculator's buttons, the simulation set-up's
    /// (only in a simulation round), and the windage and elevation steppers that dial the turrets between calculator
    /// visits. Gives the tutorial's frames around the three tool buttons.
    /// </summary>
    static (Image Calculator, Image BallisticTable, Image RangeCalculator) AddBallisticTools(World world, RectTransform buttons)
    {
        // A column that closes up when the calculator's button hides itself.
        var tools = Placed(world, "Tools", buttons.Transform, new Vector2(0f, 1f), new Vector2(170f, -133f), new Vector2(300f, 304f), new Vector2(0.5f, 1f));
        Column(tools, 16f);
        var calculator = ToolButton(world, tools, "Calculator Button", ("CALCULATOR", "CALCULADORA"), () => world.Instantiate(RangeSetup.TemplateName));
        calculator.GameObject.AddComponent<ScopeSetupHider>();
        var table = ToolButton(world, tools, "Ballistic Table Button", ("BALLISTIC TABLE", "TABLA BALÍSTICA"), () => RangeSetup_RealisticV1.Create());
        var ranging = ToolButton(world, tools, "Range Calculator Button", ("RANGE CALCULATOR", "CALC. DE DISTANCIA"), () => world.Instantiate(RangeCalculatorTemplate.TemplateName));
        // In a simulation round the set-up opens again over the round (the hub's Simulation target).
        var setup = ToolButton(world, tools, "Simulation Setup Button", ("SET-UP", "CONFIGURACIÓN"), Game.frontend.CanvasSwitcher.GoToSimulation);
        setup.GameObject.AddComponent<SimulationHider>();
        var size = new Vector2(300f, 64f);
        var glows = (Glow(calculator), Glow(table), Glow(ranging));
        Image Glow(Button b) => TutorialGlows.Frame(world, b.GetComponent<RectTransform>()!, size);

        AddCompass(world, buttons);

        var turrets = Placed(world, "Turrets", buttons.Transform, new Vector2(0f, 0f), new Vector2(170f, 345f), new Vector2(320f, 250f));
        var follower = new RangeSetupFollower
        {
            Windage = Steppers.Build(world, turrets.Transform, "Windage", ("Windage", "Deriva"), new Vector2(0f, 62f), 300f, 60f, 30),
            Elevation = Steppers.Build(world, turrets.Transform, "Elevation", ("Elevation", "Elevación"), new Vector2(0f, -62f), 300f, 60f, 30),
        };
        turrets.GameObject.AddComponent(follower);
        return glows;
    }

    /// <summary>
    /// The wind compass on the right beside the zoom bar (its letters ring the disc, the readout sits
    /// under it and rises above the finger while dragging), and the inclination readout under the view
    /// toggles.
    /// </summary>
    static void AddCompass(World world, RectTransform buttons)
    {
        var area = Placed(world, "Wind Compass", buttons.Transform, new Vector2(1f, 1f), new Vector2(-300f, -470f), new Vector2(150f, 150f));
        var disc = area.GameObject.AddComponent<Image>();
        disc.Texture = Disc(128);
        disc.Color = HudPanel;
        var ring = Placed(world, "Ring", area.Transform, Middle, Vector2.Zero, new Vector2(146f, 146f));
        Panel(ring, new Color(1f, 1f, 1f, 0.12f)).Texture = Ring(128, 0.06f);

        var notch = Placed(world, "North Notch", area.Transform, Middle, Vector2.Zero, new Vector2(150f, 150f));
        var notchMark = Placed(world, "Mark", notch.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(6f, 16f));
        Panel(notchMark, new Color(0.95f, 0.25f, 0.15f, 1f));

        // Both pieces point up the screen at zero rotation: the needle shows where the wind blows, the
        // fan under it widens with the wind's strength.
        var fan = Placed(world, "Arrow Strength", area.Transform, Middle, Vector2.Zero, new Vector2(20f, 64f), new Vector2(0.5f, 0f));
        var fanImage = Panel(fan, new Color(WindColor.R, WindColor.G, WindColor.B, 0.45f));
        fanImage.Texture = ScopeCalculatorTemplate.Triangle(64, up: true);
        var needle = Placed(world, "Arrow", area.Transform, Middle, Vector2.Zero, new Vector2(4f, 62f), new Vector2(0.5f, 0f));
        Panel(needle, WindColor);
        var head = Placed(world, "Head", needle.Transform, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(22f, 22f));
        Panel(head, WindColor).Texture = ScopeCalculatorTemplate.Triangle(64, up: true);

        var readout = Placed(world, "Wind Readout", buttons.Transform, new Vector2(1f, 1f), new Vector2(-300f, -650f), new Vector2(150f, 110f));
        Panel(readout, HudPanel);
        var label = Label(world, "Text", readout.Transform, "", 26, HudText, TextAnchor.MiddleCenter);

        var compass = new WindSpeedControlCanvas
        {
            windInput = area,
            FontSize = 24f,
            DistMultiplierCardinal = 0.62f,
            NorthNotch = notch,
            ArrowPart1 = fan,
            ArrowPart2 = needle,
            DegreesLabel = label,
            WindSetuper = readout,
            OffsetForDragging = new Vector2(0f, 60f),
        };
        area.GameObject.AddComponent(compass);

        var cosine = Placed(world, "Inclination", buttons.Transform, new Vector2(1f, 1f), new Vector2(-130f, -240f), new Vector2(220f, 56f));
        Panel(cosine, HudPanel);
        var cosineText = Label(world, "Text", cosine.Transform, "", 34, HudText, TextAnchor.MiddleCenter);
        cosine.GameObject.AddComponent(new VerticalCosine { VerticalCosineText = cosineText });
    }

    /// <summary>A white ring of relative <paramref name="thickness"/> on a transparent square.</summary>
    static Texture2D Ring(int size, float thickness)
    {
        var t = new Texture2D(size, size) { Name = "Ring", FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        float r = size * 0.5f, inner = r * (1f - 2f * thickness);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(r - d, 0f, 1f) * Math.Clamp(d - inner, 0f, 1f);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        }
        t.Apply();
        return t;
    }

    static Button ToolButton(World world, RectTransform column, string name, Words caption, Action onClick)
    {
        var button = NewButton(world, name, column.Transform, caption, 28, new Vector2(300f, 64f), out var label, onClick, bestFitMin: 18);
        label.FontStyle = FontStyle.Bold;
        button.GetComponent<Image>()!.Color = ToggleColor;
        return button;
    }

    static void Bar(World world, RectTransform parent, string name, Vector2 size, Vector2 position = default)
        => Panel(Placed(world, name, parent.Transform, Middle, position, size), ReticleColor);

    static Image Toggle(World world, RectTransform parent, string name, Words caption, Vector2 position, bool withEye = false)
    {
        var rt = Placed(world, name, parent.Transform, new Vector2(1f, 1f), position, new Vector2(220f, 70f));
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = ToggleColor;
        float iconWidth = withEye ? 56f : 0f;
        if (withEye)
            Panel(Placed(world, "Eye Icon", rt.Transform, new Vector2(0f, 0.5f), new Vector2(12f + iconWidth / 2f, 0f), new Vector2(iconWidth, 34f)), DarkText).Texture = Eye();
        var label = Label(world, "Caption", rt.Transform, Middle, new Vector2(iconWidth / 2f, 0f), new Vector2(210f - iconWidth, 70f), caption, 28, DarkText, TextAnchor.MiddleCenter, FontStyle.Bold);
        ShrinkToFit(label, 16);
        return img;
    }

    static Texture2D? eye;

    /// <summary>An eye drawn in white on a transparent 64 × 40 texture: the lids' almond outline, the iris and the pupil.</summary>
    internal static Texture2D Eye()
    {
        if (eye is not null)
            return eye;
        const int w = 64, h = 40;
        var t = new Texture2D(w, h) { Name = "Eye", FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        // The almond is where two discs overlap, one centred above the eye and one below.
        float cx = w / 2f, cy = h / 2f, lid = 34f, offset = 22f;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float px = x + 0.5f - cx, py = y + 0.5f - cy;
                float upper = lid - MathF.Sqrt(px * px + (py - offset) * (py - offset));
                float lower = lid - MathF.Sqrt(px * px + (py + offset) * (py + offset));
                float inside = MathF.Min(upper, lower);
                float r = MathF.Sqrt(px * px + py * py);
                // The outline of the lids, 3 pixels wide, then the iris ring and the pupil inside it.
                float outline = Math.Clamp(inside + 0.5f, 0f, 1f) * Math.Clamp(3.5f - inside, 0f, 1f);
                float iris = Math.Clamp(11.5f - r, 0f, 1f) * Math.Clamp(r - 6.5f, 0f, 1f) + Math.Clamp(4.5f - r, 0f, 1f);
                float a = Math.Clamp(outline + iris * Math.Clamp(inside + 0.5f, 0f, 1f), 0f, 1f);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        }
        t.Apply();
        return eye = t;
    }

    /// <summary>A white disc with a soft edge on a transparent square, for round buttons and dots.</summary>
    public static Texture2D Disc(int size)
    {
        var t = new Texture2D(size, size) { Name = "Disc", FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                float a = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        }
        t.Apply();
        return t;
    }
}
