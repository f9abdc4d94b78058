/*
 * Drives the tutorial's step sequence and the highlights that show the player what to press.
 * TutorialStarter moves Step on with time, with flags such as ScopeMode and with events from the
 * static GameEvents hub, so a case raises an event or sets a flag, runs frames and then reads
 * Step. Several cases use the bare Scene, while one loads the real tutorial range and works its
 * buttons. The highlight components follow flags on TutorialStarter such as Eye and Ranging300.
 * However the tutorial ends, its handlers must leave the hub, which outlives the world.
 */
using System.Numerics;
using Engine.Input;
using Engine.Scenes;
using Engine.UI;
using Game.Ballistics;
using Game.content;
using Game.shooting;

namespace Game.Tests.Shooting;

[Collection("Shooting statics")]
public sealed class TutorialTests : IDisposable
{
    readonly ShootingFixture fx = new();

    public void Dispose() => fx.Dispose();

    (TutorialStarter Tutorial, TargetDisplay Display, TargetRewardScript[] Targets) Scene()
    {
        var display = fx.World.CreateObject("Target Display").AddComponent<TargetDisplay>();
        var targets = new TargetRewardScript[3];
        for (int i = 0; i < 3; i++)
            targets[i] = fx.World.CreateObject($"Target {i + 1}").AddComponent<TargetRewardScript>();
        // The targets are set before the first frame. That frame lets the tutorial object start,
        // after which the tutorial mode and its wind are in place.
        var tutorial = fx.World.CreateObject("Tutorial").AddComponent(new TutorialStarter { Target1 = targets[0], Target2 = targets[1], Target3 = targets[2] });
        Frames(1);
        return (tutorial, display, targets);
    }

    /// <summary>
    /// A frame is 1/60 s, so 70 frames are about 1.17 s and cover the timed wait between steps,
    /// while one or two only let an event or a flag take effect.
    /// </summary>
    void Frames(int n)
    {
        for (int i = 0; i < n; i++)
            fx.World.Frame(1f / 60f);
    }

    /// <summary>
    /// Raises the hit event directly, with no bullet flown; a null target stands for a miss.
    /// </summary>
    static void Hit(TargetRewardScript? t) => GameEvents.HitEvent(t, Vector3.Zero, Vector3.Zero);

    [Fact]
    public void The_sequence_follows_the_players_events_to_its_end()
    {
        var (tutorial, display, t) = Scene();
        Assert.IsType<TutorialGameMode>(GameModeAndGear.Instance!.Logic);
        Assert.Equal(new Vector3(8f, 0f, 0f), Game.Ballistics.Ballistics_Info.Wind);
        tutorial.StartTutorial();
        Frames(70);
        // The opening steps pass by time alone. The sequence then holds at 3 until the player goes
        // into the scope.
        Assert.Equal(3, tutorial.Step);
        Assert.True(tutorial.Eye);

        GameModeAndGear.ScopeMode = true;
        Frames(70);
        Assert.Equal(5, tutorial.Step);
        Assert.Contains(t[0].Transform, display.Targets);

        // The second target first, or a miss, does not count.
        Hit(t[1]);
        Hit(null);
        Frames(2);
        Assert.Equal(5, tutorial.Step);
        Hit(t[0]);
        Frames(2);
        // The hit counts within two frames and swaps the marked target: the display now lists the
        // second one alone.
        Assert.Equal(6, tutorial.Step);
        Assert.Equal([t[1].Transform], display.Targets);
        Hit(t[1]);
        Frames(70);
        Assert.Equal(8, tutorial.Step);
        Assert.True(tutorial.Calculator);

        GameEvents.ScopeSetupViewEvent();
        Frames(70);
        Assert.Equal(10, tutorial.Step);
        Assert.True(tutorial.Ranging300);
        // An estimate for 250 is ignored; the step waits for exactly the range it asked for, 300.
        GameEvents.FastScopeSetupEvent(250f);
        Frames(2);
        Assert.Equal(10, tutorial.Step);
        GameEvents.FastScopeSetupEvent(300f);
        Frames(75);
        Assert.Equal(12, tutorial.Step);
        Assert.False(tutorial.Ranging300);

        Hit(t[2]);
        Frames(75);
        Assert.Equal(14, tutorial.Step);
        Assert.True(tutorial.BallisticTable);
        // Viewing the table is noted but leaves the step at 14; closing it is what completes the
        // step.
        GameEvents.BallisticTablesViewEvent();
        Frames(5);
        Assert.Equal(14, tutorial.Step);
        GameEvents.BallisticTablesCloseEvent();
        Frames(70);
        // Step reads -1 once the sequence is over, both here and after leaving midway.
        Assert.Equal(-1, tutorial.Step);
        Assert.True(tutorial.Stop);
        Assert.Null(GameEvents.HitRegister);
        Assert.Null(GameEvents.BallisticTablesViewRegister);
        // Compared as an ordered list, so a step reported twice, left out or out of turn fails.
        // The suffix filter drops other analytics events.
        Assert.Equal(["start_v2_tutorial", "step1_v2_tutorial", "step2_v2_tutorial", "step3_v2_tutorial", "step4_v2_tutorial", "completed_v2_tutorial"],
            fx.Events.Select(e => e.Name).Where(n => n.EndsWith("_tutorial", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Leaving_midway_takes_every_handler_off_the_hub(bool byPauseMenu)
    {
        // The pause screen loads its scene by this name, so an empty one is registered for it.
        fx.World.Scenes.Register("Menu", _ => { });
        var (tutorial, display, _) = Scene();
        tutorial.StartTutorial();
        // Set before step 3 is reached and still counted, because the flag is a lasting state and
        // not a passing event. The 140 frames then cover both waits in one go.
        GameModeAndGear.ScopeMode = true;
        Frames(140);
        Assert.Equal(5, tutorial.Step);
        // Shows that a handler was there to remove; otherwise the null checks below could pass on
        // a tutorial that had never listened.
        Assert.NotNull(GameEvents.HitRegister);

        if (byPauseMenu)
        {
            // STOP: the pause screen's Menu loads the menu scene, which takes the tutorial with it.
            fx.World.CreateObject("Pause").AddComponent<Game.frontend.PauseMenu>().Menu();
            Frames(1);
            Assert.False(tutorial.IsAlive);
        }
        else
            fx.World.Destroy(tutorial.GameObject);
        Frames(2);
        Assert.Null(GameEvents.HitRegister);
        Assert.Null(GameEvents.ScopeSetupViewRegister);
        Assert.Null(GameEvents.FastScopeSetupRegister);
        Assert.Empty(display.Targets);
        Assert.Equal(-1, tutorial.Step);
    }

    [Fact]
    public void The_back_key_closes_what_is_open_and_does_not_throw_the_player_out_of_the_tutorial()
    {
        // With this scene registered, a Back key that left the tutorial would really load it and
        // destroy the tutorial object, which the checks below would notice.
        fx.World.Scenes.Register("Menu", _ => { });
        var (tutorial, _, _) = Scene();
        tutorial.StartTutorial();
        GameModeAndGear.ScopeMode = true;
        Frames(140);
        fx.World.Input.FeedKeyDown(Key.Escape);
        Frames(1);
        fx.World.Input.FeedKeyUp(Key.Escape);
        Frames(2);
        Assert.False(tutorial.GameObject.IsDestroyed);
        Assert.Equal(5, tutorial.Step);
        Assert.NotNull(GameEvents.HitRegister);
    }

    [Fact]
    public void The_highlights_follow_the_flags_and_pulse()
    {
        var (tutorial, _, _) = Scene();
        var o = fx.World.CreateObject("Buttons");
        var eye = fx.World.CreateObject("Eye Glow", o.Transform).AddComponent<Image>();
        var stop = fx.World.CreateObject("Stop Glow", o.Transform).AddComponent<Image>();
        o.AddComponent(new TutorialButtonManager { Eye = eye, Stop = stop });
        var pulse = eye.GameObject.AddComponent(new TutorialButtonColor { Ima = eye });
        // The flag is set by hand and StartTutorial is not called: the manager lights an image
        // from its flag alone, whatever the step.
        tutorial.Eye = true;
        Frames(2);
        Assert.True(eye.IsEnabled);
        Assert.False(stop.IsEnabled);
        // The colour is sampled twice, 20 frames or a third of a second apart; a steady highlight
        // would give the same value.
        var first = eye.Color;
        Frames(20);
        Assert.NotEqual(first, eye.Color);
        Assert.True(pulse.tim > 0f);
    }

    /// <summary>
    /// The highlight of a button is an Image on its child named Tutorial Glow. If the button, the
    /// child or the image is missing, the case fails with a null reference.
    /// </summary>
    Image Glow(string button) => fx.World.Find(button)!.Transform.Find("Tutorial Glow")!.GameObject.GetComponent<Image>()!;

    /// <summary>
    /// Single makes the lookup strict: it throws when no visible canvas has the name, and also when
    /// a screen was opened twice.
    /// </summary>
    GameObject Shown(string name) => fx.World.FindAll<Canvas>().Select(c => c.GameObject).Single(o => o.Name == name && o.ActiveInHierarchy);

    [Fact]
    public void The_tutorial_range_is_played_to_its_end_on_its_own_screens()
    {
        GameContent.RegisterAll(fx.World);
        fx.World.Scenes.LoadNow(RangeScene.TutorialName);
        Frames(2);
        var tutorial = fx.World.FindFirst<TutorialStarter>()!;
        // The true argument lets the search reach inactive objects, and this button is expected to
        // be one in the tutorial.
        Assert.False(fx.World.FindAll<SimulationHider>(true).Single(h => h.GameObject.Name == "Simulation Setup Button").GameObject.ActiveSelf);
        Assert.All(new[] { tutorial.Target1, tutorial.Target2, tutorial.Target3 }, Assert.NotNull);
        tutorial.StartTutorial();
        Frames(70);
        Assert.True(fx.World.Find("Eye Scope Button Glow")!.GetComponent<Image>()!.IsEnabled);
        GameModeAndGear.ScopeMode = true;
        Frames(70);
        // The target to shoot carries its distance.
        var label = fx.World.FindFirst<TargetDisplay>()!.Markers[0];
        Assert.True(label.GameObject.ActiveSelf);
        Assert.Equal("100", label.Text!.Value);
        Hit(tutorial.Target1);
        Frames(2);
        Hit(tutorial.Target2);
        Frames(70);

        // Step 8: the calculator's button pulses, and opening the calculator is the step's event.
        Assert.Equal(8, tutorial.Step);
        Assert.True(Glow("Calculator Button").IsEnabled);
        Assert.False(Glow("Ballistic Table Button").IsEnabled);
        fx.World.UI.SendClick(fx.World.Find("Calculator Button")!);
        Frames(70);
        Assert.Equal(10, tutorial.Step);
        Assert.False(Glow("Calculator Button").IsEnabled);

        // Step 10: the range arrow towards 300 pulses until the range is there, then the estimate button.
        var calculator = Shown(RangeSetup.TemplateName);
        var setup = calculator.GetComponent<RangeSetup>()!;
        var p2 = calculator.GetComponent<TutorialButtonManagerP2>()!;
        Assert.True(p2.Right!.IsEnabled);
        Assert.False(p2.Accept!.IsEnabled);
        // Index 8 lies beyond 300, so the arrow back is lit; index 6 is 300 itself, where the
        // estimate button takes over.
        setup.Range!.Index = 8;
        Frames(1);
        Assert.True(p2.Left!.IsEnabled);
        Assert.False(p2.Right.IsEnabled);
        setup.Range.Index = 6;
        Frames(1);
        Assert.True(p2.Accept.IsEnabled);
        Assert.False(p2.Left.IsEnabled);
        fx.World.UI.SendClick(fx.World.Find("Apply Estimate")!);
        Frames(2);
        // The click must have turned the scope as well as raised the event: the elevation has left
        // 0.
        Assert.NotEqual(0, GameModeAndGear.Instance!.current_Scope!.ElevIndex);
        Frames(70);
        Assert.Equal(12, tutorial.Step);
        Assert.False(p2.Accept.IsEnabled);
        fx.World.UI.SendClick(calculator.Transform.Find("Panel")!.Find("Close")!.GameObject);
        Frames(1);
        Assert.True(calculator.IsDestroyed);

        // Step 14: the table's button pulses; opening the table advances nothing until it is closed.
        Hit(tutorial.Target3);
        Frames(70);
        Assert.Equal(14, tutorial.Step);
        Assert.True(Glow("Ballistic Table Button").IsEnabled);
        fx.World.UI.SendClick(fx.World.Find("Ballistic Table Button")!);
        Frames(3);
        // Gives the case a table to close, since closing is the event that step 14 waits for.
        var table = RangeSetup_RealisticV1.Create()!;
        Assert.True(tutorial.ballisticView);
        Assert.Equal(14, tutorial.Step);
        table.Close();
        Frames(70);

        // The end: STOP (the pause button) pulses, and nothing is left on the hub.
        Assert.Equal(-1, tutorial.Step);
        Assert.True(Glow("Pause Button").IsEnabled);
        Assert.False(Glow("Ballistic Table Button").IsEnabled);
        Assert.False(Glow("Range Calculator Button").IsEnabled);
        Assert.Null(GameEvents.HitRegister);
        Assert.Null(GameEvents.FastScopeSetupRegister);
        Assert.Null(GameEvents.BallisticTablesCloseRegister);
    }

    /// <summary>
    /// In metres index 6 alone lights Accept. In yards both 6 and 7 do, and Left begins at 8. Below
    /// those, Right leads up the list.
    /// </summary>
    [Theory]
    [InlineData(false, 5, "Right")]
    [InlineData(false, 6, "Accept")]
    [InlineData(false, 7, "Left")]
    [InlineData(true, 5, "Right")]
    [InlineData(true, 6, "Accept")]
    [InlineData(true, 7, "Accept")]
    [InlineData(true, 8, "Left")]
    public void The_calculators_highlight_leads_the_range_to_300(bool yards, int index, string lit)
    {
        // The unit is stored before the calculator is built, so that it starts out in yards or
        // metres.
        fx.Store.SetInt("UI_Units", yards ? 1 : 0);
        var (tutorial, _, _) = Scene();
        // Setting the flag directly tests the highlight without playing the sequence up to step
        // 10.
        tutorial.Ranging300 = true;
        var calculator = ScopeCalculatorTemplate.Build(fx.World);
        Frames(1);
        var p2 = calculator.GetComponent<TutorialButtonManagerP2>()!;
        p2.SetupRanger!.Range!.Index = index;
        Frames(1);
        var on = new[] { ("Right", p2.Right!), ("Left", p2.Left!), ("Accept", p2.Accept!) }.Where(x => x.Item2.IsEnabled).Select(x => x.Item1);
        // The lit names are compared as a whole list, so a second highlight left on fails as well
        // as a missing one.
        Assert.Equal([lit], on);

        tutorial.Ranging300 = false;
        Frames(1);
        Assert.False(p2.Right!.IsEnabled || p2.Left!.IsEnabled || p2.Accept!.IsEnabled);
    }

    [Fact]
    public void Outside_the_tutorial_the_calculators_highlights_stay_off()
    {
        var calculator = ScopeCalculatorTemplate.Build(fx.World);
        Frames(2);
        var p2 = calculator.GetComponent<TutorialButtonManagerP2>()!;
        // No TutorialStarter exists in this world and the component ends up disabled. The three
        // images must be off as well, since a disabled manager would not be there to darken them.
        Assert.False(p2.IsEnabled);
        Assert.False(p2.Right!.IsEnabled || p2.Left!.IsEnabled || p2.Accept!.IsEnabled);
    }
}
