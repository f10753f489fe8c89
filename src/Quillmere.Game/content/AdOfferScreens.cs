/*
 * Builds the interface objects for rewarded-ad offers, the reward shop and its purchase packs, and
 * hands them to the components that run them. The builders share one pattern: they lay out panels,
 * labels and buttons, add a behaviour component, and assign the widgets to its fields, so showing,
 * granting and paying are left to those components. They keep no state, and calling one twice
 * creates a second set of objects. BuildMenuOffer returns the shop's sheet, which is the kind of
 * parent PurchasePackScreens.Build lays its cards on, so the shop frame has to exist before the
 * packs.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Roster;
using Quillmere.Game.Services;

namespace Quillmere.Game.Content;

/// <summary>The screens that offer rewarded ads: the shortage popup, the menu's offer popup and the privacy-options button.</summary>
public static class AdOfferScreens
{
    /// <summary>The popup that opens on any refused spend; its component sits on <paramref name="host"/>, which stays active.</summary>
    public static InsufficientCurrencyAdPopup BuildShortagePopup(Transform parent, GameObject host)
    {
        var panel = UiObjects.Create("ShortagePopup", parent);
        panel.GetRect().Stretch();
        // The dim layer stretches with the panel and takes pointer hits, so a press beside the
        // card lands here and does not reach the screen behind.
        var dim = panel.AddComponent<Image>();
        dim.Color = RosterScreens.Dim;
        dim.RaycastTarget = true;
        var card = UiKit.Card(panel.Transform, "Card", RosterScreens.Sheet, 40, 12f, 0.3f);
        card.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000f, 520f));
        // The card takes its own hits so that a press on it does not fall through to the dim
        // layer. The null-forgiving mark relies on UiKit.Card putting an Image on the object it
        // returns.
        card.GetComponent<Image>()!.RaycastTarget = true;

        // Title and description are created empty because the popup receives both labels below.
        // Measured from the top of the 520-high card, the title covers 50 to 150, the description
        // 170 to 300 and the watch button 350 to 470, so a taller description has 50 units to grow
        // into.
        var title = UiKit.FittedLabel(card, "ShortageTitle", "", 72f, 36f, RosterScreens.Stop, TextAnchor.MiddleCenter, bold: true);
        title.GameObject.GetRect().AtTopCentre(50f, 820f, 100f);
        var description = UiKit.Label(card, "ShortageDescription", "", 40, Palette.InkSoft, TextAnchor.MiddleCenter);
        description.WordWrap = true;
        description.GameObject.GetRect().AtTopCentre(170f, 860f, 130f);
        var watch = UiKit.Pressable<Button>(card, "ShortageWatchAd", RosterScreens.Go, null);
        watch.GameObject.GetRect().Place(new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(520f, 120f), new Vector2(0.5f, 0f));
        // The caption is passed as a function, so the language is chosen when the function is
        // called and not fixed while the popup is built.
        RosterScreens.CaptionButton(watch, "Label", () => LanguageRule.Choose("REKLAM İZLE", "WATCH AD", "شاهد إعلانًا"), 46f);
        var close = UiKit.IconButton<Button>(card, "ShortageClose", RosterIcons.Close, Palette.White, Palette.AccentDark, 80f, 0.42f);
        close.GameObject.GetRect().Place(new Vector2(1f, 1f), new Vector2(-20f, -20f), new Vector2(80f, 80f), new Vector2(1f, 1f));

        var popup = host.AddComponent<InsufficientCurrencyAdPopup>();
        popup.panel = panel;
        popup.titleText = title;
        popup.descriptionText = description;
        popup.watchAdButton = watch;
        popup.closeButton = close;
        return popup;
    }

    /// <summary>
    /// The menu's offer popup with its ad offers and the reward shop, and the home button that opens it; the
    /// component sits on <paramref name="host"/>. Answers the reward shop's sheet, for the packs.
    /// </summary>
    public static (MainMenuRewardOfferPopup popup, RectTransform shopSheet) BuildMenuOffer(Transform parent, Transform home, GameObject host)
    {
        // The component is added before the frames because the home button below needs its
        // OpenOffer method as a handler.
        var popup = host.AddComponent<MainMenuRewardOfferPopup>();
        // the frames' close buttons are the popup's own: it attaches its handlers while enabled
        var (offer, offerSheet) = RosterScreens.ScreenFrame(parent, "RewardOfferPanel", () => "", static () => { }, 1300f, 640f,
            fixedTitle: "ÜCRETSİZ ÖDÜLLER", closeName: "CloseOffer");
        (string name, AdRewardType type, int amount, BirdDefinition? bird)[] offers =
        [
            ("AdOffer_Coins", AdRewardType.Coins, 1000, null),
            ("AdOffer_Gold", AdRewardType.Gold, 2, null),
            ("AdOffer_Bird", AdRewardType.Bird, 1, BirdCatalogData.Catalog.FindById("kelebek")),
        ];
        for (int i = 0; i < offers.Length; i++)
        {
            var (name, type, amount, bird) = offers[i];
            var button = UiKit.Pressable<Button>(offerSheet, name, RosterScreens.CardFace, null, 28, 4f);
            // Cards are 380 wide at a step of 410, which leaves gaps of 30: they start at 50, 460
            // and 870, and the last ends at 1250 against the frame's 1300. A fourth offer would
            // start at 1280, so it needs a wider frame or a smaller step.
            button.GameObject.GetRect().AtTopLeft(50f + i * 410f, 150f, 380f, 300f);
            // The coin icon is the fallback for a type without its own case. A bird offer with a
            // null definition asks for the species icon with an empty id instead of throwing.
            var icon = UiKit.Image(button.Transform, "Icon", type switch
            {
                AdRewardType.Gold => RosterIcons.Gold,
                AdRewardType.Bird => RosterIcons.Species(bird?.BirdId ?? ""),
                _ => RosterIcons.Coin,
            }, Color.White);
            icon.GameObject.GetRect().AtTopCentre(20f, 120f, 120f);
            var title = UiKit.FittedLabel(button.Transform, "Title", "", 44f, 24f, Palette.Ink, TextAnchor.MiddleCenter, bold: true);
            title.GameObject.GetRect().AtTopCentre(150f, 340f, 60f);
            var reward = UiKit.FittedLabel(button.Transform, "Reward", "", 30f, 18f, RosterScreens.Go, TextAnchor.MiddleCenter, bold: true);
            reward.GameObject.GetRect().AtTopCentre(220f, 340f, 50f);
            var component = button.GameObject.AddComponent<AdRewardOfferButton>();
            component.rewardType = type;
            component.rewardAmount = amount;
            component.birdDefinition = bird;
            component.titleText = title;
            component.rewardText = reward;
        }
        var toShop = UiKit.Pressable<Button>(offerSheet, "OpenRewardShop", RosterScreens.Calm, null);
        FixedCaption(toShop, "ÖDÜL MAĞAZASI");
        toShop.GameObject.GetRect().Place(new Vector2(0.5f, 0f), new Vector2(0f, 36f), new Vector2(520f, 100f), new Vector2(0.5f, 0f));

        var (shop, shopSheet) = RosterScreens.ScreenFrame(parent, "RewardShopPanel", () => "", static () => { }, 1500f, 760f,
            fixedTitle: "ÖDÜL MAĞAZASI", closeName: "CloseRewardShop");

        // Only the component has to exist when the handler is bound; the panels it works with are
        // assigned just below, before this method returns.
        var gift = UiKit.Button(home, "RewardOfferButton", "HEDİYE", RosterScreens.Go, popup.OpenOffer, 38);
        gift.GameObject.GetRect().Place(new Vector2(1f, 1f), new Vector2(-32f, -130f), new Vector2(260f, 88f), new Vector2(1f, 1f));

        popup.offerPanel = offer;
        popup.rewardShopPanel = shop;
        popup.showRewardsButton = toShop;
        popup.closeOfferButton = CloseButtonOf(offer, "CloseOffer");
        popup.closeRewardShopButton = CloseButtonOf(shop, "CloseRewardShop");
        return (popup, shopSheet);
    }

    /// <summary>
    /// Looks the button up by its path inside a frame, for example "Sheet/Header/CloseOffer". The
    /// name must equal the closeName given to ScreenFrame, and the path must follow that frame's
    /// hierarchy; if either differs the result is null and the popup gets no close button.
    /// </summary>
    private static Button? CloseButtonOf(GameObject frame, string name) =>
        frame.Transform.Find("Sheet/Header/" + name)?.GetComponent<Button>();

    /// <summary>A button caption that reads the same in every language.</summary>
    internal static void FixedCaption(Button button, string text)
    {
        var caption = UiKit.FittedLabel(button.Transform, "Label", "", 40f, 20f, Palette.White, TextAnchor.MiddleCenter, bold: true);
        caption.GameObject.GetRect().Stretch(14f, 6f, 14f, 6f);
        // The label starts empty and gets its text here, through the fixed route, unlike
        // CaptionButton, which takes a function that picks by language.
        RosterTexts.ApplyFixed(caption, text);
    }

    /// <summary>The privacy-options entry: the component on an always-active holder, the button a child it shows when required.</summary>
    public static AdPrivacyOptionsButton BuildPrivacyButton(Transform home)
    {
        var holder = UiObjects.Create("PrivacyOptions", home).GetRect();
        // Shares the top-right anchor and the 32 inset of the gift button, which covers 130 to 218
        // below that corner; starting at 236 leaves a gap of 18. Moving or enlarging either one
        // means checking the other.
        holder.Place(new Vector2(1f, 1f), new Vector2(-32f, -236f), new Vector2(330f, 80f), new Vector2(1f, 1f)); // clear of the home card
        var button = UiKit.Pressable<Button>(holder, "PrivacyOptionsButton", RosterScreens.Calm, null);
        button.GameObject.GetRect().Stretch();
        RosterScreens.CaptionButton(button, "Label", () => LanguageRule.Choose("GİZLİLİK SEÇENEKLERİ", "PRIVACY OPTIONS", "خيارات الخصوصية"), 36f);
        var component = holder.GameObject.AddComponent<AdPrivacyOptionsButton>();
        component.privacyButton = button;
        return component;
    }
}

/// <summary>The reward shop's packs for real money and their store manager.</summary>
public static class PurchasePackScreens
{
    /// <summary>The packs as cards on <paramref name="sheet"/>; the manager sits on <paramref name="host"/>, which stays active, so paid orders are recovered at start.</summary>
    public static BirdIAPStoreManager Build(RectTransform sheet, GameObject host)
    {
        var catalog = BirdCatalogData.Catalog;
        // Created before the cards because the links run both ways: each pack points to the
        // manager, and the manager lists each pack.
        var manager = host.AddComponent<BirdIAPStoreManager>();
        (string id, string title, int coins, int gold, int tickets, string? bird, int birds)[] packs =
        [
            ("bundle_starter_01", "STARTER PACK", 1000, 100, 10, "kelebek", 1),
            ("bundle_gold_01", "GOLD PACK", 0, 500, 0, null, 0),
            ("bundle_mega_01", "MEGA PACK", 10000, 1000, 50, "tavus", 2),
        ];
        for (int i = 0; i < packs.Length; i++)
        {
            var (id, title, coins, gold, tickets, bird, birds) = packs[i];
            var card = UiKit.Card(sheet, "Pack_" + id, RosterScreens.CardFace, 28, 4f);
            // With a step of 480 and a width of 460 the cards start at 40, 520 and 1000 and end at
            // 1460, which fits the 1500 given to the reward shop's frame. A fourth pack would
            // start at 1480 and run past it.
            card.AtTopLeft(40f + i * 480f, 140f, 460f, 580f);
            var titleText = UiKit.FittedLabel(card, "Title", "", 48f, 24f, Palette.Ink, TextAnchor.MiddleCenter, bold: true);
            titleText.GameObject.GetRect().AtTopCentre(24f, 420f, 70f);
            var contents = UiKit.Label(card, "Contents", "", 36, Palette.InkSoft, TextAnchor.UpperCenter, bold: true);
            contents.GameObject.GetRect().AtTopCentre(110f, 420f, 260f);
            var price = UiKit.FittedLabel(card, "Price", "", 44f, 24f, RosterScreens.Go, TextAnchor.MiddleCenter, bold: true);
            price.GameObject.GetRect().AtTopCentre(380f, 420f, 60f);
            var buy = UiKit.Pressable<Button>(card, "PackBuyButton", RosterScreens.Go, null);
            buy.GameObject.GetRect().Place(new Vector2(0.5f, 0f), new Vector2(0f, 28f), new Vector2(360f, 100f), new Vector2(0.5f, 0f));
            AdOfferScreens.FixedCaption(buy, "SATIN AL");

            var pack = card.GameObject.AddComponent<BirdIAPPackageButton>();
            pack.productId = id;
            pack.packageTitle = title;
            pack.coins = coins;
            pack.gold = gold;
            pack.tickets = tickets;
            // A pack without a bird skips the catalogue lookup and carries a null definition
            // together with a count of 0, as the gold pack does.
            pack.birdDefinition = bird is null ? null : catalog.FindById(bird);
            pack.birdCount = birds;
            pack.buyButton = buy;
            pack.titleText = titleText;
            pack.contentsText = contents;
            pack.priceText = price;
            pack.storeManager = manager;
            // Added last, so an entry in the manager's list already has its fields set; the list
            // keeps the order of the packs array.
            manager.packageButtons.Add(pack);
        }
        return manager;
    }
}
