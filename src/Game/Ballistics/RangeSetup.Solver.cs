namespace Game.Ballistics;

/// <summary>
/// The zeroing solver and the player's wind estimate. The solver finds, by repeated trajectories, the
/// elevation and windage that put the bullet on a point at a given distance, at muzzle height straight
/// downrange (x right, y up, z downrange, muzzle at the origin). The estimate (a direction about world
/// up, positive from +z toward +x, and a speed in m/s) is shared by the calculator's sliders, the HUD
/// compass and the calculator's graphs; it starts at 0° and 0 m/s and is never stored.
/// </summary>
/// <remarks>
/// The solver forms run on worker threads when they are given a <see cref="GearSnapshot"/> taken on the
/// main thread; without one they read the scene's current gear and are then main-thread only. Every
/// trajectory of a solve gets its own sample lists, so concurrent solves share nothing they write.
/// </remarks>
public partial class RangeSetup
{
    /// <summary>Estimated wind direction in degrees, −180 … 180: the signed angle about up from world forward to where the wind blows.</summary>
    public static float WindDirectionValue;

    /// <summary>Estimated wind speed in m/s.</summary>
    public static float WindSpeedValue;

    /// <summary>Set when the estimate changed outside the calculator; the calculator copies it into its sliders on its next frame and clears it.</summary>
    public static bool UpdatedWindFlag;

    /// <summary>The calculator's range choice, kept between openings.</summary>
    public static int RangeIndex;

    /// <summary>The calculator's range list, in yards or metres.</summary>
    public static float[] ranges = [];

    /// <summary>True while a calculator screen is up.</summary>
    public static bool RangeSetupFollowerFollowing;

    /// <summary>Range step of the calculator in yards or metres.</summary>
    public const int STEP_SIZE = 50;

    /// <summary>The largest pitch in degrees the solver tries before it gives up.</summary>
    public const float MaxElevationAngleEver = 12.0f;

    /// <summary>Degrees per radian as the solver counts them.</summary>
    const float DegreesPerRadian = 57.29f;

    /// <summary>Mil per degree.</summary>
    const float MilPerDegree = 17.4533f;

    /// <summary>MOA per mil.</summary>
    const float MoaPerMil = 3.43775f;

    /// <summary>Miles per hour per m/s.</summary>
    const float MphPerMs = 2.23694f;

    /// <summary>Metres per yard.</summary>
    const float MetresPerYard = 0.9144f;

    /// <summary>The distance breaker of the flights made under the estimated wind, in metres.</summary>
    const float EstimateBreaker = 5000f;

    const int CorrectionShots = 120;
    const float Tolerance = 0.01f;

    /// <summary>Puts the estimate and the calculator's statics back to their start (tests start each case from scratch).</summary>
    internal static void ResetStatics()
    {
        WindDirectionValue = 0f;
        WindSpeedValue = 0f;
        UpdatedWindFlag = false;
        RangeIndex = 0;
        ranges = [];
        RangeSetupFollowerFollowing = false;
    }

    /// <summary>The pair (direction in degrees, speed in m/s) of a world wind; see <see cref="WindDirectionValue"/>.</summary>
    public static (float direction, float speed) GetAsWithWorldVector(Vector3 worldWind)
    {
        float speed = worldWind.Length();
        if (!(speed > 0f))
            return (0f, speed);
        Vector3 n = worldWind / speed;
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.UnitZ, n), -1f, 1f)) * MathX.Rad2Deg;
        if (Vector3.Dot(Vector3.UnitY, Vector3.Cross(Vector3.UnitZ, worldWind)) < 0f)
            angle = -angle;
        return (float.IsNaN(angle) ? 0f : angle, speed);
    }

    /// <summary>Makes <paramref name="worldWind"/> the estimate and tells the calculator to take it.</summary>
    public static void SetInterfaceFromVec(Vector3 worldWind)
    {
        (WindDirectionValue, WindSpeedValue) = GetAsWithWorldVector(worldWind);
        UpdatedWindFlag = true;
    }

    /// <summary>The estimate as a world wind in m/s: (sin θ, 0, cos θ) × speed.</summary>
    public static Vector3 WindDirectionInterface() =>
        Vector3.Transform(Vector3.UnitZ * WindSpeedValue, MathX.AngleAxis(WindDirectionValue, Vector3.UnitY));

    /// <summary>The launch rotation: positive <paramref name="elevation"/> raises the bore, positive <paramref name="windage"/> turns it left (degrees).</summary>
    static Quaternion Launch(float elevation, float windage) => MathX.Euler(-elevation, -windage, 0f);

    /// <summary>
    /// One trajectory fired with <paramref name="elevation"/> and <paramref name="windage"/> degrees in
    /// <paramref name="windir"/>, in fresh sample lists (<paramref name="reuse_heap"/> has no effect), so
    /// concurrent calls share nothing. Without <paramref name="gear"/> it flies the scene's current gear
    /// and is main-thread only.
    /// </summary>
    public static SimulatedData RawGraph(float elevation, float windage, Vector3 windir, bool reuse_heap, float distance_breaker, bool spindrift, GearSnapshot? gear = null)
    {
        // Without the scene's gear there is nothing to fly: no samples.
        if ((gear ?? GearSnapshot.Current()) is not { } g)
            return new SimulatedData(false);
        return g.Simulate(Launch(elevation, windage), windir, distance_breaker, spindrift, false);
    }

    /// <summary>
    /// One trajectory of the scene's current gear under the estimated wind, with spin drift, to 5000 m
    /// (<paramref name="distance_breaker"/> has no effect); with <paramref name="reuse_heap"/> in the
    /// shared sample lists. Main thread only.
    /// </summary>
    public static SimulatedData RawGraph(float elevation, float windage, bool reuse_heap, float distance_breaker)
        => GearSnapshot.Current() is { } g
            ? g.Simulate(Launch(elevation, windage), WindDirectionInterface(), EstimateBreaker, true, reuse_heap)
            : new SimulatedData(reuse_heap);

    /// <summary>
    /// The first sample beyond <paramref name="d"/> (index <paramref name="j"/> ≥ 1) and the weight
    /// <paramref name="t"/> of the sample before it. False when no sample lies beyond: a flight that
    /// stopped short of the distance says nothing about it.
    /// </summary>
    static bool Locate(List<Vector2> list, float d, out int j, out float t)
    {
        for (j = 1; j < list.Count; j++)
        {
            if (list[j].X > d)
            {
                float span = list[j].X - list[j - 1].X;
                t = Math.Clamp((list[j].X - d) / span, 0f, 1f);
                return true;
            }
        }
        j = -1;
        t = 0f;
        return false;
    }

    static float At(List<Vector2> list, int j, float t) => list[j].Y + t * (list[j - 1].Y - list[j].Y);

    static float DistanceAt(List<Vector2> list, int j, float t) => list[j].X + t * (list[j - 1].X - list[j].X);

    /// <summary>The drift and drop of <paramref name="data"/> at <paramref name="d"/>; false when it did not get there.</summary>
    static bool Miss(SimulatedData data, float d, out float drift, out float drop)
    {
        drift = drop = 0f;
        if (!Locate(data.Drift, d, out int jd, out float td) || !Locate(data.Drops, d, out int jy, out float ty))
            return false;
        drift = At(data.Drift, jd, td);
        drop = At(data.Drops, jy, ty);
        return float.IsFinite(drift) && float.IsFinite(drop);
    }

    /// <summary>Everything one solve finds, in mil, m/s, seconds and metres.</summary>
    internal struct Solution
    {
        public float Elevation, Windage, Lead, Velocity, RealTime;
        public Vector3 LastChord;

        /// <summary>The chord of the final trajectory across the asked distance (world forward before the first correction).</summary>
        public Vector3 ChordAtDistance;
    }

    /// <summary>
    /// The solver: a first level shot, then up to 120 correction shots that move the pitch and yaw by
    /// the miss until both are under 1 cm. False when the pitch passes <paramref name="elevation_breaker"/>
    /// degrees (elevation and windage then 0), when 120 corrections do not converge, when a flight stops
    /// short of the distance, or when anything fails. Outputs are always in mil.
    /// </summary>
    internal static bool Solve(float dist, Vector3 wind, float distance_breaker, bool spindrift, float elevation_breaker, in GearSnapshot gear, out Solution s)
    {
        s = new Solution { Velocity = 1f, LastChord = Vector3.UnitZ, ChordAtDistance = Vector3.UnitZ };
        float a = 0f, w = 0f, time = 0f;
        bool result = false;
        try
        {
            if (!(dist > 0f))
                return false;
            var first = gear.Simulate(Launch(0f, 0f), wind, distance_breaker, spindrift, false);
            if (!Miss(first, dist, out float d0, out float y0))
                return false;
            a = y0 * DegreesPerRadian / dist;
            w = d0 * DegreesPerRadian / dist;

            for (int shot = 1; shot <= CorrectionShots; shot++)
            {
                var data = gear.Simulate(Launch(-a, w), wind, distance_breaker, spindrift, false);
                if (!Locate(data.Drift, dist, out int jd, out float td))
                    return false;
                float drift = At(data.Drift, jd, td);
                TakeFlight(data, jd, td, ref s, ref time);
                if (!Locate(data.Drops, dist, out int jy, out float ty))
                    return false;
                float drop = At(data.Drops, jy, ty);
                TakeFlight(data, jy, ty, ref s, ref time);
                var p = data.Positions;
                if (p.Count >= 2)
                    s.LastChord = p[^1] - p[^2];
                if (jy < p.Count)
                    s.ChordAtDistance = p[jy] - p[jy - 1];
                if (!float.IsFinite(drift) || !float.IsFinite(drop))
                    return false;

                if (MathF.Abs(a) > elevation_breaker)
                {
                    a = w = 0f;
                    return false;
                }
                if (MathF.Abs(drift) < Tolerance && MathF.Abs(drop) < Tolerance)
                {
                    result = true;
                    break;
                }
                a += drop * DegreesPerRadian / dist;
                w += drift * DegreesPerRadian / dist;
            }
            return result;
        }
        catch (Exception)
        {
            return false;
        }
        finally
        {
            // Every way out leaves the outputs in mil.
            s.Windage = w * MilPerDegree;
            s.Elevation = a * MilPerDegree;
            s.Lead = time * MilPerDegree;
        }
    }

    static void TakeFlight(SimulatedData data, int j, float t, ref Solution s, ref float time)
    {
        s.RealTime = At(data.Times, j, t);
        time = s.RealTime * DegreesPerRadian / DistanceAt(data.Times, j, t);
        s.Velocity = At(data.Speed, j, t);
    }

    /// <summary>
    /// Solves for <paramref name="dist"/> metres in <paramref name="wind"/> (world, m/s): elevation and
    /// windage in mil (elevation negative for a come-up, windage positive for a drift to the right), the
    /// lead <paramref name="time"/> in mil per m/s of crossing target, the last trajectory chord, the
    /// speed in m/s and the time of flight in s at the distance. True when it converged. With
    /// <paramref name="gear"/> it may run on a worker thread; without, it reads the scene's gear.
    /// </summary>
    public static bool GetSetup_threaded(float dist, Vector3 wind, ref float elevation, ref float windage, ref float time, ref Vector3 lastvel,
        ref float VelocityAtDistanceMS, ref float realTime, float distance_breaker, bool spindrift, float elevation_breaker, GearSnapshot? gear = null)
    {
        // Without the scene's gear the solve fails, as one that does not converge.
        Solution s = default;
        bool ok = (gear ?? GearSnapshot.Current()) is { } g && Solve(dist, wind, distance_breaker, spindrift, elevation_breaker, g, out s);
        elevation = s.Elevation;
        windage = s.Windage;
        time = s.Lead;
        lastvel = s.LastChord;
        VelocityAtDistanceMS = s.Velocity;
        realTime = s.RealTime;
        return ok;
    }

    /// <summary>The solver in metres and mil with the 12° breaker.</summary>
    public static bool GetSetupMil_threaded(float dist_meter, Vector3 wind, ref float elevation_mil, ref float windage_mil, ref float one_meter_mil, ref Vector3 lastvel,
        ref float VelocityAtDistanceMS, ref float realTime, float distance_breaker, bool spindrift, GearSnapshot? gear = null)
    {
        Solution s = default;
        bool ok = (gear ?? GearSnapshot.Current()) is { } g && SolveInUnits(dist_meter, false, wind, distance_breaker, spindrift, g, out s);
        (elevation_mil, windage_mil, one_meter_mil, lastvel, VelocityAtDistanceMS, realTime) = (s.Elevation, s.Windage, s.Lead, s.LastChord, s.Velocity, s.RealTime);
        return ok;
    }

    /// <summary>
    /// The solver in yards and MOA with the 12° breaker (<paramref name="distance_breaker"/> in yards,
    /// the wind still in m/s); the lead in MOA per mph.
    /// </summary>
    public static bool GetSetupMOA_threaded(float dist_yard, Vector3 wind, ref float elevation_moa, ref float windage_moa, ref float one_mph_moa, ref Vector3 lastvel,
        ref float VelocityAtDistanceMS, ref float realTime, float distance_breaker, bool spindrift, GearSnapshot? gear = null)
    {
        Solution s = default;
        bool ok = (gear ?? GearSnapshot.Current()) is { } g && SolveInUnits(dist_yard, true, wind, distance_breaker, spindrift, g, out s);
        (elevation_moa, windage_moa, one_mph_moa, lastvel, VelocityAtDistanceMS, realTime) = (s.Elevation, s.Windage, s.Lead, s.LastChord, s.Velocity, s.RealTime);
        return ok;
    }

    /// <summary>
    /// The two unit forms: <paramref name="distance"/> and <paramref name="distance_breaker"/> in yards
    /// with angles in MOA and the lead in MOA per mph (<paramref name="moa"/>), else metres, mil and mil
    /// per m/s; the 12° breaker. Safe on a worker thread.
    /// </summary>
    internal static bool SolveInUnits(float distance, bool moa, Vector3 wind, float distance_breaker, bool spindrift, in GearSnapshot gear, out Solution s)
    {
        float toMetres = moa ? MetresPerYard : 1f;
        bool ok = Solve(distance * toMetres, wind, distance_breaker * toMetres, spindrift, MaxElevationAngleEver, gear, out s);
        if (moa)
        {
            s.Elevation *= MoaPerMil;
            s.Windage *= MoaPerMil;
            s.Lead = s.Lead * MoaPerMil / MphPerMs;
        }
        return ok;
    }

    /// <summary>The index of the entry of <paramref name="from"/> nearest to <paramref name="to"/>; ties keep the lower index, an empty array gives 0.</summary>
    public static int FindNearest(float[] from, float to)
    {
        int best = 0;
        for (int i = 1; i < from.Length; i++)
        {
            if (MathF.Abs(to - from[i]) < MathF.Abs(to - from[best]))
                best = i;
        }
        return best;
    }

    /// <summary>
    /// The estimate button's solve for <paramref name="d"/> metres under the estimated wind: a level
    /// shot, then up to 100 damped corrections (0.85 of the miss each) in the shared sample lists.
    /// Gives the windage and elevation in degrees (elevation positive up); false when a flight stops
    /// short of the distance or the angles are not numbers. Main thread only.
    /// </summary>
    internal static bool EstimateSolve(float d, out float windageDegrees, out float elevationDegrees)
    {
        windageDegrees = elevationDegrees = 0f;
        if (!Miss(RawGraph(0f, 0f, true, EstimateBreaker), d, out float d0, out float y0))
            return false;
        float w = d0 * DegreesPerRadian / d;
        float a = y0 * DegreesPerRadian / d;
        for (int pass = 0; pass < 100; pass++)
        {
            if (!Miss(RawGraph(-a, w, true, EstimateBreaker), d, out float drift, out float drop))
                return false;
            w += drift * DegreesPerRadian / d * 0.85f;
            a += drop * DegreesPerRadian / d * 0.85f;
            if (MathF.Abs(drop) < Tolerance && MathF.Abs(drift) < Tolerance)
                break;
        }
        if (!float.IsFinite(w) || !float.IsFinite(a))
            return false;
        windageDegrees = w;
        elevationDegrees = -a;
        return true;
    }
}
