using System.Globalization;
using Game.Ballistics;
using Game.frontend;

namespace Game.shooting;

/// <summary>
/// The simulation mode's form (template "SimulationSetup"): the player types a bullet or applies a
/// stored preset, sets the target's distance, the wind and the air, and reads the bullet's stability
/// factor. While it is open it rebuilds, late in every frame, a rifle and cartridge from neutral parts
/// and the typed values, moves the range's target and writes the wind and the atmosphere; when it
/// closes, its last rifle and cartridge become the round's gear. It also saves, updates and deletes
/// presets in the preset store.
/// </summary>
/// <remarks>
/// A typed caliber, speed, mass or twist of zero or less is refused before any formula: the form says
/// so in the stability readout and the last good gear stays. With the altitude toggle on, the
/// density follows the standard pressure at that altitude, and that pressure is what the form shows
/// and stores (the pressure field then takes no input).
/// </remarks>
public class SimulationSetupScript : Component, ISimulationSetupFlags, IOpenedFrom
{
    /// <summary>Return controls kept when the screen is the preset editor.</summary>
    public List<GameObject> BackToMenu = [];

    /// <summary>Return controls kept otherwise.</summary>
    public List<GameObject> BackToClose = [];

    /// <summary>The screen was opened as the preset editor.</summary>
    public bool Editor;

    /// <summary>Whether the controls of <see cref="Editables"/> take input.</summary>
    public bool Editable;

    /// <summary>The preset editing controls, shown only in the editor.</summary>
    public List<Transform> EditButtons = [];

    /// <summary>Controls shown only outside the editor.</summary>
    public List<Transform> AtmosphereTarget = [];

    /// <summary>Controls whose interactivity follows <see cref="Editable"/>.</summary>
    public List<GameObject> Editables = [];

    /// <summary>The stored presets as last loaded.</summary>
    public List<Preset> Preset_list = [];

    /// <summary>The stored presets, by name.</summary>
    public Dropdown? Presets;

    /// <summary>The catalogue as last loaded.</summary>
    public List<Preset> Preset_Database_list = [];

    /// <summary>The catalogue, by name.</summary>
    public Dropdown? Presets_Database;

    /// <summary>The preset's and the rifle's name.</summary>
    public new InputField? Name;

    public UITextValidator? MuzzleSpeed, BallisticCoefficient, Caliber, BulletLenght, BulletWeight, TwistRate;

    /// <summary>The stability factor readout (and the form's refusals).</summary>
    public InputField? SG_Miller;

    /// <summary>Simple-data mode: the mass that gives a stability factor of 1.5 replaces the typed one.</summary>
    public Toggle? Simple_Toggle;

    /// <summary>Air density from the altitude.</summary>
    public Toggle? Height_Toggle;

    public UITextValidator? TargetDistance, Temperature, Height, Pressure;

    public Text? Text_WindDirection, Text_WindSpeed;

    /// <summary>The air density readout.</summary>
    public InputField? Text_Density;

    /// <summary>Wind direction in clock hours (12 is a full turn).</summary>
    public Slider? WindDirection;

    /// <summary>Wind speed in metres per second.</summary>
    public Slider? WindSpeed;

    /// <summary>The holder of the range's target, moved to the typed distance (its local z is the distance).</summary>
    public Transform? Target;

    /// <summary>Imperial display units.</summary>
    public bool moa;

    public string WindMagText = "", WindDirText = "";

    /// <summary>The wind arrow.</summary>
    public RectTransform? Arrow;

    public AmmoDefinition? last_ammo;
    public WeaponDefinition? last_wep;

    /// <summary>The altitude toggle, kept from one opening to the next within a run.</summary>
    public static bool HeightToggle_tmp;

    /// <summary>The refusal the form shows instead of the stability factor, or null.</summary>
    public string? Refusal { get; private set; }

    /// <summary>The hidden screen that opened the preset editor (the menu), shown again by <see cref="Close"/>.</summary>
    public GameObject? Caller { get; set; }

    /// <summary>Sets whether the screen is the preset editor and whether its fields take input; the opener calls it before the first frame.</summary>
    public void SetOpeningFlags(bool editor, bool editable)
    {
        Editor = editor;
        Editable = editable;
    }

    /// <summary>Closes the screen (handing its gear to the round) and shows the screen that opened it, when one was hidden for it.</summary>
    public void Close()
    {
        if (Caller is { IsDestroyed: false } caller)
            caller.SetActive(true);
        Caller = null;
        World.Destroy(GameObject);
    }

    /// <summary>Opens the form: units, target, lists, the current gear and environment.</summary>
    public override void Started()
    {
        AwakeX();
        WindMagText = Text_WindSpeed?.Value ?? "";
        WindDirText = Text_WindDirection?.Value ?? "";
        var wind = Ballistics_Info.Wind;
        if (WindSpeed is not null)
        {
            WindSpeed.Value = wind.Length();
            if (WindDirection is not null)
                WindDirection.Value = WindSpeed.Value > 0f ? ClockFromWind(wind) : 0f;
        }
        foreach (var o in Editor ? BackToClose : BackToMenu)
            o.SetActive(false);
        foreach (var t in EditButtons)
            t.GameObject.SetActive(Editor);
        foreach (var t in AtmosphereTarget)
            t.GameObject.SetActive(!Editor);
        foreach (var o in Editables)
        {
            if (o.GetComponent<Slider>() is { } s)
                s.Interactable = Editable;
            else if (o.GetComponent<InputField>() is { } f)
                f.Interactable = Editable;
            else if (o.GetComponent<Button>() is { } b)
                b.Interactable = Editable;
        }
        float t0 = Ballistics_Info.Standard_Temperature_C, h0 = Ballistics_Info.Standard_Height_M, p0 = Ballistics_Info.Standard_Pressure_PA;
        if (moa)
        {
            Write(Temperature, (t0 * 1.8f + 32f).ToString(CultureInfo.CurrentCulture));
            Write(Height, (h0 * 3.28084f).ToString(CultureInfo.CurrentCulture));
            Write(Pressure, (p0 / 3386.389f).ToString(CultureInfo.CurrentCulture));
        }
        else
        {
            Write(Temperature, t0.ToString(CultureInfo.CurrentCulture));
            Write(Height, h0.ToString(CultureInfo.CurrentCulture));
            Write(Pressure, (p0 / 100f).ToString(CultureInfo.CurrentCulture));
        }
        if (Height_Toggle is not null)
            Height_Toggle.IsOn = HeightToggle_tmp;
    }

    void AwakeX()
    {
        var store = World.Settings;
        int units = store.HasKey("UI_Units") ? store.GetInt("UI_Units", 0) : store.GetInt("Units", 0);
        moa = units == 1;
        if (World.FindFirst<TargetRewardScript>() is { } target)
            Target = target.Transform.Parent;
        LoadDropDown_DB();
        LoadDropDown();
        if (GameModeAndGear.Instance is { } game)
            RefillDataFromWeapon(game.current_Ammo, game.current_Gun);
    }

    /// <summary>The clock-hour direction of a wind: the inverse of the per-frame wind rule (θ degrees from +z toward +x gives θ / 30; along +z gives 12).</summary>
    public static float ClockFromWind(Vector3 wind)
    {
        var d = new Vector3(wind.X, wind.Y, -wind.Z);
        float a = SignedAngle(Vector3.UnitZ, d, -Vector3.UnitY);
        float h = (a / 360f + 0.5f) * 12f;
        return float.IsNaN(h) ? 0f : h;
    }

    static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15f)
            return 0f;
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(from, to) / denominator, -1f, 1f)) * 57.29578f;
        return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0f ? -angle : angle;
    }

    /// <summary>The world wind of the sliders: the forward axis times the speed, turned 30° a clock hour about the up axis.</summary>
    public static Vector3 WindDirectionInterface(float clockHours, float speed)
    {
        float a = clockHours / 12f * MathF.Tau;
        return new Vector3(speed * MathF.Sin(a), 0f, speed * MathF.Cos(a));
    }

    /// <summary>Rebuilds the gear and writes the wind, the air and the target's distance.</summary>
    public override void LateUpdate()
    {
        if (GameModeAndGear.Instance is not { } game)
            return;
        float speed = WindSpeed?.Value ?? 0f;
        float clock = WindDirection?.Value ?? 0f;
        if (Text_WindSpeed is not null)
            Text_WindSpeed.Value = WindMagText + " (" + (moa ? speed * 2.23694f : speed).ToString("F2", CultureInfo.CurrentCulture) + (moa ? " mph)" : " m/s)");
        if (Arrow is not null)
        {
            Arrow.Transform.LocalEulerAngles = new Vector3(0f, 0f, -30f * clock);
            Arrow.Transform.LocalScale = new Vector3(speed / 20f, 1f, 1f);
        }
        game.SetWind(WindDirectionInterface(clock, speed));

        float temperature = Valid(Temperature), height = Valid(Height), pressure = Valid(Pressure);
        if (moa)
        {
            temperature = (temperature - 32f) * 0.5555556f;
            height *= 0.3048f;
            pressure *= 33.8639f;
        }
        bool byHeight = Height_Toggle?.IsOn ?? false;
        HeightToggle_tmp = byHeight;
        // With the altitude switch the density follows the altitude; the typed pressure is stored as
        // typed either way, and stays in its field for the player to change.
        if (byHeight)
            game.SetAtmNew(height, pressure * 100f, temperature);
        else
            game.SetAtmNew(pressure * 100f, temperature);
        if (Text_Density is not null)
            Text_Density.Text = (moa ? Ballistics_Info.Standard_Density_KGM3 * 0.062428f : Ballistics_Info.Standard_Density_KGM3).ToString(CultureInfo.CurrentCulture);

        bool simple = Simple_Toggle?.IsOn ?? false;
        ShowRow(BulletLenght, !simple);
        ShowRow(BulletWeight, !simple);
        ShowRow(TwistRate, !simple);
        ShowRow(Caliber, !simple);

        float distance = Valid(TargetDistance) * (moa ? 0.9144f : 1f);
        if (Target is not null)
            Target.LocalPosition = new Vector3(0f, 0f, distance);

        var preset = GetPreset();
        Refusal = Refuse(preset);
        if (Refusal is not null)
        {
            if (SG_Miller is not null)
                SG_Miller.Text = Refusal;
            return;
        }
        var (ammo, wep) = Create(preset.Name ?? "", preset.Caliber_MM, preset.TwistRate_SpinCM, preset.Velocity_MS, preset.Coefficient_G7, preset.BulletLength_MM, preset.Weight_GR, simple);
        if (SG_Miller is not null)
            SG_Miller.Text = wep.ShootBullet(ammo).SG.ToString("F3", CultureInfo.CurrentCulture);
        last_ammo = ammo;
        last_wep = wep;
    }

    /// <summary>Why the bullet of <paramref name="p"/> cannot be built (in the stored language), or null when it can.</summary>
    public static string? Refuse(Preset p)
    {
        if (!(p.Caliber_MM > 0f))
            return Pick("The caliber must be more than 0.", "El calibre debe ser mayor que 0.");
        if (!(p.Velocity_MS > 0f))
            return Pick("The muzzle speed must be more than 0.", "La velocidad en boca debe ser mayor que 0.");
        if (!(p.Weight_GR > 0f))
            return Pick("The bullet weight must be more than 0.", "El peso de la bala debe ser mayor que 0.");
        if (!(p.TwistRate_SpinCM > 0f))
            return Pick("The twist rate must be more than 0.", "El paso de estría debe ser mayor que 0.");
        return null;
    }

    static string Pick(string english, string spanish) => Game.frontend.UI_Text_Translator.Pick(english, spanish);

    /// <summary>The standard pressure in pascals at <paramref name="heightM"/> metres, as the density rule with altitude takes it.</summary>
    public static float PressureAtHeight(float heightM) => MathF.Pow(1f + (-0.0065f * heightM) / 288.15f, 5.255963f) * 101325f;

    /// <summary>The hand-over: the last rifle and cartridge become the round's gear.</summary>
    public override void Disabled() => HandOver();

    public override void Destroyed() => HandOver();

    void HandOver()
    {
        if (last_ammo is null || last_wep is null)
            return;
        if (GameModeAndGear.Instance is not { } game)
            return;
        game.current_Ammo = last_ammo;
        game.current_Gun = last_wep;
    }

    /// <summary>A new preset read from the form, in the model's units.</summary>
    public Preset GetPreset()
    {
        float caliber = Valid(Caliber), speed = Valid(MuzzleSpeed), length = Valid(BulletLenght), mass = Valid(BulletWeight), twist = Valid(TwistRate);
        if (moa)
        {
            caliber *= 25.4f;
            speed *= 0.3048f;
            length *= 25.4f;
            mass *= 0.0647989f;
            twist *= 2.54f;
        }
        return new Preset(Name?.Text ?? "", caliber, twist, speed, Valid(BallisticCoefficient), length, mass, Simple_Toggle?.IsOn ?? false);
    }

    /// <summary>
    /// A fresh rifle and cartridge from neutral parts, all named "Simulation": the caliber in mm, twist
    /// in cm, speed in m/s, G7 coefficient, length in mm and mass in g; with <paramref name="simple"/>
    /// the mass that gives a stability factor of 1.5 replaces the given one.
    /// </summary>
    public static (AmmoDefinition Ammo, WeaponDefinition Weapon) Create(string name, float caliber, float twist, float speed, float coefficient, float length, float mass, bool simple)
    {
        const string N = "Simulation", S = "SIM";
        var cal = new CaliberDefinition((int)(caliber * 1000f), 20, 20f, 0f, CartridgeType.Average);
        var actionModel = new ActionGripModel(0f, 0f, 0f, ActionType.SemiAuto, N, S);
        var brand = new WeaponBrandDefinition(N, S, 1f, 1f);
        var action = new ActionGripDefinition(actionModel, cal, brand);
        var scope = new ScopeDefinition(new ScopeModel(0f, 4, 100, 0f, 0f, N, S), brand);
        var barrelModel = new BarrelModel(20, twist, BarrelType.Carbon);
        var barrel = new BarrelDefinition(cal, brand, barrelModel, 0f, 0f, 0f);
        var material = new BulletMaterial(N, S, 0f, 0f, 0f, []);
        var bullet = new Bullet_Reference(N, S, 0f, 0f, 0f, 0f, 0f, 0f);
        var ammoBrand = new AmmoBrandDefinition(N, S, 0f, 0f, 1f, []);
        var ammo = new AmmoDefinition(material, cal, bullet, ammoBrand);
        var wep = new WeaponDefinition(cal, action, scope, barrel)
        {
            Name = name,
            BarrelEfficiency = 1f,
        };
        wep.Barrel.Model.TwistInCM = twist;
        ammo.Speed = speed;
        bullet.Coefficient = coefficient;
        bullet.Lenght = length;
        bullet.Weight = mass;
        if (simple)
        {
            float grams = bullet.Weight;
            Instanced_Bullet.SGTarget(ref grams, caliber, length, twist, speed);
            bullet.Weight = grams;
        }
        return (ammo, wep);
    }

    /// <summary>
    /// Fills the form from a cartridge and a rifle. Every value is worked out first and the fields are
    /// written only when all of them could be: gear with a missing piece leaves the form as it was and
    /// says so in the log.
    /// </summary>
    public bool RefillDataFromWeapon(AmmoDefinition? ammo, WeaponDefinition? wep)
    {
        if (ammo?.Caliber is null || ammo.Design is null || wep?.Barrel?.Model is null)
        {
            Log.Warning("The simulation form was not filled: the rifle or the cartridge is incomplete.");
            return false;
        }
        var c = CultureInfo.CurrentCulture;
        float mm = ammo.Caliber.CaliberMicrometers / 1000f;
        string caliber = moa ? Math.Round(mm / 25.4f, 3, MidpointRounding.ToEven).ToString(c) : Math.Round(mm, 2, MidpointRounding.ToEven).ToString(c);
        float distance = Target is not null ? Target.LocalPosition.Z : 0f;
        string[] values =
        [
            ammo.BulletCoefficient.ToString("F3", c),
            caliber,
            (moa ? distance / 0.9144f : distance).ToString(c),
            (moa ? ammo.Speed / 0.3048f : ammo.Speed).ToString("F2", c),
            (moa ? ammo.BulletLenght / 25.4f : ammo.BulletLenght).ToString(c),
            (moa ? ammo.BulletWeight / 0.0647989f : ammo.BulletWeight).ToString(c),
            (moa ? wep.Barrel.Model.TwistInCM / 2.54f : wep.Barrel.Model.TwistInCM).ToString(c),
        ];
        if (Name is not null)
            Name.Text = wep.Name;
        Write(BallisticCoefficient, values[0]);
        Write(Caliber, values[1]);
        Write(TargetDistance, values[2]);
        Write(MuzzleSpeed, values[3]);
        Write(BulletLenght, values[4]);
        Write(BulletWeight, values[5]);
        Write(TwistRate, values[6]);
        return true;
    }

    /// <summary>Applies the stored preset at <paramref name="index"/> of <see cref="Preset_list"/>, with its own simple-data flag.</summary>
    public void DropDown(int index)
    {
        if (index < 0 || index >= Preset_list.Count)
            return;
        var p = Preset_list[index];
        if (Name is not null)
            Name.Text = p.Name ?? "";
        if (Simple_Toggle is not null)
            Simple_Toggle.IsOn = p.SimpleData;
        if (Refuse(p) is { } why)
        {
            Refusal = why;
            if (SG_Miller is not null)
                SG_Miller.Text = why;
            return;
        }
        var (ammo, wep) = Create(p.Name ?? "", p.Caliber_MM, p.TwistRate_SpinCM, p.Velocity_MS, p.Coefficient_G7, p.BulletLength_MM, p.Weight_GR, p.SimpleData);
        last_ammo = ammo;
        last_wep = wep;
        if (GameModeAndGear.Instance is { } game)
        {
            game.current_Ammo = ammo;
            game.current_Gun = wep;
        }
        RefillDataFromWeapon(ammo, wep);
    }

    /// <summary>The catalogue list's change handler: choosing a catalogue entry changes nothing in the form.</summary>
    public void DropDown_DB(int index)
    {
    }

    void LoadDropDown()
    {
        Preset_list = Preset_Persistance.GetPresets();
        if (Presets is null)
            return;
        Presets.ClearOptions();
        Presets.AddOptions(Preset_list.ToStringList());
    }

    void LoadDropDown_DB()
    {
        Preset_Database_list = Preset_Persistance.GetPresetsDatabase();
        if (Presets_Database is null)
            return;
        Presets_Database.ClearOptions();
        Presets_Database.AddOptions(Preset_Database_list.ToStringList());
    }

    bool TrySelectDropDown(string name, bool refresh)
    {
        int i = Preset_list.FindIndex(p => string.Equals(p.Name, name, StringComparison.Ordinal));
        if (i < 0)
            return false;
        if (Presets is not null)
            Presets.Value = i;
        if (refresh)
            DropDown(i);
        return true;
    }

    /// <summary>Saves the form as a new preset, after a confirmation.</summary>
    public void Save_drp() => Confirm(Preset_Persistance.TryAddPreset);

    /// <summary>Updates the preset of the form's name, after a confirmation.</summary>
    public void Update_drp() => Confirm(Preset_Persistance.TryUpdatePreset);

    /// <summary>Deletes the preset of the form's name, after a confirmation.</summary>
    public void Delete_drp() => Confirm(Preset_Persistance.TryRemovePreset);

    void Confirm(Action<Preset> command)
    {
        DialogScript.CreateDialog(() =>
        {
            var preset = GetPreset();
            if (command != Preset_Persistance.TryRemovePreset && Refuse(preset) is { } why)
            {
                Refusal = why;
                if (SG_Miller is not null)
                    SG_Miller.Text = why;
                return;
            }
            command(preset);
            LoadDropDown();
            TrySelectDropDown(Name?.Text ?? "", true);
        }, null, DialogTextType.WantsToConfirm);
    }

    static float Valid(UITextValidator? v) => v?.LastValid ?? 0f;

    static void Write(UITextValidator? v, string text)
    {
        if (v?.Text is { } field)
            field.Text = text;
    }

    static void ShowRow(UITextValidator? v, bool visible)
    {
        var row = v?.Transform.Parent?.Parent;
        if (row is not null && row.GameObject.ActiveSelf != visible)
            row.GameObject.SetActive(visible);
    }
}
