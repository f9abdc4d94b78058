using System.Numerics;
using Engine;
using Engine.Diagnostics;
using Engine.Mathematics;
using Engine.Scenes;
using Game.Ballistics;
using Game.frontend;
using Game.shooting;

namespace Game.Tests.Shooting;

[CollectionDefinition("Shooting statics", DisableParallelization = true)]
public sealed class ShootingStaticsCollection;

/// <summary>
/// A fresh world for the range's statics: an in-memory settings store, a settable local clock, the
/// screen templates the range opens (bare objects, counted by name), recorded analytics events and a
/// captured log. Every case starts and ends with the statics reset.
/// </summary>
sealed class ShootingFixture : IDisposable
{
    public readonly World World = new();
    public readonly List<(string Name, float? Value)> Events = [];
    public readonly Dictionary<string, int> Opened = [];
    public DateTime Now = new(2026, 3, 10, 10, 0, 0, 250);
    public readonly LogCapture Log = Engine.Diagnostics.Log.Capture();

    public ShootingFixture(bool withGameObjectTemplate = true)
    {
        ResetStatics();
        World.LocalClock = () => Now;
        ExtraManager.Sink = (name, value) => Events.Add((name, value));
        foreach (var name in new[] { "Gameplay_Canvases", "OnGameModeEnded", "Dialog" })
        {
            string n = name;
            World.Templates.Register(n, w =>
            {
                Opened[n] = Opened.GetValueOrDefault(n) + 1;
                return new GameObject(w, n);
            });
        }
        if (withGameObjectTemplate)
        {
            World.Templates.Register(GameModeAndGear.TemplateName, w =>
            {
                var o = new GameObject(w, GameModeAndGear.TemplateName);
                o.AddComponent<GameModeAndGear>();
                return o;
            });
        }
    }

    public Engine.Settings.SettingsStore Store => World.Settings;

    /// <summary>The stored money, read back from the saved record.</summary>
    public double Money
    {
        get
        {
            Inventory_Persistance.ResetCache();
            return Inventory_Persistance.ReadOnlyLatestData.Money;
        }
    }

    public int OpenedCount(string name) => Opened.GetValueOrDefault(name);

    public GameModeAndGear Game => GameModeAndGear.Instance!;

    static void ResetStatics()
    {
        GameModeAndGear.ResetStatics();
        GameEvents.HitRegister = null;
        GameEvents.FastScopeSetupRegister = null;
        GameEvents.ScopeSetupViewRegister = null;
        GameEvents.ScopeViewEventRegister = null;
        GameEvents.ZoomChangedRegister = null;
        GameEvents.BallisticTablesViewRegister = null;
        GameEvents.BallisticTablesCloseRegister = null;
        Ballistics_Info.Wind = Vector3.Zero;
        Ballistics_Info.DefaultValues();
        SingularScopeScript.ResetShared();
        RangeSetup.ResetStatics();
        RangeSetup_RealisticV1.ResetStatics();
        ExtendedGraph.ResetStatics();
        SimulateBullet.Recoil = Vector3.Zero;
        Inventory_Persistance.ResetCache();
        DailyRewards.ResetRun();
        ExtraManager.Sink = null;
        // The game draws from the engine's global generator (seeded from the clock in a real run):
        // every case starts it from the same seed, so that what a case sees repeats from run to run.
        EngineRandom.InitState(FixedSeed);
    }

    /// <summary>The seed every case starts the engine's global generator from.</summary>
    public const int FixedSeed = 20260310;

    public void Dispose()
    {
        ResetStatics();
        Log.Dispose();
    }
}

/// <summary>A mode that records what it is told.</summary>
sealed class RecordingMode() : BaseGameMode(null)
{
    public readonly List<(float Delta, float Modifier)> Rewards = [];
    public int Starts, Removals, Restarts;

    public override void AddReward(float delta_reward, float target_modifier) => Rewards.Add((delta_reward, target_modifier));
    public override void RemoveBullet() => Removals++;
    public override void StartGame() => Starts++;
    public override void FastRestart() => Restarts++;
}
