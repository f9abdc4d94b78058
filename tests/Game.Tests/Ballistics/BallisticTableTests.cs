/*
 * Opens the ballistic table through RangeSetup_RealisticV1.Create, runs world frames until its
 * rows stop coming, and compares row texts and colours with WindTask and DriftTask called directly
 * for the same row. Create takes no arguments, so the template, gun, ammo and scope have to be in
 * place before it is called; the constructor sets defaults and single tests replace them. Task row
 * numbers start at 1 and each row adds 25 m, while the Rows list starts at 0. The tests of where
 * the table ends raise the limits that would otherwise end it first, so that one cause can be seen
 * alone.
 */
using System.Globalization;
using System.Numerics;
using Game.Ballistics;
using Game.content;
using Game.shooting;
using Game.Tests.Shooting;

namespace Game.Tests.Ballistics;

/// <summary>The ballistic table as its template builds it, filled by its worker tasks frame by frame.</summary>
[Collection("Shooting statics")]
public sealed class BallisticTableTests : IDisposable
{
    readonly ShootingFixture fx = new();
    readonly List<string> events = [];

    public BallisticTableTests()
    {
        BallisticTableTemplate.Register(fx.World);
        // The table keeps static state between openings, such as the kept table that Create can
        // return, so it is cleared before and after each test.
        RangeSetup_RealisticV1.ResetStatics();
        var game = fx.Game;
        Use(Gear.StandardRifle(), Gear.StandardAmmo());
        game.current_Scope = new ScopeAdjustData(false, false);
        // Both handlers write to one list, so a test can check the order of views and closes as
        // well as their number.
        GameEvents.BallisticTablesViewRegister += () => events.Add("view");
        GameEvents.BallisticTablesCloseRegister += () => events.Add("close");
    }

    public void Dispose()
    {
        RangeSetup_RealisticV1.ResetStatics();
        fx.Dispose();
    }

    void Use(WeaponDefinition gun, AmmoDefinition ammo)
    {
        fx.Game.current_Gun = gun;
        fx.Game.current_Ammo = ammo;
    }

    /// <summary>Runs frames until the table stops filling; gives the most rows added in one frame.</summary>
    int FillToTheEnd(RangeSetup_RealisticV1 table)
    {
        int most = 0;
        // A null loader is the sign that filling has ended. The cap of 200,000 frames turns a
        // table that never ends into a failed assertion below instead of a hanging test.
        for (int n = 0; n < 200_000 && table.loader is not null; n++)
        {
            int before = table.Rows.Count;
            fx.World.Frame(1f / 60f);
            most = Math.Max(most, table.Rows.Count - before);
            // A frame without a new row means the worker tasks have not delivered yet, so the
            // thread gives up its turn instead of using up the frame cap in a busy loop.
            if (table.Rows.Count == before)
                Thread.Yield();
        }
        Assert.Null(table.loader);
        return most;
    }

    static RangeSetup_RealisticV1_Line Last(RangeSetup_RealisticV1 table) => table.Rows[^1];

    /// <summary>
    /// Reads the gun and ammo at the moment of the call, so a test that changes the gear later must
    /// take its snapshot first.
    /// </summary>
    static GearSnapshot Snapshot(GameModeAndGear game) => GearSnapshot.Of(game.current_Gun, game.current_Ammo);

    [Fact]
    public void Rows_come_one_a_frame_and_the_table_stops_after_its_twentieth_subsonic_row()
    {
        var table = RangeSetup_RealisticV1.Create()!;
        // A drop limit of 100 degrees is out of the way here, which leaves the count of red rows
        // to end the table.
        table.MaxDropDeg = 100;
        Assert.Equal(1, FillToTheEnd(table));

        var red = table.Rows.Where(r => r.BackGround!.Color == r.InValidColor).ToList();
        Assert.Equal(20, red.Count);
        Assert.Same(red[^1], Last(table));
        Assert.Equal("25", table.Rows[0].Range!.Value);
        // The last row's range must equal the row count times 25, which proves that no distance
        // was skipped or repeated: row 24, for example, reads 600.
        Assert.Equal((table.Rows.Count * 25).ToString("F0", CultureInfo.CurrentCulture), Last(table).Range!.Value);
        // The first red row is the first whose bullet arrives below the speed of sound.
        int firstRed = table.Rows.IndexOf(red[0]) + 1;
        // The tasks are asked again for the first red row and the one before it. The speed of
        // sound must lie between their two arrival speeds, and a bullet exactly at that speed
        // still counts as valid.
        var snapshot = Snapshot(fx.Game);
        Assert.True(RangeSetup_RealisticV1.DriftTask(firstRed, false, snapshot).Velocity < Ballistics_Info.SoundSpeed());
        Assert.True(RangeSetup_RealisticV1.DriftTask(firstRed - 1, false, snapshot).Velocity >= Ballistics_Info.SoundSpeed());
    }

    [Fact]
    public void The_table_stops_one_degree_past_the_turrets_reach_and_writes_the_limit_and_the_rest()
    {
        // With this setting the table shows degrees, so the tasks below are called with true to
        // give elevations in the same unit as ElevDegrees.
        fx.Store.SetInt("Units", 1);
        fx.Game.current_Scope = new ScopeAdjustData(true, false);
        var table = RangeSetup_RealisticV1.Create()!;
        // The table has at most 140 rows, so 1000 red ones cannot be reached and only the drop
        // limit can stop it.
        table.MaxRedLines = 1000;
        FillToTheEnd(table);

        var snapshot = Snapshot(fx.Game);
        float maxDrop = fx.Game.current_Scope.ElevDegrees[^1];
        int rows = table.Rows.Count;
        // The row that passes the limit by more than one degree is still added and is the last;
        // the row before it must be within that margin.
        Assert.True(MathF.Abs(RangeSetup_RealisticV1.WindTask(rows, true, snapshot).elevationDegrees) > maxDrop + 1f);
        Assert.True(MathF.Abs(RangeSetup_RealisticV1.WindTask(rows - 1, true, snapshot).elevationDegrees) <= maxDrop + 1f);

        var over = table.Rows.First(r => r.Drop!.Value.Contains('+'));
        int row = table.Rows.IndexOf(over) + 1;
        var drift = RangeSetup_RealisticV1.DriftTask(row, true, snapshot);
        // The text splits the elevation into the turret's 65 degrees and what is left over: an
        // elevation of 65.40 reads 65+(0.40), with the culture's own decimal sign.
        Assert.Equal("65+(" + (MathF.Abs(drift.elevation) - 65f).ToString("F2", CultureInfo.CurrentCulture) + ")", over.Drop!.Value);
        // Beyond the turret the row is yellow, or red with a yellow elevation when the bullet is also subsonic.
        if (over.BackGround!.Color == over.InValidColor)
            Assert.Equal(new Engine.Rendering.Color(over.OverDropReticle.R, over.OverDropReticle.G, over.OverDropReticle.B, 1f), over.Drop.Color);
        else
            Assert.Equal(over.OverDropReticle, over.BackGround.Color);
        // The variable row counts from 1, so row - 1 is the index of the first row over the limit
        // and row - 2 that of the row before it, which must still fit the turret.
        Assert.DoesNotContain('+', table.Rows[row - 2].Drop!.Value);
        Assert.Equal(drift.ImpactAngle.ToString("F2", CultureInfo.CurrentCulture) + "°", over.ImpactAngle!.Value);
    }

    [Fact]
    public void A_subsonic_caliber_never_gets_red_rows_and_stops_at_the_first_row_it_cannot_solve()
    {
        var caliber = BulletGenerator.RifleCalibers.First(c => c.Type == CartridgeType.Subsonic && c.CaliberMicrometers == 7620);
        Use(BulletGenerator.GetStandardRifle(caliber), BulletGenerator.GetStandardAmmo(caliber));
        fx.Game.current_Scope = new ScopeAdjustData(false, true);
        var table = RangeSetup_RealisticV1.Create()!;
        table.MaxDropDeg = 100;
        FillToTheEnd(table);

        Assert.DoesNotContain(table.Rows, r => r.BackGround!.Color == r.InValidColor);
        int rows = table.Rows.Count;
        // Fewer than 140 rows shows that the table stopped before its full length, and at least 2
        // that it did not fail at the start.
        Assert.InRange(rows, 2, 139);
        var snapshot = Snapshot(fx.Game);
        // A row needs both a wind and a drift solution, so one invalid result for the next row is
        // enough to end the table.
        Assert.False(RangeSetup_RealisticV1.WindTask(rows + 1, false, snapshot).Valid && RangeSetup_RealisticV1.DriftTask(rows + 1, false, snapshot).Valid);
    }

    [Fact]
    public void In_thin_air_the_table_runs_to_its_last_row_at_3500_m()
    {
        // With almost no air there is almost no drag: the bullet stays supersonic and solvable all
        // the way, so neither red rows nor a failed solution ends the table early. The full length
        // is 140 × 25 m = 3500 m.
        Ballistics_Info.Standard_Density_KGM3 = 0.002f;
        var table = RangeSetup_RealisticV1.Create()!;
        table.MaxDropDeg = 100;
        FillToTheEnd(table);

        Assert.Equal(140, table.Rows.Count);
        Assert.Equal("3500", Last(table).Range!.Value);
        Assert.Equal(140, RangeSetup_RealisticV1.i);
    }

    [Fact]
    public void The_impact_angle_is_the_descent_below_the_horizontal_at_the_rows_own_distance()
    {
        var snapshot = Snapshot(fx.Game);
        var drift = RangeSetup_RealisticV1.DriftTask(24, false, snapshot);   // 600 m
        // The task was asked for milliradians and RawGraph is given degrees; one degree is 17.4533
        // mrad, hence the division. The path runs to 800 m so that it has points on both sides of
        // 600 m.
        var path = RangeSetup.RawGraph(-drift.elevation / 17.4533f, drift.windage / 17.4533f, Vector3.Zero, false, 800f, true, snapshot);
        // Finds the first point past 600 m, so the chord from the point before it spans the row's
        // distance and its slope stands for the bullet's direction there.
        int j = path.Drops.FindIndex(p => p.X > 600f);
        var chord = path.Positions[j] - path.Positions[j - 1];
        // Y is negated to make a falling bullet give a positive angle, and the horizontal length
        // takes in both X and Z so that sideways drift is not left out.
        float expected = MathF.Atan2(-chord.Y, MathF.Sqrt(chord.X * chord.X + chord.Z * chord.Z));
        // Makes sure the reference angle itself is a real descent, as two angles near zero would
        // also pass the comparison below.
        Assert.InRange(expected, 0.005f, 0.1f);
        Assert.Equal(expected, drift.ImpactAngle, 1e-4f);
        Assert.True(RangeSetup_RealisticV1.DriftTask(40, false, snapshot).ImpactAngle > drift.ImpactAngle, "the bullet falls steeper farther out");

        var table = RangeSetup_RealisticV1.Create()!;
        FillToTheEnd(table);
        var c = CultureInfo.CurrentCulture;
        // In this unit the cell shows radians with whole degrees in brackets: 0.020 rad is 1.146
        // degrees and reads 0.020 (1°). Index 23 is row 24, the 600 m row.
        Assert.Equal(drift.ImpactAngle.ToString("F3", c) + " (" + (drift.ImpactAngle * 57.29578f).ToString("F0", c) + "°)", table.Rows[23].ImpactAngle!.Value);
    }

    [Fact]
    public void The_rows_are_the_snapshot_of_the_gear_when_the_table_opened_whatever_the_scene_holds_later()
    {
        var snapshot = Snapshot(fx.Game);
        var table = RangeSetup_RealisticV1.Create()!;
        // The ammo is swapped after Create but before the first frame, so a table that read the
        // scene while filling would show the magnum's drop in row 10.
        Use(Gear.StandardRifle(), BulletGenerator.GetStandardAmmo(Gear.Magnum762));
        FillToTheEnd(table);

        var expected = RangeSetup_RealisticV1.DriftTask(10, false, snapshot);
        Assert.Equal((-expected.elevation).ToString("F2", CultureInfo.CurrentCulture), table.Rows[9].Drop!.Value);
    }

    [Fact]
    public void Reopening_with_the_same_gear_shows_the_kept_table_and_other_gear_replaces_and_frees_it()
    {
        var table = RangeSetup_RealisticV1.Create()!;
        FillToTheEnd(table);
        int rows = table.Rows.Count;
        table.Close();
        Assert.False(table.GameObject.ActiveSelf);

        Assert.Same(table, RangeSetup_RealisticV1.Create());
        Assert.True(table.GameObject.ActiveSelf);
        // One more frame gives a reopened table the chance to add rows; the row list and the line
        // objects must both keep their old count.
        fx.World.Frame(1f / 60f);
        Assert.Equal(rows, table.Rows.Count);
        Assert.Equal(rows, table.LineParent!.ChildCount);

        // Equal gear in new objects is other gear: a new table, and the old one is gone.
        Use(Gear.StandardRifle(), Gear.StandardAmmo());
        var fresh = RangeSetup_RealisticV1.Create()!;
        fx.World.Frame(1f / 60f);
        Assert.NotSame(table, fresh);
        Assert.False(table.IsAlive);
        // Made (twice: created and enabled), hidden, shown again, then the new one made and the old one closed.
        Assert.Equal(5, events.Count(e => e == "view"));
        Assert.Equal(["view", "view", "close", "view"], events.Take(4));
        Assert.Equal("close", events[^1]);
    }
}
