/*
 * Assembles the roster and economy screens in code. A Build method creates its objects under the
 * given parent, adds the controller or card components, fills in their references where they take
 * any, and returns what the caller needs to drive the screen. BuildSellPanel and BuildMarket need
 * a CurrencyManager, such as the one BuildCurrencyBar makes, so the wallet comes first. Inventory,
 * market and settings share ScreenFrame, and the two card screens share ScrollGrid. Captions that
 * follow the language are passed as functions, not as finished strings. The class itself keeps
 * just colours and sizes; the settings' selection state lives in the ChoiceLights that the button
 * handlers capture.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Content;

/// <summary>
/// Builds the roster and economy screens: the currency bar, the inventory with its species cards, the sell
/// panel, the bird market, the display settings and the warning toast. All sizes are 1920x1080 canvas units;
/// the canvas scales them to the window.
/// </summary>
public static class RosterScreens
{
    public static readonly Color CardFace = Color.FromHex("#FFFDF8");
    public static readonly Color Sheet = Color.FromHex("#FFF6E4");
    public static readonly Color Well = Color.FromHex("#F3E6CC");
    /// <summary>
    /// Marks plus, buy and confirm buttons, and in the settings the lit choice; its unlit
    /// neighbours take Calm, so the two must stay easy to tell apart.
    /// </summary>
    public static readonly Color Go = Color.FromHex("#4CAF50");
    public static readonly Color Stop = Color.FromHex("#E2685A");
    public static readonly Color Calm = Color.FromHex("#4F93C2");
    public static readonly Color Chip = new(1f, 1f, 1f, 0.94f);
    /// <summary>
    /// Covers the whole window behind a sheet: at 55 % opacity the screen below is darkened but
    /// still visible.
    /// </summary>
    public static readonly Color Dim = new(0.08f, 0.06f, 0.04f, 0.55f);
    public static readonly Color Muted = Color.FromHex("#9A8670");

    /// <summary>
    /// On the 1920x1080 canvas the width leaves 110 units on either side, and 150 + 880 = 1030
    /// leaves 50 below the sheet.
    /// </summary>
    public const float ScreenWidth = 1700f, ScreenHeight = 880f, ScreenTop = 150f;

    private static string Number(int v) => RosterTexts.Number(v);

    // ---- currency bar ----

    /// <summary>The wallet of the scene with its three balance chips, laid out from the top-right corner.</summary>
    public static CurrencyManager BuildCurrencyBar(Transform parent, GameObject walletHost)
    {
        var bar = UiObjects.Create("CurrencyBar", parent).GetRect();
        // Anchor and pivot are both the top-right corner, so the offsets are margins from there.
        // Three chips of 250 with two gaps of 20 need 790 of the 900 units; a fourth chip wouldn't
        // fit at this width.
        bar.Place(new Vector2(1f, 1f), new Vector2(-32f, -24f), new Vector2(900f, 88f), new Vector2(1f, 1f));
        var row = bar.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 20f;
        row.ChildAlignment = TextAnchor.MiddleRight;
        // Without this the spare 110 units would be shared out among the chips, and they would no
        // longer keep their preferred 250.
        row.ChildForceExpandWidth = false;
        row.ChildControlWidth();

        var coins = BalanceChip(bar, "CoinsChip", RosterIcons.Coin);
        var gold = BalanceChip(bar, "GoldChip", RosterIcons.Gold);
        var tickets = BalanceChip(bar, "TicketChip", RosterIcons.Ticket);

        // The wallet goes on the host the caller chose, not on the bar, so hiding the bar alone
        // doesn't switch the wallet off. The chips are built earlier because their labels are what
        // it receives.
        var wallet = walletHost.AddComponent<CurrencyManager>();
        wallet.coinsText = coins;
        wallet.goldText = gold;
        wallet.ticketText = tickets;
        return wallet;
    }

    /// <summary>
    /// Lets the row set its children's width and height and stretches them to its full height.
    /// ChildForceExpandWidth is left alone on purpose of the caller's choice: the currency bar
    /// turns it off, ChoiceRow turns it on.
    /// </summary>
    private static void ChildControlWidth(this HorizontalLayoutGroup row)
    {
        row.ControlChildWidth = true;
        row.ControlChildHeight = true;
        row.ChildForceExpandHeight = true;
    }

    private static Text BalanceChip(Transform parent, string name, Sprite icon)
    {
        var chip = UiKit.Card(parent, name, Chip, 44, 5f, 0.2f);
        var size = chip.GameObject.AddComponent<LayoutElement>();
        size.PreferredWidth = 250f;
        var badge = UiKit.Image(chip, "Icon", icon, Color.White);
        badge.GameObject.GetRect().Place(new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(68f, 68f), new Vector2(0f, 0.5f));
        // The label is named after its chip, so "CoinsChip" holds "CoinsText". Its left inset of
        // 84 clears the icon, which ends at 10 + 68 = 78.
        var label = UiKit.FittedLabel(chip, name.Replace("Chip", "Text", StringComparison.Ordinal), "0", 40f, 24f, Palette.Ink, TextAnchor.MiddleCenter, bold: true);
        label.GameObject.GetRect().Stretch(84f, 6f, 18f, 6f);
        return label;
    }

    // ---- toast ----

    public static FloatingWarningUI BuildToast(Transform parent)
    {
        var rect = UiKit.Card(parent, "WarningToast", new Color(0.17f, 0.13f, 0.09f, 0.94f), 46, 6f, 0.3f);
        rect.Place(new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(1180f, 104f), new Vector2(0.5f, 0f));
        // Neither this group nor the label below is handed to FloatingWarningUI through a field,
        // unlike the references of the other controllers here. Look at how that component uses
        // them before renaming "Message" or changing the order of these steps.
        rect.GameObject.AddComponent<CanvasGroup>();
        var label = UiKit.FittedLabel(rect, "Message", "", 38f, 22f, Palette.White, TextAnchor.MiddleCenter, bold: true);
        label.GameObject.GetRect().Stretch(36f, 8f, 36f, 8f);
        return rect.GameObject.AddComponent<FloatingWarningUI>();
    }

    // ---- shared screen frame ----

    /// <summary>
    /// A full-window dim with a sheet in the middle, a title and a round close button. A screen whose texts
    /// are the same in every language passes <paramref name="fixedTitle"/> instead of following the language.
    /// </summary>
    internal static (GameObject root, RectTransform sheet) ScreenFrame(Transform parent, string name, Func<string> title, Action close,
        float width = ScreenWidth, float height = ScreenHeight, float titleWidth = 0f, string? fixedTitle = null, string closeName = "CloseButton")
    {
        var root = UiObjects.Create(name, parent);
        root.GetRect().Stretch();
        var dim = root.AddComponent<Image>();
        dim.Color = Dim;
        dim.RaycastTarget = true; // the home screen below takes no taps while this is open

        var sheet = UiKit.Card(root.Transform, "Sheet", Sheet, 40, 12f, 0.3f);
        sheet.Place(new Vector2(0.5f, 1f), new Vector2(0f, -ScreenTop), new Vector2(width, height), new Vector2(0.5f, 1f));
        // The ! relies on UiKit.Card having put an Image on the sheet itself; without one this
        // line throws a null reference.
        sheet.GetComponent<Image>()!.RaycastTarget = true;

        // The header takes the top 112 units of the sheet, so whatever a screen adds must start
        // below that: the inventory hint at 122, the market grid at 132.
        var header = UiKit.Panel(sheet, "Header", Palette.Accent, 40);
        header.AtTopLeft(0f, 0f, width, 112f);
        // the title keeps to the left part, whatever the reading direction: the right part holds pills and the close button
        var label = UiKit.FittedLabel(header, "Title", "", 56f, 30f, Palette.White, TextAnchor.MiddleLeft, bold: true);
        // A titleWidth of 0 means the default, which on a 1700 sheet is 1500: the title then ends
        // at 1544, before the close button begins at 1596. A screen that puts something else in
        // the header passes a smaller width.
        label.GameObject.GetRect().AtTopLeft(44f, 0f, titleWidth > 0f ? titleWidth : width - 200f, 112f);
        // When fixedTitle is given the title function isn't used here, though the parameter must
        // still be supplied.
        if (fixedTitle is null) LocalizedLabel.Bind(label, title);
        else RosterTexts.ApplyFixed(label, fixedTitle);

        var closeButton = UiKit.IconButton<Button>(header, closeName, CloseGlyph, Palette.White, Palette.AccentDark, 80f, 0.42f, close);
        // The button takes the right-hand 24 + 80 = 104 units of the header; other header content
        // has to stay left of that.
        closeButton.GameObject.GetRect().Place(new Vector2(1f, 0.5f), new Vector2(-24f, 0f), new Vector2(80f, 80f), new Vector2(1f, 0.5f));
        return (root, sheet);
    }

    private static Sprite CloseGlyph => RosterIcons.Close;

    /// <summary>A vertical scroll list under the header whose content lays its children out in a grid.</summary>
    internal static RectTransform ScrollGrid(RectTransform sheet, string name, Vector2 cell, int columns, float top)
    {
        var view = UiObjects.Create(name, sheet).GetRect();
        view.Stretch(40f, 24f, 40f, top);
        var hit = view.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        view.GameObject.AddComponent<RectMask>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();

        var content = UiObjects.Create("Content", view).GetRect();
        // Both anchors lie on the view's top edge and the pivot is at the top, so the content is
        // as wide as the view and grows downward as rows are added. With a centred pivot it would
        // grow both ways.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = Vector2.Zero;
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = cell;
        grid.Spacing = new Vector2(24f, 24f);
        // The column count is fixed, so the cells have to fit: four of 380 with three gaps of 24
        // take 1592 of the 1620 units that the side insets leave on a full-width sheet.
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = columns;
        grid.ChildAlignment = TextAnchor.UpperCenter;
        grid.Padding = new RectOffset(0f, 0f, 12f, 24f);
        var fit = content.GameObject.AddComponent<ContentSizeFitter>();
        // Sets the content's height from the grid's rows. SizeDelta starts at zero, so without the
        // fitter the content would have no height for the scroll view to work with.
        fit.VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;
        scroll.Horizontal = false;
        // Callers parent their cards to this content, not to the view, so that the grid arranges
        // them and they scroll.
        return content;
    }

    private static Text CountChip(Transform card, string name)
    {
        var chip = UiKit.Panel(card, name + "Chip", Palette.Accent, 24);
        chip.AtTopLeft(16f, 16f, 92f, 50f);
        var label = UiKit.FittedLabel(chip, name, "0X", 32f, 18f, Palette.White, TextAnchor.MiddleCenter, bold: true);
        label.GameObject.GetRect().Stretch(6f, 2f, 6f, 2f);
        return label;
    }

    private static Image Badge(Transform card, BirdDefinition bird, float y, float size)
    {
        // Added before the badge so that it lies behind it. It is 12 larger and starts 6 higher,
        // which leaves an even rim of 6: a 140 badge sits on a 152 disc.
        var ring = UiKit.Image(card, "BadgeBack", ProceduralSprites.Circle(), Well);
        ring.GameObject.GetRect().AtTopCentre(y - 6f, size + 12f, size + 12f);
        // A bird's own icon wins; the painted species badge is used only when Icon is null.
        var badge = UiKit.Image(card, "Badge", bird.Icon ?? RosterIcons.Species(bird.BirdId), Color.White);
        badge.GameObject.GetRect().AtTopCentre(y, size, size);
        return badge;
    }

    internal static Text CaptionButton(Button button, string name, Func<string> caption, float size)
    {
        var label = UiKit.FittedLabel(button.Transform, name, "", size, 20f, Palette.White, TextAnchor.MiddleCenter, bold: true);
        label.GameObject.GetRect().Stretch(14f, 6f, 14f, 6f);
        // The caption is bound as a function, so it can be asked again for the current language;
        // passing a finished string would freeze the wording at the time of building.
        LocalizedLabel.Bind(label, caption);
        return label;
    }

    // ---- inventory ----

    public static readonly Vector2 InventoryCell = new(380f, 420f);

    /// <summary>The inventory screen with one card per species of the catalogue, in catalogue order.</summary>
    public static (GameObject root, BirdInventoryController controller, GameObject emptyState) BuildInventory(
        Transform parent, BirdDefinitionCatalog catalog, Action close)
    {
        var (root, sheet) = ScreenFrame(parent, "InventoryScreen", () => RosterTexts.Inventory, close);

        var hint = UiKit.FittedLabel(sheet, "InventoryHint", "", 28f, 18f, Palette.InkSoft, TextAnchor.MiddleCenter);
        hint.GameObject.GetRect().AtTopCentre(122f, ScreenWidth - 120f, 40f);
        LocalizedLabel.Bind(hint, () => RosterTexts.InventoryHint);

        // The hint above ends at 122 + 40 = 162, so the grid starts 10 units below it.
        var content = ScrollGrid(sheet, "InventoryGrid", InventoryCell, 4, 172f);
        // No references are assigned to this controller and the cards aren't passed to it. The
        // empty-state object goes back through the returned tuple.
        var controller = root.AddComponent<BirdInventoryController>();
        for (int i = 0; i < catalog.Count; i++)
        {
            var bird = catalog.GetAt(i);
            // Entries that are null or lack a valid id get no card, which leaves no hole: the grid
            // places only the cards that exist, in the order they were added.
            if (bird is null || !bird.HasValidId) continue;
            InventoryCard(content, bird);
        }

        var empty = UiKit.Label(sheet, "InventoryEmpty", "", 40f, Palette.InkSoft, TextAnchor.MiddleCenter, bold: true);
        empty.WordWrap = true;
        empty.GameObject.GetRect().Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(1000f, 200f));
        LocalizedLabel.Bind(empty, () => RosterTexts.NoBirdsYet);
        // Built hidden, because the cards are what shows first; whoever receives the object
        // decides when it appears.
        empty.GameObject.SetActive(false);
        return (root, controller, empty.GameObject);
    }

    private static BirdInventoryItemUI InventoryCard(Transform parent, BirdDefinition bird)
    {
        // Positions in the card are measured from its top edge and must fit InventoryCell: the
        // lowest part, the sell button, ends at 344 + 64 = 408 of 420. Move the parts below when
        // one of them grows.
        var card = UiKit.Card(parent, "InventoryCard_" + bird.BirdId, CardFace, 30);
        var item = card.GameObject.AddComponent<BirdInventoryItemUI>();
        item.bird = bird;
        item.countText = CountChip(card, "Count");

        var favorite = UiKit.IconButton<Button>(card, "FavoriteButton", RosterIcons.FavoriteOff, Palette.White, Color.White, 64f, 0.7f);
        favorite.GameObject.GetRect().Place(new Vector2(1f, 1f), new Vector2(-16f, -14f), new Vector2(64f, 64f), new Vector2(1f, 1f));
        item.favoriteButton = favorite;
        // Depends on UiKit.IconButton naming its picture child "Icon"; under another name Find
        // gives null and building the card throws.
        item.favoriteIcon = favorite.Transform.Find("Icon")!.GetComponent<Image>();
        // The item gets both sprites, so it can swap the picture on the existing Image. The button
        // itself was built with the not-favourite one.
        item.favoriteSprite = RosterIcons.FavoriteOn;
        item.notFavoriteSprite = RosterIcons.FavoriteOff;

        item.birdImage = Badge(card, bird, 24f, 140f);
        item.birdNameText = UiKit.FittedLabel(card, "Name", bird.DisplayName, 36f, 22f, Palette.Ink, TextAnchor.MiddleCenter, bold: true);
        item.birdNameText.GameObject.GetRect().AtTopCentre(178f, 340f, 46f);

        var well = UiKit.Panel(card, "ActiveRow", Well, 36);
        well.AtTopCentre(236f, 340f, 84f);
        var minus = UiKit.IconButton<StepperHoldButton>(well, "MinusButton", RosterIcons.Minus, Stop, Color.White, 72f);
        minus.GameObject.GetRect().Place(new Vector2(0f, 0.5f), new Vector2(6f, 0f), new Vector2(72f, 72f), new Vector2(0f, 0.5f));
        var plus = UiKit.IconButton<StepperHoldButton>(well, "PlusButton", RosterIcons.Plus, Go, Color.White, 72f);
        plus.GameObject.GetRect().Place(new Vector2(1f, 0.5f), new Vector2(-6f, 0f), new Vector2(72f, 72f), new Vector2(1f, 0.5f));
        item.activeMinusButton = minus;
        item.activePlusButton = plus;
        item.activeCountText = UiKit.FittedLabel(well, "ActiveText", "", 32f, 18f, Palette.Ink, TextAnchor.MiddleCenter, bold: true);
        // Each side inset of 84 is the button's margin of 6, its width of 72 and 6 of air, so the
        // text never runs under minus or plus.
        item.activeCountText.GameObject.GetRect().Stretch(84f, 4f, 84f, 4f);

        var nest = UiKit.FittedLabel(card, "NestText", "", 24f, 16f, Palette.AccentDark, TextAnchor.MiddleCenter);
        nest.GameObject.GetRect().AtTopCentre(322f, 340f, 30f);
        nest.GameObject.SetActive(false);
        item.nestCountText = nest;

        // No press action is passed in; the item receives the button itself through sellButton.
        // The same holds for the steppers and the favourite button above.
        var sell = UiKit.Pressable<Button>(card, "SellButton", Palette.Accent, null, 26);
        sell.GameObject.GetRect().AtTopCentre(344f, 300f, 64f);
        CaptionButton(sell, "Label", () => RosterTexts.Sell, 34f);
        item.sellButton = sell;
        return item;
    }

    // ---- sell panel ----

    /// <summary>The sell panel over everything: its controller sits on an always-active root, the panel below it.</summary>
    public static BirdSellPanelController BuildSellPanel(Transform parent, CurrencyManager wallet)
    {
        // The controller goes on this host and only the child is given to it as panelRoot. If it
        // sat on the panel, hiding the panel would deactivate the controller along with it.
        var host = UiObjects.Create("SellPanelHost", parent);
        host.GetRect().Stretch();

        // The builder leaves this object active; showing and hiding it is up to the controller.
        var panelRoot = UiObjects.Create("SellPanel", host.Transform);
        panelRoot.GetRect().Stretch();
        var dim = panelRoot.AddComponent<Image>();
        dim.Color = Dim;
        dim.RaycastTarget = true;

        var sheet = UiKit.Card(panelRoot.Transform, "Sheet", Sheet, 40, 12f, 0.3f);
        sheet.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -30f), new Vector2(820f, 700f));
        sheet.GetComponent<Image>()!.RaycastTarget = true;

        var header = UiKit.Panel(sheet, "Header", Palette.Accent, 40);
        header.AtTopLeft(0f, 0f, 820f, 104f);
        var title = UiKit.FittedLabel(header, "Title", "", 50f, 28f, Palette.White, TextAnchor.MiddleLeft, bold: true);
        // The right inset of 130 keeps the title clear of the close button, which takes 20 + 76 =
        // 96 units.
        title.GameObject.GetRect().Stretch(40f, 0f, 130f, 0f);
        LocalizedLabel.Bind(title, () => RosterTexts.SellTitle);
        var close = UiKit.IconButton<Button>(header, "SellClose", RosterIcons.Close, Palette.White, Palette.AccentDark, 76f, 0.42f);
        close.GameObject.GetRect().Place(new Vector2(1f, 0.5f), new Vector2(-20f, 0f), new Vector2(76f, 76f), new Vector2(1f, 0.5f));

        var badgeBack = UiKit.Image(sheet, "BadgeBack", ProceduralSprites.Circle(), Well);
        badgeBack.GameObject.GetRect().AtTopLeft(52f, 128f, 164f, 164f);
        // Starts without a sprite because no bird is chosen while the panel is being built; the
        // controller receives this Image as birdImage.
        var badge = UiKit.Image(sheet, "SellBadge", null, Color.White);
        badge.GameObject.GetRect().AtTopLeft(60f, 136f, 148f, 148f);

        var name = UiKit.FittedLabel(sheet, "SellName", "", 48f, 26f, Palette.Ink, TextAnchor.MiddleLeft, bold: true);
        name.GameObject.GetRect().AtTopLeft(248f, 150f, 530f, 64f);
        var owned = UiKit.FittedLabel(sheet, "SellOwned", "", 34f, 20f, Palette.InkSoft, TextAnchor.MiddleLeft);
        owned.GameObject.GetRect().AtTopLeft(248f, 220f, 530f, 48f);

        var qtyCaption = UiKit.FittedLabel(sheet, "QuantityCaption", "", 30f, 18f, Palette.InkSoft, TextAnchor.MiddleCenter, bold: true);
        qtyCaption.GameObject.GetRect().AtTopCentre(312f, 600f, 40f);
        LocalizedLabel.Bind(qtyCaption, () => RosterTexts.Quantity);

        var well = UiKit.Panel(sheet, "QuantityRow", Well, 48);
        well.AtTopCentre(356f, 520f, 104f);
        var minus = UiKit.IconButton<StepperHoldButton>(well, "SellMinus", RosterIcons.Minus, Stop, Color.White, 88f);
        minus.GameObject.GetRect().Place(new Vector2(0f, 0.5f), new Vector2(8f, 0f), new Vector2(88f, 88f), new Vector2(0f, 0.5f));
        var plus = UiKit.IconButton<StepperHoldButton>(well, "SellPlus", RosterIcons.Plus, Go, Color.White, 88f);
        plus.GameObject.GetRect().Place(new Vector2(1f, 0.5f), new Vector2(-8f, 0f), new Vector2(88f, 88f), new Vector2(1f, 0.5f));
        var quantity = UiKit.FittedLabel(well, "SellQuantity", "1", 60f, 30f, Palette.Ink, TextAnchor.MiddleCenter, bold: true);
        // An inset of 110 clears the stepper buttons, which reach 8 + 88 = 96 units in from either
        // end of the row.
        quantity.GameObject.GetRect().Stretch(110f, 4f, 110f, 4f);

        var totalRow = UiObjects.Create("TotalRow", sheet).GetRect();
        totalRow.AtTopCentre(480f, 600f, 70f);
        var totalCaption = UiKit.FittedLabel(totalRow, "TotalCaption", "", 34f, 20f, Palette.InkSoft, TextAnchor.MiddleCenter, bold: true);
        totalCaption.GameObject.GetRect().AtTopLeft(0f, 0f, 200f, 70f);
        LocalizedLabel.Bind(totalCaption, () => RosterTexts.Total + ":");
        // The coin and gold icons lie on exactly the same spot and both start active. The
        // controller gets the two objects separately so that it can show the one matching the
        // bird's currency.
        var coinIcon = UiKit.Image(totalRow, "SellCoinIcon", RosterIcons.Coin, Color.White);
        coinIcon.GameObject.GetRect().AtTopLeft(220f, 5f, 60f, 60f);
        var goldIcon = UiKit.Image(totalRow, "SellGoldIcon", RosterIcons.Gold, Color.White);
        goldIcon.GameObject.GetRect().AtTopLeft(220f, 5f, 60f, 60f);
        var total = UiKit.FittedLabel(totalRow, "SellTotal", "", 46f, 24f, Palette.Ink, TextAnchor.MiddleLeft, bold: true);
        // The row is filled from the left: caption 0 to 200, icon 220 to 280, amount 296 to 600,
        // the row's full width. Widening one part means shifting those after it.
        total.GameObject.GetRect().AtTopLeft(296f, 0f, 304f, 70f);

        var confirm = UiKit.Pressable<Button>(sheet, "SellConfirm", Go, null, 34);
        confirm.GameObject.GetRect().AtTopCentre(580f, 480f, 92f);
        CaptionButton(confirm, "Label", () => RosterTexts.ConfirmSell, 42f);

        // The fields are filled only after AddComponent has returned, so code that runs while the
        // component is being added can't use them yet.
        var panel = host.AddComponent<BirdSellPanelController>();
        panel.currencyManager = wallet;
        panel.panelRoot = panelRoot;
        panel.birdNameText = name;
        panel.ownedCountText = owned;
        panel.quantityText = quantity;
        panel.totalPriceText = total;
        panel.birdImage = badge;
        panel.coinsIcon = coinIcon.GameObject;
        panel.goldIcon = goldIcon.GameObject;
        panel.minusButton = minus;
        panel.plusButton = plus;
        panel.confirmSellButton = confirm;
        panel.closeButton = close;
        return panel;
    }

    // ---- market ----

    public static readonly Vector2 MarketCell = new(380f, 340f);

    public static (GameObject root, BirdMarketController controller) BuildMarket(Transform parent, BirdDefinitionCatalog catalog,
        CurrencyManager wallet, Action close)
    {
        // The title is narrowed to 720, so it ends at 764. The feedback pill reaches from 810 to
        // 1570 and would otherwise lie over a long title.
        var (root, sheet) = ScreenFrame(parent, "MarketScreen", () => RosterTexts.Market, close, titleWidth: 720f);

        // Looks up the header by the name ScreenFrame gives it; renaming it there makes this
        // lookup fail.
        var feedbackPill = UiKit.Panel(sheet.Find("Header")!, "Feedback", new Color(1f, 1f, 1f, 0.9f), 30);
        feedbackPill.Place(new Vector2(1f, 0.5f), new Vector2(-130f, 0f), new Vector2(760f, 66f), new Vector2(1f, 0.5f));
        var feedback = UiKit.FittedLabel(feedbackPill, "MarketFeedback", "", 32f, 18f, Palette.AccentDark, TextAnchor.MiddleCenter, bold: true);
        feedback.GameObject.GetRect().Stretch(16f, 4f, 16f, 4f);

        var content = ScrollGrid(sheet, "MarketGrid", MarketCell, 4, 132f);
        for (int i = 0; i < catalog.Count; i++)
        {
            var bird = catalog.GetAt(i);
            if (bird is null) continue;
            MarketCard(content, bird);
        }

        // The controller gets the wallet and the feedback label but not the cards, which are only
        // children of the grid.
        var controller = root.AddComponent<BirdMarketController>();
        controller.currencyManager = wallet;
        controller.feedbackText = feedback;
        return (root, controller);
    }

    private static BirdMarketItemUI MarketCard(Transform parent, BirdDefinition bird)
    {
        var card = UiKit.Card(parent, "MarketCard_" + bird.BirdId, CardFace, 30);
        var item = card.GameObject.AddComponent<BirdMarketItemUI>();
        item.bird = bird;
        item.ownedCountText = CountChip(card, "Owned");
        item.birdImage = Badge(card, bird, 20f, 124f);

        item.birdNameText = UiKit.FittedLabel(card, "Name", bird.DisplayName, 36f, 22f, Palette.Ink, TextAnchor.MiddleCenter, bold: true);
        item.birdNameText.GameObject.GetRect().AtTopCentre(150f, 340f, 46f);
        // The colour is chosen once, here, from the bird's rarity name; the wording starts empty
        // and is left to the item.
        item.rarityText = UiKit.FittedLabel(card, "Rarity", "", 26f, 16f, RarityColor(bird.RarityName), TextAnchor.MiddleCenter, bold: true);
        item.rarityText.GameObject.GetRect().AtTopCentre(198f, 340f, 34f);

        var pricePill = UiKit.Panel(card, "PriceRow", Well, 30);
        pricePill.AtTopLeft(18f, 252f, 180f, 66f);
        // Coin and gold share one place in the pill, as in the sell panel, and the item gets both
        // so that one can be hidden.
        var coin = UiKit.Image(pricePill, "CoinIcon", RosterIcons.Coin, Color.White);
        coin.GameObject.GetRect().Place(new Vector2(0f, 0.5f), new Vector2(6f, 0f), new Vector2(52f, 52f), new Vector2(0f, 0.5f));
        var gold = UiKit.Image(pricePill, "GoldIcon", RosterIcons.Gold, Color.White);
        gold.GameObject.GetRect().Place(new Vector2(0f, 0.5f), new Vector2(6f, 0f), new Vector2(52f, 52f), new Vector2(0f, 0.5f));
        item.coinsIcon = coin.GameObject;
        item.goldIcon = gold.GameObject;
        item.priceText = UiKit.FittedLabel(pricePill, "Price", "", 32f, 18f, Palette.Ink, TextAnchor.MiddleCenter, bold: true);
        item.priceText.GameObject.GetRect().Stretch(60f, 4f, 8f, 4f);

        var buy = UiKit.Pressable<Button>(card, "BuyButton", Go, null, 30);
        // Measured from the right edge, the button begins at 380 - 18 - 156 = 206, while the price
        // pill ends at 198. The gap is just 8 units, so neither can grow without the other
        // shrinking.
        buy.GameObject.GetRect().Place(new Vector2(1f, 1f), new Vector2(-18f, -252f), new Vector2(156f, 66f), new Vector2(1f, 1f));
        CaptionButton(buy, "Label", () => RosterTexts.Buy, 32f);
        item.buyButton = buy;
        return item;
    }

    /// <summary>
    /// Matches the rarity names exactly, including case, and not a translated caption. An unknown
    /// name or null falls through to Muted.
    /// </summary>
    private static Color RarityColor(string rarity) => rarity switch
    {
        "Nadir" => Color.FromHex("#3A7BC8"),
        "Epik" => Color.FromHex("#8E4CC2"),
        "Efsanevi" => Color.FromHex("#D48A12"),
        _ => Muted,
    };

    // ---- settings ----

    /// <summary>The settings screen; its choices drive the scene's frame-rate and render-scale managers, which live elsewhere.</summary>
    public static GameObject BuildSettings(Transform parent, FPSManager fps, RenderScaleManager scale, Action close,
        Quillmere.Game.Services.QuillmereLanguageButtons? language = null)
    {
        // The sheet is made taller only when there is a language row to hold: that row ends at 594
        // + 96 = 690, while the render-scale row, the last one otherwise, ends at 500.
        var (root, sheet) = ScreenFrame(parent, "SettingsScreen", () => RosterTexts.Settings, close, 1200f, language is null ? 560f : 750f);
        // The lights read the setting through a function each time they are drawn, so they show
        // the value in force and not merely the last one asked for.
        var rates = new ChoiceLights(() => Application.TargetFrameRate);
        var scales = new ChoiceLights(() => Application.RenderScale);
        void Highlight()
        {
            rates.Light();
            scales.Light();
        }

        Section(sheet, "FrameRateTitle", () => RosterTexts.FrameRate, 150f);
        var fpsRow = ChoiceRow(sheet, "FrameRateChoices", 214f);
        foreach (int rate in new[] { 30, 45, 60, 90, 120, 500 })
        {
            string label = RosterTexts.Number(rate);
            // The count before Add is the index this face is about to get. It is copied to a local
            // because the handler runs later: reading rates.Count there would give 6, one past the
            // last choice.
            int index = rates.Count;
            // The order matters: the setting is changed first, then the tap is noted, then the
            // lights are redrawn. Lighting earlier would compare the tapped choice with the old
            // value.
            var face = Choice(fpsRow, "Fps" + label, () => label, () => { fps.SetFPS(rate); rates.Pick(index); Highlight(); });
            rates.Add(face, rate);
        }
        var readout = UiKit.FittedLabel(sheet, "FpsText", "", 30f, 18f, Palette.InkSoft, TextAnchor.MiddleRight, bold: true);
        readout.GameObject.GetRect().AtTopLeft(860f, 150f, 290f, 50f);
        // The manager receives the label and is the one to fill it; it sits at the right end of
        // the title line, beyond the title's own 56 to 756.
        fps.fpsText = readout;

        Section(sheet, "RenderScaleTitle", () => RosterTexts.RenderScale, 340f);
        var scaleRow = ChoiceRow(sheet, "RenderScaleChoices", 404f);
        // Uses the manager's default if it passes the manager's own check, otherwise 0.6. The
        // default may equal another choice, say 0.7; until one of the two is tapped, the first in
        // the row lights.
        float standard = RenderScaleManager.IsValidScale(scale.defaultRenderScale) ? scale.defaultRenderScale : 0.6f;
        (string name, Func<string> caption, Action pick, float value)[] choices =
        [
            ("Scale05", () => LanguageRule.Choose("Düşük", "Low", "منخفض"), scale.RenderScale05, 0.5f),
            // the scale a new player starts with, so it can be chosen again after trying the others
            ("Scale06", () => LanguageRule.Choose("Standart", "Standard", "قياسي"), () => scale.SetRenderScale(standard), standard),
            ("Scale07", () => LanguageRule.Choose("Orta", "Medium", "متوسط"), scale.RenderScale07, 0.7f),
            ("Scale09", () => LanguageRule.Choose("Yüksek", "High", "عالٍ"), scale.RenderScale09, 0.9f),
            // the fourth choice sets 0.9 as well: it lights when it was the one tapped, otherwise the third does
            ("Scale11", () => LanguageRule.Choose("Ultra", "Ultra", "فائق"), scale.RenderScale11, 0.9f),
        ];
        foreach (var (name, caption, pick, value) in choices)
        {
            int index = scales.Count;
            var face = Choice(scaleRow, name, caption, () => { pick(); scales.Pick(index); Highlight(); });
            scales.Add(face, value);
        }
        var scaleText = UiKit.FittedLabel(sheet, "RenderScaleText", "", 30f, 18f, Palette.InkSoft, TextAnchor.MiddleRight, bold: true);
        scaleText.GameObject.GetRect().AtTopLeft(760f, 340f, 390f, 50f);
        scale.renderScaleText = scaleText;

        // Made even when there is no language row. It then holds no choices and Light does
        // nothing, so the enable hook below can call it without a check.
        var languages = new ChoiceLights(() => (float)LanguageRule.Current);
        if (language is not null)
        {
            Section(sheet, "LanguageTitle", () => RosterTexts.Language, 530f);
            var languageRow = ChoiceRow(sheet, "LanguageChoices", 594f);
            // each language is named in itself, so a player who cannot read the current one still finds theirs
            (string name, string caption, Action pick, UiLanguage value)[] options =
            [
                ("LanguageTr", "Türkçe", language.SelectTurkish, UiLanguage.Turkish),
                ("LanguageEn", "English", language.SelectEnglish, UiLanguage.English),
                ("LanguageAr", "العربية", language.SelectArabic, UiLanguage.Arabic),
            ];
            foreach (var (name, caption, pick, value) in options)
            {
                int index = languages.Count;
                // A language tap relights its own row alone, since it changes neither frame rate
                // nor render scale.
                var face = Choice(languageRow, name, () => caption, () => { pick(); languages.Pick(index); languages.Light(); });
                languages.Add(face, (float)value);
            }
        }

        // The faces are built in Calm, so none is lit until Light runs. Doing it on enable also
        // picks up settings changed while the screen was closed.
        root.AddComponent<EnableHook>().onEnable = () =>
        {
            Highlight();
            languages.Light();
        };
        return root;
    }

    /// <summary>
    /// One row of exclusive choices: exactly one lights. The tapped one while the setting still holds its
    /// value (two choices may set the same value), otherwise the first holding the current value, and for a
    /// value that no choice offers the nearest one.
    /// </summary>
    private sealed class ChoiceLights(Func<float> current)
    {
        /// <summary>
        /// The position in this list is what Pick expects, so choices must be added in the order in
        /// which their indexes were taken.
        /// </summary>
        private readonly List<(Image face, float value)> choices = new();
        /// <summary>
        /// -1 means nothing has been tapped yet, which leaves the choice to Nearest.
        /// </summary>
        private int picked = -1;

        public int Count => choices.Count;

        public void Add(Image face, float value) => choices.Add((face, value));

        public void Pick(int index) => picked = index;

        public void Light()
        {
            float now = current();
            // With 0.5, 0.6, 0.7, 0.9 and 0.9, tapping the last lights index 4 while the setting
            // is 0.9; without a tap Nearest gives index 3. If the setting later becomes 0.5, the
            // tap no longer matches and index 0 lights.
            int lit = picked >= 0 && Same(choices[picked].value, now) ? picked : Nearest(now);
            for (int i = 0; i < choices.Count; i++) choices[i].face.Color = i == lit ? Go : Calm;
        }

        /// <summary>
        /// Returns -1 only when no distance could win, as with an empty list; Light then leaves all
        /// faces unlit. At a frame rate of 75 both 60 and 90 are 15 away, and 60 lights because it
        /// comes first.
        /// </summary>
        private int Nearest(float now)
        {
            int best = -1;
            float bestDistance = float.PositiveInfinity;
            for (int i = 0; i < choices.Count; i++)
            {
                float d = MathF.Abs(choices[i].value - now);
                // the first of equally near choices wins; float noise must not decide
                if (d < bestDistance - 1e-4f) (best, bestDistance) = (i, d);
            }
            return best;
        }

        /// <summary>
        /// Compares with a tolerance because a value that went through other float arithmetic may
        /// miss 0.9 by a tiny amount. 0.0001 is far below the 0.1 between neighbouring scales.
        /// </summary>
        private static bool Same(float a, float b) => MathF.Abs(a - b) < 1e-4f;
    }

    private static void Section(RectTransform sheet, string name, Func<string> caption, float y)
    {
        var label = UiKit.FittedLabel(sheet, name, "", 40f, 22f, Palette.Ink, TextAnchor.MiddleLeft, bold: true);
        label.GameObject.GetRect().AtTopLeft(56f, y, 700f, 56f);
        LocalizedLabel.Bind(label, caption);
    }

    private static RectTransform ChoiceRow(RectTransform sheet, string name, float y)
    {
        var row = UiObjects.Create(name, sheet).GetRect();
        // 56 + 1088 + 56 makes up the 1200 of the settings sheet, so changing that width means
        // changing this row too. The height of 96 is what the sheet's height was reckoned with.
        row.AtTopLeft(56f, y, 1088f, 96f);
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 18f;
        layout.ChildControlWidth();
        // Spreads the choices over the whole row whatever their number: six share 1088 less five
        // gaps of 18, about 166 each, and three get about 350.
        layout.ChildForceExpandWidth = true;
        return row;
    }

    private static Image Choice(RectTransform row, string name, Func<string> caption, Action pick)
    {
        var button = UiKit.Pressable<Button>(row, name, Calm, pick, 26);
        CaptionButton(button, "Label", caption, 36f);
        // Returns the button's own Image so that ChoiceLights can recolour it; the ! relies on
        // UiKit.Pressable putting one on the same object.
        return button.GetComponent<Image>()!;
    }
}
