/*
 * Checks the rotation and interpolation helpers by what they do to known vectors and angles, which
 * fixes the sign and order conventions other code relies on. Rotations are compared by the angle
 * between them or by where they send an axis, since rounding and equivalent angle triples make a
 * comparison of components too strict.
 */
using System.Numerics;
using Engine.Mathematics;

namespace Engine.Tests.Mathematics;

public class MathXTests
{
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Euler_angles_follow_the_world_frame()
    {
        // A positive yaw looks right (+z toward +x), a positive pitch looks down, roll turns up toward -x.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, MathX.Euler(0, 90, 0)));
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, MathX.Euler(90, 0, 0)));
        Near(-Vector3.UnitX, Vector3.Transform(Vector3.UnitY, MathX.Euler(0, 0, 90)));
    }

    [Fact]
    public void Euler_composes_yaw_then_pitch_then_roll()
    {
        var q = MathX.Euler(30, 50, 70);
        // In a quaternion product the rightmost factor turns a vector first: roll, then pitch,
        // then yaw. Three different angles make a wrong order show.
        var composed = MathX.AngleAxis(50, Vector3.UnitY) * MathX.AngleAxis(30, Vector3.UnitX) * MathX.AngleAxis(70, Vector3.UnitZ);
        Assert.True(MathX.Angle(q, composed) < 0.01f);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 0, 0)]
    [InlineData(45, 270, 180)]
    [InlineData(0, 359, 1)]
    public void ToEuler_inverts_Euler(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        // Goes back through Euler because the angles themselves may differ: a pitch of 350 and one
        // of -10 are the same rotation.
        var back = MathX.Euler(MathX.ToEuler(q));
        Assert.True(MathX.Angle(q, back) < 0.05f);
    }

    [Fact]
    public void LookRotation_points_forward_along_the_direction_with_up_kept_up()
    {
        var dir = Vector3.Normalize(new Vector3(1, 0.2f, 3));
        var q = MathX.LookRotation(dir, Vector3.UnitY);
        Near(dir, Vector3.Transform(Vector3.UnitZ, q));
        Assert.True(Vector3.Transform(Vector3.UnitY, q).Y > 0.9f);
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitX, MathX.LookRotation(Vector3.UnitZ)));
        // Degenerate inputs still give a proper rotation.
        Assert.Equal(Quaternion.Identity, MathX.LookRotation(Vector3.Zero));
        // With forward parallel to up, the two give no sideways axis, so only the forward
        // direction is checked.
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, MathX.LookRotation(Vector3.UnitY, Vector3.UnitY)));
    }

    /// <summary>
    /// Opposite vectors have a zero cross product and so no turn direction; the last case fixes the
    /// answer at +180.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 1, 0, 0, 90)]   // +z to +x is a right turn about up
    [InlineData(1, 0, 0, 0, 0, 1, -90)]
    [InlineData(0, 0, 1, 0, 0, -1, 180)]
    public void SignedAngle_is_signed_by_the_turn_about_the_axis(float fx, float fy, float fz, float tx, float ty, float tz, float expected)
    {
        Assert.Equal(expected, MathX.SignedAngle(new Vector3(fx, fy, fz), new Vector3(tx, ty, tz), Vector3.UnitY), 3);
    }

    [Fact]
    public void Lerp_clamps_and_slerp_halves()
    {
        Assert.Equal(10f, MathX.Lerp(0, 10, 2));
        Assert.Equal(-5f, MathX.LerpUnclamped(0, 10, -0.5f));
        // An empty range would divide by zero; the result is 0 instead.
        Assert.Equal(0f, MathX.InverseLerp(3, 3, 7));
        var half = MathX.Slerp(Quaternion.Identity, MathX.Euler(0, 90, 0), 0.5f);
        Assert.Equal(45f, MathX.Angle(Quaternion.Identity, half), 2);
        // 365 - 175 = 190, which wraps to the shorter turn of -170.
        Assert.Equal(-170f, MathX.DeltaAngle(175, 5 + 360), 3);
    }
}
