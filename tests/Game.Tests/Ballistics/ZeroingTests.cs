/*
 * Checks the solver that finds the elevation and windage for a distance and a wind, and the
 * estimate button that dials them. The solver flies sampled trajectories and returns its answer
 * through ref parameters; the tests check it by firing a shot with that answer through RawGraph
 * and measuring the miss at the distance. The button runs the same solve for the chosen range,
 * turns each angle into the nearest click with FindNearest, and writes scope and steppers. The
 * wind estimate and the game's gear are shared state, so each class belongs to a collection.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Game.Ballistics;
using Game.frontend;
using Game.shooting;
using Game.Tests.Shooting;

namespace Game.Tests.Ballistics;

[Collection("Ballistics statics")]
public sealed class ZeroingSolverTests : BallisticsStaticsTest
{
    /// <summary>
    /// The gear is passed to each solve as a snapshot, so the solver tests need no running game and
    /// worker tasks all use the same rifle and ammunition.
    /// </summary>
    static readonly GearSnapshot Standard = GearSnapshot.Of(Gear.StandardRifle(), Gear.StandardAmmo());
    /// <summary>
    /// One degree is π/180 rad, or 17.4533 thousandths of a radian. Dividing by it turns the
    /// solver's mil into the degrees RawGraph takes.
    /// </summary>
    const float MilPerDegree = 17.4533f;

    /// <summary>
    /// A record compares by the values of its fields, which lets the worker test check whole
    /// solutions with one exact comparison.
    /// </summary>
    sealed record Result(bool Ok, float Elevation, float Windage, float Lead, Vector3 LastVel, float Velocity, float RealTime);

    static Result Mil(float metres, Vector3 wind, bool spindrift, float? breaker = null)
    {
        float e = 0, w = 0, t = 0, v = 0, rt = 0;
        Vector3 lv = default;
        // The flight has to pass the target for a solution to exist, so by default the breaker
        // lies 200 m beyond it.
        bool ok = RangeSetup.GetSetupMil_threaded(metres, wind, ref e, ref w, ref t, ref lv, ref v, ref rt, breaker ?? metres + 200f, spindrift, Standard);
        return new Result(ok, e, w, t, lv, v, rt);
    }

    static Result Moa(float yards, Vector3 wind, bool spindrift)
    {
        float e = 0, w = 0, t = 0, v = 0, rt = 0;
        Vector3 lv = default;
        bool ok = RangeSetup.GetSetupMOA_threaded(yards, wind, ref e, ref w, ref t, ref lv, ref v, ref rt, yards + 200f, spindrift, Standard);
        return new Result(ok, e, w, t, lv, v, rt);
    }

    /// <summary>Where a shot fired with the solution meets the distance: (drift, height) in metres.</summary>
    static Vector2 MissAt(float metres, Vector3 wind, bool spindrift, Result r)
    {
        // The solver gives a come-up as a negative number, and RawGraph raises the shot for a
        // positive angle, so elevation changes its sign here and windage does not.
        var data = RangeSetup.RawGraph(-r.Elevation / MilPerDegree, r.Windage / MilPerDegree, wind, false, metres + 200f, spindrift, Standard);
        return new Vector2(Interpolate(data.Drift, metres), Interpolate(data.Drops, metres));
    }

    static float Interpolate(List<Vector2> list, float d)
    {
        // Finds the first sample past d; there must be one, as FindIndex gives -1 otherwise and
        // the indexing throws. t is the share taken from the sample before it: with samples at 90
        // and 110 m and d = 100, t is 10/20 = 0.5.
        int j = list.FindIndex(p => p.X > d);
        float t = (list[j].X - d) / (list[j].X - list[j - 1].X);
        return list[j].Y + t * (list[j - 1].Y - list[j].Y);
    }

    [Theory]
    [InlineData(100f)]
    [InlineData(300f)]
    [InlineData(500f)]
    [InlineData(1000f)]
    [InlineData(2000f)]
    public void A_solution_puts_the_standard_bullet_on_the_point_within_a_centimetre(float metres)
    {
        var wind = new Vector3(4f, 0f, -1f);
        var r = Mil(metres, wind, spindrift: true);

        Assert.True(r.Ok);
        Assert.True(r.Elevation < 0f, "a come-up is negative");
        Assert.True(r.Windage > 0f, "a wind toward +x drifts the bullet right");
        var miss = MissAt(metres, wind, true, r);
        Assert.InRange(miss.X, -0.01f, 0.01f);
        Assert.InRange(miss.Y, -0.01f, 0.01f);

        var level = RangeSetup.RawGraph(0f, 0f, wind, false, metres + 200f, true, Standard);
        Assert.Equal(Interpolate(level.Times, metres), r.RealTime, 0.02f * r.RealTime); // the lofted path is a little longer
        // The lead is for a target crossing at 1 m/s. A flight of 0.5 s to 300 m gives 0.5 × 57.29
        // / 300 = 0.0955 degrees, or 1.67 mil.
        Assert.Equal(r.RealTime * 57.29f / metres * MilPerDegree, r.Lead, 0.01f);
        Assert.InRange(r.Velocity, 100f, Standard.Muzzle.Velocity.Z);
        Assert.True(r.LastVel.Z > 10f && r.LastVel.Y < 0f, "the last chord points downrange and down");
    }

    [Fact]
    public void Drop_grows_with_distance_and_no_wind_without_spin_drift_keeps_the_windage_exactly_zero()
    {
        // Come-ups are negative, so a longer distance must give a smaller number than the one
        // before. Starting from 0 also checks the sign of the first.
        float previous = 0f;
        foreach (float d in new[] { 200f, 600f, 1200f })
        {
            var r = Mil(d, Vector3.Zero, spindrift: false);
            Assert.True(r.Ok);
            // Compared without a tolerance: with no wind and no spin drift nothing pushes the
            // bullet sideways, so even a tiny windage would be an error.
            Assert.Equal(0f, r.Windage);
            Assert.True(r.Elevation < previous);
            previous = r.Elevation;
        }
        Assert.True(Mil(600f, Vector3.Zero, spindrift: true).Windage > 0f, "spin drift pushes right");
    }

    [Theory]
    [InlineData(300f)]
    [InlineData(800f)]
    [InlineData(1500f)]
    public void The_moa_form_is_the_mil_form_at_the_same_metres_through_the_unit_factors(float yards)
    {
        var wind = new Vector3(4.4704f, 0f, 0f);
        var moa = Moa(yards, wind, spindrift: true);
        // The breaker is converted as well, so both forms fly the same path. For 300 yards it is
        // 500 × 0.9144 = 457.2 m, where the default would give 474.32 m.
        var mil = Mil(yards * 0.9144f, wind, spindrift: true, breaker: (yards + 200f) * 0.9144f);

        Assert.True(moa.Ok && mil.Ok);
        // One mil is 60 / 17.4533 = 3.43775 MOA. The lead is also divided by 2.23694, because in
        // this form the target's speed counts in mph and not in m/s.
        Assert.Equal(mil.Elevation * 3.43775f, moa.Elevation, 1e-4f);
        Assert.Equal(mil.Windage * 3.43775f, moa.Windage, 1e-4f);
        Assert.Equal(mil.Lead * 3.43775f / 2.23694f, moa.Lead, 1e-4f);
        Assert.Equal(mil.RealTime, moa.RealTime);
        Assert.Equal(mil.Velocity, moa.Velocity);
    }

    [Fact]
    public void A_point_beyond_the_twelve_degree_breaker_fails_with_the_angles_zero_and_the_lead_in_mil()
    {
        var r = Mil(3000f, Vector3.Zero, spindrift: false);

        Assert.False(r.Ok);
        Assert.Equal(0f, r.Elevation);
        Assert.Equal(0f, r.Windage);
        // A failed solve still reports flight time and lead, so a caller must go by the returned
        // bool and not by whether a number was filled in.
        Assert.Equal(r.RealTime * 57.29f / 3000f * MilPerDegree, r.Lead, 0.05f);

        // The angles start at 1 to show that failure writes zeros and does not just leave them
        // alone. The limit of half a degree makes 1000 m fail, a distance solved above under the
        // wider limit.
        float e = 1, w = 1, t = 0, v = 0, rt = 0;
        Vector3 lv = default;
        Assert.False(RangeSetup.GetSetup_threaded(1000f, Vector3.Zero, ref e, ref w, ref t, ref lv, ref v, ref rt, 1200f, false, 0.5f, Standard));
        Assert.Equal((0f, 0f), (e, w));
    }

    [Theory]
    [InlineData(500f, 400f)]
    [InlineData(0f, 200f)]
    public void A_distance_the_flight_never_passes_fails_instead_of_converging_on_nothing(float metres, float breaker)
    {
        // In the first case the flight ends well short of the target. In the second the target is
        // the muzzle itself, which no step of the flight crosses. Both must come back as false
        // instead of looping or giving a made-up angle.
        var r = Mil(metres, Vector3.Zero, spindrift: false, breaker);
        Assert.False(r.Ok);
    }

    [Fact]
    public async Task Solves_in_worker_tasks_agree_with_the_same_solve_on_this_thread()
    {
        var here = Mil(700f, new Vector3(3f, 0f, 0f), true);
        var results = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() => Mil(700f, new Vector3(3f, 0f, 0f), true))));
        // The results must agree to the bit, so solves running side by side cannot be sharing any
        // working state.
        foreach (var r in results)
            Assert.Equal(here, r);
    }

    /// <summary>
    /// 1.5 is equally far from 1 and 2 and takes the lower index, and values outside the table take
    /// its nearest end. An empty table also gives 0, so the caller has to make sure there is an
    /// entry before using the index.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 0f, 1f, 2f }, 0.5f, 0)]
    [InlineData(new float[] { 0f, 1f, 2f }, 1.5f, 1)]
    [InlineData(new float[] { 0f, 1f, 2f }, 1.6f, 2)]
    [InlineData(new float[] { 0f, 1f, 2f }, 9f, 2)]
    [InlineData(new float[] { 3f }, -5f, 0)]
    [InlineData(new float[0], 1f, 0)]
    public void FindNearest_picks_the_closest_entry_and_the_lower_one_on_a_tie(float[] from, float to, int expected)
        => Assert.Equal(expected, RangeSetup.FindNearest(from, to));

    /// <summary>
    /// The heading grows from +z toward +x: 3 m/s along +x is 90 and along -x is -90. No wind has
    /// no direction and reads as 0, 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f)]
    [InlineData(3f, 0f, 0f, 90f, 3f)]
    [InlineData(-3f, 0f, 0f, -90f, 3f)]
    [InlineData(0f, 0f, -2f, 180f, 2f)]
    [InlineData(0f, 0f, 5f, 0f, 5f)]
    public void A_world_wind_reads_as_a_heading_from_forward_and_its_speed(float x, float y, float z, float direction, float speed)
    {
        var (d, s) = RangeSetup.GetAsWithWorldVector(new Vector3(x, y, z));
        Assert.Equal(direction, d, 1e-3f);
        Assert.Equal(speed, s, 1e-5f);
    }

    [Fact]
    public void A_horizontal_wind_comes_back_unchanged_through_the_estimate()
    {
        try
        {
            var wind = new Vector3(-2.5f, 0f, 4f);
            // Stored as a heading of about -32 degrees and a speed of 4.72 m/s, then turned back
            // into a vector, hence the tolerances.
            RangeSetup.SetInterfaceFromVec(wind);
            Assert.True(RangeSetup.UpdatedWindFlag);
            var back = RangeSetup.WindDirectionInterface();
            Assert.Equal(wind.X, back.X, 1e-4f);
            Assert.Equal(0f, back.Y, 1e-6f);
            Assert.Equal(wind.Z, back.Z, 1e-4f);
        }
        finally
        {
            // The estimate is static, so it is reset even when a check fails; otherwise later
            // tests would start with this wind.
            RangeSetup.ResetStatics();
        }
    }
}

/// <summary>
/// Presses the estimate button on a small screen built by hand. A press must either dial scope and
/// steppers together and raise one event with the distance in metres, or change nothing and raise
/// none.
/// </summary>
[Collection("Shooting statics")]
public sealed class EstimateButtonTests : IDisposable
{
    readonly ShootingFixture fx = new();
    readonly List<float> setups = [];

    public void Dispose() => fx.Dispose();

    sealed class Screen
    {
        public required RangeSetup Setup;
        public required SelectionPanel Range, Windage, Elevation;
    }

    Screen Open(bool imperial, bool moaTurrets = false)
    {
        fx.Store.SetInt("UI_Units", imperial ? 1 : 0);
        var game = fx.Game;
        game.current_Gun = Gear.StandardRifle();
        game.current_Ammo = Gear.StandardAmmo();
        game.current_Scope = new ScopeAdjustData(moaTurrets, false);
        // Collects the distance of each raised event, which lets a test check both that the event
        // came and how often.
        GameEvents.FastScopeSetupRegister += d => setups.Add(d);

        var root = new GameObject(fx.World, "RangeSetup");
        // The object stays inactive while the steppers are made and assigned, so RangeSetup does
        // not start with empty fields. Activating it and running one frame then brings the screen
        // up.
        root.SetActive(false);
        root.AddComponent<RectTransform>();
        var screen = new Screen
        {
            Range = Stepper(root, "Range"),
            Windage = Stepper(root, "Windage"),
            Elevation = Stepper(root, "Elevation"),
            Setup = root.AddComponent<RangeSetup>(),
        };
        screen.Setup.Range = screen.Range;
        screen.Setup.Windage = screen.Windage;
        screen.Setup.Elevation = screen.Elevation;
        root.SetActive(true);
        fx.World.Frame(1f / 60f);
        return screen;
    }

    SelectionPanel Stepper(GameObject root, string name)
    {
        var o = new GameObject(fx.World, name);
        o.Transform.SetParent(root.Transform, false);
        o.AddComponent<RectTransform>();
        var panel = o.AddComponent<SelectionPanel>();
        // The stepper gets a label and two buttons of its own as children, so it can show a
        // caption and be wired as on a real screen.
        panel.selectionText = Child(o, "Label").AddComponent<Text>();
        panel.leftButton = Child(o, "Left").AddComponent<HoldButton>();
        panel.rightButton = Child(o, "Right").AddComponent<HoldButton>();
        return panel;

        GameObject Child(GameObject parent, string n)
        {
            var c = new GameObject(fx.World, n);
            c.Transform.SetParent(parent.Transform, false);
            c.AddComponent<RectTransform>();
            return c;
        }
    }

    [Theory]
    [InlineData(false, 10, 500f)]
    [InlineData(true, 10, 457.2f)]
    [InlineData(false, 4, 200f)]
    public void The_estimate_dials_the_clicks_nearest_to_the_solution_for_the_chosen_range(bool moaTurrets, int rangeIndex, float metres)
    {
        // Ranges are 50 units apart, so index 10 is 500 m, or 500 yards = 457.2 m on the imperial
        // screen.
        var screen = Open(imperial: moaTurrets, moaTurrets);
        RangeSetup.SetInterfaceFromVec(new Vector3(3f, 0f, 0f));
        screen.Range.Index = rangeIndex;
        Assert.Equal(metres, screen.Setup.GetInterfaceRange(), 1e-3f);

        screen.Setup.FastSetup();

        var scope = fx.Game.current_Scope!;
        float e = 0, w = 0, t = 0, v = 0, rt = 0;
        Vector3 lv = default;
        // Solves the same shot directly as the reference. No gear is passed here, so the game's
        // current rifle and ammunition are used, as the button uses them.
        Assert.True(RangeSetup.GetSetup_threaded(metres, RangeSetup.WindDirectionInterface(), ref e, ref w, ref t, ref lv, ref v, ref rt, 5000f, true, 12f));
        // Entry 0 is zero, so entry 1 is the size of one click: 0.1 mil is 0.0057 degrees and a
        // quarter MOA 0.0042. The nearest click can miss the solution by half of that, with a
        // little room for rounding.
        float click = scope.ElevDegrees[1];
        Assert.InRange(scope.GetElevation() - (-e / 17.4533f), -0.5f * click - 1e-4f, 0.5f * click + 1e-4f);
        Assert.InRange(scope.GetWindage() - w / 17.4533f, -0.5f * click - 1e-4f, 0.5f * click + 1e-4f);
        Assert.True(scope.ElevIndex > 0);
        Assert.Equal(scope.ElevIndex, screen.Elevation.Index);
        Assert.Equal(scope.windIndex, screen.Windage.Index);
        // The event carries metres even when the screen counts in yards, and must come exactly
        // once for a press.
        Assert.Equal(metres, Assert.Single(setups), 1e-3f);
    }

    [Fact]
    public void Range_zero_and_a_range_past_the_flights_dial_nothing_and_raise_no_event()
    {
        var screen = Open(imperial: false);
        var scope = fx.Game.current_Scope!;
        // Scope and steppers start from the same clicks, none of them the zero setting, so a
        // failed estimate that dialled zeros would show.
        scope.ElevIndex = 7;
        scope.windIndex = 90;
        screen.Elevation.Index = 7;
        screen.Windage.Index = 90;

        screen.Range.Index = 0;
        screen.Setup.FastSetup();
        screen.Range.Index = 101; // 5050 m, beyond the 5000 m the estimate flies
        screen.Setup.FastSetup();

        Assert.Equal((7, 90), (scope.ElevIndex, scope.windIndex));
        Assert.Empty(setups);
    }

    [Fact]
    public void An_estimate_that_fails_on_the_way_leaves_the_clicks_and_says_nothing()
    {
        var screen = Open(imperial: false);
        var scope = fx.Game.current_Scope!;
        scope.ElevIndex = 7;
        screen.Range.Index = 10;
        scope.ElevDegrees = null!; // a broken turret table: finding the nearest click throws
        screen.Setup.FastSetup();
        Assert.Equal(7, scope.ElevIndex);
        // The exception must neither leave FastSetup nor reach the log, and the clicks stay as
        // they were before the press.
        Assert.Empty(fx.Log.Entries);
    }

    [Fact]
    public void Imperial_units_count_the_range_in_yards()
    {
        var screen = Open(imperial: true);
        screen.Range.Index = 1;
        // Index 1 is 50 yards, or 45.72 m. The 110 entries start at zero, so the last one is 109 ×
        // 50 = 5450 yards.
        Assert.Equal(45.72f, screen.Setup.GetInterfaceRange(), 1e-4f);
        Assert.Equal(110, RangeSetup.ranges.Length);
        Assert.Equal("5450 yd", screen.Range.selectionOptions[^1]);
    }
}
