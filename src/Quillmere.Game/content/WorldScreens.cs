/*
 * Builds the world market, the bag, the edit mode controls and the placement controls out of UiKit
 * and RosterScreens pieces, and hands the finished parts to the controllers that run them. The
 * market and bag builders add their own controllers and pass MarketCard and BagCard as the
 * functions that make a card for an item. BuildEditMode adds its controller too, while
 * BuildPlacementControls fills in a placement controller that already exists. Texts that change at
 * run time start empty here. BagEmptyNote follows the bag's change event and shows a line of text
 * while the bag has no visible card.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Roster;
using Quillmere.Game.World;

namespace Quillmere.Game.Content;

/// <summary>
/// The game scene's world market and bag screens, each on a panel root that the HUD's buttons open. Their
/// texts are fixed Turkish texts in every language. Buttons that scripts tap carry the item id in their names.
/// </summary>
public static class WorldScreens
{
    public const string MarketScreenName = "WorldMarketScreen";
    public const string BagScreenName = "WorldBagScreen";
    /// <summary>
    /// The cards place their parts by fixed offsets that assume these sizes. Across, 18 + 344 + 18
    /// gives 380; down, the market card's bottom row ends at 314 + 66 = 380 of 400. Change a cell
    /// and its card method together.
    /// </summary>
    public static readonly Vector2 MarketCell = new(380f, 400f);
    public static readonly Vector2 BagCell = new(380f, 330f);

    /// <summary>
    /// Name ends up in the button's object name, Caption is what the player reads, and Category
    /// goes to SetCategoryFilter. The first row's -1 stands for all items and is no
    /// WorldItemCategory value.
    /// </summary>
    private static readonly (string Name, string Caption, int Category)[] Filters =
    [
        ("All", "Tümü", -1),
        ("Coop", "Kümes", (int)WorldItemCategory.Coop),
        ("Aviary", "Yuvalık", (int)WorldItemCategory.Aviary),
        ("Feeder", "Yemlik", (int)WorldItemCategory.Feeder),
        ("Waterer", "Suluk", (int)WorldItemCategory.Waterer),
        ("Other", "Diğer", (int)WorldItemCategory.Other),
    ];

    public static (WorldPanelController panel, WorldGameMarketController market) BuildMarket(Transform parent, GameObject host,
        WorldItemCatalog catalog, CurrencyManager wallet, FloatingWarningUI? toast)
    {
        // The panel controller comes first because the frame needs its Close, and it gets
        // panelRoot afterwards because the frame creates that root. It sits on the host, so hiding
        // the root leaves the controller's own object active.
        var panel = host.AddComponent<WorldPanelController>();
        var (root, sheet) = RosterScreens.ScreenFrame(parent, MarketScreenName, () => "", panel.Close,
            fixedTitle: "MARKET", closeName: "WorldMarketCloseButton", titleWidth: 420f);
        panel.panelRoot = root;

        var row = UiObjects.Create("WorldMarketFilters", sheet).GetRect();
        // Starting at 40 and 80 narrower than the screen, the row keeps a margin of 40 on both
        // sides.
        row.AtTopLeft(40f, 128f, RosterScreens.ScreenWidth - 80f, 70f);
        // The filter buttons get no rect of their own; this group places them and shares the row's
        // width and height among them.
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 16f;
        layout.ChildForceExpandWidth = true;
        layout.ControlChildWidth = true;
        layout.ControlChildHeight = true;
        layout.ChildForceExpandHeight = true;

        var content = RosterScreens.ScrollGrid(sheet, "WorldMarketGrid", MarketCell, 4, 214f);
        var market = root.AddComponent<WorldGameMarketController>();
        market.catalog = catalog;
        market.currencyManager = wallet;
        market.itemContainer = content;
        // This is a function, not a ready object: each call builds a new card under the given
        // parent.
        market.itemPrefab = MarketCard;
        market.warningUI = toast;

        foreach (var (name, caption, category) in Filters)
        {
            // The loop variables are new on each pass, so every button's handler keeps its own
            // category.
            var button = UiKit.Pressable<Button>(row, "WorldMarketFilter_" + name, RosterScreens.Calm, () => market.SetCategoryFilter(category), 26);
            FixedCaption(button, caption, 30f);
        }
        return (panel, market);
    }

    /// <summary>
    /// Builds an unfilled card: the item only supplies the id for the object names, and the texts
    /// stay empty until they are set through the returned component.
    /// </summary>
    private static WorldMarketItemUI MarketCard(Transform parent, WorldItemDefinition item)
    {
        var card = UiKit.Card(parent, "WorldMarketCard_" + item.ItemId, RosterScreens.CardFace, 30);
        var ui = card.GameObject.AddComponent<WorldMarketItemUI>();
        (ui.iconImage, ui.itemNameText, ui.categoryText) = CardHeader(card);
        ui.descriptionText = Fixed(card, "Description", 24f, Palette.InkSoft, 18f, 112f, 344f, 110f, TextAnchor.UpperLeft, bold: false);
        ui.bagCountText = Fixed(card, "BagCount", 26f, Palette.AccentDark, 18f, 232f, 344f, 36f, TextAnchor.MiddleLeft);

        var pill = UiKit.Panel(card, "PriceRow", RosterScreens.Well, 30);
        pill.AtTopLeft(18f, 314f, 180f, 66f);
        ui.priceText = UiKit.FittedLabel(pill, "Price", "", 30f, 16f, Palette.Ink, TextAnchor.MiddleCenter, bold: true);
        ui.priceText.GameObject.GetRect().Stretch(8f, 4f, 8f, 4f);

        // With a null handler Pressable adds no listener; the button is handed over through
        // buyButton below.
        var buy = UiKit.Pressable<Button>(card, "WorldMarketBuy_" + item.ItemId, RosterScreens.Go, null, 30);
        // Anchored to the top right, the button covers 206 to 362 of a card 380 wide. The price
        // pill ends at 18 + 180 = 198, which leaves a gap of 8, so widening either one means
        // moving the other.
        buy.GameObject.GetRect().Place(new Vector2(1f, 1f), new Vector2(-18f, -314f), new Vector2(156f, 66f), new Vector2(1f, 1f));
        FixedCaption(buy, "SATIN AL", 30f);
        ui.buyButton = buy;
        ui.purchaseSuccessSound = SoundLibrary.Coin;
        return ui;
    }

    /// <summary>
    /// Follows the same order as BuildMarket: panel controller, frame, panelRoot, then the bag's
    /// own controller on the root.
    /// </summary>
    public static (WorldPanelController panel, WorldBagController bag) BuildBag(Transform parent, GameObject host,
        WorldItemCatalog catalog, WorldPlacementController? placement, FloatingWarningUI? toast)
    {
        var panel = host.AddComponent<WorldPanelController>();
        var (root, sheet) = RosterScreens.ScreenFrame(parent, BagScreenName, () => "", panel.Close,
            fixedTitle: "ÇANTA", closeName: "WorldBagCloseButton", titleWidth: 420f);
        panel.panelRoot = root;

        var empty = Fixed(sheet, "WorldBagEmpty", 34f, RosterScreens.Muted, 0f, 400f, RosterScreens.ScreenWidth, 60f, TextAnchor.MiddleCenter);
        empty.Value = "Çantan boş. Marketten eşya satın alabilirsin.";
        var content = RosterScreens.ScrollGrid(sheet, "WorldBagGrid", BagCell, 4, 132f);

        var bag = root.AddComponent<WorldBagController>();
        bag.catalog = catalog;
        bag.itemContainer = content;
        bag.itemPrefab = BagCard;
        bag.placementController = placement;
        bag.warningUI = toast;
        // The note is bound only after the component is added, so its Apply must cope with running
        // before it has a bag.
        root.AddComponent<BagEmptyNote>().Bind(bag, empty.GameObject);
        return (panel, bag);
    }

    public const string EditActionsName = "WorldEditActions";

    /// <summary>Edit mode: its switch on the right under the camera buttons, and the target's action panel along the bottom.</summary>
    public static WorldEditModeController BuildEditMode(Transform parent, GameObject host, WorldPlacementController placement, FloatingWarningUI? toast)
    {
        // UiKit.Button always adds a listener and takes no null, hence the empty handlers here and
        // below; the buttons do their work through the edit controller that receives them.
        var mode = UiKit.Button(parent, "WorldEditModeButton", WorldEditModeController.DefaultModeOffText, RosterScreens.Calm, () => { }, 30);
        mode.GameObject.GetRect().Place(new Vector2(1f, 1f), new Vector2(-32f, -400f), new Vector2(420f, 88f), new Vector2(1f, 1f));
        var panel = UiKit.Panel(parent, EditActionsName, new Color(0.17f, 0.13f, 0.09f, 0.8f), 30);
        panel.Place(new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(820f, 200f), new Vector2(0.5f, 0f));
        var name = UiKit.Label(panel, "WorldEditTargetName", "", 36f, Palette.White, TextAnchor.MiddleCenter, bold: true);
        name.GameObject.GetRect().Place(new Vector2(0.5f, 1f), new Vector2(0f, -14f), new Vector2(780f, 56f), new Vector2(0.5f, 1f));
        // The two buttons are 340 wide with centres at -190 and 190, so they span -360 to -20 and
        // 20 to 360: a gap of 40 between them and 50 left at each side of the 820 panel.
        var move = UiKit.Button(panel, "WorldEditMove", "TAŞI", RosterScreens.Calm, () => { }, 36);
        move.GameObject.GetRect().Place(new Vector2(0.5f, 0f), new Vector2(-190f, 18f), new Vector2(340f, 100f), new Vector2(0.5f, 0f));
        var collect = UiKit.Button(panel, "WorldEditCollect", "ÇANTAYA AL", Palette.AccentDark, () => { }, 36);
        collect.GameObject.GetRect().Place(new Vector2(0.5f, 0f), new Vector2(190f, 18f), new Vector2(340f, 100f), new Vector2(0.5f, 0f));
        // Starts hidden; the controller gets the panel as actionsRoot below.
        panel.GameObject.SetActive(false);

        var edit = host.AddComponent<WorldEditModeController>();
        edit.placementController = placement;
        edit.demolitionModeButton = mode;
        // UiKit.Button names its caption child "Label". If that name changes, Find no longer gets
        // the caption and this line fails.
        edit.demolitionModeButtonText = mode.Transform.Find("Label")!.GetComponent<Text>();
        edit.actionsRoot = panel.GameObject;
        edit.targetNameText = name;
        edit.moveButton = move;
        edit.collectButton = collect;
        edit.warningUI = toast;
        // placed objects stand on this layer; the player's own colliders never take the aim
        edit.editTargetMask = LayerMask.Of(GameLayers.Placement);
        return edit;
    }

    public const string PlacementControlsName = "WorldPlacementControls";

    /// <summary>
    /// The placement controls: a see-through surface over the whole screen (a press or drag there moves the
    /// preview), the status line and the rotate, confirm and cancel buttons along the bottom. Shown only while placing.
    /// </summary>
    public static GameObject BuildPlacementControls(Transform parent, WorldPlacementController placement, FloatingWarningUI? toast)
    {
        // Surface and bar share this root, so one SetActive call shows or hides all the placement
        // controls.
        var root = UiObjects.Create(PlacementControlsName, parent);
        root.GetRect().Stretch(0, 0, 0, 0);
        // The colour is fully transparent, yet the image must take the pointer, so raycastTarget
        // is switched on against UiKit.Image's default. It is made before the bar, which therefore
        // comes after it among the root's children.
        var surface = UiKit.Image(root.Transform, "WorldPlacementSurface", null, new Color(0f, 0f, 0f, 0f), raycastTarget: true);
        surface.GameObject.GetRect().Stretch(0, 0, 0, 0);
        surface.GameObject.AddComponent<WorldPlacementPointerSurface>().placementController = placement;

        var bar = UiKit.Panel(root.Transform, "WorldPlacementBar", new Color(0.17f, 0.13f, 0.09f, 0.8f), 30);
        bar.Place(new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(1180f, 200f), new Vector2(0.5f, 0f));
        var status = UiKit.Label(bar, "WorldPlacementStatus", "", 36f, Palette.White, TextAnchor.MiddleCenter, bold: true);
        status.GameObject.GetRect().Place(new Vector2(0.5f, 1f), new Vector2(0f, -14f), new Vector2(1140f, 56f), new Vector2(0.5f, 1f));
        // Three buttons of 340 with centres 380 apart leave gaps of 40, and the outer edges at
        // -550 and 550 leave 40 inside the 1180 bar.
        var rotate = UiKit.Button(bar, "WorldPlacementRotate", "DÖNDÜR", RosterScreens.Calm, () => { }, 36);
        rotate.GameObject.GetRect().Place(new Vector2(0.5f, 0f), new Vector2(-380f, 18f), new Vector2(340f, 100f), new Vector2(0.5f, 0f));
        var confirm = UiKit.Button(bar, "WorldPlacementConfirm", "ONAYLA", RosterScreens.Go, () => { }, 36);
        confirm.GameObject.GetRect().Place(new Vector2(0.5f, 0f), new Vector2(0f, 18f), new Vector2(340f, 100f), new Vector2(0.5f, 0f));
        var cancel = UiKit.Button(bar, "WorldPlacementCancel", "İPTAL", Palette.AccentDark, () => { }, 36);
        cancel.GameObject.GetRect().Place(new Vector2(0.5f, 0f), new Vector2(380f, 18f), new Vector2(340f, 100f), new Vector2(0.5f, 0f));

        // The controller was made elsewhere and has no controls until these assignments run, so
        // call this builder before placing starts.
        placement.controlsRoot = root;
        placement.rotateButton = rotate;
        placement.confirmButton = confirm;
        placement.cancelButton = cancel;
        placement.statusText = status;
        placement.warningUI = toast;
        root.SetActive(false);
        return root;
    }

    private static WorldBagItemUI BagCard(Transform parent, WorldItemDefinition item)
    {
        var card = UiKit.Card(parent, "WorldBagCard_" + item.ItemId, RosterScreens.CardFace, 30);
        var ui = card.GameObject.AddComponent<WorldBagItemUI>();
        (ui.iconImage, ui.itemNameText, ui.categoryText) = CardHeader(card);
        ui.countText = Fixed(card, "Count", 32f, Palette.AccentDark, 18f, 130f, 344f, 50f, TextAnchor.MiddleCenter);

        var use = UiKit.Pressable<Button>(card, "WorldBagUse_" + item.ItemId, RosterScreens.Go, null, 30);
        // The button ends at 230 + 72 = 302 of the cell's 330, and its width of 300 leaves 40 at
        // each side.
        use.GameObject.GetRect().AtTopCentre(230f, 300f, 72f);
        // The caption starts empty and is kept in useButtonText so that it can be set later.
        ui.useButtonText = FixedCaption(use, "", 32f);
        ui.useButton = use;
        return ui;
    }

    /// <summary>The icon at the top right, the name and the category at the top left of a bag or market card.</summary>
    private static (Image icon, Text name, Text category) CardHeader(RectTransform card)
    {
        var icon = UiKit.Image(card, "Icon", null, Color.White);
        icon.GameObject.GetRect().AtTopLeft(290f, 18f, 72f, 72f);
        var name = Fixed(card, "Name", 36f, Palette.Ink, 18f, 18f, 344f, 48f, TextAnchor.MiddleLeft);
        // Narrower than the name: it ends at 18 + 260 = 278, short of the icon that begins at 290.
        var category = Fixed(card, "Category", 26f, RosterScreens.Muted, 18f, 66f, 260f, 34f, TextAnchor.MiddleLeft);
        return (icon, name, category);
    }

    /// <summary>
    /// Makes an empty label at a fixed place, measured from the parent's top left. The text may
    /// shrink to three quarters of its size to fit, so 36 goes down to 27 at the least; callers set
    /// the text afterwards.
    /// </summary>
    private static Text Fixed(Transform parent, string name, float size, Color color, float x, float y, float width, float height,
        TextAnchor alignment, bool bold = true)
    {
        var label = UiKit.FittedLabel(parent, name, "", size, size * 0.75f, color, alignment, bold);
        label.GameObject.GetRect().AtTopLeft(x, y, width, height);
        return label;
    }

    /// <summary>
    /// Pressable makes a button without a caption, and this adds one. The label stretches with the
    /// button, and its text may shrink to 18 whatever size is asked for.
    /// </summary>
    private static Text FixedCaption(Button button, string caption, float size)
    {
        var label = UiKit.FittedLabel(button.Transform, "Label", caption, size, 18f, Palette.White, TextAnchor.MiddleCenter, bold: true);
        label.GameObject.GetRect().Stretch(12f, 4f, 12f, 4f);
        return label;
    }

    /// <summary>Shows the empty-bag line while no card is shown.</summary>
    private sealed class BagEmptyNote : Behaviour
    {
        private WorldBagController? bag;
        private GameObject? note;
        /// <summary>
        /// The one delegate is kept so that OnDisable removes exactly what OnEnable added; a lambda
        /// written out again there would not match, and the handler would stay subscribed.
        /// </summary>
        private readonly Action<string> handler;

        public BagEmptyNote() => handler = _ => Apply();

        /// <summary>
        /// Only stores the references. The note is brought up to date by the next OnEnable or bag
        /// change, not here.
        /// </summary>
        public void Bind(WorldBagController owner, GameObject emptyNote)
        {
            bag = owner;
            note = emptyNote;
        }

        /// <summary>
        /// Changes made while the screen is disabled are not heard, so the state is also checked
        /// once on enabling.
        /// </summary>
        protected override void OnEnable()
        {
            WorldBagSaveSystem.Changed += handler;
            Apply();
        }

        /// <summary>
        /// The event is static, so a subscription left behind would keep this object reachable and
        /// go on calling Apply.
        /// </summary>
        protected override void OnDisable() => WorldBagSaveSystem.Changed -= handler;

        private void Apply()
        {
            // Covers a call before Bind and one after the note's object has been destroyed.
            if (bag is null || note is null || note.IsDestroyed) return;
            bool any = false;
            foreach (var card in bag.Cards)
                if (card is not null && !card.IsDestroyed && card.GameObject.ActiveSelf) any = true;
            // The note should be active exactly when no card is, so equal values mean it is wrong:
            // with a card shown and the note active, both are true and the note is hidden.
            // Otherwise SetActive is not called.
            if (note.ActiveSelf == any) note.SetActive(!any);
        }
    }
}
