using System.Globalization;
using Game.shooting;

namespace Game.Ballistics;

/// <summary>
/// The ballistic table screen: one row per 25 yd or 25 m for the rifle and cartridge it was built for
/// (elevation, windage in a 10 mph or 10 m/s full-value crosswind, spin drift, lead, impact angle and
/// time of flight). Each row is solved by two worker tasks; the screen polls them once a frame, shows
/// at most one row per frame, and stops at the turret's elevation limit (plus <see cref="MaxDropDeg"/>),
/// after <see cref="MaxRedLines"/> subsonic rows, at the first row that cannot be solved, or after row 140.
/// </summary>
/// <remarks>
/// The tasks fly a snapshot of the gear taken on the main thread when the screen is made, and each task
/// is handed its own row, so nothing they read changes while they run. The main thread never waits on
/// them.
/// </remarks>
public class RangeSetup_RealisticV1 : Component
{
    /// <summary>The template's name.</summary>
    public const string TemplateName = "RangeSetup_RealisticV1";

    /// <summary>The screen's root, shown again when a kept table is reopened.</summary>
    public GameObject? Root;

    /// <summary>Where the rows go.</summary>
    public Transform? LineParent;

    /// <summary>The row template: it builds one row carrying a <see cref="RangeSetup_RealisticV1_Line"/>.</summary>
    public Template? Line;

    /// <summary>The rifle the table is built for.</summary>
    public WeaponDefinition? wep;

    /// <summary>The cartridge the table is built for.</summary>
    public AmmoDefinition? ammo;

    /// <summary>Imperial units (yards, MOA, mph).</summary>
    public bool moa;

    /// <summary>The row-filling sequence; none once it has finished.</summary>
    public IEnumerator<bool>? loader;

    /// <summary>Subsonic rows after which the table stops.</summary>
    public int MaxRedLines = 20;

    /// <summary>Degrees beyond the turret's largest elevation after which the table stops.</summary>
    public int MaxDropDeg = 1;

    /// <summary>The table screen made last.</summary>
    public static RangeSetup_RealisticV1? inst;

    /// <summary>The row being solved (1 … 140) of the table filling now.</summary>
    public static int i;

    /// <summary>Row spacing in yards or metres.</summary>
    public const int STEP_SIZE = 25;

    /// <summary>The last row.</summary>
    public const int LastRow = 140;

    const float MilToDegrees = 0.0572958f;
    const float DegreesPerRadian = 57.29578f;

    GearSnapshot gear;

    /// <summary>The rows shown so far.</summary>
    public readonly List<RangeSetup_RealisticV1_Line> Rows = [];

    /// <summary>The result of one row task.</summary>
    public sealed class TmpState
    {
        /// <summary>Elevation in MOA or mil (negative for a come-up).</summary>
        public float elevation;

        /// <summary>Windage in MOA or mil.</summary>
        public float windage;

        /// <summary>Lead in MOA per mph or mil per m/s.</summary>
        public float time;

        /// <summary>Whether the solve converged.</summary>
        public bool Valid;

        /// <summary>
        /// The bullet's descent angle below the horizontal at the row's distance: degrees in the MOA
        /// tasks, radians in the mil tasks.
        /// </summary>
        public float ImpactAngle;

        /// <summary>Speed at the row's distance, m/s.</summary>
        public float Velocity;

        /// <summary>The elevation in degrees.</summary>
        public float elevationDegrees;

        /// <summary>Time of flight in s.</summary>
        public float RealTime;
    }

    /// <summary>
    /// Opens the table: the kept screen again when it was built for the very rifle and cartridge the
    /// scene now holds, else a new screen from the template; a replaced screen is destroyed.
    /// </summary>
    public static RangeSetup_RealisticV1? Create()
    {
        if (GameModeAndGear.Instance is not { } game)
            return null;
        if (inst is not null && inst.IsAlive && !inst.GameObject.IsDestroyed
            && ReferenceEquals(inst.wep, game.current_Gun) && ReferenceEquals(inst.ammo, game.current_Ammo))
        {
            (inst.Root ?? inst.GameObject).SetActive(true);
            return inst;
        }
        if (inst is not null && inst.IsAlive && !inst.GameObject.IsDestroyed)
            game.World.Destroy(inst.Root ?? inst.GameObject);
        inst = game.World.Instantiate(TemplateName)?.GetComponentInChildren<RangeSetup_RealisticV1>(true);
        return inst;
    }

    public override void Created()
    {
        moa = RangeSetup.ImperialDisplay(World.Settings);
        // Without the scene's game object there is no gear to tabulate: the table stays empty.
        if (GameModeAndGear.Instance is { } game)
        {
            wep = game.current_Gun;
            ammo = game.current_Ammo;
            gear = GearSnapshot.Of(wep, ammo);
            loader = Fill(game.current_Scope);
        }
        GameEvents.BallisticTablesViewEvent();
    }

    public override void Enabled() => GameEvents.BallisticTablesViewEvent();

    public override void Disabled() => GameEvents.BallisticTablesCloseEvent();

    public override void Destroyed()
    {
        GameEvents.BallisticTablesCloseEvent();
        if (inst == this)
            inst = null;
    }

    public override void Update()
    {
        if (loader is not null && !loader.MoveNext())
            loader = null;
    }

    /// <summary>Hides the table; it is kept for the same gear.</summary>
    public void Close() => (Root ?? GameObject).SetActive(false);

    /// <summary>The wind task (a full-value crosswind of 10 mph or 10 m/s toward +x, no spin drift) of <paramref name="row"/>.</summary>
    internal static TmpState WindTask(int row, bool moa, in GearSnapshot gear) =>
        RowTask(row, moa, new Vector3(moa ? 4.4704f : 10f, 0f, 0f), false, gear);

    /// <summary>The drift task (no wind, spin drift) of <paramref name="row"/>.</summary>
    internal static TmpState DriftTask(int row, bool moa, in GearSnapshot gear) => RowTask(row, moa, Vector3.Zero, true, gear);

    static TmpState RowTask(int row, bool moa, Vector3 wind, bool spindrift, in GearSnapshot gear)
    {
        float distance = row * STEP_SIZE;
        bool ok = RangeSetup.SolveInUnits(distance, moa, wind, distance + 200f, spindrift, gear, out var s);
        var c = s.ChordAtDistance;
        float horizontal = MathF.Sqrt(c.X * c.X + c.Z * c.Z);
        float angle = horizontal > 0f || c.Y != 0f ? MathF.Atan2(-c.Y, horizontal) : 0f;
        return new TmpState
        {
            elevation = s.Elevation,
            windage = s.Windage,
            time = s.Lead,
            Valid = ok,
            ImpactAngle = moa ? angle * DegreesPerRadian : angle,
            Velocity = s.Velocity,
            RealTime = s.RealTime,
            elevationDegrees = moa ? s.Elevation / 60f : s.Elevation * MilToDegrees,
        };
    }

    /// <summary>The row-filling sequence; each step is one frame. The table's gear, units and scope are fixed when it starts.</summary>
    IEnumerator<bool> Fill(ScopeAdjustData? scope)
    {
        int curRedLines = 0;
        bool useRedLine = wep!.Caliber.Type != CartridgeType.Subsonic;
        var elevations = (scope ?? new ScopeAdjustData(moa, !useRedLine)).ElevDegrees;
        float maxDrop = elevations.Length > 0 ? elevations[^1] : 0f;
        float maxDropAsMil = maxDrop / MilToDegrees;
        float maxDropAsMoa = maxDrop / 0.016666673f;
        float limit = moa ? maxDropAsMoa : maxDropAsMil;
        bool imperial = moa;
        var snapshot = gear;

        for (int row = 1; row <= LastRow; row++)
        {
            i = row;
            int r = row;
            var ta_wind = Task.Run(() => WindTask(r, imperial, snapshot));
            var ta_drift = Task.Run(() => DriftTask(r, imperial, snapshot));
            while (!ta_wind.IsCompleted || !ta_drift.IsCompleted)
                yield return true;
            if (!ta_wind.IsCompletedSuccessfully || !ta_drift.IsCompletedSuccessfully)
                yield break;
            var wind = ta_wind.Result;
            var drift = ta_drift.Result;
            if (!wind.Valid || !drift.Valid)
                yield break;

            float deg = MathF.Abs(wind.elevationDegrees);
            var line = AddRow();
            if (line is not null)
            {
                bool over = deg > maxDrop;
                line.SetBackground(over ? line.OverDropReticle : line.ValidColor);
                if (drift.Velocity < Ballistics_Info.SoundSpeed() && useRedLine)
                {
                    curRedLines++;
                    line.SetBackground(line.InValidColor);
                    if (over && line.Drop is not null)
                        line.Drop.Color = new Color(line.OverDropReticle.R, line.OverDropReticle.G, line.OverDropReticle.B, 1f);
                }
                line.Fill(row * STEP_SIZE, wind, drift, deg <= maxDrop, limit, imperial);
            }
            else if (drift.Velocity < Ballistics_Info.SoundSpeed() && useRedLine)
            {
                curRedLines++;
            }

            if (deg > maxDrop + MaxDropDeg || curRedLines >= MaxRedLines)
                yield break;
            yield return true;
        }
    }

    RangeSetup_RealisticV1_Line? AddRow()
    {
        if (Line is null || LineParent is null)
            return null;
        var copy = Line.Instantiate(World, LineParent);
        copy.SetActive(true);
        var line = copy.GetComponent<RangeSetup_RealisticV1_Line>();
        if (line is not null)
            Rows.Add(line);
        return line;
    }

    /// <summary>Forgets the kept table (tests start each case from scratch).</summary>
    internal static void ResetStatics()
    {
        inst = null;
        i = 0;
    }
}

/// <summary>One row of the ballistic table: its seven labels and the background that marks it.</summary>
public class RangeSetup_RealisticV1_Line : Component
{
    /// <summary>The row's labels.</summary>
    public Text? Range, Drop, WindDrift, SpinDrift, LeadDrift, ImpactAngle, Time;

    /// <summary>A row within the turret's reach.</summary>
    public Color ValidColor = new(0f, 0f, 1f, 0.2313726f);

    /// <summary>A row beyond the turret's largest elevation.</summary>
    public Color OverDropReticle = new(1f, 0.7981879f, 0f, 0.2313726f);

    /// <summary>A subsonic row.</summary>
    public Color InValidColor = new(1f, 0f, 0f, 0.2313726f);

    /// <summary>The image whose colour marks the row.</summary>
    public Image? BackGround;

    internal void SetBackground(Color color)
    {
        if (BackGround is not null)
            BackGround.Color = color;
    }

    /// <summary>Writes the row at <paramref name="distance"/> from its two results; <paramref name="limit"/> is the turret's reach in the table's angle unit.</summary>
    internal void Fill(int distance, RangeSetup_RealisticV1.TmpState wind, RangeSetup_RealisticV1.TmpState drift, bool withinTurret, float limit, bool imperial)
    {
        var c = CultureInfo.CurrentCulture;
        Set(Range, distance.ToString("F0", c));
        Set(WindDrift, (-wind.windage).ToString("F2", c));
        Set(Drop, withinTurret
            ? (-drift.elevation).ToString("F2", c)
            : limit.ToString("F0", c) + "+(" + (MathF.Abs(drift.elevation) - limit).ToString("F2", c) + ")");
        Set(SpinDrift, drift.windage.ToString("F2", c));
        Set(LeadDrift, drift.time.ToString("F2", c));
        Set(ImpactAngle, imperial
            ? drift.ImpactAngle.ToString("F2", c) + "°"
            : drift.ImpactAngle.ToString("F3", c) + " (" + (drift.ImpactAngle * 57.29578f).ToString("F0", c) + "°)");
        Set(Time, drift.RealTime.ToString("F2", c));
    }

    static void Set(Text? label, string value)
    {
        if (label is not null)
            label.Value = value;
    }
}
