/*
 * Builds the care supplies' HUD once, while the scene is being set up, and hands its pieces to the
 * components that run it. Build adds the shop system to the services object itself, but the
 * pick-up controller, the trough panel controller and the tap system must already exist, since it
 * only fills in their fields. The panels, the status texts and the buttons at the right edge start
 * inactive, and the buttons get empty click actions, so showing them and reacting to clicks is
 * left to those components. The returned Hud lets the scene builder bind desktop keys and give the
 * shop its player references.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Roster;
using Quillmere.Game.World;

namespace Quillmere.Game.Content;

/// <summary>
/// The care supplies' HUD: the feed shop (open button, panel with one card a product), the four pick-up and
/// drop buttons, the trough panel and the water tap's fill button and status. Objects carry the names the
/// controllers and the scripts look for.
/// </summary>
public static class CareScreens
{
    public const string ShopOpenButtonName = "YemciAcButton";
    public const string ShopPanelName = "YemciPanel";
    /// <summary>
    /// Used twice in Build: as the name given to the close button, and as the last step of the path
    /// that finds it again.
    /// </summary>
    public const string ShopCloseButtonName = "YemciKapatButton";
    public const string TroughPanelName = "KaynakPanel";

    /// <summary>
    /// Handles to what Build made, so the caller can bind keys without searching the hierarchy by
    /// name.
    /// </summary>
    public sealed class Hud
    {
        public required BirdFeedShopRuntimeSystem Shop;
        public required Button OpenShop, CloseShop;
        /// <summary>
        /// Same order as CareSupplyData.Products. The scene builder binds H to index 0 and J to
        /// index 1, so reordering the products also swaps what those keys buy.
        /// </summary>
        public required BirdFeedShopProductUI[] Cards;
        public required Button FoodPickup, WaterPickup, FoodDrop, WaterDrop;
        public required Button FoodRefill, WaterRefill, TapFill;
    }

    /// <summary>Builds the HUD pieces on <paramref name="hud"/> and wires them to the player's controllers and the scene's systems.</summary>
    public static Hud Build(Transform hud, GameObject services, CurrencyManager wallet, FloatingWarningUI toast,
        BirdRefillPickupController pickup, BirdResourcePanelController troughPanel, BirdWaterTapRuntimeSystem tap)
    {
        // Columns 0, 1 and 2 hold the carry buttons, this one and the tap's fill button, so one of
        // each can show side by side.
        var open = RightButton(hud, ShopOpenButtonName, "YEMCI", Palette.Accent, 1);
        var (panelRoot, sheet) = RosterScreens.ScreenFrame(hud, ShopPanelName, () => "", () => { }, width: 1000f, height: 560f,
            fixedTitle: "YEMCI", closeName: ShopCloseButtonName, titleWidth: 600f);
        // The frame does not return its close button, so it is looked up by path. The path must
        // match the hierarchy ScreenFrame builds; if a step is renamed, the lookup breaks at run
        // time, not at compile time.
        var close = panelRoot.Transform.Find("Sheet/Header/" + ShopCloseButtonName)!.GetComponent<Button>()!;
        var cards = new BirdFeedShopProductUI[CareSupplyData.Products.Length];
        for (int i = 0; i < cards.Length; i++)
        {
            var (name, template) = CareSupplyData.Products[i];
            // Cards are 450 wide with a 20 gap: the first spans 40 to 490, the second 510 to 960,
            // which leaves a margin of 40 in the 1000 wide sheet. A third would start at 980 and
            // run off it.
            cards[i] = Card(sheet, name, template, 40f + i * 470f);
        }
        panelRoot.SetActive(false);

        // playerController and playerTransform are not set here; the scene builder assigns them
        // through Hud.Shop after Build returns.
        var shop = services.AddComponent<BirdFeedShopRuntimeSystem>();
        shop.currencyManager = wallet;
        shop.warningUI = toast;
        shop.openShopButton = open;
        shop.openShopButtonText = open.GetComponentInChildren<Text>();
        shop.closeShopButton = close;
        shop.shopPanel = panelRoot;
        shop.lockMovementWhilePanelOpen = true;

        // All four carry buttons take column 0 and so the same rectangle; two active at once would
        // cover each other.
        pickup.foodPickupButton = RightButton(hud, "YemAlButton", "YEMİ AL", RosterScreens.Go, 0);
        pickup.waterPickupButton = RightButton(hud, "BidonAlButton", "BİDONU AL", RosterScreens.Go, 0);
        pickup.foodDropButton = RightButton(hud, "YemBirakButton", "YEMİ BIRAK", RosterScreens.Calm, 0);
        pickup.waterDropButton = RightButton(hud, "BidonBirakButton", "BİDONU BIRAK", RosterScreens.Calm, 0);

        // Must run before the Hud is filled below, which reads the two refill buttons from this
        // controller.
        BuildTroughPanel(hud, troughPanel);

        var fill = RightButton(hud, "MuslukDoldurButton", "DOLDUR", RosterScreens.Calm, 2);
        var statusRoot = UiKit.Panel(hud, "MuslukStatusRoot", new Color(0.17f, 0.13f, 0.09f, 0.85f), 30);
        statusRoot.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(640f, 100f), new Vector2(0.5f, 0.5f)); // above the hand tools, under the trough panel
        var status = UiKit.Label(statusRoot, "MuslukStatusText", "DOLDURULUYOR...", 42f, Palette.White, TextAnchor.MiddleCenter, bold: true);
        status.GameObject.GetRect().Stretch(12f, 4f, 12f, 4f);
        statusRoot.GameObject.SetActive(false);
        tap.fillButton = fill;
        tap.fillButtonText = fill.GetComponentInChildren<Text>();
        tap.statusRoot = statusRoot.GameObject;
        tap.statusText = status;

        return new Hud
        {
            Shop = shop, OpenShop = open, CloseShop = close, Cards = cards,
            FoodPickup = pickup.foodPickupButton, WaterPickup = pickup.waterPickupButton,
            FoodDrop = pickup.foodDropButton, WaterDrop = pickup.waterDropButton,
            FoodRefill = troughPanel.foodRefillButton!, WaterRefill = troughPanel.waterRefillButton!, TapFill = fill,
        };
    }

    /// <summary>
    /// Food and water get separate bars and buttons at identical positions, so the panel has room
    /// for one kind at a time.
    /// </summary>
    private static void BuildTroughPanel(Transform hud, BirdResourcePanelController panel)
    {
        var root = UiKit.Panel(hud, TroughPanelName, new Color(0.17f, 0.13f, 0.09f, 0.8f), 30);
        // under the wallet bar, clear of the HUD's buttons on both sides
        root.Place(new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(760f, 250f), new Vector2(0.5f, 1f));
        var name = UiKit.Label(root, "KaynakAdiText", "", 40f, Palette.White, TextAnchor.MiddleLeft, bold: true);
        name.GameObject.GetRect().AtTopLeft(32f, 14f, 480f, 60f);
        var percent = UiKit.Label(root, "KaynakYuzdeText", "", 40f, Palette.White, TextAnchor.MiddleRight, bold: true);
        percent.GameObject.GetRect().AtTopLeft(520f, 14f, 208f, 60f);
        panel.resourcePanel = root.GameObject;
        panel.resourceNameText = name;
        panel.resourcePercentText = percent;
        (panel.foodSection, panel.foodSlider) = Bar(root, "YemSeviye", new Color32(222, 176, 80, 255));
        (panel.waterSection, panel.waterSlider) = Bar(root, "SuSeviye", new Color32(80, 160, 220, 255));
        panel.foodRefillButton = PanelButton(root, "YemDoldurButton", "YEMLİĞE DÖK");
        panel.waterRefillButton = PanelButton(root, "SuDoldurButton", "SULUĞA DÖK");

        // Parented to the HUD and not to the panel, so it can show while the panel is hidden. The
        // panel covers 150 to 400 below the top edge; this line starts at 420, just under it.
        var status = UiKit.Label(hud, "KaynakDurumText", "", 42f, Palette.White, TextAnchor.MiddleCenter, bold: true);
        status.GameObject.GetRect().Place(new Vector2(0.5f, 1f), new Vector2(0f, -420f), new Vector2(760f, 64f), new Vector2(0.5f, 1f));
        status.GameObject.SetActive(false);
        panel.statusText = status;
        root.GameObject.SetActive(false);
    }

    /// <summary>
    /// Returns the track as the section object: deactivating it hides the bar together with its
    /// fill and slider.
    /// </summary>
    private static (GameObject, Slider) Bar(RectTransform parent, string name, Color32 fill)
    {
        var track = UiKit.Panel(parent, name, new Color(1f, 1f, 1f, 0.25f), 12);
        track.AtTopLeft(32f, 86f, 696f, 40f);
        // Color takes channels from 0 to 1, so the bytes are divided by 255f: 222 becomes about
        // 0.87.
        var fillRect = UiKit.Panel(track, "Fill", new Color(fill.r / 255f, fill.g / 255f, fill.b / 255f, 1f), 12);
        fillRect.Stretch(0f, 0f, 0f, 0f); // the slider moves the anchors; the edges follow them
        var slider = track.GameObject.AddComponent<Slider>();
        slider.FillRect = fillRect;
        return (track.GameObject, slider);
    }

    private static Button PanelButton(RectTransform parent, string name, string caption)
    {
        var button = UiKit.Button(parent, name, caption, RosterScreens.Go, () => { }, 34);
        button.GameObject.GetRect().Place(new Vector2(0.5f, 0f), new Vector2(0f, 18f), new Vector2(420f, 88f), new Vector2(0.5f, 0f));
        button.GameObject.SetActive(false);
        return button;
    }

    /// <summary>One row on the right between the camera buttons and the hand tools, filled from the right edge by column.</summary>
    private static Button RightButton(Transform hud, string name, string caption, Color color, int column)
    {
        var button = UiKit.Button(hud, name, caption, color, () => { }, 34);
        // Anchored to the right edge, with a step of 340 for a width of 320 plus a gap of 20.
        // Column 0 sits 32 from the edge, column 1 372 and column 2 712.
        button.GameObject.GetRect().Place(new Vector2(1f, 0.5f), new Vector2(-32f - column * 340f, -60f), new Vector2(320f, 96f), new Vector2(1f, 0.5f));
        button.GameObject.SetActive(false);
        return button;
    }

    /// <summary>
    /// Makes one product card at the given left offset. Name and price labels start empty; the card
    /// component receives them along with the values to show.
    /// </summary>
    private static BirdFeedShopProductUI Card(RectTransform sheet, string name, ObjectTemplate template, float x)
    {
        // The template's name is the saved product id, so the feed sack's card is called
        // YemciKart_YemPaketi.
        var card = UiKit.Card(sheet, "YemciKart_" + template.Name, RosterScreens.CardFace, 30);
        card.AtTopLeft(x, 150f, 450f, 370f);
        var ui = card.GameObject.AddComponent<BirdFeedShopProductUI>();
        ui.displayName = name;
        ui.productPrefab = template;
        ui.priceGold = CareSupplyData.Price;
        var title = UiKit.FittedLabel(card, "UrunAdiText", "", 44f, 24f, Palette.Ink, TextAnchor.MiddleCenter, bold: true);
        title.GameObject.GetRect().AtTopLeft(20f, 30f, 410f, 70f);
        var price = UiKit.FittedLabel(card, "FiyatText", "", 40f, 24f, Palette.AccentDark, TextAnchor.MiddleCenter, bold: true);
        price.GameObject.GetRect().AtTopLeft(20f, 130f, 410f, 60f);
        var buy = UiKit.Button(card, "SatinAlButton", "SATIN AL", RosterScreens.Go, () => { }, 36);
        buy.GameObject.GetRect().AtTopCentre(250f, 300f, 88f);
        (ui.purchaseButton, ui.productNameText, ui.priceText) = (buy, title, price);
        return ui;
    }
}
