/*
 * Runs the scope calculator screen, RangeSetup, in a test world and checks how it shares state
 * with the rest of the game. The chosen range and the wind estimate are statics of RangeSetup, and
 * the clicks live in the game's current scope; the screen reads these when it opens and writes
 * back what the player changes. RangeSetupFollower lets another screen's steppers dial the same
 * scope, but gives way while the calculator is open. Changes cross between the parts in a world
 * frame, so most tests set a value, run Frame and then compare.
 */
using System.Numerics;
using Engine.Diagnostics;
using Engine.Scenes;
using Engine.UI;
using Game.Ballistics;
using Game.content;
using Game.frontend;
using Game.shooting;
using Game.Tests.Shooting;

namespace Game.Tests.Ballistics;

/// <summary>The scope calculator screen as the template builds it, and the follower of another screen's steppers.</summary>
[Collection("Shooting statics")]
public sealed class ScopeCalculatorTests : IDisposable
{
    readonly ShootingFixture fx = new();

    /// <summary>
    /// The template must be registered before Open can instantiate it by name. Gun, ammunition and
    /// scope are set first because the screen works from the game's current ones. This scope is the
    /// mil preset with 201 windage and 191 elevation clicks.
    /// </summary>
    public ScopeCalculatorTests()
    {
        ScopeCalculatorTemplate.Register(fx.World);
        var game = fx.Game;
        game.current_Gun = Gear.StandardRifle();
        game.current_Ammo = Gear.StandardAmmo();
        game.current_Scope = new ScopeAdjustData(false, false);
    }

    public void Dispose() => fx.Dispose();

    void Frame() => fx.World.Frame(1f / 60f);

    RangeSetup Open()
    {
        var root = fx.World.Instantiate(RangeSetup.TemplateName)!;
        // One frame runs before the screen is returned, so the tests see it after its first
        // update.
        Frame();
        return root.GetComponent<RangeSetup>()!;
    }

    RangeSetupFollower Follower(bool withCaptions = true)
    {
        var root = new GameObject(fx.World, "Gameplay");
        root.AddComponent<RectTransform>();
        var follower = new RangeSetupFollower
        {
            Windage = new SelectionPanel(),
            Elevation = new SelectionPanel(),
        };
        // Both steppers are given to the follower and placed on their own objects before the
        // follower itself joins the world, so it finds them ready.
        new GameObject(fx.World, "W").AddComponent(follower.Windage);
        new GameObject(fx.World, "E").AddComponent(follower.Elevation);
        root.AddComponent(follower);
        if (!withCaptions)
        {
            follower.Windage.selectionOptions = [];
            follower.Elevation.selectionOptions = [];
        }
        return follower;
    }

    [Fact]
    public void Opening_shows_the_last_range_the_scopes_clicks_and_the_estimate()
    {
        var scope = fx.Game.current_Scope!;
        scope.windIndex = 103;
        scope.ElevIndex = 42;
        // These statics are set before Open because the screen takes its starting values from
        // them. Metric ranges are 50 m apart from zero, so index 12 reads 600 m.
        RangeSetup.RangeIndex = 12;
        RangeSetup.WindDirectionValue = 35f;
        RangeSetup.WindSpeedValue = 4f;

        var screen = Open();

        Assert.True(RangeSetup.RangeSetupFollowerFollowing);
        Assert.Equal(12, screen.Range!.Index);
        Assert.Equal("600 m", screen.Range.CurrentText);
        Assert.Equal((103, 42), (screen.Windage!.Index, screen.Elevation!.Index));
        Assert.Equal(scope.ElevOptions[42], screen.Elevation.CurrentText);
        Assert.Equal((35f, 4f), (screen.WindDirection!.Value, screen.WindSpeed!.Value));
        Assert.Equal("Wind direction (35.00)", screen.Text_WindDirection!.Value);
        Assert.Equal("Wind speed (4.00 m/s)", screen.Text_WindSpeed!.Value);
        Assert.Equal(1f, screen.Arrow!.LocalScale.X, 1e-5f);
        Assert.Equal(-35f, screen.Arrow.Rotation, 1e-3f);
    }

    [Fact]
    public void The_sliders_write_the_estimate_and_an_outside_estimate_reaches_the_sliders_on_the_next_frame()
    {
        var screen = Open();
        screen.WindDirection!.Value = -60f;
        screen.WindSpeed!.Value = 3f;
        Frame();
        Assert.Equal((-60f, 3f), (RangeSetup.WindDirectionValue, RangeSetup.WindSpeedValue));

        // Now the other way round: the estimate changes outside the screen, and the raised flag
        // tells it to load its sliders instead of overwriting the estimate with their old values.
        // A wind of 5 m/s toward +x is heading 90.
        RangeSetup.SetInterfaceFromVec(new Vector3(5f, 0f, 0f));
        Frame();
        Assert.False(RangeSetup.UpdatedWindFlag);
        Assert.Equal(90f, screen.WindDirection.Value, 1e-3f);
        Assert.Equal(5f, screen.WindSpeed.Value, 1e-5f);
        // With the flag cleared, the sliders write the estimate again. A second frame shows that
        // this keeps the value just loaded.
        Frame();
        Assert.Equal(90f, RangeSetup.WindDirectionValue, 1e-3f);
    }

    [Fact]
    public void Under_auto_wind_the_sliders_go_back_to_the_real_wind_every_frame()
    {
        fx.Game.SetGameMode(GameType.Helped);
        // A wind toward -z is heading 180 at 2 m/s. In this mode the next frame must put that back
        // over the slider's 10 degrees, and over the estimate as well.
        Ballistics_Info.Wind = new Vector3(0f, 0f, -2f);
        var screen = Open();
        screen.WindDirection!.Value = 10f;
        Frame();
        Assert.Equal(180f, screen.WindDirection.Value, 1e-3f);
        Assert.Equal((180f, 2f), (RangeSetup.WindDirectionValue, RangeSetup.WindSpeedValue));
    }

    [Fact]
    public void The_screens_steppers_dial_the_scope_and_imperial_units_show_yards_and_mph()
    {
        fx.Store.SetInt("Units", 1);
        var screen = Open();
        screen.Elevation!.Index = 30;
        screen.Windage!.Index = 95;
        screen.WindSpeed!.Value = 2f;
        Frame();

        var scope = fx.Game.current_Scope!;
        Assert.Equal((95, 30), (scope.windIndex, scope.ElevIndex));
        Assert.Equal(110, RangeSetup.ranges.Length);
        Assert.Equal("Wind speed (4.47 mph)", screen.Text_WindSpeed!.Value);
        float wc = scope.WindOptions.Length, ec = scope.ElevOptions.Length;
        // The reticle picture shifts by its share of the table, up to ten units. Here windage
        // gives -10 × (95 - 100.5) / 201 = 0.27 and elevation 10 × 30 / 191 = 1.57.
        Assert.Equal(new Vector2(-10f * (95 - 0.5f * wc) / wc, 10f * 30 / ec), screen.Scope!.AnchoredPosition);
    }

    [Fact]
    public void Closing_the_calculator_hands_the_clicks_back_to_the_followers_steppers()
    {
        var follower = Follower();
        Frame();
        var screen = Open();
        // With the calculator open, the follower's stepper has to take over the scope's clicks
        // rather than dial its own older index.
        fx.Game.current_Scope!.ElevIndex = 20;
        screen.Elevation!.Index = 20;
        Frame();
        Assert.Equal(20, follower.Elevation!.Index);

        // Destroying the screen clears the static following flag, and from then on the follower's
        // stepper dials the scope again.
        fx.World.Destroy(screen.GameObject);
        Frame();
        Assert.False(RangeSetup.RangeSetupFollowerFollowing);
        follower.Elevation.Index = 25;
        Frame();
        Assert.Equal(25, fx.Game.current_Scope.ElevIndex);
    }

    [Fact]
    public void The_follower_never_dials_no_click_and_reports_a_missing_scope_once()
    {
        var scope = fx.Game.current_Scope!;
        scope.ElevIndex = 7;
        scope.windIndex = 50;
        fx.Game.current_Scope = null;
        var follower = Follower();
        // Five frames without a scope must leave a single log entry, so the message is not
        // repeated each frame.
        for (int i = 0; i < 5; i++)
            Frame();
        Assert.Single(fx.Log.Entries, e => e.Message == "Scope not found");

        // Steppers that never got captions read -1: the scope keeps its clicks.
        fx.Game.current_Scope = scope;
        follower.initialized = true;
        follower.Windage!.selectionOptions = [];
        follower.Elevation!.selectionOptions = [];
        Frame();
        Assert.Equal((50, 7), (scope.windIndex, scope.ElevIndex));
    }

    [Fact]
    public void The_graph_buttons_open_the_popup_with_the_current_clicks_trajectory_in_the_screens_units()
    {
        fx.Store.SetInt("UI_Units", 1);
        // The graph button opens its popup from a template, so one has to be registered before
        // Speed is called.
        fx.World.Templates.Register(ExtendedGraph.TemplateName, w =>
        {
            var canvas = FrontendTemplates.NewCanvas(w, ExtendedGraph.TemplateName, InventoryTemplate.GraphSortOrder);
            InventoryTemplate.BuildGraphPopup(w, canvas.Transform);
            return canvas.GameObject;
        });
        var screen = Open();
        fx.Game.current_Scope!.ElevIndex = 40;
        screen.Speed();

        var graph = ((ExtendedGraph)ExtendedGraph.GetInstance()!).graph!;
        Assert.Equal(("Speed", "f/s", "distance (yards)"), (graph.TitleText, graph.YUnitDataText, graph.XUnitDataText));
        var raw = screen.Graph().Speed;
        var points = graph.StartingPoints;
        Assert.Equal(raw.Count, points.Length);
        // The samples are in metres and metres a second. The popup gets converted copies, so 60 m
        // shows as 65.6 yards and 100 m/s as 328 f/s.
        Assert.Equal(raw[3].X * 1.09361f, points[3].X, 1e-3f);
        Assert.Equal(raw[3].Y * 3.28083f, points[3].Y, 1e-2f);
        // Forty clicks of 0.1 mil raise the shot by 4 mil, so its last drop must differ from that
        // of a level shot. Equal values would mean that the graph ignores the dialled clicks.
        Assert.NotEqual(RangeSetup.RawGraph(0f, 0f, Vector3.Zero, false, 5000f, true).Drops[^1].Y, screen.Graph().Drops[^1].Y);
    }
}
