using Game.Ballistics;
using Game.frontend;

namespace Game.shooting;

/// <summary>
/// The game object of one range scene: the round's mode, the rifle, cartridge and turret tables in
/// use and the scene's objectives; it writes the world wind and the air into
/// <see cref="Ballistics_Info"/>. Components reach it through <see cref="Instance"/>. It lives and dies
/// with its scene, while the scope-view and bullet-camera flags and the impact points are
/// process-wide. Main thread only; the ballistic tables' worker tasks read the rifle, the cartridge and
/// the air while they run, without a lock.
/// </summary>
public class GameModeAndGear : Component
{
    /// <summary>The name of the template this object is built from when a scene has none.</summary>
    public const string TemplateName = "GameModeAndGear";

    static GameModeAndGear? inst;

    /// <summary>The scene's objectives, each with the vertical offset of its distance label; never removed.</summary>
    public readonly List<(Transform trans, float yOffset)> RegisteredObjectives = [];

    /// <summary>True while the player looks through the scope, false in the naked-eye view.</summary>
    public static bool ScopeMode;

    /// <summary>True: a fired bullet is followed by the bullet camera; false: it shows a tracer.</summary>
    public static bool BulletCamMode;

    /// <summary>The round's mode; set when the object is created and replaced by <see cref="SetGameMode"/>.</summary>
    public BaseGameMode Logic = null!;

    /// <summary>The cartridge in use.</summary>
    public AmmoDefinition current_Ammo = null!;

    /// <summary>The rifle in use, with its scope.</summary>
    public WeaponDefinition current_Gun = null!;

    /// <summary>The turret tables and clicks; none until a round or the tutorial starts.</summary>
    public ScopeAdjustData? current_Scope;

    static readonly List<Vector3> markers = [];

    /// <summary>The cartridge in use.</summary>
    public AmmoDefinition Current_Ammo => current_Ammo;

    /// <summary>The rifle in use.</summary>
    public WeaponDefinition Current_Gun => current_Gun;

    /// <summary>The turret tables and clicks, or none before the first round.</summary>
    public ScopeAdjustData? Current_Scope => current_Scope;

    /// <summary>
    /// The scene's game object: the one already known while it lives, else the first active one in the
    /// loaded scenes, else a new one built from the "GameModeAndGear" template (created by then). None
    /// when there is no world, or the scene has none and the template is missing (the template lookup
    /// logs that) or gives none.
    /// </summary>
    public static GameModeAndGear? Instance =>
        SceneInstance.Find(ref inst, includeInactive: false, static world => world.Instantiate(TemplateName)?.GetComponentInChildren<GameModeAndGear>(true));

    /// <summary>Makes this the scene's object, draws a wind, sets the standard air, the normal mode and the starter rifle and cartridge.</summary>
    public override void Created()
    {
        inst = this;
        SetRandomWind();
        SetAtmDefault();
        Logic = new NormalGameMode(ToEndCanvas, false);
        current_Ammo = InventoryData.DefaultAmmo1();
        current_Gun = InventoryData.DefaultGun();
    }

    /// <summary>Forgets this object as the scene's one.</summary>
    public override void Destroyed()
    {
        if (inst == this)
            inst = null;
    }

    /// <summary>Replaces the mode with a new one for <paramref name="value"/>; an unknown value gives the normal mode.</summary>
    public void SetGameMode(GameType value)
    {
        EndGame ender = ToEndCanvas;
        Logic = value switch
        {
            GameType.Helped => new AssistedGameMode(ender),
            GameType.Incremental => new IncrementalGameMode(ender),
            GameType.Tutorial => new TutorialGameMode(ender),
            GameType.BallisticTables => new NormalGameMode(ender, true),
            GameType.Simulation => new SimulationGameMode(ender),
            _ => new NormalGameMode(ender, false),
        };
    }

    /// <summary>
    /// Starts a round with the rifle and cartridge chosen on the loadout screen: clears the impact
    /// points, builds the turret tables in the stored turret units (the long-range turrets for a
    /// subsonic caliber), starts the mode and opens the gameplay screens in place of
    /// <paramref name="selection_root"/>. The loadout screen checks the choice before calling.
    /// </summary>
    public void StartGame(GameObject? selection_root, Inventory selection)
    {
        ArgumentNullException.ThrowIfNull(selection);
        var ammo = selection.selectedammo ?? throw new ArgumentException("The loadout screen has no cartridge selected.", nameof(selection));
        var gun = selection.selectedweapon ?? throw new ArgumentException("The loadout screen has no rifle selected.", nameof(selection));
        markers.Clear();
        current_Ammo = ammo;
        current_Gun = gun;
        current_Scope = new ScopeAdjustData(TurretsInMoa(), current_Gun.Caliber.Type == CartridgeType.Subsonic);
        // The log says which gear the round's shots fly with (automated runs check it).
        Log.Info("Starting round: " + current_Gun + " with " + current_Ammo);
        Logic.StartGame();
        CanvasSwitcher.GoToSceneGamePlayCanvases(selection_root);
    }

    /// <summary>Gives the tutorial the standard turret tables in the stored turret units.</summary>
    public void SetADefaultScope() => current_Scope = new ScopeAdjustData(TurretsInMoa(), false);

    /// <summary>Starts the tutorial's or the simulation's round: clears the impact points, starts the mode and opens the gameplay screens.</summary>
    public void StartTutorial()
    {
        markers.Clear();
        Logic.StartGame();
        Log.Info("Starting Tutorial");
        CanvasSwitcher.GoToSceneGamePlayCanvases(null);
    }

    /// <summary>Replays the round with the same gear and mode under a new wind; the impact points stay.</summary>
    public void FastRestart()
    {
        SetRandomWind();
        Logic.FastRestart();
        ExtraManager.LogFastRestart();
    }

    void ToEndCanvas()
    {
        markers.Clear();
        CanvasSwitcher.GoToEndGameMode();
    }

    /// <summary>Sets the world wind, in world axes and m/s.</summary>
    public void SetWind(Vector3 wind) => Ballistics_Info.Wind = wind;

    /// <summary>
    /// Draws a horizontal wind from a generator seeded with the millisecond of the local time: below
    /// 8 m/s, 8 × r^1.4 normally, 8 × √r with "strongwinds" = 1 and 4 + 4 × √r with 2.
    /// </summary>
    void SetRandomWind()
    {
        var world = World.Current;
        int k = world?.Settings.GetInt("strongwinds", 0) ?? 0;
        var now = world?.LocalNow ?? DateTime.Now;
        Ballistics_Info.Wind = RandomWind(k, now.Millisecond);
    }

    /// <summary>The wind that <see cref="SetRandomWind"/> draws for "strongwinds" = <paramref name="strongWinds"/> and seed <paramref name="seed"/>.</summary>
    internal static Vector3 RandomWind(int strongWinds, int seed)
    {
        var random = new Random(seed);
        float r1 = (float)random.NextDouble();
        float r2 = (float)random.NextDouble();
        var direction = new Vector3(r1 - 0.5f, 0f, r2 - 0.5f);
        float length = direction.Length();
        direction = length > 1E-05f ? direction / length : Vector3.Zero;
        float r3 = (float)random.NextDouble();
        float speed = strongWinds switch
        {
            1 => 8f * MathF.Sqrt(r3),
            2 => 4f + 4f * MathF.Sqrt(r3),
            _ => 8f * MathF.Pow(r3, 1.4f),
        };
        return direction * speed;
    }

    /// <summary>Sets the standard air (1.2754 kg/m³, 20 °C, 101325 Pa, 0 m); the wind stays.</summary>
    public void SetAtmDefault() => Ballistics_Info.DefaultValues();

    /// <summary>Sets pressure and temperature and the ideal-gas density from them; the height stays.</summary>
    public void SetAtmNew(float pressurePA, float temperatureC)
    {
        Ballistics_Info.Standard_Pressure_PA = pressurePA;
        Ballistics_Info.Standard_Density_KGM3 = pressurePA * 0.0289654f / ((temperatureC + 273.15f) * 8.31447f);
        Ballistics_Info.Standard_Temperature_C = temperatureC;
    }

    /// <summary>
    /// Stores height, pressure and temperature; the density follows the standard barometric pressure at
    /// that height and the temperature, so the pressure given does not enter it.
    /// </summary>
    public void SetAtmNew(float heightM, float pressurePA, float temperatureC)
    {
        Ballistics_Info.Standard_Pressure_PA = pressurePA;
        Ballistics_Info.Standard_Height_M = heightM;
        float pressureAtHeight = MathF.Pow(1f + (-0.0065f * heightM) / 288.15f, 5.255963f) * 101325f;
        Ballistics_Info.Standard_Density_KGM3 = pressureAtHeight * 0.0289654f / ((temperatureC + 273.15f) * 8.31447f);
        Ballistics_Info.Standard_Temperature_C = temperatureC;
    }

    /// <summary>Adds an objective with the vertical offset of its distance label; gives its index.</summary>
    public int RegisterObjective(Transform trans, float yOffset)
    {
        RegisteredObjectives.Add((trans, yOffset));
        return RegisteredObjectives.Count - 1;
    }

    /// <summary>
    /// Adds an impact point (world metres) of the current round. Once the round has ended there is no
    /// current round until the next one starts: the impact that ended it (it ends the round before it
    /// is marked) and bullets that land later leave no point, so a replay starts with no labels.
    /// </summary>
    public static void AddMarker(Vector3 hitpoint)
    {
        if (inst is { IsAlive: true, Logic.IsRoundFinished: true })
            return;
        markers.Add(hitpoint);
    }

    /// <summary>The impact points of the current round; the list is shared, read it.</summary>
    public static List<Vector3> GetMarkers() => markers;

    /// <summary>Whether the turret tables are in MOA: "Turret_Units" = 1, which falls back on "Units".</summary>
    static bool TurretsInMoa()
    {
        var store = World.Current?.Settings;
        if (store is null)
            return false;
        return store.GetInt("Turret_Units", store.GetInt("Units", 0)) == 1;
    }

    /// <summary>Forgets the scene's object and the impact points (tests start each case from scratch).</summary>
    internal static void ResetStatics()
    {
        inst = null;
        markers.Clear();
        ScopeMode = false;
        BulletCamMode = false;
    }
}
