/*
 * Drives the menus through their buttons, dialogs and back key, and checks which screens are
 * shown, hidden or destroyed and which scene is active. The constructor starts the game on the
 * main menu, and xUnit builds a new instance for each test case, so cases do not inherit each
 * other's screens. CanvasSwitcher targets are tested by calling Act directly on buttons made here,
 * other paths by fx.Tap, fx.Press and fx.Back. Scene loads and destruction are checked after at
 * least one fx.Frame, because they are requested first and carried out later.
 */
using Engine.Scenes;
using Game.content;
using Game.frontend;
using static Game.frontend.CanvasSwitcher;

namespace Game.Tests.Menus;

[Collection("Economy statics")]
public sealed class NavigationTests : IDisposable
{
    readonly MenuFixture fx = new();

    public NavigationTests()
    {
        // The stored values must be in place before StartGame, which builds the menu from them.
        fx.Store.SetInt("FirstStart", 1);
        // No reward due: the menu starts without notices.
        DailyRewards.WriteDueDate(DailyRewards.NextRewardKey, fx.Now.AddDays(1));
        fx.StartGame();
    }

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Looked up afresh on each use, and Single throws unless exactly one main menu is shown. Tests
    /// that hide the menu keep their own reference first.
    /// </summary>
    GameObject Menu => fx.Shown(MenuScreens.GameMenuName).Single();

    /// <summary>
    /// Root is the screen the switcher acts on as its caller. It is read from Menu at this moment,
    /// so a button can be made only while the main menu is showing.
    /// </summary>
    CanvasSwitcher Button(GoToOption goTo) => new GameObject(fx.World, "Button").AddComponent(new CanvasSwitcher { GoTo = goTo, Root = Menu });

    /// <summary>
    /// Counts hidden screens as well, leaving out destroyed ones. fx.Shown would miss a caller that
    /// has just been hidden.
    /// </summary>
    int Count(string screen) => fx.World.Scenes.ActiveScene.RootObjects.Count(o => o.Name == screen && !o.IsDestroyed);

    // Every target that opens a screen: the screen's name and whether the caller is hidden.
    [Theory]
    [InlineData(GoToOption.AmmoShop, "AmmoShop", true)]
    [InlineData(GoToOption.Config, "ConfigCanvasV2", true)]
    [InlineData(GoToOption.GameMenu, "GameMenu", true)]
    [InlineData(GoToOption.GunShop, "GunShop", true)]
    [InlineData(GoToOption.Inventory, "Inventory", true)]
    [InlineData(GoToOption.SceneSelection, "SceneSelection", true)]
    [InlineData(GoToOption.GamePause, "GamePauseMenu", true)]
    [InlineData(GoToOption.GameSelection, "GameSelection", true)]
    [InlineData(GoToOption.Gameplay_Canvases, "Gameplay_Canvases", true)]
    [InlineData(GoToOption.PopWeaponWindageElevation, "RangeSetup", false)]
    [InlineData(GoToOption.EndGameMode, "OnGameModeEnded", false)]
    [InlineData(GoToOption.Credits, "Credits", true)]
    [InlineData(GoToOption.Cheats, "Cheats", true)]
    [InlineData(GoToOption.BallisticTable, "RangeSetup_RealisticV1", false)]
    [InlineData(GoToOption.CheatsScope, "Cheats_Scope", true)]
    [InlineData(GoToOption.Simulation, "SimulationSetup", false)]
    [InlineData(GoToOption.SimulationPreset, "SimulationSetup", true)]
    [InlineData(GoToOption.SimulationMenu, "GameMenuSim", true)]
    [InlineData(GoToOption.FortuneWheel, "FortuneWheel", true)]
    [InlineData(GoToOption.PopDistanceCalculator, "DistanceCalculator", false)]
    public void Every_target_opens_its_template_and_hides_the_menu_where_it_should(GoToOption goTo, string screen, bool hides)
    {
        // Taken before Act, since afterwards the property could find no menu, or for the GameMenu
        // target the newly opened one.
        var menu = Menu;
        // For GameMenu the caller already counts as one, so the expected total is two. A
        // comparison with a fixed one would fail there.
        int before = Count(screen);
        Button(goTo).Act();
        Assert.Equal(before + 1, Count(screen));
        Assert.Equal(!hides, menu.ActiveSelf);
        // Hiding must keep the caller alive, so that a way back can show it again.
        Assert.False(menu.IsDestroyed);
    }

    [Fact]
    public void The_targets_that_change_scene_or_the_caller_do_so()
    {
        var hidden = new GameObject(fx.World, "Hidden");
        new GameObject(fx.World, "B").AddComponent(new CanvasSwitcher { GoTo = GoToOption.Hide, Root = hidden }).Act();
        Assert.False(hidden.ActiveSelf);
        var doomed = new GameObject(fx.World, "Doomed");
        new GameObject(fx.World, "B").AddComponent(new CanvasSwitcher { GoTo = GoToOption.Destroy, Root = doomed }).Act();
        // Destruction is checked after a frame has passed, whereas Hide above takes effect at
        // once.
        fx.Frame();
        Assert.True(doomed.IsDestroyed);

        using var log = Engine.Diagnostics.Log.Capture();
        // This target has no screen to open and just logs a message. It leaves the menu showing,
        // which the next Button call depends on.
        Button(GoToOption.SwitchScopeView).Act();
        Assert.True(log.Contains("This shouldnt be called"));

        Button(GoToOption.GoToMenu).Act();
        fx.Frame();
        Assert.Equal(MenuScene.Name, fx.World.Scenes.ActiveScene.Name);
        fx.World.Scenes.LoadNow(RangeScene.Name);
        new GameObject(fx.World, "B").AddComponent(new CanvasSwitcher { GoTo = GoToOption.ReloadGameScene }).Act();
        // Created after the reload is requested but before the frame that performs it. The scene
        // name is the same before and after, so the marker's destruction is what proves that the
        // scene was loaded again.
        var marker = new GameObject(fx.World, "Marker");
        fx.Frame();
        Assert.Equal(RangeScene.Name, fx.World.Scenes.ActiveScene.Name);
        Assert.True(marker.IsDestroyed);

        // In a range the main-menu target loads the menu scene instead.
        var root = new GameObject(fx.World, "Root");
        new GameObject(fx.World, "B").AddComponent(new CanvasSwitcher { GoTo = GoToOption.GameMenu, Root = root }).Act();
        // The same target hides its caller when used on the menu. Here it takes the scene-loading
        // branch, and the caller is still active until the next frame replaces the scene.
        Assert.True(root.ActiveSelf);
        fx.Frame();
        Assert.Equal(MenuScene.Name, fx.World.Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// The rating question needs both a reward count of 2 and a good rating. The first two cases
    /// each lack one of them and go straight to the exit question.
    /// </summary>
    [Theory]
    [InlineData(1, true, DialogTextType.Exiting)]
    [InlineData(2, false, DialogTextType.Exiting)]
    [InlineData(2, true, DialogTextType.RateMyGame)]
    public void Exit_asks_to_rate_only_a_player_who_liked_the_game(int count, bool liked, DialogTextType first)
    {
        fx.Store.SetInt("reward_count", count);
        if (liked)
            fx.Store.SetInt("goodrating", 1);
        Button(GoToOption.ExitGame).Act();
        Assert.Equal([MenuFixture.Text(first)], fx.Messages);
        if (first == DialogTextType.RateMyGame)
        {
            // Putting off the rating must lead on to the exit question, not cancel the exit.
            fx.Press("Rate Later");
            Assert.Equal([MenuFixture.Text(DialogTextType.Exiting)], fx.Messages);
        }
        fx.Press("Exit");
        Assert.True(fx.World.QuitRequested);
        Assert.True(fx.Log.Contains("Leaving game"));
    }

    // Every screen the main menu opens has a way back, and the back key takes it.
    [Theory]
    [InlineData("Play", "SceneSelection")]
    [InlineData("Simulation", "SimulationSetup")]
    [InlineData("Inventory", "Inventory")]
    [InlineData("Gun Shop", "GunShop")]
    [InlineData("Ammo Shop", "AmmoShop")]
    [InlineData("Fortune Wheel", "FortuneWheel")]
    [InlineData("Settings", "ConfigCanvasV2")]
    [InlineData("Cheats", "Cheats")]
    [InlineData("Reticle", "ReticleEditor")]
    [InlineData("Credits", "Credits")]
    public void The_back_key_leaves_every_screen_of_the_main_menu(string button, string screen)
    {
        fx.Tap(MenuScreens.GameMenuName, button);
        // An open dialog would take the back key, so notices raised along with the screen are
        // cleared before the key is tested.
        fx.CloseAll();
        Assert.Empty(fx.Shown(MenuScreens.GameMenuName));
        Assert.Single(fx.Shown(screen));
        fx.Back();
        Assert.Empty(fx.Shown(screen));
        Assert.Single(fx.Shown(MenuScreens.GameMenuName));
        Assert.Empty(fx.Dialogs);
    }

    [Fact]
    public void An_open_dialog_takes_the_back_key_from_the_screen_under_it()
    {
        fx.Tap(MenuScreens.GameMenuName, "Gun Shop");
        // A confirmation: the back key cancels it and leaves the shop open.
        bool accepted = false, cancelled = false;
        // This overload takes separate accept and cancel callbacks. The back key must run the
        // second and leave the first alone.
        DialogScript.CreateDialog(() => accepted = true, () => cancelled = true, DialogTextType.WantsToConfirm);
        fx.Frame();
        fx.Back();
        Assert.Equal((false, true), (accepted, cancelled));
        Assert.Single(fx.Shown("GunShop"));
        // A notice: the back key closes it, again without leaving the shop.
        DialogScript.CreateDialog(null, DialogTextType.MoneyLack, "");
        fx.Frame();
        fx.Back();
        Assert.Empty(fx.Dialogs);
        Assert.Single(fx.Shown("GunShop"));
        fx.Back();
        Assert.Single(fx.Shown(MenuScreens.GameMenuName));
    }

    [Fact]
    public void Each_press_of_the_back_key_closes_one_of_two_stacked_notices_the_top_one_first()
    {
        var closed = new List<string>();
        // Both callbacks write to one list, so its order shows which notice closed. The one
        // created last lies on top and goes first.
        DialogScript.CreateDialog(() => closed.Add("first"), DialogTextType.MoneyLack, "");
        DialogScript.CreateDialog(() => closed.Add("second"), DialogTextType.MoneyLack, "");
        fx.Frame();
        fx.Back();
        Assert.Equal(["second"], closed);
        fx.Back();
        Assert.Equal(["second", "first"], closed);
        // With no notice left the back key is the menu's own again: its exit question.
        fx.Back();
        Assert.Equal([MenuFixture.Text(DialogTextType.Exiting)], fx.Messages);
    }

    [Fact]
    public void The_back_key_presses_only_back_buttons_once_per_press()
    {
        // On the main menu the back key is the exit button.
        fx.Back();
        Assert.Equal([MenuFixture.Text(DialogTextType.Exiting)], fx.Messages);
        // Cancelling has to leave no dialog behind, because the held-key check below counts the
        // dialogs that are open.
        fx.Press("Cancel");
        Assert.False(fx.World.QuitRequested);
        Assert.Empty(fx.Dialogs);

        // Held down over many frames it still counts once.
        fx.World.Input.FeedKeyDown(Engine.Input.Key.Escape);
        for (int i = 0; i < 5; i++)
            fx.Frame();
        fx.World.Input.FeedKeyUp(Engine.Input.Key.Escape);
        fx.Frame();
        Assert.Single(fx.Dialogs);
    }

    [Fact]
    public void A_screen_not_built_yet_stands_in_with_a_way_back()
    {
        // A screen with no template of its own: its stand-in opens, says so, and Back returns.
        fx.World.Templates.Register("Cheats", w => FrontendTemplates.EmptyScreen(w, "Cheats"));
        fx.Tap(MenuScreens.GameMenuName, "Cheats");
        Assert.Empty(fx.Shown(MenuScreens.GameMenuName));
        var standIn = fx.Shown("Cheats").Single().GetComponent<PlaceholderScreen>();
        Assert.NotNull(standIn);
        Assert.True(fx.Log.Contains("'Cheats' is not built yet"));
        fx.Back();
        Assert.Single(fx.Shown(MenuScreens.GameMenuName));
        Assert.Empty(fx.Shown("Cheats"));

        // A scene not built yet does the same from its button.
        fx.World.Scenes.Register("NoSuchScene", _ => { });
        // Single relies on the main menu holding exactly one GoToSceneButton. Adding another to
        // that menu breaks this lookup.
        var button = Menu.GetComponentsInChildren<GoToSceneButton>().Single();
        button.Scene = "Nowhere";
        // Calls the click handler directly, without event data. The scene name is unknown, so a
        // placeholder screen should open in place of a scene load.
        button.OnPointerClick(null!);
        fx.Frame();
        Assert.Equal(MenuScene.Name, fx.World.Scenes.ActiveScene.Name);
        Assert.Empty(fx.Shown(MenuScreens.GameMenuName));
        // Closed through its own method here, where the case above used the back key. Both must
        // bring the hidden menu back.
        fx.Shown("SceneNotBuilt").Single().GetComponent<PlaceholderScreen>()!.Close();
        fx.Frame();
        Assert.Single(fx.Shown(MenuScreens.GameMenuName));
    }

    [Fact]
    public void A_missing_template_keeps_the_caller_on_screen()
    {
        var menu = Menu;
        var empty = new Engine.World();
        // Makes the fixture's world current again after the second world is built, so that lookups
        // through the current world reach the fixture's objects.
        fx.World.MakeCurrent();
        var lone = new GameObject(empty, "Lone");
        // This world has no Credits template, so nothing can open. Hiding the caller anyway would
        // leave the player with an empty screen.
        new GameObject(empty, "B").AddComponent(new CanvasSwitcher { GoTo = GoToOption.Credits, Root = lone }).Act();
        Assert.True(lone.ActiveSelf);
        Assert.True(menu.ActiveSelf);
    }

    [Fact]
    public void The_scene_menu_lists_its_scenes_in_order_and_a_tile_loads_its_scene()
    {
        fx.Tap(MenuScreens.GameMenuName, "Play");
        var screen = fx.Shown(MenuScreens.SceneSelectionName).Single();
        var list = screen.GetComponentInChildren<AvailableScenes>()!;
        // A fresh list of three entries, as a scene would give it.
        var three = new GameObject(fx.World, "List").AddComponent(new AvailableScenes
        {
            Always = [new() { DisplayName = "A", SceneName = "Range" }, new() { DisplayName = "B", SceneName = "Range" }, new() { DisplayName = "C", SceneName = "Menu" }],
            SceneObject = fx.World.Templates.Get(MenuScreens.SceneTileName),
        });
        fx.Frame();
        fx.Frame();
        Assert.Equal(["A", "B", "C"], three.Instanced.Select(t => t.SceneName!.Value));
        Assert.All(three.Instanced, t => Assert.Equal(0.95f, t.Ima!.Color.A, 3));
        Assert.All(three.Instanced, t => Assert.Same(three.Transform, t.Transform.Parent));
        // An entry that sets no cost shows an empty text.
        Assert.Equal("", three.Instanced[0].Cost!.Value);

        // Goes back to the list in the real screen, which must hold exactly one tile for the range
        // scene.
        var range = list.Instanced.Single(t => t.Data!.SceneName == RangeScene.Name);
        // Sent through the UI system, so the tile has to be reachable as a click target, not just
        // have a working handler.
        fx.World.UI.SendClick(range.GameObject);
        fx.Frame();
        fx.Frame();
        Assert.Equal(RangeScene.Name, fx.World.Scenes.ActiveScene.Name);
        // The event name is "level_" plus the scene name, and it carries no value.
        Assert.Contains(("level_Range", (float?)null), fx.Events);
    }

    [Fact]
    public void Pausing_stops_time_and_resume_or_menu_lets_it_run_again()
    {
        fx.World.Scenes.LoadNow(RangeScene.Name);
        fx.Frame();
        // Kept from before the pause, because pausing hides this object and fx.Shown would no
        // longer find it.
        var gameplay = fx.Shown(GameplayCanvases.TemplateName).Single();
        fx.Back();
        Assert.Equal(0f, fx.World.Time.TimeScale);
        Assert.False(gameplay.ActiveSelf);
        // Kept so that the end of the test can check that this first pause screen is gone.
        var pause = fx.Shown(MenuScreens.PauseMenuName).Single().GetComponent<PauseMenu>()!;
        // The stand-in range has no menu instance: the pause screen stops time itself.
        Assert.False(GameMenu.Inst is { IsAlive: true });

        // The back key resumes.
        fx.Back();
        Assert.Equal(1f, fx.World.Time.TimeScale);
        Assert.True(gameplay.ActiveSelf);
        Assert.Empty(fx.Shown(MenuScreens.PauseMenuName));

        fx.Back();
        // A second pause, this time left through the menu button instead of by resuming.
        fx.Shown(MenuScreens.PauseMenuName).Single().GetComponent<PauseMenu>()!.Menu();
        fx.Frame();
        fx.Frame();
        Assert.Equal(MenuScene.Name, fx.World.Scenes.ActiveScene.Name);
        // The time scale belongs to the world and outlives the scene, so without a reset the main
        // menu would open with time stopped.
        Assert.Equal(1f, fx.World.Time.TimeScale);
        Assert.Single(fx.Shown(MenuScreens.GameMenuName));
        Assert.False(pause.IsAlive);
    }

    [Fact]
    public void Quitting_works_while_paused()
    {
        var menu = GameMenu.Inst!;
        menu.Pause();
        menu.ExitGame();
        // 20 frames of 0.04 s make 0.8 s, too early to quit. Ten more make 1.2 s, by which time
        // the request must be in. The time scale stays 0 throughout, so the delay has to count
        // real time.
        for (int i = 0; i < 20; i++)
            fx.Frame(0.04f);
        Assert.False(fx.World.QuitRequested);
        for (int i = 0; i < 10; i++)
            fx.Frame(0.04f);
        Assert.True(fx.World.QuitRequested);
        Assert.Equal(0f, fx.World.Time.TimeScale);
    }

    /// <summary>
    /// A minimal setup screen that records the flags it is given. The fields are nullable so that
    /// null means SetOpeningFlags was never called, which differs from being called with false.
    /// </summary>
    sealed class SetupScreen : Engine.Components.Component, ISimulationSetupFlags
    {
        public bool? Editor, Editable;
        public void SetOpeningFlags(bool editor, bool editable) => (Editor, Editable) = (editor, editable);
    }

    [Fact]
    public void The_preset_editor_hides_its_caller_first_and_both_simulation_targets_set_the_flags()
    {
        var menu = Menu;
        bool? callerShownWhileBuilding = null;
        // The factory runs while the target is being opened, so it can record whether the caller
        // was still visible at that moment. Looking after Act would show the end state but not the
        // order.
        fx.World.Templates.Register("SimulationSetup", w =>
        {
            callerShownWhileBuilding = menu.ActiveSelf;
            var o = new GameObject(w, "SimulationSetup");
            o.AddComponent<SetupScreen>();
            return o;
        });
        // This target comes first because it leaves the menu shown, and the next Button call needs
        // a visible menu.
        Button(GoToOption.Simulation).Act();
        Assert.True(callerShownWhileBuilding);
        Assert.True(menu.ActiveSelf);
        var over = fx.World.FindAll<SetupScreen>().Single();
        Assert.Equal((false, false), (over.Editor, over.Editable));

        Button(GoToOption.SimulationPreset).Act();
        Assert.False(callerShownWhileBuilding);
        Assert.False(menu.ActiveSelf);
        // The first setup screen is still alive, so the second is found by excluding it.
        var editor = fx.World.FindAll<SetupScreen>().Single(s => s != over);
        Assert.Equal((true, false), (editor.Editor, editor.Editable));
    }

    [Fact]
    public void The_simulator_offers_open_its_store_page_or_go_on()
    {
        var links = new List<string>();
        // Replaces the world's link opener with a recorder, so accepting the offer adds the
        // address to a list instead of opening a browser.
        fx.World.Links = new Links(links);
        var offer = new GameObject(fx.World, "Offer").AddComponent(new GoToSceneSimButton { Scene = RangeScene.Name });
        offer.OnPointerClick(null!);
        Assert.Equal([MenuFixture.Text(DialogTextType.SimulationStore)], fx.Messages);
        fx.Press("Accept");
        Assert.Equal([GoToSceneSimButton.SimulatorStorePage], links);
        // The same button asks again on a second click. Cancel here means declining the store
        // page, and the player goes on to the scene.
        offer.OnPointerClick(null!);
        fx.Press("Cancel");
        fx.Frame();
        Assert.Equal(RangeScene.Name, fx.World.Scenes.ActiveScene.Name);

        new GameObject(fx.World, "Demo").AddComponent<DialogDemo>().OnPointerClick(null!);
        fx.Press("Cancel");
        // Still the one link from the accepted offer: cancelling the demo dialog opens no page,
        // and the active scene stays as it was.
        Assert.Single(links);
        Assert.Equal(RangeScene.Name, fx.World.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void The_black_overlay_goes_at_a_tap_and_the_other_editions_objects_hide()
    {
        var o = new GameObject(fx.World, "Black");
        var image = o.AddComponent<Engine.UI.RawImage>();
        image.Color = Engine.Rendering.Color.Black;
        o.AddComponent(new BlackOutTap { Image = image }).OnPointerClick(null!);
        // The tap must both clear the alpha and disable the image.
        Assert.Equal(0f, image.Color.A);
        Assert.False(image.IsEnabled);

        var sim = new GameObject(fx.World, "Sim only");
        sim.AddComponent(new IfTarnwellSimulator { EnabledIfSim = true });
        var both = new GameObject(fx.World, "Both");
        both.AddComponent(new IfTarnwellSimulator { EnabledIfSim = false });
        // The component decides as soon as it is added, with no frame needed. An object marked for
        // the simulator is hidden, and one without the mark is left active.
        Assert.False(sim.ActiveSelf);
        Assert.True(both.ActiveSelf);
    }

    sealed class Links(List<string> opened) : Engine.ILinkOpener
    {
        public bool Open(string url)
        {
            // Reports success after recording, so the caller behaves as if the page had opened.
            opened.Add(url);
            return true;
        }
    }
}
