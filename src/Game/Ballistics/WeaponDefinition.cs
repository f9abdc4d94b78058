namespace Game.Ballistics;

/// <summary>
/// A complete rifle: caliber, action and grip, scope and barrel, with its derived accuracy (MOA),
/// weight (g), cost and barrel efficiency. It fires <see cref="Instanced_Bullet"/>s and samples their
/// trajectories. A stored record: the instance fields and their order are part of the saved inventory.
/// </summary>
/// <remarks>
/// Equal when the four parts are equal; the player's name and the barrel efficiency take no part.
/// </remarks>
[Serializable]
public class WeaponDefinition : IEquatable<WeaponDefinition>
{
    /// <summary>
    /// Barrel efficiency against the ratio of barrel length to the caliber's standard length, shared by
    /// every rifle and built with the first one: 0 at 0, 0.3 at 0.4, exactly 1 at 1, 1.3 at 1.5 and
    /// 1.45 at 2, smooth between and held outside.
    /// </summary>
    public static SmoothCurve? BarrelLenghtEfficiency;

    /// <summary>Factor on the cartridge's muzzle speed, fixed when the rifle is made.</summary>
    public float BarrelEfficiency;

    string? name;

    /// <summary>Caliber.</summary>
    public CaliberDefinition Caliber;

    /// <summary>Action and grip.</summary>
    public ActionGripDefinition ActionType;

    /// <summary>Scope.</summary>
    public ScopeDefinition Scope;

    /// <summary>Barrel.</summary>
    public BarrelDefinition Barrel;

    public WeaponDefinition(CaliberDefinition caliber, ActionGripDefinition actiontype, ScopeDefinition scope, BarrelDefinition barrel)
    {
        Caliber = caliber;
        ActionType = actiontype;
        Scope = scope;
        Barrel = barrel;
        BarrelLenghtEfficiency ??= new SmoothCurve((0f, 0f), (0.4f, 0.3f), (1f, 1f), (1.5f, 1.3f), (2f, 1.45f));
        BarrelEfficiency = BarrelLenghtEfficiency.Evaluate((float)barrel.Model.Lenght / barrel.Caliber.StandardBarrelLenght);
    }

    /// <summary>The player's name for the rifle; "Nameless" when none is set.</summary>
    public string Name
    {
        get => string.IsNullOrEmpty(name) ? "Nameless" : name;
        set => name = value;
    }

    /// <summary>Total spread in MOA: barrel, scope and action add up.</summary>
    public float Accuracy => Barrel.Accuracy + Scope.Accuracy + ActionType.Accuracy;

    /// <summary>Total weight in g.</summary>
    public float Weight => ActionType.Weight + Barrel.Weight + Scope.Weight;

    /// <summary>Shop price.</summary>
    public float Cost => ((ActionType.Cost + Barrel.Cost + Scope.Cost) * 1.46f + 300f) * 1.2f;

    /// <summary>The muzzle bullet of <paramref name="def"/> from this rifle, at the origin flying along +z.</summary>
    public Instanced_Bullet ShootBullet(AmmoDefinition def) => Instanced_Bullet.Init(
        def.Speed * BarrelEfficiency,
        def.Design.Coefficient,
        def.Design.Weight,
        def.Caliber.CaliberMicrometers * 0.001f,
        def.Design.Lenght,
        Barrel.TwistInCM);

    /// <summary>
    /// The sampled trajectory of <paramref name="def"/> fired from <paramref name="position"/> along
    /// <paramref name="direction"/> in <paramref name="wind"/> (the world wind is not used).
    /// </summary>
    public SimulatedData SimulateBullet(AmmoDefinition def, Quaternion direction, Vector3 position, Vector3 wind, float distance_breaker, bool spindrift, bool reuse_lists)
    {
        Instanced_Bullet bullet = ShootBullet(def);
        bullet.Velocity = Vector3.Transform(bullet.Velocity, direction);
        bullet.Position = position;
        return Instanced_Bullet.SimulateAndFill(bullet, wind, distance_breaker, spindrift, reuse_lists);
    }

    /// <summary>"Barrel40 CM, Sights: (10-14 )(Caliber: 7.62 Standard)".</summary>
    public override string ToString() =>
        "Barrel" + Barrel.Lenght + " CM, Sights: (" + Scope.MinZoom + "-" + Scope.MaxZoom + " )(Caliber: "
        + GearMath.Millimetres(Caliber.CaliberMicrometers) + " " + Caliber.Type + ")";

    /// <summary>"7.62mm Standard".</summary>
    public string ToShortText() => GearMath.Millimetres(Caliber.CaliberMicrometers) + "mm " + Caliber.Type;

    public bool Equals(WeaponDefinition? other) =>
        other is not null && other.GetType() == GetType()
        && Equals(other.Caliber, Caliber) && Equals(other.ActionType, ActionType)
        && Equals(other.Scope, Scope) && Equals(other.Barrel, Barrel);

    public override bool Equals(object? obj) => Equals(obj as WeaponDefinition);

    public override int GetHashCode() =>
        GearMath.Hash(Caliber) ^ GearMath.Hash(ActionType) ^ GearMath.Hash(Scope) ^ GearMath.Hash(Barrel);
}
