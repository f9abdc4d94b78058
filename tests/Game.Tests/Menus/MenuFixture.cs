using Engine;
using Engine.Diagnostics;
using Engine.Scenes;
using Engine.Settings;
using Engine.UI;
using Game.content;
using Game.frontend;

namespace Game.Tests.Menus;

/// <summary>
/// A world with every scene and screen the game builds, a settable local clock and recorded analytics;
/// the range is a stand-in scene (one gameplay canvas with the pause button) so the menus can be driven
/// without the shooting statics. A store passed in plays a later run of the same installation.
/// </summary>
sealed class MenuFixture : IDisposable
{
    public readonly World World = new();
    public readonly List<(string Name, float? Value)> Events = [];
    public readonly LogCapture Log = Engine.Diagnostics.Log.Capture();
    public DateTime Now = new(2026, 3, 10, 10, 0, 0);

    public MenuFixture(SettingsStore? store = null, SystemLanguage language = SystemLanguage.English)
    {
        World.MakeCurrent();
        ResetStatics();
        if (store is not null)
            World.Settings = store;
        World.System.Language = language;
        World.LocalClock = () => Now;
        ExtraManager.Sink = (name, value) => Events.Add((name, value));
        GameContent.RegisterAll(World);
        World.Scenes.Register(RangeScene.Name, _ => StandInRange(World));
    }

    /// <summary>The stand-in range: a gameplay screen whose pause button the back key presses.</summary>
    static void StandInRange(World world)
    {
        var canvas = FrontendTemplates.NewCanvas(world, GameplayCanvases.TemplateName, 5);
        var pause = new GameObject(world, "Pause Button");
        pause.Transform.SetParent(canvas.Transform, false);
        pause.AddComponent<RectTransform>();
        pause.AddComponent<Image>();
        pause.AddComponent(new CanvasSwitcher { GoTo = CanvasSwitcher.GoToOption.GamePause, Root = canvas.GameObject, BackButton = true });
    }

    public SettingsStore Store => World.Settings;

    public void Frame(float seconds = 1f / 30f) => World.Frame(seconds);

    /// <summary>Loads the menu scene as the program does at start and runs its first frame.</summary>
    public void StartGame()
    {
        World.Scenes.LoadNow(MenuScene.Name);
        Frame();
    }

    /// <summary>The shown screens (active canvases) of the given name.</summary>
    public List<GameObject> Shown(string name) => World.FindAll<Canvas>(true)
        .Select(c => c.GameObject).Where(o => o.Name == name && !o.IsDestroyed && o.ActiveInHierarchy && o.Transform.Parent is null).ToList();

    public List<DialogScript> Dialogs => World.FindAll<DialogScript>(true).Where(d => d.IsAlive && !d.IsClosed).ToList();

    public List<string> Messages => Dialogs.Select(d => d.DisplayMessage?.Value ?? "").ToList();

    public static string Text(DialogTextType code) => DialogScript.EnglishDialog(code);

    /// <summary>Presses the button captioned <paramref name="caption"/> of the newest multi-button dialog.</summary>
    public void Press(string caption)
    {
        var dialog = Dialogs.Last();
        dialog.multibuttons.Select(b => b.GetComponent<DialogButtonScript>()!).Single(b => b.Caption == caption).Execute();
        Frame();
    }

    /// <summary>Closes the open dialogs, newest first, with their first button.</summary>
    public void CloseAll()
    {
        foreach (var d in Enumerable.Reverse(Dialogs))
            d.Click1();
        Frame();
    }

    /// <summary>Presses the back key for one frame.</summary>
    public void Back()
    {
        World.Input.FeedKeyDown(Engine.Input.Key.Escape);
        Frame();
        World.Input.FeedKeyUp(Engine.Input.Key.Escape);
        Frame();
    }

    /// <summary>Taps the navigation button named <paramref name="name"/> on the shown screen <paramref name="screen"/>.</summary>
    public void Tap(string screen, string name)
    {
        var root = Shown(screen).Single();
        var button = root.GetComponentsInChildren<Engine.Components.Component>(false)
            .Select(c => c.GameObject).First(o => o.Name == name);
        World.UI.SendClick(button);
        Frame();
    }

    /// <summary>The text of the label under the object named <paramref name="name"/> on screen <paramref name="screen"/>.</summary>
    public string Caption(string screen, string name)
    {
        var root = Shown(screen).Single();
        var o = root.GetComponentsInChildren<Text>(true).First(t => t.GameObject.Name == name || t.GameObject.Transform.Parent?.GameObject.Name == name);
        return o.Value;
    }

    static void ResetStatics()
    {
        Inventory_Persistance.ResetCache();
        DailyRewards.ResetRun();
        FirstStart.ResetRun();
        StoredRecords.Codec = new NrbfRecordCodec();
        Inventory.isInventoryInsteadSelection = true;
    }

    public void Dispose()
    {
        ExtraManager.Sink = null;
        ResetStatics();
        Log.Dispose();
    }
}
