using Engine.Routines;

namespace Game.experiments.Cars;

/// <summary>
/// The clock control of the car experiments: each rendered frame should advance about
/// 1 / target-fps seconds of game time, and the renderer is asked for one frame per physics step.
/// </summary>
public static class TimeGovernor
{
    /// <summary>The next time scale: the current one corrected toward 1 / <paramref name="targetFps"/> of game time a frame, within [0.1, 100].</summary>
    public static float NextScale(float currentScale, float targetFps, float scaledFrameSeconds)
    {
        if (!(scaledFrameSeconds > 0f) || !(targetFps > 0f))
            return Math.Clamp(float.IsFinite(currentScale) ? currentScale : 1f, 0.1f, 100f);
        return Math.Clamp(currentScale * (1f / targetFps) / scaledFrameSeconds, 0.1f, 100f);
    }

    /// <summary>The frame rate that renders one frame per physics step at <paramref name="scale"/>: ⌈scale / step⌉.</summary>
    public static int FrameRateFor(float scale, float physicsStep) => (int)MathF.Ceiling(1f / physicsStep * scale);

    /// <summary>
    /// One frame of the clock control: with <paramref name="accelerate"/> the next scale (returned) and
    /// one frame per physics step at it; without, scale 1 at one frame per physics step (returns null).
    /// </summary>
    public static float? Govern(Engine.Timing.GameTime time, bool accelerate, float targetFps)
    {
        if (!accelerate)
        {
            time.TimeScale = 1f;
            time.TargetFrameRate = FrameRateFor(1f, time.FixedDeltaTime);
            return null;
        }
        float ts = NextScale(time.TimeScale, targetFps, time.FrameDeltaTime);
        time.TimeScale = ts;
        time.TargetFrameRate = FrameRateFor(time.TimeScale, time.FixedDeltaTime);
        return ts;
    }
}

/// <summary>
/// Trains <see cref="CarDummy"/> bodies on courses sampled from <see cref="Trials"/>: each course is
/// resampled into <see cref="TrialResolution"/> waypoints with a sine speed profile and a time limit,
/// every member drives every course, then the optimiser scores and breeds. The CMA-ES mode is on by
/// default; both modes raise the bodies' scores.
/// </summary>
/// <remarks>
/// A course with a speed of 0 or less before its last point, or a limit of 0 or less, is a set-up
/// error: logged once and skipped. The loop holds the time scale at 1 around the evaluation and
/// puts back the scale it found; the optimiser is disposed when the driver ends.
/// </remarks>
public class MyExperimentControl : CarExperimentDriver
{
    public NNInit netDef = new();
    public bool UseCMA = true;
    public PolylinePath? Trial1;
    public SplineFollower? Dummy;
    public float AddedTrialTime = 10f;
    public List<float> TrialTimes = [];
    public List<PolylinePath> Trials = [];
    public List<float> BaseSpeedPerTrial = [];
    public List<List<Vector3>> TrialWayPoints = [];
    public float SpeedRandomSizePlusMinus;
    public List<List<float>> WayPointSpeeds = [];
    public List<float> SineWaveCount = [];
    public int TrialResolution = 50;

    float savedScale = 1f;
    bool holdingScale;

    public override void Created()
    {
        SetWaypoints();
        if (!HasCar("trained"))
            return;
        Opt = new MyOpt(netDef, 30, 20, 6, Car!, UseCMA, true, true, World, Seed);
        StartRoutine(Timer());
    }

    public override void Destroyed()
    {
        if (holdingScale)
            World.Time.TimeScale = savedScale;
        base.Destroyed();
    }

    /// <summary>Samples every course into its waypoints, speeds and time limit.</summary>
    public void SetWaypoints()
    {
        TrialTimes = [];
        WayPointSpeeds = [];
        TrialWayPoints = [];
        int r = TrialResolution;
        for (int t = 0; t < Trials.Count; t++)
        {
            var points = new List<Vector3>(Math.Max(r, 0));
            var speeds = new List<float>(Math.Max(r, 0));
            var follower = Dummy ?? new SplineFollower(Trials[t]);
            follower.Path = Trials[t];
            follower.NormalizedTime = 0f;
            float b = t < BaseSpeedPerTrial.Count ? BaseSpeedPerTrial[t] : 0f;
            float c = t < SineWaveCount.Count ? SineWaveCount[t] : 0f;
            for (int i = 0; i < r; i++)
            {
                points.Add(follower.Position);
                follower.NormalizedTime = 1f / r * i;
                speeds.Add(b + SpeedRandomSizePlusMinus * (0.5f * MathF.Sin(c * ((i / (float)r) * 3.1415927f * 2f))));
            }
            if (speeds.Count > 0)
                speeds[^1] = 0f;
            TrialWayPoints.Add(points);
            WayPointSpeeds.Add(speeds);
            float limit = GetTrialTimes(points, speeds);
            string? error = points.Count < 3 ? "fewer than three waypoints"
                : !float.IsFinite(limit) ? "a target speed of 0 or less before its last point"
                : limit <= 0f ? "a time limit of 0 or less" : null;
            if (error is not null)
            {
                Log.Error($"{this}: course {t} has {error}; it is skipped.");
                limit = float.NaN;
            }
            TrialTimes.Add(limit);
        }
    }

    /// <summary>The time limit of one course: each segment at its first point's speed with 10 % slack, plus <see cref="AddedTrialTime"/>. Infinite when a speed before the last point is 0 or less.</summary>
    public float GetTrialTimes(List<Vector3> points, List<float> speeds)
    {
        float t = AddedTrialTime;
        for (int i = 0; i + 1 < points.Count; i++)
        {
            if (!(speeds[i] > 0f))
                return float.PositiveInfinity;
            t += Vector3.Distance(points[i], points[i + 1]) / speeds[i] * 1.1f;
        }
        return t;
    }

    public float NormalizedWave(int pos, int count, float wavecount, float plusMinus) =>
        MathF.Sin(pos / (float)count * 3.1415927f * 2f * wavecount) * 0.5f * plusMinus;

    /// <summary>The generation loop.</summary>
    public IEnumerator<Wait> Timer()
    {
        while (Opt is not null)
        {
            for (int i = 0; i < TrialTimes.Count; i++)
            {
                if (!(TrialTimes[i] > 0f))
                    continue;
                CurTime = 0f;
                foreach (var d in Bodies<CarDummy>())
                {
                    d.waypoints = TrialWayPoints[i];
                    d.speeds = WayPointSpeeds[i];
                    d.LoopedWayPoints = false;
                    d.ResetPositionToFirstPoint();
                }
                foreach (var wait in DriveTrial(TrialTimes[i]))
                    yield return wait;
                foreach (var d in Bodies<CarDummy>())
                    d.SumToEvalForTrial();
            }
            // The generation closes at a time scale of 1.
            savedScale = World.Time.TimeScale;
            holdingScale = true;
            World.Time.TimeScale = 1f;
            foreach (var wait in CloseGeneration())
                yield return wait;
            World.Time.TimeScale = savedScale;
            holdingScale = false;
        }
    }
}

/// <summary>
/// Trains <see cref="CarDummyV2"/> bodies on the courses of <see cref="TrialTypes"/> with the limits of
/// <see cref="TrialTimes"/>, and with <see cref="ClockControlledExperiment.EnableTimer"/> runs the clock control.
/// </summary>
/// <remarks>
/// A limit of 0 or less, a missing course or a course that cannot be driven is a set-up error: logged
/// once and skipped. The time scale and frame-rate target changed by the clock control are put back
/// when the driver ends, and the optimiser is disposed.
/// </remarks>
public class MyExperimentControlV2 : ClockControlledExperiment
{
    public NNInit netDef = new();
    public bool UseCMA;
    public int Instances = 40;
    public int StartSamples = 6;
    public List<float> TrialTimes = [];
    public List<SubExperimentController> TrialTypes = [];
    /// <summary>Breeders asked of the optimiser.</summary>
    public int Breeders = 80;

    readonly HashSet<int> reported = [];

    public override void Created()
    {
        if (!HasCar("trained"))
            return;
        Opt = new MyOpt(netDef, Instances, Breeders, StartSamples, Car!, UseCMA, true, true, World, Seed);
        StartRoutine(Timer());
        StartClockControl();
    }

    bool Usable(int i)
    {
        string? error = !(TrialTimes[i] > 0f) ? "a time limit of 0 or less"
            : i >= TrialTypes.Count ? "no course"
            : TrialTypes[i].SetUpError();
        if (error is null)
            return true;
        if (reported.Add(i))
            Log.Error($"{this}: trial {i} has {error}; it is skipped.");
        return false;
    }

    /// <summary>The generation loop.</summary>
    public IEnumerator<Wait> Timer()
    {
        while (Opt is not null)
        {
            for (int i = 0; i < TrialTimes.Count; i++)
            {
                if (!Usable(i))
                    continue;
                CurTime = 0f;
                var course = TrialTypes[i];
                course.Restart();
                foreach (var d in Bodies<CarDummyV2>())
                    d.ResetPositionToFirstPoint(course);
                foreach (var wait in DriveTrial(TrialTimes[i], course.FollowTarget as SplineFollower))
                    yield return wait;
                foreach (var d in Bodies<CarDummyV2>())
                    d.SumToEvalForTrial();
            }
            foreach (var wait in CloseGeneration())
                yield return wait;
        }
    }
}

/// <summary>The experiments' read-out on a panel at the top left: generation, best elite, origin counters, trial time and clock.</summary>
static class CarExperimentGui
{
    /// <summary>Logs the generation just evaluated and its best elite.</summary>
    public static void LogGeneration(string name, int generation, MyOpt opt)
    {
        if (opt.Elite.Count > 0)
            Log.Info($"{name}: generation {generation}, best elite {opt.Elite[0].Performance:F3}");
    }

    public static void Show(World world, MyOpt? opt, int generation, float curTime, (float Scale, float Average)? clock)
    {
        var lines = new List<string> { $"Generation {generation}" };
        if (opt is not null)
        {
            lines.Add(opt.Elite.Count > 0 ? $"Best elite {opt.Elite[0].Performance:F3}" : "Best elite -");
            lines.Add($"cross {opt.cross} cross3 {opt.cross3} cross4 {opt.cross4} mute {opt.mute} multi {opt.muteMulti} regu {opt.regu}");
            lines.Add($"mutchil {opt.mutchil} multichil {opt.mutchilmulti} initial {opt.Initial} hard {opt.InitialHard} diff {opt.MutDifference}");
        }
        lines.Add($"CurTime {curTime:F2}");
        if (clock is { } c)
            lines.Add($"ReadOnlyScale {c.Scale:F2}  AverageTimeScale {c.Average:F2}");
        var gui = world.DebugGui;
        gui.Box(new UIRect(6, 6, 470, 20 * lines.Count + 10));
        for (int i = 0; i < lines.Count; i++)
            gui.Label(new UIRect(10, 10 + 20 * i, 460, 20), lines[i]);
    }
}
