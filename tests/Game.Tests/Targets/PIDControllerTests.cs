/*
 * Pins down the arithmetic of the dummies' PID controller, one term at a time. Pid() sets gains
 * that are zero unless named, so a test switches on only the terms it looks at, and Update() takes
 * setpoint, measured value, a third input left at zero here, and the step. The expected values
 * depend on the history kept between calls, so the order and number of the updates in a test
 * matter.
 */
using Engine.Diagnostics;

namespace Game.Tests.Targets;

public sealed class PIDControllerTests
{
    /// <summary>
    /// The same step as the physics tests use, so the derivatives have realistic sizes: an error of
    /// 1 gives 16.7.
    /// </summary>
    const float Dt = 0.06f;

    /// <summary>
    /// FourthOrder picks the derivative that weighs four errors; with false it is the plain
    /// difference of the last two.
    /// </summary>
    static PIDController Pid(float kp = 0f, float ki = 0f, float kd = 0f, float filter = 0f, float min = -1f, float max = 1f, bool fourth = true) =>
        new() { kp = kp, ki = ki, kdS = kd, Filter = filter, min = min, max = max, FourthOrder = fourth };

    [Fact]
    public void With_limits_of_zero_only_the_derivative_reaches_the_result()
    {
        var pid = Pid(kp: 5f, ki: 3f, kd: 0.5f, min: 0f, max: 0f, fourth: false);
        float r = pid.Update(2f, 0f, 0f, Dt);
        Assert.Equal(0.5f * 2f / Dt, r, 3);
        // The back-calculation leaves the integral outside the limits; the next step clamps it again.
        Assert.Equal(2f * 3f * Dt, pid.integral, 5);
        Assert.Equal(0.5f * 0f / Dt, pid.Update(0f, 0f, 0f, Dt) - 0.5f * pid.PastDeriv, 3);
        Assert.Equal(0f, pid.Integral);
    }

    /// <summary>
    /// The weights of the four errors sum to six and the divisor is six steps, so a constant 1.5
    /// gives 1.5 / 0.06 = 25 instead of 0. Three updates fill the history and the fourth is the one
    /// measured.
    /// </summary>
    [Theory]
    [InlineData(true, 1.5f / Dt)]
    [InlineData(false, 0f)]
    public void A_constant_error_with_full_history_gives_the_average_or_no_derivative(bool fourth, float expected)
    {
        var pid = Pid(kd: 1f, fourth: fourth, min: -100f, max: 100f);
        for (int i = 0; i < 3; i++)
            pid.Update(1.5f, 0f, 0f, Dt);
        pid.Update(1.5f, 0f, 0f, Dt);
        Assert.Equal(expected, pid.PastDeriv, 2);
    }

    /// <summary>
    /// After Clear the older errors are zero and only the newest counts, with weight one. That
    /// gives 0.9 / 0.36 = 2.5 in the four-error form and 0.9 / 0.06 = 15 in the other. A clone
    /// takes the settings but starts without history.
    /// </summary>
    [Theory]
    [InlineData(true, 6f)]
    [InlineData(false, 1f)]
    public void The_first_step_after_clear_divides_the_error_by_six_steps_or_one(bool fourth, float divisor)
    {
        var pid = Pid(kd: 1f, fourth: fourth, min: -100f, max: 100f);
        pid.Update(3f, 0f, 0f, Dt);
        pid.Update(-2f, 0f, 0f, Dt);
        pid.Clear();
        pid.Update(0.9f, 0f, 0f, Dt);
        Assert.Equal(0.9f / (divisor * Dt), pid.PastDeriv, 3);
        var clone = pid.Clone();
        Assert.Equal((0f, 0f, 0f), (clone.integral, clone.PastDeriv, clone.previousError1));
        Assert.Equal((pid.kp, pid.kdS, pid.max, pid.FourthOrder), (clone.kp, clone.kdS, clone.max, clone.FourthOrder));
    }

    /// <summary>
    /// Filter is the share kept of the previous value: 0 takes the new term as it is, 1 never lets
    /// go of the old one. Both the P and the D term pass through it.
    /// </summary>
    [Fact]
    public void A_filter_of_zero_passes_each_term_and_one_freezes_both()
    {
        var open = Pid(kp: 2f, kd: 1f, filter: 0f, min: -100f, max: 100f, fourth: false);
        open.Update(1f, 0f, 0f, Dt);
        Assert.Equal((2f, 1f / Dt), (open.PastPterm, open.PastDeriv));

        var frozen = Pid(kp: 2f, kd: 1f, filter: 1f, min: -100f, max: 100f, fourth: false);
        frozen.PastPterm = 0.3f;
        frozen.PastDeriv = -0.2f;
        for (int i = 0; i < 5; i++)
            frozen.Update(i, 0f, 0f, Dt);
        Assert.Equal((0.3f, -0.2f), (frozen.PastPterm, frozen.PastDeriv));
    }

    /// <summary>
    /// For setpoint 0.2 the error is 0.7 and the integral first grows to 0.542. P alone is 7, so
    /// the sum is cut to 1, and the integral drops by (1 - 0.2) × 2 × 0.06 to 0.446. For setpoint 1
    /// that correction is zero and it stays at 0.59.
    /// </summary>
    [Theory]
    [InlineData(0.2f)]
    [InlineData(1f)]
    public void Above_max_the_result_is_max_plus_the_derivative_and_the_integral_is_back_calculated(float setpoint)
    {
        var pid = Pid(kp: 10f, ki: 2f, kd: 0.01f, min: -1f, max: 1f, fourth: false);
        pid.integral = 0.5f;
        float e = setpoint - (-0.5f);
        float a = MathF.Min(0.5f + e * Dt, 1f);
        float r = pid.Update(setpoint, -0.5f, 0f, Dt);
        Assert.Equal(1f + 0.01f * e / Dt, r, 4);
        Assert.Equal(a - (1f - setpoint) * 2f * Dt, pid.integral, 5);
    }

    /// <summary>
    /// With min above max the lower limit wins and nothing throws, unlike Math.Clamp, which rejects
    /// such limits.
    /// </summary>
    [Fact]
    public void Misconfigured_limits_end_below_min_as_min()
    {
        var pid = Pid(min: 2f, max: 1f);
        pid.Update(0.5f, 0f, 0f, Dt);
        Assert.Equal(2f, pid.integral);
    }

    /// <summary>
    /// The form holds kp, ki, kd, filter and max as magnitudes. The separate min of -7 isn't
    /// stored, and reading sets min to -max. Extra values are ignored and the running integral is
    /// left alone.
    /// </summary>
    [Fact]
    public void The_five_float_form_round_trips_as_magnitudes_with_symmetric_limits()
    {
        var pid = Pid(kp: -1.5f, ki: 0.25f, kd: -0.01f, filter: 0.3f, min: -7f, max: 2f);
        float[] form = pid.Serialize();
        Assert.Equal([1.5f, 0.25f, 0.01f, 0.3f, 2f], form);
        var back = new PIDController { min = -50f };
        back.integral = 0.4f;
        back.Deserialize([.. form, 99f]);
        Assert.Equal((1.5f, 0.25f, 0.01f, 0.3f, -2f, 2f), (back.kp, back.ki, back.kdS, back.Filter, back.min, back.max));
        Assert.Equal(0.4f, back.integral);
    }

    /// <summary>
    /// Four values are one too few. The length has to be checked before the first assignment, or
    /// the controller would be left with half of a new gain set.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(new float[0])]
    [InlineData(new[] { 1f, 2f, 3f, 4f })]
    public void A_short_or_missing_gain_set_is_refused_before_any_field_changes(float[]? vars)
    {
        using var log = Log.Capture();
        var pid = Pid(kp: 0.7f, ki: 0.1f, kd: 0.02f, filter: 0.2f, min: -3f, max: 3f);
        pid.Deserialize(vars);
        Assert.Equal((0.7f, 0.1f, 0.02f, 0.2f, -3f, 3f), (pid.kp, pid.ki, pid.kdS, pid.Filter, pid.min, pid.max));
        Assert.True(log.Contains("refused", LogLevel.Error));
    }

    /// <summary>
    /// A step of zero would divide by zero in the derivative. NaN needs its own case, because a
    /// plain test for dt &lt;= 0 is false for it.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.06f)]
    [InlineData(float.NaN)]
    public void A_step_of_zero_or_less_returns_zero_and_changes_nothing(float dt)
    {
        var pid = Pid(kp: 1f, ki: 1f, kd: 1f);
        pid.Update(1f, 0f, 0f, Dt);
        var before = (pid.integral, pid.PastDeriv, pid.PastPterm, pid.previousError1, pid.currentError);
        Assert.Equal(0f, pid.Update(5f, 0f, 0f, dt));
        Assert.Equal(before, (pid.integral, pid.PastDeriv, pid.PastPterm, pid.previousError1, pid.currentError));
    }
}
