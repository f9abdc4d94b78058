using Game.Ballistics;

namespace Game.frontend;

/// <summary>
/// The gear check popup ("GearCheck"): the combined statistics of one rifle and one cartridge, metric
/// or imperial as "UI_Units" says when it opens. Each popup shows the pair it was opened with; its
/// close button removes it.
/// </summary>
public class GearCheck : Component
{
    /// <summary>The popup's template name.</summary>
    public const string TemplateName = "GearCheck";

    public Text? Stats_Caliber, Stats_Action, Stats_Scope, Stats_Barrel, Stats_Material, Stats_Weight, Stats_Design, Stats_MuzzleVelocity, Stats_Coefficient, Stats_SG_Miller, Stats_Accuracy, Stats_BulletWeight;

    /// <summary>Imperial display.</summary>
    public bool moa;

    /// <summary>The pair of the popup opened last.</summary>
    public static WeaponDefinition? wdef;

    /// <summary>The pair of the popup opened last.</summary>
    public static AmmoDefinition? adef;

    WeaponDefinition? weapon;
    AmmoDefinition? ammo;
    bool filled;

    /// <inheritdoc />
    public override void Created() => moa = RangeSetup.ImperialDisplay(World.Settings);

    /// <summary>Opens a popup for the rifle and cartridge; with either missing it logs the error once and shows nothing.</summary>
    public static GearCheck? ShowGearStats(WeaponDefinition? wep_def, AmmoDefinition? ammo_def)
    {
        if (wep_def is null || ammo_def is null)
            Log.Error("EERROOR");
        var root = World.Current?.Instantiate(TemplateName);
        wdef = wep_def;
        adef = ammo_def;
        var popup = root?.GetComponent<GearCheck>() ?? root?.GetComponentInChildren<GearCheck>(true);
        if (popup is not null)
        {
            // Each popup keeps its own pair: opening another one later does not change what this one shows.
            popup.weapon = wep_def;
            popup.ammo = ammo_def;
            popup.filled = false;
        }
        return popup;
    }

    /// <inheritdoc />
    public override void Update()
    {
        // The pair never changes while the popup is open, so its texts are written once.
        if (filled || weapon is null || ammo is null)
            return;
        UpdateScreen(weapon, ammo);
        filled = true;
    }

    /// <summary>Fills the texts for the rifle and cartridge.</summary>
    public void UpdateScreen(WeaponDefinition Weapon_Definition, AmmoDefinition Ammo_Definition)
    {
        weapon = Weapon_Definition;
        ammo = Ammo_Definition;
        Set(Stats_Caliber, Weapon_Definition.Caliber.ToString());
        Set(Stats_Action, Weapon_Definition.ActionType.ToString());
        Set(Stats_Scope, Weapon_Definition.Scope.ToString());
        Set(Stats_Material, Ammo_Definition.Material.Name);
        Set(Stats_Design, Ammo_Definition.Design.Type);
        Set(Stats_Coefficient, Ammo_Definition.BulletCoefficient.ToString("F3") + " BC7");
        var bullet = Weapon_Definition.ShootBullet(Ammo_Definition);
        Set(Stats_SG_Miller, bullet.SG.ToString("N3") + " SG");
        float speed = bullet.Velocity.Length();
        Set(Stats_Barrel, Weapon_Definition.Barrel.ToString(moa));
        if (moa)
        {
            Set(Stats_Accuracy, Weapon_Definition.Accuracy.ToString("F3") + " moa");
            Set(Stats_Weight, (Weapon_Definition.Weight * 0.00220462f).ToString("F3") + " lb");
            Set(Stats_BulletWeight, (Ammo_Definition.BulletWeight * 15.4324f).ToString("F0") + " gr");
            Set(Stats_MuzzleVelocity, (speed * 3.28084).ToString("F2") + " ft/s");
        }
        else
        {
            Set(Stats_Weight, (Weapon_Definition.Weight / 1000f).ToString("N3") + " KG");
            Set(Stats_BulletWeight, Ammo_Definition.BulletWeight.ToString("F2") + " gm");
            Set(Stats_MuzzleVelocity, speed.ToString("F2") + " m/s");
            Set(Stats_Accuracy, (Weapon_Definition.Accuracy * 0.290888f).ToString("N3") + " mils");
        }
    }

    static void Set(Text? text, string value)
    {
        if (text is not null)
            text.Value = value;
    }

    /// <summary>Closes the popup.</summary>
    public void Close() => World.Destroy(GameObject.Transform.Root.GameObject);
}
