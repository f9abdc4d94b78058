/*
 * Checks the on-screen controls (fire button, zoom bar, stick knob, labels) and the components
 * that show or hide objects by scope, game mode or language. Each test sets the scope, option or
 * mode first, then builds small objects in the fixture's world, feeds input or calls a handler,
 * and usually runs a frame so that the components react. The trigger and the zoom are static
 * values, so they outlive a test's world, and Dispose puts them back before it drops the fixture.
 */
using System.Numerics;
using Engine.Input;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game.Ballistics;
using Game.shooting;

namespace Game.Tests.Shooting;

/// <summary>
/// Xunit creates a new instance for each test case, so each case gets its own fixture and its own
/// Dispose call.
/// </summary>
[Collection("Shooting statics")]
public sealed class ControlsTests : IDisposable
{
    readonly ShootingFixture fx = new();
    /// <summary>
    /// Field initialisers run in textual order, so this reads the zoom after the fixture has been
    /// built.
    /// </summary>
    readonly float zoomBefore = Ballistic_ZoomControl.Value;

    public void Dispose()
    {
        Ballistic_ZoomControl.Value = zoomBefore;
        Ballistic_ShootButton.IsPressed = false;
        fx.Dispose();
    }

    /// <summary>
    /// Swaps in a scope with the given magnification range and keeps the brand. The tests call it
    /// before they create the component that reads the range.
    /// </summary>
    void SetScope(int min, int max)
    {
        var brand = fx.Game.current_Gun.Scope.Brand;
        fx.Game.current_Gun.Scope = new ScopeDefinition(new ScopeModel(0.5f, min, max, 500f, 1f, "Test", "T"), brand);
    }

    RectTransform Canvas()
    {
        var o = new GameObject(fx.World, "Canvas");
        o.AddComponent<RectTransform>();
        return o.AddComponent<Canvas>().RectTransform;
    }

    /// <summary>
    /// The parent and the RectTransform are in place before the caller adds its own component, so
    /// that component can rely on both from the start.
    /// </summary>
    GameObject UiChild(RectTransform parent, string name)
    {
        var o = new GameObject(fx.World, name);
        o.Transform.SetParent(parent.Transform, false);
        o.AddComponent<RectTransform>();
        return o;
    }

    [Fact]
    public void A_space_typed_into_a_text_field_does_not_fire()
    {
        var canvas = Canvas();
        UiChild(canvas, "Fire").AddComponent<Ballistic_ShootButton>();
        var field = UiChild(canvas, "Name").AddComponent<InputField>();
        fx.World.Frame(1f / 60f);
        field.ActivateInputField();
        fx.World.Input.FeedKeyDown(Key.Space);
        fx.World.Frame(1f / 60f);
        Assert.False(Ballistic_ShootButton.IsPressed);
        // Space is released and a frame passes, so the next key down is a new press and not the
        // old one still held.
        fx.World.Input.FeedKeyUp(Key.Space);
        fx.World.Frame(1f / 60f);

        field.DeactivateInputField();
        fx.World.Input.FeedKeyDown(Key.Space);
        fx.World.Frame(1f / 60f);
        Assert.True(Ballistic_ShootButton.IsPressed);
        fx.World.Input.FeedKeyUp(Key.Space);
    }

    [Fact]
    public void The_fire_button_holds_the_trigger_by_pointer_or_space_and_lets_go_when_it_goes_away()
    {
        var button = UiChild(Canvas(), "Fire").AddComponent<Ballistic_ShootButton>();
        // The pointer handlers must change the trigger at once, with no frame in between; the
        // keyboard is checked only after a frame.
        button.OnPointerDown(new PointerEventData());
        Assert.True(Ballistic_ShootButton.IsPressed);
        button.OnPointerUp(new PointerEventData());
        Assert.False(Ballistic_ShootButton.IsPressed);

        fx.World.Input.FeedKeyDown(Key.Space);
        fx.World.Frame(1f / 60f);
        Assert.True(Ballistic_ShootButton.IsPressed);
        // A click released while Space is still held keeps firing.
        button.OnPointerDown(new PointerEventData());
        button.OnPointerUp(new PointerEventData());
        fx.World.Frame(1f / 60f);
        Assert.True(Ballistic_ShootButton.IsPressed);
        fx.World.Input.FeedKeyUp(Key.Space);
        fx.World.Frame(1f / 60f);
        Assert.False(Ballistic_ShootButton.IsPressed);

        // Disabling or destroying a held button must release the trigger. The flag is static, so
        // otherwise it would stay pressed with no button left to let it go. Disabling is checked
        // at once, destruction after a frame.
        button.SetDownState();
        button.IsEnabled = false;
        Assert.False(Ballistic_ShootButton.IsPressed);
        button.IsEnabled = true;
        button.SetDownState();
        fx.World.Destroy(button.GameObject);
        fx.World.Frame(1f / 60f);
        Assert.False(Ballistic_ShootButton.IsPressed);
    }

    (Ballistic_ZoomControl Zoom, Scrollbar Bar) ZoomBar()
    {
        // The control wakes inside this method, so the scope and the starting zoom have to be set
        // before the call.
        var bar = UiChild(Canvas(), "Bar").AddComponent<Scrollbar>();
        var zoomObj = new GameObject(fx.World, "Zoom");
        zoomObj.SetActive(false); // the bar is wired before the control wakes, as a template does
        var zoom = zoomObj.AddComponent<Ballistic_ZoomControl>();
        zoom.Scroll = bar;
        zoomObj.SetActive(true);
        return (zoom, bar);
    }

    [Fact]
    public void A_three_to_twelve_scope_gives_ten_steps_and_the_label_reads_the_magnification()
    {
        SetScope(3, 12);
        // The label is linear in the zoom value: 3 + 0.25 × (12 − 3) = 5.25. The ten steps are the
        // whole magnifications from 3 to 12, both ends included.
        Ballistic_ZoomControl.Value = 0.25f;
        var (_, bar) = ZoomBar();
        var label = UiChild(Canvas(), "Label").AddComponent<Text>();
        var zt = label.GameObject.AddComponent<ZoomText>();
        zt.ZoomLabel = label;
        fx.World.Frame(1f / 60f);
        Assert.Equal(10, bar.NumberOfSteps);
        // Formatted in the current culture, as the label is, so the test also passes where the
        // decimal mark is a comma.
        Assert.Equal(5.25f.ToString("F2") + "x", label.Value);

        // Registered after the first frame, so the list holds just what follows from moving the
        // bar: one call with the new value.
        var seen = new List<float>();
        GameEvents.ZoomChangedRegister = seen.Add;
        bar.Value = 1f;
        fx.World.Frame(1f / 60f);
        Assert.Equal(1f, Ballistic_ZoomControl.Value);
        Assert.Equal(new[] { 1f }, seen);
        Assert.Equal(12f.ToString("F2") + "x", label.Value);
    }

    [Fact]
    public void The_wheel_moves_the_bar_one_step_a_notch()
    {
        SetScope(3, 12);
        Ballistic_ZoomControl.Value = 0f;
        var (_, bar) = ZoomBar();
        fx.World.Frame(1f / 60f);
        fx.World.Input.FeedScroll(new Vector2(0f, 1f));
        fx.World.Frame(1f / 60f);
        // Ten steps have nine gaps between them, so one notch moves the value by 1/9.
        Assert.Equal(1f / 9f, Ballistic_ZoomControl.Value, 5);
        // Three notches down from 1/9 would give −2/9; the value and the bar must both stop at 0.
        fx.World.Input.FeedScroll(new Vector2(0f, -3f));
        fx.World.Frame(1f / 60f);
        Assert.Equal(0f, Ballistic_ZoomControl.Value);
        Assert.Equal(0f, bar.Value);
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void The_chromatic_tint_follows_the_zoom_only_above_quality_three(int quality, bool touched)
    {
        SetScope(3, 12);
        fx.World.Rendering.Pipeline.SetQualityLevel(quality);
        var profile = new PostProcessProfile();
        // 0.77 is a value the zoom formula does not give in this test, so finding it unchanged
        // proves that the control left the effect alone.
        var chroma = profile.Add(new ChromaticAberration { Intensity = 0.77f });
        new GameObject(fx.World, "Volume").AddComponent<PostProcessVolume>().Profile = profile;
        var (zoom, _) = ZoomBar();
        GameModeAndGear.ScopeMode = true;
        fx.World.Frame(1f / 60f);

        zoom.HandleInput(0.6f);
        // At zoom 0.6 the tint is 0.6 × 0.25 + 0.1 = 0.25. Leaving scope mode must bring it to
        // 0.1, the same formula at zoom 0.
        Assert.Equal(touched ? 0.6f * 0.25f + 0.1f : 0.77f, chroma.Intensity, 5);
        GameModeAndGear.ScopeMode = false;
        fx.World.Frame(1f / 60f);
        Assert.Equal(touched ? 0.1f : 0.77f, chroma.Intensity, 5);
    }

    [Theory]
    [InlineData(10, 10, false)]
    [InlineData(3, 12, true)]
    public void A_fixed_power_scope_hides_the_zoom_controls(int min, int max, bool shown)
    {
        SetScope(min, max);
        var a = new GameObject(fx.World, "A");
        var b = new GameObject(fx.World, "B");
        // Object b starts in the state opposite to the expected one, so the hider has to switch
        // objects on as well as off. The null in the list below must be skipped without an
        // exception.
        b.SetActive(!shown);
        var hider = new GameObject(fx.World, "Hider").AddComponent<ZoomHider>();
        hider.Disable = [a, null, b];
        fx.World.Frame(1f / 60f);
        Assert.Equal(shown, a.ActiveSelf);
        Assert.Equal(shown, b.ActiveSelf);
    }

    /// <summary>
    /// Option 0 hides the knob, 1 shows it and lets it move, 2 shows it but keeps it still under a
    /// drag.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, true, true)]
    [InlineData(2, true, false)]
    public void The_stick_knob_obeys_the_control_option(int control, bool visible, bool moves)
    {
        fx.Store.SetInt("Control", control);
        var knobObj = UiChild(Canvas(), "Knob");
        var rt = knobObj.GetComponent<RectTransform>()!;
        var knob = knobObj.AddComponent<Ballistic_CameraMove>();
        fx.World.Frame(1f / 60f);
        Assert.Equal(visible, knobObj.ActiveSelf);
        // The range is 15% of the 720 pixel screen height, 108 pixels, and must be set even when
        // the knob is hidden.
        Assert.Equal(15f * 720f * 0.01f, Ballistic_CameraMove.MovementRange, 3);
        if (!visible)
            return;

        var rest = knob.RestPosition;
        // The rest point lies 28% of the width in from the right edge and 28% of the height up, at
        // (921.6, 201.6).
        Assert.Equal(new Vector2(1280f - 0.28f * 1280f, 0.28f * 720f), rest);
        var before = rt.ScreenPosition;
        // The drag goes 500 pixels to the right, far past the range, so the knob must stop 108
        // pixels from rest, at x = 1029.6, and return to rest on release.
        knob.OnDrag(new PointerEventData { Position = rest + new Vector2(500f, 0f) });
        if (moves)
        {
            Assert.Equal(rest.X + Ballistic_CameraMove.MovementRange, rt.ScreenPosition.X, 2);
            knob.OnPointerUp(new PointerEventData());
            Assert.Equal(rest, rt.ScreenPosition);
        }
        else
            Assert.Equal(before, rt.ScreenPosition);
    }

    [Fact]
    public void The_reward_line_adds_the_money_with_two_decimals_and_no_grouping()
    {
        fx.Game.Logic.currentRewardedMoney = 1234.5f;
        var text = UiChild(Canvas(), "Gained").AddComponent<Text>();
        text.Value = "You gained";
        text.GameObject.AddComponent<YouGained>().GainedText = text;
        fx.World.Frame(1f / 60f);
        // The component appends to the text already there, so the label needs its opening words
        // before the frame runs.
        Assert.Equal("You gained " + 1234.5f.ToString("F2") + "$", text.Value);
        // Checks the format itself: in the invariant culture a group separator would be a comma,
        // and F2 gives 1234.50 without one.
        Assert.DoesNotContain(",", 1234.5f.ToString("F2", System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Safe_area_fitters_fill_a_screen_without_cut_outs()
    {
        var root = Canvas();
        var all = UiChild(root, "All");
        all.AddComponent<SafeAreaScript>();
        var left = UiChild(root, "Left");
        left.AddComponent<SafeAreaLeft>();
        var right = UiChild(root, "Right");
        right.AddComponent<SafeAreaRight>();
        var down = UiChild(root, "Down");
        down.AddComponent<SafeAreaDown>();
        fx.World.Frame(1f / 60f);
        var a = all.GetComponent<RectTransform>()!;
        // With no cut-outs the full fitter spans the whole screen, while each side fitter
        // collapses to zero thickness on its own edge: left has both anchors at x = 0, right at x
        // = 1, down at y = 0.
        Assert.Equal((Vector2.Zero, Vector2.One), (a.AnchorMin, a.AnchorMax));
        var l = left.GetComponent<RectTransform>()!;
        Assert.Equal((Vector2.Zero, new Vector2(0f, 1f)), (l.AnchorMin, l.AnchorMax));
        var r = right.GetComponent<RectTransform>()!;
        Assert.Equal((new Vector2(1f, 0f), Vector2.One), (r.AnchorMin, r.AnchorMax));
        var d = down.GetComponent<RectTransform>()!;
        Assert.Equal((Vector2.Zero, new Vector2(1f, 0f)), (d.AnchorMin, d.AnchorMax));
    }

    /// <summary>
    /// Go by this table and not by the names: of these three modes, SimulationHider leaves its
    /// object active just in Simulation, SimulationUnHider hides its object just there, and
    /// TutSimHider hides its object in both Simulation and Tutorial.
    /// </summary>
    [Theory]
    [InlineData(GameType.Raw, true, false, true)]
    [InlineData(GameType.Simulation, false, true, false)]
    [InlineData(GameType.Tutorial, true, false, false)]
    public void Mode_hiders_hide_their_objects_by_mode(GameType type, bool unHiderShown, bool hiderShown, bool tutSimShown)
    {
        fx.Game.SetGameMode(type);
        var h = new GameObject(fx.World, "H");
        h.AddComponent<SimulationHider>();
        var u = new GameObject(fx.World, "U");
        u.AddComponent<SimulationUnHider>();
        var t = new GameObject(fx.World, "T");
        t.AddComponent<TutSimHider>();
        fx.World.Frame(1f / 60f);
        Assert.Equal(hiderShown, h.ActiveSelf);
        Assert.Equal(unHiderShown, u.ActiveSelf);
        Assert.Equal(tutSimShown, t.ActiveSelf);
    }

    /// <summary>
    /// An object marked English is hidden when the system language is Spanish. One not marked
    /// English stays visible for Spanish and also for Other.
    /// </summary>
    [Theory]
    [InlineData(Engine.SystemLanguage.English, true, true)]
    [InlineData(Engine.SystemLanguage.Spanish, true, false)]
    [InlineData(Engine.SystemLanguage.Spanish, false, true)]
    [InlineData(Engine.SystemLanguage.Other, false, true)]
    public void The_language_strategy_hides_the_other_languages_object(Engine.SystemLanguage lang, bool isEnglish, bool shown)
    {
        fx.World.System.Language = lang;
        var target = new GameObject(fx.World, "Voice");
        var o = new GameObject(fx.World, "Strategy");
        // The strategy is switched off while its fields are set, because it acts as soon as it
        // wakes: the check follows activation with no frame between.
        o.SetActive(false);
        var s = o.AddComponent<SpanishStrategy>();
        s.IsEnglish = isEnglish;
        s.ToDisable = target;
        o.SetActive(true);
        Assert.Equal(shown, target.ActiveSelf);
    }
}
