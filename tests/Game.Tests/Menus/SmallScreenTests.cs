/*
 * Tests small pieces of interface: the number field validator, translated labels, a long-press
 * enabler, a row tied to a stepper and the scale of on-screen controls. Each test builds the
 * component on a bare object in the fixture's world, or starts the whole menu, and reads the
 * visible result. Number parsing and range hints follow the thread's current culture, so the class
 * pins the invariant culture for each test and restores the old one in Dispose.
 */
using System.Globalization;
using Engine;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game.content;
using Game.frontend;

namespace Game.Tests.Menus;

[Collection("Economy statics")]
public sealed class SmallScreenTests : IDisposable
{
    readonly MenuFixture fx = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the culture from before
    /// the constructor changes it.
    /// </summary>
    readonly CultureInfo culture = CultureInfo.CurrentCulture;

    public SmallScreenTests() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

    public void Dispose()
    {
        CultureInfo.CurrentCulture = culture;
        fx.Dispose();
    }

    (UITextValidator Check, InputField Field, Text Label) Validator(float from, float to, int decimals)
    {
        var o = new GameObject(fx.World, "Field");
        // The object stays inactive until field, label and validator are all set up, so that work
        // done on activation sees finished colours and caption.
        o.SetActive(false);
        var field = o.AddComponent<InputField>();
        field.Colors = field.Colors with { NormalColor = new Color(0.9f, 0.8f, 0.7f, 1f), SelectedColor = new Color(0.5f, 0.6f, 0.7f, 1f) };
        var label = new GameObject(fx.World, "Caption").AddComponent<Text>();
        label.Value = "Speed";
        // LastValid starts at 50, a value no accepted case uses, so a result of 50 shows that the
        // input was rejected.
        var check = o.AddComponent(new UITextValidator { From = from, To = to, Decimals = decimals, Text = field, Label = label, LastValid = 50f });
        o.SetActive(true);
        fx.Frame();
        return (check, field, label);
    }

    /// <summary>
    /// The bounds themselves are accepted, and so is 100.00001, just over the upper one, so the
    /// comparison has a small tolerance. 100.5 and -0.1 fall outside it. Text that is no number, or
    /// is empty, counts as invalid and not as zero.
    /// </summary>
    [Theory]
    [InlineData("100", true, 100f)]
    [InlineData("0", true, 0f)]
    [InlineData("42.5", true, 42.5f)]
    [InlineData("100.00001", true, 100.00001f)]
    [InlineData("100.5", false, 50f)]
    [InlineData("-0.1", false, 50f)]
    [InlineData("abc", false, 50f)]
    [InlineData("", false, 50f)]
    public void The_validator_takes_values_in_range_and_keeps_the_last_good_one(string text, bool valid, float lastValid)
    {
        var (check, field, label) = Validator(0f, 100f, 1);
        field.Text = text;
        fx.Frame();
        Assert.Equal(lastValid, check.LastValid);
        Assert.Equal(valid ? "Speed" : "Speed<color=red> [0.0-100.0]</color>", label.Value);
        var normal = field.Colors.NormalColor;
        // Rejection takes the green out of the normal colour and keeps the red at 0.9, which turns
        // the field reddish.
        Assert.Equal(valid ? 0.8f : 0f, normal.G, 3);
        Assert.Equal(0.9f, normal.R, 3);
        // The selected colour stays whole either way.
        Assert.Equal(0.6f, field.Colors.SelectedColor.G, 3);

        // A good value written afterwards clears the hint and the red.
        field.Text = "12";
        fx.Frame();
        Assert.Equal(12f, check.LastValid);
        Assert.Equal("Speed", label.Value);
        // The original green of 0.8 returns, so the validator must remember the colour it
        // overwrote.
        Assert.Equal(0.8f, field.Colors.NormalColor.G, 3);
    }

    [Theory]
    [InlineData(0, "<color=red> [0-10]</color>")]
    [InlineData(3, "<color=red> [0.000-10.000]</color>")]
    public void The_range_hint_shows_the_decimals_asked_for(int decimals, string hint)
        => Assert.Equal(hint, UITextValidator.Hint(0f, 10f, decimals));

    [Fact]
    public void The_validator_reads_the_devices_number_format()
    {
        // Spanish writes a decimal comma, which must hold for both reading the input and printing
        // the hint.
        CultureInfo.CurrentCulture = new CultureInfo("es-ES");
        Assert.True(UITextValidator.TryAccept("12,5", 0f, 100f, out float v));
        Assert.Equal(12.5f, v);
        Assert.Equal("<color=red> [0,0-100,0]</color>", UITextValidator.Hint(0f, 100f, 1));
    }

    /// <summary>
    /// UI_Units wins when it is stored, and -1 leaves it unset so that Units decides. In the second
    /// case UI_Units 0 beats Units 1 and the plain label shows. With the MOA label switched off,
    /// imperial units change nothing.
    /// </summary>
    [Theory]
    // language, UI units, units fallback, MOA label?, expected
    [InlineData(0, -1, 1, true, "MOA")]
    [InlineData(0, 0, 1, true, "en")]
    [InlineData(1, 1, 0, true, "MOA es")]
    [InlineData(1, 1, 0, false, "es")]
    [InlineData(0, 1, 0, false, "en")]
    public void A_translated_label_follows_the_stored_language_and_units(int language, int uiUnits, int units, bool useMoa, string expected)
    {
        fx.Store.SetInt("Language", language);
        if (uiUnits >= 0)
            fx.Store.SetInt("UI_Units", uiUnits);
        fx.Store.SetInt("Units", units);
        var text = new GameObject(fx.World, "Label").AddComponent<Text>();
        // The label is translated while the component is being added, so the stored values must be
        // written first.
        text.GameObject.AddComponent(new UI_Text_Translator
        {
            Text = text, English = "en", Spanish = "es", EnglishMOA = useMoa ? "MOA" : "en", SpanishMOA = "MOA es", UseMOA = useMoa,
        });
        Assert.Equal(expected, text.Value);
    }

    [Fact]
    public void The_menu_shows_a_new_language_and_units_when_it_is_built_again()
    {
        fx.Store.SetInt("FirstStart", 1);
        DailyRewards.WriteDueDate(DailyRewards.NextRewardKey, fx.Now.AddDays(1));
        fx.StartGame();
        Assert.Equal("Play", fx.Caption(MenuScreens.GameMenuName, "Play"));
        Assert.Equal("Units: metric (MIL)", fx.Caption(MenuScreens.GameMenuName, "Units"));
        fx.Store.SetInt("Language", 1);
        fx.Store.SetInt("UI_Units", 1);
        // The labels already on screen keep their text; the next screen built shows the change.
        Assert.Equal("Play", fx.Caption(MenuScreens.GameMenuName, "Play"));
        // Going to Credits and back builds the main menu anew, and that is when its labels read
        // the store again.
        fx.Tap(MenuScreens.GameMenuName, "Credits");
        fx.Tap(MenuScreens.CreditsName, "Back");
        var menus = fx.Shown(MenuScreens.GameMenuName);
        // The earlier menu must not stay visible beside the new one.
        Assert.Single(menus);
        Assert.Equal("Jugar", fx.Caption(MenuScreens.GameMenuName, "Play"));
        Assert.Equal("Unidades: imperiales (MOA)", fx.Caption(MenuScreens.GameMenuName, "Units"));
    }

    [Theory]
    [InlineData(5.2f, true)]
    [InlineData(4f, false)]
    public void A_long_press_reveals_the_hidden_object(float seconds, bool revealed)
    {
        var code = new GameObject(fx.World, "Code");
        var enabler = new GameObject(fx.World, "Title").AddComponent(new MultiTapEnabler { Code = code });
        // Adding the enabler hides its target at once, before any touch.
        Assert.False(code.ActiveSelf);
        enabler.OnPointerDown(null!);
        // The small margin absorbs float rounding in the sum of 0.1 steps, which could otherwise
        // add a frame. The cases hold for about 5.2 s and 4 s, so the threshold lies between them.
        for (float t = 0f; t < seconds - 1e-3f; t += 0.1f)
            fx.Frame(0.1f);
        enabler.OnPointerUp(null!);
        Assert.Equal(revealed, code.ActiveSelf);
    }

    [Fact]
    public void The_dead_zone_row_shows_only_at_the_listed_stepper_indices()
    {
        var stepper = new GameObject(fx.World, "Gyro").AddComponent<SelectionPanel>();
        stepper.selectionOptions = ["Off", "Raw", "Attitude"];
        var row = new GameObject(fx.World, "Dead zone");
        // The row is shown while the stepper's index is in this list and hidden otherwise.
        new GameObject(fx.World, "Hider").AddComponent(new DeadZoneDisabler { PanelToView = stepper, DeadZoneDisable = row, DisableIfNotValue = [1] });
        // Index 1 comes up twice, to show that the row returns after being hidden again.
        foreach (var (index, shown) in new[] { (0, false), (1, true), (2, false), (1, true) })
        {
            stepper.Index = index;
            fx.Frame();
            Assert.Equal(shown, row.ActiveSelf);
        }
    }

    [Fact]
    public void On_screen_controls_take_the_stored_scale()
    {
        // With no stored scale the control falls back to 1.2. The scale is applied when the
        // component is added, so the stored value is written before the second one is made.
        var plain = new GameObject(fx.World, "Stick").AddComponent<ControlSizer>();
        Assert.Equal(new System.Numerics.Vector3(1.2f), plain.Transform.LocalScale);
        fx.Store.SetFloat("ControlScale", 0.8f);
        var scaled = new GameObject(fx.World, "Stick").AddComponent<ControlSizer>();
        Assert.Equal(new System.Numerics.Vector3(0.8f), scaled.Transform.LocalScale);
    }
}
