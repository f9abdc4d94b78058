using Game.Ballistics;

namespace Game.frontend;

/// <summary>
/// The rifle builder ("GunShop"): a caliber, an action and its brand, a scope and its brand, and a
/// barrel by material, length, twist and brand; the rifle's statistics and price follow the choice
/// live, and "Buy" asks for a confirmation and buys it. Numbers follow the device's culture; the
/// display is metric or imperial as "UI_Units" says when the screen is made.
/// </summary>
public class GunShop : Component
{
    public Dropdown? Calibers, Actions, Scopes, BarrelMaterial, BarrelLenght, BarrelTwist, BrandActions, BrandScopes, BrandBarrels;
    public Text? Stats_Caliber, Stats_Action, Stats_Scope, Stats_Barrel, Stats_TotalWeight, Stats_Accuracy, Stats_SG_Miller, Stats_ExpectedMuzzleVelocity, Stats_Cost;
    public Button? BuyButton;

    /// <summary>Whether the caliber list holds the rifle calibers (else the pistol calibers).</summary>
    public bool Rifle = true;

    /// <summary>Imperial display.</summary>
    public bool moa;

    readonly List<string> twistCaptions = [];
    readonly List<string> lengthCaptions = [];
    (int, int, int, int, int, int, int, int, int) shownChoice = (-1, -1, -1, -1, -1, -1, -1, -1, -1);

    CaliberDefinition[] CaliberRows => Rifle ? BulletGenerator.RifleCalibers : BulletGenerator.PistolCalibers;

    /// <inheritdoc />
    public override void Created()
    {
        moa = RangeSetup.ImperialDisplay(World.Settings);
        BuyButton?.OnClick.SetListener(Buy);
        var brand = BulletGenerator.WeaponBrands[0];
        Fill(Calibers, CaliberRows.ToStringList(""));
        Fill(Actions, BulletGenerator.GetActions(brand, BulletGenerator.RifleCalibers[0]).ToStringList(""));
        Fill(Scopes, BulletGenerator.GetScopes(brand).ToStringList(""));
        Fill(BarrelMaterial, BulletGenerator.GetBarrelMaterials().ToStringList(""));
        var brands = BulletGenerator.WeaponBrands.ToStringList("");
        Fill(BrandActions, brands);
        Fill(BrandScopes, brands);
        Fill(BrandBarrels, brands);
    }

    static void Fill(Dropdown? dropdown, List<string> captions)
    {
        if (dropdown is null)
            return;
        dropdown.ClearOptions();
        dropdown.AddOptions(captions);
    }

    static int Index(Dropdown? d) => d?.Value ?? 0;

    /// <inheritdoc />
    public override void Update()
    {
        // The screen shows only what its choices give; while no choice changes there is nothing to redo.
        var choice = (Index(Calibers), Index(Actions), Index(Scopes), Index(BarrelMaterial), Index(BarrelLenght), Index(BarrelTwist), Index(BrandActions), Index(BrandScopes), Index(BrandBarrels));
        if (choice == shownChoice && BarrelTwist?.Options.Count == twistCaptions.Count && BarrelLenght?.Options.Count == lengthCaptions.Count)
            return;
        UpdateScreen();
        shownChoice = (Index(Calibers), Index(Actions), Index(Scopes), Index(BarrelMaterial), Index(BarrelLenght), Index(BarrelTwist), Index(BrandActions), Index(BrandScopes), Index(BrandBarrels));
    }

    /// <summary>The twist or length captions of a caliber: each prefixed, the first standard one marked (in the stored language).</summary>
    public static List<string> OptionCaptions(int[] values, int standard, string prefix, bool moa)
    {
        var captions = new List<string>(values.Length);
        bool marked = false;
        string mark = UI_Text_Translator.Pick(" (Standard)", " (estándar)");
        foreach (int v in values)
        {
            string caption = prefix + (moa ? (v * 0.393701f).ToString("F1") + " in " : v + " cm ");
            if (!marked && v == standard)
            {
                caption += mark;
                marked = true;
            }
            captions.Add(caption);
        }
        return captions;
    }

    // Puts the captions on the dropdown, keeping its choice unless the list changed length.
    static int Refill(Dropdown? dropdown, List<string> shown, List<string> captions)
    {
        if (dropdown is null)
            return 0;
        int index = dropdown.Value;
        if (index >= captions.Count || dropdown.Options.Count != captions.Count)
            index = 0;
        if (!shown.SequenceEqual(captions) || dropdown.Options.Count != captions.Count)
        {
            shown.Clear();
            shown.AddRange(captions);
            dropdown.ClearOptions();
            dropdown.AddOptions(captions);
        }
        dropdown.SetValueWithoutNotify(index);
        return index;
    }

    /// <summary>Builds the rifle of the current choice, refreshes the lists and texts, and returns the rifle.</summary>
    public WeaponDefinition UpdateScreen()
    {
        var calibers = CaliberRows;
        var caliber = calibers[Math.Clamp(Index(Calibers), 0, calibers.Length - 1)];

        int[] twists = BulletGenerator.GetBarrelTwists(caliber, out int standardTwist);
        int twist = twists[Refill(BarrelTwist, twistCaptions, OptionCaptions(twists, standardTwist, UI_Text_Translator.Pick("Twist: ", "Paso: "), moa))];
        int[] lengths = BulletGenerator.GetBarrelLenghts(caliber, out int standardLength);
        int length = lengths[Refill(BarrelLenght, lengthCaptions, OptionCaptions(lengths, standardLength, UI_Text_Translator.Pick("Lenght: ", "Longitud: "), moa))];

        var rifle = Build(caliber, twist, length);
        var bullet = rifle.ShootBullet(BulletGenerator.GetStandardAmmo(caliber));

        Set(Stats_Caliber, caliber.ToString());
        Set(Stats_Action, rifle.ActionType.ToString());
        Set(Stats_Scope, rifle.Scope.ToString());
        Set(Stats_Barrel, rifle.Barrel.ToString(moa));
        Set(Stats_Cost, rifle.Cost.ToString("N2") + " $");
        Set(Stats_SG_Miller, bullet.SG.ToString("N3") + " SG");
        float speed = bullet.Velocity.Length();
        if (moa)
        {
            Set(Stats_Accuracy, rifle.Accuracy.ToString("F3") + " moa");
            Set(Stats_TotalWeight, (rifle.Weight * 0.00220462f).ToString("F3") + " lb");
            Set(Stats_ExpectedMuzzleVelocity, (speed * 3.28084f).ToString("F1") + " ft/s");
        }
        else
        {
            Set(Stats_Accuracy, (rifle.Accuracy * 0.290888f).ToString("N3") + " mils");
            Set(Stats_TotalWeight, (rifle.Weight / 1000f).ToString("N3") + " KG");
            Set(Stats_ExpectedMuzzleVelocity, speed.ToString("N2") + " m/s");
        }
        return rifle;
    }

    WeaponDefinition Build(CaliberDefinition caliber, int twist, int length)
    {
        var brands = BulletGenerator.WeaponBrands;
        var actions = BulletGenerator.GetActions(brands[Pick(BrandActions, brands.Length)], caliber);
        var scopes = BulletGenerator.GetScopes(brands[Pick(BrandScopes, brands.Length)]);
        var materials = BulletGenerator.GetBarrelMaterials();
        var barrel = new BarrelModel(length, twist, materials[Pick(BarrelMaterial, materials.Length)])
            .GetInstance(caliber, brands[Pick(BrandBarrels, brands.Length)]);
        return new WeaponDefinition(caliber, actions[Pick(Actions, actions.Length)], scopes[Pick(Scopes, scopes.Length)], barrel);
    }

    static int Pick(Dropdown? d, int count) => Math.Clamp(Index(d), 0, count - 1);

    static void Set(Text? text, string value)
    {
        if (text is not null)
            text.Value = value;
    }

    /// <summary>Asks "Do you want to confirm?"; on accept buys the rifle of the choice at that moment.</summary>
    public void Buy() => DialogScript.CreateDialog(() => Inventory_Persistance.TryBuyGun(UpdateScreen()), static () => { }, DialogTextType.WantsToConfirm);
}
