/*
 * Drives purchases and sales through a test menu and compares the wallet and registry with what
 * the store holds. Store.Writing captures what a crash during a write would leave, and
 * Store.FailFlushes makes the save itself fail. Open has to come before either is set, since it
 * fills the wallet and adds the birds that the trades start from.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Tests.Roster;

/// <summary>A purchase and a sale are saved whole or not at all, and a save that fails is undone and told.</summary>
[Collection("ProcessWide")]
public sealed class TradeSaveTests : RosterMenuTestBase
{
    private readonly List<BirdTaskActionType> reports = new();

    private Menu Open(BirdDefinition bird, int owned)
    {
        StoreWallet(5000, gold: 5000);
        var menu = BuildMenu(Catalog(bird));
        if (owned > 0) BirdInventorySaveSystem.AddBirds(bird.BirdId, owned);
        // Subscribing after AddBirds keeps anything reported during the set-up out of the list.
        BirdTaskEvents.ActionReported += a => reports.Add(a.Type);
        return menu;
    }

    private static void Sell(Menu menu, BirdDefinition bird, int quantity)
    {
        menu.sell.Open(bird);
        // Counting from 1 relies on the dialog opening at one bird, so a sale of 2 takes a single
        // increase.
        for (int i = 1; i < quantity; i++) menu.sell.IncreaseQuantity();
        menu.sell.ConfirmSell();
    }

    public static TheoryData<string, BirdTradeCurrency> Trades => new()
    {
        { "buy", BirdTradeCurrency.Coins },
        { "buy", BirdTradeCurrency.Gold },
        { "sell", BirdTradeCurrency.Coins },
    };

    private static void Trade(string kind, Menu menu, BirdDefinition bird)
    {
        if (kind == "buy") Assert.True(menu.market.TryPurchase(bird));
        else Sell(menu, bird, 2);
    }

    [Theory]
    [MemberData(nameof(Trades))]
    public void A_crash_at_any_write_of_a_trade_keeps_all_of_it_or_none(string kind, BirdTradeCurrency currency)
    {
        var bird = Species("posta", buy: 700, sell: 300, currency: currency);
        var menu = Open(bird, owned: 3);
        var before = KeptOnDisk.Read(Store, "posta");
        var crashes = new List<MemoryPreferenceStore>();
        Store.Writing = _ => crashes.Add(Store.CrashCopy());
        int flushes = Store.FlushCount;

        Trade(kind, menu, bird);

        Store.Writing = null;
        var after = KeptOnDisk.Read(Store, "posta");
        // A trade that changed nothing would pass the crash comparison below, so a visible change
        // is required first.
        Assert.NotEqual(before, after);
        Assert.True(crashes.Count >= 2, "the trade should write the wallet and the registry");
        // Even the copy taken at the last write must show the old state: the writes become durable
        // only with the one flush counted below.
        Assert.All(crashes, c => Assert.Equal(before, KeptOnDisk.Read(c, "posta")));
        Assert.Equal(flushes + 1, Store.FlushCount);
    }

    [Fact]
    public void A_purchase_whose_save_fails_is_undone_and_the_player_is_told()
    {
        var bird = Species("posta", buy: 700);
        var menu = Open(bird, owned: 0);
        Store.FailFlushes = true;

        Assert.False(menu.market.TryPurchase(bird));

        Assert.Equal("Kaydedilemedi.", Find<Text>(menu.market, "MarketFeedback").Value);
        Assert.Equal(5000, menu.wallet.Coins);
        Assert.Equal("5000", menu.wallet.coinsText!.Value);
        Assert.Equal(0, BirdInventorySaveSystem.GetCount("posta"));
        Assert.Equal("0X", Find<Text>(Offer(menu, "posta"), "Owned").Value);
        Assert.DoesNotContain(BirdTaskActionType.BirdPurchased, reports);
        Assert.True(Prefs.AnyFlushFailed);

        // the game goes on: once the disk takes writes again, the next purchase is kept
        Store.FailFlushes = false;
        Assert.True(menu.market.TryPurchase(bird));
        // 5000 - 700 = 4300 coins, so the failed attempt has cost nothing and left no bird behind.
        Assert.Equal(new KeptOnDisk(4300, 5000, 1, 1), KeptOnDisk.Read(Store, "posta"));
    }

    [Theory]
    [InlineData(null, "Kaydedilemedi.")]
    [InlineData("en", "Could not be saved.")]
    [InlineData("ar", "تعذّر الحفظ.")]
    public void A_sale_whose_save_fails_keeps_the_birds_unpaid_and_shows_a_toast(string? locale, string message)
    {
        UseLocale(locale);
        var bird = Species("posta", sell: 300);
        var menu = Open(bird, owned: 3);
        Store.FailFlushes = true;

        Sell(menu, bird, 2);

        Assert.Equal(3, BirdInventorySaveSystem.GetCount("posta"));
        Assert.Equal(5000, menu.wallet.Coins);
        Assert.True(menu.toast.IsShowing);
        Assert.Equal(message, menu.toast.messageText!.Value);
        Assert.DoesNotContain(BirdTaskActionType.BirdSold, reports);
        Assert.True(menu.sell.IsOpen);
        Store.FailFlushes = false;
        // The crash drops unflushed writes and the resets clear what is held in memory, so the
        // last count shows what the store kept.
        Store.SimulateCrash();
        RuntimeHooks.RunResets();
        Assert.Equal(3, BirdInventorySaveSystem.GetCount("posta"));
    }
}
