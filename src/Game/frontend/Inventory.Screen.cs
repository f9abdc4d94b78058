using Game.Ballistics;
using Game.shooting;

namespace Game.frontend;

// The screen itself: the two card lists, filtering, sorting, renaming, selling, the graph menu and the
// start of a round. Every refusal is a one-button dialog whose button only closes it.
public partial class Inventory
{
    /// <summary>The template name of the gear statistics screen the graph menu's last button opens.</summary>
    public const string GearCheckTemplateName = "GearCheck";

    /// <summary>The screen's root; handed on when the screen navigates or starts the game.</summary>
    public GameObject? Root;

    /// <summary>"Inventory" or "Selection".</summary>
    public Text? Title;

    /// <summary>Start controls, shown in selection mode only.</summary>
    public GameObject? SelectObject;

    /// <summary>Rename controls, shown in inventory mode only.</summary>
    public GameObject? SelectObject_NameItContainer;

    /// <summary>Sell controls, shown in inventory mode only.</summary>
    public GameObject? SellAmmo, SellWeapon;

    /// <summary>The card templates, built once per listed item.</summary>
    public Template? AmmoCardTemplate, GunCardTemplate;

    /// <summary>Parents of the built cards.</summary>
    public Transform? AmmoContainer, WeaponContainer;

    /// <summary>The cartridge cards shown, in list order.</summary>
    public List<InventoryAmmoItem> AmmoInstances = [];

    /// <summary>The rifle cards shown, in list order.</summary>
    public List<InventoryGunItem> WeaponInstances = [];

    /// <summary>Imperial display: "UI_Units" = 1, which falls back on "Units".</summary>
    public bool moa;

    /// <summary>
    /// Orders rifles by display name in the current culture, with every unnamed ("Nameless") rifle
    /// after the named ones.
    /// </summary>
    public static readonly IComparer<WeaponDefinition> temp = Comparer<WeaponDefinition>.Create(CompareNames);

    static readonly Action CloseOnly = static () => { };

    static void Notice(DialogTextType code) => DialogScript.CreateDialog(CloseOnly, code, "");

    static int CompareNames(WeaponDefinition? a, WeaponDefinition? b)
    {
        const string nameless = "Nameless";
        string x = a?.Name ?? nameless, y = b?.Name ?? nameless;
        bool xNameless = x == nameless, yNameless = y == nameless;
        if (xNameless && yNameless)
            return 0;
        if (xNameless)
            return 1;
        if (yNameless)
            return -1;
        return string.Compare(x, y, StringComparison.CurrentCulture);
    }

    /// <summary>Reads the unit display, then shows the mode's controls and both lists.</summary>
    public override void Started()
    {
        // The unit option is read once per screen; Created belongs to the selection state's part.
        var store = World.Settings;
        moa = store.GetInt("UI_Units", store.GetInt("Units", 0)) == 1;
        UpdateAll();
    }

    /// <summary>Shows the controls of the screen's mode and rebuilds both lists from the stored inventory.</summary>
    public void UpdateAll()
    {
        bool inventory = OpenedAsInventory;
        SelectObject_NameItContainer?.SetActive(inventory);
        SellAmmo?.SetActive(inventory);
        SellWeapon?.SetActive(inventory);
        SelectObject?.SetActive(!inventory);
        if (Title is not null)
            Title.Value = inventory ? UI_Text_Translator.Pick("Inventory", "Inventario") : UI_Text_Translator.Pick("Selection", "Selección");
        var guns = Inventory_Persistance.GetGuns();
        var ammos = Inventory_Persistance.GetAmmos();
        UpdateWeapons(guns);
        UpdateAmmos(ammos);
    }

    /// <summary>Clears the rifle selection and shows one card per rifle, in list order.</summary>
    public void UpdateWeapons(List<WeaponDefinition> weapons)
    {
        ArgumentNullException.ThrowIfNull(weapons);
        selectedweapon = null;
        Relist(WeaponInstances, GunCardTemplate, WeaponContainer, weapons, "rifle", (card, weapon) => card.Fill(weapon, () => SelectWeapon(card), moa));
    }

    /// <summary>Clears the cartridge selection and shows one card per cartridge, in list order.</summary>
    public void UpdateAmmos(List<AmmoDefinition> ammos)
    {
        ArgumentNullException.ThrowIfNull(ammos);
        selectedammo = null;
        Relist(AmmoInstances, AmmoCardTemplate, AmmoContainer, ammos, "cartridge", (card, ammo) => card.Fill(ammo, () => SelectAmmo(card), moa));
    }

    // Replaces the cards of one list with a card per item built from the template; a template that is
    // missing, or builds no card, is logged and ends the list there.
    void Relist<TCard, TItem>(List<TCard> cards, Template? template, Transform? container, List<TItem> items, string what, Action<TCard, TItem> fill)
        where TCard : InventoryItemCard
    {
        foreach (var card in cards)
        {
            if (card.IsAlive)
                World.Destroy(card.GameObject);
        }
        cards.Clear();
        if (template is null)
        {
            Log.Error($"The inventory screen has no {what} card template; no {what}s are listed.");
            return;
        }
        foreach (var item in items)
        {
            var card = template.Instantiate(World, container ?? Transform).GetComponentInChildren<TCard>(true);
            if (card is null)
            {
                Log.Error($"The {what} card template has no {typeof(TCard).Name}.");
                return;
            }
            fill(card, item);
            cards.Add(card);
        }
    }

    /// <summary>Makes the card's rifle the selection and paints only that card selected.</summary>
    public void SelectWeapon(InventoryGunItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        selectedweapon = item.Definition;
        UnSelectAllWeapon();
        item.Select();
    }

    /// <summary>Makes the card's cartridge the selection and paints only that card selected.</summary>
    public void SelectAmmo(InventoryAmmoItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        selectedammo = item.Definition;
        UnSelectAllAmmo();
        item.Select();
    }

    /// <summary>Paints every rifle card unselected.</summary>
    public void UnSelectAllWeapon()
    {
        foreach (var card in WeaponInstances)
            card.UnSelect();
    }

    /// <summary>Paints every cartridge card unselected.</summary>
    public void UnSelectAllAmmo()
    {
        foreach (var card in AmmoInstances)
            card.UnSelect();
    }

    /// <summary>Lists every owned cartridge.</summary>
    public void ShowAllAmmos() => UpdateAmmos(Inventory_Persistance.GetAmmos());

    /// <summary>Lists the owned cartridges of the selected rifle's caliber, in stored order; asks for a rifle first.</summary>
    public void FilterBySelectedCaliber()
    {
        if (selectedweapon is null)
        {
            Notice(DialogTextType.SelectAWeapon);
            return;
        }
        var caliber = selectedweapon.Caliber;
        var matching = new List<AmmoDefinition>();
        foreach (var ammo in Inventory_Persistance.GetAmmos())
        {
            if (Equals(ammo.Caliber, caliber))
                matching.Add(ammo);
        }
        UpdateAmmos(matching);
    }

    /// <summary>Shows the owned rifles sorted by name (not saved); the unsorted list when sorting fails.</summary>
    public void SortGuns()
    {
        var guns = Inventory_Persistance.GetGuns();
        var sorted = new List<WeaponDefinition>(guns);
        try
        {
            sorted.Sort(temp);
        }
        catch (InvalidOperationException e)
        {
            Log.Warning("The rifles could not be sorted; they are shown unsorted. " + e.Message);
            sorted = guns;
        }
        UpdateWeapons(sorted);
    }

    /// <summary>Asks for a new name of the selected rifle; asks for a rifle first.</summary>
    public void NameSelected()
    {
        if (selectedweapon is null)
        {
            Notice(DialogTextType.SelectAWeapon);
            return;
        }
        DialogScript.CreateNamingDialog(successfulrenamed, DialogTextType.NameChange);
    }

    /// <summary>
    /// Stores <paramref name="newname"/> (any text, empty included) as the selected rifle's name and
    /// replaces this screen by a fresh one in inventory mode.
    /// </summary>
    public void successfulrenamed(string newname)
    {
        if (selectedweapon is null)
            return;
        Inventory_Persistance.RenameGun(selectedweapon, newname ?? "");
        var old = Root ?? GameObject;
        CanvasSwitcher.GoToInventory(old);
        // The opener only hides the old screen; renaming again and again must not pile up hidden
        // copies, so the replaced one goes once the new one exists.
        if (!old.IsDestroyed && !old.ActiveSelf)
            World.Destroy(old);
    }

    /// <summary>Checks that a rifle and a cartridge are selected.</summary>
    public void ExpandWeapon()
    {
        if (selectedweapon is null)
            Notice(DialogTextType.SelectAWeapon);
        else if (selectedammo is null)
            Notice(DialogTextType.SelectAnAmmo);
    }

    /// <summary>Checks that a cartridge is selected.</summary>
    public void ExpandAmmo()
    {
        if (selectedammo is null)
            Notice(DialogTextType.SelectAnAmmo);
    }

    /// <summary>Asks to confirm the sale of the selected rifle (asked even with none selected).</summary>
    public void TrySellWeapon() => DialogScript.CreateDialog(DoSellWeapon, CloseOnly, DialogTextType.WantsToConfirmWeaponSell);

    /// <summary>Asks to confirm the sale of the selected cartridge (asked even with none selected).</summary>
    public void TrySellAmmo() => DialogScript.CreateDialog(DoSellAmmo, CloseOnly, DialogTextType.WantsToConfirmAmmoSell);

    /// <summary>
    /// Sells the selected rifle unless none is selected or it is the starter rifle (its twist too: one
    /// of the starter's parts with another twist was bought, and sells); the lists are rebuilt in every case.
    /// </summary>
    public void DoSellWeapon()
    {
        if (selectedweapon is null)
            Notice(DialogTextType.SelectAWeapon);
        else if (Inventory_Persistance.SameRifle(selectedweapon, InventoryData.DefaultGun()))
            Notice(DialogTextType.CantSellTheStarter);
        else
            Inventory_Persistance.TrySellGun(selectedweapon);
        UpdateAll();
    }

    /// <summary>Sells the selected cartridge unless none is selected or it is a starter cartridge; the lists are rebuilt in every case.</summary>
    public void DoSellAmmo()
    {
        if (selectedammo is null)
            Notice(DialogTextType.SelectAnAmmo);
        else if (selectedammo.Equals(InventoryData.DefaultAmmo1()) || selectedammo.Equals(InventoryData.DefaultAmmo2()))
            Notice(DialogTextType.CantSellTheStarter);
        else
            Inventory_Persistance.TrySellAmmo(selectedammo);
        UpdateAll();
    }

    /// <summary>Whether both are selected and share a caliber; otherwise shows the dialog that says what is missing.</summary>
    static bool CheckPair(WeaponDefinition? weapon, AmmoDefinition? ammo)
    {
        if (weapon is null)
        {
            Notice(DialogTextType.SelectAWeapon);
            return false;
        }
        if (ammo is null)
        {
            Notice(DialogTextType.SelectAnAmmo);
            return false;
        }
        if (!Equals(weapon.Caliber, ammo.Caliber))
        {
            Notice(DialogTextType.SelectWeaponAmmoCaliberRight);
            return false;
        }
        return true;
    }

    /// <summary>The pair's trajectory for the graphs: a level shot from the origin in still air, out to 5000 m, with spin drift.</summary>
    static SimulatedData Fly(WeaponDefinition weapon, AmmoDefinition ammo) =>
        weapon.SimulateBullet(ammo, Quaternion.Identity, Vector3.Zero, Vector3.Zero, 5000f, true, false);

    static readonly OptionText[] GraphMenuOptions = [OptionText.DriftGraph, OptionText.DropGraph, OptionText.SpeedGraph, OptionText.TimeGraph, OptionText.GearStats];

    /// <summary>
    /// The graph menu of the selected pair: drift, drop, speed and time against distance in the
    /// screen's units, and the gear statistics. Refuses a missing selection or a caliber mismatch.
    /// </summary>
    public void ExpandWeaponAndAmmo()
    {
        if (!CheckPair(selectedweapon, selectedammo))
            return;
        var weapon = selectedweapon!;
        var ammo = selectedammo!;
        var data = Fly(weapon, ammo);
        bool imperial = moa;
        Action?[] buttons =
        [
            () => OpenGraph(OptionText.DriftGraph, imperial ? OptionText.inches : OptionText.meters, imperial, data.Drift, new Vector2(1.09361f, 39.3701f)),
            () => OpenGraph(OptionText.DropGraph, imperial ? OptionText.inches : OptionText.meters, imperial, data.Drops, new Vector2(1.09361f, 39.3701f)),
            () => OpenGraph(OptionText.SpeedGraph, imperial ? OptionText.feetASecond : OptionText.metersASecond, imperial, data.Speed, new Vector2(1.09361f, 3.28083f)),
            () => OpenGraph(OptionText.TimeGraph, OptionText.seconds, imperial, data.Times, new Vector2(1.09361f, 1f)),
            () => ShowGearStats(weapon, ammo),
        ];
        DialogScript.CreateMultiDialog(buttons, DialogTextType.SelectAGraph, GraphMenuOptions, FirstButton.None);
    }

    // Captions are looked up when the button is pressed, so they follow the language of that moment.
    static void OpenGraph(OptionText title, OptionText valueAxis, bool imperial, List<Vector2> samples, Vector2 imperialFactors)
    {
        var points = imperial ? samples.MultiplyListToArray(imperialFactors) : [.. samples];
        var distanceAxis = imperial ? OptionText.distanceyards : OptionText.distancemeters;
        OpenPopup(DialogScript.OptionsText(title), DialogScript.OptionsText(valueAxis), DialogScript.OptionsText(distanceAxis), points);
    }

    static void OpenPopup(string title, string valueAxis, string distanceAxis, Vector2[] points)
    {
        var world = World.Current;
        var popup = world is null ? null : ExtendedGraph.GetOrCreateInstance(world);
        if (popup is null)
        {
            Log.Error("There is no graph popup to show the graph in.");
            return;
        }
        popup.Open(title, valueAxis, distanceAxis, points);
    }

    /// <summary>
    /// The graph menu for a given pair, in metric with fixed English captions, for screens other than
    /// the inventory: the same refusals, and its last button opens the pair's gear statistics.
    /// </summary>
    public static void ForwardedExpandWeaponAndAmmo(WeaponDefinition? selectedweapon, AmmoDefinition? selectedammo)
    {
        if (!CheckPair(selectedweapon, selectedammo))
            return;
        var weapon = selectedweapon!;
        var ammo = selectedammo!;
        var data = Fly(weapon, ammo);
        const string distance = "distance (meters)";
        Action?[] buttons =
        [
            () => OpenPopup("Drift", "meters", distance, [.. data.Drift]),
            () => OpenPopup("Drop", "meters", distance, [.. data.Drops]),
            () => OpenPopup("Speed", "m/s", distance, [.. data.Speed]),
            () => OpenPopup("Time", "seconds", distance, [.. data.Times]),
            () => ShowGearStats(weapon, ammo),
        ];
        DialogScript.CreateMultiDialog(buttons, DialogTextType.SelectAGraph, GraphMenuOptions, FirstButton.None);
    }

    /// <summary>Opens the gear statistics popup of the pair over the current screens.</summary>
    static void ShowGearStats(WeaponDefinition weapon, AmmoDefinition ammo) => GearCheck.ShowGearStats(weapon, ammo);

    /// <summary>Starts the round with the selected pair; refuses a missing selection or a caliber mismatch.</summary>
    public void SelectWeaponAndAmmo()
    {
        if (!CheckPair(selectedweapon, selectedammo))
            return;
        // A scene with no game object (and no template to build one) starts nothing; the lookup logged it.
        if (GameModeAndGear.Instance is not { } game)
            return;
        game.StartGame(Root, this);
        ExtraManager.LogWeaponSelected();
    }
}
