/*
 * Plays rounds through the mode selection, the weapon selection, the game logic and the end screen
 * of an engine world, and checks the money, settings, wind and scene state they leave behind.
 * Smaller tests take the replay button, the mode choice, the reward label, the range finder and
 * the detachable target on their own. One fixture supplies the world, the store and the recorded
 * events. Tests move the world on by calling its frame step, and what they check before that step
 * must already have happened inside the call.
 */
using System.Globalization;
using System.Numerics;
using Engine.Physics;
using Engine.Scenes;
using Game.Ballistics;
using Game.content;
using Game.frontend;
using Game.shooting;

namespace Game.Tests.RoundFlow;

/// <summary>
/// Classes that name the same xUnit collection do not run in parallel. The game keeps its mode,
/// inventory cache and wind in statics, which the fixture resets when it is built and disposed, so
/// a test running alongside could change them under this one.
/// </summary>
[Collection("Shooting statics")]
public sealed class RoundTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the world and the recorded
    /// events start empty every time.
    /// </summary>
    readonly RoundFlowFixture f = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the culture from before
    /// the switch to en-US.
    /// </summary>
    readonly CultureInfo savedCulture = CultureInfo.CurrentCulture;
    DateTime now = new(2026, 3, 10, 10, 0, 0, 250);

    public RoundTests()
    {
        // Expected texts such as "12.50 $" need a point as the decimal sign, whatever culture the
        // machine uses.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        // The lambda captures the field and not its present value, so a later assignment to now
        // moves the world's clock.
        f.World.LocalClock = () => now;
        RoundScreens.Register(f.World);
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = savedCulture;
        f.Dispose();
    }

    /// <summary>
    /// Searches by canvas, so an object is found only if it carries a Canvas itself. Gives null
    /// when none of that name is left undestroyed, and the first one found when several are.
    /// </summary>
    GameObject? Live(string name) => f.World.FindAll<Engine.UI.Canvas>(true)
        .Select(c => c.GameObject).FirstOrDefault(o => o.Name == name && !o.IsDestroyed);

    /// <summary>
    /// Sets the position before adding the script, so the starting place is right however early the
    /// script reads it.
    /// </summary>
    TargetRewardScript Target(Vector3 at)
    {
        var o = new GameObject(f.World, "Plate");
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>();
        var t = o.AddComponent<TargetRewardScript>();
        return t;
    }

    /// <summary>
    /// Each stage needs the one before: the mode button opens the weapon selection, confirming a
    /// rifle and a cartridge there brings up the game, and an empty magazine ends the round. A
    /// frame runs after each stage before the next screen is looked up.
    /// </summary>
    [Fact]
    public void A_round_from_the_mode_button_to_replay_banks_once_and_puts_everything_back()
    {
        var target = Target(new Vector3(0f, 1f, 300f));
        f.World.Instantiate(RoundScreens.GameSelectionName);
        f.Frame();
        var selection = Live(RoundScreens.GameSelectionName)!;
        selection.GetComponentsInChildren<GameModeButton>(true).Single(b => b.GameType == GameType.Raw).Choose();
        // No frame has run since the click, so the selection must hide itself within the call.
        Assert.False(selection.ActiveSelf);
        Assert.Contains(f.Events, e => e.Name == "gametype_Raw");
        f.Frame();

        var screen = f.LiveScreens.Single();
        Assert.False(screen.OpenedAsInventory);
        // Nothing was stored for this test, so index 0 is one of the starters that a new inventory
        // comes with.
        screen.SelectWeapon(screen.WeaponInstances[0]);
        screen.SelectAmmo(screen.AmmoInstances[0]);
        screen.SelectWeaponAndAmmo();
        f.Frame();
        var game = GameModeAndGear.Instance!;
        var logic = Assert.IsType<NormalGameMode>(game.Logic);
        Assert.NotNull(Live("Gameplay_Canvases"));

        // A hit pays, the target is knocked about, the magazine runs dry.
        logic.AddReward(30f, 1f);
        // Gives the replay something to undo: hits, position and time scale now all differ from
        // the values expected after it.
        target.hits = 2;
        target.Transform.Position = new Vector3(3f, 0f, 305f);
        f.World.Time.TimeScale = 0.2f;
        for (int i = 0; i < 24; i++)
            logic.RemoveBullet();
        f.Frame();
        Assert.True(logic.IsRoundFinished);
        // The fixture drops the inventory cache before reading, so this is the stored sum and not
        // one held in memory.
        double banked = f.StoredMoney;
        // A new store starts with 1200, and the round's reward is added to it once.
        Assert.Equal(1200 + logic.CurrentRewardedMoney, banked, 3);
        Assert.Equal(1, f.World.Settings.GetInt("rounds", 0));
        var end = Live(RoundScreens.EndOfRoundName)!;
        Assert.Contains("Earned: " + logic.CurrentRewardedMoney.ToString("F2"), string.Join("|", end.GetComponentsInChildren<Engine.UI.Text>(true).Select(t => t.Value)));
        logic.RemoveBullet(); // a late impact after the end banks nothing more
        Assert.Equal(banked, f.StoredMoney);

        // 250 + 517 = 767, so the wind expected below is RandomWind(0, 767), which tells a newly
        // drawn wind from one kept since 250 ms.
        now = now.AddMilliseconds(517);
        end.GetComponentInChildren<CanvasReplay>()!.Replay();
        f.Frame();
        Assert.True(end.IsDestroyed);
        Assert.Equal(0, target.hits);
        Assert.Equal(new Vector3(0f, 1f, 300f), target.Transform.Position);
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.Equal(GameModeAndGear.RandomWind(0, now.Millisecond), Ballistics_Info.Wind);
        Assert.Equal(24, logic.bullets);
        Assert.False(logic.IsRoundFinished);
        Assert.Contains(f.Events, e => e.Name == "fast_restart");

        // The replayed round ends and banks again, once.
        logic.AddReward(10f, 1f);
        for (int i = 0; i < 24; i++)
            logic.RemoveBullet();
        f.Frame();
        Assert.Equal(2, f.World.Settings.GetInt("rounds", 0));
        // banked still holds the sum after the first round, so only the second round's reward may
        // come on top.
        Assert.Equal(banked + logic.CurrentRewardedMoney, f.StoredMoney, 3);
        Assert.Single(f.World.FindAll<CanvasReplay>(true), r => r.IsAlive);
    }

    [Fact]
    public void Replay_shows_the_shooters_views_again_and_works_without_a_shooter()
    {
        _ = GameModeAndGear.Instance!;
        var end = f.World.Instantiate(RoundScreens.EndOfRoundName)!;
        end.GetComponentInChildren<CanvasReplay>()!.Replay(); // no shooter in the scene
        // No frame runs after the replay here, so a destruction that is still pending counts as
        // well.
        Assert.True(end.IsDestroyPending || end.IsDestroyed);

        var rig = new GameObject(f.World, "Rig");
        var views = new[] { new GameObject(f.World, "Scope"), new GameObject(f.World, "Controller"), new GameObject(f.World, "Buttons") };
        var shooter = new SimulateBullet { Scope = views[0], Controller = views[1], Buttons = views[2] };
        rig.AddComponent(shooter);
        // Hides the three views first, so that finding them active below shows the replay's own
        // effect.
        shooter.SetViewsActive(false);
        end = f.World.Instantiate(RoundScreens.EndOfRoundName)!;
        end.GetComponentInChildren<CanvasReplay>()!.Replay();
        Assert.All(views, v => Assert.True(v.ActiveSelf));
    }

    [Fact]
    public void The_mode_choice_brings_time_back_to_normal()
    {
        f.World.Time.TimeScale = 0.05f;
        f.World.Instantiate(RoundScreens.GameSelectionName);
        // No frame runs, so the scale must be back at 1 by the time Instantiate returns.
        Assert.Equal(1f, f.World.Time.TimeScale);
    }

    [Fact]
    public void The_ballistic_tables_button_builds_the_normal_mode_with_tables()
    {
        f.World.Instantiate(RoundScreens.GameSelectionName);
        f.Frame();
        f.World.FindAll<GameModeButton>().Single(b => b.GameType == GameType.BallisticTables).Choose();
        var logic = Assert.IsType<NormalGameMode>(GameModeAndGear.Instance!.Logic);
        Assert.True(logic.JustTables);
        Assert.Contains(f.Events, e => e.Name == "gametype_BallisticTables");
        f.Frame();
        Assert.False(Assert.Single(f.LiveScreens).OpenedAsInventory);
    }

    [Fact]
    public void The_last_reward_label_adds_the_incremental_multiplier()
    {
        var normal = new NormalGameMode(null, false);
        Assert.Equal("0.00 $", LastReward.Format(normal));
        // The label shows 1 + AddedMultiplier, so 0.25 reads as 1.25x.
        var inc = new IncrementalGameMode(null) { lastReward = 12.5f, AddedMultiplier = 0.25f };
        Assert.Equal("12.50 $ (1.25x )", LastReward.Format(inc));
    }

    /// <summary>
    /// A uiUnits of -1 leaves UI_Units unstored, and then Units decides, with 1 meaning yards. In
    /// the first two rows UI_Units is stored and wins over an opposite Units value.
    /// </summary>
    [Theory]
    [InlineData(0, 1, false)]
    [InlineData(1, 0, true)]
    [InlineData(-1, 1, true)]
    public void The_range_finder_unit_takes_the_screen_units_before_the_general_ones(int uiUnits, int units, bool yards)
    {
        if (uiUnits >= 0)
            f.World.Settings.SetInt("UI_Units", uiUnits);
        f.World.Settings.SetInt("Units", units);
        // Both settings are in place before the component exists, so it finds them however early
        // it reads them.
        var ranger = new GameObject(f.World, "Ranger").AddComponent<AssistedRanger>();
        Assert.Equal(yards, ranger.moa);
        Assert.Equal("Unknown", AssistedRanger.Format(float.NaN, yards));
        // 100 / 0.9144 = 109.36, so the input is in metres and is converted only for the yard
        // text.
        Assert.Equal(yards ? "109.36 yd" : "100.00 m", AssistedRanger.Format(100f, yards));
    }

    [Fact]
    public void The_range_finder_is_off_in_the_normal_mode_and_reads_a_hit_in_the_assisted_one()
    {
        var game = GameModeAndGear.Instance!;
        var wall = new GameObject(f.World, "Wall");
        wall.Transform.Position = new Vector3(0f, 0f, 250f);
        // The wall is 1 thick around z = 250, so its near face lies at 249.5, the reading expected
        // from a camera at the origin.
        wall.AddComponent<BoxCollider>().Size = new Vector3(20f, 20f, 1f);
        var cam = new GameObject(f.World, "Cam");
        var labelObject = new GameObject(f.World, "Label");
        labelObject.AddComponent<Engine.UI.RectTransform>();
        var label = labelObject.AddComponent<Engine.UI.Text>();
        new GameObject(f.World, "Ranger").AddComponent(new AssistedRanger { MainCamera = cam.Transform, Ranger = label });
        f.Frame();
        Assert.False(labelObject.ActiveSelf);

        game.SetGameMode(GameType.Helped);
        f.Frame();
        f.Frame();
        Assert.True(labelObject.ActiveSelf);
        Assert.Equal("249.50 m", label.Value);
        // Half a turn about the vertical axis points the camera away from the wall, so the earlier
        // reading must give way to Unknown and not linger.
        cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        f.Frame();
        Assert.Equal("Unknown", label.Value);
    }

    [Fact]
    public void The_range_finder_shows_Unknown_when_its_first_reading_is_a_miss()
    {
        GameModeAndGear.Instance!.SetGameMode(GameType.Helped);
        var cam = new GameObject(f.World, "Cam");
        var labelObject = new GameObject(f.World, "Label");
        labelObject.AddComponent<Engine.UI.RectTransform>();
        var label = labelObject.AddComponent<Engine.UI.Text>();
        new GameObject(f.World, "Ranger").AddComponent(new AssistedRanger { MainCamera = cam.Transform, Ranger = label });
        // The scene holds no collider and the label no earlier reading, so the text must be
        // written on a miss too.
        f.Frame();
        Assert.True(labelObject.ActiveSelf);
        Assert.Equal("Unknown", label.Value);
    }

    [Fact]
    public void ReAttach_puts_the_loose_copy_back_onto_the_fixed_part_invisible()
    {
        var original = new GameObject(f.World, "Original").AddComponent<RigidBody>();
        original.IsKinematic = true;
        original.Transform.Position = new Vector3(1f, 2f, 3f);
        var loose = new GameObject(f.World, "Loose").AddComponent<RigidBody>();
        var part = new GameObject(f.World, "Part").AddComponent(new DetachableTarget { Detachable = loose, Original = original });
        part.Dettach();
        Assert.False(original.GameObject.ActiveSelf);
        Assert.True(loose.GameObject.ActiveSelf);
        // Moves the loose copy away, so the position check below passes only if ReAttach brings it
        // back to (1, 2, 3).
        loose.Transform.Position = new Vector3(9f, 0f, 9f);
        part.ReAttach();
        Assert.True(original.GameObject.ActiveSelf);
        Assert.False(loose.GameObject.ActiveSelf);
        Assert.Equal(original.Transform.Position, loose.Transform.Position);
    }
}
