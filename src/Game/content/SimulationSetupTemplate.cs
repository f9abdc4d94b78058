using Game.frontend;
using Game.shooting;
using static Game.content.ScreenBuilder;
using static Game.content.ScreenTheme;

namespace Game.content;

/// <summary>
/// The simulation set-up screen, template "SimulationSetup": the bullet's fields on the left (name,
/// caliber, speed, G7 coefficient, length, weight, twist, simple-data switch), the stored presets and
/// the catalogue with the preset buttons, the target's distance, the wind sliders with their arrow and
/// the air (temperature, altitude, pressure, the altitude switch) on the right, the stability and
/// density readouts, and Close. Closing hands the form's rifle and cartridge to the round.
/// </summary>
public static class SimulationSetupTemplate
{
    /// <summary>The template's name.</summary>
    public const string TemplateName = "SimulationSetup";

    static readonly Color FieldColor = new(0.93f, 0.93f, 0.9f, 1f);

    /// <summary>Registers the template with <paramref name="world"/>.</summary>
    public static void Register(World world) => world.Templates.Register(TemplateName, Build);

    /// <summary>Builds one screen tree.</summary>
    public static GameObject Build(World world)
    {
        var canvas = FrontendTemplates.NewCanvas(world, TemplateName, 30, matchWidthOrHeight: 1f);
        var root = canvas.GameObject;
        var rect = canvas.RectTransform;
        // The background catches every tap, so nothing under the form aims or fires.
        Backing(world, "Background", rect.Transform, BackdropColor);
        var form = new SimulationSetupScript();
        Label(world, "Title", rect.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -55f), new Vector2(1200f, 80f), ("Simulation set-up", "Configuración de la simulación"), 56, LightText, TextAnchor.MiddleCenter, FontStyle.Bold);

        // The bullet.
        var left = Area(world, "Bullet", rect.Transform, 0.03f, 0.16f, 0.48f, 0.88f);
        // The captions name the units the form shows: metric, or (the MOA variants) imperial.
        form.Name = Field(world, left, 0, ("Name", "Nombre"), "Simulation", null, 0f, 0f, out _);
        form.Caliber = Number(world, left, 1, new("Caliber (mm)", "Calibre (mm)", "Caliber (in)", "Calibre (in)"), 0.1f, 30f, 3);
        form.MuzzleSpeed = Number(world, left, 2, new("Muzzle speed (m/s)", "Velocidad en boca (m/s)", "Muzzle speed (ft/s)", "Velocidad en boca (ft/s)"), 50f, 5000f, 1);
        form.BallisticCoefficient = Number(world, left, 3, ("G7 coefficient", "Coeficiente G7"), 0.01f, 2f, 3);
        form.BulletLenght = Number(world, left, 4, new("Bullet length (mm)", "Longitud de la bala (mm)", "Bullet length (in)", "Longitud de la bala (in)"), 0.5f, 120f, 2);
        form.BulletWeight = Number(world, left, 5, new("Bullet weight (g)", "Peso de la bala (g)", "Bullet weight (gr)", "Peso de la bala (gr)"), 0.1f, 3000f, 2);
        form.TwistRate = Number(world, left, 6, new("Twist (cm)", "Paso de estría (cm)", "Twist (in)", "Paso de estría (in)"), 1f, 300f, 1);
        form.Simple_Toggle = Switch(world, left, 7, ("Simple data (weight for stability 1.5)", "Datos simples (peso para estabilidad 1.5)"));
        form.SG_Miller = Field(world, left, 8, ("Stability factor", "Factor de estabilidad"), "", null, 0f, 0f, out _);
        form.SG_Miller.ReadOnly = true;

        // Presets, target, wind and air.
        var right = Area(world, "Range", rect.Transform, 0.52f, 0.16f, 0.97f, 0.88f);
        form.Presets = List(world, right, 0, ("Presets", "Presets"));
        form.Presets.OnValueChanged.AddListener(form.DropDown);
        form.Presets_Database = List(world, right, 1, ("Catalogue", "Catálogo"));
        form.Presets_Database.OnValueChanged.AddListener(form.DropDown_DB);
        var editRow = FormRow(world, right, 2, "Preset Buttons");
        SmallButton(world, editRow, "Save", ("Save", "Guardar"), 0, form.Save_drp);
        SmallButton(world, editRow, "Update", ("Update", "Actualizar"), 1, form.Update_drp);
        SmallButton(world, editRow, "Delete", ("Delete", "Borrar"), 2, form.Delete_drp);
        form.EditButtons.Add(editRow.Transform);
        form.TargetDistance = Number(world, right, 3, new("Target distance (m)", "Distancia al blanco (m)", "Target distance (yd)", "Distancia al blanco (yd)"), 0f, 3000f, 0);
        var speedRow = FormRow(world, right, 4, "Wind Speed Row");
        form.Text_WindSpeed = RowCaption(world, speedRow, ("Wind speed", "Velocidad del viento"));
        form.WindSpeed = Track(world, speedRow, 0f, 20f);
        var dirRow = FormRow(world, right, 5, "Wind Direction Row");
        form.Text_WindDirection = RowCaption(world, dirRow, ("Wind from (clock)", "Viento desde (reloj)"));
        form.WindDirection = Track(world, dirRow, 0f, 12f);
        var arrow = Placed(world, "Wind Arrow", dirRow.Transform, new Vector2(1f, 0.5f), new Vector2(-40f, 60f), new Vector2(60f, 8f));
        Panel(arrow, new Color(0.95f, 0.55f, 0.15f, 1f));
        form.Arrow = arrow;
        var air = Node(world, "Air", right.Transform);
        air.Stretch();
        form.Temperature = Number(world, air, 6, new("Temperature (°C)", "Temperatura (°C)", "Temperature (°F)", "Temperatura (°F)"), -60f, 60f, 1);
        form.Height = Number(world, air, 7, new("Altitude (m)", "Altitud (m)", "Altitude (ft)", "Altitud (ft)"), -500f, 9000f, 0);
        form.Pressure = Number(world, air, 8, new("Pressure (hPa)", "Presión (hPa)", "Pressure (inHg)", "Presión (inHg)"), 5f, 1200f, 2);
        form.Height_Toggle = Switch(world, air, 9, ("Density from altitude", "Densidad según la altitud"));
        form.Text_Density = Field(world, air, 10, new("Air density (kg/m³)", "Densidad del aire (kg/m³)", "Air density (lb/ft³)", "Densidad del aire (lb/ft³)"), "", null, 0f, 0f, out _);
        form.Text_Density.ReadOnly = true;
        // The range's own rows: the preset editor in the menu has no target, wind or air to set.
        form.AtmosphereTarget.Add(form.TargetDistance.Transform.Parent!.Parent!);
        form.AtmosphereTarget.Add(speedRow.Transform);
        form.AtmosphereTarget.Add(dirRow.Transform);
        form.AtmosphereTarget.Add(air.Transform);

        // Over the range, Close hands the gear to the round; as the menu's preset editor, Back returns
        // to the menu. Only one of the two stays, and the back key presses it.
        form.BackToClose.Add(ReturnButton(world, rect, "Close", ("Close", "Cerrar"), form));
        form.BackToMenu.Add(ReturnButton(world, rect, "Back", ("Back", "Volver"), form));

        root.AddComponent(form);
        return root;
    }

    static GameObject ReturnButton(World world, RectTransform rect, string name, Words caption, SimulationSetupScript form)
    {
        var button = NewButton(world, name, rect.Transform, caption, 44, new Vector2(300f, 90f), out _, form.Close, size: new Vector2(300f, 90f));
        PlaceAt(button, new Vector2(0.5f, 0f), new Vector2(0f, 80f));
        BackKeyPresses(button.GameObject, button);
        return button.GameObject;
    }

    const float RowHeight = 72f;

    // Row n of a column: a caption on the left half, the control on the right half. The control's
    // object sits two levels below the row, so hiding the row hides the field (the simple-data mode).
    static RectTransform FormRow(World world, RectTransform column, int n, string name)
        => Spanning(world, name, column.Transform, new Vector2(0f, 1f), Vector2.One, new Vector2(0f, RowHeight - 8f), new Vector2(0f, -n * RowHeight), new Vector2(0.5f, 1f));

    static Text RowCaption(World world, RectTransform row, Words caption)
    {
        var text = Label(world, "Caption", row.Transform, caption, 30, LightText, TextAnchor.MiddleLeft);
        var rt = text.RectTransform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = new Vector2(0.5f, 1f);
        rt.SizeDelta = Vector2.Zero;
        ShrinkToFit(text, 16);
        return text;
    }

    static RectTransform ControlBox(World world, RectTransform row) => Spanning(world, "Control", row.Transform, new Vector2(0.5f, 0f), Vector2.One, Vector2.Zero);

    static InputField Field(World world, RectTransform column, int n, Words caption, string value, UITextValidator? validator, float from, float to, out Text label)
    {
        var row = FormRow(world, column, n, caption.English);
        label = RowCaption(world, row, caption);
        var holder = ControlBox(world, row);
        var box = Stretch(world, "Field", holder.Transform);
        var image = box.GameObject.AddComponent<Image>();
        image.Color = FieldColor;
        var text = Label(world, "Text", box.Transform, value, 30, DarkText, TextAnchor.MiddleLeft);
        text.RectTransform.Stretch(14, 0, 14, 0);
        var input = box.GameObject.AddComponent<InputField>();
        input.TargetGraphic = image;
        input.TextComponent = text;
        input.CharacterLimit = 24;
        input.Text = value;
        return input;
    }

    static UITextValidator Number(World world, RectTransform column, int n, Words caption, float from, float to, int decimals)
    {
        var field = Field(world, column, n, caption, "", null, from, to, out var label);
        return field.GameObject.AddComponent(new UITextValidator { From = from, To = to, Decimals = decimals, Label = label, Text = field });
    }

    static Toggle Switch(World world, RectTransform column, int n, Words caption)
    {
        var row = FormRow(world, column, n, caption.English);
        RowCaption(world, row, caption);
        var holder = ControlBox(world, row);
        var box = Placed(world, "Box", holder.Transform, new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(48f, 48f));
        var image = box.GameObject.AddComponent<Image>();
        image.Color = FieldColor;
        var check = Placed(world, "Check", box.Transform, Middle, Vector2.Zero, new Vector2(30f, 30f));
        var mark = check.GameObject.AddComponent<Image>();
        mark.Color = ButtonColor;
        var toggle = box.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = image;
        toggle.Graphic = mark;
        toggle.IsOn = false;
        return toggle;
    }

    static Slider Track(World world, RectTransform row, float min, float max)
    {
        var holder = ControlBox(world, row);
        var track = Stretch(world, "Track", holder.Transform);
        track.Stretch(0, 22, 90, 22);
        // The track and its handle catch the pointer: a press anywhere on the track sets the value and a drag moves it.
        Panel(track, new Color(0.3f, 0.32f, 0.36f, 1f)).RaycastTarget = true;
        var (slider, fill, handle) = SliderOn(world, track, track, new Vector2(30f, 50f), min, max);
        fill.Color = ButtonColor;
        fill.RaycastTarget = false;
        handle.Color = FieldColor;
        return slider;
    }

    static Dropdown List(World world, RectTransform column, int n, Words caption)
    {
        var row = FormRow(world, column, n, caption.English);
        RowCaption(world, row, caption);
        var holder = ControlBox(world, row);
        var box = Stretch(world, "List", holder.Transform);
        var image = box.GameObject.AddComponent<Image>();
        image.Color = FieldColor;
        var text = Label(world, "Caption", box.Transform, "", 28, DarkText, TextAnchor.MiddleLeft);
        text.RectTransform.Stretch(14, 0, 14, 0);
        // A long bullet name shrinks to fit the field.
        ShrinkToFit(text, 16);
        var dropdown = box.GameObject.AddComponent<Dropdown>();
        dropdown.TargetGraphic = image;
        dropdown.CaptionText = text;
        dropdown.ItemHeight = 52f;
        dropdown.MaxListHeight = 520f;
        return dropdown;
    }

    static void SmallButton(World world, RectTransform row, string name, Words caption, int slot, Action onClick)
    {
        var b = NewButton(world, name, row.Transform, caption, 30, new Vector2(200f, 60f), out _, onClick, size: new Vector2(200f, 60f));
        PlaceAt(b, Middle, new Vector2(-220f + slot * 220f, 0f));
    }
}
