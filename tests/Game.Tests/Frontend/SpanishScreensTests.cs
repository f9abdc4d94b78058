/*
 * Builds the game's screens in a headless world and compares their texts between the two stored
 * languages. Captions makes a fresh fixture, stores the settings, brings the world to the wanted
 * Place, opens the screen through Open and lets Collect walk its tree into a dictionary keyed by
 * tree path. The same path in both languages therefore names the same caption, and NeedsWords
 * decides whether an unchanged text is acceptable. Settings go into the store before the templates
 * are registered and the screens built. Overflow is judged by WideMeasurer, which has to be in
 * place before the frames that lay the texts out.
 */
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.Scenes;
using Engine.UI;
using Game.Ballistics;
using Game.content;
using Game.frontend;
using Game.shooting;
using Game.Tests.Shooting;

namespace Game.Tests.Frontend;

/// <summary>
/// Every screen of the game built with "Language" 0 and with 1: a caption, title, button, heading,
/// option name or option value that reads the same in both is a text left in English, unless it is
/// one of the few that Spanish writes alike (catalogue names, units, numbers, "Tutorial"); and every
/// Spanish text shown fits its box, measured a little wider than the desktop's font draws it.
/// </summary>
[Collection("Shooting statics")]
public sealed partial class SpanishScreensTests
{
    /// <summary>How a screen is reached: in the menu scene, on the range before a round, or over a round.</summary>
    public enum Place { Menu, Range, Round }

    /// <summary>
    /// The place is part of the case because it decides the scene and the way in: the inventory,
    /// for example, is opened as a plain inventory from the menu and as the gun selection during a
    /// round.
    /// </summary>
    public static TheoryData<string, Place> Screens => new()
    {
        { MenuScreens.GameMenuName, Place.Menu },
        { MenuScreens.SceneSelectionName, Place.Menu },
        { MenuScreens.CreditsName, Place.Menu },
        { SettingsTemplate.Name, Place.Menu },
        { "Cheats", Place.Menu },
        { "Cheats_Scope", Place.Round },
        { UnlockCanvas.TemplateName, Place.Menu },
        { "Dialog", Place.Menu },
        { "GunShop", Place.Menu },
        { "AmmoShop", Place.Menu },
        { GearCheck.TemplateName, Place.Menu },
        { "FortuneWheel", Place.Menu },
        { InventoryTemplate.Name, Place.Menu },
        { InventoryTemplate.Name, Place.Round },
        { ExtendedGraph.TemplateName, Place.Menu },
        { RoundScreens.GameSelectionName, Place.Round },
        // The range's own start: the mode choice with the shooting positions beside it.
        { RoundScreens.GameSelectionName, Place.Range },
        { GameplayCanvases.TemplateName, Place.Round },
        { RoundScreens.EndOfRoundName, Place.Round },
        { MenuScreens.PauseMenuName, Place.Round },
        { RangeSetup.TemplateName, Place.Round },
        { RangeSetup_RealisticV1.TemplateName, Place.Round },
        { RangeCalculatorTemplate.TemplateName, Place.Round },
        { SimulationSetupTemplate.TemplateName, Place.Menu },
        { SimulationSetupTemplate.TemplateName, Place.Round },
        // A screen not built yet says so.
        { "Halvicore/GameMenuSim", Place.Menu },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_caption_is_spanish_at_language_1_and_fits_its_box(string screen, Place place)
    {
        var english = Captions(screen, place, language: 0);
        var overflowing = new HashSet<string>();
        // Passing a set makes Captions install the wide measurer and note each shown text that
        // overflows; the English run passes none and is not measured.
        var spanish = Captions(screen, place, language: 1, overflowing: overflowing);
        // Without this a screen that yielded no texts would pass with nothing compared.
        Assert.NotEmpty(english);
        var left = new List<string>();
        foreach (var (path, text) in english)
        {
            // Texts are matched by path, so a path found in one language alone is not compared.
            if (spanish.TryGetValue(path, out var es) && es == text && NeedsWords(text))
                left.Add($"{path}: \"{text}\"");
        }
        // Leftovers are gathered first and reported together, so one failure lists every caption
        // of the screen that needs work.
        Assert.True(left.Count == 0, $"{left.Count} captions of {screen} stay English:\n" + string.Join("\n", left));
        // Spanish runs longer than English: every shown text still fits its box.
        var cut = overflowing.Select(path => $"{path}: \"{spanish[path]}\"").ToList();
        Assert.True(cut.Count == 0, $"{cut.Count} texts of {screen} do not fit:\n" + string.Join("\n", cut));
    }

    [Fact]
    public void Picking_spanish_in_the_settings_relabels_the_open_screens_at_once_and_keeps_every_option()
    {
        using var fx = new ShootingFixture(withGameObjectTemplate: false);
        var world = fx.World;
        world.MakeCurrent();
        // These values are stored before the content is registered and the menu loaded, so the
        // screens start out from them.
        fx.Store.SetInt("FirstStart", 1);
        fx.Store.SetInt("UI_Units", 1);
        fx.Store.SetInt("FrameRate", 2);
        GameContent.RegisterAll(world);
        world.Scenes.LoadNow(MenuScene.Name);
        world.Frame(1f / 30f);
        var menu = world.FindAll<Canvas>().Single(c => c.GameObject.Name == MenuScreens.GameMenuName).GameObject;
        // The menu is passed along as the screen being left; it stays in the world, which lets the
        // later checks look at its texts.
        CanvasSwitcher.GoToConfig(menu);
        world.Frame(1f / 30f);
        var screen = world.FindAll<GraphicsConfig>().Single();
        // Matches a text by its own object's name or its parent's, since a button's words sit on a
        // child object. Passing true takes in inactive objects, which the hidden menu needs, and
        // the first match wins.
        string Shown(GameObject root, string name) => root.GetComponentsInChildren<Text>(true).First(t => t.GameObject.Name == name || t.Transform.Parent?.GameObject.Name == name).Value;
        Assert.Equal("Settings", Shown(screen.GameObject, "Title"));
        // English starting point, with the second unit option chosen, so that the relabelling has
        // a position other than 0 to preserve.
        Assert.Equal("Imperial (MOA)", screen.UI_Units!.CurrentText);
        Assert.Equal("Units: imperial (MOA)", Shown(menu, "Units"));

        // No frame runs between this step and the checks, so the relabelling has to happen within
        // the call itself.
        screen.Language!.IncrementIndex();
        Assert.Equal(1, fx.Store.GetInt("Language"));
        Assert.Equal("Ajustes", Shown(screen.GameObject, "Title"));
        // The caption is not inside the stepper but beside it, so the search starts from the
        // stepper's parent.
        Assert.Equal("Idioma", Shown(screen.Language.Transform.Parent!.GameObject, "Caption"));
        Assert.Equal("Español", screen.Language.CurrentText);
        Assert.Equal("Volver", Shown(screen.GameObject, "Back"));
        Assert.Equal("Activado", screen.Notifications!.CurrentText);
        // The relabelled steppers show the same options and stored nothing new.
        Assert.Equal(1, screen.UI_Units.Index);
        Assert.Equal(2, screen.FrameRate!.Index);
        Assert.Equal(2, fx.Store.GetInt("FrameRate"));
        // The menu hidden under the settings speaks Spanish too, with the units it was built with.
        Assert.Equal("Jugar", Shown(menu, "Play"));
        Assert.Equal("Unidades: imperiales (MOA)", Shown(menu, "Units"));

        // Going back to position 0 must relabel in the other direction as well.
        screen.Language.DecrementIndex();
        Assert.Equal("Settings", Shown(screen.GameObject, "Title"));
        Assert.Equal("On", screen.Notifications.CurrentText);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Every_message_fits_its_dialog(int language)
    {
        using var fx = new ShootingFixture(withGameObjectTemplate: false);
        var world = fx.World;
        world.MakeCurrent();
        // Stored before the templates are registered, so the dialogs are created in the language
        // under test.
        fx.Store.SetInt("Language", language);
        FrontendTemplates.Register(world);
        world.UI.TextMeasurer = new WideMeasurer();
        var cut = new List<string>();
        // Walks the whole enum, so a newly added message is covered without touching this method.
        foreach (var code in Enum.GetValues<DialogTextType>())
        {
            DialogScript.CreateDialog(null, code, "");
            // The message needs a frame to be laid out before Overflows can be read.
            world.Frame(1f / 30f);
            var dialog = world.FindAll<DialogScript>().Last();
            if (dialog.DisplayMessage!.Overflows)
                cut.Add($"{code}: \"{dialog.DisplayMessage.Value}\"");
            // Removed before the next round of the loop, so that dialogs do not pile up and Last
            // keeps finding the new one.
            world.Destroy(dialog.GameObject);
        }
        Assert.True(cut.Count == 0, $"{cut.Count} messages do not fit:\n" + string.Join("\n", cut));
    }

    // The tutorial names a control by its caption in capitals, or by the icon it carries.
    static readonly Dictionary<string, string> Icons = new() { ["EYE"] = "Eye Icon", ["STOP"] = "Stop Icon" };

    [Fact]
    public void The_tutorial_names_each_control_as_the_gameplay_screen_shows_it()
    {
        using var fx = new ShootingFixture(withGameObjectTemplate: false);
        var world = fx.World;
        world.MakeCurrent();
        GameContent.RegisterAll(world);
        StartRound(world);
        var screen = world.FindAll<Canvas>().Single(c => c.GameObject.Name == GameplayCanvases.TemplateName).GameObject;
        // Includes texts on inactive objects, so a control counts even while it is hidden at this
        // point of the round.
        var captions = screen.GetComponentsInChildren<Text>(true).Select(t => t.Value).ToHashSet();
        var objects = screen.GetComponentsInChildren<RectTransform>(true).Select(r => r.GameObject.Name).ToHashSet();
        DialogTextType[] steps = [DialogTextType.ScopeIn, DialogTextType.GoodGoToScopeSetup, DialogTextType.TheTutorialWasFinished];
        // The words are taken from the English messages, in the order of the steps above.
        var named = steps.SelectMany(code => Capitals().Matches(DialogScript.EnglishDialog(code)).Select(m => m.Value)).ToList();
        // Pins the list itself: with no words found, the check below would pass without looking at
        // anything. Rewording one of these messages with other capitals means changing this line
        // too.
        Assert.Equal(["EYE", "CALCULATOR", "STOP"], named);
        // A word passes if some caption is exactly that word, or if Icons maps it to an object on
        // the screen. CALCULATOR has no icon entry, so it must be a caption.
        Assert.All(named, word => Assert.True(captions.Contains(word) || Icons.TryGetValue(word, out var icon) && objects.Contains(icon),
            $"The tutorial asks for {word}, which the gameplay screen does not show."));
        // The eye sits on the view toggle the tutorial highlights, the stop square on the pause button.
        Assert.NotNull(world.Find("Eye Scope Button")!.Transform.Find("Eye Icon"));
        Assert.NotNull(world.Find("Pause Button")!.Transform.Find("Stop Icon"));
    }

    /// <summary>
    /// Whole words of three or more capitals A to Z: "EYE" matches, while "Eye" and "OK" do not.
    /// </summary>
    [GeneratedRegex(@"\b[A-Z]{3,}\b")]
    private static partial Regex Capitals();

    /// <summary>
    /// The rows cover both languages with both unit settings, since the heading's words follow the
    /// language and its units follow the other setting.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "Range\n(m)", "Wind 10 m/s\n(mil)")]
    [InlineData(0, 1, "Range\n(yd)", "Wind 10 mph\n(MOA)")]
    [InlineData(1, 0, "Distancia\n(m)", "Viento 10 m/s\n(mil)")]
    [InlineData(1, 1, "Distancia\n(yd)", "Viento 10 mph\n(MOA)")]
    public void The_ballistic_table_headings_name_the_display_units_in_the_stored_language(int language, int units, string range, string wind)
    {
        var captions = Captions(RangeSetup_RealisticV1.TemplateName, Place.Round, language, units);
        // Keys end in the object's name and its sibling index, so this is the object "Caption 0"
        // as first child of its parent. Single also fails if two such objects exist.
        Assert.Equal(range, captions.Single(c => c.Key.EndsWith("/Caption 0#0")).Value);
        Assert.Equal(wind, captions.Single(c => c.Key.EndsWith("/Caption 2#2")).Value);
    }

    /// <summary>The texts, stepper captions and list options of one freshly built screen, by their place in its tree.</summary>
    static Dictionary<string, string> Captions(string screen, Place place, int language, int units = 0, HashSet<string>? overflowing = null)
    {
        // A world and store of its own for each call, so nothing from one language carries over to
        // the next. What is returned are plain strings, usable after the fixture is disposed.
        using var fx = new ShootingFixture(withGameObjectTemplate: false);
        var world = fx.World;
        world.MakeCurrent();
        // All three settings go in before RegisterAll and the scene load, as the screens are built
        // from what is stored.
        fx.Store.SetInt("Language", language);
        fx.Store.SetInt("FirstStart", 1);
        fx.Store.SetInt("UI_Units", units);
        GameContent.RegisterAll(world);
        if (place == Place.Menu)
        {
            world.Scenes.LoadNow(MenuScene.Name);
            world.Frame(1f / 30f);
        }
        else if (place == Place.Range)
        {
            world.Scenes.LoadNow(RangeScene.Name);
            world.Frame(1f / 30f);
        }
        else
            StartRound(world);

        // Installed before the frames below, so the widths that decide about overflow are the wide
        // ones.
        if (overflowing is not null)
            world.UI.TextMeasurer = new WideMeasurer();
        // At Place.Range the scene shows the screen by itself, so it is looked up; in the other
        // places Open brings it up.
        var root = place == Place.Range
            ? world.FindAll<Canvas>().Single(c => c.GameObject.Name == screen).GameObject
            : Open(world, screen);
        // A few frames let the new screen start, fill in its texts and be laid out before they are
        // read.
        for (int i = 0; i < 4; i++)
            world.Frame(1f / 30f);
        var found = new Dictionary<string, string>();
        Collect(root, "", found, overflowing);
        return found;
    }

    /// <summary>
    /// Plays the way into a round: load the range, choose the Raw mode, then take the first weapon
    /// and ammo of the loadout that appears. The frames between the steps are needed because each
    /// step works on objects the one before has brought up. The stored inventory must hold at least
    /// one weapon and one ammo.
    /// </summary>
    static void StartRound(World world)
    {
        world.Scenes.LoadNow(RangeScene.Name);
        world.Frame(1f / 30f);
        world.FindAll<GameModeButton>().Single(b => b.GameType == GameType.Raw).Choose();
        world.Frame(1f / 30f);
        // More than one inventory may exist in the world; the active one is the loadout now on
        // screen.
        var loadout = world.FindAll<Inventory>().Single(s => s.GameObject.ActiveSelf);
        loadout.SelectWeapon(loadout.WeaponInstances[0]);
        loadout.SelectAmmo(loadout.AmmoInstances[0]);
        loadout.SelectWeaponAndAmmo();
        // Lets the round get under way before the caller looks for its screens.
        for (int i = 0; i < 3; i++)
            world.Frame(1f / 30f);
    }

    // The screen as the game opens it; the screens a round already shows are taken as they are.
    static GameObject Open(World world, string screen)
    {
        switch (screen)
        {
            // Created through DialogScript so that it carries a real message, which a bare
            // template would not have been given.
            case "Dialog":
                DialogScript.CreateDialog(null, null, DialogTextType.WantsToConfirm);
                return world.FindAll<DialogScript>().Last().GameObject;
            case GearCheck.TemplateName:
                // Needs a stored gun and ammo, as the gear check shows a pair.
                var rifle = InventoryData.Load().Guns[0];
                return GearCheck.ShowGearStats(rifle, InventoryData.Load().Ammos[0])!.GameObject;
            // The graph is reached as a player would reach it: open the inventory, select a weapon
            // and ammo, expand them, then run the second button of the dialog that comes up.
            case ExtendedGraph.TemplateName:
                CanvasSwitcher.GoToInventory(null);
                var inventory = world.FindAll<Inventory>().Single();
                world.Frame(1f / 30f);
                inventory.SelectWeapon(inventory.WeaponInstances[0]);
                inventory.SelectAmmo(inventory.AmmoInstances[0]);
                inventory.ExpandWeaponAndAmmo();
                world.FindAll<DialogScript>().Last().multibuttons[1].GetComponent<DialogButtonScript>()!.Execute();
                // Passing true includes inactive canvases in the search.
                return world.FindAll<Canvas>(true).Single(c => c.GameObject.Name == ExtendedGraph.TemplateName).GameObject;
            case GameplayCanvases.TemplateName:
                return world.FindAll<Canvas>().Single(c => c.GameObject.Name == screen).GameObject;
            case RangeSetup_RealisticV1.TemplateName:
                RangeSetup_RealisticV1.Create();
                return world.FindAll<RangeSetup_RealisticV1>().Single().GameObject;
            // The guarded case comes first: in the menu scene the inventory opens as such, and in
            // any other scene the next case opens the gun selection.
            case InventoryTemplate.Name when world.Scenes.ActiveScene.Name == MenuScene.Name:
                CanvasSwitcher.GoToInventory(null);
                return world.FindAll<Inventory>().Single().GameObject;
            case InventoryTemplate.Name:
                CanvasSwitcher.GoToGunSelection(null);
                return world.FindAll<Inventory>().Single(s => s.GameObject.ActiveSelf).GameObject;
            default:
                // Screens without a route of their own are built straight from their template; an
                // unknown name fails here with that name in the message.
                return world.Instantiate(screen) ?? throw new InvalidOperationException($"No template {screen}.");
        }
    }

    /// <summary>
    /// Depth-first walk that fills found with the texts under o, and overflowing, when given, with
    /// the paths of those that do not fit.
    /// </summary>
    static void Collect(GameObject o, string path, Dictionary<string, string> found, HashSet<string>? overflowing)
    {
        // The sibling index keeps children of the same name apart, giving paths such as
        // "/Dialog#0/Title#1". The root's own index is part of the path too, so it has to be the
        // same in both languages for the texts to match up.
        path = path + "/" + o.Name + "#" + o.Transform.GetSiblingIndex();
        if (o.GetComponent<Text>() is { } text)
        {
            // Stored before the overflow check, so each path in the overflow set can be looked up
            // in found.
            found[path] = text.Value;
            // Only what is shown has a laid-out box to fit in.
            if (overflowing is not null && o.ActiveInHierarchy && text.Value.Length > 0 && text.Overflows)
                overflowing.Add(path);
        }
        // Number steppers are skipped, since they have no option words. The options are joined, so
        // a list is compared as one text.
        if (o.GetComponent<SelectionPanel>() is { useNumbersOnly: false } stepper)
            found[path + "[options]"] = string.Join(" | ", stepper.selectionOptions);
        // Dropdown entries get a key each, with the position appended, which also reaches the ones
        // not on display.
        if (o.GetComponent<Dropdown>() is { } list)
        {
            for (int i = 0; i < list.Options.Count; i++)
                found[path + "[" + i + "]"] = list.Options[i].Text;
        }
        // Inactive children are walked as well, so hidden captions are compared although they are
        // not measured.
        for (int i = 0; i < o.Transform.ChildCount; i++)
            Collect(o.Transform.GetChild(i).GameObject, path, found, overflowing);
    }

    /// <summary>Whether <paramref name="text"/> holds a word a Spanish player needs in Spanish.</summary>
    static bool NeedsWords(string text)
    {
        // Tags become a blank and not nothing, so the words on either side of a tag do not run
        // together.
        string plain = Tag().Replace(text, " ");
        // Names go before the split into words: "LONG RANGE" is exempt as a whole, without
        // exempting "LONG" or "RANGE" elsewhere.
        foreach (var name in Names)
            plain = plain.Replace(name, " ");
        // One word outside both sets is enough. "10 m/s" gives "m" and "s", both in SameInBoth, so
        // the result is false; a text without letters is false as well.
        foreach (Match word in Word().Matches(plain))
        {
            if (!SameInBoth.Contains(word.Value) && !CatalogueWords.Value.Contains(word.Value))
                return true;
        }
        return false;
    }

    /// <summary>Words Spanish writes as English does: units, abbreviations and a few words of both languages.</summary>
    static readonly HashSet<string> SameInBoth = new(StringComparer.Ordinal)
    {
        "m", "cm", "mm", "km", "s", "in", "yd", "ft", "lb", "gr", "gm", "KG", "g", "mph", "hPa", "inHg", "kg", "mil", "mils", "MIL", "MOA", "moa",
        "SG", "BC", "BC7", "G7", "x", "X", "II", "MSAA", "FMJ", "fps", "f", "lbf", "rad", "C", "F", "D",
        "Tutorial", "Normal", "English", "Español", "Imperial", "Temporal", "Ultra", "No", "Material", "Incremental", "y", "cos",
        "N", "E", "S", "NE", "SE", "NNE", "ENE", "ESE", "SSE", "AC", "DEL", "MILs", "MOAs", "Presets", "Simulation",
    };

    /// <summary>Names: the game's title, the stored name of the starter rifle, the name of a screen not built yet.</summary>
    static readonly HashSet<string> Names = new(StringComparer.Ordinal) { "LONG RANGE", "Starter Rifle", "GameMenuSim" };

    /// <summary>The words of the gear catalogue's captions (brands, materials, designs, calibres, actions, scopes), which stay as they are.</summary>
    static readonly Lazy<HashSet<string>> CatalogueWords = new(() =>
    {
        // Collects whole captions first and splits them at the end. Being lazy, this runs at the
        // first word not found in SameInBoth, and the result then serves the later cases of the
        // run.
        var captions = new List<string>();
        captions.AddRange(BulletGenerator.RifleCalibers.ToStringList(""));
        captions.AddRange(BulletGenerator.PistolCalibers.ToStringList(""));
        captions.AddRange(BulletGenerator.WeaponBrands.ToStringList(""));
        captions.AddRange(BulletGenerator.RifleBrands.ToStringList(""));
        captions.AddRange(BulletGenerator.RifleMaterials.ToStringList(""));
        captions.AddRange(BulletGenerator.RifleBulletModel.ToStringList(""));
        captions.AddRange(BulletGenerator.GetBarrelMaterials().ToStringList(""));
        // Actions depend on brand and caliber together, so every pairing is asked for.
        foreach (var brand in BulletGenerator.WeaponBrands)
        {
            captions.AddRange(BulletGenerator.GetScopes(brand).ToStringList(""));
            foreach (var caliber in BulletGenerator.RifleCalibers)
                captions.AddRange(BulletGenerator.GetActions(brand, caliber).ToStringList(""));
        }
        foreach (var caliber in BulletGenerator.RifleCalibers)
            captions.Add(BulletGenerator.GetStandardRifle(caliber).Barrel.ToString(false));
        // The short names the cards show.
        object[] rows = [.. BulletGenerator.RifleCalibers, .. BulletGenerator.RifleBrands, .. BulletGenerator.RifleMaterials, .. BulletGenerator.RifleBulletModel, .. BulletGenerator.WeaponBrands];
        // Reads the public fields by reflection, so a new string field on one of these types joins
        // the set by itself. The pattern also drops null values.
        foreach (var row in rows)
            foreach (var field in row.GetType().GetFields())
                if (field.GetValue(row) is string value)
                    captions.Add(value);
        captions.AddRange(BulletGenerator.RifleCalibers.Select(c => c.ToShortText()));
        // The bullets of the simulation's presets and catalogue are products, named as their makers name them.
        captions.AddRange(Preset_Persistance.GetPresetsDatabase().ToStringList());
        captions.AddRange(Preset_Persistance.GetPresets().ToStringList());
        captions.AddRange(Enum.GetNames<ActionType>());
        captions.AddRange(Enum.GetNames<BarrelType>());
        captions.AddRange(Enum.GetNames<CartridgeType>());
        // Split with the same expression NeedsWords uses, so the pieces compare equal. Case
        // counts, and a word found here is exempt on every screen.
        var words = new HashSet<string>(StringComparer.Ordinal);
        foreach (var caption in captions)
            foreach (Match word in Word().Matches(caption))
                words.Add(word.Value);
        return words;
    });

    /// <summary>A measurer a little wider than the desktop's sans font, so a text that fits here fits there.</summary>
    sealed class WideMeasurer : ITextMeasurer
    {
        /// <summary>
        /// One width for all characters: at size 20 a regular character takes 12 and a bold one
        /// 13.2, so ten regular ones need 120.
        /// </summary>
        public float Advance(char c, float fontSize, bool bold) => fontSize * (bold ? 0.66f : 0.6f);

        /// <summary>
        /// At size 20 a line is 24 high.
        /// </summary>
        public float LineHeight(float fontSize) => fontSize * 1.2f;
    }

    /// <summary>
    /// Anything from an opening angle bracket to the next closing one, so rich text markup is not
    /// taken for words.
    /// </summary>
    [GeneratedRegex(@"<[^>]*>")]
    private static partial Regex Tag();

    /// <summary>
    /// Runs of letters of any alphabet, so "Español" stays one word. Digits and punctuation
    /// separate: "7mm" gives "mm".
    /// </summary>
    [GeneratedRegex(@"\p{L}+")]
    private static partial Regex Word();
}
