using Engine;
using Engine.Diagnostics;
using Engine.Scenes;
using Engine.UI;
using Game.frontend;

namespace Game.Tests.Records;

/// <summary>
/// A fresh world for the economy's process-wide statics: an in-memory settings store, a settable local
/// clock, a bare "Dialog" template whose opened dialogs can be read and pressed, recorded analytics
/// events and opened links. Every case resets the caches and run flags it touches.
/// </summary>
sealed class EconomyFixture : IDisposable
{
    public readonly World World = new();
    public readonly List<(string Name, float? Value)> Events = [];
    public readonly List<string> Links = [];
    public DateTime Now = new(2026, 3, 10, 10, 0, 0);
    readonly LogCapture log = Engine.Diagnostics.Log.Capture();

    public EconomyFixture()
    {
        World.LocalClock = () => Now;
        World.Links = new RecordingLinks(Links);
        var button = new Template("DialogButton", w =>
        {
            var o = new GameObject(w, "DialogButton");
            var script = o.AddComponent<DialogButtonScript>();
            script.Texto = o.AddComponent<Text>();
            return o;
        });
        World.Templates.Register("Dialog", w =>
        {
            var root = new GameObject(w, "Dialog");
            var dialog = root.AddComponent<DialogScript>();
            var stuff = new GameObject(w, "Stuff");
            stuff.Transform.SetParent(root.Transform, false);
            dialog.DialogStuff = stuff;
            dialog.DisplayMessage = stuff.AddComponent<Text>();
            dialog.MultiDialog = new GameObject(w, "Multi");
            dialog.MultiDialog.Transform.SetParent(stuff.Transform, false);
            dialog.MultiDialog_Button = button;
            return root;
        });
        ResetStatics();
        ExtraManager.Sink = (name, value) => Events.Add((name, value));
    }

    public LogCapture Log => log;

    public Engine.Settings.SettingsStore Store => World.Settings;

    /// <summary>The backup keys that the log reports for unreadable values of <paramref name="key"/>.</summary>
    public List<string> BackupKeys(string key) => log.Entries
        .Where(e => e.Level == LogLevel.Warning)
        .Select(e => System.Text.RegularExpressions.Regex.Match(e.Message, "'(" + key + "_unreadable_[0-9]+)'"))
        .Where(m => m.Success).Select(m => m.Groups[1].Value).ToList();

    static void ResetStatics()
    {
        Inventory_Persistance.ResetCache();
        Preset_Persistance.ResetCache();
        DailyRewards.ResetRun();
        StoredRecords.Codec = new NrbfRecordCodec();
    }

    /// <summary>The dialogs open now, oldest first.</summary>
    public List<DialogScript> Dialogs => World.FindAll<DialogScript>(true).Where(d => d.IsAlive && !d.IsClosed).ToList();

    /// <summary>The messages of the open dialogs, oldest first.</summary>
    public List<string> Messages => Dialogs.Select(d => d.DisplayMessage?.Value ?? "").ToList();

    /// <summary>The English message of a code, as the service shows it.</summary>
    public static string Text(DialogTextType code) => DialogScript.EnglishDialog(code);

    /// <summary>Closes every open dialog with its first button and lets the frame free them.</summary>
    public void CloseAll()
    {
        foreach (var d in Dialogs)
            d.Click1();
        World.Frame(0.016f);
    }

    /// <summary>Presses the button captioned <paramref name="caption"/> of the newest multi-button dialog.</summary>
    public void Press(string caption)
    {
        var dialog = Dialogs.Last();
        var button = dialog.multibuttons.Select(b => b.GetComponent<DialogButtonScript>()!).Single(b => b.Caption == caption);
        button.Execute();
        World.Frame(0.016f);
    }

    /// <summary>Captions of the newest multi-button dialog.</summary>
    public List<string> Captions => Dialogs.Last().multibuttons.Select(b => b.GetComponent<DialogButtonScript>()!.Caption).ToList();

    public void Dispose()
    {
        ExtraManager.Sink = null;
        ResetStatics();
        log.Dispose();
    }

    sealed class RecordingLinks(List<string> links) : ILinkOpener
    {
        public bool Open(string url)
        {
            links.Add(url);
            return true;
        }
    }
}

[CollectionDefinition("Economy statics", DisableParallelization = true)]
public sealed class EconomyStaticsCollection;
