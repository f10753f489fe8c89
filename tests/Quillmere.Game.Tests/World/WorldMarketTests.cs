/*
 * Buys items through a whole shop with market, bag, wallet and toast, either by tapping the Buy
 * button or by calling TryPurchase. StoreWallet is called before BuildShop, so the shop starts
 * from the stored balances. The result is then read from several sides, such as the store, the
 * live wallet, the card texts, the toast and the sound source. A purchase that is refused or
 * cannot be saved must leave the balances and the bag as they were.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Roster;
using Quillmere.Game.World;

namespace Quillmere.Game.Tests.World;

[Collection("ProcessWide")]
public sealed class WorldMarketTests : WorldShopTestBase
{
    private const string BagFull = "Çantanda bu üründen daha fazla taşıyamazsın.";
    private const string NoMoney = "Bu ürünü satın almak için yeterli paran yok.";

    /// <summary>
    /// A card can be null where the catalogue slot is empty, hence the null checks. Single throws
    /// if the id is missing or appears on two cards.
    /// </summary>
    private WorldMarketItemUI Card(Shop shop, string id) => shop.market.Cards.Single(c => c?.Item?.ItemId == id)!;

    [Fact]
    public void Buying_once_fills_the_bag_and_charges_the_price_and_buying_past_the_stack_limit_charges_nothing()
    {
        StoreWallet(1000);
        var trough = Item("yemlik", price: 150, stack: 1, category: WorldItemCategory.Feeder);
        var shop = BuildShop(trough);
        var card = Card(shop, "yemlik");
        Assert.Equal("150 Coins", card.priceText!.Value);
        Assert.Equal("Çantada : 0 X", card.bagCountText!.Value);

        Tap(Find<Button>(shop.market, "WorldMarketBuy_yemlik"));

        // The whole stored text is compared, so renaming a field or changing the schema version
        // fails here before it can make existing saves unreadable.
        Assert.Equal("{\"schemaVersion\":1,\"items\":[{\"itemId\":\"yemlik\",\"count\":1}]}", StoredBag());
        Assert.Equal(850, Store.GetInt(CurrencyManager.CoinsKey));
        Assert.Equal("Çantada : 1 X", card.bagCountText.Value);
        Assert.False(shop.toast.IsShowing);

        // The stack limit is 1 and the bag holds 1, so the second tap is refused and the balance
        // stays at 1000 - 150 = 850.
        Tap(Find<Button>(shop.market, "WorldMarketBuy_yemlik"));

        Assert.Equal(BagFull, ToastText(shop));
        Assert.True(shop.toast.IsShowing);
        Assert.Equal(850, shop.wallet.Coins);
        Assert.Equal(1, WorldBagSaveSystem.GetCount("yemlik"));
    }

    /// <summary>
    /// One balance at most differs from its start in each row, for example gold 10 - 4 = 6. The
    /// last two rows are free purchases: a price of -10 counts as 0 and must not pay the player.
    /// </summary>
    public static TheoryData<WorldItemCurrency, int, int, int, int> Prices => new()
    {
        // currency, price, coins, gold, tickets left of 1000 / 10 / 3
        { WorldItemCurrency.Coins, 100, 900, 10, 3 },
        { WorldItemCurrency.Gold, 4, 1000, 6, 3 },
        { WorldItemCurrency.Star, 2, 1000, 10, 1 },
        { (WorldItemCurrency)7, 100, 900, 10, 3 }, // an unknown currency is charged in coins
        { WorldItemCurrency.Coins, 0, 1000, 10, 3 },
        { WorldItemCurrency.Gold, -10, 1000, 10, 3 },
    };

    [Theory]
    [MemberData(nameof(Prices))]
    public void Each_currency_is_charged_from_its_own_balance(WorldItemCurrency currency, int price, int coins, int gold, int tickets)
    {
        StoreWallet(1000, gold: 10, tickets: 3);
        var shop = BuildShop(Item("duvar", price, currency));
        var reported = new List<BirdTaskActionType>();
        // The handler is kept in a variable so that the same delegate can be removed. The event is
        // static, so without the removal in the finally block it would go on collecting reports
        // from later tests.
        Action<BirdTaskAction> report = a => reported.Add(a.Type);
        BirdTaskEvents.ActionReported += report;
        try
        {
            Assert.True(shop.market.TryPurchase(shop.market.catalog!.GetItem(0)));
        }
        finally
        {
            BirdTaskEvents.ActionReported -= report;
        }

        Assert.Equal((coins, gold, tickets), (shop.wallet.Coins, shop.wallet.Gold, shop.wallet.Ticket));
        Assert.Equal(1, WorldBagSaveSystem.GetCount("duvar"));
        // tickets are not reported to the task hub; coins and gold are
        var expected = coins < 1000 ? [BirdTaskActionType.CoinsSpent] : gold < 10 ? [BirdTaskActionType.GoldSpent] : Array.Empty<BirdTaskActionType>();
        // The expected report is derived from the expected balances. A free purchase leaves both
        // at their start, so the list is empty: spending nothing is not reported.
        Assert.Equal(expected, reported);
    }

    [Fact]
    public void A_purchase_the_wallet_cannot_pay_changes_nothing_and_says_so()
    {
        StoreWallet(100);
        var shop = BuildShop(Item("kumes", price: 1500));

        Tap(Find<Button>(shop.market, "WorldMarketBuy_kumes"));

        Assert.Equal(NoMoney, ToastText(shop));
        Assert.Equal(100, shop.wallet.Coins);
        Assert.Equal(0, WorldBagSaveSystem.GetCount("kumes"));
        // The key does not even exist, so the refusal came before any bag write and was not a
        // write that was later undone.
        Assert.False(Store.HasKey(WorldBagSaveSystem.SaveKey));
    }

    [Fact]
    public void A_purchase_whose_save_fails_is_undone_on_disk_and_in_every_panel_and_the_player_is_told()
    {
        StoreWallet(1000);
        var shop = BuildShop(Item("yemlik", price: 150));
        // From here on saving fails, so the purchase gets past the price and stack checks and then
        // has to be rolled back.
        Store.FailFlushes = true;

        Assert.False(shop.market.TryPurchase(shop.market.catalog!.GetItem(0)));

        Assert.Equal("Kaydedilemedi.", ToastText(shop));
        Assert.Equal(1000, shop.wallet.Coins);
        Assert.Equal(0, WorldBagSaveSystem.GetCount("yemlik"));
        Assert.Equal("Çantada : 0 X", Card(shop, "yemlik").bagCountText!.Value);
        // The bag panel hides a card whose count is 0, so a visible card would mean that the panel
        // missed the rollback.
        Assert.False(shop.bag.Cards[0]!.GameObject.ActiveSelf);

        Store.FailFlushes = false;
        // The same purchase works once saving does. The balance of 850 shows that only this
        // attempt was charged.
        Assert.True(shop.market.TryPurchase(shop.market.catalog.GetItem(0)));
        Assert.Equal(850, Store.GetInt(CurrencyManager.CoinsKey));
        Assert.Contains("\"count\":1", StoredBag(), StringComparison.Ordinal);
    }

    [Fact]
    public void An_item_kept_out_of_the_market_is_never_shown_and_refused_silently()
    {
        StoreWallet(1000);
        var hidden = Item("gizli");
        hidden.showInMarket = false;
        var shop = BuildShop(hidden, null, Item("blank"));
        // The id is blanked after the shop is built, so the refusal has to come from a check at
        // purchase time.
        shop.market.catalog!.items![2]!.itemId = "   ";

        // A hidden item still gets a card, only an inactive one.
        Assert.False(Card(shop, "gizli").GameObject.ActiveSelf);
        Assert.False(shop.market.TryPurchase(hidden));
        Assert.False(shop.market.TryPurchase(shop.market.catalog.GetItem(2)));
        Assert.False(shop.market.TryPurchase(null));
        Assert.False(shop.toast.IsShowing);
        Assert.Equal(1000, shop.wallet.Coins);
        // The empty slot keeps its place as a null card, so a card's index equals its catalogue
        // index.
        Assert.Null(shop.market.Cards[1]);
    }

    /// <summary>
    /// The filter is the number of a category. Here 4 matches the feed and 0 the coop, 9 matches
    /// nothing, and -1 lifts the filter, with cards in catalogue order.
    /// </summary>
    [Theory]
    [InlineData(4, new[] { "yem" })]
    [InlineData(9, new string[0])]
    [InlineData(-1, new[] { "yem", "kumes", "su" })]
    [InlineData(0, new[] { "kumes" })]
    public void The_category_filter_shows_only_that_category(int filter, string[] shown)
    {
        // This item is feed, yet neither filter 4 nor -1 may reveal it, since being kept out of
        // the market outranks the filter.
        var hidden = Item("gizli", category: WorldItemCategory.Feed);
        hidden.showInMarket = false;
        var shop = BuildShop(Item("yem", category: WorldItemCategory.Feed), Item("kumes", category: WorldItemCategory.Coop),
            hidden, Item("su", category: WorldItemCategory.Water));
        // Another filter is applied first, so the one under test has to show cards again and not
        // merely hide some.
        shop.market.SetCategoryFilter(2);

        shop.market.SetCategoryFilter(filter);

        Assert.Equal(shown, shop.market.Cards.Where(c => c!.GameObject.ActiveSelf).Select(c => c!.Item!.ItemId));
    }

    [Fact]
    public void A_filter_button_sets_its_category()
    {
        var shop = BuildShop(Item("yem", category: WorldItemCategory.Feeder), Item("kumes", category: WorldItemCategory.Coop));

        Tap(Find<Button>(shop.market, "WorldMarketFilter_Coop"));
        Assert.Equal((int)WorldItemCategory.Coop, shop.market.CategoryFilter);
        Tap(Find<Button>(shop.market, "WorldMarketFilter_All"));
        Assert.Equal(-1, shop.market.CategoryFilter);
    }

    [Fact]
    public void Only_a_purchase_that_adds_a_unit_plays_the_sound_on_one_shared_source_that_outlives_the_scene()
    {
        StoreWallet(1000);
        var shop = BuildShop(Item("yemlik", price: 150, stack: 1), Item("kumes", price: 5000));
        var buy = Find<Button>(shop.market, "WorldMarketBuy_yemlik");

        Tap(buy);
        var source = GameObject.Find(WorldMarketItemUI.SharedAudioObjectName)!.GetComponent<AudioSource>()!;
        Assert.Equal(1, source.OneShotCount);
        // A blend of 0 plays the sound flat, so its volume does not depend on where the listener
        // stands.
        Assert.Equal(0f, source.SpatialBlend);

        Tap(buy);                                                 // the bag is full
        Tap(Find<Button>(shop.market, "WorldMarketBuy_kumes"));  // the wallet is short
        // Both refusals leave the count at 1, so the sound follows a successful purchase and not
        // the tap.
        Assert.Equal(1, source.OneShotCount);

        // a second market plays on the same object
        var other = BuildShop(Item("suluk", price: 10));
        Tap(Find<Button>(other.market, "WorldMarketBuy_suluk"));
        // Only sources on the shared object's name are counted. A second object would mean that
        // each market makes its own.
        Assert.Single(EngineObject.FindObjectsByType<AudioSource>(), s => s.GameObject.Name == WorldMarketItemUI.SharedAudioObjectName);
        Assert.Same(source, WorldMarketItemUI.SharedAudioSource());
    }

    [Fact]
    public void A_market_without_its_parts_logs_an_error_and_stays_empty_and_without_a_wallet_refuses()
    {
        var market = Build(() => new GameObject("Bare").AddComponent<WorldGameMarketController>());
        Step();

        // Missing parts are logged, not thrown, and Cards is then an empty collection, not null.
        Assert.Empty(market.Cards);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message == "WorldGameMarketController: Catalog, Item Container ve Item Prefab atanmalı.");
        // The item itself is valid, so the refusal is due to the missing wallet, and the bag must
        // stay empty because nothing could be charged.
        Assert.False(market.TryPurchase(Item("yemlik")));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message == "WorldGameMarketController: CurrencyManager atanmalı.");
        Assert.Equal(0, WorldBagSaveSystem.GetCount("yemlik"));
    }
}
