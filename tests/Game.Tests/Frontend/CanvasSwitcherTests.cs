/*
 * Checks the static screen openers of CanvasSwitcher against a World built for each test, with two
 * bare scenes named Menu and Range. The openers take no world argument, so every check relies on
 * them acting on the World just constructed. Most tests register the frontend templates, call an
 * opener with a caller object, then look at the active scene's root objects and at whether the
 * caller was hidden. Scene changes are only queued by the opener, so those tests advance one frame
 * before looking. The inventory mode flag is static and outlives a World, so it is put back around
 * each test.
 */
using Engine;
using Engine.Diagnostics;
using Engine.Scenes;
using Game.content;
using Game.frontend;

namespace Game.Tests.Frontend;

/// <summary>
/// xUnit runs the tests of one collection one after another, which keeps other classes of this
/// collection from changing the static inventory flag halfway through a test.
/// </summary>
[Collection("Frontend statics")]
public class CanvasSwitcherTests : IDisposable
{
    readonly World world = new();

    public CanvasSwitcherTests()
    {
        // Set here as well as in Dispose, so a test starts from true whatever ran before it.
        Inventory.isInventoryInsteadSelection = true;
        world.Scenes.Register("Menu", _ => { });
        world.Scenes.Register("Range", _ => { });
    }

    public void Dispose() => Inventory.isInventoryInsteadSelection = true;

    /// <summary>
    /// Looks at root objects only and does not ask whether they are active, so a hidden screen
    /// still counts while a destroyed one does not.
    /// </summary>
    int Count(string name) => world.Scenes.ActiveScene.RootObjects.Count(o => o.Name == name && !o.IsDestroyed);

    [Fact]
    public void Every_opener_template_exists_after_registration()
    {
        FrontendTemplates.Register(world);
        foreach (var name in CanvasSwitcher.TemplateNames)
            Assert.True(world.Templates.Has(name), name);
        Assert.NotNull(CanvasSwitcher.Canvas_FortuneWheel);
        // Two names for one template: Same compares references, so an equal but separate object
        // would fail.
        Assert.Same(CanvasSwitcher.Canvas_Simulation, CanvasSwitcher.Canvas_SimulationPreset);
        Assert.Equal("SimulationSetup", CanvasSwitcher.Canvas_Simulation!.Name);
        Assert.Equal("RangeSetup_RealisticV1", CanvasSwitcher.Canvas_BallisticTable!.Name);
        Assert.Equal("ConfigCanvasV2", CanvasSwitcher.Canvas_Config!.Name);
    }

    [Fact]
    public void Registration_keeps_screens_built_elsewhere()
    {
        // The order matters: this builder is registered first, and the later bulk registration
        // must leave an already taken name alone while still filling in the others.
        world.Templates.Register("GunShop", w => new GameObject(w, "RealGunShop"));
        FrontendTemplates.Register(world);
        Assert.Equal("RealGunShop", world.Instantiate("GunShop")!.Name);
        Assert.Equal("GameMenuSim", world.Instantiate("Halvicore/GameMenuSim")!.Name);
    }

    /// <summary>
    /// Pairs each template name with the opener that should build it. Inventory appears twice
    /// because two openers share that screen and differ only in the mode flag they set.
    /// </summary>
    public static TheoryData<string, Action<GameObject?>> Openers => new()
    {
        { "AmmoShop", CanvasSwitcher.GoToAmmoShop },
        { "ConfigCanvasV2", CanvasSwitcher.GoToConfig },
        { "GunShop", CanvasSwitcher.GoToGunShop },
        { "SceneSelection", CanvasSwitcher.GoToSceneSelection },
        { "GamePauseMenu", CanvasSwitcher.GoToPauseMenu },
        { "GameSelection", CanvasSwitcher.GoToGameSelection },
        { "Gameplay_Canvases", CanvasSwitcher.GoToSceneGamePlayCanvases },
        { "Credits", CanvasSwitcher.GoToCredits },
        { "Cheats", CanvasSwitcher.GoToCheats },
        { "Cheats_Scope", CanvasSwitcher.GoToCheats_Scope },
        { "FortuneWheel", CanvasSwitcher.GoToFortuneWheel },
        { "Inventory", CanvasSwitcher.GoToInventory },
        { "Inventory", CanvasSwitcher.GoToGunSelection },
    };

    [Theory]
    [MemberData(nameof(Openers))]
    public void An_opener_builds_its_screen_and_hides_the_caller(string template, Action<GameObject?> open)
    {
        FrontendTemplates.Register(world);
        var caller = new GameObject(world, "Caller");
        open(caller);
        Assert.Equal(1, Count(template));
        Assert.False(caller.ActiveSelf);
        Assert.False(caller.IsDestroyed); // hidden, not destroyed
    }

    [Theory]
    [MemberData(nameof(Openers))]
    public void A_missing_template_leaves_the_caller_on_screen(string template, Action<GameObject?> open)
    {
        // No templates are registered in this test, so the opener has nothing to build. Hiding the
        // caller before knowing that would leave the player with an empty screen.
        var caller = new GameObject(world, "Caller");
        using var log = Log.Capture();
        open(caller);
        Assert.True(caller.ActiveSelf);
        Assert.True(log.Contains(template, LogLevel.Error));
    }

    [Fact]
    public void Openers_accept_no_caller()
    {
        FrontendTemplates.Register(world);
        CanvasSwitcher.GoToCredits(null);
        Assert.Equal(1, Count("Credits"));
        CanvasSwitcher.MyDestroy(null);
        CanvasSwitcher.HideThisCanvas(null);
    }

    [Fact]
    public void GoToGameMenu_in_the_menu_scene_opens_the_menu_and_hides_the_caller()
    {
        FrontendTemplates.Register(world);
        // Loaded before the caller is created, so that the caller belongs to the Menu scene, where
        // the opener shows a screen instead of loading a scene.
        world.Scenes.LoadNow("Menu");
        var caller = new GameObject(world, "Caller");
        CanvasSwitcher.GoToGameMenu(caller);
        Assert.Equal(1, Count("GameMenu"));
        Assert.False(caller.ActiveSelf);
        CanvasSwitcher.GoToSimulationMenu(null);
        Assert.Equal(1, Count("GameMenuSim"));
    }

    [Fact]
    public void GoToGameMenu_elsewhere_loads_the_menu_scene_and_leaves_the_caller()
    {
        FrontendTemplates.Register(world);
        world.Scenes.LoadNow("Range");
        var caller = new GameObject(world, "Caller");
        CanvasSwitcher.GoToGameMenu(caller);
        // Until the next frame nothing has changed: the load is only pending, the caller is still
        // visible and no menu screen was built in the old scene.
        Assert.True(caller.ActiveSelf);
        Assert.Equal(0, Count("GameMenu"));
        world.Frame(1f / 30f);
        Assert.Equal("Menu", world.Scenes.ActiveScene.Name);
        Assert.True(caller.IsDestroyed); // the old scene went with the load
    }

    [Fact]
    public void GoToMenu_and_reload_load_scenes_by_name()
    {
        world.Scenes.LoadNow("Range");
        var marker = new GameObject(world, "Marker");
        CanvasSwitcher.GoToReloadGameScene();
        world.Frame(1f / 30f);
        Assert.Equal("Range", world.Scenes.ActiveScene.Name);
        // The scene name is Range before and after, so only the loss of the marker proves that a
        // reload took place.
        Assert.True(marker.IsDestroyed);
        CanvasSwitcher.GoToMenu();
        world.Frame(1f / 30f);
        Assert.Equal("Menu", world.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void GoToEndGameMode_opens_over_the_gameplay_screens()
    {
        FrontendTemplates.Register(world);
        CanvasSwitcher.GoToSceneGamePlayCanvases(null);
        // Taken before the end screen opens, so the later check is on the same object that was on
        // screen. Single also fails if the opener built two.
        var gameplay = world.Scenes.ActiveScene.RootObjects.Single(o => o.Name == "Gameplay_Canvases");
        CanvasSwitcher.GoToEndGameMode();
        Assert.Equal(1, Count("OnGameModeEnded"));
        Assert.True(gameplay.ActiveSelf);
    }

    [Fact]
    public void The_mode_flag_is_set_before_the_inventory_is_created()
    {
        world.Templates.Register("Inventory", w =>
        {
            var o = new GameObject(w, "Inventory");
            o.AddComponent<Inventory>();
            return o;
        });
        Assert.True(new GameObject(world, "Fresh").AddComponent<Inventory>().OpenedAsInventory);
        // The component records the flag when it is added. Selection opens first and must read
        // false, inventory second and must read true; a flag set after creation would give true,
        // false instead. The object named Fresh is left out by the name filter below.
        CanvasSwitcher.GoToGunSelection(null);
        CanvasSwitcher.GoToInventory(null);
        var screens = world.Scenes.ActiveScene.RootObjects.Where(o => o.Name == "Inventory").Select(o => o.GetComponent<Inventory>()!).ToList();
        Assert.Equal(2, screens.Count);
        Assert.False(screens[0].OpenedAsInventory);
        Assert.True(screens[1].OpenedAsInventory);
        Assert.True(Inventory.isInventoryInsteadSelection);
        Assert.Null(screens[0].selectedweapon);
        Assert.Null(screens[0].selectedammo);
    }
}
