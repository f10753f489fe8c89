/*
 * Builds the market cards once, shows those that pass the category filter and sells single units.
 * While the component is enabled, bag and wallet events lead to RefreshAll, which refreshes the
 * cards and applies the filter again. TryPurchase checks the item, the wallet and the bag's room,
 * then charges and adds the unit inside one save operation. EnsureInitialized fills the cards
 * array, so it must run before a filter or a refresh has anything to act on.
 */
using Quillmere.Engine;
using Quillmere.Game.Roster;

namespace Quillmere.Game.World;

/// <summary>
/// The world market: one card per catalogue item, filtered by category, kept current with the bag and the
/// wallet. A purchase charges the wallet and adds one unit to the bag, saved together in one flush. Its
/// texts are fixed Turkish texts in every language.
/// </summary>
public sealed class WorldGameMarketController : Behaviour
{
    public const string SaveFailedMessage = "Kaydedilemedi.";

    public WorldItemCatalog? catalog;
    public CurrencyManager? currencyManager;
    public Transform? itemContainer;
    /// <summary>Builds one unbound card for an item under the container.</summary>
    public Func<Transform, WorldItemDefinition, WorldMarketItemUI>? itemPrefab;
    public FloatingWarningUI? warningUI;
    public string notEnoughMoneyMessage = "Bu ürünü satın almak için yeterli paran yok.";
    public string bagFullMessage = "Çantanda bu üründen daha fazla taşıyamazsın.";

    /// <summary>
    /// Indexed like the catalogue, with null where a catalogue slot is empty; empty when the build
    /// lacked a part.
    /// </summary>
    private WorldMarketItemUI?[] cards = [];
    /// <summary>
    /// Negative shows all categories; otherwise the integer value of a WorldItemCategory, such as 2
    /// for Feeder.
    /// </summary>
    private int categoryFilter = -1;
    private bool initialized;
    private bool subscribed;
    /// <summary>
    /// The wallet that received the handler. OnDisable unsubscribes from this one, so reassigning
    /// currencyManager in between leaves no handler behind.
    /// </summary>
    private CurrencyManager? subscribedWallet;
    private readonly Action walletHandler;
    private readonly Action<string> bagHandler;

    public WorldGameMarketController()
    {
        walletHandler = RefreshAll;
        bagHandler = _ => RefreshAll();
    }

    public IReadOnlyList<WorldMarketItemUI?> Cards => cards;

    public int CategoryFilter => categoryFilter;

    protected override void Awake() => EnsureInitialized();

    protected override void OnEnable()
    {
        EnsureInitialized();
        if (!subscribed)
        {
            subscribed = true;
            WorldBagSaveSystem.Changed += bagHandler;
            subscribedWallet = currencyManager;
            if (subscribedWallet is not null) subscribedWallet.ValuesChanged += walletHandler;
        }
        // Changes made while the component was disabled raised no refresh here, so the cards catch
        // up now.
        RefreshAll();
    }

    protected override void OnDisable()
    {
        if (!subscribed) return;
        subscribed = false;
        WorldBagSaveSystem.Changed -= bagHandler;
        if (subscribedWallet is not null) subscribedWallet.ValuesChanged -= walletHandler;
        subscribedWallet = null;
    }

    public void EnsureInitialized()
    {
        if (initialized) return;
        // Set before the build, so a call that comes back here while cards are being bound does
        // not build a second set. A build that returns no cards is not repeated either.
        initialized = true;
        cards = WorldItemCards.Build(nameof(WorldGameMarketController), catalog, itemContainer, itemPrefab, (card, item) => card.Initialize(this, item));
        ApplyFilter();
    }

    public void SetCategoryFilter(int category)
    {
        categoryFilter = category;
        ApplyFilter();
    }

    public void ShowAllCategories() => SetCategoryFilter(-1);

    public void RefreshAll()
    {
        foreach (var card in cards)
            if (card is not null && !card.IsDestroyed) card.Refresh();
        ApplyFilter();
    }

    private void ApplyFilter()
    {
        foreach (var card in cards)
        {
            if (card is null || card.IsDestroyed || card.Item is not { } item) continue;
            // Filter 2 shows only Feeder items and -1 shows every category, but an item not meant
            // for the market stays hidden under both.
            bool shown = item.ShowInMarket && (categoryFilter < 0 || categoryFilter == (int)item.Category);
            if (card.GameObject.ActiveSelf != shown) card.GameObject.SetActive(shown);
        }
    }

    /// <summary>Buys one unit into the bag. The bag's room is checked before the wallet is charged.</summary>
    public bool TryPurchase(WorldItemDefinition? item)
    {
        if (item is null || !item.HasValidId || !item.ShowInMarket) return false;
        var wallet = currencyManager;
        if (wallet is null || wallet.IsDestroyed)
        {
            Logger.LogError("WorldGameMarketController: CurrencyManager atanmalı.");
            return false;
        }
        if (!WorldBagSaveSystem.CanAdd(item, 1))
        {
            Warn(bagFullMessage);
            return false;
        }

        // the charge and the unit are saved together or not at all
        using var op = Prefs.BeginOperation("world purchase");
        int price = item.BuyPrice;
        // Any value other than Gold or Star is charged in coins; Refund must keep the same
        // mapping, or money would return in another currency.
        bool paid = item.BuyCurrency switch
        {
            WorldItemCurrency.Gold => wallet.TrySpendGold(price),
            WorldItemCurrency.Star => wallet.TrySpendStar(price),
            _ => wallet.TrySpendCoins(price),
        };
        if (!paid)
        {
            Warn(notEnoughMoneyMessage);
            return false;
        }
        if (!WorldBagSaveSystem.TryAdd(item, 1))
        {
            // The wallet has already been charged here, so the price goes back before the purchase
            // is refused.
            Refund(wallet, item.BuyCurrency, price);
            Warn(bagFullMessage);
            return false;
        }
        // Only a successful commit counts as a sale. The cards are refreshed either way, so they
        // show what the wallet and the bag now hold.
        if (!op.Commit())
        {
            Warn(SaveFailedMessage);
            RefreshAll();
            return false;
        }
        RefreshAll();
        return true;
    }

    private static void Refund(CurrencyManager wallet, WorldItemCurrency currency, int amount)
    {
        // A free item has nothing to give back.
        if (amount <= 0) return;
        switch (currency)
        {
            case WorldItemCurrency.Gold: wallet.AddGold(amount); break;
            case WorldItemCurrency.Star: wallet.AddStar(amount); break;
            default: wallet.AddCoins(amount); break;
        }
    }

    private void Warn(string message)
    {
        if (warningUI is not null && !warningUI.IsDestroyed) warningUI.ShowMessage(message);
    }
}
