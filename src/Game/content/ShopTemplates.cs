/*
 * Builds the object trees for two shops, a gear check popup and a fortune wheel, and registers
 * each builder under a template name. Both shops go through ShopFrame, which lays out a choices
 * column and a statistics panel; Choice and Stat then cut those areas into equal rows. Each
 * builder hands the created controls to a script object through its fields and attaches that
 * object once they are set. The builders only create and connect controls: drop-downs and values
 * start empty, for the scripts to fill. The wheel also keeps a static slice counter, which picks
 * the colour of each slice.
 */
using Engine.Audio;
using Game.frontend;
using static Game.content.ScreenBuilder;
using static Game.content.ScreenTheme;

namespace Game.content;

/// <summary>
/// The shops' screens: the gun shop ("GunShop"), the ammunition shop ("AmmoShop"), the gear check
/// popup ("GearCheck") and the fortune wheel ("FortuneWheel"). Choices sit on the left as captioned
/// drop-downs, the live statistics on the right, the buy and back buttons along the bottom.
/// </summary>
public static class ShopTemplates
{
    static readonly Color FieldColor = new(0.93f, 0.93f, 0.93f, 1f);
    static readonly Color CaptionColor = new(0.7f, 0.72f, 0.75f, 1f);

    // The words the shops and the gear check share.
    static readonly Words Caliber = ("Caliber", "Calibre"), Action = ("Action", "Acción"), Scope = ("Scope", "Mira"), Barrel = ("Barrel", "Cañón"),
        Accuracy = ("Accuracy", "Precisión"), Stability = ("Stability", "Estabilidad"), MuzzleSpeed = ("Muzzle speed", "Velocidad en boca"),
        BulletWeight = ("Bullet weight", "Peso de la bala"), Coefficient = ("Coefficient", "Coeficiente"), Material = ("Material", "Material"),
        Back = ("Back", "Volver"), Buy = ("Buy", "Comprar");

    /// <summary>Registers the four templates (before the front end's stand-ins, which fill only free names).</summary>
    public static void Register(World world)
    {
        // Only the build methods are handed over here; each returns the root object of a new tree
        // when it is called.
        world.Templates.Register("GunShop", BuildGunShop);
        world.Templates.Register("AmmoShop", BuildAmmoShop);
        // The name comes from the popup's own constant, which BuildGearCheck also gives to its
        // canvas, so the two cannot drift apart.
        world.Templates.Register(GearCheck.TemplateName, BuildGearCheck);
        world.Templates.Register("FortuneWheel", BuildWheel);
    }

    // A page with the money beside its title.
    static GameObject ShopPage(World world, string name, Words title)
    {
        var root = Page(world, name, title, 0.88f, 0.6f);
        Money(world, root.Transform, 0.62f, 0.97f, 48);
        return root;
    }

    /// <summary>
    /// Makes the page with its two areas. The choices column grows downward from 0.86 by 0.066 of
    /// the page height per row, so rows are equally tall in both shops: 4 rows end at 0.596, 9 rows
    /// at 0.266. The statistics panel has a fixed height whatever the row count. Pass the same
    /// count of rows to Choice, or the lines will not fill the column.
    /// </summary>
    static (GameObject Root, Transform Choices, Transform Stats) ShopFrame(World world, string name, Words title, int rows)
    {
        var root = ShopPage(world, name, title);
        var choices = Area(world, "Choices", root.Transform, 0.03f, 0.86f - rows * 0.066f, 0.5f, 0.86f);
        var stats = Area(world, "Stats", root.Transform, 0.53f, 0.2f, 0.97f, 0.86f);
        Panel(stats, SheetColor);
        return (root, choices.Transform, stats.Transform);
    }

    /// <summary>
    /// Adds one captioned drop-down to the choices column: the caption takes the left 30 percent of
    /// the line, the field the rest. Rows count from 0 at the top, and row must stay below rows or
    /// the line falls outside the column. The drop-down is returned without options.
    /// </summary>
    static Dropdown Choice(World world, Transform parent, int row, int rows, Words caption)
    {
        // Anchors run upward from the bottom, hence the subtraction from 1: row 1 of 4 spans 0.75
        // down to 0.5. The casts keep the division from being done in whole numbers, which would
        // give 0 for each row below the count.
        float top = 1f - row / (float)rows, bottom = 1f - (row + 1) / (float)rows;
        var line = Area(world, caption.English, parent, 0f, bottom, 1f, top);
        ShrinkToFit(Label(world, "Caption", Area(world, "CaptionArea", line.Transform, 0f, 0.1f, 0.3f, 0.9f).Transform, caption, 30, CaptionColor, TextAnchor.MiddleLeft), 16);
        var field = Area(world, "Dropdown", line.Transform, 0.3f, 0.1f, 1f, 0.9f);
        field.GameObject.AddComponent<Image>().Color = FieldColor;
        var dropdown = field.GameObject.AddComponent<Dropdown>();
        var text = Label(world, "Label", field.Transform, "", 28, DarkText, TextAnchor.MiddleLeft);
        text.RectTransform.Stretch(14, 0, 14, 0);
        ShrinkToFit(text, 16);
        // The drop-down writes the chosen option into this label, which is why the label is
        // created blank.
        dropdown.CaptionText = text;
        dropdown.MaxListHeight = 320f;
        return dropdown;
    }

    /// <summary>
    /// Adds one caption and value line to a statistics area and returns only the value's text,
    /// blank until the owning script writes to it. The rows argument must be the same for all lines
    /// of one area, or they overlap or leave gaps.
    /// </summary>
    static Text Stat(World world, Transform parent, int row, int rows, Words caption)
    {
        // Each line uses the middle 70 percent of its slot, leaving 15 percent free above and
        // below. Row 0 of 9 spans about 0.983 down to 0.906, and row 1 starts at about 0.872.
        float top = 1f - (row + 0.15f) / rows, bottom = 1f - (row + 0.85f) / rows;
        var line = Area(world, caption.English, parent, 0.04f, bottom, 0.96f, top);
        ShrinkToFit(Label(world, "Caption", Area(world, "CaptionArea", line.Transform, 0f, 0f, 0.34f, 1f).Transform, caption, 30, CaptionColor, TextAnchor.MiddleLeft), 16);
        var value = Label(world, "Value", Area(world, "ValueArea", line.Transform, 0.34f, 0f, 1f, 1f).Transform, "", 32, LightText, TextAnchor.MiddleLeft);
        ShrinkToFit(value, 16);
        return value;
    }

    // Back to the main menu, which the back key presses too.
    static void BackKeyButton(World world, GameObject root)
    {
        BackKeyPresses(root, BottomButton(world, root.Transform, "Back", Back, 0.03f, 0.25f, () => CanvasSwitcher.GoToGameMenu(root)));
    }

    /// <summary>
    /// Puts a button in the strip from 0.04 to 0.15 of the page height, below the lowest edge of
    /// the choices (0.266) and of the statistics (0.2). Only the horizontal span is chosen by the
    /// caller. A null onClick connects no action here; the shops do this for the buy button and
    /// keep it in their BuyButton field.
    /// </summary>
    static Button BottomButton(World world, Transform root, string name, Words caption, float x0, float x1, Action? onClick)
        => FillButton(world, name, Area(world, name + "Area", root, x0, 0.04f, x1, 0.15f), caption, 44, onClick, bestFitMin: 24);

    // ---- Gun shop --------------------------------------------------------------------------

    static GameObject BuildGunShop(World world)
    {
        // This count sets both the height of the column and the share of each line, so a new
        // drop-down needs a higher count as well as its own index.
        const int rows = 9;
        var (root, choices, stats) = ShopFrame(world, "GunShop", ("Gun Shop", "Armería"), rows);
        var shop = new GunShop
        {
            Calibers = Choice(world, choices, 0, rows, Caliber),
            Actions = Choice(world, choices, 1, rows, Action),
            BrandActions = Choice(world, choices, 2, rows, ("Action brand", "Marca de la acción")),
            Scopes = Choice(world, choices, 3, rows, Scope),
            BrandScopes = Choice(world, choices, 4, rows, ("Scope brand", "Marca de la mira")),
            BarrelMaterial = Choice(world, choices, 5, rows, Barrel),
            BarrelLenght = Choice(world, choices, 6, rows, ("Length", "Longitud")),
            BarrelTwist = Choice(world, choices, 7, rows, ("Twist", "Paso de estría")),
            BrandBarrels = Choice(world, choices, 8, rows, ("Barrel brand", "Marca del cañón")),
        };
        // Divides the fixed statistics panel and is independent of the number of choices, though
        // both are nine here.
        const int statRows = 9;
        shop.Stats_Caliber = Stat(world, stats, 0, statRows, Caliber);
        shop.Stats_Action = Stat(world, stats, 1, statRows, Action);
        shop.Stats_Scope = Stat(world, stats, 2, statRows, Scope);
        shop.Stats_Barrel = Stat(world, stats, 3, statRows, Barrel);
        shop.Stats_TotalWeight = Stat(world, stats, 4, statRows, ("Weight", "Peso"));
        shop.Stats_Accuracy = Stat(world, stats, 5, statRows, Accuracy);
        shop.Stats_SG_Miller = Stat(world, stats, 6, statRows, Stability);
        shop.Stats_ExpectedMuzzleVelocity = Stat(world, stats, 7, statRows, MuzzleSpeed);
        shop.Stats_Cost = Stat(world, stats, 8, statRows, ("Price", "Precio"));
        BackKeyButton(world, root);
        shop.BuyButton = BottomButton(world, root.Transform, "BuyButton", Buy, 0.75f, 0.97f, null);
        // Attached last, so the script already holds its drop-downs, value texts and buy button
        // when it joins the object.
        root.AddComponent(shop);
        return root;
    }

    // ---- Ammunition shop -------------------------------------------------------------------

    static GameObject BuildAmmoShop(World world)
    {
        const int rows = 4;
        var (root, choices, stats) = ShopFrame(world, "AmmoShop", ("Ammunition Shop", "Tienda de munición"), rows);
        var shop = new AmmoShop
        {
            Calibers = Choice(world, choices, 0, rows, Caliber),
            Brands = Choice(world, choices, 1, rows, ("Brand", "Marca")),
            Materials = Choice(world, choices, 2, rows, Material),
            Models = Choice(world, choices, 3, rows, ("Design", "Diseño")),
        };
        // Eight lines share the same panel height that the gun shop splits into nine, so each is
        // slightly taller here.
        const int statRows = 8;
        shop.Stats_Caliber = Stat(world, stats, 0, statRows, Caliber);
        shop.Stats_Material = Stat(world, stats, 1, statRows, Material);
        shop.Stats_Design = Stat(world, stats, 2, statRows, ("Design", "Diseño"));
        shop.Stats_Weight = Stat(world, stats, 3, statRows, BulletWeight);
        shop.Stats_Velocity = Stat(world, stats, 4, statRows, MuzzleSpeed);
        shop.Stats_Coefficient = Stat(world, stats, 5, statRows, Coefficient);
        shop.Stats_SG_Miller = Stat(world, stats, 6, statRows, Stability);
        shop.Stats_Cost = Stat(world, stats, 7, statRows, ("Price a round", "Precio por cartucho"));
        BackKeyButton(world, root);
        shop.BuyButton = BottomButton(world, root.Transform, "BuyButton", Buy, 0.75f, 0.97f, null);
        root.AddComponent(shop);
        return root;
    }

    // ---- Gear check ------------------------------------------------------------------------

    static GameObject BuildGearCheck(World world)
    {
        var canvas = FrontendTemplates.NewCanvas(world, GearCheck.TemplateName, 60);
        var root = canvas.GameObject;
        Backing(world, "Shade", root.Transform, ShadeColor);
        var panel = Placed(world, "Panel", root.Transform, Middle, Vector2.Zero, new Vector2(1400, 980));
        // The panel takes pointer hits itself, so a tap between its controls does not pass through
        // to what lies behind it.
        Panel(panel, PageColor).RaycastTarget = true;
        Label(world, "Title", Area(world, "TitleArea", panel.Transform, 0.04f, 0.9f, 0.96f, 0.98f).Transform, Words.Of(OptionText.GearStats), 52, LightText, TextAnchor.MiddleCenter);
        var stats = Area(world, "Stats", panel.Transform, 0.03f, 0.16f, 0.97f, 0.89f);
        const int rows = 12;
        // Created before the close button, because that button's action is the Close method of
        // this very object.
        var popup = new GearCheck
        {
            Stats_Caliber = Stat(world, stats.Transform, 0, rows, Caliber),
            Stats_Action = Stat(world, stats.Transform, 1, rows, Action),
            Stats_Scope = Stat(world, stats.Transform, 2, rows, Scope),
            Stats_Barrel = Stat(world, stats.Transform, 3, rows, Barrel),
            Stats_Weight = Stat(world, stats.Transform, 4, rows, ("Rifle weight", "Peso del rifle")),
            Stats_Accuracy = Stat(world, stats.Transform, 5, rows, Accuracy),
            Stats_Material = Stat(world, stats.Transform, 6, rows, ("Bullet core", "Núcleo de la bala")),
            Stats_Design = Stat(world, stats.Transform, 7, rows, ("Bullet design", "Diseño de la bala")),
            Stats_BulletWeight = Stat(world, stats.Transform, 8, rows, BulletWeight),
            Stats_Coefficient = Stat(world, stats.Transform, 9, rows, Coefficient),
            Stats_MuzzleVelocity = Stat(world, stats.Transform, 10, rows, MuzzleSpeed),
            Stats_SG_Miller = Stat(world, stats.Transform, 11, rows, Stability),
        };
        var closeArea = Area(world, "CloseArea", panel.Transform, 0.35f, 0.03f, 0.65f, 0.13f);
        FillButton(world, "Close", closeArea, ("Close", "Cerrar"), 44, popup.Close);
        root.AddComponent(popup);
        return root;
    }

    // ---- Fortune wheel ---------------------------------------------------------------------

    static readonly Color[] SliceColors =
    [
        new(0.85f, 0.62f, 0.16f), new(0.2f, 0.45f, 0.75f), new(0.75f, 0.25f, 0.22f), new(0.3f, 0.62f, 0.32f),
        new(0.55f, 0.35f, 0.7f), new(0.2f, 0.62f, 0.65f), new(0.8f, 0.45f, 0.2f),
    ];

    /// <summary>
    /// Builds the wheel page. Unlike the shops, the script sits on the wheel's own object, beside
    /// its image and click sound, and not on the page root.
    /// </summary>
    static GameObject BuildWheel(World world)
    {
        var root = ShopPage(world, "FortuneWheel", ("Fortune Wheel", "Rueda de la fortuna"));
        // The price and the free daily spin are plain text here, not read from the wheel's script,
        // so both languages must be edited by hand if those rules change.
        Label(world, "Hint", Area(world, "HintArea", root.Transform, 0.6f, 0.35f, 0.97f, 0.75f).Transform,
            ("Tap the wheel to spin.\nOne free spin a day; between them a spin costs 800$.",
             "Toca la rueda para girarla.\nUn giro gratis al día; entre uno y otro, cada giro cuesta 800$."), 40, LightText, TextAnchor.MiddleCenter);

        var disc = GameplayCanvases.Disc(256);
        var wheelRect = Placed(world, "Wheel", root.Transform, new Vector2(0.32f, 0.52f), Vector2.Zero, new Vector2(640, 640));
        var face = wheelRect.GameObject.AddComponent<Image>();
        face.Texture = disc;
        face.Color = new Color(0.18f, 0.19f, 0.21f, 1f);
        // The slice builder captures disc, so the slices it makes draw from the same texture as
        // the wheel's face.
        var wheel = new FortuneWheelMaker { SliceTemplate = new Template("FortuneWheelSlice", w => Slice(w, disc)) };
        var click = wheelRect.GameObject.AddComponent<AudioSource>();
        click.Clip = ClickSound();
        // Keeps the click silent when the screen opens; the wheel's script receives the source to
        // play it.
        click.PlayOnAwake = false;
        wheel.source = click;
        wheelRect.GameObject.AddComponent(wheel);

        // The pointer over the top of the wheel marks where the paid slice comes to rest.
        var pointer = Placed(world, "Pointer", root.Transform, new Vector2(0.32f, 0.52f), new Vector2(0, 330), new Vector2(44, 70));
        Panel(pointer, LightText);
        // A square turned by 45 degrees stands on its corner as a diamond. With sides of 50 its
        // half diagonal is about 35, so from a centre 330 above the wheel's centre its lower
        // corner reaches about 295, just inside the wheel's edge at 320. Wheel and pointer share
        // one anchor, so move both together.
        pointer.Rotation = 45f;
        pointer.SizeDelta = new Vector2(50, 50);

        BackKeyButton(world, root);
        return root;
    }

    /// <summary>
    /// Counts the slices built by all wheels and is not reset, so a new wheel's colours carry on
    /// from where the last one stopped.
    /// </summary>
    static int sliceCount;

    /// <summary>
    /// Builds one slice without a parent, leaving its placing to the code that asks for it. Sector
    /// and label both hang from the pivot, so turning the pivot moves them together.
    /// </summary>
    static GameObject Slice(World world, Texture2D disc)
    {
        var slice = Node(world, "Slice", null);
        slice.Stretch();
        var slav = slice.GameObject.AddComponent<FortuneWheelSlav>();
        var pivot = Stretch(world, "SlicePivot", slice.Transform);
        var sector = Stretch(world, "Slicer", pivot.Transform);
        // The inset of 8 on each side leaves a thin rim of the dark face visible around the
        // slices.
        sector.Stretch(8, 8, 8, 8);
        var image = sector.GameObject.AddComponent<Image>();
        image.Texture = disc;
        // A radial fill shows only part of the disc, as a wedge. How much is not set here; the
        // image is passed on as Slicer.
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = 2;
        image.FillClockwise = true;
        // The remainder wraps the count round the seven colours: counts 0 to 6 take them in order
        // and count 7 starts again at the first.
        image.Color = SliceColors[sliceCount++ % SliceColors.Length];
        // The slices cover the wheel's face, so they must let taps through to it.
        image.RaycastTarget = false;
        var label = Placed(world, "Label", pivot.Transform, Middle, new Vector2(0, 215), new Vector2(200, 70));
        slav.Text = AddText(label, "", 48, LightText, TextAnchor.MiddleCenter, FontStyle.Bold);
        slav.SlicePivot = pivot.Transform;
        slav.Slicer = image;
        return slice.GameObject;
    }

    /// <summary>
    /// Synthesizes the click as a 2400 Hz tone lasting a fiftieth of a second, 882 samples at this
    /// rate.
    /// </summary>
    static AudioClip ClickSound()
    {
        const int rate = 44100;
        var samples = new float[rate / 50];
        for (int i = 0; i < samples.Length; i++)
        {
            // Without the cast the whole-number division would give 0 for each sample, and the
            // clip would be silent.
            float t = i / (float)rate;
            // The sine starts at zero and the decay brings the level down to about 0.0003 by the
            // end, so neither end of the clip has an audible jump. The factor 0.6 keeps the
            // samples within plus or minus 0.6.
            samples[i] = MathF.Sin(2f * MathF.PI * 2400f * t) * MathF.Exp(-t * 400f) * 0.6f;
        }
        return AudioClip.FromSamples("WheelClick", samples, 1, rate);
    }
}
