using Game.Ballistics;

namespace Game.frontend;

/// <summary>
/// The cartridge builder ("AmmoShop"): a caliber, a brand, a core material and a bullet design; the
/// cartridge's weight, muzzle speed, coefficient, stability and unit price follow the choice live, and
/// "Buy" asks for a confirmation and buys it. Every combination is offered.
/// </summary>
public class AmmoShop : Component
{
    public Dropdown? Calibers, Brands, Materials, Models;
    public Text? Stats_Caliber, Stats_Material, Stats_Weight, Stats_Design, Stats_Velocity, Stats_Coefficient, Stats_SG_Miller, Stats_Cost;
    public Button? BuyButton;

    /// <summary>Whether the caliber list holds the rifle calibers (else the pistol calibers).</summary>
    public bool Rifle = true;

    /// <summary>Imperial display.</summary>
    public bool moa;

    (int, int, int, int) shownChoice = (-1, -1, -1, -1);

    CaliberDefinition[] CaliberRows => Rifle ? BulletGenerator.RifleCalibers : BulletGenerator.PistolCalibers;

    /// <inheritdoc />
    public override void Created()
    {
        moa = RangeSetup.ImperialDisplay(World.Settings);
        BuyButton?.OnClick.SetListener(Buy);
        Fill(Calibers, CaliberRows.ToStringList(""));
        Fill(Brands, BulletGenerator.RifleBrands.ToStringList(""));
        Fill(Materials, BulletGenerator.RifleMaterials.ToStringList(""));
        Fill(Models, BulletGenerator.RifleBulletModel.ToStringList(""));
    }

    static void Fill(Dropdown? dropdown, List<string> captions)
    {
        if (dropdown is null)
            return;
        dropdown.ClearOptions();
        dropdown.AddOptions(captions);
    }

    static int Pick(Dropdown? d, int count) => Math.Clamp(d?.Value ?? 0, 0, count - 1);

    /// <inheritdoc />
    public override void Update()
    {
        // The texts depend only on the four choices: redo them when one changes.
        var choice = (Calibers?.Value ?? 0, Brands?.Value ?? 0, Materials?.Value ?? 0, Models?.Value ?? 0);
        if (choice == shownChoice)
            return;
        shownChoice = choice;
        UpdateScreen();
    }

    /// <summary>Builds the cartridge of the current choice, refreshes the texts and returns it.</summary>
    public AmmoDefinition UpdateScreen()
    {
        var calibers = CaliberRows;
        var caliber = calibers[Pick(Calibers, calibers.Length)];
        var material = BulletGenerator.RifleMaterials[Pick(Materials, BulletGenerator.RifleMaterials.Length)];
        var brand = BulletGenerator.RifleBrands[Pick(Brands, BulletGenerator.RifleBrands.Length)];
        var design = BulletGenerator.RifleBulletModel[Pick(Models, BulletGenerator.RifleBulletModel.Length)];
        var ammo = design.GenerateAmmoDefinition(material, caliber, brand);

        if (moa)
        {
            Set(Stats_Weight, (ammo.BulletWeight * 15.4324).ToString("F0") + " gr");
            Set(Stats_Velocity, (ammo.Speed * 3.28084).ToString("F1") + " ft/s");
        }
        else
        {
            Set(Stats_Weight, ammo.BulletWeight.ToString("F2") + " gm");
            Set(Stats_Velocity, ammo.Speed.ToString("F2") + " m/s");
        }
        Set(Stats_Caliber, caliber.ToString());
        Set(Stats_Material, material.Name);
        Set(Stats_Design, design.Type);
        Set(Stats_Coefficient, ammo.BulletCoefficient.ToString("F3") + " BC7");
        Set(Stats_Cost, ammo.UnitCost.ToString("F2") + " $");
        var bullet = BulletGenerator.GetStandardRifle(caliber).ShootBullet(ammo);
        Set(Stats_SG_Miller, bullet.SG.ToString("N3") + " SG");
        return ammo;
    }

    static void Set(Text? text, string value)
    {
        if (text is not null)
            text.Value = value;
    }

    /// <summary>Asks "Do you want to confirm?"; on accept buys the cartridge of the choice at that moment.</summary>
    public void Buy() => DialogScript.CreateDialog(() => Inventory_Persistance.TryBuyAmmo(UpdateScreen()), static () => { }, DialogTextType.WantsToConfirm);
}
