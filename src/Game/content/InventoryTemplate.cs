/*
 * Builds the inventory screen and the graph popup as trees of nodes in code. Register only stores
 * builder functions in the world's template registry, and the trees are made when a template is
 * run. Build creates a detached Inventory component, fills its fields with labels, list containers
 * and button objects, binds the buttons to its methods, and attaches it to the canvas root last.
 * The gun and ammo cards follow the same pattern through Card and Field, as does BuildGraphPopup
 * for the Grapher and ExtendedGraph components. Positions are mostly fractions of the parent, so
 * neighbouring areas must be changed together.
 */
using Game.Ballistics;
using Game.frontend;
using static Game.content.ScreenBuilder;
using static Game.content.ScreenTheme;

namespace Game.content;

/// <summary>
/// The inventory and loadout screen ("Inventory"): the rifle list on the left, the cartridge list on
/// the right, the list and sale buttons under them, the start controls of selection mode, the money
/// label; and the graph popup, on a canvas of its own that the screens' graph buttons open.
/// </summary>
public static class InventoryTemplate
{
    /// <summary>The screen's template name.</summary>
    public const string Name = "Inventory";

    /// <summary>
    /// Fully opaque, so the panel's page colour does not show through the plate behind the graph.
    /// </summary>
    static readonly Color GraphBack = new(0.96f, 0.96f, 0.94f, 1f);

    /// <summary>
    /// Registers the screen, and an empty gear statistics screen unless one is registered already
    /// (register before <see cref="FrontendTemplates.Register"/>, whose stand-ins fill only free names).
    /// </summary>
    public static void Register(World world)
    {
        world.Templates.Register(Name, Build);
        world.Templates.Register(ExtendedGraph.TemplateName, BuildGraphCanvas);
        // The check is made at the moment of this call, so a gear statistics screen has to be
        // registered earlier to keep its place. The empty screen is built only when the template
        // is run, in the world handed to the lambda.
        if (!world.Templates.Has(Inventory.GearCheckTemplateName))
            world.Templates.Register(Inventory.GearCheckTemplateName, w => FrontendTemplates.EmptyScreen(w, Inventory.GearCheckTemplateName));
    }

    /// <summary>
    /// The caption starts at size 34 and may shrink to 16, so both languages have to fit the same
    /// 230 by 90 button. Callers that need the button's object take it from the returned Button.
    /// </summary>
    static Button ListButton(World world, string name, Transform parent, Words caption, Action onClick)
        => NewButton(world, name, parent, caption, 34, new Vector2(230, 90), out _, onClick, bestFitMin: 16);

    /// <summary>
    /// The four numbers are fractions of the parent, left and bottom first, then right and top. The
    /// buttons added under the returned object are arranged by the row, so they are given no
    /// position of their own.
    /// </summary>
    static GameObject ButtonRow(World world, string name, Transform parent, float x0, float y0, float x1, float y1)
    {
        var rt = Area(world, name, parent, x0, y0, x1, y1);
        Row(rt, 16);
        return rt.GameObject;
    }

    // A clipped, scrollable vertical list; gives the content node the cards go under.
    static Transform List(World world, string name, Transform parent, float x0, float x1)
        => ScrollingList(world, Area(world, name, parent, x0, 0.27f, x1, 0.86f), SheetColor, 10).Content!.Transform;

    /// <summary>
    /// Runs once per opened screen and gives the canvas root, which is also the object that going
    /// back destroys or leaves.
    /// </summary>
    static GameObject Build(World world)
    {
        // The sort order 10 must stay below GraphSortOrder, or the graph popup would open behind
        // this screen.
        var canvas = FrontendTemplates.NewCanvas(world, Name, 10);
        var root = canvas.GameObject;
        // Created before any widget, because the buttons below bind to its methods while its
        // fields are still being filled.
        var screen = new Inventory();

        Backing(world, "Background", root.Transform, PageColor);

        // The screen is cut into bands with gaps of 0.02 of the height: bottom buttons 0.02 to
        // 0.13, list buttons 0.15 to 0.25, lists 0.27 to 0.86, title 0.88 to 0.98. Moving one edge
        // means moving its neighbour.
        var title = Area(world, "Title", root.Transform, 0.3f, 0.88f, 0.7f, 0.98f);
        // The screen writes its title: "Inventory" or "Selection" by its mode.
        screen.Title = Label(world, "Text", title.Transform, "", 64, LightText, TextAnchor.MiddleCenter);

        Money(world, root.Transform, 0.72f, 0.98f, 44);

        screen.WeaponContainer = List(world, "Weapons", root.Transform, 0.02f, 0.49f);
        screen.AmmoContainer = List(world, "Ammos", root.Transform, 0.51f, 0.98f);

        var weaponRow = ButtonRow(world, "WeaponButtons", root.Transform, 0.02f, 0.15f, 0.49f, 0.25f);
        ListButton(world, "Sort", weaponRow.Transform, ("Sort", "Ordenar"), screen.SortGuns);
        var rename = ListButton(world, "Rename", weaponRow.Transform, ("Rename", "Renombrar"), screen.NameSelected);
        // Rename, the two sale buttons and Start are handed to the screen as objects, so it can
        // reach them later; the other buttons act through their click handlers alone.
        screen.SelectObject_NameItContainer = rename.GameObject;
        screen.SellWeapon = ListButton(world, "SellWeapon", weaponRow.Transform, ("Sell", "Vender"), screen.TrySellWeapon).GameObject;

        var ammoRow = ButtonRow(world, "AmmoButtons", root.Transform, 0.51f, 0.15f, 0.98f, 0.25f);
        ListButton(world, "ShowAll", ammoRow.Transform, ("All", "Todas"), screen.ShowAllAmmos);
        ListButton(world, "Filter", ammoRow.Transform, ("Caliber", "Calibre"), screen.FilterBySelectedCaliber);
        screen.SellAmmo = ListButton(world, "SellAmmo", ammoRow.Transform, ("Sell", "Vender"), screen.TrySellAmmo).GameObject;

        var bottom = ButtonRow(world, "BottomButtons", root.Transform, 0.02f, 0.02f, 0.98f, 0.13f);
        // The lambda reads the screen's mode and caller at the click, not now, when neither has
        // been set by this method.
        var backButton = ListButton(world, "Back", bottom.Transform, ("Back", "Volver"), () => GoBack(screen, root));
        BackKeyPresses(root, backButton);
        ListButton(world, "Graphs", bottom.Transform, ("Graphs", "Gráficas"), screen.ExpandWeaponAndAmmo);
        screen.SelectObject = ListButton(world, "Start", bottom.Transform, ("Start", "Empezar"), screen.SelectWeaponAndAmmo).GameObject;

        // The card builders are passed on without being called, so the lists start out empty and
        // the screen makes cards from these templates.
        screen.GunCardTemplate = new Template("InventoryGunCard", GunCard);
        screen.AmmoCardTemplate = new Template("InventoryAmmoCard", AmmoCard);
        screen.Root = root;
        // Attached after every field above is set, so that nothing the component does once it is
        // on the object meets a missing reference.
        root.AddComponent(screen);
        return root;
    }

    /// <summary>Graphs draw over the screens and under the dialogs.</summary>
    public const int GraphSortOrder = 50;

    // The popup on a canvas of its own, so that it outlives the screen that first asked for it.
    static GameObject BuildGraphCanvas(World world)
    {
        var canvas = FrontendTemplates.NewCanvas(world, ExtendedGraph.TemplateName, GraphSortOrder);
        BuildGraphPopup(world, canvas.Transform);
        return canvas.GameObject;
    }

    // Inventory mode came from the main menu; selection mode from the range's mode choice, which was
    // only hidden: it comes back as it was (on the range, with its shooting positions), else anew.
    static void GoBack(Inventory screen, GameObject root)
    {
        // The order of the tests matters: inventory mode goes to the main menu even if a caller is
        // set. The property pattern fails for a null caller as well as a destroyed one, and both
        // fall through to a new selection screen. The comparison with root keeps the method from
        // destroying this screen and then activating that same object.
        if (screen.OpenedAsInventory)
            CanvasSwitcher.GoToGameMenu(root);
        else if (screen.Caller is { IsDestroyed: false } caller && caller != root)
        {
            CanvasSwitcher.MyDestroy(root);
            caller.SetActive(true);
        }
        else
            CanvasSwitcher.GoToGameSelection(root);
    }

    /// <summary>
    /// Makes the shared frame of both cards without a parent; the card is put under a list
    /// afterwards. The title strip hangs 70 units down from the top edge. The fields below it reach
    /// 0.7 of the height, so at 250 they end at 175 and the strip begins at 180. Below a height of
    /// about 234 the two would overlap.
    /// </summary>
    static (RectTransform card, Image background, Image title) Card(World world, string name, float height)
    {
        var rt = Node(world, name, null);
        // The width is left at zero because the list decides it; the height is repeated in the
        // layout element as both preferred and minimum, so a full list scrolls instead of
        // squeezing its cards.
        rt.SizeDelta = new Vector2(0, height);
        var background = rt.GameObject.AddComponent<Image>();
        var layout = rt.GameObject.AddComponent<LayoutElement>();
        layout.PreferredHeight = height;
        layout.MinHeight = height;
        var title = Spanning(world, "TitleBackground", rt.Transform, new Vector2(0f, 1f), Vector2.One, new Vector2(0, 70), pivot: new Vector2(0.5f, 1f));
        var titleImage = title.GameObject.AddComponent<Image>();
        // The strip lies over the background, so it must let pointer presses through to it.
        titleImage.RaycastTarget = false;
        return (rt, background, titleImage);
    }

    /// <summary>
    /// The label starts empty and is filled by the card's item component. It keeps 12 units clear
    /// at each side, and long text shrinks down to size 14 before it runs out of room.
    /// </summary>
    static Text Field(World world, string name, Transform parent, float x0, float y0, float x1, float y1, int size, TextAnchor alignment)
    {
        var area = Area(world, name, parent, x0, y0, x1, y1);
        var label = Label(world, "Text", area.Transform, "", size, LightText, alignment);
        label.RectTransform.Stretch(12, 0, 12, 0);
        ShrinkToFit(label, 14);
        return label;
    }

    /// <summary>
    /// Three columns split at 0.34 and 0.67 under the title strip. Unlike the ammo card, no colours
    /// are set here; both images are handed to the item.
    /// </summary>
    static GameObject GunCard(World world)
    {
        var (rt, background, title) = Card(world, "GunCard", 250);
        var card = new InventoryGunItem { Background = background, Title_Background = title };
        card.CaliberText = Field(world, "Caliber", title.Transform, 0f, 0f, 1f, 1f, 30, TextAnchor.MiddleLeft);
        card.BarrelText = Field(world, "Barrel", rt.Transform, 0f, 0f, 0.34f, 0.7f, 26, TextAnchor.MiddleLeft);
        card.SightsText = Field(world, "Sights", rt.Transform, 0.34f, 0f, 0.67f, 0.7f, 26, TextAnchor.MiddleLeft);
        card.ActionText = Field(world, "Action", rt.Transform, 0.67f, 0f, 1f, 0.7f, 26, TextAnchor.MiddleLeft);
        rt.GameObject.AddComponent(card);
        return rt.GameObject;
    }

    /// <summary>
    /// The four lower fields form a two by two grid: the 0.7 of the height under the title is
    /// halved at 0.35, which gives each row 87.5 of the 250 units.
    /// </summary>
    static GameObject AmmoCard(World world)
    {
        var (rt, background, title) = Card(world, "AmmoCard", 250);
        background.Color = new Color(0.2f, 0.21f, 0.24f, 1f);
        title.Color = new Color(0.3f, 0.31f, 0.35f, 1f);
        var card = new InventoryAmmoItem { Background = background, Title_Background = title };
        card.CaliberText = Field(world, "Caliber", title.Transform, 0f, 0f, 0.5f, 1f, 30, TextAnchor.MiddleLeft);
        card.BrandText = Field(world, "Brand", title.Transform, 0.5f, 0f, 1f, 1f, 30, TextAnchor.MiddleRight);
        card.BallisticCoefficient = Field(world, "Coefficient", rt.Transform, 0f, 0.35f, 0.5f, 0.7f, 26, TextAnchor.MiddleLeft);
        card.VelocityText = Field(world, "Velocity", rt.Transform, 0.5f, 0.35f, 1f, 0.7f, 26, TextAnchor.MiddleLeft);
        card.MaterialText = Field(world, "Material", rt.Transform, 0f, 0f, 0.5f, 0.35f, 26, TextAnchor.MiddleLeft);
        card.DesignText = Field(world, "Design", rt.Transform, 0.5f, 0f, 1f, 0.35f, 26, TextAnchor.MiddleLeft);
        rt.GameObject.AddComponent(card);
        return rt.GameObject;
    }

    /// <summary>
    /// The graph popup under <paramref name="parent"/>: a shade, a panel with the title, the square
    /// graph with seven tags per axis, the axis captions, the read-out scrollbar and a close button.
    /// It hides itself before its first frame.
    /// </summary>
    public static ExtendedGraph BuildGraphPopup(World world, Transform parent)
    {
        var shade = Backing(world, "GraphPopup", parent, new Color(0f, 0f, 0f, 0.6f));

        var panel = Placed(world, "Panel", shade.Transform, Middle, Vector2.Zero, new Vector2(1100, 1000));
        panel.GameObject.AddComponent<Image>().Color = PageColor;

        // The size is relative to the panel, so the title is 1100 - 200 = 900 wide with 100 free
        // at each side. The close button, 90 wide and 10 from the edge, just fills the right-hand
        // gap.
        var titleArea = Spanning(world, "Title", panel.Transform, new Vector2(0f, 1f), Vector2.One, new Vector2(-200, 90), pivot: new Vector2(0.5f, 1f));
        var popupTitle = Label(world, "Text", titleArea.Transform, "", 52, LightText, TextAnchor.MiddleCenter);

        const float side = 700f;
        var graphNode = Placed(world, "Graph", panel.Transform, Middle, new Vector2(40, 20), new Vector2(side, side));
        var image = graphNode.GameObject.AddComponent<Image>();
        image.Color = Color.White;
        image.RaycastTarget = false;
        var grapher = new Grapher { Resolution = 256, ThickLine = true, LineColor = new Color(0.8f, 0.1f, 0.05f, 0f), FontSize = 26, Texture_Image = image };

        // A light plate behind the drawing: the texture is transparent outside the line.
        var plate = Placed(world, "Plate", panel.Transform, Middle, graphNode.AnchoredPosition, new Vector2(side, side));
        plate.GameObject.AddComponent<Image>().Color = GraphBack;
        // Later siblings draw on top, and the plate was created after the graph. Taking over the
        // graph's index pushes the graph one place up, so the plate is drawn first. As a child of
        // the graph it would cover the drawing.
        plate.Transform.SetSiblingIndex(graphNode.Transform.GetSiblingIndex());

        grapher.XTags = new Text[7];
        grapher.YTags = new Text[7];
        for (int i = 0; i < 7; i++)
        {
            // Seven tags bound six equal steps, measured from the middle of the side: i = 0 gives
            // -350, i = 3 gives 0 and i = 6 gives 350. The array lengths, the loop limit and the
            // divisor have to change together.
            float along = i / 6f * side - side / 2f;
            var xt = Placed(world, "XTag" + i, graphNode.Transform, new Vector2(0.5f, 0f), new Vector2(along, -26), new Vector2(110, 40));
            grapher.XTags[i] = Label(world, "Text", xt.Transform, "", 26, LightText, TextAnchor.MiddleCenter);

            var yt = Placed(world, "YTag" + i, graphNode.Transform, new Vector2(0f, 0.5f), new Vector2(-62, along), new Vector2(110, 40));
            grapher.YTags[i] = Label(world, "Text", yt.Transform, "", 26, LightText, TextAnchor.MiddleRight);
        }

        var xCaption = Spanning(world, "XCaption", graphNode.Transform, Vector2.Zero, new Vector2(1f, 0f), new Vector2(0, 40), new Vector2(0, -66));
        grapher.X_Data_Text = Label(world, "Text", xCaption.Transform, "", 26, LightText, TextAnchor.MiddleCenter);

        var yCaption = Placed(world, "YCaption", graphNode.Transform, new Vector2(0f, 1f), new Vector2(-40, 30), new Vector2(220, 40));
        grapher.Y_Data_Text = Label(world, "Text", yCaption.Transform, "", 26, LightText, TextAnchor.MiddleCenter);

        var graphTitle = Spanning(world, "GraphTitle", graphNode.Transform, new Vector2(0f, 1f), Vector2.One, new Vector2(-240, 40), new Vector2(0, 30));
        grapher.Title = Label(world, "Text", graphTitle.Transform, "", 30, LightText, TextAnchor.MiddleCenter);

        // Has the graph's width and the same shift of 40 to the right, so the ends of the track
        // line up with the ends of the x axis.
        var track = Placed(world, "Scroll", panel.Transform, new Vector2(0.5f, 0f), new Vector2(40, 80), new Vector2(side, 40));
        var trackImage = track.GameObject.AddComponent<Image>();
        trackImage.Color = SheetColor;
        var handle = Node(world, "Handle", track.Transform);
        // With both offsets at zero the handle is exactly as large as its anchors span; a Size of
        // 0.05 on the 700 unit track makes it 35 units wide.
        handle.OffsetMin = Vector2.Zero;
        handle.OffsetMax = Vector2.Zero;
        var handleImage = handle.GameObject.AddComponent<Image>();
        handleImage.Color = ButtonColor;
        var scroll = new Scrollbar { HandleRect = handle, Size = 0.05f, TargetGraphic = handleImage };
        track.GameObject.AddComponent(scroll);
        grapher.Scroll = scroll;

        var readX = Placed(world, "ReadX", panel.Transform, new Vector2(0.5f, 0f), new Vector2(-160, 30), new Vector2(300, 40));
        grapher.SlideValueX = Label(world, "Text", readX.Transform, "x: ", 30, LightText, TextAnchor.MiddleLeft);
        var readY = Placed(world, "ReadY", panel.Transform, new Vector2(0.5f, 0f), new Vector2(200, 30), new Vector2(300, 40));
        grapher.SlideValueY = Label(world, "Text", readY.Transform, "y: ", 30, LightText, TextAnchor.MiddleLeft);

        // Attached only now, when the image, tags, captions, scrollbar and read-outs it works with
        // are all assigned.
        graphNode.GameObject.AddComponent(grapher);

        // Created before the close button, whose click is bound to this instance's Close.
        var popup = new ExtendedGraph { graph = grapher, GraphTitle = popupTitle };
        var close = Placed(world, "Close", panel.Transform, Vector2.One, new Vector2(-10, -10), new Vector2(90, 90), Vector2.One);
        var closeImage = close.GameObject.AddComponent<Image>();
        closeImage.Color = ButtonColor;
        var closeButton = close.GameObject.AddComponent<Button>();
        closeButton.TargetGraphic = closeImage;
        Label(world, "Text", close.Transform, "X", 50, DarkText, TextAnchor.MiddleCenter);
        closeButton.OnClick.AddListener(popup.Close);

        // The popup sits on the shade, the parent of the panel and everything in it, so hiding
        // that one object hides the whole popup while its canvas stays.
        shade.GameObject.AddComponent(popup);
        return popup;
    }
}
