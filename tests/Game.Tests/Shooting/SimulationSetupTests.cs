/*
 * Exercises the simulation set-up form, both through its static functions (Create, Refuse and the
 * wind conversions) and as a live screen in a headless world. The form cases share one path: Open
 * builds the template, Type writes into fields, a frame lets the form read them, and the results
 * show in last_wep, SG_Miller, Ballistics_Info or the round's current gear. Closing or destroying
 * the form hands its gear to GameModeAndGear. Numbers pass through text on the way, so the class
 * pins the culture for each case and puts it back afterwards.
 */
using System.Globalization;
using System.Numerics;
using Game.Ballistics;
using Game.content;
using Game.frontend;
using Game.shooting;

namespace Game.Tests.Shooting;

[Collection("Shooting statics")]
public sealed class SimulationSetupTests : IDisposable
{
    readonly ShootingFixture fx = new();
    readonly CultureInfo culture = CultureInfo.CurrentCulture;

    public SimulationSetupTests()
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        // The fixture does not reset this static by name, so it is cleared here and again in
        // Dispose; left true, it would carry the altitude switch into a later case.
        SimulationSetupScript.HeightToggle_tmp = false;
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = culture;
        SimulationSetupScript.HeightToggle_tmp = false;
        fx.Dispose();
    }

    static float Sg(Preset p, bool simple)
    {
        // The stability factor is read from a fired bullet, since it depends on the barrel's twist
        // as well as on the ammunition; that is why the pair is built and shot once.
        var (ammo, wep) = SimulationSetupScript.Create(p.Name ?? "", p.Caliber_MM, p.TwistRate_SpinCM, p.Velocity_MS, p.Coefficient_G7, p.BulletLength_MM, p.Weight_GR, simple);
        return wep.ShootBullet(ammo).SG;
    }

    /// <summary>
    /// With simple data the preset's own mass does not enter, so preset 1 comes out at the fixed
    /// 1.5 instead of its 1.909.
    /// </summary>
    [Theory]
    [InlineData(1, false, 1.909f)]
    [InlineData(2, false, 2.374f)]
    [InlineData(1, true, 1.5f)]
    public void The_stored_presets_give_their_stability_factor(int which, bool simple, float sg)
    {
        var p = which == 1 ? PresetData.DefaultPreset1() : PresetData.DefaultPreset2();
        Assert.Equal(sg, Sg(p, simple), 3);
    }

    [Fact]
    public void The_builder_makes_neutral_gear_that_keeps_the_typed_bullet()
    {
        var (ammo, wep) = SimulationSetupScript.Create("", 7.8232f, 30f, 853f, 0.2f, 28.575f, 9.75f, simple: false);
        // 7.8232 mm is 7823.2 micrometres and is kept as the whole number 7823. The empty name
        // becomes Nameless, and a barrel efficiency of 1 lets the bullet leave at the typed 853
        // m/s.
        Assert.Equal(7823, ammo.Caliber.CaliberMicrometers);
        Assert.Equal("Nameless", wep.Name);
        Assert.Equal(1f, wep.BarrelEfficiency);
        Assert.Equal(853f, ammo.Speed);
        Assert.Equal(30f, wep.Barrel.Model.TwistInCM);
        Assert.Equal((0.2f, 28.575f, 9.75f), (ammo.BulletCoefficient, ammo.BulletLenght, ammo.BulletWeight));
        Assert.Equal(853f, wep.ShootBullet(ammo).Velocity.Length(), 1);

        // Simple data: the mass that gives a stability factor of 1.5 replaces the typed one.
        var (simpleAmmo, _) = SimulationSetupScript.Create("", 7.62f, 30f, 853f, 0.2f, 28.575f, 9.75f, simple: true);
        // The factor grows in proportion to the mass. This bullet at 7.62 mm and 9.75 g has 1.909,
        // so 1.5 needs 9.75 × 1.5 / 1.909 = 7.66 g.
        Assert.Equal(7.66f, simpleAmmo.BulletWeight, 2);
    }

    /// <summary>
    /// Each refused row breaks one number and expects its name in the message; the last row is
    /// valid and expects null. The columns run caliber, speed, mass, twist, while the Preset
    /// constructor takes caliber, twist, speed, coefficient, length, mass, so take care when adding
    /// a row.
    /// </summary>
    [Theory]
    [InlineData(0f, 853f, 9.75f, 30f, "caliber")]
    [InlineData(7.62f, -1f, 9.75f, 30f, "muzzle speed")]
    [InlineData(7.62f, 853f, 0f, 30f, "weight")]
    [InlineData(7.62f, 853f, 9.75f, 0f, "twist")]
    [InlineData(7.62f, 853f, 9.75f, 30f, null)]
    public void Zero_or_negative_bullet_numbers_are_refused_with_their_name(float caliber, float speed, float mass, float twist, string? named)
    {
        var why = SimulationSetupScript.Refuse(new Preset("x", caliber, twist, speed, 0.2f, 28f, mass, false));
        if (named is null)
            Assert.Null(why);
        else
            Assert.Contains(named, why);
    }

    /// <summary>
    /// The clock is the angle of the wind vector from +z towards +x, at 30 degrees an hour: +x is
    /// 90 degrees and gives 3, -x is 270 and gives 9, and straight along +z reads 12, not 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 5f, 12f)]
    [InlineData(5f, 0f, 0f, 3f)]
    [InlineData(-5f, 0f, 0f, 9f)]
    public void The_wind_direction_slider_and_the_wind_turn_into_each_other(float x, float y, float z, float clock)
    {
        var wind = new Vector3(x, y, z);
        Assert.Equal(clock, SimulationSetupScript.ClockFromWind(wind), 3);
        // The clock holds the direction alone, so the way back needs the speed as well.
        var back = SimulationSetupScript.WindDirectionInterface(clock, wind.Length());
        Assert.Equal(wind.X, back.X, 3);
        Assert.Equal(wind.Z, back.Z, 3);
    }

    /// <summary>
    /// GameModeAndGear is reached before the form is built, because the form works with the round's
    /// gear. The frame after the build lets the form start, so a case types into a running screen.
    /// </summary>
    SimulationSetupScript Open()
    {
        _ = GameModeAndGear.Instance!;
        var root = SimulationSetupTemplate.Build(fx.World);
        var form = root.GetComponent<SimulationSetupScript>()!;
        fx.World.Frame(1f / 60f);
        return form;
    }

    /// <summary>
    /// Sets the field's text as if typed. The form takes it up on a following frame, so run one
    /// before reading a result.
    /// </summary>
    static void Type(UITextValidator? v, string text) => v!.Text!.Text = text;

    [Fact]
    public void The_form_builds_gear_from_typed_data_and_hands_it_to_the_round_when_it_closes()
    {
        var form = Open();
        Type(form.Caliber, "7.62");
        Type(form.MuzzleSpeed, "853");
        Type(form.BallisticCoefficient, "0.2");
        Type(form.BulletLenght, "28.575");
        Type(form.BulletWeight, "9.75");
        Type(form.TwistRate, "30");
        fx.World.Frame(1f / 60f);

        Assert.Null(form.Refusal);
        Assert.Equal("1.909", form.SG_Miller!.Text);
        var built = form.last_wep!;
        // While the form is open its gear stays its own, and the round still holds another gun.
        Assert.NotSame(built, GameModeAndGear.Instance!.current_Gun);

        // Destroying the object is enough for the hand-over, without a call to Close; the frame
        // lets the destruction run.
        fx.World.Destroy(form.GameObject);
        fx.World.Frame(1f / 60f);
        Assert.Same(built, GameModeAndGear.Instance!.current_Gun);
        Assert.Equal(7620, GameModeAndGear.Instance!.current_Ammo.Caliber.CaliberMicrometers);
    }

    [Fact]
    public void A_typed_zero_caliber_keeps_the_last_good_gear_and_says_why()
    {
        // The extra frame on untouched fields leaves a good weapon in last_wep to compare with
        // later.
        var form = Open();
        fx.World.Frame(1f / 60f);
        var good = form.last_wep;
        Assert.NotNull(good);
        Type(form.Caliber, "0");
        // The field's own range refuses 0; a range that allowed it would still stop at the form's check.
        form.Caliber!.From = 0f;
        fx.World.Frame(1f / 60f);
        fx.World.Frame(1f / 60f);
        // The refusal appears in the text that otherwise shows the stability factor.
        Assert.Contains("caliber", form.SG_Miller!.Text);
        Assert.Same(good, form.last_wep);
    }

    [Fact]
    public void A_stored_preset_is_applied_with_its_own_simple_data_flag()
    {
        var stored = new Preset("Light", 7.62f, 30f, 853f, 0.2f, 28.575f, 20f, true);
        // Stored before the form opens, so that it is in the list the form offers. The index is
        // looked up by name because the list can hold other presets too.
        Preset_Persistance.TryAddPreset(stored);
        var form = Open();
        int index = form.Preset_list.FindIndex(p => p.Name == "Light");
        Assert.True(index >= 0);
        Assert.False(form.Simple_Toggle!.IsOn);

        // Choosing a preset reaches the round at once: current_Ammo is checked with no frame and
        // no closing in between, unlike typed data, which waits for the form to close.
        form.DropDown(index);
        Assert.True(form.Simple_Toggle.IsOn);
        // Simple data: the stored 20 g does not enter; the mass for stability 1.5 does.
        Assert.Equal(7.66f, GameModeAndGear.Instance!.current_Ammo.BulletWeight, 2);
        Assert.Equal("Light", form.Name!.Text);
        fx.World.Frame(1f / 60f);
        Assert.Equal("1.500", form.SG_Miller!.Text);
    }

    [Fact]
    public void With_the_altitude_switch_the_density_follows_the_altitude_and_the_typed_pressure_stays_typed_and_editable()
    {
        var form = Open();
        // 15 degrees Celsius is 288.15 K and 1013.25 hPa is 101325 Pa. By the formula at the end
        // of this case that is a density of about 1.225 kg/m³.
        Type(form.Temperature, "15");
        Type(form.Height, "1000");
        Type(form.Pressure, "1013.25");
        fx.World.Frame(1f / 60f);
        float byPressure = Ballistics_Info.Standard_Density_KGM3;
        Assert.Equal(101325f, Ballistics_Info.Standard_Pressure_PA, 0);

        form.Height_Toggle!.IsOn = true;
        fx.World.Frame(1f / 60f);
        float byAltitude = Ballistics_Info.Standard_Density_KGM3;
        Assert.Equal(1000f, Ballistics_Info.Standard_Height_M);
        // The altitude has to bring the density below about 1.125, so a switch that changed
        // nothing would fail here.
        Assert.True(byAltitude < byPressure - 0.1f);
        Assert.True(SimulationSetupScript.HeightToggle_tmp);
        // The typed pressure is stored as typed, stays in its field and can still be changed.
        Assert.Equal(101325f, Ballistics_Info.Standard_Pressure_PA, 0);
        Assert.Equal("1013.25", form.Pressure!.Text!.Text);
        Assert.True(form.Pressure.Text.Interactable);
        Type(form.Pressure, "900");
        fx.World.Frame(1f / 60f);
        Assert.Equal(90000f, Ballistics_Info.Standard_Pressure_PA, 0);
        // Compared without a tolerance: while the switch is on, a new pressure is stored but must
        // not move the density at all.
        Assert.Equal(byAltitude, Ballistics_Info.Standard_Density_KGM3);

        // Switched off, the density follows the pressure the player typed last.
        form.Height_Toggle.IsOn = false;
        fx.World.Frame(1f / 60f);
        Assert.Equal("900", form.Pressure.Text.Text);
        // Ideal gas law: 90000 × 0.0289654 / (288.15 × 8.31447) is about 1.088 kg/m³, from the 900
        // hPa typed while the switch was still on.
        Assert.Equal(90000f * 0.0289654f / (288.15f * 8.31447f), Ballistics_Info.Standard_Density_KGM3, 4);
    }

    [Fact]
    public void The_wind_is_set_by_pressing_and_dragging_its_sliders()
    {
        var form = Open();
        var w = fx.World;
        // The layout places the tracks, so the screen gets its size and a frame before a
        // ScreenRect is read.
        w.Screen.Width = 1280;
        w.Screen.Height = 720;
        w.Frame(1f / 60f);
        foreach (var slider in new[] { form.WindSpeed!, form.WindDirection! })
        {
            var track = slider.GetComponent<Engine.UI.RectTransform>()!.ScreenRect;
            float y = track.Center.Y;
            // A press at a quarter of the track, then a drag to three quarters.
            w.Input.FeedFinger(0, new Vector2(track.XMin + track.Width * 0.25f, y), true);
            w.Frame(1f / 60f);
            // Sampled between the press and the drag, so a slider that answers to dragging alone
            // would fail. The limits below are wide because the value need not equal the fraction
            // of the track exactly.
            float pressed = slider.NormalizedValue;
            w.Input.FeedFinger(0, new Vector2(track.XMin + track.Width * 0.5f, y), true);
            w.Frame(1f / 60f);
            w.Input.FeedFinger(0, new Vector2(track.XMin + track.Width * 0.75f, y), true);
            w.Frame(1f / 60f);
            w.Input.FeedFinger(0, new Vector2(track.XMin + track.Width * 0.75f, y), false);
            w.Frame(1f / 60f);
            Assert.True(pressed > 0.1f && pressed < 0.4f, $"a press at a quarter of the track set {pressed}");
            Assert.True(slider.NormalizedValue > 0.6f, $"the drag to three quarters left {slider.NormalizedValue}");
        }
        // The form writes the wind the sliders set: about 14 m/s from about 8 o'clock.
        var wind = Ballistics_Info.Wind;
        // The direction slider only turns the vector, so the wind's length is the speed slider's
        // value at whatever hour is set.
        Assert.Equal(form.WindSpeed!.Value, wind.Length(), 2);
        Assert.True(wind.Length() > 10f);
    }

    [Fact]
    public void Filling_the_form_from_incomplete_gear_leaves_every_field_as_it_was()
    {
        var form = Open();
        string before = form.MuzzleSpeed!.Text!.Text;
        // The gear is complete except for Design, which is removed below. Its 900 m/s would turn
        // up in the field if the refill wrote values before it had checked the gear.
        var (broken, wep) = SimulationSetupScript.Create("x", 7.62f, 30f, 900f, 0.2f, 28f, 9f, false);
        broken.Design = null!;
        Assert.False(form.RefillDataFromWeapon(broken, wep));
        Assert.Equal(before, form.MuzzleSpeed.Text.Text);
    }

    [Fact]
    public void The_hubs_preset_target_opens_the_form_as_the_preset_editor_whose_back_returns_to_the_menu()
    {
        SimulationSetupTemplate.Register(fx.World);
        var menu = fx.World.CreateObject("GameMenu");
        // Root is the object the switcher hides when it opens the form, and the one that Back
        // shows again.
        var button = menu.AddComponent(new CanvasSwitcher { GoTo = CanvasSwitcher.GoToOption.SimulationPreset, Root = menu });
        button.Act();
        fx.World.Frame(1f / 60f);
        var form = fx.World.FindFirst<SimulationSetupScript>()!;
        Assert.True(form.Editor);
        Assert.False(form.Editable);
        Assert.False(menu.ActiveSelf);
        // Single also checks that the list holds exactly one entry, here and for the Close and
        // Back lists below.
        Assert.True(form.EditButtons.Single().GameObject.ActiveSelf);
        // The editor keeps its preset buttons and Back, and drops the target, the wind, the air and Close.
        Assert.Equal(4, form.AtmosphereTarget.Count);
        Assert.All(form.AtmosphereTarget, t => Assert.False(t.GameObject.ActiveSelf));
        Assert.False(form.TargetDistance!.GameObject.ActiveInHierarchy);
        Assert.False(form.BackToClose.Single().ActiveSelf);
        Assert.True(form.BackToMenu.Single().ActiveSelf);

        // Escape acts as Back. Press and release each get a frame, so that the key is seen going
        // down and is up again before the next form opens.
        fx.World.Input.FeedKeyDown(Engine.Input.Key.Escape);
        fx.World.Frame(1f / 60f);
        fx.World.Input.FeedKeyUp(Engine.Input.Key.Escape);
        fx.World.Frame(1f / 60f);
        Assert.True(menu.ActiveSelf);
        Assert.False(form.IsAlive);

        // Over a range the same template is the plain form: Close stays, Back goes.
        new CanvasSwitcher { GoTo = CanvasSwitcher.GoToOption.Simulation }.Act();
        fx.World.Frame(1f / 60f);
        var over = fx.World.FindFirst<SimulationSetupScript>()!;
        Assert.False(over.Editor);
        Assert.True(over.BackToClose.Single().ActiveSelf);
        Assert.False(over.BackToMenu.Single().ActiveSelf);
        Assert.All(over.AtmosphereTarget, t => Assert.True(t.GameObject.ActiveSelf));
    }

    [Fact]
    public void The_set_up_opens_again_during_a_simulation_round_with_the_rounds_gear_and_closing_hands_the_new_gear()
    {
        GameContent.RegisterAll(fx.World);
        fx.World.Scenes.LoadNow(RangeScene.SimulationName);
        // A few frames pass after loading, so that the range has opened its set-up form before it
        // is looked up.
        for (int i = 0; i < 3; i++)
            fx.World.Frame(1f / 60f);
        var first = fx.World.FindFirst<SimulationSetupScript>()!;
        Type(first.MuzzleSpeed, "900");
        Type(first.TargetDistance, "450");
        // This frame has to come before Close: the typed texts must become gear before there is
        // anything new to hand over.
        fx.World.Frame(1f / 60f);
        first.Close();
        fx.World.Frame(1f / 60f);
        Assert.Equal(900f, GameModeAndGear.Instance!.current_Ammo.Speed, 2);

        var again = fx.World.Find("Simulation Setup Button")!;
        Assert.True(again.ActiveInHierarchy);
        fx.World.UI.SendClick(again);
        fx.World.Frame(1f / 60f);
        var form = fx.World.FindFirst<SimulationSetupScript>()!;
        Assert.NotSame(first, form);
        Assert.False(form.Editor);
        // The second form is filled from the running round: the speed is shown with two decimals,
        // the distance as a whole number.
        Assert.Equal("900.00", form.MuzzleSpeed!.Text!.Text);
        Assert.Equal("450", form.TargetDistance!.Text!.Text);
        Type(form.MuzzleSpeed, "700");
        fx.World.Frame(1f / 60f);
        form.Close();
        fx.World.Frame(1f / 60f);
        Assert.Equal(700f, GameModeAndGear.Instance!.current_Ammo.Speed, 2);
        // New gear must not replace the mode: the round goes on as a simulation.
        Assert.IsType<SimulationGameMode>(GameModeAndGear.Instance!.Logic);
    }
}
