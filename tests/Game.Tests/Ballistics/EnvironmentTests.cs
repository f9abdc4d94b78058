/*
 * Checks the air model that the ballistics use: the drag coefficient looked up by Mach number, the
 * speed of sound by temperature, and the reset of the air values. All of it lives in static fields
 * of Ballistics_Info, so the class belongs to a collection that does not run in parallel, and its
 * base class restores the start values before and after each test.
 */
using System.Numerics;
using Game.Ballistics;

namespace Game.Tests.Ballistics;

[Collection("Ballistics statics")]
public sealed class EnvironmentTests : BallisticsStaticsTest
{
    /// <summary>
    /// Between two entries the coefficient is interpolated in a straight line, and beyond the last
    /// entry at Mach 3.95 it stays at 0.1935, as the case for Mach 5 shows.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.1198f)]
    [InlineData(3.95f, 0.1935f)]
    [InlineData(5f, 0.1935f)]
    [InlineData(1.025f, 0.3923f)]
    [InlineData(1.45f, 0.344f)]   // the game's own table: the published one has 0.3512 here
    [InlineData(1.40f, 0.358f)]
    [InlineData(0.925f, 0.1759f)] // halfway between 0.1464 and 0.2054
    public void SampleMatchG7_interpolates_the_games_table(float mach, float expected) =>
        Assert.Equal(expected, Ballistics_Info.SampleMatchG7(mach), 4);

    [Fact]
    public void Drag_table_has_80_entries_ending_at_Mach_3_95() =>
        Assert.Equal(80, Ballistics_Info.G7Drag.Length);

    /// <summary>
    /// Comparisons with NaN are false, so a plain range check does not catch it, and it must not
    /// end up as an index into the table.
    /// </summary>
    [Fact]
    public void A_NaN_Mach_number_reads_the_first_entry_instead_of_throwing() =>
        Assert.Equal(0.1198f, Ballistics_Info.SampleMatchG7(float.NaN));

    [Fact]
    public void GetDrag_of_zero_velocity_gives_zero_speed_and_the_Mach_0_coefficient()
    {
        // A density other than the default 1.2754 shows that the last out value is read from the
        // current setting.
        Ballistics_Info.Standard_Density_KGM3 = 1.1f;
        float cd = Ballistics_Info.GetDrag(Vector3.Zero, out float sqr, out float mag, out float kgm);
        Assert.Equal(0.1198f, cd);
        Assert.Equal(0f, sqr);
        Assert.Equal(0f, mag);
        Assert.Equal(1.1f, kgm);
    }

    [Fact]
    public void GetDrag_looks_up_the_Mach_number_of_the_speed()
    {
        // The speed is built as 1.45 times the current speed of sound, about 497.6 m/s, so the
        // lookup must give the table's 0.344 for Mach 1.45.
        float c = Ballistics_Info.SoundSpeed();
        float cd = Ballistics_Info.GetDrag(new Vector3(0f, 0f, c * 1.45f), out float sqr, out float mag, out _);
        Assert.Equal(0.344f, cd, 3);
        Assert.Equal(c * 1.45f, mag, 2);
        Assert.Equal(mag * mag, sqr, 0);
    }

    /// <summary>
    /// The speed grows with the square root of the absolute temperature: 331.230 × √(293.15 /
    /// 273.15) = 343.142 at 20 °C.
    /// </summary>
    [Theory]
    [InlineData(20f, 343.142)]
    [InlineData(0f, 331.230)]
    [InlineData(40f, 354.655)]
    public void SoundSpeedV2_follows_the_temperature(float celsius, double expected) =>
        Assert.Equal(expected, Ballistics_Info.SoundSpeedV2(celsius), 3);

    [Fact]
    public void SoundSpeed_of_the_initial_air_is_343_142() =>
        Assert.Equal(343.142f, Ballistics_Info.SoundSpeed(), 3);

    [Fact]
    public void DefaultValues_resets_the_air_but_keeps_wind_and_step()
    {
        // Wind and the four air values are first moved off their defaults, so the assertions can
        // tell a reset value from one left alone.
        Ballistics_Info.Wind = new Vector3(5f, 0f, 2f);
        Ballistics_Info.Standard_Density_KGM3 = 0.9f;
        Ballistics_Info.Standard_Temperature_C = -10f;
        Ballistics_Info.Standard_Pressure_PA = 90000f;
        Ballistics_Info.Standard_Height_M = 1500f;

        Ballistics_Info.DefaultValues();

        Assert.Equal(new Vector3(5f, 0f, 2f), Ballistics_Info.Wind);
        Assert.Equal(0.015f, Ballistics_Info.TimeStep);
        Assert.Equal(1.2754f, Ballistics_Info.Standard_Density_KGM3);
        Assert.Equal(20f, Ballistics_Info.Standard_Temperature_C);
        Assert.Equal(101325f, Ballistics_Info.Standard_Pressure_PA);
        Assert.Equal(0f, Ballistics_Info.Standard_Height_M);
    }
}
