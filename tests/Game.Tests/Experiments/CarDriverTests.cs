/*
 * Checks how MyExperimentControl turns a path into waypoints, speeds and a time limit, and how
 * TimeGovernor picks the time scale and frame rate. Driver builds a component with one straight
 * trial and samples it, so the tests only read the finished lists.
 */
using System.Numerics;
using Engine;
using Game.experiments.Cars;

namespace Game.Tests.Experiments;

public class CarDriverTests
{
    static MyExperimentControl Driver(float length, float baseSpeed, float plusMinus = 0f, float waves = 0f)
    {
        var d = new World().CreateObject("driver").AddComponent<MyExperimentControl>();
        d.Trials = [new PolylinePath([Vector3.Zero, new Vector3(0, 0, length)])];
        d.BaseSpeedPerTrial = [baseSpeed];
        d.SineWaveCount = [waves];
        d.SpeedRandomSizePlusMinus = plusMinus;
        // Comes last because the sampling reads the fields set above.
        d.SetWaypoints();
        return d;
    }

    [Fact]
    public void A_100_m_course_at_10_m_s_samples_0_0_2_to_96_ends_in_a_stop_and_allows_20_56_s()
    {
        var d = Driver(100f, 10f);
        var points = d.TrialWayPoints[0];
        Assert.Equal(50, points.Count);
        Assert.Equal(0f, points[0].Z);
        Assert.Equal(0f, points[1].Z);
        Assert.Equal(2f, points[2].Z, 3);
        // The start is doubled, so point i lies at 2 × (i − 1) m and index 49 at 96 m. At 10 m/s
        // that takes 9.6 s, well within the allowed time.
        Assert.Equal(96f, points[^1].Z, 3);
        Assert.All(d.WayPointSpeeds[0].Take(49), s => Assert.Equal(10f, s));
        Assert.Equal(0f, d.WayPointSpeeds[0][^1]);
        Assert.Equal(20.56f, d.TrialTimes[0], 3);
    }

    [Fact]
    public void Two_sine_waves_of_plus_minus_4_swing_the_speed_2_m_s_either_side_twice()
    {
        var s = Driver(100f, 10f, plusMinus: 4f, waves: 2f).WayPointSpeeds[0];
        // The final point is left out because its stop speed of 0 would be the minimum. A setting
        // of 4 is the whole width of the swing, so speeds run from 8 to 12.
        Assert.Equal(12f, s.Take(49).Max(), 1);
        Assert.Equal(8f, s.Take(49).Min(), 1);
        Assert.Equal(12f, s[6], 1);   // a quarter of the first wave (i / 50 = 1/8)
        Assert.Equal(12f, s[31], 1);  // and of the second
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    public void A_course_that_asks_no_speed_before_its_end_is_skipped_instead_of_running_forever(float baseSpeed)
    {
        var d = Driver(100f, baseSpeed);
        // NaN marks the skipped trial. It has to be tested with IsNaN, since NaN does not compare
        // equal to anything, itself included.
        Assert.True(float.IsNaN(d.TrialTimes[0]));
    }

    /// <summary>
    /// A 10 s frame is 300 times too slow and a 0.0001 s frame about 333 times too fast, so both
    /// end at a limit. A frame on target leaves the scale alone, be it 1 or 2.
    /// </summary>
    [Theory]
    [InlineData(1f, 30f, 1f / 30f, 1f)]     // on target
    [InlineData(1f, 30f, 10f, 0.1f)]        // a very slow frame: the floor
    [InlineData(1f, 30f, 0.0001f, 100f)]    // a very fast one: the ceiling
    [InlineData(2f, 30f, 1f / 30f, 2f)]
    public void The_governor_scales_toward_the_target_within_0_1_and_100(float scale, float fps, float frame, float expected) =>
        Assert.Equal(expected, TimeGovernor.NextScale(scale, fps, frame), 3);

    /// <summary>
    /// The rate is scale / step, as in 2.5 / 0.02 = 125. A scale of 1.01 needs 50.5 and gets 51, so
    /// there are enough frames for the physics steps.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.02f, 50)]
    [InlineData(2.5f, 0.02f, 125)]
    [InlineData(0.1f, 0.02f, 5)]
    [InlineData(1.01f, 0.02f, 51)]
    public void The_governor_asks_one_frame_per_physics_step(float scale, float step, int fps) =>
        Assert.Equal(fps, TimeGovernor.FrameRateFor(scale, step));
}
