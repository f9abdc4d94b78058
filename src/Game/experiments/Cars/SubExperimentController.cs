namespace Game.experiments.Cars;

/// <summary>A start pose: where a car is put at the start of a trial and which way it faces.</summary>
[Serializable]
public struct CoursePose
{
    public Vector3 Position;
    public Quaternion Rotation;

    public CoursePose(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }
}

/// <summary>
/// One trial course of the course-car experiment: where the car starts, where it should head at every
/// moment and how fast it should go. Three kinds, tested in this order: follow (chase
/// <see cref="FollowTarget"/>), target (a fixed point at a bearing from the start) and track (the
/// spline under <see cref="DummyTrack"/> resampled into <see cref="ways"/>, at a sine speed).
/// </summary>
/// <remarks>
/// The resampled track keeps the doubled first point and leaves the spline's very end unsampled; the
/// car bodies aim a point or two ahead, so this is how the courses have always driven.
/// A track too short to sample (a pass that gives two points or fewer) is a set-up error: it is logged
/// once, <see cref="IsUsable"/> turns false and the drivers skip the course instead of averaging an
/// empty list.
/// </remarks>
[Serializable]
public sealed class SubExperimentController
{
    public float SampleNoiseTime = 0.05f;
    public bool IsForwardReversed;
    public float MaxSpeed;
    public float BaseSpeed;
    public CoursePose PosRot = new(Vector3.Zero, Quaternion.Identity);
    public float SpeedSineWavesPerSecond = 1f;
    public float Direction360WavesPerSecond = 0.3f;
    public float DirectionWindow = 180f;
    public bool IsTrack;
    public float WayPointDistance;
    public List<Vector3>? ways;
    public int TrialResolution = 40;
    public ISplineFollower? DummyTrack;
    public float WayPointDistances = 5f;
    public bool IsTarget;
    public float TargetSpeed;
    public float TargetAngle;
    public float TargetDistancexxxx = 15f;
    public float TargetStopDistx = 2f;
    public bool IsFollow;
    public ISplineFollower? FollowTarget;

    bool reported;

    /// <summary>Whether the course can be driven: its kind has what it needs and its track could be sampled.</summary>
    public bool IsUsable => SetUpError() is null;

    /// <summary>What is wrong with the course's set-up, or null. Logged once per course.</summary>
    public string? SetUpError()
    {
        string? error = null;
        if (IsFollow)
            error = FollowTarget is null ? "a follow course without a target to follow" : null;
        else if (IsTarget)
            error = !(TargetSpeed > 0f) ? "a target course with no speed to drive at" : null;
        else if (DummyTrack is null)
            error = "a track course without a track";
        else
        {
            EnsureWays();
            if (ways!.Count <= 2)
                error = "a track too short to sample";
            else if (!(BaseSpeed + MaxSpeed > 0f))
                error = "a track course with no speed to drive at";
        }
        if (error is not null && !reported)
        {
            reported = true;
            Log.Error($"Car course: {error}; its trials are skipped.");
        }
        return error;
    }

    /// <summary>Rewinds the follow target; nothing else is reset (the sampled track is kept).</summary>
    public void Restart()
    {
        if (FollowTarget is not null)
            FollowTarget.ElapsedTime = 0f;
    }

    /// <summary>The summed lengths between consecutive points, divided by the number of points (not gaps).</summary>
    public float AverageWayDist()
    {
        if (ways is null || ways.Count == 0)
            return 0f;
        float sum = 0f;
        for (int i = 1; i < ways.Count; i++)
            sum += Vector3.Distance(ways[i - 1], ways[i]);
        return sum / ways.Count;
    }

    /// <summary>Resamples the track into points about <see cref="WayPointDistances"/> apart (ten passes).</summary>
    public void SetWaypoints()
    {
        if (DummyTrack is null)
        {
            ways = [];
            return;
        }
        TrialResolution = 10;
        for (int pass = 0; pass < 10; pass++)
        {
            ways = [];
            DummyTrack.NormalizedTime = 0f;
            for (int j = 0; j < TrialResolution; j++)
            {
                // The position is read before the time moves: the first point comes twice.
                ways.Add(DummyTrack.Position);
                DummyTrack.NormalizedTime = 1f / TrialResolution * j;
            }
            if (ways.Count <= 2)
                return; // too short to measure; SetUpError reports it
            double next = (double)AverageWayDist() / WayPointDistances * TrialResolution;
            if (!double.IsFinite(next) || next > 1_000_000)
                return;
            TrialResolution = (int)Math.Round(next, MidpointRounding.ToEven);
        }
    }

    void EnsureWays()
    {
        if (ways is null)
            SetWaypoints();
    }

    /// <summary>The index of the track point to head for, moving past every point already within reach.</summary>
    public int GetNextWayPoint(Vector3 position, int nextWaypoint)
    {
        EnsureWays();
        int count = ways!.Count;
        if (count == 0)
            return 0;
        int n = Math.Clamp(nextWaypoint, 0, count - 1);
        while (Vector3.Distance(position, ways[n]) < WayPointDistance && n < count - 1)
            n++;
        return n;
    }

    /// <summary>The virtual target: <see cref="TargetDistancexxxx"/> from the start along bearing <see cref="TargetAngle"/>.</summary>
    public Vector3 GetVirtualTargetPos() =>
        PosRot.Position + Vector3.Transform(Vector3.UnitZ, MathX.Euler(0f, TargetAngle, 0f)) * TargetDistancexxxx;

    /// <summary>The distance to point <paramref name="curWaypoint"/> plus the track's length from there to its end.</summary>
    public float DistanceToFinish(Vector3 pos, int curWaypoint)
    {
        EnsureWays();
        if (ways!.Count == 0)
            return 0f;
        int c = Math.Clamp(curWaypoint, 0, ways.Count - 1);
        float d = Vector3.Distance(pos, ways[c]);
        for (int i = c + 1; i < ways.Count; i++)
            d += Vector3.Distance(ways[i - 1], ways[i]);
        return d;
    }

    /// <summary>Where the follow target is.</summary>
    public Vector3 FollowPos() => FollowTarget?.Position ?? Vector3.Zero;

    static Vector3 Unit(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector3.Zero;
    }

    /// <summary>Where to head from <paramref name="pos"/>: the distance and unit direction to the course's aim point.</summary>
    public (float Distance, Vector3 Direction) GetWorldDirection(float time, Vector3 pos, int wayPoint, bool next)
    {
        Vector3 aim;
        if (IsFollow)
        {
            if (FollowTarget is null)
                return (0f, Vector3.Zero);
            aim = FollowTarget.Position;
        }
        else if (IsTarget)
            aim = GetVirtualTargetPos();
        else
        {
            EnsureWays();
            if (ways!.Count == 0)
                return (0f, Vector3.Zero);
            int i = GetNextWayPoint(pos, wayPoint);
            if (next && i + 1 < ways.Count)
                i++;
            aim = ways[i];
        }
        // What the car aims at, in the debug view: the line to the aim point and, but for a follow
        // target that shows itself, a post on the point.
        if (World.Current is { } world)
        {
            world.DrawDebugLine(pos, aim, AimColour);
            if (!IsFollow)
                world.DrawDebugRay(aim, Vector3.UnitY * 2f, AimColour);
        }
        return (Vector3.Distance(aim, pos), Unit(aim - pos));
    }

    static readonly Color AimColour = new(1f, 0.85f, 0.1f), FinishColour = new(1f, 0.25f, 0.2f);

    /// <summary>The speed to drive at, <paramref name="time"/> seconds into the trial.</summary>
    public float GetWorldSpeed(float time, Vector3 position, int curway, bool noise)
    {
        if (IsFollow)
            return FollowTarget?.MaxSpeed ?? 0f;
        if (noise)
            time += EngineRandom.Range(-SampleNoiseTime, SampleNoiseTime);
        float w = MathF.Sin(SpeedSineWavesPerSecond * (time * 3.1415927f * 2f));
        if (IsTarget)
            return Vector3.Distance(position, GetVirtualTargetPos()) < TargetStopDistx ? 0f : TargetSpeed;
        float s = BaseSpeed + MaxSpeed * ((w + 1f) * 0.5f);
        if (IsTrack)
        {
            float d = DistanceToFinish(position, curway);
            // A post at the car on the track's last eight metres, where it slows to the finish.
            if (d < 8f)
            {
                World.Current?.DrawDebugRay(position, Vector3.UnitY * 2f, FinishColour);
                s *= MathF.Pow(d * 0.125f, 1.5f);
                return d < WayPointDistance ? 0f : s;
            }
        }
        return s;
    }
}
