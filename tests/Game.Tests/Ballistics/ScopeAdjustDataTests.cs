/*
 * Checks the turret tables of ScopeAdjustData, which hold a caption and an angle in degrees for
 * each click, and the rotation that the dialled clicks give the sight. Windage tables run from
 * left to right around a centre click that means no correction, while elevation starts at zero and
 * only goes up. The indices pick entries from these tables.
 */
using System.Numerics;
using Engine.Mathematics;
using Game.Ballistics;

namespace Game.Tests.Ballistics;

public sealed class ScopeAdjustDataTests
{
    /// <summary>
    /// The windage count is twice the clicks to one side plus the centre: 2 × 140 + 1 = 281.
    /// Elevation has the zero click plus its steps: 260 quarter MOA make 65 MOA, or 65/60 degrees,
    /// and 190 tenths of a mil make 19 mil, or 19/17.4533 degrees.
    /// </summary>
    [Theory]
    [InlineData(true, false, 281, 261, 65f / 60f)]
    [InlineData(true, true, 561, 1101, 275f / 60f)]
    [InlineData(false, false, 201, 191, 19f / 17.4533f)]
    [InlineData(false, true, 401, 801, 80f / 17.4533f)]
    public void Presets_give_their_click_counts_and_largest_elevation(bool moa, bool increased, int windClicks, int elevClicks, float maxElevation)
    {
        var s = new ScopeAdjustData(moa, increased);
        Assert.Equal(windClicks, s.WindOptions.Length);
        Assert.Equal(windClicks, s.WindDegrees.Length);
        Assert.Equal(elevClicks, s.ElevOptions.Length);
        Assert.Equal(elevClicks, s.ElevDegrees.Length);
        Assert.Equal(maxElevation, s.ElevDegrees[^1], 5);
        Assert.Equal(-s.WindDegrees[^1], s.WindDegrees[0], 6);
    }

    [Fact]
    public void A_fresh_table_dials_no_correction()
    {
        var s = new ScopeAdjustData(true, false);
        Assert.Equal(140, s.WindIndex);
        Assert.Equal(0, s.ElevIndex);
        Assert.Equal(0f, s.GetWindage());
        Assert.Equal(0f, s.GetElevation());
        Assert.Equal(Quaternion.Identity, s.WindageElevationRotation());
    }

    [Fact]
    public void Captions_are_in_the_turret_unit_with_two_decimals()
    {
        // The captions follow the current culture, so it is pinned to one with a decimal point
        // while the strings are compared.
        using var _ = new CultureScope("en-US");
        var moa = new ScopeAdjustData(true, false);
        Assert.Equal("-35.00", moa.WindOptions[0]);
        Assert.Equal("-34.75", moa.WindOptions[1]);
        Assert.Equal("0.00", moa.WindOptions[140]);
        Assert.Equal("35.00", moa.WindOptions[^1]);
        Assert.Equal(1f / 60f, moa.ElevDegrees[4], 7);

        var mil = new ScopeAdjustData(false, false);
        Assert.Equal("0.30", mil.ElevOptions[3]);
        Assert.Equal("19.00", mil.ElevOptions[^1]);
        Assert.Equal(0.1f * 3 / 17.4533f, mil.ElevDegrees[3]);
    }

    [Fact]
    public void Dialled_clicks_tilt_the_sight_by_elevation_about_x_and_windage_about_y()
    {
        var s = new ScopeAdjustData(true, false);
        s.WindIndex = 140 + 8; // 2 MOA right
        s.ElevIndex = 40;       // 10 MOA up
        Assert.Equal(2f / 60f, s.GetWindage(), 6);
        Assert.Equal(10f / 60f, s.GetElevation(), 6);
        var expected = MathX.Euler(10f / 60f, 2f / 60f, 0f);
        Assert.Equal(expected, s.WindageElevationRotation());
    }

    [Fact]
    public void WindIndex_stores_any_value_and_Setup_recentres()
    {
        var s = new ScopeAdjustData(false, false);
        // The setter does not clamp, so an index outside the table is stored as it is.
        s.WindIndex = -5;
        Assert.Equal(-5, s.windIndex);
        s.ElevIndex = 7;
        s.Setup(4, 1, 2, true);
        // Four clicks to each side and the centre give 2 × 4 + 1 = 9 entries, with the centre at
        // index 4.
        Assert.Equal(9, s.WindOptions.Length);
        Assert.Equal(4, s.WindIndex);
        Assert.Equal(0, s.ElevIndex);
        Assert.Equal(9, s.ElevDegrees.Length);
    }
}
