/*
 * Checks how MyPIDWrapper turns PID controllers into a flat gains vector for the optimizer and
 * back, and what it refuses. Loading writes straight into the wrapped controllers, so the tests
 * read the results from those objects.
 */
using Game.experiments;
using Game.experiments.Cars;
using Game.targets;

namespace Game.Tests.Experiments;

public class PidGainsTests
{
    [Fact]
    public void Two_controllers_give_ten_values_and_any_loaded_signs_become_non_negative_gains_and_symmetric_limits()
    {
        var a = new PIDController(kp: 0.35f, ki: 0.25f, kds: 0.002f, min: -1f, max: 1f, filter: 0.2f, fourthOrder: true);
        var s = new PIDController(kp: 1.1f, ki: 0f, kds: 0.002f, min: -1f, max: 1f, filter: 0.25f, fourthOrder: true);
        var w = new MyPIDWrapper(new PidDataSerialize([a, s]));
        var v = w.GetVector();
        // A controller contributes kp, ki, kdS, filter and max, in that order. The lower limit is
        // left out, because loading derives it from max.
        Assert.Equal([0.35f, 0.25f, 0.002f, 0.2f, 1f, 1.1f, 0f, 0.002f, 0.25f, 1f], v.Values);
        Assert.Empty(v.Functions);

        // Loading takes absolute values: a stored limit of -4 becomes max 4 and min -4, so mutated
        // signs cannot invert a controller.
        w.LoadFromVector(new MyVector([-1, -2, -3, -0.5f, -4, 5, -6, 7, 0.1f, -0.7f], []));
        Assert.Equal((1f, 2f, 3f, 0.5f, -4f, 4f), (a.kp, a.ki, a.kdS, a.Filter, a.min, a.max));
        Assert.Equal((5f, 6f, 7f, -0.7f, 0.7f), (s.kp, s.ki, s.kdS, s.min, s.max));
        Assert.All(w.GetVector().Values, x => Assert.True(x >= 0f));
    }

    [Fact]
    public void A_gains_vector_of_the_wrong_length_is_refused_and_jobs_are_not_supported()
    {
        var a = new PIDController(kp: 0.35f, ki: 0.25f, kds: 0.002f, min: -1f, max: 1f, filter: 0.2f, fourthOrder: true);
        var w = new MyPIDWrapper(new PidDataSerialize([a]));
        Assert.Throws<ArgumentException>(() => w.LoadFromVector(new MyVector(new float[4], [])));
        // One controller needs five values. The length is checked before anything is written, so
        // the old gain is still there.
        Assert.Equal(0.35f, a.kp);
        Assert.Throws<NotSupportedException>(() => w.Excecute());
        Assert.Throws<NotSupportedException>(() => w.GetOutput());
    }
}
