using Engine;
using Engine.Diagnostics;
using Engine.Scenes;
using Game.Ballistics;
using Game.content;
using Game.frontend;
using Game.shooting;

namespace Game.Tests.RoundFlow;

/// <summary>
/// A world with the real inventory screen, graph popup and dialog, an in-memory store and recorded
/// analytics; screens other code has not built yet are empty stand-ins. Statics are reset on both ends.
/// </summary>
sealed class RoundFlowFixture : IDisposable
{
    public readonly World World = new();
    public readonly List<(string Name, float? Value)> Events = [];
    public readonly LogCapture Log = Engine.Diagnostics.Log.Capture();

    public RoundFlowFixture()
    {
        World.MakeCurrent();
        ResetStatics();
        ExtraManager.Sink = (name, value) => Events.Add((name, value));
        InventoryTemplate.Register(World);
        FrontendTemplates.Register(World);
        World.Templates.Register(GameModeAndGear.TemplateName, w =>
        {
            var o = new GameObject(w, GameModeAndGear.TemplateName);
            o.AddComponent<GameModeAndGear>();
            return o;
        });
    }

    public void Frame() => World.Frame(1f / 30f);

    /// <summary>The dialogs open now, oldest first.</summary>
    public List<DialogScript> Dialogs => World.FindAll<DialogScript>(true).Where(d => d.IsAlive && !d.IsClosed).ToList();

    /// <summary>The messages of the open dialogs, oldest first.</summary>
    public List<string> Messages => Dialogs.Select(d => d.DisplayMessage?.Value ?? "").ToList();

    public static string Text(DialogTextType code) => DialogScript.EnglishDialog(code);

    /// <summary>Presses the first button of every open dialog.</summary>
    public void AcceptAll()
    {
        foreach (var d in Dialogs)
            d.Click1();
        Frame();
    }

    /// <summary>Presses the button captioned <paramref name="caption"/> of the newest multi-button dialog.</summary>
    public void Press(string caption)
    {
        var dialog = Dialogs.Last();
        dialog.multibuttons.Select(b => b.GetComponent<DialogButtonScript>()!).Single(b => b.Caption == caption).Execute();
        Frame();
    }

    /// <summary>Opens the screen as its openers do and runs its first frame.</summary>
    public Inventory Open(bool inventoryMode)
    {
        if (inventoryMode)
            CanvasSwitcher.GoToInventory(null);
        else
            CanvasSwitcher.GoToGunSelection(null);
        Frame();
        return LiveScreens.Single();
    }

    public List<Inventory> LiveScreens => World.FindAll<Inventory>(true).Where(s => s.IsAlive && !s.GameObject.IsDestroyed).ToList();

    /// <summary>Stores an inventory with the given rifles and cartridges (the starters stay first).</summary>
    public void Own(IEnumerable<WeaponDefinition> guns, IEnumerable<AmmoDefinition> ammos, double money = 1200)
    {
        var data = InventoryData.Load();
        data.Guns.AddRange(guns);
        data.Ammos.AddRange(ammos);
        data.Money = money;
        InventoryData.Save(data);
        Inventory_Persistance.ResetCache();
    }

    public double StoredMoney
    {
        get
        {
            Inventory_Persistance.ResetCache();
            return Inventory_Persistance.ReadOnlyLatestData.Money;
        }
    }

    static void ResetStatics()
    {
        Inventory_Persistance.ResetCache();
        DailyRewards.ResetRun();
        StoredRecords.Codec = new NrbfRecordCodec();
        GameModeAndGear.ResetStatics();
        ExtendedGraph.ResetStatics();
        Inventory.isInventoryInsteadSelection = true;
        Ballistics_Info.DefaultValues();
    }

    public void Dispose()
    {
        ExtraManager.Sink = null;
        ResetStatics();
        Log.Dispose();
    }
}
