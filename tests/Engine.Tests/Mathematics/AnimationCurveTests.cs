/*
 * Checks curve evaluation against values worked out by hand, along with key order, duplicate times
 * and a curve without keys.
 */
using Engine.Mathematics;

namespace Engine.Tests.Mathematics;

public class AnimationCurveTests
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]   // flat slopes: the segment eases symmetrically through its middle
    [InlineData(0.25f, 0.15625f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)]
    public void Keys_with_flat_slopes_ease_between_values_and_hold_the_ends(float time, float expected)
    {
        // The keys are passed latest first, so the constructor has to sort them. With flat slopes
        // the segment is 3t² - 2t³: at 0.25 that is 0.1875 - 0.03125 = 0.15625.
        var curve = new AnimationCurve(new Keyframe(1f, 1f), new Keyframe(0f, 0f));
        Assert.Equal(expected, curve.Evaluate(time), 5);
    }

    [Fact]
    public void Slopes_shape_a_segment_and_keys_stay_sorted()
    {
        var line = new AnimationCurve(new Keyframe(0f, 0f, 0f, 2f), new Keyframe(2f, 4f, 2f, 0f));
        Assert.Equal(1f, line.Evaluate(0.5f), 5);
        // A key already sits at time 2, so the add is refused with -1; the next one returns its
        // sorted index, 1.
        Assert.Equal(-1, line.AddKey(2f, 9f));
        Assert.Equal(1, line.AddKey(1f, 5f));
        Assert.Equal([0f, 1f, 2f], line.Keys.Select(k => k.Time));
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
    }
}
