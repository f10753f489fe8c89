/*
 * Assembles the menu in a single pass of Build: service components on a shared MenuServices
 * object, then the UI under one canvas, then the references that join the two. Later siblings draw
 * over earlier ones, so the order of the build calls decides what covers what, from the backdrop
 * up to the toast. BuildHomeCard and BuildDock are given their targets and only wire callbacks, so
 * a press goes to GoToGameScene or MainMenuUI and this class keeps no state. Click sounds are
 * attached near the end, because they are gathered from the buttons that exist by then.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Flock;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Content;

/// <summary>
/// The menu scene: the home card with the title, the game's two languages and the way into the game; the
/// currency bar and roster total on top; tiles that open the inventory, the bird market and the settings.
/// </summary>
public static class MainMenuBuilder
{
    /// <summary>
    /// Both greeting lines stay on the card whatever language is selected: they are constants and
    /// are never bound to a LocalizedLabel.
    /// </summary>
    public const string TurkishLine = "Kuşlarını özenle büyüt, göğe uçur, sürünü çoğalt. İyi şanslar!";
    public const string ArabicLine = "اعتن بحمامك وأطلقه في السماء";

    public static void Build(Scene scene)
    {
        var catalog = BirdCatalogData.Catalog;
        var canvas = UiKit.CreateCanvas("MainMenuCanvas");
        var root = canvas.Transform;

        // the stores' components: the starter bird comes first so everything after it already sees it
        var services = new GameObject("MenuServices");
        services.AddComponent<BirdStarterSetup>().starterBird = BirdCatalogData.StarterBird;
        services.AddComponent<Quillmere.Game.World.WorldStarterBagRewards>().rewards = WorldItemCatalogData.StarterBag();
        var capacity = services.AddComponent<BirdHousingCapacityManager>();
        // Taken from FlockSceneSetup, so a change to that constant also reaches the roster
        // controller below, which is handed this same capacity manager.
        capacity.startingCapacity = FlockSceneSetup.StarterHousingCapacity;
        var fps = services.AddComponent<FPSManager>();
        var scale = services.AddComponent<RenderScaleManager>();
        var language = services.AddComponent<Quillmere.Game.Services.QuillmereLanguageButtons>();
        var toGame = services.AddComponent<GoToGameScene>();
        toGame.gameSceneName = GameBootstrap.GameSceneName;
        // rewarded ads live across scenes; the first scene of the run makes the manager
        Quillmere.Game.Services.RewardedAdManager.Create();

        // Built before everything else on the canvas, so the sky and hills lie beneath the home
        // card and the screens.
        BuildBackdrop(root);
        var menu = canvas.GameObject.AddComponent<MainMenuUI>();

        var home = UiObjects.Create("Home", root);
        home.GetRect().Stretch();
        BuildHomeCard(home.Transform, toGame);
        BuildDock(home.Transform, menu);
        // the task batches and the wheel of fortune open from the left edge of the home screen; specific-bird
        // tasks are priced from the catalogue's buy prices
        BirdTaskSystem.Create(catalog);
        BirdTaskPanelUI.Create(home.Transform);
        WheelOfFortuneUI.Create(home.Transform, catalog);
        ServiceScreens.BuildSocialPanel(home.Transform); // over the home screen's side buttons when it slides down

        var wallet = RosterScreens.BuildCurrencyBar(root, services);
        // A stretched holder added after Home, so an open inventory, market or settings screen is
        // drawn over the home card and dock.
        var screens = UiObjects.Create("Screens", root);
        screens.GetRect().Stretch();

        // The screens get menu.ShowHome as their way back while menu has no references yet. Its
        // fields are filled further down, so nothing may invoke these callbacks before Build gets
        // there.
        var (inventoryRoot, inventory, empty) = RosterScreens.BuildInventory(screens.Transform, catalog, menu.ShowHome);
        var (marketRoot, market) = RosterScreens.BuildMarket(screens.Transform, catalog, wallet, menu.ShowHome);
        var settingsRoot = RosterScreens.BuildSettings(screens.Transform, fps, scale, menu.ShowHome, language);

        // the top bar over the screens, so balances and the roster stay in sight
        var rosterTotal = BuildRosterPill(root);
        // The bar was built before Screens and has to be lifted above it; the roster pill, created
        // just now, is already there. The sell panel, offers and toast come later and so still
        // cover the bar. The lookup goes by object name, so a renamed bar would give null here.
        root.Find("CurrencyBar")!.SetAsLastSibling();

        var sellPanel = RosterScreens.BuildSellPanel(root, wallet);
        var toast = RosterScreens.BuildToast(root);
        // the ad offers over every screen, the toast still on top of them
        var (offers, rewardShop) = AdOfferScreens.BuildMenuOffer(root, home.Transform, services);
        PurchasePackScreens.Build(rewardShop, services);
        AdOfferScreens.BuildPrivacyButton(home.Transform);
        var shortage = AdOfferScreens.BuildShortagePopup(root, services);
        menu.popups.Add(shortage.CloseIfOpen);
        menu.popups.Add(offers.CloseTop);
        toast.Transform.SetAsLastSibling();

        var roster = services.AddComponent<BirdActiveRosterController>();
        roster.capacityManager = capacity;
        roster.totalActiveText = rosterTotal;
        roster.warningUI = toast;

        // The inventory was built before the sell panel and the roster controller existed, so it
        // receives them only now.
        inventory.sellPanel = sellPanel;
        inventory.activeRoster = roster;

        menu.homeRoot = home;
        menu.inventoryScreen = inventoryRoot;
        menu.marketScreen = marketRoot;
        menu.settingsScreen = settingsRoot;
        menu.sellPanel = sellPanel;
        menu.inventory = inventory;
        menu.market = market;
        menu.inventoryEmptyState = empty;

        // Must follow the last button built under the canvas: the search runs once, and a button
        // added afterwards would belong to neither sound list. The update gate and the
        // connectivity overlay are built after it.
        AddClickSounds(services, canvas.GameObject);
        ServiceScreens.BuildUpdateGate();
        ServiceScreens.BuildConnectivityOverlay();
        new GameObject("PushNotifications").AddComponent<Quillmere.Game.Services.QuillmerePushNotifications>(); // one per run: a later one removes itself

        // The screens are built active and hidden last. Any LocalizedLabel inside drops its locale
        // handler while hidden and rewrites its caption when the screen is shown again, so a
        // language change in between is not lost.
        inventoryRoot.SetActive(false);
        marketRoot.SetActive(false);
        settingsRoot.SetActive(false);
    }

    // Every button of the menu clicks; the market's buy buttons sound a coin, and only for a purchase that went through.
    private static void AddClickSounds(GameObject services, GameObject canvas)
    {
        var speaker = services.AddComponent<AudioSource>();
        // Inactive objects are included so that buttons in closed popups get their sound too.
        var buttons = canvas.GetComponentsInChildren<Button>(includeInactive: true);
        // Buy buttons are recognised only by the object name "BuyButton", anywhere under the
        // canvas. One with another name would fall into the ordinary click list. The list is
        // materialised because it is used twice: to exclude these buttons below and to fill the
        // coin element.
        var buys = buttons.Where(b => b.GameObject.Name == "BuyButton").ToList();
        var sounds = services.AddComponent<Quillmere.Game.Services.UIButtonSoundManager>();
        sounds.elements.Add(new Quillmere.Game.Services.SoundElement
        {
            elementName = "Tıklama", sound = SoundLibrary.ButtonClick, audioSource = speaker,
            buttons = buttons.Except(buys).Select(b => (Button?)b).ToList(),
        });
        sounds.elements.Add(new Quillmere.Game.Services.SoundElement
        {
            elementName = "Satın alma", sound = SoundLibrary.Coin, audioSource = speaker,
            buttons = buys.Select(b => (Button?)b).ToList(), cancelIfInsufficientFunds = true,
        });
    }

    private static void BuildBackdrop(Transform root)
    {
        var sky = UiObjects.Create("Sky", root);
        sky.GetRect().Stretch();
        var skyImage = sky.AddComponent<Image>();
        skyImage.Sprite = MenuArt.SkyGradient;
        skyImage.Color = Color.White;
        // The sky fills the whole canvas, so it must not take pointer hits itself.
        skyImage.RaycastTarget = false;

        // Each entry is an offset from the canvas centre and a width; the height is 0.45 of the
        // width, so the 360 wide cloud is 162 high.
        foreach (var (x, y, w) in new[] { (-640f, 380f, 360f), (560f, 330f, 300f), (80f, 440f, 220f), (-180f, 250f, 180f) })
        {
            var cloud = UiKit.Image(root, "Cloud", MenuArt.Cloud, new Color(1f, 1f, 1f, 0.85f), preserveAspect: false);
            cloud.GameObject.GetRect().Place(new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(w, w * 0.45f));
        }

        // The hills are circles stretched into wide ellipses, which is why the aspect is not
        // preserved. They are centred below the bottom edge so only a crest shows: the far one
        // reaches -120 + 310 = 190 above the edge, the near one -160 + 320 = 160, and the near one
        // is drawn on top.
        var farHills = UiKit.Image(root, "FarHills", ProceduralSprites.Circle(), Color.FromHex("#7DB862"), preserveAspect: false);
        farHills.GameObject.GetRect().Place(new Vector2(0.2f, 0f), new Vector2(0f, -120f), new Vector2(1900f, 620f), new Vector2(0.5f, 0.5f));
        var hills = UiKit.Image(root, "Hills", ProceduralSprites.Circle(), Palette.Leaf, preserveAspect: false);
        hills.GameObject.GetRect().Place(new Vector2(0.75f, 0f), new Vector2(0f, -160f), new Vector2(2200f, 640f), new Vector2(0.5f, 0.5f));
    }

    private static void BuildHomeCard(Transform parent, GoToGameScene toGame)
    {
        // opaque: the sky's clouds and the card's own drop shadow must not show through it
        var card = UiKit.Card(parent, "Card", Palette.Panel.WithAlpha(1f), 40, 12f, 0.25f);
        // The card is 590 high and its contents are placed by fixed numbers: the Arabic line ends
        // at 356 + 64 = 420 from the top, and the play button starts at 590 - 40 - 118 = 432. Only
        // 12 units are left between them, so a taller line means moving the button or growing the
        // card.
        card.AtTopCentre(150f, 1180f, 590f);

        var badge = UiKit.Image(card, "Logo", RosterIcons.Species(BirdCatalogData.StarterBirdId), Color.White);
        badge.GameObject.GetRect().AtTopLeft(60f, 36f, 150f, 150f);
        var badge2 = UiKit.Image(card, "Logo2", RosterIcons.Species("tavus"), Color.White);
        badge2.GameObject.GetRect().Place(new Vector2(1f, 1f), new Vector2(-60f, -36f), new Vector2(150f, 150f), new Vector2(1f, 1f));

        var title = UiKit.Label(card, "Title", "Quillmere", 120, Palette.Ink, TextAnchor.MiddleCenter, bold: true);
        title.GameObject.GetRect().AtTopCentre(30f, 800f, 150f);

        var subtitle = UiKit.Label(card, "Subtitle", "Güvercin Yetiştiricisi", 48, Palette.AccentDark, TextAnchor.MiddleCenter);
        subtitle.GameObject.GetRect().AtTopCentre(176f, 900f, 64f);

        var turkish = UiKit.Label(card, "TurkishLine", TurkishLine, 38, Palette.InkSoft, TextAnchor.MiddleCenter);
        turkish.WordWrap = true;
        turkish.GameObject.GetRect().AtTopCentre(254f, 1040f, 100f);

        var arabic = UiKit.Label(card, "ArabicLine", ArabicLine, 42, Palette.InkSoft, TextAnchor.MiddleCenter);
        arabic.RightToLeft = true;
        arabic.GameObject.GetRect().AtTopCentre(356f, 1040f, 64f);

        var play = UiKit.Button(card, "PlayButton", RosterTexts.Play, RosterScreens.Go, toGame.LoadGameScene, 58);
        play.GameObject.GetRect().Place(new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(440f, 118f), new Vector2(0.5f, 0f));
        // The button was created with the caption of the moment; binding passes a function
        // instead, which is evaluated again on each locale change. It relies on the button having
        // a child named "Label" with a Text on it.
        LocalizedLabel.Bind(play.Transform.Find("Label")!.GetComponent<Text>()!, () => RosterTexts.Play);
    }

    private static void BuildDock(Transform parent, MainMenuUI menu)
    {
        var dock = UiObjects.Create("Dock", parent).GetRect();
        dock.Place(new Vector2(0.5f, 0f), new Vector2(0f, 56f), new Vector2(1180f, 150f), new Vector2(0.5f, 0f));
        // The row shares its width among the tiles: three tiles and two gaps of 40 in 1180 leave
        // about 367 each, before any padding. A fourth tile would narrow them all.
        var row = dock.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 40f;
        row.ControlChildWidth = true;
        row.ControlChildHeight = true;
        row.ChildForceExpandWidth = true;

        Tile(dock, "InventoryTile", RosterIcons.Species("kelebek"), Palette.Accent, () => RosterTexts.Inventory, menu.OpenInventory);
        Tile(dock, "MarketTile", RosterIcons.Stall, RosterScreens.Go, () => RosterTexts.Market, menu.OpenMarket);
        Tile(dock, "SettingsTile", RosterIcons.Gear, RosterScreens.Calm, () => RosterTexts.Settings, menu.OpenSettings);
    }

    private static void Tile(Transform parent, string name, Sprite icon, Color color, Func<string> caption, Action open)
    {
        var tile = UiKit.Pressable<Button>(parent, name, color, open, 36, 8f);
        var iconBack = UiKit.Image(tile.Transform, "IconBack", ProceduralSprites.Circle(), new Color(1f, 1f, 1f, 0.9f));
        iconBack.GameObject.GetRect().Place(new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(112f, 112f), new Vector2(0f, 0.5f));
        // The gear is tinted with the settings tile's own colour to show on the pale disc; other
        // icons keep their colours under white. The test compares sprites, so it depends on
        // RosterIcons.Gear returning the same one each time. Icon and disc share a centre: 32 + 48
        // = 24 + 56 = 80.
        var glyph = UiKit.Image(tile.Transform, "Icon", icon, icon == RosterIcons.Gear ? RosterScreens.Calm : Color.White);
        glyph.GameObject.GetRect().Place(new Vector2(0f, 0.5f), new Vector2(32f, 0f), new Vector2(96f, 96f), new Vector2(0f, 0.5f));
        // Starts empty because Bind below writes the caption at once. The left inset of 146 clears
        // the disc, which ends at 136, and the text may shrink from 44 to 24 to fit what remains.
        var label = UiKit.FittedLabel(tile.Transform, "Label", "", 44f, 24f, Palette.White, TextAnchor.MiddleCenter, bold: true);
        label.GameObject.GetRect().Stretch(146f, 8f, 20f, 8f);
        LocalizedLabel.Bind(label, caption);
    }

    /// <summary>
    /// Returns the empty label rather than the pill, because Build hands it to the roster
    /// controller as totalActiveText; no text is written here.
    /// </summary>
    private static Text BuildRosterPill(Transform root)
    {
        var pill = UiKit.Card(root, "RosterPill", RosterScreens.Chip, 44, 5f, 0.2f);
        pill.Place(new Vector2(0f, 1f), new Vector2(32f, -24f), new Vector2(470f, 88f), new Vector2(0f, 1f));
        var icon = UiKit.Image(pill, "Icon", RosterIcons.Nest, Color.White);
        icon.GameObject.GetRect().Place(new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(70f, 70f), new Vector2(0f, 0.5f));
        var label = UiKit.FittedLabel(pill, "RosterTotalText", "", 36f, 20f, Palette.Ink, TextAnchor.MiddleCenter, bold: true);
        label.GameObject.GetRect().Stretch(86f, 6f, 18f, 6f);
        return label;
    }
}
