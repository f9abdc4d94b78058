/*
 * Tests where each point of a trail falls along its band, from 0 at the newest point to 1 at the
 * oldest, and the width and colour that follow. The fractions come from distance along the trail
 * and not from age, so a trail made in one instant still tapers. Points are added oldest first,
 * and the fractions come back in that order.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class TrailBandTests
{
    /// <summary>
    /// The multiplier doubles the width: 0.08 at the newest point, tapering to 0 at the oldest.
    /// </summary>
    static TrailRenderer Trail(World world, params Vector3[] oldestFirst)
    {
        var trail = world.CreateObject("trail").AddComponent<TrailRenderer>();
        trail.Time = 10f;
        trail.StartWidth = 0.04f;
        trail.EndWidth = 0f;
        trail.WidthMultiplier = 2f;
        trail.StartColor = new Color(1f, 1f, 1f, 0.8f);
        trail.EndColor = new Color(1f, 1f, 1f, 0f);
        foreach (var p in oldestFirst)
            trail.AddPosition(p);
        return trail;
    }

    [Fact]
    public void A_fresh_trail_already_ends_at_the_end_width_and_colour_at_its_oldest_point()
    {
        // A shot's first frames: the tail sits by the shooter's eye, the head 38 m and then 75 m out. All
        // points are young, yet the tail must be as thin as the end width, or it fills a magnified view.
        var world = new World();
        var trail = Trail(world, new Vector3(0.01f, 0f, 0f), new Vector3(0.01f, 0f, 38f), new Vector3(0.01f, 0f, 76f));
        // Even the oldest point has used under a hundredth of its time, so a taper by age would
        // leave it almost at full width.
        Assert.True(trail.GetAge(0) < 0.01f * trail.Time);

        Span<float> places = stackalloc float[trail.PositionCount];
        trail.GetBandFractions(places);
        // The trail is 76 long and the middle point lies 38 from the head: 38 / 76 = 0.5.
        Assert.Equal([1f, 0.5f, 0f], places.ToArray());
        Assert.Equal(0f, trail.WidthAt(places[0]));
        Assert.Equal(0.04f, trail.WidthAt(places[1]), 5);
        Assert.Equal(0.08f, trail.WidthAt(places[2]), 5);
        Assert.Equal(0f, trail.ColorAt(places[0]).A);
        Assert.Equal(0.4f, trail.ColorAt(places[1]).A, 5);
        Assert.Equal(0.8f, trail.ColorAt(places[2]).A, 5);
    }

    /// <summary>
    /// In the first row the length is 10, so the point at z = 1 lies 9 behind the newest and gets
    /// 0.9. A lone point counts as the newest and gets 0.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 0f, 1f, 4f, 10f }, new float[] { 1f, 0.9f, 0.6f, 0f })]
    // Every point at one place: the places go by index instead.
    [InlineData(new float[] { 5f, 5f, 5f }, new float[] { 1f, 0.5f, 0f })]
    [InlineData(new float[] { 2f }, new float[] { 0f })]
    public void Band_places_run_by_length_from_the_newest_point(float[] zs, float[] expected)
    {
        var world = new World();
        var trail = Trail(world, zs.Select(z => new Vector3(0f, 1f, z)).ToArray());
        // Two spare slots show that a longer span is accepted; the results fill its start.
        var places = new float[zs.Length + 2];
        trail.GetBandFractions(places);
        for (int i = 0; i < zs.Length; i++)
            Assert.Equal(expected[i], places[i], 5);
    }

    [Fact]
    public void Band_places_need_room_for_every_point_and_expired_points_leave_the_band()
    {
        var world = new World();
        var trail = Trail(world, Vector3.Zero, Vector3.UnitZ, 2f * Vector3.UnitZ);
        Assert.Throws<ArgumentException>(() => trail.GetBandFractions(new float[2]));

        // With emitting off, frames add no points of their own, so the count below comes from
        // AddPosition alone.
        trail.Emitting = false;
        trail.Time = 0.5f;
        // 0.6 s passes against a lifetime of 0.5 s, so the three old points expire before the new
        // ones are added.
        for (int i = 0; i < 6; i++)
            world.Frame(0.1f);
        trail.AddPosition(new Vector3(0f, 0f, 3f));
        trail.AddPosition(new Vector3(0f, 0f, 5f));
        world.Frame(0.1f);
        Assert.Equal(2, trail.PositionCount);
        var places = new float[2];
        trail.GetBandFractions(places);
        // The fractions span the surviving points only: the one at z = 3 is now the oldest.
        Assert.Equal([1f, 0f], places);
    }
}
