using Quillmere.Engine;
using Quillmere.Engine.UI;

namespace Quillmere.Game.Roster;

/// <summary>
/// The bird market: one card per species on offer. A purchase charges the wallet, adds one stored bird to
/// the registry (the nest capacity is not consulted; the player activates it in the inventory) and reports
/// it to the task hub. The result goes to the feedback label.
/// </summary>
public sealed class BirdMarketController : Behaviour
{
    public CurrencyManager? currencyManager;
    public Text? feedbackText;

    private BirdMarketItemUI[] items = [];
    private bool initialized;
    private bool subscribed;
    private CurrencyManager? subscribedWallet;
    private readonly Action currencyHandler;
    private readonly Action<string> inventoryHandler;

    public BirdMarketController()
    {
        currencyHandler = HandleCurrencyChanged;
        inventoryHandler = HandleInventoryChanged;
    }

    public IReadOnlyList<BirdMarketItemUI> Items => items;

    /// <summary>The last result message ("" before the first purchase attempt).</summary>
    public string LastFeedback { get; private set; } = "";

    protected override void Awake() => EnsureInitialized();

    protected override void OnEnable()
    {
        EnsureInitialized();
        if (!subscribed)
        {
            subscribed = true;
            subscribedWallet = currencyManager;
            if (subscribedWallet is not null) subscribedWallet.ValuesChanged += currencyHandler;
            BirdInventorySaveSystem.Changed += inventoryHandler;
        }
        RefreshAll();
    }

    protected override void OnDisable()
    {
        if (!subscribed) return;
        subscribed = false;
        if (subscribedWallet is not null) subscribedWallet.ValuesChanged -= currencyHandler;
        subscribedWallet = null;
        BirdInventorySaveSystem.Changed -= inventoryHandler;
    }

    /// <summary>Collects the cards under the market once, hidden ones included, in scene order.</summary>
    public void EnsureInitialized()
    {
        if (initialized) return;
        initialized = true;
        items = GetComponentsInChildren<BirdMarketItemUI>(includeInactive: true).ToArray();
        foreach (var item in items) item.Initialize(this);
    }

    public void RefreshAll()
    {
        EnsureInitialized();
        foreach (var item in items)
            if (!item.IsDestroyed) item.Refresh();
    }

    /// <summary>Buys one bird of the species. The bird's room in the registry is checked before the wallet is charged.</summary>
    public bool TryPurchase(BirdDefinition? bird)
    {
        if (bird is null || !bird.HasValidId)
        {
            SetFeedback(RosterTexts.InvalidBird);
            return false;
        }
        if (currencyManager is null || currencyManager.IsDestroyed)
        {
            SetFeedback(RosterTexts.NoWallet);
            return false;
        }
        string id = bird.BirdId;
        // charging first and refunding a refusal would leave a counted spend with the task hub
        if (!BirdInventorySaveSystem.CanAddBirds(id, 1))
        {
            SetFeedback(RosterTexts.CouldNotAdd);
            return false;
        }

        // the charge and the bird are saved together or not at all
        using var op = Prefs.BeginOperation("purchase");
        int price = bird.BuyPrice;
        bool gold = bird.BuyCurrency == BirdTradeCurrency.Gold;
        bool paid = gold ? currencyManager.TrySpendGold(price) : currencyManager.TrySpendCoins(price);
        if (!paid)
        {
            SetFeedback(gold ? RosterTexts.NotEnoughGold : RosterTexts.NotEnoughCoins);
            return false;
        }

        if (!BirdInventorySaveSystem.AddBirds(id, 1))
        {
            Refund(bird.BuyCurrency, price);
            SetFeedback(RosterTexts.CouldNotAdd);
            return false;
        }
        if (!op.Commit())
        {
            SetFeedback(RosterTexts.CouldNotSave);
            RefreshAll();
            return false;
        }

        BirdTaskEvents.ReportBirdPurchased(id, 1);
        SetFeedback(RosterTexts.Bought(bird.DisplayName));
        RefreshAll();
        return true;
    }

    public void Refund(BirdTradeCurrency currency, int amount)
    {
        if (amount <= 0 || currencyManager is null || currencyManager.IsDestroyed) return;
        if (currency == BirdTradeCurrency.Gold) currencyManager.AddGold(amount);
        else currencyManager.AddCoins(amount);
    }

    public void SetFeedback(string message)
    {
        LastFeedback = message ?? "";
        if (feedbackText is not null && !feedbackText.IsDestroyed) RosterTexts.ApplyFixed(feedbackText, LastFeedback);
    }

    public void HandleCurrencyChanged() => RefreshAll();

    public void HandleInventoryChanged(string birdId) => RefreshAll();
}
