/*
 * Feeds short position sequences along the x axis to two extrapolators and compares the results
 * with values worked out by hand. PositionExtrapolator continues a polynomial through its stored
 * points, while Extrapolator derives speed and acceleration from successive updates.
 */
using System.Numerics;
using Engine;
using Game.experiments;

namespace Game.Tests.Experiments;

public class ExtrapolatorTests
{
    /// <summary>
    /// The points are x = 0, 1, 2. Offset 1 gives 3 and offset 0 gives the last point, 2. Order 3
    /// would need four points, so with three the result is zero.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 3f)]
    [InlineData(1, 2, 3f)]
    [InlineData(1, 3, 0f)]
    [InlineData(0, 2, 2f)]
    public void A_straight_line_extrapolates_to_its_next_point(int offset, int order, float expectedX)
    {
        var p = new PositionExtrapolator();
        for (int i = 0; i < 3; i++)
            p.AddPosition(new Vector3(i, 0, 0));
        Assert.Equal(new Vector3(expectedX, 0, 0), p.Extrapolate(offset, order));
    }

    [Fact]
    public void Squares_extrapolate_by_a_parabola_and_only_seven_points_are_kept()
    {
        var p = new PositionExtrapolator();
        foreach (var x in new[] { 0f, 1f, 4f, 9f })
            p.AddPosition(new Vector3(x, 0, 0));
        // The last steps are 3 and 5, so the next is 7 and 9 + 7 = 16.
        Assert.Equal(16f, p.Extrapolate(1, 2).X, 4);
        for (int i = 0; i < 8; i++)
            p.AddPosition(new Vector3(i, 0, 0));
        // The eight new points 0 to 7 overflow the limit, leaving 1 to 7.
        Assert.Equal(7, p.positions.Count);
        Assert.Equal(1f, p.positions[0].X);
    }

    [Fact]
    public void Constant_acceleration_extrapolates_and_finds_no_closest_time_without_it()
    {
        var world = new World();
        // A step of 1 makes speeds equal to plain differences: 3 − 1 = 2, before that 1 − 0 = 1,
        // hence acceleration 1.
        world.Time.FixedDeltaTime = 1f;
        var e = new Extrapolator();
        foreach (var x in new[] { 0f, 1f, 3f })
            e.Update(new Vector3(x, 0, 0));
        Assert.Equal(new Vector3(2, 0, 0), e.curSpeed);
        Assert.Equal(new Vector3(1, 0, 0), e.lastSpeed);
        Assert.Equal(new Vector3(1, 0, 0), e.accelCalculated);
        // 3 + 2 · 2 + ½ · 1 · 2² = 9.
        Assert.Equal(new Vector3(9, 0, 0), e.Extrapolate(2));

        var still = new Extrapolator();
        Assert.Equal(0f, still.FindClosestTime(new Vector3(5, 0, 0), false));
        // Moving away from the target with positive acceleration: no real root.
        Assert.Equal(0f, e.FindClosestTime(new Vector3(-100, 0, 0), false));
    }
}
