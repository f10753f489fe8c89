/*
 * Drives purchases on the market screen and checks the wallet, the bird registry, the reported
 * events and the feedback text together. OpenMarket builds a menu with the species a test names
 * and records task reports and shortage events, in order, as short strings in trace. Tests then
 * buy through the card's button or by calling TryPurchase, and compare the whole trace, so an
 * extra, missing or reordered report fails as well. Wallet amounts are stored before the menu is
 * built, while registry and wallet changes made afterwards must redraw the cards.
 */
using System.Globalization;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Tests.Roster;

/// <summary>
/// The event sources, the registry and its limit per species are static, so a test running in
/// parallel could write into this trace or change the room.
/// </summary>
[Collection("ProcessWide")]
public sealed class MarketScreenTests : RosterMenuTestBase
{
    /// <summary>
    /// xUnit makes a new instance for each case, so the list starts empty.
    /// </summary>
    private readonly List<string> trace = new();

    private Menu OpenMarket(params BirdDefinition[] birds)
    {
        var menu = BuildMenu(Catalog(birds));
        menu.inventory.GameObject.SetActive(false);
        // A spend report carries no bird, which would leave a space at the end; TrimEnd turns it
        // into "GoldSpent 8", while a purchase reads "BirdPurchased 1 tavus".
        BirdTaskEvents.ActionReported += a => trace.Add(FormattableString.Invariant($"{a.Type} {a.Amount} {a.BirdId}").TrimEnd());
        // The last word tells whether the event came from this menu's own wallet. Both listeners
        // are added after the menu is built, so they record what the test itself causes.
        CurrencyManager.AnyInsufficientFunds += i => trace.Add(FormattableString.Invariant(
            $"short {i.CurrencyType} {i.CurrentAmount} {i.RequiredAmount} {(i.Source == menu.wallet ? "same" : "other")}"));
        return menu;
    }

    [Fact]
    public void Without_enough_coins_the_market_says_so_and_adds_nothing()
    {
        StoreWallet(500);
        var menu = OpenMarket(Species("posta", buy: 1000));
        var offer = Offer(menu, "posta");

        Tap(Find<Button>(offer, "BuyButton"));

        Assert.Equal("Yeterli Coins yok.", Find<Text>(menu.market, "MarketFeedback").Value);
        // The shortage is reported with what the player has and what the price asks, 500 against
        // 1000, and no spend or purchase report follows it.
        Assert.Equal(["short Coins 500 1000 same"], trace);
        Assert.Equal(0, BirdInventorySaveSystem.GetCount("posta"));
        Assert.Equal(500, menu.wallet.Coins);
        Assert.Equal("500", menu.wallet.coinsText!.Value);
    }

    [Fact]
    public void The_price_reads_with_turkish_grouping_whatever_the_machine_culture()
    {
        var previous = CultureInfo.CurrentCulture;
        // A clone of the invariant culture can be edited. Its space separator differs from the
        // Turkish dot, so a price formatted with the current culture would read "1 000" and fail.
        var other = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        other.NumberFormat.NumberGroupSeparator = " ";
        try
        {
            CultureInfo.CurrentCulture = other;
            var menu = OpenMarket(Species("posta", buy: 1000), Species("hunkari", buy: 1234567, currency: BirdTradeCurrency.Gold));
            Assert.Equal("1.000 $", Find<Text>(Offer(menu, "posta"), "Price").Value);
            Assert.Equal("1.234.567 $", Find<Text>(Offer(menu, "hunkari"), "Price").Value);
        }
        finally
        {
            // Restored even when an assertion throws, so that the odd separator does not reach
            // later tests.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void A_gold_purchase_spends_reports_both_and_shows_the_gold_icon()
    {
        StoreWallet(100, gold: 20);
        var menu = OpenMarket(Species("tavus", buy: 8, currency: BirdTradeCurrency.Gold));
        var offer = Offer(menu, "tavus");
        Assert.False(offer.coinsIcon!.ActiveSelf);
        Assert.True(offer.goldIcon!.ActiveSelf);
        Assert.Equal("Nadirlik : Nadir", Find<Text>(offer, "Rarity").Value);

        Tap(Find<Button>(offer, "BuyButton"));

        Assert.Equal(12, menu.wallet.Gold);
        // The spend is reported before the purchase: 20 gold less 8 leaves 12, and then the bird
        // is announced.
        Assert.Equal(["GoldSpent 8", "BirdPurchased 1 tavus"], trace);
        Assert.Equal("1X", Find<Text>(offer, "Owned").Value);
        Assert.Equal("Tavus satın alındı.", menu.market.LastFeedback);
        Assert.Equal(0, BirdInventorySaveSystem.GetActiveCount("tavus")); // bought birds arrive stored
    }

    [Fact]
    public void A_free_species_is_added_without_a_spend_report()
    {
        var menu = OpenMarket(Species("yerli", buy: 0));
        Assert.True(menu.market.TryPurchase(Offer(menu, "yerli").Bird));
        // A price of 0 skips the spend report altogether instead of reporting an amount of 0.
        Assert.Equal(["BirdPurchased 1 yerli"], trace);
        Assert.Equal(1000, menu.wallet.Coins);
    }

    [Fact]
    public void A_throwing_wallet_or_task_listener_does_not_stop_the_bird_being_added()
    {
        var menu = OpenMarket(Species("kelebek", buy: 400));
        // The throwing listeners join after the recording one from OpenMarket. Their exceptions
        // must neither leave TryPurchase nor keep the later steps from running, so both reports
        // still arrive, the bird is added and 1000 less 400 leaves 600.
        menu.wallet.ValuesChanged += () => throw new InvalidOperationException("wallet listener broke");
        BirdTaskEvents.ActionReported += _ => throw new InvalidOperationException("task listener broke");

        Assert.True(menu.market.TryPurchase(Offer(menu, "kelebek").Bird));

        Assert.Equal(1, BirdInventorySaveSystem.GetCount("kelebek"));
        Assert.Equal(600, menu.wallet.Coins);
        Assert.Equal(["CoinsSpent 400", "BirdPurchased 1 kelebek"], trace);
    }

    [Fact]
    public void Refusals_say_why_and_charge_nothing()
    {
        var menu = OpenMarket(Species("kelebek", buy: 400));
        Assert.False(menu.market.TryPurchase(null));
        Assert.Equal("Kuş ayarı geçersiz.", menu.market.LastFeedback);
        // A species whose id is blank is refused with the same message as a missing one.
        Assert.False(menu.market.TryPurchase(Species(" ")));
        Assert.Equal("Kuş ayarı geçersiz.", menu.market.LastFeedback);

        // Kept in a local because the field is cleared next, and the balance still has to be read
        // to show that nothing was charged.
        var wallet = menu.market.currencyManager;
        menu.market.currencyManager = null;
        Assert.False(menu.market.TryPurchase(Offer(menu, "kelebek").Bird));
        Assert.Equal("CurrencyManager bağlı değil.", menu.market.LastFeedback);
        Assert.Equal(1000, wallet!.Coins);
        Assert.Empty(trace);
    }

    // the market asks for the bird's room before charging, so a refused add never leaves a counted spend
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void Room_is_checked_before_the_charge(int speciesRoom, bool bought)
    {
        var menu = OpenMarket(Species("kelebek", buy: 400));
        BirdInventorySaveSystem.AddBirds("kelebek", 1);
        // The limit is set after the first bird is in. With a limit of 1 the species is full; with
        // 2 there is room for exactly one more.
        BirdInventorySaveSystem.MaxBirdsPerSpecies = speciesRoom;
        int walletChanges = 0;
        menu.wallet.ValuesChanged += () => walletChanges++;

        Assert.Equal(bought, menu.market.TryPurchase(Offer(menu, "kelebek").Bird));

        Assert.Equal(bought ? 2 : 1, BirdInventorySaveSystem.GetCount("kelebek"));
        Assert.Equal(bought ? 600 : 1000, menu.wallet.Coins);
        // One change means that a purchase is charged in a single step, and none means that a
        // refusal never took coins and gave them back.
        Assert.Equal(bought ? 1 : 0, walletChanges);
        Assert.Equal(bought ? ["CoinsSpent 400", "BirdPurchased 1 kelebek"] : [], trace);
        Assert.Equal(bought ? "Kelebek satın alındı." : "Kuş envantere eklenemedi.", menu.market.LastFeedback);
    }

    /// <summary>
    /// A species the registry does not hold yet has room too. With one bird owned, adding
    /// int.MaxValue as plain ints would wrap to a negative total and look like room, so that row
    /// guards the sum against overflow. Zero birds and a blank or null id are refused.
    /// </summary>
    [Theory]
    [InlineData("kelebek", 1, true)]
    [InlineData("nobody", 1, true)]
    [InlineData("kelebek", int.MaxValue, false)]
    [InlineData("kelebek", 0, false)]
    [InlineData("  ", 1, false)]
    [InlineData(null, 1, false)]
    public void The_room_check_answers_for_the_birds_a_species_can_still_take(string? id, int amount, bool room)
    {
        BirdInventorySaveSystem.AddBirds("kelebek", 1);
        Assert.Equal(room, BirdInventorySaveSystem.CanAddBirds(id, amount));
    }

    [Fact]
    public void Cards_redraw_on_wallet_and_registry_changes()
    {
        var menu = OpenMarket(Species("kelebek", buy: 400));
        var owned = Find<Text>(Offer(menu, "kelebek"), "Owned");
        BirdInventorySaveSystem.AddBirds("kelebek", 2);
        // No frame is stepped, so the card redraws during the registry's change.
        Assert.Equal("2X", owned.Value);

        menu.wallet.AddCoins(1); // the wallet's change redraws too
        Assert.Equal("2X", owned.Value);
    }

    // the rarity caption and every feedback text read the same in each language, left to right
    [Theory]
    [InlineData("tr")]
    [InlineData("en")]
    [InlineData("ar")]
    public void The_rarity_caption_and_feedback_are_turkish_in_every_language(string locale)
    {
        // These amounts steer the cases below: 100 coins, 101 after the redraw, fall short of 400
        // but cover 50, and 1 gold falls short of 8.
        StoreWallet(100, gold: 1);
        var menu = OpenMarket(Species("kelebek", buy: 400), Species("tavus", buy: 8, currency: BirdTradeCurrency.Gold),
            Species("yerli", buy: 50));
        UseLocale(locale);
        menu.wallet.AddCoins(1); // redraws the cards in the new language
        var rarity = Find<Text>(Offer(menu, "kelebek"), "Rarity");
        Assert.Equal(("Nadirlik : Nadir", false), (rarity.Value, rarity.RightToLeft));

        var feedback = Find<Text>(menu.market, "MarketFeedback");
        var wallet = menu.market.currencyManager;
        // The order matters: the last case disconnects the wallet, after which the earlier ones
        // would get its message instead of their own.
        var cases = new (Func<bool> attempt, string text)[]
        {
            (() => menu.market.TryPurchase(Offer(menu, "kelebek").Bird), "Yeterli Coins yok."),
            (() => menu.market.TryPurchase(Offer(menu, "tavus").Bird), "Yeterli Gold yok."),
            (() => menu.market.TryPurchase(null), "Kuş ayarı geçersiz."),
            (() => menu.market.TryPurchase(Offer(menu, "yerli").Bird), "Yerli satın alındı."),
            (() => { menu.market.currencyManager = null; return menu.market.TryPurchase(Offer(menu, "yerli").Bird); },
                "CurrencyManager bağlı değil."),
        };
        foreach (var (attempt, text) in cases)
        {
            attempt();
            // Text and direction are compared as one pair, so Arabic must not turn the Turkish
            // sentence right to left either.
            Assert.Equal((text, false), (feedback.Value, feedback.RightToLeft));
        }
        menu.market.currencyManager = wallet;
    }
}
