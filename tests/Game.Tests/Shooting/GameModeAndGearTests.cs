/*
 * The central game object is tested here: how it is found or built, which mode it runs, and how it
 * starts and restarts rounds. It also sets the wind and the air that the ballistics read from
 * static fields. A fixture supplies the world, a settings store, an adjustable clock and logs of
 * opened screens and events. The clock and the settings must be set before the call that reads
 * them, since the wind is seeded from the current millisecond and the turret units are looked up
 * at the start. A recording mode stands in where only the calls to the mode matter.
 */
using System.Numerics;
using Engine.Diagnostics;
using Engine.Scenes;
using Game.Ballistics;
using Game.frontend;
using Game.shooting;

namespace Game.Tests.Shooting;

[Collection("Shooting statics")]
public sealed class GameModeAndGearTests : IDisposable
{
    readonly ShootingFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void A_new_object_draws_a_wind_sets_the_standard_air_the_normal_mode_and_the_starter_gear()
    {
        // These four differ from the standard air on purpose; otherwise the check below could pass
        // without the new object having written anything.
        Ballistics_Info.Standard_Density_KGM3 = 0.9f;
        Ballistics_Info.Standard_Temperature_C = -5f;
        Ballistics_Info.Standard_Pressure_PA = 80000f;
        Ballistics_Info.Standard_Height_M = 2000f;
        // Set before the game object is fetched, because the opening wind is drawn with the
        // millisecond, here 777, as its seed.
        fx.Now = new DateTime(2026, 3, 10, 10, 0, 0, 777);

        var game = fx.Game;

        Assert.Equal(GameModeAndGear.RandomWind(0, 777), Ballistics_Info.Wind);
        Assert.Equal(0f, Ballistics_Info.Wind.Y);
        Assert.InRange(Ballistics_Info.Wind.Length(), 0f, 8f);
        Assert.Equal((1.2754f, 20f, 101325f, 0f), (Ballistics_Info.Standard_Density_KGM3, Ballistics_Info.Standard_Temperature_C, Ballistics_Info.Standard_Pressure_PA, Ballistics_Info.Standard_Height_M));
        var mode = Assert.IsType<NormalGameMode>(game.Logic);
        Assert.False(mode.JustTables);
        Assert.Equal(24f, mode.Bullets);
        Assert.Equal("Starter Rifle", game.Current_Gun.Name);
        Assert.Equal(InventoryData.DefaultGun(), game.Current_Gun);
        Assert.Equal(InventoryData.DefaultAmmo1(), game.Current_Ammo);
        Assert.Null(game.Current_Scope);
        Assert.Empty(game.RegisteredObjectives);
        Assert.Same(game, GameModeAndGear.Instance!);
    }

    [Fact]
    public void Instance_prefers_the_scenes_object_and_looks_again_once_it_is_destroyed()
    {
        var own = fx.World.CreateObject("range game").AddComponent<GameModeAndGear>();
        // Forgets the remembered instance, so the next access has to search the world.
        GameModeAndGear.ResetStatics();
        Assert.Same(own, GameModeAndGear.Instance!);
        // Exactly one object exists, so the lookup found the scene's own and built no second from
        // the template.
        Assert.Equal(0, fx.World.FindAll<GameModeAndGear>().Count - 1);

        // The remembered object is now dead. The next access must not return it and, with none
        // left in the scene, builds one from the template.
        fx.World.DestroyImmediate(own.GameObject);
        var built = GameModeAndGear.Instance!;

        Assert.NotSame(own, built);
        Assert.Equal(GameModeAndGear.TemplateName, built.GameObject.Name);
    }

    [Fact]
    public async Task Instance_is_none_without_a_world_or_without_an_object_and_its_template()
    {
        using var bare = new ShootingFixture(withGameObjectTemplate: false);
        Assert.Null(GameModeAndGear.Instance);
        Assert.True(bare.Log.Contains("GameModeAndGear", LogLevel.Error));
        // A flow with no world at all (a worker that was handed none).
        Task<GameModeAndGear?> elsewhere;
        // Without this the new task would inherit the caller's execution context and with it the
        // current world. The suppression has to be undone on the thread that set it, so the task
        // is awaited only after this block.
        using (ExecutionContext.SuppressFlow())
            elsewhere = Task.Run(() => GameModeAndGear.Instance);
        Assert.Null(await elsewhere);
    }

    // The range's components ask for the game object every frame or at a click; in a world that has
    // none (and cannot build one) they do nothing instead of throwing out of the frame.
    [Fact]
    public void Components_that_find_no_game_object_do_nothing()
    {
        using var bare = new ShootingFixture(withGameObjectTemplate: false);
        var o = bare.World.CreateObject("Screens");
        var bullets = o.AddComponent(new BulletsLeft { BulletsText = o.AddComponent<Engine.UI.Text>() });
        o.AddComponent<ScopeSetupHider>();
        o.AddComponent<SimulationUnHider>();
        o.AddComponent<RegisterObjective>();
        var shooter = bare.World.CreateObject("Shooter").AddComponent<SimulateBullet>();
        // Two frames, so that the components are started and also updated at least once without a
        // game object.
        bare.World.Frame(1f / 30f);
        bare.World.Frame(1f / 30f);
        Assert.Equal("", bullets.BulletsText!.Value);
        // The index stays at -1 because there was nothing to register with; registered objectives
        // count from 0.
        Assert.Equal(-1, o.GetComponent<RegisterObjective>()!.ID_obj);
        Assert.False(shooter.TryShoot());
        bare.World.CreateObject("Mode").AddComponent(new GameModeButton { GameType = GameType.Helped }).Choose();
        Assert.Empty(bare.World.FindAll<GameModeAndGear>(true));
    }

    /// <summary>
    /// Values 1 and 4 share a class and differ only in the tables flag. 7 gives the same mode as 1,
    /// so a value without a mode of its own falls back to the normal one.
    /// </summary>
    [Theory]
    [InlineData(0, typeof(AssistedGameMode), 24, false)]
    [InlineData(1, typeof(NormalGameMode), 24, false)]
    [InlineData(2, typeof(IncrementalGameMode), 1, true)]
    [InlineData(3, typeof(TutorialGameMode), 6, false)]
    [InlineData(4, typeof(NormalGameMode), 24, true)]
    [InlineData(5, typeof(SimulationGameMode), 6, false)]
    [InlineData(7, typeof(NormalGameMode), 24, false)]
    public void Set_game_mode_builds_the_mode_of_each_value(int value, Type type, int bullets, bool tables)
    {
        var game = fx.Game;
        var before = game.Logic;

        game.SetGameMode((GameType)value);

        Assert.NotSame(before, game.Logic);
        Assert.IsType(type, game.Logic);
        Assert.Equal((float)bullets, game.Logic.Bullets);
        Assert.Equal(tables, game.Logic.JustTables);
    }

    [Fact]
    public void A_round_ends_on_the_end_screen_with_the_money_banked_and_the_markers_cleared()
    {
        var game = fx.Game;
        double before = fx.Money;
        // Replaces the mode built with the object; the new one must be connected to the end of the
        // round as well, which the opened end screen proves.
        game.SetGameMode(GameType.Helped);
        GameModeAndGear.AddMarker(new Vector3(1, 0, 100));
        game.Logic.AddReward(30f, 1f);
        for (int i = 0; i < 24; i++)
            game.Logic.RemoveBullet();

        Assert.Equal(1, fx.OpenedCount("OnGameModeEnded"));
        Assert.Empty(GameModeAndGear.GetMarkers());
        // The assisted mode pays half, so a hit of 30 banks 15.
        Assert.Equal(before + 15, fx.Money);
        Assert.Equal(1, fx.Store.GetInt("rounds"));
        Assert.Equal(2, fx.Store.GetInt("reward_count"));
    }

    /// <summary>
    /// Sets the choices directly on the inventory component, without any buttons or lists. The root
    /// is handed out for tests that check whether the screen gets hidden.
    /// </summary>
    static Inventory Loadout(ShootingFixture fx, WeaponDefinition gun, AmmoDefinition ammo, out GameObject root)
    {
        root = fx.World.CreateObject("Inventory");
        var screen = root.AddComponent<Inventory>();
        screen.selectedweapon = gun;
        screen.selectedammo = ammo;
        return screen;
    }

    /// <summary>
    /// Turret_Units decides when it is stored, and Units only when it is not: 0 with 1 gives false,
    /// 1 with 0 gives true. With neither stored the result is false.
    /// </summary>
    [Theory]
    [InlineData(null, null, false, 10)]
    [InlineData(null, 1, true, 35)]
    [InlineData(0, 1, false, 10)]
    [InlineData(1, 0, true, 35)]
    public void Start_game_builds_the_turret_tables_in_the_stored_turret_units(int? turretUnits, int? units, bool moa, int windRange)
    {
        if (turretUnits is { } t)
            fx.Store.SetInt("Turret_Units", t);
        if (units is { } u)
            fx.Store.SetInt("Units", u);
        var game = fx.Game;
        var recording = new RecordingMode();
        game.Logic = recording;
        var gun = InventoryData.DefaultGun();
        var ammo = InventoryData.DefaultAmmo2();
        // Added so that the empty marker list below proves a clearing.
        GameModeAndGear.AddMarker(Vector3.One);

        game.StartGame(null, Loadout(fx, gun, ammo, out _));

        Assert.Same(gun, game.Current_Gun);
        Assert.Same(ammo, game.Current_Ammo);
        var scope = Assert.IsType<ScopeAdjustData>(game.Current_Scope);
        var expected = new ScopeAdjustData(moa, false);
        Assert.Equal(expected.WindDegrees, scope.WindDegrees);
        Assert.Equal(expected.ElevOptions, scope.ElevOptions);
        // One entry per click on both sides plus the zero: 35 * 4 * 2 + 1 = 281 in the first unit,
        // 10 * 10 * 2 + 1 = 201 in the other.
        Assert.Equal(windRange * (moa ? 4 : 10) * 2 + 1, scope.WindDegrees.Length);
        Assert.Equal(1, recording.Starts);
        Assert.Empty(GameModeAndGear.GetMarkers());
    }

    /// <summary>
    /// The cartridge type of the chosen gun selects the turret range through the second argument of
    /// ScopeAdjustData. The root passed in is switched off; other tests pass null, which is
    /// accepted.
    /// </summary>
    [Fact]
    public void A_subsonic_rifle_gets_the_long_range_turrets_and_the_loadout_screen_is_hidden()
    {
        var game = fx.Game;
        var gun = InventoryData.DefaultGun();
        gun.Caliber = BulletGenerator.RifleCalibers.First(c => c.Type == CartridgeType.Subsonic);
        var screen = Loadout(fx, gun, InventoryData.DefaultAmmo1(), out var root);

        game.StartGame(root, screen);

        Assert.Equal(new ScopeAdjustData(false, true).ElevDegrees, game.Current_Scope!.ElevDegrees);
        Assert.Equal(1, fx.OpenedCount("Gameplay_Canvases"));
        Assert.False(root.ActiveSelf);
    }

    [Fact]
    public void Start_game_refuses_a_loadout_without_a_choice()
    {
        var screen = Loadout(fx, InventoryData.DefaultGun(), null!, out _);
        // Assert.Throws accepts this exact type only, so a derived exception such as
        // ArgumentNullException would fail the test.
        Assert.Throws<ArgumentException>(() => fx.Game.StartGame(null, screen));
    }

    [Fact]
    public void The_tutorial_start_clears_the_markers_starts_the_mode_and_opens_the_gameplay_screens()
    {
        var game = fx.Game;
        var recording = new RecordingMode();
        game.Logic = recording;
        GameModeAndGear.AddMarker(Vector3.One);
        // With no turret setting stored, this general one decides the units of the default scope.
        fx.Store.SetInt("Units", 1);

        game.StartTutorial();
        game.SetADefaultScope();

        Assert.Empty(GameModeAndGear.GetMarkers());
        Assert.Equal(1, recording.Starts);
        Assert.Equal(1, fx.OpenedCount("Gameplay_Canvases"));
        Assert.True(fx.Log.Contains("Starting Tutorial", LogLevel.Info));
        Assert.Equal(new ScopeAdjustData(true, false).WindDegrees, game.Current_Scope!.WindDegrees);
    }

    /// <summary>
    /// Unlike a start from the loadout or the tutorial, a restart leaves the markers in place, so
    /// the points of the round before stay available.
    /// </summary>
    [Fact]
    public void Fast_restart_draws_a_new_wind_restarts_the_mode_and_keeps_the_markers()
    {
        var game = fx.Game;
        var recording = new RecordingMode();
        game.Logic = recording;
        GameModeAndGear.AddMarker(new Vector3(0, 0, 300));
        fx.Store.SetInt("strongwinds", 2);
        // Moves the millisecond and so the seed; the strength stored under strongwinds is the
        // first argument of the draw.
        fx.Now = fx.Now.AddMilliseconds(333);

        game.FastRestart();

        Assert.Equal(GameModeAndGear.RandomWind(2, fx.Now.Millisecond), Ballistics_Info.Wind);
        Assert.Equal(1, recording.Restarts);
        Assert.Contains(("fast_restart", (float?)null), fx.Events);
        Assert.Equal([new Vector3(0, 0, 300)], GameModeAndGear.GetMarkers());
    }

    /// <summary>
    /// The seed is a millisecond, so 0 to 999 covers each wind the game can draw at a given
    /// strength. The small margins allow for rounding in the length of the vector.
    /// </summary>
    [Fact]
    public void Strong_winds_two_never_blow_below_four_and_every_wind_is_horizontal_and_below_eight()
    {
        for (int seed = 0; seed < 1000; seed++)
        {
            foreach (int k in new[] { 0, 1, 2, 5 })
            {
                var wind = GameModeAndGear.RandomWind(k, seed);
                Assert.Equal(0f, wind.Y);
                Assert.True(wind.Length() < 8.0001f, $"k={k} seed={seed}: {wind}");
                if (k == 2)
                    Assert.True(wind.Length() >= 3.9999f, $"seed={seed}: {wind}");
            }
        }
    }

    [Fact]
    public void The_normal_wind_speed_follows_eight_times_r_to_the_power_one_point_four()
    {
        // The third draw of the seeded generator is the speed's r.
        for (int seed = 0; seed < 50; seed++)
        {
            // Repeats the draws of the code under test. The two skipped values have to be taken in
            // the same order, or the third would be another number.
            var random = new Random(seed);
            random.NextDouble();
            random.NextDouble();
            float r = (float)random.NextDouble();
            Assert.Equal(8f * MathF.Pow(r, 1.4f), GameModeAndGear.RandomWind(0, seed).Length(), 4);
            // Strength 1 uses the square root instead: for r = 0.5 that is about 5.66, against
            // 3.03 with the power of 1.4, so strong winds become more frequent.
            Assert.Equal(8f * MathF.Sqrt(r), GameModeAndGear.RandomWind(1, seed).Length(), 4);
        }
        Assert.Equal(3.03f, 8f * MathF.Pow(0.5f, 1.4f), 2);
    }

    [Fact]
    public void Two_draws_with_the_same_millisecond_give_the_same_wind()
    {
        var game = fx.Game;
        fx.Now = new DateTime(2026, 3, 10, 10, 0, 5, 421);
        game.FastRestart();
        var first = Ballistics_Info.Wind;
        // A whole second later the millisecond is 421 again, and the same seed repeats the wind.
        // One millisecond more changes it.
        fx.Now = fx.Now.AddSeconds(1);
        game.FastRestart();
        Assert.Equal(first, Ballistics_Info.Wind);
        fx.Now = fx.Now.AddMilliseconds(1);
        game.FastRestart();
        Assert.NotEqual(first, Ballistics_Info.Wind);
    }

    [Fact]
    public void Atmosphere_from_pressure_and_temperature_follows_the_ideal_gas()
    {
        var game = fx.Game;
        // The call with two arguments must leave the height alone, so it gets a value that would
        // be noticed if overwritten.
        Ballistics_Info.Standard_Height_M = 250f;

        game.SetAtmNew(101325f, 15f);

        // Density is pressure over gas constant times absolute temperature: 101325 / (287.05 *
        // 288.15) is about 1.2250.
        Assert.Equal(1.2250f, Ballistics_Info.Standard_Density_KGM3, 4);
        Assert.Equal((101325f, 15f, 250f), (Ballistics_Info.Standard_Pressure_PA, Ballistics_Info.Standard_Temperature_C, Ballistics_Info.Standard_Height_M));
    }

    /// <summary>
    /// Two different pressures at height 0 give the same density, so the given pressure is stored
    /// but not used for it. At 1000 m the result matches about 89,875 Pa, the standard pressure
    /// there; 50,000 Pa would give about 0.604.
    /// </summary>
    [Theory]
    [InlineData(0f, 80000f, 1.2250f)]
    [InlineData(0f, 120000f, 1.2250f)]
    [InlineData(1000f, 50000f, 1.0866f)]
    public void Atmosphere_at_a_height_takes_the_standard_pressure_there_and_stores_the_given_one(float height, float pressure, float density)
    {
        fx.Game.SetAtmNew(height, pressure, 15f);

        Assert.Equal(density, Ballistics_Info.Standard_Density_KGM3, 4);
        Assert.Equal((pressure, height, 15f), (Ballistics_Info.Standard_Pressure_PA, Ballistics_Info.Standard_Height_M, Ballistics_Info.Standard_Temperature_C));
    }

    [Fact]
    public void Objectives_get_consecutive_indices_and_set_wind_writes_the_world_wind()
    {
        var game = fx.Game;
        var a = fx.World.CreateObject("a").Transform;
        var b = fx.World.CreateObject("b").Transform;

        // The same transform registered twice gets two indices: an index stands for a
        // registration, not for an object.
        Assert.Equal([0, 1, 2], new[] { game.RegisterObjective(a, 1f), game.RegisterObjective(b, 2f), game.RegisterObjective(a, 3f) });
        Assert.Equal((b, 2f), game.RegisteredObjectives[1]);

        game.SetWind(new Vector3(1, 0, -2));
        Assert.Equal(new Vector3(1, 0, -2), Ballistics_Info.Wind);
    }
}
