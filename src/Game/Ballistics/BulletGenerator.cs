namespace Game.Ballistics;

/// <summary>
/// The built-in gear catalogue and the generators of default and offered parts. The static tables are
/// built together, once, before their first use, and never written afterwards; their order matters
/// (materials and designs are referred to by row number, and the generators take the first rows as
/// defaults). As a scene component it fills <see cref="Ammos"/> with every rifle cartridge before its
/// first frame.
/// </summary>
public class BulletGenerator : Component
{
    /// <summary>Weapon brands.</summary>
    public static readonly WeaponBrandDefinition[] WeaponBrands =
    [
        new("Generic Guns", "GG", 0.9f, 0.9f),
        new("HeavyTech Guns", "HTG", 1.1f, 1.1f),
        new("Swift Guns", "SG", 0.9f, 1.1f),
        new("HeavyWeight Arms", "HWA", 1.3f, 1.3f),
        new("ThunderGuard Weapons", "TGW", 1.0f, 1.3f),
        new("High Performance Armament", "HPA", 1.3f, 1.5f),
        new("Gunnery Customs", "GC", 1.3f, 1.6f),
    ];

    /// <summary>Scope models.</summary>
    public static readonly ScopeModel[] ScopeModels =
    [
        new(0.2f, 10, 14, 650f, 1f, "LightWeight", "LW"),
        new(0.05f, 6, 14, 700f, 1f, "HeavyWeight", "HW"),
        new(0.25f, 20, 20, 750f, 4f, "LightWeight", "LW"),
        new(0.05f, 4, 40, 800f, 4f, "HeavyWeight", "HW"),
        new(0.25f, 10, 50, 1000f, 26f, "LightWeight", "LW"),
        new(0.05f, 10, 60, 1200f, 10f, "HeavyWeight", "HW"),
        new(0.05f, 10, 80, 1300f, 13f, "HeavyWeight", "HW"),
    ];

    /// <summary>Actions and grips.</summary>
    public static readonly ActionGripModel[] ActionGrip =
    [
        new(0.44f, 1f, 1000f, ActionType.BoltAction, "LightWeight", "LW"),
        new(0.18f, 2f, 1200f, ActionType.BoltAction, "HeavyWeight", "HW"),
        new(0.48f, 4f, 1100f, ActionType.SemiAuto, "LightWeight", "LW"),
        new(0.18f, 4f, 1800f, ActionType.SemiAuto, "HeavyWeight", "HW"),
    ];

    /// <summary>Ammunition brands; their materials are row numbers of <see cref="RifleMaterials"/>.</summary>
    public static readonly AmmoBrandDefinition[] RifleBrands =
    [
        new("Generic Guns", "GG", 0.95f, 0.95f, 0.94f, [0]),
        new("HeavyTech Guns", "HTG", 1.0f, 1.05f, 0.96f, [0, 2]),
        new("Swift Guns", "SG", 1.05f, 1.0f, 0.96f, [0, 2]),
        new("HeavyWeight Arms", "HWA", 1.1f, 1.2f, 0.98f, [0, 1, 2, 3]),
        new("ThunderGuard Weapons", "TGW", 1.25f, 1.05f, 0.98f, [0, 1, 2, 3, 4, 5]),
        new("High Performance Armament", "HPA", 1.15f, 1.3f, 0.995f, [0, 1, 3]),
        new("Gunnery Customs", "GC", 1.1f, 1.1f, 1.0f, [0, 1, 2, 3, 4, 5]),
    ];

    /// <summary>Core materials; their designs are row numbers of <see cref="RifleBulletModel"/>.</summary>
    public static readonly BulletMaterial[] RifleMaterials =
    [
        new("Lead Core", "LC", 20f, 11340f, 1f, [0, 1, 2, 3]),
        new("Steel Core", "SC", 400f, 8708f, 1.2f, [1, 3]),
        new("Mild Steel Core", "MSC", 200f, 8708f, 0.9f, [1, 3]),
        new("Copper", "C", 180f, 8700f, 1.6f, [0, 1, 4]),
        new("Tungsten Core", "TC", 2570f, 16709f, 30f, [1, 3]),
        new("DU Core", "DUC", 2400f, 16632f, 33f, [1, 3]),
    ];

    /// <summary>Bullet designs, each a 9.7 g, 31.75 mm long 7.62 mm reference bullet.</summary>
    public static readonly Bullet_Model[] RifleBulletModel =
    [
        new(9.7f, 31.75f, 7.62f, 0.2f, 4f, "Hollow Point", "HP", 0.96f),
        new(9.7f, 31.75f, 7.62f, 0.24f, 8f, "Very Low Drag", "VLD", 1.08f),
        new(9.7f, 31.75f, 7.62f, 0.21f, 1f, "Soft Point", "SP", 1.0f),
        new(9.7f, 31.75f, 7.62f, 0.22f, 4f, "Full Metal Jacket", "FMJ", 0.98f),
        new(9.7f, 31.75f, 7.62f, 0.22f, 10f, "Monolithic", "MONO", 0.98f),
    ];

    /// <summary>Rifle calibers.</summary>
    public static readonly CaliberDefinition[] RifleCalibers =
    [
        new(4500, 20, 11f, 0.9f, CartridgeType.Average),
        new(5560, 22, 15f, 0.9f, CartridgeType.Average),
        new(4500, 24, 12f, 0.95f, CartridgeType.Standard),
        new(5560, 28, 16f, 1f, CartridgeType.Standard),
        new(6500, 36, 18f, 2f, CartridgeType.Standard),
        new(7620, 40, 22f, 3.8f, CartridgeType.Standard),
        new(12700, 50, 36f, 7f, CartridgeType.Standard),
        new(5560, 28, 16f, 3f, CartridgeType.Magnum),
        new(6500, 36, 19f, 5f, CartridgeType.Magnum),
        new(7620, 40, 22f, 7f, CartridgeType.Magnum),
        new(8550, 54, 25f, 11f, CartridgeType.Magnum),
        new(12700, 80, 37f, 18f, CartridgeType.Magnum),
        new(5560, 28, 16f, 1f, CartridgeType.UltraMagnum),
        new(6500, 36, 19f, 11.5f, CartridgeType.UltraMagnum),
        new(7620, 40, 22f, 12.5f, CartridgeType.UltraMagnum),
        new(8550, 54, 25f, 19f, CartridgeType.UltraMagnum),
        new(11430, 83, 34f, 33f, CartridgeType.UltraMagnum),
        new(12700, 85, 37f, 44f, CartridgeType.UltraMagnum),
        new(5560, 22, 13f, 20f, CartridgeType.Subsonic),
        new(6500, 24, 16f, 22f, CartridgeType.Subsonic),
        new(7620, 26, 19f, 24f, CartridgeType.Subsonic),
        new(12700, 40, 32f, 28f, CartridgeType.Subsonic),
        new(15240, 50, 38f, 60f, CartridgeType.Subsonic),
    ];

    /// <summary>Pistol calibers, all with a 5 cm standard barrel and 40.64 cm twist.</summary>
    public static readonly CaliberDefinition[] PistolCalibers =
    [
        new(5560, 5, 40.64f, 1f, CartridgeType.Standard),
        new(9000, 5, 40.64f, 2f, CartridgeType.Average),
        new(11430, 5, 40.64f, 4f, CartridgeType.Subsonic),
        new(12700, 5, 40.64f, 8f, CartridgeType.Subsonic),
    ];

    /// <summary>Every rifle cartridge of the catalogue, filled before the component's first frame.</summary>
    public AmmoDefinition[] Ammos = [];

    /// <inheritdoc />
    public override void Started() => Ammos = GenerateRifleAmmos();

    /// <summary>
    /// Every rifle cartridge: for each brand, each of its materials, each design that material allows,
    /// each rifle caliber, in table order (1518 cartridges). The cartridges share the catalogue's rows.
    /// </summary>
    public static AmmoDefinition[] GenerateRifleAmmos()
    {
        int count = 0;
        foreach (var brand in RifleBrands)
            foreach (int m in brand.BrandMaterials)
                count += RifleMaterials[m].BulletModels.Length;
        var ammos = new AmmoDefinition[count * RifleCalibers.Length];
        int n = 0;
        foreach (var brand in RifleBrands)
            foreach (int m in brand.BrandMaterials)
            {
                BulletMaterial material = RifleMaterials[m];
                foreach (int design in material.BulletModels)
                    foreach (var caliber in RifleCalibers)
                        ammos[n++] = RifleBulletModel[design].GenerateAmmoDefinition(material, caliber, brand);
            }
        return ammos;
    }

    /// <summary>The "Generic Guns" lead-core full metal jacket in <paramref name="cal"/>.</summary>
    public static AmmoDefinition GetStandardAmmo(CaliberDefinition cal) =>
        RifleBulletModel[3].GenerateAmmoDefinition(RifleMaterials[0], cal, RifleBrands[0]);

    /// <summary>The "Generic Guns" rifle with the first action and scope and a standard steel barrel in <paramref name="cal"/>.</summary>
    public static WeaponDefinition GetStandardRifle(CaliberDefinition cal)
    {
        WeaponBrandDefinition brand = WeaponBrands[0];
        ActionGripDefinition action = GetActions(brand, cal)[0];
        ScopeDefinition scope = GetScopes(brand)[0];
        BarrelDefinition barrel = new BarrelModel(cal.StandardBarrelLenght, cal.StandardTwist, BarrelType.Steel).GetInstance(cal, brand);
        return new WeaponDefinition(cal, action, scope, barrel);
    }

    /// <summary>Every action of the catalogue made by the brand for the caliber, in table order.</summary>
    public static ActionGripDefinition[] GetActions(WeaponBrandDefinition brand_definition, CaliberDefinition caliber_definition)
    {
        var actions = new ActionGripDefinition[ActionGrip.Length];
        for (int i = 0; i < actions.Length; i++)
            actions[i] = ActionGrip[i].GetInstance(caliber_definition, brand_definition);
        return actions;
    }

    /// <summary>Every scope of the catalogue made by the brand, in table order.</summary>
    public static ScopeDefinition[] GetScopes(WeaponBrandDefinition brand_definition)
    {
        var scopes = new ScopeDefinition[ScopeModels.Length];
        for (int i = 0; i < scopes.Length; i++)
            scopes[i] = ScopeModels[i].GetInstance(brand_definition);
        return scopes;
    }

    /// <summary>The barrel materials on offer: carbon, fluted steel, steel.</summary>
    public static BarrelType[] GetBarrelMaterials() => [BarrelType.Carbon, BarrelType.FlutedSteel, BarrelType.Steel];

    /// <summary>
    /// The barrel lengths in cm offered for a caliber: every even length from half the standard
    /// length up to 1.45 times it (both rounded down to a multiple of 4); <paramref name="standard"/>
    /// is the standard length rounded down to a multiple of 4.
    /// </summary>
    public static int[] GetBarrelLenghts(CaliberDefinition caliber_definition, out int standard)
    {
        int l = caliber_definition.StandardBarrelLenght;
        standard = DownTo(l, 4);
        int first = DownTo((int)(l * 0.5f), 4);
        int limit = DownTo((int)(l * 1.45f), 4) + 2;
        var list = new List<int>();
        for (int v = first; v < limit; v += 2)
            list.Add(v);
        return list.ToArray();
    }

    /// <summary>
    /// The twists in cm per turn offered for a caliber: every whole centimetre from 0.75 of the
    /// standard twist up to below 1.5 times it (both rounded down to an even number);
    /// <paramref name="standard"/> is the standard twist rounded down to an even number.
    /// </summary>
    public static int[] GetBarrelTwists(CaliberDefinition caliber_definition, out int standard)
    {
        float t = caliber_definition.StandardTwist;
        standard = DownTo((int)t, 2);
        int first = DownTo((int)(t * 0.75f), 2);
        int limit = DownTo((int)(t * 1.5f), 2);
        var list = new List<int>();
        for (int v = first; v < limit; v++)
            list.Add(v);
        return list.ToArray();
    }

    static int DownTo(int value, int multiple) => value - value % multiple;
}
