using System.Numerics;
using Engine.Input;
using Engine.UI;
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
        var tutorial = fx.World.CreateObject("Tutorial").AddComponent(new TutorialStarter { Target1 = targets[0], Target2 = targets[1], Target3 = targets[2] });
        Frames(1);
        return (tutorial, display, targets);
    }

    void Frames(int n)
    {
        for (int i = 0; i < n; i++)
            fx.World.Frame(1f / 60f);
    }

    static void Hit(TargetRewardScript? t) => GameEvents.HitEvent(t, Vector3.Zero, Vector3.Zero);

    [Fact]
    public void The_sequence_follows_the_players_events_to_its_end()
    {
        var (tutorial, display, t) = Scene();
        Assert.IsType<TutorialGameMode>(GameModeAndGear.Instance.Logic);
        Assert.Equal(new Vector3(8f, 0f, 0f), Game.Ballistics.Ballistics_Info.Wind);
        tutorial.StartTutorial();
        Frames(70);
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
        GameEvents.BallisticTablesViewEvent();
        Frames(5);
        Assert.Equal(14, tutorial.Step);
        GameEvents.BallisticTablesCloseEvent();
        Frames(70);
        Assert.Equal(-1, tutorial.Step);
        Assert.True(tutorial.Stop);
        Assert.Null(GameEvents.HitRegister);
        Assert.Null(GameEvents.BallisticTablesViewRegister);
        Assert.Equal(["start_v2_tutorial", "step1_v2_tutorial", "step2_v2_tutorial", "step3_v2_tutorial", "step4_v2_tutorial", "completed_v2_tutorial"],
            fx.Events.Select(e => e.Name).Where(n => n.EndsWith("_tutorial", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Leaving_midway_takes_every_handler_off_the_hub(bool byBackKey)
    {
        var (tutorial, display, _) = Scene();
        tutorial.StartTutorial();
        GameModeAndGear.ScopeMode = true;
        Frames(140);
        Assert.Equal(5, tutorial.Step);
        Assert.NotNull(GameEvents.HitRegister);

        if (byBackKey)
        {
            fx.World.Input.FeedKeyDown(Key.Escape);
            Frames(1);
            fx.World.Input.FeedKeyUp(Key.Escape);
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
    public void The_highlights_follow_the_flags_and_pulse()
    {
        var (tutorial, _, _) = Scene();
        var o = fx.World.CreateObject("Buttons");
        var eye = fx.World.CreateObject("Eye Glow", o.Transform).AddComponent<Image>();
        var stop = fx.World.CreateObject("Stop Glow", o.Transform).AddComponent<Image>();
        o.AddComponent(new TutorialButtonManager { Eye = eye, Stop = stop });
        var pulse = eye.GameObject.AddComponent(new TutorialButtonColor { Ima = eye });
        tutorial.Eye = true;
        Frames(2);
        Assert.True(eye.IsEnabled);
        Assert.False(stop.IsEnabled);
        var first = eye.Color;
        Frames(20);
        Assert.NotEqual(first, eye.Color);
        Assert.True(pulse.tim > 0f);
    }
}
