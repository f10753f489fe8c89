/*
 * Plays rewarded ads from the offer to the payout, in the full main menu or in a small scene with
 * a wallet and the shortage popup. A failed purchase or an offer button leads to an ad; the test
 * then calls Open, Earn and Close on ads.Last, and Step lets the game handle the result. Outcomes
 * are read from the stored wallet, the bird inventory, the reported tasks and the UI.
 * PlatformServices is process-wide, so the constructor installs the scripted services and Dispose
 * takes them out again.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Content;
using Quillmere.Game.Roster;
using Quillmere.Game.Services;
using Quillmere.Game.Tests.Roster;

namespace Quillmere.Game.Tests.Services;

[Collection("ProcessWide")]
public sealed class AdRewardOfferTests : RosterScreenTestBase
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the script and the task list start empty
    /// every time.
    /// </summary>
    private readonly ScriptedAds ads = new();
    private readonly List<string> tasks = [];

    /// <summary>
    /// Has to run before a scene is built: StartMenu loads a scene by name after Register, and the
    /// ad manager works with the services set here. Consent is granted and the network is online,
    /// so ads can load unless a test scripts otherwise.
    /// </summary>
    public AdRewardOfferTests()
    {
        GameBootstrap.Register();
        PlatformServices.Use(new ScriptedConsent(allowed: true), ads, null, null, null, ConnectivityMode.Online);
    }

    /// <summary>
    /// The services outlive the test object, so they are cleared here to keep this test's ads out
    /// of the next one.
    /// </summary>
    public override void Dispose()
    {
        PlatformServices.Use(null, null, null, null, null, ConnectivityMode.Online);
        base.Dispose();
    }

    /// <summary>
    /// The task listener is attached after the first steps, so the list holds just what the test
    /// itself causes.
    /// </summary>
    private void StartMenu()
    {
        Engine.Start(GameBootstrap.MainMenuScene);
        Step(5); // the consent, the start and the first load each come back through the manager's queue
        BirdTaskEvents.ActionReported += a => tasks.Add(a.Type.ToString());
    }

    /// <summary>
    /// An object that is not in the scene fails here with a null reference; a missing component
    /// comes back as null and fails at the caller.
    /// </summary>
    private static T Named<T>(string name) where T : Component => GameObject.Find(name)!.GetComponent<T>()!;

    private static string Shown(string name) => Named<Text>(name).Value;

    // a wallet and the shortage popup, as a scene has them, with the run's ad manager
    private (CurrencyManager wallet, InsufficientCurrencyAdPopup popup) BuildPopup()
    {
        // Callers that need certain balances store them before this, because the wallet is created
        // here.
        var built = Build(() =>
        {
            var canvas = UiKit.CreateCanvas("TestCanvas");
            var services = new GameObject("Services");
            var w = RosterScreens.BuildCurrencyBar(canvas.Transform, services);
            RewardedAdManager.Create();
            return (w, AdOfferScreens.BuildShortagePopup(canvas.Transform, services));
        });
        // Gives the ad manager the frames it needs to have its first ad loaded when the test taps
        // the button.
        Step(5);
        return built;
    }

    /// <summary>
    /// The price is 8 and the wallet holds 5, so 3 are missing and the ad pays exactly 3. The
    /// balance ends at 8, not 0: the reward does not complete the purchase by itself.
    /// </summary>
    [Fact]
    public void With_5_gold_an_8_gold_bird_shows_3_gold_missing_and_the_watched_ad_brings_gold_to_8()
    {
        StartMenu();
        Tap(Named<Button>("MarketTile"));
        var buy = GameObject.Find("MarketCard_tavus")!.Transform.Find("BuyButton") ?? throw new Xunit.Sdk.XunitException("no buy button");
        Tap(buy.GetComponent<Button>()!);

        Assert.Equal("3 GOLD EKSİK!", Shown("ShortageTitle"));
        Assert.Equal("Reklam izleyerek 3 GOLD kazanabilirsiniz.", Shown("ShortageDescription"));
        var watch = Named<Button>("ShortageWatchAd");
        var adTask = BirdTaskSystem.Instance!.Data!.tasks.Single(t => t.type == BirdTaskType.RewardedAd);
        // Kept as a number because adTask is the live object, read again at the end to see that it
        // grew by one.
        int progress = adTask.progress;
        Assert.True(watch.Interactable);
        Tap(watch);
        // The button goes off with the tap, before the ad has even opened, so a second tap cannot
        // start another ad.
        Assert.False(watch.Interactable);
        ads.Last!.Open();
        ads.Last!.Earn();
        ads.Last!.Close();
        Step(2);

        Assert.Equal(8, Prefs.GetInt(CurrencyManager.GoldKey));
        Assert.Equal("8", Shown("GoldText"));
        var popup = Named<InsufficientCurrencyAdPopup>("MenuServices");
        // Both must be false: the panel is hidden and the shortage is no longer held.
        Assert.False(popup.panel!.ActiveSelf || popup.HasShortage);
        Assert.Equal(["RewardedAdWatched"], tasks);
        Assert.Equal(progress + 1, adTask.progress); // the watched ad counts for the ad task, once
    }

    /// <summary>
    /// With the shortage popup over the market, the first press may close just the popup and the
    /// second closes the market. The array therefore reads true, then false.
    /// </summary>
    [Fact]
    public void Escape_closes_the_top_most_popup_first_then_the_screen_under_it()
    {
        StartMenu();
        var menu = EngineObject.FindFirstObjectByType<MainMenuUI>()!;
        var popup = Named<InsufficientCurrencyAdPopup>("MenuServices");
        Tap(Named<Button>("MarketTile"));
        Tap(GameObject.Find("MarketCard_tavus")!.Transform.Find("BuyButton")!.GetComponent<Button>()!);
        Assert.True(popup.panel!.ActiveSelf);

        bool[] after = new bool[2];
        for (int i = 0; i < 2; i++)
        {
            Input.SetKeyDown(KeyCode.Escape, true);
            Step();
            // Ends the frame and releases the key, so the next turn of the loop counts as a new
            // press and not as a held key.
            Input.BeginFrame();
            Input.SetKeyDown(KeyCode.Escape, false);
            after[i] = menu.IsMarketOpen;
        }

        Assert.False(popup.panel!.ActiveSelf);
        Assert.Equal([true, false], after);
    }

    /// <summary>
    /// The missing amount is price minus balance, but the reward need not match it. Gold: 8 - 5 = 3
    /// missing, 3 paid. Coins: 100 missing, 2500 paid. Ticket: 4 - 1 = 3 missing, 1 paid.
    /// </summary>
    [Theory]
    // locale, currency, balance, price, title, description
    [InlineData("tr", GameCurrencyType.Gold, 5, 8, "3 GOLD EKSİK!", "Reklam izleyerek 3 GOLD kazanabilirsiniz.")]
    [InlineData("en", GameCurrencyType.Coins, 0, 100, "100 COINS MISSING!", "Watch an ad to earn 2500 COINS.")]
    [InlineData("ar", GameCurrencyType.Ticket, 1, 4, "ينقصك 3 تذكرة!", "يمكنك الحصول على 1 تذكرة بمشاهدة إعلان.")]
    public void The_popup_names_the_missing_amount_in_the_players_language(string locale, GameCurrencyType type, int balance, int price, string title, string description)
    {
        StoreWallet(type == GameCurrencyType.Coins ? balance : 1000, type == GameCurrencyType.Gold ? balance : 5, type == GameCurrencyType.Ticket ? balance : 1);
        var (wallet, popup) = BuildPopup();
        // The popup is first filled in Turkish, so the English and Arabic rows prove that an open
        // popup is redrawn.
        UseLocale("tr");
        bool spent = type switch
        {
            GameCurrencyType.Coins => wallet.TrySpendCoins(price),
            GameCurrencyType.Gold => wallet.TrySpendGold(price),
            _ => wallet.TrySpendTicket(price),
        };
        UseLocale(locale); // the open popup redraws in the new language

        Assert.False(spent);
        Assert.Equal(title, popup.titleText!.Value);
        Assert.Equal(description, popup.descriptionText!.Value);
        Assert.True(popup.panel!.ActiveSelf);
    }

    /// <summary>
    /// The shortage is captured when the ad starts. Coins were short then, so 2500 coins are due;
    /// had the later gold shortage been used, gold would rise instead. Closing the popup must not
    /// cancel the payout either.
    /// </summary>
    [Fact]
    public void The_reward_is_what_was_missing_when_the_ad_started_and_is_paid_even_after_the_popup_closed()
    {
        StoreWallet(0, gold: 0);
        var (wallet, popup) = BuildPopup();
        Assert.False(wallet.TrySpendCoins(10));
        Step();
        Tap(popup.watchAdButton!);
        Assert.False(wallet.TrySpendGold(10)); // a later shortage replaces the held one while the ad runs
        popup.Close();
        ads.Last!.Earn();
        ads.Last!.Close();
        Step(2);

        Assert.Equal((2500, 0), (wallet.Coins, wallet.Gold));
    }

    /// <summary>
    /// The shortage comes from a second wallet, which is destroyed while the ad runs. The reward
    /// must reach the remaining wallet, in memory and in storage, instead of being lost.
    /// </summary>
    [Fact]
    public void A_reward_whose_wallet_is_gone_goes_to_the_scenes_wallet()
    {
        StoreWallet(0);
        var (wallet, popup) = BuildPopup();
        var other = Build(() => new GameObject("OtherWallet").AddComponent<CurrencyManager>());
        Step();
        Assert.False(other.TrySpendCoins(10));
        Step();
        Tap(popup.watchAdButton!);
        EngineObject.Destroy(other.GameObject);
        Step();
        ads.Last!.Earn();
        Step(2);

        Assert.Equal(2500, wallet.Coins);
        Assert.Equal(2500, Prefs.GetInt(CurrencyManager.CoinsKey));
    }

    /// <summary>
    /// The rows with room 2 for 3 birds and room 0 for 1 bird must not be offered: a reward is
    /// never cut down to what fits.
    /// </summary>
    [Theory]
    // reward, amount, species room left, offered?
    [InlineData(AdRewardType.Coins, 1000, 100, true)]
    [InlineData(AdRewardType.Bird, 1, 100, true)]
    [InlineData(AdRewardType.Bird, 3, 2, false)]
    [InlineData(AdRewardType.Bird, 1, 0, false)]
    public void An_offer_is_made_only_when_an_ad_is_ready_and_the_whole_reward_can_be_paid(AdRewardType type, int amount, int room, bool offered)
    {
        StartMenu();
        // The cap is set relative to the birds already owned, so the room is exact whatever the
        // inventory starts with.
        BirdInventorySaveSystem.MaxBirdsPerSpecies = BirdInventorySaveSystem.GetCount("kelebek") + room;
        Named<MainMenuRewardOfferPopup>("MenuServices").OpenOffer();
        var offer = Named<AdRewardOfferButton>("AdOffer_" + (type == AdRewardType.Bird ? "Bird" : "Coins"));
        offer.rewardAmount = amount;
        // The button judges its offer again during a frame, so the changed amount needs one before
        // it is checked.
        Step();

        Assert.Equal(offered, offer.watchAdButton!.Interactable);
        // Queued before the tap so that the load following the shown ad fails. The last assert of
        // the test depends on it.
        ads.Loads.Enqueue("nofill");
        Tap(offer.watchAdButton!);
        if (!offered)
        {
            Assert.Null(ads.Last!.Reward); // nothing was shown
            return;
        }
        Assert.False(offer.watchAdButton!.Interactable);
        int birdsBefore = BirdInventorySaveSystem.GetCount("kelebek");
        ads.Last!.Earn();
        ads.Last!.Close();
        Step(2);
        if (type == AdRewardType.Bird) Assert.Equal(birdsBefore + amount, BirdInventorySaveSystem.GetCount("kelebek"));
        else Assert.Equal(2000, Prefs.GetInt(CurrencyManager.CoinsKey));
        Assert.False(offer.watchAdButton!.Interactable); // the reload failed: no ad, no offer
    }

    [Fact]
    public void With_no_fill_the_offers_stay_off_while_the_loads_are_retried_at_3_6_and_9_seconds()
    {
        // Ten refusals are more than the test can use up. The first load and three retries take 3
        // + 6 + 9 = 18 seconds, which fits in the 19 seconds stepped below at 60 frames each.
        for (int i = 0; i < 10; i++) ads.Loads.Enqueue("nofill");
        StartMenu();
        Named<MainMenuRewardOfferPopup>("MenuServices").OpenOffer();
        var offers = new[] { "AdOffer_Coins", "AdOffer_Gold", "AdOffer_Bird" }.Select(n => Named<Button>(n)).ToList();
        Step(19 * 60);

        var t = ads.LoadTimes;
        // Pairs each load with the one before it to get the waiting times. Rounding to a tenth
        // absorbs the length of a frame.
        Assert.Equal([3.0, 6.0, 9.0], t.Skip(1).Zip(t).Select(p => Math.Round(p.First - p.Second, 1)));
        Assert.All(offers, b => Assert.False(b.Interactable));
        // Tapping an offer that is off must neither show an ad nor pay, so the 1000 starting coins
        // remain.
        Tap(offers[0]);
        Assert.Equal(1000, Prefs.GetInt(CurrencyManager.CoinsKey));
    }

    /// <summary>
    /// The offer is valid when the ad starts, with room for 3, but a bird added meanwhile leaves
    /// room for 2. The payout is all or nothing, so just that one bird is added and an error is
    /// logged. The ad was still watched, so the task is reported.
    /// </summary>
    [Fact]
    public void A_bird_reward_that_no_longer_fits_whole_adds_nothing_and_says_so()
    {
        StartMenu();
        BirdInventorySaveSystem.MaxBirdsPerSpecies = BirdInventorySaveSystem.GetCount("kelebek") + 3;
        Named<MainMenuRewardOfferPopup>("MenuServices").OpenOffer();
        var offer = Named<AdRewardOfferButton>("AdOffer_Bird");
        offer.rewardAmount = 3;
        Step();
        Tap(offer.watchAdButton!);
        int before = BirdInventorySaveSystem.GetCount("kelebek");
        Assert.True(BirdInventorySaveSystem.AddBirds("kelebek", 1)); // room for two only now
        ads.Last!.Earn();
        Step(2);

        Assert.Equal(before + 1, BirdInventorySaveSystem.GetCount("kelebek"));
        Assert.Contains(AdRewardOfferButton.GrantFailed, Errors);
        Assert.Equal(["RewardedAdWatched"], tasks);
    }

    /// <summary>
    /// The first visit stores a flag and leaves the offer closed; the next load of the menu finds
    /// the flag and opens it.
    /// </summary>
    [Fact]
    public void The_menu_offer_stays_closed_on_the_first_visit_ever_and_opens_on_every_later_one()
    {
        StartMenu();
        Assert.False(Named<MainMenuRewardOfferPopup>("MenuServices").IsOfferOpen);
        Assert.Equal(1, Store.GetInt(MainMenuRewardOfferPopup.FirstMainMenuSeenKey));

        SceneManager.LoadScene(GameBootstrap.MainMenuScene);
        Step(2);
        // Loading the scene again builds new objects, so the popup has to be looked up anew.
        var popup = Named<MainMenuRewardOfferPopup>("MenuServices");
        Assert.True(popup.IsOfferOpen);
        Tap(Named<Button>("OpenRewardShop"));
        // Opening the reward shop closes the offer, so the two are not open together.
        Assert.Equal((false, true), (popup.IsOfferOpen, popup.IsRewardShopOpen));
        Tap(Named<Button>("CloseRewardShop"));
        Assert.False(popup.IsRewardShopOpen);
    }

    [Fact]
    public void The_privacy_button_shows_when_required_and_keeps_listening_while_hidden()
    {
        var consent = new LocalConsentService(new LocalConsentConfig { mode = "form", latencySeconds = 0.01f });
        // Replaces the constructor's granted consent with a service that shows a form, and must
        // come before StartMenu so that the menu starts with it.
        PlatformServices.Use(consent, ads, null, null, null, ConnectivityMode.Online);
        StartMenu();
        var holder = Named<AdPrivacyOptionsButton>("PrivacyOptions");
        Assert.False(holder.privacyButton!.GameObject.ActiveSelf);

        LocalServiceTestKit.StepUntil(Engine, () => consent.ShownForm is not null);
        consent.ShownForm!.Reject();
        LocalServiceTestKit.StepUntil(Engine, () => holder.privacyButton!.GameObject.ActiveSelf);
        // Only the button's object is hidden, not the component that watches the consent. If that
        // were disabled too, it could not bring the button back.
        Assert.True(holder.Enabled);
        Tap(holder.privacyButton!);
        LocalServiceTestKit.StepUntil(Engine, () => consent.ShownForm is not null); // the privacy form is the consent form again
        consent.ShownForm!.Accept();
        // Accepting in the reopened form must lift the earlier refusal and lead to a single start
        // of the ad service.
        LocalServiceTestKit.StepUntil(Engine, () => consent.CanRequestAds && ads.Initializations == 1);
    }
}
